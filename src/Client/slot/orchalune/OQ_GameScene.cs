using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The Orchalune game's scene, portrait at 720 by 1280: its six packs with the splash over the first two and the
/// loading bar over the rest, the game connection and the second socket after the login, the Orchalune data types,
/// the atlases, texts, rule, skybox and quality, the panels handed to the mediator, and the 3D root it keeps for the
/// character and the scenery.
/// </summary>
public class OQ_GameScene : Slot_Active_GameScene
{
    public const int GAME_ID = (int)GameDefine.GAMEID.ORCHALUNE;
    public const string SKIP_ZIP_TAG = "orcha_lune";
    public const string ASSET_FILE_HASH = "OQ_AssetFileHash";
    public const string AUDIO_CONTROLLER = "OQ_AudioController";
    public const string LOADING_PANEL = "OQ_LoadingPanel";
    public const string GAME_RULE = "oq_game_rule";
    public const string SKYBOX = "oq_mat_skybox";
    public const string UI_TO_FREE_ANIMATOR = "oq_anim_scalescreen";
    public const string QUALITY_KEY = "Quality";
    public const int DEFAULT_QUALITY = 1;
    public const string UI_CANVAS = "UI Canvas";
    public const string MODEL_CONTAIN = "OQ_ModelContain";
    public const string ENVIRONMENT = "OQ_Environment";
    public const int REFERENCE_WIDTH = 720;
    public const int REFERENCE_HEIGHT = 1280;

