/*
 * Drives the effect panel on a stepped clock and checks what it shows and when it speaks. A test
 * writes a spin's result into the shared player node and parameters, calls the landing methods if
 * it needs them, then AllRollStop or another panel call, and steps the engine. Outcomes are read
 * from the bed's recorded messages with their times, from the panel's fields and from the copies
 * showing in the pools. Landing effects and coins have to be started before AllRollStop, because
 * the settlement waits for what they left behind. The second class runs the same chain on a bed
 * built without templates.
 */
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

// The Vorkan effect panel on the shipped templates: a spin's settlement with its delays (no win, a cascade, orbs in
// the main game and in free games, a multiple without orbs), the waits that landing effects and activity coins add,
// the coins on cells, the network-wait indicator under speed-up, a new spin's clean-up, and a pack without templates.
public sealed class VorkanEffectPanelTests : IDisposable
{
    // a step comes due inside a frame and a tween starts on the frame after it is made: up to three frames late
    private const double Slack = 3 * StepEngine.Frame + 1e-6;

    /// <summary>
    /// xUnit makes a new instance of the class for each fact and each theory row, so a bed and its
    /// clock serve one case and go with Dispose.
    /// </summary>
    private readonly VorkanEffectBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Static on the bed, so a test and the panel meet in one player node: what is written here is
    /// what the panel settles.
    /// </summary>
    private static Vorkan_PlayerNode Me => VorkanEffectBed.Me;

    private Vorkan_EffectPanel Panel => _bed.Panel;

    private StepEngine Engine => _bed.Engine;

    /// <summary>
    /// The tolerance is one-sided. A step may come late by Slack but early only by rounding: with
    /// 1.5 expected, 1.49 fails and 1.5 plus two frames passes.
    /// </summary>
    private void AssertAt(double expected, double actual) => Assert.InRange(actual, expected - 1e-6, expected + Slack);

    // ---- settlement ----

    [Fact]
    public void A_spin_without_a_win_settles_at_once_and_asks_for_the_next_spin()
    {
        double t0 = _bed.Now;
        Panel.AllRollStop();
        Engine.StepFor(0.1);

        // Comparing the whole list pins the order and also shows that nothing else was sent in
        // these 0.1 s. The -1 is what the main game sends; with one free spin left the message
        // reads "autoSpin 1", as a later theory shows.
        Assert.Equal(new[] { "CheckRoundWin", "MainGameSpinWin", "autoSpin -1" }, _bed.Messages);
        AssertAt(t0, _bed.At("MainGameSpinWin"));
        Assert.Equal(0, Panel.m_lBigWinNum);
        Assert.Equal(0, VorkanEffectBed.Showing(Panel.m_objLine));
    }

