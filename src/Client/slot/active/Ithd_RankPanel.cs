/*
 * Shows the ranking of one event stage on a panel, together with the row class that draws a single
 * player. ShowUI opens the current stage through ClickYq, which stores m_iShowStage, clears the
 * old view and then either requests the ranking or draws it with ShowInfo. RankNotice draws the
 * same way when it is called for the stage on show. ShowInfo fills the own row first and the list
 * after it, because the list looks at whether the own row is visible; scrolling to the end adds
 * further rows from m_iShowCount onward. The rows come from a pool, so the row class resets its
 * badge, bubble and colours whenever it is filled.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// The event's ranking, one stage at a time: rows made five at a time as the list is scrolled to its end, the
/// player's own row apart, the jackpot pool, the rank within reach, and the stage's end or a tip.
/// </summary>
public class Ithd_RankPanel : BasePanel, IIthdRankPanel
{
    /// <summary>
    /// Shared by the fade sequence and the Kill in ResetUIState; both must use the same id, or an
    /// old fade would go on over the new rows.
    /// </summary>
    public const string ANI_ID = "RankAni";
    /// <summary>
    /// Used twice: as the number of rows made per load and as the limit on the rows that fade in.
    /// </summary>
    public const int BATCH = 5;
    /// <summary>
    /// Rows are placed by code at multiples of this step below the template, so it has to follow
    /// the height of the row art.
    /// </summary>
    public const float ROW_HEIGHT = 82f;

    public Button m_btnClose;
    public Button m_btnRule;
    public Button m_btnYq1;
    public Button m_btnYq2;
    public Button m_btnYq3;
    public SceneObject[] m_szYq = new SceneObject[3];
    public Slot_Base_ScrollRect m_scrollRect;
    public Ithd_RankItem m_rankItemPre;
    public Ithd_RankItem m_rankItemMe;
    public Ithd_RankItem m_emptyRank;
    public Text m_textJpReward;
    public Text m_textNo;
    public Text m_textTip;
    public Text m_textClock;
    public Text m_textRankWill;
    public SkeletonGraphic m_spiUp;
    public SkeletonGraphic m_spiDown;
    /// <summary>
    /// Rows made so far, which is also the list index of the next row. It goes back to 0 in
    /// ResetUIState before a stage is redrawn.
    /// </summary>
    public int m_iShowCount;
    /// <summary>
    /// The table's own ranking list for the stage drawn last, kept so that scrolling can go on with
    /// the next batch.
    /// </summary>
    public List<RankData> m_listRankData;
    /// <summary>
    /// Rows that carry the rank-1 badge; DragScrollView closes their bubbles. ShowInfo empties it,
    /// since a pooled row may come back under another rank.
    /// </summary>
    public List<Ithd_RankItem> m_listRankDataShowExtra = new();

    /// <summary>
    /// The stage on show. The drawing methods read it instead of taking a parameter, so it must be
    /// set before ShowInfo runs, as ClickYq does.
    /// </summary>
    public int m_iShowStage { get; set; } = 1;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static IthdPlayerData Me => m_playerNode?.m_ithdData;

    private static IthdTableData Table => m_table?.m_ithdData;

    private static void Click() => SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(Ithd_SoundClip.th_btn_comm.ToString());

    internal static string Text(string key) => GlobeText.GetBaseGameText(key, "");

    /// <summary>
    /// Switches the text's parent, so that whatever sits beside the text under that parent appears
    /// and disappears with it.
    /// </summary>
    private static void ShowParent(Component c, bool bShown) => c?.Transform.Parent?.GameObject.SetActive(bShown);

    public void InitPanel()
    {
        m_textTip?.GameObject.SetActive(false);
        m_rankItemMe?.GameObject.SetActive(false);
        // The template stays hidden and is used just for copying and as the origin of the row
        // positions.
        m_rankItemPre?.GameObject.SetActive(false);
        ShowParent(m_textClock, false);
        ShowParent(m_textRankWill, false);
        if (m_btnRule != null)
        {
            NodeScreenAdapter.SetAdapterInfo(m_btnRule.Transform, NodeScreenAdapter.DIR.RIGHT, 0.1f);
        }
    }

    /// <summary>Binds the buttons and the scroll view; the mediator calls it once.</summary>
    public override void RegisterButtonClick()
    {
        Ithd_MainPanel.DrawAllFromAtlas(this);
        m_btnClose?.OnClick.AddListener(ClickClose);
        m_btnYq1?.OnClick.AddListener(() => ClickYq(1));
        m_btnYq2?.OnClick.AddListener(() => ClickYq(2));
        m_btnYq3?.OnClick.AddListener(() => ClickYq(3));
        m_btnRule?.OnClick.AddListener(ClickRulePanel);
        m_scrollRect?.OnValueChanged.AddListener(DragScrollView);
    }

    /// <summary>
    /// Opens on the current stage, or on stage 1 while there is no table data. Going through
    /// ClickYq means the click sound plays on opening too.
    /// </summary>
    public void ShowUI()
    {
        GameObject.SetActive(true);
        PlayPair(m_spiUp, "cx_up", "loop_up");
        PlayPair(m_spiDown, "cx_down", "loop_down");
        ClickYq(Table?.GetCurStage() ?? 1);
    }

    /// <summary>
    /// Plays the intro once and queues the loop on the same track; with a delay of 0 the loop
    /// begins when the intro ends.
    /// </summary>
    private static void PlayPair(SkeletonAnimation spi, string first, string loop)
    {
        if (spi != null)
        {
            spi.AnimationState.SetAnimation(0, first, false);
            spi.AnimationState.AddAnimation(0, loop, true, 0f);
        }
    }

    /// <summary>
    /// Selects a stage. A stage in state 0 gives a message and leaves the present view and
    /// m_iShowStage as they are; another stage is cleared at once, then requested or drawn from
    /// data already held.
    /// </summary>
    public void ClickYq(int iStage)
    {
        Click();
        IthdTableData table = Table;
        IthdPlayerData me = Me;
        if (table == null || me == null)
        {
            return;
        }
        if (table.GetStageState(iStage) == 0)
        {
            RankStayTuned(iStage);
            return;
        }
        // Stored before the request goes out, because RankNotice compares against it when the
        // answer arrives.
        m_iShowStage = iStage;
        ResetUIState();
        // While a request is pending, the list stays empty after the reset, and RankNotice fills
        // it later.
        if (me.NeedReqRank(iStage) == 1)
        {
            Slot_Active_HttpSendMsg.SendRankDataReq(iStage);
        }
        else if (me.Stage(iStage).m_iRankNoticeEd == 1)
        {
            ShowInfo(iStage);
        }
    }

    /// <summary>
    /// A notice for another stage is ignored: if the player has moved from stage 1 to 2 meanwhile,
    /// the late notice for 1 must not replace the view of 2.
    /// </summary>
    public void RankNotice(int iStage)
    {
        if (iStage == m_iShowStage)
        {
            ShowInfo(iStage);
        }
    }

    /// <summary>
    /// Puts the stage's local start time into the message. Table is read without a null check here,
    /// so callers must have checked it first, as ClickYq does.
    /// </summary>
    public void RankStayTuned(int iStage)
    {
        string start = Table.GetStageLocalDt(iStage, true).ToString(Ithd_MainPanel.STAGE_TIME_FORMAT, CultureInfo.InvariantCulture);
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayMsgTip, Text(Ithd_GameText.IthdStayTuned.ToString()).Replace("{0}", start, StringComparison.Ordinal));
    }

    /// <summary>
    /// Brings the list back to empty: counter at 0, tabs unmarked, fade stopped, content at the top
    /// and rows handed back to the pool. Both ClickYq and ShowInfo call it, so it has to stand
    /// being run twice in a row.
    /// </summary>
    public void ResetUIState()
    {
        m_iShowCount = 0;
        foreach (SceneObject yq in m_szYq)
        {
            yq?.SetActive(false);
        }
        // Stopped before the rows go back to the pool, so the fade does not keep changing rows
        // that are no longer on show.
        Tweens.Kill(ANI_ID);
        if (m_scrollRect != null)
        {
            // Without this, the momentum of the last swipe would carry the new list away from its
            // top.
            m_scrollRect.Velocity = Vector2.Zero;
            if (m_scrollRect.Content != null)
            {
                m_scrollRect.Content.AnchoredPosition = Vector2.Zero;
            }
        }
        if (m_rankItemPre != null)
        {
            GameObjectPoolContain.GetInstance().ClearList(m_rankItemPre.GameObject);
        }
        m_emptyRank?.GameObject.SetActive(false);
    }

    /// <summary>Draws the stage from its first row: a reply for the stage on show redraws rather than appends.</summary>
    public void ShowInfo(int iStage)
    {
        IthdTableData table = Table;
        IthdPlayerData me = Me;
        if (table == null || me == null)
        {
            return;
        }
        ResetUIState();
        m_listRankDataShowExtra.Clear();
        if (iStage >= 1 && iStage <= 3)
        {
            // Stages count from 1 and the array from 0, hence the shift: stage 3 marks m_szYq[2].
            m_szYq[iStage - 1]?.SetActive(true);
        }
        int no = me.Stage(iStage).m_iMyNo;
        if (m_textNo != null)
        {
            // Padded to four digits, so 37 reads "0037"; a longer number is not cut. With no
            // number yet (0) it reads "0001".
            m_textNo.Value = (no == 0 ? 1 : no).ToString(CultureInfo.InvariantCulture).PadLeft(4, '0');
        }
        if (m_textJpReward != null)
        {
            m_textJpReward.Value = Tools.GetMonyString(table.Stage(iStage).lJPScore, 1, false);
        }
        // Must come before CreateRankItem, which adds the empty end row when the own row is
        // visible.
        SetRankingMe();
        m_listRankData = table.Stage(iStage).listRanking;
        CreateRankItem(m_listRankData);
        RankGradualEntry();
        SetTipInfo();
    }

    /// <summary>
    /// Builds the own row from the player's stage data instead of searching the ranking list, so it
    /// can be shown even if the player is not in that list. A number of 0 means there is nothing to
    /// show, and the row is hidden.
    /// </summary>
    public void SetRankingMe()
    {
        IthdPlayerData me = Me;
        IthdPlayerStageData mine = me.Stage(m_iShowStage);
        if (mine.m_iMyNo == 0)
        {
            m_rankItemMe?.GameObject.SetActive(false);
            return;
        }
        Slot_Active_PlayerNode player = m_playerNode;
        var data = new RankData
        {
            m_iUserId = player.iUserID,
            m_iShowId = player.iShowID,
            m_lPoint = mine.m_lMyPoint,
            m_iRankNum = mine.m_iMyRankNum,
            m_lReward = Table.Stage(m_iShowStage).GetReward(mine.m_iMyRankNum),
            m_strName = player.szNickName,
        };
        if (m_rankItemMe != null)
        {
            m_rankItemMe.GameObject.SetActive(true);
            m_rankItemMe.SetInfo(data);
            m_rankItemMe.SetTextExtra(Table.Stage(m_iShowStage), data.m_iRankNum);
        }
        MyRankWill();
    }

    /// <summary>
    /// Makes the next batch of rows, starting at m_iShowCount. For a list of 12 the calls make rows
    /// 0 to 4, 5 to 9, then 10 and 11; a further call finds nothing left and does nothing.
    /// </summary>
    public void CreateRankItem(List<RankData> list)
    {
        if (list == null || m_rankItemPre == null)
        {
            return;
        }
        IthdTableStageData stage = Table.Stage(m_iShowStage);
        SceneObject pre = m_rankItemPre.GameObject;
        // Fixed before the loop, because m_iShowCount grows inside it and would otherwise push the
        // limit along.
        int end = m_iShowCount + BATCH;
        for (int j = m_iShowCount; j < list.Count && j < end; j++)
        {
            Ithd_RankItem row = GameObjectPoolContain.GetInstance().CreatePoolObject<Ithd_RankItem>(pre, pre.Transform.Position, null, false);
            if (row == null)
            {
                // m_iShowCount has not moved for this row yet, so the next call tries again at the
                // same index.
                return;
            }
            row.Name = j.ToString(CultureInfo.InvariantCulture);
            row.GameObject.Name = row.Name;
            row.Transform.SetParent(pre.Transform.Parent, false);
            // Row j lies j steps below the template: row 0 on its position, row 7 at 7 * 82 = 574
            // under it.
            row.Transform.LocalPosition = pre.Transform.LocalPosition - new Vector3(0, ROW_HEIGHT * j, 0);
            row.Transform.SetAsLastSibling();
            row.SetInfo(list[j]);
            if (row.SetTextExtra(stage, list[j].m_iRankNum))
            {
                m_listRankDataShowExtra.Add(row);
            }
            m_iShowCount++;
            // True at the last row of a list of five or more while the own row is visible. The
            // empty row then extends the list by one step, leaving room under the last entry.
            if (m_iShowCount == list.Count && m_iShowCount > 4 && m_rankItemMe != null && m_rankItemMe.GameObject.ActiveSelf)
            {
                AddEmptyRank();
            }
        }
    }

    /// <summary>
    /// Makes the filler row once and reuses it afterwards. With 12 rows it sits at 12 * 82 = 984
    /// below the template, just after row 11. It needs m_rankItemPre, which CreateRankItem has
    /// checked.
    /// </summary>
    public void AddEmptyRank()
    {
        SceneObject pre = m_rankItemPre.GameObject;
        if (m_emptyRank == null)
        {
            SceneObject copy = Instantiate(pre, pre.Transform.Parent);
            copy.Name = "EmptyRank";
            m_emptyRank = copy.GetComponent<Ithd_RankItem>();
        }
        m_emptyRank.Transform.SetAsLastSibling();
        m_emptyRank.Transform.LocalPosition = pre.Transform.LocalPosition - new Vector3(0, ROW_HEIGHT * m_iShowCount, 0);
        m_emptyRank.SetInfoNull();
        m_emptyRank.GameObject.SetActive(true);
    }

    public void RankGradualEntry()
    {
        if (m_rankItemPre == null || GameObjectPoolContain.GetInstance().GetList(m_rankItemPre.GameObject) is not List<Ithd_RankItem> pool)
        {
            return;
        }
        FadeRowsIn(pool);
    }

    /// <summary>The first five shown rows fade in one after the other, 0.1 s apart.</summary>
    public static void FadeRowsIn(List<Ithd_RankItem> pool)
    {
        // The rows start at 0, 0.1, 0.2, 0.3 and 0.4 s and take 0.2 s each, so five rows are done
        // after 0.6 s.
        Sequence seq = Tweens.Sequence().SetId(ANI_ID);
        int k = 0;
        foreach (Ithd_RankItem row in pool)
        {
            if (k >= BATCH)
            {
                break;
            }
            if (row == null || !row.GameObject.ActiveSelf)
            {
                // A hidden row does not raise k, so it leaves no gap in the timing and does not
                // use up one of the five places.
                continue;
            }
            // A pooled row may have received its CanvasGroup in an earlier fade, so one is added
            // just when none is found.
            CanvasGroup group = row.GetComponent<CanvasGroup>() ?? row.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            seq.Insert(0.1f * k, group.TweenFade(1f, 0.2f));
            k++;
        }
    }

    /// <summary>
    /// Runs on scroll changes: it closes open bubbles, then loads the next batch once the list is
    /// at its end.
    /// </summary>
    public void DragScrollView(Vector2 position)
    {
        foreach (Ithd_RankItem row in m_listRankDataShowExtra)
        {
            row.PauseBubble();
        }
        if (m_scrollRect?.Content == null)
        {
            return;
        }
        // Needs both a content position more than 5 units away from m_fPosY and a scroll position
        // at the bottom, where the normalized value is 0 or below.
        if (Math.Abs(m_scrollRect.Content.AnchoredPosition.Y - m_scrollRect.m_fPosY) > 5f && m_scrollRect.VerticalNormalizedPosition <= 0f)
        {
            CreateRankItem(m_listRankData);
        }
    }

    /// <summary>
    /// Chooses the clock or the tip. State 1 with an own number shows the stage's end time; state 1
    /// without one shows a hint that depends on the user type; state 2 shows the ended text, with
    /// or without a number.
    /// </summary>
    public void SetTipInfo()
    {
        m_textTip?.GameObject.SetActive(false);
        ShowParent(m_textClock, false);
        int state = Table.GetStageState(m_iShowStage);
        bool hasNo = Me.Stage(m_iShowStage).m_iMyNo != 0;
        if (state == 1 && hasNo)
        {
            if (m_textClock != null)
            {
                m_textClock.Value = Table.GetStageLocalDt(m_iShowStage, false).ToString(Ithd_MainPanel.STAGE_TIME_FORMAT, CultureInfo.InvariantCulture);
            }
            ShowParent(m_textClock, true);
        }
        else if (state == 1 || state == 2)
        {
            // A missing player node gives null, which is not equal to 0, so it takes the same text
            // as a user type other than 0.
            string key = state == 2 ? Ithd_GameText.IthdRankEnd.ToString() : m_playerNode?.GetUserType() != 0 ? Ithd_GameText.IthdNoTipFB.ToString() : Ithd_GameText.IthdFB.ToString();
            if (m_textTip != null)
            {
                m_textTip.Value = Text(key);
                m_textTip.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Shows the rank that the own points reach in the list. It takes the first entry with no more
    /// points than the player's own, which relies on the list running from high to low: with 500
    /// points against 900, 500 and 300, the second entry is taken.
    /// </summary>
    public void MyRankWill()
    {
        IthdPlayerStageData mine = Me.Stage(m_iShowStage);
        RankData first = Table.Stage(m_iShowStage).listRanking.FirstOrDefault(r => r.m_lPoint <= mine.m_lMyPoint);
        // No entry within reach, an entry without a rank, or a rank the player already holds:
        // there is nothing to announce.
        if (first == null || first.m_iRankNum == 0 || first.m_iRankNum == mine.m_iMyRankNum)
        {
            ShowParent(m_textRankWill, false);
            return;
        }
        if (m_textRankWill != null)
        {
            m_textRankWill.Value = Text(Ithd_GameText.IthdNextRank.ToString()).Replace("{0}", first.m_iRankNum > 1000 ? "1000+" : first.m_iRankNum.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        ShowParent(m_textRankWill, true);
    }

    public void ClickClose()
    {
        Click();
        GameObject.SetActive(false);
    }

    public void ClickRulePanel()
    {
        Click();
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdOpenRulePanel, 2);
    }
}

/// <summary>One ranking row: avatar, name, points, reward, rank or medal, and the rank-1 extra-win badge.</summary>
public class Ithd_RankItem : Component
{
    /// <summary>
    /// Widest name, in the text's own units, before SetTextNameSize begins to shorten it.
    /// </summary>
    public const float NAME_WIDTH = 165f;

    public UIUserIcon m_tx;
    public Text m_textName;
    public Text m_textReward;
    public Text m_textRanking;
    public Image m_imgWordRanking;
    public Text m_textBkNum;
    public Text m_textBkNum2;
    public Image m_imgDi;
    public Image m_imgPointDi;
    public Image m_imgSignAdd;
    public SkeletonGraphic m_spiExtraWin;
    public Text m_textExtraGold;
    public Text m_textExtraTip;
    /// <summary>
    /// Makes the badge clickable in Awake and lets it play its jump animation in SetTextExtra.
    /// </summary>
    public bool m_bAllowClickExtra;
    /// <summary>
    /// Lets SetInfo call FixInfo, which colours the row as the player's own or as somebody else's.
    /// </summary>
    public bool m_bAllowChangeDiColor;
    public RankData m_ithdRankData;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    /// <summary>
    /// Falls back to the plain digits while the global parameters are missing.
    /// </summary>
    private static string Abbr(long n) => m_global?.GetAbbrNum(n, false) ?? n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Badge and second points text start hidden; SetTextExtra and FixInfo bring them out when a
    /// row needs them.
    /// </summary>
    public override void Awake()
    {
        m_spiExtraWin?.Transform.Parent?.GameObject.SetActive(false);
        m_textBkNum2?.GameObject.SetActive(false);
        if (m_bAllowClickExtra && m_spiExtraWin != null)
        {
            (m_spiExtraWin.GetComponent<Button>() ?? m_spiExtraWin.GameObject.AddComponent<Button>()).OnClick.AddListener(ClickExtraWin);
        }
    }

    public void SetInfo(RankData data)
    {
        m_ithdRankData = data;
        m_tx?.SetUserIcon(data.m_iUserId, null, data.m_iShowId, new Vector2(50, 50));
        if (m_textName != null)
        {
            // names come from other players: shown as they are, never read as markup
            m_textName.Value = SlotRichText.Escape(data.m_strName ?? "");
            SetTextNameSize();
        }
        string points = data.m_lPoint.ToString(CultureInfo.InvariantCulture);
        if (m_textBkNum != null)
        {
            m_textBkNum.Value = points;
        }
        // Both points texts receive the value because FixInfo shows one or the other, depending on
        // whose row it is.
        if (m_textBkNum2 != null)
        {
            m_textBkNum2.Value = points;
        }
        if (m_textReward != null)
        {
            m_textReward.Value = Abbr(data.m_lReward);
        }
        SetRankingOrder(data.m_iRankNum);
        // Comes after the name has been written and shortened, since for the own row FixInfo wraps
        // the text that is already there.
        if (m_bAllowChangeDiColor)
        {
            FixInfo(data);
        }
    }

    /// <summary>
    /// Shortens a name that is too wide by one character at a time, keeps at least one, and then
    /// adds two dots. A name that fits stays untouched.
    /// </summary>
    public void SetTextNameSize()
    {
        string name = m_textName.Value;
        if (m_textName.PreferredWidth <= NAME_WIDTH)
        {
            return;
        }
        while (name.Length > 1 && m_textName.PreferredWidth > NAME_WIDTH)
        {
            name = name[..^1];
            // The width is measured on the text as set, so the shorter name has to be assigned
            // before the loop tests again.
            m_textName.Value = name;
        }
        m_textName.Value = name + "..";
    }

    /// <summary>The rank as written: "1000+" above 1000, "-" below 1.</summary>
    public static string RankText(int iRanking) => iRanking > 1000 ? "1000+" : iRanking < 1 ? "-" : iRanking.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Ranks 1 to 3 show a medal sprite and hide the text, so 2 loads "lthd_rank_2"; other ranks
    /// show the text, 4 as "4" and 0 as "-".
    /// </summary>
    public void SetRankingOrder(int iRanking)
    {
        bool medal = iRanking >= 1 && iRanking <= 3;
        if (m_imgWordRanking != null)
        {
            m_imgWordRanking.GameObject.SetActive(medal);
            if (medal)
            {
                m_imgWordRanking.Sprite = UISpriteAtlas.GetSprite("lthd_rank_" + iRanking.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (m_textRanking != null)
        {
            m_textRanking.GameObject.SetActive(!medal);
            m_textRanking.Value = RankText(iRanking);
        }
    }

    public void FixInfo(RankData data)
    {
        Slot_Active_PlayerNode me = m_playerNode;
        // Ownership is decided by user id, not by name; without a player node the row counts as
        // another player's.
        bool own = me != null && data.m_iUserId == me.iUserID;
        if (m_textName != null)
        {
            // The own name keeps the shortened text from SetInfo. Another player's name is taken
            // again from the data, passed through one of two name functions chosen by user type,
            // and escaped again because this replaces the earlier escaped text.
            string name = own ? m_textName.Value : SlotRichText.Escape(me?.GetUserType() != 0 ? m_global?.GetFixName(data.m_strName) ?? data.m_strName : m_global?.GetNameSubSapce(data.m_strName) ?? data.m_strName);
            // The colour tags go around a name that is already escaped; escaping afterwards would
            // turn these tags into visible text.
            m_textName.Value = (own ? "<color=#9E4600>{0}</color>" : "<color=#1F3BC8>{0}</color>").Replace("{0}", name, StringComparison.Ordinal);
        }
        SetSprite(m_imgDi, own ? "lthd_rank_xinxi_r" : "lthd_rank_xinxi_b");
        SetSprite(m_imgPointDi, own ? "lthd_rank_bk_di_r" : "lthd_rank_bk_di_b");
        SetSprite(m_imgSignAdd, own ? "lthd_rank_lw_c" : "lthd_rank_lw_a");
        m_textBkNum?.GameObject.SetActive(!own);
        m_textBkNum2?.GameObject.SetActive(own);
    }

    private static void SetSprite(Image img, string name)
    {
        if (img != null)
        {
            img.Sprite = UISpriteAtlas.GetSprite(name);
        }
    }

    /// <summary>
    /// Sets up the extra-win badge for rank 1 and returns true so the caller can remember the row.
    /// For another rank, or without stage data, it hides badge and bubble, which a pooled row may
    /// still show from earlier use.
    /// </summary>
    public bool SetTextExtra(IthdTableStageData stage, int iRankNum)
    {
        SceneObject badge = m_spiExtraWin?.Transform.Parent?.GameObject;
        SceneObject bubble = m_textExtraTip?.Transform.Parent?.GameObject;
        if (iRankNum != 1 || stage == null)
        {
            badge?.SetActive(false);
            bubble?.SetActive(false);
            return false;
        }
        badge?.SetActive(true);
        if (m_textExtraGold != null)
        {
            m_textExtraGold.Value = Abbr(stage.GetExtraReward(1));
        }
        if (m_bAllowClickExtra)
        {
            m_spiExtraWin?.AnimationState.SetAnimation(0, "jump", true);
        }
        // With a pool of 800 and an extra win of 1000 the badge takes the "an" skin and the tip
        // names the 1000; from a pool of 1000 upward it takes "liang" and the other tip.
        bool below = stage.lJPScore < stage.lExtraWin;
        m_spiExtraWin?.Skeleton.SetSkin(below ? "an" : "liang");
        if (m_textExtraTip != null)
        {
            m_textExtraTip.Value = below
                ? Ithd_RankPanel.Text(Ithd_GameText.IthdWillWin1.ToString()).Replace("{0}", Abbr(stage.lExtraWin), StringComparison.Ordinal)
                : Ithd_RankPanel.Text(Ithd_GameText.IthdWillWin2.ToString());
        }
        // The bubble begins closed and opens through ClickExtraWin.
        bubble?.SetActive(false);
        return true;
    }

    /// <summary>
    /// Hides the children but leaves the row object itself active, so it still stands in the list
    /// as an empty line.
    /// </summary>
    public void SetInfoNull()
    {
        foreach (Transform child in Transform.Children.ToList())
        {
            child.GameObject.SetActive(false);
        }
    }

    public void PauseBubble() => m_textExtraTip?.Transform.Parent?.GameObject.SetActive(false);

    public void ClickExtraWin() => m_textExtraTip?.Transform.Parent?.GameObject.SetActive(true);
}
