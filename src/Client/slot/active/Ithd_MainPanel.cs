/*
 * Runs the event board from entrance to closing. PlayEnter resets the view; after a delay
 * Invoke_PlayEnterAnimEnd restores the stored letters and shells, then starts the guide or enables
 * play through PlayEnterEnd. A click on a shell or on open-all is checked, sends a request if the
 * round has none yet, and starts the shakes; OpenBkNotice handles the reply. Symbol images then
 * appear, letters fly to their word, and OpenBkEnd counts shells until the round is complete.
 * Round state is read from the shared IthdPlayerData, while m_iShaking and m_bSettleDue decide who
 * starts an all-at-once settlement.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// The event board: twelve shells opened with keys, the fifteen letters of three jackpot words, the key count and
/// gear, the rank of the current stage, and the buttons for the rules, the ranking, opening all and closing. It plays
/// a round's animations, sends the open and rank requests and hands over to the settlement when a round ends.
/// </summary>
public class Ithd_MainPanel : BasePanel, IIthdMainPanel
{
    /// <summary>
    /// Wait before Invoke_PlayEnterAnimEnd; the buttons stay off longer, until PlayEnterEnd.
    /// </summary>
    public const float ENTER_ANIM_TIME = 0.77f;
    public const float APPEAR_STEP = 0.07f;
    public const float ROUND_TIP_DELAY = 2f;
    public const float RANK_CHECK_EVERY = 120f;
    public const float HAND_TIME = 3.5f;
    public const float OPEN_ALL_CHECK = 0.5f;
    public const float AFTER_SETTLE_DELAY = 0.3f;
    public const int RANK_SHOWN_MAX = 1000;
    public const string STAGE_TIME_FORMAT = "dd/MM HH:mm:ss";
    /// <summary>
    /// Name of the event inside the transition animation at which the board underneath is changed.
    /// </summary>
    public const string BG_EVENT = "bg";
    public const string ANIMATION = "animation";
    public const float ADAPT_PERCENT = 0.1f;

    // the shells in their order of appearance, four steps 0.07 s apart
    private static readonly int[][] AppearSteps = { new[] { 5, 6 }, new[] { 4, 7 }, new[] { 1, 2, 9, 10 }, new[] { 0, 3, 8, 11 } };

    public Animator m_aniIthd;
    public Button m_btnCloseIthd;
    public Button m_btnOpenAllBk;
    /// <summary>
    /// The index is the shell's position, the same one used in m_szClicked, m_szOpendPos and
    /// m_szGameResult.
    /// </summary>
    public Ithd_Bk[] m_szBk = new Ithd_Bk[IthdPlayerData.SHELL_COUNT];
    /// <summary>
    /// The index is the symbol id minus FIRST_LETTER, and matches m_szOpendJpWord.
    /// </summary>
    public Image[] m_szJpWord = new Image[IthdPlayerData.LETTER_COUNT];
    public Text m_textKeyNum;
    public Ithd_BkImg m_imgBkImgPre;
    public SkeletonGraphic m_spiWordPre;
    public SkeletonGraphic m_spiHand;
    public SkeletonGraphic m_spiTransition;
    public Button m_btnRank;
    public Text m_textRank;
    public Image m_imgRankLock;
    public Button m_btnRule;
    public Text m_textUseKeyTip;
    /// <summary>
    /// 1 while a round tip is scheduled but not yet shown; ShowRoundTip and StopRoundTip set it
    /// back to 0.
    /// </summary>
    public int m_iShowUseKeyTip;
    public Button m_btnBetAdd;
    public Button m_btnBetReduce;
    public Text m_textBetNum;
    public Text m_textBetNumKey;
    public RectTransform m_rectTranPayTable;

    // shells in their first shake; an all-at-once round whose settlement is still to start
    private int m_iShaking;
    /// <summary>
    /// Armed by ClickOpenAll, and cleared by whichever comes first: StartSettlement, OpenBkNotice
    /// or closing the board. That keeps two paths from settling the same round.
    /// </summary>
    private bool m_bSettleDue;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static IthdPlayerData Me => m_playerNode?.m_ithdData;

    private static IthdTableData Table => m_table?.m_ithdData;

    private static void Send(string msg, object content = null) => InsideMsgUtil.SendInsideMsg(msg, content);

    private static void PlaySound(Ithd_SoundClip clip) => SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(clip.ToString());

    private static string Text(Ithd_GameText key) => GlobeText.GetBaseGameText(key.ToString(), "");

    private static void SetActive(Component c, bool bShown)
    {
        if (c != null)
        {
            c.GameObject.SetActive(bShown);
        }
    }

    private static void SetText(Text t, string value) => CommonExtensions.SetTextValue(t, value);

    // ---- set-up ----

    public void InitPanel()
    {
        // These three are hidden until used: the first two are templates for pooled copies, the
        // third is shown by PlayTransition.
        SetActive(m_spiWordPre, false);
        SetActive(m_imgBkImgPre, false);
        SetActive(m_spiTransition, false);
        foreach (Ithd_Bk bk in m_szBk)
        {
            DrawFromAtlas(bk?.m_spiBk);
        }
        DrawFromAtlas(m_spiHand);
        DrawFromAtlas(m_spiTransition);
        DrawFromAtlas(m_spiWordPre);
        SetGroupAdaptPos();
    }

    /// <summary>The skeletal frames under the object are sprites of the event's atlas.</summary>
    internal static void DrawAllFromAtlas(Component root)
    {
        foreach (SkeletonAnimation spi in root.GameObject.GetComponentsInChildren<SkeletonAnimation>(true))
        {
            DrawFromAtlas(spi);
        }
    }

    // the skeletal frames are sprites of the event's atlas
    private static void DrawFromAtlas(SkeletonAnimation spi)
    {
        if (spi != null)
        {
            // Keeps a source that is already set, so calling this again on a reused pooled burst
            // changes nothing.
            spi.FrameSprites ??= UISpriteAtlas.GetSprite;
        }
    }

    /// <summary>Binds the buttons; the mediator calls it once for the board, so a repeated base notice binds nothing twice.</summary>
    public override void RegisterButtonClick()
    {
        m_btnCloseIthd?.OnClick.AddListener(ClickCloseIthd);
        m_btnOpenAllBk?.OnClick.AddListener(ClickOpenAll);
        m_btnBetAdd?.OnClick.AddListener(ClickBetAdd);
        m_btnBetReduce?.OnClick.AddListener(ClickReduceReduce);
        m_btnRank?.OnClick.AddListener(ClickRank);
        m_btnRule?.OnClick.AddListener(ClickRule);
        SetClickBk();
    }

    public void SetClickBk()
    {
        for (int i = 0; i < IthdPlayerData.SHELL_COUNT; i++)
        {
            Ithd_Bk bk = m_szBk[i];
            if (bk == null)
            {
                continue;
            }
            // Each listener needs its own copy: a captured loop variable would have reached
            // SHELL_COUNT by the time of a click. The button is looked for on the shell first,
            // then on its skeleton.
            int index = i;
            (bk.GetComponent<Button>() ?? bk.m_spiBk?.GetComponent<Button>())?.OnClick.AddListener(() => ClickBk(index));
            // Assigned rather than added, so binding again still leaves one callback per shell.
            bk.m_onShakeEnd = ShakeEnd;
        }
    }

    public void SetGroupAdaptPos()
    {
        Adapt(m_btnCloseIthd?.Transform, NodeScreenAdapter.DIR.LEFT);
        // For the rank button and the key count the parent is moved, so what sits beside them in
        // the group moves too.
        Adapt(m_btnRank?.Transform.Parent, NodeScreenAdapter.DIR.LEFT);
        Adapt(m_textKeyNum?.Transform.Parent, NodeScreenAdapter.DIR.LEFT);
        Adapt(m_btnRule?.Transform, NodeScreenAdapter.DIR.RIGHT);
        Adapt(m_rectTranPayTable, NodeScreenAdapter.DIR.RIGHT);
    }

    private static void Adapt(Transform t, NodeScreenAdapter.DIR dir)
    {
        if (t != null)
        {
            NodeScreenAdapter.SetAdapterInfo(t, dir, ADAPT_PERCENT);
        }
    }

    // ---- entering ----

    public void PlayEnter()
    {
        // Clicks stay off through the entrance and a possible guide; PlayEnterEnd turns them on.
        SetBtnClickState(0, false);
        GameObject.SetActive(true);
        SetActive(m_textRank, false);
        // The lock stands in for the rank until RefreshRankNum finds one.
        SetActive(m_imgRankLock, true);
        ResetUIState();
        PlayEnterAnim();
        Invoke(nameof(Invoke_PlayEnterAnimEnd), ENTER_ANIM_TIME);
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.StopAllEffectSound();
        sound.PlayBackGroundMusic(Ithd_SoundClip.th_main_bgm.ToString());
    }

    /// <summary>
    /// Hides all letters and redraws the key count and bet. Callers light the held letters
    /// afterwards with LightJpWordEd; calling it first would lose them.
    /// </summary>
    public void ResetUIState()
    {
        foreach (Image letter in m_szJpWord)
        {
            SetActive(letter, false);
        }
        SetText(m_textKeyNum, (Me?.m_lKeyNum ?? 0).ToString(CultureInfo.InvariantCulture));
        ChangeBet();
        SetBetBtnState();
    }

    public void PlayEnterAnim()
    {
        m_aniIthd?.Play(Ithd_AnimState.ithd_anim_main_appear.ToString(), 0, 0f);
        BkAppear();
    }

    /// <summary>The shells come in from the middle outwards, one group every 0.07 s.</summary>
    public void BkAppear()
    {
        foreach (Ithd_Bk bk in m_szBk)
        {
            SetActive(bk?.m_spiBk, false);
        }
        // The shells also come in during PlayTransition, so groups still pending from an earlier
        // call are dropped. The suffixes 1 to 3 match the steps scheduled below; a fifth group in
        // AppearSteps would need its own cancel.
        CancelInvoke(nameof(BkAppear) + "1");
        CancelInvoke(nameof(BkAppear) + "2");
        CancelInvoke(nameof(BkAppear) + "3");
        AppearGroup(0);
        for (int step = 1; step < AppearSteps.Length; step++)
        {
            int group = step;
            // Group 0 has already started, so steps 1, 2 and 3 follow at 0.07, 0.14 and 0.21 s.
            // The suffix gives each timer a name that can be cancelled.
            Invoke(nameof(BkAppear) + step.ToString(CultureInfo.InvariantCulture), () => AppearGroup(group), APPEAR_STEP * step);
        }
    }

    private void AppearGroup(int group)
    {
        foreach (int i in AppearSteps[group])
        {
            m_szBk[i]?.PlayBkAppear();
        }
    }

    public void Invoke_PlayEnterAnimEnd()
    {
        LightJpWordEd(true);
        IthdPlayerData me = Me;
        if (me != null)
        {
            for (int i = 0; i < IthdPlayerData.SHELL_COUNT; i++)
            {
                if (me.m_szOpendPos[i] == 1 && m_szBk[i] != null)
                {
                    // Counted before the shake starts, because ShakeEnd takes one off when it
                    // finishes.
                    m_iShaking++;
                    m_szBk[i].PlayBkHuang(i);
                }
            }
        }
        CheckPlayGuide();
    }

    public void LightJpWordEd(bool bPlayBurst)
    {
        int[] held = Me?.m_szOpendJpWord;
        for (int i = 0; i < m_szJpWord.Length; i++)
        {
            // A missing or shorter array counts as "not held", so those letters are hidden.
            bool shown = held != null && i < held.Length && held[i] == 1;
            SetActive(m_szJpWord[i], shown);
            if (shown && bPlayBurst && m_szJpWord[i] != null)
            {
                PlayJpWordBurst(m_szJpWord[i].Transform.Position);
            }
        }
    }

    public void CheckPlayGuide()
    {
        // Without player data the step falls back to -1, the value of a finished guide, and the
        // entrance just ends.
        int step = Me?.ReadIthdGuideState(Table?.m_iId ?? 0) ?? -1;
        if (step == -1)
        {
            PlayEnterEnd();
        }
        else
        {
            Send(Slot_Active_GameDefine.IthdPlayGuide, step);
        }
    }

    /// <summary>
    /// Kind 1 makes the transition call PlayEnterEnd when it completes, so a guided entrance ends
    /// the same way as an unguided one.
    /// </summary>
    public void PlayGuideEnd() => PlayTransition(1);

    public void PlayEnterEnd()
    {
        SetBtnClickState(0, true);
        InitUseKeyip();
        InitRankNum();
        Send(Slot_Active_GameDefine.IthdPlayBull);
    }

    public void InitUseKeyip()
    {
        // State 2 is the one for which CheckActiveState shows the ended text, so no tip invites
        // the player to open shells.
        if (Table?.GetState() == 2)
        {
            return;
        }
        Invoke(nameof(Invoke_FirstRoundTip), ROUND_TIP_DELAY);
        m_iShowUseKeyTip = 1;
    }

    public void InitRankNum()
    {
        int stage = Table?.GetCurStage() ?? 1;
        // With 0 the rank already held is shown at once. With 1 nothing is drawn here, and the
        // repeating check, whose first run has no delay, sends the request.
        if (Me != null && Me.NeedReqRank(stage) == 0)
        {
            RefreshRankNum();
        }
        // PlayEnterEnd can run again on a later entry; cancelling first keeps a single repeating
        // check.
        CancelInvoke(nameof(Invoke_CheckRankReq));
        InvokeRepeating(nameof(Invoke_CheckRankReq), 0f, RANK_CHECK_EVERY);
    }

    public void Invoke_CheckRankReq()
    {
        // Read again on each run, as the stage may have changed in the 120 s since the last one.
        int stage = Table?.GetCurStage() ?? 1;
        if (Me != null && Me.NeedReqRank(stage) == 1)
        {
            Slot_Active_HttpSendMsg.SendRankDataReq(stage);
        }
    }

    // ---- transitions ----

    public void PlayTransition(int iCallBackType)
    {
        // iCallBackType 1 follows the guide and ends the entrance on completion; 2 follows a
        // settlement and resets the board at the "bg" event. Any other value just plays the
        // animation and brings the shells in.
        if (m_spiTransition == null)
        {
            return;
        }
        SetActive(m_spiTransition, true);
        m_spiTransition.AnimationState.ClearTracks();
        TrackEntry entry = m_spiTransition.AnimationState.SetAnimation(0, ANIMATION, false);
        PlaySound(Ithd_SoundClip.th_scene_switch);
        entry.Event += (_, e) =>
        {
            if (e.Name != BG_EVENT)
            {
                return;
            }
            // Done at the event, not on completion, so the shells are replaced while the
            // transition is still on screen.
            BkAppear();
            if (iCallBackType == 2)
            {
                // Buttons come back 0.3 s after the event, independent of when the animation
                // completes.
                Invoke(nameof(Invoke_AfterSettleAllowClickBtn), AFTER_SETTLE_DELAY);
                TransitionSettlementCallBack();
            }
        };
        entry.Complete += _ =>
        {
            SetActive(m_spiTransition, false);
            if (iCallBackType == 1)
            {
                PlayEnterEnd();
            }
        };
    }

    public void TransitionSettlementCallBack()
    {
        // Old images and bursts go first, then the letters are cleared, and last the ones still
        // held are lit, without bursts because they are not new.
        ReturnPooled();
        ResetUIState();
        LightJpWordEd(false);
    }

    public void Invoke_AfterSettleAllowClickBtn()
    {
        SetBtnClickState(1, true);
        Invoke(nameof(Invoke_NextRoundTip), ROUND_TIP_DELAY);
        m_iShowUseKeyTip = 1;
    }

    // ---- opening ----

    public bool CheckActiveState()
    {
        IthdTableData table = Table;
        if (table == null)
        {
            return false;
        }
        if (table.GetState() == 2)
        {
            Send(Slot_Active_GameDefine.IthdPlayMsgTip, Text(Ithd_GameText.IthdEnd));
            return false;
        }
        int stage = table.GetCurStage();
        // When the current stage is in state 2, the tip names the start of the next one: in stage
        // 1 it shows the local start time of stage 2.
        if (table.GetStageState(stage) == 2)
        {
            string start = table.GetStageLocalDt(stage + 1, true).ToString(STAGE_TIME_FORMAT, CultureInfo.InvariantCulture);
            Send(Slot_Active_GameDefine.IthdPlayMsgTip, Text(Ithd_GameText.IthdStayTuned).Replace("{0}", start, StringComparison.Ordinal));
            return false;
        }
        return true;
    }

    public bool IsLackKey()
    {
        IthdPlayerData me = Me;
        if (me == null)
        {
            return true;
        }
        // Once the round's request is out, the balance no longer counts. With a bet of 1 and no
        // keys left, the remaining shells of that round can still be opened, while a new round is
        // refused.
        return me.m_iOpenReqEd != 1 && me.m_lKeyNum < me.m_iBetKeyNum;
    }

    public void PlayLcakKeyTip() => Send(Slot_Active_GameDefine.IthdPlayMsgTip, Text(Ithd_GameText.IthdNeedKey));

    public void ClickBk(int iBkIndex)
    {
        IthdPlayerData me = Me;
        if (me == null || iBkIndex < 0 || iBkIndex >= IthdPlayerData.SHELL_COUNT || me.m_szClicked[iBkIndex] == 1)
        {
            return;
        }
        // Played before the checks, so a click that is then refused with a tip is still heard.
        PlaySound(Ithd_SoundClip.th_box_open);
        if (!CheckActiveState())
        {
            return;
        }
        // At a bet of 2 or more shells are not opened singly; the click shows the hand and sends
        // nothing.
        if (me.m_iBetKeyNum >= 2)
        {
            ShowHand();
            return;
        }
        if (IsLackKey())
        {
            PlayLcakKeyTip();
            return;
        }
        // The first shell of a round sends the request; later ones find the flag at 1 and just
        // start their shake.
        if (me.m_iOpenReqEd != 1)
        {
            Slot_Active_GameSendMsg.SendOpenBkReq(iBkIndex);
            SetBetBtnState();
        }
        ClickShell(iBkIndex);
        StopRoundTip();
    }

    private void ClickShell(int i)
    {
        if (m_szBk[i] == null)
        {
            return;
        }
        // Raised before the shell starts, to pair with the ShakeEnd that lowers it. A missing
        // shell returned above, so it is not counted.
        m_iShaking++;
        m_szBk[i].ClickBk(i);
    }

    public void ClickOpenAll()
    {
        PlaySound(Ithd_SoundClip.th_box_openall);
        IthdPlayerData me = Me;
        if (me == null || !CheckActiveState())
        {
            return;
        }
        if (IsLackKey())
        {
            PlayLcakKeyTip();
            return;
        }
        if (me.m_iOpenReqEd != 1)
        {
            // A bet of 1 sends position 0 here and leaves the closing -1 to OpenBkEnd after the
            // twelfth shell. Other bets send -1 at once, so the settlement is armed and checked
            // after half a second.
            if (me.m_iBetKeyNum == 1)
            {
                Slot_Active_GameSendMsg.SendOpenBkReq(0);
                SetBetBtnState();
            }
            else
            {
                Slot_Active_GameSendMsg.SendOpenBkReq(-1);
                SetBetBtnState();
                m_bSettleDue = true;
                Invoke(nameof(Invoke_OpenAllMoreEnd), OPEN_ALL_CHECK);
            }
        }
        for (int i = 0; i < IthdPlayerData.SHELL_COUNT; i++)
        {
            // Shells opened singly earlier in the round are skipped, so they do not shake or count
            // twice.
            if (me.m_szClicked[i] != 1)
            {
                ClickShell(i);
            }
        }
        StopRoundTip();
        SetBtnClickState(1, false);
    }

    /// <summary>Half a second after an all-at-once opening: the settlement starts when the reply is in.</summary>
    public void Invoke_OpenAllMoreEnd()
    {
        // The flag may already be down if OpenBkNotice left the settlement to the mediator. If the
        // reply is not in yet, the flag stays up for ShakeEnd or OpenBkNotice.
        if (m_bSettleDue && Me?.m_iOpenNoticeEd == 1)
        {
            StartSettlement();
        }
    }

    private void StartSettlement()
    {
        // Lowered before the message goes out, so a later ShakeEnd cannot start the settlement
        // again.
        m_bSettleDue = false;
        Send(Slot_Active_GameDefine.IthdPlaySettlement);
    }

    // A shell's first shake has ended. An all-at-once reply that came after the half-second check while the shakes
    // still ran found no shell waiting, so no one started its settlement: the last shake starts it.
    private void ShakeEnd(int iBkIndex)
    {
        // Held at zero so an unmatched callback cannot push the count negative and keep the test
        // below from seeing 0.
        m_iShaking = Math.Max(0, m_iShaking - 1);
        // While the half-second check is still pending, the decision is left to it; otherwise both
        // could act on the same round.
        if (m_bSettleDue && m_iShaking == 0 && !IsInvoking(nameof(Invoke_OpenAllMoreEnd)) && Me?.m_iOpenNoticeEd == 1)
        {
            StartSettlement();
        }
    }

    public void OpenBkNotice()
    {
        IthdPlayerData me = Me;
        if (me == null)
        {
            return;
        }
        SetText(m_textKeyNum, me.m_lKeyNum.ToString(CultureInfo.InvariantCulture));
        // Goes through the shells listed as waiting for this reply. Game state 1 ends their shake
        // with PlayBkHuangEnd, state 3 opens them with PlayBkOpen, and other states leave them
        // alone.
        foreach (int i in me.m_listOpen)
        {
            if (i < 0 || i >= m_szBk.Length || m_szBk[i] == null)
            {
                continue;
            }
            if (me.m_iGameState == 1)
            {
                m_szBk[i].PlayBkHuangEnd(i);
            }
            else if (me.m_iGameState == 3)
            {
                m_szBk[i].PlayBkOpen(i);
            }
        }
        // with shells waiting, the mediator starts a merged round's settlement on this reply itself
        if (m_bSettleDue && me.m_iGameState == 3 && me.m_listOpen.Count > 0)
        {
            m_bSettleDue = false;
            CancelInvoke(nameof(Invoke_OpenAllMoreEnd));
        }
    }

    public void PlayBkImgAppear(int iBkIndex)
    {
        IthdPlayerData me = Me;
        if (me?.m_szGameResult == null || iBkIndex < 0 || iBkIndex >= m_szBk.Length || m_szBk[iBkIndex] == null || m_imgBkImgPre == null)
        {
            return;
        }
        Ithd_BkImg img = GameObjectPoolContain.GetInstance().CreatePoolObject<Ithd_BkImg>(m_imgBkImgPre.GameObject, m_szBk[iBkIndex].Transform.Position, null, false);
        if (img == null)
        {
            return;
        }
        // Stored on the shell before the animation starts, because PlayBkImgAppearEnd gets it back
        // through GetBkImg to make it fly.
        m_szBk[iBkIndex].NoteBkImg(img);
        img.PlayBkImgAppear(iBkIndex, me.m_szGameResult[iBkIndex]);
    }

    public void PlayBkImgAppearEnd(int iBkIndex)
    {
        int id = SymbolAt(iBkIndex);
        // Ids below FIRST_LETTER are not letters: nothing flies, and the shell is finished here.
        if (id < IthdPlayerData.FIRST_LETTER)
        {
            OpenBkEnd();
            return;
        }
        // An id of FIRST_LETTER + 2 gives 2, the third slot of m_szJpWord.
        int letter = id - IthdPlayerData.FIRST_LETTER;
        Ithd_BkImg img = m_szBk[iBkIndex]?.GetBkImg();
        if (img == null || letter >= m_szJpWord.Length || m_szJpWord[letter] == null)
        {
            // The shell is counted even when there is nothing to fly or nowhere to fly to;
            // skipping it would keep the round from reaching its full count.
            OpenBkEnd();
            return;
        }
        img.PlayImgFly(iBkIndex, m_szJpWord[letter].Transform.Position);
    }

    public void PlayBkImgFlyEnd(int iBkIndex)
    {
        int letter = SymbolAt(iBkIndex) - IthdPlayerData.FIRST_LETTER;
        if (letter >= 0 && letter < m_szJpWord.Length && m_szJpWord[letter] != null)
        {
            // The letter is lit on arrival, so the board shows it when the flying image gets
            // there.
            SetActive(m_szJpWord[letter], true);
            PlayJpWordBurst(m_szJpWord[letter].Transform.Position);
        }
        OpenBkEnd();
    }

    private static int SymbolAt(int iBkIndex)
    {
        int[] result = Me?.m_szGameResult;
        // Gives 0 when there is no result or the position is outside it, so callers need no checks
        // of their own.
        return result != null && iBkIndex >= 0 && iBkIndex < result.Length ? result[iBkIndex] : 0;
    }

    public void OpenBkEnd()
    {
        IthdPlayerData me = Me;
        if (me == null)
        {
            return;
        }
        me.m_iOpendNum += 1;
        // Tests for equality, so the closing request goes out on the twelfth shell and not again
        // if the count rises further. The count is kept in the player data, not reset here.
        if (me.m_iOpendNum == IthdPlayerData.SHELL_COUNT)
        {
            Slot_Active_GameSendMsg.SendOpenBkReq(-1);
            SetBtnClickState(1, false);
        }
    }

    /// <summary>Sends the end of the round; nothing schedules it, the close button cancels it.</summary>
    public void Invoke_OpenBkEnd()
    {
        Slot_Active_GameSendMsg.SendOpenBkReq(-1);
        SetBtnClickState(1, false);
    }

    public void PlayJpWordBurst(Vector3 position)
    {
        PlaySound(Ithd_SoundClip.th_letter_show);
        if (m_spiWordPre == null)
        {
            return;
        }
        SkeletonGraphic burst = GameObjectPoolContain.GetInstance().CreatePoolObject<SkeletonGraphic>(m_spiWordPre.GameObject, position, null, false);
        if (burst == null)
        {
            return;
        }
        DrawFromAtlas(burst);
        // The burst hides itself when its animation completes; ReturnPooled deals with those cut
        // short.
        burst.AnimationState.SetAnimation(0, ANIMATION, false).Complete += _ => burst.GameObject.SetActive(false);
    }

    // ---- tips and hand ----

    public void Invoke_FirstRoundTip() => ShowRoundTip(Ithd_GameText.IthdOpenAll);

    public void Invoke_NextRoundTip() => ShowRoundTip(Ithd_GameText.IthdOpenAgain);

    private void ShowRoundTip(Ithd_GameText key)
    {
        // From here the tip counts as shown, not pending, so StopRoundTip has to find it by the
        // bubble's active state.
        m_iShowUseKeyTip = 0;
        if (m_textUseKeyTip == null)
        {
            return;
        }
        m_textUseKeyTip.Value = Text(key);
        m_textUseKeyTip.Transform.Parent?.GameObject.SetActive(true);
    }

    public void StopRoundTip()
    {
        if (m_iShowUseKeyTip == 1)
        {
            CancelInvoke(nameof(Invoke_FirstRoundTip));
            CancelInvoke(nameof(Invoke_NextRoundTip));
            m_iShowUseKeyTip = 0;
        }
        // Checked apart from the flag, which is already 0 once the bubble is visible. The bubble
        // is the text's parent, so the frame goes with the text.
        SceneObject bubble = m_textUseKeyTip?.Transform.Parent?.GameObject;
        if (bubble != null && bubble.ActiveSelf)
        {
            bubble.SetActive(false);
        }
    }

    public void ShowHand()
    {
        // Further clicks while the hand is up do not restart its 3.5 s.
        if (m_spiHand == null || m_spiHand.GameObject.ActiveSelf)
        {
            return;
        }
        m_spiHand.GameObject.SetActive(true);
        m_spiHand.AnimationState.SetAnimation(0, ANIMATION, true);
        Invoke(nameof(StopShowHand), HAND_TIME);
    }

    public void StopShowHand()
    {
        // Also called early by closing; dropping the timer keeps it from cutting short a hand
        // shown later.
        CancelInvoke(nameof(StopShowHand));
        SetActive(m_spiHand, false);
    }

    // ---- gear, rank, rules ----

    public void ClickBetAdd()
    {
        PlaySound(Ithd_SoundClip.th_btn_comm);
        // The panel sends the direction, 1 up or -1 down, and does not touch the bet itself;
        // ChangeBet draws the result.
        Send(Slot_Active_GameDefine.IthdChangeBet, 1);
    }

    public void ClickReduceReduce()
    {
        PlaySound(Ithd_SoundClip.th_btn_comm);
        Send(Slot_Active_GameDefine.IthdChangeBet, -1);
    }

    public void ChangeBet()
    {
        string cost = (Me?.m_iBetKeyNum ?? 0).ToString(CultureInfo.InvariantCulture);
        SetText(m_textBetNum, cost);
        SetText(m_textBetNumKey, "*" + cost);
    }

    public void SetBetBtnState()
    {
        // Without player data the comparison is null != 0, which is true, so the buttons stay
        // enabled.
        bool allowed = Me?.m_iAllowChangeBet != 0;
        if (m_btnBetAdd != null)
        {
            m_btnBetAdd.Interactable = allowed;
        }
        if (m_btnBetReduce != null)
        {
            m_btnBetReduce.Interactable = allowed;
        }
    }

    public void RefreshRankNum()
    {
        int rank = Me?.Stage(Table?.GetCurStage() ?? 1).m_iMyRankNum ?? 0;
        // Rank 0, also the result without player data, means there is none to show, so the lock is
        // drawn.
        if (rank == 0)
        {
            SetActive(m_textRank, false);
            SetActive(m_imgRankLock, true);
            return;
        }
        // 1000 is written as it is, 1001 as "1000+".
        SetText(m_textRank, RankText(rank));
        SetActive(m_textRank, true);
        SetActive(m_imgRankLock, false);
    }

    /// <summary>The rank on the board: "1000+" above 1000.</summary>
    public static string RankText(int iRank) => iRank > RANK_SHOWN_MAX ? RANK_SHOWN_MAX.ToString(CultureInfo.InvariantCulture) + "+" : iRank.ToString(CultureInfo.InvariantCulture);

    public void ClickRank()
    {
        PlaySound(Ithd_SoundClip.th_btn_rank);
        Send(Slot_Active_GameDefine.IthdOpenRankPanel);
    }

    public void ClickRule()
    {
        PlaySound(Ithd_SoundClip.th_btn_comm);
        Send(Slot_Active_GameDefine.IthdOpenRulePanel, 0);
    }

    /// <summary>
    /// Switches the close, open-all and rank buttons together with the shells; the bet and rule
    /// buttons keep their own state.
    /// </summary>
    public void SetBtnClickState(int iType, bool bState)
    {
        foreach (Button b in new[] { m_btnCloseIthd, m_btnOpenAllBk, m_btnRank })
        {
            if (b != null)
            {
                b.Interactable = bState;
            }
        }
        foreach (Ithd_Bk bk in m_szBk)
        {
            bk?.SetSpiAllowClick(bState);
        }
    }

    // ---- closing ----

    public void ClickCloseIthd()
    {
        // Timers are stopped before the exit message, so a pending check or entrance step does not
        // run on a closed board.
        CancelInvoke(nameof(Invoke_CheckRankReq));
        CancelInvoke(nameof(Invoke_OpenAllMoreEnd));
        CancelInvoke(nameof(Invoke_OpenBkEnd));
        CancelInvoke(nameof(Invoke_PlayEnterAnimEnd));
        // Lowered so that a shake ending after the close does not start a settlement.
        m_bSettleDue = false;
        StopRoundTip();
        StopShowHand();
        ReturnPooled();
        Send(Slot_Active_GameDefine.ExitWaBao);
    }

    // the symbol images and letter bursts go back to their pools, hidden
    private void ReturnPooled()
    {
        GameObjectPoolContain pool = GameObjectPoolContain.GetInstance();
        foreach (Component pre in new Component[] { m_imgBkImgPre, m_spiWordPre })
        {
            // The two pools hold different types, so the lists are read as plain IList; a template
            // that is missing or has no list is skipped.
            if (pre == null || pool.GetList(pre.GameObject) is not System.Collections.IList list)
            {
                continue;
            }
            foreach (object member in list)
            {
                // Pooled members can have been destroyed while the list still holds them, so each
                // is tested first.
                if (member is Component c && EngineObject.IsAlive(c))
                {
                    // Tweens on the component and on its transform are stopped separately, before
                    // hiding, so that neither goes on moving or fading a reused object.
                    c.TweenKill();
                    c.Transform.TweenKill();
                    c.GameObject.SetActive(false);
                }
            }
        }
        foreach (Ithd_Bk bk in m_szBk)
        {
            // Shells let go of their images too; otherwise GetBkImg could hand the next round one
            // that is back in the pool.
            bk?.NoteBkImg(null);
        }
    }
}
