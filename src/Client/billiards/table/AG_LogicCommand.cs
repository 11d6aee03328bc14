using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// Base of the socket command of every two-player table game. It keeps the seat, ready and leave cycle, the
/// players at the table and the player's balance, keeps the link alive and measures its delay; it shows nothing.
/// Where a game has to react it calls an empty hook; every message also reaches the game's mediators after it.
/// </summary>
public class AG_LogicCommand : BaseGameLogicCommand
{
    /// <summary>Whether the player's own change-table notice is followed by a new sit request; a game clears it for one notice.</summary>
    public bool m_bSitWhenChangeTable = true;

    // Player records of others that came before the own seat was known: a local seat needs it, and dropping them
    // would leave the opponent unseen. They are placed, in arrival order, once the own seat is known.
    private readonly List<(int iUserID, byte[] pMsg)> m_lisWaitPlayerInfo = new();

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (strMsgType == GameDefine.EXIT)
        {
            CloseConnect();
            return;
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    /// <summary>The keep-alive after more than 20 whole seconds, and the link test; unanswered tests are reported, the link stays.</summary>
    public override void UpdateFiftyMs()
    {
        DateTime utc = Time.UtcNow;
        long nowS = utc.Ticks / TimeSpan.TicksPerSecond;
        if (!m_bLinkSuccess)
        {
            return;
        }
        if (nowS - m_iLastKeepTime > KEEP_ALIVE_SECONDS)
        {
            m_iLastKeepTime = nowS;
            BaseGameSendMsg.SendCommonKeepAliveMsg(MainKey);
            if (!m_bLinkSuccess)
            {
                return;
            }
        }
        if (m_fTestNetTime <= 0f)
        {
            return;
        }
        if (m_fTestNetTime < (float)(nowS - m_iTestNetSendTime / 1000))
        {
            BaseGameSendMsg.SendTestNetReq(MainKey, NetWorkTestDef.TYPE_TEST, 0);
            m_iTestNetSendTime = utc.Ticks / TimeSpan.TicksPerMillisecond;
            m_iTestNetCount++;
            if (m_iTestNetCount >= m_iKickMaxCount)
            {
                StopNetTest();
                InsideMsgUtil.SendInsideMsg(AG_GameDefine.TEST_NET_DELAY_TOO_LONG, null);
            }
        }
    }

    /// <summary>Faces and chat pass as well while the game holds messages back.</summary>
    public override void AddNoLockMsgType()
    {
        base.AddNoLockMsgType();
        IDispatcher main = DispatcherUtil.GetDispatcher(MainKey);
        if (main != null)
        {
            main.AddNoLockMsgType(AG_FactoryMessage.GAME_FACE_CHAT_MSG);
            main.AddNoLockMsgType(AG_FactoryMessage.GAME_CHAT_MSG);
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case AG_FactoryMessage.GAME_GAMEINFO_RES_MSG:
                HandleGameInfo(pMsg);
                break;
            case AG_FactoryMessage.GAME_PLAYER_INFO_MSG:
                HandlePlayerInfo(pMsg);
                break;
            case AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG:
                HandleLeaveTable(pMsg);
                break;
            case AG_FactoryMessage.GAME_READY_NOTICE_MSG:
                HandleReadyNotice(pMsg);
                break;
            case AG_FactoryMessage.GAME_SITDOWN_RES_MSG:
                HandleSitDownRes(pMsg);
                break;
            case AG_FactoryMessage.GAME_REFRESH_USERINFO:
                HandleRefreshUserInfo(pMsg);
                break;
            case FactoryMessage.NETWORK_TEST_MSG:
                HandleNetTestAnswer(pMsg);
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    /// <summary>The player's own record without a seat: his experience, balance and charm values.</summary>
    public virtual void SetAuthenPlayerInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out ClientPlayerInfoDef d))
        {
            return;
        }
        FactoryPlayerNode me = GDUtil.myPlay;
        me.fNowExp = d.fExpTime;
        me.iMoney = d.liMoney;
        me.iCharmValue = d.liCharmValue;
        me.iCharmAllValue = d.liCharmAllValue;
    }

