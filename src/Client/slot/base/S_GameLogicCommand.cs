using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Base of the socket command of every slot game: books each spin locally ahead of the server (money taken, free and
/// automatic spins counted down), moves the bet between the usable gears and takes the slot common records. It sends
/// no spin request itself; the game's sender does, after this bookkeeping.
/// </summary>
public class S_GameLogicCommand : BaseGameLogicCommand
{
    protected static S_PlayerNode myPlay => S_SceneData.Player;

    protected static S_TableItem tableItem => S_SceneData.Table;

    protected static S_GlobalParams globalParams => S_SceneData.Global;

    private static string MainKey => GDUtil.globalParams.m_strMainKey;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case S_GameDefine.SPIN:
                myPlay.iAutoSpinTimes = (int)msgContent;
                ReqSpin(0);
                break;
            case S_GameDefine.AUTOSPIN:
                ReqSpin((int)msgContent);
                break;
            case S_GameDefine.CHANGEBET:
                ChangeBet((int)msgContent);
                break;
            case S_GameDefine.STOPSPIN:
                myPlay.m_bHandStop = true;
                myPlay.iAutoSpinTimes = 0;
                break;
            case S_GameDefine.SHOWSHOPPANEL:
                if (AgentProfiles.GetThirdVacType() == 0)
                {
                    S_GameSendMsg.SendClientPlayerChargeReq(0, MainKey);
                }
                break;
            case GameDefine.BUY_SUCC:
                S_GameSendMsg.SendRefreshUserInfoReq(2, MainKey);
                break;
            case S_GameDefine.ACTCOINFLYEND:
                globalParams.iActivityNum--;
                myPlay.iActiCoin++;
                break;
            case S_GameDefine.SPINREQFAIL:
                CancelBookedSpin();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case S_FactoryMessage.GAME_PLAYER_INFO_MSG:
                HandlePlayerInfo(pMsg);
                break;
            case S_FactoryMessage.GAME_EXTRAINFO_MSG:
                HandleExtraInfo(pMsg);
                break;
            case S_FactoryMessage.GAME_REFRESH_USERINFO:
                Read(pMsg, out RefreshUserInfoResDef _);
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    private void HandlePlayerInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out ClientPlayerInfoDef res))
        {
            return;
        }
        S_PlayerNode me = myPlay;
        me.iMoney = res.iMoney;
        me.fNowExp = res.fExpTime;
        // the server's balance replaces the local bookkeeping, so a booking can no longer be given back
        me.ClearSpinBooking();
    }

    private void HandleExtraInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out GameExtraInfoDef res))
        {
            return;
        }
        S_TableItem table = tableItem;
        table.iBetUnLockLevel = res.iBetUnLockLevel;
        table.iBetUnLockVip = res.iBetUnLockVip;
        SetBetUnLockIndex();
    }

    public override void CallBackHandleActiveMoney(int iType, int iActivityNum)
    {
        S_GlobalParams global = globalParams;
        if (iType == 1)
        {
            if (iActivityNum > 0)
            {
                global.iActivityNum += iActivityNum;
            }
        }
        else if (iType == 0)
        {
            myPlay.iActiCoin = iActivityNum;
            global.iActivityNum = 0;
        }
        global.bActOpen = true;
    }

    public override void CallBackHandleActGameBaseTaskInfo(byte[] pMsg)
    {
        if (!Read(pMsg, out ActGameBaseTaskInfoMsgDef res))
        {
            return;
        }
        S_GlobalParams global = globalParams;
        global.iState = res.iState;
        global.iShowType = res.iShowType;
        global.szClientIcoName = res.szClientIcoName;
        global.szGameClientShowUrl = res.szGameClientShowUrl;
        global.szGameClientTips = res.szGameClientTips;
        global.szGameClientTile = res.szGameClientTile;
    }

    public override void CallBackHandleActGameBaseTaskTips(int iState, string szGameClientTips)
    {
        S_GlobalParams global = globalParams;
        global.iState = iState;
        global.szGameClientTips = szGameClientTips;
    }

    /// <summary>The framework's kick-out first; then no spin runs any more.</summary>
    public override void HandleKickOutServer(byte[] pMsg)
    {
        base.HandleKickOutServer(pMsg);
        S_PlayerNode me = myPlay;
        me.pGameStatus = S_GameStatus.Idle;
        me.iAutoSpinTimes = 0;
    }

    /// <summary>
    /// Moves the gear: 1 one up (past the usable range or to a gear the balance cannot pay, back to the lowest),
    /// 0 the highest affordable, -1 one down (below the lowest, to the highest affordable); then the bet values
    /// follow the gear.
    /// </summary>
    public virtual void ChangeBet(int iType)
    {
        S_PlayerNode me = myPlay;
        S_TableItem table = tableItem;
        int unlock = me.iBetUnLockIndex;
        int min = me.iMinBetIndex;
        int max = me.iMaxBetIndex;
        int index = me.iBetIndex;
        switch (iType)
        {
            case 1:
                index++;
                if (index > max || (unlock >= 0 && index > unlock) || !Affordable(me, table, index))
                {
                    index = min;
                }
                break;
            case 0:
                index = HighestAffordable(me, table);
                break;
            case -1:
                index--;
                if (index < min)
                {
                    index = HighestAffordable(me, table);
                }
                break;
        }
        if (!InTable(table, index))
        {
            Log.Error("ChangeBet gear outside the bet table, iBetIndex=" + index);
            return;
        }
        me.iBetIndex = index;
        me.iBetNum = table.iBetPerReel[index];
        me.iUnitBet = table.iBetScopes[index];
        me.m_lTotalBet = me.GetTotalBet();
    }

    // the last affordable gear from the lowest up to the unlock limit; the lowest when none is
    private static int HighestAffordable(S_PlayerNode me, S_TableItem table)
    {
        int index = me.iMinBetIndex;
        int unlock = me.iBetUnLockIndex;
        int limit = unlock >= 0 && unlock < me.iMaxBetIndex ? unlock : me.iMaxBetIndex;
        for (int i = me.iMinBetIndex; i <= limit; i++)
        {
            if (Affordable(me, table, i))
            {
                index = i;
            }
        }
        return index;
    }

    private static bool Affordable(S_PlayerNode me, S_TableItem table, int i)
    {
        return InTable(table, i) && me.CanPay(table.iBetScopes[i], table.iBetPerReel[i]);
    }

    private static bool InTable(S_TableItem table, int i)
    {
        return i >= 0 && i < table.iBetScopes.Length && i < table.iBetPerReel.Length;
    }

    /// <summary>
    /// Books a spin: 1 uses a free game, 0 takes the total bet from the balance and counts an automatic spin down,
    /// -1 stops. A paid spin the balance cannot cover, or a free spin with none left, is refused as -1.
    /// </summary>
    public virtual void ReqSpin(int iReqType)
    {
        S_PlayerNode me = myPlay;
        me.m_iReqType = iReqType;
        me.ClearSpinBooking();
        if (iReqType == 1)
        {
            if (me.iFreeTimes < 1)
            {
                me.m_iReqType = iReqType = -1;
            }
            else
            {
                me.iFreeTimes--;
                me.m_bBookedFree = true;
            }
        }
        else if (iReqType == 0)
        {
            if (me.iMoney < me.m_lTotalBet)
            {
                me.m_iReqType = iReqType = -1;
            }
            else
            {
                me.iMoney = checked(me.iMoney - me.m_lTotalBet);
                me.m_lBookedBet = me.m_lTotalBet;
                if (me.iAutoSpinTimes >= 1)
                {
                    me.iAutoSpinTimes--;
                }
            }
        }
        if (iReqType == -1)
        {
            me.iAutoSpinTimes = 0;
            me.pGameStatus = S_GameStatus.Idle;
        }
    }

    /// <summary>The booked spin's request did not go out: the money and the free game come back and nothing spins on.</summary>
    public virtual void CancelBookedSpin()
    {
        S_PlayerNode me = myPlay;
        me.iMoney = checked(me.iMoney + me.m_lBookedBet);
        if (me.m_bBookedFree)
        {
            me.iFreeTimes++;
        }
        me.ClearSpinBooking();
        me.m_iReqType = -1;
        me.iAutoSpinTimes = 0;
        me.pGameStatus = S_GameStatus.Idle;
    }

    /// <summary>
    /// Copies a game's base info into the table and the player and finds the current gear in the usable range. A
    /// range end outside the bet table is logged and dropped (the old value stays).
    /// </summary>
    public void SetBaseInfoBase(BaseInfoBase baseInfoBase)
    {
        S_TableItem table = tableItem;
        S_PlayerNode me = myPlay;
        table.iBigWinGrade = baseInfoBase.iBigWinGrade;
        table.iAutoSpinTimes = baseInfoBase.iAutoSpinTimes;
        table.iBetPerReel = baseInfoBase.iBetPerReel;
        table.iBetScopes = baseInfoBase.iBetScopes;
        me.iGameType = baseInfoBase.iGameType;
        me.iUnitBet = baseInfoBase.iUnitBet;
        me.iBetNum = baseInfoBase.iBetNum;
        me.iLineNum = baseInfoBase.iLineNum;
        me.iFreeTotalRound = baseInfoBase.iFreeTotalRound;
        me.iFreeTotalWin = baseInfoBase.iFreeTotalWin;
        me.iFreeTimes = baseInfoBase.iFreeTimes;
        me.iMaxBetIndex = GearFromServer(table, baseInfoBase.iMaxBetIndex, me.iMaxBetIndex, "iMaxBetIndex");
        me.iMinBetIndex = GearFromServer(table, baseInfoBase.iMinBetIndex, me.iMinBetIndex, "iMinBetIndex");
        for (int i = me.iMinBetIndex; i <= me.iMaxBetIndex; i++)
        {
            if (table.iBetScopes[i] == me.iUnitBet && table.iBetPerReel[i] == me.iBetNum)
            {
                me.iBetIndex = i;
                me.iUnitBet = table.iBetScopes[i];
                me.iBetNum = table.iBetPerReel[i];
                break;
            }
        }
    }

    private static int GearFromServer(S_TableItem table, int iGear, int iOld, string strName)
    {
        if (InTable(table, iGear))
        {
            return iGear;
        }
        Log.Error("SetBaseInfoBase " + strName + "=" + iGear + " outside the bet table, kept " + iOld);
        return iOld;
    }

    /// <summary>
    /// The highest usable gear: the highest one whose level or VIP threshold is reached, but always below the lowest
    /// gear that has a threshold and reaches none; -1 when no gear is locked at all. The lowest gear stays usable.
    /// </summary>
    public void SetBetUnLockIndex()
    {
        S_PlayerNode me = myPlay;
        S_TableItem table = tableItem;
        int vip = me.GetVip(-1);
        int highestUnlocked = -1;
        int lowestLocked = -1;
        int count = Math.Min(table.iBetUnLockLevel.Length, table.iBetUnLockVip.Length);
        for (int i = 0; i < count; i++)
        {
            int needVip = table.iBetUnLockVip[i];
            int needLevel = table.iBetUnLockLevel[i];
            if ((needVip > 0 && vip >= needVip) || (needLevel > 0 && me.fNowExp >= needLevel))
            {
                highestUnlocked = i;
            }
            else if ((needVip > 0 || needLevel > 0) && lowestLocked < 0)
            {
                lowestLocked = i;
            }
        }
        int unlock = highestUnlocked;
        if (lowestLocked >= 0 && (unlock < 0 || unlock >= lowestLocked))
        {
            unlock = Math.Max(lowestLocked - 1, 0);
        }
        me.iBetUnLockIndex = unlock;
    }
}
