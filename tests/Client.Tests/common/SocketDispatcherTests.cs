/*
 * Runs SocketDispatcher over real loopback TCP against frame servers, CONNECT proxies and a
 * listener that stalls, and checks return values, queued events, log lines and the frames on the
 * wire. A typical test opens a server, builds the client with Dispatcher, calls Connect and steps
 * the engine through StepUntilEvent or StepUntilMessages until the awaited result turns up. Events
 * taken from a dispatcher gather in _events, and Seen turns them into pairs of name and text for
 * comparison. Dispose closes the dispatchers before the servers they talk to, and the engine last.
 */
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.common;

// The socket transport against real loopback servers and proxies.
public sealed class SocketDispatcherTests : IDisposable
{
    private const string Host = "127.0.0.1";
    /// <summary>
    /// Supplies the captured log and the frame loop. Work that a dispatcher posts to the main queue
    /// runs only while a test steps this engine.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly List<IDisposable> _owned = new();
    private readonly List<SocketDispatcher> _dispatchers = new();
    /// <summary>
    /// Grows over the whole test. A test that wants to judge only later events has to drain and
    /// clear it first.
    /// </summary>
    private readonly List<SocketStatusInfo> _events = new();

    public void Dispose()
    {
        // Some tests have closed their dispatcher already; a second Close is allowed and only
        // queues one more event.
        foreach (SocketDispatcher d in _dispatchers)
        {
            d.Close();
        }
        foreach (IDisposable o in _owned)
        {
            o.Dispose();
        }
        _engine.Dispose();
    }

    /// <summary>
    /// Registers the object for Dispose and hands it back, so it can be created and owned in one
    /// expression.
    /// </summary>
    private T Own<T>(T o) where T : IDisposable
    {
        _owned.Add(o);
        return o;
    }

    private FrameServer Server() => Own(new FrameServer());

    /// <summary>
    /// Sets the proxies and the intranet address before the test calls Connect. A null list becomes
    /// an empty one, and an empty aimIp with port 0 means that there is no intranet address.
    /// </summary>
    private SocketDispatcher Dispatcher(List<ProxyInfo> proxies = null, string aimIp = "", int aimPort = 0)
    {
        var d = new SocketDispatcher("key", new AesDecDefault(), new DataPackDefault(), new HeadPack());
        d.SetProxyServerInfo(proxies ?? new List<ProxyInfo>(), aimIp, aimPort);
        _dispatchers.Add(d);
        return d;
    }

    /// <summary>
    /// Gives the address both as text and as a number: the bytes of 0x0100007F, from the lowest up,
    /// are 127, 0, 0, 1.
    /// </summary>
    private static ProxyInfo Proxy(int port) => new() { szProxyIp = Host, iProxyIp = 0x0100007F, iProxyPort = port };

    private static byte[] Body(params byte[] bytes) => bytes;

    // takes every queued status event into _events
    private void DrainEvents(IDispatcher d)
    {
        for (SocketStatusInfo s = d.GetSocketStatus(); s != null; s = d.GetSocketStatus())
        {
            _events.Add(s);
        }
    }

    /// <summary>
    /// Counts over all of _events, including those drained before the call. An event of that name
    /// left from an earlier phase would therefore end the wait at once, which is why tests clear
    /// the list before they wait for a repeat.
    /// </summary>
    private bool StepUntilEvent(IDispatcher d, string name, int count = 1)
    {
        return _engine.StepUntilReal(() =>
        {
            DrainEvents(d);
            return _events.Count(e => e.m_strMsgType == name) >= count;
        });
    }

    /// <summary>
    /// Takes all messages that are ready at each step, so it can return more than count. When the
    /// wait runs out it returns what it has, and the caller's own comparison then fails.
    /// </summary>
    private List<Decompression> StepUntilMessages(IDispatcher d, int count)
    {
        var got = new List<Decompression>();
        _engine.StepUntilReal(() =>
        {
            for (Decompression m = d.GetMsg(); m != null; m = d.GetMsg())
            {
                got.Add(m);
            }
            return got.Count >= count;
        });
        return got;
    }

    private (string name, string content)[] Seen() => _events.Select(e => (e.m_strMsgType, Text(e.m_content))).ToArray();

    /// <summary>
    /// Failure and close events carry a SocketDetailInfo, the others plain text. Content of any
    /// other type reads as null and shows up as a mismatch.
    /// </summary>
    private static string Text(object content) => content is SocketDetailInfo detail ? detail.errorContent : content as string;

    [Fact]
    public void A_direct_link_reports_success_and_carries_frames_both_ways()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher();

        Assert.True(d.Connect(Host, (uint)server.Port, null, false));
        Assert.True(d.IsConnect());
        // No engine step is needed: on a direct link the success event is already queued when
        // Connect returns.
        DrainEvents(d);
        Assert.Equal(new[] { ("socketLinkSuccess", server.Address + ",Proxy Mode=False") }, Seen());
        Assert.True(_engine.Logged("SocketDispatcher Connect " + server.Address));

