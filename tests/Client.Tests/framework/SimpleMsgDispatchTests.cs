/*
 * Checks the order and timing with which SimpleMsgDispatch passes network messages, inside
 * messages and updates to its commands and mediators. Several tests call Start, which builds a
 * SINGLE-mode dispatch over an EchoVirtualServer; they then push messages and step the fake clock.
 * The recording handlers write into one shared log, and the assertions compare that log with the
 * expected sequence. Handlers have to be added before StartAction to receive messages. The tests
 * for a connection without a server, for sockets and for HTTP build their own dispatch, because
 * each needs a different DispatcherInfo.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.framework;

/// <summary>The 50 ms dispatch over an in-process connection, on the fake clock.</summary>
public sealed class SimpleMsgDispatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so engine and log start fresh and
    /// no calls carry over from another test.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly CallLog _log = new();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// The name decides the kind of handler: a name starting with "cmd" becomes a command, any
    /// other a mediator. StartAction comes last because a handler added later gets no messages. The
    /// server is returned so that a test can push messages itself.
    /// </summary>
    private (SimpleMsgDispatch dispatch, EchoVirtualServer server) Start(string key, bool isDefault = true, params string[] handlers)
    {
        var server = new EchoVirtualServer();
        var dispatch = new SceneObject("dispatch").AddComponent<SimpleMsgDispatch>();
        dispatch.Init(new DispatcherInfo { m_type = DispatcherInfo.DispathcerType.SINGLE, m_dispatcherKey = key, m_strIp = "127.0.0.1", m_iPort = 1, m_virtualServer = server });
        foreach (string h in handlers)
        {
            if (h.StartsWith("cmd", StringComparison.Ordinal))
            {
                dispatch.AddCommand(new RecordingCommand(h, _log));
            }
            else
            {
                dispatch.AddMediator(new RecordingMediator(h, _log));
            }
        }
        dispatch.StartAction(isDefault);
        return (dispatch, server);
    }

    [Fact]
    public void One_tick_delivers_every_message_to_each_command_then_each_mediator_then_status_events_then_the_updates()
    {
        var (_, server) = Start("k", true, "cmdA", "cmdB", "medC");
        // the link event was queued at connect, before the messages: messages still come first
        server.Push(1);
        server.Push(2);
        server.Push(3);
        // Pushing just queues a message; no handler runs until the engine steps.
        Assert.Empty(_log.Calls);

        _engine.Step();

        // Handlers form the inner loop: message 1 reaches all three before message 2 is taken up.
        // That gives 3 x 3 message calls, then three for the link event and three for the update.
        Assert.Equal(new[]
        {
            "cmdA.net(1)", "cmdB.net(1)", "medC.net(1)",
            "cmdA.net(2)", "cmdB.net(2)", "medC.net(2)",
            "cmdA.net(3)", "cmdB.net(3)", "medC.net(3)",
            "cmdA.inside(socketLinkSuccess)", "cmdB.inside(socketLinkSuccess)", "medC.inside(socketLinkSuccess)",
            "cmdA.tick", "cmdB.tick", "medC.tick",
        }, _log.Calls);
    }

    [Fact]
    public void Ticks_come_every_50_ms_and_a_request_is_answered_on_the_next_tick_with_the_key()
    {
        var (dispatch, server) = Start("127.0.0.1:1", true, "cmdA");
        var command = (RecordingCommand)dispatch.m_lisGameLogicCommand[0];
        // This step uses up the link event and the first update, so the cleared log holds nothing
        // but the ticks of the measured second.
        _engine.Step();
        _log.Clear();

        _engine.StepFor(1.0);
        // One second holds 20 periods of 50 ms; one tick either way is allowed for the edges of
        // the window.
        Assert.InRange(_log.Starting("cmdA.tick").Count, 19, 21);

        Assert.True(DispatcherUtil.SendMsg(7, new byte[] { 1, 2 }, "127.0.0.1:1") > 0);
        Assert.Equal(7, server.Requests[0].Type);
        Assert.Equal(new byte[] { 1, 2 }, server.Requests[0].Bytes);
        // 0.06 s is just longer than one period, so a tick falls inside it. The echo server
        // answers request 7 with message 8.
        _engine.StepFor(0.06);
        Assert.Equal((8, "127.0.0.1:1"), (command.NetMessages[0].Type, command.NetMessages[0].Key));
    }

    [Fact]
    public void A_handler_added_after_the_start_gets_updates_but_no_messages()
    {
        var (dispatch, server) = Start("k", true, "cmdA");
        dispatch.AddCommand(new RecordingCommand("cmdLate", _log));
        server.Push(5);

        _engine.Step();

        Assert.Contains("cmdA.net(5)", _log.Calls);
        Assert.DoesNotContain("cmdLate.net(5)", _log.Calls);
        Assert.DoesNotContain("cmdLate.inside(socketLinkSuccess)", _log.Calls);
        // The late command's update is the last entry, so handlers are updated in the order they
        // were added.
        Assert.Equal(_log.Calls.Count - 1, _log.IndexOf("cmdLate.tick"));
    }

    [Fact]
    public void A_hold_lets_only_the_passing_messages_through()
    {
        var (_, server) = Start("k", true, "cmdA");
        DispatcherUtil.LockMsg("k");
        server.Push(1);
        // Message 1 was pushed first but stays held, while message 2 is pushed past the hold.
        server.PushNoLock(2);
        _engine.Step();
        Assert.Equal(new[] { "cmdA.net(2)" }, _log.Starting("cmdA.net"));

        DispatcherUtil.UnLockMsg("k");
        _engine.StepFor(0.06);
        // The held message is kept rather than dropped, and arrives on a tick after the release;
        // the delivery order therefore becomes 2, 1.
        Assert.Equal(new[] { "cmdA.net(2)", "cmdA.net(1)" }, _log.Starting("cmdA.net"));
    }

    [Fact]
    public void A_single_connection_without_a_server_registers_and_ticks_nothing_and_is_no_error()
    {
        var dispatch = new SceneObject("dispatch").AddComponent<SimpleMsgDispatch>();
        dispatch.AddCommand(new RecordingCommand("cmdA", _log));
        // SINGLE mode takes its connection from m_virtualServer, which is left unset here.
        dispatch.Init(new DispatcherInfo { m_type = DispatcherInfo.DispathcerType.SINGLE, m_dispatcherKey = "lonely" });

        dispatch.StartAction(true);
        _engine.StepFor(0.2);

        // a scene with no game connection describes itself so: said, not reported as a fault
        Assert.True(_engine.Logged("single mode: virtual server is null", LogKind.Info));
        Assert.Empty(_engine.Messages(LogKind.Error));
        Assert.Null(DispatcherUtil.GetDispatcher("lonely"));
        Assert.Equal(0, DispatcherUtil.SendMsg(1, new byte[] { 1 }, "lonely"));
        // The tick is an engine invocation scheduled by method name, so this shows that it was not
        // started at all, which an empty log alone would not prove.
        Assert.False(dispatch.IsInvoking(nameof(SimpleMsgDispatch.UpdateFiftyMS)));
        Assert.Empty(_log.Calls);
    }

    [Fact]
    public void The_last_connection_started_as_default_owns_inside_messages_without_a_key()
    {
        Start("first", true, "cmdFirst");
        Start("second", true, "cmdSecond");
        // Started with false, so it leaves "second" as the default although it starts later.
        Start("third", false, "cmdThird");

        InsideMsgUtil.SendInsideMsg("hello", null);

        // No step lies between sending and this check, so the inside message is delivered during
        // the send itself and not on a tick.
        Assert.Equal(new[] { "cmdSecond.inside(hello)" }, _log.Starting("cmd").Where(c => c.Contains("hello")));
        Assert.NotNull(DispatcherUtil.GetDispatcher("first"));
        Assert.NotNull(DispatcherUtil.GetDispatcher("third"));
    }

    [Fact]
    public void The_tick_ends_with_its_object()
    {
        var (dispatch, server) = Start("k", true, "cmdA");
        _engine.Step();
        EngineObject.Destroy(dispatch.GameObject);
        // Lets the destruction take effect before the log is cleared. The 0.3 s that follow would
        // hold about six ticks if the schedule had survived.
        _engine.Step();
        _log.Clear();
        server.Push(1);

        _engine.StepFor(0.3);

        Assert.Empty(_log.Calls);
    }

    [Fact]
    public void A_socket_connection_to_a_real_server_reports_its_link_and_delivers_server_messages()
    {
        using var peer = new GameServerPeer();
        string key = peer.Host + ":" + peer.Port;
        var command = new RecordingCommand("cmdA", _log);
        var dispatch = new SceneObject("dispatch").AddComponent<SimpleMsgDispatch>();
        dispatch.Init(new DispatcherInfo { m_type = DispatcherInfo.DispathcerType.SOCKET, m_dispatcherKey = key, m_strIp = peer.Host, m_iPort = (uint)peer.Port });
        dispatch.AddCommand(command);

        dispatch.StartAction(true);

        Assert.IsType<SocketDispatcher>(DispatcherUtil.GetDispatcher(key));
        Assert.NotNull(SocketDispatcher.GetIpAddrInfo);
        // A real socket does not follow the fake clock, so the test steps until the event shows up
        // instead of stepping a fixed time. The joined log is the failure message.
        Assert.True(_engine.StepUntilReal(() => _log.Calls.Contains("cmdA.inside(socketLinkSuccess)")), string.Join(",", _log.Calls));
        peer.NextClient().SendKeepAlive();
        Assert.True(_engine.StepUntilReal(() => command.NetMessages.Count > 0));
        Assert.Equal((FactoryMessage.KEEP_ALIVE_MSG, key), (command.NetMessages[0].Type, command.NetMessages[0].Key));
    }

    [Fact]
    public void An_http_connection_is_a_component_beside_the_dispatch_with_the_descriptions_settings()
    {
        var command = new RecordingCommand("cmdA", _log);
        var dispatch = new SceneObject("dispatch").AddComponent<SimpleMsgDispatch>();
        dispatch.Init(new DispatcherInfo { m_type = DispatcherInfo.DispathcerType.HTTP, m_dispatcherKey = "http://127.0.0.1:9/api", m_strURL = "http://127.0.0.1:9/api", m_bUseDPlus = false });
        dispatch.AddCommand(command);

        dispatch.StartAction(false);
        _engine.Step();

        HttpDispatcher http = dispatch.GetComponent<HttpDispatcher>();
        Assert.NotNull(http);
        Assert.False(http.m_bUseDPlus);
        // The component on the dispatch's own object is also the one registered under the key, so
        // lookups by key and by component reach the same dispatcher.
        Assert.Same(http, DispatcherUtil.GetDispatcher("http://127.0.0.1:9/api"));
        Assert.NotNull(HttpDispatcher.GetIpAddrInfo);
        // The link event comes on the first step although the test has sent no request.
        Assert.Equal(new[] { "cmdA.inside(socketLinkSuccess)", "cmdA.tick" }, _log.Calls);
    }
}
