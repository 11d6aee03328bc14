using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// A 16-ball break on the full table, simulated to rest at the coarse step of the shot driver, beside an empty loop
/// of the same number of steps and the same number of steps of an empty world. The "physics" console mode prints the
/// simulated time against the real time.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBreakBench
{
    public const float Dt = 0.005f;

    private StepEngine _engine;
    private PoolTable _table;
    private PhysicsWorld _empty;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _engine = StepEngine.Create();
        _table = PoolTable.Build();
        _steps = Break(_table).steps;
        _empty = new PhysicsWorld();
    }

    [IterationSetup(Target = nameof(BreakToRest))]
    public void Rerack() => _table.Rack();

    [Benchmark(Baseline = true)]
    public int EmptyLoop()
    {
        int n = 0;
        for (int i = 0; i < _steps; i++)
        {
            n += Nothing(i);
        }
        return n;
    }

    [Benchmark]
    public void EmptyWorldSteps()
    {
        for (int i = 0; i < _steps; i++)
        {
            _empty.Step(Dt);
        }
    }

    [Benchmark]
    public int BreakToRest() => Break(_table).steps;

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Nothing(int i) => i & 1;

    public static (float seconds, int steps) Break(PoolTable table)
    {
        table.Strike(new Vector3(1f, 0f, 0.0015f), PoolTableValues.BallMaxVelocity);
        return table.RunToRest(Dt);
    }

    /// <summary>Timed console mode: breaks a number of times and prints simulated against real time.</summary>
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 20;
        using var engine = StepEngine.Create();
        var table = PoolTable.Build();
        Break(table); // warm up
        double simulated = 0;
        long steps = 0;
        var watch = new Stopwatch();
        int pocketed = 0;
        for (int i = 0; i < rounds; i++)
        {
            table.Rack();
            watch.Start();
            var (s, n) = Break(table);
            watch.Stop();
            simulated += s;
            steps += n;
            pocketed += table.Balls.Count(b => b.PocketId >= 0);
        }
        double real = watch.Elapsed.TotalSeconds;
        var empty = new PhysicsWorld();
        var emptyWatch = Stopwatch.StartNew();
        for (long i = 0; i < steps; i++)
        {
            empty.Step(Dt);
        }
        emptyWatch.Stop();
        var loopWatch = Stopwatch.StartNew();
        int sink = 0;
        for (long i = 0; i < steps; i++)
        {
            sink += Nothing((int)i);
        }
        loopWatch.Stop();
        Console.WriteLine($"break to rest: {rounds} breaks, {simulated / rounds:0.00} s simulated each, {steps / rounds} steps, {pocketed / (double)rounds:0.0} balls pocketed");
        Console.WriteLine($"real time {real * 1000 / rounds:0.00} ms per break: {simulated / real:0} times real time");
        Console.WriteLine($"steps per second: table {steps / real:0}, empty world {steps / emptyWatch.Elapsed.TotalSeconds:0}, empty loop {steps / loopWatch.Elapsed.TotalSeconds:0} ({sink & 0})");
    }
}
