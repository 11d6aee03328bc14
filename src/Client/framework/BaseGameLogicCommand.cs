using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Base of every game's socket command: authenticates when the main socket links, keeps the link alive, runs the
/// optional link test and reacts to the framework's messages. Games handle their own numbers first and pass every
/// other number and inside message here.
/// </summary>
public class BaseGameLogicCommand : Component, IGameLogicCommand
{
    /// <summary>Whole UTC seconds between keep-alives must exceed this.</summary>
    public const int KEEP_ALIVE_SECONDS = 20;

    public bool m_bLinkSuccess;
    public long m_iLastKeepTime;
    public long m_iTestNetSendTime;
    public long m_iTestNetGetTime;
    public float m_fTestNetTime;
    public int m_iTestNetCount;
    public int m_iKickMaxCount;

    public virtual void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                m_bLinkSuccess = true;
                AddNoLockMsgType();
                BaseGameSendMsg.SendAuthenReq(MainKey);
                break;
            case SocketStatusInfo.SOCKET_NOT_LINK:
                CloseConnect();
                Log.Info(DetailText(msgContent, "SocketStatusInfo.SOCKET_NOT_LINK"));
                break;
            case SocketStatusInfo.SOCKET_ERROR:
                Log.Info(DetailText(msgContent, "SocketStatusInfo.SOCKET_ERROR"));
                break;
            case SocketStatusInfo.SOCKET_CLOSE:
                m_bLinkSuccess = false;
                Log.Info(DetailText(msgContent, "SocketStatusInfo.SOCKET_CLOSE"));
                break;
        }
    }

    public virtual void UpdateFiftyMs()
    {
        DateTime utc = Time.UtcNow;
        long now = utc.Ticks / TimeSpan.TicksPerSecond;
        if (!m_bLinkSuccess)
        {
            return;
        }
        if (now - m_iLastKeepTime > KEEP_ALIVE_SECONDS)
        {
            m_iLastKeepTime = now;
            BaseGameSendMsg.SendCommonKeepAliveMsg(MainKey);
            if (!m_bLinkSuccess)
            {
                return;
            }
        }
        if (m_fTestNetTime > 0f)
        {
            long sent = m_iTestNetSendTime / 1000;
            if ((float)(now - sent) > m_fTestNetTime)
            {
                BaseGameSendMsg.SendTestNetReq(MainKey, NetWorkTestDef.TYPE_TEST, 0);
                m_iTestNetSendTime = utc.Ticks / TimeSpan.TicksPerMillisecond;
                m_iTestNetCount++;
                if (m_iTestNetCount >= m_iKickMaxCount)
                {
                    StopNetTest();
                    CloseConnect();
                }
            }
        }
    }

    /// <summary>Kick-out and the link test pass even while the scene holds back the main socket's messages.</summary>
    public virtual void AddNoLockMsgType()
    {
        IDispatcher main = DispatcherUtil.GetDispatcher(MainKey);
        if (main != null)
        {
            main.AddNoLockMsgType(FactoryMessage.COMMON_KICKOUT_MSG);
            main.AddNoLockMsgType(FactoryMessage.NETWORK_TEST_MSG);
        }
    }

    /// <summary>Tests the link every <paramref name="fTime"/> seconds; that many unanswered requests close it. Ignored unless above 0.5 s and 0.</summary>
    public virtual void StartNetTest(float fTime, int iMaxKickCount)
    {
        if (fTime > 0.5f && iMaxKickCount > 0)
        {
            m_iTestNetSendTime = 0;
            m_fTestNetTime = fTime;
            m_iTestNetCount = 0;
            m_iKickMaxCount = iMaxKickCount;
        }
    }

    public virtual void StopNetTest()
    {
        m_fTestNetTime = 0f;
        m_iTestNetCount = 0;
    }

    /// <summary>Closes the main socket, then the second one, each only while it is connected.</summary>
    public virtual void CloseConnect()
    {
        IDispatcher main = DispatcherUtil.GetDispatcher(MainKey);
        if (main != null && main.IsConnect())
        {
            main.Close();
        }
        IDispatcher all = DispatcherUtil.GetDispatcher(AllKey);
        if (all != null && all.IsConnect())
        {
            all.Close();
        }
    }

    /// <summary>Reconnects each socket that is not connected to the scene's current game-server address.</summary>
    public virtual void ChangeConnect()
    {
        FactoryGlobalParams p = GDUtil.globalParams;
        IDispatcher main = DispatcherUtil.GetDispatcher(p.m_strMainKey);
        if (main != null && !main.IsConnect())
        {
            main.ChangeConnect(p.m_strIP, p.m_iMainPort, p.m_strIntranetIP, p.m_iIntranetMainPort);
        }
        IDispatcher all = DispatcherUtil.GetDispatcher(p.m_strAllKey);
        if (all != null && !all.IsConnect())
        {
            all.ChangeConnect(p.m_strIP, p.m_iAllPort, p.m_strIntranetIP, p.m_iIntranetAllPort);
        }
    }

    public virtual void CallBackAuthenResOK()
    {
    }

    public virtual void CallBackHandleActiveMoney(int iType, int iActivityNum)
    {
    }

    public virtual void CallBackHandleActGameBaseTaskInfo(byte[] pMsg)
    {
    }

    public virtual void CallBackHandleActGameBaseTaskTips(int iState, string szGameClientTips)
    {
    }

    public virtual void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case FactoryMessage.COMMON_KICKOUT_MSG:
                HandleKickOutServer(pMsg);
                break;
            case FactoryMessage.NETWORK_TEST_MSG:
                HandleTestNetNotice(pMsg);
                break;
            case FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG:
                HandleGetCServerListMsg(pMsg);
                break;
            case FactoryMessage.AUTHEN_RES_MSG:
                HandleAuthenRes(pMsg);
                break;
            case FactoryMessage.ACTIVITY_INFO_CLINENT_MSG:
                HandleActiveMoney(pMsg);
                break;
            case FactoryMessage.ACT_GAME_BASE_TASK_MSG:
                HandleActGameBaseTaskInfo(pMsg);
                break;
            case FactoryMessage.ACT_GAME_BASE_TIPS_MSG:
                HandleActGameBaseTaskTips(pMsg);
                break;
            case FactoryMessage.ACT_GAME_GET_LIBAO_MSG:
                HandleActGameGetLiBao(pMsg);
                break;
        }
    }

    /// <summary>Closes both sockets unless the server only sends the player out of the game (result 2).</summary>
    public virtual void HandleKickOutServer(byte[] pMsg)
    {
        if (!Read(pMsg, out CommonClientResDef res))
        {
            return;
        }
        if (res.iResult != 2)
        {
            CloseConnect();
        }
    }

    /// <summary>An echo of a link-test request resets the unanswered count and reports the round trip.</summary>
    public void HandleTestNetNotice(byte[] pMsg)
    {
        if (!Read(pMsg, out NetWorkTestDef res) || res.cType != NetWorkTestDef.TYPE_TEST)
        {
            return;
        }
        m_iTestNetCount = 0;
        m_iTestNetGetTime = Time.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        long delay = m_iTestNetGetTime - m_iTestNetSendTime;
        Log.Info("m_iTestNetGetTime=" + delay);
        BaseGameSendMsg.SendTestNetReq(MainKey, NetWorkTestDef.TYPE_DELAY_REPORT, (int)delay);
    }

    /// <summary>
    /// The centre server's answer: no server (or a list that cannot be read) closes both sockets; otherwise the main
    /// socket moves to the first server of the list.
    /// </summary>
    public void HandleGetCServerListMsg(byte[] pMsg)
    {
        int status = CServerList.Read(pMsg, out CenterServerResDef res, out ClientServerInfoDef first);
        if (status == CServerList.UNREADABLE)
        {
            Log.Error("HandleGetCServerListMsg unreadable server list, closing the connection");
            CloseConnect();
            return;
        }
        if (res.iNum < 1)
        {
            CloseConnect();
            return;
        }
        FactoryGlobalParams p = GDUtil.globalParams;
        p.SetOnlyGameInfo(Tools.GetStrIP((int)first.iIP), (uint)first.iPort, Tools.GetStrIP((int)first.iIP2), (uint)first.iPort2);
        m_bLinkSuccess = false;
        IDispatcher main = DispatcherUtil.GetDispatcher(p.m_strMainKey);
        main?.ChangeConnect(p.m_strIP, p.m_iMainPort, p.m_strIntranetIP, p.m_iIntranetMainPort);
    }

    /// <summary>
    /// A refusal closes both sockets, taking over the server's ids only when all three are known; a success
    /// records the player's id and the server's clock.
    /// </summary>
    public void HandleAuthenRes(byte[] pMsg)
    {
        if (!Read(pMsg, out AuthenResDef res))
        {
            return;
        }
        FactoryPlayerNode me = GDUtil.myPlay;
        if (res.cError >= 1)
        {
            if (res.iPlayServerID > 0 && res.iCenterServerID > 0 && res.iGameID > 0)
            {
                me.iGameID = res.iGameID;
                me.iServerID = res.iPlayServerID;
                me.iCenterServerID = res.iCenterServerID;
            }
            CloseConnect();
            return;
        }
        Log.Info("iUserID=" + res.iUserID + "\niGameID=" + res.iGameID + "\niPlayServerID=" + res.iPlayServerID
            + "\niCenterServerID=" + res.iCenterServerID + "\nszPlayServerName=" + res.szPlayServerName
            + "\niServerTime=" + res.iServerTime);
        me.iUserID = res.iUserID;
        me.iClintLoginTime = Tools.GetTimeStamp();
        me.iServerTimeStamp = res.iServerTime;
        CallBackAuthenResOK();
    }

    public void HandleActiveMoney(byte[] pMsg)
    {
        if (Read(pMsg, out ActivityInfoToClientMsgDef res))
        {
            CallBackHandleActiveMoney(res.iType, res.iActivityNum);
        }
    }

    public void HandleActGameBaseTaskInfo(byte[] pMsg)
    {
        if (Read(pMsg, out ActGameBaseTaskInfoMsgDef res) && res.iState != 0)
        {
            CallBackHandleActGameBaseTaskInfo(pMsg);
        }
    }

    public void HandleActGameBaseTaskTips(byte[] pMsg)
    {
        if (Read(pMsg, out ActGameBaseTaskTipsMsgDef res))
        {
            CallBackHandleActGameBaseTaskTips(res.iState, res.szGameClientTips);
        }
    }

    public void HandleActGameGetLiBao(byte[] pMsg)
    {
        Read(pMsg, out ActGameGetLiBaoMsgDef _);
    }

    private static string MainKey => GDUtil.globalParams.m_strMainKey;

    private static string AllKey => GDUtil.globalParams.m_strAllKey;

    /// <summary>The event's detail text when it has one, else the event's own name.</summary>
    internal static string DetailText(object msgContent, string fallback)
    {
        return msgContent is SocketDetailInfo detail ? detail.errorContent : fallback;
    }

    // A short record is dropped (and logged by the reader) rather than thrown inside the tick.
    internal static bool Read<T>(byte[] pMsg, out T record)
    {
        int offset = 0;
        return RecordReader.TryRead(pMsg, pMsg?.Length ?? 0, ref offset, out record);
    }
}

/// <summary>Reads the centre server's list the same way for the command and the mediator.</summary>
internal static class CServerList
{
    public const int REFUSED = 0;
    public const int SERVER = 1;
    public const int UNREADABLE = -1;

    /// <summary>
    /// REFUSED for a count below 1 (no entries read), SERVER with the first entry when the count fits the received
    /// bytes, UNREADABLE when the head is short or the count claims more entries than the bytes hold.
    /// </summary>
    public static int Read(byte[] pMsg, out CenterServerResDef res, out ClientServerInfoDef first)
    {
        first = null;
        int len = pMsg?.Length ?? 0;
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, len, ref offset, out res))
        {
            return UNREADABLE;
        }
        if (res.iNum < 1)
        {
            return REFUSED;
        }
        if (!RecordReader.TryReadCounted(pMsg, len, ref offset, res.iNum, out ClientServerInfoDef[] entries))
        {
            return UNREADABLE;
        }
        first = entries[0];
        return SERVER;
    }
}
