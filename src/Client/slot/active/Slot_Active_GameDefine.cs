namespace Norva.Client.slot.active;

/// <summary>The timed event's inside messages (names begin with "Ithd"), delivered to the commands, then the mediators.</summary>
public static class Slot_Active_GameDefine
{
    /// <summary>Argument: the gold collected (long).</summary>
    public const string IthdCollectCoin = "IthdCollectCoin";
    public const string IthdPlaySettlement = "IthdPlaySettlement";
    public const string IthdPlaySettlementEnd = "IthdPlaySettlementEnd";
    public const string IthdOpenRankPanel = "IthdOpenRankPanel";

    /// <summary>Argument: the page (int: 0 from the main board, 2 from the ranking panel).</summary>
    public const string IthdOpenRulePanel = "IthdOpenRulePanel";

    /// <summary>Argument: the guide step (int).</summary>
    public const string IthdPlayGuide = "IthdPlayGuide";
    public const string IthdPlayGuideEnd = "IthdPlayGuideEnd";

    /// <summary>The main board's close button.</summary>
    public const string ExitWaBao = "IthdCloseMainPanel";

    /// <summary>Argument: the shell index (int).</summary>
    public const string IthdPlayBkHuangEnd = "IthdPlayBkHuangEnd";

    /// <summary>Argument: the shell index (int).</summary>
    public const string IthdPlayBkImgAppearEnd = "IthdPlayBkImgAppearEnd";

    /// <summary>Argument: the shell index (int).</summary>
    public const string IthdPlayBkImgFlyEnd = "IthdPlayBkImgFlyEnd";

    /// <summary>Argument: the key-gear step (int: +1 or -1).</summary>
    public const string IthdChangeBet = "IthdChangeBet";
    public const string IthdPlayBull = "IthdPlayBull";

    /// <summary>Argument: the text to show.</summary>
    public const string IthdPlayMsgTip = "IthdPlayMsgTip";
}

/// <summary>Keys of the event text table "ithd_text_" + language, looked up by member name.</summary>
public enum Ithd_GameText
{
    IthdEnd = 0,
    IthdStartTime = 1,
    IthdStartIng = 2,
    IthdOpenAll = 3,
    IthdOpenAgain = 4,
    IthdFB = 5,
    IthdNoTipFB = 6,
    IthdRankEnd = 7,
    IthdNeedKey = 8,
    IthdWillWin = 9,
    IthdNextRank = 10,
    IthdWillWin1 = 11,
    IthdWillWin2 = 12,
    IthdStayTuned = 13,
    IthdBullStage = 14,
}

/// <summary>Animation state names that the event panels play by name.</summary>
public enum Ithd_AnimState
{
    ithd_anim_main_appear = 0,
    ithd_anim_win_symbol = 1,
    ithd_anim_win_jp = 2,
    ithd_anim_reward_gold = 3,
    ithd_anim_reward_skin = 4,
    ithd_anim_reward_both = 5,
    ithd_anim_rank = 6,
    ithd_anim_rule_appear = 7,
    ithd_anim_rule_page_1 = 8,
    ithd_anim_rule_page_2 = 9,
    ithd_anim_rule_page_3 = 10,
    ithd_anim_rule_page_4 = 11,
    ithd_anim_scale = 12,
    ithd_anim_diaphaneity = 13,
}

/// <summary>The event's telemetry behaviour code.</summary>
public enum IthdBehavior
{
    /// <summary>The player opened the event.</summary>
    EnterIthd = 201,
}

/// <summary>The event's sounds, each registered under its own name as item and clip.</summary>
public enum Ithd_SoundClip
{
    th_main_bgm = 0,
    th_btn_comm = 1,
    th_btn_rank = 2,
    th_box_open = 3,
    th_box_openall = 4,
    th_letter_show = 5,
    th_item_show = 6,
    th_result_show = 7,
    th_reward_claim = 8,
    th_scene_switch = 9,

    /// <summary>The count; no sound.</summary>
    max = 10,
}
