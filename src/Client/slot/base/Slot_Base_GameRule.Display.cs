/*
 * Judges the scatter, bonus and whole-grid wins of one grid and turns the finished result into
 * lists for display. On the cell-scanning path ParseGameInfo runs the line mode, then
 * GetScatterMode1, GetBonusMode1 and GetAllPlateLines where the rule enables them, which write
 * into m_prizeResult; RebuildDisplayLists comes last, on the mask path too. The merged
 * dictionaries are only marked stale there, and the first read of either property builds both from
 * m_prizeResult. CreateDisplayLists must have run before, as the lists reuse its storage; a reader
 * has to copy whatever must outlive the next evaluation.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Norva.Client.slot.slotbase;

// Scatter, bonus and plate wins, and the display lists rebuilt after every evaluation.
public partial class Slot_Base_GameRule
{
    /// <summary>
    /// The codes are negative so that they cannot meet a symbol id or a line index, which start at
    /// 0.
    /// </summary>
    public const int LINE_INDEX_SCATTER = -1;
    public const int LINE_INDEX_ALL = -3;
    /// <summary>
    /// A base, not a finished code: the plate's symbol id is subtracted from it, as the plate type
    /// is from LINE_INDEX_SPECIAL_PLATE.
    /// </summary>
    public const int LINE_INDEX_ITEM_PLATE = -100;
    public const int LINE_INDEX_SPECIAL_PLATE = -1000;

    /// <summary>Cell flags of each display entry: the prize items, then the scatter, the plate and every winning cell.</summary>
    public List<int[]> m_listPrizeLines;

    /// <summary>What each entry of <see cref="m_listPrizeLines"/> is (a symbol or line index, or a negative code).</summary>
    public List<int> m_listLineIndexs;

    /// <summary>
    /// Entry k describes the same win as entry k of the two lists above. The records are pooled and
    /// filled again by the next evaluation.
    /// </summary>
    public List<Slot_Base_PrizeLine> m_listNewPrizeLines;

    /// <summary>
    /// The same wins merged per symbol, numbered 0, 1, 2, ..., then the scatter, the plate and every winning cell.
    /// Few readers want them, so they are built when first read after an evaluation.
    /// </summary>
    public Dictionary<int, int[]> m_dicMergePrizeLines
    {
        // Later reads return the same dictionary object; it is cleared and refilled by the first
        // read after another evaluation, so a reference kept across evaluations shows old wins
        // until then.
        get
        {
            BuildMergedLists();
            return _mergePrizeLines;
        }
    }

    /// <summary>
    /// Under the same keys as m_dicMergePrizeLines: the distinct rule indexes on which the symbol
    /// won, or the one negative code of a scatter, plate or closing entry.
    /// </summary>
    public Dictionary<int, List<int>> m_dicMergeLineIndexs
    {
        get
        {
            BuildMergedLists();
            return _mergeLineIndexs;
        }
    }

    private Dictionary<int, int[]> _mergePrizeLines;
    private Dictionary<int, List<int>> _mergeLineIndexs;
    /// <summary>
    /// Set by each RebuildDisplayLists and cleared by BuildMergedLists; one flag serves both
    /// dictionaries because they are built together.
    /// </summary>
    private bool _mergedStale;

    // Reused storage of the display lists: one slot per entry an evaluation can have.
    private int[][] _lineCopies;
    /// <summary>
    /// The slot number in these two pools is also the dictionary key of the merged entry it holds.
    /// </summary>
    private int[][] _mergeCopies;
    private List<int>[] _mergeIndexes;
    private Slot_Base_PrizeLine[] _prizeLinePool;
    /// <summary>
    /// Scratch for BuildMergedLists: the distinct winning symbol ids in ascending order, valid only
    /// up to that method's own count.
    /// </summary>
    private int[] _mergeIds;

    /// <summary>
    /// Called by CreateWorkspace, with the most items one evaluation can hold. It replaces the
    /// lists themselves, so a list fetched before the call is no longer updated.
    /// </summary>
    private void CreateDisplayLists(int itemCapacity)
    {
        // the items, the scatter, the plate and the closing entry
        int entries = itemCapacity + 3;
        m_listPrizeLines = new List<int[]>(entries);
        m_listLineIndexs = new List<int>(entries);
        m_listNewPrizeLines = new List<Slot_Base_PrizeLine>(entries);
        _mergePrizeLines = new Dictionary<int, int[]>(entries);
        _mergeLineIndexs = new Dictionary<int, List<int>>(entries);
        _mergedStale = false;
        _lineCopies = new int[entries][];
        _mergeCopies = new int[entries][];
        _mergeIndexes = new List<int>[entries];
        _prizeLinePool = new Slot_Base_PrizeLine[entries];
        for (int i = 0; i < entries; i++)
        {
            // Copies have the full PRIZE_MAX_GRID_NUM length whatever the grid's size, so a flag
            // array can be copied whole without a look at the cell count.
            _lineCopies[i] = new int[PRIZE_MAX_GRID_NUM];
            _mergeCopies[i] = new int[PRIZE_MAX_GRID_NUM];
            _mergeIndexes[i] = new List<int>(itemCapacity);
            _prizeLinePool[i] = new Slot_Base_PrizeLine();
        }
        _mergeIds = new int[itemCapacity];
    }

    // ---- scatter and bonus ----

    /// <summary>Scatter symbols in the eligible columns, any number per column.</summary>
    private void GetScatterMode1()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        CountSymbols(_isScatter, m_iScatterMix == 1, m_szScatterByCols, _scatterEveryColumn, m_iScatterSerial == 1,
            false, r.szScatterColFlags, r.szScatterPosFlags, out int run, out int total, out int taken, out int bell);
        // Remembered even when the scatters pay nothing, since their flags are written all the
        // same and the next evaluation must clear them.
        _scatterFlagsSet |= taken > 0;
        r.iScatterCount += taken;
        r.iScatterBell += bell;
        // A run of n reads entry n - 1, so 3 scatters read index 2; a run of 0 has no entry and
        // must be skipped. The total below follows the same rule.
        if (run > 0)
        {
            r.iScatterMultiple += Paying(m_szScatterMultiples[run - 1]);
        }
        if (total != 0)
        {
            r.iScatterPrize += Paying(m_szScatterPrizes[total - 1]);
        }
        // Only scatters that pay join the winning cells; others stay visible in szScatterPosFlags
        // alone.
        if (r.iScatterMultiple >= 1 || r.iScatterPrize >= 1)
        {
            SetScatterPosToAll();
        }
    }

    /// <summary>Bonus symbols: as scatters, but a column counts once however many bonus cells it shows.</summary>
    private void GetBonusMode1()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        // The true asks for one count per column in run and total, while taken still counts each
        // cell, so iBonusCount can exceed the count that was priced.
        CountSymbols(_isBonus, m_iBonusMix == 1, m_szBonusByCols, _bonusEveryColumn, m_iBonusSerial == 1,
            true, r.szBonusColFlags, r.szBonusPosFlags, out int run, out int total, out int taken, out _);
        _bonusFlagsSet |= taken > 0;
        r.iBonusCount += taken;
        if (run > 0)
        {
            r.iBonusMultiple += Paying(m_szBonusMultiples[run - 1]);
        }
        if (total != 0)
        {
            r.iBonusPrize += Paying(m_szBonusPrizes[total - 1]);
        }
        if (r.iBonusMultiple >= 1 || r.iBonusPrize >= 1)
        {
            SetBonusPosToAll();
        }
    }

    /// <summary>A table entry that does not parse (-1) adds nothing.</summary>
    private static int Paying(int entry) => entry > 0 ? entry : 0;

    /// <summary>
    /// Takes the cells of the ids marked in <paramref name="isId"/> in the eligible columns (the first id seen only, unless they mix). The run
    /// counts while no eligible column has come without a taken cell (when serial); <paramref name="perColumn"/>
    /// counts run and total once per column instead of once per cell.
    /// </summary>
    private void CountSymbols(bool[] isId, bool mixIds, int[] byCols, bool everyColumn, bool serial, bool perColumn,
        int[] colFlags, int[] posFlags, out int run, out int total, out int taken, out int bell)
    {
        int[] grid = m_prizeResult.szResult;
        int rows = m_iRowCount;
        bool clean = _clean;
        int first = PRIZE_NONE_ID;
        // Without serial the run cannot break, and without perColumn a cell is worth one in all
        // four counts, which is why a single counter can stand for them.
        if (clean && !serial && !perColumn && everyColumn)
        {
            // every column counts and nothing breaks the run: one pass over the cells, each taken cell counting once
            int n = 0;
            int cols = m_iColCount;
            int p = 0;
            for (int c = 0; c < cols; c++)
            {
                for (int end = p + rows; p < end; p++)
                {
                    int s = grid[p];
                    // The cast turns the empty id -1 into a huge number, so one comparison rejects
                    // negative and too large values before isId is indexed.
                    if ((uint)s >= (uint)isId.Length || !isId[s])
                    {
                        continue;
                    }
                    if (first == PRIZE_NONE_ID)
                    {
                        first = s;
                    }
                    if (s != first && !mixIds)
                    {
                        continue;
                    }
                    colFlags[c] = 1;
                    posFlags[p] = 1;
                    n++;
                }
            }
            run = total = taken = bell = n;
            return;
        }
        int[] dis = _disables;
        int itemCount = m_iItemCount;
        // Example, serial, with 2, 0 and 1 matching cells in three eligible columns: run 2, total
        // 3, taken 3, bell 2. Counted per column it is run 1, total 2, taken 3, bell 1.
        bool broken = false;
        int runs = 0, totals = 0, takens = 0, bells = 0;
        for (int c = 0; c < m_iColCount; c++)
        {
            // An ineligible column is left out altogether: it counts nothing and does not break a
            // serial run either.
            if (byCols[c] != 1)
            {
                continue;
            }
            bool any = false;
            int end = (c + 1) * rows;
            for (int p = c * rows; p < end; p++)
            {
                int s = grid[p];
                // A disabled cell is passed over before the id is fixed, so it can neither count
                // nor decide which symbol the others must match. A value that is no symbol skips
                // its own cell only, where the line modes stop.
                if ((uint)s >= (uint)itemCount || !isId[s] || (!clean && dis[p] == 1))
                {
                    continue;
                }
                // The id is kept over all columns, not per column: without mixing, the first match
                // in column order shuts out the other ids for the whole grid.
                if (first == PRIZE_NONE_ID)
                {
                    first = s;
                }
                if (s != first && !mixIds)
                {
                    continue;
                }
                if (!perColumn || !any)
                {
                    if (!broken)
                    {
                        runs++;
                        bells++;
                    }
                    totals++;
                }
                // Set only after the count above, which needs to know whether this is the column's
                // first taken cell.
                any = true;
                colFlags[c] = 1;
                posFlags[p] = 1;
                takens++;
            }
            // Judged once the column is finished; the run stays broken from here on, while total
            // and taken go on growing.
            if (!any && serial)
            {
                broken = true;
            }
        }
        run = runs;
        total = totals;
        taken = takens;
        bell = bells;
    }

    private void SetScatterPosToAll() => OrFlags(m_prizeResult.szScatterPosFlags, m_prizeResult.szPosFlags);

    private void SetBonusPosToAll() => OrFlags(m_prizeResult.szBonusPosFlags, m_prizeResult.szPosFlags);

    private void OrFlags(int[] from, int[] to)
    {
        // Tells the next evaluation to clear szPosFlags. The loop only adds ones, so the flags of
        // wins found earlier survive.
        _posFlagsSet = true;
        for (int p = 0; p < m_iGridCount; p++)
        {
            if (from[p] == 1)
            {
                to[p] = 1;
            }
        }
    }

    // ---- plates ----

    /// <summary>Whole-grid wins: one symbol everywhere, else the first special plate type that covers the grid.</summary>
    private void GetAllPlateLines()
    {
        if (m_bItemPlatePrize && GetItemPlate())
        {
            return;
        }
        for (int t = 0; t < m_iSpecialPlateCount; t++)
        {
            if (GetSpecialPlate(t))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Flags are gathered in _plateFlags and reach the result only on success, so a failed attempt
    /// leaves m_prizeResult as it was for the special plates tried next.
    /// </summary>
    private bool GetItemPlate()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int[] grid = r.szResult;
        int[] wm = r.szWildMultiples;
        int[] dis = _disables;
        int[] flags = _plateFlags;
        int itemCount = m_iItemCount;
        Array.Clear(flags);
        int plate = PRIZE_NONE_ID;
        int anchor = PRIZE_NONE_ID;
        int multiple = 1;
        for (int p = 0; p < m_iGridCount; p++)
        {
            int s = grid[p];
            // Tested before the disabled check, so a value that is no symbol rejects the plate
            // even in a disabled cell.
            if (IsStop(s, itemCount))
            {
                return false;
            }
            if (dis[p] == 1)
            {
                continue;
            }
            // While only empty cells have been met the plate stays unset, so this repeats and the
            // anchor ends on the first cell that shows a symbol.
            if (plate == PRIZE_NONE_ID)
            {
                plate = s;
                anchor = p;
            }
            // Empty cells neither reject the plate nor get a flag.
            if (s == PRIZE_NONE_ID)
            {
                continue;
            }
            // leading wild cells take the symbol of the cell after them, so they always match
            if (wm[anchor] >= 1)
            {
                plate = s;
                anchor = p;
            }
            if (s != plate && !(wm[p] >= 1 && m_szUseWilds[plate] == 1))
            {
                return false;
            }
            flags[p] = 1;
            if (wm[p] > 1)
            {
                multiple *= wm[p];
            }
        }
        // The plate is still unset when every cell was empty or disabled; the cast rejects that
        // before the prize table is read.
        if ((uint)plate >= (uint)itemCount || m_szItemPlatePrizes[plate] < 1)
        {
            return false;
        }
        // Replaces the winning cells instead of adding to them; the plate has flagged every
        // enabled cell that shows a symbol.
        Array.Copy(flags, r.szPosFlags, flags.Length);
        _posFlagsSet = true;
        r.iItemPlateId = plate;
        r.iItemPlatePrize = multiple * m_szItemPlatePrizes[plate];
        return true;
    }

    private bool GetSpecialPlate(int t)
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int[] grid = r.szResult;
        int[] wm = r.szWildMultiples;
        int[] dis = _disables;
        int[] flags = _plateFlags;
        int[] type = m_szSpecialPlateTypes[t];
        int itemCount = m_iItemCount;
        int looked = Math.Min(SPECIAL_PLATE_SYMBOLS, type.Length);
        // The type's symbol list ends at its first empty id, or at SPECIAL_PLATE_SYMBOLS entries;
        // ids after that end are ignored.
        int end = Array.IndexOf(type, PRIZE_NONE_ID, 0, looked);
        if (end >= 0)
        {
            looked = end;
        }
        Array.Clear(flags);
        int multiple = 1;
        for (int p = 0; p < m_iGridCount; p++)
        {
            int s = grid[p];
            if (IsStop(s, itemCount))
            {
                return false;
            }
            if (dis[p] == 1 || s == PRIZE_NONE_ID)
            {
                continue;
            }
            // A cell passes when its symbol is in the type's list, or when it is wild and its own
            // symbol is set in m_szUseWilds. One failing cell rejects the type.
            if (Array.IndexOf(type, s, 0, looked) < 0 && !(wm[p] >= 1 && m_szUseWilds[s] == 1))
            {
                return false;
            }
            flags[p] = 1;
            if (wm[p] > 1)
            {
                multiple *= wm[p];
            }
        }
        if ((uint)grid[m_iGridCount - 1] >= (uint)itemCount || m_szSpecialPlatePrizes[t] < 1)
        {
            return false;
        }
        Array.Copy(flags, r.szPosFlags, flags.Length);
        _posFlagsSet = true;
        r.iSpecialPlateType = t;
        r.iSpecialPlatePrize = multiple * m_szSpecialPlatePrizes[t];
        return true;
    }

    // ---- display lists ----

    private void RebuildDisplayLists()
    {
        // Marked before the early return below, so that an evaluation without wins also empties
        // the merged dictionaries on their next read.
        _mergedStale = true;
        Slot_Base_PrizeResult r = m_prizeResult;
        int n = r.iItemPrizeCount;
        bool scatter = r.iScatterMultiple > 0 || r.iScatterPrize > 0;
        bool itemPlate = r.iItemPlatePrize > 0;
        bool plate = itemPlate || r.iSpecialPlatePrize > 0;
        // The closing entry exists only beside a win: two items and a scatter give 4 entries, no
        // win gives 0. A bonus win adds no entry of its own and does not fill the lists by itself.
        int entries = n == 0 && !scatter && !plate ? 0 : n + (scatter ? 1 : 0) + (plate ? 1 : 0) + 1;
        // every entry is written in place: entry k always takes the k-th copy and display record
        CollectionsMarshal.SetCount(m_listPrizeLines, entries);
        CollectionsMarshal.SetCount(m_listLineIndexs, entries);
        CollectionsMarshal.SetCount(m_listNewPrizeLines, entries);
        if (entries == 0)
        {
            return;
        }
        // Spans are taken only after the counts are set, because a list that grows moves to new
        // storage and would leave them pointing at the old one.
        var lists = new DisplayLists(CollectionsMarshal.AsSpan(m_listPrizeLines), CollectionsMarshal.AsSpan(m_listLineIndexs),
            CollectionsMarshal.AsSpan(m_listNewPrizeLines));
        int k = 0;
        // A ways win belongs to no line, so its entry carries the symbol id in place of the rule
        // index.
        bool ways = m_iLineMode == 1;
        for (int i = 0; i < n; i++)
        {
            Slot_Base_PrizeItem item = r.szItems[i];
            DisplayEntry(lists, k++, item.szPosFlags, ways ? item.iItemId : item.iRuleId)
                .Set(item.iItemId, item.iLineType, item.iCount, item.iBasePrize, item.szPosFlags, item.lPrize);
        }
        if (scatter)
        {
            DisplayEntry(lists, k++, r.szScatterPosFlags, LINE_INDEX_SCATTER)
                .Set(LINE_INDEX_SCATTER, r.iScatterCount, 1, r.iScatterPrize, r.szScatterPosFlags, r.iScatterPrize);
        }
        if (plate)
        {
            // Symbol 4 everywhere gives -100 - 4 = -104, special type 2 gives -1000 - 2 = -1002.
            // An item plate comes first because GetAllPlateLines tries no special type after it.
            int plateCode = itemPlate ? LINE_INDEX_ITEM_PLATE - r.iItemPlateId : LINE_INDEX_SPECIAL_PLATE - r.iSpecialPlateType;
            int lineType = itemPlate ? r.iItemPlateId : r.iSpecialPlateType;
            int prize = itemPlate ? r.iItemPlatePrize : r.iSpecialPlatePrize;
            DisplayEntry(lists, k++, r.szPosFlags, plateCode).Set(plateCode, lineType, 1, prize, r.szPosFlags, prize);
        }
        // Its prizes are 0: the entry only gathers the winning cells and must not add to a sum
        // over the records.
        DisplayEntry(lists, k, r.szPosFlags, LINE_INDEX_ALL).Set(LINE_INDEX_ALL, 0, 1, 0, r.szPosFlags, 0);
    }

    /// <summary>The three display lists' entries, written in place.</summary>
    private readonly ref struct DisplayLists(Span<int[]> flags, Span<int> indexes, Span<Slot_Base_PrizeLine> records)
    {
        public readonly Span<int[]> Flags = flags;
        public readonly Span<int> Indexes = indexes;
        public readonly Span<Slot_Base_PrizeLine> Records = records;
    }

    /// <summary>
    /// Fills slot k of all three lists and hands back the pooled record, whose values the caller
    /// must still set. The flags are copied, so the list's array is not the result's own.
    /// </summary>
    private Slot_Base_PrizeLine DisplayEntry(in DisplayLists lists, int k, int[] flags, int lineIndex)
    {
        int[] copy = _lineCopies[k];
        CopyFlags(flags, copy);
        // a reader may have reordered the entries: the slot is set again only then
        if (lists.Flags[k] != copy)
        {
            lists.Flags[k] = copy;
        }
        lists.Indexes[k] = lineIndex;
        Slot_Base_PrizeLine line = _prizeLinePool[k];
        if (lists.Records[k] != line)
        {
            lists.Records[k] = line;
        }
        return line;
    }

    /// <summary>A flag array into another of the same length (a few vectors; the arrays are short).</summary>
    private static void CopyFlags(int[] from, int[] to)
    {
        int n = to.Length;
        // The vector path needs at least one whole vector; a source that is too short goes to
        // Array.Copy, which throws.
        if (!Vector256.IsHardwareAccelerated || n < Vector256<int>.Count || from.Length < n)
        {
            Array.Copy(from, to, n);
            return;
        }
        ReadOnlySpan<int> source = from;
        Span<int> target = to;
        for (int p = 0; ; p += Vector256<int>.Count)
        {
            // The last step is pulled back to end exactly at n: for 20 flags the copies start at
            // 0, 8 and 12, and cells 12 to 15 are written twice with the same values.
            int at = Math.Min(p, n - Vector256<int>.Count);
            Vector256.Create(source.Slice(at)).CopyTo(target.Slice(at));
            if (at + Vector256<int>.Count == n)
            {
                return;
            }
        }
    }

    /// <summary>The merged lists of the last evaluation, unless they are built already.</summary>
    private void BuildMergedLists()
    {
        if (!_mergedStale)
        {
            return;
        }
        _mergedStale = false;
        _mergePrizeLines.Clear();
        _mergeLineIndexs.Clear();
        // RebuildDisplayLists leaves this list empty when nothing won; the dictionaries then stay
        // empty too, without a closing entry.
        if (m_listLineIndexs.Count == 0)
        {
            return;
        }
        Slot_Base_PrizeResult r = m_prizeResult;
        int n = r.iItemPrizeCount;
        bool scatter = r.iScatterMultiple > 0 || r.iScatterPrize > 0;
        bool itemPlate = r.iItemPlatePrize > 0;
        bool plate = itemPlate || r.iSpecialPlatePrize > 0;
        int plateCode = itemPlate ? LINE_INDEX_ITEM_PLATE - r.iItemPlateId : LINE_INDEX_SPECIAL_PLATE - r.iSpecialPlateType;

        // per symbol, in ascending symbol order
        int ids = 0;
        for (int i = 0; i < n; i++)
        {
            int id = r.szItems[i].iItemId;
            int at = ids;
            // Finds the place where the id keeps the order: items with symbols 5, 2, 5, 3 leave 2,
            // 3, 5. An id already present sits just before that place and is skipped.
            while (at > 0 && _mergeIds[at - 1] > id)
            {
                at--;
            }
            if (at > 0 && _mergeIds[at - 1] == id)
            {
                continue;
            }
            // Moves the larger ids up by one. There is room, since distinct ids never outnumber
            // the items.
            Array.Copy(_mergeIds, at, _mergeIds, at + 1, ids - at);
            _mergeIds[at] = id;
            ids++;
        }
        int next = 0;
        for (int g = 0; g < ids; g++)
        {
            int id = _mergeIds[g];
            int[] merged = _mergeCopies[next];
            List<int> lines = _mergeIndexes[next];
            lines.Clear();
            for (int i = 0; i < n; i++)
            {
                Slot_Base_PrizeItem item = r.szItems[i];
                if (item.iItemId != id)
                {
                    continue;
                }
                int[] flags = item.szPosFlags;
                // The pooled array still holds older flags, so the symbol's first item overwrites
                // it and only later ones are merged in. An empty list marks that first item, as
                // each item leaves at least one index behind.
                if (lines.Count == 0)
                {
                    Array.Copy(flags, merged, merged.Length);
                }
                else
                {
                    for (int p = 0; p < merged.Length; p++)
                    {
                        merged[p] |= flags[p];
                    }
                }
                // One line can pay the same symbol from the left and from the right, which would
                // list its index twice.
                if (!lines.Contains(item.iRuleId))
                {
                    lines.Add(item.iRuleId);
                }
            }
            AddMerged(next++, merged, lines);
        }
        // Numbering runs on without gaps: with two symbols and a scatter, keys 0 and 1 are the
        // symbols, 2 the scatter and 3 the closing entry.
        if (scatter)
        {
            AddMerged(next, r.szScatterPosFlags, LINE_INDEX_SCATTER);
            next++;
        }
        if (plate)
        {
            AddMerged(next, r.szPosFlags, plateCode);
            next++;
        }
        AddMerged(next, r.szPosFlags, LINE_INDEX_ALL);
    }

    /// <summary>
    /// For an entry with a single code: the result's flags are copied into the key's pooled array,
    /// so a later change to the result does not reach the dictionary.
    /// </summary>
    private void AddMerged(int key, int[] flags, int lineIndex)
    {
        int[] copy = _mergeCopies[key];
        Array.Copy(flags, copy, copy.Length);
        List<int> lines = _mergeIndexes[key];
        lines.Clear();
        lines.Add(lineIndex);
        AddMerged(key, copy, lines);
    }

    /// <summary>
    /// Stores the references as given, so callers must pass pooled storage of this key. Add throws
    /// on a key used twice, which is why both dictionaries are cleared before a build.
    /// </summary>
    private void AddMerged(int key, int[] flags, List<int> lines)
    {
        _mergePrizeLines.Add(key, flags);
        _mergeLineIndexs.Add(key, lines);
    }
}
