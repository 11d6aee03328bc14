/*
 * Checks the three animation wrappers, for clips, animators and skeletons, against an engine that
 * is stepped by hand. BoomCut, StarFly and Fish register themselves in Awake and record what they
 * hear, and the tests compare those records with the expected names and times. A player needs its
 * clips, controller or skeleton before its wrapper is added, because Awake reads them at that
 * moment. Clip data is shared by name, so events that one wrapper adds are visible to another
 * using the same clip.
 */
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

/// <summary>A boom effect that chains its three clips through the end-of-clip event, as the effects do.</summary>
public sealed class BoomCut : KXAnimation
{
    public readonly List<(string clip, double at)> Ends = new();

    /// <summary>
    /// RegisterAnimation fills mAnimationClip, so it has to run before the loop. Time 0 puts the
    /// event at the end of the clip, and a null parameter makes it carry the clip's name, which
    /// AnimationEvent switches on.
    /// </summary>
    public override void Awake()
    {
        RegisterAnimation();
        for (int i = 0; i < mAnimationClip.Count; i++)
        {
            RegisterAnimationEvent(i, "AnimationEvent", 0f, null);
        }
    }

    public override void AnimationEvent(string parameter)
    {
        Ends.Add((parameter, Loop.Clock.RealSeconds));
        string next = parameter switch
        {
            "eff_boom_cutA" => "eff_boom_cutB",
            "eff_boom_cutB" => "eff_boom_cutC",
            _ => null,
        };
        // Each end starts the next clip from within the event itself; the end of eff_boom_cutC has
        // no successor and stops the chain.
        if (next != null)
        {
            Play(next, 0f, 1f, PlayMode.StopSameLayer);
        }
    }
}

/// <summary>An animator effect that only listens for the end of its first clip.</summary>
public sealed class StarFly : KXAnimator
{
    public readonly List<(string clip, double at)> Ends = new();

    public override void Awake()
    {
        RegisterAnimator();
        // Only clip 0 gets an event, so the end of any other clip goes unheard.
        RegisterAnimationEvent(0, "AnimationEvent", 0f, null);
    }

    public override void AnimationEvent(string parameter) => Ends.Add((parameter, Loop.Clock.RealSeconds));
}

/// <summary>A fish that hears its skeletal notifications.</summary>
public sealed class Fish : KXSkeletonAnimation
{
    public readonly List<string> Heard = new();

    public override void Awake()
    {
        RegisterSkeletonAnimation();
        RegisterSkeletonAnimationEvent();
    }

    public override void OnStart(TrackEntry e) => Heard.Add("start " + e.AnimationName);

    public override void OnEnd(TrackEntry e) => Heard.Add("end " + e.AnimationName);

    public override void OnInterrupt(TrackEntry e) => Heard.Add("interrupt " + e.AnimationName);

    public override void OnComplete(TrackEntry e) => Heard.Add("complete " + e.AnimationName);

    public override void OnEvent(TrackEntry e, SkeletonEvent ev) => Heard.Add("event " + ev.Name);
}

public sealed class AnimationWrapperTests : IDisposable
{
    private readonly StepEngine _e;

    public AnimationWrapperTests()
    {
        _e = StepEngine.Create();
        MotionData.RegisterClip("eff_boom_cutA", new AnimationClipData { Name = "eff_boom_cutA", Length = 0.5f });
        MotionData.RegisterClip("eff_boom_cutC", new AnimationClipData { Name = "eff_boom_cutC", Length = 0.25f });
        // no data for eff_boom_cutB: it plays for the default length
    }

    public void Dispose()
    {
        _e.Dispose();
    }

    private T WithPlayer<T>(string name, params string[] clips) where T : KXAnimation, new()
    {
        var go = _e.NewObject(name);
        var anim = go.AddComponent<Animation>();
        // Nothing may play before a test asks for it, or extra end events would be recorded.
        anim.PlayAutomatically = false;
        foreach (var c in clips)
        {
            anim.AddClip(c);
        }
        // The wrapper comes last, because adding it runs Awake, which needs the clips above. A
        // plain KXAnimation does not register itself, so tests that use one call
        // RegisterAnimation.
        return go.AddComponent<T>();
    }

    private static readonly string[] Boom = { "eff_boom_cutA", "eff_boom_cutB", "eff_boom_cutC" };

