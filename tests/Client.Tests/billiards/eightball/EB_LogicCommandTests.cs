/*
 * Checks how the eight-ball logic command turns server messages and inside messages into table
 * state, link tests and reconnects, and how the HTTP command and the offline server answer. The
 * socket tests share one pattern: Join logs the client in, ServerSends queues a message from the
 * peer, and Settle lets it arrive before any state is read. Inside messages are handed straight to
 * the command. The offline server needs no socket and puts its replies in a queue that the test
 * reads.
 */
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;

namespace Norva.Client.Tests.billiards.eightball;

// The eight-ball command against the eight-ball peer on a real socket.
public sealed class EB_LogicCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own client and starts with
    /// no logins recorded.
    /// </summary>
    private readonly TableTestClient _c = EightBallBed.Client();

    public void Dispose() => _c.Dispose();

    private EB_LogicCommand Command => (EB_LogicCommand)_c.LogicCommand;

    private static EB_TableItem Table => EightBallBed.Table;

    [Fact]
    public void Game_start_and_reconnect_start_the_game_a_result_ends_it_and_continue_leaves_it()
    {
        _c.Join();
        _c.ServerSends(EB_FactoryMessage.EB_GAME_START_SERVER_MSG, new EB_GameStartServerDef());
        _c.Settle();
        Assert.Equal(A_GAME_STATE.A_GAME_START, Table.GameState);

        _c.ServerSends(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, new EB_GameResultServerDef { cIfLeaveTable = EB_GameResultServerDef.LEAVE_STAY });
        _c.Settle();
        Assert.Equal(A_GAME_STATE.A_ONE_GAME_END, Table.GameState);
        // The result's leave flag decides this: LEAVE_STAY leaves it true, while
        // LEAVE_CHANGE_TABLE further down leaves it false. Both end the game.
        Assert.True(Command.m_bSitWhenChangeTable);

        // Continue takes the table from A_ONE_GAME_END to A_GAME_NO, so the start seen after the
        // next message can only come from the reconnect.
        Command.HandleInsideMsg(EB_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, null);
        Assert.Equal(A_GAME_STATE.A_GAME_NO, Table.GameState);

        _c.ServerSends(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, new GameAgainLoginResDef());
        _c.Settle();
        Assert.Equal(A_GAME_STATE.A_GAME_START, Table.GameState);

        // a table change: the mediator sits again, the table game must not
        _c.ServerSends(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, new EB_GameResultServerDef { cIfLeaveTable = EB_GameResultServerDef.LEAVE_CHANGE_TABLE });
        _c.Settle();
        Assert.Equal(A_GAME_STATE.A_ONE_GAME_END, Table.GameState);
        Assert.False(Command.m_bSitWhenChangeTable);
        // the mediators still get every one of them
        Assert.Equal(2, _c.Mediator.Net.Count(m => m.Type == EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG));
    }

    [Fact]
    public void The_link_test_runs_while_linked()
    {
        _c.Join();
        // Joining sets the interval and the limit of missed answers; the socket error below sets
        // the interval back to 0, which stops the test.
        Assert.Equal((EB_LogicCommand.NET_TEST_SECONDS, EB_LogicCommand.NET_TEST_MAX_MISSED), (Command.m_fTestNetTime, Command.m_iKickMaxCount));
        Command.HandleInsideMsg(SocketStatusInfo.SOCKET_ERROR, new SocketDetailInfo("test", 0, ""));
        Assert.Equal(0f, Command.m_fTestNetTime);
    }

    [Fact]
    public void Try_connect_while_connected_reconnects_nothing()
    {
        _c.Join();
        IDispatcher main = DispatcherUtil.GetDispatcher(TableTestClient.MainKey);
        Command.HandleInsideMsg(EB_GameDefine.TRY_CONNECT, null);
        // The frames and the settling give an unwanted reconnect time to show up. The single login
        // request found afterwards is the one made by Join.
        _c.Engine.StepFrames(5);
        _c.Settle();
        Assert.True(main.IsConnect());
        Assert.Single(_c.FromClient(FactoryMessage.AUTHEN_REQ_MSG));
    }

    [Fact]
    public void Close_connect_cancels_a_reconnect_that_waits_for_its_frame_and_a_later_try_connects_again()
    {
        _c.Join();
        IDispatcher main = DispatcherUtil.GetDispatcher(TableTestClient.MainKey);
        Command.HandleInsideMsg(EB_GameDefine.CLOSE_CONNECT, null);
        Assert.False(main.IsConnect());
        // The peer notices the closed socket in real time, not in engine frames, so the test waits
        // for it to drop the player before connecting again. The player is looked up under the
        // peer's lock.
        Assert.True(_c.Engine.StepUntilReal(() => _c.Peer.Locked(() => _c.Peer.Player(TableTestClient.MyID) == null)), "the peer kept the player");

        // No frame is stepped between these two messages, so the reconnect is still waiting when
        // the close cancels it.
        Command.HandleInsideMsg(EB_GameDefine.TRY_CONNECT, null);
        Command.HandleInsideMsg(EB_GameDefine.CLOSE_CONNECT, null);
        _c.Engine.StepFrames(10);
        // Here the wait is meant to run out: false means that no login beyond the one from Join
        // came within 500 ms.
        Assert.False(_c.Engine.StepUntilReal(() => _c.FromClient(FactoryMessage.AUTHEN_REQ_MSG).Count > 1, TimeSpan.FromMilliseconds(500)), "a cancelled reconnect logged in");
        Assert.False(main.IsConnect());

        // The cancellation must not outlast its own reconnect: this try adds one login to the one
        // from Join, which makes 2.
        Command.HandleInsideMsg(EB_GameDefine.TRY_CONNECT, null);
        Assert.True(_c.Engine.StepUntilReal(() => _c.FromClient(FactoryMessage.AUTHEN_REQ_MSG).Count == 2), "no second login");
        Assert.True(main.IsConnect());
    }

    [Fact]
    public void A_seat_record_gives_the_player_his_time_outs()
    {
        _c.Join();
        // The record is filed by its seat, 1, and its liBuff_1 value of 2 comes back as the node's
        // TimeOutCount.
        _c.ServerSends(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef { iUserID = 777, cServerTablePos = 1, liBuff_1 = 2 });
        _c.Settle();
        var node = Table.ServerPlayer<EB_PlayerNode>(1);
        Assert.Equal(2, node.TimeOutCount);
        Assert.Same(node.m_dataBackLobby, node.GetBackLobbyData());
    }
}

