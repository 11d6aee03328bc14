/*
 * Checks how the desktop host hands its start record to the client and how the record the client
 * returns becomes printed text and an exit status. The run tests build a headless app without the
 * client's entry or peers, so a StartReceiver registered by name takes the entry's place: it logs
 * what the host sends, and its OnStart may answer by quitting the game. That return ends the run,
 * and the report is read from the output writer given to Create. Other tests call
 * BackRecordReport, DesktopHost or Program.Main directly. The profile files lie in a temporary
 * folder that Dispose removes after each test.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>Stands in for the client's entry object: records host messages, and can answer the start with a return.</summary>
public sealed class StartReceiver : Component
{
    public readonly List<string> Messages = new();
    /// <summary>
    /// Left null, the start message is only recorded: the null-conditional call then skips decoding
    /// its argument too, so a payload such as "00" does no harm.
    /// </summary>
    public Action<NorvaUserLoginDataDef> OnStart;

    /// <summary>
    /// Register and the tests pass this method's name as a string, so a rename must change those
    /// strings as well.
    /// </summary>
    public void CallBackNorvaMessage(string message)
    {
        Messages.Add(message);
        string[] parts = message.Split('|');
        if (parts[0] == PlatformAPI.NorvaMessageType_cmdline)
        {
            // The start message has the form type|number|hex, so the third field holds the
            // serialized login record.
            OnStart?.Invoke(XConvert.ToObject<NorvaUserLoginDataDef>(HexUtil.HexString2Bytes(parts[2])));
        }
    }
}

public sealed class DesktopStartTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    public void Dispose() => _base.Dispose();

    private string ProfileFile(string json) => _base.Write("profile.json", json);

    private static DesktopApp Create(StringWriter output, string profile = null, string game = null)
    {
        // Frames caps a run at 30, so a test whose receiver never returns still ends.
        var app = DesktopApp.Create(new DesktopOptions { Headless = true, Frames = 30, Profile = profile, Game = game, StartEntry = false, StartPeers = false }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        // the sound player needs no release in these runs
        AppBackCocosManager.ReleaseSound = null;
        return app;
    }

    /// <summary>
    /// The object's name and the name given to SetCallBack must be the same, since the callback is
    /// registered by name and not by reference.
    /// </summary>
    private static StartReceiver Register(DesktopApp app, string name = "AppDelegate")
    {
        var receiver = new SceneObject(name).AddComponent<StartReceiver>();
        // Keeps the receiver alive if a scene load happens during the run.
        EngineObject.DontDestroyOnLoad(receiver.GameObject);
        PlatformAPI.SetCallBack(name, "CallBackNorvaMessage");
        return receiver;
    }

    [Fact]
    public void Start_message_goes_once_to_the_receiver_the_client_registers()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output, game: "77");
        app.Loop.Step(0.016f);
        // With no receiver registered the step must leave the message unsent, so that it can still
        // be delivered later.
        Assert.False(app.Host.StartSent);

        StartReceiver receiver = Register(app);
        app.Loop.Step(0.016f);
        Assert.True(app.Host.StartSent);
        string message = Assert.Single(receiver.Messages);
        Assert.StartsWith("cmdline|0|", message);
        var record = XConvert.ToObject<NorvaUserLoginDataDef>(HexUtil.HexString2Bytes(message.Split('|')[2]));
        Assert.Equal(77, record.iGameID);

        // a purchase listener registering later gets no second start
        PlatformAPI.SetCallBack("AppDelegate", "CallBackNorvaMessage");
        app.Loop.Step(0.016f);
        // Single fails on a second copy, so this also proves that the repeated registration and
        // the extra step sent nothing.
        Assert.Single(receiver.Messages);
    }

    [Fact]
    public void A_receiver_registered_before_the_record_gets_it_at_once()
    {
        using StepEngine engine = StepEngine.Create();
        var host = new DesktopHost().Install();
        var receiver = new SceneObject("Entry").AddComponent<StartReceiver>();
        PlatformAPI.SetCallBack("Entry", "CallBackNorvaMessage");
        // The order is reversed here: the callback exists first, and one step after the message is
        // set must deliver it.
        host.SetStartMessage("cmdline|0|00");
        engine.Step();
        Assert.Equal(new[] { "cmdline|0|00" }, receiver.Messages);
    }

    [Fact]
    public void Error_return_is_printed_and_fails_the_run()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output, ProfileFile("{ \"game\": 4242, \"player\": { \"id\": 5 } }"));
        StartReceiver receiver = Register(app);
        receiver.OnStart = r => AppBackCocosManager.QuitGame_ErrMsgOnly("Gagal memulai permainan!\n[Err A3]", "[" + r.iGameID + "]boom");

        int code = app.Run();

        Assert.Equal(BackRecordReport.ExitErrorReturn, code);
        // The frame cap is 30, so a lower count shows that the run did not merely run out of
        // frames.
        Assert.True(app.Loop.FrameCount < 30, "the return ends the run");
        string text = output.ToString();
        // Carriage returns are dropped so that the line end matches on every platform.
        Assert.Contains("  scene: 0 (lobby)\n", text.Replace("\r", ""));
        Assert.Contains("  event: -1 (error)", text);
        // The line break inside the message is printed as a backslash and an n, which keeps the
        // text on one report line.
        Assert.Contains("  text: Gagal memulai permainan!\\n[Err A3]", text);
        // "[4242]" is 6 characters and "boom" 4, giving the 10 that is printed; 4242 comes from
        // the profile, through the start record.
        Assert.Contains("  exception (10 characters): [4242]boom", text);
        Assert.Contains("exit status 1", text);
    }

    [Fact]
    public void Normal_return_prints_the_player_values_and_ends_with_status_0()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output);
        StartReceiver receiver = Register(app);
        receiver.OnStart = r =>
        {
            NorvaBackCocosDataDef back = AppBackCocosManager.CreateNoMoneyData();
            back.iUserID = r.iUserID;
            // The expected balance of 999750 follows from a default start balance of 1000000 less
            // these 250.
            back.liMoney = r.liMoney - 250;
            back.iGemValue = r.iGemValue;
            back.iBlockGameID = 80;
            AppBackCocosManager.QuitGameWithData(back, null);
        };

        Assert.Equal(BackRecordReport.ExitNormal, app.Run());
        string text = output.ToString();
        Assert.Contains("  event: 1 (no coins)", text);
        Assert.Contains("  user id: 10001", text);
        Assert.Contains("  balance: 999750", text);
        Assert.Contains("  gems: 100", text);
        Assert.Contains("  held game: 80 centre server 0 server 0", text);
        Assert.DoesNotContain("exception", text);
        Assert.Contains("exit status 0", text);
    }

    /// <summary>
    /// Columns are back scene, back event type and expected exit status; only event type -1 gives
    /// 1.
    /// </summary>
    public static TheoryData<int, int, int> ExitCases => new()
    {
        { 0, -1, 1 },
        { 0, 0, 0 },
        { 1, 0, 0 }, // back to the login after a long pause is not an error
        { 0, 2, 0 },
        { 0, 3, 0 },
        { 0, 98, 0 },
        { 0, 99, 0 },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void Only_an_error_return_gives_a_failing_status(int scene, int eventType, int exit)
    {
        var record = new NorvaBackCocosDataDef { iBackScene = scene, iBackEventType = eventType };
        var output = new StringWriter();
        Assert.Equal(exit, BackRecordReport.Print(HexUtil.Bytes2HexString(XConvert.ToByte(record)), output));
        Assert.Contains("exit status " + exit, output.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("00")]
    [InlineData("ZZ")]
    public void Unreadable_back_record_gives_its_own_status(string payload)
    {
        // The short marker keeps the test data readable; it becomes 400 characters that are not
        // hex digits, while "00" is valid hex for a single byte.
        payload = payload == "ZZ" ? new string('Z', 400) : payload;
        var output = new StringWriter();
        Assert.Equal(BackRecordReport.ExitBadRecord, BackRecordReport.Print(payload, output));
        Assert.StartsWith("back record: unreadable", output.ToString());
    }

    [Fact]
    public void Bad_profile_or_game_option_stops_the_start()
    {
        // The exception comes out of Create itself, so no app is returned that would need
        // disposing.
        Assert.Throws<StartProfileException>(() => Create(new StringWriter(), ProfileFile("{ \"game\": true }")));
        Assert.Throws<StartProfileException>(() => Create(new StringWriter(), game: "abc"));
    }

    [Theory]
    [InlineData("{ \"player\": { \"nickname\": \"\\ud800\" } }")]
    [InlineData("{ \"hostFolders\": { \"resources\": \"FILE/res\" } }")]
    [InlineData("{ \"hostFolders\": { \"writable\": \"/proc/norva\\nnext\" } }")]
    public void A_bad_profile_ends_the_desktop_with_status_2_and_one_line(string json)
    {
        // A plain file, so the "FILE/res" case names a folder beneath something that is not a
        // folder.
        string file = _base.Write("a-file", "x");
        string profile = ProfileFile(json.Replace("FILE", file));
        var error = new StringWriter();
        TextWriter before = Console.Error;
        (bool echo, LogKind level) = (Log.EchoToConsole, Log.EchoLevel);
        // Console.Error and the log's echo settings are process-wide, so they are saved first and
        // put back in the finally block, or later tests would inherit them.
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(new[] { "--profile", profile, "--headless", "--frames", "1" });
        }
        finally
        {
            Console.SetError(before);
            (Log.EchoToConsole, Log.EchoLevel) = (echo, level);
        }

        Assert.Equal(2, code);
        // The third case has a line break inside its folder name, so a single line here means the
        // break was not printed raw.
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A nickname error is prefixed with the profile's path, a host folder error starts with
        // the setting's name.
        Assert.StartsWith(json.Contains("nickname") ? profile + ": player.nickname: " : "hostFolders.", line);
    }
}