    /// <summary>
    /// Automatic ready: outside a running game, while the player himself is seated and not ready, and once enough
    /// seats are taken. The own flag is the one tested, so a player joining a ready opponent still gets ready.
    /// </summary>
    public virtual void AddPlayerToTable(AG_PlayerNode pNode, byte[] pMsg)
    {
        AG_TableItem table = AG_TableItem.Instance;
        if (table.GameState > A_GAME_STATE.A_GAME_WATCH || table.MyPlayer() is not AG_PlayerNode me || me.m_iIfReady != 0)
        {
            return;
        }
        if (table.GetTablePlayerNum() >= table.m_iMinStartNum)
        {
            Sender()?.SendReadyReq();
        }
    }

    public virtual void MySelfAgainBack()
    {
    }

    public virtual void OtherPlayerAgainBack(int iLocalTablePos)
    {
    }

    public virtual void SubPlayerFromTable(AG_PlayerNode pNode)
    {
    }

    public virtual void OtherPlayerDisconnect(int iLocalTablePos)
    {
    }

    public virtual void OneGameResetGameInfo()
    {
    }

    public virtual void PlayerStandUp()
    {
    }

    /// <summary>Copies the table information into the table item; type 0 asks for a seat at once.</summary>
    public void HandleGameInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out GameInfoResDef res))
        {
            return;
        }
        AG_TableItem table = AG_TableItem.Instance;
        table.m_iGameInfoType = res.cResType;
        table.m_iGameType = res.cGameType;
        table.m_iGameBanker = res.cGameBanker;
        table.m_iMinStartNum = res.cMinStartNum;
        table.m_iBaseScore = res.iBaseScore;
        table.m_iTableMoney = res.iTableMoney;
        table.m_iAutoStarTime = res.iAutoStarTime;
        table.m_iSendCardTime = res.iSendCardTime;
        table.m_fTuoGuanAutoTime = res.fTuoGuanAutoTime;
        Array.Copy(res.iGameInfo, table.m_iGameInfo, Math.Min(res.iGameInfo.Length, table.m_iGameInfo.Length));
        table.m_liKickMoney = res.liKickMoney;
        table.m_liBackUpIntoMoney = res.liBackUpIntoMoney;
        table.GetGameInfoOK(pMsg);
        if (table.m_iGameInfoType == 0)
        {
            SitDown();
        }
    }

    /// <summary>Stores the table and maps the player state to the table state; seated with the ready flag, declares ready.</summary>
    public void HandleSitDownRes(byte[] pMsg)
    {
        if (!Read(pMsg, out GameSitDownResDef res))
        {
            return;
        }
        AG_TableItem table = AG_TableItem.Instance;
        table.iTableID = res.iTableID;
        switch (res.cPlayerState)
        {
            case GameSitDownResDef.STATE_STANDING:
                table.GameState = A_GAME_STATE.A_GAME_GETUP;
                break;
            case GameSitDownResDef.STATE_WATCH:
                table.GameState = A_GAME_STATE.A_GAME_WATCH;
                break;
            case GameSitDownResDef.STATE_SEATED:
                table.GameState = A_GAME_STATE.A_GAME_NO;
                if (res.cIFSendReady == 1)
                {
                    Sender()?.SendReadyReq();
                }
                break;
        }
    }

    /// <summary>
    /// One player at the table. The player's own record sets his seat, on which every other local seat depends;
    /// a record of another player that comes before it waits until then.
    /// </summary>
    public void HandlePlayerInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out ClientPlayerInfoDef d))
        {
            return;
        }
        AG_TableItem table = AG_TableItem.Instance;
        int seat = d.cServerTablePos;
        if (d.iUserID == GDUtil.myPlay.iUserID)
        {
            table.iMyServerTablePos = seat;
            if (seat == -1 && table.GameState == A_GAME_STATE.A_GAME_GETUP)
            {
                table.iMyServerTablePos = 0;
            }
            if (seat == -1)
            {
                SetAuthenPlayerInfo(pMsg);
            }
            else
            {
                PlacePlayer(d, pMsg);
            }
            PlaceWaitingPlayers();
            return;
        }
        if (table.iMyServerTablePos == -1 && table.IsPosLegal(seat))
        {
            m_lisWaitPlayerInfo.RemoveAll(w => w.iUserID == d.iUserID);
            m_lisWaitPlayerInfo.Add((d.iUserID, pMsg));
            Log.Info("HandlePlayerInfo waits for the own seat, iUserID=" + d.iUserID + " iServerTablePos=" + seat);
            return;
        }
        PlacePlayer(d, pMsg);
    }

    /// <summary>Marks the seat ready.</summary>
    public void HandleReadyNotice(byte[] pMsg)
    {
        if (Read(pMsg, out GamePlayerReadyNoticeDef res) && AG_TableItem.Instance.ServerPlayer(res.cTableNumExtra) is AG_PlayerNode node)
        {
            node.m_iIfReady = 1;
        }
    }

    /// <summary>The player's own balances, and those of his node at the table.</summary>
    public void HandleRefreshUserInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out RefreshUserInfoResDef res))
        {
            return;
        }
        FactoryPlayerNode me = GDUtil.myPlay;
        if (res.iUserID == me.iUserID)
        {
            me.iMoney = res.liMoney;
            me.iYBNum = res.liYBNum;
        }
        FactoryPlayerNode node = AG_TableItem.Instance.FindPlayerByUserID(res.iUserID);
        if (node != null)
        {
            node.iMoney = res.liMoney;
            node.iYBNum = res.liYBNum;
        }
    }

    /// <summary>A player left, lost or regained his connection, or stood up.</summary>
    public void HandleLeaveTable(byte[] pMsg)
    {
        if (!Read(pMsg, out PlayerLeaveTableNoticeDef res))
        {
            return;
        }
        AG_TableItem table = AG_TableItem.Instance;
        var node = table.ServerPlayer(res.cTableNumExtra) as AG_PlayerNode;
        if (res.iUserID != GDUtil.myPlay.iUserID)
        {
            OtherPlayerLeaveTable(res.iLeaveState, res.iUserID, node);
            return;
        }
        switch (res.iLeaveState)
        {
            case PlayerLeaveTableNoticeDef.LEAVE_CHANGE_TABLE:
                ClearTable();
                if (m_bSitWhenChangeTable)
                {
                    SitDown();
                }
                m_bSitWhenChangeTable = true;
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_CLEAR_TABLE:
                ClearTable();
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_GAME:
                InsideMsgUtil.SendInsideMsg(GameDefine.EXIT, null);
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_STAND_UP:
                table.GameState = A_GAME_STATE.A_GAME_GETUP;
                table.SubPlayerNode(res.cTableNumExtra);
                PlayerStandUp();
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_BACK_ONLINE:
                MySelfAgainBack();
                break;
        }
    }

    /// <summary>A link-test echo resets the miss count, reports the round trip to the server and to the game.</summary>
    public void HandleNetTestAnswer(byte[] pMsg)
    {
        if (!Read(pMsg, out NetWorkTestDef res) || res.cType != NetWorkTestDef.TYPE_TEST)
        {
            return;
        }
        m_iTestNetCount = 0;
        m_iTestNetGetTime = Time.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        int delay = (int)(m_iTestNetGetTime - m_iTestNetSendTime);
        BaseGameSendMsg.SendTestNetReq(MainKey, NetWorkTestDef.TYPE_DELAY_REPORT, delay);
        InsideMsgUtil.SendInsideMsg(AG_GameDefine.TEST_NET_NOTICE, delay);
    }

    private void OtherPlayerLeaveTable(int iLeaveState, int iUserID, AG_PlayerNode node)
    {
        switch (iLeaveState)
        {
            case PlayerLeaveTableNoticeDef.LEAVE_DISCONNECT:
                if (node != null)
                {
                    node.m_iIfDis = 1;
                    OtherPlayerDisconnect(node.m_iLocalTablePos);
                }
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_BACK_ONLINE:
                if (node != null)
                {
                    node.m_iIfDis = 0;
                    OtherPlayerAgainBack(node.m_iLocalTablePos);
                }
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_TABLE:
            case PlayerLeaveTableNoticeDef.LEAVE_CHANGE_TABLE:
            case PlayerLeaveTableNoticeDef.LEAVE_CLEAR_TABLE:
            case PlayerLeaveTableNoticeDef.LEAVE_GAME:
            case PlayerLeaveTableNoticeDef.LEAVE_STAND_UP:
                // one who leaves before he could be placed is not placed later
                m_lisWaitPlayerInfo.RemoveAll(w => w.iUserID == iUserID);
                if (node != null)
                {
                    AG_TableItem.Instance.SubPlayerNode(node.m_iServerTablePos);
                    SubPlayerFromTable(node);
                }
                break;
        }
    }

    // Every node off the table, and the own seat forgotten: records from the next table must not be placed by the old one.
    private void ClearTable()
    {
        AG_TableItem table = AG_TableItem.Instance;
        for (int seat = 0; seat < table.GetMaxPlayerNum(); seat++)
        {
            AG_PlayerNode node = table.SubPlayerNode(seat);
            if (node != null)
            {
                SubPlayerFromTable(node);
            }
        }
        table.iMyServerTablePos = -1;
        m_lisWaitPlayerInfo.Clear();
        OneGameResetGameInfo();
    }

    private void PlacePlayer(ClientPlayerInfoDef d, byte[] pMsg)
    {
        int seat = d.cServerTablePos;
        AG_PlayerNode node = AG_TableItem.Instance.AddPlayerNode(seat);
        if (node == null)
        {
            Log.Error("HandlePlayerInfo iServerTablePos=" + seat);
            return;
        }
        CopyPlayerInfo(d, node);
        node.SetPlayerInfo(pMsg);
        AddPlayerToTable(node, pMsg);
    }

    private void PlaceWaitingPlayers()
    {
        if (AG_TableItem.Instance.iMyServerTablePos == -1 || m_lisWaitPlayerInfo.Count == 0)
        {
            return;
        }
        var waiting = m_lisWaitPlayerInfo.ToArray();
        m_lisWaitPlayerInfo.Clear();
        foreach ((int _, byte[] msg) in waiting)
        {
            HandlePlayerInfo(msg);
        }
    }

    private static void CopyPlayerInfo(ClientPlayerInfoDef d, AG_PlayerNode node)
    {
        node.iUserID = d.iUserID;
        node.szUserName = d.szUserName;
        node.szNickName = d.szNickName;
        node.szShowUrl = d.szShowUrl;
        node.szLoginIP = d.szIP;
        node.iMoney = d.liMoney;
        node.iYBNum = d.liYBNum;
        node.fNowExp = d.fExpTime;
        node.iShowID = d.iShowID;
        node.m_iJiFen = d.iJiFen;
        node.m_iWinNum = d.iWinNum;
        node.m_iAllNum = d.iAllNum;
        node.m_iServerTablePos = d.cServerTablePos;
        node.iSexType = d.cSexType;
        node.m_iIfReady = d.cIfReady;
        node.m_iIfDis = d.cIfDis;
        node.m_iIfTuoGuan = d.cIfTuoGuan;
        node.m_iShowNextTime = d.cShowNextTime;
        node.m_iVip = d.cVip;
        node.m_liIntoMoney = d.liIntoMoney;
        node.m_liCharmValue = d.liCharmValue;
        node.m_liCharmAllValue = d.liCharmAllValue;
        node.m_iUsePropID1 = d.iUsePropID1;
        node.m_iUsePropID2 = d.iUsePropID2;
        node.m_iUsePropID3 = d.iUsePropID3;
        node.m_iUsePropID4 = d.iUsePropID4;
        node.m_iUsePropID5 = d.iUsePropID5;
        node.m_iBuff = d.iBuff;
        node.m_liBuff_1 = d.liBuff_1;
        node.m_liBuff_2 = d.liBuff_2;
        node.m_liBuff_3 = d.liBuff_3;
        node.m_liBuff_4 = d.liBuff_4;
    }

    private static void SitDown() => Sender()?.SendSitReq(0, -1, 0);

    // The table sender; a game scene creates it before it connects.
    private static AG_SendMsg Sender()
    {
        AG_SendMsg sender = AG_SendMsg.GetInstance();
        if (sender == null)
        {
            Log.Error("AG_LogicCommand no table sender");
        }
        return sender;
    }

    private static string MainKey => GDUtil.globalParams.m_strMainKey;
}
