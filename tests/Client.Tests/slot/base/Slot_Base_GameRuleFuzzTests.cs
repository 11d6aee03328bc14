/*
 * Feeds thousands of pseudo-random grids to the slot rule engine and checks the outcome in three
 * ways: against recorded digests, between its mask, scan and shift ways of evaluating, and against
 * evaluators written by hand. A rule is loaded from key=value settings, ParseGameInfo evaluates a
 * grid, and Fold reads the visible results into a Digest. One engine takes all the grids of a run
 * without being reloaded, so state left over from an earlier grid shows up as a difference. Lower
 * bounds on the number of wins keep the runs from passing on grids that pay nothing.
 */
using Norva.Client.slot.slotbase;
using Norva.Testing;
using static Norva.Client.Tests.slot.slotbase.RuleFixture;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// Random grids through each line mode, scatters, bonuses and plates, one evaluation after another on the same
/// engine. Everything a reader can see after each evaluation (the result, every item, every flag array, the display
/// lists and, on most grids, the merged lists) is folded into one digest, recorded from the engine as it was
/// checked: a faster engine must find exactly the same.
/// </summary>
public sealed class Slot_Base_GameRuleFuzzTests
{
    /// <summary>
    /// Part of what the recorded digests depend on: another count gives other digests.
    /// </summary>
    private const int GridsPerRule = 3000;

    /// <summary>
    /// Fifteen cells, so GRID_DISABLES_FREE has fifteen entries, with cells 4 and 13 set. Item 7
    /// has no prize row because it is the scatter.
    /// </summary>
    private static readonly string[] Ways =
    {
        "COL_COUNT=5", "ROW_COUNT=3", "ITEM_COUNT=8", "LINE_MODE=1", "USE_WILDS=0,1,1,1,0,1,1,0", "BASE_NUMS=3,2,3,3,3,3,3,3",
        "ITEM_PRIZES_1=0,2,10,40,100", "ITEM_PRIZES_2=0,0,8,30,90", "ITEM_PRIZES_3=0,0,5,20,60", "ITEM_PRIZES_4=0,0,4,10,40",
        "ITEM_PRIZES_5=0,0,3,8,30", "ITEM_PRIZES_6=0,0,2,6,20", "ITEM_PRIZES_7=0,0,1,5,10",
        "SCATTER_MODE=1", "SCATTER_ID=7", "SCATTER_COLS=1,1,1,1,1", "SCATTER_SERIAL=1", "SCATTER_MULTIPLES=0,0,2,3,5",
        "SCATTER_PRIZES=0,0,5,20,50", "GRID_DISABLES_FREE=0,0,0,0,1,0,0,0,0,0,0,0,0,1,0",
    };

    /// <summary>
    /// Cells are numbered down each column: cell p is in column p / 3 and row p % 3. So 1,4,7,10,13
    /// is the middle row, and 0,4,8,10,12 goes down to the bottom row and up again. The mix groups
    /// put items 3 and 4 in group 1 and items 5 and 6 in group 2, each group with its own
    /// MIX_PRIZES row.
    /// </summary>
    private static readonly string[] BothWays =
    {
        "COL_COUNT=5", "ROW_COUNT=3", "ITEM_COUNT=9", "LINE_MODE=3", "RULE_COUNT=5", "USE_WILDS=0,1,1,1,1,1,1,0,0",
        "BASE_NUMS=3,2,3,3,3,3,3,3,3", "LINE_RULES_0=1,4,7,10,13", "LINE_RULES_1=0,3,6,9,12", "LINE_RULES_2=2,5,8,11,14",
        "LINE_RULES_3=0,4,8,10,12", "LINE_RULES_4=2,4,6,10,14", "ITEM_PRIZES_0=0,0,30,100,500", "ITEM_PRIZES_1=0,2,20,80,300",
        "ITEM_PRIZES_2=0,0,10,40,150", "ITEM_PRIZES_3=0,0,8,30,100", "ITEM_PRIZES_4=0,0,5,20,80", "ITEM_PRIZES_5=0,0,5,15,60",
        "ITEM_PRIZES_6=0,0,4,10,50", "MIX_LINE_GROUPS=0,0,0,1,1,2,2,0,0", "MIX_PRIZES_1=0,0,3,9,20", "MIX_PRIZES_2=0,0,2,6,12",
        "FULL_WILD_LINE=1", "BONUS_MODE=1", "BONUS_COUNT=2", "BONUS_ID=7,8", "BONUS_MIX=1", "BONUS_COLS=0,1,1,1,0",
        "BONUS_MULTIPLES=1,2,3", "BONUS_PRIZES=0,10,30",
    };

