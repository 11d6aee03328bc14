namespace Norva.Engine;

/// <summary>
/// A video-player stand-in: it shows no picture but runs for the clip's length (from pack data by clip name or by
/// the address's file name, else the default length) and reports its end, so flows that wait for a video go on.
/// Preparing finishes on the next frame; a clip that plays starts counting on the frame after that.
/// </summary>
public sealed class VideoPlayer : Component
{
    private bool _preparing;
    private bool _startPending;

    /// <summary>The clip's name, as registered by a pack.</summary>
    public string Clip { get; set; }

    /// <summary>An address or file path; its file name finds the clip's data when <see cref="Clip"/> is empty.</summary>
    public string Url { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>False (default): a video runs on real time, whatever the game's time scale.</summary>
    public bool UseScaledTime { get; set; }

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
        }
    }

    /// <summary>Stops, rewinds and releases the clip (it must be prepared again).</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _preparing = false;
        _startPending = false;
        Time = 0;
    }

    public override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    public override void Update()
    {
        if (_preparing)
        {
            _preparing = false;
            var data = MotionData.GetVideo(Clip)
                ?? MotionData.GetVideo(Url)
                ?? (string.IsNullOrEmpty(Url) ? null : MotionData.GetVideo(Path.GetFileNameWithoutExtension(Url)));
            Length = data != null && double.IsFinite(data.Length) && data.Length >= 0 ? data.Length : MotionData.DefaultLength;
            FrameRate = data != null && data.FrameRate > 0f ? data.FrameRate : 30f;
            IsPrepared = true;
            Raise(PrepareCompleted);
            if (IsPlaying && _startPending)
            {
                _startPending = false;
                Raise(PlaybackStarted);
            }
            // counting starts on the frame after the clip is ready
            return;
        }
        if (!IsPlaying || !IsPrepared)
        {
            return;
        }
        if (_startPending)
        {
            _startPending = false;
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
            return;
        }
        Time = Length;
        IsPlaying = false;
        Raise(LoopPointReached);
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
