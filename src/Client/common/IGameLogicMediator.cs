namespace Norva.Client.common;

/// <summary>A mediator of a connection: turns messages into view changes, after every command has seen them.</summary>
public interface IGameLogicMediator
{
    void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey);

    void HandleInsideMsg(string strMsgType, object msgContent);

    void UpdateFiftyMs();
}
