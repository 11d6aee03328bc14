using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker table's cameras on the shared billiards ones: the overview from the far end, the top view over the whole cloth.
public sealed class SNK_CameraControllerTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void The_overview_looks_from_the_far_end_towards_the_baulk()
    {
        var c = _e.NewComponent<SNK_CameraController>("SNK_GameScene");
        c.SetCameraTypeImmediately(BLD_CameraController.CameraType.CT_3D);
        Assert.Equal(new Vector3(2.395f, 1.037f, 0f), c.m_pt3D);
        Assert.Equal(new Vector3(0.1f, 0f, 0f), c.m_pt3DLookAt);
        Assert.Equal(new Vector3(2.395f, 1.037f, 0f), c.m_goCamera3D.Transform.Position);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_top_view_shows_the_whole_cloth_below_the_players_bars(int w, int h)
    {
        var c = _e.NewComponent<SNK_CameraController>("SNK_GameScene");
        c.SetCameraTypeImmediately(BLD_CameraController.CameraType.CT_2D);
        Camera3D top = c.GetCurrentCamera();
        // the cloth's corners, and its far side under the bars at the top of the screen
        foreach (float x in new[] { -1.8275f, 1.8275f })
        {
            foreach (float z in new[] { Snooker.CENTER_LINE_Z - 0.9585f, Snooker.CENTER_LINE_Z + 0.9585f })
            {
                Vector3 s = top.WorldToScreenPoint(new Vector3(x, 0f, z), w, h);
                Assert.InRange(s.X, 0f, w);
                Assert.InRange(s.Y, 0f, h * (1f - SNK_CameraController.TOP_BARS / 2f / (1.04f + SNK_CameraController.TOP_BARS / 2f)) + 1f);
            }
        }
    }
}
