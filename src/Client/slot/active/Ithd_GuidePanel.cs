/*
 * Shows the guide, the rules pages and the short tip of the event. The guide's ShowUI lays out the
 * sample ranking, sets the step and calls PlayGuide; each click calls PlayGuide again until the
 * steps run out, when PlayGuideEnd stores -1, sends the end message and hides the panel. The rules
 * panel keeps its page in m_iPage and plays it on its own animator layer. The tip panel takes its
 * active state as the busy flag. Buttons have to be bound through RegisterButtonClick before
 * clicks can move the guide or the pages.
 */
using System.Globalization;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// The first-time guide over a picture of the board: one step per click under a dark mask, the groups a step talks
/// about lifted above it, a sample ranking; the step reached is stored so an interrupted guide resumes there.
/// </summary>
public class Ithd_GuidePanel : Component, IIthdGuidePanel
{
    public Button m_btnClick;
    public RectTransform m_rectTranKey;
    public RectTransform m_rectTranRank;
    public RectTransform m_rectTranPayTable;
    public SceneObject m_objMask;
    /// <summary>
    /// One object per step, indexed by m_iCurIndex. Its length decides when the guide ends, so
    /// adding a step here may also need a case in PlayGuide.
    /// </summary>
    public SceneObject[] m_szGuide = Array.Empty<SceneObject>();
    /// <summary>
    /// Matched to m_szGuide by index; it may be shorter, and a step past its end simply has no
    /// bubble.
    /// </summary>
    public SceneObject[] m_szBubble = Array.Empty<SceneObject>();
    public Ithd_RankItem m_rankItemPre;
    public Text m_textKeyNum;
    public SceneObject m_objCurGuide;
    public SceneObject m_objCurBubble;
    /// <summary>
    /// The step the next PlayGuide call shows: one past the step on screen, since PlayGuide raises
    /// it last.
    /// </summary>
    public int m_iCurIndex;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static IthdPlayerData Me => m_playerNode?.m_ithdData;

    private static int EventId => m_table?.m_ithdData?.m_iId ?? 0;

    public void InitPanel()
    {
        m_rankItemPre?.GameObject.SetActive(false);
        foreach (SceneObject step in m_szGuide)
        {
            step?.SetActive(false);
        }
        SetGroupAdaptPos();
    }

    /// <summary>Binds the click-through button; the mediator calls it once.</summary>
    public void RegisterButtonClick() => m_btnClick?.OnClick.AddListener(PlayGuide);

    /// <summary>
    /// The sides and the 0.1 match what Ithd_MainPanel gives its own key, rank and pay table
    /// groups, so change both together to keep the guide in line with the board.
    /// </summary>
    public void SetGroupAdaptPos()
    {
        if (m_rectTranKey != null)
        {
            NodeScreenAdapter.SetAdapterInfo(m_rectTranKey, NodeScreenAdapter.DIR.LEFT, 0.1f);
        }
        if (m_rectTranRank != null)
        {
            NodeScreenAdapter.SetAdapterInfo(m_rectTranRank, NodeScreenAdapter.DIR.LEFT, 0.1f);
        }
        if (m_rectTranPayTable != null)
        {
            NodeScreenAdapter.SetAdapterInfo(m_rectTranPayTable, NodeScreenAdapter.DIR.RIGHT, 0.1f);
        }
    }

