using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>One bundle to build: its name (may hold "/" folders), direct dependencies and assets.</summary>
public sealed class BundleSource
{
    public BundleSource(string name, params string[] dependencies)
    {
        Name = name;
        Dependencies = dependencies?.ToList() ?? new List<string>();
    }

    public string Name { get; }

    public List<string> Dependencies { get; }

    public List<(string Name, AssetKind Kind, byte[] Bytes)> Assets { get; } = new();

    public BundleSource Add(string name, AssetKind kind, byte[] bytes)
    {
        Assets.Add((name, kind, bytes));
        return this;
    }

    public BundleSource AddText(string name, string text, AssetKind kind = AssetKind.Text) => Add(name, kind, Encoding.UTF8.GetBytes(text));
}

/// <summary>How a pack is laid out below the output folder, which stands for the resource server's root.</summary>
public sealed class PackBuildOptions
{
    /// <summary>Folder that holds the served files; created when missing.</summary>
    public string OutputFolder { get; set; }

    /// <summary>Server folder of the bundles below the root ("" for the root itself), as a pack's bundle path names it.</summary>
    public string BundleFolder { get; set; } = string.Empty;

    public string MainBundleName { get; set; } = "AssetBundles";

    /// <summary>Name of the manifest asset inside the main bundle.</summary>
    public string ManifestName { get; set; } = "AssetBundleManifest";

    /// <summary>Path of the MD5 list below the root; null writes none.</summary>
    public string Md5ListPath { get; set; }

    /// <summary>Path of the pack zip below the root; null writes none.</summary>
    public string ZipPath { get; set; }

    /// <summary>Bundles the zip carries (each with its manifest file); null: all of them.</summary>
    public IReadOnlyCollection<string> ZipBundles { get; set; }

    /// <summary>The zip carries the main bundle and its manifest file too.</summary>
    public bool ZipMainBundle { get; set; } = true;

    /// <summary>Every bundle file starts behind a prefix as long as the UTF-8 bytes of its file name.</summary>
    public bool Prefix { get; set; }

    public CompressionLevel ZipCompression { get; set; } = CompressionLevel.Optimal;

    /// <summary>Draws the content's art folders; null: content with an art folder cannot be built.</summary>
    public IArtCompiler Art { get; set; }
}

/// <summary>A bundle as written: where it lies, its hash text (MD5 of the bundle bytes) and the MD5 of the whole file.</summary>
public sealed class BuiltBundle
{
    public string Name { get; init; }
    public string FilePath { get; init; }
    public string ManifestFilePath { get; init; }
    public string Hash { get; init; }
    public string FileMd5 { get; init; }
    public string ManifestFileMd5 { get; init; }
    public long Length { get; init; }
    public IReadOnlyList<string> Assets { get; init; }
    public IReadOnlyList<string> Dependencies { get; init; }
}

public sealed class PackBuildResult
{
    /// <summary>The folder the bundles were written to.</summary>
    public string BundleRoot { get; init; }
    public IReadOnlyList<BuiltBundle> Bundles { get; init; }
    public BuiltBundle MainBundle { get; init; }
    public string Md5ListFile { get; init; }
    public string ZipFile { get; init; }

    /// <summary>Bytes of all bundle files, the main bundle included.</summary>
    public long TotalBytes { get; init; }

    public BuiltBundle Get(string name) => Bundles.FirstOrDefault(b => b.Name == name);
}

/// <summary>
/// Turns content into a pack laid out as the resource server serves it: one file per bundle below the bundle folder,
/// a ".manifest" text file beside each, the main bundle with the pack's manifest, the MD5 list ("name md5" lines, LF)
/// and the pack zip. Output is the same bytes for the same input, so hashes change only when content does.
/// <para>Content folder: every folder with a "bundle.json" is a bundle named by its path below the content folder
/// ("name" in the file overrides; "dependencies" lists bundle names; "kinds" maps a file name to an asset kind).
/// Every other file in it and in its sub-folders that are no bundles is an asset named by its file name without the
/// kind's extension: .view.json view template, .anim.json animation clip, .sheet.json sprite sheet, .font.json sprite
/// font, .mat.json material, .mesh.json mesh, .video.json video clip, .png/.jpg texture,
/// .wav/.ogg/.mp3 audio, .ttf/.otf font, .txt/.json/.xml/.csv/.conf/.ini/.plist/.fnt/.yaml text, anything else binary.
/// In a sub-folder with an art data file the data and drawings give the textures and sheets an art compiler draws
/// from them (<see cref="PackArt"/>); its other files are assets as anywhere else.</para>
/// </summary>
public static class PackBuilder
{
    public const string BundleFile = "bundle.json";

