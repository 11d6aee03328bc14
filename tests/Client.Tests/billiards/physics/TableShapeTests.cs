using Norva.Client.billiards.physics;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>The outline a table's model is built to follows its physics table: the cushions where the bodies stand, the pockets' mouths.</summary>
public sealed class TableShapeTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void The_snooker_outline_takes_the_cushions_where_their_bodies_stand_and_the_snooker_pockets()
    {
        var pm = EightBallTable.Build<Snooker>();
        BLD_TableShape shape = pm.TableShape;

        var boards = pm.Transform.Find("Boards");
        foreach (var c in shape.Cushions)
        {
            var body = boards.Find(c.name);
            Assert.True(Math.Abs(body.Position.X - c.x) < 1e-4f && Math.Abs(body.Position.Z - c.z) < 1e-4f, c.name + " is not where its body stands");
        }
        // the end cushions bound x, the side ones z: the cloth's rectangle lies off the centre line towards -z
        Assert.Equal(1.835f, shape.HalfX, 4);
        Assert.Equal((0.98f - 0.25f + (-0.004f - 0.936f - 0.25f)) / 2f, shape.CenterZ, 4);
        Assert.Equal(new[] { 0.08f, 0.075f, 0.08f, 0.08f, 0.075f, 0.08f }, shape.Pockets.Select(p => p.radius));
        Assert.Equal((-1.83f, 0.735f), (shape.Pockets[0].x, shape.Pockets[0].z));
    }

    [Fact]
    public void The_eight_ball_outline_is_its_own_table_centred_on_the_origin()
    {
        BLD_TableShape shape = PhysicsManager.EightBallShape;
        Assert.Equal((1.038f, 0.519f, 0f), (shape.HalfX, shape.HalfZ, shape.CenterZ));
        Assert.Equal(6, shape.Cushions.Count);
        Assert.Equal(new[] { 0.065f, 0.0585f }, shape.Pockets.Select(p => p.radius).Distinct());
    }
}
