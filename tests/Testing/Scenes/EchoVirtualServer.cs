/*
 * Stands in for a remote server: a request handled here is recorded and its reply goes straight
 * into the queue that the client reads. RegisterQueueData must come first, since the queues are
 * null until then.
 */
using System.Collections;
using Norva.Client.common;

namespace Norva.Testing.Scenes;

/// <summary>An in-process server that answers each request with type + 1 and the same bytes; tests can also push.</summary>
public sealed class EchoVirtualServer : IVirtualServer
{
    private Queue _msg;
    private Queue _noLock;
    private Queue _status;

    public List<(int Type, byte[] Bytes)> Requests { get; } = new();

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        Requests.Add((iMsgType, pMsg));
        // Request 100 comes back as type 101 before this method returns. iLen is not consulted;
        // Push queues the length of the whole array.
        Push(iMsgType + 1, pMsg);
    }

    public void RegisterQueueData(Queue queMsg, Queue queNoLockMsg, Queue queSocketExp)
    {
        _msg = queMsg;
        _noLock = queNoLockMsg;
        _status = queSocketExp;
    }

    public void Push(int type, byte[] bytes = null)
    {
        bytes ??= Array.Empty<byte>();
        _msg.Enqueue(new Decompression(type, bytes, bytes.Length));
    }

    public void PushNoLock(int type, byte[] bytes = null)
    {
        bytes ??= Array.Empty<byte>();
        lock (_noLock.SyncRoot)
        {
            _noLock.Enqueue(new Decompression(type, bytes, bytes.Length));
        }
    }

    public void PushStatus(string status, object content = null) => _status.Enqueue(new SocketStatusInfo(status, content));
}
