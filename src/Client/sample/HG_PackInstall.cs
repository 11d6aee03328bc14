using System.Security.Cryptography;
using System.Text;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The template game's pack ships as content ("Packs/hg_game" beside the client, its art already drawn into pictures
/// and sheet files when the client was built) and is built into the cache folder ("hg_game", where its pack
/// description points) by the pack builder when it is missing or older than the content. So the game runs offline,
/// with no resource server.
/// </summary>
public static class HG_PackInstall
{
    public const string CONTENT_FOLDER = "Packs/hg_game";
    public const string PACK_FOLDER = "hg_game";
    private const string StampFile = "content.md5";

    /// <summary>The shipped content; tests point it elsewhere.</summary>
    internal static string ContentRoot = null;

    static HG_PackInstall()
    {
        ProcessState.Register(ResetOrder.Client, () => ContentRoot = null);
    }

    public static string GetContentFolder() => ContentRoot ?? Path.Combine(AppPaths.InstallFolder, CONTENT_FOLDER);

    public static string GetPackFolder() => Path.Combine(AppPaths.TemporaryCachePath, PACK_FOLDER);

    /// <summary>
    /// Builds the pack when its stamp does not match the content, or always with <paramref name="rebuild"/> (the stamp
    /// covers the content, not the built files: a bundle gone bad in the cache is found only when it is opened); false
    /// (logged) when there is no content or the build fails.
    /// </summary>
    public static bool Ensure(bool rebuild = false)
    {
        string content = GetContentFolder();
        if (!Directory.Exists(content))
        {
            Log.Error("HG_PackInstall: no pack content at " + content);
            return false;
        }
        string stamp = Fingerprint(content);
        string pack = GetPackFolder();
        string stampPath = Path.Combine(pack, StampFile);
        if (!rebuild && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
        {
            return true;
        }
        string building = pack + ".building";
        try
        {
            if (Directory.Exists(building))
            {
                Directory.Delete(building, true);
            }
            PackBuilder.Build(content, new PackBuildOptions { OutputFolder = building });
            File.WriteAllText(Path.Combine(building, StampFile), stamp);
            // the old pack goes only once the new one is complete
            if (Directory.Exists(pack))
            {
                Directory.Delete(pack, true);
            }
            Directory.Move(building, pack);
            Log.Info("HG_PackInstall: pack built into " + pack);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("HG_PackInstall: pack build failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>MD5 over the content's relative file names and bytes, in ordinal order.</summary>
    internal static string Fingerprint(string content)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (string file in Directory.GetFiles(content, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            md5.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(content, file).Replace('\\', '/') + "\n"));
            md5.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexString(md5.GetHashAndReset());
    }
}
