/*
 * Plays whole Vorkan spins over a real connection and checks each reply against the client's own
 * rule engine. Start runs a seeded peer, adds the account and logs a bot in; Ask sends one start
 * request and waits for its board; Play strings such requests into spins of one or more rounds.
 * The tests then look at the boards, the reported wins, the refills and the balance that the peer
 * keeps for the account. The seed fixes the boards, so a run can be repeated.
 */
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.billiards.table;
using Norva.Peers;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

// Vorkan's server: whole spins with cascades, priced as the client's rule engine prices them, replayed by the seed.
public sealed class VorkanPeerTests : IDisposable
{
    private const int MeID = 801;
    private const string MeToken = "tok-801";
    private const long Money = 1_000_000_000;

    /// <summary>
    /// Peers and bots are disposed in the order they were added, a peer before its bots. The
    /// reconnect test disposes its first bot itself, so that bot is disposed twice and has to bear
    /// it.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (IDisposable d in _owned)
        {
            d.Dispose();
        }
    }

    private (VorkanPeer, TableBot) Start(int seed)
    {
        VorkanPeer peer = VorkanPeer.Start(SlotRuleSamples.VorkanRule, seed);
        _owned.Add(peer);
        peer.AddAccount(new PeerAccount { UserID = MeID, Token = MeToken, Money = Money });
        return (peer, Login(peer));
    }

    private TableBot Login(VorkanPeer peer)
    {
        var bot = new TableBot(peer.Port, MeID, MeToken);
        _owned.Add(bot);
        Assert.Equal(0, bot.Login().cError);
        return bot;
    }

    /// <summary>
    /// One request costs 100 * 1 * LINE_NUM at the default unit bet when it opens a paid spin. Next
    /// waits for the board, so a request the peer leaves unanswered must not go through here.
    /// </summary>
    private static GameInfoNoticeDef Ask(TableBot bot, int gameType, int unitBet = 100)
    {
        bot.Send(Vorkan_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = gameType, iUnitBet = unitBet, iBetNum = 1, iLineNum = VorkanPeer.LINE_NUM });
        return bot.Next<GameInfoNoticeDef>(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG);
    }

    /// <summary>Plays spins as the client does (next rounds while a round wins, free spins while any are left).</summary>
    private static List<List<GameInfoNoticeDef>> Play(TableBot bot, int spins)
    {
        var played = new List<List<GameInfoNoticeDef>>();
        int freeLeft = 0;
        for (int s = 0; s < spins; s++)
        {
            int type = freeLeft > 0 ? 1 : 0;
            var rounds = new List<GameInfoNoticeDef> { Ask(bot, type) };
            // A winning round leaves the cascade open, and the next request continues it with the
            // game type of the last reply. The closing round therefore has no win: round wins of
            // 300, 200 and 0 make one spin of three rounds.
            while (rounds[^1].lRoundWin > 0)
            {
                rounds.Add(Ask(bot, rounds[^1].iGameType));
            }
            // Only the closing round decides whether the next spin is a free one.
            freeLeft = rounds[^1].iFreeTimes;
            played.Add(rounds);
        }
        return played;
    }

    [Fact]
    public void The_same_seed_plays_the_same_boards()
    {
        (_, TableBot a) = Start(7);
        (_, TableBot b) = Start(7);
        (_, TableBot c) = Start(8);
        string Boards(TableBot bot) => string.Join("|", Play(bot, 20).SelectMany(r => r).Select(n => string.Join(",", n.szResult) + ":" + string.Join(",", n.szPosItems)));

        string first = Boards(a);
        Assert.Equal(first, Boards(b));
        Assert.NotEqual(first, Boards(c));
    }

    [Fact]
    public void Every_board_prices_to_the_win_reported_cascades_refill_from_above_and_the_balance_books_the_spins()
    {
        (VorkanPeer peer, TableBot bot) = Start(3);
        bot.Next<BaseInfoNoticeDef>(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG);
        var rule = new Slot_Base_GameRule();
        rule.LoadGameConfStr(SlotRuleSamples.VorkanRule, "vorkan_game_rule");

        List<List<GameInfoNoticeDef>> played = Play(bot, 150);
        long expected = Money;
        int cascades = 0;
        int freeSpins = 0;
        foreach (List<GameInfoNoticeDef> rounds in played)
        {
            GameInfoNoticeDef end = rounds[^1];
            for (int r = 0; r < rounds.Count; r++)
            {
                GameInfoNoticeDef n = rounds[r];
                Assert.Equal(r, n.iRoundNum);
                rule.ParseGameInfo(n.szResult, n.iGameType, n.szPosItems);
                Slot_Base_PrizeResult prize = rule.GetSlotPrizeResult();
                Assert.Equal(prize.lItemPrize * 100, n.lRoundWin);
                Assert.Equal((long)prize.iScatterPrize * 100, n.lScatterWin);
                // The spin win is a running total: round wins of 300, 200 and 0 are reported as
                // 300, 500 and 500.
                Assert.Equal(rounds.Take(r + 1).Sum(x => x.lRoundWin), n.lSpinWin);
                if (r > 0)
                {
                    cascades++;
                    // This parses the previous board into the shared rule again, so it has to come
                    // after the prize of the current board has been read.
                    AssertRefill(rounds[r - 1], n, rule);
                }
            }
            if (end.iGameType == 0)
            {
                // A paid spin is booked once, from its closing round. A multiple of 0 counts as 1:
                // a spin win of 500 adds 500 with multiple 0 and 1500 with multiple 3, and the
                // scatter win is added without it.
                expected += -100L * VorkanPeer.LINE_NUM + end.lSpinWin * Math.Max(1, end.iSpinMultiple) + end.lScatterWin;
            }
            else
            {
                freeSpins++;
            }
        }
        Assert.True(cascades > 0, "no cascade in 150 spins");
        // The total of a free series is taken only from its last spin, where no free times are
        // left, so that each series counts once.
        long freeWins = played.Where(r => r[^1].iGameType == 1 && r[^1].iFreeTimes == 0).Sum(r => r[^1].lFreeTotalWin);
        long balance = peer.Locked(() => peer.Account(MeID).Money);
        // If the run stops inside a free series, its wins are missing from freeWins, and the
        // balance is not compared.
        if (freeSpins == 0 || played[^1][^1].iGameType == 0 || played[^1][^1].iFreeTimes == 0)
        {
            Assert.Equal(expected + freeWins, balance);
        }
    }

    // the kept cells of a column slide down in their order; the removed ones (winning, not scatters) are new on top
    private static void AssertRefill(GameInfoNoticeDef before, GameInfoNoticeDef after, Slot_Base_GameRule rule)
    {
        rule.ParseGameInfo(before.szResult, before.iGameType, before.szPosItems);
        int[] flags = rule.GetPrizeLines()[^1];
        for (int c = 0; c < 6; c++)
        {
            // The grid is stored column by column, five cells each, with the top cell first. A
            // cell stays when its flag is 0 or its symbol is 0.
            var kept = Enumerable.Range(c * 5, 5).Where(i => flags[i] == 0 || before.szResult[i] == 0).ToArray();
            for (int j = 0; j < kept.Length; j++)
            {
                // If cells 1 and 3 of column 0 are removed, cells 0, 2 and 4 are kept and land at
                // 2, 3 and 4. The new cells 0 and 1 are not compared.
                int at = c * 5 + 5 - kept.Length + j;
                Assert.Equal((before.szResult[kept[j]], before.szPosItems[kept[j]]), (after.szResult[at], after.szPosItems[at]));
            }
        }
    }

    [Fact]
    public void A_reconnect_within_a_cascade_hears_the_spin_so_far_with_its_notes_and_goes_on_with_the_next_round()
    {
        (VorkanPeer peer, TableBot bot) = Start(3);
        GameInfoNoticeDef first = Ask(bot, 0);
        // Each reply without a win ends its spin, so the loop keeps opening spins until a first
        // round wins and leaves a cascade pending.
        while (first.lRoundWin <= 0)
        {
            first = Ask(bot, first.iFreeTimes > 0 ? 1 : 0);
        }
        bot.Dispose();

        TableBot again = Login(peer);
        byte[] msg = again.NextMessage(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG);
        var info = XConvert.ToObject<BaseInfoNoticeDef>(msg);
        Assert.Equal((first.lSpinWin, first.lRoundWin, 0), (info.lSpinWin, info.lRoundWin, info.iRoundNum));
        Assert.Equal(first.szResult, info.szResult);
        Assert.True(info.iPrizeNoteCount > 0);
        // The notes follow the fixed record of 616 bytes, 16 bytes each, so three notes make a
        // message of 664 bytes.
        Assert.Equal(616 + 16 * info.iPrizeNoteCount, msg.Length);
        int offset = 616;
        long sum = 0;
        for (int i = 0; i < info.iPrizeNoteCount; i++)
        {
            // Reading a note moves offset on to the next one.
            sum += XConvert.ToObject<PrizeNote>(msg, ref offset).lPrizeNum;
        }
        Assert.Equal(first.lRoundWin, sum);

        GameInfoNoticeDef next = Ask(again, 0);
        // Round 1 proves that the pending cascade went on; a new spin would report round 0.
        Assert.Equal(1, next.iRoundNum);
    }

    [Fact]
    public void A_bet_off_the_table_or_a_free_spin_with_none_left_is_not_played()
    {
        (VorkanPeer peer, TableBot bot) = Start(5);
        bot.Send(Vorkan_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = 0, iUnitBet = 123, iBetNum = 1, iLineNum = VorkanPeer.LINE_NUM });
        bot.Send(Vorkan_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = 1, iUnitBet = 100, iBetNum = 1, iLineNum = VorkanPeer.LINE_NUM });
        // Neither request may be answered, so the test has to wait out the full 300 ms. The
        // untouched balance below shows that no stake was taken either.
        Assert.Null(bot.NextMessage(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, TimeSpan.FromMilliseconds(300)));
        Assert.Equal(Money, peer.Locked(() => peer.Account(MeID).Money));
    }
    [Fact]
    public void Paid_spins_fill_the_event_key_bar_and_drop_a_key_at_every_full_one()
    {
        (VorkanPeer peer, TableBot bot) = Start(3);
        peer.StartEvent(SlotActConfig.Running(DateTime.UtcNow));
        List<List<GameInfoNoticeDef>> spins = Play(bot, 9);
        // Free spins do not fill the bar, so only spins that open with game type 0 are counted.
        int paid = spins.Count(rounds => rounds[0].iGameType == 0);

        var notices = new List<SlotActGameCoinNoticeDef>();
        for (int i = 0; i < paid; i++)
        {
            notices.Add(bot.Next<SlotActGameCoinNoticeDef>(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE));
        }
        Assert.Null(bot.NextMessage(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE, TimeSpan.FromMilliseconds(200)));
        // Each paid spin fills a quarter of the bar. Nine paid spins give two keys and leave the
        // bar at 0.25; a full bar is reported as 0, not as 1.
        Assert.Equal(paid / 4, notices.Sum(n => n.iCoinNum));
        Assert.Equal(paid % 4 * 0.25f, notices[^1].fDropProgress, 3);
        Assert.All(notices, n => Assert.InRange(n.fDropProgress, 0f, 0.99f));
        Assert.Equal(paid / 4, peer.Locked(() => peer.Event.State(MeID).Keys));
    }
}
