/*
 * Draws 3D scenes with a real graphics device and judges the pixels that come back. Each test
 * passes a lambda to the fixture's Run, which builds a scene on the given graphics, steps an
 * engine, reads the frame and returns plain data; the assertions follow after the engine is
 * disposed. World points are projected through the camera to find the pixel to look at. Colours
 * are compared with a tolerance, except where two frames of one scene must match exactly.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using static Norva.Testing.Drawing.PixelAssert;
using Norva.Testing.Scenes;

namespace Norva.Engine.Tests.Render3D;

[Collection(DrawingCollection.Name)]
public sealed class Render3DWindowTests
{
    private readonly DrawingFixture _fixture;

    public Render3DWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Positions are projected inside the lambda, while the scene and its camera are alive;
    /// afterwards only the image and the computed points are used.
    /// </summary>
    [DrawingFact]
    public void TableScene_DrawsLitBallsLineAndRing_UnderTheLabel()
    {
        string path = _fixture.ScreenshotPath("render3d-table.png");
        (ImageData frame, Vector2[] balls, Vector2 ring, Vector2 felt, bool saved) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            TableScene3D scene = TableScene3D.Build();
            scene.Camera.PostAntiAliasing = PostAntiAliasing.Fxaa;
            engine.Step();
            engine.Step();
            Vector2 Screen(Vector3 p)
            {
                // Screen points count y from the bottom and image rows count from the top, so y is
                // turned over: in a frame 720 high, a point at y 100 is read at row 620.
                Vector3 s = scene.Camera.WorldToScreenPoint(p, g.Width, g.Height);
                return new Vector2(s.X, g.Height - s.Y);
            }
            var ballsOnScreen = scene.Balls.Select(b => Screen(b.Transform.Position)).ToArray();
            // The centre of the ring would show what lies inside it, so the sample is moved out by
            // one ball radius to land on the ring itself.
            Vector3 r = scene.Ring.Transform.Position + new Vector3(0, 0, TableScene3D.BallRadius);
            return (g.ReadFrame(), ballsOnScreen, Screen(r), Screen(new Vector3(-0.2f, 0, 0.3f)), g.SaveFrame(path));
        });

        Assert.True(saved);
        Assert.True(File.Exists(path));
        // The felt is lit, so its pixel differs from the plain material colour, and the tolerance
        // is wide for that reason.
        AssertNear(TableScene3D.Felt, frame.GetPixel((int)felt.X, (int)felt.Y), 0.35f);
        // every ball shows in its own colour, lit from the light's side (the rack is seen from above, so no centre is hidden)
        for (int i = 0; i < balls.Length; i++)
        {
            AssertNear(TableScene3D.BallColor(i), frame.GetPixel((int)balls[i].X, (int)balls[i].Y), 0.3f);
        }
        AssertNear(TableScene3D.RingColor, frame.GetPixel((int)ring.X, (int)ring.Y), 0.3f);
        // the label is white text over the dark background at the top
        Assert.Contains(Enumerable.Range(300, 680), x => Near(Color.White, frame.GetPixel(x, 60), 0.2f));
    }

    /// <summary>
    /// The quad at z = 0 stands in front of the ball at z = 2. If its clear texels wrote depth, the
    /// ball drawn later would be rejected there and red would be missing from the left half.
    /// </summary>
    [DrawingFact]
    public void A_clear_part_of_a_textured_quad_hides_nothing_drawn_after_it()
    {
        (Color behind, Color through) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            var cam = new SceneObject("Camera").AddComponent<Camera3D>();
            cam.ClearToColor = true;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -2);
            cam.LookAt(Vector3.Zero);
            // the half of the quad at x < 0 is clear, the other opaque white; the quad is drawn before the ball behind it
            var pixels = new byte[4 * 4 * 4];
            // Pixels run in rows of four, so i % 4 is the column: i = 5 is column 1 and clear, i =
            // 6 is column 2 and opaque. Colour is white in both, leaving alpha as the only
            // difference.
            for (int i = 0; i < 16; i++)
            {
                bool right = i % 4 >= 2;
                pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
                pixels[i * 4 + 3] = (byte)(right ? 255 : 0);
            }
            var quad = new SceneObject("Quad");
            // The index order makes both triangles face -z, towards the camera at z = -2, in
            // agreement with the normals.
            quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.FromArrays(
                new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
                new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
                new[] { 0, 2, 1, 0, 3, 2 });
            // Without lighting the pixels show the texture and colour directly, which allows the
            // tight tolerance of 0.1 below.
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material { Unlit = true, MainTexture = new Norva.Engine.Graphics.Texture2D(new ImageData(4, 4, pixels)) };
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, 0, 2);
            // The radius is large enough for the left sample: the line of sight through (-0.5, 0,
            // 0) passes about 0.97 from the ball's centre, inside 1.2.
            ball.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Sphere(1.2f);
            ball.AddComponent<MeshRenderer>().SharedMaterial = new Material { Unlit = true, Color = new Color(1, 0, 0, 1) };
            engine.Step();
            engine.Step();
            Vector2 Screen(Vector3 p)
            {
                Vector3 s = cam.WorldToScreenPoint(p, g.Width, g.Height);
                return new Vector2(s.X, g.Height - s.Y);
            }
            ImageData frame = g.ReadFrame();
            // texture u runs with x: the clear half is at x < 0
            Vector2 clear = Screen(new Vector3(-0.5f, 0, 0));
            // The samples lie in the middle of each half, away from the border at x = 0 where
            // filtering could mix clear and opaque texels.
            Vector2 opaque = Screen(new Vector3(0.5f, 0, 0));
            return (frame.GetPixel((int)clear.X, (int)clear.Y), frame.GetPixel((int)opaque.X, (int)opaque.Y));
        });
        // The first value comes from the clear half and must be the ball's red; the second,
        // despite its name, comes from the opaque half and must be the quad's white.
        AssertNear(new Color(1, 0, 0, 1), behind, 0.1f);
        AssertNear(Color.White, through, 0.1f);
    }

    /// <summary>
    /// One unchanged scene is drawn under four settings, so differences between the frames come
    /// from the settings. The first, level 0 without post-processing, is the reference; the next
    /// two change only the post-process and the last only the quality level.
    /// </summary>
    [DrawingFact]
    public void PostProcessAndSamples_SmoothEdges_AndLeaveFlatAreasAlone()
    {
        ImageData[] frames = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            TableScene3D scene = TableScene3D.Build(withLabel: false);
            var shots = new List<ImageData>();
            foreach ((int level, PostAntiAliasing post) in new[] { (0, PostAntiAliasing.None), (0, PostAntiAliasing.Fxaa), (0, PostAntiAliasing.SmaaHigh), (5, PostAntiAliasing.None) })
            {
                // Both settings have to be in place before the step, since the frame read after it
                // is the one they apply to.
                QualitySettings.SetQualityLevel(level);
                scene.Camera.PostAntiAliasing = post;
                engine.Step();
                shots.Add(g.ReadFrame());
            }
            return shots.ToArray();
        });

        ImageData plain = frames[0];
        for (int i = 1; i < frames.Length; i++)
        {
            int changed = 0;
            for (int y = 0; y < plain.Height; y += 2)
            {
                for (int x = 0; x < plain.Width; x += 2)
                {
                    // Every second pixel in both directions is compared, a quarter of the frame.
                    // The limit below is a twentieth of those: for 1280 by 720, 921600 / 4 / 20 =
                    // 11520. The lower limit of 1 catches a setting that has no effect.
                    changed += plain.GetPixel(x, y) == frames[i].GetPixel(x, y) ? 0 : 1;
                }
            }
            // some edge pixels change, the felt and the background do not
            Assert.InRange(changed, 1, plain.Width * plain.Height / 4 / 20);
            // These two points lie in flat areas, so they must match exactly and not just closely.
            Assert.Equal(plain.GetPixel(500, 420), frames[i].GetPixel(500, 420));
            Assert.Equal(plain.GetPixel(20, 20), frames[i].GetPixel(20, 20));
        }
    }
}
