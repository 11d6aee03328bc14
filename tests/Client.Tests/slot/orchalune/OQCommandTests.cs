/*
 * Feeds server notices and inside messages to the Orchalune command and checks what they leave in
 * the player node: the board, the pending and opened bag, bet, money, free games, broadcasts and
 * event-coin marks. OQBed registers the node and loads the rule. Tests send records through its
 * Net or named messages through Inside, then read the node through Me. Base builds the login
 * notice and CoinsAfter wraps a spin result for the coin tests. A spin's win reaches the money
 * only with a second, inside message.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;

namespace Norva.Client.Tests.slot.orchalune;

// The Orchalune command: notices into the player node, the bag and coin bookkeeping, the money a spin's lines add.
public sealed class OQCommandTests : IDisposable
{
    private readonly OQBed _bed = new();

    public OQCommandTests()
    {
        // Static broadcast settings, set before each test so that the wins used here are offered
        // as messages. Me works at this point because field initializers run before the
        // constructor body, so the bed has already registered the node.
        BullProfiles.ms_iBullSwitch = 1;
        BullProfiles.ms_lSelfShowMoney = 1;
        Me.szShowUrl = "http://pics/me.png";
    }

    public void Dispose() => _bed.Dispose();

    private static OQ_PlayerNode Me => OQBed.Me;

    // nines everywhere: a board that pays the nine on every way
    private static int[] Nines() => Enumerable.Repeat(11, 20).ToArray();

    private static BaseInfoNoticeDef Base(int bag, int freeTimes = 0, long freeTotalWin = 0, int gear = 0)
    {
        var notice = new BaseInfoNoticeDef { baseInfo = OQBed.Gears(gear), iSpecialBagType = bag };
        notice.baseInfo.iFreeTimes = freeTimes;
        notice.baseInfo.iFreeTotalWin = freeTotalWin;
        notice.szResult = Nines();
        // Cell 8 carries the bag's own number as its symbol; without a bag it stays a nine like
        // the rest.
        notice.szResult[8] = bag == 0 ? 11 : bag;
        return notice;
    }

    /// <summary>
    /// The entry board is not known beforehand, so a board counts if it equals any one of the
    /// presets.
    /// </summary>
    private static bool IsEntryBoard(int[] board) => Enumerable.Range(0, OQ_TableItem.ENTRY_BOARD_COUNT).Any(k => OQ_TableItem.EntryBoard(k).SequenceEqual(board));

    [Theory]
    // a pending shrimp or needle shows an entry board; none pending too
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    // a pending salt or seed keeps the server's board with the bag in its cell
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void The_base_info_shows_the_servers_board_only_for_a_pending_salt_or_seed(int bag, bool kept)
    {
        Me.iMoney = 100_000;
        _bed.Net(OQ_FactoryMessage.BASE_INFO_NOTICE_MSG, Base(bag));

        // Base builds an equal board anew on each call, so the comparison is with what was sent
        // and not with an array the node might have changed.
        Assert.Equal(kept, Me.m_szResult.SequenceEqual(Base(bag).szResult));
        Assert.Equal(!kept, IsEntryBoard(Me.m_szResult));
        Assert.Equal(bag, Me.m_iSpecialBagType);
        // The node notes "no bag" as -1, while the notice says 0.
        Assert.Equal(bag == 0 ? -1 : bag, Me.m_iGetSilkId);
        Assert.Equal(200L, Me.m_lTotalBet);
    }

    [Fact]
    public void Free_games_left_lower_the_money_by_their_running_win()
    {
        Me.iMoney = 5000;
        _bed.Net(OQ_FactoryMessage.BASE_INFO_NOTICE_MSG, Base(2, freeTimes: 3, freeTotalWin: 1200, gear: 9));
        // 5000 less the running win of 1200 gives 3800.
        Assert.Equal(3800, Me.iMoney);
        // with free games left the bet is not lowered
        Assert.Equal(9, Me.iBetIndex);
    }

    /// <summary>
    /// The notice asks for gear 9. With 450 the bet falls to gear 1, so 450 covers gear 1 but not
    /// gear 2, while 5000 covers gear 9 and leaves it alone.
    /// </summary>
    [Theory]
    // a pending bag the money cannot bet on lowers the bet to the highest affordable gear
    [InlineData(3, 450, 1)]
    // with no bag pending, or money enough, the bet stays
    [InlineData(0, 450, 9)]
    [InlineData(3, 5000, 9)]
    public void A_pending_bag_short_of_money_lowers_the_bet(int bag, long money, int gear)
    {
        Me.iMoney = money;
        _bed.Net(OQ_FactoryMessage.BASE_INFO_NOTICE_MSG, Base(bag, gear: 9));
        Assert.Equal(gear, Me.iBetIndex);
    }

    [Fact]
    public void A_spin_result_is_stored_evaluated_and_noted_and_the_money_waits_for_the_lines()
    {
        Me.iMoney = 1000;
        Me.fNowExp = 1.5f;
        // Set to true first, so that the check below can see the result clear it.
        Me.m_bHandStop = true;
        var notice = new GameInfoNoticeDef
        {
            szResult = Nines(), iGameType = 0, iFreeGameNum = 999, iFreeTotalRound = 0, lFreeTotalWin = 0, iFreeTimes = 0, fAddExp = 0.25f, lAllWin = 700,
        };
        // Bag 5 goes into cell 8 and zeros into cells 5 and 9; the noted bag, its stay flag and
        // the delay column checked below follow from this board.
        notice.szResult[8] = 5;
        notice.szResult[5] = 0;
        notice.szResult[9] = 0;
        notice.szPosFlags[3] = 1;
        notice.szPosItems[6] = 2;
        _bed.Net(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);

        Assert.Equal(notice.szResult, Me.m_szResult);
        Assert.Equal((1, 2), (Me.m_szPosFlags[3], Me.m_szPosItems[6]));
        // The experience is added to what was there, 1.5 + 0.25 = 1.75, while the money still
        // stands at 1000 although 700 was won.
        Assert.Equal((999, 700L, 1.75f, 1000L), (Me.m_iFreeGameNum, Me.m_lAllWin, Me.fNowExp, Me.iMoney));
        Assert.Equal((5, true, 2), (Me.m_iGetSilkId, Me.m_bSilkNeedStay, Me.m_iDelayCol));
        Assert.Equal((S_GameStatus.Running, false), (Me.pGameStatus, Me.m_bHandStop));
        Assert.True(OQ_GameRule.GetInstance().GetSlotPrizeResult().lItemPrize > 0);

        // This message books the win, 1000 + 700 = 1700. Adding it already with the notice would
        // count it twice.
        _bed.Inside(OQ_GameDefine.PlayCoinByPrizeLine);
        Assert.Equal(1700, Me.iMoney);
    }

    [Fact]
    public void A_bag_opens_and_closes_with_the_items_word_even_when_none_was_noted()
    {
        Me.m_iGetSilkId = 3;
        // Opening copies the noted bag into the opened one; closing sets the opened one to -1
        // whatever is noted, as the second half shows with a leftover 4.
        _bed.Inside(OQ_GameDefine.NoteSilkState, true);
        Assert.Equal(3, Me.m_iOpendSilkdId);
        _bed.Inside(OQ_GameDefine.NoteSilkState, false);
        Assert.Equal(-1, Me.m_iOpendSilkdId);

        Me.m_iGetSilkId = -1;
        Me.m_iOpendSilkdId = 4;
        _bed.Inside(OQ_GameDefine.NoteSilkState, false);
        Assert.Equal(-1, Me.m_iOpendSilkdId);
    }

    /// <summary>
    /// An offer of -1 stands for no message at all. In the last case the series total of 9000 is
    /// offered and not the spin's own 700.
    /// </summary>
    [Theory]
    // the main game offers the spin's win; a free game offers nothing while games are left, the series total on the last
    [InlineData(0, 2, 700L)]
    [InlineData(1, 2, -1L)]
    [InlineData(1, 0, 9000L)]
    public void The_own_broadcast_is_offered_the_spin_or_at_the_last_free_game_the_series(int gameType, int freeTimes, long offered)
    {
        _bed.Net(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, new GameInfoNoticeDef { szResult = Nines(), iGameType = gameType, iFreeTimes = freeTimes, lFreeTotalWin = 9000, lAllWin = 700 });

        if (offered < 0)
        {
            Assert.Empty(Me.m_listInsertBullMsg);
            return;
        }
        CommBullMsgDef msg = Assert.Single(Me.m_listInsertBullMsg);
        Assert.Contains(Tools.GetMonyString(offered, 1, false), msg.szBullContent);
    }

    [Fact]
    public void The_free_game_answer_sets_the_grant_and_stops_spinning_until_a_feature()
    {
        // Starts from a nonzero value so that the reset to 0 can be seen.
        Me.iAutoSpinTimes = -2;
        _bed.Net(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG, new SelectFreeGameNoticeDef { iFreeGameNum = 8, iFreeTotalRound = 8, iFreeTimes = 8 });
        Assert.Equal((8, 8, 8, 0), (Me.m_iFreeGameNum, Me.iFreeTotalRound, Me.iFreeTimes, Me.iAutoSpinTimes));
    }

    private int[] CoinsAfter(int coins, int[] board, int[] items = null)
    {
        OQBed.Global.iActivityNum = coins;
        // Marks from an earlier result are wiped, so those returned come from this notice alone.
        // The copy handed back does not change with later notices.
        Array.Clear(Me.m_szActCoinPos);
        var notice = new GameInfoNoticeDef { szResult = board };
        if (items != null)
        {
            notice.szPosItems = items;
        }
        _bed.Net(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        return (int[])Me.m_szActCoinPos.Clone();
    }

    [Fact]
    public void No_event_coins_mark_nothing()
    {
        Assert.All(CoinsAfter(0, Nines()), c => Assert.Equal(0, c));
        Assert.False(Me.m_bPlayActCoin);
    }

    [Fact]
    public void More_coins_than_candidates_mark_each_candidate_once()
    {
        // three shown cells above 6: a melon, a K and the closed bag; the rest girls and wilds, and a K on a hidden cell
        int[] board = Enumerable.Repeat(6, 20).ToArray();
        board[1] = 7;
        board[13] = 15;
        board[8] = 88;
        board[0] = 15;
        board[2] = 1;

        int[] marks = CoinsAfter(5, board);

        // Five coins meet three candidates, so two coins are left over. They must neither mark a
        // cell outside the candidates nor keep the draw going without end.
        Assert.Equal(new[] { 1, 8, 13 }, Enumerable.Range(0, 20).Where(i => marks[i] == 1));
        Assert.True(Me.m_bPlayActCoin);
    }

    [Fact]
    public void Cells_above_6_that_all_carry_wild_multipliers_mark_none()
    {
        int[] board = Enumerable.Repeat(6, 20).ToArray();
        int[] items = new int[20];
        foreach (int cell in new[] { 3, 7, 10 })
        {
            // 12 is above 6 and would qualify by its symbol; the multiplier in the same cell rules
            // it out, and the remaining sixes are too low.
            board[cell] = 12;
            items[cell] = 1;
        }

        Assert.All(CoinsAfter(3, board, items), c => Assert.Equal(0, c));
        Assert.False(Me.m_bPlayActCoin);
    }

    [Fact]
    public void Two_coins_on_many_candidates_mark_two_distinct_cells()
    {
        // A fixed seed makes the draw repeatable.
        _bed.Command.m_random = new Random(5);
        int[] marks = CoinsAfter(2, Nines());
        // A marked cell holds 1, so if both coins fell on one cell the sum would be 1 and not 2.
        Assert.Equal(2, marks.Sum());
        Assert.All(Enumerable.Range(0, 20).Where(i => marks[i] == 1), i => Assert.False(OQ_PlayerNode.IsHiddenCell(i)));
    }

    [Fact]
    public void A_cut_result_is_dropped_and_logged_leaving_the_node_as_it_was()
    {
        Me.m_lAllWin = 5;
        byte[] full = XConvert.ToByte(new GameInfoNoticeDef { lAllWin = 100, szResult = Nines() });
        // The last byte is missing and the length passed matches the shortened array. The notice
        // carries 100, so a node still at 5 shows that nothing was taken over from it.
        _bed.Command.HandleNetMsg(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, full[..^1], full.Length - 1, "main");
        Assert.Equal(5L, Me.m_lAllWin);
    }
}
