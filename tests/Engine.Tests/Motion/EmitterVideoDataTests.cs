/*
 * Checks particle emitters, video players and the loading of motion data, all without real effects
 * or video files. Emitters and players are driven by engine steps and judged by their counters,
 * flags and events. The data tests pass JSON to MotionData.LoadFromJson and read the results back
 * from its static registries, including how broken or out-of-range values are handled.
 */
using Norva.Engine;

namespace Norva.Engine.Tests.Motion;

public sealed class EmitterVideoDataTests : MotionTest
{
    [Fact]
    public void A_one_shot_emitter_emits_rate_and_bursts_then_stops_once_its_particles_died()
    {
        var ps = E.NewObject("sparks").AddComponent<ParticleSystem>();
        // Over its 1 s the emitter gives 10 particles by rate and 20 by the burst, 30 in all.
        ps.Apply(new ParticleData { Duration = 1f, Loop = false, Rate = 10f, Lifetime = 0.5f, Bursts = { new ParticleBurstData { Time = 0.5f, Count = 20 } } });
        int stopped = 0;
        ps.Stopped += _ => stopped++;
        E.Step(0.1f);                                  // Start plays it (play on awake)
        Assert.True(ps.IsPlaying);
        // With the first step this makes 1.1 s: emission has ended, but particles born in the last
        // half second still live, so the system counts as alive.
        E.StepFor(1.0, 0.1f);
        Assert.Equal(30, ps.EmittedCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        E.StepFor(1.0, 0.1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        // Stopped is raised once, when the last particle has died and not when emission ends.
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_looping_emitter_goes_on_until_stopped_and_stop_can_clear_at_once()
    {
        var ps = E.NewObject("smoke").AddComponent<ParticleSystem>();
        // Set before the first step, so only the explicit Play starts the emitter.
        ps.PlayOnAwake = false;
        ps.Duration = 0.5f;
        ps.Bursts.Add(new ParticleBurstData { Time = 0f, Count = 5 });
        ps.RateOverTime = 0f;
        ps.Play();
        // The burst at time 0 repeats with each 0.5 s loop: at 0, 0.5, 1.0, 1.5 and 2.0 s, so 5 *
        // 5 = 25 particles.
        E.StepFor(2.05, 0.1f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(25, ps.EmittedCount);
        // Without clear, particles already out would live on; with it the count is 0 at once,
        // before another step.
        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_video_runs_for_its_length_from_data_and_reports_its_end_once()
    {
        MotionData.RegisterVideo("oq_intro", new VideoData { Name = "oq_intro", Length = 2.5 });
        var vp = E.NewObject("video").AddComponent<VideoPlayer>();
        // The video's data is found by the file name in the address, without folder or extension,
        // so it must match the registered name.
        vp.Url = "/streaming/video/oq_intro.mp4";
        int prepared = 0, ends = 0;
        vp.PrepareCompleted += _ => prepared++;
        vp.LoopPointReached += _ => ends++;
        vp.Prepare();
        // Preparation is finished by a step, after which the length from the data can be read.
        E.Step();
        Assert.True(vp.IsPrepared);
        Assert.Equal(2.5, vp.Length);
        vp.Play();
        E.Loop.TimeScale = 4f;                         // a video keeps real time
        E.StepFor(2.4, 0.1f);
        // At the loop's time scale of 4 the video would have ended long before; after 2.4 real
        // seconds of 2.5 it is still playing.
        Assert.Equal(0, ends);
        Assert.True(vp.IsPlaying);
        E.StepFor(1.0, 0.1f);
        Assert.Equal(1, ends);
        // Play on a prepared video does not prepare it again.
        Assert.Equal(1, prepared);
        Assert.False(vp.IsPlaying);
    }

    [Fact]
    public void Pack_json_round_trips_and_feeds_every_registry()
    {
        var pack = new MotionPackData
        {
            Clips = { new AnimationClipData { Name = "eff_boom_cutA", Length = 0.75f, WrapMode = WrapMode.Once, Events = { new AnimationEventData { Function = "Boom", Time = 0.5f, Int = 3 } } } },
            Controllers = { new AnimatorControllerData { Name = "TQ_BigWin", Layers = { new AnimatorLayerData { States = { new AnimatorStateData { Name = "eff_big", Clip = "eff_boom_cutA" } } } } } },
            Skeletons = { new SkeletonData { Name = "Cha_Fish_01", Animations = { new SkeletonAnimationData { Name = "idle", Duration = 1.2f } } } },
            Particles = { new ParticleData { Name = "bubbles", Rate = 3f } },
            Videos = { new VideoData { Name = "intro", Length = 12 } },
        };
        string json = MotionData.ToJson(pack);
        // Wrap modes are written by name, not number, which keeps the JSON readable and free of
        // the enum's order.
        Assert.Contains("\"Once\"", json);
        Assert.True(MotionData.LoadFromJson(json));

        var clip = MotionData.GetClip("eff_boom_cutA");
        Assert.False(clip.IsPlaceholder);
        Assert.Equal(0.75f, clip.Length);
        Assert.Equal(3, clip.Events.Single().IntParameter);
        // The state names its clip by text; the controller resolves it to the very object that
        // GetClip returns, so events added to one are seen by both.
        Assert.Same(clip, MotionData.GetController("TQ_BigWin").AnimationClips.Single());
        Assert.Equal(1.2f, MotionData.GetSkeleton("Cha_Fish_01").FindAnimation("idle").Duration);
        Assert.Equal(3f, MotionData.GetParticle("bubbles").Rate);
        Assert.Equal(12, MotionData.GetVideo("intro").Length);
    }

    /// <summary>
    /// Broken syntax, valid JSON of the wrong shape, and a bare null: each gives false and a logged
    /// error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void Unreadable_pack_data_is_refused_with_an_error(string json)
    {
        Assert.False(MotionData.LoadFromJson(json));
        Assert.Contains(E.Logs, l => l.Kind == LogKind.Error && l.Message.StartsWith("motion data"));
    }

    [Fact]
    public void Bad_lengths_and_times_in_data_are_made_safe()
    {
        // Loading still succeeds, as bad values are corrected one by one and do not reject the
        // whole pack.
        Assert.True(MotionData.LoadFromJson("""
            { "clips": [ { "name": "c", "length": -3, "events": [ { "function": "F", "time": 99 } ],
                           "curves": [ { "property": "wobble", "keys": [ { "time": 0, "value": [1] } ] } ] } ] }
            """));
        var clip = MotionData.GetClip("c");
        Assert.Equal(MotionData.DefaultLength, clip.Length);
        // The event at 99 is pulled back to the clip's end. The limit is the corrected length, not
        // the -3 from the data.
        Assert.Equal(clip.Length, clip.Events.Single().Time);
        // A curve on an unknown property only earns a warning, and the clip around it stays
        // usable.
        Assert.True(E.Logged("curve property not known", LogKind.Warning));
    }
}