    [Fact]
    public void Clips_chain_through_the_end_event_each_end_once_at_its_time()
    {
        var boom = WithPlayer<BoomCut>("boom", Boom);
        boom.Play("eff_boom_cutA", 0f, 1f, PlayMode.StopSameLayer);
        _e.StepFor(3);

        Assert.Equal(Boom, boom.Ends.Select(x => x.clip));
        // The ends add up as 0.5, then 0.5 + 1 for the clip without data, then 1.5 + 0.25. The
        // slack is one frame of 1/60 s for the whole chain, so delays may not pile up from clip to
        // clip.
        Assert.Equal(new[] { 0.5, 1.5, 1.75 }, boom.Ends.Select(x => x.at), new Within(1 / 60.0 + 1e-4));
        Assert.False(boom.mAnimation.IsAnyPlaying);
    }

    /// <summary>
    /// Times 0 and -2 both become 0.5, the length of the clip, while 0.3 is kept as given.
    /// </summary>
    [Theory]
    [InlineData(0f, null, 0.5f, "eff_boom_cutA")]
    [InlineData(-2f, null, 0.5f, "eff_boom_cutA")]
    [InlineData(0.3f, "hit", 0.3f, "hit")]
    public void An_event_time_of_zero_or_less_is_the_end_and_no_parameter_is_the_clip_name(float time, string param, float atTime, string expectedParam)
    {
        var w = WithPlayer<KXAnimation>("w", "eff_boom_cutA");
        w.RegisterAnimation();
        w.RegisterAnimationEvent("eff_boom_cutA", "AnimationEvent", time, param);
        var e = Assert.Single(MotionData.GetClip("eff_boom_cutA").Events);
        Assert.Equal(("AnimationEvent", atTime, expectedParam), (e.FunctionName, e.Time, e.StringParameter));
    }

    [Fact]
    public void Play_by_a_name_outside_the_list_does_nothing_even_when_the_player_has_that_state()
    {
        var w = WithPlayer<KXAnimation>("w", "eff_boom_cutA");
        w.RegisterAnimation();
        // Added after registration, this clip is known to the player but missing from the
        // wrapper's list, and the wrapper goes by its list.
        w.mAnimation.AddClip("late");
        w.Play("late", 0f, 1f, PlayMode.StopAll);
        w.Revert("late", 0f, -1f, PlayMode.StopAll);
        Assert.False(w.mAnimation.IsAnyPlaying);
    }

    [Fact]
    public void Revert_with_time_zero_starts_at_the_end_and_a_negative_speed_plays_back()
    {
        var w = WithPlayer<KXAnimation>("w", "eff_boom_cutA");
        w.RegisterAnimation();
        // Time 0 stands for the end here: playback starts at 0.5, and 0.2 s at speed -1 brings it
        // to 0.3.
        w.Revert(0, 0f, -1f, PlayMode.StopSameLayer);
        var st = w.mAnimation["eff_boom_cutA"];
        Assert.Equal(0.5f, st.Time);
        Assert.Equal(-1f, st.Speed);
        _e.Step(0.2f);
        Assert.Equal(0.3f, st.Time, 1e-5f);
    }

    [Fact]
    public void A_clip_index_equal_to_the_count_does_nothing_in_every_operation()
    {
        var w = WithPlayer<KXAnimation>("w", "eff_boom_cutA");
        w.RegisterAnimation();
        // With one clip registered only index 0 is valid, so 1 and -1 test both sides of the
        // range.
        foreach (int bad in new[] { 1, -1 })
        {
            w.RegisterAnimationEvent(bad, "AnimationEvent", 0f, null);
            w.SetAnimationWrapMode(bad, WrapMode.Loop);
            w.Play(bad, 0f, 1f, PlayMode.StopAll);
            w.Revert(bad, 0f, 1f, PlayMode.StopAll);
            w.SetAnimationSpeed(bad, 3f);
        }
        var clip = MotionData.GetClip("eff_boom_cutA");
        Assert.Empty(clip.Events);
        Assert.Equal(WrapMode.Default, clip.WrapMode);
        Assert.False(w.mAnimation.IsAnyPlaying);
        Assert.Equal(1f, w.mAnimation["eff_boom_cutA"].Speed);
        Assert.DoesNotContain(_e.Logs, l => l.Kind >= LogKind.Error);
    }

