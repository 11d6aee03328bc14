using System.Globalization;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The game-side pack description: one <see cref="AssetLoadXmlMode"/> plus an asset mode that decides where the pack
/// comes from (built in, downloaded, or a local copy) and so which folder, main bundle, server folder, zip and base
/// addresses the loader gets. It also remembers per game, in the stored preferences, that zips failed before, so later
/// loads fetch the bundles one by one.
/// </summary>
public class VOV_AssetLoadXmlMode : IAssetLoadMode
{
    public enum AssetMode
    {
        AM_MIN = 0,
        AM_DEFAULE = 0,
        AM_STREAM_FORCE = 1,
        AM_DOWNLOAD = 2,
        AM_LOCAL_BY_DOWNLOAD = 3,
        AM_LOCAL_FREE_DEFINE = 4,
        AM_MAX = 5,
    }

    private const string DEFAULT_DOWNLOAD_DIRECTORY = "Norva_Res/Version_102";
    private const string SKIP_ZIP_KEY = "is_skip_zip";
    private const string DOWN_ZIP_EXCEPTION_KEY = "down_zip_exception";

    // downloaded packs of every game but the one that keeps them in the host's folder live here, below the persistent data folder
    private const string DOWNLOAD_RES_FOLDER = "Darodi_Nrv_Res";
    private const string STREAM_BUNDLE_NAME = "StreamingAssets";
    private const string DOWNLOAD_BUNDLE_NAME = "AssetBundles";

    private static string s_strDownloadDirectory = DEFAULT_DOWNLOAD_DIRECTORY;

    /// <summary>Server folder of every downloaded pack, relative to a base address.</summary>
    public static string StrDownloadDirectory
    {
        get => s_strDownloadDirectory;
        set => s_strDownloadDirectory = value;
    }

    public AssetMode m_assetMode = AssetMode.AM_DEFAULE;
    public bool m_bSkipDownloadZip;
    public string m_strSkipZipTag = SKIP_ZIP_KEY;
    public AssetLoadXmlMode m_assetLoadXmlMode;

    public VOV_AssetLoadXmlMode()
    {
        m_assetLoadXmlMode = new AssetLoadXmlMode();
        Set_GameTag_Of_SkipZip(string.Empty);
    }

    /// <summary>The server folder joined with a path below it: how scenes name a pack's zip and MD5 list.</summary>
    public static string DownloadZipPathCombine(string strAbsulutePathFile) => StrDownloadDirectory + "/" + strAbsulutePathFile;

