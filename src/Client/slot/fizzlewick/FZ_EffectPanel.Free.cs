using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

// The second half of the effect panel: the scatters' pay, the award of free games and its retrigger, the curtain
// between main and free game, the series' summary with its count-up, and the collection of its total. Each step
// goes through the sequencer's one pending action; a tap drops the pending step before it takes its own, so a
// notice's tap and its timer never both act.
public partial class FZ_EffectPanel
{
    public const string FG_CUT_ASSET = "FZ_Eff_FgCut";
    public const string GET_FREE_ASSET = "FZ_Eff_GetFree";
    public const string GET_FREE_AGAIN_ASSET = "FZ_Eff_GetFreeAgain";
    public const string YOU_WIN_ASSET = "FZ_Eff_YouWin";

    public const float SCATTER_PAY_TIME = 4f;
    public const float GET_FREE_LOCKED = 0.83f;
    public const float GET_FREE_WAIT = 4f;
    public const float GET_FREE_TAP_TO_CHANGE = 0.6f;
    public const float CURTAIN_TO_UI = 1.2f;
    public const float FREE_UI_TO_END = 1.3f;
    public const float GET_FREE_AGAIN_SHOW = 2f;
    public const float GET_FREE_AGAIN_EXIT = 0.71f;
    public const float GET_FREE_AGAIN_REFRESH = 1.2f;
    public const float YOU_WIN_APPEAR = 0.85f;
    public const float YOU_WIN_COUNT_TIME = 8f;
    public const float YOU_WIN_SKIP_BEGIN = 3f;
    public const float YOU_WIN_SKIP_END = 8f;
    public const float YOU_WIN_WAIT = 4f;
    public const float MAIN_UI_TO_END = 0.4f;
    public const float MAIN_END_TO_COLLECT = 0.8f;

    // the curtain and the two notices keep the state they are stored in; only the summary is hidden
    private void LoadFreeGame()
    {
        m_objFgCut = LoadEffect(FG_CUT_ASSET, m_objTransitionNode, 1f, rotate: false, hide: false);
        m_getFree = LoadFilling(GET_FREE_ASSET, m_objGetFreeNode, hide: false)?.GetComponent<FZ_Eff_GetFree>();
        m_getFree?.SetClick(ClickGetFree);
        m_getFreeAgain = LoadFilling(GET_FREE_AGAIN_ASSET, m_objGetFreeAgainNode, hide: false)?.GetComponent<FZ_Eff_GetFreeAgain>();
        m_youWin = LoadFilling(YOU_WIN_ASSET, m_objYouWinNode, hide: true)?.GetComponent<FZ_Eff_YouWin>();
        m_youWin?.SetClick(ClickYouWin);
    }

