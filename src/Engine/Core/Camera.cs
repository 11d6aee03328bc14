using System.Numerics;

namespace Norva.Engine;

/// <summary>Where a pass puts what it draws: a camera for the world, a canvas for the UI.</summary>
public interface IScreenView
{
    /// <summary>Screen position in pixels (origin top left, y down) of a transform's pivot.</summary>
    Vector2 ToScreen(Transform t, IGraphics g);

    /// <summary>Pixels per local unit along x and y at a transform.</summary>
    Vector2 ScreenScale(Transform t);

    /// <summary>Screen position in pixels (origin top left, y down) of a world point; false when it lies behind the view.</summary>
    bool WorldToPixel(Vector3 world, IGraphics g, out Vector2 pixel);
}

/// <summary>
/// A view of the world: the world pass draws the scene once through every enabled camera, lowest
/// <see cref="Depth"/> first. Cameras differ in how they map world points to the screen.
/// </summary>
public abstract class Camera : Component, IScreenView
{
    /// <summary>The view without a camera: the world origin in the middle of the screen, one pixel a unit, y upwards.</summary>
    public static IScreenView DefaultView { get; } = new FlatView();

    /// <summary>Cameras draw lowest depth first; equal depths in the order they were enabled.</summary>
    public float Depth { get; set; }

    /// <summary>A world point in screen pixels from the bottom left (the pointer's space); z is the distance in front of the camera.</summary>
    public abstract Vector3 WorldToScreenPoint(Vector3 position, int screenWidth, int screenHeight);

    public virtual Vector2 ToScreen(Transform t, IGraphics g)
    {
        Vector3 p = WorldToScreenPoint(t.Position, g.Width, g.Height);
        return new Vector2(p.X, g.Height - p.Y);
    }

    public abstract Vector2 ScreenScale(Transform t);

    public virtual bool WorldToPixel(Vector3 world, IGraphics g, out Vector2 pixel)
    {
        Vector3 p = WorldToScreenPoint(world, g.Width, g.Height);
        pixel = new Vector2(p.X, g.Height - p.Y);
        return p.Z > 0f;
    }

    /// <summary>Whether it draws objects on a layer; a camera without a culling mask draws every layer.</summary>
    public virtual bool DrawsLayer(int layer) => this is not Camera3D c || c.Draws(layer);

    public override void OnEnable() => Loop.AddCamera(this);

    public override void OnDisable() => Loop.RemoveCamera(this);

    public override void OnDestroy() => Loop.RemoveCamera(this);

    private sealed class FlatView : IScreenView
    {
        public Vector2 ToScreen(Transform t, IGraphics g) => Camera2D.Place(t.Position, Vector3.Zero, 1f, g.Width, g.Height);

        public Vector2 ScreenScale(Transform t) => Camera2D.Scale(t, 1f);

        public bool WorldToPixel(Vector3 world, IGraphics g, out Vector2 pixel)
        {
            pixel = Camera2D.Place(world, Vector3.Zero, 1f, g.Width, g.Height);
            return true;
        }
    }
}

/// <summary>
/// The flat camera: the world point at its object's position shows in the middle of the screen, <see cref="Zoom"/>
/// pixels a world unit, y upwards. Its object's rotation and scale are not used.
/// </summary>
public sealed class Camera2D : Camera
{
    /// <summary>Pixels per world unit.</summary>
    public float Zoom { get; set; } = 1f;

    public override Vector3 WorldToScreenPoint(Vector3 position, int screenWidth, int screenHeight)
    {
        Vector3 c = Transform.Position;
        return new Vector3(screenWidth / 2f + (position.X - c.X) * Zoom, screenHeight / 2f + (position.Y - c.Y) * Zoom, position.Z - c.Z);
    }

    public override Vector2 ToScreen(Transform t, IGraphics g) => Place(t.Position, Transform.Position, Zoom, g.Width, g.Height);

    public override Vector2 ScreenScale(Transform t) => Scale(t, Zoom);

    public override bool WorldToPixel(Vector3 world, IGraphics g, out Vector2 pixel)
    {
        pixel = Place(world, Transform.Position, Zoom, g.Width, g.Height);
        return true;
    }

    internal static Vector2 Place(Vector3 p, Vector3 centre, float zoom, int width, int height) =>
        new(width / 2f + (p.X - centre.X) * zoom, height / 2f - (p.Y - centre.Y) * zoom);

    internal static Vector2 Scale(Transform t, float zoom)
    {
        Vector3 s = t.LossyScale;
        return new Vector2(MathF.Abs(s.X) * zoom, MathF.Abs(s.Y) * zoom);
    }
}