    /// <summary>
    /// Seconds from AllRollStop to CheckRoundWin. Waits overlap instead of adding up: coins and
    /// scatter together expect 1.15, the longer one, not 0.8 + 1.15 = 1.95.
    /// </summary>
    public static TheoryData<string, double> Waits => new()
    {
        // a scatter's pay animation, an orb's appearance and the character's hold all hold the settlement back
        { "scatter", 0.8 },
        { "orb", 0.6 },
        { "coins", 1.15 },
        // the landing wait runs down while the coins fly
        { "coins and scatter", 1.15 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Landing_effects_and_coins_hold_the_settlement_back(string what, double wait)
    {
        // The row's text picks the set-up by substring, so "coins and scatter" takes two branches.
        // Scatter and orb both use cell 7, so a row naming both would overwrite the scatter's
        // result.
        if (what.Contains("coins"))
        {
            Global.bActOpen = true;
            Global.iActivityNum = 1;
            Panel.CheckAttachActCoin();
        }
        if (what.Contains("scatter"))
        {
            Me.m_szResult[7] = 0;
            Panel.PlayScatterAppear(7);
        }
        if (what.Contains("orb"))
        {
            // An orb needs two entries for its cell: symbol 2 in the result and its value in the
            // items.
            Me.m_szResult[7] = 2;
            Me.m_szPosItems[7] = 5;
            Panel.PlayBonusAppear(7);
        }
        double t0 = _bed.Now;
        Panel.AllRollStop();

        Assert.True(Engine.StepUntil(() => _bed.Messages.Contains("CheckRoundWin"), 5));
        // The time compared is the one recorded with the message, not the moment StepUntil
        // returned.
        AssertAt(t0 + wait, _bed.At("CheckRoundWin"));
    }

    private static Vorkan_GlobalParams Global => VorkanEffectBed.Global;

    [Fact]
    public void A_winning_round_shows_its_cells_for_1_5_s_then_the_removal_takes_0_3_and_0_6_s()
    {
        // Five cells get a flag but four frames are expected, since cell 20 holds symbol 0. The
        // test then plays the mediator's part. Timeline: the win shows from t0, ReqNextRound comes
        // at t0 + 1.5, ClearLine is called at t1, the symbols give way to the removal effect at t1
        // + 0.3, and FillOffsetStart follows at t1 + 0.3 + 0.6 = t1 + 0.9.
        int[] winning = { 0, 5, 10, 11 };
        foreach (int i in winning)
        {
            Me.m_szPosFlags[i] = 1;
            Me.m_szResult[i] = 7;
        }
        // a scatter counted in the win keeps its own look
        Me.m_szPosFlags[20] = 1;
        Me.m_szResult[20] = 0;
        // A round win above zero leads the settlement to the cell display and the request for
        // another round, instead of the orbs and the spin's total.
        Me.m_lRoundWin = 12500;
        // Moved off the origin so that the position check below proves the amount was placed at
        // this node and not left at zero.
        Panel.m_objLineWinNumNode.Transform.Position = new System.Numerics.Vector3(0f, -100f, 0f);
        double t0 = _bed.Now;
        Panel.AllRollStop();

        // No frame has been stepped since AllRollStop: with no wait pending, the settlement shows
        // the win inside the call itself.
        Assert.Equal(new[] { "CheckRoundWin" }, _bed.Messages);
        Assert.Equal(4, VorkanEffectBed.Showing(Panel.m_objLine));
        // The count has to be checked too, because Assert.All passes on an empty list.
        Assert.Equal(4, Panel.m_listLineSymbol.Count);
        Assert.All(Panel.m_listLineSymbol, s => Assert.Equal("animation", s.GetComponent<SkeletonGraphic>().AnimationName));
        Assert.All(winning, i => Assert.False(_bed.Icons[i].GameObject.ActiveSelf));
        Assert.True(_bed.Icons[20].GameObject.ActiveSelf);
        Vorkan_Eff_LineWinNum shown = ShowingCopies<Vorkan_Eff_LineWinNum>(Panel.m_lineWinNum.GameObject).Single();
        Assert.Equal("12,500", shown.m_textLineWinNum.Value);
        Assert.Equal(new System.Numerics.Vector3(0f, -100f, 0f), shown.Transform.Position);

        Assert.True(Engine.StepUntil(() => _bed.Messages.Contains("ReqNextRound"), 3));
        AssertAt(t0 + 1.5, _bed.At("ReqNextRound"));
        Engine.StepFor(0.1);
        Assert.False(shown.GameObject.ActiveSelf);

        // the next round's result comes in: the mediator notes the round and starts the removal
        Me.NoteLastRound();
        // The gap keeps t1 apart from ReqNextRound, so the removal is shown to be timed from
        // ClearLine and not from the request.
        Engine.StepFor(0.2);
        double t1 = _bed.Now;
        Panel.ClearLine();
        // The frames go at once, while the four symbol effects stay for another 0.3 s.
        Assert.Equal(0, VorkanEffectBed.Showing(Panel.m_objLine));
        Assert.Equal(4, Panel.m_listLineSymbol.Count);

        // Slack makes sure the 0.3 s step has run. FillOffsetStart is due 0.6 s later and must
        // still be missing.
        Engine.StepFor(0.3 + Slack);
        Assert.Empty(Panel.m_listLineSymbol);
        Assert.Equal(4, VorkanEffectBed.Showing(Panel.m_objOffset));
        Assert.DoesNotContain("FillOffsetStart", _bed.Messages);

        Assert.True(Engine.StepUntil(() => _bed.Messages.Contains("FillOffsetStart"), 2));
        AssertAt(t1 + 0.9, _bed.At("FillOffsetStart"));
        Assert.Equal(0, VorkanEffectBed.Showing(Panel.m_objOffset));
    }

    private static IEnumerable<T> ShowingCopies<T>(SceneObject template) where T : Component
    {
        // A template that was never copied may have no list, which counts as nothing showing.
        // Inactive copies are dropped, so Single() at the callers means exactly one on screen; an
        // entry of another type than T would throw.
        return (GameObjectPoolContain.GetInstance().GetList(template)?.Cast<T>() ?? Enumerable.Empty<T>()).Where(c => c.GameObject.ActiveSelf);
    }

    /// <summary>Orbs of the given values land on cells 3, 12 and 25, and their landing wait runs out.</summary>
    private void LandOrbs(params int[] values)
    {
        // Three cells, so at most three values; a fourth would run past the array. Two values use
        // cells 3 and 12.
        int[] cells = { 3, 12, 25 };
        for (int k = 0; k < values.Length; k++)
        {
            Me.m_szResult[cells[k]] = 2;
            Me.m_szPosItems[cells[k]] = values[k];
            _bed.Icons[cells[k]].SetInfo(2, values[k]);
            Panel.PlayBonusAppear(cells[k]);
        }
        // Longer than the 0.6 s an orb's landing holds the settlement, so a later AllRollStop
        // starts with no wait left and the callers can time from it.
        Engine.StepFor(1);
    }

    /// <summary>
    /// In the main game the arrival messages carry the running sum: 2, then 2 + 10 = 12, then 12 +
    /// 30 = 42. The first number arrives at t0 + 0.75 + 0.5 = t0 + 1.25, the next ones 0.75 s
    /// apart, and the flare holds MainGameSpinWin for another 0.8 s.
    /// </summary>
    [Fact]
    public void Main_game_orbs_fly_0_75_s_apart_roll_the_win_after_each_arrival_and_flare_0_8_s_before_the_big_win_check()
    {
        LandOrbs(2, 10, 30);
        Me.m_lSpinWin = 100;
        // Set by hand to the sum of the three orbs. The cells and the multiple are separate
        // inputs, so they have to agree here for the last arrival and the total to match.
        Me.m_iSpinMultiple = 42;
        double t0 = _bed.Now;
        Panel.AllRollStop();

        // The rate node is already raised when AllRollStop returns, before the first number flies;
        // ClearAllPlay sets it back.
        Assert.Equal(Vorkan_EffectPanel.BONUS_RATE_FLY_ORDER, Panel.m_canvasBonusRateNode.SortingOrder);
        Assert.True(Engine.StepUntil(() => _bed.Messages.Contains("MainGameSpinWin"), 6));

        Assert.Equal(new[] { "CheckRoundWin", "MainGameOneMultipleFlyEnd 2", "MainGameOneMultipleFlyEnd 12", "MainGameOneMultipleFlyEnd 42", "MainGameSpinWin" },
            _bed.Messages.Take(5));
        // each number starts 0.75 s after the one before and flies 0.5 s
        double first = _bed.At("MainGameOneMultipleFlyEnd 2"), second = _bed.At("MainGameOneMultipleFlyEnd 12"), third = _bed.At("MainGameOneMultipleFlyEnd 42");
        AssertAt(t0 + 1.25, first);
        // Timed from the previous arrival as recorded, so the lateness of one step does not pile
        // up on the next.
        AssertAt(first + 0.75, second);
        AssertAt(second + 0.75, third);
        AssertAt(third + 0.8, _bed.At("MainGameSpinWin"));
        // 100 x 42 = 4200: the spin's win times its multiple.
        Assert.Equal(4200, Panel.m_lBigWinNum);
        Assert.Equal("100x42", Panel.m_lineWinNum.m_textLineWinNum.Value);
        // A number that has flown off must no longer show on its orb's cell.
        Assert.All(new[] { 3, 12, 25 }, i => Assert.False(_bed.Icons[i].GetImgBonusText().GameObject.ActiveSelf));
    }

    /// <summary>
    /// Stops at the last arrival, inside the 0.8 s before MainGameSpinWin, so the flare can be seen
    /// while the total is still pending.
    /// </summary>
    [Fact]
    public void The_flare_shows_when_the_last_orb_arrives()
    {
        LandOrbs(4);
        Me.m_lSpinWin = 50;
        Me.m_iSpinMultiple = 4;
        Panel.AllRollStop();
        Assert.True(Engine.StepUntil(() => _bed.Messages.Contains("MainGameOneMultipleFlyEnd 4"), 3));

        Assert.True(Panel.m_objFlare.ActiveSelf);
        Assert.DoesNotContain("MainGameSpinWin", _bed.Messages);
    }

    /// <summary>
    /// Free games differ in two ways. The arrival messages carry each orb's own value, 3 and 5, not
    /// a running sum, and the total multiple then makes its own flight. The second orb lands at t0
    /// + 0.75 + 0.75 + 0.5 = t0 + 2.0, that flight starts 0.6 s later and ends after 0.53 s.
    /// </summary>
    [Fact]
    public void Free_game_orbs_add_each_value_then_the_total_multiple_flies_and_the_total_is_the_free_games_multiple()
    {
        Me.iGameType = 1;
        LandOrbs(3, 5);
        Me.m_lSpinWin = 200;
        Me.m_iSpinMultiple = 8;
        // Different from 3 + 5 = 8 on purpose, so the total tells which multiple was used: 200 x
        // 11 = 2200, where the spin's own would give 1600.
        Me.m_iFreeGameMultiple = 11;
        double t0 = _bed.Now;
        Panel.AllRollStop();
        // Waits on the total because free games send no MainGameSpinWin; zero means not settled
        // yet.
        Assert.True(Engine.StepUntil(() => Panel.m_lBigWinNum != 0, 6));

        Assert.Equal(new[] { "CheckRoundWin", "FreeGameOneMultipleFlyEnd 3", "FreeGameOneMultipleFlyEnd 5", "PlayEffTotalMultipleFly", "PlayEffTotalMultipleEnd" },
            _bed.Messages.Take(5));
        double last = _bed.At("FreeGameOneMultipleFlyEnd 5");
        AssertAt(t0 + 2.0, last);
        AssertAt(last + 0.6, _bed.At("PlayEffTotalMultipleFly"));
        AssertAt(_bed.At("PlayEffTotalMultipleFly") + 0.53, _bed.At("PlayEffTotalMultipleEnd"));
        Assert.Equal(2200, Panel.m_lBigWinNum);
        Assert.Equal("200x11", Panel.m_lineWinNum.m_textLineWinNum.Value);
        Assert.DoesNotContain("MainGameSpinWin", _bed.Messages);
    }

    /// <summary>
    /// The main game multiplies by the spin's multiple, 100 x 3 = 300, and free games by their own,
    /// 100 x 5 = 500. In free games both multiples must be above zero: the last two rows zero one
    /// each and keep the plain 100.
    /// </summary>
    [Theory]
    // a multiple with no orb cell to fly goes on to the total at once
    [InlineData(0, 100, 3, 5, 300)]
    [InlineData(1, 100, 3, 5, 500)]
    // no multiple: the win as it is
    [InlineData(0, 100, 0, 5, 100)]
    [InlineData(1, 100, 0, 5, 100)]
    [InlineData(1, 100, 3, 0, 100)]
    public void A_multiple_without_orb_cells_goes_straight_to_the_total(int gameType, long spinWin, int spinMultiple, int freeMultiple, long total)
    {
        Me.iGameType = gameType;
        Me.m_lSpinWin = spinWin;
        Me.m_iSpinMultiple = spinMultiple;
        Me.m_iFreeGameMultiple = freeMultiple;
        // Leaves one free spin for game type 1 and none for type 0, which the number after
        // autoSpin reflects.
        Me.iFreeTimes = gameType;
        Panel.AllRollStop();
        Engine.StepFor(0.1);

        Assert.Equal(total, Panel.m_lBigWinNum);
        Assert.Contains(gameType == 1 ? "autoSpin 1" : "autoSpin -1", _bed.Messages);
        Assert.Equal(gameType == 0, _bed.Messages.Contains("MainGameSpinWin"));
    }

    /// <summary>
    /// The two shows run one after the other, so the last row is the sum of the two before it: 12.8
    /// + 10 = 22.8.
    /// </summary>
    [Theory]
    // a big win of the lowest tier counts up for 10 s and closes 2.5 s after; a level-up shows for 10 s
    [InlineData(false, false, 0)]
    [InlineData(true, false, 12.8)]
    [InlineData(false, true, 10)]
    [InlineData(true, true, 22.8)]
    public void After_the_big_win_and_the_level_up_the_next_spin_is_asked_for(bool bigWin, bool levelUp, double after)
    {
        // The grade is the win over the total bet, lower bound included: 1000 / 100 = 10 reaches
        // the first tier, 900 / 100 = 9 does not.
        VorkanEffectBed.Table.iBigWinGrade = new[] { 10, 25, 50 };
        Me.m_lTotalBet = 100;
        Me.m_lSpinWin = bigWin ? 1000 : 900;
        Me.iLevelUpNum = levelUp ? 1 : 0;
        double t0 = _bed.Now;
        Panel.AllRollStop();

        Assert.True(Engine.StepUntil(() => _bed.Messages.Contains("autoSpin -1"), 30));
        Assert.InRange(_bed.At("autoSpin -1") - t0, after - 1e-6, after + 0.1);
        Assert.Empty(Engine.Messages(LogKind.Exception));
    }

    // ---- landing effects ----

    [Theory]
    [InlineData(false, "pay", 0.8f)]
    [InlineData(true, "idle", 0f)]
    public void A_scatter_after_a_hand_stop_plays_no_pay_and_adds_no_wait(bool handStop, string anim, float wait)
    {
        // A hand stop changes the animation and the wait, not the replacement: in both rows a copy
        // takes the cell's place and the icon is hidden.
        Me.m_bHandStop = handStop;
        Me.m_szResult[9] = 0;
        Panel.PlayScatterAppear(9);

        SkeletonGraphic scatter = ShowingCopies<SkeletonGraphic>(Panel.GetNormalSymbolPre(0).GameObject).Single();
        Assert.Equal(anim, scatter.AnimationName);
        Assert.Equal(wait, Panel.m_fOtherWait);
        Assert.Same(scatter.GameObject, _bed.Icons[9].m_spiImgScatter);
        Assert.False(_bed.Icons[9].GameObject.ActiveSelf);
    }

    /// <summary>
    /// 25 and 26 sit on either side of a tier border, so blue includes 25 and purple starts at 26.
    /// The animation and the lightning have to change at the same value.
    /// </summary>
    [Theory]
    [InlineData(1, "smart_lv", "Vorkan_Eff_Thunder_Green")]
    [InlineData(25, "smart_lan", "Vorkan_Eff_Thunder_Blue")]
    [InlineData(26, "smart_zi", "Vorkan_Eff_Thunder_Purple")]
    [InlineData(500, "smart_hong", "Vorkan_Eff_Thunder_Red")]
    public void An_orb_appears_in_its_tier_with_its_number_and_its_lightning(int v, string anim, string thunder)
    {
        Me.m_szResult[13] = 2;
        Me.m_szPosItems[13] = v;
        _bed.Icons[13].SetInfo(2, v);
        Panel.PlayBonusAppear(13);
        Panel.PlayThunder(13);

        Vorkan_Icon icon = _bed.Icons[13];
        Assert.Equal(anim, icon.GetImgBonus().GetComponent<SkeletonGraphic>().AnimationName);
        Assert.Equal(v + "x", icon.GetImgBonusText().Value);
        // Still the orb's own 0.6 after PlayThunder, so the strike adds no wait.
        Assert.Equal(0.6f, Panel.m_fOtherWait);
        SceneObject template = Panel.ThunderOf(v);
        Assert.Equal(thunder, template.Name);
        Assert.Equal(1, VorkanEffectBed.Showing(template));
        // the strike closes itself after a second
        Engine.StepFor(1.1);
        Assert.Equal(0, VorkanEffectBed.Showing(template));
    }

    /// <summary>
    /// From idle1 the hold animation starts at once and another is queued behind it. In the busy
    /// row the current animation goes on, with nothing queued and no wait.
    /// </summary>
    [Theory]
    // four scatters on the landing grid: the character readies the award and holds the settlement longer
    [InlineData("idle1", 4, "idle8", "idle2_loop", 1.6f)]
    [InlineData("idle1", 3, "idle3", "idle1", 1.3f)]
    // busy with another animation: no hold
    [InlineData("idle4", 4, "idle4", null, 0f)]
    public void The_character_holds_the_thunder_only_from_its_idle(string now, int scatters, string anim, string next, float wait)
    {
        SkeletonGraphic model = Panel.m_spiVorkanModel;
        model.AnimationState.SetAnimation(0, now, true);
        for (int i = 0; i < scatters; i++)
        {
            // Steps of five give cells 0, 5, 10 and 15.
            Me.m_szResult[i * 5] = 0;
        }
        Panel.PlayVorkanHoldThunder();

        Assert.Equal(anim, model.AnimationName);
        Assert.Equal(next, model.AnimationState.GetCurrent(0).Next?.AnimationName);
        Assert.Equal(wait, Panel.m_fOtherWait);
    }

    /// <summary>
    /// Only the player node is filled and no landing method is called, so the overlays must be
    /// rebuilt from the results, items and flags alone. The orb also has to count as having struck
    /// already.
    /// </summary>
    [Fact]
    public void A_resumed_spin_lays_its_overlays_back_and_schedules_nothing()
    {
        Me.m_szResult[0] = 0;
        Me.m_szResult[6] = 2;
        Me.m_szPosItems[6] = 30;
        _bed.Icons[6].SetInfo(2, 30);
        Me.m_szPosFlags[11] = 1;
        Me.m_szPosFlags[12] = 1;

        Panel.ReconnectPlay();

        Assert.True(_bed.Icons[0].GetImgScatterEd());
        Vorkan_Icon orb = _bed.Icons[6];
        Assert.True(orb.GetImgBonusEd() && orb.GetPlayedThunder() && orb.GetHoldThunder());
        Assert.Equal("smart_zi", orb.GetImgBonus().GetComponent<SkeletonGraphic>().AnimationName);
        Assert.Equal("30x", orb.GetImgBonusText().Value);
        Assert.Equal(2, Panel.m_listLineSymbol.Count);
        Assert.Equal(2, VorkanEffectBed.Showing(Panel.m_objLine));
        Assert.False(_bed.Icons[11].GameObject.ActiveSelf);
        // Nothing may be pending right after the call, and three seconds of stepping confirm it: a
        // settlement started here would have sent messages.
        Assert.False(Panel.IsNextDoWaiting);
        Engine.StepFor(3);
        Assert.Empty(_bed.Messages);
    }

    // ---- activity coins ----

    [Fact]
    public void Three_coins_on_two_candidate_cells_land_on_two_distinct_cells()
    {
        // plain symbols only in cells 0, 1, 2, 5, 6 and 7: the blocks of four start at 0 and 1
        Me.m_szResult = Enumerable.Range(0, VorkanEffectBed.Cells).Select(i => i is 0 or 1 or 2 or 5 or 6 or 7 ? 4 : i % 2 * 2).ToArray();
        Global.bActOpen = true;
        Global.iActivityNum = 3;
        // A block starting at i covers i, i + 1, i + 5 and i + 6. Start 0 needs 0, 1, 5, 6 and
        // start 1 needs 1, 2, 6, 7, which are plain; start 2 needs cell 3, which holds symbol 2,
        // and start 5 needs cell 10, which holds symbol 0.
        Assert.Equal(new[] { 0, 1 }, Panel.GetActCoinPos());

        Panel.CheckAttachActCoin();

        // Three coins were asked for, but a cell takes one, so the number of candidates is the
        // limit.
        Assert.Equal(2, Panel.m_listActCoin.Count);
        // Sorted because either cell may be picked first.
        Assert.Equal(new[] { "Icon0", "Icon1" }, Panel.m_listActCoin.Select(c => c.Transform.Parent.GameObject.Name).Order());
        Assert.Equal(16, Vorkan_GlobalParams.ms_iExceptionTag_ActCoin);
    }

    [Theory]
    [InlineData(false, 3, 0, 0)]
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 2, 1, 1)]
    public void Coins_only_when_the_event_is_open_with_coins_and_on_the_first_round(bool open, int coins, int round, int tag)
    {
        Global.bActOpen = open;
        Global.iActivityNum = coins;
        Me.m_iRoundNum = round;
        Panel.CheckAttachActCoin();

        Assert.Empty(Panel.m_listActCoin);
        // The tag tells the ways out apart: 0 when the event is closed or has no coins, 1 on a
        // later round, 11 without templates and 16 when coins were placed.
        Assert.Equal(tag, Vorkan_GlobalParams.ms_iExceptionTag_ActCoin);
    }

