/*
 * Checks tweens that are described by name/value tables instead of chained calls. Each test builds
 * objects, passes a table to a call such as MoveTo, ScaleTo or ValueTo, then advances time by hand
 * and compares transforms, colours, received calls or log entries with exact expectations. No real
 * time passes, so values part-way through a tween can be predicted from the ease and the elapsed
 * time. Callbacks given as text are looked up by name on a receiver component, while a delegate is
 * called directly.
 */
using System.Collections;
using System.Numerics;
using Norva.Engine;
using static Norva.Engine.TweenTable;

namespace Norva.Engine.Tests.Motion;

public sealed class TweenTableTests : MotionTest
{
    [Fact]
    public void Local_move_with_completion_by_name_delivers_once_with_its_parameter()
    {
        var widget = E.NewObject("widget");
        var receiver = widget.AddComponent<Receiver>();
        var icon = E.NewObject("icon1");
        icon.Transform.SetParent(widget.Transform, false);
        icon.Transform.LocalPosition = new Vector3(0, 40, 0);

        // The target is local to the widget and the callback goes to the widget, not to the moved
        // icon. Halfway through the 0.42 seconds the linear x is about -100.
        MoveTo(icon, Hash("position", new Vector3(-200, -200, 0), "islocal", true, "time", 0.42f, "easetype", "linear",
            "oncomplete", "DoneWith", "oncompletetarget", widget, "oncompleteparams", widget));
        E.StepFor(0.21);
        // The expected value is computed from the clock rather than from 0.21, because whole
        // frames need not add up to exactly that time.
        Assert.Equal(-200f * (float)(Now / 0.42), icon.Transform.LocalPosition.X, 0.01f);
        E.StepFor(1);

        var call = Assert.Single(receiver.Calls);
        Assert.Equal("DoneWith", call.name);
        Assert.Same(widget, call.arg);
        Assert.Equal(0.42, call.at, 1 / 60.0 + 1e-4);
        Assert.Equal(new Vector3(-200, -200, 0), icon.Transform.LocalPosition);
    }

    [Fact]
    public void A_single_axis_keeps_the_others_and_the_defaults_are_one_second_and_an_exponential_ease_out()
    {
        var go = E.NewObject("o");
        go.Transform.Position = new Vector3(1, 2, 3);
        var tw = MoveTo(go, Hash("x", 11f));
        E.Step(0.5f);
        // The ease is 1 - 2^(-10t), so at t = 0.5 it gives 0.96875 and x is 1 + 9.6875 = 10.6875.
        Assert.Equal(1f + 10f * (1f - MathF.Pow(2f, -5f)), go.Transform.Position.X, 1e-3f);
        Assert.Equal(new Vector2(2, 3), new Vector2(go.Transform.Position.Y, go.Transform.Position.Z));
        Assert.Equal(1f, tw.Duration());
        E.Step(0.6f);
        Assert.Equal(new Vector3(11, 2, 3), go.Transform.Position);
    }

    [Fact]
    public void One_table_reused_for_three_delayed_scales_gives_three_steps()
    {
        var text = E.NewObject("win").Transform;
        text.LocalScale = Vector3.Zero;
        // The same table is changed after each call, so a tween must take its values when it is
        // created. The three scales then occupy 0 to 0.1, 0.1 to 0.25 and 0.25 to 0.3 seconds, and
        // the steps below land on 0.1, 0.25 and 0.35.
        var h = Hash("delay", 0f, "time", 0.1f, "scale", new Vector3(1.1f, 1.1f, 1));
        ScaleTo(text.GameObject, h);
        h["delay"] = 0.1f;
        h["time"] = 0.15f;
        h["scale"] = new Vector3(0.95f, 0.95f, 1);
        ScaleTo(text.GameObject, h);
        h["delay"] = 0.25f;
        h["time"] = 0.05f;
        h["scale"] = Vector3.One;
        ScaleTo(text.GameObject, h);

        E.Step(0.1f);
        Assert.Equal(1.1f, text.LocalScale.X, 1e-4f);
        E.Step(0.15f);
        Assert.Equal(0.95f, text.LocalScale.X, 1e-4f);
        E.Step(0.1f);
        Assert.Equal(Vector3.One, text.LocalScale);
        Assert.Equal(0, Count(text.GameObject));
    }

