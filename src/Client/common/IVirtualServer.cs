using System.Collections;

namespace Norva.Client.common;

/// <summary>
/// An in-process fake game server. It handles each request synchronously inside <see cref="HandleNetMsg"/> and puts
/// its replies (<see cref="Decompression"/>) and connection events (<see cref="SocketStatusInfo"/>) into the queues
/// it was given; the dispatch tick picks them up later.
/// </summary>
public interface IVirtualServer
{
    /// <summary>One request: the record's bare image, without header stamping, cipher or frame.</summary>
    void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen);

    /// <summary>The queues for ordinary replies, replies that pass a hold, and status events.</summary>
    void RegisterQueueData(Queue queMsg, Queue queNoLockMsg, Queue queSocketExp);
}
