/*
 * Checks how the client's table command answers the server's messages and keeps its own timers, by
 * comparing three views: the client's table state, what the mediator was told, and what the peer
 * received. Client builds the client and its peer, and Join or JoinBehindBot brings it to a seat;
 * after that a test lets the server send a notice, or calls the sender, and steps the engine.
 * Nothing is handled until the engine is stepped, so checks follow a StepUntilReal, a wait for a
 * message, or a Settle. A check that something was not sent needs the Settle first, or a late
 * message would go unseen.
 */
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

// The table command on the 50 ms dispatch of a real socket to the table peer, with a bot in the other seat.
public sealed class AG_LogicCommandTests : IDisposable
{
    /// <summary>
    /// Set by Client, which a test calls before anything else; Dispose allows for a test that
    /// failed before that.
    /// </summary>
    private TableTestClient _c;

    public void Dispose() => _c?.Dispose();

    /// <summary>
    /// With readyOnSit the peer's sit result tells the client to declare itself ready. With
    /// answerNetTest off the peer leaves link tests without an echo, so that misses add up.
    /// </summary>
    private TableTestClient Client(bool readyOnSit = true, bool answerNetTest = true)
    {
        _c = new TableTestClient(clock => new TablePeer(clock) { ReadyOnSit = readyOnSit, AnswerNetTest = answerNetTest });
        return _c;
    }

    private static T Read<T>(byte[] msg) => XConvert.ToObject<T>(msg);

    private static TestTableItem Table => TableTestClient.Table;

    // The bot sits first (seat 0), then the client joins (seat 1); returns once the client shows both.
    private TableBot JoinBehindBot(bool botReady = false)
    {
        // The bot has to sit before the client joins, as seats are given in that order.
        TableBot bot = _c.Bot();
        Assert.Equal(0, bot.Sit().cTableNumExtra);
        if (botReady)
        {
            bot.Ready();
            // Takes the bot's own ready notice out of its queue, so that the next one a test reads
            // is the client's.
            bot.Next<GamePlayerReadyNoticeDef>(AG_FactoryMessage.GAME_READY_NOTICE_MSG);
        }
        _c.Join();
        // Join can end before the opponent's record has been handled. In local places the player
        // himself is at 1 and the opponent at 0, whatever their seats on the server.
        Assert.True(_c.Engine.StepUntilReal(() => Table.LocalPlayer(0) != null), "the opponent was not shown");
        return bot;
    }

    [Fact]
    public void Joining_asks_for_a_seat_after_the_table_information_and_declares_ready_when_the_sit_result_says_so()
    {
        Client();
        _c.Connect();

        GameSitDownReqDef sit = Read<GameSitDownReqDef>(_c.WaitFromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG));
        // The client asks with table 0 and seat -1, naming neither; the peer's answer puts it at
        // table 1, seat 0.
        Assert.Equal((0, -1, 0), (sit.iTableID, (int)sit.cTableNumExtra, sit.iTrackUserID));
        _c.WaitFromClient(AG_FactoryMessage.GAME_READY_REQ_MSG);
        Assert.True(_c.Engine.StepUntilReal(() => Table.MyPlayer() is AG_PlayerNode me && me.m_iIfReady == 1), "not marked ready");

