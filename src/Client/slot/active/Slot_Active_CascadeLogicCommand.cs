using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>
/// Socket command base of the falling-symbol slots: the base info and the round results (each game reads its own
/// records into the player node), the rule engine's win flags of every result, the player's own broadcast once a
/// cascade has ended, and the balance kept in step with the wins the effects announce. Win amounts are the server's.
/// </summary>
public abstract class Slot_Active_CascadeLogicCommand<TIcon> : Slot_Active_LogicCommand where TIcon : Slot_Active_CascadeIcon
{
    public const string REQ_NEXT_ROUND = "ReqNextRound";
    public const string MAIN_GAME_SPIN_WIN = "MainGameSpinWin";
    public const string ADD_SCATTER_WIN = "AddScatterWin";

    /// <summary>The scene's player node.</summary>
    protected abstract Slot_Active_CascadePlayerNode<TIcon> Node { get; }

    /// <summary>The game's name of the change between main and free game (content 1: into the free game).</summary>
    protected abstract string ChangeGameTypeMsg { get; }

    /// <summary>40976: the bet table and the state of the last spin.</summary>
    public abstract void HandleBaseInfoMsg(byte[] szMsg);

    /// <summary>40978: the first drop of a spin or one cascade round.</summary>
    public abstract void HandleGameInfoMsg(byte[] szMsg);

    /// <summary>What a main-game spin credits when its win is announced.</summary>
    protected virtual long SpinWinCredit() => Node.m_lSpinWin;

    /// <summary>What the player's own broadcast offers at the end of a main-game spin.</summary>
    protected virtual long SpinWinOffered() => Node.m_lSpinWin + Node.m_lScatterWin;

    public override void HandleNetMsg(int iMsgType, byte[] szMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey != Slot_Active_GlobalParams.ms_strHttpKey)
        {
            switch (iMsgType)
            {
                case Slot_Active_CascadeMessage.GAME_INFO_NOTICE_MSG:
                    HandleGameInfoMsg(Cut(szMsg, iLen));
                    return;
                case Slot_Active_CascadeMessage.BASE_INFO_NOTICE_MSG:
                    HandleBaseInfoMsg(Cut(szMsg, iLen));
                    S_HistoryBigWin.ReadHistoryInfo(Node.iUserID);
                    return;
            }
        }
        base.HandleNetMsg(iMsgType, szMsg, iLen, strSocketDispatcherKey);
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        switch (strMsgType)
        {
            case S_GameDefine.COLLECTCOIN:
                me.NoteMoney(me.iFreeTotalWin);
                return;
            case REQ_NEXT_ROUND:
                me.NoteLastRound();
                return;
            case MAIN_GAME_SPIN_WIN:
                me.NoteMoney(SpinWinCredit());
                return;
            case ADD_SCATTER_WIN:
                // in the free game the scatter win is part of the series total, collected at its end
                if (me.iGameType == 0)
                {
                    me.NoteMoney(me.m_lScatterWin);
                }
                return;
        }
        if (strMsgType == ChangeGameTypeMsg)
        {
            // spinning until the bonus ends once the bonus has come
            if ((int)msgContent == 1 && me.iAutoSpinTimes == -2)
            {
                me.iAutoSpinTimes = 0;
            }
            return;
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    // the notice as it came, at its own length
    private static byte[] Cut(byte[] szMsg, int iLen) =>
        szMsg == null ? Array.Empty<byte>() : iLen >= 0 && iLen < szMsg.Length ? szMsg[..iLen] : szMsg;

    /// <summary>
    /// After the game has read its base info into the node: the total bet, and the grid to show, a preset board
    /// (<paramref name="presetBoard"/>) when no win is to be replayed, else the stored result with its win flags and
    /// the free game it is played in counted off; in a free series the balance leaves out the series total.
    /// </summary>
    protected void BaseInfoTaken(Func<int[]> presetBoard)
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        me.m_lTotalBet = me.GetTotalBet();
        if (me.m_lSpinWin <= 0)
        {
            Array.Copy(presetBoard(), me.m_szResult, Slot_Active_CascadePlayerNode<TIcon>.GRID_NUM);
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
            // the series total is collected into the balance when the series ends
            me.iMoney -= me.iFreeTotalWin;
        }
    }

    /// <summary>Before a round result is read: the time it came, for the wait before the next request.</summary>
    protected void RoundArrives() => Node.m_lTickSpinTime = Time.RealtimeSinceStartup;

    /// <summary>
    /// After the game has read a round result into the node (its experience with <see cref="AddExp"/>): its win
    /// flags, the player's stop undone, the spin running, the own broadcast once the cascade ended, the unlocked gear.
    /// </summary>
    protected void RoundTaken()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        CalcPosFlag();
        me.m_bHandStop = false;
        me.pGameStatus = S_GameStatus.Running;
        CheckInsertBullMsg();
        if (me.iBetUnLockIndex >= 0)
        {
            SetBetUnLockIndex();
        }
    }

    /// <summary>The level-ups the round's experience crosses (after its round number was taken), then the experience.</summary>
    protected void AddExp(float fAddExp)
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        me.CheckLevelUpNum(fAddExp);
        me.fNowExp += fAddExp;
    }

    /// <summary>The rule engine's flags of every winning cell; all 0 when it found no win.</summary>
    public void CalcPosFlag() => Node.CalcPosFlag();

    /// <summary>The player's own broadcast once a cascade has ended: the spin's win, or a free series' total at its end.</summary>
    public void CheckInsertBullMsg()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        if (me.m_lRoundWin != 0 || !me.AllowInsertSelfBull())
        {
            return;
        }
        if (me.iGameType == 0)
        {
            me.CheckInsertSelfBull(SpinWinOffered());
        }
        else if (me.iGameType == 1 && me.iFreeTimes == 0)
        {
            me.CheckInsertSelfBull(me.iFreeTotalWin);
        }
    }
}