    /// <summary>
    /// BOTH_SIDES is set for items 1, 2 and 4 only, so lines with and without it meet in the same
    /// grids. GRID_DISABLES sets cell 7, the centre of the grid, through which the first line runs.
    /// Items 5 and 7 are the scatters and have no prize row.
    /// </summary>
    private static readonly string[] SidedLines =
    {
        "COL_COUNT=5", "ROW_COUNT=3", "ITEM_COUNT=8", "LINE_MODE=2", "RULE_COUNT=4", "USE_WILDS=0,1,1,1,1,0,1,0",
        "BASE_NUMS=3,3,3,3,3,3,3,3", "BOTH_SIDES=0,1,1,0,1,0,0,0", "LINE_RULES_0=1,4,7,10,13", "LINE_RULES_1=0,3,6,9,12",
        "LINE_RULES_2=2,5,8,11,14", "LINE_RULES_3=0,4,8,10,12", "ITEM_PRIZES_0=0,0,30,100,500", "ITEM_PRIZES_1=0,0,20,80,300",
        "ITEM_PRIZES_2=0,0,10,40,150", "ITEM_PRIZES_3=0,0,8,30,100", "ITEM_PRIZES_4=0,0,5,20,80", "ITEM_PRIZES_6=0,0,4,10,50",
        "GRID_DISABLES=0,0,0,0,0,0,0,1,0,0,0,0,0,0,0", "SCATTER_MODE=1", "SCATTER_ID=5,7", "SCATTER_MIX=1",
        "SCATTER_COLS=1,1,1,1,1", "SCATTER_PRIZES=0,0,5,20,50",
    };

    /// <summary>
    /// Only six cells, so that plates of one item or of a special set come up by chance: items 1
    /// and 2 form the first set, items 3, 4 and 5 the second.
    /// </summary>
    private static readonly string[] Plates =
    {
        "COL_COUNT=3", "ROW_COUNT=2", "ITEM_COUNT=6", "LINE_MODE=4", "USE_WILDS=0,1,1,0,1,0", "BASE_NUMS=0,3,3,3,4,9",
        "ITEM_PRIZES_1=0,0,2,4,8,16", "ITEM_PRIZES_2=0,0,1,3,6,12", "ITEM_PRIZES_3=0,0,1,2,4,8", "ITEM_PRIZES_4=0,0,0,5,9,20",
        "ITEM_PLATE=1", "ITEM_PLATE_PRIZES=0,40,30,20,10,0", "SPECIAL_PLATE_COUNT=2", "SPECIAL_PLATE_TYPES_0=1,2",
        "SPECIAL_PLATE_TYPES_1=3,4,5", "SPECIAL_PLATE_PRIZES=15,5", "SCATTER_MODE=1", "SCATTER_ID=5", "SCATTER_COLS=1,0,1",
        "SCATTER_PRIZES=1,3,9",
    };

    // lines that cross columns (one goes right to left, one names a cell twice), no full-wild reading, two scatters that mix
    private static readonly string[] CrossedLines =
    {
        "COL_COUNT=5", "ROW_COUNT=3", "ITEM_COUNT=8", "LINE_MODE=2", "RULE_COUNT=6", "USE_WILDS=1,0,1,1,1,0,1,0",
        "BASE_NUMS=2,3,3,3,3,3,3,3", "BOTH_SIDES=0,0,0,0,0,0,0,0", "LINE_RULES_0=1,4,7,10,13", "LINE_RULES_1=4,1,7,13,10",
        "LINE_RULES_2=0,0,6,9,12", "LINE_RULES_3=14,11,8,5,2", "LINE_RULES_4=2,4,6,10,14", "LINE_RULES_5=0,5,7,9,14",
        "ITEM_PRIZES_0=0,3,30,100,500", "ITEM_PRIZES_1=0,0,20,80,300", "ITEM_PRIZES_2=0,0,10,40,150", "ITEM_PRIZES_3=0,0,8,-1,100",
        "ITEM_PRIZES_4=0,0,5,20,80", "ITEM_PRIZES_6=0,0,4,10,50", "SCATTER_MODE=1", "SCATTER_ID=7,5", "SCATTER_MIX=1",
        "SCATTER_COLS=1,1,1,1,1", "SCATTER_MULTIPLES=0,1,2,3", "SCATTER_PRIZES=0,0,5,20,50",
    };

