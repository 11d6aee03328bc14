/*
 * Checks the spin picker by calling its pointer handlers directly and reading back the distance,
 * the angle and the marker position. A choice is a distance, as a share of the ball's radius, plus
 * an angle in degrees. It is held raw in m_fSideRadiusPercent and read through SideRadiusPercent,
 * which hides the dead zone. The tests cover drags, taps, closing and the timed replay, which
 * moves when Update is handed seconds, so most need no engine. The last test steps a real engine,
 * because the dot on the main screen follows the layer from its own component.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Xunit;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The spin picker: dead zone, drag cap and snap, taps on the ball, closing, and the replay of the opponent's choice.</summary>
public sealed class EB_BallSideLayerTests
{
    /// <summary>
    /// Returns a layer that is already showing. The array is shared with the callbacks, so it keeps
    /// counting after the return: calls[0] counts finished replays, calls[1] button sounds.
    /// </summary>
    private static EB_BallSideLayer Create(out int[] calls)
    {
        int[] c = new int[2];
        calls = c;
        var layer = new EB_BallSideLayer { OnShowSyncOK = () => c[0]++, OnPlayBtnSound = () => c[1]++ };
        layer.Show();
        return layer;
    }

    /// <summary>
    /// The limit itself belongs to the dead zone: 0.05 reads as 0, while 0.0501 comes through
    /// unchanged rather than being rescaled from the edge.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.0501f, 0.0501f)]
    [InlineData(0.3f, 0.3f)]
    public void The_dead_zone_reads_as_no_spin(float fRaw, float fRead)
    {
        var layer = Create(out _);
        layer.SetSideInfo(fRaw, 45f);
        Assert.Equal(fRead, layer.SideRadiusPercent);
    }

    [Fact]
    public void A_drag_far_beyond_the_rim_stops_at_the_largest_choice_in_its_direction()
    {
        var layer = Create(out _);
        layer.EventTrigger_OnDown();
        layer.EventTrigger_OnDrag(new Vector2(0f, 1000f));
        Assert.Equal(0.6f, layer.SideRadiusPercent, 5);
        Assert.Equal(90f, layer.SideAngle, 3);
        // The marker is drawn 1.17 times further out than the choice on a ball of radius 210: 210
        // * 0.6 * 1.17 = 147.42.
        Assert.Equal(147.42f, layer.MarkerPos.Length(), 2);
        // This release ends a drag, so it must not count as the background tap that closes the
        // layer.
        layer.EventTrigger_OnPointerUp();
        Assert.True(layer.IsShowing);
    }

    [Fact]
    public void A_drag_back_into_the_dead_zone_snaps_to_the_centre_and_a_drag_out_of_it_grows_smoothly()
    {
        var layer = Create(out _);
        layer.SetSideInfo(0.3f, 0f);
        // Drag distances are divided by 210 without the 1.17: 0.3 - 0.26 leaves 0.04, which is
        // inside the dead zone, so even the raw value becomes 0.
        layer.CallBack_TouchMove(new Vector2(-0.26f * 210f, 0f));
        Assert.Equal(0f, layer.m_fSideRadiusPercent);
        Assert.Equal(Vector2.Zero, layer.MarkerPos);

        // Starting from the centre, 2.1 / 210 = 0.01 is kept raw although it lies in the dead
        // zone. Snapping here too would hold a slow drag at the centre for good.
        layer.CallBack_TouchMove(new Vector2(0f, -2.1f));
        Assert.Equal(0.01f, layer.m_fSideRadiusPercent, 5);
        Assert.Equal(-90f, layer.SideAngle, 3);
    }

    /// <summary>
    /// A tap is divided by 210 * 1.17 to undo the marker's scale. 211 is off the ball and leaves
    /// 0.3 alone, 180 gives 0.73 and is capped at 0.6, and a tap at the centre stores 0.05, which
    /// still reads as no spin.
    /// </summary>
    [Theory]
    [InlineData(211f, 0f, 0.3f, 0f)]
    [InlineData(180f, 0f, 0.6f, 0f)]
    [InlineData(0f, 117f, 117f / 210f / 1.17f, 90f)]
    [InlineData(0f, 0f, 0.05f, 0f)]
    public void A_tap_on_the_ball_puts_the_marker_under_the_finger_up_to_the_largest_choice(float fX, float fY, float fRaw, float fAngle)
    {
        var layer = Create(out _);
        layer.SetSideInfo(0.3f, 0f);
        layer.m_sideTouch.EventTrigger_OnPointerDown();
        layer.m_sideTouch.EventTrigger_OnPointerUp(new Vector2(fX, fY));
        Assert.Equal(fRaw, layer.m_fSideRadiusPercent, 5);
        Assert.Equal(fAngle, layer.SideAngle, 3);
        Assert.True(layer.IsShowing);
    }

    [Fact]
    public void A_tap_on_the_background_closes_with_the_button_sound()
    {
        var layer = Create(out int[] calls);
        layer.EventTrigger_OnDown();
        layer.EventTrigger_OnPointerUp();
        Assert.False(layer.IsShowing);
        Assert.Equal(1, calls[1]);
    }

    [Fact]
    public void A_received_choice_in_the_dead_zone_shows_nothing()
    {
        // The callback throws, so the test fails if a refused replay still reports its end.
        var layer = new EB_BallSideLayer { OnShowSyncOK = () => throw new InvalidOperationException() };
        layer.SetSideInfo(0.05f, 30f);
        Assert.False(layer.ShowSyncByNet());
        Assert.False(layer.IsShowing);
    }

    [Fact]
    public void The_replay_waits_moves_out_holds_closes_and_calls_back_once_and_ignores_taps()
    {
        var layer = new EB_BallSideLayer();
        int ok = 0;
        layer.OnShowSyncOK = () => ok++;
        layer.SetSideInfo(0.4f, 0f);
        Assert.True(layer.ShowSyncByNet());
        Assert.True(layer.IsShowing);

        // Times add up over the calls: still at the centre at 0.19 s, half way at 0.35 s, fully
        // out by 0.55 s, open at 0.85 s and closed at 0.91 s.
        layer.Update(0.19f);
        Assert.Equal(0f, layer.MarkerPos.X, 3);
        layer.EventTrigger_OnDown();
        layer.EventTrigger_OnPointerUp();
        Assert.True(layer.IsShowing);
        layer.m_sideTouch.EventTrigger_OnPointerDown();
        layer.m_sideTouch.EventTrigger_OnPointerUp(new Vector2(100f, 100f));
        Assert.Equal(0.4f, layer.m_fSideRadiusPercent);

        layer.Update(0.16f);
        Assert.Equal(210f * 0.4f * 1.17f * 0.5f, layer.MarkerPos.X, 2);
        layer.Update(0.2f);
        Assert.Equal(210f * 0.4f * 1.17f, layer.MarkerPos.X, 2);
        layer.Update(0.3f);
        Assert.True(layer.IsShowing);
        Assert.Equal(0, ok);
        layer.Update(0.06f);
        Assert.False(layer.IsShowing);
        Assert.Equal(1, ok);
        layer.Update(1f);
        Assert.Equal(1, ok);
    }

    /// <summary>
    /// The dot uses the plain share without the 1.17: 0.6 * 35 = 21 and 0.4 * 35 = 14. A choice of
    /// 0.05 is in the dead zone, so the dot stays in the middle.
    /// </summary>
    [Theory]
    // distance, angle, where the spin button's red dot sits
    [InlineData(0.05f, 45f, 0f, 0f)]
    [InlineData(0.6f, 0f, 21f, 0f)]
    [InlineData(0.4f, 90f, 0f, 14f)]
    [InlineData(0.2f, 180f, -7f, 0f)]
    public void The_spin_buttons_dot_shows_the_choice_at_35_units_for_the_whole_radius(float fRadius, float fAngle, float x, float y)
    {
        using var engine = Norva.Testing.StepEngine.Create();
        var layer = new EB_BallSideLayer();
        layer.SetSideInfo(fRadius, fAngle);
        var button = new Norva.Engine.SceneObject("Btn_SetBallSide", ui: true);
        new Norva.Engine.SceneObject("ImgRedPoint", ui: true).Transform.SetParent(button.Transform, false);
        var dot = button.AddComponent<EB_MainUI_Side>();
        dot.SideLayer = () => layer;
        // The dot is placed during a frame, so one step has to run before its position is read.
        engine.Step();
        Vector3 at = dot.m_tsRedPoint.LocalPosition;
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
    }
}
