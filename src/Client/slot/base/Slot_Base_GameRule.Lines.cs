namespace Norva.Client.slot.slotbase;

// Evaluation of one grid: the entry point and the four line modes.
public partial class Slot_Base_GameRule
{
    // Working arrays of an evaluation, sized when a rule is read.
    private int[] _reach;
    private int[] _ways;
    private int[] _colCount;
    private int[] _colFactor;
    private int[] _counted;
    private int _countedNum;
    private int[] _wildUsers;
    private int _wildUserNum;
    private int[] _lineTaken;
    private int[] _plateFlags;
    private int[] _disables;
    private readonly Slot_Base_PrizeLineInfo _lineMain = new();
    private readonly Slot_Base_PrizeLineInfo _lineWild = new();

    private void CreateWorkspace(int itemCapacity)
    {
        m_prizeResult = new Slot_Base_PrizeResult(PRIZE_MAX_GRID_NUM, PRIZE_MAX_COL, itemCapacity);
        m_bParsed = false;
        _reach = new int[PRIZE_MAX_ITEM_COUNT];
        _ways = new int[PRIZE_MAX_ITEM_COUNT];
        _colCount = new int[PRIZE_MAX_ITEM_COUNT];
        _colFactor = new int[PRIZE_MAX_COL];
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
        CreateDisplayLists(itemCapacity);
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
        r.Reset(szResult);
        m_bParsed = true;
        m_iGameType = iGameType;
        _disables = iGameType == 0 ? m_szGridDisables : m_szGridDisablesFree;
        int[] wm = r.szWildMultiples;
        int given = iWildMultiple == null ? 0 : Math.Min(iWildMultiple.Length, m_iGridCount);
        for (int p = 0; p < given; p++)
        {
            int v = iWildMultiple[p];
            wm[p] = v > 0 ? v : 0;
        }
        Array.Clear(wm, given, m_iGridCount - given);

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

    /// <summary>Not a symbol and not an empty cell: it stops the scan that meets it.</summary>
    private static bool IsStop(int s, int itemCount) => s != PRIZE_NONE_ID && (uint)s >= (uint)itemCount;

    /// <summary>Whether cell p counts for symbol s (its own plain symbol, or a wild cell for a symbol that uses wilds).</summary>
    private bool CountsFor(int p, int s) => m_prizeResult.szWildMultiples[p] < 1 ? m_prizeResult.szResult[p] == s : m_szUseWilds[s] == 1;

    /// <summary>Cells a ways or count-anywhere scan looked at (not empty, disabled or past a column's stop), in order.</summary>
    private void NoteCounted(int p) => _counted[_countedNum++] = p;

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
        int[] colFactor = _colFactor;
        int[] wildUsers = _wildUsers;
        int itemCount = m_iItemCount;
        int rows = m_iRowCount;
        Array.Clear(reach, 0, itemCount);
        Array.Clear(ways, 0, itemCount);
        Array.Clear(colCount, 0, itemCount);
        _countedNum = 0;
        int factor = 1;
        for (int c = 0; c < m_iColCount; c++)
        {
            colFactor[c] = factor;
            for (int row = 0; row < rows; row++)
            {
                int p = c * rows + row;
                int s = grid[p];
                if (IsStop(s, itemCount))
                {
                    break;
                }
                if (s == PRIZE_NONE_ID || dis[p] == 1)
                {
                    continue;
                }
                NoteCounted(p);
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
                factor *= w;
                colFactor[c] *= w;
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
            Slot_Base_PrizeItem item = NextItem();
            item.iItemId = s;
            item.iLineType = n;
            item.iCount = ways[s];
            item.iBasePrize = basePrize;
            item.iWildMultiple = m_szUseWilds[s] == 1 ? colFactor[n - 1] : 1;
            item.lPrize = (long)basePrize * item.iCount * item.iWildMultiple;
            // the symbol's cells in the columns it reached
            int lastCell = n * rows;
            for (int k = 0; k < _countedNum; k++)
            {
                int p = _counted[k];
                if (p < lastCell && CountsFor(p, s))
                {
                    item.szPosFlags[p] = 1;
                    r.szPosFlags[p] = 1;
                }
            }
            CommitItem(item);
        }
    }

    /// <summary>Count anywhere: a symbol pays by how many of its cells the whole grid shows.</summary>
    private void GetPrizeAnyWhere()
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int[] grid = r.szResult;
        int[] wm = r.szWildMultiples;
        int[] dis = _disables;
        int[] count = _reach;
        int itemCount = m_iItemCount;
        int rows = m_iRowCount;
        Array.Clear(count, 0, itemCount);
        _countedNum = 0;
        int wildCells = 0;
        int wildFactor = 0;
        for (int c = 0; c < m_iColCount; c++)
        {
            for (int row = 0; row < rows; row++)
            {
                int p = c * rows + row;
                int s = grid[p];
                if (IsStop(s, itemCount))
                {
                    break;
                }
                if (s == PRIZE_NONE_ID || dis[p] == 1)
                {
                    continue;
                }
                NoteCounted(p);
                int w = wm[p];
                if (w < 1)
                {
                    count[s]++;
                }
                else
                {
                    // every symbol that uses wilds counts the cell and takes its multiplier
                    wildCells++;
                    wildFactor = w * Math.Max(1, wildFactor);
                }
            }
        }
        for (int s = 0; s < itemCount; s++)
        {
            bool useWilds = m_szUseWilds[s] == 1;
            int n = count[s] + (useWilds ? wildCells : 0);
            if (n <= 0 || n < m_szBaseNums[s])
            {
                continue;
            }
            int basePrize = m_szItemPrizes[s][n - 1];
            if (basePrize <= 0)
            {
                continue;
            }
            Slot_Base_PrizeItem item = NextItem();
            item.iItemId = s;
            item.iLineType = n;
            item.iBasePrize = basePrize;
            item.iWildMultiple = useWilds ? Math.Max(1, wildFactor) : 1;
            item.lPrize = (long)basePrize * item.iWildMultiple;
            for (int k = 0; k < _countedNum; k++)
            {
                int p = _counted[k];
                if (CountsFor(p, s))
                {
                    item.szPosFlags[p] = 1;
                    r.szPosFlags[p] = 1;
                }
            }
            CommitItem(item);
        }
    }

