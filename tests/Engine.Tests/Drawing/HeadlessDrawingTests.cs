/*
 * Checks the headless graphics backend in both of its modes: with rasterize it keeps pixels that
 * can be read and saved, without it only the list of draw calls. Drawing has to happen between
 * BeginFrame and EndFrame, and the last test checks that misuse throws.
 */
namespace Norva.Engine.Tests.Drawing;

public sealed class HeadlessDrawingTests
{
    [Fact]
    public void RasterizedFrame_MatchesTheWindowedBackendAtKnownPoints()
    {
        var g = new HeadlessGraphics(1280, 720, rasterize: true);
        ITextureHandle checker = g.CreateTexture(TestScene.Checker());

        TestScene.Draw(g, checker);

        TestScene.AssertPoints(g.ReadFrame());
        Assert.Equal(
            [DrawKind.FillRect, DrawKind.FillRect, DrawKind.RectLines, DrawKind.Text, DrawKind.Texture, DrawKind.Texture, DrawKind.Texture],
            g.LastFrameCalls.Select(c => c.Kind));
        Assert.Equal(TestScene.Text, g.LastFrameCalls[3].Text);
    }

    [Fact]
    public void SaveFrame_WritesThePngOnlyWhenPixelsAreKept()
    {
        string dir = Path.Combine(Path.GetTempPath(), "norva-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var kept = new HeadlessGraphics(64, 32, rasterize: true);
            var recorded = new HeadlessGraphics(64, 32);
            // No frame has been drawn yet, so there is nothing to save, and the answer is false
            // without an exception.
            Assert.False(kept.SaveFrame(Path.Combine(dir, "before.png")));
            foreach (HeadlessGraphics g in new[] { kept, recorded })
            {
                g.BeginFrame(Color.Red);
                g.FillRect(new RectF(32, 0, 32, 32), Color.Blue);
                g.EndFrame();
            }

            // Neither dir nor its subfolder "a" exists before this, so SaveFrame has to create the
            // whole path.
            Assert.True(kept.SaveFrame(Path.Combine(dir, "a", "frame.png")));
            ImageData read = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, "a", "frame.png")));
            // The blue rectangle starts at x 32, so pixels 31 and 32 lie on either side of its
            // edge.
            Assert.Equal((Color.Red, Color.Blue), (read.GetPixel(31, 16), read.GetPixel(32, 16)));
            Assert.False(recorded.SaveFrame(Path.Combine(dir, "b.png")));
            Assert.Null(recorded.ReadFrame());
            // Calls are recorded even without pixels, and the clear done by BeginFrame is not one
            // of them.
            Assert.Equal(DrawKind.FillRect, Assert.Single(recorded.LastFrameCalls).Kind);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void DrawingOutsideAFrame_IsRefused()
    {
        var g = new HeadlessGraphics(8, 8);
        Assert.Throws<InvalidOperationException>(() => g.FillRect(new RectF(0, 0, 1, 1), Color.Red));
        g.BeginFrame(Color.Black);
        // The frame begun above is still open, and a second one may not start inside it.
        Assert.Throws<InvalidOperationException>(() => g.BeginFrame(Color.Black));
    }
}
