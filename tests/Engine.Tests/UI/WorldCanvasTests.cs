/*
 * Checks a UI canvas placed in world space: its points must project to the screen and back, clicks
 * must land where its camera shows a button, and its images must be drawn through that camera
 * alone. Stage builds the scene the tests start from, and each test disposes the bed it returns.
 * Canvas units become world units through the 0.01 scale and then pixels through the camera, and
 * the expected numbers follow that chain. Projected points count y from the bottom, while clicks
 * count it from the top.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.UI;

/// <summary>A canvas that stands in a 3D stage: drawn, projected and hit through the camera it names.</summary>
public sealed class WorldCanvasTests
{
    private const int W = 720;
    private const int H = 1280;

    /// <summary>A world canvas of 720 x 1280 units at the origin, a hundredth of a world unit each, facing a camera on -z.</summary>
    private static (UiBed bed, Canvas canvas) Stage(bool orthographic = false, Vector3? cameraAt = null)
    {
        var bed = new UiBed(W, H);
        // The bed's own canvas is switched off so that it adds no drawing and takes no clicks
        // beside the world canvas.
        bed.Canvas.GameObject.SetActive(false);
        var root = new SceneObject("WorldCanvas", ui: true);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        root.RectTransform.SizeDelta = new Vector2(720, 1280);
        root.RectTransform.LocalScale = new Vector3(0.01f);
        var eye = new SceneObject("Camera");
        eye.Transform.Position = cameraAt ?? new Vector3(0, 0, -10);
        Camera3D camera = eye.AddComponent<Camera3D>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        // Aiming comes after the position is set, because the direction to the origin depends on
        // where the camera stands.
        camera.LookAt(Vector3.Zero);
        canvas.WorldCamera = camera;
        return (bed, canvas);
    }

    /// <summary>
    /// Each offset is world units over half the visible extent, times half the screen in pixels. In
    /// perspective, ten units away with a 30 degree half angle, half the height is 5.77 and half
    /// the width 3.25, so x = 100 (one world unit) lands about 110.9 pixels right of 360. The
    /// orthographic half height is 5 and half width 2.8125, so the same point lands 128 pixels
    /// right, at 488.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Projections => new()
    {
        // camera, canvas-local point -> expected screen point (pixels from the bottom left)
        { false, 0, 0, 360, 640 },
        { false, 100, 0, 360 + 1 / (10 * MathF.Tan(MathF.PI / 6) * (720f / 1280f)) * 360, 640 },
        { false, -200, 300, 360 - 2 / (10 * MathF.Tan(MathF.PI / 6) * (720f / 1280f)) * 360, 640 + 3 / (10 * MathF.Tan(MathF.PI / 6)) * 640 },
        { true, 0, 0, 360, 640 },
        { true, 100, 0, 360 + 1 / (5 * 720f / 1280f) * 360, 640 },
        { true, -200, 300, 360 - 2 / (5 * 720f / 1280f) * 360, 640 + 3 / 5f * 640 },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void A_canvas_point_goes_to_the_screen_through_the_camera_and_back(bool orthographic, float x, float y, float sx, float sy)
    {
        var (bed, canvas) = Stage(orthographic);
        using (bed)
        {
            bed.Step();
            RectTransform rt = canvas.RectTransform;
            Camera camera = canvas.WorldCamera;

            Vector2 screen = RectTransformUtility.WorldToScreenPoint(camera, rt.TransformPoint(new Vector3(x, y, 0)));

            Assert.Equal(sx, screen.X, 0.05f);
            Assert.Equal(sy, screen.Y, 0.05f);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, camera, out Vector2 local));
            Assert.Equal(x, local.X, 0.05f);
            Assert.Equal(y, local.Y, 0.05f);
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, screen, camera));
        }
    }

    [Fact]
    public void A_point_whose_ray_misses_the_canvas_plane_has_no_local_point()
    {
        var (bed, canvas) = Stage(cameraAt: new Vector3(0, 0, -10));
        using (bed)
        {
            // the canvas turned edge-on to the camera
            canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            // The ray through the screen centre runs along z and lies within the turned plane, so
            // there is no single crossing point.
            Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(360, 640), canvas.WorldCamera, out _));
            // and turned away behind the camera
            canvas.Transform.LocalRotation = Quaternion.Identity;
            // The camera at z = -10 looks towards +z, so this plane crosses the ray's line only
            // ten units behind the eye.
            canvas.Transform.Position = new Vector3(0, 0, -20);
            Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(360, 640), canvas.WorldCamera, out _));
        }
    }

    [Fact]
    public void A_button_on_the_canvas_takes_a_click_at_its_projected_point_and_not_beside_it()
    {
        var (bed, canvas) = Stage(cameraAt: new Vector3(3, 2, -8));
        using (bed)
        {
            var o = new SceneObject("Button", ui: true);
            o.Transform.SetParent(canvas.Transform, false);
            o.RectTransform.AnchoredPosition = new Vector2(150, -200);
            o.RectTransform.SizeDelta = new Vector2(120, 60);
            Button button = o.AddComponent<Button>();
            o.AddComponent<Image>();
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            bed.Step();

            // Reads the canvas's current camera on each call, so the same button point gives a new
            // pixel after the camera is swapped. Subtracting from H turns the bottom-up y into the
            // top-down y that Click takes.
            Vector2 Pixel(float x, float y)
            {
                Vector2 s = RectTransformUtility.WorldToScreenPoint(canvas.WorldCamera, o.RectTransform.TransformPoint(new Vector3(x, y, 0)));
                return new Vector2(s.X, H - s.Y);
            }
            Vector2 centre = Pixel(0, 0);

            bed.Click(centre);
            Assert.Equal(1, clicks);
            // The button reaches 60 units sideways and 30 up and down from its centre, so (55, 25)
            // is just inside a corner, while the points at 70 and 40 below are ten units outside
            // an edge.
            bed.Click(Pixel(55, 25));
            Assert.Equal(2, clicks);
            foreach (Vector2 beside in new[] { Pixel(70, 0), Pixel(-70, 0), Pixel(0, 40), Pixel(0, -40) })
            {
                bed.Click(beside);
            }
            Assert.Equal(2, clicks);

            // another camera: the click goes where that camera shows the button
            var other = new SceneObject("Other").AddComponent<Camera3D>();
            other.Transform.Position = new Vector3(-4, -1, -9);
            other.LookAt(Vector3.Zero);
            canvas.WorldCamera = other;
            bed.Step();
            // This pixel was computed through the first camera, so a hit here would mean clicks
            // still went through the old view.
            bed.Click(centre);
            Assert.Equal(2, clicks);
            bed.Click(Pixel(0, 0));
            Assert.Equal(3, clicks);
        }
    }

    [Fact]
    public void The_canvas_is_drawn_only_through_its_camera_projected_with_its_images()
    {
        var (bed, canvas) = Stage();
        using (bed)
        {
            var o = new SceneObject("Image", ui: true);
            o.Transform.SetParent(canvas.Transform, false);
            o.RectTransform.SizeDelta = new Vector2(100, 100);
            o.AddComponent<Image>().Color = Color.Red;
            // A second active camera that the canvas does not name; if it drew the canvas too, the
            // single-call check below would fail.
            var second = new SceneObject("Second").AddComponent<Camera3D>();
            second.Transform.Position = new Vector3(0, 0, -20);
            bed.Step();

            // once, as triangles through the perspective camera, about a hundred units at ten units away
            var drawn = bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.Triangles).ToList();
            Assert.Single(drawn);
            // The 100 unit image is one world unit wide, about 110.9 pixels, and being centred it
            // starts near x = 304.6.
            float expect = 1 / (10 * MathF.Tan(MathF.PI / 6) * (720f / 1280f)) * 360;
            Assert.Equal(expect, drawn[0].Rect.Width, 1f);
            Assert.Equal(360 - expect / 2, drawn[0].Rect.X, 1f);

            canvas.WorldCamera.Enabled = false;
            canvas.WorldCamera.Enabled = true;
            // The camera component ends up enabled again, so it is the inactive object alone that
            // must stop the drawing, and the second camera must not take over.
            canvas.WorldCamera.GameObject.SetActive(false);
            bed.Step();
            Assert.DoesNotContain(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.Triangles);
        }
    }
}
