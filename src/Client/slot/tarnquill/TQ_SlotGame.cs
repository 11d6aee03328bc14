/*
 * Drives the machine's view by passing calls on to three reels, a spin control and a jackpot, and
 * by turning button clicks into inside messages. Awake gives each reel its column number, which
 * the reel later uses to pick its own cells out of the shared result; InitGameInfo then fills the
 * view from the player and the table. During a spin StartRoll, SetResult, AddRollTime and
 * SettleRoll only set state on the reels, which move by their own updates. AddRollTime has to
 * follow StartRoll, because StartRoll sets the countdown afresh. The jackpot bar runs separately:
 * SetJackPotProess prepares a fraction, a remainder and a share per tick, and a repeating tick
 * uses them up.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The slot-machine view of the home screen: the reels, the spin control, the jackpot counter, the bet with its
/// buttons and tip, a message line, the rules button and the fisher's button. It sends the clicks as inside
/// messages and shows what the mediator hands it; it keeps no game state.
/// </summary>
public class TQ_SlotGame : KXAnimation
{
    public Button btnAdd;
    public Button btnReduce;
    public Button btnRules;
    public Button btnWashGold;
    public Image imageBetTips;
    public Text textBet;
    public Text textBetTips;
    public Text textTips;
    public TQ_JackPot m_pJackPot;
    public TQ_SlotSpin m_pSlotSpin;
    /// <summary>
    /// Index 0 to 2 is the reel's column. Most loops skip an empty slot, so a machine with a reel
    /// missing still runs the others.
    /// </summary>
    public TQ_SlotRoller[] m_pSlotRoller = new TQ_SlotRoller[3];

    private static SoundFactory Sound => SoundFactory.GetInstance();

    public override void Awake()
    {
        Transform.LocalPosition = new Vector3(0f, 3.1f, 0f);
        Transform.LocalScale = new Vector3(0.0076f);
        if (btnRules != null)
        {
            btnRules.Transform.LocalPosition = new Vector3(209f, -305f, -385f);
            btnRules.Transform.LocalScale = new Vector3(0.8f);
        }
        if (btnWashGold != null)
        {
            btnWashGold.Transform.LocalPosition = new Vector3(-160f, -230f, -480f);
        }
        // The tip stays hidden until SetBetValue is called with bShowTips true.
        imageBetTips?.GameObject.SetActive(false);
        for (int i = 0; i < m_pSlotRoller.Length; i++)
        {
            // The column number decides both the cells a reel reads from the result and how much
            // later than reel 0 it stops, so it has to be set before the first roll.
            m_pSlotRoller[i]?.SetIndex(i);
        }
        btnAdd?.OnClick.AddListener(() => Click("ui_button_click", S_GameDefine.CHANGEBET, "+"));
        btnReduce?.OnClick.AddListener(() => Click("ui_button_click", S_GameDefine.CHANGEBET, "-"));
        btnRules?.OnClick.AddListener(() => Click("ui_button_open", TQ_GameDefine.OPEN_PANEL, "RulePanel"));
        btnWashGold?.OnClick.AddListener(() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLICKWASHGOLD, null));
    }

    /// <summary>
    /// Plays the sound and then sends the message. The fisher's button sends its message directly
    /// instead, so no sound is played here for it.
    /// </summary>
    private static void Click(string sound, string msg, object arg)
    {
        Sound.PlayEffectSound(sound);
        InsideMsgUtil.SendInsideMsg(msg, arg);
    }

    /// <summary>Once the base info arrived: random symbols, the jackpot and its bar, the bet, an empty message line.</summary>
    public void InitGameInfo()
    {
        foreach (TQ_SlotRoller reel in m_pSlotRoller)
        {
            reel?.InitRoller();
        }
        TQ_PlayerNode me = TQ_SceneData.Player;
        TQ_TableItem table = TQ_SceneData.Table;
        // Without a player or a table the jackpot and the bet keep what they show, while the reels
        // and the message line are still set.
        if (me != null && table != null)
        {
            m_pJackPot?.SetJackPotValue(me.GetBonusGrandValue(), false);
            // Entry 2 of the table's grades is the count at which the bar is full, so that array
            // needs at least three entries. Passing false sets the bar at once with no fill.
            m_pJackPot?.SetJackPotProess(me.iBonusAccumNum, table.iBonusStatusGrade[2], false);
            SetBetValue(me.GetTotalBet(), false);
        }
        SetTips("");
    }

    /// <summary>
    /// Writes the bet, and with bShowTips also replays the tip. The two texts use different format
    /// arguments of GetMonyString, 0 for the bet and 1 for the tip.
    /// </summary>
    public void SetBetValue(long iValue, bool bShowTips)
    {
        if (textBet != null)
        {
            textBet.Value = Tools.GetMonyString(iValue, 0, false);
        }
        if (!bShowTips || imageBetTips == null)
        {
            return;
        }
        // The tip's parent is switched when there is one, so whatever shares that parent appears
        // together with the image.
        SceneObject tip = imageBetTips.Transform.Parent?.GameObject ?? imageBetTips.GameObject;
        // Switching off and on again makes a tip that is still showing start over, for instance
        // when the bet is changed twice quickly.
        tip.SetActive(false);
        tip.SetActive(true);
        if (textBetTips != null)
        {
            textBetTips.Value = "Bet ×" + Tools.GetMonyString(iValue, 1, false);
        }
        // Stopping first lets the clip begin from its start even if the previous tip is still
        // playing.
        mAnimation?.Stop();
        mAnimation?.Play("BetTips");
    }

    /// <summary>The message line; a text pops in from a tenth of its size.</summary>
    public void SetTips(string strTips)
    {
        if (textTips == null)
        {
            return;
        }
        textTips.Value = strTips ?? "";
        // An empty or null text clears the line and leaves its scale alone, so there is no pop for
        // nothing.
        if (string.IsNullOrEmpty(strTips))
        {
            return;
        }
        Transform t = textTips.Transform;
        t.LocalScale = new Vector3(0.1f);
        // An earlier pop may still be running; it is ended here so that two tweens do not drive
        // the same scale.
        t.TweenKill();
        t.TweenScale(1f, 0.1f).SetEase(Ease.OutBack);
    }

    /// <summary>The four small buttons only; the spin control keeps working.</summary>
    public void SetButtonEnabled(bool bEnabled)
    {
        foreach (Button button in new[] { btnAdd, btnReduce, btnRules, btnWashGold })
        {
            if (button != null)
            {
                button.Interactable = bEnabled;
            }
        }
    }

    public void StartRoll()
    {
        foreach (TQ_SlotRoller reel in m_pSlotRoller)
        {
            reel?.StartRoll();
        }
    }

    /// <summary>
    /// Each reel gets the whole grid and copies its own three cells, so the array needs nine
    /// entries.
    /// </summary>
    public void SetResult(int[] iResult)
    {
        foreach (TQ_SlotRoller reel in m_pSlotRoller)
        {
            reel?.SetResult(iResult);
        }
    }

    /// <summary>
    /// Ends the motion of the three reels at once. Their stop messages are not sent on this path,
    /// so a caller that waits for them has to go on by itself.
    /// </summary>
    public void SettleRoll()
    {
        foreach (TQ_SlotRoller reel in m_pSlotRoller)
        {
            reel?.Settle();
        }
    }

    /// <summary>
    /// Lengthens one reel's roll by iTime steps. iIndex must be 0 to 2, since another value is
    /// outside the array.
    /// </summary>
    public void AddRollTime(int iIndex, int iTime, bool bIfRetard) => m_pSlotRoller[iIndex]?.AddRollTime(iTime, bIfRetard);

    public TQ_JackPot GetJackPot() => m_pJackPot;

    public TQ_SlotSpin GetSlotSpin() => m_pSlotSpin;
}

/// <summary>
/// The jackpot: a rolling number and a bar that fills, in about a second, as bonus symbols are collected; a full
/// bar lights its frame, a partial one tells its percentage for a moment.
/// </summary>
public class TQ_JackPot : KXAnimator
{
    public const float BAR_WIDTH = 258f;
    public const float BAR_HEIGHT = 28f;
    public const string FULL_STATE = "eff_slots_jp";
    private const string FILL_TICK = "UpdateJackPotProess";

    public Image imageJackPot;
    public UIDigitalScroll textJackPot;
    public SceneObject kuang2;
    public SceneObject saoguang_01;
    public SceneObject eff_slot_jp_jdt;
    /// <summary>
    /// Holds the count the bar is heading for, not the one it shows: it is stored when a fill
    /// starts. A second fill asked for midway therefore begins at the first one's target.
    /// </summary>
    public int iBonusAccumNum;
    public int iBonusMaxAccumNum;
    /// <summary>
    /// The shown fraction of the bar, where 1 is full. fAddJackPotProess is the fraction still to
    /// be added and fAddJackPotProessSpeed the share one tick adds.
    /// </summary>
    public float fJackPotProess;
    public float fAddJackPotProess;
    public float fAddJackPotProessSpeed;

    public override void Start()
    {
        RegisterAnimator();
        // Registers an event at the clip's full length, so AnimationEvent is called when the
        // full-bar animation has played through and can switch the animator off.
        RegisterAnimationEvent(FULL_STATE, nameof(AnimationEvent), ClipLength(FULL_STATE), FULL_STATE);
        // References already assigned are kept; only empty ones are looked up by path, and a path
        // that is not found leaves the field null, which later uses allow for.
        kuang2 ??= Transform.Find("effect/kuang2")?.GameObject;
        saoguang_01 ??= Transform.Find("word/saoguang_01")?.GameObject;
        eff_slot_jp_jdt ??= Transform.Find("eff_slot_jp_jdt")?.GameObject;
        if (animator != null)
        {
            // The animator stays off until the bar fills up, so the full-bar effect does not play
            // on its own at the start.
            animator.Enabled = false;
        }
        kuang2?.SetActive(false);
        saoguang_01?.SetActive(false);
        eff_slot_jp_jdt?.SetActive(false);
        textJackPot?.SetCallBack(OnDigitalScroll);
    }

    /// <summary>
    /// A missing clip list or an unknown name gives a length of 1, so the end event is still
    /// registered.
    /// </summary>
    private float ClipLength(string name) => animationClip?.FirstOrDefault(c => c != null && c.Name == name)?.Length ?? 1f;

    public void SetJackPotValue(long iValue, bool bAdd)
    {
        if (textJackPot == null)
        {
            return;
        }
        long shown = textJackPot.GetNum();
        // Only a rise is rolled, and only by the difference: with 1000 shown and 1250 given, 250
        // is added. An equal or lower value is set directly, as the counter is not rolled
        // backwards.
        if (bAdd && iValue > shown)
        {
            textJackPot.AddNum(iValue - shown, 1);
        }
        else
        {
            textJackPot.SetNum(iValue, 1);
        }
    }

    /// <summary>
    /// The bar at a bonus count: filled in 60 ticks from the count shown when asked and there is more to show,
    /// else set at once. A maximum of 0 or less shows an empty bar.
    /// </summary>
    public void SetJackPotProess(int iAccumNum, int iMaxAccumNum, bool bAni)
    {
        if (bAni)
        {
            // Ends a fill in progress before a new one is scheduled, otherwise two repeating ticks
            // would use up the same remainder.
            CancelInvoke(FILL_TICK);
        }
        // A bar already at its maximum does not fill again, so the full-bar effect is not repeated
        // by further symbols.
        if (bAni && iMaxAccumNum > 0 && iBonusAccumNum < iAccumNum && iBonusAccumNum < iMaxAccumNum)
        {
            fJackPotProess = (float)iBonusAccumNum / iMaxAccumNum;
            // The target is capped at the maximum. From 10 to 25 of 100 the bar starts at 0.1 with
            // 0.15 to add, which is 0.0025 a tick; from 90 to 120 of 100 it adds only 0.1.
            fAddJackPotProess = (float)(Math.Min(iAccumNum, iMaxAccumNum) - iBonusAccumNum) / iMaxAccumNum;
            fAddJackPotProessSpeed = fAddJackPotProess / 60f;
            InvokeRepeating(FILL_TICK, UpdateJackPotProess, 1f / 60f, 1f / 60f);
            eff_slot_jp_jdt?.SetActive(true);
            iBonusAccumNum = iAccumNum;
            iBonusMaxAccumNum = iMaxAccumNum;
            return;
        }
        iBonusAccumNum = iAccumNum;
        iBonusMaxAccumNum = iMaxAccumNum;
        // With no remainder left, a tick that is still scheduled returns at its first check and
        // does not move the bar set here.
        fAddJackPotProess = 0f;
        fAddJackPotProessSpeed = 0f;
        bool empty = iMaxAccumNum <= 0;
        fJackPotProess = empty ? 0f : (float)iAccumNum / iMaxAccumNum;
        saoguang_01?.SetActive(!empty && iAccumNum >= iMaxAccumNum);
        // The unanimated branch divides whole numbers and drops the fraction: 1 of 7 gives 36,
        // while the animated formula gives about 36.86.
        float width = empty ? 0f : bAni ? iAccumNum * BAR_WIDTH / iMaxAccumNum : iAccumNum * (int)BAR_WIDTH / iMaxAccumNum;
        SetBar(width);
        eff_slot_jp_jdt?.SetActive(false);
    }

    private void SetBar(float width)
    {
        if (imageJackPot?.RectTransform != null)
        {
            imageJackPot.RectTransform.SizeDelta = new Vector2(width, BAR_HEIGHT);
        }
    }

    /// <summary>
    /// One tick of the fill: moves a share from the remainder to the shown fraction, redraws the
    /// bar, and on the last tick stops the repetition and shows either the full effect or the
    /// percentage.
    /// </summary>
    public void UpdateJackPotProess()
    {
        if (fAddJackPotProess <= 0f)
        {
            return;
        }
        if (fAddJackPotProess >= fAddJackPotProessSpeed)
        {
            fAddJackPotProess -= fAddJackPotProessSpeed;
            fJackPotProess += fAddJackPotProessSpeed;
        }
        else
        {
            fJackPotProess += fAddJackPotProess;
            fAddJackPotProess = 0f;
            if (iBonusAccumNum >= iBonusMaxAccumNum)
            {
                // Sums of float shares can end just under 1, and the check for a full bar below
                // would then fail, so the value is set to exactly 1.
                fJackPotProess = 1f;
            }
        }
        // the last tick's share may be a rounding crumb above 0: the fill ends on the tick that brings it under one share
        if (fAddJackPotProess < fAddJackPotProessSpeed * 0.5f)
        {
            fJackPotProess += fAddJackPotProess;
            fAddJackPotProess = 0f;
            if (iBonusAccumNum >= iBonusMaxAccumNum)
            {
                fJackPotProess = 1f;
            }
        }
        float width = fJackPotProess * BAR_WIDTH;
        SetBar(width);
        if (eff_slot_jp_jdt != null && imageJackPot != null)
        {
            // The glow follows the bar's right end: at half full the width is 129, added to the
            // bar's own x position.
            eff_slot_jp_jdt.Transform.LocalPosition = new Vector3(width + imageJackPot.Transform.LocalPosition.X, -47.9f, 0f);
        }
        if (fAddJackPotProess > 0f)
        {
            return;
        }
        CancelInvoke(FILL_TICK);
        eff_slot_jp_jdt?.SetActive(false);
        if (fJackPotProess >= 1f)
        {
            kuang2?.SetActive(true);
            saoguang_01?.SetActive(true);
            if (animator != null)
            {
                animator.Enabled = true;
            }
            Play(FULL_STATE, 0, 0f);
            SoundFactory.GetInstance().PlayEffectSound("ui_jp_full");
            return;
        }
        if (textJackPot == null)
        {
            return;
        }
        textJackPot.SetUpdate(false);
        // The cast cuts the fraction off, so 0.256 is shown as 25%.
        int percent = (int)(fJackPotProess * 100f);
        // Two delays are nested: after 0.5 the percentage replaces the number, and 1 later the
        // number returns. It is read from the counter at that moment, so a jackpot that changed
        // meanwhile is shown with its new value.
        textJackPot.GameObject.AddComponent<DelayFunc>().SetCallBack(() =>
        {
            textJackPot.SetTextVaule(percent + "%");
            textJackPot.GameObject.AddComponent<DelayFunc>().SetCallBack(() => textJackPot.SetTextVaule(Tools.GetMonyString(textJackPot.GetNum(), 1, false)), 1f);
        }, 0.5f);
    }

    /// <summary>
    /// Runs at the end of the full-bar clip and hides the frame. saoguang_01 stays lit until
    /// SetJackPotProess sets a bar that is not full.
    /// </summary>
    public override void AnimationEvent(string parameter)
    {
        if (parameter != FULL_STATE)
        {
            return;
        }
        if (animator != null)
        {
            animator.Enabled = false;
        }
        kuang2?.SetActive(false);
    }

    /// <summary>
    /// The counter calls this with true when rolling and false when not, so the number sound is
    /// started and stopped together with the motion.
    /// </summary>
    public void OnDigitalScroll(bool rolling)
    {
        if (rolling)
        {
            SoundFactory.GetInstance().PlayEffectSound("ui_jp_number", true);
        }
        else
        {
            SoundFactory.GetInstance().StopEffectSound("ui_jp_number");
        }
    }
}
