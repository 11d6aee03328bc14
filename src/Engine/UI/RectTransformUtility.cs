using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>
/// Between screen points (pixels from the bottom left, y upwards) and rect transforms. Without a camera the UI's world
/// space is screen space (screen canvases); with one, points go through that camera onto the rectangle's plane
/// (world-space canvases).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space (origin at its pivot); false when the transform cannot be inverted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out localPoint);

    /// <summary>
    /// The screen point in the rectangle's local space through <paramref name="camera"/>: where the camera's ray
    /// through the point meets the rectangle's plane. False when the transform cannot be inverted or the ray misses
    /// the plane (parallel to it, or the plane lies behind the camera). A null camera: the screen canvases' mapping.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null || !Matrix4x4.Invert(rect.LocalToWorld, out Matrix4x4 inv))
        {
            return false;
        }
        if (camera == null)
        {
            Vector3 flat = Vector3.Transform(new Vector3(screenPoint, 0), inv);
            localPoint = new Vector2(flat.X, flat.Y);
            return true;
        }
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world))
        {
            return false;
        }
        Vector3 p = Vector3.Transform(world, inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Where the camera's ray through the screen point meets the rectangle's plane, in world space; false when it misses it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect == null)
        {
            return false;
        }
        if (camera == null)
        {
            worldPoint = new Vector3(screenPoint, rect.Position.Z);
            return true;
        }
        (int w, int h) = ScreenSize(camera);
        Ray ray = RayThrough(camera, screenPoint, w, h);
        Matrix4x4 m = rect.LocalToWorld;
        Vector3 origin = m.Translation;
        Vector3 normal = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        float along = Vector3.Dot(ray.Direction, normal);
        if (normal.LengthSquared() < 1e-20f || MathF.Abs(along) < 1e-5f * normal.Length())
        {
            return false;
        }
        float distance = Vector3.Dot(origin - ray.Origin, normal) / along;
        if (distance < 0f)
        {
            return false;
        }
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null);

    /// <summary>Whether the screen point, seen through the camera (none: screen canvases), lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local) && rect.Rect.Contains(local);

    /// <summary>Where a world point is on screen (the UI's world space is screen space).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>Where a world point shows on screen through the camera (pixels from the bottom left); without a camera as above.</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 worldPoint)
    {
        if (camera == null)
        {
            return WorldToScreenPoint(worldPoint);
        }
        (int w, int h) = ScreenSize(camera);
        Vector3 p = camera.WorldToScreenPoint(worldPoint, w, h);
        return new Vector2(p.X, p.Y);
    }

    private static Ray RayThrough(Camera camera, Vector2 screen, int w, int h)
    {
        if (camera is Camera3D c3)
        {
            return c3.ScreenPointToRay(screen, w, h);
        }
        // the flat camera looks along +z: a screen point is a world point at any depth
        Vector3 flat = camera.WorldToScreenPoint(Vector3.Zero, w, h);
        float zoom = camera is Camera2D c2 && c2.Zoom != 0f ? c2.Zoom : 1f;
        Vector3 at = new((screen.X - flat.X) / zoom, (screen.Y - flat.Y) / zoom, camera.Transform.Position.Z);
        return new Ray(at, Vector3.UnitZ);
    }

    // the size of the screen the camera draws on: the loop's frame, else the screen's
    private static (int w, int h) ScreenSize(Camera camera)
    {
        IGraphics g = camera.GameObject?.Loop?.Graphics ?? EngineLoop.Current?.Graphics;
        return g != null ? (g.Width, g.Height) : (Screen.Width, Screen.Height);
    }
}
