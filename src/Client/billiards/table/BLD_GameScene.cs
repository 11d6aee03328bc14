using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The billiards lobby scene: its own platform connection with the purchase command and the lobby mediator, six
/// packs loaded behind the billiards loading layer, the lobby panels, the billiards message box, the host's
/// callbacks, and the way back to the host when loading fails or an exception escapes.
/// </summary>
public class BLD_GameScene : BaseScene
{
    public const string SCENE_NAME = BLD_LoadingLayer.SCENE_LOBBY;
    public const int ASSET_TYPE = 2;
    public const string UI_ROOT = "UI_Root";
    public const string CALLBACK_METHOD = "CallBackNorvaMessage";
    public const string LOBBY_MUSIC = "sound_8ball_bgm2";
    public const string KEY_FIRST_LOAD_OK = "bld_lobby_first_load_ok";
    public const string KEY_SKIP_ZIP = "is_skip_zip";

    public const string LOAD_ERROR = "Terjadi kesalahan saat memuat data game!\n";
    public const string ERR_B1 = "Unknown Error!\n[Err B1]";
    public const string ERR_B2 = LOAD_ERROR + "[Err B2]";
    public const string ERR_B5 = LOAD_ERROR + "[Err B5]";
    public const string ERR_B6 = LOAD_ERROR + "[Err B6]";
    public const string ERR_B7 = LOAD_ERROR + "[Err B7]";
    public const string ERR_B8 = LOAD_ERROR + "[Err B8]";
    public const string ERR_B9 = LOAD_ERROR + "[Err B9]";

    /// <summary>One pack of the lobby: list file, section, zip below the server folder (null: none) and the overall progress at its end.</summary>
    public sealed record LobbyPack(string File, string Section, string Zip, float End);

    public static readonly LobbyPack[] Packs =
    {
        new("BLD_AB_Path_Lobby", "billiards_lobby_loading_sound", "billiards/billiards_lobby_loading_sound.zip", 0.05f),
        new("AssetBundlesPath", "common", "common.zip", 0.15f),
        new("A_Game_AB_Path", "a_game_comm", "a_game_comm.zip", 0.25f),
        new("BLD_AB_Path_Lobby", "billiards_common", null, 0.45f),
        new("BLD_AB_Path_Lobby", "billiards_game_scene", null, 0.65f),
        new("BLD_AB_Path_Lobby", "billiards_lobby", "billiards/billiards_lobby.zip", 1f),
    };

    /// <summary>The panels under "UI Canvas/0": template, new name, and whether the lobby cannot run without it.</summary>
    private static readonly (string Asset, string Name)[] Panels =
    {
        ("bld_lobby_main_ui", "MainUI"),
        ("bld_room_ui", "RoomList"),
        ("bld_lobby_player_info", "PlayerInfo"),
        ("8ball_set_Layer", "SetLayer"),
    };

    /// <summary>Panels the lobby runs without: the rules and the shop with its channel chooser.</summary>
    private static readonly (string Asset, string Name) RulePanel = ("8ball_Rule_Layer", "RuleLayer");
    private static readonly (string Asset, string Name) ShopPanel = ("bld_prfb_shop", "ShopLayer");
    private static readonly (string Asset, string Name) ShopChannelPanel = ("bld_prfb_shop_cz", "ShopChannelLayer");

    public static readonly string[] SpriteSheets = { "bld_room_ui_res", "bld_spralt_shop", "8ball_CommPop_ui_res" };

    public static bool m_bNeedLoadScene = true;
    public static bool m_bFirstStart = true;
    public static int m_iEnterGameID;

    public InAppPurchasesLogic m_InAppPurchasesLogic;
    public bool m_bCurPartHaveZip;
    public List<float> m_listEachPartPercent = new();
    public int m_iLoadErrorCount;
    public bool m_bLoadingOk;

    private bool m_bLogHandlerInstalled;

