using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;

namespace Norva.Peers.table;

/// <summary>
/// How the eight-ball peer's own player picks a shot: the billiards choice among the balls it may touch first (its
/// group, the 8 when due, anything but the 8 on an open table), a cue ball in hand anywhere (behind the head string
/// before the first real shot), and a hard break at the apex.
/// </summary>
public static class EightBallShotChoice
{
    /// <summary>Chooses and, for a ball in hand, puts the cue ball down on the table.</summary>
    public static BilliardsShot Choose(EB_OffScreenTable table, EB_TableItem rules, int iWhiteBallState, Random random)
    {
        int[] legal = Enumerable.Range(1, 15).Where(id => table.IsOnTable(id) && rules.IsNowPlayerCanFirstHitBall(id)).ToArray();
        if (iWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK)
        {
            return BilliardsShotChoice.Break(table, legal, random, 0.85f, 1f);
        }
        Vector3? place = null;
        if (iWhiteBallState is EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA or EB_HitServerDef.WHITE_BALL_IN_HAND)
        {
            bool breakArea = iWhiteBallState == EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA;
            place = BilliardsShotChoice.PlaceForPot(table, legal, pos => table.IsWhiteBallPlaceLegal(pos, breakArea),
                () => table.FindFreeWhiteBallSpot(out Vector3 free) && table.IsWhiteBallPlaceLegal(free, breakArea)
                    ? free
                    : table.RestPosition(PhysicsManager.HEAD_STRING_X, 0f), random);
        }
        return BilliardsShotChoice.Choose(table, legal, place, random);
    }
}
