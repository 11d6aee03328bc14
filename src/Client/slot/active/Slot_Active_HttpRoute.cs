using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>
/// What the event's HTTP connection hands the scene's commands and mediators: its replies and the inside messages
/// sent on its key, in the usual order. Its own connection events stay here (logged), since the handlers below
/// treat a link event as the game socket's: re-authenticating on it or closing it. Its tick adds no update, so the
/// handlers keep one 50 ms update, the game connection's.
/// </summary>
public sealed class Slot_Active_HttpRoute : IGameLogicCommand
{
    private readonly BaseHandleMsgDispatcher _fanOut;

    /// <summary>Whether the event connection is linked (its last event was a link success).</summary>
    public bool m_bLinkSuccess;

    public Slot_Active_HttpRoute(List<IGameLogicCommand> commands, List<IGameLogicMediator> mediators)
    {
        _fanOut = new BaseHandleMsgDispatcher(mediators, commands, Slot_Active_GlobalParams.ms_strHttpKey);
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        _fanOut.HandleMsgDispatcher(iMsgType, pMsg, iLen);
    }

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (IsConnectionEvent(strMsgType))
        {
            if (strMsgType == SocketStatusInfo.SOCKET_LINK_SUCCESS)
            {
                m_bLinkSuccess = true;
            }
            else if (strMsgType is SocketStatusInfo.SOCKET_NOT_LINK or SocketStatusInfo.SOCKET_CLOSE)
            {
                m_bLinkSuccess = false;
            }
            Log.Info("Slot_Active connection " + strMsgType + " " + msgContent);
            return;
        }
        _fanOut.HandleInteralMsgDispatcher(strMsgType, msgContent);
    }

    public void UpdateFiftyMs()
    {
    }

    private static bool IsConnectionEvent(string strMsgType) => strMsgType is SocketStatusInfo.SOCKET_LINK_SUCCESS
        or SocketStatusInfo.SOCKET_NOT_LINK or SocketStatusInfo.SOCKET_PROXY_NOT_LINK or SocketStatusInfo.SOCKET_PROXY
        or SocketStatusInfo.SOCKET_NORMAL or SocketStatusInfo.SOCKET_CLOSE or SocketStatusInfo.SOCKET_ERROR;
}
