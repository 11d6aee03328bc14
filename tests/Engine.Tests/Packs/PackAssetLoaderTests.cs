/*
 * Tests how packed files become drawable objects: textures, sprites, fonts and clips, and a view
 * template that refers to them by name. BuildPack writes a content folder, lets PackBuilder turn
 * it into a bundle and returns that file's path; the tests open it and load it whole or only
 * through its template. Names are resolved through PackAssetLoaders, against the bundles that are
 * open, while clips and skeletons are also looked up in MotionData. Smaller tests build bundles in
 * memory to check name clashes, malformed motion data and broken sheets.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Packs;

/// <summary>Pack assets through the drawing layer's loaders: a built bundle's textures, sheets, fonts and animation data, and a template naming them.</summary>
public sealed class PackAssetLoaderTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    /// <summary>
    /// Field initializers run before the constructor body, so the engine and its loop exist by the
    /// time the UI is installed on it.
    /// </summary>
    public PackAssetLoaderTests()
    {
        UISystem.Install(_engine.Loop);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Takes the first of these fonts that exists, or else any TrueType font on the machine. It is
    /// null where there is none, so a caller checks it before asking for a pack with a font.
    /// </summary>
    private static readonly string FontFile = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    }.FirstOrDefault(File.Exists) ?? FindAnyTtf();

    /// <summary>
    /// The ordinal sort makes the choice the same on each run, as a folder's listing order is not
    /// fixed. Read errors give null, because an exception here would break the static initializer
    /// and with it every test of the class.
    /// </summary>
    private static string FindAnyTtf()
    {
        try
        {
            return Directory.Exists("/usr/share/fonts")
                ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault()
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // 4x2 pixels, each a different colour, so a sprite's rectangle shows which pixels it covers
    private static ImageData Pixels()
    {
        // Pixel i has red i * 30, from 0 to 210, which fits in a byte, and full alpha.
        var rgba = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++)
        {
            rgba[i * 4] = (byte)(i * 30);
            rgba[i * 4 + 3] = 255;
        }
        return new ImageData(4, 2, rgba);
    }

    /// <summary>
    /// The first sprite sets each optional field, the second leaves them to their defaults. The
    /// third starts at x 3 with width 4 and so ends at 7, outside the 4 pixel wide texture.
    /// </summary>
    private const string Sheet = """
        {"texture":"atlas","sprites":[
          {"name":"btn_ok","rect":[0,0,2,2],"pivot":[0,1],"border":[1,0,0,0],"pixelsPerUnit":50},
          {"name":"btn_no","rect":[2,0,2,2]},
          {"name":"too_big","rect":[3,0,4,2]}]}
        """;

    /// <summary>
    /// The form that holds a set: a clip list next to a skeleton list. The file idle.anim.json,
    /// written below, is the other form, a single clip with no name that takes the name of its
    /// file.
    /// </summary>
    private const string Motion = """
        {"clips":[{"name":"win","length":2.5,"wrapMode":"Loop",
                   "curves":[{"path":"","property":"alpha","keys":[{"time":0,"value":[0]},{"time":2.5,"value":[1]}]}]}],
         "skeletons":[{"name":"hero"}]}
        """;

    /// <summary>
    /// The part of a file name before the first dot becomes the asset's name, and the ending tells
    /// its kind. With withFont set, FontFile must not be null, since its bytes are copied into the
    /// content folder.
    /// </summary>
    private string BuildPack(bool withFont)
    {
        _base.Write("content/ui/bundle.json", "{}");
        _base.Write("content/ui/atlas.png", ImageEncoder.EncodePng(Pixels()));
        _base.Write("content/ui/ui_sheet.sheet.json", Sheet);
        _base.Write("content/ui/win.anim.json", Motion);
        _base.Write("content/ui/idle.anim.json", "{\"length\":0.75}");
        if (withFont)
        {
            _base.Write("content/ui/title.ttf", File.ReadAllBytes(FontFile));
        }
        // The fragment opens with a comma because it follows the Idle child. The text after it
        // closes the list of children, so the template is valid JSON with or without the label.
        string label = withFont
            ? """, { "name": "Label", "rect": {}, "components": [ { "type": "Text", "fields": { "value": "hi", "font": { "asset": "title" } } } ] }"""
            : string.Empty;
        _base.Write("content/ui/Panel.view.json", """
            { "name": "Panel", "rect": {}, "children": [
                { "name": "Icon", "rect": {}, "components": [ { "type": "Image", "fields": { "sprite": { "asset": "btn_ok" } } } ] },
                { "name": "Whole", "rect": {}, "components": [ { "type": "Image", "fields": { "sprite": { "asset": "atlas" } } } ] },
                { "name": "Fx", "components": [ { "type": "Animation", "fields": { "clip": { "asset": "win" }, "playAutomatically": false } } ] },
                { "name": "Idle", "components": [ { "type": "Animation", "fields": { "clip": { "asset": "idle" }, "playAutomatically": false } } ] }
            """ + label + "] }");
        // The output folder lies beside the content folder, not in it, so built files are not
        // taken for sources.
        var result = PackBuilder.Build(Path.Combine(_base.Root, "content"), new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "site") });
        return result.Get("ui").FilePath;
    }

    private static Image ImageAt(SceneObject root, string path) => root.Transform.Find(path).GameObject.GetComponent<Image>();

    /// <summary>
    /// Both ways of loading the pack must end in these same sprites. The values for btn_ok are
    /// those written in Sheet, and Assert.Same shows that sprites refer to the one loaded texture,
    /// not to a copy.
    /// </summary>
    private static void CheckSprites(SceneObject view, Texture2D atlasTexture)
    {
        var icon = ImageAt(view, "Icon").Sprite;
        Assert.NotNull(icon);
        Assert.Equal("btn_ok", icon.Name);
        Assert.Same(atlasTexture, icon.Texture);
        Assert.Equal(new RectF2(0, 0, 2, 2), icon.Rect);
        Assert.Equal(new Vector2(0, 1), icon.NormalizedPivot);
        Assert.Equal(new Vector4(1, 0, 0, 0), icon.Border);
        Assert.Equal(50f, icon.PixelsPerUnit);

        // a texture named where a sprite is wanted gives the whole image, pivot in the centre
        var whole = ImageAt(view, "Whole").Sprite;
        Assert.Same(atlasTexture, whole.Texture);
        Assert.Equal(new RectF2(0, 0, 4, 2), whole.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.NormalizedPivot);
    }

    /// <summary>
    /// Loads everything first and then instantiates the template, so each name it holds should
    /// resolve to the very object already loaded. Without a font on the machine the label is left
    /// out and the rest is still checked.
    /// </summary>
    [Fact]
    public void A_pack_loaded_in_the_background_gives_textures_atlases_fonts_clips_and_a_template_that_finds_them()
    {
        bool withFont = FontFile != null;
        string path = BuildPack(withFont);

        var open = AssetBundle.LoadFromFileAsync(path);
        Assert.True(_engine.StepUntilReal(() => open.IsDone));
        var bundle = open.AssetBundle;
        var all = bundle.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => all.IsDone));
        Assert.Null(all.Error);

        var texture = bundle.LoadAsset<Texture2D>("atlas");
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(Pixels().Rgba, texture.Image.Rgba);
        var atlas = bundle.LoadAsset<SpriteAtlas>("ui_sheet");
        // the frame outside the texture is left out with a warning; the rest of the sheet stays
        Assert.Equal(2, atlas.SpriteCount);
        // GetSprite hands out a copy, marked by "(Clone)" in its name, but the copy still shares
        // the atlas texture.
        Assert.Equal("btn_no(Clone)", atlas.GetSprite("btn_no").Name);
        Assert.Same(texture, atlas.GetSprite("btn_no").Texture);
        Assert.True(_engine.Logged("too_big", LogKind.Warning));
        Assert.True(MotionData.HasClip("win") && MotionData.HasClip("idle") && MotionData.HasSkeleton("hero"));
        var win = MotionData.GetClip("win");
        Assert.Equal(2.5f, win.Length);
        Assert.True(win.IsLooping);
        Assert.Equal(0.75f, MotionData.GetClip("idle").Length);

        var view = bundle.LoadAsset<ViewTemplate>("Panel").Instantiate();

        CheckSprites(view, texture);
        Assert.Same(win, view.Transform.Find("Fx").GameObject.GetComponent<Animation>().Clip);
        Assert.Equal(0.75f, view.Transform.Find("Idle").GameObject.GetComponent<Animation>().Clip.Length);
        if (withFont)
        {
            var font = bundle.LoadAsset<Font>("title");
            Assert.True(font.HasGlyphData);
            Assert.Same(font, view.Transform.Find("Label").GameObject.GetComponent<Text>().Font);
        }
        // The frame that was left out is logged as a warning, so the error log has to stay empty.
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    /// <summary>
    /// Nothing but the template is asked for, so instantiating it has to bring in the sheet, the
    /// texture and the motion data. A clip that was not found would show as a placeholder.
    /// </summary>
    [Fact]
    public void A_template_loaded_alone_loads_the_sheets_and_animation_data_it_names()
    {
        string path = BuildPack(withFont: false);
        var bundle = AssetBundle.Open(path);

        var view = bundle.LoadAsset<ViewTemplate>("Panel").Instantiate();

        CheckSprites(view, bundle.LoadAsset<Texture2D>("atlas"));
        var clip = view.Transform.Find("Fx").GameObject.GetComponent<Animation>().Clip;
        Assert.False(clip.IsPlaceholder);
        Assert.Equal(2.5f, clip.Length);
        // the same names resolve from outside a template too
        Assert.Same(ImageAt(view, "Whole").Sprite, PackAssetLoaders.Resolve("atlas", typeof(Sprite)));
        Assert.Same(MotionData.GetSkeleton("hero"), PackAssetLoaders.Resolve("hero", typeof(SkeletonData)));
        Assert.Null(PackAssetLoaders.Resolve("nothing", typeof(Sprite)));

        // once the bundle is closed, its names are gone
        bundle.Unload(false);
        // Unload(false) keeps the objects that were loaded alive, but their names no longer
        // resolve.
        Assert.Null(PackAssetLoaders.Resolve("btn_ok", typeof(Sprite)));
    }

    /// <summary>
    /// Install fills only what is empty: the resolver and the font loader set here survive it,
    /// while the texture loader, which was not set, is added.
    /// </summary>
    [Fact]
    public void Install_keeps_what_others_set_and_a_new_loop_returns_to_the_defaults()
    {
        Func<string, Type, object> mine = (_, _) => null;
        // Clears what may be installed already, so that the checks below see the work of this
        // Install call alone.
        PackAssetLoaders.Uninstall();
        ViewTemplate.AssetResolver = mine;
        BundleAssetLoaders.Register(AssetKind.Font, s => "own font");

        PackAssetLoaders.Install();

        Assert.Same(mine, ViewTemplate.AssetResolver);
        var bundle = AssetBundle.Open(new BundleWriter()
            .Add("f", AssetKind.Font, new byte[] { 1 })
            .Add("t", AssetKind.Texture, ImageEncoder.EncodePng(Pixels()))
            .ToArray());
        Assert.Equal("own font", bundle.LoadAsset("f"));
        Assert.IsType<Texture2D>(bundle.LoadAsset("t"));

        // With the resolver cleared, a second Install puts its own in place, which
        // ResolverInstalled confirms.
        ViewTemplate.AssetResolver = null;
        PackAssetLoaders.Install();
        Assert.True(PackAssetLoaders.ResolverInstalled);
        // a new loop starts as a fresh process: no loader or resolver from before, whoever set it
        using (StepEngine.Create())
        {
            Assert.False(PackAssetLoaders.ResolverInstalled);
            Assert.False(BundleAssetLoaders.IsRegistered(AssetKind.Texture));
            Assert.False(BundleAssetLoaders.IsRegistered(AssetKind.Font));
        }
    }

    /// <summary>
    /// The name pic stands for both a texture and a sprite cut from it, and the requested type
    /// decides. As a Sprite it gives the sheet's 2x2 cut, not the whole 4x2 image; as a Texture2D
    /// it gives the texture.
    /// </summary>
    [Fact]
    public void A_sheet_sprite_named_after_its_texture_stands_for_the_texture_and_shares_its_pixels()
    {
        var bundle = AssetBundle.Open(new BundleWriter()
            .AddText("cut", "{\"texture\":\"pic\",\"sprites\":[{\"name\":\"pic\",\"rect\":[1,0,2,2],\"pivot\":[0,0]}]}", AssetKind.SpriteSheet)
            .Add("pic", AssetKind.Texture, ImageEncoder.EncodePng(Pixels()))
            .ToArray());
        var all = bundle.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => all.IsDone));

        var sprite = Assert.IsType<Sprite>(PackAssetLoaders.Resolve("pic", typeof(Sprite)));

        Assert.Equal(new RectF2(1, 0, 2, 2), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.NormalizedPivot);
        // Index 1 is the texture, the second entry. The sheet comes before it in the bundle and
        // needs it early, yet both must end up with the same texture object.
        Assert.Same(all.AllAssets[1], sprite.Texture);
        Assert.Same(all.AllAssets[1], PackAssetLoaders.Resolve("pic", typeof(Texture2D)));
    }

    /// <summary>
    /// Feeds each text to the builder and to the runtime parser and expects the same verdict.
    /// Comments and trailing commas are accepted by both; an array at the root or a length given as
    /// text is refused by both.
    /// </summary>
    [Theory]
    [InlineData("// idle loop\n{ \"length\": 2, /* seconds */ \"wrapMode\": \"Loop\", }", true)]
    [InlineData("{ \"clips\": [ { \"name\": \"clip\", \"length\": 2, }, ], // one clip\n }", true)]
    [InlineData("[ 2 ]", false)]
    [InlineData("{ \"length\": \"long\" }", false)]
    public void The_builder_takes_exactly_the_clip_files_the_runtime_loads(string clip, bool readable)
    {
        _base.Write("content/fx/bundle.json", "// a bundle of motion data\n{ \"dependencies\": [], }");
        _base.Write("content/fx/clip.anim.json", clip);

        // Record.Exception returns null when nothing was thrown, so null stands for an accepted
        // file in both checks below.
        var build = Record.Exception(() => PackBuilder.Build(Path.Combine(_base.Root, "content"), new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "site") }));
        var read = Record.Exception(() => PackAssetLoaders.ParseMotion(clip, "clip"));

        Assert.Equal(readable, build == null);
        Assert.Equal(readable, read == null);
        if (!readable)
        {
            Assert.Contains("bundle fx, asset clip", Assert.IsType<InvalidDataException>(build).Message);
            return;
        }
        var bundle = AssetBundle.Open(Path.Combine(_base.Root, "site", "fx"));
        var all = bundle.LoadAllAssetsAsync();
        Assert.True(_engine.StepUntilReal(() => all.IsDone));
        Assert.Null(all.Error);
        // In the first case the clip has no name and takes it from clip.anim.json; in the second
        // the name is written in the set.
        Assert.True(MotionData.HasClip("clip"));
        Assert.Equal(2f, MotionData.GetClip("clip").Length);
    }

    /// <summary>
    /// A "clips" property makes the data a set, and "Clips" in other letter case counts as well,
    /// here giving an empty one. Without it the object is one clip, named by its own "name" or else
    /// by the asset name passed in. A null clipName means that no clip is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"clips\":[{\"name\":\"a\",\"length\":1}],\"controllers\":[{\"name\":\"c\"}]}", "a", 1f)]
    [InlineData("{\"Clips\":[]}", null, 0f)]
    [InlineData("{\"length\":3,\"wrapMode\":\"Once\"}", "asset", 3f)]
    [InlineData("{\"name\":\"own\",\"length\":2}", "own", 2f)]
    public void Animation_data_is_a_set_or_a_single_clip(string json, string clipName, float length)
    {
        var pack = PackAssetLoaders.ParseMotion(json, "asset");

        if (clipName == null)
        {
            Assert.Empty(pack.Clips);
            return;
        }
        Assert.Equal(clipName, pack.Clips[0].Name);
        Assert.Equal(length, pack.Clips[0].Length);
    }

    /// <summary>
    /// The same text is tried twice: the parser throws InvalidDataException, and a load through a
    /// bundle turns that into a null asset and a logged error.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"length\":\"long\"}")]
    [InlineData("{\"clips\":{}}")]
    [InlineData("not json")]
    public void Animation_data_that_is_neither_fails_that_asset(string json)
    {
        Assert.Throws<InvalidDataException>(() => PackAssetLoaders.ParseMotion(json, "bad"));

        var bundle = AssetBundle.Open(new BundleWriter().AddText("bad", json, AssetKind.AnimationClip).ToArray());
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.True(_engine.Logged("bad failed to load", LogKind.Error));
    }

    /// <summary>
    /// A sheet needs its texture, so it fails both when the name is not in the bundle and when the
    /// entry exists but its four bytes do not decode. In the second case the texture fails on its
    /// own as well.
    /// </summary>
    [Fact]
    public void A_sheet_whose_texture_is_missing_or_broken_fails_with_a_reason()
    {
        var bundle = AssetBundle.Open(new BundleWriter()
            .AddText("lost", "{\"texture\":\"nowhere\",\"sprites\":[]}", AssetKind.SpriteSheet)
            .Add("junk", AssetKind.Texture, new byte[] { 1, 2, 3, 4 })
            .AddText("broken", "{\"texture\":\"junk\",\"sprites\":[]}", AssetKind.SpriteSheet)
            .ToArray());

        Assert.Null(bundle.LoadAsset("lost"));
        Assert.True(_engine.Logged("nowhere is not in the bundle", LogKind.Error));
        Assert.Null(bundle.LoadAsset("broken"));
        Assert.Null(bundle.LoadAsset("junk"));
    }
}
