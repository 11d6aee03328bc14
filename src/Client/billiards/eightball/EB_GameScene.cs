using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball scene: six packs behind the billiards loading layer, the game connection and a signed platform
/// connection for relief, the panels, the 3D table and its physics, focus changes, a move to another game server
/// and the way back to the billiards lobby (with an error when loading fails or an exception escapes).
/// </summary>
public partial class EB_GameScene : BaseScene, IBLD_GameScene
{
    public const string SCENE_NAME = BLD_LoadingLayer.SCENE_8BALL;
    public const string OBJECT_NAME = "EB_GameScene";
    public const string PHYSICS_NAME = "PhysicsManager";
    public const int ASSET_TYPE = 2;
    public const string UI_ROOT = "UI_Root";
    public const string BGM = "sound_8ball_BGM";
    public const string KEY_FIRST_LOADED = "8ball_first_loaded";
    public const string KEY_USER_FIRST_LOADED = "{0}_8ball_first_loaded";
    // the billiards scenes share one skip-zip preference and one loading-error text
    public const string KEY_SKIP_ZIP = BLD_GameScene.KEY_SKIP_ZIP;
    public const string BEHAVIOR_TAG = "bld_8ball";
    public const string TEST_GAME_VERSION = "V1.03";

    public const string LOAD_ERROR = BLD_GameScene.LOAD_ERROR;
    public const string ERR_G1 = "Unknown Error!\n[Err G1]";
    public const string ERR_G2 = LOAD_ERROR + "[Err G2]";
    public const string ERR_G5 = LOAD_ERROR + "[Err G5]";
    public const string ERR_G6 = LOAD_ERROR + "[Err G6]";
    public const string ERR_G7 = LOAD_ERROR + "[Err G7]";
    public const string ERR_G8 = LOAD_ERROR + "[Err G8]";
    public const string ERR_G9 = LOAD_ERROR + "[Err G9]";

    /// <summary>Narrowest and widest screen shapes shown without adapting: 16:9 and 13:6.</summary>
    public const float RATIO_MIN = 1.7777778f;
    public const float RATIO_MAX = 2.1666667f;

    /// <summary>One pack: list file, section, the overall progress at its end, and whether the first start downloads it.</summary>
    public sealed record GamePack(string File, string Section, float End, bool DownloadOnFirstStart);

    public static readonly GamePack[] Packs =
    {
        new("BLD_AB_Path_Lobby", "billiards_game_loading_sound", 0.05f, true),
        new("AssetBundlesPath", "common", 0.15f, false),
        new("A_Game_AB_Path", "a_game_comm", 0.25f, false),
        new("BLD_AB_Path_Lobby", "billiards_common", 0.35f, false),
        new("BLD_AB_Path_Lobby", "billiards_game_comm", 0.70f, true),
        new("BLD_AB_Path_8Ball", "billiards_game_8ball", 1f, true),
    };

    public static readonly string[] SpriteSheets =
    {
        "common_ui", "A_Game_FaceAniIcon_ui_res", "A_Game_GetAward_ui_res", "8ball_PlayerDetail_ui_res", "8ball_Main_ui_res",
        "8ball_Combo_ui_res", "8ball_spralt_game_comm_ui_res", "8ball_CommPop_ui_res",
    };

    public static EB_GameScene Instance { get; private set; }

    public static bool m_bFirstStart = true;

    public bool m_bLoadingOk;
    public bool m_bHaveFocus = true;
    public bool m_bBeginConnectNet;
    public float m_fEnterBackGroundTime;
    public bool m_bCurPartHaveZip;
    public List<float> m_listEachPartPercent = new();
    public int m_iLoadErrorCount;
    public int m_iGameID;
    public ScreenAdaptType m_screenAdaptType = ScreenAdaptType.SAT_DEFAULT;
    public float m_fScreenUseagePercent = 1f;
    public SimpleMsgDispatch m_httpMsgDispatch;

    private bool m_bLogHandlerInstalled;

