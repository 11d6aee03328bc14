using Norva.Client.slot.slotbase;

namespace Norva.Testing;

/// <summary>
/// Evaluators written out by hand for the two sample rules (<see cref="SlotRuleSamples"/>), with the random grids
/// the rule engine's benchmark spins: the benchmark measures the engine beside them and the tests hold the engine to
/// what they find.
/// </summary>
public static class SlotRuleHand
{
    /// <summary>Vorkan grids: mostly stones, the crown rarest; scatters and orbs (symbol 2, with a multiplier) now and then.</summary>
    public static (int[][] Grids, int[][] Orbs) VorkanGrids(Random rnd, int count)
    {
        int[] weights = { 3, 0, 3, 2, 4, 5, 6, 8, 10, 12, 14, 16 };
        int[] orbValues = { 2, 3, 5, 10, 25, 100 };
        var grids = new int[count][];
        var orbs = new int[count][];
        for (int g = 0; g < count; g++)
        {
            grids[g] = new int[30];
            orbs[g] = new int[30];
            for (int p = 0; p < 30; p++)
            {
                int s = Pick(rnd, weights);
                grids[g][p] = s;
                orbs[g][p] = s == 2 ? orbValues[rnd.Next(orbValues.Length)] : 0;
            }
        }
        return (grids, orbs);
    }

    /// <summary>20-line grids: wild cells show symbol 0 (and only they do), x2 one time in five.</summary>
    public static (int[][] Grids, int[][] Wilds) Lines20Grids(Random rnd, int count)
    {
        int[] weights = { 5, 4, 6, 8, 10, 12, 14, 16, 18, 4 };
        var grids = new int[count][];
        var wilds = new int[count][];
        for (int g = 0; g < count; g++)
        {
            grids[g] = new int[15];
            wilds[g] = new int[15];
            for (int p = 0; p < 15; p++)
            {
                int s = Pick(rnd, weights);
                grids[g][p] = s;
                wilds[g][p] = s == 0 ? (rnd.Next(5) == 0 ? 2 : 1) : 0;
            }
        }
        return (grids, wilds);
    }

    /// <summary>Whether the engine's last evaluation found the wins, prizes and cells that the hand-written evaluator found.</summary>
    public static bool Agrees(Slot_Base_GameRule rule, SlotRuleHandResult hand)
    {
        Slot_Base_PrizeResult r = rule.GetSlotPrizeResult();
        bool same = r.iItemPrizeCount == hand.Count && r.lItemPrize == hand.Total
            && r.iScatterCount == hand.ScatterCount && r.iScatterPrize == hand.ScatterPrize
            && r.szPosFlags.AsSpan().SequenceEqual(hand.Flags);
        for (int i = 0; same && i < hand.Count; i++)
        {
            Slot_Base_PrizeItem item = r.szItems[i];
            same = item.iItemId == hand.Ids[i] && item.iLineType == hand.Lengths[i] && item.lPrize == hand.Prizes[i]
                   && item.iRuleId == hand.Lines[i] && item.szPosFlags.AsSpan().SequenceEqual(hand.ItemFlags[i]);
        }
        return same;
    }

    private static int Pick(Random rnd, int[] weights)
    {
        int roll = rnd.Next(weights.Sum());
        for (int s = 0; ; s++)
        {
            roll -= weights[s];
            if (roll < 0)
            {
                return s;
            }
        }
    }
}

/// <summary>What the engine and a hand-written evaluator report for one grid.</summary>
public sealed class SlotRuleHandResult
{
    public SlotRuleHandResult(int cells, int items)
    {
        Flags = new int[cells];
        Ids = new int[items];
        Lengths = new int[items];
        Lines = new int[items];
        Prizes = new long[items];
        ItemFlags = new int[items][];
        for (int i = 0; i < items; i++)
        {
            ItemFlags[i] = new int[cells];
        }
    }

    public int Count;
    public long Total;
    public int ScatterCount;
    public int ScatterPrize;
    public readonly int[] Flags;
    public readonly int[] Ids;
    public readonly int[] Lengths;
    public readonly int[] Lines;
    public readonly long[] Prizes;
    public readonly int[][] ItemFlags;

    public void Clear()
    {
        Array.Clear(Flags);
        for (int i = 0; i < Count; i++)
        {
            Array.Clear(ItemFlags[i]);
        }
        Count = 0;
        Total = 0;
        ScatterCount = 0;
        ScatterPrize = 0;
    }

    public int[] Add(int id, int length, int line, long prize)
    {
        Ids[Count] = id;
        Lengths[Count] = length;
        Lines[Count] = line;
        Prizes[Count] = prize;
        Total += prize;
        return ItemFlags[Count++];
    }
}

/// <summary>
/// The Vorkan rule written out: symbols 3 to 11 pay 8 or more anywhere in three tiers, orb cells (those with a
/// multiplier) count for nothing, four or more scatters (symbol 0) pay and light up.
/// </summary>
public sealed class VorkanHandEvaluator
{
    private static readonly int[][] Tiers =
    {
        null, null, null,
        new[] { 200, 500, 1000 }, new[] { 50, 200, 500 }, new[] { 40, 100, 300 }, new[] { 30, 40, 240 },
        new[] { 20, 30, 200 }, new[] { 16, 24, 160 }, new[] { 10, 20, 100 }, new[] { 8, 18, 80 }, new[] { 5, 15, 40 },
    };

    private readonly int[] _counts = new int[12];

    public readonly SlotRuleHandResult Result = new(30, 12);

