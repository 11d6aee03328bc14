using System.Globalization;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;
using Raylib_cs;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("vorkanmem [spins]", under xvfb-run): where the Vorkan screen's memory goes. The whole desktop
/// client with its offline peers in one 1280x720 window: resident memory, the managed heap and what the collector
/// holds committed, after entering, after the first spin and after each tenth, a full collection before each reading.
/// </summary>
public static class VorkanMemoryBench
{
    public static void Run(string[] args)
    {
        int spins = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
        // the desktop's own settings of the C allocator
        NativeHeap.LimitPools(2);
        NativeHeap.MapBlocksFrom(256 * 1024);
        var window = new RaylibWindow();
        window.Open(1280, 720, "vorkan memory");
        Raylib.SetTargetFPS(0);
        try
        {
            using var graphics = new RaylibGraphics(window);
            using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED, graphics);
            Report("bare window", 0);
            bed.Entered();
            bed.Frames(120, 1f / 60);
            Report("entered", 0);
            for (int i = 1; i <= spins; i++)
            {
                bed.Spin();
                if (i == 1 || i % 10 == 0)
                {
                    Report("spins", i);
                }
            }
        }
        finally
        {
            window.Close();
        }
    }

    // resident memory by what is mapped (a file, the process heap, or anonymous memory), the largest first
    private static void Mappings()
    {
        foreach (string line in Mappings("/proc/self/smaps"))
        {
            Console.WriteLine(line);
        }
    }

    internal static IEnumerable<string> Mappings(string smaps)
    {
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        string name = "?";
        foreach (string line in File.ReadLines(smaps))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                string[] f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = f.Length > 5 ? f[5].Trim() : "[anonymous]";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                byName[name] = byName.GetValueOrDefault(name) + kb;
            }
        }
        foreach (var (n, kb) in byName.OrderByDescending(p => p.Value).Take(12))
        {
            yield return $"    {kb / 1024.0,7:F1} MiB  {n}";
        }
    }

    private static void Report(string what, int spins)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        double mib = 1 << 20;
        string rss = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        double resident = long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        if (Environment.GetEnvironmentVariable("NORVA_BENCH_SMAPS") == "1")
        {
            Mappings();
        }
        Console.WriteLine($"{what,-12} {spins,4}  resident {resident,6:F0} MiB  managed heap {GC.GetTotalMemory(false) / mib,6:F0} MiB  committed by the collector {info.TotalCommittedBytes / mib,6:F0} MiB");
    }
}
