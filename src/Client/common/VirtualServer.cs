using System.Collections;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>An in-process fake server component: the queues it replies into, and the requests it answers.</summary>
public abstract class VirtualServer : Component, IVirtualServer
{
    public Queue m_queMsg;
    public Queue m_queNoLockMsg;
    public Queue m_queSocketExp;

    public void RegisterQueueData(Queue queMsg, Queue queNoLockMsg, Queue queSocketExp)
    {
        m_queMsg = queMsg;
        m_queNoLockMsg = queNoLockMsg;
        m_queSocketExp = queSocketExp;
    }

    public abstract void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen);
}
