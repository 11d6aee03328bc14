using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Norva.Client.slot.slotbase;

// Clean grids (only symbols and empty cells, nothing disabled) of the common rules are evaluated on cell masks: one
// bit a cell, a mask per symbol and one of the wild cells, so counts are population counts, a line is read from the
// bits of its cells and flags are written from masks. The rules this covers are chosen once when a rule is read;
// every other rule and grid takes the cell-by-cell scans, and both find exactly the same.
public partial class Slot_Base_GameRule
{
    /// <summary>Cells a mask can hold.</summary>
    private const int MASK_CELLS = 64;

    // What the rule read lets the masks evaluate.
    private bool _maskRule;
    private bool _maskScatter;
    private ulong _maskScatterIds;
    private bool _pextLines;

    // Per rule: each line's cells, column by column, and the same as a cell mask (for lines whose cells rise).
    private int[] _lineCells;
    private ulong[] _lineCellMasks;
    private int[] _linePays;
    private int[] _anyPays;
    private int[] _anySymbols;
    private int[] _anyWildUse;
    private ulong[] _lineWildUse;

    // Test switches: the cell scans for every grid, or lines read a bit a column even where one extraction would do.
    private bool _scansOnly;
    private bool _gatherByShifts;

    /// <summary>Evaluates every grid with the cell scans (for tests that hold the masks to them).</summary>
    internal bool ScansOnly
    {
        get => _scansOnly;
        set
        {
            _scansOnly = value;
            PlanMasks();
        }
    }

    /// <summary>Reads lines from masks a bit a column (for tests on machines with bit extraction).</summary>
    internal bool GatherByShifts
    {
        get => _gatherByShifts;
        set
        {
            _gatherByShifts = value;
            PlanMasks();
        }
    }

    /// <summary>Whether clean grids of the rule read are evaluated on masks.</summary>
    internal bool MasksCover => _maskRule;

    // Per evaluation: the cells of each symbol (entry 0 the empty cells, entry s + 1 symbol s) and the wild cells.
    private ulong[] _symbolMasks;
    private ulong _wildMask;

