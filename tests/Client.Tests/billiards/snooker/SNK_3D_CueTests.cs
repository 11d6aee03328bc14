/*
 * Checks the snooker cue, cue ball and aim guide against a snooker physics manager and a table
 * built on it. The cue tests need no table: they drive SNK_3D_Stick with explicit Update times and
 * read what it reports from the recording Host. The aim and placing tests put balls down with
 * Layout, call the cue ball, and then read both the manager's m_aimHitInfo and the guide's scene
 * objects, since the record and the drawing can differ. Timed glides go through the engine
 * instead.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>The snooker cue, cue ball and aim on the shared ones: the stroke's timing, the remote turn and sends, the 6 m aim and its record, the glide and the six re-place spots.</summary>
public sealed class SNK_3D_CueTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly Snooker _pm;
    private readonly SNK_3D_Table _table;
    private readonly SNK_3D_WhiteBall _white;
    private readonly BLD_3D_Aim _aim;

    /// <summary>
    /// The order matters: the table is built on a manager whose game has been started, and the cue
    /// ball and its aim are taken from that table. The engine then steps once before any test body
    /// runs.
    /// </summary>
    public SNK_3D_CueTests()
    {
        _pm = EightBallTable.Build<Snooker>();
        _pm.OneGameRestart(null);
        _table = SNK_3D_TableTests.Build(_pm);
        _white = (SNK_3D_WhiteBall)_table.GetWhiteBall();
        _aim = _white.m_aimRender;
        _e.Step();
    }

    public void Dispose() => _e.Dispose();

    private float R => _pm.m_fBallRadius;

    private float BallY => _pm.m_fTableHorizontalPosY + R;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Moves the balls in the manager, then brings each listed ball to its target at once, so a
    /// test can aim straight away without stepping the engine.
    /// </summary>
    private void Layout(params (int id, float x, float z)[] balls)
    {
        EightBallTable.Layout(_pm, balls);
        foreach (var (id, _, _) in balls)
        {
            _pm.GetBallByID(id).SyncToTargetImmediately();
        }
    }

    /// <summary>
    /// Stands in for the game around the cue. It keeps the directions sent and the powers shot, in
    /// order, and always lets the cue move. AimBall stays null unless a test sets it, which means
    /// there is no ball to aim at.
    /// </summary>
    private sealed class Host : IBLD_StickHost
    {
        public Vector3? AimBall;
        public readonly List<Vector3> Sent = new();
        public readonly List<float> Shots = new();

        public bool IsCanStickMove() => true;

        public bool IsUse3DCamera() => false;

        public Vector2 WorldToScreen(Vector3 pos) => new(pos.X, pos.Z);

        public void Change3DView(Vector3 posWhiteBall, Vector3 posStick, float fCameraDeltaY)
        {
        }

        public Vector3 WhiteBallPosition => new(-1.29f, 0.0575f, -0.25f);

        public Vector3? GetOneAimBall() => AimBall;

        public Vector3? BallAtScreenPoint(Vector2 posScreen) => null;

        public float ReadSensitivity() => 1f;

        public void CallBack_StickMoving(Vector3 posStick)
        {
        }

        public void CallBack_StickSyncNetOK(bool bShowBallSide)
        {
        }

        public void CallBack_ShootOnWhiteBall(float fPowerPercent) => Shots.Add(fPowerPercent);

        public void SendMoveStickInfo(Vector3 v3Dir) => Sent.Add(v3Dir);
    }

    /// <summary>
    /// Returns a cue that is already shown and waiting for a shot, the state from which the tests
    /// start.
    /// </summary>
    private static SNK_3D_Stick Waiting(Host host)
    {
        var stick = new SNK_3D_Stick(host);
        stick.ShowWaitPlayerShoot(false);
        return stick;
    }

    /// <summary>
    /// The draw-back is 0.3 times the power, and its speed depends on the power too: 0.3 in 0.0857
    /// s is about 3.5 a second, while 0.009 in 0.0448 s is about 0.2. The weak stroke also takes
    /// longer to strike, 0.3438 s against 0.1029 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 0.0857f, 0.1029f)]
    [InlineData(0.03f, 0.009f, 0.0448f, 0.3438f)]
    public void The_stroke_draws_back_with_the_power_and_strikes_at_the_ball(float power, float drawBack, float backSeconds, float strikeSeconds)
    {
        var host = new Host { AimBall = new Vector3(1f, 0.0575f, -0.25f) };
        SNK_3D_Stick stick = Waiting(host);
        stick.SetPowerPercent(power);
        stick.BeginShoot();
        // The tolerance of 0.002 s below is four of these steps, which leaves room for a phase
        // ending partway through a step.
        const float dt = 0.0005f;
        float t = 0f;
        while (stick.m_eShootState == BLD_3D_Stick.ShootState.E_SHOOTING_STEP_1)
        {
            stick.Update(dt);
            t += dt;
        }
        Assert.InRange(t, backSeconds - 0.002f, backSeconds + 0.002f);
        Assert.Equal(drawBack, stick.m_fMaxLenToWhiteBall - stick.m_fDefaultLenToWhiteBall, 5);
        float struck = 0f;
        // The strike is timed up to the host's callback, the moment that counts for the game. The
        // callback must bring the unchanged power, and the cue must be hidden by then.
        while (host.Shots.Count == 0)
        {
            stick.Update(dt);
            struck += dt;
        }
        Assert.InRange(struck, strikeSeconds - 0.002f, strikeSeconds + 0.002f);
        Assert.Equal(new[] { power }, host.Shots);
        Assert.Equal(BLD_3D_Stick.ShootState.E_HIDE, stick.m_eShootState);
    }

    [Fact]
    public void A_remote_aim_turns_the_short_way_and_an_equal_one_holds_nothing()
    {
        SNK_3D_Stick stick = Waiting(new Host());
        stick.Hide();
        stick.m_fAngle = 170f;
        // the direction whose stick yaw is -170: the stick stands on the far side of the ball from its aim
        float yaw = -170f * MathF.PI / 180f;
        // The inner vector is where the cue stands relative to the ball at this yaw; negating it
        // gives the aim, here about (-0.174, 0, -0.985).
        Vector3 dir = -new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
        Assert.True(stick.SetAimDir(dir, true, false));
        Assert.Equal(-170f, stick.m_fAngleEndSyncByNet, 3);
        // From 170 to -170 is 340 degrees by plain subtraction but 20 across the half turn. The
        // end stays at -170, so the stored start has to be shifted by a full turn to -190 for the
        // glide to go the short way.
        Assert.Equal(20f, MathF.Abs(stick.m_fAngleEndSyncByNet - stick.m_fAngleBeginSyncByNet), 3);
        // Puts the cue where the turn would have ended. The same direction then returns false and
        // leaves no remote turn pending.
        stick.m_fAngle = stick.m_fAngleEndSyncByNet;
        Assert.False(stick.SetAimDir(dir, true, false));
        Assert.False(stick.m_bIsSyncByNet);
    }

    [Fact]
    public void An_unchanged_aim_is_not_sent_again_at_the_half_second_and_a_forced_one_always_is()
    {
        var host = new Host { AimBall = new Vector3(1f, 0.0575f, -0.25f) };
        SNK_3D_Stick stick = Waiting(host);
        stick.NeedSendStickPos = true;
        // One update of half a second is enough for a send. The second finds the same aim and
        // sends nothing, while the forced call goes out regardless of that comparison.
        stick.Update(0.5f);
        Assert.Single(host.Sent);
        stick.Update(0.5f);
        Assert.Single(host.Sent);
        stick.ForceSendMoveInfo();
        Assert.Equal(2, host.Sent.Count);
    }

    [Fact]
    public void With_no_ball_to_aim_at_the_cue_points_at_the_table_origin()
    {
        var host = new Host();
        SNK_3D_Stick stick = Waiting(host);
        Vector3 white = host.WhiteBallPosition;
        // From (-1.29, -0.25) the expected direction is about (0.982, 0, 0.190). The cue stands
        // behind the ball, so ball minus cue gives its aim, and y is dropped to compare only the
        // heading.
        Vector3 toOrigin = Vector3.Normalize((Vector3.Zero - white) with { Y = 0f });
        Vector3 aim = Vector3.Normalize((white - stick.Position) with { Y = 0f });
        Near(toOrigin, aim);
    }

    [Fact]
    public void The_aim_reaches_six_metres_where_eight_balls_stops_at_three()
    {
        // The centres are 3.3 apart, so the cast has to travel 3.3 less two radii before it
        // touches ball 3. The last assertion keeps the shared length under 3.2, so that this
        // distance tells the two aims apart.
        Layout((0, -1.7f, -0.25f), (3, 1.6f, -0.25f));
        _white.m_canFirstHit = _ => true;
        _white.ShowAimLine(Vector3.UnitX);
        Assert.Equal(1, _pm.m_aimHitInfo.iAimHitType);
        Assert.Equal(3, _pm.m_aimHitInfo.iBallID);
        Assert.True(3.2f > BLD_3D_WhiteBall.AIM_CAST_LENGTH);
    }

    [Fact]
    public void A_full_ball_hit_sends_the_cue_ball_square_and_draws_two_and_a_half_radii_and_a_half()
    {
        Layout((0, -1f, -0.25f), (4, 0f, -0.25f));
        _white.m_canFirstHit = _ => true;
        _white.ShowAimLine(Vector3.UnitX);
        PhysicsManager.AimHitInfo info = _pm.m_aimHitInfo;
        Assert.Equal(1, info.iAimHitType);
        // A head-on hit leaves the cue ball no sideways direction of its own, yet the record must
        // still hold a unit one, square to the aim.
        Near(new Vector3(-0f, 0f, 1f), info.v3AimWhiteBallRefectDir);
        Near(Vector3.UnitX, info.v3HitBallDir);
        // The with expression sets the x that is compared to -2 * R, where the balls touch. The
        // tolerance is wider here, 0.002.
        Near(new Vector3(-2f * R - 0.001f + 0.001f, BallY, -0.25f) with { X = -2f * R }, info.ptAimHitCenter, 2e-3f);
        Assert.Equal(2.5f * R, _aim.m_goHitBallDirLine.Transform.LocalScale.Z, 4);
        Assert.Equal(0.5f * R, _aim.m_goWhiteBallReflectLine.Transform.LocalScale.Z, 4);
        _aim.m_longAimLine = () => true;
        // The long line adds 3 to the struck ball's path. The aim vector is doubled, but the
        // expected length has no factor for it: only its direction matters.
        _white.ShowAimLine(Vector3.UnitX * 2f);
        Assert.Equal(2.5f * R + 3f, _aim.m_goHitBallDirLine.Transform.LocalScale.Z, 4);
    }

    [Fact]
    public void A_colour_while_a_red_is_on_shows_the_error_ring_and_no_paths_but_is_recorded()
    {
        Layout((0, -1f, -0.25f), (11, 0f, -0.25f));
        // Ball 11 is not a red, so this rule refuses it. The guide then shows only the error ring,
        // but the type and ball id are still recorded, so code reading the record cannot take a
        // hit as a legal one.
        _white.m_canFirstHit = id => SNK_TableItem.IsRedBall(id);
        _white.ShowAimLine(Vector3.UnitX);
        Assert.Equal(1, _pm.m_aimHitInfo.iAimHitType);
        Assert.Equal(11, _pm.m_aimHitInfo.iBallID);
        Assert.True(_aim.m_goAimBallCircleError.ActiveSelf);
        Assert.False(_aim.m_goAimBallCircle.ActiveSelf);
        Assert.False(_aim.m_goHitBallDirLine.ActiveSelf);
        Assert.False(_aim.m_goWhiteBallReflectLine.ActiveSelf);
    }

    [Fact]
    public void A_pocket_shows_the_error_ring_and_keeps_only_the_contact_centre_and_nothing_met_hides_the_guide()
    {
        Layout((0, 0.006f, -0.25f));
        _white.ShowAimLine(Vector3.UnitZ);
        // Type 0 stands for a hit that is not a ball, so the contact centre is what shows that
        // something was met. The guide stays visible with its error ring.
        Assert.Equal(0, _pm.m_aimHitInfo.iAimHitType);
        Assert.True(_pm.m_aimHitInfo.ptAimHitCenter.Z > 0.4f, "no contact centre: " + _pm.m_aimHitInfo.ptAimHitCenter);
        Assert.True(_aim.m_goAimBallCircleError.ActiveSelf);
        Assert.True(_white.m_goAimShowBall.ActiveSelf);

        // straight up nothing is met: the record is reset and the guide hidden
        _white.ShowAimLine(Vector3.UnitY);
        Assert.Equal(Vector3.Zero, _pm.m_aimHitInfo.ptAimHitCenter);
        Assert.False(_white.m_goAimShowBall.ActiveSelf);
    }

    [Fact]
    public void A_remote_drop_glides_in_its_time_and_one_where_the_ball_is_ends_at_once()
    {
        var synced = new List<(Vector3, int)>();
        _white.m_syncNetOK = (p, s) => synced.Add((p, s));
        Vector3 from = _white.Transform.Position;
        // A target equal to the present place reports back within the call, with no engine step.
        _white.SetPosByNet(from, 0.5f, 2);
        Assert.Single(synced);
        _white.SetPosByNet(from + new Vector3(0.1f, 0f, 0.05f), 0.5f, 2);
        // At 0.4 s of a 0.5 s glide nothing more may be reported and the hand is still shown; at
        // 0.6 s the second report has come and the ball is at its target.
        _e.StepFor(0.4);
        Assert.Single(synced);
        Assert.True(_white.m_goMoveHand.ActiveSelf);
        _e.StepFor(0.2);
        Assert.Equal(2, synced.Count);
        Near(from + new Vector3(0.1f, 0f, 0.05f), _white.Transform.Position);
    }

    [Fact]
    public void The_cue_ball_goes_to_the_first_free_of_six_spots_then_along_from_the_first_towards_the_baulk()
    {
        Vector3[] spots = SNK_PhysicsTable.WhiteBallSpots;
        // The cue ball is first set down away from the spots, so finding it on one proves that it
        // was moved.
        Layout((0, 1f, 0f));
        _white.ResetWhiteBallPosition();
        Near(spots[0] with { Y = BallY }, _pm.GetBallByID(0).Body.Position);

        Layout((0, 1f, 0f), (1, spots[0].X, spots[0].Z));
        _white.ResetWhiteBallPosition();
        Near(spots[1] with { Y = BallY }, _pm.GetBallByID(0).Body.Position);

        var six = new List<(int, float, float)> { (0, 1f, 0f) };
        for (int k = 0; k < 6; k++)
        {
            // Balls 1 to 6 take all six spots, which forces the search along the table.
            six.Add((k + 1, spots[k].X, spots[k].Z));
        }
        Layout(six.ToArray());
        _white.ResetWhiteBallPosition();
        Vector3 at = _pm.GetBallByID(0).Body.Position;
        // The search keeps the first spot's z and only lowers x. The lower bound is two radii plus
        // a gap of 0.003, and the upper one allows a single 0.01 step more, so a search that stops
        // too late fails as well.
        Assert.Equal(spots[0].Z, at.Z, 4);
        // the first step 0.01 m at a time clear of the ball on spot 1
        Assert.InRange(spots[0].X - at.X, 2f * R + 0.003f - 0.0001f, 2f * R + 0.003f + 0.0101f);
    }

    [Fact]
    public void Readying_a_shown_cue_again_only_takes_the_cue_balls_point()
    {
        var host = new Host { AimBall = new Vector3(1f, 0.0575f, -0.25f) };
        SNK_3D_Stick stick = Waiting(host);
        // Turns the cue away from the ball it would aim at by itself, so a second call that aimed
        // afresh would change the yaw and fail the comparison.
        stick.MoveByAngle(30f, 0f);
        (float yaw, Vector3 at) = (stick.m_fAngle, stick.Position);
        stick.ShowWaitPlayerShoot(false);
        Assert.Equal((yaw, at), (stick.m_fAngle, stick.Position));
        Assert.Equal(host.WhiteBallPosition, stick.m_ptWhiteBallPos);
    }
}
