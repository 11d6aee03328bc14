/*
 * Checks that BuiltSite.BuildUnlessCurrent runs its build callback on a first call and again after
 * a change to the packs or to the built output. The theory calls it twice with one named change in
 * between, then compares the returned flag, the callback count and the text the last build wrote.
 */
using Norva.Desktop;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>The offline resource peer's folder is built once and kept while the shipped packs stay the same.</summary>
public sealed class BuiltSiteTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    public void Dispose() => _base.Dispose();

    public static TheoryData<string> Changes => new() { "none", "a file changed", "a file added", "the site gone", "a build cut short" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_site_is_built_again_only_when_the_packs_or_the_site_changed(string change)
    {
        string packs = Path.GetDirectoryName(_base.Write("packs/game/bundle.json", "{}"));
        // Write's path names bundle.json, so it takes two steps up, past game, to reach the packs
        // folder.
        packs = Path.GetDirectoryName(packs);
        string site = Path.Combine(_base.Root, "cache", "site");
        int builds = 0;
        void Build(string from, string to)
        {
            builds++;
            Directory.CreateDirectory(to);
            File.WriteAllText(Path.Combine(to, "served.txt"), "build " + builds);
        }

        Assert.True(BuiltSite.BuildUnlessCurrent(packs, site, Build));
        switch (change)
        {
            case "a file changed":
                _base.Write("packs/game/bundle.json", "{ \"changed\": true }");
                break;
            case "a file added":
                _base.Write("packs/game/art/new.png", "png");
                break;
            case "the site gone":
                Directory.Delete(site, true);
                break;
            case "a build cut short":
                // The marker lies beside the site folder, not in it: with the marker gone, even an
                // intact site must be built again.
                File.Delete(site + ".built");
                break;
        }
        bool again = BuiltSite.BuildUnlessCurrent(packs, site, Build);

        Assert.Equal(change != "none", again);
        // "none" leaves one build and "build 1" in the site; each other case gives two and "build
        // 2".
        Assert.Equal(change == "none" ? 1 : 2, builds);
        Assert.Equal("build " + builds, File.ReadAllText(Path.Combine(site, "served.txt")));
    }
}
