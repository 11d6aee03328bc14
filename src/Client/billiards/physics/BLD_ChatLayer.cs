/*
 * Builds a tabbed picker from scene nodes and turns a tap on an item into a call on the active
 * BLD_MatchMediator. OnCreate finds the nodes, has Grid clone one template item per page, gives
 * each item its position in the list as its id, selects the emoji page and leaves the panel hidden
 * until Show. Tab clicks go through Select, which stores one flag, and Refresh derives both tabs
 * and both pages from it. The item classes keep only their id and the data to display it; an id of
 * -1 makes a tap do nothing.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The chat panel the HUD's chat button opens: a page of nine quick words and a page of nine emoji, one tab each. A
/// tap on an item goes to the mediator, which closes the panel and sends it; a release outside the box closes it.
/// </summary>
public abstract class BLD_ChatLayer : BLD_PanelBase, IBLD_ChatLayer
{
    /// <summary>
    /// Sets both the number of items Grid makes and the ids the item classes accept.
    /// BLD_ChatData.EMOJI_COUNT is a separate constant: with only this one raised to 10, emoji 9
    /// would get an empty data name.
    /// </summary>
    public const int ITEM_COUNT = 9;
    public const float EMOJI_STEP_X = 130f;
    public const float EMOJI_STEP_Y = -162f;
    public const float WORD_STEP_Y = -54.4f;
    /// <summary>
    /// BLD_ChatAniLayer uses this name too, both to play an emoji and to look up its duration, so
    /// the animation in the emoji data has to carry it.
    /// </summary>
    public const string ANIMATION = "animation";

    public SceneObject m_goWordView;
    public SceneObject m_goEmotionView;
    public Button m_btnWord;
    public SceneObject m_goWordEnable;
    public SceneObject m_goWordDisable;
    public Button m_btnEmotion;
    public SceneObject m_goEmotionEnable;
    public SceneObject m_goEmotionDisable;
    /// <summary>
    /// False until OnCreate has made its first page selection, which keeps that selection silent;
    /// Select plays the button sound only once this is true.
    /// </summary>
    public bool m_bIsAwake;

    /// <summary>
    /// In both lists an item's index equals its id, because OnCreate passes the count before adding
    /// the item.
    /// </summary>
    public readonly List<BLD_ChatWord> m_listWord = new();
    public readonly List<BLD_ChatEmotion> m_listEmotion = new();

    // the selected page: its tab's button is the disabled one
    private bool m_bWordSelected;

    /// <summary>The game's phrases.</summary>
    public abstract BLD_ChatData ChatData { get; }

    protected override void OnCreate()
    {
        EventTrigger trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        AddTrigger(trigger, EventTriggerType.PointerUp, EventTrigger_OnPointerUp);
        SceneObject box = TransformUtil.getChildObj(this, "Chat_BG");
        if (box != null && box.GetComponent<EventTrigger>() == null)
        {
            // a release on the box itself is swallowed here
            box.AddComponent<EventTrigger>();
        }
        m_goWordView = FindDeep("Chat_Layer");
        m_goEmotionView = FindDeep("BQ_Layer");
        m_btnWord = FindDeep("button_chat")?.GetComponent<Button>();
        m_btnEmotion = FindDeep("button_bq")?.GetComponent<Button>();
        m_goWordEnable = m_btnWord == null ? null : TransformUtil.getChildObj(m_btnWord, "NormalNode");
        m_goWordDisable = m_btnWord == null ? null : TransformUtil.getChildObj(m_btnWord, "SelectedNode");
        m_goEmotionEnable = m_btnEmotion == null ? null : TransformUtil.getChildObj(m_btnEmotion, "NormalNode");
        m_goEmotionDisable = m_btnEmotion == null ? null : TransformUtil.getChildObj(m_btnEmotion, "SelectedNode");
        m_btnWord?.OnClick.AddListener(OnClick_Word);
        m_btnEmotion?.OnClick.AddListener(OnClick_Emotion);
        // Three emoji to a row, by integer division: item 5 is offset by (130 * 2, -162 * 1) =
        // (260, -162) from the first. Grid returns a finished list, so the copies are made before
        // this loop adds a component or click listener to the template.
        foreach (SceneObject o in Grid(m_goEmotionView, "SpineAni", i => new Vector3(EMOJI_STEP_X * (i % 3), EMOJI_STEP_Y * (i / 3), 0f)))
        {
            BLD_ChatEmotion item = o.GetComponent<BLD_ChatEmotion>() ?? o.AddComponent<BLD_ChatEmotion>();
            item.SetEmotionID(m_listEmotion.Count);
            m_listEmotion.Add(item);
        }
        foreach (SceneObject o in Grid(m_goWordView, "TextItem", i => new Vector3(0f, WORD_STEP_Y * i, 0f)))
        {
            BLD_ChatWord item = o.GetComponent<BLD_ChatWord>() ?? o.AddComponent<BLD_ChatWord>();
            // Has to be set before SetWrodInfo, which reads the phrase from it at once and would
            // show an empty text without it.
            item.m_chatData = ChatData;
            item.SetWrodInfo(m_listWord.Count);
            m_listWord.Add(item);
        }
        // Comes after the node lookups, since Refresh skips nodes that are still null and would
        // leave the tabs and pages unset.
        OnClick_Emotion();
        m_bIsAwake = true;
        GameObject.SetActive(false);
    }

    // the panel object and its phrase page share the name "Chat_Layer": look below the panel only
    private SceneObject FindDeep(string name) => FindBelow(Transform, name)?.GameObject;

    /// <summary>
    /// Depth first: a child is tested before its own descendants, and its whole subtree before its
    /// next sibling, so the first match in that order wins. The starting parent itself is not
    /// tested; no match gives null.
    /// </summary>
    private static Transform FindBelow(Transform parent, string name)
    {
        foreach (Transform child in parent.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            if (FindBelow(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first item of a page and eight copies of it beside it, named by their number, in item order.</summary>
    private static List<SceneObject> Grid(SceneObject page, string first, Func<int, Vector3> offset)
    {
        // Stays empty when the page or its template is missing, so that page simply gets no items.
        var items = new List<SceneObject>();
        SceneObject item0 = page == null ? null : TransformUtil.getChildObj(page.Transform, first);
        if (item0 == null)
        {
            return items;
        }
        items.Add(item0);
        // Offsets count from where the template stands; it is item 0 and is not moved, so offset
        // is called for 1 to 8 only.
        Vector3 origin = item0.Transform.LocalPosition;
        for (int i = 1; i < ITEM_COUNT; i++)
        {
            SceneObject copy = SceneObject.Instantiate(item0, page.Transform);
            copy.Name = string.Format(CultureInfo.InvariantCulture, first + "_{0}", i);
            copy.Transform.LocalPosition = origin + offset(i);
            items.Add(copy);
        }
        return items;
    }

    internal static void AddTrigger(EventTrigger trigger, EventTriggerType type, Action<BaseEventData> handler)
    {
        var entry = new EventTrigger.Entry { EventId = type };
        entry.Callback.AddListener(handler);
        trigger.Triggers.Add(entry);
    }

    public void Show()
    {
        // OnCreate ends by deactivating the object, so activation has to follow Create or a first
        // Show could end hidden.
        Create();
        GameObject.SetActive(true);
    }

    public void OnClick_Word() => Select(true);

    public void OnClick_Emotion() => Select(false);

    private void Select(bool bWord)
    {
        m_bWordSelected = bWord;
        if (m_bIsAwake)
        {
            BLD_SoundManage.PlayBtnSound();
        }
        Refresh();
    }

    public bool IsWordSelected => m_bWordSelected;

    /// <summary>
    /// Sets the full state from the flag, so repeated calls are harmless and the two pages are
    /// never both switched on.
    /// </summary>
    public void Refresh()
    {
        RefreshTab(m_btnWord, m_goWordEnable, m_goWordDisable, !m_bWordSelected);
        RefreshTab(m_btnEmotion, m_goEmotionEnable, m_goEmotionDisable, m_bWordSelected);
        m_goWordView?.SetActive(m_bWordSelected);
        m_goEmotionView?.SetActive(!m_bWordSelected);
    }

    /// <summary>
    /// bEnabled means the tab can still be chosen. With the words showing, the word tab gets false:
    /// its button stops responding, its normal node hides and its selected node shows.
    /// </summary>
    private static void RefreshTab(Button button, SceneObject normal, SceneObject selected, bool bEnabled)
    {
        if (button != null)
        {
            button.Interactable = bEnabled;
        }
        normal?.SetActive(bEnabled);
        selected?.SetActive(!bEnabled);
    }

    /// <summary>A release of a press that began on the dimmed area around the box.</summary>
    public void EventTrigger_OnPointerUp(BaseEventData eventData)
    {
        BLD_SoundManage.PlayBtnSound();
        Hide();
    }

    /// <summary>One quick-word row.</summary>
    public class BLD_ChatWord : Component
    {
        public int m_iWordID = -1;
        public Text m_textWord;
        public BLD_ChatData m_chatData;

        public void SetWrodInfo(int iID)
        {
            // An id outside 0 to 8 leaves the row as it was, including an id set earlier.
            if (iID < 0 || iID >= ITEM_COUNT)
            {
                return;
            }
            m_iWordID = iID;
            m_textWord ??= TransformUtil.getComponent<Text>(this, "Text");
            // The phrase is found by its sound_index, not by its place in the file; a row whose id
            // has no phrase shows an empty text.
            CommonExtensions.SetTextValue(m_textWord, m_chatData?.GetChatWord(iID) ?? "");
            Button button = GetComponent<Button>();
            // Keeps a second call from adding the handler again, which would send the word twice
            // per tap.
            if (button != null && button.OnClick.ListenerCount == 0)
            {
                button.OnClick.AddListener(OnClick_Word);
            }
        }

        public void OnClick_Word()
        {
            if (m_iWordID < 0)
            {
                return;
            }
            BLD_SoundManage.PlayBtnSound();
            // With no active mediator the tap only makes the sound.
            BLD_MatchMediator.Active?.CallBack_ChatQuickWord(m_iWordID);
        }
    }

    /// <summary>One emoji of the grid, playing its animation in a loop.</summary>
    public class BLD_ChatEmotion : Component
    {
        public int m_iEmotionID = -1;
        public SkeletonAnimation m_spineAni;

        public void SetEmotionID(int iID)
        {
            if (iID < 0 || iID >= ITEM_COUNT)
            {
                return;
            }
            // The id also picks the animation, as an index into BLD_ChatData's name table.
            m_iEmotionID = iID;
            m_spineAni ??= GetComponentInChildren<SkeletonAnimation>(true);
            BLD_ChatAniLayer.PlayLoop(m_spineAni, BLD_ChatData.GetChatAniSkeletonDataName(iID));
            Button button = GetComponent<Button>();
            if (button != null && button.OnClick.ListenerCount == 0)
            {
                button.OnClick.AddListener(OnClick_Emotion);
            }
        }

        public void OnClick_Emotion()
        {
            if (m_iEmotionID < 0)
            {
                return;
            }
            BLD_SoundManage.PlayBtnSound();
            BLD_MatchMediator.Active?.CallBack_ChatFaceAni(m_iEmotionID);
        }
    }
}
