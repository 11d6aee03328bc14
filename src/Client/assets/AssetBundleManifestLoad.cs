using System.Collections;
using System.Security.Cryptography;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Loads one resource pack and then removes itself: MD5 list, zip (fetched or copied, then unpacked), the server's
/// main bundle against the local hash list, the bundles that changed, and finally every wanted bundle opened and its
/// assets registered in <see cref="AssetUtil"/>. Work already on the device is not repeated on the next start.
/// Every download is checked against its MD5 or manifest hash before it is saved or recorded; every request has a
/// time-out; every file name from a pack or a server must stay inside the pack folder.
/// <para>This class is the front: it holds the state and runs the chain; each step has a type of its own beside it
/// (<see cref="PackLoadMd5List"/>, <see cref="PackLoadZip"/>, <see cref="PackLoadComparison"/>,
/// <see cref="PackLoadDownload"/>, <see cref="PackLoadOpen"/>), every request goes through <see cref="PackLoadFetch"/>
/// and all work off the main thread through <see cref="PackLoadWorker"/>.</para>
/// </summary>
public class AssetBundleManifestLoad : Component, IAssetLoad
{
    public const string PATH_TEMPORARY_CACHE = "temporaryCachePath";
    public const string PATH_PERSISTENT_DATA = "persistentDataPath";
    public const string PATH_STREAMING_ASSETS = "streamingAssetsPath";

    /// <summary>Attempts per base address.</summary>
    public const int REQUEST_COUNT = 10;

    /// <summary>Pause before another attempt on the same address (not in the bundle download).</summary>
    public const float REQUEST_RETRY_WAIT = 0.2f;

    /// <summary>Milliseconds per frame spent copying loaded templates under the warehouse.</summary>
    public const double INSTANTIATE_BUDGET_MS = 12;

    public const string ERROR_HASH_MISMATCH = "Downloaded data does not match its hash";
    public const string ERROR_NO_BUNDLE = "Response is not an asset bundle";

    public string m_strAssetBundlePath = "";
    public string m_strAssetBundleDownloadPath = "";
    public List<string> m_lisAssetBundleDownloadURL;
    public int m_iAssetBundleDownloadURLIndex;
    public int m_iOrginFrameRate;
    public SceneObject m_wearehous;
    public bool m_debuger;
    public int m_iType;
    public Dictionary<string, AssetBundleData> m_dicParseAssetBundleData = new();
    public List<AssetBundleData> m_lisDownloadAssetBundleData = new();
    public List<string> m_lisLoadAssetPath = new();
    public int m_iCurrentNum;
    public int m_iTotalNum;
    public int m_iRequestLeftCount;
    public IAssetLoadEvent m_assetLoadEvent;
    public IAssetLoadMode m_assetLoadMode;
    public WebRequest m_pWebRequest;
    public string m_strWebRequestError = "";
    public ZipFileHelper m_pZipFileHelper;

    /// <summary>The zip download's entries unpacked on the way, until the zip step hands them to its helper.</summary>
    internal ZipStreamStaging m_zipStaging;

    /// <summary>This loader's local hash list.</summary>
    public AssetFileHash m_assetFileHash = new();

    /// <summary>This load has the local hash list as its file holds it (read and saved by the zip step), so the comparison need not read it again.</summary>
    internal bool m_bHashListCurrent;

    /// <summary>This load's saves of files asked for ahead, with the address each came from; the load waits for them before it finishes.</summary>
    internal readonly List<(string url, Task<string> save)> m_aheadSaves = new();

    /// <summary>Once the worker is idle: the load's failure text when a file asked for ahead could not be saved ("address,Cannot write file: why"), else null.</summary>
    internal string AheadSaveFailure => m_aheadSaves.Where(s => s.save.IsCompleted && s.save.Result != null).Select(s => s.url + ",Cannot write file: " + s.save.Result).FirstOrDefault();

    /// <summary>Seconds a request may go without progress before it fails as a time-out.</summary>
    public double m_fRequestTimeOut = 30;

    private bool m_bLocal;
    private bool m_bFrameRateLifted;
    private bool m_bFailed;
    private int m_iGeneration;

    // outlives a stopped load, so that the next one waits for the file work the old one left running
    private readonly PackLoadWorker m_worker = new();

