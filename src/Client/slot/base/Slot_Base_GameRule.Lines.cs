using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Norva.Client.slot.slotbase;

// Evaluation of one grid: the entry point and the four line modes.
public partial class Slot_Base_GameRule
{
    // Working arrays of an evaluation, sized when a rule is read.
    private int[] _reach;
    private int[] _ways;
    private int[] _colCount;
    private long[] _colFactor;
    private int[] _counted;
    private int[] _wildUsers;
    private int _wildUserNum;
    private int[] _lineTaken;
    private int[] _plateFlags;
    private int[] _disables;
    private bool[] _anyDisabled;
    private bool _clean;
    private bool _anyMix;
    private bool[] _isScatter;
    private bool[] _isBonus;
    private bool _scatterEveryColumn;
    private bool _bonusEveryColumn;

    // Which flag arrays of the result the last evaluation wrote, so the next one clears only those.
    private bool _posFlagsSet;
    private bool _scatterFlagsSet;
    private bool _bonusFlagsSet;

    private void CreateWorkspace(int itemCapacity)
    {
        m_prizeResult = new Slot_Base_PrizeResult(PRIZE_MAX_GRID_NUM, PRIZE_MAX_COL, itemCapacity);
        m_bParsed = false;
        _posFlagsSet = _scatterFlagsSet = _bonusFlagsSet = false;
        _reach = new int[PRIZE_MAX_ITEM_COUNT];
        _ways = new int[PRIZE_MAX_ITEM_COUNT];
        _colCount = new int[PRIZE_MAX_ITEM_COUNT];
        _colFactor = new long[PRIZE_MAX_COL];
        _counted = new int[PRIZE_MAX_GRID_NUM];
        _lineTaken = new int[PRIZE_MAX_COL];
        _plateFlags = new int[PRIZE_MAX_GRID_NUM];
        _wildUsers = new int[PRIZE_MAX_ITEM_COUNT];
        _wildUserNum = 0;
        for (int s = 0; s < m_iItemCount; s++)
        {
            if (m_szUseWilds[s] == 1)
            {
                _wildUsers[_wildUserNum++] = s;
            }
        }
        _disables = m_szGridDisables;
        _anyMix = Array.Exists(m_szMixLineGroups, g => g > 0);
        _anyDisabled = new[] { Array.IndexOf(m_szGridDisables, 1, 0, m_iGridCount) >= 0, Array.IndexOf(m_szGridDisablesFree, 1, 0, m_iGridCount) >= 0 };
        _isScatter = MarkIds(m_szScatterId, m_szScatterId.Length);
        _isBonus = MarkIds(m_szBonusId, Math.Clamp(m_iBonusCount, 0, BONUS_ID_COUNT));
        _scatterEveryColumn = Array.TrueForAll(m_szScatterByCols[..m_iColCount], v => v == 1);
        _bonusEveryColumn = Array.TrueForAll(m_szBonusByCols[..m_iColCount], v => v == 1);
        CreateDisplayLists(itemCapacity);
        PlanMasks();
    }

    /// <summary>Per symbol: whether it is one of the first <paramref name="count"/> ids.</summary>
    private bool[] MarkIds(int[] ids, int count)
    {
        var marks = new bool[PRIZE_MAX_ITEM_COUNT];
        for (int k = 0; k < count; k++)
        {
            if (ids[k] >= 0 && ids[k] < m_iItemCount)
            {
                marks[ids[k]] = true;
            }
        }
        return marks;
    }

