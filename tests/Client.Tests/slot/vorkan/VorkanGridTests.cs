/*
 * Steps the cascade grid of Vorkan_MainPanel frame by frame and checks column start times, end
 * messages, resting positions and refilled cells. The constructor routes inside messages to a
 * recorder, writes a plain board into the shared player node and then initialises the panel, so a
 * test changes the node first and calls a start method afterwards. Run does the stepping in the
 * timed tests: it watches m_iRollerMaxIndex for column starts and the recorder for the end
 * message. Cells are numbered column by column, five to a column, so cell 26 is column 5, row 1.
 */
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.slot.vorkan;

// The cascade grid stepped one frame at a time: when columns start, when the motions end, and what a cascade refills.
public sealed class VorkanGridTests : IDisposable
{
    private readonly VorkanBed _bed = new();
    private readonly InsideMsgRecorder _inside = new("grid");
    private readonly Vorkan_MainPanel _panel;

    public VorkanGridTests()
    {
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_inside);
        // The player node is static, so the board and position items are written afresh for each
        // test before the panel is initialised.
        Me.m_szResult = Board(5);
        Me.m_szPosItems = new int[30];
        _panel = _bed.Engine.NewComponent<Vorkan_MainPanel>("main");
        _panel.m_objRoller = VorkanBed.Columns(_bed.Engine);
        _panel.InitPanel();
    }

    public void Dispose() => _bed.Dispose();

    private static Vorkan_PlayerNode Me => VorkanBed.Me;

    private static int[] Board(int symbol) => Enumerable.Repeat(symbol, 30).ToArray();

    /// <summary>Steps one frame at a time; the steps on which a column started and the step of the end message.</summary>
    private (List<int> starts, int end) Run(string endMsg, int limit = 200)
    {
        var starts = new List<int>();
        // The baseline is read after the caller has started the motion, so a column started inside
        // the start method is not in the list.
        int max = _panel.m_iRollerMaxIndex;
        for (int step = 1; step <= limit; step++)
        {
            _bed.Engine.Step();
            // Two columns starting on one step add that step twice, which keeps one entry per
            // column.
            for (; max < _panel.m_iRollerMaxIndex; max++)
            {
                starts.Add(step);
            }
            // The whole record is searched, so a message of this name left from an earlier motion
            // would end the run on step 1.
            if (_inside.Received.Any(r => r.Msg == endMsg))
            {
                return (starts, step);
            }
        }
        // An end of -1 means the message did not come within the limit.
        return (starts, -1);
    }

    [Fact]
    public void The_fall_out_starts_a_column_every_second_step_and_ends_on_step_25()
    {
        _panel.FallDownStart();
        (List<int> starts, int end) = Run(Vorkan_GameDefine.AllFallDownStop);
        // Five entries stand for six columns, because FallDownStart has already started the first.
        // The last starts on step 10 and the end follows 15 steps later.
        Assert.Equal(new[] { 2, 4, 6, 8, 10 }, starts);
        Assert.Equal(25, end);
        Assert.False(_panel.m_bRoll);
    }

    [Fact]
    public void The_fill_in_starts_a_column_every_sixth_step_and_ends_on_step_57_with_one_landing_sound_a_column()
    {
        _panel.FallDownStart();
        Run(Vorkan_GameDefine.AllFallDownStop);
        _inside.Received.Clear();
        _panel.FillDownStart();
        (List<int> starts, int end) = Run(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(new[] { 6, 12, 18, 24, 30 }, starts);
        // The last column starts on step 30, and its landing 27 steps later ends the motion.
        Assert.Equal(57, end);
        Assert.All(_panel.m_szRoller, r => Assert.Equal(1, r.ReelStops));
        // The resting places are 101 apart, from -202.5 to 201.5.
        Assert.All(_panel.m_szRoller, r => Assert.Equal(new[] { -202.5f, -101.5f, -0.5f, 100.5f, 201.5f }, Enumerable.Range(0, 5).Select(r.Y)));
    }

    [Fact]
    public void A_slow_frame_catches_up_with_the_steps_it_stood_for()
    {
        _panel.FallDownStart();
        // One frame of 10/60 s stands for ten steps. Starts fall due on 2, 4, 6, 8 and 10, which
        // takes the index from 1 to 6.
        _bed.Engine.Step(10f / 60f);
        Assert.Equal(6, _panel.m_iRollerMaxIndex);
    }

    [Fact]
    public void A_hand_stop_in_the_fill_in_starts_every_column_left_on_the_same_step()
    {
        _panel.FillDownStart();
        // Three frames are fewer than the six between fill-in starts, so the second column is
        // still waiting when the hand stop comes.
        _bed.Engine.StepFrames(3);
        _panel.SetHandStop();
        // Read without another step, so the remaining columns must have been started inside
        // SetHandStop itself.
        Assert.Equal(6, _panel.m_iRollerMaxIndex);
        (_, int end) = Run(S_GameDefine.ALLROLLSTOP);
        Assert.True(end > 0);
        Assert.All(_panel.m_szRoller, r => Assert.Equal(1, r.ReelStops));
    }

    [Fact]
    public void An_orb_of_100_sends_early_lightning_lightning_and_shock_an_orb_of_1_nothing_and_landings_announce_scatters_and_orbs()
    {
        Me.m_szResult = Board(5);
        Me.m_szPosItems = new int[30];
        // Cells 4, 9 and 14 are row 4 of columns 0, 1 and 2. Symbol 2 is the orb, with its number
        // in m_szPosItems, and symbol 0 is the scatter.
        Me.m_szResult[4] = 2;
        Me.m_szPosItems[4] = 100;
        Me.m_szResult[9] = 2;
        Me.m_szPosItems[9] = 1;
        Me.m_szResult[14] = 0;
        foreach (Vorkan_Icon cell in Me.m_szResultIcon)
        {
            cell.ClearInfo();
        }
        _panel.FillDownStart();
        Run(S_GameDefine.ALLROLLSTOP);
        // The full list is compared in order: the three messages for the 100 orb come before any
        // landing, then the landings follow from column 0 to 2. An extra message for the orb of 1
        // would fail here.
        Assert.Equal(new (string, object)[]
        {
            (Vorkan_GameDefine.PlayThunderEarly, null), (Vorkan_GameDefine.PlayThunder, 4), (Vorkan_GameDefine.PlayShock, 4),
            (Vorkan_GameDefine.PlayBonusAppear, 4), (Vorkan_GameDefine.PlayBonusAppear, 9), (Vorkan_GameDefine.PlayScatterAppear, 14),
            (S_GameDefine.ALLROLLSTOP, null),
        }, _inside.Received);
        // The constructor's position items were all 0, so these numbers can only come from this
        // fill-in.
        Assert.Equal(100, Me.m_szResultIcon[4].GetImgTextNum());
        Assert.Equal(1, Me.m_szResultIcon[9].GetImgTextNum());
    }

    [Fact]
    public void A_fill_offset_refills_only_the_columns_with_removed_cells_and_never_removes_a_flagged_scatter()
    {
        // column 5: rows 1 and 3 won, row 4 is a winning scatter; column 2: only a winning scatter
        Me.m_szLastRoundResult = Board(5);
        Me.m_szLastRoundResult[29] = 0;
        Me.m_szLastRoundResult[12] = 0;
        Me.m_szLastRoundPosFlags = new int[30];
        foreach (int i in new[] { 26, 28, 29, 12 })
        {
            Me.m_szLastRoundPosFlags[i] = 1;
        }
        // The object is kept, not just its symbol, so the later check shows that the same icon
        // stayed in place.
        Vorkan_Icon scatter = Me.m_szResultIcon[29];
        Me.m_szResult = Board(5);
        // Cells 26 and 28 go. The 5s left at 25 and 27 are expected at 27 and 28, the new 7 and 8
        // take 25 and 26, and the scatter keeps 29.
        Me.m_szResult[25] = 7;
        Me.m_szResult[26] = 8;
        Me.m_szResult[29] = 0;
        // ToArray takes the positions now; a lazy query would read them after the motion and
        // compare them with themselves.
        float[] before = _panel.m_szRoller.Take(5).SelectMany(r => Enumerable.Range(0, 5).Select(r.Y)).ToArray();

        _panel.FillOffsetStart();
        Assert.Equal(5, _panel.m_iRollerMinIndex);
        // Column 2 is missing from the list because its one flagged cell is a scatter, which
        // leaves nothing to refill.
        Assert.Equal(new[] { 5 }, _panel.m_listFillOffsetRoller);
        (_, int end) = Run(S_GameDefine.ALLROLLSTOP);
        Assert.True(end > 0);
        Assert.Equal(before, _panel.m_szRoller.Take(5).SelectMany(r => Enumerable.Range(0, 5).Select(r.Y)));
        Assert.Same(scatter, Me.m_szResultIcon[29]);
        Assert.Equal(new[] { -202.5f, -101.5f, -0.5f, 100.5f, 201.5f }, Enumerable.Range(0, 5).Select(_panel.m_szRoller[5].Y));
        Assert.True(Me.m_szResultIcon[26].GetSetInfoState());
    }

    [Fact]
    public void A_fill_offset_with_no_column_to_refill_reports_at_once()
    {
        // With no flag set no cell is removed. The engine is not stepped, so the end message must
        // be sent inside FillOffsetStart.
        Me.m_szLastRoundPosFlags = new int[30];
        _panel.FillOffsetStart();
        Assert.False(_panel.m_bRoll);
        Assert.Equal(new[] { S_GameDefine.ALLROLLSTOP }, _inside.Received.Select(r => r.Msg));
    }

    [Fact]
    public void The_grid_moves_under_the_shake_of_the_game_type_and_the_free_total_shows_its_sum()
    {
        Animator main = _bed.Engine.NewObject("mainShock").AddComponent<Animator>();
        Animator free = _bed.Engine.NewObject("freeShock").AddComponent<Animator>();
        _panel.m_aniMainShock = main;
        _panel.m_aniFreeShock = free;
        _panel.ChangeShock(1);
        Assert.Same(free.Transform, _panel.m_objRoller.Transform.Parent);
        _panel.ChangeShock(2);
        Assert.Same(free.Transform, _panel.m_objRoller.Transform.Parent);
        // Going back to 0 after 1 and 2 shows that the grid also leaves the free shake again.
        _panel.ChangeShock(0);
        Assert.Same(main.Transform, _panel.m_objRoller.Transform.Parent);

        _panel.m_textFreeGameMultiple = _bed.Engine.NewObject("total", ui: true).AddComponent<Text>();
        _panel.SetFreeTotalMultiple(3);
        _panel.SetFreeTotalMultiple(0);
        _panel.SetFreeTotalMultiple(5);
        // The calls add up, 3 + 0 + 5 = 8, and the 0 neither clears nor changes the total.
        Assert.Equal((8, "8x"), (_panel.m_iFreeTotalMultiple, _panel.m_textFreeGameMultiple.Value));
        _panel.ResetFreeTotalMultiple();
        Assert.Equal((0, ""), (_panel.m_iFreeTotalMultiple, _panel.m_textFreeGameMultiple.Value));
    }
}
