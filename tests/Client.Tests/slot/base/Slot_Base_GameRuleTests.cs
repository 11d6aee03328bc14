/*
 * Checks how the slot rule engine loads a rule text and prices a grid in its four line modes. A
 * typical test takes a base list of KEY=value lines, overrides some through With, loads it, hands
 * ParseGameInfo a grid, a game type and optional wild multipliers, and reads prize items, cell
 * flags and totals back. Grids run column by column, so each Grid argument is one column and a
 * cell's index is column * rows + row. The result object is reused, so what a test needs from one
 * grid must be read before the next ParseGameInfo. The engine loop is made before each test and
 * disposed after it, because the shared rule and the asset registry belong to that loop.
 */
using Norva.Client.assets;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.Tests.slot.slotbase.RuleFixture;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>Reading rule texts, and the four line modes.</summary>
public sealed class Slot_Base_GameRuleTests : IDisposable
{
    // one line across five reels of one row: 0 is the wild cells' own symbol, 1 A, 2 B, 3 C
    private static readonly string[] OneLine =
    {
        "COL_COUNT=5", "ROW_COUNT=1", "ITEM_COUNT=6", "LINE_MODE=2", "RULE_COUNT=1", "LINE_RULES_0=0,1,2,3,4",
        "BASE_NUMS=3,2,3,3,3,3", "ITEM_PRIZES_0=0,0,50,60,70", "ITEM_PRIZES_1=0,3,5,20,100", "ITEM_PRIZES_2=0,0,6,30,150",
        "ITEM_PRIZES_3=0,0,7,40,200",
    };

    // a fresh loop puts the asset registry and the shared rule back to a new process's state
    private readonly StepEngine _engine = StepEngine.Create();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// no case inherits another's loop.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Prize lists are indexed by count - 1: ITEM_PRIZES_1=0,3,5,20,100 pays 3 for two cells and 20
    /// for four. BASE_NUMS sets the shortest winning count, here two for symbol 1 and three for the
    /// other symbols, so many expectations below hinge on symbol 1 paying 3 for a run of two.
    /// </summary>
    private static Slot_Base_GameRule Line(params string[] changes) => Load(With(OneLine, changes));

    /// <summary>
    /// Defaults are not uniformly zero: the two bonus settings read 1 and list slots read -1. The
    /// -1 has to stay distinct from a written 0, because a missing BOTH_SIDES list acts as switched
    /// on while zeros switch it off.
    /// </summary>
    [Fact]
    public void Missing_keys_read_their_defaults_and_lists_fill_fixed_arrays()
    {
        var rule = Load("COL_COUNT=3", "ROW_COUNT=3", "ITEM_COUNT=4", "USE_WILDS=1, x ,0", "SCATTER_ID=5,6,7,8,9", "BASE_NUMS=");
        Assert.Equal(0, rule.m_iLineMode);
        Assert.Equal(0, rule.m_iScatterMix);
        Assert.Equal(1, rule.m_iBonusCount);
        Assert.Equal(1, rule.m_iBonusMix);
        // The entry x is no number and reads -1 without shifting the 0 behind it; the fourth slot
        // has no text and reads -1 too.
        Assert.Equal(new[] { 1, -1, 0, -1 }, rule.m_szUseWilds.Take(4));
        Assert.Equal(30, rule.m_szUseWilds.Length);
        // The array has three slots, so the surplus 8 and 9 are dropped without an error.
        Assert.Equal(new[] { 5, 6, 7 }, rule.m_szScatterId);
        // A key with an empty value fills its list just as a missing key does.
        Assert.All(rule.m_szBaseNums, v => Assert.Equal(-1, v));
        Assert.All(rule.m_szItemPrizes[2], v => Assert.Equal(-1, v));
        Assert.Equal(9, rule.m_iGridCount);
        // Column 2, row 1 of three rows: 2 * 3 + 1 = 7.
        Assert.Equal(7, rule.GetPos(2, 1));
    }

