/*
 * Drives buttons, toggles, sliders, scroll views and input fields with simulated pointer and
 * keyboard input, then checks values, events, tints and positions. Small helpers build each
 * control with an Image, which gives the pointer something to hit. Tests turn canvas positions
 * into screen pixels with Pixel and act through Click, Down, Move and Up. Input queued directly on
 * bed.Input takes effect at the next Step. Canvas y runs up and screen y down, so a drag with
 * falling pixel y moves upwards.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Unlike a bare button, this one has its image as target graphic, so state changes show in the
    /// image's TintColor.
    /// </summary>
    private static Button MakeButton(UiBed bed, string name, Vector2 at, out Image face)
    {
        Button b = bed.Add<Button>(name, at, new Vector2(100, 50));
        face = b.AddComponent<Image>();
        b.TargetGraphic = face;
        return b;
    }

    [Fact]
    public void Button_ClicksWhileInteractable_AndNotWhenItOrAGroupAboveIsNot()
    {
        using var bed = new UiBed();
        Image panel = bed.Add<Image>("panel", Vector2.Zero, new Vector2(400, 400));
        Button b = bed.Add<Button>("b", Vector2.Zero, new Vector2(100, 50), panel.Transform);
        b.AddComponent<Image>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Click(p);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        bed.Click(p);
        Assert.Equal(1, clicks);

        b.Interactable = true;
        // The group sits on the parent: it blocks the button without changing the button's own
        // Interactable flag, and IsInteractable takes both into account.
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = false;
        bed.Click(p);
        Assert.Equal(1, clicks);
        Assert.False(b.IsInteractable());
        group.Interactable = true;
        bed.Click(p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Button_TintFollowsHoverPressAndDisable_WithoutTouchingTheColourCodeSets()
    {
        using var bed = new UiBed();
        Button b = MakeButton(bed, "b", Vector2.Zero, out Image face);
        face.Color = Color.Red;
        ColorBlock colors = b.Colors;
        // Without a fade the tint reaches its target in the frame of the state change, so it can
        // be compared exactly.
        colors.FadeDuration = 0f;
        // The changed block is assigned back so that the button picks it up.
        b.Colors = colors;
        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Move(p);
        Assert.Equal(colors.HighlightedColor, face.TintColor);
        bed.Down(p);
        Assert.Equal(colors.PressedColor, face.TintColor);
        bed.Up(p);
        // The press also selected the button, so after the release it is Selected although the
        // pointer is still over it.
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);
        b.Interactable = false;
        bed.Step();
        Assert.Equal(colors.DisabledColor, face.TintColor);
        Assert.Equal(Color.Red, face.Color);
        DrawCall drawn = bed.Graphics.LastFrameCalls.Single(c => c.Kind == DrawKind.FillRect);
        // Tint and colour are multiplied only when drawing; face.Color itself stays red. Single
        // also shows that nothing else is filled in this frame.
        Assert.Equal(Color.Red * colors.DisabledColor, drawn.Color);
    }

    [Fact]
    public void Tint_FadesOverItsDuration()
    {
        using var bed = new UiBed();
        Button b = MakeButton(bed, "b", Vector2.Zero, out Image face);
        ColorBlock colors = b.Colors;
        colors.FadeDuration = 0.2f;
        colors.PressedColor = Color.Black;
        b.Colors = colors;
        bed.Step();
        bed.Down(bed.Pixel(Vector2.Zero));
        bed.Engine.StepFor(0.1);
        // Half of the 0.2 seconds has passed, so red is about halfway down to black; the range
        // allows for the length of a frame.
        Assert.InRange(face.TintColor.R, 0.3f, 0.7f);
        bed.Engine.StepFor(0.2);
        // 0.3 seconds in all, past the end of the fade.
        Assert.Equal(Color.Black, face.TintColor);
    }

    [Fact]
    public void ToggleGroup_KeepsExactlyOneOn_UnlessSwitchingOffIsAllowed()
    {
        using var bed = new UiBed();
        var groupObj = new SceneObject("group", ui: true);
        groupObj.Transform.SetParent(bed.Canvas.Transform, false);
        ToggleGroup group = groupObj.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Toggle t = bed.Add<Toggle>("t" + i, new Vector2(-200 + 200 * i, 0), new Vector2(100, 50));
            t.AddComponent<Image>();
            Image check = bed.Add<Image>("check", Vector2.Zero, new Vector2(20, 20), t.Transform);
            t.Graphic = check;
            t.Group = group;
            // The listener needs a copy of its own: a lambda capturing i would see the value 3
            // after the loop.
            int n = i;
            t.OnValueChanged.AddListener(on => changes.Add(n + (on ? "+" : "-")));
            toggles.Add(t);
        }
        bed.Step();
        // No toggle was switched on, so the group turns on the first one by itself, which is the
        // "0+" in the list of changes.
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic.Enabled);
        Assert.False(toggles[1].Graphic.Enabled);

        bed.Click(bed.Pixel(new Vector2(200, 0)));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // clicking the one that is on leaves it on
        bed.Click(bed.Pixel(new Vector2(200, 0)));
        Assert.True(toggles[2].IsOn);
        // The old toggle reports off before the new one reports on, and the second click on the
        // active toggle reports nothing.
        Assert.Equal(new[] { "0+", "0-", "2+" }, changes);

        group.AllowSwitchOff = true;
        bed.Click(bed.Pixel(new Vector2(200, 0)));
        // Once switching off is allowed, the same click leaves the group with none on.
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_PressAndDragSetTheValue_MovingFillAndHandle()
    {
        using var bed = new UiBed();
        Slider s = bed.Add<Slider>("slider", Vector2.Zero, new Vector2(200, 20));
        s.AddComponent<Image>();
        Image fill = bed.Add<Image>("fill", Vector2.Zero, Vector2.Zero, s.Transform);
        Image handle = bed.Add<Image>("handle", Vector2.Zero, new Vector2(10, 30), s.Transform);
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.MinValue = 0;
        s.MaxValue = 10;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        bed.Step();

        bed.Down(bed.Pixel(new Vector2(50, 0)));
        // The slider spans -100..100, so x = 50 is 150 / 200 = 0.75 of the way, or 7.5 of 10. The
        // fill's right anchor follows the same fraction.
        Assert.Equal(7.5f, s.Value, 3);
        Assert.Equal(0.75f, fill.RectTransform.AnchorMax.X, 3);
        bed.Move(bed.Pixel(new Vector2(-100, 0)));
        Assert.Equal(0f, s.Value);
        bed.Move(bed.Pixel(new Vector2(500, 0)));
        // The pointer is far beyond the right end, and the value stops at the maximum.
        Assert.Equal(10f, s.Value);
        Assert.Equal(1f, handle.RectTransform.AnchorMin.X);
        bed.Up(bed.Pixel(new Vector2(500, 0)));

        s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        s.SetValueWithoutNotify(5f);
        // The event carries the rounded 3, not 3.4, and the silent set to 5 is missing from the
        // list.
        Assert.Equal(new[] { 7.5f, 0f, 10f, 3f }, values.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// A vertical list with 1000 units of content in a view of 200. Anchor and pivot are on the top
    /// edge, so the content's y is 0 at the top and 1000 - 200 = 800 at the end, while the
    /// normalized position runs the other way, from 1 at the top to 0.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) List(UiBed bed, MovementType movement)
    {
        ScrollRect scroll = bed.Add<ScrollRect>("scroll", Vector2.Zero, new Vector2(200, 200));
        scroll.AddComponent<Image>();
        scroll.AddComponent<RectMask2D>();
        Image content = bed.Add<Image>("content", Vector2.Zero, new Vector2(200, 1000), scroll.Transform);
        RectTransform rt = content.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = rt;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, rt);
    }

    [Fact]
    public void ScrollRect_DragMovesTheContent_WithInertiaAfterwards_AndReportsTheNormalizedPosition()
    {
        using var bed = new UiBed();
        (ScrollRect scroll, RectTransform content) = List(bed, MovementType.Clamped);
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        bed.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Down(p);
        // Ten moves of 20 pixels. The first one starts the drag and does not count, so the content
        // travels 200 - 20 = 180.
        for (int i = 1; i <= 10; i++)
        {
            bed.Move(p - new Vector2(0, 20 * i));
        }
        // the content follows from where the drag began, past the threshold
        Assert.Equal(180f, content.AnchoredPosition.Y, 1);
        bed.Up(p - new Vector2(0, 200));
        Assert.True(scroll.Velocity.Y > 100, "moving on after the drag");
        bed.Engine.StepFor(1.0);
        Assert.True(content.AnchoredPosition.Y > 180);
        // At y = 180 the position is 1 - 180 / 800 = 0.775, and inertia only takes it further
        // down.
        Assert.True(scroll.VerticalNormalizedPosition < 0.8f);
        Assert.NotEmpty(positions);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
        scroll.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ScrollRect_ClampedStopsAtTheEdge_ElasticSpringsBack()
    {
        using var bed = new UiBed();
        (ScrollRect scroll, RectTransform content) = List(bed, MovementType.Clamped);
        bed.Step();
        Vector2 p = bed.Pixel(Vector2.Zero);
        bed.Down(p);
        // Two moves are needed: the first goes past the drag threshold, and only the second can
        // pull the content.
        bed.Move(p + new Vector2(0, 40));
        bed.Move(p + new Vector2(0, 100));
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        bed.Up(p + new Vector2(0, 100));

        scroll.MovementType = MovementType.Elastic;
        bed.Down(p);
        bed.Move(p + new Vector2(0, 40));
        bed.Move(p + new Vector2(0, 100));
        float pulled = content.AnchoredPosition.Y;
        // The content now follows below its top position, so y is negative, but by no more than
        // the pointer's 100 pixels.
        Assert.InRange(pulled, -100f, -1f);
        bed.Up(p + new Vector2(0, 100));
        bed.Engine.StepFor(1.0);
        // After the release the spring has a second to bring the content back to the edge.
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void ScrollRect_WheelScrollsAlongItsAxis()
    {
        using var bed = new UiBed();
        (ScrollRect scroll, RectTransform content) = List(bed, MovementType.Clamped);
        bed.Input.MovePointer(bed.Pixel(Vector2.Zero));
        bed.Input.ScrollWheel(-1);
        bed.Step();
        // One wheel notch down moves the content up by the sensitivity.
        Assert.Equal(scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Builds a field with separate texts for the typed value and the hint; the field itself
    /// switches the hint off once it has text.
    /// </summary>
    private static InputField Field(UiBed bed)
    {
        InputField f = bed.Add<InputField>("field", Vector2.Zero, new Vector2(300, 40));
        f.AddComponent<Image>();
        Text label = bed.Add<Text>("text", Vector2.Zero, new Vector2(300, 40), f.Transform);
        Text hint = bed.Add<Text>("hint", Vector2.Zero, new Vector2(300, 40), f.Transform);
        hint.Value = "name...";
        f.TextComponent = label;
        f.Placeholder = hint;
        return f;
    }

    [Fact]
    public void InputField_TypesAtTheCaret_AndEndsWithEnter()
    {
        using var bed = new UiBed();
        InputField f = Field(bed);
        var changed = new List<string>();
        var ended = new List<string>();
        f.OnValueChanged.AddListener(changed.Add);
        f.OnEndEdit.AddListener(ended.Add);
        bed.Step();
        Assert.True(f.Placeholder.Enabled);

        bed.Click(bed.Pixel(Vector2.Zero));
        Assert.True(f.IsFocused);
        bed.Input.TypeText("héllo 世界");
        bed.Step();
        Assert.Equal("héllo 世界", f.Text);
        Assert.Equal("héllo 世界", f.TextComponent.Value);
        Assert.False(f.Placeholder.Enabled);

        // Backspace removes the last character, Left puts the caret before the one that is now
        // last, and the X goes in there. Each key gets a frame of its own, so they take effect in
        // this order.
        bed.Input.PressKey(Keys.Backspace);
        bed.Step();
        bed.Input.PressKey(Keys.Left);
        bed.Step();
        bed.Input.TypeText("X");
        bed.Step();
        Assert.Equal("héllo X世", f.Text);

        bed.Input.PressKey(Keys.Enter);
        bed.Step();
        Assert.False(f.IsFocused);
        // Enter ends the edit exactly once with the final text. Typing afterwards changes nothing,
        // since the field has lost its focus.
        Assert.Equal(new[] { "héllo X世" }, ended);
        Assert.Equal("héllo X世", changed[^1]);
        bed.Input.TypeText("more");
        bed.Step();
        Assert.Equal("héllo X世", f.Text);
    }

    [Fact]
    public void InputField_EscapeRestores_LimitAndContentTypeFilter()
    {
        using var bed = new UiBed();
        InputField f = Field(bed);
        f.ContentType = ContentType.IntegerNumber;
        f.CharacterLimit = 4;
        bed.Click(bed.Pixel(Vector2.Zero));
        bed.Input.TypeText("-1a2b345");
        bed.Step();
        // The letters are filtered out, leaving -12345, and the limit of 4 counts the minus sign
        // too.
        Assert.Equal("-123", f.Text);

        bed.Input.PressKey(Keys.Escape);
        bed.Step();
        // Escape brings back the text from before the edit, which was empty here.
        Assert.Equal(string.Empty, f.Text);
        Assert.False(f.IsFocused);

        f.ContentType = ContentType.Password;
        f.CharacterLimit = 0;
        f.Text = "abc";
        // Only the shown text is masked. A limit of 0 does not cut the value, and the label
        // follows the assignment without a frame.
        Assert.Equal("***", f.TextComponent.Value);
    }

    [Fact]
    public void PressingAnotherControl_EndsEditing()
    {
        using var bed = new UiBed();
        InputField f = Field(bed);
        // Placed 200 units above the field so that the two do not overlap and the click lands on
        // the button alone.
        MakeButton(bed, "other", new Vector2(0, 200), out _);
        string ended = null;
        f.OnEndEdit.AddListener(t => ended = t);
        bed.Click(bed.Pixel(Vector2.Zero));
        bed.Input.TypeText("x");
        bed.Step();
        bed.Click(bed.Pixel(new Vector2(0, 200)));
        // The press elsewhere takes the focus away and reports the text typed so far, as Enter
        // does.
        Assert.Equal("x", ended);
        Assert.False(f.IsFocused);
    }
}
