/*
 * Tests the command without any view: each test puts the static player into a state, sends inside
 * messages or net records through the bed, and checks the player, the recorded requests and the
 * cache files. The status carries most of the rules, since a request takes the game from Idle to
 * Starting and only the right closing message brings it back. Time passes only when a test steps
 * the engine, and UpdateFiftyMs is called by hand to let the command notice it. The last test
 * passes its replies to a separate command for the friend and rank lists.
 */
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;

namespace Norva.Client.Tests.slot.tarnquill;

// The command's guards and transitions: spins and bets, the round's end, forging, raids, news and the news poll.
public sealed class TQCommandTests : IDisposable
{
    private readonly TQCommandBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static TQ_PlayerNode Me => TQCommandBed.Me;

    [Fact]
    public void A_spin_from_idle_takes_the_bet_and_asks_for_the_result()
    {
        _bed.Gears();
        // Exactly the price at the lowest gear, 1 x 1 x 10,000, so the spin is allowed and leaves
        // 0.
        Me.iMoney = 10000;
        _bed.Inside(S_GameDefine.SPIN);

        GameStartReqDef req = Assert.Single(_bed.Sent<GameStartReqDef>(TQ_FactoryMessage.GAME_START_REQ_MSG));
        Assert.Equal((0, 1, 1, 10000), (req.iGameType, req.iUnitBet, req.iBetNum, req.iLineNum));
        Assert.Equal(0, Me.iMoney);
        Assert.Equal(S_GameStatus.Starting, Me.pGameStatus);
    }

    [Theory]
    [InlineData(S_GameStatus.Idle, 9999)]
    [InlineData(S_GameStatus.Starting, 1_000_000)]
    [InlineData(S_GameStatus.Running, 1_000_000)]
    [InlineData(S_GameStatus.Stopping, 1_000_000)]
    public void A_spin_is_refused_short_of_money_or_while_busy(S_GameStatus status, long money)
    {
        // The bet is 10,000, so 9,999 is one short; the other rows have the money and fail only on
        // the status.
        _bed.Gears();
        Me.pGameStatus = status;
        Me.iMoney = money;
        _bed.Inside(S_GameDefine.AUTOSPIN, -1);
        _bed.Inside(S_GameDefine.SPIN);

        Assert.Empty(_bed.Main.Sent);
        Assert.Equal((status, money), (Me.pGameStatus, Me.iMoney));
        // Too little money also ends the automatic spins, while a busy game leaves them on for the
        // next round.
        Assert.Equal(money >= 10000 ? -1 : 0, Me.iAutoSpinTimes);
    }

    [Theory]
    // gear, money, unlock, change, gear after
    [InlineData(3, 1_000_000, -1, "+", 0)]
    [InlineData(1, 1_000_000, 1, "+", 0)]
    [InlineData(1, 40_000, -1, "+", 0)]
    [InlineData(1, 1_000_000, -1, "+", 2)]
    [InlineData(0, 60_000, -1, "-", 2)]
    [InlineData(0, 1_000_000, 1, "-", 1)]
    [InlineData(0, 5_000, -1, "-", 0)]
    [InlineData(2, 1_000_000, -1, "x", 2)]
    public void The_bet_moves_between_the_gears_the_player_may_use(int gear, long money, int unlock, string change, int after)
    {
        // The gears cost 10,000, 20,000, 50,000 and 100,000. Going up past the highest usable gear
        // starts again at 0: from gear 1 with 40,000, gear 2 is too dear. Going down from 0 lands
        // on the highest usable one: 60,000 gives gear 2, an unlock index of 1 gives gear 1, and
        // 5,000 stays at 0. An unlock index of -1 sets no limit, and an unknown change does
        // nothing.
        _bed.Gears(gear);
        Me.iMoney = money;
        Me.iBetUnLockIndex = unlock;
        _bed.Inside(S_GameDefine.CHANGEBET, change);
        Assert.Equal((after, new[] { 1, 2, 5, 10 }[after]), (Me.iBetIndex, Me.iUnitBet));
    }

