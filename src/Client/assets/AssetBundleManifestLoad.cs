using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Loads one resource pack and then removes itself: MD5 list, zip (fetched or copied, then unpacked), the server's
/// main bundle against the local hash list, the bundles that changed, and finally every wanted bundle opened and its
/// assets registered in <see cref="AssetUtil"/>. Work already on the device is not repeated on the next start.
/// Every download is checked against its MD5 or manifest hash before it is saved or recorded; every request has a
/// time-out; every file name from a pack or a server must stay inside the pack folder.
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

    /// <summary>This loader's local hash list.</summary>
    public AssetFileHash m_assetFileHash = new();

    /// <summary>Seconds a request may go without progress before it fails as a time-out.</summary>
    public double m_fRequestTimeOut = 30;

    private bool m_bLocal;
    private bool m_bFrameRateLifted;
    private int m_iGeneration;
    private Task<string> m_pWork;
    private string m_strWorkResult;
    private string m_strMainBundleFileMd5;
    private string m_strMainBundleHash;
    private readonly Dictionary<string, string> m_dicManifestHash = new(StringComparer.Ordinal);

    // ---- contract ----

    public virtual void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger)
    {
        m_bFailed = false;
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
        string keyword = assetLoadMode.GetAssetBundlePath() ?? string.Empty;
        string basePath;
        m_bLocal = true;
        switch (keyword)
        {
            case PATH_TEMPORARY_CACHE:
                basePath = AppPaths.TemporaryCachePath;
                break;
            case PATH_PERSISTENT_DATA:
                basePath = AppPaths.PersistentDataPath;
                break;
            case PATH_STREAMING_ASSETS:
                basePath = hasZip ? AppPaths.PersistentDataPath : AppPaths.StreamingAssetsPath;
                break;
            default:
                m_bLocal = false;
                basePath = AppPaths.PersistentDataPath;
                m_lisAssetBundleDownloadURL = assetLoadMode.GetAssetBundleURL();
                m_iAssetBundleDownloadURLIndex = 0;
                break;
        }
        m_strAssetBundleDownloadPath = m_bLocal ? string.Empty : MakeDownloadPath(hasMd5 || hasZip);
        string fullPath = assetLoadMode.GetAssetBundleFullPath();
        string directory = assetLoadMode.GetAssetBundleDirectory();
        if (!string.IsNullOrEmpty(fullPath))
        {
            m_strAssetBundlePath = fullPath + "/";
        }
        else if (!string.IsNullOrEmpty(directory))
        {
            m_strAssetBundlePath = basePath + "/" + directory + "/";
        }
        else
        {
            m_strAssetBundlePath = basePath + "/";
        }
        int gen = m_iGeneration;
        InvokeRepeating("CheckScanning", () => CheckScanning(gen), 0.01f, 0.01f);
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
        m_dicManifestHash.Clear();
        m_strMainBundleFileMd5 = null;
        m_strMainBundleHash = null;
        ReleaseRequest();
        ReleaseZipHelper();
        CancelInvoke("CheckScanning");
        StopAllCoroutines();
    }

    public override void OnDestroy()
    {
        m_iGeneration++;
        ReleaseRequest();
        ReleaseZipHelper();
        RestoreFrameRate();
    }

    // ---- start ----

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
        while (m_pWork != null && !m_pWork.IsCompleted)
        {
            yield return null;
        }
        var mode = m_assetLoadMode;
        string md5File = mode.GetAssetBundleMD5File();
        string zipFile = mode.GetAssetBundleZipFile();
        if (!string.IsNullOrEmpty(md5File))
        {
            if (!m_bLocal)
            {
                yield return LoadMD5List(gen, md5File);
                if (!Alive(gen) || Failed)
                {
                    yield break;
                }
            }
            ParseMD5List(md5File);
        }
        if (!string.IsNullOrEmpty(zipFile))
        {
            string zipName = LastSegment(zipFile);
            if (AssetUtil.Exists(m_strAssetBundlePath, zipName + ".bak"))
            {
                // unpacked on an earlier start
            }
            else if (m_bLocal)
            {
                if (mode.GetAssetBundlePath() != PATH_STREAMING_ASSETS)
                {
                    Error(gen, zipFile + ",Load Error");
                    yield break;
                }
                yield return CopyZip(gen, zipFile);
                if (!Alive(gen))
                {
                    yield break;
                }
                if (!m_bZipReady)
                {
                    Error(gen, m_strWebRequestError);
                    yield break;
                }
                yield return Unzip(gen, zipFile);
                if (!Alive(gen) || Failed)
                {
                    yield break;
                }
            }
            else
            {
                m_bZipReady = false;
                if (File.Exists(Path.Combine(AppPaths.StreamingAssetsPath, zipFile)))
                {
                    yield return CopyZip(gen, zipFile);
                    if (!Alive(gen))
                    {
                        yield break;
                    }
                }
                if (!m_bZipReady)
                {
                    yield return DownloadZip(gen, zipFile);
                    if (!Alive(gen))
                    {
                        yield break;
                    }
                }
                if (m_bZipReady)
                {
                    yield return Unzip(gen, zipFile);
                    if (!Alive(gen))
                    {
                        yield break;
                    }
                }
            }
        }
        if (!m_bLocal)
        {
            yield return CompareManifest(gen);
            if (!Alive(gen) || Failed)
            {
                yield break;
            }
            if (m_lisDownloadAssetBundleData.Count > 0)
            {
                yield return DownloadBundles(gen);
                if (!Alive(gen) || Failed)
                {
                    yield break;
                }
            }
        }
        if (!PrepareLoadList(gen))
        {
            yield break;
        }
        yield return LoadBundles(gen);
    }

    // ---- step 2 and 3: MD5 list ----

    private IEnumerator LoadMD5List(int gen, string md5File)
    {
        BeginAttempts(true);
        while (true)
        {
            string url = m_strAssetBundleDownloadPath + md5File + "?v=" + m_assetLoadMode.GetAssetBundleVer();
            var request = Send(url);
            while (!request.IsDone)
            {
                if (!Report(gen, 0, 0, 1, 0f))
                {
                    yield break;
                }
                yield return null;
            }
            string failure;
            if (request.Result == WebRequestResult.Success)
            {
                byte[] bytes = request.Bytes;
                ReleaseRequest();
                yield return Work(() => Save(bytes, LastSegment(md5File)));
                if (!Alive(gen))
                {
                    yield break;
                }
                failure = m_strWorkResult;
                if (failure == null)
                {
                    Report(gen, 0, 0, 1, 0f);
                    yield break;
                }
            }
            else
            {
                failure = request.Error;
                ReleaseRequest();
            }
            int next = FailedAttempt(url + "," + failure);
            if (next < 0)
            {
                Error(gen, m_strWebRequestError);
                yield break;
            }
            if (next == 0)
            {
                yield return new WaitForSecondsRealtime(REQUEST_RETRY_WAIT);
            }
        }
    }

    private void ParseMD5List(string md5File)
    {
        try
        {
            string full = AssetUtil.GetContainedPath(m_strAssetBundlePath, LastSegment(md5File))
                          ?? throw new IOException("MD5 list name leaves the folder: " + md5File);
            m_dicParseAssetBundleData = AssetFileHash.ParseMD5List(new TextAsset(string.Empty, File.ReadAllBytes(full)).Text);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    // ---- step 4: zip ----

    private bool m_bZipReady;

    private IEnumerator CopyZip(int gen, string zipFile)
    {
        m_bZipReady = false;
        string url = AppPaths.StreamingAssetsPath + "/" + zipFile;
        var request = Send(url);
        while (!request.IsDone)
        {
            if (!Report(gen, 1, 0, 1, request.Progress))
            {
                yield break;
            }
            yield return null;
        }
        string failure;
        if (request.Result == WebRequestResult.Success)
        {
            byte[] bytes = request.Bytes;
            float progress = request.DownloadProgress;
            ReleaseRequest();
            string zipName = LastSegment(zipFile);
            yield return Work(() => VerifyByList(bytes, zipName) ?? Save(bytes, zipName));
            if (!Alive(gen))
            {
                yield break;
            }
            failure = m_strWorkResult;
            if (failure == null)
            {
                m_bZipReady = true;
                Report(gen, 1, 0, 1, progress);
                yield break;
            }
        }
        else
        {
            failure = request.Error;
            ReleaseRequest();
        }
        m_strWebRequestError = url + "," + failure;
        Log.Error(m_strWebRequestError);
    }

    private IEnumerator DownloadZip(int gen, string zipFile)
    {
        m_bZipReady = false;
        BeginAttempts(true);
        string zipName = LastSegment(zipFile);
        while (true)
        {
            string url = m_strAssetBundleDownloadPath + zipFile + "?v=" + m_assetLoadMode.GetAssetBundleVer();
            var request = Send(url);
            while (!request.IsDone)
            {
                if (!Report(gen, 0, 0, 1, request.Progress))
                {
                    yield break;
                }
                yield return null;
            }
            string failure;
            if (request.Result == WebRequestResult.Success)
            {
                byte[] bytes = request.Bytes;
                float progress = request.DownloadProgress;
                ReleaseRequest();
                yield return Work(() => VerifyByList(bytes, zipName) ?? Save(bytes, zipName));
                if (!Alive(gen))
                {
                    yield break;
                }
                failure = m_strWorkResult;
                if (failure == null)
                {
                    m_bZipReady = true;
                    Report(gen, 0, 0, 1, progress);
                    yield break;
                }
            }
            else
            {
                failure = request.Error;
                ReleaseRequest();
            }
            int next = FailedAttempt(url + "," + failure);
            if (next < 0)
            {
                // a downloaded pack goes on without its zip, bundle by bundle
                yield break;
            }
            if (next == 0)
            {
                yield return new WaitForSecondsRealtime(REQUEST_RETRY_WAIT);
            }
        }
    }

    // ---- step 6: unpack ----

    private IEnumerator Unzip(int gen, string zipFile)
    {
        string zipName = LastSegment(zipFile);
        int status = -1;
        try
        {
            string zipPath = AssetUtil.GetContainedPath(m_strAssetBundlePath, zipName) ?? throw new IOException("zip name leaves the folder: " + zipFile);
            m_pZipFileHelper = ZipFileHelper.create(zipPath);
            m_pZipFileHelper.onExtractProgress = (done, total, st) =>
            {
                status = st;
                Report(gen, 2, 0, 1, (float)done / total);
            };
            m_pZipFileHelper.extract(m_strAssetBundlePath);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            status = ZipFileHelper.STATUS_FAILED;
        }
        while (status is -1 or ZipFileHelper.STATUS_EXTRACTING)
        {
            yield return null;
            if (!Alive(gen))
            {
                yield break;
            }
        }
        if (status != ZipFileHelper.STATUS_DONE)
        {
            if (m_pZipFileHelper != null)
            {
                Log.Error(m_pZipFileHelper.ErrorReason ?? "zip extraction failed");
            }
            ReleaseZipHelper();
            if (m_bLocal)
            {
                Error(gen, zipFile + ",Extract Error");
            }
            yield break;
        }
        ReleaseZipHelper();
        if (m_bLocal)
        {
            MarkUnzipped(zipName);
            yield break;
        }
        // a downloaded pack records the bundles the zip brought, each checked against its hash
        AssetBundle main = null;
        string failure = null;
        Task<List<(string name, string hash)>> record = null;
        try
        {
            main = OpenLocal(m_assetLoadMode.GetAssetBundleName());
            var manifest = main.LoadAsset<AssetBundleManifest>(m_assetLoadMode.GetAssetBundleManifestName())
                           ?? throw new InvalidDataException("main bundle has no manifest " + m_assetLoadMode.GetAssetBundleManifestName());
            m_assetFileHash.OpenAssetBundleData(m_strAssetBundlePath, m_assetLoadMode.GetAssetFileHashName());
            bool byFile = !string.IsNullOrEmpty(m_assetLoadMode.GetAssetBundleMD5File());
            bool decrypt = m_assetLoadMode.IsAssetDecrypt();
            string folder = m_strAssetBundlePath;
            var wanted = m_assetLoadMode.GetAssetName().Distinct().Select(n => (n, manifest.GetAssetBundleHash(n))).ToList();
            record = Task.Run(() => RecordUnzipped(folder, wanted, byFile, decrypt));
        }
        catch (Exception ex)
        {
            failure = ex.Message;
        }
        main?.Unload(true);
        if (record != null)
        {
            while (!record.IsCompleted)
            {
                yield return null;
            }
            if (!Alive(gen))
            {
                yield break;
            }
            failure = record.IsFaulted ? record.Exception?.GetBaseException().Message : null;
        }
        if (failure != null)
        {
            Log.Error(failure);
            yield break;
        }
        foreach (var (name, hash) in record.Result)
        {
            m_assetFileHash.SetAssetBundleData(name, hash);
        }
        m_assetFileHash.SaveAssetBundleData(m_strAssetBundlePath, m_assetLoadMode.GetAssetFileHashName());
        MarkUnzipped(zipName);
    }

    /// <summary>
    /// The hash to record for each wanted bundle the zip brought (bundle and manifest file both present): the file's
    /// MD5 when the pack has an MD5 list, else the manifest's hash, but only when the file's bytes match it.
    /// </summary>
    private static List<(string name, string hash)> RecordUnzipped(string folder, List<(string name, string manifestHash)> wanted, bool byFile, bool decrypt)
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
                string hash = string.Empty;
                AssetUtil.GetAssetHash(folder, name, ref hash);
                list.Add((name, hash));
            }
            else if (manifestHash.Length > 0 && ContentHashOfFile(folder, name, decrypt) == manifestHash)
            {
                list.Add((name, manifestHash));
            }
        }
        return list;
    }


    private void MarkUnzipped(string zipName)
    {
        try
        {
            AssetUtil.SaveAssetBundle(Encoding.UTF8.GetBytes(zipName), m_strAssetBundlePath, zipName + ".bak");
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        AssetUtil.Delete(m_strAssetBundlePath, zipName);
    }

    // ---- step 7: manifest comparison ----

    private IEnumerator CompareManifest(int gen)
    {
        var mode = m_assetLoadMode;
        m_assetFileHash.OpenAssetBundleData(m_strAssetBundlePath, mode.GetAssetFileHashName());
        string mainName = mode.GetAssetBundleName();
        m_lisDownloadAssetBundleData = new List<AssetBundleData>
        {
            new() { assetBundleName = mainName, assetBundleManifest = mainName + BundleManifestFile.Extension, assetBundleHash = string.Empty },
        };
        BeginAttempts(false);
        while (true)
        {
            string url = m_strAssetBundleDownloadPath + mainName + "?v=" + mode.GetAssetBundleVer();
            var request = Send(url);
            while (!request.IsDone)
            {
                yield return null;
            }
            string failure;
            if (request.Result == WebRequestResult.Success)
            {
                byte[] bytes = request.Bytes;
                float progress = request.DownloadProgress;
                ReleaseRequest();
                AssetBundle bundle = null;
                failure = null;
                int offset = mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(mainName) : 0;
                try
                {
                    bundle = AssetBundle.Open(bytes, offset, mainName);
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException)
                {
                    // a damaged download is fetched again, like one that did not arrive
                    failure = ERROR_NO_BUNDLE + ": " + ex.Message;
                }
                if (bundle != null)
                {
                    m_strMainBundleFileMd5 = Md5(bytes, 0);
                    m_strMainBundleHash = Md5(bytes, offset);
                    var manifest = bundle.LoadAsset<AssetBundleManifest>(mode.GetAssetBundleManifestName());
                    bundle.Unload(true);
                    if (manifest != null)
                    {
                        yield return Compare(manifest);
                        if (!Alive(gen))
                        {
                            yield break;
                        }
                    }
                    Report(gen, 3, 0, 1, progress);
                    m_iCurrentNum = 0;
                    m_iTotalNum = m_lisDownloadAssetBundleData.Count;
                    yield break;
                }
            }
            else
            {
                failure = request.Error;
                ReleaseRequest();
            }
            int next = FailedAttempt(url + "," + failure);
            if (next < 0)
            {
                Error(gen, m_strWebRequestError);
                yield break;
            }
            if (next == 0)
            {
                yield return new WaitForSecondsRealtime(REQUEST_RETRY_WAIT);
            }
        }
    }

    private IEnumerator Compare(AssetBundleManifest manifest)
    {
        var mode = m_assetLoadMode;
        var wanted = new HashSet<string>(mode.GetAssetName(), StringComparer.Ordinal);
        bool hasList = !string.IsNullOrEmpty(mode.GetAssetBundleMD5File());
        bool byFile = hasList && mode.IsUseAssetFileMD5();
        var names = manifest.GetAllAssetBundles().Where(wanted.Contains).ToList();
        foreach (string n in names)
        {
            m_dicManifestHash[n] = manifest.GetAssetBundleHash(n);
        }
        Dictionary<string, string> fileHashes = null;
        if (byFile)
        {
            string folder = m_strAssetBundlePath;
            var task = Task.Run(() =>
            {
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (string n in names)
                {
                    string h = string.Empty;
                    AssetUtil.GetAssetHash(folder, n, ref h);
                    map[n] = h;
                }
                return map;
            });
            while (!task.IsCompleted)
            {
                yield return null;
            }
            fileHashes = task.Result;
        }
        foreach (string n in names)
        {
            string serverHash = manifest.GetAssetBundleHash(n);
            string localHash = m_assetFileHash.GetAssetBundleData(n).assetBundleHash ?? string.Empty;
            if (hasList)
            {
                if (byFile)
                {
                    localHash = fileHashes[n];
                }
                if (m_dicParseAssetBundleData.TryGetValue(n, out var listed))
                {
                    serverHash = listed.assetBundleHash;
                }
            }
            if (serverHash != localHash)
            {
                m_lisDownloadAssetBundleData.Add(new AssetBundleData { assetBundleName = n, assetBundleManifest = n + BundleManifestFile.Extension, assetBundleHash = serverHash });
            }
        }
    }

    // ---- step 8: download ----

    private IEnumerator DownloadBundles(int gen)
    {
        var mode = m_assetLoadMode;
        int n = m_lisDownloadAssetBundleData.Count;
        for (int i = 0; i < n; i++)
        {
            var data = m_lisDownloadAssetBundleData[i];
            m_iCurrentNum = i;
            BeginAttempts(false);
            while (!(data.assetBundleDone && data.assetBundleManifestDone))
            {
                bool manifestHalf = data.assetBundleDone;
                string file = manifestHalf ? data.assetBundleManifest : data.assetBundleName;
                int num = 2 * i + (manifestHalf ? 1 : 0);
                string url = m_strAssetBundleDownloadPath + file + "?v=" + mode.GetAssetBundleVer();
                var request = Send(url);
                while (!request.IsDone)
                {
                    if (!Report(gen, 4, num, 2 * n, request.Progress))
                    {
                        yield break;
                    }
                    yield return null;
                }
                string failure;
                if (request.Result == WebRequestResult.Success)
                {
                    byte[] bytes = request.Bytes;
                    float progress = request.DownloadProgress;
                    ReleaseRequest();
                    var expected = Expectation(data, manifestHalf);
                    yield return Work(() => Verify(bytes, expected) ?? Save(bytes, file));
                    if (!Alive(gen))
                    {
                        yield break;
                    }
                    failure = m_strWorkResult;
                    if (failure == null)
                    {
                        if (manifestHalf)
                        {
                            data.assetBundleManifestDone = true;
                        }
                        else
                        {
                            data.assetBundleDone = true;
                        }
                        if (!Report(gen, 4, num, 2 * n, progress))
                        {
                            yield break;
                        }
                        continue;
                    }
                }
                else
                {
                    failure = request.Error;
                    ReleaseRequest();
                }
                if (FailedAttempt(url + "," + failure) < 0)
                {
                    Error(gen, m_strWebRequestError);
                    yield break;
                }
            }
            m_assetFileHash.SetAssetBundleData(data.assetBundleName, data.assetBundleHash);
        }
        m_assetFileHash.SaveAssetBundleData(m_strAssetBundlePath, mode.GetAssetFileHashName());
    }

    /// <summary>What a downloaded file must hash to: the MD5 list's line when it has one, else the manifest's hash.</summary>
    private (string listMd5, string fileMd5, string contentHash, string declaredHash, int offset) Expectation(AssetBundleData data, bool manifestHalf)
    {
        string file = manifestHalf ? data.assetBundleManifest : data.assetBundleName;
        string listMd5 = m_dicParseAssetBundleData.TryGetValue(file, out var listed) ? listed.assetBundleHash : null;
        bool isMain = data.assetBundleName == m_assetLoadMode.GetAssetBundleName();
        string bundleHash = isMain ? m_strMainBundleHash : m_dicManifestHash.GetValueOrDefault(data.assetBundleName);
        if (manifestHalf)
        {
            return (listMd5, null, null, bundleHash, 0);
        }
        int offset = m_assetLoadMode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(data.assetBundleName) : 0;
        return (listMd5, isMain ? m_strMainBundleFileMd5 : null, isMain ? null : bundleHash, null, offset);
    }

    private static string Verify(byte[] bytes, (string listMd5, string fileMd5, string contentHash, string declaredHash, int offset) e)
    {
        if (e.listMd5 != null)
        {
            return Md5(bytes, 0) == e.listMd5 ? null : ERROR_HASH_MISMATCH;
        }
        if (e.fileMd5 != null)
        {
            return Md5(bytes, 0) == e.fileMd5 ? null : ERROR_HASH_MISMATCH;
        }
        if (e.contentHash != null)
        {
            return Md5(bytes, e.offset) == e.contentHash ? null : ERROR_HASH_MISMATCH;
        }
        if (e.declaredHash != null)
        {
            return BundleManifestFile.ReadHash(new TextAsset(string.Empty, bytes).Text) == e.declaredHash ? null : ERROR_HASH_MISMATCH;
        }
        return ERROR_HASH_MISMATCH;
    }

    private string VerifyByList(byte[] bytes, string name)
    {
        return m_dicParseAssetBundleData.TryGetValue(name, out var listed) && Md5(bytes, 0) != listed.assetBundleHash ? ERROR_HASH_MISMATCH : null;
    }

    // ---- step 9 and 10: load ----

    private bool PrepareLoadList(int gen)
    {
        var mode = m_assetLoadMode;
        var list = new List<string>();
        if (mode.IsUseAssetBundleManifestDependencies())
        {
            string mainName = mode.GetAssetBundleName();
            AssetBundle main;
            try
            {
                main = OpenLocal(mainName);
            }
            catch (Exception ex)
            {
                Log.Error(mainName + ": " + ex.Message);
                Error(gen, mainName + ",Open Error");
                return false;
            }
            var manifest = main.LoadAsset<AssetBundleManifest>(mode.GetAssetBundleManifestName());
            main.Unload(true);
            if (manifest == null)
            {
                Log.Error(mainName + ": no manifest " + mode.GetAssetBundleManifestName());
                Error(gen, mainName + ",Open Error");
                return false;
            }
            var walking = new HashSet<string>(StringComparer.Ordinal);
            void Walk(string name)
            {
                // a cycle is not allowed by the pack format; it is cut where it closes
                if (!walking.Add(name))
                {
                    return;
                }
                foreach (string d in manifest.GetDirectDependencies(name))
                {
                    Walk(d);
                }
                if (!list.Contains(name) && !mode.IsExcludeAssetBundle(name))
                {
                    list.Add(name);
                }
            }
            foreach (string name in mode.GetAssetName())
            {
                Walk(name);
            }
        }
        else
        {
            list.AddRange(mode.GetAssetName());
        }
        m_lisLoadAssetPath = list;
        m_iCurrentNum = 0;
        m_iTotalNum = list.Count;
        return true;
    }

    private IEnumerator LoadBundles(int gen)
    {
        var mode = m_assetLoadMode;
        int n = m_lisLoadAssetPath.Count;
        for (int i = 0; i < n; i++)
        {
            string name = m_lisLoadAssetPath[i];
            m_iCurrentNum = i;
            string path = AssetUtil.GetContainedPath(m_strAssetBundlePath, name);
            AssetBundleCreateRequest open = null;
            if (path != null)
            {
                open = AssetBundle.LoadFromFileAsync(path, mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(path) : 0);
                yield return open;
                if (!Alive(gen))
                {
                    open.AssetBundle?.Unload(true);
                    yield break;
                }
            }
            var bundle = open?.AssetBundle;
            if (bundle == null)
            {
                Log.Error(name + ": " + (open?.Error ?? "name leaves the pack folder"));
                Error(gen, name + ",Open Error");
                yield break;
            }
            string[] names = bundle.GetAllAssetNames();
            var load = bundle.LoadAllAssetsAsync();
            yield return load;
            if (!Alive(gen))
            {
                yield break;
            }
            object[] assets = load.AllAssets;
            bool allTemplates = assets.Length > 0;
            for (int k = 0; k < assets.Length; k++)
            {
                object asset = assets[k];
                if (asset is ViewTemplate template)
                {
                    SceneObject copy = null;
                    try
                    {
                        copy = template.Instantiate(m_wearehous != null ? m_wearehous.Transform : null, active: false);
                    }
                    catch (Exception ex)
                    {
                        Log.Error(name + "/" + names[k] + ": " + ex.Message);
                    }
                    if (copy != null)
                    {
                        copy.Name = copy.Name.Replace("(Clone)", string.Empty);
                        AssetUtil.SetAsset(m_iType, copy.Name, copy);
                    }
                }
                else
                {
                    allTemplates = false;
                    AssetUtil.SetAsset(m_iType, names[k], asset);
                }
            }
            if (allTemplates)
            {
                bundle.Unload(false);
            }
            if (!Report(gen, 5, i, n, load.Progress))
            {
                yield break;
            }
        }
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

    // ---- helpers ----

    private bool Alive(int gen) => gen == m_iGeneration;

    private bool m_bFailed;

    private bool Failed => m_bFailed;

    private AssetBundle OpenLocal(string name)
    {
        string path = AssetUtil.GetContainedPath(m_strAssetBundlePath, name) ?? throw new IOException("bundle name leaves the pack folder: " + name);
        return AssetBundle.Open(path, m_assetLoadMode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(path) : 0);
    }

    /// <summary>The download-path rule: the pack's path alone without addresses; the address (and, without the flag, the pack's path) otherwise.</summary>
    private string MakeDownloadPath(bool bFlag)
    {
        var urls = m_lisAssetBundleDownloadURL;
        if (urls == null || urls.Count == 0)
        {
            return m_assetLoadMode.GetAssetBundlePath() + "/";
        }
        string url = urls[Math.Clamp(m_iAssetBundleDownloadURLIndex, 0, urls.Count - 1)];
        return bFlag ? url + "/" : url + "/" + m_assetLoadMode.GetAssetBundlePath() + "/";
    }

    private bool m_bFlag;

    private void BeginAttempts(bool bFlag)
    {
        m_bFlag = bFlag;
        m_iAssetBundleDownloadURLIndex = 0;
        m_iRequestLeftCount = REQUEST_COUNT;
        m_strAssetBundleDownloadPath = MakeDownloadPath(bFlag);
    }

    /// <summary>Uses up one attempt: 0 retry on the same address, 1 moved on to the next address, -1 every address failed.</summary>
    private int FailedAttempt(string text)
    {
        m_strWebRequestError = text;
        Log.Error(text);
        m_iRequestLeftCount--;
        if (m_iRequestLeftCount > 0)
        {
            return 0;
        }
        int count = Math.Max(1, m_lisAssetBundleDownloadURL?.Count ?? 0);
        if (m_iAssetBundleDownloadURLIndex + 1 < count)
        {
            m_iAssetBundleDownloadURLIndex++;
            m_iRequestLeftCount = REQUEST_COUNT;
            m_strAssetBundleDownloadPath = MakeDownloadPath(m_bFlag);
            return 1;
        }
        return -1;
    }

    private WebRequest Send(string url)
    {
        ReleaseRequest();
        if (m_debuger)
        {
            Log.Info(url);
        }
        m_pWebRequest = new WebRequest(url) { TimeoutSeconds = m_fRequestTimeOut };
        return m_pWebRequest.Send();
    }

    private void ReleaseRequest()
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

    private void ReleaseZipHelper()
    {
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

    private void RestoreFrameRate()
    {
        if (m_bFrameRateLifted)
        {
            m_bFrameRateLifted = false;
            Time.TargetFrameRate = m_iOrginFrameRate;
        }
    }

    /// <summary>Runs file work (hashing, saving) on a worker so that no frame waits for the disk; the result text lands in m_strWorkResult.</summary>
    private IEnumerator Work(Func<string> work)
    {
        var task = Task.Run(() =>
        {
            try
            {
                return work();
            }
            catch (Exception ex)
            {
                return ex.Message;
            }
        });
        m_pWork = task;
        while (!task.IsCompleted)
        {
            yield return null;
        }
        m_strWorkResult = task.Result;
    }

    private string Save(byte[] bytes, string name)
    {
        AssetUtil.SaveAssetBundle(bytes, m_strAssetBundlePath, name);
        return null;
    }

    private static string Md5(byte[] bytes, int offset)
    {
        if (bytes == null || offset > bytes.Length)
        {
            return string.Empty;
        }
        return Convert.ToHexStringLower(MD5.HashData(bytes.AsSpan(offset)));
    }

    private static string ContentHashOfFile(string folder, string name, bool decrypt)
    {
        string path = AssetUtil.GetContainedPath(folder, name);
        if (path == null)
        {
            return string.Empty;
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int offset = decrypt ? AssetAesDec.GetAssetOffset(path) : 0;
        if (offset > fs.Length)
        {
            return string.Empty;
        }
        fs.Position = offset;
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path.Substring(slash + 1);
    }

    private bool Report(int gen, int iType, int iCurrentNum, int iTotalNum, float fProgress)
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

    private void Error(int gen, string text)
    {
        if (!Alive(gen))
        {
            return;
        }
        m_bFailed = true;
        m_strWebRequestError = text;
        try
        {
            m_assetLoadEvent?.LoadAssetError(text);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
