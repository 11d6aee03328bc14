using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>A picture to draw for an animation frame: a texture and the part of it that holds the frame.</summary>
public readonly record struct FrameImage(ITextureHandle Texture, RectF Source);

/// <summary>
/// How the motion stand-ins (skeletons, particles) find their place on screen and their frame pictures. The drawing
/// layer sets both hooks; until then objects are placed with the screen centre as origin, one unit a pixel, y up,
/// and frames draw as labelled placeholders.
/// </summary>
public static class MotionRendering
{
    static MotionRendering()
    {
        ProcessState.Register(ResetOrder.Engine, Reset);
    }

    /// <summary>Screen position in pixels (origin top left, y down) of a transform's pivot.</summary>
    public static Func<Transform, IGraphics, Vector2> ToScreen { get; set; }

    /// <summary>Pixels per unit along x and y at a transform (its lossy scale by default).</summary>
    public static Func<Transform, Vector2> ScreenScale { get; set; }

    /// <summary>Finds the picture of a sprite by name; null or an unknown name draws a placeholder.</summary>
    public static Func<string, FrameImage?> ResolveFrame { get; set; }

    internal static Vector2 Place(Transform t, IGraphics g)
    {
        if (ToScreen != null)
        {
            return ToScreen(t, g);
        }
        var p = t.Position;
        return new Vector2(g.Width / 2f + p.X, g.Height / 2f - p.Y);
    }

    internal static Vector2 Scale(Transform t)
    {
        if (ScreenScale != null)
        {
            return ScreenScale(t);
        }
        var s = t.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    internal static FrameImage? Frame(string sprite) => string.IsNullOrEmpty(sprite) || ResolveFrame == null ? null : ResolveFrame(sprite);

    /// <summary>A filled, outlined rectangle with a label: what art that is not there yet looks like.</summary>
    internal static void Placeholder(IGraphics g, RectF r, string label, Color tint)
    {
        g.FillRect(r, new Color(0.35f, 0.55f, 0.8f, 0.35f * tint.A) * new Color(tint.R, tint.G, tint.B, 1f));
        g.DrawRectLines(r, 1f, new Color(0.9f, 0.9f, 1f, tint.A));
        if (!string.IsNullOrEmpty(label))
        {
            float size = Math.Clamp(r.Height / 5f, 8f, 18f);
            var m = g.MeasureText(label, size);
            g.DrawText(label, r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f, size, new Color(1f, 1f, 1f, tint.A));
        }
    }

    /// <summary>Frames drawn from sprites found by name (an atlas or a registry); sprites without a texture draw placeholders.</summary>
    public static void UseSprites(Func<string, Sprite> findSprite, IGraphics graphics)
    {
        ArgumentNullException.ThrowIfNull(findSprite);
        ArgumentNullException.ThrowIfNull(graphics);
        ResolveFrame = name =>
        {
            Sprite s = findSprite(name);
            ITextureHandle handle = s?.Texture?.GetHandle(graphics);
            return handle == null ? null : new FrameImage(handle, s.TextureRect);
        };
    }

    /// <summary>Resets the hooks (tests).</summary>
    public static void Reset()
    {
        ToScreen = null;
        ScreenScale = null;
        ResolveFrame = null;
    }
}

/// <summary>A motion drawing that a UI pass fades with the canvas groups above it.</summary>
internal interface IGroupFaded
{
    /// <summary>Alpha of the groups above while the UI pass draws it; 1 elsewhere.</summary>
    float DrawAlpha { get; set; }
}
