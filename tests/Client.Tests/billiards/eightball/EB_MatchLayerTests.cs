/*
 * Checks the match panel BLD_MatchLayer on a PopupBed, which supplies the engine, the mediator's
 * match and the list of messages the panel sends inside. A test places the panel, shows it or
 * leaves it hidden, then acts through its methods, its button or a server message. Time moves only
 * when the test steps the engine, so the counter and the versus are checked at chosen moments by
 * reading the panel's own fields. The bed must be disposed after each test, which xUnit does
 * through Dispose on the fresh instance it makes per case.
 */
using Norva.Client.billiards.physics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;

namespace Norva.Client.Tests.billiards.eightball;

// The match panel from the pack's layout: the counter, the seats and the search sound, the versus presentation that
// never starts in the first second and hands the table to the mediator, and the back button.
public sealed class EB_MatchLayerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the search-sound test swaps in a bed with another effects setting;
    /// Dispose then releases whichever bed is current.
    /// </summary>
    private PopupBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Shows the panel as soon as it is placed, so the time stepped afterwards equals the time
    /// since showing. Tests that need the hidden state call PlaceMatch themselves.
    /// </summary>
    private BLD_MatchLayer Shown()
    {
        BLD_MatchLayer layer = _bed.PlaceMatch();
        layer.Show();
        return layer;
    }

    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(3700, "61:40")]
    public void The_counter_shows_minutes_and_seconds_elapsed_with_minutes_past_59(int seconds, string text)
    {
        BLD_MatchLayer layer = Shown();
        Assert.Equal("00:00", layer.m_textTime.Value);

        // The extra quarter second ends the run between two whole seconds, so the expected count
        // does not hang on a boundary: 3700.25 s gives 3700, and 61 * 60 + 40 gives "61:40".
        _bed.Engine.StepFor(seconds + 0.25, 0.25f);

        Assert.Equal(text, layer.m_textTime.Value);
        Assert.Equal(seconds, layer.m_iMatchTime);
    }

    [Theory]
    // the game start after 0.2 s waits for the end of the opening second; after 2.5 s it starts at once
    [InlineData(0.2, 1.0)]
    [InlineData(2.5, 2.5)]
    public void The_versus_starts_no_sooner_than_a_second_after_showing_and_hands_over_three_seconds_later(double startAt, double versusAt)
    {
        BLD_MatchLayer layer = Shown();
        layer.AddPlayer(PopupBed.Player(0));
        layer.AddPlayer(PopupBed.Player(1));
        _bed.Engine.StepFor(startAt, 0.05f);
        layer.GameStart();
        Assert.False(layer.m_btnQuit.GameObject.ActiveSelf);

        // Only the 0.2 s case waits: 0.7 s of steps bring it to 0.9 s, still too early, and 0.15 s
        // more to 1.05 s, just past the limit. In the 2.5 s case the versus must be up with no
        // step after GameStart.
        if (versusAt > startAt)
        {
            _bed.Engine.StepFor(versusAt - startAt - 0.1, 0.05f);
            Assert.False(layer.m_goVSAni.ActiveSelf, "the versus began early");
            Assert.True(layer.m_goMatching.ActiveSelf);
            _bed.Engine.StepFor(0.15, 0.05f);
        }
        Assert.True(layer.m_goVSAni.ActiveSelf);
        Assert.False(layer.m_goMatching.ActiveSelf);
        Assert.Contains(BLD_MatchLayer.SOUND_MATCHED, PopupBed.Playing());
        // Kept to prove at the end that the counter stands still from the versus on, though about
        // three more seconds pass.
        string time = layer.m_textTime.Value;

        _bed.Engine.StepFor(2.8, 0.05f);
        Assert.True(layer.IsShowing);
        _bed.Engine.StepFor(0.2, 0.05f);
        // the mediator's game start hides the panel and opens the HUD
        Assert.False(layer.IsShowing);
        Assert.Contains("HUD.Show", _bed.Match.Views.Calls);
        Assert.Equal(time, layer.m_textTime.Value);
    }

    [Fact]
    public void A_game_start_while_the_panel_is_hidden_hands_the_table_over_at_once()
    {
        BLD_MatchLayer layer = _bed.PlaceMatch();
        _bed.Match.Server(EB_FactoryMessage.EB_GAME_START_SERVER_MSG, new EB_GameStartServerDef());
        _bed.Engine.Step();

        Assert.Contains("HUD.Show", _bed.Match.Views.Calls);
        Assert.False(layer.IsShowing);
        // The game start holds message delivery until the hand-over; a missing release would leave
        // later server messages waiting.
        Assert.Equal(new[] { "hold", "release" }, _bed.Match.Net.Holds);
    }

    [Fact]
    public void Back_leaves_before_the_start_and_is_ignored_without_a_sound_after_it()
    {
        BLD_MatchLayer layer = Shown();
        layer.m_btnQuit.OnClick.Invoke();
        Assert.Equal(new[] { EB_LogicMediator.MSG_ONCLICK_QUIT }, _bed.Inside);
        Assert.Contains("sound_8ball_button", PopupBed.Playing());

        // Separates the two clicks: the first click's sound must be gone from Playing(), or the
        // last assertion could not tell it from a new one.
        _bed.Engine.StepFor(1);
        layer.GameStart();
        // Calls the handler directly, since GameStart deactivates the button; the handler itself
        // has to refuse.
        layer.OnClick_Quit();

        Assert.Single(_bed.Inside);
        Assert.DoesNotContain("sound_8ball_button", PopupBed.Playing());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_search_sound_runs_while_the_opponent_seat_is_empty_and_only_with_effects_on(bool effects)
    {
        _bed.Dispose();
        _bed = new PopupBed(bEffects: effects);
        BLD_MatchLayer layer = _bed.PlaceMatch();
        // seats are filled only while the panel shows
        layer.AddPlayer(PopupBed.Player(0));
        Assert.False(layer.m_otherInfo.IsHavePlayer);

        layer.Show();
        // The effects setting governs the sound alone; the rolling head shows an empty seat in
        // both cases.
        Assert.Equal(effects, layer.m_soundMatching.IsPlaying);
        Assert.True(layer.m_otherInfo.m_tsHeadRolling.ActiveSelf);
        layer.AddPlayer(PopupBed.Player(1));
        layer.AddPlayer(PopupBed.Player(0));

        Assert.True(layer.m_otherInfo.IsHavePlayer && layer.m_selfInfo.IsHavePlayer);
        Assert.Equal(("Rival", "Me"), (layer.m_otherInfo.m_textName.Value, layer.m_selfInfo.m_textName.Value));
        Assert.False(layer.m_otherInfo.m_tsHeadRolling.ActiveSelf);
        Assert.False(layer.m_soundMatching.IsPlaying);

        // the opponent leaves: searching again
        layer.RemovePlayer(0);
        // Only the opponent's seat falls back to its empty look, and the sound resumes if effects
        // are on; the player's own seat stays filled.
        Assert.False(layer.m_otherInfo.IsHavePlayer);
        Assert.True(layer.m_otherInfo.m_tsHeadRolling.ActiveSelf);
        Assert.False(layer.m_otherInfo.m_textName.GameObject.ActiveSelf);
        Assert.Equal(BLD_MatchLayer.EMPTY_HEAD, layer.m_otherInfo.m_headIcon.m_imgHeadIcon.Sprite?.Name);
        Assert.Equal(effects, layer.m_soundMatching.IsPlaying);
        Assert.True(layer.m_selfInfo.IsHavePlayer);
    }

    [Fact]
    public void The_mediator_shows_the_panel_on_the_table_info_and_fills_it_from_player_records()
    {
        BLD_MatchLayer layer = _bed.PlaceMatch();
        _bed.Match.Server(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, new GameInfoResDef { cResType = 2 });
        Assert.True(layer.IsShowing);
        // Has to follow the table info, because a player record fills a seat only once the panel
        // is showing.
        _bed.Match.Server(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iUserID = MatchBed.OtherID, cServerTablePos = (sbyte)MatchBed.OtherSeat });
        Assert.True(layer.m_otherInfo.IsHavePlayer);
    }
}
