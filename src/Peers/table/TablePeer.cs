using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.table;

/// <summary>
/// A two-player table-game server on 127.0.0.1: logs players in against its accounts, seats them at tables of two,
/// keeps their ready and leave cycle and relays chat and faces between the clients at a table. It checks what
/// clients send as a real server would: a login must present the account's token, only seated players act at a
/// table, and seats, balances and senders come from the peer's own state, never from the client's record.
/// A game peer derives from it and from <see cref="TableRoom"/> for its own messages (from 0xA010 up).
/// </summary>
public class TablePeer : GamePeer
{
    /// <summary>The game numbers start here; lower numbers are the framework's and the table's.</summary>
    public const int FIRST_GAME_MSG = 0xA010;

    private readonly Dictionary<PeerConnection, TablePlayer> _byConnection = new();
    private readonly Dictionary<int, TablePlayer> _byUser = new();
    private readonly List<TableRoom> _rooms = new();
    private int _nextTableID = 1;

    public TablePeer(IClock clock = null, int port = 0)
        : base(port, clock)
    {
        ServerName = "table peer";
    }

    /// <summary>Whether a sit result asks the client to declare itself ready at once.</summary>
    public bool ReadyOnSit { get; set; } = true;

    /// <summary>False: link tests go unanswered, as on a link that has gone quiet.</summary>
    public bool AnswerNetTest { get; set; } = true;

    /// <summary>Raised under the gate for every message received, before it is handled; the player is null before a login.</summary>
    public event Action<TablePlayer, int, byte[]> MessageReceived;

    /// <summary>The logged-in player of the user id (null when none); read it under the gate.</summary>
    public TablePlayer Player(int userID) => _byUser.TryGetValue(userID, out TablePlayer p) ? p : null;

    /// <summary>The tables that have players; read them under the gate.</summary>
    public IReadOnlyList<TableRoom> Rooms => _rooms;

    /// <summary>A new table of the game; a game peer returns its own room.</summary>
    protected virtual TableRoom CreateRoom(int tableID) => new TableRoom(this, tableID, AG_TableItem.TABLE_SIZE);

    /// <summary>The table information a player gets after his login; type 0 lets the client ask for a seat.</summary>
    protected virtual GameInfoResDef GameInfo(TablePlayer player) => new GameInfoResDef { cResType = 0, cMinStartNum = AG_TableItem.TABLE_SIZE };

    /// <summary>A player just took a seat, before he hears of the players at the table.</summary>
    protected virtual void OnSeated(TablePlayer player)
    {
    }

    protected override void OnConnected(PeerConnection connection)
    {
    }

    protected override void OnMessage(PeerConnection connection, int msgType, byte[] msg)
    {
        _byConnection.TryGetValue(connection, out TablePlayer player);
        MessageReceived?.Invoke(player, msgType, msg);
        switch (msgType)
        {
            case FactoryMessage.AUTHEN_REQ_MSG:
                Login(connection, msg);
                return;
            case FactoryMessage.KEEP_ALIVE_MSG:
                // one way: it only keeps the connection from looking idle
                return;
            case FactoryMessage.NETWORK_TEST_MSG:
                NetTest(connection, player, msg);
                return;
        }
        if (player == null)
        {
            Log.Warning("TablePeer message " + msgType + " before a login, dropped");
            return;
        }
        switch (msgType)
        {
            case AG_FactoryMessage.GAME_SITDOWN_REQ_MSG:
                Sit(player, msg);
                break;
            case AG_FactoryMessage.GAME_READY_REQ_MSG:
                Ready(player);
                break;
            case AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG:
                Leave(player, msg);
                break;
            case AG_FactoryMessage.GAME_CHAT_MSG:
                Chat(player, msg);
                break;
            case AG_FactoryMessage.GAME_FACE_CHAT_MSG:
                Face(player, msg);
                break;
            case AG_FactoryMessage.GAME_TUO_GAN_MSG:
                TuoGuan(player, msg);
                break;
            case AG_FactoryMessage.GAME_REFRESH_USERINFO:
                Refresh(player, msg);
                break;
            default:
                if (msgType >= FIRST_GAME_MSG && player.Room != null)
                {
                    player.Room.HandleGameMessage(player, msgType, msg);
                }
                break;
        }
    }

