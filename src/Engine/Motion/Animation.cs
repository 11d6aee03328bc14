namespace Norva.Engine;

/// <summary>Which other states a legacy Play stops.</summary>
public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

/// <summary>When a queued legacy clip starts.</summary>
public enum QueueMode
{
    /// <summary>After every other state has finished.</summary>
    CompleteOthers,

    /// <summary>At once.</summary>
    PlayNow,
}

/// <summary>One named state of a legacy clip player: its clip, time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    internal bool Fresh;
    private float _time;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Play time in seconds (looping clips count on past their length).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? value : 0f;
            Fresh = true;
        }
    }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? _time / Length : 0f;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Default: the clip's own wrap mode.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    public int Layer { get; set; }

    internal WrapMode EffectiveWrap(WrapMode player)
    {
        if (WrapMode != WrapMode.Default)
        {
            return WrapMode;
        }
        if (Clip.WrapMode != WrapMode.Default)
        {
            return Clip.WrapMode;
        }
        return player == WrapMode.Default ? WrapMode.Once : player;
    }

    internal void SetTimeRaw(float t) => _time = t;

    /// <summary>A state of the same clip and settings, at the same place, for a copy of its player.</summary>
    internal AnimationState Copy() => new(Name, Clip)
    {
        Fresh = Fresh,
        _time = _time,
        Speed = Speed,
        WrapMode = WrapMode,
        Enabled = Enabled,
        Weight = Weight,
        Layer = Layer,
    };

    public override string ToString() => Name;
}

/// <summary>
/// The legacy clip player: named states of clips, played by name, with speed, time, wrap mode and queueing.
/// Clip events go to the components of this object. Cross-fades play at once (no blending).
/// </summary>
public sealed class Animation : Component
{
    private List<AnimationState> _states = new();
    private List<(string name, QueueMode mode, PlayMode play)> _queue = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Wrap mode for states and clips that leave theirs at default.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>
    /// The clips of the states, in order. Setting it adds each clip as a state of its own name (a view template lists
    /// the clips of its player this way); states already there stay.
    /// </summary>
    public AnimationClip[] Clips
    {
        get => _states.Select(s => s.Clip).ToArray();
        set
        {
            foreach (var clip in value ?? Array.Empty<AnimationClip>())
            {
                AddClip(clip);
            }
        }
    }

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState this[string name] => _states.FirstOrDefault(s => s.Name == name);

    /// <summary>True while any state plays.</summary>
    public bool IsAnyPlaying => _states.Any(s => s.Enabled);

    public int GetClipCount() => _states.Count;

    /// <summary>Adds a clip as a state of that name (the clip's own name when null); a second clip of the same name replaces the first.</summary>
    public void AddClip(AnimationClip clip, string newName = null)
    {
        if (clip == null)
        {
            return;
        }
        string name = newName ?? clip.Name;
        int i = _states.FindIndex(s => s.Name == name);
        var st = new AnimationState(name, clip);
        if (i >= 0)
        {
            _states[i] = st;
        }
        else
        {
            _states.Add(st);
        }
        Clip ??= clip;
    }

    /// <summary>Adds the clip registered under a name (a default-length stand-in when no pack provides it).</summary>
    public void AddClip(string clipName) => AddClip(MotionData.GetClip(clipName), clipName);

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public bool IsPlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Clip == null)
        {
            return false;
        }
        var st = _states.FirstOrDefault(s => ReferenceEquals(s.Clip, Clip));
        return st != null && Play(st.Name, mode);
    }

    /// <summary>Plays a state; it goes on from its time when it already plays, else from its start (or from where its time was set).</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var st = this[name];
        if (st == null)
        {
            Log.Warning("The animation state " + name + " could not be played because it is not on " + (GameObject?.Name ?? "?"));
            return false;
        }
        foreach (var o in _states)
        {
            if (!ReferenceEquals(o, st) && o.Enabled && (mode == PlayMode.StopAll || o.Layer == st.Layer))
            {
                StopState(o);
            }
        }
        if (!st.Enabled)
        {
            st.Enabled = true;
            st.Fresh = true;
        }
        return true;
    }

    /// <summary>Plays at once; there is no blending.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer) => Play(name, mode);

    /// <summary>Plays the state after the others have finished (or now); returns it.</summary>
    public AnimationState PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        var st = this[name];
        if (st == null)
        {
            Log.Warning("The animation state " + name + " could not be queued because it is not on " + (GameObject?.Name ?? "?"));
            return null;
        }
        if (queue == QueueMode.PlayNow || !IsAnyPlaying)
        {
            st.SetTimeRaw(0f);
            Play(name, mode);
            return st;
        }
        _queue.Add((name, queue, mode));
        return st;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            StopState(s);
        }
        _queue.Clear();
    }

    public void Stop(string name)
    {
        var st = this[name];
        if (st != null)
        {
            StopState(st);
        }
    }

    public void Rewind()
    {
        foreach (var s in _states)
        {
            s.Time = 0f;
        }
    }

    public void Rewind(string name)
    {
        var st = this[name];
        if (st != null)
        {
            st.Time = 0f;
        }
    }

    /// <summary>Shows the pose of every playing state at its time, at once.</summary>
    public void Sample()
    {
        foreach (var s in _states)
        {
            if (s.Enabled)
            {
                s.Clip.SampleAnimation(GameObject, ClipTime.Local(s.Time, s.Length, s.EffectiveWrap(WrapMode)));
            }
        }
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.SetTimeRaw(0f);
        s.Fresh = false;
    }

    // the default clip plays when the object first runs and each time it is shown again
    public override void OnEnable() => AutoPlay();

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // a copy plays, stops and queues on its own
        _states = _states.Select(s => s.Copy()).ToList();
        _queue = new List<(string name, QueueMode mode, PlayMode play)>(_queue);
    }

    public override void Start() => AutoPlay();

    private void AutoPlay()
    {
        if (PlayAutomatically && Clip != null && !IsAnyPlaying)
        {
            Play();
        }
    }

    public override void Update() => Advance(Loop.DeltaTime);

    /// <summary>Moves every playing state on by <paramref name="dt"/> seconds, firing clip events and ending states that play once.</summary>
    public void Advance(float dt)
    {
        foreach (var s in _states.ToArray())
        {
            if (!s.Enabled || IsDestroyed)
            {
                continue;
            }
            var wrap = s.EffectiveWrap(WrapMode);
            bool fresh = s.Fresh;
            s.Fresh = false;
            float t = ClipTime.Advance(s.Clip, GameObject, s.Time, dt * s.Speed, wrap, fresh, s.Speed >= 0f, out bool ended);
            if (!s.Enabled || s.Fresh)
            {
                // an event handler stopped or restarted it
                continue;
            }
            s.SetTimeRaw(t);
            s.Clip.SampleAnimation(GameObject, ClipTime.Local(t, s.Length, wrap));
            if (ended)
            {
                StopState(s);
            }
        }
        if (_queue.Count > 0 && !IsAnyPlaying)
        {
            var (name, _, mode) = _queue[0];
            _queue.RemoveAt(0);
            var st = this[name];
            if (st != null)
            {
                st.SetTimeRaw(0f);
                Play(name, mode);
            }
        }
    }
}
