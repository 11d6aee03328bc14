/*
 * Checks the snooker camera controller's fixed views and its moves between overview, aiming view
 * and top view. Each test makes a controller on the step engine and sets a camera type at once, so
 * its starting view needs no frames. The framing tests project table points to the screen at two
 * sizes; the movement tests call PreShowWaitPlayerShoot with the ball and a second point behind
 * it, then read the controller's state and the calls kept by Listener.
 */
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
        // The camera stands there without a frame having run. Its x of 2.395 is beyond the frame's
        // end at 1.962, and it looks back towards -x, where the baulk is.
        Assert.Equal(new Vector3(2.395f, 1.037f, 0f), c.m_goCamera3D.Transform.Position);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_top_view_shows_the_whole_table_with_its_pockets_below_the_players_bars(int w, int h)
    {
        var c = _e.NewComponent<SNK_CameraController>("SNK_GameScene");
        c.SetCameraTypeImmediately(BLD_CameraController.CameraType.CT_2D);
        Camera3D top = c.GetCurrentCamera();
        // screen y counts up from the bottom: the bars take the top 100 of 720 layout pixels
        float barsBottom = h * (1f - SNK_CameraController.TOP_BARS_PIXELS / 720f);
        // Projects a point at height 0 and wants it on the screen and under the bars. Half a pixel
        // is allowed at the bars' edge only, for rounding.
        void Shown(float x, float z, string what)
        {
            Vector3 s = top.WorldToScreenPoint(new Vector3(x, 0f, z), w, h);
            Assert.True(s.X >= 0f && s.X <= w && s.Y >= 0f && s.Y <= barsBottom + 0.5f, what + " at " + s + " is not below the bars of a " + w + "x" + h + " screen");
        }
        // every pocket's mouth whole, the far ones too
        foreach (var (x, z, corner, _, _) in Snooker.SnookerPockets)
        {
            // The mouth is taken as a square around the pocket's centre, 0.08 to each side at a
            // corner and 0.075 at a middle pocket. Two opposite corners give its extremes in x and
            // z.
            float r = corner ? 0.08f : 0.075f;
            Shown(x - r, z + r, "pocket " + x + "," + z);
            Shown(x + r, z - r, "pocket " + x + "," + z);
        }
        // and the wooden frame round them
        foreach (float x in new[] { -1.962f, 1.962f })
        {
            Shown(x, SNK_CameraController.FRAME_TOP_Z, "the frame's far corner");
            Shown(x, SNK_CameraController.FRAME_BOTTOM_Z, "the frame's near corner");
        }
        // the cushions stay clear of the shot controls at the screen's sides (90 and 115 layout pixels wide)
        float scale = h / 720f;
        Assert.InRange(top.WorldToScreenPoint(new Vector3(-1.82f, 0f, Snooker.CENTER_LINE_Z), w, h).X, 115f * scale, w);
        Assert.InRange(top.WorldToScreenPoint(new Vector3(1.835f, 0f, Snooker.CENTER_LINE_Z), w, h).X, 0f, w - 115f * scale);
    }

    /// <summary>
    /// Counts arrivals at the aiming view and keeps the shoot flag of each arrival at the look-only
    /// view, so a missing or doubled call shows.
    /// </summary>
    private sealed class Listener : IBLD_CameraListener
    {
        public int StickOk;
        public readonly List<bool> LookOk = new();

        public void CallBack_CameraViewToSitckOK() => StickOk++;

        public void CallBack_CameraViewToLookOK(bool bShoot) => LookOk.Add(bShoot);
    }

    private (SNK_CameraController, Listener) Controller(BLD_CameraController.CameraType type)
    {
        var c = _e.NewComponent<SNK_CameraController>("SNK_GameScene");
        var l = new Listener();
        // Attached before the camera type is set, so a call made during the switch is recorded
        // too.
        c.m_listener = l;
        c.SetCameraTypeImmediately(type);
        return (c, l);
    }

    [Theory]
    [InlineData(-1f, 0.2f)]
    [InlineData(1f, 0.5f)]
    public void From_the_overview_a_move_lasts_two_tenths_for_an_equal_heading_and_half_a_second_for_a_half_turn(float stickSide, float seconds)
    {
        var (c, _) = Controller(BLD_CameraController.CameraType.CT_3D);
        var white = new Vector3(-1f, 0.0575f, -0.25f);
        c.PreShowWaitPlayerShoot(white, white + new Vector3(0.2f * stickSide, 0f, 0f));
        Assert.Equal(seconds, c.m_f3DTotalViewChangeTime, 4);
        // the aiming view at a third: 1.33 behind the ball, raised by 30 degrees, looking 0.4 ahead
        Vector3 back = c.m_pt3DStickControll - white;
        // At a third of the range the distance is 0.5 + 2.5 / 3 = 1.333, and 30 degrees puts the
        // camera 1.333 * 0.5 = 0.667 above the ball.
        Assert.Equal(0.5f + 2.5f / 3f, back.Length(), 3);
        Assert.Equal(30f, MathF.Asin(back.Y / back.Length()) * 180f / MathF.PI, 2);
        // The direction runs from the second point through the ball, so the camera looks at a
        // point 0.4 past the ball on that line.
        Vector3 d = Vector3.Normalize(white - (white + new Vector3(0.2f * stickSide, 0f, 0f)));
        Assert.True(Vector3.Distance(white + 0.4f * d, c.m_pt3DStickControllLookAt) < 1e-4f);
    }

    /// <summary>
    /// The percent falls by fDeltaY / 200 and is held between 0 and 1. A full 200 therefore reaches
    /// a limit from any start, and 100 is enough to reach 0 because the view starts no more than
    /// half way along.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f)]
    [InlineData(-200f, 1f)]
    [InlineData(100f, 0f)]
    public void A_drag_of_200_moves_the_aiming_view_from_end_to_end(float fDeltaY, float p)
    {
        var (c, _) = Controller(BLD_CameraController.CameraType.CT_2D);
        var white = new Vector3(-1f, 0.0575f, -0.25f);
        c.PreShowWaitPlayerShoot(white, white - Vector3.UnitX * 0.2f);
        c.Change3DView(white, white - Vector3.UnitX * 0.2f, fDeltaY);
        Assert.Equal(p, c.m_f3DViewLenPercent, 5);
    }

    [Fact]
    public void Switching_to_the_top_view_while_swinging_back_for_a_shot_strikes_at_once_and_outside_the_overview_a_turn_start_does_nothing()
    {
        var (c, l) = Controller(BLD_CameraController.CameraType.CT_3D);
        var white = new Vector3(-1f, 0.0575f, -0.25f);
        c.PreShowWaitPlayerShoot(white, white - Vector3.UnitX * 0.2f);
        // Half a second outlasts this move of two tenths, so the aiming view has been reached and
        // StickOk stands at 1.
        _e.StepFor(0.5);
        Assert.Equal(BLD_CameraController.StateOf3D.STICK_CONTROL, c.m_stateOf3D);
        c.TurnViewToLookOnly(true);
        Assert.Equal(BLD_CameraController.StateOf3D.STICK_TO_LOOK, c.m_stateOf3D);
        // No frame runs between the swing's start and this switch, so the switch itself must
        // finish the swing and pass on the true given to TurnViewToLookOnly.
        c.SetCameraTypeImmediately(BLD_CameraController.CameraType.CT_2D);
        Assert.Equal(new[] { true }, l.LookOk);
        Assert.Equal(BLD_CameraController.StateOf3D.LOOK_ONLY, c.m_stateOf3D);

        c.m_stateOf3D = BLD_CameraController.StateOf3D.STICK_CONTROL;
        // A value that differs from the aiming view's usual third, so that a reset by the next
        // call would be noticed.
        c.m_f3DViewLenPercent = 0.8f;
        c.PreShowWaitPlayerShoot(white, white - Vector3.UnitX * 0.2f);
        Assert.Equal(0.8f, c.m_f3DViewLenPercent);
        // Still the one arrival from the first half; the call under the top view has added none.
        Assert.Equal(1, l.StickOk);
    }
}