    /// <summary>Decides, for the rule just read, whether clean grids are evaluated on masks, and lays out its tables.</summary>
    private void PlanMasks()
    {
        _symbolMasks = new ulong[PRIZE_MAX_ITEM_COUNT + 2];
        int cols = m_iColCount;
        int lines = m_iLineMode is 2 or 3 ? m_iRuleCount : 0;
        _lineCells = new int[lines * cols];
        _lineCellMasks = new ulong[lines];
        _pextLines = Bmi2.X64.IsSupported && !_gatherByShifts;
        for (int i = 0; i < lines; i++)
        {
            ulong mask = 0;
            int last = -1;
            for (int j = 0; j < cols; j++)
            {
                int cell = m_szLineRules[i][j];
                _lineCells[i * cols + j] = cell;
                mask |= 1UL << cell;
                // bit extraction reads a line in column order only when its cells rise from column to column
                _pextLines &= cell > last;
                last = cell;
            }
            _lineCellMasks[i] = mask;
        }
        // lines: per symbol and count up to the columns, what a line of that many pays (0 below the base number or
        // where the table does not pay), and the wild cells that go on its line
        _linePays = new int[lines > 0 ? m_iItemCount * (cols + 1) : 0];
        _lineWildUse = new ulong[m_iItemCount];
        for (int s = 0; s < m_iItemCount && lines > 0; s++)
        {
            for (int n = Math.Max(1, m_szBaseNums[s]); n <= cols; n++)
            {
                _linePays[s * (cols + 1) + n] = Math.Max(0, m_szItemPrizes[s][n - 1]);
            }
            _lineWildUse[s] = m_szUseWilds[s] == 1 ? ulong.MaxValue : 0;
        }

        // count anywhere: the symbols that can pay, what each count of them pays and whether wild cells add to it
        int stride = m_iGridCount + 1;
        _anyPays = new int[m_iLineMode == 4 ? m_iItemCount * stride : 0];
        _anyWildUse = new int[m_iItemCount];
        var paying = new List<int>();
        for (int s = 0; s < m_iItemCount && m_iLineMode == 4; s++)
        {
            _anyWildUse[s] = m_szUseWilds[s] == 1 ? -1 : 0;
            for (int n = Math.Max(1, m_szBaseNums[s]); n <= m_iGridCount; n++)
            {
                _anyPays[s * stride + n] = Math.Max(0, m_szItemPrizes[s][n - 1]);
            }
            if (Array.Exists(_anyPays[(s * stride)..((s + 1) * stride)], v => v > 0))
            {
                paying.Add(s);
            }
        }
        _anySymbols = paying.ToArray();

        // scatters of every column, not serial, and one id (or ids that mix): taken cells are the ids' cells
        _maskScatterIds = 0;
        int ids = 0;
        for (int k = 0; k < m_szScatterId.Length; k++)
        {
            int id = m_szScatterId[k];
            if (id >= 0 && id < m_iItemCount && (_maskScatterIds & (1UL << id)) == 0)
            {
                _maskScatterIds |= 1UL << id;
                ids++;
            }
        }
        _maskScatter = m_iScatterMode != 1 || (_scatterEveryColumn && m_iScatterSerial != 1 && (ids <= 1 || m_iScatterMix == 1));
        bool wins = m_iLineMode == 4 || (m_iLineMode == 2 && !m_bHaveBothSides && !_anyMix);
        bool fits = m_iGridCount is >= 1 and <= MASK_CELLS && m_iColCount < MASK_CELLS && m_iItemCount < MASK_CELLS;
        _maskRule = !_scansOnly && fits && wins && _maskScatter && m_iBonusMode != 1 && !m_bItemPlatePrize && m_iSpecialPlateCount == 0;
    }

