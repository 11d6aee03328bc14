/*
 * Covers how an audio source keeps time when no device plays the sound. Each test makes a source
 * through the Source helper, moves the engine forward in frames of Dt, then reads IsPlaying, Time
 * or the voice count. Since the clips have known lengths, a test steps to the last frame in which
 * the sound must still play, and then one frame more to see it end. The pause and volume of
 * AudioListener are static, so they are shared by all sources, and a new loop sets them back.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Audio;

/// <summary>Without a device, sources keep time on the loop's clock: frames of 1/8 s make every boundary exact.</summary>
public sealed class SilentPlaybackTests : IDisposable
{
    /// <summary>
    /// An eighth is a power of two, so its sums are exact in a float and eight frames make 1 s with
    /// no rounding at the end of a clip.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Mono zero samples at 8000 per second: 0.5 s gives 4000 samples. Only the length matters to
    /// these tests.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 1, 8000);

    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = _engine.NewComponent<AudioSource>("speaker");
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_stops_by_itself()
    {
        Assert.True(_engine.Loop.Audio.IsSilent);
        var s = Source(Clip(1f));

        s.Play();
        Assert.True(s.IsPlaying);
        _engine.StepFrames(7, Dt);
        Assert.True(s.IsPlaying);
        // Seven frames of 0.125 s make 0.875 s, one frame short of the end.
        Assert.Equal(0.875f, s.Time, 4);

        _engine.Step(Dt);

        Assert.False(s.IsPlaying);
        // Reaching the end also rewinds, so Time reads 0 and not 1.
        Assert.Equal(0f, s.Time);
    }

    [Theory]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, int frames)
    {
        var s = Source(Clip(1f));
        // The clip lasts 1 s / pitch: at pitch 2 that is 0.5 s or 4 frames, at pitch 0.5 it is 2 s
        // or 16 frames.
        s.Pitch = pitch;
        s.Play();

        _engine.StepFrames(frames - 1, Dt);
        Assert.True(s.IsPlaying);
        _engine.Step(Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sound_keeps_real_time_when_the_game_time_is_scaled()
    {
        var s = Source(Clip(1f));
        // At scale 0 game time stands still, so the clip can end only if audio counts the unscaled
        // frame time.
        _engine.Loop.TimeScale = 0f;
        s.Play();

        _engine.StepFrames(8, Dt);

        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_on_past_its_length_and_wraps_its_time_until_stopped()
    {
        var s = Source(Clip(1f), loop: true);
        s.Play();

        _engine.StepFrames(20, Dt);

        Assert.True(s.IsPlaying);
        // 20 frames are 2.5 s; less two whole passes of 1 s, that leaves 0.5 s.
        Assert.Equal(0.5f, s.Time, 4);

        // Clearing Loop in mid-pass lets the current pass finish: 0.5 s is left, which is 4
        // frames.
        s.Loop = false;
        _engine.StepFrames(3, Dt);
        Assert.True(s.IsPlaying);
        _engine.Step(Dt);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        _engine.StepFrames(30, Dt);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pause_holds_the_position_and_the_clip_ends_that_much_later()
    {
        var s = Source(Clip(1f));
        s.Play();
        _engine.StepFrames(2, Dt);

        s.Pause();
        _engine.StepFrames(40, Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 4);

        // 0.25 s had played before the pause, so 0.75 s or 6 frames remain; the 40 paused frames
        // count for nothing.
        s.UnPause();
        _engine.StepFrames(5, Dt);
        Assert.True(s.IsPlaying);
        _engine.Step(Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_every_sound_which_still_counts_as_playing()
    {
        var a = Source(Clip(1f));
        var b = Source(Clip(1f), loop: true);
        a.Play();
        b.Play();
        _engine.StepFrames(4, Dt);

        AudioListener.Pause = true;
        _engine.StepFrames(40, Dt);

        // Unlike Pause on a source, the listener's pause leaves IsPlaying true while Time stands
        // still.
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal((0.5f, 0.5f), (a.Time, b.Time));

        AudioListener.Pause = false;
        _engine.StepFrames(4, Dt);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_clip_count_as_playing_and_are_let_go_when_they_end()
    {
        var s = Source(Clip(1f));
        var shot = Clip(0.5f, "shot");
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);
        // The shots get one frame before the clip starts, so they end first: after 3 more frames
        // they have had 0.5 s, the clip only 0.375 s.
        _engine.Step(Dt);
        s.Play();
        // Each one-shot takes a voice of its own, beside the one for the clip.
        Assert.Equal(3, _engine.Loop.Audio.VoiceCount);

        _engine.StepFrames(3, Dt);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(1, _engine.Loop.Audio.VoiceCount);
        Assert.True(s.IsPlaying);

        // a one-shot alone keeps the source playing; Stop ends it too
        _engine.StepFrames(10, Dt);
        Assert.False(s.IsPlaying);
        s.PlayOneShot(shot);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void Disabling_stops_a_source_enabling_plays_it_on_awake_and_destroying_frees_its_voices()
    {
        var s = Source(Clip(1f), loop: true);
        s.Play();
        s.PlayOneShot(Clip(1f));

        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Play on an inactive object starts nothing and logs a warning instead of throwing.
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(_engine.Logged("Can not play a disabled audio source", LogKind.Warning));

        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);
        // With PlayOnAwake off, the next disable and enable must leave the source stopped, where
        // the activation above started it.
        s.PlayOnAwake = false;
        s.Enabled = false;
        s.Enabled = true;
        Assert.False(s.IsPlaying);

        s.Play();
        EngineObject.Destroy(s.GameObject);
        // Destroy takes effect at the end of the frame, so the voices are counted only after a
        // step.
        _engine.Step(Dt);
        Assert.Equal(0, _engine.Loop.Audio.VoiceCount);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_no_clip_plays_nothing()
    {
        var s = Source(Clip(1f));
        s.Play();

        s.Clip = Clip(2f, "other");
        Assert.False(s.IsPlaying);
        s.Play();
        // 12 frames are 1.5 s, past the end of the old 1 s clip but inside the new 2 s one.
        _engine.StepFrames(12, Dt);
        Assert.True(s.IsPlaying);

        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Empty(_engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void A_time_set_while_stopped_is_where_the_next_play_starts_and_a_time_set_while_playing_seeks()
    {
        var s = Source(Clip(1f));
        s.Time = 0.75f;
        s.Play();
        Assert.Equal(0.75f, s.Time, 4);
        // Starting at 0.75 s leaves 0.25 s, which is 2 frames.
        _engine.StepFrames(1, Dt);
        Assert.True(s.IsPlaying);
        _engine.Step(Dt);
        Assert.False(s.IsPlaying);

        s.Play();
        // The ended clip restarts from 0, so without this seek 4 frames would leave it half
        // played.
        s.Time = 0.5f;
        _engine.StepFrames(4, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Every_loop_has_its_own_backend_and_listener()
    {
        AudioListener.Volume = 0.3f;
        var first = _engine.Loop.Audio;

        using var next = StepEngine.Create();

        Assert.NotSame(first, next.Loop.Audio);
        Assert.Same(next.Loop.Audio, AudioSystem.Backend);
        // The 0.3 set under the first loop is gone, because creating a loop resets the listener.
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
    }
}
