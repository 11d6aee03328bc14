using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

// The second half of the effect panel: scatter pay, free games won in the main game and again in free games, the
// switches between main and free screens, the series result with its count-up, the collection, and the character
// model's animations. Every step goes through the sequencer's one pending action, and an absent widget, model or
// clip only skips its own part: the chain keeps its timing and goes on.
public partial class Vorkan_EffectPanel
{
    private const float GET_FREE_DELAY = 3f;
    private const float GET_FREE_CONFIRM_DELAY = 4f;
    private const float GET_FREE_TO_TRANSITION = 1f;
    private const float TRANSITION_TO_UI = 1.2f;
    private const float FREE_UI_TO_END = 1.3f;
    private const float GET_FREE_AGAIN_SHOW = 2f;
    private const float GET_FREE_AGAIN_EXIT = 0.71f;
    private const float GET_FREE_AGAIN_REFRESH = 1.2f;
    private const float SERIES_END_LIGHTING = 0.4f;
    private const float LIGHTING_TO_YOU_WIN = 0.6f;
    private const float YOU_WIN_TO_COUNT = 0.5f;
    private const float YOU_WIN_COUNT_TIME = 8f;
    private const float YOU_WIN_SKIP_BEGIN = 3f;
    private const float YOU_WIN_SKIP_END = 8f;
    private const float YOU_WIN_SHOW_END = 4f;
    private const float MAIN_UI_TO_EAGLE = 0.9f;
    private const float EAGLE_TO_MAIN_END = 0.4f;
    private const float MAIN_END_TO_COLLECT = 0.8f;

    // the model's "A, then B looping after t" animations
    private const string MODEL_IDLE = "idle1";
    private const string MODEL_HOLD_LIGHT_LOOP = "idle2_loop";

    public override void CheckPlayGetFree()
    {
        if (!IsGetFreeGame())
        {
            CheckPlayYouWin();
            return;
        }
        PlayScatterPay();
        PlayVorkanHoldLight();
        InsideMsgUtil.SendInsideMsg(AddScatterWin, null);
        switch (m_playerNode.iGameType)
        {
            case 0:
                InsideMsgUtil.SendInsideMsg(PlayEagleBigShock, null);
                SetNextDo(PlayGetFree, GET_FREE_DELAY);
                break;
            case 1:
                SetNextDo(PlayGetFreeAgain, GET_FREE_DELAY);
                break;
        }
    }

    /// <summary>Every scatter on the grid pays twice, then idles; without the scatter effect, nothing, sound included.</summary>
    public void PlayScatterPay()
    {
        SkeletonGraphic scatter = GetNormalSymbolPre((int)Vorkan_IconId.Vorkan_Scatter);
        if (scatter == null || GameObjectPoolContain.GetInstance().GetList(scatter.GameObject) is not List<SkeletonGraphic> copies)
        {
            return;
        }
        foreach (SkeletonGraphic copy in copies)
        {
            if (copy)
            {
                PlaySpine(copy, "scatter", false, "scatter", false, 1.5f, "idle", true, 1.5f);
            }
        }
        Play(Vorkan_SoundClip.vorkan_scatter_pay);
    }

    // ---- free games won in the main game ----

    public void PlayGetFree()
    {
        Play(Vorkan_SoundClip.vorkan_free_enter);
        if (m_getFree != null)
        {
            Show(m_getFree.GameObject, true);
            m_getFree.PlaySpiVorkanIdle();
            SetTouchable(m_getFree.m_imgBtn, true);
        }
        PlayVorkanAsSphere();
        SetNextDo(PlayOnGetFreeVorkan, GET_FREE_CONFIRM_DELAY);
    }

    /// <summary>No touch within the 4 s: the character confirms by itself.</summary>
    public void PlayOnGetFreeVorkan() => ConfirmGetFree();

    /// <summary>The award's button, only while it takes touches: confirms at once in place of the 4 s wait.</summary>
    public void ClickGetFree()
    {
        if (m_getFree == null || !IsTouchable(m_getFree.m_imgBtn))
        {
            return;
        }
        SetNextDo(null, 0f);
        ConfirmGetFree();
        Play(Vorkan_SoundClip.vorkan_free_enter_btn);
    }

