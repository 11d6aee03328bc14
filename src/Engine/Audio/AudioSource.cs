namespace Norva.Engine;

/// <summary>
/// Plays its clip once or looping at a volume and pitch, and one-shots over it. What is heard is the volume times the
/// category's and the listener's; a disabled or destroyed source falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    private List<OneShot> _shots = new();
    private IAudioVoice _voice;
    private AudioClip _clip;
    private AudioCategory _category;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private float _startTime;
    private bool _tracked;

    private sealed class OneShot
    {
        public IAudioVoice Voice;
        public float Scale;
    }

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current one.</summary>
    public AudioClip Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            _clip = value;
            if (_voice != null)
            {
                _voice.Dispose();
                _voice = null;
            }
            _startTime = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, 0 to 3 (1 is as recorded).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (_voice != null)
            {
                _voice.Pitch = _pitch;
            }
            foreach (var s in _shots)
            {
                s.Voice.Pitch = _pitch;
            }
        }
    }

    /// <summary>Whether the clip starts again at its end.</summary>
    public new bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Plays on, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The group whose volume scales this source (none: full volume).</summary>
    public AudioCategory Category
    {
        get => _category;
        set
        {
            _category = value;
            ApplyVolume();
        }
    }

    /// <summary>True while the clip or a one-shot plays (a paused source is not playing; the listener's pause does not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice != null && _voice.IsPlaying)
            {
                return true;
            }
            foreach (var s in _shots)
            {
                if (s.Voice.IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Play position of the clip in seconds; set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => _voice != null && (_voice.IsPlaying || _voice.IsPaused) ? _voice.Time : _startTime;
        set
        {
            float t = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (_voice != null && (_voice.IsPlaying || _voice.IsPaused))
            {
                _voice.Seek(t);
            }
            else
            {
                _startTime = t;
            }
        }
    }

    /// <summary>The volume heard: 0 when muted, else volume × category × listener.</summary>
    public float EffectiveVolume =>
        _mute ? 0f : _volume * (_category?.EffectiveVolume ?? 1f) * AudioSystem.StateOf(GameObject?.Loop ?? EngineLoop.Current).ListenerVolume;

    internal IAudioVoice Voice => _voice;

    internal int OneShotCount => _shots.Count;

    /// <summary>Plays the clip from the start (or from a position set while stopped); without a clip nothing plays.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }
        if (_clip == null)
        {
            _voice?.Stop();
            return;
        }
        _voice ??= Backend.CreateVoice(_clip);
        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        _voice.Volume = EffectiveVolume;
        _voice.Play();
        if (_startTime > 0)
        {
            _voice.Seek(_startTime);
            _startTime = 0;
        }
        Track();
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _startTime = 0;
        foreach (var s in _shots)
        {
            s.Voice.Dispose();
        }
        _shots.Clear();
    }

    public void Pause()
    {
        _voice?.Pause();
        foreach (var s in _shots)
        {
            s.Voice.Pause();
        }
    }

    public void UnPause()
    {
        _voice?.Resume();
        foreach (var s in _shots)
        {
            s.Voice.Resume();
        }
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning("PlayOneShot was called with a null audio clip");
            return;
        }
        if (!CanPlay())
        {
            return;
        }
        var shot = new OneShot { Voice = Backend.CreateVoice(clip), Scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f) };
        shot.Voice.Loop = false;
        shot.Voice.Pitch = _pitch;
        shot.Voice.Volume = EffectiveVolume * shot.Scale;
        shot.Voice.Play();
        _shots.Add(shot);
        Track();
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && _clip != null)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
        if (_tracked)
        {
            AudioSystem.StateOf(GameObject?.Loop).Sources.Remove(this);
            _tracked = false;
        }
    }

    public override void OnCloned(Component original)
    {
        // a copy starts silent, with voices of its own
        _voice = null;
        _shots = new List<OneShot>();
        _tracked = false;
    }

    /// <summary>Once a frame: volumes that follow categories and the listener; one-shots that ended are let go.</summary>
    internal void Sync()
    {
        ApplyVolume();
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var v = _shots[i].Voice;
            if (!v.IsPlaying && !v.IsPaused)
            {
                v.Dispose();
                _shots.RemoveAt(i);
            }
        }
    }

    private IAudio Backend => GameObject?.Loop.Audio ?? AudioSystem.Backend;

    private void ApplyVolume()
    {
        if (_voice == null && _shots.Count == 0)
        {
            return;
        }
        float v = EffectiveVolume;
        if (_voice != null)
        {
            _voice.Volume = v;
        }
        foreach (var s in _shots)
        {
            s.Voice.Volume = v * s.Scale;
        }
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }
        Log.Warning("Can not play a disabled audio source");
        return false;
    }

    private void Track()
    {
        if (!_tracked && GameObject != null)
        {
            AudioSystem.StateOf(GameObject.Loop).Sources.Add(this);
            _tracked = true;
        }
    }
}
