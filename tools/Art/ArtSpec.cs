using System.Text.Json;
using Norva.Engine;

namespace Norva.Art;

/// <summary>How one sprite is drawn from its vector source.</summary>
public sealed class ArtSprite
{
    public string Name { get; init; }

    /// <summary>File name of the SVG in the art folder.</summary>
    public string Source { get; init; }

    /// <summary>Pixel size; null: the SVG's own size.</summary>
    public (int Width, int Height)? Size { get; init; }

    public float[] Pivot { get; init; } = { 0.5f, 0.5f };

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public float[] Border { get; init; } = new float[4];

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Replaces "{{key}}" in the SVG text, so one drawing serves several sprites.</summary>
    public IReadOnlyDictionary<string, string> Vars { get; init; } = new Dictionary<string, string>();

    /// <summary>Drawn in grey (the disabled look of a button).</summary>
    public bool Grey { get; init; }

    /// <summary>A texture of its own instead of a place on the sheet (large pictures such as backgrounds).</summary>
    public bool OwnTexture { get; init; }

    /// <summary>Another sheet of the folder than the default one (an atlas that is loaded by its own name); null: the default.</summary>
    public string Sheet { get; init; }

    /// <summary>
    /// JPEG quality (1 to 100) of a texture of its own, for opaque pictures full of gradients such as a video's,
    /// which PNG keeps several times larger; 0: PNG.
    /// </summary>
    public int Jpeg { get; init; }
}

/// <summary>
/// A font made of sprites of the folder: a sprite per character, each moving the pen on by its own width and the
/// spacing unless an advance is given, kerning pairs, and the size at which the sprites show at their own size
/// (by default the tallest glyph's height). All its glyphs lie on one sheet.
/// </summary>
public sealed class ArtFont
{
    public string Name { get; init; }

    /// <summary>Sprite names by character.</summary>
    public IReadOnlyDictionary<int, string> Glyphs { get; init; }

    public float Spacing { get; init; }

    public float? Size { get; init; }

    /// <summary>Advances in pixels by character, in place of width plus spacing.</summary>
    public IReadOnlyDictionary<int, float> Advances { get; init; }

    public IReadOnlyList<(int First, int Second, float Amount)> Kerning { get; init; }
}

/// <summary>
/// The data file of an art folder ("art.json"): the sheet's name, its texture's name and packing, and per sprite its
/// size, pivot, nine-slice border and variables. Every SVG of the folder is a sprite named after its file, with
/// defaults, unless an entry lists it under its own name or uses it as the source of other sprites. A sprite may go
/// to another sheet of the folder ("sheet"), whose texture is named after it with "_tex"; so one set of drawings
/// serves several atlases.
/// <para>{"sheet":"ui","texture":"ui_tex","padding":2,"maxSize":2048,"pixelsPerUnit":100,
/// "sprites":{"btn_ok":{"source":"button.svg","size":[200,80],"pivot":[0.5,0.5],"border":[30,30,30,30],
/// "vars":{"colour":"#3A3"},"grey":false,"texture":false,"sheet":"other","jpeg":0}},
/// "fonts":{"num":{"glyphs":{"0":"num_0","1":"num_1"},"spacing":2,"size":44,"advance":{"1":20},"kerning":[["1","1",-3]]}}}</para>
/// Fonts (<see cref="ArtFont"/>) become sprite-font assets named after them.
/// </summary>
public sealed class ArtSpec
{
    private static readonly HashSet<string> TopKeys = new(StringComparer.Ordinal) { "sheet", "texture", "padding", "maxSize", "pixelsPerUnit", "sprites", "plist", "fonts" };

    private static readonly HashSet<string> FontKeys = new(StringComparer.Ordinal) { "glyphs", "spacing", "size", "advance", "kerning" };

    private static readonly HashSet<string> SpriteKeys = new(StringComparer.Ordinal) { "source", "size", "pivot", "border", "pixelsPerUnit", "vars", "grey", "texture", "sheet", "jpeg" };