    // ---- network-wait indicator ----

    [Fact]
    public void At_time_scale_2_the_indicator_shows_after_one_real_second()
    {
        // With doubled game time an indicator on the scaled clock would show after 0.5 s. It must
        // still be hidden at 0.95 s and visible at 1.05 s.
        Time.TimeScale = 2f;
        Panel.SetTimerOfNet(1f);
        Engine.StepFor(0.95);
        Assert.False(Panel.m_objNetLate.ActiveSelf);
        Engine.StepFor(0.1);
        Assert.True(Panel.m_objNetLate.ActiveSelf);

        Panel.CloseOrCancelNetLate();
        Assert.False(Panel.m_objNetLate.ActiveSelf);
    }

    /// <summary>
    /// First the cancel comes at 0.5 s, before the indicator is due, and three more seconds show
    /// that it stays away. Then a step set with SetNextDo must survive the same call, so the two
    /// timers have to stay independent.
    /// </summary>
    [Fact]
    public void A_result_before_the_indicator_cancels_it_but_no_other_step()
    {
        Panel.SetTimerOfNet(1f);
        Engine.StepFor(0.5);
        Panel.CloseOrCancelNetLate();
        Engine.StepFor(3);
        Assert.False(Panel.m_objNetLate.ActiveSelf);

        bool ran = false;
        Panel.SetNextDo(() => ran = true, 0.5f);
        Panel.CloseOrCancelNetLate();
        Engine.StepFor(1);
        Assert.True(ran);
    }

