/*
 * Shows the outcome of a match on a panel with a card per player, and each card carries a badge
 * that explains a loss by foul. Show reads the result through m_manage, fills both cards and ends
 * in Settle, which arms the timer for leaving and starts the wait before the buttons appear. The
 * end of that wait also opens the gate for the level-up popup, whose message may come earlier or
 * later. Button taps and the timer leave the panel as inside messages. Hide stops the wait and the
 * timer, so nothing fires from a closed panel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The result panel: both players with the winner's ring, each one's longest combo, the loser's reason, the money
/// and the buttons. The buttons come once the panel settled; the player leaves by himself after 30 seconds.
/// </summary>
public abstract class BLD_GameResultLayer : BLD_PartBase, IBLD_PanelPart
{
    /// <summary>
    /// Timer id that CallBack_OnTimer compares against.
    /// </summary>
    public const int AUTO_CONTINUE_TIMER = 1;
    public const float AUTO_CONTINUE_SECONDS = 30f;
    public const float SETTLE_WIN_SECONDS = 3f;
    public const float SETTLE_NO_WINNER_SECONDS = 1.5f;
    public const string SOUND_WIN = "sound_8ball_win";
    public const string SOUND_LOSS = "sound_8ball_loss";
    public const string CONTINUE_CHANGE_TABLE = "change_table";
    public const string CONTINUE_REGAME = "regame";

    public bool m_bSelfWin;
    public bool m_bOtherWin;
    public SceneObject m_goSelfCoin;
    public SceneObject m_goOtherCoin;
    public SceneObject m_goWin;
    public SceneObject m_goLose;
    public SceneObject m_goBtnLayer;
    public Text m_textResultMoney;
    /// <summary>
    /// Gate for the level-up popup: closed by Show, opened when SettleWait ends.
    /// </summary>
    public bool m_bCanShowLevelUpAni;
    /// <summary>
    /// Set by the first quit and cleared by Show; while it is set, the quit, change-table and
    /// continue handlers do nothing.
    /// </summary>
    public bool m_bClickQuit;
    public BLD_Result_PlayerInfo m_selfPlayerInfo;
    public BLD_Result_PlayerInfo m_otherPlayerInfo;
    /// <summary>
    /// The level-up message kept until the gate opens. Show clears it, so one that arrives before
    /// the panel opens is dropped.
    /// </summary>
    public PlayerUpdateLvdDef m_msgLevelUp;

    /// <summary>The manager that reads the stored result.</summary>
    public BLD_GameResultManage m_manage;

    /// <summary>The loser's reason for a loss type whose server text is empty; empty for none.</summary>
    protected abstract string LossTipTextByLossType(int iLossType);

    /// <summary>What the game shows more of each side: called with the side (0 right, the opponent; 1 left, the own player) and its node, null when the seat is empty.</summary>
    protected virtual void ShowSideExtras(int iSide, AG_PlayerNode node)
    {
    }

    /// <summary>
    /// Finds the nodes, wires the buttons and switches off what only a result may turn on. It
    /// leaves the panel inactive, which Show relies on, since it returns at once for an active one.
    /// </summary>
    protected override void OnCreate()
    {
        m_goBtnLayer = TransformUtil.getChildObj(this, "root/Btn_Layer");
        SceneObject change = TransformUtil.getChildObj(this, "root/Btn_Layer/change");
        // The node may come without a Button, so one is added before the tap is wired.
        if (change != null)
        {
            (change.GetComponent<Button>() ?? change.AddComponent<Button>()).OnClick.AddListener(OnClick_ChangeTable);
        }
        TransformUtil.getChildObj(this, "root/Btn_Layer/again")?.SetActive(false);
        TransformUtil.getChildObj(this, "root/Btn_Layer/share")?.SetActive(false);
        if (TransformUtil.getChildObj(this, "root/exp") is { } exp)
        {
            EngineObject.Destroy(exp);
        }
        Button back = TransformUtil.getComponent<Button>(this, "root/Btn_back");
        back?.OnClick.AddListener(OnClick_Quit);
        NodeScreenAdapter.SetAdapterInfo(back?.GameObject, NodeScreenAdapter.DIR.LEFT, 0.6f);
        m_goWin = TransformUtil.getChildObj(this, "root/icon_victory");
        m_goLose = TransformUtil.getChildObj(this, "root/icon_lose");
        TransformUtil.getChildObj(this, "root/gold")?.SetActive(true);
        m_goSelfCoin = TransformUtil.getChildObj(this, "root/gold/eff_jinbi_get_l");
        m_goOtherCoin = TransformUtil.getChildObj(this, "root/gold/eff_jinbi_get_r");
        // Both coin effects start hidden; Show turns on the one on the winner's side.
        m_goSelfCoin?.SetActive(false);
        m_goOtherCoin?.SetActive(false);
        m_textResultMoney = TransformUtil.getComponent<Text>(this, "root/gold_num/Text");
        m_selfPlayerInfo = BLD_PanelParts.Part<BLD_Result_PlayerInfo>(this, "root/TX/tx_left");
        m_otherPlayerInfo = BLD_PanelParts.Part<BLD_Result_PlayerInfo>(this, "root/TX/tx_right");
        TransformUtil.getComponent<Button>(this, "root/btn_loss_type_left")?.OnClick.AddListener(OnClick_ShowSelfLossTip);
        TransformUtil.getComponent<Button>(this, "root/btn_loss_type_right")?.OnClick.AddListener(OnClick_ShowOtherLossTip);
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        GameObject.SetActive(false);
    }

    private static BLD_TableItem Table => GDUtil.TableItem<BLD_TableItem>();

    /// <summary>
    /// IsCreated is tested first, so asking does not build the panel.
    /// </summary>
    public bool IsShow() => IsCreated && GameObject.ActiveSelf;

    public void Show()
    {
        Create();
        // A repeated call while the panel is open changes nothing: the 30 seconds are not
        // restarted and the sound is not played twice.
        if (GameObject.ActiveSelf)
        {
            return;
        }
        GameObject.SetActive(true);
        // State of the previous match is cleared before the new result is read, including the quit
        // lock.
        m_msgLevelUp = null;
        m_bCanShowLevelUpAni = false;
        m_bClickQuit = false;
        m_goBtnLayer?.SetActive(false);
        BLD_TableItem table = Table;
        BLD_ResultView record = m_manage?.ReadResult();
        // Without a result or a table the cards are not filled, but Settle still runs, so the
        // buttons appear and the timer still leaves.
        if (record == null || table == null)
        {
            // nothing to show but the way out
            m_bSelfWin = m_bOtherWin = false;
            Settle();
            return;
        }
        BLD_ResultView res = record;
        m_bSelfWin = record.IsSelfWin;
        m_bOtherWin = record.IsOtherWin;
        // Local seat 1 is the own player on the left card, seat 0 the opponent on the right.
        Fill(m_selfPlayerInfo, table.LocalPlayer<AG_PlayerNode>(1), m_bSelfWin, res);
        Fill(m_otherPlayerInfo, table.LocalPlayer<AG_PlayerNode>(0), m_bOtherWin, res);
        string strTip = LossTipText(res);
        bool bFoul = res.cEndWithFoul == 1;
        // The badge belongs to the loser, so the own card shows it when the other side won, and
        // only if the match ended with a foul. In the other cases SetLossType gets false and an
        // empty text, which hides the badge.
        m_selfPlayerInfo?.SetLossType(m_bOtherWin && bFoul, res.cLossType, m_bOtherWin && bFoul ? strTip : "");
        m_otherPlayerInfo?.SetLossType(m_bSelfWin && bFoul, res.cLossType, m_bSelfWin && bFoul ? strTip : "");
        // With no winner neither sound is played, and the emblems and coins below stay off.
        if (m_bSelfWin)
        {
            BLD_SoundManage.PlayEffectSound(SOUND_WIN, false, 1f);
        }
        else if (m_bOtherWin)
        {
            BLD_SoundManage.PlayEffectSound(SOUND_LOSS, false, 1f);
        }
        m_goWin?.SetActive(m_bSelfWin);
        m_goSelfCoin?.SetActive(m_bSelfWin);
        m_goLose?.SetActive(m_bOtherWin);
        m_goOtherCoin?.SetActive(m_bOtherWin);
        // One amount is shown for both sides, the larger of the two results: with -500 and 450 the
        // text is made from 450.
        CommonExtensions.SetTextValue(m_textResultMoney, CommonMethod.MoneyString(Math.Max(res.liShowMoneyResult[0], res.liShowMoneyResult[1]), 1, false));
        ShowSideExtras(1, table.LocalPlayer<AG_PlayerNode>(1));
        ShowSideExtras(0, table.LocalPlayer<AG_PlayerNode>(0));
        Settle();
    }

    /// <summary>
    /// Arms leaving and the reveal of the buttons from the same moment: after a win the buttons
    /// come at 3 s and leave 27 s to choose, without a winner they come at 1.5 s. Stopping the
    /// coroutines first keeps an older wait from revealing them early.
    /// </summary>
    private void Settle()
    {
        CommonExtensions.SetTimer(GameObject, AUTO_CONTINUE_TIMER, AUTO_CONTINUE_SECONDS, 1);
        StopAllCoroutines();
        StartCoroutine(SettleWait(m_bSelfWin || m_bOtherWin ? SETTLE_WIN_SECONDS : SETTLE_NO_WINNER_SECONDS));
    }

    private static void Fill(BLD_Result_PlayerInfo card, AG_PlayerNode node, bool bWin, BLD_ResultView res)
    {
        if (card == null || node == null)
        {
            return;
        }
        // The combo is looked up by the server's seat number, not by the local seat that chose the
        // card.
        card.SetPlayerInfo(node, bWin, res.ComboAt(node.m_iServerTablePos));
    }

    /// <summary>The loser's explanation: the server's own text first ("NULL" counts as none), else by loss type.</summary>
    public string LossTipText(BLD_ResultView res)
    {
        if (BLD_ResultView.HasText(res.szTipOnGameResult))
        {
            return res.szTipOnGameResult;
        }
        // A null from the game becomes an empty text, which the badge treats as having no
        // explanation.
        return LossTipTextByLossType(res.cLossType) ?? "";
    }

    private IEnumerator SettleWait(float fSeconds)
    {
        yield return new WaitForSeconds(fSeconds);
        m_goBtnLayer?.SetActive(true);
        // The gate opens before the check, so a level-up message that came during the wait is
        // announced now.
        m_bCanShowLevelUpAni = true;
        CheckShowLevelUpAni();
    }

    /// <summary>
    /// Besides hiding, it stops the pending wait and the timer; otherwise the timer could still
    /// send a quit after the player moved on.
    /// </summary>
    public virtual void Hide()
    {
        Create();
        StopAllCoroutines();
        CommonExtensions.KillAllTimer(GameObject);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Works in either order: before the gate opens the message is only stored and SettleWait picks
    /// it up, afterwards it is announced at once.
    /// </summary>
    public void ShowLevelUp(PlayerUpdateLvdDef pMsg)
    {
        m_msgLevelUp = pMsg;
        if (m_bCanShowLevelUpAni)
        {
            CheckShowLevelUpAni();
        }
    }

    public void CheckShowLevelUpAni()
    {
        // An award below 1 sends nothing.
        if (m_bCanShowLevelUpAni && m_msgLevelUp != null && m_msgLevelUp.iAwardMoney >= 1)
        {
            InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_SHOW_LEVEL_UP_ANI, (long)m_msgLevelUp.iAwardMoney);
        }
    }

    /// <summary>Only the opponent's readiness is marked, and only when he is the player the card shows.</summary>
    public void SetPlayerRegame(int iLocalTablePos, int iUserID)
    {
        if (iLocalTablePos == 0)
        {
            m_otherPlayerInfo?.SetPlayerRegame(iUserID);
        }
    }

    public void OnClick_ChangeTable()
    {
        if (m_bClickQuit)
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        // The panel closes before the message goes out, so a receiver finds it hidden with its
        // timer stopped.
        Hide();
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, CONTINUE_CHANGE_TABLE);
    }

    /// <summary>
    /// Unlike the other two choices this one leaves the panel open and only locks the buttons;
    /// closing it is up to whoever handles the message. The lock keeps a second tap, or the timer
    /// running out after a tap, from sending the quit again.
    /// </summary>
    public void OnClick_Quit()
    {
        if (m_bClickQuit)
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        m_bClickQuit = true;
        InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_ONCLICK_QUIT, null);
    }

    public void OnClick_Continue()
    {
        if (m_bClickQuit)
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        Hide();
        // Same message as for changing the table; the content tells the receiver which of the two
        // was chosen.
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, CONTINUE_REGAME);
    }

    public void OnClick_ShowSelfLossTip() => m_selfPlayerInfo?.ShowLossTip();

    public void OnClick_ShowOtherLossTip() => m_otherPlayerInfo?.ShowLossTip();

    public void CallBack_OnTimer(int iTimerID, int iLeftLoopCount)
    {
        if (iTimerID == AUTO_CONTINUE_TIMER)
        {
            // Running out of time takes the same path as a tap on quit, with its sound and its
            // lock.
            OnClick_Quit();
        }
    }
}

/// <summary>One player's card on the result panel.</summary>
public class BLD_Result_PlayerInfo : BLD_PartBase, IBLD_PanelPart
{
    public const string COMBO_BG_LOW = "8ball_combo_bg1";
    public const string COMBO_BG_HIGH = "8ball_combo_bg2";
    public const string COMBO_NUM = "8ball_combo_num{0}";
    /// <summary>
    /// The combo that is shown as a cleared table instead of a number, and the upper end of the
    /// range that is shown.
    /// </summary>
    public const int CLEAN_TABLE_COMBO = 8;

    public HeadIcon m_headIcon;
    public Text m_textName;
    public SceneObject m_tsAniRing;
    public SceneObject m_tsAniWin;
    public SceneObject m_goComboAni;
    public Image m_imgComboNum;
    public SceneObject m_goCleanTableAni;
    public SceneObject m_goRegame;
    /// <summary>
    /// Stored by SetPlayerInfo because ShowCombo reads it a second later.
    /// </summary>
    public int m_iMaxComboNum = -1;
    /// <summary>
    /// The player on the card; SetPlayerRegame compares against it, so readiness of somebody else
    /// is ignored.
    /// </summary>
    public int m_iNowUserID;
    public BLD_GameResult_PlayerLossTip m_lossTip;

    protected override void OnCreate()
    {
        m_headIcon = BLD_PanelParts.HeadIconOn(this, "HeadIcon_Mask");
        m_textName = TransformUtil.getComponent<Text>(this, "TextName");
        m_tsAniRing = TransformUtil.getChildObj(this, "eff_ring_loop");
        m_tsAniWin = TransformUtil.getChildObj(this, "winner");
        TransformUtil.getChildObj(this, "combo")?.SetActive(true);
        m_goComboAni = TransformUtil.getChildObj(this, "combo/combo");
        m_imgComboNum = TransformUtil.getComponent<Image>(this, "combo/combo/ImgNum");
        m_goCleanTableAni = TransformUtil.getChildObj(this, "combo/CleanTable");
        TransformUtil.getChildObj(this, "combo_snooker")?.SetActive(false);
        // the readiness marker is optional
        m_goRegame = Transform.Find("regame")?.GameObject;
        m_goRegame?.SetActive(false);
        TransformUtil.getChildObj(this, "TX_tips")?.SetActive(true);
        m_lossTip = BLD_PanelParts.Part<BLD_GameResult_PlayerLossTip>(this, "TX_tips");
        // The card stays hidden until SetPlayerInfo gets a player, so an empty seat shows no card.
        GameObject.SetActive(false);
    }

    public void SetPlayerInfo(AG_PlayerNode node, bool bIsWin, int iMaxComboNum)
    {
        Create();
        if (node == null)
        {
            return;
        }
        m_iNowUserID = node.iUserID;
        GameObject.SetActive(true);
        m_headIcon?.SetHeadIconInfo(node.iUserID, node.iShowID, node.szShowUrl);
        CommonExtensions.SetTextValue(m_textName, CommonMethod.GetHideNickName(node.szNickName));
        m_tsAniRing?.SetActive(bIsWin);
        m_tsAniWin?.SetActive(bIsWin);
        // Marks left from an earlier result are switched off here; ShowCombo and SetPlayerRegame
        // turn them on again when they apply.
        m_goComboAni?.SetActive(false);
        m_goCleanTableAni?.SetActive(false);
        m_goRegame?.SetActive(false);
        m_iMaxComboNum = iMaxComboNum;
        // Ends a combo reveal still waiting for the previous result before a new one may start.
        StopAllCoroutines();
        // Only 2 to 8 are shown: a combo of 1 or of 9 leaves both effects hidden.
        if (iMaxComboNum >= 2 && iMaxComboNum <= CLEAN_TABLE_COMBO)
        {
            StartCoroutine(ShowCombo());
        }
    }

    private IEnumerator ShowCombo()
    {
        yield return new WaitForSeconds(1f);
        // A combo of 8 shows the cleared-table effect alone and skips the number.
        if (m_iMaxComboNum == CLEAN_TABLE_COMBO)
        {
            m_goCleanTableAni?.SetActive(true);
            yield break;
        }
        // Combos 2 to 4 get the first background, 5 to 7 the second.
        CommonMethod.ChangeSpriteFromAssets(m_goComboAni?.GetComponent<Image>(), m_iMaxComboNum <= 4 ? COMBO_BG_LOW : COMBO_BG_HIGH, true, false);
        m_goComboAni?.SetActive(true);
        CommonMethod.ChangeSpriteFromAssets(m_imgComboNum, string.Format(CultureInfo.InvariantCulture, COMBO_NUM, m_iMaxComboNum), true, false);
    }

    public void SetLossType(bool bShow, int iType, string strTip) => m_lossTip?.SetLossType(bShow, iType, strTip);

    public void ShowLossTip() => m_lossTip?.OnClick_Tip();

    public void SetPlayerRegame(int iUserID)
    {
        if (iUserID == m_iNowUserID)
        {
            m_goRegame?.SetActive(true);
        }
    }
}

/// <summary>The loser's badge: the icon of the loss type and a bubble with its explanation, which opens by itself once.</summary>
public class BLD_GameResult_PlayerLossTip : BLD_PartBase, IBLD_PanelPart
{
    /// <summary>
    /// The two timer ids share one callback, which tells them apart by number.
    /// </summary>
    public const int TIMER_OPEN = 1;
    public const int TIMER_CLOSE = 2;
    public const float OPEN_AFTER_SECONDS = 5f;
    public const float CLOSE_AFTER_SECONDS = 3f;

    /// <summary>The widest line of the reason before it wraps, and the bubble's margins around the text.</summary>
    public const float TIP_MAX_TEXT_WIDTH = 190f;
    public const float TIP_PAD_WIDTH = 50f;
    public const float TIP_PAD_HEIGHT = 40f;

    /// <summary>
    /// Loss type n uses the icon at index n - 1.
    /// </summary>
    public SceneObject[] m_goLossTypes = new SceneObject[4];
    public Image m_imgTextBg;
    public Text m_textTip;
    /// <summary>
    /// True while there is an explanation to show; without it the badge shows only its icon and
    /// taps do nothing.
    /// </summary>
    public bool m_bHaveFullTip;

    protected override void OnCreate()
    {
        for (int i = 0; i < m_goLossTypes.Length; i++)
        {
            // The nodes are numbered from 01 to 04, one above the index.
            m_goLossTypes[i] = TransformUtil.getChildObj(this, string.Format(CultureInfo.InvariantCulture, "tips_btn_{0:D2}", i + 1));
        }
        m_imgTextBg = TransformUtil.getComponent<Image>(this, "tips");
        m_textTip = TransformUtil.getComponent<Text>(this, "tips/Text");
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        // Hide calls Create again while the part is still being built, so Create has to tolerate
        // that nested call.
        Hide();
    }

    public void SetLossType(bool bShow, int iType, string strTip)
    {
        Create();
        // Types outside 1 to 4 have no icon, so they hide the badge just as bShow being false
        // does.
        if (!bShow || iType < 1 || iType > m_goLossTypes.Length)
        {
            Hide();
            return;
        }
        GameObject.SetActive(true);
        m_bHaveFullTip = !string.IsNullOrEmpty(strTip);
        for (int i = 0; i < m_goLossTypes.Length; i++)
        {
            m_goLossTypes[i]?.SetActive(i == iType - 1);
        }
        // The bubble starts closed and opens by the timer or by a tap.
        m_imgTextBg?.GameObject.SetActive(false);
        if (m_bHaveFullTip)
        {
            if (m_textTip != null)
            {
                m_textTip.Value = strTip;
                if (m_imgTextBg != null)
                {
                    // a long reason wraps instead of running across the emblem or off the screen; the width is
                    // set first, since the height is measured at the text's width inside the bubble
                    RectTransform bubble = m_imgTextBg.RectTransform;
                    // The text width is capped before the margin is added: 300 gives 190 + 50 =
                    // 240, while 120 gives 170.
                    bubble.SizeDelta = new Vector2(Math.Min(m_textTip.PreferredWidth, TIP_MAX_TEXT_WIDTH) + TIP_PAD_WIDTH, bubble.SizeDelta.Y);
                    // The height follows the wrapped text: a text 60 high gives a bubble of 100.
                    bubble.SizeDelta = new Vector2(bubble.SizeDelta.X, m_textTip.PreferredHeight + TIP_PAD_HEIGHT);
                }
            }
            // Only a badge with a text opens by itself, once, 5 seconds after it was set.
            CommonExtensions.SetTimer(GameObject, TIMER_OPEN, OPEN_AFTER_SECONDS, 1);
        }
    }

    /// <summary>
    /// Reached from a tap through the card and from the opening timer; both open the bubble for 3
    /// seconds.
    /// </summary>
    public void OnClick_Tip()
    {
        if (!m_bHaveFullTip || m_imgTextBg == null)
        {
            return;
        }
        SceneObject bubble = m_imgTextBg.GameObject;
        bubble.SetActive(true);
        // Drops the pending opening, so a bubble tapped open early does not pop up again at 5
        // seconds. A tap on an open bubble restarts its 3 seconds.
        CommonExtensions.KillAllTimer(GameObject);
        CommonExtensions.SetTimer(GameObject, TIMER_CLOSE, CLOSE_AFTER_SECONDS, 1);
        Transform ts = bubble.Transform;
        // A bounce still running is stopped before the scale is reset, or two tweens would pull on
        // the same scale.
        ts.TweenKill();
        ts.LocalScale = new Vector3(0.7f);
        // The bubble springs from 0.7 to 1.1, back to 0.95 and to 1, in 0.37 s altogether; each
        // step starts when the one before completes.
        ts.TweenScale(1.1f, 0.15f).OnComplete(() => ts.TweenScale(0.95f, 0.12f).OnComplete(() => ts.TweenScale(1f, 0.1f)));
    }

    /// <summary>
    /// Clears the text flag and the timers along with the view, so a hidden badge neither opens by
    /// itself nor answers a tap.
    /// </summary>
    public void Hide()
    {
        Create();
        GameObject.SetActive(false);
        m_bHaveFullTip = false;
        CommonExtensions.KillAllTimer(GameObject);
    }

    public void CallBack_OnTimer(int iTimer, int iLeftCount)
    {
        switch (iTimer)
        {
            case TIMER_OPEN:
                OnClick_Tip();
                break;
            case TIMER_CLOSE:
                // Closes only the bubble; the icon stays, and a tap can open the text again.
                m_imgTextBg?.GameObject.SetActive(false);
                break;
        }
    }
}
