/*
 * Checks the rules panel with its two tabs, eight-ball and snooker: which tab an id opens, how
 * rule texts fill the template, how items are stacked and how the scroll bar and list follow each
 * other. Panel places the layer, hides it and steps the engine once, so a test starts with a
 * finished but closed panel and opens it with Show. Layout and the limit of one scroll change a
 * frame depend on engine steps, which is why tests step between actions. Texts replaced through
 * AssetUtil must be in place before the panel is made.
 */
using System.Numerics;
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.billiards.table;

// The rules panel of the lobby and its eight-ball twin on the common pack's template and rule texts.
public sealed class BLD_RuleLayerTests : IDisposable
{
    private readonly LobbyPanelBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private T Panel<T>() where T : BLD_RuleLayer, new()
    {
        var panel = _bed.Place<T>("8ball_Rule_Layer");
        panel.Hide();
        _bed.Engine.Step();
        return panel;
    }

    /// <summary>
    /// Joins both names, so two open tabs or none would also show up as a mismatch.
    /// </summary>
    private static string Tab(BLD_RuleLayer rules) =>
        (rules.m_scrollRect_8Ball.GameObject.ActiveSelf ? "8ball" : "") + (rules.m_scrollRect_Snooker.GameObject.ActiveSelf ? "snooker" : "");

    [Fact]
    public void Show_0_opens_the_eight_ball_tab_first_and_then_the_tab_shown_last()
    {
        BLD_RuleLayer rules = Panel<BLD_RuleLayer>();
        Assert.False(rules.GameObject.ActiveSelf);
        Assert.Null(rules.Transform.Find("content_node/Items/Rank"));

        rules.Show(0);
        Assert.Equal("8ball", Tab(rules));
        rules.OnClick_Snooker();
        rules.Hide();
        rules.Show(0);
        Assert.Equal("snooker", Tab(rules));
        // The 0 passed to Show is not kept; the id becomes that of the tab really opened.
        Assert.Equal(37, rules.m_iNowShowGameID);
    }

    /// <summary>
    /// The bar picks the list to move by the remembered id. Since 35 belongs to neither list, the
    /// eight-ball content stays at the top even with the bar at 0.
    /// </summary>
    [Fact]
    public void Another_game_id_is_remembered_without_changing_the_tab_and_the_bar_then_moves_nothing()
    {
        BLD_RuleLayer rules = Panel<BLD_RuleLayer>();
        rules.Show(33);
        _bed.Engine.Step();
        Vector3 top = rules.m_rcTsContent_8Ball.LocalPosition;

        rules.Show(35);
        _bed.Engine.Step();
        rules.m_scrollBar.Value = 0f;

        Assert.True(rules.GameObject.ActiveSelf);
        Assert.Equal(35, rules.m_iNowShowGameID);
        Assert.Equal("8ball", Tab(rules));
        Assert.Equal(top, rules.m_rcTsContent_8Ball.LocalPosition);
    }

    /// <summary>
    /// On a fresh panel, 35 opens eight-ball here, whereas the base layer only remembers such an id
    /// and leaves the tab alone.
    /// </summary>
    [Theory]
    [InlineData(37, "snooker")]
    [InlineData(33, "8ball")]
    [InlineData(0, "8ball")]
    [InlineData(35, "8ball")]
    public void The_eight_ball_twin_opens_snooker_for_37_and_eight_ball_for_any_other_id(int id, string tab)
    {
        EB_RuleLayer rules = Panel<EB_RuleLayer>();
        rules.Show(id);
        Assert.Equal(tab, Tab(rules));
        Assert.Equal(1f, rules.m_scrollBar.Value);
        Assert.IsType<EB_Toggle_Ex>(rules.m_tglEx8Ball);
    }

    [Fact]
    public void The_rule_texts_fill_titles_and_paragraphs_with_line_breaks_and_missing_values_keep_the_template()
    {
        string template0 = TemplateText("8Ball_Content/Viewport/Content/Memukul");
        // Titles and paragraphs alternate in the array: title_n is at 2(n-1) and text_n right
        // after it, so title_2 is index 2, text_2 index 3 and text_3 index 5. Only the [rule_1]
        // section is used; title_1 from [rule_2] must not reach index 0.
        AssetUtil.SetAsset(2, BLD_RuleLayer.RULE_8BALL_ASSET, new TextAsset(BLD_RuleLayer.RULE_8BALL_ASSET,
            Encoding.UTF8.GetBytes("[rule_1]\ntitle_2 = Second\ntext_2 = one!@two\ntext_3 =\n[rule_2]\ntitle_1 = Other language\n")));
        AssetUtil.SetAsset(2, BLD_RuleLayer.RULE_SNOOKER_ASSET, null);

        BLD_RuleLayer rules = Panel<BLD_RuleLayer>();

        string[] texts = rules.m_textRcTf_8Ball.Select(t => t.GameObject.GetComponent<Text>().Value).ToArray();
        Assert.Equal(template0, texts[0]);
        Assert.Equal("Second", texts[2]);
        Assert.Equal("one\ntwo", texts[3]);
        Assert.Equal(TemplateText("8Ball_Content/Viewport/Content/Text_kalah"), texts[5]);
        Assert.Equal(TemplateText("Snooker_Content/Viewport/Content/Skor"), rules.m_textRcTf_Snooker[0].GameObject.GetComponent<Text>().Value);
    }

