using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Scene base of the slot games and Tarnquill. It keeps the framework's start sequence and adds what every slot
/// scene shares: the slot configuration and protocol version, the profiles and texts, the game server's address,
/// the platform HTTP connection with its command, the second socket after the login (when the scene asks for it),
/// the host's sprite sheets, the slot language atlas and texts, the base sounds, a start-up splash with progress,
/// retries of failed packs and behaviour records at the milestones of loading.
/// </summary>
public class Slot_Base_GameScene : BaseScene
{
    /// <summary>The asset group of the slot packs.</summary>
    public const int ASSET_TYPE = 2;

    /// <summary>The game protocol version the slot games authenticate with.</summary>
    public const int GAME_PROTOCOL_VERSION = 6;

    /// <summary>Pack errors a scene retries; the next one ends the game.</summary>
    public const int MAX_LOAD_RETRIES = 2;

    public const string LOAD_ERROR_TEXT = "Terjadi kesalahan saat memuat data game!\n[Err G5]";

    public const string ROOT_3D = "3D_Root";

    /// <summary>The 3D root's own camera, which the games with stage cameras of their own switch off.</summary>
    public const string MAIN_CAMERA = "Main Camera";

    public const string HTTP_COMMAND_NAME = "Slot_Base_GameHttpLogicCommand";

    public const string LOADING_SOUND = "slot_base_loading";

    /// <summary>Loading stages of one pack (zip download, copy, unpacking, manifest, bundle download, bundle load).</summary>
    protected const int LOAD_STAGES = 6;

    /// <summary>The layers a slot scene's canvas root has when the scene must make it.</summary>
    private static readonly string[] CanvasLayers = { "0", "30", "40", "50", "90", "100" };

    /// <summary>The game-shown record has not gone out yet in this process.</summary>
    public static bool m_bSendBehaviorLog_270 = true;

    /// <summary>
    /// One pack of a game scene: the description lists and the tags whose entries it loads, its zip and MD5 list
    /// below the download folder, and the bundles it leaves out.
    /// </summary>
    public sealed record SlotPack(string[] FileLists, string[] Tags, string Zip, string Md5List, params string[] Excluded)
    {
        /// <summary>A pack of one description list and one tag.</summary>
        public SlotPack(string Tag, string FileList, string Zip, string Md5List, params string[] Excluded)
            : this(new[] { FileList }, new[] { Tag }, Zip, Md5List, Excluded)
        {
        }

        /// <summary>The pack's own tag (the last one).</summary>
        public string Tag => Tags[^1];
    }

    /// <summary>
    /// The game-side load mode of one pack: downloaded with its zip and MD5 list (or read from the streaming assets
    /// when the build carries them), skipping the zip once a zip of the game failed, files checked (against the hash
    /// list <paramref name="strAssetFileHash"/>, when the game has one) and decrypted.
    /// </summary>
    public static VOV_AssetLoadXmlMode PackMode(SlotPack pack, string strSkipZipTag, string strAssetFileHash)
    {
        var mode = new VOV_AssetLoadXmlMode();
        mode.Set_GameTag_Of_SkipZip(strSkipZipTag);
        mode.Init(pack.FileLists, pack.Tags);
        mode.SetAssetBundleZipFile(VOV_AssetLoadXmlMode.DownloadZipPathCombine(pack.Zip));
        mode.SetAssetBundleMD5File(VOV_AssetLoadXmlMode.DownloadZipPathCombine(pack.Md5List));
        foreach (string excluded in pack.Excluded)
        {
            mode.SetExcludeAssetBundle(excluded);
        }
        if (strAssetFileHash != null)
        {
            mode.SetAssetFileHashName(strAssetFileHash);
            mode.SetUseAssetFileMD5(true);
        }
        mode.SetAssetBundleFullPath(Tools.GetSDResPath());
        mode.SetAssetDecrypt(true);
        if (VOV_CommMethod.IsUseStreamingAsset())
        {
            mode.SetStreamAssetMode();
        }
        else
        {
            mode.SetDownloadMode(true, "");
        }
        return mode;
    }

    public bool m_bCurPartHaveZip;
    public bool m_bPlayLoadingSound;
    public int m_iLoadErrorCount;
    public int m_iRemoveSplash;

    /// <summary>The second socket's dispatch once it was opened; a scene opens it once.</summary>
    public SimpleMsgDispatch m_allMsgDispatch;

    static Slot_Base_GameScene()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>As a new process starts (tests call this too).</summary>
    internal static void Reset() => m_bSendBehaviorLog_270 = true;

    private static FactoryGlobalParams Globals => GDUtil.globalParams;

    private static string Language => Globals.m_iLanguageType.ToString(CultureInfo.InvariantCulture);

    // ---- start sequence ----

