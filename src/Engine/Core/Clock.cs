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

/// <summary>Frame time as the game code reads it.</summary>
public static class Time
{
    private static EngineLoop L => EngineLoop.Require();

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

    public static int FrameCount => L.FrameCount;

    public static float TimeScale
    {
        get => L.TimeScale;
        set => L.TimeScale = Math.Max(0f, value);
    }

    public static DateTime UtcNow => L.Clock.UtcNow;

    public static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(L.Clock.UtcNow, TimeZoneInfo.Local);

    public static int TargetFrameRate
    {
        get => L.TargetFrameRate;
        set => L.TargetFrameRate = value;
    }
}
