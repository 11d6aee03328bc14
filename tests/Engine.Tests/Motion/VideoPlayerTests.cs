/*
 * Runs a video player on hand-stepped frames and checks its state, its picture and its sound. A
 * clip here is plain data: a length, a frame rate and optionally the names of still pictures and
 * of a sound, which are looked up by name elsewhere. Preparing takes a step to finish, so the
 * tests step the engine before they read frames, textures or playback. Each test gets its own
 * engine and headless graphics, and the latter also records the blits that one test inspects.
 */
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Engine.Tests.Motion;

/// <summary>The video stand-in: preparing, speed, the end 7 frames early as the intro panel checks it, a missing clip, pictures and sound.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessGraphics _g = new(720, 1280);
    private readonly StepEngine _e;

    public VideoPlayerTests() => _e = StepEngine.Create(_g);

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Puts a player on a new object. The clip may be null, which the test of the missing clip
    /// relies on.
    /// </summary>
    private VideoPlayer Player(VideoClip clip)
    {
        var vp = _e.NewObject("cg").AddComponent<VideoPlayer>();
        vp.Clip = clip;
        return vp;
    }

    /// <summary>
    /// Four seconds at 25 frames a second give the 100 frames that the tests count on. Without
    /// picture names the player still has to show a changing picture.
    /// </summary>
    private static VideoClip Intro(params string[] frames) => new(new VideoData { Name = "oq_video_cg", Length = 4, FrameRate = 25, Frames = frames.ToList() });

    [Fact]
    public void It_is_prepared_the_frame_after_Prepare()
    {
        VideoPlayer vp = Player(Intro());
        int prepared = 0;
        vp.PrepareCompleted += _ => prepared++;
        vp.Prepare();
        Assert.False(vp.IsPrepared);
        _e.Step();
        Assert.True(vp.IsPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal(100UL, vp.FrameCount);
    }

    [Fact]
    public void At_speed_2_frame_count_minus_7_comes_in_half_the_time()
    {
        double TimeToNearEnd(float speed)
        {
            VideoPlayer vp = Player(Intro());
            Assert.True(vp.CanSetPlaybackSpeed);
            vp.PlaybackSpeed = speed;
            vp.Play();
            // Two frames let preparing finish and playback begin before the clock is read, so the
            // start-up is not part of the measured time.
            _e.StepFrames(2);
            double start = _e.Clock.RealSeconds;
            while (vp.Frame < (long)vp.FrameCount - 7)
            {
                _e.Step(0.01f);
            }
            double took = _e.Clock.RealSeconds - start;
            EngineObject.Destroy(vp.GameObject);
            _e.Step();
            return took;
        }
        double normal = TimeToNearEnd(1f);
        double fast = TimeToNearEnd(2f);
        // The loop stops at frame 100 - 7 = 93, which is 3.72 seconds at normal speed and 1.86 at
        // double speed. The tolerance covers a few steps of 0.01.
        Assert.Equal(93 / 25.0, normal, 0.03);
        Assert.Equal(normal / 2, fast, 0.03);
    }

    [Fact]
    public void A_missing_clip_raises_the_error_and_never_prepares()
    {
        VideoPlayer vp = Player(null);
        var errors = new List<string>();
        vp.ErrorReceived += (_, why) => errors.Add(why);
        bool prepared = false;
        vp.PrepareCompleted += _ => prepared = true;
        vp.Play();
        _e.StepFor(2.0);
        // Play prepares by itself and so meets the missing clip. Over two seconds it reports that
        // once, not on every frame.
        Assert.Single(errors);
        Assert.False(prepared || vp.IsPrepared || vp.IsPlaying);

        vp.Url = "/game/orchalune/video/none.mp4";
        vp.Prepare();
        _e.StepFor(0.5);
        Assert.Equal(2, errors.Count);
        Assert.Contains("none.mp4", errors[1]);
        Assert.False(vp.IsPrepared);
    }

    [Fact]
    public void The_picture_changes_between_frames_in_the_target_texture()
    {
        var rt = new RenderTexture(720, 1280, 32);
        VideoPlayer vp = Player(Intro());
        vp.TargetTexture = rt;
        vp.Play();
        var camera = _e.NewObject("cam").AddComponent<Camera3D>();
        camera.Enabled = false;
        _e.Step();
        // The bytes are copied, so the comparison also holds if the player redraws the same image
        // in place. The 0.15 seconds that follow span more than three frames of the clip.
        byte[] first = ((Texture2D)vp.Texture).Image.Rgba.ToArray();
        _e.StepFrames(3, 0.05f);
        Texture2D card = Assert.IsType<Texture2D>(vp.Texture);
        Assert.NotEqual(first, card.Image.Rgba);
        // every new picture is drawn into the target before the frame's cameras
        BlitCall blit = Assert.Single(_g.LastFrameBlits);
        Assert.Same(rt.GetHandle(_g), blit.Target);
    }

    [Fact]
    public void The_clips_pictures_are_shown_in_turn_and_its_sound_plays_through_track_0()
    {
        // Four pictures share 4 seconds, so each is shown for one. Soon after 1.1 seconds the
        // second is due, and soon after 3.1 the fourth.
        var textures = Enumerable.Range(0, 4).Select(i => new Texture2D(new ImageData(1, 1, new byte[] { (byte)(i * 60), 0, 0, 255 })) { Name = "cg_" + i }).ToArray();
        ViewTemplate.AssetResolver = (name, _) => textures.FirstOrDefault(t => t.Name == name);
        AudioClips.Register(AudioClip.FromSamples("oq_cg_music", new float[22050 * 4], 1, 22050));
        var clip = new VideoClip(new VideoData { Name = "oq_video_cg", Length = 4, FrameRate = 25, Frames = textures.Select(t => t.Name).ToList(), Audio = "oq_cg_music" });
        VideoPlayer vp = Player(clip);
        var sound = vp.AddComponent<AudioSource>();
        sound.Volume = 0.3f;
        vp.SetTargetAudioSource(0, sound);
        vp.Play();
        _e.StepFrames(2);
        Assert.Same(textures[0], vp.Texture);
        Assert.True(sound.IsPlaying);
        Assert.Equal("oq_cg_music", sound.Clip.Name);
        Assert.Equal(0.3f, sound.Volume);
        _e.StepFor(1.1);
        Assert.Same(textures[1], vp.Texture);
        _e.StepFor(2.0);
        Assert.Same(textures[3], vp.Texture);
        vp.Pause();
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void A_sound_that_only_the_clips_pack_carries_plays_too()
    {
        // The sound is not registered by name as in the test above; only the resolver can supply
        // it, and only when it is asked for an AudioClip.
        AudioClip packed = AudioClip.FromSamples("oq_cg_sound", new float[22050], 1, 22050);
        ViewTemplate.AssetResolver = (name, type) => name == "oq_cg_sound" && type == typeof(AudioClip) ? packed : null;
        VideoPlayer vp = Player(new VideoClip(new VideoData { Name = "oq_video_cg", Length = 1, Audio = "oq_cg_sound" }));
        var sound = vp.AddComponent<AudioSource>();
        vp.SetTargetAudioSource(0, sound);
        vp.Play();
        _e.StepFrames(2);
        Assert.True(sound.IsPlaying);
        Assert.Same(packed, sound.Clip);
    }
}
