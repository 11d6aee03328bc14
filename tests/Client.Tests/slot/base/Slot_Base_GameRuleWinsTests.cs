/*
 * Checks the wins that do not come from lines or ways, namely scatters, bonus symbols and plates,
 * then the lists built for display, and finally the Vorkan rule file itself. Each group has a
 * small rule of KEY=value lines that its tests load with a few overrides; a grid then goes through
 * ParseGameInfo, and the result object and the display lists are compared. Display entries use
 * negative ids for what is not a line: -1 for the scatter, -104 for a plate of symbol 4, -1000 and
 * below for special plates, and -3 for the entry that closes a list with a win in it.
 */
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.Tests.slot.slotbase.RuleFixture;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>Scatter, bonus and plate wins, the display lists, and the Vorkan rule as shipped.</summary>
public sealed class Slot_Base_GameRuleWinsTests
{
    private static readonly string[] Scatter =
    {
        "COL_COUNT=4", "ROW_COUNT=2", "ITEM_COUNT=10", "SCATTER_MODE=1", "SCATTER_ID=7,8", "SCATTER_COLS=1,1,1,1",
        "SCATTER_MULTIPLES=1,2,3,4", "SCATTER_PRIZES=10,20,30,40",
    };

    /// <summary>
    /// Scatters sit in columns 0, 1 and 3. The prize goes by the total of three, entry 2 of
    /// SCATTER_PRIZES, in both cases. The multiple goes by the unbroken run of two columns when
    /// SCATTER_SERIAL is 1, and by all three otherwise; the bell value follows the same count.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)]
    [InlineData(0, 3, 3)]
    public void Serial_scatters_multiply_by_the_unbroken_run_and_pay_by_the_total(int serial, int multiple, int bell)
    {
        var rule = Load(With(Scatter, "SCATTER_SERIAL=" + serial));
        rule.ParseGameInfo(Grid("7 1", "1 7", "1 1", "7 1"), 0, null);
        var r = rule.GetSlotPrizeResult();
        Assert.Equal((multiple, 30, 3, bell), (r.iScatterMultiple, r.iScatterPrize, r.iScatterCount, r.iScatterBell));
        // The column flags have six slots even for a four-column rule; the unused ones stay 0.
        Assert.Equal(new[] { 1, 1, 0, 1, 0, 0 }, r.szScatterColFlags);
        Assert.Equal(new[] { 0, 3, 6 }, Cells(r.szScatterPosFlags));
        Assert.Equal(new[] { 0, 3, 6 }, Cells(r.szPosFlags));
    }

    /// <summary>
    /// Three cells hold a 7 or an 8. Mixed, all three count, including the two that share column 0.
    /// Unmixed, the count is 1, the single 7, although 8 shows twice.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    public void Scatter_ids_count_together_only_when_they_mix(int mix, int count)
    {
        var rule = Load(With(Scatter, "SCATTER_MIX=" + mix));
        rule.ParseGameInfo(Grid("7 8", "8 1", "1 1", "1 1"), 0, null);
        Assert.Equal(count, rule.GetSlotPrizeResult().iScatterCount);
    }

    /// <summary>
    /// Cell 0 holds 99, yet the 7 below it still counts, whereas in count-anywhere mode such a
    /// value ends its column. The 7 at cell 2 is dropped because GRID_DISABLES turns that cell off.
    /// </summary>
    [Fact]
    public void Scatters_pass_over_values_that_are_no_symbol_and_disabled_cells()
    {
        var rule = Load(With(Scatter, "GRID_DISABLES=0,0,1"));
        rule.ParseGameInfo(Grid("99 7", "7 1", "1 1", "1 1"), 0, null);
        Assert.Equal(new[] { 1 }, Cells(rule.GetSlotPrizeResult().szScatterPosFlags));
    }

