namespace Norva.Client.common;

/// <summary>
/// Fan-out of one connection: every message goes to each command in registration order, then to each mediator.
/// Delivery is synchronous; a handler's failure ends the delivery and reaches the sender.
/// </summary>
public class BaseHandleMsgDispatcher : IHandleMsgDispatcher
{
    protected string m_dispatcherKey;
    protected List<IGameLogicCommand> m_lisGameLogicCommand;
    protected List<IGameLogicMediator> m_lisGameLogicMediator;

    public BaseHandleMsgDispatcher(List<IGameLogicMediator> lisGameLogicMediators, List<IGameLogicCommand> lisGameLogicCommands, string dispatcherKey)
    {
        // own copies: handlers added to the caller's lists later are not reached
        m_lisGameLogicMediator = lisGameLogicMediators == null ? new() : new(lisGameLogicMediators);
        m_lisGameLogicCommand = lisGameLogicCommands == null ? new() : new(lisGameLogicCommands);
        m_dispatcherKey = dispatcherKey;
    }

    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
        for (int i = 0; i < m_lisGameLogicCommand.Count; i++)
        {
            m_lisGameLogicCommand[i]?.HandleNetMsg(iMsgType, pMsg, iLen, m_dispatcherKey);
        }
        for (int i = 0; i < m_lisGameLogicMediator.Count; i++)
        {
            m_lisGameLogicMediator[i]?.HandleNetMsg(iMsgType, pMsg, iLen, m_dispatcherKey);
        }
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content)
    {
        for (int i = 0; i < m_lisGameLogicCommand.Count; i++)
        {
            m_lisGameLogicCommand[i]?.HandleInsideMsg(sMsg, content);
        }
        for (int i = 0; i < m_lisGameLogicMediator.Count; i++)
        {
            m_lisGameLogicMediator[i]?.HandleInsideMsg(sMsg, content);
        }
    }

    public string GetKey() => m_dispatcherKey;
}
