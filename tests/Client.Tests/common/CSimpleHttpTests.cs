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
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly LoopbackHttpServer _server = new();
    private readonly List<IDisposable> _owned = new();
    private readonly LogCapture _log = new();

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

    private LoopbackHttpServer TlsServer(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate = null)
    {
        var server = new LoopbackHttpServer(certificate ?? HttpTestSupport.Certificate.Value);
        _owned.Add(server);
        return server;
    }

    private static string Body(CSimpleHttp http) => http.Bytes == null ? null : Encoding.UTF8.GetString(http.Bytes);

    private static void AssertFailed(CSimpleHttp http, string message)
    {
        Assert.True(http.IsDone);
        Assert.Equal(CSimpleHttp.ERROR_PREFIX + message, http.Error);
    }

    // ---- the request ------------------------------------------------------------------------------------------

    [Fact]
    public void A_plain_get_sends_the_fixed_head_and_names_the_host_without_its_port()
    {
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
        Assert.Null(seen.Header("Content-Length"));
        Assert.Null(seen.Header("Content-Type"));
    }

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
        Assert.Equal("6", http.responseHeaders["Content-Length"]);
        Assert.Equal("close", http.responseHeaders["connection"]);
    }

    [Fact]
    public void The_loopback_servers_chunked_coding_is_read_whole()
    {
        byte[] payload = Enumerable.Range(0, 30000).Select(i => (byte)('a' + i % 26)).ToArray();
        _server.Map("/r", new LoopbackResponse { Body = payload, Chunked = true, DripSize = 7000, DripInterval = TimeSpan.FromMilliseconds(5) });
        var http = new CSimpleHttp(0);

        http.SyncVisit(_server.Url("/r"));

        Assert.Equal(payload, http.Bytes);
    }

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

        http.SyncVisit(_server.Url("/missing?v=SECRET"));

        AssertFailed(http, "CSimpleHttp Error StatusCode 404url:" + _server.Url("/missing"));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("SECRET"));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Up_to_five_redirects_are_followed(int hops, bool succeeds)
    {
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
        Assert.True(http.Error.Length > CSimpleHttp.ERROR_PREFIX.Length);
    }

    [Fact]
    public void A_connect_that_gets_no_answer_fails_after_the_connect_time_out()
    {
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

        AssertFailed(http, CSimpleHttp.NO_REPLY);
    }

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
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.False(http.IsDone);
        http.CancelRequest();

        Assert.True(SpinWait.SpinUntil(() => http.IsDone, TimeSpan.FromSeconds(10)));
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
        Assert.Equal("HTTP/1.0", seen.Version);
        Assert.Equal(CSimpleHttp.USER_AGENT, seen.Header("User-Agent"));
    }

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

        byte[] body = CSimpleHttp.HttpGet(_server.Url("/order?costKey=1"), "text/html;charset=utf-8");

        Assert.Equal("0#12345", Encoding.UTF8.GetString(body));
        Assert.Equal("text/html;charset=utf-8", _server.Requests[0].Header("Content-Type"));
        Assert.ThrowsAny<HttpRequestException>(() => CSimpleHttp.HttpGet(_server.Url("/missing"), ""));
    }

    // ---- the TCP connect and its hook --------------------------------------------------------------------------

    [Fact]
    public void The_hook_chooses_the_address_and_family_and_a_bad_answer_falls_back_to_the_host()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            HttpDispatcher.GetIpAddrInfo = host => "127.0.0.1&vip4";
            using (TcpClient v4 = CAsyncTcpClient.Connect("anything.test", port, 5000))
            {
                Assert.Equal(AddressFamily.InterNetwork, v4.Client.AddressFamily);
            }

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
            HttpDispatcher.GetIpAddrInfo = host => "::1&ipv6";

            using TcpClient client = CAsyncTcpClient.Connect("localhost", port, 5000);

            Assert.Equal(AddressFamily.InterNetworkV6, client.Client.AddressFamily);
        }
        finally
        {
            listener.Stop();
        }
    }
}