    protected override void OnClosed(PeerConnection connection)
    {
        if (!_byConnection.Remove(connection, out TablePlayer player) || player.Connection != connection)
        {
            return;
        }
        player.Connection = null;
        TableRoom room = player.Room;
        // a lost link keeps the seat for the player's return; a client the peer dropped for not reading has left,
        // where the game lets him, so that the table and the peer's own player beside him are freed
        if (room != null && room.Playing && !(connection.Dropped && room.CanLeave(player)))
        {
            // the seat waits for the player to come back
            Notice(room, null, PlayerLeaveTableNoticeDef.LEAVE_DISCONNECT, player);
            room.OnDisconnected(player);
            return;
        }
        DropOut(player);
    }

    /// <summary>A player without a connection is forgotten; his seat is freed and the table hears 0.</summary>
    internal void DropOut(TablePlayer player)
    {
        _byUser.Remove(player.UserID);
        if (player.Room != null)
        {
            Unseat(player, PlayerLeaveTableNoticeDef.LEAVE_TABLE, -1);
        }
    }

    private void Login(PeerConnection connection, byte[] msg)
    {
        if (!TryRead(msg, out AuthenReqDef req))
        {
            return;
        }
        if (_byConnection.ContainsKey(connection))
        {
            // one login a connection
            return;
        }
        PeerAccount account = CheckLogin(connection, req, "TablePeer");
        if (account == null)
        {
            return;
        }
        if (_byUser.TryGetValue(account.UserID, out TablePlayer player) && player.Connection != null)
        {
            // a second login takes over: the old connection counts as dropped
            PeerConnection old = player.Connection;
            OnClosed(old);
            old.Close();
            _byUser.TryGetValue(account.UserID, out player);
        }
        connection.Send(FactoryMessage.AUTHEN_RES_MSG, LoginAnswer(account));
        if (player?.Room != null)
        {
            // back into the seat kept for him
            player.Connection = connection;
            _byConnection[connection] = player;
            Notice(player.Room, player, PlayerLeaveTableNoticeDef.LEAVE_BACK_ONLINE, player);
            player.Room.OnReconnected(player);
            return;
        }
        player = new TablePlayer(account, connection);
        _byConnection[connection] = player;
        _byUser[account.UserID] = player;
        player.Send(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, GameInfo(player));
    }

    private void NetTest(PeerConnection connection, TablePlayer player, byte[] msg)
    {
        if (!TryRead(msg, out NetWorkTestDef test))
        {
            return;
        }
        if (test.cType == NetWorkTestDef.TYPE_TEST && AnswerNetTest)
        {
            connection.Send(FactoryMessage.NETWORK_TEST_MSG, new NetWorkTestDef { cType = NetWorkTestDef.TYPE_TEST });
        }
        else if (test.cType == NetWorkTestDef.TYPE_DELAY_REPORT && player != null)
        {
            player.ReportedDelay = test.iDelayTime;
        }
    }

    /// <summary>
    /// Seats the player: at the wanted table and seat when they are free, else at the first table with a free seat
    /// (not the one he just left, not one that plays), else at a new table. A seated player only hears his seat again.
    /// </summary>
    private void Sit(TablePlayer player, byte[] msg)
    {
        if (!TryRead(msg, out GameSitDownReqDef req))
        {
            return;
        }
        if (player.Room != null)
        {
            SendSitRes(player);
            return;
        }
        TableRoom room = _rooms.FirstOrDefault(r => r.TableID == req.iTableID && req.iTableID != 0 && !r.Playing && r.FreeSeat() >= 0)
            ?? _rooms.FirstOrDefault(r => r != player.LeftRoom && !r.Playing && r.FreeSeat() >= 0);
        if (room == null)
        {
            room = CreateRoom(_nextTableID++);
            _rooms.Add(room);
        }
        int seat = room[req.cTableNumExtra] == null && req.cTableNumExtra >= 0 && req.cTableNumExtra < room.SeatCount
            ? req.cTableNumExtra
            : room.FreeSeat();
        player.LeftRoom = null;
        room.Place(player, seat);
        SendSitRes(player);
        OnSeated(player);
        // the newcomer hears of everyone at the table in seat order, himself included; the others hear of him
        foreach (TablePlayer p in room.Players)
        {
            player.Send(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, room.PlayerInfo(p));
        }
        room.BroadcastExcept(player, AG_FactoryMessage.GAME_PLAYER_INFO_MSG, room.PlayerInfo(player));
        room.OnSeated(player);
    }

    private void SendSitRes(TablePlayer player)
    {
        player.Send(AG_FactoryMessage.GAME_SITDOWN_RES_MSG, new GameSitDownResDef
        {
            cPlayerState = GameSitDownResDef.STATE_SEATED,
            cTableNumExtra = (sbyte)player.Seat,
            cIFSendReady = ReadyOnSit ? (sbyte)1 : (sbyte)0,
            iTableID = player.Room.TableID,
        });
    }

