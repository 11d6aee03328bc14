using Norva.Client.billiards.table;
using System.Diagnostics;
using Norva.Client.billiards.eightball;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Scenes;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of the eight-ball table while a break is shown on its rendered balls: the whole table
/// (generated models, pack pictures, 16 balls with shadows) through the 3D overview at each quality level and
/// through the top view, in one 1280x720 window. The break is simulated before each showing, undrawn, so only
/// the showing is timed, each case drawn whole, then with the views drawn again only in the one area around the balls
/// that moved, then only in an area per ball or cluster of balls. Run under xvfb-run: "eightball [seconds]".
/// </summary>
public static class EightBallTableBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 5;
        var window = new RaylibWindow();
        window.Open(1280, 720, "eight-ball bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            using var graphics = new RaylibGraphics(window) { SkipUnchangedFrames = false };
            foreach ((string name, int level, bool top) in new[]
            {
                ("overview, low (1)", 1, false),
                ("overview, medium (2)", 2, false),
                ("overview, high (3)", 3, false),
                ("overview, very high (4)", 4, false),
                ("top view, medium (2)", 2, true),
            })
            {
                using StepEngine engine = StepEngine.Create(graphics, new HeadlessInput());
                // the quality level's preference goes to a folder of its own
                using var folder = new TempBaseFolder();
                Prefs.SetInt(BLD_QualityManage.KEY_QA_LEVEL, level);
                var quality = new SceneObject("Quality").AddComponent<BLD_QualityManage>();
                quality.ApplyQualityWithAssets();
                QualitySettings.VSyncCount = 0;
                var scene = EightBallScene3D.Build(engine);
                scene.Cameras.SetCameraTypeImmediately(top ? EB_CameraController.CameraType.CT_2D : EB_CameraController.CameraType.CT_3D);
                // the same showing drawn whole, then with views drawn again only where balls moved
                graphics.PartialRedraws3D = false;
                Report(name + ", whole", seconds, engine, scene);
                graphics.PartialRedraws3D = true;
                foreach ((string how, int areas) in new[] { ("in one area", 1), ("in areas", 8) })
                {
                    graphics.MaxParts3D = areas;
                    long views = graphics.Views3DDrawnInPart;
                    long drawn = graphics.Views3DDrawn;
                    long parts = graphics.Parts3DDrawn;
                    double share = graphics.Share3DDrawnInPart;
                    Report(name + ", " + how, seconds, engine, scene);
                    long inPart = graphics.Views3DDrawnInPart - views;
                    Console.WriteLine($"{"",-34} {inPart} of {graphics.Views3DDrawn - drawn} views drawn in part, "
                        + $"{(double)(graphics.Parts3DDrawn - parts) / Math.Max(1, inPart):F1} areas covering {100 * (graphics.Share3DDrawnInPart - share) / Math.Max(1, inPart):F1}% of the view each");
                }
                AssetBundle.UnloadAllAssetBundles(false);
            }
        }
        finally
        {
            window.Close();
        }
    }

    private static void Report(string name, double seconds, StepEngine engine, EightBallScene3D scene) =>
        Report(name, seconds, () => scene.SimulateBreak(engine), () => scene.ShowShot(() => engine.Step(1f / 60f)));

    /// <summary>Times the showings of breaks, each simulated undrawn before it is shown, for about <paramref name="seconds"/>.</summary>
    public static void Report(string name, double seconds, Action simulateBreak, Func<int> showShot)
    {
        int frames = 0;
        double elapsed = 0;
        double cpu = 0;
        int shows = 0;
        using var process = Process.GetCurrentProcess();
        while (elapsed < seconds)
        {
            simulateBreak();
            process.Refresh();
            TimeSpan cpu0 = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            frames += showShot();
            elapsed += watch.Elapsed.TotalSeconds;
            process.Refresh();
            cpu += (process.TotalProcessorTime - cpu0).TotalSeconds;
            shows++;
        }
        // the CPU time (all threads, the software renderer's too) tells the cost apart from a busy machine's waits
        Console.WriteLine($"{name,-34} {frames / elapsed,8:F1} fps  {elapsed * 1000 / frames,7:F2} ms/frame  {cpu * 1000 / frames,7:F1} CPU ms/frame  ({shows} breaks, {frames} frames)");
    }
}
