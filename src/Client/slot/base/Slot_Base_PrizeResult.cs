namespace Norva.Client.slot.slotbase;

/// <summary>
/// The wins of one evaluated grid. The engine keeps one and refills it on every evaluation, so what is read here
/// stays valid until the next evaluation only.
/// </summary>
public class Slot_Base_PrizeResult
{
    public int iItemPrizeCount;
    public int iItemPlateId;
    public int iItemPlatePrize;
    public int iSpecialPlateType;
    public int iSpecialPlatePrize;
    public int iScatterMultiple;
    public int iScatterPrize;
    public int iScatterCount;
    public int iBonusMultiple;
    public int iBonusPrize;
    public int iBonusCount;
    public int iPrizeRate;

    /// <summary>Scatter cells in the unbroken run of columns from the left.</summary>
    public int iScatterBell;

    /// <summary>The evaluated grid: the caller's own array.</summary>
    public int[] szResult;

    /// <summary>Per cell.</summary>
    public int[] szWildMultiples;

    /// <summary>Per cell; no input sets it, so it stays 0.</summary>
    public int[] szExtraMultiples;

    /// <summary>1 for every cell that is part of any win.</summary>
    public int[] szPosFlags;

    public int[] szScatterColFlags;
    public int[] szScatterPosFlags;
    public int[] szBonusColFlags;
    public int[] szBonusPosFlags;
    public int[] szWildColFlags;

    /// <summary>
    /// Room for every win the rule can produce (one per symbol for ways and count anywhere, one per line and side for
    /// lines); the first <see cref="iItemPrizeCount"/> entries are this evaluation's, in the order found.
    /// </summary>
    public Slot_Base_PrizeItem[] szItems;

    /// <summary>Sum of the prize items' prizes.</summary>
    public long lItemPrize;

    public Slot_Base_PrizeResult(int iGridNum, int iColNum, int iItemCapacity)
    {
        szWildMultiples = new int[iGridNum];
        szExtraMultiples = new int[iGridNum];
        szPosFlags = new int[iGridNum];
        szScatterColFlags = new int[iColNum];
        szScatterPosFlags = new int[iGridNum];
        szBonusColFlags = new int[iColNum];
        szBonusPosFlags = new int[iGridNum];
        szWildColFlags = new int[iColNum];
        szItems = new Slot_Base_PrizeItem[iItemCapacity];
        for (int i = 0; i < szItems.Length; i++)
        {
            szItems[i] = new Slot_Base_PrizeItem(iGridNum);
        }
    }

    /// <summary>Starts an evaluation; only the flag arrays that the last one wrote need clearing.</summary>
    internal void Reset(int[] result, bool posFlagsSet, bool scatterFlagsSet, bool bonusFlagsSet)
    {
        iItemPrizeCount = 0;
        iItemPlateId = 0;
        iItemPlatePrize = 0;
        iSpecialPlateType = 0;
        iSpecialPlatePrize = 0;
        iScatterMultiple = 0;
        iScatterPrize = 0;
        iScatterCount = 0;
        iBonusMultiple = 0;
        iBonusPrize = 0;
        iBonusCount = 0;
        iPrizeRate = 0;
        iScatterBell = 0;
        lItemPrize = 0;
        szResult = result;
        if (posFlagsSet)
        {
            Array.Clear(szPosFlags);
        }
        if (scatterFlagsSet)
        {
            Array.Clear(szScatterColFlags);
            Array.Clear(szScatterPosFlags);
        }
        if (bonusFlagsSet)
        {
            Array.Clear(szBonusColFlags);
            Array.Clear(szBonusPosFlags);
        }
    }
}
