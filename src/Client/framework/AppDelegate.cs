using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// The client's first own code: registers for host messages and the engine log, waits for the host's start record,
/// stores it with the profiles and starts the game the record names through the built-in game table ("GameConfig"),
/// either by adding the game's scene component here or through the pre-loading scene. Until a game scene takes over
/// the log, an unhandled exception returns to the host.
/// </summary>
public class AppDelegate : Component
{
    public const string GAME_CONFIG = "GameConfig";
    public const string START_SCENE = "AppStart";
    public const string ENTRY_OBJECT = "AppDelegate";
    public const string CALLBACK_METHOD = "CallBackNorvaMessage";
    public const string DOWNLOAD_DIRECTORY = "Norva_Res/Version_121";
    public const string DOWN_ZIP_EXCEPTION_KEY = "down_zip_exception";

    public const string ERR_A1 = "Gagal memulai permainan!\n[Err A1]";
    public const string ERR_A3 = "Gagal memulai permainan!\n[Err A3]";
    public const string ERR_A4 = "Gagal memulai permainan!\nharap coba ulang beberapa saat lagi.\n[Err A4]";
    public const string ERR_A5 = "Gagal memulai permainan!\nharap coba ulang beberapa saat lagi.\n[Err A5]";

    /// <summary>Seconds the client waits for the start message.</summary>
    public const float START_WAIT_TIME = 5f;

    /// <summary>A start later than this many seconds after launch goes back to the host's login.</summary>
    public const float MAX_START_DELAY = 900f;

    public float m_fStartedTime;
    public int m_iEnterGameID;

    // entries whose log handler is installed, so a reset can take them all off the process-wide log
    private static readonly List<AppDelegate> s_installed = new();

    private Routine m_checkStartData;
    private bool m_bLogHandlerInstalled;

    // a second start message would start the game a second time on the same object
    private bool m_bStartReceived;

    /// <summary>
    /// The client's first scene: the UI root whose "UI Canvas/100" the pre-loading scene shows its splash under, and
    /// the entry object, on which the game's scene component is added later.
    /// </summary>
    public static AppDelegate BuildStartScene()
    {
        var uiRoot = new SceneObject("UI_Root", ui: true);
        var uiCanvas = new SceneObject("UI Canvas", ui: true);
        uiCanvas.Transform.SetParent(uiRoot.Transform, false);
        var canvas100 = new SceneObject("100", ui: true);
        canvas100.Transform.SetParent(uiCanvas.Transform, false);
        canvas100.AddComponent<Canvas>().SortingOrder = 100;
        canvas100.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        canvas100.RectTransform.SizeDelta = new Vector2(1280, 720);
        return new SceneObject(ENTRY_OBJECT).AddComponent<AppDelegate>();
    }

    public override void Awake()
    {
        m_fStartedTime = Time.RealtimeSinceStartup;
        Log.MainThreadMessageReceived += Application_logMessageReceived;
        m_bLogHandlerInstalled = true;
        lock (s_installed)
        {
            s_installed.Add(this);
        }
        PlatformAPI.SetCallBack(GameObject.Name, CALLBACK_METHOD);
        m_checkStartData = StartCoroutine(CheckStartData());
    }

