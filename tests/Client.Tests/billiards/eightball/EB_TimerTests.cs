/*
 * Checks the HUD's turn timer on an engine stepped by hand, so its seconds pass only when a test
 * steps them. The constructor shows the HUD, takes its timer and replaces the sound call with one
 * that records the number reached at each tick. A test starts the timer with PlayTimer, steps past
 * a second boundary, and compares the ticks, the end messages, the text and the ring. xunit builds
 * a new instance for each test, so the counts start empty.
 */
using Norva.Client.billiards.physics;
using Norva.Client.billiards.eightball;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The turn timer from the HUD template: its countdown, ticks, end announcement and ring, on a stepped clock.
public sealed class EB_TimerTests : IDisposable
{
    private readonly HudBed _bed = new();
    private readonly EB_GameMainUI _hud;
    private readonly BLD_Timer _timer;
    private readonly List<int> _ticks = new();

    public EB_TimerTests()
    {
        _hud = _bed.PlaceHud();
        _hud.Show();
        _timer = _hud.m_playerTimer;
        _timer.PlayEffectSound = (s, v) =>
        {
            Assert.Equal((BLD_Timer.SOUND_COUNTDOWN, 1f), (s, v));
            _ticks.Add(_timer.m_iNowTime);
        };
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Counts over the whole test and is not cleared by a new start, so later checks add up earlier
    /// countdowns.
    /// </summary>
    private int Ends => _bed.Sent.Count(m => m == EB_LogicMediator.MSG_PLAYER_TIME_END);

    private StepEngine Engine => _bed.Engine;

    private string Number => _timer.m_textNum.Value;

    [Theory]
    [InlineData(0, 30)]
    [InlineData(-3, 30)]
    // a turn of no length has no timer (the ring's speed would divide by it)
    [InlineData(5, 0)]
    [InlineData(5, -1)]
    public void A_start_with_no_seconds_or_no_turn_length_hides_the_timer_and_never_ends(int iBegin, int iTotal)
    {
        // A good countdown runs first, so the refused start also has to stop it: the 12 seconds
        // below would outlast its 10.
        _timer.PlayTimer(10, 30, true);
        _timer.PlayTimer(iBegin, iTotal, true);
        Assert.False(_timer.GameObject.ActiveSelf);
        Engine.StepFor(12);
        Assert.Equal(0, Ends);
        Assert.Empty(_ticks);
    }

    [Fact]
    public void More_seconds_than_the_turn_count_from_the_turn_length()
    {
        _timer.PlayTimer(40, 30, true);
        Assert.True(_timer.GameObject.ActiveSelf);
        Assert.Equal("30", Number);
        Assert.Equal(30, _timer.GetLeftTime());
        Assert.True(_timer.m_bSendTimeOut);
    }

    [Fact]
    public void From_7_it_ticks_at_5_to_0_and_announces_the_end_in_the_step_of_the_0()
    {
        _timer.PlayTimer(7, 30, true);
        // The extra hundredth puts the clock just past the whole second; it carries over, so the
        // later steps end at 6.01 and 7.01 seconds.
        Engine.StepFor(1.01);
        Assert.Equal("6", Number);
        Assert.Empty(_ticks);
        Engine.StepFor(5);
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, _ticks);
        Assert.Equal(0, Ends);
        Assert.True(_timer.GameObject.ActiveSelf);
        Engine.StepFor(1);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, _ticks);
        Assert.Equal(1, Ends);
        Assert.False(_timer.GameObject.ActiveSelf);
        Engine.StepFor(5);
        Assert.Equal(6, _ticks.Count);
        Assert.Equal(1, Ends);
    }

    [Fact]
    public void On_the_opponents_turn_it_stays_at_0_and_a_cleared_announcement_ends_silently_but_for_the_ticks()
    {
        _timer.PlayTimer(2, 30, false);
        // Has to follow PlayTimer, since a start switches the announcement on again, as the second
        // start below shows.
        _hud.SetNeedAutoSendTimeOut(false);
        Engine.StepFor(2.5);
        Assert.True(_timer.GameObject.ActiveSelf);
        Assert.Equal("0", Number);
        Assert.Equal(new[] { 1, 0 }, _ticks);
        Assert.Equal(0, Ends);

        // the next start announces again
        _timer.PlayTimer(1, 30, false);
        Engine.StepFor(1.01);
        Assert.Equal(1, Ends);
        Assert.True(_timer.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_start_replaces_the_running_countdown()
    {
        _timer.PlayTimer(10, 30, true);
        Engine.StepFor(3.5);
        // 6.5 seconds of the first countdown are left here; the 10 stepped below would bring its
        // ticks and a second end if it still ran.
        _timer.PlayTimer(2, 30, true);
        Assert.Equal("2", Number);
        Engine.StepFor(10);
        Assert.Equal(1, Ends);
        Assert.Equal(new[] { 1, 0 }, _ticks);
    }

    [Fact]
    public void The_ring_lasts_the_turn_and_a_second_and_a_late_start_joins_it_where_it_would_be()
    {
        Image ring = _timer.m_imgRing;
        Assert.NotNull(ring);
        _timer.PlayTimer(15, 30, false);
        Engine.Step();
        // The ring joins at 15/30 = 0.5 and loses 1/31 a second, so one step leaves it just under
        // a half.
        Assert.InRange(ring.FillAmount, 0.48f, 0.5f);
        Engine.StepFor(15);
        // joined at half the ring, then 15 of its 31 seconds
        Assert.InRange(ring.FillAmount, 0.01f, 0.02f);
        Engine.StepFor(2);
        Assert.Equal(0f, ring.FillAmount);
        Assert.Equal("0", Number);

        _timer.StopTimer();
        Assert.False(_timer.GameObject.ActiveSelf);
        Engine.StepFor(5);
        // The one end came from the countdown running out; stopping the timer adds none.
        Assert.Equal(1, Ends);
    }
}