    /// <summary>
    /// Evaluates one grid (a symbol id per cell, -1 empty) of the given game type with its per-cell wild multipliers
    /// (1 or more marks a wild cell; may be null). The result, the prize lines and the display lists stay valid until
    /// the next evaluation.
    /// </summary>
    public void ParseGameInfo(int[] szResult, int iGameType, int[] iWildMultiple)
    {
        if (szResult == null || szResult.Length < m_iGridCount)
        {
            throw new ArgumentException("a grid of " + m_iGridCount + " cells is needed", nameof(szResult));
        }
        Slot_Base_PrizeResult r = m_prizeResult;
        int cells = m_iGridCount;
        // most grids hold only symbols and empty cells and disable nothing: the scans then skip those checks, and the
        // rules the masks cover evaluate them on masks (building the masks finds any value that is no symbol)
        bool enabled = !_anyDisabled[iGameType == 0 ? 0 : 1];
        bool masks = enabled && _maskRule && BuildMasks(szResult, cells);
        _clean = masks || (enabled && !HasStops(szResult.AsSpan(0, cells), m_iItemCount));
        // the masks write the flag arrays they use in full, so only the cell scans need them cleared
        r.Reset(szResult, !masks && _posFlagsSet, !masks && _scatterFlagsSet, _bonusFlagsSet);
        if (!masks)
        {
            _posFlagsSet = _scatterFlagsSet = false;
        }
        _bonusFlagsSet = false;
        m_bParsed = true;
        m_iGameType = iGameType;
        _disables = iGameType == 0 ? m_szGridDisables : m_szGridDisablesFree;
        int given = iWildMultiple == null ? 0 : Math.Min(iWildMultiple.Length, cells);
        ulong wildMask = CopyWildMultiples(iWildMultiple.AsSpan(0, given), r.szWildMultiples.AsSpan(0, cells));
        if (masks)
        {
            _wildMask = wildMask;
            EvaluateMasks();
            RebuildDisplayLists();
            return;
        }

        switch (m_iLineMode)
        {
            case 1:
                GetPrizeWays();
                break;
            case 2:
                GetPrizeLines3(false, false);
                if (m_bHaveBothSides)
                {
                    GetPrizeLines3(true, true);
                }
                break;
            case 3:
                GetPrizeLines3(false, false);
                GetPrizeLines3(true, false);
                break;
            case 4:
                GetPrizeAnyWhere();
                break;
        }
        if (m_iScatterMode == 1)
        {
            GetScatterMode1();
        }
        if (m_iBonusMode == 1)
        {
            GetBonusMode1();
        }
        if (m_bItemPlatePrize || m_iSpecialPlateCount > 0)
        {
            GetAllPlateLines();
        }
        RebuildDisplayLists();
    }

    /// <summary>
    /// The given multipliers, negative ones as 0, and 0 for the cells beyond them; returns the wild cells (those of 1
    /// or more) as a mask, for grids of up to 64 cells.
    /// </summary>
    private static ulong CopyWildMultiples(ReadOnlySpan<int> from, Span<int> to)
    {
        int n = from.Length;
        int p = 0;
        ulong mask = 0;
        if (Vector256.IsHardwareAccelerated && n >= Vector256<int>.Count)
        {
            // whole vectors, the last one overlapping cells already written (with the same values)
            for (; ; p += Vector256<int>.Count)
            {
                int at = Math.Min(p, n - Vector256<int>.Count);
                var v = Vector256.Max(Vector256.Create(from.Slice(at)), Vector256<int>.Zero);
                v.CopyTo(to.Slice(at));
                mask |= (ulong)Vector256.GreaterThan(v, Vector256<int>.Zero).ExtractMostSignificantBits() << at;
                if (at + Vector256<int>.Count == n)
                {
                    break;
                }
            }
            p = n;
        }
        for (; p < n; p++)
        {
            int v = from[p];
            v &= ~(v >> 31);
            to[p] = v;
            mask |= (ulong)(uint)(-v >>> 31) << p;
        }
        to.Slice(n).Clear();
        return mask;
    }