    /// <summary>
    /// Evaluates a clean grid of a rule the masks cover; the result was reset without clearing its flag arrays, which
    /// are written here in full where they may hold anything.
    /// </summary>
    private void EvaluateMasks()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int cells = m_iGridCount;
        bool posFlagsSet = _posFlagsSet;
        ulong posMask = m_iLineMode == 4 ? AnyWhereMasks() : LinesMasks();
        if (m_iScatterMode == 1)
        {
            posMask |= ScatterMasks();
        }
        if (posMask != 0 || posFlagsSet)
        {
            WriteFlags(posMask, r.szPosFlags.AsSpan(0, cells));
        }
        _posFlagsSet = posMask != 0;
    }

    /// <summary>
    /// The cells of each symbol and the empty cells; false when a cell holds a value that is neither (the grid is not
    /// clean), which lands in the entry after the last symbol's.
    /// </summary>
    private bool BuildMasks(int[] grid, int cells)
    {
        ulong[] masks = _symbolMasks;
        uint other = (uint)m_iItemCount + 1;
        for (int k = 0; k <= (int)other; k++)
        {
            masks[k] = 0;
        }
        ReadOnlySpan<int> g = grid.AsSpan(0, cells);
        for (int p = 0; p < g.Length; p++)
        {
            uint k = (uint)(g[p] + 1);
            masks[k < other ? k : other] |= 1UL << p;
        }
        return masks[other] == 0;
    }

    /// <summary>Every cell's flag from a mask: 1 where its bit is set, else 0.</summary>
    private static void WriteFlags(ulong mask, Span<int> flags)
    {
        int n = flags.Length;
        int p = 0;
        if (Vector256.IsHardwareAccelerated && n >= Vector256<int>.Count)
        {
            var bits = Vector256.Create(1, 2, 4, 8, 16, 32, 64, 128);
            for (; ; p += Vector256<int>.Count)
            {
                int at = Math.Min(p, n - Vector256<int>.Count);
                var v = Vector256.Create((int)(mask >> at)) & bits;
                Vector256.Min(v, Vector256<int>.One).CopyTo(flags.Slice(at));
                if (at + Vector256<int>.Count == n)
                {
                    return;
                }
            }
        }
        for (; p < n; p++)
        {
            flags[p] = (int)(mask >> p) & 1;
        }
    }

    /// <summary>Count anywhere on masks; returns the cells of the prize items.</summary>
    private ulong AnyWhereMasks()
    {
        ulong[] masks = _symbolMasks;
        int cells = m_iGridCount;
        ulong wildCells = _wildMask & ~masks[0];
        ulong plain = ~_wildMask;
        int wildCount = BitOperations.PopCount(wildCells);
        int[] symbols = _anySymbols;
        int[] wildUse = _anyWildUse;
        int[] pays = _anyPays;
        int stride = cells + 1;
        long wildMultiple = 0;
        ulong all = 0;
        foreach (int s in symbols)
        {
            ulong own = masks[s + 1] & plain;
            // at most every cell: the table has a row entry for each count
            int n = BitOperations.PopCount(own) + (wildCount & wildUse[s]);
            int basePrize = pays[s * stride + n];
            if (basePrize > 0)
            {
                if (wildMultiple == 0)
                {
                    wildMultiple = wildCount > 0 && _wildUserNum > 0 ? Math.Max(1, Product(m_prizeResult.szWildMultiples, wildCells, 0)) : 1;
                }
                all |= PayAnyWhere(s, n, basePrize, wildMultiple, own, wildCells);
            }
        }
        return all;
    }

    /// <summary>Adds the prize item of a symbol that pays anywhere and returns its cells.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong PayAnyWhere(int s, int n, int basePrize, long wildMultiple, ulong own, ulong wildCells)
    {
        bool wilds = m_szUseWilds[s] == 1;
        Slot_Base_PrizeItem item = NextItem(clearFlags: false);
        item.iItemId = s;
        item.iLineType = n;
        item.iBasePrize = basePrize;
        item.iWildMultiple = wilds ? wildMultiple : 1;
        item.lPrize = Times(basePrize, item.iWildMultiple);
        ulong flagged = wilds ? own | wildCells : own;
        WriteFlags(flagged, item.szPosFlags.AsSpan(0, m_iGridCount));
        CommitItem(item);
        return flagged;
    }

    /// <summary>
    /// The product of the wild multipliers of the masked cells, in cell order; <paramref name="start"/> 0 gives the
    /// count-anywhere factor (which starts at 0 and takes the larger of 1 and itself).
    /// </summary>
    private static long Product(int[] wm, ulong cellMask, long start)
    {
        long factor = start;
        while (cellMask != 0)
        {
            int p = BitOperations.TrailingZeroCount(cellMask);
            cellMask &= cellMask - 1;
            factor = Times(wm[p], Math.Max(1, factor));
        }
        return factor;
    }

    /// <summary>The cells of a line's columns given as bits.</summary>
    private ulong LineCellMask(ulong bits, int line)
    {
        if (_pextLines)
        {
            return Bmi2.X64.ParallelBitDeposit(bits, _lineCellMasks[line]);
        }
        int cols = m_iColCount;
        ulong mask = 0;
        while (bits != 0)
        {
            int j = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            mask |= 1UL << _lineCells[line * cols + j];
        }
        return mask;
    }

    /// <summary>
    /// Lines from the left on masks (no symbol mixes, none pays from the right); returns the cells of the prize
    /// items. Each line is read as in the cell scan: leading wild cells, the first plain symbol, then that symbol,
    /// empty cells and (for a symbol that uses wilds) wild cells up to the first other cell. A line of wild cells
    /// only is read for the first one's own symbol, the same as its leading-wild reading.
    /// </summary>
    private ulong LinesMasks() => _pextLines ? LinesMasks<PextGather>() : LinesMasks<ShiftGather>();

    private ulong LinesMasks<TGather>() where TGather : struct, ILineGather
    {
        int[] grid = m_prizeResult.szResult;
        ulong[] masks = _symbolMasks;
        ulong[] wildUse = _lineWildUse;
        int[] pays = _linePays;
        int[] lineCells = _lineCells;
        ulong[] lineMasks = _lineCellMasks;
        int cols = m_iColCount;
        ulong fullWildLead = m_iFullWildLine == 1 ? ulong.MaxValue : 0;
        ulong allCols = (1UL << cols) - 1;
        ulong emptyMask = masks[0];
        ulong wildMask = _wildMask;
        ulong all = 0;
        if ((wildMask | emptyMask) == 0)
        {
            // symbols only: each line is its first cell's symbol up to the first other one
            for (int i = 0, at = 0; i < lineMasks.Length; i++, at += cols)
            {
                int id = grid[lineCells[at]];
                ulong stops = ~TGather.Bits(masks[id + 1], lineMasks[i], lineCells, at, cols) & allCols;
                ulong counted = ((stops & (0 - stops)) - 1) & allCols;
                int count = BitOperations.PopCount(counted);
                int basePrize = pays[id * (cols + 1) + count];
                if (basePrize > 0)
                {
                    all |= PayLine(i, id, count, counted, 0, basePrize, 0);
                }
            }
            return all;
        }
        for (int i = 0, at = 0; i < lineMasks.Length; i++, at += cols)
        {
            ulong line = lineMasks[i];
            ulong wild = wildMask == 0 ? 0 : TGather.Bits(wildMask, line, lineCells, at, cols);
            ulong nonEmpty = emptyMask == 0 ? allCols : ~TGather.Bits(emptyMask, line, lineCells, at, cols) & allCols;
            if (nonEmpty == 0)
            {
                continue;
            }
            ulong plainBits = nonEmpty & ~wild;
            // the first plain cell names the symbol; without one, the first cell that is not empty
            int first = BitOperations.TrailingZeroCount(plainBits | (1UL << cols));
            int id = grid[lineCells[at + BitOperations.TrailingZeroCount(plainBits != 0 ? plainBits : nonEmpty)]];
            ulong upToFirst = (2UL << first) - 1;
            ulong goes = ~nonEmpty | TGather.Bits(masks[id + 1], line, lineCells, at, cols) | (wild & wildUse[id]);
            // the first cell after the first plain one that does not go on ends the line
            ulong stops = ~goes & allCols & ~upToFirst;
            ulong counted = nonEmpty & ((stops & (0 - stops)) - 1);
            int count = BitOperations.PopCount(counted);
            int basePrize = pays[id * (cols + 1) + count];
            // the leading wild cells before a plain one, for the leading-wild reading
            ulong lead = nonEmpty & (upToFirst >> 1) & fullWildLead & (0 - ((plainBits | (0 - plainBits)) >> 63));
            if ((basePrize > 0) | (lead != 0))
            {
                all |= PayLine(i, id, count, counted, wild, basePrize, lead);
            }
        }
        return all;
    }

    /// <summary>How a line's bits are read from a cell mask.</summary>
    private interface ILineGather
    {
        static abstract ulong Bits(ulong cellMask, ulong lineMask, int[] lineCells, int at, int cols);
    }

    /// <summary>Lines whose cells rise from column to column: one bit extraction.</summary>
    private struct PextGather : ILineGather
    {
        public static ulong Bits(ulong cellMask, ulong lineMask, int[] lineCells, int at, int cols) => Bmi2.X64.ParallelBitExtract(cellMask, lineMask);
    }

    /// <summary>Any lines: a bit a column.</summary>
    private struct ShiftGather : ILineGather
    {
        public static ulong Bits(ulong cellMask, ulong lineMask, int[] lineCells, int at, int cols)
        {
            ReadOnlySpan<int> cells = lineCells.AsSpan(at, cols);
            ulong bits = 0;
            for (int j = 0; j < cells.Length; j++)
            {
                bits |= ((cellMask >> cells[j]) & 1) << j;
            }
            return bits;
        }
    }

    /// <summary>
    /// Prices a line's reading that may pay and, when a leading-wild reading is given, takes that one instead when it
    /// pays more (or the main one does not pay); adds the prize item and returns its cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ulong PayLine(int i, int id, int count, ulong counted, ulong wild, int basePrize, ulong lead)
    {
        int[] wm = m_prizeResult.szWildMultiples;
        ulong wildCounted = counted & wild;
        long multiple = wildCounted == 0 ? 1 : LineProduct(wm, wildCounted, i);
        long prize = basePrize > 0 ? Times(basePrize, multiple) : 0;
        if (lead != 0)
        {
            int wildId = m_prizeResult.szResult[_lineCells[i * m_iColCount + BitOperations.TrailingZeroCount(lead)]];
            int wildCount = BitOperations.PopCount(lead);
            long wildMultiple = LineProduct(wm, lead, i);
            int wildBase = _linePays[wildId * (m_iColCount + 1) + wildCount];
            long wildPrize = wildBase > 0 ? Times(wildBase, wildMultiple) : 0;
            if (wildBase > 0 && (basePrize <= 0 || wildPrize > prize))
            {
                // the leading wild cells pay as their own line
                id = wildId;
                count = wildCount;
                counted = lead;
                multiple = wildMultiple;
                basePrize = wildBase;
                prize = wildPrize;
            }
            else if (basePrize <= 0)
            {
                return 0;
            }
        }
        Slot_Base_PrizeItem item = NextItem(clearFlags: false);
        item.iRuleId = i;
        item.iLineType = count;
        item.iItemId = id;
        item.iBasePrize = basePrize;
        item.iWildMultiple = multiple;
        item.lPrize = prize;
        ulong flagged = LineCellMask(counted, i);
        WriteFlags(flagged, item.szPosFlags.AsSpan(0, m_iGridCount));
        CommitItem(item);
        return flagged;
    }

    /// <summary>The product of the wild multipliers of a line's columns given as bits, in column order.</summary>
    private long LineProduct(int[] wm, ulong bits, int line)
    {
        int cols = m_iColCount;
        long multiple = 1;
        while (bits != 0)
        {
            int j = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            multiple = Times(multiple, wm[_lineCells[line * cols + j]]);
        }
        return multiple;
    }

    /// <summary>Scatters on masks (every column, not serial); returns the cells that join the wins.</summary>
    private ulong ScatterMasks()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        ulong[] masks = _symbolMasks;
        ulong taken = 0;
        ulong ids = _maskScatterIds;
        while (ids != 0)
        {
            int id = BitOperations.TrailingZeroCount(ids);
            ids &= ids - 1;
            taken |= masks[id + 1];
        }
        if (taken == 0)
        {
            if (_scatterFlagsSet)
            {
                Array.Clear(r.szScatterColFlags);
                Array.Clear(r.szScatterPosFlags);
                _scatterFlagsSet = false;
            }
            return 0;
        }
        int n = BitOperations.PopCount(taken);
        WriteFlags(taken, r.szScatterPosFlags.AsSpan(0, m_iGridCount));
        int rows = m_iRowCount;
        ulong column = (1UL << rows) - 1;
        int[] colFlags = r.szScatterColFlags;
        for (int c = 0; c < m_iColCount; c++)
        {
            colFlags[c] = ((taken >> (c * rows)) & column) != 0 ? 1 : 0;
        }
        _scatterFlagsSet = true;
        r.iScatterCount += n;
        r.iScatterBell += n;
        r.iScatterMultiple += Paying(m_szScatterMultiples[n - 1]);
        r.iScatterPrize += Paying(m_szScatterPrizes[n - 1]);
        return r.iScatterMultiple >= 1 || r.iScatterPrize >= 1 ? taken : 0;
    }
}
