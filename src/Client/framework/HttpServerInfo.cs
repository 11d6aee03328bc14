namespace Norva.Client.framework;

/// <summary>One game server of the room list (44 bytes). Field order is the byte layout: do not reorder.</summary>
public class HttpServerInfo
{
    public int iGameID;
    public int iServerID;

    /// <summary>IPv4 address, first octet in the lowest byte.</summary>
    public int iServerIP;
    public int iServerPort;
    public int iServerIP2;
    public int iServerPort2;
    public int iRoomID;

    /// <summary>Opening hour, 0..23.</summary>
    public int iBeginTime;

    /// <summary>Open hours from the opening hour; 24 means always open.</summary>
    public int iLongTime;
    public int iChecked;
    public int iRoomOnlineNum;
}
