using System.Collections;
using System.Globalization;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>
/// Fetches images into a file cache one request at a time; listeners of the same cache file share one download, and
/// a cached file younger than the lifetime is served without a request.
/// </summary>
public class UIRawImageDownLoad : Component
{
    private const string HolderName = "UIRawImageDownLoad";

    /// <summary>Seconds an image request may stall before it counts as failed (tests shorten it).</summary>
    internal static double s_requestTimeoutSeconds = 30;

    public string strCachePath = "RawImageCache";
    public int iCacheMinutes = 7200;
    public DownLoadInfo curDownLoadInfo;
    public List<DownLoadInfo> m_lisDownLoadInfo = new();

    public static UIRawImageDownLoad g_pUIRawImageDownLoad;

    private WebRequest m_request;

    public static UIRawImageDownLoad Create(string strCachePath, int iCacheMinutes)
    {
        SceneObject holder = SceneObject.Find(HolderName) ?? new SceneObject(HolderName);
        var down = holder.AddComponent<UIRawImageDownLoad>();
        string path = (strCachePath ?? string.Empty).Replace('\\', '/');
        down.strCachePath = path.EndsWith('/') ? path : path + "/";
        down.iCacheMinutes = iCacheMinutes;
        return down;
    }

    public static void Load(string fileName, string url, string cachePath, IUIRawImageDownLoadInterface downLoadInterface)
    {
        if (!g_pUIRawImageDownLoad || !g_pUIRawImageDownLoad.GameObject.LoopIsCurrent())
        {
            g_pUIRawImageDownLoad = Create(cachePath, 7200);
        }
        g_pUIRawImageDownLoad.Download(fileName, url, downLoadInterface);
    }

    static UIRawImageDownLoad()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the shared instance (a new loop does this).</summary>
    internal static void ResetInstance()
    {
        g_pUIRawImageDownLoad = null;
        s_requestTimeoutSeconds = 30;
    }

    public void Download(string fileName, string url, IUIRawImageDownLoadInterface downLoadInterface)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(url) || downLoadInterface == null)
        {
            return;
        }
        DownLoadInfo info = m_lisDownLoadInfo.Find(d => string.Equals(d.fileName, fileName, StringComparison.Ordinal));
        if (info != null)
        {
            if (info.lisDownLoadInterface.Contains(downLoadInterface))
            {
                return;
            }
            info.lisDownLoadInterface.Add(downLoadInterface);
        }
        else
        {
            m_lisDownLoadInfo.Add(new DownLoadInfo { fileName = fileName, url = url, lisDownLoadInterface = { downLoadInterface } });
        }
        StartDownload();
    }

    public void StartDownload()
    {
        if (m_lisDownLoadInfo.Count > 0 && curDownLoadInfo == null && GameObject && GameObject.ActiveInHierarchy)
        {
            StartCoroutine(DownloadRoutine());
        }
    }

    // Serves the queue head to tail; runs at once up to its first wait, so fresh cache hits are answered inside Download.
    private IEnumerator DownloadRoutine()
    {
        while (m_lisDownLoadInfo.Count > 0)
        {
            DownLoadInfo info = m_lisDownLoadInfo[0];
            curDownLoadInfo = info;
            string url = info.url.Replace('\\', '/');
            string cacheFile = strCachePath + info.fileName;
            (int result, string path, string error) outcome;

            if (IsFresh(cacheFile))
            {
                outcome = (0, cacheFile, null);
            }
            else if (!IsWebAddress(url))
            {
                // a server-sent address may only name a web resource, never a local file
                outcome = Failed(cacheFile, WebRequest.ErrorUnsupported);
            }
            else
            {
                Log.Info("DownLoad=" + url);
                EnsureImageDecoder();
                WebRequest request = new WebRequest(url, "GET", new DownloadHandlerTexture()) { TimeoutSeconds = s_requestTimeoutSeconds };
                m_request = request;
                request.Send();
                yield return request;

                if (request.Result != WebRequestResult.Success)
                {
                    // an error status, no answer, or a body that is no image: nothing of it is cached
                    outcome = Failed(cacheFile, request.Error);
                }
                else
                {
                    string writeError = WriteCacheFile(cacheFile, request.Bytes);
                    outcome = writeError == null ? (0, cacheFile, null) : Failed(cacheFile, writeError);
                }
                request.Dispose();
                m_request = null;
            }
            // out of the queue before the listeners hear, so one that asks again (a damaged file) gets a new entry
            m_lisDownLoadInfo.Remove(info);
            Tell(info, outcome.result, outcome.path, outcome.error);
            curDownLoadInfo = null;
        }
    }

    // The engine stops the routine when the holder leaves the hierarchy; the entry in service is then tried again.
    public override void OnDisable()
    {
        StopAllCoroutines();
        m_request?.Dispose();
        m_request = null;
        curDownLoadInfo = null;
    }

    public override void OnEnable() => StartDownload();

    private bool IsFresh(string cacheFile)
    {
        if (!File.Exists(cacheFile))
        {
            return false;
        }
        TimeSpan age = Time.UtcNow - File.GetLastWriteTimeUtc(cacheFile);
        return age < TimeSpan.FromMinutes(iCacheMinutes);
    }

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Downloaded images decode on the request's worker thread; the engine leaves the decoder to its users.</summary>
    internal static void EnsureImageDecoder() => DownloadHandlerTexture.Decoder ??= ImageDecoder.Decode;

    // An outdated cache file is better than nothing when the network fails.
    private static (int, string, string) Failed(string cacheFile, string error) =>
        File.Exists(cacheFile) ? (0, cacheFile, null) : (1, null, error);

    private static void Tell(DownLoadInfo info, int result, string path, string error)
    {
        foreach (IUIRawImageDownLoadInterface listener in info.lisDownLoadInterface.ToArray())
        {
            try
            {
                listener.CallBackRawImageDownLoad(result, path, error);
            }
            catch (Exception ex)
            {
                // one listener's fault must not keep the others (or the queue) waiting
                Log.Exception(ex);
            }
        }
    }

    // Written beside the target and moved over it, so a failed write keeps the old picture.
    private static string WriteCacheFile(string cacheFile, byte[] body)
    {
        try
        {
            FileReplace.WriteAllBytes(cacheFile, body);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("Exception=" + ex.Message);
            return ex.Message;
        }
    }

    public static Sprite GetSprite(string filePath) => ImageTools.GetSprite(filePath);

    public static void SetTime(string filePath, int iTime) => WriteLine(filePath, iTime.ToString(CultureInfo.InvariantCulture));

    public static int GetTime(string filePath)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                return 0;
            }
            return int.Parse(FirstLine(filePath), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception ex)
        {
            Log.Error("Exception=" + ex.Message);
            return 0;
        }
    }

    public static void SetUrl(string filePath, string strImgUrl) => WriteLine(filePath, strImgUrl);

    public static string GetUrl(string filePath)
    {
        try
        {
            return File.Exists(filePath) ? FirstLine(filePath) ?? "" : "";
        }
        catch (Exception ex)
        {
            Log.Error("Exception=" + ex.Message);
            return "";
        }
    }

    private static string FirstLine(string filePath)
    {
        using var reader = new StreamReader(filePath);
        return reader.ReadLine();
    }

    private static void WriteLine(string filePath, string line)
    {
        try
        {
            string folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllText(filePath, line + "\n");
        }
        catch (Exception ex)
        {
            Log.Error("Exception=" + ex.Message);
        }
    }
}
