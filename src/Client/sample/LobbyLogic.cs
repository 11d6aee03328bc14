/*
 * Answers the proxy-list request in process by queuing a reply on m_queMsg: a CommonRes with
 * result 0, then a GetProxyInfoResDef of size 0 with no proxy records after it. Another message
 * type is only logged.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>An in-process stand-in for the lobby's proxy-list request: an empty list.</summary>
public class LobbyLogic : VirtualServer
{
    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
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
