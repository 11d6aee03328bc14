/*
 * Checks the purchase logic one step at a time, without a server. A recording dispatcher
 * registered under "httpKey" collects the refresh requests but sends no replies, so each test
 * passes replies to the logic's handlers itself. Time moves through Tick, which advances the fake
 * clock and calls the logic's 50 ms update by hand. The effects are read from the fake host's
 * calls, the recorded message boxes, the inside messages and the shared player data.
 */
using System.Text;
using System.Text.Json;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

// The purchase flow step by step: host messages, order ticks and replies, receipt codes, web-view outcomes and the
// top-up polling on the fake clock.
public sealed class PurchasesTests : IDisposable
{
    private const string Purchases = PlatformAPI_Android.PurchasesApiClass;

    private readonly PurchaseFixture _f = new();
    private readonly RecordingDispatcher _http = new();
    private readonly InAppPurchasesLogic _logic;

    public PurchasesTests()
    {
        _logic = _f.NewLogic();
        // The name must match m_strHttpKey on the next line, which is how a request finds its way
        // to the recorder instead of a connection.
        DispatcherUtil.RegisterDispatcher("httpKey", _http);
        GDUtil.globalParams.m_strHttpKey = "httpKey";
        // Drops the calls made during set-up, so tests can compare the host's whole call list.
        Host.ClearCalls();
    }

    public void Dispose() => _f.Dispose();

    private StepEngine Engine => _f.Api.Engine;

    private FakeHost Host => _f.Api.Host;

    private PurchaseMsgBox Box => _f.Box;

