using Norva.Engine;

namespace Norva.Peers.table;

/// <summary>
/// The snooker game server: the billiards peer with snooker rooms, a snooker player of its own for anyone who sits
/// down alone, and each player's best break, which the rooms show at every frame start.
/// </summary>
public class SnookerPeer : BilliardsPeer
{
    public const int GAME_ID = 37;

    private readonly Dictionary<int, int> _bestBreak = new();

    public SnookerPeer(IClock clock = null, int port = 0, int seed = 1)
        : base(clock, port, seed, GAME_ID, "snooker peer")
    {
    }

    /// <summary>
    /// Lets a shooter put a colour down by hand (the testers' colour tool); off, as on a real server, the request is
    /// dropped.
    /// </summary>
    public bool AllowColorBallMoves { get; set; }

    /// <summary>The user's best break in this peer's frames (0 before any); under the gate.</summary>
    public int BestBreak(int userID) => _bestBreak.GetValueOrDefault(userID);

    /// <summary>Under the gate: a frame's highest break of the user, kept when it beats his record.</summary>
    internal void NoteBreak(int userID, int points)
    {
        if (points > BestBreak(userID))
        {
            _bestBreak[userID] = points;
        }
    }

    protected override TableRoom CreateRoom(int tableID) => new SnookerRoom(this, tableID, Seed + tableID);

    protected override BilliardsHousePlayer CreateHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop) =>
        new SnookerHousePlayer(account, tableID, seed, loop);
}
