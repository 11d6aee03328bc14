using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The slot rule engine: reads a game's rule text (a conf text, section "MAIN") and evaluates result grids into prize
/// items and display lists. The client marks winning cells with it and the protocol peers price their spins with it,
/// so both must agree to the coin. Evaluation is plain code over arrays: the result, the display lists and every
/// working array belong to the engine and are refilled, not reallocated, by each evaluation.
/// <para>Every limit the evaluation relies on (grid size, lines, mix groups, line cells, plate types) is checked once
/// when the rule is read, so an evaluation never fails on the rule's data.</para>
/// </summary>
public partial class Slot_Base_GameRule
{
    public const int PRIZE_NONE_ID = -1;

    public const string SECTION = "MAIN";

    /// <summary>The asset group that game rule texts are loaded into.</summary>
    public const int ASSET_TYPE = 2;

    // Grid constants of this engine. Init sets them (a game's subclass with its own values) before a rule is read;
    // every table, the result and the working arrays are sized by them.
    public int PRIZE_MAX_COL = 6;
    public int PRIZE_MAX_ROW = 5;
    public int PRIZE_MAX_GRID_NUM = 30;
    public int PRIZE_MAX_LINE_COUNT = 10;
    public int PRIZE_MAX_ITEM_COUNT = 30;
    public int PRIZE_MAX_LINK_LINE = 30;
    public int PRIZE_MAX_SPECIAL_PALTE_COUNT = 3;
    public int MIX_LINE_GROUP_COUNT = 5;

    /// <summary>The bonus id list has three entries; a larger BONUS_COUNT uses all three.</summary>
    public const int BONUS_ID_COUNT = 3;

    /// <summary>Entries of a special plate type that are looked at.</summary>
    public const int SPECIAL_PLATE_SYMBOLS = 5;

    // Settings of the rule text.
    public int m_iColCount;
    public int m_iRowCount;
    public int m_iItemCount;
    public int m_iGridCount;
    public int m_iLineMode;
    public int m_iRuleCount;
    public int m_iScatterMode;
    public int m_iScatterCount;
    public int m_iScatterMix;
    public int m_iScatterSerial;
    public int m_iBonusMode;
    public int m_iBonusCount;
    public int m_iBonusMix;
    public int m_iBonusSerial;
    public int m_iSpecialPlateCount;
    public int m_iFullWildLine;
    public bool m_bItemPlatePrize;
    public bool m_bHaveBothSides;
    public int[] m_szUseWilds;
    public int[] m_szBaseNums;
    public int[][] m_szItemPrizes;
    public int[][] m_szLineRules;
    public int[] m_szBothSides;
    public int[] m_szMixLineGroups;
    public int[][] m_szMixPrizes;
    public int[] m_szItemPlatePrizes;
    public int[][] m_szSpecialPlateTypes;
    public int[] m_szSpecialPlatePrizes;
    public int[] m_szScatterId;
    public int[] m_szScatterByCols;
    public int[] m_szScatterMultiples;
    public int[] m_szScatterPrizes;
    public int[] m_szBonusId;
    public int[] m_szBonusByCols;
    public int[] m_szBonusMultiples;
    public int[] m_szBonusPrizes;
    public int[] m_szGridDisables;
    public int[] m_szGridDisablesFree;

    /// <summary>Game type of the grid being (or last) evaluated: 0 main game, other values free games.</summary>
    public int m_iGameType;

    public Slot_Base_PrizeResult m_prizeResult;

    private static Slot_Base_GameRule s_instance;

    private bool m_bParsed;

    static Slot_Base_GameRule()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>An engine with no rule: it evaluates every grid to no win until a rule is read.</summary>
    public Slot_Base_GameRule()
    {
        ClearRule();
    }

    public static Slot_Base_GameRule GetInstance() => s_instance ??= new Slot_Base_GameRule();

    internal static void Reset() => s_instance = null;

    /// <summary>A game's own engine (its limits in <see cref="Init"/>) becomes the one every slot panel asks.</summary>
    protected static void Install(Slot_Base_GameRule rule) => s_instance = rule;

