/*
 * Drives the quality and attribution wrappers against a stepped engine and a fake host, and checks
 * what arrives at the far end: a message on the inside bus, a frame cap, a log line or the user id
 * given to the SDK. The constructor gives QualityFactory an in-memory prefs store, since setting a
 * level can write to it. Host and engine are created with each test instance and disposed in
 * reverse order, host first.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>The quality and attribution wrappers reach the inside-message bus, the host bridge and the desktop pacing.</summary>
public sealed class QualityAttributionWiringTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly FakeHost _host = new();

    /// <summary>
    /// Keeps just the inside messages; byte messages are dropped, as a level change is expected to
    /// arrive by name with a null content.
    /// </summary>
    private sealed class FanOut : IHandleMsgDispatcher
    {
        public readonly List<(string msg, object content)> Inside = new();

        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content) => Inside.Add((sMsg, content));

        public string GetKey() => "game";
    }

    public QualityAttributionWiringTests()
    {
        QualityFactory.Prefs = new MemoryPrefsStore();
    }

    public void Dispose()
    {
        _host.Dispose();
        _e.Dispose();
    }

    [Fact]
    public void Setting_a_level_sends_qualityAnalyze_to_the_default_handlers_and_the_frame_cap_follows_the_level()
    {
        var fanOut = new FanOut();
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(fanOut);

        QualityFactory.SetQualityLevel(QualityLevel.Low);
        // The same level again: the list below expects two entries, so a repeated level is
        // announced too.
        QualityFactory.SetQualityLevel(QualityLevel.Low);

        Assert.Equal(new[] { ("qualityAnalyze", (object)null), ("qualityAnalyze", null) }, fanOut.Inside);
        // Low caps at 30, and the lower of loop target and cap wins.
        Assert.Equal(30, DesktopApp.FrameCap(_e.Loop.TargetFrameRate, QualitySettings.FrameRateCap));
        QualityFactory.SetQualityLevel(QualityLevel.Ultra);
        // Ultra carries a cap of 0, which means no cap, so the target of 60 passes through.
        Assert.Equal(60, DesktopApp.FrameCap(60, QualitySettings.FrameRateCap));
    }

    [Fact]
    public void Without_a_registered_handler_the_bus_logs_its_own_error()
    {
        // Needs a bus without a default handler; a dispatcher left registered by another test
        // would keep this error from being logged.
        QualityFactory.SetQualityLevel(QualityLevel.High);
        Assert.True(_e.Logged("InsideMsgUtil key not found，key=", LogKind.Error));
    }

    /// <summary>
    /// Zero or less on either side means no limit from that side: (0, 30) gives 30 and (60, 0)
    /// gives 60. With no limit on both sides the result is 0, even for a target of -1.
    /// </summary>
    [Theory]
    [InlineData(60, 30, 30)]
    [InlineData(30, 60, 30)]
    [InlineData(60, 0, 60)]
    [InlineData(0, 30, 30)]
    [InlineData(-1, 0, 0)]
    public void The_desktop_waits_for_the_lower_of_the_loop_target_and_the_quality_cap(int target, int cap, int expected)
        => Assert.Equal(expected, DesktopApp.FrameCap(target, cap));

    [Fact]
    public void Attribution_takes_the_mac_address_from_the_host_bridge()
    {
        _host.Answer("com.base.AndroidApi", "GetMacAddress", "AA:BB:CC:DD:EE:FF");
        AttributionFactory.GetInstance().Init(false);
        Assert.Equal("AA:BB:CC:DD:EE:FF", ((RecordingAttributionSdk)AttributionFactory.Sdk).CustomerUserId);
    }

    [Fact]
    public void A_failing_host_call_gives_the_text_null_and_the_sdk_still_starts()
    {
        // No answer is set for GetMacAddress, so in strict mode the call fails; the user id then
        // becomes the four-letter text, not a null reference.
        _host.Strict = true;
        AttributionFactory.GetInstance().Init(false);
        var sdk = (RecordingAttributionSdk)AttributionFactory.Sdk;
        Assert.Equal("null", sdk.CustomerUserId);
        Assert.Equal(1, sdk.StartCount);
        Assert.True(_e.Logged("no MAC address from the host", LogKind.Warning));
    }
}
