/*
 * Runs the client's entry in a headless desktop app and checks how the run leaves for the host, or
 * that it goes on. Create builds the app on the test's fake clock, and RunUntilReturn steps it
 * until the loop asks to quit or a limit is reached. The tests then read the exit code and the
 * back record, which the host prints into the StringWriter given to Create. Downloads and sockets
 * run in real time, so loops that step frames also carry a wall-clock deadline.
 */
using Norva.Client.common;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>The desktop run with the client's own entry: the host's start reaches the game table, or the run ends with the entry's error.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the clock starts afresh and the
    /// folder is not shared between tests.
    /// </summary>
    private readonly FakeClock _clock = new();

    public void Dispose() => _base.Dispose();

    private DesktopApp Create(StringWriter output, string game = null, string profile = null, bool sendStart = true, int width = 1280, int height = 720)
    {
        var app = DesktopApp.Create(new DesktopOptions { Headless = true, Game = game, Profile = profile, SendStart = sendStart, Clock = _clock, Width = width, Height = height }, output, TextWriter.Null);
        app.Loop.TargetFrameRate = 0;
        // ReleaseSound is static and outlives an app, so whatever was set by now, in an earlier
        // test or during Create, is dropped.
        AppBackCocosManager.ReleaseSound = null;
        return app;
    }

    /// <summary>Frames on the fake clock until the client returned to the host (with a real-time bound for downloads).</summary>
    private bool RunUntilReturn(DesktopApp app, double maxFakeSeconds, float dt = 0.05f)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        double end = _clock.RealSeconds + maxFakeSeconds;
        while (!app.Loop.QuitRequested)
        {
            // Either limit ends the wait with false: the fake one bounds game time, the real one a
            // download that hangs. With 2 seconds and the default step that is about 40 frames.
            if (_clock.RealSeconds >= end || DateTime.UtcNow >= deadline)
            {
                return false;
            }
            // The clock moves by the same dt as the step and before it, so code that reads the
            // clock and code that counts frame time agree within the frame.
            _clock.Advance(dt);
            app.Loop.Step(dt);
            // The pause gives the download and socket threads real time to answer; without it many
            // seconds of game time could pass before the first reply.
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_game_id_missing_from_the_game_table_returns_with_A3_printed_by_the_host()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output, game: "4242");

        Assert.True(RunUntilReturn(app, 2));

        Assert.True(app.Host.StartSent);
        Assert.Equal(BackRecordReport.ExitErrorReturn, app.ExitCode);
        string text = output.ToString();
        Assert.Contains("  event: -1 (error)", text);
        // The host prints the record's line break escaped, so the text searched for holds a
        // backslash and an n, not a new line.
        Assert.Contains("  text: Gagal memulai permainan!\\n[Err A3]", text);
        Assert.Contains("exit status 1", text);
    }

    [Fact]
    public void A_game_of_the_table_that_this_build_lacks_returns_with_A3_printed_by_the_host()
    {
        var output = new StringWriter();
        // a game table whose game 903 names a scene component that no code of this build provides
        using var own = new TempBaseFolder(ownResources: true);
        // The folder is declared before the app, so it is disposed after it and the resources stay
        // in place for the whole run.
        own.Copy(Path.Combine(AppContext.BaseDirectory, "Resources"), "Resources", f => Path.GetFileName(f) == AppDelegate.GAME_CONFIG + ".xml");
        own.Write("Resources/" + AppDelegate.GAME_CONFIG + ".xml", """<configs><game id="903" alone_scene="false"><bs_SceneClassName value="NoSuchSceneClass"/></game></configs>""");
        // Secures the premise: the id is found in the table while its class name resolves to no
        // component. The A3 below thus comes from the missing class and not, as in the test above,
        // from a missing id.
        Assert.Null(ComponentTypes.Find(AppDelegate.FindGame(903).strSceneClassName));
        using DesktopApp app = Create(output, game: "903");

        Assert.True(RunUntilReturn(app, 2));

        Assert.Equal(BackRecordReport.ExitErrorReturn, app.ExitCode);
        string text = output.ToString();
        Assert.Contains("  text: Gagal memulai permainan!\\n[Err A3]", text);
        Assert.Contains("exit status 1", text);
    }

    /// <summary>
    /// The shorter side becomes the height and the width follows at 16:9: 720 gives 1280, and 800
    /// gives 800 * 16 / 9 = 1422.2, taken as 1422.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1280, 720)]
    [InlineData(800, 800, 1422, 800)]
    public void A_landscape_game_in_a_portrait_or_square_window_turns_the_window_and_starts_loading(int width, int height, int turnedWidth, int turnedHeight)
    {
        var output = new StringWriter();
        // the billiards ids ask for landscape through the pre-loading scene, which shows its splash once it is reached
        using DesktopApp app = Create(output, game: "33", width: width, height: height);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!EngineObject.IsAlive(SplashPanel.GetInstance()))
        {
            Assert.True(DateTime.UtcNow < deadline, "the pre-loading scene never showed its splash");
            // An early return would otherwise show up as a 30 second wait for a splash that cannot
            // come; this fails at once with the host's output.
            Assert.False(app.Loop.QuitRequested, "returned: " + output);
            _clock.Advance(0.05);
            app.Loop.Step(0.05f);
            Thread.Sleep(1);
        }

        Assert.Equal((turnedWidth, turnedHeight), (app.Loop.Window.Width, app.Loop.Window.Height));
        // The drawing surface has to follow the window, or frames would still be drawn at the size
        // from before the turn.
        Assert.Equal((turnedWidth, turnedHeight), (app.Loop.Graphics.Width, app.Loop.Graphics.Height));
        Assert.Equal(0, PlatformAPI.GetScreenOrientation());
    }

    [Fact]
    public void Closing_the_window_returns_to_the_host_as_a_quit()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output);
        // False is the wanted result: without a game the entry stays up, so the record checked
        // below can come from the close request alone.
        Assert.False(RunUntilReturn(app, 2));
        Assert.DoesNotContain("back record", output.ToString());

        ((HeadlessWindow)app.Loop.Window).RequestClose();
        // Run takes over the app that was stepped by hand so far, meets the pending close request
        // and hands back the exit code.
        int exit = app.Run();

        Assert.Equal(BackRecordReport.ExitNormal, exit);
        string text = output.ToString();
        Assert.Contains("back record:", text);
        Assert.Contains("  scene: 0 (lobby)", text);
        Assert.Contains("  event: 0", text);
        Assert.Contains("exit status 0", text);
    }

    [Fact]
    public void No_start_message_within_5_seconds_returns_with_A1_printed_by_the_host()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output, sendStart: false);
        // RealSeconds is the fake clock's count here, so the five seconds pass in 20 steps of 0.25
        // and not in real time.
        double started = _clock.RealSeconds;

        Assert.True(RunUntilReturn(app, 10, 0.25f));

        // The upper bound leaves room for two more steps after the limit: a return at 5.0, 5.25 or
        // 5.5 passes, one at 5.75 does not.
        Assert.InRange(_clock.RealSeconds - started, 5.0, 5.6);
        Assert.False(app.Host.StartSent);
        Assert.Equal(BackRecordReport.ExitErrorReturn, app.ExitCode);
        string text = output.ToString();
        Assert.Contains("  text: Gagal memulai permainan!\\n[Err A1]", text);
        Assert.Contains("exit status 1", text);
    }

    [Fact]
    public void A_game_with_a_scene_component_is_entered_on_the_entry_object_and_the_run_goes_on()
    {
        var output = new StringWriter();
        // the template game's scene runs on the entry object until the player leaves
        using DesktopApp app = Create(output, game: "75");

        // Six seconds go past the 5 second limit for the start message, so a run still going here
        // has taken its start.
        Assert.False(RunUntilReturn(app, 6));

        Assert.True(app.Host.StartSent);
        var entry = SceneObject.Find(AppDelegate.ENTRY_OBJECT).GetComponent<AppDelegate>();
        Assert.Equal(75, entry.m_iEnterGameID);
        // The id given as text must arrive as the same number in two places, the entry object and
        // the login data the game reads.
        Assert.Equal(75, GlobeData.GetInstance().GetNorvaUserLoginData().iGameID);
        Assert.DoesNotContain("back record", output.ToString());
    }

    [Fact]
    public void A_billiards_id_goes_through_the_pre_loading_scene_which_downloads_its_pack_from_the_profiles_resource_address()
    {
        using var site = new PackSite(Path.Combine(_base.Root, "site"));
        const string dir = "Norva_Res/Version_121";
        // The site gets the loading pack and nothing else, so the run passes the pre-loading scene
        // and then ends with B5 when the lobby's packs are not found.
        site.Build(new[] { new BundleSource("billiards/bld_loading").AddText("bld_loading_tips_conf", "tips") },
            new PackBuildOptions { BundleFolder = dir, ZipPath = dir + "/game/billiards/bld_pre_load.zip", ZipBundles = new[] { "billiards/bld_loading" } });
        string profile = _base.Write("profile.json", "{ \"resourceUrls\": [\"" + site.BaseUrl + "/\"] }");
        var output = new StringWriter();
        using DesktopApp app = Create(output, game: "33", profile: profile);
        // the behaviour points go to a loopback API too, so no failed request asks the fallback DNS services outside
        using var api = new LoopbackHttpServer();
        api.Map("/api", LoopbackResponse.Text(""));
        // Create has printed where it wrote the client's addresses; the path is cut from that
        // line. First throws if the line is missing, so the test cannot go on with the default
        // addresses.
        string conf = output.ToString().Split('\n').First(l => l.StartsWith("resource addresses written to ", StringComparison.Ordinal))["resource addresses written to ".Length..].Trim();
        // The edit is made before the first frame is stepped, and Replace matches the exact text:
        // should the default API address change, nothing would be replaced and no error raised.
        File.WriteAllText(conf, File.ReadAllText(conf).Replace("http://127.0.0.1:8801/api", api.Url("/api")));

        bool ret = RunUntilReturn(app, 20);
        Assert.True(ret);

        // the pack came from the resource address and is held for the lobby, whose own packs this site lacks
        Assert.Contains(site.Paths, p => p.EndsWith(dir + "/game/billiards/bld_pre_load.zip", StringComparison.Ordinal));
        Assert.Equal("tips", ((TextAsset)AssetUtil.GetAsset(PreLoadingScene.PACK_ASSET_TYPE, "bld_loading_tips_conf")).Text);
        string text = output.ToString();
        // The whole output is passed as the failure message, so a different error code can be read
        // from the test result.
        Assert.True(text.Contains("  text: Terjadi kesalahan saat memuat data game!\\n[Err B5]", StringComparison.Ordinal), text);
        Assert.Contains("exit status 1", text);
    }

    [Fact]
    public void Game_75_enters_the_template_game_and_its_exit_button_returns_to_the_lobby_with_status_0()
    {
        var output = new StringWriter();
        using DesktopApp app = Create(output, game: "75");
        var input = (HeadlessInput)app.Loop.Input;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        Norva.Client.sample.HG_GamePanel panel = null;
        // The mediator, its panel and the text appear one after another while the scene starts.
        // Each link may still be null, which compares unequal and keeps the loop going; the panel
        // is looked up anew after each step.
        while (panel?.textGame?.Value != Norva.Client.sample.HG_GameLogicMediator.GAME_TEXT)
        {
            Assert.True(DateTime.UtcNow < deadline, "the game panel never showed its text");
            _clock.Advance(0.05);
            app.Loop.Step(0.05f);
            Thread.Sleep(1);
            panel = Norva.Client.sample.HG_GameLogicMediator.GetInstance()?.gamePanel;
        }

        // root canvases lay out in screen pixels with y up from the bottom left; the pointer counts y down
        var corners = panel.btnExit.RectTransform.GetWorldCorners();
        // Corners 0 and 2 are opposite, so half their sum is the middle of the button.
        var centre = (corners[0] + corners[2]) / 2;
        // 720 is the window height Create uses by default: a centre 700 up from the bottom becomes
        // a pointer at y 20. A test with another height needs that height here.
        input.Tap(new System.Numerics.Vector2(centre.X, 720 - centre.Y));
        Assert.True(RunUntilReturn(app, 5));

        Assert.Equal(BackRecordReport.ExitNormal, app.ExitCode);
        string text = output.ToString();
        Assert.Contains("  scene: 0 (lobby)", text);
        Assert.Contains("  event: 0", text);
    }
}
