/*
 * Runs the ranking panel on hand-built rows and texts, with stage 1 of the bed's table and player
 * as its data. A test fills that stage, calls ShowInfo(1) to draw the first batch, and calls
 * CreateRankItem directly for each further batch. The results are the active children of the list,
 * the blank row and the text values. The stage must be filled before ShowInfo, which reads it when
 * called.
 */
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.active;

// The ranking: rows in batches of five, the blank row after the last when the own row shows, a reply that redraws,
// the rank texts and names as text.
public sealed class DigRankPanelTests : IDisposable
{
    private readonly DigBoardBed _bed = new();
    private readonly Ithd_RankPanel _panel;

    public DigRankPanelTests()
    {
        var root = new SceneObject("Ithd_RankPanel", true);
        _panel = root.AddComponent<Ithd_RankPanel>();
        var list = new SceneObject("List", true);
        list.Transform.SetParent(root.Transform, false);
        // The template row gets a list object of its own, while the own row hangs on the root.
        // Counting the list's children therefore leaves the own row out.
        _panel.m_rankItemPre = Row("Pre", list);
        _panel.m_rankItemMe = Row("Me", root);
        T Ui<T>(string name) where T : Component, new()
        {
            var go = new SceneObject(name, true);
            go.Transform.SetParent(root.Transform, false);
            return go.AddComponent<T>();
        }
        _panel.m_textNo = Ui<Text>("No");
        _panel.m_textJpReward = Ui<Text>("Jp");
        _panel.m_textTip = Ui<Text>("Tip");
        // Ui parents this text to the root, so in this set-up its parent is the panel itself. The
        // last test reads the active flag of that parent.
        _panel.m_textRankWill = Ui<Text>("Will");
        _panel.RegisterButtonClick();
        _panel.InitPanel();
        // The listed rows use ids from 101 up, so none of them belongs to player 42.
        GDUtil.MyPlay<Slot_Active_PlayerNode>().iUserID = 42;
    }

    private static Ithd_RankItem Row(string name, SceneObject parent)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        Ithd_RankItem row = go.AddComponent<Ithd_RankItem>();
        var text = new SceneObject("Name", true);
        text.Transform.SetParent(go.Transform, false);
        row.m_textName = text.AddComponent<Text>();
        var rank = new SceneObject("Rank", true);
        rank.Transform.SetParent(go.Transform, false);
        row.m_textRanking = rank.AddComponent<Text>();
        return row;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Adds ranks 1 to rows with falling points, 999 for the first. With ownRow the player gets
    /// number 12 and rank 40, a rank beyond the rows that the tests list.
    /// </summary>
    private void Stage(int rows, bool ownRow)
    {
        _bed.Table.Stage(1).listRanking.AddRange(Enumerable.Range(1, rows).Select(i => new RankData { m_iUserId = 100 + i, m_iRankNum = i, m_lPoint = 1000 - i, m_strName = "p" + i }));
        if (ownRow)
        {
            _bed.Me.Stage(1).m_iMyNo = 12;
            _bed.Me.Stage(1).m_iMyRankNum = 40;
        }
    }

    /// <summary>
    /// The blank row lives in the same list, so it is left out by name.
    /// </summary>
    private int ActiveRows() => _panel.m_rankItemPre.Transform.Parent.Children.Count(c => c.GameObject.ActiveSelf && c.Name != "EmptyRank");

    /// <summary>
    /// The blank row may not have been created yet, and null counts as not shown.
    /// </summary>
    private bool Blank => _panel.m_emptyRank != null && _panel.m_emptyRank.GameObject.ActiveSelf;

    /// <summary>
    /// Three rows do not fill a batch and get no blank row even with the own row. Five rows get
    /// one, but only when the own row is there to cover the end of the list.
    /// </summary>
    [Theory]
    [InlineData(3, true, 3, false)]
    [InlineData(5, true, 5, true)]
    [InlineData(5, false, 5, false)]
    public void The_blank_row_follows_the_last_row_only_from_five_rows_with_the_own_row(int rows, bool ownRow, int shown, bool blank)
    {
        Stage(rows, ownRow);
        _panel.ShowInfo(1);

        Assert.Equal(shown, ActiveRows());
        Assert.Equal(blank, Blank);
    }

