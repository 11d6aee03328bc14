using Norva.Client.assets;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.assets;

public sealed class DesktopHostTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// The receiver is found by text: the object's name and this method's name must match the
    /// strings given to SetCallBack.
    /// </summary>
    private sealed class Entry : Component
    {
        public readonly List<string> Messages = new();

        public void CallBackNorvaMessage(string text) => Messages.Add(text);
    }

    [Fact]
    public void Device_questions_are_answered_from_the_settings()
    {
        var host = new DesktopHost(new DesktopHostSettings { MacAddress = "", OsVersion = "8.1.0", PrivacyState = 0, CountryName = "DE" }).Install();

        // An empty address is reported as the word "null", and so is the IMEI, which the settings
        // above leave out.
        Assert.Equal("null", PlatformAPI.GetMacAddress());
        Assert.Equal("null", PlatformAPI.GetIMEI());
        // The dots are dropped from "8.1.0" and the digits read as one number, 810.
        Assert.Equal(810, PlatformAPI.GetOsVersion_Int());
        // The setting's 0 is returned, not the 3 passed in.
        Assert.Equal(0, PlatformAPI.GetPrivacyState(3));
        Assert.Equal("DE", PlatformAPI.GetCountryName());
        Assert.Equal("1.01", PlatformAPI.GetSelfAppVersion());
        // Each of the six questions above reaches the host as one recorded call.
        Assert.Equal(6, host.Calls.Count);
    }

    [Fact]
    public void Activity_switches_and_purchases_are_recorded_and_raised()
    {
        var host = new DesktopHost().Install();
        (string, string) activity = default, billing = default;
        // The handlers are attached before the calls, since an event raised earlier would be lost.
        host.ActivityOpened += (n, d) => activity = (n, d);
        host.BillingStarted += (o, p) => billing = (o, p);

        PlatformAPI.OpenWebView("https://pay.example/?token=secret", "Shop", false, "");
        PlatformAPI.SetupBilling("o-1", "p-9");
        PlatformAPI.OpenActivity("com.marvolen.lobby.lobby", "00FF");

        Assert.Equal(("com.marvolen.lobby.lobby", "00FF"), activity);
        Assert.Equal(("o-1", "p-9"), billing);
        Assert.Equal(new[] { "OpenWebView", "SetupBilling", "OpenActivity" }, host.Calls.Select(c => c.MethodName));
        // Neither the query of the web address nor the activity's data may show up in a log
        // message.
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("secret") || l.Message.Contains("00FF"));
    }

    [Fact]
    public void Messages_go_to_the_registered_receiver_once_there_is_one()
    {
        var host = new DesktopHost().Install();
        var entry = _engine.NewComponent<Entry>("NorvaEntry");

        // Without a receiver the send returns false and the message is not kept for later: the
        // same text is sent twice, yet the entry ends up with one.
        Assert.False(host.SendToClient("cmdline|0|AB"));
        PlatformAPI.SetCallBack("NorvaEntry", "CallBackNorvaMessage");
        Assert.True(host.SendToClient("cmdline|0|AB"));
        _engine.Step();

        Assert.Equal(new[] { "cmdline|0|AB" }, entry.Messages);
    }

    [Fact]
    public void An_unknown_host_method_fails_as_a_missing_one()
    {
        new DesktopHost().Install();

        // First a known class with an unknown method, then a known method on an unknown class;
        // both must fail in the same way.
        Assert.Throws<HostException>(() => HostBridge.Call("com.base.AndroidApi", "Vibrate"));
        Assert.Throws<HostException>(() => HostBridge.Call("com.other.Api", "GetMacAddress"));
    }
}