    /// <summary>
    /// iIndex is the zero-based step to resume at. PlayGuide stores a step as it shows it, so a
    /// guide interrupted on step 3 comes back with 3 and shows that step again.
    /// </summary>
    public void ShowUI(int iIndex)
    {
        if (m_textKeyNum != null)
        {
            m_textKeyNum.Value = (Me?.m_lKeyNum ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        InitGuideRankPanel();
        m_iCurIndex = iIndex;
        PlayGuide();
        GameObject.SetActive(true);
    }

    public void InitGuideRankPanel()
    {
        if (m_rankItemPre == null)
        {
            return;
        }
        SceneObject pre = m_rankItemPre.GameObject;
        // a resumed guide reuses the rows of its last showing instead of stacking five more
        GameObjectPoolContain.GetInstance().ClearList(pre);
        List<RankData> rows = GetGuideRankData();
        for (int k = 0; k < rows.Count; k++)
        {
            Ithd_RankItem row = GameObjectPoolContain.GetInstance().CreatePoolObject<Ithd_RankItem>(pre, pre.Transform.Position, null, false);
            if (row == null)
            {
                return;
            }
            row.GameObject.Name = k.ToString(CultureInfo.InvariantCulture);
            row.Transform.SetParent(pre.Transform.Parent, false);
            // Rows hang down from the template: k = 2 sits two row heights below it. The parent is
            // set first because a local position is measured from the parent.
            row.Transform.LocalPosition = pre.Transform.LocalPosition - new System.Numerics.Vector3(0, Ithd_RankPanel.ROW_HEIGHT * k, 0);
            row.SetInfo(rows[k]);
        }
    }

    /// <summary>
    /// Fixed sample rows, listed in rank order because InitGuideRankPanel places them by list
    /// index, not by m_iRankNum.
    /// </summary>
    public static List<RankData> GetGuideRankData() => new()
    {
        new RankData { m_iRankNum = 1, m_iUserId = 100001, m_iShowId = 1, m_lPoint = 2788, m_lReward = 190000000, m_strName = "Re****" },
        new RankData { m_iRankNum = 2, m_iUserId = 100002, m_iShowId = 0, m_lPoint = 2526, m_lReward = 9500000, m_strName = "Na****" },
        new RankData { m_iRankNum = 3, m_iUserId = 100003, m_iShowId = 1, m_lPoint = 2490, m_lReward = 5700000, m_strName = "Ra****" },
        new RankData { m_iRankNum = 4, m_iUserId = 100004, m_iShowId = 2, m_lPoint = 1917, m_lReward = 2850000, m_strName = "De****" },
        new RankData { m_iRankNum = 5, m_iUserId = 100005, m_iShowId = 1, m_lPoint = 1803, m_lReward = 1900000, m_strName = "Yh****" },
    };

    /// <summary>
    /// Shows the current step, then moves the index on. With seven steps, the call at index 6 shows
    /// the last one and leaves 7; the next click finds 7 &gt;= 7 and ends the guide.
    /// </summary>
    public void PlayGuide()
    {
        if (m_iCurIndex >= m_szGuide.Length)
        {
            PlayGuideEnd();
            return;
        }
        // Must come before the switch: it puts the groups back under the mask and would undo the
        // new step's lift.
        ResetState();
        m_szGuide[m_iCurIndex]?.SetActive(true);
        switch (m_iCurIndex)
        {
            case 1:
                // A later sibling is drawn over earlier ones, so the last place lifts the group
                // above the mask.
                m_rectTranKey?.SetAsLastSibling();
                break;
            case 3:
                m_rectTranPayTable?.SetAsLastSibling();
                break;
            case 4:
                // This step shows the picture without the dark mask; the next ResetState turns the
                // mask on again.
                m_objMask?.SetActive(false);
                break;
            case 5:
                m_rectTranRank?.SetAsLastSibling();
                break;
            case 6:
                RankPanelAppearAnim();
                break;
        }
        m_objCurGuide = m_szGuide[m_iCurIndex];
        m_objCurBubble = m_iCurIndex < m_szBubble.Length ? m_szBubble[m_iCurIndex] : null;
        // Written before the index is raised, so the stored value is the step on screen.
        Me?.WriteIthdGuideState(EventId, m_iCurIndex);
        m_iCurIndex++;
    }

    public void ResetState()
    {
        if (m_objCurBubble != null)
        {
            // Jumps a bubble tween still running to its end, so a quick click does not leave it
            // halfway.
            m_objCurBubble.Transform.TweenComplete();
        }
        m_objCurGuide?.SetActive(false);
        // Each call takes the first place from the one before, so the order ends as key, pay
        // table, rank, mask: the mask covers the three groups.
        m_objMask?.Transform.SetAsFirstSibling();
        m_rectTranRank?.SetAsFirstSibling();
        m_rectTranPayTable?.SetAsFirstSibling();
        m_rectTranKey?.SetAsFirstSibling();
        m_objMask?.SetActive(true);
    }

    public void RankPanelAppearAnim()
    {
        // The type pattern also fails on null, so a template without a row list skips the fade.
        if (m_rankItemPre == null || GameObjectPoolContain.GetInstance().GetList(m_rankItemPre.GameObject) is not List<Ithd_RankItem> pool)
        {
            return;
        }
        Ithd_RankPanel.FadeRowsIn(pool);
    }

    public void PlayGuideEnd()
    {
        // The board's CheckPlayGuide reads -1 as "guide done" and goes straight to the end of its
        // entrance.
        Me?.WriteIthdGuideState(EventId, -1);
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlayGuideEnd, null);
        GameObject.SetActive(false);
    }
}

/// <summary>The event's rules: four animated pages turned left and right.</summary>
public class Ithd_RulePanel : Norva.Client.framework.BasePanel, IIthdRulePanel
{
    public const int PAGES = 4;

