using System.Numerics;

namespace Norva.Engine;

/// <summary>The greedy joining of changed areas that the 2D frames and the 3D views both draw again in part.</summary>
internal static class BoxMerge
{
    /// <summary>
    /// Takes boxes together while that adds at most <paramref name="slack"/> (or while there are more than
    /// <paramref name="max"/>), the pair whose box around both adds least first; the size the boxes cover in the end.
    /// </summary>
    public static TSize Merge<TBox, TSize>(List<TBox> boxes, Func<TBox, TBox, TBox> around, Func<TBox, TSize> size, TSize slack, int max)
        where TSize : INumber<TSize>, IMinMaxValue<TSize>
    {
        while (boxes.Count > 1)
        {
            int bi = 0, bj = 1;
            TSize best = TSize.MaxValue;
            for (int i = 0; i < boxes.Count; i++)
            {
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    TSize added = size(around(boxes[i], boxes[j])) - size(boxes[i]) - size(boxes[j]);
                    if (added < best)
                    {
                        (best, bi, bj) = (added, i, j);
                    }
                }
            }
            if (best > slack && boxes.Count <= max)
            {
                break;
            }
            boxes[bi] = around(boxes[bi], boxes[bj]);
            boxes[bj] = boxes[^1];
            boxes.RemoveAt(boxes.Count - 1);
        }
        TSize covered = TSize.Zero;
        foreach (TBox b in boxes)
        {
            covered += size(b);
        }
        return covered;
    }
}
