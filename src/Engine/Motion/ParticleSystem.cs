using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>
/// A particle-emitter stand-in: it plays for its duration (or loops), emits by rate and bursts, counts live
/// particles, and draws each as a small square. Settings come from pack data by name or are set directly.
/// </summary>
public sealed class ParticleSystem : Component, IRenderable, IGroupFaded, ISortingOrder
{
    float IGroupFaded.DrawAlpha { get; set; } = 1f;

    /// <summary>The particle renderer's place among renderers; the order tools lift it with the subtree it is in.</summary>
    public int SortingOrder { get; set; }

    private struct Particle
    {
        public float Age;
        public Vector3 Origin;
        public Vector3 Velocity;
    }

    private static readonly Random Rng = new();
    private readonly List<Particle> _particles = new();
    private float _emitCarry;
    private float _delayLeft;
    private int _nextBurst;
    private bool _emitting;
    private string _dataName;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public int MaxParticles { get; set; } = 1000;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Bursts at times within each cycle: a number of particles at once.</summary>
    public List<ParticleBurstData> Bursts { get; } = new();

    /// <summary>Loads the settings of the emitter registered under this name (unknown names keep the current settings).</summary>
    public string DataName
    {
        get => _dataName;
        set
        {
            _dataName = value;
            var d = MotionData.GetParticle(value);
            if (d != null)
            {
                Apply(d);
            }
        }
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused && _particles.Count == 0;
    public bool IsEmitting => IsPlaying && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount => _particles.Count;

    /// <summary>Particles emitted since the last Play (bursts included).</summary>
    public int EmittedCount { get; private set; }

    /// <summary>Raised once when a stopped or finished system has no particles left.</summary>
    public event Action<ParticleSystem> Stopped;

    public void Apply(ParticleData d)
    {
        Duration = Math.Max(0f, d.Duration);
        Looping = d.Loop;
        StartDelay = Math.Max(0f, d.StartDelay);
        StartLifetime = Math.Max(0f, d.Lifetime);
        RateOverTime = Math.Max(0f, d.Rate);
        MaxParticles = Math.Max(0, d.MaxParticles);
        StartSpeed = d.Speed;
        StartSize = Math.Max(0f, d.Size);
        if (d.Color is { Length: >= 3 })
        {
            StartColor = new Color(d.Color[0], d.Color[1], d.Color[2], d.Color.Length > 3 ? d.Color[3] : 1f);
        }
        Bursts.Clear();
        Bursts.AddRange((d.Bursts ?? new()).Where(b => b != null).OrderBy(b => b.Time));
    }

    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var p in Children())
            {
                p.PlaySelf();
            }
        }
        PlaySelf();
    }

    private void PlaySelf()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            return;
        }
        if (IsPlaying)
        {
            return;
        }
        IsPlaying = true;
        _emitting = true;
        Time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _delayLeft = StartDelay;
        EmittedCount = 0;
    }

    /// <summary>Stops emitting; the particles alive live out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            foreach (var p in Children())
            {
                p.StopSelf(clear);
            }
        }
        StopSelf(clear);
    }

    private void StopSelf(bool clear)
    {
        bool was = IsPlaying || IsPaused;
        _emitting = false;
        IsPaused = false;
        if (clear)
        {
            _particles.Clear();
        }
        if (_particles.Count == 0)
        {
            IsPlaying = false;
            if (was)
            {
                RaiseStopped();
            }
        }
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var p in Children())
            {
                p.PauseSelf();
            }
        }
        PauseSelf();
    }

    private void PauseSelf()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var p in Children())
            {
                p._particles.Clear();
            }
        }
        _particles.Clear();
    }

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var dir = new Vector3((float)(Rng.NextDouble() * 2 - 1), (float)(Rng.NextDouble() * 2 - 1), 0f);
            if (dir.LengthSquared() > 1e-6f)
            {
                dir = Vector3.Normalize(dir);
            }
            _particles.Add(new Particle { Age = 0f, Origin = Transform.Position, Velocity = dir * StartSpeed });
            EmittedCount++;
        }
    }

    /// <summary>True while playing or while particles are alive.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsPlaying || _particles.Count > 0)
        {
            return true;
        }
        return withChildren && Children().Any(p => p.IsPlaying || p._particles.Count > 0);
    }

    private IEnumerable<ParticleSystem> Children() => GetComponentsInChildren<ParticleSystem>(true).Where(p => !ReferenceEquals(p, this));

    public override void Start()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            PlaySelf();
        }
    }

    public override void Update() => Simulate(UseUnscaledTime ? Loop.UnscaledDeltaTime : Loop.DeltaTime);

    /// <summary>Runs the emitter for <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!IsPlaying || !(dt > 0f))
        {
            return;
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= StartLifetime)
            {
                _particles.RemoveAt(i);
            }
            else
            {
                _particles[i] = p;
            }
        }
        if (_emitting)
        {
            float left = dt;
            if (_delayLeft > 0f)
            {
                float used = Math.Min(_delayLeft, left);
                _delayLeft -= used;
                left -= used;
            }
            int guard = 0;
            while (left > 0f && _emitting && guard++ < 1000)
            {
                float step = Duration > 0f ? Math.Min(left, Duration - Time) : left;
                float end = Time + step;
                while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= end)
                {
                    Emit(Math.Max(0, Bursts[_nextBurst].Count));
                    _nextBurst++;
                }
                _emitCarry += RateOverTime * step;
                // the small allowance keeps float sums such as 10 x 0.1 from losing a particle
                int n = (int)(_emitCarry + 1e-4f);
                _emitCarry = Math.Max(0f, _emitCarry - n);
                Emit(n);
                Time = end;
                left -= step;
                if (Duration <= 0f || Time >= Duration)
                {
                    if (Looping && Duration > 0f)
                    {
                        Time = 0f;
                        _nextBurst = 0;
                    }
                    else
                    {
                        _emitting = false;
                    }
                }
            }
        }
        if (!_emitting && _particles.Count == 0)
        {
            IsPlaying = false;
            RaiseStopped();
        }
    }

    private void RaiseStopped()
    {
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public void Render(IGraphics g)
    {
        if (g == null || _particles.Count == 0)
        {
            return;
        }
        IScreenView view = MotionRendering.View(this);
        var centre = view.ToScreen(Transform, g);
        var scale = view.ScreenScale(Transform);
        var here = Transform.Position;
        float size = Math.Max(1f, StartSize * 4f * Math.Max(scale.X, scale.Y));
        foreach (var p in _particles)
        {
            var pos = p.Origin + p.Velocity * p.Age - here;
            float fade = StartLifetime > 0f ? 1f - p.Age / StartLifetime : 1f;
            g.FillRect(new RectF(centre.X + pos.X * scale.X - size / 2f, centre.Y - pos.Y * scale.Y - size / 2f, size, size), StartColor.WithAlpha(StartColor.A * fade * ((IGroupFaded)this).DrawAlpha));
        }
    }
}
