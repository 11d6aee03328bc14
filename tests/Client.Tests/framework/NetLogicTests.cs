/*
 * Exercises the socket command and mediator base classes against a local game-server peer, from
 * link and login through keep-alive, link tests, kick-outs, server redirects and activity
 * messages. A test creates a peer, adjusts its replies, starts the scene against it, then steps
 * the engine until an expected message, hook or box appears. Messages travel over a real socket,
 * so waits on them use StepUntilReal, while timing rules are checked against the engine clock. The
 * login data, connection parameters and dispatchers are reached through static members, so the
 * constructor sets the player values before any scene starts.
 */
using System.Collections.Concurrent;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

// The socket command and mediator bases in the test scene, on its 50 ms dispatch over a real socket to the game-server peer.
public sealed class NetLogicTests : IDisposable
{
    private const string Scene = "Game";
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();
    private readonly List<IDisposable> _owned = new();
    // every message the peers received, in arrival order across types
    private readonly ConcurrentQueue<GameMessage> _arrivals = new();

    /// <summary>
    /// These three are set by Start and stay null in tests that never start a scene.
    /// </summary>
    private NetTestScene _scene;
    private NetCommand _command;
    private NetMediator _mediator;

    public NetLogicTests()
    {
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        _engine.Loop.Scenes.Register(Scene, _ => { });
        _engine.Loop.Scenes.LoadSceneNow(Scene);
        // The player values follow init and precede Start because the login request is built from
        // them as soon as the socket links; the first test expects 4321 and "token" on the wire.
        GDUtil.init(null, null, null);
        GDUtil.myPlay.iUserID = 4321;
        GDUtil.myPlay.szUserToken = "token";
    }

    public void Dispose()
    {
        foreach (IDisposable o in _owned)
        {
            o.Dispose();
        }
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Creates a peer that Dispose releases, and replaces its handlers for three message types with
    /// ones that log the arrival and then answer. A test may call Handle again to replace one of
    /// these, for example to stop the echoes.
    /// </summary>
    private GameServerPeer Peer()
    {
        var peer = new GameServerPeer();
        _owned.Add(peer);
        // record arrival order, keeping the peer's own answers
        foreach (int type in new[] { FactoryMessage.KEEP_ALIVE_MSG, FactoryMessage.NETWORK_TEST_MSG, FactoryMessage.AUTHEN_REQ_MSG })
        {
            peer.Handle(type, (c, m) =>
            {
                _arrivals.Enqueue(m);
                if (type == FactoryMessage.KEEP_ALIVE_MSG)
                {
                    c.SendKeepAlive();
                }
                else if (type == FactoryMessage.NETWORK_TEST_MSG && m.Read<NetWorkTestDef>().cType == NetWorkTestDef.TYPE_TEST)
                {
                    c.SendNetTest(0, 0);
                }
                else if (type == FactoryMessage.AUTHEN_REQ_MSG && peer.AuthenReply != null)
                {
                    // AuthenReply is looked up when the request arrives, so a test can set it
                    // after Peer() returns, provided it does so before Start. A null result sends
                    // no reply.
                    AuthenResDef res = peer.AuthenReply(m.Read<AuthenReqDef>());
                    if (res != null)
                    {
                        c.SendAuthenRes(res);
                    }
                }
            });
        }
        return peer;
    }

    // The test scene with its default connection to host:port; returns once the scene has started.
    private void Start(GameServerPeer peer) => Start(peer.Host, peer.Port);

    /// <summary>
    /// The connection may still be pending when this returns: it waits for the scene's start-up log
    /// entry, not for a link or a login.
    /// </summary>
    private void Start(string host, int port)
    {
        _scene = NetTestScene.Create(host, port);
        _command = _scene.NetCommand;
        _mediator = _scene.NetMediator;
        Assert.True(_engine.StepUntil(() => _scene.Log.IndexOf("scene.InitFinal") >= 0), "the scene did not start");
    }

    // Links and authenticates; returns the peer's side of the connection.
    private GameServerClient StartLinked(GameServerPeer peer)
    {
        Start(peer);
        GameServerClient client = peer.NextClient();
        Assert.NotNull(client);
        // The command's hook runs before the mediator's, so a test that needs the mediator's login
        // count has to wait for that separately.
        Assert.True(_engine.StepUntilReal(() => _command.AuthenOk == 1), "not authenticated");
        return client;
    }

    // Steps the scene's ticks until the peer received a message of the number.
    private GameMessage Next(GameServerPeer peer, int msgType)
    {
        // Polls with a zero timeout between steps. Blocking on the peer instead would stop the
        // scene's ticks, and with them the sending of the awaited message.
        GameMessage msg = null;
        Assert.True(_engine.StepUntilReal(() => (msg = peer.NextMessage(msgType, TimeSpan.Zero)) != null), "no message " + msgType);
        return msg;
    }

    // Every box shown so far, by its text (the box logs each one it shows).
    private List<string> Shown => _engine.Logs.Where(l => l.Kind == LogKind.Info && l.Message.StartsWith("Show: ", StringComparison.Ordinal)).Select(l => l.Message[6..]).ToList();

    private MsgBoxLogic Box => _scene.MsgBox;

    private static IDispatcher Main => DispatcherUtil.GetDispatcher(GDUtil.globalParams.m_strMainKey);

    /// <summary>
    /// The engine clock in whole seconds, the unit in which the keep-alive time is kept.
    /// </summary>
    private long Second => _engine.Clock.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Stops at the first step that falls in the given second, and does nothing if that second has
    /// already been reached.
    /// </summary>
    private void StepToSecond(long second)
    {
        while (Second < second)
        {
            _engine.Step();
        }
    }

    [Fact]
    public void Link_authenticates_at_once_and_the_reply_reaches_the_command_then_the_mediator()
    {
        GameServerPeer peer = Peer();
        // The server time and the block server ID are set before Start because the login exchange
        // runs without further prompting once the socket links.
        peer.ServerTime = 1_234_567;
        GlobeData.GetInstance().SetBlockServerID(9);
        Start(peer);

        AuthenReqDef req = Next(peer, FactoryMessage.AUTHEN_REQ_MSG).Read<AuthenReqDef>();
        Assert.Equal((4321, 9, "token"), (req.iUserID, req.iServerID, req.szUserToken));
        Assert.IsType<SocketDispatcher>(_scene.m_defaultMsgDispatch.m_dispatcher);
        Assert.True(_command.m_bLinkSuccess);
        // Waiting on the mediator and then finding the command's count at 1 covers both receivers
        // of the reply.
        Assert.True(_engine.StepUntilReal(() => _mediator.AuthenOk == 1));
        Assert.Equal(1, _command.AuthenOk);
        Assert.Equal(1_234_567, GDUtil.myPlay.iServerTimeStamp);
        Assert.NotEqual(0, GDUtil.myPlay.iClintLoginTime);
        Assert.True(_engine.Logged("iGameID=" + GameServerPeer.DefaultGameID + "\niPlayServerID=" + GameServerPeer.DefaultPlayServerID));
        // The user token is sent to the server but must not appear in any log entry.
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("token", StringComparison.Ordinal));
        Assert.Empty(Shown);
    }

