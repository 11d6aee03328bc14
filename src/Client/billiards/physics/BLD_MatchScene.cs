using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The scene both billiards games stand on: six packs behind the billiards loading layer, the game connection and
/// a signed platform connection for relief, the screen band, the panels placed from the packs, the physics table,
/// focus changes, a move to another game server and the way back to the billiards lobby (with an error when
/// loading fails or an exception escapes). Each game names its packs, records, panels and match mediator.
/// </summary>
public abstract partial class BLD_MatchScene : BaseScene, IBLD_GameScene
{
    public const string PHYSICS_NAME = "PhysicsManager";
    public const int ASSET_TYPE = 2;
    public const string UI_ROOT = "UI_Root";
    public const string BGM = "sound_8ball_BGM";

    // the billiards scenes share one skip-zip preference and one loading-error text
    public const string KEY_SKIP_ZIP = BLD_GameScene.KEY_SKIP_ZIP;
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

    /// <summary>
    /// One pack: list file, section, the overall progress at its end, whether the first start downloads it, and
    /// the zip below the download folder that comes with it then (null: none).
    /// </summary>
    public sealed record GamePack(string File, string Section, float End, bool DownloadOnFirstStart, string Zip = null);

    /// <summary>
    /// A game's packs: the loading sounds, the shared packs and the billiards games' own shared pack, each downloaded
    /// or not on a first start as both games do, then the game's own.
    /// </summary>
    public static GamePack[] WithSharedPacks(GamePack own) => new[]
    {
        new GamePack("BLD_AB_Path_Lobby", "billiards_game_loading_sound", 0.05f, true),
        new GamePack("AssetBundlesPath", "common", 0.15f, false),
        new GamePack("A_Game_AB_Path", "a_game_comm", 0.25f, false),
        new GamePack("BLD_AB_Path_Lobby", "billiards_common", 0.35f, false),
        new GamePack("BLD_AB_Path_Lobby", "billiards_game_comm", 0.70f, true),
        own,
    };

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

    // ---- what each game names ----

    /// <summary>The game's packs in loading order.</summary>
    protected abstract IReadOnlyList<GamePack> GamePacks { get; }

    /// <summary>The game's sprite sheets, registered before its panels are placed.</summary>
    protected abstract IReadOnlyList<string> GameSpriteSheets { get; }

    /// <summary>The game's player, table and global-parameter records.</summary>
    protected abstract (Type Player, Type Table, Type GlobalParams) RecordTypes { get; }

    /// <summary>The text of the game's loading telemetry records.</summary>
    protected abstract string BehaviorTag { get; }

    /// <summary>The loading layer's look for this game.</summary>
    protected abstract BLD_LoadingLayer.ShowType LoadingShowType { get; }

    /// <summary>The preference that says the game's packs were loaded once on this device.</summary>
    protected abstract string FirstLoadedKey { get; }

    /// <summary>Whether this is the process's first start of the game (download mode and telemetry).</summary>
    protected abstract bool FirstStart { get; set; }

    protected abstract BLD_MatchMediator Mediator { get; }

    protected abstract BLD_SendMsg GameSender { get; }

    protected abstract IGameLogicCommand CreateGameCommand();

    protected abstract IGameLogicCommand CreateHttpCommand();

    /// <summary>The game's panels, 3D table and cameras handed to its mediator.</summary>
    protected abstract void PlaceGamePanels(BLD_MatchMediator mediator);

    /// <summary>The new-game-version number the game reports.</summary>
    protected virtual int NewGameVersion => 1;

    /// <summary>The scene object's table cameras.</summary>
    protected BLD_CameraController Cameras => GetComponent<BLD_CameraController>();

    protected static NorvaUserLoginDataDef Login => GlobeData.GetInstance().GetNorvaUserLoginData();

    protected static Transform Layer(string layer) => SceneObject.Find(UI_ROOT)?.Transform.Find(SceneCanvas.UI_CANVAS + "/" + layer);

