/*
 * Checks Camera3D's geometry by numbers alone, without looking at a drawn frame. Each test places
 * a camera, projects world points to a 1280 by 720 screen, and compares the result with
 * hand-worked values, with the way back through ScreenToWorldPoint, or with a ray cast into the
 * physics. Screen points have x growing to the right, y growing upwards and the depth in z. xUnit
 * makes a new instance for each test case, so each runs on its own StepEngine, created before the
 * scene objects and disposed after them.
 */
using System.Numerics;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Engine.Tests.Render3D;

public sealed class Camera3DTests : IDisposable
{
    private const int W = 1280;
    private const int H = 720;
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    public static TheoryData<float, float, float, float, float, float> LookAts => new()
    {
        // from, target: the camera's +z must point from one to the other
        { 0, 0, -5, 0, 0, 0 },
        { -2.395f, 1.037f, 0, -0.1f, 0, 0 },
        { 3, 4, 5, -1, 0, 2 },
        { 0, 10, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(LookAts))]
    public void LookAt_PointsForwardAtTheTarget_WithUpKeptUp(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        Camera3D cam = Camera(new Vector3(fx, fy, fz));
        var target = new Vector3(tx, ty, tz);
        cam.LookAt(target);

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation);
        AssertClose(Vector3.Normalize(target - cam.Transform.Position), forward);
        // A level right axis means no roll. The case from (0, 10, 0) looks straight down, where
        // world up is parallel to the view and gives no direction, yet right must still come out
        // horizontal.
        Assert.Equal(0f, right.Y, 4);
        // the target shows in the middle of the screen at its distance
        AssertClose(new Vector3(W / 2f, H / 2f, Vector3.Distance(target, cam.Transform.Position)), cam.WorldToScreenPoint(target, W, H), 0.01f);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0.5f, 0f, 0.5f, 1f)]
    public void WorldToScreen_AndBack_ThroughAViewport(bool orthographic, float vx, float vy, float vw, float vh)
    {
        Camera3D cam = Camera(new Vector3(0, 2, -3));
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 1.5f;
        cam.Viewport = new RectF(vx, vy, vw, vh);
        cam.LookAt(Vector3.Zero);
        foreach (Vector3 p in new[] { Vector3.Zero, new Vector3(0.5f, 0.2f, -0.3f), new Vector3(-1f, 0f, 1f) })
        {
            // The z of the result is needed for the way back: x and y alone name only a ray, and
            // the depth picks the point on it.
            Vector3 s = cam.WorldToScreenPoint(p, W, H);
            AssertClose(p, cam.ScreenToWorldPoint(s, W, H), 1e-3f);
            Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y), W, H);
            // the ray passes through the point
            Vector3 toP = p - ray.Origin;
            // The dot product is how far along the ray the point lies, which holds for a direction
            // of length one. Measuring from ray.Origin makes the check work for orthographic rays
            // too, whose origins differ from pixel to pixel.
            AssertClose(p, ray.GetPoint(Vector3.Dot(toP, ray.Direction)), 1e-3f);
        }
        // the view's corners are the viewport's corners
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero, W, H);
        // The camera looks at the origin, so the origin lands in the middle of the viewport: for
        // (0.5, 0, 0.5, 1) that is x = 0.75 * 1280 = 960, y = 360.
        Assert.Equal((vx + vw / 2) * W, centre.X, 1);
        Assert.Equal((vy + vh / 2) * H, centre.Y, 1);
    }

    [Fact]
    public void PerspectiveProjection_ShrinksWithDistance_ByTheFieldOfView()
    {
        Camera3D cam = Camera(Vector3.Zero);
        cam.FieldOfView = 90f;
        // at distance d the screen's top edge is d up (tan 45 = 1)
        Assert.Equal(H, cam.WorldToScreenPoint(new Vector3(0, 2, 2), W, H).Y, 2);
        // One unit up at depth 2 is half of the way to the top edge: 360 + 180 = 540, or 0.75 *
        // 720.
        Assert.Equal(H * 0.75f, cam.WorldToScreenPoint(new Vector3(0, 1, 2), W, H).Y, 2);
        // Sideways the scale is the same 180 pixels a unit, 640 + 180 = 820, so the field of view
        // is the vertical one.
        Assert.Equal(W / 2f + H / 4f, cam.WorldToScreenPoint(new Vector3(1, 0, 2), W, H).X, 2);
    }

    [Fact]
    public void ARayFromTheCamera_PicksTheBallUnderThePointer()
    {
        TableScene3D scene = TableScene3D.Build(withLabel: false);
        foreach (SceneObject ball in scene.Balls)
        {
            ball.AddComponent<SphereCollider>().Radius = TableScene3D.BallRadius;
        }
        _e.Step();
        foreach (int id in new[] { 0, 1, 5, 11, 15 })
        {
            Vector3 s = scene.Camera.WorldToScreenPoint(scene.Balls[id].Transform.Position, W, H);
            Ray ray = scene.Camera.ScreenPointToRay(new Vector2(s.X, s.Y), W, H);
            Assert.True(Norva.Engine.Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, 10f));
            // The name, not just the hit, is compared: a nearer ball in the way would show up
            // here.
            Assert.Equal("ball_" + id, hit.Collider.GameObject.Name);
        }
        // beside the rack nothing is hit
        Vector3 off = scene.Camera.WorldToScreenPoint(new Vector3(0.3f, 0, 0.4f), W, H);
        Ray miss = scene.Camera.ScreenPointToRay(new Vector2(off.X, off.Y), W, H);
        Assert.False(Norva.Engine.Physics.Raycast(miss.Origin, miss.Direction, out _, 10f));
    }

    private static Camera3D Camera(Vector3 at)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = at;
        return o.AddComponent<Camera3D>();
    }

    /// <summary>
    /// The tolerance grows with the expected length once that exceeds 1. A screen point such as
    /// (640, 360, 5) is about 734 long, so 0.01 allows some 7.3 there, while near the origin the
    /// tolerance is taken as it is.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * Math.Max(1f, expected.Length()), "expected " + expected + ", got " + actual);
}