    // ---- a new spin ----

    [Fact]
    public void A_new_spin_clears_the_overlays_and_the_fly_order()
    {
        Me.m_szResult[9] = 0;
        Panel.PlayScatterAppear(9);
        LandOrbs(7);
        // Raised by hand, since no settlement runs here to do it.
        Panel.SetBonusRateNodeOrder(Vorkan_EffectPanel.BONUS_RATE_FLY_ORDER);

        Panel.ClearAllPlay();

        Assert.Equal(0, VorkanEffectBed.Showing(Panel.GetNormalSymbolPre(0).GameObject));
        Assert.Equal(0, VorkanEffectBed.Showing(Panel.GetNormalSymbolPre(2).GameObject));
        Assert.Equal(0, VorkanEffectBed.Showing(Panel.m_multipleNum.GameObject));
        // The landing effects had hidden icons, as on the scatter's cell 9, so clearing has to
        // bring the icons back as well as reset their overlay flags.
        Assert.All(_bed.Icons, icon => Assert.True(icon.GameObject.ActiveSelf && !icon.GetImgBonusEd() && !icon.GetImgScatterEd()));
        Assert.Equal(Vorkan_EffectPanel.BONUS_RATE_ORDER, Panel.m_canvasBonusRateNode.SortingOrder);
    }
}