        // out: header stamped, plain frame
        var req = new TestReq { iValue = 0x01020304, szName = "ab" };
        int size = XConvert.GetObjectSize<TestReq>();
        // The result counts the four bytes of framing too, so it is the payload plus 4.
        Assert.Equal(size + 4, d.SendMsg(req, 0xA010));
        FramePeer peer = server.NextPeer();
        FramePeer.Frame frame = peer.NextFrame();
        Assert.Equal(1, frame.PlainFlag);
        Assert.Equal(0xA010, frame.MsgType);
        // SendMsg stamps the message head, the first 12 bytes of the payload, so only the bytes
        // from 12 on can be compared with the record as it was built.
        Assert.Equal(3, frame.Payload[0]);
        Assert.Equal(XConvert.ToByte(req)[12..], frame.Payload[12..]);
        Assert.True(_engine.Logged("SocketDispatcher SendMsg() msgType=0xA010,m_strIp=" + server.Address + ",Proxy Mode=False"));

        // in: two frames and half of a third in one write, the rest later
        byte[] third = FramePeer.BuildFrame(HeadPack.Message(0xA013, Body(9, 9, 9)));
        peer.SendRaw([.. FramePeer.BuildFrame(HeadPack.Message(0xA011, Body(1))), .. FramePeer.BuildFrame(HeadPack.Message(0xA012)), .. third[..7]]);
        // The two whole frames must come out while the third is still incomplete; its first seven
        // bytes have to be kept until the rest arrives in the next write.
        List<Decompression> first = StepUntilMessages(d, 2);
        peer.SendRaw(third[7..]);
        List<Decompression> rest = StepUntilMessages(d, 1);