    /// <summary>The start-message wait: after 5 s without one, back to the host.</summary>
    private IEnumerator CheckStartData()
    {
        yield return new WaitForSecondsRealtime(START_WAIT_TIME);
        m_checkStartData = null;
        if (StartedTooLongAgo())
        {
            AppBackCocosManager.QuitGameWithData(AppBackCocosManager.CreateQuitToLoginData(), null);
        }
        else
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_A1, null);
        }
    }

    private bool StartedTooLongAgo() => Time.RealtimeSinceStartup - m_fStartedTime > MAX_START_DELAY;

    /// <summary>One host message: kind, result and payload joined by '|'.</summary>
    public void CallBackNorvaMessage(string strResult)
    {
        string[] fields = (strResult ?? "").Split('|');
        bool isStart = fields[0] == PlatformAPI.NorvaMessageType_cmdline;
        // the start payload carries the session token
        Log.Info("CallBackNorvaEvent res:" + (isStart ? LogTextOfStart(fields) : strResult));
        if (!isStart)
        {
            return;
        }
        if (m_bStartReceived)
        {
            Log.Warning("CallBackNorvaEvent: start message repeated, ignored");
            return;
        }
        m_bStartReceived = true;
        StopStartWait();
        if (StartedTooLongAgo())
        {
            AppBackCocosManager.QuitGameWithData(AppBackCocosManager.CreateQuitToLoginData(), null);
            return;
        }
        if (fields.Length < 3)
        {
            throw new FormatException("start message has " + fields.Length + " fields, 3 expected");
        }
        byte[] bytes = HexUtil.HexString2Bytes(fields[2]);
        SetNorvaUserLoginData(XConvert.ToObject<NorvaUserLoginDataDef>(bytes));
    }

    private static string LogTextOfStart(string[] fields) =>
        fields.Length > 1 ? fields[0] + "|" + fields[1] + (fields.Length > 2 ? "|(" + fields[2].Length + " hex digits)" : "") : fields[0];

    private void StopStartWait()
    {
        if (m_checkStartData != null)
        {
            StopCoroutine(m_checkStartData);
            m_checkStartData = null;
        }
    }

    /// <summary>Stores the start record, reads the profiles and starts the game it names.</summary>
    public void SetNorvaUserLoginData(NorvaUserLoginDataDef record)
    {
        m_iEnterGameID = record.iGameID;
        VOV_AssetLoadXmlMode.StrDownloadDirectory = DOWNLOAD_DIRECTORY;

        GlobeData globe = GlobeData.GetInstance();
        globe.SetNorvaUserLoginData(record);
        globe.SetEnterServerInfo(record);
        globe.SetServerConfig(record);
        // a zero address or port is no proxy: connecting to it can only fail
        if (record.iProxyServerIP != 0 && record.iProxyServerPort != 0)
        {
            globe.AddProxyInfo(record);
        }

        Tools.SetSDResPath(record.szCocosSDCardPath);
        Tools.SetCacheResPath(record.szCocosWritablePath);

        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");
        ShopProfiles.LoadAssetConfig("", record.iLaguageType);
        if (Length(ServerProfiles.GetResourceURL()) <= 10)
        {
            ServerProfiles.LoadAssetConfig("");
        }
        if (Length(ServerProfiles.GetResourceURL()) < 11)
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_A5, null);
            return;
        }

        DebugConsole console = GetComponent<DebugConsole>();
        if (AgentProfiles.IsTest())
        {
            if (console == null)
            {
                AddComponent<DebugConsole>().IsShowOnScreen = true;
            }
            Log.Info("App Version = " + AppInfo.GetAppVersion_Int().ToString(CultureInfo.InvariantCulture));
            LogRecord(record);
        }
        else if (console != null)
        {
            EngineObject.Destroy(console);
        }

        SetEnterGameScene(record.iGameID);
    }

    private static int Length(string s) => s?.Length ?? 0;

    /// <summary>The record in four entries for test builds; the session token is not among the fields.</summary>
    private static void LogRecord(NorvaUserLoginDataDef r)
    {
        var one = new StringBuilder("data info : \n");
        Line(one, "iUserID", r.iUserID);
        Line(one, "szNickName", r.szNickName);
        Line(one, "iVipType", r.iVipType);
        Line(one, "iShowID", r.iShowID);
        Line(one, "fNowExp", r.fNowExp);
        Line(one, "szHeadUrl", r.szHeadUrl);
        Line(one, "liMoney", r.liMoney);
        Line(one, "iGemValue", r.iGemValue);
        Line(one, "iTotalInfullNum", r.iTotalInfullNum);
        Line(one, "iActiCoin", r.iActiCoin);
        Line(one, "iGameID", r.iGameID);
        Line(one, "iLaguageType", r.iLaguageType);
        Line(one, "iClientResVersion", r.iClientResVersion);
        Line(one, "iShowAlmsMoney", r.iShowAlmsMoney);
        Line(one, "iRemainReliefTimes", r.iRemainReliefTimes);
        for (int i = 0; i < GlobeData.VIP_NUM; i++)
        {
            Line(one, "llVipInfullNum[" + i + "]", r.llVipInfullNum != null && i < r.llVipInfullNum.Length ? r.llVipInfullNum[i] : 0L);
        }
        Log.Info(one.ToString());

        var two = new StringBuilder("data info 2: \n");
        Line(two, "bIsEnterBlock", r.bIsEnterBlock);
        Line(two, "iEnterBolckCenterServerID", r.iEnterBolckCenterServerID);
        Line(two, "iEnterBolckServerID", r.iEnterBolckServerID);
        Line(two, "iServerIP", Tools.GetStrIP(r.iServerIP));
        Line(two, "iServerPort", r.iServerPort);
        Line(two, "iServerIP2", Tools.GetStrIP(r.iServerIP2));
        Line(two, "iServerPort2", r.iServerPort2);
        Line(two, "iProxyServerIP", r.iProxyServerIP);
        Line(two, "iProxyServerPort", r.iProxyServerPort);
        Line(two, "szRoomMinLimitedMoney", r.szRoomMinLimitedMoney);
        Line(two, "szRoomMaxLimitedMoney", r.szRoomMaxLimitedMoney);
        Log.Info(two.ToString());

        var three = new StringBuilder("data info 3: \n");
        Line(three, "szCocosSDCardPath", r.szCocosSDCardPath);
        Log.Info(three.ToString());

        var four = new StringBuilder("data info 4: \n");
        Line(four, "szCocosWritablePath", r.szCocosWritablePath);
        Line(four, "iSpeedUpFlag", r.iSpeedUpFlag);
        Log.Info(four.ToString());
        Line(four, "iSlotSkinId", r.iSlotSkinId);
        Log.Info(four.ToString());
    }

    private static void Line(StringBuilder sb, string name, object value) =>
        sb.Append(name.PadRight(26)).Append("= ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>Looks the game up in the game table and starts it.</summary>
    public void SetEnterGameScene(int iGameID)
    {
        int downZipException = Prefs.GetInt(DOWN_ZIP_EXCEPTION_KEY, 0);
        GameConfigEntry entry = FindGame(iGameID);
        if (entry == null)
        {
            Log.Error("nothing to do when enter game of " + iGameID.ToString(CultureInfo.InvariantCulture));
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_A3, null);
            return;
        }
        if (!entry.bAloneScene)
        {
            // only the system's own registered component types: the table never names arbitrary code
            Type sceneType = ComponentTypes.Find(entry.strSceneClassName);
            if (sceneType == null || !typeof(Component).IsAssignableFrom(sceneType))
            {
                // a game of the table that this build does not have cannot be entered: back to the host, as for an unknown id
                Log.Error("nothing to do when enter game of " + iGameID.ToString(CultureInfo.InvariantCulture) + ": no scene component " + entry.strSceneClassName + " in this build");
                AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_A3, null);
                return;
            }
            GameObject.AddComponent(sceneType);
            return;
        }
        PreLoadingScene preLoading = AddComponent<PreLoadingScene>();
        preLoading.SetSceneConf(
            entry.iScreenDir == 0 ? PreLoadingScene.ScreenDir.LANDSCAPE : PreLoadingScene.ScreenDir.PORTRAIT,
            entry.strSceneName,
            entry.strXmlResFiles.Split(';'),
            entry.strXmlResSections.Split(';'),
            downZipException == 1 ? "" : entry.strZipFile,
            entry.strSkipZipTag,
            entry.bIsHold);
    }

    /// <summary>The first entry of the game table with that id; null when there is none.</summary>
    public static GameConfigEntry FindGame(int iGameID)
    {
        TextAsset text = Resources.LoadText(GAME_CONFIG) ?? throw new InvalidDataException("built-in resource " + GAME_CONFIG + " missing");
        return GameConfigEntry.Find(text.Text, iGameID);
    }

    /// <summary>The engine log handler, on the main thread whichever thread logged: an unhandled exception returns to the host.</summary>
    public void Application_logMessageReceived(string condition, string stackTrace, LogKind type)
    {
        if (type != LogKind.Exception)
        {
            return;
        }
        AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_A4, string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", m_iEnterGameID, condition + "\n" + stackTrace));
    }

    /// <summary>A game scene on this object calls this before it installs its own handler.</summary>
    public void RemoveLogMsgCallBack()
    {
        if (m_bLogHandlerInstalled)
        {
            Log.MainThreadMessageReceived -= Application_logMessageReceived;
            m_bLogHandlerInstalled = false;
            lock (s_installed)
            {
                s_installed.Remove(this);
            }
        }
    }

    static AppDelegate()
    {
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    /// <summary>Takes every entry's handler off the log, as a new process would have none (a new loop does this).</summary>
    internal static void ResetStatics()
    {
        AppDelegate[] all;
        lock (s_installed)
        {
            all = s_installed.ToArray();
        }
        foreach (AppDelegate entry in all)
        {
            entry.RemoveLogMsgCallBack();
        }
        lock (s_installed)
        {
            s_installed.Clear();
        }
    }

    public override void OnDestroy()
    {
        RemoveLogMsgCallBack();
    }
}