        Assert.Equal((1, 0, 0, 2), (Table.iTableID, Table.iMyServerTablePos, Table.GameState, Table.m_iMinStartNum));
        var me = (AG_PlayerNode)Table.MyPlayer();
        // Alone at the table, he has server seat 0 but local place 1.
        Assert.Equal((TableTestClient.MyID, "me", 50_000L, 1, 0), (me.iUserID, me.szNickName, me.iMoney, me.m_iLocalTablePos, me.m_iServerTablePos));
        Assert.True(_c.Peer.Locked(() => _c.Peer.Player(TableTestClient.MyID).Ready));
        // The client's messages are narrowed to these three kinds and compared as a whole, which
        // checks their order and also that none was sent twice. Settle comes first to let a late
        // duplicate show up.
        int[] join = { FactoryMessage.AUTHEN_REQ_MSG, AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, AG_FactoryMessage.GAME_READY_REQ_MSG };
        _c.Settle();
        Assert.Equal(join, _c.FromClientTypes().Where(join.Contains));
    }

    [Fact]
    public void An_opponent_whose_record_comes_first_is_shown_and_a_player_joining_a_ready_opponent_gets_ready()
    {
        // The sit result must not ask for ready here, so that a ready request can come only from
        // the client's own automatic one.
        Client(readyOnSit: false);
        TableBot bot = JoinBehindBot(botReady: true);

        var opponent = (AG_PlayerNode)Table.LocalPlayer(0);
        Assert.Equal((TableTestClient.BotID, "cue bot", 70_000L, 0, 0, 1, 2), (opponent.iUserID, opponent.szNickName, opponent.iMoney, opponent.m_iLocalTablePos, opponent.m_iServerTablePos, opponent.m_iIfReady, opponent.m_iVip));
        Assert.Equal((1, 1), (Table.MyPlayer<AG_PlayerNode>().m_iServerTablePos, Table.iMyServerTablePos));

        // nothing in the sit result asked for it: the automatic ready saw the own flag clear
        _c.WaitFromClient(AG_FactoryMessage.GAME_READY_REQ_MSG);
        // The bot's own notice was already read in JoinBehindBot, so this one is about the client
        // in seat 1.
        Assert.Equal(1, bot.Next<GamePlayerReadyNoticeDef>(AG_FactoryMessage.GAME_READY_NOTICE_MSG).cTableNumExtra);
        _c.Settle();
        // Two players and one chance to be ready: after everything has settled there must still be
        // just one request.
        Assert.Single(_c.FromClient(AG_FactoryMessage.GAME_READY_REQ_MSG));
        Assert.Equal(1, Table.MyPlayer<AG_PlayerNode>().m_iIfReady);
        // The opponent's local place depends on the own seat. His record arrives before the own
        // one, so it has to be held back until that seat is known.
        Assert.True(_c.Engine.Logged("HandlePlayerInfo waits for the own seat, iUserID=" + TableTestClient.BotID));
    }

    [Fact]
    public void A_player_who_is_ready_already_does_not_ask_again_when_an_opponent_arrives()
    {
        Client();
        _c.Join();
        // The client must be marked ready before the bot arrives, as that mark is what keeps the
        // automatic ready from asking again.
        Assert.True(_c.Engine.StepUntilReal(() => Table.MyPlayer<AG_PlayerNode>().m_iIfReady == 1));

        TableBot bot = _c.Bot();
        bot.Sit();
        Assert.True(_c.Engine.StepUntilReal(() => Table.LocalPlayer(0) != null));
        _c.Settle();

        Assert.Single(_c.FromClient(AG_FactoryMessage.GAME_READY_REQ_MSG));
        // The roles are turned round here: the client holds server seat 0 and the bot sits in 1,
        // yet the bot is still shown at local place 0.
        Assert.Equal(1, Table.ServerPlayer<AG_PlayerNode>(1).m_iServerTablePos);
    }

    /// <summary>
    /// Ready is sent only when the player is seated and the flag is set; watching or standing with
    /// the flag set sends nothing. State 3 has no mapping, so the table keeps the state it had.
    /// </summary>
    [Theory]
    [InlineData(GameSitDownResDef.STATE_SEATED, 1, A_GAME_STATE.A_GAME_NO, true)]
    [InlineData(GameSitDownResDef.STATE_SEATED, 0, A_GAME_STATE.A_GAME_NO, false)]
    [InlineData(GameSitDownResDef.STATE_WATCH, 1, A_GAME_STATE.A_GAME_WATCH, false)]
    [InlineData(GameSitDownResDef.STATE_STANDING, 1, A_GAME_STATE.A_GAME_GETUP, false)]
    [InlineData(3, 1, A_GAME_STATE.A_ONE_GAME_END, false)]
    public void A_sit_result_sets_the_table_and_maps_the_player_state(sbyte cPlayerState, sbyte cIFSendReady, int state, bool ready)
    {
        Client(readyOnSit: false);
        _c.Join();
        // A state that none of the mapped cases produces, so that a change shows, and so does the
        // last case, where it must remain.
        Table.GameState = A_GAME_STATE.A_ONE_GAME_END;

        _c.ServerSends(AG_FactoryMessage.GAME_SITDOWN_RES_MSG, new GameSitDownResDef { cPlayerState = cPlayerState, cIFSendReady = cIFSendReady, iTableID = 42 });
        _c.Settle();

        Assert.Equal((42, state), (Table.iTableID, Table.GameState));
        // No opponent is at the table and the join asked for no ready, so the count starts from
        // zero and belongs to this sit result.
        Assert.Equal(ready ? 1 : 0, _c.FromClient(AG_FactoryMessage.GAME_READY_REQ_MSG).Count);
    }

    [Theory]
    [InlineData(A_GAME_STATE.A_GAME_GETUP, 0)]
    [InlineData(A_GAME_STATE.A_GAME_NO, -1)]
    public void The_own_record_without_a_seat_takes_the_values_adds_no_node_and_stands_at_seat_0_only_when_standing(int state, int seat)
    {
        Client(readyOnSit: false);
        _c.Join();
        // Takes the own node away, so that one added by the record below would be seen in the
        // player count.
        Table.SubPlayerNode(Table.iMyServerTablePos);
        Table.GameState = state;

        _c.ServerSends(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef
        {
            iUserID = TableTestClient.MyID, cServerTablePos = -1, liMoney = 4242, fExpTime = 3.5f, liCharmValue = 8, liCharmAllValue = 9,
        });
        // The experience value marks that the record has been handled; 3.5 can be compared exactly
        // as a float.
        Assert.True(_c.Engine.StepUntilReal(() => GDUtil.myPlay.fNowExp == 3.5f));

        FactoryPlayerNode me = GDUtil.myPlay;
        // The values land in the player's own global record even though he has no node at the
        // table.
        Assert.Equal((4242L, 8L, 9L), (me.iMoney, me.iCharmValue, me.iCharmAllValue));
        Assert.Equal(seat, Table.iMyServerTablePos);
        Assert.Equal(0, Table.GetTablePlayerNum());
    }

    [Fact]
    public void A_record_for_a_seat_outside_the_table_is_dropped_with_the_error_log()
    {
        Client(readyOnSit: false);
        _c.Join();

        // The table has the seats 0 and 1, so 2 is the first number outside it.
        _c.ServerSends(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iUserID = 777, cServerTablePos = 2 });
        _c.Settle();

        Assert.True(_c.Engine.Logged("HandlePlayerInfo iServerTablePos=2", Norva.Engine.LogKind.Error));
        // The one player left is the client himself; user 777 was not added.
        Assert.Equal(1, Table.GetTablePlayerNum());
    }

    // Self or the opponent; the hooks called; whether the opponent and the player himself are still at the table;
    // sit requests after the notice; the opponent's lost-connection flag; the table state.
    [Theory]
    [InlineData(0, false, "SubPlayerFromTable(6001)", false, true, 0, -1, 0)]
    [InlineData(0, true, "", true, true, 0, 1, 0)]
    [InlineData(1, false, "OtherPlayerDisconnect(0)", true, true, 0, 1, 0)]
    [InlineData(1, true, "", true, true, 0, 0, 0)]
    [InlineData(2, false, "SubPlayerFromTable(6001)", false, true, 0, -1, 0)]
    [InlineData(2, true, "SubPlayerFromTable(6001) SubPlayerFromTable(5001) OneGameResetGameInfo", false, false, 1, -1, 0)]
    [InlineData(3, false, "SubPlayerFromTable(6001)", false, true, 0, -1, 0)]
    [InlineData(3, true, "SubPlayerFromTable(6001) SubPlayerFromTable(5001) OneGameResetGameInfo", false, false, 0, -1, 0)]
    [InlineData(10, false, "SubPlayerFromTable(6001)", false, true, 0, -1, 0)]
    [InlineData(99, false, "SubPlayerFromTable(6001)", false, true, 0, -1, 0)]
    [InlineData(99, true, "PlayerStandUp", true, false, 0, 1, A_GAME_STATE.A_GAME_GETUP)]
    [InlineData(-1, false, "OtherPlayerAgainBack(0)", true, true, 0, 0, 0)]
    [InlineData(-1, true, "MySelfAgainBack", true, true, 0, 1, 0)]
    [InlineData(7, false, "", true, true, 0, 1, 0)]
    [InlineData(7, true, "", true, true, 0, 1, 0)]
    public void A_leave_notice_acts_by_its_state_and_whom_it_is_about(int state, bool mine, string calls, bool opponentStays, bool meStays, int newSits, int dis, int gameState)
    {
        // State 2 about the player himself shows the most: both nodes go, the opponent 6001 before
        // the player 5001, the game information is reset and one new sit request is sent. State 3
        // does the same without the request. State 99 removes just his own node and leaves him
        // standing. State 7 is unknown and changes nothing. State 10 about himself leaves the game
        // and has its own test below.
        Client();
        JoinBehindBot();
        var opponent = (AG_PlayerNode)Table.LocalPlayer(0);
        // the opponent's link is marked lost, so that coming back shows; for a notice of a lost link it is still up
        opponent.m_iIfDis = state == 1 ? 0 : 1;
        // Joining has already sent a sit request, so what the notice causes is measured as a
        // difference.
        int sits = _c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG).Count;

        _c.ServerSends(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, new PlayerLeaveTableNoticeDef
        {
            iLeaveState = state,
            iUserID = mine ? TableTestClient.MyID : TableTestClient.BotID,
            cTableNumExtra = (sbyte)(mine ? 1 : 0),
        });
        _c.Settle();

        // The hooks are compared as one string, which checks their order as well as their names.
        Assert.Equal(calls, string.Join(" ", _c.Command.Calls));
        Assert.Equal(opponentStays, Table.ServerPlayer(0) != null);
        Assert.Equal(meStays, Table.ServerPlayer(1) != null);
        Assert.Equal(newSits, _c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG).Count - sits);
        if (opponentStays)
        {
            // Checked on the node taken before the notice. Only -1 about the opponent clears the
            // mark and only 1 about him sets it.
            Assert.Equal(dis, opponent.m_iIfDis);
        }
        Assert.Equal(gameState, Table.GameState);
        // State 99 is left out because it takes away one node and does not clear the table.
        if (!meStays && state != 99)
        {
            // a cleared table forgets the own seat until the next own record
            Assert.Equal(-1, Table.iMyServerTablePos);
        }
    }

    [Fact]
    public void A_notice_to_leave_the_game_sends_exit_and_the_command_closes_the_connection()
    {
        Client();
        JoinBehindBot();

        _c.ServerSends(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, new PlayerLeaveTableNoticeDef { iLeaveState = 10, iUserID = TableTestClient.MyID, cTableNumExtra = 1 });

        Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Inside.Any(m => m.Name == GameDefine.EXIT)));
        // The connection is closed by the client itself on the notice; the peer then learns of it
        // and drops the player, which takes further steps.
        Assert.False(DispatcherUtil.GetDispatcher(TableTestClient.MainKey).IsConnect());
        Assert.True(_c.Engine.StepUntilReal(() => _c.Peer.Locked(() => _c.Peer.Player(TableTestClient.MyID) == null)), "the peer still has the player");
        // Leaving the game does not clear the table: both nodes are still there.
        Assert.Equal(2, Table.GetTablePlayerNum());
    }

    [Fact]
    public void A_change_table_notice_after_the_game_cleared_the_sit_flag_sits_not_and_the_flag_is_back_for_the_next()
    {
        Client();
        _c.Join();
        var notice = new PlayerLeaveTableNoticeDef { iLeaveState = 2, iUserID = TableTestClient.MyID, cTableNumExtra = 0 };
        // Turns off the new sit request for the next change-table notice only; handling that
        // notice sets the flag again.
        _c.Command.m_bSitWhenChangeTable = false;

        _c.ServerSends(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, notice);
        _c.Settle();
        // The one request is from joining.
        Assert.Single(_c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG));
        Assert.True(_c.Command.m_bSitWhenChangeTable);

        // The same notice once more, now with the flag back: this time a second sit request goes
        // out.
        _c.ServerSends(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG, notice);
        _c.Settle();
        Assert.Equal(2, _c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG).Count);
    }

    [Fact]
    public void Leaving_for_another_table_seats_the_player_anew_and_the_opponent_sees_him_go()
    {
        Client();
        TableBot bot = JoinBehindBot();

        // Goes the whole way round through the peer: the request brings a notice with state 2, the
        // notice makes the client ask for a seat, and the peer answers with a new table.
        _c.Sender.SendLeaveTableReq(PlayerLeaveTableReqDef.LEAVE_CHANGE_TABLE);

        PlayerLeaveTableNoticeDef seen = bot.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        Assert.Equal((2, TableTestClient.MyID, (sbyte)1), (seen.iLeaveState, seen.iUserID, seen.cTableNumExtra));
        Assert.True(_c.Engine.StepUntilReal(() => Table.iTableID == 2 && Table.MyPlayer() != null), "not seated at a new table");
        // At the new table he sits alone in seat 0, where he had seat 1 before.
        Assert.Equal((0, 1), (Table.iMyServerTablePos, Table.GetTablePlayerNum()));
        Assert.Equal(2, _c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG).Count);
        Assert.Contains("SubPlayerFromTable(6001)", _c.Command.Calls);
        // The first room stays, since the bot still sits in it.
        Assert.Equal(new[] { 1, 2 }, _c.Peer.Locked(() => _c.Peer.Rooms.Select(r => r.TableID).ToArray()));
    }

    [Fact]
    public void The_keep_alive_goes_out_on_the_first_tick_and_then_only_after_more_than_20_whole_seconds()
    {
        Client();
        _c.Connect();
        _c.WaitFromClient(FactoryMessage.KEEP_ALIVE_MSG);
        // Counted in whole seconds of the same clock that Second reads, so the two can be compared
        // directly.
        long first = _c.Command.m_iLastKeepTime;

        StepToSecond(first + 20);
        // StepToSecond ends at most one step, 0.05 s, into the second; 0.9 s more makes 0.95 s,
        // still inside it. A difference of exactly 20 must not send anything.
        _c.Engine.StepFor(0.9, 0.05f);
        Assert.Equal((first + 20, first), (Second(), _c.Command.m_iLastKeepTime));

        StepToSecond(first + 21);
        // Two steps of 0.05 s, enough for one 50 ms dispatch to fall into second 21, where the
        // difference is over 20.
        _c.Engine.StepFor(0.1, 0.05f);
        Assert.Equal(first + 21, _c.Command.m_iLastKeepTime);
        _c.WaitFromClient(FactoryMessage.KEEP_ALIVE_MSG, 2);
        _c.Settle();
        // The first one and this one, with none in between.
        Assert.Equal(2, _c.FromClient(FactoryMessage.KEEP_ALIVE_MSG).Count);
    }

    /// <summary>
    /// Whole seconds, rounded down, in the unit and from the origin of m_iLastKeepTime.
    /// </summary>
    private long Second() => _c.Engine.Clock.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Stops at the first step that reaches the second, and does nothing if the clock is there
    /// already.
    /// </summary>
    private void StepToSecond(long second)
    {
        while (Second() < second)
        {
            _c.Engine.Step(0.05f);
        }
    }

    [Fact]
    public void The_first_tick_after_the_link_sends_a_keep_alive_and_a_link_test()
    {
        Client();
        _c.Connect(command => command.StartNetTest(5, 3));

        _c.WaitFromClient(FactoryMessage.KEEP_ALIVE_MSG);
        // Type 0 is the test itself; the delay report uses the same message with another type.
        Assert.Equal(0, Read<NetWorkTestDef>(_c.WaitFromClient(FactoryMessage.NETWORK_TEST_MSG)).cType);
        // The test's send time is in milliseconds and the keep-alive's in seconds; after the
        // division both must name the same second, as they go out on the same tick.
        Assert.Equal(_c.Command.m_iLastKeepTime, _c.Command.m_iTestNetSendTime / 1000);
    }

    /// <summary>
    /// The interval is counted in whole seconds, so the real gap depends on where in its second a
    /// test is sent. Sent at 1.900 the next goes at 7.000, 5.1 s later; sent at 1.000 it also goes
    /// at 7.000, a full 6 s later.
    /// </summary>
    [Theory]
    [InlineData(900)]
    [InlineData(0)]
    public void The_next_link_test_goes_at_the_first_tick_more_than_5_whole_seconds_after_the_last(int ms)
    {
        // Without an echo the miss count is not set back, so it can serve as the count of tests
        // sent.
        Client(answerNetTest: false);
        _c.Connect();
        DateTime now = _c.Engine.Clock.UtcNow;
        // Sets the clock 1 ms before the wanted point after the next full second. From 0.400, ms =
        // 900 gives 1.899 and ms = 0 gives 0.999, so the first tick falls at or just after the
        // point.
        _c.Engine.Clock.SetUtc(new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond + TimeSpan.TicksPerSecond, DateTimeKind.Utc).AddMilliseconds(ms - 1));

        _c.Command.StartNetTest(5, 3);
        Assert.True(_c.Engine.StepUntil(() => _c.Command.m_iTestNetCount == 1, 1, 0.01f));
        long sent = _c.Command.m_iTestNetSendTime;
        // 80 ms leave room for the 50 ms dispatch and the 10 ms steps.
        Assert.InRange(sent % 1000, ms, ms + 80);
        Assert.True(_c.Engine.StepUntil(() => _c.Command.m_iTestNetCount == 2, 10, 0.01f));

        long next = _c.Command.m_iTestNetSendTime;
        // The difference in whole seconds must exceed 5, so 6 is the first that counts.
        Assert.Equal(sent / 1000 + 6, next / 1000);
        Assert.InRange(next % 1000, 0, 80);
    }

    [Fact]
    public void Three_unanswered_tests_are_reported_once_and_stop_the_test_but_not_the_link()
    {
        Client(answerNetTest: false);
        _c.Connect();
        // 5 is the interval in seconds and 3 the number of misses allowed.
        _c.Command.StartNetTest(5, 3);

        Assert.True(_c.Engine.StepUntil(() => _c.Mediator.Inside.Any(m => m.Name == AG_GameDefine.TEST_NET_DELAY_TOO_LONG), 30, 0.05f));
        // The report also ends the test: interval and count are back at zero.
        Assert.Equal((0f, 0), (_c.Command.m_fTestNetTime, _c.Command.m_iTestNetCount));
        // At one test every 6 seconds, 20 seconds would hold three more if the test were still
        // running.
        _c.Engine.StepFor(20, 0.05f);
        _c.Settle();

        Assert.Equal(3, _c.FromClient(FactoryMessage.NETWORK_TEST_MSG).Count);
        Assert.Single(_c.Mediator.Contents(AG_GameDefine.TEST_NET_DELAY_TOO_LONG));
        Assert.True(_c.Command.m_bLinkSuccess);
        Assert.True(DispatcherUtil.GetDispatcher(TableTestClient.MainKey).IsConnect());

        // A stopped test can be started again on the same link, and the fourth test message goes
        // out.
        _c.Command.StartNetTest(5, 3);
        _c.WaitFromClient(FactoryMessage.NETWORK_TEST_MSG, 4);
    }

    [Fact]
    public void An_answered_test_resets_the_misses_and_reports_the_delay_to_the_server_and_the_game_and_other_echoes_are_ignored()
    {
        Client();
        _c.Connect();
        _c.Command.StartNetTest(5, 3);

        Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Contents(AG_GameDefine.TEST_NET_NOTICE).Any()));
        int delay = Assert.IsType<int>(_c.Mediator.Contents(AG_GameDefine.TEST_NET_NOTICE).Single());
        // The delay is the difference between the client's two time stamps, in milliseconds.
        Assert.Equal(_c.Command.m_iTestNetGetTime - _c.Command.m_iTestNetSendTime, delay);
        Assert.Equal(0, _c.Command.m_iTestNetCount);
        // The second message of this type from the client: after the test itself comes the report
        // with the measured delay, which the peer stores for the player.
        NetWorkTestDef report = Read<NetWorkTestDef>(_c.WaitFromClient(FactoryMessage.NETWORK_TEST_MSG, 2));
        Assert.Equal((NetWorkTestDef.TYPE_DELAY_REPORT, delay), (report.cType, report.iDelayTime));
        Assert.True(_c.Engine.StepUntilReal(() => _c.Peer.Locked(() => _c.Peer.Player(TableTestClient.MyID).ReportedDelay) == delay));

        // Pretends two misses, so that a wrongly accepted echo would show by setting the count
        // back to 0. The message below has the report type and is no answer to a test.
        _c.Command.m_iTestNetCount = 2;
        _c.ServerSends(FactoryMessage.NETWORK_TEST_MSG, new NetWorkTestDef { cType = NetWorkTestDef.TYPE_DELAY_REPORT });
        _c.Settle();
        Assert.Equal(2, _c.Command.m_iTestNetCount);
        Assert.Single(_c.Mediator.Contents(AG_GameDefine.TEST_NET_NOTICE));
    }

    [Fact]
    public void A_balance_refresh_comes_from_the_peers_ledger_to_the_own_node_and_the_table_node_of_that_player()
    {
        Client();
        JoinBehindBot();
        // Changed only in the peer's account: the client learns of the new balance by asking.
        _c.Peer.Run(() => _c.Peer.Player(TableTestClient.MyID).Account.Money = 61_000);

        _c.Sender.SendRefreshUserInfo(1);

        Assert.True(_c.Engine.StepUntilReal(() => GDUtil.myPlay.iMoney == 61_000));
        // The own record and the node at the table are both updated.
        Assert.Equal(61_000, Table.MyPlayer().iMoney);
        Assert.Equal(1, Read<RefreshUserInfoReqDef>(_c.FromClient(AG_FactoryMessage.GAME_REFRESH_USERINFO)[0]).iType);

        _c.ServerSends(AG_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoResDef { iUserID = TableTestClient.BotID, liMoney = 12, liYBNum = 3 });
        Assert.True(_c.Engine.StepUntilReal(() => Table.LocalPlayer(0).iMoney == 12));
        // A refresh for the opponent changes his node and must leave the player's own balance
        // alone.
        Assert.Equal((3L, 61_000L), (Table.LocalPlayer(0).iYBNum, GDUtil.myPlay.iMoney));
    }

    [Fact]
    public void While_the_game_holds_delivery_chat_and_faces_pass_and_a_ready_notice_waits_for_the_release()
    {
        Client();
        TableBot bot = JoinBehindBot();
        // the client's own ready has come back before the hold
        Assert.True(_c.Engine.StepUntilReal(() => Table.MyPlayer<AG_PlayerNode>().m_iIfReady == 1));
        // Forgets the messages recorded so far, so that what is found below came during the hold.
        _c.Mediator.Net.Clear();
        _c.Sender.LockMsg();

        _c.ServerSends(AG_FactoryMessage.GAME_READY_NOTICE_MSG, new GamePlayerReadyNoticeDef { cTableNumExtra = 0 });
        // The bot gives seat 1 as its own here and in the face below; both must arrive with 0, so
        // the peer puts in the sender's real seat.
        bot.Send(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cTableNumExtra = 1, cChatType = GameChatInfoDef.CHAT_QUICK_WORD, cIndex = 4 });
        bot.Send(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef { cSendPos = 1, cAceptPos = 1, cType = 6 });

        // The face is sent last, so when it has passed, the chat sent before it has passed as
        // well.
        Assert.True(_c.Engine.StepUntilReal(() => _c.Mediator.Net.Any(m => m.Type == AG_FactoryMessage.GAME_FACE_CHAT_MSG)), "no face passed the hold");
        GameChatInfoDef chat = Read<GameChatInfoDef>(_c.Mediator.Net.Single(m => m.Type == AG_FactoryMessage.GAME_CHAT_MSG).Msg);
        Assert.Equal((0, 1, 4), ((int)chat.cTableNumExtra, (int)chat.cChatType, (int)chat.cIndex));
        FaceChatMsgDef face = Read<FaceChatMsgDef>(_c.Mediator.Net.Single(m => m.Type == AG_FactoryMessage.GAME_FACE_CHAT_MSG).Msg);
        Assert.Equal((0, 1, 6), ((int)face.cSendPos, (int)face.cAceptPos, (int)face.cType));
        Assert.DoesNotContain(_c.Mediator.Net, m => m.Type == AG_FactoryMessage.GAME_READY_NOTICE_MSG);
        // The opponent's mark is still clear: the notice sent first is held back and not yet
        // applied.
        Assert.Equal(0, Table.LocalPlayer<AG_PlayerNode>(0).m_iIfReady);

        _c.Sender.UnLockMsg();
        // The held notice is kept and not lost: after the release it is delivered and sets the
        // mark.
        Assert.True(_c.Engine.StepUntilReal(() => Table.LocalPlayer<AG_PlayerNode>(0).m_iIfReady == 1));
    }

    [Fact]
    public void A_face_at_the_own_seat_is_not_sent_and_int8_fields_keep_the_low_byte()
    {
        Client();
        TableBot bot = JoinBehindBot();

        // The client sits in seat 1, so this one is aimed at himself and must not go out.
        _c.Sender.SendFaceAniReq(3, 1);
        // The field is one signed byte: 0x1F3 keeps 0xF3, which is -13. In the same way 0x181
        // below becomes 0x81, or -127, and 0x101 becomes 1.
        _c.Sender.SendFaceAniReq(0x1F3, 0);
        _c.Sender.SendQuickChatReq(0x181, "gg");
        _c.Sender.SendTuoGuanReq(0x101);
        _c.Settle();

        // Single proves both things at once: the face to the opponent went out and the one to the
        // own seat did not.
        FaceChatMsgDef face = Read<FaceChatMsgDef>(Assert.Single(_c.FromClient(AG_FactoryMessage.GAME_FACE_CHAT_MSG)));
        Assert.Equal((0, 1, 0, unchecked((sbyte)0xF3), 0), ((int)face.cRes, (int)face.cSendPos, (int)face.cAceptPos, face.cType, face.iUseMoney));
        GameChatInfoDef chat = Read<GameChatInfoDef>(Assert.Single(_c.FromClient(AG_FactoryMessage.GAME_CHAT_MSG)));
        Assert.Equal((0, 1, unchecked((sbyte)0x81), "gg"), ((int)chat.cTableNumExtra, (int)chat.cChatType, chat.cIndex, chat.szContent));
        Assert.Equal(1, Read<PlayerTuoguanDef>(Assert.Single(_c.FromClient(AG_FactoryMessage.GAME_TUO_GAN_MSG))).cIfTuoGuan);
        Assert.True(_c.Peer.Locked(() => _c.Peer.Player(TableTestClient.MyID).TuoGuan));
        Assert.Equal(1, bot.Next<FaceChatMsgDef>(AG_FactoryMessage.GAME_FACE_CHAT_MSG).cSendPos);
    }

    [Theory]
    [InlineData(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG)]
    [InlineData(AG_FactoryMessage.GAME_PLAYER_INFO_MSG)]
    [InlineData(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG)]
    [InlineData(AG_FactoryMessage.GAME_READY_NOTICE_MSG)]
    [InlineData(AG_FactoryMessage.GAME_SITDOWN_RES_MSG)]
    [InlineData(AG_FactoryMessage.GAME_REFRESH_USERINFO)]
    [InlineData(FactoryMessage.NETWORK_TEST_MSG)]
    public void A_table_message_cut_short_is_dropped_and_the_table_goes_on(int msgType)
    {
        Client();
        JoinBehindBot();
        // Counted after joining; a broken sit or leave message must not cause another request.
        int sits = _c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG).Count;

        // a header and three bytes: shorter than every table record
        byte[] msg = Norva.Peers.net.PeerConnection.Message(msgType, new PlayerTuoguanDef { cTableNumExtra = 1, cIfTuoGuan = 1 })[..15];
        // Sent straight over the player's connection, because the bytes are already a finished
        // message, cut to 15, and must not be built anew.
        Assert.True(_c.Peer.Locked(() => _c.Peer.Player(TableTestClient.MyID).Connection.SendMessage(msg)));
        _c.Settle();

        // The table must be as it was, with both players, no hook called and no exception logged:
        // a short message is turned away before any of its fields is used.
        Assert.Equal(2, Table.GetTablePlayerNum());
        Assert.Equal(sits, _c.FromClient(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG).Count);
        Assert.Empty(_c.Command.Calls);
        Assert.Empty(_c.Engine.Messages(Norva.Engine.LogKind.Exception));
    }
}
