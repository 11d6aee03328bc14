using System.Diagnostics;
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Scenes;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of the 3D table scene (felt, 16 lit balls, a line, a ring, a 2D label) through the engine,
/// beside the same number of raw Raylib draw calls, in one 1280x720 window. Run under xvfb-run: "render3d [seconds]".
/// </summary>
public static class Render3DBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 5;
        var window = new RaylibWindow();
        window.Open(1280, 720, "render3d bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            // every frame drawn: the bench measures drawing, not the skipping of unchanged frames
            using var graphics = new RaylibGraphics(window) { SkipUnchangedFrames = false };
            foreach ((string name, int level, PostAntiAliasing post) in new[]
            {
                // the frame without its 3D camera: what the 2D side costs
                ("engine, label only", -1, PostAntiAliasing.None),
                ("engine, 3D only", -2, PostAntiAliasing.None),
                ("engine, 3D + label", 1, PostAntiAliasing.None),
                ("engine, FXAA", 1, PostAntiAliasing.Fxaa),
                ("engine, medium (2 samples)", 2, PostAntiAliasing.None),
            })
            {
                using StepEngine engine = StepEngine.Create(graphics, new HeadlessInput());
                UISystem.Install(engine.Loop);
                QualitySettings.SetQualityLevel(Math.Max(1, level));
                QualitySettings.VSyncCount = 0;
                TableScene3D scene = TableScene3D.Build(withLabel: level != -2);
                scene.Camera.PostAntiAliasing = post;
                scene.Camera.Enabled = level != -1;
                Report(name, seconds, () => engine.Loop.Step(1f / 60f));
            }
            Raw(seconds);
            // the engine's own share: the same frame into the recording backend
            using (StepEngine headless = StepEngine.Create(new HeadlessGraphics(1280, 720), new HeadlessInput()))
            {
                UISystem.Install(headless.Loop);
                TableScene3D.Build();
                Report("engine CPU only (headless)", seconds, () => headless.Loop.Step(1f / 60f));
            }
        }
        finally
        {
            window.Close();
        }
    }

    // the same scene as plain Raylib calls straight to the window: one plane, 16 spheres, a line, a ring, a text
    private static void Raw(double seconds)
    {
        RawInto(seconds, false);
        // as the engine draws: into a render texture with a depth buffer, then shown
        RawInto(seconds, true);
    }

    private static void RawInto(double seconds, bool throughTexture)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(1280, 720);
        Model plane = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(2.54f, 1.27f, 1, 1));
        Model sphere = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(TableScene3D.BallRadius, 16, 24));
        var cam = new Raylib_cs.Camera3D(new Vector3(-1.6f, 0.9f, 0), new Vector3(0.1f, 0, 0), Vector3.UnitY, 40f, CameraProjection.Perspective);
        Report(throughTexture ? "raw Raylib via render texture" : "raw Raylib", seconds, () =>
        {
            if (throughTexture)
            {
                Raylib.BeginTextureMode(target);
            }
            else
            {
                Raylib.BeginDrawing();
            }
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 26, 255));
            Raylib.BeginMode3D(cam);
            Raylib.DrawModel(plane, Vector3.Zero, 1f, new Raylib_cs.Color(13, 115, 51, 255));
            for (int i = 0; i < TableScene3D.BallCount; i++)
            {
                Raylib.DrawModel(sphere, TableScene3D.BallPosition(i), 1f, Raylib_cs.Color.Red);
            }
            Raylib.DrawLine3D(TableScene3D.BallPosition(0), TableScene3D.BallPosition(1), Raylib_cs.Color.White);
            Raylib.DrawCircle3D(TableScene3D.BallPosition(1), TableScene3D.BallRadius, Vector3.UnitX, 90f, Raylib_cs.Color.Yellow);
            Raylib.EndMode3D();
            Raylib.DrawText(TableScene3D.LabelText, 420, 40, 40, Raylib_cs.Color.White);
            if (throughTexture)
            {
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, 1280, -720), Vector2.Zero, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        });
        Raylib.UnloadModel(plane);
        Raylib.UnloadModel(sphere);
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>Runs frames for the given seconds after 30 to warm up; prints frames per second, the mean and the worst frame.</summary>
    internal static void Report(string name, double seconds, Action frame)
    {
        for (int i = 0; i < 30; i++)
        {
            frame();
        }
        int frames = 0;
        double worst = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
        }
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{name,-28} {frames / watch.Elapsed.TotalSeconds,8:F1} fps  {ms,7:F2} ms/frame  worst {worst,6:F2} ms");
    }
}