    [Fact]
    public void A_bet_change_while_busy_changes_nothing()
    {
        _bed.Gears(1);
        Me.pGameStatus = S_GameStatus.Running;
        _bed.Inside(S_GameDefine.CHANGEBET, "+");
        Assert.Equal(1, Me.iBetIndex);
    }

    private void Result(int[] payLine, long win = 0)
    {
        // Hammers and stars repeat the player's own values, so the notice changes neither. The
        // line goes into indexes 1, 4 and 7.
        var notice = new GameInfoNoticeDef { lAllWin = win, iHammer = Me.iHammer, iStar = Me.iStar };
        notice.iResult[1] = payLine[0];
        notice.iResult[4] = payLine[1];
        notice.iResult[7] = payLine[2];
        _bed.Net(TQ_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
    }

    [Fact]
    public void A_win_is_credited_at_the_roll_stop_and_the_round_waits_for_its_effect()
    {
        _bed.Gears();
        _bed.Inside(S_GameDefine.SPIN);
        Result(new[] { 3, 4, 3 }, 50_000);
        // 1,000,000 less the bet of 10,000: the win has arrived but is not paid while the reels
        // turn.
        Assert.Equal(990_000, Me.iMoney);

        _bed.Inside(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(1_040_000, Me.iMoney);
        // The win still has its effect to show, so the round stays held until CHECKNEXTDOTHING.
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
        _bed.Inside(S_GameDefine.CHECKNEXTDOTHING);
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
    }

    [Theory]
    [InlineData(5, S_GameStatus.Stopping)]
    [InlineData(6, S_GameStatus.Stopping)]
    [InlineData(7, S_GameStatus.Stopping)]
    [InlineData(8, S_GameStatus.Stopping)]
    [InlineData(9, S_GameStatus.Stopping)]
    [InlineData(2, S_GameStatus.Stopping)]
    [InlineData(3, S_GameStatus.Idle)]
    public void A_special_line_without_win_holds_the_round_and_a_plain_one_ends_it(int symbol, S_GameStatus status)
    {
        _bed.Gears();
        _bed.Inside(S_GameDefine.SPIN);
        Result(symbol == 3 ? new[] { 3, 4, 3 } : new[] { symbol, symbol, symbol });
        _bed.Inside(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(status, Me.pGameStatus);
    }

    [Theory]
    // money, gear, tutorial step, gear after, automatic spins after
    [InlineData(25_000, 3, 0, 1, -1)]
    [InlineData(5_000, 1, 0, 1, 0)]
    [InlineData(1_000_000, 0, 1, 0, 0)]
    [InlineData(1_000_000, 0, 0, 0, -1)]
    public void The_round_end_lowers_the_bet_to_the_money_and_stops_automatic_spins_where_it_must(long money, int gear, int step, int gearAfter, int autoAfter)
    {
        // 25,000 cannot pay gear 3 or 2, so the bet drops to gear 1 at 20,000 and the spins go on.
        // 5,000 pays for no gear, so the gear stays and the spins stop. Tutorial step 1 stops them
        // in spite of enough money, and step 0 does not.
        _bed.Gears(gear);
        Me.iMoney = money;
        Me.iAutoSpinTimes = -1;
        Me.iGuideStep = step;
        Me.pGameStatus = S_GameStatus.Stopping;
        _bed.Inside(S_GameDefine.CHECKNEXTDOTHING);
        Assert.Equal((gearAfter, autoAfter, S_GameStatus.Idle), (Me.iBetIndex, Me.iAutoSpinTimes, Me.pGameStatus));
    }

    [Fact]
    public void The_quality_offer_stops_automatic_spins_on_the_first_island()
    {
        _bed.Gears();
        Me.iAutoSpinTimes = -1;
        // These settings together bring up the offer: High is in use, the analysis is on and the
        // stored level is Low.
        QualityFactory.eQualityLevel = QualityLevel.High;
        QualityAnalyze.SetQualityAnalyze(true);
        Prefs.SetString("tqQualityAnalyzeLevel", "Low");
        _bed.Inside(S_GameDefine.CHECKNEXTDOTHING);
        Assert.Equal(0, Me.iAutoSpinTimes);
    }

    /// <summary>
    /// The text holds the island number, the five levels and the five statuses, split by bars:
    /// "1|5,5,5,5,4|2,2,2,2,0" has only building 5 left to finish.
    /// </summary>
    private void Island(string text) => Me.UnPackGameInfo(text);

    [Fact]
    public void A_forge_is_refused_at_the_top_level_with_too_few_hammers_or_while_busy()
    {
        Me.iHammer = 100;
        // The array holds building, current level and price. This one is affordable and fails on
        // level 5; the next two ask 101 of 100 hammers.
        _bed.Inside(TQ_GameDefine.FORGING, new[] { 1, 5, 10 });
        _bed.Inside(TQ_GameDefine.FORGING, new[] { 1, 2, 101 });
        _bed.Inside(TQ_GameDefine.REPAIR, new[] { 1, 2, 101 });
        Me.pGameStatus = S_GameStatus.Stopping;
        // Level and price are fine here, so only the busy status refuses it.
        _bed.Inside(TQ_GameDefine.FORGING, new[] { 1, 2, 10 });
        Assert.Empty(_bed.Main.Sent);

        Me.pGameStatus = S_GameStatus.Idle;
        // A price equal to the hammers held is accepted.
        _bed.Inside(TQ_GameDefine.REPAIR, new[] { 2, 3, 100 });
        GameForgingReqDef req = Assert.Single(_bed.Sent<GameForgingReqDef>(TQ_FactoryMessage.GAME_FORGING_REQ_MSG));
        // Type 1 is a repair, and the building number goes out as it came in, counted from one.
        Assert.Equal((1, 1, 2), (req.iType, req.iMapID, req.iBuildID));
        Assert.Equal(S_GameStatus.Starting, Me.pGameStatus);
    }

    [Fact]
    public void A_completing_forge_holds_until_its_award_and_the_last_building_until_the_island_is_finished()
    {
        Island("1|5,5,5,5,4|2,2,2,2,0");
        Me.iHammer = 500;
        _bed.Inside(TQ_GameDefine.FORGING, new[] { 5, 4, 200 });
        _bed.Net(TQ_FactoryMessage.GAME_FORGING_RES_MSG, new GameForgingResDef { iBuildID = 5, iMapID = 1, iMapBuild = 5, iMapBuildStatus = 2, iUseHammer = 200, iAwardMoney = 100000 });
        // The hammers drop at once, 500 - 200 = 300, but the award only waits in lAllWin and is
        // not yet in the money.
        Assert.Equal((5, 2, 300, 100000L), (Me.iMapBuild[4], Me.iMapBuildStatus[4], Me.iHammer, Me.lAllWin));

        // The second number counts from zero, so 4 is the building that the request called 5.
        _bed.Inside(TQ_GameDefine.FORGINGREPAIRCOMPLETE, new[] { 0, 4 });
        // A finished building still has its award to come, so the end of the construction does not
        // free the game.
        Assert.Equal(S_GameStatus.Starting, Me.pGameStatus);
        _bed.Inside(TQ_GameDefine.FORGINGCOMPLETEAWARD, 5);
        Assert.Equal(1_100_000, Me.iMoney);
        // All five buildings are finished now, so the check keeps the game held until the next
        // island is there.
        _bed.Inside(TQ_GameDefine.FORGINGISLANDCHECK);
        Assert.Equal(S_GameStatus.Starting, Me.pGameStatus);

        _bed.Inside(TQ_GameDefine.FORGINGISLANDFINISHED);
        // The next island starts with empty buildings, and only now is the game free.
        Assert.Equal((2, "0,0,0,0,0", S_GameStatus.Idle), (Me.iMapID, string.Join(",", Me.iMapBuild), Me.pGameStatus));
        Assert.Equal(0, _bed.SentCount(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_RANK));
    }

    [Fact]
    public void A_forge_that_leaves_the_island_unfinished_frees_the_game()
    {
        Island("1|3,5,5,5,5|0,2,2,2,2");
        Me.iHammer = 500;
        _bed.Inside(TQ_GameDefine.FORGING, new[] { 1, 3, 50 });
        _bed.Net(TQ_FactoryMessage.GAME_FORGING_RES_MSG, new GameForgingResDef { iBuildID = 1, iMapBuild = 4, iUseHammer = 50 });
        // Building 1 went from 3 to 4 and is not finished, so no award follows and the end of the
        // construction frees the game.
        _bed.Inside(TQ_GameDefine.FORGINGREPAIRCOMPLETE, new[] { 0, 0 });
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);

        // an answer naming no building of the island changes none and leaves the wait to its time-out
        Me.pGameStatus = S_GameStatus.Starting;
        _bed.Net(TQ_FactoryMessage.GAME_FORGING_RES_MSG, new GameForgingResDef { iBuildID = 6, iMapBuild = 1, iUseHammer = 50 });
        // 500 - 50 = 450 from the first answer only. Building 6 lies outside the five, so neither
        // hammers nor levels move.
        Assert.Equal((450, "4,5,5,5,5"), (Me.iHammer, string.Join(",", Me.iMapBuild)));
    }

    [Fact]
    public void Finishing_the_tenth_island_asks_for_the_ranking_at_once()
    {
        Me.iMapID = 10;
        Me.iServerTimeStamp = 5000;
        _bed.Inside(TQ_GameDefine.FORGINGISLANDFINISHED);
        Assert.Equal(11, Me.iMapID);
        Assert.True(TQCommandBed.Global.GetLastGetTarnquillRankTime() > 0);
    }

    [Fact]
    public void A_request_without_answer_frees_the_game_after_its_time_out()
    {
        _bed.Gears();
        _bed.Inside(S_GameDefine.AUTOSPIN, -1);
        _bed.Inside(S_GameDefine.SPIN);
        // The limit lies between 14.5 and 15.5 on the engine's clock: the first check is just
        // short of it, the second just past it.
        _bed.Engine.StepFor(14.5);
        _bed.Command.UpdateFiftyMs();
        Assert.Equal(S_GameStatus.Starting, Me.pGameStatus);

        _bed.Engine.StepFor(1);
        _bed.Command.UpdateFiftyMs();
        Assert.Equal((S_GameStatus.Idle, 0), (Me.pGameStatus, Me.iAutoSpinTimes));
        // The bet had been taken from the local money, so the player's data is asked for again,
        // once.
        Assert.Single(_bed.Sent<RefreshUserInfoReqDef>(S_FactoryMessage.GAME_REFRESH_USERINFO));
        // The content names the request that ran out, which lets a view react to that one alone.
        Assert.Contains((TQ_GameDefine.REQUESTTIMEOUT, (object)TQ_GameDefine.REQUEST_SPIN), _bed.Heard.Received);
    }

    [Fact]
    public void Only_a_map_opening_from_idle_holds_and_frees_the_game()
    {
        Me.pGameStatus = S_GameStatus.Running;
        // The opening finds a running spin, so it takes no hold and its end has nothing to
        // release.
        _bed.Inside(TQ_GameDefine.CLOUNDLOADING, 1);
        _bed.Inside(TQ_GameDefine.CLOUNDLOADINGCOMPLETE, 1);
        Assert.Equal(S_GameStatus.Running, Me.pGameStatus);

        Me.pGameStatus = S_GameStatus.Idle;
        _bed.Inside(TQ_GameDefine.CLOUNDLOADING, 1);
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
        _bed.Inside(TQ_GameDefine.CLOUNDLOADINGCOMPLETE, 2);
        // Only the completion with the same content 1 ends this hold; one with 2 belongs to
        // another cloud run.
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
        _bed.Inside(TQ_GameDefine.CLOUNDLOADINGCOMPLETE, 1);
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
    }

    private static GameUserGameInfoDef Victim(string island = "3|2,0,4,1,5|0,0,1,0,0") =>
        new() { iUserID = 20002, szNickName = "Brine", iMoney = 777, iHammer = 10, iBonusGrandValue = 500, szGameInfo = island };

    [Fact]
    public void A_steal_takes_the_larger_totals_and_pays_at_its_end()
    {
        var notice = new GameStealInfoNoticeDef { msgUserGameInfo = Victim(), iStealHammer = 45, iStealMoney = 300 };
        notice.iStealResult = new[] { 1001, 2015, 2030 };
        _bed.Net(TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG, notice);
        // The victim's record and the notice may differ, and the larger number counts: 45 hammers
        // over 10, and 500 over 300.
        Assert.Equal((20002, 45, 500L, 3, 777L), (Me.iFriendUserID, Me.iFriendHammer, Me.iFriendBonusGrandValue, Me.iFriendMapID, Me.iFriendMoney));

        for (int i = 0; i < 4; i++)
        {
            _bed.Inside(TQ_GameDefine.STOLETARGET, i);
        }
        // Four targets are opened but the notice holds three results, so the fourth is ignored.
        Assert.Equal(3, Me.iCurStealNum);
        Me.iHammer = 5;
        _bed.Inside(TQ_GameDefine.STOLECOMPLETE);
        // 1,000,000 + 300 and 5 + 45 are booked only at the end, and the victim is cleared with
        // them.
        Assert.Equal((1_000_300L, 50, 0), (Me.iMoney, Me.iHammer, Me.iFriendUserID));
    }

    [Fact]
    public void An_attack_retargets_only_to_an_island_with_buildings_and_always_sends_its_hit()
    {
        _bed.Net(TQ_FactoryMessage.GAME_ATTACK_INFO_NOTICE_MSG, new GameAttackInfoNoticeDef { msgUserGameInfo = Victim(), iAttackAwardMoney = 3000 });
        // All levels are 0, so there is nothing to hit and the target stays; the entry after it is
        // refused because its text is incomplete.
        _bed.Inside(TQ_GameDefine.REVENGESELECT, new GameStealAttackDataDef { iUserID = 9, szGameInfo = "2|0,0,0,0,0|0,0,0,0,0" });
        _bed.Inside(TQ_GameDefine.FRIENDSELECT, new TarnquillFriendDef { iUserID = 9, szGameInfo = "2|1,1" });
        Assert.Equal(20002, Me.iFriendUserID);

        _bed.Inside(TQ_GameDefine.FRIENDSELECT, new TarnquillFriendDef { iUserID = 31, szMoney = "lots", szGameInfo = "4|3,0,2,2,2|1,0,0,0,0" });
        // Money arrives as text, and "lots" is no number, so it becomes 0 without stopping the
        // change of target.
        Assert.Equal((31, 0L, 4), (Me.iFriendUserID, Me.iFriendMoney, Me.iFriendMapID));

        // The friend is put in the list so that the hit can be seen in its stored island text too.
        TQCommandBed.Global.AddTarnquillFriend(new TarnquillFriendDef { iUserID = 31, szGameInfo = "4|3,0,2,2,2|1,0,0,0,0" });
        // Building 1 is already broken, status 1, so the hit costs it a level, 3 to 2. The next
        // hit finds building 2 at level 0 and changes nothing, yet its request is sent.
        _bed.Inside(TQ_GameDefine.ATTACKBOOM, 0);
        _bed.Inside(TQ_GameDefine.ATTACKBOOM, 1);
        Assert.Equal("4|2,0,2,2,2|1,0,0,0,0", TQCommandBed.Global.lisTarnquillFriend[0].szGameInfo);
        // The hit counts buildings from zero and the request from one, so 0 and 1 go out as 1 and
        // 2.
        Assert.Equal(new[] { (31, 4, 1), (31, 4, 2) },
            _bed.Sent<GameAttackReqDef>(TQ_FactoryMessage.GAME_ATTACK_REQ_MSG).Select(r => (r.iUserID, r.iMapID, r.iBuildID)));

        _bed.Inside(TQ_GameDefine.ATTACKCOMPLETE);
        Assert.Equal((1_003_000L, 0), (Me.iMoney, Me.iFriendUserID));
    }

    private static GameStealAttackDataDef News(int type, long buff0, long buff1, int user = 10001) =>
        new() { iUserID = user, iType = type, iBuff0 = buff0, iBuff1 = buff1, szGameInfo = "2|4,5,4,4,5|0,2,0,0,3" };

    [Fact]
    public void News_of_attacks_break_buildings_and_steals_are_booked_only_when_covered()
    {
        Island("1|3,4,0,5,2|0,1,0,0,0");
        Me.iBonusGrandValue = 1000;
        Me.iHammer = 50;
        // iNum must match the number of records that follow. For type 3 the last number is the
        // building, counted from one; for type 2 the two numbers are hammers and money.
        _bed.Net(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, new GameStealAttackNoticeDef { iNum = 7 },
            News(3, 1, 1), News(3, 1, 2), News(3, 1, 3), News(3, 1, 9),
            News(2, 30, 600), News(2, 30, 600), News(7, 1, 1));

        // Building 1 was whole and only breaks. Building 2 was broken and falls from 4 to 3.
        // Building 3 has level 0 and there is no building 9, so neither changes anything.
        Assert.Equal("3,3,0,5,2", string.Join(",", Me.iMapBuild));
        Assert.Equal("1,1,0,0,0", string.Join(",", Me.iMapBuildStatus));
        // the second steal is more than the first one left: listed, not booked
        Assert.Equal((400L, 20, 600L, 30), (Me.iBonusGrandValue, Me.iHammer, Me.iLossMoney, Me.iLossHammer));
        // Six of the seven records are kept, and the cache file gets one line for each.
        Assert.Equal(6, TQCommandBed.Global.lisGameStealAttackData.Count);
        Assert.Equal(6, File.ReadAllLines(TQ_GlobalParams.CacheFolder() + "gsad_7001.dat").Length);

        _bed.Net(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, new GameStealAttackNoticeDef { iNum = 0 });
        // An empty notice keeps the loss already added up.
        Assert.Equal(600, Me.iLossMoney);
    }

    [Fact]
    public void The_news_poll_waits_its_gap_and_pauses_in_the_building_view()
    {
        TQCommandBed.Table.iGetStealAttackGapTime = 15;
        _bed.Command.m_bLinkSuccess = true;
        _bed.Command.m_iLastKeepTime = long.MaxValue / 2;
        int Polls() => _bed.SentCount(TQ_FactoryMessage.GAME_GET_STEAL_ATTACK_REQ_MSG);

        // At exactly the gap of 15 nothing is sent yet; the poll goes out once more than the gap
        // has passed.
        _bed.Engine.StepFor(15);
        _bed.Command.UpdateFiftyMs();
        Assert.Equal(0, Polls());
        _bed.Engine.StepFor(1.1);
        _bed.Command.UpdateFiftyMs();
        Assert.Equal(1, Polls());

        // Content 2 is the arrival in the building view, which stops the poll, and 1 below is the
        // return. The 40 seconds in between cover more than two gaps.
        _bed.Inside(TQ_GameDefine.HOMECUTCOMPLETE, 2);
        for (int s = 0; s < 40; s++)
        {
            _bed.Engine.StepFor(1);
            _bed.Command.UpdateFiftyMs();
        }
        Assert.Equal(1, Polls());
        _bed.Inside(TQ_GameDefine.HOMECUTCOMPLETE, 1);
        _bed.Engine.StepFor(1.1);
        _bed.Command.UpdateFiftyMs();
        // The gap ran out long ago in the building view, so the poll follows soon after the
        // return.
        Assert.Equal(2, Polls());

        // A gap of 0 switches the poll off and does not mean polling at each update.
        TQCommandBed.Table.iGetStealAttackGapTime = 0;
        _bed.Engine.StepFor(60);
        _bed.Command.UpdateFiftyMs();
        Assert.Equal(2, Polls());
    }

    [Theory]
    // last friend fetch, server time, fetched
    [InlineData(0, 601, true)]
    [InlineData(1000, 1600, false)]
    [InlineData(1000, 1601, true)]
    public void The_base_info_asks_for_friends_when_ten_minutes_have_passed(int last, int now, bool fetched)
    {
        // Ten minutes are 600 seconds and must be exceeded: 1600 - 1000 is not enough, 1601 - 1000
        // is.
        TQCommandBed.Global.SetLastGetTarnquillFriendTime(7001, last);
        Me.iServerTimeStamp = now;
        // Login is set to the present, so hardly any time is added to the server time and the
        // fetch is stamped with it.
        Me.iClintLoginTime = Norva.Client.common.Tools.GetTimeStamp();
        var notice = new BaseInfoNoticeDef { szGameInfo = "2|1,1,1,1,1|0,0,0,0,0", iHammer = 40, iStar = 3 };
        notice.baseInfoBase.iBetScopes[0] = 1;
        notice.baseInfoBase.iBetPerReel[0] = 1;
        _bed.Net(TQ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
        Assert.Equal((2, 40, 3), (Me.iMapID, Me.iHammer, Me.iStar));
        // The stamp shows whether a fetch was made: it moves to the server time or keeps its old
        // value.
        Assert.Equal(fetched ? now : last, TQCommandBed.Global.GetLastGetTarnquillFriendTime(7001));
    }

    private static byte[] Reply(params object[] records) => records.SelectMany(Norva.Client.common.XConvert.ToByte).ToArray();

    [Fact]
    public void Friend_and_rank_replies_replace_their_lists_and_caches_and_a_refusal_keeps_them()
    {
        var http = _bed.Engine.NewComponent<TQ_GameHttpLogicCommand>("http");
        TQ_GlobalParams global = TQCommandBed.Global;
        // A news entry of user 31 with an empty island, to show that the friend reply below also
        // brings its island text up to date.
        global.AddGameStealAttackData(new GameStealAttackDataDef { iUserID = 31, szGameInfo = "1|0,0,0,0,0|0,0,0,0,0" });

        // A reply is the common result, then a header with the number of entries, then the
        // entries.
        byte[] two = Reply(new CommonRes(), new GetTarnquillFriendResDef { iSize = 2 },
            new TarnquillFriendDef { iUserID = 31, szGameInfo = "3|1,2,3,4,5|0,0,0,0,0" }, new TarnquillFriendDef { iUserID = 32 });
        http.HandleNetMsg(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND, two, two.Length, "http");
        Assert.Equal(new[] { 31, 32 }, global.lisTarnquillFriend.Select(f => f.iUserID));
        Assert.Equal("3|1,2,3,4,5|0,0,0,0,0", global.lisGameStealAttackData[0].szGameInfo);

        // A result other than 0 is a refusal. Its size is 0 as well, so the result must be looked
        // at first or the list would be emptied.
        byte[] refused = Reply(new CommonRes { iResult = 5 }, new GetTarnquillFriendResDef());
        http.HandleNetMsg(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND, refused, refused.Length, "http");
        Assert.Equal(2, global.lisTarnquillFriend.Count);

        // Success with no entries does empty the list, and its cache file with it.
        byte[] none = Reply(new CommonRes(), new GetTarnquillFriendResDef());
        http.HandleNetMsg(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND, none, none.Length, "http");
        Assert.Empty(global.lisTarnquillFriend);
        Assert.Equal(0, new FileInfo(TQ_GlobalParams.CacheFolder() + "tqf_7001.dat").Length);

        byte[] rank = Reply(new CommonRes(), new GetTarnquillRankResDef { iSize = 1 }, new TarnquillRankDef { iRankNum = 1, iStar = 9 });
        http.HandleNetMsg(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_RANK, rank, rank.Length, "http");
        Assert.Equal(9, Assert.Single(global.lisTarnquillRank).iStar);
        // The rank file carries no user id in its name, unlike those for friends and news.
        Assert.Single(File.ReadAllLines(TQ_GlobalParams.CacheFolder() + "tqr.dat"));
    }
}
