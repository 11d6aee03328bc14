/*
 * Pushes the table geometry to its limits: mesh arguments at and past the accepted range, pockets
 * placed twice, and balls struck at top speed. The mesh tests call the PocketListener generators
 * directly and count the colliders left on the object, so a refusal has to return null and also
 * leave nothing behind. The ball tests step a full PoolTable and pass the balls to
 * AssertOnTableOrPocketed while they move, so an escape is seen during the run and not only at its
 * end.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Robustness: refused mesh arguments, rebuilt pockets, top-speed balls against the jaws and a whole break.</summary>
public sealed class TableGeometryRobustnessTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Each row breaks one rule: the radius must be above 0, there must be at least 3 segments, end
    /// must be greater than begin, and the span must be under 360 degrees. The row from -180 to 180
    /// spans exactly 360 and is refused, since a full circle has its own overload.
    /// </summary>
    [Theory]
    [InlineData(0f, 20, 0f, 90f)]
    [InlineData(-0.1f, 20, 0f, 90f)]
    [InlineData(0.065f, 2, 0f, 90f)]
    [InlineData(0.065f, 20, 90f, 90f)]
    [InlineData(0.065f, 20, 100f, 90f)]
    [InlineData(0.065f, 20, -180f, 180f)]
    [InlineData(0.065f, 20, 0f, 400f)]
    public void The_arc_wall_and_the_ledge_refuse_bad_arcs_and_add_nothing(float radius, int count, float begin, float end)
    {
        var o = new SceneObject("target");
        Assert.Null(PocketListener.AddCircleMesh(o, radius, count, 0.03f, -0.2f, begin, end));
        // The outer radius is kept 0.05 above the inner one, so a refusal here comes from the
        // row's own fault and not from the order of the radii.
        Assert.Null(PocketListener.AddFanMesh(o, radius, radius + 0.05f, count, -0.03f, -0.028f, begin, end));
        Assert.Empty(o.GetComponents<MeshCollider>());
    }

    [Theory]
    [InlineData(0f, 24, false)]
    [InlineData(-1f, 24, false)]
    [InlineData(0.09f, 2, false)]
    [InlineData(0.09f, 3, true)]
    public void The_full_wall_refuses_a_radius_of_zero_or_less_and_fewer_than_three_segments(float radius, int count, bool made)
    {
        var o = new SceneObject("target");
        Assert.Equal(made, PocketListener.AddCircleMesh(o, radius, count, 0.03f, -0.2f) != null);
        Assert.Equal(made ? 1 : 0, o.GetComponents<MeshCollider>().Length);
    }

    [Fact]
    public void A_ledge_whose_outer_radius_is_below_its_inner_one_is_refused_and_the_edges_of_the_accepted_range_are_built()
    {
        var o = new SceneObject("target");
        Assert.Null(PocketListener.AddFanMesh(o, 0.1f, 0.09f, 20, 0f, 0f, 0f, 90f));
        // Equal radii and equal heights give a ledge without any area, yet it is accepted: only an
        // outer radius below the inner one is refused. A span of 359.9 and a negative begin are
        // accepted too.
        Assert.NotNull(PocketListener.AddFanMesh(o, 0.1f, 0.1f, 3, 0f, 0f, 0f, 359.9f));
        Assert.NotNull(PocketListener.AddCircleMesh(o, 0.1f, 3, 0f, -1f, -180f, 179.9f));
        Assert.Equal(2, o.GetComponents<MeshCollider>().Length);
    }

    [Fact]
    public void A_second_placement_leaves_one_set_of_generated_children_and_one_centre_line()
    {
        var o = new SceneObject("Pocket_1");
        var pocket = o.AddComponent<PocketListener>();
        // A pocket added to an object without a sphere collider makes its own, a trigger of radius
        // 0.5, which holds until SetPosAndRadius gives the real size.
        Assert.True(pocket.m_collider.IsTrigger);
        Assert.Equal(0.5f, pocket.m_collider.Radius);
        pocket.SetPosAndRadius(new Vector3(0f, 0.028f, 0.568f), 0.0305f, -12.5f, 192.5f, 0.028f, 0f);
        var line = pocket.m_goTriggerTo2;
        pocket.SetPosAndRadius(new Vector3(0f, 0.028f, -0.568f), 0.0305f, -192.5f, 12.5f, 0.028f, 0f);
        var names = o.Transform.Children.Select(c => c.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "BallInPocket", "BallInPocket_2", "BallInPocket_Sound", "BallInPocket_Sound_2", "triggerTo2" }, names);
        // The centre line is kept as the same object across placements, so a reference taken
        // earlier stays valid.
        Assert.Same(line, pocket.m_goTriggerTo2);
        // Four generated children carry five meshes, because BallInPocket holds both the ledge and
        // the outer wall.
        Assert.Equal(5, o.GetComponentsInChildren<MeshCollider>().Length);
        Assert.Single(o.GetComponentsInChildren<CapsuleCollider>());

        // the rebuilt colliders stand at the new place: a ray up the new axis meets the lid; the old place is empty
        Assert.True(Physics.Raycast(new Vector3(0f, -0.1f, -0.568f), Vector3.UnitY, out var hit, 0.2f));
        Assert.Same(pocket.m_ballInPocketCollider, hit.GameObject);
        Assert.Equal(0.1f + 0.028f + 0.026f, hit.Distance, 4); // the lid starts 0.026 above the pocket centre
        Assert.False(Physics.Raycast(new Vector3(0f, -0.1f, 0.568f), Vector3.UnitY, out _, 0.2f));
        // Until now the sphere was a trigger and the ray passed through it. Once solid it is met
        // first: its lowest point is 0.028 - 0.0305 = -0.0025, well below the lid at 0.054.
        pocket.SetIsTrigger(false);
        Assert.True(Physics.Raycast(new Vector3(0f, -0.1f, -0.568f), Vector3.UnitY, out hit, 0.2f));
        Assert.Same(pocket.m_collider, hit.Collider);
    }

    [Fact]
    public void A_pocket_keeps_the_sphere_collider_it_was_given()
    {
        var o = new SceneObject("Pocket_2");
        var own = o.AddComponent<SphereCollider>();
        own.Radius = 0.03f;
        var pocket = o.AddComponent<PocketListener>();
        // An existing collider is adopted as it is: no second one is added, and it is not turned
        // into a trigger as a newly made one would be.
        Assert.Same(own, pocket.m_collider);
        Assert.False(own.IsTrigger);
        Assert.Single(o.GetComponents<SphereCollider>());
    }

    [Fact]
    public void The_shared_materials_start_over_with_a_new_engine_loop()
    {
        BoardUnitShape.g_baordPhysicsMaterial = new PhysicMaterial("board");
        var pocket = new SceneObject("p").AddComponent<PocketListener>();
        pocket.SetPosAndRadius(Vector3.Zero, 0.03f, 0f, 90f, 0.028f, 0f);
        // Shows that the material exists before the new engine is made, so the null below proves
        // it was cleared. Code that keeps these statics has to set them again after each
        // StepEngine.Create.
        Assert.NotNull(PocketListener.g_phyMaterialPocketHaveBall);
        using var next = StepEngine.Create();
        Assert.Null(PocketListener.g_phyMaterialPocketHaveBall);
        Assert.Null(BoardUnitShape.g_baordPhysicsMaterial);
    }

    public static TheoryData<int, float> Jaws()
    {
        var data = new TheoryData<int, float>();
        for (int pocket = 0; pocket < 6; pocket++)
        {
            // The signed offsets pass the pocket's centre on both sides, so both jaws are tried,
            // in 24 cases over the six pockets.
            foreach (float miss in new[] { -0.09f, -0.06f, 0.06f, 0.09f })
            {
                data.Add(pocket, miss);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Jaws))]
    public void A_top_speed_ball_at_a_pockets_jaws_stays_on_the_table_or_goes_into_the_pocket(int pocketId, float miss)
    {
        var table = PoolTable.Build();
        for (int i = 1; i < 16; i++)
        {
            table.Balls[i].GameObject.SetActive(false);
        }
        var cue = table.Cue;
        var target = table.Pockets[pocketId].Transform.Position;
        var start = new Vector3(0f, table.R, 0f);
        var dir = Vector3.Normalize(target - start);
        var across = Vector3.Cross(Vector3.UnitY, dir);
        // Only the start is moved sideways and the direction stays the same, so the ball runs
        // parallel to the line through the pocket's centre, at a distance of miss from it.
        cue.Body.Position = start + across * miss;
        table.Strike(dir, PoolTableValues.BallMaxVelocity);
        for (int i = 0; i < 400 && !cue.Frozen; i++)
        {
            // Checked after every step, because a fast ball might leave through a cushion and be
            // back in bounds later. The test does not demand a pot: 400 steps cover 2 seconds, and
            // either outcome is allowed.
            table.Step(0.005f);
            AssertOnTableOrPocketed(table, cue);
        }
    }

    [Fact]
    public void A_break_comes_to_rest_with_every_ball_on_the_cloth_or_in_a_pocket()
    {
        var table = PoolTable.Build();
        table.Strike(new Vector3(1f, 0f, 0.0015f), PoolTableValues.BallMaxVelocity, side: 0.2f, height: -0.3f);
        int steps = 0;
        // The limit of 24000 steps is 120 seconds of table time. A break that has not settled by
        // then ends the loop and fails on AtRest below.
        while (!table.AtRest && steps < 24000)
        {
            table.Step(0.005f);
            steps++;
            if (steps % 10 == 0)
            {
                foreach (var b in table.Balls)
                {
                    AssertOnTableOrPocketed(table, b);
                }
            }
        }
        Assert.True(table.AtRest);
        foreach (var b in table.Balls.Where(b => !b.Frozen))
        {
            // Compared without tolerance: a resting ball has to be at exactly this height with a
            // velocity of exactly zero.
            Assert.Equal(PoolTable.TableY + table.R, b.Body.Position.Y);
            Assert.Equal(Vector3.Zero, b.Body.Velocity);
        }
    }

    /// <summary>
    /// A ball with a PocketId of 0 or more is only held to within 0.12 of that pocket's axis, at
    /// any height. Any other ball must be exactly at rolling height, inside an outer limit, and
    /// either within the cushions or near a pocket, where its centre may go past the cushion line.
    /// </summary>
    private static void AssertOnTableOrPocketed(PoolTable table, PoolBall b)
    {
        var p = b.Body.Position;
        if (b.PocketId >= 0)
        {
            var centre = table.Pockets[b.PocketId].Transform.Position;
            float flat = Vector3.Distance(p with { Y = 0f }, centre with { Y = 0f });
            Assert.True(flat < 0.12f, $"ball {b.Id} in pocket {b.PocketId} is {flat} from its centre");
            return;
        }
        Assert.Equal(PoolTable.TableY + table.R, p.Y);
        Assert.InRange(p.X, -PoolTable.BoardMaxX - 0.05f, PoolTable.BoardMaxX + 0.05f);
        Assert.InRange(p.Z, -PoolTable.BoardMaxZ - 0.06f, PoolTable.BoardMaxZ + 0.06f);
        // the cushion faces stand 0.002 outside the playing area
        bool inArea = MathF.Abs(p.X) <= PoolTable.BoardMaxX + 0.002f - table.R + 1e-4f && MathF.Abs(p.Z) <= PoolTable.BoardMaxZ + 0.002f - table.R + 1e-4f;
        bool nearPocket = table.Pockets.Any(k => Vector3.Distance(p with { Y = 0f }, k.Transform.Position with { Y = 0f }) < 0.12f);
        Assert.True(inArea || nearPocket, $"ball {b.Id} left the table at {p}");
    }
}
