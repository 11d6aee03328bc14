/*
 * Drives the effect panel through an FZFlowBed and checks what it shows, which sounds play and
 * when its messages go out. A test normally lays a board with _bed.Round, sets win, round or
 * game-type fields on the shared player node Me, calls a Panel method, then steps the engine and
 * compares state or elapsed time. The board has 30 cells; in these boards symbol 0 is a scatter
 * and 2 a bomb, while the items array holds each bomb's multiplier and the flags array marks
 * winning cells with 1. Round has to come before the landing calls, and Mark just before the
 * action whose delay is measured. Successive waits are each counted from the end of the one
 * before.
 */
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.Tests.slot.fizzlewick;

// The effect panel's round: landings, coins, settlement, the removal of a cascade, the bombs and the time scale.
public sealed class FZEffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own bed
    /// and Dispose takes it down again.
    /// </summary>
    private readonly FZFlowBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static FZ_PlayerNode Me => FZFlowBed.Me;

    private FZ_EffectPanel Panel => _bed.Panel;

    /// <summary>
    /// Turns a list of cell indexes into the 30-entry array that Round takes: Flags(0, 20) has a 1
    /// at 0 and at 20 and zeros elsewhere. An index outside 0 to 29 throws.
    /// </summary>
    private static int[] Flags(params int[] cells)
    {
        int[] flags = new int[30];
        foreach (int c in cells)
        {
            flags[c] = 1;
        }
        return flags;
    }

    /// <summary>
    /// Counts direct children that are switched on. Overlays that were put away stay as inactive
    /// children, so the plain child count would be too high.
    /// </summary>
    private static int ActiveCopies(SceneObject node) => node.Transform.Children.Count(c => c.GameObject.ActiveSelf);

    // ---- landings ----

    [Fact]
    public void Scatters_land_with_their_overlay_and_count_the_fill_up_the_fifth_and_later_sound_the_fourth_clip()
    {
        _bed.Round(FZFlowBed.Board((0, 0), (6, 0), (12, 0), (18, 0), (24, 0)));
        foreach (int i in new[] { 0, 6, 12, 18, 24 })
        {
            Panel.PlayScatterAppear(i);
        }

        // The fourth landing already plays clip 4, so hearing it says nothing about the fifth. The
        // log check covers that one: no error or warning may name a fifth clip.
        Assert.Equal(5, Panel.iScatterNum);
        Assert.All(new[] { 0, 6, 12, 18, 24 }, i => Assert.True(Me.m_szResultIcon[i].m_bImgScatter && !Me.m_szResultIcon[i].GameObject.ActiveSelf));
        Assert.Equal(5, ActiveCopies(Panel.m_objScatterNode));
        Assert.True(FZFlowBed.Playing("fz_scatter_smart_4"));
        Assert.DoesNotContain(_bed.Engine.Messages(LogKind.Error).Concat(_bed.Engine.Messages(LogKind.Warning)), m => m.Contains("fz_scatter_smart_5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bomb_lands_with_its_tier_overlay_on_top_its_number_on_the_cell_and_the_bear_paying()
    {
        int[] items = new int[30];
        // 25 is above 20 and so belongs to the third tier, which is why the overlay is expected to
        // play "smart3" and the number to read "25*".
        items[7] = 25;
        _bed.Round(FZFlowBed.Board((7, (int)FZ_IconId.FZ_BONUS)), items);

        Panel.PlayBonusAppear(7);

        FZ_Icon cell = Me.m_szResultIcon[7];
        Assert.True(cell.m_bImgBonus);
        Assert.False(cell.GameObject.ActiveSelf);
        // The last sibling is drawn over the others, so being the last child is what puts the
        // newest bomb on top.
        Assert.Same(Panel.m_objBonusNode.Transform.Children[^1].GameObject, cell.m_spiImgBonus);
        Assert.Equal("smart3", cell.m_spiImgBonus.GetComponent<SkeletonGraphic>().AnimationName);
        Assert.Equal("25*", cell.GetImgBonusText().m_textMultipleNum.Value);
        Assert.Equal("pay", Panel.m_spiBearModel.AnimationName);
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_bear_action));
        Assert.Equal(FZ_EffectPanel.BOMB_APPEAR_WAIT, Panel.m_fOtherWait, 3);
    }

    // ---- activity coins ----

    [Theory]
    [InlineData(true, 3, 0, 2)]
    [InlineData(false, 3, 0, 0)]
    [InlineData(true, 3, 1, 0)]
    [InlineData(true, 0, 0, 0)]
    public void Coins_go_on_free_two_by_two_blocks_of_the_first_round_while_the_activity_is_open(bool open, int coins, int round, int attached)
    {
        // only cells 0, 1, 2, 5, 6 and 7 are plain: two blocks, at 0 and at 1
        int[] board = Enumerable.Repeat(0, 30).ToArray();
        foreach (int i in new[] { 0, 1, 2, 5, 6, 7 })
        {
            // A block at cell n covers n, n+1, n+5 and n+6. Block 0 is therefore 0, 1, 5, 6 and
            // block 1 is 1, 2, 6, 7; they share cells 1 and 6 and still take a coin each.
            board[i] = (int)FZ_IconId.FZ_L2;
        }
        _bed.Round(board);
        Panel.InitActCoin(_bed.Top.GameObject);
        FZFlowBed.Global.bActOpen = open;
        FZFlowBed.Global.iActivityNum = coins;
        Me.m_iRoundNum = round;

        Panel.CheckAttachActCoin();

        // Three coins are on offer in the first case but only two blocks exist, so two are
        // attached. Closing the activity, moving to round 1 or having no coins each brings the
        // count to 0.
        Assert.Equal(attached, Panel.m_listActCoin.Count);
        // A coin hangs on the first cell of its block, so its parent's index tells which block it
        // took. The indexes are sorted because the order of placing does not matter here.
        Assert.Equal(new[] { 0, 1 }.Take(attached), Panel.m_listActCoin.Select(c => Array.IndexOf(Me.m_szResultIcon, c.Transform.Parent.GetComponent<FZ_Icon>())).Order());
    }

    [Fact]
    public void Flying_coins_hold_the_settlement_for_1_15_s()
    {
        _bed.Round(FZFlowBed.Board());
        Panel.InitActCoin(_bed.Top.GameObject);
        FZFlowBed.Global.bActOpen = true;
        FZFlowBed.Global.iActivityNum = 2;
        Panel.CheckAttachActCoin();
        _bed.Mark();

        Panel.AllRollStop();

        // The list is emptied at once when the columns stop, while the settlement message still
        // waits for the flight to end.
        Assert.Empty(Panel.m_listActCoin);
        Assert.InRange(_bed.UntilHeard(CHECKROUNDWIN), 1.15 - 0.025, 1.15 + 0.025);
    }

    /// <summary>
    /// The wait left is 0.8 s less the time since the landing, and not below zero: 0.2 s gone
    /// leaves 0.6 s, and 0.9 s gone leaves none.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.8)]
    [InlineData(0.2, 0.6)]
    [InlineData(0.9, 0.0)]
    public void A_bomb_landing_holds_the_settlement_for_what_is_left_of_its_0_8_s(double beforeStop, double wait)
    {
        int[] items = new int[30];
        items[3] = 4;
        _bed.Round(FZFlowBed.Board((3, (int)FZ_IconId.FZ_BONUS)), items);
        Panel.PlayBonusAppear(3);
        _bed.Engine.StepFor(beforeStop);
        _bed.Mark();
        // Counted before the stop, because with nothing left to wait the message may go out inside
        // AllRollStop itself. UntilHeard takes its count afterwards and would then wait for a
        // second message.
        int before = _bed.Count(CHECKROUNDWIN);

        Panel.AllRollStop();

        Assert.InRange(_bed.Next(() => _bed.Count(CHECKROUNDWIN) > before), wait - 0.035, wait + 0.035);
    }

    [Fact]
    public void A_landing_only_raises_the_settlement_wait()
    {
        // A longer wait than the bomb's 0.8 s is set first. The landing must keep the larger of
        // the two, so 2 stays 2 and is neither replaced nor added to.
        Panel.SetOtherWait(2f);
        int[] items = new int[30];
        items[3] = 4;
        _bed.Round(FZFlowBed.Board((3, (int)FZ_IconId.FZ_BONUS)), items);

        Panel.PlayBonusAppear(3);

        Assert.Equal(2f, Panel.m_fOtherWait, 3);
    }

    // ---- settlement ----

    [Theory]
    [InlineData(15, FZ_SoundClip.fz_symbol_shiver_1)]
    [InlineData(16, FZ_SoundClip.fz_symbol_shiver_2)]
    public void A_winning_round_frames_its_cells_but_the_scatters_and_shivers_by_their_count(int winners, FZ_SoundClip shiver)
    {
        // the winners are plain cells from 0 on; two flagged scatters at the end are neither framed nor counted
        _bed.Round(FZFlowBed.Board((28, 0), (29, 0)), flags: Flags(Enumerable.Range(0, winners).Append(28).Append(29).ToArray()));
        // Fifteen framed cells still give the first shiver and sixteen the second. In the 15 case
        // 17 cells are flagged, so counting the two scatters would pick the wrong clip.
        Me.m_lRoundWin = 1200;

        Panel.Settlement();

        Assert.Equal(winners, Panel.m_listLineSymbol.Count);
        Assert.Equal(winners, ActiveCopies(Panel.m_objLineNode));
        Assert.All(Panel.m_listLineSymbol, o => Assert.Equal("pay", o.GetComponent<SkeletonGraphic>().AnimationName));
        Assert.True(FZFlowBed.Playing(shiver));
        Assert.False(FZFlowBed.Playing(shiver == FZ_SoundClip.fz_symbol_shiver_1 ? FZ_SoundClip.fz_symbol_shiver_2 : FZ_SoundClip.fz_symbol_shiver_1));
        FZ_Eff_LineWinNum num = Panel.m_objLineWinNumNode.Transform.Children.Select(c => c.GetComponent<FZ_Eff_LineWinNum>()).Single(n => n != null && n.GameObject.ActiveSelf);
        Assert.Equal("1,200", num.m_textLineWinNum.Value);
        // Nothing has been stepped since Settlement, so the message must go out during the call.
        // Messages appends an argument to the name, so this matches only the message sent without
        // one.
        Assert.Contains(CHECKROUNDWIN, _bed.Messages);
    }

    /// <summary>
    /// The two waits run side by side and the longer one decides: with an interval of 0 the 1.5 s
    /// of the frames count, with 2.5 the interval does. Adding them up would give 4 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5)]
    [InlineData(2.5f, 2.5)]
    public void The_next_round_is_asked_1_5_s_after_the_frames_once_the_minimum_interval_since_the_result_is_out(float interval, double after)
    {
        _bed.Round(FZFlowBed.Board(), flags: Flags(0, 1, 2, 3, 4, 5, 6, 7));
        Me.m_lRoundWin = 100;
        // The interval is a static delegate. The bed's constructor sets it back to 0, so the value
        // does not reach the next test.
        S_PlayerNode.GetInterval = () => interval;
        // The interval is counted from this time stamp; setting it to now leaves the whole
        // interval still to run.
        Me.m_lTickSpinTime = Time.RealtimeSinceStartup;
        _bed.Mark();

        Panel.Settlement();

        Assert.InRange(_bed.UntilHeard(REQNEXTROUND), after - 0.03, after + 0.03);
        Assert.Equal(0, _bed.NextStartReqType());
    }

    /// <summary>
    /// The clip number is the round number plus one, held at 5: round 1 plays clip 2, round 4 clip
    /// 5, and rounds 5 and 9 stay at clip 5.
    /// </summary>
    [Theory]
    [InlineData(1, "fz_symbol_remove_2")]
    [InlineData(4, "fz_symbol_remove_5")]
    [InlineData(5, "fz_symbol_remove_5")]
    [InlineData(9, "fz_symbol_remove_5")]
    public void A_cascade_removes_the_last_winners_0_3_s_after_its_result_and_refills_0_3_s_later(int roundNum, string clip)
    {
        // Five cells are flagged but cell 4 is a scatter, which gets no frame; hence the four
        // frames and four removals below.
        _bed.Round(FZFlowBed.Board((4, 0)), flags: Flags(0, 1, 2, 3, 4));
        Me.m_lRoundWin = 100;
        Panel.PlayLineAndLineSymbol();
        // The finished round is noted before the round number moves on, in the order a real
        // cascade has: the winners shown so far belong to the last round, not to the new one.
        Me.NoteLastRound();
        Me.m_iRoundNum = roundNum;
        _bed.Mark();

        Panel.ClearLine();

        Assert.Equal(0, ActiveCopies(Panel.m_objLineNode));
        // The frames are hidden at once, but the list keeps its four entries until the removal
        // starts 0.3 s later. The refill message follows at 0.6 s and the removal copies are gone
        // at 0.9 s.
        Assert.Equal(4, Panel.m_listLineSymbol.Count);
        _bed.After(0.3, () => Panel.m_listLineSymbol.Count == 0);
        Assert.Equal(4, ActiveCopies(Panel.m_objOffsetNode));
        Assert.True(FZFlowBed.Playing(clip));
        _bed.After(0.3, () => _bed.Count(FILLOFFSETSTART) == 1);
        _bed.After(0.3, () => ActiveCopies(Panel.m_objOffsetNode) == 0);
    }

    // ---- the bombs ----

    [Theory]
    [InlineData(0L, 12)]
    [InlineData(500L, 0)]
    public void No_bomb_sequence_without_a_spin_win_or_a_multiplier_sum(long spinWin, int sum)
    {
        int[] items = new int[30];
        items[2] = 12;
        _bed.Round(FZFlowBed.Board((2, (int)FZ_IconId.FZ_BONUS)), items);
        Panel.PlayBonusAppear(2);
        Me.iGameType = 0;
        Me.m_lSpinWin = spinWin;
        Me.m_iSpinMultiple = sum;

        Panel.CheckPlayMultiple();
        // One bomb would need 1.7 s and the closing 0.6 s, 2.3 s in all, so 3 s is long enough to
        // hear a sequence that should not have started.
        _bed.Engine.StepFor(3);

        Assert.Equal(0, _bed.Count(ONEMULTIPLENUMFLYEND));
        Assert.Equal(0, _bed.Count(ALLMULTIPLENUMFLY));
        // The spin still has to end: without bombs to play, the main game's win message goes out
        // all the same, and just once.
        Assert.Equal(1, _bed.Count(MAINGAMESPINWIN));
        Assert.True(Me.m_szResultIcon[2].m_spiImgBonus.ActiveSelf);
    }

    [Fact]
    public void Each_bomb_takes_1_7_s_its_number_lands_with_the_running_sum_and_the_last_ends_0_6_s_later_with_the_free_total()
    {
        int[] items = new int[30];
        items[2] = 8;
        items[7] = 9;
        items[21] = 21;
        _bed.Round(FZFlowBed.Board((2, 2), (7, 2), (21, 2)), items);
        // The landing order differs from the cell order on purpose, so that a sequence following
        // the landings would give the wrong sums.
        foreach (int i in new[] { 21, 2, 7 })
        {
            Panel.PlayBonusAppear(i);
        }
        Me.iGameType = 1;
        Me.m_lSpinWin = 100;
        Me.m_iSpinMultiple = 38;
        _bed.Mark();

        Panel.CheckPlayMultiple();

        // in cell order, whatever order they landed in
        int craters = 0;
        foreach ((int cell, int sum) in new[] { (2, 8), (7, 17), (21, 38) })
        {
            // Each wait starts at the previous number's landing, so the bombs run one after
            // another. The sums go 8, 8 + 9 = 17, 17 + 21 = 38, and the box shows 100 times that:
            // 800, 1,700, 3,800.
            Assert.InRange(_bed.UntilHeard(ONEMULTIPLENUMFLYEND), 1.7 - 0.05, 1.7 + 0.05);
            Assert.Equal(sum, _bed.Heard.Last(m => m.Msg == ONEMULTIPLENUMFLYEND).Content);
            Assert.Equal(++craters, ActiveCopies(Panel.m_objDanKengNode));
            Assert.False(Me.m_szResultIcon[cell].m_spiImgBonus.ActiveSelf);
            Assert.False(Me.m_szResultIcon[cell].GetImgBonusText().GameObject.ActiveSelf);
            Assert.Equal(Norva.Client.common.Tools.GetMonyString(100L * sum, 1, false), _bed.Grid.m_textRoundWinNum.Value);
        }
        Assert.InRange(_bed.UntilHeard(ALLMULTIPLENUMFLY), 0.6 - 0.03, 0.6 + 0.03);
        // In the free game the panel works out the total itself, 100 × 38 = 3800, and the main
        // game's win message stays out.
        Assert.Equal(0, _bed.Count(MAINGAMESPINWIN));
        Assert.Equal(3800, Panel.m_lBigWinNum);
        Assert.Equal("3,800", _bed.Grid.m_textRoundWinNum.Value);
        Assert.Empty(Panel.m_listFlyMultiple);
        _bed.NoExceptions();
    }

    /// <summary>
    /// The cases sit on both sides of the tier limits: up to 8 is the first tier, 9 to 20 the
    /// second, 21 and above the third.
    /// </summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(20, 2)]
    [InlineData(21, 3)]
    [InlineData(100, 3)]
    public void A_bomb_explodes_by_its_tier_leaving_a_crater_and_its_number_flies_to_the_box(int multiple, int tier)
    {
        int[] items = new int[30];
        items[12] = multiple;
        _bed.Round(FZFlowBed.Board((12, 2)), items);
        Panel.PlayBonusAppear(12);
        Me.iGameType = 0;
        Me.m_lSpinWin = 100;
        Me.m_iSpinMultiple = multiple;
        // Fetched before the sequence starts, so that the same object can be followed from its
        // cell to the flying canvas and on to its resting place.
        FZ_Eff_MultipleNum num = Me.m_szResultIcon[12].GetImgBonusText();

        Panel.CheckPlayMultiple();
        Assert.Equal("pay" + FZ_EffectPanel.TierSuffix(multiple), Me.m_szResultIcon[12].m_spiImgBonus.GetComponent<SkeletonGraphic>().AnimationName);
        // At 0.52 s the bomb has burst and its number is still in flight, which lasts until 1.7 s.
        _bed.Engine.StepFor(0.52);

        SceneObject boom = Assert.Single(Panel.m_objBoomNode.Transform.Children.Select(c => c.GameObject), o => o.ActiveSelf);
        Assert.StartsWith(FZ_EffectPanel.BOOM_ASSET_PREFIX + tier + "(Clone)", boom.Name, StringComparison.Ordinal);
        Assert.Equal(1, ActiveCopies(Panel.m_objDanKengNode));
        Assert.False(Me.m_szResultIcon[12].m_spiImgBonus.ActiveSelf);
        Assert.Same(Panel.m_canvasFlyingBonusRateNode.Transform, num.Transform.Parent);

        // the explosion closes itself; the number lands and rests with the others
        _bed.Engine.StepFor(1.3);
        // 0.52 + 1.3 = 1.82 s lies after the landing at 1.7 s and before the closing message at
        // 2.3 s, so UntilHeard below can still catch that message.
        Assert.False(boom.ActiveSelf);
        Assert.Same(Panel.m_canvasBonusRateNode.Transform, num.Transform.Parent);
        Assert.Equal(1, ActiveCopies(Panel.m_objFlareNode));
        // the main game credits the spin win as sent and judges it alone
        _bed.UntilHeard(ALLMULTIPLENUMFLY);
        Assert.Equal(1, _bed.Count(MAINGAMESPINWIN));
        Assert.Equal(100, Panel.m_lBigWinNum);
    }

    // ---- time ----

    [Fact]
    public void Under_time_scale_2_the_net_late_overlay_shows_after_1_s_of_real_time_and_the_other_waits_halve()
    {
        // The scale is static, so the finally block has to put it back even when an assertion
        // fails.
        Time.TimeScale = 2f;
        try
        {
            double real = Time.RealtimeSinceStartup;
            Panel.SetTimerOfNet(1f);
            Assert.True(_bed.Engine.StepUntil(() => Panel.m_objNetLate.ActiveSelf, 5));
            // Scaled time would bring the overlay after 0.5 s; a full second of real time shows
            // that this timer ignores the scale.
            Assert.InRange(Time.RealtimeSinceStartup - real, 1 - 0.03, 1 + 0.03);

            _bed.Round(FZFlowBed.Board(), flags: Flags(0, 1, 2, 3, 4, 5, 6, 7));
            Me.m_lRoundWin = 100;
            real = Time.RealtimeSinceStartup;
            Panel.Settlement();
            int before = _bed.Count(REQNEXTROUND);
            Assert.True(_bed.Engine.StepUntil(() => _bed.Count(REQNEXTROUND) > before, 5));
            // The 1.5 s of the frames run in scaled time and take 1.5 / 2 = 0.75 s on the real
            // clock.
            Assert.InRange(Time.RealtimeSinceStartup - real, 0.75 - 0.03, 0.75 + 0.03);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void The_first_result_cancels_a_pending_net_late_overlay()
    {
        Panel.SetTimerOfNet(1f);
        _bed.Engine.StepFor(0.5);

        Panel.CloseOrCancelNetLate();
        // 1.5 s have passed since the timer was set, well beyond its 1 s, so an overlay still
        // pending would be showing by now.
        _bed.Engine.StepFor(1);

        Assert.False(Panel.m_objNetLate.ActiveSelf);
    }

    // ---- new spin and resume ----

    [Fact]
    public void Resuming_lays_scatters_bombs_with_their_numbers_and_framed_winners_back_and_a_new_spin_clears_them()
    {
        int[] items = new int[30];
        items[9] = 15;
        // Cell 0 is flagged and a scatter, so it gets its overlay but no frame; only 20, 21 and 22
        // are framed. The bomb's 15 falls in the second tier.
        _bed.Round(FZFlowBed.Board((0, 0), (9, 2)), items, Flags(0, 20, 21, 22));

        Panel.ReconnectPlay();

        Assert.True(Me.m_szResultIcon[0].m_bImgScatter);
        Assert.True(Me.m_szResultIcon[9].m_bImgBonus);
        Assert.Equal("15*", Me.m_szResultIcon[9].GetImgBonusText().m_textMultipleNum.Value);
        Assert.Equal("smart2", Me.m_szResultIcon[9].m_spiImgBonus.GetComponent<SkeletonGraphic>().AnimationName);
        Assert.Equal(3, Panel.m_listLineSymbol.Count);
        Assert.Equal(3, ActiveCopies(Panel.m_objLineNode));

        // the scatters paid from the flare's node; a new spin takes them home and hides every overlay
        Panel.PlayScatterPay();
        Assert.Equal(1, ActiveCopies(Panel.m_objFlareNode));
        Panel.ClearAllPlay();

        Assert.All(Me.m_szResultIcon, c => Assert.False(c.m_bImgScatter || c.m_bImgBonus || c.m_bSetInfo));
        Assert.Equal(0, ActiveCopies(Panel.m_objScatterNode) + ActiveCopies(Panel.m_objFlareNode) + ActiveCopies(Panel.m_objBonusNode));
        // The scatter's copy is back under its own node, hidden but not destroyed.
        Assert.True(Panel.m_objScatterNode.Transform.Children.Count >= 1);
    }
}