    /// <summary>Whether any cell holds a value that is neither a symbol nor the empty cell.</summary>
    private static bool HasStops(ReadOnlySpan<int> grid, int itemCount)
    {
        int n = grid.Length;
        if (Vector.IsHardwareAccelerated && n >= Vector<int>.Count)
        {
            var low = new Vector<int>(PRIZE_NONE_ID);
            var high = new Vector<int>(itemCount);
            for (int p = 0; ; p += Vector<int>.Count)
            {
                var v = new Vector<int>(grid.Slice(Math.Min(p, n - Vector<int>.Count)));
                if (Vector.LessThanAny(v, low) || Vector.GreaterThanOrEqualAny(v, high))
                {
                    return true;
                }
                if (p + Vector<int>.Count >= n)
                {
                    return false;
                }
            }
        }
        foreach (int s in grid)
        {
            if (IsStop(s, itemCount))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Not a symbol and not an empty cell: it stops the scan that meets it.</summary>
    private static bool IsStop(int s, int itemCount) => s != PRIZE_NONE_ID && (uint)s >= (uint)itemCount;

    /// <summary>Ways: every combination of a symbol's cells in adjacent columns from the left pays.</summary>
    private void GetPrizeWays()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int[] grid = r.szResult;
        int[] wm = r.szWildMultiples;
        int[] dis = _disables;
        int[] reach = _reach;
        int[] ways = _ways;
        int[] colCount = _colCount;
        long[] colFactor = _colFactor;
        int[] wildUsers = _wildUsers;
        int[] counted = _counted;
        int[] useWilds = m_szUseWilds;
        int itemCount = m_iItemCount;
        int rows = m_iRowCount;
        Array.Clear(reach, 0, itemCount);
        Array.Clear(ways, 0, itemCount);
        Array.Clear(colCount, 0, itemCount);
        bool clean = _clean;
        int countedNum = 0;
        long factor = 1;
        for (int c = 0; c < m_iColCount; c++)
        {
            colFactor[c] = factor;
            for (int row = 0; row < rows; row++)
            {
                int p = c * rows + row;
                int s = grid[p];
                if ((uint)s >= (uint)itemCount)
                {
                    // an empty cell is passed over, anything else that is no symbol ends the column
                    if (s != PRIZE_NONE_ID)
                    {
                        break;
                    }
                    continue;
                }
                if (!clean && dis[p] == 1)
                {
                    continue;
                }
                counted[countedNum++] = p;
                int w = wm[p];
                if (w < 1)
                {
                    if (reach[s] == c)
                    {
                        reach[s] = c + 1;
                    }
                    colCount[s]++;
                    continue;
                }
                for (int k = 0; k < _wildUserNum; k++)
                {
                    int u = wildUsers[k];
                    if (reach[u] == c)
                    {
                        reach[u] = c + 1;
                    }
                    colCount[u]++;
                }
                // a wild cell multiplies this column's factor and every later one's
                factor = Times(factor, w);
                colFactor[c] = Times(colFactor[c], w);
            }
            for (int s = 0; s < itemCount; s++)
            {
                if (reach[s] == c + 1)
                {
                    ways[s] = ways[s] == 0 ? colCount[s] : ways[s] * colCount[s];
                }
                colCount[s] = 0;
            }
        }
        for (int s = 0; s < itemCount; s++)
        {
            int n = reach[s];
            if (n <= 0 || n < m_szBaseNums[s])
            {
                continue;
            }
            int basePrize = m_szItemPrizes[s][n - 1];
            if (basePrize <= 0)
            {
                continue;
            }
            bool wilds = useWilds[s] == 1;
            Slot_Base_PrizeItem item = NextItem();
            item.iItemId = s;
            item.iLineType = n;
            item.iCount = ways[s];
            item.iBasePrize = basePrize;
            item.iWildMultiple = wilds ? colFactor[n - 1] : 1;
            item.lPrize = Times(Times(basePrize, item.iCount), item.iWildMultiple);
            // the symbol's cells in the columns it reached
            int lastCell = n * rows;
            int[] flags = item.szPosFlags;
            int[] all = r.szPosFlags;
            for (int k = 0; k < countedNum; k++)
            {
                int p = counted[k];
                if (p < lastCell && (wm[p] < 1 ? grid[p] == s : wilds))
                {
                    flags[p] = 1;
                    all[p] = 1;
                }
            }
            CommitItem(item);
        }
    }

    /// <summary>Count anywhere: a symbol pays by how many of its cells the whole grid shows.</summary>
    private void GetPrizeAnyWhere()
    {
        int wildCells = CountAnyWhere(out long wildFactor);
        int[] count = _reach;
        int[] useWilds = m_szUseWilds;
        int[] baseNums = m_szBaseNums;
        int[][] prizes = m_szItemPrizes;
        int itemCount = m_iItemCount;
        for (int s = 0; s < itemCount; s++)
        {
            bool wilds = useWilds[s] == 1;
            int n = count[s] + (wilds ? wildCells : 0);
            if (n <= 0 || n < baseNums[s])
            {
                continue;
            }
            int basePrize = prizes[s][n - 1];
            if (basePrize <= 0)
            {
                continue;
            }
            // on a clean grid the flags are written for every cell
            Slot_Base_PrizeItem item = NextItem(clearFlags: !_clean);
            item.iItemId = s;
            item.iLineType = n;
            item.iBasePrize = basePrize;
            item.iWildMultiple = wilds ? Math.Max(1, wildFactor) : 1;
            item.lPrize = Times(basePrize, item.iWildMultiple);
            FlagAnyWhere(s, wilds, item.szPosFlags);
            CommitItem(item);
        }
    }

    /// <summary>
    /// Counts each symbol's plain cells into <see cref="_reach"/>; returns the number of wild cells (they count for
    /// every symbol that uses wilds) and gives the product of their multipliers.
    /// </summary>
    private int CountAnyWhere(out long wildFactor)
    {
        int[] grid = m_prizeResult.szResult;
        int[] wm = m_prizeResult.szWildMultiples;
        int[] count = _reach;
        int itemCount = m_iItemCount;
        Array.Clear(count, 0, itemCount);
        int wildCells = 0;
        long factor = 0;
        if (_clean)
        {
            // nothing stops a column and nothing is disabled: one pass over the cells
            int cells = m_iGridCount;
            ReadOnlySpan<int> g = grid.AsSpan(0, cells);
            ReadOnlySpan<int> m = wm.AsSpan(0, cells);
            Span<int> counts = count.AsSpan(0, itemCount);
            for (int p = 0; p < g.Length; p++)
            {
                int s = g[p];
                if ((uint)s >= (uint)counts.Length)
                {
                    continue;
                }
                CountCell(s, m[p], counts, ref wildCells, ref factor);
            }
            wildFactor = factor;
            return wildCells;
        }
        int[] dis = _disables;
        int rows = m_iRowCount;
        for (int c = 0; c < m_iColCount; c++)
        {
            int end = (c + 1) * rows;
            for (int p = c * rows; p < end; p++)
            {
                int s = grid[p];
                if ((uint)s >= (uint)itemCount)
                {
                    // an empty cell is passed over, anything else that is no symbol ends the column
                    if (s != PRIZE_NONE_ID)
                    {
                        break;
                    }
                    continue;
                }
                if (dis[p] == 1)
                {
                    continue;
                }
                CountCell(s, wm[p], count, ref wildCells, ref factor);
            }
        }
        wildFactor = factor;
        return wildCells;
    }

    /// <summary>A plain cell counts for its symbol; a wild cell counts as one more wild and multiplies the factor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CountCell(int s, int w, Span<int> counts, ref int wildCells, ref long factor)
    {
        if (w < 1)
        {
            counts[s]++;
        }
        else
        {
            wildCells++;
            factor = Times(w, Math.Max(1, factor));
        }
    }

    /// <summary>Flags the cells that count anywhere for one symbol: the counting scan again, for a symbol that pays.</summary>
    private void FlagAnyWhere(int s, bool wilds, int[] flags)
    {
        int[] grid = m_prizeResult.szResult;
        int[] wm = m_prizeResult.szWildMultiples;
        int[] all = m_prizeResult.szPosFlags;
        if (_clean)
        {
            int n = m_iGridCount;
            int p = 0;
            if (Vector.IsHardwareAccelerated && n >= Vector<int>.Count)
            {
                // a cell counts when it shows the symbol and is plain, or is a wild cell (not empty) for a symbol that uses wilds
                var symbol = new Vector<int>(s);
                var one = Vector<int>.One;
                var wildsMask = wilds ? new Vector<int>(-1) : Vector<int>.Zero;
                var empty = new Vector<int>(PRIZE_NONE_ID);
                for (; ; p += Vector<int>.Count)
                {
                    int at = Math.Min(p, n - Vector<int>.Count);
                    var cells = new Vector<int>(grid.AsSpan(at));
                    var plain = Vector.LessThan(new Vector<int>(wm.AsSpan(at)), one);
                    var counts = Vector.ConditionalSelect(plain, Vector.Equals(cells, symbol), wildsMask & ~Vector.Equals(cells, empty));
                    (counts & one).CopyTo(flags.AsSpan(at));
                    (new Vector<int>(all.AsSpan(at)) | (counts & one)).CopyTo(all.AsSpan(at));
                    if (at + Vector<int>.Count == n)
                    {
                        return;
                    }
                }
            }
            for (; p < n; p++)
            {
                int v = grid[p];
                // every cell's flag is written, a 0 too: the item's flags were not cleared
                bool counts = v != PRIZE_NONE_ID && (wm[p] < 1 ? v == s : wilds);
                flags[p] = counts ? 1 : 0;
                if (counts)
                {
                    all[p] = 1;
                }
            }
            return;
        }
        int[] dis = _disables;
        int itemCount = m_iItemCount;
        int rows = m_iRowCount;
        for (int c = 0; c < m_iColCount; c++)
        {
            int end = (c + 1) * rows;
            for (int p = c * rows; p < end; p++)
            {
                int v = grid[p];
                if (IsStop(v, itemCount))
                {
                    break;
                }
                if (v != PRIZE_NONE_ID && dis[p] != 1 && (wm[p] < 1 ? v == s : wilds))
                {
                    flags[p] = 1;
                    all[p] = 1;
                }
            }
        }
    }

    /// <summary>
    /// Lines scanned from the left, or from the right (<paramref name="bFromRight"/>), where a line that ran through
    /// every column is skipped as it was paid from the left; with <paramref name="bJudgeBothSides"/> a symbol whose
    /// BOTH_SIDES entry is 0 ends the right scan.
    /// <para>Each line is read twice at once: the main reading (its first plain symbol, with leading wild cells and
    /// later substitutes) and the leading-wild reading (the run of wild cells before the first plain cell).</para>
    /// </summary>
    private void GetPrizeLines3(bool bFromRight, bool bJudgeBothSides)
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int[] grid = r.szResult;
        int[] wm = r.szWildMultiples;
        int[] dis = _disables;
        int[] mix = m_szMixLineGroups;
        int[] useWilds = m_szUseWilds;
        int[] bothSides = m_szBothSides;
        int[] taken = _lineTaken;
        int itemCount = m_iItemCount;
        int cols = m_iColCount;
        bool fullWild = m_iFullWildLine == 1;
        bool clean = _clean;
        // most rules mix no symbols: a cell of another symbol then ends the line without a look at groups
        bool anyMix = _anyMix;
        for (int i = 0; i < m_iRuleCount; i++)
        {
            int[] rule = m_szLineRules[i];
            // no input sets extra multipliers, so every reading's extra multiple stays 1
            int id = PRIZE_NONE_ID, group = 0, count = 0;
            long wild = 1;
            bool mixed = false;
            int wildId = PRIZE_NONE_ID, wildGroup = 0, wildCount = 0;
            long wildWild = 1;
            bool wildMixed = false;
            bool plain = false;
            bool ended = false;
            int at = bFromRight ? cols - 1 : 0;
            int step = bFromRight ? -1 : 1;
            int j = 0;
            // the leading cells, up to and including the first plain one: both readings grow here
            for (; j < cols; j++, at += step)
            {
                int p = rule[at];
                int s = grid[p];
                if (!clean && (IsStop(s, itemCount) || dis[p] == 1))
                {
                    ended = true;
                    break;
                }
                if (s == PRIZE_NONE_ID)
                {
                    continue;
                }
                if (id == PRIZE_NONE_ID)
                {
                    id = s;
                    group = mix[s];
                }
                if (bJudgeBothSides && bothSides[id] == 0)
                {
                    ended = true;
                    break;
                }
                int w = wm[p];
                bool sameGroup = anyMix && s != id && mix[s] > 0 && mix[s] == group;
                taken[count++] = p;
                if (w >= 1)
                {
                    wild = Times(wild, w);
                    if (wildCount == 0)
                    {
                        wildId = id;
                        wildGroup = group;
                    }
                    wildWild = wild;
                    wildMixed |= sameGroup;
                    wildCount++;
                    continue;
                }
                group = mix[s];
                mixed |= sameGroup;
                id = s;
                plain = true;
                j++;
                at += step;
                break;
            }
            // after the first plain cell only the main reading goes on: the same symbol, its group, or a wild cell
            // for a symbol that uses wilds
            if (plain)
            {
                for (; j < cols; j++, at += step)
                {
                    int p = rule[at];
                    int s = grid[p];
                    if (!clean && (IsStop(s, itemCount) || dis[p] == 1))
                    {
                        ended = true;
                        break;
                    }
                    if (s == PRIZE_NONE_ID)
                    {
                        continue;
                    }
                    if (bJudgeBothSides && bothSides[id] == 0)
                    {
                        ended = true;
                        break;
                    }
                    int w = wm[p];
                    if (s != id)
                    {
                        int m = anyMix ? mix[s] : 0;
                        if (m > 0 && m == group)
                        {
                            mixed |= w < 1;
                        }
                        else if (w < 1 || useWilds[id] != 1)
                        {
                            ended = true;
                            break;
                        }
                    }
                    if (w >= 1)
                    {
                        wild = Times(wild, w);
                    }
                    else
                    {
                        id = s;
                    }
                    taken[count++] = p;
                }
            }
            if (bFromRight && !ended)
            {
                continue;
            }

            int basePrize = 0;
            long prize = 0;
            // most lines count too few cells to pay: only those that might are priced
            bool valid = (uint)id < (uint)itemCount && count >= m_szBaseNums[id]
                         && JudgeLineInfo(id, count, mixed, group, wild, out basePrize, out prize);
            if (fullWild)
            {
                if (wildCount > 0
                    && JudgeLineInfo(wildId, wildCount, wildMixed, wildGroup, wildWild, out int wildBase, out long wildPrize)
                    && (!valid || !plain || wildPrize > prize))
                {
                    // the leading wild cells pay as their own line
                    valid = true;
                    id = wildId;
                    count = wildCount;
                    mixed = wildMixed;
                    group = wildGroup;
                    wild = wildWild;
                    basePrize = wildBase;
                    prize = wildPrize;
                }
                else if (!plain)
                {
                    valid = false;
                }
            }
            if (!valid)
            {
                continue;
            }
            Slot_Base_PrizeItem item = NextItem();
            item.iRuleId = i;
            item.iLineType = count;
            item.iItemId = id;
            item.iBasePrize = basePrize;
            item.iWildMultiple = wild;
            item.lPrize = prize;
            item.iMixGroup = mixed ? group : 0;
            // the cells the reading counted (the wild reading's are the leading ones), skipped empty cells excluded
            int[] flags = item.szPosFlags;
            int[] all = r.szPosFlags;
            for (int k = 0; k < count; k++)
            {
                flags[taken[k]] = 1;
                all[taken[k]] = 1;
            }
            CommitItem(item);
        }
    }

