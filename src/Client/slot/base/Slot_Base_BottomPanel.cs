/*
 * Turns presses on the bar into inside messages and shows what the active scene's player node
 * holds. InitPanel comes first and needs that node registered, since it reads the bet as well as
 * attaching the handlers. Update then runs the click cooldown, the long press, the change of tips
 * and the win count-up, all on scaled time. The spin button and its stop variants share one place,
 * tracked by m_objNowShow: each switch hides the old element before showing the next. Tips, win
 * amount and win-info line replace one another in a similar way.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The bar under the reels of every slot game: total bet with its three buttons, the spin button (a short press
/// spins, a long press opens the auto-spin menu) and the stop buttons in its place, the free-game counter, the tip
/// line and the win count-up. It checks level and balance before a spin and otherwise only sends inside messages;
/// the mediators drive its states.
/// </summary>
public partial class Slot_Base_BottomPanel : BasePanel, ISlotBottomPanel
{
    /// <summary>
    /// Seconds of scaled time after a short press during which a new press is not taken.
    /// </summary>
    private const float SPIN_CD = 1f;
    private const float LONG_PRESS = 0.5f;
    private const float TIPS_STAY = 4f;
    private static readonly Color PressedWord = Color.FromBytes(200, 200, 200, 255);

    public Button m_btnReduce;
    public Button m_btnAdd;
    public Button m_btnMax;
    public EventTrigger m_btnSpin;
    public Button m_btnStop;
    public Button m_btnStopAuto;
    public Button m_btnStopUnless;
    public Button m_btnStopBonus;
    public Image m_imgStopGray;
    public Image m_imgReduceGray;
    public Image m_imgAddGray;
    public Image m_imgMaxGray;
    public Button m_btnRule;
    public Image m_imgRuleGray;
    public Image m_imgFreeNumBg;
    public Text m_textFreeTimes;
    public Image m_imgGreenPoint;
    public Image m_imgSpinWord;
    public Text m_textBetNum;
    public Text m_textAutoSpinNum;
    public SceneObject m_objAutoSpinMenu;
    public Image m_imgBetWord;
    public Image m_imgBetWordMax;
    public Image m_imgWinWord;
    public Text m_textWinNum;
    public Text m_textTips;
    public SkeletonGraphic m_effDeFen;
    public SkeletonGraphic m_effMaxBet;

    /// <summary>
    /// The element now standing in the spin button's place, or null when the place is empty.
    /// </summary>
    public SceneObject m_objNowShow;
    /// <summary>
    /// True from an accepted press until its release, or until the long press opens the menu; a
    /// release that finds it false does not spin.
    /// </summary>
    public bool m_bPressSpin;
    public float m_fPressSpinTime;
    public float m_fClickSpinCd;
    /// <summary>
    /// Number of the S_GameText line on show; it also decides in Update whether the tip expires.
    /// </summary>
    public int m_iTipsCurId;
    public float m_fTipsStayTime;
    /// <summary>
    /// The amount the count-up starts from. m_lWinNumNeedAdd is what is still to be added, so the
    /// sum of the two is the final amount even in the middle of a roll.
    /// </summary>
    public long m_lWinNum;
    public long m_lWinNumNeedAdd;
    public float m_fWinNumUseTime;
    public float m_fWinNumAllTime;
    /// <summary>
    /// Tween arguments, kept in one table that PlayDeFenScale refills for each of its steps.
    /// </summary>
    public Hashtable hashDeFenScale = new Hashtable();

    /// <summary>
    /// Looked up again at each use by the active scene's name, so it follows a scene change; null
    /// when no slot player is registered there.
    /// </summary>
    protected S_PlayerNode m_playerNode => S_SceneData.Player;

    protected S_GlobalParams m_globalParams => S_SceneData.Global;

    protected static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>
    /// Meant to run once per panel: nothing here removes handlers, so a second call would attach
    /// them again.
    /// </summary>
    public void InitPanel()
    {
        m_btnReduce?.OnClick.AddListener(ClickReduceBet);
        m_btnAdd?.OnClick.AddListener(ClickAddBet);
        m_btnMax?.OnClick.AddListener(ClickMaxBet);
        foreach (Button stop in new[] { m_btnStop, m_btnStopAuto, m_btnStopUnless, m_btnStopBonus })
        {
            stop?.OnClick.AddListener(ClickStopSpin);
        }
        InitRuleBtn();
        if (m_btnSpin != null)
        {
            AddTrigger(m_btnSpin, EventTriggerType.PointerDown, PointDownSpin);
            AddTrigger(m_btnSpin, EventTriggerType.PointerUp, PointUpSpin);
            // The spin button counts as the element on show from the start, so the first switch to
            // a stop button hides it.
            m_objNowShow = m_btnSpin.GameObject;
        }
        RefreshBetNum();
        ShowTips(0);
        InitEffDeFen();
        // Comes after RefreshBetNum, which starts this effect when the bet is already at the
        // highest gear; hiding it here keeps the bar quiet on opening.
        InitEffMaxBet();
        ChangeSpinSkin(m_playerNode?.m_iSlotSkinId ?? 0);
        SetActive(m_imgBetWord, true);
        SetActive(m_imgBetWordMax, false);
        InitWinInfo();
    }

    /// <summary>
    /// Adds a new entry on each call without looking for an existing one of the same type. The
    /// auto-spin menu uses it too.
    /// </summary>
    internal static void AddTrigger(EventTrigger trigger, EventTriggerType type, Action<BaseEventData> handler)
    {
        var entry = new EventTrigger.Entry { EventId = type };
        entry.Callback.AddListener(handler);
        trigger.Triggers.Add(entry);
    }

    public void InitRuleBtn()
    {
        m_btnRule?.OnClick.AddListener(ClickRule);
    }

    public void InitEffDeFen()
    {
        SetActive(m_effDeFen, false);
        hashDeFenScale["delay"] = 0f;
        hashDeFenScale["time"] = 0f;
        hashDeFenScale["scale"] = Vector3.Zero;
    }

    public void InitEffMaxBet() => SetActive(m_effMaxBet, false);

    public override void Update()
    {
        CheckClickSpinCd();
        float dt = Time.DeltaTime;
        if (m_bPressSpin)
        {
            // The press is timed with scaled delta time, so the limit is scaled as well: at time
            // scale 2 it is 1 scaled second, which passes in 0.5 real seconds.
            float scale = Time.TimeScale;
            // half a real second at every game speed
            float limit = scale == 1f ? LONG_PRESS : LONG_PRESS * scale;
            if (m_fPressSpinTime < limit)
            {
                m_fPressSpinTime += dt;
            }
            if (m_fPressSpinTime >= limit)
            {
                m_fPressSpinTime = 0f;
                // Cleared before the finger lifts, so the release that follows finds no press and
                // does not also send a single spin.
                m_bPressSpin = false;
                m_objAutoSpinMenu?.SetActive(true);
            }
        }
        // Tips 6 to 8 give way after four seconds; the random tips 9 to 11 stay until something
        // else replaces them.
        if (m_textTips != null && m_textTips.GameObject.ActiveSelf && m_iTipsCurId is 6 or 7 or 8)
        {
            m_fTipsStayTime += dt;
            if (m_fTipsStayTime >= TIPS_STAY)
            {
                ShowTips(0);
            }
        }
        UpdateWinNum(dt);
    }

    public void CheckClickSpinCd()
    {
        if (m_fClickSpinCd > 0f)
        {
            // The last step may take the value slightly below zero, which is why PointDownSpin
            // tests for zero or less.
            m_fClickSpinCd -= Time.DeltaTime;
        }
    }

    // ---- controls ----

    public void ClickReduceBet() => ChangeBet(S_SoundClip.slot_base_btn_minusbet, -1);

    public void ClickAddBet() => ChangeBet(S_SoundClip.slot_base_btn_plusbet, 1);

    public void ClickMaxBet() => ChangeBet(S_SoundClip.slot_base_btn_maxbet, 0);

    /// <summary>
    /// The step is -1 or 1 for one gear down or up, and 0 for the highest gear. The bet itself is
    /// not changed here; the number on the bar follows when RefreshBetNum is called.
    /// </summary>
    private static void ChangeBet(S_SoundClip sound, int iStep)
    {
        Sound.PlayEffectSound(sound.ToString());
        InsideMsgUtil.SendInsideMsg(S_GameDefine.CHANGEBET, iStep);
    }

    public void ClickStopSpin()
    {
        Sound.PlayEffectSound(S_SoundClip.slot_base_btn_stop.ToString());
        // The sound plays on every click, but the stop is sent only while a spin is running; with
        // no player node the comparison is false and nothing is sent.
        if (m_playerNode?.pGameStatus == S_GameStatus.Running)
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.STOPSPIN, null);
        }
    }

    public void ClickRule()
    {
        Sound.PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWRULEPANEL, null);
    }

    public void PointDownSpin(BaseEventData eventData)
    {
        // The word darkens even during the cooldown, when the press itself is not recorded.
        SetColor(m_imgSpinWord, PressedWord);
        if (m_fClickSpinCd <= 0f)
        {
            m_bPressSpin = true;
        }
    }

    public void PointUpSpin(BaseEventData eventData)
    {
        SetColor(m_imgSpinWord, Color.White);
        // No press is pending when the cooldown refused it or when the long press has already
        // opened the menu.
        if (!m_bPressSpin)
        {
            return;
        }
        m_bPressSpin = false;
        m_fPressSpinTime = 0f;
        // Set before the checks, so a spin refused for level or balance starts the cooldown too.
        m_fClickSpinCd = SPIN_CD;
        Sound.PlayEffectSound(S_SoundClip.slot_base_btn_spin.ToString());
        S_PlayerNode player = m_playerNode;
        if (CheckSpinAllowed(player, player.GetTotalBet(), NoMoneySpinCall))
        {
            // The number is the spin count: 1 for a single spin, where the auto-spin menu sends
            // -2, -1 or a count from the table.
            InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, 1);
        }
    }

    /// <summary>
    /// The level and balance checks before a spin, shared with the auto-spin menu: false after showing the level
    /// box, or the no-money box (leading to the shop unless coins are bought in the host app).
    /// </summary>
    internal static bool CheckSpinAllowed(S_PlayerNode player, long lTotalBet, SEL_MenuHandler noMoney)
    {
        int limit = Slot_Base_CocosProfiles.GetInstance().GetSpinLvLimit();
        // fNowExp carries the progress in its fraction, so with a limit of 10 a player at 9.9 is
        // still refused. This check comes before the balance, so at most one box appears.
        if (player.fNowExp < limit)
        {
            CMsgBox.ShareMsgBox().Show(string.Format(CultureInfo.InvariantCulture, BaseText(S_GameText.Line25), limit), MsgBoxType.MESSAGE_WORNING);
            return false;
        }
        // A balance equal to the bet is enough.
        if (player.iMoney >= lTotalBet)
        {
            return true;
        }
        if (GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge != 1)
        {
            CMsgBox.ShareMsgBox().Show(BaseText(S_GameText.Line4), MsgBoxType.MESSAGE_WORNING, noMoney);
        }
        else
        {
            CMsgBox.ShareMsgBox().Show(BaseText(S_GameText.Line27), MsgBoxType.MESSAGE_WORNING);
        }
        return false;
    }

    /// <summary>
    /// The enum member's name, such as "Line4", is the key of the text, so renaming a member
    /// changes which text is looked up.
    /// </summary>
    internal static string BaseText(S_GameText key) => GlobeText.GetBaseText(key.ToString(), null);

    public void NoMoneySpinCall() => InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null);

    // ---- button states ----

    public void ShowSpinBtn(bool bShow)
    {
        // Runs for false as well, which leaves the place empty until a later call fills it.
        HideNowShow();
        if (bShow && m_btnSpin != null)
        {
            m_btnSpin.GameObject.SetActive(true);
            m_objNowShow = m_btnSpin.GameObject;
        }
        ChangeSkinBtnSpinColor(2);
    }

    /// <summary>
    /// State 1 shows a stop button that can be pressed, state 0 the gray one. The stop button is
    /// chosen from the player's counters, so these must be up to date before the call.
    /// </summary>
    public void ShowStopBtn(int iState)
    {
        HideNowShow();
        S_PlayerNode player = m_playerNode;
        if (iState == 1)
        {
            int auto = player.iAutoSpinTimes;
            // Free games take precedence: with iFreeTimes 3 and iAutoSpinTimes 10 the plain stop
            // button appears, and with iFreeTimes 0 the counted one showing 10.
            if (player.iFreeTimes < 1 && auto != 0)
            {
                if (auto > 0)
                {
                    ShowNow(m_btnStopAuto);
                    SetActive(m_textAutoSpinNum, true);
                    RefreshAutoTimes();
                }
                else if (auto == -1)
                {
                    ShowNow(m_btnStopUnless);
                }
                else if (auto == -2)
                {
                    ShowNow(m_btnStopBonus);
                }
            }
            else
            {
                ShowNow(m_btnStop);
            }
        }
        else if (iState == 0)
        {
            ShowNow(m_imgStopGray);
            // The number is hidden once no counted spins are in progress on the button; for the
            // two endless modes, -1 and -2, it is left as it is.
            if (player.iAutoSpinTimes >= 0)
            {
                SetActive(m_textAutoSpinNum, false);
            }
        }
        ChangeSkinBtnSpinColor(iState);
    }

    private void HideNowShow()
    {
        m_objNowShow?.SetActive(false);
        // Forgotten at once, so that an element missing from the prefab leaves the place recorded
        // as empty and not as still holding the old one.
        m_objNowShow = null;
    }

    private void ShowNow(Component c)
    {
        if (c != null)
        {
            c.GameObject.SetActive(true);
            m_objNowShow = c.GameObject;
        }
    }

    /// <summary>
    /// Leaves the spin button's place empty; ShowStopBtn has to follow if a stop button is to stand
    /// there.
    /// </summary>
    public void ShowGray()
    {
        ShowRuleBtn(false);
        SetBetButtons(false);
        ShowSpinBtn(false);
    }

    public void AllColor()
    {
        ShowRuleBtn(true);
        SetBetButtons(true);
        SetActive(m_imgFreeNumBg, false);
        ShowSpinBtn(true);
    }

    /// <summary>
    /// Each button and its gray image are switched in opposite directions, so one of the two stands
    /// in each place.
    /// </summary>
    private void SetBetButtons(bool bColor)
    {
        SetActive(m_btnReduce, bColor);
        SetActive(m_btnAdd, bColor);
        SetActive(m_btnMax, bColor);
        SetActive(m_imgReduceGray, !bColor);
        SetActive(m_imgAddGray, !bColor);
        SetActive(m_imgMaxGray, !bColor);
    }

    public void ShowRuleBtn(bool bShow)
    {
        // A bar without a rule button leaves the gray image untouched too.
        if (m_btnRule == null)
        {
            return;
        }
        SetActive(m_btnRule, bShow);
        SetActive(m_imgRuleGray, !bShow);
    }

    // ---- counters ----

    public void RefreshBetNum()
    {
        S_PlayerNode player = m_playerNode;
        // GetTotalBet multiplies in checked arithmetic and throws on a product beyond 64 bits, in
        // which case the shown number stays unchanged.
        SetText(m_textBetNum, Tools.GetMonyString(player.GetTotalBet(), 1, false));
        bool max = player.iBetIndex == player.iMaxBetIndex;
        SetActive(m_imgGreenPoint, max);
        // The effect starts again on every refresh at the highest gear, not just when that gear is
        // reached.
        if (max)
        {
            PlayEffMaxBet();
        }
    }

    public void PlayEffMaxBet() => PlayOnce(m_effMaxBet);

    private void PlayOnce(SkeletonGraphic eff)
    {
        if (eff == null)
        {
            return;
        }
        eff.GameObject.SetActive(true);
        // Stopped before it is played, so that a call during a running effect starts it from the
        // beginning; the last argument plays it without looping.
        StopPlaySpine(eff);
        PlaySpine(eff, "animation", false);
    }

    public void ShowFreeTimes(bool bShow)
    {
        // Hidden in both cases: during free games the counter takes its place, and afterwards the
        // gray image does. SetBetButtons brings the button itself back.
        SetActive(m_btnMax, false);
        if (bShow)
        {
            SetActive(m_imgMaxGray, false);
            SetActive(m_imgFreeNumBg, true);
            SetActive(m_textFreeTimes, true);
            RefreshFreeTimes();
            SetActive(m_imgGreenPoint, false);
        }
        else
        {
            SetActive(m_imgMaxGray, true);
            SetActive(m_imgFreeNumBg, false);
            SetActive(m_textFreeTimes, false);
            S_PlayerNode player = m_playerNode;
            SetActive(m_imgGreenPoint, player.iBetIndex == player.iMaxBetIndex);
        }
    }

    public void RefreshFreeTimes()
    {
        S_PlayerNode player = m_playerNode;
        // With iFreeTimes 3 and iFreeTotalRound 10 this reads "3/10".
        SetText(m_textFreeTimes, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.iFreeTimes, player.iFreeTotalRound));
    }

    public void RefreshAutoTimes() => SetText(m_textAutoSpinNum, m_playerNode.iAutoSpinTimes.ToString(CultureInfo.InvariantCulture));

    // ---- tips ----

    public void ShowTips(int iType)
    {
        SetActive(m_textTips, true);
        SetActive(m_imgWinWord, false);
        SetActive(m_textWinNum, false);
        m_objWinInfo?.SetActive(false);
        switch (iType)
        {
            case 0:
                m_iTipsCurId = m_iTipsCurId == (int)S_GameText.Line6 ? (int)S_GameText.Line7 : (int)S_GameText.Line6;
                break;
            case 1:
                // The upper bound is exclusive, so the result is 9, 10 or 11.
                m_iTipsCurId = Random.Shared.Next(9, 12);
                break;
            case 2:
                m_iTipsCurId = (int)S_GameText.Line8;
                break;
        }
        string key = ((S_GameText)m_iTipsCurId).ToString();
        SetText(m_textTips, GlobeText.GetBaseText(key, null));
        // Each tip starts with its full stay, even when the same one is shown again.
        m_fTipsStayTime = 0f;
    }

    // ---- win amount ----

    public void ShowGold(long lCoinNum)
    {
        SetActive(m_textTips, false);
        m_objWinInfo?.SetActive(false);
        SetActive(m_imgWinWord, true);
        SetActive(m_textWinNum, true);
        m_lWinNum = lCoinNum;
        // Drops any roll still running, which would otherwise overwrite the amount at the next
        // Update.
        m_lWinNumNeedAdd = 0;
        SetText(m_textWinNum, Tools.GetMonyString(lCoinNum, 1, false));
    }

    public void SetGoldRollTo(long lToNum, float fRollTime)
    {
        // A roll still running is counted as finished before the new one is worked out. With 100
        // shown as base, 50 still to add and a target of 400, the base becomes 150 and 250 is left
        // to roll.
        m_lWinNum += m_lWinNumNeedAdd;
        m_lWinNumNeedAdd = 0;
        // A target at or below the amount reached starts no roll, and the text is not rewritten
        // here.
        if (lToNum - m_lWinNum >= 1)
        {
            m_lWinNumNeedAdd = lToNum - m_lWinNum;
            m_fWinNumAllTime = fRollTime;
            m_fWinNumUseTime = 0f;
        }
    }

    public void SetGoldRollAdd(long lAddNum, float fRollTime)
    {
        // Returns before touching the state, so a zero or negative addition does not disturb a
        // running roll.
        if (lAddNum < 1)
        {
            return;
        }
        // The earlier roll is completed first so none of it is lost: base 100 with 50 pending and
        // 30 added rolls from 150 to 180.
        m_lWinNum += m_lWinNumNeedAdd;
        m_lWinNumNeedAdd = lAddNum;
        m_fWinNumAllTime = fRollTime;
        m_fWinNumUseTime = 0f;
    }

    private void UpdateWinNum(float dt)
    {
        if (m_lWinNumNeedAdd < 1)
        {
            return;
        }
        m_fWinNumUseTime += dt;
        // A roll time of zero or less fails this test at the first Update, so the final amount
        // appears directly and RollPart never divides by zero.
        if (m_fWinNumAllTime > m_fWinNumUseTime)
        {
            SetText(m_textWinNum, Tools.GetMonyString(m_lWinNum + RollPart(m_fWinNumUseTime, m_lWinNumNeedAdd, m_fWinNumAllTime), 1, false));
            return;
        }
        // The end value is added in whole numbers, so the rounding of the single-precision steps
        // never reaches the final amount.
        m_lWinNum += m_lWinNumNeedAdd;
        m_lWinNumNeedAdd = 0;
        SetText(m_textWinNum, Tools.GetMonyString(m_lWinNum, 1, false));
        PlayDeFenScale();
        PlayDeFenEff();
    }

    /// <summary>The share of a count-up reached, in single precision in the order the bars have always used.</summary>
    internal static long RollPart(float fUse, long lNeed, float fAll) => (long)(fUse * (float)lNeed / fAll);

    public void PlayDeFenScale()
    {
        if (m_textWinNum == null)
        {
            return;
        }
        SceneObject target = m_textWinNum.GameObject;
        // Each delay is the sum of the times before it, so the steps follow one another: up to 1.1
        // by 0.1 s, down to 0.95 by 0.25 s and back to full size by 0.3 s.
        foreach ((float delay, float time, Vector3 scale) in new[] { (0f, 0.1f, new Vector3(1.1f, 1.1f, 1f)), (0.1f, 0.15f, new Vector3(0.95f, 0.95f, 1f)), (0.25f, 0.05f, Vector3.One) })
        {
            hashDeFenScale["delay"] = delay;
            hashDeFenScale["time"] = time;
            hashDeFenScale["scale"] = scale;
            TweenTable.ScaleTo(target, hashDeFenScale);
        }
    }

    public void PlayDeFenEff() => PlayOnce(m_effDeFen);

    // ---- small helpers ----

    internal static void SetActive(Component c, bool bActive) => c?.GameObject.SetActive(bActive);

    /// <summary>
    /// Goes through the shared text helper, so the bar's texts are all set in the same way.
    /// </summary>
    internal static void SetText(Text t, string value) => CommonExtensions.SetTextValue(t, value);

    private static void SetColor(Image image, Color color)
    {
        if (image != null)
        {
            image.Color = color;
        }
    }
}