    /// <summary>
    /// Each case breaks one limit and must name the offending key or group in the message. 6 x 5
    /// passes as a grid size, so seven columns or six rows are one too many. A missing ITEM_COUNT
    /// reads 0 and is refused as well. In LINE_RULES_0 the cell 5 lies outside a five-cell grid,
    /// whose cells are 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { "COL_COUNT=7", "ROW_COUNT=5", "ITEM_COUNT=5" }, "COL_COUNT 7")]
    [InlineData(new[] { "COL_COUNT=6", "ROW_COUNT=6", "ITEM_COUNT=5" }, "ROW_COUNT 6")]
    [InlineData(new[] { "COL_COUNT=6", "ROW_COUNT=5" }, "ITEM_COUNT 0")]
    [InlineData(new[] { "COL_COUNT=6", "ROW_COUNT=5", "ITEM_COUNT=31" }, "ITEM_COUNT 31")]
    [InlineData(new[] { "COL_COUNT=5", "ROW_COUNT=1", "ITEM_COUNT=5", "LINE_MODE=2", "RULE_COUNT=11" }, "RULE_COUNT 11")]
    [InlineData(new[] { "COL_COUNT=5", "ROW_COUNT=1", "ITEM_COUNT=5", "LINE_MODE=3", "RULE_COUNT=1", "LINE_RULES_0=0,1,2,3,5" }, "LINE_RULES_0")]
    [InlineData(new[] { "COL_COUNT=5", "ROW_COUNT=1", "ITEM_COUNT=5", "LINE_MODE=2", "MIX_LINE_GROUPS=0,6" }, "group 6")]
    [InlineData(new[] { "COL_COUNT=5", "ROW_COUNT=1", "ITEM_COUNT=5", "SPECIAL_PLATE_COUNT=4" }, "SPECIAL_PLATE_COUNT 4")]
    public void A_rule_beyond_the_engine_fails_to_load_and_leaves_no_rule(string[] lines, string reason)
    {
        // Starting from a rule that loaded well gives the failed load some state to clear; a new
        // instance would pass even if nothing were reset.
        var rule = Vorkan();
        Assert.Equal(6, rule.GetColCount());

        var ex = Assert.Throws<InvalidDataException>(() => Load(rule, lines));
        Assert.Contains(reason, ex.Message);
        // the previous game's rule is gone: nothing is evaluated
        Assert.Equal(0, rule.GetColCount());
        // Eight 3s already win under the Vorkan rule, so thirty of them would show up here if any
        // of its prizes were still in force. Evaluating without a rule must also not throw.
        rule.ParseGameInfo(Enumerable.Repeat(3, 30).ToArray(), 0, null);
        Assert.Equal(0, rule.GetSlotPrizeResult().iItemPrizeCount);
        Assert.Empty(rule.GetPrizeLines());
    }

    /// <summary>
    /// Covers four ways a load ends: a registered asset loads, while an unregistered name, an empty
    /// asset and a text without a [MAIN] section each throw InvalidDataException.
    /// </summary>
    [Fact]
    public void Rule_texts_come_from_the_loaded_text_assets_and_a_missing_one_fails_the_load()
    {
        using var engine = StepEngine.Create();
        var rule = new Slot_Base_GameRule();
        AssetUtil.SetAsset(2, "vorkan_game_rule", new TextAsset("vorkan_game_rule", File.ReadAllBytes(SlotRuleSamples.VorkanRulePath)));
        rule.LoadGameConf("vorkan_game_rule");
        Assert.Equal(4, rule.GetLineMode());

        // Nothing is registered under this name. The line mode falling from 4 to 0 shows that the
        // failed load dropped the rule read just before.
        Assert.Throws<InvalidDataException>(() => rule.LoadGameConf("orchalune_game_rule"));
        Assert.Equal(0, rule.GetLineMode());

        // A zero-length asset is found but has nothing to read, which counts as a failure and also
        // logs an error on the current loop.
        AssetUtil.SetAsset(2, "empty_rule", new TextAsset("empty_rule", Array.Empty<byte>()));
        Assert.Throws<InvalidDataException>(() => rule.LoadGameConf("empty_rule"));
        Assert.True(engine.Logged("read game_config.text error", LogKind.Error));

        var noMain = Assert.Throws<InvalidDataException>(() => rule.LoadGameConfStr("[OTHER]\nCOL_COUNT=5", "other_rule"));
        Assert.Contains("[MAIN]", noMain.Message);
    }

