using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>
/// A particle-emitter stand-in: it plays for its duration (or loops), emits by rate and bursts, counts live
/// particles, and draws each as its sprite (or a small square), sized and coloured over its life. Each particle keeps
/// the start colour, size and lifetime it was born with. Seen through a 3D camera the particles are quads facing that
/// camera, drawn by the 3D pass after the opaque surfaces; under a canvas or a flat camera they are drawn flat.
/// Settings come from pack data by name or are set directly.
/// </summary>
public sealed class ParticleSystem : Component, IRenderable, IGroupFaded, ISortingOrder, IRenderer3D, ICameraFacingRenderer3D
{
    float IGroupFaded.DrawAlpha { get; set; } = 1f;

    /// <summary>The particle renderer's place among renderers; the order tools lift it with the subtree it is in.</summary>
    public int SortingOrder { get; set; }

    private struct Particle
    {
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public Vector3 Origin;
        public Vector3 Velocity;
    }

    private static readonly Random Rng = new();
    private List<Particle> _particles = new();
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

    /// <summary>The colour particles are born with; a change while playing colours only the particles born after it.</summary>
    public Color StartColor { get; set; } = Color.White;

    public bool UseUnscaledTime { get; set; }

    /// <summary>What each particle shows; null: a plain square of its colour.</summary>
    public Sprite Sprite { get; set; }

    /// <summary>Width, height and depth of the box round the emitter that particles are born in.</summary>
    public Vector3 ShapeSize { get; set; }

    /// <summary>Size factor over a particle's life (0 birth, 1 death); empty: 1.</summary>
    public ParticleCurve SizeOverLifetime { get; } = new();

    /// <summary>Colour factor over a particle's life; empty: the alpha fades from 1 to 0.</summary>
    public ParticleCurve ColorOverLifetime { get; } = new();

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
        ShapeSize = d.Shape is { Length: > 0 } box
            ? new Vector3(Math.Max(0f, box[0]), box.Length > 1 ? Math.Max(0f, box[1]) : 0f, box.Length > 2 ? Math.Max(0f, box[2]) : 0f)
            : Vector3.Zero;
        SizeOverLifetime.SetKeys(d.SizeOverLifetime);
        ColorOverLifetime.SetKeys(d.ColorOverLifetime);
        if (!string.IsNullOrEmpty(d.Sprite))
        {
            Sprite = ViewTemplate.AssetResolver?.Invoke(d.Sprite, typeof(Sprite)) as Sprite;
            if (Sprite == null)
            {
                MotionData.WarnOnce("particle sprite " + d.Sprite, "particle sprite " + d.Sprite + " of " + d.Name + " is in no open pack; its particles draw as squares");
            }
        }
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
            Vector3 at = Transform.Position;
            if (ShapeSize != Vector3.Zero)
            {
                at += new Vector3(
                    ((float)Rng.NextDouble() - 0.5f) * ShapeSize.X,
                    ((float)Rng.NextDouble() - 0.5f) * ShapeSize.Y,
                    ((float)Rng.NextDouble() - 0.5f) * ShapeSize.Z);
            }
            _particles.Add(new Particle { Age = 0f, Lifetime = StartLifetime, Size = StartSize, Color = StartColor, Origin = at, Velocity = dir * StartSpeed });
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

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // a copy emits, ages and draws particles of its own
        _particles = new List<Particle>(_particles);
        _quads = new Dictionary<Camera3D, QuadBuffer>();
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
            if (p.Age >= p.Lifetime)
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

    /// <summary>A live particle as it is drawn now: where, how big (world units) and in what colour.</summary>
    public readonly record struct ParticleView(Vector3 Position, float Size, Color Color, float Age, float Lifetime);

    /// <summary>The live particles as they would be drawn now.</summary>
    public IEnumerable<ParticleView> Particles
    {
        get
        {
            for (int i = 0; i < _particles.Count; i++)
            {
                yield return ViewOf(_particles[i]);
            }
        }
    }

    private ParticleView ViewOf(in Particle p)
    {
        float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 0f;
        Color c = p.Color;
        if (ColorOverLifetime.IsEmpty)
        {
            c = c.WithAlpha(c.A * (1f - t));
        }
        else
        {
            c *= ColorOverLifetime.EvaluateColor(t);
        }
        float size = p.Size * (SizeOverLifetime.IsEmpty ? 1f : SizeOverLifetime.Evaluate(t));
        return new ParticleView(p.Origin + p.Velocity * p.Age, size, c, p.Age, p.Lifetime);
    }

