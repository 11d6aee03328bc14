/*
 * Exercises the winners ticker on a panel built by hand, using DigBoardBed for the engine, the
 * player record and the table whose m_listBullData feeds it. Some tests call FixType, FixColor or
 * BorderOf directly on made-up data; the others fill the list through Entries, call StartPlay and
 * step the engine through the countdown and movement of the banner. The constructor must calculate
 * the path while the parts exist, and hides the panel last.
 */
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.active;

// The winners ticker: the kind and colour of an entry, the cycle of entries, pausing while hidden, and names as text.
public sealed class DigBullPanelTests : IDisposable
{
    private readonly DigBoardBed _bed = new();
    private readonly Ithd_BullPanel _bull;

    public DigBullPanelTests()
    {
        var root = new SceneObject("Ithd_BullPanel", true);
        _bull = root.AddComponent<Ithd_BullPanel>();
        T Ui<T>(string name, SceneObject parent) where T : Component, new()
        {
            var go = new SceneObject(name, true);
            go.Transform.SetParent(parent.Transform, false);
            return go.AddComponent<T>();
        }
        _bull.m_rectTranBullNode = Ui<Image>("Node", root).RectTransform;
        SceneObject n = _bull.m_rectTranBullNode.GameObject;
        _bull.m_imgBg = n.GetComponent<Image>();
        _bull.m_imgDi = Ui<Image>("Di", n);
        _bull.m_textName = Ui<Text>("Name", n);
        _bull.m_textWin = Ui<Text>("Win", n);
        _bull.m_imgWordJp = Ui<Image>("WordJp", n);
        _bull.m_textStage = Ui<Text>("Stage", n);
        _bull.m_imgWordRank = Ui<Image>("WordRank", n);
        _bull.m_spiFrame = Ui<SkeletonGraphic>("Frame", n);
        _bull.CalcStartPosAndEndPos();
        // as the template has it: the banner shows only while it moves
        n.SetActive(false);
        // The countdown stands still while the panel is hidden, so StartPlay has to wake the panel
        // before an entry can appear.
        root.SetActive(false);
        // Makes 42 the local player: entries with this id count as own wins, others such as 7 as
        // someone else's.
        GDUtil.MyPlay<Slot_Active_PlayerNode>().iUserID = 42;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Appends to the table's list, so the order of the arguments is the order of play. The amount
    /// is the same for every entry, as no test here looks at it.
    /// </summary>
    private void Entries(params (int User, int Type, string Name)[] entries) =>
        _bed.Table.m_listBullData.AddRange(entries.Select(e => new IthdBullData { iUserId = e.User, iType = e.Type, strName = e.Name, lWinMoney = 12_345 }));

    [Fact]
    public void A_ranking_entry_shows_its_stage_and_a_jackpot_entry_its_tier_own_wins_in_yellow()
    {
        // Type 23 is handled as a ranking entry, which swaps the jackpot image for the stage text;
        // jackpot types are negative, as in the JpWord call below.
        _bull.FixType(new IthdBullData { iType = 23 });
        Assert.True(_bull.m_textStage.GameObject.ActiveSelf);
        Assert.False(_bull.m_imgWordJp.GameObject.ActiveSelf);
        Assert.Equal("IthdBullStage", _bull.m_textStage.Value);
        Assert.Equal("lthd_lobby_jp_s", Ithd_BullPanel.JpWord(-2));

        // FixColor wraps whatever the name field holds in a colour tag, so the name has to be set
        // first.
        _bull.m_textName.Value = "Ann";
        _bull.FixColor(new IthdBullData { iUserId = 42 });
        Assert.Equal("<color=#fff66a>Ann</color>", _bull.m_textName.Value);
        Assert.Equal("yellow", _bull.m_spiFrame.Skeleton.SkinName);
        _bull.FixColor(new IthdBullData { iUserId = 7 });
        Assert.Equal("blue", _bull.m_spiFrame.Skeleton.SkinName);
    }

    [Fact]
    public void The_stage_text_fills_in_the_stage_of_the_type()
    {
        Norva.Client.framework.GlobeText.ResetText();
        _bull.FixType(new IthdBullData { iType = 23 });
        // A remaining {0} would mean that the text was shown without its stage.
        Assert.DoesNotContain("{0}", _bull.m_textStage.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Entries_follow_each_other_4_s_apart_and_5_s_after_a_wrap_and_a_hidden_ticker_pauses()
    {
        Entries((7, -1, "a"), (8, 21, "b"));
        _bull.StartPlay();
        SceneObject node = _bull.m_rectTranBullNode.GameObject;

        // 1.9 s and 2.1 s lie on either side of the 2 s wait before the first entry.
        _bed.Engine.StepFor(1.9);
        Assert.False(node.ActiveSelf);
        _bed.Engine.StepFor(0.2);
        Assert.True(node.ActiveSelf);
        // 7 s of movement, then 4 s to the second entry
        _bed.Engine.StepFor(7.1);
        Assert.False(node.ActiveSelf);
        // The index moves on when the banner has left, so during the pause it already names the
        // entry to come.
        Assert.Equal(1, _bull.m_iIndex);
        _bed.Engine.StepFor(3.8);
        Assert.False(node.ActiveSelf);
        _bed.Engine.StepFor(0.3);
        Assert.True(node.ActiveSelf);
        _bed.Engine.StepFor(7.1);
        Assert.Equal(0, _bull.m_iIndex);
        // After the last entry the index wraps to 0 and the wait is 5 s instead of 4 s. The step
        // ran a fraction of a second past the end of the movement, so a little of the 5 s is
        // already gone.
        Assert.InRange(_bull.m_fTimeNext, 4.5f, 5f);

        // hidden, the countdown does not run
        _bull.GameObject.SetActive(false);
        float left = _bull.m_fTimeNext;
        // Ten seconds are more than the whole wait, so a countdown that ran while hidden would
        // plainly change.
        _bed.Engine.StepFor(10);
        Assert.Equal(left, _bull.m_fTimeNext);
    }

    [Fact]
    public void A_winners_name_is_shown_as_text_never_as_markup()
    {
        Entries((7, -3, "<color=#ff0000>x</color><size=90>"));
        _bull.StartPlay();
        _bed.Engine.StepFor(2.1);

        string shown = _bull.m_textName.Value;
        // The leading tag is the ticker's own colour for other players; the tags inside the name
        // must not survive as markup, or a name could restyle the banner.
        Assert.StartsWith("<color=#6aeeff>", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("<size=", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("<color=#ff0000>", shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// The border is half the width once the screen is scaled to a height of 720. 1280 x 720 gives
    /// 640; 2400 x 1080 scales to 1600 and gives 800, which is cut to 780; 1560 x 720 reaches 780
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640f)]
    [InlineData(2400, 1080, 780f)]
    [InlineData(1560, 720, 780f)]
    [InlineData(1440, 720, 720f)]
    public void The_right_border_follows_wide_screens_up_to_780(int width, int height, float border)
    {
        Assert.Equal(border, Ithd_BullPanel.BorderOf(width, height), 2);
    }
}
