using System.Security.Cryptography;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Peers.table;

/// <summary>
/// A billiards game server: the table peer with rooms that rack, open turns, relay the shooter's actions and shot
/// result to the opponent, judge each shot from the result they checked, and settle the game; with a player of its
/// own for anyone who sits down alone. A game's peer says its rooms and its player.
/// </summary>
public abstract class BilliardsPeer : TablePeer
{
    /// <summary>The first user id of the peer's own players; each table that gets one takes the next.</summary>
    public const int HOUSE_FIRST_USER_ID = 900_001;

    /// <summary>The table information's type after a seat was taken.</summary>
    public const sbyte GAME_INFO_SEATED = 2;

    private readonly List<BilliardsHousePlayer> _house = new();
    private int _nextHouseID = HOUSE_FIRST_USER_ID;

    protected BilliardsPeer(IClock clock, int port, int seed, int gameID, string serverName)
        : base(clock, port)
    {
        ServerName = serverName;
        GameID = gameID;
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

    /// <summary>
    /// Seats the peer's own player beside anyone who sits down alone, so a game can be played without a second
    /// person. Its physics runs on the engine loop current when it sits down.
    /// </summary>
    public bool HouseOpponent { get; set; }

    /// <summary>The name the peer's own players go by at the table.</summary>
    public string HouseName { get; set; } = "Cue Ace";

    /// <summary>Seconds the peer's own players look at the table before each shot.</summary>
    public float HouseThinkSeconds { get; set; } = 1.5f;

    /// <summary>What each of the peer's own players starts with.</summary>
    public long HouseMoney { get; set; } = 10_000_000;

    /// <summary>The peer's own players started so far; read them under the gate.</summary>
    public IReadOnlyList<BilliardsHousePlayer> HousePlayers => _house;

    /// <summary>Whether the user id is one of the peer's own players; under the gate.</summary>
    public bool IsHouse(int userID) => _house.Any(p => p.UserID == userID);

    /// <summary>A player of the game's own kind for the account at the table, seeded, on the loop; not started.</summary>
    protected abstract BilliardsHousePlayer CreateHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop);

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
        BilliardsHousePlayer player = CreateHousePlayer(account, room.TableID, unchecked(Seed * 31 + room.TableID), EngineLoop.Current);
        player.ThinkSeconds = HouseThinkSeconds;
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
        BilliardsHousePlayer[] house;
        lock (Gate)
        {
            house = _house.ToArray();
        }
        foreach (BilliardsHousePlayer p in house)
        {
            p.Dispose();
        }
        base.OnDispose();
    }

    // the billiards clients open their match panel on this second table information, before the seats fill
    protected override void OnSeated(TablePlayer player)
    {
        GameInfoResDef info = GameInfo(player);
        info.cResType = GAME_INFO_SEATED;
        player.Send(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, info);
    }

    protected override GameInfoResDef GameInfo(TablePlayer player)
    {
        var info = base.GameInfo(player);
        info.iBaseScore = BaseScore;
        info.iSendCardTime = TurnSeconds;
        info.iGameInfo[0] = MaxTimeOuts;
        return info;
    }
}
