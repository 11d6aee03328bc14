using System.Diagnostics;

namespace Norva.Engine;

/// <summary>Source of real time and wall clocks; tests inject a fake one.</summary>
public interface IClock
{
    /// <summary>Monotonic real seconds since an arbitrary origin.</summary>
    double RealSeconds { get; }

    DateTime UtcNow { get; }
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Frame time as the game code reads it, and the process's one clock.</summary>
public static class Time
{
    [KeptAcrossLoops("each new loop sets it from its options")]
    private static IClock _clock = new SystemClock();

    private static EngineLoop L => EngineLoop.Require();

    /// <summary>
    /// The clock of the process: the machine's until a loop is created, then the one its options name (tests give a
    /// fake one). Readable with no loop, so the wall clocks below need none.
    /// </summary>
    public static IClock Clock
    {
        get => Volatile.Read(ref _clock);
        internal set => Volatile.Write(ref _clock, value ?? new SystemClock());
    }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime => L.DeltaTime;

    public static float UnscaledDeltaTime => L.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart => (float)L.ScaledTime;

    public static double TimeSinceStartDouble => L.ScaledTime;

    public static float UnscaledTime => (float)L.UnscaledTime;

    /// <summary>Real seconds since the engine started, read from the clock (moves within a frame too).</summary>
    public static float RealtimeSinceStartup => (float)L.RealtimeSinceStartup;

    public static double RealtimeSinceStartupDouble => L.RealtimeSinceStartup;

    /// <summary>Real seconds since the running frame began, read from the clock.</summary>
    public static double RealtimeSinceFrameStart => L.RealtimeSinceFrameStart;

    public static int FrameCount => L.FrameCount;

    public static float TimeScale
    {
        get => L.TimeScale;
        set => L.TimeScale = Math.Max(0f, value);
    }

    public static DateTime UtcNow => Clock.UtcNow;

    public static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(Clock.UtcNow, TimeZoneInfo.Local);

    public static int TargetFrameRate
    {
        get => L.TargetFrameRate;
        set => L.TargetFrameRate = value;
    }
}
