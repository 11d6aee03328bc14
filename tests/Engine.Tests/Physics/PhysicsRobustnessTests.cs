/*
 * Drives the physics world into awkward corners and checks that positions, velocities and logged
 * errors still come out right. Each test case runs on a new instance with its own StepEngine,
 * builds a scene from the PhysicsFixture helpers, sets velocities, steps and then asserts. World
 * reads that engine's loop while Run goes through EngineLoop.Current, so both have to lead to the
 * same world. The nested components at the end are contact handlers that throw, step the world
 * again or call back into the test.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Testing;
using static Norva.Engine.Tests.Physics.PhysicsFixture;

namespace Norva.Engine.Tests.Physics;

/// <summary>Robustness: fast balls and thin walls, bad input, handlers that misbehave, overlaps and crowded contacts.</summary>
public sealed class PhysicsRobustnessTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    private PhysicsWorld World => _e.Loop.Physics;

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Gives 4 * 5 * 4 = 80 cases. The angle is measured from the face's normal, so 0 is head-on
    /// and 89 almost grazing; along is the aimed point on the face, and 0.4425 is exactly half of
    /// the 0.885 length, the very end.
    /// </summary>
    public static TheoryData<float, float, float> Approaches()
    {
        var data = new TheoryData<float, float, float>();
        foreach (float yaw in new[] { 0f, 53f, -37f, 90f })
        {
            foreach (float angle in new[] { 0f, 30f, 60f, 80f, 89f })
            {
                foreach (float along in new[] { -0.44f, 0f, 0.2f, 0.4425f })
                {
                    data.Add(yaw, angle, along);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_ball_at_top_speed_never_passes_a_one_millimetre_cushion_at_coarse_steps(float yaw, float angle, float along)
    {
        const float speed = 10f;
        const float length = 0.885f;
        var cushion = new SceneObject("cushion");
        cushion.Transform.Position = new Vector3(0.1f, R, -0.05f);
        cushion.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var part = new SceneObject("part_mid");
        part.Transform.SetParent(cushion.Transform, false);
        var box = part.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, 0.002f, 0.001f);
        // Shifts the 0.001 thick box back by half its thickness, so its front face lies in the
        // cushion object's own plane and its back at -0.001. Distances measured from the object's
        // position along outward are then distances from the face.
        box.Center = new Vector3(0f, 0f, -0.0005f);
        box.Material = Material(0.14f, 0.75f);
        var rot = cushion.Transform.Rotation;
        var alongFace = Vector3.Transform(Vector3.UnitX, rot);
        var outward = Vector3.Transform(Vector3.UnitZ, rot);
        var target = cushion.Transform.Position + alongFace * along;
        float a = angle * MathUtil.Deg2Rad;
        var dir = -outward * MathF.Cos(a) + alongFace * MathF.Sin(a);
        // The outward * R term makes the ball's surface, not its centre, meet the target on a
        // head-on path. It starts 0.5 back along its path and covers 10 * 0.005 = 0.05 a step,
        // fifty times the cushion's thickness, so a check of end positions alone could miss the
        // wall.
        var ball = Ball(target - dir * 0.5f + outward * R, Material(0.06f, 0.95f));
        ball.Velocity = dir * speed;

        for (int i = 0; i < 30; i++)
        {
            World.Step(Dt);
            var local = ball.Position - cushion.Transform.Position;
            float x = Vector3.Dot(local, alongFace);
            float z = Vector3.Dot(local, outward);
            // In front of the face the centre must keep a full radius away. Past either end the
            // ball may round the corner, so there it only fails when the centre is behind the back
            // face while still within R of the end.
            if (MathF.Abs(x) <= length / 2f)
            {
                Assert.True(z >= R - 1e-4f, $"step {i}: the ball's centre is {z} in front of the face");
            }
            else
            {
                Assert.True(z > -0.001f || MathF.Abs(x) > length / 2f + R, $"step {i}: the ball went through the cushion's end");
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.005f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_that_is_not_a_positive_finite_time_does_nothing(float dt)
    {
        var ball = Ball(new Vector3(0f, R, 0f));
        ball.Velocity = new Vector3(1f, 0f, 0f);
        World.Step(dt);
        Assert.Equal(0, World.StepCount);
        // Y is cleared because the ball rests at height R; only movement along x and z is being
        // ruled out.
        Assert.Equal(Vector3.Zero, ball.Position with { Y = 0f });
        Assert.Equal(1f, ball.Velocity.X);
    }

    [Fact]
    public void A_handler_that_throws_or_steps_again_is_logged_and_the_step_goes_on()
    {
        var a = Ball(new Vector3(0f, R, 0f), Material(0f, 1f), "a");
        var b = Ball(new Vector3(0.1f, R, 0f), Material(0f, 1f), "b");
        a.GameObject.AddComponent<Thrower>();
        b.GameObject.AddComponent<Restepper>();
        var logB = Log(b);
        a.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.1f);
        // Equal masses with full bounce and no friction swap their velocities, so b must leave
        // with all of a's 1 m/s although both handlers raised an error during that contact. The
        // gap of 0.1 - 2 * R = 0.04285 is closed well inside the 0.1 s run.
        Assert.Equal(1f, b.Velocity.X, 5);
        Assert.Single(logB.Collisions);
        Assert.True(_e.Logged("boom", LogKind.Exception));
        Assert.True(_e.Logged("already stepping", LogKind.Exception));
    }

    [Fact]
    public void A_handler_that_switches_off_the_other_ball_inside_the_step_leaves_a_sound_world()
    {
        var a = Ball(new Vector3(0f, R, 0f), Material(0f, 1f), "a");
        var b = Ball(new Vector3(0.1f, R, 0f), Material(0f, 1f), "b");
        var c = Ball(new Vector3(0.1f, R, 0.3f), Material(0f, 1f), "c");
        int calls = 0;
        // Changes the world in the middle of its own step: the ball just hit is switched off and
        // c, which takes no part in the contact, is destroyed outright.
        a.GameObject.AddComponent<Callback>().Hit = other =>
        {
            calls++;
            other.GameObject.SetActive(false);
            EngineObject.DestroyImmediate(c.GameObject);
        };
        a.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.3f);
        Assert.Equal(1, calls);
        // A switched-off body must stay where it is, so the further steps may not move b at all.
        var bAt = b.Position;
        Run(0.1f);
        Assert.Equal(bAt, b.Position);
        Assert.False(float.IsNaN(a.Position.X));
        // Queries must still work after objects left during a step. Only a is still active on this
        // line.
        Assert.True(World.SphereCast(new Vector3(-1f, R, 0f), R, Vector3.UnitX, out var hit, 5f));
        Assert.Same(a, hit.Rigidbody);
    }

    [Fact]
    public void A_ball_driven_into_a_narrow_wedge_ends_its_step_and_stays_inside()
    {
        var elastic = Material(0f, 1f);
        // two walls closing to a point at x = 0.5
        Box(new Vector3(0.25f, R, 0.02625f), new Vector3(0.503f, 0.1f, 0.001f), yawDegrees: 6f, material: elastic, name: "upper");
        // The tilt of 6 degrees and the offsets belong together: 0.25 * tan(6°) is about 0.02628,
        // so the walls' centre lines meet near x = 0.5 and stand about 0.0525 either side of the
        // axis at x = 0.
        Box(new Vector3(0.25f, R, -0.02625f), new Vector3(0.503f, 0.1f, 0.001f), yawDegrees: -6f, material: elastic, name: "lower");
        // At radius 0.01 the ball touches both walls at about x = 0.4, so it cannot reach the
        // point. The small sideways speed makes it strike one wall first and bounce between them.
        var ball = Ball(new Vector3(0f, R, 0f), elastic, radius: 0.01f);
        ball.Velocity = new Vector3(10f, 0f, 0.3f);
        for (int i = 0; i < 40; i++)
        {
            World.Step(Dt);
            var p = ball.Position;
            if (p.X is >= 0f and <= 0.5f)
            {
                // between the walls: their inner faces are 0.0005 in from their centre lines
                float half = 0.0525f * (0.5f - p.X) / 0.5f;
                // The limit narrows with x, for example to 0.02625 at x = 0.25; a centre beyond it
                // has gone through a wall.
                Assert.InRange(MathF.Abs(p.Z), 0f, half);
            }
        }
        // Positions outside 0 to 0.5 are not checked in the loop, so these two lines make sure the
        // ball came back out of the mouth and did not leave through the point.
        Assert.True(ball.Velocity.X < 0f);
        Assert.True(ball.Position.X < 0f);
    }

    [Fact]
    public void Balls_placed_overlapping_are_pushed_apart_no_faster_than_their_depenetration_speed()
    {
        var a = Ball(new Vector3(0f, R, 0f), name: "a");
        var b = Ball(new Vector3(R, R, 0f), name: "b");
        a.MaxDepenetrationVelocity = 0.5f;
        b.MaxDepenetrationVelocity = 0.5f;
        a.WakeUp();
        b.WakeUp();
        World.Step(Dt);
        // One step may push a ball by at most 0.5 * 0.005 = 0.0025. Closing the overlap of R takes
        // each ball about 0.0143, or six steps, and the run below allows forty.
        Assert.Equal(-0.5f * Dt, a.Position.X, 6);
        Run(0.2f);
        Assert.True(Vector3.Distance(a.Position, b.Position) >= 2 * R - 1e-4f);
        // NaN in either position carries into the sum, so one check covers both balls.
        Assert.False(float.IsNaN(a.Position.X + b.Position.X));
    }

    [Fact]
    public void A_packed_row_of_touching_balls_passes_the_hit_down_the_row()
    {
        var mat = Material(0f, 1f);
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            // Spacing of exactly 2 * R leaves no gap, so the hit has to travel through seven
            // touching pairs.
            balls.Add(Ball(new Vector3(0.2f + i * 2 * R, R, 0f), mat, "b" + i));
        }
        var cue = Ball(new Vector3(0f, R, 0f), mat, "cue");
        cue.Velocity = new Vector3(2f, 0f, 0f);
        Run(0.2f);
        Assert.Equal(2f, balls[^1].Velocity.X, 3);
        // The masses are equal, so the sum of velocities stands for the momentum and must stay at
        // the cue's 2 m/s.
        float momentum = cue.Velocity.X + balls.Sum(b => b.Velocity.X);
        Assert.Equal(2f, momentum, 4);
        Assert.Equal(0f, cue.Velocity.X, 3);
    }

    [Fact]
    public void Copies_of_a_ball_template_are_bodies_of_their_own()
    {
        var template = Ball(new Vector3(0f, R, 0f), name: "template");
        template.GameObject.SetActive(false);
        var copy1 = EngineObject.Instantiate(template.GameObject).GetComponent<Rigidbody>();
        var copy2 = EngineObject.Instantiate(template.GameObject).GetComponent<Rigidbody>();
        copy1.GameObject.SetActive(true);
        copy2.GameObject.SetActive(true);
        // Moved before the first step, since both copies start at the template's place and would
        // otherwise push each other apart.
        copy2.Position = new Vector3(0f, R, 1f);
        copy1.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.1f);
        Assert.Equal(0.1f, copy1.Position.X, 4);
        Assert.Equal(0f, copy2.Position.X);
        Assert.Equal(1f, copy2.Transform.Position.Z);
        Assert.Equal(Vector3.Zero, template.Velocity);
    }

    [Fact]
    public void Empty_degenerate_and_missing_meshes_are_harmless()
    {
        var o = new SceneObject("meshes");
        o.AddComponent<MeshCollider>();
        // Three points on one line make a triangle without area, lying right on the path the ball
        // takes later.
        var flat = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f } };
        flat.Triangles = new[] { 0, 1, 2 };
        o.AddComponent<MeshCollider>().SharedMesh = flat;
        o.AddComponent<MeshCollider>().SharedMesh = new Mesh();
        // Index 3 is one past the last of three vertices, and two indices do not make a whole
        // triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => flat.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => flat.Triangles = new[] { 0, 1 });
        var ball = Ball(new Vector3(-0.5f, 0f, 0f), freezeY: false);
        ball.UseGravity = false;
        ball.Velocity = Vector3.UnitX;
        Run(1f);
        // One second at 1 m/s from -0.5 ends at 0.5 only if nothing on the way touched the ball.
        Assert.Equal(0.5f, ball.Position.X, 4);
        Assert.False(World.Raycast(new Vector3(1f, 1f, 0f), -Vector3.UnitY, out _, 5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0f);
    }

    private sealed class Thrower : Component, ICollisionEnterHandler
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    private sealed class Restepper : Component, ICollisionEnterHandler
    {
        public void OnCollisionEnter(Collision collision) => Loop.Physics.Step(0.01f);
    }

    private sealed class Callback : Component, ICollisionEnterHandler
    {
        public Action<Collider> Hit;

        public void OnCollisionEnter(Collision collision) => Hit?.Invoke(collision.Collider);
    }
}
