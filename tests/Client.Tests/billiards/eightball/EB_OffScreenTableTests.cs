using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// A table worked out off screen beside the scene's: the same physics, and nothing of it in the scene's world.
public sealed class EB_OffScreenTableTests
{
    private static readonly int[] RackOrder = { 1, 9, 2, 10, 8, 3, 11, 4, 12, 5, 13, 6, 14, 7, 15 };

    [Fact]
    public void A_shot_off_screen_gives_the_result_the_scenes_table_gives_and_leaves_that_table_as_it_was()
    {
        using var e = StepEngine.Create();
        PhysicsManager scene = EightBallTable.Build();
        scene.OneGameRestart(RackOrder);
        Vector3[] before = scene.m_allBallsListener.Select(b => b.Body.Position).ToArray();
        var dir = new Vector3(1f, 0f, 0.004f);

        byte[] off;
        int offFirst;
        using (var table = new EB_OffScreenTable(e.Loop))
        {
            table.Rack(RackOrder);
            off = table.Shoot(dir, 0.2f, 45f, 0.9f, out offFirst);
            Assert.NotSame(scene, table.Pm);
        }
        Assert.Same(scene, PhysicsManager.Instance);
        Assert.Equal(before, scene.m_allBallsListener.Select(b => b.Body.Position));
        Assert.Equal(new[] { scene }, SceneObject.FindObjectsOfType<PhysicsManager>(true));

        // the same shot on the scene's table, frame by frame as the client plays it
        scene.SetAimHitInfo(scene.SweepAim(dir));
        BallListener white = scene.GetBallByID(0);
        scene.SetImpulse(Impulse.Cue(white.Body.Position, Vector3.Normalize(dir), 0.2f, 45f, 0.9f, scene.m_fBallRadius, scene.m_fBallMaxVelocity, scene.m_fBallMass));
        scene.StartShot(white);
        Assert.True(e.StepUntil(() => !scene.InMove, 60), "the scene's shot did not stop");
        byte[] onScreen = ShotResultCodec.Build(scene, scene.m_iFirstHitIndexOfOneShoot);

        Assert.Equal(scene.m_iFirstHitIndexOfOneShoot, offFirst);
        Assert.NotEqual(0, offFirst);
        Assert.Equal(onScreen, off);
    }

    [Theory]
    [InlineData(-0.6f, 0.1f, false, true)]
    [InlineData(0.3f, 0.1f, false, true)]
    [InlineData(0.3f, 0.1f, true, false)] // past the head string while the cue ball is in the break area
    [InlineData(-1.2f, 0f, false, false)] // off the cloth: the area check would have moved it
    [InlineData(-1.0f, 0.49f, false, false)] // in the mouth of a corner pocket
    [InlineData(0.52f, 0.02f, false, false)] // on another ball
    public void A_cue_ball_in_hand_goes_down_only_where_a_player_could_put_it(float x, float z, bool bBreakArea, bool bLegal)
    {
        using var e = StepEngine.Create();
        PhysicsManager shown = EightBallTable.Build();
        EightBallTable.Layout(shown, (0, -0.5f, 0f), (5, 0.52f, 0f));
        using var table = new EB_OffScreenTable(e.Loop);
        table.CopyFrom(shown);

        Assert.Equal(bLegal, table.IsWhiteBallPlaceLegal(table.RestPosition(x, z), bBreakArea));
    }

    [Fact]
    public void A_table_restored_from_a_shot_result_lies_where_the_shot_left_it_with_the_potted_balls_off()
    {
        using var e = StepEngine.Create();
        // the first of a few breaks that pots a ball
        ShotResultCodec.ShotResult result = null;
        for (int k = 0; k < 12 && (result == null || (result.uiIntoPocketInfo & ~1u) == 0); k++)
        {
            using var first = new EB_OffScreenTable(e.Loop);
            first.Rack(RackOrder);
            byte[] shot = first.Shoot(new Vector3(1f, 0f, 0.002f * k - 0.01f), 0f, 0f, 1f, out _);
            Assert.True(ShotResultCodec.TryDecode(first.Pm, shot, shot.Length, out result));
        }
        Assert.NotEqual(0u, result.uiIntoPocketInfo & ~1u);

        using var table = new EB_OffScreenTable(e.Loop);
        table.Restore(result.poses);
        for (int id = 0; id < 16; id++)
        {
            bool potted = (result.uiIntoPocketInfo & (1u << id)) != 0;
            Assert.Equal(!potted, table.IsOnTable(id));
            if (!potted)
            {
                Assert.Equal(KeyframeBlock.UnpackPosition(result.poses[id].postion, table.Pm.Quanta), table.BallPosition(id));
            }
        }
    }
}