    /// <summary>
    /// Lines scanned from the left, or from the right (<paramref name="bFromRight"/>), where a line that ran through
    /// every column is skipped as it was paid from the left; with <paramref name="bJudgeBothSides"/> a symbol whose
    /// BOTH_SIDES entry is 0 ends the right scan.
    /// </summary>
    private void GetPrizeLines3(bool bFromRight, bool bJudgeBothSides)
    {
        Slot_Base_PrizeResult r = m_prizeResult;
        int[] grid = r.szResult;
        int[] wm = r.szWildMultiples;
        int[] em = r.szExtraMultiples;
        int[] dis = _disables;
        int[] mix = m_szMixLineGroups;
        int[] useWilds = m_szUseWilds;
        int[] bothSides = m_szBothSides;
        int[] taken = _lineTaken;
        int itemCount = m_iItemCount;
        int cols = m_iColCount;
        Slot_Base_PrizeLineInfo main = _lineMain;
        Slot_Base_PrizeLineInfo wild = _lineWild;
        for (int i = 0; i < m_iRuleCount; i++)
        {
            int[] rule = m_szLineRules[i];
            main.Init();
            wild.Init();
            bool plain = false;
            bool ended = false;
            for (int j = 0; j < cols; j++)
            {
                int p = rule[bFromRight ? cols - 1 - j : j];
                int s = grid[p];
                if (IsStop(s, itemCount) || dis[p] == 1)
                {
                    ended = true;
                    break;
                }
                if (s == PRIZE_NONE_ID)
                {
                    continue;
                }
                if (main.iItemId == PRIZE_NONE_ID)
                {
                    main.iItemId = s;
                    main.iMixGroup = mix[s];
                }
                if (bJudgeBothSides && bothSides[main.iItemId] == 0)
                {
                    ended = true;
                    break;
                }
                int w = wm[p];
                bool isWild = w >= 1;
                bool sameGroup = false;
                if (s != main.iItemId)
                {
                    if (mix[s] > 0 && mix[s] == main.iMixGroup)
                    {
                        sameGroup = true;
                    }
                    else if (!(isWild && useWilds[main.iItemId] == 1) && plain)
                    {
                        ended = true;
                        break;
                    }
                    // otherwise a substitute, or one more cell while only wild cells were taken
                }
                if (em[p] > 0)
                {
                    main.iExtraMultiple *= em[p];
                }
                if (isWild)
                {
                    main.iWildMultiple *= w;
                    if (!plain)
                    {
                        // the leading run of wild cells, read as a line of its own
                        if (wild.iLineType == 0)
                        {
                            wild.iItemId = main.iItemId;
                            wild.iMixGroup = main.iMixGroup;
                        }
                        wild.iWildMultiple = main.iWildMultiple;
                        wild.iExtraMultiple = main.iExtraMultiple;
                        wild.bMix |= sameGroup;
                        wild.iLineType++;
                    }
                }
                else
                {
                    if (!plain)
                    {
                        main.iMixGroup = mix[s];
                    }
                    main.bMix |= sameGroup;
                    main.iItemId = s;
                    plain = true;
                }
                taken[main.iLineType++] = p;
            }
            if (bFromRight && !ended)
            {
                continue;
            }

            bool valid = JudgeLineInfo(main);
            Slot_Base_PrizeLineInfo chosen = main;
            if (m_iFullWildLine == 1)
            {
                bool wildValid = JudgeLineInfo(wild);
                if (!plain)
                {
                    valid = false;
                }
                if (!valid)
                {
                    chosen = wild;
                    valid = wildValid;
                }
                else if (wildValid && wild.lPrize > main.lPrize)
                {
                    chosen = wild;
                }
            }
            if (!valid)
            {
                continue;
            }
            Slot_Base_PrizeItem item = NextItem();
            item.iRuleId = i;
            item.iLineType = chosen.iLineType;
            item.iItemId = chosen.iItemId;
            item.iBasePrize = chosen.iBasePrize;
            item.iWildMultiple = chosen.iWildMultiple;
            item.iExtraMultiple = chosen.iExtraMultiple;
            item.lPrize = chosen.lPrize;
            item.iMixGroup = chosen.bMix ? chosen.iMixGroup : 0;
            // the cells the reading counted (the wild reading's are the leading ones), skipped empty cells excluded
            for (int k = 0; k < chosen.iLineType; k++)
            {
                item.szPosFlags[taken[k]] = 1;
                r.szPosFlags[taken[k]] = 1;
            }
            CommitItem(item);
        }
    }