    public override void InitInfo()
    {
        base.InitInfo();
        Slot_Base_CocosProfiles.GetInstance().ReadProfiles();
        BaseGameSendMsg.ResetGameSelfVersion(GAME_PROTOCOL_VERSION);
        SoundFactory_AudioToolkit.GetInstance().SetAssetType(ASSET_TYPE);
        // the speed-up of an earlier slot scene must not carry over
        Slot_Base_SpeedUp.GetInstance().SetSpeed(1f);
    }

    /// <summary>The game has registered its data types before it calls this.</summary>
    public override void InitBefore()
    {
        base.InitBefore();
        AppInfo.SetDesignInfo();
        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");
        ShopProfiles.LoadAssetConfig("", -1);
        AttributionFactory.GetInstance().Init(AgentProfiles.IsTest());
        GlobeText.ReadBaseText("Configs/Common/base_text_" + Language, -1);
        FactoryGlobalParams globals = Globals;
        string url = ServerProfiles.GetHttpURL();
        globals.SetGameInfo(url, url);
        HttpServerInfo server = GlobeData.GetInstance().GetEnterServerInfo();
        globals.SetGameInfo(Tools.GetStrIP(server.iServerIP), (uint)server.iServerPort, Tools.GetStrIP(server.iServerIP2), (uint)server.iServerPort2);
        InitHttpMsgForwardCenter();
    }

    public override void InitAsset()
    {
        Slot_Base_UseCocos.GetCocosRes(m_iCurScreenOrientation);
        UISpriteAtlas.AddSpriteAtlas("slot_base_language_" + Language, ASSET_TYPE);
        GlobeText.ReadBaseGameText("slot_base_text_" + Language, ASSET_TYPE);
        AddAudioClip();
    }

    public override void InitFinal()
    {
        SendBehavior(AppBehaviorDefine.V_COMM_GAME_LOAD_OK, "");
        base.InitFinal();
        CallBackLoadingFinal();
    }