    public string Sheet { get; init; }

    public string Texture { get; init; }

    /// <summary>
    /// Sheets described as property lists for the host's sprite-sheet registry: each sheet is a ".plist" beside a
    /// texture of the same name, frames counted from the top left.
    /// </summary>
    public bool Plist { get; init; }

    /// <summary>Pixels between sprites on the sheet; each sprite's edge is repeated into them against filtering seams.</summary>
    public int Padding { get; init; } = 2;

    public int MaxSize { get; init; } = 2048;

    public IReadOnlyList<ArtSprite> Sprites { get; init; } = Array.Empty<ArtSprite>();

    public IReadOnlyList<ArtFont> Fonts { get; init; } = Array.Empty<ArtFont>();

    /// <summary>The sheet a sprite goes to and the name of that sheet's texture.</summary>
    public (string Sheet, string Texture) SheetOf(ArtSprite sprite) =>
        sprite.Sheet == null || sprite.Sheet == Sheet ? (Sheet, Texture) : (sprite.Sheet, Plist ? sprite.Sheet : sprite.Sheet + "_tex");

    /// <summary>The asset name of a sheet's description.</summary>
    public string SheetAssetName(string sheet) => Plist ? sheet + PlistExtension : sheet;

    public const string PlistExtension = ".plist";