    protected override void PlayGameMusic()
    {
        switch (m_me.iGameType)
        {
            case 0:
                Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_main_bgm));
                break;
            case 1:
                Sound.PlayBackGroundMusic(nameof(FZ_SoundClip.fz_free_bgm));
                break;
        }
    }

    /// <summary>Enough scatters: they pay, their prize rolls in, and 4 s later the award or the retrigger shows.</summary>
    public override void CheckPlayGetFree()
    {
        if (!IsGetFreeGame())
        {
            CheckPlayYouWin();
            return;
        }
        PlayScatterPay();
        InsideMsgUtil.SendInsideMsg(ADDSCATTERWIN, null);
        switch (m_me.iGameType)
        {
            case 0:
                Play(FZ_SoundClip.fz_scatter_pay);
                SetNextDo(PlayGetFree, SCATTER_PAY_TIME);
                break;
            case 1:
                Play(FZ_SoundClip.fz_extra_scatterpay);
                SetNextDo(PlayGetFreeAgain, SCATTER_PAY_TIME);
                break;
        }
    }

    /// <summary>Every scatter copy pays in a loop, drawn over the grid's frames.</summary>
    public void PlayScatterPay()
    {
        SkeletonGraphic scatter = GetNormalSymbolPre(SCATTER_ID);
        if (scatter == null || Pool.GetList(scatter.GameObject) is not List<SkeletonGraphic> copies)
        {
            return;
        }
        foreach (SkeletonGraphic copy in copies)
        {
            if (copy)
            {
                SetScatterNodeOrder(copy.GameObject, true);
                SpineTool.GetInstance().PlaySpine(copy, "pay", true);
            }
        }
    }

    // ---- the award in the main game ----

    public void PlayGetFree()
    {
        if (m_getFree != null)
        {
            Show(m_getFree.GameObject, true);
            m_getFree.OpenGetFreeAnimator();
            SetTouchable(m_getFree.m_imgBtn, false);
        }
        SetNextDo(CloseGetFreeAnimator, GET_FREE_LOCKED);
    }

    /// <summary>The notice holds its pose and takes taps; without one, it goes on by itself 4 s later.</summary>
    public void CloseGetFreeAnimator()
    {
        if (m_getFree != null)
        {
            m_getFree.CloseGetFreeAnimator();
            SetTouchable(m_getFree.m_imgBtn, true);
        }
        SetNextDo(PlayChangeToFreeGame, GET_FREE_WAIT);
    }

    /// <summary>A tap once the notice takes taps: it leaves, and the change to the free game comes 0.6 s later.</summary>
    public void ClickGetFree()
    {
        if (m_getFree == null || !IsTouchable(m_getFree.m_imgBtn))
        {
            return;
        }
        SetNextDo(null, 0f);
        SetTouchable(m_getFree.m_imgBtn, false);
        m_getFree.OpenGetFreeAnimator();
        m_getFree.PlayAniDisappear();
        Play(FZ_SoundClip.fz_btn_click);
        SetNextDo(PlayChangeToFreeGame, GET_FREE_TAP_TO_CHANGE);
    }

    public void PlayChangeToFreeGame()
    {
        Play(FZ_SoundClip.fz_transfer_appear);
        Show(m_objFgCut, true);
        if (m_getFree != null)
        {
            SetTouchable(m_getFree.m_imgBtn, false);
            Show(m_getFree.GameObject, false);
        }
        SetNextDo(PlayChangeToFreeGameUI, CURTAIN_TO_UI);
    }

    public void PlayChangeToFreeGameUI()
    {
        InsideMsgUtil.SendInsideMsg(PLAYCHANGEGAMETYPEUI, 1);
        SetNextDo(PlayChangeToFreeGameEnd, FREE_UI_TO_END);
    }

    public void PlayChangeToFreeGameEnd()
    {
        Show(m_objFgCut, false);
        CheckPlayYouWin();
    }

    // ---- the retrigger in free games ----

    public void PlayGetFreeAgain()
    {
        Show(m_getFreeAgain?.GameObject, true);
        SetNextDo(PlayGetFreeAgainExit, GET_FREE_AGAIN_SHOW);
    }

    public void PlayGetFreeAgainExit()
    {
        m_getFreeAgain?.PlayAnimDisAppear();
        SetNextDo(RefreshFreeTimes, GET_FREE_AGAIN_EXIT);
    }

    public void RefreshFreeTimes()
    {
        InsideMsgUtil.SendInsideMsg(REFRESHFREETIMES, null);
        SetNextDo(PlayGetFreeAgainEnd, GET_FREE_AGAIN_REFRESH);
    }

    public void PlayGetFreeAgainEnd()
    {
        Show(m_getFreeAgain?.GameObject, false);
        CheckPlayYouWin();
    }

    // ---- the series' summary ----

    protected override void PlaySeriesEnd()
    {
        Sound.StopBackGroundMusic();
        PlayYouWinAppear();
    }

    /// <summary>The summary counts the total up in 8 s (a press from 3 s on shows it at once).</summary>
    public void PlayYouWinAppear()
    {
        FZ_PlayerNode me = m_me;
        if (m_youWin != null)
        {
            CommonExtensions.SetTextValue(m_youWin.m_textYouWinNum, "0");
            m_youWin.SetFreeTimes(me.iFreeTotalRound);
            Show(m_youWin.GameObject, true);
            m_youWin.OpenYouWinAnimator();
            SetTouchable(m_youWin.m_imgBtn, false);
        }
        StartCoroutine(LoopNumber(0, me.iFreeTotalWin, YOU_WIN_COUNT_TIME, m_youWin?.m_textYouWinNum, PlayYouWinNumEnd, 0f, YOU_WIN_SKIP_BEGIN, YOU_WIN_SKIP_END));
        SetNextDo(PlayYouWin, YOU_WIN_APPEAR);
    }

    public void PlayYouWin()
    {
        m_youWin?.CloseYouWinAnimator();
        m_youWin?.SetYouWinNumTextScaleAndPos(m_me.iFreeTotalWin);
        Play(FZ_SoundClip.fz_freereward_appear);
    }

    /// <summary>The count is done: the summary takes taps, and goes by itself 4 s later.</summary>
    public void PlayYouWinNumEnd(bool bSkip)
    {
        Sound.StopEffectSound(nameof(FZ_SoundClip.fz_freereward_appear));
        SetTouchable(m_youWin?.m_imgBtn, true);
        SetNextDo(PlayYouWinEnd, YOU_WIN_WAIT);
    }

    public void ClickYouWin()
    {
        if (m_youWin == null || !IsTouchable(m_youWin.m_imgBtn))
        {
            return;
        }
        SetNextDo(null, 0f);
        m_youWin.OpenYouWinAnimator();
        m_youWin.PlayAniDisappear();
        Play(FZ_SoundClip.fz_btn_click);
        PlayYouWinEnd();
    }

    public void PlayYouWinEnd()
    {
        SetTouchable(m_youWin?.m_imgBtn, false);
        PlayChangeToMainGame();
    }

    public void CloseYouWin()
    {
        Show(m_youWin?.GameObject, false);
        Sound.StopAllEffectSound();
    }

    public void PlayChangeToMainGame()
    {
        CloseYouWin();
        Show(m_objFgCut, true);
        Play(FZ_SoundClip.fz_transfer_appear);
        SetNextDo(PlayChangeToMainGameUI, CURTAIN_TO_UI);
    }

    public void PlayChangeToMainGameUI()
    {
        InsideMsgUtil.SendInsideMsg(PLAYCHANGEGAMETYPEUI, 0);
        SetNextDo(PlayChangeToMainGameEnd, MAIN_UI_TO_END);
    }

    /// <summary>The curtain lifts; a series that won anything collects its total, one that won nothing asks for the next spin.</summary>
    public void PlayChangeToMainGameEnd()
    {
        Show(m_objFgCut, false);
        SetNextDo(m_me.iFreeTotalWin > 0 ? CheckPlayCollectCoin : PlayCollectCoinEnd, MAIN_END_TO_COLLECT);
    }

    /// <summary>Offered for a button: the shop opens (or the lobby's top-up is offered).</summary>
    public void NoMoneySpinCall() => InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null);
}
