using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The rule engine with Orchalune's limits, which size its tables: 5 columns, 6 rows, 30 cells, 100 lines, 20 prize
/// items and 5 linked symbols (the rule text sets the board itself, five reels of four). Created on first use, it is
/// then the slot framework's engine too, so every panel reads the same evaluation.
/// </summary>
public class OQ_GameRule : Slot_Base_GameRule
{
    public const int MAX_COL = 5;
    public const int MAX_ROW = 6;
    public const int MAX_GRID_NUM = 30;
    public const int MAX_LINE_COUNT = 100;
    public const int MAX_ITEM_COUNT = 20;
    public const int MAX_LINK_LINE = 5;

    private static OQ_GameRule ms_instance;

    static OQ_GameRule()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public static new OQ_GameRule GetInstance()
    {
        if (ms_instance == null)
        {
            ms_instance = new OQ_GameRule();
            Install(ms_instance);
        }
        return ms_instance;
    }

    public override void Init()
    {
        PRIZE_MAX_COL = MAX_COL;
        PRIZE_MAX_ROW = MAX_ROW;
        PRIZE_MAX_GRID_NUM = MAX_GRID_NUM;
        PRIZE_MAX_LINE_COUNT = MAX_LINE_COUNT;
        PRIZE_MAX_ITEM_COUNT = MAX_ITEM_COUNT;
        PRIZE_MAX_LINK_LINE = MAX_LINK_LINE;
    }
}