    /// <summary>
    /// A pack failed (stage -1) or stalled at a stage: the first errors are retried, a stall in the zip stages
    /// dropping the zips of this and the later packs; the third error returns to the host.
    /// </summary>
    public override void CallBaclLoadingError(string error, int iType)
    {
        m_iLoadErrorCount++;
        if (m_iLoadErrorCount > MAX_LOAD_RETRIES)
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(LOAD_ERROR_TEXT, error);
            return;
        }
        List<ResourceData> packs = m_sceneInitInfo?.m_lisResourceDataInfos;
        if (packs == null || m_iCurAssetLoadNum >= packs.Count)
        {
            Log.Error("Slot_Base_GameScene load error without a pack to retry: " + error);
            return;
        }
        if (iType >= 0 && iType <= 2)
        {
            for (int i = m_iCurAssetLoadNum; i < packs.Count; i++)
            {
                (packs[i].assetLoadMode as VOV_AssetLoadXmlMode)?.SetSkipZip(true);
            }
        }
        SendBehavior(AppBehaviorDefine.V_COMM_GAME_LOAD_ERROR, error);
        ResourceData data = packs[m_iCurAssetLoadNum];
        RestartLoadingWatch();
        data.assetLoad.ReLoad(data.assetLoadMode, this, data.iType, data.wearhouses, AgentProfiles.IsTest());
    }

    // ---- connections ----

    /// <summary>The platform HTTP connection with its one command and no mediator, beside the game connection.</summary>
    public virtual void InitHttpMsgForwardCenter()
    {
        FactoryGlobalParams globals = Globals;
        DispatcherInfo info = DispatcherInfo.PlatformHttp(globals.m_strHttpKey, globals.m_strUrl, globals.m_strBakUrl, true);
        var command = new SceneObject(HTTP_COMMAND_NAME).AddComponent<Slot_Base_GameHttpLogicCommand>();
        StartConnection(info, command);
    }

    /// <summary>
    /// The second socket, for the broadcasts, when the scene asks for it; the games call this once the game
    /// connection's login succeeded. A scene opens it once: a later login of the same scene keeps it.
    /// </summary>
    public virtual void InitAllMsgForwardCenter()
    {
        if (m_sceneInitInfo == null || !m_sceneInitInfo.m_bAllSockConnect)
        {
            return;
        }
        if (EngineObject.IsAlive(m_allMsgDispatch))
        {
            Log.Info("Slot_Base_GameScene the second socket is open already");
            return;
        }
        FactoryGlobalParams globals = Globals;
        m_allMsgDispatch = StartConnection(DispatcherInfo.GameSocket(globals, true), new Slot_Base_GameOtherLogicCommand());
    }

    protected SimpleMsgDispatch StartConnection(DispatcherInfo info, IGameLogicCommand command)
    {
        SimpleMsgDispatch dispatch = AddComponent<SimpleMsgDispatch>();
        dispatch.Init(info);
        dispatch.AddCommand(command);
        dispatch.StartAction(false);
        return dispatch;
    }

    // ---- assets, sounds and splash ----

    /// <summary>The scene's 3D root with its main camera, made when the scene has none, as no file describes the scene.</summary>
    protected static SceneObject EnsureRoot3D()
    {
        SceneObject root = SceneObject.Find(ROOT_3D);
        if (root != null)
        {
            return root;
        }
        root = new SceneObject(ROOT_3D);
        var main = new SceneObject(MAIN_CAMERA);
        main.Transform.SetParent(root.Transform, false);
        main.AddComponent<Camera3D>();
        return root;
    }

    /// <summary>The scene's 3D root goes; the 2D games have none to show.</summary>
    public virtual void RemoveRoot3D()
    {
        SceneObject root = SceneObject.Find(ROOT_3D);
        if (root != null)
        {
            EngineObject.Destroy(root);
        }
    }

    /// <summary>The slot base sounds, each item with the clip of its own name.</summary>
    public virtual void AddAudioClip()
    {
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        for (int i = (int)S_SoundClip.slot_base_nearwin; i < (int)S_SoundClip.max; i++)
        {
            string name = ((S_SoundClip)i).ToString();
            sound.AddAudioClip(name, name, 0);
        }
    }

    /// <summary>The game's sound controller comes with its last pack; the loading sound plays once it is there.</summary>
    public virtual void PlaySoundOfLoadAssetEnd(string strAudioControllerName)
    {
        m_bPlayLoadingSound = true;
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.CreateAudioController(strAudioControllerName);
        sound.AddAudioClip(LOADING_SOUND, LOADING_SOUND, 0);
        sound.PlayEffectSound(LOADING_SOUND);
    }

    /// <summary>The start-up splash over the scene, covering the first <paramref name="iRemoveSplash"/> packs.</summary>
    public virtual void AddSplash(int iRemoveSplash, int iWidth, int Hight)
    {
        SendBehavior(AppBehaviorDefine.V_COMM_PRE_SCENE_SHOW, "");
        SceneObject splash = FrameworkViews.Create(FrameworkViews.SplashPanel, CanvasLayer("100"));
        m_iRemoveSplash = iRemoveSplash;
        if (splash != null)
        {
            splash.Transform.SetAsLastSibling();
            splash.GetComponent<SplashPanel>()?.ShowSplash(m_iCurScreenOrientation, iWidth, Hight);
        }
        SendBehavior(AppBehaviorDefine.V_COMM_PRE_SCENE_LOAD_OK, "");
    }

    /// <summary>The splash goes once its minimum time is over; the first removal in the process is reported.</summary>
    public virtual void RemoveSplash()
    {
        if (m_bSendBehaviorLog_270)
        {
            m_bSendBehaviorLog_270 = false;
            SendBehavior(AppBehaviorDefine.V_COMM_GAME_SHOW, "");
        }
        SplashPanel splash = SplashPanel.GetInstance();
        if (EngineObject.IsAlive(splash))
        {
            splash.RemoveSplash();
        }
    }

    /// <summary>Each covered pack takes an equal share of the splash, split into the six loading stages.</summary>
    public virtual void RefreshSplashProgress(int iType, float process)
    {
        SplashPanel splash = SplashPanel.GetInstance();
        if (!EngineObject.IsAlive(splash) || m_iCurAssetLoadNum >= m_iRemoveSplash)
        {
            return;
        }
        float share = 1f / m_iRemoveSplash;
        splash.SetProcess((iType + process) / LOAD_STAGES * share + share * m_iCurAssetLoadNum);
    }

    /// <summary>A layer of the scene's canvas root ("UI Canvas"), made with the slot layers when the scene has none.</summary>
    public Transform CanvasLayer(string layer)
    {
        Vector2 reference = m_iCurScreenOrientation == 0 ? new Vector2(1280, 720) : new Vector2(720, 1280);
        return SceneCanvas.Layer(SceneCanvas.Root(Transform, reference, CanvasLayers), layer, reference);
    }

    // ---- log hook ----

    /// <summary>In place of the start-up component's handler, when it is on the scene object.</summary>
    public virtual void RegistLogMsgCallBack()
    {
        AppDelegate entry = GetComponent<AppDelegate>();
        if (entry == null)
        {
            return;
        }
        entry.RemoveLogMsgCallBack();
        Log.MainThreadMessageReceived -= Application_logMessageReceived;
        Log.MainThreadMessageReceived += Application_logMessageReceived;
    }

    public virtual void RemoveLogMsgCallBack()
    {
        Log.MainThreadMessageReceived -= Application_logMessageReceived;
    }

    public virtual void Application_logMessageReceived(string condition, string stackTrace, LogKind type)
    {
    }

    protected static void SendBehavior(int iValue, string strText)
    {
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, iValue, GlobeData.GetInstance().GetEnterServerInfo().iGameID,
            AppInfo.GetAppVersion_Int(), 0, strText, AppBehaviorDefine.GetTmpD());
    }
}