    [Fact]
    public void Keep_alive_goes_out_on_the_first_tick_after_the_link_and_then_only_after_21_whole_seconds()
    {
        GameServerPeer peer = Peer();
        StartLinked(peer);
        // The second in which the first keep-alive went out; the next one is due at linked + 21.
        long linked = _command.m_iLastKeepTime;
        Assert.NotNull(peer.NextMessage(FactoryMessage.KEEP_ALIVE_MSG));
        Assert.Equal(1, peer.Count(FactoryMessage.KEEP_ALIVE_MSG));

        // a marker sent at T+20 must arrive before the second keep-alive: none went out at T+20
        StepToSecond(linked + 20);
        // StepToSecond stops at the start of second T+20, so another 0.9 seconds stays inside it
        // and gives every tick of that second a chance to send too early.
        _engine.StepFor(0.9);
        Assert.Equal(linked + 20, Second);
        // A delay report serves as the marker because the peer logs it without answering, so it
        // adds no traffic of its own.
        BaseGameSendMsg.SendTestNetReq(GDUtil.globalParams.m_strMainKey, NetWorkTestDef.TYPE_DELAY_REPORT, 777);
        StepToSecond(linked + 21);
        _engine.StepFor(0.1);
        Assert.NotNull(peer.NextMessage(FactoryMessage.KEEP_ALIVE_MSG));
        Assert.Equal(linked + 21, _command.m_iLastKeepTime);

        // the peer records before it runs its handlers, so the second keep-alive may reach the order list a moment later
        Assert.True(SpinWait.SpinUntil(() => _arrivals.Count(m => m.MsgType == FactoryMessage.KEEP_ALIVE_MSG) == 2, TimeSpan.FromSeconds(10)));
        // The login request is left out because it precedes all of this; what remains must be
        // keep-alive, marker, keep-alive.
        int[] order = _arrivals.Where(m => m.MsgType != FactoryMessage.AUTHEN_REQ_MSG).Select(m => m.MsgType).ToArray();
        Assert.Equal(new[] { FactoryMessage.KEEP_ALIVE_MSG, FactoryMessage.NETWORK_TEST_MSG, FactoryMessage.KEEP_ALIVE_MSG }, order);
    }

