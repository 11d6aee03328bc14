namespace Norva.Engine;

/// <summary>
/// The app that hosts the client: static calls on its classes by class name and method name, with text arguments and
/// a text answer (null for none). Messages back travel through <see cref="HostBridge.SendMessage"/>.
/// </summary>
public interface IHost
{
    /// <summary>Calls <paramref name="methodName"/> of <paramref name="className"/>; a missing class or method throws <see cref="HostException"/>.</summary>
    string Call(string className, string methodName, params string[] args);
}

/// <summary>A host call that the host cannot serve (no such class or method, or an answer of the wrong form).</summary>
public sealed class HostException : Exception
{
    public HostException(string message)
        : base(message)
    {
    }
}

/// <summary>The process's host and the delivery of host messages to scene objects.</summary>
public static class HostBridge
{
    private static volatile IHost _host;

    static HostBridge()
    {
        ProcessState.Register(ResetOrder.Platform, Reset);
    }

    /// <summary>The installed host; null until the desktop (or a test) installs one.</summary>
    public static IHost Host
    {
        get => _host;
        set => _host = value;
    }

    /// <summary>Forwards a call to the installed host. Without a host the call fails, as a missing host class would.</summary>
    public static string Call(string className, string methodName, params string[] args)
    {
        var host = _host ?? throw new HostException("no host installed for " + className + "." + methodName);
        return host.Call(className, methodName, args ?? Array.Empty<string>());
    }

    /// <summary>
    /// Delivers a host message to the method of that name on the scene object of that name, on the main thread at the
    /// start of the next frame. Safe from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        MainThread.Post(() => Deliver(objectName, methodName, message));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Log.Warning("host message for " + objectName + "." + methodName + ": no such object");
            return;
        }
        target.SendMessage(methodName, message, requireReceiver: true);
    }

    /// <summary>Removes the host (a new loop does this).</summary>
    public static void Reset() => _host = null;
}
