/*
 * Draws the stage scene and the lit and water shaders on a real device and checks chosen pixels.
 * Both tests work inside the fixture's Run: they build a scene, step the engine, read a frame,
 * change material properties, then step and read again, so one run yields pictures from before and
 * after a change. A property write is visible only in a frame stepped after it. The assertions run
 * on the returned images and colours once the engine is gone.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using static Norva.Testing.Drawing.PixelAssert;
using Norva.Testing.Scenes;

namespace Norva.Engine.Tests.Render3D;

/// <summary>The second 3D layer in a real window: a camera's picture on a raw image with its overlay, the sky, the shaders' properties.</summary>
[Collection(DrawingCollection.Name)]
public sealed class StageWindowTests
{
    private readonly DrawingFixture _fixture;

    public StageWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Two frames are compared: the full stage as built, and the same stage with an untextured sky
    /// of known tint and exposure. The first serves the checks on the picture and its overlay, the
    /// second those on the sky.
    /// </summary>
    [DrawingFact]
    public void The_character_cameras_picture_shows_on_the_raw_image_with_its_overlay_over_a_tinted_sky()
    {
        string path = _fixture.ScreenshotPath("render3d-stage.png");
        (ImageData frame, ImageData plainSky, bool saved, int live) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            StageScene3D scene = StageScene3D.Build();
            engine.Step();
            engine.Step();
            // Read and saved before the sky is changed, so the screenshot shows the stage as it
            // was built.
            ImageData shot = g.ReadFrame();
            bool ok = g.SaveFrame(path);
            // a white sky shows its tint times twice its exposure
            scene.Sky.MainTexture = null;
            // With the exposure of 1.2 set next, the factor is 2 * 1.2 = 2.4, so this tint becomes
            // 0.6, 0.72 and 0.96, the colour expected at the end.
            scene.Sky.SetColor("_Tint", new Color(0.25f, 0.3f, 0.4f, 1f));
            scene.Sky.SetFloat("_Exposure", 1.2f);
            // Clearing the fog keeps it from mixing into the sky pixels that are compared with a
            // tight tolerance.
            scene.Fog.Stop(clear: true);
            engine.Step();
            return (shot, g.ReadFrame(), ok, g.LiveRenderTargets);
        });

        Assert.True(saved);
        // The base camera and its overlay draw into the same picture, so one live render target is
        // expected and not one for each camera.
        Assert.Equal(1, live);
        RectF picture = StageScene3D.PictureRect(frame.Width);
        int cx = (int)(picture.X + picture.Width / 2), cy = (int)(picture.Y + picture.Height / 2);
        // the badge in the middle of the character's picture, upright: the head above it is lit skin, the background below the feet
        AssertNear(StageScene3D.Badge, frame.GetPixel(cx, cy), 0.1f);
        // Six pixels in from the picture's corner nothing but the camera's background should be
        // seen.
        AssertNear(StageScene3D.PictureBackground, frame.GetPixel((int)picture.X + 6, (int)picture.Y + 6), 0.05f);
        // Image rows count downwards, so subtracting 70 moves up from the badge to the head.
        Color head = frame.GetPixel(cx, cy - 70);
        // The shade depends on the light, so only a strong red that outweighs blue is asked for,
        // not an exact colour.
        Assert.True(head.R > 0.5f && head.R > head.B, "the head is skin coloured: " + head);
        // the overlay camera's spark on the left, over the base camera's background that stays
        Assert.Contains(Enumerable.Range((int)picture.X + 10, 60), x => Near(StageScene3D.Spark, frame.GetPixel(x, cy), 0.15f));
        // the sky round the picture
        AssertNear(new Color(0.6f, 0.72f, 0.96f, 1f), plainSky.GetPixel(30, 30), 0.04f);
        // The other upper corner is checked as well, since one pixel could match by chance or show
        // only one side of the sky.
        AssertNear(new Color(0.6f, 0.72f, 0.96f, 1f), plainSky.GetPixel(frame.Width - 30, 30), 0.04f);
        // The same pixel must differ from the first frame, which shows that the property writes
        // changed the sky and that it did not have this colour already.
        Assert.NotEqual(frame.GetPixel(30, 30), plainSky.GetPixel(30, 30));
    }

    /// <summary>
    /// Properties of the rock are changed one at a time with a step after each change, so a
    /// difference between samples can be put down to one property. The lake keeps its colours
    /// throughout and is read from the last frame.
    /// </summary>
    [DrawingFact]
    public void Brightness_rim_light_and_water_colours_change_what_the_lit_and_water_shaders_draw()
    {
        (Color dull, Color bright, Color rimmed, Color shallow, Color deep) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            var cam = new SceneObject("cam").AddComponent<Camera3D>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.Transform.Position = new Vector3(0, 0, -5);
            cam.LookAt(Vector3.Zero);
            var light = new SceneObject("light").AddComponent<DirectionalLight>();
            // The light shines along +z, the direction the camera looks, so the sides of the
            // objects that the camera sees are lit.
            light.Transform.Rotation = Camera3D.LookRotation(new Vector3(0, 0, 1), Vector3.UnitY);
            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(-1.2f, 0, 0);
            ball.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Sphere(0.8f, 32, 20);
            // A middle grey leaves room to brighten without clipping: 0.4 * 1.8 is 0.72. Its equal
            // channels also make a coloured rim easy to tell from the surface.
            var rock = new Material("oq_mat_rock") { Color = new Color(0.4f, 0.4f, 0.4f, 1f) };
            ball.AddComponent<MeshRenderer>().SharedMaterial = rock;
            var water = new SceneObject("lake");
            water.Transform.Position = new Vector3(1.2f, 0, 0);
            // a plane turned to face the camera: v runs from its bottom edge (shallow) to its top (deep)
            water.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            // After the turn the length of 2.4 runs upwards, from y = -1.2 to 1.2, so the samples
            // at -1.05 and 1.05 lie just inside the shallow and deep ends.
            water.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(1.6f, 2.4f);
            var lake = new Material("oq_mat_lake") { ShaderKind = ShaderKind.Water };
            // Pure red and pure blue share no channel, so the two ends of the gradient cannot be
            // mistaken for each other.
            lake.SetColor("_DepthGradientShallow", new Color(1f, 0f, 0f, 1f));
            lake.SetColor("_DepthGradientDeep", new Color(0f, 0f, 1f, 1f));
            water.AddComponent<MeshRenderer>().SharedMaterial = lake;
            engine.Step();
            Vector2 Screen(Vector3 p)
            {
                Vector3 s = cam.WorldToScreenPoint(p, g.Width, g.Height);
                return new Vector2(s.X, g.Height - s.Y);
            }
            Color At(ImageData f, Vector3 p) => f.GetPixel((int)Screen(p).X, (int)Screen(p).Y);
            ImageData first = g.ReadFrame();
            // The ball's centre moved by its radius of 0.8 towards the camera, the point that
            // faces the light most directly.
            Vector3 middle = new(-1.2f, 0, -0.8f);
            // About 0.78 from the centre of a ball of radius 0.8, so just inside the outline,
            // where the surface turns away from the camera and rim light is strongest.
            Vector3 edge = new(-1.2f + 0.78f, 0, -0.05f);
            Color c0 = At(first, middle);
            rock.SetFloat("_Brightness", 1.8f);
            engine.Step();
            Color c1 = At(g.ReadFrame(), middle);
            // Brightness goes back to 1 so that the next frame shows the rim light alone.
            rock.SetFloat("_Brightness", 1f);
            rock.SetColor("_RimColor", new Color(0f, 1f, 0f, 1f));
            rock.SetFloat("_RimStrength", 1f);
            engine.Step();
            ImageData rimFrame = g.ReadFrame();
            return (c0, c1, At(rimFrame, edge), At(rimFrame, new Vector3(1.2f, -1.05f, 0)), At(rimFrame, new Vector3(1.2f, 1.05f, 0)));
        });

        // The margin of 0.2 keeps small shading or rounding differences from passing as an effect.
        Assert.True(bright.R > dull.R + 0.2f, "brightness 1.8 brightens " + dull + " to " + bright);
        // The rock is grey and the rim pure green, so green well above red can only come from the
        // rim.
        Assert.True(rimmed.G > rimmed.R + 0.2f, "the rim light shows at the edge: " + rimmed);
        Assert.True(shallow.R > 0.6f && shallow.B < 0.4f, "shallow edge " + shallow);
        Assert.True(deep.B > 0.6f && deep.R < 0.4f, "deep side " + deep);
    }
}
