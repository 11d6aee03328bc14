using System.Globalization;
using System.Numerics;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The board that closes a run of free games: the total counts up (a press from 3 s on shows it at once), the board
/// rests 5 s (the close button cuts the wait), leaves, and the game turns back to the main game and collects.
/// </summary>
public class OQ_YouWin : Component
{
    public const float COUNT_TIME = 7.9f;
    public const float SKIP_FROM = 3f;
    public const float REST_TIME = 5f;
    public const float EXIT_TIME = 0.5f;

    /// <summary>Behaviour-record states: shown, count skipped, count finished.</summary>
    public const int RECORD_SHOWN = 1;
    public const int RECORD_SKIPPED = 2;
    public const int RECORD_COUNTED = 3;

    public OQ_EffectPanel m_effectPanel;
    public Animator m_atorYouWin;
    public Button m_btnCloseYouWin;
    public Text m_textYouWin;
    public Text m_textTimes;

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    public void InitYouWin() => m_btnCloseYouWin?.OnClick.AddListener(ClickCloseYouWin);

    /// <summary>After the last free game the board, otherwise straight back to the panel.</summary>
    public void CheckYouWin()
    {
        OQ_PlayerNode me = Me;
        if (me.iGameType == 1 && me.iFreeTimes == 0)
        {
            PlayYouWin();
            return;
        }
        m_effectPanel?.CheckYouWinEnd();
    }

    public void PlayYouWin()
    {
        OQ_PlayerNode me = Me;
        Sound.StopBackGroundMusic();
        Sound.StopEffectSound(nameof(SoundClip.oq_free_bgn_loop));
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_end));
        m_atorYouWin?.GameObject.SetActive(true);
        SendRecord(RECORD_SHOWN);
        if (m_textTimes != null)
        {
            m_textTimes.Value = me.iFreeTotalRound.ToString(CultureInfo.InvariantCulture);
        }
        SetFreeNumScale();
        if (m_effectPanel != null)
        {
            m_effectPanel.StartCoroutine(m_effectPanel.LoopNumber(0, me.iFreeTotalWin, COUNT_TIME, m_textYouWin, PlayYouWinNumEnd, 0f, SKIP_FROM, COUNT_TIME));
        }
        else
        {
            PlayYouWinNumEnd(false);
        }
    }

    /// <summary>Three figures or more of games played draw smaller and a little higher.</summary>
    public void SetFreeNumScale()
    {
        if (m_textTimes == null)
        {
            return;
        }
        bool big = Me.iFreeTotalRound > 99;
        m_textTimes.Transform.LocalScale = new Vector3(big ? 0.8f : 1f);
        m_textTimes.Transform.LocalPosition = new Vector3(-99f, big ? -21f : -24f, 0f);
    }

    public void PlayYouWinNumEnd(bool bSkip)
    {
        SendRecord(bSkip ? RECORD_SKIPPED : RECORD_COUNTED);
        if (Me.iFreeTotalWin > 0)
        {
            Sound.PlayEffectSound(nameof(SoundClip.oq_free_end_stop));
            m_atorYouWin?.Play(nameof(FuseAnimState.oq_anim_youwin_3), 0, 0f);
        }
        else
        {
            m_atorYouWin?.Play(nameof(FuseAnimState.oq_anim_youwin_3_2), 0, 0f);
        }
        m_effectPanel?.SetNextDo(PlayExitYouWin, REST_TIME);
    }

    /// <summary>Only during the rest after the count: the wait is cut and the board leaves.</summary>
    public void ClickCloseYouWin()
    {
        if (!CanClose())
        {
            return;
        }
        m_effectPanel.SetNextDo(null, 0f);
        PlayExitYouWin();
    }

    /// <summary>The board rests after its count, so the close button acts.</summary>
    public bool CanClose() => m_effectPanel is { } panel && panel.m_fNextDoDelay > 0f && panel.m_nextDoAction == PlayExitYouWinAction;

    private Action PlayExitYouWinAction => PlayExitYouWin;

    public void PlayExitYouWin()
    {
        m_atorYouWin?.Play(nameof(FuseAnimState.oq_anim_youwin_2), 0, 0f);
        m_effectPanel?.SetNextDo(PlayYouWinEnd, EXIT_TIME);
    }

    public void PlayYouWinEnd()
    {
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.ChangeToMainGame, null);
        m_atorYouWin?.GameObject.SetActive(false);
        if (m_textYouWin != null)
        {
            m_textYouWin.Value = "";
        }
        m_effectPanel?.CheckPlayCollectCoin();
        Sound.StopAllEffectSound();
    }

    private static void SendRecord(int iState) =>
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, (int)OQ_BEHAVIOR.S_SKIP, GlobeData.GetInstance().GetEnterServerInfo()?.iGameID ?? OQ_GameScene.GAME_ID,
            iState, 0, Tools.GetTimeStamp().ToString(CultureInfo.InvariantCulture), AppBehaviorDefine.GetTmpD());
}