    /// <summary>
    /// Reads the pack's template itself, not the placed copy, so the text is the one from before
    /// any rule was filled in.
    /// </summary>
    private static string TemplateText(string path) =>
        ((SceneObject)AssetUtil.GetAsset(2, "8ball_Rule_Layer")).Transform.Find("content_node/" + path).GameObject.GetComponent<Text>().Value;

    [Fact]
    public void Each_item_goes_20_below_the_one_before_as_tall_as_its_text_plus_20_and_the_content_holds_them_all()
    {
        BLD_RuleLayer rules = Panel<BLD_RuleLayer>();
        rules.Show(33);
        _bed.Engine.Step();

        RectTransform[] items = rules.m_textRcTf_8Ball;
        // The first item keeps its own height and starts 10 below the top. With a first item 60
        // high, the second is at -70; if its text is 100 high, it is 120 high itself and the third
        // is at -190.
        float y = -10 - items[0].Size.Y;
        for (int i = 1; i < items.Length; i++)
        {
            float preferred = items[i].GameObject.GetComponent<Text>().PreferredHeight;
            Assert.Equal(y, items[i].LocalPosition.Y, 3);
            Assert.Equal(preferred + 20, items[i].Size.Y, 3);
            y -= preferred + 20;
        }
        // The running position ends at the lower edge of the last item, so its negative is the
        // height the content needs.
        Assert.Equal(-y, rules.m_rcTsContent_8Ball.Size.Y, 3);

        // a longer paragraph pushes the rest down by its extra height
        Text first = items[1].GameObject.GetComponent<Text>();
        float before = items[2].LocalPosition.Y, was = first.PreferredHeight;
        first.Value += "\nanother line\nand one more";
        // Opening the panel again and stepping once has the list laid out with the longer text.
        rules.Hide();
        rules.Show(33);
        _bed.Engine.Step();
        Assert.Equal(before - (first.PreferredHeight - was), items[2].LocalPosition.Y, 3);
    }

    [Fact]
    public void The_bar_and_the_list_move_each_other_at_most_once_a_frame()
    {
        BLD_RuleLayer rules = Panel<BLD_RuleLayer>();
        rules.Show(33);
        _bed.Engine.Step();
        RectTransform content = rules.m_rcTsContent_8Ball;
        // The part of the content that does not fit the view. The bar is 1 at the top and 0 at the
        // bottom, so the content's offset is this height times (1 - value): at 0.25 it is three
        // quarters.
        float hidden = content.Size.Y - rules.m_scrollRect_8Ball.RectTransform.Size.Y;
        Assert.True(hidden > 0, "the rules are longer than their view");

        rules.m_scrollBar.Value = 0.25f;
        Assert.Equal(hidden * 0.75f, content.LocalPosition.Y, 2);
        // a second change in the same frame is not passed on
        rules.m_scrollBar.Value = 1f;
        Assert.Equal(hidden * 0.75f, content.LocalPosition.Y, 2);
        rules.OnValueChange_ScrollRect(new Vector2(0, 0.9f));
        // The list's change falls in the same frame as the bar's, so it is dropped and the bar
        // keeps 1 instead of going to 0.9.
        Assert.Equal(1f, rules.m_scrollBar.Value);

        _bed.Engine.Step();
        // A position above 1, past the top of the list, leaves the bar at 1.
        rules.OnValueChange_ScrollRect(new Vector2(0, 1.5f));
        Assert.Equal(1f, rules.m_scrollBar.Value);
        _bed.Engine.Step();
        rules.OnValueChange_ScrollRect(new Vector2(0, 0.4f));
        Assert.Equal(0.4f, rules.m_scrollBar.Value, 3);
        // Moving the bar from the list must not move the list back: passed on, 0.4 would have put
        // the content at 0.6 of the hidden height.
        Assert.Equal(hidden * 0.75f, content.LocalPosition.Y, 2);

        // switching tabs scrolls the new list to its top and the bar to 1
        _bed.Engine.Step();
        rules.OnClick_Snooker();
        Assert.Equal(Vector3.Zero, rules.m_rcTsContent_Snooker.LocalPosition);
        Assert.Equal(1f, rules.m_scrollBar.Value);
    }

    /// <summary>
    /// The panel's root is the veil and content_node the part in front of it, so the same release
    /// gives a different result depending on the object it lands on.
    /// </summary>
    [Fact]
    public void A_release_on_the_veil_closes_and_one_on_the_content_does_not()
    {
        BLD_RuleLayer rules = Panel<BLD_RuleLayer>();
        rules.Show(33);
        Release(rules.Transform.Find("content_node").GameObject);
        Assert.True(rules.GameObject.ActiveSelf);
        Release(rules.GameObject);
        Assert.False(rules.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Calls the pointer-up entries of this one object directly, without a hit test or passing the
    /// event to parents.
    /// </summary>
    private static void Release(SceneObject target)
    {
        var data = new PointerEventData(null);
        foreach (EventTrigger.Entry entry in target.GetComponent<EventTrigger>().Triggers.Where(t => t.EventId == EventTriggerType.PointerUp))
        {
            entry.Callback.Invoke(data);
        }
    }
}
