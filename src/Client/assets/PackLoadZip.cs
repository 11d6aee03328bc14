using System.Collections;
using System.Text;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The pack loader's zip step: copy the zip from the built-in streaming assets or fetch it, unpack it into the pack
/// folder and mark it unpacked, so that later starts skip it. A downloaded pack records the bundles the zip brought
/// in its hash list and goes on bundle by bundle when the zip cannot be had; a local pack fails without it.
/// </summary>
internal sealed class PackLoadZip : PackLoadStep
{
    public PackLoadZip(AssetBundleManifestLoad loader, int gen, PackLoadFetch fetch)
        : base(loader, gen, fetch)
    {
    }

    public IEnumerator Run(string zipFile)
    {
        string zipName = AssetBundleManifestLoad.LastSegment(zipFile);
        if (AssetUtil.Exists(Loader.m_strAssetBundlePath, zipName + ".bak"))
        {
            // unpacked on an earlier start
            yield break;
        }
        if (Loader.IsLocal)
        {
            if (Loader.m_assetLoadMode.GetAssetBundlePath() != AssetBundleManifestLoad.PATH_STREAMING_ASSETS)
            {
                Error(zipFile + ",Load Error");
                yield break;
            }
            yield return Copy(zipFile);
            if (Alive && FetchedOrFail())
            {
                yield return Unzip(zipFile);
            }
            yield break;
        }
        bool ready = false;
        if (File.Exists(Path.Combine(AppPaths.StreamingAssetsPath, zipFile)))
        {
            yield return Copy(zipFile);
            if (!Alive)
            {
                yield break;
            }
            ready = Fetch.Succeeded;
        }
        if (!ready)
        {
            // when no address serves it, a downloaded pack goes on without its zip, bundle by bundle
            Fetch.BeginAttempts(true);
            yield return Fetch.Run(() => Fetch.ServerUrl(zipFile), PackRetry.AfterPause, p => Report(0, 0, 1, p), r => Take(r, zipName, 0), () => SaveAs(zipName));
            if (!Alive)
            {
                yield break;
            }
            ready = Fetch.Succeeded;
        }
        if (ready)
        {
            yield return Unzip(zipFile);
        }
    }

    /// <summary>One request for the built-in copy, without version.</summary>
    private IEnumerator Copy(string zipFile)
    {
        string url = AppPaths.StreamingAssetsPath + "/" + zipFile;
        string zipName = AssetBundleManifestLoad.LastSegment(zipFile);
        yield return Fetch.Run(() => url, PackRetry.Once, p => Report(1, 0, 1, p), r => Take(r, zipName, 1), () => SaveAs(zipName));
    }

    /// <summary>
    /// The zip goes to its file as it comes, checked against the MD5 list's line before it replaces anything, and is
    /// unpacked into a staging folder on the way (each attempt with a staging of its own).
    /// </summary>
    private DownloadHandlerFile SaveAs(string zipName)
    {
        var hashes = Loader.m_dicParseAssetBundleData;
        string folder = Loader.m_strAssetBundlePath;
        string zipPath = AssetUtil.GetContainedPath(folder, zipName);
        ZipStreamStaging staging = null;
        Loader.m_zipStaging?.Dispose();
        Loader.m_zipStaging = null;
        if (zipPath != null)
        {
            staging = new ZipStreamStaging(folder, zipPath, HashFrom(), ZipFileHelper.MaxTotalBytes);
            Loader.m_zipStaging = staging;
        }
        return Loader.SaveAs(zipName, 0, (md5, _) => PackLoadHashes.CheckByList(hashes, md5, zipName), staging);
    }

