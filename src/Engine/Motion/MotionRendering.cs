using System.Numerics;

namespace Norva.Engine;

/// <summary>Drawing helpers of the flat renderers (sprites, skeletons, particles).</summary>
internal static class MotionRendering
{
    /// <summary>The view a stand-in is drawn through: the drawing pass's (a camera, or the canvas it is under), else the default one.</summary>
    internal static IScreenView View(Component c) => c.GameObject?.Loop.CurrentView ?? Camera.DefaultView;

    /// <summary>
    /// Draws a texture rectangle (<paramref name="source"/>: pixels from the texture's top left) over the local
    /// rectangle from (x0, y0) to (x1, y1) of a transform, seen through the view: as a rectangle while it stands
    /// straight on screen, else as two triangles, so a turned or leaning object is drawn turned. A corner behind the
    /// view draws nothing. Corners given in reverse mirror the picture.
    /// </summary>
    internal static void DrawQuad(IGraphics g, IScreenView view, Transform t, float x0, float y0, float x1, float y1,
        ITextureHandle texture, RectF source, Color tint)
    {
        Matrix4x4 m = t.LocalToWorld;
        if (!view.WorldToPixel(Vector3.Transform(new Vector3(x0, y0, 0), m), g, out Vector2 a)
            || !view.WorldToPixel(Vector3.Transform(new Vector3(x0, y1, 0), m), g, out Vector2 b)
            || !view.WorldToPixel(Vector3.Transform(new Vector3(x1, y1, 0), m), g, out Vector2 c)
            || !view.WorldToPixel(Vector3.Transform(new Vector3(x1, y0, 0), m), g, out Vector2 d))
        {
            return;
        }
        const float Eps = 0.01f;
        if (MathF.Abs(a.X - b.X) < Eps && MathF.Abs(c.X - d.X) < Eps && MathF.Abs(a.Y - d.Y) < Eps && MathF.Abs(b.Y - c.Y) < Eps)
        {
            // straight on screen: one rectangle, mirrored by its source where the corners came reversed (a negative
            // size reads the same rectangle backwards, so a sprite of a sheet never shows its neighbour)
            RectF src = source;
            if (a.X > d.X)
            {
                src = src with { Width = -src.Width };
            }
            if (a.Y < b.Y)
            {
                src = src with { Height = -src.Height };
            }
            var dest = new RectF(MathF.Min(a.X, d.X), MathF.Min(a.Y, b.Y), MathF.Abs(d.X - a.X), MathF.Abs(a.Y - b.Y));
            if (dest.Width > 0f && dest.Height > 0f)
            {
                g.DrawTexture(texture, src, dest, tint);
            }
            return;
        }
        float tw = Math.Max(1, texture.Width), th = Math.Max(1, texture.Height);
        float u0 = source.X / tw, u1 = (source.X + source.Width) / tw;
        float v0 = source.Y / th, v1 = (source.Y + source.Height) / th;
        Span<Vertex2D> tri = stackalloc Vertex2D[6];
        tri[0] = new Vertex2D(a, new Vector2(u0, v1), tint);
        tri[1] = new Vertex2D(b, new Vector2(u0, v0), tint);
        tri[2] = new Vertex2D(c, new Vector2(u1, v0), tint);
        tri[3] = tri[2];
        tri[4] = new Vertex2D(d, new Vector2(u1, v1), tint);
        tri[5] = tri[0];
        g.DrawTriangles(texture, tri);
    }
}

/// <summary>A motion drawing that a UI pass fades with the canvas groups above it.</summary>
internal interface IGroupFaded
{
    /// <summary>Alpha of the groups above while the UI pass draws it; 1 elsewhere.</summary>
    float DrawAlpha { get; set; }
}
