using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The Vorkan scene's socket command on the falling-symbol command: reads the base info with the unfinished spin's
/// notes and the round results into the player node, credits a main-game spin's win times its orbs, and opens the
/// second connection after the login. The notes are priced again from the rule table.
/// </summary>
public class Vorkan_GameLogicCommand : Slot_Active_CascadeLogicCommand<Vorkan_Icon>
{
    protected static new Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    protected static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    protected static new Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    protected override Slot_Active_CascadePlayerNode<Vorkan_Icon> Node => m_playerNode;

    protected override string ChangeGameTypeMsg => Vorkan_GameDefine.PlayChangeGameTypeUI;

    protected override long SpinWinCredit() => m_playerNode.m_lSpinWin * Multiple(m_playerNode.m_iSpinMultiple);

    protected override long SpinWinOffered() => SpinWinCredit() + m_playerNode.m_lScatterWin;

    /// <summary>After the game socket's login the scene opens its second connection.</summary>
    public override void CallBackAuthenResOK() => Vorkan_GameController.GetInstance().InitAllMsgForwardCenter();

    // a multiple of 0 or less leaves a win as it is
    private static long Multiple(int iMultiple) => iMultiple > 0 ? iMultiple : 1;

    /// <summary>40976: the bet table, and the state of a spin left unfinished with its notes.</summary>
    public override void HandleBaseInfoMsg(byte[] szMsg)
    {
        int offset = 0;
        if (!RecordReader.TryRead(szMsg, szMsg.Length, ref offset, out BaseInfoNoticeDef notice))
        {
            return;
        }
        Vorkan_PlayerNode me = m_playerNode;
        SetBaseInfoBase(notice.baseInfo);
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
        BaseInfoTaken(m_tableItem.GetRandomResult);
    }

    /// <summary>40978: the first drop of a spin or one cascade round.</summary>
    public override void HandleGameInfoMsg(byte[] szMsg)
    {
        RoundArrives();
        int offset = 0;
        if (!RecordReader.TryRead(szMsg, szMsg.Length, ref offset, out GameInfoNoticeDef notice))
        {
            return;
        }
        Vorkan_PlayerNode me = m_playerNode;
        me.iGameType = notice.iGameType;
        me.iFreeTotalRound = notice.iFreeTotalRound;
        me.iFreeTimes = notice.iFreeTimes;
        me.iFreeTotalWin = notice.lFreeTotalWin;
        me.m_iRoundNum = notice.iRoundNum;
        AddExp(notice.fAddExp);
        me.m_szResult = notice.szResult;
        me.m_szPosItems = notice.szPosItems;
        me.m_lRoundWin = notice.lRoundWin;
        me.m_iRoundMultiple = notice.iRoundMultiple;
        me.m_lSpinWin = notice.lSpinWin;
        me.m_iSpinMultiple = notice.iSpinMultiple;
        me.m_iFreeGameMultiple = notice.iFreeGameMultiple;
        me.m_lScatterWin = notice.lScatterWin;
        RoundTaken();
    }

    public void DebugResult()
    {
    }
}
