using System.Globalization;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick game's scene, landscape at 1280 by 720: its six packs with the splash over the first two and the
/// loading bar over the rest, the game connection and the second socket after the login, the Fizzlewick data
/// types, the atlases, texts and rule, the panels handed to the mediator, the sounds, and the return to the host on any exception of game code.
/// </summary>
public class FZ_GameScene : Slot_Active_GameScene
{
    public const int GAME_ID = (int)GameDefine.GAMEID.FIZZLEWICK;
    public const string SKIP_ZIP_TAG = "fz";
    public const string ASSET_FILE_HASH = "FZ_AssetFileHash";
    public const string AUDIO_CONTROLLER = "FZ_AudioController";
    public const string LOADING_PANEL = "FZ_LoadingPanel";
    public const string GAME_RULE = "fz_game_rule";

    /// <summary>The packs in loading order; the index is the position.</summary>
    public static readonly SlotPack[] Packs =
    {
        new("s_game_comm_base", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm_base.zip", "game/s_game_comm/s_game_comm_base.dat"),
        new("fz_base", "FZ_AssetBundlesPath", "game/fz/fz_base.zip", "game/fz/fz_base.dat",
            "slot_base_font_loadingnum.asset", "slot_base_anim_loadingcoin.asset"),
        new("common", "AssetBundlesPath", "common.zip", "common.dat"),
        new("s_game_comm", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm.zip", "game/s_game_comm/s_game_comm.dat"),
        new("s_game_comm_h", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm_h.zip", "game/s_game_comm/s_game_comm_h.dat"),
        new("fz", "FZ_AssetBundlesPath", "game/fz/fz.zip", "game/fz/fz.dat", "comm_forward_renderer.asset"),
    };

    /// <summary>The panels in building order: canvas layer, template, and how the mediator (or the message box) takes it.</summary>
    private static readonly (string Layer, string Asset, Action<FZ_GameLogicMediator, SceneObject> Take)[] PanelTemplates =
    {
        ("0", "FZ_MainPanel", (m, p) => m.m_mainPanel = p.GetComponent<FZ_MainPanel>()),
        ("30", "FZ_EffectPanel", (m, p) => m.m_effectPanel = p.GetComponent<FZ_EffectPanel>()),
        ("40", "Slot_Base_BullPanel", (m, p) => m.m_bullPanel = p.GetComponent<Slot_Base_BullPanel>()),
        ("40", "Slot_Base_TopPanel", (m, p) => m.m_topPanel = p.GetComponent<Slot_Base_TopPanel>()),
        ("40", "Slot_Base_BottomPanel", (m, p) => m.m_bottomPanel = p.GetComponent<Slot_Base_BottomPanel>()),
        ("50", "FZ_RulePanel", (m, p) => m.m_rulePanel = p.GetComponent<FZ_RulePanel>()),
        ("50", "Slot_Base_ShopPanel", (m, p) => m.m_shopPanel = p.GetComponent<Slot_Base_ShopPanel>()),
        ("50", "Slot_Base_ShopChannelPanel", (m, p) => m.m_shopChannelPanel = p.GetComponent<Slot_Base_ShopChannelPanel>()),
        ("100", "FZ_MsgBoxPanel", (_, p) => CMsgBox.ShareMsgBox().ImpMsgBox(p.GetComponent<Slot_Base_MsgBoxPanel>())),
    };

    protected override int ReportGameId => GAME_ID;

    // ---- start sequence ----

    public override void InitInfo()
    {
        base.InitInfo();
        RegistLogMsgCallBack();
        m_iCurScreenOrientation = 0;
        PlatformAPI.SetScreenOrientation("0");
        UIRootTools.SetCanvasScaler(GameObject, 1280, 720);
        RemoveRoot3D();
        FZ_GameController.GetInstance().RegisterGameScene(this);
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(FZ_PlayerNode), typeof(FZ_TableItem), typeof(FZ_GlobalParams));
        base.InitBefore();
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        SceneInitInfo info = PackedSceneInitInfo(Packs, PackMode);
        info.m_lisGameLogicCommand.Add(AddComponent<FZ_GameLogicCommand>());
        info.m_lisGameLogicMediator.Add(FZ_GameLogicMediator.GetInstance());
        return info;
    }

    /// <summary>The game-side load mode of one pack, with the game's skip-zip tag and file hash list.</summary>
    public static VOV_AssetLoadXmlMode PackMode(SlotPack pack) => PackMode(pack, SKIP_ZIP_TAG, ASSET_FILE_HASH);

    public override void CallBackLoadingBefor() => LoadingBefore("fz_language_" + Language, LOADING_PANEL);

    public override void CallBackLoadingProcess(int iType, float process) => LoadingProcess(iType, process, Packs.Length, LoadingProgress, AUDIO_CONTROLLER);

    /// <summary>The loading bar of the six packs (null where it stays), as the reel-slot scenes share it.</summary>
    public static float? LoadingProgress(int iPack, bool bHaveZip, int s, float p) => StagedLoadingProgress(iPack, bHaveZip, s, p);

    /// <summary>Packs without a panel of the screen are a load error: the scene builds nothing.</summary>
    public override void InitStart()
    {
        if (!PanelsMissing(PanelTemplates.Select(p => p.Asset)))
        {
            base.InitStart();
        }
    }

    public override void InitAsset()
    {
        base.InitAsset();
        UISpriteAtlas.AddSpriteAtlas("fz_icon", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("fz_language_" + Language, ASSET_TYPE);
        GlobeText.ReadGameText("fz_game_text_" + Language, ASSET_TYPE);
        Slot_Base_GameRule.GetInstance().LoadGameConf(GAME_RULE);
        InitPanels();
    }

    /// <summary>The panels of the screen, each hidden under its layer and handed to the mediator.</summary>
    private void InitPanels()
    {
        FZ_GameLogicMediator mediator = FZ_GameLogicMediator.GetInstance();
        foreach ((string layer, string asset, Action<FZ_GameLogicMediator, SceneObject> take) in PanelTemplates)
        {
            SceneObject panel = Place(asset, layer);
            if (panel == null)
            {
                continue;
            }
            panel.SetActive(false);
            take(mediator, panel);
        }
    }

    public override void AddAudioClip()
    {
        base.AddAudioClip();
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        // the slot bar's spin button sounds like Fizzlewick's
        sound.AddAudioClip(nameof(S_SoundClip.slot_base_btn_spin), nameof(FZ_SoundClip.fz_btn_spin), 0);
        for (var clip = FZ_SoundClip.fz_main_bgm; clip < FZ_SoundClip.max; clip++)
        {
            sound.AddAudioClip(clip.ToString(), clip.ToString(), 0);
        }
    }
}
