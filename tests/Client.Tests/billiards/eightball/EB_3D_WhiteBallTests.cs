/*
 * Checks the cue ball's aim prediction and its network-driven glide against a real physics table
 * and a rendered 3D table. A typical test places balls with Layout, calls ShowAimLine or changes
 * the aim and steps the engine, then reads two results: the hit record kept by the physics manager
 * and the parts of the aim display. Layout has to come before the prediction, because the sweep
 * starts from the rendered cue ball. The later tests drive SetPosByNet through simulated time,
 * play a real shot to compare it with its prediction, and run the placement flow of the match
 * mediator.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The cue ball's aim prediction on the real physics table: what the sweep meets first and the record it hands to
/// the physics, the drawn line, rings and after-contact paths, when it is redone, and the opponent's ball-in-hand glide.
/// </summary>
public sealed class EB_3D_WhiteBallTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so the engine, table and hit
    /// record start afresh and no test sees the aim left by another.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();
    private readonly PhysicsManager _pm;
    private readonly EB_3D_Table _table;
    private readonly EB_3D_WhiteBall _white;
    private readonly BLD_3D_Aim _aim;
    private readonly List<(Vector3 Pos, int State)> _synced = new();

    /// <summary>
    /// The first-hit rule is replaced by one that allows every ball, so a test sees the full
    /// display unless it sets its own rule or uses another component. The closing step runs the
    /// first frame, after which the display and the hand are expected to be hidden.
    /// </summary>
    public EB_3D_WhiteBallTests()
    {
        _pm = EightBallTable.Build();
        EightBallTable.Rack(_pm);
        _table = EightBallScene3D.BuildTable();
        _white = _table.GetWhiteBall();
        _white.m_canFirstHit = _ => true;
        _aim = _white.m_aimRender;
        _e.Step();
    }

    public void Dispose() => _e.Dispose();

    private float R => _pm.m_fBallRadius;

    /// <summary>
    /// Height of a ball's centre when it rests on the cloth: one radius above the table plane.
    /// </summary>
    private float BallY => _pm.m_fTableHorizontalPosY + R;

    /// <summary>
    /// Bounds the straight-line distance, not each axis. The default of 1e-4 is a tenth of a
    /// millimetre, fine enough to notice the 1 mm offsets that the expected points below contain.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // only these balls on the table, the rendered ones where the physics put them
    private void Layout(params (int id, float x, float z)[] balls)
    {
        EightBallTable.Layout(_pm, balls);
        foreach (var (id, _, _) in balls)
        {
            // The prediction starts at the rendered ball's position, not at the physics body.
            // Without this the sweep would begin where the ball was last drawn.
            _pm.GetBallByID(id).SyncToTargetImmediately();
        }
    }

    private Vector3 At(float x, float z) => new(x, BallY, z);

    private static bool On(SceneObject o) => o.ActiveSelf;

    // which parts of the display are shown, in the order line, allowed ring, error ring, deflection, object-ball ring, path
    private void Shown(bool line, bool ring, bool error, bool deflection, bool hitRing, bool path)
    {
        // The two arrays are compared element by element, so their order must stay the same as
        // that of the parameters.
        Assert.Equal(
            new[] { line, ring, error, deflection, hitRing, path },
            new[] { _aim.m_goLineToAimBall, _aim.m_goAimBallCircle, _aim.m_goAimBallCircleError, _aim.m_goWhiteBallReflectLine, _aim.m_goHitBallCircle, _aim.m_goHitBallDirLine }.Select(On));
    }

    /// <summary>
    /// A line part is stretched along its local z, so its z scale is read as its length and
    /// compared directly with distances on the table.
    /// </summary>
    private static float Length(SceneObject line) => line.Transform.LocalScale.Z;

    // the world direction a line part runs in: its local −z turned by its rotation
    private static Vector3 Direction(SceneObject line) => Vector3.Transform(-Vector3.UnitZ, line.Transform.Rotation);

    [Fact]
    public void Its_parts_are_linked_on_ball_0_and_nothing_shows_at_its_first_frame()
    {
        Assert.Same(_table.GetBall(0).GameObject, _white.GameObject);
        Assert.Equal("AimBall", _white.m_goAimShowBall.Name);
        Assert.Same(_table.Transform.Find("GamingModel/Balls"), _white.m_goAimShowBall.Transform.Parent);
        Assert.NotNull(_aim.m_goLineToAimBall);
        Assert.NotNull(_aim.m_goHitBallDirLine);
        Assert.NotNull(_aim.m_materialAimBall);
        Assert.Equal("MoveHand", _white.m_goMoveHand.Name);
        Assert.Same(_white.Transform, _white.m_goMoveHand.Transform.Parent);
        Assert.False(On(_white.m_goAimShowBall));
        Assert.False(On(_white.m_goMoveHand));
        // The display lies 1 mm above the cloth plane; the expected positions in the other tests
        // take their height from the same method.
        Assert.Equal(_pm.m_fTableHorizontalPosY + 0.001f, _aim.GetLinePosY(), 6);
    }

    [Fact]
    public void Aimed_straight_at_a_ball_the_path_takes_the_whole_speed_and_the_cue_ball_goes_off_sideways()
    {
        // The centres lie on one line along x. Contact happens when they are two radii apart, so
        // the cue ball's centre stops at x = -2R with ball 3 at x = 0.
        Layout((0, -0.5f, 0f), (3, 0f, 0f));
        // The direction has length 2, yet the contact centre and the unit directions expected
        // below do not scale with it.
        _white.ShowAimLine(new Vector3(2f, 0f, 0f));

        var info = _pm.m_aimHitInfo;
        Assert.Equal(1, info.iAimHitType);
        Assert.Equal(3, info.iBallID);
        Near(At(-2f * R, 0f), info.ptAimHitCenter);
        Near(Vector3.UnitX, info.v3HitBallDir);
        // n turned by −90° about +y
        Near(new Vector3(0f, 0f, 1f), info.v3AimWhiteBallRefectDir);
        // The recorded name starts with one object's name and ends with the ball's own; what
        // stands between them is left open.
        Assert.StartsWith("BallsListener", info.strHitObjName);
        Assert.EndsWith("commBall_3", info.strHitObjName);

        Assert.True(On(_white.m_goAimShowBall));
        Shown(line: true, ring: true, error: false, deflection: true, hitRing: true, path: true);
        Near(new Vector3(-2f * R, _aim.GetLinePosY(), 0f), _aim.m_goAimBallCircle.Transform.Position);
        // from the cue ball's surface to the ghost ball's
        float gap = 0.5f + 0.001f - 2f * R - 2f * R;
        // The expected start lies 1 mm behind the cue ball, at x = -0.501. From there to the ghost
        // ball's centre at -2R is 0.501 - 2R, and one radius comes off at each end because the
        // line runs between the surfaces.
        Assert.Equal(gap, Length(_aim.m_goLineToAimBall), 4);
        Near(new Vector3(-0.5f - 0.001f + R, _aim.GetLinePosY(), 0f), _aim.m_goLineToAimBall.Transform.Position);
        Near(Vector3.UnitX, Direction(_aim.m_goLineToAimBall));

        // A full hit has a cosine of 1, so the path gets R * (0.5 + 1.5) = 2R and the deflection
        // keeps its minimum of 0.5R. The path starts at x = R, on the far surface of the object
        // ball.
        Assert.Equal(2f * R, Length(_aim.m_goHitBallDirLine), 5);
        Near(new Vector3(R, _aim.GetLinePosY(), 0f), _aim.m_goHitBallDirLine.Transform.Position);
        Near(new Vector3(0f, _aim.GetLinePosY(), 0f), _aim.m_goHitBallCircle.Transform.Position);
        Assert.Equal(0.5f * R, Length(_aim.m_goWhiteBallReflectLine), 5);
        Near(new Vector3(0f, 0f, 1f), Direction(_aim.m_goWhiteBallReflectLine));
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_cut_splits_the_speed_between_the_path_and_the_deflection_along_the_tangent(float cutDegrees)
    {
        // An offset of 2R * sin(cut) across the aim makes the line of centres at contact stand at
        // the cut angle to it. For 30 degrees the offset is R and the line of centres is about
        // (0.866, 0, -0.5).
        Layout((0, -0.5f, 2f * R * MathF.Sin(cutDegrees * MathF.PI / 180f)), (5, 0f, 0f));
        _white.ShowAimLine(Vector3.UnitX);

        var info = _pm.m_aimHitInfo;
        Assert.Equal(1, info.iAimHitType);
        var n = info.v3HitBallDir;
        var c = info.v3AimWhiteBallRefectDir;
        float cos = MathF.Cos(cutDegrees * MathF.PI / 180f);
        Assert.Equal(cos, Vector3.Dot(n, Vector3.UnitX), 3);
        // The cue ball leaves along the tangent, at right angles to the line of centres. Two
        // opposite tangents satisfy this, so the next check settles which one is meant.
        Assert.Equal(0f, Vector3.Dot(n, c), 4);
        Assert.True(Vector3.Dot(c, Vector3.UnitX) > 0f, "the cue ball goes on forwards");
        // Each line has a base of half a radius, and 1.5R more is shared out by the cosine of the
        // cut. At 60 degrees both are 1.25R long; at 30 degrees the path is about 1.8R and the
        // deflection about 0.7R.
        Assert.Equal(R * (0.5f + 1.5f * cos), Length(_aim.m_goHitBallDirLine), 4);
        Assert.Equal(R * (0.5f + 1.5f * (1f - cos)), Length(_aim.m_goWhiteBallReflectLine), 4);
        Near(n, Direction(_aim.m_goHitBallDirLine));
        Near(c, Direction(_aim.m_goWhiteBallReflectLine));
    }

    [Fact]
    public void A_ball_the_shooter_may_not_hit_first_shows_the_line_and_the_error_ring_and_is_still_recorded()
    {
        Layout((0, -0.5f, 0.01f), (8, 0f, 0f));
        var asked = new List<int>();
        _white.m_canFirstHit = id =>
        {
            asked.Add(id);
            return false;
        };
        _white.ShowAimLine(Vector3.UnitX);

        // Comparing the whole list also fails if the rule is asked twice in one prediction or
        // asked about another ball.
        Assert.Equal(new[] { 8 }, asked);
        var info = _pm.m_aimHitInfo;
        // The rule changes what is drawn but not what is recorded: hit type, ball and both unit
        // directions are filled in as for an allowed ball.
        Assert.Equal(1, info.iAimHitType);
        Assert.Equal(8, info.iBallID);
        Assert.Equal(1f, info.v3HitBallDir.Length(), 4);
        Assert.Equal(1f, info.v3AimWhiteBallRefectDir.Length(), 4);
        Shown(line: true, ring: false, error: true, deflection: false, hitRing: false, path: false);
    }

    [Fact]
    public void At_a_cushion_the_bounce_is_the_mirror_image_recorded_but_not_drawn()
    {
        // Ball 1 lies behind the cue ball as seen along the diagonal aim, so the sweep reaches the
        // top cushion without meeting a ball.
        Layout((0, 0.2f, 0f), (1, -0.8f, -0.3f));
        var d = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        _white.ShowAimLine(d);

        var info = _pm.m_aimHitInfo;
        Assert.Equal(2, info.iAimHitType);
        Assert.Equal(0, info.iBallID);
        // the ball's centre one radius short of the top cushion's face, which stands 2 mm beyond the playing area
        Assert.Equal(PhysicsManager.BOARD_MAX_Z + 0.002f - R, info.ptAimHitCenter.Z, 3);
        // The cushion runs along x, so the bounce keeps the x part of the direction and turns the
        // z part round: (1, 0, 1) becomes (1, 0, -1) before normalising.
        Near(Vector3.Normalize(new Vector3(1f, 0f, -1f)), info.v3AimWhiteBallRefectDir);
        // No object ball takes part in a cushion contact, so its direction stays zero and the ball
        // id stays 0. Code that reads the record has to look at the hit type first, as 0 is also
        // the cue ball's id.
        Assert.Equal(Vector3.Zero, info.v3HitBallDir);
        Assert.StartsWith("Board_RightTop", info.strHitObjName);
        // The hit object's name must go on after the cushion's name, so a reader of the record can
        // match it by prefix but not by equality.
        Assert.True(info.strHitObjName.Length > "Board_RightTop".Length, info.strHitObjName);

        Shown(line: true, ring: true, error: false, deflection: false, hitRing: false, path: false);
    }

    [Fact]
    public void Into_a_pocket_only_the_contact_centre_is_recorded_and_the_error_ring_shows()
    {
        // along the diagonal into the corner pocket at (1.047, 0.526)
        Layout((0, 0.7f, 0.18f), (1, -0.5f, -0.3f));
        var d = Vector3.Normalize(new Vector3(1.047f - 0.7f, 0f, 0.526f - 0.18f));
        _white.ShowAimLine(d);

        var info = _pm.m_aimHitInfo;
        // Hit type 0 does not by itself mean that nothing was met. Here the contact centre is
        // filled in, while a sweep that meets nothing leaves it at zero.
        Assert.Equal(0, info.iAimHitType);
        Assert.NotEqual(Vector3.Zero, info.ptAimHitCenter);
        // The cross product with a unit direction has the length of the perpendicular distance, so
        // this checks that the contact centre lies on the aim line without fixing how far along
        // it.
        Assert.Equal(0f, Vector3.Cross(info.ptAimHitCenter - At(0.7f, 0.18f), d).Length(), 3);
        Assert.Equal(Vector3.Zero, info.v3AimWhiteBallRefectDir);
        Assert.True(On(_white.m_goAimShowBall));
        Shown(line: true, ring: false, error: true, deflection: false, hitRing: false, path: false);
    }

    [Fact]
    public void Nothing_within_reach_leaves_a_fresh_record_and_hides_the_whole_display()
    {
        Layout((0, -0.5f, 0f), (3, 0f, 0f));
        // A real hit is recorded first, so that values left over from it would show up in the
        // checks after the second, empty sweep.
        _white.ShowAimLine(Vector3.UnitX);
        Assert.True(On(_white.m_goAimShowBall));

        // a cue ball lifted off the table sees nothing along the cloth
        _white.Transform.Position = new Vector3(-0.5f, 5f, 0f);
        // Only the rendered ball was lifted and not its body, so this case relies on the sweep
        // starting from the rendered position.
        _white.ShowAimLine(Vector3.UnitX);

        var info = _pm.m_aimHitInfo;
        Assert.Equal(0, info.iAimHitType);
        Assert.Equal(0, info.iBallID);
        Assert.Equal(Vector3.Zero, info.ptAimHitCenter);
        Assert.Equal(Vector3.Zero, info.v3HitBallDir);
        Assert.Equal("", info.strHitObjName);
        Assert.False(On(_white.m_goAimShowBall));
    }

    [Fact]
    public void A_ball_already_touching_draws_no_backwards_aim_line()
    {
        // The surfaces are 0.2 mm apart. With the start 1 mm further back the centre travels just
        // 1.2 mm to contact, and taking off two radii would give a negative length; the line is
        // expected to stop at 0 while the hit is still recorded.
        Layout((0, -0.5f, 0f), (3, -0.5f + 2f * R + 0.0002f, 0f));
        _white.ShowAimLine(Vector3.UnitX);

        Assert.Equal(1, _pm.m_aimHitInfo.iAimHitType);
        Assert.Equal(0f, Length(_aim.m_goLineToAimBall));
    }

    [Fact]
    public void The_prediction_is_redone_once_per_frame_only_while_shown_and_after_the_aim_changed()
    {
        Layout((0, -0.5f, 0f), (3, 0f, 0f), (4, -0.5f, 0.3f));
        _white.SetAimDir(new Vector3(1f, 0f, 0f));
        _white.SetShowAimLine(true);
        // Setting the aim and switching the display on do not compute anything yet; the record is
        // filled when the next frame runs.
        Assert.Equal(0, _pm.m_aimHitInfo.iAimHitType);
        _e.Step();
        Assert.Equal(3, _pm.m_aimHitInfo.iBallID);
        Assert.False(_white.m_bAimLineDirty);

        // the same direction at another length is no change; the record is not redone
        _pm.m_aimHitInfo.iBallID = 99;
        // The 99 written into the record is a marker: it survives the next frame only if the
        // prediction is not run again.
        _white.SetAimDir(new Vector3(0.2f, 0f, 0f));
        _e.Step();
        Assert.Equal(99, _pm.m_aimHitInfo.iBallID);

        // Ball 4 lies along +z from the cue ball and ball 3 along +x, so the recorded id tells
        // which direction was last computed.
        _white.SetAimDir(new Vector3(0f, 0f, 1f));
        _e.Step();
        Assert.Equal(4, _pm.m_aimHitInfo.iBallID);

        // hidden: no recompute until shown again, then at once on the next frame
        _white.SetShowAimLine(false);
        Assert.False(On(_white.m_goAimShowBall));
        _white.SetAimDir(new Vector3(1f, 0f, 0f));
        _e.Step();
        Assert.Equal(4, _pm.m_aimHitInfo.iBallID);
        Assert.False(On(_white.m_goAimShowBall));
        // A refresh while the display is switched off leaves the record alone, although the aim
        // has changed since it was written.
        _white.RefreshAimLine();
        Assert.Equal(4, _pm.m_aimHitInfo.iBallID);
        _white.SetShowAimLine(true);
        // Once shown again, a refresh computes within the call, so the result is checked without
        // stepping a frame.
        _white.RefreshAimLine();
        Assert.Equal(3, _pm.m_aimHitInfo.iBallID);
        Assert.True(On(_white.m_goAimShowBall));

        // turned away and back to the shown direction within one frame: the line stays on where the cue came back to
        _white.SetAimDir(new Vector3(0f, 0f, 1f));
        _white.SetAimDir(new Vector3(1f, 0f, 0f));
        _e.Step();
        Assert.Equal(3, _pm.m_aimHitInfo.iBallID);
    }

    [Fact]
    public void The_long_aim_line_switch_makes_the_after_contact_lines_three_times_longer()
    {
        Layout((0, -0.5f, 0f), (3, 0f, 0f));
        // The switch is a callback set before the prediction. For a full hit it turns 2R into 6R
        // and 0.5R into 1.5R.
        _aim.m_longAimLine = () => true;
        _white.ShowAimLine(Vector3.UnitX);
        Assert.Equal(6f * R, Length(_aim.m_goHitBallDirLine), 5);
        Assert.Equal(1.5f * R, Length(_aim.m_goWhiteBallReflectLine), 5);
    }

    [Fact]
    public void A_received_spot_is_glided_to_under_the_hand_and_reported_at_the_end()
    {
        Layout((0, -0.5f, 0f));
        _white.m_syncNetOK = (pos, state) => _synced.Add((pos, state));
        var begin = _white.Transform.Position;
        // The height of 7 in the received spot is not used: the ball is expected to keep its own
        // height throughout the glide and in the report.
        _white.SetPosByNet(new Vector3(-0.3f, 7f, 0.2f), 0.5f, 2);
        _e.StepFor(0.25);
        var mid = _white.Transform.Position;
        Assert.Equal(begin.Y, mid.Y, 5);
        // After half of the 0.5 seconds the ball should be halfway from -0.5 to -0.3, at x = -0.4.
        // The range leaves 0.02 either way for the size of the frame steps.
        Assert.InRange(mid.X, -0.42f, -0.38f);
        Assert.True(On(_white.m_goMoveHand));
        // The hand sits 1 mm above the top of the ball and moves along with it.
        Near(mid + new Vector3(0f, R + 0.001f, 0f), _white.m_goMoveHand.Transform.Position);
        Assert.Empty(_synced);

        _e.StepFor(0.3);
        var end = new Vector3(-0.3f, begin.Y, 0.2f);
        // The total of 0.55 seconds runs past the glide's 0.5. The tight tolerance requires the
        // ball to end on the target and not at the last interpolated point or beyond it.
        Near(end, _white.Transform.Position, 1e-6f);
        Assert.Equal(new[] { (end, 2) }, _synced);
        Assert.False(_white.m_bSyncPosByNet);
        _e.Step();
        Assert.False(On(_white.m_goMoveHand));
    }

    [Theory]
    [InlineData("same spot")]
    [InlineData("no time")]
    public void A_move_with_nothing_to_glide_ends_at_once_and_still_reports(string kind)
    {
        Layout((0, -0.5f, 0f));
        _white.m_syncNetOK = (pos, state) => _synced.Add((pos, state));
        var begin = _white.Transform.Position;
        var to = kind == "same spot" ? begin : new Vector3(0.1f, begin.Y, 0.1f);
        // State 1 must come back unchanged in the report, just as state 2 does for a full glide.
        _white.SetPosByNet(to, kind == "same spot" ? 0.5f : 0f, 1);
        if (kind == "no time")
        {
            // ends on the next frame
            Assert.Empty(_synced);
            _e.Step();
        }
        // For the same spot this is reached without a frame having run, so the report must come
        // from within SetPosByNet even though the duration given is 0.5.
        Assert.Equal(new[] { (to, 1) }, _synced);
        Near(to, _white.Transform.Position, 1e-6f);
        Assert.False(_white.m_bSyncPosByNet);
    }

    [Fact]
    public void A_shot_along_the_shown_aim_first_meets_the_predicted_ball_and_sends_it_along_the_drawn_path()
    {
        // The offset gives a cut of 0.5 radians, about 29 degrees, so the predicted path differs
        // clearly from the aim direction.
        Layout((0, -0.5f, 2f * R * MathF.Sin(0.5f)), (6, 0f, 0f));
        var d = Vector3.UnitX;
        _white.ShowAimLine(d);
        var info = _pm.m_aimHitInfo;
        var start = _pm.GetBallByID(6).Body.Position;

        var cue = _pm.GetBallByID(0);
        // The impulse acts on the back of the ball at centre height and points through the centre,
        // so it gives no spin. Its size is mass times 0.8, which starts the ball at a speed of
        // 0.8.
        _pm.m_impulse = new Impulse(cue.Body.Position - d * R, d * (0.8f * _pm.m_fBallMass));
        _pm.StartShot(cue);
        Assert.True(_e.StepUntil(() => !_pm.InMove, 30));

        Assert.Equal(6, _pm.m_iFirstHitIndexOfOneShoot);
        var moved = _pm.GetBallByID(6).Body.Position - start;
        // The whole displacement from start to rest is compared, so the shot must be soft enough
        // for ball 6 to stop before a cushion turns it. A cosine above 0.9999 allows less than one
        // degree of error; height is dropped first.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved with { Y = 0f }), info.v3HitBallDir) > 0.9999f, $"moved {moved} against {info.v3HitBallDir}");
    }

    [Fact]
    public void A_placement_glided_to_moves_the_physics_ball_and_the_match_shows_the_aim_from_there()
    {
        Layout((0, -0.5f, 0f), (3, 0.3f, 0.3f));
        var mediator = EB_LogicMediator.GetInstance();
        // No report callback is set in this test, so the end of the glide takes its default way,
        // and the mediator needs the physics table and the cue ball view to act on it.
        mediator.m_physics = new BLD_PhysicsTable(_pm);
        mediator.m_3DScene = new CueBallOnly(_white);
        _white.SetAimDir(Vector3.UnitX);

        _white.SetPosByNet(new Vector3(-0.2f, 0f, 0.3f), 0.5f, EB_MoveWhiteBallInfoDef.MOVE_STATE_PUT);
        _e.StepFor(0.6);

        var body = _pm.GetBallByID(0).Body.Position;
        // The physics body has to follow the rendered ball, or the next shot would start from the
        // old spot.
        Assert.Equal(-0.2f, body.X, 4);
        Assert.Equal(0.3f, body.Z, 4);
        Assert.True(_white.m_bNeedShowAimLine);
        Assert.Equal(1, _pm.m_aimHitInfo.iAimHitType);
        // Ball 3 shares z = 0.3 with the new spot. From the old spot at z = 0 the same aim along
        // +x would pass it, so this id shows that the sweep began at the new one.
        Assert.Equal(3, _pm.m_aimHitInfo.iBallID);
        Assert.True(On(_white.m_goAimShowBall));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(8, false)]
    public void On_an_open_table_the_table_rule_decides_the_ring(int iBallID, bool bAllowed)
    {
        GDUtil.init(typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams));
        // With -1 neither player has the small-numbered balls yet, which is the open table that
        // the rule is asked about.
        EB_TableItem.Instance.m_iPlayerIndexOfSmallNumBalls = -1;
        // A second component is added because the constructor replaced the rule on the first. This
        // one keeps its own rule, which reads the table state set above.
        var white = _table.GetBall(0).GameObject.AddComponent<EB_3D_WhiteBall>();
        // Both components share one display, so Shown can still read the result through the first
        // one's parts.
        white.SetAimBall(_white.m_goAimShowBall);
        Layout((0, -0.5f, 0f), (iBallID, 0f, 0f));
        white.ShowAimLine(Vector3.UnitX);

        Assert.Equal(iBallID, _pm.m_aimHitInfo.iBallID);
        Shown(line: true, ring: bAllowed, error: !bAllowed, deflection: bAllowed, hitRing: bAllowed, path: bAllowed);
    }

    // the 3D view as far as the match's placement flow reaches it: the cue ball view only
    private sealed class CueBallOnly : IBLD_3DScene
    {
        public CueBallOnly(IBLD_CueBallView white) => WhiteBall = white;

        /// <summary>
        /// Null is enough here as long as the placement flow does not use the stick.
        /// </summary>
        public IBLD_CueStick Stick => null;

        public IBLD_CueBallView WhiteBall { get; }

        /// <summary>
        /// This and the other empty methods let the mediator call the scene without effect, so such
        /// calls are not checked by the test.
        /// </summary>
        public void OneGameStart() { }

        public void OneGameEnd() { }

        public void ShowGamingModel(bool bShow) { }

        public void ClearBallHighlights() { }

        public void SetBallCanShooted(int iBallID) { }

        public void SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount) { }

        public void BeginShoot() { }
    }
}
