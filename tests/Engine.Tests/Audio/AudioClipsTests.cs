/*
 * Tests the lookup of clips by name, through both the files in a Resources folder and the clips
 * registered from bytes. AudioClips is static, so each test gets its own temporary base folder and
 * engine, and Dispose takes down the engine before the folder. The engine also collects the log
 * messages that report unreadable clips.
 */
using Norva.Testing;
using static Norva.Engine.Tests.Audio.AudioFixtures;

namespace Norva.Engine.Tests.Audio;

public sealed class AudioClipsTests : IDisposable
{
    private readonly TempBaseFolder _base = new(ownResources: true);
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    [Fact]
    public void Built_in_clips_are_found_by_path_without_extension_and_read_once()
    {
        _base.Write("Resources/Sound/click.wav", Wav(8000, 1, 4000));
        _base.Write("Resources/Sound/Music/Main.OGG", OggVorbis(8000, 2, 101));

        var click = AudioClips.Get("Sound/click");
        var main = AudioClips.Get("sound/music/main");

        // The lookup ignores case, but the clip is named after the file on disk:
        // "sound/music/main" gives "Main".
        Assert.Equal(("click", 0.5f), (click.Name, click.Length));
        Assert.Equal(("Main", AudioClipFormat.Ogg, 100L * VorbisSamplesPerPacket), (main.Name, main.Format, main.Samples));
        Assert.Same(click, AudioClips.Get("Sound/click"));
        Assert.Null(AudioClips.Get("Sound/missing"));
        Assert.Null(AudioClips.Get("../outside"));
    }

    [Fact]
    public void Registered_clips_come_before_built_in_ones_and_unreadable_bytes_register_nothing()
    {
        _base.Write("Resources/bgm.wav", Wav(8000, 1, 800));
        var fromPack = AudioClips.Register("bgm", OggVorbis(8000, 1, 11));

        Assert.Same(fromPack, AudioClips.Get("bgm"));
        Assert.Null(AudioClips.Register("broken", "not a sound"u8.ToArray()));
        Assert.True(_engine.Logged("audio clip broken unreadable", LogKind.Warning));
        Assert.False(AudioClips.Contains("broken"));

        // Registering only hides the built-in file of the same name. Once the Ogg clip is removed,
        // the same name finds the WAV file, and a second Unregister has nothing left to remove.
        Assert.True(AudioClips.Unregister("bgm"));
        Assert.Equal(AudioClipFormat.Wav, AudioClips.Get("bgm").Format);
        Assert.False(AudioClips.Unregister("bgm"));
    }

    [Fact]
    public void A_built_in_file_that_is_no_clip_is_reported_and_a_new_resources_folder_is_read_afresh()
    {
        _base.Write("Resources/noise.wav", "RIFF but nothing else"u8.ToArray());
        _base.Write("Resources/tone.wav", Wav(8000, 1, 800));
        var first = AudioClips.Get("tone");

        Assert.Null(AudioClips.Get("noise"));
        Assert.True(_engine.Logged("audio clip noise unreadable", LogKind.Warning));

        // Creating this folder makes it the current base, so the cached "tone" must not be
        // returned: the new file has 1600 frames, 0.2 s at 8000 Hz, against 0.1 s before.
        using var other = new TempBaseFolder(ownResources: true);
        other.Write("Resources/tone.wav", Wav(8000, 1, 1600));
        Assert.Equal(0.2f, AudioClips.Get("tone").Length, 5);
        Assert.NotSame(first, AudioClips.Get("tone"));
    }

    [Fact]
    public void Unloading_a_registered_clip_stops_what_plays_it_and_it_plays_again_later()
    {
        var clip = AudioClips.Register("loop", Wav(8000, 1, 8000));
        var s = _engine.NewComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Play();

        AudioClips.Unregister("loop");

        Assert.False(s.IsPlaying);
        // The source still holds its clip after the name is gone, so it can start again without a
        // new Register.
        s.Play();
        Assert.True(s.IsPlaying);
    }
}