    public long Evaluate(int[] grid, int[] orbs)
    {
        SlotRuleHandResult r = Result;
        r.Clear();
        int[] counts = _counts;
        Array.Clear(counts);
        int scatters = 0;
        for (int p = 0; p < 30; p++)
        {
            int s = grid[p];
            if (s == 0)
            {
                scatters++;
            }
            else if (orbs[p] < 1)
            {
                counts[s]++;
            }
        }
        for (int s = 3; s < 12; s++)
        {
            int n = counts[s];
            if (n < 8)
            {
                continue;
            }
            int prize = Tiers[s][n < 10 ? 0 : n < 12 ? 1 : 2];
            int[] flags = r.Add(s, n, 0, prize);
            for (int p = 0; p < 30; p++)
            {
                if (grid[p] == s && orbs[p] < 1)
                {
                    flags[p] = 1;
                    r.Flags[p] = 1;
                }
            }
        }
        r.ScatterCount = scatters;
        r.ScatterPrize = scatters >= 6 ? 2000 : scatters == 5 ? 100 : scatters == 4 ? 60 : 0;
        if (r.ScatterPrize > 0)
        {
            for (int p = 0; p < 30; p++)
            {
                if (grid[p] == 0)
                {
                    r.Flags[p] = 1;
                }
            }
        }
        return r.Total;
    }
}

/// <summary>
/// The 20-line rule written out: lines from the left; leading wild cells count for the first plain symbol and pay
/// on their own (3 to 5 of them) when that pays more; later wild cells stand in for symbols 1 to 8; the scatter
/// (symbol 9) pays 3 to 5 anywhere.
/// </summary>
public sealed class Lines20HandEvaluator
{
    private static readonly int[][] Cells =
    {
        new[] { 1, 4, 7, 10, 13 }, new[] { 0, 3, 6, 9, 12 }, new[] { 2, 5, 8, 11, 14 }, new[] { 0, 4, 8, 10, 12 },
        new[] { 2, 4, 6, 10, 14 }, new[] { 0, 3, 7, 11, 14 }, new[] { 2, 5, 7, 9, 12 }, new[] { 1, 3, 6, 9, 13 },
        new[] { 1, 5, 8, 11, 13 }, new[] { 1, 3, 7, 11, 13 }, new[] { 1, 5, 7, 9, 13 }, new[] { 0, 4, 7, 10, 12 },
        new[] { 2, 4, 7, 10, 14 }, new[] { 0, 4, 6, 10, 12 }, new[] { 2, 4, 8, 10, 14 }, new[] { 1, 4, 6, 10, 13 },
        new[] { 1, 4, 8, 10, 13 }, new[] { 0, 3, 8, 9, 12 }, new[] { 2, 5, 6, 11, 14 }, new[] { 0, 5, 6, 11, 12 },
    };

    // prize by count (index n - 1) for symbols 0 (a line of wilds) to 8
    private static readonly int[][] Pays =
    {
        new[] { 0, 0, 50, 200, 1000 }, new[] { 0, 2, 25, 100, 500 }, new[] { 0, 0, 20, 80, 300 },
        new[] { 0, 0, 15, 60, 200 }, new[] { 0, 0, 10, 40, 150 }, new[] { 0, 0, 8, 30, 100 },
        new[] { 0, 0, 5, 20, 80 }, new[] { 0, 0, 5, 15, 60 }, new[] { 0, 0, 4, 10, 50 },
    };

    private readonly int[] _taken = new int[5];

    public readonly SlotRuleHandResult Result = new(15, 20);

    public long Evaluate(int[] grid, int[] wilds)
    {
        SlotRuleHandResult r = Result;
        r.Clear();
        int[] taken = _taken;
        for (int line = 0; line < 20; line++)
        {
            int[] cells = Cells[line];
            int symbol = -1, count = 0, lead = 0, multiple = 1, leadMultiple = 1;
            for (int j = 0; j < 5; j++)
            {
                int p = cells[j];
                int w = wilds[p];
                if (w >= 1)
                {
                    if (symbol == -1)
                    {
                        lead++;
                        leadMultiple *= w;
                    }
                    else if (symbol == 9)
                    {
                        break;
                    }
                    multiple *= w;
                }
                else if (symbol == -1)
                {
                    symbol = grid[p];
                }
                else if (grid[p] != symbol)
                {
                    break;
                }
                taken[count++] = p;
            }
            long main = 0;
            if (symbol == -1)
            {
                // only wild cells: the line is read as wilds alone
            }
            else if (symbol != 9 && count >= (symbol == 1 ? 2 : 3))
            {
                main = (long)Pays[symbol][count - 1] * multiple;
            }
            long wildLine = lead >= 3 ? (long)Pays[0][lead - 1] * leadMultiple : 0;
            int id = symbol, length = count;
            long prize = main;
            if (wildLine > main)
            {
                id = 0;
                length = lead;
                prize = wildLine;
            }
            if (prize <= 0)
            {
                continue;
            }
            int[] flags = r.Add(id, length, line, prize);
            for (int k = 0; k < length; k++)
            {
                flags[taken[k]] = 1;
                r.Flags[taken[k]] = 1;
            }
        }
        int scatters = 0;
        for (int p = 0; p < 15; p++)
        {
            if (grid[p] == 9)
            {
                scatters++;
            }
        }
        r.ScatterCount = scatters;
        r.ScatterPrize = scatters == 3 ? 5 : scatters == 4 ? 20 : scatters == 5 ? 100 : 0;
        if (r.ScatterPrize > 0)
        {
            for (int p = 0; p < 15; p++)
            {
                if (grid[p] == 9)
                {
                    r.Flags[p] = 1;
                }
            }
        }
        return r.Total;
    }
}
