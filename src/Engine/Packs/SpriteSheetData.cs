/*
 * Turns the JSON description of a sprite sheet into a texture name and a list of frames. Parse
 * takes the sprites one by one, refuses bad names and rectangles, fills in defaults for the
 * optional values and uses Floats for the number lists. Bad content is reported as
 * InvalidDataException, with the sheet's name in the text. The pack builder calls Parse as a check
 * and then looks for the texture in the same bundle; the rectangles are not compared with the
 * texture's size, which is not known here.
 */
using System.Numerics;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>One sprite of a sheet: a rectangle of the texture in pixels (origin bottom left), pivot, border and scale.</summary>
public sealed class SpriteSheetFrame
{
    public string Name { get; init; }

    /// <summary>x, y, width, height in texture pixels, y upwards from the bottom edge.</summary>
    public RectF2 Rect { get; init; }

    /// <summary>
    /// The centre of the sprite, as fractions of its size; Parse falls back to the same value when
    /// the key is missing, so keep the two alike.
    /// </summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Nine-slice border: left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; init; }

    public float PixelsPerUnit { get; init; } = 100f;
}

/// <summary>
/// A sprite sheet description as a bundle carries it: the name of a texture asset of the same bundle and the sprites
/// cut from it. JSON: {"texture":"ui_atlas","sprites":[{"name":"btn_ok","rect":[x,y,w,h],"pivot":[0.5,0.5],"border":[l,b,r,t],"pixelsPerUnit":100}]}.
/// The drawing layer turns it into sprites; without it the description is the asset.
/// </summary>
public sealed class SpriteSheetData
{
    public string Name { get; init; }

    /// <summary>
    /// Asset name of the texture, which the pack builder matches exactly against the texture assets
    /// of the bundle.
    /// </summary>
    public string Texture { get; init; }

    public IReadOnlyList<SpriteSheetFrame> Sprites { get; init; } = Array.Empty<SpriteSheetFrame>();

    public static SpriteSheetData Parse(string json, string name)
    {
        try
        {
            using var doc = JsonFormat.Parse(json);
            var root = doc.RootElement;
            // The order matters: TryGetProperty throws on anything but an object, so the root's
            // kind is tested first.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("sprite sheet " + name + " names no texture");
            }
            var frames = new List<SpriteSheetFrame>();
            // Names are compared ordinally, so "btn_ok" and "Btn_ok" are two sprites, while an
            // exact repeat is refused.
            var names = new HashSet<string>(StringComparer.Ordinal);
            // A sheet without the key is valid and has no sprites; a key that holds something
            // other than a list is an error.
            if (root.TryGetProperty("sprites", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException("sprite sheet " + name + ": sprites are not a list");
                }
                foreach (var s in list.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                    {
                        throw new InvalidDataException("sprite sheet " + name + " has a sprite without a name");
                    }
                    string sn = n.GetString();
                    if (!names.Add(sn))
                    {
                        throw new InvalidDataException("sprite sheet " + name + " names the sprite " + sn + " twice");
                    }
                    // Floats returns null only for a missing key, which makes the rect the one
                    // number list that is required.
                    float[] rect = Floats(s, "rect", 4, name, sn) ?? throw new InvalidDataException("sprite " + sn + " of sheet " + name + " has no rect");
                    // Only width and height are checked: a size of 0 passes, and so does any x or
                    // y.
                    if (rect[2] < 0 || rect[3] < 0)
                    {
                        throw new InvalidDataException("sprite " + sn + " of sheet " + name + " has a negative size");
                    }
                    // Defaults apply to the list as a whole: with no pivot key the centre is used,
                    // but a pivot of one number fails in Floats.
                    float[] pivot = Floats(s, "pivot", 2, name, sn) ?? new[] { 0.5f, 0.5f };
                    float[] border = Floats(s, "border", 4, name, sn) ?? new float[4];
                    // Milder than the lists above: a value that is not a number, or is 0 or less,
                    // becomes 100 instead of an error.
                    float ppu = s.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
                    frames.Add(new SpriteSheetFrame
                    {
                        Name = sn,
                        Rect = new RectF2(rect[0], rect[1], rect[2], rect[3]),
                        Pivot = new Vector2(pivot[0], pivot[1]),
                        Border = new Vector4(border[0], border[1], border[2], border[3]),
                        PixelsPerUnit = ppu > 0 ? ppu : 100f,
                    });
                }
            }
            // The texture name is read here, while the document is still open; it is disposed when
            // the block is left.
            return new SpriteSheetData { Name = name, Texture = tex.GetString(), Sprites = frames };
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("sprite sheet " + name + " is not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Three outcomes: null when the key is missing, so the caller picks a default or throws; an
    /// exception when the value has the wrong shape; otherwise an array of exactly count numbers,
    /// which callers index without further checks.
    /// </summary>
    private static float[] Floats(JsonElement s, string key, int count, string sheet, string sprite)
    {
        if (!s.TryGetProperty(key, out var a))
        {
            return null;
        }
        // An explicit null counts as a wrong shape, not as a missing key. For "border" with count
        // 4, [1,2,3] and [1,2,3,"4"] both fail.
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException("sprite " + sprite + " of sheet " + sheet + ": " + key + " needs " + count + " numbers");
        }
        return a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
