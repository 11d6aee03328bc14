namespace Norva.Client.framework;

/// <summary>One entry of a room list: a server with its room type.</summary>
public class RoomItemInfo
{
    public int iGameID;
    public int iOrderValue;
    public HttpRoomTypeInfo pHttpRoomTypeInfo = new HttpRoomTypeInfo();
    public HttpServerInfo pHttpServerInfo = new HttpServerInfo();
}
