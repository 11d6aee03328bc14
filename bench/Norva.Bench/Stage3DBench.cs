using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Scenes;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of a slot game's 3D stage (sky dome, 30 meshes on named-property materials, a few hundred textured
/// fog particles, a character camera drawing into a 720 x 480 render texture shown on a raw image) in a 720 x 1280
/// window, beside the bare loop of the same window drawing nothing. Run under xvfb-run: "stage3d [seconds] [particles]".
/// </summary>
public static class Stage3DBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 5;
        int particles = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var window = new RaylibWindow();
        window.Open(720, 1280, "stage3d bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            Render3DBench.Report("bare loop, nothing drawn", seconds, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 32, 58, 255));
                Raylib.EndDrawing();
            });
            // every frame drawn: the bench measures drawing, not the skipping of unchanged frames
            using var graphics = new RaylibGraphics(window) { SkipUnchangedFrames = false };
            foreach ((string name, bool picture, bool fog) in new[]
            {
                ("stage, no picture, no fog", false, false),
                ("stage + fog", false, true),
                ("stage + fog + picture", true, true),
            })
            {
                using StepEngine engine = StepEngine.Create(graphics, new HeadlessInput());
                UISystem.Install(engine.Loop);
                QualitySettings.SetQualityLevel(1);
                QualitySettings.VSyncCount = 0;
                StageScene3D scene = StageScene3D.Build(particles);
                scene.CharacterCamera.Enabled = picture;
                scene.PictureImage.Enabled = picture;
                scene.Fog.GameObject.SetActive(fog);
                float turn = 0;
                Render3DBench.Report(name, seconds, () =>
                {
                    // the character turns, so every frame has something new
                    turn += 1f;
                    scene.Character.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, turn, 0);
                    engine.Loop.Step(1f / 60f);
                });
                if (picture)
                {
                    Console.WriteLine($"{"  fog particles alive",-28} {scene.Fog.ParticleCount,8}");
                }
            }
            // the engine's own share: the whole scene into the recording backend
            using (StepEngine headless = StepEngine.Create(new HeadlessGraphics(720, 1280), new HeadlessInput()))
            {
                UISystem.Install(headless.Loop);
                StageScene3D.Build(particles);
                Render3DBench.Report("engine CPU only (headless)", seconds, () => headless.Loop.Step(1f / 60f));
            }
        }
        finally
        {
            window.Close();
        }
    }
}
