/*
 * Checks the physics geometry of a billiards table by building its parts in a running engine and
 * comparing vertices, boxes, layers and ball positions with values worked out from the dimensions.
 * The pocket tests place a PocketListener through the Pocket helper and compare its meshes with
 * AssertArc, which recomputes both rings of vertices by trigonometry. The last tests build a whole
 * PoolTable and let a struck ball or a sphere cast meet a pocket. The StepEngine is made with each
 * test object and disposed after it, since layer rules and shared materials are reached through
 * static members.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Behaviour: the pockets' generated colliders, the cushion shape, the box tests, the layer table and a ball's way into a pocket.</summary>
public sealed class TableGeometryBehaviourTests : IDisposable
{
    private const float R = 0.028f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this field gives every case
    /// its own engine.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Takes the radius of the wall, not of the collider: the pocket is given wallRadius - R and
    /// builds its walls R further out. A wall of 0.065 therefore means a sphere collider of 0.037.
    /// </summary>
    private static PocketListener Pocket(Vector3 pos, float wallRadius, float begin, float end)
    {
        var o = new SceneObject("Pocket_0") { Layer = BLD_LayerManage.LI_TABLE_POCKET };
        var pocket = o.AddComponent<PocketListener>();
        pocket.SetPosAndRadius(pos, wallRadius - R, begin, end, R, 0f);
        return pocket;
    }

    /// <summary>
    /// The index chooses among several mesh colliders on one object. On m_ballInPocketCollider, 0
    /// is the ledge and 1 the full outer wall.
    /// </summary>
    private static Vector3[] Vertices(SceneObject o, int index = 0) => o.GetComponents<MeshCollider>()[index].SharedMesh.Vertices;

    /// <summary>
    /// Expects n segments as two rings of n + 1 vertices, the whole first ring (radius, y0) before
    /// the whole second (radius1, y1). With n = 20 that is 42 vertices, and vertex i of the first
    /// ring pairs with vertex 21 + i. Both ends of the arc have their own vertices, so i runs up to
    /// and including n.
    /// </summary>
    private static void AssertArc(Vector3[] v, int n, float radius, float begin, float end, float y0, float radius1, float y1)
    {
        Assert.Equal(2 * (n + 1), v.Length);
        for (int i = 0; i <= n; i++)
        {
            float a = (begin + (end - begin) * i / n) * MathUtil.Deg2Rad;
            AssertNear(new Vector3(radius * MathF.Cos(a), y0, radius * MathF.Sin(a)), v[i]);
            AssertNear(new Vector3(radius1 * MathF.Cos(a), y1, radius1 * MathF.Sin(a)), v[n + 1 + i]);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// backBegin is end - 360, so the arc from backBegin to begin is exactly the part of the circle
    /// that begin to end leaves open. In the first row 218 - 360 = -142: the mouth spans 164
    /// degrees and the back 196, together 360.
    /// </summary>
    [Theory]
    [InlineData(0.065f, 54f, 218f, -142f)]
    [InlineData(0.0585f, -12.5f, 192.5f, -167.5f)]
    public void A_pockets_walls_ledge_and_lid_follow_its_mouth_back_and_heights(float wall, float begin, float end, float backBegin)
    {
        // with R = 0.028 and the pocket at ball-centre height: h = -0.028, top = 0.028, bottom = -0.24
        var pocket = Pocket(new Vector3(-1.047f, R, 0.526f), wall, begin, end);
        const float top = 0.028f;
        const float bottom = -0.24f;
        const float h = -0.028f;
        Assert.Equal(wall - R, pocket.m_collider.Radius, 6);
        Assert.Equal(new Vector3(-1.047f, R, 0.526f), pocket.Transform.Position);

        // The mouth has one wall over the full height. At the back the height is split at h -
        // 0.003 = -0.031: one wall runs from there to the bottom and another from the top down to
        // it, so the two meet without a gap. The ledge spreads from the wall outwards by 2 * R and
        // is 0.002 lower at its inner edge, so it slopes towards the hole.
        AssertArc(Vertices(pocket.m_ballInPocketCollider_sound), 20, wall, begin, end, top, wall, bottom);
        AssertArc(Vertices(pocket.m_ballInPocketCollider_sound_2), 20, wall, backBegin, begin, h - 0.003f, wall, bottom);
        AssertArc(Vertices(pocket.m_ballInPocketCollider), 20, wall, backBegin, begin, h - 0.002f, wall + 2 * R, h);
        AssertArc(Vertices(pocket.m_ballInPocketCollider_2), 20, wall, backBegin, begin, top, wall, h - 0.003f);

        // The outer wall is a closed ring, so its 24 segments need only 24 vertices a ring, 48 in
        // all. It stands at wall + R, halfway across the ledge.
        var full = Vertices(pocket.m_ballInPocketCollider, 1);
        Assert.Equal(48, full.Length);
        for (int i = 0; i < 24; i++)
        {
            float a = 360f * i / 24 * MathUtil.Deg2Rad;
            AssertNear(new Vector3((wall + R) * MathF.Cos(a), top, (wall + R) * MathF.Sin(a)), full[i]);
            AssertNear(new Vector3((wall + R) * MathF.Cos(a), bottom, (wall + R) * MathF.Sin(a)), full[24 + i]);
        }

        // The lid is 0.002 thick around y = 0.027, so it fills 0.026 to 0.028 and ends flush with
        // the top of the walls. Its sides equal the outer wall's diameter, and being solid it
        // closes the pocket from above.
        var lid = pocket.m_ballInPocketCollider.GetComponent<BoxCollider>();
        Assert.False(lid.IsTrigger);
        Assert.Equal(0.027f, lid.Center.Y, 6);
        Assert.Equal(0.002f, lid.Size.Y, 6);
        Assert.Equal(2 * (wall + R), lid.Size.X, 6);
        Assert.Equal(2 * (wall + R), lid.Size.Z, 6);

        // The combine modes make these values win over the ball's own material: the larger
        // friction and the smaller bounce of the two are used, so friction is at least 1 and
        // bounciness at most 0.1.
        var material = PocketListener.g_phyMaterialPocketHaveBall;
        Assert.Equal((1f, 1f, 0.1f), (material.DynamicFriction, material.StaticFriction, material.Bounciness));
        Assert.Equal(PhysicMaterialCombine.Maximum, material.FrictionCombine);
        Assert.Equal(PhysicMaterialCombine.Minimum, material.BounceCombine);
        Assert.All(pocket.GetComponentsInChildren<MeshCollider>(), c => Assert.Same(material, c.Material));
        Assert.All(pocket.GetComponentsInChildren<MeshCollider>(), c => Assert.False(c.IsTrigger));
        Assert.Same(material, lid.Material);

        // Only the upper back wall is on layer 18. By the layer table below, 18 meets 17 alone
        // while 16 meets both 15 and 17, so a body on layer 15 passes that wall but still meets
        // the others.
        Assert.Equal(new[] { 16, 16, 16, 16, 18 }, new[]
        {
            pocket.m_goTriggerTo2.Layer, pocket.m_ballInPocketCollider.Layer, pocket.m_ballInPocketCollider_sound.Layer,
            pocket.m_ballInPocketCollider_sound_2.Layer, pocket.m_ballInPocketCollider_2.Layer,
        });
        var line = pocket.m_goTriggerTo2.GetComponent<CapsuleCollider>();
        Assert.True(line.IsTrigger);
        Assert.Equal((0.001f, 2f, 1), (line.Radius, line.Height, line.Direction));
        // With the children at the local origin, the mesh vertices checked above can be read as
        // offsets from the pocket's centre.
        Assert.All(pocket.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalPosition));
    }

    [Fact]
    public void The_mesh_generators_follow_their_index_tables()
    {
        var o = new SceneObject("target");
        var arc = PocketListener.AddCircleMesh(o, 1f, 3, 1f, 0f, 0f, 90f).SharedMesh;
        // Each segment i gives two triangles, (n + 1 + i, i + 1, i) and (n + 2 + i, i + 1, n + 1 +
        // i). With n = 3 the first ring is 0 to 3 and the second 4 to 7. The order of the three
        // indices sets which side a triangle faces, so the sequence is compared and not just the
        // set.
        Assert.Equal(new[] { 4, 1, 0, 5, 1, 4, 5, 2, 1, 6, 2, 5, 6, 3, 2, 7, 3, 6 }, arc.Triangles);
        var v = arc.Vertices;
        // The normals are the negated vertex positions, unscaled: they point inwards, and the one
        // at (0, 1, 1) has length √2 rather than 1.
        Assert.Equal(v.Select(x => -x), arc.Normals);
        AssertNear(new Vector3(0f, 1f, 1f), v[3]);
        AssertNear(new Vector3(MathF.Cos(MathUtil.Deg2Rad * 30f), 0f, MathF.Sin(MathUtil.Deg2Rad * 30f)), v[5]);

        var full = PocketListener.AddCircleMesh(o, 2f, 3, 1f, -1f).SharedMesh;
        // The overload without angles closes the ring: there is no doubled vertex at the seam, and
        // the last segment goes back to 0 and 3. The second ring starts at n, so vertex 4 lies at
        // 120 degrees on the lower ring.
        Assert.Equal(new[] { 3, 1, 0, 4, 1, 3, 4, 2, 1, 5, 2, 4, 5, 0, 2, 3, 0, 5 }, full.Triangles);
        AssertNear(new Vector3(2f * MathF.Cos(MathUtil.Deg2Rad * 120f), -1f, 2f * MathF.Sin(MathUtil.Deg2Rad * 120f)), full.Vertices[4]);
        Assert.Equal(full.Vertices.Select(x => -x), full.Normals);

        var fan = PocketListener.AddFanMesh(o, 1f, 2f, 3, 0f, 0.5f, 0f, 90f).SharedMesh;
        // A fan has the same vertex layout as an arc, with the inner ring first, but its normals
        // point straight up even when the two edges differ in height.
        Assert.Equal(arc.Triangles, fan.Triangles);
        Assert.All(fan.Normals, n => Assert.Equal(Vector3.UnitY, n));
        AssertNear(new Vector3(0f, 0.5f, 2f), fan.Vertices[7]);
        AssertNear(new Vector3(1f, 0f, 0f), fan.Vertices[0]);
        // The generators add a collider on each call and replace none, so three calls on one
        // object leave three.
        Assert.Equal(3, o.GetComponents<MeshCollider>().Length);
    }

    [Fact]
    public void A_cushion_is_a_middle_part_and_two_jaws_hinged_at_its_ends_and_turned_away_from_the_face()
    {
        // The material is a static that the cushion's solid boxes take, so it has to be set before
        // CreateBoard runs.
        BoardUnitShape.g_baordPhysicsMaterial = new PhysicMaterial("PM_TableBoard");
        var board = BoardUnitShape.CreateBoard(0.885f, 53f, 1.06f, 53f, 1.06f);
        Assert.Equal(Vector3.Zero, board.Transform.Position);
        var names = board.Transform.Children.Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(new[] { "part_mid", "part_left", "part_right" }, names);
        var (mid, left, right) = (board.Transform.GetChild(0), board.Transform.GetChild(1), board.Transform.GetChild(2));
        Assert.Equal(new Vector3(-0.4425f, 0f, 0f), left.LocalPosition);
        Assert.Equal(new Vector3(0.4425f, 0f, 0f), right.LocalPosition);

        float c = MathF.Cos(53f * MathUtil.Deg2Rad);
        float s = MathF.Sin(53f * MathUtil.Deg2Rad);
        // The far end of a jaw shows both hinge and turn: from x = -0.4425 it goes out by 1.06 *
        // cos 53° = 0.638 and back by 1.06 * sin 53° = 0.847 towards -z. The right jaw mirrors it.
        AssertNear(new Vector3(-0.4425f - 1.06f * c, 0f, -1.06f * s), left.TransformPoint(new Vector3(-1.06f, 0f, 0f)));
        AssertNear(new Vector3(0.4425f + 1.06f * c, 0f, -1.06f * s), right.TransformPoint(new Vector3(1.06f, 0f, 0f)));

        // A jaw's box is centred half its length from the hinge, so it starts exactly at the end
        // of the middle part. The solid box fills z from -0.001 to 0. The trigger is shifted by
        // 0.0001 and stands that far in front of the face, so a ball reaches it before the solid
        // one.
        foreach (var (part, len, cx) in new[] { (mid, 0.885f, 0f), (left, 1.06f, -0.53f), (right, 1.06f, 0.53f) })
        {
            Assert.Equal(BLD_LayerManage.LI_TABLE_BOARD, part.GameObject.Layer);
            var boxes = part.GameObject.GetComponents<BoxCollider>();
            Assert.Equal(2, boxes.Length);
            Assert.False(boxes[0].IsTrigger);
            Assert.Same(BoardUnitShape.g_baordPhysicsMaterial, boxes[0].Material);
            Assert.Equal(new Vector3(cx, 0f, -0.0005f), boxes[0].Center);
            Assert.True(boxes[1].IsTrigger);
            Assert.Null(boxes[1].Material);
            Assert.Equal(new Vector3(cx, 0f, -0.0004f), boxes[1].Center);
            Assert.All(boxes, b => Assert.Equal(new Vector3(len, 0.002f, 0.001f), b.Size));
        }
    }

    /// <summary>
    /// Positions are in the box's axes but in world units, not divided by its scale. The box
    /// measures 1 x 0.5 x 0.8, so its half sizes are 0.5, 0.25 and 0.4; at z = 0.3 a radius of 0.1
    /// just reaches 0.4 and counts, while 0.31 does not.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Spheres() => new()
    {
        { new Vector3(0.4f, 0f, 0f), 0.1f, true },       // touches the +x face from inside
        { new Vector3(0f, -0.15f, 0f), 0.1f, true },     // touches the -y face (half height 0.25)
        { new Vector3(0.4001f, 0f, 0f), 0.1f, false },
        { Vector3.Zero, 0.51f, false },                  // larger than the box: never inside
        { new Vector3(0f, 0f, 0.3f), 0.1f, true },
        { new Vector3(0f, 0f, 0.31f), 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void SphereInCube_counts_a_sphere_touching_a_face_from_inside(Vector3 local, float radius, bool inside)
    {
        var cube = new SceneObject("space").Transform;
        cube.Position = new Vector3(0.5f, 0.1f, -0.2f);
        cube.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        cube.LocalScale = new Vector3(1f, 0.5f, 0.8f);
        var world = Geometry.GetWordPosition(local, cube);
        AssertNear(local, Geometry.GetLocalPosition(world, cube));
        Assert.Equal(inside, Geometry.SphereInCube(world, radius, cube));
        var clamped = Geometry.ClampPositionInCube(world, radius, cube);
        if (inside)
        {
            Assert.Equal(world, clamped);
        }
        else if (radius < 0.25f)
        {
            // A clamped sphere rests against the face, where rounding may put it just outside, so
            // the check allows 1e-5. The 0.51 sphere is left out because no position can hold it.
            Assert.True(Geometry.SphereInCube(clamped, radius - 1e-5f, cube));
        }
    }

    [Fact]
    public void The_perpendicular_part_of_a_vector_drops_its_projection()
    {
        AssertNear(new Vector3(0f, 2f, 3f), Geometry.getPerpendicularToVector(new Vector3(5f, 0f, 0f), new Vector3(1f, 2f, 3f)));
        // The projection of (2, 0, 0) on (1, 1, 0) is 2 / 2 times that vector, which leaves (1,
        // -1, 0). A zero vector has no direction to project on, and the other vector comes back
        // unchanged.
        AssertNear(new Vector3(1f, -1f, 0f), Geometry.getPerpendicularToVector(new Vector3(1f, 1f, 0f), new Vector3(2f, 0f, 0f)));
        Assert.Equal(new Vector3(1f, 2f, 3f), Geometry.getPerpendicularToVector(Vector3.Zero, new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void The_layer_table_lets_exactly_its_pairs_meet()
    {
        BLD_LayerManage.InitCollisionMatrix();
        // Each pair is listed from both sides, and the loops try both orders, so a one-sided rule
        // would fail. A layer without an entry, such as 0, must meet nothing.
        var meets = new Dictionary<int, int[]>
        {
            [8] = new[] { 11, 12 },
            [9] = new[] { 11, 12, 15 },
            [10] = new[] { 11, 12 },
            [11] = new[] { 8, 9, 10, 11, 12, 14 },
            [12] = new[] { 8, 9, 10, 11, 14 },
            [14] = new[] { 11, 12 },
            [15] = new[] { 9, 16 },
            [16] = new[] { 15, 17 },
            [17] = new[] { 16, 18 },
            [18] = new[] { 17 },
        };
        for (int a = 0; a < 32; a++)
        {
            for (int b = 0; b < 32; b++)
            {
                bool expected = meets.TryGetValue(a, out var list) && list.Contains(b);
                Assert.True(expected == !Physics.GetIgnoreLayerCollision(a, b), $"layers {a} and {b}");
            }
        }
        Assert.True(Physics.GetIgnoreLayerCollision(12, 12));
    }

    public static TheoryData<int, float> Pots()
    {
        var data = new TheoryData<int, float>();
        for (int pocket = 0; pocket < 6; pocket++)
        {
            data.Add(pocket, 0.9f);
            data.Add(pocket, 4f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Pots))]
    public void A_ball_sent_into_a_pocket_drops_inside_its_walls_and_freezes_at_the_bottom(int pocketId, float speed)
    {
        var table = PoolTable.Build();
        for (int i = 1; i < 16; i++)
        {
            // Puts the other balls in two rows at z = 0.45 and -0.45, 0.08 apart and from x = 0.2
            // upwards, away from the cue ball's path.
            table.Balls[i].Body.Position = new Vector3(0.2f + i % 8 * 0.08f, table.R, i < 8 ? 0.45f : -0.45f);
        }
        var pocket = table.Pockets[pocketId];
        var cue = table.Cue;
        // Starting at half the pocket's x makes a corner shot come in at about 45 degrees: for a
        // corner at (-1.047, 0.526) the start is x = -0.5235. A middle pocket at x = 0 is met
        // straight on.
        cue.Body.Position = new Vector3(pocket.Transform.Position.X * 0.5f, table.R, 0f);
        var centre = pocket.Transform.Position;
        table.Strike(centre - cue.Body.Position, speed);
        float r1 = pocket.m_collider.Radius + table.R;
        bool fell = false;
        for (int i = 0; i < 600 && !cue.Frozen; i++)
        {
            table.Step(0.005f);
            var p = cue.Body.Position;
            // A ball on the cloth has its centre R above TableY, so this holds only once the ball
            // has sunk by more than its radius. From then on its centre may not pass the wall,
            // whose radius is r1.
            if (p.Y < PoolTable.TableY)
            {
                fell = true;
                float flat = Vector3.Distance(p with { Y = 0f }, centre with { Y = 0f });
                Assert.True(flat <= r1 + 1e-3f, $"step {i}: the ball is {flat} from the pocket's axis");
            }
        }
        // Without this flag the test could pass with the wall check never having run.
        Assert.True(fell);
        Assert.True(cue.Frozen);
        Assert.Equal(pocketId, cue.PocketId);
        Assert.False(cue.GameObject.ActiveSelf);
        Assert.Contains(cue.GameObject.Layer, new[] { BLD_LayerManage.LI_IN_POCKET_BALL, BLD_LayerManage.LI_IN_POCKET_BALL_2 });
    }

    [Fact]
    public void The_aim_cast_stops_at_a_pocket_between_shots_and_passes_it_during_a_shot()
    {
        var table = PoolTable.Build();
        var cue = table.Cue.Body;
        cue.Position = new Vector3(0f, table.R, 0f);
        var pocket = table.Pockets[1];
        var dir = Vector3.UnitZ;
        int mask = (1 << BLD_LayerManage.LI_TABLE_BOARD) | (1 << BLD_LayerManage.LI_TABLE_POCKET) | (1 << BLD_LayerManage.LI_COMM_BALL);
        Assert.True(Physics.SphereCast(cue.Position - dir * 0.001f, table.R, dir, out var hit, 3f, mask));
        Assert.Same(pocket.m_collider, hit.Collider);
        // The cast starts 0.001 behind the ball and stops when the centres are R + 0.0305 = 0.0585
        // apart, which gives 0.5105.
        Assert.Equal(0.568f - 0.0585f + 0.001f, hit.Distance, 4);

        // As a trigger the pocket no longer stops the cast. Whatever lies behind it may still be
        // hit, but only beyond 0.6.
        pocket.SetIsTrigger(true);
        bool again = Physics.SphereCast(cue.Position - dir * 0.001f, table.R, dir, out hit, 3f, mask);
        Assert.True(!again || (hit.Collider != pocket.m_collider && hit.Distance > 0.6f));
    }
}
