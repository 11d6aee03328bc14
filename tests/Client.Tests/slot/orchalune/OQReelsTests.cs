/*
 * Runs the five reels of an OQ_MainPanel on a stepped engine and checks their timing, positions
 * and pictures. The result to show, the bag ids and the coin marks go in through the player node
 * that OQBed shares, and have to be set before the reels stop. The reels report back through
 * inside messages, which the recorder collects and Stops filters. Timing tests start a roll and
 * count frames, while the tests of the resting picture go through SpinTo, which rolls, stops by
 * hand and steps until five stop messages have come.
 */
using Norva.Client.common;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;

namespace Norva.Client.Tests.slot.orchalune;

// The reels stepped one frame at a time: motion steps per frame, when each reel starts to stop, where they rest and what they show.
public sealed class OQReelsTests : IDisposable
{
    /// <summary>
    /// Top row first, 164 apart; the spare's resting height of 782 is one more such step above 618.
    /// </summary>
    private static readonly float[] RestHeights = { 618f, 454f, 290f, 126f };

    private readonly OQBed _bed = new();
    private readonly InsideMsgRecorder _inside = new("reels");
    private readonly OQ_MainPanel _panel;

    public OQReelsTests()
    {
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_inside);
        // Gives ids 6 to 15, clear of the scatter 0, the wild 1 and the bag items 2 to 5, and is
        // in place before the panel is built.
        Me.m_szResult = Enumerable.Range(0, 20).Select(i => 6 + i % 10).ToArray();
        _panel = _bed.Reels();
    }

    public void Dispose() => _bed.Dispose();

    private static OQ_PlayerNode Me => OQBed.Me;

    /// <summary>
    /// The content of a stop message is the reel's index as a boxed int, kept in order of arrival.
    /// </summary>
    private int[] Stops() => _inside.Received.Where(r => r.Msg == OQ_GameDefine.RollStop).Select(r => (int)r.Content).ToArray();

    [Fact]
    public void At_50_ms_a_frame_the_first_frame_runs_2_steps_and_later_ones_3_and_a_short_frame_1()
    {
        _panel.StartRoll();
        Assert.Equal(new[] { 2, 3, 3, 3, 3, 3 }, Enumerable.Range(0, 6).Select(_ => _panel.Steps(0.05f)));

        // A second StartRoll begins a fresh count. Each frame of 0.01 s must still give one step,
        // and no time may be left over after them.
        _panel.StartRoll();
        Assert.Equal(new[] { 1, 1, 1 }, Enumerable.Range(0, 3).Select(_ => _panel.Steps(0.01f)));
        Assert.Equal(0f, _panel.m_fFrameMoreTime);
    }

    [Fact]
    public void A_frame_moves_every_view_down_by_a_step_each_and_a_wrapped_view_goes_above_the_topmost()
    {
        OQ_Roller reel = _panel.m_szRoller[0];
        float[] before = reel.m_szColIcon.Select(v => v.Transform.LocalPosition.Y).ToArray();
        _panel.StartRoll();
        // Two frames of 0.05 s give 2 + 3 = 5 steps. From the rest heights, view 3 goes from 290
        // to -10 and stays above the limit of -38, while the bottom view goes 126, 66, 6, -54 and
        // is lifted by five spacings, 820, to end at 646, just 164 above view 0 at 482.
        _bed.Engine.Step(0.05f);
        _bed.Engine.Step(0.05f);
        float[] after = reel.m_szColIcon.Select(v => v.Transform.LocalPosition.Y).ToArray();
        // five steps of 60: the bottom view went below -38 on the third and wrapped to 164 above the spare
        Assert.Equal(before[0] - 300, after[0]);
        Assert.Equal(before[3] - 300, after[3]);
        Assert.Equal(after[0] + 164, after[4]);
    }

    /// <summary>The seconds from the result at which each reel started to stop.</summary>
    private float[] StopTimes()
    {
        _panel.StartRoll();
        _panel.m_bCheckStop = true;
        _panel.m_fCheckStopCd = OQ_GameLogicMediator.FIRST_STOP_DELAY;
        var at = new float[5];
        var seen = new bool[5];
        // The bound of 720 frames, twelve seconds, turns a reel that never stops into a failed
        // assertion instead of an endless loop.
        for (int frame = 1; frame < 60 * 12 && !seen.All(s => s); frame++)
        {
            _bed.Engine.Step(1f / 60);
            for (int r = 0; r < 5; r++)
            {
                // Only the first frame in which a reel is no longer rolling is noted, so the times
                // are exact to one frame, about 0.017 s; the tolerance of 0.025 s used on them is
                // one and a half frames.
                if (!seen[r] && _panel.m_szRoller[r].m_rollerState != S_RollerState.ROLLING)
                {
                    seen[r] = true;
                    at[r] = frame / 60f;
                }
            }
        }
        Assert.All(seen, Assert.True);
        return at;
    }

    /// <summary>
    /// gaps[r] is the wait between reels r and r + 1. With a delay column of 1 the reels start to
    /// stop at 0.8, 1.1, 3.1, 5.1 and 5.4 s: the long gaps begin after reel 1, and the last gap
    /// stays short.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 0.3f, 0.3f, 0.3f, 0.3f })]
    [InlineData(2, new[] { 0.3f, 0.3f, 2f, 0.3f })]
    [InlineData(1, new[] { 0.3f, 2f, 2f, 0.3f })]
    [InlineData(0, new[] { 2f, 2f, 2f, 0.3f })]
    public void The_first_reel_stops_0_8_s_after_the_result_and_a_second_scatter_draws_the_gaps_out_up_to_reel_3(int delayCol, float[] gaps)
    {
        Me.m_iDelayCol = delayCol;
        float[] at = StopTimes();
        Assert.InRange(at[0], 0.8f - 0.025f, 0.8f + 0.025f);
        for (int r = 0; r < 4; r++)
        {
            Assert.InRange(at[r + 1] - at[r], gaps[r] - 0.025f, gaps[r] + 0.025f);
        }
        Assert.False(_panel.m_bCheckStop);
    }

    [Fact]
    public void A_hand_stop_turns_every_rolling_reel_to_stopping_in_one_frame_and_ends_the_automatic_stop()
    {
        _panel.StartRoll();
        _panel.SetAutoStop(0.8f);
        // Reel 0 is put halfway through its own stop, with 2 results taken. The hand stop must
        // leave that count alone, since starting it over would disturb a reel that is already
        // settling.
        _panel.m_szRoller[0].m_rollerState = S_RollerState.STOPPING;
        _panel.m_szRoller[0].m_iResultNum = 2;

        _panel.SetHandStop();

        Assert.All(_panel.m_szRoller, r => Assert.Equal(S_RollerState.STOPPING, r.m_rollerState));
        Assert.Equal(2, _panel.m_szRoller[0].m_iResultNum);
        Assert.False(_panel.m_bCheckStop);
    }

    private void SpinTo(int[] board, int silk = -1, int opened = -1)
    {
        Me.m_szResult = board;
        Me.m_iGetSilkId = silk;
        Me.m_iOpendSilkdId = opened;
        // An earlier spin may have left views hidden, so all are turned on first; whatever is
        // hidden afterwards was hidden by this spin.
        foreach (OQ_Icon view in Me.m_szAllIcon)
        {
            view.GameObject.SetActive(true);
        }
        _panel.StartRoll();
        _panel.SetHandStop();
        // Cleared before the engine steps, as the five stop messages of an earlier spin in the
        // same test would end the wait at once.
        _inside.Received.Clear();
        Assert.True(_bed.Engine.StepUntil(() => Stops().Length == 5, 10));
    }

    [Fact]
    public void The_reels_rest_with_the_rows_at_their_heights_and_show_the_result_each_reel_saying_it_stopped()
    {
        // Runs 15 down to 6, which differs in every cell from the constructor's 6 up to 15, so a
        // reel still showing the old result fails.
        int[] board = Enumerable.Range(0, 20).Select(i => 15 - i % 10).ToArray();
        SpinTo(board);

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Stops().Order());
        for (int r = 0; r < 5; r++)
        {
            OQ_Roller reel = _panel.m_szRoller[r];
            Assert.Equal(S_RollerState.NORMAL, reel.m_rollerState);
            Assert.Equal(RestHeights, reel.m_szResIcon.Select(v => v.Transform.LocalPosition.Y));
            for (int row = 0; row < 4; row++)
            {
                // Cells are numbered reel by reel from the top: reel 2, row 0 is cell 8.
                int cell = r * 4 + row;
                Assert.Same(reel.m_szResIcon[row], Me.m_szResultIcon[cell]);
                Assert.Equal(board[cell], Me.m_szResultIcon[cell].m_iIconId);
                Assert.Equal(!OQ_PlayerNode.IsHiddenCell(cell), Me.m_szResultIcon[cell].GameObject.ActiveSelf);
            }
            // the spare rests hidden above the top row
            OQ_Icon spare = reel.m_szColIcon.Single(v => !reel.m_szResIcon.Contains(v));
            // Single fails unless exactly one of the reel's views is outside its result views, so
            // this also pins the number of spares.
            Assert.Equal(782f, spare.Transform.LocalPosition.Y);
            Assert.False(spare.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_bag_cell_shows_the_closed_bag_while_unopened_and_hides_at_rest_once_a_bag_is_opened()
    {
        int[] board = Enumerable.Repeat(9, 20).ToArray();
        board[8] = 3;
        // With no bag opened the view carries the Silk icon in place of the board's 3;
        // ChangeSilkIcon then puts the 3 in.
        SpinTo(board, silk: 3);
        Assert.Equal((int)IconId.Silk, Me.m_szResultIcon[8].m_iIconId);
        Assert.True(Me.m_szResultIcon[8].GameObject.ActiveSelf);

        Me.ChangeSilkIcon();
        Assert.Equal(3, Me.m_szResultIcon[8].m_iIconId);

        SpinTo(board, silk: 3, opened: 3);
        Assert.Equal(3, Me.m_szResultIcon[8].m_iIconId);
        Assert.False(Me.m_szResultIcon[8].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_cell_marked_with_an_event_coin_announces_it_once_and_loses_the_mark()
    {
        // The marks are set before the spin on cells of reels 1 and 4. SpinTo clears the recorder
        // before stepping, so what is counted comes from the reels coming to rest.
        Me.m_szActCoinPos[5] = 1;
        Me.m_szActCoinPos[18] = 1;
        SpinTo(Enumerable.Repeat(9, 20).ToArray());

        Assert.Equal(new[] { 5, 18 }, _inside.Received.Where(r => r.Msg == OQ_GameDefine.AttachActCoin).Select(r => (int)r.Content).Order());
        Assert.All(Me.m_szActCoinPos, c => Assert.Equal(0, c));
    }

    [Fact]
    public void The_disk_takes_the_free_games_tint_and_back()
    {
        _panel.m_imgDiskBg = _bed.Engine.NewComponent<Norva.Engine.UI.Image>("bg");
        _panel.m_imgDiskBg2 = _bed.Engine.NewComponent<Norva.Engine.UI.Image>("bg2");
        _panel.ChangeDiskBgColor(1);
        // Three channels are read from the first image and the alpha from the second; the next
        // line ties the two together.
        Assert.Equal((253, 208, 134, 255), (_panel.m_imgDiskBg.Color.R8, _panel.m_imgDiskBg.Color.G8, _panel.m_imgDiskBg.Color.B8, _panel.m_imgDiskBg2.Color.A8));
        Assert.Equal(_panel.m_imgDiskBg.Color, _panel.m_imgDiskBg2.Color);
        _panel.ChangeDiskBgColor(0);
        Assert.Equal(Color.White, _panel.m_imgDiskBg.Color);
    }
}
