/*
 * Builds the assets of one art folder in memory, as named byte arrays that ArtContent, for one,
 * writes out as files. Compile reads the ArtSpec, then Draw renders the sprites on several threads
 * into an array whose indexes match spec.Sprites. That array is the link between the stages: Lay
 * packs its pictures into one sheet per group, own textures are encoded straight from it, and
 * FontJson measures glyphs in it, so drawing must finish first. The class keeps no state between
 * calls, and bad input surfaces as InvalidDataException naming the place.
 */
using System.Globalization;
using System.Text;
using Norva.Engine;

namespace Norva.Art;

/// <summary>
/// Draws an art folder (see <see cref="ArtSpec"/>) into a sheet texture with its sprite sheet data, and into a texture
/// of its own for each sprite that asks for one. Same sources, same bytes.
/// </summary>
public sealed class ArtCompiler : IArtCompiler
{
    /// <summary>
    /// Assets come out in a fixed order: for each sheet its texture followed by its description,
    /// then the textures of single sprites, then the fonts. Sheets and fonts are sorted by ordinal
    /// name, which keeps the list independent of culture and thread timing.
    /// </summary>
    public IReadOnlyList<ArtAsset> Compile(string folder)
    {
        // sound folders go through the same build step as the art and become WAV files
        if (SoundBook.IsSoundFolder(folder))
        {
            return SoundSynth.Compile(folder);
        }
        var spec = ArtSpec.Read(folder);
        // Several sprites may share one SVG, so each distinct file is read once, before the
        // threads start; they only look texts up here.
        var sources = spec.Sprites.Select(s => s.Source).Distinct(StringComparer.Ordinal)
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(folder, f)), StringComparer.Ordinal);
        var drawn = new RgbaPicture[spec.Sprites.Count];
        // sprites draw independently; results land by index, so the order of the threads does not matter
        try
        {
            Parallel.For(0, spec.Sprites.Count, i => drawn[i] = Draw(spec.Sprites[i], sources[spec.Sprites[i].Source], Path.Combine(folder, spec.Sprites[i].Source)));
        }
        catch (AggregateException ex) when (ex.InnerExceptions.FirstOrDefault(e => e is InvalidDataException) is { } first)
        {
            // Parallel.For wraps what its threads throw in an AggregateException. Rethrowing the
            // first InvalidDataException with its stack trace gives callers the same exception
            // type that a bad data file gives; an aggregate without one passes the filter by
            // unchanged.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }

        var assets = new List<ArtAsset>();
        // Groups indexes rather than sprites, so that each sprite can still be paired with its
        // picture in drawn. The key is the sheet name together with its texture name.
        var sheets = Enumerable.Range(0, spec.Sprites.Count).Where(i => !spec.Sprites[i].OwnTexture)
            .GroupBy(i => spec.SheetOf(spec.Sprites[i])).OrderBy(g => g.Key.Sheet, StringComparer.Ordinal);
        foreach (var group in sheets)
        {
            var (sheet, frames) = Lay(spec, group.Select(i => (spec.Sprites[i], drawn[i])).ToList(), folder + ", sheet " + group.Key.Sheet);
            assets.Add(new ArtAsset(group.Key.Texture, AssetKind.Texture, sheet.ToPng()));
            // The property list needs the sheet's size because it counts y from the top, while the
            // JSON form keeps the frames' own upward y.
            assets.Add(spec.Plist
                ? new ArtAsset(spec.SheetAssetName(group.Key.Sheet), AssetKind.Text, Encoding.UTF8.GetBytes(SheetPlist(group.Key.Texture, sheet.Width, sheet.Height, frames)))
                : new ArtAsset(group.Key.Sheet, AssetKind.SpriteSheet, Encoding.UTF8.GetBytes(SheetJson(group.Key.Texture, frames))));
        }
        foreach (int i in Enumerable.Range(0, spec.Sprites.Count).Where(i => spec.Sprites[i].OwnTexture))
        {
            ArtSprite own = spec.Sprites[i];
            assets.Add(new ArtAsset(own.Name, AssetKind.Texture, own.Jpeg > 0 ? drawn[i].ToJpeg(own.Jpeg) : drawn[i].ToPng()));
        }
        foreach (ArtFont font in spec.Fonts.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            assets.Add(new ArtAsset(font.Name, AssetKind.SpriteFont, Encoding.UTF8.GetBytes(FontJson(spec, font, drawn))));
        }
        return assets;
    }

    private static RgbaPicture Draw(ArtSprite sprite, string svg, string where)
    {
        foreach (var (key, value) in sprite.Vars)
        {
            svg = svg.Replace("{{" + key + "}}", value, StringComparison.Ordinal);
        }
        // Variables are filled in by now, so a remaining "{{" means the sprite has no value for
        // that key. Failing here names the key instead of handing the placeholder to the
        // rasteriser.
        int unset = svg.IndexOf("{{", StringComparison.Ordinal);
        if (unset >= 0)
        {
            int end = svg.IndexOf("}}", unset, StringComparison.Ordinal);
            // "{{colour}}" reports colour; without closing braces the message shows at most 20
            // characters from the opening ones.
            string name = end > unset ? svg[(unset + 2)..end] : svg[unset..Math.Min(svg.Length, unset + 20)];
            throw new InvalidDataException(where + ", sprite " + sprite.Name + ": no value for {{" + name + "}}");
        }
        var (w, h) = sprite.Size ?? SvgRaster.SizeOf(svg, where);
        var picture = SvgRaster.Draw(svg, w, h, where + ", sprite " + sprite.Name);
        if (sprite.Grey)
        {
            Greyed(picture);
        }
        // Border order is left, bottom, right, top, so 0 and 2 add up across and 1 and 3 add up
        // vertically. Borders that exactly fill the sprite pass: 30 + 30 fits a width of 60 but
        // not 59.
        if (sprite.Border[0] + sprite.Border[2] > w || sprite.Border[1] + sprite.Border[3] > h)
        {
            throw new InvalidDataException(where + ", sprite " + sprite.Name + ": the border is wider than the " + w + "x" + h + " sprite");
        }
        return picture;
    }

    // the disabled look: grey, a little darker and flatter, alpha kept
    private static void Greyed(RgbaPicture p)
    {
        byte[] px = p.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            // The weights add up to 1, so l stays within 0 to 255. The next step squeezes that
            // into 40 to 198: black becomes 40, white 40 + 158.1, cut to 198.
            float l = 0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2];
            byte g = (byte)Math.Clamp(40f + l * 0.62f, 0f, 255f);
            px[i] = px[i + 1] = px[i + 2] = g;
        }
    }

    /// <summary>
    /// A sprite's rectangle on the sheet without padding or repeated edges, with Y measured from
    /// the sheet's bottom to the picture's lower edge.
    /// </summary>
    private sealed record Frame(ArtSprite Sprite, int X, int Y, int Width, int Height);

    private static (RgbaPicture Sheet, List<Frame> Frames) Lay(ArtSpec spec, List<(ArtSprite Sprite, RgbaPicture Picture)> items, string folder)
    {
        int pad = spec.Padding;
        // Padding is added once per axis, so with padding 2 a 100x50 picture asks for 102x52. The
        // packer's places are matched to items by index.
        var sizes = items.Select(t => (t.Picture.Width + pad, t.Picture.Height + pad)).ToList();
        (int X, int Y)[] places;
        int width, height;
        try
        {
            places = SheetPacker.Pack(sizes, spec.MaxSize, out width, out height);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException(folder + ": " + ex.Message + " (give large pictures \"texture\": true)", ex);
        }
        var sheet = new RgbaPicture(width, height);
        var frames = new List<Frame>();
        for (int i = 0; i < items.Count; i++)
        {
            var (x, y) = places[i];
            // the padding lies before each sprite; half of it takes copies of the sprite's edge against filtering seams
            int px = x + pad, py = y + pad;
            // With padding 2, one pixel is repeated on each side, so neighbours two pixels apart
            // do not overwrite each other. Padding 0 or 1 repeats nothing.
            Blit(items[i].Picture, sheet, px, py, pad / 2);
            // sheet rectangles count y upwards from the bottom edge
            frames.Add(new Frame(items[i].Sprite, px, height - py - items[i].Picture.Height, items[i].Picture.Width, items[i].Picture.Height));
        }
        return (sheet, frames.OrderBy(f => f.Sprite.Name, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Copies pixels without blending, so alpha arrives unchanged. Coordinates run extrude pixels
    /// beyond the picture and are clamped back for reading: in a 50-pixel-high picture, row -1
    /// reads row 0 and row 50 reads row 49.
    /// </summary>
    private static void Blit(RgbaPicture from, RgbaPicture to, int atX, int atY, int extrude)
    {
        for (int y = -extrude; y < from.Height + extrude; y++)
        {
            int ty = atY + y;
            // A sprite at the sheet's edge can have repeated pixels that fall outside; these are
            // dropped.
            if (ty < 0 || ty >= to.Height)
            {
                continue;
            }
            int sy = Math.Clamp(y, 0, from.Height - 1);
            for (int x = -extrude; x < from.Width + extrude; x++)
            {
                int tx = atX + x;
                if (tx < 0 || tx >= to.Width)
                {
                    continue;
                }
                int sx = Math.Clamp(x, 0, from.Width - 1);
                Buffer.BlockCopy(from.Pixels, (sy * from.Width + sx) * 4, to.Pixels, (ty * to.Width + tx) * 4, 4);
            }
        }
    }

    private static string SheetJson(string texture, List<Frame> frames)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": ").Append(Quote(texture)).Append(",\n  \"sprites\": [\n");
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var s = f.Sprite;
            sb.Append("    { \"name\": ").Append(Quote(s.Name))
                .Append(", \"rect\": [").Append(f.X).Append(", ").Append(f.Y).Append(", ").Append(f.Width).Append(", ").Append(f.Height).Append(']')
                .Append(", \"pivot\": [").Append(Num(s.Pivot[0])).Append(", ").Append(Num(s.Pivot[1])).Append(']');
            if (s.Border.Any(b => b != 0))
            {
                sb.Append(", \"border\": [").Append(string.Join(", ", s.Border.Select(Num))).Append(']');
            }
            sb.Append(", \"pixelsPerUnit\": ").Append(Num(s.PixelsPerUnit)).Append(" }").Append(i + 1 < frames.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    // the property-list form (format 2) of the host's sheets; frame names carry ".png" and rectangles count y down
    private static string SheetPlist(string texture, int width, int height, List<Frame> frames)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n<dict>\n  <key>frames</key>\n  <dict>\n");
        foreach (var f in frames)
        {
            string size = "{" + f.Width + "," + f.Height + "}";
            // Turns y back to counting from the top: on a 256-high sheet, a 50-high frame with Y
            // 204 starts at 256 - 204 - 50 = 2. Pivot, border and pixels per unit are not written
            // in this form.
            sb.Append("    <key>").Append(System.Security.SecurityElement.Escape(f.Sprite.Name)).Append(".png</key>\n    <dict>\n")
                .Append("      <key>frame</key><string>{{").Append(f.X).Append(',').Append(height - f.Y - f.Height).Append("},").Append(size).Append("}</string>\n")
                .Append("      <key>offset</key><string>{0,0}</string>\n")
                .Append("      <key>rotated</key><false/>\n")
                .Append("      <key>sourceColorRect</key><string>{{0,0},").Append(size).Append("}</string>\n")
                .Append("      <key>sourceSize</key><string>").Append(size).Append("</string>\n    </dict>\n");
        }
        sb.Append("  </dict>\n  <key>metadata</key>\n  <dict>\n    <key>format</key><integer>2</integer>\n")
            .Append("    <key>size</key><string>{").Append(width).Append(',').Append(height).Append("}</string>\n")
            .Append("    <key>textureFileName</key><string>").Append(System.Security.SecurityElement.Escape(texture)).Append(".png</string>\n  </dict>\n</dict>\n</plist>\n");
        return sb.ToString();
    }

    // advances from the drawn widths; the size by default the tallest glyph, so a text of that size shows them as drawn
    private static string FontJson(ArtSpec spec, ArtFont font, RgbaPicture[] drawn)
    {
        var index = spec.Sprites.Select((s, i) => (s.Name, i)).ToDictionary(t => t.Name, t => t.i, StringComparer.Ordinal);
        var glyphs = font.Glyphs.OrderBy(g => g.Key).Select(g =>
        {
            RgbaPicture p = drawn[index[g.Value]];
            // A given advance replaces the whole sum, spacing included: a 24-pixel glyph with
            // spacing 2 advances 26, or exactly 20 if 20 is given.
            float advance = font.Advances.TryGetValue(g.Key, out float a) ? a : p.Width + font.Spacing;
            return new SpriteFontGlyph(g.Key, g.Value, advance);
        }).ToList();
        // Taking the sheet from the first glyph relies on ArtSpec having refused fonts with no
        // glyphs or with glyphs on different sheets.
        var data = new SpriteFontData
        {
            Name = font.Name,
            Sheet = spec.SheetOf(spec.Sprites[index[font.Glyphs.Values.First()]]).Sheet,
            Size = font.Size ?? font.Glyphs.Values.Max(n => drawn[index[n]].Height),
            Glyphs = glyphs,
            Kerning = font.Kerning.Select(k => new SpriteFontKerning(k.First, k.Second, k.Amount)).ToList(),
        };
        return data.ToJson();
    }

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// The invariant culture keeps the decimal point a point, as JSON requires; at most four
    /// decimals are kept, so 0.33333 becomes 0.3333 and 100 stays 100.
    /// </summary>
    private static string Num(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
}
