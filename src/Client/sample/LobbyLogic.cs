using System.Collections;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>An in-process stand-in for the lobby's proxy-list request: an empty list.</summary>
public class LobbyLogic : Component, IVirtualServer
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

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case HttpMsgType.HANDLE_GET_NEW_PROXY_INFO:
                VirtualReply.Queue(m_queMsg, iMsgType, XConvert.ToByte(new CommonRes { iResult = 0 }), XConvert.ToByte(new GetProxyInfoResDef { iSize = 0 }));
                break;
            default:
                Log.Error("LobbyLogic HandleNetMsg,msgType=" + iMsgType);
                break;
        }
    }
}