/// <summary>The five-of-a-kind banner of the line settlement: 2.6 s with the banner, 2 s with lines, at once without.</summary>
public class OQ_Kind : Component
{
    public const float BANNER_TIME = 2.6f;
    public const float LINES_TIME = 2f;

    public OQ_EffectPanel m_effectPanel;
    public SceneObject m_objFiveOfAKind;

    public void CheckFiveOfAKind()
    {
        OQ_EffectPanel panel = m_effectPanel;
        if (panel == null)
        {
            return;
        }
        OQ_GameRule rule = OQ_GameRule.GetInstance();
        if (rule.JudgeHaveFiveOfAKind())
        {
            SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(S_SoundClip.slot_base_5ofakind));
            m_objFiveOfAKind?.SetActive(true);
            panel.SetNextDo(CloseFiveOfAKind, BANNER_TIME);
            return;
        }
        if (rule.GetPrizeLines().Count == 0)
        {
            panel.CheckFiveOfAKindEnd();
        }
        else
        {
            panel.SetNextDo(panel.CheckFiveOfAKindEnd, LINES_TIME);
        }
    }

    public void CloseFiveOfAKind()
    {
        m_objFiveOfAKind?.SetActive(false);
        m_effectPanel?.CheckFiveOfAKindEnd();
    }
}

/// <summary>
/// The anticipation light over the next reel while a third scatter can still come, and the character's fear with
/// it (main game, no bag opened); reel 3's stop ends both.
/// </summary>
public class OQ_DelayLight : Component
{
    public const float REEL_SPACE = 144f;
    public const float LIGHT_X = -144f;
    public const float LIGHT_Y = 470f;

    /// <summary>"PlayFear": 0 starts it, 1 ends it with a trigger, 2 without.</summary>
    public const int FEAR_START = 0;
    public const int FEAR_END_TRIGGER = 1;
    public const int FEAR_END_NONE = 2;

    public SceneObject m_delayLight;
    public bool m_bIsPlayingFear;

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    public void CheckPlayDelayLight(int iColOrder)
    {
        OQ_PlayerNode me = Me;
        if (me.m_iDelayCol == -1 || iColOrder < me.m_iDelayCol)
        {
            return;
        }
        if (iColOrder + 1 >= OQ_TableItem.ms_iMaxColOrder)
        {
            CheckPlayDelayLightEnd();
            CheckPlayFearEnd();
            return;
        }
        if (!me.m_bHandStop)
        {
            Sound.PlayEffectSound(nameof(S_SoundClip.slot_base_nearwin));
            if (m_delayLight != null)
            {
                if (m_delayLight.Transform is RectTransform rt)
                {
                    rt.AnchoredPosition = new Vector2(iColOrder * REEL_SPACE + LIGHT_X, LIGHT_Y);
                }
                m_delayLight.SetActive(true);
            }
        }
        CheckPlayFear();
    }

    public void CheckPlayDelayLightEnd()
    {
        Sound.StopEffectSound(nameof(S_SoundClip.slot_base_nearwin));
        m_delayLight?.SetActive(false);
    }

    public void CheckPlayFear()
    {
        OQ_PlayerNode me = Me;
        if (m_bIsPlayingFear || me.iGameType != 0 || me.m_iOpendSilkdId != -1)
        {
            return;
        }
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayFear, FEAR_START);
        m_bIsPlayingFear = true;
    }

    public void CheckPlayFearEnd()
    {
        if (!m_bIsPlayingFear)
        {
            return;
        }
        m_bIsPlayingFear = false;
        int scatters = OQ_GameRule.GetInstance().GetSlotPrizeResult().iScatterCount;
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayFear, scatters > 2 ? FEAR_END_TRIGGER : FEAR_END_NONE);
    }
}

/// <summary>
/// Hides its effect a set time after each showing, so the effect pool can take it again; below 0 no countdown runs,
/// and a close time of 0 never restarts one.
/// </summary>
public class OQ_AutoCloseEffect : Slot_Base_AutoCloseEffect
{
    public OQ_AutoCloseEffect() => m_fAfterTimeClose = -1f;

    public override void Update()
    {
        if (m_fAfterTimeClose < 0f)
        {
            return;
        }
        m_fAfterTimeClose -= Time.DeltaTime;
        if (m_fAfterTimeClose <= 0f)
        {
            m_fAfterTimeClose = -1f;
            GameObject.SetActive(false);
        }
    }
}
