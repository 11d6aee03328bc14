/*
 * Runs purchases from the shop message to "buySucc" over real loopback connections. The
 * constructor points the order and receipt addresses at one server and the platform API at
 * another, then adds the purchase logic as a command of an HTTP dispatcher. A test maps the
 * replies, sends an inside message and calls Run, which steps the fake engine clock until the
 * expected state is reached. The results are read from the requests the servers saw, the host
 * calls, the message boxes and the shared player data.
 */
using System.Collections.Specialized;
using System.Text;
using System.Web;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

// Whole purchases: the purchase logic as a command of the scene's HTTP connection, the order and receipt services
// and the platform API on loopback servers, the store's billing answered by the desktop host.
public sealed class PurchaseFlowTests : IDisposable
{
    private readonly PurchaseFixture _f = new();
    private readonly LoopbackHttpServer _pay = new();
    private readonly PlatformApiServer _api = new();
    private readonly InAppPurchasesLogic _logic;
    private readonly SimpleMsgDispatch _dispatch;
    private int _refreshes;

    // the top-up shows on the platform from this refresh request on
    private int _paidFromRefresh = 2;

    public PurchaseFlowTests()
    {
        // Both services share one loopback server and differ by path, which is how Query tells an
        // order request from a receipt request.
        ServerProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[release]\nhttp_vac_url = " + _pay.Url("/vac") + "\ninfull_notice_url = " + _pay.Url("/notice") + "\n"));
        _api.Reply(HttpMsgType.HANDLE_REFRESH_INFULL, _ =>
        {
            // The atomic increment gives each request its own number even if handlers overlap.
            // With _paidFromRefresh at 2, request 1 answers with count 2 (unchanged) and request 2
            // with count 3, which ends the polling.
            int n = Interlocked.Increment(ref _refreshes);
            int count = n >= _paidFromRefresh ? PurchaseFixture.InfullNum + 1 : PurchaseFixture.InfullNum;
            return PlatformApiServer.Ok(new RefreshInfullRes { szMoneyNum = "1500", iTotalInfullNum = count, iGemValue = 7 });
        });

        _logic = _f.NewLogic();
        _dispatch = _f.Api.Engine.NewObject("dispatch").AddComponent<SimpleMsgDispatch>();
        _dispatch.Init(new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.HTTP,
            m_dispatcherKey = _api.Url,
            m_strURL = _api.Url,
            m_bUseDPlus = false,
            m_aesDec = new HttpAesDec(),
            m_logicDataBale = new HttpLogicDataPack(0, ""),
        });
        _dispatch.AddCommand(_logic);
        // not the default fan-out: "buySucc" goes to the scene's default receiver, which the test reads
        _dispatch.StartAction(false);
        // The same address serves as dispatcher key, as server address and as the key argument of
        // the inside messages below, so these must stay equal.
        GDUtil.globalParams.SetGameInfo(_api.Url, "");
    }

    public void Dispose()
    {
        _pay.Dispose();
        _api.Dispose();
        _f.Dispose();
    }

    private StepEngine Engine => _f.Api.Engine;

    private bool Bought => _f.Api.Inside.Received.Any(r => r.Msg == GameDefine.BUY_SUCC);

    // Frames of 50 ms until the condition holds; an exchange of the HTTP connection finishes before the clock moves on.
    private void Run(Func<bool> condition)
    {
        // Two clocks are at work here: the engine advances only by Step, while the sockets need
        // real time. The 30 second deadline is real time and turns a purchase that got stuck into
        // a failed assertion instead of an endless loop.
        HttpDispatcher http = _dispatch.GetComponent<HttpDispatcher>();
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the purchase did not get there");
            // Null while no exchange is under way; the loop then just steps on until the
            // dispatcher starts one or the condition holds.
            CSimpleHttp wire = http.WireRequest?.m_cSimpleHttp;
            if (wire != null)
            {
                Assert.True(SpinWait.SpinUntil(() => wire.IsDone, TimeSpan.FromSeconds(20)), "exchange did not finish");
            }
            Engine.Step(0.05f);
            // Gives the server and socket threads a chance to run between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Assert.Single also proves that the path was requested exactly once, so a repeated order or
    /// receipt request fails here. The parsed values are already URL-decoded.
    /// </summary>
    private NameValueCollection Query(string path) => HttpUtility.ParseQueryString(Assert.Single(_pay.Requests, r => r.Path == path).Query);

    private void AssertBought()
    {
        // The content holds the differences to the fixture's player: count 3 - 2 = 1 and balance
        // 1500 - 1000 = 500.
        Assert.Equal(new long[] { 1, 500 }, (long[])Assert.Single(_f.Api.Inside.Received, r => r.Msg == GameDefine.BUY_SUCC).Content);
        Assert.Equal((1500L, PurchaseFixture.InfullNum + 1, 7), (GDUtil.myPlay.iMoney, GDUtil.myPlay.iTotalInfullNum, GDUtil.myPlay.iGemValue));
        Assert.False(_logic.m_bRefreshInfull);
        // one refresh with the old count, one with the new; each signed
        Assert.Equal(2, _api.Accepted.Count(r => r.MsgType == HttpMsgType.HANDLE_REFRESH_INFULL));
        Assert.Empty(_api.Refused);
    }

    [Fact]
    public void A_store_purchase_bills_through_the_host_checks_the_receipt_and_ends_in_buySucc()
    {
        var host = new DesktopHost(new DesktopHostSettings { PurchaseResult = "0", PurchaseSignature = "sig+/=" }).Install();
        // The order reply is a code, "#", the order id, then "^&*" and a page address. The address
        // is empty here because a store purchase does not open a page.
        _pay.Map("/vac", LoopbackResponse.Text("0#ORD-7^&*"));
        _pay.Map("/notice", LoopbackResponse.Text("0#"));

        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_PRODUCT, new ProductInfo { szChargeID = "gold1" }, _api.Url);
        Run(() => Bought);

        AssertBought();
        NameValueCollection order = Query("/vac");
        Assert.Equal(("gold1", "1", "02:00:00:00:00:01", "empty"), (order["costKey"], order["infullType"], order["mac"], order["extendParam"]));
        NameValueCollection receipt = Query("/notice");
        Assert.Equal("ORD-7", receipt["orderNo"]);
        // The receipt and its signature travel as hex, so characters such as "+", "/" and "=" in
        // "sig+/=" cannot be altered by the query string.
        Assert.Equal("{\"orderId\":\"ORD-7\",\"productId\":\"gold1\"}", HexUtil.ConvertHexToString(receipt["purchaseData"]));
        Assert.Equal("sig+/=", HexUtil.ConvertHexToString(receipt["dataSignature"]));
        // Billing must start with the order id from the reply and be closed with "0" after the
        // receipt was accepted.
        Assert.Equal(
            new[] { "SetupBilling(ORD-7, gold1)", "StopBilling(0)" },
            host.Calls.Where(c => c.ClassName == DesktopHost.PurchasesApiClass).Select(c => c.MethodName + "(" + string.Join(", ", c.Args) + ")"));
        Assert.Equal(("shopHttp", InAppPurchasesListener.CALLBACK_METHOD), host.Callback);
        Assert.Equal(
            new[] { "Getting order...", PurchaseFixture.T(Tips.getChargeResult) },
            _f.Box.Shown.Select(b => b.Msg));
        // the receipt, its signature and the order reply stay out of the log
        Assert.True(Engine.Logged("CallBackNorvaEvent res:purchase|0"));
        Assert.True(Engine.Logged("host purchase message: purchase|0"));
        Assert.False(Engine.Logged(receipt["purchaseData"]));
        Assert.False(Engine.Logged("sig+/="));
        Assert.False(Engine.Logged("ORD-7"));
    }

    [Fact]
    public void A_web_view_purchase_opens_the_payment_page_and_ends_in_buySucc_once_the_player_confirms()
    {
        var host = _f.Api.Host;
        _pay.Map("/vac", LoopbackResponse.Text("0#ORD-8^&*https://pay.test/checkout?o=ORD-8"));

        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_PRODUCT, new ComVacInfo { szCostKey = "gold2", iVacType = 7 }, _api.Url);
        // Stops as soon as the page is opened, because nothing more happens until the page's
        // outcome is sent in below.
        Run(() => host.LastCall("OpenWebView") != null);

        HostCall web = host.LastCall("OpenWebView");
        Assert.Equal(new[] { "https://pay.test/checkout?o=ORD-8", PurchaseFixture.T(Tips.shopTitle), "1" }, web.Args);
        Assert.Equal(("gold2", "7"), (Query("/vac")["costKey"], Query("/vac")["infullType"]));

        // the page closed without a clear outcome: the player is asked
        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_CLOSE_WEBVIEW, -1, _api.Url);
        Assert.Equal(PurchaseFixture.T(Tips.askIfPayOK), _f.Box.Last.Msg);
        // Without an answer to the question no refresh may go out, however long the player waits;
        // polling starts with Confirm.
        Engine.StepFor(10, 0.05f);
        Assert.Equal(0, _refreshes);
        _f.Box.Last.Confirm();
        Run(() => Bought);

        AssertBought();
        // no store: no billing, no receipt check
        Assert.DoesNotContain(host.Calls, c => c.ClassName == PlatformAPI_Android.PurchasesApiClass);
        Assert.DoesNotContain(_pay.Requests, r => r.Path == "/notice");
    }

    [Fact]
    public void Polling_that_never_sees_the_top_up_ends_after_ninety_seconds()
    {
        // The count in the replies now stays at 2, so the purchase looks unpaid for the whole
        // polling time.
        _paidFromRefresh = int.MaxValue;
        // Outcome 1 starts the polling directly, so no order is needed first.
        _logic.HandleInsideMsg(GameDefine.BUY_CLOSE_WEBVIEW, 1);
        Run(() => !_logic.m_bRefreshInfull);

        // One request every six seconds from 0 to 84 gives 90 / 6 = 15.
        Assert.Equal(15, _refreshes);
        Assert.Equal(PurchaseFixture.T(Tips.getChargeResultTimeOut), _f.Box.Last.Msg);
        // Each reply carried a balance of 1500, yet it must not be taken over while the count is
        // unchanged.
        Assert.Equal(PurchaseFixture.Money, GDUtil.myPlay.iMoney);
    }

    public static TheoryData<string, string, string> DesktopAnswers => new()
    {
        // the desktop host's purchase result, what the client reports back, the box shown
        { "1", "1", InAppPurchasesListener.PURCHASE_FAILURE },
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(DesktopAnswers))]
    public void The_desktop_host_answers_billing_as_its_setting_says(string setting, string reported, string box)
    {
        var host = new DesktopHost(new DesktopHostSettings { PurchaseResult = setting }).Install();
        _logic.SetupBilling("gold1", "ORD-1", null);
        Engine.StepFrames(3);

        // Null when StopBilling was not called, which is what the empty setting expects: the host
        // then gives no answer, and no box appears.
        Assert.Equal(reported, host.Calls.LastOrDefault(c => c.MethodName == "StopBilling")?.Args[0]);
        Assert.Equal(box, _f.Box.Last?.Msg);
    }

    [Fact]
    public void A_test_chooses_the_desktop_hosts_purchase_message()
    {
        var host = new DesktopHost().Install();
        var asked = new List<(string, string)>();
        // The delegate takes the place of the PurchaseResult setting and receives the order id
        // first, then the product. Its message names order "GPA.9", so the check below can tell
        // whether the receipt request uses the message's id or the "ORD-1" that billing began
        // with.
        host.PurchaseAnswer = (order, product) =>
        {
            asked.Add((order, product));
            return DesktopHost.PurchaseMessage("0", "GPA.9", "{}", "s");
        };
        _pay.Map("/notice", LoopbackResponse.Text("2#"));
        _logic.SetupBilling("gold1", "ORD-1", null);
        Run(() => host.Calls.Any(c => c.MethodName == "StopBilling"));

        Assert.Equal(("ORD-1", "gold1"), Assert.Single(asked));
        Assert.Equal(("GPA.9", "{}", "s"), (Query("/notice")["orderNo"], HexUtil.ConvertHexToString(Query("/notice")["purchaseData"]), HexUtil.ConvertHexToString(Query("/notice")["dataSignature"])));
        // code 2 ends the purchase silently
        Assert.Equal("1", host.Calls.Single(c => c.MethodName == "StopBilling").Args[0]);
        Assert.Empty(_f.Box.Shown);
    }
}
