using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>The command of the game scene's platform API connection: it only logs the connection's failures.</summary>
public class GameHttpLogicCommand : IGameLogicCommand
{
    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (strMsgType is SocketStatusInfo.SOCKET_NOT_LINK or SocketStatusInfo.SOCKET_ERROR)
        {
            Log.Info(BaseGameLogicCommand.DetailText(msgContent, strMsgType));
        }
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
    }

    public void UpdateFiftyMs()
    {
    }
}
