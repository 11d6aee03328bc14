using Norva.Engine;
using Xunit;

namespace Norva.Testing.Drawing;

/// <summary>How much two frames differ, for window tests that keep screens a reviewer should tell apart.</summary>
public static class FrameDiff
{
    /// <summary>The share of pixels, sampled every 8 in each direction, that differ between two frames.</summary>
    public static double Changed(ImageData x, ImageData y)
    {
        int differ = 0;
        int total = 0;
        for (int py = 0; py < x.Height; py += 8)
        {
            for (int px = 0; px < x.Width; px += 8)
            {
                total++;
                if (x.GetPixel(px, py) != y.GetPixel(px, py))
                {
                    differ++;
                }
            }
        }
        return differ / (double)total;
    }

    /// <summary>Every two of the frames differ in more than the given share of pixels: screens a reviewer tells apart.</summary>
    public static void AllDiffer(IReadOnlyList<ImageData> frames, IReadOnlyList<string> names, double share = 0.05)
    {
        for (int a = 0; a < frames.Count; a++)
        {
            for (int b = a + 1; b < frames.Count; b++)
            {
                Assert.True(Changed(frames[a], frames[b]) > share, names[a] + " and " + names[b] + " look the same");
            }
        }
    }
}
