using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>Behaviour of the shot driver: first contacts, pockets, the stop rule, the two clocks and the end of the showing.</summary>
public sealed class ShotDriverTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_straight_shot_pockets_the_object_ball()
    {
        var bed = new ShotBed();
        var pocket = bed.Pm.m_pocketListeners[2].Transform.Position;
        var b = new Vector3(0.8f, bed.Y0, 0.3f);
        var dir = Vector3.Normalize((pocket - b) with { Y = 0f });
        var c = b - dir * 0.4f;
        bed.Layout((0, c.X, c.Z), (1, b.X, b.Z));
        var info = bed.Shoot(dir, 2f);
        Assert.Equal(1, info.iAimHitType);
        bed.RunToStop(_e);
        var ball = bed.Ball(1);
        Assert.Equal(new[] { 1 }, bed.FirstHits);
        Assert.Equal(2, ball.HitPocketId);
    }
}
