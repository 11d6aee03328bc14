using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The Vorkan game's scene: its six packs with their loading bar, the game connection, the Vorkan data types, the
/// atlases, texts and rule, the panels handed to the mediator, the sounds, and the return to the host on any
/// exception of game code.
/// </summary>
public class Vorkan_GameScene : Slot_Active_GameScene
{
    public const int GAME_ID = (int)GameDefine.GAMEID.VORKAN;
    public const string SKIP_ZIP_TAG = "vorkan";
    public const string ASSET_FILE_HASH = "Vorkan_AssetFileHash";
    public const string AUDIO_CONTROLLER = "Vorkan_AudioController";
    public const string LOADING_PANEL = "Vorkan_LoadingPanel";
    public const string GAME_RULE = "vorkan_game_rule";
    public const string ACT_COIN_STEP = "CheckAttachActCoin";

    /// <summary>The packs in loading order; the index is the position.</summary>
    public static readonly SlotPack[] Packs =
    {
        new("s_game_comm_base", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm_base.zip", "game/s_game_comm/s_game_comm_base.dat"),
        new("vorkan_base", "Vorkan_AssetBundlesPath", "game/vorkan/vorkan_base.zip", "game/vorkan/vorkan_base.dat",
            "slot_base_font_loadingnum.asset", "slot_base_anim_loadingcoin.asset"),
        new("common", "AssetBundlesPath", "common.zip", "common.dat"),
        new("s_game_comm", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm.zip", "game/s_game_comm/s_game_comm.dat"),
        new("s_game_comm_h", "S_Game_AssetBundlesPath", "game/s_game_comm/s_game_comm_h.zip", "game/s_game_comm/s_game_comm_h.dat"),
        new("vorkan", "Vorkan_AssetBundlesPath", "game/vorkan/vorkan.zip", "game/vorkan/vorkan.dat", "comm_forward_renderer.asset"),
    };

    /// <summary>The template of the screen's main panel.</summary>
    public const string MAIN_PANEL_ASSET = "Vorkan_MainPanel";

    /// <summary>The panels, in building order: layer, template and what takes the component.</summary>
    private static readonly (string Layer, string Asset)[] PanelTemplates =
    {
        ("0", MAIN_PANEL_ASSET),
        ("30", "Vorkan_EffectPanel"),
        ("40", "Slot_Base_BullPanel"),
        ("40", "Slot_Base_TopPanel"),
        ("40", "Slot_Base_BottomPanel"),
        ("50", "Vorkan_RulePanel"),
        ("50", "Vorkan_SettingPanel"),
        ("50", "Slot_Base_ShopPanel"),
        ("50", "Slot_Base_ShopChannelPanel"),
        ("100", "Vorkan_MsgBoxPanel"),
    };

    /// <summary>The sound items with several clips: item and the number of its clips, named item + "_1" and up.</summary>
    private static readonly (Vorkan_SoundClip Item, int Clips)[] MultiClipSounds =
    {
        (Vorkan_SoundClip.vorkan_reel_stop, 6),
        (Vorkan_SoundClip.vorkan_scatter_smart, 4),
        (Vorkan_SoundClip.vorkan_symbol_remove, 5),
    };

    // ---- start sequence ----

    public override void InitInfo()
    {
        base.InitInfo();
        RegistLogMsgCallBack();
        m_iCurScreenOrientation = 0;
        PlatformAPI.SetScreenOrientation("0");
        UIRootTools.SetCanvasScaler(GameObject, 1280, 720);
        RemoveRoot3D();
        Vorkan_GameController.GetInstance().gameScene = this;
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
        base.InitBefore();
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        SceneInitInfo info = PackedSceneInitInfo(Packs, PackMode);
        info.m_lisGameLogicCommand.Add(AddComponent<Vorkan_GameLogicCommand>());
        info.m_lisGameLogicMediator.Add(Vorkan_GameLogicMediator.GetInstance());
        return info;
    }

    /// <summary>The game-side load mode of one pack, with the game's skip-zip tag and file hash list.</summary>
    public static VOV_AssetLoadXmlMode PackMode(SlotPack pack) => PackMode(pack, SKIP_ZIP_TAG, ASSET_FILE_HASH);

    public override void CallBackLoadingBefor() => LoadingBefore("vorkan_language_" + Language, LOADING_PANEL);

    public override void CallBackLoadingProcess(int iType, float process) => LoadingProcess(iType, process, Packs.Length, (p, z, t, f) => LoadingProgress(p, z, t, f), AUDIO_CONTROLLER);

    /// <summary>
    /// The loading bar at stage <paramref name="s"/> with progress <paramref name="p"/> of pack <paramref name="iPack"/>
    /// (2 to 5): packs 2, 3 and 4 fill to 0.1, 0.4 and 0.5 over their six stages (three without a zip), pack 5 the rest;
    /// the report after the last pack (index 6) shows the bar full. Before pack 2 the bar is 0.
    /// </summary>
    public static float LoadingProgress(int iPack, bool bHaveZip, int s, float p)
    {
        if (iPack >= Packs.Length)
        {
            return 1f;
        }
        switch (iPack)
        {
            case 2:
                return PackShare(0f, 0.1f, bHaveZip, s, p);
            case 3:
                return PackShare(0.1f, 0.3f, bHaveZip, s, p);
            case 4:
                return PackShare(0.4f, 0.1f, bHaveZip, s, p);
            case 5:
                if (bHaveZip)
                {
                    return s == 5 ? 0.8f + p * 0.2f : 0.5f + (s + p) / 5f * 0.3f;
                }
                return s switch
                {
                    5 => 0.7f + p * 0.3f,
                    4 => 0.6f + p * 0.1f,
                    _ => 0.5f + p * 0.1f,
                };
            default:
                return 0f;
        }
    }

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
        UISpriteAtlas.AddSpriteAtlas("vorkan_icon", ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("vorkan_language_" + Language, ASSET_TYPE);
        GlobeText.ReadGameText("vorkan_game_text_" + Language, ASSET_TYPE);
        Slot_Base_GameRule.GetInstance().LoadGameConf(GAME_RULE);
        InitPanels();
    }

    /// <summary>The panels of the screen, each hidden under its layer and handed to the mediator.</summary>
    private void InitPanels()
    {
        Vorkan_GameLogicMediator mediator = Vorkan_GameLogicMediator.GetInstance();
        foreach ((string layer, string asset) in PanelTemplates)
        {
            SceneObject panel = Place(asset, layer);
            if (panel == null)
            {
                continue;
            }
            panel.SetActive(false);
            switch (asset)
            {
                case MAIN_PANEL_ASSET:
                    mediator.m_mainPanel = panel.GetComponent<Vorkan_MainPanel>();
                    break;
                case "Vorkan_EffectPanel":
                    mediator.m_effectPanel = panel.GetComponent<Vorkan_EffectPanel>();
                    break;
                case "Slot_Base_BullPanel":
                    mediator.m_bullPanel = panel.GetComponent<Slot_Base_BullPanel>();
                    break;
                case "Slot_Base_TopPanel":
                    mediator.m_topPanel = panel.GetComponent<Slot_Base_TopPanel>();
                    break;
                case "Slot_Base_BottomPanel":
                    mediator.m_bottomPanel = panel.GetComponent<Slot_Base_BottomPanel>();
                    break;
                case "Vorkan_RulePanel":
                    mediator.m_rulePanel = panel.GetComponent<Slot_Base_RulePanel>();
                    break;
                case "Vorkan_SettingPanel":
                    mediator.m_settingPanel = panel.GetComponent<Vorkan_SettingPanel>();
                    break;
                case "Slot_Base_ShopPanel":
                    mediator.m_shopPanel = panel.GetComponent<Slot_Base_ShopPanel>();
                    break;
                case "Slot_Base_ShopChannelPanel":
                    mediator.m_shopChannelPanel = panel.GetComponent<Slot_Base_ShopChannelPanel>();
                    break;
                case "Vorkan_MsgBoxPanel":
                    CMsgBox.ShareMsgBox().ImpMsgBox(panel.GetComponent<Slot_Base_MsgBoxPanel>());
                    break;
            }
        }
    }

    public override void AddAudioClip()
    {
        base.AddAudioClip();
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        // the slot bars' spin and stop buttons sound like Vorkan
        sound.AddAudioClip(nameof(S_SoundClip.slot_base_btn_spin), nameof(Vorkan_SoundClip.vorkan_btn_spin), 0);
        sound.AddAudioClip(nameof(S_SoundClip.slot_base_btn_stop), nameof(Vorkan_SoundClip.vorkan_btn_stop), 0);
        for (var clip = Vorkan_SoundClip.vorkan_main_bgm; clip < Vorkan_SoundClip.max; clip++)
        {
            if (clip is Vorkan_SoundClip.vorkan_btn_spin or Vorkan_SoundClip.vorkan_btn_stop || Array.Exists(MultiClipSounds, m => m.Item == clip))
            {
                continue;
            }
            sound.AddAudioClip(clip.ToString(), clip.ToString(), 0);
        }
        foreach ((Vorkan_SoundClip item, int clips) in MultiClipSounds)
        {
            for (int i = 0; i < clips; i++)
            {
                sound.AddAudioClip(item.ToString(), item + "_" + (i + 1).ToString(CultureInfo.InvariantCulture), i);
            }
        }
    }

    protected override int ReportGameId => GAME_ID;

    protected override string ExceptionReport(string condition, string stackTrace, LogKind type) => ExceptionReport(condition, stackTrace);

    /// <summary>"[80]" before the text, and the activity-coin step's progress tag when that step failed.</summary>
    public static string ExceptionReport(string condition, string stackTrace)
    {
        string text = condition + "\n" + stackTrace;
        if (text.Contains(ACT_COIN_STEP, StringComparison.Ordinal))
        {
            text = string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", Vorkan_GlobalParams.ms_iExceptionTag_ActCoin, text);
        }
        return string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", GAME_ID, text);
    }
}
