using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>
/// The aim line's sweep predicts what the cue ball meets first and where its centre is then: the same shot
/// simulated without a prediction (nothing forced) meets the same object at the same centre.
/// </summary>
public sealed class AimAgreementTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Theory]
    [InlineData("straight", 1)]
    [InlineData("cut 30", 1)]
    [InlineData("cut 60", 1)]
    [InlineData("cushion first", 2)]
    [InlineData("near miss", 2)]
    public void The_simulated_cue_ball_first_meets_the_swept_object_at_the_swept_centre(string shot, int type)
    {
        var bed = new ShotBed();
        float R = bed.R;
        var dir = Vector3.UnitX;
        switch (shot)
        {
            case "straight":
                bed.Layout((0, -0.5f, 0f), (1, 0f, 0f));
                break;
            case "cut 30":
                bed.Layout((0, -0.5f, 2f * R * MathF.Sin(30f * MathUtil.Deg2Rad)), (1, 0f, 0f));
                break;
            case "cut 60":
                bed.Layout((0, -0.5f, 2f * R * MathF.Sin(60f * MathUtil.Deg2Rad)), (1, 0f, 0f));
                break;
            case "cushion first":
                bed.Layout((0, 0.5f, 0f), (1, 0f, 0.3f));
                dir = new Vector3(1f, 0f, 0.3f);
                break;
            default:
                // passes the ball half a millimetre clear and goes on to the foot cushion
                bed.Layout((0, -0.5f, 0f), (1, 0f, 2f * R + 0.0005f));
                break;
        }
        var probe = bed.Ball(0).AddComponent<ContactProbe>();
        var sweep = bed.Shoot(dir, 1.5f, predict: false);
        bed.RunToStop(_e);

        Assert.Equal(type, sweep.iAimHitType);
        var first = probe.FirstContact();
        Assert.Equal(sweep.strHitObjName, first.name);
        Assert.True(Vector3.Distance(first.centre, sweep.ptAimHitCenter) < 1e-4f, $"{first.centre} against {sweep.ptAimHitCenter}");
    }

    [Fact]
    public void A_ball_aimed_into_a_pocket_enters_it_where_its_target_sphere_meets_the_pocket()
    {
        var bed = new ShotBed();
        var pocket = bed.Pm.m_pocketListeners[2];
        var cue = bed.At(0.7f, 0.2f);
        var dir = (pocket.Transform.Position - cue) with { Y = 0f };
        bed.Layout((0, cue.X, cue.Z));
        // the aim line's sweep ends at the pocket (no prediction); the trigger sphere, 1.5 mm larger, enters first
        var target = bed.Sweep(dir, bed.Pm.m_fBallTargetRadius);
        var probe = bed.Ball(0).AddComponent<ContactProbe>();
        var sweep = bed.Shoot(dir, 1.5f, predict: false);
        bed.RunToStop(_e);

        Assert.Equal(0, sweep.iAimHitType);
        Assert.Equal("Pocket_2", sweep.strHitObjName);
        var entry = probe.Events.First(e => e.layer != BLD_LayerManage.LI_TABLE_BOTTOM);
        Assert.Equal("Pocket_2", entry.name);
        Assert.True(Vector3.Distance(entry.centre, target.ptAimHitCenter) < 1e-4f, $"{entry.centre} against {target.ptAimHitCenter}");
        Assert.Equal(2, bed.Ball(0).HitPocketId);
    }
}
