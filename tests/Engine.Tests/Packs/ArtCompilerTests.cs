/*
 * Draws small art folders into sprite sheets and textures and checks the result at three levels:
 * the compiler's own assets, a pack built from them and loaded again, and a drawn copy that can be
 * packed without the compiler. The sources are written into a temporary folder from the constants
 * and helpers of the class, so sizes and colours are known and single pixels can be checked. Bad
 * data files must end in an error that names the cause. Loaded bundles and asset loaders are
 * static state, which is why each test clears them at its end. The last test covers the rectangle
 * packer alone.
 */
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Art;

namespace Norva.Engine.Tests.Packs;

/// <summary>Art folders (SVG and their data file) drawn into sheets and textures, alone and in the pack builder's run.</summary>
public sealed class ArtCompilerTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    /// <summary>
    /// Static loaders and bundles outlive a test instance, so they are reset here or the next test
    /// could resolve names from this one. The temporary folder goes last, after the bundles that
    /// were loaded from it.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        PackAssetLoaders.Uninstall();
        BundleAssetLoaders.Reset();
        ViewTemplate.AssetResolver = null;
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Builds an SVG filled edge to edge with one colour, so the centre pixel of a sprite shows
    /// which drawing it came from.
    /// </summary>
    private static string Square(int w, int h, string fill) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><rect width="{w}" height="{h}" fill="{fill}"/></svg>""";

    /// <summary>
    /// A template: the name in double braces is replaced by the value under "vars" in the data
    /// file. This is not an interpolated string, so the braces reach the file as they stand.
    /// </summary>
    private const string Tinted = """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10" fill="{{colour}}"/></svg>""";

    /// <summary>
    /// Sprites without a sheet of their own go to "ui", and only skin_a goes to "skin". The panel
    /// asks for 40x30 although its drawing is 20x15, so it has to be scaled. Two entries share one
    /// source with the same colour and differ only in grey.
    /// </summary>
    private const string Data = """
        // comments are allowed
        {
          "sheet": "ui", "padding": 4,
          "sprites": {
            "panel": { "size": [40, 30], "border": [8, 6, 8, 6], "pivot": [0, 1] },
            "btn_red": { "source": "tinted.svg", "vars": { "colour": "#FF0000" } },
            "btn_red_gray": { "source": "tinted.svg", "vars": { "colour": "#FF0000" }, "grey": true },
            "skin_a": { "source": "tinted.svg", "vars": { "colour": "#00FF00" }, "sheet": "skin" },
            "backdrop": { "texture": true }
          }
        }
        """;

    /// <summary>
    /// Writes the data file and its four drawings below the temporary root and returns the full
    /// path. The dot is not mentioned in the data, which shows that an unlisted SVG becomes a
    /// sprite with default settings.
    /// </summary>
    private string ArtFolder(string at = "content/ui/bundle/art")
    {
        _base.Write(at + "/art.json", Data);
        _base.Write(at + "/panel.svg", Square(20, 15, "#0000FF"));
        _base.Write(at + "/tinted.svg", Tinted);
        _base.Write(at + "/backdrop.svg", Square(64, 36, "#FFFFFF"));
        _base.Write(at + "/dot.svg", Square(6, 6, "#FFFF00"));
        return Path.Combine(_base.Root, at);
    }

    private static Color Centre(ImageData image, SpriteSheetFrame f)
    {
        // sheet rectangles count y from the bottom edge; image rows from the top
        int x = (int)(f.Rect.X + f.Rect.Width / 2);
        // For a sheet 64 high and a rectangle at y = 4 with height 30, the middle is 19 from the
        // bottom, which is image row 64 - 19 - 1 = 44. The 1 is needed because the bottom row has
        // index 63.
        int y = image.Height - (int)(f.Rect.Y + f.Rect.Height / 2) - 1;
        return image.GetPixel(x, y);
    }

    [Fact]
    public void A_folder_becomes_sheets_with_sized_bordered_sprites_and_a_texture_of_its_own()
    {
        var assets = new ArtCompiler().Compile(ArtFolder()).ToDictionary(a => a.Name);

        // sheets by name, each texture before its sheet, then the textures of single sprites
        Assert.Equal(new[] { "skin_tex", "skin", "ui_tex", "ui", "backdrop" }, assets.Keys);
        Assert.Equal(AssetKind.SpriteSheet, assets["ui"].Kind);
        Assert.Equal(AssetKind.Texture, assets["ui_tex"].Kind);
        var backdrop = ImageDecoder.Decode(assets["backdrop"].Bytes);
        Assert.Equal((64, 36), (backdrop.Width, backdrop.Height));

        var sheet = SpriteSheetData.Parse(TextAsset.DecodeUtf8(assets["ui"].Bytes), "ui");
        var image = ImageDecoder.Decode(assets["ui_tex"].Bytes);
        Assert.Equal("ui_tex", sheet.Texture);
        // every SVG is a sprite; "tinted" only serves others, so it is none itself
        var frames = sheet.Sprites.ToDictionary(f => f.Name);
        Assert.Equal(new[] { "btn_red", "btn_red_gray", "dot", "panel" }, frames.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((40f, 30f), (frames["panel"].Rect.Width, frames["panel"].Rect.Height));
        Assert.Equal((6f, 6f), (frames["dot"].Rect.Width, frames["dot"].Rect.Height));
        Assert.Equal(new System.Numerics.Vector4(8, 6, 8, 6), frames["panel"].Border);
        Assert.Equal(new System.Numerics.Vector2(0, 1), frames["panel"].Pivot);
        foreach (var f in frames.Values)
        {
            Assert.True(f.Rect.X >= 0 && f.Rect.Y >= 0 && f.Rect.XMax <= image.Width && f.Rect.YMax <= image.Height, f.Name + " lies outside the sheet");
            foreach (var g in frames.Values.Where(g => g != f))
            {
                // Two frames are far enough apart if a gap of the padding, 4 pixels, separates
                // them along at least one axis. They may overlap on the other.
                bool apart = f.Rect.XMax + 4 <= g.Rect.X || g.Rect.XMax + 4 <= f.Rect.X || f.Rect.YMax + 4 <= g.Rect.Y || g.Rect.YMax + 4 <= f.Rect.Y;
                Assert.True(apart, f.Name + " and " + g.Name + " are closer than the padding");
            }
        }
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), Centre(image, frames["panel"]));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), Centre(image, frames["btn_red"]));
        Color grey = Centre(image, frames["btn_red_gray"]);
        // Equal channels mean that no hue is left; the exact brightness is not fixed here. The
        // alpha must stay full.
        Assert.True(grey.R == grey.G && grey.G == grey.B && grey.A == 1f, "the grey variant keeps no colour: " + grey);

        var skin = SpriteSheetData.Parse(TextAsset.DecodeUtf8(assets["skin"].Bytes), "skin");
        Assert.Equal("skin_tex", skin.Texture);
        // Assert.Single also proves that nothing but skin_a landed on this sheet.
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), Centre(ImageDecoder.Decode(assets["skin_tex"].Bytes), Assert.Single(skin.Sprites)));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        string folder = ArtFolder();
        var first = new ArtCompiler().Compile(folder);
        var second = new ArtCompiler().Compile(folder);
        // Names and checksums are compared in sequence, so a change in the order of the assets
        // fails as well. Stable bytes matter because the drawn copy is rewritten only where its
        // content differs.
        Assert.Equal(first.Select(a => (a.Name, PackBuilder.Md5(a.Bytes))), second.Select(a => (a.Name, PackBuilder.Md5(a.Bytes))));
    }

    [Fact]
    public void A_texture_of_its_own_can_be_a_jpeg_which_the_drawn_copy_names_so_and_the_client_decodes()
    {
        _base.Write("content/video/bundle.json", """{ "name": "video" }""");
        // Both entries draw the same 32x18 source. Only "still" asks for JPEG, at quality 80 and
        // double size; "crisp" takes the default format and size.
        _base.Write("content/video/art/art.json", """{ "sprites": { "still": { "source": "s.svg", "size": [64, 36], "texture": true, "jpeg": 80 }, "crisp": { "source": "s.svg", "texture": true } } }""");
        _base.Write("content/video/art/s.svg", Square(32, 18, "#3080C0"));
        var assets = new ArtCompiler().Compile(Path.Combine(_base.Root, "content/video/art")).ToDictionary(a => a.Name);
        Assert.True(RgbaPicture.IsJpeg(assets["still"].Bytes));
        Assert.False(RgbaPicture.IsJpeg(assets["crisp"].Bytes));
        ImageData still = ImageDecoder.Decode(assets["still"].Bytes);
        Assert.Equal((64, 36), (still.Width, still.Height));
        Color c = still.GetPixel(32, 18);
        // The blue of the source is C0, 192 of 255 or about 0.753. JPEG is lossy, so a range is
        // checked instead of the exact colour.
        Assert.InRange(c.B, 0.70f, 0.80f);

        string drawn = Path.Combine(_base.Root, "drawn");
        // The file extension must follow the format of the bytes, as the drawn folder is later
        // read by an engine that sees only these files.
        ArtContent.Draw(Path.Combine(_base.Root, "content"), drawn, new ArtCompiler());
        Assert.True(File.Exists(Path.Combine(drawn, "video/art/still.jpg")));
        Assert.True(File.Exists(Path.Combine(drawn, "video/art/crisp.png")));
    }

    /// <summary>
    /// Each row holds a data file, the name of the one drawing beside it, and a part of the
    /// expected message. The limits follow from the 10x10 drawing: borders of 8 + 8 = 16 exceed its
    /// width, and a 40x40 sprite cannot fit a sheet of 16x16. The clash of names arises because the
    /// sheet and the separate texture are both called "a".
    /// </summary>
    public static TheoryData<string, string, string> BadFolders => new()
    {
        { """{"sprites":{"a":{"colour":"red"}}}""", "a.svg", "unknown key \"colour\"" },
        { """{"sprites":{"a":{"source":"nothing.svg"}}}""", "a.svg", "no nothing.svg in the art folder" },
        { """{"sprites":{"a":{"source":"t.svg"}}}""", "t.svg", "no value for {{colour}}" },
        { """{"sprites":{"a":{"border":[8,0,8,0]}}}""", "a.svg", "the border is wider than the 10x10 sprite" },
        { """{"sprites":{"a":{"size":[0,5]}}}""", "a.svg", "size must be whole pixels" },
        { """{"maxSize":16,"sprites":{"a":{"size":[40,40]}}}""", "a.svg", "do not fit on a sheet of 16x16" },
        { """{"sheet":"a","sprites":{"a":{"texture":true},"b":{"source":"a.svg"}}}""", "a.svg", "a would name two assets" },
        { """{"sprites":{"a":{}}""", "a.svg", "is not valid JSON" },
        { """{"sprites":{"a":{"jpeg":80}}}""", "a.svg", "jpeg is a whole quality from 1 to 100, for a texture of its own" },
        { """{"sprites":{"a":{"jpeg":101,"texture":true}}}""", "a.svg", "jpeg is a whole quality" },
        { """{}""", "broken.svg", "not a readable SVG" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_bad_data_file_or_drawing_is_an_error_that_says_what_is_wrong(string data, string svgName, string expected)
    {
        _base.Write("art/art.json", data);
        // The file name chooses the content: the template for t.svg, cut-off markup for
        // broken.svg, and a plain 10x10 square otherwise.
        string svg = svgName == "t.svg" ? Tinted : svgName == "broken.svg" ? "<svg width='10' height='10'><rect" : Square(10, 10, "#123456");
        _base.Write("art/" + svgName, svg);
        var ex = Assert.Throws<InvalidDataException>(() => new ArtCompiler().Compile(Path.Combine(_base.Root, "art")));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_pack_builder_draws_the_art_in_the_run_that_builds_the_pack_and_the_client_loads_it_as_sprites()
    {
        ArtFolder();
        _base.Write("content/ui/bundle/bundle.json", "{ \"name\": \"ui\" }");
        _base.Write("content/ui/bundle/note.txt", "kept as it is");
        string content = Path.Combine(_base.Root, "content/ui");

        // The builder cannot draw by itself. Given an art folder without a compiler it must
        // refuse, rather than build a pack that lacks the sprites.
        var bare = Assert.Throws<InvalidDataException>(() => PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "bare") }));
        Assert.Contains("needs an art compiler", bare.Message);
        // Here art.json lies right beside bundle.json, which is refused even with a compiler: art
        // needs a folder of its own inside the bundle.
        ArtFolder("flat/bundle");
        _base.Write("flat/bundle/bundle.json", "{}");
        var flat = Assert.Throws<InvalidDataException>(() => PackBuilder.Build(Path.Combine(_base.Root, "flat"), new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "flat_out"), Art = new ArtCompiler() }));
        Assert.Contains("belongs in a sub-folder", flat.Message);

        var built = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "out"), Art = new ArtCompiler() });
        // The plain text file is packed next to the drawn assets, and each texture again precedes
        // the sheet that names it.
        Assert.Equal(new[] { "note", "skin_tex", "skin", "ui_tex", "ui", "backdrop" }, built.Get("ui").Assets);

        UISystem.Install(_engine.Loop);
        AssetBundle bundle = AssetBundle.LoadFromFile(built.Get("ui").FilePath);
        // The sprites are resolved by name alone, without naming the sheet or the bundle. A
        // placeholder would also be a Sprite, so that case is ruled out separately.
        var panel = Assert.IsType<Sprite>(PackAssetLoaders.Resolve("panel", typeof(Sprite)));
        Assert.False(panel.IsPlaceholder);
        Assert.Equal((40f, 30f, true), (panel.Rect.Width, panel.Rect.Height, panel.HasBorder));
        Assert.IsType<Sprite>(PackAssetLoaders.Resolve("skin_a", typeof(Sprite)));
        Assert.Equal((64, 36), (bundle.LoadAsset<Texture2D>("backdrop").Width, bundle.LoadAsset<Texture2D>("backdrop").Height));
    }

    [Fact]
    public void Drawn_content_builds_with_the_engine_alone_into_the_same_pack_and_is_rewritten_only_where_it_changed()
    {
        string art = ArtFolder();
        _base.Write("content/ui/bundle/bundle.json", "{ \"name\": \"ui\" }");
        // files of an art folder that are not drawn from, and a folder inside it, are content like any other
        _base.Write("content/ui/bundle/art/server.conf", "[release]\nurl = http://127.0.0.1/\n");
        _base.Write("content/ui/bundle/art/more/notes.txt", "inside");
        string content = Path.Combine(_base.Root, "content/ui");
        string drawn = Path.Combine(_base.Root, "drawn");

        // The content holds one art folder, and the call returns 1; the folder "more" inside it
        // does not add to the number.
        Assert.Equal(1, ArtContent.Draw(content, drawn, new ArtCompiler()));
        // Reduces a scan to name, kind and checksum and sorts it, so two scans are compared by
        // content and not by the order in which files were read. It also requires that exactly one
        // bundle was found.
        static IEnumerable<(string, AssetKind, string)> Assets(List<BundleSource> scanned)
            => Assert.Single(scanned).Assets.Select(a => (a.Name, a.Kind, PackBuilder.Md5(a.Bytes))).Order();
        // the engine alone, which has no rasteriser, reads the drawn copy into the assets the art compiler makes
        Assert.Equal(Assets(PackBuilder.Scan(content, new ArtCompiler())), Assets(PackBuilder.Scan(drawn)));
        Assert.Equal("[release]\nurl = http://127.0.0.1/\n", File.ReadAllText(Path.Combine(drawn, "bundle/art/server.conf")));
        Assert.Equal("inside", File.ReadAllText(Path.Combine(drawn, "bundle/art/more/notes.txt")));
        Assert.Contains(Assets(PackBuilder.Scan(drawn)), a => a.Item1 == "server" && a.Item2 == AssetKind.Text);
        Assert.Contains(Assets(PackBuilder.Scan(drawn)), a => a.Item1 == "notes");
        // The data file and the drawings must not be copied along, as their result already stands
        // in the drawn folder.
        Assert.False(File.Exists(Path.Combine(drawn, "bundle/art/art.json")));
        Assert.False(File.Exists(Path.Combine(drawn, "bundle/art/panel.svg")));

        string sheetFile = Path.Combine(drawn, "bundle/art/ui_tex.png");
        // A write time of a day ago serves as a marker: if it is still there after a draw, the
        // file was not written again.
        var old = DateTime.UtcNow.AddDays(-1);
        File.SetLastWriteTimeUtc(sheetFile, old);
        // Three changes are prepared for the next draw: a file with no source, a drawing that
        // disappears, and a new sprite, panel2, on the "ui" sheet. The first two must vanish from
        // the copy, and the third must rewrite that sheet.
        File.WriteAllText(Path.Combine(drawn, "bundle/stale.txt"), "left from an older build");
        File.Delete(Path.Combine(art, "backdrop.svg"));
        File.WriteAllText(Path.Combine(art, "art.json"), Data.Replace("\"backdrop\": { \"texture\": true }", "\"panel2\": { \"source\": \"panel.svg\" }"));
        ArtContent.Draw(content, drawn, new ArtCompiler());

        Assert.False(File.Exists(Path.Combine(drawn, "bundle/stale.txt")));
        Assert.False(File.Exists(Path.Combine(drawn, "bundle/art/backdrop.png")));
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(sheetFile));
        Assert.Contains("panel2", File.ReadAllText(Path.Combine(drawn, "bundle/art/ui.sheet.json")));
        // the skin sheet did not change, so its file was left alone
        string skinFile = Path.Combine(drawn, "bundle/art/skin_tex.png");
        // The marker is set after the previous draw, and nothing in the sources changes before the
        // next one, so any new write time would mean a needless rewrite.
        File.SetLastWriteTimeUtc(skinFile, old);
        ArtContent.Draw(content, drawn, new ArtCompiler());
        Assert.Equal(old, File.GetLastWriteTimeUtc(skinFile));
        // The output may not lie inside the content, where the drawn files would themselves become
        // input.
        Assert.Throws<ArgumentException>(() => ArtContent.Draw(content, Path.Combine(content, "inside"), new ArtCompiler()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Packed_rectangles_never_overlap_and_stay_on_the_sheet(int seed)
    {
        // Each seed always gives the same 60 sizes, so a failure can be repeated. The upper bounds
        // of Next are exclusive: widths run from 1 to 199 and heights from 1 to 119.
        var random = new Random(seed);
        var sizes = Enumerable.Range(0, 60).Select(_ => (random.Next(1, 200), random.Next(1, 120))).ToList();
        var places = SheetPacker.Pack(sizes, 2048, out int width, out int height);
        // The places come back in the order of the sizes, so the index joins each position to its
        // width and height.
        var rects = places.Select((p, i) => (p.X, p.Y, W: sizes[i].Item1, H: sizes[i].Item2)).ToList();
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= width && r.Y + r.H <= height));
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two rectangles are apart if one ends at or before the other's start on either
                // axis. Touching edges are allowed, as no padding is involved here.
                Assert.True(a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y, $"rectangles {i} and {j} overlap");
            }
        }
        // dense enough that the sheet is not mostly empty
        Assert.True(sizes.Sum(s => (long)s.Item1 * s.Item2) > 0.6 * width * height, $"{width}x{height} is too loose");
    }
}
