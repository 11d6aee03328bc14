using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// The UI pass: the screen canvases by render mode and sorting order, each in hierarchy order, clipped by masks.
/// Skeletons and emitters under a screen canvas draw in their place in that order, placed by the canvas. World-space
/// canvases are drawn by the world pass through their cameras (<see cref="DrawWorldCanvas"/>); this pass places them
/// for raycasts, beneath the screen canvases.
/// </summary>
public sealed class UIRenderPass : IRenderPass
{
    private readonly UIRenderContext _ctx = new();
    // the world pass draws world canvases in the middle of its own drawing, on the main thread
    private static readonly UIRenderContext WorldContext = new();
    private readonly List<Component> _drawn = new();

    public int Order => RenderPassOrder.UI;

    /// <summary>The graphics of the last drawn frame in drawing order, placed as they were drawn; raycasts reuse them while the pointer rests.</summary>
    internal List<Component> Drawn => _drawn;

    /// <summary>The loop frame <see cref="Drawn"/> comes from (0: none yet).</summary>
    internal int DrawnFrame { get; private set; }

    internal int DrawnHeight { get; private set; }

    public void Render(EngineLoop loop, IGraphics graphics)
    {
        // the canvases take the screen's size first, so that a resize lays out in the frame it happens
        List<Canvas> roots = UISystem.DrawRoots(graphics.Width, graphics.Height);
        UISystem.RunLayout();
        _drawn.Clear();
        _ctx.Begin(graphics, drawing: true, collect: _drawn, loop.FrameCount, loop: loop);
        try
        {
            foreach (Canvas c in roots)
            {
                // world canvases were drawn by the world pass: here they are only placed, for raycasts
                _ctx.Drawing = c.EffectiveRenderMode != RenderMode.WorldSpace;
                Visit(_ctx, c);
            }
        }
        finally
        {
            _ctx.End();
            DrawnFrame = loop.FrameCount;
            DrawnHeight = graphics.Height;
        }
    }

    /// <summary>Places every graphic as the next frame will draw it and lists them in drawing order (for raycasts).</summary>
    internal static void Collect(UIRenderContext ctx, int width, int height, int frame, List<Component> into)
    {
        List<Canvas> roots = UISystem.DrawRoots(width, height);
        UISystem.RunLayout();
        ctx.Begin(null, drawing: false, collect: into, frame, width, height);
        foreach (Canvas c in roots)
        {
            Visit(ctx, c);
        }
        ctx.End();
    }

    /// <summary>Draws a world-space canvas through a camera (the world pass calls it in the canvas's place among its renderers).</summary>
    internal static void DrawWorldCanvas(Canvas canvas, Camera camera, IGraphics graphics)
    {
        EngineLoop loop = canvas.GameObject.Loop;
        UISystem.RunLayout();
        WorldContext.Begin(graphics, drawing: true, collect: null, loop.FrameCount, loop: loop);
        try
        {
            Visit(WorldContext, canvas, camera);
        }
        finally
        {
            WorldContext.End();
        }
    }

    private static void Visit(UIRenderContext ctx, Canvas canvas)
    {
        if (canvas.EffectiveRenderMode == RenderMode.WorldSpace)
        {
            // nothing to draw or hit without a camera to see it through
            if (canvas.EventCamera is Camera camera)
            {
                Visit(ctx, canvas, camera);
            }
            return;
        }
        Visit(ctx, canvas, null);
    }

    private static void Visit(UIRenderContext ctx, Canvas canvas, Camera camera)
    {
        ctx.Camera = camera;
        try
        {
            VisitTree(ctx, canvas);
        }
        finally
        {
            ctx.Camera = null;
        }
    }

    private static void VisitTree(UIRenderContext ctx, Canvas canvas)
    {
        RectTransform rt = canvas.RectTransform;
        SceneObject parent = rt.Parent?.GameObject;
        (float alpha, _, bool blocks) = parent != null ? CanvasGroup.Resolve(parent) : (1f, true, true);
        RectF? clip = null;
        for (Transform t = rt.Parent; t != null; t = t.Parent)
        {
            if (t is RectTransform prt && Clips(t.GameObject))
            {
                clip = Intersect(clip, ctx.PixelBounds(prt.LocalToWorld, prt.Rect));
            }
        }
        var visitor = new CanvasVisitor(ctx);
        SceneWalk.Tree(canvas.GameObject, new NodeState(alpha, blocks, clip, nested: false), ref visitor);
    }

