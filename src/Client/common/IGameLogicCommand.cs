namespace Norva.Client.common;

/// <summary>A command of a connection: game logic and state. Commands see every message before any mediator does.</summary>
public interface IGameLogicCommand
{
    void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey);

    void HandleInsideMsg(string strMsgType, object msgContent);

    void UpdateFiftyMs();
}
