using System.Diagnostics;

namespace Norva.Engine;

/// <summary>Work that can make one frame late when it comes at once: counted with the time it took, for benches.</summary>
public enum SlowWorkKind
{
    /// <summary>Glyphs rendered into a font face's atlas (a new face, or new characters).</summary>
    Glyphs,
    /// <summary>An object tree copied (a template's instance).</summary>
    Copy,
    /// <summary>Pixels handed to the GPU.</summary>
    Upload,
    /// <summary>A PNG or JPEG decoded.</summary>
    Decode,
}

/// <summary>
/// Running totals of the work a frame may stall on (see <see cref="SlowWorkKind"/>): how often and how long, on
/// whatever thread did it. A bench reads them around a frame to tell what a late frame did.
/// </summary>
public static class SlowWork
{
    private static readonly long[] s_ticks = new long[4];
    private static readonly long[] s_counts = new long[4];

    /// <summary>A time stamp to hand to <see cref="End"/>.</summary>
    public static long Start() => Stopwatch.GetTimestamp();

    public static void End(SlowWorkKind kind, long start)
    {
        Interlocked.Add(ref s_ticks[(int)kind], Stopwatch.GetTimestamp() - start);
        Interlocked.Increment(ref s_counts[(int)kind]);
    }

    /// <summary>Milliseconds spent on the kind of work so far.</summary>
    public static double Milliseconds(SlowWorkKind kind) => Interlocked.Read(ref s_ticks[(int)kind]) * 1000.0 / Stopwatch.Frequency;

    /// <summary>How many times the kind of work was done so far.</summary>
    public static long Count(SlowWorkKind kind) => Interlocked.Read(ref s_counts[(int)kind]);
}
