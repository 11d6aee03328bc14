using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of the Tarnquill slot screen while the reels roll (the beach stage through the slot camera, the
/// machine on its world-space canvas, the top bar), the whole desktop client against its offline peer in one 720x1280
/// window, beside the same window drawing nothing. Run under xvfb-run: "tarnquill [frames]".
/// </summary>
public static class TarnquillSlotBench
{
    public static void Run(string[] args) => InWindow("tarnquill bench", args, (bed, graphics, frames) =>
    {
        // no result is asked for, so the reels roll blurred for as long as the run lasts
        TarnquillDesktopBed.SlotGame.StartRoll();
        bed.Frames(30, 1f / 60);
        SlotCascadeBench.Report("Tarnquill reels rolling", frames, () => bed.Frames(1, 1f / 60));
        Console.WriteLine("  window " + graphics.Width + "x" + graphics.Height + ", " + Draws(bed));
    });

    /// <summary>The frame's draw counts: the 3D stage's and the flat ones.</summary>
    internal static string Draws(TarnquillDesktopBed bed) =>
        "3D draws a frame: " + bed.App.Loop.RenderPasses.OfType<Render3DPass>().FirstOrDefault()?.LastDrawCount
        + ", flat draws: " + bed.App.Loop.RenderPasses.OfType<WorldRenderPass>().FirstOrDefault()?.LastDrawCount;

    /// <summary>
    /// The desktop's Tarnquill in a 720x1280 window, past its entry flight, measured by <paramref name="measure"/>
    /// (with the frame count of the first argument, 600 without one), then the same window drawing nothing.
    /// </summary>
    internal static void InWindow(string title, string[] args, Action<TarnquillDesktopBed, RaylibGraphics, int> measure)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        var window = new RaylibWindow();
        window.Open(720, 1280, title);
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            using var graphics = new RaylibGraphics(window);
            using (var bed = new TarnquillDesktopBed(graphics, window))
            {
                bed.Entered();
                Animation flight = TQ_GameController.GetInstance().GetSlotCamera().GameObject.GetComponent<Animation>();
                bed.StepUntil(() => !flight.Enabled, 30, 1f / 30);
                measure(bed, graphics, frames);
            }
            using (StepEngine empty = StepEngine.Create(graphics, new HeadlessInput()))
            {
                UISystem.Install(empty.Loop);
                SlotCascadeBench.Report("same window, nothing drawn", frames, () => empty.Loop.Step(1f / 60));
            }
        }
        finally
        {
            window.Close();
        }
    }
}
