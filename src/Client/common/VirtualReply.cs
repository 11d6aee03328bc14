using System.Collections;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>What the fake servers share: reading a request image and queuing a reply of records laid back to back.</summary>
internal static class VirtualReply
{
    /// <summary>Reads the request record; a cut or damaged image is logged and gets no reply.</summary>
    public static bool TryRead<T>(byte[] pMsg, string server, int iMsgType, out T record)
    {
        try
        {
            record = XConvert.ToObject<T>(pMsg);
            return true;
        }
        catch (XConvertException ex)
        {
            Log.Error(server + " HandleNetMsg,msgType=" + iMsgType + " unreadable request: " + ex.Message);
            record = default;
            return false;
        }
    }

    /// <summary>
    /// Answers a login as a fake server does: the request's user with the fixed server ids, the server's name and the
    /// time now; false (nothing queued) for a request that does not read.
    /// </summary>
    public static bool AnswerAuthen(Queue queue, byte[] pMsg, string server, string szPlayServerName, out AuthenReqDef req)
    {
        if (!TryRead(pMsg, server, FactoryMessage.AUTHEN_REQ_MSG, out req))
        {
            return false;
        }
        var res = new AuthenResDef
        {
            cError = 0,
            iUserID = req.iUserID,
            iGameID = 0,
            iPlayServerID = 10003,
            iCenterServerID = 10001,
            szPlayServerName = szPlayServerName,
            iServerTime = Tools.GetTimeStamp(),
        };
        Queue(queue, FactoryMessage.AUTHEN_RES_MSG, XConvert.ToByte(res));
        return true;
    }

    /// <summary>Joins the images in order and queues them as one message of the type.</summary>
    public static void Queue(Queue queue, int iMsgType, params byte[][] parts)
    {
        int total = 0;
        foreach (byte[] p in parts)
        {
            total += p?.Length ?? 0;
        }
        var all = new byte[total];
        int at = 0;
        foreach (byte[] p in parts)
        {
            if (p == null)
            {
                continue;
            }
            Buffer.BlockCopy(p, 0, all, at, p.Length);
            at += p.Length;
        }
        if (queue == null)
        {
            Log.Error("fake server has no message queue; reply " + iMsgType + " dropped");
            return;
        }
        lock (queue.SyncRoot)
        {
            queue.Enqueue(new Decompression(iMsgType, all, all.Length));
        }
    }
}
