namespace Norva.Client.framework;

// The centre server's answers. Field order is the wire layout: do not reorder.

/// <summary>
/// Opens the centre server's list (16 bytes): <see cref="iNum"/> <see cref="ClientServerInfoDef"/> entries follow
/// it, or, below 1, the reason why there is no game server.
/// </summary>
public class CenterServerResDef
{
    public const int ROOM_FULL = 0;
    public const int GAME_CLOSED = -1;
    public const int MAINTENANCE = -2;

    public MsgHeadDef msgHeadInfo;
    public int iNum;

    public CenterServerResDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>One game server of the centre server's list (16 bytes, no header). Addresses are IPv4 numbers, lowest byte first.</summary>
public class ClientServerInfoDef
{
    public uint iIP;
    public int iPort;

    /// <summary>The intranet address, the target a proxy is asked to reach.</summary>
    public uint iIP2;
    public int iPort2;
}

/// <summary>Declared only (32 bytes): the client does not handle it.</summary>
public class ChangeServerMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cServerType;
    public sbyte cBuff;
    public short iBuff;
    public uint iIP1;
    public int iPort1;
    public uint iIP2;
    public int iPort2;

    public ChangeServerMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}
