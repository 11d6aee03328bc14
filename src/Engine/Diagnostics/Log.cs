namespace Norva.Engine;

/// <summary>Kind of a log entry, in rising severity.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>The one log of the process: info, warning, error and exception lines with a subscription event.</summary>
public static class Log
{
    /// <summary>Raised for every entry: message, stack trace (may be empty), kind.</summary>
    public static event Action<string, string, LogKind> MessageReceived;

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

    /// <summary>Removes every subscriber; used when a process-wide reset starts a fresh engine.</summary>
    public static void ClearSubscribers()
    {
        lock (Gate)
        {
            MessageReceived = null;
        }
    }

    private static void Write(string message, string stack, LogKind kind)
    {
        message ??= "null";
        if (EchoToConsole && kind >= EchoLevel)
        {
            Console.Error.WriteLine("[" + kind + "] " + message);
        }
        Action<string, string, LogKind> handlers;
        lock (Gate)
        {
            handlers = MessageReceived;
        }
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
