/*
 * Plays shots on a hand-laid eight-ball table and checks what the driver leaves behind: recorded
 * callbacks, sounds, body velocities and the keyframes in each ball's m_arrMoveInfos. A typical
 * test calls Layout, then Shoot, then RunToStop, and reads the results from the ShotBed. Tests
 * that must look inside a shot set m_bTestMode, which holds the world steps until OnClick_OneStep
 * allows one. Two clocks are followed: m_fMoveTime, the simulated shot time, and m_fSyncTime, the
 * time shown on screen, which advances only once ShootOnWhiteBall has started the showing.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Behaviour of the shot driver: first contacts, pockets, the stop rule, the two clocks, sounds and the end of the showing.</summary>
public sealed class ShotDriverTests : IDisposable
{
    /// <summary>
    /// The test class is constructed anew for each test case, so this engine exists before the test
    /// lays its table and is disposed after it.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Keyframes with state 0 are dropped, so what remains is the order of the ball's marked
    /// events.
    /// </summary>
    private static int[] States(BallListener ball) => ball.m_arrMoveInfos.Select(k => k.iState).Where(s => s != 0).ToArray();

    [Fact]
    public void A_straight_shot_pockets_the_object_ball_which_freezes_at_the_pocket_bottom()
    {
        var bed = new ShotBed();
        // The cue ball is put 0.4 m behind the object ball on the line to pocket 2, so a
        // centre-ball shot needs no cut. Y is zeroed before normalizing to keep the direction
        // level with the cloth whatever the pocket's height.
        var pocket = bed.Pm.m_pocketListeners[2].Transform.Position;
        var b = bed.At(0.8f, 0.3f);
        var dir = Vector3.Normalize((pocket - b) with { Y = 0f });
        var c = b - dir * 0.4f;
        bed.Layout((0, c.X, c.Z), (1, b.X, b.Z));
        Assert.Equal(1, bed.Shoot(dir, 2f).iAimHitType);
        bed.RunToStop(_e);

        var ball = bed.Ball(1);
        Assert.Equal(new[] { 1 }, bed.FirstHits);
        Assert.Equal(1, Assert.Single(bed.Stops).first);
        Assert.Equal(2, ball.HitPocketId);
        var states = States(ball);
        Assert.Contains(52, states);
        Assert.Equal(71, states[^1]);
        // State 52 must come before the final marked key; together with the check above, 71 ends
        // the recording.
        Assert.True(Array.IndexOf(states, 52) < states.Length - 1);
        Assert.True(ball.Body.IsKinematic);
        Assert.False(ball.GameObject.ActiveSelf);
        Assert.False(ball.m_sphColliderBody.Enabled);
        Assert.Equal(-1, bed.Ball(0).HitPocketId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_forced_first_contact_sends_the_object_ball_along_the_predicted_line(bool engineMadeContact)
    {
        var bed = new ShotBed();
        // a 30 degree cut; ball-ball friction throws the object ball off the line of centres by itself
        float off = 2f * bed.R * 0.5f;
        // At contact the centres are 2R apart and the cue ball's line runs R to the side, so the
        // sine of the cut is R / 2R = 0.5, which gives the 30 degrees.
        bed.Layout((0, -0.5f, off), (1, 0f, 0f));
        var probe = bed.Ball(1).AddComponent<ContactProbe>();
        // Set before the shot so that no step past the first contact runs by itself; the loop
        // below then allows them one at a time.
        bed.Pm.m_bTestMode = true;
        var info = bed.Shoot(Vector3.UnitX, 1.5f);
        if (!engineMadeContact)
        {
            // a prediction 3 mm short of the real contact: the cue ball passes it before it touches the ball
            info.ptAimHitCenter -= Vector3.UnitX * 0.003f;
            // The changed prediction is handed back to the manager, because the driver forces the
            // first contact from m_aimHitInfo.
            bed.Pm.m_aimHitInfo = info;
        }
        Assert.True(_e.StepUntil(() => bed.Pm.m_stateOfOneShoot == PhysicsManager.StateOfOneShootSimulate.OSS_FIRST_HITING, 5));
        float clock = 0f;
        float fineSteps = 0f;
        for (int i = 0; i < 400 && !bed.Pm.IsAfterFirstHit(); i++)
        {
            // Read before each step, so after the loop it holds the shot time just before the step
            // that completed the first hit, and the difference below is the length of that step
            // alone.
            clock = bed.Pm.m_fMoveTime;
            bed.Pm.OnClick_OneStep();
            _e.Step();
            fineSteps++;
        }
        Assert.True(bed.Pm.IsAfterFirstHit());
        Assert.Equal(engineMadeContact, probe.Events.Any(e => !e.trigger && e.name == "whiteBall"));
        // the last fine step ends where the cue ball reaches the predicted contact, then the engine gets a moment to make it
        Assert.InRange(bed.Pm.m_fMoveTime - clock, 1e-7f, 2f * PhysicsManager.MIN_STEP_TIME);

        var v = bed.Ball(1).Body.Velocity;
        Assert.True(v.Length() >= 0.02f);
        // The clamp keeps rounding from pushing the dot product slightly past 1, where Acos would
        // return NaN and the comparison below would fail.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), info.v3HitBallDir), -1f, 1f));
        Assert.True(angle < 1e-3f, "off the predicted line by " + angle + " rad");
        Assert.Equal(Vector3.Zero, bed.Ball(1).Body.AngularVelocity);
        Assert.True(bed.Ball(0).IsWhiteBallHitOther);
        // Once the first hit is over, every ball's collider must be on again, or later collisions
        // in the shot would be missed.
        Assert.All(bed.Pm.m_allBallsListener, b => Assert.True(b.m_sphColliderBody.Enabled));

        // Without leaving test mode the remaining steps would wait for clicks and RunToStop would
        // time out.
        bed.Pm.m_bTestMode = false;
        bed.RunToStop(_e);
        Assert.Equal(new[] { 1 }, bed.FirstHits);
    }

    [Fact]
    public void A_slow_object_ball_contact_is_forced_to_the_smallest_speed()
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
        // The cue ball runs along X and the altered prediction points along Z, so their dot
        // product is 0. The object ball would get no speed from it, and the 0.02 expected below
        // can only come from the minimum.
        var info = bed.Shoot(Vector3.UnitX, 1.5f);
        // a prediction at right angles to the cue ball's way gives the object ball nothing of its speed
        info.v3HitBallDir = Vector3.UnitZ;
        info.ptAimHitCenter -= Vector3.UnitX * 0.003f;
        bed.Pm.m_aimHitInfo = info;
        bed.Pm.m_bTestMode = true;
        Assert.True(_e.StepUntil(() => bed.Pm.m_stateOfOneShoot == PhysicsManager.StateOfOneShootSimulate.OSS_FIRST_HITING, 5));
        for (int i = 0; i < 400 && !bed.Pm.IsAfterFirstHit(); i++)
        {
            bed.Pm.OnClick_OneStep();
            _e.Step();
        }
        var v = bed.Ball(1).Body.Velocity;
        Assert.Equal(0.02f, v.Length(), 5);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitZ) > 0.9999f);
    }

    /// <summary>The cue ball's way off the right cushion, from a trial shot on an empty table.</summary>
    private static Vector3[] PathAfterCushion(StepEngine e, ShotBed bed, Vector3 dir)
    {
        // Returns the positions recorded after the first key with state 30. If there were no such
        // key, FindIndex would give -1 and Skip(0) would return the whole path, so callers must
        // aim at the cushion.
        bed.Layout((0, 0.5f, 0f));
        bed.Shoot(dir, 1.5f);
        bed.RunToStop(e);
        var keys = bed.Ball(0).m_arrMoveInfos;
        int bounce = keys.FindIndex(k => k.iState == 30);
        return keys.Skip(bounce + 1).Select(k => k.ptPos).ToArray();
    }

    [Fact]
    public void A_cushion_first_shot_reports_the_first_ball_the_cue_ball_touches_later_and_only_it()
    {
        var bed = new ShotBed();
        var dir = new Vector3(1f, 0f, 0.3f);
        var path = PathAfterCushion(_e, bed, dir);
        // Ball 5 goes on the first recorded point back past x = 0.7, and ball 7 0.15 m further
        // along the same way. The real shot repeats the trial's start, direction and speed, so the
        // cue ball comes off the cushion straight into 5, which drives on into 7.
        int i5 = Array.FindIndex(path, p => p.X < 0.7f);
        var at5 = path[i5];
        var along = Vector3.Normalize(path[i5 + 1] - at5);
        var at7 = at5 + along * 0.15f;
        // The trial shot has already recorded its own stop; without clearing, Assert.Single would
        // find two.
        bed.FirstHits.Clear();
        bed.Stops.Clear();
        bed.Layout((0, 0.5f, 0f), (5, at5.X, at5.Z), (7, at7.X, at7.Z));
        Assert.Equal(2, bed.Shoot(dir, 1.5f).iAimHitType);
        bed.RunToStop(_e);

        Assert.Equal(new[] { 5 }, bed.FirstHits);
        Assert.Equal(5, Assert.Single(bed.Stops).first);
        Assert.Contains(30, States(bed.Ball(0)));
        Assert.Contains(8, States(bed.Ball(5)));
        Assert.Contains(6, States(bed.Ball(7)));
    }

    [Fact]
    public void A_shot_that_touches_no_ball_reports_first_hit_zero()
    {
        var bed = new ShotBed();
        // The cue ball stays on the line z = 0 and ball 3 lies 0.3 m to the side, so nothing is
        // touched and the reported index stays 0.
        bed.Layout((0, 0f, 0f), (3, 0f, 0.3f));
        bed.Shoot(Vector3.UnitX, 1f);
        bed.RunToStop(_e);
        Assert.Empty(bed.FirstHits);
        Assert.Equal(0, Assert.Single(bed.Stops).first);
    }

    [Fact]
    public void A_shot_without_a_prediction_collides_with_every_ball()
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f), (2, 0.3f, 0.2f));
        bed.Shoot(Vector3.UnitX, 1.5f, predict: false);
        // With no predicted contact to force, the colliders must be on from the start. Kinematic
        // balls are left out of the check.
        Assert.All(bed.Pm.m_allBallsListener.Where(b => !b.Body.IsKinematic), b => Assert.True(b.m_sphColliderBody.Enabled));
        bed.RunToStop(_e);
        Assert.Equal(new[] { 1 }, bed.FirstHits);
        Assert.True(bed.Ball(1).Body.Position.X > 0.1f);
    }

    /// <summary>
    /// With a limit of 0.005, a speed of exactly 0.005 still counts as moving, and a rim speed of
    /// 0.006 keeps a ball going even when its centre moves at only 0.004. A ball outside the space
    /// or a kinematic one is ignored. With a limit of 0 a small floor still applies: 5e-5 counts as
    /// stopped, 2e-4 does not.
    /// </summary>
    [Theory]
    [InlineData(0.006f, 0f, false, false, 0.005f, false)]
    [InlineData(0.005f, 0f, false, false, 0.005f, false)]
    [InlineData(0.004f, 0f, false, false, 0.005f, true)]
    [InlineData(0.004f, 0.006f, false, false, 0.005f, false)]
    [InlineData(0.004f, 0.004f, false, false, 0.005f, true)]
    [InlineData(1f, 0f, true, false, 0.005f, true)]
    [InlineData(0f, 0f, false, true, 0.005f, true)]
    [InlineData(5e-5f, 5e-5f, false, false, 0f, true)]
    [InlineData(2e-4f, 0f, false, false, 0f, false)]
    [InlineData(0f, 2e-4f, false, false, 0f, false)]
    public void The_stop_rule_counts_moving_or_rolling_balls_inside_the_permitted_space(float speed, float rimSpeed, bool outside, bool kinematic, float stopVelocity, bool stopped)
    {
        var bed = new ShotBed();
        bed.Pm.m_fBallStopVelocity = stopVelocity;
        bed.Layout((1, 0f, 0f));
        var body = bed.Ball(1).Body;
        if (outside)
        {
            // The constraints are lifted before the ball is moved 0.2 m below the table's plane,
            // so that they cannot hold it at cloth height.
            body.Constraints = RigidbodyConstraints.None;
            body.Position = new Vector3(0f, bed.Pm.m_fTableHorizontalPosY - 0.2f, 0f);
        }
        body.Velocity = new Vector3(speed, 0f, 0f);
        // Rim speed is angular speed times radius, so dividing by the radius makes the rim turn at
        // exactly rimSpeed.
        body.AngularVelocity = new Vector3(0f, 0f, -rimSpeed / bed.Ball(1).Radius);
        body.IsKinematic = kinematic;
        Assert.Equal(stopped, bed.Pm.CheckIsSleeping(false));
    }

    [Fact]
    public void The_render_clock_waits_at_the_shot_clock_when_the_simulation_falls_behind()
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
        // No click is ever given, so the shot clock halts at the first contact while frames go on.
        // The render clock must catch up with it and wait there, and the error must be logged
        // once, not on every frame.
        bed.Pm.m_bTestMode = true;
        bed.Shoot(Vector3.UnitX, 1.5f);
        bed.Pm.ShootOnWhiteBall(0.5f);
        Assert.Equal(("stick_hit_ball", 0.5f), bed.Sounds[0]);
        for (int i = 0; i < 60; i++)
        {
            _e.Step();
            Assert.True(bed.Pm.m_fSyncTime <= bed.Pm.m_fMoveTime);
        }
        Assert.True(bed.Pm.m_bSimulateToSlow);
        Assert.Equal(bed.Pm.m_fMoveTime, bed.Pm.m_fSyncTime);
        Assert.Single(_e.Messages(LogKind.Error), m => m.Contains("simulate too slow", StringComparison.Ordinal));
        Assert.Contains(_e.Messages(LogKind.Info), m => m.Contains("simulate too slow", StringComparison.Ordinal));
    }

    [Fact]
    public void The_showing_of_a_local_shot_ends_once_half_a_second_after_the_shot_clock()
    {
        var recorder = new MessageRecorder();
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
        // only a ball bound to a rendered ball is shown, and sounds
        bed.Ball(0).SetTargetBall(new SceneObject("shown_0"));
        bed.Ball(1).SetTargetBall(new SceneObject("shown_1"));
        bed.Shoot(Vector3.UnitX, 1.5f);
        bed.Pm.ShootOnWhiteBall(1f);
        float last = 0f;
        for (int i = 0; i < 2000 && recorder.Messages.Count == 0; i++)
        {
            // Taken before the step, so it is the render clock one frame before the message.
            // Requiring last < end <= at shows that the showing ended on the first frame to pass
            // the end.
            last = bed.Pm.m_fSyncTime;
            _e.Step();
            Assert.True(!bed.Pm.InMove || bed.Pm.m_fSyncTime <= bed.Pm.m_fMoveTime);
        }
        var (name, at) = Assert.Single(recorder.Messages);
        Assert.Equal("all_balls_stop", name);
        float end = bed.Pm.m_fMoveTime + 0.5f;
        Assert.True(at >= end && last < end, $"ended at {at}, the frame before at {last}, the shot clock {bed.Pm.m_fMoveTime}");
        Assert.False(bed.Pm.m_bIsSyncToRender);
        // Thirty more frames show that the message is not sent again.
        _e.StepFrames(30);
        Assert.Single(recorder.Messages);
        Assert.Contains(bed.Sounds, s => s.name == "ball_hit_ball" && s.volume > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replayed_shot_ends_when_the_render_clock_reaches_its_length(bool tutorial)
    {
        var recorder = new MessageRecorder();
        var bed = new ShotBed { Guide = tutorial };
        // Only a length is given and nothing is simulated, so the showing ends within one frame of
        // 0.25 s, without the extra half second of a local shot.
        bed.Pm.SetMoveTimeByNet(0.25f);
        bed.Pm.ShootOnWhiteBall(1f);
        Assert.True(_e.StepUntil(() => !bed.Pm.m_bIsSyncToRender, 2));
        Assert.True(bed.Pm.m_fSyncTime >= 0.25f && bed.Pm.m_fSyncTime < 0.25f + StepEngine.Frame);
        // While the guide is showing, the end message goes to the game's HandleInsideMsg instead
        // of the default dispatcher.
        Assert.Equal(tutorial ? 0 : 1, recorder.Messages.Count);
        Assert.Equal(tutorial ? new[] { "all_balls_stop" } : Array.Empty<string>(), bed.GuideMessages);
    }

    [Fact]
    public void Sounds_of_one_kind_passed_in_a_frame_play_once_with_their_summed_and_clamped_volume()
    {
        var bed = new ShotBed();
        bed.Pm.AddPlaySound(PhysicsManager.SoundType.BALL_HIT_BALL, 0.7f);
        bed.Pm.AddPlaySound(PhysicsManager.SoundType.BALL_HIT_BALL, 0.7f);
        bed.Pm.AddPlaySound(PhysicsManager.SoundType.BALL_HIT_POCKET_BOTTOM, 0.25f);
        bed.Pm.AddPlaySound(PhysicsManager.SoundType.BALL_HIT_BOARD, 0f);
        // AddPlaySound only gathers volume; this call plays it. 0.7 + 0.7 = 1.4 is clamped to 1, a
        // kind whose sum is 0 stays silent, and the undefined kind 9 below plays nothing.
        foreach (var type in Enum.GetValues<PhysicsManager.SoundType>())
        {
            bed.Pm.CheckAndPlaySound(type);
        }
        bed.Pm.CheckAndPlaySound((PhysicsManager.SoundType)9);
        Assert.Equal(new[] { ("ball_hit_ball", 1f), ("ball_hit_pocket_bottom", 0.25f) }, bed.Sounds);
        Assert.True(_e.Logged("pocket bottom sound volume : 0.25"));
    }

    [Fact]
    public void A_shot_that_would_never_stop_is_stopped_at_the_time_cap()
    {
        var bed = new ShotBed();
        // a cloth without friction and cushions that give back every bit of speed
        var cloth = (PhysicMaterial)Norva.Client.assets.AssetUtil.GetAsset(2, "PM_TableBottom");
        cloth.DynamicFriction = cloth.StaticFriction = cloth.RollingFriction = cloth.SpinningFriction = 0f;
        BoardUnitShape.g_baordPhysicsMaterial.Bounciness = 1f;
        // Maximum makes the cushion's bounciness of 1 win over whatever the ball's material has.
        BoardUnitShape.g_baordPhysicsMaterial.BounceCombine = PhysicMaterialCombine.Maximum;
        bed.Layout((0, 0f, 0f));
        bed.Shoot(Vector3.UnitX, 1f);
        bed.RunToStop(_e, 0.1f, 60);

        var stop = Assert.Single(bed.Stops);
        // The stop may come at most 0.01 s after the cap, even with frames of 0.1 s.
        Assert.InRange(bed.Pm.m_fMoveTime, PhysicsManager.MAX_SHOT_TIME, PhysicsManager.MAX_SHOT_TIME + 0.01f);
        Assert.Equal(Vector3.Zero, bed.Ball(0).Body.Velocity);
        // The last key's time must stay below 65535 smallest steps, the highest count an unsigned
        // 16-bit number holds.
        Assert.True(bed.Ball(0).m_arrMoveInfos[^1].fTime < 65535 * PhysicsManager.MIN_STEP_TIME);
        Assert.True(_e.Logged("every ball stopped where it is", LogKind.Warning));
        Assert.Equal(0, stop.first);
    }

    [Fact]
    public void In_test_mode_a_shot_without_a_prediction_advances_one_step_per_click()
    {
        var bed = new ShotBed();
        bed.Layout((0, -0.5f, 0f));
        bed.Pm.m_bTestMode = true;
        // Without a prediction the steps are held from the start, so three frames without a click
        // leave the clock at 0.
        bed.Shoot(Vector3.UnitX, 1f, predict: false);
        _e.StepFrames(3);
        Assert.Equal(0f, bed.Pm.m_fMoveTime);
        for (int click = 1; click <= 3; click++)
        {
            bed.Pm.OnClick_OneStep();
            // Two frames run per click but the clock gains one coarse step, so a click is used up
            // by the first step it allows.
            _e.StepFrames(2);
            Assert.Equal(click * PhysicsManager.COARSE_STEP_TIME, bed.Pm.m_fMoveTime, 6);
        }
    }
}
