/*
 * Plays the overlay effects of a slot scene: a counted-up win, a cut-screen, a cloud transition, a
 * banner and an award panel. Each widget finds its parts in Awake, takes its listener through
 * SetCallBack and is started with Play; one callback field carries its reports, so a later
 * SetCallBack replaces the earlier listener. The cut-screen and the clouds are driven by events
 * that Awake places at the end of their clips, with the clip's name choosing the next step in
 * AnimationEvent. The win runs as a coroutine, while the banner and the award panel end through a
 * delayed Stop.
 */
using System.Collections;
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>The shark jackpot counted up in a hundred steps over five seconds, a flash, and three seconds to look at it.</summary>
public class TQ_BigWin : KXAnimator
{
    public const int STEPS = 100;
    public const float STEP_TIME = 0.05f;

    public Text num;
    public long iTotalWin;
    public Action callBack;
    private Routine m_routine;

    public override void Awake() => RegisterAnimator();

    /// <summary>The state machine is the child "root"'s, not the object's own.</summary>
    public override void RegisterAnimator()
    {
        Transform root = Transform.Find("root");
        animator = root?.GameObject.GetComponent<Animator>();
        animationClip = animator?.RuntimeAnimatorController?.AnimationClips;
        num ??= Transform.Find("root/BIG WIN/num")?.GameObject.GetComponent<Text>();
    }

    public void SetCallBack(Action back) => callBack = back;

    public void Play()
    {
        iTotalWin = 0;
        if (num != null)
        {
            num.Value = "0";
        }
        Play("eff_big_win", 0, 0f);
        // Two counts running together would both add to iTotalWin and both report, so the earlier
        // one ends first.
        if (m_routine != null)
        {
            StopCoroutine(m_routine);
        }
        // The amount is read once, here, so the player's bonus must be set before Play. Without a
        // player the whole sequence still runs and counts to 0.
        m_routine = StartCoroutine(Count(TQ_SceneData.Player?.iObtainBonusValue ?? 0));
    }

    // The last step shows the exact amount: equal steps alone would drop the remainder of a hundredth.
    private IEnumerator Count(long value)
    {
        SoundFactory sound = SoundFactory.GetInstance();
        sound.PlayEffectSound("shark_coin", true);
        // Whole-number division: 1234 gives steps of 12, so step 99 shows 1188 and step 100 shows
        // 1234. An amount below 100 gives steps of 0 and stays at 0 until the last one.
        long step = value / STEPS;
        for (int i = 1; i <= STEPS; i++)
        {
            iTotalWin = i == STEPS ? value : iTotalWin + step;
            if (num != null)
            {
                num.Value = CommonMethod.MoneyString(iTotalWin, 1, false);
            }
            yield return new WaitForSeconds(STEP_TIME);
        }
        sound.StopEffectSound("shark_coin");
        Play("eff_big_win_stop", 0, 0f);
        sound.PlayEffectSound("shark_coin_flash");
        yield return new WaitForSeconds(3f);
        // Cleared before the callback, because a callback that calls Play again stores a new
        // routine here, which clearing afterwards would lose.
        m_routine = null;
        callBack?.Invoke();
    }
}

/// <summary>The attack cut-screen: an opening clip, a waiting clip looped while held (reporting at every loop), a closing clip.</summary>
public class TQ_BoomCut : KXAnimation
{
    public static readonly string[] Clips = { "eff_boom_cutA", "eff_boom_cutB", "eff_boom_cutC" };

    public bool bWait;
    public Action callBack;

    public override void Awake()
    {
        RegisterAnimation();
        foreach (string name in Clips)
        {
            AnimationClip clip = mAnimationClip.FirstOrDefault(c => c != null && c.Name == name);
            if (clip != null)
            {
                // The event sits at the clip's full length and passes the clip's name, which must
                // match a case in AnimationEvent.
                RegisterAnimationEvent(name, nameof(AnimationEvent), clip.Length, name);
                SetAnimationWrapMode(name, WrapMode.Once);
            }
        }
    }

    public void SetCallBack(Action back) => callBack = back;

    /// <summary>
    /// Read only when a clip ends, so letting go halfway through the waiting clip still plays that
    /// clip out before the closing one.
    /// </summary>
    public void SetWait(bool wait) => bWait = wait;

    public void Play() => Play(Clips[0], 0f, 1f, PlayMode.StopSameLayer);

    public override void AnimationEvent(string parameter)
    {
        switch (parameter)
        {
            case "eff_boom_cutA":
            case "eff_boom_cutB":
                if (bWait)
                {
                    // The waiting clip restarts before the report, so a callback that calls
                    // SetWait(false) takes effect one loop later. Held for one loop, the order is
                    // A, report, B, C, report.
                    Play(Clips[1], 0f, 1f, PlayMode.StopSameLayer);
                    callBack?.Invoke();
                }
                else
                {
                    Play(Clips[2], 0f, 1f, PlayMode.StopSameLayer);
                }
                break;
            case "eff_boom_cutC":
                callBack?.Invoke();
                break;
        }
    }
}

