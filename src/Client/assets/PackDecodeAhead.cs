using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Opens and decodes, ahead of their turn, the bundles of the packs a scene loads (the one starting now among them,
/// while its checks run), as the device holds them from an earlier start, so that the load of such a pack finds each
/// bundle open and decoded (see
/// <see cref="AssetBundle.FindOpen"/>). It only reads: nothing is requested and nothing is written, so every pack
/// still goes through its own checks; a bundle the check replaces on the device no longer matches the file it was
/// opened from, the load opens the new one, and <see cref="Release"/> closes the early one. Until a load takes a
/// bundle opened here, no template or other load sees it. A pack whose files are
/// not all there yet (a first start, a zip not unpacked) is passed over, as are bundles that hold only templates:
/// their decoding is short and their load closes them once copied. One bundle decodes at a time, on workers.
/// </summary>
public sealed class PackDecodeAhead
{
    private readonly object m_gate = new();
    private readonly List<AssetBundle> m_opened = new();
    private volatile bool m_released;

    /// <summary>The bundles opened here so far (none once released).</summary>
    public IReadOnlyList<AssetBundle> Opened
    {
        get
        {
            lock (m_gate)
            {
                return m_opened.ToArray();
            }
        }
    }

    /// <summary>The work on the workers; it ends once every bundle of the packs is decoded or passed over.</summary>
    public Task Work { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Starts on <paramref name="modes"/>, descriptions of the packs in loading order that no load has scanned
    /// (each is scanned here, on the calling thread); packs that live only on the device are taken as well.
    /// </summary>
    public void Start(IEnumerable<IAssetLoadMode> modes)
    {
        var packs = new List<(IAssetLoadMode mode, string folder)>();
        foreach (IAssetLoadMode mode in modes)
        {
            try
            {
                mode.ScanningAssert();
            }
            catch (Exception ex)
            {
                // the pack's own load scans it again and reports
                Log.Warning("PackDecodeAhead: " + ex.Message);
                continue;
            }
            packs.Add((mode, AssetBundleManifestLoad.LocalFolder(mode)));
        }
        Work = Task.Run(async () =>
        {
            foreach (var (mode, folder) in packs)
            {
                foreach (var (path, offset) in Bundles(mode, folder))
                {
                    if (m_released)
                    {
                        return;
                    }
                    await DecodeOne(path, offset).ConfigureAwait(false);
                }
            }
        });
    }

    // the bundles of a pack as its load would open them from the device; none when a file is missing
    private static List<(string path, long offset)> Bundles(IAssetLoadMode mode, string folder)
    {
        var found = new List<(string, long)>();
        try
        {
            string zip = mode.GetAssetBundleZipFile();
            if (!string.IsNullOrEmpty(zip) && !AssetUtil.Exists(folder, AssetBundleManifestLoad.LastSegment(zip) + ".bak"))
            {
                return found;
            }
            List<string> names;
            if (mode.IsUseAssetBundleManifestDependencies())
            {
                string mainPath = AssetUtil.GetContainedPath(folder, mode.GetAssetBundleName());
                if (mainPath == null || !File.Exists(mainPath))
                {
                    return found;
                }
                AssetBundle main = AssetBundle.Open(mainPath, mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(mainPath) : 0);
                AssetBundleManifest manifest;
                try
                {
                    manifest = main.LoadAsset<AssetBundleManifest>(mode.GetAssetBundleManifestName());
                }
                finally
                {
                    main.Unload(true);
                }
                if (manifest == null)
                {
                    return found;
                }
                names = PackLoadOpen.LoadList(mode, manifest);
            }
            else
            {
                names = mode.GetAssetName();
            }
            foreach (string name in names)
            {
                string path = AssetUtil.GetContainedPath(folder, name);
                if (path == null || !File.Exists(path))
                {
                    return new List<(string, long)>();
                }
                found.Add((path, mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(path) : 0));
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            // the pack's load reads the same files and reports what is wrong
            found.Clear();
        }
        return found;
    }

    private async Task DecodeOne(string path, long offset)
    {
        if (AssetBundle.IsOpen(path, offset))
        {
            return;
        }
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.OpenAhead(path, offset);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }
        if (bundle.Entries.All(e => e.Kind == AssetKind.ViewTemplate))
        {
            bundle.Unload(true);
            return;
        }
        lock (m_gate)
        {
            if (m_released)
            {
                bundle.Unload(true);
                return;
            }
            m_opened.Add(bundle);
        }
        await bundle.DecodeAhead().ConfigureAwait(false);
    }

    /// <summary>
    /// Stops opening more and closes, with what was decoded, the bundles opened here that no load took (see
    /// <see cref="AssetBundle.FindOpen"/>): one whose file was replaced since, or whose load had opened the file
    /// before. Call it once the scene's packs are loaded (or given up); the bundles the loads took are theirs.
    /// </summary>
    public void Release()
    {
        List<AssetBundle> opened;
        lock (m_gate)
        {
            m_released = true;
            opened = m_opened.ToList();
            m_opened.Clear();
        }
        foreach (AssetBundle bundle in opened)
        {
            if (bundle.IsAhead)
            {
                bundle.Unload(true);
            }
        }
    }
}