    static BLD_GameScene()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            m_bNeedLoadScene = true;
            m_bFirstStart = true;
            m_iEnterGameID = 0;
        });
    }

    /// <summary>Registers the lobby's engine scene: the UI root with its layers and the scene object.</summary>
    public static void RegisterScene(EngineLoop loop)
    {
        loop.Scenes.Register(SCENE_NAME, _ =>
        {
            var root = new SceneObject(UI_ROOT, ui: true);
            SceneCanvas.Root(root.Transform, new Vector2(1280, 720), "0", "90", "100");
            new SceneObject(nameof(BLD_GameScene)).AddComponent<BLD_GameScene>();
        });
    }

    private static NorvaUserLoginDataDef Login => GlobeData.GetInstance().GetNorvaUserLoginData();

    private static Transform Layer(string layer) => SceneObject.Find(UI_ROOT)?.Transform.Find(SceneCanvas.UI_CANVAS + "/" + layer);

    // ---- start sequence ----

    public override void InitInfo()
    {
        PlatformAPI.SetCallBack(GameObject.Name, CALLBACK_METHOD);
        BLD_SoundManage.Init();
        SoundFactory.GetInstance().assetType = ASSET_TYPE;
        Log.MainThreadMessageReceived += Application_logMessageReceived;
        m_bLogHandlerInstalled = true;
        InitSceneInfo(this);
    }

    /// <summary>What every billiards scene sets first: the loading watchdog, the test build's console, landscape and the design size.</summary>
    public static void InitSceneInfo(BaseScene scene)
    {
        scene.SetLoadingStackTimeOut(8);
        if (AgentProfiles.IsTest())
        {
            scene.AddComponent<DebugConsole>();
        }
        scene.m_iCurScreenOrientation = 0;
        PlatformAPI.SetScreenOrientation("0");
        AppInfo.SetDesignInfo();
    }

    /// <summary>
    /// The shared data of a billiards scene with its own player, table and global types: the platform addresses, the
    /// player's language (when the host names one) and its base texts.
    /// </summary>
    public static FactoryGlobalParams InitSceneData(Type player, Type table, Type globalParams)
    {
        HeadIcon.ApkType = AgentProfiles.GetAgentInfo().m_iApkType;
        GDUtil.init(player, table, globalParams);
        FactoryGlobalParams globals = GDUtil.globalParams;
        globals.SetGameInfo(ServerProfiles.GetHttpURL(), ServerProfiles.GetHttpURLBak());
        if (Login.iLaguageType > 0)
        {
            globals.m_iLanguageType = Login.iLaguageType;
        }
        GlobeText.ReadBaseText("Configs/Common/base_text_" + globals.m_iLanguageType.ToString(CultureInfo.InvariantCulture), -1);
        return globals;
    }

    public override void InitBefore()
    {
        FactoryGlobalParams globals = InitSceneData(typeof(BLD_PlayerNode), typeof(FactoryTableItem), typeof(FactoryGlobalParams));
        if (m_iEnterGameID < 1)
        {
            m_iEnterGameID = Login.iGameID;
        }
        InitHttpConnection(globals);
        if (m_bFirstStart)
        {
            SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_SHOW, BLD_Define.BHV_TEMP_C_LOBBY);
        }
        AdaptUI_Default();
        AddBlackMask_OutSafeArea(1560);
        AddLoadingLayer();
    }

    /// <summary>
    /// The lobby's one connection: the platform API, signed with the player's user id and token so the platform can
    /// tell whose rooms and statistics are asked for.
    /// </summary>
    private void InitHttpConnection(FactoryGlobalParams globals)
    {
        DispatcherInfo info = DispatcherInfo.PlatformHttp(globals.m_strHttpKey, globals.m_strUrl, globals.m_strBakUrl, true);
        info.m_logicDataBale = new HttpLogicDataPack(Login.iUserID, Login.szUserToken);
        m_InAppPurchasesLogic = AddComponent<InAppPurchasesLogic>();
        m_defaultMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_defaultMsgDispatch.Init(info);
        m_defaultMsgDispatch.AddCommand(m_InAppPurchasesLogic);
        m_defaultMsgDispatch.AddMediator(BLD_LogicMediator.GetInstance());
        m_defaultMsgDispatch.StartAction(true);
    }

    private static void SendLoadRecord(int iValue, string strTag) =>
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, iValue, m_iEnterGameID, AppInfo.GetAppVersion_Int(), 0, strTag, AppBehaviorDefine.GetTmpD());

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            m_bInitUIAsset = false,
            m_sUIAssetRootName = UI_ROOT,
            m_iUIAssetType = ASSET_TYPE,
            dispatcherInfo = new DispatcherInfo { m_type = DispatcherInfo.DispathcerType.SINGLE },
        };
        // one loader a pack, all on the one holder: a loader is busy until its last report has returned
        var house = new SceneObject("wearseHouse");
        m_listEachPartPercent.Clear();
        foreach (LobbyPack pack in Packs)
        {
            if (pack.Section == "billiards_game_scene" && !m_bNeedLoadScene)
            {
                continue;
            }
            info.m_lisResourceDataInfos.Add(new ResourceData { assetLoadMode = PackMode(pack), assetLoad = house.AddComponent<AssetBundleManifestLoad>(), wearhouses = house, iType = ASSET_TYPE });
            m_listEachPartPercent.Add(pack.End);
        }
        return info;
    }

    /// <summary>Streaming assets when the app has them; else download with the zip on the first start, local copies after.</summary>
    public static VOV_AssetLoadXmlMode PackMode(LobbyPack pack)
    {
        var mode = new VOV_AssetLoadXmlMode();
        mode.Init(pack.File, new[] { pack.Section });
        if (VOV_CommMethod.IsUseStreamingAsset())
        {
            mode.SetStreamAssetMode();
        }
        else if (m_bFirstStart)
        {
            mode.SetDownloadMode(true, pack.Zip == null ? "" : VOV_AssetLoadXmlMode.DownloadZipPathCombine(pack.Zip));
        }
        else
        {
            mode.SetLocalByDownloadMode();
        }
        return mode;
    }

    /// <summary>The lobby's part of the loading bar when a game may follow at once; that game's load fills the rest.</summary>
    public const float SHARE_BEFORE_GAME = 0.4f;

    public void AddLoadingLayer()
    {
        AddLoadingLayer(BLD_LoadingLayer.ShowType.ST_LOBBY, KEY_FIRST_LOAD_OK);
        if (BLD_LobbyLayer.MayEnterGameAtOnce())
        {
            BLD_LoadingLayer.Instance?.ShowUpTo(SHARE_BEFORE_GAME);
        }
    }

    /// <summary>
    /// Shows a billiards scene's loading layer from the kept template unless one is up; first-time tips until the
    /// preference says the scene has loaded once.
    /// </summary>
    public static void AddLoadingLayer(BLD_LoadingLayer.ShowType showType, string strFirstLoadKey)
    {
        if (EngineObject.IsAlive(BLD_LoadingLayer.Instance))
        {
            return;
        }
        Transform parent = Layer("90");
        if (parent == null || AssetUtil.GetAsset(BLD_LoadingLayer.TIPS_ASSET_GROUP, BLD_LoadingLayer.TEMPLATE_NAME) is not SceneObject template)
        {
            Log.Warning("billiards scene: no loading layer to show");
            return;
        }
        SceneObject copy = SceneObject.Instantiate(template);
        copy.Name = BLD_LoadingLayer.TEMPLATE_NAME;
        copy.Transform.SetParent(parent, false);
        copy.Transform.SetAsLastSibling();
        BLD_LoadingLayer layer = copy.AddComponent<BLD_LoadingLayer>();
        layer.IsFirstTime = Prefs.GetInt(strFirstLoadKey, 0) == 0;
        layer.Show(showType, 0f);
    }

    public override void CallBackLoadingBefor()
    {
        m_bCurPartHaveZip = false;
        int n = m_iCurAssetLoadNum;
        BLD_LoadingLayer.Instance?.SetProcess(n < 1 ? 0f : m_listEachPartPercent[Math.Min(n, m_listEachPartPercent.Count) - 1]);
        if (n == 1)
        {
            SoundFactory sound = SoundFactory.GetInstance();
            sound.PlayBackGroundMusic(LOBBY_MUSIC, true, 1f);
            sound.SetBackGroundMusicVolume(1f);
        }
    }

    public override void CallBackLoadingProcess(int iType, float process)
    {
        BLD_LoadingLayer layer = BLD_LoadingLayer.Instance;
        layer?.SetProcess(process);
        if (iType == 0)
        {
            m_bCurPartHaveZip = true;
        }
        layer?.SetProcess(OverallProgress(m_listEachPartPercent, m_iCurAssetLoadNum, m_bCurPartHaveZip, iType, process));
    }

    /// <summary>The overall progress of a stage's fraction within pack <paramref name="iPack"/>, by the packs' end marks.</summary>
    public static float OverallProgress(IReadOnlyList<float> ends, int iPack, bool bHaveZip, int iType, float process)
    {
        if (iPack < 0 || ends.Count == 0)
        {
            return 0f;
        }
        if (iPack >= ends.Count)
        {
            return 1f;
        }
        float f = bHaveZip
            ? iType switch
            {
                0 => process * 0.5f,
                2 => (process + 4) / 8,
                3 => (process + 5) / 8,
                4 => (process + 6) / 8,
                5 => (process + 7) / 8,
                _ => process,
            }
            : iType switch
            {
                3 => process / 3,
                4 => (process + 1) / 3,
                5 => (process + 2) / 3,
                _ => process,
            };
        float start = iPack == 0 ? 0f : ends[iPack - 1];
        return start + (ends[iPack] - start) * f;
    }

    public override void CallBaclLoadingError(string error, int iType)
    {
        List<ResourceData> packs = m_sceneInitInfo?.m_lisResourceDataInfos;
        if (m_iLoadErrorCount == 0 && packs != null && m_iCurAssetLoadNum < packs.Count)
        {
            m_iLoadErrorCount++;
            if (iType >= 0 && iType <= 2)
            {
                SkipZipFrom(packs, m_iCurAssetLoadNum);
            }
            if (m_bFirstStart)
            {
                string tag = iType == 2 ? "bld[B6_1]" : iType == 1 || iType >= 3 ? "bld[B9_1]" : "bld[B5_1]";
                SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_LOAD_ERROR, tag);
            }
            ResourceData cur = packs[m_iCurAssetLoadNum];
            RestartLoadingWatch();
            cur.assetLoad.ReLoad(cur.assetLoadMode, this, cur.iType, cur.wearhouses, AgentProfiles.IsTest());
            return;
        }
        m_iLoadErrorCount++;
        (string text, string crumb) = FinalLoadError(error, iType, m_iCurAssetLoadNum);
        AppBackCocosManager.QuitGame_ErrMsgOnly(text, crumb);
    }

    /// <summary>The retry of a failed download or unzip takes this pack and those after it without their zips.</summary>
    public static void SkipZipFrom(List<ResourceData> packs, int iPack)
    {
        for (int i = iPack; i < packs.Count; i++)
        {
            (packs[i].assetLoadMode as VOV_AssetLoadXmlMode)?.SetSkipZip(true);
        }
    }

    /// <summary>The text to the host and the breadcrumb of a second loading error.</summary>
    public static (string Text, string Crumb) FinalLoadError(string error, int iType, int iPack)
    {
        (int code, string detail) = FatalLoadFailure(error, iType, iPack);
        return (LOAD_ERROR + "[Err B" + code.ToString(CultureInfo.InvariantCulture) + "]", "[bld]" + detail);
    }

    /// <summary>
    /// The error number (5 to 9) and detail of a billiards scene's fatal loading failure, by the stage that failed;
    /// a stalled zip step raises the stored skip level so the next start skips the zip.
    /// </summary>
    public static (int Code, string Detail) FatalLoadFailure(string error, int iType, int iPack)
    {
        if (iType < 0)
        {
            return (5, error);
        }
        if (iType == 0)
        {
            bool first = Prefs.GetInt(KEY_SKIP_ZIP, 0) <= 0;
            int level = first ? 1 : 2;
            Prefs.SetInt(KEY_SKIP_ZIP, level);
            Prefs.Save();
            return (first ? 7 : 8, string.Format(CultureInfo.InvariantCulture, "Down zip[{0}] too long time[{1}]", iPack, level));
        }
        if (iType == 2)
        {
            Prefs.SetInt(KEY_SKIP_ZIP, 2);
            Prefs.Save();
            return (6, string.Format(CultureInfo.InvariantCulture, "Unzip[{0}] too long time", iPack));
        }
        return (9, string.Format(CultureInfo.InvariantCulture, "loading too long time[type:{0}][asset{1}]", iType, iPack));
    }

    public override void InitStart()
    {
        if (m_bFirstStart)
        {
            SendLoadRecord(AppBehaviorDefine.V_COMM_GAME_LOAD_OK, BLD_Define.BHV_TEMP_C_LOBBY);
        }
        SoundFactory.GetInstance().SetBackGroundMusicVolume(1f);
        m_bLoadingOk = true;
        m_bFirstStart = false;
        Prefs.SetInt(KEY_FIRST_LOAD_OK, 1);
        Prefs.Save();
        AfterLoadingShown(CallBack_ShowLoadOK);
    }

    /// <summary>Runs the callback once the loading layer has been shown long enough; at once when no layer is up.</summary>
    public static void AfterLoadingShown(BLD_LoadingLayer.CallBack_ShowLoadOK callBack)
    {
        BLD_LoadingLayer layer = BLD_LoadingLayer.Instance;
        if (EngineObject.IsAlive(layer))
        {
            layer.AssetLoadOK(callBack);
        }
        else
        {
            callBack();
        }
    }

    /// <summary>The loading layer was shown long enough: the framework's last steps. The connection is up already.</summary>
    public void CallBack_ShowLoadOK()
    {
        InitAsset();
        InitMediator();
        InitCommand();
        InitFinal();
    }

    public override void InitAsset()
    {
        base.InitAsset();
        BLD_LobbyText.ReadText(false);
        InstallMsgBox();
    }

    /// <summary>The billiards message box from the packs, hidden under layer 100, as the shared message box.</summary>
    public static void InstallMsgBox()
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, "8ball_MsgBox") is SceneObject box)
        {
            box.Transform.SetParent(Layer("100"), false);
            box.Transform.SetAsLastSibling();
            box.Name = "MsgBoxPanel";
            box.SetActive(false);
            CMsgBox.ShareMsgBox().ImpMsgBox(box.GetComponent<BLD_MsgBox>() ?? box.AddComponent<BLD_MsgBox>());
        }
    }

    /// <summary>The sheets, then the panels for the mediator; a missing required panel is an exception, so the lobby ends with its error.</summary>
    public override void InitMediator()
    {
        foreach (string sheet in SpriteSheets)
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, ASSET_TYPE);
        }
        BLD_LoadingLayer.Instance?.Hide();
        BLD_LogicMediator mediator = BLD_LogicMediator.GetInstance();
        mediator.m_lobbyMainUI = PlacePanel<BLD_LobbyLayer>(Panels[0]);
        mediator.m_roomListLayer = PlacePanel<BLD_RoomListLayer>(Panels[1]);
        mediator.m_playerInfoLayer = PlacePanel<BLD_LobbyPlayerInfo>(Panels[2]);
        mediator.m_setLayer = PlacePanel<BLD_SetLayer>(Panels[3]);
        mediator.m_ruleLayer = PlaceOptionalPanel<BLD_RuleLayer>(RulePanel);
        mediator.m_shopLayer = PlaceOptionalPanel<BLD_ShopLayer>(ShopPanel);
        if (mediator.m_shopLayer != null)
        {
            mediator.m_shopLayer.SetChargeChannelGO(PlaceOptionalPanel<BLD_ShopChannelLayer>(ShopChannelPanel)?.GameObject);
        }
        // panels from inactive templates wake only when shown: create them now, hidden, so the shop's row and the
        // player's id and nickname are those of the lobby's start
        foreach (BLD_PanelBase panel in new BLD_PanelBase[] { mediator.m_playerInfoLayer, mediator.m_setLayer, mediator.m_ruleLayer, mediator.m_shopLayer, mediator.m_shopLayer?.m_chargeChannelLayer })
        {
            panel?.Hide();
        }
        mediator.m_lobbyMainUI.Show();
    }

    private static T PlacePanel<T>((string Asset, string Name) panel) where T : Component, new() =>
        PlaceOptionalPanel<T>(panel) ?? throw new InvalidOperationException("BLD_GameScene: the lobby packs have no " + panel.Asset);

    private static T PlaceOptionalPanel<T>((string Asset, string Name) panel) where T : Component, new()
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, panel.Asset) is not SceneObject o)
        {
            return null;
        }
        o.Name = panel.Name;
        o.Transform.SetParent(Layer("0"), false);
        o.Transform.SetAsLastSibling();
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    // ---- host messages and exceptions ----

    /// <summary>The host's message; logged by its kind only, since a payload can carry payment details.</summary>
    public void CallBackNorvaMessage(string strResult)
    {
        string[] fields = (strResult ?? "").Split('|');
        Log.Info("CallBackNorvaEvent res: " + fields[0]);
        if (fields[0] == PlatformAPI.NorvaMessageType_orientation)
        {
            if (fields.Length > 2)
            {
                PlatformAPI.SetScreenOrientation(fields[2]);
            }
        }
        else if (fields[0] == PlatformAPI.NorvaMessageType_webclose)
        {
            (int result, string confirm, string cancel) = WebViewResult(fields.Length > 2 ? fields[2] : "");
            m_InAppPurchasesLogic?.CallBack_BackFromWebView(result, confirm, cancel);
        }
    }

    /// <summary>The payment page's outcome: finished 1, closed 0, anything else -1 with the question's button images.</summary>
    public static (int Result, string Confirm, string Cancel) WebViewResult(string strOutcome) => strOutcome switch
    {
        "codapayComplete" => (1, "", ""),
        "codapayClose" => (0, "", ""),
        _ => (-1, "EN_8ball_btn_yellow_yes", "EN_8ball_btn_blue_no"),
    };

    public void Application_logMessageReceived(string condition, string stackTrace, LogKind type)
    {
        if (type != LogKind.Exception)
        {
            return;
        }
        string text = condition + "\n" + stackTrace;
        NorvaBackCocosDataDef data = AppBackCocosManager.CreateErrorMsgOnlyData(m_bLoadingOk ? ERR_B1 : ERR_B2);
        FactoryPlayerNode me = GDUtil.allPlay.TryGetValue(SCENE_NAME, out FactoryPlayerNode node) ? node : null;
        if (me != null)
        {
            AppBackCocosManager.SyncBaseUserBackData(data, me);
        }
        AppBackCocosManager.QuitGameWithData(data, (m_bLoadingOk ? "[bld_1]" : "[bld_2]") + text);
    }

    /// <summary>The scene's registries and group 2 go (group 99 stays for the next scene); each step on its own, a failure only logged.</summary>
    public override void OnDestroy() => TearDownScene(nameof(BLD_GameScene), Destory);

    /// <summary>
    /// A billiards scene's teardown: the registries and its own packs (group 2) go, the packs kept from the
    /// pre-loading scene (group 99: the loading layer the next scene shows and switches scenes through) stay, then
    /// the scene's own <paramref name="destory"/>; each step on its own, a failure only logged.
    /// </summary>
    public static void TearDownScene(string scene, Action destory) =>
        TearDown(scene, UIFont.Clear, UISpriteAtlas.Clear, UISpriteFrame.Clear, () => AssetUtil.DestroyAsset(ASSET_TYPE), DispatcherUtil.DestoryAllDispatcher, destory);

    /// <summary>Runs each teardown step of a scene on its own: a failing step is logged and the rest still run.</summary>
    public static void TearDown(string scene, params Action[] steps)
    {
        foreach (Action step in steps)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                Log.Warning(scene + " teardown: " + e);
            }
        }
    }

    public override void Destory()
    {
        BLD_LogicMediator.DestoryInstance();
        if (m_bLogHandlerInstalled)
        {
            Log.MainThreadMessageReceived -= Application_logMessageReceived;
            m_bLogHandlerInstalled = false;
        }
    }
}