    // six reels of four rows, full-wild lines, symbols without a base number
    private static readonly string[] WideLines =
    {
        "COL_COUNT=6", "ROW_COUNT=4", "ITEM_COUNT=7", "LINE_MODE=2", "RULE_COUNT=8", "USE_WILDS=0,1,0,1,1,1,0",
        "BASE_NUMS=3,2,,3,3,3,3", "BOTH_SIDES=0,0,0,0,0,0,0", "LINE_RULES_0=0,4,8,12,16,20", "LINE_RULES_1=1,5,9,13,17,21", "LINE_RULES_2=2,6,10,14,18,22",
        "LINE_RULES_3=3,7,11,15,19,23", "LINE_RULES_4=0,5,10,15,18,21", "LINE_RULES_5=3,6,9,12,17,22",
        "LINE_RULES_6=1,6,11,14,17,20", "LINE_RULES_7=2,5,8,13,18,23", "ITEM_PRIZES_0=0,0,40,100,300,900",
        "ITEM_PRIZES_1=0,2,10,30,90,200", "ITEM_PRIZES_2=1,2,3,4,5,6", "ITEM_PRIZES_3=0,0,5,15,40,100",
        "ITEM_PRIZES_4=0,0,4,12,30,80", "ITEM_PRIZES_5=0,0,3,10,25,60", "FULL_WILD_LINE=1", "SCATTER_MODE=1",
        "SCATTER_ID=6", "SCATTER_COLS=1,1,1,1,1,1", "SCATTER_MULTIPLES=0,0,1,2,4", "SCATTER_PRIZES=0,0,3,10,30,90",
    };

    // count anywhere with symbols that use wilds
    private static readonly string[] WildAnyWhere =
    {
        "COL_COUNT=5", "ROW_COUNT=4", "ITEM_COUNT=6", "LINE_MODE=4", "USE_WILDS=1,1,0,1,0,0", "BASE_NUMS=4,5,5,6,0,30",
        "ITEM_PRIZES_0=0,0,0,10,20,40,80,160,320", "ITEM_PRIZES_1=0,0,0,0,5,10,-1,40", "ITEM_PRIZES_2=0,0,0,0,4,8,16",
        "ITEM_PRIZES_3=0,0,0,0,0,3,6,9,12,15", "SCATTER_MODE=1", "SCATTER_ID=5,5", "SCATTER_COLS=1,1,1,1,1",
        "SCATTER_PRIZES=0,0,2,5,10,20",
    };

    /// <summary>
    /// The digests hold for exactly this set of settings, seeds, order of random draws and order of
    /// folding; a change to one of these changes the numbers even if the engine is right. The rules
    /// crossedlines, widelines and wildanywhere have no digest here and are checked only by
    /// comparing the ways of evaluating.
    /// </summary>
    public static TheoryData<string, ulong> Rules => new()
    {
        { "vorkan", 3841741024534813984UL },
        { "lines20", 16190415691888975020UL },
        { "ways", 5063511072736211859UL },
        { "bothways", 7548831773262016964UL },
        { "sidedlines", 16684728205436049916UL },
        { "plates", 16202484163440458601UL },
    };

    /// <summary>
    /// A name without an arm of its own falls through to Plates, so a rule added to the theory data
    /// needs an arm here too, or the plates would be tested under its name.
    /// </summary>
    private static Slot_Base_GameRule Rule(string name) => name switch
    {
        "vorkan" => Vorkan(),
        "lines20" => Lines20(),
        "ways" => Load(Ways),
        "bothways" => Load(BothWays),
        "sidedlines" => Load(SidedLines),
        "crossedlines" => Load(CrossedLines),
        "widelines" => Load(WideLines),
        "wildanywhere" => Load(WildAnyWhere),
        _ => Load(Plates),
    };

