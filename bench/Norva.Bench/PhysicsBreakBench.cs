using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Norva.Client.billiards.physics;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// A full-rack break on the game's physics table through its shot driver, as the shooter's phone plays it: racked
/// by the table, the aim sweep's prediction of the apex ball, the fine approach and the forced first contact, every
/// ball's per-step work and keyframes, to the stop. The "physics" console mode prints simulated against real time,
/// then plays a seeded set of full-power breaks with side spin and prints what they came to.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBreakBench
{
    private StepEngine _engine;
    private PhysicsManager _pm;

    [GlobalSetup]
    public void Setup()
    {
        _engine = StepEngine.Create();
        _pm = EightBallTable.Build();
    }

    [Benchmark]
    public float BreakToRest() => TableShots.Break(_pm, CueShot.StraightBreak).Length;

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Timed console mode: <c>physics [breaks] [seeded set]</c>, 200 straight breaks and 600 seeded ones by default, after a warm-up until the figure settles.</summary>
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 200;
        int seeded = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 600;
        using var engine = StepEngine.Create();
        var pm = EightBallTable.Build();
        // warm up until the figure settles (the code reaches its final compiled form after some tens of shots): batches
        // of 20 breaks until two in a row agree within 3 %; the first batch's figure is the cold one
        double cold = 0, last = 0;
        int warmBatches = 0;
        for (; warmBatches < 50; warmBatches++)
        {
            double sim = 0, real = 0;
            for (int i = 0; i < 20; i++)
            {
                var o = TableShots.Break(pm, CueShot.StraightBreak);
                sim += o.Length;
                real += o.DriverSeconds;
            }
            double figure = sim / real;
            cold = warmBatches == 0 ? figure : cold;
            if (warmBatches > 0 && Math.Abs(figure - last) <= 0.03 * last)
            {
                break;
            }
            last = figure;
        }
        Console.WriteLine($"warm-up: the first 20 breaks ran at {cold:0} times real time; settled after {(warmBatches + 1) * 20} breaks");

        double simulated = 0;
        double driver = 0;
        int potted = 0;
        for (int i = 0; i < rounds; i++)
        {
            var o = TableShots.Break(pm, CueShot.StraightBreak);
            simulated += o.Length;
            driver += o.DriverSeconds;
            potted += o.Potted;
        }
        Console.WriteLine($"straight full-power break to rest through the driver: {rounds} breaks, {simulated / rounds:0.00} s simulated each, {potted / (double)rounds:0.0} balls potted");
        Console.WriteLine($"real time {driver * 1000 / rounds:0.00} ms per break: {simulated / driver:0} times real time");

        if (seeded <= 0)
        {
            return;
        }
        var watch = Stopwatch.StartNew();
        double setSimulated = 0;
        double setDriver = 0;
        float longest = 0f;
        float latestEnd = 0f;
        float overlap = 0f;
        int largest = 0;
        int over15 = 0;
        int capped = 0;
        for (int i = 0; i < seeded; i++)
        {
            var o = TableShots.Break(pm, CueShot.SeededBreak(1, i));
            setSimulated += o.Length;
            setDriver += o.DriverSeconds;
            longest = MathF.Max(longest, o.Length);
            latestEnd = MathF.Max(latestEnd, o.Length - o.LastCentreMove);
            overlap = MathF.Max(overlap, o.MaxOverlap);
            largest = Math.Max(largest, o.Result.Length);
            over15 += o.Length > 15f ? 1 : 0;
            capped += o.Length >= PhysicsManager.MAX_SHOT_TIME ? 1 : 0;
        }
        Console.WriteLine($"{seeded} seeded full-power breaks with side spin: {setSimulated / setDriver:0} times real time in the driver ({watch.Elapsed.TotalSeconds:0.0} s in all)");
        Console.WriteLine($"longest {longest:0.00} s, {over15} over 15 s, {capped} at the {PhysicsManager.MAX_SHOT_TIME:0} s cap; a shot ended at most {latestEnd:0.000} s after the last centre moved");
        Console.WriteLine($"largest result {largest} bytes (a frame carries {ShotResultCodec.MAX_MESSAGE_LEN}); deepest overlap of two balls {overlap * 1000:0.00} mm");
    }
}
