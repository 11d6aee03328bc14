using System.Net.Sockets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.slot;

/// <summary>
/// A slot game server on 127.0.0.1: the game connection on <see cref="GamePeer.Port"/> and the broadcast connection
/// on the port after it, as a slot scene opens them, and, once started, the platform HTTP requests of a slot scene.
/// Logins must present the account's token on either port; the balances it tells come from its accounts, never
/// from the client. After a login the player hears his info and the bet-gear unlocks; a game peer derives from it,
/// adds its own base info in <see cref="OnLoggedIn"/> and plays its rounds in <see cref="OnGameMessage"/>. Once
/// <see cref="StartEvent"/> ran, the treasure-dig event's records go to <see cref="Event"/>, and every game login
/// hears the event's base info after the game's own.
/// </summary>
public partial class SlotPeer : GamePeer
{
    /// <summary>The game numbers start here; lower numbers are the framework's and the slot common ones.</summary>
    public const int FIRST_GAME_MSG = 0xA010;

    /// <summary>The reply result of an avatar request for a user the peer does not know.</summary>
    public const int ERROR_NO_USER = 1;

    public const string NO_USER_TEXT = "The player was not found.";

    private readonly Dictionary<PeerConnection, SlotPlayer> _byMain = new();
    private readonly Dictionary<PeerConnection, SlotPlayer> _bySecond = new();
    private readonly Dictionary<int, SlotPlayer> _byUser = new();
    private readonly List<GameMobOrPCUserGameStateDef> _behaviors = new();

    /// <summary>Listens on the port (a free one for 0) and on the port after it; fails when that one is taken.</summary>
    /// <summary>Boards dealt first, one a spin, where the game's rules take forced boards; the others only say they do not.</summary>
    public virtual void QueueBoards(IEnumerable<int> boards) => Log.Warning(ServerName + " deals no forced boards");