// Without any effect template the panel still sets up and every spin still settles and asks for the next one.
public sealed class VorkanEffectPanelWithoutTemplatesTests : IDisposable
{
    private readonly VorkanEffectBed _bed = new(withTemplates: false);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Goes through two settlements in a row: a round win with its removal, then the orb's
    /// multiple. Times are not checked, only that each message which moves the spin on still
    /// arrives.
    /// </summary>
    [Fact]
    public void A_cascade_with_orbs_runs_to_the_next_spin_without_templates()
    {
        Vorkan_PlayerNode me = VorkanEffectBed.Me;
        Vorkan_EffectPanel panel = _bed.Panel;
        VorkanEffectBed.Global.bActOpen = true;
        VorkanEffectBed.Global.iActivityNum = 2;
        panel.CheckAttachActCoin();
        Assert.Empty(panel.m_listActCoin);
        Assert.Equal(11, Vorkan_GlobalParams.ms_iExceptionTag_ActCoin);
        me.m_szResult[0] = 0;
        me.m_szResult[3] = 2;
        me.m_szPosItems[3] = 9;
        panel.PlayScatterAppear(0);
        panel.PlayBonusAppear(3);
        panel.PlayThunder(3);
        me.m_szPosFlags[5] = 1;
        me.m_lRoundWin = 10;
        panel.AllRollStop();
        Assert.True(_bed.Engine.StepUntil(() => _bed.Messages.Contains("ReqNextRound"), 4));

        me.NoteLastRound();
        // With the round win back at zero, the second AllRollStop goes on to the total: 10 x 9 =
        // 90.
        me.m_lRoundWin = 0;
        me.m_lSpinWin = 10;
        me.m_iSpinMultiple = 9;
        panel.ClearLine();
        Assert.True(_bed.Engine.StepUntil(() => _bed.Messages.Contains("FillOffsetStart"), 2));
        panel.AllRollStop();
        Assert.True(_bed.Engine.StepUntil(() => _bed.Messages.Contains("autoSpin -1"), 4));

        Assert.Equal(90, panel.m_lBigWinNum);
        // Reaching the end is not enough: an exception that was logged while the steps ran must
        // show up as well.
        Assert.Empty(_bed.Engine.Messages(LogKind.Exception));
    }
}
