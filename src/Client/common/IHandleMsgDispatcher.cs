namespace Norva.Client.common;

/// <summary>The fan-out of one connection to its commands and mediators.</summary>
public interface IHandleMsgDispatcher
{
    void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen);

    void HandleInteralMsgDispatcher(string sMsg, object content);

    string GetKey();
}