    /// <summary>
    /// The flag is the expected MasksCover of the rule. Rules that the masks do not cover are run
    /// as well, since the switches must not change their results either.
    /// </summary>
    public static TheoryData<string, bool> MaskRules => new()
    {
        { "vorkan", true },
        { "lines20", true },
        { "crossedlines", true },
        { "widelines", true },
        { "wildanywhere", true },
        { "ways", false },
        { "bothways", false },
        { "sidedlines", false },
        { "plates", false },
    };

    /// <summary>
    /// Clean grids of the rules that the cell masks cover are evaluated on them; the same grids through the cell
    /// scans, and with lines read a bit a column, must leave everything a reader sees exactly the same, grid by grid
    /// (with now and then a grid the masks pass to the scans, so that each way follows the other).
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskRules))]
    public void Masks_find_what_the_cell_scans_find(string name, bool covered)
    {
        // Three engines with the same settings: one left as it is, one held to the cell scans and
        // one that gathers lines by shifts.
        Slot_Base_GameRule masks = Rule(name), scans = Rule(name), shifts = Rule(name);
        scans.ScansOnly = true;
        shifts.GatherByShifts = true;
        Assert.Equal(covered, masks.MasksCover);
        Assert.False(scans.MasksCover);
        int cells = masks.m_iGridCount;
        int items = masks.m_iItemCount;
        // The seed depends on the size alone, so rules of the same size get the same grids: ways,
        // sidedlines and crossedlines all have 15 cells and 8 items, which gives 15 * 31 + 8 =
        // 473.
        var rnd = new Random(cells * 31 + items);
        int won = 0;
        for (int g = 0; g < GridsPerRule; g++)
        {
            var grid = new int[cells];
            // Every seventh grid passes null, so evaluation without wild values is covered too.
            var wilds = g % 7 == 6 ? null : new int[cells];
            for (int p = 0; p < cells; p++)
            {
                // every other grid of three symbols only (the last three), so that wins are common
                int roll = rnd.Next(100);
                // With 8 items the even grids draw from 7, 6 and 5 only, and the odd grids from
                // all eight.
                int symbol = g % 2 == 0 ? items - 1 - rnd.Next(Math.Min(items, 3)) : rnd.Next(items);
                // About three cells in a hundred are empty (-1). In every tenth grid about one in
                // a hundred gets an id past the last item, such as 8 or 9 of 8 items.
                grid[p] = roll < 3 ? -1 : roll == 3 && g % 10 == 9 ? items + rnd.Next(2) : symbol;
                if (wilds != null && rnd.Next(6) == 0)
                {
                    // Mostly -1 to 39, but about one in 500 is 715827882. Three of these still add
                    // up to 2147483646 and fit an int, while a fourth overflows, so the ways must
                    // also agree on overflowing values.
                    wilds[p] = rnd.Next(500) == 0 ? int.MaxValue / 3 : rnd.Next(-1, 40);
                }
            }
            int gameType = g % 4 == 3 ? 1 : 0;
            ulong expected = 0;
            // The scans must come first, since their digest is the expected value for the two that
            // follow.
            foreach (Slot_Base_GameRule rule in new[] { scans, masks, shifts })
            {
                rule.ParseGameInfo(grid, gameType, wilds);
                // A new digest for each evaluation, so a failure names the first grid that differs
                // and not just the run.
                var digest = new Digest();
                Fold(digest, rule, cells, readMerged: true);
                if (rule == scans)
                {
                    expected = digest.Value;
                    won += rule.GetSlotPrizeResult().iItemPrizeCount > 0 ? 1 : 0;
                }
                else
                {
                    Assert.True(expected == digest.Value, name + ": grid " + g + " differs " + (rule == masks ? "on masks" : "read by shifts"));
                }
            }
        }
        // At least 150 of the 3000 grids must pay an item prize, or the comparison would say
        // little about wins.
        Assert.InRange(won, GridsPerRule / 20, GridsPerRule);
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Random_grids_evaluate_to_the_recorded_results(string name, ulong recorded)
    {
        Slot_Base_GameRule rule = Rule(name);
        int cells = rule.m_iGridCount;
        int items = rule.m_iItemCount;
        // The length of the name is part of the seed: "ways" gives 4 * 7919 + 15 = 31691. Renaming
        // a rule to a name of another length therefore makes its recorded digest useless.
        var rnd = new Random(name.Length * 7919 + cells);
        var digest = new Digest();
        int won = 0;
        for (int g = 0; g < GridsPerRule; g++)
        {
            // mostly a few symbols so that wins are common; now and then an empty cell, a stop or a wild cell
            var grid = new int[cells];
            // Null in every fifth grid, and two entries longer than the grid in every third of the
            // others; the extra entries stay 0.
            var wilds = g % 5 == 4 ? null : new int[cells + (g % 3 == 0 ? 2 : 0)];
            int spread = g % 2 == 0 ? Math.Min(items, 4) : items;
            for (int p = 0; p < cells; p++)
            {
                int roll = rnd.Next(100);
                // Four cells in a hundred are -1. Two more are out of range, half of them -7 and
                // half one of the three ids past the last item. The rest are drawn from the
                // spread.
                grid[p] = roll < 4 ? -1 : roll < 6 ? (rnd.Next(2) == 0 ? -7 : items + rnd.Next(3)) : rnd.Next(spread);
                if (wilds != null && rnd.Next(8) == 0)
                {
                    wilds[p] = rnd.Next(-1, 4);
                }
            }
            // Grids 3, 7, 11 and so on are evaluated as game type 1, all others as type 0.
            int gameType = g % 4 == 3 ? 1 : 0;
            rule.ParseGameInfo(grid, gameType, wilds);
            digest.Add(g);
            won += rule.m_listLineIndexs.Count > 0 ? 1 : 0;
            // Every third grid leaves the merged lists unread, so the next evaluation also follows
            // one whose merged lists nobody asked for.
            Fold(digest, rule, cells, readMerged: g % 3 != 1);
        }
        // the grids must win often enough for the digest to cover the wins
        Assert.InRange(won, GridsPerRule / 20, GridsPerRule);
        // The message prints the digest found, which is the number to record after an intended
        // change of the results.
        Assert.True(recorded == digest.Value, name + ": digest " + digest.Value + "UL, recorded " + recorded + "UL");
    }

    /// <summary>
    /// The two sample rules on the benchmark's kind of grids (other seeds) find exactly the wins, prizes and cells
    /// of the evaluators written out by hand for them, which the benchmark measures the engine beside.
    /// </summary>
    [Fact]
    public void The_sample_rules_find_what_their_hand_written_evaluators_find()
    {
        Slot_Base_GameRule vorkan = Vorkan(), lines20 = Lines20();
        var vorkanHand = new VorkanHandEvaluator();
        var lines20Hand = new Lines20HandEvaluator();
        var rnd = new Random(59);
        // Both sets come from one generator, so the order of these two calls decides which grids
        // the 20-line rule gets.
        var (vorkanGrids, orbs) = SlotRuleHand.VorkanGrids(rnd, GridsPerRule);
        var (lineGrids, wilds) = SlotRuleHand.Lines20Grids(rnd, GridsPerRule);
        int vorkanWins = 0, lineWins = 0;
        for (int g = 0; g < GridsPerRule; g++)
        {
            vorkan.ParseGameInfo(vorkanGrids[g], 0, orbs[g]);
            vorkanHand.Evaluate(vorkanGrids[g], orbs[g]);
            Assert.True(SlotRuleHand.Agrees(vorkan, vorkanHand.Result), "Vorkan grid " + g);
            // A scatter prize alone counts as a win here, unlike in the masks test, which counts
            // item prizes only.
            vorkanWins += vorkanHand.Result.Count > 0 || vorkanHand.Result.ScatterPrize > 0 ? 1 : 0;
            lines20.ParseGameInfo(lineGrids[g], 0, wilds[g]);
            lines20Hand.Evaluate(lineGrids[g], wilds[g]);
            Assert.True(SlotRuleHand.Agrees(lines20, lines20Hand.Result), "20-line grid " + g);
            lineWins += lines20Hand.Result.Count > 0 || lines20Hand.Result.ScatterPrize > 0 ? 1 : 0;
        }
        // The bound is stricter than in the other tests: at least 300 of the 3000 grids must win.
        Assert.InRange(vorkanWins, GridsPerRule / 10, GridsPerRule);
        Assert.InRange(lineWins, GridsPerRule / 10, GridsPerRule);
    }

    /// <summary>
    /// The order and number of the values folded here are part of the recorded digests, so adding,
    /// dropping or moving one changes them all. The masks test only compares digests made in the
    /// same run and does not mind.
    /// </summary>
    private static void Fold(Digest d, Slot_Base_GameRule rule, int cells, bool readMerged)
    {
        Slot_Base_PrizeResult r = rule.GetSlotPrizeResult();
        d.Add(r.iItemPrizeCount, r.iItemPlateId, r.iItemPlatePrize, r.iSpecialPlateType, r.iSpecialPlatePrize, r.iScatterMultiple,
            r.iScatterPrize, r.iScatterCount, r.iBonusMultiple, r.iBonusPrize, r.iBonusCount, r.iPrizeRate, r.iScatterBell);
        d.Add(r.lItemPrize);
        d.Add(r.szWildMultiples, cells);
        d.Add(r.szExtraMultiples, cells);
        d.Add(r.szPosFlags, cells);
        d.Add(r.szScatterPosFlags, cells);
        d.Add(r.szBonusPosFlags, cells);
        d.Add(r.szScatterColFlags, r.szScatterColFlags.Length);
        d.Add(r.szBonusColFlags, r.szBonusColFlags.Length);
        // Only the first iItemPrizeCount entries are results; what lies behind them in the array
        // is not looked at.
        for (int i = 0; i < r.iItemPrizeCount; i++)
        {
            Slot_Base_PrizeItem it = r.szItems[i];
            d.Add(it.iRuleId, it.iLineType, it.iItemId, it.iCount, it.iBasePrize, it.iExtraMultiple, it.iMixGroup);
            d.Add(it.iWildMultiple);
            d.Add(it.lPrize);
            d.Add(it.szPosFlags, cells);
        }
        d.Add(rule.m_listPrizeLines.Count, rule.m_listLineIndexs.Count, rule.m_listNewPrizeLines.Count);
        // The three lists run in parallel: entry i of each describes the same line. A shorter
        // index or new-line list would throw here and fail the test.
        for (int i = 0; i < rule.m_listPrizeLines.Count; i++)
        {
            d.Add(rule.m_listPrizeLines[i], cells);
            d.Add(rule.m_listLineIndexs[i]);
            Slot_Base_PrizeLine line = rule.m_listNewPrizeLines[i];
            d.Add(line.iItemId, line.iLineType, line.iCount, line.iBasePrize);
            d.Add(line.lPrize);
            d.Add(line.szPosFlags, cells);
        }
        if (!readMerged)
        {
            return;
        }
        d.Add(rule.m_dicMergePrizeLines.Count, rule.m_dicMergeLineIndexs.Count);
        // Sorted by key, so the order in which the dictionary hands out its entries does not reach
        // the digest.
        foreach (var (key, flags) in rule.m_dicMergePrizeLines.OrderBy(e => e.Key))
        {
            d.Add(key);
            d.Add(flags, cells);
            // Each merged key must have its list of lines under the same key, or this lookup
            // fails.
            List<int> lines = rule.m_dicMergeLineIndexs[key];
            // The count goes in first, so that the same numbers split differently between two keys
            // give another digest.
            d.Add(lines.Count);
            foreach (int line in lines)
            {
                d.Add(line);
            }
        }
    }

    /// <summary>FNV-1a over 32-bit values.</summary>
    private sealed class Digest
    {
        public ulong Value = 14695981039346656037UL;

        public void Add(int v)
        {
            // The cast to uint keeps a negative value to 32 bits: -1 becomes 0xFFFFFFFF and does
            // not spread its sign over the upper half. The product is meant to wrap at 64 bits.
            Value = (Value ^ (uint)v) * 1099511628211UL;
        }

        public void Add(long v)
        {
            // Low half first, then the high half: 5 is folded as 5 and 0, so a long never gives
            // the same steps as the single int 5.
            Add((int)v);
            Add((int)(v >> 32));
        }

        /// <summary>
        /// Folds the values one by one without their number, so a call with three values equals
        /// three calls with one.
        /// </summary>
        public void Add(params int[] values)
        {
            foreach (int v in values)
            {
                Add(v);
            }
        }

        public void Add(int[] values, int count)
        {
            // Folds 1 when the array holds at least count values and 0 when it is shorter. A short
            // array is then read to its end without an exception and still differs from one padded
            // with zeros. Values beyond count are left out.
            Add(values.Length >= count ? 1 : 0);
            for (int i = 0; i < Math.Min(count, values.Length); i++)
            {
                Add(values[i]);
            }
        }
    }
}
