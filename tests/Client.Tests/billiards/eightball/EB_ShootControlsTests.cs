/*
 * Drives the shot controls without a window or scene, with delegates, a recording guide and a
 * recording stick around them. Gestures go in as pointer calls, and the results are read from two
 * message lists, the stick's summed angle and the controllers' own fields. The slider and the
 * ruler take a press, then drags, and the slider fires or resets on release; the touch panel
 * passes gestures on to the stick. Each test builds its own objects, so none depends on another.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine.UI;
using Xunit;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The power slider, the fine-aim wheel and the stick's touch panel: power, firing, tutorial gates, clicks, turning and the ruler's wrap.</summary>
public sealed class EB_ShootControlsTests
{
    /// <summary>
    /// Reports a guide in progress, logs each question before answering it, and gives the one
    /// answer in Accept to all of them, so refused gestures are logged too.
    /// </summary>
    private sealed class Guide : IBLD_GuideGate
    {
        public bool Accept = true;
        public List<(string Target, string Event, float Value)> Asked = new();

        public bool IsShowingGuide() => true;

        public bool CallBack_Event(string strTarget, string strEvent, float fValue)
        {
            Asked.Add((strTarget, strEvent, fValue));
            return Accept;
        }
    }

    private sealed class Stick : IBLD_StickTouchTarget
    {
        public List<string> Events = new();
        public float Angle;

        public void EventTrigger_OnPointerDown(PointerEventData data) => Events.Add("down");

        public void EventTrigger_OnDrag(PointerEventData data) => Events.Add("drag");

        public void EventTrigger_OnPointerUp(PointerEventData data) => Events.Add("up");

        public void EventTrigger_OnPointerClick(PointerEventData data) => Events.Add("click");

        /// <summary>
        /// Sums the turns, so a test reads the net angle after many small drags; a camera change
        /// other than zero fails the test.
        /// </summary>
        public void MoveByAngle(float fDAngle, float fCameraDeltaY)
        {
            Assert.Equal(0f, fCameraDeltaY);
            Angle += fDAngle;
        }
    }

    private static EB_PowerController Power(List<(string, object)> bus, List<(string, object)> direct) => new()
    {
        SendInsideMsg = (k, c) => bus.Add((k, c)),
        HandleByMediator = (k, c) => direct.Add((k, c)),
    };

    /// <summary>
    /// The marker is the pointer height plus 3.77, held within 0 to 6, and the power is 1 - marker
    /// / 6. A pointer at -0.77 gives a marker of 3 and half power; 5 and -40 lie beyond the ends
    /// and are clamped.
    /// </summary>
    [Theory]
    [InlineData(5f, 6f, 0f)]
    [InlineData(2.23f, 6f, 0f)]
    [InlineData(-0.77f, 3f, 0.5f)]
    [InlineData(-3.77f, 0f, 1f)]
    [InlineData(-40f, 0f, 1f)]
    public void The_pointer_height_maps_to_the_marker_and_the_power(float h, float y, float fPower)
    {
        var power = Power(new(), new());
        power.EventTrigger_OnPointerDown(new Vector2(0f, h));
        Assert.Equal(y, power.MarkerPosY, 4);
        Assert.Equal(fPower, power.PowerPercent, 4);
    }

    [Theory]
    [InlineData(0.03f, false)]
    [InlineData(0.031f, true)]
    public void A_release_fires_only_above_3_percent_and_always_resets(float fPower, bool bFires)
    {
        var bus = new List<(string, object)>();
        var direct = new List<(string, object)>();
        var power = Power(bus, direct);
        power.EventTrigger_OnPointerDown(new Vector2(0f, 0f));
        // The press at height 0 has left a power of about 0.37; writing the field sets the exact
        // limit value, which a pointer height could miss by rounding. The limit itself does not
        // fire.
        power.m_fPowerPercent = fPower;
        power.EventTrigger_OnPointerUp();
        Assert.Equal(bFires ? new[] { ("drag_to_shoot", (object)fPower) } : Array.Empty<(string, object)>(), bus);
        Assert.Empty(direct);
        Assert.Equal((0f, false, 6f), (power.PowerPercent, power.m_bPointerDown, power.MarkerPosY));
    }

    [Fact]
    public void In_the_tutorial_an_accepted_release_fires_even_at_zero_power_straight_to_the_match()
    {
        var bus = new List<(string, object)>();
        var direct = new List<(string, object)>();
        var guide = new Guide();
        var power = Power(bus, direct);
        power.Guide = guide;
        power.EventTrigger_OnPointerDown(new Vector2(0f, 5f));
        power.EventTrigger_OnDrag(new Vector2(0f, 4f));
        power.EventTrigger_OnPointerUp();
        Assert.Equal(new[] { ("drag_to_shoot", (object)0f) }, direct);
        Assert.Empty(bus);
        // Drags are not put to the guide, only the press and the release. Both carry 0 because
        // heights 5 and 4 each clamp the marker to its top.
        Assert.Equal(new[] { ("power", "pointer_down", 0f), ("power", "pointer_up", 0f) }, guide.Asked);
    }

    [Fact]
    public void A_press_the_tutorial_refuses_moves_nothing_and_its_release_only_resets()
    {
        var bus = new List<(string, object)>();
        var direct = new List<(string, object)>();
        var power = Power(bus, direct);
        // The same refusal meets the press and the release. Height -3.77 would mean full power, so
        // a power of 0 shows that neither the press nor the drag got through.
        power.Guide = new Guide { Accept = false };
        power.EventTrigger_OnPointerDown(new Vector2(0f, -3.77f));
        power.EventTrigger_OnDrag(new Vector2(0f, -3.77f));
        Assert.Equal(0f, power.PowerPercent);
        power.EventTrigger_OnPointerUp();
        Assert.Empty(bus);
        Assert.Empty(direct);
    }

    /// <summary>
    /// The result is the remainder by 332, plus 332 if negative, except that 332 itself stays: 700
    /// - 2 * 332 = 36, and -333 leaves -1, which becomes 331.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(332f, 332f)]
    [InlineData(333f, 1f)]
    [InlineData(-1f, 331f)]
    [InlineData(-333f, 331f)]
    [InlineData(700f, 36f)]
    public void The_ruler_wraps_into_0_to_332(float fOffset, float fWrapped)
    {
        var wheel = new EB_StickSmallController { m_fNowBasePosY = fOffset };
        wheel.Refresh();
        Assert.Equal(fWrapped, wheel.m_fNowBasePosY, 4);
        Assert.Equal(new Vector2(fWrapped, fWrapped - 332f), wheel.StripPosY);
    }

    private static EB_StickSmallController Wheel(List<string> sounds, float fSensitivity = 1f) => new()
    {
        ReadSensitivity = () => fSensitivity,
        ScreenHeight = () => 600f,
        PlayEffectSound = (s, v) => sounds.Add(s + " " + v),
    };

    /// <summary>
    /// The sensitivity acts only between 0.5 and 2: 5 counts as 2 and gives 4 degrees, 0.1 counts
    /// as 0.5 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(5f, 4f)]
    [InlineData(0.1f, 1f)]
    public void A_drag_over_the_screen_height_turns_the_cue_2_degrees_times_the_sensitivity(float fSensitivity, float fDegrees)
    {
        var stick = new Stick();
        var wheel = Wheel(new(), fSensitivity);
        wheel.Set3DStick(stick);
        wheel.EventTrigger_OnPointerDown();
        // A hundred drags of 6 add up to one screen height of 600, so a loss in single steps would
        // show in the sum. The ruler ends at 600 - 332 = 268.
        for (int i = 0; i < 100; i++)
        {
            wheel.EventTrigger_OnDrag(new Vector2(0f, 6f));
        }
        Assert.Equal(-fDegrees, stick.Angle, 3);
        Assert.Equal(600f % 332f, wheel.m_fNowBasePosY, 3);
    }

    [Fact]
    public void The_wheel_clicks_at_the_first_step_every_3_percent_and_at_each_reversal()
    {
        var sounds = new List<string>();
        var wheel = Wheel(sounds);
        wheel.Set3DStick(new Stick());
        wheel.EventTrigger_OnPointerDown();
        for (int i = 0; i < 10; i++)
        {
            wheel.EventTrigger_OnDrag(new Vector2(0f, 7f));
        }
        // Ten drags of 7 cover 70 / 600, about 11.7 percent: one click for the first step and
        // three for the full 3 percent stretches. The step back is under 0.2 percent, so the fifth
        // click comes from the reversal alone.
        Assert.Equal(4, sounds.Count);
        wheel.EventTrigger_OnDrag(new Vector2(0f, -1f));
        Assert.Equal(5, sounds.Count);
        Assert.All(sounds, s => Assert.Equal("sound_8ball_adjust 1", s));
    }

    [Fact]
    public void Without_a_stick_the_wheel_clicks_but_neither_turns_nor_scrolls()
    {
        var sounds = new List<string>();
        var wheel = Wheel(sounds);
        // A drag with no press before it is ignored. After the press, the same 50 units are 8.3
        // percent, over two 3 percent steps, yet one drag call makes one click.
        wheel.EventTrigger_OnDrag(new Vector2(0f, 50f));
        Assert.Empty(sounds);
        wheel.EventTrigger_OnPointerDown();
        wheel.EventTrigger_OnDrag(new Vector2(0f, 50f));
        Assert.Single(sounds);
        Assert.Equal(0f, wheel.m_fNowBasePosY);
    }

    [Fact]
    public void The_touch_panel_hands_gestures_to_the_attached_stick_only()
    {
        var stick = new Stick();
        var layer = new EB_StickTouchLayer(() => stick, new EB_PowerController());
        var data = new PointerEventData(null);
        layer.EventTrigger_OnPointerDown(data);
        layer.EventTrigger_OnPointerClick(data);
        // The getter already returns a stick here, so the empty list shows that AttachStick, not
        // the getter, opens the panel.
        Assert.Empty(stick.Events);
        layer.AttachStick(true);
        layer.EventTrigger_OnPointerDown(data);
        layer.EventTrigger_OnDrag(data);
        layer.EventTrigger_OnPointerUp(data);
        layer.EventTrigger_OnPointerClick(data);
        layer.AttachStick(false);
        layer.EventTrigger_OnDrag(data);
        Assert.Equal(new[] { "down", "drag", "up", "click" }, stick.Events);
    }

    [Theory]
    // notches (up positive), degrees the cue turns: each notch is one click's height of the ruler
    [InlineData(1f, -0.06f)]
    [InlineData(-2f, 0.12f)]
    public void Each_notch_of_the_mouse_wheel_turns_the_cue_finely_and_clicks_once(float fNotches, float fDegrees)
    {
        var sounds = new List<string>();
        var stick = new Stick();
        var wheel = Wheel(sounds);
        wheel.Set3DStick(stick);
        // One notch counts as 3 percent of the screen: 0.03 * 2 degrees = 0.06, and 0.03 * 600 =
        // 18 units of ruler. Two notches down give -36, which wraps to 296, and still click once
        // because they come in one event.
        wheel.EventTrigger_OnScroll(new Vector2(0f, fNotches));
        Assert.Equal(fDegrees, stick.Angle, 4);
        Assert.Single(sounds);
        Assert.False(wheel.m_bPointerDown);
        Assert.Equal(EB_StickSmallController.Wrap(fNotches * 0.03f * 600f), wheel.m_fNowBasePosY, 3);
    }

    [Fact]
    public void A_notch_the_tutorial_refuses_does_not_turn_the_cue_and_a_notch_during_a_drag_keeps_the_press()
    {
        var stick = new Stick();
        var guide = new Guide { Accept = false };
        var wheel = Wheel(new());
        wheel.Guide = guide;
        wheel.Set3DStick(stick);
        wheel.EventTrigger_OnScroll(new Vector2(0f, 1f));
        Assert.Equal(0f, stick.Angle);

        guide.Accept = true;
        wheel.EventTrigger_OnPointerDown();
        wheel.EventTrigger_OnScroll(new Vector2(0f, 1f));
        // A notch needs no press of its own, and must not end one under way, or the rest of that
        // drag would be ignored.
        Assert.True(wheel.m_bPointerDown);
        Assert.Equal(-0.06f, stick.Angle, 4);
    }

    [Fact]
    public void The_wheel_over_the_table_fine_aims_only_while_a_stick_is_attached()
    {
        var stick = new Stick();
        var wheel = Wheel(new());
        var layer = new EB_StickTouchLayer();
        layer.Init(() => stick, new EB_PowerController(), wheel);
        var data = new PointerEventData(null) { ScrollDelta = new Vector2(0f, 1f) };
        layer.EventTrigger_OnScroll(data);
        Assert.Equal(0f, stick.Angle);
        // the HUD has not attached the stick to the wheel: the panel's own stick is turned
        layer.AttachStick(true);
        layer.EventTrigger_OnScroll(data);
        Assert.Equal(-0.06f, stick.Angle, 4);
    }
}