    private static readonly DateTimeOffset ZipTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly (string ext, AssetKind kind)[] Extensions =
    {
        (".view.json", AssetKind.ViewTemplate),
        (".font.json", AssetKind.SpriteFont),
        (".anim.json", AssetKind.AnimationClip),
        (".sheet.json", AssetKind.SpriteSheet),
        (".mat.json", AssetKind.Material),
        (".mesh.json", AssetKind.Mesh),
        (".video.json", AssetKind.VideoClip),
        (".png", AssetKind.Texture), (".jpg", AssetKind.Texture), (".jpeg", AssetKind.Texture),
        (".wav", AssetKind.Audio), (".ogg", AssetKind.Audio), (".mp3", AssetKind.Audio),
        (".ttf", AssetKind.Font), (".otf", AssetKind.Font),
        (".txt", AssetKind.Text), (".json", AssetKind.Text), (".xml", AssetKind.Text), (".csv", AssetKind.Text),
        (".conf", AssetKind.Text), (".ini", AssetKind.Text), (".plist", AssetKind.Text), (".fnt", AssetKind.Text),
        (".yaml", AssetKind.Text), (".yml", AssetKind.Text), (".html", AssetKind.Text), (".htm", AssetKind.Text),
    };

    /// <summary>The kind an asset file has by its extension, and the asset name that follows.</summary>
    public static AssetKind KindOf(string fileName, out string assetName)
    {
        foreach (var (ext, kind) in Extensions)
        {
            if (fileName.Length > ext.Length && fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
            {
                assetName = fileName[..^ext.Length];
                return kind;
            }
        }
        string bare = Path.GetFileNameWithoutExtension(fileName);
        assetName = bare.Length > 0 ? bare : fileName;
        return AssetKind.Binary;
    }

    /// <summary>Reads the bundles of a content folder (see the class summary); <paramref name="art"/> draws its art folders.</summary>
    public static List<BundleSource> Scan(string contentFolder, IArtCompiler art = null)
    {
        string root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("content folder not found: " + contentFolder);
        }
        var bundleDirs = Directory.EnumerateFiles(root, BundleFile, SearchOption.AllDirectories)
            .Select(Path.GetDirectoryName).OrderBy(d => d, StringComparer.Ordinal).ToList();
        var isBundle = new HashSet<string>(bundleDirs, StringComparer.Ordinal);
        var result = new List<BundleSource>();
        foreach (string dir in bundleDirs)
        {
            string desc = Path.Combine(dir, BundleFile);
            string name = Path.GetRelativePath(root, dir).Replace('\\', '/');
            var deps = new List<string>();
            var kinds = new Dictionary<string, AssetKind>(StringComparer.Ordinal);
            try
            {
                using var doc = JsonFormat.Parse(File.ReadAllText(desc));
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException("not an object");
                }
                if (r.TryGetProperty("name", out var n))
                {
                    name = n.GetString();
                }
                if (r.TryGetProperty("dependencies", out var ds))
                {
                    deps.AddRange(ds.EnumerateArray().Select(d => d.GetString()));
                }
                if (r.TryGetProperty("kinds", out var ks))
                {
                    foreach (var k in ks.EnumerateObject())
                    {
                        kinds[k.Name] = Enum.Parse<AssetKind>(k.Value.GetString(), ignoreCase: true);
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or InvalidDataException or ArgumentException)
            {
                throw new InvalidDataException(desc + ": " + ex.Message, ex);
            }
            if (name == ".")
            {
                throw new InvalidDataException(desc + ": the content folder itself cannot be a bundle without a \"name\"");
            }
            var b = new BundleSource(name, deps.ToArray());
            foreach (string file in AssetFiles(dir, isBundle).OrderBy(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), StringComparer.Ordinal))
            {
                string fileName = Path.GetFileName(file);
                AssetKind kind = KindOf(fileName, out string assetName);
                if (kinds.TryGetValue(fileName, out var forced))
                {
                    kind = forced;
                }
                b.Add(assetName, kind, File.ReadAllBytes(file));
            }
            PackArt.AddTo(b, dir, isBundle, art);
            result.Add(b);
        }
        return result;
    }

    // an art folder's drawings become assets through its compiler; its other files are assets as they stand
    private static IEnumerable<string> AssetFiles(string dir, HashSet<string> bundleDirs)
    {
        bool art = PackArt.IsArtFolder(dir);
        foreach (string f in Directory.EnumerateFiles(dir))
        {
            string n = Path.GetFileName(f);
            if (n != BundleFile && !n.StartsWith('.') && !(art && PackArt.IsArtSource(n)))
            {
                yield return f;
            }
        }
        foreach (string sub in Directory.EnumerateDirectories(dir))
        {
            if (bundleDirs.Contains(sub) || Path.GetFileName(sub).StartsWith('.'))
            {
                continue;
            }
            foreach (string f in AssetFiles(sub, bundleDirs))
            {
                yield return f;
            }
        }
    }

