namespace Norva.Client.slot.slotbase;

/// <summary>
/// One entry of the display list of winning lines: a prize item, the scatter win, a plate or the closing entry of
/// every winning cell (the last three carry negative codes in <see cref="iItemId"/>).
/// </summary>
public class Slot_Base_PrizeLine
{
    public int iItemId;
    public int iLineType;
    public int iCount;
    public int iBasePrize;

    /// <summary>The flag array of what the entry shows (not a copy).</summary>
    public int[] szPosFlags;

    public long lPrize;

    internal void Set(int itemId, int lineType, int count, int basePrize, int[] posFlags, long prize)
    {
        iItemId = itemId;
        iLineType = lineType;
        iCount = count;
        iBasePrize = basePrize;
        szPosFlags = posFlags;
        lPrize = prize;
    }
}
