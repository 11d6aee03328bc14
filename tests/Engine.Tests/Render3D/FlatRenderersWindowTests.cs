/*
 * Draws whole scenes on the graphics that DrawingFixture.Run hands in and checks single pixels of
 * the frame read back. Inside the callback a test builds the scene, steps the engine, and projects
 * known world points through the scene's own camera to find which pixels to look at. The frame,
 * those positions and the screenshot's result are returned together, because the engine is
 * disposed when the callback ends; the assertions run afterwards. Points inside a shape must have
 * its colour, and a point just outside must show the black background.
 */
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.Render3D;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, so these take turns with
/// the fixture.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class FlatRenderersWindowTests
{
    private readonly DrawingFixture _fixture;

    public FlatRenderersWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void A_fish_turned_30_degrees_is_drawn_turned_through_a_perspective_camera()
    {
        string path = _fixture.ScreenshotPath("flat-fish-turned.png");
        var fishColour = new Color(1f, 0.5f, 0f, 1f);
        (ImageData frame, Vector2 centre, Vector2 along, Vector2 flat, Vector2 tail, bool saved) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            var cam = new SceneObject("Cam_Seabed").AddComponent<Camera3D>();
            cam.ClearToColor = true;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.LookAt(Vector3.Zero);
            // Ten times as long as it is high, so that a turn is easy to see: it reaches 3 units
            // to each side of its centre but only 0.3 up and down.
            MotionData.RegisterSkeleton("long_fish", new SkeletonData
            {
                Name = "long_fish",
                Width = 6f,
                Height = 0.6f,
                Animations = { new SkeletonAnimationData { Name = "idle", Duration = 1f, Frames = { "fish" } } },
            });
            var fish = new SceneObject("Cha_Fish_03").AddComponent<SkeletonAnimation>();
            fish.SkeletonDataName = "long_fish";
            var pixels = new byte[4 * 4 * 4];
            // Four bytes a pixel; a solid colour makes each point inside the fish comparable with
            // fishColour.
            for (int i = 0; i < pixels.Length; i += 4)
            {
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (fishColour.R8, fishColour.G8, fishColour.B8, 255);
            }
            Sprite picture = Sprite.Create(new Texture2D(new ImageData(4, 4, pixels), "fish"), new RectF2(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            // Whatever frame name is asked for, the same picture is returned, so the animation's
            // time does not matter.
            fish.FrameSprites = _ => picture;
            // The mirroring below must act before this turn. Were it applied after, the fish would
            // lean at -30 degrees and the point tested at +30 would be black.
            fish.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
            // mirrored as a fish facing +x is: the turn still shows
            fish.Transform.LocalScale = new Vector3(-1, 1, 1);
            engine.Step();
            engine.Step();
            // Screen points count y from the bottom and the frame's rows from the top, hence the
            // subtraction.
            Vector2 Pixel(Vector3 p)
            {
                Vector3 s = cam.WorldToScreenPoint(p, g.Width, g.Height);
                return new Vector2(s.X, g.Height - s.Y);
            }
            float c30 = MathF.Cos(MathF.PI / 6), s30 = MathF.Sin(MathF.PI / 6);
            // The points lie 2.5 units out, within the fish's 3: about (2.17, 1.25) and its
            // opposite. The unturned point (2.5, 0) is 2.5 * sin 30 = 1.25 away from the turned
            // fish's middle line, far more than its half height of 0.3.
            return (g.ReadFrame(), Pixel(Vector3.Zero), Pixel(new Vector3(2.5f * c30, 2.5f * s30, 0)), Pixel(new Vector3(2.5f, 0, 0)),
                Pixel(new Vector3(-2.5f * c30, -2.5f * s30, 0)), g.SaveFrame(path));
        });

        Assert.True(saved);
        Near(fishColour, frame.GetPixel((int)centre.X, (int)centre.Y));
        Near(fishColour, frame.GetPixel((int)along.X, (int)along.Y));
        Near(fishColour, frame.GetPixel((int)tail.X, (int)tail.Y));
        // where an unturned fish would reach, there is sea
        Near(Color.Black, frame.GetPixel((int)flat.X, (int)flat.Y));
    }

    [DrawingFact]
    public void A_world_canvas_with_an_image_and_a_text_is_drawn_leaning_through_its_camera()
    {
        string path = _fixture.ScreenshotPath("world-canvas-leaning.png");
        var red = new Color(0.9f, 0.1f, 0.1f, 1f);
        (ImageData frame, Vector2 image, Vector2 left, Vector2 beside, bool saved) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            Norva.Engine.UI.UISystem.Install(engine.Loop);
            var cam = new SceneObject("Cam_Build").AddComponent<Camera3D>();
            cam.ClearToColor = true;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(4, 3, -9);
            cam.LookAt(Vector3.Zero);
            var root = new SceneObject("TQ_GamePanel", ui: true);
            var canvas = root.AddComponent<Norva.Engine.UI.Canvas>();
            canvas.RenderMode = Norva.Engine.UI.RenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            root.RectTransform.SizeDelta = new Vector2(720, 1280);
            // Brings canvas units down to world size: 720 by 1280 becomes 7.2 by 12.8 units, seen
            // from about 10.3 units away.
            root.RectTransform.LocalScale = new Vector3(0.01f);
            var picture = new SceneObject("image", ui: true);
            picture.Transform.SetParent(root.Transform, false);
            picture.RectTransform.SizeDelta = new Vector2(300, 200);
            picture.AddComponent<Norva.Engine.UI.Image>().Color = red;
            var label = new SceneObject("text", ui: true);
            label.Transform.SetParent(root.Transform, false);
            // Raised by 200 with a height of 80, the text stays clear of the image, whose top is
            // at 100. Its pixels are not compared, so it can be judged only in the screenshot.
            label.RectTransform.AnchoredPosition = new Vector2(0, 200);
            label.RectTransform.SizeDelta = new Vector2(400, 80);
            var text = label.AddComponent<Norva.Engine.UI.Text>();
            text.FontSize = 60;
            text.Value = "12:34";
            text.Alignment = Norva.Engine.UI.TextAnchor.MiddleCenter;
            engine.Step();
            engine.Step();
            // Takes a point in the image's own units, moves it into the world through the scaled
            // canvas, and projects it with the leaning camera.
            Vector2 Pixel(float x, float y)
            {
                Vector2 s = Norva.Engine.UI.RectTransformUtility.WorldToScreenPoint(cam, picture.RectTransform.TransformPoint(new Vector3(x, y, 0)));
                return new Vector2(s.X, g.Height - s.Y);
            }
            // The image reaches 150 to each side and 100 up and down. So (-140, 90) is just inside
            // its corner, and (-170, 0) is 20 past its left edge, where the background must show.
            return (g.ReadFrame(), Pixel(0, 0), Pixel(-140, 90), Pixel(-170, 0), g.SaveFrame(path));
        });

        Assert.True(saved);
        Near(red, frame.GetPixel((int)image.X, (int)image.Y));
        Near(red, frame.GetPixel((int)left.X, (int)left.Y));
        Near(Color.Black, frame.GetPixel((int)beside.X, (int)beside.Y));
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and leaves alpha out. The limit of 0.2
    /// forgives rounding and blending, yet keeps the colours apart: the red used here is 1.1 away
    /// from black, and the fish's orange 1.5.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.2f, "expected " + expected + ", got " + actual);
    }
}
