using System.Security.Cryptography;
using System.Text;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// A pack that ships as content (a folder below "Packs" beside the client, its art already drawn into pictures and
/// sheet files when the client was built) and is built into a folder of the cache, where its pack description points,
/// by the pack builder when it is missing or older than the content. So what it holds needs no resource server.
/// </summary>
public sealed class ContentPackInstall
{
    private const string StampFile = "content.md5";

    private readonly string _contentFolder;
    private readonly string _packFolder;
    private readonly string _who;

    /// <param name="contentFolder">The content below the install folder ("Packs/..."), as shipped.</param>
    /// <param name="packFolder">The folder below the cache folder the pack is built into.</param>
    /// <param name="who">Names the pack in the log.</param>
    public ContentPackInstall(string contentFolder, string packFolder, string who)
    {
        _contentFolder = contentFolder;
        _packFolder = packFolder;
        _who = who;
    }

    /// <summary>The shipped content; tests point it elsewhere (null: the install folder's).</summary>
    public string ContentRoot { get; set; }

    public string GetContentFolder() => ContentRoot ?? Path.Combine(AppPaths.InstallFolder, _contentFolder);

    public string GetPackFolder() => Path.Combine(AppPaths.TemporaryCachePath, _packFolder);

    /// <summary>
    /// Builds the pack when its stamp does not match the content, or always with <paramref name="rebuild"/> (the stamp
    /// covers the content, not the built files: a bundle gone bad in the cache is found only when it is opened); false
    /// (logged) when there is no content or the build fails.
    /// </summary>
    public bool Ensure(bool rebuild = false)
    {
        string content = GetContentFolder();
        if (!Directory.Exists(content))
        {
            Log.Error(_who + ": no pack content at " + content);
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
            Log.Info(_who + ": pack built into " + pack);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(_who + ": pack build failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>MD5 over the content's relative file names and bytes, in ordinal order.</summary>
    public static string Fingerprint(string content)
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
