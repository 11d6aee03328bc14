/*
 * Draws a red image and a mixed Latin and Chinese text through a rasterizing bed, prints the draw
 * calls, checks one pixel and saves the frame as a PNG for viewing.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class SmokeTests
{
    [Fact]
    public void ImageDraws()
    {
        using var bed = new UiBed(1920, 1080, rasterize: true);
        var img = bed.Add<Image>("img", new Vector2(0, 0), new Vector2(100, 100));
        img.Color = Color.Red;
        var t = bed.Add<Text>("t", new Vector2(0, 200), new Vector2(400, 60));
        t.Value = "Hello 你好";
        t.FontSize = 30;
        bed.Step();
        foreach (var c in bed.Graphics.LastFrameCalls) Console.WriteLine(c);
        var frame = bed.Graphics.ReadFrame();
        // The middle of the 1920 by 1080 frame, where the image is centred.
        Assert.Equal(Color.Red, frame.GetPixel(960, 540));
        ImageEncoder.WritePng(frame, "/tmp/smoke.png");
    }
}