    /// <summary>Sets the grid constants; runs before every rule text is read.</summary>
    public virtual void Init()
    {
        PRIZE_MAX_COL = 6;
        PRIZE_MAX_ROW = 5;
        PRIZE_MAX_GRID_NUM = 30;
        PRIZE_MAX_LINE_COUNT = 10;
        PRIZE_MAX_ITEM_COUNT = 30;
        PRIZE_MAX_LINK_LINE = 30;
    }

    /// <summary>
    /// Reads the rule text registered as a text asset of group 2 under the name. A missing, empty or unusable text
    /// throws <see cref="InvalidDataException"/> and leaves the engine with no rule, never with the previous game's.
    /// </summary>
    public void LoadGameConf(string strName)
    {
        Init();
        ClearRule();
        if (AssetUtil.GetAsset(ASSET_TYPE, strName) is not TextAsset asset)
        {
            throw new InvalidDataException("slot rule " + strName + " is not a loaded text asset");
        }
        if (asset.Bytes.Length == 0)
        {
            Log.Error("read game_config.text error");
            throw new InvalidDataException("slot rule " + strName + " is empty");
        }
        var conf = new ConfFileReader();
        conf.Load(asset.Bytes);
        ReadGameConf(conf, strName);
    }

    /// <summary>Reads a rule text given as text (the protocol peers read theirs from files); fails as <see cref="LoadGameConf"/>.</summary>
    public void LoadGameConfStr(string strContent, string strName)
    {
        Init();
        ClearRule();
        var conf = new ConfFileReader();
        conf.LoadStr(strContent);
        ReadGameConf(conf, strName);
    }

    public int GetLineMode() => m_iLineMode;

    public int GetColCount() => m_iColCount;

    public int GetRowCount() => m_iRowCount;

    public Slot_Base_PrizeResult GetSlotPrizeResult() => m_prizeResult;

    public List<int[]> GetPrizeLines() => m_listPrizeLines;

    public List<Slot_Base_PrizeLine> GetSlotPrizeLine() => m_listNewPrizeLines;

    /// <summary>Cells are numbered column by column.</summary>
    public int GetPos(int iCol, int iRow) => iRow + iCol * m_iRowCount;

    /// <summary>The symbol at a cell of the last evaluated grid; <see cref="PRIZE_NONE_ID"/> outside it or before any evaluation.</summary>
    public int GetItemId(int iIndex)
    {
        int[] grid = m_prizeResult.szResult;
        return grid != null && iIndex >= 0 && iIndex < grid.Length ? grid[iIndex] : PRIZE_NONE_ID;
    }

    public int CheckWildMultiple(int iPos) => CellValue(m_prizeResult.szWildMultiples, iPos);

    public int CheckExtraMultiple(int iPos) => CellValue(m_prizeResult.szExtraMultiples, iPos);

    /// <summary>
    /// The prize multiple of the table for a count of one symbol, or 0 where the table does not pay (outside it, or an
    /// entry that is not positive): callers price counts that come from the server with it.
    /// </summary>
    public int GetItemPrize(int iItemId, int iCount)
    {
        if (iItemId < 0 || iItemId >= m_iItemCount || iCount < 1 || iCount > PRIZE_MAX_LINK_LINE)
        {
            return 0;
        }
        int prize = m_szItemPrizes[iItemId][iCount - 1];
        return prize > 0 ? prize : 0;
    }

