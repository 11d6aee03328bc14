using System.Numerics;

namespace Norva.Engine;

/// <summary>How rotation tweens treat Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The short way round on each axis (never more than 180 degrees).</summary>
    Fast,

    /// <summary>Straight from the start angles to the given ones, so 0 to 360 is a full turn.</summary>
    FastBeyond360,
}

/// <summary>A tween of one value from a start to an end; the start is read when the tween first plays.</summary>
public abstract class Tweener : Tween
{
    internal bool IsRelative;
    internal bool SpeedBased;
    internal bool IsFrom;

    internal override void ApplyMotion(float from, float to)
    {
        float frac;
        if (DurationValue <= 0f)
        {
            frac = 1f;
        }
        else
        {
            SplitPosition(to, out int loop, out float local);
            frac = local / DurationValue;
            if (LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1)
            {
                frac = 1f - frac;
            }
        }
        if (TargetGone())
        {
            return;
        }
        ApplyProgress(EaseProgress(frac));
    }

    private bool TargetGone() => TargetObject is not null && TargetObject.IsDestroyed;

    /// <summary>Writes the value at eased progress 0..1 (eases such as back or elastic go a little past).</summary>
    internal abstract void ApplyProgress(float eased);

    /// <summary>Makes the tween run from the given end value back to the current one.</summary>
    internal abstract void MakeFrom(bool relative);

    /// <summary>Distance covered at full progress, for speed-based tweens (units per second).</summary>
    internal virtual float Distance() => 0f;

    internal override void Startup()
    {
        CaptureStart();
        if (SpeedBased)
        {
            // the duration field holds the speed until the distance is known
            float speed = DurationValue;
            float d = Distance();
            DurationValue = speed > 0f ? d / speed : 0f;
        }
    }

    internal abstract void CaptureStart();
}

/// <summary>A tween of a value of type T through a getter and a setter.</summary>
public sealed class ValueTweener<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly Func<T, T, float> _distance;
    private bool _hasStart;

    internal ValueTweener(Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, float> distance = null)
    {
        _getter = getter;
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = end;
        DurationValue = Math.Max(0f, duration);
        _lerp = lerp;
        _add = add;
        _distance = distance;
    }

    public T StartValue { get; internal set; }

    public T EndValue { get; internal set; }

    /// <summary>Adjusts the end once the start is known (shortest-way rotations).</summary>
    internal Func<T, T, T> AdjustEnd;

    internal void SetExplicitStart(T start)
    {
        StartValue = start;
        _hasStart = true;
    }

    internal override void CaptureStart()
    {
        if (!_hasStart)
        {
            StartValue = _getter != null ? _getter() : default;
            _hasStart = true;
        }
        if (IsRelative && !IsFrom && _add != null)
        {
            EndValue = _add(StartValue, EndValue);
        }
        if (AdjustEnd != null)
        {
            EndValue = AdjustEnd(StartValue, EndValue);
        }
    }

    internal override void MakeFrom(bool relative)
    {
        if (IsFrom || Started)
        {
            return;
        }
        IsFrom = true;
        T current = _getter != null ? _getter() : default;
        T from = relative && _add != null ? _add(current, EndValue) : EndValue;
        EndValue = current;
        StartValue = from;
        _hasStart = true;
        if (AdjustEnd != null)
        {
            EndValue = AdjustEnd(StartValue, EndValue);
        }
        _setter(from);
    }

    internal override float Distance() => _distance != null ? _distance(StartValue, EndValue) : 0f;

    internal override void ApplyProgress(float eased) => _setter(_lerp(StartValue, EndValue, eased));
}

