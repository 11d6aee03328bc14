/*
 * Exercises the small slot UI widgets on a test bed that owns a stepped engine and turns canvas
 * points into pointer events. Time passes only through the Step calls, so the timing tests look
 * just before and just after the moment at which something must happen. Pointer behaviour is
 * driven through the bed's Down and Up or by calling the handlers directly. The bed is made anew
 * for each test and disposed after it.
 */
using System.Numerics;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

// The small slot widgets: press scale, click-close, self-closing effects on scaled time, the wait indicator, the
// skeletal-animation helper, the scroll view and the activity record.
public sealed class SlotWidgetsTests : IDisposable
{
    private readonly UiBed _ui = new();

    public void Dispose() => _ui.Dispose();

    private StepEngine Engine => _ui.Engine;

    [Fact]
    public void A_press_shrinks_the_button_and_its_parts_once_and_the_release_restores_them_exactly()
    {
        Image button = _ui.Add<Image>("btn", new Vector2(100, 50), new Vector2(120, 60));
        button.Transform.LocalScale = new Vector3(1.3f, 0.7f, 1f);
        Transform word = _ui.Add<Image>("word", new Vector2(0, -80), new Vector2(60, 20)).Transform;
        word.LocalScale = new Vector3(0.37f);
        var scale = button.GameObject.AddComponent<Slot_Base_ClickScale>();
        // The null entry checks that an unset part is skipped and does not stop the others from
        // shrinking.
        scale.m_szChild = new[] { word, null };

        _ui.Down(_ui.Pixel(new Vector2(100, 50)));
        // All three axes shrink to nine tenths, from (1.3, 0.7, 1) to (1.17, 0.63, 0.9).
        Assert.Equal(new Vector3(1.3f * 0.9f, 0.7f * 0.9f, 0.9f), button.Transform.LocalScale);
        Assert.Equal(new Vector3(0.37f * 0.9f), word.LocalScale);
        // a second pointer going down changes nothing
        scale.OnPointerDown(null);
        // A second shrink would give 0.37 x 0.81 = 0.2997 in place of 0.333.
        Assert.Equal(new Vector3(0.37f * 0.9f), word.LocalScale);

        _ui.Up(_ui.Pixel(new Vector2(100, 50)));
        // Compared without tolerance: the scales from before the press must come back, while
        // dividing the shrunk ones by 0.9 could leave a rounding error.
        Assert.Equal((new Vector3(1.3f, 0.7f, 1f), new Vector3(0.37f)), (button.Transform.LocalScale, word.LocalScale));
        Assert.True(scale.m_bAllowClick);
    }

    [Fact]
    public void Disabling_a_pressed_button_restores_it_and_the_release_after_changes_nothing()
    {
        var scale = _ui.Add<Slot_Base_ClickScale>("btn", Vector2.Zero, new Vector2(50, 50));
        scale.OnPointerDown(null);
        scale.Enabled = false;
        // Disabling must undo the press at once, without waiting for a release.
        Assert.Equal(Vector3.One, scale.Transform.LocalScale);
        scale.OnPointerUp(null);
        Assert.Equal(Vector3.One, scale.Transform.LocalScale);
    }

