using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>Where a video player's sound goes.</summary>
public enum VideoAudioOutputMode
{
    None,

    /// <summary>Each enabled track plays through the audio source set for it.</summary>
    AudioSource,
}

/// <summary>
/// A video-player stand-in: it runs for the clip's length (from the clip, or pack data found by the address's file
/// name) and reports its end, so flows that wait for a video go on. While it plays it shows a picture per frame in
/// <see cref="Texture"/> and, when set, in <see cref="TargetTexture"/>: the clip's pictures in turn, else a card with
/// the frame number. Audio track 0 plays the clip's sound (a registered clip, or one of the open packs) through the
/// audio source set for it. Preparing finishes on the next frame; a clip that plays starts counting on the frame
/// after that. A player with no clip, or an address that no pack describes, reports <see cref="ErrorReceived"/> then
/// and is never prepared.
/// </summary>
public sealed class VideoPlayer : Component
{
    private readonly Dictionary<ushort, AudioSource> _audio = new();
    private readonly HashSet<ushort> _mutedTracks = new();
    private bool _preparing;
    private bool _startPending;
    private bool _resume;
    private VideoClip _playing;
    private long _shownFrame = -1;
    private VideoCard _card;

    /// <summary>The clip; null plays the address instead.</summary>
    public VideoClip Clip { get; set; }

    /// <summary>An address or file path; its file name finds the clip's data when <see cref="Clip"/> is null.</summary>
    public string Url { get; set; }

    /// <summary>Plays as soon as the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>The stand-in plays at any speed.</summary>
    public bool CanSetPlaybackSpeed => true;

    /// <summary>False (default): a video runs on real time, whatever the game's time scale.</summary>
    public bool UseScaledTime { get; set; }

    /// <summary>Where every frame's picture is drawn as well (scaled to it); null: only <see cref="Texture"/> holds it.</summary>
    public RenderTexture TargetTexture { get; set; }

    /// <summary>The picture of the frame shown; null before the clip is prepared.</summary>
    public Texture Texture { get; private set; }

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;

    /// <summary>Tracks the player drives: the stand-in's clips have one.</summary>
    public ushort ControlledAudioTrackCount { get; set; } = 1;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds played in the current pass.</summary>
    public double Time { get; set; }

    /// <summary>The clip's length in seconds (known once prepared).</summary>
    public double Length { get; private set; }

    public float FrameRate { get; private set; } = 30f;

    public long Frame => (long)(Time * FrameRate);

    public ulong FrameCount => (ulong)Math.Max(0, (long)Math.Round(Length * FrameRate));

    public event Action<VideoPlayer> PrepareCompleted;

    public event Action<VideoPlayer> PlaybackStarted;

    /// <summary>Raised when the end is reached (every pass when looping).</summary>
    public event Action<VideoPlayer> LoopPointReached;

    /// <summary>Raised once per preparing that cannot find its clip, with the reason; the player stays unprepared.</summary>
    public event Action<VideoPlayer, string> ErrorReceived;

    public void SetTargetAudioSource(ushort track, AudioSource source)
    {
        if (source == null)
        {
            _audio.Remove(track);
        }
        else
        {
            _audio[track] = source;
        }
    }