    static EB_GameScene()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            Instance = null;
            m_bFirstStart = true;
        });
    }

    /// <summary>
    /// Registers the scene: the UI root with its layers, the 3D root with the table, the physics table, and the
    /// scene object with its cameras and this component.
    /// </summary>
    public static void RegisterScene(EngineLoop loop)
    {
        loop.Scenes.Register(SCENE_NAME, _ =>
        {
            var ui = new SceneObject(UI_ROOT, ui: true);
            SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50", "60", "70", "90", "100");
            new SceneObject(EB_3D_Scene.ROOT_NAME).AddComponent<EB_3D_Scene>();
            var scene = new SceneObject(OBJECT_NAME);
            var physics = new SceneObject(PHYSICS_NAME);
            // the physics wakes once the packs have brought its materials; the scene finds it below itself
            physics.SetActive(false);
            physics.Transform.SetParent(scene.Transform, false);
            foreach (string name in new[] { "BallsListener", "Boards", "Pockets" })
            {
                new SceneObject(name).Transform.SetParent(physics.Transform, false);
            }
            physics.AddComponent<PhysicsManager>();
            scene.AddComponent<EB_CameraController>();
            scene.AddComponent<EB_GameScene>();
        });
    }

    private static NorvaUserLoginDataDef Login => GlobeData.GetInstance().GetNorvaUserLoginData();

    private static Transform Layer(string layer) => SceneObject.Find(UI_ROOT)?.Transform.Find(SceneCanvas.UI_CANVAS + "/" + layer);

    private static EB_LogicMediator Mediator => EB_LogicMediator.GetInstance();

    // ---- creation ----

    public override void Awake()
    {
        Log.MainThreadMessageReceived += Application_logMessageReceived;
        m_bLogHandlerInstalled = true;
        Log.Info("Screen " + Screen.Width.ToString(CultureInfo.InvariantCulture) + " x " + Screen.Height.ToString(CultureInfo.InvariantCulture));
        Instance = this;
        if (EventSystem.Current != null)
        {
            EventSystem.Current.PixelDragThreshold = DragThreshold(Screen.Dpi);
        }
        Time.TargetFrameRate = 60;
        if (GetComponent<BLD_QualityManage>() == null)
        {
            AddComponent<BLD_QualityManage>();
        }
        base.Awake();
    }

    /// <summary>One millimetre in pixels, at least one.</summary>
    public static int DragThreshold(float dpi) => Math.Max(1, (int)(dpi / 25.4f));

    public override void InitInfo() => BLD_GameScene.InitSceneInfo(this);

    public override void InitBefore()
    {
        FactoryGlobalParams globals = BLD_GameScene.InitSceneData(typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams));
        SetEnterServer(globals);
        m_iGameID = Login.iGameID;
        AG_GameText.ClearText();
        if (AgentProfiles.IsTest())
        {
            BaseGameSendMsg.m_strGameVersion = TEST_GAME_VERSION;
        }
        BaseGameSendMsg.m_iNewGameVer = 1;
        EB_SendMsg.GetInstance().SetDefaultSendMsgKey(globals.m_strMainKey);
        BLD_SoundManage.Init();
        SoundFactory.GetInstance().assetType = ASSET_TYPE;
        InitHttpConnection(globals);
        if (m_bFirstStart)
        {
            SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_SHOW, BEHAVIOR_TAG);
        }
        CheckScreen_Step1();
        AddLoadingLayer();
    }

    private static void SetEnterServer(FactoryGlobalParams globals)
    {
        HttpServerInfo server = GlobeData.GetInstance().GetEnterServerInfo();
        globals.SetGameInfo(Tools.GetStrIP(server.iServerIP), (uint)server.iServerPort, Tools.GetStrIP(server.iServerIP2), (uint)server.iServerPort2);
    }

    /// <summary>
    /// The platform connection for relief: signed with the player's own id and token, since the platform grants the
    /// money to the account the request names.
    /// </summary>
    public static DispatcherInfo HttpConnectionInfo(FactoryGlobalParams globals, NorvaUserLoginDataDef login)
    {
        DispatcherInfo info = DispatcherInfo.PlatformHttp(globals.m_strHttpKey, globals.m_strUrl, globals.m_strBakUrl, true);
        info.m_logicDataBale = new HttpLogicDataPack(login.iUserID, login.szUserToken ?? "");
        return info;
    }

    private void InitHttpConnection(FactoryGlobalParams globals)
    {
        m_httpMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_httpMsgDispatch.Init(HttpConnectionInfo(globals, Login));
        m_httpMsgDispatch.AddCommand(new EB_HttpLogicCommand());
        m_httpMsgDispatch.StartAction(false);
    }

    private void SendLoadRecord(int iValue, string strTag) =>
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, iValue, m_iGameID, AppInfo.GetAppVersion_Int(), 0, strTag, AppBehaviorDefine.GetTmpD());

    // ---- screen ----

    /// <summary>How a screen of w x h pixels is fitted, and the share of its height (or width) the 16:9 view uses.</summary>
    public static (ScreenAdaptType Type, float Usage) ScreenAdapt(int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            return (ScreenAdaptType.SAT_DEFAULT, 1f);
        }
        float ratio = (float)w / h;
        if (ratio < RATIO_MIN)
        {
            return (ScreenAdaptType.SAT_WIDTH_TOO_SMALL, w * 720f / 1280f / h);
        }
        if (ratio > RATIO_MAX)
        {
            return (ScreenAdaptType.SAT_WIDTH_TOO_BIG, h * RATIO_MAX / w);
        }
        return (ScreenAdaptType.SAT_DEFAULT, 1f);
    }

    /// <summary>
    /// Letterboxes the table cameras on a screen narrower than 16:9; the UI is drawn in screen space, so the default
    /// fitting and the black bars outside the design box letterbox it.
    /// </summary>
    public void CheckScreen_Step1() => AdaptToScreen(Screen.Width, Screen.Height);

    public void AdaptToScreen(int w, int h)
    {
        (m_screenAdaptType, m_fScreenUseagePercent) = ScreenAdapt(w, h);
        GetComponent<EB_CameraController>()?.AdaptScreen(m_screenAdaptType, m_fScreenUseagePercent);
        AdaptUI_Default();
        AddBlackMask_OutSafeArea(1560);
    }

    public void CheckScreen_Step2()
    {
    }

    public void AddLoadingLayer() => BLD_GameScene.AddLoadingLayer(BLD_LoadingLayer.ShowType.ST_8BALL, KEY_FIRST_LOADED);

    // ---- packs ----

    public override SceneInitInfo GetSceneInitInfo()
    {
        FactoryGlobalParams globals = GDUtil.globalParams;
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            m_bInitUIAsset = true,
            m_sUIAssetRootName = UI_ROOT,
            m_iUIAssetType = ASSET_TYPE,
            m_bAllSockConnect = false,
            dispatcherInfo = GameConnectionInfo(globals),
        };
        var house = new SceneObject("wearseHouse");
        m_listEachPartPercent.Clear();
        foreach (GamePack pack in Packs)
        {
            m_listEachPartPercent.Add(pack.End);
            info.m_lisResourceDataInfos.Add(new ResourceData { assetLoadMode = PackMode(pack), assetLoad = house.AddComponent<AssetBundleManifestLoad>(), wearhouses = house, iType = ASSET_TYPE });
        }
        info.m_lisGameLogicCommand.Add(AddComponent<EB_LogicCommand>());
        info.m_lisGameLogicMediator.Add(Mediator);
        m_iLoadErrorCount = 1;
        return info;
    }

    private static DispatcherInfo GameConnectionInfo(FactoryGlobalParams globals) => DispatcherInfo.GameSocket(globals);

    /// <summary>Streaming assets when the app has them; on the first start the download packs download; else local copies.</summary>
    public static VOV_AssetLoadXmlMode PackMode(GamePack pack)
    {
        var mode = new VOV_AssetLoadXmlMode();
        mode.Init(pack.File, new[] { pack.Section });
        if (VOV_CommMethod.IsUseStreamingAsset())
        {
            mode.SetStreamAssetMode();
        }
        else if (m_bFirstStart && pack.DownloadOnFirstStart)
        {
            mode.SetDownloadMode(true, "");
        }
        else
        {
            mode.SetLocalByDownloadMode();
        }
        return mode;
    }

    public override void CallBackLoadingBefor()
    {
        m_bCurPartHaveZip = false;
        int n = m_iCurAssetLoadNum;
        if (n < 1)
        {
            BLD_LoadingLayer.Instance?.SetProcess(0f);
        }
        else if (n <= m_listEachPartPercent.Count)
        {
            BLD_LoadingLayer.Instance?.SetProcess(m_listEachPartPercent[n - 1]);
        }
        if (n == 1)
        {
            SoundFactory sound = SoundFactory.GetInstance();
            sound.PlayBackGroundMusic(BGM, true, 1f);
            sound.SetBackGroundMusicVolume(1f);
        }
    }

    public override void CallBackLoadingProcess(int iType, float process) => BLD_LoadingLayer.Instance?.SetProcess(Progress(iType, process));

    /// <summary>The bar's value for a stage report of the pack now loading; a zip stage marks the pack as one with a zip.</summary>
    public float Progress(int iType, float process)
    {
        if (iType == 0)
        {
            m_bCurPartHaveZip = true;
        }
        return BLD_GameScene.OverallProgress(m_listEachPartPercent, m_iCurAssetLoadNum, m_bCurPartHaveZip, iType, process);
    }

    public override void CallBaclLoadingError(string error, int iType)
    {
        m_iLoadErrorCount = m_iLoadErrorCount <= 0 ? 2 : m_iLoadErrorCount + 1;
        List<ResourceData> packs = m_sceneInitInfo?.m_lisResourceDataInfos;
        if (m_iLoadErrorCount <= 2 && packs != null && m_iCurAssetLoadNum >= 0 && m_iCurAssetLoadNum < packs.Count)
        {
            if (iType >= 0 && iType <= 2)
            {
                BLD_GameScene.SkipZipFrom(packs, m_iCurAssetLoadNum);
            }
            if (m_bFirstStart)
            {
                SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_LOAD_ERROR, m_iGameID.ToString(CultureInfo.InvariantCulture) + RetryTag(iType));
            }
            ResourceData cur = packs[m_iCurAssetLoadNum];
            RestartLoadingWatch();
            cur.assetLoad.ReLoad(cur.assetLoadMode, this, cur.iType, cur.wearhouses, false);
            return;
        }
        (string text, string exception) = FinalLoadError(error, iType, m_iCurAssetLoadNum);
        BackLobbyWithError(text, exception, "");
    }

    /// <summary>The telemetry tag of a retried failure, by its stage; a zip download names the skip level it set.</summary>
    public static string RetryTag(int iType) => iType switch
    {
        < 0 => "[G5_1]",
        0 => string.Format(CultureInfo.InvariantCulture, "[G7_{0}]", Prefs.GetInt(KEY_SKIP_ZIP, 0)),
        2 => "[G6_1]",
        _ => "[G9_1]",
    };

    /// <summary>The text and exception of a second failure.</summary>
    public static (string Text, string Exception) FinalLoadError(string error, int iType, int iPack)
    {
        (int code, string detail) = BLD_GameScene.FatalLoadFailure(error, iType, iPack);
        return (LOAD_ERROR + "[Err G" + code.ToString(CultureInfo.InvariantCulture) + "]", detail);
    }

    // ---- load complete ----

    public override void InitStart()
    {
        SoundFactory.GetInstance().SetBackGroundMusicVolume(1f);
        if (m_bFirstStart)
        {
            SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_LOAD_OK, BEHAVIOR_TAG);
        }
        m_bFirstStart = false;
        BLD_GameScene.AfterLoadingShown(CallBack_ShowLoadOK);
    }

    /// <summary>The loading layer was shown long enough: panels, table and physics, then the connection.</summary>
    public void CallBack_ShowLoadOK()
    {
        m_bLoadingOk = true;
        Prefs.SetInt(KEY_FIRST_LOADED, 1);
        int userID = GDUtil.MyPlay<EB_PlayerNode>()?.iUserID ?? Login.iUserID;
        Prefs.SetInt(string.Format(CultureInfo.InvariantCulture, KEY_USER_FIRST_LOADED, userID), 1);
        Prefs.Save();
        InitAsset();
        InitMediator();
        InitCommand();
        // the tutorial plays on the device first; the connection waits for its end (CallBack_GuideEnd)
        if (!EB_GuideLayer.IsShowingGuide())
        {
            InitMsgForwardCenter();
        }
        InitFinal();
        CallBackLoadingFinal();
        if (EB_GuideLayer.IsShowingGuide())
        {
            CloseLobbyLoadingLayer();
            CMsgBox.ShareMsgBox().CloseDialog();
            EB_GuideLayer.Instance.Show();
        }
    }

    public override void InitOtherMsgForwardCenter() => m_bBeginConnectNet = true;

    public override void CallBackLoadingFinal()
    {
        BLD_LayerManage.InitCollisionMatrix();
        CMsgBox.ShareMsgBox().Show(AG_GameText.GetBastText(Tips.loading), MsgBoxType.MESSAGE_TIP_ANI);
    }

    public override void InitAsset()
    {
        AG_GameText.ReadText(true);
        ApplyCameraAndQuality();
        Transform root = SceneObject.Find(UI_ROOT)?.Transform;
        Transform white = root?.Find(SceneCanvas.UI_CANVAS + "/0/WhiteBg");
        if (white != null)
        {
            EngineObject.Destroy(white.GameObject);
        }
        BLD_GameScene.InstallMsgBox();
    }

    public void ApplyCameraAndQuality()
    {
        BLD_QualityManage.Instance?.ApplyQualityWithAssets();
        EB_CameraController cameras = GetComponent<EB_CameraController>();
        cameras?.SetCameraTypeImmediately(cameras.m_cameraType);
    }

    /// <summary>The sheets, the panels for the mediator, the 3D table and the physics; a missing required panel ends the game.</summary>
    public override void InitMediator()
    {
        base.InitMediator();
        foreach (string sheet in SpriteSheets)
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, ASSET_TYPE);
        }
        EB_LogicMediator mediator = Mediator;
        mediator.m_scene = this;
        EB_CameraController cameras = GetComponent<EB_CameraController>();
        if (cameras != null)
        {
            cameras.m_listener = mediator;
            mediator.m_cameraController = cameras;
        }
        BLD_SetLayer set = PlacePanel<BLD_SetLayer>("50", "8ball_set_Layer", "Set_Layer", false);
        mediator.m_setLayer = set == null ? null : new SetLayerView(set);
        EB_RuleLayer rule = PlacePanel<EB_RuleLayer>("50", "8ball_Rule_Layer", "Rule_Layer", false);
        mediator.m_ruleLayer = rule == null ? null : new RuleLayerView(rule);
        foreach (BLD_PanelBase panel in new BLD_PanelBase[] { set, rule })
        {
            panel?.Hide();
        }
        PlaceShootControls(mediator);
        PlaceHudAndBanners(mediator);
        PlaceMatchAndResults(mediator);
        PlaceChatPropsAndDetail(mediator);
        PlaceGuideAndTestOverlay(mediator);
        EB_TableModels.RegisterAssets(ASSET_TYPE);
        EB_3D_Scene.Instance?.InitMediator();
        InitPhysics(mediator);
    }

    // Each group of the table's panels places itself and hands its views to the mediator in a file of its own.
    partial void PlaceShootControls(EB_LogicMediator mediator);

    partial void PlaceHudAndBanners(EB_LogicMediator mediator);

    partial void PlaceMatchAndResults(EB_LogicMediator mediator);

    partial void PlaceChatPropsAndDetail(EB_LogicMediator mediator);

    partial void PlaceGuideAndTestOverlay(EB_LogicMediator mediator);

    // the physics' materials and ball come with the table: register them, then wake and build it
    private void InitPhysics(EB_LogicMediator mediator)
    {
        SceneObject holder = Transform.Find(PHYSICS_NAME)?.GameObject;
        PhysicsManager pm = holder?.GetComponent<PhysicsManager>();
        if (pm == null)
        {
            return;
        }
        PhysicsManager.RegisterAssets(ASSET_TYPE);
        pm.m_game = mediator;
        holder.SetActive(true);
        pm.InitMediator();
        mediator.m_physics = new BLD_PhysicsTable(pm);
    }

    /// <summary>
    /// A panel of the table: the loaded template itself, renamed, under its layer, last, with its component. A
    /// required panel the packs lack is an exception (the game ends with its error); a missing optional one is skipped.
    /// </summary>
    private static T PlacePanel<T>(string layer, string asset, string name, bool required) where T : Component, new()
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, asset) is not SceneObject o)
        {
            if (required)
            {
                throw new InvalidOperationException("EB_GameScene: the packs have no " + asset);
            }
            return null;
        }
        o.Name = name;
        o.Transform.SetParent(Layer(layer), false);
        o.Transform.SetAsLastSibling();
        T component = o.GetComponent<T>() ?? o.AddComponent<T>();
        CommonMethod.AjustOrder(o, int.Parse(layer, CultureInfo.InvariantCulture));
        return component;
    }

    private sealed class SetLayerView : IBLD_SetLayer
    {
        private readonly BLD_SetLayer m_layer;

        public SetLayerView(BLD_SetLayer layer) => m_layer = layer;

        public void Show() => m_layer.Show();
    }

    private sealed class RuleLayerView : IBLD_RuleLayer
    {
        private readonly EB_RuleLayer m_layer;

        public RuleLayerView(EB_RuleLayer layer) => m_layer = layer;

        public void Show(int iGameID) => m_layer.Show(iGameID);

        public void Hide() => m_layer.Hide();
    }

    // ---- server change and the way back ----

    /// <summary>Points the game connection at the server now chosen to enter and connects it.</summary>
    public void ChangeServer()
    {
        FactoryGlobalParams globals = GDUtil.globalParams;
        SetEnterServer(globals);
        if (m_defaultMsgDispatch != null)
        {
            EngineObject.Destroy(m_defaultMsgDispatch);
            m_defaultMsgDispatch = null;
        }
        DispatcherInfo info = GameConnectionInfo(globals);
        if (m_sceneInitInfo != null)
        {
            m_sceneInitInfo.dispatcherInfo = info;
        }
        EB_SendMsg.GetInstance().SetDefaultSendMsgKey(globals.m_strMainKey);
        m_defaultMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_defaultMsgDispatch.m_dispatcherInfo = info;
        m_defaultMsgDispatch.AddCommand(m_lisCommands);
        m_defaultMsgDispatch.AddMediator(m_lisMediators);
        m_defaultMsgDispatch.StartAction(true);
    }

    public static void BackToLobby()
    {
        if (!EngineObject.IsAlive(BLD_LoadingLayer.Instance))
        {
            Instance?.AddLoadingLayer();
        }
        BLD_LoadingLayer layer = BLD_LoadingLayer.Instance;
        if (EngineObject.IsAlive(layer))
        {
            layer.ShowWhenChangeScene(BLD_LoadingLayer.ShowType.ST_LOBBY);
        }
        else
        {
            Log.Warning("EB_GameScene: no loading layer to switch back to the lobby");
        }
    }

    void IBLD_GameScene.BackToLobby() => BackToLobby();

    /// <summary>Parks the error for the lobby (which reports it) and goes back there.</summary>
    public void BackLobbyWithError(string strErrMsg, string strException, string streExInfo)
    {
        if (GDUtil.MyPlay<EB_PlayerNode>() is { } me)
        {
            me.m_dataBackLobby.data = AppBackCocosManager.CreateErrorMsgOnlyData(strErrMsg);
            me.m_dataBackLobby.strExceptionMsg = string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", m_iGameID, strException);
            me.m_dataBackLobby.strExInfo = streExInfo ?? "";
        }
        BackToLobby();
    }

    public void Application_logMessageReceived(string condition, string stackTrace, LogKind type)
    {
        if (type != LogKind.Exception)
        {
            return;
        }
        string text = condition + "\n" + stackTrace;
        BackLobbyWithError(m_bLoadingOk ? ERR_G1 : ERR_G2, text, ExceptionInfo(text));
    }

    /// <summary>The game id, and for the two handlers known to fail the focus flag and their breadcrumb.</summary>
    public string ExceptionInfo(string text)
    {
        string info = string.Format(CultureInfo.InvariantCulture, "[{0}]", m_iGameID);
        string focus = m_bHaveFocus ? "True" : "False";
        if (text.Contains("HandleHitServer", StringComparison.Ordinal))
        {
            info += string.Format(CultureInfo.InvariantCulture, "[0][{0}]-[{1}]", focus, EB_LogicMediator.m_iExceptionTag_HitServer);
        }
        else if (text.Contains("HandlePlayerLeaveTableNotice", StringComparison.Ordinal))
        {
            info += string.Format(CultureInfo.InvariantCulture, "[1][{0}][{1}]", focus, EB_LogicMediator.m_iExceptionTag_PlayerLeave);
        }
        return info;
    }

    // ---- focus ----

    public override void OnApplicationFocus(bool hasFocus) => SimulateBackForceGround(hasFocus);

    public override void CallBackEnterBackGround()
    {
    }

    public override void CallBackEnterForeGround()
    {
    }

    /// <summary>A focus change: away longer than the limit goes to the host's login; else the music and the match resume.</summary>
    public void SimulateBackForceGround(bool bFocus)
    {
        SoundFactory sound = SoundFactory.GetInstance();
        if (bFocus)
        {
            float away = Time.RealtimeSinceStartup - m_fEnterBackGroundTime;
            if (!m_bHaveFocus && away > m_iBackGroundMaxTime)
            {
                Mediator.QuitGameToLogin();
                return;
            }
            if (!m_bHaveFocus)
            {
                sound.PlayBackGroundMusic(BGM, true, 1f);
                sound.SetBackGroundMusicVolume(1f);
                if (m_bBeginConnectNet)
                {
                    Mediator.CallBack_OnForeGround(away);
                }
            }
            m_bHaveFocus = true;
            return;
        }
        sound.StopAllEffectSound();
        sound.StopBackGroundMusic();
        if (m_bHaveFocus)
        {
            m_fEnterBackGroundTime = Time.RealtimeSinceStartup;
            m_bHaveFocus = false;
            if (m_bBeginConnectNet)
            {
                Mediator.CallBack_OnBackGround();
            }
        }
    }

    // ---- what the match asks of the scene ----

    public void CloseLobbyLoadingLayer() => BLD_LoadingLayer.Instance?.Hide();

    public void PlayEffectSound(string strName, float fVolume) => SoundFactory.GetInstance().PlayEffectSound(strName, false, fVolume, 0);

    public bool IsShakeOn => BLD_SoundManage.m_bIsShakeOn;

    // a desktop has nothing to shake
    public void Vibrate()
    {
    }

    // ---- teardown ----

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public override void Destory()
    {
        SoundFactory sound = SoundFactory.GetInstance();
        BLD_GameScene.TearDown(nameof(EB_GameScene), AG_SendMsg.DestoryInstance, EB_LogicMediator.DestoryInstance, sound.StopAllEffectSound, sound.StopBackGroundMusic);
        if (m_bLogHandlerInstalled)
        {
            Log.MainThreadMessageReceived -= Application_logMessageReceived;
            m_bLogHandlerInstalled = false;
        }
    }
}