    [Fact]
    public void Ping_pong_runs_without_end_until_stopped()
    {
        var go = E.NewObject("bubble");
        int completes = 0;
        MoveTo(go, Hash("y", 10f, "time", 0.5f, "easetype", Ease.Linear, "looptype", "pingPong", "oncomplete", (Action)(() => completes++)));
        // A leg lasts 0.5 seconds, so 0.75 is halfway back down and 1.25 is halfway up again; both
        // give y = 5. Stopping must not count as completing.
        E.Step(0.75f);
        Assert.Equal(5f, go.Transform.Position.Y, 1e-3f);
        E.Step(0.5f);
        Assert.Equal(5f, go.Transform.Position.Y, 1e-3f);
        Assert.Equal(1, Stop(go));
        E.StepFor(1);
        Assert.Equal(0, completes);
        Assert.Equal(0, Count(go));
    }

    [Fact]
    public void Stop_by_name_leaves_other_tweens()
    {
        var a = E.NewObject("a");
        var b = E.NewObject("b");
        MoveTo(a, Hash("x", 1f, "name", "slide"));
        MoveTo(b, Hash("x", 1f));
        Assert.Equal(1, StopByName("slide"));
        Assert.Equal(0, Count(a));
        Assert.Equal(1, Count(b));
    }

    [Fact]
    public void Path_with_speed_and_value_steps_by_name()
    {
        var go = E.NewObject("light");
        var r = go.AddComponent<Receiver>();
        // The object starts at the origin, so the straight legs are 90 + 90 = 180 units. At 90
        // units a second the curve takes between 2 and about 2.2 seconds, which the 2.5 seconds
        // below cover.
        var tw = (PathTweener)MoveTo(go, Hash("path", new[] { new Vector3(0, 90, 0), new Vector3(90, 90, 0) }, "speed", 90f, "easetype", "linear"));
        ValueTo(go, Hash("from", 0f, "to", 1f, "time", 0.5f, "onupdate", "OnValue", "easetype", "linear"));
        E.StepFor(2.5);
        // a smooth curve through the corner, a little longer than the two straight legs
        Assert.InRange(tw.PathLength, 180f, 200f);
        Assert.Equal(tw.PathLength / 90f, tw.Duration(), 1e-3f);
        Assert.Equal(new Vector3(90, 90, 0), go.Transform.Position);
        var values = r.Calls.Where(c => c.name == "OnValue").Select(c => (float)c.arg).ToList();
        Assert.Equal(1f, values[^1]);
        Assert.True(values.Count >= 30);
    }

    [Fact]
    public void Fade_takes_an_alpha_group_first_and_colour_reaches_every_tinted_child()
    {
        var parent = E.NewObject("panel", ui: true);
        var tint = parent.AddComponent<Tinted>();
        var child = E.NewObject("child", ui: true);
        child.Transform.SetParent(parent.Transform, false);
        var childTint = child.AddComponent<Tinted>();
        ColorTo(parent, Hash("color", Color.Red, "time", 0.2f));
        E.StepFor(0.3);
        Assert.Equal(Color.Red, tint.Color);
        Assert.Equal(Color.Red, childTint.Color);

        // Once a group is present the fade changes only its alpha; the tint keeps the alpha of 1
        // it got from the colour tween.
        var group = parent.AddComponent<Group>();
        FadeTo(parent, Hash("alpha", 0f, "time", 0.2f));
        E.StepFor(0.3);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, tint.Color.A);
    }

    [Fact]
    public void Bad_arguments_are_logged_not_thrown()
    {
        var go = E.NewObject("o");
        // A null target yields a null tween, and a table with a name but no value is reported too.
        // Game code can therefore go on after a bad call.
        Assert.Null(MoveTo(null, Hash("x", 1f)));
        MoveTo(go, Hash("x", "not a number", "easetype", "wobbly"));
        Hash("time");
        Assert.True(E.Logged("not a number", LogKind.Error));
        Assert.True(E.Logged("unknown easetype", LogKind.Warning));
        Assert.True(E.Logged("name/value pairs", LogKind.Error));
    }

    [Fact]
    public void A_missing_receiver_is_reported()
    {
        var go = E.NewObject("o");
        // The method name is resolved on the object itself because no other target is given.
        // Nothing answers to it, so completion leaves a warning in the log.
        MoveTo(go, Hash("x", 1f, "time", 0.1f, "oncomplete", "NoSuchMethod"));
        E.StepFor(0.2);
        Assert.True(E.Logged("NoSuchMethod", LogKind.Warning));
    }
}
