using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>One room type of the room list (76 bytes). Field order is the byte layout: do not reorder.</summary>
public class HttpRoomTypeInfo
{
    public int iGameID;
    public int iRoomID;

    /// <summary>Lowest balance admitted, decimal text.</summary>
    [MyAttribute(20)]
    public string szMinMoneyLimit;

    /// <summary>Balance from which the room no longer admits, decimal text.</summary>
    [MyAttribute(20)]
    public string szMaxMoneyLimit;
    public int iIfFreeRoom;

    /// <summary>The room's base stake; room types are ordered by it.</summary>
    public int iBasePoint;
    public int iMinPoint;
    public int iMaxPoint;
    public int iMinTime;
    public int iMaxTime;
    public int iMaxWin;
}
