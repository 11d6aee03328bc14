namespace Norva.Client.slot.slotbase;

/// <summary>One winning line or symbol of an evaluation.</summary>
public class Slot_Base_PrizeItem
{
    /// <summary>Line index; 0 for ways and count-anywhere wins.</summary>
    public int iRuleId;

    /// <summary>Number of symbols counted.</summary>
    public int iLineType;

    public int iItemId;

    /// <summary>Number of ways; 1 outside ways wins.</summary>
    public int iCount;

    public int iBasePrize;
    public long iWildMultiple;
    public int iExtraMultiple;

    /// <summary>The mix group of a mixed line, else 0.</summary>
    public int iMixGroup;

    /// <summary>1 for each cell of this win.</summary>
    public int[] szPosFlags;

    public long lPrize;

    public Slot_Base_PrizeItem(int iGridNum)
    {
        szPosFlags = new int[iGridNum];
    }

    /// <summary>A fresh item; the caller that writes every cell's flag itself passes <paramref name="clearFlags"/> false.</summary>
    internal void Reset(bool clearFlags = true)
    {
        iRuleId = 0;
        iLineType = 0;
        iItemId = Slot_Base_GameRule.PRIZE_NONE_ID;
        iCount = 1;
        iBasePrize = 0;
        iWildMultiple = 1;
        iExtraMultiple = 1;
        iMixGroup = 0;
        lPrize = 0;
        if (clearFlags)
        {
            Array.Clear(szPosFlags);
        }
    }
}
