/*
 * Checks the event's reward arithmetic and its clock rules on plain data objects, with no server
 * or panel. The reward tests follow one path: IthdPlayerData turns a result into counts per symbol
 * id, IthdTableData appends rewards to m_listRewardData, and CalJpIdNum then stores the letters
 * left over. Ids 1 to 5 are paying symbols, and 6 to 20 are the letters of three words of five.
 * The rank and clock tests fill the stage tables by hand and move the engine's clock instead of
 * waiting.
 */
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.active;

// The event's own rules: counting a result, rewards of symbols and words, letters carried on, rank bands, the clock.
public sealed class EventRulesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _base = new();

    public void Dispose()
    {
        // Reverse of the creation order, so the engine still exists while the temporary folder is
        // taken down.
        _base.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Index 0 of the two symbol arrays belongs to symbol 1, so kind2 sets the reward type of
    /// symbol 2. Type 1 pays gold; the tests pass 7 or 9 to get a prop with that id instead. Words
    /// 0, 1 and 2 pay 1000, 2000 and 3000.
    /// </summary>
    private static IthdTableData Prizes(int kind2 = 1) => new()
    {
        m_szJpRewardNum = new[] { 1000, 2000, 3000 },
        m_szNormalIdRewardType = new[] { 1, kind2, 1, 1, 1 },
        m_szNormalIdRewardNum = new long[] { 10, 20, 30, 40, 50 },
    };

    [Theory]
    [InlineData(7, 2)]
    [InlineData(3, 1)]
    [InlineData(2, 0)]
    public void A_single_round_pays_one_reward_for_every_three_of_a_symbol(int times, int rewards)
    {
        var me = new IthdPlayerData();
        IthdTableData table = Prizes();
        var result = new int[12];
        // Positions from times onward cycle through 6, 11 and 16: with times 2, position 2 holds 6
        // + 2 * 5 = 16.
        for (int i = 0; i < 12; i++)
        {
            result[i] = i < times ? 2 : 6 + i % 3 * 5; // single letters of the three words: none complete
        }
        Dictionary<int, int> counts = me.CalSingleRoundIdNum(result);
        table.CalSingleRoundReward(counts, me.m_listRewardData);

        // A full three yields its own entry that lists the symbol three times. Seven of symbol 2
        // give 7 / 3 = 2 entries and the seventh pays nothing; the win stays 20 per entry instead
        // of being summed.
        List<IthdRewardData> of2 = me.m_listRewardData.Where(r => r.m_listlId.SequenceEqual(new[] { 2, 2, 2 })).ToList();
        Assert.Equal(rewards, of2.Count);
        Assert.All(of2, r => Assert.Equal((20L, false, true), (r.m_lRewardWin, r.m_bSkin, r.m_bIsSingleRound)));
    }

    [Fact]
    public void A_prop_symbol_of_a_single_round_gives_a_prop_reward()
    {
        var me = new IthdPlayerData();
        IthdTableData table = Prizes(kind2: 7);
        table.m_szNormalIdRewardNum[1] = 3;
        // Symbol 2 is the one id that reaches three here, so a single reward is expected. Its
        // amount of 3 shows up both as the prop count and as the win.
        table.CalSingleRoundReward(me.CalSingleRoundIdNum(new[] { 2, 2, 2, 1, 1, 3, 3, 4, 4, 5, 5, 6 }), me.m_listRewardData);
        IthdRewardData prop = Assert.Single(me.m_listRewardData);
        Assert.Equal((true, 7, 3, 3L), (prop.m_bSkin, prop.m_iPropId, prop.m_iPropNum, prop.m_lRewardWin));
    }

    [Fact]
    public void Words_pay_first_and_only_the_letters_left_over_stay_collected()
    {
        var me = new IthdPlayerData();
        IthdTableData table = Prizes();
        // word 1 (ids 11 to 15) with letter 11 twice; word 0 lacks letter 10; the collected 6 adds one more of it
        me.m_szOpendJpWord[0] = 1;
        int[] result = { 11, 11, 12, 13, 14, 15, 6, 7, 8, 9, 1, 2 };
        Dictionary<int, int> counts = me.CalSingleRoundIdNum(result);
        // One 6 from this result plus the one already collected: CalSingleRoundIdNum merges the
        // kept letters into the counts, which lets a word be completed over several rounds.
        Assert.Equal(2, counts[6]);
        Dictionary<int, int> words = table.CalSingleRoundReward(counts, me.m_listRewardData);
        // Must follow the reward step, because it needs the number of words paid to take their
        // letters out of the counts. Letter 11 goes from 2 to 1 and is kept, while 12 to 15 drop
        // to 0.
        me.CalJpIdNum(counts, words);

        Assert.Equal((0, 1, 0), (words[0], words[1], words[2]));
        IthdRewardData word = Assert.Single(me.m_listRewardData);
        Assert.Equal(new[] { 11, 12, 13, 14, 15 }, word.m_listlId);
        Assert.Equal(2000L, word.m_lRewardWin);
        // Range(6, 15) covers ids 6 to 20. Letter 6 was counted twice, yet its slot holds 1: the
        // array stores whether a letter is there, not how many.
        int[] kept = Enumerable.Range(6, 15).Where(id => me.m_szOpendJpWord[id - 6] == 1).ToArray();
        // letter 11 once more than its word; letters 6 to 9 of the incomplete word stay, each once
        Assert.Equal(new[] { 6, 7, 8, 9, 11 }, kept);
    }

    [Fact]
    public void Several_rounds_count_per_symbol_and_always_give_one_merged_reward()
    {
        var me = new IthdPlayerData();
        IthdTableData table = Prizes(kind2: 9);
        // For several rounds the input is a count per symbol, with symbol id at index id - 1, not
        // a list of drawn ids. Two of symbol 1 and one letter 6 pay nothing, but the merged entry
        // is still expected.
        var none = new int[20];
        none[0] = 2;
        none[5] = 1;
        table.CalMergeRoundReward(me.CalMergeRoundIdNum(none), me.m_listRewardData);
        IthdRewardData empty = Assert.Single(me.m_listRewardData);
        Assert.False(empty.m_bIsSingleRound);
        Assert.Empty(empty.m_listlId);
        Assert.Empty(empty.m_listRewardWin);

        // Rewards are appended to the list, so without the clear the second call would leave two
        // entries and Assert.Single would fail.
        me.m_listRewardData.Clear();
        var counts = new int[20];
        counts[0] = 7; // symbol 1: 2 times 10 gold
        counts[1] = 4; // symbol 2: prop 9, 1 times amount 20
        counts[2] = 2;
        table.CalMergeRoundReward(me.CalMergeRoundIdNum(counts), me.m_listRewardData);
        IthdRewardData merged = Assert.Single(me.m_listRewardData);
        Assert.Equal(new[] { 1, 2 }, merged.m_listlId);
        // The three lists run in parallel, one position per paying symbol. Symbol 1 gives 7 / 3 =
        // 2 times 10, symbol 2 gives 4 / 3 = 1 times 20, and symbol 3 with two pieces is left out.
        Assert.Equal(new[] { 20L, 20L }, merged.m_listRewardWin);
        Assert.Equal(new[] { false, true }, merged.m_listSkin);
        Assert.Equal((9, 20), (merged.m_iPropId, merged.m_iPropNum));
    }

    [Fact]
    public void Symbol_ids_outside_the_event_are_logged_and_not_counted()
    {
        var me = new IthdPlayerData();
        // Valid ids run from 1 to 20, so 0, 21 and -3 lie just outside or below. They must not
        // stop the valid ids after them from being counted.
        Dictionary<int, int> counts = me.CalSingleRoundIdNum(new[] { 0, 21, -3, 2, 2, 2, 1, 1, 3, 3, 4, 4 });
        Assert.Equal(3, counts[2]);
        Assert.False(counts.ContainsKey(0) || counts.ContainsKey(21) || counts.ContainsKey(-3));
        Assert.Equal(0, Prizes().GetSymbolPrizeWin(99));
        Assert.True(_engine.Logged("symbol id 21 outside", LogKind.Error));
    }

    /// <summary>
    /// The three lists are parallel by band: ranks up to 100, 200 and 500. The pool shares are in
    /// ten-thousandths, so a pool of 9876 gives 2469, 987 and 98 after integer division.
    /// </summary>
    private static IthdTableStageData Bands(long pool)
    {
        var stage = new IthdTableStageData { lJPScore = pool, lExtraWin = 9876 };
        stage.listRankingGear.AddRange(new[] { 100, 200, 500 });
        stage.listRewardGear.AddRange(new long[] { 50, 40, 30 });
        stage.listRewardJpGear.AddRange(new[] { 2500L * pool / 10000, 1000L * pool / 10000, 100L * pool / 10000 });
        return stage;
    }

    [Theory]
    [InlineData(1, 0, 2000L, 50L)]
    [InlineData(150, 1, 0L, 40L)]
    [InlineData(500, 2, 0L, 30L)]
    [InlineData(600, -1, 0L, 0L)]
    [InlineData(0, 0, 0L, 50L)]
    public void A_rank_falls_in_the_first_band_that_reaches_it(int rank, int band, long reward, long extra)
    {
        // The expected pool rewards are cut down to whole thousands: 2469 becomes 2000, while 987
        // and 98 become 0. Rank 0 lands in band 0 and gets its extra 50 but no pool share, and 600
        // lies past the last band, hence -1.
        IthdTableStageData stage = Bands(9876);
        Assert.Equal(band, stage.GetRewardGear(rank));
        Assert.Equal(reward, stage.GetReward(rank));
        Assert.Equal(extra, stage.GetExtraReward(rank));
    }

    [Fact]
    public void The_first_rank_wins_extra_once_the_pool_reaches_the_level()
    {
        IthdTableStageData stage = Bands(9876);
        // Pool and level are both 9876 here, so reaching the level exactly is enough. One less, as
        // set below, gives no extra win.
        Assert.Equal((1, 0), (stage.GetExtraWin(1), stage.GetExtraWin(2)));
        stage.lJPScore = 9875;
        Assert.Equal(0, stage.GetExtraWin(1));
    }

    [Fact]
    public void The_end_second_of_the_last_stage_ends_the_event_while_the_stage_still_runs()
    {
        var table = new IthdTableData();
        int[] starts = { 1000, 2000, 3000 };
        int[] ends = { 1999, 2999, 3999 };
        for (int i = 0; i < 3; i++)
        {
            table.m_listTableStageData[i].m_iStartTime = starts[i];
            table.m_listTableStageData[i].m_iEndTime = ends[i];
        }
        (int, int, int, int) At(int second)
        {
            // The extra 700 ms show that fractions of a second are dropped: 999.7 still counts as
            // 999, before the start, and 1999.7 still belongs to stage 1.
            _engine.Clock.SetUtc(DateTime.UnixEpoch.AddSeconds(second).AddMilliseconds(700));
            // Event state, current stage, then the states of stages 3 and 1; 0 is not started, 1
            // running, 2 over. Stage numbers start at 1 while the list index starts at 0.
            return (table.GetState(), table.GetCurStage(), table.GetStageState(3), table.GetStageState(1));
        }
        Assert.Equal((0, 1, 0, 0), At(999));
        Assert.Equal((1, 1, 0, 1), At(1999));
        Assert.Equal((1, 3, 1, 2), At(3998));
        // The two comparisons differ at the end second. The event is over once the clock reaches
        // 3999, but a stage is over only when the clock has passed its end, so stage 3 closes at
        // 4000.
        Assert.Equal((2, 3, 1, 2), At(3999));
        Assert.Equal((2, 3, 2, 2), At(4000));
    }

    [Fact]
    public void A_ranking_is_asked_again_after_300_seconds_and_stages_are_clamped()
    {
        var me = new IthdPlayerData();
        Assert.Equal(1, me.NeedReqRank(1));
        _engine.StepFor(10);
        me.m_listStageData[0].m_fReqRankTime = Time.RealtimeSinceStartup;
        me.m_listStageData[2].m_fReqRankTime = Time.RealtimeSinceStartup;
        // NeedReqRank takes stage numbers from 1 and clamps them to 1 to 3. So 0 reads entry 0 and
        // 5 reads entry 2, both just stamped, while 2 reads entry 1, which has no request yet.
        Assert.Equal((0, 1, 0), (me.NeedReqRank(0), me.NeedReqRank(2), me.NeedReqRank(5)));
        _engine.Clock.Advance(300);
        Assert.Equal((1, 1), (me.NeedReqRank(0), me.NeedReqRank(5)));
    }

    [Fact]
    public void Resetting_after_a_settlement_keeps_the_letters_and_a_new_board_clears_them()
    {
        var me = new IthdPlayerData { m_iGameState = 2, m_iOpenReqEd = 1, m_szGameResult = new[] { 3, 4 } };
        me.m_szOpendJpWord[4] = 1;
        me.m_szOpendPos[1] = 1;
        me.m_listOpen.Add(5);
        me.ResetDataAfterSettlement();
        // Settlement returns the round to its idle state and allows a bet change again, but slot
        // 4, letter 10, survives because letters are collected across rounds.
        Assert.Equal((0, 0, 1, 1), (me.m_iGameState, me.m_iOpenReqEd, me.m_iAllowChangeBet, me.m_szOpendJpWord[4]));
        Assert.Equal(new[] { 0, 0 }, me.m_szGameResult);
        Assert.Empty(me.m_listOpen);
        Assert.All(me.m_szOpendPos, v => Assert.Equal(0, v));
        me.ResetRoundData();
        Assert.All(me.m_szOpendJpWord, v => Assert.Equal(0, v));
    }

    [Theory]
    [InlineData("1,0,1", new[] { 1, 0, 1 })]
    [InlineData("0,0,0,0,0,0,0,0,0,0,0,1", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 })]
    [InlineData("0,0,0,0,0,0,0,0,0,0,0,0,1", null)]
    [InlineData("1,x", null)]
    [InlineData("", null)]
    public void A_stored_open_state_longer_than_the_board_or_not_numbers_is_dropped(string stored, int[] expected)
    {
        // Twelve values are the limit, one per board position. A shorter list comes back at its
        // own length, not padded, so a caller can't assume twelve entries.
        Assert.Equal(expected, IthdPlayerData.ParseOpenState(stored));
    }

    [Fact]
    public void The_state_kept_on_the_phone_is_keyed_by_user_and_event()
    {
        // The user id is part of both keys, so it has to be set before the first write.
        GlobeData.GetInstance().m_pNorvaUserLoginData.iUserID = 55;
        var me = new IthdPlayerData();
        me.WriteIthdBkOpenState(9, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 });
        me.WriteIthdGuideState(9, 3);
        Dictionary<string, string> stored = Slot_Base_CocosProfiles.GetInstance().m_dicXml.ToDictionary();
        Assert.Equal("1,0,0,0,0,0,0,0,0,0,0,1", stored["slot_lthd_icon_user_55_activity_9"]);
        Assert.Equal("3", stored["slot_user_55_activity_9_guide"]);
        // Event 8 has nothing stored: the guide state then reads as 0, and the open state below as
        // null.
        Assert.Equal((3, 0), (me.ReadIthdGuideState(9), me.ReadIthdGuideState(8)));
        Assert.Null(me.ReadIthdBkOpenState(8));
        // A guide state of -1 in memory wins over the 3 stored for event 9.
        me.m_iGuideState = -1;
        Assert.Equal(-1, me.ReadIthdGuideState(9));
    }
}
