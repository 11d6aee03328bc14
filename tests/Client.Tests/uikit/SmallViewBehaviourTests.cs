/*
 * Tests small view behaviours: the rolling number label, cutting text to a width, restarting
 * tweens and skeletons when shown, enum labels, and the camera shake. The view tests build their
 * objects on a UiBed and the shake runs on a bare StepEngine; both are stepped by hand, so timing
 * counts in simulated frames and not in real time. The enum label tests need no engine. Classes
 * that own a bed or an engine dispose it after each test.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.uikit;

public sealed class UIDigitalScrollTests : IDisposable
{
    private readonly UiBed _bed = new();
    private readonly UIDigitalScroll _scroll;
    private readonly Text _label;
    /// <summary>
    /// Collects the callback values in order: true when a roll starts, false when it ends. Tests
    /// clear it after the initial SetNum so that only the later calls are compared.
    /// </summary>
    private readonly List<bool> _told = new();

    public UIDigitalScrollTests()
    {
        _label = _bed.Add<Text>("money", Vector2.Zero, new Vector2(300, 40));
        _scroll = _label.AddComponent<UIDigitalScroll>();
        _scroll.SetCallBack(_told.Add);
    }

    public void Dispose()
    {
        _bed.Dispose();
    }

    /// <summary>Steps frame by frame until the roll reports its end; the values shown after each frame.</summary>
    private List<long> Roll()
    {
        var shown = new List<long>();
        // The limit of 200 frames ends the loop if a roll fails to finish; the rolls here need
        // about 60 steps at most.
        for (int i = 0; i < 200 && _scroll.GetUpdate(); i++)
        {
            _bed.Step();
            shown.Add(_scroll.m_iNum);
        }
        return shown;
    }

    /// <summary>
    /// The speed is the amount divided by 60, rounded up, and the step count is the amount divided
    /// by that speed, rounded up. For 61 the speed is 2, so 30 steps reach 60 and the 31st adds the
    /// last 1.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 50)]
    [InlineData(30, 1, 30)]
    [InlineData(61, 2, 31)]
    [InlineData(1_000_000, 16667, 60)]
    public void A_roll_moves_the_amount_in_equal_steps_about_one_a_frame_then_reports_false(long amount, long speed, int steps)
    {
        _scroll.SetNum(0, 1);
        _told.Clear();
        _scroll.AddNum(amount, 1);
        Assert.Equal(speed, _scroll.m_iAddNumSpeed);
        // GetNum gives the final amount at once, while m_iNum holds the value currently shown.
        Assert.Equal(amount, _scroll.GetNum());

        List<long> shown = Roll();

        // the step interval equals the frame, so a frame now and then takes two steps
        Assert.InRange(shown.Count, steps - 3, steps);
        // The last value is left out because the final step adds only the remainder: 61 is no
        // multiple of 2.
        Assert.All(shown.Take(shown.Count - 1), v => Assert.Equal(0, v % speed));
        Assert.Equal(amount, shown[^1]);
        Assert.Equal(Norva.Client.common.Tools.GetMonyString(amount, 1, false), _label.Value);
        Assert.Equal(new[] { true, false }, _told);
        Assert.Equal(0, _scroll.GetAddNum());
        Assert.False(_scroll.IsInvoking("UpdateNum"));
    }

    [Fact]
    public void The_first_step_comes_in_the_next_frame_and_the_label_shows_money_text()
    {
        _scroll.SetNum(0, 1);
        // The long interval shows that the first step does not wait for it. One frame already adds
        // 120,000 / 60 = 2,000.
        _scroll.SetUpdateTime(0.1f);
        _scroll.AddNum(120_000, 1);
        Assert.Equal("0", _label.Value);
        _bed.Step();
        Assert.Equal("2,000", _label.Value);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void Adding_nothing_or_a_negative_amount_only_sets_the_type(long amount)
    {
        _scroll.SetNum(10, 1);
        _told.Clear();
        _scroll.AddNum(amount, 3);
        // The type is stored even though no roll starts; a negative amount does not lower the
        // value.
        Assert.Equal(3, _scroll.m_iType);
        Assert.False(_scroll.GetUpdate());
        Assert.Empty(_told);
        Assert.Equal(10, _scroll.GetNum());
    }

    [Fact]
    public void Adding_during_a_roll_recomputes_the_speed_from_the_whole_pending_amount()
    {
        _scroll.SetNum(0, 1);
        _scroll.AddNum(600, 1);
        _bed.Step(3);
        long pending = _scroll.GetAddNum();
        // 600 rolls at 10 a step, so three frames leave 600 minus two to five steps.
        Assert.InRange(pending, 550, 580);
        _scroll.AddNum(1230, 1);
        // Adding 59 before the integer division rounds up. With 570 pending the sum is 1800 and
        // the speed becomes 30.
        Assert.Equal((pending + 1230 + 59) / 60, _scroll.m_iAddNumSpeed);
        Assert.Equal(1830, _scroll.GetNum());
        Roll();
        Assert.Equal(1830, _scroll.m_iNum);
    }

    [Fact]
    public void Setting_a_value_during_a_roll_stops_it_at_once()
    {
        _scroll.SetNum(0, 1);
        _scroll.AddNum(600, 1);
        _bed.Step(2);
        _told.Clear();
        _scroll.SetNum(5, 1);
        // Stopping reports false once, and the pending amount is dropped.
        Assert.Equal(new[] { false }, _told);
        Assert.Equal(5, _scroll.GetNum());
        // Further frames prove that no scheduled step is left to overwrite the 5.
        _bed.Step(5);
        Assert.Equal("5", _label.Value);
    }

    [Fact]
    public void A_text_put_on_directly_leaves_value_and_roll_alone_and_the_step_interval_counts_in_scaled_seconds()
    {
        _scroll.SetNum(0, 1);
        _scroll.SetUpdateTime(0.1f);
        // 60 / 60 gives a speed of 1, so m_iNum below equals the number of steps taken.
        _scroll.AddNum(60, 1);
        _scroll.SetTextVaule("JACKPOT");
        Assert.Equal("JACKPOT", _label.Value);
        Assert.True(_scroll.GetUpdate());
        _bed.Engine.StepFor(0.55);
        // first step at once, then one every 0.1 s
        Assert.InRange(_scroll.m_iNum, 5, 6);
    }

    /// <summary>
    /// 100 / 60 rounds up to 2 while 120 / 60 is exactly 2. Zero and negative values give 1, so a
    /// roll cannot stand still.
    /// </summary>
    [Theory]
    [InlineData(100L, 60, 2L)]
    [InlineData(120L, 60, 2L)]
    [InlineData(59L, 60, 1L)]
    [InlineData(0L, 60, 1L)]
    [InlineData(-100L, 60, 1L)]
    public void Add_speed_rounds_up_and_is_at_least_one(long value, int times, long speed)
        => Assert.Equal(speed, _scroll.GetAddSpeed(value, times));
}

public sealed class TextUtilTests : IDisposable
{
    private readonly UiBed _bed = new();
    private readonly Text _label;

    public TextUtilTests()
    {
        _label = _bed.Add<Text>("name", Vector2.Zero, new Vector2(300, 40));
        _label.FontSize = 20;
    }

    public void Dispose()
    {
        _bed.Dispose();
    }

    /// <summary>
    /// Measures by writing the string into the label, so it overwrites the label's text. Assertions
    /// on what the cut left there have to come before a call to this.
    /// </summary>
    private float Width(string s)
    {
        _label.Value = s;
        return _label.PreferredWidth;
    }

    [Fact]
    public void A_string_that_fits_stays_as_it_is()
    {
        string s = "Ann";
        TextUtil.CutStrWidth(_label, ref s, Width("Ann") + 1);
        Assert.Equal("Ann", s);
        Assert.Equal("Ann", _label.Value);
    }

    [Fact]
    public void A_long_string_loses_characters_until_it_fits_with_the_dots()
    {
        // The limit is exactly the width of nine letters plus dots, so a correct cut can keep at
        // least "Maximilia".
        float limit = Width("Maximilia...");
        string s = "Maximiliane Oberhuber";
        TextUtil.CutStrWidth(_label, ref s, limit);
        Assert.EndsWith("...", s);
        Assert.StartsWith("Maximilia", s);
        Assert.True(Width(s) <= limit);
        // Puts one more letter before the dots; if that still fitted, the cut would have removed
        // too much.
        Assert.True(Width(s.Insert(s.Length - 3, "n")) > limit, "cut more than needed");
    }

    [Fact]
    public void When_no_prefix_fits_the_string_ends_empty_and_the_label_keeps_the_last_try()
    {
        string s = "Wolfgang";
        TextUtil.CutStrWidth(_label, ref s, 1f);
        Assert.Equal(string.Empty, s);
        // The last candidate tried is one letter plus dots. Only the string is emptied after that,
        // so a caller should not take the label's text for the result.
        Assert.Equal("W...", _label.Value);
    }

    [Fact]
    public void Nothing_happens_without_a_label_a_width_or_a_string()
    {
        _label.Value = "before";
        string s = "abc";
        TextUtil.CutStrWidth(null, ref s, 100f);
        TextUtil.CutStrWidth(_label, ref s, 0f);
        string none = null;
        TextUtil.CutStrWidth(_label, ref none, 100f);
        Assert.Equal("abc", s);
        Assert.Null(none);
        Assert.Equal("before", _label.Value);
    }
}

public sealed class ReActiveTests : IDisposable
{
    private readonly UiBed _bed = new();

    public void Dispose()
    {
        _bed.Dispose();
    }

    [Fact]
    public void An_object_shown_twice_plays_its_position_scale_and_alpha_tweens_from_the_start_both_times()
    {
        Image img = _bed.Add<Image>("badge", Vector2.Zero, new Vector2(50, 50));
        SceneObject o = img.GameObject;
        // Hidden before the tweens are added, so that nothing plays until the first show in the
        // loop.
        o.SetActive(false);
        var move = o.AddComponent<TweenPosition>();
        move.From = Vector3.Zero;
        move.To = new Vector3(100, 0, 0);
        var grow = o.AddComponent<TweenScale>();
        grow.From = new Vector3(0.5f);
        grow.To = Vector3.One;
        var fade = o.AddComponent<TweenAlpha>();
        fade.From = 0f;
        fade.To = 1f;
        o.AddComponent<TweenPositionReActive>();
        o.AddComponent<TweenScaleReActive>();
        o.AddComponent<TweenAlphaReActive>();

        for (int show = 0; show < 2; show++)
        {
            o.SetActive(true);
            // Checked without a step in between: the start values have to be in place as soon as
            // the object is shown, or the old ones would be visible for a frame.
            Assert.Equal(0f, o.Transform.LocalPosition.X);
            Assert.Equal(0.5f, o.Transform.LocalScale.X);
            Assert.Equal(0f, img.Color.A);
            _bed.Engine.StepFor(0.5);
            Assert.InRange(o.Transform.LocalPosition.X, 40f, 60f);
            Assert.InRange(img.Color.A, 0.4f, 0.6f);
            // hidden half-way: the next show starts over, not where it stopped
            o.SetActive(false);
            Assert.False(move.Enabled);
            Assert.False(fade.Enabled);
            // Time passes while the object is hidden, and the position must stay where hiding
            // stopped it. The tweens are disabled now, so the next show has to enable them again.
            _bed.Engine.StepFor(0.5);
            Assert.InRange(o.Transform.LocalPosition.X, 40f, 60f);
        }
        o.SetActive(true);
        _bed.Engine.StepFor(1.2);
        Assert.Equal(100f, o.Transform.LocalPosition.X);
        Assert.Equal(1f, img.Color.A);
    }

    [Fact]
    public void A_skeleton_shown_again_starts_its_animation_afresh_and_hiding_puts_it_in_its_set_up_pose()
    {
        // The data has to be registered before the object is shown, because the component refers
        // to it only by name.
        MotionData.RegisterSkeleton("bull", new SkeletonData
        {
            Name = "bull",
            Animations = { new SkeletonAnimationData { Name = "idle", Duration = 2f } },
        });
        var o = new SceneObject("bull", ui: true);
        o.Transform.SetParent(_bed.Canvas.Transform, false);
        o.SetActive(false);
        var sk = o.AddComponent<SkeletonGraphic>();
        sk.SkeletonDataName = "bull";
        sk.StartingAnimation = "idle";
        sk.StartingLoop = true;
        var re = o.AddComponent<SkeletonGraphicReActive>();

        o.SetActive(true);
        Assert.Same(sk, re.skeletonGraphic);
        _bed.Engine.StepFor(0.5);
        Assert.Equal("idle", sk.AnimationState.GetCurrent(0).AnimationName);
        Assert.InRange(sk.AnimationState.GetCurrent(0).TrackTime, 0.45f, 0.55f);

        o.SetActive(false);
        // Hiding empties the track as well as resetting the pose, so the next show has to set the
        // starting animation anew with its loop flag.
        Assert.Null(sk.AnimationState.GetCurrent(0));
        Assert.True(sk.Skeleton.IsSetupPose);

        o.SetActive(true);
        Assert.Equal(0f, sk.AnimationState.GetCurrent(0).TrackTime);
        Assert.True(sk.AnimationState.GetCurrent(0).Loop);
    }
}

[Collection(nameof(EnumLabelTests))]
public sealed class EnumLabelTests
{
    /// <summary>
    /// Covers a labelled value, one without a label, and two names sharing the value 3 of which
    /// only Clubs has a label.
    /// </summary>
    public enum Suit
    {
        [EnumLabel("Hearts ♥")]
        Hearts = 1,
        Spades = 2,
        [EnumLabel("Clubs")]
        Clubs = 3,
        Alias = 3,
    }

    [Theory]
    [InlineData(Suit.Hearts, "Hearts ♥")]
    [InlineData(Suit.Spades, "")]
    [InlineData((Suit)9, "")]
    public void A_value_gives_the_label_of_its_field_or_the_empty_string(Suit value, string label)
        => Assert.Equal(label, EnumLabelAttribute.GetEnumLabel(value));

    [Fact]
    public void A_value_shared_by_two_names_takes_the_label_of_the_name_the_runtime_gives_it()
    {
        // Enum.GetName does not promise which of two names with equal values it gives, so the
        // expected label is derived from its answer instead of being fixed.
        string name = Enum.GetName(typeof(Suit), Suit.Clubs);
        Assert.Equal(name == "Clubs" ? "Clubs" : "", EnumLabelAttribute.GetEnumLabel(Suit.Alias));
    }
}

public sealed class CameraShakeTests : IDisposable
{
    private readonly Norva.Testing.StepEngine _e = Norva.Testing.StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_preset_copied_into_the_component_drives_the_shake()
    {
        // The speed is an angle per second: 4 turns a second make one shake last 0.25 s. After
        // 1/16 s the angle is a quarter turn, where the sine is 1 and the full amount of 2 is
        // reached. Zero decay keeps the amplitude from shrinking.
        var preset = new ShakeData { numberOfShakes = 1, shakeAmount = new Vector3(0, 2, 0), rotationAmount = Vector3.Zero, distance = 1f, speed = MathF.Tau * 4f, decay = 0f };
        var cam = new SceneObject("camera").AddComponent<_CameraShake>();
        cam.NumberOfShakes = preset.numberOfShakes;
        cam.ShakeAmount = preset.shakeAmount;
        cam.RotationAmount = preset.rotationAmount;
        cam.Distance = preset.distance;
        cam.Speed = preset.speed;
        cam.Decay = preset.decay;

        cam.Shake();
        _e.StepFor(1.0 / 16);           // a quarter of the one shake: at its peak
        // The absolute value leaves the direction of the first swing open, and the tolerance
        // allows for whole frames.
        Assert.Equal(2f, MathF.Abs(cam.Transform.LocalPosition.Y), 0.2f);
        Assert.Equal(0f, cam.Transform.LocalPosition.X);
        // The total is now about 0.31 s, past the end of the shake, and the camera must be back
        // exactly at its rest position.
        _e.StepFor(0.25);
        Assert.False(cam.IsShaking);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }
}
