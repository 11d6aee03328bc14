using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>One player's slot state at a game peer: the gear, the game type of the spin in progress or last played and the free-game series.</summary>
public class SlotSeat
{
    public int BetIndex;

    /// <summary>0 main game, 1 free game.</summary>
    public int SpinGameType;
    public int FreeTimes;
    public int FreeTotalRound;
    public long FreeTotalWin;

    /// <summary>No free-game series runs any more.</summary>
    public virtual void EndSeries()
    {
        FreeTotalRound = 0;
        FreeTotalWin = 0;
    }
}

// What the game peers share: the bet table they tell, the spins they book and the weighted draws they decide by.
public partial class SlotPeer
{
    /// <summary>
    /// The counted choices of the auto-spin menu, which shows the first three from its bottom row up. They are counts
    /// only: spinning until a bonus (-2) and until stopped (-1) are the menu's own first two rows.
    /// </summary>
    public static readonly IReadOnlyList<int> AUTO_SPIN_COUNTS = new[] { 10, 50, 100, 200, 500 };

    /// <summary>The bet table of the gears (one bet each on the lines) and the seat's gear, game type and free-game series.</summary>
    protected static BaseInfoBase BetTable(SlotSeat seat, int[] unitBets, int lineNum)
    {
        var info = new BaseInfoBase
        {
            iGameType = seat.SpinGameType,
            iUnitBet = unitBets[seat.BetIndex],
            iBetNum = 1,
            iLineNum = lineNum,
            iFreeTotalRound = seat.FreeTotalRound,
            iFreeTotalWin = seat.FreeTotalWin,
            iFreeTimes = seat.FreeTimes,
            iMinBetIndex = 0,
            iMaxBetIndex = unitBets.Length - 1,
        };
        info.iBigWinGrade[0] = 10;
        info.iBigWinGrade[1] = 30;
        info.iBigWinGrade[2] = 50;
        for (int i = 0; i < AUTO_SPIN_COUNTS.Count; i++)
        {
            info.iAutoSpinTimes[i] = AUTO_SPIN_COUNTS[i];
        }
        for (int i = 0; i < unitBets.Length; i++)
        {
            info.iBetScopes[i] = unitBets[i];
            info.iBetPerReel[i] = 1;
        }
        return info;
    }

    /// <summary>
    /// Books a spin as the peer's own accounts allow it: a bet of a gear, one bet on the game's lines; a free spin
    /// takes one of the seat's free games, a paid one the bet from the balance while no free games are left (and ends
    /// the last series). False (logged) for what the peer refuses.
    /// </summary>
    protected bool BookSpin(SlotPlayer player, SlotSeat seat, GameStartReq req, int[] unitBets, int lineNum)
    {
        string name = GetType().Name;
        int gear = Array.IndexOf(unitBets, req.iUnitBet);
        if (gear < 0 || req.iBetNum != 1 || req.iLineNum != lineNum)
        {
            Log.Warning(name + " refused a bet of " + req.iUnitBet + " x " + req.iBetNum + " on " + req.iLineNum + " lines");
            return false;
        }
        if (req.iGameType == 1)
        {
            if (seat.FreeTimes < 1)
            {
                Log.Warning(name + " refused a free spin with none left");
                return false;
            }
            seat.FreeTimes--;
            seat.SpinGameType = 1;
        }
        else
        {
            long bet = (long)unitBets[gear] * lineNum;
            if (seat.FreeTimes > 0 || player.Account.Money < bet)
            {
                Log.Warning(name + " refused a paid spin of " + bet);
                return false;
            }
            player.Account.Money -= bet;
            seat.SpinGameType = 0;
            seat.EndSeries();
        }
        seat.BetIndex = gear;
        return true;
    }

    /// <summary>A value of the table drawn by its weight.</summary>
    protected static int Pick(Random random, (int Value, int Weight)[] table)
    {
        int total = 0;
        foreach ((int _, int w) in table)
        {
            total += w;
        }
        int roll = random.Next(total);
        foreach ((int v, int w) in table)
        {
            if (roll < w)
            {
                return v;
            }
            roll -= w;
        }
        return table[^1].Value;
    }
}
