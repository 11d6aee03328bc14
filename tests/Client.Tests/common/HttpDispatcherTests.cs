/*
 * Drives HttpDispatcher against a loopback server and checks what is sent, when, over which route,
 * and what comes back. Dispatcher builds and connects a component, a test queues records with
 * SendMsg, and Run steps frames until a condition holds. Events and Messages empty the
 * dispatcher's queues into lists kept here, so a condition can be polled again and again. Sends
 * are not read from the dispatcher but recovered from its log lines in OnLog. The last good route
 * lives in static fields of HttpDispatcher, so one dispatcher's result decides where another one
 * starts.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.common;

// The HTTP transport on the fake clock with a real loopback server behind it. While an exchange is on its way the
// fake clock waits for it (real I/O gets real time), so resend gaps and time-outs are measured in fake seconds.
public sealed class HttpDispatcherTests : IDisposable
{
    private const int Type = 0x12;
    private const float Frame = 0.01f;

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Holds the sends of all dispatchers in the order they were logged. Tests with two dispatchers
    /// clear it between requests to look at one of them alone.
    /// </summary>
    private readonly List<Send> _sends = new();
    /// <summary>
    /// Reading a status or message takes it off the dispatcher's queue, so what was read is kept
    /// here, per dispatcher, for later asserts.
    /// </summary>
    private readonly Dictionary<HttpDispatcher, List<SocketStatusInfo>> _events = new();
    private readonly Dictionary<HttpDispatcher, List<Decompression>> _messages = new();

    public HttpDispatcherTests()
    {
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The handler goes first: it reads the engine's clock, so it must not be called by lines
        // logged during teardown, nor by later tests.
        Log.MessageReceived -= OnLog;
        _server.Dispose();
        _engine.Dispose();
    }

    // One send of a request as the transport logged it, stamped with the fake time.
    private readonly record struct Send(double At, bool Retry, bool Dplus, string DplusIP, string Url);

    /// <summary>
    /// Has to stay in step with the text that the request logs on sending. The groups are the retry
    /// flag, the fallback flag, the fallback address, which may be empty, and the URL up to the end
    /// of the line.
    /// </summary>
    private static readonly Regex SendLine = new(",m_bRetry=(True|False),m_bDplusIP=(True|False),uniqueId=\\d+,dplus=(.*),url_New=(.*)$");

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (!message.StartsWith("CHttpRequest Send()", StringComparison.Ordinal))
        {
            return;
        }
        Match m = SendLine.Match(message);
        // The flags were logged as bool text, hence the comparison with "True". RealSeconds is the
        // engine's fake time, which makes the gaps between sends measurable.
        _sends.Add(new Send(_engine.Clock.RealSeconds, m.Groups[1].Value == "True", m.Groups[2].Value == "True", m.Groups[3].Value, m.Groups[4].Value));
    }

    private string Url(string path) => "http://localhost:" + _server.Port + path;

    private HttpDispatcher Dispatcher(string url, string bakUrl = "", Dictionary<string, string> dns = null, IAesDec aes = null)
    {
        HttpDispatcher d = _engine.NewObject("http").AddComponent<HttpDispatcher>();
        // With this off, Connect looks up no fallback addresses, and the dns map is their only
        // source. It is set before Connect because Connect acts on it.
        d.m_bUseDPlus = false;
        d.SetDPlusIP(dns);
        d.Init("key", aes ?? new AesDecDefault(), new HttpDataPackDefault(), new HeadPack());
        d.Connect(url, bakUrl);
        // Events and Messages index these lists by dispatcher and throw for one that was not
        // entered, so a dispatcher built without this helper needs its own entry.
        _events[d] = new List<SocketStatusInfo>();
        _messages[d] = new List<Decompression>();
        return d;
    }

    private static TestReq Record(int value = 5) => new() { iValue = value, szName = "ab" };

    /// <summary>
    /// Returns the whole history since the dispatcher was entered, not just the new events, so its
    /// count never falls between polls.
    /// </summary>
    private List<SocketStatusInfo> Events(HttpDispatcher d)
    {
        for (SocketStatusInfo s = d.GetSocketStatus(); s != null; s = d.GetSocketStatus())
        {
            _events[d].Add(s);
        }
        return _events[d];
    }

    private List<Decompression> Messages(HttpDispatcher d)
    {
        for (Decompression m = d.GetMsg(); m != null; m = d.GetMsg())
        {
            _messages[d].Add(m);
        }
        return _messages[d];
    }

    /// <summary>
    /// Connect also puts a link-success event in the queue, which has to be left out when failures
    /// are counted.
    /// </summary>
    private List<SocketStatusInfo> Failures(HttpDispatcher d) => Events(d).Where(e => e.m_strMsgType != SocketStatusInfo.SOCKET_LINK_SUCCESS).ToList();

    /// <summary>
    /// A request ends in either one failure or one message, so the sum counts finished requests
    /// over the dispatcher's whole life. For the end of a second request pass 2.
    /// </summary>
    private bool Finished(HttpDispatcher d, int count = 1) => Failures(d).Count + Messages(d).Count >= count;

    // Steps frames until the condition holds; an exchange on the wire is let finish before the clock moves on,
    // unless the server is meant to hang.
    private bool Run(Func<bool> until, double maxFakeSeconds = 60, bool waitForExchanges = true, params HttpDispatcher[] dispatchers)
    {
        // The limit is in fake seconds. Running out of it gives false, not an exception, so
        // callers must assert the result.
        double end = _engine.Clock.RealSeconds + maxFakeSeconds;
        while (!until())
        {
            if (_engine.Clock.RealSeconds >= end)
            {
                return false;
            }
            if (waitForExchanges)
            {
                // Only dispatchers passed in are waited for. With none passed the loop is empty,
                // and fake time can run ahead of an exchange and set off time-outs.
                foreach (HttpDispatcher d in dispatchers)
                {
                    CSimpleHttp http = d.WireRequest?.m_cSimpleHttp;
                    if (http != null)
                    {
                        Assert.True(SpinWait.SpinUntil(() => http.IsDone, TimeSpan.FromSeconds(20)), "exchange did not finish");
                    }
                }
            }
            _engine.Step(Frame);
        }
        return true;
    }

    /// <summary>
    /// Gives the bytes expected for one record before signing. Pack writes the header into the
    /// array itself, so the length stays that of the plain record.
    /// </summary>
    private static byte[] Packed(TestReq record)
    {
        byte[] image = XConvert.ToByte(record);
        new HeadPack().Pack(image, Type);
        return image;
    }

    // A signer that appends two bytes, so that the signed length differs from the record's.
    private sealed class SuffixSigner : IAesDec
    {
        /// <summary>
        /// Keeps the bytes as they arrive, which shows that the hex text was decoded before the
        /// signer saw it.
        /// </summary>
        public readonly List<byte[]> Decrypted = new();

        public byte[] Encrypt(byte[] data) => data.Concat(new byte[] { 0xAA, 0xBB }).ToArray();

        public byte[] Decrypt(byte[] data)
        {
            Decrypted.Add(data);
            // The reversed order makes a decrypted reply differ from the raw one: 0A FF turns into
            // FF 0A.
            return data.Reverse().ToArray();
        }

        public bool IsEnc() => true;
    }

    // ---- request and reply -------------------------------------------------------------------------------------

    [Fact]
    public void A_record_goes_out_packed_signed_and_hex_coded_and_its_reply_comes_back_with_its_type()
    {
        // The extra text at the end of the query tells the two requests apart, so each gets its
        // own reply. Mixed case in 0aFF also tests the decoder.
        _server.Map("/api", req => LoopbackResponse.Text(req.Query.Contains("&n=2") ? "0102" : "0aFF"));
        var signer = new SuffixSigner();
        HttpDispatcher d = Dispatcher(Url("/api"), aes: signer);

        int first = d.SendMsg(Record(5), Type, "&n=1");
        int second = d.SendMsg(Record(6), Type + 1, "&n=2");

        // SendMsg returns the number of signed bytes: the record's length plus the signer's two,
        // not the hex text, which is twice as long.
        Assert.Equal(XConvert.ToByte(Record()).Length + 2, first);
        Assert.Equal(first, second);
        Assert.True(Run(() => Messages(d).Count == 2, dispatchers: d));
        // The replies hold nothing but data bytes, so the type must be carried over from the
        // request each one answers.
        Assert.Equal(new[] { Type, Type + 1 }, Messages(d).Select(m => m.iMsgType));
        Assert.Equal(new byte[] { 0xFF, 0x0A }, Messages(d)[0].pMsg);
        Assert.Equal(2, Messages(d)[0].iLen);
        Assert.Equal(new byte[] { 0x0A, 0xFF }, signer.Decrypted[0]);
        // The header is filled in before signing, so the two added bytes come last and are
        // hex-coded along with the rest.
        string expected = Convert.ToHexString(Packed(Record(5)).Concat(new byte[] { 0xAA, 0xBB }).ToArray());
        Assert.Equal("v=" + expected + "&n=1", _server.Requests[0].Query);
        Assert.EndsWith("&n=2", _server.Requests[1].Query);
        // requests are named in logs by their address only
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Records_laid_end_to_end_carry_one_header_and_nothing_is_queued_without_a_record()
    {
        _server.Map("/api", LoopbackResponse.Text("00"));
        HttpDispatcher d = Dispatcher(Url("/api"));

        // The casts choose the overload. Each call returns 0, and the single request counted at
        // the end proves that none of them queued anything.
        Assert.Equal(0, d.SendMsg((object)null, Type));
        Assert.Equal(0, d.SendMsg((List<object>)null, Type));
        Assert.Equal(0, d.SendMsg(new List<object>(), Type));
        Assert.Equal(0, d.SendMsg((byte[])null, Type));
        int length = d.SendMsg(new List<object> { Record(1), Record(2) }, Type);

        Assert.True(Run(() => Messages(d).Count == 1, dispatchers: d));
        // Only the first record gets a header; the second follows as its plain image. The default
        // signer adds nothing, so the lengths match.
        byte[] body = Packed(Record(1)).Concat(XConvert.ToByte(Record(2))).ToArray();
        Assert.Equal(body.Length, length);
        Assert.Equal("v=" + Convert.ToHexString(body), Assert.Single(_server.Requests).Query);
    }

    /// <summary>
    /// Three cases for the URL: without a query it gets ?v=, one that already ends in v= takes the
    /// body directly, and one with other parameters gets &amp;v=.
    /// </summary>
    [Theory]
    [InlineData("http://h/api", "?v=BODY&x")]
    [InlineData("http://h/api?v=", "BODY&x")]
    [InlineData("http://h/api?a=1&v=", "BODY&x")]
    [InlineData("http://h/api?a=1", "&v=BODY&x")]
    public void The_body_goes_into_the_v_parameter_with_the_extra_text_behind_it(string url, string tail)
    {
        Assert.Equal(url + tail, CHttpRequest.BuildReqMsg(url, "BODY", "&x"));
    }

    /// <summary>
    /// An odd last digit is dropped, and text that is not hex gives an empty array where HexUtil
    /// would throw.
    /// </summary>
    [Theory]
    [InlineData("0AFF", new byte[] { 0x0A, 0xFF })]
    [InlineData("0aff", new byte[] { 0x0A, 0xFF })]
    [InlineData("0AF", new byte[] { 0x0A })]
    [InlineData("A", new byte[0])]
    [InlineData("0G", new byte[0])]
    public void The_body_codec_reads_hex_of_either_case(string text, byte[] bytes)
    {
        var codec = new HttpDataPackDefault();

        Assert.Equal(bytes, codec.UnPack(text));
        Assert.Equal("0AFF", codec.Pack(new byte[] { 0x0A, 0xFF }));
    }

    /// <summary>
    /// "A" and "no hex" both decode to zero bytes and so share the invalid-data text, while a reply
    /// with no text at all has its own.
    /// </summary>
    [Theory]
    [InlineData("", "HttpDispatcher Data is empty,")]
    [InlineData("A", "HttpDispatcher invalid data,")]
    [InlineData("no hex", "HttpDispatcher invalid data,")]
    public void A_reply_that_is_empty_or_no_hex_is_a_socket_error(string reply, string text)
    {
        _server.Map("/api", LoopbackResponse.Text(reply));
        HttpDispatcher d = Dispatcher(Url("/api"));

        d.SendMsg(Record(), Type);

        Assert.True(Run(() => Finished(d), dispatchers: d));
        SocketStatusInfo e = Assert.Single(Failures(d));
        Assert.Equal(SocketStatusInfo.SOCKET_ERROR, e.m_strMsgType);
        var detail = Assert.IsType<SocketDetailInfo>(e.m_content);
        Assert.Equal(text + Url("/api"), detail.errorContent);
        Assert.Equal(Type, detail.reqType);
        Assert.Equal("0", detail.reqHttpStatus);
        // One request only: a reply with status 200 and a useless body ends the request, with no
        // resend and no move to another route.
        Assert.Single(_server.Requests);
    }

    // ---- the ladder --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Errors_climb_three_sends_a_second_apart_then_backup_then_both_through_the_fallback_address(bool refused)
    {
        // Notes the host each connection is opened to, which is how the fallback address shows up.
        // It has to be set before the first send.
        var connects = HttpTestSupport.RecordConnectHosts();
        _server.Map("/a", LoopbackResponse.StatusOnly(500));
        _server.Map("/b", LoopbackResponse.StatusOnly(500));
        // When refused, the port has no listener and the error comes from the connect; otherwise
        // the server answers 500. Both must climb in the same way.
        string port = refused ? LoopbackPorts.Refusing().ToString(CultureInfo.InvariantCulture) : _server.Port.ToString(CultureInfo.InvariantCulture);
        string a = "http://localhost:" + port + "/a";
        string b = "http://localhost:" + port + "/b";
        HttpDispatcher d = Dispatcher(a, b, new Dictionary<string, string> { ["localhost"] = "127.0.0.1" });

        d.SendMsg(Record(), Type);

        Assert.True(Run(() => Finished(d), dispatchers: d));
        // Only the first rung is sent three times. The rungs are main, backup, main through the
        // fallback address and backup through the fallback address, which makes 3 + 1 + 1 + 1 = 6
        // sends.
        Assert.Equal(new[] { (false, false, a), (false, false, a), (false, false, a), (true, false, b), (false, true, a), (true, true, b) },
            _sends.Select(s => (s.Retry, s.Dplus, s.Url)));
        Assert.Equal(new[] { "", "", "", "", "127.0.0.1", "127.0.0.1" }, _sends.Select(s => s.DplusIP));
        double[] gaps = _sends.Zip(_sends.Skip(1), (x, y) => y.At - x.At).ToArray();
        // The two resends wait one second each, and the changes of rung follow within a few
        // frames. The extra 0.1 s leaves room for ten frames of polling delay.
        Assert.All(gaps.Take(2), g => Assert.InRange(g, 1.0, 1.1));
        Assert.All(gaps.Skip(2), g => Assert.InRange(g, 0.0, 0.1));
        Assert.Equal(new[] { "localhost", "localhost", "localhost", "localhost", "127.0.0.1", "127.0.0.1" }, connects);
        if (!refused)
        {
            Assert.Equal(new[] { "/a", "/a", "/a", "/b", "/a", "/b" }, _server.Requests.Select(r => r.Path));
            // the fallback address changes where the connection goes, not the host the request names
            Assert.All(_server.Requests, r => Assert.Equal("localhost", r.Header("Host")));
        }

        // The whole climb gives a single failure, and it names the last URL tried, not the first.
        SocketStatusInfo e = Assert.Single(Failures(d));
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, e.m_strMsgType);
        var detail = Assert.IsType<SocketDetailInfo>(e.m_content);
        Assert.Equal("HttpDispatcher connect fail," + b, detail.errorContent);
        Assert.Equal(Type, detail.reqType);
        if (refused)
        {
            Assert.StartsWith(CSimpleHttp.ERROR_PREFIX, detail.reqHttpStatus);
        }
        else
        {
            Assert.Equal(CSimpleHttp.ERROR_PREFIX + "CSimpleHttp Error StatusCode 500url:" + b, detail.reqHttpStatus);
        }
        Assert.Null(d.WireRequest);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-an-ip")]
    [InlineData("127.1")]
    public void Without_a_backup_or_a_usable_fallback_address_the_fallback_rung_goes_to_the_host_name(string address)
    {
        var connects = HttpTestSupport.RecordConnectHosts();
        _server.Map("/a", LoopbackResponse.StatusOnly(500));
        var dns = address == null ? null : new Dictionary<string, string> { ["localhost"] = address };
        HttpDispatcher d = Dispatcher(Url("/a"), "", dns);

        d.SendMsg(Record(), Type);

        Assert.True(Run(() => Finished(d), dispatchers: d));
        // An empty backup URL removes both backup rungs: three sends to the main URL and one on
        // its fallback rung remain.
        Assert.Equal(new[] { (false, false), (false, false), (false, false), (false, true) }, _sends.Select(s => (s.Retry, s.Dplus)));
        Assert.Equal(Enumerable.Repeat("localhost", 4), connects);
        Assert.Equal(4, _server.CountRequests("/a"));
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, Assert.Single(Failures(d)).m_strMsgType);
    }

    [Fact]
    public void A_server_that_never_answers_moves_each_rung_after_ten_to_eleven_seconds_without_resends()
    {
        _server.Map("/a", LoopbackResponse.Hanging());
        _server.Map("/b", LoopbackResponse.Hanging());
        HttpDispatcher d = Dispatcher(Url("/a"), Url("/b"), new Dictionary<string, string> { ["localhost"] = "127.0.0.1" });
        // start off a whole second, so the rounding of the send time shows
        _engine.StepFor(0.5, Frame);

        d.SendMsg(Record(), Type);

        // Waiting for a hanging exchange would hold the fake clock still, and the dispatcher's own
        // time-out could not pass, so this run must not wait.
        Assert.True(Run(() => Finished(d), maxFakeSeconds: 60, waitForExchanges: false));
        Assert.Equal(new[] { (false, false), (true, false), (false, true), (true, true) }, _sends.Select(s => (s.Retry, s.Dplus)));
        // The last send has no successor, so its wait is measured up to now, the moment Run saw
        // the failure. Four sends give four waits.
        double[] waits = _sends.Zip(_sends.Skip(1), (x, y) => y.At - x.At).Append(_engine.Clock.RealSeconds - _sends[^1].At).ToArray();
        Assert.All(waits, w => Assert.InRange(w, 10.0, 11.1));
        var detail = Assert.IsType<SocketDetailInfo>(Assert.Single(Failures(d)).m_content);
        Assert.Equal("HttpDispatcher connect timeout," + Url("/b"), detail.errorContent);
        Assert.Equal("0", detail.reqHttpStatus);
        Assert.True(_engine.Logged("CHttpRequest req 0x12 Timeout"));
    }

    [Fact]
    public void A_request_without_a_time_out_waits_for_its_exchange_which_has_one_of_its_own()
    {
        _server.Map("/a", LoopbackResponse.Hanging());
        CSimpleHttp.DefaultTimeOut = 1;
        HttpDispatcher d = Dispatcher(Url("/a"));

        // The last two arguments are the time-out in seconds and the number of resends. Zero for
        // both means the dispatcher does not end the request by time and sends once per rung, so
        // main and its fallback rung make two sends.
        d.SendMsg(Record(), Type, "", 0, 0);

        Assert.True(Run(() => Finished(d), dispatchers: d));
        Assert.Equal(2, _sends.Count);
        var detail = Assert.IsType<SocketDetailInfo>(Assert.Single(Failures(d)).m_content);
        Assert.Equal("HttpDispatcher connect fail," + Url("/a"), detail.errorContent);
        Assert.Equal(CSimpleHttp.ERROR_PREFIX + CSimpleHttp.READ_TIMEOUT, detail.reqHttpStatus);
        // the fake clock stood still while the exchanges ran out their own time-out
        Assert.True(_engine.Clock.RealSeconds < 1);
    }

    [Fact]
    public void A_resend_still_pending_when_the_request_times_out_onto_the_next_rung_is_dropped()
    {
        _server.Map("/a", LoopbackResponse.StatusOnly(500));
        _server.Map("/b", LoopbackResponse.Hanging());
        HttpDispatcher d = Dispatcher(Url("/a"), Url("/b"));
        _engine.StepFor(0.5, Frame);
        // One second of time-out and two resends: the time-out can expire while a resend is still
        // waiting for its moment.
        d.SendMsg(Record(), Type, "", 1, 2);
        Assert.True(_engine.StepUntil(() => d.WireRequest != null, 1, Frame));
        CSimpleHttp first = d.WireRequest.m_cSimpleHttp;
        Assert.True(SpinWait.SpinUntil(() => first.IsDone, TimeSpan.FromSeconds(10)));

        // the error is seen only at 1.5 s: the resend is due at 2.5 s, but the one-second time-out expires at 2 s
        d.LockMsg();
        _engine.StepFor(1.0, Frame);
        d.UnlockMsg();
        // Runs to about 3.5 s, past the 2.5 s at which the dropped resend would have gone out, so
        // a stray send would show in the list.
        _engine.StepFor(2.0, Frame);

        Assert.Equal(new[] { (false, Url("/a")), (true, Url("/b")) }, _sends.Select(s => (s.Retry, s.Url)));
        // the request leaves on a worker thread: give it real time to arrive before counting
        Assert.True(SpinWait.SpinUntil(() => _server.CountRequests("/b") > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, _server.CountRequests("/b"));
    }

    // ---- the shared last good route ----------------------------------------------------------------------------

    [Fact]
    public void The_route_that_last_worked_is_where_every_dispatchers_next_request_starts()
    {
        _server.Map("/a", LoopbackResponse.StatusOnly(500));
        _server.Map("/b", LoopbackResponse.Text("01"));
        _server.Map("/c", LoopbackResponse.Text("02"));
        _server.Map("/d", LoopbackResponse.Text(""));
        HttpDispatcher first = Dispatcher(Url("/a"), Url("/b"));
        HttpDispatcher second = Dispatcher(Url("/c"), Url("/d"));

        // With no resends, one failure on /a is enough to move on to /b, whose success makes the
        // backup the shared route.
        first.SendMsg(Record(), Type, "", 10, 0);
        Assert.True(Run(() => Finished(first), dispatchers: first));
        second.SendMsg(Record(), Type);
        Assert.True(Run(() => Finished(second), dispatchers: second));
        // The empty reply from /d was an error for the caller but did not reset the route, so this
        // request goes to /d as well and not to /c.
        second.SendMsg(Record(), Type);
        Assert.True(Run(() => Finished(second, 2), dispatchers: second));

        Assert.Equal(new[] { "/a", "/b", "/d", "/d" }, _server.Requests.Select(r => r.Path));
        Assert.Single(Messages(first));
        // an empty body is still an answer of the route that gave it
        Assert.Equal(2, Failures(second).Count(e => e.m_strMsgType == SocketStatusInfo.SOCKET_ERROR));
        Assert.True(HttpDispatcher.m_bLastReqUseBakURL);
    }

    [Fact]
    public void After_a_success_on_the_last_rung_the_next_request_starts_there_and_its_failure_resets_every_dispatcher()
    {
        var connects = HttpTestSupport.RecordConnectHosts();
        var dns = new Dictionary<string, string> { ["localhost"] = "127.0.0.1" };
        _server.MapSequence("/a", LoopbackResponse.StatusOnly(500));
        // The three replies are used up in order: 500 for the first dispatcher's plain backup
        // rung, 01 for its backup through the fallback address, and 500 for the second
        // dispatcher's request.
        _server.MapSequence("/b", LoopbackResponse.StatusOnly(500), LoopbackResponse.Text("01"), LoopbackResponse.StatusOnly(500));
        _server.Map("/c", LoopbackResponse.Text("02"));
        HttpDispatcher first = Dispatcher(Url("/a"), Url("/b"), dns);
        HttpDispatcher second = Dispatcher(Url("/c"), Url("/b"), dns);

        first.SendMsg(Record(), Type, "", 10, 0);
        Assert.True(Run(() => Finished(first), dispatchers: first));
        Assert.Single(Messages(first));
        Assert.True(HttpDispatcher.m_bLastReqUseBakURL && HttpDispatcher.m_bLastReqUseDplus);
        Assert.Equal("127.0.0.1", HttpDispatcher.m_strLastReqDplusIP);

        _sends.Clear();
        second.SendMsg(Record(), Type, "", 10, 0);
        Assert.True(Run(() => Finished(second), dispatchers: second));
        // Starting on the last rung leaves nothing to climb to, so one failed send ends the
        // request and resets the shared route.
        Assert.Equal((true, true, "127.0.0.1"), (Assert.Single(_sends).Retry, _sends[0].Dplus, _sends[0].DplusIP));
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, Assert.Single(Failures(second)).m_strMsgType);
        Assert.Equal(new[] { "127.0.0.1", "127.0.0.1" }, connects.TakeLast(2));
        Assert.False(HttpDispatcher.m_bLastReqUseBakURL || HttpDispatcher.m_bLastReqUseDplus);

        second.SendMsg(Record(), Type);
        Assert.True(Run(() => Finished(second, 2), dispatchers: second));
        // The list was cleared before the second dispatcher's first request, so index 1 is its
        // next one, back on the main URL and the first rung.
        Assert.Equal((false, false, Url("/c")), (_sends[1].Retry, _sends[1].Dplus, _sends[1].Url));
        Assert.Single(Messages(second));
    }

    [Fact]
    public void A_shared_fallback_address_is_only_used_for_the_host_it_belongs_to()
    {
        var dns = new Dictionary<string, string> { ["localhost"] = "127.0.0.1" };
        _server.MapSequence("/a", LoopbackResponse.StatusOnly(500));
        _server.MapSequence("/b", LoopbackResponse.StatusOnly(500), LoopbackResponse.Text("01"));
        _server.Map("/c", LoopbackResponse.Text("02"));
        HttpDispatcher first = Dispatcher(Url("/a"), Url("/b"), dns);
        // Same server, but a different host name in the URL. Main and backup are both /c, so a
        // reply comes whichever of them the shared route picks.
        string other = "http://127.0.0.1:" + _server.Port;
        HttpDispatcher second = Dispatcher(other + "/c", other + "/c");
        first.SendMsg(Record(), Type, "", 10, 0);
        Assert.True(Run(() => Finished(first), dispatchers: first));
        _sends.Clear();

        second.SendMsg(Record(), Type);
        Assert.True(Run(() => Finished(second), dispatchers: second));

        // the route is shared; the address of another host is not
        Assert.Equal((true, true, ""), (_sends[0].Retry, _sends[0].Dplus, _sends[0].DplusIP));
        Assert.Single(Messages(second));
    }

    // ---- the lock ----------------------------------------------------------------------------------------------

    [Fact]
    public void While_locked_nothing_starts_and_nothing_completes()
    {
        _server.Map("/a", LoopbackResponse.Text("01"));
        HttpDispatcher d = Dispatcher(Url("/a"));
        d.LockMsg();

        d.SendMsg(Record(), Type);
        _engine.StepFor(1, Frame);

        Assert.Empty(_server.Requests);
        d.UnlockMsg();
        // Stops as soon as the request is on the wire, which leaves time to lock after the
        // exchange has ended but before a poll has taken its reply.
        Assert.True(_engine.StepUntil(() => d.WireRequest != null, 1, Frame));
        CSimpleHttp http = d.WireRequest.m_cSimpleHttp;
        Assert.True(SpinWait.SpinUntil(() => http.IsDone, TimeSpan.FromSeconds(10)));
        d.LockMsg();
        _engine.StepFor(1, Frame);
        Assert.Empty(Messages(d));

        d.UnlockMsg();
        _engine.StepFor(0.05, Frame);
        Assert.Single(Messages(d));
    }

    [Fact]
    public void A_resend_armed_just_before_the_hold_waits_for_the_first_poll_after_it()
    {
        _server.Map("/a", LoopbackResponse.StatusOnly(500));
        HttpDispatcher d = Dispatcher(Url("/a"), Url("/b"));
        // Uses the default time-out and resends. The lock of three seconds below is longer than
        // the one-second resend gap but shorter than the ten-second time-out, so only the resend
        // falls due.
        d.SendMsg(Record(), Type);
        Assert.True(_engine.StepUntil(() => d.WireRequest != null, 1, Frame));
        CSimpleHttp first = d.WireRequest.m_cSimpleHttp;
        Assert.True(SpinWait.SpinUntil(() => first.IsDone, TimeSpan.FromSeconds(10)));
        // the poll that sees the error arms the one-second resend
        Assert.True(_engine.StepUntil(() => d.IsInvoking(nameof(HttpDispatcher.StartReSend)), 1, Frame));

        d.LockMsg();
        _engine.StepFor(3, Frame);
        Assert.Single(_sends);

        d.UnlockMsg();
        _engine.StepFor(0.05, Frame);
        // Exactly one resend follows, still on the first rung: the held time neither piles up
        // sends nor moves the request to /b.
        Assert.Equal(new[] { (false, Url("/a")), (false, Url("/a")) }, _sends.Select(s => (s.Retry, s.Url)));
        Assert.True(SpinWait.SpinUntil(() => _server.CountRequests("/a") == 2, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_time_out_that_passes_while_locked_climbs_one_rung_at_the_first_poll_after_unlock()
    {
        _server.Map("/a", LoopbackResponse.Hanging());
        _server.Map("/b", LoopbackResponse.Hanging());
        HttpDispatcher d = Dispatcher(Url("/a"), Url("/b"));
        d.SendMsg(Record(), Type);
        _engine.StepFor(0.05, Frame);
        Assert.Single(_sends);

        d.LockMsg();
        // Thirty seconds would cover several time-outs, yet only one rung is climbed afterwards,
        // because the time of the new rung starts with its own send.
        _engine.StepFor(30, Frame);
        Assert.Single(_sends);
        d.UnlockMsg();
        _engine.StepFor(0.05, Frame);

        Assert.Equal(2, _sends.Count);
        Assert.Equal((true, false), (_sends[1].Retry, _sends[1].Dplus));
        Assert.Empty(Failures(d));
    }

    // ---- the link event ----------------------------------------------------------------------------------------

    [Fact]
    public void Without_fallback_dns_the_link_is_reported_at_once_and_again_after_each_connect()
    {
        HttpDispatcher d = Dispatcher(Url("/a"), Url("/b"));

        // No frame has been stepped yet, so the event must have been queued by Connect itself.
        SocketStatusInfo link = Assert.Single(Events(d));
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, link.m_strMsgType);
        Assert.Equal(Url("/a"), link.m_content);

        d.ChangeConnect(Url("/c"), "");
        // Three seconds is longer than the two-second delay used with fallback DNS, so a late
        // second report would show up here.
        _engine.StepFor(3, Frame);

        Assert.Equal(new object[] { Url("/a"), Url("/c") }, Events(d).Select(e => e.m_content));
    }

    [Fact]
    public void With_fallback_dns_and_no_answer_the_link_is_reported_once_after_two_seconds()
    {
        // Nothing listens on this port, so lookups at both services fail and only the two-second
        // limit can bring the link event.
        string nowhere = "127.0.0.1:" + LoopbackPorts.Refusing();
        HttpDispatcher.DohServiceAddress = nowhere;
        HttpDispatcher.HttpDnsServiceAddress = nowhere;
        // Built by hand because the Dispatcher helper turns the fallback lookup off. No record is
        // sent, so Init can do without signer and codecs.
        HttpDispatcher d = _engine.NewObject("http").AddComponent<HttpDispatcher>();
        d.Init("key", null, null, null);
        _events[d] = new List<SocketStatusInfo>();

        d.Connect(Url("/a"), Url("/b"));
        // The two steps bracket the limit: nothing at 1.95 s, one event at 2.05 s.
        _engine.StepFor(1.95, Frame);
        Assert.Empty(Events(d));
        _engine.StepFor(0.1, Frame);
        Assert.Single(Events(d));

        // the failed lookups end in real time and report nothing more
        _engine.StepUntilReal(() => _engine.Logs.Count(l => l.Message.Contains(" error = ")) >= 4, TimeSpan.FromSeconds(20), Frame);
        // Runs on for longer than the two-second delay after the lookups have failed, so a second
        // report set off by them would be counted.
        _engine.StepFor(3, Frame);
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, Assert.Single(Events(d)).m_strMsgType);
    }
}
