using System.Diagnostics;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using static Norva.Client.billiards.physics.BallListener;

namespace Norva.Testing;

/// <summary>A cue strike as the shooter's controls give it: direction, the tip's offset (0 to 1 of the radius) and its angle about the shot, power 0 to 1.</summary>
public readonly record struct CueShot(Vector3 Dir, float Side, float SideAngle, float Power)
{
    /// <summary>Full power straight at the apex, centre ball.</summary>
    public static CueShot StraightBreak => new(Vector3.UnitX, 0f, 0f, 1f);

    /// <summary>
    /// Break <paramref name="index"/> of a seeded set: full power, aimed within a few millimetres of the apex ball's
    /// centre, the tip anywhere on the side picker (up to its 0.6 of the radius, at any angle).
    /// </summary>
    public static CueShot SeededBreak(int seed, int index)
    {
        var rng = new Random(seed * 100003 + index);
        float offset = (float)(rng.NextDouble() * 2 - 1) * 0.007f;
        var dir = Vector3.Normalize(new Vector3(1.038f, 0f, offset));
        return new CueShot(dir, (float)rng.NextDouble() * EB_BallSideLayer.MAX_RADIUS_PERCENT, (float)rng.NextDouble() * 360f, 1f);
    }
}

/// <summary>What one simulated shot came to, read from the table and the recorded keyframes after it stopped.</summary>
public sealed class ShotOutcome
{
    /// <summary>Shot clock at the stop.</summary>
    public float Length;

    /// <summary>Latest time any ball's centre moved, from the recorded keyframes.</summary>
    public float LastCentreMove;

    /// <summary>Deepest overlap of two balls on the cloth at any recorded step, metres (0 for none).</summary>
    public float MaxOverlap;

    /// <summary>Object balls left on the cloth: their mean and least distance from where they stood before the shot.</summary>
    public float MeanSpread;
    public float LeastSpread;

    public int Potted;
    public int FirstHit;

    /// <summary>Real seconds from the strike to the stop, the driver's own work.</summary>
    public double DriverSeconds;

    /// <summary>The shot result as the shooter's sender gets it (header bytes of the sender not filled).</summary>
    public byte[] Result;
}

/// <summary>
/// Shots played on the game's physics table through its shot driver, as the shooter's phone plays them: the table
/// readied for the shot, the aim sweep's prediction (or none), the cue strike of the controls, the whole shot in
/// one frame of a fake clock, and the shot result built.
/// </summary>
public static class TableShots
{
    /// <summary>Racks as a game starts (1 to 15, or the given order) and breaks.</summary>
    public static ShotOutcome Break(PhysicsManager pm, CueShot shot, bool predict = true, int[] rack = null)
    {
        pm.OneGameRestart(rack);
        pm.ShowWaitPlayerShoot(true, false);
        return Play(pm, shot, predict);
    }

    /// <summary>Plays a shot from the table as it lies (readied for the shot by the caller).</summary>
    public static ShotOutcome Play(PhysicsManager pm, CueShot shot, bool predict = true)
    {
        var balls = pm.m_allBallsListener;
        var before = balls.Select(b => b.Body.Position).ToArray();
        var onCloth = balls.Select(b => !b.Body.IsKinematic && b.HitPocketId < 0).ToArray();
        var white = balls[0];
        var dir = Vector3.Normalize(shot.Dir with { Y = 0f });
        var aim = pm.SweepAim(dir);
        if (!predict)
        {
            aim.Reset();
        }
        pm.SetAimHitInfo(aim);
        pm.SetImpulse(Impulse.Cue(white.Body.Position, dir, shot.Side, shot.SideAngle, shot.Power,
            pm.m_fBallRadius, pm.m_fBallMaxVelocity, pm.m_fBallMass));
        long start = Stopwatch.GetTimestamp();
        pm.StartShot(white);
        while (pm.InMove)
        {
            pm.Update();
        }
        double driver = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var outcome = new ShotOutcome
        {
            DriverSeconds = driver,
            Length = pm.m_fMoveTime,
            FirstHit = pm.m_iFirstHitIndexOfOneShoot,
            LastCentreMove = balls.Max(b => LastMove(b.m_arrMoveInfos)),
            MaxOverlap = MaxOverlap(pm),
            Result = ShotResultCodec.Build(pm, pm.m_iFirstHitIndexOfOneShoot),
        };
        var spreads = new List<float>();
        for (int id = 1; id < balls.Length; id++)
        {
            if (!onCloth[id])
            {
                continue;
            }
            if (balls[id].HitPocketId >= 0)
            {
                outcome.Potted++;
                continue;
            }
            spreads.Add(Vector3.Distance(before[id], balls[id].Body.Position));
        }
        outcome.MeanSpread = spreads.Count > 0 ? spreads.Average() : 0f;
        outcome.LeastSpread = spreads.Count > 0 ? spreads.Min() : 0f;
        return outcome;
    }

    private static float LastMove(List<BallMoveInfo> keys)
    {
        for (int i = keys.Count - 1; i > 0; i--)
        {
            if (Vector3.DistanceSquared(keys[i].ptPos, keys[i - 1].ptPos) > 1e-12f)
            {
                return keys[i].fTime;
            }
        }
        return 0f;
    }

    /// <summary>
    /// The deepest overlap of two balls resting on the cloth plane at any recorded step. The recorded keyframes hold
    /// one pose a step (a resting run keeps its ends), so each ball's centre at a step time is its keyframes' line.
    /// </summary>
    public static float MaxOverlap(PhysicsManager pm)
    {
        var balls = pm.m_allBallsListener.Where(b => b.m_arrMoveInfos.Count > 0).ToArray();
        var times = balls.SelectMany(b => b.m_arrMoveInfos.Select(k => k.fTime)).Distinct().OrderBy(t => t).ToArray();
        float rest = pm.m_fTableHorizontalPosY + pm.m_fBallRadius;
        float contact = 2f * pm.m_fBallRadius;
        var at = new int[balls.Length];
        var pos = new Vector3[balls.Length];
        var on = new bool[balls.Length];
        float worst = 0f;
        foreach (float t in times)
        {
            for (int i = 0; i < balls.Length; i++)
            {
                var keys = balls[i].m_arrMoveInfos;
                while (at[i] + 1 < keys.Count && keys[at[i] + 1].fTime <= t)
                {
                    at[i]++;
                }
                var a = keys[at[i]];
                if (at[i] + 1 < keys.Count && t > a.fTime)
                {
                    var b = keys[at[i] + 1];
                    pos[i] = Vector3.Lerp(a.ptPos, b.ptPos, (t - a.fTime) / (b.fTime - a.fTime));
                }
                else
                {
                    pos[i] = a.ptPos;
                }
                // a ball stands where its first keyframe shows it until then, and a falling one has left the cloth
                on[i] = MathF.Abs(pos[i].Y - rest) < 1e-3f;
            }
            for (int i = 0; i < balls.Length; i++)
            {
                for (int j = i + 1; j < balls.Length; j++)
                {
                    if (on[i] && on[j])
                    {
                        worst = MathF.Max(worst, contact - Vector3.Distance(pos[i], pos[j]));
                    }
                }
            }
        }
        return worst;
    }
}
