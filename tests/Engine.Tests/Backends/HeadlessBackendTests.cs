/*
 * Checks the scripted input of the headless backend and the probe for a display. Input calls such
 * as SetPointer, Tap and PressKey prepare what the next Poll turns into the state of one frame, so
 * each test sets input, polls, and then reads. Presses, releases and wheel movement last for one
 * poll, while the held state lasts until it is changed.
 */
using System.Numerics;

namespace Norva.Engine.Tests.Backends;

[Collection(nameof(HeadlessBackendTests))]
public sealed class HeadlessBackendTests
{
    private static (bool held, bool pressed, bool released) State(HeadlessInput input) =>
        (input.PointerHeld, input.PointerPressed, input.PointerReleased);

    [Fact]
    public void Pointer_ReportsPressAndReleaseOnlyInTheFrameTheyHappen()
    {
        var input = new HeadlessInput();
        input.SetPointer(new Vector2(10, 20), held: true);
        input.Poll();
        Assert.Equal((true, true, false), State(input));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);

        input.MovePointer(new Vector2(30, 40));
        input.Poll();
        Assert.Equal((true, false, false), State(input));
        Assert.Equal(new Vector2(30, 40), input.PointerPosition);

        input.SetHeld(false);
        input.Poll();
        Assert.Equal((false, false, true), State(input));

        input.Poll();
        Assert.Equal((false, false, false), State(input));
    }

    [Fact]
    public void Tap_PressesAndReleasesWithinOneFrame()
    {
        var input = new HeadlessInput();
        input.Tap(new Vector2(5, 5));
        input.Poll();
        // Both edges show in the same frame and held is already false, so code that watches only
        // PointerHeld would miss a tap.
        Assert.Equal((false, true, true), State(input));
        input.Poll();
        Assert.Equal((false, false, false), State(input));
    }

    [Fact]
    public void KeysAndWheel_LastOneFrame()
    {
        var input = new HeadlessInput();
        input.PressKey(Keys.Escape);
        input.PressKey(Keys.Of('q'));
        input.ScrollWheel(1.5f);
        input.Poll();
        // The key made from 'q' answers to 'Q', so letter case makes no difference here.
        Assert.True(input.KeyPressed(Keys.Escape) && input.KeyPressed('Q') && !input.KeyPressed(Keys.Enter));
        Assert.Equal(1.5f, input.Wheel);

        input.Poll();
        Assert.False(input.KeyPressed(Keys.Escape));
        Assert.Equal(0f, input.Wheel);
    }

    [Fact]
    public void DisplayProbe_SaysNoForADisplayThatDoesNotExist()
    {
        // A display number that is not expected to exist must give false, not an exception.
        Assert.False(DisplayProbe.HasDisplay(":987"));
    }
}
