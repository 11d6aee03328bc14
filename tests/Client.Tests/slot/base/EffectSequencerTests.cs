/*
 * Drives the effect panel frame by frame and checks which steps of the after-spin chain run, and
 * when. SlotEffectBed supplies the panel, engine, input and message box and collects the messages
 * and records sent; the test panel notes the name and time of each step it passes. Player and
 * table data are static, so a test sets them before it calls the panel. Times are in seconds of
 * stepped engine time, and the tolerances allow for whole frames. A second class repeats the main
 * steps with the effects missing.
 */
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

// The effect sequencer on the shipped effect layouts: big-win tiers and their timing, the count-up's skip window, the
// next-spin decision, the one pending action, the level-up's two ways out, collect coin and the coin flights.
public sealed class EffectSequencerTests : IDisposable
{
    private readonly SlotEffectBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static S_PlayerNode Me => SlotEffectBed.Me;

    private TestEffectPanel Panel => _bed.Panel;

    private StepEngine Engine => _bed.Engine;

    /// <summary>
    /// The grades are multiples of the total bet, not amounts: with 10 and a bet of 100, a big win
    /// starts at 1000.
    /// </summary>
    private void Grades(int big, int mega, int super, long totalBet)
    {
        SlotEffectBed.Table.iBigWinGrade = new[] { big, mega, super };
        Me.m_lTotalBet = totalBet;
    }

    // ---- big win ----

    [Theory]
    [InlineData(10, 25, 50, 100, 999, -1)]
    [InlineData(10, 25, 50, 100, 1000, 0)]
    [InlineData(10, 25, 50, 100, 2500, 1)]
    [InlineData(10, 25, 50, 100, 5000, 2)]
    [InlineData(10, 25, 50, 100, 9_000_000_000_000, 2)]
    // grades out of order are still tried from the top: super takes every multiple of 10 or more
    [InlineData(30, 20, 10, 100, 1000, 2)]
    [InlineData(30, 20, 10, 100, 3000, 2)]
    [InlineData(30, 20, 10, 100, 999, -1)]
    // no bet to measure against: no big win, however large
    [InlineData(10, 25, 50, 0, 5000, -1)]
    [InlineData(10, 25, 50, -100, -5000, -1)]
    public void The_tier_is_the_first_grade_from_the_top_that_the_multiple_reaches(int big, int mega, int super, long bet, long win, int tier)
    {
        // The multiple must really reach the grade: 999 / 100 is 9.99 and gives no tier, 2500 /
        // 100 is 25 and gives 1. The win of 9,000,000,000,000 does not fit in 32 bits. With a bet
        // of -100 and a win of -5000 the quotient would be 50, so the bet has to be checked first.
        Assert.Equal(tier, Slot_Base_EffectPanel.BigWinTier(win, bet, new[] { big, mega, super }));
    }

    [Theory]
    [InlineData(999, 100)]
    [InlineData(5000, 0)]
    public void Without_a_big_win_the_chain_goes_straight_on(long win, long bet)
    {
        Grades(10, 25, 50, bet);
        Panel.CheckPlayBigWin(win);

        // No frame is stepped before this check, so the end step must run inside the call itself.
        Assert.Equal(new[] { "CheckPlayBigWinEnd" }, Panel.StepNames);
        Assert.False(Panel.m_bigWin.GameObject.ActiveSelf);
        Assert.False(Panel.IsNextDoWaiting);
        Assert.Empty(_bed.Records);
    }

