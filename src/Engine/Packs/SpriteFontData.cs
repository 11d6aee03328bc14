/*
 * Reads and writes the JSON description of a font whose glyphs are sprites. Parse works through
 * the text with the helpers List, Text and Char, which either return a usable value or throw
 * InvalidDataException, and fills an object with init-only properties. ToJson puts out the same
 * keys through Quote and Num. The pack builder runs Parse on a sprite font asset as a check, then
 * looks for Sheet among the bundle's own sprite sheets; Parse sees nothing but its text, so it
 * does not look up sprite names.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>One glyph of a sprite font: its character, the sprite it shows and how far the pen moves on (pixels of the font's size).</summary>
public sealed record SpriteFontGlyph(int Codepoint, string Sprite, float Advance);

/// <summary>A pair of characters set closer (negative) or wider apart than their advances say, in pixels of the font's size.</summary>
public sealed record SpriteFontKerning(int First, int Second, float Amount);

/// <summary>
/// A font whose glyphs are sprites of one sheet of the same bundle, as a bundle carries it. JSON:
/// {"sheet":"num_ui","size":44,"glyphs":[{"char":"0","sprite":"num_0","advance":30}],"kerning":[{"first":"1","second":"1","amount":-4}]}.
/// "size" is the pixel size the sprites are drawn at (a text of that size shows them at their own size).
/// </summary>
public sealed class SpriteFontData
{
    public string Name { get; init; }

    /// <summary>
    /// Asset name of the sprite sheet; the pack builder refuses the font when its bundle holds no
    /// sprite sheet asset of exactly this name.
    /// </summary>
    public string Sheet { get; init; }

    public float Size { get; init; }

    /// <summary>
    /// From Parse this is in file order, has at least one entry and holds each code point once.
    /// </summary>
    public IReadOnlyList<SpriteFontGlyph> Glyphs { get; init; } = Array.Empty<SpriteFontGlyph>();

    public IReadOnlyList<SpriteFontKerning> Kerning { get; init; } = Array.Empty<SpriteFontKerning>();

    /// <summary>
    /// The name is not read from the JSON: it comes from the caller and ends up in Name and in the
    /// error texts.
    /// </summary>
    public static SpriteFontData Parse(string json, string name)
    {
        string where = "sprite font " + name;
        try
        {
            // Elements cannot be read once the document is disposed at the end of the block, so
            // everything kept is copied into strings, numbers and records before the return.
            using var doc = JsonFormat.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(where + ": not an object");
            }
            string sheet = Text(root, "sheet", where);
            // The kind is tested before GetSingle, which throws InvalidOperationException on
            // anything but a number, and the catch below would let that through.
            float size = root.TryGetProperty("size", out var sz) && sz.ValueKind == JsonValueKind.Number && sz.GetSingle() > 0
                ? sz.GetSingle()
                : throw new InvalidDataException(where + ": size must be a positive number");
            var glyphs = new List<SpriteFontGlyph>();
            // Keyed by code point: "A" (65) and "a" (97) are two glyphs, while a second "A" is
            // refused.
            var seen = new HashSet<int>();
            foreach (var g in List(root, "glyphs", where))
            {
                int cp = Char(g, "char", where);
                if (!seen.Add(cp))
                {
                    throw new InvalidDataException(where + ": the character " + char.ConvertFromUtf32(cp) + " has two glyphs");
                }
                // Zero is allowed, for a glyph that leaves the pen where it is; a missing or
                // negative advance is an error, not a default.
                float advance = g.TryGetProperty("advance", out var a) && a.ValueKind == JsonValueKind.Number && a.GetSingle() >= 0
                    ? a.GetSingle()
                    : throw new InvalidDataException(where + ": glyph " + char.ConvertFromUtf32(cp) + " needs an advance of 0 or more");
                glyphs.Add(new SpriteFontGlyph(cp, Text(g, "sprite", where), advance));
            }
            if (glyphs.Count == 0)
            {
                throw new InvalidDataException(where + " has no glyphs");
            }
            var kerning = new List<SpriteFontKerning>();
            // Kerning may be left out, which gives an empty list, but a key that is present must
            // hold a list: even null fails in List.
            if (root.TryGetProperty("kerning", out _))
            {
                foreach (var k in List(root, "kerning", where))
                {
                    // Either sign is valid here, so only the kind is checked.
                    float amount = k.TryGetProperty("amount", out var m) && m.ValueKind == JsonValueKind.Number
                        ? m.GetSingle()
                        : throw new InvalidDataException(where + ": a kerning pair needs an amount");
                    kerning.Add(new SpriteFontKerning(Char(k, "first", where), Char(k, "second", where), amount));
                }
            }
            return new SpriteFontData { Name = name, Sheet = sheet, Size = size, Glyphs = glyphs, Kerning = kerning };
        }
        catch (JsonException ex)
        {
            // Only syntax errors are rewrapped; the InvalidDataExceptions thrown above pass
            // through as they are, so callers have one exception type to expect for bad content.
            throw new InvalidDataException(where + " is not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>The JSON form <see cref="Parse"/> reads.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"sheet\": ").Append(Quote(Sheet)).Append(",\n  \"size\": ").Append(Num(Size)).Append(",\n  \"glyphs\": [\n");
        for (int i = 0; i < Glyphs.Count; i++)
        {
            var g = Glyphs[i];
            sb.Append("    { \"char\": ").Append(Quote(char.ConvertFromUtf32(g.Codepoint))).Append(", \"sprite\": ").Append(Quote(g.Sprite))
                .Append(", \"advance\": ").Append(Num(g.Advance)).Append(" }").Append(i + 1 < Glyphs.Count ? ",\n" : "\n");
        }
        // The line break after the bracket is left to the first pair, so a font without pairs gets
        // a plain "[]".
        sb.Append("  ],\n  \"kerning\": [");
        for (int i = 0; i < Kerning.Count; i++)
        {
            var k = Kerning[i];
            sb.Append(i == 0 ? "\n" : ",\n").Append("    { \"first\": ").Append(Quote(char.ConvertFromUtf32(k.First)))
                .Append(", \"second\": ").Append(Quote(char.ConvertFromUtf32(k.Second))).Append(", \"amount\": ").Append(Num(k.Amount)).Append(" }");
        }
        sb.Append(Kerning.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    private static IEnumerable<JsonElement> List(JsonElement e, string key, string where)
    {
        // Every element is checked before any is handed out, because callers use TryGetProperty on
        // them and that throws on a non-object.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Object))
        {
            throw new InvalidDataException(where + ": " + key + " must be a list of objects");
        }
        return v.EnumerateArray().ToList();
    }

    private static string Text(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString())
            ? v.GetString()
            : throw new InvalidDataException(where + ": " + key + " must be a text");

    // one character (a code point, so characters outside the basic plane count as one)
    private static int Char(JsonElement e, string key, string where)
    {
        string s = Text(e, key, where);
        // Counts code points, not UTF-16 units: U+1F600 is two chars but one rune and passes,
        // while "e" followed by the combining accent U+0301 is two runes and is refused.
        var runes = s.EnumerateRunes().ToList();
        return runes.Count == 1 ? runes[0].Value : throw new InvalidDataException(where + ": " + key + " must be one character, not \"" + s + "\"");
    }

    /// <summary>
    /// Adds the quotation marks and escapes what JSON needs escaped, so a glyph for the quote or
    /// backslash character survives the way back through Parse.
    /// </summary>
    private static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// The invariant culture keeps the decimal point a "." on every machine, as JSON demands. At
    /// most four decimals are kept: 30 gives "30" and 1.23456 gives "1.2346".
    /// </summary>
    private static string Num(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
}
