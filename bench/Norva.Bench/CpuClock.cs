using System.Runtime.InteropServices;

namespace Norva.Bench;

/// <summary>CPU time so far, of the calling thread or of the whole process (all its threads), in milliseconds; NaN off Linux.</summary>
internal static class CpuClock
{
    private const int PROCESS = 2, THREAD = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // a frame whose wall time is far above its thread's waited for a core (or in a system call)
    public static double ThreadMs() => Read(THREAD);

    // the software renderer's threads count here too
    public static double ProcessMs() => Read(PROCESS);

    private static double Read(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out TimeSpec t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
}
