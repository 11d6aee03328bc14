/*
 * Hands each outgoing record image to the virtual server within the SendMsg call and drains three
 * queues that the constructor registers with that server. The Connect methods open nothing; they
 * queue a link-success status, which the caller collects through GetSocketStatus. GetMsg serves
 * the no-lock queue first and the ordinary queue only while LockMsg is not in force.
 */
using System.Collections;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The dispatcher to an in-process fake server: requests go to the server as bare record images on the sender's
/// thread, and the server's replies wait in the queues it was given until the dispatch tick takes them.
/// </summary>
public class SingleDispatcher : IDispatcher
{
    private readonly IVirtualServer m_virtualServer;

    // only the no-lock queue is shared with other threads; the server fills the others on the main thread
    private readonly Queue m_queMsg = new();
    /// <summary>
    /// The wrapper locks its SyncRoot around each call, and Take holds that same root, so an
    /// Enqueue from another thread cannot slip into the middle of a Take.
    /// </summary>
    private readonly Queue m_queNoLockMsg = Queue.Synchronized(new Queue());
    private readonly Queue m_queSocketExp = new();

    private bool m_isLock;

    // kept for the contract: the server, not the dispatcher, picks a reply's queue
    private readonly List<int> m_lisNoLockMsgType = new();

    public SingleDispatcher(IVirtualServer virtualServer)
    {
        m_virtualServer = virtualServer;
        // With a null server nothing is registered and sends reach nobody, yet Pass still returns
        // the image length.
        m_virtualServer?.RegisterQueueData(m_queMsg, m_queNoLockMsg, m_queSocketExp);
    }

    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect)
    {
        // Success is reported as a queued event, as a real connection would do it, so code that
        // polls GetSocketStatus needs no special case.
        m_queSocketExp.Enqueue(new SocketStatusInfo(SocketStatusInfo.SOCKET_LINK_SUCCESS, strHost + ":" + iPort));
        return true;
    }

    public bool Connect(string strUrl, string strBakUrl)
    {
        m_queSocketExp.Enqueue(new SocketStatusInfo(SocketStatusInfo.SOCKET_LINK_SUCCESS, strUrl));
        return true;
    }

    public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
    }

    public void Close()
    {
    }

    public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
    }

    public int SendMsg(object obj, int bType)
    {
        byte[] image = XConvert.ToByte(obj);
        if (image == null)
        {
            return 0;
        }
        return Pass(bType, image);
    }

    public int SendMsg(byte[] data, int bType)
    {
        if (data == null)
        {
            return 0;
        }
        return Pass(bType, data);
    }

    public int SendMsg(List<object> objs, int bType)
    {
        if (objs == null || objs.Count == 0)
        {
            Log.Error("SingleDispatcher SendMsg() no record to send, msgType=" + bType);
            return 0;
        }
        // The images are joined in list order without separators: records of 8 and 12 bytes reach
        // the server as one image of 20. Records without an image are skipped.
        using var ms = new MemoryStream();
        foreach (object obj in objs)
        {
            byte[] image = XConvert.ToByte(obj);
            if (image != null)
            {
                ms.Write(image, 0, image.Length);
            }
        }
        return Pass(bType, ms.ToArray());
    }

    /// <summary>
    /// The result is the number of bytes handed over and says nothing about how the server dealt
    /// with them.
    /// </summary>
    private int Pass(int bType, byte[] image)
    {
        m_virtualServer?.HandleNetMsg(bType, image, image.Length);
        return image.Length;
    }

    public void LockMsg() => m_isLock = true;

    public void UnlockMsg() => m_isLock = false;

    public void CleanAllMsg()
    {
        m_queMsg.Clear();
        m_queNoLockMsg.Clear();
        m_queSocketExp.Clear();
    }

    public bool IsConnect() => true;

    public Decompression GetMsg()
    {
        // A no-lock reply overtakes ordinary ones that were queued earlier. While locked, ordinary
        // replies stay queued and come out in order after UnlockMsg.
        Decompression msg = Take(m_queNoLockMsg);
        if (msg != null || m_isLock)
        {
            return msg;
        }
        return Take(m_queMsg);
    }

    public SocketStatusInfo GetSocketStatus()
    {
        // Foreign entries are logged and dropped until a status turns up, so null means that the
        // queue is empty.
        while (m_queSocketExp.Count > 0)
        {
            if (m_queSocketExp.Dequeue() is SocketStatusInfo info)
            {
                return info;
            }
            Log.Error("SingleDispatcher status queue holds something that is no SocketStatusInfo");
        }
        return null;
    }

    public void AddNoLockMsgType(int iMsgType)
    {
        if (!m_lisNoLockMsgType.Contains(iMsgType))
        {
            m_lisNoLockMsgType.Add(iMsgType);
        }
    }

    private static Decompression Take(Queue queue)
    {
        // Count and Dequeue have to form one step, because Dequeue throws on an empty queue.
        lock (queue.SyncRoot)
        {
            while (queue.Count > 0)
            {
                if (queue.Dequeue() is Decompression msg)
                {
                    return msg;
                }
                Log.Error("SingleDispatcher message queue holds something that is no Decompression");
            }
        }
        return null;
    }
}
