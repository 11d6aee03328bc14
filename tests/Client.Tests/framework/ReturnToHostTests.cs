/*
 * Checks what the client hands over when it quits: a record of 200 bytes written as 400 hex
 * digits, with the exception text, if there is one, appended as further hex. The quit tests let
 * AppBackCocosManager call OpenActivity on a host, pick the payload out of that call and decode
 * the record again. The other tests look at the record builders, the byte image and the copying of
 * player values without quitting.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class ReturnToHostTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Fails unless OpenActivity was called exactly once, so it also guards against a second
    /// hand-over during one quit.
    /// </summary>
    private HostCall Sent()
    {
        HostCall call = Assert.Single(_host.CallsTo("OpenActivity"));
        Assert.Equal(PlatformAPI_Android.CommonApiClass, call.ClassName);
        Assert.Equal("com.marvolen.lobby.lobby", call.Arg(0));
        return call;
    }

    /// <summary>
    /// Cuts off the exception text before decoding, because the record's 200 bytes fill the first
    /// 400 digits. A shorter payload makes Substring throw and fails the test.
    /// </summary>
    private static NorvaBackCocosDataDef RecordOf(string payload) =>
        XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(payload.Substring(0, 400)));

    [Fact]
    public void Null_record_goes_back_to_the_login_and_the_client_quits()
    {
        bool quitSeen = false;
        // Subscribed before the quit, as the event is raised while QuitGameWithData runs.
        _engine.Loop.QuitCalled += () => quitSeen = true;

        AppBackCocosManager.QuitGameWithData(null, null);

        string payload = Sent().Arg(1);
        Assert.Equal(400, payload.Length);
        Assert.Equal(payload.ToUpperInvariant(), payload);
        NorvaBackCocosDataDef back = RecordOf(payload);
        // A null record is replaced by the one for the login: scene 1, event type 0, no extra
        // text.
        Assert.Equal((1, 0, 0), (back.iBackScene, back.iBackEventType, back.iExInfoLen));
        Assert.True(_engine.Loop.QuitRequested);
        Assert.True(quitSeen);
        Assert.True(_engine.Logged("Quit scene:1 eventType:0"));
    }

    /// <summary>
    /// "abc" makes a payload of 406 digits. "é€" makes one of 410: its two characters take two and
    /// three bytes, so five bytes follow the record while iExInfoLen says 2.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, "616263")]
    [InlineData("é€", 2, "C3A9E282AC")] // characters counted in UTF-16 units, sent as UTF-8
    public void Exception_text_follows_the_record_as_hex(string exception, int length, string hexTail)
    {
        AppBackCocosManager.QuitGame_ErrMsgOnly("boom\n[Err X]", exception);

        string payload = Sent().Arg(1);
        Assert.Equal(400 + hexTail.Length, payload.Length);
        Assert.EndsWith(hexTail, payload, StringComparison.Ordinal);
        NorvaBackCocosDataDef back = RecordOf(payload);
        // An error record carries scene 0 and event type -1; the message sits inside the record
        // and the exception text behind it.
        Assert.Equal((0, -1, length), (back.iBackScene, back.iBackEventType, back.iExInfoLen));
        Assert.Equal("boom\n[Err X]", back.szBackEventValue);
        Assert.True(_engine.Logged("Quit Error Msg : boom\n[Err X]"));
    }

    [Fact]
    public void A_failing_host_call_does_not_stop_the_quit()
    {
        // Makes the hand-over itself fail; releasing the sound and requesting the quit must both
        // happen regardless, or the client would hang on to a lobby that never opened.
        _host.Fail(PlatformAPI_Android.CommonApiClass, "OpenActivity");
        bool released = false;
        AppBackCocosManager.ReleaseSound = () => released = true;

        AppBackCocosManager.QuitGame_ToLogin();

        Assert.True(released);
        Assert.True(_engine.Loop.QuitRequested);
    }

    [Fact]
    public void Error_record_without_text_has_an_all_zero_text_field()
    {
        byte[] image = XConvert.ToByte(AppBackCocosManager.CreateErrorMsgOnlyData(null));
        // The text field starts at byte 48 and is 128 bytes long, right after the four-byte event
        // type at 44. Null text must leave it zeroed rather than fail the conversion.
        Assert.All(image.AsSpan(48, 128).ToArray(), b => Assert.Equal(0, b));
        Assert.Equal(-1, BitConverter.ToInt32(image, 44));
    }

    [Fact]
    public void Builders_set_scene_and_event_type()
    {
        // The login builder is the only one here with scene 1; the others stay at scene 0 and
        // differ in their event type.
        var cases = new (Func<NorvaBackCocosDataDef> make, int scene, int type)[]
        {
            (AppBackCocosManager.CreateQuitToLoginData, 1, 0),
            (AppBackCocosManager.CreateCommData, 0, 0),
            (AppBackCocosManager.CreateNoMoneyData, 0, 1),
            (AppBackCocosManager.CreateBlockGameData, 0, 2),
            (AppBackCocosManager.CreateNoGemData, 0, 3),
            (AppBackCocosManager.CreateWarningMsgData, 0, 98),
            (AppBackCocosManager.CreateLobbyEventData, 0, 99),
        };
        foreach (var c in cases)
        {
            NorvaBackCocosDataDef r = c.make();
            Assert.Equal((c.scene, c.type), (r.iBackScene, r.iBackEventType));
        }
    }

    [Fact]
    public void Player_values_are_copied_only_when_both_are_there()
    {
        var rec = new NorvaBackCocosDataDef { iUserID = 1 };
        byte[] before = XConvert.ToByte(rec);
        AppBackCocosManager.SyncBaseUserBackData(rec, null);
        // Comparing the whole byte image shows that a null player changes no converted field, not
        // just the ones listed below.
        Assert.Equal(before, XConvert.ToByte(rec));

        var node = new FactoryPlayerNode { iUserID = 7, fNowExp = 2.5f, iMoney = 9000, iYBNum = 3, iGemValue = 4, iTotalInfullNum = 5, iActiCoin = 6, iRemainReliefTimes = 1 };
        AppBackCocosManager.SyncBaseUserBackData(rec, node);
        // Money and YB number change both name and width on the way: iMoney goes to liMoney and
        // iYBNum to liYBNum.
        Assert.Equal((7, 2.5f, 9000L, 3L, 4, 5, 6, 1), (rec.iUserID, rec.fNowExp, rec.liMoney, rec.liYBNum, rec.iGemValue, rec.iTotalInfullNum, rec.iActiCoin, rec.iRemainReliefTimes));
        // Passes by not throwing: a null record is skipped.
        AppBackCocosManager.SyncBaseUserBackData(null, node);
    }

    [Fact]
    public void The_desktop_host_receives_the_back_record()
    {
        // The fake host is released before the desktop host takes its place in the bridge. Dispose
        // runs again at the end of the test, so FakeHost has to accept a second call.
        _host.Dispose();
        var desktop = new Norva.Desktop.DesktopHost();
        HostBridge.Host = desktop;
        string activity = null;
        string data = null;
        desktop.ActivityOpened += (a, d) => (activity, data) = (a, d);

        AppBackCocosManager.QuitGameWithData(AppBackCocosManager.CreateNoMoneyData(), null);

        Assert.Equal("com.marvolen.lobby.lobby", activity);
        Assert.Equal(1, RecordOf(data).iBackEventType);
        Assert.True(_engine.Loop.QuitRequested);
    }
}
