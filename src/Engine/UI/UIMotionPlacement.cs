using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>
/// Places the motion drawings (skeletons, particles) for the UI: an object under a canvas sits where the canvas puts
/// its pivot (canvas units to screen pixels, scale factor included); any other keeps the default placement.
/// </summary>
public static class UIMotionPlacement
{
    /// <summary>Sets the motion hooks that are not set yet.</summary>
    public static void Install()
    {
        MotionRendering.ToScreen ??= ToScreen;
        MotionRendering.ScreenScale ??= ScreenScale;
    }

    /// <summary>Screen pixels (top left origin) of the transform's pivot.</summary>
    public static Vector2 ToScreen(Transform t, IGraphics g)
    {
        if (InCanvas(t))
        {
            Matrix4x4 m = t.LocalToWorld;
            return new Vector2(m.M41, g.Height - m.M42);
        }
        Vector3 p = t.Position;
        return new Vector2(g.Width / 2f + p.X, g.Height / 2f - p.Y);
    }

    /// <summary>Pixels per local unit along x and y.</summary>
    public static Vector2 ScreenScale(Transform t)
    {
        if (InCanvas(t))
        {
            Matrix4x4 m = t.LocalToWorld;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
        Vector3 s = t.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    private static bool InCanvas(Transform t)
    {
        for (Transform p = t; p != null; p = p.Parent)
        {
            Canvas c = p.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled)
            {
                return true;
            }
        }
        return false;
    }
}
