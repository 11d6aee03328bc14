/*
 * Binds the rules panel's nodes in OnCreate and writes the texts into both lists before the panel
 * is first shown. Show activates the panel, which makes OnEnable mark the layout as due, and the
 * next LateUpdate measures and stacks both lists. Tab clicks and Show go through ShowItem, which
 * stores the game id, and SelectTab, which switches the toggles and rewinds the list. ShownScroll
 * and ShownContent derive the current list from that stored id, so the id must be set before
 * either is read. The bar and the lists drive each other through two change handlers that share
 * one guard flag, cleared in LateUpdate.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The written rules of eight-ball and snooker on two tabs, each a scrolling list of headings and paragraphs from the
/// rule text assets, with one scroll bar for both. The paragraphs are laid out once per showing, after their texts
/// are set; the bar and the shown list move each other at most once a frame.
/// </summary>
public class BLD_RuleLayer : BLD_PanelBase
{
    public const int GAME_ID_8BALL = BLD_PlayerNode.GAME_ID_8BALL;
    public const int GAME_ID_SNOOKER = BLD_PlayerNode.GAME_ID_SNOOKER;
    public const string RULE_8BALL_ASSET = "game_8ball_rule_conf";
    public const string RULE_SNOOKER_ASSET = "game_snooker_rule_conf";
    public const string SOUND_RULES = "sound_8ball_rules";
    /// <summary>
    /// Marks a line break inside a paragraph value of the rule text; FillTexts turns it into a
    /// newline. Titles are written without this replacement.
    /// </summary>
    public const string LINE_BREAK = "!@";

    /// <summary>Space above the top heading and between items.</summary>
    public const float TOP_SPACE = 10f;
    public const float ITEM_SPACE = 20f;

    /// <summary>
    /// Node names looked up under the list's content, so they must match the template exactly.
    /// Headings sit at even indexes and their paragraphs at the odd index after them, which is the
    /// order FillTexts relies on; the order is also the stacking order from top to bottom.
    /// </summary>
    public static readonly string[] ITEMS_8BALL = { "Memukul", "Text_Memukul", "Freeball", "Text_Freeball", "Kalah", "Text_kalah" };
    public static readonly string[] ITEMS_SNOOKER = { "Skor", "Text_Skor", "AB", "Text_AB", "SFB", "Text_kalah", "AS", "Text_AS", "PADFJ", "Text_PADFJ" };

    public Slider m_scrollBar;
    public ScrollRect m_scrollRect_8Ball;
    public ScrollRect m_scrollRect_Snooker;
    /// <summary>
    /// While true, both change handlers return at once. It is set before a list or the bar is moved
    /// from code and stays set until the next LateUpdate, so the first change in a frame wins and
    /// its echo is dropped.
    /// </summary>
    public bool m_bAjustOnValueChange;
    public RectTransform m_rcTsContent_8Ball;
    public RectTransform m_rcTsContent_Snooker;
    public RectTransform[] m_textRcTf_8Ball;
    public RectTransform[] m_textRcTf_Snooker;
    /// <summary>
    /// Layout is due at the next LateUpdate; OnEnable sets it and LateUpdate clears it.
    /// </summary>
    public bool m_bAjustPos;
    public BLD_Toggle_Ex m_tglEx8Ball;
    public BLD_Toggle_Ex m_tglExSnooker;
    /// <summary>
    /// The last id of 1 or more given to ShowItem, which need not be one of the two games.
    /// ShownScroll picks the list from it.
    /// </summary>
    public int m_iNowShowGameID;

    protected override void OnCreate()
    {
        BLD_LobbyViews.Bind(this, "content_node/BtnClose", OnClick_Close);
        m_scrollBar = TransformUtil.getComponent<Slider>(this, "content_node/Scrollbar");
        m_scrollRect_8Ball = TransformUtil.getComponent<ScrollRect>(this, "content_node/8Ball_Content");
        m_scrollRect_Snooker = TransformUtil.getComponent<ScrollRect>(this, "content_node/Snooker_Content");
        m_rcTsContent_8Ball = ContentOf(m_scrollRect_8Ball);
        m_rcTsContent_Snooker = ContentOf(m_scrollRect_Snooker);
        m_textRcTf_8Ball = ItemsOf(m_rcTsContent_8Ball, ITEMS_8BALL);
        m_textRcTf_Snooker = ItemsOf(m_rcTsContent_Snooker, ITEMS_SNOOKER);
        m_tglEx8Ball = MakeTab("content_node/Items/8Ball", m_scrollRect_8Ball, OnClick_8Ball);
        m_tglExSnooker = MakeTab("content_node/Items/Snooker", m_scrollRect_Snooker, OnClick_Snooker);
        // Both lists share one handler, because the single bar follows whichever list is moving.
        m_scrollRect_8Ball?.OnValueChanged.AddListener(OnValueChange_ScrollRect);
        m_scrollRect_Snooker?.OnValueChanged.AddListener(OnValueChange_ScrollRect);
        m_scrollBar?.OnValueChanged.AddListener(OnValueChange_ScrollBar);
        // Nodes for a Rank tab and its content are removed when the template has them, since this
        // panel handles two tabs and has no list for a third.
        foreach (string path in new[] { "content_node/Rank_Content", "content_node/Items/Rank" })
        {
            SceneObject rank = TransformUtil.getChildObj(this, path);
            if (rank != null)
            {
                Destroy(rank);
            }
        }
        // A pointer release on the panel's root closes the panel. content_node gets its own empty
        // handler, so a release handled there does not run the closing one.
        AddPointerUp(GameObject, EventTrigger_OnPointerUp);
        AddPointerUp(TransformUtil.getChildObj(this, "content_node"), EventTrigger_OnPointerUp_Swallow);
        // Without global parameters the language is 0, which reads section rule_0. The language is
        // taken here and not again in Show, and the texts must be in place before LateUpdate
        // measures them.
        int language = GDUtil.globalParams?.m_iLanguageType ?? 0;
        FillTexts(RULE_8BALL_ASSET, language, m_textRcTf_8Ball);
        FillTexts(RULE_SNOOKER_ASSET, language, m_textRcTf_Snooker);
        // Comes after the binding because ShowItem uses the tabs, lists and bar found above. The
        // panel is switched off last and waits for Show.
        OnCreated();
        GameObject.SetActive(false);
    }

    /// <summary>The panel starts on the eight-ball tab.</summary>
    protected virtual void OnCreated() => ShowItem(GAME_ID_8BALL);

    /// <summary>
    /// Reuses a toggle already on the tab and adds one only when it is missing; a subclass can
    /// override this to supply its own.
    /// </summary>
    protected virtual BLD_Toggle_Ex AddToggle(SceneObject tab) => tab.GetComponent<BLD_Toggle_Ex>() ?? tab.AddComponent<BLD_Toggle_Ex>();

    /// <summary>
    /// Returns null when the tab node is missing, so users of the toggles have to allow for null. A
    /// missing list still gives a working tab, with null as its content.
    /// </summary>
    private BLD_Toggle_Ex MakeTab(string path, ScrollRect content, Action onClick)
    {
        SceneObject tab = TransformUtil.getChildObj(this, path);
        if (tab == null)
        {
            return null;
        }
        BLD_Toggle_Ex toggle = AddToggle(tab);
        toggle.SetContent(content?.GameObject, onClick);
        return toggle;
    }

    /// <summary>
    /// Takes the content assigned to the scroll view first, then looks for a child at
    /// Viewport/Content, then at Content. The result is null if none is found or the child has no
    /// RectTransform.
    /// </summary>
    private static RectTransform ContentOf(ScrollRect scroll) =>
        scroll == null ? null : scroll.Content ?? (scroll.Transform.Find("Viewport/Content") ?? scroll.Transform.Find("Content")) as RectTransform;

    /// <summary>
    /// The result has the same length as the names, with null for a node that is not found.
    /// Dropping the missing ones instead would shift the heading and paragraph pairs that FillTexts
    /// addresses by index.
    /// </summary>
    private static RectTransform[] ItemsOf(RectTransform content, string[] names) =>
        names.Select(n => content?.Find(n) as RectTransform).ToArray();

    /// <summary>
    /// Adds an entry to the target's trigger list and keeps the entries already there; a missing
    /// target is skipped.
    /// </summary>
    private static void AddPointerUp(SceneObject target, Action<BaseEventData> handler)
    {
        if (target == null)
        {
            return;
        }
        EventTrigger trigger = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { EventId = EventTriggerType.PointerUp };
        entry.Callback.AddListener(e => handler(e));
        trigger.Triggers.Add(entry);
    }

    /// <summary>
    /// Title n and text n of the language's section go on items 2(n - 1) and 2(n - 1) + 1; a missing asset, section
    /// or value leaves the template's text.
    /// </summary>
    public static void FillTexts(string strAssetName, int iLanguageType, RectTransform[] items)
    {
        if (AssetUtil.GetAsset(2, strAssetName) is not TextAsset asset || items == null)
        {
            return;
        }
        var conf = new ConfFileReader();
        conf.LoadStr(asset.Text);
        string section = "rule_" + iLanguageType.ToString(CultureInfo.InvariantCulture);
        // Six items give n = 1 to 3; for n = 2, title_2 goes to item 2 and text_2 to item 3.
        for (int n = 1; 2 * (n - 1) < items.Length; n++)
        {
            string key = n.ToString(CultureInfo.InvariantCulture);
            SetItemText(items[2 * (n - 1)], conf.GetString(section, "title_" + key, ""));
            // With an odd number of items the last heading has no paragraph slot, and this test
            // keeps the index inside the array.
            if (2 * (n - 1) + 1 < items.Length)
            {
                SetItemText(items[2 * (n - 1) + 1], conf.GetString(section, "text_" + key, "").Replace(LINE_BREAK, "\n", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// An empty value counts as missing and leaves the text as it is, so a rule text cannot blank
    /// an item.
    /// </summary>
    private static void SetItemText(RectTransform item, string value)
    {
        Text text = item?.GameObject.GetComponent<Text>();
        if (text != null && !string.IsNullOrEmpty(value))
        {
            text.Value = value;
        }
    }

    // ---- showing ----

    public virtual void Show(int iGameID)
    {
        // Create must come first, as it binds the nodes and leaves the panel inactive. Activating
        // it then runs OnEnable, which requests the layout; a call while the panel is already
        // active requests none.
        Create();
        BLD_SoundManage.PlayEffectSound(SOUND_RULES, false, 1f);
        GameObject.SetActive(true);
        ShowItem(iGameID);
    }

    /// <summary>An id below 1 is the last tab shown; an id of neither game is remembered and changes nothing.</summary>
    public void ShowItem(int iGameID)
    {
        // After an id of neither game has been stored, an id below 1 falls back to that one and so
        // also changes nothing.
        if (iGameID < 1)
        {
            iGameID = m_iNowShowGameID;
        }
        else
        {
            m_iNowShowGameID = iGameID;
        }
        if (iGameID != GAME_ID_8BALL && iGameID != GAME_ID_SNOOKER)
        {
            return;
        }
        SelectTab(iGameID == GAME_ID_SNOOKER);
    }

    /// <summary>Turns one tab on, scrolls its list to the top and the bar to 1, without the two moving each other.</summary>
    protected void SelectTab(bool? bSnooker)
    {
        // With null the toggles stay as they are and only the list and bar are rewound. ShowItem
        // passes a definite value.
        if (bSnooker is bool snooker)
        {
            m_tglEx8Ball?.SetIsOn(!snooker);
            m_tglExSnooker?.SetIsOn(snooker);
        }
        // Must be set before the bar's value: otherwise the bar's handler would run and position
        // the list a second time.
        m_bAjustOnValueChange = true;
        RectTransform content = ShownContent;
        if (content != null)
        {
            content.LocalPosition = Vector3.Zero;
        }
        if (m_scrollBar != null)
        {
            m_scrollBar.GameObject.SetActive(true);
            m_scrollBar.Value = 1f;
        }
    }

    /// <summary>The scroll view of the tab on show; none while the remembered id is neither game.</summary>
    protected virtual ScrollRect ShownScroll => m_iNowShowGameID switch
    {
        GAME_ID_8BALL => m_scrollRect_8Ball,
        GAME_ID_SNOOKER => m_scrollRect_Snooker,
        _ => null,
    };

    /// <summary>
    /// Compares the scroll view itself rather than the id, so the content stays matched to whatever
    /// an override of ShownScroll returns.
    /// </summary>
    private RectTransform ShownContent
    {
        get
        {
            ScrollRect scroll = ShownScroll;
            return scroll == null ? null : ReferenceEquals(scroll, m_scrollRect_Snooker) ? m_rcTsContent_Snooker : m_rcTsContent_8Ball;
        }
    }

    public virtual void OnClick_8Ball()
    {
        BLD_SoundManage.PlayBtnSound();
        ShowItem(GAME_ID_8BALL);
    }

    public virtual void OnClick_Snooker()
    {
        BLD_SoundManage.PlayBtnSound();
        ShowItem(GAME_ID_SNOOKER);
    }

    public void OnClick_Close()
    {
        BLD_SoundManage.PlayBtnSound();
        Hide();
    }

    public void EventTrigger_OnPointerUp(BaseEventData eventData) => OnClick_Close();

    public void EventTrigger_OnPointerUp_Swallow(BaseEventData eventData)
    {
    }

    // ---- layout and scrolling ----

    public override void OnEnable() => m_bAjustPos = true;

    public override void LateUpdate()
    {
        if (m_bAjustPos)
        {
            m_bAjustPos = false;
            // Both lists are laid out, including the one not on show, so changing tabs needs no
            // further layout.
            LayoutItems(m_textRcTf_8Ball, m_rcTsContent_8Ball);
            LayoutItems(m_textRcTf_Snooker, m_rcTsContent_Snooker);
        }
        m_bAjustOnValueChange = false;
    }

    /// <summary>
    /// Stacks the items below the first one, 20 apart, each as tall as its text plus 20; the list's content becomes
    /// as tall as the stack.
    /// </summary>
    public static void LayoutItems(RectTransform[] items, RectTransform content)
    {
        // The stack is measured from the first item, so without it nothing is moved and the
        // content keeps its size.
        if (items == null || items.Length == 0 || items[0] == null)
        {
            return;
        }
        // Positions run downwards as negative y. With a first item 40 tall, y starts at -50; a
        // paragraph with a preferred height of 100 is placed at -50, made 120 tall, and moves y to
        // -170. If it is the last, the content becomes 170 tall.
        float y = -TOP_SPACE - items[0].Size.Y;
        for (int i = 1; i < items.Length; i++)
        {
            RectTransform item = items[i];
            if (item == null)
            {
                // A missing item takes no space, so the next one moves up into its place.
                continue;
            }
            Vector3 at = item.LocalPosition;
            item.LocalPosition = new Vector3(at.X, y, at.Z);
            // An item without a Text counts as 0 high and still takes the 20 of spacing.
            float preferred = item.GameObject.GetComponent<Text>()?.PreferredHeight ?? 0f;
            item.SetSizeWithCurrentAnchors(1, preferred + ITEM_SPACE);
            y -= ITEM_SPACE + preferred;
        }
        content?.SetSizeWithCurrentAnchors(1, MathF.Abs(y));
    }

    /// <summary>
    /// The position is used as a fraction with 1 at the top, the same scale as the bar. It is
    /// clamped because a list can be dragged past its ends.
    /// </summary>
    public void OnValueChange_ScrollRect(Vector2 position)
    {
        if (m_bAjustOnValueChange)
        {
            return;
        }
        m_bAjustOnValueChange = true;
        if (m_scrollBar != null)
        {
            m_scrollBar.Value = Math.Clamp(position.Y, 0f, 1f);
        }
    }

    /// <summary>
    /// A bar value of 1 is the top of the list and 0 the bottom. With content 900 tall in a view of
    /// 500, 400 is hidden, so a value of 0.25 moves the content up by 300.
    /// </summary>
    public void OnValueChange_ScrollBar(float fValue)
    {
        if (m_bAjustOnValueChange)
        {
            return;
        }
        m_bAjustOnValueChange = true;
        ScrollRect scroll = ShownScroll;
        RectTransform content = ShownContent;
        if (scroll == null || content == null)
        {
            return;
        }
        // a list shorter than its view has nothing to scroll
        float hidden = MathF.Max(0f, content.Size.Y - scroll.RectTransform.Size.Y);
        content.LocalPosition = new Vector3(0f, hidden * Math.Clamp(1f - fValue, 0f, 1f), 0f);
    }
}