    private static bool Clips(SceneObject o)
    {
        foreach (Component c in o.ComponentList)
        {
            if (c is Mask m && m.Enabled || c is RectMask2D r && r.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>What a node hands down to its children: the groups' alpha and raycast flag, the masks' clip.</summary>
    private readonly struct NodeState
    {
        public readonly float Alpha;
        public readonly bool Blocks;
        public readonly RectF? Clip;

        /// <summary>False at the canvas the visit starts from: a canvas that sorts on its own is left out only below it.</summary>
        public readonly bool Nested;

        public NodeState(float alpha, bool blocks, RectF? clip, bool nested)
        {
            Alpha = alpha;
            Blocks = blocks;
            Clip = clip;
            Nested = nested;
        }
    }

    private readonly struct CanvasVisitor : ISceneVisitor<NodeState>
    {
        private readonly UIRenderContext _ctx;

        public CanvasVisitor(UIRenderContext ctx) => _ctx = ctx;

        public bool Enter(SceneObject o, in NodeState parent, out NodeState state)
        {
            state = default;
            if (parent.Nested && SortsOnItsOwn(o))
            {
                return false;
            }
            UIRenderContext ctx = _ctx;
            Transform t = o.Transform;
            Matrix4x4 world = t.LocalToWorld;
            RectF2 rect = t is RectTransform rt ? rt.Rect : default;
            float alpha = parent.Alpha;
            bool blocks = parent.Blocks;
            RectF? clip = parent.Clip;
            bool clips = false;
            bool hideGraphic = false;
            List<Component> components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.Enabled || c.IsDestroyed)
                {
                    continue;
                }
                switch (c)
                {
                    case CanvasGroup g:
                        if (g.IgnoreParentGroups)
                        {
                            alpha = g.Alpha;
                            blocks = g.BlocksRaycasts;
                        }
                        else
                        {
                            alpha *= g.Alpha;
                            blocks &= g.BlocksRaycasts;
                        }
                        break;
                    case Mask m:
                        clips = true;
                        hideGraphic |= !m.ShowMaskGraphic;
                        break;
                    case RectMask2D:
                        clips = true;
                        break;
                }
            }
            bool seen = ctx.Camera == null || ctx.InFront(world, rect);
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic gr || !gr.Enabled || gr.IsDestroyed || !seen)
                {
                    continue;
                }
                gr.Q0 = ctx.ToScreen(world, rect.X, rect.Y);
                gr.Q1 = ctx.ToScreen(world, rect.X, rect.YMax);
                gr.Q2 = ctx.ToScreen(world, rect.XMax, rect.YMax);
                gr.Q3 = ctx.ToScreen(world, rect.XMax, rect.Y);
                gr.LastClip = clip;
                gr.LastBlocks = blocks;
                gr.LastFrame = ctx.Frame;
                ctx.Collected?.Add(gr);
                if (ctx.Drawing && !hideGraphic && alpha > 0f)
                {
                    ctx.Clip = clip;
                    try
                    {
                        gr.Draw(ctx, world, rect, alpha);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }
            for (int i = 0; i < components.Count; i++)
            {
                // under a world canvas only its UI skeletons are its own: the world pass draws the other renderers
                if (components[i] is IRenderable r and not Graphic && components[i].Enabled && !components[i].IsDestroyed
                    && (ctx.Camera == null || components[i] is SkeletonGraphic && seen))
                {
                    DrawMotion(ctx, components[i], r, world, alpha, blocks, clip, hideGraphic);
                }
            }
            if (clips)
            {
                clip = Intersect(clip, ctx.PixelBounds(world, rect));
            }
            state = new NodeState(alpha, blocks, clip, nested: true);
            return true;
        }
    }

    /// <summary>A skeleton or emitter under a canvas: drawn in hierarchy order with the groups' alpha and the clip; skeleton graphics take raycasts.</summary>
    private static void DrawMotion(UIRenderContext ctx, Component c, IRenderable r, in Matrix4x4 world, float alpha, bool blocks, RectF? clip, bool hide)
    {
        if (c is SkeletonGraphic sg)
        {
            Vector2 h = sg.HalfExtent;
            sg.Q0 = ctx.ToScreen(world, -h.X, -h.Y);
            sg.Q1 = ctx.ToScreen(world, -h.X, h.Y);
            sg.Q2 = ctx.ToScreen(world, h.X, h.Y);
            sg.Q3 = ctx.ToScreen(world, h.X, -h.Y);
            sg.LastClip = clip;
            sg.LastBlocks = blocks;
            ctx.Collected?.Add(sg);
        }
        if (!ctx.Drawing || hide || alpha <= 0f)
        {
            return;
        }
        ctx.Clip = clip;
        ctx.ApplyClipNow();
        var faded = c as IGroupFaded;
        if (faded != null)
        {
            faded.DrawAlpha = alpha;
        }
        EngineLoop loop = ctx.Loop;
        IScreenView outer = loop?.CurrentView;
        if (loop != null)
        {
            loop.CurrentView = ctx.Camera ?? (IScreenView)CanvasView.Instance;
        }
        try
        {
            r.Render(ctx.Graphics);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            if (faded != null)
            {
                faded.DrawAlpha = 1f;
            }
            if (loop != null)
            {
                loop.CurrentView = outer;
            }
        }
    }

    private static bool SortsOnItsOwn(SceneObject o)
    {
        List<Component> components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas c && c.Enabled && c.OverrideSorting)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Places what a canvas draws: its world space is screen pixels from the bottom left.</summary>
    private sealed class CanvasView : IScreenView
    {
        public static readonly CanvasView Instance = new();

        public Vector2 ToScreen(Transform t, IGraphics g)
        {
            Matrix4x4 m = t.LocalToWorld;
            return new Vector2(m.M41, g.Height - m.M42);
        }

        public Vector2 ScreenScale(Transform t)
        {
            Matrix4x4 m = t.LocalToWorld;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }

        public bool WorldToPixel(Vector3 world, IGraphics g, out Vector2 pixel)
        {
            pixel = new Vector2(world.X, g.Height - world.Y);
            return true;
        }
    }

    internal static RectF? Intersect(RectF? a, RectF b)
    {
        if (a is not RectF r)
        {
            return b;
        }
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.Right, b.Right), y1 = MathF.Min(r.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>State of one pass over the canvases: the backend, the clip in force, and drawing of meshes.</summary>
internal sealed class UIRenderContext
{
    private Vertex2D[] _tris = new Vertex2D[96];
    private RectF? _applied;
    private bool _scissorUsed;

    public IGraphics Graphics { get; private set; }

    /// <summary>Whether the visit draws (else it only places the graphics); a pass may change it per canvas.</summary>
    public bool Drawing
    {
        get => _drawing && Graphics != null;
        set => _drawing = value;
    }

    private bool _drawing;

    /// <summary>The camera a world-space canvas is seen through while it is visited; null for screen canvases (world space is screen space).</summary>
    public Camera Camera { get; set; }
    public List<Component> Collected { get; private set; }
    public int Frame { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>The loop being drawn (null while only placing graphics).</summary>
    public EngineLoop Loop { get; private set; }

    /// <summary>The clip of the graphic being drawn, in pixels (y downwards), or null.</summary>
    public RectF? Clip { get; set; }

    public void Begin(IGraphics g, bool drawing, List<Component> collect, int frame, int width = 0, int height = 0, EngineLoop loop = null)
    {
        Graphics = g;
        Loop = loop;
        Drawing = drawing;
        Camera = null;
        Collected = collect;
        Frame = frame;
        ScreenWidth = g?.Width ?? width;
        ScreenHeight = g?.Height ?? height;
        Clip = null;
        _applied = null;
        _scissorUsed = false;
    }

    public void End()
    {
        if (_scissorUsed && Drawing)
        {
            Graphics.SetScissor(null);
        }
        Graphics = null;
        Collected = null;
        Loop = null;
        _scissorUsed = false;
    }

    /// <summary>Pixels per local unit along x (text picks its glyph size by it); through a camera, at the local origin.</summary>
    public float PixelScale(in Matrix4x4 w)
    {
        if (Camera == null)
        {
            return MathF.Sqrt(w.M11 * w.M11 + w.M12 * w.M12);
        }
        return Vector2.Distance(ToScreen(w, 0f, 0f), ToScreen(w, 1f, 0f));
    }

    /// <summary>A local point in pixels from the top left (the backend's space).</summary>
    public Vector2 ToPixel(in Matrix4x4 w, float x, float y)
    {
        Vector2 s = ToScreen(w, x, y);
        return new Vector2(s.X, ScreenHeight - s.Y);
    }

    /// <summary>A local point in screen pixels from the bottom left (the pointer's space); through the camera for a world canvas.</summary>
    public Vector2 ToScreen(in Matrix4x4 w, float x, float y)
    {
        var p = new Vector2(x * w.M11 + y * w.M21 + w.M41, x * w.M12 + y * w.M22 + w.M42);
        if (Camera == null)
        {
            return p;
        }
        Vector3 screen = Camera.WorldToScreenPoint(new Vector3(p, x * w.M13 + y * w.M23 + w.M43), ScreenWidth, ScreenHeight);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Whether every corner of a local rectangle lies in front of the camera (what lies partly behind it is not drawn).</summary>
    public bool InFront(in Matrix4x4 w, RectF2 r) =>
        InFront(w, r.X, r.Y) && InFront(w, r.X, r.YMax) && InFront(w, r.XMax, r.YMax) && InFront(w, r.XMax, r.Y);

    private bool InFront(in Matrix4x4 w, float x, float y)
    {
        var p = new Vector3(x * w.M11 + y * w.M21 + w.M41, x * w.M12 + y * w.M22 + w.M42, x * w.M13 + y * w.M23 + w.M43);
        return Camera.WorldToScreenPoint(p, ScreenWidth, ScreenHeight).Z > 0f;
    }

    public RectF PixelBounds(in Matrix4x4 w, RectF2 r)
    {
        Vector2 a = ToPixel(w, r.X, r.Y), b = ToPixel(w, r.X, r.YMax), c = ToPixel(w, r.XMax, r.YMax), d = ToPixel(w, r.XMax, r.Y);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Puts the current clip into force for drawing that goes straight to the backend.</summary>
    public void ApplyClipNow() => ApplyClip();

    private void ApplyClip()
    {
        if (Clip == _applied)
        {
            return;
        }
        Graphics.SetScissor(Clip);
        _applied = Clip;
        _scissorUsed = true;
    }

    /// <summary>Fills a pixel rectangle under the current clip.</summary>
    public void FillRect(RectF r, Color c)
    {
        ApplyClip();
        Graphics.FillRect(r, c);
    }

    public void DrawRectLines(RectF r, float thickness, Color c)
    {
        ApplyClip();
        Graphics.DrawRectLines(r, thickness, c);
    }

    public void DrawText(string text, float x, float y, float size, Color c)
    {
        ApplyClip();
        Graphics.DrawText(text, x, y, size, c);
    }

    /// <summary>
    /// Draws a mesh: quads that stay axis-aligned on screen go to the backend as rectangles, anything else (rotation,
    /// radial fills, free meshes) as triangles.
    /// </summary>
    public void DrawMesh(Graphic owner, VertexHelper mesh, bool quads, in Matrix4x4 world, Color tint, float alpha)
    {
        List<UIVertex> v = mesh.Vertices;
        if (v.Count == 0)
        {
            return;
        }
        ApplyClip();
        Color mul = new(tint.R, tint.G, tint.B, tint.A * alpha);
        bool axis = Camera == null && world.M12 == 0f && world.M21 == 0f && world.M11 > 0f && world.M22 > 0f;
        bool snap = owner is Text;
        if (quads && axis && owner is Text text && !Graphics.IsHeadless && text.DrawTrimmedCopies(this, v, world, mul))
        {
            return;
        }
        if (quads && axis)
        {
            int count = v.Count / 4;
            for (int q = 0; q < count; q++)
            {
                UIVertex v0 = v[4 * q], v1 = v[4 * q + 1], v2 = v[4 * q + 2], v3 = v[4 * q + 3];
                if (v0.Position.Y != v1.Position.Y || v1.Position.X != v2.Position.X || v2.Position.Y != v3.Position.Y || v3.Position.X != v0.Position.X
                    || v0.Color != v1.Color || v0.Color != v2.Color || v0.Color != v3.Color)
                {
                    DrawQuadAsTriangles(owner, q, v0, v1, v2, v3, world, mul);
                    continue;
                }
                Vector2 p0 = ToPixel(world, v0.Position.X, v0.Position.Y);
                Vector2 p2 = ToPixel(world, v2.Position.X, v2.Position.Y);
                if (snap)
                {
                    float w0 = p2.X - p0.X, h0 = p2.Y - p0.Y;
                    p0 = new Vector2(MathF.Round(p0.X), MathF.Round(p0.Y));
                    p2 = new Vector2(p0.X + w0, p0.Y + h0);
                }
                var dest = new RectF(p0.X, p0.Y, p2.X - p0.X, p2.Y - p0.Y);
                if (dest.Width <= 0f || dest.Height <= 0f)
                {
                    continue;
                }
                Color color = v0.Color * mul;
                if (color.A <= 0f)
                {
                    continue;
                }
                Texture tex = owner.QuadTexture(q);
                if (tex == null)
                {
                    if (owner.FillsUntexturedQuads)
                    {
                        Graphics.FillRect(dest, color);
                    }
                    continue;
                }
                ITextureHandle handle = tex.GetHandle(Graphics);
                if (handle == null)
                {
                    continue;
                }
                var source = new RectF(v0.Uv0.X, v0.Uv0.Y, v2.Uv0.X - v0.Uv0.X, v2.Uv0.Y - v0.Uv0.Y);
                Graphics.DrawTexture(handle, source, dest, color);
                if (owner.QuadBold(q))
                {
                    float shift = MathF.Max(1f, MathF.Round(dest.Height / 20f));
                    Graphics.DrawTexture(handle, source, new RectF(dest.X + shift, dest.Y, dest.Width, dest.Height), color);
                }
            }
            return;
        }
        DrawTriangles(owner, mesh, quads, world, mul);
    }

    private void DrawQuadAsTriangles(Graphic owner, int q, in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3, in Matrix4x4 world, Color mul)
    {
        Texture tex = owner.QuadTexture(q);
        ITextureHandle handle = tex?.GetHandle(Graphics);
        if (tex != null && handle == null || tex == null && !owner.FillsUntexturedQuads)
        {
            return;
        }
        Span<Vertex2D> tri = stackalloc Vertex2D[6];
        tri[0] = Convert(v0, world, mul, tex);
        tri[1] = Convert(v1, world, mul, tex);
        tri[2] = Convert(v2, world, mul, tex);
        tri[3] = tri[2];
        tri[4] = Convert(v3, world, mul, tex);
        tri[5] = tri[0];
        Graphics.DrawTriangles(handle, tri);
    }

    private void DrawTriangles(Graphic owner, VertexHelper mesh, bool quads, in Matrix4x4 world, Color mul)
    {
        List<UIVertex> v = mesh.Vertices;
        List<int> idx = mesh.Indices;
        int n = 0;
        Texture runTexture = null;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            Texture tex = owner.QuadTexture(quads ? i / 6 : 0);
            if (n > 0 && tex != runTexture)
            {
                Flush(owner, runTexture, n);
                n = 0;
            }
            runTexture = tex;
            if (n + 3 > _tris.Length)
            {
                Array.Resize(ref _tris, _tris.Length * 2);
            }
            _tris[n++] = Convert(v[idx[i]], world, mul, tex);
            _tris[n++] = Convert(v[idx[i + 1]], world, mul, tex);
            _tris[n++] = Convert(v[idx[i + 2]], world, mul, tex);
        }
        if (n > 0)
        {
            Flush(owner, runTexture, n);
        }
    }

    private void Flush(Graphic owner, Texture tex, int n)
    {
        ITextureHandle handle = tex?.GetHandle(Graphics);
        if (tex != null && handle == null || tex == null && !owner.FillsUntexturedQuads)
        {
            return;
        }
        Graphics.DrawTriangles(handle, new ReadOnlySpan<Vertex2D>(_tris, 0, n));
    }

    private Vertex2D Convert(in UIVertex v, in Matrix4x4 world, Color mul, Texture tex)
    {
        Vector2 uv = tex == null || tex.Width == 0 || tex.Height == 0 ? Vector2.Zero : new Vector2(v.Uv0.X / tex.Width, v.Uv0.Y / tex.Height);
        return new Vertex2D(ToPixel(world, v.Position.X, v.Position.Y), uv, v.Color * mul);
    }
}