    [Fact]
    public void A_release_anywhere_closes_the_pop_up_a_fifth_of_a_second_later()
    {
        var popUp = _ui.Add<Slot_Base_ClickClose>("popup", Vector2.Zero, new Vector2(300, 200));
        _ui.Down(new Vector2(5, 5));
        // Holding for half a second closes nothing, so the delay runs from the release and not
        // from the press.
        Engine.StepFor(0.5);
        Assert.True(popUp.GameObject.ActiveSelf);

        _ui.Up(new Vector2(5, 5));
        // Open at 0.18 s and closed at 0.22 s after the release, which brackets the delay of 0.2
        // s.
        Engine.StepFor(0.18);
        Assert.True(popUp.GameObject.ActiveSelf);
        Engine.StepFor(0.04);
        Assert.False(popUp.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The real time is the close time divided by the time scale: 1.5 / 2 = 0.75 s and 1.5 / 4 =
    /// 0.375 s. The test looks 0.02 s before and after it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, 0.75)]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(1.5f, 4f, 0.375)]
    public void A_self_closing_effect_counts_scaled_time_from_each_showing(float closeTime, float timeScale, double realSeconds)
    {
        SceneObject effect = Engine.NewObject("effect");
        // Deactivated before the component is added, so that the close time is set before the
        // first showing.
        effect.SetActive(false);
        effect.AddComponent<Slot_Base_AutoCloseEffect>().SetTimer(closeTime);
        Time.TimeScale = timeScale;

        // The second round proves that the count starts again from zero when the effect is shown
        // again.
        for (int showing = 0; showing < 2; showing++)
        {
            effect.SetActive(true);
            Engine.StepFor(realSeconds - 0.02);
            Assert.True(effect.ActiveSelf);
            Engine.StepFor(0.04);
            Assert.False(effect.ActiveSelf);
        }
    }

    [Fact]
    public void A_close_time_set_while_shown_counts_from_the_next_showing_and_0_never_closes()
    {
        SceneObject effect = Engine.NewObject("effect");
        var close = effect.AddComponent<Slot_Base_AutoCloseEffect>();
        // The object is already shown here, so the 0.5 s must not apply to this showing; it is
        // still open after 2 s.
        close.SetTimer(0.5f);
        Engine.StepFor(2);
        Assert.True(effect.ActiveSelf);

        effect.SetActive(false);
        effect.SetActive(true);
        Engine.StepFor(0.6);
        Assert.False(effect.ActiveSelf);

        SceneObject never = Engine.NewObject("never");
        never.SetActive(false);
        never.AddComponent<Slot_Base_AutoCloseEffect>();
        never.SetActive(true);
        Engine.StepFor(5);
        Assert.True(never.ActiveSelf);
    }

    [Fact]
    public void The_wait_indicator_turns_clockwise_once_in_1_44_seconds()
    {
        var spin = Engine.NewComponent<Slot_Base_NetLate>("net");
        // frames of 0.01 s: -25 degrees after 0.1 s, a whole turn after 1.44 s
        Engine.StepFrames(10, 0.01f);
        // One turn in 1.44 s is 250 degrees a second, so 0.1 s gives 25. Clockwise is negative
        // about Z and the angle is read as 335.
        Assert.InRange(spin.Transform.LocalEulerAngles.Z, 360 - 25 - 0.1f, 360 - 25 + 0.1f);
        // With the 10 frames before, these make 144 frames of 0.01 s, which is 1.44 s.
        Engine.StepFrames(134, 0.01f);
        Quaternion r = spin.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, and a whole turn can end on either,
        // hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(r, Quaternion.Identity)) > 0.99999f, r.ToString());
    }

    [Fact]
    public void The_helper_queues_only_named_animations_and_leaves_the_graphic_alone_without_a_first()
    {
        var spine = _ui.Add<SkeletonGraphic>("spine", Vector2.Zero, new Vector2(50, 50));
        SpineTool tool = SpineTool.GetInstance();

        // The first name is empty, so nothing starts, although "b" and "c" are named.
        tool.PlaySpine(spine, "", false, "b", true, 0f, "c", true, 0f);
        Assert.Null(spine.AnimationState.GetCurrent(0));

        // The null second name is left out and "c" is queued straight after "a", with no empty
        // entry between them.
        tool.PlaySpine(spine, "a", false, null, true, 0f, "c", true, 0.5f);
        TrackEntry a = spine.AnimationState.GetCurrent(0);
        Assert.Equal(("a", "c"), (a.AnimationName, a.Next.AnimationName));
        Assert.Null(a.Next.Next);
        Engine.StepFor(0.55);
        Assert.Equal("c", spine.AnimationName);

        TrackEntry d = tool.PlaySpine(spine, "d", true);
        Assert.Same(d, spine.AnimationState.GetCurrent(0));
        tool.ChangeSkin(spine, "gold");
        tool.SetRaycastTarget(spine, false);
        Assert.Equal(("gold", false), (spine.Skeleton.SkinName, spine.RaycastTarget));

        Engine.StepFor(0.2);
        tool.StopPlaySpine(spine);
        Assert.Empty(spine.AnimationState.Tracks);
        Assert.True(spine.Skeleton.IsSetupPose);
    }

    [Fact]
    public void The_scroll_view_knows_itself_from_its_first_frame_and_the_activity_record_has_its_buffers()
    {
        var scroll = _ui.Add<Slot_Base_ScrollRect>("scroll", Vector2.Zero, new Vector2(200, 300));
        // Null until a frame has run, so code that uses the field right after adding the component
        // would find nothing.
        Assert.Null(scroll.m_scrollRect);
        Engine.Step();
        Assert.Same(scroll, scroll.m_scrollRect);

        var info = new Slot_Base_ActInfo();
        Assert.Equal(new[] { 64, 128, 128, 64 }, new[] { info.szClientIcoName.Length, info.szGameClientShowUrl.Length, info.szGameClientTips.Length, info.szGameClientTile.Length });
    }
}