    [Fact]
    public void Twelve_rows_load_five_then_five_then_two()
    {
        Stage(12, ownRow: true);
        _panel.ShowInfo(1);
        Assert.Equal(5, ActiveRows());

        // Each call adds the next batch of at most five: 5 + 5 = 10, then the two that are left
        // make 12. The blank row has to wait for the last one, so it is still missing at 10.
        _panel.CreateRankItem(_panel.m_listRankData);
        Assert.Equal(10, ActiveRows());
        Assert.False(Blank);
        _panel.CreateRankItem(_panel.m_listRankData);
        Assert.Equal(12, ActiveRows());
        Assert.True(Blank);
        // The player's number 12 is padded to four digits.
        Assert.Equal("0012", _panel.m_textNo.Value);
    }

    [Fact]
    public void A_reply_for_the_stage_on_show_redraws_the_rows_from_the_first()
    {
        Stage(12, ownRow: false);
        _panel.ShowInfo(1);
        // Ten rows are on show before the second ShowInfo. Falling back to five proves that the
        // old rows are hidden and the counter starts again, instead of a batch being added.
        _panel.CreateRankItem(_panel.m_listRankData);

        _panel.ShowInfo(1);

        Assert.Equal(5, _panel.m_iShowCount);
        Assert.Equal(5, ActiveRows());
    }

    /// <summary>
    /// 1000 itself is still printed as a number; the plus form starts above it. Zero stands for no
    /// rank and gives the dash.
    /// </summary>
    [Theory]
    [InlineData(0, "-")]
    [InlineData(1500, "1000+")]
    [InlineData(1000, "1000")]
    [InlineData(4, "4")]
    public void A_rank_shows_a_dash_below_one_and_1000_plus_above_1000(int rank, string shown)
    {
        Assert.Equal(shown, Ithd_RankItem.RankText(rank));
    }

    [Fact]
    public void A_ranking_name_is_shown_as_text_never_as_markup()
    {
        _panel.m_rankItemMe.SetInfo(new RankData { m_strName = "<b>boss</b>", m_iRankNum = 9 });
        // Looks only for the literal tag, so a name may be escaped or stripped as long as the word
        // inside survives.
        Assert.DoesNotContain("<b>", _panel.m_rankItemMe.m_textName.Value, StringComparison.Ordinal);
        Assert.Contains("boss", _panel.m_rankItemMe.m_textName.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_next_rank_is_the_first_row_the_players_points_reach()
    {
        // With 500 points the player misses the first row's 900 and reaches the second row's 500,
        // since equal points count. The next rank is therefore 7, better than the own rank 9, and
        // the hint shows.
        _bed.Table.Stage(1).listRanking.AddRange(new[] { new RankData { m_iRankNum = 5, m_lPoint = 900 }, new RankData { m_iRankNum = 7, m_lPoint = 500 } });
        _bed.Me.Stage(1).m_iMyNo = 3;
        _bed.Me.Stage(1).m_iMyRankNum = 9;
        _bed.Me.Stage(1).m_lMyPoint = 500;
        _panel.ShowInfo(1);
        // The expected value is the bare text key, so this proves which text was chosen, not the
        // rank put into it.
        Assert.Equal("IthdNextRank", _panel.m_textRankWill.Value);
        Assert.True(_panel.m_textRankWill.Transform.Parent.GameObject.ActiveSelf);

        // Now the row reached has the player's own rank, so there is nothing to announce and the
        // hint is hidden.
        _bed.Me.Stage(1).m_iMyRankNum = 7;
        _panel.ShowInfo(1);
        Assert.False(_panel.m_textRankWill.Transform.Parent.GameObject.ActiveSelf);
    }
}
