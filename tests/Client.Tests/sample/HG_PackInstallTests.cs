/*
 * Calls HG_PackInstall.Ensure against the shipped content, a changed copy and a missing folder,
 * and looks at the cache folder afterwards. ContentRoot chooses the content and GetPackFolder
 * gives the place of the built bundles, which are opened to see what they contain.
 */
using Norva.Client.sample;
using Norva.Engine;
using Norva.Testing;
using Xunit;

namespace Norva.Client.Tests.sample;

/// <summary>The template game's pack built from its shipped content into the cache folder.</summary>
public sealed class HG_PackInstallTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    [Fact]
    public void Shipped_content_builds_once_and_again_only_when_it_changes()
    {
        Assert.True(HG_PackInstall.Ensure());
        // This file's write time serves as the sign of whether a build took place.
        string main = Path.Combine(HG_PackInstall.GetPackFolder(), "AssetBundles");
        Assert.True(File.Exists(main));
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(HG_PackInstall.GetPackFolder(), "hg_game"));
        Assert.Contains("HG_GamePanel", bundle.GetAllAssetNames());
        // The bundle is released before Ensure may write over its file.
        bundle.Unload(true);

        DateTime built = File.GetLastWriteTimeUtc(main);
        // Set back one day, so a rebuild would show even if it ran within the clock's resolution;
        // an unchanged time means the pack was kept.
        File.SetLastWriteTimeUtc(main, built.AddDays(-1));
        Assert.True(HG_PackInstall.Ensure());
        Assert.Equal(built.AddDays(-1), File.GetLastWriteTimeUtc(main));

        // a copy of the content with one more asset is rebuilt over the old pack
        string copy = _base.Copy(HG_PackInstall.GetContentFolder(), "content");
        File.WriteAllText(Path.Combine(copy, "hg_game", "extra.txt"), "more");
        HG_PackInstall.ContentRoot = copy;
        Assert.True(HG_PackInstall.Ensure());
        bundle = AssetBundle.LoadFromFile(Path.Combine(HG_PackInstall.GetPackFolder(), "hg_game"));
        // The asset name drops the extension: extra.txt is found as "extra".
        Assert.Contains("extra", bundle.GetAllAssetNames());
        bundle.Unload(true);
        // The folder used while building must be gone once the new pack is in place.
        Assert.False(Directory.Exists(HG_PackInstall.GetPackFolder() + ".building"));
    }

    [Fact]
    public void Missing_content_is_an_error_not_a_crash()
    {
        HG_PackInstall.ContentRoot = Path.Combine(_base.Root, "nothing");
        // The failure is reported by the return value and the log, so the caller has to check the
        // result.
        Assert.False(HG_PackInstall.Ensure());
        Assert.True(_engine.Logged("HG_PackInstall: no pack content at", LogKind.Error));
    }
}
