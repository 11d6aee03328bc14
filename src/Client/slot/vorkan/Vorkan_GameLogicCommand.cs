using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The Vorkan scene's socket command: turns the base-info and game-info notices into the player node, has the rule
/// engine flag the winning cells of every result, keeps the balance in step with the wins the effects announce, and
/// copies each winning round before the next cascade is asked for. Win amounts are the server's; the rule engine
/// gives only the flags and the notes' prices.
/// </summary>
public class Vorkan_GameLogicCommand : Slot_Active_LogicCommand
{
    protected static new Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    protected static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    protected static new Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    public override void HandleNetMsg(int iMsgType, byte[] szMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfoMsg(Cut(szMsg, iLen));
                    return;
                case Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG:
                    HandleBaseInfoMsg(Cut(szMsg, iLen));
                    S_HistoryBigWin.ReadHistoryInfo(m_playerNode.iUserID);
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, szMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        Vorkan_PlayerNode me = m_playerNode;
        switch (strMsgType)
        {
            case S_GameDefine.COLLECTCOIN:
                me.NoteMoney(me.iFreeTotalWin);
                break;
            case Vorkan_GameDefine.ReqNextRound:
                me.NoteLastRound();
                break;
            case Vorkan_GameDefine.PlayChangeGameTypeUI:
                if ((int)msgContent == 1 && me.iAutoSpinTimes == -2)
                {
                    me.iAutoSpinTimes = 0;
                }
                break;
            case Vorkan_GameDefine.MainGameSpinWin:
                me.NoteMoney(me.m_lSpinWin * Multiple(me.m_iSpinMultiple));
                break;
            case Vorkan_GameDefine.AddScatterWin:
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
    public override void CallBackAuthenResOK() => Vorkan_GameController.GetInstance().InitAllMsgForwardCenter();

    // the notice as it came, at its own length
    private static byte[] Cut(byte[] szMsg, int iLen) =>
        szMsg == null ? Array.Empty<byte>() : iLen >= 0 && iLen < szMsg.Length ? szMsg[..iLen] : szMsg;

    // a multiple of 0 or less leaves a win as it is
    private static long Multiple(int iMultiple) => iMultiple > 0 ? iMultiple : 1;

    /// <summary>40976: the bet table, and the state of a spin left unfinished with its notes.</summary>
    public virtual void HandleBaseInfoMsg(byte[] szMsg)
    {
        int offset = 0;
        if (!RecordReader.TryRead(szMsg, szMsg.Length, ref offset, out BaseInfoNoticeDef notice))
        {
            return;
        }
        Vorkan_PlayerNode me = m_playerNode;
        SetBaseInfoBase(notice.baseInfo);
        me.m_lTotalBet = me.GetTotalBet();
        me.m_szResult = notice.szResult;
        me.m_szPosItems = notice.szPosItems;
        me.m_iRoundNum = notice.iRoundNum;
        me.m_lRoundWin = notice.lRoundWin;
        me.m_iRoundMultiple = notice.iRoundMultiple;
        me.m_lSpinWin = notice.lSpinWin;
        me.m_iSpinMultiple = notice.iSpinMultiple;
        me.m_iFreeGameMultiple = notice.iFreeGameMultiple;
        if (notice.iPrizeNoteCount > 0)
        {
            if (!RecordReader.TryReadCounted(szMsg, szMsg.Length, ref offset, notice.iPrizeNoteCount, out PrizeNote[] notes))
            {
                Log.Error("HandleBaseInfoMsg " + notice.iPrizeNoteCount + " prize notes do not fit the message");
            }
            else
            {
                long unitBet = m_tableItem.GetBetScopes(me.iBetIndex);
                Slot_Base_GameRule rule = Slot_Base_GameRule.GetInstance();
                foreach (PrizeNote note in notes)
                {
                    // 64-bit: a high bet on a high prize must not wrap into a wrong note
                    note.lPrizeNum = rule.GetItemPrize(note.iItemId, note.iCount) * unitBet;
                }
                me.m_listPrizeNote = new List<PrizeNote>(notes);
            }
        }
        if (me.m_lSpinWin <= 0)
        {
            int[] board = m_tableItem.GetRandomResult();
            Array.Copy(board, me.m_szResult, Vorkan_FactoryMessage.GRID_NUM);
        }
        else
        {
            CalcPosFlag();
            if (me.iFreeTimes > 0)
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
        Vorkan_PlayerNode me = m_playerNode;
        me.m_lTickSpinTime = Time.RealtimeSinceStartup;
        int offset = 0;
        if (!RecordReader.TryRead(szMsg, szMsg.Length, ref offset, out GameInfoNoticeDef notice))
        {
            return;
        }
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
        me.m_iFreeGameMultiple = notice.iFreeGameMultiple;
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
        Vorkan_PlayerNode me = m_playerNode;
        if (me.m_lRoundWin != 0 || !me.AllowInsertSelfBull())
        {
            return;
        }
        if (me.iGameType == 0)
        {
            me.CheckInsertSelfBull(me.m_lSpinWin * Multiple(me.m_iSpinMultiple) + me.m_lScatterWin);
        }
        else if (me.iGameType == 1 && me.iFreeTimes == 0)
        {
            me.CheckInsertSelfBull(me.iFreeTotalWin);
        }
    }

    public void DebugResult()
    {
    }
}
