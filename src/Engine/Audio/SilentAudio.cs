namespace Norva.Engine;

/// <summary>
/// Sound output without a device: every voice keeps its play position by the clock, so a clip stops playing once its
/// length has passed and a loop goes on, exactly as heard sound would; nothing can fail for lack of a sound card.
/// </summary>
public sealed class SilentAudio : IAudio
{
    private readonly Func<double> _now;
    private readonly List<SilentVoice> _voices = new();
    private bool _paused;

    /// <summary>Keeps time by <paramref name="now"/> in seconds (null: the current loop's unscaled time).</summary>
    public SilentAudio(Func<double> now = null)
    {
        _now = now ?? (() => EngineLoop.Current?.UnscaledTime ?? 0);
    }

    public string Name => "silent";

    public bool IsSilent => true;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }
            // settle every position under the old state before the clock counts differently
            foreach (var v in _voices)
            {
                v.Settle();
            }
            _paused = value;
        }
    }

    public int VoiceCount => _voices.Count;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new SilentVoice(clip, _now, () => _paused, v => _voices.Remove(v));
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        foreach (var v in _voices)
        {
            v.Settle();
        }
    }

    public void Unload(AudioClip clip)
    {
        foreach (var v in _voices)
        {
            if (ReferenceEquals(v.Clip, clip))
            {
                v.Stop();
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray())
        {
            v.Dispose();
        }
    }
}

/// <summary>A voice that only keeps time; also what a device backend falls back to for a clip it cannot decode.</summary>
internal sealed class SilentVoice : IAudioVoice
{
    private readonly Func<double> _now;
    private readonly Func<bool> _heldByOwner;
    private readonly Action<SilentVoice> _disposed;
    private bool _playing;
    private bool _paused;
    private double _position;
    private double _mark;
    private float _pitch = 1f;
    private float _volume = 1f;

    public SilentVoice(AudioClip clip, Func<double> now, Func<bool> heldByOwner, Action<SilentVoice> disposed)
    {
        Clip = clip;
        _now = now;
        _heldByOwner = heldByOwner;
        _disposed = disposed;
        _mark = now();
    }

    public AudioClip Clip { get; }

    public bool IsDisposed { get; private set; }

    public bool IsPlaying
    {
        get
        {
            Settle();
            return _playing && !_paused;
        }
    }

    public bool IsPaused => _playing && _paused;

    public float Time
    {
        get
        {
            Settle();
            return (float)_position;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            Settle();
            _pitch = Math.Max(0f, value);
        }
    }

    public bool Loop { get; set; }

    public void Play()
    {
        Settle();
        _playing = !IsDisposed;
        _paused = false;
        _position = 0;
    }

    public void Stop()
    {
        Settle();
        _playing = false;
        _paused = false;
        _position = 0;
    }

    public void Pause()
    {
        Settle();
        if (_playing)
        {
            _paused = true;
        }
    }

    public void Resume()
    {
        Settle();
        _paused = false;
    }

    public void Seek(float seconds)
    {
        Settle();
        if (!_playing)
        {
            return;
        }
        _position = Math.Max(0, seconds);
        Wrap();
    }

    /// <summary>Moves the position up to now under the current state; ends or wraps at the clip's end.</summary>
    public void Settle()
    {
        double now = _now();
        if (_playing && !_paused && !_heldByOwner())
        {
            _position += Math.Max(0, now - _mark) * _pitch;
            Wrap();
        }
        _mark = now;
    }

    private void Wrap()
    {
        if (!_playing)
        {
            return;
        }
        double length = Clip?.LengthSeconds ?? 0;
        if (_position < length)
        {
            return;
        }
        if (Loop && length > 0)
        {
            _position %= length;
        }
        else
        {
            _playing = false;
            _paused = false;
            _position = 0;
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        _playing = false;
        _disposed?.Invoke(this);
    }
}
