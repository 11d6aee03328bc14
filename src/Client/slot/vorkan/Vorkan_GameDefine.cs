/*
 * Holds the shared vocabulary of the Vorkan game: message names, symbol ids, sound names, tier
 * limits and state names. The effect panel imports it statically, sends its messages by these
 * constants, casts symbol ids to int to compare them with the result, and turns sound members into
 * names with ToString. Both the names and the numbers therefore carry meaning, and changing either
 * changes behaviour.
 */
namespace Norva.Client.slot.vorkan;

/// <summary>The game's inside-message names and the names its sounds, animations and symbols go by.</summary>
public static class Vorkan_GameDefine
{
    public const string AllFallDownStop = "AllFallDownStop";
    public const string ReqNextRound = "ReqNextRound";
    /// <summary>
    /// Sent with no data once the removal effects have been cleared.
    /// </summary>
    public const string FillOffsetStart = "FillOffsetStart";
    public const string PlayBonusAppear = "PlayBonusAppear";
    public const string PlayScatterAppear = "PlayScatterAppear";
    /// <summary>
    /// The text differs from the constant's name, as it does for PlayAnimFreeGameBgLighting and
    /// PlayEffTotalMultipleFlyEnd, so sender and listener should both use the constant and not a
    /// typed-in string.
    /// </summary>
    public const string PlayChangeGameTypeUI = "PlayChangeGameType";
    /// <summary>
    /// Carries the sum of all orbs landed so far, so a listener shows it as it is and does not add
    /// it up.
    /// </summary>
    public const string MainGameOneMultipleFlyEnd = "MainGameOneMultipleFlyEnd";
    /// <summary>
    /// Carries the value of the one orb that has just landed, not a sum.
    /// </summary>
    public const string FreeGameOneMultipleFlyEnd = "FreeGameOneMultipleFlyEnd";
    /// <summary>
    /// Sent with no data just before the spin's total is worked out and handed on.
    /// </summary>
    public const string MainGameSpinWin = "MainGameSpinWin";
    public const string AddScatterWin = "AddScatterWin";
    public const string PlayThunder = "PlayThunder";
    public const string PlayShock = "PlayShock";
    public const string PlayThunderEarly = "PlayThunderEarly";
    public const string PlayAnimFreeGameBgLighting = "PlayFreeGameBgLighting";
    public const string RefrashFreeTimes = "RefrashFreeTimes";
    public const string PlayEffTotalMultipleFly = "PlayEffTotalMultipleFly";
    public const string PlayEffTotalMultipleFlyEnd = "PlayEffTotalMultipleEnd";
    public const string PlayEagleLookDown = "PlayEagleLookDown";
    public const string PlayEagleBigShock = "PlayEagleBigShock";
    public const string PlayEagleEnter = "PlayEagleEnter";
    public const string CheckRoundWin = "CheckRoundWin";

    /// <summary>Symbol ids; there is no symbol 1.</summary>
    public enum Vorkan_IconId
    {
        /// <summary>
        /// Counted in the result to decide whether the free game is won.
        /// </summary>
        Vorkan_Scatter = 0,

        /// <summary>The orb: its multiplier comes in the result's orb items.</summary>
        Vorkan_Bonus = 2,
        Vorkan_Crown = 3,
        Vorkan_Sand = 4,
        Vorkan_Ring = 5,
        Vorkan_Trophy = 6,
        Vorkan_Stone_Red = 7,
        Vorkan_Stone_Purple = 8,
        Vorkan_Stone_Yellow = 9,
        Vorkan_Stone_Green = 10,
        Vorkan_Stone_Blue = 11,
    }

    /// <summary>
    /// Members are numbered from 0 in order, which makes max 29, the number of sounds; a new sound
    /// has to go before max to keep that true.
    /// </summary>
    public enum Vorkan_SoundClip
    {
        vorkan_main_bgm,
        vorkan_free_bgm,
        vorkan_bonus_free_work,
        vorkan_bonus_smart,
        vorkan_bonus_work,
        vorkan_btn_spin,
        vorkan_btn_stop,
        vorkan_free_enter,
        vorkan_free_enter_btn,
        vorkan_free_confirm,
        vorkan_main_smallwin,
        vorkan_reel_stop,
        vorkan_scatter_pay,
        vorkan_scatter_smart,
        vorkan_symbol_remove,
        vorkan_trans_enter,
        vorkan_trans_close,
        vorkan_eagle_scare_1,
        vorkan_eagle_scare_2,
        vorkan_free_again,
        vorkan_role_entrance,
        vorkan_role_lighting,
        vorkan_fall_bling,
        vorkan_fall_bling2,
        vorkan_rewards_music,
        vorkan_rewards_start,
        vorkan_rewards_stop,
        vorkan_rewards_num,
        vorkan_role_fly,

        /// <summary>The count; no sound.</summary>
        max,
    }

    public enum Vorkan_GameText
    {
        ContinueOffset = 2,
    }

    /// <summary>The highest multiplier of each orb tier.</summary>
    public enum Vorkan_BonusMultipleMax
    {
        Vorkan_Green = 8,
        Vorkan_Blue = 25,
        Vorkan_Purple = 75,
        Vorkan_Red = 500,
    }

    public enum Vorkan_RollState
    {
        Idle = 0,
        FallDown = 1,
        FillDown = 2,
        FillOffset = 3,
    }

    /// <summary>
    /// The values follow from the order of the members, so one inserted in the middle shifts those
    /// after it.
    /// </summary>
    public enum Vorkan_AnimState
    {
        vorkan_anim_loading_translation1,
        vorkan_anim_loading_translation2,
        vorkan_anim_youwin_disappear,
        vorkan_anim_youwin_numburst,
        vorkan_anim_multiplenum_smart,
        vorkan_anim_multiplenum_work,
        vorkan_anim_totalrate_none,
        vorkan_anim_totalrate_001,
        vorkan_anim_totalrate_002,
        vorkan_anim_totalrate_003,
        vorkan_anim_totalrate_change,
        vorkan_anim_freebg_002,
        vorkan_anim_getfreeagain_disappear,
        vorkan_anim_deform,
        vorkan_anim_deform_reset,
        vorkan_anim_main_shake,
        vorkan_anim_quality_high,
        vorkan_anim_quality_middle,
        vorkan_anim_quality_low,
    }

    public enum Vorkan_AnimParam
    {
        Tri_To001 = 0,
        Tri_To002 = 1,
        Tri_To003 = 2,
    }
}
