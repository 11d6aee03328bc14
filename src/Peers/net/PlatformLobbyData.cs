using Norva.Client.framework;

namespace Norva.Peers.net;

/// <summary>
/// What the platform API tells a billiards lobby: the room types and servers (request 8), the players online per
/// server (9), the relief grant (16), each user's per-game statistics (19), and the behaviour records it was sent
/// (18). Read and changed under the peer's gate.
/// </summary>
public sealed class PlatformLobbyData
{
    public const string NO_RELIEF_TEXT = "No relief is available now.";

    public List<HttpRoomTypeInfo> RoomTypes { get; } = new();

    public List<HttpServerInfo> Servers { get; } = new();

    /// <summary>Players online by server id; a server not listed has none.</summary>
    public Dictionary<int, int> Online { get; } = new();

    /// <summary>Statistics by user id; a user not listed has played nothing.</summary>
    public Dictionary<int, List<OneUserGameInfoDef>> Statistics { get; } = new();

    /// <summary>Coins one relief grants.</summary>
    public int ReliefMoney { get; set; }

    /// <summary>A relief is granted only to a balance below this.</summary>
    public long ReliefBelow { get; set; }

    /// <summary>Reliefs left by user id; a user not listed has none.</summary>
    public Dictionary<int, int> ReliefsLeft { get; } = new();

    public List<GameMobOrPCUserGameStateDef> BehaviorRecords { get; } = new();

    /// <summary>
    /// Adds a room type of a game with its servers (one per port, open all day), ids counted up from those already
    /// held; returns the room type for the values a caller adds.
    /// </summary>
    public HttpRoomTypeInfo AddRoom(int iGameID, string szMin, string szMax, int iBasePoint, int iIfFreeRoom, params int[] serverPorts)
    {
        int roomID = RoomTypes.Count + 1;
        var roomType = new HttpRoomTypeInfo
        {
            iGameID = iGameID,
            iRoomID = roomID,
            szMinMoneyLimit = szMin,
            szMaxMoneyLimit = szMax,
            iBasePoint = iBasePoint,
            iIfFreeRoom = iIfFreeRoom,
        };
        RoomTypes.Add(roomType);
        foreach (int port in serverPorts)
        {
            Servers.Add(new HttpServerInfo
            {
                iGameID = iGameID,
                iServerID = Servers.Count + 1,
                iServerIP = 0x0100007F,
                iServerPort = port,
                iServerIP2 = 0x0100007F,
                iServerPort2 = port,
                iRoomID = roomID,
                iBeginTime = 0,
                iLongTime = 24,
            });
        }
        return roomType;
    }

    /// <summary>The rooms of an offline desktop run: four stakes of each billiards game, on the game's own table port.</summary>
    public static PlatformLobbyData Offline(params (int iGameID, int iTablePort)[] games)
    {
        var data = new PlatformLobbyData { ReliefMoney = 5000, ReliefBelow = 1000 };
        foreach (var (game, port) in games)
        {
            data.AddRoom(game, "0", "100000", 100, 0, port);
            data.AddRoom(game, "10000", "1000000", 1000, 1, port);
            data.AddRoom(game, "100000", "10000000", 10000, 2, port);
            data.AddRoom(game, "1000000", "", 100000, 3, port);
        }
        return data;
    }

    /// <summary>Answers the lobby's four requests and stores its behaviour records.</summary>
    public void ServeOn(PlatformApiPeer peer)
    {
        peer.Handle(HttpMsgType.HANDLE_ALL_SERVER, _ => RoomsReply());
        peer.Handle(HttpMsgType.HANDLE_GET_ROOM_ONLINE_NUM, OnlineReply);
        peer.Handle(HttpMsgType.HANDLE_USER_RELIEF, ReliefReply);
        peer.Handle(HttpMsgType.HANDLE_USER_GAME_INFO, StatisticsReply);
        peer.Handle(HttpMsgType.HANDLE_USER_GAME_STATE, RecordBehavior);
    }

    /// <summary>The room list's reply: the counts, then every room type and every server.</summary>
    public byte[] RoomsReply()
    {
        var records = new List<object> { new RoomInfoRes { iRoomTypeNum = RoomTypes.Count, iServerNum = Servers.Count } };
        records.AddRange(RoomTypes);
        records.AddRange(Servers);
        return PlatformApi.Ok(records.ToArray());
    }

    private byte[] OnlineReply(PlatformApiCall call)
    {
        GetRoomOnLineNumReqDef req = call.As<GetRoomOnLineNumReqDef>();
        if (req == null)
        {
            return PlatformApi.Error(1, "Bad request.");
        }
        List<RoomOnLineNumDef> entries = Servers.Where(s => s.iGameID == req.iGameID)
            .Select(s => new RoomOnLineNumDef { iServerID = s.iServerID, iRoomOnLineNum = Online.GetValueOrDefault(s.iServerID) })
            .ToList();
        var records = new List<object> { new GetRoomOnLineNumResDef { iSize = entries.Count } };
        records.AddRange(entries);
        return PlatformApi.Ok(records.ToArray());
    }

    /// <summary>A relief for the caller's own account only, while reliefs are left and the balance is low enough.</summary>
    private byte[] ReliefReply(PlatformApiCall call)
    {
        int user = call.Account.UserID;
        int left = ReliefsLeft.GetValueOrDefault(user);
        if (left <= 0 || call.Account.Money >= ReliefBelow)
        {
            return PlatformApi.Error(2, NO_RELIEF_TEXT);
        }
        ReliefsLeft[user] = left - 1;
        call.Account.Money += ReliefMoney;
        return PlatformApi.Ok(new GetReliefRes { iLeftRelieNum = left - 1, iRelieMoney = ReliefMoney });
    }

    private byte[] StatisticsReply(PlatformApiCall call)
    {
        GetOneUserGameInfoReqDef req = call.As<GetOneUserGameInfoReqDef>();
        if (req == null)
        {
            return PlatformApi.Error(1, "Bad request.");
        }
        List<OneUserGameInfoDef> games = Statistics.GetValueOrDefault(req.iUserId) ?? new List<OneUserGameInfoDef>();
        var records = new List<object> { new GetOneUserGameInfoResDef { iUserID = req.iUserId, iSize = games.Count } };
        records.AddRange(games);
        return PlatformApi.Ok(records.ToArray());
    }

    private byte[] RecordBehavior(PlatformApiCall call)
    {
        GameMobOrPCUserGameStateDef record = call.As<GameMobOrPCUserGameStateDef>();
        if (record != null)
        {
            BehaviorRecords.Add(record);
        }
        return PlatformApi.Ok();
    }
}
