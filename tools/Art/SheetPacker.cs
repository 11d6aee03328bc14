namespace Norva.Art;

/// <summary>
/// Places rectangles on a sheet along a skyline (tallest first, each where its top ends lowest), and picks the
/// power-of-two width that gives the smallest sheet; the same sizes always give the same places.
/// </summary>
public static class SheetPacker
{
    /// <summary>Top-left corners for the sizes (each already grown by its padding) and the sheet size; throws when they do not fit.</summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxSize, out int sheetWidth, out int sheetHeight)
    {
        (int, int)[] best = null;
        sheetWidth = sheetHeight = 0;
        long bestArea = long.MaxValue;
        int widest = sizes.Count == 0 ? 1 : sizes.Max(s => s.Width);
        for (int width = 16; width <= maxSize; width *= 2)
        {
            if (width < widest)
            {
                continue;
            }
            var places = Skyline(sizes, width, out int height);
            long area = (long)width * height;
            // a tie goes to the squarer sheet
            if (height <= maxSize && (area < bestArea || area == bestArea && Math.Abs(width - height) < Math.Abs(sheetWidth - sheetHeight)))
            {
                best = places;
                bestArea = area;
                sheetWidth = width;
                sheetHeight = height;
            }
        }
        return best ?? throw new InvalidDataException("the sprites do not fit on a sheet of " + maxSize + "x" + maxSize + " pixels");
    }

    private static (int, int)[] Skyline(IReadOnlyList<(int Width, int Height)> sizes, int width, out int height)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i);
        var places = new (int, int)[sizes.Count];
        // segments of the skyline: x where it starts, its height; each runs to the next one's x (the last to the width)
        var sky = new List<(int X, int Y)> { (0, 0) };
        height = 1;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int bestTop = int.MaxValue, bestX = 0, bestY = 0;
            for (int s = 0; s < sky.Count; s++)
            {
                int x = sky[s].X;
                if (x + w > width)
                {
                    break;
                }
                int y = 0;
                for (int t = s; t < sky.Count && sky[t].X < x + w; t++)
                {
                    y = Math.Max(y, sky[t].Y);
                }
                if (y + h < bestTop)
                {
                    bestTop = y + h;
                    bestX = x;
                    bestY = y;
                }
            }
            places[i] = (bestX, bestY);
            height = Math.Max(height, bestTop);
            Raise(sky, bestX, bestX + w, bestTop, width);
        }
        return places;
    }

    // the skyline from x0 to x1 now stands at y; what lay under it is gone
    private static void Raise(List<(int X, int Y)> sky, int x0, int x1, int y, int width)
    {
        int YAt(int x)
        {
            int at = 0;
            foreach (var seg in sky)
            {
                if (seg.X <= x)
                {
                    at = seg.Y;
                }
            }
            return at;
        }
        int after = YAt(x1);
        sky.RemoveAll(seg => seg.X >= x0 && seg.X < x1);
        int insert = sky.FindIndex(seg => seg.X > x0);
        if (insert < 0)
        {
            insert = sky.Count;
        }
        sky.Insert(insert, (x0, y));
        if (x1 < width && !sky.Exists(seg => seg.X == x1))
        {
            sky.Insert(insert + 1, (x1, after));
        }
        // neighbours of equal height merge, so later searches see one wide step
        for (int k = sky.Count - 1; k > 0; k--)
        {
            if (sky[k].Y == sky[k - 1].Y)
            {
                sky.RemoveAt(k);
            }
        }
    }
}
