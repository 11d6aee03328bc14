/*
 * Runs TQ_ServerRules directly against a TQ_ServerSeat, with no client scene. The seat carries the
 * player's money, hammers, stars and island from call to call, so the tests compare both the
 * returned records and the seat afterwards. Boards can be forced through the NextBoards queue, and
 * the remaining chance comes from the seed. Tests that wait for a random event therefore go
 * through several seeds or polls. Spin and Forge answer null when they turn a request down.
 */
using Norva.Client.slot.tarnquill;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The server rules shared by the in-process server and the peer, on the shipped island and fish texts.
public sealed class TQRulesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Reads the content in the repository itself, so editing those texts can change the prices and
    /// levels expected below.
    /// </summary>
    private static string Texts => Path.Combine(ContentCheck.RepositoryContent, "Packs", "tarnquill", "tq_config");

    private static TQ_ServerRules Rules(int seed = 1) => TQ_ServerRules.FromFolder(Texts, seed);

    /// <summary>
    /// The bet is the product of the three fields, so unit 1 costs 10,000 and unit 5 costs 50,000.
    /// </summary>
    private static GameStartReqDef Bet(int unit = 1) => new() { iUnitBet = unit, iBetNum = 1, iLineNum = 10000 };

    /// <summary>
    /// Queues the board before spinning, because Spin takes its board from that queue. The first
    /// message returned is the result, and the list is null when the seat cannot pay.
    /// </summary>
    private static List<(int MsgType, object[] Records)> Spin(TQ_ServerRules rules, TQ_ServerSeat seat, int board)
    {
        rules.NextBoards.Enqueue(board);
        return rules.Spin(seat, Bet());
    }

    /// <summary>
    /// A raid of 0 means that nothing follows the result message.
    /// </summary>
    [Theory]
    // board, outcome, messages after the result
    [InlineData(0, 2, TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG)]
    [InlineData(1, 3, TQ_FactoryMessage.GAME_ATTACK_INFO_NOTICE_MSG)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(6, 0, 0)]
    [InlineData(7, 0, 0)]
    public void A_raid_follows_only_its_own_line_and_fishing_only_three_fish(int board, int outcome, int raid)
    {
        TQ_ServerRules rules = Rules();
        var seat = new TQ_ServerSeat { Money = 1_000_000 };
        List<(int MsgType, object[] Records)> sent = Spin(rules, seat, board);

        var notice = (GameInfoNoticeDef)sent[0].Records[0];
        Assert.Equal(TQ_FactoryMessage.GAME_INFO_NOTICE_MSG, sent[0].MsgType);
        Assert.Equal(outcome, notice.iFreeTimes);
        // Outcome 1 is fishing, the one case in which the result message carries a second record.
        Assert.Equal(outcome == 1 ? 2 : 1, sent[0].Records.Length);
        Assert.Equal(raid == 0 ? new int[0] : new[] { raid }, sent.Skip(1).Select(m => m.MsgType));
        // Only the first nine entries of iResult are compared with the board.
        Assert.Equal(TQ_ServerRules.Boards[board], notice.iResult.Take(9));
    }

    [Fact]
    public void Stars_and_hammers_are_carried_and_the_bet_is_paid_from_the_seat()
    {
        TQ_ServerRules rules = Rules();
        // 25,000 pays for two bets of 10,000 and leaves 5,000, so the third spin is refused and
        // takes nothing.
        var seat = new TQ_ServerSeat { Money = 25_000, Star = 4 };
        var star = (GameInfoNoticeDef)Spin(rules, seat, 8)[0].Records[0];
        var hammer = (GameInfoNoticeDef)Spin(rules, seat, 5)[0].Records[0];
        // Board 8 adds a star and board 5 a hammer. The second notice still shows 5 stars, so the
        // totals come from the seat and not from the single spin.
        Assert.Equal((5, 10000), (star.iStar, star.iHammer));
        Assert.Equal((5, 10001), (hammer.iStar, hammer.iHammer));
        Assert.Equal(5_000, seat.Money);
        Assert.Null(Spin(rules, seat, 8));
        Assert.Equal(5_000, seat.Money);
    }

    [Fact]
    public void A_steal_sends_the_totals_its_dig_codes_name()
    {
        // The dig codes are random, so twenty seeds are tried to cover different mixes.
        for (int seed = 1; seed <= 20; seed++)
        {
            TQ_ServerRules rules = Rules(seed);
            var seat = new TQ_ServerSeat { Money = 1_000_000 };
            int hammers = seat.Hammer;
            var steal = (GameStealInfoNoticeDef)Spin(rules, seat, 0)[1].Records[0];
            // Codes from 1001 up are money in units of 10,000 and codes above 2000 are hammers:
            // 1003 gives 30,000 and 2015 gives 15 hammers. A 0 gives nothing.
            long money = steal.iStealResult.Where(c => c is > 1000 and <= 2000).Sum(c => 10000L * (c % 1000));
            int gained = steal.iStealResult.Where(c => c > 2000).Sum(c => c % 2000);
            Assert.All(steal.iStealResult, c => Assert.True(c == 0 || c is > 1000 and < 2000 || c is > 2000 and < 4000));
            Assert.Equal((money, gained), (steal.iStealMoney, steal.iStealHammer));
            Assert.Equal(hammers + gained, seat.Hammer);
            // The raided player has to be one of the rules' own House.
            Assert.Contains(rules.House, h => h.UserID == steal.msgUserGameInfo.iUserID);
        }
    }

    [Fact]
    public void A_catch_pays_its_fish_and_a_full_bar_pays_the_jackpot_half_the_time()
    {
        var outcomes = new HashSet<bool>();
        // Stops as soon as both a win and a miss have been seen, and gives up after 30 seeds.
        for (int seed = 1; seed <= 30 && outcomes.Count < 2; seed++)
        {
            TQ_ServerRules rules = Rules(seed);
            // An accumulated count of 30 fills the bar, so this catch also draws for the jackpot.
            var seat = new TQ_ServerSeat { Money = 1_000_000, BonusAccumNum = 30, BonusGrandValue = 5000 };
            object[] records = Spin(rules, seat, 3)[0].Records;
            var notice = (GameInfoNoticeDef)records[0];
            var fishing = (GameFishingInfoNoticeDef)records[1];
            // The fish code is the index into the price table: code 3 pays 1,000, while codes 0
            // and 9 pay nothing.
            long fish = TQ_ServerRules.FishGroup.Sum(t => (long)new[] { 0, 500, 800, 1000, 1500, 2000, 3000, 5000, 10000, 0 }[t]);
            bool won = fishing.iObtainBonusValue > 0;
            outcomes.Add(won);
            Assert.Equal(4, fishing.iObtainBonusType);
            // A win pays the seat's pool of 5,000 plus the first initial value; a miss pays 0.
            Assert.Equal(won ? 5000 + TQ_ServerRules.BonusGrandInitValue[0] : 0, fishing.iObtainBonusValue);
            Assert.Equal(fish + fishing.iObtainBonusValue, notice.lAllWin);
            // The bar is emptied either way, but the pool is emptied only by a win.
            Assert.Equal((0, won ? 0 : 5000L), (notice.iBonusAccumNum, notice.iBonusGrandValue));
        }
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void A_bet_matching_no_gear_keeps_the_last_one()
    {
        TQ_ServerRules rules = Rules();
        var seat = new TQ_ServerSeat { Money = 10_000_000 };
        // Board 6 brings neither a raid nor a prize, so the money changes by the bet alone.
        rules.NextBoards.Enqueue(6);
        rules.Spin(seat, Bet(5));
        rules.NextBoards.Enqueue(6);
        rules.Spin(seat, Bet(3));
        // Unit 5 selects gear 2. Unit 3 matches none, so gear 2 stays and the second spin also
        // costs 50,000, not 30,000.
        Assert.Equal(2, seat.BetIndex);
        Assert.Equal(10_000_000 - 2 * 50_000, seat.Money);
    }

    [Fact]
    public void Forging_is_priced_by_the_island_text_and_refuses_what_cannot_be_done()
    {
        TQ_ServerRules rules = Rules();
        // With no money at the start, the later balance is exactly the award.
        var seat = new TQ_ServerSeat { Money = 0 };
        GameForgingResDef five = rules.Forge(seat, new GameForgingReqDef { iType = 0, iMapID = 1, iBuildID = 5 });
        // building 5 of the start (level 4, broken): the broken bit clears first, so the forge completes it
        Assert.Equal((5, 2, 100000L, 13 * 15), (five.iMapBuild, five.iMapBuildStatus, five.iAwardMoney, five.iUseHammer));
        // The price is 13 * 15 = 195 hammers, taken from the 10,000 a new seat holds.
        Assert.Equal((100000L, 10000 - 195), (seat.Money, seat.Hammer));
        Assert.Equal(1, seat.MapID);

        // The refusals in turn: a building already complete, a repair of building 4, a building
        // number past 5, a map other than the seat's, and too few hammers.
        Assert.Null(rules.Forge(seat, new GameForgingReqDef { iType = 0, iMapID = 1, iBuildID = 5 }));
        Assert.Null(rules.Forge(seat, new GameForgingReqDef { iType = 1, iMapID = 1, iBuildID = 4 }));
        Assert.Null(rules.Forge(seat, new GameForgingReqDef { iType = 0, iMapID = 1, iBuildID = 6 }));
        Assert.Null(rules.Forge(seat, new GameForgingReqDef { iType = 0, iMapID = 2, iBuildID = 4 }));
        seat.Hammer = 10;
        Assert.Null(rules.Forge(seat, new GameForgingReqDef { iType = 0, iMapID = 1, iBuildID = 4 }));

        seat.Hammer = 1000;
        GameForgingResDef four = rules.Forge(seat, new GameForgingReqDef { iType = 0, iMapID = 1, iBuildID = 4 });
        Assert.Equal((5, 2), (four.iMapBuild, four.iMapBuildStatus));
        // Building 4 was the last one open, so finishing it moves the seat to map 2 with all five
        // levels back at 0. The reply still describes the finished building.
        Assert.Equal((2, "0,0,0,0,0"), (seat.MapID, string.Join(",", seat.MapBuild)));
    }

    [Fact]
    public void A_repair_clears_only_the_broken_bit_and_news_attacks_break_the_seats_island()
    {
        TQ_ServerRules rules = Rules();
        var seat = new TQ_ServerSeat();
        GameForgingResDef repair = rules.Forge(seat, new GameForgingReqDef { iType = 1, iMapID = 1, iBuildID = 5 });
        // Type 1 repairs: the level stays 4 and the status drops to 0, whereas type 0 on the same
        // building raised it to 5.
        Assert.Equal((4, 0), (repair.iMapBuild, repair.iMapBuildStatus));

        int attacks = 0;
        // Attacks come by chance, so polling goes on until the first one, for at most 200 polls.
        for (int poll = 0; poll < 200 && attacks == 0; poll++)
        {
            (GameStealAttackNoticeDef head, GameStealAttackDataDef[] news) = rules.News(seat, 1234);
            Assert.Equal(head.iNum, news.Length);
            Assert.All(news, n => Assert.Equal(1234, n.iTime));
            attacks = news.Count(n => n.iType == TQ_FactoryMessage.NEWS_ATTACK);
        }
        Assert.True(attacks > 0);
        // Bit 1 of a building's status marks it as broken.
        Assert.Contains(seat.MapBuildStatus, s => (s & 1) == 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void News_raiders_steal_hammers_unless_switched_off(bool steals)
    {
        TQ_ServerRules rules = Rules();
        rules.NewsStealsHammers = steals;
        // no jackpot pool: a steal takes hammers or nothing
        var seat = new TQ_ServerSeat { Hammer = 10000, BonusGrandValue = 0 };
        int stolen = 0;
        // All 200 polls run in both cases, so finding no theft with the switch off carries weight.
        for (int poll = 0; poll < 200; poll++)
        {
            int before = seat.Hammer;
            GameStealAttackDataDef[] news = rules.News(seat, 1234).News;
            stolen += news.Count(n => n.iType == TQ_FactoryMessage.NEWS_STEAL);
            // For a steal entry iBuff0 is the number of hammers taken, so the seat must drop by
            // exactly their sum in each poll.
            Assert.Equal(before - news.Where(n => n.iType == TQ_FactoryMessage.NEWS_STEAL).Sum(n => n.iBuff0), (long)seat.Hammer);
        }
        // Switched off, there must be neither steal entries nor lost hammers; switched on, both
        // must appear.
        Assert.Equal(steals, stolen > 0);
        Assert.Equal(steals, seat.Hammer < 10000);
    }

    [Fact]
    public void One_seed_plays_the_same_rounds()
    {
        // Each call makes new rules and a new seat, so only the seed can tell two runs apart. No
        // board is queued, so the boards are drawn too.
        string Play(int seed)
        {
            TQ_ServerRules rules = Rules(seed);
            // Forty bets cost 400,000, so the seat can pay for each spin and the loop below never
            // gets null.
            var seat = new TQ_ServerSeat { Money = 100_000_000 };
            var log = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                foreach ((int type, object[] records) in rules.Spin(seat, Bet()))
                {
                    // The type and the full bytes of the records are logged, so a difference in a
                    // single field changes the text.
                    log.Add(type + ":" + Convert.ToHexString(records.SelectMany(Norva.Client.common.XConvert.ToByte).ToArray()));
                }
            }
            return string.Join("\n", log);
        }
        Assert.Equal(Play(5), Play(5));
        // Guards against a seed that is accepted but has no effect.
        Assert.NotEqual(Play(5), Play(6));
    }
}
