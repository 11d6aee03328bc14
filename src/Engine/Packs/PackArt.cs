namespace Norva.Engine;

/// <summary>One asset an art compiler makes: a texture (PNG bytes), a sprite sheet (JSON) or a sound (WAV) for the bundle.</summary>
public readonly record struct ArtAsset(string Name, AssetKind Kind, byte[] Bytes);

/// <summary>
/// Draws an art folder (vector pictures and the data file beside them) into bundle assets. The engine has no
/// rasteriser of its own: the pack-build tools bring one, so the client itself only ever loads pictures.
/// </summary>
public interface IArtCompiler
{
    /// <summary>The assets of one art folder, in a fixed order; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    IReadOnlyList<ArtAsset> Compile(string folder);
}

/// <summary>Art folders inside a bundle's content: a folder with an <see cref="DataFile"/> becomes the assets its compiler makes.</summary>
public static class PackArt
{
    public const string DataFile = "art.json";

    /// <summary>The data file of a sound folder, whose recipes the same compiler renders into audio assets.</summary>
    public const string SoundDataFile = "sounds.json";

    public static bool IsArtFolder(string dir) => File.Exists(Path.Combine(dir, DataFile)) || File.Exists(Path.Combine(dir, SoundDataFile));

    /// <summary>
    /// Whether a file of an art folder is what its compiler draws from (the data files and the drawings); any other
    /// file there (a conf file beside the pictures) is content like any other and ships as it is.
    /// </summary>
    public static bool IsArtSource(string fileName) =>
        fileName == DataFile || fileName == SoundDataFile || fileName.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The art folders below a bundle folder (not inside nested bundles, but inside other art folders), in ordinal order of their paths.</summary>
    public static IEnumerable<string> FoldersOf(string bundleDir, ISet<string> bundleDirs)
    {
        var found = new List<string>();
        void Walk(string dir)
        {
            foreach (string sub in Directory.EnumerateDirectories(dir))
            {
                if (bundleDirs.Contains(sub) || Path.GetFileName(sub).StartsWith('.'))
                {
                    continue;
                }
                if (IsArtFolder(sub))
                {
                    found.Add(sub);
                }
                Walk(sub);
            }
        }
        Walk(bundleDir);
        return found.OrderBy(d => Path.GetRelativePath(bundleDir, d).Replace('\\', '/'), StringComparer.Ordinal);
    }

    /// <summary>Adds the assets of every art folder of the bundle folder; without a compiler an art folder is an error.</summary>
    public static void AddTo(BundleSource bundle, string bundleDir, ISet<string> bundleDirs, IArtCompiler art)
    {
        if (IsArtFolder(bundleDir))
        {
            throw new InvalidDataException("bundle " + bundle.Name + ": its art belongs in a sub-folder, not beside " + PackBuilder.BundleFile);
        }
        foreach (string folder in FoldersOf(bundleDir, bundleDirs))
        {
            if (art == null)
            {
                throw new InvalidDataException("bundle " + bundle.Name + ": the art folder " + folder
                    + " needs an art compiler (build the pack with tools/PackBuilder, which draws the art)");
            }
            foreach (var a in art.Compile(folder))
            {
                bundle.Add(a.Name, a.Kind, a.Bytes);
            }
        }
    }
}