    public void Render(IGraphics g)
    {
        if (g == null || _particles.Count == 0)
        {
            return;
        }
        IScreenView view = MotionRendering.View(this);
        if (view is Camera3D)
        {
            // the 3D pass draws them, facing the camera
            return;
        }
        var centre = view.ToScreen(Transform, g);
        var scale = view.ScreenScale(Transform);
        var here = Transform.Position;
        float k = 4f * Math.Max(scale.X, scale.Y);
        float alpha = ((IGroupFaded)this).DrawAlpha;
        ITextureHandle texture = Sprite?.Texture?.GetHandle(g);
        RectF source = default;
        if (texture != null)
        {
            // sprite rectangles count from the texture's bottom left; drawing takes them from the top left
            RectF2 r = Sprite.Rect;
            source = new RectF(r.X, Sprite.Texture.Height - r.Y - r.Height, r.Width, r.Height);
        }
        foreach (var p in _particles)
        {
            ParticleView v = ViewOf(p);
            var pos = v.Position - here;
            float size = Math.Max(1f, v.Size * k);
            var rect = new RectF(centre.X + pos.X * scale.X - size / 2f, centre.Y - pos.Y * scale.Y - size / 2f, size, size);
            Color c = v.Color.WithAlpha(v.Color.A * alpha);
            if (texture != null)
            {
                g.DrawTexture(texture, source, rect, c);
            }
            else
            {
                g.FillRect(rect, c);
            }
        }
    }

    // ---- 3D: quads facing each camera, in buffers kept per camera so that frames allocate nothing ----

    private Dictionary<Camera3D, QuadBuffer> _quads = new();
    private Material _material;

    /// <summary>The material the 3D pass draws the particles with: unlit, the sprite's texture, in the transparent queue.</summary>
    public Material Material => _material ??= new Material(GameObject?.Name + " particles") { Unlit = true, RenderQueue = Material.TransparentQueue };

    void IRenderer3D.Collect(List<MeshDraw> into)
    {
    }

