using Norva.Client.common;
using Norva.Engine;
using Norva.Peers.slot;

namespace Norva.Desktop;

/// <summary>
/// The folder the offline resource peer serves, built from the shipped packs: kept from the last start while the
/// packs and the code that builds them are the same, so a second start does not build it again.
/// </summary>
public static class BuiltSite
{
    /// <summary>
    /// Builds <paramref name="site"/> from <paramref name="packs"/> with <paramref name="build"/> unless the site
    /// there was built from the same files by the same code; true when it was built now.
    /// </summary>
    public static bool BuildUnlessCurrent(string packs, string site, Action<string, string> build)
    {
        string stampPath = site + ".built";
        string stamp = Stamp(packs);
        if (Directory.Exists(site) && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
        {
            return false;
        }
        // a build cut short leaves no stamp, so the next start builds again
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(stampPath)));
        File.Delete(stampPath);
        if (Directory.Exists(site))
        {
            Directory.Delete(site, true);
        }
        build(packs, site);
        File.WriteAllText(stampPath, stamp);
        return true;
    }

    // every shipped pack file by path, size and time, and the code that builds and serves the packs
    private static string Stamp(string packs)
    {
        var text = new System.Text.StringBuilder();
        foreach (Type t in new[] { typeof(PackBuilder), typeof(SlotResources), typeof(BuiltSite), typeof(Tools) })
        {
            text.Append(t.Assembly.ManifestModule.ModuleVersionId).Append('\n');
        }
        foreach (string file in Directory.EnumerateFiles(packs, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append(Path.GetRelativePath(packs, file)).Append(' ').Append(info.Length).Append(' ').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return text.ToString();
    }
}
