using System.Collections;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The pack loader's manifest comparison (downloaded packs): fetch the server's main bundle, compare the hashes its
/// manifest gives the wanted bundles with the local hash list (or the files' MD5 against the MD5 list) and put what
/// differs on the download list, after the main bundle itself, which comes down on every start.
/// </summary>
internal sealed class PackLoadComparison : PackLoadStep
{
    private readonly Dictionary<string, string> m_dicManifestHash = new(StringComparer.Ordinal);

    private Task m_localList;

    public PackLoadComparison(AssetBundleManifestLoad loader, int gen, PackLoadFetch fetch)
        : base(loader, gen, fetch)
    {
    }

    /// <summary>The MD5 of the whole main bundle file as the server sent it.</summary>
    public string MainBundleFileMd5 { get; private set; }

    /// <summary>The MD5 of the main bundle's content after its offset.</summary>
    public string MainBundleHash { get; private set; }

    /// <summary>
    /// The manifest of the main bundle as it came down here; null when it had none. The copy the download step saves
    /// is this one only when its check compares it with <see cref="MainBundleFileMd5"/> (see <see cref="SavedManifest"/>).
    /// </summary>
    public AssetBundleManifest Manifest { get; private set; }

    /// <summary>
    /// The manifest of the main bundle the download step saved, when that file is checked to be the one read here
    /// (no MD5 list entry of its own, or one equal to this one's); else null and the saved file must be read.
    /// </summary>
    public AssetBundleManifest SavedManifest
    {
        get
        {
            string mainName = Loader.m_assetLoadMode.GetAssetBundleName();
            string listMd5 = Loader.m_dicParseAssetBundleData.TryGetValue(mainName, out var listed) ? listed.assetBundleHash : null;
            return listMd5 == null || listMd5 == MainBundleFileMd5 ? Manifest : null;
        }
    }

    /// <summary>The manifest's hash of a wanted bundle; null when the manifest does not list it.</summary>
    public string ManifestHash(string name) => m_dicManifestHash.GetValueOrDefault(name);

    /// <summary>Builds the download list; when no address serves a readable main bundle, the load fails with the last failure text.</summary>
    public IEnumerator Run()
    {
        var mode = Loader.m_assetLoadMode;
        var hashes = Loader.m_assetFileHash;
        string folder = Loader.m_strAssetBundlePath;
        string hashList = mode.GetAssetFileHashName();
        // the local list is read on the worker while the main bundle comes down: the zip just unpacked may still be
        // going to the disk, and no frame waits for it (nor for a read at all when the zip step left it current, nor
        // for a second read when the load began it beside the list, with the files' hashes)
        m_localList = Loader.m_bHashListCurrent ? Task.CompletedTask : (Task)Loader.m_localAhead ?? Loader.Worker.StartFileWork(() =>
        {
            hashes.OpenAssetBundleData(folder, hashList);
            return null;
        });
        string mainName = mode.GetAssetBundleName();
        Loader.m_lisDownloadAssetBundleData = new List<AssetBundleData>
        {
            new() { assetBundleName = mainName, assetBundleManifest = mainName + BundleManifestFile.Extension, assetBundleHash = string.Empty },
        };
        Fetch.BeginAttempts(false);
        yield return Fetch.Run(() => Fetch.ServerUrl(mainName), PackRetry.AfterPause, null, Take);
        FetchedOrFail();
    }

    private IEnumerator Take(PackResponse response)
    {
        // the steps after this one use the local list (its read has mostly ended while the main bundle came down)
        yield return PackLoadWorker.Wait(m_localList);
        if (!Alive)
        {
            yield break;
        }
        var mode = Loader.m_assetLoadMode;
        string mainName = mode.GetAssetBundleName();
        byte[] bytes = response.Bytes;
        AssetBundle bundle;
        int offset = mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(mainName) : 0;
        try
        {
            bundle = AssetBundle.Open(bytes, offset, mainName);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException)
        {
            // a damaged download is fetched again, like one that did not arrive
            response.Failure = AssetBundleManifestLoad.ERROR_NO_BUNDLE + ": " + ex.Message;
            yield break;
        }
        MainBundleFileMd5 = PackLoadHashes.Md5(bytes, 0);
        MainBundleHash = PackLoadHashes.Md5(bytes, offset);
        var manifest = bundle.LoadAsset<AssetBundleManifest>(mode.GetAssetBundleManifestName());
        bundle.Unload(true);
        Manifest = manifest;
        if (manifest != null)
        {
            yield return Compare(manifest);
            if (!Alive)
            {
                yield break;
            }
        }
        Report(3, 0, 1, response.Progress);
        Loader.m_iCurrentNum = 0;
        Loader.m_iTotalNum = Loader.m_lisDownloadAssetBundleData.Count;
    }

    private IEnumerator Compare(AssetBundleManifest manifest)
    {
        var mode = Loader.m_assetLoadMode;
        var wanted = new HashSet<string>(mode.GetAssetName(), StringComparer.Ordinal);
        bool hasList = !string.IsNullOrEmpty(mode.GetAssetBundleMD5File());
        bool byFile = hasList && mode.IsUseAssetFileMD5();
        var names = manifest.GetAllAssetBundles().Where(wanted.Contains).ToList();
        foreach (string n in names)
        {
            m_dicManifestHash[n] = manifest.GetAssetBundleHash(n);
        }
        Dictionary<string, string> fileHashes = null;
        // hashed beside the list when no step before could change the files
        if (byFile && Loader.m_localAhead is { IsCompletedSuccessfully: true } ahead && names.All(ahead.Result.ContainsKey))
        {
            fileHashes = ahead.Result;
        }
        else if (byFile)
        {
            string folder = Loader.m_strAssetBundlePath;
            var task = Loader.Worker.Start(() => PackLoadHashes.FileHashes(folder, names));
            yield return PackLoadWorker.Wait(task);
            fileHashes = task.Result;
        }
        foreach (string n in names)
        {
            string serverHash = manifest.GetAssetBundleHash(n);
            string localHash = Loader.m_assetFileHash.GetAssetBundleData(n).assetBundleHash ?? string.Empty;
            if (hasList)
            {
                if (byFile)
                {
                    localHash = fileHashes[n];
                }
                if (Loader.m_dicParseAssetBundleData.TryGetValue(n, out var listed))
                {
                    serverHash = listed.assetBundleHash;
                }
            }
            if (serverHash != localHash)
            {
                Loader.m_lisDownloadAssetBundleData.Add(new AssetBundleData { assetBundleName = n, assetBundleManifest = n + BundleManifestFile.Extension, assetBundleHash = serverHash });
            }
        }
    }
}