/// <summary>One game of the built-in game table.</summary>
public class GameConfigEntry
{
    public int iGameID;
    public bool bAloneScene;
    public string strSceneClassName = "";
    public int iScreenDir;
    public string strSceneName = "";
    public string strXmlResFiles = "";
    public string strXmlResSections = "";
    public string strZipFile = "";
    public bool bIsHold;
    public string strSkipZipTag = "";

    /// <summary>
    /// The first "game" of "configs" whose id is <paramref name="iGameID"/>, in document order; null when none. A
    /// malformed table, id or setting throws, as a broken build must not start a game half-configured.
    /// </summary>
    public static GameConfigEntry Find(string xml, int iGameID)
    {
        var doc = XmlFormat.Parse(xml);
        XmlElement root = doc.DocumentElement;
        if (root == null || root.Name != "configs")
        {
            throw new InvalidDataException(AppDelegate.GAME_CONFIG + ": root element is not configs");
        }
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement game || game.Name != "game")
            {
                continue;
            }
            if (int.Parse(Attr(game, "id"), NumberStyles.Integer, CultureInfo.InvariantCulture) != iGameID)
            {
                continue;
            }
            var entry = new GameConfigEntry { iGameID = iGameID, bAloneScene = bool.Parse(Attr(game, "alone_scene")) };
            if (entry.bAloneScene)
            {
                entry.iScreenDir = int.Parse(Value(game, "as_screen_dir"), NumberStyles.Integer, CultureInfo.InvariantCulture);
                entry.strSceneName = Value(game, "as_SceneName");
                entry.strXmlResFiles = Value(game, "as_xml_res_files");
                entry.strXmlResSections = Value(game, "as_xml_res_sections");
                entry.strZipFile = Value(game, "as_zip_file");
                entry.bIsHold = bool.Parse(Value(game, "as_is_hold"));
                entry.strSkipZipTag = game["as_skip_zip_tag"] != null ? Value(game, "as_skip_zip_tag") : "";
            }
            else
            {
                entry.strSceneClassName = Value(game, "bs_SceneClassName");
            }
            return entry;
        }
        return null;
    }

    private static string Attr(XmlElement e, string name) =>
        e.GetAttributeNode(name)?.Value ?? throw new InvalidDataException(AppDelegate.GAME_CONFIG + ": game without " + name);

    private static string Value(XmlElement game, string name)
    {
        XmlElement setting = game[name] ?? throw new InvalidDataException(AppDelegate.GAME_CONFIG + ": game " + Attr(game, "id") + " without " + name);
        return Attr(setting, "value");
    }
}
