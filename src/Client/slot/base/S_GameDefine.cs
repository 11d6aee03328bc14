namespace Norva.Client.slot.slotbase;

/// <summary>The inside messages that drive a slot round; each is delivered to every command, then every mediator.</summary>
public static class S_GameDefine
{
    /// <summary>A paid spin; argument: the automatic-spin count (int).</summary>
    public const string SPIN = "spin";

    /// <summary>The next spin; argument: the request type (int: 1 free, 0 paid, -1 stop).</summary>
    public const string AUTOSPIN = "autoSpin";

    /// <summary>Reel rebound (Tarnquill only).</summary>
    public const string ROLLREBOUND = "rollReBound";
    public const string ALLROLLSTOP = "allRollStop";

    /// <summary>Bet change; argument: the direction (int: 1 up, -1 down, 0 maximum).</summary>
    public const string CHANGEBET = "changeBet";

    /// <summary>Tarnquill only.</summary>
    public const string CHECKNEXTDOTHING = "checkNextDothing";
    public const string SHOWSHOPPANEL = "showShopPanel";
    public const string SHOWSHOPCHANNELPANEL = "showShopChannelPanel";
    public const string STOPSPIN = "stopSpin";
    public const string SHOWRULEPANEL = "showRulePanel";
    public const string SHOWSETTINGPANEL = "showSettingPanel";
    public const string SHOWBULLPANEL = "showBullPanel";
    public const string COLLECTCOIN = "collectCoin";

    /// <summary>One activity coin has landed.</summary>
    public const string ACTCOINFLYEND = "actCoinFlyEnd";
    public const string CHANGEQUALITY = "ChangeQuality";

    /// <summary>Orchalune only.</summary>
    public const string ATTACHACTCOIN = "attachActCoin";
    public const string ShowTipMask = "ShowTipMask";
    public const string ENTERROOM = "enterRoom";
    public const string PLAYWININFO = "playWinInfo";

    /// <summary>The request of a booked spin could not be sent; argument: the send result (int).</summary>
    public const string SPINREQFAIL = "spinReqFail";
}

/// <summary>The state of one reel.</summary>
public enum S_RollerState
{
    NORMAL = 0,
    BACKPULL = 1,
    ROLLING = 2,
    STOPPING = 3,
    OUTBOUND = 4,
    REBOUND = 5,
    STOPPED = 6,
}

/// <summary>
/// Keys of the slot base text table: code picks a member by number and looks up its name. From Line23 on the
/// number is not the key's digits (19 is "Line23").
/// </summary>
public enum S_GameText
{
    Line2 = 2,
    Line3 = 3,
    Line4 = 4,
    Line5 = 5,
    Line6 = 6,
    Line7 = 7,
    Line8 = 8,
    Line9 = 9,
    Line10 = 10,
    Line11 = 11,
    Line12 = 12,
    Line13 = 13,
    Line14 = 14,
    Line15 = 15,
    Line16 = 16,
    Line17 = 17,
    Line18 = 18,
    Line23 = 19,
    Line24 = 20,
    Line25 = 21,
    Line26 = 22,
    Line27 = 23,
}

/// <summary>The slot base sounds; member names are the names registered with the sound player.</summary>
public enum S_SoundClip
{
    /// <summary>Registered only while loading.</summary>
    slot_base_loading = 0,
    slot_base_nearwin = 1,
    slot_base_reelstop = 2,
    slot_base_btn_info = 3,
    slot_base_btn_minusbet = 4,
    slot_base_btn_plusbet = 5,
    slot_base_btn_maxbet = 6,
    slot_base_btn_stop = 7,
    slot_base_btn_spin = 8,
    slot_base_midwin = 9,
    slot_base_smallwin = 10,
    slot_base_scatter_1 = 11,
    slot_base_scatter_2 = 12,
    slot_base_scatter_3 = 13,
    slot_base_trigger_free = 14,
    slot_base_share_money = 15,
    slot_base_bigwin = 16,
    slot_base_bigwin_stop = 17,
    slot_base_megawin = 18,
    slot_base_megawin_stop = 19,
    slot_base_superwin = 20,
    slot_base_superwin_stop = 21,
    slot_base_5ofakind = 22,
    slot_base_levelup = 23,
    slot_base_levelup_start = 24,
    slot_base_levelup_lockup = 25,

    /// <summary>The count; no sound.</summary>
    max = 26,
}

/// <summary>The big-win animation names.</summary>
public enum S_AnimState
{
    slot_base_anim_bigwin = 0,
    slot_base_anim_megawin = 1,
    slot_base_anim_superwin = 2,
    slot_base_anim_superwin1 = 3,
    slot_base_anim_superwin2 = 4,
}

/// <summary>Behaviour codes of the slot telemetry records.</summary>
public enum S_BEHAVIOR
{
    S_SPEED = 300,
    S_SKIP = 501,
    S_SPEED_KICKOUT = 504,
}
