using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The template game's command: the base's login and keep-alive, plus closing the connections on exit.</summary>
public class HG_GameLogicCommand : BaseGameLogicCommand
{
    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (strMsgType == GameDefine.EXIT)
        {
            CloseConnect();
            return;
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }
}