    void ICameraFacingRenderer3D.CollectFor(Camera3D camera, List<MeshDraw> into)
    {
        if (_particles.Count == 0 || !camera.Draws(GameObject.Layer))
        {
            return;
        }
        if (!_quads.TryGetValue(camera, out QuadBuffer buffer))
        {
            if (_quads.Count > 4)
            {
                // cameras come and go: forget those that are gone
                foreach (Camera3D gone in _quads.Keys.Where(c => c.IsDestroyed).ToArray())
                {
                    _quads.Remove(gone);
                }
            }
            buffer = new QuadBuffer(GameObject.Name);
            _quads[camera] = buffer;
        }
        Quaternion q = camera.Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 facing = -Vector3.Transform(Vector3.UnitZ, q);
        var uv = new RectF2(0, 0, 1, 1);
        Texture2D texture = Sprite?.Texture;
        if (texture != null && texture.Width > 0 && texture.Height > 0)
        {
            RectF2 r = Sprite.Rect;
            uv = new RectF2(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
        }
        Material m = Material;
        if (!ReferenceEquals(m.MainTexture, texture))
        {
            m.MainTexture = texture;
        }
        buffer.Fill(_particles.Count, i => ViewOf(_particles[i]), right, up, facing, uv);
        into.Add(new MeshDraw(buffer.Mesh, Matrix4x4.Identity, m, GameObject.Layer));
    }

    private sealed class QuadBuffer
    {
        private Vector3[] _v = Array.Empty<Vector3>();
        private Vector3[] _n = Array.Empty<Vector3>();
        private Vector2[] _uv = Array.Empty<Vector2>();
        private Color[] _c = Array.Empty<Color>();
        private int[] _t = Array.Empty<int>();

        public QuadBuffer(string name) => Mesh = new Mesh(name + " particles");

        public Mesh Mesh { get; }

        public void Fill(int count, Func<int, ParticleView> particle, Vector3 right, Vector3 up, Vector3 facing, RectF2 uv)
        {
            int capacity = _v.Length / 4;
            if (count > capacity)
            {
                capacity = Math.Max(count, capacity * 2);
                _v = new Vector3[capacity * 4];
                _n = new Vector3[capacity * 4];
                _uv = new Vector2[capacity * 4];
                _c = new Color[capacity * 4];
                _t = new int[capacity * 6];
                for (int i = 0; i < capacity; i++)
                {
                    int a = i * 4;
                    // front faces point at the camera: (b - a) x (c - a) along the facing
                    _t[i * 6] = a;
                    _t[i * 6 + 1] = a + 2;
                    _t[i * 6 + 2] = a + 1;
                    _t[i * 6 + 3] = a;
                    _t[i * 6 + 4] = a + 3;
                    _t[i * 6 + 5] = a + 2;
                }
            }
            // spare quads shrink to a point among the live ones and draw nothing, so the mesh's bounds stay round the particles
            Vector3 spare = count > 0 ? particle(0).Position : Vector3.Zero;
            for (int i = 0; i < capacity; i++)
            {
                int a = i * 4;
                if (i >= count)
                {
                    _v[a] = _v[a + 1] = _v[a + 2] = _v[a + 3] = spare;
                    _c[a] = _c[a + 1] = _c[a + 2] = _c[a + 3] = Color.Clear;
                    continue;
                }
                ParticleView p = particle(i);
                Vector3 h = right * (p.Size / 2f);
                Vector3 w = up * (p.Size / 2f);
                _v[a] = p.Position - h - w;
                _v[a + 1] = p.Position + h - w;
                _v[a + 2] = p.Position + h + w;
                _v[a + 3] = p.Position - h + w;
                _uv[a] = new Vector2(uv.X, uv.Y);
                _uv[a + 1] = new Vector2(uv.XMax, uv.Y);
                _uv[a + 2] = new Vector2(uv.XMax, uv.YMax);
                _uv[a + 3] = new Vector2(uv.X, uv.YMax);
                _n[a] = _n[a + 1] = _n[a + 2] = _n[a + 3] = facing;
                _c[a] = _c[a + 1] = _c[a + 2] = _c[a + 3] = p.Color;
            }
            Mesh.AdoptDrawData(_v, _n, _uv, _c, _t);
        }
    }
}

/// <summary>A factor over a particle's life: keys at times 0..1 with one value (size) or four (RGBA colour), linear between.</summary>
public sealed class ParticleCurve
{
    private float[] _times = Array.Empty<float>();
    private float[][] _values = Array.Empty<float[]>();

    public bool IsEmpty => _times.Length == 0;

    public void SetKeys(IEnumerable<KeyData> keys)
    {
        var k = (keys ?? Enumerable.Empty<KeyData>()).Where(x => x != null && float.IsFinite(x.Time) && x.Value is { Length: > 0 }).OrderBy(x => x.Time).ToArray();
        _times = k.Select(x => Math.Clamp(x.Time, 0f, 1f)).ToArray();
        _values = k.Select(x => (float[])x.Value.Clone()).ToArray();
    }

    public void SetKeys(params (float Time, float[] Value)[] keys) => SetKeys(keys.Select(k => new KeyData { Time = k.Time, Value = k.Value }));

    /// <summary>The first value at a time of life (0..1); 1 when empty.</summary>
    public float Evaluate(float t) => IsEmpty ? 1f : Sample(t, 0, 1f);

    public Color EvaluateColor(float t) => IsEmpty ? Color.White : new Color(Sample(t, 0, 1f), Sample(t, 1, 1f), Sample(t, 2, 1f), Sample(t, 3, 1f));

    private float Sample(float t, int component, float missing)
    {
        static float At(float[] v, int i, float fallback) => i < v.Length ? v[i] : fallback;
        if (t <= _times[0])
        {
            return At(_values[0], component, missing);
        }
        int last = _times.Length - 1;
        if (t >= _times[last])
        {
            return At(_values[last], component, missing);
        }
        int j = 1;
        while (_times[j] < t)
        {
            j++;
        }
        float a = _times[j - 1], b = _times[j];
        float f = b > a ? (t - a) / (b - a) : 1f;
        float x = At(_values[j - 1], component, missing), y = At(_values[j], component, missing);
        return x + (y - x) * f;
    }
}