    [Fact]
    public void Registering_again_appends_the_clips_again_and_speed_and_wrap_go_by_clip()
    {
        var w = WithPlayer<KXAnimation>("w", "eff_boom_cutA", "eff_boom_cutC");
        w.RegisterAnimation();
        w.RegisterAnimation();
        // Registration does not clear the list first, so indices 2 and 3 lead to the same clips as
        // 0 and 1.
        Assert.Equal(new[] { "eff_boom_cutA", "eff_boom_cutC", "eff_boom_cutA", "eff_boom_cutC" }, w.mAnimationClip.Select(c => c.Name));
        w.SetAnimationSpeed("eff_boom_cutC", 2f);
        w.SetAnimationWrapMode(0, WrapMode.Loop);
        Assert.Equal(2f, w.mAnimation["eff_boom_cutC"].Speed);
        w.Play(0, 0f, 1f, PlayMode.StopAll);
        // The clip lasts 0.5 s, so it can still be playing after 1.2 s only because it loops.
        _e.StepFor(1.2);
        Assert.True(w.mAnimation.IsPlaying("eff_boom_cutA"));
    }

    [Fact]
    public void Destroying_one_wrapper_removes_only_the_events_it_added_to_a_shared_clip()
    {
        var first = WithPlayer<BoomCut>("first", Boom);
        var second = WithPlayer<BoomCut>("second", Boom);
        var clip = MotionData.GetClip("eff_boom_cutA");
        // Both wrappers ran Awake on the same shared clip, so it carries one event from each.
        Assert.Equal(2, clip.Events.Length);

        EngineObject.Destroy(first.GameObject);
        // Destruction takes effect with the next step, and only then is the event of the first
        // wrapper gone.
        _e.Step();
        Assert.Single(clip.Events);
        second.Play("eff_boom_cutA", 0f, 1f, PlayMode.StopSameLayer);
        _e.StepFor(2);
        Assert.Equal(Boom, second.Ends.Select(x => x.clip));
    }

    private StarFly WithAnimator(string name)
    {
        var go = _e.NewObject(name);
        var animator = go.AddComponent<Animator>();
        // The controller is set before StarFly is added, since its Awake reads the clips from it.
        // The first clip is the entry state and plays without a call to Play.
        animator.RuntimeAnimatorController = MotionData.GetController("TQ_ThreeLineStar", "eff_slots_win_star", "eff_slots_win_idle");
        return go.AddComponent<StarFly>();
    }

    [Fact]
    public void Animator_wrapper_hears_the_end_of_its_first_clip_when_the_entry_state_plays()
    {
        var star = WithAnimator("star");
        Assert.Equal(new[] { "eff_slots_win_star", "eff_slots_win_idle" }, star.animationClip.Select(c => c.Name));
        _e.StepFor(1.5);
        var end = Assert.Single(star.Ends);
        Assert.Equal("eff_slots_win_star", end.clip);
        // The star clip has no data of its own and runs for the default 1 s.
        Assert.Equal(1.0, end.at, 1 / 60.0 + 1e-4);
    }

