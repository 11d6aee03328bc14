/*
 * Checks the splash from two sides: as decoded picture files and as pixels of a rendered frame.
 * The constructor first draws the streaming art into a temporary folder, which both tests depend
 * on. The rendering test builds its scene inside the fixture's Run callback and hands back the
 * frame, two screen rectangles and the sprites; the checks on them follow once the callback's
 * engine is gone.
 */
using System.Numerics;
using Norva.Art;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.framework;

/// <summary>
/// The start-up splash of the pre-loading scene: its pictures are drawn from the content's streaming art, and in a
/// real window it shows them with a progress figure that stands out from what lies under it.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SplashArtTests : IDisposable
{
    private readonly DrawingFixture _fixture;
    /// <summary>
    /// Has streaming assets of its own because the constructor writes the drawn pictures there, not
    /// into the repository's content.
    /// </summary>
    private readonly TempBaseFolder _base = new(ownStreamingAssets: true);

    public SplashArtTests(DrawingFixture fixture)
    {
        _fixture = fixture;
        ArtContent.Draw(Path.Combine(ContentCheck.RepositoryContent, "StreamingAssets"), _base.StreamingAssetsPath, new ArtCompiler());
    }

    public void Dispose() => _base.Dispose();

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1; the limits 0.25, 0.5 and 0.85
    /// below are on that scale.
    /// </summary>
    private static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [Fact]
    public void Every_picture_the_splash_names_is_drawn_from_the_streaming_art()
    {
        foreach (string picture in SplashPanel.Pictures)
        {
            string file = Path.Combine(_base.StreamingAssetsPath, picture);
            Assert.True(File.Exists(file), picture + " is not among the drawn streaming assets");
            ImageData image = ImageDecoder.Decode(File.ReadAllBytes(file));
            // a picture, not one flat colour
            var colours = new HashSet<Color>();
            // Samples a coarse grid instead of every pixel. For 1560 by 720 the steps are 97 and
            // 45, giving 17 columns and 16 rows. Math.Max keeps the step at 1 for a side under 16
            // pixels, where a step of 0 would loop forever.
            for (int y = 0; y < image.Height; y += Math.Max(1, image.Height / 16))
            {
                for (int x = 0; x < image.Width; x += Math.Max(1, image.Width / 16))
                {
                    colours.Add(image.GetPixel(x, y));
                }
            }
            Assert.True(colours.Count > 4, picture + " is (nearly) one colour");
        }
        ImageData background = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(_base.StreamingAssetsPath, SplashPanel.PIC_BACKGROUND)));
        Assert.Equal((1560, 720), (background.Width, background.Height));
    }

    [DrawingFact]
    public void The_splash_shows_its_pictures_and_a_progress_figure_that_stands_out()
    {
        string shot = _fixture.ScreenshotPath("pre-loading-splash.png");
        // Removes a screenshot left by an earlier run, so that the File.Exists check below speaks
        // for this one. Deleting a file that is not there does nothing.
        File.Delete(shot);

        var (frame, figure, backdrop, sprites) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            try
            {
                // The UI system is global state: it is tied to this engine's loop before any
                // canvas exists, and the finally block resets it even after a failure, while the
                // engine is still alive.
                UISystem.Install(engine.Loop);
                var root = new SceneObject("UI_Root", ui: true);
                var canvas = new SceneObject("100", ui: true);
                canvas.Transform.SetParent(root.Transform, false);
                canvas.AddComponent<Canvas>().SortingOrder = 100;
                canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
                SplashPanel splash = FrameworkViews.Create(FrameworkViews.SplashPanel, canvas.Transform).GetComponent<SplashPanel>();

                splash.ShowSplash(0, 1560, 720);
                splash.SetProcess(0.42f);
                engine.Step();
                // Requested between the two steps: the first one runs the scene with the splash
                // set up, the second serves the request.
                engine.Loop.RequestScreenshot(shot);
                engine.Step();
                var images = new[] { splash.imageBackground, splash.imageLogo, splash.imageLoading, splash.imageNumDi };
                // Everything that needs the live scene is read here, since the engine is disposed
                // as the callback returns.
                return (g.ReadFrame(), ScreenRect(splash.textSplashNum.RectTransform), ScreenRect(splash.imageNumDi.RectTransform), images.Select(i => i.Sprite).ToList());
            }
            finally
            {
                UISystem.Reset();
            }
        });

        Assert.True(File.Exists(shot), "the screenshot was not kept");
        Assert.All(sprites, s => Assert.False(s == null || s.IsPlaceholder, "a splash picture is missing"));
        // the background is the picture's, not the white of an image without one
        Assert.True(Luminance(frame.GetPixel(100, 100)) < 0.5f, "the background is light: " + frame.GetPixel(100, 100));
        // the white figure on its dark backdrop: bright strokes, and dark all round them
        int bright = 0;
        // Counts the nearly white pixels inside the figure's rectangle; more than 40 are needed,
        // so a few stray light pixels do not pass for text.
        for (int y = (int)figure.Y; y < figure.Bottom; y++)
        {
            for (int x = (int)figure.X; x < figure.Right; x++)
            {
                bright += Luminance(frame.GetPixel(x, y)) > 0.85f ? 1 : 0;
            }
        }
        Assert.True(bright > 40, "only " + bright + " bright pixels where the progress figure is");
        Assert.Equal("42%", SplashPanel.GetInstance().textSplashNum.Value);
        // Samples the backdrop 14 pixels in from its left edge at half its height, beside the
        // figure's strokes.
        Color beside = frame.GetPixel((int)(backdrop.X + 14), (int)(backdrop.Y + backdrop.Height / 2));
        Assert.True(Luminance(beside) < 0.25f, "the figure's backdrop is not dark: " + beside);
    }

    // root canvases lay out in screen pixels with y up from the bottom left; frames count y down
    private static RectF ScreenRect(RectTransform rt)
    {
        // Corner 0 is the bottom left and corner 2 the top right. In a frame 720 high, corners
        // (10, 20) and (110, 60) become X 10, Y 660, width 100 and height 40: the top edge is what
        // has to be flipped.
        Vector3[] c = rt.GetWorldCorners();
        return new RectF(c[0].X, DrawingFixture.Height - c[2].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