/// <summary>A tween along a polyline or a smooth curve through points; progress is spread by length.</summary>
public sealed class PathTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly List<Vector3> _points = new();
    private float[] _cumulative = Array.Empty<float>();
    private const int CurveSamples = 16;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type)
    {
        _getter = getter;
        _setter = setter;
        _waypoints = waypoints ?? Array.Empty<Vector3>();
        DurationValue = Math.Max(0f, duration);
        PathType = type;
    }

    public PathType PathType { get; }

    /// <summary>Every point the path runs through, the start included (known once the tween has started).</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Length of the whole path (known once the tween has started).</summary>
    public float PathLength => _cumulative.Length == 0 ? 0f : _cumulative[^1];

    internal override void CaptureStart()
    {
        _points.Clear();
        _points.Add(_getter());
        _points.AddRange(_waypoints);
        BuildLengths();
    }

    internal override void MakeFrom(bool relative)
    {
        // a path always starts where the object is
    }

    internal override float Distance() => PathLength;

    private void BuildLengths()
    {
        int segs = Math.Max(0, _points.Count - 1);
        int samples = PathType == PathType.CatmullRom ? CurveSamples : 1;
        _cumulative = new float[segs * samples + 1];
        int k = 1;
        Vector3 prev = _points[0];
        for (int s = 0; s < segs; s++)
        {
            for (int i = 1; i <= samples; i++)
            {
                Vector3 p = SegmentPoint(s, i / (float)samples);
                _cumulative[k] = _cumulative[k - 1] + Vector3.Distance(prev, p);
                prev = p;
                k++;
            }
        }
    }

    private Vector3 SegmentPoint(int s, float u)
    {
        Vector3 p1 = _points[s];
        Vector3 p2 = _points[s + 1];
        if (PathType == PathType.Linear)
        {
            return Vector3.Lerp(p1, p2, u);
        }
        Vector3 p0 = s > 0 ? _points[s - 1] : p1 + (p1 - p2);
        Vector3 p3 = s + 2 < _points.Count ? _points[s + 2] : p2 + (p2 - p1);
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }

    internal override void ApplyProgress(float eased) => _setter(PointAt(eased));

    /// <summary>The point at a share of the path's length (values past 0..1 stay on the end points).</summary>
    public Vector3 PointAt(float share)
    {
        if (_points.Count == 0)
        {
            return _getter();
        }
        if (_points.Count == 1 || PathLength <= 0f)
        {
            return share >= 1f ? _points[^1] : _points[0];
        }
        float d = Math.Clamp(share, 0f, 1f) * PathLength;
        int samples = PathType == PathType.CatmullRom ? CurveSamples : 1;
        int idx = Array.BinarySearch(_cumulative, d);
        if (idx < 0)
        {
            idx = ~idx;
        }
        idx = Math.Clamp(idx, 1, _cumulative.Length - 1);
        float a = _cumulative[idx - 1];
        float b = _cumulative[idx];
        float f = b > a ? (d - a) / (b - a) : 1f;
        int seg = (idx - 1) / samples;
        int sub = (idx - 1) % samples;
        float u = (sub + f) / samples;
        return SegmentPoint(seg, u);
    }
}

/// <summary>Shape of a path tween between its points.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,

    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>A random shake around the start value that ends back on it.</summary>
public sealed class ShakeTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3 _start;
    private Vector3[] _offsets = Array.Empty<Vector3>();
    private static readonly Random Rng = new();

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        _getter = getter;
        _setter = setter;
        DurationValue = Math.Max(0f, duration);
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        EaseValue = Ease.Linear;
    }

    public Vector3 StartValue => _start;

    internal override void CaptureStart()
    {
        _start = _getter();
        int n = Math.Max(2, (int)MathF.Ceiling(_vibrato * Math.Max(DurationValue, 0.05f)));
        _offsets = new Vector3[n + 1];
        // successive kicks turn by about half a circle, spread by the randomness in degrees
        float angle = (float)(Rng.NextDouble() * 360.0);
        for (int i = 1; i < n; i++)
        {
            float fade = _fadeOut ? 1f - (i - 1) / (float)(n - 1) : 1f;
            float a = angle * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), i % 2 == 0 ? 1f : -1f);
            _offsets[i] = new Vector3(dir.X * _strength.X, dir.Y * _strength.Y, dir.Z * _strength.Z) * fade;
            angle += 180f + (float)(Rng.NextDouble() * 2.0 - 1.0) * _randomness;
        }
        _offsets[n] = Vector3.Zero;
    }

    internal override void MakeFrom(bool relative)
    {
    }

    internal override void ApplyProgress(float eased)
    {
        if (eased >= 1f || _offsets.Length == 0)
        {
            _setter(_start);
            return;
        }
        float x = Math.Max(0f, eased) * (_offsets.Length - 1);
        int i = (int)x;
        float f = x - i;
        _setter(_start + Vector3.Lerp(_offsets[i], _offsets[Math.Min(i + 1, _offsets.Length - 1)], f));
    }
}
