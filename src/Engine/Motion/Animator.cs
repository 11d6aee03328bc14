namespace Norva.Engine;

/// <summary>One state of an animator layer: a name and the clip it plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed, bool loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public override string ToString() => Name;
}

/// <summary>A transition between states of a layer (from any state when <see cref="From"/> is null).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState from, AnimatorState to, bool hasExitTime, float exitTime, AnimatorConditionData[] conditions)
    {
        From = from;
        To = to;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Conditions = conditions;
    }

    public AnimatorState From { get; }
    public AnimatorState To { get; }
    public bool HasExitTime { get; }
    public float ExitTime { get; }
    public IReadOnlyList<AnimatorConditionData> Conditions { get; }
}

/// <summary>A layer of an animator controller.</summary>
public sealed class AnimatorLayer
{
    internal readonly List<AnimatorState> StateList = new();
    internal readonly List<AnimatorTransition> TransitionList = new();

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => StateList;
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;
    public AnimatorState DefaultState { get; internal set; }

    public AnimatorState Find(string name) => StateList.FirstOrDefault(s => s.Name == name);
}

/// <summary>
/// A state machine shared by the animators that use it: layers of named states playing clips, parameters and
/// transitions. A controller that no pack provides is a placeholder whose states play default-length clips.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();
    private readonly List<AnimatorParameterData> _parameters = new();

    internal AnimatorController(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    public bool IsPlaceholder { get; private set; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public IReadOnlyList<AnimatorParameterData> Parameters => _parameters;

    /// <summary>Every clip of the controller's states, each once, in the controller's order.</summary>
    public AnimationClip[] AnimationClips => _layers.SelectMany(l => l.StateList).Select(s => s.Clip).Where(c => c != null).Distinct().ToArray();

    /// <summary>A controller with one layer of states named after their clips (registered clips or default-length stand-ins).</summary>
    public static AnimatorController Placeholder(string name, params string[] stateNames)
    {
        var c = new AnimatorController(name) { IsPlaceholder = true };
        var layer = new AnimatorLayer("Base Layer");
        c._layers.Add(layer);
        foreach (var s in stateNames ?? Array.Empty<string>())
        {
            if (!string.IsNullOrEmpty(s) && layer.Find(s) == null)
            {
                var clip = MotionData.GetClip(s);
                layer.StateList.Add(new AnimatorState(s, clip, 1f, clip.IsLooping));
            }
        }
        layer.DefaultState = layer.StateList.FirstOrDefault();
        return c;
    }

    internal static AnimatorController FromData(AnimatorControllerData d, string name)
    {
        var c = new AnimatorController(name);
        foreach (var p in d.Parameters ?? new List<AnimatorParameterData>())
        {
            if (!string.IsNullOrEmpty(p?.Name))
            {
                c._parameters.Add(p);
            }
        }
        foreach (var ld in d.Layers ?? new List<AnimatorLayerData>())
        {
            var layer = new AnimatorLayer(ld?.Name ?? "Layer " + c._layers.Count);
            c._layers.Add(layer);
            foreach (var sd in ld?.States ?? new List<AnimatorStateData>())
            {
                if (string.IsNullOrEmpty(sd?.Name) || layer.Find(sd.Name) != null)
                {
                    continue;
                }
                var clip = MotionData.GetClip(string.IsNullOrEmpty(sd.Clip) ? sd.Name : sd.Clip);
                float speed = float.IsFinite(sd.Speed) ? sd.Speed : 1f;
                layer.StateList.Add(new AnimatorState(sd.Name, clip, speed, sd.Loop ?? clip.IsLooping));
            }
            layer.DefaultState = (string.IsNullOrEmpty(ld?.DefaultState) ? null : layer.Find(ld.DefaultState)) ?? layer.StateList.FirstOrDefault();
            foreach (var td in ld?.Transitions ?? new List<AnimatorTransitionData>())
            {
                if (td == null)
                {
                    continue;
                }
                var to = layer.Find(td.To);
                bool any = td.From == "*" || string.IsNullOrEmpty(td.From);
                var from = any ? null : layer.Find(td.From);
                if (to == null || (!any && from == null))
                {
                    Log.Warning("controller " + name + ": transition " + td.From + " -> " + td.To + " names a state it does not have");
                    continue;
                }
                layer.TransitionList.Add(new AnimatorTransition(from, to, td.HasExitTime, td.ExitTime, (td.Conditions ?? new List<AnimatorConditionData>()).Where(x => x != null).ToArray()));
            }
        }
        if (c._layers.Count == 0)
        {
            c._layers.Add(new AnimatorLayer("Base Layer"));
        }
        return c;
    }

    /// <summary>A state asked for by name that the data lacks: it plays the clip of that name (or a default-length stand-in).</summary>
    internal AnimatorState AddMissingState(int layer, string name)
    {
        var l = _layers[Math.Clamp(layer, 0, _layers.Count - 1)];
        var st = l.Find(name);
        if (st != null)
        {
            return st;
        }
        if (!IsPlaceholder)
        {
            Log.Warning("animator state " + name + " is not in controller " + Name + "; it plays for the clip's or the default length");
        }
        var clip = MotionData.GetClip(name);
        st = new AnimatorState(name, clip, 1f, clip.IsLooping);
        l.StateList.Add(st);
        l.DefaultState ??= st;
        return st;
    }
}

/// <summary>What an animator layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Play time over the clip's length: its whole part counts loops; a state that plays once goes past 1 after its end.</summary>
    public float NormalizedTime { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public bool IsName(string name) => Name != null && Name == name;
}

/// <summary>Which clock an animator runs on.</summary>
public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
}

