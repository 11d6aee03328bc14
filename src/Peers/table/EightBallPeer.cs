using System.Security.Cryptography;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Peers.table;

/// <summary>
/// The eight-ball game server: the table peer with rooms that rack, open turns, relay the shooter's actions and
/// shot result to the opponent, judge each shot from the result it checked, and settle the game.
/// </summary>
public class EightBallPeer : TablePeer
{
    public const int GAME_ID = 33;

    public EightBallPeer(IClock clock = null, int port = 0, int seed = 1)
        : base(clock, port)
    {
        ServerName = "eight-ball peer";
        GameID = GAME_ID;
        Seed = seed;
    }

    /// <summary>Seeds the racks and first shooters: the same seed replays the same games.</summary>
    public int Seed { get; }

    /// <summary>Seconds a shooter has for his turn.</summary>
    public int TurnSeconds { get; set; } = 30;

    /// <summary>Time-outs a player may have in a game; the last one loses it. 0: no limit.</summary>
    public int MaxTimeOuts { get; set; } = 3;

    /// <summary>What the loser pays the winner (at most his balance).</summary>
    public int BaseScore { get; set; } = 1000;

    /// <summary>The first user id of the peer's own players; each table that gets one takes the next.</summary>
    public const int HOUSE_FIRST_USER_ID = 900_001;

    /// <summary>
    /// Seats the peer's own player (<see cref="EightBallHousePlayer"/>) beside anyone who sits down alone, so a game
    /// can be played without a second person. Its physics runs on the engine loop current when it sits down.
    /// </summary>
    public bool HouseOpponent { get; set; }

    /// <summary>The name the peer's own players go by at the table.</summary>
    public string HouseName { get; set; } = "Cue Ace";

    /// <summary>Seconds the peer's own players look at the table before each shot.</summary>
    public float HouseThinkSeconds { get; set; } = 1.5f;

    /// <summary>What each of the peer's own players starts with.</summary>
    public long HouseMoney { get; set; } = 10_000_000;

    private readonly List<EightBallHousePlayer> _house = new();
    private int _nextHouseID = HOUSE_FIRST_USER_ID;

    /// <summary>The peer's own players started so far; read them under the gate.</summary>
    public IReadOnlyList<EightBallHousePlayer> HousePlayers => _house;

    /// <summary>Whether the user id is one of the peer's own players; under the gate.</summary>
    public bool IsHouse(int userID) => _house.Any(p => p.UserID == userID);

    /// <summary>Under the gate: a player of the peer's own for the table, connecting from another thread.</summary>
    internal void SeatHouse(TableRoom room)
    {
        // those that left their tables are done with
        _house.RemoveAll(p => p.Gone);
        var account = new PeerAccount
        {
            UserID = _nextHouseID++,
            // a login like anyone's: the token is made here and known to nobody else
            Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)),
            NickName = HouseName,
            Money = HouseMoney,
        };
        AddAccount(account);
        var player = new EightBallHousePlayer(account, room.TableID, unchecked(Seed * 31 + room.TableID), EngineLoop.Current) { ThinkSeconds = HouseThinkSeconds };
        _house.Add(player);
        _ = Task.Run(() =>
        {
            try
            {
                player.Start(Host, Port);
            }
            catch (System.Net.Sockets.SocketException ex)
            {
                Log.Warning("house player " + account.UserID + " could not connect: " + ex.Message);
            }
        });
    }

    protected override void OnDispose()
    {
        EightBallHousePlayer[] house;
        lock (Gate)
        {
            house = _house.ToArray();
        }
        foreach (EightBallHousePlayer p in house)
        {
            p.Dispose();
        }
        base.OnDispose();
    }

    protected override TableRoom CreateRoom(int tableID) => new EightBallRoom(this, tableID, Seed + tableID);

    // the eight-ball client opens its match panel on this second table information, before the seats fill
    protected override void OnSeated(TablePlayer player)
    {
        GameInfoResDef info = GameInfo(player);
        info.cResType = GAME_INFO_SEATED;
        player.Send(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, info);
    }

    /// <summary>The table information's type after a seat was taken.</summary>
    public const sbyte GAME_INFO_SEATED = 2;

    protected override GameInfoResDef GameInfo(TablePlayer player)
    {
        var info = base.GameInfo(player);
        info.iBaseScore = BaseScore;
        info.iSendCardTime = TurnSeconds;
        info.iGameInfo[0] = MaxTimeOuts;
        return info;
    }
}
