/*
 * Compares the frame rate of several stage contents, so that the cost of the canvas and of the
 * sprites can be read apart and together. Run opens one window and gives each case a fresh engine,
 * fills it through Build and hands Report a frame action that first turns the sprites and then
 * steps the loop. The last case runs the full stage on a headless backend, which leaves the work
 * without the window's drawing. Build takes no engine argument, so it is called only after the
 * engine for its case has been created and the UI installed.
 */
using System.Diagnostics;
using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;

namespace Norva.Bench;

/// <summary>
/// Frames per second of a portrait 3D stage (720x1280) holding a world-space canvas of 200 images and texts and 300
/// turning, sorted flat sprites (a third of them in sorting groups), beside the same window drawing nothing through the
/// engine. Run under xvfb-run: "worldstage [seconds]".
/// </summary>
public static class WorldStageBench
{
    private const int Width = 720;
    private const int Height = 1280;

    public static void Run(string[] args)
    {
        // Parsed with the invariant culture, so "2.5" means the same on any machine; a missing or
        // unreadable argument gives 5 seconds per case.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 5;
        var window = new RaylibWindow();
        window.Open(Width, Height, "world stage bench");
        // No frame cap here and no vertical sync below, otherwise the cases would level off at the
        // display's rate.
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            // every frame drawn: the bench measures drawing, not the skipping of unchanged frames
            using var graphics = new RaylibGraphics(window) { SkipUnchangedFrames = false };
            // Each case's engine is disposed at the end of its turn, before the next is created,
            // while the window and graphics are shared by all five.
            foreach ((string name, bool canvas, bool sprites) in new[]
            {
                ("bare loop (engine, nothing drawn)", false, false),
                ("stage only (camera, floor)", false, false),
                ("stage + canvas of 200", true, false),
                ("stage + 300 sprites", false, true),
                ("world stage (both)", true, true),
            })
            {
                using StepEngine engine = StepEngine.Create(graphics, new HeadlessInput());
                UISystem.Install(engine.Loop);
                QualitySettings.VSyncCount = 0;
                // The label decides this branch: the first two cases carry the same flags, and
                // only the prefix "bare" keeps the first from building a stage.
                Action turn = name.StartsWith("bare", StringComparison.Ordinal) ? () => { } : Build(canvas, sprites);
                Report(name, seconds, () =>
                {
                    turn();
                    engine.Loop.Step(1f / 60f);
                });
            }
            // Same size and same content as the "both" case, so the gap between the two results
            // comes from the backend.
            using (StepEngine headless = StepEngine.Create(new HeadlessGraphics(Width, Height), new HeadlessInput()))
            {
                UISystem.Install(headless.Loop);
                Action turn = Build(true, true);
                Report("world stage, CPU only (headless)", seconds, () =>
                {
                    turn();
                    headless.Loop.Step(1f / 60f);
                });
            }
        }
        finally
        {
            // Runs after the using declaration in the try block has disposed the graphics, also
            // when a case throws.
            window.Close();
        }
    }

    /// <summary>Builds the stage; the returned step turns the sprites a little, as a frame of a game would.</summary>
    private static Action Build(bool withCanvas, bool withSprites)
    {
        var eye = new SceneObject("Cam_Slot");
        eye.Transform.Position = new Vector3(0, 1, -12);
        Camera3D camera = eye.AddComponent<Camera3D>();
        camera.ClearToColor = true;
        camera.BackgroundColor = new Color(0.08f, 0.2f, 0.35f, 1f);
        camera.LookAt(new Vector3(0, 0, 0));
        var floor = new SceneObject("Slot_Scene");
        floor.Transform.Position = new Vector3(0, -6, 4);
        floor.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(20, 20);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = new Color(0.85f, 0.75f, 0.5f, 1f) };

        Texture2D texture = Picture();
        Sprite sprite = Sprite.Create(texture, new RectF2(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 64f);

        // The canvas root is made in every built stage; withCanvas only decides whether it gets
        // children.
        var root = new SceneObject("TQ_GamePanel", ui: true);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = 1;
        root.RectTransform.SizeDelta = new Vector2(Width, Height);
        // Brings the canvas from pixels to world units: 720 * 0.0125 = 9 wide and 1280 * 0.0125 =
        // 16 high.
        root.RectTransform.LocalScale = new Vector3(0.0125f);
        // One seeded generator serves both loops, so a given pair of flags gives the same layout
        // in each run. The canvas loop takes four numbers per turn; adding a draw there moves all
        // the sprites that follow.
        var rng = new Random(61);
        // Each turn adds an image and a text, so 100 turns make the 200 elements.
        for (int i = 0; i < (withCanvas ? 100 : 0); i++)
        {
            var image = new SceneObject("image" + i, ui: true);
            image.Transform.SetParent(root.Transform, false);
            image.RectTransform.AnchoredPosition = new Vector2(rng.Next(-320, 320), rng.Next(-600, 600));
            image.RectTransform.SizeDelta = new Vector2(64, 64);
            image.AddComponent<Image>().Sprite = sprite;
            var label = new SceneObject("text" + i, ui: true);
            label.Transform.SetParent(root.Transform, false);
            label.RectTransform.AnchoredPosition = new Vector2(rng.Next(-300, 300), rng.Next(-600, 600));
            label.RectTransform.SizeDelta = new Vector2(160, 40);
            Text text = label.AddComponent<Text>();
            text.FontSize = 24;
            text.Value = (1000 + i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var sprites = new List<Transform>();
        var groups = Enumerable.Range(0, 6).Select(g =>
        {
            var o = new SceneObject("Location_" + g);
            // Orders run in steps of two from -8 for g = 0 to 2 for g = 5, inside the range the
            // sprites' own orders are drawn from.
            o.AddComponent<SortingGroup>().SortingOrder = 2 * g - 8;
            return o.Transform;
        }).ToArray();
        for (int i = 0; i < (withSprites ? 300 : 0); i++)
        {
            var o = new SceneObject("fish" + i);
            // Multiples of three go under a group, for example i = 9 under groups[3]; the others
            // stay at the root of the scene.
            o.Transform.SetParent(i % 3 == 0 ? groups[i % groups.Length] : null, false);
            // Next excludes its upper bound, so x runs from -4.0 to 3.9, y from -7.0 to 6.9 and z
            // from -1.0 to 0.9.
            o.Transform.Position = new Vector3(rng.Next(-40, 40) / 10f, rng.Next(-70, 70) / 10f, rng.Next(-10, 10) / 10f);
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = rng.Next(-10, 10);
            r.Color = new Color(0.5f + rng.Next(50) / 100f, 0.5f, 1f, 1f);
            sprites.Add(o.Transform);
        }
        float angle = 0;
        // The closure keeps the angle and the list, so the turn goes on from call to call; without
        // sprites the list is empty and only the angle advances.
        return () =>
        {
            angle += 1f;
            // One degree more per call, converted to radians; the rotation is computed once and
            // shared by all sprites.
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            for (int i = 0; i < sprites.Count; i++)
            {
                sprites[i].LocalRotation = q;
            }
        };
    }

    private static Texture2D Picture()
    {
        var pixels = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                int i = (y * 32 + x) * 4;
                // An ellipse around (16, 16), opaque inside and transparent outside. With integer
                // division it reaches 15 pixels sideways (225 / 2 = 112) and 10 up or down (100),
                // both below 120.
                bool fin = (x - 16) * (x - 16) / 2 + (y - 16) * (y - 16) < 120;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(200 + x), (byte)(120 + y * 3), 60, (byte)(fin ? 255 : 0));
            }
        }
        return new Texture2D(new ImageData(32, 32, pixels), "fish");
    }

    private static void Report(string name, double seconds, Action frame)
    {
        // Thirty untimed frames first, so that first-time work such as compiling and text layout
        // does not weigh on the average or the worst frame.
        for (int i = 0; i < 30; i++)
        {
            frame();
        }
        int frames = 0;
        double worst = 0;
        var watch = Stopwatch.StartNew();
        // The clock is checked between frames, so the last one may run past the limit. The time
        // has to be above zero for at least one frame to be counted before the divisions below.
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            double before = watch.Elapsed.TotalMilliseconds;
            frame();
            // Keeps the longest single frame, since a lone stall hardly shows in the average.
            worst = Math.Max(worst, watch.Elapsed.TotalMilliseconds - before);
            frames++;
        }
        // For example, 300 frames in 5 seconds give 16.67 ms per frame and 60 fps.
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{name,-34} {frames / watch.Elapsed.TotalSeconds,8:F1} fps  {ms,7:F2} ms/frame  worst {worst,6:F2} ms");
    }
}
