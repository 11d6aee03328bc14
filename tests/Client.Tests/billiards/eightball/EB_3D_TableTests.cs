/*
 * Builds the physics table and the rendered table together and checks that the rendered balls
 * follow the physics. The constructor racks the physics balls, builds the scene and redirects the
 * sounds of the 16 balls into one list, so a test can tell which ball made which sound. The tests
 * then act on the table or on the physics and step the engine, since rolling balls and the replay
 * of a shot advance with its frames. SetBallIntoPocket leads to the tray, where a ball's slot
 * follows from its place in m_arrBPOrder.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The rendered table: balls bound to the physics balls, shadows and highlights, and the tray of pocketed balls.</summary>
public sealed class EB_3D_TableTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly PhysicsManager _pm;
    private readonly EB_3D_Table _table;
    private readonly List<(int Ball, string Sound, float Volume)> _sounds = new();

    public EB_3D_TableTests()
    {
        _pm = EightBallTable.Build();
        EightBallTable.Rack(_pm);
        _table = EightBallScene3D.BuildTable();
        for (int id = 0; id < 16; id++)
        {
            // A for loop has one variable for the whole loop, so the callback needs its own copy;
            // with id itself, a sound would be noted as coming from ball 16.
            int ball = id;
            _table.GetBall(id).m_playSound = (name, volume) => _sounds.Add((ball, name, volume));
        }
    }

    public void Dispose() => _e.Dispose();

    private float R => _pm.m_fBallRadius;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_static_table_and_each_rendered_ball_stand_where_the_physics_puts_them()
    {
        var tableRoot = _table.Transform;
        Assert.NotNull(tableRoot.Find("Table_2D"));
        Near(new Vector3(-0.02f, 0f, 0.111f), tableRoot.Find("Ground_2D").LocalPosition);
        Assert.True(_table.m_goGamingRootNode.ActiveSelf);
        Assert.True(_table.m_goZVKLight.ActiveSelf);
        float scale = R / BallListener.TARGET_BALL_MODEL_RADIUS;
        for (int id = 0; id < 16; id++)
        {
            var ball = _table.GetBall(id);
            var body = _pm.GetBallByID(id);
            Assert.Same(ball.GameObject, body.m_goTargetBall);
            Assert.Equal("ball_" + id, ball.GameObject.Name);
            Near(body.Body.Position, ball.Transform.Position);
            Assert.Equal(scale, ball.Transform.LocalScale.X, 5);
        }
        // Ids run from 0 to 15; the ids just outside give null and do not throw.
        Assert.Null(_table.GetBall(-1));
        Assert.Null(_table.GetBall(16));

        _e.Step();
        var cue = _table.GetBall(0);
        // R below the centre is the bottom of the ball, so the shadow lies 0.001 above that point.
        Near(cue.Transform.Position - new Vector3(0f, R - 0.001f, 0f), cue.m_goShadow.Transform.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, cue.m_goShadow.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void After_a_replayed_break_every_rendered_ball_rests_on_its_physics_ball_and_a_pocketed_one_is_hidden()
    {
        EightBallTable.Shoot(_pm, new Vector3(1f, 0f, 0.0015f), PoolTableValues.BallMaxVelocity);
        _pm.ShootOnWhiteBall(1f);
        // Both must be over, the physics motion and the sync to the rendered balls, before the
        // positions can be compared.
        Assert.True(_e.StepUntil(() => !_pm.InMove && !_pm.m_bIsSyncToRender, 60));
        for (int id = 0; id < 16; id++)
        {
            var body = _pm.GetBallByID(id);
            var ball = _table.GetBall(id);
            if (body.HitPocketId >= 0)
            {
                Assert.False(ball.GameObject.ActiveSelf, "ball " + id + " is in a pocket");
                continue;
            }
            Assert.True(ball.GameObject.ActiveSelf);
            Near(body.Body.Position, ball.Transform.Position, 1e-3f);
            // a spinning ball keeps its shadow flat under it
            Assert.True(Quaternion.Dot(Quaternion.Identity, ball.m_goShadow.Transform.Rotation) > 0.99999f);
        }
    }

    [Fact]
    public void Restored_balls_land_in_their_slots_at_once_two_radii_apart_without_sound()
    {
        // The ids are unsorted, so the slot is seen to follow from the order of arrival: ball 12
        // comes third, k = 2, and lies 4 radii from the end point.
        int[] order = { 9, 3, 12, 8 };
        foreach (int id in order)
        {
            _table.SetBallIntoPocket(id, false, -1);
        }
        for (int k = 0; k < order.Length; k++)
        {
            var ball = _table.GetBall(order[k]);
            Near(EB_3D_Table.m_ptBPEnd + new Vector3(0f, 0f, 2f * R * k), ball.Transform.Position);
            Assert.False(ball.BPRolling);
            Assert.False(ball.m_goShadow.ActiveSelf);
        }
        Assert.Equal(order, _table.m_arrBPOrder);
        _e.StepFor(1);
        Assert.Empty(_sounds);
    }

    /// <summary>
    /// 0 is the cue ball, and 16 and -3 lie outside the table's ids.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    public void Only_object_balls_go_to_the_tray(int id)
    {
        _table.SetBallIntoPocket(id, true, 1);
        Assert.Empty(_table.m_arrBPOrder);
    }

    [Fact]
    public void A_ball_pocketed_twice_goes_to_the_tray_once()
    {
        _table.SetBallIntoPocket(5, false, -1);
        var at = _table.GetBall(5).Transform.Position;
        // The second call asks for a roll, yet the ball stays in its slot and the order keeps a
        // single 5.
        _table.SetBallIntoPocket(5, true, 2);
        Assert.Equal(new[] { 5 }, _table.m_arrBPOrder);
        Assert.Equal(at, _table.GetBall(5).Transform.Position);
        Assert.False(_table.GetBall(5).BPRolling);
    }

    [Fact]
    public void Pocketed_balls_roll_round_the_corner_to_their_slots_and_all_but_the_first_sound_on_arrival()
    {
        _table.SetBallIntoPocket(4, true, 1);
        var first = _table.GetBall(4);
        Assert.True(first.BPRolling);
        Near(EB_3D_Table.m_ptBPBegin, first.Transform.Position);

        // the second comes while the first is still within three radii of the entry: it starts behind it
        _e.StepFor(0.05);
        float x = first.Transform.Position.X;
        // Balls roll from the entry towards smaller X. The check makes sure that the first is
        // still within 3 radii of the entry, since otherwise the second would start at the entry
        // itself.
        Assert.True(x + 3f * R >= EB_3D_Table.m_ptBPBegin.X);
        _table.SetBallIntoPocket(11, true, 2);
        var second = _table.GetBall(11);
        Assert.Equal(x + 3f * R, second.Transform.Position.X, 5);

        var seenCorner = false;
        Assert.True(_e.StepUntil(() =>
        {
            // The corner is a passing state, so it is noted while stepping; once the roll is over
            // it could no longer be read off the ball.
            seenCorner |= first.rollState == EB_3D_CommBall.RollState.RS_CORNER;
            return !first.BPRolling && !second.BPRolling;
        }, 12));
        Assert.True(seenCorner);
        Near(EB_3D_Table.m_ptBPEnd, first.Transform.Position);
        Near(EB_3D_Table.m_ptBPEnd + new Vector3(0f, 0f, 2f * R), second.Transform.Position);
        // Ball 4 reaches the empty end of the tray in silence, and ball 11, which comes to lie
        // against it, makes the one sound.
        Assert.Equal(new[] { (11, EB_3D_CommBall.SOUND_ROLLING_END, 0.1f) }, _sounds);

        // a third ball well after them enters at the entry itself
        _table.SetBallIntoPocket(2, true, 3);
        Near(EB_3D_Table.m_ptBPBegin, _table.GetBall(2).Transform.Position);
        Assert.True(_e.StepUntil(() => !_table.GetBall(2).BPRolling, 12));
        Near(EB_3D_Table.m_ptBPEnd + new Vector3(0f, 0f, 4f * R), _table.GetBall(2).Transform.Position);
        Assert.Equal(2, _sounds.Count);

        // a new game empties the tray order
        _table.OneGameStart();
        Assert.Empty(_table.m_arrBPOrder);
        Assert.True(first.NeedShowShadow);
    }

    [Fact]
    public void The_roll_keeps_the_ball_on_its_path_through_the_corner()
    {
        _table.SetBallIntoPocket(6, true, 1);
        var ball = _table.GetBall(6);
        var c0 = EB_3D_CommBall.m_ptBPCornerBegin;
        var c1 = EB_3D_CommBall.m_ptBPCornerEnd;
        // The corner is a quarter circle that turns the path from X to Z. Its centre shares X with
        // the start and Z with the end, so the radius is the distance between the two in Z.
        var centre = new Vector3(c0.X, c0.Y, c1.Z);
        float radius = MathF.Abs(c0.Z - c1.Z);
        // The largest float lets the first comparison pass; from then on Z may not grow, apart
        // from 1e-6 for rounding.
        float lastZ = float.MaxValue;
        while (ball.BPRolling)
        {
            _e.Step();
            var p = ball.Transform.Position;
            if (ball.rollState == EB_3D_CommBall.RollState.RS_CORNER)
            {
                Assert.Equal(radius, Vector3.Distance(p, centre), 4);
            }
            Assert.True(p.Z <= lastZ + 1e-6f);
            lastZ = p.Z;
        }
        Assert.Equal(90f, ball.m_fAngleInCorner, 3);
    }

    [Fact]
    public void Highlights_show_over_the_balls_that_may_be_hit_and_go_with_a_hidden_ball()
    {
        // The cue ball is not a ball to aim at, so the call for id 0 lights nothing.
        _table.SetBallCanShooted(0);
        Assert.False(_table.GetBall(0).m_effLight.ActiveSelf);
        _table.SetBallCanShooted(7);
        _table.SetBallCanShooted(8);
        var seven = _table.GetBall(7);
        Assert.True(seven.m_effLight.ActiveSelf);
        // The highlight lies 0.001 above the top of the ball, as the shadow lies 0.001 above its
        // bottom.
        Near(seven.Transform.Position + new Vector3(0f, R + 0.001f, 0f), seven.m_effLight.Transform.Position);
        Assert.True(Quaternion.Dot(EB_3D_CommBall.g_rotEffLight, seven.m_effLight.Transform.Rotation) > 0.99999f);
        _table.ClearAllBallLightEff();
        Assert.False(seven.m_effLight.ActiveSelf);
        Assert.False(_table.GetBall(8).m_effLight.ActiveSelf);

        _table.SetBallCanShooted(7);
        // Hiding the ball switches its highlight off, and showing the ball again does not bring
        // the highlight back.
        seven.GameObject.SetActive(false);
        seven.GameObject.SetActive(true);
        Assert.False(seven.m_effLight.ActiveSelf);

        _table.OneGameEnd();
        Assert.False(_table.m_goGamingRootNode.ActiveSelf);
        Assert.False(_table.m_goZVKLight.ActiveSelf);
    }
}
