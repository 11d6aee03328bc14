using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// The one tween engine: creates tweens and sequences, advances them once per frame (through a component on a kept
/// holder object) and finds them by target or id. Both call styles (the fluent extensions and the named-argument
/// table) build on it.
/// </summary>
public static class Tweens
{
    /// <summary>Name of the kept holder object whose component drives the tweens.</summary>
    public const string HolderName = "TweenEngine";

    private static readonly List<Tween> Active = new();
    private static TweenRunner _runner;
    private static EngineLoop _runnerLoop;

    static Tweens()
    {
        ProcessState.Register(ResetOrder.Engine, Reset);
    }

    /// <summary>The ease of tweens that set none: an exponential ease-out.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutExpo;

    /// <summary>Duration of named-argument tweens that give neither a time nor a speed.</summary>
    public static float DefaultDuration { get; set; } = 1f;

    /// <summary>Whether finished tweens are killed (they can be restarted while they are not).</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>Root tweens alive (playing, paused or waiting for their delay).</summary>
    public static int ActiveCount => Active.Count(t => t.IsActive && t.Parent == null);

    public static Sequence Sequence() => Register(new Sequence());

    public static ValueTweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Register(new ValueTweener<float>(getter, setter, end, duration, LerpF, (a, b) => a + b, (a, b) => MathF.Abs(b - a)));

    public static ValueTweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Register(new ValueTweener<Vector2>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, Vector2.Distance));

    public static ValueTweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Register(new ValueTweener<Vector3>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, Vector3.Distance));

    public static ValueTweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Register(new ValueTweener<Color>(getter, setter, end, duration, LerpColor,
            (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A)));

    /// <summary>A float that exists only in the callback: from, to, and the value handed over on every step.</summary>
    public static ValueTweener<float> To(float from, float to, float duration, Action<float> onStep)
    {
        var t = To(() => from, onStep, to, duration);
        t.SetExplicitStart(from);
        return t;
    }

    /// <summary>A 64-bit value from one number to another, handed to <paramref name="onStep"/> on every step (the end exactly).</summary>
    public static ValueTweener<long> To(long from, long to, float duration, Action<long> onStep)
    {
        var t = Register(new ValueTweener<long>(() => from, onStep, to, duration, LerpLong, (a, b) => unchecked(a + b)));
        t.SetExplicitStart(from);
        return t;
    }

    /// <summary>A path through points from wherever the value stands when the tween starts.</summary>
    public static PathTweener ToPath(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
        => Register(new PathTweener(getter, setter, waypoints, duration, type));

    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Register(new ShakeTweener(getter, setter, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Kills the root tweens whose target or id matches (a scene object matches every tween of its components); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        foreach (var t in Matching(targetOrId))
        {
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Sends the matching tweens to their end state; returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        int n = 0;
        foreach (var t in Matching(targetOrId))
        {
            t.Complete();
            n++;
        }
        return n;
    }

    public static int Pause(object targetOrId)
    {
        int n = 0;
        foreach (var t in Matching(targetOrId))
        {
            t.Pause();
            n++;
        }
        return n;
    }

    public static int Play(object targetOrId)
    {
        int n = 0;
        foreach (var t in Matching(targetOrId))
        {
            t.Play();
            n++;
        }
        return n;
    }

    public static int Restart(object targetOrId)
    {
        int n = 0;
        foreach (var t in Matching(targetOrId))
        {
            t.Restart();
            n++;
        }
        return n;
    }

    /// <summary>True when a matching tween is alive and playing.</summary>
    public static bool IsTweening(object targetOrId) => Matching(targetOrId).Any(t => t.IsPlaying);

    /// <summary>The alive root tweens that match.</summary>
    public static IReadOnlyList<Tween> TweensOf(object targetOrId) => Matching(targetOrId);

    public static int KillAll(bool complete = false)
    {
        var all = Active.Where(t => t.IsActive && t.Parent == null).ToArray();
        foreach (var t in all)
        {
            t.Kill(complete);
        }
        return all.Length;
    }

    /// <summary>Forgets every tween without callbacks and restores the defaults (a new loop does this).</summary>
    public static void Reset()
    {
        foreach (var t in Active)
        {
            t.IsActive = false;
            t.IsPlaying = false;
        }
        Active.Clear();
        _runner = null;
        _runnerLoop = null;
        DefaultEase = Ease.OutExpo;
        DefaultDuration = 1f;
        DefaultAutoKill = true;
    }

    internal static bool Matches(Tween t, object x)
    {
        if (x == null)
        {
            return false;
        }
        if (ReferenceEquals(t.Target, x))
        {
            return true;
        }
        if (x is SceneObject so && ReferenceEquals(t.TargetObject, so))
        {
            return true;
        }
        return t.Id != null && t.Id.Equals(x);
    }

    private static Tween[] Matching(object x) => Active.Where(t => t.IsActive && t.Parent == null && Matches(t, x)).ToArray();

    internal static T Register<T>(T t) where T : Tween
    {
        var loop = EngineLoop.Require();
        EnsureRunner(loop);
        t.AddedFrame = loop.FrameCount;
        Active.Add(t);
        return t;
    }

    private static void EnsureRunner(EngineLoop loop)
    {
        if (_runnerLoop == loop && EngineObject.IsAlive(_runner) && !_runner.IsDestroyPending)
        {
            return;
        }
        var holder = new SceneObject(HolderName);
        EngineObject.DontDestroyOnLoad(holder);
        _runner = holder.AddComponent<TweenRunner>();
        _runnerLoop = loop;
    }

    internal static void RunnerGone(TweenRunner r)
    {
        if (ReferenceEquals(r, _runner))
        {
            _runner = null;
        }
    }

    /// <summary>One frame for every root tween; tweens made during this frame start counting on the next.</summary>
    internal static void Update(EngineLoop loop, float dt, float unscaledDt)
    {
        int frame = loop.FrameCount;
        // tweens added by callbacks land at the end of the list and wait for the next frame
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!t.IsActive || t.Parent != null || t.AddedFrame >= frame)
            {
                continue;
            }
            if (t.TargetObject is not null && t.TargetObject.IsDestroyed)
            {
                t.KillInternal();
                continue;
            }
            if (!t.IsPlaying)
            {
                continue;
            }
            try
            {
                t.Advance((t.Unscaled ? unscaledDt : dt) * t.TimeScaleValue);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        Active.RemoveAll(t => !t.IsActive || t.Parent != null);
    }

    private static float LerpF(float a, float b, float t) => a + (b - a) * t;

    private static Color LerpColor(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static long LerpLong(long a, long b, float t)
    {
        if (t <= 0f)
        {
            return a;
        }
        if (t == 1f)
        {
            return b;
        }
        // decimal keeps every 64-bit value exact where double would round
        decimal v = a + ((decimal)b - a) * (decimal)t;
        v = decimal.Truncate(v);
        if (v > long.MaxValue)
        {
            return long.MaxValue;
        }
        return v < long.MinValue ? long.MinValue : (long)v;
    }
}

/// <summary>Drives the tween engine from the frame loop; lives on the kept holder object.</summary>
public sealed class TweenRunner : Component
{
    public override void Update() => Tweens.Update(Loop, Loop.DeltaTime, Loop.UnscaledDeltaTime);

    public override void OnDestroy() => Tweens.RunnerGone(this);
}
