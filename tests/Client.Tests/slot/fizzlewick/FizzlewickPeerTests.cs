/*
 * Plays real spins against an in-process server over a TableBot and checks the rounds it answers
 * with. Start brings up a seeded server with one funded account, and Play drives it the way a
 * client would, returning the raw bytes of each round grouped by spin. Decoded turns those into
 * records for the tests on prices, balance and free games, while the seed and grid tests use the
 * bytes as they came. The seeds are fixed, so tests that need a cascade, a free series or a
 * retrigger meet the same rounds on every run.
 */
using Norva.Testing;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Peers;
using Norva.Peers.slot;

namespace Norva.Client.Tests.slot.fizzlewick;

// Fizzlewick's server: whole spins with cascades, priced as the client's rule engine prices them, replayed by the
// seed, each cascade board the grid the client's columns show after their refill.
public sealed class FizzlewickPeerTests : IDisposable
{
    private const int MeID = 891;
    private const string MeToken = "tok-891";
    private const long Money = 1_000_000_000;
    private const int UnitBet = 100;

    /// <summary>
    /// Holds servers and bots in the order they were started, which is also the order in which
    /// Dispose ends them: a server goes before its bots.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (IDisposable d in _owned)
        {
            d.Dispose();
        }
    }

    private (FizzlewickPeer, TableBot) Start(int seed)
    {
        // The server reads the same rule text that the price test loads into the client's rule
        // engine, so both sides work from one pay table.
        FizzlewickPeer peer = FizzlewickPeer.Start(FZBed.RuleText, seed);
        _owned.Add(peer);
        peer.AddAccount(new PeerAccount { UserID = MeID, Token = MeToken, Money = Money });
        return (peer, Login(peer));
    }

    private TableBot Login(FizzlewickPeer peer)
    {
        var bot = new TableBot(peer.Port, MeID, MeToken);
        _owned.Add(bot);
        Assert.Equal(0, bot.Login().cError);
        return bot;
    }

    private static byte[] AskRaw(TableBot bot, int gameType, int unitBet = UnitBet)
    {
        bot.Send(FZ_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = gameType, iUnitBet = unitBet, iBetNum = 1, iLineNum = FizzlewickPeer.LINE_NUM });
        // NextMessage gives null when nothing arrives in time. Throwing here makes a refused or
        // lost request fail at once, not later as a null record.
        return bot.NextMessage(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG) ?? throw new TimeoutException("no round result");
    }

    private static GameInfoNoticeDef Ask(TableBot bot, int gameType) => XConvert.ToObject<GameInfoNoticeDef>(AskRaw(bot, gameType));

    /// <summary>Plays spins as the client does (next rounds while a round wins, free spins while any are left), each round as it came.</summary>
    private static List<List<byte[]>> Play(TableBot bot, int spins)
    {
        var played = new List<List<byte[]>>();
        // Assumes an account with no free games left, so the first spin is always a main game.
        int freeLeft = 0;
        for (int s = 0; s < spins; s++)
        {
            var rounds = new List<byte[]> { AskRaw(bot, freeLeft > 0 ? 1 : 0) };
            GameInfoNoticeDef last = XConvert.ToObject<GameInfoNoticeDef>(rounds[^1]);
            // A winning round is followed by another of the same game type, so the last round of a
            // spin is the one that won nothing. Its record closes the spin: free games left, spin
            // win and series total are read from it.
            while (last.lRoundWin > 0)
            {
                rounds.Add(AskRaw(bot, last.iGameType));
                last = XConvert.ToObject<GameInfoNoticeDef>(rounds[^1]);
            }
            // Taken from the closing round only, so a spin that wins free games makes the next one
            // a free spin, and the series runs until the count is back at 0.
            freeLeft = last.iFreeTimes;
            played.Add(rounds);
        }
        return played;
    }

    private static List<List<GameInfoNoticeDef>> Decoded(List<List<byte[]>> played) =>
        played.Select(s => s.Select(XConvert.ToObject<GameInfoNoticeDef>).ToList()).ToList();

    [Fact]
    public void The_same_seed_plays_the_same_rounds_and_another_seed_others()
    {
        (_, TableBot a) = Start(7);
        (_, TableBot b) = Start(7);
        (_, TableBot c) = Start(8);
        // Joins the bytes of the rounds as hex, so a difference in any field counts. The requests
        // depend only on the answers, so two servers with one seed are also asked the same things.
        string Rounds(TableBot bot) => string.Join("|", Play(bot, 20).SelectMany(r => r).Select(Convert.ToHexString));

        string first = Rounds(a);
        Assert.Equal(first, Rounds(b));
        Assert.NotEqual(first, Rounds(c));
    }

    [Fact]
    public void Every_board_prices_to_its_wins_bombs_fall_in_free_games_only_and_the_balance_books_every_spin()
    {
        (FizzlewickPeer peer, TableBot bot) = Start(11);
        var rule = new Slot_Base_GameRule();
        rule.LoadGameConfStr(FZBed.RuleText, FZ_GameScene.GAME_RULE);

        List<List<GameInfoNoticeDef>> played = Decoded(Play(bot, 300));
        // The balance the server should hold, kept up from the notices alone and compared with the
        // account at the end.
        long expected = Money;
        int cascades = 0;
        int series = 0;
        int freeBombs = 0;
        foreach (List<GameInfoNoticeDef> rounds in played)
        {
            GameInfoNoticeDef end = rounds[^1];
            for (int r = 0; r < rounds.Count; r++)
            {
                GameInfoNoticeDef n = rounds[r];
                Assert.Equal(r, n.iRoundNum);
                // The rule engine prices the board it parsed last, so parsing has to come directly
                // before asking for the prize.
                rule.ParseGameInfo(n.szResult, n.iGameType, n.szPosItems);
                Slot_Base_PrizeResult prize = rule.GetSlotPrizeResult();
                // The rule engine pays in multiples of the unit bet: a prize of 5 at a unit bet of
                // 100 is a round win of 500.
                Assert.Equal(prize.lItemPrize * UnitBet, n.lRoundWin);
                Assert.Equal((long)prize.iScatterPrize * UnitBet, n.lScatterWin);
                // lSpinWin is a running sum over the cascade: round wins of 300, 200 and 0 give
                // 300, 500 and 500.
                Assert.Equal(rounds.Take(r + 1).Sum(x => x.lRoundWin), n.lSpinWin);
                Assert.Equal(n.szPosItems.Where(m => m > 0).Sum(), n.iSpinMultiple);
                for (int i = 0; i < 30; i++)
                {
                    // a multiplier comes with a bomb alone, and bombs with free games alone
                    Assert.Equal(n.szResult[i] == 2, n.szPosItems[i] > 0);
                    Assert.True(n.iGameType == 1 || n.szResult[i] != 2);
                }
                cascades += r > 0 ? 1 : 0;
            }
            int scatters = end.szResult.Count(s => s == 0);
            if (end.iGameType == 0)
            {
                // A main spin costs the unit bet times the lines and books its own wins, including
                // the scatter win of its last board.
                expected += -UnitBet * FizzlewickPeer.LINE_NUM + end.lSpinWin + end.lScatterWin;
                Assert.Equal(scatters >= 4 ? FizzlewickPeer.FREE_GAMES : 0, end.iFreeTimes);
            }
            else
            {
                freeBombs += end.iSpinMultiple;
                if (end.iFreeTimes == 0)
                {
                    series++;
                    // Free spins cost nothing and book nothing one by one. The series total is
                    // added once, when no free games are left.
                    expected += end.lFreeTotalWin;
                }
            }
        }
        // Without these minimums the checks above could pass on rounds that hold no cascade,
        // series or bomb at all.
        Assert.True(cascades > 20, cascades + " cascades in 300 spins");
        Assert.True(series > 0 && freeBombs > 0, series + " free series, " + freeBombs + " on their bombs");
        GameInfoNoticeDef last = played[^1][^1];
        // If the run stops inside a free series, its total is not yet in the expected balance, so
        // the comparison is left out.
        if (last.iGameType == 0 || last.iFreeTimes == 0)
        {
            Assert.Equal(expected, peer.Locked(() => peer.Account(MeID).Money));
        }
    }

    [Fact]
    public void A_free_spin_adds_its_win_times_its_bombs_and_its_scatter_win_to_the_series_and_three_scatters_give_five_more()
    {
        (_, TableBot bot) = Start(11);
        List<List<GameInfoNoticeDef>> played = Decoded(Play(bot, 300));
        int retriggers = 0;
        // Starts at 1 because each spin is compared with the one before it; spin 0 is a main game
        // and has none.
        for (int s = 1; s < played.Count; s++)
        {
            GameInfoNoticeDef before = played[s - 1][^1];
            GameInfoNoticeDef end = played[s][^1];
            if (end.iGameType != 1)
            {
                continue;
            }
            // The total carries over only from another free spin. After a main game the series is
            // new and starts from 0.
            long previous = before.iGameType == 1 ? before.lFreeTotalWin : 0;
            // The bombs' sum multiplies the whole spin win: 300 with bombs of 2 and 3 pays 1500.
            // Without bombs the sum is 0, and multiplying by it would wipe out the win, so the win
            // counts once.
            long pay = end.iSpinMultiple > 0 ? end.lSpinWin * end.iSpinMultiple : end.lSpinWin;
            Assert.Equal(previous + pay + end.lScatterWin, end.lFreeTotalWin);
            bool again = end.szResult.Count(c => c == 0) >= 3;
            // The spin just played uses up one game before any new ones are added, so 3 left
            // become 2, plus FREE_GAMES_AGAIN on a retrigger.
            Assert.Equal(before.iFreeTimes - 1 + (again ? FizzlewickPeer.FREE_GAMES_AGAIN : 0), end.iFreeTimes);
            retriggers += again ? 1 : 0;
        }
        Assert.True(retriggers > 0, "no free game won more in 300 spins");
    }

    [Fact]
    public void Each_cascade_board_is_the_grid_the_columns_show_after_their_refill()
    {
        (_, TableBot bot) = Start(11);
        // Only spins with at least one cascade are of use here, and six of them keep the animated
        // part short.
        List<List<byte[]>> played = Play(bot, 60).Where(s => s.Count > 1).Take(6).ToList();
        Assert.NotEmpty(played);

        using var bed = new FZBed();
        PackAssetLoaders.Install();
        AssetBundle pic = AssetBundle.LoadFromFile(FZPackBed.Pack.Get("fz_pic").FilePath);
        try
        {
            UISpriteAtlas.AddSpriteAtlas(pic.LoadAsset("fz_icon"));
            var inside = new InsideMsgRecorder("peer-grid");
            InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(inside);
            var panel = bed.Engine.NewComponent<FZ_MainPanel>("main");
            panel.m_objRoller = FZBed.Columns(bed.Engine);
            foreach (List<byte[]> spin in played)
            {
                // The notice fills the player node first and InitPanel then lays out the columns
                // from it, so the first board stands without any rolling.
                bed.Command.HandleNetMsg(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, spin[0], spin[0].Length, "main");
                panel.InitPanel();
                Shows(spin[0]);
                for (int r = 1; r < spin.Count; r++)
                {
                    bed.Inside(FZ_GameDefine.REQNEXTROUND);
                    bed.Command.HandleNetMsg(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, spin[r], spin[r].Length, "main");
                    // Stop messages from the round before must go, or the wait below would end at
                    // once and the grid would be read before the refill has finished.
                    inside.Received.Clear();
                    panel.FillOffsetStart();
                    Assert.True(bed.Engine.StepUntil(() => inside.Received.Any(m => m.Msg == S_GameDefine.ALLROLLSTOP), 5));
                    Shows(spin[r]);
                }
            }
        }
        finally
        {
            // The atlas list is static, so it is emptied even when an assertion fails, and then
            // the bundle is unloaded.
            UISpriteAtlas.Clear();
            pic.Unload(true);
        }

        void Shows(byte[] round)
        {
            var notice = XConvert.ToObject<GameInfoNoticeDef>(round);
            FZ_PlayerNode me = FZBed.Me;
            for (int i = 0; i < 30; i++)
            {
                FZ_Icon cell = me.m_szResultIcon[i];
                string sprite = FZ_Icon.GetSpriteName(notice.szResult[i], FZ_Icon.GetBonusType(notice.szPosItems[i]));
                Assert.Equal(sprite, cell.m_imgIcon.Sprite.Name);
                // Cells run down a column, five to each: cell 0 lies on top at -202 + 94 * 4 =
                // 174, cell 4 at the bottom at -202, and cell 5 is back at 174 in the next column.
                Assert.Equal(-202f + 94f * (4 - i % 5), cell.Transform.LocalPosition.Y);
                Assert.True(cell.GameObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void A_reconnect_within_a_cascade_hears_the_spin_so_far_and_goes_on_with_the_next_round()
    {
        (FizzlewickPeer peer, TableBot bot) = Start(3);
        bot.Next<BaseInfoNoticeDef>(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG);
        GameInfoNoticeDef first = Ask(bot, 0);
        // A round without a win ends its spin, so each further request opens a new one. The loop
        // stops at a first round that won, with the cascade still open on the server.
        while (first.lRoundWin <= 0)
        {
            first = Ask(bot, first.iFreeTimes > 0 ? 1 : 0);
        }
        // The bot is also in the owned list and gets disposed again after the test, so its Dispose
        // has to bear a second call.
        bot.Dispose();

        TableBot again = Login(peer);
        byte[] msg = again.NextMessage(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG);
        Assert.Equal(600, msg.Length);
        var info = XConvert.ToObject<BaseInfoNoticeDef>(msg);
        Assert.Equal((first.lSpinWin, first.lRoundWin, first.iRoundNum, first.iSpinMultiple), (info.lSpinWin, info.lRoundWin, info.iRoundNum, info.iSpinMultiple));
        Assert.Equal(first.szResult, info.szResult);
        Assert.Equal(first.szPosItems, info.szPosItems);

        GameInfoNoticeDef next = Ask(again, 0);
        // The round number goes on counting, which shows that the server resumed the open spin and
        // did not start another at 0.
        Assert.Equal(first.iRoundNum + 1, next.iRoundNum);
    }

    [Fact]
    public void A_bet_off_the_table_a_free_spin_with_none_left_or_a_spin_beyond_the_balance_is_not_played()
    {
        (FizzlewickPeer peer, TableBot bot) = Start(5);
        // In turn: a unit bet that is not on the table, a bet number of 2, and a free spin when
        // none was won. The last request comes after the balance is cut to 100, while the stake is
        // the unit bet times the lines.
        bot.Send(FZ_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = 0, iUnitBet = 123, iBetNum = 1, iLineNum = FizzlewickPeer.LINE_NUM });
        bot.Send(FZ_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = 0, iUnitBet = UnitBet, iBetNum = 2, iLineNum = FizzlewickPeer.LINE_NUM });
        bot.Send(FZ_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = 1, iUnitBet = UnitBet, iBetNum = 1, iLineNum = FizzlewickPeer.LINE_NUM });
        peer.Locked(() => peer.Account(MeID).Money = 100);
        bot.Send(FZ_FactoryMessage.GAME_START_REQ_MSG, new GameStartReq { iGameType = 0, iUnitBet = UnitBet, iBetNum = 1, iLineNum = FizzlewickPeer.LINE_NUM });
        // The server refuses by staying silent. One wait covers the four requests, since an answer
        // to any of them would end it.
        Assert.Null(bot.NextMessage(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, TimeSpan.FromMilliseconds(300)));
        Assert.Equal(100, peer.Locked(() => peer.Account(MeID).Money));
    }
}
