/*
 * Holds the client to values that other code and stored data count on: the byte layout of the
 * message records, message numbers and names, the entry boards, the filler strips and the rule
 * engine's limits. The layout tests are driven by rows of type, field path and number, so a
 * failing row names what moved. The table tests draw at random many times and compare the sets
 * they collect, so they rest on the number of draws and not on a seed. The rule test works on the
 * OQ_GameRule singleton and has to load the rule text before it parses a board.
 */
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.orchalune;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

// The game's five records pinned to the server's sizes and offsets, the names the system fixes, and the table's boards.
public sealed class OQRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the engine lasts for one test and
    /// Dispose ends it.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), 496)]
    [InlineData(typeof(GameStartReq), 28)]
    [InlineData(typeof(GameInfoNoticeDef), 288)]
    [InlineData(typeof(SelectFreeGameReqDef), 16)]
    [InlineData(typeof(SelectFreeGameNoticeDef), 24)]
    public void A_record_has_its_size(Type type, int size)
    {
        Assert.Equal(size, RecordLayout.Size(type));
        // The second measure serializes an instance with nothing filled in, so its arrays must
        // come out at full length even when no caller has touched them.
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(type)).Length);
    }

    /// <summary>
    /// The rows check one another: in GameInfoNoticeDef three arrays of 20 ints run 12 + 80 = 92,
    /// 92 + 80 = 172, 172 + 80 = 252. The last field listed for a record ends on the size pinned
    /// above, as 280 + 8 = 288, so a field appended later fails the size test even if no offset
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), "baseInfo.iBigWinGrade[0]", 16, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szResult[0]", 328, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szResult[19]", 404, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szPosItems[0]", 408, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iSpecialBagType", 488, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iFreeGameNum", 492, 4)]
    [InlineData(typeof(GameStartReq), "iGameType", 12, 4)]
    [InlineData(typeof(GameStartReq), "iLineNum", 24, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "szResult[0]", 12, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "szPosFlags[0]", 92, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "szPosItems[0]", 172, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iGameType", 252, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeGameNum", 256, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTotalRound", 260, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lFreeTotalWin", 264, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTimes", 272, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "fAddExp", 276, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lAllWin", 280, 8)]
    [InlineData(typeof(SelectFreeGameReqDef), "iFreeGameType", 12, 4)]
    [InlineData(typeof(SelectFreeGameNoticeDef), "iFreeGameNum", 12, 4)]
    [InlineData(typeof(SelectFreeGameNoticeDef), "iFreeTotalRound", 16, 4)]
    [InlineData(typeof(SelectFreeGameNoticeDef), "iFreeTimes", 20, 4)]
    public void A_field_lies_at_its_offset(Type type, string path, int offset, int size)
    {
        (byte[] image, byte[] expected, object marker, object back) = RecordLayout.Mark(type, path, offset, size);

        // Writing and reading are judged apart: the bytes against the expected ones, then the
        // value that came back against the marker.
        Assert.Equal(expected, image);
        Assert.Equal(marker, back);
    }

    [Fact]
    public void The_message_numbers_the_seed_message_name_and_the_sound_count_are_the_systems()
    {
        Assert.Equal(new[] { 40976, 40977, 40978, 40979, 40980 }, new[]
        {
            OQ_FactoryMessage.BASE_INFO_NOTICE_MSG, OQ_FactoryMessage.GAME_START_REQ_MSG, OQ_FactoryMessage.GAME_INFO_NOTICE_MSG,
            OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG,
        });
        // The comparison is case sensitive, so the capital L is part of the name and must stay.
        Assert.Equal("PLayDiskSeed", OQ_GameDefine.PlayDiskSeed);
        Assert.Equal(32, (int)SoundClip.max);
        Assert.Equal((88, 15), ((int)IconId.Silk, (int)IconId.K));
        Assert.Equal(503, (int)OQ_BEHAVIOR.OQ_CG_PLAY);
    }

    [Fact]
    public void The_entry_boards_carry_the_bag_items_in_turn_come_new_every_call_and_include_the_three_listed()
    {
        var table = new OQ_TableItem();
        var seen = new HashSet<string>();
        // This set compares arrays by identity, so Add fails only when the very same array is
        // handed out twice; equal boards in different arrays pass. The set above compares contents
        // through the joined text.
        var arrays = new HashSet<int[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 3000; i++)
        {
            int[] board = table.GetRandomResult();
            Assert.Equal(20, board.Length);
            Assert.All(board, s => Assert.InRange(s, 0, 15));
            Assert.True(arrays.Add(board));
            seen.Add(string.Join(",", board));
        }
        // Holds only if the boards all differ from one another and 3000 draws reach each of them.
        Assert.Equal(OQ_TableItem.ENTRY_BOARD_COUNT, seen.Count);
        for (int k = 0; k < OQ_TableItem.ENTRY_BOARD_COUNT; k++)
        {
            // Cell 8 is the top of the middle reel, and its item runs 2, 3, 4, 5 and round again:
            // board 4 has 2, board 22 has 2 + 22 % 4 = 4.
            Assert.Equal(2 + k % 4, OQ_TableItem.EntryBoard(k)[8]);
        }
        Assert.Equal("9,9,9,9,12,12,9,8,2,12,1,12,14,14,14,1,15,9,13,13", string.Join(",", OQ_TableItem.EntryBoard(0)));
        Assert.Equal("6,7,12,12,7,7,14,13,2,15,15,7,9,12,7,7,7,7,7,15", string.Join(",", OQ_TableItem.EntryBoard(4)));
        Assert.Equal("7,15,15,15,15,15,15,11,4,7,6,10,9,15,15,15,15,15,15,11", string.Join(",", OQ_TableItem.EntryBoard(22)));
        // a changed copy leaves the table's board as it was
        table.GetRandomResult()[0] = 99;
        Assert.DoesNotContain(99, Enumerable.Range(0, 28).SelectMany(OQ_TableItem.EntryBoard));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(4, false, false)]
    [InlineData(1, true, true)]
    [InlineData(3, true, true)]
    public void The_filler_strips_carry_wilds_and_scatters_on_the_middle_reels_only(int reel, bool wild, bool scatter)
    {
        var table = new OQ_TableItem();
        var drawn = Enumerable.Range(0, 2000).Select(_ => table.GetRandomId(reel)).ToHashSet();
        Assert.Equal(wild, drawn.Contains(1));
        Assert.Equal(scatter, drawn.Contains(0));
        Assert.True(drawn.IsSubsetOf(Enumerable.Range(0, 16)));
        // Equality works both ways: nothing off the strip is drawn, and each id on it turns up
        // within the 2000 draws. A much longer strip would need more draws.
        Assert.Equal(table.m_szRandomId[reel].ToHashSet(), drawn);
    }

    [Fact]
    public void The_rule_engine_takes_the_games_limits_and_the_shipped_rule_pays_no_hidden_top_cell()
    {
        OQ_GameRule rule = OQ_GameRule.GetInstance();
        rule.LoadGameConfStr(OQBed.RuleText, OQ_GameScene.GAME_RULE);
        Assert.Equal((5, 6, 30, 100, 20, 5), (rule.PRIZE_MAX_COL, rule.PRIZE_MAX_ROW, rule.PRIZE_MAX_GRID_NUM, rule.PRIZE_MAX_LINE_COUNT, rule.PRIZE_MAX_ITEM_COUNT, rule.PRIZE_MAX_LINK_LINE));
        // Code that asks the base class for its instance must get this game's rule, not a second
        // one.
        Assert.Same(rule, Norva.Client.slot.slotbase.Slot_Base_GameRule.GetInstance());
        Assert.Equal((5, 4), (rule.GetColCount(), rule.GetRowCount()));
        // These are the top cells of reels 0, 1, 3 and 4. Cell 8, the top of the middle reel, is
        // left out because it stays in play.
        foreach (int cell in new[] { 0, 4, 12, 16 })
        {
            Assert.True(rule.JudgeGridDisabled(cell));
        }
        // the girl on the top row of every reel: the hidden cells leave only the bag cell's girl, which reaches no three reels
        int[] board = Enumerable.Repeat(11, 20).ToArray();
        foreach (int cell in new[] { 0, 4, 8, 12, 16 })
        {
            board[cell] = 6;
        }
        // nines on rows 1 to 3 pay, girls do not
        rule.ParseGameInfo(board, 0, new int[20]);
        // The result describes the last board parsed, and only its first iItemPrizeCount entries
        // are read. A prize for 6 would mean that a hidden cell was counted.
        Assert.All(Enumerable.Range(0, rule.GetSlotPrizeResult().iItemPrizeCount), i => Assert.Equal(11, rule.GetSlotPrizeResult().szItems[i].iItemId));
        // scatters on the hidden cells are not counted
        int[] scatters = Enumerable.Repeat(11, 20).ToArray();
        scatters[0] = scatters[4] = scatters[12] = 0;
        // Cell 9 is the middle reel's second row and is visible, so one scatter of the four
        // counts.
        scatters[9] = 0;
        rule.ParseGameInfo(scatters, 0, new int[20]);
        Assert.Equal(1, rule.GetSlotPrizeResult().iScatterCount);
    }
}
