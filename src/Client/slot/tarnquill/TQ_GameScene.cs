using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The Tarnquill scene (game 76, portrait): its data, the platform connection and the game socket, three packs with
/// the splash and then the loading panel, the fourteen panels on their canvas layers (the game panel's canvas in
/// the world, seen through the slot camera), and the profiles once everything is in.
/// </summary>
public class TQ_GameScene : Slot_Base_GameScene
{
    public const int GAME_ID = 76;
    public const string SKIP_ZIP_TAG = "tarn_quill";
    public const string LOADING_PANEL = "TQ_LoadingPanel";
    public const string MSG_BOX_PANEL = "TQ_MsgBoxPanel";
    public const string HTTP_COMMAND = "TQ_GameHttpLogicCommand";

    /// <summary>The layer of the interface objects.</summary>
    public const int UI_LAYER = 5;


    /// <summary>The packs in loading order; the index is the position.</summary>
    public static readonly SlotPack[] Packs =
    {
        new(new[] { "TQ_AssetBundlesPath" }, new[] { "tq_game_base" }, "game/tarnquill/tq_game_base.zip", "game/tarnquill/tq_game_base.dat"),
        new(new[] { "TQ_AssetBundlesPath" }, new[] { "tq_game_common" }, "game/tarnquill/tq_game_common.zip", "game/tarnquill/tq_game_common.dat"),
        new(new[] { "AssetBundlesPath", "TQ_AssetBundlesPath" }, new[] { "common", "tq_game" }, "game/tarnquill/tq_game.zip", "game/tarnquill/tq_game.dat",
            "tq_brlnsdb_font.asset", "tq_arialbd_font.asset"),
    };

    /// <summary>The 3D stages the stage root builds; the game cannot be shown without them.</summary>
    public static readonly IReadOnlyList<string> Stages = new[] { "Slot", "Seabed", "Build" };

    private static string Language => GDUtil.globalParams.m_iLanguageType.ToString(CultureInfo.InvariantCulture);

    public override void InitInfo()
    {
        base.InitInfo();
        m_iCurScreenOrientation = 1;
        PlatformAPI.SetScreenOrientation("1");
        UIRootTools.SetCanvasScaler(GameObject, 720, 1280);
        QualityFactory.SetDefaultQualityLevel(QualityLevel.Low, QualityLevel.High, "tqQualityLevel");
        TQ_GameController.GetInstance().RegisterGameScene(this);
        BaseGameSendMsg.ResetGameSelfVersion(3);
        EnsureRoots();
    }

    /// <summary>
    /// The scene's 3D root, where the stages go (with the main camera they switch off), and the interface camera that
    /// the stage cameras stack over them; made here, as no file describes the scene.
    /// </summary>
    private void EnsureRoots()
    {
        EnsureRoot3D();
        if (SceneObject.Find("UI_Root/UI Camera") == null)
        {
            SceneObject ui = SceneObject.Find("UI_Root") ?? new SceneObject("UI_Root");
            var camera = new SceneObject("UI Camera");
            camera.Transform.SetParent(ui.Transform, false);
            Camera3D uiCamera = camera.AddComponent<Camera3D>();
            uiCamera.RenderType = CameraRenderType.Overlay;
            // it sees the interface layer only: the stages are the stage cameras' to draw
            uiCamera.CullingMask = 1 << UI_LAYER;
        }
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        base.InitBefore();
    }

