using Norva.Client.common;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The base info every slot game's base-info notice carries as a nested record (312 bytes, aligned to 8): big-win
/// grades, the current bet, free games, auto-spin choices and the bet gears. Field order is the wire layout.
/// </summary>
public class BaseInfoBase
{
    /// <summary>Win-to-total-bet ratios of the big, mega and super win.</summary>
    [MyAttribute(3)]
    public int[] iBigWinGrade;

    /// <summary>0 the main game; any other value is a free game.</summary>
    public int iGameType;
    public int iUnitBet;
    public int iBetNum;
    public int iLineNum;
    public int iFreeTotalRound;
    public long iFreeTotalWin;
    public int iFreeTimes;

    /// <summary>The five choices of the auto-spin menu.</summary>
    [MyAttribute(5)]
    public int[] iAutoSpinTimes;

    /// <summary>Bet count of each gear.</summary>
    [MyAttribute(S_FactoryMessage.BET_SCOPES_COUNT)]
    public int[] iBetPerReel;

    /// <summary>Unit bet of each gear.</summary>
    [MyAttribute(S_FactoryMessage.BET_SCOPES_COUNT)]
    public int[] iBetScopes;
    public int iMaxBetIndex;
    public int iMinBetIndex;

    public BaseInfoBase()
    {
        iBigWinGrade = new int[3];
        iAutoSpinTimes = new int[5];
        iBetPerReel = new int[S_FactoryMessage.BET_SCOPES_COUNT];
        iBetScopes = new int[S_FactoryMessage.BET_SCOPES_COUNT];
    }
}
