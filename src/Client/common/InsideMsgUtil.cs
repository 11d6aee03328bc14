using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The inside-message bus: a named message with one argument, delivered synchronously to every command and then
/// every mediator of the fan-out registered under a dispatcher key. Main thread only.
/// </summary>
public static class InsideMsgUtil
{
    private static readonly Dictionary<string, IHandleMsgDispatcher> m_dicHandleMsgDispatcher = new(StringComparer.Ordinal);

    // the key used when a message names none
    internal static string m_sDefaultDispatcherKey = "";

    public static void RegisterHandleMsgDispatcher(IHandleMsgDispatcher handleMsgDispatcher)
    {
        if (handleMsgDispatcher == null)
        {
            return;
        }
        m_dicHandleMsgDispatcher[handleMsgDispatcher.GetKey() ?? ""] = handleMsgDispatcher;
    }

    /// <summary>Makes the fan-out's key the default key, then registers it.</summary>
    public static void RegisterDefaultHandleMsgDispatcher(IHandleMsgDispatcher handleMsgDispatcher)
    {
        if (handleMsgDispatcher == null)
        {
            return;
        }
        m_sDefaultDispatcherKey = handleMsgDispatcher.GetKey() ?? "";
        RegisterHandleMsgDispatcher(handleMsgDispatcher);
    }

    public static void SendInsideMsg(string msgKey, object content)
    {
        SendInsideMsg(msgKey, content, m_sDefaultDispatcherKey);
    }

    public static void SendInsideMsg(string msgKey, object content, string dispatcherKey)
    {
        if (dispatcherKey == null || !m_dicHandleMsgDispatcher.TryGetValue(dispatcherKey, out IHandleMsgDispatcher handler))
        {
            Log.Error("InsideMsgUtil key not found，key=" + dispatcherKey);
            return;
        }
        handler.HandleInteralMsgDispatcher(msgKey, content);
    }

    static InsideMsgUtil()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Forgets every fan-out and the default key (a fresh process state for tests).</summary>
    internal static void Reset()
    {
        m_dicHandleMsgDispatcher.Clear();
        m_sDefaultDispatcherKey = "";
    }
}