    /// <summary>Whether a prize item of the last evaluation counts exactly five symbols.</summary>
    public bool JudgeHaveFiveOfAKind()
    {
        if (!m_bParsed)
        {
            return false;
        }
        Slot_Base_PrizeResult r = m_prizeResult;
        for (int i = 0; i < r.iItemPrizeCount; i++)
        {
            if (r.szItems[i].iLineType == 5)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a cell is disabled in the disabled-cell list of the game type being evaluated.</summary>
    public bool JudgeGridDisabled(int iPos)
    {
        int[] disables = m_iGameType == 0 ? m_szGridDisables : m_szGridDisablesFree;
        return iPos >= 0 && iPos < disables.Length && disables[iPos] == 1;
    }

    private static int CellValue(int[] values, int iPos) => iPos >= 0 && iPos < values.Length ? values[iPos] : 0;

    // ---- reading ----

    /// <summary>No rule: empty tables of the current constants, nothing evaluated.</summary>
    private void ClearRule()
    {
        m_iColCount = 0;
        m_iRowCount = 0;
        m_iItemCount = 0;
        m_iGridCount = 0;
        m_iLineMode = 0;
        m_iRuleCount = 0;
        m_iScatterMode = 0;
        m_iScatterCount = 0;
        m_iScatterMix = 0;
        m_iScatterSerial = 0;
        m_iBonusMode = 0;
        m_iBonusCount = 0;
        m_iBonusMix = 0;
        m_iBonusSerial = 0;
        m_iSpecialPlateCount = 0;
        m_iFullWildLine = 0;
        m_bItemPlatePrize = false;
        m_bHaveBothSides = false;
        m_iGameType = 0;
        m_szUseWilds = Unset(PRIZE_MAX_ITEM_COUNT);
        m_szBaseNums = Unset(PRIZE_MAX_ITEM_COUNT);
        m_szItemPrizes = UnsetRows(PRIZE_MAX_ITEM_COUNT, PRIZE_MAX_LINK_LINE);
        m_szLineRules = UnsetRows(PRIZE_MAX_LINE_COUNT, PRIZE_MAX_LINK_LINE);
        m_szBothSides = Unset(PRIZE_MAX_ITEM_COUNT);
        m_szMixLineGroups = Unset(PRIZE_MAX_ITEM_COUNT);
        m_szMixPrizes = UnsetRows(MIX_LINE_GROUP_COUNT, PRIZE_MAX_LINK_LINE);
        m_szItemPlatePrizes = Unset(PRIZE_MAX_ITEM_COUNT);
        m_szSpecialPlateTypes = UnsetRows(PRIZE_MAX_SPECIAL_PALTE_COUNT, PRIZE_MAX_COL);
        m_szSpecialPlatePrizes = Unset(PRIZE_MAX_SPECIAL_PALTE_COUNT);
        m_szScatterId = Unset(3);
        m_szScatterByCols = Unset(PRIZE_MAX_COL);
        m_szScatterMultiples = Unset(PRIZE_MAX_GRID_NUM);
        m_szScatterPrizes = Unset(PRIZE_MAX_GRID_NUM);
        m_szBonusId = Unset(BONUS_ID_COUNT);
        m_szBonusByCols = Unset(PRIZE_MAX_COL);
        m_szBonusMultiples = Unset(PRIZE_MAX_GRID_NUM);
        m_szBonusPrizes = Unset(PRIZE_MAX_GRID_NUM);
        m_szGridDisables = Unset(PRIZE_MAX_GRID_NUM);
        m_szGridDisablesFree = Unset(PRIZE_MAX_GRID_NUM);
        CreateWorkspace(PRIZE_MAX_LINE_COUNT);
    }

    private void ReadGameConf(ConfFileReader conf, string strName)
    {
        if (conf.m_mapLines == null || !conf.m_mapLines.ContainsKey(SECTION))
        {
            throw new InvalidDataException("slot rule " + strName + " has no [" + SECTION + "] section");
        }
        try
        {
            m_iColCount = conf.GetInt(SECTION, "COL_COUNT", 0);
            m_iRowCount = conf.GetInt(SECTION, "ROW_COUNT", 0);
            m_iItemCount = conf.GetInt(SECTION, "ITEM_COUNT", 0);
            m_iLineMode = conf.GetInt(SECTION, "LINE_MODE", 0);
            m_iRuleCount = Math.Max(0, conf.GetInt(SECTION, "RULE_COUNT", 0));
            m_bItemPlatePrize = conf.GetInt(SECTION, "ITEM_PLATE", 0) == 1;
            m_iSpecialPlateCount = Math.Max(0, conf.GetInt(SECTION, "SPECIAL_PLATE_COUNT", 0));
            m_iFullWildLine = conf.GetInt(SECTION, "FULL_WILD_LINE", 0);
            m_iScatterMode = conf.GetInt(SECTION, "SCATTER_MODE", 0);
            m_iScatterCount = conf.GetInt(SECTION, "SCATTER_COUNT", 0);
            m_iScatterMix = conf.GetInt(SECTION, "SCATTER_MIX", 0);
            m_iScatterSerial = conf.GetInt(SECTION, "SCATTER_SERIAL", 0);
            m_iBonusMode = conf.GetInt(SECTION, "BONUS_MODE", 0);
            m_iBonusCount = conf.GetInt(SECTION, "BONUS_COUNT", 1);
            m_iBonusMix = conf.GetInt(SECTION, "BONUS_MIX", 1);
            m_iBonusSerial = conf.GetInt(SECTION, "BONUS_SERIAL", 0);
            CheckGrid(strName);

            ReadList(conf, "USE_WILDS", m_szUseWilds);
            ReadList(conf, "BASE_NUMS", m_szBaseNums);
            for (int i = 0; i < m_iItemCount; i++)
            {
                ReadList(conf, "ITEM_PRIZES_" + i, m_szItemPrizes[i]);
            }
            int lines = Math.Min(m_iRuleCount, PRIZE_MAX_LINE_COUNT);
            for (int i = 0; i < lines; i++)
            {
                ReadList(conf, "LINE_RULES_" + i, m_szLineRules[i]);
            }
            ReadList(conf, "BOTH_SIDES", m_szBothSides);
            for (int i = 0; i < m_iItemCount; i++)
            {
                m_bHaveBothSides |= m_szBothSides[i] != 0;
            }
            ReadList(conf, "ITEM_PLATE_PRIZES", m_szItemPlatePrizes);
            for (int i = 0; i < Math.Min(m_iSpecialPlateCount, PRIZE_MAX_SPECIAL_PALTE_COUNT); i++)
            {
                ReadList(conf, "SPECIAL_PLATE_TYPES_" + i, m_szSpecialPlateTypes[i]);
            }
            ReadList(conf, "SPECIAL_PLATE_PRIZES", m_szSpecialPlatePrizes);
            ReadList(conf, "MIX_LINE_GROUPS", m_szMixLineGroups);
            for (int g = 1; g <= MIX_LINE_GROUP_COUNT; g++)
            {
                ReadList(conf, "MIX_PRIZES_" + g, m_szMixPrizes[g - 1]);
            }
            ReadList(conf, "SCATTER_ID", m_szScatterId);
            ReadList(conf, "SCATTER_COLS", m_szScatterByCols);
            ReadList(conf, "SCATTER_MULTIPLES", m_szScatterMultiples);
            ReadList(conf, "SCATTER_PRIZES", m_szScatterPrizes);
            ReadList(conf, "BONUS_ID", m_szBonusId);
            ReadList(conf, "BONUS_COLS", m_szBonusByCols);
            ReadList(conf, "BONUS_MULTIPLES", m_szBonusMultiples);
            ReadList(conf, "BONUS_PRIZES", m_szBonusPrizes);
            ReadList(conf, "GRID_DISABLES", m_szGridDisables);
            ReadList(conf, "GRID_DISABLES_FREE", m_szGridDisablesFree);
            CheckLines(strName);
            CreateWorkspace(ItemCapacity());
        }
        catch
        {
            ClearRule();
            throw;
        }
    }

    /// <summary>
    /// Fills an array from a list text of integers separated by ",": entry k is the k-th integer, -1 where there is
    /// none or it does not parse; integers beyond the array are ignored.
    /// </summary>
    private static void ReadList(ConfFileReader conf, string key, int[] target)
    {
        Array.Fill(target, PRIZE_NONE_ID);
        string text = conf.GetString(SECTION, key, "");
        int k = 0;
        foreach (string part in text.Split(','))
        {
            if (k >= target.Length)
            {
                break;
            }
            target[k++] = int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : PRIZE_NONE_ID;
        }
    }

    private void CheckGrid(string strName)
    {
        if (m_iColCount < 1 || m_iColCount > PRIZE_MAX_COL)
        {
            Fail(strName, "COL_COUNT " + m_iColCount + " is not 1 to " + PRIZE_MAX_COL);
        }
        if (m_iRowCount < 1 || m_iRowCount > PRIZE_MAX_ROW)
        {
            Fail(strName, "ROW_COUNT " + m_iRowCount + " is not 1 to " + PRIZE_MAX_ROW);
        }
        m_iGridCount = m_iColCount * m_iRowCount;
        if (m_iGridCount > PRIZE_MAX_GRID_NUM)
        {
            Fail(strName, m_iGridCount + " cells are more than " + PRIZE_MAX_GRID_NUM);
        }
        if (m_iItemCount < 1 || m_iItemCount > PRIZE_MAX_ITEM_COUNT)
        {
            Fail(strName, "ITEM_COUNT " + m_iItemCount + " is not 1 to " + PRIZE_MAX_ITEM_COUNT);
        }
        if (m_iLineMode is >= 1 and <= 4)
        {
            int longest = m_iLineMode == 4 ? m_iGridCount : m_iColCount;
            if (longest > PRIZE_MAX_LINK_LINE)
            {
                Fail(strName, "a win can count " + longest + " symbols, the prize rows hold " + PRIZE_MAX_LINK_LINE);
            }
        }
        if (m_iSpecialPlateCount > PRIZE_MAX_SPECIAL_PALTE_COUNT)
        {
            Fail(strName, "SPECIAL_PLATE_COUNT " + m_iSpecialPlateCount + " is above " + PRIZE_MAX_SPECIAL_PALTE_COUNT);
        }
    }

    private void CheckLines(string strName)
    {
        if (m_iLineMode is not (2 or 3))
        {
            return;
        }
        if (m_iRuleCount > PRIZE_MAX_LINE_COUNT)
        {
            Fail(strName, "RULE_COUNT " + m_iRuleCount + " is above the " + PRIZE_MAX_LINE_COUNT + " lines of this game");
        }
        for (int i = 0; i < m_iRuleCount; i++)
        {
            for (int j = 0; j < m_iColCount; j++)
            {
                int cell = m_szLineRules[i][j];
                if (cell < 0 || cell >= m_iGridCount)
                {
                    Fail(strName, "LINE_RULES_" + i + " names no cell of the grid in column " + j);
                }
            }
        }
        for (int s = 0; s < m_iItemCount; s++)
        {
            if (m_szMixLineGroups[s] > MIX_LINE_GROUP_COUNT)
            {
                Fail(strName, "MIX_LINE_GROUPS gives symbol " + s + " group " + m_szMixLineGroups[s] + ", above " + MIX_LINE_GROUP_COUNT);
            }
        }
    }

    private static void Fail(string strName, string detail) => throw new InvalidDataException("slot rule " + strName + ": " + detail);

    /// <summary>The most prize items one evaluation can produce under the rule read.</summary>
    private int ItemCapacity()
    {
        int most = m_iLineMode switch
        {
            1 or 4 => m_iItemCount,
            2 => m_iRuleCount * (m_bHaveBothSides ? 2 : 1),
            3 => m_iRuleCount * 2,
            _ => 0,
        };
        return Math.Max(most, PRIZE_MAX_LINE_COUNT);
    }

    private static int[] Unset(int length)
    {
        var a = new int[length];
        Array.Fill(a, PRIZE_NONE_ID);
        return a;
    }

    private static int[][] UnsetRows(int rows, int length)
    {
        var a = new int[rows][];
        for (int i = 0; i < rows; i++)
        {
            a[i] = Unset(length);
        }
        return a;
    }
}
