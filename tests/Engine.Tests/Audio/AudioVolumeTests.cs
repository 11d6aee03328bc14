/*
 * Checks how a sound's volume is worked out from its source, category, parent category and
 * listener. Each test starts looping sources through PlayingSource, changes volumes, steps the
 * engine one frame and then reads the volume on the source's voice. No device output is measured:
 * the clips hold only zeros.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Audio;

public sealed class AudioVolumeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own engine,
    /// disposed after it.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    private AudioSource PlayingSource(float volume, AudioCategory category = null)
    {
        var s = _engine.NewComponent<AudioSource>();
        // Five seconds of mono at 8000 Hz; looping keeps the source playing however many frames a
        // test steps.
        s.Clip = AudioClip.FromSamples("hum", new float[8000 * 5], 1, 8000);
        s.Loop = true;
        s.Volume = volume;
        s.Category = category;
        s.Play();
        return s;
    }

    /// <summary>
    /// The fifth row multiplies all but the parent: 0.8 × 0.5 × 1 × 0.5 = 0.2. Mute gives 0 even
    /// with every factor at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false, 1f)]
    [InlineData(0.5f, 1f, 1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, false, 0.25f)]
    [InlineData(1f, 0.5f, 0.5f, 1f, false, 0.25f)]
    [InlineData(0.8f, 0.5f, 1f, 0.5f, false, 0.2f)]
    [InlineData(1f, 1f, 1f, 1f, true, 0f)]
    [InlineData(1f, 0f, 1f, 1f, false, 0f)]
    public void What_is_heard_is_source_times_category_times_its_parent_times_listener(
        float source, float category, float parent, float listener, bool mute, float heard)
    {
        var root = new AudioCategory("global", parent);
        var cat = new AudioCategory("effects", category, root);
        AudioListener.Volume = listener;
        var s = PlayingSource(source, cat);
        s.Mute = mute;

        _engine.Step();

        Assert.Equal(heard, s.EffectiveVolume, 5);
        Assert.Equal(heard, s.Voice.Volume, 5);
    }

    [Fact]
    public void A_category_change_reaches_playing_sources_on_the_next_frame_and_one_shots_keep_their_scale()
    {
        var music = AudioCategory.GetOrCreate("music");
        var effects = AudioCategory.GetOrCreate("effects");
        var bgm = PlayingSource(1f, music);
        var sfx = PlayingSource(0.5f, effects);
        sfx.PlayOneShot(bgm.Clip, 0.5f);

        music.Volume = 0.25f;
        effects.Volume = 0f;
        _engine.Step();

        Assert.Equal(0.25f, bgm.Voice.Volume, 5);
        Assert.Equal(0f, sfx.Voice.Volume, 5);
        effects.Volume = 1f;
        _engine.Step();
        // The source's 0.5 times the category's 1; the one-shot's own 0.5 scale would make it 0.25
        // if it leaked in.
        Assert.Equal(0.5f, sfx.Voice.Volume, 5);
        // Two looping sources plus the one-shot, still counted after a frame at volume 0.
        Assert.Equal(3, _engine.Loop.Audio.VoiceCount);
        Assert.True(sfx.IsPlaying && bgm.IsPlaying);
    }

    [Fact]
    public void Volumes_are_clamped_to_0_to_1_and_shared_categories_are_found_by_name()
    {
        var c = AudioCategory.GetOrCreate("music");
        c.Volume = 3f;
        var s = PlayingSource(-1f, c);

        Assert.Same(c, AudioCategory.GetOrCreate("music"));
        Assert.Same(c, AudioCategory.Find("music"));
        Assert.Null(AudioCategory.Find("speech"));
        Assert.Equal((1f, 0f), (c.Volume, s.Volume));
        // NaN fails every ordered comparison, so a plain min/max check could let it through; here
        // it must read back as 0.
        AudioListener.Volume = float.NaN;
        Assert.Equal(0f, AudioListener.Volume);
    }
}