    private static readonly string[] Bonus =
    {
        "COL_COUNT=4", "ROW_COUNT=2", "ITEM_COUNT=10", "BONUS_MODE=1", "BONUS_ID=5,6,7", "BONUS_COLS=1,1,1,1",
        "BONUS_MULTIPLES=2,3,4", "BONUS_PRIZES=10,20,30",
    };

    /// <summary>
    /// Two counts are in play. Three cells hold a 5 and give iBonusCount 3, but they fill only two
    /// columns, and it is the two that picks the second entries: multiple 3 and prize 20.
    /// </summary>
    [Fact]
    public void Bonus_symbols_count_each_column_once()
    {
        var rule = Load(Bonus);
        rule.ParseGameInfo(Grid("5 5", "5 1", "1 1", "1 1"), 0, null);
        var r = rule.GetSlotPrizeResult();
        Assert.Equal((3, 20, 3), (r.iBonusMultiple, r.iBonusPrize, r.iBonusCount));
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0 }, r.szBonusColFlags);
        Assert.Equal(new[] { 0, 1, 2 }, Cells(r.szPosFlags));
        // bonus wins have no display entry
        Assert.Empty(rule.m_listLineIndexs);
    }

    /// <summary>
    /// BONUS_COUNT says how many of the ids 5, 6 and 7 take part. Missing, it reads 1, so only the
    /// 5 counts; a value of 5 is held to the three ids there are instead of reading past them.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("BONUS_COUNT=2", 2)]
    [InlineData("BONUS_COUNT=5", 3)]
    public void A_bonus_count_above_three_uses_the_three_bonus_ids(string count, int columns)
    {
        var rule = Load(With(Bonus, count));
        rule.ParseGameInfo(Grid("5 1", "6 1", "7 1", "1 1"), 0, null);
        Assert.Equal(columns, rule.GetSlotPrizeResult().iBonusCount);
    }

    private static readonly string[] Plate =
    {
        "COL_COUNT=3", "ROW_COUNT=3", "ITEM_COUNT=6", "ITEM_PLATE=1", "USE_WILDS=0,0,0,0,1,0", "ITEM_PLATE_PRIZES=0,0,0,0,100,50",
        "LINE_MODE=4", "BASE_NUMS=0,0,0,0,9,9", "ITEM_PRIZES_4=" + Pays(9, 1),
    };

    /// <summary>
    /// Symbol 4 uses wilds, so the wilds at cells 3 and 7 complete the plate, and 100 * 2 * 3 =
    /// 600. The nine cells also win in count-anywhere mode, which is why entry 0 stands before the
    /// plate entry.
    /// </summary>
    [Fact]
    public void A_grid_of_one_symbol_with_wilds_is_a_plate_multiplied_by_them()
    {
        var rule = Load(Plate);
        rule.ParseGameInfo(Grid("4 4 4", "0 4 4", "4 0 4"), 0, Wilds(9, (3, 2), (7, 3)));
        var r = rule.GetSlotPrizeResult();
        Assert.Equal((4, 600), (r.iItemPlateId, r.iItemPlatePrize));
        Assert.Equal(Enumerable.Range(0, 9), Cells(r.szPosFlags));
        Assert.Equal(new[] { 0, -104, -3 }, rule.m_listLineIndexs);
        var plate = rule.GetSlotPrizeLine()[1];
        // For a plate the base prize shown already includes the wild multipliers, so it equals the
        // final prize.
        Assert.Equal((-104, 4, 1, 600, 600L), (plate.iItemId, plate.iLineType, plate.iCount, plate.iBasePrize, plate.lPrize));
        Assert.Same(r.szPosFlags, plate.szPosFlags);
    }

    /// <summary>
    /// Symbol 5 does not use wilds. The wilds at cells 0 and 1 come before any plain symbol and are
    /// accepted; the one at cell 6 comes after the plate symbol is known and breaks the plate,
    /// leaving both id and prize at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 0)]
    public void Leading_wilds_match_any_plate_symbol_and_a_later_wild_only_one_that_uses_wilds(bool laterWild, int prize)
    {
        var rule = Load(Plate);
        var wilds = laterWild ? Wilds(9, (0, 1), (1, 1), (6, 1)) : Wilds(9, (0, 1), (1, 1));
        rule.ParseGameInfo(Grid("0 0 5", "5 5 5", laterWild ? "0 5 5" : "5 5 5"), 0, wilds);
        var r = rule.GetSlotPrizeResult();
        Assert.Equal(prize, r.iItemPlatePrize);
        Assert.Equal(prize > 0 ? 5 : 0, r.iItemPlateId);
    }

    /// <summary>
    /// The wild multiplier must be reset between types. Type 0 fails on the 5 at cell 8 after
    /// having taken the x2; type 1 then pays 20 * 2 = 40, while a carried multiplier would give 80.
    /// The display id is -1000 minus the type.
    /// </summary>
    [Fact]
    public void Each_special_plate_type_starts_afresh()
    {
        var rule = Load("COL_COUNT=3", "ROW_COUNT=3", "ITEM_COUNT=6", "SPECIAL_PLATE_COUNT=2", "SPECIAL_PLATE_TYPES_0=3,4",
            "SPECIAL_PLATE_TYPES_1=3,4,5", "SPECIAL_PLATE_PRIZES=10,20");
        // type 0 takes the wild x2 at cell 0 and fails only at the last cell
        rule.ParseGameInfo(Grid("3 4 3", "4 3 4", "3 4 5"), 0, Wilds(9, (0, 2)));
        var r = rule.GetSlotPrizeResult();
        Assert.Equal((1, 40), (r.iSpecialPlateType, r.iSpecialPlatePrize));
        Assert.Equal(new[] { -1001, -3 }, rule.m_listLineIndexs);
    }

    // two lines on three reels (top and bottom row), a scatter and a plate of 4s and scatters
    private static readonly string[] Display =
    {
        "COL_COUNT=3", "ROW_COUNT=3", "ITEM_COUNT=10", "LINE_MODE=2", "RULE_COUNT=2", "LINE_RULES_0=0,3,6", "LINE_RULES_1=2,5,8",
        "BOTH_SIDES=0,0,0,0,0,0,0,0,0,0", "BASE_NUMS=3,3,3,3,3,3,3,3,3,3", "ITEM_PRIZES_4=0,0,10", "SCATTER_MODE=1",
        "SCATTER_ID=9", "SCATTER_COLS=1,1,1", "SCATTER_PRIZES=5,6,7", "SPECIAL_PLATE_COUNT=1", "SPECIAL_PLATE_TYPES_0=4,9",
        "SPECIAL_PLATE_PRIZES=50",
    };

    /// <summary>
    /// The first grid wins on the top line, with a scatter and as a plate, so every list has
    /// something to lose. Checking the losing grid alone would not show whether old entries are
    /// cleared.
    /// </summary>
    [Fact]
    public void A_grid_without_a_win_leaves_every_display_list_empty()
    {
        var rule = Load(Display);
        rule.ParseGameInfo(Grid("4 4 9", "4 4 4", "4 4 4"), 0, null);
        Assert.NotEmpty(rule.GetPrizeLines());
        rule.ParseGameInfo(Grid("4 5 6", "5 6 4", "6 4 5"), 0, null);
        Assert.Empty(rule.GetPrizeLines());
        Assert.Empty(rule.m_listLineIndexs);
        Assert.Empty(rule.GetSlotPrizeLine());
        Assert.Empty(rule.m_dicMergePrizeLines);
        Assert.Empty(rule.m_dicMergeLineIndexs);
    }

    [Fact]
    public void One_line_win_lists_the_line_and_the_closing_entry()
    {
        var rule = Load(Display);
        // Only the top row, cells 0, 3 and 6, is a win; the bottom line reads 5, 6, 7.
        rule.ParseGameInfo(Grid("4 1 5", "4 2 6", "4 3 7"), 0, null);
        var r = rule.GetSlotPrizeResult();
        Assert.Equal(new[] { 0, -3 }, rule.m_listLineIndexs);
        var lines = rule.GetSlotPrizeLine();
        Assert.Equal((4, 3, 1, 10, 10L), (lines[0].iItemId, lines[0].iLineType, lines[0].iCount, lines[0].iBasePrize, lines[0].lPrize));
        // Display entries share the result's own flag arrays, so their contents change with the
        // next evaluation. A caller that must keep them has to copy.
        Assert.Same(r.szItems[0].szPosFlags, lines[0].szPosFlags);
        Assert.Equal((-3, 0, 1, 0, 0L), (lines[1].iItemId, lines[1].iLineType, lines[1].iCount, lines[1].iBasePrize, lines[1].lPrize));
        Assert.Same(r.szPosFlags, lines[1].szPosFlags);
        // the flag lists are copies
        Assert.NotSame(r.szPosFlags, rule.GetPrizeLines()[1]);
        Assert.Equal(new[] { 0, 3, 6 }, Cells(rule.GetPrizeLines()[1]));
        Assert.Equal(new[] { 0, 1 }, rule.m_dicMergeLineIndexs.Keys);
        Assert.Equal(new[] { -3 }, rule.m_dicMergeLineIndexs[1]);
    }

    [Fact]
    public void A_line_a_scatter_and_a_plate_list_in_that_order_before_the_closing_entry()
    {
        var rule = Load(Display);
        rule.ParseGameInfo(Grid("4 4 4", "4 4 4", "4 4 9"), 0, null);
        var r = rule.GetSlotPrizeResult();
        Assert.Equal(new[] { 0, -1, -1000, -3 }, rule.m_listLineIndexs);
        var lines = rule.GetSlotPrizeLine();
        Assert.Equal(new[] { 4, -1, -1000, -3 }, lines.Select(l => l.iItemId));
        Assert.Equal((1, 1, 5, 5L), (lines[1].iLineType, lines[1].iCount, lines[1].iBasePrize, lines[1].lPrize));
        Assert.Same(r.szScatterPosFlags, lines[1].szPosFlags);
        Assert.Equal((0, 50, 50L), (lines[2].iLineType, lines[2].iBasePrize, lines[2].lPrize));
        // the plate's cells replace the others
        Assert.Equal(Enumerable.Range(0, 9), Cells(rule.GetPrizeLines()[3]));
        Assert.Equal(new[] { 8 }, Cells(rule.GetPrizeLines()[1]));
        Assert.Equal(new[] { new[] { 0 }, new[] { -1 }, new[] { -1000 }, new[] { -3 } }, rule.m_dicMergeLineIndexs.Values.Select(v => v.ToArray()));
        Assert.Equal(new[] { 0, 3, 6 }, Cells(rule.m_dicMergePrizeLines[0]));
    }

    [Fact]
    public void Merged_lists_join_the_lines_of_one_symbol()
    {
        var rule = Load(With(Display, "ITEM_PRIZES_5=0,0,12"));
        rule.ParseGameInfo(Grid("5 1 4", "5 2 4", "5 3 4"), 0, null);
        Assert.Equal(new[] { 5, 4, -3 }, rule.GetSlotPrizeLine().Select(l => l.iItemId));
        Assert.Equal(new[] { 0, 1, 2 }, rule.m_dicMergeLineIndexs.Keys);
        Assert.Equal(new[] { 1 }, rule.m_dicMergeLineIndexs[0]);
        Assert.Equal(new[] { 2, 5, 8 }, Cells(rule.m_dicMergePrizeLines[0]));
        Assert.Equal(new[] { 0 }, rule.m_dicMergeLineIndexs[1]);

        rule.ParseGameInfo(Grid("4 1 4", "4 2 4", "4 3 4"), 0, null);
        Assert.Equal(new[] { 0, 1 }, rule.m_dicMergeLineIndexs[0]);
        Assert.Equal(new[] { 0, 2, 3, 5, 6, 8 }, Cells(rule.m_dicMergePrizeLines[0]));
        Assert.Equal(new[] { -3 }, rule.m_dicMergeLineIndexs[1]);
    }

    // ---- the Vorkan rule as shipped ----

    [Fact]
    public void The_Vorkan_rule_ships_as_a_text_asset_of_its_pack_content()
    {
        // Reads the packs copied beside the test binaries, so a rule file left out of the build
        // output fails here. Single also rejects two assets of that name.
        var bundles = PackBuilder.Scan(Path.Combine(AppContext.BaseDirectory, "Packs", "vorkan"));
        var asset = bundles.SelectMany(b => b.Assets).Single(a => a.Name == "vorkan_game_rule");
        Assert.Equal(AssetKind.Text, asset.Kind);
        var rule = Vorkan();
        Assert.Equal((6, 5, 4), (rule.GetColCount(), rule.GetRowCount(), rule.GetLineMode()));
    }

    /// <summary>
    /// Eight is the smallest winning count. The prize is a step table, not a product: 8 and 9 pay
    /// the same, and 22 pays no more than 12.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(8, 200)]
    [InlineData(9, 200)]
    [InlineData(10, 500)]
    [InlineData(12, 1000)]
    [InlineData(22, 1000)]
    public void Vorkan_pays_eight_or_more_crowns_anywhere(int crowns, int prize)
    {
        var rule = Vorkan();
        var grid = new int[30];
        for (int p = 0; p < 30; p++)
        {
            // the other cells hold no more than three of each stone
            grid[p] = p < crowns ? 3 : 4 + p % 8;
        }
        rule.ParseGameInfo(grid, 0, null);
        var items = Items(rule);
        Assert.Equal(prize > 0 ? 1 : 0, items.Length);
        if (prize > 0)
        {
            Assert.Equal((3, crowns, 1, prize, (long)prize), (items[0].iItemId, items[0].iLineType, items[0].iCount, items[0].iBasePrize, items[0].lPrize));
            Assert.Equal(Enumerable.Range(0, crowns), Cells(items[0].szPosFlags));
        }
        // The lookup must agree with the evaluation, including 0 for seven crowns.
        Assert.Equal(prize, rule.GetItemPrize(3, crowns));
    }

    /// <summary>
    /// The 2s are the orbs, at cells 8 and 11. If they stood in for crowns, seven would become nine
    /// and pay; instead only the four 0s at 7, 10, 15 and 20 win.
    /// </summary>
    [Fact]
    public void Vorkan_orbs_stand_in_for_nothing_and_four_scatters_pay()
    {
        var rule = Vorkan();
        var grid = Grid("3 3 3 3 3", "3 3 0 2 9", "0 2 4 5 6", "0 7 8 9 10", "0 11 4 5 6", "7 8 9 10 11");
        // seven crowns and two orbs
        rule.ParseGameInfo(grid, 0, Wilds(30, (8, 25), (11, 4)));
        var r = rule.GetSlotPrizeResult();
        Assert.Equal(0, r.iItemPrizeCount);
        Assert.Equal((4, 60), (r.iScatterCount, r.iScatterPrize));
        Assert.Equal(new[] { 7, 10, 15, 20 }, Cells(r.szPosFlags));
        Assert.Equal(new[] { -1, -3 }, rule.GetSlotPrizeLine().Select(l => l.iItemId));

        // Turning one orb into a real crown makes eight and brings the win, which shows that the
        // first grid was a single crown short.
        grid[8] = 3;
        rule.ParseGameInfo(grid, 0, Wilds(30, (11, 4)));
        Assert.Equal(8, Items(rule).Single().iLineType);
        Assert.Equal(new[] { 3, -1, -3 }, rule.GetSlotPrizeLine().Select(l => l.iItemId));
        // A count above the 30 cells of the grid, or a symbol without a prize, looks up as 0
        // rather than failing.
        Assert.Equal((0, 0), (rule.GetItemPrize(3, 31), rule.GetItemPrize(1, 8)));
    }
}