    // One 50 ms tick of the connection.
    private void Tick(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves first, so the update already sees the new time. No dispatcher drives
            // the logic here, hence the direct call.
            Engine.Step(0.05f);
            _logic.UpdateFiftyMs();
        }
    }

    /// <summary>
    /// Rounding matters because 0.05 has no exact binary form: a quotient just below a whole number
    /// would lose a tick if it were merely cut off. For example, 3.5 seconds are 70 ticks.
    /// </summary>
    private void TickFor(double seconds) => Tick((int)Math.Round(seconds / 0.05));

    private int RefreshRequests => _http.Sent.Count(s => s.Type == HttpMsgType.HANDLE_REFRESH_INFULL);

    /// <summary>
    /// Passes the reply as if it came from the dispatcher, with the array's full length as message
    /// length.
    /// </summary>
    private void Send(int type, byte[] reply) => _logic.HandleNetMsg(type, reply, reply.Length, "httpKey");

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds the host's message as kind, result and receipt separated by "|". The JSON goes in as
    /// hex, so a "|" inside it could not split the message.
    /// </summary>
    private static string PurchaseMessage(string result, string json) => "purchase|" + result + "|" + HexUtil.ConvertStringToHex(json);

    private static byte[] Refresh(int infullNum, string money, int gems = 9) =>
        PlatformApiServer.Ok(new RefreshInfullRes { szMoneyNum = money, iTotalInfullNum = infullNum, iGemValue = gems });

    // ---- host billing and the purchase message ------------------------------------------------------------------

    private sealed class RecordingListener : InAppPurchasesListener
    {
        public readonly List<(string Payload, string Json, string Signature, string Error)> Finished = new();

        /// <summary>
        /// Records the outcome instead of acting on it, so the parsing in the base listener can be
        /// tested apart from the receipt check.
        /// </summary>
        public override void OnBillingSetupFinished(string developerPayload, string json, string signature, string error) =>
            Finished.Add((developerPayload, json, signature, error));
    }

    [Fact]
    public void Billing_registers_the_listener_before_asking_the_host_to_buy()
    {
        var listener = Engine.NewObject("buyer").AddComponent<RecordingListener>();
        listener.SetupBilling("gold1", "ORD-1", new List<string> { "ignored" });
        listener.StopBilling("0");

        // The expected list fixes the order: the callback must be set before SetupBilling, or an
        // early answer from the host would have no receiver. The host gets the order id before the
        // product, the reverse of the listener's own parameters, and the extra list does not reach
        // it.
        Assert.Equal(
            new[] { "SetCallBack(buyer, CallBackNorvaMessage)", Purchases + ".SetupBilling(ORD-1, gold1)", Purchases + ".StopBilling(0)" },
            Host.Calls.Select(c => c.MethodName == "SetCallBack" ? c.MethodName + "(" + string.Join(", ", c.Args) + ")" : c.ToString()));
        Assert.Equal(("gold1", "ORD-1"), (listener.m_ProductId, listener.m_Payload));
    }

    public static TheoryData<string, string> HostMessages => new()
    {
        // message, expected outcome ("ok:" the order id and receipt passed on, "fail", or "none")
        { PurchaseMessage("0", "{\"orderId\":\"GPA.1\",\"originalJson\":\"{\\\"p\\\":1}\",\"signature\":\"c2ln\"}"), "ok:GPA.1|{\"p\":1}|c2ln" },
        { PurchaseMessage("0", "{\"orderId\":\"GPA.2\"}"), "ok:GPA.2||" },
        { "purchase|1|", "fail" },
        { "purchase|7", "fail" },
        { "purchase", "fail" },
        // a success whose receipt cannot be read is refused, not a crash
        { "purchase|0|ZZ", "fail" },
        { "purchase|0|", "fail" },
        { PurchaseMessage("0", "not json"), "fail" },
        { PurchaseMessage("0", "[1,2]"), "fail" },
        { PurchaseMessage("0", "{\"orderId\":5}"), "fail" },
        { "webparam|0|codapayComplete", "none" },
        { "cmdline|0|00AA", "none" },
    };

    [Theory]
    [MemberData(nameof(HostMessages))]
    public void The_purchase_message_reaches_the_listener_through_the_host_bridge(string message, string expected)
    {
        var listener = Engine.NewObject("buyer").AddComponent<RecordingListener>();
        listener.SetupBilling("gold1", "ORD-1", null);
        Assert.True(Host.SendToCallback(message));
        // The outcome is read after a full step, so a message delivered with the next frame is
        // counted too.
        Engine.Step();

        // Folds the result into one string to compare with the table. A failure must carry both
        // the failure text and a null payload. Null and empty fields look the same here, so a
        // receipt without JSON and signature reads "ok:GPA.2||".
        string outcome = listener.Finished.Count == 0 ? "none"
            : listener.Finished[0].Error == InAppPurchasesListener.PURCHASE_FAILURE && listener.Finished[0].Payload == null ? "fail"
            : "ok:" + listener.Finished[0].Payload + "|" + listener.Finished[0].Json + "|" + listener.Finished[0].Signature;
        Assert.Equal(expected, outcome);
        // One host message may finish a billing at most once; a second call would report the same
        // purchase twice.
        Assert.True(listener.Finished.Count <= 1);

        // kind and result only: the receipt's hex and anything behind the second "|" stay out of the log
        string[] parts = message.Split('|');
        // A message without "|" has one part, so "purchase" is expected in the log as it is.
        Assert.True(Engine.Logged("CallBackNorvaEvent res:" + string.Join("|", parts.Take(2))));
        if (parts.Length > 2 && parts[2].Length > 0)
        {
            Assert.False(Engine.Logged(parts[2]));
        }
    }

    [Fact]
    public void A_failed_purchase_is_reported_not_accepted_with_a_warning()
    {
        _logic.OnBillingSetupFinished(null, null, null, InAppPurchasesListener.PURCHASE_FAILURE);

        // The host is told "1" even though there is no receipt, so that its billing is closed
        // after a failure as well.
        Assert.Equal("1", Assert.Single(Host.CallsTo("StopBilling")).Arg(0));
        Assert.Equal((InAppPurchasesListener.PURCHASE_FAILURE, MsgBoxType.MESSAGE_WORNING), (Box.Last.Msg, Box.Last.Type));
    }

    // ---- starting an order -------------------------------------------------------------------------------------

    [Fact]
    public void A_shop_entry_orders_through_the_store_with_the_scenes_parameters()
    {
        // The host's answer must be in place before the order starts, because the address is read
        // while the order parameters are put together.
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetMacAddress", "AA:BB:CC");
        GDUtil.globalParams.szVersion = "1.23";
        _logic.HandleInsideMsg(GameDefine.BUY_PRODUCT, new ProductInfo { szChargeID = "gold1" });

        Assert.Equal(("Getting order...", MsgBoxType.MESSAGE_TIP), (Box.Last.Msg, Box.Last.Type));
        Assert.Equal(1, _logic.m_iSendGetOrderIDState);
        ComVacInfo v = _logic.m_pComVacInfo;
        // A plain shop entry supplies just its charge id. It gets channel 1, the store, and the
        // other values come from the scene, the host and fixed defaults such as "empty".
        Assert.Equal(
            (HttpApiFixture.UserID, PurchaseFixture.GameID, 12, "gold1", 1, 1, "1.23", "AA:BB:CC", 2, 3, "empty"),
            (v.iUserID, v.iGameID, v.iAgentID, v.szCostKey, v.iVacType, v.iPlatform, v.szVersion, v.szMac, v.iLanguageType, v.iCountryID, v.szExtendParam));
    }

    [Fact]
    public void Order_parameters_give_only_their_product_and_channel()
    {
        // The caller's user 999, game 1 and "x" must not survive: the logic fills these from the
        // scene, so a message cannot order for another user or game.
        _logic.HandleInsideMsg(GameDefine.BUY_PRODUCT, new ComVacInfo { szCostKey = "gold2", iVacType = 7, iUserID = 999, iGameID = 1, szExtendParam = "x" });

        ComVacInfo v = _logic.m_pComVacInfo;
        Assert.Equal(("gold2", 7, HttpApiFixture.UserID, PurchaseFixture.GameID, "empty"), (v.szCostKey, v.iVacType, v.iUserID, v.iGameID, v.szExtendParam));
        Assert.Equal(1, _logic.m_iSendGetOrderIDState);
    }

    /// <summary>
    /// Covers content of the wrong type, null content, and a message the logic itself sends out.
    /// BUY_PRODUCT with a bare string is ignored although the string is a valid charge id, because
    /// the type decides.
    /// </summary>
    [Theory]
    [InlineData(GameDefine.BUY_PRODUCT, "gold1")]
    [InlineData(GameDefine.BUY_PRODUCT, null)]
    [InlineData(GameDefine.BUY_PRODUCT, 1)]
    [InlineData(GameDefine.BUY_CLOSE_WEBVIEW, "1")]
    [InlineData(GameDefine.BUY_CLOSE_WEBVIEW, null)]
    [InlineData(GameDefine.BUY_SUCC, 1)]
    public void Other_content_or_messages_do_nothing(string msg, object content)
    {
        _logic.HandleInsideMsg(msg, content);
        // An order request goes out some ticks after its start, so an order begun by mistake would
        // show itself within these.
        Tick(3);
        Assert.Empty(Box.Shown);
        Assert.Equal((0, false), (_logic.m_iSendGetOrderIDState, _logic.m_bRefreshInfull));
        Assert.DoesNotContain(Host.Calls, c => c.ClassName == Purchases);
    }

    [Fact]
    public void The_tip_box_stays_one_tick_before_the_order_request_and_no_network_fails_the_order()
    {
        _f.Api.Network(false);
        _logic.HandleInsideMsg(GameDefine.BUY_PRODUCT, new ProductInfo { szChargeID = "gold1" });

        // The state goes from 1 (order wanted) to 2 on this tick and back to 0 on the next. The
        // extra tick lets the tip box appear before the request is made.
        Tick();
        Assert.Equal((2, "Getting order..."), (_logic.m_iSendGetOrderIDState, Assert.Single(Box.Shown).Msg));
        // without a network the order request answers "-1#" at once
        Tick();
        Assert.Equal(0, _logic.m_iSendGetOrderIDState);
        Assert.Equal(("Failed to get order information.", MsgBoxType.MESSAGE_WORNING), (Box.Last.Msg, Box.Last.Type));
        // State 0 ends the order, so later ticks must add no box to the two already shown: the tip
        // and the warning.
        Tick(3);
        Assert.Equal(2, Box.Shown.Count);
    }

    // ---- the order reply ---------------------------------------------------------------------------------------

    public static TheoryData<string, int, string> OrderReplies => new()
    {
        // reply, channel, outcome ("bill:" order id, "web:" address, or the warning's text)
        { "0#ORD-1^&*", 1, "bill:ORD-1" },
        { "0#ORD-1", 1, "bill:ORD-1" },
        { "0#ORD-1^&*https://pay.test/p?o=1", 1, "bill:ORD-1" },
        { "0#ORD-1^&*", 7, "<connectFail>\nErr Code[-99]" },
        { "0#ORD-1", 7, "<connectFail>\nErr Code[-99]" },
        { "0#ORD-1^&*https://pay.test/p?o=1", 7, "web:https://pay.test/p?o=1" },
        { "0#ORD-1^&*http://pay.test/p", 114, "web:http://pay.test/p" },
        { "0#ORD-1^&*http://pay.test/p", 200, "web:http://pay.test/p" },
        { "0#ORD-1^&*https://pay.test/p", 150, "<connectFail>\nErr Code[T150]" },
        { "0#ORD-1^&*https://pay.test/p", 115, "<connectFail>\nErr Code[T115]" },
        { "0#ORD-1^&*", 199, "<connectFail>\nErr Code[T199]" },
        // only web pages are opened
        { "0#ORD-1^&*javascript:alert(1)", 7, "<connectFail>\nErr Code[-99]" },
        { "0#ORD-1^&*file:///etc/passwd", 7, "<connectFail>\nErr Code[-99]" },
        { "0#ORD-1^&*intent://pay#Intent;end", 7, "<connectFail>\nErr Code[-99]" },
        { "0#ORD-1^&*pay.test/p", 7, "<connectFail>\nErr Code[-99]" },
        { "5#a#b", 1, "a#b" },
        { "5#", 1, "Failed to get order information." },
        { "5", 1, "Failed to get order information." },
        { "-1#", 7, "Failed to get order information." },
        { "", 1, "Failed to get order information." },
    };

    /// <summary>
    /// The channel decides how a reply is used. Channel 1 bills through the store and ignores an
    /// address. Others need an http or https address, or the error is -99. The rows at 114, 115,
    /// 199 and 200 mark the edges of a range that is refused with "T" and the channel number, with
    /// or without an address.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderReplies))]
    public void Order_replies(string reply, int channel, string expected)
    {
        // The channel must be set first, because the reply itself does not say which one it
        // belongs to.
        _logic.SetComVacInfo(77, 40, 12, "gold1", channel, 1, "1.01", "m", 2, 3, "empty");
        _logic.HandleGetOrderID(Utf8(reply));

        HostCall bill = Host.LastCall("SetupBilling");
        HostCall web = Host.LastCall("OpenWebView");
        // Looks for billing first, then a page, then a box. The checks after it make sure that a
        // page comes without a box and that a refusal brings exactly one.
        string outcome = bill != null ? "bill:" + bill.Arg(0) : web != null ? "web:" + web.Arg(0) : Box.Last?.Msg;
        Assert.Equal(expected, outcome);
        if (bill != null)
        {
            Assert.Equal("gold1", bill.Arg(1));
            Assert.Equal(("gold1", "ORD-1"), (_logic.m_ProductId, _logic.m_Payload));
        }
        else if (web != null)
        {
            Assert.Equal((PurchaseFixture.T(Tips.shopTitle), "1"), (web.Arg(1), web.Arg(2)));
            Assert.Empty(Box.Shown);
        }
        else
        {
            Assert.Equal(MsgBoxType.MESSAGE_WORNING, Assert.Single(Box.Shown).Type);
        }
        // neither the order id nor the page address is logged
        Assert.False(Engine.Logged("ORD-1"));
        Assert.False(Engine.Logged("pay.test"));
    }

    // ---- receipt check -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("0#", "0", "<getChargeResult>")]
    [InlineData("0#ok", "0", "<getChargeResult>")]
    [InlineData("2#duplicate", "1", null)]
    [InlineData("2", "1", null)]
    [InlineData("3#Receipt refused", "1", "Receipt refused")]
    [InlineData("3#", "1", "Failed to get order information.")]
    [InlineData("-1#", "1", "Failed to get order information.")]
    public void Receipt_codes(string reply, string reported, string box)
    {
        // Code 0 accepts the receipt, code 2 refuses it without a box, and other codes show the
        // text after "#". If that text is empty, as in "3#", the general order failure is shown
        // instead.
        _logic.HandleGoogleVacData(Utf8(reply));

        Assert.Equal(reported, Assert.Single(Host.CallsTo("StopBilling")).Arg(0));
        Assert.Equal(box, Box.Last?.Msg);
        // Polling may begin for an accepted receipt alone; otherwise the client would wait for a
        // top-up that is not coming.
        Assert.Equal(reported == "0", _logic.m_bRefreshInfull);
        Assert.False(Engine.Logged("Receipt refused"));
    }

    [Fact]
    public void The_host_learns_the_receipt_outcome_even_after_the_scene_ended()
    {
        EngineObject.Destroy(_logic.GameObject);
        // The step lets the destruction take effect before the late replies arrive.
        Engine.Step();
        // The two replies are treated differently on purpose: the host still needs the outcome to
        // close its billing, while a new billing or a box would have no scene to belong to.
        _logic.HandleGoogleVacData(Utf8("0#"));
        _logic.HandleGetOrderID(Utf8("0#ORD-1"));

        Assert.Equal("0", Assert.Single(Host.CallsTo("StopBilling")).Arg(0));
        Assert.Empty(Box.Shown);
        Assert.Null(Host.LastCall("SetupBilling"));
    }

    // ---- web-view outcome --------------------------------------------------------------------------------------

    [Fact]
    public void Web_view_outcomes()
    {
        // The outcome is 0 for failed, -1 for unclear and 1 for paid, and each takes its own path
        // below.
        _logic.HandleInsideMsg(GameDefine.BUY_CLOSE_WEBVIEW, 0);
        Assert.Equal(("<payFail>", MsgBoxType.MESSAGE_WORNING), (Box.Last.Msg, Box.Last.Type));

        _logic.CallBack_BackFromWebView(-1, "Paid", "Not yet");
        PurchaseMsgBox.Box ask = Box.Last;
        Assert.Equal(("<askIfPayOK>", MsgBoxType.MESSAGE_ASK, false), (ask.Msg, ask.Type, ask.WithCloseBtn));
        Assert.Equal(("Paid", "Not yet", ""), Assert.Single(Box.ButtonNames));
        // The recorded box keeps its handlers, so the test can press both buttons of the same box:
        // Cancel must leave the polling off, Confirm must turn it on.
        ask.Cancel();
        Assert.False(_logic.m_bRefreshInfull);
        ask.Confirm();
        Assert.True(_logic.m_bRefreshInfull);

        // Switched off by hand, so that the later check proves outcome 1 starts the polling by
        // itself.
        _logic.m_bRefreshInfull = false;
        _logic.HandleInsideMsg(GameDefine.BUY_CLOSE_WEBVIEW, 1);
        PurchaseMsgBox.Box wait = Box.Last;
        // The count-down of 90 equals the polling's own time limit, and without a cancel handler
        // or close button the box offers no way to dismiss it early.
        Assert.Equal(("<getChargeResult>", MsgBoxType.MESSAGE_TIP_TIMER, false, 90), (wait.Msg, wait.Type, wait.WithCloseBtn, wait.CDTime));
        Assert.Null(wait.Cancel);
        Assert.True(_logic.m_bRefreshInfull);
        // polling starts on the next tick
        Tick();
        Assert.Equal(1, RefreshRequests);
    }

    // ---- top-up polling ----------------------------------------------------------------------------------------

    [Fact]
    public void Polling_asks_every_six_seconds_while_the_count_stays_and_ends_with_buySucc_when_it_changes()
    {
        // The first request goes out on the first tick; the six seconds count from there. The 19
        // seconds that follow hold requests at 6, 12 and 18, which makes four.
        _logic.DoBeginRefreshInfull();
        Tick();
        Assert.Equal(1, RefreshRequests);
        TickFor(19);
        Assert.Equal(4, RefreshRequests);
        Assert.Equal(4, _logic.m_iRefreshTimes);
        Assert.Equal(typeof(LBMsgHeadDef), _http.Sent.Select(s => s.Record.GetType()).Distinct().Single());

        // Count 2 is what the player already has, so the reply changes nothing: its balance of
        // 1200 is dropped and polling goes on.
        Send(HttpMsgType.HANDLE_REFRESH_INFULL, Refresh(PurchaseFixture.InfullNum, "1200"));
        Assert.True(_logic.m_bRefreshInfull);
        Assert.Equal(PurchaseFixture.Money, GDUtil.myPlay.iMoney);
        // About 25 seconds have passed now, which adds the request at 24.
        TickFor(6);
        Assert.Equal(5, RefreshRequests);

        // another type is not a refresh reply
        Send(HttpMsgType.HANDLE_USER_RELIEF, Refresh(PurchaseFixture.InfullNum + 1, "9"));
        Assert.True(_logic.m_bRefreshInfull);

        // a longer buffer than the message: only its length counts
        byte[] reply = Refresh(PurchaseFixture.InfullNum + 1, "1500", 9);
        // Buffers may be larger than the message they hold. The two 0xFF bytes lie beyond the
        // given length and must not be parsed.
        _logic.HandleNetMsg(HttpMsgType.HANDLE_REFRESH_INFULL, reply.Concat(new byte[] { 0xFF, 0xFF }).ToArray(), reply.Length, "httpKey");
        Assert.Equal((false, 0), (_logic.m_bRefreshInfull, _logic.m_iRefreshTimes));
        Assert.Equal((1500L, PurchaseFixture.InfullNum + 1, 9), (GDUtil.myPlay.iMoney, GDUtil.myPlay.iTotalInfullNum, GDUtil.myPlay.iGemValue));
        (string msg, object content) = Assert.Single(_f.Api.Inside.Received);
        Assert.Equal(GameDefine.BUY_SUCC, msg);
        // The count rose from 2 to 3 and the balance from 1000 to 1500. The balance is still
        // compared with 1000 because the unchanged reply did not store its 1200.
        Assert.Equal(new long[] { 1, 500 }, Assert.IsType<long[]>(content));
        // Twenty seconds would hold three more requests if the polling were still on.
        TickFor(20);
        Assert.Equal(5, RefreshRequests);
    }

    [Fact]
    public void The_last_refresh_time_carries_over_to_the_next_polling()
    {
        _logic.DoBeginRefreshInfull();
        Tick();
        // Ends the first polling by calling the time-out handler directly, after one request.
        _logic.OnRefreshInfullTimeOut();
        TickFor(2);
        _logic.DoBeginRefreshInfull();
        // The last request is now 2 + 3.5 = 5.5 seconds old, so the new polling must still wait.
        // One more second makes 6.5 and the request goes out. If a restart forgot the last time, a
        // player could send requests faster by starting again.
        TickFor(3.5);
        Assert.Equal(1, RefreshRequests);
        TickFor(1);
        Assert.Equal(2, RefreshRequests);
        // The number of requests starts afresh with each polling, unlike the time of the last one.
        Assert.Equal(1, _logic.m_iRefreshTimes);
    }

    [Fact]
    public void A_lower_count_also_ends_the_polling_with_negative_differences()
    {
        _logic.DoBeginRefreshInfull();
        // Any change of the count ends the polling, not just a rise. The differences are 0 - 2 =
        // -2 and -20 - 1000 = -1020, and the negative balance is stored as it is.
        _logic.HandleRefreshInfull(Refresh(0, "-20"));
        Assert.Equal(new long[] { -2, -1020 }, (long[])_f.Api.Inside.Received.Single().Content);
        Assert.Equal(-20L, GDUtil.myPlay.iMoney);
    }

    /// <summary>
    /// Covers an error reply with its own text, a reply of two bytes, and balances that cannot be
    /// parsed. The last two carry a changed count, so they would pass for a top-up if the balance
    /// were not read before anything is stored.
    /// </summary>
    public static TheoryData<byte[], string> FailedRefreshes => new()
    {
        { PlatformApiServer.Error(3, "Top-up service closed"), "Top-up service closed" },
        // cut short and with a balance that is no number: the player's balance stays
        { new byte[] { 0, 0 }, BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT },
        { Refresh(PurchaseFixture.InfullNum + 1, "12x"), BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT },
        { Refresh(PurchaseFixture.InfullNum + 1, ""), BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT },
    };

    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public void A_failed_refresh_stops_the_polling_with_a_warning_and_changes_nothing(byte[] reply, string text)
    {
        _logic.DoBeginRefreshInfull();
        Tick();
        _logic.HandleNetMsg(HttpMsgType.HANDLE_REFRESH_INFULL, reply, reply.Length, "httpKey");

        Assert.Equal((false, 0), (_logic.m_bRefreshInfull, _logic.m_iRefreshTimes));
        Assert.Equal((text, MsgBoxType.MESSAGE_WORNING), (Box.Last.Msg, Box.Last.Type));
        // Balance and count must stay unchanged together; storing the count alone would hide the
        // top-up from the next polling.
        Assert.Equal((PurchaseFixture.Money, PurchaseFixture.InfullNum), (GDUtil.myPlay.iMoney, GDUtil.myPlay.iTotalInfullNum));
        Assert.Empty(_f.Api.Inside.Received);
        // Longer than the six second interval, so a polling still running would send a second
        // request.
        TickFor(10);
        Assert.Equal(1, RefreshRequests);
    }

    [Fact]
    public void Polling_ends_itself_after_ninety_seconds_when_the_box_never_calls_back()
    {
        _logic.DoBeginRefreshInfull();
        PurchaseMsgBox.Box wait = Box.Last;
        // 89.5 seconds and one more lie on either side of the limit of 90, so the test fails if
        // the polling ends too early or too late.
        TickFor(89.5);
        Assert.True(_logic.m_bRefreshInfull);
        // No new box has opened yet, so the player still sees the waiting box.
        Assert.Same(wait, Box.Last);
        TickFor(1);

        Assert.False(_logic.m_bRefreshInfull);
        Assert.Equal(("<getChargeResultTimeOut>", MsgBoxType.MESSAGE_WORNING), (Box.Last.Msg, Box.Last.Type));
        // requests at 0, 6, ... 84 seconds
        Assert.Equal(15, RefreshRequests);
        TickFor(30);
        // The two boxes are the waiting one and the time-out warning. Further ticks must not
        // repeat the warning.
        Assert.Equal((15, 2), (RefreshRequests, Box.Shown.Count));

        // a panel that calls the confirm handler at the end of its count-down stops it the same way
        _logic.DoBeginRefreshInfull();
        TickFor(10);
        // Confirm is the time-out handler of the waiting box, so it shows the warning and stops
        // the polling well before 90 seconds.
        Box.Last.Confirm();
        Assert.Equal(("<getChargeResultTimeOut>", false), (Box.Last.Msg, _logic.m_bRefreshInfull));
        int shown = Box.Shown.Count;
        // Longer than a whole polling, so a limit left running after Confirm would show itself as
        // a second warning.
        TickFor(100);
        Assert.Equal(shown, Box.Shown.Count);
    }

    [Fact]
    public void A_wall_clock_set_back_does_not_keep_the_polling_running()
    {
        _logic.DoBeginRefreshInfull();
        Tick();
        // An hour back puts the last request in the future, so no further request falls due during
        // this test and the number stays at 1.
        Engine.Clock.SetUtc(Engine.Clock.UtcNow.AddHours(-1));
        // The time limit must still be reached, which shows that it does not depend on the wall
        // clock; otherwise the polling would run on for another hour.
        TickFor(90);

        Assert.False(_logic.m_bRefreshInfull);
        Assert.Equal("<getChargeResultTimeOut>", Box.Last.Msg);
        Assert.Equal(1, RefreshRequests);
    }
}
