using Norva.Engine;

namespace Norva.Testing;

/// <summary>A headless engine on a fake clock: tests step frames and never sleep.</summary>
public sealed class StepEngine : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<LogEntry> _logs = new();
    private readonly object _logGate = new();

    private StepEngine(EngineOptions options)
    {
        TestCollections.ThrowIfParallel("an engine loop");
        Clock = (FakeClock)options.Clock;
        Loop = EngineLoop.Create(options);
        ThrowOnFailedResets();
        Log.MessageReceived += OnLog;
    }

    public FakeClock Clock { get; }

    public EngineLoop Loop { get; }

    public readonly record struct LogEntry(string Message, string Stack, LogKind Kind);

    /// <summary>A fresh loop with headless backends (or the given graphics) on a new fake clock.</summary>
    public static StepEngine Create(IGraphics graphics = null, IInput input = null, IWindow window = null)
    {
        return new StepEngine(new EngineOptions
        {
            Clock = new FakeClock(),
            Graphics = graphics,
            Input = input,
            Window = window,
        });
    }

    /// <summary>Fails the test when a holder's reset threw at the last new loop (the log had no listener then).</summary>
    public static void ThrowOnFailedResets()
    {
        IReadOnlyList<Exception> failed = ProcessState.LastFailures;
        if (failed.Count > 0)
        {
            throw new AggregateException("a holder of process state failed to reset at the new loop", failed);
        }
    }

    public IReadOnlyList<LogEntry> Logs
    {
        get
        {
            lock (_logGate)
            {
                return _logs.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogKind kind) => Logs.Where(l => l.Kind == kind).Select(l => l.Message);

    public bool Logged(string text, LogKind? kind = null) => Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (kind == null || l.Kind == kind));

    public void ClearLogs()
    {
        lock (_logGate)
        {
            _logs.Clear();
        }
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        lock (_logGate)
        {
            _logs.Add(new LogEntry(message, stack, kind));
        }
    }

    /// <summary>Moves the clock by dt and runs one frame of dt.</summary>
    public void Step(float dt = Frame)
    {
        Clock.Advance(dt);
        Loop.Step(dt);
    }

    public void StepFrames(int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames of dt until at least <paramref name="seconds"/> of fake time went by.</summary>
    public void StepFor(double seconds, float dt = Frame)
    {
        double end = Clock.RealSeconds + seconds - 1e-9;
        while (Clock.RealSeconds < end)
        {
            Step(dt);
        }
    }

    /// <summary>Steps until the condition holds or the fake time runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10, float dt = Frame)
    {
        double end = Clock.RealSeconds + maxSeconds;
        while (!condition())
        {
            if (Clock.RealSeconds >= end)
            {
                return false;
            }
            Step(dt);
        }
        return true;
    }

    /// <summary>
    /// For work on real I/O threads (sockets, files): steps frames with the fake clock while giving the threads
    /// real time, until the condition holds or <paramref name="realTimeout"/> passes.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan? realTimeout = null, float dt = Frame)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(10));
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }
            Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    public SceneObject NewObject(string name = "obj", bool ui = false) => new(name, ui);

    public T NewComponent<T>(string name = "obj") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
    }
}