    /// <summary>
    /// The end time is 0.3 s of lead-in, the count-up and 2.5 s of rest. For the lowest tier that
    /// is 0.3 + 10 + 2.5 = 12.8, and the higher tiers count for 11 and 13 s.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, "bigwin", 1, 12.8)]
    [InlineData(2500, 1, "megawin", 2, 13.8)]
    [InlineData(5000, 2, "superwin", 3, 15.8)]
    public void A_big_win_counts_up_lights_the_number_and_closes_after_its_tier_time(long win, int tier, string anim, int historyType, double end)
    {
        Grades(10, 25, 50, 100);
        Slot_Base_Eff_BigWin effect = Panel.m_bigWin;

        Panel.CheckPlayBigWin(win);

        Assert.Equal(tier, Panel.m_iBigWinType);
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.Equal(anim, effect.m_spiBigWin.AnimationName);
        Assert.Equal(anim, effect.m_spiWaterLight.AnimationName);
        // The looping animation is queued behind the opening one, so the effect keeps moving
        // however long the count takes.
        Assert.Equal(anim + "_loop", effect.m_spiBigWin.AnimationState.GetCurrent(0).Next.AnimationName);
        // The newest win is at index 0, and its type is the tier plus one.
        Assert.Equal((historyType, win), (S_HistoryBigWin.m_vcHistoryTopBigWin[0].iWinType, S_HistoryBigWin.m_vcHistoryTopBigWin[0].iWinMoney));
        // The last number tells the stage of the effect: 1 when it opens, 3 when the count runs to
        // its end and 2 when a press skips it.
        Assert.Equal(new[] { (10, 501, 1) }, _bed.Records);

        // Stops 0.05 s before the count should end, 10.25 s for the lowest tier; the next 0.1 s
        // carries it just past that point.
        Engine.StepFor(end - 2.5 - 0.05);
        Assert.False(effect.m_spiNumStopLight.GameObject.ActiveSelf);
        Engine.StepFor(0.1);
        Assert.Equal(Norva.Client.common.Tools.GetMonyString(win, 1, false), effect.m_textBigWinText.Value);
        Assert.True(effect.m_spiNumStopLight.GameObject.ActiveSelf);
        Assert.Equal("animation", effect.m_spiNumStopLight.AnimationName);
        Assert.Contains("PlayBigWinNumEnd False", Panel.StepNames);

        Engine.StepUntil(() => Panel.StepNames.Contains("CheckPlayBigWinEnd"), 5);
        Assert.InRange(Panel.At("PlayBigWinEnd"), end - 0.05, end + 0.05);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal("", effect.m_textBigWinText.Value);
        // Text and skeleton are put back, so the next big win does not open on the last frame of
        // this one.
        Assert.True(effect.m_spiBigWin.Skeleton.IsSetupPose);
        Assert.Equal(new[] { (10, 501, 1), (10, 501, 3) }, _bed.Records);
        _bed.NoErrors();
    }

    [Theory]
    // held from 2.9 s on: the first frame at or after 3 s skips
    [InlineData(2.9, true, 3.0)]
    [InlineData(7.9, true, 7.9)]
    // the window of a big win closes before 8 s
    [InlineData(8.05, false, 10.0)]
    [InlineData(9.0, false, 10.0)]
    public void A_held_press_skips_the_count_up_only_inside_its_window(double holdFrom, bool skipped, double endAt)
    {
        Grades(10, 25, 50, 100);
        Panel.CheckPlayBigWin(1000);
        // Passes the lead-in, so countStart below is the moment the count begins and the window
        // can be measured from there.
        Engine.StepFor(0.3);
        Assert.NotEqual("1,000", Panel.m_bigWin.m_textBigWinText.Value);
        double countStart = Time.TimeSinceStartDouble;

        Engine.StepFor(holdFrom);
        _bed.Input.SetHeld(true);
        Engine.StepUntil(() => Panel.StepNames.Any(s => s.StartsWith("PlayBigWinNumEnd", StringComparison.Ordinal)), 5);

        Assert.Equal("PlayBigWinNumEnd " + skipped, Panel.StepNames.Last());
        // The count ends at the later of the press and endAt. Held from 2.9 s it ends at 3.0, from
        // 7.9 s at once, and from 8.05 s the press is ignored and the count runs its full 10 s.
        Assert.InRange(Panel.At(Panel.StepNames.Last()) - countStart, Math.Max(holdFrom, endAt) - 0.04, Math.Max(holdFrom, endAt) + 0.04);
        // A skip jumps to the full amount; it does not freeze the number where it was.
        Assert.Equal("1,000", Panel.m_bigWin.m_textBigWinText.Value);
        Assert.Equal((10, 501, skipped ? 2 : 3), _bed.Records.Last());

        // a skipped count still waits its 2.5 s before the effect closes
        double numEnd = Panel.At(Panel.StepNames.Last());
        Engine.StepUntil(() => Panel.StepNames.Contains("PlayBigWinEnd"), 5);
        Assert.InRange(Panel.At("PlayBigWinEnd") - numEnd, 2.5 - 0.02, 2.5 + 0.02);
    }

