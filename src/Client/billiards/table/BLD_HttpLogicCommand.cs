/*
 * Filters what reaches it: of the HTTP answers the relief one alone goes on, as an inside message
 * with its bytes unparsed, and of the inside messages two socket states are merely logged.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>A billiards game's command on the platform HTTP connection: it hands the relief answer to the mediator.</summary>
public class BLD_HttpLogicCommand : IGameLogicCommand
{
    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (iMsgType == HttpMsgType.HANDLE_USER_RELIEF)
        {
            HandleGetRelief(pMsg);
        }
    }

    public void HandleGetRelief(byte[] pMsg) => InsideMsgUtil.SendInsideMsg(BLD_GameDefine.HANDLE_GET_RELIEF, pMsg);

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (strMsgType == SocketStatusInfo.SOCKET_NOT_LINK || strMsgType == SocketStatusInfo.SOCKET_ERROR)
        {
            // Content that is absent or of another type makes the cast null, so the line then ends
            // in an empty detail.
            Log.Info(GetType().Name + " " + strMsgType + " " + ((msgContent as SocketDetailInfo)?.errorContent ?? ""));
        }
    }

    public void UpdateFiftyMs()
    {
    }
}
