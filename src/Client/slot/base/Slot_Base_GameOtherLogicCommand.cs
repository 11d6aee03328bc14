using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The one command of a slot scene's second socket: it logs in there, keeps the connection alive and turns the
/// big-win broadcasts into entries of the broadcast banner's queue. Everything else on this socket is only logged.
/// </summary>
public class Slot_Base_GameOtherLogicCommand : IGameLogicCommand
{
    /// <summary>Whole UTC seconds from one keep-alive to the next.</summary>
    public const int KEEP_ALIVE_SECONDS = 21;

    /// <summary>The broadcasts of a big win; the only kind the slot banner shows.</summary>
    public const sbyte BULL_TYPE_BIG_WIN = 3;

    public bool m_bLinkSuccess;
    public long m_iLastKeepTime;

    protected static S_GlobalParams m_global => S_SceneData.Global;

    protected static S_PlayerNode m_player => S_SceneData.Player;

    /// <summary>The name the log lines of this command start with.</summary>
    protected virtual string LogName => "OQ_GameOtherLogicCommand";

    public virtual void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                m_bLinkSuccess = true;
                BaseGameSendMsg.SendAuthenReq(m_global.m_strAllKey);
                break;
            case SocketStatusInfo.SOCKET_CLOSE:
                m_bLinkSuccess = false;
                Log.Info(DetailText(msgContent, "SocketStatusInfo.SOCKET_CLOSE"));
                break;
            case SocketStatusInfo.SOCKET_NOT_LINK:
                Log.Info(DetailText(msgContent, "SocketStatusInfo.SOCKET_NOT_LINK"));
                break;
            case SocketStatusInfo.SOCKET_ERROR:
                Log.Info(DetailText(msgContent, "SocketStatusInfo.SOCKET_ERROR"));
                break;
            default:
                Log.Info(LogName + " HandleInsideMsg,msgType=" + strMsgType);
                break;
        }
    }

    public virtual void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (iMsgType == FactoryMessage.COMM_BULL_MSG)
        {
            HandleCommBullNotice(pMsg);
            return;
        }
        // the login answer on this socket too: the game connection's answer is the one that counts
        Log.Error(LogName + " HandleNetMsg,msgType=" + iMsgType);
    }

    /// <summary>Keep-alives on the wall clock, so a clock set back stays silent until it passes the last one by the interval.</summary>
    public virtual void UpdateFiftyMs()
    {
        if (!m_bLinkSuccess)
        {
            return;
        }
        long now = Time.UtcNow.Ticks / TimeSpan.TicksPerSecond;
        if (now - m_iLastKeepTime >= KEEP_ALIVE_SECONDS)
        {
            m_iLastKeepTime = now;
            BaseGameSendMsg.SendCommonKeepAliveMsg(m_global.m_strAllKey);
        }
    }

    /// <summary>
    /// A big-win broadcast is queued for the banner (not the player's own when his are queued locally), with the
    /// name cut at its first space for a player with an avatar; the banner is told either way. Other kinds are dropped.
    /// </summary>
    public virtual void HandleCommBullNotice(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out CommBullMsgDef msg) || msg.cOtherType != BULL_TYPE_BIG_WIN)
        {
            return;
        }
        S_PlayerNode me = m_player;
        if (!(msg.iUserID == me.iUserID && me.AllowInsertSelfBull()))
        {
            if ((msg.szImgUrl?.Length ?? 0) > 4)
            {
                msg.szNickName = m_global.GetNameSubSapce(msg.szNickName);
            }
            me.m_listCommBullMsg.Add(msg);
        }
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWBULLPANEL, null);
    }

    private static string DetailText(object msgContent, string fallback) => BaseGameLogicCommand.DetailText(msgContent, fallback);
}
