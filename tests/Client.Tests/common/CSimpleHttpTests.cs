/*
 * Checks an HTTP client, CSimpleHttp, by sending real requests to loopback servers and comparing
 * what the server recorded with what the client reports. A case maps a path to a canned reply,
 * then runs SyncVisit (plain), SyncVisit3 (https), AsyncVisit (worker) or the static HttpGet. The
 * first three leave their result in IsDone, Error, StatusCode and Bytes, while HttpGet returns the
 * body or throws. Limits, the address hook and certificate trust live outside the client object,
 * so a case sets them before the visit that depends on them. The last cases feed damaged bytes
 * straight to the reply parser and its HttpReplyReader, with no server between.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.common;

// The minimal HTTP client against loopback servers, plain and TLS, run on the test thread (SyncVisit) unless the
// worker itself is the point.
public sealed class CSimpleHttpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, theory rows included. The engine,
    /// server and log therefore start fresh, and checks such as Assert.Single(_server.Requests)
    /// count only the traffic of one case.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Holds the TLS servers a case starts through TlsServer, so the case itself need not dispose
    /// them.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit calls this after each case, passed or failed. The log capture goes last, so it
    /// outlives the engine and the servers that may still be shutting down.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
        foreach (IDisposable o in _owned)
        {
            o.Dispose();
        }
        _log.Dispose();
    }

    /// <summary>
    /// Passing null selects the shared HttpTestSupport.Certificate. The client accepts either
    /// certificate only after HttpTestSupport.Trust has been called with it, so a case that expects
    /// success must do that before its visit.
    /// </summary>
    private LoopbackHttpServer TlsServer(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate = null)
    {
        var server = new LoopbackHttpServer(certificate ?? HttpTestSupport.Certificate.Value);
        _owned.Add(server);
        return server;
    }

    /// <summary>
    /// Null bytes stay null instead of becoming an empty string, so a failed exchange cannot pass
    /// for a reply with an empty body.
    /// </summary>
    private static string Body(CSimpleHttp http) => http.Bytes == null ? null : Encoding.UTF8.GetString(http.Bytes);

    /// <summary>
    /// Compares the whole error text, prefix included. Cases whose wording comes from the system or
    /// the TLS layer check only the prefix instead.
    /// </summary>
    private static void AssertFailed(CSimpleHttp http, string message)
    {
        Assert.True(http.IsDone);
        Assert.Equal(CSimpleHttp.ERROR_PREFIX + message, http.Error);
    }

    // ---- the request ------------------------------------------------------------------------------------------

    [Fact]
    public void A_plain_get_sends_the_fixed_head_and_names_the_host_without_its_port()
    {
        // The path is mapped without a query and still answers the address below, which has one.
        // The query shows up in the recorded Target.
        _server.Map("/x", LoopbackResponse.Text("hello"));
        var http = new CSimpleHttp(7);

        byte[] body = http.SyncVisit(_server.Url("/x?v=0AFF&t=1"));

        Assert.Equal("hello", Encoding.UTF8.GetString(body));
        Assert.True(http.IsDone);
        Assert.Null(http.Error);
        Assert.Equal(200, http.StatusCode);
        LoopbackRequest seen = Assert.Single(_server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/x?v=0AFF&t=1", seen.Target);
        Assert.Equal("HTTP/1.1", seen.Version);
        Assert.Equal("127.0.0.1", seen.Header("Host"));
        Assert.Equal("*/*", seen.Header("Accept"));
        Assert.Equal("zh-cn", seen.Header("Accept-Language"));
        Assert.Equal(CSimpleHttp.USER_AGENT, seen.Header("User-Agent"));
        Assert.Equal("close", seen.Header("Connection"));
        // A GET has no body, so neither of the headers that describe one may go out.
        Assert.Null(seen.Header("Content-Length"));
        Assert.Null(seen.Header("Content-Type"));
    }

    /// <summary>
    /// Null and empty post data both count as no body: the method stays POST, but the two body
    /// headers are left out. The first row is plain ASCII, so its 16 characters are also the 16
    /// bytes that Content-Length must announce.
    /// </summary>
    [Theory]
    [InlineData("type=1&errMsg=41", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_post_carries_length_and_form_type_only_with_post_data(string postData, bool hasBody)
    {
        _server.Map("/log", LoopbackResponse.Text("ok"));
        var http = new CSimpleHttp(0) { Connection = ConnectionType.POST, PostData = postData };

        http.SyncVisit(_server.Url("/log"));

        LoopbackRequest seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(hasBody ? postData.Length.ToString() : null, seen.Header("Content-Length"));
        Assert.Equal(hasBody ? "application/x-www-form-urlencoded" : null, seen.Header("Content-Type"));
        Assert.Equal(hasBody ? postData : "", seen.BodyText);
    }

    // ---- reading the reply -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 3\r\n\r\nabcdef", "abc")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n4\r\nABCD\r\n0\r\n\r\n", "ABCD")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: Chunked\r\n\r\n6\r\nAB\r\nCD\r\n2\r\nef\r\n0\r\n\r\n", "AB\r\nCDef")]
    [InlineData("HTTP/1.1 200 OK\r\nX-Odd:value:with:colons\r\nnot a header\r\n\r\nrest", "rest")]
    [InlineData("HTTP/1.1 204 No Content\r\n\r\n", "")]
    public void Bodies_by_length_by_chunks_and_to_the_close(string reply, string body)
    {
        // The raw replies pin where a body stops. A length of 3 cuts "abcdef" to "abc". The chunk
        // of size 6 holds "AB", CR LF and "CD", so chunk data must be taken by count and not split
        // at line ends. A head line without a colon is passed over, and with neither length nor
        // chunks the body is whatever comes before the close. A 204 gives an empty body, not null.
        _server.Map("/r", LoopbackResponse.RawBytes(reply));
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/r"));

        Assert.True(http.IsDone);
        Assert.Null(http.Error);
        Assert.Equal(body, Body(http));
    }

    [Fact]
    public void A_body_without_length_or_chunks_runs_to_the_close_and_gains_its_length()
    {
        _server.Map("/r", new LoopbackResponse { Body = Encoding.ASCII.GetBytes("abcdef"), OmitContentLength = true });
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/r"));

        Assert.Equal("abcdef", Body(http));
        // The server left this header out, so the value 6 is the count of bytes the client read
        // before the close.
        Assert.Equal("6", http.responseHeaders["Content-Length"]);
        Assert.Equal("close", http.responseHeaders["connection"]);
    }

    [Fact]
    public void The_loopback_servers_chunked_coding_is_read_whole()
    {
        byte[] payload = Enumerable.Range(0, 30000).Select(i => (byte)('a' + i % 26)).ToArray();
        // Sending 30000 bytes in steps of 7000 takes five steps, so the client has to join several
        // reads. Because 7000 is not a multiple of 26, a lost or repeated step would shift the
        // letters and show in the comparison.
        _server.Map("/r", new LoopbackResponse { Body = payload, Chunked = true, DripSize = 7000, DripInterval = TimeSpan.FromMilliseconds(5) });
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/r"));

        Assert.Equal(payload, http.Bytes);
    }

    /// <summary>
    /// Three ways to fall short: 3 bytes where 5 were announced, a length that is not a number, and
    /// a chunk of size 8 that ends after 4 bytes. The wording is left open, but the same text must
    /// also be logged as an error.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nabc")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: five\r\n\r\nabc")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n8\r\nABCD")]
    public void A_body_shorter_than_announced_fails(string reply)
    {
        _server.Map("/r", LoopbackResponse.RawBytes(reply));
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/r"));

        Assert.True(http.IsDone);
        Assert.StartsWith(CSimpleHttp.ERROR_PREFIX, http.Error);
        Assert.Contains(_log.Entries, e => e.Kind == LogKind.Error && e.Message == http.Error);
    }

    // ---- statuses and redirects --------------------------------------------------------------------------------

    [Fact]
    public void A_status_outside_2xx_fails_naming_the_address_without_its_query()
    {
        var http = new CSimpleHttp(0);

        // No reply is mapped for this path, which the server answers with 404. A query can carry
        // private values, so it must be missing from the error text and from the captured log
        // messages alike.
        http.SyncVisit(_server.Url("/missing?v=SECRET"));

        AssertFailed(http, "CSimpleHttp Error StatusCode 404url:" + _server.Url("/missing"));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("SECRET"));
    }

    /// <summary>
    /// With 5 hops, n runs from 0 to 4 on redirects and n=5 answers "end", which makes six
    /// requests. With 6 hops the request for n=5 gets one more redirect, which is not followed.
    /// That 302 is then reported like any other status outside 2xx, so the count is six in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Up_to_five_redirects_are_followed(int hops, bool succeeds)
    {
        // The handler keeps no state: each redirect carries the next number in its own query, so
        // the chain depends only on what the client asks for.
        _server.Map("/hop", req =>
        {
            int n = int.Parse(req.Query.Split('=')[1]);
            return n < hops ? LoopbackResponse.Redirect("/hop?n=" + (n + 1)) : LoopbackResponse.Text("end");
        });
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/hop?n=0"));

        if (succeeds)
        {
            Assert.Null(http.Error);
            Assert.Equal("end", Body(http));
            Assert.Equal(6, _server.CountRequests("/hop"));
        }
        else
        {
            AssertFailed(http, "CSimpleHttp Error StatusCode 302url:" + _server.Url("/hop"));
            Assert.Equal(6, _server.CountRequests("/hop"));
        }
    }

    [Fact]
    public void A_redirect_without_location_fails_at_once()
    {
        _server.Map("/r", LoopbackResponse.StatusOnly(302));
        var http = new CSimpleHttp(0);

        // With nowhere to go, the 302 itself becomes the error, and the single recorded request
        // shows that the client does not try again.
        http.SyncVisit(_server.Url("/r"));

        AssertFailed(http, "CSimpleHttp Error StatusCode 302url:" + _server.Url("/r"));
        Assert.Single(_server.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fallback_address_is_kept_on_its_host_and_dropped_for_another(bool otherHost)
    {
        // "example.test" resolves nowhere: only the fallback address reaches the server
        var connects = HttpTestSupport.RecordConnectHosts();
        string target = otherHost ? "http://localhost:" + _server.Port + "/b" : "/b";
        _server.Map("/a", LoopbackResponse.Redirect(target));
        _server.Map("/b", LoopbackResponse.Text("there"));
        var http = new CSimpleHttp(0) { DplusIP = "127.0.0.1" };

        http.SyncVisit("http://example.test:" + _server.Port + "/a");

        Assert.Equal("there", Body(http));
        Assert.Equal(new[] { "127.0.0.1", otherHost ? "localhost" : "127.0.0.1" }, connects);
        Assert.Equal(new[] { "example.test", otherHost ? "localhost" : "example.test" }, _server.Requests.Select(r => r.Header("Host")));
        Assert.Equal(otherHost ? null : "127.0.0.1", http.DplusIP);
    }

    /// <summary>
    /// The visit starts on the plain path and has to change to TLS in the middle of the redirect.
    /// Without trust the handshake fails before a request is written, which is why the TLS server
    /// must have recorded nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_redirect_to_https_is_fetched_over_tls_with_the_certificate_check(bool trusted)
    {
        LoopbackHttpServer tls = TlsServer();
        tls.Map("/s", LoopbackResponse.Text("secure"));
        _server.Map("/a", LoopbackResponse.Redirect(tls.Url("/s?k=1")));
        if (trusted)
        {
            HttpTestSupport.Trust(HttpTestSupport.Certificate.Value);
        }
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/a"));

        Assert.True(http.IsDone);
        if (trusted)
        {
            Assert.Null(http.Error);
            Assert.Equal("secure", Body(http));
            Assert.Equal("/s?k=1", Assert.Single(tls.Requests).Target);
        }
        else
        {
            Assert.StartsWith(CSimpleHttp.ERROR_PREFIX, http.Error);
            Assert.Empty(tls.Requests);
        }
    }

    // ---- failures ----------------------------------------------------------------------------------------------

    [Fact]
    public void A_refused_connection_fails_with_the_systems_message()
    {
        var http = new CSimpleHttp(0);

        http.SyncVisit(LoopbackHttpServer.RefusedUrl("/x"));

        Assert.True(http.IsDone);
        Assert.StartsWith(CSimpleHttp.ERROR_PREFIX, http.Error);
        // The rest of the text comes from the operating system and differs between machines, so
        // the test only asks that something follows the prefix.
        Assert.True(http.Error.Length > CSimpleHttp.ERROR_PREFIX.Length);
    }

    [Fact]
    public void A_connect_that_gets_no_answer_fails_after_the_connect_time_out()
    {
        // Matching CONNECT_TIMEOUT exactly shows that the connect limit ended the visit, and not
        // the separate limit on reading a reply.
        using var stalled = new StalledListener();
        var http = new CSimpleHttp(0) { ConnectTimeOut = 1 };

        http.SyncVisit("http://127.0.0.1:" + stalled.Port + "/x");

        AssertFailed(http, CSimpleHttp.CONNECT_TIMEOUT);
    }

    [Fact]
    public void A_server_that_closes_without_a_byte_ends_the_exchange_with_an_error()
    {
        _server.Map("/x", LoopbackResponse.ClosedEarly());
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/x"));

        // NO_REPLY is kept for a connection that ends before its first byte. A reply that breaks
        // off later is reported as having ended inside its head or body.
        AssertFailed(http, CSimpleHttp.NO_REPLY);
    }

    /// <summary>
    /// A TimeOut above zero is used as it stands, and zero falls back to the static DefaultTimeOut.
    /// In the second row only the default can end the wait, because the server never answers.
    /// </summary>
    [Theory]
    [InlineData(1, 30)]
    [InlineData(0, 1)]
    public void A_reply_that_never_comes_ends_at_the_time_out_or_the_default_one(int timeOut, int defaultTimeOut)
    {
        _server.Map("/x", LoopbackResponse.Hanging());
        CSimpleHttp.DefaultTimeOut = defaultTimeOut;
        var http = new CSimpleHttp(0) { TimeOut = timeOut };

        http.SyncVisit(_server.Url("/x"));

        AssertFailed(http, CSimpleHttp.READ_TIMEOUT);
    }

    /// <summary>
    /// The cancel is remembered from before the visit, and starting the visit does not clear it. In
    /// the https row the certificate was never trusted, so the exact message also shows that the
    /// cancel is reported and not a failed handshake.
    /// </summary>
    [Theory]
    [InlineData(false, CSimpleHttp.CANCELLED_HTTP)]
    [InlineData(true, CSimpleHttp.CANCELLED_HTTPS)]
    public void A_cancel_before_the_attempt_fails_it_as_cancelled(bool https, string message)
    {
        LoopbackHttpServer server = https ? TlsServer() : _server;
        server.Map("/x", LoopbackResponse.Text("late"));
        var http = new CSimpleHttp(0);

        http.CancelRequest();
        if (https)
        {
            http.SyncVisit3(server.Url("/x"));
        }
        else
        {
            http.SyncVisit(server.Url("/x"));
        }

        AssertFailed(http, message);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_cancel_while_waiting_for_the_reply_ends_the_worker_on_its_closed_connection()
    {
        _server.Map("/x", LoopbackResponse.Hanging());
        var http = new CSimpleHttp(0);

        http.AsyncVisit(_server.Url("/x"));
        // Waiting until the server has recorded the request makes sure the cancel arrives while
        // the worker is waiting for a reply. An earlier cancel would test the case of a cancel
        // before the attempt instead.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.False(http.IsDone);
        http.CancelRequest();

        Assert.True(SpinWait.SpinUntil(() => http.IsDone, TimeSpan.FromSeconds(10)));
        // Only the prefix is checked, because the rest depends on how the worker's read fails when
        // its connection is closed under it.
        Assert.StartsWith(CSimpleHttp.ERROR_PREFIX, http.Error);
    }

    [Fact]
    public void AsyncVisit_runs_plain_and_https_addresses_on_a_worker()
    {
        HttpTestSupport.Trust(HttpTestSupport.Certificate.Value);
        LoopbackHttpServer tls = TlsServer();
        tls.Map("/x", LoopbackResponse.Text("tls"));
        _server.Map("/x", LoopbackResponse.Text("plain"));
        var plain = new CSimpleHttp(0);
        var secure = new CSimpleHttp(0);

        plain.AsyncVisit(_server.Url("/x"));
        // AsyncVisit picks plain or TLS from the address by itself, and the upper-case scheme
        // shows that this choice ignores case.
        secure.AsyncVisit(tls.Url("/x").Replace("https", "HTTPS"));

        Assert.True(SpinWait.SpinUntil(() => plain.IsDone && secure.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("plain", plain.Text);
        Assert.Equal("tls", secure.Text);
    }

    // ---- https -------------------------------------------------------------------------------------------------

    [Fact]
    public void An_https_exchange_uses_http_1_0_and_the_same_user_agent()
    {
        HttpTestSupport.Trust(HttpTestSupport.Certificate.Value);
        LoopbackHttpServer tls = TlsServer();
        tls.Map("/x", LoopbackResponse.Text("fine"));
        var http = new CSimpleHttp(0);

        http.SyncVisit3(tls.Url("/x?v=AA"));

        Assert.Null(http.Error);
        Assert.Equal("fine", Body(http));
        LoopbackRequest seen = Assert.Single(tls.Requests);
        // The plain path sends HTTP/1.1, so the two request heads differ on purpose and a change
        // to one must not be carried over to the other.
        Assert.Equal("HTTP/1.0", seen.Version);
        Assert.Equal(CSimpleHttp.USER_AGENT, seen.Header("User-Agent"));
    }

    /// <summary>
    /// Each row breaks one condition. The first presents the shared certificate, which works in
    /// other cases once trusted, without trusting it. The second trusts a certificate but visits it
    /// by an address it does not name. Both must fail before a request is sent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_untrusted_or_misnamed_certificate_is_refused(bool trustIt)
    {
        // trusted or not, this certificate does not name 127.0.0.1
        LoopbackHttpServer tls = TlsServer(trustIt ? HttpTestSupport.LocalhostOnly.Value : HttpTestSupport.Certificate.Value);
        if (trustIt)
        {
            HttpTestSupport.Trust(HttpTestSupport.LocalhostOnly.Value);
        }
        tls.Map("/x", LoopbackResponse.Text("no"));
        var http = new CSimpleHttp(0);

        http.SyncVisit3(tls.Url("/x"));

        Assert.True(http.IsDone);
        Assert.StartsWith(CSimpleHttp.ERROR_PREFIX, http.Error);
        Assert.Empty(tls.Requests);
    }

    [Fact]
    public void An_https_exchange_through_a_fallback_address_checks_the_certificate_against_the_host_name()
    {
        HttpTestSupport.Trust(HttpTestSupport.LocalhostOnly.Value);
        LoopbackHttpServer tls = TlsServer(HttpTestSupport.LocalhostOnly.Value);
        tls.Map("/x", LoopbackResponse.Text("via address"));
        var http = new CSimpleHttp(0) { DplusIP = "127.0.0.1" };

        http.SyncVisit3("https://localhost:" + tls.Port + "/x");

        Assert.Null(http.Error);
        Assert.Equal("via address", Body(http));
        // StartsWith leaves room for a port after the name.
        Assert.StartsWith("localhost", Assert.Single(tls.Requests).Header("Host"));
    }

    [Fact]
    public void An_https_status_outside_2xx_fails_with_its_own_text_and_an_empty_2xx_body_is_done()
    {
        HttpTestSupport.Trust(HttpTestSupport.Certificate.Value);
        LoopbackHttpServer tls = TlsServer();
        tls.Map("/empty", LoopbackResponse.StatusOnly(204));
        var missing = new CSimpleHttp(0);
        var empty = new CSimpleHttp(0);

        missing.SyncVisit3(tls.Url("/missing?token=SECRET"));
        empty.SyncVisit3(tls.Url("/empty"));

        // The https path begins this text at "Error StatusCode", while the plain path puts
        // "CSimpleHttp " before it. Code that compares error texts has to expect both forms.
        AssertFailed(missing, "Error StatusCode 404url:" + tls.Url("/missing"));
        Assert.True(empty.IsDone);
        Assert.Null(empty.Error);
        Assert.Empty(empty.Bytes);
        Assert.DoesNotContain(_log.Messages, m => m.Contains("SECRET"));
    }

    // ---- blocking GET ------------------------------------------------------------------------------------------

    [Fact]
    public void HttpGet_returns_the_body_and_throws_on_an_error_status()
    {
        _server.Map("/order", LoopbackResponse.Text("0#12345"));

        // The second argument goes out as the Content-Type header, even though a GET has no body.
        // Failures come back as exceptions here, because a static call has no client object to
        // hold an Error.
        byte[] body = CSimpleHttp.HttpGet(_server.Url("/order?costKey=1"), "text/html;charset=utf-8");

        Assert.Equal("0#12345", Encoding.UTF8.GetString(body));
        Assert.Equal("text/html;charset=utf-8", _server.Requests[0].Header("Content-Type"));
        // ThrowsAny also accepts types derived from HttpRequestException, where Assert.Throws
        // would insist on that exact type.
        Assert.ThrowsAny<HttpRequestException>(() => CSimpleHttp.HttpGet(_server.Url("/missing"), ""));
    }

    // ---- the TCP connect and its hook --------------------------------------------------------------------------

    [Fact]
    public void The_hook_chooses_the_address_and_family_and_a_bad_answer_falls_back_to_the_host()
    {
        // Port 0 lets the system choose a free port, which can be read back only after Start. No
        // accept call is needed, because the system completes waiting connections from the
        // listener's backlog.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            // A usable answer has the form address&tag. The host passed to Connect does not
            // resolve, so the connection can come only from the address in the hook's answer, and
            // the tag selects the IPv4 family.
            HttpDispatcher.GetIpAddrInfo = host => "127.0.0.1&vip4";
            using (TcpClient v4 = CAsyncTcpClient.Connect("anything.test", port, 5000))
            {
                Assert.Equal(AddressFamily.InterNetwork, v4.Client.AddressFamily);
            }

            // This answer has no tag, so it is not usable: the client connects to the host it was
            // given and logs a message, which is checked below.
            HttpDispatcher.GetIpAddrInfo = host => host;
            using (TcpClient plain = CAsyncTcpClient.Connect("127.0.0.1", port, 5000))
            {
                Assert.True(plain.Connected);
            }
            Assert.Contains(_log.Messages, m => m.StartsWith("CAsyncTcpClient TcpClient()"));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void An_ipv6_tag_connects_over_ipv6()
    {
        TcpListener listener;
        try
        {
            listener = new TcpListener(IPAddress.IPv6Loopback, 0);
            listener.Start();
        }
        catch (SocketException)
        {
            // no IPv6 loopback on this machine
            return;
        }
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The host is localhost, which may resolve to either family, so the hook's address and
            // tag have to settle on IPv6.
            HttpDispatcher.GetIpAddrInfo = host => "::1&ipv6";

            using TcpClient client = CAsyncTcpClient.Connect("localhost", port, 5000);

            Assert.Equal(AddressFamily.InterNetworkV6, client.Client.AddressFamily);
        }
        finally
        {
            listener.Stop();
        }
    }

    // ---- replies that are whole, and replies that cannot be read ------------------------------------------------

    // each exchange here ends by the reply's framing; the short time-out only keeps a regression from waiting long
    private CSimpleHttp Visit(string raw, bool keepOpen = false)
    {
        // ASCII gives one byte per character, so the lengths and chunk sizes written in the raw
        // strings can be checked by counting characters.
        _server.Map("/r", new LoopbackResponse { Raw = Encoding.ASCII.GetBytes(raw), KeepOpen = keepOpen });
        var http = new CSimpleHttp(0) { TimeOut = 3 };
        http.SyncVisit(_server.Url("/r"));
        Assert.True(http.IsDone);
        return http;
    }

    /// <summary>
    /// A client that waited for the close would run into the time-out and report an error. The
    /// length, the last chunk or the 204 status must therefore be enough to end the read.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nhel\r\n2\r\nlo\r\n0\r\n\r\n")]
    [InlineData("HTTP/1.1 204 No Content\r\n\r\n")]
    public void A_whole_reply_on_a_kept_open_connection_is_read_to_its_end_not_to_the_close(string raw)
    {
        CSimpleHttp http = Visit(raw, keepOpen: true);

        Assert.Null(http.Error);
        Assert.Equal(raw.Contains("204") ? "" : "hello", Body(http));
    }

    /// <summary>
    /// Only the hexadecimal digits of a size line count: leading zeros, a blank before the
    /// semicolon and all that follows it are ignored, so "0;last" is still the final chunk. After
    /// it, trailer lines are read up to the empty line.
    /// </summary>
    [Theory]
    [InlineData("5;x=y\r\nhello\r\n0\r\n\r\n", "hello")]
    [InlineData("5 ; name=\"v\"\r\nhello\r\n0;last\r\nTrailer-Field: 1\r\n\r\n", "hello")]
    [InlineData("000005\r\nhello\r\n0\r\n\r\n", "hello")]
    public void Chunk_extensions_and_trailers_are_read_past(string chunks, string body)
    {
        CSimpleHttp http = Visit("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" + chunks);

        Assert.Null(http.Error);
        Assert.Equal(body, Body(http));
    }

    /// <summary>
    /// Each entry pairs a raw reply with a part of the error it must cause, so a reply that fails
    /// for the wrong reason does not pass. The size made of many F digits is valid hexadecimal and
    /// must fail on the limit. "hello!" has six bytes, enough for either announced length, so those
    /// entries fail on the disagreement and not on a short body. The lone 100 Continue fails
    /// because no final answer follows it.
    /// </summary>
    public static TheoryData<string, string> UnreadableReplies => new()
    {
        // chunked bodies
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nhello\r\n0\r\n\r\n", "not hexadecimal" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n-5\r\nhello\r\n0\r\n\r\n", "not hexadecimal" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFF\r\nhello\r\n0\r\n\r\n", "more than the limit" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n", "ended inside its chunked body" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n", "ended inside its chunked body's trailer" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhelloX5\r\nworld\r\n0\r\n\r\n", "not followed by CR LF" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: gzip, chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", "transfer coding the client cannot read: gzip, chunked" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: gzip\r\n\r\nhello", "transfer coding" },
        // heads
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\r\n", "ended inside its head" },
        { "HTTP/1.1 2000 OK\r\nContent-Length: 5\r\n\r\nhello", "status line" },
        { "HTTP/1.1 20 OK\r\n\r\n", "status line" },
        { "ICY 200 OK\r\n\r\nhello", "status line" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 6\r\n\r\nhello!", "two different Content-Length" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 5, 6\r\n\r\nhello!", "two different Content-Length" },
        { "HTTP/1.1 200 OK\r\nContent-Length: -1\r\n\r\nhello", "not a whole number" },
        { "HTTP/1.1 200 OK\nContent-Length: 5\n\nhello", "bare LF" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\n\r\nhello", "bare LF" },
        { "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: 5\r\n\r\nhello", "content coding the client did not ask for: gzip" },
        { "HTTP/1.1 100 Continue\r\n\r\n", "ended inside its head" },
    };

    [Theory]
    [MemberData(nameof(UnreadableReplies))]
    public void A_reply_that_cannot_be_read_correctly_is_an_error_never_a_success(string raw, string reason)
    {
        CSimpleHttp http = Visit(raw);

        // The second "CSimpleHttp " marks the client's own wording, so a bare system or parsing
        // message would not pass here.
        Assert.StartsWith(CSimpleHttp.ERROR_PREFIX + "CSimpleHttp ", http.Error);
        Assert.Contains(reason, http.Error);
    }

    /// <summary>
    /// The 100 and 103 heads are skipped until a final status comes. Where both framings appear, in
    /// either order, a length of 3 would give "5" and CR LF as the body and a length of 99 would
    /// end short, so "hello" proves that the chunks were used. Two equal lengths agree, identity
    /// counts as no coding, and a status line may lack its reason text.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 103 Early Hints\r\nLink: </a>\r\n\r\nHTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 3\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Length: 99\r\n\r\n5\r\nhello\r\n0\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 5\r\nContent-Encoding: identity\r\n\r\nhello")]
    [InlineData("HTTP/1.0 200\r\nContent-Length: 5\r\n\r\nhello")]
    public void Interim_answers_are_skipped_and_the_transfer_coding_wins_over_a_length(string raw)
    {
        CSimpleHttp http = Visit(raw);

        Assert.Null(http.Error);
        Assert.Equal(200, http.StatusCode);
        Assert.Equal("hello", Body(http));
    }

    [Fact]
    public void The_request_asks_for_no_content_coding()
    {
        Visit("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n");

        // This header goes with the rule that a reply in gzip or another content coding is
        // refused: the client does not decode, so it asks for the plain bytes.
        Assert.Equal("identity", _server.Requests.Single().Header("Accept-Encoding"));
    }

    [Fact]
    public void A_header_line_of_16_MiB_is_refused_without_being_read_whole()
    {
        // Apart from its length this reply is valid, so a reader without the line limit would
        // finish with no error at all.
        CSimpleHttp http = Visit("HTTP/1.1 200 OK\r\nX-Long: " + new string('a', 16 * 1024 * 1024) + "\r\nContent-Length: 0\r\n\r\n");

        Assert.Contains("longer than " + HttpReplyReader.MaxLineBytes + " bytes", http.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_past_the_cap_fails_with_its_own_error(bool declared)
    {
        // The cap is static and applies to later visits by other client objects too, so it is set
        // before the first one.
        CSimpleHttp.MaxBodyBytes = 1024 * 1024;
        // without a length the body runs on until the close: the cap ends it, not the time-out
        var endless = new LoopbackResponse { Body = new byte[8 * 1024 * 1024], OmitContentLength = !declared, KeepOpen = true };
        _server.Map("/big", endless);
        var http = new CSimpleHttp(0) { TimeOut = 20 };

        http.SyncVisit(_server.Url("/big"));

        Assert.Contains("more than the limit of 1048576", http.Error);
        Assert.Null(http.Bytes);

        // Each 64 KiB step is far below the cap, so the error can come only from adding up the
        // body as it grows.
        _server.Map("/chunked", new LoopbackResponse { Body = new byte[2 * 1024 * 1024], Chunked = true, DripSize = 64 * 1024 });
        var chunked = new CSimpleHttp(0) { TimeOut = 20 };
        chunked.SyncVisit(_server.Url("/chunked"));
        Assert.Contains("more than the limit of 1048576", chunked.Error);

        // A body of exactly 1048576 bytes still passes: the cap is the largest size allowed, not
        // the first one refused.
        _server.Map("/ok", LoopbackResponse.Bytes(new byte[1024 * 1024]));
        Assert.Equal(1024 * 1024, new CSimpleHttp(0).SyncVisit(_server.Url("/ok")).Length);
    }

    [Fact]
    public void The_cap_and_the_coding_rule_hold_for_https_and_the_blocking_get()
    {
        HttpTestSupport.Trust(HttpTestSupport.Certificate.Value);
        LoopbackHttpServer tls = TlsServer();
        CSimpleHttp.MaxBodyBytes = 1000;
        // One byte over the cap of 1000 is the smallest body that must be refused.
        tls.Map("/big", LoopbackResponse.Bytes(new byte[1001]));
        tls.Map("/gz", LoopbackResponse.Bytes(new byte[10]).WithHeader("Content-Encoding", "gzip"));
        _server.Map("/big", new LoopbackResponse { Body = new byte[5000], OmitContentLength = true });

        var big = new CSimpleHttp(0);
        big.SyncVisit3(tls.Url("/big"));
        var gz = new CSimpleHttp(0);
        gz.SyncVisit3(tls.Url("/gz"));

        Assert.Contains("more than the limit of 1000", big.Error);
        Assert.Contains("content coding", gz.Error);
        Assert.Equal("identity", tls.Requests[0].Header("Accept-Encoding"));
        // A reply that breaks the client's own rules throws HttpReplyException, unlike an error
        // status, which throws HttpRequestException. This body announces no length, so the cap has
        // to act while reading.
        Assert.Throws<HttpReplyException>(() => CSimpleHttp.HttpGet(_server.Url("/big"), ""));
    }

    [Theory]
    [InlineData("gzip, chunked")]
    [InlineData("gzip,chunked")]
    [InlineData("x-custom, chunked")]
    public void A_transfer_coding_besides_chunked_is_refused_alike_by_the_exchange_and_the_blocking_get(string coding)
    {
        byte[] gz = Norva.Client.uikit.CommonMethod.CompressBytes(Encoding.ASCII.GetBytes("hello"));
        // The compressed bytes are framed as one correct chunk, with its size in hexadecimal and a
        // closing zero chunk. Nothing but the extra coding name can cause the refusal. If only
        // "chunked" were looked for, the compressed bytes would be handed over as the body.
        byte[] reply = [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: " + coding + "\r\n\r\n" + gz.Length.ToString("X") + "\r\n"),
            .. gz, .. Encoding.ASCII.GetBytes("\r\n0\r\n\r\n")];
        _server.Map("/gz", new LoopbackResponse { Raw = reply });

        var plain = new CSimpleHttp(0) { TimeOut = 3 };
        plain.SyncVisit(_server.Url("/gz"));
        var get = Assert.Throws<HttpReplyException>(() => CSimpleHttp.HttpGet(_server.Url("/gz"), "text/html;charset=utf-8"));

        Assert.Contains("transfer coding the client cannot read", plain.Error);
        Assert.Contains("transfer coding the client cannot read", get.Message);
        Assert.Null(plain.Bytes);
    }

    [Fact]
    public void Damaged_replies_read_or_fail_with_the_clients_own_error_and_the_same_way_in_any_pieces()
    {
        // The seeds cover the kinds of framing: a length, chunks with an extension and a trailer,
        // an interim answer before a 204, and a body that runs to the close. The tokens are pieces
        // of the same syntax, so that damage lands on meaningful places and not only on random
        // bytes.
        string[] valid =
        {
            "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nX-A: b\r\n\r\nhello",
            "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n3;e=1\r\nhel\r\n2\r\nlo\r\n0\r\nT: x\r\n\r\n",
            "HTTP/1.1 100 Continue\r\n\r\nHTTP/1.0 204 No Content\r\n\r\n",
            "HTTP/1.1 302 Found\r\nLocation: /next\r\n\r\nbody to the close",
        };
        string[] tokens = { "\r\n", "\n", "\r", ":", ";", "0\r\n\r\n", "Content-Length: 9\r\n", "Transfer-Encoding: chunked\r\n", "Content-Encoding: br\r\n", "HTTP/1.1 103 Early\r\n\r\n", "FFFFFFFF", "-" };
        // Both readers work under this cap, the second one receiving it as an argument. With
        // different caps the two outcomes could differ for large sizes.
        CSimpleHttp.MaxBodyBytes = 64 * 1024;
        int read = 0;
        foreach (byte[] bytes in Mutations.Of(71, 3000, valid.Select(Encoding.ASCII.GetBytes).ToArray(), tokens))
        {
            var http = new CSimpleHttp(0);
            int start = 0;
            // Record.Exception returns null when nothing is thrown. The next line allows only
            // HttpReplyException, so an index, overflow or format exception from damaged input
            // fails the test and prints its full text.
            Exception whole = Record.Exception(() => http.ParseResponseHeader(bytes, ref start));
            Assert.True(whole is null or HttpReplyException, whole?.ToString());

            // the same bytes arriving in pieces of a few bytes give the same outcome
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            int at = 0;
            // Stands in for a socket read: it copies at most c bytes into b at offset o and
            // returns the count, with 0 meaning the end. The step size follows the position: 1
            // byte at 0, 2 at 1, 4 at 3, then 1 again at 7, unless c or the remaining bytes allow
            // less. Cuts thus fall inside CR LF pairs, size lines and header names.
            var pieces = new HttpReplyReader((b, o, c) =>
            {
                int n = Math.Min(Math.Min(c, 1 + at % 7), bytes.Length - at);
                Array.Copy(bytes, at, b, o, n);
                at += n;
                return n;
            }, Encoding.UTF8, CSimpleHttp.MaxBodyBytes, piece: 5);
            byte[] body = null;
            Exception split = Record.Exception(() =>
            {
                // ReadHead returns false instead of throwing when there was no reply to read.
                // Throwing NO_REPLY here gives that case the same message as the first parse, so
                // the two can be compared.
                if (!pieces.ReadHead(headers, out int status))
                {
                    throw new HttpReplyException(CSimpleHttp.NO_REPLY);
                }
                // ReadBody needs the headers and status that ReadHead has just filled in, since
                // these decide how the body ends.
                body = pieces.ReadBody(headers, status);
            });
            // Two nulls are equal, so this also fails when one way of reading succeeds and the
            // other does not.
            Assert.Equal(whole?.Message, split?.Message);
            if (whole == null)
            {
                Assert.Equal(http.Bytes, body);
                read++;
            }
        }
        // The count must be at least 1 and below the 3000 passed to Mutations.Of. Damage so heavy
        // that nothing could be read, or so light that 3000 replies were read, would make the
        // comparison above prove little.
        Assert.InRange(read, 1, 2999);
    }
}
