/*
 * Drives single physics balls on a simulated table and checks the state each action leaves behind.
 * Tests lay out a ShotBed, then either call a ball's contact, step, reset or sync method directly,
 * or play a whole shot and read back what was recorded. The contact handlers depend on the shot
 * phase held by the table's PhysicsManager, so the contact tests set it before calling them. Hit
 * state, pocket id and layer live on the ball and carry over between calls, which is why a layout
 * comes first.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Behaviour of the physics ball: hit states, drag ramps, pockets, placing and the rendered ball.</summary>
public sealed class BallListenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so this engine is created before the
    /// test body makes its ShotBed and is disposed after it.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Sets the phase straight on the manager, so a contact can be tested on either side of the
    /// first hit without playing a shot.
    /// </summary>
    private static void Phase(ShotBed bed, bool afterFirstHit) =>
        bed.Pm.m_stateOfOneShoot = afterFirstHit ? PhysicsManager.StateOfOneShootSimulate.OSS_AFTER_FIRST_HIT : PhysicsManager.StateOfOneShootSimulate.OSS_BEFOR_FIRST_HIT;

    /// <summary>
    /// The state is the other ball's id plus one, so 3 against 9 gives 10 and 4, and 0 stays free
    /// to mean no contact. The volume is the smaller of the two speeds: 0.8 and 0.5 give 0.5, while
    /// 0.4 and 0.5 give 0.4. Before the first contact nothing is recorded.
    /// </summary>
    [Theory]
    // ids, after the first contact, the two speeds; then state and volume of the smaller id, of the larger id
    [InlineData(3, 9, true, 0.8f, 0.5f, 10, 0.5f, 4, 0f)]
    [InlineData(3, 9, true, 0.4f, 0.5f, 10, 0.4f, 4, 0f)]
    [InlineData(0, 15, true, 2f, 1f, 16, 1f, 1, 0f)]
    [InlineData(3, 9, false, 0.8f, 0.5f, 0, 0f, 0, 0f)]
    [InlineData(0, 4, false, 0.8f, 0.5f, 0, 0f, 0, 0f)]
    public void A_ball_contact_gives_the_smaller_id_the_other_id_plus_one_and_the_smaller_speed(int a, int b, bool after, float rel, float adj, int stateA, float velA, int stateB, float velB)
    {
        var bed = new ShotBed();
        bed.Layout((a, -0.3f, 0f), (b, 0.3f, 0f));
        Phase(bed, after);
        var small = bed.Ball(a);
        var big = bed.Ball(b);
        small.OnHitBall(big, rel, adj);
        // The larger id is told of the same contact with zero speeds, hence the 0 volumes expected
        // for it.
        big.OnHitBall(small, 0f, 0f);
        Assert.Equal((stateA, velA), (small.m_oneSimulate_HitInfo.iHitState, small.m_oneSimulate_HitInfo.fVelocity));
        Assert.Equal((stateB, velB), (big.m_oneSimulate_HitInfo.iHitState, big.m_oneSimulate_HitInfo.fVelocity));
        // The cue ball's flag and the first-hit report need both the later phase and ball 0 in the
        // pair; the row 0 against 4 shows that the phase alone blocks them.
        Assert.Equal(after && a == 0, bed.Ball(0).IsWhiteBallHitOther);
        Assert.Equal(after && a == 0 ? new[] { b } : Array.Empty<int>(), bed.FirstHits);
        Assert.Equal(after, _e.Logged($"sound test ball {a}+{b} : "));
    }

    /// <summary>
    /// State and volume need only the later phase, but the after-white-hit flag also needs the cue
    /// ball to have hit something and a speed that isn't negligible: 5e-5 still records state 30
    /// yet leaves the flag false.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.3f, 0.2f, 30, 0.2f, true)]
    [InlineData(true, false, 0.3f, 0.2f, 30, 0.2f, false)]
    [InlineData(true, true, 5e-5f, 5e-5f, 30, 5e-5f, false)]
    [InlineData(false, true, 0.3f, 0.2f, 0, 0f, false)]
    public void A_cushion_contact_after_the_first_contact_is_state_30(bool after, bool cueHitOther, float rel, float adj, int state, float vel, bool afterWhiteHit)
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.3f, 0f), (6, 0.3f, 0f));
        Phase(bed, after);
        bed.Ball(0).IsWhiteBallHitOther = cueHitOther;
        var ball = bed.Ball(6);
        ball.OnHitBoard(rel, adj);
        Assert.Equal((state, vel), (ball.m_oneSimulate_HitInfo.iHitState, ball.m_oneSimulate_HitInfo.fVelocity));
        Assert.Equal(afterWhiteHit, ball.IsHitBoardAfterWhiteBallFirstHit);
    }

    [Fact]
    public void A_ball_in_a_pocket_ignores_ball_and_cushion_contacts()
    {
        var bed = new ShotBed();
        bed.Layout((2, -0.3f, 0f), (4, 0.3f, 0f));
        Phase(bed, true);
        var ball = bed.Ball(2);
        // Any id other than -1 marks the ball as pocketed, and it's set after the phase so that
        // the pocket alone can explain the missing state.
        ball.HitPocketId = 3;
        ball.OnHitBall(bed.Ball(4), 1f, 1f);
        ball.OnHitBoard(1f, 1f);
        Assert.Equal(0, ball.m_oneSimulate_HitInfo.iHitState);
        Assert.True(_e.Logged("2 Pocket Test Info Board After in pocket "));
    }

    /// <summary>
    /// With t = 1 - speed / 0.05, held at 0 for faster balls, drag is base + (max - base) *
    /// shape(t). LINEAR at 0.01 has t = 0.8, so 0.1 + 0.8 * 0.8 = 0.74. SQUARE at 0.025 has t =
    /// 0.5, so 0.1 + 0.8 * 0.25 = 0.3. EXPONENTIAL_OF_2 uses 2^t - 1, so 0.1 + 0.8 * 0.7411 =
    /// 0.69288. Angular drag does the same with the rim speed and its own limits. In the second row
    /// 0.004 is under the stop speed, but the rim's 0.01 keeps the ball moving.
    /// </summary>
    [Theory]
    // shape, speed, rim speed; then linear and angular drag after the step
    [InlineData(PhysicsManager.DragChangeTypeDef.LINEAR, 0.01f, 0f, 0.74f, 1f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.LINEAR, 0.004f, 0.01f, 0.836f, 0.84f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.LINEAR, 0.05f, 0.05f, 0.1f, 0.2f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.SQUARE, 0.025f, 0.025f, 0.3f, 0.4f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.EXPONENTIAL_OF_2, 0.01f, 0f, 0.692881f, 1f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.EXPONENTIAL_OF_2, 0.01f, 0.05f, 0.692881f, 0.2f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.NONE, 0.01f, 0.01f, 0.1f, 0.2f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.LINEAR, 1f, 1f, 0.1f, 0.2f)]
    [InlineData(PhysicsManager.DragChangeTypeDef.LINEAR, 0.004f, 0.004f, 7f, 7f)]
    public void The_drags_ramp_up_below_the_change_speed(PhysicsManager.DragChangeTypeDef shape, float speed, float rim, float drag, float angularDrag)
    {
        var bed = new ShotBed(pm =>
        {
            pm.m_fBallDrag = 0.1f;
            pm.m_fBallMaxDrag = 0.9f;
            pm.m_fBallAngularDrag = 0.2f;
            pm.m_fBallAngualerMaxDrag = 1f;
            pm.m_fVelocityChangeDrag = 0.05f;
            pm.m_fBallStopVelocity = 0.005f;
            pm.m_dragChangeType = shape;
        });
        bed.Layout((1, 0f, 0f));
        var ball = bed.Ball(1);
        // No row's ramp can reach 7, so finding it afterwards proves the step left the drags
        // untouched.
        ball.Body.Drag = 7f;
        ball.Body.AngularDrag = 7f;
        ball.Body.Velocity = new Vector3(speed, 0f, 0f);
        // Dividing by the radius turns the row's rim speed into the angular velocity the body
        // takes.
        ball.Body.AngularVelocity = new Vector3(0f, rim / ball.Radius, 0f);
        ball.SimulateFixedUpdate(0.005f);
        Assert.Equal(drag, ball.Body.Drag, 5);
        Assert.Equal(angularDrag, ball.Body.AngularDrag, 5);
        // below both thresholds the ball is stopped and its drags are left alone
        Assert.Equal(drag == 7f, ball.Body.Velocity == Vector3.Zero && ball.Body.AngularVelocity == Vector3.Zero);
    }

    [Theory]
    [InlineData(1.35f, true)]
    [InlineData(0.85f, false)]
    public void A_fast_ball_drops_to_the_second_pocket_layer_at_once_a_slow_one_at_the_centre_line(float speed, bool fast)
    {
        var bed = new ShotBed();
        var pocket = bed.Pm.m_pocketListeners[2].Transform.Position;
        var dir = Vector3.Normalize(pocket with { Y = 0f });
        // The cue ball starts 0.12 short of the pocket on the line from the table's origin, so it
        // runs straight in.
        var cue = bed.At(pocket.X - 0.12f * dir.X, pocket.Z - 0.12f * dir.Z);
        bed.Layout((0, cue.X, cue.Z));
        bed.Shoot(dir, speed, predict: false);
        var ball = bed.Ball(0);
        var trail = new List<(int pocket, int layer, float speed, float axis)>();
        bed.StepByStep(_e, () =>
        {
            var p = ball.Body.Position - pocket;
            trail.Add((ball.HitPocketId, ball.GameObject.Layer, ball.Body.Velocity.Length(), new Vector2(p.X, p.Z).Length()));
        });
        int entry = trail.FindIndex(t => t.pocket == 2);
        // Must be above 0, not just found, because the step before entry is read next.
        Assert.True(entry > 0, "the ball never entered the pocket");
        // Confirms that the ball was still on the intended side of speed 1 just before entry,
        // after any slowing on the way.
        Assert.Equal(fast, trail[entry - 1].speed >= 1f);
        Assert.Equal(fast ? BLD_LayerManage.LI_IN_POCKET_BALL_2 : BLD_LayerManage.LI_IN_POCKET_BALL, trail[entry].layer);
        int second = trail.FindIndex(t => t.layer == BLD_LayerManage.LI_IN_POCKET_BALL_2);
        if (!fast)
        {
            // Also fails when the second layer was never reached, since FindIndex then gives -1.
            Assert.True(second > entry);
            // the centre line is met by the ball's target sphere: R + 0.0015 plus the line's own 0.001
            Assert.True(trail[second].axis <= bed.Pm.m_fBallTargetRadius + 0.001f + 1e-4f);
            // One step earlier the ball was still outside the target radius, so the layer didn't
            // change too soon or too late.
            Assert.True(trail[second - 1].axis > bed.Pm.m_fBallTargetRadius);
            Assert.True(_e.Logged("0 Pocket Test Info BBB triggerTo2"));
        }
        Assert.True(ball.Body.IsKinematic);
        Assert.Equal(71, ball.m_arrMoveInfos.Last(k => k.iState != 0).iState);
        Assert.Contains(ball.m_arrMoveInfos, k => k.iState == 52);
    }

    /// <summary>
    /// Pocket id 0 is a real pocket and -1 means none. Forcing lifts the need to be pocketed but
    /// not the need to be ball 0, so ball 5 stays put even when pocketed and forced.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1, false, false)]
    [InlineData(0, false, 0, false, true)]
    [InlineData(0, false, 0, true, true)]
    [InlineData(0, true, -1, false, true)]
    [InlineData(5, true, 0, true, false)]
    public void ResetWhiteBall_brings_back_only_a_pocketed_cue_ball_unless_forced(int id, bool force, int pocketId, bool kinematic, bool moved)
    {
        var bed = new ShotBed();
        bed.Layout((id, 0.3f, 0.2f));
        var ball = bed.Ball(id);
        ball.HitPocketId = pocketId;
        ball.Body.IsKinematic = kinematic;
        // Starts on a pocket layer in all rows, so the layer check after a move shows that the
        // reset restored it.
        ball.GameObject.Layer = BLD_LayerManage.LI_IN_POCKET_BALL;
        var spot = bed.At(-0.519f, 0f);
        ball.ResetWhiteBall(spot, force);
        Assert.Equal(moved, ball.Body.Position == spot);
        if (moved)
        {
            Assert.Equal(-1, ball.HitPocketId);
            Assert.False(ball.Body.IsKinematic);
            Assert.Equal(BLD_LayerManage.LI_WHITE_BALL, ball.GameObject.Layer);
            Assert.True(ball.Body.Constraints.HasFlag(RigidbodyConstraints.FreezePositionY));
        }
    }

    [Fact]
    public void The_rendered_ball_is_scaled_to_the_ball_and_follows_it_when_placed()
    {
        var bed = new ShotBed();
        bed.Layout((4, 0.2f, 0.1f));
        var ball = bed.Ball(4);
        var shown = new SceneObject("ball_4");
        ball.SetTargetBall(shown);
        // The scale is the same on all three axes, about 0.836.
        Assert.Equal(new Vector3(0.028f / 0.0335f), shown.Transform.LocalScale);
        ball.SyncToTargetImmediately();
        Assert.Equal(ball.Body.Position, shown.Transform.Position);
        EightBallTable.Remove(bed.Pm, 4);
        // Once the ball is off the table, the same sync call hides the rendered object.
        ball.SyncToTargetImmediately();
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void A_ball_shown_from_its_keyframes_sits_between_the_two_around_the_render_time()
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
        var shown = new SceneObject("ball_0");
        bed.Ball(0).SetTargetBall(shown);
        bed.Shoot(Vector3.UnitX, 1.5f);
        bed.RunToStop(_e);
        var keys = bed.Ball(0).m_arrMoveInfos;
        // Neighbouring keyframes, so halfway in time must give the plain average of their
        // positions; the shot has to record at least five.
        var (a, b) = (keys[3], keys[4]);
        bed.Ball(0).SyncToTargetByTime((a.fTime + b.fTime) / 2f);
        Assert.True(Vector3.Distance((a.ptPos + b.ptPos) / 2f, shown.Transform.Position) < 1e-5f);
    }
}
