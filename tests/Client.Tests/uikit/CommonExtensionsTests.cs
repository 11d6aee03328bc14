/*
 * Tests the timer, delayed removal, child removal and delayed callback helpers by advancing a
 * StepEngine by hand, so that time passes only when a test steps it. The constructor makes one
 * object and registers a callback that adds the id, remaining loops and clock time of each firing
 * to _fired. Timer tests then set or kill timers on that object, step, and read both _fired and
 * the component's own m_allTimerInfo list. The remaining tests build their own objects and check
 * whether these are alive or active after given times.
 */
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

public sealed class CommonExtensionsTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly List<(int id, int left, double at)> _fired = new();
    private readonly SceneObject _go;

    public CommonExtensionsTests()
    {
        _go = _e.NewObject("timers");
        CommonExtensions.InitTimer_CallBack(_go, (id, left) => _fired.Add((id, left, _e.Clock.RealSeconds)));
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Looked up on each use, so the tests see the component that is on the object at that moment.
    /// </summary>
    private CommonExtensions.Timer Timer => _go.GetComponent<CommonExtensions.Timer>();

    [Fact]
    public void Counted_timer_fires_its_loops_on_time_and_is_then_gone()
    {
        Assert.True(CommonExtensions.SetTimer(_go, 7, 1.0f, 3));
        _e.Step();
        Assert.Empty(_fired);       // set this frame: counting starts next frame
        _e.StepFor(3.2);
        Assert.Equal(new[] { 2, 1, 0 }, _fired.Select(f => f.left));
        Assert.All(_fired, f => Assert.Equal(7, f.id));
        // remainders are carried, so the timer keeps time at 60 fps
        Assert.Equal(1.0 + 1 / 60.0, _fired[0].at, 1);
        // The extra 1/60 is the frame in which the timer was set, which does not count towards its
        // interval. A loss of one frame per firing would add up by the third one, hence the
        // tighter tolerance.
        Assert.Equal(3.0 + 1 / 60.0, _fired[2].at, 0.05);
        Assert.Empty(Timer.m_allTimerInfo);
    }

    /// <summary>
    /// The expected frame is interval times frame rate, for example 2.5 * 144 = 360 and 0.1 * 60 =
    /// 6.
    /// </summary>
    [Theory]
    [InlineData(30f, 60, 1800)]
    [InlineData(1f, 60, 60)]
    [InlineData(0.5f, 30, 15)]
    [InlineData(2.5f, 144, 360)]
    [InlineData(0.1f, 60, 6)]
    public void Timer_fires_on_the_frame_its_time_is_reached(float interval, int fps, int frame)
    {
        var firedAt = new List<int>();
        CommonExtensions.InitTimer_CallBack(_go, (_, _) => firedAt.Add(_e.Loop.FrameCount));
        CommonExtensions.SetTimer(_go, 1, interval, 0);
        // This step uses up the frame in which the timer was set, so counting begins from the
        // frame number read next.
        _e.Step(1f / fps);
        int start = _e.Loop.FrameCount;
        // an endless timer: every firing lands on a whole multiple of its frames, with no drift over ten firings
        _e.StepFrames(frame * 10, 1f / fps);
        Assert.Equal(Enumerable.Range(1, 10).Select(k => start + k * frame), firedAt);
    }

    [Fact]
    public void Endless_timer_passes_zero_until_killed()
    {
        CommonExtensions.SetTimer(_go, 1, 0.5f, 0);
        // Firings fall near 0.5, 1.0, 1.5 and 2.0 seconds; the extra 0.05 covers the uncounted
        // first frame without reaching a fifth.
        _e.StepFor(2.05);
        Assert.Equal(4, _fired.Count);
        // A loop count of 0 means endless and reports 0 each time, the same value a counted timer
        // passes on its last firing.
        Assert.All(_fired, f => Assert.Equal(0, f.left));
        CommonExtensions.KillTimer(_go, 1);
        _e.StepFor(1);
        Assert.Equal(4, _fired.Count);
    }

    /// <summary>
    /// The limit is inclusive: an interval equal to MIN_TIME_STEP is accepted, and a refused one
    /// leaves no entry in the list.
    /// </summary>
    [Theory]
    [InlineData(0.00005f, false)]
    [InlineData(CommonExtensions.Timer.MIN_TIME_STEP, true)]
    public void Intervals_below_the_quantum_are_refused(float interval, bool accepted)
    {
        Assert.Equal(accepted, CommonExtensions.SetTimer(_go, 1, interval, 5));
        Assert.Equal(accepted ? 1 : 0, Timer.m_allTimerInfo.Count);
    }

    [Fact]
    public void Short_interval_fires_several_times_in_one_frame_and_a_quantum_timer_every_quantum()
    {
        CommonExtensions.SetTimer(_go, 1, 0.005f, 0);
        CommonExtensions.SetTimer(_go, 2, CommonExtensions.Timer.MIN_TIME_STEP, 5);
        _e.Step();
        _e.Step(1 / 60f);
        // One frame of 16.7 ms holds three whole intervals of 5 ms. The second timer spends all
        // five of its loops in the same frame.
        Assert.Equal(3, _fired.Count(f => f.id == 1));
        Assert.Equal(5, _fired.Count(f => f.id == 2));
    }

    [Fact]
    public void Kill_and_set_of_the_same_id_in_one_frame_keeps_one_restarted_timer()
    {
        CommonExtensions.SetTimer(_go, 3, 1f, 0);
        _e.StepFor(0.5);
        CommonExtensions.KillTimer(_go, 3);
        CommonExtensions.SetTimer(_go, 3, 1f, 0);
        _e.Step();
        Assert.Single(Timer.m_allTimerInfo);
        // Had the new timer inherited the first half second, it would have fired by now; started
        // afresh, it needs the further 0.2 seconds below.
        _e.StepFor(0.9);
        Assert.Empty(_fired);
        _e.StepFor(0.2);
        Assert.Single(_fired);
    }

    [Fact]
    public void Duplicate_ids_act_on_the_first_only()
    {
        // Entries are added straight to the list to get two with the same id, without going
        // through SetTimer.
        Timer.m_allTimerInfo.Add(NewInfo(9));
        Timer.m_allTimerInfo.Add(NewInfo(9));
        CommonExtensions.KillTimer(_go, 9);
        // Killing marks the entry and leaves it in the list; the next step takes it out.
        Assert.Equal(CommonExtensions.Timer.TimerInfo.State.KILLED, Timer.m_allTimerInfo[0].m_eState);
        Assert.NotEqual(CommonExtensions.Timer.TimerInfo.State.KILLED, Timer.m_allTimerInfo[1].m_eState);
        _e.Step();
        Assert.Single(Timer.m_allTimerInfo);
    }

    private static CommonExtensions.Timer.TimerInfo NewInfo(int id)
    {
        var i = new CommonExtensions.Timer.TimerInfo();
        i.Init(id, 1f, 0);
        return i;
    }

    [Fact]
    public void Hiding_the_object_drops_its_timers()
    {
        CommonExtensions.SetTimer(_go, 1, 0.1f, 0);
        _e.Step();
        // Hidden and shown again without a step between, which is already enough to lose the timer
        // that would otherwise fire every 0.1 seconds.
        _go.SetActive(false);
        _go.SetActive(true);
        _e.StepFor(1);
        Assert.Empty(Timer.m_allTimerInfo);
        Assert.Empty(_fired);
    }

    [Fact]
    public void Auto_remove_destroys_after_the_delay_unless_the_object_was_hidden()
    {
        var a = _e.NewObject("a");
        var b = _e.NewObject("b");
        CommonExtensions.AutoRemoveAfter(a, 1f);
        CommonExtensions.AutoRemoveAfter(b, 1f);
        _e.StepFor(0.5);
        b.SetActive(false);
        _e.StepFor(0.6);
        // An object converts to false once it is destroyed. By now 1.1 seconds have passed, and b
        // outlives its delay because it was hidden at 0.5.
        Assert.False(a);
        Assert.True(b);
    }

    [Fact]
    public void RemoveAllChildren_takes_direct_children_with_their_children_and_keeps_the_parent()
    {
        var p = _e.NewObject("p");
        var c1 = _e.NewObject("c1");
        var c2 = _e.NewObject("c2");
        var g = _e.NewObject("g");
        c1.Transform.SetParent(p.Transform, false);
        c2.Transform.SetParent(p.Transform, false);
        g.Transform.SetParent(c1.Transform, false);
        c2.SetActive(false);
        CommonExtensions.RemoveAllChildren(p.Transform);
        // Children are deactivated at once, but the checks for their destruction come after the
        // next step. The child that was already inactive must go as well.
        Assert.False(c1.ActiveSelf);
        _e.Step();
        Assert.True(p);
        Assert.False(c1);
        Assert.False(c2);
        Assert.False(g);
    }

    [Fact]
    public void DelayFunc_runs_once_then_removes_itself()
    {
        int calls = 0;
        var go = _e.NewObject("d");
        go.AddComponent<DelayFunc>().SetCallBack(() => calls++, 1f);
        _e.StepFor(0.9);
        Assert.Equal(0, calls);
        _e.StepFor(0.2);
        Assert.Equal(1, calls);
        // The component removes itself after the call, while its object stays.
        Assert.Null(go.GetComponent<DelayFunc>());
        Assert.True(go);
        _e.StepFor(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Delay_object_vanishes_when_shown_and_reappears_after_its_time()
    {
        var go = _e.NewObject("delayed");
        go.AddComponent<Delay>().delayTime = 1f;
        _e.Step();
        Assert.False(go.ActiveSelf);
        // The wait goes on although the object is inactive, unlike the timers above, which hiding
        // drops.
        _e.StepFor(1.05);
        Assert.True(go.ActiveSelf);     // first reveal

        go.SetActive(false);
        go.SetActive(true);             // a panel shows it again
        _e.Step();
        _e.Step();
        Assert.False(go.ActiveSelf);
        _e.StepFor(0.9);
        Assert.False(go.ActiveSelf);
        _e.StepFor(0.2);
        Assert.True(go.ActiveSelf);
    }
}
