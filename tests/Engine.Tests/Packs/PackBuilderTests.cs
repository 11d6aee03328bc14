/*
 * Builds packs from a small content folder, or from bundle sources made in memory, and checks what
 * the builder leaves on disk. WriteContent lays the sources below a temporary base folder, Options
 * names an output folder beside them, and PackBuilder.Build joins the two. The results are then
 * read back through AssetBundle, BundleManifestFile and ZipFile, so names, kinds, order and hashes
 * are compared with the written files. xUnit makes a new instance of the class for every test
 * case, so no case sees the fixture objects of another.
 */
using System.IO.Compression;
using System.Text;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Packs;

public sealed class PackBuilderTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// One RGBA pixel: 1 x 1 x 4 gives the four bytes. It is really encoded, so the atlas is a
    /// readable picture.
    /// </summary>
    private static readonly byte[] Png = ImageEncoder.EncodePng(new ImageData(1, 1, new byte[4]));

    private void WriteContent()
    {
        // The folder that holds a bundle.json becomes a bundle named by its path below the content
        // folder, here common and ui/main. An empty object is enough.
        _base.Write("content/common/bundle.json", "{}");
        _base.Write("content/common/fonts/title.ttf", new byte[] { 0, 1, 0, 0 });
        _base.Write("content/common/texts.txt", "hello");
        // The dependency is what the manifest must later report for ui/main. The kinds entry turns
        // raw.json into Binary by its file name.
        _base.Write("content/ui/main/bundle.json", "{ \"dependencies\": [\"common\"], \"kinds\": { \"raw.json\": \"Binary\" } }");
        _base.Write("content/ui/main/UI_Root.view.json", "{ \"name\": \"UI_Root\", \"rect\": {} }");
        _base.Write("content/ui/main/atlas.png", Png);
        // The sheet names its texture as atlas, without the extension, because assets are known by
        // their bare names. The picture has to be in the same bundle.
        _base.Write("content/ui/main/ui_sheet.sheet.json", "{ \"texture\": \"atlas\", \"sprites\": [ { \"name\": \"dot\", \"rect\": [0, 0, 1, 1] } ] }");
        // The subfolder does not enter the asset name, which is just click, but it does count in
        // the sort order.
        _base.Write("content/ui/main/sfx/click.wav", new byte[] { 9 });
        _base.Write("content/ui/main/idle.anim.json", "{ \"length\": 2 }");
        _base.Write("content/ui/main/raw.json", "[1]");
        _base.Write("content/ui/main/data.bytes", new byte[] { 7, 7 });
    }

    /// <summary>
    /// Each build can be given a folder of its own, so several outputs can stand side by side
    /// within one test.
    /// </summary>
    private PackBuildOptions Options(string output = "site") => new()
    {
        OutputFolder = Path.Combine(_base.Root, output),
        BundleFolder = "Norva_Res/Version_1",
        Md5ListPath = "Norva_Res/Version_1/game/demo/demo.dat",
        ZipPath = "Norva_Res/Version_1/game/demo/demo.zip",
    };

    [Fact]
    public void A_content_folder_becomes_the_served_layout_with_manifest_md5_list_and_zip()
    {
        WriteContent();

        var result = PackBuilder.Build(Path.Combine(_base.Root, "content"), Options());

        string root = Path.Combine(_base.Root, "site", "Norva_Res", "Version_1");
        Assert.Equal(root, result.BundleRoot);
        Assert.Equal(new[] { "common", "ui/main" }, result.Bundles.Select(b => b.Name));
        foreach (string f in new[] { "AssetBundles", "AssetBundles.manifest", "common", "common.manifest", "ui/main", "ui/main.manifest" })
        {
            Assert.True(File.Exists(Path.Combine(root, f)), f);
        }

        // Upper case sorts before lower case, so UI_Root comes before atlas. The sound sorts as
        // sfx/click.wav, which puts click after raw and before ui_sheet.
        var ui = AssetBundle.Open(Path.Combine(root, "ui/main"));
        // assets in the order of their paths below the bundle folder
        Assert.Equal(new[] { "UI_Root", "atlas", "data", "idle", "raw", "click", "ui_sheet" }, ui.GetAllAssetNames());
        Assert.Equal(AssetKind.ViewTemplate, ui.GetKind("UI_Root"));
        Assert.Equal(AssetKind.Texture, ui.GetKind("atlas"));
        Assert.Equal(AssetKind.SpriteSheet, ui.GetKind("ui_sheet"));
        Assert.Equal(AssetKind.Audio, ui.GetKind("click"));
        Assert.Equal(AssetKind.AnimationClip, ui.GetKind("idle"));
        Assert.Equal(AssetKind.Binary, ui.GetKind("raw"));
        Assert.Equal(AssetKind.Binary, ui.GetKind("data"));
        Assert.Equal(AssetKind.Font, AssetBundle.Open(Path.Combine(root, "common")).GetKind("title"));

        // The file AssetBundles is itself a bundle, and the manifest of the others is loaded from
        // it like an ordinary asset.
        var main = AssetBundle.Open(Path.Combine(root, "AssetBundles"));
        var manifest = main.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        Assert.Equal(new[] { "common", "ui/main" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "common" }, manifest.GetDirectDependencies("ui/main"));
        // A bundle's hash is the MD5 of its whole file. The same value has to appear in the
        // manifest asset and in the text file beside the bundle.
        Assert.Equal(PackBuilder.FileMd5(Path.Combine(root, "ui/main")), manifest.GetAssetBundleHash("ui/main"));
        Assert.Equal(manifest.GetAssetBundleHash("ui/main"), BundleManifestFile.ReadHash(File.ReadAllText(Path.Combine(root, "ui/main.manifest"))));
        Assert.Equal(PackBuilder.FileMd5(Path.Combine(root, "AssetBundles")), BundleManifestFile.ReadHash(File.ReadAllText(Path.Combine(root, "AssetBundles.manifest"))));

        // Each line is a name, a space and an MD5. The split is made at the last space, so a name
        // with spaces would still be read whole.
        string[] lines = File.ReadAllText(result.Md5ListFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "AssetBundles", "AssetBundles.manifest", "common", "common.manifest", "ui/main", "ui/main.manifest", "demo.zip" },
            lines.Select(l => l[..l.LastIndexOf(' ')]));
        foreach (string line in lines)
        {
            string name = line[..line.LastIndexOf(' ')];
            // The zip is listed by its bare name and is not looked for below the bundle root, so
            // its path comes from the result.
            string file = name == "demo.zip" ? result.ZipFile : Path.Combine(root, name);
            Assert.Equal(PackBuilder.FileMd5(file), line[(line.LastIndexOf(' ') + 1)..]);
        }

        using var zip = ZipFile.OpenRead(result.ZipFile);
        Assert.Equal(new[] { "AssetBundles", "AssetBundles.manifest", "common", "common.manifest", "ui/main", "ui/main.manifest" }, zip.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void The_same_content_builds_the_same_bytes_and_a_prefix_puts_the_file_name_in_front()
    {
        WriteContent();
        // The two builds differ only in the output folder, so equal bytes also show that the
        // output path does not get into the zip or the list.
        var a = PackBuilder.Build(Path.Combine(_base.Root, "content"), Options("a"));
        var b = PackBuilder.Build(Path.Combine(_base.Root, "content"), Options("b"));
        Assert.Equal(File.ReadAllBytes(a.ZipFile), File.ReadAllBytes(b.ZipFile));
        Assert.Equal(File.ReadAllBytes(a.Md5ListFile), File.ReadAllBytes(b.Md5ListFile));

        var options = Options("c");
        options.Prefix = true;
        // Only the chosen bundle and its .manifest go into the zip. ZipMainBundle has to be off
        // too, or AssetBundles would be expected beside them.
        options.ZipBundles = new[] { "common" };
        options.ZipMainBundle = false;
        var c = PackBuilder.Build(Path.Combine(_base.Root, "content"), options);

        var ui = c.Get("ui/main");
        byte[] file = File.ReadAllBytes(ui.FilePath);
        // The prefix is the last part of the bundle name: ui/main gives main, which is four bytes
        // in UTF-8. All offsets of 4 below come from that.
        Assert.Equal("main", Encoding.UTF8.GetString(file, 0, 4));
        // The hash is that of the bundle without its prefix, so it equals the hash of the
        // unprefixed build.
        Assert.Equal(a.Get("ui/main").Hash, ui.Hash);
        Assert.Equal(ui.Hash, PackBuilder.Md5(file.AsSpan(4)));
        Assert.NotNull(AssetBundle.Open(ui.FilePath, 4));
        using var zip = ZipFile.OpenRead(c.ZipFile);
        Assert.Equal(new[] { "common", "common.manifest" }, zip.Entries.Select(e => e.FullName));
    }

    [Theory]
    [InlineData("cycle", "cycle")]
    [InlineData("missing dependency", "does not have")]
    [InlineData("bad name", "not a plain relative name")]
    [InlineData("twice", "used twice")]
    [InlineData("sheet without texture", "not in the same bundle")]
    [InlineData("broken template", "bundle a, asset v")]
    [InlineData("manifest asset", "written by the builder only")]
    public void Content_that_cannot_make_a_sound_pack_is_refused(string fault, string message)
    {
        // The default arm serves the "manifest asset" row, so a new row needs an arm of its own or
        // it will test that case again.
        var bundles = fault switch
        {
            "cycle" => new[] { new BundleSource("a", "b"), new BundleSource("b", "a") },
            "missing dependency" => new[] { new BundleSource("a", "z") },
            "bad name" => new[] { new BundleSource("../a") },
            "twice" => new[] { new BundleSource("a").AddText("x", "1").Add("x", AssetKind.Texture, Png) },
            "sheet without texture" => new[] { new BundleSource("a").AddText("s", "{\"texture\":\"t\"}", AssetKind.SpriteSheet) },
            "broken template" => new[] { new BundleSource("a").AddText("v", "{\"nam\":1}", AssetKind.ViewTemplate) },
            _ => new[] { new BundleSource("a").AddText("m", "{}", AssetKind.Manifest) },
        };
        // Two exception types are accepted, so the exception is recorded instead of asserted by
        // type. If nothing is thrown, ex is null, the pattern does not match and the next line
        // fails before ex.Message is read.
        var ex = Record.Exception(() => PackBuilder.Build(bundles, Options()));
        Assert.True(ex is InvalidDataException or ArgumentException, ex?.GetType().Name);
        Assert.Contains(message, ex.Message);
    }
}
