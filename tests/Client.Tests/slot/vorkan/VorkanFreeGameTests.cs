/*
 * Sets up the end of a spin in the player's data, calls the panel's CheckPlayGetFree and steps the
 * engine through the chain of effects that follows. Two records show the progress: the state of
 * the panel's objects, animations and sounds, and the list of inside messages in the order they
 * went out. Mark starts the clock, and each Next or After measures from the step before it, so the
 * delays in a test add up to its timeline. A chain ends with an autoSpin message, whose argument
 * is 1 for a free spin, 0 while automatic spins remain and -1 with neither.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.Tests.slot.vorkan;

// The free-game half of the effect panel on the stepped engine: which grids win free games, the award with its
// confirm and the switch to the free screens, the retrigger, the end of a series with its count-up, skip window and
// collection, the next spin after a spin, and a chain that goes on when templates and the model are missing.
public sealed class VorkanFreeGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so messages, sounds and panel state do not carry
    /// over from one bed to the next.
    /// </summary>
    private readonly VorkanFreeBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static Vorkan_PlayerNode Me => VorkanFreeBed.Me;

    private Vorkan_EffectPanel Panel => _bed.Panel;

    private StepEngine Engine => _bed.Engine;

    private static bool Playing(Vorkan_SoundClip clip) => VorkanFreeBed.Playing(clip);

    private string ModelAnim => Panel.m_spiVorkanModel.AnimationName;

    /// <summary>
    /// Looks at the animator's state on layer 0, which is separate from the skeleton animation that
    /// ModelAnim reads; the character uses both.
    /// </summary>
    private bool ModelState(Vorkan_AnimState state) => Panel.m_aniVorkanModel.GetCurrentAnimatorStateInfo(0).IsName(state.ToString());

    /// <summary>
    /// The first n of six different cells, so n is also the number of scatters. The first four are
    /// the cells WonFreeGames uses, which lets a test check the same cells afterwards.
    /// </summary>
    private static int[] Cells(int n) => new[] { 0, 7, 14, 21, 28, 3 }.Take(n).ToArray();

    /// <summary>
    /// The limits are tested from both sides: 3 and 4 in the main game, 2 and 3 in free games. Game
    /// type 2 wins nothing even with five scatters.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(0, 4, true)]
    [InlineData(0, 6, true)]
    [InlineData(1, 2, false)]
    [InlineData(1, 3, true)]
    [InlineData(2, 5, false)]
    public void Four_scatters_win_free_games_in_the_main_game_and_three_in_free_games(int gameType, int scatters, bool won)
    {
        Me.iGameType = gameType;
        // Only the result data is filled in; the check counts symbols there and does not need the
        // scatters to have landed.
        _bed.Scatters(Cells(scatters));
        Assert.Equal(won, Panel.IsGetFreeGame());
    }

    [Fact]
    public void Exactly_three_main_game_scatters_pay_nothing_and_the_next_spin_follows_at_once()
    {
        Me.iGameType = 0;
        _bed.LandScatters(Cells(3));
        Engine.StepFor(1);
        // Landing may send messages of its own, so the list is emptied to hold only what the check
        // causes.
        _bed.Heard.Clear();

        Panel.CheckPlayGetFree();

        Assert.Equal(new[] { "autoSpin -1" }, _bed.Messages);
        Assert.False(Playing(Vorkan_SoundClip.vorkan_scatter_pay));
        Assert.Equal("idle1", ModelAnim);
        // Five more seconds outlast the 3 s after which an award would appear, so a late award or
        // a second request would be caught.
        Engine.StepFor(5);
        Assert.False(Panel.m_getFree.GameObject.ActiveSelf);
        Assert.Single(_bed.Messages);
    }

    [Theory]
    // a spin with a line win asks for the first free spin as the free screens settle, one without 0.2 s later
    [InlineData(40, 0.0)]
    [InlineData(0, 0.2)]
    public void Four_main_game_scatters_award_free_games_on_the_awards_timeline(long spinWin, double pause)
    {
        _bed.WonFreeGames(spinWin);
        Engine.StepFor(1);
        _bed.Heard.Clear();
        Vorkan_Eff_GetFree award = Panel.m_getFree;
        _bed.Mark();

        Panel.CheckPlayGetFree();

        // Read before any engine step: these messages, the pay sound and the animations start
        // inside the call itself.
        Assert.Equal(new[] { "AddScatterWin", "PlayEagleBigShock" }, _bed.Messages);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_scatter_pay));
        Assert.All(Cells(4), i => Assert.Equal("scatter", _bed.Cells[i].m_spiImgScatter.GetComponent<SkeletonGraphic>().AnimationName));
        Assert.Equal("idle2_cx", ModelAnim);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_role_lighting));

        // The scatters pay for 3 s before the award opens with its button ready for a touch.
        _bed.After(3, () => award.GameObject.ActiveSelf);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_free_enter));
        Assert.True(award.m_imgBtn.RaycastTarget);
        Assert.Equal("idle6", award.m_spiVorkan.AnimationName);
        Assert.True(ModelState(Vorkan_AnimState.vorkan_anim_deform));

        // no touch: the character confirms 4 s later and the button no longer takes touches
        _bed.After(4, () => award.m_spiVorkan.AnimationName == "idle7");
        Assert.False(award.m_imgBtn.RaycastTarget);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_free_confirm));

        _bed.After(1, () => Panel.m_objChangeToFreeGame.ActiveSelf);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_trans_enter));

        // The screens change 1.2 s into the transition while its object is still active, and the
        // award is gone by then; the transition ends 1.3 s later.
        _bed.After(1.2, () => _bed.Messages.Contains("PlayChangeGameType 1"));
        Assert.False(award.GameObject.ActiveSelf);
        Assert.Equal("idle1", ModelAnim);
        Assert.True(ModelState(Vorkan_AnimState.vorkan_anim_deform_reset));

        _bed.After(1.3, () => _bed.Messages.Contains("PlayFreeGameBgLighting"));
        Assert.False(Panel.m_objChangeToFreeGame.ActiveSelf);
        // With a line win of 40 the pause is 0 and the request comes together with the lighting;
        // without one it follows 0.2 s later.
        _bed.After(pause, () => _bed.Messages.Contains("autoSpin 1"));
        // Comparing the whole list checks the order and also that no message went out twice.
        Assert.Equal(new[] { "AddScatterWin", "PlayEagleBigShock", "PlayChangeGameType 1", "PlayFreeGameBgLighting", "autoSpin 1" }, _bed.Messages);
        _bed.NoExceptions();
    }

    [Fact]
    public void A_tap_within_the_four_seconds_confirms_at_once_and_one_after_that_does_nothing()
    {
        _bed.WonFreeGames(40);
        Vorkan_Eff_GetFree award = Panel.m_getFree;
        Panel.CheckPlayGetFree();
        Engine.StepUntil(() => award.GameObject.ActiveSelf);
        // Well inside the 4 s in which the award waits for a touch.
        Engine.StepFor(1.5);

        _bed.Tap(award.m_btnClose);
        // The clock starts at the tap, because the confirm's 1 s now runs from there and not from
        // the end of the four seconds.
        _bed.Mark();

        Assert.Equal("idle7", award.m_spiVorkan.AnimationName);
        Assert.False(award.m_imgBtn.RaycastTarget);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_free_enter_btn));
        _bed.After(1, () => Panel.m_objChangeToFreeGame.ActiveSelf);

        // the button takes no touches any more: a second tap leaves the chain as it is
        AudioController.StopCategory(SoundFactory_AudioToolkit.SFX);
        // The effects were stopped just before, so the button sound could only come from this
        // second tap.
        _bed.Tap(award.m_btnClose);
        Assert.False(Playing(Vorkan_SoundClip.vorkan_free_enter_btn));
        _bed.After(1.2, () => _bed.Messages.Contains("PlayChangeGameType 1"));
        _bed.After(1.3, () => _bed.Messages.Contains("autoSpin 1"));
        // Long enough for the automatic confirm to fire if the tap had not replaced it; the chain
        // would then run twice and each message would appear more than once.
        Engine.StepFor(5);
        Assert.Single(_bed.Messages, m => m == "PlayChangeGameType 1");
        Assert.Single(_bed.Messages, m => m == "autoSpin 1");
    }

    [Fact]
    public void A_tap_on_the_award_after_the_four_seconds_changes_nothing()
    {
        _bed.WonFreeGames(0);
        Vorkan_Eff_GetFree award = Panel.m_getFree;
        Panel.CheckPlayGetFree();
        // This animation shows that the automatic confirm has begun, so the tap below comes too
        // late.
        Engine.StepUntil(() => award.m_spiVorkan.AnimationName == "idle7");
        _bed.Mark();
        AudioController.StopCategory(SoundFactory_AudioToolkit.SFX);

        _bed.Tap(award.m_btnClose);

        Assert.False(Playing(Vorkan_SoundClip.vorkan_free_enter_btn));
        // Still 1 s from the automatic confirm: the late tap neither restarted nor shortened the
        // step.
        _bed.After(1, () => Panel.m_objChangeToFreeGame.ActiveSelf);
        _bed.After(1.2, () => _bed.Messages.Contains("PlayChangeGameType 1"));
    }

    [Fact]
    public void Three_scatters_in_free_games_retrigger_and_the_counter_refreshes_2_71_s_after_the_banner()
    {
        Me.iGameType = 1;
        Me.iFreeTimes = 7;
        // Three scatters are enough here because the game type is 1; in the main game the same
        // cells would win nothing.
        _bed.LandScatters(Cells(3));
        _bed.Heard.Clear();
        Vorkan_Eff_GetFreeAgain banner = Panel.m_getFreeAgain;
        _bed.Mark();

        Panel.CheckPlayGetFree();

        Assert.Equal(new[] { "AddScatterWin" }, _bed.Messages);
        _bed.After(3, () => banner.GameObject.ActiveSelf);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_free_again));
        // Kept apart from the pacer's clock to check the two steps, 2 s and 0.71 s, as one span as
        // well.
        double shown = VorkanFreeBed.Now;

        _bed.After(2, () => ModelAnim == "idle9");
        Assert.True(banner.m_aniGetFreeAgain.GetCurrentAnimatorStateInfo(0).IsName(nameof(Vorkan_AnimState.vorkan_anim_getfreeagain_disappear)));

        _bed.After(0.71, () => _bed.Messages.Contains("RefrashFreeTimes"));
        // Allows 0.04 s either way, since the engine advances in whole steps.
        Assert.InRange(VorkanFreeBed.Now - shown, 2.71 - 0.04, 2.71 + 0.04);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_fall_bling));

        _bed.After(1.2, () => !banner.GameObject.ActiveSelf);
        // the retriggering spin won nothing on its lines: the next free spin 0.2 s later
        _bed.After(0.2, () => _bed.Messages.Contains("autoSpin 1"));
        Assert.Equal(new[] { "AddScatterWin", "RefrashFreeTimes", "autoSpin 1" }, _bed.Messages);
    }

    /// <summary>
    /// Puts the player at the end of a free series, with no free games left, and starts the chain.
    /// The bed fills the grid with crowns, so no retrigger gets in the way. The free music is
    /// started and checked first; otherwise finding it silent later would prove nothing. Mark comes
    /// right before the call, so the first delay counts from the call.
    /// </summary>
    private void EndSeries(long total, int rounds = 12)
    {
        Me.iGameType = 1;
        Me.iFreeTimes = 0;
        Me.iFreeTotalRound = rounds;
        Me.iFreeTotalWin = total;
        SoundFactory_AudioToolkit.GetInstance().PlayBackGroundMusic(nameof(Vorkan_SoundClip.vorkan_free_bgm));
        Engine.Step();
        Assert.True(Playing(Vorkan_SoundClip.vorkan_free_bgm));
        _bed.Mark();
        Panel.CheckPlayGetFree();
    }

    /// <summary>
    /// The burst state marks the end of the count-up, whether it ran its full time or was skipped.
    /// </summary>
    private bool NumBurst => _bed.Panel.m_youWin.m_aniYouWin.GetCurrentAnimatorStateInfo(0).IsName(nameof(Vorkan_AnimState.vorkan_anim_youwin_numburst));

    /// <summary>
    /// A total of 0 takes the same path through the result and the transition; it differs in the
    /// counting sound, which stays silent, and in the collection at the end, which is left out.
    /// </summary>
    [Theory]
    [InlineData(123456)]
    [InlineData(0)]
    public void The_last_free_spin_shows_the_result_counts_it_up_returns_to_the_main_game_and_collects(long total)
    {
        Vorkan_Eff_YouWin result = Panel.m_youWin;
        EndSeries(total);

        Assert.Equal("idle5_cx", ModelAnim);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_role_fly));
        Assert.False(Playing(Vorkan_SoundClip.vorkan_free_bgm));

        _bed.After(0.4, () => _bed.Messages.Contains("PlayFreeGameBgLighting"));

        // the result shows even when the series won nothing
        _bed.After(0.6, () => result.GameObject.ActiveSelf);
        // The amount starts at 0 and the second text shows the rounds of the whole series, not
        // those left.
        Assert.Equal(("0", "12"), (result.m_textYouWinNum.Value, result.m_textFreeTimes.Value));
        Assert.Equal("cx", result.m_spiChouDuan.AnimationName);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_rewards_start));
        // Touches stay off until the count-up is over; they are switched on together with the
        // number burst.
        Assert.False(result.m_imgBtn.RaycastTarget);

        _bed.After(0.5, () => Playing(Vorkan_SoundClip.vorkan_rewards_music));
        Assert.Equal(total >= 1, Playing(Vorkan_SoundClip.vorkan_rewards_num));

        // The count-up lasts 8 s whatever the total, even for 0.
        _bed.After(8, () => NumBurst);
        Assert.Equal(Tools.GetMonyString(total, 1, false), result.m_textYouWinNum.Value);
        Assert.False(Playing(Vorkan_SoundClip.vorkan_rewards_num));
        Assert.True(Playing(Vorkan_SoundClip.vorkan_rewards_music));
        Assert.True(Playing(Vorkan_SoundClip.vorkan_rewards_stop));
        Assert.True(result.m_imgBtn.RaycastTarget);

        // Without a touch the result leaves by itself after 4 s, and its button is switched off so
        // that a late tap cannot leave a second time.
        _bed.After(4, () => Panel.m_objChangeToMainGame.ActiveSelf);
        Assert.True(Playing(Vorkan_SoundClip.vorkan_trans_close));
        Assert.False(result.m_imgBtn.RaycastTarget);

        // As on the way in, the screens change 1.2 s into the transition, and the result and its
        // music end at that moment.
        _bed.After(1.2, () => _bed.Messages.Contains("PlayChangeGameType 0"));
        Assert.False(result.GameObject.ActiveSelf);
        Assert.False(Playing(Vorkan_SoundClip.vorkan_rewards_music));
        Assert.Equal("idle1", ModelAnim);

        _bed.After(0.9, () => _bed.Messages.Contains("PlayEagleEnter"));
        Assert.Equal("idle4", ModelAnim);
        _bed.After(0.4, () => !Panel.m_objChangeToMainGame.ActiveSelf);

        if (total >= 1)
        {
            _bed.After(0.8, () => Panel.m_spiCollectCoin.GameObject.ActiveSelf);
            // Only the arrival of the amount is checked here, not its delay; the clock restarts at
            // it, so the next spin is due 1 s after the handover.
            _bed.Next(() => _bed.Messages.Contains("collectCoin " + total));
            _bed.After(1, () => _bed.Messages.Contains("autoSpin -1"));
        }
        else
        {
            // nothing to collect: the next spin is asked for directly
            _bed.After(0.8, () => _bed.Messages.Contains("autoSpin -1"));
            Assert.False(Panel.m_spiCollectCoin.GameObject.ActiveSelf);
        }
        // The two lists differ only in the collectCoin entry.
        string[] expected = total >= 1
            ? new[] { "PlayFreeGameBgLighting", "PlayChangeGameType 0", "PlayEagleEnter", "collectCoin " + total, "autoSpin -1" }
            : new[] { "PlayFreeGameBgLighting", "PlayChangeGameType 0", "PlayEagleEnter", "autoSpin -1" };
        Assert.Equal(expected, _bed.Messages);
        _bed.NoExceptions();
    }

    [Theory]
    // a press in the first 3 s of the count-up does not skip it
    [InlineData(0.5, false)]
    [InlineData(2.5, false)]
    // one between 3 s and 8 s jumps to the final amount
    [InlineData(3.2, true)]
    [InlineData(7.8, true)]
    public void A_press_skips_the_result_count_up_only_between_3_and_8_seconds(double pressAt, bool skips)
    {
        const long total = 4_500_000;
        Vorkan_Eff_YouWin result = Panel.m_youWin;
        EndSeries(total);
        // The reward music starts with the count-up, so the times of the press and of the end
        // below are measured from there.
        _bed.Next(() => Playing(Vorkan_SoundClip.vorkan_rewards_music));

        Engine.StepFor(pressAt);
        // The press is held for 0.1 s, over several frames, and needs no position: the skip reacts
        // to a held pointer, not to a button.
        _bed.Input.SetHeld(true);
        Engine.StepFor(0.1);
        _bed.Input.SetHeld(false);

        double end = _bed.Next(() => NumBurst);
        // A skip ends the count-up while the pointer is held, give or take 0.025 s: a press at 3.2
        // s must end it between 3.175 s and 3.325 s. Even a press at 7.8 s has to end it by 7.925
        // s, which stays apart from the natural end at 8 s.
        Assert.InRange(end, (skips ? pressAt : 8) - 0.025, (skips ? pressAt + 0.1 : 8) + 0.025);
        Assert.Equal("4,500,000", result.m_textYouWinNum.Value);
        // Skipping stops the reward music too, whereas a count-up that runs to its end leaves it
        // playing.
        Assert.Equal(!skips, Playing(Vorkan_SoundClip.vorkan_rewards_music));
        Assert.False(Playing(Vorkan_SoundClip.vorkan_rewards_num));
    }

    [Fact]
    public void A_tap_on_the_result_leaves_at_once_only_after_the_count_up_and_the_four_second_step_does_not_run_again()
    {
        Vorkan_Eff_YouWin result = Panel.m_youWin;
        // The count-up starts 1.5 s after the call: 0.4 s, 0.6 s and 0.5 s.
        EndSeries(800);
        // half a second into the count-up: too early to skip it, and the button takes no touches yet
        Engine.StepFor(2);

        _bed.Tap(result.m_btnClose);
        Assert.False(Panel.m_objChangeToMainGame.ActiveSelf);
        Assert.False(NumBurst);

        _bed.Next(() => NumBurst);
        // One second into the 4 s wait, so the automatic step is still pending when the tap comes.
        Engine.StepFor(1);
        _bed.Tap(result.m_btnClose);
        _bed.Mark();
        Assert.True(Panel.m_objChangeToMainGame.ActiveSelf);
        Assert.False(result.m_imgBtn.RaycastTarget);

        _bed.After(1.2, () => _bed.Messages.Contains("PlayChangeGameType 0"));
        // Covers the 3 s left of that wait; if the step still ran, the game type would change a
        // second time.
        Engine.StepFor(5);
        Assert.Single(_bed.Messages, m => m == "PlayChangeGameType 0");
        Assert.Single(_bed.Messages, m => m == "autoSpin -1");
    }

    /// <summary>
    /// The grid holds no scatters and the balance covers the bet, so only the spin win decides the
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2)]
    [InlineData(30, 0.0)]
    public void With_automatic_spins_a_losing_spin_waits_0_2_s_before_the_next_and_a_winning_one_none(long spinWin, double after)
    {
        Me.iGameType = 0;
        Me.iAutoSpinTimes = 5;
        Me.iMoney = 1000;
        Me.m_lTotalBet = 10;
        Me.m_lSpinWin = spinWin;
        _bed.Mark();

        Panel.CheckPlayGetFree();

        // Looks right after the call, before any step: a winning spin has already asked for the
        // next one, a losing one has not.
        Assert.Equal(after == 0, _bed.Messages.Contains("autoSpin 0"));
        _bed.After(after, () => _bed.Messages.Contains("autoSpin 0"));
    }

    /// <summary>
    /// The wait of 0.8 s gives the scatter time to pay; a hand stop drops it along with the sound.
    /// </summary>
    [Theory]
    [InlineData(true, "idle", false, 0f)]
    [InlineData(false, "pay", true, 0.8f)]
    public void A_scatter_landing_after_a_hand_stop_gets_no_pay_no_sound_and_no_wait(bool handStop, string anim, bool sound, float wait)
    {
        Me.m_bHandStop = handStop;
        _bed.Scatters(12);

        Panel.PlayScatterAppear(12);

        Vorkan_Icon cell = _bed.Cells[12];
        Assert.True(cell.GetImgScatterEd());
        // The cell's own object is hidden and the scatter effect takes its place, so the animation
        // is read from the effect.
        Assert.False(cell.GameObject.ActiveSelf);
        Assert.Equal(anim, cell.m_spiImgScatter.GetComponent<SkeletonGraphic>().AnimationName);
        Assert.Equal(sound, Playing(Vorkan_SoundClip.vorkan_scatter_smart));
        Assert.Equal(wait, Panel.m_fOtherWait);
    }

    [Fact]
    public void The_lit_character_does_not_light_up_again_and_says_nothing()
    {
        Panel.PlayVorkanHoldLight();
        // Enough time for the light-up animation to finish and pass into its loop.
        Engine.StepFor(3.2);
        Assert.Equal("idle2_loop", ModelAnim);
        // Silences the first light-up, so that a sound after the second call could only come from
        // that call.
        AudioController.StopCategory(SoundFactory_AudioToolkit.SFX);
        Engine.Step();

        Panel.PlayVorkanHoldLight();

        Assert.Equal("idle2_loop", ModelAnim);
        Assert.False(Playing(Vorkan_SoundClip.vorkan_role_lighting));
    }
}

// A pack without the free-game templates and a panel without its character model: every step that would show one is
// skipped and the chains keep their timing to the next spin.
public sealed class VorkanFreeGameWithoutArtTests : IDisposable
{
    /// <summary>
    /// Without templates the panel has no award and no result object, which the null checks in the
    /// test confirm.
    /// </summary>
    private readonly VorkanFreeBed _bed = new(withTemplates: false);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_award_and_the_series_end_reach_the_next_spin_without_templates_or_model()
    {
        Vorkan_EffectPanel panel = _bed.Panel;
        // The bed still builds the model and sets up the panel with it, so it has to be taken away
        // here, before the first chain starts.
        panel.m_spiVorkanModel = null;
        panel.m_aniVorkanModel = null;
        Assert.Null(panel.m_getFree);
        Assert.Null(panel.m_youWin);
        Vorkan_PlayerNode me = VorkanFreeBed.Me;
        // A line win of 40 avoids the extra 0.2 s before the free spin, which keeps the sum at
        // 10.5 s.
        _bed.WonFreeGames(40);
        _bed.Mark();

        panel.CheckPlayGetFree();
        // nobody can touch a missing button
        panel.ClickGetFree();

        // 3 s, 4 s, 1 s, 1.2 s, 1.3 s as with the art, give or take a frame a step
        Assert.InRange(_bed.Next(() => _bed.Messages.Contains("autoSpin 1")), 10.5 - 0.02, 10.5 + 0.1);

        me.iGameType = 1;
        me.iFreeTimes = 0;
        me.iFreeTotalRound = 8;
        me.iFreeTotalWin = 900;
        // Called without cells, it clears the four scatters of the first half; in free games they
        // would count as a retrigger.
        _bed.Scatters();
        _bed.Mark();
        // The 16.8 s expected below add up the steps of the series' end: 0.4 + 0.6 + 0.5 + 8 + 4 +
        // 1.2 + 0.9 + 0.4 + 0.8.
        panel.CheckPlayGetFree();
        // Called while there is no result to close; the unchanged total time shows that it does
        // not shorten the chain.
        panel.ClickYouWin();

        // the series' timeline, and the amount handed over at once without the collect effect, the next spin a second later
        Assert.InRange(_bed.Next(() => _bed.Messages.Contains("collectCoin 900")), 16.8 - 0.02, 16.8 + 0.2);
        _bed.After(1, () => _bed.Messages.Contains("autoSpin -1"));
        _bed.NoExceptions();
    }
}