    /// <summary>The platform connection with Tarnquill's HTTP command, its only one.</summary>
    public override void InitHttpMsgForwardCenter()
    {
        FactoryGlobalParams globals = GDUtil.globalParams;
        DispatcherInfo info = DispatcherInfo.PlatformHttp(globals.m_strHttpKey, globals.m_strUrl, globals.m_strBakUrl, true);
        StartConnection(info, new SceneObject(HTTP_COMMAND).AddComponent<TQ_GameHttpLogicCommand>());
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            m_bInitUIAsset = true,
            m_sUIAssetRootName = "UI_Root",
            m_iUIAssetType = ASSET_TYPE,
            m_bAllSockConnect = false,
        };
        // one holder for the loaders: a loader is busy until its last report has returned
        var house = new SceneObject("wearseHouse");
        foreach (SlotPack pack in Packs)
        {
            info.m_lisResourceDataInfos.Add(new ResourceData
            {
                assetLoadMode = PackMode(pack),
                assetLoad = house.AddComponent<AssetBundleManifestLoad>(),
                wearhouses = house,
                iType = ASSET_TYPE,
            });
        }
        info.dispatcherInfo = DispatcherInfo.GameSocket(GDUtil.globalParams);
        info.m_lisGameLogicCommand.Add(AddComponent<TQ_GameLogicCommand>());
        info.m_lisGameLogicMediator.Add(new TQ_GameLogicMediator());
        return info;
    }

    public static VOV_AssetLoadXmlMode PackMode(SlotPack pack) => PackMode(pack, SKIP_ZIP_TAG, null);

    public override void CallBackLoadingBefor()
    {
        m_bCurPartHaveZip = false;
        switch (m_iCurAssetLoadNum)
        {
            case 0:
                AddSplash(1, 800, 1600);
                break;
            case 1:
                GlobeText.ReadGameText("tq_game_text_" + Language, ASSET_TYPE);
                SceneObject loading = Place(LOADING_PANEL, "90");
                if (loading == null)
                {
                    NeedsMissing(LOADING_PANEL);
                    return;
                }
                loading.SetActive(true);
                loading.Transform.SetAsLastSibling();
                TQ_LoadingPanel.GetInstance()?.SetProcess(0f);
                RemoveSplash();
                break;
            case 2:
                SceneObject box = Place(MSG_BOX_PANEL, "100");
                if (box == null)
                {
                    NeedsMissing(MSG_BOX_PANEL);
                    return;
                }
                box.Transform.SetAsLastSibling();
                box.SetActive(false);
                CMsgBox.ShareMsgBox().ImpMsgBox(box.GetComponent<TQ_MsgBoxPanel>());
                break;
        }
    }

    public override void CallBackLoadingProcess(int iType, float process)
    {
        RefreshSplashProgress(iType, process);
        if (iType == 0)
        {
            m_bCurPartHaveZip = true;
        }
        if (m_iCurAssetLoadNum < 1 || TQ_LoadingPanel.GetInstance() is not TQ_LoadingPanel loading)
        {
            return;
        }
        if (!m_bCurPartHaveZip)
        {
            loading.SetLoadingTips("gameLoadingTips", false);
        }
        loading.SetProcess(m_iCurAssetLoadNum >= Packs.Length ? 1f : (m_iCurAssetLoadNum + (iType + process) / LOAD_STAGES) / Packs.Length);
    }

    /// <summary>Packs without a panel of the screen are a load error: the scene builds nothing.</summary>
    public override void InitStart()
    {
        if (MissingAsset(ASSET_TYPE, TQ_GameDefine.g_dicGamePanels.Keys.Concat(Stages), nameof(TQ_GameScene)) is { } missing)
        {
            NeedsMissing(missing);
            return;
        }
        base.InitStart();
    }

    private static void NeedsMissing(string asset) =>
        AppBackCocosManager.QuitGame_ErrMsgOnly(LOAD_ERROR_TEXT, "TQ_GameScene: the packs have no " + asset);

    /// <summary>The fourteen panels under their layers; the game panel's canvas stands in the world, layer 0, screen-sized.</summary>
    public override void InitAsset()
    {
        foreach ((string asset, int depth) in TQ_GameDefine.g_dicGamePanels)
        {
            string layer = depth.ToString(CultureInfo.InvariantCulture);
            SceneObject panel = Place(asset, layer);
            if (panel == null)
            {
                continue;
            }
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
            if (asset != "TQ_GamePanel")
            {
                continue;
            }
            Transform parent = CanvasLayer(layer);
            Canvas canvas = parent.GameObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.RenderMode = RenderMode.WorldSpace;
                canvas.SortingOrder = 1;
                TQ_GameController.GetInstance().RegisterWorldSpaceCanvas(canvas);
            }
            SetLayer(parent, 0);
            if (parent is RectTransform rect)
            {
                rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
            }
            parent.LocalPosition = Vector3.Zero;
            parent.LocalScale = Vector3.One;
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (Transform child in t.Children)
        {
            SetLayer(child, layer);
        }
    }

    /// <summary>The mediator takes the panels by their class.</summary>
    public override void InitMediator()
    {
        base.InitMediator();
        TQ_GameLogicMediator mediator = TQ_GameLogicMediator.GetInstance();
        if (mediator == null)
        {
            return;
        }
        foreach ((string asset, _) in TQ_GameDefine.g_dicGamePanels)
        {
            if (AssetUtil.GetAsset(ASSET_TYPE, asset) is not SceneObject panel)
            {
                continue;
            }
            if (panel.GetComponent<TQ_GamePanel>() is TQ_GamePanel game)
            {
                mediator.gamePanel = game;
            }
            else if (panel.GetComponent<TQ_TopPanel>() is TQ_TopPanel top)
            {
                mediator.topPanel = top;
            }
            else if (panel.GetComponent<TQ_EffectPanel>() is TQ_EffectPanel effect)
            {
                mediator.effectPanel = effect;
            }
            else if (panel.GetComponent<TQ_MapPanel>() is TQ_MapPanel map)
            {
                mediator.mapPanel = map;
            }
            else if (panel.GetComponent<TQ_GuidePanel>() is TQ_GuidePanel guide)
            {
                mediator.guidePanel = guide;
            }
            else
            {
                mediator.TakePanel(panel);
            }
        }
    }

    public override void InitFinal()
    {
        base.InitFinal();
        SoundFactory.GetInstance().SetAssetType(ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("tq_sprite_ui", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("tq_fish_ui", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("tq_word_ui_" + Language, ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("tq_sprite_panel", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("tq_build_ui", ASSET_TYPE);
        TQ_FishProfiles.LoadAssetConfig();
        TQ_MapProfiles.LoadAssetConfig();
        TQ_FishTrack.LoadAllTrackData();
        LanguageFactory.SetLanguage((Language)GDUtil.globalParams.m_iLanguageType);
    }

    /// <summary>Loading is over (and again when the base info arrives): reported, the loading panel hidden.</summary>
    public override void CallBackLoadingFinal()
    {
        SendBehavior(AppBehaviorDefine.V_COMM_GAME_LOAD_OK, "");
        TQ_LoadingPanel.GetInstance()?.ShowUI(false, false);
    }

    public void LoadingFinal() => CallBackLoadingFinal();

    /// <summary>A template of the UI assets under a layer of the scene's canvas, at the origin at scale 1; null (logged) when the packs lack it.</summary>
    private SceneObject Place(string asset, string layer)
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, asset) is not SceneObject panel)
        {
            Log.Error("TQ_GameScene: the packs have no " + asset);
            return null;
        }
        panel.Transform.SetParent(CanvasLayer(layer), false);
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = Vector3.One;
        return panel;
    }
}
