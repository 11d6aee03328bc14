/*
 * Checks tween components that run while enabled, plus a camera shake, against a stepped clock. A
 * test adds a component, sets its values, steps time and reads the transform or tint. Reaching the
 * end disables a position or rotation tween, and Tweens.ActiveCount shows whether a tween was left
 * running behind its component.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.Motion;

public sealed class TweenComponentTests : MotionTest
{
    /// <summary>
    /// The values are set after AddComponent and still count, since the tween first moves the
    /// object in a later step. At the default duration x grows by 10 units a second.
    /// </summary>
    private TweenPosition Mover(float duration = 1f)
    {
        var go = E.NewObject("mover");
        var t = go.AddComponent<TweenPosition>();
        t.From = Vector3.Zero;
        t.To = new Vector3(10, 0, 0);
        t.Duration = duration;
        return t;
    }

    [Theory]
    [InlineData(0f, 90f, 0.5, 45f)]
    [InlineData(0f, 90f, 0.25, 22.5f)]
    // a span beyond a turn spins the long way: a quarter of 0..1080 is 270, not the short way round
    [InlineData(10f, 1090f, 0.25, 280f)]
    [InlineData(10f, 1090f, 0.5, 550f)]
    public void A_rotation_tween_turns_linearly_about_z_through_every_degree(float from, float to, double at, float expected)
    {
        var go = E.NewObject("fish");
        var r = go.AddComponent<TweenRotation>();
        r.From = new Vector3(0, 0, from);
        r.To = new Vector3(0, 0, to);
        r.Duration = 1f;
        // A step of zero length lets the component start without using up time, so the sampled
        // angle belongs to exactly the given moment.
        E.Step(0f);

        E.StepFor(at, 1 / 120f);

        // From 10 to 1090 the span is 1080 degrees: a quarter is 270, giving 280, and half is 540,
        // giving 550.
        Quaternion want = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, expected * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // threshold allows about half a degree, less than one 1/120 s step turns even at 90
        // degrees a second.
        Assert.True(MathF.Abs(Quaternion.Dot(want, go.Transform.LocalRotation)) > 0.99999f,
            "at " + at + " s the angle is " + go.Transform.LocalEulerAngles.Z + ", not " + expected);
        E.StepFor(1.0);
        Assert.False(r.Enabled);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, to * MathF.PI / 180f), go.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Plays_while_enabled_pauses_when_disabled_and_disables_itself_once_at_the_end()
    {
        var t = Mover();
        int finished = 0;
        t.Finished += () => finished++;

        E.StepFor(0.5);
        // One frame at 60 a second moves x by about 0.17, which the tolerance of 0.2 covers.
        Assert.Equal(5f, t.Transform.LocalPosition.X, 0.2f);
        t.Enabled = false;
        E.StepFor(1.0);
        Assert.Equal(5f, t.Transform.LocalPosition.X, 0.2f);   // paused where it was
        t.Enabled = true;
        // Time spent disabled does not count: 0.5 + 0.45 = 0.95 s is still short of the end, and
        // another 0.2 s passes it.
        E.StepFor(0.45);
        Assert.True(t.Enabled);
        E.StepFor(0.2);

        Assert.Equal(10f, t.Transform.LocalPosition.X);
        Assert.False(t.Enabled);
        Assert.Equal(1, finished);
        E.StepFor(1.0);
        Assert.Equal(1, finished);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Reset_to_beginning_shows_the_start_and_the_next_enable_plays_from_there()
    {
        var t = Mover(0.5f);
        E.StepFor(1.0);
        Assert.Equal(10f, t.Transform.LocalPosition.X);

        t.ResetToBeginning();
        // The start value is written at once, without a step. The component had disabled itself at
        // the end, so it has to be enabled to play again.
        Assert.Equal(0f, t.Transform.LocalPosition.X);
        t.Enabled = true;
        E.StepFor(0.25);
        Assert.Equal(5f, t.Transform.LocalPosition.X, 0.4f);
    }

    [Fact]
    public void Resetting_a_playing_tween_plays_it_again_from_the_start()
    {
        var t = Mover();
        E.StepFor(0.5);
        t.ResetToBeginning();
        Assert.Equal(0f, t.Transform.LocalPosition.X);
        E.StepFor(0.5);
        // Without the restart, one second in total would have brought x to 10 and disabled the
        // component.
        Assert.InRange(t.Transform.LocalPosition.X, 4f, 6f);
        Assert.True(t.Enabled);
    }

    [Fact]
    public void Alpha_fades_a_group_when_the_object_has_one_else_its_tinted_components()
    {
        var a = E.NewObject("a");
        var tinted = a.AddComponent<Tinted>();
        var fade = a.AddComponent<TweenAlpha>();
        fade.From = 1f;
        fade.To = 0f;
        fade.Duration = 0.5f;
        var b = E.NewObject("b");
        var group = b.AddComponent<Group>();
        var tintedB = b.AddComponent<Tinted>();
        var fadeB = b.AddComponent<TweenAlpha>();
        fadeB.From = 1f;
        fadeB.To = 0.2f;
        fadeB.Duration = 0.5f;

        E.StepFor(1.0);

        // Object a has no alpha group, so the fade goes into the tint's alpha.
        Assert.Equal(0f, tinted.Color.A);
        Assert.Equal(0.2f, group.Alpha, 1e-5f);
        // On b the group takes the fade and the tint keeps its full alpha, so the two do not
        // multiply.
        Assert.Equal(1f, tintedB.Color.A);
    }

    [Fact]
    public void Destroying_the_component_kills_its_tween()
    {
        var t = Mover();
        E.Step();
        // Destroys the component, not its object, half-way through nothing but the first frame. A
        // tween left alive would still be active 0.5 s later, since it lasts 1 s.
        EngineObject.Destroy(t);
        E.StepFor(0.5);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_shake_stays_within_its_amplitude_and_puts_the_object_back_exactly_when_it_ends()
    {
        var go = E.NewObject("camera");
        go.Transform.LocalPosition = new Vector3(1, 2, -10);
        var shake = go.AddComponent<CameraShake>();
        shake.NumberOfShakes = 3;
        // One shake is a full sine period, Tau / Speed = 0.2 s, so three take 0.6 s.
        shake.Speed = MathF.Tau * 5f;   // 0.2 s a shake
        shake.ShakeAmount = new Vector3(1, 1, 0);
        shake.Distance = 0.5f;
        shake.Decay = 0.5f;
        int ended = 0;
        shake.ShakeEnded += () => ended++;

        double t0 = Now;
        shake.Shake();
        float most = 0f;
        bool moved = false;
        while (shake.IsShaking)
        {
            E.Step();
            Vector3 off = go.Transform.LocalPosition - new Vector3(1, 2, -10);
            most = MathF.Max(most, MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)));
            moved |= off != Vector3.Zero;
            Assert.Equal(0f, off.Z);
            // Keeps the loop from running for ever if IsShaking does not turn false.
            Assert.True(Now - t0 < 2, "the shake never ended");
        }

        Assert.True(moved);
        // The upper bound is amount times distance, 1 x 0.5, per axis. The lower bound shows that
        // the shake comes well away from rest.
        Assert.InRange(most, 0.3f, 0.5f + 1e-5f);
        // Compared without tolerance, so the resting position must be restored and not merely
        // approached as the shake decays.
        Assert.Equal(new Vector3(1, 2, -10), go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(1, ended);
        // The end is noticed on a frame, so up to two frames of 1/60 s beyond 0.6 s are allowed.
        Assert.InRange(Now - t0, 0.6 - 1e-3, 0.6 + 2.0 / 60);
    }
}
