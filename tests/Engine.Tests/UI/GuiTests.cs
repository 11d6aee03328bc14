/*
 * Checks the immediate-mode Gui class, whose controls are drawn and answered inside OnGUI
 * callbacks. Each test hands a delegate to Make, which runs it from a Panel component; input goes
 * in through UiBed, and results come back through captured locals or the recorded draw calls.
 * Rectangles and pointer positions are both in pixels from the top left, so no conversion is
 * needed.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class GuiTests
{
    private sealed class Panel : Component, IOnGui
    {
        /// <summary>
        /// May be null: Make assigns it only after the component exists, and OnGUI does nothing
        /// until then.
        /// </summary>
        public Action Draw;

        public void OnGUI() => Draw?.Invoke();
    }

    private static Panel Make(UiBed bed, Action draw)
    {
        var p = new SceneObject("panel").AddComponent<Panel>();
        p.Draw = draw;
        return p;
    }

    [Fact]
    public void Button_IsClickedOnReleaseOverItself_AfterAPressOnIt()
    {
        using var bed = new UiBed();
        int clicks = 0;
        Make(bed, () =>
        {
            // Covers x 1180..1280 and y 670..720, the lower right corner of the screen, so (1200,
            // 700) and (1230, 690) are on it and (100, 100) is not.
            if (Gui.Button(new RectF(1180, 670, 100, 50), "Open Log"))
            {
                clicks++;
            }
        });
        bed.Click(new Vector2(1200, 700));
        Assert.Equal(1, clicks);
        // Tap needs just one step here, so press and release within a single frame still count as
        // one click.
        bed.Input.Tap(new Vector2(1230, 690));
        bed.Step();
        Assert.Equal(2, clicks);
        // pressed on it, released away: no click; pressed away, released on it: none either
        bed.Down(new Vector2(1200, 700));
        bed.Up(new Vector2(100, 100));
        bed.Down(new Vector2(100, 100));
        bed.Up(new Vector2(1200, 700));
        Assert.Equal(2, clicks);
        Assert.Contains(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.FillRect && c.Rect == new RectF(1180, 670, 100, 50));
        // Each glyph is one texture draw, and "Open Log" has seven visible letters.
        Assert.True(bed.Graphics.LastFrameCalls.Count(c => c.Kind == DrawKind.Texture) >= 6, "the label's glyphs");
    }

    [Fact]
    public void ControlsAreDrawnOverTheCanvases()
    {
        using var bed = new UiBed();
        bed.Add<Image>("ui", Vector2.Zero, new Vector2(100, 100)).Color = Color.Blue;
        Make(bed, () => Gui.Box(new RectF(0, 0, 50, 50)));
        bed.Step();
        // The list keeps drawing order, so the canvas image at index 0 lies beneath the box at
        // index 1.
        var fills = bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.FillRect).ToList();
        Assert.Equal(Color.Blue, fills[0].Color);
        Assert.Equal(new RectF(0, 0, 50, 50), fills[1].Rect);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndTextFieldEditsWhileFocused()
    {
        using var bed = new UiBed();
        bool on = false;
        string text = "ab";
        Make(bed, () =>
        {
            // The controls keep no value themselves: each call gets the current one and returns
            // the new one, which has to be stored for the next call.
            on = Gui.Toggle(new RectF(10, 10, 150, 30), on, "sound");
            text = Gui.TextField(new RectF(10, 50, 200, 30), text);
        });
        bed.Click(new Vector2(20, 20));
        Assert.True(on);

        // Nothing has the focus yet, so typed text must not reach the field.
        bed.Input.TypeText("zz");
        bed.Step();
        Assert.Equal("ab", text);
        // Inside the field (x 10..210, y 50..80) and below the toggle, so it gives focus without
        // flipping the toggle. "cd" then makes "abcd", and Backspace leaves "abc".
        bed.Click(new Vector2(50, 60));
        bed.Input.TypeText("cd");
        bed.Step();
        bed.Input.PressKey(Keys.Backspace);
        bed.Step();
        Assert.Equal("abc", text);
        // a press somewhere else takes the focus away
        bed.Click(new Vector2(600, 600));
        bed.Input.TypeText("x");
        bed.Step();
        Assert.Equal("abc", text);
    }

    [Fact]
    public void ScrollView_ClipsAndMovesItsContent_TheWheelScrollsIt()
    {
        using var bed = new UiBed();
        Vector2 scroll = Vector2.Zero;
        string log = string.Join("\n", Enumerable.Range(0, 100).Select(i => "line " + i));
        bool clicked = false;
        Make(bed, () =>
        {
            float h = Gui.CalcHeight(log, 300);
            scroll = Gui.BeginScrollView(new RectF(100, 100, 320, 200), scroll, new RectF(0, 0, 300, h));
            Gui.TextArea(new RectF(0, 0, 300, h), log);
            // Uses |= so that a later call returning false cannot erase a click already seen.
            clicked |= Gui.Button(new RectF(0, 0, 50, 20), "top");
            Gui.EndScrollView();
        });
        bed.Step();
        // The clip is 306 wide, 14 less than the 320 of the view, and keeps the full height.
        Assert.Contains(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.Scissor && c.Rect == new RectF(100, 100, 306, 200));
        int glyphs = bed.Graphics.LastFrameCalls.Count(c => c.Kind == DrawKind.Texture);
        // The whole text has 590 visible characters (400 letters and 190 digits), so at most 300
        // glyphs means that lines outside the view are skipped.
        Assert.InRange(glyphs, 20, 300);

        bed.Input.MovePointer(new Vector2(200, 200));
        bed.Input.ScrollWheel(-3);
        bed.Step();
        // Three notches down move the content by 120, which is 40 for each.
        Assert.Equal(120, scroll.Y);
        // the button scrolled out of view cannot be clicked through the clip
        bed.Click(new Vector2(110, 105));
        Assert.False(clicked);

        // Far more than the way back to the top, so the offset must stop at 0 and not go negative.
        bed.Input.ScrollWheel(100);
        bed.Step();
        Assert.Equal(0, scroll.Y);
        bed.Click(new Vector2(110, 105));
        Assert.True(clicked);
    }

    [Fact]
    public void ControlsOutsideOnGui_AreRefused_AndAHandlerThatThrowsLeavesTheOthers()
    {
        using var bed = new UiBed();
        Assert.Throws<InvalidOperationException>(() => Gui.Label(new RectF(0, 0, 10, 10), "x"));
        Make(bed, () =>
        {
            // Left open on purpose by the throw. The other panel's box is still expected at
            // exactly (0, 0), so the area's offset of 10 must not carry over to it.
            Gui.BeginArea(new RectF(10, 10, 100, 100));
            throw new InvalidOperationException("broken panel");
        });
        Make(bed, () => Gui.Box(new RectF(0, 0, 30, 30)));
        bed.Step();
        Assert.True(bed.Engine.Logged("broken panel", LogKind.Exception));
        Assert.Contains(bed.Graphics.LastFrameCalls, c => c.Kind == DrawKind.FillRect && c.Rect == new RectF(0, 0, 30, 30));
    }
}
