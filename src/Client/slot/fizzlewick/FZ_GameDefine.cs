namespace Norva.Client.slot.fizzlewick;

/// <summary>The game's inside-message names and the names its symbols, sounds, animations and motions go by.</summary>
public static class FZ_GameDefine
{
    public const string PLAYCHANGEGAMETYPEUI = "PlayChangeGameTypeUI";
    public const string AllFALLDOWNSTOP = "AllFallDownStop";
    public const string REQNEXTROUND = "ReqNextRound";
    public const string FILLOFFSETSTART = "FillOffsetStart";
    public const string CHECKROUNDWIN = "CheckRoundWin";
    public const string MAINGAMESPINWIN = "MainGameSpinWin";
    public const string ADDSCATTERWIN = "AddScatterWin";
    public const string REFRESHFREETIMES = "RefreshFreeTimes";
    public const string PLAYSCATTERAPPEAR = "PlayScatterAppear";
    public const string PLAYBONUSAPPEAR = "PlayBonusAppear";
    public const string ONEMULTIPLENUMFLYEND = "OneMultipleNumFlyEnd";
    public const string ALLMULTIPLENUMFLY = "AllMultipleNumFly";

    /// <summary>Symbol ids; there is no symbol 1.</summary>
    public enum FZ_IconId
    {
        FZ_SCATTER = 0,

        /// <summary>The bomb: its multiplier comes in the result's multiplier array.</summary>
        FZ_BONUS = 2,
        FZ_P1 = 3,
        FZ_P2 = 4,
        FZ_P3 = 5,
        FZ_P4 = 6,
        FZ_L1 = 7,
        FZ_L2 = 8,
        FZ_L3 = 9,
        FZ_L4 = 10,
        FZ_L5 = 11,
    }

    /// <summary>The highest multiplier of each bomb tier.</summary>
    public enum FZ_BonusMultipleMax
    {
        FZ_SMALL = 8,
        FZ_MEDIUM = 20,
        FZ_LARGE = 100,
    }

    /// <summary>Every sound of the game: the item and its clip share the name.</summary>
    public enum FZ_SoundClip
    {
        fz_main_bgm,
        fz_free_bgm,
        fz_bear_action,
        fz_bonus_pay,
        fz_btn_spin,
        fz_btn_click,
        fz_reel_stop_1,
        fz_reel_stop_2,
        fz_reel_stop_3,
        fz_reel_stop_4,
        fz_reel_stop_5,
        fz_reel_stop_6,
        fz_scatter_pay,
        fz_scatter_smart_1,
        fz_scatter_smart_2,
        fz_scatter_smart_3,
        fz_scatter_smart_4,
        fz_symbol_drop_1,
        fz_symbol_remove_1,
        fz_symbol_remove_2,
        fz_symbol_remove_3,
        fz_symbol_remove_4,
        fz_symbol_remove_5,
        fz_symbol_shiver_1,
        fz_symbol_shiver_2,
        fz_transfer_appear,
        fz_freereward_appear,
        fz_extra_scatterpay,

        /// <summary>The count; no sound.</summary>
        max,
    }

    /// <summary>Animation states of the effect widgets.</summary>
    public enum FZ_AnimState
    {
        fz_anim_youwin_disapppear = 0,
        fz_anim_multiplenum = 1,
        fz_anim_getfree_disappear = 2,
        fz_anim_getfreeagain_disapppear = 3,
    }

    /// <summary>The grid's motion.</summary>
    public enum FZ_RollState
    {
        IDLE = 0,
        FALLDOWN = 1,
        FILLDOWN = 2,
        FILLOFFSET = 3,
    }
}