    [Fact]
    public void Link_test_reports_the_round_trip_of_an_echo_and_an_echo_of_type_2_is_ignored()
    {
        GameServerPeer peer = Peer();
        GameServerClient client = StartLinked(peer);

        // An interval of 0.5 seconds and a count of 0 are both turned down, which leaves the test
        // time at 0, meaning that no link test is running.
        _command.StartNetTest(0.5f, 3);
        _command.StartNetTest(5f, 0);
        Assert.Equal(0f, _command.m_fTestNetTime);

        _command.StartNetTest(5f, 3);
        // One round consists of a type 0 request, the peer's echo and then a report of the
        // measured delay. The echo also sets the count of unanswered requests back to 0.
        Assert.Equal(0, Next(peer, FactoryMessage.NETWORK_TEST_MSG).Read<NetWorkTestDef>().cType);
        NetWorkTestDef delay = Next(peer, FactoryMessage.NETWORK_TEST_MSG).Read<NetWorkTestDef>();
        Assert.Equal(NetWorkTestDef.TYPE_DELAY_REPORT, delay.cType);
        Assert.Equal(_command.m_iTestNetGetTime - _command.m_iTestNetSendTime, delay.iDelayTime);
        Assert.True(delay.iDelayTime >= 0);
        Assert.Equal(0, _command.m_iTestNetCount);
        Assert.True(_engine.Logged("m_iTestNetGetTime=" + delay.iDelayTime));

        // the peer stops echoing; a stray type-2 echo neither resets the count nor is answered
        peer.Handle(FactoryMessage.NETWORK_TEST_MSG, (_, m) => _arrivals.Enqueue(m));
        // With the echo gone this request stays unanswered, so the count rises to 1 and gives the
        // stray echo something it could wrongly reset.
        Assert.Equal(0, Next(peer, FactoryMessage.NETWORK_TEST_MSG).Read<NetWorkTestDef>().cType);
        Assert.Equal(1, _command.m_iTestNetCount);
        client.SendNetTest(NetWorkTestDef.TYPE_DELAY_REPORT, 5);
        // a message behind it on the same stream shows the echo was handled
        client.Send(FactoryMessage.ACTIVITY_INFO_CLINENT_MSG, new ActivityInfoToClientMsgDef { iType = 1, iActivityNum = 1 });
        Assert.True(_engine.StepUntilReal(() => _command.Calls.Count == 1));
        Assert.Equal(1, _command.m_iTestNetCount);
        // The marker behind the stray echo has been handled by now, so a reply to the echo would
        // already have been sent.
        Assert.Null(peer.NextMessage(FactoryMessage.NETWORK_TEST_MSG, TimeSpan.Zero));
    }