    /// <summary>The packs in loading order; the index is the position.</summary>
    public static readonly SlotPack[] Packs =
    {
        new("s_game_comm_base", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm_base.zip", "game/s_game_comm/s_game_comm_base.dat"),
        new("orchalune_base", "OQ_AssetBundlesPath", "game/orchalune/orchalune_base.zip", "game/orchalune/orchalune_base.dat",
            "slot_base_font_loadingnum.asset", "slot_base_anim_loadingcoin.asset"),
        new("common", "AssetBundlesPath", "common.zip", "common.dat"),
        new("s_game_comm", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm.zip", "game/s_game_comm/s_game_comm.dat"),
        new("s_game_comm_v", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm_v.zip", "game/s_game_comm/s_game_comm_v.dat"),
        new("orchalune", "OQ_AssetBundlesPath", "game/orchalune/orchalune.zip", "game/orchalune/orchalune.dat", "comm_forward_renderer.asset"),
    };

    /// <summary>The panels in building order: canvas layer, template, and how the mediator (or the message box) takes it.</summary>
    public static readonly (string Layer, string Asset, Action<OQ_GameLogicMediator, SceneObject> Take)[] PanelTemplates =
    {
        ("0", "OQ_ModelPanel", (m, p) => m.m_modelPanel = p.GetComponent<OQ_ModelPanel>()),
        ("10", "Slot_Base_BullPanel", (m, p) => m.m_bullPanel = p.GetComponent<Slot_Base_BullPanel>()),
        ("10", "OQ_TopPanel", (m, p) => m.m_topPanel = p.GetComponent<Slot_Base_TopPanel>()),
        ("10", "OQ_MainPanel", (m, p) => m.m_mainPanel = p.GetComponent<OQ_MainPanel>()),
        ("30", "OQ_EffectPanel", (m, p) => m.m_effectPanel = p.GetComponent<OQ_EffectPanel>()),
        ("40", "Slot_Base_BottomPanel", (m, p) => m.m_bottomPanel = p.GetComponent<Slot_Base_BottomPanel>()),
        ("40", "OQ_RulePanel", (m, p) => m.m_rulePanel = p.GetComponent<Slot_Base_RulePanel>()),
        ("40", "OQ_SettingPanel", (m, p) => m.m_settingPanel = p.GetComponent<Slot_Base_SettingPanel>()),
        ("40", "Slot_Base_ShopPanel", (m, p) => m.m_shopPanel = p.GetComponent<Slot_Base_ShopPanel>()),
        ("40", "Slot_Base_ShopChannelPanel", (m, p) => m.m_shopChannelPanel = p.GetComponent<Slot_Base_ShopChannelPanel>()),
        ("100", "OQ_MsgBoxPanel", (_, p) => CMsgBox.ShareMsgBox().ImpMsgBox(p.GetComponent<Slot_Base_MsgBoxPanel>())),
        ("100", "OQ_CGPanel", (m, p) => m.m_cgPanel = p.GetComponent<OQ_CGPanel>()),
    };

    /// <summary>The 3D objects under the scene's 3D root, and how the mediator takes each.</summary>
    public static readonly (string Asset, Action<OQ_GameLogicMediator, SceneObject> Take)[] StageTemplates =
    {
        (MODEL_CONTAIN, (m, p) => m.m_modelContain = p.GetComponent<OQ_ModelContain>()),
        (ENVIRONMENT, (m, p) => m.m_environment = p.GetComponent<OQ_Environment>()),
    };

    // ---- start sequence ----

    public override void InitInfo()
    {
        base.InitInfo();
        m_iCurScreenOrientation = 1;
        PlatformAPI.SetScreenOrientation("1");
        UIRootTools.SetCanvasScaler(GameObject, REFERENCE_WIDTH, REFERENCE_HEIGHT);
        EnsureRoot3D();
        OQ_GameController.GetInstance().RegisterGameScene(this);
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(OQ_PlayerNode), typeof(OQ_TableItem), typeof(OQ_GlobalParams));
        base.InitBefore();
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        SceneInitInfo info = PackedSceneInitInfo(Packs, PackMode);
        info.m_lisGameLogicCommand.Add(AddComponent<OQ_GameLogicCommand>());
        info.m_lisGameLogicMediator.Add(OQ_GameLogicMediator.GetInstance());
        return info;
    }

    /// <summary>The game-side load mode of one pack, with the game's skip-zip tag and file hash list.</summary>
    public static VOV_AssetLoadXmlMode PackMode(SlotPack pack) => PackMode(pack, SKIP_ZIP_TAG, ASSET_FILE_HASH);

    /// <summary>The splash at 800 by 1600 over the first two packs, then the game's loading panel.</summary>
    public override void CallBackLoadingBefor() => LoadingBefore(null, LOADING_PANEL, 800, 1600);

    public override void CallBackLoadingProcess(int iType, float process) => LoadingProcess(iType, process, Packs.Length, LoadingProgress, AUDIO_CONTROLLER);

    /// <summary>The loading bar of the six packs (null where it stays), as the reel-slot scenes share it.</summary>
    public static float? LoadingProgress(int iPack, bool bHaveZip, int s, float p) => StagedLoadingProgress(iPack, bHaveZip, s, p);

    /// <summary>Packs without a panel of the screen, or without the character or the scenery, are a load error: the scene builds nothing.</summary>
    public override void InitStart()
    {
        if (!PanelsMissing(PanelTemplates.Select(p => p.Asset).Concat(StageTemplates.Select(s => s.Asset))))
        {
            base.InitStart();
        }
    }

    public override void InitAsset()
    {
        base.InitAsset();
        UISpriteAtlas.AddSpriteAtlas("oq_icon", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("oq_getfreenum", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("oq_language_" + Language, ASSET_TYPE);
        GlobeText.ReadGameText("oq_game_text_" + Language, ASSET_TYPE);
        OQ_GameRule.GetInstance().LoadGameConf(GAME_RULE);
        RenderSettings.Skybox = AssetUtil.HasAsset(ASSET_TYPE, SKYBOX) ? AssetUtil.GetAsset(ASSET_TYPE, SKYBOX) as Material : null;
        OQ_GlobalParams.SetQuality(QualityLevel());
        InitPanelAndContain();
    }

    /// <summary>The quality level the player chose, 1 when none is stored.</summary>
    public static int QualityLevel() => Prefs.HasKey(QUALITY_KEY) ? Prefs.GetInt(QUALITY_KEY, DEFAULT_QUALITY) : DEFAULT_QUALITY;

    public override void AddAudioClip()
    {
        base.AddAudioClip();
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        for (var clip = SoundClip.oq_main_bgm; clip < SoundClip.max; clip++)
        {
            sound.AddAudioClip(clip.ToString(), clip.ToString(), 0);
        }
    }

    /// <summary>
    /// The panels hidden under their canvas layers and handed to the mediator, the interface animator of the change
    /// to free games, the character and the scenery under the kept 3D root (its own camera off), and the intro
    /// video's manager.
    /// </summary>
    public void InitPanelAndContain()
    {
        if (AgentProfiles.GetUseSection() != "release")
        {
            AddComponent<FPS>();
        }
        OQ_GameLogicMediator mediator = OQ_GameLogicMediator.GetInstance();
        foreach ((string layer, string asset, Action<OQ_GameLogicMediator, SceneObject> take) in PanelTemplates)
        {
            // the portrait layout keeps each panel where its template puts it on the canvas layer
            Vector2? at = (AssetUtil.HasAsset(ASSET_TYPE, asset) ? AssetUtil.GetAsset(ASSET_TYPE, asset) as SceneObject : null)?.Transform is RectTransform rt ? rt.AnchoredPosition : null;
            SceneObject panel = Place(asset, layer);
            if (panel == null)
            {
                continue;
            }
            if (at is Vector2 kept && panel.Transform is RectTransform placed)
            {
                placed.AnchoredPosition = kept;
            }
            take(mediator, panel);
            // the intro video's panel stays up until the game starts
            panel.SetActive(asset == "OQ_CGPanel");
        }
        if (GameObject.Transform.Find(UI_CANVAS) is { } canvas)
        {
            Animator animator = canvas.GameObject.GetComponent<Animator>() ?? canvas.GameObject.AddComponent<Animator>();
            animator.RuntimeAnimatorController = MotionData.GetController(UI_TO_FREE_ANIMATOR, UI_TO_FREE_ANIMATOR);
            animator.Enabled = false;
            mediator.m_animatorUIToFree = animator;
        }
        SceneObject root = EnsureRoot3D();
        root.SetActive(true);
        root.Transform.Find(MAIN_CAMERA)?.GameObject.SetActive(false);
        foreach ((string asset, Action<OQ_GameLogicMediator, SceneObject> take) in StageTemplates)
        {
            if (AssetUtil.GetAsset(ASSET_TYPE, asset) is not SceneObject stage)
            {
                continue;
            }
            stage.Transform.SetParent(root.Transform, false);
            stage.Transform.LocalPosition = Vector3.Zero;
            stage.Transform.LocalScale = Vector3.One;
            take(mediator, stage);
            stage.SetActive(false);
        }
        AddComponent<OQ_CGManager>();
    }
}
