using System.Diagnostics;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("bareloop [seconds] [fps]"): a Raylib window that only clears and presents at the frame cap,
/// the floor that the idle CPU of a game screen is measured against. Needs an X display.
/// </summary>
public static class BareLoopBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out double s) ? s : 20;
        int fps = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 60;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare loop");
        Raylib.SetTargetFPS(fps);
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 32, 58, 255));
            Raylib.EndDrawing();
            frames++;
        }
        Raylib.CloseWindow();
        Console.WriteLine($"bare loop: {frames} frames in {watch.Elapsed.TotalSeconds:F1} s");
    }
}
