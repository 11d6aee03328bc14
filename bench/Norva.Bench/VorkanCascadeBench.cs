using System.Diagnostics;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of the Vorkan screen while a cascade plays (the default seed's second spin: fall-out, drop,
/// removal, refill, the big win), the whole desktop client with its offline peers in one 1280x720 window, beside the
/// same window drawing nothing. Run under xvfb-run: "vorkan [frames]".
/// </summary>
public static class VorkanCascadeBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        var window = new RaylibWindow();
        window.Open(1280, 720, "vorkan bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            using var graphics = new RaylibGraphics(window);
            using (var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED, graphics))
            {
                bed.Entered();
                bed.Spin();
                bed.Spin();
                // from the spin's first drop on, game time at 60 frames a second as a player's screen runs it
                bed.StepUntil(() => bed.RoundsSent() >= 1, 30, 1f / 60);
                Report("Vorkan cascade", frames, () => bed.Frames(1, 1f / 60));
                Console.WriteLine("  rounds sent by then: " + bed.RoundsSent() + ", spins: " + string.Join(" ", bed.Spins));
            }
            using (StepEngine empty = StepEngine.Create(graphics, new HeadlessInput()))
            {
                UISystem.Install(empty.Loop);
                Report("same window, nothing drawn", frames, () => empty.Loop.Step(1f / 60));
            }
        }
        finally
        {
            window.Close();
        }
    }

    internal static void Report(string name, int frames, Action frame)
    {
        var watch = Stopwatch.StartNew();
        var worst = TimeSpan.Zero;
        for (int i = 0; i < frames; i++)
        {
            TimeSpan before = watch.Elapsed;
            frame();
            TimeSpan took = watch.Elapsed - before;
            worst = took > worst ? took : worst;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"{name,-28} {frames / seconds,8:F1} fps  {seconds * 1000 / frames,7:F2} ms/frame  worst {worst.TotalMilliseconds:F1} ms");
    }
}
