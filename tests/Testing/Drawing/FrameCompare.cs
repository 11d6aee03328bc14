using Norva.Engine;

namespace Norva.Testing.Drawing;

/// <summary>How much two drawn frames differ, for window tests whose screens must not look the same.</summary>
public static class FrameCompare
{
    /// <summary>The share of sampled pixels (every 8th on each axis) that differ between two frames of one size.</summary>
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
}
