using System.Numerics;
using Norva.Client.billiards.snooker;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Peers.table;

/// <summary>
/// How the snooker peer's own player picks a shot: the billiards choice among the balls on, and a cue ball in hand
/// put down in the D where the best pot is in sight, else where a ball on is in a straight line; the break from the
/// D straight at the nearest red it can reach, gently.
/// </summary>
public static class SnookerShotChoice
{
    /// <summary>Spacing of the places in the D it looks from, metres.</summary>
    private const float D_GRID_STEP = 0.06f;

    /// <summary>Chooses and, for a ball in hand, puts the cue ball down in the D.</summary>
    public static BilliardsShot Choose(SNK_OffScreenTable table, int iNextBallIndex, int iWhiteBallState, Random random)
    {
        int[] legal = Enumerable.Range(SNK_TableItem.FIRST_RED_ID, SNK_TableItem.LAST_COLOR_ID)
            .Where(id => table.IsOnTable(id) && SNK_TableItem.IsLegalFirstHit(iNextBallIndex, id)).ToArray();
        if (!SNK_HitServerDef.IsBallInHand(iWhiteBallState))
        {
            return BilliardsShotChoice.Choose(table, legal, null, random);
        }
        Vector3 place = PlaceInD(table, legal, random);
        if (iWhiteBallState == SNK_HitServerDef.WHITE_BALL_BREAK)
        {
            // gently at the nearest red whose line meets a red first, past the pink in front of the triangle
            Vector3 white = table.BallPosition(0);
            int target = legal.OrderBy(id => Vector3.DistanceSquared(table.BallPosition(id), white)).FirstOrDefault(id => MeetsBallOn(table, legal, table.BallPosition(id)));
            Vector3 aim = target > 0 ? table.BallPosition(target) : white + Vector3.UnitX;
            return new BilliardsShot(place, BilliardsShotChoice.Flat(aim - white), 0f, 0f, BilliardsShotChoice.Power(random, 0.45f, 0.7f), target);
        }
        return BilliardsShotChoice.Choose(table, legal, place, random);
    }

    // the place in the D with the best pot in sight, else one with a ball on straight ahead, else the first free one;
    // the cue ball is left there
    private static Vector3 PlaceInD(SNK_OffScreenTable table, int[] legal, Random random)
    {
        var free = new List<Vector3>();
        var straight = new List<Vector3>();
        Vector3? best = null;
        float bestScore = float.MinValue;
        float r = MathF.Sqrt(Snooker.D_RADIUS_SQUARED) - table.BallRadius;
        for (float x = Snooker.D_MIN_X + table.BallRadius; x <= Snooker.D_CENTER_X; x += D_GRID_STEP)
        {
            float dx = x - Snooker.D_CENTER_X;
            float h = MathF.Sqrt(MathF.Max(0f, r * r - dx * dx));
            for (float z = Snooker.CENTER_LINE_Z - h; z <= Snooker.CENTER_LINE_Z + h; z += D_GRID_STEP)
            {
                Vector3 pos = table.RestPosition(x, z);
                if (!table.IsInDPlaceLegal(pos))
                {
                    continue;
                }
                free.Add(pos);
                table.PlaceWhiteBall(pos);
                if (BilliardsShotChoice.BestPotScore(table, legal) is { } score && score > bestScore)
                {
                    best = pos;
                    bestScore = score;
                }
                else if (legal.Any(id => MeetsBallOn(table, legal, table.BallPosition(id))))
                {
                    straight.Add(pos);
                }
            }
        }
        Vector3 place = best ?? (straight.Count > 0 ? straight[random.Next(straight.Count)] : free.Count > 0 ? free[0] : table.RestPosition(Snooker.D_CENTER_X, Snooker.CENTER_LINE_Z - 0.15f));
        table.PlaceWhiteBall(place);
        return place;
    }

    // whether the aim line from the cue ball towards the point meets a ball on first
    private static bool MeetsBallOn(SNK_OffScreenTable table, int[] legal, Vector3 toward)
    {
        Vector3 way = (toward - table.BallPosition(0)) with { Y = 0f };
        return way.LengthSquared() > 1e-12f && table.Sweep(Vector3.Normalize(way)) is { iAimHitType: 1 } hit && legal.Contains(hit.iBallID);
    }
}
