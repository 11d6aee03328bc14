using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class PlatformAPITests : IDisposable
{
    /// <summary>
    /// Answers are looked up by class name as well as method, so this must equal the name the
    /// platform code calls. Billing and activity calls go to other classes, spelled out where they
    /// are expected.
    /// </summary>
    private const string Api = "com.base.AndroidApi";

    /// <summary>
    /// Field initializers run in textual order, so the engine exists before the host is made.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    public void Dispose()
    {
        // Released in the reverse order of creation.
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Null and the empty string both become the four letters "null", while a single space passes
    /// through unchanged: the test is for emptiness, not for blank text.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "null")]
    [InlineData("AA:BB:CC:DD:EE:FF", "AA:BB:CC:DD:EE:FF")]
    [InlineData(" ", " ")]
    [InlineData("null", "null")]
    public void Mac_address_and_IMEI_give_the_text_null_for_an_empty_answer(string answer, string expected)
    {
        _host.Answer(Api, "GetMacAddress", answer).Answer(Api, "GetIMEI", answer);

        Assert.Equal(expected, PlatformAPI.GetMacAddress());
        Assert.Equal(expected, PlatformAPI.GetIMEI());
    }

    /// <summary>
    /// The parts weigh 100, 10 and 1, so "8.1.0" gives 800 + 10 + 0 = 810. Missing parts count as 0
    /// and a fourth is ignored. A part that is no number or is negative adds 0 ("9.x.1" is 901,
    /// "-1.5" is 50), and so does the 1000 in "12.1.1000", which gives 1210.
    /// </summary>
    [Theory]
    [InlineData("10", 1000)]
    [InlineData("8.1.0", 810)]
    [InlineData("4.4.2", 442)]
    [InlineData("12.1.1000", 1210)]
    [InlineData("0.9", 90)]
    [InlineData("1.2.3.4", 123)]
    [InlineData("9.x.1", 901)]
    [InlineData("-1.5", 50)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void OS_version_number_weighs_the_first_three_parts(string text, int expected)
    {
        _host.Answer(Api, "GetOsVersion", text);

        Assert.Equal(expected, PlatformAPI.GetOsVersion_Int());
    }

    [Fact]
    public void OS_version_number_is_cached_unless_it_is_zero()
    {
        string answer = "0";
        // The lambda reads the captured variable at each call, so assigning answer later changes
        // the reply without registering it again.
        _host.Answer(Api, "GetOsVersion", _ => answer);

        Assert.Equal(0, PlatformAPI.GetOsVersion_Int());
        Assert.Equal(0, PlatformAPI.GetOsVersion_Int());
        // A zero result is not kept, so both reads asked the host.
        Assert.Equal(2, _host.CallsTo("GetOsVersion").Count());

        answer = "11";
        Assert.Equal(1100, PlatformAPI.GetOsVersion_Int());
        answer = "12";
        Assert.Equal(1100, PlatformAPI.GetOsVersion_Int());
        // Only the read that gave 1100 added a call; the read after the change to "12" came from
        // the cache.
        Assert.Equal(3, _host.CallsTo("GetOsVersion").Count());
    }

    [Fact]
    public void Orientation_texts_turn_the_screen_and_limit_rotation_without_a_host_call()
    {
        PlatformAPI.SetScreenOrientation("1");
        Assert.Equal(1, PlatformAPI.GetScreenOrientation());
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        // The setting stays on automatic rotation; the four flags below are what confine it to the
        // upright directions.
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.True(Screen.AutorotateToPortrait && Screen.AutorotateToPortraitUpsideDown);
        Assert.False(Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight);

        PlatformAPI.SetScreenOrientation("0");
        Assert.Equal(0, PlatformAPI.GetScreenOrientation());
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.CurrentOrientation);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.False(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown);

        Assert.Empty(_host.Calls);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData(" 1")]
    [InlineData("landscape")]
    public void Other_orientation_texts_change_nothing(string text)
    {
        // Starts from portrait, so a text wrongly taken as landscape would show in the size and
        // flags checked below.
        PlatformAPI.SetScreenOrientation("1");

        PlatformAPI.SetScreenOrientation(text);

        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.Equal(ScreenOrientation.Portrait, Screen.CurrentOrientation);
        Assert.False(Screen.AutorotateToLandscapeLeft);
        Assert.True(Screen.AutorotateToPortrait);
    }

    /// <summary>
    /// The answer comes from the current size alone, with no orientation text set beforehand. A
    /// square screen counts as portrait, and one pixel more width than height gives 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1)]
    [InlineData(720, 1280, 1)]
    [InlineData(1281, 1280, 0)]
    public void Screen_orientation_is_portrait_when_height_is_at_least_width(int w, int h, int expected)
    {
        Screen.SetResolution(w, h);

        Assert.Equal(expected, PlatformAPI.GetScreenOrientation());
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void Web_view_title_is_joined_with_the_extra_text_and_the_flag_is_1_for_portrait(bool portrait, string flag)
    {
        PlatformAPI.OpenWebView("https://pay.example/web?order=1", "Coins", portrait, "(2)");

        var call = Assert.Single(_host.Calls);
        Assert.Equal(Api, call.ClassName);
        Assert.Equal("OpenWebView", call.MethodName);
        // Title and extra text are joined with no separator, and the flag travels as text because
        // host arguments are compared as strings.
        Assert.Equal(new[] { "https://pay.example/web?order=1", "Coins(2)", flag }, call.Args);
    }

    [Fact]
    public void Every_host_call_goes_to_its_class_and_method_with_its_arguments()
    {
        // Arguments reach the script as text, so the number 3 is matched as "3"; the textual reply
        // comes back as an integer.
        _host.Answer(Api, "GetPrivacyState", args => args[0] == "3" ? "1" : "0");
        foreach (var m in new[] { "GetOsTypeName", "GetSelfAppVersion", "GetSysLanguageName", "GetCountryName", "GetDeviceManufacturer", "GetDeviceUserName", "GetPackageInfo" })
        {
            // Each getter's answer carries its own method name, so one wired to the wrong host
            // method returns a different text.
            _host.Answer(Api, m, m + "!");
        }

        PlatformAPI.SetCallBack("EntryObject", "CallBackNorvaMessage");
        PlatformAPI.OpenBrowser("https://example.com/");
        PlatformAPI.OpenActivity("com.marvolen.lobby.lobby", "0A0B");
        PlatformAPI.SetupBilling("order-1", "coins_100");
        PlatformAPI.StopBilling("0");

        Assert.Equal(1, PlatformAPI.GetPrivacyState(3));
        Assert.Equal(0, PlatformAPI.GetPrivacyState(2));
        Assert.Equal("GetOsTypeName!", PlatformAPI.GetOsTypeName());
        Assert.Equal("GetSelfAppVersion!", PlatformAPI.GetSelfAppVersion());
        Assert.Equal("GetSysLanguageName!", PlatformAPI.GetSysLanguageName());
        Assert.Equal("GetCountryName!", PlatformAPI.GetCountryName());
        Assert.Equal("GetDeviceManufacturer!", PlatformAPI.GetDeviceManufacturer());
        Assert.Equal("GetDeviceUserName!", PlatformAPI.GetDeviceUserName());
        Assert.Equal("GetPackageInfo!", PlatformAPI.GetPackageInfo());

        var calls = _host.Calls.Select(c => c.ToString()).ToArray();
        // The first seven recorded calls are compared in the order made above, so moving a call
        // means moving its row. The getters after them are covered by their distinct answers.
        Assert.Equal(new[]
        {
            "com.base.AndroidApi.SetCallBack(EntryObject, CallBackNorvaMessage)",
            "com.base.AndroidApi.OpenBrowser(https://example.com/)",
            "com.norva3d.player.CommonApi.OpenActivity(com.marvolen.lobby.lobby, 0A0B)",
            "com.purchases.InAppPurchasesApi.SetupBilling(order-1, coins_100)",
            "com.purchases.InAppPurchasesApi.StopBilling(0)",
            "com.base.AndroidApi.GetPrivacyState(3)",
            "com.base.AndroidApi.GetPrivacyState(2)",
        }, calls.Take(7));
    }

    [Fact]
    public void A_failing_host_call_reaches_the_caller()
    {
        // In strict mode a call with no scripted answer throws, which is tried with a call that
        // returns a value and one that returns none.
        _host.Strict = true;

        Assert.Throws<HostException>(() => PlatformAPI.GetMacAddress());
        Assert.Throws<HostException>(() => PlatformAPI.OpenBrowser("x"));
        _host.Strict = false;
        // With strict mode off, the exception comes from the answer itself: "yes" cannot be turned
        // into the integer this call returns.
        _host.Answer(Api, "GetPrivacyState", "yes");
        Assert.Throws<HostException>(() => PlatformAPI.GetPrivacyState(3));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI", 2)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "GPRS", 1)]
    [InlineData(NetworkReachability.NotReachable, "NONE", 0)]
    public void Network_status_names_the_engine_reachability(NetworkReachability reach, string name, int id)
    {
        // No host answer is scripted; name and number must both follow the engine's value, so they
        // cannot disagree about one state.
        Device.ReachabilityOverride = reach;

        Assert.Equal(name, PlatformAPI.GetNetStatusName());
        Assert.Equal(id, PlatformAPI.GetNetStatusID());
    }

    [Fact]
    public void Fixed_answers_need_no_host()
    {
        // The field initializer made a fake host for this case too, so the bridge is reset before
        // the calls.
        HostBridge.Reset();

        Assert.Equal(1, PlatformAPI.GetPlatForm());
        Assert.Equal((int)PlatformAPI.PlatformType.Type_Android, PlatformAPI.GetPlatForm());
        // The suffix is added without looking at the address, so an empty one yields the suffix
        // alone.
        Assert.Equal("10.0.0.1&vip4", PlatformAPI.GetV6IP("10.0.0.1"));
        Assert.Equal("&vip4", PlatformAPI.GetV6IP(""));
    }

    /// <summary>
    /// Receives callbacks by name: the host side knows only two strings, the object's name and the
    /// method's, so renaming the method means changing the text passed to SetCallBack.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Messages = new();

        public void CallBackNorvaMessage(string text) => Messages.Add(text);
    }

    [Fact]
    public void Host_messages_reach_the_registered_object_on_the_next_frame()
    {
        var listener = _engine.NewComponent<Listener>("PurchaseListener");
        PlatformAPI.SetCallBack("PurchaseListener", "CallBackNorvaMessage");

        // Sending only queues the message; the list stays empty until the engine takes a step.
        Assert.True(_host.SendToCallback(PlatformAPI.NorvaMessageType_purchase + "|" + PlatformAPI.type_Result_Fail + "|"));
        Assert.Empty(listener.Messages);
        _engine.Step();

        string text = Assert.Single(listener.Messages);
        // The sent text is "purchase|1|", which splits into three fields, the last of them empty.
        string[] fields = text.Split('|');
        Assert.Equal("purchase", fields[0]);
        Assert.Equal("1", fields[1]);
    }
}
