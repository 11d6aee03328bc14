namespace Norva.Client.slot.slotbase;

/// <summary>One stored big win (24 bytes, aligned to 8), a line of the history file. Field order is the file layout.</summary>
public class LocalHistoryBigWinDef
{
    public int iGameID;

    /// <summary>Whole seconds, as the client's time stamps.</summary>
    public int iGameTime;

    /// <summary>0 an entry of the newest list, 1 of the top list.</summary>
    public int iHistoryType;

    /// <summary>1 big, 2 mega, 3 super win.</summary>
    public int iWinType;
    public long iWinMoney;
}
