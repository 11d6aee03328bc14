using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The Orchalune scene's socket command: reads the base info, the spin results and the free-game answer into the
/// player node, keeps the bag state and the event-coin cells, adds a spin's win to the money when its lines are
/// shown, and opens the second connection after the login. The rest goes to the event and slot command bases.
/// </summary>
public class OQ_GameLogicCommand : Slot_Active_LogicCommand
{
    /// <summary>Event coins go only on shown cells above this symbol (the cards, the objects and the closed bag).</summary>
    public const int ACT_COIN_MIN_SYMBOL = 6;

    protected static new OQ_PlayerNode m_playerNode => OQ_SceneData.Player;

    protected static OQ_TableItem m_tableItem => OQ_SceneData.Table;

    protected static new OQ_GlobalParams m_global => OQ_SceneData.Global;

    /// <summary>The source of the event coins' cells; a test may give a seeded one.</summary>
    public Random m_random = Random.Shared;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case OQ_FactoryMessage.BASE_INFO_NOTICE_MSG:
                    HandleBaseInfo(pMsg);
                    return;
                case OQ_FactoryMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfo(pMsg);
                    return;
                case OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG:
                    HandleSelectFreeGame(pMsg);
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case OQ_GameDefine.PlayCoinByPrizeLine:
                m_playerNode.iMoney += m_playerNode.m_lAllWin;
                return;
            case OQ_GameDefine.NoteSilkState:
                m_playerNode.NoteSilkOpen((bool)msgContent);
                return;
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    /// <summary>After the game socket's login the scene opens its second connection.</summary>
    public override void CallBackAuthenResOK() => OQ_GameController.GetInstance().InitAllMsgForwardCenter();

    // 40976: the bet table, the board as last played and what the last visit left open
    private void HandleBaseInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out BaseInfoNoticeDef notice))
        {
            return;
        }
        OQ_PlayerNode me = m_playerNode;
        SetBaseInfoBase(notice.baseInfo);
        Array.Copy(notice.szResult, me.m_szResult, OQ_PlayerNode.GRID_NUM);
        Array.Copy(notice.szPosItems, me.m_szPosItems, OQ_PlayerNode.GRID_NUM);
        me.m_iSpecialBagType = notice.iSpecialBagType;
        me.m_iFreeGameNum = notice.iFreeGameNum;
        me.m_lTotalBet = me.GetTotalBet();
        InitBaseInfoMsg();
        S_HistoryBigWin.ReadHistoryInfo(me.iUserID);
    }

    /// <summary>
    /// The bag pending at entry is noted; in free games the money leaves out their running win; a pending bag the
    /// money cannot bet on lowers the bet; the board shown is an entry board unless a salt or seed keeps the server's.
    /// </summary>
    public void InitBaseInfoMsg()
    {
        OQ_PlayerNode me = m_playerNode;
        me.NoteSilkData(me.m_iSpecialBagType);
        if (me.iFreeTimes > 0)
        {
            me.iMoney -= me.iFreeTotalWin;
        }
        else if (me.m_iSpecialBagType != 0 && me.iMoney < me.m_lTotalBet)
        {
            ChangeBet(0);
        }
        if (me.m_iSpecialBagType is not ((int)IconId.Salt or (int)IconId.Seed))
        {
            Array.Copy(m_tableItem.GetRandomResult(), me.m_szResult, OQ_PlayerNode.GRID_NUM);
        }
    }

    // 40978: a spin's result
    private void HandleGameInfo(byte[] pMsg)
    {
        OQ_PlayerNode me = m_playerNode;
        me.m_lTickSpinTime = Time.RealtimeSinceStartup;
        if (!Read(pMsg, out GameInfoNoticeDef notice))
        {
            return;
        }
        Array.Copy(notice.szResult, me.m_szResult, OQ_PlayerNode.GRID_NUM);
        Array.Copy(notice.szPosFlags, me.m_szPosFlags, OQ_PlayerNode.GRID_NUM);
        Array.Copy(notice.szPosItems, me.m_szPosItems, OQ_PlayerNode.GRID_NUM);
        me.iGameType = notice.iGameType;
        me.iFreeTotalRound = notice.iFreeTotalRound;
        me.iFreeTimes = notice.iFreeTimes;
        me.m_iFreeGameNum = notice.iFreeGameNum;
        me.iFreeTotalWin = notice.lFreeTotalWin;
        me.CheckLevelUpNum(notice.fAddExp);
        me.fNowExp += notice.fAddExp;
        me.m_lAllWin = notice.lAllWin;
        InitGameInfoMsg();
        SetActCoinPos();
        if (me.iBetUnLockIndex >= 0)
        {
            SetBetUnLockIndex();
        }
        if (me.AllowInsertSelfBull())
        {
            if (me.iGameType == 0)
            {
                me.CheckInsertSelfBull(me.m_lAllWin);
            }
            else if (me.iFreeTimes == 0)
            {
                me.CheckInsertSelfBull(me.iFreeTotalWin);
            }
        }
        Slot_Base_PlayWinInfo.GetInstance().SetBetIndex(me.iBetIndex);
    }

    /// <summary>The rule engine evaluates the board; the spin runs; the bag, the wild and the second scatter are noted.</summary>
    public void InitGameInfoMsg()
    {
        OQ_PlayerNode me = m_playerNode;
        OQ_GameRule.GetInstance().ParseGameInfo(me.m_szResult, me.iGameType, me.m_szPosItems);
        me.pGameStatus = S_GameStatus.Running;
        me.NoteSilkData(me.m_szResult[OQ_PlayerNode.SILK_CELL]);
        me.NoteScatterAndWild();
        me.m_bHandStop = false;
    }

    /// <summary>
    /// The event coins granted for this spin go on distinct shown cells above symbol 6 that carry no wild
    /// multiplier, drawn uniformly, as many as there are coins and cells.
    /// </summary>
    public void SetActCoinPos()
    {
        OQ_PlayerNode me = m_playerNode;
        me.m_bPlayActCoin = false;
        int coins = m_global.iActivityNum;
        if (coins < 1)
        {
            return;
        }
        var candidates = new List<int>();
        for (int i = 0; i < OQ_PlayerNode.GRID_NUM; i++)
        {
            if (!OQ_PlayerNode.IsHiddenCell(i) && me.m_szResult[i] > ACT_COIN_MIN_SYMBOL && me.m_szPosItems[i] == 0)
            {
                candidates.Add(i);
            }
        }
        if (candidates.Count == 0)
        {
            return;
        }
        me.m_bPlayActCoin = true;
        for (int n = 0; n < coins && candidates.Count > 0; n++)
        {
            int k = m_random.Next(candidates.Count);
            me.m_szActCoinPos[candidates[k]] = 1;
            candidates.RemoveAt(k);
        }
    }

    // 40980: the free games the choice gave
    private void HandleSelectFreeGame(byte[] pMsg)
    {
        if (!Read(pMsg, out SelectFreeGameNoticeDef notice))
        {
            return;
        }
        OQ_PlayerNode me = m_playerNode;
        me.m_iFreeGameNum = notice.iFreeGameNum;
        me.iFreeTotalRound = notice.iFreeTotalRound;
        me.iFreeTimes = notice.iFreeTimes;
        InitSelectFreeGameMsg();
    }

    /// <summary>Spinning until a feature comes stops once the free games are chosen.</summary>
    public void InitSelectFreeGameMsg()
    {
        if (m_playerNode.iAutoSpinTimes == -2)
        {
            m_playerNode.iAutoSpinTimes = 0;
        }
    }
}
