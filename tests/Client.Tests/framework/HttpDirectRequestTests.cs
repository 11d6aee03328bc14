/*
 * Drives BaseHttpSendMsg end to end: the constructor points three profile URLs at a loopback
 * server, a test maps a reply and sends a request, and Answer steps the engine until OnAnswer has
 * stored what came back. What went over the wire is read from the server's recorded requests, what
 * was reported from the engine's log. Replies are mapped before the send, since the request may
 * reach the server at any moment after it. The error log has no callback, so its test waits on the
 * server's record instead.
 */
using System.Collections.Specialized;
using System.Text;
using System.Web;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

// The order, receipt and error-log requests that bypass the dispatchers, against a loopback server.
public sealed class HttpDirectRequestTests : IDisposable
{
    private readonly HttpApiFixture _f = new();
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Keeps the thread id beside the text, so a test can check where the callback ran as well as
    /// what it got.
    /// </summary>
    private readonly List<(string Text, int Thread)> _answers = new();

    public HttpDirectRequestTests()
    {
        Profiles(_server.Url("/vac"), _server.Url("/notice"), _server.Url("/errlog"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Parses a small [release] section into the static ServerProfiles. An empty argument leaves
    /// its key without a value, which suits URLs a test does not call.
    /// </summary>
    private static void Profiles(string vac, string notice, string errLog)
    {
        ServerProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[release]\nhttp_vac_url = " + vac + "\ninfull_notice_url = " + notice + "\ncomm_err_log_url = " + errLog + "\n"));
    }

    private void OnAnswer(byte[] body) => _answers.Add((Encoding.UTF8.GetString(body), Environment.CurrentManagedThreadId));

    /// <summary>
    /// The texts are chosen so that a missing escape shows: in gold#1&amp;x a raw # would end the
    /// query as a fragment and a raw &amp; would start a new parameter; a=b c adds an equals sign
    /// and a space.
    /// </summary>
    private static ComVacInfo Order() => new()
    {
        iUserID = 77,
        iGameID = 40,
        iAgentID = 12,
        szCostKey = "gold#1&x",
        iVacType = 1,
        iPlatform = 1,
        szVersion = "1.23",
        szMac = "AA:BB:CC",
        szExtendParam = "a=b c",
        iLanguageType = 2,
        iCountryID = 3,
    };

    private string Answer()
    {
        // Callbacks are delivered while frames are stepped, so the wait has to step the engine and
        // not just sleep. After it, one answer must be there, delivered on the thread that did the
        // stepping.
        Assert.True(_f.Engine.StepUntilReal(() => _answers.Count > 0, TimeSpan.FromSeconds(15)), "no answer");
        Assert.Single(_answers);
        Assert.Equal(Environment.CurrentManagedThreadId, _answers[0].Thread);
        return _answers[0].Text;
    }

    /// <summary>
    /// Fails unless exactly one recorded request has this path. ParseQueryString undoes the
    /// escaping, so callers compare with the raw values they sent.
    /// </summary>
    private NameValueCollection OnlyQuery(string path)
    {
        LoopbackRequest req = Assert.Single(_server.Requests, r => r.Path == path);
        return HttpUtility.ParseQueryString(req.Query);
    }

    [Fact]
    public void Order_request_sends_each_value_escaped_and_answers_on_the_main_thread()
    {
        _server.Map("/vac", LoopbackResponse.Text("0#ORDER-1"));
        BaseHttpSendMsg.SendGetOrderIDReq(Order(), OnAnswer);
        // the GET runs on a worker; its answer waits for a frame
        Assert.Empty(_answers);

        Assert.Equal("0#ORDER-1", Answer());
        NameValueCollection q = OnlyQuery("/vac");
        // AllKeys keeps the order of arrival, so this fixes the parameter order too; the values
        // below are listed in the same order.
        Assert.Equal(
            new[] { "costKey", "userId", "mac", "infullType", "platform", "version", "agentId", "gameId", "extendParam", "languageType", "countryId" },
            q.AllKeys);
        Assert.Equal(new[] { "gold#1&x", "77", "AA:BB:CC", "1", "1", "1.23", "12", "40", "a=b c", "2", "3" }, q.AllKeys.Select(k => q[k]));
    }

    [Fact]
    public void Receipt_check_sends_its_three_values_escaped()
    {
        _server.Map("/notice", LoopbackResponse.Text("0#"));
        // A raw + in the signature would be decoded as a space, and a raw & in the JSON would cut
        // purchaseData short.
        BaseHttpSendMsg.SendGoogleVacData("ORDER-1", "{\"a\":\"x&y\"}", "s+/=", OnAnswer);
        Assert.Equal("0#", Answer());
        NameValueCollection q = OnlyQuery("/notice");
        Assert.Equal(("ORDER-1", "{\"a\":\"x&y\"}", "s+/="), (q["orderNo"], q["purchaseData"], q["dataSignature"]));
    }

    public static TheoryData<string> Failures => new() { "refused", "status", "timeout" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_order_request_answers_minus_one(string failure)
    {
        // Three ways to fail, one answer: a connection that is refused, a reply with status 500,
        // and a reply that does not arrive. The caller gets -1# for each and cannot tell them
        // apart.
        switch (failure)
        {
            case "refused":
                Profiles(LoopbackHttpServer.RefusedUrl("/vac"), "", "");
                break;
            case "status":
                _server.Map("/vac", LoopbackResponse.StatusOnly(500));
                break;
            default:
                // Lowered before the send, so that the hanging request gives up within the 15
                // seconds Answer waits.
                CSimpleHttp.DefaultTimeOut = 1;
                _server.Map("/vac", LoopbackResponse.Hanging());
                break;
        }
        BaseHttpSendMsg.SendGetOrderIDReq(Order(), OnAnswer);
        Assert.Equal("-1#", Answer());
        Assert.True(_f.Engine.Logged("BaseHttpSendMsg ", LogKind.Error));
        // the query carries the order's details and stays out of the log
        Assert.False(_f.Engine.Logged("costKey="));
    }

    [Fact]
    public void Without_a_network_both_gets_answer_minus_one_at_once()
    {
        _f.Network(false);
        BaseHttpSendMsg.SendGetOrderIDReq(Order(), OnAnswer);
        BaseHttpSendMsg.SendGoogleVacData("o", "d", "s", OnAnswer);
        // No frame has been stepped: offline, both callbacks run before the calls return. Each
        // call also raises its own NET_STATUS_ERROR message, checked below.
        Assert.Equal(new[] { "-1#", "-1#" }, _answers.Select(a => a.Text));
        Assert.Empty(_server.Requests);
        Assert.Equal(new[] { GameDefine.NET_STATUS_ERROR, GameDefine.NET_STATUS_ERROR }, _f.Inside.Received.Select(r => r.Msg));
    }

    [Fact]
    public void Error_log_posts_its_form_only_for_a_message_and_a_network()
    {
        Device.Model = "Model X&Y";
        // The first three calls must send nothing, for an empty message, a null message and a
        // missing network. Only the last has both a message and a network.
        BaseHttpSendMsg.SendExceptionData(3, "", "info");
        BaseHttpSendMsg.SendExceptionData(3, null, "info");
        _f.Network(false);
        BaseHttpSendMsg.SendExceptionData(3, "lost", "info");
        _f.Network(true);
        BaseHttpSendMsg.SendExceptionData(2, "boom = 1 & 2", "ex info");

        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count > 0, TimeSpan.FromSeconds(10)));
        LoopbackRequest post = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/errlog"), (post.Method, post.Path));
        NameValueCollection form = HttpUtility.ParseQueryString(post.BodyText);
        Assert.Equal(new[] { "type", "mac", "userId", "agentId", "deviceType", "osVersion", "clientVersion", "exInfo", "errMsg" }, form.AllKeys);
        // Seven fields travel as plain text, and the & in the model name tests their escaping. The
        // last two, exInfo and errMsg, hold the hex of their UTF-8 bytes and are decoded
        // separately.
        Assert.Equal(new[] { "2", "AA:BB:CC", "77", "12", "Model X&Y", "12.1", "1.23" }, form.AllKeys.Take(7).Select(k => form[k]));
        Assert.Equal("ex info", Encoding.UTF8.GetString(HexUtil.HexString2Bytes(form["exInfo"])));
        Assert.Equal("boom = 1 & 2", Encoding.UTF8.GetString(HexUtil.HexString2Bytes(form["errMsg"])));
    }
}