    /// <summary>The scene's engine objects: the UI root with its layers, and the scene object with its physics table below it.</summary>
    protected static SceneObject BuildSceneObjects(string strObjectName, Func<SceneObject, PhysicsManager> addPhysics)
    {
        var ui = new SceneObject(UI_ROOT, ui: true);
        SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50", "60", "70", "90", "100");
        var scene = new SceneObject(strObjectName);
        var physics = new SceneObject(PHYSICS_NAME);
        // the physics wakes once the packs have brought its materials; the scene finds it below itself
        physics.SetActive(false);
        physics.Transform.SetParent(scene.Transform, false);
        foreach (string name in new[] { "BallsListener", "Boards", "Pockets" })
        {
            new SceneObject(name).Transform.SetParent(physics.Transform, false);
        }
        addPhysics(physics);
        return scene;
    }

    // ---- creation ----

    public override void Awake()
    {
        Log.MainThreadMessageReceived += Application_logMessageReceived;
        m_bLogHandlerInstalled = true;
        Log.Info("Screen " + Screen.Width.ToString(CultureInfo.InvariantCulture) + " x " + Screen.Height.ToString(CultureInfo.InvariantCulture));
        SetInstance();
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

    /// <summary>The game's running scene becomes this one.</summary>
    protected abstract void SetInstance();

    /// <summary>One millimetre in pixels, at least one.</summary>
    public static int DragThreshold(float dpi) => Math.Max(1, (int)(dpi / 25.4f));

    public override void InitInfo() => BLD_GameScene.InitSceneInfo(this);

    public override void InitBefore()
    {
        (Type player, Type table, Type globalParams) = RecordTypes;
        FactoryGlobalParams globals = BLD_GameScene.InitSceneData(player, table, globalParams);
        SetEnterServer(globals);
        m_iGameID = Login.iGameID;
        AG_GameText.ClearText();
        if (AgentProfiles.IsTest())
        {
            BaseGameSendMsg.m_strGameVersion = TEST_GAME_VERSION;
        }
        BaseGameSendMsg.m_iNewGameVer = NewGameVersion;
        GameSender.SetDefaultSendMsgKey(globals.m_strMainKey);
        BLD_SoundManage.Init();
        SoundFactory.GetInstance().assetType = ASSET_TYPE;
        InitHttpConnection(globals);
        if (FirstStart)
        {
            SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_SHOW, BehaviorTag);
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
        m_httpMsgDispatch.AddCommand(CreateHttpCommand());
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
        Cameras?.AdaptScreen(m_screenAdaptType, m_fScreenUseagePercent);
        AdaptUI_Default();
        AddBlackMask_OutSafeArea(1560);
    }

    public void CheckScreen_Step2()
    {
    }

    public void AddLoadingLayer() => BLD_GameScene.AddLoadingLayer(LoadingShowType, FirstLoadedKey);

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
            dispatcherInfo = DispatcherInfo.GameSocket(globals),
        };
        var house = new SceneObject("wearseHouse");
        m_listEachPartPercent.Clear();
        foreach (GamePack pack in GamePacks)
        {
            m_listEachPartPercent.Add(pack.End);
            info.m_lisResourceDataInfos.Add(new ResourceData { assetLoadMode = PackMode(pack, FirstStart), assetLoad = house.AddComponent<AssetBundleManifestLoad>(), wearhouses = house, iType = ASSET_TYPE });
        }
        info.m_lisGameLogicCommand.Add(CreateGameCommand());
        info.m_lisGameLogicMediator.Add(Mediator);
        m_iLoadErrorCount = 1;
        return info;
    }

    /// <summary>
    /// Streaming assets when the app has them; on the first start the download packs download, with their zip
    /// unless an earlier zip failure or a zip exception asks to skip it; else local copies.
    /// </summary>
    public static VOV_AssetLoadXmlMode PackMode(GamePack pack, bool bFirstStart)
    {
        var mode = new VOV_AssetLoadXmlMode();
        mode.Init(pack.File, new[] { pack.Section });
        if (VOV_CommMethod.IsUseStreamingAsset())
        {
            mode.SetStreamAssetMode();
        }
        else if (bFirstStart && pack.DownloadOnFirstStart)
        {
            bool bSkipZip = Prefs.GetInt(KEY_SKIP_ZIP, 0) > 0 || Prefs.GetInt(AppDelegate.DOWN_ZIP_EXCEPTION_KEY, 0) == 1;
            mode.SetDownloadMode(true, pack.Zip == null || bSkipZip ? "" : VOV_AssetLoadXmlMode.DownloadZipPathCombine(pack.Zip));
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
            if (FirstStart)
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
        if (FirstStart)
        {
            SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_LOAD_OK, BehaviorTag);
        }
        FirstStart = false;
        BLD_GameScene.AfterLoadingShown(CallBack_ShowLoadOK);
    }

    /// <summary>The loading layer was shown long enough: panels, table and physics, then the connection.</summary>
    public void CallBack_ShowLoadOK()
    {
        m_bLoadingOk = true;
        Prefs.SetInt(FirstLoadedKey, 1);
        NoteFirstLoaded();
        Prefs.Save();
        InitAsset();
        InitMediator();
        InitCommand();
        // a tutorial plays on the device first; the connection waits for its end
        if (!IsShowingGuide)
        {
            InitMsgForwardCenter();
        }
        InitFinal();
        CallBackLoadingFinal();
        if (IsShowingGuide)
        {
            CloseLobbyLoadingLayer();
            CMsgBox.ShareMsgBox().CloseDialog();
            ShowGuide();
        }
    }

    /// <summary>What else the game stores once its packs were loaded.</summary>
    protected virtual void NoteFirstLoaded()
    {
    }

    /// <summary>Whether a tutorial runs before the table connects; a game without one never waits.</summary>
    protected virtual bool IsShowingGuide => false;

    protected virtual void ShowGuide()
    {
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
        BLD_CameraController cameras = Cameras;
        cameras?.SetCameraTypeImmediately(cameras.m_cameraType);
    }

    /// <summary>The sheets, then the game's panels, 3D table and cameras for the mediator, then the physics.</summary>
    public override void InitMediator()
    {
        base.InitMediator();
        foreach (string sheet in GameSpriteSheets)
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, ASSET_TYPE);
        }
        BLD_MatchMediator mediator = Mediator;
        mediator.m_scene = this;
        PlaceGamePanels(mediator);
        if (Cameras is { } cameras)
        {
            cameras.m_listener = mediator;
            mediator.m_cameraController = cameras;
        }
        InitPhysics(mediator);
    }

    // the physics' materials and ball come with the table: register them, then wake and build it
    private void InitPhysics(BLD_MatchMediator mediator)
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
        mediator.m_physics = CreatePhysicsTable(pm);
    }

    /// <summary>The physics table as the game's match drives it.</summary>
    protected virtual IBLD_PhysicsTable CreatePhysicsTable(PhysicsManager pm) => new BLD_PhysicsTable(pm);

    /// <summary>
    /// A panel of the table: the loaded template itself, renamed, under its layer, last, with its component. A
    /// required panel the packs lack is an exception (the game ends with its error); a missing optional one is skipped.
    /// </summary>
    protected static T PlacePanel<T>(string layer, string asset, string name, bool required) where T : Component, new()
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, asset) is not SceneObject o)
        {
            if (required)
            {
                throw new InvalidOperationException("billiards scene: the packs have no " + asset);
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

    /// <summary>The settings and rules panels of the lobby's pack, hidden, for the mediator.</summary>
    protected static void PlaceSetAndRules<TRule>(BLD_MatchMediator mediator) where TRule : BLD_RuleLayer, new()
    {
        BLD_SetLayer set = PlacePanel<BLD_SetLayer>("50", "8ball_set_Layer", "Set_Layer", false);
        mediator.m_setLayer = set == null ? null : new SetLayerView(set);
        TRule rule = PlacePanel<TRule>("50", "8ball_Rule_Layer", "Rule_Layer", false);
        mediator.m_ruleLayer = rule == null ? null : new RuleLayerView(rule);
        foreach (BLD_PanelBase panel in new BLD_PanelBase[] { set, rule })
        {
            panel?.Hide();
        }
    }

    private sealed class SetLayerView : IBLD_SetLayer
    {
        private readonly BLD_SetLayer m_layer;

        public SetLayerView(BLD_SetLayer layer) => m_layer = layer;

        public void Show() => m_layer.Show();
    }

    private sealed class RuleLayerView : IBLD_RuleLayer
    {
        private readonly BLD_RuleLayer m_layer;

        public RuleLayerView(BLD_RuleLayer layer) => m_layer = layer;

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
        DispatcherInfo info = DispatcherInfo.GameSocket(globals);
        if (m_sceneInitInfo != null)
        {
            m_sceneInitInfo.dispatcherInfo = info;
        }
        GameSender.SetDefaultSendMsgKey(globals.m_strMainKey);
        m_defaultMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_defaultMsgDispatch.m_dispatcherInfo = info;
        m_defaultMsgDispatch.AddCommand(m_lisCommands);
        m_defaultMsgDispatch.AddMediator(m_lisMediators);
        m_defaultMsgDispatch.StartAction(true);
    }

    /// <summary>The loading layer takes the player back to the billiards lobby (made first when the scene has none).</summary>
    public static void SwitchToLobby(BLD_MatchScene scene)
    {
        if (!EngineObject.IsAlive(BLD_LoadingLayer.Instance))
        {
            scene?.AddLoadingLayer();
        }
        BLD_LoadingLayer layer = BLD_LoadingLayer.Instance;
        if (EngineObject.IsAlive(layer))
        {
            layer.ShowWhenChangeScene(BLD_LoadingLayer.ShowType.ST_LOBBY);
        }
        else
        {
            Log.Warning((scene?.GetType().Name ?? "billiards scene") + ": no loading layer to switch back to the lobby");
        }
    }

    /// <summary>The scene switches to the billiards lobby.</summary>
    protected abstract void GoBackToLobby();

    void IBLD_GameScene.BackToLobby() => GoBackToLobby();

    /// <summary>Parks the error for the lobby (which reports it) and goes back there.</summary>
    public void BackLobbyWithError(string strErrMsg, string strException, string streExInfo)
    {
        if (GDUtil.MyPlay<BLD_GamePlayerNode>() is { } me)
        {
            me.m_dataBackLobby.data = AppBackCocosManager.CreateErrorMsgOnlyData(strErrMsg);
            me.m_dataBackLobby.strExceptionMsg = string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", m_iGameID, strException);
            me.m_dataBackLobby.strExInfo = streExInfo ?? "";
        }
        GoBackToLobby();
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

    /// <summary>What the crash report adds to an escaped exception: the game id.</summary>
    public virtual string ExceptionInfo(string text) => string.Format(CultureInfo.InvariantCulture, "[{0}]", m_iGameID);

    // ---- focus ----

    public override void OnApplicationFocus(bool hasFocus) => SimulateBackForceGround(hasFocus);

    public override void CallBackEnterBackGround()
    {
    }

    public override void CallBackEnterForeGround()
    {
    }

    /// <summary>
    /// A focus change: away longer than the limit after a loss goes to the host's login; else the music and the
    /// match resume. A gain with no loss before it changes nothing.
    /// </summary>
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

    /// <summary>The game's mediator singleton is forgotten.</summary>
    protected abstract void DropMediator();

    /// <summary>
    /// The scene's registries and its own packs (group 2) go; the packs kept from the pre-loading scene (group 99,
    /// the loading layer and its tips) stay, since the lobby and the next game show their loading and switch
    /// scenes through them. Each step on its own, a failure only logged.
    /// </summary>
    public override void OnDestroy() => BLD_GameScene.TearDownScene(GetType().Name, Destory);

    public override void Destory()
    {
        SoundFactory sound = SoundFactory.GetInstance();
        BLD_GameScene.TearDown(GetType().Name, AG_SendMsg.DestoryInstance, DropMediator, sound.StopAllEffectSound, sound.StopBackGroundMusic);
        if (m_bLogHandlerInstalled)
        {
            Log.MainThreadMessageReceived -= Application_logMessageReceived;
            m_bLogHandlerInstalled = false;
        }
    }
}

/// <summary>How a billiards scene fits a screen that is not 16:9 to 13:6.</summary>
public enum ScreenAdaptType
{
    SAT_DEFAULT = 0,
    SAT_WIDTH_TOO_SMALL = 1,
    SAT_WIDTH_TOO_BIG = 2,
}
