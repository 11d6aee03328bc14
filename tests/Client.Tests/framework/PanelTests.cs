/*
 * Tests the UI panels in a simulated engine, where time moves only when a test steps it. The
 * engine field must exist before scene objects are made, and xUnit builds a new instance for each
 * test, so a test starts with a fresh engine. Base panel tests add a small panel subclass to a UI
 * object, fill its fields by hand and invoke the buttons directly. Loading and splash tests create
 * a view from its layout, then reach the panel through its static GetInstance, as game code would.
 */
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>The panel base and the loading and splash panels from their built-in layouts.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Adds nothing to Button; it exists so that a field can hold a subclass, which the routing
    /// must pass over.
    /// </summary>
    private sealed class FancyButton : Button
    {
    }

    private sealed class ButtonPanel : BasePanel
    {
        public Button okBtn;
        public Button noBtn;
        public FancyButton fancyBtn;
        /// <summary>
        /// Declared as Selectable but filled with a real Button, which shows that the declared type
        /// of the field decides and not the type of the object in it.
        /// </summary>
        public Selectable other;
        public List<string> Clicks { get; } = new();

        /// <summary>
        /// Records the name of the clicked object, so the list shows both which buttons were routed
        /// and in what order.
        /// </summary>
        public override void OnClick(SceneObject go) => Clicks.Add(go.Name);
    }

    private sealed class BasePanelWithInherited : BasePanelChild
    {
        public Button ownBtn;
    }

    /// <summary>
    /// Sits between BasePanel and the tested panel, so inheritedBtn is a field that the concrete
    /// type does not declare itself.
    /// </summary>
    private class BasePanelChild : BasePanel
    {
        public Button inheritedBtn;
        public List<string> Clicks { get; } = new();

        public override void OnClick(SceneObject go) => Clicks.Add(go.Name);
    }

    /// <summary>
    /// Makes a button on its own UI object; the object's name is what later turns up in Clicks.
    /// </summary>
    private static T Button<T>(string name) where T : Component, new() => new SceneObject(name, ui: true).AddComponent<T>();

    [Fact]
    public void Button_fields_of_exactly_the_button_type_route_to_one_click_handler()
    {
        var panel = new SceneObject("panel", ui: true).AddComponent<ButtonPanel>();
        panel.okBtn = Button<Button>("ok");
        panel.noBtn = Button<Button>("no");
        panel.fancyBtn = Button<FancyButton>("fancy");
        panel.other = Button<Button>("other");

        panel.RegisterButtonClick();
        panel.okBtn.OnClick.Invoke();
        panel.fancyBtn.OnClick.Invoke();
        panel.noBtn.OnClick.Invoke();
        ((Button)panel.other).OnClick.Invoke();

        // Four buttons were clicked, but the subclass field and the Selectable field leave no
        // entry.
        Assert.Equal(new[] { "ok", "no" }, panel.Clicks);
    }

    [Fact]
    public void Inherited_button_fields_are_routed_too_and_an_empty_one_fails()
    {
        var panel = new SceneObject("panel", ui: true).AddComponent<BasePanelWithInherited>();
        panel.ownBtn = Button<Button>("own");
        panel.inheritedBtn = Button<Button>("inherited");
        panel.RegisterButtonClick();
        panel.inheritedBtn.OnClick.Invoke();
        panel.ownBtn.OnClick.Invoke();
        Assert.Equal(new[] { "inherited", "own" }, panel.Clicks);

        var empty = new SceneObject("empty", ui: true).AddComponent<ButtonPanel>();
        // No field of this panel was assigned, so registering throws instead of skipping the empty
        // buttons.
        Assert.Throws<InvalidOperationException>(() => empty.RegisterButtonClick());
    }

    [Fact]
    public void ShowUI_sets_the_object_and_the_global_depth()
    {
        var panel = new SceneObject("panel", ui: true).AddComponent<BasePanel>();
        panel.ShowUI(false, 7, null);
        Assert.False(panel.GameObject.ActiveSelf);
        // The depth is static, so the value of the last ShowUI call stands even when that call hid
        // the panel.
        Assert.Equal(7, UIData.mDepth);
        panel.ShowUI(true, 3, "payload");
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(3, UIData.mDepth);
    }

    /// <summary>
    /// Time that does not fill a whole unit is carried to the next call. At 20 fps a step of 0.05 s
    /// is a hair under three units of 0.016666668 s, so the first call gives 2 and keeps almost a
    /// full unit; each later call has nearly four units and gives 3. At 30 fps a step is exactly
    /// two units and nothing is left over.
    /// </summary>
    [Theory]
    [InlineData(60, new[] { 1, 1, 1, 1 })]
    [InlineData(30, new[] { 2, 2, 2, 2 })]
    [InlineData(20, new[] { 2, 3, 3, 3 })]
    public void The_frame_count_keeps_60_steps_a_second(int fps, int[] counts)
    {
        var panel = new SceneObject("panel", ui: true).AddComponent<BasePanel>();
        panel.InitSelfFrame();
        Assert.Equal(0.016666668f, panel.m_fSelfFrameUnit);
        var got = new List<int>();
        foreach (int _ in counts)
        {
            _engine.Step(1f / fps);
            got.Add(panel.GetSelfFrameCount());
        }
        Assert.Equal(counts, got);
        // Clears the carried time, so a panel started again does not count time from before.
        panel.ResetSelfFrame();
        Assert.Equal(0f, panel.m_fFrameMoreUnit);
    }

    /// <summary>
    /// The full bar is 800 wide and the width follows the progress (0.5 gives 400), but at zero a
    /// stub of 8 remains instead of an empty bar.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(0.5f, 400f)]
    [InlineData(1f, 800f)]
    public void The_loading_bar_grows_with_the_progress(float progress, float width)
    {
        SceneObject view = FrameworkViews.Create(FrameworkViews.LoadingPanel, null);
        LoadingPanel panel = LoadingPanel.GetInstance();
        Assert.Same(view.GetComponent<LoadingPanel>(), panel);

        panel.SetProcess(progress);

        Assert.Equal(new Vector2(width, 20), panel.imageProcess.RectTransform.SizeDelta);
        panel.ShowUI(false, true);
        Assert.False(view.ActiveSelf);
    }

    [Fact]
    public void The_splash_shows_its_parts_spins_counts_and_stays_its_minimum_time()
    {
        SceneObject view = FrameworkViews.Create(FrameworkViews.SplashPanel, null);
        SplashPanel splash = SplashPanel.GetInstance();
        // Before ShowSplash the parts are switched off, so the bare layout shows no logo or
        // number.
        Assert.False(splash.imageLogo.Enabled);
        Assert.False(splash.textSplashNum.Enabled);
        Assert.Same(view.GetComponent<Image>(), splash.imageBackground);

        splash.ShowSplash(0, 1280, 720);
        Assert.True(splash.imageLogo.Enabled && splash.imageLoading.Enabled && splash.imageNumDi.Enabled && splash.textSplashNum.Enabled);
        Assert.Equal("0%", splash.textSplashNum.Value);
        Assert.Equal(new Vector2(1280, 720), splash.imageBackground.RectTransform.SizeDelta);

        // The percentage is cut and not rounded: 99.9 shows as 99%, so 100% cannot appear early.
        splash.SetProcess(0.999f);
        Assert.Equal("99%", splash.textSplashNum.Value);

        _engine.StepFor(0.5);
        // The logo turns by 250 degrees a second towards smaller angles: 125 degrees in 0.5 s,
        // read back as 360 - 125 = 235. The 5 degrees either way allow for about 0.02 s of frame
        // timing.
        Assert.InRange(splash.imageLogo.Transform.LocalEulerAngles.Z, 360 - 125 - 5, 360 - 125 + 5);

        // the default minimum of 1 s: asked to go at 0.5 s, it goes at the first poll after 1 s
        splash.RemoveSplash();
        Assert.True(splash.bRemoveSplash);
        // This reaches about 0.95 s, still short of the minimum; the next step ends near 1.15 s,
        // which leaves room for the poll.
        _engine.StepFor(0.45);
        Assert.True(EngineObject.IsAlive(view));
        _engine.StepFor(0.2);
        Assert.False(EngineObject.IsAlive(view));
    }

    [Fact]
    public void The_splash_pictures_come_from_the_built_in_streaming_assets_at_their_native_size()
    {
        using var folder = new TempBaseFolder(ownStreamingAssets: true);
        string dir = Path.Combine(folder.StreamingAssetsPath, "norva_splash");
        Directory.CreateDirectory(dir);
        // The buffer needs four bytes for each pixel; the two pictures differ in size so that a
        // mix-up would show.
        ImageEncoder.WritePng(new ImageData(64, 48, new byte[64 * 48 * 4]), Path.Combine(dir, "by_loading_pic.png"));
        ImageEncoder.WritePng(new ImageData(30, 10, new byte[30 * 10 * 4]), Path.Combine(dir, "by_loading.png"));
        FrameworkViews.Create(FrameworkViews.SplashPanel, null);

        SplashPanel.GetInstance().ShowSplash(1, 720, 1280);

        SplashPanel splash = SplashPanel.GetInstance();
        Assert.Equal("by_loading_pic", splash.imageLogo.Sprite.Name);
        Assert.Equal(new Vector2(64, 48), splash.imageLogo.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(30, 10), splash.imageLoading.RectTransform.SizeDelta);
        // a missing picture leaves the part without a sprite
        Assert.Null(splash.imageBackground.Sprite);
        // The background takes the size passed to ShowSplash even without a sprite, while the logo
        // and loading parts take the size of their pictures.
        Assert.Equal(new Vector2(720, 1280), splash.imageBackground.RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(2.5f, 2.5f)]
    public void The_splash_minimum_is_at_least_a_tenth_of_a_second(float asked, float got)
    {
        FrameworkViews.Create(FrameworkViews.SplashPanel, null);
        SplashPanel.GetInstance().SetMinShowTime(asked);
        Assert.Equal(got, SplashPanel.GetInstance().fMinShowTime);
    }

    [Fact]
    public void A_splash_asked_to_go_early_goes_at_the_first_poll_after_its_minimum_and_a_late_ask_at_once()
    {
        SceneObject early = FrameworkViews.Create(FrameworkViews.SplashPanel, null);
        SplashPanel splash = SplashPanel.GetInstance();
        // Zero is raised to 0.1 s, so asking at 0.05 s is early: the splash is still alive at 0.07
        // s and gone by 0.17 s.
        splash.SetMinShowTime(0);
        splash.ShowSplash(0, 1280, 720);
        _engine.StepFor(0.05);
        splash.RemoveSplash();
        _engine.StepFor(0.02);
        Assert.True(EngineObject.IsAlive(early));
        _engine.StepFor(0.1);
        Assert.False(EngineObject.IsAlive(early));

        // The first splash is destroyed by now, so GetInstance has to give the new one.
        SceneObject late = FrameworkViews.Create(FrameworkViews.SplashPanel, null);
        SplashPanel.GetInstance().SetMinShowTime(0);
        SplashPanel.GetInstance().ShowSplash(0, 1280, 720);
        _engine.StepFor(0.2);
        SplashPanel.GetInstance().RemoveSplash();
        // Checked before any step: a late request hides the view inside the call itself, and the
        // object is dead after the next step.
        Assert.False(late.ActiveSelf);
        _engine.Step();
        Assert.False(EngineObject.IsAlive(late));
    }
}