    /// <summary>Reads the data file of an art folder and pairs it with the folder's SVG files.</summary>
    public static ArtSpec Read(string folder)
    {
        string file = Path.Combine(folder, PackArt.DataFile);
        string where = file;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement, folder, where);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(where + " is not valid JSON: " + ex.Message, ex);
        }
    }

    private static ArtSpec Parse(JsonElement root, string folder, string where)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException(where + ": not an object");
        }
        Known(root, TopKeys, where);
        string sheet = Text(root, "sheet", where) ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        bool plist = Flag(root, "plist", where);
        // the host's registry finds a sheet's texture by the description's path with ".png"
        string texture = plist ? sheet : Text(root, "texture", where) ?? sheet + "_tex";
        float ppu = Number(root, "pixelsPerUnit", where, 100f);
        var svgs = Directory.EnumerateFiles(folder, "*.svg").Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var sprites = new List<ArtSprite>();
        var usedAsSource = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("sprites", out var list))
        {
            if (list.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(where + ": sprites must be an object of sprite names");
            }
            foreach (var p in list.EnumerateObject())
            {
                var sprite = ParseSprite(p.Name, p.Value, ppu, where + ", sprite " + p.Name);
                if (!svgs.Contains(sprite.Source, StringComparer.Ordinal))
                {
                    throw new InvalidDataException(where + ", sprite " + p.Name + ": no " + sprite.Source + " in the art folder");
                }
                usedAsSource.Add(sprite.Source);
                sprites.Add(sprite);
            }
        }
        var listed = new HashSet<string>(sprites.Select(s => s.Name), StringComparer.Ordinal);
        foreach (string svg in svgs.Where(f => !usedAsSource.Contains(f)))
        {
            string name = Path.GetFileNameWithoutExtension(svg);
            if (!listed.Contains(name))
            {
                sprites.Add(new ArtSprite { Name = name, Source = svg, PixelsPerUnit = ppu });
            }
        }
        if (sprites.Count == 0)
        {
            throw new InvalidDataException(where + ": the art folder has no SVG files");
        }
        int padding = (int)Number(root, "padding", where, 2, zeroAllowed: true);
        int maxSize = (int)Number(root, "maxSize", where, 2048);
        if (padding < 0 || padding > 64 || maxSize < 16 || maxSize > 8192)
        {
            throw new InvalidDataException(where + ": padding must be 0 to 64 and maxSize 16 to 8192");
        }
        var spec = new ArtSpec
        {
            Sheet = sheet,
            Texture = texture,
            Plist = plist,
            Padding = padding,
            MaxSize = maxSize,
            Sprites = sprites.OrderBy(s => s.Name, StringComparer.Ordinal).ToList(),
        };
        spec = new ArtSpec
        {
            Sheet = spec.Sheet,
            Texture = spec.Texture,
            Plist = spec.Plist,
            Padding = spec.Padding,
            MaxSize = spec.MaxSize,
            Sprites = spec.Sprites,
            Fonts = root.TryGetProperty("fonts", out var fonts) ? ParseFonts(fonts, spec, where) : Array.Empty<ArtFont>(),
        };
        // sheets, their textures and the textures of single sprites all become assets of one bundle
        var made = spec.Sprites.Where(s => !s.OwnTexture).Select(spec.SheetOf).Distinct().SelectMany(t => new[] { spec.SheetAssetName(t.Sheet), t.Texture })
            .Concat(spec.Sprites.Where(s => s.OwnTexture).Select(s => s.Name)).Concat(spec.Fonts.Select(f => f.Name)).ToList();
        string twice = made.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1)?.Key;
        if (twice != null)
        {
            throw new InvalidDataException(where + ": " + twice + " would name two assets (a sheet, its texture or a sprite with a texture of its own)");
        }
        return spec;
    }

    private static List<ArtFont> ParseFonts(JsonElement list, ArtSpec spec, string where)
    {
        if (list.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException(where + ": fonts must be an object of font names");
        }
        if (spec.Plist)
        {
            throw new InvalidDataException(where + ": a folder of property-list sheets has no fonts");
        }
        var fonts = new List<ArtFont>();
        var byName = spec.Sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
        foreach (var f in list.EnumerateObject())
        {
            string at = where + ", font " + f.Name;
            if (f.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(at + ": not an object");
            }
            Known(f.Value, FontKeys, at);
            if (!f.Value.TryGetProperty("glyphs", out var glyphs) || glyphs.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(at + ": glyphs must be an object of characters and sprite names");
            }
            var table = new Dictionary<int, string>();
            foreach (var g in glyphs.EnumerateObject())
            {
                int cp = OneChar(g.Name, at);
                string sprite = g.Value.ValueKind == JsonValueKind.String ? g.Value.GetString() : throw new InvalidDataException(at + ": glyph " + g.Name + " must name a sprite");
                if (!byName.TryGetValue(sprite, out ArtSprite s) || s.OwnTexture)
                {
                    throw new InvalidDataException(at + ": glyph " + g.Name + " names " + sprite + ", which is no sprite of the folder's sheets");
                }
                table[cp] = sprite;
            }
            if (table.Count == 0 || table.Values.Select(n => spec.SheetOf(byName[n])).Distinct().Count() != 1)
            {
                throw new InvalidDataException(at + ": a font needs glyphs, all on one sheet");
            }
            var advances = new Dictionary<int, float>();
            if (f.Value.TryGetProperty("advance", out var adv))
            {
                if (adv.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException(at + ": advance must be an object of characters and pixels");
                }
                foreach (var a in adv.EnumerateObject())
                {
                    advances[OneChar(a.Name, at)] = a.Value.ValueKind == JsonValueKind.Number && a.Value.GetSingle() >= 0
                        ? a.Value.GetSingle()
                        : throw new InvalidDataException(at + ": the advance of " + a.Name + " must be 0 or more");
                }
            }
            var kerning = new List<(int, int, float)>();
            if (f.Value.TryGetProperty("kerning", out var kern))
            {
                if (kern.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException(at + ": kerning must be a list of [first, second, pixels]");
                }
                foreach (var k in kern.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 3 || k[0].ValueKind != JsonValueKind.String
                        || k[1].ValueKind != JsonValueKind.String || k[2].ValueKind != JsonValueKind.Number)
                    {
                        throw new InvalidDataException(at + ": kerning must be a list of [first, second, pixels]");
                    }
                    kerning.Add((OneChar(k[0].GetString(), at), OneChar(k[1].GetString(), at), k[2].GetSingle()));
                }
            }
            fonts.Add(new ArtFont
            {
                Name = f.Name,
                Glyphs = table,
                // a negative spacing sets the glyphs closer than their drawn widths
                Spacing = !f.Value.TryGetProperty("spacing", out var sp) ? 0f
                    : sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : throw new InvalidDataException(at + ": spacing must be a number"),
                Size = f.Value.TryGetProperty("size", out _) ? Number(f.Value, "size", at, 1) : null,
                Advances = advances,
                Kerning = kerning,
            });
        }
        return fonts;
    }

    private static int OneChar(string s, string where)
    {
        var runes = (s ?? string.Empty).EnumerateRunes().ToList();
        return runes.Count == 1 ? runes[0].Value : throw new InvalidDataException(where + ": \"" + s + "\" is not one character");
    }

    private static ArtSprite ParseSprite(string name, JsonElement e, float ppu, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException(where + ": not an object");
        }
        Known(e, SpriteKeys, where);
        float[] size = Numbers(e, "size", 2, where);
        if (size != null && (size[0] < 1 || size[1] < 1 || size[0] > 8192 || size[1] > 8192 || size[0] != MathF.Floor(size[0]) || size[1] != MathF.Floor(size[1])))
        {
            throw new InvalidDataException(where + ": size must be whole pixels from 1 to 8192");
        }
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty("vars", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(where + ": vars must be an object of texts");
            }
            foreach (var p in v.EnumerateObject())
            {
                vars[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new InvalidDataException(where + ": var " + p.Name + " must be a text");
            }
        }
        float[] border = Numbers(e, "border", 4, where) ?? new float[4];
        if (border.Any(b => b < 0))
        {
            throw new InvalidDataException(where + ": a border cannot be negative");
        }
        float jpeg = Number(e, "jpeg", where, 0, zeroAllowed: true);
        if (jpeg != 0 && (jpeg < 1 || jpeg > 100 || jpeg != MathF.Floor(jpeg) || !Flag(e, "texture", where)))
        {
            throw new InvalidDataException(where + ": jpeg is a whole quality from 1 to 100, for a texture of its own");
        }
        return new ArtSprite
        {
            Name = name,
            Source = Text(e, "source", where) ?? name + ".svg",
            Size = size == null ? null : ((int)size[0], (int)size[1]),
            Pivot = Numbers(e, "pivot", 2, where) ?? new[] { 0.5f, 0.5f },
            Border = border,
            PixelsPerUnit = Number(e, "pixelsPerUnit", where, ppu),
            Vars = vars,
            Grey = Flag(e, "grey", where),
            OwnTexture = Flag(e, "texture", where),
            Sheet = Text(e, "sheet", where),
            Jpeg = (int)jpeg,
        };
    }

    private static void Known(JsonElement e, HashSet<string> keys, string where)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (!keys.Contains(p.Name))
            {
                throw new InvalidDataException(where + ": unknown key \"" + p.Name + "\"");
            }
        }
    }

    private static string Text(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return null;
        }
        return v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString() : throw new InvalidDataException(where + ": " + key + " must be a text");
    }

    private static float Number(JsonElement e, string key, string where, float fallback, bool zeroAllowed = false)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.Number && (v.GetSingle() > 0 || zeroAllowed && v.GetSingle() == 0))
        {
            return v.GetSingle();
        }
        throw new InvalidDataException(where + ": " + key + " must be a " + (zeroAllowed ? "non-negative" : "positive") + " number");
    }

    private static bool Flag(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return false;
        }
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new InvalidDataException(where + ": " + key + " must be true or false") };
    }

    private static float[] Numbers(JsonElement e, string key, int count, string where)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException(where + ": " + key + " needs " + count + " numbers");
        }
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
