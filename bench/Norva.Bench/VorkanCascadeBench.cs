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
/// same window drawing nothing and the bare loop presenting every frame: frames per second, the 99th percentile and
/// worst frame, frames over 16.7 ms and what a frame allocates. Run under xvfb-run: "vorkan [frames]".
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
                // unchanged frames are not presented, so this is no floor for a screen that presents every frame
                Report("same window, nothing drawn", frames, () => empty.Loop.Step(1f / 60));
            }
            // the floor: the same window cleared and presented every frame, nothing skipped
            Report("bare loop, every frame shown", frames, () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 32, 58, 255));
                Raylib.EndDrawing();
            });
        }
        finally
        {
            window.Close();
        }
    }

    internal static void Report(string name, int frames, Action frame)
    {
        var watch = Stopwatch.StartNew();
        var took = new double[frames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            TimeSpan before = watch.Elapsed;
            frame();
            took[i] = (watch.Elapsed - before).TotalMilliseconds;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int over = took.Count(t => t > 1000.0 / 60);
        Array.Sort(took);
        double p99 = took[Math.Min(frames - 1, (int)(frames * 0.99))];
        Console.WriteLine($"{name,-28} {frames / seconds,8:F1} fps  {seconds * 1000 / frames,7:F2} ms/frame  99th {p99:F1} ms  worst {took[^1]:F1} ms  "
            + $"{over} over 16.7 ms  {allocated / (double)frames / 1024:F1} KB allocated a frame");
    }
}
