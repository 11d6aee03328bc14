/*
 * Checks the attribution wrapper against a recording SDK that keeps what it is given instead of
 * sending it. A test gets the single wrapper through GetInstance, starts it or tracks an event,
 * and then reads the recorded key, ids and events. The MAC source and the developer key are static
 * settings that must be set before Init, because a later Init has no effect.
 */
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class AttributionTests : IDisposable
{
    private readonly StepEngine _e;

    public AttributionTests()
    {
        _e = StepEngine.Create();
    }

    public void Dispose()
    {
        _e.Dispose();
    }

    /// <summary>
    /// Reads the factory's current SDK at the moment of use. The cast makes a test fail at once if
    /// anything but the recorder is installed.
    /// </summary>
    private static RecordingAttributionSdk Sdk => (RecordingAttributionSdk)AttributionFactory.Sdk;

    [Fact]
    public void The_wrapper_lives_on_one_kept_holder_with_the_callback_component()
    {
        var a = AttributionFactory.GetInstance();
        Assert.Same(a, AttributionFactory.GetInstance());
        Assert.Equal("AttributionFactory", a.GameObject.Name);
        Assert.NotNull(a.GetComponent<AttributionCallbacks>());
        // An empty scene is enough, since only the scene change matters: it would destroy a holder
        // that was not marked to be kept.
        _e.Loop.Scenes.Register("next", _ => { });
        _e.Loop.Scenes.LoadSceneNow("next");
        // The conversion to bool is false for a destroyed component, so this checks more than a
        // null reference would.
        Assert.True(a);
    }

    [Fact]
    public void Init_starts_once_with_the_key_setting_and_the_mac_and_a_second_init_changes_nothing()
    {
        AttributionFactory.GetMacAddress = () => "02:00:00:00:00:00";
        var a = AttributionFactory.GetInstance();
        a.Init(isDebug: true);
        // Passes the opposite debug flag, so a second start would show both in StartCount and in
        // IsDebug.
        a.Init(isDebug: false);

        Assert.Equal(1, Sdk.StartCount);
        Assert.True(Sdk.IsDebug);
        Assert.Equal(AttributionFactory.DEFAULT_ATTR_DEV_KEY, Sdk.DeveloperKey);
        Assert.Equal(AttributionFactory.DEFAULT_ATTR_DEV_KEY, Sdk.StartDevKey);
        Assert.Equal("02:00:00:00:00:00", Sdk.CustomerUserId);
        Assert.Equal("AttributionFactory", Sdk.CallbackObjectName);
        // The key is a credential and must stay out of the log.
        Assert.DoesNotContain(_e.Logs, l => l.Message.Contains(AttributionFactory.DEFAULT_ATTR_DEV_KEY));
    }

    [Fact]
    public void A_host_without_a_mac_gives_the_text_null_and_a_configured_key_replaces_the_default()
    {
        AttributionFactory.ATTR_DEV_KEY = "DeploymentKey12345678ab";
        AttributionFactory.GetInstance().Init(false);
        // No MAC source is set here, and the expected id is the four-letter text, not a null
        // reference.
        Assert.Equal("null", Sdk.CustomerUserId);
        Assert.Equal("DeploymentKey12345678ab", Sdk.DeveloperKey);
    }

    /// <summary>
    /// The meaning of a position depends on the event: the MAC is second for click_game, third for
    /// the account events and fifth for game_recharge. For comm_event the second value becomes the
    /// name that is sent. An x or a null fills positions the event does not use and must not turn
    /// up in the values. The recharge amount is the price text as hex, so 4.99 becomes 34 2E 39 39,
    /// while revenue keeps it readable.
    /// </summary>
    [Theory]
    [InlineData("click_game", "mac1", "x", "x", "x", "click_game", "mac=mac1")]
    [InlineData("register_account", "42", "mac1", "x", "x", "register_account", "user_id=42;mac=mac1")]
    [InlineData("login_game", "42", "mac1", "x", "x", "login_game", "user_id=42;mac=mac1")]
    [InlineData("play_game", "42", "mac1", null, null, "play_game", "user_id=42;mac=mac1")]
    [InlineData("effective_account", "42", "mac1", null, null, "effective_account", "user_id=42;mac=mac1")]
    [InlineData("comm_event", "first_deposit", "42", "mac1", "x", "first_deposit", "user_id=42;mac=mac1")]
    [InlineData("game_recharge", "42", "coin_pack_1", "4.99", "mac1", "game_recharge", "user_id=42;recharge_id=coin_pack_1;amount=342E3939;revenue=4.99;currency=USD;mac=mac1")]
    public void Track_event_sends_each_name_with_its_values_in_order(string p1, string p2, string p3, string p4, string p5, string sent, string values)
    {
        AttributionFactory.GetInstance().trackEvent(p1, p2, p3, p4, p5);
        var e = Assert.Single(Sdk.Events);
        Assert.Equal(sent, e.Name);
        // Joining the pairs into one text makes the order of the values part of the check.
        Assert.Equal(values, string.Join(";", e.Values.Select(v => v.Key + "=" + v.Value)));
    }

    [Fact]
    public void The_logs_name_the_event_and_its_ids()
    {
        var a = AttributionFactory.GetInstance();
        a.trackGameRecharge("42", "coin_pack_1", "4.99", "mac1");
        a.trackCommEvent("first_deposit", "42", "mac1");
        a.trackClickGame("mac1");
        Assert.True(_e.Logged("trackGameRecharge userId: 42 rechargeId: coin_pack_1 Price: 4.99", LogKind.Info));
        Assert.True(_e.Logged("trackCommEvent eventName: first_deposit userId: 42", LogKind.Info));
        Assert.True(_e.Logged("trackClickGame mac: mac1", LogKind.Info));
    }

    [Fact]
    public void An_unknown_event_name_sends_nothing_and_logs_an_error()
    {
        var a = AttributionFactory.GetInstance();
        // Differs from a known name only in its capitals, which shows that names are matched by
        // exact case.
        a.trackEvent("Click_Game", "mac1", null, null, null);
        Assert.Empty(Sdk.Events);
        Assert.True(_e.Logged("Unknown event: Click_Game", LogKind.Error));
    }
}
