/*
 * Checks the static asset store and the file helpers of AssetUtil. Assets are kept in m_dicAssets
 * by a group number and then a name, and the tests follow them from SetAsset through GetAsset to
 * the two ways of destroying them. The file tests save, delete and hash below a "pack" folder in
 * the temporary base folder. Warnings are read back from the step engine, which also drives the
 * end of a frame.
 */
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class AssetUtilTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    [Fact]
    public void Lookups_warn_about_the_group_then_the_name_then_a_destroyed_object()
    {
        // After these calls, with an empty key and then a null asset, group 5 exists. The lookup
        // therefore gets as far as the name and warns about strKey, while group 6 fails one step
        // earlier with iType.
        AssetUtil.SetAsset(5, "", new TextAsset("x", new byte[0]));
        AssetUtil.SetAsset(5, "nothing", null);
        Assert.Null(AssetUtil.GetAsset(5, "any"));
        Assert.True(_engine.Logged("AssetUtil GetAsset() strKey=any not exists", LogKind.Warning));
        Assert.Null(AssetUtil.GetAsset(6, "any"));
        Assert.True(_engine.Logged("AssetUtil GetAsset() iType=6 not exists", LogKind.Warning));

        var first = new TextAsset("a", new byte[] { 1 });
        var second = new TextAsset("a", new byte[] { 2 });
        AssetUtil.SetAsset(2, "a", first);
        // Storing under a name already in use replaces the asset.
        AssetUtil.SetAsset(2, "a", second);
        Assert.Same(second, AssetUtil.GetAsset(2, "a"));

        var go = new SceneObject("copy");
        AssetUtil.SetAsset(2, "copy", go);
        // The entry is still in the store, but its object is gone, so the lookup returns null with
        // a warning of its own.
        EngineObject.DestroyImmediate(go);
        Assert.Null(AssetUtil.GetAsset(2, "copy"));
        Assert.True(_engine.Logged("AssetUtil GetAsset() asset not exists", LogKind.Warning));
    }

    [Fact]
    public void Destroying_a_group_destroys_its_scene_objects_at_frame_end_and_keeps_the_group()
    {
        var go = new SceneObject("template");
        var clip = new TextAsset("clip", new byte[0]);
        AssetUtil.SetAsset(2, "template", go);
        AssetUtil.SetAsset(2, "clip", clip);
        // Group 99 is the control: it must come through the destruction of group 2 untouched.
        AssetUtil.SetAsset(99, "kept", new SceneObject("kept"));
        // The open bundle is not passed to DestroyAsset, yet it must be unloaded by that call.
        var bundle = AssetBundle.Open(new BundleWriter().AddText("t", "x").ToArray());

        AssetUtil.DestroyAsset(2);

        Assert.True(go.IsDestroyPending);
        Assert.False(go.IsDestroyed);
        // Destruction is only pending until the frame ends, so the object changes state across
        // this step.
        _engine.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(AssetUtil.m_dicAssets.ContainsKey(2));
        Assert.Empty(AssetUtil.m_dicAssets[2]);
        Assert.NotNull(AssetUtil.GetAsset(99, "kept"));
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void Destroying_everything_destroys_scene_objects_at_once_and_removes_the_groups()
    {
        var go = new SceneObject("template");
        AssetUtil.SetAsset(2, "template", go);
        AssetUtil.SetAsset(99, "text", new TextAsset("text", new byte[0]));

        // This form takes no group and needs no engine step. The groups themselves go too, which
        // is why the lookup below warns about iType and not about the name.
        AssetUtil.DestoryAsset();

        Assert.True(go.IsDestroyed);
        Assert.Null(AssetUtil.GetAsset(2, "template"));
        Assert.True(_engine.Logged("AssetUtil GetAsset() iType=2 not exists", LogKind.Warning));
        Assert.Empty(AssetUtil.m_dicAssets);
    }

    /// <summary>
    /// The rejected names climb out with "..", start at the root, use a backslash or a drive-style
    /// colon, or are empty. "sub/../../escape" begins inside the folder but resolves to one level
    /// above it.
    /// </summary>
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("sub/dir/file", true)]
    [InlineData("../escape", false)]
    [InlineData("sub/../../escape", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..\\escape", false)]
    [InlineData("c:evil", false)]
    [InlineData("", false)]
    public void File_names_from_packs_must_stay_inside_the_folder(string name, bool allowed)
    {
        string folder = Path.Combine(_base.Root, "pack") + "/";

        // The exception is captured instead of asserted here because the allowed names expect
        // none.
        var save = Record.Exception(() => AssetUtil.SaveAssetBundle(new byte[] { 1, 2 }, folder, name));

        if (allowed)
        {
            Assert.Null(save);
            Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(Path.Combine(folder, name)));
            AssetUtil.Delete(folder, name);
            Assert.False(File.Exists(Path.Combine(folder, name)));
        }
        else
        {
            Assert.IsAssignableFrom<IOException>(save);
            // The folder is "pack" below the root, so "../escape" would land exactly here.
            Assert.False(File.Exists(Path.Combine(_base.Root, "escape")));
            // Planting a file at the escape target shows that Delete leaves it alone. Unlike
            // saving, Delete does not throw; it logs a warning.
            File.WriteAllText(Path.Combine(_base.Root, "escape"), "stays");
            AssetUtil.Delete(folder, name);
            Assert.True(File.Exists(Path.Combine(_base.Root, "escape")));
            Assert.True(_engine.Logged("AssetUtil Delete Exception :", LogKind.Warning));
        }
    }

    [Fact]
    public void File_hashes_are_lower_case_md5_with_markers_for_missing_and_unreadable_files()
    {
        string folder = Path.Combine(_base.Root, "pack") + "/";
        // The same variable goes through the calls by reference, so each result overwrites the one
        // before.
        string hash = null;
        AssetUtil.GetAssetHash(folder, "missing", ref hash);
        Assert.Equal("1111", hash);

        _base.Write("pack/empty", new byte[0]);
        AssetUtil.GetAssetHash(folder, "empty", ref hash);
        // This is the MD5 of zero bytes: an empty file has a real hash and gets no marker.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", hash);

        Directory.CreateDirectory(Path.Combine(folder, "dir"));
        // A directory counts as missing, since there is no file of that name.
        AssetUtil.GetAssetHash(folder, "dir", ref hash);
        Assert.Equal("1111", hash);

        _base.Write("pack/locked", "x");
        // Removing the permissions this way needs a Unix file system, and root can read the file
        // regardless, so the step is skipped in both cases.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            File.SetUnixFileMode(Path.Combine(folder, "locked"), UnixFileMode.None);
            AssetUtil.GetAssetHash(folder, "locked", ref hash);
            Assert.Equal("2222", hash);
            Assert.True(_engine.Logged("AssetUtil GetAssetHash Exception :", LogKind.Warning));
        }
        // A path that leaves the folder gets the unreadable marker "2222", not the missing marker
        // "1111", although no such file was created.
        AssetUtil.GetAssetHash(folder, "../outside", ref hash);
        Assert.Equal("2222", hash);
    }
}
