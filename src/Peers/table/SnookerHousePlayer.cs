using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Engine;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Peers.table;

/// <summary>
/// The snooker peer's own player: the billiards house player on a snooker table. It keeps the ball on of every turn
/// it hears, puts back on its own table the colours each shot sends back (by the clients' one re-spot rule, and the
/// black of a drawn frame), plays a ball on from the D when it has the cue ball in hand, and concedes the frame
/// whenever its turn allows it.
/// </summary>
public sealed class SnookerHousePlayer : BilliardsHousePlayer
{
    // under the gate: the ball on of the last turn heard (the shot whose result comes next), and the colours the last
    // shot sent back, which the next shooter's table must show on their spots
    private int _lastIndex;
    private List<int> _respot = new();

    /// <summary>A player for the account at the table (0: any the peer gives); nothing happens until <see cref="BilliardsHousePlayer.Start"/>.</summary>
    public SnookerHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop)
        : base(account, tableID, seed, loop)
    {
    }

    /// <summary>The result of its last frame; null before the first.</summary>
    public SNK_GameResultServerDef LastResult => LastResultMessage is { } msg && TryRead(msg, out SNK_GameResultServerDef res) ? res : null;

    /// <summary>The frames it conceded.</summary>
    public int Conceded => Locked(() => _conceded);

    private int _conceded;

    protected override int BallCount => SNK_HitResultInfoDef.BALL_NUM;

    protected override int RackPlaces => SNK_GameStartServerDef.RACK_PLACES;

    protected override BLD_OffScreenTable CreateTable(EngineLoop loop) => new SNK_OffScreenTable(loop);

    protected override (byte ucMemSize, byte ucQualityLevel) DeviceBytes() => (BLD_HitResultInfoDef.MemSize(Device.SystemMemorySize), 0);

    protected override void OnGameMessage(int msgType, byte[] msg)
    {
        switch (msgType)
        {
            case SNK_FactoryMessage.SNK_GAME_START_SERVER_MSG:
                _respot = new List<int>();
                break;
            case SNK_FactoryMessage.SNK_HIT_SERVER_MSG:
                if (TryRead(msg, out SNK_HitServerDef turn))
                {
                    _lastIndex = turn.cPlayerNextBallIndex;
                }
                break;
            case SNK_FactoryMessage.SNK_GAME_DRAW_SERVER_MSG:
                // the black the last shot left down comes back for the deciding shot
                if (!_respot.Contains(SNK_TableItem.LAST_COLOR_ID))
                {
                    _respot.Add(SNK_TableItem.LAST_COLOR_ID);
                }
                break;
            case SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG:
                MoveColorBall(msg);
                break;
        }
    }

    protected override void OnShotResult(byte[] msg)
    {
        if (!TryRead(msg, out BLD_HitResultInfoDef head))
        {
            return;
        }
        var potted = Enumerable.Range(SNK_TableItem.FIRST_RED_ID, SNK_TableItem.LAST_COLOR_ID).Where(head.IsPotted);
        _respot = SNK_TableItem.BallsToRespot(_lastIndex, potted, head.cFirstHitIndex, head.IsPotted(0));
    }

    protected override BilliardsShot? ChooseShot(BLD_OffScreenTable table, byte[] msg, Random random)
    {
        if (!TryRead(msg, out SNK_HitServerDef turn))
        {
            return null;
        }
        if (turn.cCanSurrend == 1)
        {
            Send(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG, new SNK_PlayerSurrenderDef { cTableNumExtra = turn.cTableNumExtra });
            _conceded++;
            return null;
        }
        var snooker = (SNK_OffScreenTable)table;
        snooker.Respot(_respot);
        table.ReadyForShot(turn.cWhiteBallState == SNK_HitServerDef.WHITE_BALL_BREAK);
        return SnookerShotChoice.Choose(snooker, turn.cPlayerNextBallIndex, (byte)turn.cWhiteBallState, random);
    }

    // the testers' colour tool moved a ball on the other player's table: its pose follows
    private void MoveColorBall(byte[] msg)
    {
        if (!TryRead(msg, out SNK_MoveColorBallInfoDef move) || CurrentPoses is not { } poses || move.iBallID < 1 || move.iBallID >= poses.Length)
        {
            return;
        }
        poses[move.iBallID].postion.x = KeyframeBlock.PackPosition(move.f2ColorBallPos[0], Snooker.QUANTA);
        poses[move.iBallID].postion.z = KeyframeBlock.PackPosition(move.f2ColorBallPos[1], Snooker.QUANTA);
    }
}
