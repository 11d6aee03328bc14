/*
 * Checks where PhysicsManager puts balls when it, and not a shot, moves them: racking, dragging
 * and placing the cue ball, bringing it back from a pocket, tutorial layouts and stepping through
 * a recorded shot. The constructor builds a table on a stepped engine; a test then sets up balls,
 * often with stale state on purpose, calls the manager directly and reads the balls' bodies, with
 * no engine step in between. The expected numbers are for a ball radius of 0.028, a head string at
 * x = -0.519 and cushions at x = ±1.038 and z = ±0.519, so changing any of these means reworking
 * the tables of cases.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Behaviour: the rack, ball in hand (clamp, corner pockets, clearance, drop), the cue ball's return after a scratch, taps in the top view and the tutorial layouts.</summary>
public sealed class BallInHandTests : IDisposable
{
    private const float R = 0.028f;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the engine already exists when the
    /// table is built on it.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();
    private readonly PhysicsManager _pm;

    public BallInHandTests()
    {
        // The radius is passed in so that the table agrees with R, from which the expected heights
        // and clearances are computed.
        _pm = EightBallTable.Build(pm => pm.m_fBallRadius = R);
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Height of the centre of a ball resting on the cloth: the table plane plus one radius.
    /// </summary>
    private float Y0 => _pm.m_fTableHorizontalPosY + R;

    private BallListener Ball(int id) => _pm.m_allBallsListener[id];

    /// <summary>
    /// Compares by distance, since the positions come from float arithmetic. Tests that put the cue
    /// ball down, not just lift it, pass a looser 1e-4.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A null order stands for the default rack, with ball k + 1 at place k; the second order mixes
    /// the ids so that place and id can't be confused.
    /// </summary>
    public static TheoryData<int[]> RackOrders() => new()
    {
        null,
        new[] { 8, 1, 9, 2, 10, 3, 11, 4, 12, 5, 13, 6, 14, 7, 15 },
    };

    [Theory]
    [MemberData(nameof(RackOrders))]
    public void The_rack_is_a_triangle_at_the_foot_spot_with_the_balls_in_the_given_order(int[] order)
    {
        // Leaves two balls off their places and the counters, text and sync state non-zero, so
        // that the checks at the end prove the restart resets them.
        EightBallTable.Layout(_pm, (0, 0.3f, 0.2f), (4, -0.7f, -0.3f));
        _pm.m_iSimulateCount = 3;
        _pm.m_lTotalDataByte = 900;
        _pm.m_strTestText = "time:1ms";
        _pm.m_bIsSyncToRender = true;
        _pm.m_fSyncTime = 2f;

        _pm.OneGameRestart(order);

        // a = 2R + 0.003 = 0.059: the rows start one step (a cos 30, 0, -a / 2) apart, the fifth at z = -0.118
        const float a = 0.059f;
        // Places are listed row by row, from the apex at x = 0.519 and from -z to +z within a row.
        // Row 4 therefore starts at index 1 + 2 + 3 + 4 = 10, at x = 0.519 + 4 * 0.0511 = 0.7234.
        var expected = new List<Vector3>();
        for (int row = 0; row < 5; row++)
        {
            for (int j = 0; j <= row; j++)
            {
                expected.Add(new Vector3(0.519f + row * a * 0.8660254f, Y0, -row * a * 0.5f + j * a));
            }
        }
        AssertNear(new Vector3(0.519f + 4 * 0.059f * 0.8660254f, Y0, -0.118f), expected[10]);
        for (int k = 0; k < 15; k++)
        {
            var ball = Ball(order?[k] ?? k + 1);
            AssertNear(expected[k], ball.Body.Position);
            Assert.Equal(BLD_LayerManage.LI_COMM_BALL, ball.GameObject.Layer);
        }
        AssertNear(new Vector3(-0.519f, Y0, 0f), Ball(0).Body.Position);
        Assert.Equal(BLD_LayerManage.LI_WHITE_BALL, Ball(0).GameObject.Layer);
        // Covers the cue ball too. Bodies must be dynamic but asleep: ready to be hit, yet not
        // moving by themselves.
        foreach (var ball in _pm.m_allBallsListener)
        {
            Assert.True(ball.GameObject.ActiveSelf);
            Assert.Equal(-1, ball.HitPocketId);
            Assert.False(ball.Body.IsKinematic);
            Assert.True(ball.Body.IsSleeping);
        }
        Assert.Equal(0, _pm.m_iSimulateCount);
        Assert.Equal(0, _pm.m_lTotalDataByte);
        Assert.Equal("", _pm.m_strTestText);
        Assert.False(_pm.m_bIsSyncToRender);
        Assert.Equal(0f, _pm.m_fSyncTime);
    }

    /// <summary>
    /// One broken rule per row: too few ids; 14 twice with 15 missing; the cue ball's 0 in place of
    /// 1; 16, past the last ball.
    /// </summary>
    public static TheoryData<int[]> BadRackOrders() => new()
    {
        new[] { 2, 1 },
        new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 14 },
        new[] { 0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 },
        new[] { 16, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 },
    };

    [Theory]
    [MemberData(nameof(BadRackOrders))]
    public void A_rack_order_that_does_not_name_each_ball_once_racks_1_to_15(int[] order)
    {
        _pm.OneGameRestart(order);

        // The places come from the manager itself, because this test is about which ball goes
        // where; the geometry is checked against independent numbers in the test above.
        var rack = _pm.RackPositions();
        for (int k = 0; k < 15; k++)
        {
            AssertNear(rack[k], Ball(k + 1).Body.Position);
        }
        Assert.True(_e.Logged("rack order", LogKind.Warning));
    }

    /// <summary>
    /// Columns are the dragged x and z, whether it is the first shot, then the expected x and z.
    /// The limits are 1.038 - 0.028 = 1.010 and 0.519 - 0.028 = 0.491. The head string limits x
    /// from above only, so -0.8 stays as it is.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Drags() => new()
    {
        // the break: clamped to the head string
        { 0f, 0f, true, -0.519f, 0f },
        { -0.3f, 0.2f, true, -0.519f, 0.2f },
        { -0.8f, 0.2f, true, -0.8f, 0.2f },
        // past the cushions: clamped to the playing area less a radius
        { 1.5f, 0f, false, 1.010f, 0f },
        { -0.4f, 0.7f, false, -0.4f, 0.491f },
        { 0.3f, 0.1f, false, 0.3f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_moves_the_cue_ball_one_diameter_above_the_clamped_spot(float x, float z, bool firstShoot, float ex, float ez)
    {
        EightBallTable.Layout(_pm, (0, -0.7f, 0f), (5, 0.6f, 0.3f));

        // The height of 0.5 must be ignored. Ball 5 is far from all the targets, so the answer is
        // true in each case.
        Assert.True(_pm.TryToDragWhiteBallTo(new Vector3(x, 0.5f, z), firstShoot));

        // Body and transform are both read without a step in between, so the drag has to move the
        // two together.
        AssertNear(new Vector3(ex, Y0 + 2 * R, ez), Ball(0).Body.Position);
        AssertNear(new Vector3(ex, Y0 + 2 * R, ez), Ball(0).Transform.Position);
    }

    /// <summary>
    /// The corner clearance lies between 0.0849 and 0.0851 from the pocket's position, measured in
    /// the test along the line to the table's centre.
    /// </summary>
    public static TheoryData<int, float, bool> PocketDistances() => new()
    {
        { 0, 0.08f, false },
        { 0, 0.0849f, false },
        { 0, 0.0851f, true },
        { 2, 0.08f, false },
        { 3, 0.08f, false },
        { 5, 0.08f, false },
        { 5, 0.09f, true },
        // the middle pockets keep no clearance of their own
        { 1, 0.08f, true },
        { 4, 0.08f, true },
    };

    [Theory]
    [MemberData(nameof(PocketDistances))]
    public void A_drag_near_a_corner_pocket_is_refused_and_leaves_the_cue_ball_where_it_was(int pocketId, float distance, bool moves)
    {
        EightBallTable.Layout(_pm, (0, -0.2f, 0f));
        var start = Ball(0).Body.Position;
        var pocket = _pm.m_pocketListeners[pocketId].Transform.Position;
        // towards the table's centre
        var inward = Vector3.Normalize(new Vector3(-pocket.X, 0f, -pocket.Z));
        var target = pocket + inward * distance;

        var p = target with { Y = Y0 };
        // These spots are already inside the cushion limits, so the position passed by ref comes
        // back unchanged even when it is refused.
        Assert.Equal(moves, _pm.IsPosLegalOnBoard(ref p, false));
        AssertNear(target with { Y = Y0 }, p);
        // the answer is about the object balls, whether or not the ball moved
        Assert.True(_pm.TryToDragWhiteBallTo(target, false));

        // A refused drag leaves the ball at its resting height as well; only an accepted one lifts
        // it by 2R.
        AssertNear(moves ? target with { Y = Y0 + 2 * R } : start, Ball(0).Body.Position);
    }

    [Fact]
    public void A_spot_in_a_corner_pocket_is_clamped_onto_the_table_and_still_refused()
    {
        // Clamping writes through the ref before the refusal: x goes from -1.1 to -1.010 and z
        // from 0.6 to 0.491, so a caller must not read a changed position as an accepted one.
        var p = new Vector3(-1.1f, Y0, 0.6f);

        Assert.False(_pm.IsPosLegalOnBoard(ref p, false));

        AssertNear(new Vector3(R - 1.038f, Y0, 0.519f - R), p);
    }

    [Theory]
    [InlineData(0.0589f, false)]
    [InlineData(0.0591f, true)]
    public void The_cue_ball_keeps_2R_plus_3_mm_from_every_object_ball_on_the_table(float distance, bool clear)
    {
        // The offset (0.6, 0.8) has length 1, so the spot is exactly the given distance from ball
        // 5. The limit is 2 * 0.028 + 0.003 = 0.059, and the cases lie 0.1 mm to either side.
        var spot = new Vector3(0.2f + distance * 0.6f, Y0, 0.1f + distance * 0.8f);
        // balls 9 (falling into a pocket) and 12 (frozen) lie on the spot but are not on the table
        EightBallTable.Layout(_pm, (0, -0.5f, 0f), (5, 0.2f, 0.1f), (9, spot.X, spot.Z), (12, spot.X, spot.Z));
        // A pocket id alone, or a kinematic body alone, must be enough to leave a ball out. If
        // either ball counted, the 0.0591 case would fail, as both lie right on the spot.
        Ball(9).HitPocketId = 1;
        Ball(12).Body.IsKinematic = true;

        Assert.Equal(clear, _pm.IsPosNotOverlapWithBall(spot));
        Assert.Equal(clear, _pm.TryToDragWhiteBallTo(spot, false));
        // the cue ball itself does not count
        Assert.True(_pm.IsPosNotOverlapWithBall(new Vector3(-0.5f, Y0, 0f)));

        EightBallTable.Remove(_pm, 9);
        EightBallTable.Remove(_pm, 12);
        var old = new Vector3(-0.5f, Y0, 0f);
        // The second argument is the place to fall back to when the spot is refused. Both heights
        // passed in are wrong on purpose: the ball must end at Y0 either way.
        Assert.Equal(clear, _pm.TryToPutWhiteBallTo(spot with { Y = Y0 + 2 * R }, old with { Y = 0f }));

        AssertNear(clear ? spot : old, Ball(0).Body.Position, 1e-4f);
    }

    public static TheoryData<string, (int id, float x, float z)[], float, float> FreeSpots()
    {
        // Nine balls 0.11 apart along the head string. Midway between two a centre is 0.055 from
        // each, and at the cushion limit 0.491 - 0.44 = 0.051 from the last, both under 0.059, so
        // the column has no free spot.
        var wall = new (int, float, float)[9];
        for (int k = 0; k < 9; k++)
        {
            wall[k] = (k + 1, -0.519f, -0.44f + 0.11f * k);
        }
        // The search goes outward from z = 0. With a ball at z = 0.03, -0.030 is 0.060 away from
        // it, while +z would be blocked until about 0.089. In the next column the wall is 0.057
        // away in x, so z must exceed sqrt(0.059² - 0.057²), about 0.0152.
        return new()
        {
            { "clear head spot", new[] { (3, 0.5f, 0f) }, -0.519f, 0f },
            { "spot taken: +z first", new[] { (3, -0.519f, 0f) }, -0.519f, 0.060f },
            { "-z before a farther +z", new[] { (3, -0.519f, 0.03f) }, -0.519f, -0.030f },
            // the head string blocked from cushion to cushion: the next column, 2R + 0.001 towards the head cushion
            { "next column", wall, -0.576f, 0.016f },
        };
    }

    [Theory]
    [MemberData(nameof(FreeSpots))]
    public void A_scratched_cue_ball_comes_back_at_the_first_free_spot_from_the_head_string(string name, (int id, float x, float z)[] balls, float ex, float ez)
    {
        Assert.NotNull(name);
        EightBallTable.Layout(_pm, balls);
        var white = Ball(0);
        EightBallTable.Remove(_pm, 0);
        white.HitPocketId = 0;
        // Set as triggers beforehand, so that the last check shows the call turning them back into
        // solid colliders.
        foreach (var p in _pm.m_pocketListeners)
        {
            p.SetIsTrigger(true);
        }

        _pm.ShowWaitPlayerShoot(false, false);

        AssertNear(new Vector3(ex, Y0, ez), white.Body.Position, 1e-4f);
        Assert.True(white.GameObject.ActiveSelf);
        Assert.Equal(-1, white.HitPocketId);
        Assert.False(white.Body.IsKinematic);
        Assert.Equal(BLD_LayerManage.LI_WHITE_BALL, white.GameObject.Layer);
        Assert.All(_pm.m_pocketListeners, p => Assert.False(p.m_collider.IsTrigger));
    }

    [Fact]
    public void A_cue_ball_still_falling_into_pocket_0_is_brought_back_too()
    {
        EightBallTable.Layout(_pm, (0, -1.0f, 0.5f), (3, 0.5f, 0f));
        // The ball is still active and dynamic, so the pocket id is the only sign of the scratch.
        // Pocket 0 is a real pocket and -1 means none, so a test for ids above zero would miss it.
        Ball(0).HitPocketId = 0;

        _pm.ShowWaitPlayerShoot(false, false);

        AssertNear(new Vector3(-0.519f, Y0, 0f), Ball(0).Body.Position, 1e-4f);
        Assert.Equal(-1, Ball(0).HitPocketId);
    }

    /// <summary>
    /// Only a first shot that does not follow a login moves the ball to the head spot; after a
    /// login the restored position is kept.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.3f, 0.2f)]
    [InlineData(true, false, -0.519f, 0f)]
    [InlineData(true, true, 0.3f, 0.2f)]
    public void The_next_shot_leaves_a_cue_ball_in_play_alone_unless_it_is_a_first_shot(bool firstShoot, bool afterLogin, float ex, float ez)
    {
        EightBallTable.Layout(_pm, (0, 0.3f, 0.2f), (3, 0.5f, 0f));
        // A stale aim result from the previous shot, which the call must clear in each case.
        _pm.m_aimHitInfo.iAimHitType = 1;

        _pm.ShowWaitPlayerShoot(firstShoot, afterLogin);

        AssertNear(new Vector3(ex, Y0, ez), Ball(0).Body.Position, 1e-4f);
        Assert.Equal(0, _pm.m_aimHitInfo.iAimHitType);
    }

    [Fact]
    public void A_first_shot_after_a_reconnection_with_the_cue_ball_in_a_pocket_starts_from_the_head_spot()
    {
        // The layout names no cue ball, so there is no position to keep and the login flag can't
        // prevent the return to the head spot.
        EightBallTable.Layout(_pm, (3, 0.5f, 0f));

        _pm.ShowWaitPlayerShoot(true, true);

        AssertNear(new Vector3(-0.519f, Y0, 0f), Ball(0).Body.Position, 1e-4f);
        Assert.False(Ball(0).Body.IsKinematic);
    }

    [Fact]
    public void A_table_with_no_free_spot_keeps_the_cue_ball_at_its_last_legal_place_on_the_table()
    {
        // a narrow table: the centres may lie in |x| <= 0.592, |z| <= 0.030, and fifteen balls 0.08 apart cover it all
        var balls = new (int, float, float)[15];
        // The worst place for a centre is midway between two balls at the cushion limit:
        // sqrt(0.04² + 0.030²) = 0.05, still under the 0.059 clearance.
        for (int k = 0; k < 15; k++)
        {
            balls[k] = (k + 1, -0.56f + 0.08f * k, 0f);
        }
        EightBallTable.Layout(_pm, balls);
        EightBallTable.Place(_pm, 0, -0.8f, 0.3f);
        var last = new Vector3(-0.8f, Y0, 0.3f);
        // Putting the ball down legally records the place to fall back to. This has to happen
        // before the limits shrink, since x = -0.8 lies outside the narrow table.
        Assert.True(_pm.TryToPutWhiteBallTo(last, last));
        _pm.m_fBoardMaxX = 0.62f;
        _pm.m_fBoardMaxZ = 0.058f;
        Assert.False(_pm.FindFreeWhiteBallSpot(out _));
        EightBallTable.Remove(_pm, 0);
        Ball(0).HitPocketId = 3;

        _pm.ShowWaitPlayerShoot(false, false);

        var white = Ball(0);
        // The recorded place is used as it is, not clamped to the new limits.
        AssertNear(last, white.Body.Position, 1e-4f);
        Assert.True(white.GameObject.ActiveSelf);
        Assert.Equal(-1, white.HitPocketId);
        Assert.False(white.Body.IsKinematic);
        Assert.True(_e.Logged("no free spot for the cue ball", LogKind.Warning));

        // the table clears: the next scratch finds a free spot again
        EightBallTable.Remove(_pm, 8);
        EightBallTable.Remove(_pm, 0);
        // Ball 8 stood at x = -0.56 + 7 * 0.08 = 0. With it gone, a centre there is 0.08 from both
        // neighbours, which clears 0.059.
        Assert.True(_pm.FindFreeWhiteBallSpot(out var free));
        Assert.True(MathF.Abs(free.X) <= 0.592f && MathF.Abs(free.Z) <= 0.030f, free.ToString());
    }

    /// <summary>
    /// The ids swap sides and layout order between the cases, so neither can decide the tie; both
    /// balls are 0.04 from the tap, within 2R = 0.056.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(3, 9)]
    public void A_tap_between_two_balls_at_the_same_distance_picks_the_lower_id(int upper, int lower)
    {
        EightBallTable.Layout(_pm, (0, -0.5f, 0f), (upper, 0.3f, 0.04f), (lower, 0.3f, -0.04f), (7, 0.3f, 0.3f));
        var posBall = Vector3.One;

        Assert.True(_pm.IsClickSameballIn2DView(new Vector3(0.3f, 0f, 0f), ref posBall));

        Assert.Equal(Ball(3).Body.Position, posBall);
    }

    [Fact]
    public void A_tap_picks_the_nearest_ball_on_the_table_within_2R()
    {
        EightBallTable.Layout(_pm, (0, -0.5f, 0f), (2, 0.3f, 0.05f), (11, 0.3f, -0.03f), (6, 0.3f, 0.01f));
        // Ball 6 is the nearest at 0.01 but is frozen, so the choice is between ball 11 at 0.03
        // and ball 2 at 0.05.
        Ball(6).Body.IsKinematic = true;
        var posBall = Vector3.One;

        Assert.True(_pm.IsClickSameballIn2DView(new Vector3(0.3f, Y0, 0f), ref posBall));
        Assert.Equal(Ball(11).Body.Position, posBall);

        // One millimetre beyond 2R from ball 11. A miss also overwrites the position with zero, so
        // the earlier hit does not linger in it.
        Assert.False(_pm.IsClickSameballIn2DView(new Vector3(0.3f, Y0, -0.03f - 2 * R - 0.001f), ref posBall));
        Assert.Equal(Vector3.Zero, posBall);
        // the cue ball is not an answer
        Assert.False(_pm.IsClickSameballIn2DView(new Vector3(-0.5f, Y0, 0f), ref posBall));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(4, 0.6f)]
    public void The_tutorial_lays_out_the_cue_ball_and_ball_1_alone(int step, float x1)
    {
        // Starts from a full rack with ball 1 taken off, so the step has to bring ball 1 back as
        // well as hide the other fourteen.
        _pm.OneGameRestart(null);
        EightBallTable.Remove(_pm, 1);

        _pm.ShowByGuideStep(step);

        AssertNear(new Vector3(0f, Y0, 0f), Ball(0).Body.Position);
        AssertNear(new Vector3(x1, Y0, 0.3257f), Ball(1).Body.Position);
        Assert.True(Ball(1).GameObject.ActiveSelf);
        Assert.Equal(-1, Ball(1).HitPocketId);
        for (int id = 2; id < 16; id++)
        {
            Assert.False(Ball(id).GameObject.ActiveSelf);
            Assert.True(Ball(id).Body.IsKinematic);
        }

        // other steps keep the layout
        _pm.ShowByGuideStep(2);
        AssertNear(new Vector3(x1, Y0, 0.3257f), Ball(1).Body.Position);

        // Sets the flags of a shot in progress, which the end of the tutorial must clear while
        // leaving the cue ball at rest.
        _pm.InMove = true;
        _pm.m_bIsSyncToRender = true;
        _pm.ShowGuideEnd();
        Assert.False(_pm.InMove);
        Assert.False(_pm.m_bIsSyncToRender);
        Assert.True(Ball(0).Body.IsSleeping);
    }

    [Fact]
    public void The_test_panel_steps_the_shown_shot_by_half_a_millisecond_and_never_before_its_start()
    {
        var ball = Ball(3);
        var shown = new SceneObject("ball_3");
        ball.SetTargetBall(shown);
        ball.m_arrMoveInfos.Clear();
        // Two recorded points 1 ms apart, so a half-millisecond step lands midway between them and
        // shows whether the position is interpolated.
        ball.m_arrMoveInfos.Add(new BallListener.BallMoveInfo { fTime = 0f, ptPos = new Vector3(0.1f, Y0, 0f) });
        ball.m_arrMoveInfos.Add(new BallListener.BallMoveInfo { fTime = 0.001f, ptPos = new Vector3(0.2f, Y0, 0f) });
        ball.m_bSyncTargetByTime = true;
        _pm.m_fSyncTime = 0.0003f;

        // 0.0003 - 0.0005 would be negative, so the time stops at 0 and the shown ball is at the
        // first point.
        _pm.OnClick_PreFrame();
        Assert.Equal(0f, _pm.m_fSyncTime);
        AssertNear(new Vector3(0.1f, Y0, 0f), shown.Transform.Position);

        // From 0 to 0.0005, half of the 1 ms interval: x = 0.1 + 0.5 * (0.2 - 0.1) = 0.15.
        _pm.OnClick_NextFrame();
        Assert.Equal(0.0005f, _pm.m_fSyncTime, 6);
        AssertNear(new Vector3(0.15f, Y0, 0f), shown.Transform.Position);
    }
}
