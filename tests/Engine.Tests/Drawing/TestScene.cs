/*
 * Draws a fixed picture through IGraphics and checks a frame against the colours it should
 * contain. Draw paints the complete frame, using the image from Checker as its texture, and
 * AssertPoints compares the result with the list from Points. The coordinates in Draw and Points
 * are written out separately, so a shape that moves in one has to move in the other. BrightPixels
 * serves the text, whose exact pixels are not listed.
 */
namespace Norva.Engine.Tests.Drawing;

/// <summary>One frame of rectangles, lines, text and textures with known colours at known points, for either backend.</summary>
internal static class TestScene
{
    public static readonly Color Background = Color.FromBytes(20, 30, 60);

    /// <summary>4x4 pixels in 2x2 blocks: red, green on top; blue, white below.</summary>
    public static ImageData Checker()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                (byte r, byte g, byte b) = (x < 2, y < 2) switch
                {
                    (true, true) => ((byte)255, (byte)0, (byte)0),
                    (false, true) => ((byte)0, (byte)255, (byte)0),
                    (true, false) => ((byte)0, (byte)0, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)255),
                };
                // Rows run from the top with four bytes per pixel: x 3, y 2 gives (2 * 4 + 3) * 4
                // = 44, a pixel of the white block.
                int i = (y * 4 + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
        return new ImageData(4, 4, rgba);
    }

    /// <summary>
    /// Draw uses only the corner of this box; its width and height are the limits for the measured
    /// text size.
    /// </summary>
    public static readonly RectF TextBox = new(100, 300, 400, 60);
    public const string Text = "NORVA 42";
    public const float TextSize = 40;

    public static void Draw(IGraphics g, ITextureHandle checker)
    {
        g.BeginFrame(Background);
        g.FillRect(new RectF(100, 100, 200, 100), Color.Red);
        // Half white over the background gives (255 + 20) / 2 = 137.5 for red, and 142.5 and 157.5
        // for green and blue, rounded up in Points.
        g.FillRect(new RectF(400, 100, 100, 100), Color.White.WithAlpha(0.5f));
        g.DrawRectLines(new RectF(600, 100, 200, 100), 4, Color.Green);
        g.DrawText(Text, TextBox.X, TextBox.Y, TextSize, Color.White);
        g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(800, 300, 200, 200), Color.White);
        // The tint multiplies each channel, so 255 becomes about 128 and 0 stays 0.
        g.DrawTexture(checker, new RectF(0, 0, 4, 4), new RectF(1050, 300, 100, 100), new Color(0.5f, 0.5f, 0.5f));
        // a negative source width mirrors left to right
        g.DrawTexture(checker, new RectF(0, 0, -4, 4), new RectF(800, 550, 100, 100), Color.White);
        g.EndFrame();
    }

    /// <summary>Expected colours at points away from edges, where both backends must agree.</summary>
    public static IEnumerable<(string what, int x, int y, Color expected)> Points()
    {
        yield return ("background", 50, 50, Background);
        yield return ("filled rectangle", 200, 150, Color.Red);
        yield return ("left of the rectangle", 95, 150, Background);
        yield return ("half-white over background", 450, 150, Color.FromBytes(138, 143, 158));
        // One pixel inside the outer edge at x 600, so the 4 pixel line has to lie within the
        // rectangle.
        yield return ("line, left side", 601, 150, Color.Green);
        yield return ("line, top side", 700, 101, Color.Green);
        yield return ("inside the lines", 700, 150, Background);
        yield return ("texture, red block", 850, 350, Color.Red);
        yield return ("texture, green block", 950, 350, Color.Green);
        yield return ("texture, blue block", 850, 450, Color.Blue);
        yield return ("texture, white block", 950, 450, Color.White);
        yield return ("tinted texture, red block", 1075, 325, Color.FromBytes(128, 0, 0));
        yield return ("tinted texture, white block", 1125, 375, Color.FromBytes(128, 128, 128));
        // Red is on the left in the source, so green on the left proves the mirroring.
        yield return ("mirrored texture, top left", 825, 575, Color.Green);
        yield return ("mirrored texture, top right", 875, 575, Color.Red);
    }

    public static void AssertPoints(ImageData frame)
    {
        // Collects all wrong points before failing, so one run shows whether a single shape or the
        // whole frame is off.
        var wrong = new List<string>();
        foreach (var (what, x, y, expected) in Points())
        {
            Color got = frame.GetPixel(x, y);
            // Each colour channel may differ by up to 3 for rounding in blending; alpha must be
            // exactly 255.
            if (Math.Abs(got.R8 - expected.R8) > 3 || Math.Abs(got.G8 - expected.G8) > 3 || Math.Abs(got.B8 - expected.B8) > 3 || got.A8 != 255)
            {
                wrong.Add($"{what} at ({x},{y}): {got.R8},{got.G8},{got.B8},{got.A8} instead of {expected.R8},{expected.G8},{expected.B8}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Cuts the box edges down to whole pixels and leaves out the right and bottom ones: X 100 with
    /// Right 102.7 visits columns 100 and 101.
    /// </summary>
    public static int BrightPixels(ImageData frame, RectF box)
    {
        int count = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                Color c = frame.GetPixel(x, y);
                // All three channels must exceed 200, so the background and half-blended glyph
                // edges are not counted.
                if (c.R8 > 200 && c.G8 > 200 && c.B8 > 200)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