    [Fact]
    public void The_engine_singleton_is_new_for_a_new_engine_loop()
    {
        var first = Slot_Base_GameRule.GetInstance();
        Assert.Same(first, Slot_Base_GameRule.GetInstance());
        // Creating a loop is what retires the old instance; the second GetInstance call above
        // shows that within one loop the same object is returned.
        using var engine = StepEngine.Create();
        Assert.NotSame(first, Slot_Base_GameRule.GetInstance());
    }

    /// <summary>
    /// Two engines live side by side here. Grid sizes held in shared static state would let the
    /// second load change the first engine's arrays, so both are loaded before either is checked or
    /// evaluated.
    /// </summary>
    [Fact]
    public void Engines_keep_their_own_grid_constants()
    {
        var lines20 = Lines20();
        var vorkan = Vorkan();
        Assert.Equal(15, lines20.GetSlotPrizeResult().szPosFlags.Length);
        Assert.Equal(30, vorkan.GetSlotPrizeResult().szPosFlags.Length);
        Assert.Equal(30, vorkan.GetSlotPrizeResult().szWildMultiples.Length);

        lines20.ParseGameInfo(Enumerable.Repeat(1, 15).ToArray(), 0, null);
        // Cells 0 to 7 become 3 and the other 22 stay 11, so both symbols reach a winning count,
        // and the items come out in symbol order.
        var eight = Enumerable.Repeat(11, 30).ToArray();
        Array.Fill(eight, 3, 0, 8);
        vorkan.ParseGameInfo(eight, 0, null);
        Assert.Equal(20, lines20.GetSlotPrizeResult().iItemPrizeCount);
        Assert.Equal(new[] { 3, 11 }, Items(vorkan).Select(i => i.iItemId));
    }

    // ---- ways ----

    private static readonly string[] Ways =
    {
        "COL_COUNT=3", "ROW_COUNT=3", "ITEM_COUNT=5", "LINE_MODE=1", "USE_WILDS=0,1,0,0,0", "BASE_NUMS=3,3,3,3,1",
        "ITEM_PRIZES_1=0,0,10", "ITEM_PRIZES_3=0,0,4", "ITEM_PRIZES_4=5",
    };

