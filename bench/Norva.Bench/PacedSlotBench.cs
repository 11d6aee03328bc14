using System.Diagnostics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("vorkanpaced [spins] [seed]", under xvfb-run): the Vorkan screen as a player sees it, from its
/// first spin on, each frame one sixtieth of a second of game time and the loop waiting out the rest of that
/// sixtieth as a 60 Hz screen would. The player taps SPIN half a second after a spin's effects end. Frames are
/// counted by what the screen did (a cascade, the big win, free games, idle between spins): the 99th percentile,
/// the worst frame and the frames over 17 ms, each slow frame listed with its spin, what it was, and the CPU time of
/// the main thread and of all threads in it (a late frame whose main thread was on a core far less than its wall
/// time waited for a core on a busy machine), and under it what the runtime did meanwhile (collections and their
/// pauses, code compiled, on any thread and on the main one, bytes allocated) and where the main thread's time went
/// by <see cref="FramePhase"/>. Built as usual the bench runs code the JIT compiles as it goes; the published client's
/// is compiled ahead of time, which this bench gets when published the same way
/// ("dotnet publish bench/Norva.Bench -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o DIR").
/// </summary>
public static class PacedSlotBench
{
    private const double FRAME_MS = 1000.0 / 60;

    public static void Run(string[] args)
    {
        int spins = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 8;
        // the default seed's second spin brings the big win; seed 60's third spin gives free games
        int seed = args.Length > 1 && int.TryParse(args[1], out int sd) ? sd : OfflinePeers.VORKAN_SEED;
        var window = new RaylibWindow();
        window.Open(1280, 720, "Vorkan paced bench");
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            // "NORVA_PRESENT_WHOLE=1": each frame drawn in part is copied whole into the window and swapped in, as before
            // "NORVA_NO_KEPT_SCREEN=1": a frame changed in a large part is drawn whole, not over the kept picture of its unchanged draws
            using var graphics = new RaylibGraphics(window)
            {
                PresentInParts = Environment.GetEnvironmentVariable("NORVA_PRESENT_WHOLE") == null,
                DrawOverKeptScreen = Environment.GetEnvironmentVariable("NORVA_NO_KEPT_SCREEN") == null,
            };
            using var bed = new VorkanDesktopBed(seed, graphics);
            bed.Entered();
            bed.Frames(60, 1f / 60);
            if (Environment.GetEnvironmentVariable("PACED_SHOT") is { } shot)
            {
                graphics.KeepNextFrame();
                bed.Frames(1, 1f / 60);
                ImageEncoder.WritePng(graphics.ReadFrame(), shot);
                var c = VorkanDesktopBed.Bottom.m_btnSpin.RectTransform.GetWorldCorners();
                Console.WriteLine($"spin button {c[0]} {c[2]} window {bed.App.Loop.Window.Width}x{bed.App.Loop.Window.Height}");
            }
            var took = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            // frames over 17 ms whose own thread was on a core that long: work, not waiting for a core
            var busy = new Dictionary<string, int>(StringComparer.Ordinal);
            // CPU time of all threads in each state's frames, by how the frame was drawn (whole, in part, not at all)
            var spent = new Dictionary<string, (double Ms, int Frames)[]>(StringComparer.Ordinal);
            // the share of the screen drawn again in each state's frames drawn in part
            var drawnShare = new Dictionary<string, double>(StringComparer.Ordinal);
            double[] playStart = Work();
            var worstWork = new double[playStart.Length];
            var countStart = Enum.GetValues<SlowWorkKind>().Select(SlowWork.Count).ToArray();
            var slow = new List<string>();
            var watch = Stopwatch.StartNew();
            double next = watch.Elapsed.TotalMilliseconds;
            int idleFrames = 0, spun = 0, frame = 0;
            int paid = bed.Started(0);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30 + spins * 30);
            // "PACED_LEAVE_OUT=counter|rays|title": that part of the big win is not drawn, to see what each costs the renderer
            string leaveOut = Environment.GetEnvironmentVariable("PACED_LEAVE_OUT");
            while (DateTime.UtcNow < deadline)
            {
                bool idle = bed.PeerIdle() && CascadeIdle();
                string what = idle ? "idle" : State();
                LeaveOut(leaveOut);
                double[] work = Work();
                long presented = graphics.FramesPresented, part = graphics.FramesDrawnInPart, pixels = graphics.FramePartPixels, over = graphics.FramesDrawnOverKept;
                Runtime runtime0 = Runtime.Now();
                double cpu0 = CpuClock.ThreadMs(), all0 = CpuClock.ProcessMs();
                double start = watch.Elapsed.TotalMilliseconds;
                bed.Frames(1, 1f / 60);
                double ms = watch.Elapsed.TotalMilliseconds - start;
                double cpu = CpuClock.ThreadMs() - cpu0, all = CpuClock.ProcessMs() - all0;
                Runtime runtime = Runtime.Now();
                frame++;
                if (!took.TryGetValue(what, out List<double> list))
                {
                    took[what] = list = new List<double>();
                }
                list.Add(ms);
                int how = graphics.FramesPresented == presented ? 2 : graphics.FramesDrawnInPart != part ? 1 : graphics.FramesDrawnOverKept != over ? 3 : 0;
                if (!spent.TryGetValue(what, out var byHow))
                {
                    spent[what] = byHow = new (double, int)[4];
                }
                byHow[how] = (byHow[how].Ms + all, byHow[how].Frames + 1);
                // frames drawn over the kept screen in part count their pixels too: only those of frames drawn in part here
                drawnShare[what] = drawnShare.GetValueOrDefault(what) + (how == 1 ? (graphics.FramePartPixels - pixels) / (1280.0 * 720) : 0);
                double[] done = Work();
                for (int k = 0; k < done.Length; k++)
                {
                    worstWork[k] = Math.Max(worstWork[k], done[k] - work[k]);
                }
                if (ms > 17)
                {
                    double[] after = Work();
                    string did = string.Join(" ", Enum.GetValues<SlowWorkKind>().Where(k => after[(int)k] - work[(int)k] > 0.05)
                        .Select(k => $"{k} {after[(int)k] - work[(int)k]:F1}"));
                    string drawn = graphics.FramesPresented == presented ? "not presented" : graphics.FramesDrawnInPart != part ? "drawn in part" : graphics.FramesDrawnOverKept != over ? "drawn over the kept screen" : "drawn whole";
                    slow.Add($"  frame {frame,6} spin {spun,3} {what,-8} {ms,6:F1} ms  main thread {cpu,5:F1} ms  all threads {all,6:F1} ms  {drawn}  {did}\n"
                        + $"      {runtime.Since(runtime0)}");
                    if (cpu > 17)
                    {
                        busy[what] = busy.GetValueOrDefault(what) + 1;
                    }
                }
                idleFrames = idle ? idleFrames + 1 : 0;
                if (bed.Started(0) > paid)
                {
                    paid = bed.Started(0);
                    spun++;
                }
                if (idleFrames % 120 == 30)
                {
                    if (spun >= spins)
                    {
                        break;
                    }
                    bed.Tap(VorkanDesktopBed.Bottom.m_btnSpin.RectTransform);
                }
                // a 60 Hz screen: the next frame starts at its sixtieth, or at once when this one ran late
                next = Math.Max(next + FRAME_MS, watch.Elapsed.TotalMilliseconds - FRAME_MS);
                double wait = next - watch.Elapsed.TotalMilliseconds;
                if (wait > 1)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait - 0.5));
                }
                while (watch.Elapsed.TotalMilliseconds < next)
                {
                    Thread.SpinWait(50);
                }
            }
            Console.WriteLine($"{spun} spins, {frame} frames; spins: {string.Join(" ", bed.Spins)}");
            if (spun < spins)
            {
                Console.WriteLine("the spins stopped: peer idle " + bed.PeerIdle() + ", client " + State() + "\n" + bed.Logs());
            }
            foreach (var (what, list) in took.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                list.Sort();
                double p99 = list[Math.Min(list.Count - 1, (int)(list.Count * 0.99))];
                Console.WriteLine($"{what,-8} {list.Count,6} frames  mean {list.Average(),6:F2} ms  99th {p99,6:F1} ms  worst {list[^1],6:F1} ms  {list.Count(t => t > 17),4} over 17 ms, "
                    + $"{busy.GetValueOrDefault(what),4} of them with the main thread on a core over 17 ms");
                var byHow = spent[what];
                Console.WriteLine($"{"",-8} CPU of all threads a frame: {string.Join(", ", new[] { "drawn whole", "drawn in part", "not presented", "drawn over the kept screen" }.Select((h, k) => $"{h} {byHow[k].Frames} x {byHow[k].Ms / Math.Max(1, byHow[k].Frames):F1} ms"))}"
                    + $" (in part: {100 * drawnShare[what] / Math.Max(1, byHow[1].Frames):F0}% of the screen a frame)");
            }
            double[] playEnd = Work();
            Console.WriteLine("work in these frames: " + string.Join(", ", Enum.GetValues<SlowWorkKind>().Select(k =>
                $"{k} {SlowWork.Count(k) - countStart[(int)k]} times {playEnd[(int)k] - playStart[(int)k]:F1} ms (at most {worstWork[(int)k]:F1} in a frame)")));
            slow.ForEach(Console.WriteLine);
        }
        finally
        {
            window.Close();
        }
    }

    /// <summary>What the runtime and the frame's phases had done by a moment: collections, pauses, compiled code, allocations.</summary>
    private readonly record struct Runtime(int Gen0, int Gen1, int Gen2, TimeSpan Paused, TimeSpan Jit, TimeSpan MainJit, long Compiled, long Allocated, double[] Phases)
    {
        public static Runtime Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(),
            System.Runtime.JitInfo.GetCompilationTime(), System.Runtime.JitInfo.GetCompilationTime(currentThread: true), System.Runtime.JitInfo.GetCompiledMethodCount(), GC.GetAllocatedBytesForCurrentThread(),
            Enum.GetValues<FramePhase>().Select(FramePhases.Milliseconds).ToArray());

        public string Since(Runtime was)
        {
            string gc = Gen0 == was.Gen0 ? "no collection" : $"collections gen0 {Gen0 - was.Gen0} gen1 {Gen1 - was.Gen1} gen2 {Gen2 - was.Gen2} paused {(Paused - was.Paused).TotalMilliseconds:F1} ms";
            double[] now = Phases, before = was.Phases;
            string phases = string.Join(" ", Enum.GetValues<FramePhase>().Select(p => $"{p} {now[(int)p] - before[(int)p]:F1}"));
            return $"{gc}, JIT {(Jit - was.Jit).TotalMilliseconds:F1} ms ({Compiled - was.Compiled} methods, {was.Compiled + 1}-{Compiled} of the run; {(MainJit - was.MainJit).TotalMilliseconds:F1} ms on the main thread), {(Allocated - was.Allocated) / 1024.0:F0} KB allocated; phases: {phases}";
        }
    }

    private static double[] Work() => Enum.GetValues<SlowWorkKind>().Select(SlowWork.Milliseconds).ToArray();

    private static bool CascadeIdle() => GDUtil.MyPlay<S_PlayerNode>() is { } me && me.pGameStatus == S_GameStatus.Idle && me.iFreeTimes == 0;

    private static void LeaveOut(string part)
    {
        if (part == null || VorkanDesktopBed.Mediator.m_effectPanel?.m_bigWin is not { } win)
        {
            return;
        }
        Component c = part switch
        {
            "counter" => win.m_textBigWinText,
            "rays" => win.m_spiWaterLight,
            "title" => win.m_spiBigWin,
            _ => null,
        };
        if (c != null && c.Enabled)
        {
            c.Enabled = false;
        }
    }

    private static string State()
    {
        var effects = VorkanDesktopBed.Mediator.m_effectPanel;
        if (effects?.m_bigWin != null && effects.m_bigWin.GameObject.ActiveSelf)
        {
            return "big win";
        }
        return GDUtil.MyPlay<S_PlayerNode>()?.iFreeTimes > 0 ? "free" : "cascade";
    }
}
