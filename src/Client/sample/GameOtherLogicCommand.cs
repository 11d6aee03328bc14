using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The command of the game's second socket: it logs in there once linked and keeps the link alive; what the
/// server sends on it, and its connection events, are only logged.
/// </summary>
public class GameOtherLogicCommand : IGameLogicCommand
{
    /// <summary>Whole UTC seconds from one keep-alive to the next.</summary>
    public const int KEEP_ALIVE_SECONDS = 21;

    public bool m_bLinkSuccess;
    public long m_iLastKeepTime;

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                m_bLinkSuccess = true;
                BaseGameSendMsg.SendAuthenReq(GDUtil.globalParams.m_strAllKey);
                break;
            case SocketStatusInfo.SOCKET_NOT_LINK:
            case SocketStatusInfo.SOCKET_ERROR:
                Log.Info(BaseGameLogicCommand.DetailText(msgContent, strMsgType));
                break;
            case SocketStatusInfo.SOCKET_CLOSE:
                m_bLinkSuccess = false;
                Log.Info(BaseGameLogicCommand.DetailText(msgContent, strMsgType));
                break;
            default:
                Log.Info("GameOtherLogicCommand HandleInsideMsg,msgType=" + strMsgType);
                break;
        }
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        // the login answer too: the main socket's is the one that counts
        Log.Error("GameOtherLogicCommand HandleNetMsg,msgType=" + iMsgType);
    }

    /// <summary>The first tick after the link sends at once; then every 21 whole seconds of the wall clock.</summary>
    public void UpdateFiftyMs()
    {
        if (!m_bLinkSuccess)
        {
            return;
        }
        long now = Time.UtcNow.Ticks / TimeSpan.TicksPerSecond;
        if (now - m_iLastKeepTime >= KEEP_ALIVE_SECONDS)
        {
            m_iLastKeepTime = now;
            BaseGameSendMsg.SendCommonKeepAliveMsg(GDUtil.globalParams.m_strAllKey);
        }
    }
}
