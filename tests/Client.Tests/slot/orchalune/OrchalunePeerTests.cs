/*
 * Runs an OrchalunePeer on a fixed seed and plays it through TableBot clients, comparing the
 * notices they receive with the client's own rules and with the server's account. Start brings up
 * a peer with one funded account and logs in; Login can be called again on the same peer to see
 * what a returning player is told. Paid spins are game type 0 and free games type 1, and a spin
 * that brings the free-game choice has to be followed by a bag selection before play goes on.
 * Peers and bots are collected in _owned, which serves both the clean-up and the tests that need
 * the newest bot.
 */
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

// Orchalune's server over TCP: spins replayed by the seed and priced as the client's rule engine prices them, the
// bags and their wild cells, the free-game choice and its free games, and what a login is told of them.
public sealed class OrchalunePeerTests : IDisposable
{
    private const int MeID = 771;
    private const string MeToken = "tok-771";
    private const long Money = 1_000_000_000;
    private const int UnitBet = 100;

    /// <summary>
    /// Kept in the order of creation: Dispose walks it from the front, and tests take the bot of
    /// the latest login with OfType&lt;TableBot&gt;().Last().
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        foreach (IDisposable d in _owned)
        {
            d.Dispose();
        }
        _engine.Dispose();
    }

    private (OrchalunePeer, TableBot, BaseInfoNoticeDef) Start(int seed)
    {
        OrchalunePeer peer = OrchalunePeer.Start(OQBed.RuleText, seed);
        // Registered before the login, so that the peer is still disposed when an assertion in
        // Login fails.
        _owned.Add(peer);
        peer.AddAccount(new PeerAccount { UserID = MeID, Token = MeToken, Money = Money });
        (TableBot bot, BaseInfoNoticeDef info) = Login(peer);
        return (peer, bot, info);
    }

    private (TableBot, BaseInfoNoticeDef) Login(OrchalunePeer peer)
    {
        var bot = new TableBot(peer.Port, MeID, MeToken);
        _owned.Add(bot);
        Assert.Equal(0, bot.Login().cError);
        // The base info notice arrives after a login without being asked for, and it is what the
        // tests read to learn what a login is told.
        return (bot, bot.Next<BaseInfoNoticeDef>(OQ_FactoryMessage.BASE_INFO_NOTICE_MSG));
    }

    /// <summary>
    /// Only sends, without waiting for an answer, so that tests of refused spins can check that no
    /// notice comes; Spin adds the wait.
    /// </summary>
    private static void Request(TableBot bot, int gameType) =>
        bot.Send(OQ_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = gameType, iUnitBet = UnitBet, iBetNum = 1, iLineNum = OrchalunePeer.LINE_NUM });

    private static GameInfoNoticeDef Spin(TableBot bot, int gameType)
    {
        Request(bot, gameType);
        return bot.Next<GameInfoNoticeDef>(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG);
    }

    /// <summary>Paid spins until one leaves the free-game choice pending (null when none does in the count).</summary>
    private static (GameInfoNoticeDef Pending, List<GameInfoNoticeDef> Before) SpinToChoice(TableBot bot, int spins = 3000)
    {
        var before = new List<GameInfoNoticeDef>();
        for (int s = 0; s < spins; s++)
        {
            GameInfoNoticeDef n = Spin(bot, 0);
            // The loop has to end here, because the server refuses further spins until a bag is
            // chosen. The pending spin is returned apart and is not among those before it.
            if (n.iFreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
            {
                return (n, before);
            }
            before.Add(n);
        }
        return (null, before);
    }

    [Fact]
    public void The_same_seed_deals_the_same_boards_and_another_seed_others()
    {
        (_, TableBot a, _) = Start(7);
        (_, TableBot b, _) = Start(7);
        (_, TableBot c, _) = Start(8);
        // Compares 40 whole notices in serialized form, so a difference in any serialized field
        // counts, not just one in the cells.
        string Boards(TableBot bot) => string.Join("|", Enumerable.Range(0, 40).Select(_ => Convert.ToHexString(XConvert.ToByte(Spin(bot, 0)))));

        string first = Boards(a);
        Assert.Equal(first, Boards(b));
        Assert.NotEqual(first, Boards(c));
    }

    [Fact]
    public void Every_board_prices_with_the_clients_rule_to_its_win_and_the_balance_books_every_spin()
    {
        (OrchalunePeer peer, TableBot bot, _) = Start(11);
        var rule = new OQ_GameRule();
        // The client's rule engine reads the same rule text as the server, so each win is priced a
        // second time, independently of the server's figure.
        rule.LoadGameConfStr(OQBed.RuleText, OQ_GameScene.GAME_RULE);
        long expected = Money;
        int wins = 0;
        for (int s = 0; s < 300; s++)
        {
            GameInfoNoticeDef n = Spin(bot, 0);
            if (n.iFreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
            {
                bot.Send(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = 2 });
                SelectFreeGameNoticeDef grant = bot.Next<SelectFreeGameNoticeDef>(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG);
                // The spin that brought the choice was itself a paid one, so it is checked and
                // booked as type 0 before its free games are played.
                expected += Check(rule, n, 0);
                for (int f = grant.iFreeTimes; f > 0; f--)
                {
                    expected += Check(rule, Spin(bot, 1), 1);
                }
                // Spins that bring the choice, and their free games, go into the expected balance
                // but not into the count of wins, which covers the other paid spins.
                continue;
            }
            expected += Check(rule, n, 0);
            wins += n.lAllWin > 0 ? 1 : 0;
        }
        Assert.True(wins > 30, "only " + wins + " winning spins");
        // The account held by the server must equal the starting money plus the sum of all the
        // changes Check returned, free games included.
        Assert.Equal(expected, peer.Locked(() => peer.Player(MeID).Account.Money));
    }

    // what the spin changed the balance by: its win, less the bet of a paid spin
    private static long Check(OQ_GameRule rule, GameInfoNoticeDef n, int gameType)
    {
        Assert.Equal(gameType, n.iGameType);
        rule.ParseGameInfo(n.szResult, n.iGameType, n.szPosItems);
        Slot_Base_PrizeResult prize = rule.GetSlotPrizeResult();
        // Prizes come out of the rule engine in units of the bet: a line prize of 20 and a scatter
        // prize of 5 make a win of 2,500 at a unit bet of 100.
        Assert.Equal((prize.lItemPrize + prize.iScatterPrize) * UnitBet, n.lAllWin);
        // wild cells carry their multiplier, other cells none
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(n.szResult[i] == 1, n.szPosItems[i] > 0);
        }
        // A paid spin without a win gives minus 100 times LINE_NUM; a free game gives its win
        // alone, as it costs nothing.
        return n.lAllWin - (gameType == 0 ? (long)UnitBet * OrchalunePeer.LINE_NUM : 0);
    }

    [Fact]
    public void Bags_come_in_the_bag_cell_with_the_wild_marks_their_items_read()
    {
        (_, TableBot bot, _) = Start(3);
        var seen = new HashSet<int>();
        int last = 0;
        int freeLeft = 0;
        for (int s = 0; s < 400 && seen.Count < 4; s++)
        {
            // The type follows the free games still left, as told by the last notice or by the
            // grant, so the loop moves in and out of free games by itself.
            GameInfoNoticeDef n = Spin(bot, freeLeft > 0 ? 1 : 0);
            freeLeft = n.iFreeTimes;
            if (n.iFreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
            {
                // the seed's free games, each with the seed
                bot.Send(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = 5 });
                freeLeft = bot.Next<SelectFreeGameNoticeDef>(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG).iFreeTimes;
            }
            // The right side is evaluated first, so before gets the previous spin's bag while last
            // takes this one's. It must come ahead of the continue below, so that spins without a
            // bag are recorded too: after bags 3, 0, 3 the last spin sees 0 before it, not 3.
            int bag = n.szResult[OQ_PlayerNode.SILK_CELL];
            (int before, last) = (last, bag);
            if (bag is < 2 or > 5)
            {
                continue;
            }
            seen.Add(bag);
            // The bag's own cell carries no mark, so the marks gathered next belong to other
            // cells.
            Assert.Equal(0, n.szPosItems[OQ_PlayerNode.SILK_CELL]);
            int[] marks = n.szPosItems.Where(m => m != 0).ToArray();
            // a staying salt's wilds may all have risen off the board
            Assert.True(marks.Length > 0 || (bag == 3 && before == 3), "bag " + bag + " without wilds");
            switch (bag)
            {
                case 2:
                    Assert.All(marks, m => Assert.InRange(m, 1, 3));
                    break;
                case 4:
                    Assert.All(marks, m => Assert.Equal(1, m));
                    // the needle's columns: a reel with a marked row has all three shown rows marked
                    Assert.All(Enumerable.Range(0, 5).Where(r => Enumerable.Range(1, 3).Any(row => n.szPosItems[r * 4 + row] != 0)),
                        r => Assert.True(n.szResult[r * 4 + 1] == 1 && n.szResult[r * 4 + 2] == 1 && n.szResult[r * 4 + 3] == 1));
                    break;
                default:
                    Assert.All(marks, m => Assert.True(m > 0));
                    break;
            }
        }
        // A set has no order of its own, so the bags are sorted before they are compared.
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen.Order());
    }

    [Fact]
    public void A_main_game_salt_stays_for_one_more_spin_with_its_wilds_a_row_higher_and_a_login_is_told_of_it()
    {
        (OrchalunePeer peer, TableBot bot, _) = Start(3);
        GameInfoNoticeDef salt = null;
        for (int s = 0; s < 400 && salt == null; s++)
        {
            GameInfoNoticeDef n = Spin(bot, 0);
            // A pending choice would get the next spin refused and leave Spin without its notice,
            // so the test relies on this seed showing a salt before any choice.
            Assert.NotEqual(OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING, n.iFreeGameNum);
            salt = n.szResult[OQ_PlayerNode.SILK_CELL] == 3 ? n : null;
        }
        Assert.NotNull(salt);
        (_, BaseInfoNoticeDef info) = Login(peer);
        Assert.Equal(3, info.iSpecialBagType);
        Assert.Equal(salt.szResult, info.szResult);

        // Login's bot was discarded above, so the newest one is taken from the owned list.
        TableBot again = _owned.OfType<TableBot>().Last();
        GameInfoNoticeDef next = Spin(again, 0);
        Assert.Equal(3, next.szResult[OQ_PlayerNode.SILK_CELL]);
        // Cells run reel by reel, four to a reel, with row c % 4. Only rows 2 and 3 are followed:
        // a wild in cell 7 (reel 1, row 3) must be in cell 6 on the next spin, while one in row 1
        // leaves the shown rows.
        foreach (int cell in Enumerable.Range(0, 20).Where(c => c % 4 > 1 && salt.szResult[c] == 1))
        {
            Assert.Equal(1, next.szResult[cell - 1]);
        }
        // the bag is played out: the spin after brings a new one or none, and a login hears of none
        (_, info) = Login(peer);
        Assert.Equal(0, info.iSpecialBagType);
    }

    [Fact]
    public void Three_scatters_leave_the_choice_pending_until_a_bag_is_chosen_and_its_free_games_carry_that_bag()
    {
        (OrchalunePeer peer, TableBot bot, _) = Start(5);
        (GameInfoNoticeDef pending, _) = SpinToChoice(bot);
        Assert.NotNull(pending);
        // Cell value 0 is the scatter, and those in hidden cells do not count towards the three.
        Assert.True(Enumerable.Range(0, 20).Count(c => !OQ_PlayerNode.IsHiddenCell(c) && pending.szResult[c] == 0) >= 3);

        // spins and other choices are refused (logged) while the choice is pending; a login is told of it
        Request(bot, 0);
        // The bags that can be chosen are 2 to 5, so these values lie just below and above them.
        foreach (int wrong in new[] { 0, 1, 6 })
        {
            bot.Send(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = wrong });
        }
        Assert.Null(bot.NextMessage(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, TimeSpan.FromMilliseconds(300)));
        Assert.Null(bot.NextMessage(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG, TimeSpan.FromMilliseconds(100)));
        // The choice of 6 was sent last on this connection, so once its refusal is logged the
        // refusal of the earlier spin can be looked up without waiting.
        Assert.True(_engine.StepUntilReal(() => _engine.Logged("refused a free-game choice of 6"), TimeSpan.FromSeconds(30)));
        Assert.True(_engine.Logged("refused a spin while the free-game choice is pending"));
        (TableBot bot2, BaseInfoNoticeDef info) = Login(peer);
        // The pending choice belongs to the account and not to the connection, so the new bot can
        // make the selection the old one left open.
        Assert.Equal(OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING, info.iFreeGameNum);

        bot2.Send(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = 4 });
        SelectFreeGameNoticeDef grant = bot2.Next<SelectFreeGameNoticeDef>(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG);
        Assert.Equal((10, 10, 10), (grant.iFreeGameNum, grant.iFreeTotalRound, grant.iFreeTimes));
        // a second choice is refused
        bot2.Send(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = 2 });
        Assert.Null(bot2.NextMessage(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG, TimeSpan.FromMilliseconds(300)));
        (_, info) = Login(peer);
        Assert.Equal((4, 10, 10), (info.iSpecialBagType, info.iFreeGameNum, info.baseInfo.iFreeTimes));

        TableBot player = _owned.OfType<TableBot>().Last();
        long total = 0;
        // Each notice tells the games left after it: the first of the ten says 9 and the last 0.
        // The free total is the running sum of the wins up to and including that game.
        for (int left = 9; left >= 0; left--)
        {
            GameInfoNoticeDef free = Spin(player, 1);
            total += free.lAllWin;
            Assert.Equal((1, 4, left, total), (free.iGameType, free.szResult[OQ_PlayerNode.SILK_CELL], free.iFreeTimes, free.lFreeTotalWin));
        }
        // The bot of the earlier login must not have been sent the spins of the newer one.
        Assert.Null(bot2.NextMessage(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, TimeSpan.FromMilliseconds(10)));
        // An eleventh free game goes unanswered, and the login after it finds the bag and the
        // counts back at 0.
        Request(player, 1);
        Assert.Null(player.NextMessage(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, TimeSpan.FromMilliseconds(300)));
        (_, info) = Login(peer);
        Assert.Equal((0, 0, 0), (info.iSpecialBagType, info.iFreeGameNum, info.baseInfo.iFreeTimes));
    }

    /// <summary>
    /// Bag 4 with its ten games is covered by the test above; these are the other three.
    /// </summary>
    [Theory]
    [InlineData(2, 6)]
    [InlineData(5, 8)]
    [InlineData(3, 12)]
    public void Each_bag_gives_its_free_games(int bag, int games)
    {
        (_, TableBot bot, _) = Start(5);
        Assert.NotNull(SpinToChoice(bot).Pending);
        bot.Send(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = bag });
        Assert.Equal(games, bot.Next<SelectFreeGameNoticeDef>(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG).iFreeTimes);
    }
}