// The eight-ball HTTP command and the offline server.
public sealed class EB_OfflineTests : IDisposable
{
    private readonly TableTestClient _c = EightBallBed.Client();

    public void Dispose() => _c.Dispose();

    [Fact]
    public void The_relief_answer_goes_to_the_mediator_and_other_http_answers_are_ignored()
    {
        _c.Join();
        var http = new EB_HttpLogicCommand();
        byte[] reply = { 1, 2, 3 };
        http.HandleNetMsg(HttpMsgType.HANDLE_USER_RELIEF, reply, reply.Length, "http");
        // The neighbouring message type carries the same bytes, so if it were passed on the
        // mediator would hold two entries and Assert.Single would fail.
        http.HandleNetMsg(HttpMsgType.HANDLE_USER_RELIEF + 1, reply, reply.Length, "http");
        Assert.Same(reply, Assert.Single(_c.Mediator.Contents(EB_GameDefine.HANDLE_GET_RELIEF)));
    }

    [Fact]
    public void The_offline_server_answers_a_login_with_its_server_and_the_table_information_and_ignores_the_link_messages()
    {
        var server = new SceneObject("single").AddComponent<EB_SingleServer>();
        var queue = new System.Collections.Queue();
        // Replies are read from the first queue; the other two are needed only for the call.
        server.RegisterQueueData(queue, new System.Collections.Queue(), new System.Collections.Queue());
        // These two go in ahead of the login, and the exact list of two replies below shows that
        // neither was answered.
        server.HandleNetMsg(FactoryMessage.KEEP_ALIVE_MSG, new byte[12], 12);
        server.HandleNetMsg(FactoryMessage.NETWORK_TEST_MSG, new byte[16], 16);
        byte[] req = XConvert.ToByte(new AuthenReqDef { iUserID = 4242 });
        server.HandleNetMsg(FactoryMessage.AUTHEN_REQ_MSG, req, req.Length);

        var replies = queue.Cast<Decompression>().ToArray();
        // The order counts: the login answer has to come before the table information.
        Assert.Equal(new[] { FactoryMessage.AUTHEN_RES_MSG, AG_FactoryMessage.GAME_GAMEINFO_RES_MSG }, replies.Select(r => r.iMsgType));
        var res = XConvert.ToObject<AuthenResDef>(replies[0].pMsg);
        // The user ID 4242 is copied from the request, while the other values come from the
        // offline server itself.
        Assert.Equal((4242, 33, 33010, 33001, "Dozev Iriz Avizar"), (res.iUserID, res.iGameID, res.iPlayServerID, res.iCenterServerID, res.szPlayServerName));
        var info = XConvert.ToObject<GameInfoResDef>(replies[1].pMsg);
        Assert.Equal(((sbyte)0, (sbyte)0, (sbyte)2, 100000), (info.cResType, info.cGameType, info.cMinStartNum, info.iBaseScore));
    }
}
