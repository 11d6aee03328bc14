/*
 * Checks the physics world by stepping it by hand and comparing the outcome with closed-form
 * mechanics: momentum exchange, sliding and rolling friction, drag, and sphere and ray geometry. A
 * test places bodies through the fixture's helpers, sets a velocity or an impulse, advances time
 * with Run or World.Step, then reads body state or the events gathered by a Log. Materials are
 * given as friction, bounce, rolling friction, spinning friction, then the combine modes. Helpers
 * are handed no world, so an engine has to exist before they are called; the field initialiser
 * sees to that and Dispose ends it.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Testing;
using static Norva.Engine.Tests.Physics.PhysicsFixture;

namespace Norva.Engine.Tests.Physics;

/// <summary>Behaviour: what balls, cushions, cloth, layers, events and casts do in the hand-stepped world.</summary>
public sealed class PhysicsBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so layer rules, thresholds and
    /// bodies set up by one case do not reach the next.
    /// </summary>
    private readonly StepEngine _e = StepEngine.Create();

    private PhysicsWorld World => _e.Loop.Physics;

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Equal_balls_meeting_head_on_elastically_swap_velocities_and_each_hears_one_enter_per_touching_period()
    {
        var elastic = Material(0f, 1f);
        var a = Ball(new Vector3(0f, R, 0f), elastic, "a");
        var b = Ball(new Vector3(0.2f, R, 0f), elastic, "b");
        var wall = Box(new Vector3(0.6f, R, 0f), new Vector3(0.002f, 0.1f, 1f), material: elastic, name: "wall");
        var logA = Log(a);
        var logB = Log(b);
        a.Velocity = new Vector3(1f, 0f, 0f);

        Run(0.3f);
        Assert.Equal(0f, a.Velocity.X, 5);
        Assert.Equal(1f, b.Velocity.X, 5);
        // The normal points from the other collider towards the body that hears the event, hence
        // -1 for a, which is hit from its right. The recorded position is a's centre at the moment
        // of touch, one ball diameter short of b, not where the step happened to end.
        var hit = Assert.Single(logA.Collisions);
        Assert.Same(b.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(1f, hit.RelativeVelocity.Length(), 5);
        Assert.Equal(-1f, hit.GetContact(0).Normal.X, 5);
        Assert.Equal(0.2f - 2 * R, logA.PositionsAtContact[0].X, 5);
        Assert.Equal(1, logB.CollisionsWith(a));

        // b comes back off the wall and meets a again: a second touching period
        Run(1f);
        Assert.Equal(2, logA.CollisionsWith(b));
        Assert.Equal(2, logB.CollisionsWith(a));
        Assert.Equal(1, logB.CollisionsWith(wall));
        // The wall sends b back at -1, and the equal-mass elastic hit hands that whole velocity to
        // a, leaving b at rest.
        Assert.Equal(-1f, a.Velocity.X, 4);
        Assert.Equal(0f, b.Velocity.X, 4);
    }

    [Fact]
    public void A_body_pressed_against_a_wall_for_many_steps_touches_it_once()
    {
        var a = Ball(new Vector3(0f, R, 0f), Material(0f, 0f));
        // The box is 0.002 thick and centred at 0.101, so its near face lies at exactly x = 0.1
        // and the pressed ball must rest at 0.1 - R.
        Box(new Vector3(0.1f + 0.001f, R, 0f), new Vector3(0.002f, 0.1f, 1f), name: "wall");
        var log = Log(a);
        a.Velocity = new Vector3(0.5f, 0f, 0f);
        for (int i = 0; i < 200; i++)
        {
            // The push is renewed before each step, so the contact stays loaded. With bounce 0 the
            // ball has no reason to leave the wall, and a second enter event would mean that
            // contact was lost between steps.
            a.AddForce(new Vector3(0.2f, 0f, 0f));
            World.Step(Dt);
        }
        Assert.Single(log.Collisions);
        Assert.Equal(0.1f - R, a.Position.X, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void A_frictionless_cushion_keeps_the_tangent_and_scales_the_normal_by_the_restitution(float e)
    {
        var mat = Material(0f, e);
        // the cushion face is the plane z = 0, the box behind it
        Box(new Vector3(0f, R, -0.0005f), new Vector3(2f, 0.002f, 0.001f), material: mat, name: "cushion");
        var ball = Ball(new Vector3(-0.1f, R, 0.1f), mat);
        // The speed is 1, split 0.6 along the cushion and 0.8 into it. With e = 0.5 the ball
        // leaves with 0.6 and 0.4; without friction nothing may alter the 0.6.
        ball.Velocity = new Vector3(0.6f, 0f, -0.8f);
        Run(0.3f);
        Assert.Equal(0.6f, ball.Velocity.X, 5);
        Assert.Equal(0.8f * e, ball.Velocity.Z, 5);
    }

    [Fact]
    public void An_impact_slower_than_the_bounce_threshold_does_not_bounce()
    {
        // The two approach speeds, 0.009 and 0.011, straddle this threshold. Both balls start
        // 0.0002 from the cushion and reach it in about 0.02 s, well inside the 0.1 s run. Only
        // the normal part of the velocity counts: the slow ball moves at 0.3 along the cushion and
        // still must not bounce.
        World.BounceThreshold = 0.01f;
        var mat = Material(0f, 1f);
        Box(new Vector3(0f, R, -0.0005f), new Vector3(2f, 0.002f, 0.001f), material: mat);
        var slow = Ball(new Vector3(0f, R, R + 0.0002f), mat, "slow");
        var fast = Ball(new Vector3(0.5f, R, R + 0.0002f), mat, "fast");
        slow.Velocity = new Vector3(0.3f, 0f, -0.009f);
        fast.Velocity = new Vector3(0.3f, 0f, -0.011f);
        Run(0.1f);
        Assert.Equal(0f, slow.Velocity.Z, 6);
        Assert.Equal(0.3f, slow.Velocity.X, 5);
        Assert.Equal(0.011f, fast.Velocity.Z, 5);
    }

    [Fact]
    public void A_centrally_struck_ball_slides_then_rolls_at_five_sevenths_and_stops_where_rolling_resistance_says()
    {
        const float mu = 0.2f;
        const float muRoll = 0.01f;
        const float v0 = 1f;
        // Maximum makes the pair use the cloth's 0.2 although the ball's own friction is 0; the
        // formulas below need mu undiluted.
        Cloth(Material(mu, 0.5f, muRoll, frictionCombine: PhysicMaterialCombine.Maximum));
        var ball = Ball(new Vector3(-1f, R, 0f), Material(0f, 0.9f));
        // An impulse of Mass * v0 through the centre gives speed v0 and no spin, so the ball
        // starts in pure sliding.
        ball.AddForceAtPosition(new Vector3(Mass * v0, 0f, 0f), ball.Position, ForceMode.Impulse);

        // Sliding friction slows the ball at mu * G and spins it up at 2.5 * mu * G / R, so the
        // slip at the contact shrinks at 3.5 * mu * G. It reaches zero after v0 / (3.5 * mu * G),
        // by which time the ball has lost 2/7 of v0 and rolls at 5/7, about 0.714.
        float tSlide = 2f * v0 / (7f * mu * G);
        float vRoll = 5f / 7f * v0;
        World.Step(Dt);
        Assert.Equal(v0 - mu * G * Dt, ball.Velocity.X, 4);
        // Rolling towards +x with y up means turning about -z, hence the minus sign here and in
        // the rolling check below.
        Assert.Equal(-2.5f * mu * G * Dt / R, ball.AngularVelocity.Z, 2);

        // Ends half a second after sliding stops, so the speed check covers both phases. The loop
        // starts at 1 because one step has already been taken, and t is computed from the whole
        // number of steps, not from the time asked for.
        int steps = (int)MathF.Ceiling((tSlide + 0.5f) / Dt);
        for (int i = 1; i < steps; i++)
        {
            World.Step(Dt);
        }
        float t = steps * Dt;
        Assert.Equal(vRoll - muRoll * G * (t - tSlide), ball.Velocity.X, 4);
        Assert.Equal(-ball.Velocity.X / R, ball.AngularVelocity.Z, 2);

        RunToRest(30f, ball);
        // Stopping distance is the sum of two decelerated stretches: from v0 at mu * G for tSlide,
        // then from vRoll to zero at muRoll * G. The final position may differ by 0.2 mm, but the
        // spin must be exactly zero once the body sleeps.
        float slide = v0 * tSlide - 0.5f * mu * G * tSlide * tSlide;
        float roll = vRoll * vRoll / (2f * muRoll * G);
        Assert.True(ball.IsSleeping);
        Assert.InRange(ball.Position.X - (-1f + slide + roll), -2e-4f, 2e-4f);
        Assert.Equal(Vector3.Zero, ball.AngularVelocity);
    }

    [Fact]
    public void A_ball_whose_contact_slips_across_its_path_curves_until_it_rolls_with_two_sevenths_of_the_slip_taken_off()
    {
        const float mu = 0.2f;
        Cloth(Material(mu, 0.5f, 0f, frictionCombine: PhysicMaterialCombine.Maximum));
        var ball = Ball(new Vector3(0f, R, 0f), Material(0f, 0.9f));
        ball.Velocity = new Vector3(1f, 0f, 0f);
        ball.AngularVelocity = new Vector3(-0.5f / R, 0f, 0f);
        // slip of the contact point: v - R (w x up) = (1, 0, 0.5)
        var slip = new Vector3(1f, 0f, 0.5f);
        // The slip keeps its direction while friction shrinks it at 3.5 * mu * G, so its length,
        // about 1.118, sets the sliding time. The extra 0.2 s does not change the expected speed
        // because rolling friction is 0.
        float tSlide = slip.Length() / (3.5f * mu * G);
        Run(tSlide + 0.2f);
        // Removing 2/7 of the slip gives (0.714, 0, -0.143): the ball ends up moving towards -z
        // although it started straight along x.
        var rolling = new Vector3(1f, 0f, 0f) - slip * (2f / 7f);
        Assert.Equal(rolling.X, ball.Velocity.X, 4);
        Assert.Equal(rolling.Z, ball.Velocity.Z, 4);
        Assert.True(ball.Position.Z < -0.01f);
        Assert.Equal(ball.Velocity.Z / R, ball.AngularVelocity.X, 2);
    }

    [Fact]
    public void Side_spin_does_not_bend_the_path_and_runs_down_under_spinning_friction()
    {
        Cloth(Material(0.2f, 0.5f, 0.01f, 0.0117f, PhysicMaterialCombine.Maximum));
        var ball = Ball(new Vector3(0f, R, 0f), Material(0f, 0.9f));
        // Spin about the vertical axis adds no velocity at the contact point below the centre, so
        // it gives sliding friction no sideways direction to act in.
        ball.AngularVelocity = new Vector3(0f, 20f, 0f);
        ball.Velocity = new Vector3(1f, 0f, 0f);
        Run(1f);
        Assert.Equal(0f, ball.Position.Z, 6);
        // This is the spin lost per second. The run lasts one second, so the rate can be
        // subtracted directly from the initial 20.
        float spinRate = 2.5f * 0.0117f * G / R;
        Assert.Equal(20f - spinRate, ball.AngularVelocity.Y, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.95f)]
    [InlineData(0.5f)]
    public void On_a_full_hit_without_spin_the_cue_ball_keeps_its_share_of_the_speed(float e)
    {
        var mat = Material(0f, e);
        var cue = Ball(new Vector3(0f, R, 0f), mat, "cue");
        var obj = Ball(new Vector3(0.1f, R, 0f), mat, "object");
        cue.Velocity = new Vector3(2f, 0f, 0f);
        Run(0.05f);
        // Momentum is shared as (1 - e) / 2 and (1 + e) / 2. For e = 0.95 the cue ball keeps 0.05
        // of its 2 and the object ball takes 1.95.
        Assert.Equal(2f * (1f - e) / 2f, cue.Velocity.X, 5);
        Assert.Equal(2f * (1f + e) / 2f, obj.Velocity.X, 5);
        Assert.Equal(0f, cue.Velocity.Z, 6);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_both_ways_and_kept_ones_meet()
    {
        World.IgnoreLayerCollision(12, 12);
        Assert.True(World.GetIgnoreLayerCollision(12, 12));
        // Set as (15, 11) and read back as (11, 15), because the rule for a pair must not depend
        // on the order of its layers.
        World.IgnoreLayerCollision(15, 11);
        Assert.True(World.GetIgnoreLayerCollision(11, 15));
        Assert.False(World.GetIgnoreLayerCollision(11, 12));

        // Three pairs run side by side, 0.5 apart in z so that they do not disturb each other: 12
        // against 12 and 15 against 11 are ignored, 11 against 12 is kept.
        var a = Ball(new Vector3(0f, R, 0f), null, "a", layer: 12);
        var b = Ball(new Vector3(0.1f, R, 0f), null, "b", layer: 12);
        var c = Ball(new Vector3(0f, R, 0.5f), null, "c", layer: 15);
        var d = Ball(new Vector3(0.1f, R, 0.5f), null, "d", layer: 11);
        var f = Ball(new Vector3(0f, R, -0.5f), null, "f", layer: 11);
        var g = Ball(new Vector3(0.1f, R, -0.5f), null, "g", layer: 12);
        a.Velocity = c.Velocity = f.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.2f);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(Vector3.Zero, d.Velocity);
        // An equal-mass hit without bounce shares the speed as 0.5 each; the limit of 0.4 only
        // asks for a real hit.
        Assert.True(g.Velocity.X > 0.4f);

        World.IgnoreLayerCollision(12, 12, false);
        Assert.False(World.GetIgnoreLayerCollision(12, 12));
        Assert.Throws<ArgumentOutOfRangeException>(() => World.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_frozen_height_stays_exact_through_impulses_spin_and_slanted_contacts()
    {
        Cloth(Material(0.2f, 0.5f, 0.01f, 0.01f));
        // The balls hang well above the cloth, so only the frozen height holds them up against
        // gravity. The comparisons in the loop have no tolerance: even a rounding error from
        // adding and removing a tiny vertical movement would fail them.
        const float y = 0.123456789f + R;
        var wedge = new SceneObject("wedge");
        wedge.Transform.Position = new Vector3(0.3f, y, 0f);
        // The turned box and the raised kinematic ball offer contact normals with a vertical part,
        // and the impulse below has an upward part and an off-centre point. Each of these would
        // lift or sink a ball whose height was not frozen.
        wedge.Transform.LocalEulerAngles = new Vector3(20f, 35f, 30f);
        wedge.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.3f);
        var a = Ball(new Vector3(0f, y, 0f), Material(0.06f, 0.95f));
        var b = Ball(new Vector3(0.15f, y, 0.01f), Material(0.06f, 0.95f));
        var tilted = Ball(new Vector3(0.2f, y + 0.02f, 0.1f), Material(0.06f, 0.95f), "tilted");
        tilted.IsKinematic = true;
        a.AddForceAtPosition(new Vector3(Mass * 3f, Mass * 2f, Mass * 0.4f), a.Position + new Vector3(-R * 0.6f, R * 0.7f, 0.1f * R), ForceMode.Impulse);
        for (int i = 0; i < 400; i++)
        {
            World.Step(Dt);
            Assert.Equal(y, a.Position.Y);
            Assert.Equal(y, b.Position.Y);
            Assert.Equal(0f, a.Velocity.Y);
        }
        Assert.Equal(y, a.Transform.Position.Y, 6);
    }

    [Fact]
    public void A_kinematic_body_neither_moves_nor_answers_as_a_dynamic_one()
    {
        var mat = Material(0f, 1f);
        // The height is left free, so that only the kinematic flag can explain why the body
        // ignores gravity, the impulse and the velocity set below.
        var still = Ball(new Vector3(0.2f, R, 0f), mat, "kinematic", freezeY: false);
        still.IsKinematic = true;
        still.AddForce(new Vector3(5f, 5f, 0f), ForceMode.Impulse);
        still.Velocity = new Vector3(1f, 0f, 0f);
        var ball = Ball(new Vector3(0f, R, 0f), mat);
        ball.Velocity = new Vector3(1f, 0f, 0f);
        // a kinematic body overlapping a static box: no contact between them
        var box = Box(new Vector3(0.2f, R, 0f), new Vector3(0.01f, 0.01f, 0.01f), name: "inside");
        var logStill = Log(still);
        Run(0.5f);
        Assert.Equal(new Vector3(0.2f, R, 0f), still.Position);
        Assert.Equal(Vector3.Zero, still.Velocity);
        // The kinematic ball acts as an immovable mass, so an elastic hit reverses the whole
        // velocity instead of passing it on.
        Assert.Equal(-1f, ball.Velocity.X, 5);
        Assert.Equal(0, logStill.CollisionsWith(box));
        Assert.Equal(1, logStill.CollisionsWith(ball));

        still.IsKinematic = false;
        still.Velocity = new Vector3(0f, 0f, 1f);
        Run(0.1f);
        Assert.True(still.Position.Z > 0.05f);
    }

    [Fact]
    public void Drags_the_spin_limit_gravity_collider_switches_and_sleep_act_on_a_free_body()
    {
        var ball = Ball(new Vector3(0f, 1f, 0f), freezeY: false);
        ball.Drag = 2f;
        ball.AngularDrag = 4f;
        ball.MaxAngularVelocity = 5f;
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        ball.AngularVelocity = new Vector3(0f, 3f, 0f);
        World.Step(0.01f);
        // Drag multiplies the velocity by 1 - drag * dt: 1 - 2 * 0.01 = 0.98, and 1 - 4 * 0.01 =
        // 0.96 for the spin. Six decimals tell this from an exponential decay, which would give
        // 0.980199.
        Assert.Equal(0.98f, ball.Velocity.X, 6);
        Assert.Equal(3f * 0.96f, ball.AngularVelocity.Y, 5);
        ball.AngularVelocity = new Vector3(0f, 100f, 0f);
        World.Step(0.01f);
        // The limit has the last word after drag: 100 falls to 96 and is then cut to 5. Cutting
        // first would leave 4.8.
        Assert.Equal(5f, ball.AngularVelocity.Length(), 4);

        ball.Drag = 0f;
        ball.UseGravity = true;
        World.Step(0.01f);
        Assert.Equal(-9.81f * 0.01f, ball.Velocity.Y, 5);

        ball.Sleep();
        Assert.True(ball.IsSleeping);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        var at = ball.Position;
        // Gravity is on again here, so an unchanged position shows that a sleeping body is left
        // out of integration.
        Run(0.1f);
        Assert.Equal(at, ball.Position);

        // a switched-off collider neither touches nor is touched
        var other = Ball(new Vector3(-0.2f, 1f, 0f), Material(0f, 1f), "other", freezeY: false);
        other.UseGravity = false;
        ball.GetComponent<SphereCollider>().Enabled = false;
        other.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.5f);
        Assert.True(ball.IsSleeping);
        Assert.Equal(1f, other.Velocity.X, 5);
        ball.GetComponent<SphereCollider>().Enabled = true;
        // Puts the other ball back on its approach with its velocity of 1 intact; this time the
        // collider is on, and the hit must wake the sleeper.
        other.Position = new Vector3(-0.2f, 1f, 0f);
        Run(0.5f);
        Assert.False(ball.IsSleeping);
        // With a combined bounce of 0.5 the struck ball takes (1 + 0.5) / 2 = 0.75 of the speed.
        Assert.Equal(0.75f, ball.Velocity.X, 3); // bounce 1 averaged with the default material's 0; the gravity step tilted the contact a little
    }

    [Fact]
    public void A_trigger_reports_the_entering_collider_by_name_once_even_when_passed_within_one_step()
    {
        var zone = StaticSphere(new Vector3(0.5f, R, 0f), 0.001f, "zone", trigger: true);
        var ball = Ball(new Vector3(0f, R, 0f), radius: 0.01f);
        var logBall = Log(ball);
        var logZone = Log(zone);
        ball.Velocity = new Vector3(10f, 0f, 0f); // 5 cm a step; ball and zone overlap over 2.2 cm
        Run(0.2f);
        var other = Assert.Single(logBall.Triggers);
        Assert.Equal("zone", other.GameObject.Name);
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(logZone.Triggers));
        // A trigger reports to both sides but applies no impulse, so the speed is unchanged and no
        // collision is logged.
        Assert.Equal(10f, ball.Velocity.X, 5);
        Assert.Empty(logBall.Collisions);
    }

    [Fact]
    public void A_sphere_cast_stops_at_a_solid_sphere_and_passes_it_as_a_trigger()
    {
        var pocket = StaticSphere(new Vector3(1f, R, 0f), 0.0364f, "pocket", layer: 10);
        var back = Box(new Vector3(1.5f, R, 0f), new Vector3(0.01f, 0.1f, 1f), name: "back", layer: 9);
        var origin = new Vector3(0f, R, 0.01f);

        Assert.True(World.SphereCast(origin, R, Vector3.UnitX, out var hit, 3f, (1 << 9) | (1 << 10)));
        Assert.Same(pocket, hit.Collider);
        Assert.Same(pocket.GameObject, hit.GameObject);
        Assert.Null(hit.Rigidbody);
        float reach = 0.0364f + R;
        // The path passes the pocket's centre at a sideways distance of 0.01. Contact comes when
        // the centres are reach apart, so the remaining distance along x is the other leg of a
        // right triangle with reach as its hypotenuse.
        float expected = 1f - MathF.Sqrt(reach * reach - 0.01f * 0.01f);
        Assert.Equal(expected, hit.Distance, 5);
        var centre = origin + Vector3.UnitX * hit.Distance;
        Assert.Equal(reach, Vector3.Distance(centre, pocket.Transform.Position), 4);
        Assert.Equal(Vector3.Normalize(centre - pocket.Transform.Position).X, hit.Normal.X, 5);
        // The normal points from the surface hit to the centre of the cast sphere, so the touching
        // point lies one radius back along it.
        Assert.Equal(centre.X - hit.Normal.X * R, hit.Point.X, 5);

        pocket.IsTrigger = true;
        // As a trigger the pocket no longer stops the cast although its layer is still in the
        // mask, and the box behind it is found at its near face, x = 1.495.
        Assert.True(World.SphereCast(origin, R, Vector3.UnitX, out hit, 3f, (1 << 9) | (1 << 10)));
        Assert.Same(back, hit.Collider);
        Assert.Equal(1.5f - 0.005f - R, hit.Distance, 4);
        Assert.Equal(-1f, hit.Normal.X, 5);

        // Two ways to find nothing: the mask holds only the trigger's layer, or the cast of length
        // 1 ends before the box.
        Assert.False(World.SphereCast(origin, R, Vector3.UnitX, out _, 3f, 1 << 10));
        Assert.False(World.SphereCast(origin, R, Vector3.UnitX, out _, 1f, 1 << 9));
    }

    [Fact]
    public void Casts_meet_body_spheres_capsules_and_only_the_front_of_mesh_triangles()
    {
        var ball = Ball(new Vector3(0.5f, R, 0f), null, "ball", layer: 11);
        Assert.True(World.SphereCast(new Vector3(0f, R, 0f), R, Vector3.UnitX, out var hit, 2f));
        Assert.Same(ball, hit.Rigidbody);
        Assert.Equal(0.5f - 2 * R, hit.Distance, 5);

        // a cast that starts inside a collider passes through it
        Assert.False(World.SphereCast(new Vector3(0.5f, R, 0f), R, Vector3.UnitX, out _, 2f));

        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(0f, 0f, 1f);
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.01f;
        Assert.True(World.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitZ, out hit, 5f));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(0.99f, hit.Distance, 5);
        // At height 1.5 the ray passes over the end of the capsule, which shows that its length is
        // limited.
        Assert.False(World.Raycast(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, out _, 5f));

        // one triangle in the plane x = 3 whose front faces -x
        var wall = new SceneObject("wall");
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(3f, -1f, -1f), new Vector3(3f, 1f, -1f), new Vector3(3f, 0f, 1f) },
        };
        mesh.Triangles = new[] { 0, 1, 2 };
        wall.AddComponent<MeshCollider>().SharedMesh = mesh;
        // The winding 0, 1, 2 sets the front: the cross product of the two edges from vertex 0 is
        // (4, 0, 0), so the front faces +x. The ray coming from x = 5 hits it at distance 2, while
        // the one from x = 2 meets the back and goes through.
        var front = Vector3.Cross(new Vector3(0f, 2f, 0f), new Vector3(0f, 1f, 2f));
        Assert.True(front.X > 0f);
        Assert.True(World.Raycast(new Vector3(5f, 0f, 0f), -Vector3.UnitX, out hit, 5f));
        Assert.Equal(2f, hit.Distance, 5);
        Assert.Equal(1f, hit.Normal.X, 5);
        Assert.False(World.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitX, out _, 5f));
    }

    [Fact]
    public void The_aim_cast_and_the_steps_meet_the_object_ball_at_the_same_place()
    {
        Cloth(Material(0.2f, 0.5f, 0.01f, frictionCombine: PhysicMaterialCombine.Maximum));
        var cue = Ball(new Vector3(-0.5f, R, 0.02f), Material(0.06f, 0.95f), "cue", layer: 12);
        var obj = Ball(new Vector3(0.3f, R, -0.01f), Material(0.06f, 0.95f), "object", layer: 11);
        // The straight line between the centres would have z = -0.03; aiming at -0.035 makes the
        // hit slightly off-centre, so the contact position depends on both coordinates.
        var dir = Vector3.Normalize(new Vector3(0.8f, 0f, -0.035f));
        Assert.True(World.SphereCast(cue.Position, R, dir, out var hit, 3f, 1 << 11));
        var predicted = cue.Position + dir * hit.Distance;

        var log = Log(cue);
        // The point of impact is offset only backwards and upwards, within the vertical plane of
        // the shot. The spin is therefore about a level axis across the path, friction acts along
        // the path, and the ball stays on the straight line that the cast assumes.
        cue.AddForceAtPosition(dir * (Mass * 3f), cue.Position - dir * R * 0.5f + new Vector3(0f, R * 0.5f, 0f), ForceMode.Impulse);
        for (int i = 0; i < 2000 && log.Collisions.Count(c => c.Collider.GameObject == obj.GameObject) == 0; i++)
        {
            World.Step(0.0005f);
        }
        // Collisions and PositionsAtContact run in parallel, so the index of the hit selects the
        // cue ball's centre at that contact. The search is needed because other contacts, such as
        // the cloth, may be logged before it.
        int k = log.Collisions.FindIndex(c => c.Collider.GameObject == obj.GameObject);
        Assert.True(k >= 0);
        Assert.Equal(0f, Vector3.Distance(predicted, log.PositionsAtContact[k]), 5);
    }

    [Fact]
    public void Entering_a_pocket_can_change_layers_inside_the_step_and_the_rest_of_the_step_follows_the_new_layers()
    {
        World.IgnoreLayerCollision(15, 0);
        World.IgnoreLayerCollision(15, 11);
        Cloth(Material(0.2f, 0.5f, 0.01f));
        var hole = StaticSphere(new Vector3(0.5f, R, 0f), 0.03f, "hole", trigger: true);
        var ball = Ball(new Vector3(0f, R, 0f), null, "ball", layer: 11);
        var blocker = Ball(new Vector3(0.56f, R, 0f), null, "blocker", layer: 11);
        var log = Log(ball);
        // The handler runs inside the step. The ball touches the hole at x = 0.47 - R, before it
        // could touch the blocker at 0.56 - 2R. Layer 15 then ignores both the blocker and layer
        // 0, and clearing the constraints lets the ball fall.
        log.OnTrigger = other =>
        {
            if (other == hole)
            {
                ball.GameObject.Layer = 15;
                ball.Constraints = RigidbodyConstraints.None;
            }
        };
        ball.Velocity = new Vector3(3f, 0f, 0f);
        Run(0.4f);
        Assert.Equal(Vector3.Zero, blocker.Velocity);
        Assert.True(ball.Position.Y < -0.1f);
        Assert.DoesNotContain(log.Collisions, c => c.Collider.GameObject == blocker.GameObject);
    }

    [Fact]
    public void The_same_break_twice_gives_the_same_bytes()
    {
        byte[] first = BreakState();
        // BreakState works on EngineLoop.Current, so the new engine has to be created between the
        // two calls; otherwise the second break would be set up among the balls of the first.
        using var again = StepEngine.Create();
        byte[] second = BreakState();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Builds a fenced table with a cue ball and a rack, plays one break and returns the raw state
    /// of the balls. Two runs can match only if bodies are created and stepped in the same order.
    /// </summary>
    private static byte[] BreakState()
    {
        var world = EngineLoop.Current.Physics;
        var cloth = Material(0.2f, 0.5f, 0.01f, 0.0117f, PhysicMaterialCombine.Maximum);
        var rail = Material(0.14f, 0.75f, frictionCombine: PhysicMaterialCombine.Maximum, bounceCombine: PhysicMaterialCombine.Minimum);
        var ballMat = Material(0.06f, 0.95f);
        Cloth(cloth);
        Box(new Vector3(1.04f, R, 0f), new Vector3(0.002f, 0.002f, 1.1f), material: rail);
        Box(new Vector3(-1.04f, R, 0f), new Vector3(0.002f, 0.002f, 1.1f), material: rail);
        Box(new Vector3(0f, R, 0.52f), new Vector3(2.1f, 0.002f, 0.002f), material: rail);
        Box(new Vector3(0f, R, -0.52f), new Vector3(2.1f, 0.002f, 0.002f), material: rail);
        var balls = new List<Rigidbody> { Ball(new Vector3(-0.5f, R, 0.001f), ballMat, "cue") };
        // Neighbouring centres are one diameter plus 3 mm apart, so no balls touch before the
        // break and the contacts arise during the steps.
        float a = 2 * R + 0.003f;
        for (int row = 0; row < 5; row++)
        {
            for (int j = 0; j <= row; j++)
            {
                // Rows lie a * sqrt(3) / 2 apart and each is centred on z = 0, which puts
                // neighbours in adjacent rows at distance a as well. Rows of 1 to 5 give 15 balls,
                // 16 with the cue ball.
                balls.Add(Ball(new Vector3(0.5f + row * a * 0.8660254f, R, -row * a * 0.5f + j * a), ballMat));
            }
        }
        // Struck above and beside the centre, the cue ball also gets forward and side spin, so
        // friction and spin enter the comparison too.
        balls[0].AddForceAtPosition(new Vector3(Mass * 8f, 0f, 0f), balls[0].Position + new Vector3(-R, 0.2f * R, 0.1f * R), ForceMode.Impulse);
        for (int i = 0; i < 1200; i++)
        {
            world.Step(Dt);
        }
        var bytes = new List<byte>();
        foreach (var b in balls)
        {
            // Twelve floats of four bytes for each of 16 balls make 768 bytes. Comparing bytes
            // instead of values allows no tolerance and even tells 0 from -0.
            foreach (float f in new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W, b.Velocity.X, b.Velocity.Z, b.AngularVelocity.X, b.AngularVelocity.Y, b.AngularVelocity.Z })
            {
                bytes.AddRange(BitConverter.GetBytes(f));
            }
        }
        return bytes.ToArray();
    }
}