    /// <summary>
    /// Prices one reading of a line: valid when it names a symbol, counts at least that symbol's base number and the
    /// table pays the count (a mixed reading is priced from its group's table).
    /// </summary>
    private bool JudgeLineInfo(int id, int count, bool mixed, int group, long wild, out int basePrize, out long prize)
    {
        basePrize = 0;
        prize = 0;
        if ((uint)id >= (uint)m_iItemCount || count < 1 || count < m_szBaseNums[id])
        {
            return false;
        }
        basePrize = mixed ? m_szMixPrizes[group - 1][count - 1] : m_szItemPrizes[id][count - 1];
        if (basePrize <= 0)
        {
            return false;
        }
        prize = Times(basePrize, wild);
        return true;
    }

    /// <summary>
    /// A product of multipliers and prizes in 64 bits: wild multipliers of many columns soon pass 32 bits, and a
    /// product past 64 bits stays at the greatest amount rather than wrapping into a wrong (even negative) prize.
    /// </summary>
    public static long Times(long a, long b)
    {
        // nearly always both fit in 32 bits, and then so does nothing overflow
        if ((ulong)(a - int.MinValue) <= uint.MaxValue && (ulong)(b - int.MinValue) <= uint.MaxValue)
        {
            return a * b;
        }
        return TimesWide(a, b);
    }

    private static long TimesWide(long a, long b)
    {
        Int128 product = (Int128)a * b;
        return product > long.MaxValue ? long.MaxValue : product < long.MinValue ? long.MinValue : (long)product;
    }

    private Slot_Base_PrizeItem NextItem(bool clearFlags = true)
    {
        Slot_Base_PrizeItem item = m_prizeResult.szItems[m_prizeResult.iItemPrizeCount];
        item.Reset(clearFlags);
        _posFlagsSet = true;
        return item;
    }

    private void CommitItem(Slot_Base_PrizeItem item)
    {
        m_prizeResult.lItemPrize += item.lPrize;
        m_prizeResult.iItemPrizeCount++;
    }
}
