using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour, a raycast-target flag, and a mesh in local space that is rebuilt when
/// it is marked dirty or the rectangle changes, then passed through the mesh modifiers on the same object.
/// </summary>
public abstract class Graphic : Component, IColorable
{
    private VertexHelper _mesh = new();
    private Color _color = Color.White;
    private bool _verticesDirty = true;
    private RectF2 _meshRect;
    private float _meshScale = -1f;
    private bool _quadMesh;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled;

    // where the last pass placed it, for raycasts
    internal Vector2 Q0, Q1, Q2, Q3;
    internal RectF? LastClip;
    internal bool LastBlocks;
    internal int LastFrame = -1;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether pointer raycasts can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture its mesh is drawn with; null draws plain colour.</summary>
    public virtual Texture MainTexture => null;

    /// <summary>
    /// A material of its own; the UI's drawing takes only its main texture, which an image without a sprite shows
    /// (a camera's picture, for example).
    /// </summary>
    public Material Material
    {
        get => _material;
        set
        {
            if (!ReferenceEquals(_material, value))
            {
                _material = value;
                SetVerticesDirty();
            }
        }
    }

    private Material _material;

    /// <summary>The canvas it belongs to (the nearest one above it), or null.</summary>
    public Canvas Canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// A multiplier over the colour kept apart from it (what colour-tint transitions change), so fading a button's
    /// state never touches the colour that code or tweens set.
    /// </summary>
    public Color TintColor
    {
        get
        {
            if (_tintDuration <= 0f)
            {
                return _tintTo;
            }
            double now = _tintUnscaled ? Time.RealtimeSinceStartupDouble : Time.TimeSinceStartDouble;
            float t = (float)((now - _tintStart) / _tintDuration);
            if (t >= 1f)
            {
                _tintDuration = 0f;
                return _tintTo;
            }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades <see cref="TintColor"/> to the target over the duration (0 sets it at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color from = EngineLoop.Current == null ? _tintTo : TintColor;
        if (!useAlpha)
        {
            target.A = from.A;
        }
        _tintFrom = from;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintDuration = duration > 0f && EngineLoop.Current != null ? duration : 0f;
        if (_tintDuration > 0f)
        {
            _tintStart = ignoreTimeScale ? Time.RealtimeSinceStartupDouble : Time.TimeSinceStartDouble;
        }
    }

    /// <summary>Marks the mesh for rebuilding before the next draw.</summary>
    public void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetAllDirty() => SetVerticesDirty();

    public override void Awake() => GameObject.EnsureRectTransform();

    public override void OnEnable() => SetVerticesDirty();

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        SetVerticesDirtyCopy();
    }

    /// <summary>Fills the mesh in local space for the given rectangle; the default is one quad of the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, RectF2 rect)
    {
        AddQuad(vh, rect, _color, default);
    }

    /// <summary>Adds a quad of a local rectangle with texture pixels <paramref name="uv"/> (top left origin).</summary>
    protected static void AddQuad(VertexHelper vh, RectF2 r, Color color, RectF uv)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector3(r.X, r.YMax, 0), color, new Vector2(uv.X, uv.Y));
        q[1] = new UIVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.Right, uv.Y));
        q[2] = new UIVertex(new Vector3(r.XMax, r.Y, 0), color, new Vector2(uv.Right, uv.Bottom));
        q[3] = new UIVertex(new Vector3(r.X, r.Y, 0), color, new Vector2(uv.X, uv.Bottom));
        vh.AddUIVertexQuad(q);
    }

    /// <summary>Scale from local units to pixels that the mesh was built for (text picks its glyph size by it).</summary>
    protected virtual bool MeshDependsOnScale => false;

    /// <summary>True when the mesh needs rebuilding for reasons the graphic tracks itself.</summary>
    protected virtual bool MeshOutdated => false;

    /// <summary>The mesh for this rectangle and pixel scale, rebuilt when dirty.</summary>
    internal VertexHelper EnsureMesh(RectF2 rect, float pixelScale)
    {
        bool scaleChanged = MeshDependsOnScale && MathF.Abs(pixelScale - _meshScale) > 0.001f;
        if (_verticesDirty || rect != _meshRect || scaleChanged || MeshOutdated)
        {
            _verticesDirty = false;
            _meshRect = rect;
            _meshScale = pixelScale;
            _mesh.Clear();
            BuildMesh(_mesh, rect, pixelScale);
            foreach (Component c in GameObject.ComponentList)
            {
                if (c is IMeshModifier m && c.Enabled && !c.IsDestroyed)
                {
                    try
                    {
                        m.ModifyMesh(_mesh);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }
            _quadMesh = IsQuadMesh(_mesh);
        }
        return _mesh;
    }

    /// <summary>Builds the mesh; text overrides it to know the pixel scale.</summary>
    internal virtual void BuildMesh(VertexHelper vh, RectF2 rect, float pixelScale) => OnPopulateMesh(vh, rect);

    /// <summary>The mesh as last built (for tests and effects that read it).</summary>
    public VertexHelper CurrentMesh => _mesh;

    /// <summary>Rebuilds the mesh now for the current rectangle.</summary>
    public void Rebuild()
    {
        SetVerticesDirty();
        RectTransform rt = RectTransform;
        EnsureMesh(rt != null ? rt.Rect : default, _meshScale > 0 ? _meshScale : 1f);
    }

    /// <summary>The texture of one quad of the mesh (text with several sizes draws from several glyph atlases).</summary>
    internal virtual Texture QuadTexture(int quad) => MainTexture;

    /// <summary>Whether quads without a texture are drawn as plain colour (text leaves its blank characters out).</summary>
    internal virtual bool FillsUntexturedQuads => true;

    /// <summary>Whether a quad of the mesh is drawn a second time a pixel to the right (bold text without a bold face).</summary>
    internal virtual bool QuadBold(int quad) => false;

    /// <summary>Draws the graphic; the render pass has placed it.</summary>
    internal virtual void Draw(UIRenderContext ctx, in Matrix4x4 world, RectF2 rect, float alpha)
    {
        VertexHelper mesh = EnsureMesh(rect, ctx.PixelScale(world));
        ctx.DrawMesh(this, mesh, _quadMesh, world, TintColor, alpha);
    }

    private void SetVerticesDirtyCopy()
    {
        // a copy must not share the original's mesh lists
        _mesh = new VertexHelper();
        _verticesDirty = true;
        LastFrame = -1;
    }

    private static bool IsQuadMesh(VertexHelper vh)
    {
        List<int> idx = vh.Indices;
        if (idx.Count % 6 != 0 || vh.CurrentVertCount != idx.Count / 6 * 4)
        {
            return false;
        }
        for (int i = 0, q = 0; i < idx.Count; i += 6, q += 4)
        {
            if (idx[i] != q || idx[i + 1] != q + 1 || idx[i + 2] != q + 2 || idx[i + 3] != q + 2 || idx[i + 4] != q + 3 || idx[i + 5] != q)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a screen point (pixels, y upwards) lies on it as last placed and inside its clip.</summary>
    internal bool HitTest(Vector2 screenPoint, int screenHeight) => HitTest(screenPoint, screenHeight, LastClip, Q0, Q1, Q2, Q3);

    /// <summary>Whether a screen point (pixels, y upwards) lies in a placed quad and inside its clip (pixels, y downwards).</summary>
    internal static bool HitTest(Vector2 screenPoint, int screenHeight, RectF? lastClip, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (lastClip is RectF clip)
        {
            var p = new Vector2(screenPoint.X, screenHeight - screenPoint.Y);
            if (p.X < clip.X || p.X > clip.Right || p.Y < clip.Y || p.Y > clip.Bottom)
            {
                return false;
            }
        }
        return InQuad(screenPoint, a, b, c, d);
    }

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // convex quad: the point lies on the same side of all four edges
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, d, p), s4 = Cross(d, a, p);
        bool neg = s1 < 0 || s2 < 0 || s3 < 0 || s4 < 0;
        bool pos = s1 > 0 || s2 > 0 || s3 > 0 || s4 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
