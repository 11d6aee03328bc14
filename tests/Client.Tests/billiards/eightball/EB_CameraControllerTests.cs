/*
 * Checks the table cameras on a stepped engine: a fixed top view, and a 3D view that moves between
 * an overview and an aiming pose behind the cue ball. The 3D state runs from LOOK_ONLY through
 * LOOK_TO_STICK to STICK_CONTROL, and back through STICK_TO_LOOK. A turn start or a shot begins a
 * swing, engine steps carry it on, and the listener is told when it arrives. In the 2D view the
 * same calls change state at once. The static helpers for pose, heading and swing time are tested
 * apart, so the swing tests can rely on them.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.physics.BLD_CameraController;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The table cameras: the aiming view's pose, the zoom, the timed swings and the view states in both views.</summary>
public sealed class EB_CameraControllerTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly Listener _listener = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Records what the controller reports. The list keeps the shoot flag of each arrival at the
    /// overview, so a test can check both how many there were and whether a strike should follow.
    /// </summary>
    private sealed class Listener : IBLD_CameraListener
    {
        public int StickOk;
        public List<bool> LookOk = new();

        public void CallBack_CameraViewToSitckOK() => StickOk++;

        public void CallBack_CameraViewToLookOK(bool bShoot) => LookOk.Add(bShoot);
    }

    /// <summary>
    /// Sets the view without a swing, so each test starts from a camera at rest with the listener
    /// attached.
    /// </summary>
    private EB_CameraController Controller(CameraType type)
    {
        var c = _e.NewComponent<EB_CameraController>("EB_GameScene");
        c.m_listener = _listener;
        c.SetCameraTypeImmediately(type);
        return c;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A camera looks along its local +Z axis, so turning UnitZ by its rotation gives the view
    /// direction.
    /// </summary>
    private static Vector3 Forward(SceneObject o) => Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);

    [Theory]
    [InlineData(CameraType.CT_2D)]
    [InlineData(CameraType.CT_3D)]
    public void The_screen_centre_maps_to_the_point_straight_ahead_of_the_shown_camera(CameraType type)
    {
        EB_CameraController c = Controller(type);
        SceneObject camera = c.GetCurrentCamera().GameObject;

        // The third component is the distance in front of the camera, so the centre pixel at 0.8
        // must land 0.8 along the view direction.
        Vector3 world = c.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0.8f));

        Near(camera.Transform.Position + Forward(camera) * 0.8f, world, 1e-3f);
    }

    /// <summary>
    /// Both values grow linearly with p: the distance is 0.5 + 2.5p and the raise 20 + 30p degrees.
    /// For p = 1/3 that gives 1.333 and 30.
    /// </summary>
    [Theory]
    // zoom p, then the expected distance behind the ball and the raise in degrees
    [InlineData(0f, 0.5f, 20f)]
    [InlineData(1f / 3f, 1.3333333f, 30f)]
    [InlineData(1f, 3f, 50f)]
    public void The_aiming_view_stands_behind_the_cue_ball_at_its_distance_and_raise_and_looks_ahead_of_it(float p, float distance, float raise)
    {
        var white = new Vector3(0.3f, 0.0575f, -0.1f);
        // aiming along (3, 0, 4) / 5
        var stick = white - new Vector3(0.3f, 0f, 0.4f);
        // The aim runs from the stick point to the cue ball: (0.3, 0, 0.4) has length 0.5, so the
        // unit direction is (0.6, 0, 0.8).
        var d = new Vector3(0.6f, 0f, 0.8f);
        var (pos, lookAt) = AimingView(white, stick, p);
        float rad = raise * MathF.PI / 180f;
        // The distance is measured along the raised line, so its cosine part goes back from the
        // ball and its sine part goes up.
        Near(white - d * (distance * MathF.Cos(rad)) + Vector3.UnitY * (distance * MathF.Sin(rad)), pos);
        Near(white + d * 0.4f, lookAt);
    }

    /// <summary>
    /// The time is 0.2 + 0.3 * |end - begin| / 180 seconds. A quarter turn gives 0.2 + 0.15 = 0.35,
    /// and the direction of the turn does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.2f)]
    [InlineData(37f, 37f, 0.2f)]
    [InlineData(0f, 180f, 0.5f)]
    [InlineData(0f, -90f, 0.35f)]
    [InlineData(-180f, 0f, 0.5f)]
    public void A_move_lasts_two_tenths_of_a_second_plus_three_tenths_for_a_half_turn(float begin, float end, float seconds) =>
        Assert.Equal(seconds, MoveTime(begin, end), 5);

    /// <summary>
    /// Height is ignored: (1, 5, -1) has the same heading as (1, 0, -1), which is 45. Headings are
    /// positive towards -z, which matches a positive turn about +y.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 90f)]
    [InlineData(0f, 0f, 1f, -90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(1f, 5f, -1f, 45f)]
    public void Headings_are_signed_angles_about_up_from_plus_x(float x, float y, float z, float heading)
    {
        Assert.Equal(heading, SignedAngleY(Vector3.UnitX, new Vector3(x, y, z)), 3);
        // turning +x by the heading about +y gives the direction back
        var back = Rotate(Vector3.UnitX, heading, Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(x, 0f, z)), back);
    }

    [Fact]
    public void The_zoom_stays_within_its_range_however_far_the_drag_goes()
    {
        var c = Controller(CameraType.CT_3D);
        // The state is set by hand to skip the swing, since this test is about zooming while
        // aiming.
        c.m_stateOf3D = StateOf3D.STICK_CONTROL;
        var white = new Vector3(0f, 0.0575f, 0f);
        var stick = white - Vector3.UnitX * 0.2f;
        // A negative drag zooms out. The share is clamped at 1, which is the full distance of 3;
        // the opposite drag ends at 0, which is 0.5.
        c.Change3DView(white, stick, -10000f);
        Assert.Equal(1f, c.m_f3DViewLenPercent);
        Assert.Equal(3f, Vector3.Distance(white, c.m_goCamera3D.Transform.Position), 4);
        c.Change3DView(white, stick, 10000f);
        Assert.Equal(0f, c.m_f3DViewLenPercent);
        Assert.Equal(0.5f, Vector3.Distance(white, c.m_goCamera3D.Transform.Position), 4);
        // a drag up of 20 zooms in by a tenth
        c.m_f3DViewLenPercent = 0.5f;
        // The whole range takes a drag of 200, so 20 changes the share by 0.1.
        c.Change3DView(white, stick, 20f);
        Assert.Equal(0.4f, c.m_f3DViewLenPercent, 5);
    }

    [Fact]
    public void In_the_3D_view_the_camera_swings_to_the_aiming_view_and_back_in_its_time_and_tells_the_mediator()
    {
        var c = Controller(CameraType.CT_3D);
        Near(c.m_pt3D, c.m_goCamera3D.Transform.Position);
        var white = new Vector3(0.2f, 0.0575f, 0.1f);
        // a half turn: the player aims back along -x
        var stick = white + Vector3.UnitX * 0.2f;
        // The overview's heading is 0 and the aim along -x is a half turn away, so the swing takes
        // the longest time, 0.5 s.
        c.PreShowWaitPlayerShoot(white, stick);
        Assert.Equal(StateOf3D.LOOK_TO_STICK, c.m_stateOf3D);
        Assert.Equal(0.5f, c.m_f3DTotalViewChangeTime, 4);
        Assert.True(_e.Logged("change view time : 0.5"));
        Assert.False(c.IsCanStickMove());

        // half way the camera looks at the point between the two look-at points
        _e.StepFor(0.25, 0.0125f);
        var half = Vector3.Lerp(c.m_pt3DLookAt, c.m_pt3DStickControllLookAt, 0.5f);
        // The look-at point is interpolated and the rotation follows from it, so the direction is
        // checked from where the camera now stands and not from either end.
        Near(Vector3.Normalize(half - c.m_goCamera3D.Transform.Position), Forward(c.m_goCamera3D), 1e-3f);
        Assert.Equal(0, _listener.StickOk);

        // asking for the overview without a shot while still moving only records the flag
        c.TurnViewToLookOnly(false);
        Assert.False(c.m_bShootAfterViewToLook);
        Assert.Equal(StateOf3D.LOOK_TO_STICK, c.m_stateOf3D);

        // That makes 0.55 s in all, a little past the end, so rounding in the summed steps cannot
        // leave the swing one step short.
        _e.StepFor(0.3, 0.0125f);
        Assert.Equal(StateOf3D.STICK_CONTROL, c.m_stateOf3D);
        Assert.Equal(1, _listener.StickOk);
        Assert.True(c.IsCanStickMove());
        Near(c.m_pt3DStickControll, c.m_goCamera3D.Transform.Position);
        // The request made during the swing started no way back, so no arrival at the overview was
        // reported.
        Assert.Empty(_listener.LookOk);

        // From STICK_CONTROL the same call does start a swing, and its flag comes back to the
        // listener on arrival.
        c.TurnViewToLookOnly(true);
        Assert.Equal(StateOf3D.STICK_TO_LOOK, c.m_stateOf3D);
        Assert.Equal(0.5f, c.m_f3DTotalViewChangeTime, 3);
        _e.StepFor(0.6, 0.0125f);
        Assert.Equal(StateOf3D.LOOK_ONLY, c.m_stateOf3D);
        Assert.Equal(new[] { true }, _listener.LookOk);
        Near(c.m_pt3D, c.m_goCamera3D.Transform.Position);
        // the overview looks along +x
        Near(Vector3.Normalize(c.m_pt3DLookAt - c.m_pt3D), Forward(c.m_goCamera3D), 1e-4f);
    }

    [Fact]
    public void A_shot_released_during_the_swing_in_swings_back_from_where_the_camera_stands_and_strikes_at_the_overview()
    {
        var c = Controller(CameraType.CT_3D);
        var white = new Vector3(0.2f, 0.0575f, 0.1f);
        // a half turn of 0.5 s, a fifth of it done
        c.PreShowWaitPlayerShoot(white, white + Vector3.UnitX * 0.2f);
        _e.StepFor(0.1, 0.0125f);
        Vector3 at = c.m_goCamera3D.Transform.Position;
        // The heading moves linearly too: 0.1 s of 0.5 s is a share of 0.2, or 36 degrees of the
        // half turn.
        float heading = c.m_3dMovingBeginInfo.fAngle + (c.m_3dMovingEndInfo.fAngle - c.m_3dMovingBeginInfo.fAngle) * 0.2f;

        c.TurnViewToLookOnly(true);

        Assert.Equal(StateOf3D.STICK_TO_LOOK, c.m_stateOf3D);
        Near(at, c.m_3dMovingBeginInfo.ptPos);
        // The way back is timed from the heading reached so far: 0.2 + 0.3 * 36 / 180 = 0.26 s,
        // not the 0.5 s of a full return.
        Assert.Equal(MoveTime(heading, 0f), c.m_f3DTotalViewChangeTime, 3);
        // One step is 0.0125 / 0.26, about 5% of the way, so the limit of 10% catches a jump to
        // the aiming pose before the return.
        _e.StepFor(0.0125, 0.0125f);
        // the way back starts where the swing in was: a step of it covers a small share of the way
        Assert.True(Vector3.Distance(at, c.m_goCamera3D.Transform.Position) < 0.1f * Vector3.Distance(at, c.m_pt3D));
        _e.StepFor(0.5, 0.0125f);
        Assert.Equal(StateOf3D.LOOK_ONLY, c.m_stateOf3D);
        Assert.Equal(new[] { true }, _listener.LookOk);
        // the aiming view was never reached, so no aim line was asked for
        Assert.Equal(0, _listener.StickOk);
        Near(c.m_pt3D, c.m_goCamera3D.Transform.Position);
    }

    [Fact]
    public void A_straight_aim_swings_in_two_tenths_of_a_second()
    {
        var c = Controller(CameraType.CT_3D);
        var white = new Vector3(-0.5f, 0.0575f, 0f);
        c.PreShowWaitPlayerShoot(white, white - Vector3.UnitX * 0.2f);
        Assert.Equal(0.2f, c.m_f3DTotalViewChangeTime, 4);
        // Fifteen steps reach 0.1875 s, just short of the 0.2 s for no turn; two more pass it.
        _e.StepFor(0.1875, 0.0125f);
        Assert.Equal(StateOf3D.LOOK_TO_STICK, c.m_stateOf3D);
        _e.StepFor(0.025, 0.0125f);
        Assert.Equal(StateOf3D.STICK_CONTROL, c.m_stateOf3D);
    }

    [Fact]
    public void Outside_the_overview_a_turn_start_changes_nothing_not_even_the_zoom()
    {
        var c = Controller(CameraType.CT_3D);
        c.m_stateOf3D = StateOf3D.STICK_CONTROL;
        // A zoom of 0.8 makes any change by the ignored call visible.
        c.m_f3DViewLenPercent = 0.8f;
        c.PreShowWaitPlayerShoot(Vector3.Zero, -Vector3.UnitX);
        Assert.Equal((StateOf3D.STICK_CONTROL, 0.8f), (c.m_stateOf3D, c.m_f3DViewLenPercent));
        Assert.Equal(0, _listener.StickOk);
    }

    [Fact]
    public void The_top_view_shows_every_pocket_below_the_players_bars_and_the_whole_table_on_the_screen()
    {
        var c = Controller(CameraType.CT_2D);
        Camera3D top = c.GetCurrentCamera();
        // the bars' lower edge on a 1280 x 720 screen, from the table's own layout (centre anchors, y upwards)
        string file = Path.Combine(AppContext.BaseDirectory, "Packs", "billiards", "billiards", "billiards_game_8ball", "8ball_GameMain_UI.view.json");
        var bars = Norva.Engine.ViewTemplate.Parse(File.ReadAllText(file)).Root.Children.Where(n => n.Name is "Self_Info" or "Other_Info").ToList();
        Assert.Equal(2, bars.Count);
        // Layout y is measured up from the screen centre and the size is halved to get from a
        // bar's middle to its lower edge. Subtracting from 360 gives pixels down from the top, and
        // the largest value is the lowest bar.
        float barsBottom = bars.Max(n => 360f - (n.AnchoredPosition.Y - n.SizeDelta.Y / 2f));

        foreach (var p in Norva.Client.billiards.physics.PhysicsManager.PocketLayout)
        {
            // the pocket's far edge with its leather liner
            float reach = (p.corner ? 0.065f : 0.0585f) + 0.027f;
            Vector3 edge = top.WorldToScreenPoint(new Vector3(p.x, 0.07f, p.z + reach), 1280, 720);
            Assert.True(720f - edge.Y > barsBottom, $"the pocket at ({p.x}, {p.z}) is under the players' bars");
        }
        // the table's outer corners, the ball-return trough's outer edge included, stay on the screen
        foreach (Vector3 corner in new[] { new Vector3(-1.27f, 0.07f, -0.68f), new Vector3(1.18f, 0.07f, 0.68f) })
        {
            Vector3 s = top.WorldToScreenPoint(corner, 1280, 720);
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 0f, 720f);
        }
    }

    [Fact]
    public void In_the_2D_view_the_states_change_at_once_and_the_top_camera_shows()
    {
        var c = Controller(CameraType.CT_2D);
        Assert.True(c.m_goCamera2D.ActiveSelf);
        Assert.False(c.m_goCamera3D.ActiveSelf);
        Assert.Same(c.m_goCamera2D.GetComponent<Camera3D>(), c.GetCurrentCamera());
        var white = new Vector3(0.1f, 0.0575f, 0f);
        // No engine step follows: the state and the callback must both be there when the call
        // returns.
        c.PreShowWaitPlayerShoot(white, white - Vector3.UnitZ * 0.2f);
        Assert.Equal(StateOf3D.STICK_CONTROL, c.m_stateOf3D);
        Assert.Equal(1, _listener.StickOk);
        Assert.True(c.IsCanStickMove());
        c.TurnViewToLookOnly(false);
        Assert.Equal(StateOf3D.LOOK_ONLY, c.m_stateOf3D);
        Assert.Equal(new[] { false }, _listener.LookOk);
    }

    [Fact]
    public void Switching_views_ends_a_move_where_it_was_going_and_the_3D_view_starts_at_the_overview()
    {
        var c = Controller(CameraType.CT_3D);
        var white = new Vector3(0.1f, 0.0575f, 0f);
        c.PreShowWaitPlayerShoot(white, white - Vector3.UnitX * 0.2f);
        // Leaving the 3D view mid-swing completes the move, callback included. Otherwise the
        // mediator would go on waiting for an arrival that no step brings.
        c.SetCameraType(CameraType.CT_2D);
        Assert.Equal(StateOf3D.STICK_CONTROL, c.m_stateOf3D);
        Assert.Equal(1, _listener.StickOk);

        // back to 3D while aiming: the camera stands at the overview, the state stays, the next cue move brings the aiming view
        c.AutoChangeCameraType();
        Assert.Equal(CameraType.CT_3D, c.m_cameraType);
        Assert.Equal(StateOf3D.STICK_CONTROL, c.m_stateOf3D);
        Near(c.m_pt3D, c.m_goCamera3D.Transform.Position);
        // A drag of 0 leaves the zoom alone but still places the camera, which is how it gets from
        // the overview to the aiming pose without a swing.
        c.Change3DView(white, white - Vector3.UnitX * 0.2f, 0f);
        Near(c.m_pt3DStickControll, c.m_goCamera3D.Transform.Position);

        // The switch comes straight after the swing back begins, so the pending shot has to be
        // reported by the switch itself, with its flag still true.
        c.TurnViewToLookOnly(true);
        c.SetCameraType(CameraType.CT_2D);
        Assert.Equal(StateOf3D.LOOK_ONLY, c.m_stateOf3D);
        Assert.Equal(new[] { true }, _listener.LookOk);

        // a forced overview is reached from any state
        c.m_stateOf3D = StateOf3D.LOOK_TO_STICK;
        // TurnViewToLookOnly merely records its flag in this state when there is no shot, so a
        // forced return needs this separate call.
        c.ViewToLookOnly(true, false);
        Assert.Equal(StateOf3D.LOOK_ONLY, c.m_stateOf3D);
    }

    /// <summary>
    /// The usage matters when the width is too small: 0.75 of the height is used and the rest is
    /// split evenly, (1 - 0.75) / 2 = 0.125 at the bottom. The 0.9 for a screen that is too wide is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(ScreenAdaptType.SAT_WIDTH_TOO_SMALL, 0.75f, 0.125f, 0.75f)]
    [InlineData(ScreenAdaptType.SAT_DEFAULT, 1f, 0f, 1f)]
    [InlineData(ScreenAdaptType.SAT_WIDTH_TOO_BIG, 0.9f, 0f, 1f)]
    public void A_narrow_screen_letterboxes_both_cameras(ScreenAdaptType type, float usage, float y, float height)
    {
        var c = Controller(CameraType.CT_2D);
        c.AdaptScreen(type, usage);
        foreach (var cam in new[] { c.m_goCamera2D, c.m_goCamera3D })
        {
            Assert.Equal(new RectF(0f, y, 1f, height), cam.GetComponent<Camera3D>().Viewport);
        }
        Assert.Equal(Color.Black, c.m_goCamera2D.GetComponent<Camera3D>().BackgroundColor);
    }

    /// <summary>
    /// Types 1 to 4 choose a mode; values outside them, such as 0 and 7, turn it off instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(1, PostAntiAliasing.Fxaa)]
    [InlineData(2, PostAntiAliasing.SmaaLow)]
    [InlineData(3, PostAntiAliasing.SmaaMedium)]
    [InlineData(4, PostAntiAliasing.SmaaHigh)]
    [InlineData(0, PostAntiAliasing.None)]
    [InlineData(7, PostAntiAliasing.None)]
    public void The_post_process_type_sets_both_cameras(int type, PostAntiAliasing expected)
    {
        var c = Controller(CameraType.CT_2D);
        c.SetPostProcessingType(type);
        Assert.Equal(expected, c.m_goCamera2D.GetComponent<Camera3D>().PostAntiAliasing);
        Assert.Equal(expected, c.m_goCamera3D.GetComponent<Camera3D>().PostAntiAliasing);
    }
}
