using BenchmarkDotNet.Running;

namespace Norva.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // a timed console mode: frame times while packs load are not a BenchmarkDotNet measurement
        if (args.Length > 0 && args[0] == "packload")
        {
            PackLoadBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "bareloop")
        {
            BareLoopBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "physics")
        {
            PhysicsBreakBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "eightball")
        {
            EightBallTableBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "render3d")
        {
            Render3DBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "stage3d")
        {
            Stage3DBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "vorkan")
        {
            VorkanCascadeBench.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "tplcopy")
        {
            TemplateCopyBench.Run(args.Skip(1).ToArray());
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
