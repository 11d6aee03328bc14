using System.Collections;
using System.Globalization;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The turn countdown over the shooter's panel: a ring that empties over the whole turn, the whole seconds left, a
/// tick in the last five, and "player_time_end" at zero.
/// </summary>
public class BLD_Timer : BLD_PanelBase
{
    public const string SOUND_COUNTDOWN = "sound_8ball_countdown";
    public const string RING_CLIP = "8ball_timer_ring";
    public const int TICK_FROM = 5;

    public Animation m_animation;
    public Text m_textNum;
    public Image m_imgRing;
    public int m_iNowTime;
    public bool m_bAutoHide;
    public bool m_bSendTimeOut = true;

    public Action<string, float> PlayEffectSound { get; set; } = (s, v) => BLD_SoundManage.PlayEffectSound(s, false, v);

    private Routine m_refresh;

    /// <summary>Finds the ring and the number; the timer starts hidden.</summary>
    /// <summary>The ring's clip when the layout gives the ring none.</summary>
    protected virtual string RingClip => RING_CLIP;

    protected override void OnCreate()
    {
        SceneObject bg = TransformUtil.getChildObj(this, "bg");
        if (bg != null)
        {
            m_animation = bg.GetComponent<Animation>() ?? bg.AddComponent<Animation>();
            m_animation.PlayAutomatically = false;
            if (m_animation.GetClipCount() == 0)
            {
                m_animation.AddClip(RingClip);
            }
            m_imgRing = TransformUtil.getComponent<Image>(bg, "Ring");
        }
        m_textNum = TransformUtil.getComponent<Text>(this, "TextNum");
        GameObject.SetActive(false);
    }

    public void PlayTimer(int iTimeBegin, int iTimeTotal, bool bAutoHide)
    {
        Create();
        // a turn of no length has no countdown (the ring would divide by it)
        if (iTimeBegin < 1 || iTimeTotal <= 0)
        {
            StopTimer();
            return;
        }
        GameObject.SetActive(true);
        m_bSendTimeOut = true;
        m_bAutoHide = bAutoHide;
        iTimeBegin = Math.Min(iTimeBegin, iTimeTotal);
        if (m_animation != null)
        {
            // the ring lasts the turn and a second; a late start joins it where it would be
            foreach (AnimationState state in m_animation.States)
            {
                state.WrapMode = WrapMode.ClampForever;
                state.Speed = state.Length / (iTimeTotal + 1);
                state.Time = (iTimeTotal - iTimeBegin) * state.Length / iTimeTotal;
                m_animation.Play(state.Name, PlayMode.StopAll);
            }
        }
        m_iNowTime = iTimeBegin;
        StopRefresh();
        m_refresh = StartCoroutine(OnTimer_Refresh());
        SetTimerNum(m_iNowTime);
        RefreshRing();
    }

    public void StopTimer()
    {
        Create();
        GameObject.SetActive(false);
        m_animation?.Stop();
        StopRefresh();
    }

    public int GetLeftTime() => m_iNowTime;

    public void SetTimerNum(int iNum)
    {
        if (m_textNum != null)
        {
            m_textNum.Value = iNum.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void LateUpdate() => RefreshRing();

    // the ring shows the share of the turn still to run, from the clip's time
    private void RefreshRing()
    {
        if (m_imgRing == null || m_animation == null || m_animation.States.Count == 0)
        {
            return;
        }
        AnimationState state = m_animation.States[0];
        m_imgRing.FillAmount = state.Length > 0f ? Math.Clamp(1f - state.Time / state.Length, 0f, 1f) : 0f;
    }

    private void StopRefresh()
    {
        if (m_refresh != null)
        {
            StopCoroutine(m_refresh);
            m_refresh = null;
        }
    }

    private IEnumerator OnTimer_Refresh()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            m_iNowTime--;
            SetTimerNum(m_iNowTime);
            if (m_iNowTime >= 0 && m_iNowTime <= TICK_FROM)
            {
                PlayEffectSound(SOUND_COUNTDOWN, 1f);
            }
            if (m_iNowTime > 0)
            {
                continue;
            }
            m_refresh = null;
            if (m_bAutoHide)
            {
                GameObject.SetActive(false);
            }
            if (m_bSendTimeOut)
            {
                InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_PLAYER_TIME_END, null);
            }
            yield break;
        }
    }
}
