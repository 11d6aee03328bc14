namespace Norva.Client.common;

/// <summary>
/// One connection of a scene, whatever carries it. Received messages and status events wait in queues until
/// <see cref="GetMsg"/> and <see cref="GetSocketStatus"/> take them, oldest first; nothing is delivered by callback.
/// </summary>
public interface IDispatcher
{
    /// <summary>Opens a connection; callers pass no callback and false (the flag marks the socket's own proxy attempts).</summary>
    bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect);

    /// <summary>The HTTP form: a main and a backup address.</summary>
    bool Connect(string strUrl, string strBakUrl);

    /// <summary>Drops the current connection and connects to another server; the intranet address is the new proxy target.</summary>
    void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort);

    int SendMsg(object obj, int bType);

    /// <summary>Sends the images of the records laid end to end as one message.</summary>
    int SendMsg(List<object> objs, int bType);

    /// <summary>Sends ready bytes: a record image with room for the header.</summary>
    int SendMsg(byte[] data, int bType);

    /// <summary>Holds back ordinary received messages; no-lock types still pass.</summary>
    void LockMsg();

    void UnlockMsg();

    /// <summary>Drops every queued message and status event.</summary>
    void CleanAllMsg();

    void Close();

    bool IsConnect();

    /// <summary>The proxy list and the address the proxies are asked to reach.</summary>
    void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort);

    /// <summary>The next received message: no-lock types first, ordinary ones only while not held back; null when none.</summary>
    Decompression GetMsg();

    /// <summary>The next status event, or null.</summary>
    SocketStatusInfo GetSocketStatus();

    /// <summary>Lets a message type pass while messages are held back.</summary>
    void AddNoLockMsgType(int iMsgType);
}
