using System.Numerics;
using Norva.Client.billiards.physics;

namespace Norva.Peers.table;

/// <summary>One shot as a player takes it: where the cue ball is put down (when in hand), the aim, the tip's offset and angle, the power.</summary>
public readonly record struct BilliardsShot(Vector3? Place, Vector3 Dir, float Side, float Angle, float Power, int Target);

/// <summary>
/// How the peers' own players pick a shot on the table as it lies, given the balls they may touch first: one of
/// them into a pocket it can see past the ghost ball, a straight pot set up when it has the cue ball in hand, and a
/// seeded random power and spin. No pot in sight: straight at a legal ball, hard enough to carry to a cushion.
/// </summary>
public static class BilliardsShotChoice
{
    /// <summary>The cut, as the cosine between the aim and the ball's way to the pocket, below which a pot is not tried.</summary>
    private const float MIN_CUT_COS = 0.35f;

    /// <summary>How far behind the ghost ball a cue ball in hand is put, metres.</summary>
    private static readonly float[] PlaceDistances = { 0.25f, 0.4f, 0.15f, 0.6f };

    /// <summary>The shot from where the cue ball lies (put down at <paramref name="place"/> when it was in hand).</summary>
    public static BilliardsShot Choose(BLD_OffScreenTable table, int[] legal, Vector3? place, Random random)
    {
        var pots = Pots(table, legal).OrderByDescending(p => p.Score).Take(3).ToList();
        float side = Spin(random, out float angle);
        if (pots.Count > 0)
        {
            var pot = pots[random.Next(pots.Count)];
            return new BilliardsShot(place, pot.Dir, side, angle, Power(random, 0.45f, 0.8f), pot.Ball);
        }
        // nothing to pot: the first legal ball the aim line reaches straight, hard enough to carry to a cushion
        Vector3 white = table.BallPosition(0);
        foreach (int id in legal.OrderBy(_ => random.Next()))
        {
            Vector3 dir = Flat(table.BallPosition(id) - white);
            var hit = table.Sweep(dir);
            if (hit.iAimHitType == 1 && hit.iBallID == id)
            {
                return new BilliardsShot(place, dir, side, angle, Power(random, 0.55f, 0.85f), id);
            }
        }
        // every legal ball is hidden: a shot round the table at one of them is the best left
        int any = legal.Length > 0 ? legal[random.Next(legal.Length)] : 0;
        Vector3 toward = any > 0 ? Flat(table.BallPosition(any) - white) : Vector3.UnitX;
        return new BilliardsShot(place, toward, side, angle, Power(random, 0.6f, 0.9f), any);
    }

    /// <summary>A break at the legal ball nearest the cue ball, a little to either side, with a power in the range.</summary>
    public static BilliardsShot Break(BLD_OffScreenTable table, int[] legal, Random random, float minPower, float maxPower)
    {
        Vector3 white = table.BallPosition(0);
        int apex = legal.OrderBy(id => Vector3.DistanceSquared(table.BallPosition(id), white)).FirstOrDefault();
        Vector3 target = apex > 0 ? table.BallPosition(apex) : white + Vector3.UnitX;
        target.Z += (float)(random.NextDouble() - 0.5) * table.BallRadius * 0.4f;
        return new BilliardsShot(null, Flat(target - white), 0f, 0f, Power(random, minPower, maxPower), apex);
    }

    /// <summary>
    /// Where to put a cue ball in hand: on the line behind a legal ball into a pocket, at the first place the game
    /// allows there; else <paramref name="fallback"/>. It is put down on the table.
    /// </summary>
    public static Vector3 PlaceForPot(BLD_OffScreenTable table, int[] legal, Func<Vector3, bool> allowed, Func<Vector3> fallback, Random random)
    {
        float d2 = 2f * table.BallRadius;
        var choices = new List<Vector3>();
        foreach (int id in legal)
        {
            Vector3 ball = table.BallPosition(id);
            foreach (Vector3 pocket in table.PocketCentres)
            {
                Vector3 way = Flat(pocket - ball);
                Vector3 ghost = ball - way * d2;
                foreach (float back in PlaceDistances)
                {
                    Vector3 spot = ghost - way * back;
                    Vector3 pos = table.RestPosition(spot.X, spot.Z);
                    if (allowed(pos))
                    {
                        choices.Add(pos);
                        break;
                    }
                }
            }
        }
        Vector3 place = choices.Count > 0 ? choices[random.Next(choices.Count)] : fallback();
        table.PlaceWhiteBall(place);
        return place;
    }

    /// <summary>The score of the best pot from where the cue ball lies; null when none is in sight.</summary>
    public static float? BestPotScore(BLD_OffScreenTable table, int[] legal) =>
        Pots(table, legal).Select(p => (float?)p.Score).DefaultIfEmpty(null).Max();

    private readonly record struct Pot(int Ball, Vector3 Dir, float Score);

    // every legal ball into every pocket the aim line reaches the ball for, scored by the cut and the distances
    private static IEnumerable<Pot> Pots(BLD_OffScreenTable table, int[] legal)
    {
        Vector3 white = table.BallPosition(0);
        float d2 = 2f * table.BallRadius;
        foreach (int id in legal)
        {
            Vector3 ball = table.BallPosition(id);
            foreach (Vector3 pocket in table.PocketCentres)
            {
                Vector3 way = Flat(pocket - ball);
                Vector3 ghost = ball - way * d2;
                Vector3 dir = Flat(ghost - white);
                float cut = Vector3.Dot(dir, way);
                if (cut < MIN_CUT_COS)
                {
                    continue;
                }
                var hit = table.Sweep(dir);
                if (hit.iAimHitType != 1 || hit.iBallID != id)
                {
                    continue;
                }
                float travel = Vector3.Distance(white, ghost) + Vector3.Distance(ball, pocket);
                yield return new Pot(id, dir, cut - 0.2f * travel);
            }
        }
    }

    private static float Spin(Random random, out float fAngle)
    {
        fAngle = (float)(random.NextDouble() * 360.0);
        return (float)(random.NextDouble() * 0.3);
    }

    /// <summary>A seeded power in the range.</summary>
    public static float Power(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>The direction of v on the cloth; x for none.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitX;
    }
}
