using Norva.Desktop;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

// the managed heap is the whole process's: these tests measure it with nothing else running
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollectionDefinition
{
    public const string Name = "memory";
}

/// <summary>
/// The Vorkan screen over many spins on the stepped engine and the headless backend, which keeps the pictures' CPU
/// copies in the managed heap as a window's driver would keep them: what the screen holds once its first spin is over
/// is all it needs, later spins add nothing that stays.
/// </summary>
[Collection(MemoryCollectionDefinition.Name)]
public sealed class DesktopVorkanMemoryTests
{
    private const int Spins = 100;

    // caches that fill in as sizes and wins come up for the first time, and the collector's rounding
    private const long Bound = 8L << 20;

    [Fact]
    public void A_hundred_spins_hold_no_more_than_the_first_spin_did_and_a_little()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        bed.Entered();
        // a spin is over when the next one has started
        bed.Spin();
        bed.Spin();
        long first = Held();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 2; i <= Spins; i++)
        {
            bed.Spin();
        }
        long last = Held();

        Assert.True(bed.Spins.Count >= Spins, "spins played: " + bed.Spins.Count);
        Assert.True(last - first <= Bound, $"held {first >> 10} KiB after the first spin, {last >> 10} KiB after {Spins} ({watch.Elapsed.TotalSeconds:F0} s)");
        Console.WriteLine($"held {first >> 10} KiB after the first spin, {last >> 10} KiB after {Spins} ({watch.Elapsed.TotalSeconds:F0} s)");
    }

    [Fact]
    public void The_load_ends_with_the_collector_holding_little_more_than_is_live()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        bed.Entered();

        // the last full collection is the one that closed the load
        GCMemoryInfo load = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        long kept = load.TotalCommittedBytes - load.HeapSizeBytes;
        Console.WriteLine($"committed {load.TotalCommittedBytes >> 10} KiB for {load.HeapSizeBytes >> 10} KiB live at the load's end");
        Assert.True(kept <= Bound, $"committed {load.TotalCommittedBytes >> 10} KiB for {load.HeapSizeBytes >> 10} KiB live at the load's end");
    }

    private static long Held()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }
}