    /// <summary>A downloaded pack hashes each wanted bundle while it is unpacked, for the record step (instead of reading it back); null for a local one.</summary>
    private Func<string, long> HashFrom()
    {
        if (Loader.IsLocal)
        {
            return null;
        }
        var mode = Loader.m_assetLoadMode;
        bool byFile = !string.IsNullOrEmpty(mode.GetAssetBundleMD5File());
        bool decrypt = mode.IsAssetDecrypt();
        var wantedNames = new HashSet<string>(mode.GetAssetName(), StringComparer.Ordinal);
        return name => !wantedNames.Contains(name) ? -1 : UnzippedHashFrom(name, byFile, decrypt);
    }

    private IEnumerator Take(PackResponse response, string zipName, int iType)
    {
        response.Failure = AssetBundleManifestLoad.RefusedName(response, zipName);
        if (response.Failure == null)
        {
            Report(iType, 0, 1, response.Progress);
        }
        yield break;
    }

    private IEnumerator Unzip(string zipFile)
    {
        var mode = Loader.m_assetLoadMode;
        string folder = Loader.m_strAssetBundlePath;
        string zipName = AssetBundleManifestLoad.LastSegment(zipFile);
        int status = ZipFileHelper.STATUS_FAILED;
        bool started = false;
        bool byFile = !string.IsNullOrEmpty(mode.GetAssetBundleMD5File());
        bool decrypt = mode.IsAssetDecrypt();
        try
        {
            string zipPath = AssetUtil.GetContainedPath(folder, zipName) ?? throw new IOException("zip name leaves the folder: " + zipFile);
            Loader.m_pZipFileHelper = ZipFileHelper.create(zipPath);
            Loader.m_pZipFileHelper.hashFrom = HashFrom();
            Loader.m_pZipFileHelper.staged = Loader.m_zipStaging;
            Loader.m_zipStaging = null;
            if (!Loader.IsLocal)
            {
                Loader.m_pZipFileHelper.afterExtract = RecordOnWorker(folder, byFile, decrypt);
            }
            Loader.m_pZipFileHelper.onExtractProgress = (done, total, st) =>
            {
                if (st == ZipFileHelper.STATUS_EXTRACTING)
                {
                    Report(2, 0, 1, (float)done / total);
                }
            };
            Loader.m_pZipFileHelper.extract(folder);
            started = true;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        // the helper's own status is read each frame: its progress report comes later in the frame than this
        // routine, and waiting for it would lose a frame once the worker is done
        while (started && (status = Loader.m_pZipFileHelper.Status) is ZipFileHelper.STATUS_OPENED or ZipFileHelper.STATUS_EXTRACTING)
        {
            yield return null;
            if (!Alive)
            {
                yield break;
            }
        }
        if (status != ZipFileHelper.STATUS_DONE)
        {
            if (Loader.m_pZipFileHelper != null)
            {
                Log.Error(Loader.m_pZipFileHelper.ErrorReason ?? "zip extraction failed");
            }
            Loader.ReleaseZipHelper();
            if (Loader.IsLocal)
            {
                Error(zipFile + ",Extract Error");
            }
            yield break;
        }
        Report(2, 0, 1, 1f);
        var failure = Loader.m_pZipFileHelper.AfterError;
        Loader.ReleaseZipHelper();
        if (Loader.IsLocal)
        {
            MarkUnzipped(zipName);
            yield break;
        }
        if (failure != null)
        {
            Log.Error(failure.Message);
            yield break;
        }
        // the worker left the hash list read, with the zip's bundles recorded, and saved
        Loader.m_bHashListCurrent = true;
        MarkUnzipped(zipName);
    }

    /// <summary>
    /// What a downloaded pack records of the bundles the zip brought, each checked against its hash, recorded in the
    /// local hash list and saved: on the extraction's worker as soon as the files are in place (the main bundle's
    /// first open in a process costs a frame, and a frame that writes a file while the disk takes the unpacked pack
    /// can wait for it far past its budget). The main thread leaves the list alone until the status turns 2.
    /// </summary>
    private Action<IReadOnlyDictionary<string, string>> RecordOnWorker(string folder, bool byFile, bool decrypt)
    {
        var mode = Loader.m_assetLoadMode;
        string mainName = mode.GetAssetBundleName();
        string manifestName = mode.GetAssetBundleManifestName();
        var names = mode.GetAssetName().Distinct().ToList();
        var hashes = Loader.m_assetFileHash;
        string hashList = mode.GetAssetFileHashName();
        return unzipped =>
        {
            string mainPath = AssetUtil.GetContainedPath(folder, mainName) ?? throw new IOException("bundle name leaves the pack folder: " + mainName);
            long mainOffset = decrypt ? AssetAesDec.GetAssetOffset(mainPath) : 0;
            var recorded = RecordUnzipped(folder, ManifestHashes(mainPath, mainOffset, manifestName, names), byFile, decrypt, unzipped);
            hashes.OpenAssetBundleData(folder, hashList);
            foreach (var (name, hash) in recorded)
            {
                hashes.SetAssetBundleData(name, hash);
            }
            hashes.SaveAssetBundleData(folder, hashList);
        };
    }

    /// <summary>The hash the main bundle's manifest gives each wanted bundle (any thread).</summary>
    private static List<(string name, string manifestHash)> ManifestHashes(string mainPath, long offset, string manifestName, List<string> names)
    {
        AssetBundle main = AssetBundle.Open(mainPath, offset);
        try
        {
            var manifest = main.LoadAsset<AssetBundleManifest>(manifestName) ?? throw new InvalidDataException("main bundle has no manifest " + manifestName);
            return names.Select(n => (n, manifest.GetAssetBundleHash(n))).ToList();
        }
        finally
        {
            // the manifest is plain data: nothing to release on the main thread
            main.Unload(false);
        }
    }

    /// <summary>Where the hash of an unpacked bundle starts: the whole file's MD5 with an MD5 list, else its content's after the offset.</summary>
    private static long UnzippedHashFrom(string name, bool byFile, bool decrypt) => byFile || !decrypt ? 0 : AssetAesDec.GetAssetOffset(name);

    /// <summary>
    /// The hash to record for each wanted bundle the zip brought (bundle and manifest file both present): the file's
    /// MD5 when the pack has an MD5 list, else the manifest's hash, but only when the file's bytes match it. A bundle
    /// hashed while it was unpacked is not read again; one that was in the folder before is.
    /// </summary>
    private static List<(string name, string hash)> RecordUnzipped(string folder, List<(string name, string manifestHash)> wanted, bool byFile, bool decrypt,
        IReadOnlyDictionary<string, string> unzipped)
    {
        var list = new List<(string, string)>();
        foreach (var (name, manifestHash) in wanted)
        {
            if (!AssetUtil.Exists(folder, name) || !AssetUtil.Exists(folder, name + BundleManifestFile.Extension))
            {
                continue;
            }
            if (byFile)
            {
                if (!unzipped.TryGetValue(name, out string hash))
                {
                    hash = string.Empty;
                    AssetUtil.GetAssetHash(folder, name, ref hash);
                }
                list.Add((name, hash));
            }
            else if (manifestHash.Length > 0 && (unzipped.GetValueOrDefault(name) ?? PackLoadHashes.ContentHashOfFile(folder, name, decrypt)) == manifestHash)
            {
                list.Add((name, manifestHash));
            }
        }
        return list;
    }

    /// <summary>
    /// Writes the ".bak" marker and deletes the zip, on a worker: removing a large file can hold the disk for a while.
    /// Nothing later in the load needs either, so the load goes on at once (it only finishes once the worker has).
    /// </summary>
    private void MarkUnzipped(string zipName)
    {
        string folder = Loader.m_strAssetBundlePath;
        Loader.Worker.StartFileWork(() =>
        {
            try
            {
                AssetUtil.SaveAssetBundle(Encoding.UTF8.GetBytes(zipName), folder, zipName + ".bak");
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
            }
            AssetUtil.Delete(folder, zipName);
            return null;
        });
    }
}
