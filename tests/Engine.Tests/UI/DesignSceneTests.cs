/*
 * Renders the design scene with the headless rasterizer and on a 1920 x 1080 window, holds both to
 * DesignScene.Check, and tries a click at the scaled size. The window belongs to a collection
 * fixture, and its tests pass their drawing to its render thread through Run, which hands back a
 * result to assert on.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.UI;

public sealed class DesignSceneTests
{
    /// <summary>
    /// The scale has to be the height divided by 720, as the scene's scaler matches height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void HeadlessFrame_ShowsTheDesignScaledToTheScreen(int w, int h, float scale)
    {
        var graphics = new HeadlessGraphics(w, h, rasterize: true);
        using StepEngine engine = StepEngine.Create(graphics, new HeadlessInput());
        UISystem.Install(engine.Loop);
        DesignScene.Build();
        engine.Step();
        DesignScene.Check(graphics.ReadFrame(), scale);
        // Only the larger size is saved as a picture.
        if (w == 1920)
        {
            graphics.SaveFrame(DrawingEnvironment.ScreenshotPath("ui-design-headless-1920x1080.png"));
        }
    }
}

/// <summary>
/// The window tests join this collection by its Name and share one window; tests of other
/// collections don't run beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FullHdWindowCollection : ICollectionFixture<FullHdWindow>
{
    public const string Name = "Drawing 1920x1080";
}

/// <summary>A hidden 1920 x 1080 window on its own render thread; opened only with a display.</summary>
public sealed class FullHdWindow : IDisposable
{
    public FullHdWindow()
    {
        if (DrawingEnvironment.HasDisplay)
        {
            Render = new RenderThread(1920, 1080, "Norva UI tests");
        }
    }

    /// <summary>
    /// Stays null without a display, so a test may use it only where there is one; Dispose allows
    /// for null.
    /// </summary>
    public RenderThread Render { get; }

    public void Dispose() => Render?.Dispose();
}

[Collection(FullHdWindowCollection.Name)]
public sealed class DesignSceneWindowTests
{
    private readonly FullHdWindow _window;

    public DesignSceneWindowTests(FullHdWindow window) => _window = window;

    [DrawingFact]
    public void Window_ShowsTheDesignScaledToFullHd_AndKeepsAScreenshot()
    {
        string path = DrawingEnvironment.ScreenshotPath("ui-design-1920x1080.png");
        // Removes a picture left by an earlier run, so that the check for the file at the end
        // proves that this run wrote it.
        File.Delete(path);
        ImageData frame = _window.Render.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            DesignScene.Build();
            // Asked for before the step, because the step is what draws the frame to be saved.
            engine.Loop.RequestScreenshot(path);
            engine.Step();
            return g.ReadFrame();
        });

        Assert.Equal((1920, 1080), (frame.Width, frame.Height));
        DesignScene.Check(frame, 1.5f);
        Assert.True(File.Exists(path));
    }

    [DrawingFact]
    public void Window_ClickOnAScaledButton_ReachesIt()
    {
        int clicks = _window.Render.Run(g =>
        {
            var input = new HeadlessInput();
            using StepEngine engine = StepEngine.Create(g, input);
            UISystem.Install(engine.Loop);
            Canvas canvas = DesignScene.Build();
            int n = 0;
            canvas.Transform.Find("ok").GameObject.GetComponent<Button>().OnClick.AddListener(() => n++);
            // the OK button spans design 760..1000 by 320..400: at 1.5 that is pixel 1140..1500 by 480..600
            input.Tap(new Vector2(1480, 590));
            engine.Step();
            // At 1.5 this is design point (673, 333), left of the button, so the tap must not add
            // a click and the total stays 1.
            input.Tap(new Vector2(1010, 500));
            engine.Step();
            return n;
        });
        Assert.Equal(1, clicks);
    }
}
