/*
 * Checks how Screen relates orientation, resolution and window size, and that Device's
 * reachability can be overridden. Without a window Screen keeps its own size, starting at
 * 1280x720; with an engine created on a window, that window's size is the screen size and a turn
 * resizes it. Orientation and size drive each other: setting an orientation changes the size, and
 * setting a resolution of another shape changes the orientation. Screen and Device are static, so
 * the tests act on them directly while an engine is alive.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class ScreenTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Applies a new size immediately and records it, so a test can read the result back through
    /// Screen and also count how often a resize was asked for.
    /// </summary>
    private sealed class FakeWindow : IWindow
    {
        public FakeWindow(int width = 1920, int height = 1080)
        {
            Width = width;
            Height = height;
        }

        public bool IsOpen => true;
        public int Width { get; private set; }
        public int Height { get; private set; }
        public bool CloseRequested => false;
        public bool HasFocus => true;
        public List<(int, int)> Resizes { get; } = new();
        public string Title => "fake";

        public void Open(int width, int height, string title, bool hidden = false)
        {
        }

        public void SetSize(int width, int height)
        {
            Resizes.Add((width, height));
            Width = width;
            Height = height;
        }

        public void Close()
        {
        }
    }

    [Fact]
    public void Headless_the_screen_turns_between_landscape_and_portrait_sizes()
    {
        var sizes = new List<(int, int)>();
        Screen.Resized += (w, h) => sizes.Add((w, h));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));

        Screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.Portrait, Screen.CurrentOrientation);

        // Upside down is still 720x1280, so this turn raises no Resized event. That is why four
        // orientations, counting the starting one, give just two recorded sizes.
        Screen.Orientation = ScreenOrientation.PortraitUpsideDown;
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(new[] { (720, 1280), (1280, 720) }, sizes);
    }

    [Fact]
    public void Auto_rotation_stays_on_an_allowed_side_and_leaves_a_forbidden_one()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.CurrentOrientation);

        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        // With both landscape sides forbidden, the current side is no longer allowed and the
        // screen turns to portrait without a new Orientation being set.
        Assert.Equal(ScreenOrientation.Portrait, Screen.CurrentOrientation);
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));

        Screen.AutorotateToLandscapeLeft = true;
        // Allowing a side again doesn't turn the screen back: portrait is still allowed, so it
        // stays.
        Assert.Equal(ScreenOrientation.Portrait, Screen.CurrentOrientation);
    }

    [Fact]
    public void An_open_window_is_resized_and_its_size_is_the_screen_size()
    {
        var window = new FakeWindow();
        using var engine = StepEngine.Create(window: window);
        // The width now comes from the window and is no longer the headless 1280.
        Assert.Equal(1920, Screen.Width);

        Screen.Orientation = ScreenOrientation.Portrait;

        // The turn swaps both sides in a single SetSize call, with no size in between.
        Assert.Equal((1080, 1920), Assert.Single(window.Resizes));
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_resolution_of_the_other_shape_turns_the_side_and_a_square_is_portrait()
    {
        Screen.SetResolution(1000, 1000);
        // A square counts as portrait, so 1000x1000 turns the landscape start. 800x600 is wider
        // than high and gives LandscapeLeft, 600x800 gives portrait again, and a zero side is
        // rejected.
        Assert.Equal(ScreenOrientation.Portrait, Screen.CurrentOrientation);
        Screen.SetResolution(800, 600);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.CurrentOrientation);
        Screen.SetResolution(600, 800);
        Assert.Equal(ScreenOrientation.Portrait, Screen.CurrentOrientation);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10));
    }

    [Theory]
    [InlineData(720, 1280, ScreenOrientation.LandscapeLeft, 1280, 720)]
    [InlineData(720, 720, ScreenOrientation.LandscapeLeft, 1280, 720)]
    [InlineData(900, 900, ScreenOrientation.LandscapeRight, 1600, 900)]
    [InlineData(1280, 720, ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(720, 720, ScreenOrientation.Portrait, 720, 720)]
    [InlineData(720, 1280, ScreenOrientation.Portrait, 720, 1280)]
    public void A_window_opened_in_any_shape_is_turned_as_a_phone_turns(int width, int height, ScreenOrientation wanted, int turnedWidth, int turnedHeight)
    {
        var window = new FakeWindow(width, height);
        using var engine = StepEngine.Create(window: window);

        // A window of the opposite shape has its sides swapped. A square asked for landscape is
        // widened to 16:9 with its height kept: 720 gives 720 * 16 / 9 = 1280, and 900 gives 1600.
        // A square asked for portrait already fits and stays 720x720.
        Screen.Orientation = wanted;

        Assert.Equal((turnedWidth, turnedHeight), (Screen.Width, Screen.Height));
        // Ties resizing to need: the window is resized exactly when its opening size differs from
        // the turned size.
        Assert.Equal(window.Resizes.Count > 0, (width, height) != (turnedWidth, turnedHeight));
        Assert.Equal(wanted, Screen.CurrentOrientation);
    }

    [Fact]
    public void Reachability_can_be_fixed_by_a_setting()
    {
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Device.InternetReachability);
        Device.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Device.InternetReachability);
        // Null hands the answer back to the real probe, and also keeps this static setting from
        // reaching later tests.
        Device.ReachabilityOverride = null;
        // the probe answers from the machine's interfaces: either a local network or none, never a carrier
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, Device.InternetReachability);
    }
}