    static VOV_AssetLoadXmlMode()
    {
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    /// <summary>Back to a fresh process's download folder (a new loop does this).</summary>
    internal static void ResetStatics() => s_strDownloadDirectory = DEFAULT_DOWNLOAD_DIRECTORY;

    // ---- modes ----

    public void SetStreamAssetMode() => m_assetMode = AssetMode.AM_STREAM_FORCE;

    /// <summary>
    /// Download mode. With <paramref name="bSet_URL_and_Ver"/> the server profile's resource addresses are appended
    /// (first, second, third; an empty one is left out, it names no server) and the version becomes the client
    /// resource version of the server configuration. A zip name given here replaces the description's.
    /// </summary>
    public void SetDownloadMode(bool bSet_URL_and_Ver, string strZipFile)
    {
        m_assetMode = AssetMode.AM_DOWNLOAD;
        if (bSet_URL_and_Ver)
        {
            foreach (string url in new[] { ServerProfiles.GetResourceURL(), ServerProfiles.GetResourceURL2(), ServerProfiles.GetResourceURL3() })
            {
                if (!string.IsNullOrWhiteSpace(url))
                {
                    m_assetLoadXmlMode.SetAssetBundleURL(url);
                }
            }
            int ver = GlobeData.GetInstance().GetServerConfig().iClientResVersion;
            m_assetLoadXmlMode.SetAssetBundleVer(ver.ToString(CultureInfo.InvariantCulture));
        }
        if (!string.IsNullOrEmpty(strZipFile))
        {
            m_assetLoadXmlMode.SetAssetBundleZipFile(strZipFile);
        }
    }

    public void SetLocalByDownloadMode() => m_assetMode = AssetMode.AM_LOCAL_BY_DOWNLOAD;

    public void SetLocalFreeMode(string strBundleFullPath)
    {
        m_assetMode = AssetMode.AM_LOCAL_FREE_DEFINE;
        m_assetLoadXmlMode.SetAssetBundleFullPath(strBundleFullPath);
    }

    public void SetAssetMode(AssetMode mode) => m_assetMode = mode;

    public bool IsDefaultMode() => !IsStreamAssetMode() && !IsDownloadMode() && !IsLocalByDownloadMode() && !IsLocalFreeMode();

    public bool IsStreamAssetMode() => m_assetMode == AssetMode.AM_STREAM_FORCE;

    public bool IsDownloadMode() => m_assetMode == AssetMode.AM_DOWNLOAD;

    public bool IsLocalByDownloadMode() => m_assetMode == AssetMode.AM_LOCAL_BY_DOWNLOAD;

    public bool IsLocalFreeMode() => m_assetMode == AssetMode.AM_LOCAL_FREE_DEFINE;

    // ---- zip skipping ----

    /// <summary>Chooses the stored key of this pack's zip-skip flag and reads the flag (or the process-wide exception flag).</summary>
    public void Set_GameTag_Of_SkipZip(string strTag)
    {
        m_strSkipZipTag = string.IsNullOrEmpty(strTag) ? SKIP_ZIP_KEY : strTag + "_" + SKIP_ZIP_KEY;
        m_bSkipDownloadZip = Prefs.GetInt(m_strSkipZipTag, 0) > 0 || Prefs.GetInt(DOWN_ZIP_EXCEPTION_KEY, 0) == 1;
    }

    /// <summary>From now on the pack skips its zip; with <paramref name="bNeedSave"/> later starts of this game do too.</summary>
    public void SetSkipZip(bool bNeedSave)
    {
        if (!m_bSkipDownloadZip && bNeedSave && Prefs.GetInt(m_strSkipZipTag, 0) < 1)
        {
            Prefs.SetInt(m_strSkipZipTag, 1);
            Prefs.Save();
        }
        m_bSkipDownloadZip = true;
    }

    // ---- forwarded to the description ----

    public void Init(string strFileName, string[] strTagNames) => m_assetLoadXmlMode.Init(strFileName, strTagNames);

    public void Init(string[] strFileNames, string[] strTagNames) => m_assetLoadXmlMode.Init(strFileNames, strTagNames);

    public void ReadConfInfo(TextAsset textAsset) => m_assetLoadXmlMode.ReadConfInfo(textAsset);

    public void SetAssetBundleDirectory(string value) => m_assetLoadXmlMode.SetAssetBundleDirectory(value);

    public void SetAssetBundleName(string value) => m_assetLoadXmlMode.SetAssetBundleName(value);

    public void SetAssetBundlePath(string value) => m_assetLoadXmlMode.SetAssetBundlePath(value);

    public void SetAssetBundleZipFile(string value) => m_assetLoadXmlMode.SetAssetBundleZipFile(value);

    public void SetAssetBundleMD5File(string value) => m_assetLoadXmlMode.SetAssetBundleMD5File(value);

    public void SetAssetBundleURL(string value) => m_assetLoadXmlMode.SetAssetBundleURL(value);

    public void SetAssetBundleVer(string value) => m_assetLoadXmlMode.SetAssetBundleVer(value);

    public void SetAssetBundleFullPath(string value) => m_assetLoadXmlMode.SetAssetBundleFullPath(value);

    public void SetAssetDecrypt(bool value) => m_assetLoadXmlMode.SetAssetDecrypt(value);

    public void SetAssetFileHashName(string value) => m_assetLoadXmlMode.SetAssetFileHashName(value);

    public void SetExcludeAssetBundle(string value) => m_assetLoadXmlMode.SetExcludeAssetBundle(value);

    public void SetUseAssetBundleManifestDependencies(bool value) => m_assetLoadXmlMode.SetUseAssetBundleManifestDependencies(value);

    public void SetUseAssetFileMD5(bool value) => m_assetLoadXmlMode.SetUseAssetFileMD5(value);

    public Dictionary<string, List<string>> GetAssetBundleInfo() => m_assetLoadXmlMode.GetAssetBundleInfo();

    public Dictionary<string, List<string>> GetAssetBundleWithTag() => m_assetLoadXmlMode.GetAssetBundleWithTag();

    // ---- the contract ----

    public virtual void ScanningAssert() => m_assetLoadXmlMode.ScanningAssert();

    public virtual bool IsDone() => m_assetLoadXmlMode.IsDone();

    public virtual string GetAssetBundleDirectory()
    {
        switch (m_assetMode)
        {
            case AssetMode.AM_STREAM_FORCE:
            case AssetMode.AM_LOCAL_BY_DOWNLOAD:
                return string.Empty;
            case AssetMode.AM_DOWNLOAD:
                return IsHostFolderGame() ? m_assetLoadXmlMode.GetAssetBundleDirectory() : DOWNLOAD_RES_FOLDER;
            case AssetMode.AM_LOCAL_FREE_DEFINE:
                // the folder given to SetLocalFreeMode; used as a directory only when the full path is empty, which leaves the base folder
                return m_assetLoadXmlMode.GetAssetBundleFullPath();
            default:
                return m_assetLoadXmlMode.GetAssetBundleDirectory();
        }
    }

    public virtual string GetAssetBundleName()
    {
        switch (m_assetMode)
        {
            case AssetMode.AM_STREAM_FORCE:
                return STREAM_BUNDLE_NAME;
            case AssetMode.AM_DOWNLOAD:
            case AssetMode.AM_LOCAL_BY_DOWNLOAD:
            case AssetMode.AM_LOCAL_FREE_DEFINE:
                return DOWNLOAD_BUNDLE_NAME;
            default:
                return m_assetLoadXmlMode.GetAssetBundleName();
        }
    }

    public virtual string GetAssetBundlePath()
    {
        switch (m_assetMode)
        {
            case AssetMode.AM_STREAM_FORCE:
                return AssetBundleManifestLoad.PATH_STREAMING_ASSETS;
            case AssetMode.AM_DOWNLOAD:
                return StrDownloadDirectory;
            case AssetMode.AM_LOCAL_BY_DOWNLOAD:
            case AssetMode.AM_LOCAL_FREE_DEFINE:
                return AssetBundleManifestLoad.PATH_PERSISTENT_DATA;
            default:
                return m_assetLoadXmlMode.GetAssetBundlePath();
        }
    }

    public virtual string GetAssetBundleZipFile()
    {
        switch (m_assetMode)
        {
            case AssetMode.AM_STREAM_FORCE:
            case AssetMode.AM_LOCAL_BY_DOWNLOAD:
            case AssetMode.AM_LOCAL_FREE_DEFINE:
                return string.Empty;
            case AssetMode.AM_DOWNLOAD:
                return m_bSkipDownloadZip ? string.Empty : m_assetLoadXmlMode.GetAssetBundleZipFile();
            default:
                return m_assetLoadXmlMode.GetAssetBundleZipFile();
        }
    }

    public virtual string GetAssetBundleMD5File() => m_assetLoadXmlMode.GetAssetBundleMD5File();

    public virtual string GetAssetBundleManifestName() => m_assetLoadXmlMode.GetAssetBundleManifestName();

    public virtual bool IsUseAssetBundleManifestDependencies() => m_assetLoadXmlMode.IsUseAssetBundleManifestDependencies();

    public virtual bool IsUseAssetFileMD5() => m_assetLoadXmlMode.IsUseAssetFileMD5();

    public virtual bool IsAssetDecrypt() => m_assetLoadXmlMode.IsAssetDecrypt();

    public virtual bool IsExcludeAssetBundle(string assetBundleName) => m_assetLoadXmlMode.IsExcludeAssetBundle(assetBundleName);

    public virtual string GetAssetFileHashName() => m_assetLoadXmlMode.GetAssetFileHashName();

    public virtual string GetAssetBundleFullPath()
    {
        switch (m_assetMode)
        {
            case AssetMode.AM_STREAM_FORCE:
                return string.Empty;
            case AssetMode.AM_DOWNLOAD:
                return IsHostFolderGame() ? m_assetLoadXmlMode.GetAssetBundleFullPath() : string.Empty;
            case AssetMode.AM_LOCAL_BY_DOWNLOAD:
                // where download mode put the pack, read back without asking the server
                return AppPaths.PersistentDataPath + Path.DirectorySeparatorChar + DOWNLOAD_RES_FOLDER;
            default:
                return m_assetLoadXmlMode.GetAssetBundleFullPath();
        }
    }

    public virtual string GetAssetBundleVer() => m_assetLoadXmlMode.GetAssetBundleVer();

    /// <summary>The description's own list, so a reload tries the same addresses; built-in packs get a fresh empty one and request nothing.</summary>
    public virtual List<string> GetAssetBundleURL() => IsStreamAssetMode() ? new List<string>() : m_assetLoadXmlMode.GetAssetBundleURL();

    public virtual List<string> GetAssetName() => m_assetLoadXmlMode.GetAssetName();

    /// <summary>The one game that keeps its downloaded packs in the folder its scene sets as full path (the host's shared folder).</summary>
    private static bool IsHostFolderGame()
    {
        var start = GlobeData.GetInstance().GetNorvaUserLoginData();
        return start != null && start.iGameID == (int)GameDefine.GAMEID.TARNQUILL;
    }
}
