namespace Norva.Engine;

/// <summary>Kind of a log entry, in rising severity.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The one log of the process: info, warning, error and exception lines with two subscription events.
/// <see cref="MessageReceived"/> is raised at once on the thread that logged, for passive recorders (log files,
/// test captures) that lock what they keep. <see cref="MainThreadMessageReceived"/> is for subscribers that act on
/// an entry (end the run, touch scene objects): an entry logged on the main thread reaches them at once, one
/// logged on another thread at the start of the next frame, in the order such entries were logged. So any code may
/// log at any level from any thread.
/// </summary>
public static class Log
{
    /// <summary>Raised for every entry on the thread that logged it: message, stack trace (may be empty), kind.</summary>
    public static event Action<string, string, LogKind> MessageReceived;

    /// <summary>Raised for every entry on the main thread (see <see cref="MainThread"/>): message, stack trace, kind.</summary>
    public static event Action<string, string, LogKind> MainThreadMessageReceived;

    /// <summary>When set, entries are also written to standard error (the desktop host turns this on).</summary>
    [field: KeptAcrossLoops("set by the host before its loop starts")]
    public static bool EchoToConsole { get; set; }

    /// <summary>Entries below this kind are not echoed to the console (they are still raised).</summary>
    [field: KeptAcrossLoops("set by the host before its loop starts")]
    public static LogKind EchoLevel { get; set; } = LogKind.Info;

    private static readonly object Gate = new();

    static Log()
    {
        ProcessState.Register(ResetOrder.Platform, ClearSubscribers);
    }

    public static void Info(string message) => Write(message, string.Empty, LogKind.Info);

    public static void Warning(string message) => Write(message, string.Empty, LogKind.Warning);

    public static void Error(string message) => Write(message, Environment.StackTrace, LogKind.Error);

    public static void Exception(Exception ex)
    {
        if (ex == null)
        {
            return;
        }
        Write(ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? string.Empty, LogKind.Exception);
    }

    /// <summary>Removes every subscriber of both events; used when a process-wide reset starts a fresh engine.</summary>
    public static void ClearSubscribers()
    {
        lock (Gate)
        {
            MessageReceived = null;
            MainThreadMessageReceived = null;
        }
    }

    private static void Write(string message, string stack, LogKind kind)
    {
        message ??= "null";
        if (EchoToConsole && kind >= EchoLevel)
        {
            Console.Error.WriteLine("[" + kind + "] " + message);
        }
        Raise(ReadHandlers(main: false), message, stack, kind);
        if (ReadHandlers(main: true) != null)
        {
            // those who unsubscribe before a deferred entry arrives do not get it
            MainThread.RunOrPost(EngineLoop.Current, () => Raise(ReadHandlers(main: true), message, stack, kind));
        }
    }

    private static Action<string, string, LogKind> ReadHandlers(bool main)
    {
        lock (Gate)
        {
            return main ? MainThreadMessageReceived : MessageReceived;
        }
    }

    private static void Raise(Action<string, string, LogKind> handlers, string message, string stack, LogKind kind)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (Action<string, string, LogKind> h in handlers.GetInvocationList())
        {
            try
            {
                h(message, stack, kind);
            }
            catch (System.Exception ex)
            {
                // a failing subscriber must not stop the others, nor recurse into itself
                if (EchoToConsole)
                {
                    Console.Error.WriteLine("[log handler failed] " + ex.Message);
                }
            }
        }
    }
}