    /// <summary>Builds the pack of a content folder.</summary>
    public static PackBuildResult Build(string contentFolder, PackBuildOptions options) => Build(Scan(contentFolder, options?.Art), options);

    /// <summary>Builds a pack from bundles in memory.</summary>
    public static PackBuildResult Build(IEnumerable<BundleSource> bundles, PackBuildOptions o)
    {
        if (o == null || string.IsNullOrWhiteSpace(o.OutputFolder))
        {
            throw new ArgumentException("an output folder is needed");
        }
        var list = bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        CheckName(o.MainBundleName, "main bundle");
        if (string.IsNullOrEmpty(o.ManifestName))
        {
            throw new ArgumentException("the manifest needs a name");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in list)
        {
            CheckName(b.Name, "bundle");
            if (b.Name == o.MainBundleName || !names.Add(b.Name))
            {
                throw new InvalidDataException("bundle name " + b.Name + " is used twice (or is the main bundle's)");
            }
        }
        foreach (var b in list)
        {
            foreach (string d in b.Dependencies)
            {
                if (!names.Contains(d))
                {
                    throw new InvalidDataException("bundle " + b.Name + " depends on " + d + ", which the pack does not have");
                }
            }
        }
        CheckCycles(list);

        string outRoot = Path.GetFullPath(o.OutputFolder);
        string bundleRoot = string.IsNullOrEmpty(o.BundleFolder) ? outRoot : Inside(outRoot, o.BundleFolder);
        Directory.CreateDirectory(bundleRoot);
        var manifest = new AssetBundleManifest(o.ManifestName);
        var built = new List<BuiltBundle>();
        foreach (var b in list)
        {
            var w = new BundleWriter();
            foreach (var a in b.Assets)
            {
                Validate(b, a.Name, a.Kind, a.Bytes);
                try
                {
                    w.Add(a.Name, a.Kind, a.Bytes);
                }
                catch (ArgumentException ex)
                {
                    throw new InvalidDataException("bundle " + b.Name + ": " + ex.Message, ex);
                }
            }
            var one = WriteBundle(bundleRoot, b.Name, w, b.Dependencies, b.Assets.Select(a => a.Name).ToList(), o.Prefix);
            manifest.Add(b.Name, one.Hash, b.Dependencies);
            built.Add(one);
        }
        var mainWriter = new BundleWriter().AddText(o.ManifestName, manifest.ToJson(), AssetKind.Manifest);
        var main = WriteBundle(bundleRoot, o.MainBundleName, mainWriter, Array.Empty<string>(), new[] { o.ManifestName }, o.Prefix);

        string zipFile = null;
        string zipMd5 = null;
        if (!string.IsNullOrEmpty(o.ZipPath))
        {
            zipFile = Inside(outRoot, o.ZipPath);
            Directory.CreateDirectory(Path.GetDirectoryName(zipFile));
            var inZip = built.Where(b => o.ZipBundles == null || o.ZipBundles.Contains(b.Name)).ToList();
            if (o.ZipMainBundle)
            {
                inZip.Add(main);
            }
            using (var fs = new FileStream(zipFile, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            {
                foreach (var (entry, path) in inZip.SelectMany(b => new[] { (b.Name, b.FilePath), (b.Name + BundleManifestFile.Extension, b.ManifestFilePath) })
                             .OrderBy(x => x.Item1, StringComparer.Ordinal))
                {
                    var e = zip.CreateEntry(entry, o.ZipCompression);
                    e.LastWriteTime = ZipTime;
                    using var es = e.Open();
                    using var src = File.OpenRead(path);
                    src.CopyTo(es);
                }
            }
            zipMd5 = FileMd5(zipFile);
        }

        string md5File = null;
        if (!string.IsNullOrEmpty(o.Md5ListPath))
        {
            md5File = Inside(outRoot, o.Md5ListPath);
            Directory.CreateDirectory(Path.GetDirectoryName(md5File));
            var sb = new StringBuilder();
            foreach (var b in new[] { main }.Concat(built))
            {
                sb.Append(b.Name).Append(' ').Append(b.FileMd5).Append('\n');
                sb.Append(b.Name).Append(BundleManifestFile.Extension).Append(' ').Append(b.ManifestFileMd5).Append('\n');
            }
            if (zipMd5 != null)
            {
                sb.Append(LastSegment(o.ZipPath)).Append(' ').Append(zipMd5).Append('\n');
            }
            File.WriteAllText(md5File, sb.ToString(), new UTF8Encoding(false));
        }
        return new PackBuildResult
        {
            BundleRoot = bundleRoot,
            Bundles = built,
            MainBundle = main,
            Md5ListFile = md5File,
            ZipFile = zipFile,
            TotalBytes = built.Sum(b => b.Length) + main.Length,
        };
    }

    /// <summary>The prefix that goes in front of a bundle file: as many bytes as the UTF-8 form of its file name.</summary>
    public static byte[] PrefixFor(string bundleName) => Encoding.UTF8.GetBytes(LastSegment(bundleName));

    /// <summary>MD5 of a file's bytes as 32 lower-case hex digits.</summary>
    public static string FileMd5(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static BuiltBundle WriteBundle(string root, string name, BundleWriter w, IReadOnlyList<string> deps, IReadOnlyList<string> assets, bool prefix)
    {
        byte[] body = w.ToArray();
        string hash = Md5(body);
        string file = Inside(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        using (var fs = new FileStream(file, FileMode.Create, FileAccess.Write))
        {
            if (prefix)
            {
                fs.Write(PrefixFor(name));
            }
            fs.Write(body);
        }
        string manifestFile = file + BundleManifestFile.Extension;
        File.WriteAllText(manifestFile, BundleManifestFile.Write(hash, deps, assets), new UTF8Encoding(false));
        return new BuiltBundle
        {
            Name = name,
            FilePath = file,
            ManifestFilePath = manifestFile,
            Hash = hash,
            FileMd5 = FileMd5(file),
            ManifestFileMd5 = FileMd5(manifestFile),
            Length = new FileInfo(file).Length,
            Assets = assets,
            Dependencies = deps,
        };
    }

    private static void Validate(BundleSource b, string name, AssetKind kind, byte[] bytes)
    {
        string where = "bundle " + b.Name + ", asset " + name;
        switch (kind)
        {
            case AssetKind.Manifest:
                throw new InvalidDataException(where + ": manifests are written by the builder only");
            case AssetKind.ViewTemplate:
                Wrap(where, () => ViewTemplate.Parse(TextAsset.DecodeUtf8(bytes), name));
                break;
            case AssetKind.SpriteSheet:
                var sheet = Wrap(where, () => SpriteSheetData.Parse(TextAsset.DecodeUtf8(bytes), name));
                if (!b.Assets.Any(a => a.Name == sheet.Texture && a.Kind == AssetKind.Texture))
                {
                    throw new InvalidDataException(where + ": the texture " + sheet.Texture + " is not in the same bundle");
                }
                break;
            case AssetKind.SpriteFont:
                var font = Wrap(where, () => SpriteFontData.Parse(TextAsset.DecodeUtf8(bytes), name));
                if (!b.Assets.Any(a => a.Name == font.Sheet && a.Kind == AssetKind.SpriteSheet))
                {
                    throw new InvalidDataException(where + ": the sprite sheet " + font.Sheet + " is not in the same bundle");
                }
                break;
            case AssetKind.AnimationClip:
                // the runtime's own reading, so a pack never carries motion data its loader refuses
                Wrap(where, () => MotionData.ParseAsset(TextAsset.DecodeUtf8(bytes), name));
                break;
        }
    }

    private static T Wrap<T>(string where, Func<T> check)
    {
        try
        {
            return check();
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException)
        {
            throw new InvalidDataException(where + ": " + ex.Message, ex);
        }
    }

    private static void CheckName(string name, string what)
    {
        bool bad = string.IsNullOrEmpty(name) || name.StartsWith('/') || name.EndsWith('/') || name.IndexOfAny(new[] { '\\', ':', '?', '#', '\0' }) >= 0
                   || name.Split('/').Any(s => s.Length == 0 || s == "." || s == "..") || name.EndsWith(BundleManifestFile.Extension, StringComparison.Ordinal);
        if (bad)
        {
            throw new InvalidDataException(what + " name \"" + name + "\" is not a plain relative name");
        }
    }

    private static void CheckCycles(List<BundleSource> list)
    {
        var byName = list.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        void Visit(string n, string from)
        {
            if (state.TryGetValue(n, out int s))
            {
                if (s == 1)
                {
                    throw new InvalidDataException("bundle dependencies form a cycle through " + n + " (from " + from + ")");
                }
                return;
            }
            state[n] = 1;
            foreach (string d in byName[n].Dependencies)
            {
                Visit(d, n);
            }
            state[n] = 2;
        }
        foreach (var b in list)
        {
            Visit(b.Name, b.Name);
        }
    }

    private static string Inside(string root, string relative)
    {
        string full = Path.GetFullPath(Path.Combine(root, relative.Replace('\\', '/')));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException("path " + relative + " leaves the output folder");
        }
        return full;
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
