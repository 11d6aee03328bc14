namespace Norva.Client.slot.orchalune;

/// <summary>The game's own inside-message names; who sends and who handles each is with the command and the mediator.</summary>
public static class OQ_GameDefine
{
    /// <summary>A reel came to rest (int reel index).</summary>
    public const string RollStop = "RollStop";
    public const string RefreshFreeTimes = "RefreshFreeTimes";
    public const string PlayCoinByPrizeLine = "PlayCoinByPrizeLine";
    public const string PlayCharaAnim = "PlayCharaAnim";
    public const string PauseCharaAnim = "PauseCharaAnim";
    public const string PlayIslandRun = "PlayIslandRun";
    public const string PlayTreeIn = "PlayTreeIn";
    public const string PlayVineLight = "PlayVineLight";
    public const string CheckSilk = "CheckSilk";
    public const string PlayFear = "PlayFear";
    public const string ChangeToMainGame = "ChangeToMainGame";
    public const string ChangeToFreeGame = "ChangeToFreeGame";

    /// <summary>A bag opened (true) or closed (false).</summary>
    public const string NoteSilkState = "NoteSilkState";
    public const string PlayAnimUIToFree = "PlayAnimUIToFree";
    public const string PlayDiskShrimp = "PlayDiskShrimp";
    public const string PlayDiskBamboo = "PlayDiskBamboo";

    // the system's own spelling, capital L and all: the character's clip events send it so
    public const string PlayDiskSeed = "PLayDiskSeed";
    public const string PlayDiskSalt = "PlayDiskSalt";
    public const string PlaySilkEnd = "PlaySilkEnd";
    public const string PlayCutWaterQuit = "PlayCutWaterQuit";
    public const string StartCG = "StartCG";
    public const string StopCG = "StopCG";
    public const string ClickPlayCG = "ClickPlayCG";
    public const string AutoPlayCG = "AutoPlayCG";

    /// <summary>A result cell carries an event coin (int cell).</summary>
    public const string AttachActCoin = "attachActCoin";
}

/// <summary>The symbols; 2 to 5 are the four bag items and double as the bag types, 88 the closed bag. Sprite "oq_icon_" + value.</summary>
public enum IconId
{
    Scatter = 0,
    Wild = 1,
    Shrimp = 2,
    Salt = 3,
    Needle = 4,
    Seed = 5,
    Girl = 6,
    Melon = 7,
    Chicken = 8,
    Wood = 9,
    A = 10,
    Nine = 11,
    Ten = 12,
    J = 13,
    Q = 14,
    K = 15,
    Silk = 88,
}

/// <summary>The game's sound clips, registered under these names; <see cref="max"/> is the count.</summary>
public enum SoundClip
{
    oq_main_bgm,
    oq_free_bgm,
    oq_free_bgn_loop,
    oq_role_enter,
    oq_role_howl,
    oq_role_run_loop,
    oq_role_run_end,
    oq_role_bamboo_start,
    oq_role_bamboo_loop,
    oq_role_bamboo_end,
    oq_role_magma_start,
    oq_role_magma_loop,
    oq_role_magma_end,
    oq_role_vine_start,
    oq_role_vine_loop,
    oq_role_vine_end,
    oq_role_water_start,
    oq_role_water_loop,
    oq_role_water_end,
    oq_free_enter,
    oq_free_leaf,
    oq_free_times,
    oq_trigger_scatter,
    oq_wild_magma,
    oq_wild_bamboo,
    oq_wild_vine,
    oq_wild_water_strip,
    oq_wild_water,
    oq_free_end,
    oq_wild_roar,
    oq_free_add_fly,
    oq_free_end_stop,
    max,
}

/// <summary>States of the character's animation state machine (layer 0).</summary>
public enum CharacterAnimState
{
    oq_anim_showup,
    oq_anim_idle,
    oq_anim_howl,
    oq_anim_run_start,
    oq_anim_run_ing,
    oq_anim_run_stop,
    oq_anim_fear_1,
    oq_anim_fear_1_loop,
    oq_anim_fear_2,
    oq_anim_fear_2_loop,
    oq_anim_fear_3,
    oq_anim_angry,
    oq_anim_throw,
    oq_anim_seawater_1,
    oq_anim_seawater_2,
    oq_anim_seawater_3,
    oq_anim_vine_1,
    oq_anim_vine_2,
    oq_anim_vine_3,
    oq_anim_bamboo_1,
    oq_anim_bamboo_2,
    oq_anim_bamboo_loop_1,
    oq_anim_bamboo_3,
    oq_anim_burn_1,
    oq_anim_burn_2,
    oq_anim_burn_3,
}

/// <summary>States of the effect and interface animators.</summary>
public enum FuseAnimState
{
    oq_anim_waterfall_base,
    oq_anim_waterfall_free,
    oq_anim_scalescreen,
    oq_anim_cutwaterquit,
    oq_anim_fresnel_1,
    oq_anim_fresnel_2,
    oq_anim_wildwater_appear,
    oq_anim_wildwater_quit,
    oq_anim_youwin_2,
    oq_anim_youwin_3,
    oq_anim_youwin_3_2,
    oq_anim_bag_0,
    oq_anim_bag_1,
    oq_anim_bag_2,
    oq_anim_wildnumpay,
    oq_anim_plantmove_in,
    oq_anim_plantmove_out,
    oq_anim_cutfire_freeloop,
    oq_anim_cutfire_freequit,
    oq_anim_bagloop,
    oq_anim_bagquit,
    oq_anim_getfree_6,
    oq_anim_getfree_8,
    oq_anim_getfree_10,
    oq_anim_getfree_12,
}

/// <summary>Parameters of the character's state machine: <c>Tri_</c> triggers, <c>B_</c> booleans.</summary>
public enum CharacterAnimParam
{
    Tri_IdleToRun,
    Tri_IdleToRoar,
    Tri_RunToStopRun,
    Tri_ThrowToBurn,
    Tri_ThrowToWater,
    Tri_ThrowToVine,
    Tri_ThrowToBamboo,
    B_StartBambooLoop,
    Tri_JumpBambooLoop,
    Tri_StartBurnLoop,
    Tri_JumpBurnLoop,
    Tri_WaterToIdle,
    Tri_RoarToRun,
    B_RoarToIdle,
    Tri_Fear1Loop,
    Tri_Fear2Loop,
    Tri_ExitFear,
}

/// <summary>Triggers of the fire effect's state machine.</summary>
public enum FuseAnimParam
{
    Tri_JumpBurnLoop,
    Tri_StartBurnLoop,
}

/// <summary>The behaviour value of the intro-video telemetry records.</summary>
public enum OQ_BEHAVIOR
{
    OQ_CG_PLAY = 503,

    /// <summary>The you-win board: shown, its count skipped or finished.</summary>
    S_SKIP = 501,
}
