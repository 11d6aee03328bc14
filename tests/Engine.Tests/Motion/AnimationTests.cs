/*
 * Tests the two clip players, Animation with its named states and Animator with its controller, by
 * stepping time in known amounts and comparing poses, state times and fired events with values
 * worked out by hand. Clips and controllers are put into or fetched from MotionData by name, and a
 * name without data gives a placeholder one second long, which many tests use on purpose. Player
 * and AnimatorWith build an object that carries a Receiver beside the player, and the Receiver
 * records each event call with its argument and time. Clips must be registered before the player
 * that uses them is built.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.Motion;

public sealed class AnimationTests : MotionTest
{
    /// <summary>
    /// One frame at 60 a second, used as the tolerance for an event time, since an event fires on
    /// the step that reaches it and not at its exact moment.
    /// </summary>
    private const double F = 1 / 60.0;

    private static AnimationClipData Clip(string name, float length, WrapMode wrap = WrapMode.Default, params AnimationEventData[] events) => new()
    {
        Name = name,
        Length = length,
        WrapMode = wrap,
        Events = events.ToList(),
    };

    /// <summary>
    /// Automatic play is turned off before the clips are added, so nothing runs until a test calls
    /// Play. Names that were not registered get placeholder clips.
    /// </summary>
    private (SceneObject go, Animation anim, Receiver r) Player(params string[] clips)
    {
        var go = E.NewObject("fx");
        var r = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        foreach (var c in clips)
        {
            anim.AddClip(c);
        }
        return (go, anim, r);
    }

    [Fact]
    public void A_clip_no_pack_provides_plays_for_the_default_length_and_still_fires_its_end()
    {
        var (_, anim, r) = Player("eff_boom_cutA");
        var clip = MotionData.GetClip("eff_boom_cutA");
        Assert.True(clip.IsPlaceholder);
        Assert.Equal(1f, clip.Length);
        // Added to the clip after the player already has it. That works because MotionData hands
        // out the same clip the player uses.
        clip.AddEvent(new AnimationEvent { FunctionName = "OnStringEvent", Time = clip.Length, StringParameter = clip.Name });

        anim.Play("eff_boom_cutA");
        E.StepFor(0.9);
        Assert.Empty(r.Calls);
        Assert.True(anim.IsPlaying("eff_boom_cutA"));
        // Brings the total to 1.4 seconds, past the end at 1.0, so a second firing after the end
        // would show up as well.
        E.StepFor(0.5);

        var call = Assert.Single(r.Calls);
        Assert.Equal(("OnStringEvent", (object)"eff_boom_cutA"), (call.name, call.arg));
        Assert.Equal(1.0, call.at, F + 1e-4);
        Assert.False(anim.IsPlaying("eff_boom_cutA"));
    }

    [Fact]
    public void Events_pick_their_argument_by_the_method_parameter_and_loops_fire_every_pass()
    {
        // The events are spread over a pass of 0.5 seconds, each calling a method with a different
        // parameter. The one at time 0 tests the loop seam.
        MotionData.RegisterClip("idle", Clip("idle", 0.5f, WrapMode.Loop,
            new AnimationEventData { Function = "OnStringEvent", Time = 0f, String = "s" },
            new AnimationEventData { Function = "OnIntEvent", Time = 0.2f, Int = 7 },
            new AnimationEventData { Function = "OnFloatEvent", Time = 0.3f, Float = 2.5f },
            new AnimationEventData { Function = "OnBare", Time = 0.4f },
            new AnimationEventData { Function = "OnEventObject", Time = 0.45f }));
        var (_, anim, r) = Player("idle");
        anim.Play("idle");
        E.StepFor(1.1, 0.05f);

        // In 1.1 seconds the clip makes two full passes of five events and begins a third, which
        // adds one more "s": 5 + 5 + 1 = 11 calls. OnBare takes no parameter and so records null.
        Assert.Equal(new object[] { "s", 7, 2.5f, null, "OnEventObject", "s", 7, 2.5f, null, "OnEventObject", "s" }, r.Calls.Select(c => c.arg));
        // The event at time 0 is recorded on the first step, which ends at 0.05, and then at each
        // wrap, 0.5 and 1.0. Rounding hides the small error from adding up float steps.
        Assert.Equal(new[] { 0.05, 0.5, 1.0 }, r.Calls.Where(c => c.name == "OnStringEvent").Select(c => Math.Round(c.at, 2)));
    }

    [Fact]
    public void Curves_move_objects_below_the_animated_one_and_the_active_flag_steps()
    {
        MotionData.RegisterClip("show", new AnimationClipData
        {
            Name = "show",
            Length = 1f,
            Curves =
            {
                new CurveData { Path = "icon", Property = "position", Keys = { new KeyData { Time = 0, Value = new[] { 0f, 0f, 0f } }, new KeyData { Time = 1, Value = new[] { 10f, 20f, 0f } } } },
                new CurveData { Path = "icon", Property = "scale.x", Keys = { new KeyData { Time = 0, Value = new[] { 1f } }, new KeyData { Time = 1, Value = new[] { 3f } } } },
                new CurveData { Path = "icon", Property = "alpha", Keys = { new KeyData { Time = 0, Value = new[] { 0f } }, new KeyData { Time = 1, Value = new[] { 1f } } } },
                new CurveData { Path = "light", Property = "active", Keys = { new KeyData { Time = 0, Value = new[] { 0f } }, new KeyData { Time = 0.5f, Value = new[] { 1f } } } },
            },
        });
        var (go, anim, _) = Player("show");
        // The object names have to match the curve paths "icon" and "light", which are looked up
        // below the animated object.
        var icon = E.NewObject("icon");
        icon.Transform.SetParent(go.Transform, false);
        var tint = icon.AddComponent<Tinted>();
        var light = E.NewObject("light");
        light.Transform.SetParent(go.Transform, false);

        anim.Play("show");
        // Setting the time and calling Sample applies the pose without a step. At 0.25 the
        // position is a quarter of (10, 20, 0), the x scale is 1 + 2 * 0.25 = 1.5 and the other
        // two axes keep their 1.
        anim["show"].Time = 0.25f;
        anim.Sample();
        Assert.Equal(new Vector3(2.5f, 5f, 0f), icon.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1f, 1f), icon.Transform.LocalScale);
        Assert.Equal(0.25f, tint.Color.A, 1e-5f);
        // The active flag keeps the value of the last key passed. Its next key is at 0.5, so at
        // 0.25 it is still 0 and not halfway.
        Assert.False(light.ActiveSelf);
        // Runs on from 0.25 to well past the end at 1, and the last pose stays on the objects.
        E.StepFor(1.1, 0.05f);
        Assert.Equal(new Vector3(10f, 20f, 0f), icon.Transform.LocalPosition);
        Assert.True(light.ActiveSelf);
    }

    /// <summary>
    /// The play begins exactly on the "end" event, which must not fire, while reaching 0 must fire
    /// "start". Running 1.2 seconds over a clip of one second leaves room to see that it stops
    /// there.
    /// </summary>
    [Fact]
    public void Backward_play_from_the_end_stops_at_the_start_without_the_end_event()
    {
        var clip = MotionData.GetClip("cam");
        clip.AddEvent(new AnimationEvent { FunctionName = "OnStringEvent", Time = 1f, StringParameter = "end" });
        clip.AddEvent(new AnimationEvent { FunctionName = "OnStringEvent", Time = 0f, StringParameter = "start" });
        var (_, anim, r) = Player("cam");
        anim.Play("cam");
        anim["cam"].Time = 1f;
        anim["cam"].Speed = -1f;
        E.StepFor(1.2, 0.05f);
        Assert.Equal(new object[] { "start" }, r.Calls.Select(c => c.arg));
        Assert.False(anim.IsAnyPlaying);
    }

    [Fact]
    public void Queued_clip_starts_when_the_others_finish_and_play_modes_stop_the_right_states()
    {
        var (_, anim, _) = Player("a", "b", "c");
        // On a layer of its own "c" runs beside "a", which lets the test tell StopSameLayer from
        // StopAll.
        anim["c"].Layer = 1;
        anim.Play("a");
        anim.Play("c");
        var q = anim.PlayQueued("b");
        // The queued state exists at once but stays disabled until its turn comes.
        Assert.False(q.Enabled);
        // Starting "a" again with StopSameLayer leaves "c" running on the other layer and does not
        // drop the queued "b", which still starts below.
        anim.Play("a", PlayMode.StopSameLayer);
        Assert.True(anim.IsPlaying("c"));
        // "a" and "c" are placeholders of one second, so both are over after 1.05 and "b" can
        // begin.
        E.StepFor(1.05, 0.05f);
        Assert.True(anim.IsPlaying("b"));
        anim.Play("a", PlayMode.StopAll);
        Assert.False(anim.IsPlaying("b"));
    }

    [Fact]
    public void An_event_added_at_run_time_reaches_every_player_of_the_shared_clip()
    {
        var (_, a1, r1) = Player("shared");
        var (_, a2, r2) = Player("shared");
        a1.Play("shared");
        a2.Play("shared");
        E.StepFor(0.2);
        // Both players are at 0.2 here, so an event at 0.5 is still ahead of them. The next half
        // second takes them to 0.7 and past it once.
        MotionData.GetClip("shared").AddEvent(new AnimationEvent { FunctionName = "OnBare", Time = 0.5f });
        E.StepFor(0.5);
        Assert.Single(r1.Calls);
        Assert.Single(r2.Calls);
    }

    /// <summary>
    /// The data is registered first, because the controller is then fetched by that same name. The
    /// Receiver sits on the animator's own object, where the clip events are delivered.
    /// </summary>
    private Animator AnimatorWith(AnimatorControllerData data, out Receiver r)
    {
        MotionData.RegisterController(data.Name, data);
        var go = E.NewObject("animated");
        r = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = MotionData.GetController(data.Name);
        return animator;
    }

    [Fact]
    public void Animator_starts_the_default_state_follows_exit_time_and_triggers_and_reports_state_info()
    {
        MotionData.RegisterClip("appear", Clip("appear", 0.5f));
        MotionData.RegisterClip("loop", Clip("loop", 1f, WrapMode.Loop));
        var animator = AnimatorWith(new AnimatorControllerData
        {
            Name = "ctrl",
            Parameters = { new AnimatorParameterData { Name = "Tri_To001", Type = AnimatorParameterType.Trigger } },
            Layers =
            {
                new AnimatorLayerData
                {
                    DefaultState = "appear",
                    States = { new AnimatorStateData { Name = "appear" }, new AnimatorStateData { Name = "loop" }, new AnimatorStateData { Name = "burst" } },
                    Transitions =
                    {
                        new AnimatorTransitionData { From = "appear", To = "loop", HasExitTime = true, ExitTime = 1f },
                        new AnimatorTransitionData { From = "*", To = "burst", Conditions = { new AnimatorConditionData { Parameter = "Tri_To001", Mode = AnimatorConditionMode.If } } },
                    },
                },
            },
        }, out _);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("appear"));
        E.Step(0.25f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
        // 0.25 + 0.5 = 0.75 seconds have passed and "appear" ends at 0.5, so 0.25 is left over for
        // "loop", which is one second long.
        E.Step(0.5f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("loop"));
        Assert.Equal(0.25f, info.NormalizedTime, 1e-4f);         // the overshoot carried into the next state
        Assert.Equal(1f, info.Length);

        animator.SetTrigger("Tri_To001");
        E.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("burst"));
        // Taking the transition uses the trigger up, so it cannot start the same transition again.
        Assert.False(animator.IsTriggerSet("Tri_To001"));
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).Length);   // no clip data: default length
    }

    [Fact]
    public void Play_at_a_normalized_time_with_speed_and_the_state_end_event_fires_once()
    {
        MotionData.RegisterClip("win", Clip("win", 2f, WrapMode.Default, new AnimationEventData { Function = "OnStringEvent", Time = 2f, String = "end" }));
        var animator = AnimatorWith(new AnimatorControllerData
        {
            Name = "big",
            Layers = { new AnimatorLayerData { States = { new AnimatorStateData { Name = "idle" }, new AnimatorStateData { Name = "win" } } } },
        }, out var r);
        E.Step();
        animator.Speed = 2f;
        animator.Play("win", 0, 0.5f);
        // An update of no time makes the Play take effect, so the start position can be checked
        // before the clock moves.
        animator.Update(0f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // Half of a clip of two seconds is 1.0, and 0.45 seconds at speed 2 add 0.9, so the clip
        // stands at about 1.9, just before its event at 2. The next 0.5 add 1.0 more, to about
        // 2.9, where the event has fired once and the normalized time has gone on past 1.
        E.StepFor(0.45, 0.05f);
        Assert.Empty(r.Calls);
        E.StepFor(0.5, 0.05f);
        Assert.Single(r.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
    }

    [Fact]
    public void A_state_the_controller_lacks_plays_for_the_default_length()
    {
        var go = E.NewObject("o");
        var r = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = MotionData.GetController("no_such_controller", "vorkan_anim_deform");
        MotionData.GetClip("vorkan_anim_deform_reset").AddEvent(new AnimationEvent { FunctionName = "OnBare", Time = 1f });
        animator.Play("vorkan_anim_deform_reset", 0, 0f);
        E.StepFor(1.1);
        Assert.Single(r.Calls);
        // Playing a state that the controller did not know adds its clip to the list, after the
        // one named when the controller was fetched.
        Assert.Equal(new[] { "vorkan_anim_deform", "vorkan_anim_deform_reset" }, animator.RuntimeAnimatorController.AnimationClips.Select(c => c.Name));
    }

    [Fact]
    public void Negative_speed_runs_back_from_the_end_to_the_start()
    {
        MotionData.RegisterClip("fly", Clip("fly", 1f));
        var animator = AnimatorWith(new AnimatorControllerData { Name = "c", Layers = { new AnimatorLayerData { States = { new AnimatorStateData { Name = "fly" } } } } }, out _);
        animator.Speed = -1f;
        animator.Play("fly", 0, 1f);
        E.Step(0.25f);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
        // A full second back from 0.75 would give -0.25, but the time stops at exactly 0.
        E.Step(1f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Shown_again_the_animator_restarts_its_default_state()
    {
        MotionData.RegisterClip("entry", Clip("entry", 1f));
        var animator = AnimatorWith(new AnimatorControllerData { Name = "c2", Layers = { new AnimatorLayerData { States = { new AnimatorStateData { Name = "entry" } } } } }, out _);
        E.StepFor(0.5);
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        // No step comes between showing the object and this check, so the restart must happen on
        // activation itself. Before it was hidden the state stood at about 0.5.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Player is not used here because it turns automatic play off. The clip is never chosen by the
    /// test: the only one added serves as the default and starts with the first step.
    /// </summary>
    [Fact]
    public void The_default_clip_plays_by_itself_once_the_object_runs()
    {
        var go = E.NewObject("auto");
        var anim = go.AddComponent<Animation>();
        anim.AddClip("num_scale");
        E.Step();
        Assert.True(anim.IsPlaying("num_scale"));
        E.StepFor(1.1);
        Assert.False(anim.IsAnyPlaying);
    }
    [Fact]
    public void A_view_template_lists_the_clips_of_its_player_as_states()
    {
        MotionData.RegisterClip("pop", Clip("pop", 0.5f, WrapMode.Once));
        MotionData.RegisterClip("fade", Clip("fade", 1f, WrapMode.Once));
        var template = ViewTemplate.Parse("""
            { "name": "Tip", "components": [ { "type": "Animation", "fields": {
              "playAutomatically": false, "clips": [ { "asset": "pop" }, { "asset": "fade" } ] } } ] }
            """, "Tip");
        // The resolver turns each asset name in the template into the registered clip. The length
        // of 0.5 checked below proves it, since a placeholder would be 1 second long.
        var anim = template.Instantiate(E.NewObject("canvas").Transform, resolver: (name, _) => MotionData.GetClip(name)).GetComponent<Animation>();

        Assert.Equal(new[] { "pop", "fade" }, anim.States.Select(s => s.Name));
        Assert.Equal(0.5f, anim["pop"].Length);
        E.Step();
        Assert.False(anim.IsAnyPlaying);
        Assert.True(anim.Play("pop"));
        E.StepFor(0.6);
        Assert.False(anim.IsPlaying("pop"));
    }

    [Fact]
    public void A_copy_of_a_player_plays_and_queues_on_its_own()
    {
        MotionData.RegisterClip("spin", Clip("spin", 1f, WrapMode.Once));
        MotionData.RegisterClip("stop", Clip("stop", 1f, WrapMode.Once));
        // The original has already been stepped when it is copied, so the copy is made from a
        // running player and not from a fresh one.
        var (go, anim, _) = Player("spin", "stop");
        E.Step();
        var copy = EngineObject.Instantiate(go).GetComponent<Animation>();
        E.Step();
        Assert.Equal(new[] { "spin", "stop" }, copy.States.Select(s => s.Name));

        copy.Play("spin");
        copy.PlayQueued("stop");
        E.Step();
        Assert.True(copy.IsPlaying("spin"));
        Assert.False(anim.IsAnyPlaying);
        // Playing "stop" on the original must neither end the copy's "spin" nor start the copy's
        // queued "stop". After 0.3 seconds "spin" still has most of its second left.
        anim.Play("stop");
        E.StepFor(0.3);
        Assert.True(copy.IsPlaying("spin"));
        Assert.False(copy.IsPlaying("stop"));
        Assert.False(anim.IsPlaying("spin"));
    }

    [Fact]
    public void A_copy_of_an_animator_keeps_parameters_of_its_own()
    {
        MotionData.RegisterClip("idle", Clip("idle", 1f, WrapMode.Loop));
        var animator = AnimatorWith(new AnimatorControllerData
        {
            Name = "copied",
            Parameters =
            {
                new AnimatorParameterData { Name = "win", Type = AnimatorParameterType.Bool },
                new AnimatorParameterData { Name = "go", Type = AnimatorParameterType.Trigger },
                new AnimatorParameterData { Name = "n", Type = AnimatorParameterType.Int },
                new AnimatorParameterData { Name = "f", Type = AnimatorParameterType.Float },
            },
            Layers = { new AnimatorLayerData { DefaultState = "idle", States = { new AnimatorStateData { Name = "idle" } } } },
        }, out _);
        animator.SetBool("win", true);
        var copy = EngineObject.Instantiate(animator.GameObject).GetComponent<Animator>();
        // The copy takes over the value that was set before copying, and only later changes part
        // the two.
        Assert.True(copy.GetBool("win"));

        copy.SetBool("win", false);
        copy.SetTrigger("go");
        copy.SetInteger("n", 3);
        copy.SetFloat("f", 2f);
        // Each of the four parameter types is changed on the copy alone, so the original must keep
        // the true set earlier and the unset trigger, 0 and 0f it began with.
        Assert.True(animator.GetBool("win"));
        Assert.False(animator.IsTriggerSet("go"));
        Assert.Equal(0, animator.GetInteger("n"));
        Assert.Equal(0f, animator.GetFloat("f"));
    }
}
