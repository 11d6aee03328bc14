/*
 * Follows the end of a spin on the effect panel in engine time and checks which notices, sounds
 * and messages come, and after what delay. A test writes the outcome into the static player node,
 * lays a board with Round and enters the chain at one of the panel's CheckPlay methods; from there
 * stepping the engine lets the panel's own timers carry it on. Mark sets the zero point for timed
 * checks, and a check made with After sets it anew, so consecutive delays read as successive steps
 * of the chain.
 */
using Norva.Client.common;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.Tests.slot.fizzlewick;

// The end of a spin: the award of free games and its retrigger, the curtain, the series' summary, the collection and the next spin.
public sealed class FZFreeGameTests : IDisposable
{
    private readonly FZFlowBed _bed = new();

    public FZFreeGameTests()
    {
        // no big win and no level-up: the chain goes straight to the free games
        Me.m_lTotalBet = 0;
        Me.iLevelUpNum = 0;
    }

    public void Dispose() => _bed.Dispose();

    private static FZ_PlayerNode Me => FZFlowBed.Me;

    private FZ_EffectPanel Panel => _bed.Panel;

    /// <summary>
    /// Puts symbol 0 on cells 0, 7, 14 and so on, which with five cells to a column lie in
    /// different columns. Up to 5 fit (cell 28); a sixth would get index 35, past 30 cells.
    /// </summary>
    private static int[] Scatters(int count) => FZFlowBed.Board(Enumerable.Range(0, count).Select(i => (i * 7, 0)).ToArray());

    /// <summary>
    /// Plays the appear effect by hand on the cells that Scatters filled, so the step of 7 must
    /// stay the same in both places. The flare count checked later depends on it.
    /// </summary>
    private void Landed(int gameType, int scatters)
    {
        Me.iGameType = gameType;
        _bed.Round(Scatters(scatters));
        for (int i = 0; i < scatters; i++)
        {
            Panel.PlayScatterAppear(i * 7);
        }
    }

    private bool Awarded => Panel.m_getFree.GameObject.ActiveSelf;

    private bool Retriggered => Panel.m_getFreeAgain.GameObject.ActiveSelf;

    /// <summary>
    /// The rows sit on both sides of each threshold. Three scatters occur with both game types, so
    /// there the type alone decides between nothing and a retrigger.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(0, 4, true)]
    [InlineData(1, 3, true)]
    [InlineData(1, 2, false)]
    public void Four_scatters_award_free_games_in_the_main_game_three_retrigger_them_in_free_games(int gameType, int scatters, bool free)
    {
        Landed(gameType, scatters);
        Me.iFreeTimes = 5;
        Me.m_lScatterWin = 400;

        Panel.CheckPlayLevelUpEnd();
        // Just past the 4 s after which a notice shows: the award is still deaf then, and the
        // retrigger is still within its 2 s.
        _bed.Engine.StepFor(4.1);

        Assert.Equal(free, _bed.Messages.Contains(ADDSCATTERWIN));
        Assert.Equal(free && gameType == 0, Awarded);
        Assert.Equal(free && gameType == 1, Retriggered);
        Assert.Equal(free && gameType == 0, FZFlowBed.Playing(FZ_SoundClip.fz_scatter_pay));
        Assert.Equal(free && gameType == 1, FZFlowBed.Playing(FZ_SoundClip.fz_extra_scatterpay));
        if (free)
        {
            Assert.Equal(scatters, Panel.m_objFlareNode.Transform.Children.Count(c => c.GameObject.ActiveSelf && c.GetComponent<SkeletonGraphic>()?.AnimationName == "pay"));
        }
    }