    public SlotPeer(IClock clock = null, int port = 0)
        : base(port, clock)
    {
        ServerName = "slot peer";
        try
        {
            SecondPort = Listen(Port + 1);
        }
        catch (SocketException)
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A peer on a free pair of neighbouring ports.</summary>
    public static SlotPeer Start(IClock clock = null) => Start(() => new SlotPeer(clock));

    /// <summary>Makes peers (a game's, made on port 0) until one also gets the port after its own.</summary>
    public static T Start<T>(Func<T> create) where T : SlotPeer => StartOnPair(create);

    /// <summary>The broadcast port: the game port plus 1.</summary>
    public int SecondPort { get; }

    /// <summary>The level and the VIP level that each bet gear needs (0: none), as the unlock record tells them.</summary>
    public int[] BetUnLockLevel { get; } = new int[S_FactoryMessage.BET_SCOPES_COUNT];

    public int[] BetUnLockVip { get; } = new int[S_FactoryMessage.BET_SCOPES_COUNT];

    /// <summary>The platform HTTP API once <see cref="StartHttp"/> ran.</summary>
    public PlatformApiPeer Http { get; private set; }

    /// <summary>The treasure-dig event once <see cref="StartEvent"/> ran.</summary>
    public SlotActPeer Event { get; private set; }

    /// <summary>Runs the treasure-dig event: later logins hear its base info, and its requests are served.</summary>
    public SlotActPeer StartEvent(SlotActConfig config = null)
    {
        lock (Gate)
        {
            return Event ??= new SlotActPeer(this, config ?? SlotActConfig.Running(Clock.UtcNow));
        }
    }

    /// <summary>Raised under the gate for every message received, before it is handled: the player (null before a login), whether it came on the broadcast port, the number and the bytes.</summary>
    public event Action<SlotPlayer, bool, int, byte[]> MessageReceived;

    /// <summary>The logged-in player of the user id (null when none); read it under the gate.</summary>
    public SlotPlayer Player(int userID) => _byUser.TryGetValue(userID, out SlotPlayer p) ? p : null;

    /// <summary>The behaviour records the platform API received, in arrival order; read them under the gate.</summary>
    public IReadOnlyList<GameMobOrPCUserGameStateDef> BehaviorRecords => _behaviors;

    /// <summary>Starts the platform HTTP API on the port (a free one for 0) with the requests of a slot scene.</summary>
    public PlatformApiPeer StartHttp(int port = 0)
    {
        if (Http != null)
        {
            return Http;
        }
        Http = new PlatformApiPeer(Gate, Account, port);
        Http.Handle(HttpMsgType.HANDLE_USER_GAME_STATE, RecordBehavior);
        Http.Handle(HttpMsgType.HANDLE_GET_USER_URL, UserUrl);
        OnHttpStarted(Http);
        return Http;
    }

    /// <summary>The platform API has started: a game adds the requests of its own here.</summary>
    protected virtual void OnHttpStarted(PlatformApiPeer http)
    {
    }

    /// <summary>Sends the broadcast to every player logged in on the broadcast port; returns how many got it.</summary>
    public int Broadcast(CommBullMsgDef msg)
    {
        lock (Gate)
        {
            int sent = 0;
            foreach (PeerConnection connection in _bySecond.Keys.ToArray())
            {
                if (connection.Send(FactoryMessage.COMM_BULL_MSG, msg))
                {
                    sent++;
                }
            }
            return sent;
        }
    }

    /// <summary>After the game login: the player's info and the bet-gear unlocks; a game adds its base info.</summary>
    protected virtual void OnLoggedIn(SlotPlayer player)
    {
        player.Send(S_FactoryMessage.GAME_PLAYER_INFO_MSG, PlayerInfo(player));
        var unlocks = new GameExtraInfoDef();
        Array.Copy(BetUnLockLevel, unlocks.iBetUnLockLevel, S_FactoryMessage.BET_SCOPES_COUNT);
        Array.Copy(BetUnLockVip, unlocks.iBetUnLockVip, S_FactoryMessage.BET_SCOPES_COUNT);
        player.Send(S_FactoryMessage.GAME_EXTRAINFO_MSG, unlocks);
    }

    /// <summary>A game's own message (from <see cref="FIRST_GAME_MSG"/> up) of a logged-in player; the base plays no game.</summary>
    protected virtual void OnGameMessage(SlotPlayer player, int msgType, byte[] msg)
    {
        Log.Warning("SlotPeer has no game for message " + msgType + ", dropped");
    }

    /// <summary>The player's info as the peer knows it.</summary>
    protected virtual ClientPlayerInfoDef PlayerInfo(SlotPlayer player)
    {
        PeerAccount a = player.Account;
        return new ClientPlayerInfoDef
        {
            iUserID = a.UserID,
            szUserName = a.NickName ?? "",
            szNickName = a.NickName ?? "",
            szShowUrl = a.ShowUrl ?? "",
            szIP = player.Connection?.RemoteAddress ?? "",
            iMoney = a.Money,
            iYBNum = a.YBNum,
            fExpTime = a.Exp,
            iShowID = a.ShowID,
            cSexType = (sbyte)a.Sex,
        };
    }

    protected override void OnConnected(PeerConnection connection)
    {
    }

    protected override void OnMessage(PeerConnection connection, int msgType, byte[] msg)
    {
        bool second = connection.LocalPort == SecondPort;
        (second ? _bySecond : _byMain).TryGetValue(connection, out SlotPlayer player);
        MessageReceived?.Invoke(player, second, msgType, msg);
        if (msgType == FactoryMessage.AUTHEN_REQ_MSG)
        {
            Login(connection, second, msg);
            return;
        }
        if (player == null)
        {
            Log.Warning("SlotPeer message " + msgType + " before a login, dropped");
            return;
        }
        if (msgType == FactoryMessage.KEEP_ALIVE_MSG)
        {
            // one way: it only keeps the connection from looking idle
            player.KeepAlive(second, Clock.UtcNow);
            return;
        }
        if (second)
        {
            // the broadcast connection carries nothing else from the client
            return;
        }
        switch (msgType)
        {
            case FactoryMessage.NETWORK_TEST_MSG:
                if (TryRead(msg, out NetWorkTestDef test) && test.cType == NetWorkTestDef.TYPE_TEST)
                {
                    player.Send(FactoryMessage.NETWORK_TEST_MSG, new NetWorkTestDef { cType = NetWorkTestDef.TYPE_TEST });
                }
                break;
            case S_FactoryMessage.GAME_REFRESH_USERINFO:
                Refresh(player, msg);
                break;
            case S_FactoryMessage.GAME_PLAYER_CHARGE_MSG:
                // the client's shop has opened; the record asks for no answer and the peer sells nothing
                break;
            default:
                if (Event != null && Event.OnMessage(player, msgType, msg))
                {
                    break;
                }
                if (msgType >= FIRST_GAME_MSG)
                {
                    OnGameMessage(player, msgType, msg);
                }
                else
                {
                    Log.Warning("SlotPeer message " + msgType + " not served, dropped");
                }
                break;
        }
    }

    protected override void OnClosed(PeerConnection connection)
    {
        if (_bySecond.Remove(connection, out SlotPlayer broadcast) && broadcast.SecondConnection == connection)
        {
            broadcast.SecondConnection = null;
        }
        if (_byMain.Remove(connection, out SlotPlayer player) && player.Connection == connection)
        {
            player.Connection = null;
        }
    }

    // One login a connection; a later game login of the same user takes over and closes the earlier connection.
    private void Login(PeerConnection connection, bool second, byte[] msg)
    {
        Dictionary<PeerConnection, SlotPlayer> logins = second ? _bySecond : _byMain;
        if (!TryRead(msg, out AuthenReqDef req) || logins.ContainsKey(connection))
        {
            return;
        }
        PeerAccount account = CheckLogin(connection, req, "SlotPeer");
        if (account == null)
        {
            return;
        }
        if (!_byUser.TryGetValue(account.UserID, out SlotPlayer player))
        {
            player = new SlotPlayer(account);
            _byUser[account.UserID] = player;
        }
        PeerConnection old = second ? player.SecondConnection : player.Connection;
        if (old != null)
        {
            logins.Remove(old);
            old.Close();
        }
        if (second)
        {
            player.SecondConnection = connection;
        }
        else
        {
            player.Connection = connection;
        }
        logins[connection] = player;
        connection.Send(FactoryMessage.AUTHEN_RES_MSG, LoginAnswer(account));
        if (!second)
        {
            OnLoggedIn(player);
            Event?.SendBaseInfo(player);
        }
    }

    /// <summary>The balances the peer holds for the player, whatever the client believes.</summary>
    private static void Refresh(SlotPlayer player, byte[] msg)
    {
        if (!TryRead(msg, out RefreshUserInfoReqDef req))
        {
            return;
        }
        player.Send(S_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoResDef
        {
            iType = req.iType,
            iUserID = player.UserID,
            iMoney = player.Account.Money,
            iYBNum = player.Account.YBNum,
        });
    }

    private byte[] RecordBehavior(PlatformApiCall call)
    {
        GameMobOrPCUserGameStateDef record = call.As<GameMobOrPCUserGameStateDef>();
        if (record != null)
        {
            _behaviors.Add(record);
        }
        return PlatformApi.Ok();
    }

    private byte[] UserUrl(PlatformApiCall call)
    {
        GetUserURLReqDef req = call.As<GetUserURLReqDef>();
        PeerAccount target = req == null ? null : Account(req.iSearchUserID);
        if (target == null)
        {
            return PlatformApi.Error(ERROR_NO_USER, NO_USER_TEXT);
        }
        return PlatformApi.Ok(new GetUserURLResDef { iUserID = target.UserID, szUrl = target.ShowUrl ?? "" });
    }

    /// <summary>Stops the HTTP services with the sockets.</summary>
    protected override void OnDispose()
    {
        Http?.Dispose();
        Event?.Dispose();
    }
}
