/*
 * Steps an engine by hand to check when coroutines and calls by name run, and what ends them. The
 * Host component collects marks and counts ticks, and the shared Waits routine writes one mark
 * before its wait and one with the frame number after it. StartCoroutine runs a routine up to its
 * first yield at once; the rest happens only as the engine is stepped, so each test starts its
 * work first and then steps.
 */
using System.Collections;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    private sealed class Host : Component
    {
        public readonly List<string> Marks = new();
        public int Count;

        /// <summary>
        /// Called by its name as a string through Invoke, so renaming it means changing the strings
        /// in the tests too.
        /// </summary>
        public void Tick() => Count++;
    }

    private IEnumerator Waits(Host h, object wait, string mark)
    {
        h.Marks.Add("begin");
        yield return wait;
        h.Marks.Add(mark + "@" + Time.FrameCount);
    }

    [Fact]
    public void One_frame_wait_resumes_on_the_next_frame()
    {
        var h = _e.NewComponent<Host>();
        h.StartCoroutine(Waits(h, null, "null"));
        Assert.Equal(new[] { "begin" }, h.Marks);
        _e.Step();
        Assert.Equal("null@1", h.Marks[1]);
    }

    [Fact]
    public void Scaled_and_real_second_waits_follow_their_own_clocks()
    {
        var h = _e.NewComponent<Host>();
        // At half speed 1.05 real seconds give about 0.53 scaled ones, so only the real wait is
        // over. After another second the scaled clock has passed 1.
        _e.Loop.TimeScale = 0.5f;
        h.StartCoroutine(Waits(h, new WaitForSeconds(1f), "scaled"));
        h.StartCoroutine(Waits(h, new WaitForSecondsRealtime(1f), "real"));
        _e.StepFor(1.05, 0.1f);
        Assert.Contains(h.Marks, m => m.StartsWith("real@"));
        Assert.DoesNotContain(h.Marks, m => m.StartsWith("scaled@"));
        _e.StepFor(1.0, 0.1f);
        Assert.Contains(h.Marks, m => m.StartsWith("scaled@"));
    }

    [Fact]
    public void Condition_and_end_of_frame_waits()
    {
        var h = _e.NewComponent<Host>();
        bool go = false;
        h.StartCoroutine(Waits(h, new WaitUntil(() => go), "until"));
        h.StartCoroutine(Waits(h, WaitForEndOfFrame.Instance, "eof"));
        // In frame 1 the end-of-frame wait resumes within that same frame, hence "eof@1". The
        // condition is still false in both frames, and once it is set the routine goes on in frame
        // 3.
        _e.StepFrames(2);
        Assert.Contains("eof@1", h.Marks);
        Assert.DoesNotContain(h.Marks, m => m.StartsWith("until"));
        go = true;
        _e.Step();
        Assert.Contains("until@3", h.Marks);
    }

    private IEnumerator Outer(Host h)
    {
        // Yielding another enumerator runs it as part of this routine, which waits until it has
        // finished.
        yield return Inner(h);
        h.Marks.Add("outer-done@" + Time.FrameCount);
    }

    private IEnumerator Inner(Host h)
    {
        yield return null;
        h.Marks.Add("inner@" + Time.FrameCount);
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_outer_goes_on()
    {
        var h = _e.NewComponent<Host>();
        h.StartCoroutine(Outer(h));
        _e.Step();
        // Both marks carry frame 1: the inner routine reached its wait at the start, and the outer
        // goes on in the frame the inner ends, with no extra frame between them.
        Assert.Equal(new[] { "inner@1", "outer-done@1" }, h.Marks);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_stopped()
    {
        var h = _e.NewComponent<Host>();
        var r1 = h.StartCoroutine(Waits(h, new WaitForSeconds(0.5f), "a"));
        h.GameObject.SetActive(false);
        // Switching the object on again must not revive the first routine, which is why r1 is
        // checked after this.
        h.GameObject.SetActive(true);
        var r2 = h.StartCoroutine(Waits(h, new WaitForSeconds(0.5f), "b"));
        h.StopCoroutine(r2);
        // One second is past both half-second waits, so a routine still alive would have left a
        // third mark.
        _e.StepFor(1);
        Assert.False(r1.IsRunning);
        Assert.Equal(new[] { "begin", "begin" }, h.Marks);
    }

    [Fact]
    public void Named_calls_fire_after_their_delay_repeat_and_cancel_by_name()
    {
        var h = _e.NewComponent<Host>();
        h.Invoke("Tick", 0.5f);
        Assert.True(h.IsInvoking("Tick"));
        _e.StepFor(0.45, 0.05f);
        Assert.Equal(0, h.Count);
        _e.StepFor(0.1, 0.05f);
        Assert.Equal(1, h.Count);
        Assert.False(h.IsInvoking("Tick"));

        h.InvokeRepeating("Tick", 0f, 0.25f);
        _e.StepFor(1.0, 0.05f);
        int afterRepeats = h.Count;
        // The count still holds the 1 from the single call above. Calls at 0, 0.25, 0.5 and 0.75
        // make it 5, and one near 1.0 makes 6; the range leaves room for rounding of the steps.
        Assert.InRange(afterRepeats, 4, 6);
        h.CancelInvoke("Tick");
        _e.StepFor(1.0, 0.05f);
        Assert.Equal(afterRepeats, h.Count);

        // restart after cancel
        h.Invoke("Tick", 0f);
        _e.Step();
        Assert.Equal(afterRepeats + 1, h.Count);
    }

    [Fact]
    public void Named_calls_keep_running_on_a_hidden_object_but_end_with_it()
    {
        var h = _e.NewComponent<Host>();
        h.Invoke("Tick", 0.1f);
        // Unlike a coroutine, a pending named call survives this and still fires. Only destroying
        // the object, further down, drops the call.
        h.GameObject.SetActive(false);
        _e.StepFor(0.2);
        Assert.Equal(1, h.Count);
        h.Invoke("Tick", 0.1f);
        EngineObject.Destroy(h.GameObject);
        _e.StepFor(0.2);
        Assert.Equal(1, h.Count);
    }

    [Fact]
    public void An_unknown_method_name_is_logged()
    {
        var h = _e.NewComponent<Host>();
        // The name is not found, and this shows as a logged error and not as an exception in the
        // test.
        h.Invoke("Nope", 0f);
        _e.StepFrames(2);
        Assert.True(_e.Logged("couldn't be called", LogKind.Error));
    }
}