    // the last step of the running load: a stop lets go of what it opened and copied ahead (a stopped routine runs no finally)
    private PackLoadOpen m_open;

    // the running load's requests: a stop, a failure or the end lets go of those sent ahead that no step took
    private PackLoadFetch m_fetch;

    // ---- contract ----

    public virtual void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger)
    {
        m_bFailed = false;
        m_bHashListCurrent = false;
        m_localAhead = null;
        m_aheadSaves.Clear();
        m_iOrginFrameRate = Time.TargetFrameRate;
        Time.TargetFrameRate = -1;
        m_bFrameRateLifted = true;
        m_assetLoadEvent = assetLoadEvent;
        m_assetLoadMode = assetLoadMode;
        m_iType = iType;
        m_wearehous = warehouse;
        m_debuger = debuger;
        try
        {
            assetLoadMode.ScanningAssert();
        }
        catch
        {
            RestoreFrameRate();
            throw;
        }
        bool hasMd5 = !string.IsNullOrEmpty(assetLoadMode.GetAssetBundleMD5File());
        bool hasZip = !string.IsNullOrEmpty(assetLoadMode.GetAssetBundleZipFile());
        m_bLocal = IsLocalPack(assetLoadMode);
        if (!m_bLocal)
        {
            m_lisAssetBundleDownloadURL = assetLoadMode.GetAssetBundleURL();
            m_iAssetBundleDownloadURLIndex = 0;
        }
        m_strAssetBundleDownloadPath = m_bLocal ? string.Empty : MakeDownloadPath(hasMd5 || hasZip);
        m_strAssetBundlePath = LocalFolder(assetLoadMode);
        int gen = m_iGeneration;
        MarkStep("start");
        InvokeRepeating("CheckScanning", () => CheckScanning(gen), 0.01f, 0.01f);
        // the first load of a process compiles on a worker the code its frames run later (a no-op after that)
        m_codeReady = false;
        Background.Run(PrepareCode);
    }

    /// <summary>Whether a scanned pack lives on the device only (its path is one of the three keywords) rather than on the resource server.</summary>
    public static bool IsLocalPack(IAssetLoadMode mode) => (mode.GetAssetBundlePath() ?? string.Empty) is PATH_TEMPORARY_CACHE or PATH_PERSISTENT_DATA or PATH_STREAMING_ASSETS;

    /// <summary>The local folder of a scanned pack, ending in "/": its full path, else its directory below the base folder its path keyword chooses.</summary>
    public static string LocalFolder(IAssetLoadMode mode)
    {
        bool hasZip = !string.IsNullOrEmpty(mode.GetAssetBundleZipFile());
        string basePath = (mode.GetAssetBundlePath() ?? string.Empty) switch
        {
            PATH_TEMPORARY_CACHE => AppPaths.TemporaryCachePath,
            PATH_STREAMING_ASSETS when !hasZip => AppPaths.StreamingAssetsPath,
            _ => AppPaths.PersistentDataPath,
        };
        string fullPath = mode.GetAssetBundleFullPath();
        string directory = mode.GetAssetBundleDirectory();
        if (!string.IsNullOrEmpty(fullPath))
        {
            return fullPath + "/";
        }
        return !string.IsNullOrEmpty(directory) ? basePath + "/" + directory + "/" : basePath + "/";
    }

    /// <summary>
    /// Set once the code of the load's first step is compiled: the first step waits for it, since compiling the same
    /// code on the main thread and on the worker at once costs the first frame of a process's first load more than
    /// its budget. The later steps' code compiles after it while the list downloads.
    /// </summary>
    private volatile bool m_codeReady = true;

    private void PrepareCode()
    {
        try
        {
            CodeWarmUp.Prepare(typeof(AssetBundleManifestLoad), typeof(PackLoadFetch), typeof(PackLoadMd5List), typeof(PackLoadDownload),
                typeof(PackLoadHashes), typeof(AssetUtil), typeof(AssetFileHash));
        }
        finally
        {
            m_codeReady = true;
        }
        CodeWarmUp.Prepare(typeof(PackLoadZip), typeof(ZipFileHelper), typeof(ZipExtraction), typeof(System.IO.Compression.ZipArchive),
            typeof(PackLoadComparison), typeof(PackLoadOpen));
        ViewTemplate.PrepareCode();
    }

    public virtual void ReLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger)
    {
        StopLoad();
        StartLoad(assetLoadMode, assetLoadEvent, iType, warehouse, debuger);
    }

    public virtual void StopLoad()
    {
        RestoreFrameRate();
        m_iGeneration++;
        m_strAssetBundlePath = string.Empty;
        m_strAssetBundleDownloadPath = string.Empty;
        m_dicParseAssetBundleData = new Dictionary<string, AssetBundleData>();
        m_lisDownloadAssetBundleData = new List<AssetBundleData>();
        m_lisLoadAssetPath = new List<string>();
        m_strWebRequestError = string.Empty;
        m_bHashListCurrent = false;
        m_localAhead = null;
        m_aheadSaves.Clear();
        m_iAssetBundleDownloadURLIndex = 0;
        m_iCurrentNum = 0;
        m_iTotalNum = 0;
        m_iRequestLeftCount = 0;
        m_iType = 0;
        m_iOrginFrameRate = 0;
        m_wearehous = null;
        m_assetLoadEvent = null;
        m_assetLoadMode = null;
        // the list belongs to the pack description; a reload asks it again
        m_lisAssetBundleDownloadURL = null;
        ReleaseRequest();
        ReleaseZipHelper();
        CancelInvoke("CheckScanning");
        StopAllCoroutines();
        m_open?.Abandon();
        m_open = null;
        ReleaseAhead();
    }

    public override void OnDestroy()
    {
        m_iGeneration++;
        m_open?.Abandon();
        m_open = null;
        ReleaseAhead();
        ReleaseRequest();
        ReleaseZipHelper();
        RestoreFrameRate();
    }

    // ---- the chain of steps ----

    private void CheckScanning(int gen)
    {
        if (gen != m_iGeneration || m_assetLoadMode == null || !m_assetLoadMode.IsDone())
        {
            return;
        }
        CancelInvoke("CheckScanning");
        StartCoroutine(Run(gen));
    }

    private IEnumerator Run(int gen)
    {
        // work a stopped load left on a worker finishes before this one touches the same files
        while (m_worker.Busy || !m_codeReady)
        {
            yield return null;
        }
        var mode = m_assetLoadMode;
        var fetch = m_fetch = new PackLoadFetch(this, gen);
        string md5File = mode.GetAssetBundleMD5File();
        string zipFile = mode.GetAssetBundleZipFile();
        // the main bundle comes down on every start, for the comparison and then for the download step, with its
        // manifest file: asked for ahead, so that those steps do not wait a frame each; beside the list, except in
        // the process's first load, which asks for it after the list so that its first connections are not all
        // made at once
        bool mainAhead = !m_bLocal && s_listFetched;
        if (mainAhead)
        {
            SendMainAhead(fetch);
        }
        ReadLocalAhead(mode, md5File, zipFile);
        if (!string.IsNullOrEmpty(md5File))
        {
            var list = new PackLoadMd5List(this, gen, fetch);
            if (!m_bLocal)
            {
                yield return list.Run(md5File);
                if (!Alive(gen) || Failed)
                {
                    yield break;
                }
                s_listFetched = true;
            }
            list.Parse(md5File);
        }
        if (!m_bLocal && !mainAhead)
        {
            SendMainAhead(fetch);
        }
        if (!string.IsNullOrEmpty(zipFile))
        {
            yield return new PackLoadZip(this, gen, fetch).Run(zipFile);
            if (!Alive(gen) || Failed)
            {
                yield break;
            }
        }
        AssetBundleManifest known = null;
        if (!m_bLocal)
        {
            var comparison = new PackLoadComparison(this, gen, fetch);
            yield return comparison.Run();
            if (!Alive(gen) || Failed)
            {
                yield break;
            }
            MarkStep("compared, " + (m_lisDownloadAssetBundleData.Count - 1) + " to fetch");
            if (m_lisDownloadAssetBundleData.Count > 0)
            {
                yield return NextFrameWhenBusy(gen);
                if (!Alive(gen))
                {
                    yield break;
                }
                yield return new PackLoadDownload(this, gen, fetch, comparison).Run();
                if (!Alive(gen) || Failed)
                {
                    yield break;
                }
                known = comparison.SavedManifest;
            }
        }
        // file work left running by a step (the zip's removal, the hash list's save) runs beside the bundles' opening
        // and ends before the load finishes or touches the hash list; the manifest the comparison read from the main
        // bundle now saved spares the load list a read of its own
        yield return NextFrameWhenBusy(gen);
        if (!Alive(gen))
        {
            yield break;
        }
        var open = new PackLoadOpen(this, gen, known);
        yield return open.PrepareLoadList();
        if (!Alive(gen) || !open.Prepared)
        {
            yield break;
        }
        m_open = open;
        yield return open.Run();
    }

    /// <summary>
    /// The local hash list read, and with an MD5 list and file hashes the MD5 of each wanted bundle file, on the worker
    /// while the list and the main bundle come down; null when the comparison reads them itself. Only started when
    /// no step before the comparison writes into the pack folder (the zip is unpacked already, or there is none).
    /// </summary>
    internal Task<Dictionary<string, string>> m_localAhead;

    private void ReadLocalAhead(IAssetLoadMode mode, string md5File, string zipFile)
    {
        m_localAhead = null;
        if (m_bLocal || (!string.IsNullOrEmpty(zipFile) && !AssetUtil.Exists(m_strAssetBundlePath, LastSegment(zipFile) + ".bak")))
        {
            return;
        }
        var hashes = m_assetFileHash;
        string folder = m_strAssetBundlePath;
        string hashList = mode.GetAssetFileHashName();
        bool byFile = !string.IsNullOrEmpty(md5File) && mode.IsUseAssetFileMD5();
        var names = byFile ? mode.GetAssetName().Distinct(StringComparer.Ordinal).ToList() : new List<string>();
        m_localAhead = m_worker.Start(() =>
        {
            hashes.OpenAssetBundleData(folder, hashList);
            return PackLoadHashes.FileHashes(folder, names);
        });
    }

    // a load of this process has fetched its list: later loads ask for their main bundle beside theirs
    private static bool s_listFetched;

    static AssetBundleManifestLoad()
    {
        ProcessState.Register(ResetOrder.Client, () => s_listFetched = false);
    }

    private void SendMainAhead(PackLoadFetch fetch)
    {
        string mainName = m_assetLoadMode.GetAssetBundleName();
        fetch.SendAhead(mainName);
        fetch.SendAhead(mainName);
        fetch.SendAhead(mainName + BundleManifestFile.Extension);
    }

    /// <summary>Real milliseconds of a frame after which the next step waits for the next frame (steps whose waits ended together share one).</summary>
    internal const double STEP_FRAME_SHARE_MS = 8;

    /// <summary>
    /// Lets the next step begin in this frame when little of it is gone, else in the next: the steps after the zip
    /// often find their answers waiting and run in one frame, which the first load of a process, compiling as it
    /// goes, can take past its time.
    /// </summary>
    private IEnumerator NextFrameWhenBusy(int gen)
    {
        if (Alive(gen) && Time.RealtimeSinceFrameStart * 1000 > STEP_FRAME_SHARE_MS)
        {
            yield return null;
        }
    }

    // ---- shared by the steps ----

    /// <summary>A step of this pack's load in the start trace (see <see cref="StartMarks"/>), the pack named by its zip or main bundle.</summary>
    internal void MarkStep(string step)
    {
        if (StartMarks.On && m_assetLoadMode != null)
        {
            string zip = m_assetLoadMode.GetAssetBundleZipFile();
            string name = string.IsNullOrEmpty(zip) ? m_assetLoadMode.GetAssetBundleName() : Path.GetFileNameWithoutExtension(LastSegment(zip));
            StartMarks.Mark("pack " + name + " " + step);
        }
    }

    /// <summary>The pack lives on the device and nothing is requested from the server.</summary>
    internal bool IsLocal => m_bLocal;

    /// <summary>A step reported <c>LoadAssetError</c>; the chain ends.</summary>
    internal bool Failed => m_bFailed;

    internal PackLoadWorker Worker => m_worker;

    /// <summary>The load that <paramref name="gen"/> belongs to is still the running one.</summary>
    internal bool Alive(int gen) => gen == m_iGeneration;

    /// <summary>The download-path rule: the pack's path alone without addresses; the address (and, without the flag, the pack's path) otherwise.</summary>
    internal string MakeDownloadPath(bool bFlag) => MakeDownloadPath(bFlag, m_iAssetBundleDownloadURLIndex);

    /// <summary>The download-path rule on base address <paramref name="index"/>.</summary>
    internal string MakeDownloadPath(bool bFlag, int index)
    {
        var urls = m_lisAssetBundleDownloadURL;
        if (urls == null || urls.Count == 0)
        {
            return m_assetLoadMode.GetAssetBundlePath() + "/";
        }
        string url = urls[Math.Clamp(index, 0, urls.Count - 1)];
        return bFlag ? url + "/" : url + "/" + m_assetLoadMode.GetAssetBundlePath() + "/";
    }

    internal void ReleaseRequest()
    {
        try
        {
            m_pWebRequest?.Dispose();
        }
        catch (Exception)
        {
            // releasing a request that already ended cannot fail the load
        }
        m_pWebRequest = null;
    }

    internal void ReleaseZipHelper()
    {
        m_zipStaging?.Dispose();
        m_zipStaging = null;
        try
        {
            m_pZipFileHelper?.Dispose();
        }
        catch (Exception)
        {
            // as above
        }
        m_pZipFileHelper = null;
    }

    private void ReleaseAhead()
    {
        m_fetch?.ReleaseAhead();
        m_fetch = null;
    }

    private void RestoreFrameRate()
    {
        if (m_bFrameRateLifted)
        {
            m_bFrameRateLifted = false;
            Time.TargetFrameRate = m_iOrginFrameRate;
        }
    }

    /// <summary>
    /// A receiver that writes a download as a file of the pack folder while it comes, taking its MD5 from
    /// <paramref name="hashFrom"/> on; the file replaces what is there only once <paramref name="check"/> (given that
    /// MD5, empty for a shorter body, and the receiver) returned null. The body may be as long as a download kept in
    /// memory could be; <paramref name="observer"/>, when given, sees it as it is written. Null when the name leaves the
    /// folder: see <see cref="RefusedName"/>.
    /// </summary>
    internal DownloadHandlerFile SaveAs(string name, long hashFrom, Func<string, DownloadHandlerFile, string> check, IDownloadObserver observer = null)
    {
        string path = AssetUtil.GetContainedPath(m_strAssetBundlePath, name);
        if (path == null)
        {
            return null;
        }
        return new DownloadHandlerFile(path)
        {
            MaxBytes = Array.MaxLength,
            HashAlgorithm = HashAlgorithmName.MD5,
            HashFrom = hashFrom,
            Accept = h => check(h.Hash == null ? string.Empty : Convert.ToHexStringLower(h.Hash), h),
            Observer = observer,
        };
    }

    /// <summary>Null when a response went to the file <see cref="SaveAs"/> gave, else why it was not saved.</summary>
    internal static string RefusedName(PackResponse response, string name) =>
        response.Handler is DownloadHandlerFile ? null : "AssetUtil SaveAssetBundle refused a name that leaves the folder: " + name;

    internal static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path.Substring(slash + 1);
    }

    /// <summary>Reports a step's progress to the listener; false when the load was stopped (also by the listener itself).</summary>
    internal bool Report(int gen, int iType, int iCurrentNum, int iTotalNum, float fProgress)
    {
        if (!Alive(gen))
        {
            return false;
        }
        try
        {
            m_assetLoadEvent?.SetCurrentProcess(iType, iCurrentNum, iTotalNum, fProgress);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return Alive(gen);
    }

    internal void Error(int gen, string text)
    {
        if (!Alive(gen))
        {
            return;
        }
        m_bFailed = true;
        m_strWebRequestError = text;
        ReleaseAhead();
        try
        {
            m_assetLoadEvent?.LoadAssetError(text);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Every wanted bundle is loaded: the loader removes itself and tells the listener.</summary>
    internal void Finish()
    {
        MarkStep("loaded");
        var listener = m_assetLoadEvent;
        RestoreFrameRate();
        EngineObject.Destroy(this);
        try
        {
            listener?.LoadAssetFinal();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
