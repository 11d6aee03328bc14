using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>A base camera draws on its own; an overlay draws only in a base camera's stack, after it, over its picture.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}

/// <summary>What a camera clears before drawing (the values of the system's own numbering).</summary>
public enum CameraClearFlags
{
    /// <summary>Its background colour, then the sky of <see cref="RenderSettings.Skybox"/> when there is one.</summary>
    Skybox = 1,
    SolidColor = 2,

    /// <summary>Depth only: draws over what is there, hiding by its own depth.</summary>
    Depth = 3,

    /// <summary>Nothing: what it drew before is still there.</summary>
    Nothing = 4,
}

/// <summary>A half-line from a point along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The 3D camera: it stands at its object's position and looks along the object's +z with +y up (x right, y up, z
/// forward). Perspective or orthographic; it draws into <see cref="Viewport"/>, a rectangle in 0..1 screen space from
/// the bottom left, only the objects whose layer is in <see cref="CullingMask"/>. A base camera draws to the screen or
/// into its <see cref="TargetTexture"/>, followed by the overlays of its <see cref="CameraStack"/> in their order.
/// </summary>
public sealed class Camera3D : Camera
{
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.01f;

    public float FarClipPlane { get; set; } = 100f;

    /// <summary>x, y, width, height in 0..1 of the screen, from the bottom left.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>What it clears before drawing; depth only unless set.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Depth;

    /// <summary>Clears its viewport to <see cref="BackgroundColor"/> before drawing (else draws over what is there): solid colour or depth.</summary>
    public bool ClearToColor
    {
        get => ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        set => ClearFlags = value ? CameraClearFlags.SolidColor : CameraClearFlags.Depth;
    }

    public CameraRenderType RenderType { get; set; }

    /// <summary>The overlays a base camera draws after itself, in this order, into its own target, depth cleared and colour kept.</summary>
    public List<Camera3D> CameraStack { get; } = new();

    /// <summary>Where a base camera and its stack draw instead of the screen; the viewport is then a part of the texture.</summary>
    public RenderTexture TargetTexture { get; set; }

    /// <summary>Kept for the render settings a camera names; the engine draws no depth or opaque copies and no other post-processing.</summary>
    public bool RequiresDepthTexture { get; set; }

    public bool RequiresOpaqueTexture { get; set; }

    public bool RenderPostProcessing { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The anti-aliasing post-process this camera's image goes through.</summary>
    public PostAntiAliasing PostAntiAliasing { get; set; }

    public bool Draws(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Turns the camera's object to look at a point, keeping +y up (a straight up or down view keeps its heading).</summary>
    public void LookAt(Vector3 target) => Transform.Rotation = LookRotation(target - Transform.Position, Vector3.UnitY, Transform.Rotation);

    /// <summary>The rotation whose +z points along <paramref name="forward"/> with +y as near <paramref name="up"/> as can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion fallback = default)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return fallback == default ? Quaternion.Identity : fallback;
        }
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // looking along up: keep the old right direction
            Quaternion q = fallback == default ? Quaternion.Identity : fallback;
            r = Vector3.Transform(Vector3.UnitX, q);
            r -= f * Vector3.Dot(r, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>World to camera space: x right, y up, z the distance in front.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Quaternion q = Transform.Rotation;
            Vector3 r = Vector3.Transform(Vector3.UnitX, q);
            Vector3 u = Vector3.Transform(Vector3.UnitY, q);
            Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
            Vector3 e = Transform.Position;
            return new Matrix4x4(
                r.X, u.X, f.X, 0,
                r.Y, u.Y, f.Y, 0,
                r.Z, u.Z, f.Z, 0,
                -Vector3.Dot(r, e), -Vector3.Dot(u, e), -Vector3.Dot(f, e), 1);
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range, w = distance for perspective), for an aspect ratio of width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = NearClipPlane;
        float f = FarClipPlane;
        if (Orthographic)
        {
            float h = OrthographicSize;
            float w = h * aspect;
            return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(t / aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>The viewport in screen pixels from the bottom left.</summary>
    public RectF PixelViewport(int screenWidth, int screenHeight) =>
        new(Viewport.X * screenWidth, Viewport.Y * screenHeight, Viewport.Width * screenWidth, Viewport.Height * screenHeight);

    public override Vector3 WorldToScreenPoint(Vector3 position, int screenWidth, int screenHeight)
    {
        RectF vp = PixelViewport(screenWidth, screenHeight);
        Vector3 c = Vector3.Transform(position, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(c, 1), ProjectionMatrix(Aspect(vp)));
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f)
        {
            w = 1e-12f;
        }
        return new Vector3(vp.X + (clip.X / w + 1) / 2 * vp.Width, vp.Y + (clip.Y / w + 1) / 2 * vp.Height, c.Z);
    }

    /// <summary>The point at distance z in front of the camera that shows at a screen point (pixels from the bottom left).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int screenWidth, int screenHeight)
    {
        Ray ray = ScreenPointToRay(new Vector2(screen.X, screen.Y), screenWidth, screenHeight);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        // the ray's distance to the plane z in front of the camera
        return ray.GetPoint((screen.Z - Vector3.Dot(ray.Origin - Transform.Position, f)) / Vector3.Dot(ray.Direction, f));
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom left), for picking.</summary>
    public Ray ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        RectF vp = PixelViewport(screenWidth, screenHeight);
        float aspect = Aspect(vp);
        float x = (screen.X - vp.X) / vp.Width * 2 - 1;
        float y = (screen.Y - vp.Y) / vp.Height * 2 - 1;
        Quaternion q = Transform.Rotation;
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        Vector3 u = Vector3.Transform(Vector3.UnitY, q);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 e = Transform.Position;
        if (Orthographic)
        {
            Vector3 origin = e + r * (x * OrthographicSize * aspect) + u * (y * OrthographicSize) + f * NearClipPlane;
            return new Ray(origin, f);
        }
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        Vector3 d = Vector3.Normalize(f + r * (x * tan * aspect) + u * (y * tan));
        return new Ray(e + d * (NearClipPlane / Vector3.Dot(d, f)), d);
    }

    public override Vector2 ScreenScale(Transform t)
    {
        // pixels per unit at the object's distance, for 2D renderables seen through this camera
        var g = Loop?.Graphics;
        int h = TargetTexture?.Height ?? g?.Height ?? 720;
        float height = Viewport.Height * h;
        float units;
        if (Orthographic)
        {
            units = OrthographicSize * 2;
        }
        else
        {
            float z = Math.Max(NearClipPlane, Vector3.Transform(t.Position, WorldToCameraMatrix).Z);
            units = 2 * z * MathF.Tan(FieldOfView * MathF.PI / 360f);
        }
        float k = height / units;
        Vector3 s = t.LossyScale;
        return new Vector2(MathF.Abs(s.X) * k, MathF.Abs(s.Y) * k);
    }

    private static float Aspect(RectF vp) => vp.Height <= 0 ? 1f : vp.Width / vp.Height;
}
