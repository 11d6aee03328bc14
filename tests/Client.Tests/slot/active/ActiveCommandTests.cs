/*
 * Runs the active-slot command inside a stepped scene against a slot peer on loopback, and checks
 * the event data it leaves for the player and the table. Keys the player should start with are set
 * on the peer before Started, which returns only once the first base info has been handled. Tests
 * that play rounds then go through EnterBoard, and Open sends one request and waits for its
 * result. The waits rest on counts of handled messages: the count is read before the trigger, and
 * the engine is stepped until it grows.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.slot;
using Norva.Client.Tests.slot.slotbase;

namespace Norva.Client.Tests.slot.active;

// The active-slot command against the slot peer's event: keys, gears, rounds, the ranking and the winners.
public sealed class ActiveCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene or peer is carried from
    /// one test to the next.
    /// </summary>
    private readonly ActiveSceneBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds a base info of activity 7 whose gears 0, 1 and 2 cost 1, 5 and 10 keys. The keys
    /// travel in llActivityCoin, and the client adds them to those it holds.
    /// </summary>
    private static SlotActBaseInfoNotice BaseInfo(long keys, int gear)
    {
        var body = new ActBaseInfoNoticeDef { iActivityID = 7, iActivityType = 1, iActivityNumber = 1, iActivityState = 1, llActivityCoin = keys, iActBetIndex = gear };
        body.iActBetMoney[0] = 1;
        body.iActBetMoney[1] = 5;
        body.iActBetMoney[2] = 10;
        return new SlotActBaseInfoNotice { msgActHeadInfo = new ActMsgHeadDef { iActivityID = 7, iActivityType = 1, iActivityNumber = 1 }, msgBaseInfo = body };
    }

    [Fact]
    public void Base_infos_add_their_keys_and_the_gear_cost_follows_the_last_one_a_gear_outside_the_table_is_dropped()
    {
        // Set before the scene starts, so that the first base info already brings 4 keys.
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 4);
        _bed.Started();
        Assert.Equal(4, ActiveSceneBed.Me.m_lKeyNum);
        Assert.Equal((7, 1), (ActiveSceneBed.Table.m_iId, ActiveSceneBed.Table.m_iState));

        // The keys add up, 4 + 5 + 3 = 12, while the gear is replaced: first 1, then 2, whose cost
        // in the table is 10.
        _bed.FromServer(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE, BaseInfo(5, 1));
        _bed.FromServer(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE, BaseInfo(3, 2));
        Assert.Equal((12L, 2, 10), (ActiveSceneBed.Me.m_lKeyNum, ActiveSceneBed.Me.m_iBetIndex, ActiveSceneBed.Me.m_iBetKeyNum));

        // With no keys in the notice, only the gear could change. Gear 10 is refused, so gear 2
        // and its cost of 10 stay.
        _bed.FromServer(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE, BaseInfo(0, 10));
        Assert.Equal((2, 10), (ActiveSceneBed.Me.m_iBetIndex, ActiveSceneBed.Me.m_iBetKeyNum));
        Assert.True(_bed.Engine.Logged("key gear 10 outside the gear table", LogKind.Error));
    }

    [Fact]
    public void Keys_earned_by_spinning_count_and_wait_to_fly()
    {
        _bed.Started();
        // Read before the keys are earned; a count taken afterwards could already include the
        // notice, and the wait would then run out.
        int before = _bed.Command.Handled(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE);
        Assert.True(_bed.Event.EarnKeys(SlotSceneBed.UserID, 2, 0.5f));
        _bed.WaitHandled(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE, before);
        Assert.Equal((2L, 0.5f, 1), (ActiveSceneBed.Me.m_lKeyNum, ActiveSceneBed.Me.m_fKeyFill, ActiveSceneBed.Me.m_iKeyFly));
    }

    [Fact]
    public void The_gear_turns_round_the_three_gears_and_stays_while_a_request_is_out()
    {
        _bed.Started();
        // The gear is locked until the board has been entered.
        Assert.Equal(0, ActiveSceneBed.Me.m_iAllowChangeBet);
        _bed.EnterBoard();
        (int, int) Change(int step)
        {
            // The new gear is read straight after the send, so the message must be handled within
            // the call, without an engine step.
            InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdChangeBet, step);
            return (ActiveSceneBed.Me.m_iBetIndex, ActiveSceneBed.Me.m_iBetKeyNum);
        }
        // One step back from gear 0 wraps round to gear 2, which costs 10 keys.
        Assert.Equal((2, 10), Change(-1));
        Assert.Equal((0, 1), Change(1));
        Assert.Equal((1, 5), Change(1));
        Assert.Equal((2, 10), Change(1));
        Assert.Equal((0, 1), Change(1));
        // A step of 7 leaves gear 0 in place; wrapping it round three gears would have given gear
        // 1, since 7 mod 3 is 1.
        Assert.Equal((0, 1), Change(7));
        // Six changes give six panel calls, so the board is told even about the step of 7 that
        // moved nothing.
        Assert.Equal(new[] { "ChangeBet", "ChangeBet", "ChangeBet", "ChangeBet", "ChangeBet", "ChangeBet" },
            _bed.Panels["Ithd_MainPanel"].Calls.Where(c => c == "ChangeBet"));

        // Changing the peer's state sends nothing to the client, so both sides are set to 3 keys
        // by hand.
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 3);
        ActiveSceneBed.Me.m_lKeyNum = 3;
        // Opening one shell at gear 0 leaves a round unsettled, and the step that follows must not
        // move the gear.
        _bed.Open(4);
        Assert.Equal((0, 1), Change(1));
    }

    [Fact]
    public void A_one_key_round_pays_once_holds_its_symbols_then_settles_and_pays_its_gold()
    {
        _bed.RecordOpens();
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 3);
        _bed.Started();
        _bed.EnterBoard();
        // Taken before the first open, so that the difference at the end is the gold of this round
        // alone.
        long money = _bed.Peer.Locked(() => _bed.Peer.Account(SlotSceneBed.UserID).Money);

        // The first shell starts the round (state 1) and takes its key: 3 keys become 2, and the
        // player gains 1 point.
        _bed.Open(0);
        IthdPlayerData me = ActiveSceneBed.Me;
        Assert.Equal((1, 2L, 1L), (me.m_iGameState, me.m_lKeyNum, me.m_listStageData[0].m_lMyPoint));
        Assert.All(me.m_szGameResult.Take(12), id => Assert.InRange(id, 1, 20));
        // Copied into an array of its own, because a lazy query over m_szGameResult would later be
        // compared with itself.
        int[] symbols = me.m_szGameResult.Take(12).ToArray();

        // Position -1 settles the running round (state 2). Keys and points stay at 2 and 1, which
        // shows that the second request is not charged.
        _bed.Open(-1);
        Assert.Equal((2, 2L, 1L), (me.m_iGameState, me.m_lKeyNum, me.m_listStageData[0].m_lMyPoint));
        Assert.Equal(symbols, me.m_szGameResult.Take(12));
        Assert.Equal(new[] { 0, -1 }, _bed.Opens());
        // Skin rewards are props, not gold, so they are left out of the sum that must match the
        // win and the peer's account.
        long gold = me.m_listRewardData.Where(r => !r.m_bSkin).Sum(r => r.m_lRewardWin);
        Assert.Equal(gold, me.m_lWinGoldNum);
        Assert.Equal(money + gold, _bed.Peer.Locked(() => _bed.Peer.Account(SlotSceneBed.UserID).Money));
        Assert.Equal(1L, _bed.Peer.Locked(() => _bed.Event.State(SlotSceneBed.UserID).Points[0]));

        // the settlement's end readies the next round; the letters carry on
        int[] letters = me.m_szOpendJpWord.ToArray();
        // The settlement's end returns the state to 0 and unlocks the gear.
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlaySettlementEnd, null);
        Assert.Equal((0, 1), (me.m_iGameState, me.m_iAllowChangeBet));
        Assert.Equal(letters, me.m_szOpendJpWord);
    }

    [Fact]
    public void A_five_key_gear_plays_its_rounds_in_one_request_and_settles_at_once()
    {
        _bed.RecordOpens();
        // Gear 1 costs 5 keys, so 6 keys pay for one request and leave 1.
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 6);
        _bed.Started();
        _bed.EnterBoard();
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdChangeBet, 1);
        // No shell was opened before, so here -1 both pays and settles: state 3 and 5 points after
        // a single request.
        _bed.Open(-1);
        IthdPlayerData me = ActiveSceneBed.Me;
        Assert.Equal((3, 1L, 5L), (me.m_iGameState, me.m_lKeyNum, me.m_listStageData[0].m_lMyPoint));
        // The total is fixed at 60, which is 5 rounds times 12 shells.
        Assert.Equal(60, me.m_szGameResult.Sum());
        Assert.Single(me.m_listRewardData, r => !r.m_bIsSingleRound);
        // The extra frames give a second open request time to reach the peer, if the client were
        // to send one.
        _bed.Engine.StepFrames(10);
        Assert.Equal(new[] { -1 }, _bed.Opens());
        // The saved state of activity 7 holds twelve zeros, so no opened shell is left to bring
        // back.
        Assert.Equal("0,0,0,0,0,0,0,0,0,0,0,0", me.ReadIthdBkOpenState(7));
    }

    [Fact]
    public void A_round_in_progress_comes_back_with_its_opened_shells_when_the_board_is_entered_again()
    {
        _bed.Peer.Run(() => _bed.Event.State(SlotSceneBed.UserID).Keys = 1);
        _bed.Started();
        _bed.EnterBoard();
        // Spends the only key, so the board must later be restored without a key in hand.
        _bed.Open(3);
        IthdPlayerData me = ActiveSceneBed.Me;
        // The peer was never asked for shell 5; it is marked only in the client's data and in the
        // state saved under activity 7.
        me.m_szOpendPos[5] = 1;
        me.WriteIthdBkOpenState(7, me.m_szOpendPos);

        _bed.EnterBoard();
        // The round counts as requested and answered, and the gear stays locked, just as if the
        // board had not been left.
        Assert.Equal((1, 1, 1, 0), (me.m_iGameState, me.m_iOpenReqEd, me.m_iOpenNoticeEd, me.m_iAllowChangeBet));
        Assert.Equal(new[] { 3, 5 }, Enumerable.Range(0, 12).Where(i => me.m_szOpendPos[i] == 1));
        Assert.True(_bed.Engine.Logged("OpenBk3:", LogKind.Info));
    }

    [Fact]
    public void Ranking_ties_share_the_first_rank_of_the_tie_and_the_players_row_updates_his_points()
    {
        _bed.Peer.Run(() =>
        {
            _bed.Peer.AddAccount(new PeerAccount { UserID = 801, Token = "a", NickName = "bo", ShowID = 3 });
            _bed.Peer.AddAccount(new PeerAccount { UserID = 802, Token = "b", NickName = "cy" });
            // Two players at 900 share rank 1 and the one at 800 gets rank 3, because the tie uses
            // up rank 2.
            _bed.Event.State(801).Points[0] = 900;
            _bed.Event.State(SlotSceneBed.UserID).Points[0] = 900;
            _bed.Event.State(802).Points[0] = 800;
        });
        _bed.Started();
        _bed.EnterBoard();
        // A wrong value on purpose: only the ranking reply can turn it into 900.
        ActiveSceneBed.Me.m_listStageData[0].m_lMyPoint = 10;

        int before = _bed.Command.Handled(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK);
        Slot_Active_HttpSendMsg.SendRankDataReq(1);
        // Stage 1 is index 0 of the list. Its flag stays 0 until the reply is handled, which needs
        // the engine to step.
        Assert.Equal(0, ActiveSceneBed.Me.m_listStageData[0].m_iRankNoticeEd);
        _bed.WaitHandled(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK, before);

        IthdTableStageData stage = ActiveSceneBed.Table.m_listTableStageData[0];
        Assert.Equal(new[] { (801, 1), (SlotSceneBed.UserID, 1), (802, 3) }, stage.listRanking.Select(r => (r.m_iUserId, r.m_iRankNum)));
        Assert.Equal((3, "bo"), (stage.listRanking[0].m_iShowId, stage.listRanking[0].m_strName));
        Assert.Equal((100000L, 50000L), (stage.lJPScore, stage.lExtraWin));
        Assert.Equal(new[] { 1, 3, 10 }, stage.listRankingGear);
        // band 0: 5000 of 10000 of the pool
        Assert.Equal(50000L, stage.listRanking[0].m_lReward);
        IthdPlayerStageData mine = ActiveSceneBed.Me.m_listStageData[0];
        Assert.Equal((1, 900L, 1), (mine.m_iRankNoticeEd, mine.m_lMyPoint, mine.m_iMyRankNum));
        GetSlotActRankReqDefCheck();
    }

    /// <summary>
    /// Checks the request as the service received it. Single throws unless there is exactly one, so
    /// this also shows that the ranking was asked for once.
    /// </summary>
    private void GetSlotActRankReqDefCheck()
    {
        var req = _bed.Event.Http.Accepted.Single(c => c.MsgType == Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK)
            .As<Slot_Active_HttpMsgStruct.GetSlotActRankReqDef>();
        Assert.Equal((1000, 11, 7, "1-100,200,500,1000"), (req.iMaxRankNum, req.iPeriod, req.iActivityId, req.strRankIds));
    }

    [Fact]
    public void The_winners_of_a_period_are_fetched_once_and_a_new_period_fetches_them_again()
    {
        _bed.Started();
        _bed.EnterBoard();
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Accepted(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL) == 1));
        // A second entry in the same period leaves the flag at 1, and the fetch is not repeated.
        _bed.EnterBoard();
        Assert.Equal(1, ActiveSceneBed.Table.m_iReqBullDataEd);

        // Only iActivityNumber differs from the running event, and that is what makes this a new
        // period.
        var next = new WaBaoActGameEnterNoticeDef { msgActHeadInfo = new ActMsgHeadDef { iActivityID = 7, iActivityType = 1, iActivityNumber = 2 }, iGuideState = -1 };
        _bed.FromServer(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE, next);
        // The repeated notice names the period already known, so the total must stop at 2
        // requests.
        _bed.FromServer(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE, next);
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Accepted(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL) == 2));
        // Leaves time for a third request to arrive before the count is checked again.
        _bed.Engine.StepFrames(20);
        Assert.Equal(2, _bed.Accepted(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL));
        Assert.Equal(2, ActiveSceneBed.Table.m_iStageId);
    }

    [Fact]
    public void The_winners_list_takes_each_notices_entries_up_to_its_cap()
    {
        _bed.Started();
        _bed.EnterBoard();
        // The reply to the board's own request must be in first, or it could reach the list
        // between the notices below.
        _bed.WaitHandled(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL, 0);
        // The header announces 60 entries and the entries follow it in the same message.
        var many = new List<object> { new WaBaoActGameEnterNoticeDef { msgActHeadInfo = new ActMsgHeadDef { iActivityID = 7, iActivityNumber = 1 }, iGuideState = -1, iBullSize = 60 } };
        many.AddRange(Enumerable.Range(0, 60).Select(i => new IthdBullDataNotice { iUserId = i, szNickName = "w" + i, iType = -1, lWinMoney = i }));
        _bed.FromServer(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE, many.ToArray());
        // After the second notice the list still holds ids 0 to 49 once each; entries 50 to 59 do
        // not get in.
        _bed.FromServer(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE, many.ToArray());
        Assert.Equal(IthdTableData.MAX_BULL_DATA, ActiveSceneBed.Table.m_listBullData.Count);
        Assert.Equal(Enumerable.Range(0, 50), ActiveSceneBed.Table.m_listBullData.Select(b => b.iUserId));
    }

    [Fact]
    public void The_board_runs_at_normal_speed_and_closing_it_brings_the_chosen_speed_back()
    {
        Slot_Base_SpeedUp speed = Slot_Base_SpeedUp.GetInstance();
        _bed.Started();
        speed.m_szLevel = new[] { 1f, 2f };
        speed.m_iLevelMax = 2;
        // Level 1 is the second entry of the table, so the chosen speed is 2.
        speed.m_iLevel = 1;
        speed.SetSpeed(speed.GetSpeed());
        Assert.Equal(2f, Time.TimeScale);
        _bed.EnterBoard();
        Assert.Equal(1f, Time.TimeScale);
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.ExitWaBao, null);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void Collected_gold_goes_to_the_slot_money_and_props_to_the_hand_back_record()
    {
        _bed.Started();
        long money = GDUtil.MyPlay<Slot_Active_PlayerNode>().iMoney;
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdCollectCoin, 250L);
        Assert.Equal(money + 250, GDUtil.MyPlay<Slot_Active_PlayerNode>().iMoney);

        IthdPlayerData me = ActiveSceneBed.Me;
        // One prop and one gold reward: CalSkinNum must hand back the prop, 3 of id 7, and pass
        // over the gold.
        me.m_listRewardData.Add(new IthdRewardData { m_iPropId = 7, m_iPropNum = 3, m_bSkin = true });
        me.m_listRewardData.Add(new IthdRewardData { m_lRewardWin = 100 });
        _bed.Command.CalSkinNum();
        TransToCocosData back = GDUtil.MyPlay<Slot_Active_PlayerNode>().m_transToCocosData;
        Assert.Equal((7, 3), (back.m_iPropId, back.m_iPropNum));
    }

    [Fact]
    public void A_ranking_of_a_stage_outside_the_event_is_logged_and_dropped()
    {
        _bed.Started();
        var res = new Slot_Active_HttpMsgStruct.GetSlotActRankResDef { iPeriod = 14, iMyRank = 3 };
        // The record stands behind four leading bytes, and the reply goes straight to the handler,
        // so no server or wait is involved.
        byte[] reply = new byte[4].Concat(XConvert.ToByte(res)).ToArray();
        _bed.Command.HandleNetMsg(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK, reply, reply.Length, Slot_Active_GlobalParams.ms_strHttpKey);
        Assert.True(_bed.Engine.Logged("period 14 names no stage", LogKind.Error));
        // The reply carried rank 3, so a 0 in all the stages shows that nothing of it was stored.
        Assert.All(ActiveSceneBed.Me.m_listStageData, s => Assert.Equal(0, s.m_iMyRankNum));
    }
}
