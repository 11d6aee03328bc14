/*
 * Checks the physics table apart from the flight of the balls: the objects it builds with their
 * sizes and layers, the rule of one table per scene, finding a ball by id, the aim ball, and the
 * texts and traces kept for each shot. Most tests make a ShotBed, which sets up a PhysicsManager,
 * then read the manager's fields or the scene tree. Tests that need a shot call Layout, Shoot and
 * RunToStop in that order, because the statistics and traces are read after the stop.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>The physics table's set-up, its lookups and its per-shot statistics.</summary>
public sealed class PhysicsManagerTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Stands in for the test display: the trace tests set TestType for the manager to read, and
    /// the statistics test reads the text the manager writes back.
    /// </summary>
    private sealed class Overlay : IBilliardsTestOverlay
    {
        public int TestType { get; set; }

        public string ShootInfoText { get; set; }
    }

    [Fact]
    public void The_table_is_built_with_its_cloth_balls_cushions_and_pockets()
    {
        var bed = new ShotBed();
        var pm = bed.Pm;
        Assert.Same(pm, PhysicsManager.Instance);
        // The ball radius plus a margin of 1.5 mm; the trigger sphere of each ball below has this
        // radius, so it reaches just beyond the solid ball.
        Assert.Equal(0.028f + 0.0015f, pm.m_fBallTargetRadius, 6);

        var cloth = pm.Transform.Find("Bottom_Cloth");
        Assert.Equal(BLD_LayerManage.LI_TABLE_BOTTOM, cloth.GameObject.Layer);
        Assert.Equal(new Vector3(0f, 0.0295f, 0f), cloth.Position);
        var box = cloth.GetComponent<BoxCollider>();
        // The box is 0.01 high and centred 0.005 below its object, so its top face lies at the
        // object's own height, 0.0295. A ball of radius 0.028 resting there has its centre at
        // 0.0575, the height that boards and pockets share.
        Assert.Equal((new Vector3(3f, 0.01f, 1.7f), new Vector3(0f, -0.005f, 0f)), (box.Size, box.Center));
        Assert.Equal("PM_TableBottom", box.Material.Name);

        for (int id = 0; id < 16; id++)
        {
            var ball = pm.m_allBallsListener[id];
            Assert.Equal(id, ball.ID);
            Assert.Same(ball, pm.GetBallByID(id));
            Assert.Same(pm, ball.PhyManager);
            Assert.Equal(id == 0 ? "whiteBall" : "commBall_" + id, ball.GameObject.Name);
            Assert.Equal(id == 0 ? BLD_LayerManage.LI_WHITE_BALL : BLD_LayerManage.LI_COMM_BALL, ball.GameObject.Layer);
            Assert.Equal(0.028f, ball.Radius, 6);
            // Single also fails when a ball has no trigger or more than one.
            var trigger = ball.GameObject.GetComponents<SphereCollider>().Single(c => c.IsTrigger);
            Assert.Equal(pm.m_fBallTargetRadius, trigger.Radius, 6);
            Assert.Equal((PoolTableValues.BallMass, PoolTableValues.BallMaxVelocity), (ball.Body.Mass, ball.Body.MaxDepenetrationVelocity));
            Assert.Equal("BallsListener", ball.Transform.Parent.GameObject.Name);
            Assert.NotNull(ball.m_DrawTrace);
            // The second trace belongs to the cue ball alone.
            Assert.Equal(id == 0, ball.m_DrawTraceWhiteBall != null);
        }
        // An id just outside 0 to 15 gives null and no exception.
        Assert.Null(pm.GetBallByID(16));
        Assert.Null(pm.GetBallByID(-1));

        var boards = pm.Transform.Find("Boards");
        Assert.Equal(new[] { "Board_Left", "Board_Right", "Board_LeftBottom", "Board_RightBottom", "Board_LeftTop", "Board_RightTop" }, boards.Children.Select(c => c.GameObject.Name));
        Assert.True(Vector3.Distance(new Vector3(0.5123f, 0.0575f, 0.521f), boards.Children[5].Position) < 1e-6f);
        Assert.Equal("PM_TableBoard", BoardUnitShape.g_baordPhysicsMaterial.Name);

        for (int i = 0; i < 6; i++)
        {
            var pocket = pm.m_pocketListeners[i];
            Assert.Equal(i, pocket.ID);
            Assert.Equal("Pocket_" + i, pocket.GameObject.Name);
            Assert.Equal(BLD_LayerManage.LI_TABLE_POCKET, pocket.GameObject.Layer);
            // The collider is the pocket's radius less the ball's: 0.0305 for pockets 1 and 4, and
            // 0.037 for the other four.
            Assert.Equal(i is 1 or 4 ? 0.0585f - 0.028f : 0.065f - 0.028f, pocket.m_collider.Radius, 6);
            Assert.Equal(0.0575f, pocket.Transform.Position.Y, 6);
        }
    }

    [Fact]
    public void A_second_table_in_the_scene_removes_itself_and_the_first_stays()
    {
        var bed = new ShotBed();
        var second = new SceneObject("PhysicsManager 2").AddComponent<PhysicsManager>();
        // The step gives the second table a frame in which to go away before it is checked.
        _e.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(bed.Pm, PhysicsManager.Instance);
    }

    [Fact]
    public void The_permitted_space_is_raised_by_the_table_height_once()
    {
        var given = new SceneObject("space");
        given.Transform.Position = new Vector3(0f, 0.01f, 0f);
        var bed = new ShotBed(pm => pm.m_tfmPermittedSpace = given.Transform);
        // The bed has already set the table up, so this call repeats the set-up. The height has to
        // stay 0.01 + 0.0295 = 0.0395; raised twice it would be 0.069.
        bed.Pm.InitMediator();
        Assert.Equal(0.01f + 0.0295f, given.Transform.Position.Y, 6);
    }

    [Fact]
    public void Each_load_creates_the_balls_in_another_order_but_ball_n_is_always_at_n()
    {
        var orders = new List<string>();
        for (int load = 0; load < 2; load++)
        {
            var bed = new ShotBed();
            var parent = bed.Pm.Transform.Find("BallsListener");
            // The order of the children shows the order of creation. Children without a
            // BallListener give a null id and are left out.
            orders.Add(string.Join(",", parent.Children.Select(c => c.GameObject.GetComponent<BallListener>()?.ID).Where(id => id != null)));
            Assert.All(Enumerable.Range(0, 16), n => Assert.Equal(n, bed.Pm.GetBallByID(n).ID));
            // The old table has to be gone before the next bed is made, since a second table in
            // the same scene removes itself.
            EngineObject.Destroy(bed.Pm.GameObject);
            _e.Step();
        }
        Assert.NotEqual(orders[0], orders[1]);
    }

    [Fact]
    public void GetBallByID_before_the_table_is_built_finds_nothing()
    {
        // The component is added without the bed's set-up, so no balls exist yet and the lookup
        // has to cope with that.
        var pm = new SceneObject("PhysicsManager").AddComponent<PhysicsManager>();
        Assert.Null(pm.GetBallByID(0));
    }

    /// <summary>
    /// The rows are the ball named, whether it is pocketed, whether its body is kinematic, and
    /// whether it is found. Id 0 finds nothing although the cue ball lies on the table.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(3, false, false, true)]
    [InlineData(3, true, false, false)]
    [InlineData(3, false, true, false)]
    public void The_first_aim_ball_is_the_named_ball_only_while_it_lies_on_the_table(int id, bool pocketed, bool kinematic, bool found)
    {
        var bed = new ShotBed { AimBall = id };
        bed.Layout((0, -0.5f, 0f), (3, 0.25f, -0.125f));
        bed.Ball(3).HitPocketId = pocketed ? 4 : -1;
        bed.Ball(3).Body.IsKinematic = kinematic;
        // A ball that is not found gives the zero vector, so callers get no separate sign of
        // failure.
        var expected = found ? bed.At(0.25f, -0.125f) : Vector3.Zero;
        Assert.Equal(expected, bed.Pm.GetOneAimBall());
        // The log line keeps the id that was asked for even when nothing is found. The height in
        // it, 0.0575, is that of a ball resting on the cloth.
        Assert.True(_e.Logged(found ? "ir = GetOneAimBall [3], (0.2500000, 0.0575000, -0.1250000)" : $"ir = GetOneAimBall [{id}], (0.0000000, 0.0000000, 0.0000000)"));
    }

    [Fact]
    public void Every_stopped_shot_adds_to_the_statistics_and_the_overlay_text()
    {
        var overlay = new Overlay();
        // The bed reports 2048 bytes for each shot, so two shots make 4096, shown as 4.00kb
        // because a kilobyte is counted as 1024.
        var bed = new ShotBed { ResultBytes = 2048 };
        bed.Pm.m_testOverlay = overlay;
        for (int shot = 0; shot < 2; shot++)
        {
            bed.Layout((0, -0.5f, 0f));
            bed.Shoot(Vector3.UnitX, 0.5f);
            bed.RunToStop(_e);
        }
        Assert.Equal(2, bed.Pm.m_iSimulateCount);
        Assert.Equal(4096, bed.Pm.m_lTotalDataByte);
        // each shot is struck in one frame and stops in the next (the fake clock stands still within a frame)
        Assert.Equal("totle:4.00kb mintime:16ms maxtime16ms avgtime16ms", bed.Pm.m_strTestTextTop);
        // The top line is rewritten with totals, while this text gains one line per shot. The
        // strings are compared exactly, spelling and double spaces included.
        Assert.Equal("time:16ms byte:2.00kb  real:0ms\ntime:16ms byte:2.00kb  real:0ms\n", bed.Pm.m_strTestText);
        Assert.Equal(bed.Pm.m_strTestTextTop + "\n" + bed.Pm.m_strTestText, overlay.ShootInfoText);
        Assert.True(_e.Logged("shot info -> time : "));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, -1)]
    [InlineData(2, -2)]
    [InlineData(3, 0)]
    public void The_balls_draw_their_paths_only_for_the_overlay_s_trace_modes(int testType, int expected)
    {
        var bed = new ShotBed();
        // Test type 0 leaves the manager with no overlay, so that row covers the null case, while
        // 3 is an overlay whose mode draws nothing.
        if (testType > 0)
        {
            bed.Pm.m_testOverlay = new Overlay { TestType = testType };
        }
        bed.Layout((0, -0.5f, 0f));
        bed.Shoot(Vector3.UnitX, 0.5f);
        bed.RunToStop(_e);
        var cue = bed.Ball(0);
        // -1 the sent keyframes, -2 the recorded ones
        int dots = expected switch
        {
            -1 => cue.m_arrMoveInfos_send.Count,
            -2 => cue.m_arrMoveInfos.Count,
            _ => 0,
        };
        Assert.Equal(dots, cue.m_DrawTrace.TracePosCount());
        // Guards the comparison above: in modes 1 and 2 an empty trace beside an empty list would
        // pass without showing that anything was drawn.
        Assert.True(testType is 1 or 2 ? dots > 1 : dots == 0);
    }
}
