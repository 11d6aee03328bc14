using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Scenes;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of the snooker table while a break is shown on its 17 rendered balls, beside eight-ball's in
/// the same run and window (1280x720): the top view the game starts in and the 3D overview, at the medium quality
/// level. The break is simulated before each showing, undrawn, so only the showing is timed. Run under xvfb-run:
/// "snooker [seconds]".
/// </summary>
public static class SnookerTableBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 5;
        var window = new RaylibWindow();
        window.Open(1280, 720, "snooker bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            using var graphics = new RaylibGraphics(window) { SkipUnchangedFrames = false };
            foreach ((string name, bool snooker, bool top) in new[]
            {
                ("eight-ball, top view", false, true),
                ("eight-ball, overview", false, false),
                ("snooker, top view", true, true),
                ("snooker, overview", true, false),
            })
            {
                using StepEngine engine = StepEngine.Create(graphics, new HeadlessInput());
                using var folder = new TempBaseFolder();
                Prefs.SetInt(BLD_QualityManage.KEY_QA_LEVEL, 2);
                new SceneObject("Quality").AddComponent<BLD_QualityManage>().ApplyQualityWithAssets();
                QualitySettings.VSyncCount = 0;
                var type = top ? BLD_CameraController.CameraType.CT_2D : BLD_CameraController.CameraType.CT_3D;
                if (snooker)
                {
                    var scene = SnookerScene3D.Build(engine);
                    scene.Cameras.SetCameraTypeImmediately(type);
                    EightBallTableBench.Report(name, seconds, () => scene.SimulateBreak(engine), () => scene.ShowShot(() => engine.Step(1f / 60f)));
                }
                else
                {
                    var scene = EightBallScene3D.Build(engine);
                    scene.Cameras.SetCameraTypeImmediately(type);
                    EightBallTableBench.Report(name, seconds, () => scene.SimulateBreak(engine), () => scene.ShowShot(() => engine.Step(1f / 60f)));
                }
                AssetBundle.UnloadAllAssetBundles(false);
            }
        }
        finally
        {
            window.Close();
        }
    }
}
