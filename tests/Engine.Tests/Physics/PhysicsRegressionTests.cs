using System.Numerics;
using Norva.Engine;
using Norva.Testing;
using static Norva.Engine.Tests.Physics.PhysicsFixture;

namespace Norva.Engine.Tests.Physics;

/// <summary>Regression: faults found while building the world, each pinned by the smallest scene that showed it.</summary>
public sealed class PhysicsRegressionTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    private PhysicsWorld World => _e.Loop.Physics;

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_ball_placed_into_a_moving_ball_is_pushed_out_even_though_only_it_was_placed()
    {
        // the pair used to be left to the earlier body, which had nothing to look at
        var moving = Ball(new Vector3(0f, R, 0f), name: "moving");
        var placed = Ball(new Vector3(1f, R, 0f), name: "placed");
        moving.Velocity = new Vector3(0f, 0f, 0.01f);
        World.Step(Dt);
        placed.Position = moving.Position + new Vector3(R, 0f, 0f);
        placed.WakeUp();
        Run(0.2f);
        Assert.True(Vector3.Distance(moving.Position, placed.Position) >= 2 * R - 1e-4f);
    }

    [Fact]
    public void A_ball_that_a_step_left_resting_in_an_overlap_keeps_being_pushed_until_it_is_out()
    {
        // a pushed body with no velocity used to fall asleep half way out
        var ball = Ball(new Vector3(0f, R, 0f));
        ball.MaxDepenetrationVelocity = 0.2f;
        Box(new Vector3(0.02f, R, 0f), new Vector3(0.02f, 0.1f, 0.1f), name: "block");
        Run(0.2f);
        Assert.Equal(0.01f - R, ball.Position.X, 4);
    }

    [Fact]
    public void Static_colliders_follow_a_moved_or_reparented_parent()
    {
        var holder = new SceneObject("holder");
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0f, 0f, 2f);
        var wall = Box(new Vector3(0.5f, R, 0f), new Vector3(0.01f, 0.1f, 0.5f), name: "wall");
        wall.Transform.SetParent(holder.Transform);
        Assert.True(World.Raycast(new Vector3(0f, R, 0f), Vector3.UnitX, out var hit, 2f));
        Assert.Equal(0.495f, hit.Distance, 4);

        holder.Transform.Position = new Vector3(0.3f, 0f, 0f);
        Assert.True(World.Raycast(new Vector3(0f, R, 0f), Vector3.UnitX, out hit, 2f));
        Assert.Equal(0.795f, hit.Distance, 4);

        // keeping its local place, the wall now stands 0.5 along x from the other parent
        wall.Transform.SetParent(other.Transform, false);
        Assert.False(World.Raycast(new Vector3(0f, R, 0f), Vector3.UnitX, out _, 2f));
        Assert.True(World.Raycast(new Vector3(0f, R, 2f), Vector3.UnitX, out hit, 2f));
        Assert.Equal(0.495f, hit.Distance, 4);

        var ball = Ball(new Vector3(0f, R, 2f), Material(0f, 1f));
        ball.Velocity = new Vector3(2f, 0f, 0f);
        Run(0.6f);
        Assert.True(ball.Velocity.X < 0f);
    }

    [Fact]
    public void A_body_under_a_moved_parent_takes_the_new_place()
    {
        var holder = new SceneObject("BallsListener");
        var ball = Ball(new Vector3(0.1f, R, 0f));
        ball.Transform.SetParent(holder.Transform);
        ball.Velocity = new Vector3(1f, 0f, 0f);
        World.Step(Dt);
        Assert.Equal(0.1f + Dt, ball.Transform.Position.X, 5);
        holder.Transform.Position = new Vector3(0f, 0f, 1f);
        World.Step(Dt);
        Assert.Equal(0.1f + 2 * Dt, ball.Position.X, 5);
        Assert.Equal(1f, ball.Position.Z, 5);
        Assert.Equal(ball.Position.X, ball.Transform.Position.X, 5);
    }

    /// <summary>Moves a transform by hand from inside a step, as a contact handler may.</summary>
    private sealed class MoveOnContact : Component, ICollisionEnterHandler
    {
        public Transform Target;
        public Vector3 To;

        public void OnCollisionEnter(Collision collision) => Target.Position = To;
    }

    [Fact]
    public void A_transform_moved_by_a_handler_inside_a_step_is_taken_up_at_the_next_step()
    {
        // a world that saw no transform change since it wrote its bodies skips looking at them; a change made
        // while it stepped must still count
        var striker = Ball(new Vector3(0f, R, 0f), name: "striker");
        Box(new Vector3(0.1f, R, 0f), new Vector3(0.01f, 0.1f, 0.1f), name: "wall");
        var resting = Ball(new Vector3(-0.5f, R, 0.5f), name: "resting");
        var mover = striker.GameObject.AddComponent<MoveOnContact>();
        (mover.Target, mover.To) = (resting.Transform, new Vector3(-0.5f, R, -0.5f));
        striker.Velocity = new Vector3(1f, 0f, 0f);
        Run(0.2f);
        Assert.Equal(-0.5f, resting.Transform.Position.Z, 5);
        Assert.Equal(-0.5f, resting.Position.Z, 5);
    }
}
