/*
 * Chooses what one run of the bench program does from its first argument. A name found in the
 * table starts that timed mode with the remaining arguments; otherwise the untouched argument list
 * reaches BenchmarkDotNet, which then does its own selection.
 */
using BenchmarkDotNet.Running;

namespace Norva.Bench;

public static class Program
{
    /// <summary>The timed console modes by their first argument; anything else goes to BenchmarkDotNet.</summary>
    private static readonly Dictionary<string, Action<string[]>> Modes = new(StringComparer.Ordinal)
    {
        // frame times while packs load are not a BenchmarkDotNet measurement
        ["packload"] = PackLoadBench.Run,
        ["bareloop"] = BareLoopBench.Run,
        ["physics"] = PhysicsBreakBench.Run,
        ["eightball"] = EightBallTableBench.Run,
        ["snooker"] = SnookerTableBench.Run,
        ["render3d"] = Render3DBench.Run,
        ["vorkan"] = SlotCascadeBench.Vorkan,
        ["fizzlewick"] = SlotCascadeBench.Fizzlewick,
        ["orchalune"] = SlotCascadeBench.Orchalune,
        ["oqidle"] = SlotCascadeBench.OrchaluneIdle,
        ["tarnquill"] = TarnquillSlotBench.Run,
        ["tqseabed"] = TarnquillSeabedBench.Run,
        ["tplcopy"] = TemplateCopyBench.Run,
        ["worldstage"] = WorldStageBench.Run,
        ["stage3d"] = Stage3DBench.Run,
        ["frames"] = FramesBench.Run,
        ["vorkanmem"] = VorkanMemoryBench.Run,
        ["vorkanpaced"] = PacedSlotBench.Run,
        ["startup"] = StartupBench.Run,
    };

    public static void Main(string[] args)
    {
        // The table compares ordinally, so "physics" is found while "Physics" falls through to
        // BenchmarkDotNet.
        if (args.Length > 0 && Modes.TryGetValue(args[0], out Action<string[]> mode))
        {
            // The mode's own name is dropped first: "physics 50 0" hands over "50" and "0", so
            // each mode reads its parameters from index 0.
            mode(args.Skip(1).ToArray());
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