    [Fact]
    public void Animator_play_starts_at_the_normalized_time_with_speed_one_and_out_of_playback()
    {
        var star = WithAnimator("star");
        // Speed 3 and playback mode are set first so that the reset done by Play can be seen.
        star.animator.Speed = 3f;
        star.animator.StartPlayback();
        star.Play("eff_slots_win_star", 0, 0.5f);
        Assert.Equal(1f, star.animator.Speed);
        Assert.False(star.animator.IsInPlayback);
        Assert.Equal(0.5f, star.animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // Starting at 0.5 leaves half of a 1 s clip, so 0.55 s is just enough to reach its end.
        _e.StepFor(0.55);
        Assert.Single(star.Ends);
        // An unknown name leaves the current state in place.
        star.Play("not_a_clip", 0, 0f);
        Assert.True(star.animator.GetCurrentAnimatorStateInfo(0).IsName("eff_slots_win_star"));
    }

    [Fact]
    public void Animator_revert_plays_back_from_the_normalized_end()
    {
        var star = WithAnimator("star");
        _e.Step();
        // Index 1 is the idle clip. Revert starts it at normalized time 1 with speed -1, so 0.25 s
        // of a 1 s clip leads back to 0.75.
        star.Revert(1, 0);
        var info = star.animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("eff_slots_win_idle"));
        Assert.Equal(1f, info.NormalizedTime);
        Assert.Equal(-1f, star.animator.Speed);
        Assert.True(star.animator.IsInPlayback);
        _e.Step(0.25f);
        Assert.Equal(0.75f, star.animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
    }

    [Fact]
    public void Destroying_an_animator_wrapper_removes_only_its_own_events()
    {
        var a = WithAnimator("a");
        var b = WithAnimator("b");
        var clip = a.animationClip[0];
        Assert.Equal(2, clip.Events.Length);
        EngineObject.Destroy(a.GameObject);
        _e.Step();
        Assert.Single(clip.Events);
        _e.StepFor(1.5);
        Assert.Single(b.Ends);
    }

    [Fact]
    public void Skeleton_play_restarts_from_the_setup_pose_with_every_other_track_cleared()
    {
        MotionData.RegisterSkeleton("Cha_Fish_01", new SkeletonData
        {
            Name = "Cha_Fish_01",
            Animations =
            {
                new SkeletonAnimationData { Name = "idle", Duration = 1f, Events = { new SkeletonEventData { Name = "bite", Time = 0.5f } } },
                new SkeletonAnimationData { Name = "swim", Duration = 2f },
            },
        });
        var go = _e.NewObject("fish");
        go.AddComponent<SkeletonAnimation>().SkeletonDataName = "Cha_Fish_01";
        var fish = go.AddComponent<Fish>();
        fish.spineAnimationState.SetAnimation(1, "swim", true);
        fish.spineAnimationState.SetAnimation(0, "swim", true);
        // One step moves the skeleton out of its setup pose, so the return to it by Play can be
        // seen.
        _e.Step();
        Assert.False(fish.skeleton.IsSetupPose);

        // The two calls to SetAnimation were heard as well and must not mix with what Play causes.
        fish.Heard.Clear();
        fish.Play("idle", 0, 5f, false);
        Assert.True(fish.skeleton.IsSetupPose);
        Assert.Null(fish.spineAnimationState.GetCurrent(1));
        Assert.Equal(5f, fish.spineAnimationState.TimeScale);
        // Both tracks end, one swim each, before idle starts.
        Assert.Equal(new[] { "end swim", "end swim", "start idle" }, fish.Heard);

        // At time scale 5 a step of 0.25 s covers 1.25 s of idle, which passes the bite at 0.5 and
        // the end at 1, in that order.
        _e.Step(0.25f);
        Assert.Equal(new[] { "end swim", "end swim", "start idle", "event bite", "complete idle" }, fish.Heard);
        fish.ScaleX(-1f);
        Assert.Equal(-1f, fish.skeleton.ScaleX);
    }

    [Fact]
    public void Operations_before_registration_do_nothing()
    {
        // The object has no player, animator or skeleton, and nothing has been registered. Each
        // call has to return without an exception or a logged error.
        var go = _e.NewObject("bare");
        var k = go.AddComponent<KXAnimation>();
        var a = go.AddComponent<KXAnimator>();
        var s = go.AddComponent<KXSkeletonAnimation>();
        k.Play("x", 0f, 1f, PlayMode.StopAll);
        k.RegisterAnimationEvent(0, "AnimationEvent", 0f, null);
        a.Play(0, 0, 0f);
        a.Revert("x", 0);
        a.RegisterAnimationEvent("x", "AnimationEvent", 0f, null);
        s.Play("x", 0, 1f, true);
        s.ScaleX(2f);
        s.RegisterSkeletonAnimationEvent();
        Assert.DoesNotContain(_e.Logs, l => l.Kind >= LogKind.Error);
    }

    /// <summary>
    /// Treats two times as equal when they differ by no more than the tolerance. The hash is
    /// constant because values that count as equal must share one.
    /// </summary>
    private sealed class Within : IEqualityComparer<double>
    {
        private readonly double _tolerance;

        public Within(double tolerance) => _tolerance = tolerance;

        public bool Equals(double x, double y) => Math.Abs(x - y) <= _tolerance;

        public int GetHashCode(double obj) => 0;
    }
}