    [Fact]
    public void The_count_up_rolls_through_the_amounts_on_scaled_time()
    {
        Text text = Engine.NewObject("num", ui: true).AddComponent<Text>();
        bool? skip = null;
        Time.TimeScale = 2f;

        // At time scale 2 the 4 s count takes 2 s of stepped time, so after 1 s it is half way,
        // near 1,500. The 0.5 s rest before the callback takes 0.25 s, which is why the callback
        // is still missing at 2.02 s and there at 2.28 s.
        Panel.StartCoroutine(Panel.LoopNumber(1000, 2000, 4f, text, s => skip = s, 0.5f, 0f, 0f));
        Engine.StepFor(1.0);
        Assert.InRange(long.Parse(text.Value.Replace(",", "")), 1490, 1510);
        Engine.StepFor(1.02);
        Assert.Equal("2,000", text.Value);
        Assert.Null(skip);
        Engine.StepFor(0.26);
        Assert.False(skip);
    }

    // ---- next spin ----

    public static TheoryData<int, int, long, int, string, string> NextSpins => new()
    {
        // free games go first, whatever the money
        { 1, 0, 0, 4, "autoSpin 1", "" },
        { 2, 5, 0, 4, "autoSpin 1", "" },
        { 0, 5, 50, 4, "autoSpin 0", "" },
        { 0, -1, 50, 4, "autoSpin 0", "" },
        // too little for the bet: the bet comes down to what the money covers, and the spin goes on
        { 0, 5, 35, 4, "changeBet 0;autoSpin 0", "" },
        // not even the lowest bet: the box, and the spins stop
        { 0, 5, 5, 4, "changeBet 0;autoSpin -1", "Line4" },
        { 0, 0, 1000, 4, "autoSpin -1", "" },
    };

    /// <summary>
    /// The number sent with autoSpin is 1 for a free game, 0 for a paid spin and -1 to stop. An
    /// automatic count of -1 still spins, while 0 stops even with plenty of money.
    /// </summary>
    [Theory]
    [MemberData(nameof(NextSpins))]
    public void The_next_spin_follows_free_games_automatic_spins_and_money(int free, int auto, long money, int gear, string sent, string box)
    {
        SlotLogicBed.TenGears(money, gear);
        Me.iFreeTimes = free;
        Me.iAutoSpinTimes = auto;

        Panel.CheckReqNextSpin();

        Assert.Equal(sent, string.Join(";", _bed.Messages));
        Assert.Equal(box, string.Join(";", _bed.Box.Shown.Select(b => b.Text)));
        if (sent == "changeBet 0;autoSpin 0")
        {
            // With 35 the highest bet covered is gear 2, which costs 30. The money already reads
            // 35 - 30 = 5, so the bet is taken off when the request goes out.
            Assert.Equal(2, Me.iBetIndex);
            Assert.Equal(5, Me.iMoney);
        }
    }

