/*
 * Checks the chained tween calls and the sequences built from them, from single moves to paths,
 * rotations, shakes and nested timelines. Each test creates tweens on fresh objects, steps the
 * engine by chosen amounts and compares the value, the order and time of callbacks, and the number
 * of tweens still active. Linear easing is set wherever a midway value is worked out by hand,
 * since the default ease is exponential. The set of active tweens is static state, so counts such
 * as Tweens.ActiveCount depend on what is alive at that moment and on which engine loop was
 * created last.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.Motion;

public sealed class TweenTests : MotionTest
{
    /// <summary>
    /// One frame at 60 frames a second. Callback times may be late by this much, because callbacks
    /// fire on a frame and not between two.
    /// </summary>
    private const float F = 1f / 60f;

    [Fact]
    public void Delayed_move_fires_start_complete_and_kill_once_at_their_times_and_ends_exactly()
    {
        var go = E.NewObject("mover");
        var calls = new List<(string what, double at)>();
        // The delay comes before the duration: the start is due at 0.5 seconds and the end at 0.5
        // + 1 = 1.5. Until the delay has passed neither a callback nor a change of position may
        // occur.
        go.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnStart(() => calls.Add(("start", Now)))
            .OnComplete(() => calls.Add(("complete", Now)))
            .OnKill(() => calls.Add(("kill", Now)));

        E.StepFor(0.45);
        Assert.Empty(calls);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        E.StepFor(0.55);                                    // 1.0 s in: half-way
        // At 10 units a second one frame moves the object by about 0.17, so the tolerance of 0.3
        // allows for a frame's difference.
        Assert.Equal(5f, go.Transform.LocalPosition.X, 0.3f);
        E.StepFor(1.0);

        Assert.Equal(new[] { "start", "complete", "kill" }, calls.Select(c => c.what));
        Assert.Equal(0.5, calls[0].at, F + 1e-4);
        Assert.Equal(1.5, calls[1].at, F + 1e-4);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_made_inside_a_frame_starts_counting_on_the_next_frame()
    {
        var go = E.NewObject("o");
        // Two steps of 0.05 finish the first move, and its completion creates the second in the
        // same frame. The third step then gives the second move half of its 0.1 seconds, from 1
        // towards 2, hence 1.5.
        go.Transform.TweenLocalMoveX(1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => go.Transform.TweenLocalMoveX(2f, 0.1f).SetEase(Ease.Linear));
        E.Step(0.05f);
        E.Step(0.05f);
        // the chained tween got no time in the frame that made it
        Assert.Equal(1f, go.Transform.LocalPosition.X);
        E.Step(0.05f);
        Assert.Equal(1.5f, go.Transform.LocalPosition.X, 1e-4f);
    }

    /// <summary>
    /// One step of 5 seconds covers every loop of 0.25 seconds at once, yet each loop end must
    /// still be reported. With Yoyo the end depends on parity: two loops finish back at 0, three
    /// finish at 10.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Loops_fire_each_loop_end_and_one_complete_even_in_a_single_long_frame(LoopType type, int loops, float endX)
    {
        var go = E.NewObject("o");
        int steps = 0, completes = 0;
        go.Transform.TweenLocalMoveX(10f, 0.25f).SetLoops(loops, type).SetEase(Ease.Linear)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        E.Step(5f);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(endX, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Yoyo_runs_back_on_odd_loops()
    {
        var go = E.NewObject("o");
        // A loop count of -1 repeats without end. After 1.25 seconds the second loop has run back
        // a quarter, giving 7.5; after 2.25 the third has run forward a quarter, giving 2.5.
        go.Transform.TweenLocalMoveX(10f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        E.Step(1.25f);
        Assert.Equal(7.5f, go.Transform.LocalPosition.X, 1e-3f);
        E.Step(1.0f);
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_only()
    {
        var a = E.NewObject("a");
        var b = E.NewObject("b");
        a.Transform.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        b.Transform.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        // The scale is set after both tweens exist, so it has to be applied as time advances, not
        // when a tween is made. One second of steps gives the scaled tween only 0.5.
        E.Loop.TimeScale = 0.5f;
        E.StepFor(1.0, 0.1f);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(1f, b.Transform.LocalPosition.X);
    }

    [Fact]
    public void Sequence_places_append_join_insert_interval_and_callbacks_on_one_timeline()
    {
        var go = E.NewObject("pop");
        var t = go.Transform;
        t.LocalScale = new Vector3(0.7f);
        var log = new List<(string what, double at)>();
        // Join starts with the last appended tween, so the x move runs from 0.15 to 0.65 beside
        // the second scale. The interval pushes the cursor to 0.75, where the callback sits.
        // Insert uses an absolute time, 0.05 to 0.15, and does not lengthen the whole.
        var seq = Tweens.Sequence()
            .Append(t.TweenScale(1.1f, 0.15f).SetEase(Ease.Linear))
            .Append(t.TweenScale(0.95f, 0.12f).SetEase(Ease.Linear))
            .Join(t.TweenLocalMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add(("callback", Now)))
            .Insert(0.05f, t.TweenLocalMoveY(3f, 0.1f).OnComplete(() => log.Add(("inserted", Now))))
            .OnComplete(() => log.Add(("complete", Now)));

        Assert.Equal(0.75f, seq.Duration(), 1e-5f);   // 0.15 + max(0.12, 0.5) + 0.1
        E.Step(0.15f);
        Assert.Equal(1.1f, t.LocalScale.X, 1e-4f);
        // Time is now 0.21, which is 0.06 into the 0.12 seconds of the second scale: 1.1 - 0.075 =
        // 1.025. Had the start value been read when the tween was made, it would have been 0.7.
        E.Step(0.06f);
        // the second scale started from 1.1, where the first one ended
        Assert.Equal(1.1f + (0.95f - 1.1f) * 0.5f, t.LocalScale.X, 1e-3f);
        E.StepFor(1.0, 0.05f);

        Assert.Equal(new[] { "inserted", "callback", "complete" }, log.Select(l => l.what));
        Assert.Equal(0.15, log[0].at, 0.051);
        Assert.Equal(0.75, log[1].at, 0.051);
        // The last callback lies exactly at the end of the sequence, so it fires in the same frame
        // as the completion, and before it.
        Assert.Equal(log[1].at, log[2].at);
        Assert.Equal(new Vector3(0.95f), t.LocalScale);
        Assert.Equal(new Vector3(5f, 3f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Kill_by_id_with_or_without_completing()
    {
        var a = E.NewObject("a");
        var b = E.NewObject("b");
        int aDone = 0, bDone = 0, kills = 0;
        // Ids may be strings or numbers. The first id belongs to the sequence, so killing it also
        // has to stop the move nested inside.
        Tweens.Sequence().SetId("PlayTipAnim").Append(a.Transform.TweenLocalMoveX(4f, 1f)).OnComplete(() => aDone++).OnKill(() => kills++);
        b.Transform.TweenLocalMoveX(4f, 1f).SetId(7).OnComplete(() => bDone++).OnKill(() => kills++);
        E.Step(0.1f);
        float aAt = a.Transform.LocalPosition.X;

        // Kill returns how many tweens it took, so the repeat two lines down finds 0. Without
        // complete the value stays where it was; with it the value jumps to the end and OnComplete
        // fires. OnKill fires in both cases.
        Assert.Equal(1, Tweens.Kill("PlayTipAnim"));
        Assert.Equal(1, Tweens.Kill(7, complete: true));
        Assert.Equal(0, Tweens.Kill("PlayTipAnim"));
        E.StepFor(2);

        Assert.Equal(0, aDone);
        Assert.Equal(aAt, a.Transform.LocalPosition.X);
        Assert.Equal(1, bDone);
        Assert.Equal(4f, b.Transform.LocalPosition.X);
        Assert.Equal(2, kills);
    }

    [Fact]
    public void Complete_fires_every_callback_not_yet_fired_exactly_once()
    {
        var go = E.NewObject("o");
        var log = new List<string>();
        // On the timeline "at0" is at 0, "half" at 0.5, and the end of the move and "end" both at
        // 1. The step of 0.6 fires the first two; Complete has to deliver only the rest, in
        // timeline order, and a second Complete adds nothing.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("at0"))
            .Append(go.Transform.TweenLocalMoveX(1f, 1f).OnComplete(() => log.Add("move")))
            .InsertCallback(0.5f, () => log.Add("half"))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("seq"));
        E.Step(0.6f);
        seq.Complete();
        seq.Complete();
        E.StepFor(1);
        Assert.Equal(new[] { "at0", "half", "move", "end", "seq" }, log);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Complete_inside_an_own_callback_is_done_once_after_it()
    {
        var go = E.NewObject("o");
        int completes = 0;
        // The variable is declared before the tween so that the lambda can refer to the tween it
        // belongs to. Complete is thus called while that tween is being updated, and must neither
        // recurse nor fire OnComplete twice.
        Tween tw = null;
        tw = go.Transform.TweenLocalMoveX(1f, 1f).OnUpdate(() => tw.Complete()).OnComplete(() => completes++);
        E.Step();
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_completing_them()
    {
        var go = E.NewObject("o");
        var tint = go.AddComponent<Tinted>();
        int completes = 0, kills = 0;
        // One tween targets a component and the other the transform, so destroying the object has
        // to reach both. The kill callbacks run, the completions do not, and no tween may write to
        // a destroyed target and log an error.
        tint.TweenFade(0f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        go.Transform.TweenLocalMoveX(1f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        E.Step();
        EngineObject.Destroy(go);
        E.StepFor(2);
        Assert.Equal(0, completes);
        Assert.Equal(2, kills);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(E.Logs, l => l.Kind >= LogKind.Error);
    }

    [Fact]
    public void Kill_by_target_object_takes_the_tweens_of_its_components_too()
    {
        var go = E.NewObject("o");
        var tint = go.AddComponent<Tinted>();
        tint.TweenColor(Color.Red, 1f);
        go.Transform.TweenScale(2f, 1f);
        var other = E.NewObject("other").Transform.TweenScale(2f, 1f);
        // Killing through the transform takes only the scale tween, whose target is the transform.
        // The colour tween is left for the kill by object, which covers components; the other
        // object's tween is untouched.
        Assert.Equal(1, go.Transform.TweenKill());
        Assert.Equal(1, Tweens.Kill(go));
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Colour_alpha_fill_size_and_anchored_position_reach_their_ends()
    {
        var go = E.NewObject("ui", ui: true);
        var tint = go.AddComponent<Tinted>();
        var group = go.AddComponent<Group>();
        var rt = go.RectTransform;
        // The five tweens run side by side on different properties for the same 0.5 seconds. The
        // ends are compared without tolerance, so the last step has to set the given value itself.
        tint.TweenColor(new Color(1, 0, 0, 0.5f), 0.5f);
        group.TweenFade(0f, 0.5f);
        tint.TweenFillAmount(0.25f, 0.5f);
        rt.TweenSizeDelta(new Vector2(300, 60), 0.5f);
        rt.TweenAnchorPos(new Vector2(-20, 40), 0.5f);
        E.StepFor(0.6);
        Assert.Equal(new Color(1, 0, 0, 0.5f), tint.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.25f, tint.FillAmount);
        Assert.Equal(new Vector2(300, 60), rt.SizeDelta);
        Assert.Equal(new Vector2(-20, 40), rt.AnchoredPosition);
    }

    [Fact]
    public void Long_value_steps_are_whole_rising_and_end_exactly()
    {
        var values = new List<long>();
        // This is far beyond 2^53, above which a double cannot hold every whole number. The last
        // step must therefore deliver the end value itself, not a result of floating-point
        // interpolation.
        const long to = 9_000_000_000_000_000_123;
        Tweens.To(5L, to, 0.8f, v => values.Add(v)).SetEase(Ease.Linear);
        E.StepFor(1);
        Assert.Equal(to, values[^1]);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second));
        // The end may be reported only once: neither an earlier rounded step nor a repeated final
        // call may equal it.
        Assert.Equal(1, values.Count(v => v == to));
    }

    /// <summary>
    /// Fast turns by the smaller angle: 350 to 10 is +20, so the tween ends at 370. FastBeyond360
    /// keeps the full turn from 0 to 360. From 90 to -90 both ways are 180 long, and the expected
    /// end fixes the direction as downwards.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, 370f)]
    [InlineData(0f, 360f, RotateMode.FastBeyond360, 360f)]
    [InlineData(90f, -90f, RotateMode.Fast, -90f)]
    public void Rotation_goes_the_short_way_unless_asked_to_go_beyond(float startZ, float toZ, RotateMode mode, float endOfTween)
    {
        var t = E.NewObject("r").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, startZ);
        var tw = t.TweenLocalRotate(new Vector3(0, 0, toZ), 1f, mode).SetEase(Ease.Linear);
        E.Step(0.5f);
        float mid = (Norm(startZ) + endOfTween) / 2f;
        // Angles are compared by their difference around the circle. For 350 to 370 the middle is
        // 360, which may be read back as 0.
        Assert.True(MathF.Abs(TweenExtensions.DeltaAngle(t.LocalEulerAngles.Z, mid)) < 0.05f, "half-way at " + t.LocalEulerAngles.Z);
        Assert.Equal(endOfTween, tw.EndValue.Z, 1e-3f);
        E.Step(1f);
        Assert.True(MathF.Abs(TweenExtensions.DeltaAngle(t.LocalEulerAngles.Z, toZ)) < 0.05f);
    }

    /// <summary>
    /// Brings an angle into 0 up to, but not including, 360. The remainder keeps the sign of its
    /// input in C#, so -90 gives -90, then 270 after adding 360; the second remainder brings 350 +
    /// 360 back to 350.
    /// </summary>
    private static float Norm(float deg) => ((deg % 360f) + 360f) % 360f;

    [Fact]
    public void Path_by_speed_takes_its_length_over_the_speed_and_passes_the_corners()
    {
        var t = E.NewObject("p").Transform;
        // SetSpeedBased turns the 90 from a duration into a speed. The path from the origin is 30
        // + 60 = 90 units long, so it lasts 1 second; after 1/3 + 1/2 seconds 75 units are done,
        // which is 45 up the second leg.
        var tw = t.TweenPath(new[] { new Vector3(30, 0, 0), new Vector3(30, 60, 0) }, 90f).SetSpeedBased().SetEase(Ease.Linear);
        E.Step(1f / 3f);                                 // 30 of 90 units
        Assert.Equal(1f, tw.Duration(), 1e-4f);
        Assert.Equal(new Vector3(30, 0, 0), t.LocalPosition);
        E.Step(0.5f);
        Assert.Equal(new Vector3(30, 45, 0), t.LocalPosition);
        E.Step(0.5f);
        Assert.Equal(new Vector3(30, 60, 0), t.LocalPosition);
    }

    [Fact]
    public void Shake_ends_on_the_start_value()
    {
        var t = E.NewObject("s").Transform;
        // The first argument is the duration: at 0.2 seconds the scale is still off its start
        // value, and at 0.6 the shake is over and must leave no remainder.
        t.TweenShakeScale(0.5f, 0.2f);
        E.Step(0.2f);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        E.Step(0.4f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_kept_sequence_restarts_from_its_beginning()
    {
        var t = E.NewObject("banner").Transform;
        int done = 0;
        // Without auto-kill the finished sequence stays active, which is what makes the restart
        // possible. Restart puts the position back to 0 at once, before any step, and the
        // completion fires again on the second run.
        var seq = Tweens.Sequence().Append(t.TweenLocalMoveX(100f, 1f).SetEase(Ease.Linear)).SetAutoKill(false).OnComplete(() => done++);
        E.StepFor(1.1);
        Assert.Equal(100f, t.LocalPosition.X);
        Assert.True(seq.IsActive);
        seq.Restart();
        Assert.Equal(0f, t.LocalPosition.X);
        E.Step(0.5f);
        Assert.Equal(50f, t.LocalPosition.X, 1e-3f);
        E.StepFor(1);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Restart_loops_of_a_sequence_rewind_the_nested_tweens_and_refire_callbacks()
    {
        var t = E.NewObject("o").Transform;
        int calls = 0, steps = 0;
        Tweens.Sequence().AppendCallback(() => calls++).Append(t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .SetLoops(3).OnStepComplete(() => steps++);
        // At 1.5 seconds the second loop is half done: the callback at its beginning has fired
        // twice and the move was put back to 0 first. All three loops are over at 3 seconds,
        // inside the next step.
        E.Step(1.5f);
        Assert.Equal(0.5f, t.LocalPosition.X, 1e-4f);
        Assert.Equal(2, calls);
        E.Step(2f);
        Assert.Equal(3, calls);
        Assert.Equal(3, steps);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_runs_back_to_the_current_one()
    {
        var go = E.NewObject("o");
        var tint = go.AddComponent<Tinted>();
        // From swaps the ends: the given 0 is applied immediately, before any step, and the alpha
        // found at that moment becomes the end.
        tint.TweenFade(0f, 0.5f).From();
        Assert.Equal(0f, tint.Color.A);
        E.StepFor(0.6);
        Assert.Equal(1f, tint.Color.A);
    }

    [Fact]
    public void Default_ease_is_an_exponential_ease_out()
    {
        var t = E.NewObject("o").Transform;
        t.TweenLocalMoveX(1f, 1f);
        E.Step(0.5f);
        Assert.Equal(1f - MathF.Pow(2f, -5f), t.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_go_on()
    {
        var t = E.NewObject("o").Transform;
        bool second = false;
        // The throwing tween is made first and both finish in the same frame, so an exception that
        // escaped could keep the second completion from running.
        t.TweenLocalMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        t.TweenLocalMoveY(1f, 0.1f).OnComplete(() => second = true);
        E.StepFor(0.2);
        Assert.True(second);
        Assert.True(E.Logged("boom", LogKind.Exception));
    }

    [Fact]
    public void Tweens_of_a_previous_loop_are_forgotten_by_a_new_loop()
    {
        var t = E.NewObject("o").Transform;
        t.TweenLocalMoveX(1f, 1f);
        Assert.Equal(1, Tweens.ActiveCount);
        // Creating another engine must clear the static tween state, though the first engine still
        // exists. Stepping the new one then drives only tweens made after it.
        using var fresh = Norva.Testing.StepEngine.Create();
        Assert.Equal(0, Tweens.ActiveCount);
        var t2 = fresh.NewObject("n").Transform;
        t2.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear);
        fresh.StepFor(0.6);
        Assert.Equal(1f, t2.LocalPosition.X);
    }
}
