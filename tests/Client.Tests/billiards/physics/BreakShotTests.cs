using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.physics.BallListener;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>
/// Whole breaks on the game's table through the shot driver: how long a shot with side spin lasts, what the forced
/// first contact does to the rack, balls brought back from a pocket, a re-rack, and a seeded set of breaks whose
/// results must fit a frame and replay on a watcher.
/// </summary>
public sealed class BreakShotTests : IDisposable
{
    /// <summary>A seeded set smaller than the bench's 600, which takes about a second here.</summary>
    private const int SeededBreaks = 40;

    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData(0.5f, 0.6f, 0f)]
    [InlineData(0.5f, 0.6f, 180f)]
    [InlineData(1f, 0.6f, 0f)]
    [InlineData(1f, 0.6f, 90f)]
    [InlineData(0.3f, 0.6f, 200f)]
    public void A_break_with_side_spin_ends_within_a_second_of_the_last_centre_stopping(float power, float side, float angle)
    {
        var bed = new ShotBed();
        var o = TableShots.Break(bed.Pm, CueShot.StraightBreak with { Power = power, Side = side, SideAngle = angle });
        // the cue ball may still spin in place about the vertical; that moves no ball and holds nothing open
        Assert.True(o.Length - o.LastCentreMove <= 1f, "the shot lasted " + o.Length + " s, the last centre moved at " + o.LastCentreMove + " s");
        Assert.True(o.Length < 15f, "the shot lasted " + o.Length + " s");
    }

    [Fact]
    public void A_seeded_set_of_breaks_stops_early_keeps_balls_apart_and_its_longest_result_fits_a_frame_and_replays()
    {
        var bed = new ShotBed();
        int longest = 0;
        float longestLength = 0f;
        for (int i = 0; i < SeededBreaks; i++)
        {
            var o = TableShots.Break(bed.Pm, CueShot.SeededBreak(1, i));
            Assert.True(o.Length < PhysicsManager.MAX_SHOT_TIME, "break " + i + " ran to the cap");
            Assert.True(o.Length - o.LastCentreMove <= 1f, "break " + i + " lasted " + (o.Length - o.LastCentreMove) + " s past its last move");
            Assert.True(o.MaxOverlap <= 1e-3f, "break " + i + ": two balls overlapped by " + o.MaxOverlap * 1000 + " mm");
            Assert.True(o.Result.Length <= ShotResultCodec.MAX_MESSAGE_LEN, "break " + i + ": a result of " + o.Result.Length + " bytes");
            if (o.Length > longestLength)
            {
                (longest, longestLength) = (i, o.Length);
            }
        }

        // the longest again, as the shooter sends it, and on a watcher's table
        var shot = TableShots.Break(bed.Pm, CueShot.SeededBreak(1, longest));
        Assert.Equal(longestLength, shot.Length);
        var recorded = bed.Pm.m_allBallsListener.Select(b => b.m_arrMoveInfos.ToList()).ToArray();
        AssertReplaysWithinKeyframeBounds(shot.Result, recorded, bed.Pm.Quanta);
    }

    /// <summary>
    /// A watcher's table takes the result whole: every ball's final pose is the shooter's last keyframe, every
    /// keyframe it shows is one the shooter recorded at that time (within the quanta), every contact is among them,
    /// and the replay lasts as long as the shot.
    /// </summary>
    private static void AssertReplaysWithinKeyframeBounds(byte[] msg, List<BallMoveInfo>[] recorded, KeyframeQuanta q)
    {
        using var e = StepEngine.Create();
        var watcher = new ShotBed();
        watcher.Pm.OneGameRestart(null);
        Assert.True(ShotResultCodec.TryApply(watcher.Pm, msg, msg.Length, out _));
        float shotLength = recorded.Max(k => k.Count > 0 ? k[^1].fTime : 0f);
        Assert.InRange(watcher.Pm.m_fMoveTime, shotLength - q.Time, shotLength);
        foreach (var ball in watcher.Pm.m_allBallsListener)
        {
            var mine = recorded[ball.ID];
            var shown = ball.m_arrMoveInfos;
            Assert.True(shown.Count >= Math.Min(2, mine.Count), "ball " + ball.ID);
            foreach (var k in shown)
            {
                var at = mine.FirstOrDefault(m => KeyframeBlock.PackTime(m.fTime, q) * q.Time == k.fTime && m.iState == k.iState);
                Assert.True(at != null, "ball " + ball.ID + " shows a keyframe at " + k.fTime + " s that was not recorded");
                Assert.True(Vector3.Distance(at.ptPos, k.ptPos) <= 2f * q.Position, "ball " + ball.ID + " at " + k.fTime + " s");
                Assert.True(Rotations.AngleBetween(at.rotation, k.rotation) <= 3.01 * q.Angle, "ball " + ball.ID + " turned at " + k.fTime + " s");
            }
            // a contact over several steps in a row is sent at least once
            for (int i = 0; i < mine.Count; i++)
            {
                if (mine[i].iState == 0 || (i > 0 && mine[i - 1].iState == mine[i].iState))
                {
                    continue;
                }
                int end = i;
                while (end + 1 < mine.Count && mine[end + 1].iState == mine[i].iState)
                {
                    end++;
                }
                var (state, from, to) = (mine[i].iState, mine[i].fTime - q.Time, mine[end].fTime);
                Assert.True(shown.Any(k => k.iState == state && k.fTime >= from && k.fTime <= to), "ball " + ball.ID + " lost its contact " + state + " at " + mine[i].fTime + " s");
            }
            if (mine.Count > 0)
            {
                Assert.True(Vector3.Distance(mine[^1].ptPos, shown[^1].ptPos) <= 2f * q.Position, "ball " + ball.ID + " ends elsewhere");
            }
        }
    }

    public static TheoryData<int, bool> LongResults() => new()
    {
        // a contact every half second: coarser keyframes between the contacts make it fit
        { 100, false },
        // a contact every other step: even the contacts alone do not fit, only each ball's ends go
        { 2, true },
    };

    [Theory]
    [MemberData(nameof(LongResults))]
    public void A_result_longer_than_a_frame_carries_goes_with_coarser_keyframes_and_still_replays(int contactEvery, bool endsOnly)
    {
        var bed = new ShotBed();
        var pm = bed.Pm;
        var recorded = new List<BallMoveInfo>[pm.m_allBallsListener.Length];
        foreach (var b in pm.m_allBallsListener)
        {
            // 25 s of every ball wandering over the cloth at the coarse step, turning as it goes
            var keys = new List<BallMoveInfo>();
            for (int i = 0; i <= 5000; i++)
            {
                float t = i * PhysicsManager.COARSE_STEP_TIME;
                float a = 0.3f * t + b.ID;
                keys.Add(new BallMoveInfo
                {
                    fTime = t,
                    iState = i % contactEvery == contactEvery - 1 ? 30 : 0,
                    ucSoundVolume = 90,
                    ptPos = bed.At(0.8f * MathF.Sin(a + 0.37f * MathF.Sin(2.3f * a)), 0.4f * MathF.Cos(1.7f * a)),
                    rotation = Quaternion.CreateFromYawPitchRoll(a * 5f, a * 3f, a),
                });
            }
            b.m_arrMoveInfos.Clear();
            b.m_arrMoveInfos.AddRange(keys);
            ThinMoveInfos(b.m_arrMoveInfos, b.m_arrMoveInfos_send);
            b.LastHitPocketId = -1;
            recorded[b.ID] = keys;
        }
        var q = pm.Quanta;
        int plain = ShotResultCodec.HEAD_LEN + BallObjectInfo.BYTES * 16 + KeyframeBlock.Compress(KeyframeBlock.Pack(pm.m_allBallsListener, q)).Length;
        Assert.True(plain > ShotResultCodec.MAX_MESSAGE_LEN, "the fixture must be too long for a frame as first thinned: " + plain);

        var msg = ShotResultCodec.Build(pm, 1);
        Assert.InRange(msg.Length, 1, ShotResultCodec.MAX_MESSAGE_LEN);
        Assert.Equal(endsOnly, pm.m_allBallsListener.All(b => b.m_arrMoveInfos_send.Count == 2));
        if (!endsOnly)
        {
            AssertReplaysWithinKeyframeBounds(msg, recorded, q);
        }
        else
        {
            using var e = StepEngine.Create();
            var watcher = new ShotBed();
            Assert.True(ShotResultCodec.TryApply(watcher.Pm, msg, msg.Length, out _));
            Assert.All(watcher.Pm.m_allBallsListener, b => Assert.Equal(2, b.m_arrMoveInfos.Count));
        }
    }

    [Fact]
    public void The_forced_first_contact_breaks_the_rack_as_the_engine_does_with_no_ball_through_another()
    {
        var bed = new ShotBed();
        var forced = TableShots.Break(bed.Pm, CueShot.StraightBreak);
        Assert.Equal(1, forced.FirstHit);
        var free = TableShots.Break(bed.Pm, CueShot.StraightBreak, predict: false);
        Assert.Equal(1, free.FirstHit);

        // the prediction made every ball solid before the apex ball moved: it never crosses the rack's gap into another
        Assert.True(forced.MaxOverlap <= 1e-3f, "balls overlapped by " + forced.MaxOverlap * 1000 + " mm");
        // and the rack spreads as wide as without a prediction, every ball on the cloth moved
        Assert.True(forced.MeanSpread >= 0.9f * free.MeanSpread, "spread " + forced.MeanSpread + " m against " + free.MeanSpread + " m");
        Assert.True(forced.LeastSpread >= 0.01f, "a ball moved only " + forced.LeastSpread + " m");
        Assert.True(free.LeastSpread >= 0.01f);
    }

    [Fact]
    public void A_ball_back_from_a_pocket_is_solid_for_the_aim_line_and_the_next_break()
    {
        var bed = new ShotBed();
        var pm = bed.Pm;
        // the apex ball and then the cue ball potted, each turned by its roll
        var pocket = pm.m_pocketListeners[2].Transform.Position;
        var b1 = bed.At(0.8f, 0.3f);
        var dir = Vector3.Normalize((pocket - b1) with { Y = 0f });
        var c = b1 - dir * 0.4f;
        bed.Layout((0, c.X, c.Z), (1, b1.X, b1.Z));
        bed.Shoot(dir, 2f);
        bed.RunToStop(_e);
        Assert.True(bed.Ball(1).Body.IsKinematic);
        Assert.False(bed.Ball(1).m_sphColliderBody.Enabled);
        bed.Pm.ShowWaitPlayerShoot(false, false);
        bed.Shoot(Vector3.Normalize(pm.m_pocketListeners[3].Transform.Position - bed.Ball(0).Body.Position), 2f);
        bed.RunToStop(_e);
        Assert.True(bed.Ball(0).Body.IsKinematic);
        Assert.False(bed.Ball(0).m_sphColliderBody.Enabled);

        // the cue ball back in hand is solid at once
        pm.ShowWaitPlayerShoot(false, false);
        Assert.True(bed.Ball(0).m_sphColliderBody.Enabled);

        pm.OneGameRestart(null);
        pm.ShowWaitPlayerShoot(true, false);
        Assert.All(pm.m_allBallsListener, b => Assert.True(b.m_sphColliderBody.Enabled, "ball " + b.ID + " is a ghost"));
        Assert.All(pm.m_allBallsListener, b => Assert.True(b.Body.UseGravity, "ball " + b.ID + " floats"));
        var aim = pm.SweepAim(Vector3.UnitX);
        Assert.Equal((1, 1), (aim.iAimHitType, aim.iBallID));

        var o = TableShots.Play(pm, CueShot.StraightBreak);
        Assert.Equal(1, o.FirstHit);
        Assert.True(o.MaxOverlap <= 1e-3f, "balls overlapped by " + o.MaxOverlap * 1000 + " mm");
    }

    [Fact]
    public void A_re_racked_break_gives_a_fresh_tables_bytes()
    {
        var bed = new ShotBed();
        var pm = bed.Pm;
        // a break with spin and a shot after it leave balls turned and potted
        TableShots.Break(pm, CueShot.SeededBreak(1, 3));
        pm.ShowWaitPlayerShoot(false, false);
        TableShots.Play(pm, CueShot.SeededBreak(2, 5));
        Assert.Contains(pm.m_allBallsListener, b => Rotations.AngleBetween(b.Body.Rotation, Quaternion.Identity) > 1.0);
        Assert.Contains(pm.m_allBallsListener, b => b.Body.IsKinematic);

        pm.OneGameRestart(null);
        foreach (var b in pm.m_allBallsListener)
        {
            Assert.True(Rotations.AngleBetween(b.Body.Rotation, Quaternion.Identity) < 1e-6, "ball " + b.ID + " body turned");
            Assert.True(Rotations.AngleBetween(b.Transform.Rotation, Quaternion.Identity) < 1e-6, "ball " + b.ID + " transform turned");
        }
        pm.ShowWaitPlayerShoot(true, false);
        byte[] reracked = TableShots.Play(pm, CueShot.StraightBreak).Result;

        // the engine's loop ends here: the fresh table gets one of its own
        using var e = StepEngine.Create();
        Assert.Equal(TableShots.Break(new ShotBed().Pm, CueShot.StraightBreak).Result, reracked);
    }
}