    [Theory]
    [InlineData(0, "Line4", true)]
    [InlineData(1, "Line27", false)]
    public void The_low_money_box_leads_to_the_shop_unless_coins_are_bought_in_the_host(int hallCharge, string text, bool toShop)
    {
        Norva.Client.framework.GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge = hallCharge;
        // Money of 5 is below the lowest bet, so the box must appear. ReqNextSpin is called
        // directly, which leaves out the wait for the spin interval.
        SlotLogicBed.TenGears(5, 4);
        Me.iAutoSpinTimes = 3;

        Panel.ReqNextSpin();

        (string shown, Norva.Client.assets.MsgBoxType type, Norva.Client.assets.SEL_MenuHandler confirm) = Assert.Single(_bed.Box.Shown);
        Assert.Equal((text, Norva.Client.assets.MsgBoxType.MESSAGE_WORNING), (shown, type));
        Assert.Equal(toShop, confirm != null);
        // When coins are bought in the host there is no confirm handler, so confirming can't open
        // the shop; otherwise the handler itself sends the message.
        confirm?.Invoke();
        Assert.Equal(toShop, _bed.Messages.Contains("showShopPanel"));
    }

    [Fact]
    public void The_rest_of_the_spin_interval_delays_the_request_and_a_second_step_replaces_it()
    {
        SlotLogicBed.TenGears(1000, 0);
        Me.iAutoSpinTimes = 3;
        // The wait is what is left of the interval since m_lTickSpinTime. As the spin is stamped
        // now, that is the whole 0.4 s: nothing at 0.38 s, the request by 0.43 s.
        S_PlayerNode.GetInterval = () => 0.4f;
        Me.m_lTickSpinTime = Time.RealtimeSinceStartup;

        Panel.CheckReqNextSpin();
        Engine.StepFor(0.38);
        Assert.Empty(_bed.Messages);
        Engine.StepFor(0.05);
        Assert.Equal(new[] { "autoSpin 0" }, _bed.Messages);

        _bed.Heard.Clear();
        Me.m_lTickSpinTime = Time.RealtimeSinceStartup;
        Panel.CheckReqNextSpin();
        Engine.StepFor(0.2);
        int replaced = 0;
        // The panel holds one pending action, so this one pushes out the spin request that still
        // had about 0.2 s to go. Code that sets a new step drops the old one without running it.
        Panel.SetNextDo(() => replaced++, 0.5f);
        Engine.StepFor(1.0);
        Assert.Empty(_bed.Messages);
        Assert.Equal(1, replaced);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_step_without_delay_runs_on_the_next_frame_once(float delay)
    {
        int runs = 0;
        Panel.SetNextDo(() => runs++, delay);
        // Even with a zero or negative delay the action does not run inside SetNextDo, so a caller
        // can finish its own work first.
        Assert.Equal(0, runs);
        Assert.True(Panel.IsNextDoWaiting);

        Engine.Step();
        Assert.Equal(1, runs);
        Engine.StepFrames(10);
        Assert.Equal(1, runs);
        Assert.False(Panel.IsNextDoWaiting);
    }

    [Fact]
    public void Pending_delays_count_scaled_time()
    {
        int runs = 0;
        Time.TimeScale = 4f;
        // Two scaled seconds at scale 4 are 0.5 s of stepped time, so the action is due between
        // 0.48 and 0.52 s.
        Panel.SetNextDo(() => runs++, 2f);
        Engine.StepFor(0.48);
        Assert.Equal(0, runs);
        Engine.StepFor(0.04);
        Assert.Equal(1, runs);
    }

    // ---- level up ----

    private void GamesUnlockingAt(params (int Id, int Level)[] games)
    {
        foreach ((int id, int level) in games)
        {
            Slot_Base_CocosProfiles.GetInstance().GetSubGameData(id).m_iLvlimit = level;
        }
    }

    [Fact]
    public void Without_levels_gained_the_chain_goes_straight_on()
    {
        Me.iLevelUpNum = 0;
        Panel.CheckPlayLevelUp();
        Assert.Equal(new[] { "CheckPlayLevelUpEnd" }, Panel.StepNames);
        Assert.False(Panel.m_levelUp.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_level_up_ends_after_10_seconds()
    {
        Me.iLevelUpNum = 1;
        Me.fNowExp = 12.75f;
        Panel.CheckPlayLevelUp();
        Assert.True(Panel.m_levelUp.GameObject.ActiveSelf);
        // The level shown is the whole part of fNowExp: 12.75 gives 12, not 13.
        Assert.Equal("12", Panel.m_levelUp.m_textLevel.Value);

        Engine.StepUntil(() => Panel.StepNames.Contains("CheckPlayLevelUpEnd"), 11);
        Assert.InRange(Panel.At("PlayLevelUpEnd"), 9.98, 10.02);
        Assert.False(Panel.m_levelUp.GameObject.ActiveSelf);
        _bed.NoErrors();
    }

    [Fact]
    public void The_back_button_closes_the_level_up_at_once_and_the_10_second_delay_does_not_end_it_again()
    {
        Me.iLevelUpNum = 2;
        Me.fNowExp = 12f;
        Panel.CheckPlayLevelUp();
        Engine.StepFor(3);
        Button back = Panel.m_levelUp.m_btnBtn;
        Assert.True(back.GameObject.ActiveSelf);

        // Three seconds in, the 10 second action is still pending. The button has to end the
        // effect and also make that action harmless, or the chain would go on twice.
        back.OnClick.Invoke();

        Assert.Equal(new[] { "PlayLevelUpEnd", "CheckPlayLevelUpEnd" }, Panel.StepNames);
        Assert.False(Panel.m_levelUp.GameObject.ActiveSelf);
        // Goes to 11 s in all, past the moment the delayed end was due.
        Engine.StepFor(8);
        Assert.Equal(new[] { "PlayLevelUpEnd", "CheckPlayLevelUpEnd" }, Panel.StepNames);
    }

    // ---- collect coin and activity coins ----

    [Fact]
    public void Collected_coins_arrive_then_the_game_goes_on_a_second_later()
    {
        Panel.PlayCollectCoin(500);
        Assert.True(Panel.m_spiCollectCoin.GameObject.ActiveSelf);
        Assert.Equal("animation", Panel.m_spiCollectCoin.AnimationName);

        // the move starts at the animation's event (half way through an animation with no data) and takes 0.4 s
        Engine.StepUntil(() => _bed.Messages.Any());
        Assert.Equal(new[] { "collectCoin 500" }, _bed.Messages);
        // The amount travels as a boxed long, and unboxing needs the exact type, so a listener
        // that casts to long would throw if an int were sent.
        Assert.IsType<long>(_bed.Heard[0].Content);
        // Event at 0.5 s plus 0.4 s of movement gives 0.9 s, and the end step follows one second
        // after the coins arrive.
        Assert.InRange(Time.TimeSinceStartDouble, 0.88, 0.94);
        Engine.StepUntil(() => Panel.StepNames.Any(), 2);
        Assert.InRange(Panel.At("PlayCollectCoinEnd"), 1.88, 1.94);
    }

    [Fact]
    public void Coins_placed_on_symbols_fly_to_the_top_bar_and_each_counts_once()
    {
        SceneObject topIcon = Engine.NewObject("TopActCoin", ui: true);
        topIcon.Transform.Position = new System.Numerics.Vector3(500, 300, 0);
        // Two coins are announced as still to be collected. Each landing moves one from here to
        // the player's iActiCoin, which ends at 0 and 2.
        SlotEffectBed.Global.iActivityNum = 2;
        // Sets the flight's target to the position of the top icon and hides the template coin,
        // from which the pool makes the flying copies.
        Panel.InitActCoin(topIcon);
        Assert.Equal(topIcon.Transform.Position, Panel.m_objActCoinPar.Transform.Position);
        Assert.False(Panel.m_actCoin.GameObject.ActiveSelf);

        var pool = Norva.Client.uikit.GameObjectPoolContain.GetInstance();
        foreach (var at in new[] { new System.Numerics.Vector3(-200, -100, 0), new System.Numerics.Vector3(100, -150, 0) })
        {
            Slot_Base_Eff_ActCoin coin = pool.CreatePoolObject<Slot_Base_Eff_ActCoin>(Panel.m_actCoin.GameObject, at, null, false);
            // The start scale is 0.8; the check at 0.35 s expects 0.88, which is 1.1 times as
            // large.
            coin.ResetState(0.8f);
            Panel.m_listActCoin.Add(coin);
        }
        // A copy is needed, because ControlActCoinFly empties the panel's list as soon as the
        // flight starts.
        List<Slot_Base_Eff_ActCoin> flying = Panel.m_listActCoin.ToList();

        Panel.ControlActCoinFly();
        Assert.Empty(Panel.m_listActCoin);

        // frames of 1/60 s: 0.35 s, then up to 1.133 s, then past 1.15 s
        Engine.StepFrames(21);
        Assert.All(flying, c => Assert.Equal(0.88f, c.m_spiActCoin.Transform.LocalScale.X, 3));
        Engine.StepFrames(47);
        Assert.Empty(_bed.Messages);
        Engine.StepFrames(2);
        Assert.Equal(new[] { "actCoinFlyEnd", "actCoinFlyEnd" }, _bed.Messages);
        Assert.Equal((0, 2), (SlotEffectBed.Global.iActivityNum, Me.iActiCoin));
        Assert.All(flying, c =>
        {
            Assert.Equal("eff", c.m_spiActCoin.AnimationName);
            Assert.True(System.Numerics.Vector3.Distance(topIcon.Transform.Position, c.m_spiActCoin.Transform.Position) < 0.01f);
        });

        // After landing, the coins play their effect for about a second and are then hidden, with
        // no further messages.
        Engine.StepFor(1.05);
        Assert.All(flying, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(2, _bed.Messages.Count());

        // an empty list flies nothing
        Panel.ControlActCoinFly();
        Engine.StepFor(1.5);
        Assert.Equal(2, _bed.Messages.Count());
        _bed.NoErrors();
    }
}

// A pack without the shared effects: every step that would show one goes straight on, so no chain waits.
public sealed class EffectSequencerWithoutEffectsTests : IDisposable
{
    private readonly SlotEffectBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Missing_effects_are_logged_and_their_steps_go_straight_on()
    {
        TestEffectPanel panel = _bed.CreatePanel(false);
        Assert.True(_bed.Engine.Logged("no effect Slot_Base_Eff_LevelUp", LogKind.Error));
        // The values would normally show both effects: 5000 / 100 = 50 reaches the top grade and
        // one level is gained. The steps are therefore passed because the effects are missing, not
        // for lack of a reason to play.
        SlotEffectBed.Table.iBigWinGrade = new[] { 10, 25, 50 };
        SlotEffectBed.Me.m_lTotalBet = 100;
        SlotEffectBed.Me.iLevelUpNum = 1;

        panel.CheckPlayBigWin(5000);
        panel.CheckPlayLevelUp();
        panel.PlayCollectCoin(70);
        _bed.Engine.StepFor(1.05);

        // The first two ends come at once, the last one a second after the call. The coins are
        // still reported without their animation, so the money on display is not left behind.
        Assert.Equal(new[] { "CheckPlayBigWinEnd", "CheckPlayLevelUpEnd", "PlayCollectCoinEnd" }, panel.StepNames);
        Assert.Equal(new[] { "collectCoin 70" }, _bed.Messages);
        // The missing effects may log errors, but using them must not throw.
        Assert.Empty(_bed.Engine.Messages(LogKind.Exception));
    }
}