        Decompression[] all = [.. first, .. rest];
        Assert.Equal(new[] { 0xA011, 0xA012, 0xA013 }, all.Select(m => m.iMsgType));
        // The length includes the 12-byte head: 12 + 1, 12 + 0 and 12 + 3.
        Assert.Equal(new[] { 13, 12, 15 }, all.Select(m => m.iLen));
        Assert.Equal(HeadPack.Message(0xA013, Body(9, 9, 9)), all[2].pMsg);
    }

    [Fact]
    public void The_list_and_bytes_forms_send_one_message_each()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher();
        d.Connect(Host, (uint)server.Port, null, false);
        FramePeer peer = server.NextPeer();
        int size = XConvert.GetObjectSize<TestReq>();

        Assert.Equal(2 * size + 4, d.SendMsg(new List<object> { new TestReq { iValue = 1 }, new TestReq { iValue = 2 } }, 0xA020));
        // Twelve bytes are a head without a body, which gives 12 + 4 = 16. An empty list has no
        // head to stamp and is turned away with -1.
        Assert.Equal(16, d.SendMsg(new byte[12], 0xA021));
        Assert.Equal(-1, d.SendMsg(new List<object>(), 0xA022));

        FramePeer.Frame list = peer.NextFrame();
        Assert.Equal(0xA020, list.MsgType);
        Assert.Equal(2 * size, list.Payload.Length);
        Assert.Equal(2, list.Payload[size + 12]); // the second record's value, right behind the first
        Assert.Equal(0xA021, peer.NextFrame().MsgType);
    }

    [Fact]
    public void A_hold_passes_only_the_no_lock_types_and_keeps_the_order_of_the_rest()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher();
        // The type is added twice on purpose: the message must still be delivered only once.
        d.AddNoLockMsgType(65284);
        d.AddNoLockMsgType(65284);
        d.AddNoLockMsgType(0xFFFF);
        d.Connect(Host, (uint)server.Port, null, false);
        FramePeer peer = server.NextPeer();
        // The hold is in force before the server sends anything, so no ordinary message can slip
        // through early.
        d.LockMsg();

        peer.SendMessage(0xA001);
        peer.SendMessage(65284);
        peer.SendMessage(0xA002);
        peer.SendMessage(65285);
        peer.SendMessage(0xFFFF); // marks that everything before it has arrived
        // 65285 was not made a no-lock type, so it waits like any other
        List<Decompression> passed = StepUntilMessages(d, 2);
        Assert.Equal(new[] { 65284, 0xFFFF }, passed.Select(m => m.iMsgType));
        // The messages share one TCP stream and keep their order. Since 0xFFFF has come through,
        // the three before it have arrived as well, and null means that they are held and not
        // merely late.
        Assert.Null(d.GetMsg());

        d.UnlockMsg();
        // The array elements are evaluated from left to right, so the three calls read the queue
        // in its own order.
        Assert.Equal(new[] { 0xA001, 0xA002, 65285 }, new[] { d.GetMsg(), d.GetMsg(), d.GetMsg() }.Select(m => m.iMsgType));
        Assert.Null(d.GetMsg());
    }

    [Fact]
    public void First_proxy_down_second_up_links_through_the_second()
    {
        FrameServer server = Server();
        var proxy = Own(new ConnectProxy());
        // Nothing listens on these two ports, so the direct attempt and the first proxy are
        // refused at once and only the second proxy remains.
        int deadProxy = LoopbackPorts.Refusing();
        int deadServer = LoopbackPorts.Refusing();
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(deadProxy), Proxy(proxy.Port) }, Host, server.Port);
        Assert.True(_engine.Logged("SocketDispatcher SetProxy Count=2"));
        Assert.True(_engine.Logged("SocketDispatcher SetIntranetIP=" + server.Address));

        // True here does not mean that the link is up. The second proxy has accepted the
        // connection, but its answer to CONNECT is still to come, so the success event has to be
        // waited for.
        Assert.True(d.Connect(Host, (uint)deadServer, null, false));
        Assert.True(StepUntilEvent(d, "socketLinkSuccess"));

        // The failed direct attempt leaves no event of its own. Each proxy gives socketProxy when
        // its turn starts and socketProxyNotLink when it fails.
        Assert.Equal(new[]
        {
            ("socketProxy", Host + ":" + deadProxy),
            ("socketProxyNotLink", Host + ":" + deadProxy),
            ("socketProxy", proxy.Address),
            ("socketLinkSuccess", proxy.Address + ",Proxy Mode=True"),
        }, Seen());
        // The proxy is asked for the intranet address, not for the address given to Connect, whose
        // port is dead.
        Assert.Equal(new[] { "CONNECT " + server.Address + " HTTP/1.1\r\n\r\n" }, proxy.Requests);
        // This index counts from 1, while index_CurUsedProxpIp in the next line counts from 0: the
        // second proxy is index=2 here, and the first one fails as 0 there.
        Assert.True(_engine.Logged("SocketDispatcher ProxyConnect index=2 Proxp ip（Count=2）" + proxy.Address));
        Assert.True(_engine.Logged("SocketDispatcher Connect Error from=1,m_bProxy=True,index_CurUsedProxpIp=0"));
        Assert.True(_engine.Logged("HttpProxy receiveStr:HTTP/1.0 200 Connection established"));

        // the tunnel carries frames both ways
        Assert.True(d.SendMsg(new TestReq(), 0xA030) > 0);
        FramePeer peer = server.NextPeer();
        Assert.Equal(0xA030, peer.NextFrame().MsgType);
        peer.SendMessage(0xA031);
        Assert.Equal(0xA031, StepUntilMessages(d, 1).Single().iMsgType);
        Assert.True(_engine.Logged("Proxy Mode=True"));
    }

    /// <summary>
    /// The last two answers have other text ahead of the status, so the match must not depend on
    /// the answer starting with it.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.0 200 Connection established\r\n\r\n")]
    [InlineData("HTTP/1.1 200 Connection established\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nProxy-Agent: test\r\n\r\n")]
    [InlineData("Proxy ready\r\nHTTP/1.0 200 Connection established\r\n\r\n")]
    [InlineData("xx HTTP/1.0 200 Connection established\r\n\r\n")]
    public void Any_http_1_x_200_in_the_answer_opens_the_tunnel_and_bytes_behind_the_answer_are_frames(string answer)
    {
        FrameServer server = Server();
        // The frame follows directly behind the proxy's answer and may arrive in the same read.
        // Bytes past the end of the answer must go on to the frame layer, or the server's first
        // message would be lost.
        var proxy = Own(new ConnectProxy(ProxyMode.Tunnel, answer)
        {
            AfterAnswer = FramePeer.BuildFrame(HeadPack.Message(0xA040, Body(4, 2))),
        });
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(proxy.Port) }, Host, server.Port);

        Assert.True(d.Connect(Host, (uint)LoopbackPorts.Refusing(), null, false));
        Assert.True(StepUntilEvent(d, "socketLinkSuccess"));
        Decompression greeting = StepUntilMessages(d, 1).Single();
        Assert.Equal(0xA040, greeting.iMsgType);
        Assert.Equal(HeadPack.Message(0xA040, Body(4, 2)), greeting.pMsg);
    }

    /// <summary>
    /// The harder cases come close to a success: "2000" starts with 200 but is another number, and
    /// the third answer has "HTTP/1.0 20" inside a header and then breaks off. The last two modes
    /// give no answer at all.
    /// </summary>
    [Theory]
    [InlineData(ProxyMode.AnswerOnly, "HTTP/1.0 403 Forbidden\r\n\r\n")]
    [InlineData(ProxyMode.AnswerOnly, "HTTP/1.0 2000 Nonsense\r\n\r\n")]
    [InlineData(ProxyMode.AnswerOnly, "HTTP/1.0 403 Forbidden\r\nX-Why: no HTTP/1.0 20\r\n\r\n")]
    [InlineData(ProxyMode.AnswerOnly, "SSH-2.0-x\r\n\r\n")]
    [InlineData(ProxyMode.CloseSilently, "")]
    [InlineData(ProxyMode.Reset, "")]
    public void A_refusing_proxy_counts_as_failed_and_the_next_one_is_tried(ProxyMode mode, string answer)
    {
        FrameServer server = Server();
        var refusing = Own(new ConnectProxy(mode, answer));
        var good = Own(new ConnectProxy());
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(refusing.Port), Proxy(good.Port) }, Host, server.Port);

        d.Connect(Host, (uint)LoopbackPorts.Refusing(), null, false);
        Assert.True(StepUntilEvent(d, "socketLinkSuccess"));

        // The same four events are expected however the first proxy fails, whether by a refusal, a
        // silent close or a reset.
        Assert.Equal(new[]
        {
            ("socketProxy", refusing.Address),
            ("socketProxyNotLink", refusing.Address),
            ("socketProxy", good.Address),
            ("socketLinkSuccess", good.Address + ",Proxy Mode=True"),
        }, Seen());
        // socketNotLink means that the whole connect has failed, so it must not appear while
        // another proxy is left to try.
        Assert.DoesNotContain(_events, e => e.m_strMsgType == "socketNotLink");
        Assert.True(d.SendMsg(new TestReq(), 0xA050) > 0);
        Assert.Equal(0xA050, server.NextPeer().NextFrame().MsgType);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_proxy_that_accepts_and_never_answers_is_given_up_after_the_wait_of_an_attempt(bool anotherProxy)
    {
        FrameServer server = Server();
        var silent = Own(new ConnectProxy(ProxyMode.AnswerOnly, ""));
        var good = Own(new ConnectProxy());
        // The wait is a static setting and is shortened before Connect uses it, so the test takes
        // about 300 ms for the silent proxy and not the 5000 of CONNECT_TIMEOUT_MS.
        SocketDispatcher.s_iConnectTimeoutMs = 300;
        var proxies = new List<ProxyInfo> { Proxy(silent.Port) };
        if (anotherProxy)
        {
            proxies.Add(Proxy(good.Port));
        }
        SocketDispatcher d = Dispatcher(proxies, Host, server.Port);

        // the tunnel is not open yet, so nothing can be sent
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The silent proxy does accept the TCP connection, so Connect returns true; only the
        // missing answer to CONNECT makes the attempt fail later.
        Assert.True(d.Connect(Host, (uint)LoopbackPorts.Refusing(), null, false));
        Assert.Equal(-1, d.SendMsg(new TestReq(), 0xA0D0));
        Assert.True(StepUntilEvent(d, anotherProxy ? "socketLinkSuccess" : "socketNotLink"));

        // Ten milliseconds less than the wait leaves room for timers that are not exactly in step.
        Assert.True(watch.ElapsedMilliseconds >= 290, "given up after " + watch.ElapsedMilliseconds + " ms");
        Assert.Equal(new[] { "CONNECT " + server.Address + " HTTP/1.1\r\n\r\n" }, silent.Requests);
        Assert.True(_engine.Logged("SocketDispatcher Proxy no answer in 300 ms," + silent.Address, LogKind.Warning));
        var expected = new List<(string, string)>
        {
            ("socketProxy", silent.Address),
            ("socketProxyNotLink", silent.Address),
        };
        if (anotherProxy)
        {
            expected.Add(("socketProxy", good.Address));
            expected.Add(("socketLinkSuccess", good.Address + ",Proxy Mode=True"));
        }
        else
        {
            // With no proxy left the failed proxy is followed by the final socketNotLink, whose
            // text names the last proxy tried and the intranet address.
            expected.Add(("socketNotLink", "SocketDispatcher Proxy=True,connect fail," + silent.Address + ",intranetIp " + server.Address));
        }
        Assert.Equal(expected, Seen());
        Assert.True(_engine.Logged("SocketDispatcher Connect Error from=1,m_bProxy=True,index_CurUsedProxpIp=0"));
        // Sending works only if the second proxy took over; after giving up it returns a negative
        // number again.
        Assert.Equal(anotherProxy, d.SendMsg(new TestReq(), 0xA0D1) > 0);
    }

    [Fact]
    public void The_last_proxy_refusing_gives_up()
    {
        var refusing = Own(new ConnectProxy(ProxyMode.AnswerOnly, "HTTP/1.0 403 Forbidden\r\n\r\n"));
        int deadServer = LoopbackPorts.Refusing();
        // The only proxy answers 403, so no tunnel is opened and the intranet address matters here
        // only as text in the event and the log line.
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(refusing.Port) }, "127.0.0.2", 9);

        d.Connect(Host, (uint)deadServer, null, false);
        Assert.True(StepUntilEvent(d, "socketNotLink"));
        // The last proxy first gives its own socketProxyNotLink and then the event for the connect
        // as a whole.
        Assert.Equal(new[]
        {
            ("socketProxy", refusing.Address),
            ("socketProxyNotLink", refusing.Address),
            ("socketNotLink", "SocketDispatcher Proxy=True,connect fail," + refusing.Address + ",intranetIp 127.0.0.2:9"),
        }, Seen());
        Assert.True(_engine.Logged("SocketDispatcher Proxy connect fail," + refusing.Address + ",intranetIp 127.0.0.2:9", LogKind.Warning));
        Assert.False(d.IsConnect());
        Assert.Equal(-1, d.SendMsg(new TestReq(), 1));
    }

    [Fact]
    public void Nothing_reachable_without_proxies_gives_up_at_once()
    {
        int dead = LoopbackPorts.Refusing();
        SocketDispatcher d = Dispatcher(null, "127.0.0.2", 9);

        // The attempt is refused at once and there is no proxy to wait for, so both the result and
        // the event are final when Connect returns.
        Assert.False(d.Connect(Host, (uint)dead, null, false));
        DrainEvents(d);
        Assert.Equal(new[] { ("socketNotLink", "SocketDispatcher Proxy=False,connect fail," + Host + ":" + dead + ",intranetIp 127.0.0.2:9") }, Seen());
        Assert.True(_engine.Logged("SocketDispatcher ConnectCallback()", LogKind.Warning));
        Assert.True(_engine.Logged("SocketDispatcher Connect Error from=1,m_bProxy=False,index_CurUsedProxpIp=0"));
        // The cast matters: Seen would accept plain text as well, but a failure has to carry the
        // detail object, here with type 0 and an empty HTTP status.
        var detail = (SocketDetailInfo)_events[0].m_content;
        Assert.Equal(0, detail.reqType);
        Assert.Equal("", detail.reqHttpStatus);
        Assert.Equal(-1, d.SendMsg(new TestReq(), 1));
    }

    [Fact]
    public void Nothing_reachable_with_proxies_tries_each_once_in_order()
    {
        int dead = LoopbackPorts.Refusing();
        int p1 = LoopbackPorts.Refusing();
        int p2 = LoopbackPorts.Refusing();
        // no intranet address: the proxies are asked for the direct address
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(p1), Proxy(p2) });

        // Both proxies refuse the TCP connection itself, so the whole chain runs inside the call
        // and Connect can return false. Compare a proxy that accepts first and refuses later,
        // where it returns true.
        Assert.False(d.Connect(Host, (uint)dead, null, false));
        DrainEvents(d);
        Assert.Equal(new[]
        {
            ("socketProxy", Host + ":" + p1),
            ("socketProxyNotLink", Host + ":" + p1),
            ("socketProxy", Host + ":" + p2),
            ("socketProxyNotLink", Host + ":" + p2),
            ("socketNotLink", "SocketDispatcher Proxy=True,connect fail," + Host + ":" + p2 + ",intranetIp " + Host + ":" + dead),
        }, Seen());
        Assert.True(_engine.Logged("SocketDispatcher ProxyConnect index=1 Proxp ip（Count=2）" + Host + ":" + p1));
    }

    [Fact]
    public void A_connect_that_gets_no_answer_is_given_up_after_the_wait()
    {
        // A refused port fails at once; this listener leaves the connect unanswered, so only the
        // wait can end the attempt.
        var stalled = Own(new StalledListener());
        SocketDispatcher.s_iConnectTimeoutMs = 300;
        SocketDispatcher d = Dispatcher();

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Connect blocks its caller for the whole wait, which is why the time can be measured
        // around the call.
        Assert.False(d.Connect(Host, (uint)stalled.Port, null, false));
        Assert.True(watch.ElapsedMilliseconds >= 290, "gave up after " + watch.ElapsedMilliseconds + " ms");
        DrainEvents(d);
        Assert.Equal("socketNotLink", Assert.Single(_events).m_strMsgType);
        Assert.True(_engine.Logged("SocketDispatcher Connect Error from=1"));
        // The constant keeps its value although the wait in use has been lowered.
        Assert.Equal(5000, SocketDispatcher.CONNECT_TIMEOUT_MS);
    }

    [Fact]
    public void A_port_above_65535_is_logged_and_the_attempt_fails()
    {
        // 70000 fits the uint parameter but is not a TCP port. The call must not throw: it logs an
        // error and takes the usual failure path with a single event.
        SocketDispatcher d = Dispatcher();
        Assert.False(d.Connect(Host, 70000, null, false));
        Assert.True(_engine.Logged("SocketDispatcher m_iPort > 65535", LogKind.Error));
        DrainEvents(d);
        Assert.Equal("socketNotLink", Assert.Single(_events).m_strMsgType);
    }

    [Fact]
    public void The_address_hook_picks_what_to_connect_to()
    {
        FrameServer server = Server();
        var asked = new List<string>();
        // The answer is the address to use followed by "&v" and the address family. Names under
        // .invalid never resolve, so a link can come about only through the address that the hook
        // returns.
        SocketDispatcher.GetIpAddrInfo = host =>
        {
            asked.Add(host);
            return Host + "&vip4";
        };
        SocketDispatcher d = Dispatcher();
        Assert.True(d.Connect("game.invalid", (uint)server.Port, null, false));
        Assert.Equal(new[] { "game.invalid" }, asked);
        DrainEvents(d);
        // The event names the host that the caller asked for, not the address that the hook put in
        // its place.
        Assert.Equal(new[] { ("socketLinkSuccess", "game.invalid:" + server.Port + ",Proxy Mode=False") }, Seen());
    }

    [Fact]
    public void A_server_that_closes_breaks_the_link_and_connect_really_connects_again()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher(null, "127.0.0.2", 9);
        Assert.True(d.Connect(Host, (uint)server.Port, null, false));
        // An orderly close from the server ends the client's read without a socket error, which is
        // reported as close1.
        server.NextPeer().Close();

        Assert.True(StepUntilEvent(d, "socketNotLink"));
        // Two commas stand together in the second text because the place for an error message is
        // empty; a malformed frame fills it. The intranet address is named but no attempt at it is
        // reported.
        Assert.Equal(new[]
        {
            ("socketLinkSuccess", server.Address + ",Proxy Mode=False"),
            ("socketNotLink", "SocketDispatcher Exception close1,,Proxy=False,connect " + server.Address + ",intranetIp 127.0.0.2:9"),
        }, Seen());
        Assert.True(_engine.Logged("SocketDispatcher ReceiveCallBack() exception 1", LogKind.Error));
        Assert.False(d.IsConnect());
        Assert.Equal(-1, d.SendMsg(new TestReq(), 0xA060));

        // a later connect is a real one
        _events.Clear();
        Assert.True(d.Connect(Host, (uint)server.Port, null, false));
        FramePeer second = server.NextPeer();
        // The server has accepted two connections, so the second Connect did not just report the
        // broken link as still up.
        Assert.Equal(2, server.AcceptedCount);
        Assert.True(d.SendMsg(new TestReq(), 0xA061) > 0);
        Assert.Equal(0xA061, second.NextFrame().MsgType);
        DrainEvents(d);
        Assert.Equal(new[] { ("socketLinkSuccess", server.Address + ",Proxy Mode=False") }, Seen());

        // and fails when nothing listens any more
        second.Close();
        // The client must notice this loss before the list is cleared; otherwise its late
        // socketNotLink would be counted together with that of the failed connect below.
        Assert.True(StepUntilEvent(d, "socketNotLink"));
        server.StopListening();
        _events.Clear();
        Assert.False(d.Connect(Host, (uint)server.Port, null, false));
        DrainEvents(d);
        Assert.Equal("socketNotLink", Assert.Single(_events).m_strMsgType);
        Assert.Equal(-1, d.SendMsg(new TestReq(), 0xA062));
    }

    [Fact]
    public void Close_queues_socket_close_every_time_and_a_later_connect_links_again()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher(null, "127.0.0.2", 9);
        d.Connect(Host, (uint)server.Port, null, false);
        FramePeer peer = server.NextPeer();
        DrainEvents(d);
        _events.Clear();

        // The second call finds nothing left to close and still queues its event, so a caller gets
        // one socketClose for each Close.
        d.Close();
        d.Close();
        DrainEvents(d);
        string text = "SocketDispatcher close Proxy=False,connect " + server.Address + ",intranetIp 127.0.0.2:9";
        Assert.Equal(new[] { ("socketClose", text), ("socketClose", text) }, Seen());
        // The close must reach the server too, which notices it a little later, hence the wait.
        Assert.True(_engine.StepUntilReal(() => peer.ClientGone));
        Assert.False(d.IsConnect());
        Assert.Equal(-1, d.SendMsg(new TestReq(), 1));

        Assert.True(d.Connect(Host, (uint)server.Port, null, false));
        Assert.True(d.SendMsg(new TestReq(), 0xA070) > 0);
        Assert.Equal(0xA070, server.NextPeer().NextFrame().MsgType);
    }

    [Fact]
    public void Change_connect_leaves_the_old_server_and_links_to_the_new_one()
    {
        FrameServer oldServer = Server();
        FrameServer newServer = Server();
        // The test keeps this frame layer to read its PendingLength, so it builds the dispatcher
        // by hand and has to add it to _dispatchers for Dispose.
        var oldFrames = new DataPackDefault();
        var d = new SocketDispatcher("key", new AesDecDefault(), oldFrames, new HeadPack());
        _dispatchers.Add(d);
        d.Connect(Host, (uint)oldServer.Port, null, false);
        FramePeer oldPeer = oldServer.NextPeer();
        // half a frame from the old server must not spoil the new stream
        oldPeer.SendRaw(FramePeer.BuildFrame(HeadPack.Message(0xA080, new byte[40]))[..20]);
        // The partial frame must have arrived before the change, or the test would not show what
        // happens to leftover bytes.
        Assert.True(_engine.StepUntilReal(() => oldFrames.PendingLength == 20));
        DrainEvents(d);
        _events.Clear();

        d.ChangeConnect(Host, (uint)newServer.Port, "", 0);

        DrainEvents(d);
        // Leaving the old server gives socketNormal with its address and not socketClose. Both
        // events are queued by the time ChangeConnect returns.
        Assert.Equal(new[]
        {
            ("socketNormal", oldServer.Address),
            ("socketLinkSuccess", newServer.Address + ",Proxy Mode=False"),
        }, Seen());
        Assert.True(_engine.StepUntilReal(() => oldPeer.ClientGone));
        FramePeer newPeer = newServer.NextPeer();
        newPeer.SendMessage(0xA081, Body(1, 2));
        // Had the 20 leftover bytes been put ahead of the new stream, this message would not come
        // out whole. Its length is 12 for the head and 2 for the body.
        Decompression msg = StepUntilMessages(d, 1).Single();
        Assert.Equal(0xA081, msg.iMsgType);
        Assert.Equal(14, msg.iLen);
        Assert.Equal(20, oldFrames.PendingLength); // the old frame layer was left behind
    }

    [Fact]
    public void A_malformed_frame_ends_the_connection_after_delivering_what_came_before()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher(null, "127.0.0.2", 9);
        d.Connect(Host, (uint)server.Port, null, false);
        FramePeer peer = server.NextPeer();

        // One write holds a valid frame and then eight bytes that are not one, so the reader meets
        // both in the same stretch of data.
        peer.SendRaw([.. FramePeer.BuildFrame(HeadPack.Message(0xA090)), 3, 1, 0x80, 0x00, 1, 2, 3, 4]);

        Assert.True(StepUntilEvent(d, "socketNotLink"));
        // The message is read after the link has broken: the break must not throw away what is
        // already queued.
        Assert.Equal(0xA090, d.GetMsg().iMsgType);
        Assert.Null(d.GetMsg());
        // This way of ending is numbered close2 and names its cause, unlike the close1 of a server
        // that just goes away.
        Assert.Equal("SocketDispatcher Exception close2,malformed frame,Proxy=False,connect " + server.Address + ",intranetIp 127.0.0.2:9", Text(_events[^1].m_content));
        Assert.True(_engine.Logged("NetConnection.OnRead, exp: "));
        Assert.True(_engine.StepUntilReal(() => peer.ClientGone));
        Assert.Equal(-1, d.SendMsg(new TestReq(), 1));
    }

    [Fact]
    public void A_failed_first_read_falls_back_to_the_proxies_on_the_main_thread()
    {
        // The server resets on the first frame it gets, so Connect succeeds and then the first
        // read fails without having received anything. That case is handled like a failed connect
        // and goes on to the proxies.
        FrameServer resetting = Server();
        // resets once the link is surely up on both sides, before it ever sends anything
        resetting.OnFrame = (peer, _) => peer.Abort();
        FrameServer server = Server();
        var proxy = Own(new ConnectProxy());
        // Each attempt asks the address hook first, so the hook shows which thread makes the
        // attempt. The lock is there because an I/O thread could call it too.
        var connectThreads = new List<int>();
        SocketDispatcher.GetIpAddrInfo = host =>
        {
            lock (connectThreads)
            {
                connectThreads.Add(Environment.CurrentManagedThreadId);
            }
            return host + "&vip4";
        };
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(proxy.Port) }, Host, server.Port);

        Assert.True(d.Connect(Host, (uint)resetting.Port, null, false));
        // This frame sets off the reset; without it the server would leave the link open.
        Assert.True(d.SendMsg(new TestReq(), 0xA0A1) > 0);

        // the read fails on an I/O thread, which only hands the fallback to the frame loop
        Assert.True(SpinWait.SpinUntil(() => _engine.Loop.MainQueue.Pending > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, proxy.AcceptedCount);
        Assert.True(_engine.Logged("SocketDispatcher ReceiveCallBack() exception 2", LogKind.Error));

        Assert.True(StepUntilEvent(d, "socketLinkSuccess"));
        // The list begins with the proxy: the success event of the direct link is not handed out
        // once the fallback has taken over.
        Assert.Equal(new[] { ("socketProxy", proxy.Address), ("socketLinkSuccess", proxy.Address + ",Proxy Mode=True") }, Seen());
        // A failed first read is logged as from=2, where a failed connect attempt gives from=1.
        Assert.True(_engine.Logged("SocketDispatcher Connect Error from=2,m_bProxy=False,index_CurUsedProxpIp=0"));
        lock (connectThreads)
        {
            // One lookup for the direct server and one for the proxy, both on the test's own
            // thread, which is also the thread that steps the loop.
            Assert.Equal(2, connectThreads.Count);
            Assert.All(connectThreads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        }
        Assert.True(d.SendMsg(new TestReq(), 0xA0A0) > 0);
        Assert.Equal(0xA0A0, server.NextPeer().NextFrame().MsgType);
    }

    [Fact]
    public void A_close_before_the_fallback_runs_stops_it()
    {
        FrameServer resetting = Server();
        // resets once the link is surely up on both sides, before it ever sends anything
        resetting.OnFrame = (peer, _) => peer.Abort();
        var proxy = Own(new ConnectProxy());
        SocketDispatcher d = Dispatcher(new List<ProxyInfo> { Proxy(proxy.Port) });

        d.Connect(Host, (uint)resetting.Port, null, false);
        d.SendMsg(new TestReq(), 0xA0A1);
        // Close has to come after the fallback is queued and before it runs, so the test waits for
        // the queue to fill and does not step the engine meanwhile.
        Assert.True(SpinWait.SpinUntil(() => _engine.Loop.MainQueue.Pending > 0, TimeSpan.FromSeconds(10)));
        d.Close();
        // Gives the queued fallback its turn. It must see that the dispatcher was closed in the
        // meantime and leave the proxy alone.
        _engine.StepFrames(3);
        Assert.Equal(0, proxy.AcceptedCount);
    }

    [Fact]
    public void A_message_too_long_for_a_frame_breaks_the_link()
    {
        FrameServer server = Server();
        SocketDispatcher d = Dispatcher(null, "127.0.0.2", 9);
        d.Connect(Host, (uint)server.Port, null, false);
        DrainEvents(d);

        // 32764 bytes and four of framing make 32768, which the frame layer refuses. The result is
        // -3 because the send itself failed and broke the link; -1, as in the last line, means
        // that there was no link to send on.
        Assert.Equal(-3, d.SendMsg(new byte[32764], 0xA0B0));
        DrainEvents(d);
        Assert.Equal("socketNotLink", _events[^1].m_strMsgType);
        Assert.StartsWith("SocketDispatcher Exception close4,", Text(_events[^1].m_content));
        Assert.True(_engine.Logged("SocketDispatcher SendMsg() exception 4", LogKind.Error));
        Assert.Equal(-1, d.SendMsg(new byte[12], 0xA0B1));
    }

    // The default frame layer, whose framing of an outgoing message waits until the test lets it go on.
    private sealed class HeldFraming : IDataPack
    {
        private readonly DataPackDefault _inner = new();
        /// <summary>
        /// Set when the sender has reached Pack, which tells the test that the checks at the start
        /// of SendMsg are behind it.
        /// </summary>
        public readonly ManualResetEventSlim Entered = new(false);
        public readonly ManualResetEventSlim Release = new(false);

        public byte[] Pack(byte[] data, bool bEncrypt)
        {
            Entered.Set();
            // The limit keeps the sender thread from hanging for good when the test fails before
            // it sets Release.
            Release.Wait(TimeSpan.FromSeconds(20));
            return _inner.Pack(data, bEncrypt);
        }

        /// <summary>
        /// Reading is not held back, so the read loop can notice the closed server while the sender
        /// waits in Pack.
        /// </summary>
        public int PushData(byte[] data, int iLen) => _inner.PushData(data, iLen);

        public byte[] GetData() => _inner.GetData();
    }

    [Fact]
    public void A_send_that_fails_as_the_read_loop_breaks_reports_the_close_once()
    {
        FrameServer server = Server();
        var framing = new HeldFraming();
        var d = new SocketDispatcher("key", new AesDecDefault(), framing, new HeadPack());
        _dispatchers.Add(d);
        d.Connect(Host, (uint)server.Port, null, false);
        FramePeer peer = server.NextPeer();

        // the send is past its checks and framing when the server goes away and the read loop breaks
        int sent = 0;
        // The send needs a thread of its own, since it blocks in Pack until the test releases it.
        var sender = new Thread(() => sent = d.SendMsg(new TestReq(), 0xA0C0));
        sender.Start();
        Assert.True(framing.Entered.Wait(TimeSpan.FromSeconds(10)));
        peer.Close();
        // The close by the read loop must be reported before the send goes on; releasing the send
        // earlier would let either side come first.
        Assert.True(StepUntilEvent(d, "socketNotLink"));
        framing.Release.Set();

        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        // The send had passed its link check while the link was up, so it fails in the sending
        // step with -3 and not with the -1 of the next attempt.
        Assert.Equal(-3, sent);
        // Leaves time for a second report to turn up. Both sides find the link broken, but only
        // the first may queue socketNotLink, and that was the read loop with close1.
        _engine.StepFrames(3);
        DrainEvents(d);
        Assert.Equal(new[] { "socketLinkSuccess", "socketNotLink" }, _events.Select(e => e.m_strMsgType));
        Assert.StartsWith("SocketDispatcher Exception close1,", Text(_events[^1].m_content));
        Assert.Equal(-1, d.SendMsg(new TestReq(), 0xA0C1));
    }

    [Fact]
    public void The_proxy_handshake_text_and_judgement()
    {
        using var log = new LogCapture();
        var proxy = new HttpProxy();
        proxy.Init();
        proxy.SetConnectInfo("1.2.3.4", 8080);
        Assert.Equal("CONNECT 1.2.3.4:8080 HTTP/1.1\r\n\r\n", System.Text.Encoding.UTF8.GetString(proxy.SendConnectInfo()));
        Assert.Contains("HttpProxy aimResult:CONNECT 1.2.3.4:8080 HTTP/1.1\r\n\r\n", log.Messages);
        // Building the CONNECT text does not change the status; it stays 0 until an answer has
        // been accepted.
        Assert.Equal(0, proxy.GetConnectStatus());
        Assert.Equal(0, proxy.JudgeConnectInfoSuccess("HTTP/1.0 407 Proxy Authentication Required\r\n\r\n"u8.ToArray()));
        // The call that accepts the answer returns 1, while the status moves to 2. The two numbers
        // differ so that the caller can tell the moment of opening from a tunnel that is open
        // already.
        Assert.Equal(1, proxy.JudgeConnectInfoSuccess("HTTP/1.1 200 OK\r\n\r\n"u8.ToArray()));
        Assert.Equal(2, proxy.GetConnectStatus());
        // Once the tunnel is open the content is no longer looked at: any bytes give 2.
        Assert.Equal(2, proxy.JudgeConnectInfoSuccess("anything"u8.ToArray()));
        Assert.Contains("HttpProxy receiveStr:HTTP/1.1 200 OK\r\n\r\n", log.Messages);
        // Init takes the status back to 0, so the same object can start a new handshake.
        proxy.Init();
        Assert.Equal(0, proxy.GetConnectStatus());
    }
}
