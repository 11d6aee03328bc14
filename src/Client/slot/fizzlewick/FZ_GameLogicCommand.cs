using Norva.Client.common;
using Norva.Client.slot.active;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The Fizzlewick scene's socket command on the falling-symbol command: reads the base info and round results into
/// the player node, credits a main-game spin's win as the server sent it, and opens the second connection after
/// the login. A preset board comes without multipliers.
/// </summary>
public class FZ_GameLogicCommand : Slot_Active_CascadeLogicCommand<FZ_Icon>
{
    protected static new FZ_PlayerNode m_playerNode => FZ_SceneData.Player;

    protected static FZ_TableItem m_tableItem => FZ_SceneData.Table;

    protected override Slot_Active_CascadePlayerNode<FZ_Icon> Node => m_playerNode;

    protected override string ChangeGameTypeMsg => FZ_GameDefine.PLAYCHANGEGAMETYPEUI;

    /// <summary>After the game socket's login the scene opens its second connection.</summary>
    public override void CallBackAuthenResOK() => FZ_GameController.GetInstance().InitAllMsgForwardCenter();

    /// <summary>40976: the bet table, and the grid as last played, or a preset board when no win is to be replayed.</summary>
    public override void HandleBaseInfoMsg(byte[] szMsg)
    {
        BaseInfoNoticeDef notice = XConvert.ToObject<BaseInfoNoticeDef>(szMsg);
        FZ_PlayerNode me = m_playerNode;
        SetBaseInfoBase(notice.baseInfo);
        me.m_szResult = notice.szResult;
        me.m_szPosItems = notice.szPosItems;
        me.m_iRoundNum = notice.iRoundNum;
        me.m_iRoundMultiple = notice.iRoundMultiple;
        me.m_lRoundWin = notice.lRoundWin;
        me.m_lSpinWin = notice.lSpinWin;
        me.m_iSpinMultiple = notice.iSpinMultiple;
        BaseInfoTaken(m_tableItem.GetRandomInitialResult);
        if (me.m_lSpinWin <= 0)
        {
            // the received multipliers would put numbers on the preset board's plain symbols
            Array.Clear(me.m_szPosItems);
        }
    }

    /// <summary>40978: the first drop of a spin or one cascade round.</summary>
    public override void HandleGameInfoMsg(byte[] szMsg)
    {
        RoundArrives();
        GameInfoNoticeDef notice = XConvert.ToObject<GameInfoNoticeDef>(szMsg);
        FZ_PlayerNode me = m_playerNode;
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
        me.m_lScatterWin = notice.lScatterWin;
        RoundTaken();
    }
}
