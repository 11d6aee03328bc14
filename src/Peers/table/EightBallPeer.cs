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
