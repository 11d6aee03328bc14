namespace Norva.Client.slot.slotbase;

/// <summary>The working reading of one line while it is scanned.</summary>
public class Slot_Base_PrizeLineInfo
{
    /// <summary>Cells counted.</summary>
    public int iLineType;

    public int iItemId;
    public int iMixGroup;
    public int iBasePrize;
    public int iWildMultiple;
    public int iExtraMultiple;
    public long lPrize;
    public bool bValid;
    public bool bMix;

    /// <summary>1 (2 when mixed) when the line's symbol is a scatter id; informational.</summary>
    public int iSLType;

    public Slot_Base_PrizeLineInfo()
    {
        Init();
    }

    public void Init()
    {
        iLineType = 0;
        iItemId = Slot_Base_GameRule.PRIZE_NONE_ID;
        iMixGroup = 0;
        iBasePrize = 0;
        iWildMultiple = 1;
        iExtraMultiple = 1;
        lPrize = 0;
        bValid = false;
        bMix = false;
        iSLType = 0;
    }
}