/// <summary>
/// The animator: plays named states of its controller on layers, with speed, parameters (triggers, bools, ints,
/// floats) and the controller's transitions; clip events go to the components of this object. When enabled it
/// starts each layer's default state from the beginning.
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerRun
    {
        public AnimatorState State;
        public float Time;
        public bool Fresh;
    }

    private AnimatorController _controller;
    private LayerRun[] _runs = Array.Empty<LayerRun>();
    private Dictionary<string, float> _floats = new();
    private Dictionary<string, int> _ints = new();
    private Dictionary<string, bool> _bools = new();
    private HashSet<string> _triggers = new();

    public AnimatorController RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            ResetParameters();
            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Set between StartPlayback and StopPlayback; the stand-in plays negative speeds either way.</summary>
    public bool IsInPlayback { get; private set; }

    public int LayerCount => _runs.Length;

    public void StartPlayback() => IsInPlayback = true;

    public void StopPlayback() => IsInPlayback = false;

    public bool HasState(int layer, string name) => _controller != null && layer >= 0 && layer < _controller.Layers.Count && _controller.Layers[layer].Find(name) != null;

    /// <summary>
    /// Plays a state from a normalized time (0 start, 1 end). Layer -1 takes the first layer that has the state; a time
    /// of negative infinity goes on with the state when it already plays, else starts it. A state the controller lacks
    /// plays the clip of that name, or a default-length stand-in.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (string.IsNullOrEmpty(stateName))
        {
            return;
        }
        if (_controller == null)
        {
            RuntimeAnimatorController = AnimatorController.Placeholder(GameObject?.Name ?? "animator");
        }
        int li = layer;
        if (li < 0)
        {
            li = 0;
            for (int i = 0; i < _controller.Layers.Count; i++)
            {
                if (_controller.Layers[i].Find(stateName) != null)
                {
                    li = i;
                    break;
                }
            }
        }
        if (li >= _runs.Length)
        {
            Log.Warning("animator layer " + li + " does not exist on " + GameObject?.Name);
            return;
        }
        var st = _controller.Layers[li].Find(stateName) ?? _controller.AddMissingState(li, stateName);
        var run = _runs[li];
        if (float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(run.State, st))
        {
            return;
        }
        run.State = st;
        float n = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        run.Time = n * st.Clip.Length;
        run.Fresh = true;
    }

    /// <summary>Plays at once; there is no blending.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateName, layer, normalizedTime);

    public void SetTrigger(string name)
    {
        if (name != null)
        {
            _triggers.Add(name);
        }
    }

    public void ResetTrigger(string name)
    {
        if (name != null)
        {
            _triggers.Remove(name);
        }
    }

    public bool IsTriggerSet(string name) => name != null && _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => name != null && _bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => name != null && _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _runs.Length || _runs[layer].State == null)
        {
            return default;
        }
        var r = _runs[layer];
        float len = r.State.Clip.Length;
        return new AnimatorStateInfo(r.State.Name, len > 0f ? r.Time / len : 1f, len, r.State.Speed * Speed, r.State.Loop);
    }

    /// <summary>Puts every layer back at its default state's start (also resets when the animator is enabled again).</summary>
    public void Rebind()
    {
        int n = _controller?.Layers.Count ?? 0;
        _runs = new LayerRun[n];
        for (int i = 0; i < n; i++)
        {
            _runs[i] = new LayerRun { State = _controller.Layers[i].DefaultState, Time = 0f, Fresh = true };
        }
    }

    private void ResetParameters()
    {
        _floats.Clear();
        _ints.Clear();
        _bools.Clear();
        _triggers.Clear();
        if (_controller == null)
        {
            return;
        }
        foreach (var p in _controller.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorParameterType.Float:
                    _floats[p.Name] = p.Default;
                    break;
                case AnimatorParameterType.Int:
                    _ints[p.Name] = (int)p.Default;
                    break;
                case AnimatorParameterType.Bool:
                    _bools[p.Name] = p.Default != 0f;
                    break;
                case AnimatorParameterType.Trigger:
                    if (p.Default != 0f)
                    {
                        _triggers.Add(p.Name);
                    }
                    break;
            }
        }
    }

    public override void OnEnable() => Rebind();

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // a copy starts with the original's parameters and layer places, and changes them on its own
        _floats = new Dictionary<string, float>(_floats);
        _ints = new Dictionary<string, int>(_ints);
        _bools = new Dictionary<string, bool>(_bools);
        _triggers = new HashSet<string>(_triggers);
        _runs = _runs.Select(r => new LayerRun { State = r.State, Time = r.Time, Fresh = r.Fresh }).ToArray();
    }

    public override void Update() => Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Loop.UnscaledDeltaTime : Loop.DeltaTime);

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (0 shows the pose at once), firing clip events and following transitions.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < _runs.Length; i++)
        {
            AdvanceLayer(i, deltaTime, 0);
        }
    }

    private void AdvanceLayer(int li, float dt, int depth)
    {
        var run = _runs[li];
        var st = run.State;
        if (st == null || IsDestroyed)
        {
            return;
        }
        float speed = Speed * st.Speed;
        var clip = st.Clip;
        float len = clip.Length;
        var wrap = st.Loop ? WrapMode.Loop : WrapMode.Once;
        float before = run.Time;
        bool fresh = run.Fresh;
        run.Fresh = false;
        float after = ClipTime.Advance(clip, GameObject, before, dt * speed, wrap, fresh, speed >= 0f, out _);
        if (!ReferenceEquals(run, _runs.ElementAtOrDefault(li)) || !ReferenceEquals(run.State, st) || run.Fresh)
        {
            // an event handler played something else or rebound the animator
            return;
        }
        // a state that plays once keeps counting past its end, as its normalized time shows
        if (!st.Loop && speed > 0f && before + dt * speed > len)
        {
            after = before + dt * speed;
        }
        run.Time = after;
        clip.SampleAnimation(GameObject, ClipTime.Local(after, len, wrap));
        if (depth < 8)
        {
            TryTransition(li, before, after, speed, depth);
        }
    }

    private void TryTransition(int li, float before, float after, float speed, int depth)
    {
        var run = _runs[li];
        var st = run.State;
        var layer = _controller.Layers[li];
        float len = st.Clip.Length;
        foreach (var tr in layer.TransitionList)
        {
            if (tr.From != null && !ReferenceEquals(tr.From, st))
            {
                continue;
            }
            if (tr.From == null && ReferenceEquals(tr.To, st))
            {
                continue;
            }
            if (!ConditionsHold(tr))
            {
                continue;
            }
            float leftover = 0f;
            if (tr.HasExitTime)
            {
                if (len <= 0f)
                {
                    leftover = 0f;
                }
                else
                {
                    float nb = before / len;
                    float na = after / len;
                    float exitAt;
                    if (st.Loop)
                    {
                        // the first pass of the exit time (in any loop) after where the state was
                        exitAt = MathF.Floor(nb - tr.ExitTime) + 1f + tr.ExitTime;
                        if (na < exitAt)
                        {
                            continue;
                        }
                    }
                    else
                    {
                        exitAt = tr.ExitTime;
                        if (na < exitAt)
                        {
                            continue;
                        }
                    }
                    leftover = speed > 0f ? Math.Max(0f, (after - exitAt * len) / speed) : 0f;
                }
            }
            foreach (var c in tr.Conditions)
            {
                if (c.Mode == AnimatorConditionMode.If)
                {
                    // a trigger is used up by the transition it fires
                    _triggers.Remove(c.Parameter);
                }
            }
            run.State = tr.To;
            run.Time = 0f;
            run.Fresh = true;
            AdvanceLayer(li, leftover, depth + 1);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition tr)
    {
        foreach (var c in tr.Conditions)
        {
            string p = c.Parameter;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => _triggers.Contains(p) || GetBool(p),
                AnimatorConditionMode.IfNot => !GetBool(p) && !_triggers.Contains(p),
                AnimatorConditionMode.Greater => Value(p) > c.Threshold,
                AnimatorConditionMode.Less => Value(p) < c.Threshold,
                AnimatorConditionMode.Equals => Value(p) == c.Threshold,
                AnimatorConditionMode.NotEqual => Value(p) != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private float Value(string p) => _ints.TryGetValue(p, out var i) ? i : GetFloat(p);
}