    private void ConfirmGetFree()
    {
        if (m_getFree != null)
        {
            SetTouchable(m_getFree.m_imgBtn, false);
            m_getFree.PlaySpiVorkan();
        }
        else
        {
            Play(Vorkan_SoundClip.vorkan_free_confirm);
        }
        SetNextDo(PlayChangeToFreeGame, GET_FREE_TO_TRANSITION);
    }

    public void PlayChangeToFreeGame()
    {
        Play(Vorkan_SoundClip.vorkan_trans_enter);
        ShowTransition(m_objChangeToFreeGame);
        SetNextDo(PlayChangeToFreeGameUI, TRANSITION_TO_UI);
    }

    public void PlayChangeToFreeGameUI()
    {
        InsideMsgUtil.SendInsideMsg(PlayChangeGameTypeUI, 1);
        Show(m_getFree?.GameObject, false);
        PlayVorkanAsSphereReset();
        PlayVorkanIdle();
        SetNextDo(PlayChangeToFreeGameEnd, FREE_UI_TO_END);
    }

    /// <summary>Free spins are pending now, so the result check asks for the first one.</summary>
    public void PlayChangeToFreeGameEnd()
    {
        InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayAnimFreeGameBgLighting, null);
        Show(m_objChangeToFreeGame, false);
        CheckPlayYouWin();
    }

    // ---- free games won again during free games ----

    public void PlayGetFreeAgain()
    {
        Play(Vorkan_SoundClip.vorkan_free_again);
        Show(m_getFreeAgain?.GameObject, true);
        SetNextDo(PlayGetFreeAgainExit, GET_FREE_AGAIN_SHOW);
    }

    public void PlayGetFreeAgainExit()
    {
        PlayVorkanDownLight();
        m_getFreeAgain?.PlayAnimDisAppear();
        SetNextDo(RefrashFreeTimes, GET_FREE_AGAIN_EXIT);
    }

    public void RefrashFreeTimes()
    {
        InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.RefrashFreeTimes, null);
        Play(Vorkan_SoundClip.vorkan_fall_bling);
        SetNextDo(PlayGetFreeAgainEnd, GET_FREE_AGAIN_REFRESH);
    }

    public void PlayGetFreeAgainEnd()
    {
        Show(m_getFreeAgain?.GameObject, false);
        CheckPlayYouWin();
    }

    // ---- end of the spin: next spin, or the series result ----

    protected override void PlaySeriesEnd()
    {
        PlayVorkanFly();
        SetNextDo(PlayAnimFreeGameBgLighting, SERIES_END_LIGHTING);
        Sound.StopBackGroundMusic();
    }

    public void PlayAnimFreeGameBgLighting()
    {
        InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayAnimFreeGameBgLighting, null);
        SetNextDo(PlayYouWinAppear, LIGHTING_TO_YOU_WIN);
    }

    public void PlayYouWinAppear()
    {
        Vorkan_PlayerNode me = m_playerNode;
        if (m_youWin != null)
        {
            m_youWin.PlaySpiChousDuan();
            if (m_youWin.m_textYouWinNum != null)
            {
                m_youWin.m_textYouWinNum.Value = "0";
            }
            m_youWin.SetFreeTimes(me.iFreeTotalRound);
            m_youWin.SetWordImgSpace(me.iFreeTotalRound);
            m_youWin.SetWinNumTextScaleAndPos(me.iFreeTotalWin);
            Show(m_youWin.GameObject, true);
        }
        Play(Vorkan_SoundClip.vorkan_rewards_start);
        SetNextDo(PlayYouWin, YOU_WIN_TO_COUNT);
    }

    /// <summary>Counts the series' total up in 8 s; a press from 3 s on shows it at once.</summary>
    public void PlayYouWin()
    {
        long total = m_playerNode.iFreeTotalWin;
        Play(Vorkan_SoundClip.vorkan_rewards_music);
        if (total >= 1)
        {
            Play(Vorkan_SoundClip.vorkan_rewards_num);
        }
        StartCoroutine(LoopNumber(0, total, YOU_WIN_COUNT_TIME, m_youWin?.m_textYouWinNum, PlayYouWinNumEnd, 0f, YOU_WIN_SKIP_BEGIN, YOU_WIN_SKIP_END));
        SetTouchable(m_youWin?.m_imgBtn, false);
    }

    public void PlayYouWinNumEnd(bool bSkip)
    {
        if (bSkip)
        {
            Sound.StopEffectSound(nameof(Vorkan_SoundClip.vorkan_rewards_music));
        }
        Sound.StopEffectSound(nameof(Vorkan_SoundClip.vorkan_rewards_num));
        if (m_youWin != null)
        {
            m_youWin.PlayAnimYouWinNumLoopEnd();
        }
        else
        {
            Play(Vorkan_SoundClip.vorkan_rewards_stop);
        }
        SetTouchable(m_youWin?.m_imgBtn, true);
        SetNextDo(PlayYouWinEnd, YOU_WIN_SHOW_END);
    }

    /// <summary>The result's button, only while it takes touches: leaves at once in place of the 4 s wait.</summary>
    public void ClickYouWin()
    {
        if (m_youWin == null || !IsTouchable(m_youWin.m_imgBtn))
        {
            return;
        }
        SetNextDo(null, 0f);
        PlayYouWinEnd();
    }

    public void PlayYouWinEnd()
    {
        SetTouchable(m_youWin?.m_imgBtn, false);
        PlayChangeToMainGame();
    }

    public void PlayChangeToMainGame()
    {
        Play(Vorkan_SoundClip.vorkan_trans_close);
        ShowTransition(m_objChangeToMainGame);
        SetNextDo(PlayChangeToMainGameUI, TRANSITION_TO_UI);
    }

    public void CloseYouWin()
    {
        Show(m_youWin?.GameObject, false);
        Sound.StopAllEffectSound();
    }

    public void PlayChangeToMainGameUI()
    {
        CloseYouWin();
        PlayVorkanIdle();
        InsideMsgUtil.SendInsideMsg(PlayChangeGameTypeUI, 0);
        SetNextDo(PlayEagleEnter, MAIN_UI_TO_EAGLE);
    }

    public void PlayEagleEnter()
    {
        InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayEagleEnter, null);
        PlayVorkanLookEagle();
        SetNextDo(PlayChangeToMainGameEnd, EAGLE_TO_MAIN_END);
    }

    public void PlayChangeToMainGameEnd()
    {
        Show(m_objChangeToMainGame, false);
        SetNextDo(m_playerNode.iFreeTotalWin >= 1 ? CheckPlayCollectCoin : PlayCollectCoinEnd, MAIN_END_TO_COLLECT);
    }

    // ---- the character model ----

    public void PlayVorkanIdle() => PlayModel(MODEL_IDLE, true, null, 0f);

    /// <summary>Lights up for the award; not again, sound included, while the lit loop plays.</summary>
    public void PlayVorkanHoldLight()
    {
        if (m_spiVorkanModel == null || m_spiVorkanModel.AnimationName == MODEL_HOLD_LIGHT_LOOP)
        {
            return;
        }
        PlayModel("idle2_cx", false, MODEL_HOLD_LIGHT_LOOP, 3.1f);
        Play(Vorkan_SoundClip.vorkan_role_lighting);
    }

    public void PlayVorkanDownLight() => PlayModel("idle9", false, MODEL_IDLE, 3.8f);

    public void PlayVorkanFly()
    {
        PlayModel("idle5_cx", false, "idle5_loop", 2f);
        Play(Vorkan_SoundClip.vorkan_role_fly);
    }

    public void PlayVorkanAsSphere() => PlayModelState(Vorkan_AnimState.vorkan_anim_deform);

    public void PlayVorkanAsSphereReset() => PlayModelState(Vorkan_AnimState.vorkan_anim_deform_reset);

    // A played once, then B queued looping after t (none when B is not named)
    private void PlayModel(string strAnim, bool bLoop, string strThen, float fThenDelay)
    {
        if (m_spiVorkanModel == null)
        {
            return;
        }
        PlaySpine(m_spiVorkanModel, strAnim, bLoop, strThen, true, fThenDelay, null, false, 0f);
    }

    private void PlayModelState(Vorkan_AnimState state) => Vorkan_Eff_YouWin.PlayState(m_aniVorkanModel, state);

    // a transition's skeleton plays its own animation from the start at each showing
    private static void ShowTransition(SceneObject objTransition)
    {
        Show(objTransition, true);
        if (objTransition == null)
        {
            return;
        }
        foreach (SkeletonGraphic spine in objTransition.GetComponentsInChildren<SkeletonGraphic>())
        {
            if (!string.IsNullOrEmpty(spine.StartingAnimation))
            {
                spine.AnimationState.SetAnimation(0, spine.StartingAnimation, spine.StartingLoop);
            }
        }
    }

}
