using Norva.Engine;

namespace Norva.Peers.table;

/// <summary>
/// The eight-ball game server: the billiards peer with eight-ball rooms and, for anyone who sits down alone, an
/// eight-ball player of its own.
/// </summary>
public class EightBallPeer : BilliardsPeer
{
    public const int GAME_ID = 33;

    public EightBallPeer(IClock clock = null, int port = 0, int seed = 1)
        : base(clock, port, seed, GAME_ID, "eight-ball peer")
    {
    }

    protected override TableRoom CreateRoom(int tableID) => new EightBallRoom(this, tableID, Seed + tableID);

    protected override BilliardsHousePlayer CreateHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop) =>
        new EightBallHousePlayer(account, tableID, seed, loop);
}
