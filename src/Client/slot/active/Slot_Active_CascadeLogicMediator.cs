using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.active;

/// <summary>
/// Mediator base of the falling-symbol slots: a spin the command accepted lets the old symbols fall out, once they
/// are out the request goes to the server, a spin's first result drops in, a cascade's word refills the grid, the
/// player's stop starts the columns left; the base info opens the game; the slot panels open on their buttons' word
/// and the exit asks first. The command has stored every notice before this sees it. A game adds what its effects
/// show at each step.
/// </summary>
public abstract class Slot_Active_CascadeLogicMediator<TRoller, TIcon> : Slot_Active_LogicMediator
    where TRoller : Slot_Active_CascadeRoller<TIcon>
    where TIcon : Slot_Active_CascadeIcon
{
    public const string FILL_OFFSET_START = "FillOffsetStart";
    public const string ADD_SCATTER_WIN = "AddScatterWin";
    public const string LINE_CONTINUE_FREE = "Line2";
    public const string LINE_CONTINUE_SPIN = "Line3";

    /// <summary>Real seconds after the result request before the network-wait indicator shows.</summary>
    public const float NET_LATE_DELAY = 1f;

    /// <summary>The scene's grid (null before the scene handed it over).</summary>
    protected abstract Slot_Active_CascadeMainPanel<TRoller, TIcon> Grid { get; }

    /// <summary>The scene's player node.</summary>
    protected abstract Slot_Active_CascadePlayerNode<TIcon> Node { get; }

    /// <summary>The scene's effect panel (null before the scene handed it over).</summary>
    protected abstract Slot_Active_CascadeEffectPanel<TIcon> Effects { get; }

    /// <summary>Sends the start request of a spin (its request type) or of the next round (the game type).</summary>
    protected abstract void SendStartGameReq(int iType);

    /// <summary>40976: the game is entered.</summary>
    protected abstract void HandleBaseInfoNotice();

    /// <summary>40978 of a spin's first round, after the grid began to fill: the wait is over, coins land, stop is live.</summary>
    protected virtual void OnFirstRound()
    {
        Effects?.CloseOrCancelNetLate();
        Effects?.CheckAttachActCoin();
        Bottom?.ShowStopBtn(1);
    }

    /// <summary>40978 of a cascade round: the last round's winning cells are cleared, then the grid refills.</summary>
    protected virtual void OnCascadeRound() => Effects?.ClearLine();

    /// <summary>The old symbols are out; the request is about to go: the network-wait indicator waits a second of real time.</summary>
    protected virtual void OnAllFallDown() => Effects?.SetTimerOfNet(NET_LATE_DELAY);

    /// <summary>A spin was accepted: the old symbols fall out; a game clears what its effects left on the grid.</summary>
    protected virtual void StartFallDown() => Grid?.FallDownStart();

    /// <summary>A paid spin was accepted, after the balance and the bar showed it.</summary>
    protected virtual void OnPaidSpin()
    {
    }

    public override void HandleNetMsg(int iMsgType, byte[] szMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case Slot_Active_CascadeMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfoNotice();
                    return;
                case Slot_Active_CascadeMessage.BASE_INFO_NOTICE_MSG:
                    HandleBaseInfoNotice();
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, szMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (HandleSpinMsg(strMsgType))
        {
            return;
        }
        switch (strMsgType)
        {
            case Slot_Active_CascadeMainPanel<TRoller, TIcon>.ALL_FALL_DOWN_STOP:
                OnAllFallDown();
                SendStartGameReq(Node.m_iReqType);
                Slot_Base_SpeedUp.GetInstance().BuryPoint();
                break;
            case Slot_Active_CascadeLogicCommand<TIcon>.REQ_NEXT_ROUND:
                SendStartGameReq(Node.iGameType);
                break;
            case FILL_OFFSET_START:
                Grid?.FillOffsetStart();
                break;
            case ADD_SCATTER_WIN:
                // in free games the prize joins the series' total, credited at its end
                Bottom?.SetGoldRollAdd(Node.m_lScatterWin, GOLD_ROLL_TIME);
                if (Node.iGameType == 0)
                {
                    Top?.SetGoldRollAdd(Node.m_lScatterWin, GOLD_ROLL_TIME);
                }
                break;
            case S_GameDefine.COLLECTCOIN:
                Top?.SetGoldRollAdd(Node.iFreeTotalWin, GOLD_ROLL_TIME);
                break;
            default:
                if (!HandleSlotPanelMsg(strMsgType, msgContent))
                {
                    base.HandleInsideMsg(strMsgType, msgContent);
                }
                break;
        }
    }

    /// <summary>What the command booked for the spin: a free or paid spin starts its fall-out; a refusal frees the bar.</summary>
    public override void RespondSpin()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        switch (me.m_iReqType)
        {
            case 1:
                Bottom?.ShowStopBtn(0);
                Bottom?.RefreshFreeTimes();
                StartFallDown();
                break;
            case 0:
                Top?.RefreshGold();
                Bottom?.ShowStopBtn(0);
                Bottom?.ShowTips(1);
                StartFallDown();
                OnPaidSpin();
                break;
            case -1:
                // a win still on show keeps its display
                if (me.m_lSpinWin == 0 && me.iFreeTotalWin == 0)
                {
                    Bottom?.ShowTips(2);
                }
                Bottom?.AllColor();
                break;
        }
    }

    /// <summary>Only the activity coins of type 0 fly, towards the top bar's coin icon.</summary>
    public override void CallBackHandleActiveMoney(int iType, int iActivityNum)
    {
        if (iType != 0)
        {
            return;
        }
        Slot_Base_TopPanel top = Top;
        top?.InitActCoin();
        Effects?.InitActCoin(top?.m_imageActCoinIcon?.GameObject);
    }

    /// <summary>The resume box: an unfinished spin goes on with its next round, a free series with its next game.</summary>
    protected void ShowContinueDialog(bool bSpin)
    {
        CMsgBox.ShareMsgBox().Show(GameText(bSpin ? LINE_CONTINUE_SPIN : LINE_CONTINUE_FREE, null), MsgBoxType.MESSAGE_WORNING,
            bSpin ? ClickContinueReconnect : ClickContinueFreeGame);
    }

    /// <summary>The unfinished round's win rolls on and the next cascade is asked for.</summary>
    public void ClickContinueReconnect()
    {
        Bottom?.SetGoldRollAdd(Node.m_lRoundWin, GOLD_ROLL_TIME);
        InsideMsgUtil.SendInsideMsg(Slot_Active_CascadeLogicCommand<TIcon>.REQ_NEXT_ROUND, null);
    }

    public void ClickContinueFreeGame() => InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, 1);

    /// <summary>The player's stop: the columns left start.</summary>
    protected override void HandStop() => Grid?.SetHandStop();

    // 40978: a cascade result clears the last round's cells; a spin's first result fills the grid
    private void HandleGameInfoNotice()
    {
        Effects?.SpinAnswered();
        if (Node.m_iRoundNum != 0)
        {
            OnCascadeRound();
            return;
        }
        Grid?.FillDownStart();
        OnFirstRound();
    }
}