/// <summary>The cloud transition: clouds close, hold (reporting every half second) and open again.</summary>
public class TQ_CloundLoading : KXAnimator
{
    public static readonly string[] Clips = { "eff_clound_loading", "eff_clound_loadingA", "eff_clound_loadingB" };

    public Action callBack;

    public override void Awake()
    {
        RegisterAnimator();
        foreach (string name in Clips)
        {
            AnimationClip clip = animationClip?.FirstOrDefault(c => c != null && c.Name == name);
            if (clip != null)
            {
                RegisterAnimationEvent(name, nameof(AnimationEvent), clip.Length, name);
            }
        }
    }

    public void SetCallBack(Action back) => callBack = back;

    /// <summary>The callback, and one report after <paramref name="time"/> seconds in place of any pending one.</summary>
    public void SetCallBack(Action back, float time)
    {
        callBack = back;
        // The half-second repeat runs under the same name, so this ends it too.
        CancelInvoke(nameof(DelayEvent));
        Invoke(nameof(DelayEvent), DelayEvent, time);
    }

    public void Play(string name, bool cancelInvoke)
    {
        // Passing false lets a running repeat go on reporting during the new clip.
        if (cancelInvoke)
        {
            CancelInvoke();
        }
        Play(name, 0, 0f);
    }

    public override void AnimationEvent(string parameter)
    {
        switch (parameter)
        {
            case "eff_clound_loadingA":
                // Clearing first keeps a second arrival at this event from stacking another repeat
                // on the first.
                CancelInvoke();
                InvokeRepeating(nameof(DelayEvent), DelayEvent, 0f, 0.5f);
                break;
            case "eff_clound_loadingB":
                callBack?.Invoke();
                break;
        }
    }

    public void DelayEvent() => callBack?.Invoke();
}

/// <summary>The jackpot-coming banner over a screen-wide mask, for three seconds.</summary>
public class TQ_JPComing : Component
{
    public Image imageMask;
    public SceneObject objJPComing;
    public Action callBack;

    public override void Awake()
    {
        imageMask ??= Transform.Find("JG BG/effect/mask")?.GameObject.GetComponent<Image>();
        objJPComing ??= Transform.Find("JG BG/JP Coming")?.GameObject;
        if (imageMask?.Transform is RectTransform rect && Screen.Width > 0)
        {
            // The width stays 720 and the height follows the screen's proportions: 1080 by 1920
            // gives 720 by 1280.
            rect.SizeDelta = new Vector2(720f, 720f * Screen.Height / Screen.Width);
        }
    }

    public void SetCallBack(Action back) => callBack = back;

    public void Play()
    {
        objJPComing?.SetActive(true);
        // A second Play starts the three seconds afresh; the earlier Stop would otherwise hide the
        // banner too soon.
        CancelInvoke(nameof(Stop));
        Invoke(nameof(Stop), Stop, 3f);
    }

    public void Stop()
    {
        objJPComing?.SetActive(false);
        callBack?.Invoke();
    }
}

/// <summary>The island's completion award: three seconds, or until the close button (live after one second) is tapped.</summary>
public class TQ_UpgradeWin : Component
{
    public Text num;
    public Button btn;
    public Action callBack;

    public override void Awake()
    {
        num ??= Transform.Find("root/icon/num")?.GameObject.GetComponent<Text>();
        btn ??= Transform.Find("root/btn")?.GameObject.GetComponent<Button>();
        btn?.OnClick.AddListener(OnClickClose);
    }

    public void SetCallBack(Action back) => callBack = back;

    public void Play(long iAwardMoney)
    {
        if (num != null)
        {
            num.Value = CommonMethod.MoneyString(iAwardMoney, 1, false);
        }
        if (btn != null)
        {
            btn.Interactable = false;
            // The local keeps the delayed call on the button disabled here, even if btn is
            // reassigned meanwhile.
            Button button = btn;
            button.GameObject.AddComponent<DelayFunc>().SetCallBack(() => button.Interactable = true, 1f);
        }
        CancelInvoke(nameof(Stop));
        Invoke(nameof(Stop), Stop, 3f);
    }

    public void Stop() => callBack?.Invoke();

    public void OnClickClose()
    {
        if (btn != null && !btn.Interactable)
        {
            return;
        }
        // After a tap at two seconds, the Stop due at three would report a second time.
        CancelInvoke(nameof(Stop));
        callBack?.Invoke();
    }
}