    /// <summary>Prices one reading of a line; a mixed reading is priced from its group.</summary>
    private bool JudgeLineInfo(Slot_Base_PrizeLineInfo lineInfo)
    {
        lineInfo.bValid = false;
        int s = lineInfo.iItemId;
        int n = lineInfo.iLineType;
        if ((uint)s >= (uint)m_iItemCount || n < 1 || n < m_szBaseNums[s])
        {
            return false;
        }
        lineInfo.iBasePrize = lineInfo.bMix ? m_szMixPrizes[lineInfo.iMixGroup - 1][n - 1] : m_szItemPrizes[s][n - 1];
        if (lineInfo.iBasePrize <= 0)
        {
            return false;
        }
        lineInfo.lPrize = (long)lineInfo.iBasePrize * lineInfo.iWildMultiple * lineInfo.iExtraMultiple;
        lineInfo.bValid = true;
        int scatterIds = Math.Min(m_iScatterCount, m_szScatterId.Length);
        for (int k = 0; k < scatterIds; k++)
        {
            if (m_szScatterId[k] == s)
            {
                lineInfo.iSLType = lineInfo.bMix ? 2 : 1;
            }
        }
        return true;
    }

    private Slot_Base_PrizeItem NextItem()
    {
        Slot_Base_PrizeItem item = m_prizeResult.szItems[m_prizeResult.iItemPrizeCount];
        item.Reset();
        return item;
    }

    private void CommitItem(Slot_Base_PrizeItem item)
    {
        m_prizeResult.lItemPrize += item.lPrize;
        m_prizeResult.iItemPrizeCount++;
    }
}
