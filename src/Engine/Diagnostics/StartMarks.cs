using System.Diagnostics;
using System.Globalization;

namespace Norva.Engine;

/// <summary>
/// With NORVA_START_TRACE=1 in the environment, steps of the start are written to standard error with the seconds
/// since the process was launched ("start-up window 0.84 s"), for the start-up bench; otherwise nothing is done.
/// </summary>
[KeptAcrossLoops("read once from the environment")]
public static class StartMarks
{
    private static readonly bool s_on = Environment.GetEnvironmentVariable("NORVA_START_TRACE") == "1";
    private static readonly DateTime s_launched = s_on ? Process.GetCurrentProcess().StartTime : default;

    public static bool On => s_on;

    public static void Mark(string step)
    {
        if (!s_on)
        {
            return;
        }
        double seconds = (DateTime.Now - s_launched).TotalSeconds;
        Console.Error.WriteLine("start-up " + step + " " + seconds.ToString("F2", CultureInfo.InvariantCulture) + " s");
    }
}
