using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Process-wide registry of the connections by dispatcher key. Game code sends by key and never holds a transport.
/// Main thread only.
/// </summary>
public static class DispatcherUtil
{
    private static readonly Dictionary<string, IDispatcher> m_dicDispatcher = new(StringComparer.Ordinal);

    public static void RegisterDispatcher(string strKey, IDispatcher dispatcher)
    {
        m_dicDispatcher[strKey] = dispatcher;
    }

    /// <summary>The same as <see cref="RegisterDispatcher"/>; used for a scene's default connection.</summary>
    public static void RegisterDefaultDispatcher(string strKey, IDispatcher dispatcher)
    {
        m_dicDispatcher[strKey] = dispatcher;
    }

    /// <summary>The dispatcher's own result; 0 for a key that is not registered.</summary>
    public static int SendMsg(int msgType, object obj, string strDispatcherKey)
    {
        IDispatcher dispatcher = GetDispatcher(strDispatcherKey);
        return dispatcher == null ? 0 : dispatcher.SendMsg(obj, msgType);
    }

    /// <summary>Sends the records laid end to end; 0 for a key that is not registered.</summary>
    public static int SendMsg(int msgType, List<object> objs, string strDispatcherKey)
    {
        IDispatcher dispatcher = GetDispatcher(strDispatcherKey);
        return dispatcher == null ? 0 : dispatcher.SendMsg(objs, msgType);
    }

    public static int SendMsg(int msgType, byte[] data, string strDispatcherKey)
    {
        IDispatcher dispatcher = GetDispatcher(strDispatcherKey);
        return dispatcher == null ? 0 : dispatcher.SendMsg(data, msgType);
    }

    public static void LockMsg(string strKey) => GetDispatcher(strKey)?.LockMsg();

    public static void UnLockMsg(string strKey) => GetDispatcher(strKey)?.UnlockMsg();

    public static IDispatcher GetDispatcher(string strKey)
    {
        if (strKey == null)
        {
            return null;
        }
        return m_dicDispatcher.TryGetValue(strKey, out IDispatcher dispatcher) ? dispatcher : null;
    }

    /// <summary>Closes every registered dispatcher, each on its own so one failure cannot keep the others open, and forgets them all.</summary>
    public static void DestoryAllDispatcher()
    {
        var all = new List<KeyValuePair<string, IDispatcher>>(m_dicDispatcher);
        m_dicDispatcher.Clear();
        foreach (KeyValuePair<string, IDispatcher> entry in all)
        {
            try
            {
                entry.Value?.Close();
            }
            catch (Exception ex)
            {
                Log.Error("DispatcherUtil close failed, key=" + entry.Key + " " + ex.Message);
            }
        }
    }

    static DispatcherUtil()
    {
        // the connections of the old loop close as they would with the process
        ProcessState.Register(ResetOrder.Client, DestoryAllDispatcher);
    }
}
