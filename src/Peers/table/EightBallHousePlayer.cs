using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Peers.table;

/// <summary>
/// The eight-ball peer's own player: the billiards house player on an eight-ball table, which breaks from its spot
/// and plays its group as the turn start gives it.
/// </summary>
public sealed class EightBallHousePlayer : BilliardsHousePlayer
{
    /// <summary>A player for the account at the table (0: any the peer gives); nothing happens until <see cref="BilliardsHousePlayer.Start"/>.</summary>
    public EightBallHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop)
        : base(account, tableID, seed, loop)
    {
    }

    /// <summary>The result of its last game; null before the first.</summary>
    public EB_GameResultServerDef LastResult => LastResultMessage is { } msg && TryRead(msg, out EB_GameResultServerDef res) ? res : null;

    protected override int BallCount => EB_HitResultInfoDef.BALL_NUM;

    protected override int RackPlaces => EB_GameStartServerDef.RACK_PLACES;

    protected override BLD_OffScreenTable CreateTable(EngineLoop loop) => new EB_OffScreenTable(loop);

    protected override BilliardsShot? ChooseShot(BLD_OffScreenTable table, byte[] msg, Random random)
    {
        if (!TryRead(msg, out EB_HitServerDef turn))
        {
            return null;
        }
        table.ReadyForShot(turn.cWhiteBallState is EB_HitServerDef.WHITE_BALL_BREAK or EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA);
        return EightBallShotChoice.Choose((EB_OffScreenTable)table, Rules(table, turn), turn.cWhiteBallState, random);
    }

    // the shot's rules as the table lies: the shooter, the groups, the balls gone
    private static EB_TableItem Rules(BLD_OffScreenTable table, EB_HitServerDef turn)
    {
        var rules = new EB_TableItem();
        rules.OneGameReset();
        rules.m_iNowShootPlayer = turn.cTableNumExtra;
        rules.m_iPlayerIndexOfSmallNumBalls = turn.cPlayerOfSmallNumBall;
        for (int id = 1; id < EB_HitResultInfoDef.BALL_NUM; id++)
        {
            if (!table.IsOnTable(id))
            {
                rules.SetBallIntoPocket(id);
            }
        }
        rules.CheckCan8IntoPocket();
        return rules;
    }
}