    private void Ready(TablePlayer player)
    {
        TableRoom room = player.Room;
        if (room == null || room.Playing || player.Ready)
        {
            return;
        }
        player.Ready = true;
        room.Broadcast(AG_FactoryMessage.GAME_READY_NOTICE_MSG, new GamePlayerReadyNoticeDef { cTableNumExtra = (sbyte)player.Seat });
        if (room.PlayerCount >= room.MinStartNum && room.Players.All(p => p.Ready))
        {
            room.OnAllReady();
        }
    }

    /// <summary>Leaving for another table (2) tells the player 2 so that he sits again; leaving the table (0) tells him 3.</summary>
    private void Leave(TablePlayer player, byte[] msg)
    {
        if (!TryRead(msg, out PlayerLeaveTableReqDef req) || player.Room == null || !player.Room.CanLeave(player))
        {
            return;
        }
        switch (req.iLeaveState)
        {
            case PlayerLeaveTableReqDef.LEAVE_CHANGE_TABLE:
                player.LeftRoom = player.Room;
                Unseat(player, PlayerLeaveTableNoticeDef.LEAVE_CHANGE_TABLE, PlayerLeaveTableNoticeDef.LEAVE_CHANGE_TABLE);
                break;
            case PlayerLeaveTableReqDef.LEAVE_TABLE:
                Unseat(player, PlayerLeaveTableNoticeDef.LEAVE_TABLE, PlayerLeaveTableNoticeDef.LEAVE_CLEAR_TABLE);
                break;
        }
    }

    // Frees the seat; the others hear one state, the player himself another (none for -1).
    private void Unseat(TablePlayer player, int othersState, int ownState)
    {
        TableRoom room = player.Room;
        int seat = player.Seat;
        Notice(room, player, othersState, player);
        if (ownState != -1)
        {
            player.Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, LeaveNotice(ownState, player, seat));
        }
        room.Remove(player);
        if (room.IsEmpty)
        {
            _rooms.Remove(room);
        }
        room.OnLeft(player, seat);
    }

    private static void Notice(TableRoom room, TablePlayer except, int state, TablePlayer about)
    {
        room.BroadcastExcept(except, AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, LeaveNotice(state, about, about.Seat));
    }

    private static PlayerLeaveTableNoticeDef LeaveNotice(int state, TablePlayer about, int seat)
    {
        return new PlayerLeaveTableNoticeDef { iLeaveState = state, iUserID = about.UserID, cTableNumExtra = (sbyte)seat };
    }

    /// <summary>Quick words and emoji go to the whole table with the sender's real seat.</summary>
    private static void Chat(TablePlayer player, byte[] msg)
    {
        if (!TryRead(msg, out GameChatInfoDef chat) || player.Room == null
            || (chat.cChatType != GameChatInfoDef.CHAT_QUICK_WORD && chat.cChatType != GameChatInfoDef.CHAT_EMOJI))
        {
            return;
        }
        chat.cTableNumExtra = (sbyte)player.Seat;
        player.Room.Broadcast(AG_FactoryMessage.GAME_CHAT_MSG, chat);
    }

    /// <summary>A face goes to the whole table from the sender's real seat, only at another seated player and only as a request.</summary>
    private static void Face(TablePlayer player, byte[] msg)
    {
        if (!TryRead(msg, out FaceChatMsgDef face) || player.Room == null || face.cRes != 0)
        {
            return;
        }
        TablePlayer target = player.Room[face.cAceptPos];
        if (target == null || target == player)
        {
            return;
        }
        face.cSendPos = (sbyte)player.Seat;
        face.iUseMoney = 0;
        player.Room.Broadcast(AG_FactoryMessage.GAME_FACE_CHAT_MSG, face);
    }

    private static void TuoGuan(TablePlayer player, byte[] msg)
    {
        if (TryRead(msg, out PlayerTuoguanDef req) && player.Room != null && (req.cIfTuoGuan == 0 || req.cIfTuoGuan == 1))
        {
            player.TuoGuan = req.cIfTuoGuan == 1;
        }
    }

    /// <summary>The balances the peer holds for the player, whatever the client believes.</summary>
    private static void Refresh(TablePlayer player, byte[] msg)
    {
        if (!TryRead(msg, out RefreshUserInfoReqDef req))
        {
            return;
        }
        player.Send(AG_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoResDef
        {
            iType = req.iType,
            iUserID = player.UserID,
            liMoney = player.Account.Money,
            liYBNum = player.Account.YBNum,
        });
    }
}