    public AudioSource GetTargetAudioSource(ushort track) => _audio.TryGetValue(track, out AudioSource s) ? s : null;

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (enabled)
        {
            _mutedTracks.Remove(track);
        }
        else
        {
            _mutedTracks.Add(track);
        }
    }

    public bool IsAudioTrackEnabled(ushort track) => !_mutedTracks.Contains(track);

    public void Prepare()
    {
        if (IsPrepared || _preparing)
        {
            return;
        }
        _preparing = true;
    }

    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }
        if (!IsPrepared)
        {
            Prepare();
        }
        _resume = IsPaused;
        IsPlaying = true;
        IsPaused = false;
        _startPending = true;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
            Sound()?.Pause();
        }
    }

    /// <summary>Stops, rewinds and releases the clip (it must be prepared again).</summary>
    public void Stop()
    {
        Sound()?.Stop();
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _preparing = false;
        _startPending = false;
        _playing = null;
        _shownFrame = -1;
        Time = 0;
    }

    public override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    // set to play on awake after it was enabled (added by code): it still starts on its first frame
    public override void Start()
    {
        if (PlayOnAwake && !IsPlaying && !IsPrepared && !_preparing)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => _card?.Dispose();

    public override void Update()
    {
        if (_preparing)
        {
            _preparing = false;
            FinishPreparing();
            return;
        }
        if (!IsPlaying || !IsPrepared)
        {
            return;
        }
        if (_startPending)
        {
            _startPending = false;
            StartSound();
            Raise(PlaybackStarted);
            return;
        }
        double dt = (UseScaledTime ? Loop.DeltaTime : Loop.UnscaledDeltaTime) * PlaybackSpeed;
        if (!(dt > 0))
        {
            return;
        }
        Time += dt;
        if (Time < Length)
        {
            ShowFrame();
            return;
        }
        if (IsLooping && Length > 0)
        {
            int guard = 0;
            while (Time >= Length && guard++ < 1000)
            {
                Time -= Length;
                Raise(LoopPointReached);
                if (!IsPlaying)
                {
                    return;
                }
            }
            ShowFrame();
            return;
        }
        Time = Length;
        IsPlaying = false;
        Sound()?.Stop();
        Raise(LoopPointReached);
    }

    private void FinishPreparing()
    {
        VideoClip clip = Clip;
        if (clip == null && !string.IsNullOrEmpty(Url))
        {
            VideoData data = MotionData.GetVideo(Url) ?? MotionData.GetVideo(Path.GetFileNameWithoutExtension(Url));
            clip = data == null ? null : new VideoClip(data);
        }
        if (clip == null)
        {
            IsPlaying = false;
            _startPending = false;
            string why = string.IsNullOrEmpty(Url) ? "the video player has no clip" : "no video clip for " + Url;
            Log.Warning(why + " (" + GameObject?.Name + ")");
            try
            {
                ErrorReceived?.Invoke(this, why);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            return;
        }
        _playing = clip;
        Length = clip.Length;
        FrameRate = clip.FrameRate;
        IsPrepared = true;
        ShowFrame();
        Raise(PrepareCompleted);
        if (IsPlaying && _startPending)
        {
            _startPending = false;
            StartSound();
            Raise(PlaybackStarted);
        }
        // counting starts on the frame after the clip is ready
    }

    private void ShowFrame()
    {
        long frame = Math.Min(Frame, Math.Max(0, (long)FrameCount - 1));
        if (frame == _shownFrame && Texture != null)
        {
            return;
        }
        _shownFrame = frame;
        Texture picture = _playing?.PictureAt(frame);
        if (picture == null)
        {
            _card ??= new VideoCard();
            picture = _card.Show(frame);
        }
        bool changed = !ReferenceEquals(picture, Texture) || picture == _card?.Texture;
        Texture = picture;
        if (changed && TargetTexture != null)
        {
            RenderTexture.Blit(picture, TargetTexture);
        }
    }

    private AudioSource Sound()
    {
        if (AudioOutputMode != VideoAudioOutputMode.AudioSource || ControlledAudioTrackCount == 0 || !IsAudioTrackEnabled(0))
        {
            return null;
        }
        AudioSource s = GetTargetAudioSource(0);
        return s != null && !s.IsDestroyed ? s : null;
    }

    private void StartSound()
    {
        AudioSource s = Sound();
        if (_resume)
        {
            _resume = false;
            s?.UnPause();
            return;
        }
        if (s == null || string.IsNullOrEmpty(_playing?.Audio))
        {
            return;
        }
        // a registered clip, else the sound that the clip's pack carries
        AudioClip clip = AudioClips.Get(_playing.Audio) ?? ViewTemplate.AssetResolver?.Invoke(_playing.Audio, typeof(AudioClip)) as AudioClip;
        if (clip == null)
        {
            MotionData.WarnOnce("video audio " + _playing.Audio, "video " + _playing.Name + ": sound " + _playing.Audio + " is not loaded");
            return;
        }
        s.Clip = clip;
        s.Loop = IsLooping;
        s.Pitch = PlaybackSpeed;
        s.Play();
    }

    private void Raise(Action<VideoPlayer> h)
    {
        try
        {
            h?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