    public Animator m_aniRulePanel;
    public Button m_btnClose;
    public Button m_btnLeft;
    public Button m_btnRight;
    public SkeletonGraphic m_spiBg;
    public int m_iPage;

    public void InitPanel()
    {
    }

    /// <summary>Binds the buttons; the mediator calls it once, so a repeated base notice binds nothing twice.</summary>
    public override void RegisterButtonClick()
    {
        // Gives the skeletal parts their sprite source here, before ShowUI plays the background.
        Ithd_MainPanel.DrawAllFromAtlas(this);
        m_btnClose?.OnClick.AddListener(ClickClose);
        m_btnLeft?.OnClick.AddListener(ClickLeft);
        m_btnRight?.OnClick.AddListener(ClickRight);
    }

    public void ShowUI(int iPage)
    {
        GameObject.SetActive(true);
        if (m_spiBg != null)
        {
            // "cx" runs once and "loop" is queued behind it on the same track, so the order of
            // these two calls matters.
            m_spiBg.AnimationState.SetAnimation(0, "cx", false);
            m_spiBg.AnimationState.AddAnimation(0, "loop", true, 0f);
        }
        m_aniRulePanel?.Play(Ithd_AnimState.ithd_anim_rule_appear.ToString(), 0, 0f);
        m_iPage = iPage;
        ChangePage();
    }

    /// <summary>The state of a page 0 to 3; null for any other page.</summary>
    public static string PageState(int iPage) => iPage >= 0 && iPage < PAGES ? ((Ithd_AnimState)((int)Ithd_AnimState.ithd_anim_rule_page_1 + iPage)).ToString() : null;

    public void ChangePage()
    {
        // Page 2 gives the enum member two after ithd_anim_rule_page_1, so the four page members
        // must keep consecutive values. A page out of range gives null and the animator is left as
        // it is.
        string state = PageState(m_iPage);
        if (state != null)
        {
            // Pages play on layer 1, so turning one does not restart the appear state on layer 0.
            m_aniRulePanel?.Play(state, 1, 0f);
        }
    }

    private static void Click() => Norva.Client.framework.SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(Ithd_SoundClip.th_btn_comm.ToString());

    public void ClickClose()
    {
        Click();
        GameObject.SetActive(false);
    }

    public void ClickLeft()
    {
        Click();
        // Wraps round: left from page 0 goes to page 3.
        m_iPage = m_iPage == 0 ? PAGES - 1 : m_iPage - 1;
        ChangePage();
    }

    public void ClickRight()
    {
        Click();
        m_iPage++;
        // Wraps the other way: right from page 3 gives 4, which becomes 0.
        if (m_iPage >= PAGES)
        {
            m_iPage = 0;
        }
        ChangePage();
    }
}

/// <summary>A short text tip that fades in, stays and fades out by itself; one at a time.</summary>
public class Ithd_MsgPanel : Component, IIthdMsgPanel
{
    public const string ANIM_ID = "IthdMsgPanelPlayAnim";

    public Text m_textTip;
    public CanvasGroup m_canvasTips;

    public void RegisterButtonClick()
    {
    }

    public void PlayTip(string str)
    {
        // A tip already on screen wins: the new text is dropped, not queued.
        if (GameObject.ActiveSelf)
        {
            return;
        }
        GameObject.SetActive(true);
        if (m_textTip != null)
        {
            m_textTip.Value = str ?? "";
        }
        PlayAnim();
    }

    public void PlayAnim()
    {
        if (m_canvasTips == null)
        {
            return;
        }
        m_canvasTips.Alpha = 0f;
        Sequence seq = Tweens.Sequence().SetId(ANIM_ID);
        seq.Insert(0f, m_canvasTips.TweenFade(1f, 0.25f));
        // Fully visible at 0.25 s, held until 1.5 s, hidden at 1.75 s; hiding is what lets the
        // next PlayTip through.
        seq.Insert(1.5f, m_canvasTips.TweenFade(0f, 0.25f).OnComplete(() => GameObject.SetActive(false)));
    }

    public void PauseAnim()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }
        // Killed by id before hiding, so the old fade-out cannot later hide a newer tip.
        Tweens.Kill(ANIM_ID);
        GameObject.SetActive(false);
    }
}
