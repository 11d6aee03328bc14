/*
 * Drives HttpDispatcher against a DNS-over-HTTPS fake and an HTTP DNS fake on the loopback
 * interface. The constructor points the static settings at the fakes; a test then sets their
 * answers, or switches one service off, before Connect starts the lookups. StepUntilReal runs
 * frames until the awaited event or table entry appears. Results are read from the static address
 * tables, the link events gathered by Links, the requests the fakes recorded and the engine's log.
 * Tests of the pick, the address check and the DES methods call static methods of HttpDispatcher
 * without connecting.
 */
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.common;

// The fallback address tables, the two lookups against loopback DNS services, the pick and the DES of the HTTP
// DNS query. Lookups are stepped with frames that take no fake time, so a link event seen there came from a
// lookup and not from the two-second timer.
public sealed class FallbackDnsTests : IDisposable
{
    private const string Primary = "http://api.example:8080/api";
    private const string Backup = "http://bak.example/api";
    private const string Key = "k3y!Dns8";
    private const int AccountId = 7;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the static
    /// settings are written. That order matters because creating an engine puts the default
    /// settings back.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeDohService _doh = new(HttpTestSupport.Certificate.Value);
    private readonly FakeHttpDnsService _httpDns = new(Key, AccountId);
    private readonly List<SocketStatusInfo> _events = new();

    public FallbackDnsTests()
    {
        HttpTestSupport.Trust(HttpTestSupport.Certificate.Value);
        HttpDispatcher.DohServiceAddress = _doh.Address;
        HttpDispatcher.HttpDnsServiceAddress = _httpDns.Address;
        HttpDispatcher.HttpDnsKey = Key;
        HttpDispatcher.HttpDnsAccountId = AccountId;
    }

    public void Dispose()
    {
        _doh.Dispose();
        _httpDns.Dispose();
        _engine.Dispose();
    }

    private HttpDispatcher Connect(string url = Primary, string bakUrl = "")
    {
        HttpDispatcher d = _engine.NewObject("http").AddComponent<HttpDispatcher>();
        d.Init("key", new AesDecDefault(), new HttpDataPackDefault(), null);
        d.Connect(url, bakUrl);
        return d;
    }

    /// <summary>
    /// GetSocketStatus gives an event out once, so the events are kept in _events and the result
    /// covers the whole test: a second link after a reconnect makes the count 2. Polling conditions
    /// can call this repeatedly without losing a link.
    /// </summary>
    private List<SocketStatusInfo> Links(HttpDispatcher d)
    {
        for (SocketStatusInfo s = d.GetSocketStatus(); s != null; s = d.GetSocketStatus())
        {
            _events.Add(s);
        }
        return _events.Where(e => e.m_strMsgType == SocketStatusInfo.SOCKET_LINK_SUCCESS).ToList();
    }

    private static List<string> Table(Dictionary<string, List<string>> table, string host) => table.TryGetValue(host, out var list) ? list : new List<string>();

    // frames of no fake time, with real time for the lookups' requests
    private void StepUntilReal(Func<bool> condition) => Assert.True(_engine.StepUntilReal(condition, TimeSpan.FromSeconds(20), 0f));

    /// <summary>
    /// Must be called before Connect. The lookup then meets a refused connection and cannot report
    /// the link, so a link that is seen comes from the other service.
    /// </summary>
    private void NoHttpDns() => HttpDispatcher.HttpDnsServiceAddress = "127.0.0.1:" + LoopbackPorts.Refusing();

    private void NoDoh() => HttpDispatcher.DohServiceAddress = "127.0.0.1:" + LoopbackPorts.Refusing();

    // ---- DNS over HTTPS ----------------------------------------------------------------------------------------

