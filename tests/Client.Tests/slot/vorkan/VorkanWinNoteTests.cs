/*
 * Drives the win-note list through real engine steps and checks where its rows come to rest. Round
 * puts a board into the shared rule instance, PlayWinNote turns the prizes of that board into
 * rows, and the engine is stepped until m_bRoll is false. Round has to run before PlayWinNote, and
 * the list has to settle before its heights are compared. Rows that leave are deactivated and stay
 * in m_listNote, while m_listWinNote holds the rows on show.
 */
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.vorkan;

// The win-note list: rows falling into place, the trim to five, the scenery's cue and the short amounts.
public sealed class VorkanWinNoteTests : IDisposable
{
    private readonly VorkanBed _bed = new();
    private readonly InsideMsgRecorder _inside = new("notes");
    private readonly Vorkan_WinNoteNode _node;

    public VorkanWinNoteTests()
    {
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_inside);
        // The amounts shown depend on this bet; with it, symbols 9, 10 and 11 pay 100, 80 and 50
        // in the first test.
        VorkanBed.Table.iBetScopes[0] = 10;
        SceneObject list = _bed.Engine.NewObject("notes", ui: true);
        var row = new SceneObject("row", true);
        row.Transform.SetParent(list.Transform, false);
        var win = new SceneObject("win", true);
        win.Transform.SetParent(row.Transform, false);
        Vorkan_LineWinNote template = row.AddComponent<Vorkan_LineWinNote>();
        template.m_textWinNum = win.AddComponent<Text>();
        _node = list.AddComponent<Vorkan_WinNoteNode>();
        _node.m_preNote = template;
        _node.Init();
    }

    public void Dispose() => _bed.Dispose();

    // a grid with eight of each of the given symbols, the rest scattered plain symbols that pay nothing
    private static void Round(params int[] symbols)
    {
        var grid = new List<int>();
        foreach (int s in symbols)
        {
            grid.AddRange(Enumerable.Repeat(s, 8));
        }
        // For 9, 10 and 11 the last six cells are 3, 3, 4, 4, 5, 5; for 4, 5 and 6 they are 3, 3,
        // 7, 7, 8, 8. A filler symbol comes at most twice. Three symbols are the limit, as four
        // would need 32 cells.
        int fill = 3;
        while (grid.Count < 30)
        {
            while (symbols.Contains(fill))
            {
                fill++;
            }
            grid.Add(fill);
            if (grid.Count % 2 == 0)
            {
                fill++;
            }
        }
        Slot_Base_GameRule.GetInstance().ParseGameInfo(grid.ToArray(), 0, new int[30]);
    }

    private float[] Heights() => _node.m_listWinNote.Select(n => n.Transform.LocalPosition.Y).ToArray();

    [Fact]
    public void The_first_round_falls_into_rows_1_to_3_bounces_and_the_next_round_trims_the_list_to_five()
    {
        Round(9, 10, 11);
        _node.PlayWinNote();
        // New rows wait above the list, 32 apart, before they fall.
        Assert.Equal(new[] { 96f, 128f, 160f }, Heights());
        float highest = float.MinValue;
        _bed.Engine.StepUntil(() =>
        {
            Vorkan_LineWinNote first = _node.m_listWinNote[0];
            if (first.m_eDownType != Vorkan_WinNoteNode.EDownType.DownToY)
            {
                // The peak is taken only after the first row has left its fall, so its starting
                // height of 96 does not count. The row rebounds to -48, 16 above its resting place
                // at -64.
                highest = Math.Max(highest, first.Transform.LocalPosition.Y);
            }
            return !_node.m_bRoll;
        });
        Assert.Equal(-48f, highest);
        Assert.Equal(new[] { -64f, -32f, 0f }, Heights());
        Assert.Equal(new[] { "0.1K", "0.08K", "0.05K" }, _node.m_listWinNote.Select(n => n.m_textWinNum.Value));

        Round(4, 5, 6);
        _node.PlayWinNote();
        Assert.True(_bed.Engine.StepUntil(() => !_node.m_bRoll));
        Assert.Equal(5, _node.m_listWinNote.Count);
        Assert.Equal(new[] { -64f, -32f, 0f, 32f, 64f }, Heights());
        Assert.Equal(6, _node.m_listNote.Count);
        // Six rows were made and five stay, so the oldest one is hidden but kept in m_listNote.
        Assert.Equal(1, _node.m_listNote.Count(n => !n.GameObject.ActiveSelf));
    }

    [Fact]
    public void More_than_ten_rows_keep_the_newest_five_and_all_older_ones_leave()
    {
        Round(9, 10, 11);
        _node.PlayWinNote();
        _bed.Engine.StepUntil(() => !_node.m_bRoll);
        // eight new rows at once (more than one grid of this rule can give): the last five stay
        Round(9, 10, 11);
        // The prize result is changed in place, and PlayWinNote has to read this same object to
        // see eight prizes. Calling Round after the change would overwrite it.
        Slot_Base_PrizeResult result = Slot_Base_GameRule.GetInstance().GetSlotPrizeResult();
        const int added = 8;
        result.iItemPrizeCount = added;
        for (int j = 0; j < added; j++)
        {
            result.szItems[j].iItemId = 3 + j;
            result.szItems[j].iLineType = 8;
        }
        _node.PlayWinNote();
        // Taken before the list rolls: the new rows are already at its end, and the older ones
        // have not left yet.
        var newest = _node.m_listWinNote.Skip(_node.m_listWinNote.Count - 5).ToArray();
        Assert.True(_bed.Engine.StepUntil(() => !_node.m_bRoll));
        Assert.Equal(newest, _node.m_listWinNote);
        Assert.Equal(new[] { -64f, -32f, 0f, 32f, 64f }, Heights());
        // Three old rows and eight new ones make eleven; five stay and six are hidden.
        Assert.Equal(3 + added - 5, _node.m_listNote.Count(n => !n.GameObject.ActiveSelf));
    }

    [Fact]
    public void Five_bounces_in_a_paid_spin_cue_the_eagle_once_and_a_clear_lets_every_row_leave()
    {
        // Clearing an empty list must not start a roll, or a caller waiting for its end would wait
        // for nothing.
        _node.ClearWinNote();
        Assert.False(_node.m_bRoll);

        _node.m_bNoteNum = true;
        _node.m_iNoteNum = 0;
        Round(9, 10, 11);
        _node.PlayWinNote();
        _bed.Engine.StepUntil(() => !_node.m_bRoll);
        Round(4, 5, 6);
        _node.PlayWinNote();
        _bed.Engine.StepUntil(() => !_node.m_bRoll);
        // Two settled rounds are not enough for the cue. It comes once within the next two, and
        // further rows do not repeat it.
        Assert.Empty(_inside.Received);
        Round(7, 8, 9);
        _node.PlayWinNote();
        _bed.Engine.StepUntil(() => !_node.m_bRoll);
        Round(7, 8, 9);
        _node.PlayWinNote();
        _bed.Engine.StepUntil(() => !_node.m_bRoll);
        Assert.Single(_inside.Received, r => r.Msg == Vorkan_GameDefine.PlayEagleLookDown);

        _node.ClearWinNote();
        Assert.True(_bed.Engine.StepUntil(() => !_node.m_bRoll));
        Assert.Empty(_node.m_listWinNote);
        Assert.All(_node.m_listNote, n => Assert.False(n.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Amounts below a thousand are still written in K, the sign is kept and trailing zeros are
    /// dropped: 500 / 1000 gives 0.5K and -2,000,000 gives -2M.
    /// </summary>
    [Theory]
    [InlineData(500, "0.5K")]
    [InlineData(1500, "1.5K")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(-2_000_000, "-2M")]
    [InlineData(25_000_000_000, "25B")]
    [InlineData(999_000_000_000, "999B")]
    [InlineData(1_500_000_000_000, "1.5T")]
    public void Wins_read_in_short_units(long win, string text)
    {
        Assert.Equal(text, Vorkan_LineWinNote.GetWinNumText(win));
    }
}