    /// <summary>
    /// In ways mode a symbol wins by showing in neighbouring columns from the left. Symbol 1 has 2,
    /// 3 and 1 copies in the three columns, which makes 2 * 3 * 1 = 6 ways at 10 each, so 60.
    /// </summary>
    [Fact]
    public void Ways_multiply_the_copies_per_column_and_stop_at_the_first_gap()
    {
        var rule = Load(Ways);
        rule.ParseGameInfo(Grid("1 1 4", "1 1 1", "1 3 4"), 0, null);
        var items = Items(rule);
        Assert.Equal(2, items.Length);
        var a = items[0];
        Assert.Equal((1, 3, 6, 10, 60L), (a.iItemId, a.iLineType, a.iCount, a.iBasePrize, a.lPrize));
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6 }, Cells(a.szPosFlags));
        // symbol 4 shows in columns 0 and 2 only: it reaches one column
        var d = items[1];
        Assert.Equal((4, 1, 1, 5L), (d.iItemId, d.iLineType, d.iCount, d.lPrize));
        Assert.Equal(new[] { 2 }, Cells(d.szPosFlags));
        // Ways have no line number, so the display list carries the symbol ids 1 and 4, followed
        // by the closing entry -3.
        Assert.Equal(new[] { 1, 4, -3 }, rule.m_listLineIndexs);
        Assert.Equal(65, rule.GetSlotPrizeResult().lItemPrize);
    }

    /// <summary>
    /// Symbol 1 has its USE_WILDS flag set and symbol 3 does not. The wild in column 1 bridges the
    /// gap for symbol 1: 1 * 1 * 1 ways at 10, times 2, is 20. Symbol 3 gets there on its own
    /// copies, 1 * 2 * 1 ways at 4, and its 8 stays unmultiplied.
    /// </summary>
    [Fact]
    public void A_wild_cell_counts_and_multiplies_for_symbols_that_use_wilds_only()
    {
        var rule = Load(Ways);
        // cell 3 is a wild x2 showing symbol 0
        rule.ParseGameInfo(Grid("1 3 2", "0 3 3", "1 2 3"), 0, Wilds(9, (3, 2)));
        var items = Items(rule);
        var a = items.Single(i => i.iItemId == 1);
        Assert.Equal((3, 1, 2, 20L), (a.iLineType, a.iCount, a.iWildMultiple, a.lPrize));
        Assert.Equal(new[] { 0, 3, 6 }, Cells(a.szPosFlags));
        var c = items.Single(i => i.iItemId == 3);
        Assert.Equal((3, 2, 1, 8L), (c.iLineType, c.iCount, c.iWildMultiple, c.lPrize));
        Assert.Equal(new[] { 1, 4, 5, 8 }, Cells(c.szPosFlags));
        Assert.DoesNotContain(items, i => i.iItemId is 0 or 2);
        // A wild cell answers with its multiplier; a position outside the grid answers 0 rather
        // than throwing.
        Assert.Equal(2, rule.CheckWildMultiple(3));
        Assert.Equal(0, rule.CheckWildMultiple(-1));
    }

    [Fact]
    public void Wild_multipliers_of_six_columns_multiply_in_64_bits_and_saturate_rather_than_wrap()
    {
        // the 6 x 5 ways rule: a wild of 36 in every column, the rest symbol 1
        var rule = Load("COL_COUNT=6", "ROW_COUNT=5", "ITEM_COUNT=3", "LINE_MODE=1", "USE_WILDS=0,1,0", "BASE_NUMS=3,3,3",
            "ITEM_PRIZES_1=0,0,1,2,5,3000");
        string column = "1 1 1 1 1";
        // Six columns of five rows start at cells 0, 5, 10 and so on, so c * 5 puts one wild at
        // the top of each column.
        int[] wilds = Wilds(30, Enumerable.Range(0, 6).Select(c => (c * 5, 36)).ToArray());
        rule.ParseGameInfo(Grid(column, column, column, column, column, column), 0, wilds);
        var a = Items(rule).Single(i => i.iItemId == 1);
        // 36 to the sixth power is already above the 32-bit limit of 2,147,483,647, so a
        // multiplier kept in an int would have wrapped before any prize was applied.
        Assert.Equal(2_176_782_336L, a.iWildMultiple);
        // Each column gives five matching cells, four 1s and the wild, hence 5 to the sixth power
        // = 15,625 ways.
        Assert.Equal((6, 15_625), (a.iLineType, a.iCount));
        Assert.Equal(3000L * 15_625 * 2_176_782_336L, a.lPrize);

        // a product past 64 bits is the greatest amount, never a wrapped one
        Assert.Equal(long.MaxValue, Slot_Base_GameRule.Times(long.MaxValue / 2, 3));
        Assert.Equal(12L, Slot_Base_GameRule.Times(3, 4));
    }

    // ---- lines ----

    [Fact]
    public void Leading_wilds_count_for_the_first_plain_symbol_whether_or_not_it_uses_wilds()
    {
        // USE_WILDS is absent here, so symbol 1 does not use wilds, yet the two in front still
        // count towards its run. Four cells pay 20, and both multipliers apply: 20 * 2 * 3 = 120.
        // BOTH_SIDES is zeroed so that reading from the right cannot add an item.
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0");
        rule.ParseGameInfo(Grid("0", "0", "1", "1", "2"), 0, Wilds(5, (0, 2), (1, 3)));
        var a = Items(rule).Single();
        Assert.Equal((0, 1, 4, 20, 6, 120L), (a.iRuleId, a.iItemId, a.iLineType, a.iBasePrize, a.iWildMultiple, a.lPrize));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Cells(a.szPosFlags));
    }

    /// <summary>
    /// The wild at cell 2 comes after a plain symbol, so the flag decides. With it the run is four
    /// cells and pays 20 * 2 = 40; without it the run ends at two cells and pays 3, with no
    /// multiplier.
    /// </summary>
    [Theory]
    [InlineData("USE_WILDS=0,1", 4, 40L)]
    [InlineData("USE_WILDS=0,0", 2, 3L)]
    public void A_later_wild_cell_counts_only_for_a_symbol_that_uses_wilds(string useWilds, int count, long prize)
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0", useWilds);
        rule.ParseGameInfo(Grid("1", "1", "0", "1", "2"), 0, Wilds(5, (2, 2)));
        var a = Items(rule).Single();
        Assert.Equal((count, prize), (a.iLineType, a.lPrize));
        Assert.Equal(Enumerable.Range(0, count), Cells(a.szPosFlags));
    }

    /// <summary>
    /// The "_" cell is passed over: it neither counts nor ends the run. The three 1s therefore sit
    /// at 0, 2 and 3, and flags built from the count alone would wrongly light cell 1.
    /// </summary>
    [Fact]
    public void Line_cells_are_the_ones_counted_not_the_first_positions_of_the_line()
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0");
        rule.ParseGameInfo(Grid("1", "_", "1", "1", "2"), 0, null);
        var a = Items(rule).Single();
        Assert.Equal(3, a.iLineType);
        Assert.Equal(new[] { 0, 2, 3 }, Cells(a.szPosFlags));
        Assert.Equal(new[] { 0, 2, 3 }, Cells(rule.GetSlotPrizeResult().szPosFlags));
    }

    /// <summary>
    /// Symbols 1 and 2 share mix group 2, so the run is 1, 1, 2 and ends at the 3. Three cells pay
    /// entry 2 of MIX_PRIZES_2, which is 9. The two 1s alone would have paid 3, but the line yields
    /// a single item, and its id is the last symbol of the run.
    /// </summary>
    [Fact]
    public void A_mixed_line_is_priced_from_its_group_and_reports_its_last_symbol()
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0", "MIX_LINE_GROUPS=0,2,2,0", "MIX_PRIZES_2=0,0,9,11");
        rule.ParseGameInfo(Grid("1", "1", "2", "3", "3"), 0, null);
        var item = Items(rule).Single();
        Assert.Equal((2, 3, 9, 2, 9L), (item.iItemId, item.iLineType, item.iBasePrize, item.iMixGroup, item.lPrize));
    }

    /// <summary>
    /// The same cells have two readings: three wilds priced as symbol 0, or four cells of symbol 1
    /// worth 20. At 50 the wild reading wins; at 20 against 20 the tie stays with the plain symbol,
    /// so the comparison must be strict.
    /// </summary>
    [Theory]
    [InlineData("ITEM_PRIZES_0=0,0,50", 0, 3, 50L)]
    [InlineData("ITEM_PRIZES_0=0,0,20", 1, 4, 20L)]
    public void A_full_wild_line_pays_its_leading_wilds_when_they_pay_more(string wildPays, int id, int count, long prize)
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0", "FULL_WILD_LINE=1", wildPays);
        rule.ParseGameInfo(Grid("0", "0", "0", "1", "2"), 0, Wilds(5, (0, 1), (1, 1), (2, 1)));
        var item = Items(rule).Single();
        Assert.Equal((id, count, prize), (item.iItemId, item.iLineType, item.lPrize));
        Assert.Equal(Enumerable.Range(0, count), Cells(item.szPosFlags));
    }

    /// <summary>
    /// No plain symbol ever takes over, so the line is priced as symbol 0: five cells pay 70, times
    /// the one multiplier of 2, is 140.
    /// </summary>
    [Fact]
    public void A_line_of_wild_cells_only_pays_as_its_first_cell_without_the_full_wild_reading()
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0");
        rule.ParseGameInfo(Grid("0", "0", "0", "0", "0"), 0, Wilds(5, (0, 1), (1, 2), (2, 1), (3, 1), (4, 1)));
        var item = Items(rule).Single();
        Assert.Equal((0, 5, 140L), (item.iItemId, item.iLineType, item.lPrize));
    }

    /// <summary>
    /// Game type 1 is the free game. There cell 2 is disabled and cuts the run to two cells paying
    /// 3; with type 0 the same grid pays 100 for five. JudgeGridDisabled follows the game type of
    /// the latest evaluation.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 100L)]
    [InlineData(1, 2, 3L)]
    public void Free_game_disabled_cells_end_lines_in_free_games_only(int gameType, int count, long prize)
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0", "GRID_DISABLES_FREE=0,0,1,0,0");
        rule.ParseGameInfo(Grid("1", "1", "1", "1", "1"), gameType, null);
        var item = Items(rule).Single();
        Assert.Equal((count, prize), (item.iLineType, item.lPrize));
        Assert.Equal(gameType == 1, rule.JudgeGridDisabled(2));
    }

    /// <summary>
    /// From the left this grid has a lone 2 and pays nothing, so an item can only come from the
    /// right. Mode 2 asks the symbol's BOTH_SIDES flag, where a missing list counts as on; mode 3
    /// reads from the right even with the flags at zero.
    /// </summary>
    [Theory]
    [InlineData(2, null, true)]
    [InlineData(2, "BOTH_SIDES=0,0,0,0,0,0", false)]
    [InlineData(2, "BOTH_SIDES=0,1,0,0,0,0", true)]
    [InlineData(3, "BOTH_SIDES=0,0,0,0,0,0", true)]
    public void Lines_are_read_from_the_right_for_both_sides_symbols(int mode, string bothSides, bool paysRight)
    {
        var rule = Line("LINE_MODE=" + mode, bothSides);
        rule.ParseGameInfo(Grid("2", "3", "1", "1", "1"), 0, null);
        var items = Items(rule);
        Assert.Equal(paysRight ? 1 : 0, items.Length);
        if (paysRight)
        {
            Assert.Equal((0, 1, 3, 5L), (items[0].iRuleId, items[0].iItemId, items[0].iLineType, items[0].lPrize));
            // Cells keep their grid positions although the run was counted from the right.
            Assert.Equal(new[] { 2, 3, 4 }, Cells(items[0].szPosFlags));
        }

        // a line that runs through from the left is not paid again from the right
        rule.ParseGameInfo(Grid("1", "1", "1", "1", "1"), 0, null);
        Assert.Single(Items(rule));
    }

    /// <summary>
    /// m_bHaveBothSides sums up the list for the whole rule. Reloading into the same instance must
    /// clear it first, or a true from the earlier rule would survive a list of zeros and pay the
    /// right-hand 1s.
    /// </summary>
    [Fact]
    public void Reading_a_rule_again_sets_the_both_sides_flag_afresh()
    {
        var rule = Line();
        Assert.True(rule.m_bHaveBothSides);
        Load(rule, With(OneLine, "BOTH_SIDES=0,0,0,0,0,0"));
        Assert.False(rule.m_bHaveBothSides);
        rule.ParseGameInfo(Grid("2", "3", "1", "1", "1"), 0, null);
        Assert.Empty(Items(rule));
    }

    // ---- count anywhere ----

    private static readonly string[] Anywhere =
    {
        "COL_COUNT=3", "ROW_COUNT=3", "ITEM_COUNT=5", "LINE_MODE=4", "USE_WILDS=0,1,0,0,0", "BASE_NUMS=0,4,4,4,4",
        "ITEM_PRIZES_1=" + Pays(4, 10, 20, 30), "ITEM_PRIZES_2=" + Pays(4, 7, 8, 9, 10),
    };

    /// <summary>
    /// Position plays no part in this mode. Symbol 1 has two cells of its own plus the wilds at 1
    /// and 5, so four cells pay 10 * 2 * 3 = 60. Symbol 2 has four cells and no use of wilds, so it
    /// pays a plain 7.
    /// </summary>
    [Fact]
    public void Count_anywhere_adds_wild_cells_and_multiplies_their_multipliers()
    {
        var rule = Load(Anywhere);
        rule.ParseGameInfo(Grid("1 0 2", "2 1 0", "2 2 3"), 0, Wilds(9, (1, 2), (5, 3)));
        var items = Items(rule);
        Assert.Equal(2, items.Length);
        Assert.Equal((1, 0, 4, 1, 10, 6, 60L), (items[0].iItemId, items[0].iRuleId, items[0].iLineType, items[0].iCount, items[0].iBasePrize, items[0].iWildMultiple, items[0].lPrize));
        Assert.Equal(new[] { 0, 1, 4, 5 }, Cells(items[0].szPosFlags));
        Assert.Equal((2, 4, 1, 7L), (items[1].iItemId, items[1].iLineType, items[1].iWildMultiple, items[1].lPrize));
        Assert.Equal(new[] { 2, 3, 6, 7 }, Cells(items[1].szPosFlags));
        Assert.Equal(67, rule.GetSlotPrizeResult().lItemPrize);
    }

    /// <summary>
    /// The two kinds of cell differ. In 2 99 2 the 99 stops the column, so the 2 at cell 2 below it
    /// is lost as well; a disabled cell 0 drops only itself and the scan goes on to cell 2. An
    /// ordinary 3 in the middle costs nothing, hence five cells in the first case.
    /// </summary>
    [Theory]
    [InlineData("2 3 2", null, 5, new[] { 0, 2, 3, 4, 5 })]
    [InlineData("2 99 2", null, 4, new[] { 0, 3, 4, 5 })]
    [InlineData("2 -5 2", null, 4, new[] { 0, 3, 4, 5 })]
    [InlineData("2 3 2", "GRID_DISABLES=1", 4, new[] { 2, 3, 4, 5 })]
    public void A_value_that_is_no_symbol_ends_its_column_and_a_disabled_cell_is_passed_over(string column0, string disables, int count, int[] cells)
    {
        var rule = Load(With(Anywhere, disables));
        rule.ParseGameInfo(Grid(column0, "2 2 2", "4 1 1"), 0, null);
        var b = Items(rule).Single();
        Assert.Equal((2, count), (b.iItemId, b.iLineType));
        Assert.Equal(cells, Cells(b.szPosFlags));
    }

    /// <summary>
    /// On a line such a value ends the run like a different symbol would: two 1s pay 3, and the 1s
    /// behind it are not reached. Values above the symbol range and negative ones behave alike.
    /// </summary>
    [Theory]
    [InlineData("99")]
    [InlineData("-2")]
    public void A_value_that_is_no_symbol_ends_a_line(string stop)
    {
        var rule = Line("BOTH_SIDES=0,0,0,0,0,0");
        rule.ParseGameInfo(Grid("1", "1", stop, "1", "1"), 0, null);
        Assert.Equal((2, 3L), (Items(rule).Single().iLineType, Items(rule).Single().lPrize));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Five_of_a_kind_means_exactly_five(int count, bool five)
    {
        var rule = Load(Anywhere);
        // Before any evaluation there are no items to look at, and the answer is false.
        Assert.False(rule.JudgeHaveFiveOfAKind());
        // The filler 3s number four and three in the two cases, so they cannot supply the five
        // themselves.
        var grid = Enumerable.Repeat(3, 9).ToArray();
        Array.Fill(grid, 2, 0, count);
        rule.ParseGameInfo(grid, 0, null);
        Assert.Equal(five, rule.JudgeHaveFiveOfAKind());
    }

    /// <summary>
    /// Each base prize fits in 32 bits and just the product does not: 2,000,000,000 * 3 in
    /// count-anywhere mode and 1,000,000,000 * 5 on a line. Both modes need the widening, as each
    /// must multiply in 64 bits.
    /// </summary>
    [Fact]
    public void Prizes_are_64_bit()
    {
        var anywhere = Load(With(Anywhere, "ITEM_PRIZES_3=" + Pays(4, 2_000_000_000), "USE_WILDS=0,0,0,1"));
        anywhere.ParseGameInfo(Grid("3 3 0", "3 1 1", "2 2 1"), 0, Wilds(9, (2, 3)));
        Assert.Equal(6_000_000_000L, Items(anywhere).Single(i => i.iItemId == 3).lPrize);

        var line = Line("BOTH_SIDES=0,0,0,0,0,0", "USE_WILDS=0,1", "ITEM_PRIZES_1=0,3,5,20,1000000000");
        line.ParseGameInfo(Grid("1", "0", "1", "1", "1"), 0, Wilds(5, (1, 5)));
        Assert.Equal(5_000_000_000L, Items(line).Single().lPrize);
    }

    [Fact]
    public void More_prize_items_than_the_line_constant_are_all_kept()
    {
        var rule = Lines20();
        var plain = new Slot_Base_GameRule();
        Load(plain, "COL_COUNT=5", "ROW_COUNT=1", "ITEM_COUNT=12", "LINE_MODE=4", "BASE_NUMS=1,1,1,1,1,1,1,1,1,1,1,1",
            string.Join("\n", Enumerable.Range(0, 12).Select(s => "ITEM_PRIZES_" + s + "=1")));
        // Count-anywhere can yield one item per symbol, so the item array needs room for all
        // twelve symbols even though the rule has no lines.
        Assert.Equal(12, plain.GetSlotPrizeResult().szItems.Length);

        // Fifteen equal symbols make each of the twenty lines a full run of five worth 500, 10,000
        // in total.
        rule.ParseGameInfo(Enumerable.Repeat(1, 15).ToArray(), 0, null);
        var items = Items(rule);
        Assert.Equal(20, items.Length);
        Assert.Equal(Enumerable.Range(0, 20), items.Select(i => i.iRuleId));
        Assert.All(items, i => Assert.Equal((1, 5, 500L), (i.iItemId, i.iLineType, i.lPrize)));
        Assert.Equal(10_000L, rule.GetSlotPrizeResult().lItemPrize);
        // Twenty line entries and the closing one.
        Assert.Equal(21, rule.GetPrizeLines().Count);
    }

    /// <summary>
    /// Guards the reuse of buffers: evaluating a grid and reading its lists must cost no managed
    /// memory, whatever mix of winning, losing and irregular grids comes in.
    /// </summary>
    [Fact]
    public void Evaluations_reuse_the_result_and_allocate_nothing()
    {
        var vorkan = Vorkan();
        var lines20 = Lines20();
        var win = Grid("3 3 3 3 3", "3 3 3 0 0", "0 0 2 4 5", "6 7 8 9 10", "11 4 5 6 7", "8 9 10 11 4");
        var lose = Grid("4 5 6 7 8", "9 10 11 4 5", "6 7 8 9 10", "11 4 5 6 7", "8 9 10 11 4", "5 6 7 8 9");
        var orbs = Wilds(30, (12, 25));
        var lineGrid = Grid("1 0 9", "1 1 9", "1 2 9", "2 2 3", "4 5 6");
        var lineWilds = Wilds(15, (1, 2));
        var result = vorkan.GetSlotPrizeResult();

        // One evaluation of each rule runs before the counter is read, which leaves set-up cost
        // out of the measurement. The 12 flagged cells are the eight 3s at 0 to 7 and the four 0s
        // at 8 to 11, which pay as scatters.
        vorkan.ParseGameInfo(win, 0, orbs);
        lines20.ParseGameInfo(lineGrid, 0, lineWilds);
        Assert.Same(result, vorkan.GetSlotPrizeResult());
        Assert.Equal(Enumerable.Range(0, 12), Cells(result.szPosFlags));

        // a grid with a value that is no symbol is scanned cell by cell, the others on masks: both ways, and the
        // lists read after each
        var stopped = (int[])win.Clone();
        stopped[29] = 40;
        // A multiplier array longer than the 30-cell grid has to be accepted too, without a
        // trimmed copy being made.
        var wideOrbs = new int[40];
        wideOrbs[3] = 5;
        // The counter covers everything this thread allocates, so the loop holds no assertions;
        // they could allocate and spoil the comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The divisors 3, 4 and 5 have no common factor, so each pairing of grid, game type
            // and multiplier array comes up within 60 rounds, five times over in 300.
            vorkan.ParseGameInfo(i % 3 == 0 ? win : i % 3 == 1 ? stopped : lose, i % 4 == 3 ? 1 : 0, i % 5 == 0 ? wideOrbs : orbs);
            lines20.ParseGameInfo(lineGrid, 1, lineWilds);
            // Reading the lists is part of the measured work, and the discard keeps just their
            // counts.
            _ = vorkan.GetPrizeLines().Count + lines20.GetSlotPrizeLine().Count + vorkan.m_dicMergePrizeLines.Count;
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        vorkan.ParseGameInfo(lose, 0, orbs);

        // the last grid won nothing: nothing is left over from the winning one
        Assert.Equal(0, result.iItemPrizeCount);
        Assert.Empty(Cells(result.szPosFlags));
        Assert.Empty(vorkan.GetPrizeLines());
        Assert.True(lines20.GetSlotPrizeResult().iItemPrizeCount > 0);
    }
}
