using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick scene's socket command: turns the base-info and round-result notices into the player node, has
/// the rule engine flag the winning cells of every result, keeps the balance in step with the wins the effects
/// announce, and copies each winning round before the next cascade is asked for. Win amounts are the server's.
/// </summary>
public class FZ_GameLogicCommand : Slot_Active_LogicCommand
{
    protected static new FZ_PlayerNode m_playerNode => FZ_SceneData.Player;

    protected static FZ_TableItem m_tableItem => FZ_SceneData.Table;

    public override void HandleNetMsg(int iMsgType, byte[] szMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case FZ_FactoryMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfoMsg(Cut(szMsg, iLen));
                    return;
                case FZ_FactoryMessage.BASE_INFO_NOTICE_MSG:
                    HandleBaseInfoMsg(Cut(szMsg, iLen));
                    S_HistoryBigWin.ReadHistoryInfo(m_playerNode.iUserID);
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, szMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        FZ_PlayerNode me = m_playerNode;
        switch (strMsgType)
        {
            case S_GameDefine.COLLECTCOIN:
                me.NoteMoney(me.iFreeTotalWin);
                break;
            case FZ_GameDefine.REQNEXTROUND:
                me.NoteLastRound();
                break;
            case FZ_GameDefine.PLAYCHANGEGAMETYPEUI:
                // spinning until the bonus ends once the bonus has come
                if (msgContent is int iType && iType == 1 && me.iAutoSpinTimes == -2)
                {
                    me.iAutoSpinTimes = 0;
                }
                break;
            case FZ_GameDefine.MAINGAMESPINWIN:
                me.NoteMoney(me.m_lSpinWin);
                break;
            case FZ_GameDefine.ADDSCATTERWIN:
                // in the free game the scatter win is part of the series total, collected at its end
                if (me.iGameType == 0)
                {
                    me.NoteMoney(me.m_lScatterWin);
                }
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    /// <summary>After the game socket's login the scene opens its second connection.</summary>
    public override void CallBackAuthenResOK() => FZ_GameController.GetInstance().InitAllMsgForwardCenter();

    // the notice as it came, at its own length
    private static byte[] Cut(byte[] szMsg, int iLen) =>
        szMsg == null ? Array.Empty<byte>() : iLen >= 0 && iLen < szMsg.Length ? szMsg[..iLen] : szMsg;

    /// <summary>40976: the bet table, and the grid as last played, or a preset board when no win is to be replayed.</summary>
    public virtual void HandleBaseInfoMsg(byte[] szMsg)
    {
        BaseInfoNoticeDef notice = XConvert.ToObject<BaseInfoNoticeDef>(szMsg);
        FZ_PlayerNode me = m_playerNode;
        SetBaseInfoBase(notice.baseInfo);
        me.m_lTotalBet = me.GetTotalBet();
        me.m_szResult = notice.szResult;
        me.m_szPosItems = notice.szPosItems;
        me.m_iRoundNum = notice.iRoundNum;
        me.m_iRoundMultiple = notice.iRoundMultiple;
        me.m_lRoundWin = notice.lRoundWin;
        me.m_lSpinWin = notice.lSpinWin;
        me.m_iSpinMultiple = notice.iSpinMultiple;
        if (me.m_lSpinWin <= 0)
        {
            // a preset board of plain symbols: the received multipliers would put numbers on them
            Array.Copy(m_tableItem.GetRandomInitialResult(), me.m_szResult, FZ_FactoryMessage.GRID_NUM);
            Array.Clear(me.m_szPosItems);
        }
        else
        {
            CalcPosFlag();
            if (me.iFreeTimes >= 1)
            {
                me.iFreeTimes--;
            }
        }
        if (me.iGameType == 1)
        {
            // in free games the balance shown leaves out their win until it is collected
            me.iMoney -= me.iFreeTotalWin;
        }
    }

    /// <summary>40978: the first drop of a spin or one cascade round.</summary>
    public virtual void HandleGameInfoMsg(byte[] szMsg)
    {
        FZ_PlayerNode me = m_playerNode;
        me.m_lTickSpinTime = Time.RealtimeSinceStartup;
        GameInfoNoticeDef notice = XConvert.ToObject<GameInfoNoticeDef>(szMsg);
        me.iGameType = notice.iGameType;
        me.iFreeTotalRound = notice.iFreeTotalRound;
        me.iFreeTimes = notice.iFreeTimes;
        me.iFreeTotalWin = notice.lFreeTotalWin;
        me.m_iRoundNum = notice.iRoundNum;
        me.CheckLevelUpNum(notice.fAddExp);
        me.fNowExp += notice.fAddExp;
        me.m_szResult = notice.szResult;
        me.m_szPosItems = notice.szPosItems;
        me.m_lRoundWin = notice.lRoundWin;
        me.m_iRoundMultiple = notice.iRoundMultiple;
        me.m_lSpinWin = notice.lSpinWin;
        me.m_iSpinMultiple = notice.iSpinMultiple;
        me.m_lScatterWin = notice.lScatterWin;
        CalcPosFlag();
        me.m_bHandStop = false;
        me.pGameStatus = S_GameStatus.Running;
        CheckInsertBullMsg();
        if (me.iBetUnLockIndex >= 0)
        {
            SetBetUnLockIndex();
        }
    }

    /// <summary>The rule engine's flags of every winning cell; all 0 when it found no win.</summary>
    public void CalcPosFlag() => m_playerNode.CalcPosFlag();

    /// <summary>The player's own broadcast once a cascade has ended: the spin's win, or a free series' total at its end.</summary>
    public void CheckInsertBullMsg()
    {
        FZ_PlayerNode me = m_playerNode;
        if (me.m_lRoundWin != 0 || !me.AllowInsertSelfBull())
        {
            return;
        }
        if (me.iGameType == 0)
        {
            me.CheckInsertSelfBull(me.m_lSpinWin + me.m_lScatterWin);
        }
        else if (me.iGameType == 1 && me.iFreeTimes == 0)
        {
            me.CheckInsertSelfBull(me.iFreeTotalWin);
        }
    }
}
