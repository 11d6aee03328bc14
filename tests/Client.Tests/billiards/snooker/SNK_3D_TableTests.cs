/*
 * Checks the 3D snooker table against a real physics table, with no game screen around it. The
 * constructor builds and restarts the physics side, Build makes the 3D side over it, and the hooks
 * for next ball, channel decision and sound are then replaced by test ones. A test usually takes a
 * ball off the physics table with Pot, reports it through SetBallIntoPocket, and reads
 * m_arrBPOrder, the ball's position and the recorded sounds. Motion happens only when a test steps
 * the engine or calls Roll itself.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>The snooker 3D table on the shared one: seventeen balls, the return channel, colours kept out of it, re-spotting, lit balls, shadows.</summary>
public sealed class SNK_3D_TableTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly Snooker _pm;
    private readonly SNK_3D_Table _table;
    private readonly List<(int Ball, string Sound, float Volume)> _sounds = new();
    /// <summary>
    /// Both hooks set in the constructor read this field when they are called, so a test may change
    /// it at any time before it pockets a ball.
    /// </summary>
    private int _index = SNK_TableItem.INDEX_RED;

    public SNK_3D_TableTests()
    {
        // The physics table has to exist and be restarted first, because the 3D balls are bound to
        // its balls. The hooks come last, as they need the finished table and its balls.
        _pm = EightBallTable.Build<Snooker>();
        _pm.OneGameRestart(null);
        _table = Build(_pm);
        _table.m_nextBallIndex = () => _index;
        // the mediator's channel decision
        _table.m_enterRoll = (id, rolling) => SNK_LogicMediator.RollsOn(id, rolling, _table.IsTableHaveRedBall(), _index);
        for (int id = 0; id <= SNK_TableItem.LAST_COLOR_ID; id++)
        {
            // A for loop has one variable for all its rounds, so without this copy every sound
            // handler would record the id the loop ended on, 17.
            int ball = id;
            _table.GetBall(id).m_playSound = (name, volume) => _sounds.Add((ball, name, volume));
        }
    }

    /// <summary>The snooker 3D root with its table built and a frame started, its balls bound to the physics table.</summary>
    internal static SNK_3D_Table Build(Snooker pm)
    {
        // The models are registered before the scene is created, and the table is fetched only
        // after OneGameStart, when its balls are bound to pm.
        SNK_TableModels.RegisterAssets(BLD_3D_Table.ASSET_GROUP, pm);
        var scene = new SceneObject(SNK_3D_Scene.ROOT_NAME).AddComponent<SNK_3D_Scene>();
        scene.InitMediator();
        scene.OneGameStart();
        return scene.GetTable();
    }

    public void Dispose() => _e.Dispose();

    private float R => _pm.m_fBallRadius;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Works on the physics side only, with -1 given in place of a spot. The channel hears nothing
    /// of it, so a test can free a spot without adding to m_arrBPOrder.
    /// </summary>
    private void Pot(int id) => _pm.ResetColorBall(id, -1);

    /// <summary>
    /// The resting place of the n-th ball in the channel, counted from zero. Each lies one diameter
    /// further along +z: with R = 0.028, ball 2 rests 0.112 from the end point.
    /// </summary>
    private Vector3 Rest(int n) => SNK_3D_Table.m_ptBPEnd + new Vector3(0f, 0f, 2f * R * n);

    [Fact]
    public void Seventeen_balls_stand_on_their_physics_balls_with_shadow_under_and_glow_over()
    {
        // Ids run from 0 to 16. The values just outside on either side must give null and not
        // throw.
        Assert.Null(_table.GetBall(-1));
        Assert.Null(_table.GetBall(17));
        for (int id = 0; id <= SNK_TableItem.LAST_COLOR_ID; id++)
        {
            // The physics ball holds the very object of the 3D ball, not a second one kept in step
            // with it.
            Assert.Same(_table.GetBall(id).GameObject, _pm.GetBallByID(id).m_goTargetBall);
            Near(_pm.GetBallByID(id).Body.Position, _table.GetBall(id).Transform.Position);
        }
        Assert.True(_table.m_goURPLight.ActiveSelf);
        _e.Step();
        var black = _table.GetBall(16);
        // Both offsets are from the ball's centre. The shadow lies R - 0.001 below, a millimetre
        // clear of the cloth, and the glow R + 0.001 above, a millimetre over the top.
        Near(black.Transform.Position - new Vector3(0f, R - 0.001f, 0f), black.m_goShadow.Transform.Position);
        _table.SetBallCanShooted(16);
        Near(black.Transform.Position + new Vector3(0f, R + 0.001f, 0f), black.m_effLight.Transform.Position);
        // For unit quaternions a dot product close to 1 means nearly the same rotation, which
        // allows for rounding.
        Assert.True(Quaternion.Dot(BLD_3D_CommBall.g_rotEffLight, black.m_effLight.Transform.Rotation) > 0.99999f);
        // the cue ball and a potted ball are never lit
        _table.SetBallCanShooted(0);
        // A kinematic body is what makes ball 5 count as potted here; it is not put into the
        // channel.
        _pm.GetBallByID(5).Body.IsKinematic = true;
        _table.SetBallCanShooted(5);
        Assert.False(_table.GetBall(0).m_effLight.ActiveSelf);
        Assert.False(_table.GetBall(5).m_effLight.ActiveSelf);
        _table.ClearAllBallLightEff();
        Assert.False(black.m_effLight.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(-1)]
    public void Pocketing_the_cue_ball_or_no_ball_changes_nothing(int id)
    {
        // Id 0 is the cue ball, while 17 and -1 belong to no ball. None of them may enter the
        // order list or throw.
        _table.SetBallIntoPocket(id, true, false, 1);
        Assert.Empty(_table.m_arrBPOrder);
    }

    [Fact]
    public void A_ball_already_in_the_channel_is_not_pocketed_again()
    {
        // The arguments false, true, -1 lay a ball straight at its place; true, false and a number
        // start it rolling. The second call below uses the rolling form, so a missed duplicate
        // would show as a second entry or a moved ball.
        _table.SetBallIntoPocket(4, false, true, -1);
        Vector3 at = _table.GetBall(4).Transform.Position;
        _table.SetBallIntoPocket(4, true, false, 2);
        Assert.Equal(new[] { 4 }, _table.m_arrBPOrder);
        Assert.Equal(at, _table.GetBall(4).Transform.Position);
    }

    [Fact]
    public void On_any_colour_with_reds_standing_a_potted_colour_waits_at_the_channel_start_and_leaves_when_spotted_again()
    {
        // Set before the ball is pocketed, because the channel decision reads the index during
        // SetBallIntoPocket. The reds are all still up after the restart.
        _index = SNK_TableItem.INDEX_ANY_COLOR;
        Pot(13);
        _table.SetBallIntoPocket(13, true, false, 1);
        var brown = _table.GetBall(13);
        // A waiting colour is shown at the start of the channel but takes no place in the order,
        // so later balls are not laid behind it.
        Assert.Empty(_table.m_arrBPOrder);
        Assert.False(brown.BPRolling);
        Near(SNK_3D_Table.m_ptBPBegin, brown.Transform.Position);
        _table.ResetColorBallPosition(13);
        // ColorSpots is indexed by ball id. The physics ball is moved to its spot, the 3D ball
        // must follow, and the body must be dynamic again to take part in play.
        Near(Snooker.ColorSpots[13], _pm.GetBallByID(13).Body.Position, 1e-4f);
        Near(_pm.GetBallByID(13).Body.Position, brown.Transform.Position, 1e-4f);
        Assert.True(brown.NeedShowShadow);
        Assert.False(_pm.GetBallByID(13).Body.IsKinematic);
    }

    [Fact]
    public void A_reconnect_lays_the_balls_at_their_places_in_list_order_colours_included()
    {
        // The ids are out of numeric order and include colour 15, so sorting them or leaving out
        // the colour would fail. Ball 15 is third and must lie at Rest(2).
        int[] order = { 7, 2, 15, 9 };
        foreach (int id in order)
        {
            _table.SetBallIntoPocket(id, false, true, -1);
        }
        Assert.Equal(order, _table.m_arrBPOrder);
        for (int n = 0; n < order.Length; n++)
        {
            Near(Rest(n), _table.GetBall(order[n]).Transform.Position);
            Assert.False(_table.GetBall(order[n]).BPRolling);
        }
        // A second of frames gives a late roll or knock the chance to show itself.
        _e.StepFor(1);
        Assert.Empty(_sounds);
    }

    [Fact]
    public void Balls_roll_down_the_channel_the_first_silently_the_next_knocking()
    {
        _table.SetBallIntoPocket(3, true, false, 1);
        // Ball 3 gets a two second lead, so ball 8 arrives behind it and has something to knock
        // against.
        _e.StepFor(2);
        _table.SetBallIntoPocket(8, true, false, 2);
        Assert.Equal(new[] { 3, 8 }, _table.m_arrBPOrder);
        // The 60 limits the wait: if either ball is still rolling by then, the assertion fails
        // instead of the test hanging.
        Assert.True(_e.StepUntil(() => !_table.GetBall(3).BPRolling && !_table.GetBall(8).BPRolling, 60));
        Near(Rest(0), _table.GetBall(3).Transform.Position);
        Near(Rest(1), _table.GetBall(8).Transform.Position);
        // One sound is expected, from ball 8 as it reaches the resting ball 3. Ball 3 finds the
        // channel empty and makes none.
        Assert.Equal(new[] { (8, BLD_3D_CommBall.SOUND_ROLLING_END, 0.1f) }, _sounds);
    }

    [Fact]
    public void A_frame_step_carries_its_leftover_from_the_short_leg_into_the_quarter_turn()
    {
        _table.SetBallIntoPocket(6, true, false, 1);
        var ball = _table.GetBall(6);
        // the short leg is 0.03 long; at 8R a second a 0.2 s step goes 0.0448: 0.0148 of it into the turn
        float dt = 0.2f;
        float s = 8f * R * dt;
        float leftover = s - (SNK_3D_Table.m_ptBPBegin.X - SNK_3D_CommBall.m_ptBPCornerBegin.X);
        ball.Roll(dt);
        Assert.Equal(BLD_3D_CommBall.RollState.RS_CORNER, ball.rollState);
        // The distance left over becomes an angle by dividing by 2R: 0.0148 / 0.056 is 0.264
        // radians, about 15.1 degrees.
        Assert.Equal(leftover / (2f * R) * 180f / MathF.PI, ball.m_fAngleInCorner, 3);
        // The turn starts on the +z side of its centre and bends towards -x, so at 0 degrees the
        // offset is (0, 0, 0.05) and at 90 degrees (-0.05, 0, 0).
        float p = ball.m_fAngleInCorner * MathF.PI / 180f;
        Near(new Vector3(-2.0351f, -0.141f, 0.6327f) + new Vector3(-MathF.Sin(p), 0f, MathF.Cos(p)) * 0.05f, ball.Transform.Position, 1e-4f);
        // on through the turn: what is left past 90 degrees goes on down the long leg in the same frame
        ball.Roll(0.5f);
        Assert.Equal(BLD_3D_CommBall.RollState.RS_Z, ball.rollState);
        Assert.True(ball.Transform.Position.Z < SNK_3D_CommBall.m_ptBPCornerEnd.Z);
        Assert.Equal(-2.086f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void A_colour_goes_back_on_its_own_spot_else_a_higher_one_else_towards_the_baulk_cushion()
    {
        // its own spot covered, the brown's free (the brown down too): the brown's spot
        EightBallTable.Place(_pm, 5, Snooker.ColorSpots[12].X, Snooker.ColorSpots[12].Z);
        Pot(13);
        Pot(12);
        _table.SetBallIntoPocket(12, false, true, -1);
        _table.ResetColorBallPosition(12);
        Near(Snooker.ColorSpots[13], _pm.GetBallByID(12).Body.Position, 1e-4f);
        Assert.DoesNotContain(12, _table.m_arrBPOrder);

        // every spot from its own to the black's covered: its own spot moved towards -x
        Pot(11);
        for (int spot = 11; spot <= 16; spot++)
        {
            // Each colour goes on the spot with its own id, which also takes ball 12 off the
            // brown's spot. Ball 11 is the one to be spotted, so red 1 covers its spot below.
            if (spot != 11)
            {
                int id = spot == 12 ? 12 : spot;
                EightBallTable.Place(_pm, id, Snooker.ColorSpots[spot].X, Snooker.ColorSpots[spot].Z);
            }
        }
        EightBallTable.Place(_pm, 1, Snooker.ColorSpots[11].X, Snooker.ColorSpots[11].Z);
        _table.ResetColorBallPosition(11);
        Vector3 at = _pm.GetBallByID(11).Body.Position;
        // Only x may change. Red 1 is centred on the spot, so a clear place is more than one
        // diameter, 0.056, away.
        Assert.Equal(Snooker.ColorSpots[11].Z, at.Z, 4);
        Assert.True(at.X < Snooker.ColorSpots[11].X - 2f * R, "not moved towards the baulk cushion: " + at);
    }
}