    [Fact]
    public void Doh_takes_address_records_of_ip_addresses_only_and_reports_the_link()
    {
        NoHttpDns();
        HttpDispatcher.DohIgnoredName = "portal.example";
        _doh.SetRecords("api.example",
            new DohRecord("api.example.", 1, "10.0.0.1"),
            new DohRecord("api.example.", 5, "alias.example."),
            new DohRecord("portal.example.", 1, "10.9.9.9"),
            new DohRecord("api.example.", 1, "junk.example"),
            new DohRecord("api.example.", 1, "1.2.3"),
            new DohRecord("api.example.", 1, "1.2.3.4"),
            new DohRecord("api.example.", 1, "10.0.0.1"));

        HttpDispatcher d = Connect();
        StepUntilReal(() => Links(d).Count == 1);

        Assert.Equal(new[] { "10.0.0.1", "1.2.3.4" }, Table(HttpDispatcher.m_dicDohDPlusIPS, "api.example"));
        Assert.Equal(Primary, Links(d)[0].m_content);
        Assert.Equal(1, _doh.QueriesFor("api.example"));
        Assert.True(_engine.Logged("AddDohIP api.example=1.2.3.4"));
        Assert.True(_engine.Logged("GetDohIPArr urlreq = https://" + _doh.Address + "/resolve"));
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("urlreq") && l.Message.Contains('?'));
    }

    /// <summary>
    /// A reply that can be read counts as an answer even when it holds no usable address, so the
    /// link is still reported. For "no answers" the fake is left without records for the host.
    /// </summary>
    [Theory]
    [InlineData("portal")]
    [InlineData("no answers")]
    public void A_doh_reply_with_nothing_usable_adds_nothing_and_still_reports_the_link(string kind)
    {
        NoHttpDns();
        HttpDispatcher.DohIgnoredName = "portal.example";
        if (kind == "portal")
        {
            _doh.SetRecords("api.example", new DohRecord("portal.example.", 1, "10.9.9.9"));
        }

        HttpDispatcher d = Connect();
        StepUntilReal(() => Links(d).Count == 1);

        Assert.Empty(Table(HttpDispatcher.m_dicDohDPlusIPS, "api.example"));
    }

    /// <summary>
    /// An error status and two unreadable bodies each end in one logged error and no link, unlike a
    /// readable reply without addresses.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "short")]
    [InlineData(200, "{not json at all")]
    public void A_doh_reply_that_fails_or_does_not_read_reports_nothing(int status, string body)
    {
        NoHttpDns();
        _doh.SetResponse("api.example", LoopbackResponse.Text(body, status, "application/json"));

        HttpDispatcher d = Connect();
        StepUntilReal(() => _engine.Messages(LogKind.Error).Count(m => m.StartsWith("GetDohIPArr", StringComparison.Ordinal)) == 1);
        // the failed HTTP DNS lookup is done too, or its error would come later
        StepUntilReal(() => _engine.Messages(LogKind.Error).Any(m => m.StartsWith("GetHttpDnsIPArr error", StringComparison.Ordinal)));

        Assert.Empty(Links(d));
        Assert.Empty(Table(HttpDispatcher.m_dicDohDPlusIPS, "api.example"));
    }

    // ---- HTTP DNS ----------------------------------------------------------------------------------------------

    [Fact]
    public void Http_dns_asks_with_the_des_query_of_the_account_and_takes_the_addresses_in_order()
    {
        NoDoh();
        _httpDns.SetAddresses("api.example", "10.0.0.1;10.0.0.2;junk;1.2.3;10.0.0.1");

        HttpDispatcher d = Connect();
        StepUntilReal(() => Links(d).Count == 1);

        Assert.Equal(new[] { "10.0.0.1", "10.0.0.2" }, Table(HttpDispatcher.m_dicHttpDnsDPlusIPS, "api.example"));
        Assert.Equal(new[] { "api.example" }, _httpDns.EncryptedQueries);
        Assert.Equal(_httpDns.Encrypt("api.example"), _httpDns.RawEncryptedNames.Single());
        Assert.Empty(_httpDns.ClearQueries);
    }

    /// <summary>
    /// The clear query is a second attempt: it is sent once after the encrypted one brings nothing
    /// readable, and its addresses go into the same table without an exception being logged.
    /// </summary>
    [Theory]
    [InlineData(EncryptedQueryMode.Fail)]
    [InlineData(EncryptedQueryMode.Short)]
    [InlineData(EncryptedQueryMode.Garbled)]
    public void When_the_des_query_gets_no_readable_answer_the_host_is_asked_in_clear(EncryptedQueryMode mode)
    {
        NoDoh();
        _httpDns.Mode = mode;
        _httpDns.SetAddresses("api.example", "10.1.1.1;10.1.1.2");

        HttpDispatcher d = Connect();
        StepUntilReal(() => Links(d).Count == 1);

        Assert.Equal(new[] { "api.example" }, _httpDns.ClearQueries);
        Assert.Equal(new[] { "10.1.1.1", "10.1.1.2" }, Table(HttpDispatcher.m_dicHttpDnsDPlusIPS, "api.example"));
        Assert.DoesNotContain(_engine.Logs, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void The_http_dns_key_and_account_are_settings_with_their_defaults()
    {
        using var fresh = StepEngine.Create();

        Assert.Equal("j4#nw+Rq", HttpDispatcher.HttpDnsKey);
        Assert.Equal(24, HttpDispatcher.HttpDnsAccountId);
        Assert.False(string.IsNullOrEmpty(HttpDispatcher.DohServiceAddress));
        Assert.False(string.IsNullOrEmpty(HttpDispatcher.HttpDnsServiceAddress));
    }

    // ---- the link of a connect ---------------------------------------------------------------------------------

    [Fact]
    public void Four_answering_lookups_report_the_link_once_per_connect()
    {
        // Two hosts on two services make four lookups, which together may report one link. The
        // wait runs until both tables hold both hosts, so the later answers have had their chance
        // to report again.
        foreach (string host in new[] { "api.example", "bak.example" })
        {
            _doh.SetRecords(host, new DohRecord(host + ".", 1, "10.2.0.1"));
            _httpDns.SetAddresses(host, "10.3.0.1");
        }

        HttpDispatcher d = Connect(Primary, Backup);
        StepUntilReal(() => HttpDispatcher.m_dicDohDPlusIPS.Count == 2 && HttpDispatcher.m_dicHttpDnsDPlusIPS.Count == 2);
        _engine.StepFor(3);
        Assert.Single(Links(d));

        // every host is known now: the next connect reports at once and asks no service
        int asked = _doh.Server.Requests.Count + _httpDns.Server.Requests.Count;
        d.ChangeConnect(Primary, Backup);
        Assert.Equal(2, Links(d).Count);
        _engine.StepFor(3);
        Assert.Equal(2, Links(d).Count);
        Assert.Equal(asked, _doh.Server.Requests.Count + _httpDns.Server.Requests.Count);
    }

    [Fact]
    public void A_host_already_known_to_one_lookup_reports_the_link_during_connect_and_is_not_asked_again()
    {
        // Only the DNS-over-HTTPS table is filled, so the link is reported inside Connect, before
        // a frame is stepped. The HTTP DNS lookup still runs and fills its own table, but adds no
        // second link.
        HttpDispatcher.AddDohIP("api.example", "10.0.0.9");
        _httpDns.SetAddresses("api.example", "10.3.0.1");

        HttpDispatcher d = Connect();

        Assert.Single(Links(d));
        StepUntilReal(() => HttpDispatcher.m_dicHttpDnsDPlusIPS.ContainsKey("api.example"));
        Assert.Equal(0, _doh.QueriesFor("api.example"));
        Assert.Single(Links(d));
    }

    // ---- the pick ----------------------------------------------------------------------------------------------

    [Fact]
    public void The_pick_prefers_doh_then_http_dns_then_the_configured_address()
    {
        // No table has the host yet, so the pick is null. The addresses are then added from the
        // lowest rank to the highest, so each new one must displace the pick before it.
        Assert.Null(HttpDispatcher.GetDplusIp("api.example"));

        HttpDispatcher.AddDefaultDPlusIP("api.example", "10.0.0.3");
        Assert.Equal("10.0.0.3", HttpDispatcher.GetDplusIp("api.example"));
        HttpDispatcher.AddHttpDnsIP("api.example", "10.0.0.2");
        Assert.Equal("10.0.0.2", HttpDispatcher.GetDplusIp("api.example"));
        HttpDispatcher.AddDohIP("api.example", "10.0.0.1");
        Assert.Equal("10.0.0.1", HttpDispatcher.GetDplusIp("api.example"));
        Assert.True(_engine.Logged("GetDefaultDplusIp api.example=10.0.0.3"));
        Assert.True(_engine.Logged("AddDefaultDPlusIP api.example=10.0.0.3"));
    }

    /// <summary>
    /// The clock is set to 0.1 and 0.9 seconds into the same second, between which the pick must
    /// not change. Over 60 seconds at least two of the three addresses must come up, which rules
    /// out a fixed choice without demanding an even spread.
    /// </summary>
    [Fact]
    public void Picks_within_one_second_agree_and_the_second_chooses()
    {
        var addresses = new[] { "10.0.0.1", "10.0.0.2", "10.0.0.3" };
        foreach (string a in addresses)
        {
            HttpDispatcher.AddDohIP("api.example", a);
        }
        var seen = new HashSet<string>();

        for (int second = 0; second < 60; second++)
        {
            _engine.Clock.SetUtc(new DateTime(2026, 1, 1, 12, 0, second, 100, DateTimeKind.Utc));
            string first = HttpDispatcher.GetDplusIp("api.example");
            _engine.Clock.SetUtc(new DateTime(2026, 1, 1, 12, 0, second, 900, DateTimeKind.Utc));
            Assert.Equal(first, HttpDispatcher.GetDplusIp("api.example"));
            seen.Add(first);
        }

        Assert.True(seen.Count > 1);
        Assert.Subset(addresses.ToHashSet(), seen);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8801/api", "http://10.1.2.3/api")]
    [InlineData("http://[::1]:8801/api", "")]
    public void A_literal_address_is_never_sent_to_the_dns_services_and_is_its_own_answer(string url, string bakUrl)
    {
        HttpDispatcher d = Connect(url, bakUrl);

        // the link is reported during the connect, as for a host already in the tables
        Assert.Single(Links(d));
        // Ten more frames give a lookup started by mistake the chance to show itself in the
        // requests, the tables or the log.
        _engine.StepFrames(10, 0f);
        Assert.Single(Links(d));
        Assert.Empty(_doh.Server.Requests);
        Assert.Empty(_httpDns.Server.Requests);
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("urlreq", StringComparison.Ordinal));
        Assert.Empty(HttpDispatcher.m_dicDohDPlusIPS);
        Assert.Empty(HttpDispatcher.m_dicHttpDnsDPlusIPS);
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    /// <summary>
    /// Being parseable is not enough: the .NET IPAddress parser takes '1.2.3' and '127.1' as short
    /// forms, yet both must be refused here. Spaces around an address are accepted, a port behind
    /// it is not.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData(" 10.0.0.1 ", true)]
    [InlineData("::1", true)]
    [InlineData("2001:db8::5", true)]
    [InlineData("1.2.3", false)]
    [InlineData("127.1", false)]
    [InlineData("256.1.1.1", false)]
    [InlineData("api.example", false)]
    [InlineData("10.0.0.1:80", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_fallback_address_must_be_an_ip_address(string text, bool usable)
    {
        Assert.Equal(usable, HttpDispatcher.IsDplusAddress(text));
    }

    // ---- DES ---------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("a", 16)]
    [InlineData("abcdefg", 16)]
    [InlineData("abcdefgh", 32)]
    [InlineData("api.example.org", 32)]
    [InlineData("very.long.api.example", 48)]
    public void The_des_query_is_lower_case_hex_of_whole_blocks_and_decrypts_back(string host, int digits)
    {
        // DES works on 8-byte blocks and PKCS7 padding adds 1 to 8 bytes, so a text that fills its
        // block grows by another: 7 characters give 8 bytes and 16 digits, 8 give 16 bytes and 32
        // digits, 21 give 24 bytes and 48 digits.
        string cipher = HttpDispatcher.DesEcbPKCS7Encrypt(HttpDispatcher.DEFAULT_HTTP_DNS_KEY, host);

        Assert.Equal(digits, cipher.Length);
        Assert.Equal(cipher.ToLowerInvariant(), cipher);
        // Decrypt takes the text first and the key second, the reverse of Encrypt, and must read
        // upper-case hex too.
        Assert.Equal(host, HttpDispatcher.DesEcbPKCS7Decrypt(cipher.ToUpperInvariant(), HttpDispatcher.DEFAULT_HTTP_DNS_KEY));
    }

    [Fact]
    public void Des_failures_short_texts_and_the_key_in_logs()
    {
        // A text of nine digits gives an empty result without an error entry, but 16 characters
        // that are not all hex throw to the caller.
        Assert.Equal("", HttpDispatcher.DesEcbPKCS7Decrypt("0123456789"[..9], Key));
        Assert.Throws<FormatException>(() => HttpDispatcher.DesEcbPKCS7Decrypt("zz23456789abcdef", Key));

        // DES needs an 8-byte key and this one has 7. The failure is caught, logged once with the
        // host but without the key, and turned into an empty string.
        Assert.Equal("", HttpDispatcher.DesEcbPKCS7Encrypt("short7!", "api.example"));

        string error = Assert.Single(_engine.Messages(LogKind.Error));
        Assert.StartsWith("DesEcbPKCS7Encrypt str:api.example e:", error);
        Assert.DoesNotContain("short7!", error);
    }
}
