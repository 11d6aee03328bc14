using System.Diagnostics;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Frames per second of a falling-symbol slot's screen while a cascade plays, the whole desktop client with its
/// offline peers in one 1280x720 window, beside the same window drawing nothing and the bare loop presenting every
/// frame: frames per second, the 99th percentile and worst frame, frames over 16.7 ms and what a frame allocates. Run under xvfb-run: "vorkan
/// [frames]" (the default seed's second spin: fall-out, drop, removal, refill, the big win) or "fizzlewick [frames]"
/// (a free spin of the default seed's series from its first bomb on: explosions, flying multipliers, the spin's end)
/// or "orchalune [frames]" (the portrait screen from a tap on SPIN: the reels, the character, the settlement), or
/// "oqidle [frames]" (the portrait screen at rest after a spin with its scenery, whose clouds drift every frame, then
/// the same screen with the scenery hidden).
/// </summary>
public static class SlotCascadeBench
{
    /// <summary>A game's run: its title, its desktop on a window, and the play up to where the frames are counted.</summary>
    private sealed record Game(string Title, Func<IGraphics, SlotDesktopBed> Open, Action<SlotDesktopBed> Prepare, Func<SlotDesktopBed, string> Summary,
        int Width = 1280, int Height = 720, Then Then = null);

    /// <summary>A second count in the same game after a change to it (the same screen without a part of it).</summary>
    private sealed record Then(string Title, Action<SlotDesktopBed> Change);

    private static readonly Dictionary<string, Game> Games = new(StringComparer.Ordinal)
    {
        ["vorkan"] = new("Vorkan cascade", g => new VorkanDesktopBed(OfflinePeers.VORKAN_SEED, g), b =>
        {
            var bed = (VorkanDesktopBed)b;
            bed.Entered();
            bed.Spin();
            bed.Spin();
            // from the spin's first drop on, game time at 60 frames a second as a player's screen runs it
            bed.StepUntil(() => bed.RoundsSent() >= 1, 30, 1f / 60);
        }, b => "rounds sent by then: " + ((VorkanDesktopBed)b).RoundsSent() + ", spins: " + string.Join(" ", ((VorkanDesktopBed)b).Spins)),
        ["fizzlewick"] = new("Fizzlewick bombs", g => new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED, g), b =>
        {
            var bed = (FizzlewickDesktopBed)b;
            bed.Entered();
            for (int i = 0; i < 4; i++)
            {
                bed.Spin();
            }
            // the fourth spin gives free games: from the first bomb that pays on, at 60 frames a second
            bed.StepUntil(() => FizzlewickDesktopBed.Effects.m_listFlyMultiple.Count > 0, 120, 1f / 60);
        }, b => "free spins started by then: " + ((FizzlewickDesktopBed)b).Started(1) + ", bombs left: " + FizzlewickDesktopBed.Effects.m_listFlyMultiple.Count),
        ["orchalune"] = new("Orchalune spin", g => new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, g), b =>
        {
            var bed = (OrchaluneDesktopBed)b;
            bed.Entered();
            bed.SpinAndRest();
            // from the tap on: the reels run and stop with the character, then the settlement, at 60 frames a second
            bed.Tap(OrchaluneDesktopBed.Bottom.m_btnSpin.RectTransform);
        }, b => "spins dealt: " + ((OrchaluneDesktopBed)b).Peer.Locked(() => ((OrchaluneDesktopBed)b).Peer.Seat(((OrchaluneDesktopBed)b).Me).LastBoard != null), 720, 1280),
        ["oqidle"] = new("Orchalune at rest, scenery", g => new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, g), b =>
        {
            var bed = (OrchaluneDesktopBed)b;
            bed.Entered();
            bed.SpinAndRest();
        }, b => "at rest: " + OrchaluneDesktopBed.AtRest(), 720, 1280,
            new Then("same screen, scenery hidden", b => OrchaluneDesktopBed.Mediator.m_environment.GameObject.SetActive(false))),
    };

    public static void Vorkan(string[] args) => Run(Games["vorkan"], args);

    public static void Orchalune(string[] args) => Run(Games["orchalune"], args);

    public static void Fizzlewick(string[] args) => Run(Games["fizzlewick"], args);

    public static void OrchaluneIdle(string[] args) => Run(Games["oqidle"], args);

    private static void Run(Game game, string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        var window = new RaylibWindow();
        window.Open(game.Width, game.Height, game.Title + " bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            using var graphics = new RaylibGraphics(window);
            using (SlotDesktopBed bed = game.Open(graphics))
            {
                game.Prepare(bed);
                string before = game.Summary(bed);
                Report(game.Title, frames, () => bed.Frames(1, 1f / 60));
                Console.WriteLine("  " + before);
                if (game.Then is { } then)
                {
                    then.Change(bed);
                    Report(then.Title, frames, () => bed.Frames(1, 1f / 60));
                }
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