    [Fact]
    public void Link_test_without_echoes_closes_both_sockets_right_after_the_third_request()
    {
        GameServerPeer peer = Peer();
        // Replaced before the scene starts, so no request is ever echoed.
        peer.Handle(FactoryMessage.NETWORK_TEST_MSG, (_, m) => _arrivals.Enqueue(m));
        GameServerClient client = StartLinked(peer);

        _command.StartNetTest(5f, 3);
        var sentAt = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            int count = _command.m_iTestNetCount;
            // Ends when a request changes the count, or when the link test switches itself off.
            // The second condition keeps the third round from looping forever if stopping also
            // clears the count.
            while (_command.m_iTestNetCount == count && _command.m_fTestNetTime > 0)
            {
                _engine.Step();
            }
            // The send time is in milliseconds. With the interval of 5, a request sent in second
            // 100 is followed by one in second 106, because 105 is exactly 5 later and not more.
            sentAt.Add(_command.m_iTestNetSendTime / 1000);
            if (i > 0)
            {
                // sent in the first whole second more than 5 past the previous request
                Assert.Equal(sentAt[i - 1] + 6, sentAt[i]);
            }
        }
        Assert.Equal(0f, _command.m_fTestNetTime);
        Assert.False(Main.IsConnect());
        // The dispatcher reports the disconnect at once, but the command's link flag and the
        // peer's view of the closed socket follow later and need further steps.
        Assert.True(_engine.StepUntilReal(() => !_command.m_bLinkSuccess && client.Gone));
    }

    /// <summary>
    /// The result number picks the hook that runs on confirm: 1 returns to login, 2 exits, and 7
    /// falls to the general quit. Only the row with 2 leaves the socket open.
    /// </summary>
    [Theory]
    [InlineData(1, true, "QuitGameToLogin")]
    [InlineData(2, false, "ExitGame")]
    [InlineData(7, true, "QuitGame")]
    public void Kick_out_shows_the_server_text_closes_unless_result_2_and_passes_a_held_back_dispatcher(short result, bool closes, string hook)
    {
        GameServerPeer peer = Peer();
        GameServerClient client = StartLinked(peer);
        // Locking holds back ordinary messages on the main dispatcher. A kick-out has to get
        // through regardless, or a locked client would never learn that it was removed.
        DispatcherUtil.LockMsg(GDUtil.globalParams.m_strMainKey);

        client.SendKickOut(result, "You were removed");
        Assert.True(_engine.StepUntilReal(() => Shown.Count == 1));
        Assert.True(Assert.IsType<MsgBoxPanel>(Box).IsVisible());
        Assert.Equal(("You were removed", MsgBoxType.MESSAGE_WORNING), (Shown[0], Box.m_iMsgBoxType));
        Assert.Equal(closes, !Main.IsConnect());
        Box.CallClickConfirm();
        Assert.Equal(new[] { hook }, _mediator.Calls);
    }

    /// <summary>
    /// A positive error code refuses the login. Codes 1 and 2 have their own texts, code 5 shows
    /// the number itself, and only code 2 leads back to the login screen.
    /// </summary>
    [Theory]
    [InlineData(1, "Your account is in other games.", "QuitGame")]
    [InlineData(2, "Your account is logged in elsewhere！Please log in again.", "QuitGameToLogin")]
    [InlineData(5, "Error code:[5]", "QuitGame")]
    public void A_refused_login_closes_the_sockets_and_thebox_calls_the_hook(sbyte cError, string text, string hook)
    {
        GameServerPeer peer = Peer();
        peer.AuthenReply = r => GameServerPeer.AuthenRes(cError, 99, 81, 12, 4, "other", 0);
        GDUtil.myPlay.iGameID = 1;
        Start(peer);

        Assert.True(_engine.StepUntilReal(() => Shown.Count == 1));
        Assert.Equal((text, MsgBoxType.MESSAGE_WORNING), (Shown[0], Box.m_iMsgBoxType));
        Assert.False(Main.IsConnect());
        // The refusal carries user 99, game 81, server 12 and centre 4. The last three are taken
        // over because none is zero, while the user ID stays 4321 since the login failed.
        Assert.Equal((4321, 81, 12, 4), (GDUtil.myPlay.iUserID, GDUtil.myPlay.iGameID, GDUtil.myPlay.iServerID, GDUtil.myPlay.iCenterServerID));
        // A sum of 0 means that neither class ran its success hook.
        Assert.Equal(0, _command.AuthenOk + _mediator.AuthenOk);
        Box.CallClickConfirm();
        Assert.Equal(new[] { hook }, _mediator.Calls);
    }

    /// <summary>
    /// An error code of -1 means success. The reply names game 81, server 0 and centre 4; the zero
    /// makes the set incomplete, so game 1 and centre 2 stay in both rows. The user ID does not
    /// depend on that set and becomes 99 on success only.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Ids_of_a_reply_are_taken_only_on_success_or_when_all_three_are_known(sbyte cError, bool success)
    {
        GameServerPeer peer = Peer();
        peer.AuthenReply = r => GameServerPeer.AuthenRes(cError, 99, 81, 0, 4, "", 5);
        GDUtil.myPlay.iGameID = 1;
        GDUtil.myPlay.iCenterServerID = 2;
        Start(peer);

        // A success raises the first term and a refusal the second, so either outcome ends the
        // wait.
        Assert.True(_engine.StepUntilReal(() => _mediator.AuthenOk + Shown.Count == 1));
        Assert.Equal(success ? 1 : 0, _command.AuthenOk);
        Assert.Equal(success ? 99 : 4321, GDUtil.myPlay.iUserID);
        Assert.Equal((1, 2), (GDUtil.myPlay.iGameID, GDUtil.myPlay.iCenterServerID));
        Assert.Equal(success, Main.IsConnect());
    }

    [Fact]
    public void A_centre_redirect_moves_the_main_socket_to_the_new_server_and_authenticates_there()
    {
        GameServerPeer centre = Peer();
        GameServerPeer game = Peer();
        GameServerClient client = StartLinked(centre);
        string mainKey = GDUtil.globalParams.m_strMainKey;

        // The first entry is the one to be used; the other two point to addresses where no peer of
        // this test listens. An entry gives one port per address and the second is derived by
        // adding one, so 9100 also yields 9101.
        client.SendCServerList(3,
            GameServerClient.Server(game.Host, game.Port, "10.0.0.7", 9100),
            GameServerClient.Server("127.0.0.9", 1, "127.0.0.9", 1),
            GameServerClient.Server("127.0.0.9", 2, "127.0.0.9", 2));

        // The count reaches 2 because the centre login was the first and the login on the new
        // server is the second.
        Assert.True(_engine.StepUntilReal(() => _command.AuthenOk == 2 && _command.m_bLinkSuccess), "no login on the new server");
        FactoryGlobalParams p = GDUtil.globalParams;
        Assert.Equal((game.Host, (uint)game.Port, (uint)game.Port + 1, "10.0.0.7", 9100u, 9101u), (p.m_strIP, p.m_iMainPort, p.m_iAllPort, p.m_strIntranetIP, p.m_iIntranetMainPort, p.m_iIntranetAllPort));
        // The key must survive the move, since code that looks up the main dispatcher by it would
        // otherwise miss the new socket.
        Assert.Equal(mainKey, p.m_strMainKey);
        Assert.Equal((1, 1), (game.AcceptedCount, game.Count(FactoryMessage.AUTHEN_REQ_MSG)));
        Assert.True(_engine.StepUntilReal(() => client.Gone));
        Assert.Empty(Shown);
    }

    /// <summary>
    /// A count of zero or less is a reason code, not a list length, and no server entries follow
    /// it. Each row ends with the sockets closed and confirm leading to QuitGame.
    /// </summary>
    [Theory]
    [InlineData(0, "This room is full, please choose another room")]
    [InlineData(-1, "The game is closed,waiting")]
    [InlineData(-2, "Game maintenance, please try again later")]
    [InlineData(-3, "Network anomaly,please try again later!")]
    public void A_centre_refusal_closes_the_sockets_and_shows_its_reason(int iNum, string text)
    {
        GameServerPeer peer = Peer();
        GameServerClient client = StartLinked(peer);

        client.SendCServerList(iNum);

        Assert.True(_engine.StepUntilReal(() => Shown.Count == 1));
        Assert.Equal((text, MsgBoxType.MESSAGE_WORNING), (Shown[0], Box.m_iMsgBoxType));
        Assert.False(Main.IsConnect());
        Box.CallClickConfirm();
        Assert.Equal(new[] { "QuitGame" }, _mediator.Calls);
    }

    [Theory]
    [InlineData(3, 1)] // more entries claimed than sent
    [InlineData(int.MaxValue, 1)] // a count no reply can hold
    [InlineData(null, 0)] // a head cut short
    public void A_server_list_that_cannot_be_read_is_a_connection_error_not_an_exception(int? iNum, int entries)
    {
        GameServerPeer peer = Peer();
        GameServerClient client = StartLinked(peer);
        string ip = GDUtil.globalParams.m_strIP;

        if (iNum == null)
        {
            // A bare header is copied into a 14-byte frame whose remaining bytes stay zero. The
            // frame has the right message number but is too short for the record that should
            // follow.
            byte[] cut = new byte[14];
            GameServerPeer.Message(FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG, new MsgHeadDef()).CopyTo(cut, 0);
            client.Peer.SendFrame(cut);
        }
        else
        {
            client.SendCServerList(iNum.Value, Enumerable.Range(0, entries).Select(i => GameServerClient.Server("127.0.0.9", 1, "127.0.0.9", 1)).ToArray());
        }

        Assert.True(_engine.StepUntilReal(() => Shown.Count == 1));
        Assert.Equal("Network anomaly,please try again later!", Shown[0]);
        Assert.False(Main.IsConnect());
        // The stored address must be unchanged: a list that fails to parse may not leave the
        // connection parameters half updated.
        Assert.Equal(ip, GDUtil.globalParams.m_strIP);
        Assert.Empty(_engine.Messages(LogKind.Exception));
        Box.CallClickConfirm();
        Assert.Equal(new[] { "QuitGame" }, _mediator.Calls);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_shows_the_disconnectbox_and_closes()
    {
        int port;
        // Opening a peer and disposing it at once yields a port number on which nothing listens
        // any more, so the connection attempt fails.
        using (var gone = new GameServerPeer())
        {
            port = gone.Port;
        }
        Start("127.0.0.1", port);

        Assert.True(_engine.StepUntilReal(() => Shown.Count == 1));
        Assert.Equal("Disconnect from the server,exiting the room.", Shown[0]);
        Box.CallClickConfirm();
        Assert.Equal(new[] { "QuitGame" }, _mediator.Calls);
        Assert.False(_command.m_bLinkSuccess);

        // with no detail the command names the event itself
        _command.HandleInsideMsg(SocketStatusInfo.SOCKET_NOT_LINK, null);
        Assert.True(_engine.Logged("SocketStatusInfo.SOCKET_NOT_LINK", LogKind.Info));
    }

    [Fact]
    public void Exit_asks_before_quitting_and_a_status_error_shows_its_text_without_a_handler()
    {
        // Needs neither scene nor socket: a recording box is placed behind the facade and the
        // mediator is called directly, so each box can be checked with its text, type and confirm
        // handler.
        RecordingMsgBox box = _engine.NewObject("MsgBox").AddComponent<RecordingMsgBox>();
        CMsgBox.ShareMsgBox().ImpMsgBox(box);
        var mediator = new NetMediator();
        mediator.HandleInsideMsg("exit", null);
        Assert.Equal(("Hi, my dear friend! Really don't want to play another game?", MsgBoxType.MESSAGE_ASK), (box.Shown[0].Text, box.Shown[0].Type));
        box.CallClickConfirm();
        Assert.Equal(new[] { "QuitGame" }, mediator.Calls);

        mediator.HandleInsideMsg("netStatusError", "Network anomaly");
        // The mediator shows nothing for a socket close or error, so the count stays at 2: the
        // exit question and the status text.
        mediator.HandleInsideMsg(SocketStatusInfo.SOCKET_CLOSE, null);
        mediator.HandleInsideMsg(SocketStatusInfo.SOCKET_ERROR, null);
        Assert.Equal(2, box.Shown.Count);
        Assert.Equal(("Network anomaly", MsgBoxType.MESSAGE_WORNING, null), (box.Shown[1].Text, box.Shown[1].Type, box.Shown[1].Confirm));
    }

    [Fact]
    public void Activity_messages_reach_the_hooks_of_command_and_mediator()
    {
        GameServerPeer peer = Peer();
        GameServerClient client = StartLinked(peer);

        // Seven messages go out and four hook calls come back. The two task messages lead to a
        // single task call, and the gift message and the truncated record to none.
        client.Send(FactoryMessage.ACTIVITY_INFO_CLINENT_MSG, new ActivityInfoToClientMsgDef { iType = 2, iActivityNum = 500 });
        client.Send(FactoryMessage.ACT_GAME_BASE_TASK_MSG, new ActGameBaseTaskInfoMsgDef { iState = 0 });
        client.Send(FactoryMessage.ACT_GAME_BASE_TASK_MSG, new ActGameBaseTaskInfoMsgDef { iState = 1 });
        client.Send(FactoryMessage.ACT_GAME_BASE_TIPS_MSG, new ActGameBaseTaskTipsMsgDef { iState = 3, szGameClientTips = "go" });
        client.Send(FactoryMessage.ACT_GAME_GET_LIBAO_MSG, new ActGameGetLiBaoMsgDef { iID = 1 });
        // a truncated record is dropped, not thrown inside the tick
        client.Peer.SendFrame(GameServerPeer.Message(FactoryMessage.ACTIVITY_INFO_CLINENT_MSG, new MsgHeadDef()));
        // Being last on the same stream, this message shows when it arrives that everything before
        // it has been handled, including the messages that must leave no trace.
        client.Send(FactoryMessage.ACT_GAME_BASE_TIPS_MSG, new ActGameBaseTaskTipsMsgDef { iState = 4, szGameClientTips = "end" });

        // The 404 is the length of the byte array handed to the task hook. The wait is on the
        // mediator because it is called after the command, so the command's list is complete by
        // then too.
        var expected = new[] { "money 2 500", "task 404", "tips 3 go", "tips 4 end" };
        Assert.True(_engine.StepUntilReal(() => _mediator.Calls.Count == expected.Length));
        Assert.Equal(expected, _command.Calls);
        Assert.Equal(expected, _mediator.Calls);
        Assert.Empty(_engine.Messages(LogKind.Exception));
    }
}
