/*
 * Takes sprite fonts through the whole chain: SVG files and art.json are written to a temporary
 * folder, PackBuilder compiles them with ArtCompiler into a bundle, and a Text draws with the font
 * loaded from it. Content writes the sources, Load builds and opens the bundle, and Glyphs reads
 * back the rects drawn in the last frame. The last two tests call ArtCompiler directly, one for
 * bad definitions and one for fonts in the repository's own content.
 */
using System.Numerics;
using Norva.Art;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Graphics;

/// <summary>Fonts made of sprites: drawn by the pack builder from SVG glyphs, loaded from a bundle, set by a text.</summary>
public sealed class SpriteFontTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    /// <summary>
    /// Loaded bundles are held statically and would carry over into the next test. They come from
    /// files under the temporary folder, so they are let go before it is.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        _base.Dispose();
    }

    /// <summary>
    /// The bar fills its whole view box, so a glyph's drawn width and height are exactly w and h,
    /// with no empty margin to upset the sums in the tests.
    /// </summary>
    private static string Bar(int w, int h, string fill) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><rect width="{w}" height="{h}" fill="{fill}"/></svg>""";

    /// <summary>A bundle whose art folder draws four digits of different widths, 20 pixels high, into a font "digits".</summary>
    private string Content()
    {
        _base.Write("content/font/bundle.json", "{ \"name\": \"font\" }");
        // Only "d1" names its source; the other three are found as files of the same name. By
        // default a glyph advances by its width plus the spacing, so "1" takes 10 + 2 = 12, while
        // "4" has its own advance of 30 in place of that sum.
        _base.Write("content/font/art/art.json", """
            {
              "sheet": "digits_sheet",
              "sprites": { "d1": { "source": "one.svg" } },
              "fonts": {
                "digits": {
                  "glyphs": { "1": "d1", "2": "d2", "3": "d3", "4": "d4" },
                  "spacing": 2,
                  "advance": { "4": 30 },
                  "kerning": [["2", "3", -5]]
                }
              }
            }
            """);
        _base.Write("content/font/art/one.svg", Bar(10, 20, "#FF0000"));
        _base.Write("content/font/art/d2.svg", Bar(20, 20, "#00FF00"));
        _base.Write("content/font/art/d3.svg", Bar(14, 20, "#0000FF"));
        _base.Write("content/font/art/d4.svg", Bar(16, 20, "#FFFF00"));
        // This is the parent of the "font" folder: PackBuilder is given the content root and finds
        // the bundle by its bundle.json.
        return Path.Combine(_base.Root, "content");
    }

    private Font Load(UiBed bed)
    {
        // The output goes beside the content folder, not into it, so built files are not taken for
        // sources.
        var built = PackBuilder.Build(Content(), new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "out"), Art = new ArtCompiler() });
        Assert.Contains("digits", built.Get("font").Assets);
        AssetBundle bundle = AssetBundle.LoadFromFile(built.Get("font").FilePath);
        // The font is asked for by its key in art.json, and must arrive as a Font, not as raw
        // data.
        Font font = Assert.IsType<Font>(bundle.LoadAsset("digits"));
        Assert.True(font.IsSpriteFont);
        Assert.Equal("digits", font.Name);
        return font;
    }

    /// <summary>
    /// Keeps only the textured draws, one per sprite glyph. Callers rely on their order being that
    /// of the characters in the text.
    /// </summary>
    private static List<RectF> Glyphs(UiBed bed) => bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Rect).ToList();

    /// <summary>
    /// The glyphs are 20 pixels high, so size 20 draws them one to one and size 40 doubles every
    /// width, advance and kerning.
    /// </summary>
    [Theory]
    [InlineData(20, 1f)]
    [InlineData(40, 2f)]
    public void A_text_in_a_sprite_font_sets_each_glyph_by_its_advance_and_kerning_at_any_size(int size, float scale)
    {
        using var bed = new UiBed();
        Font font = Load(bed);
        Text text = bed.Add<Text>("score", Vector2.Zero, new Vector2(400, 100));
        text.Font = font;
        text.FontSize = size;
        text.Value = "1234";
        bed.Step();

        List<RectF> drawn = Glyphs(bed);
        Assert.Equal(4, drawn.Count);
        // advances 10 + 2, then 20 + 2 less the pair's 5, then 14 + 2; the glyphs at their drawn widths
        Assert.Equal(new[] { 12f, 17f, 16f }.Select(a => a * scale), drawn.Zip(drawn.Skip(1), (a, b) => b.X - a.X));
        // The advance override does not stretch a glyph: "4" is still drawn 16 wide although it
        // advances by 30.
        Assert.Equal(new[] { 10f, 20f, 14f, 16f }.Select(w => w * scale), drawn.Select(r => r.Width));
        Assert.All(drawn, r => Assert.Equal(20f * scale, r.Height));
        // the last glyph's own advance of 30 counts in the text's width
        Assert.Equal((12 + 17 + 16 + 30) * scale, text.PreferredWidth, 0.01f);
    }

    [Fact]
    public void A_character_the_font_lacks_is_left_out_and_said_once()
    {
        using var bed = new UiBed();
        Font font = Load(bed);
        Text text = bed.Add<Text>("score", Vector2.Zero, new Vector2(400, 100));
        text.Font = font;
        text.FontSize = 20;
        text.Value = "1x2x";
        bed.Step();
        // A second text with the same missing character, drawn in a new frame, gives the font
        // another chance to repeat its warning.
        text.Value = "x1x";
        bed.Step();

        List<RectF> drawn = Glyphs(bed);
        Assert.Single(drawn);
        text.Value = "1x2";
        bed.Step();
        drawn = Glyphs(bed);
        // The missing "x" takes no room: "2" starts 10 + 2 = 12 after "1", as if the two were
        // neighbours.
        Assert.Equal(12f, drawn[1].X - drawn[0].X);
        // Counted over all three texts, which held "x" four times in total.
        Assert.Single(bed.Engine.Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("no glyph for \"x\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_font_names_only_sprites_of_one_sheet_of_its_folder()
    {
        // "a" has no entry and goes to the default sheet, while "b" is sent to "other". A font
        // that uses both would need two textures, so the compiler refuses it.
        _base.Write("art/art.json", """{"sprites":{"b":{"sheet":"other"}},"fonts":{"f":{"glyphs":{"1":"a","2":"b"}}}}""");
        _base.Write("art/a.svg", Bar(4, 4, "#000000"));
        _base.Write("art/b.svg", Bar(4, 4, "#000000"));
        var ex = Assert.Throws<InvalidDataException>(() => new ArtCompiler().Compile(Path.Combine(_base.Root, "art")));
        Assert.Contains("all on one sheet", ex.Message);
        // Overwrites the first definition. The key "12" has two characters, but a glyph stands for
        // one code point.
        _base.Write("art/art.json", """{"fonts":{"f":{"glyphs":{"12":"a"}}}}""");
        Assert.Contains("is not one character", Assert.Throws<InvalidDataException>(() => new ArtCompiler().Compile(Path.Combine(_base.Root, "art"))).Message);
    }

    [Fact]
    public void The_snooker_number_fonts_have_every_digit()
    {
        string folder = Path.Combine(ContentCheck.RepositoryContent, "Packs/billiards/billiards/billiards_game_snooker/num_font_art");
        var fonts = new ArtCompiler().Compile(folder).Where(a => a.Kind == AssetKind.SpriteFont).ToDictionary(a => a.Name);

        // The names are sorted first, as a dictionary promises no order.
        Assert.Equal(new[] { "snooker_num3", "snooker_num4" }, fonts.Keys.Order());
        foreach (var font in fonts.Values)
        {
            SpriteFontData data = SpriteFontData.Parse(System.Text.Encoding.UTF8.GetString(font.Bytes), font.Name);
            // Joined in stored order, so this also fails on a digit that is missing, doubled or
            // out of place.
            Assert.Equal("0123456789", string.Concat(data.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
            Assert.All(data.Glyphs, g => Assert.True(g.Advance > 10));
        }
    }
}