    [Fact]
    public void The_award_shows_4_s_after_the_scatter_pay_is_deaf_for_0_83_s_then_goes_on_by_itself_4_s_later_through_the_curtain()
    {
        Landed(0, 4);
        Me.iFreeTimes = 15;
        Me.iFreeTotalRound = 15;
        Me.m_lScatterWin = 400;
        Me.iMoney = 10_000;
        _bed.Mark();

        Panel.CheckPlayGetFree();
        _bed.After(4, () => Awarded);
        Assert.False(Panel.m_getFree.m_imgBtn.RaycastTarget);
        // Both clicks come while the button is deaf, so the animator must stay disabled and the
        // curtain down. The 0.1 s between them is part of the 0.83 s, which run from the award's
        // appearance.
        Panel.ClickGetFree();
        _bed.Engine.StepFor(0.1);
        Panel.ClickGetFree();
        _bed.After(0.83, () => Panel.m_getFree.m_imgBtn.RaycastTarget);
        Assert.False(Panel.m_getFree.m_aniGetFree.Enabled);
        Assert.False(Panel.m_objFgCut.ActiveSelf);

        _bed.After(4, () => Panel.m_objFgCut.ActiveSelf);
        Assert.False(Awarded);
        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_transfer_appear));
        _bed.After(1.2, () => _bed.Count(PLAYCHANGEGAMETYPEUI) == 1);
        Assert.True(_bed.Grid.m_objFreeGameTypeUI.ActiveSelf);
        Assert.Equal("15/15", _bed.Bottom.m_textFreeTimes.Value);
        _bed.After(1.3, () => !Panel.m_objFgCut.ActiveSelf);
        // free games are pending: the first comes after the short pause of a spin without win
        _bed.After(0.2, () => _bed.Messages.Contains(S_GameDefine.AUTOSPIN + " 1"));
        Assert.Equal(1, _bed.Count(PLAYCHANGEGAMETYPEUI));
        _bed.NoExceptions();
    }

    [Fact]
    public void A_tap_on_the_award_once_it_listens_leaves_0_6_s_before_the_curtain_and_the_timer_never_acts()
    {
        Landed(0, 5);
        Me.iFreeTimes = 15;
        Me.iFreeTotalRound = 15;
        Panel.CheckPlayGetFree();
        Assert.True(_bed.Engine.StepUntil(() => Panel.m_getFree.m_imgBtn.RaycastTarget, 10));
        _bed.Engine.StepFor(1);
        _bed.Mark();

        _bed.Tap(Panel.m_getFree.m_imgBtn);

        Assert.True(FZFlowBed.Playing(FZ_SoundClip.fz_btn_click));
        Assert.True(Panel.m_getFree.m_aniGetFree.Enabled);
        _bed.After(0.6, () => Panel.m_objFgCut.ActiveSelf, 2);
        // The tap came 1 s into the 4 s wait, so these 8 s run well past the timer's moment. A
        // timer that outlived the tap would show as a second change message.
        _bed.Engine.StepFor(8);
        Assert.Equal(1, _bed.Messages.Count(m => m == PLAYCHANGEGAMETYPEUI + " 1"));
        Assert.False(Panel.m_objFgCut.ActiveSelf);
    }

    [Fact]
    public void A_retrigger_shows_for_2_s_leaves_and_refreshes_the_counter_0_71_s_later_and_ends_1_2_s_after()
    {
        Landed(1, 3);
        Me.iFreeTimes = 9;
        Me.iFreeTotalRound = 20;
        _bed.Mark();

        Panel.CheckPlayGetFree();
        _bed.After(4, () => Retriggered);
        // The counter is refreshed while the notice is leaving, 2.71 s after it appeared; the
        // notice itself is hidden 1.2 s after that, at 3.91 s.
        _bed.After(2 + 0.71, () => _bed.Count(REFRESHFREETIMES) == 1);
        Assert.Equal("9/20", _bed.Bottom.m_textFreeTimes.Value);
        _bed.After(1.2, () => !Retriggered);
        _bed.After(0.2, () => _bed.Messages.Contains(S_GameDefine.AUTOSPIN + " 1"));
    }

    [Theory]
    // automatic spins running: a losing spin pauses 0.2 s, a winning one asks at once
    [InlineData(0L, 5, 0.2)]
    [InlineData(300L, 5, 0.0)]
    // free games left: the same
    [InlineData(0L, 0, 0.2)]
    public void The_next_spin_follows_a_losing_spin_after_0_2_s_and_a_winning_one_at_once(long spinWin, int autoSpins, double after)
    {
        // A positive autoSpins sets up the main game without free games; 0 sets up a free game
        // with 4 left, so the last row reaches the next spin by the other way.
        Me.iGameType = autoSpins > 0 ? 0 : 1;
        Me.iFreeTimes = autoSpins > 0 ? 0 : 4;
        Me.iAutoSpinTimes = autoSpins;
        Me.m_lSpinWin = spinWin;
        Me.iMoney = 10_000;
        Me.m_lTotalBet = 0;
        _bed.Round(FZFlowBed.Board());
        _bed.Mark();
        int before = _bed.Count(S_GameDefine.AUTOSPIN);

        Panel.CheckPlayYouWin();

        Assert.InRange(_bed.Next(() => _bed.Count(S_GameDefine.AUTOSPIN) > before), after - 0.02, after + 0.03);
    }

    /// <summary>
    /// Game type 1 with no free games left makes CheckPlayYouWin open the summary; with 4 left, as
    /// in the test above, it asks for the next spin instead.
    /// </summary>
    private void SeriesOver(long total)
    {
        Me.iGameType = 1;
        Me.iFreeTimes = 0;
        Me.iFreeTotalRound = 15;
        Me.iFreeTotalWin = total;
        Me.iMoney = 10_000;
        _bed.Round(FZFlowBed.Board());
    }

    [Fact]
    public void The_summary_counts_the_total_in_8_s_listens_then_goes_4_s_later_through_the_curtain_and_collects_the_total()
    {
        SeriesOver(123_456);
        _bed.Mark();

        Panel.CheckPlayYouWin();

        Assert.True(Panel.m_youWin.GameObject.ActiveSelf);
        Assert.Equal("15", Panel.m_youWin.m_textFreeTimes.Value);
        // The count is sampled three times: short of the total at the opening, no longer 0 after
        // 2.85 s, and exactly the total once the button listens.
        Assert.NotEqual("123,456", Panel.m_youWin.m_textYouWinNum.Value);
        Assert.False(Panel.m_youWin.m_imgBtn.RaycastTarget);
        _bed.After(0.85, () => FZFlowBed.Playing(FZ_SoundClip.fz_freereward_appear));
        Assert.False(Panel.m_youWin.m_aniYouWin.Enabled);
        _bed.Engine.StepFor(2);
        Assert.NotEqual("0", Panel.m_youWin.m_textYouWinNum.Value);
        // The 8 s run from the opening. The check before used 0.85 s of them, and the 2 s stepped
        // since belong to the remaining 7.15 s.
        _bed.After(8 - 0.85, () => Panel.m_youWin.m_imgBtn.RaycastTarget);
        Assert.Equal("123,456", Panel.m_youWin.m_textYouWinNum.Value);
        Assert.False(FZFlowBed.Playing(FZ_SoundClip.fz_freereward_appear));

        _bed.After(4, () => Panel.m_objFgCut.ActiveSelf);
        Assert.False(Panel.m_youWin.GameObject.ActiveSelf);
        _bed.After(1.2, () => _bed.Messages.Contains(PLAYCHANGEGAMETYPEUI + " 0"));
        // On the way back the curtain stays 1.6 s in total, against 2.5 s (1.2 and 1.3) on the way
        // into the free games.
        _bed.After(0.4, () => !Panel.m_objFgCut.ActiveSelf);
        // the collect-coin effect flies the total to the balance and the next spin is asked a second later
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(S_GameDefine.COLLECTCOIN) == 1, 10));
        Assert.Equal(123_456L, _bed.Heard.Single(m => m.Msg == S_GameDefine.COLLECTCOIN).Content);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(S_GameDefine.AUTOSPIN) == 1, 5));
    }

    [Fact]
    public void A_series_that_won_nothing_skips_the_collection_and_asks_the_next_spin_0_8_s_after_the_curtain_lifts()
    {
        SeriesOver(0);
        Panel.CheckPlayYouWin();
        Assert.True(_bed.Engine.StepUntil(() => Panel.m_youWin.m_imgBtn.RaycastTarget, 10));
        _bed.Tap(Panel.m_youWin.m_imgBtn);
        Assert.True(Panel.m_objFgCut.ActiveSelf);
        Assert.True(_bed.Engine.StepUntil(() => !Panel.m_objFgCut.ActiveSelf, 5));
        _bed.Mark();

        _bed.After(0.8, () => _bed.Count(S_GameDefine.AUTOSPIN) == 1);
        Assert.Equal(0, _bed.Count(S_GameDefine.COLLECTCOIN));
        Assert.Equal(S_GameDefine.AUTOSPIN + " -1", _bed.Messages.Last(m => m.StartsWith(S_GameDefine.AUTOSPIN, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(2.0, 8.0)]
    [InlineData(3.2, 3.2)]
    public void A_press_skips_the_count_from_3_s_on(double pressAt, double endsAt)
    {
        SeriesOver(50_000);
        Panel.CheckPlayYouWin();
        // The end is measured from here, with the time before the press included: pressed at 2.0 s
        // the count still runs to 8 s, pressed at 3.2 s it ends there.
        _bed.Mark();
        _bed.Engine.StepFor(pressAt);
        _bed.Input.SetPointer(new System.Numerics.Vector2(10, 10), true);
        _bed.Engine.StepFrames(2);
        _bed.Input.SetPointer(new System.Numerics.Vector2(10, 10), false);

        Assert.InRange(_bed.Next(() => Panel.m_youWin.m_imgBtn.RaycastTarget, 10), endsAt - 0.05, endsAt + 0.05);
        Assert.Equal("50,000", Panel.m_youWin.m_textYouWinNum.Value);
    }

    [Theory]
    [InlineData(123_456_789L, 11, 0.7f)]
    [InlineData(-123_456_789L, 12, 0.6f)]
    [InlineData(1_234_567_890L, 13, 0.6f)]
    public void The_summary_draws_a_total_of_11_characters_at_0_7_and_of_12_or_more_at_0_6(long total, int length, float scale)
    {
        // Separators and sign count: 123,456,789 has 11 characters and its negative 12. Checking
        // the length first keeps the expected scale tied to the formatted text.
        Assert.Equal(length, Tools.GetMonyString(total, 1, false).Length);

        Panel.m_youWin.SetYouWinNumTextScaleAndPos(total);

        Assert.Equal(new System.Numerics.Vector3(scale, scale, 1f), Panel.m_youWin.m_textYouWinNum.Transform.LocalScale);
    }

    [Fact]
    public void Loaded_the_summary_is_hidden_and_the_curtain_and_both_notices_keep_their_stored_state_hidden_too()
    {
        Assert.False(Panel.m_youWin.GameObject.ActiveSelf);
        Assert.False(Panel.m_objFgCut.ActiveSelf);
        Assert.False(Panel.m_getFree.GameObject.ActiveSelf);
        Assert.False(Panel.m_getFreeAgain.GameObject.ActiveSelf);
        Assert.Same(Panel.m_objGetFreeNode.Transform, Panel.m_getFree.Transform.Parent);
        Assert.Equal(System.Numerics.Vector2.Zero, Panel.m_youWin.RectTransform.SizeDelta);
    }
}
