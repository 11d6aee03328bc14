/*
 * Runs the pre-loading scene end to end against local servers. The constructor builds a resource
 * site with two bundles, writes the pack list and splash layouts into a temporary base folder,
 * points the static profiles at the servers and registers a counting destination scene. A test
 * then calls Start, steps the engine until the scene switches or returns to the host, and reads
 * the outcome from the scene's fields, the fake host's calls and the requests the servers
 * received. Failures are made by mapping a path of the site to a hanging or 404 reply.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

/// <summary>The pre-loading scene against a loopback resource server: download, retry, skip-zip, the switch and every failure code.</summary>
public sealed class PreLoadingSceneTests : IDisposable
{
    private const string Dir = "Norva_Res/Version_121";
    private const string ZipPath = Dir + "/game/pretest/pretest.zip";
    private const string DstScene = "PreTestDst";
    private const int GameID = 33;

    /// <summary>
    /// Field initializers run in this order before the constructor body, so the temporary folder is
    /// in place before the engine is created.
    /// </summary>
    private readonly TempBaseFolder _base = new(ownResources: true, ownStreamingAssets: true);
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();
    /// <summary>
    /// Made in the constructor because its folder lies under the root of _base.
    /// </summary>
    private readonly PackSite _site;
    private readonly PlatformApiServer _api = new();
    private int _dstLoads;

    public PreLoadingSceneTests()
    {
        // This is static, so a handler left by another test would otherwise still be in place
        // here.
        AppBackCocosManager.ReleaseSound = null;
        _site = new PackSite(Path.Combine(_base.Root, "site"));
        // Only pretest/loading goes into the zip. pretest/more has to come as a file of its own,
        // so a test can break either download without the other.
        _site.Build(new[]
            {
                new BundleSource("pretest/loading").AddText("bld_loading_tips_conf", "tips"),
                new BundleSource("pretest/more").AddText("more_text", "more"),
            },
            new PackBuildOptions { BundleFolder = Dir, ZipPath = ZipPath, ZipBundles = new[] { "pretest/loading" } });
        // Start passes this file's name without its extension; the list names both bundles,
        // including the one that is not in the zip.
        File.WriteAllText(Path.Combine(_base.ResourcesPath, "pretest_pack.xml"), """
            <AssetBundle name="AssetBundles" path="persistentDataPath">
              <Manifest name="AssetBundleManifest">
                <Asset tag="pretest" name="pretest/loading"/>
                <Asset tag="pretest" name="pretest/more"/>
              </Manifest>
            </AssetBundle>
            """);
        // the splash layout is a built-in view
        string views = Path.Combine(_base.ResourcesPath, "Views");
        // The base folder has its own Resources, so the layouts beside the test binaries must be
        // copied in for the splash to be found.
        Directory.CreateDirectory(views);
        foreach (string f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Views")))
        {
            File.Copy(f, Path.Combine(views, Path.GetFileName(f)));
        }
        // The behaviour points arrive as message type 18, so the server needs an answer ready for
        // it.
        _api.Reply(18, PlatformApiServer.Ok());
        // The agent profile must be parsed first, because the server profile takes its section
        // name, here release, from it.
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nuse_section = release\n"));
        ServerProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[release]\nresource_url = " + _site.BaseUrl + "\nhttp_url = " + _api.Url + "\nhttp_url_bak = " + _api.Url + "\n"));
        VOV_AssetLoadXmlMode.StrDownloadDirectory = Dir;
        // This game number comes back in the error texts, as in [P3][33], and in the behaviour
        // points.
        GlobeData.GetInstance().SetNorvaUserLoginData(new NorvaUserLoginDataDef { iGameID = GameID, iUserID = 7, szUserToken = "tok", iLaguageType = 1, iCountryID = 3 });
        _engine.Loop.Scenes.Register(DstScene, _ => _dstLoads++);
        BuildUIRoot();
    }

    /// <summary>
    /// The servers stop before _base is disposed, since the site's files live inside that folder.
    /// </summary>
    public void Dispose()
    {
        _api.Dispose();
        _site.Dispose();
        _host.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Builds the chain UI_Root, UI Canvas, 100 by name, with the Canvas component on the innermost
    /// object.
    /// </summary>
    private static void BuildUIRoot()
    {
        var uiRoot = new SceneObject("UI_Root", ui: true);
        var uiCanvas = new SceneObject("UI Canvas", ui: true);
        uiCanvas.Transform.SetParent(uiRoot.Transform, false);
        var canvas100 = new SceneObject("100", ui: true);
        canvas100.Transform.SetParent(uiCanvas.Transform, false);
        canvas100.AddComponent<Norva.Engine.UI.Canvas>();
    }

    /// <summary>
    /// Adds the scene component and configures it before any frame is stepped, so a caller can
    /// still change its fields or the server's replies first.
    /// </summary>
    private PreLoadingScene Start(bool hold = true, string zip = ZipPath, PreLoadingScene.ScreenDir dir = PreLoadingScene.ScreenDir.LANDSCAPE)
    {
        var scene = new SceneObject("Entry").AddComponent<PreLoadingScene>();
        scene.SetSceneConf(dir, DstScene, "pretest_pack", "pretest", zip, "pretest", hold);
        return scene;
    }

    private bool Returned => _host.CallsTo("OpenActivity").Any();

    /// <summary>
    /// Splits the payload sent to the host: the first 400 hex digits are the 200-byte record, and
    /// anything after them is the error text in hex. Assert.Single also makes a second return to
    /// the host fail the test.
    /// </summary>
    private (NorvaBackCocosDataDef Record, string Exception) Back()
    {
        string payload = Assert.Single(_host.CallsTo("OpenActivity")).Arg(1);
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(payload.Substring(0, 400)));
        return (record, payload.Length > 400 ? HexUtil.ConvertHexToString(payload.Substring(400)) : "");
    }

    /// <summary>
    /// Keeps stepping for at most 60 s of real time, because the downloads run over real sockets;
    /// on a timeout the test fails with the given text.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what) =>
        Assert.True(_engine.StepUntilReal(condition, TimeSpan.FromSeconds(60)), what);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pack_is_downloaded_with_its_zip_then_the_scene_switches_once_after_the_minimum_time(bool hold)
    {
        PreLoadingScene scene = Start(hold);
        double started = _engine.Clock.RealSeconds;
        StepUntil(() => scene.IsSwithScene, "no switch");

        Assert.True(scene.IsLoadingEnd);
        // The millisecond of slack absorbs rounding in the clock.
        Assert.True(_engine.Clock.RealSeconds - started >= PreLoadingScene.MIN_SHOW_TIME - 1e-3, "switched before the splash was shown long enough");
        Assert.False(Returned);
        Assert.Contains(_site.Paths, p => p == ZipPath);
        // This text comes from a zipped bundle and the next one from a bundle downloaded alone, so
        // both routes are proven.
        Assert.Equal("tips", ((TextAsset)AssetUtil.GetAsset(PreLoadingScene.PACK_ASSET_TYPE, "bld_loading_tips_conf")).Text);
        Assert.Equal("more", ((TextAsset)AssetUtil.GetAsset(PreLoadingScene.PACK_ASSET_TYPE, "more_text")).Text);
        Assert.NotNull(scene.m_splashPanel);
        Assert.Equal(GameID, scene.m_iGameID);
        // a load that went well reports no error (the scene's in-process connection has no server by design)
        Assert.Empty(_engine.Messages(LogKind.Error));

        StepUntil(() => _dstLoads == 1, "the destination scene was not loaded");
        // A few more frames would bring out a second load of the destination.
        _engine.StepFrames(3);
        Assert.Equal(1, _dstLoads);
        // the pack and its holder outlive the scene only when asked to
        Assert.Equal(hold, SceneObject.Find(PreLoadingScene.WAREHOUSE_OBJECT) != null);
        Assert.Equal(hold, AssetUtil.GetAsset(PreLoadingScene.PACK_ASSET_TYPE, "bld_loading_tips_conf") != null);
        Assert.NotNull(SceneObject.Find(PreLoadingScene.DISPATCH_OBJECT));

        // the three behaviour points, each once, signed for the platform API
        StepUntil(() => BehaviourPoints().Count >= 3, "behaviour points missing");
        // The points arrive over HTTP after the switch, hence the wait above; the extra frames
        // give a repeated point time to show up.
        _engine.StepFrames(10);
        Assert.Equal(new[] { 260, 261, 262 }, BehaviourPoints());
    }

    /// <summary>
    /// Keeps only the state reports of type 10 for this game, in the order the server accepted
    /// them.
    /// </summary>
    private List<int> BehaviourPoints() =>
        _api.Accepted.Where(r => r.MsgType == 18).Select(r => r.As<GameMobOrPCUserGameStateDef>()).Where(r => r.iType == 10 && r.iGameID == GameID).Select(r => r.iState).ToList();

    [Fact]
    public void A_load_that_ends_after_the_minimum_time_switches_at_once()
    {
        // the bundle answers only after the splash has been shown long enough
        var release = new ManualResetEventSlim(false);
        // The reply blocks until the test sets the event; the 30 s limit keeps a failed test from
        // holding the server for good.
        _site.Server.Map("/" + Dir + "/pretest/more", _ => { release.Wait(TimeSpan.FromSeconds(30)); return LoopbackResponse.Bytes(File.ReadAllBytes(Path.Combine(_site.Root, Dir, "pretest", "more"))); });
        PreLoadingScene scene = Start();
        _engine.StepFor(2);
        Assert.True(scene.IsAlreadyShowMinTime);
        Assert.False(scene.IsSwithScene);

        release.Set();
        StepUntil(() => scene.IsLoadingEnd, "never loaded");
        // No frame is stepped after the load ends, so the switch must happen in the same step.
        Assert.True(scene.IsSwithScene);    }

    [Fact]
    public void A_zip_download_that_stalls_is_retried_once_without_the_zip_and_the_game_goes_on()
    {
        _site.Server.Map("/" + ZipPath, LoopbackResponse.Hanging());
        PreLoadingScene scene = Start();
        // One step lets the scene set up its pack list, which the next line reads.
        _engine.Step();
        var mode = (VOV_AssetLoadXmlMode)scene.m_sceneInitInfo.m_lisResourceDataInfos[0].assetLoadMode;
        Assert.False(mode.m_bSkipDownloadZip);

        StepUntil(() => scene.IsSwithScene || Returned, "neither switched nor returned");

        Assert.False(Returned);
        Assert.Equal(1, scene.m_iLoadErrorCount);
        Assert.True(mode.m_bSkipDownloadZip);
        // later starts of this game skip the zip as well
        Assert.Equal(1, Prefs.GetInt("pretest_is_skip_zip", 0));
        // The zip never arrived, so this text proves that the bundle was fetched as a single file
        // on the retry.
        Assert.Equal("tips", ((TextAsset)AssetUtil.GetAsset(PreLoadingScene.PACK_ASSET_TYPE, "bld_loading_tips_conf")).Text);
    }

    [Fact]
    public void A_loader_error_is_retried_without_touching_the_zip_and_a_second_one_returns_with_P3()
    {
        _site.Server.Map("/" + Dir + "/pretest/more", LoopbackResponse.StatusOnly(404));
        PreLoadingScene scene = Start();
        _engine.Step();
        var mode = (VOV_AssetLoadXmlMode)scene.m_sceneInitInfo.m_lisResourceDataInfos[0].assetLoadMode;

        StepUntil(() => Returned, "no return");

        Assert.Equal(2, scene.m_iLoadErrorCount);
        // A loader error does not blame the zip: neither the flag nor the stored preference
        // changes, unlike after a stalled zip.
        Assert.False(mode.m_bSkipDownloadZip);
        Assert.Equal(0, Prefs.GetInt("pretest_is_skip_zip", 0));
        // the retry asked for the missing bundle again
        Assert.True(_site.Count(Dir + "/pretest/more") >= 2, "no retry");
        var (record, exception) = Back();
        Assert.Equal(-1, record.iBackEventType);
        Assert.Equal(PreLoadingScene.ERR_P3, record.szBackEventValue);
        Assert.StartsWith("[P3][33]", exception);
        Assert.False(scene.IsSwithScene);
        Assert.Equal(0, _dstLoads);
    }

    /// <summary>
    /// A stall outside the zip also gets one retry; the second stall reports P6 with the type of
    /// the stage that hung, here 4.
    /// </summary>
    [Fact]
    public void A_bundle_download_that_stalls_twice_returns_with_P6()
    {
        _site.Server.Map("/" + Dir + "/pretest/more", LoopbackResponse.Hanging());
        PreLoadingScene scene = Start();

        StepUntil(() => Returned, "no return");

        var (record, exception) = Back();
        Assert.Equal(PreLoadingScene.ERR_P6, record.szBackEventValue);
        Assert.Equal("[P6][33]Pre loading too long time[type:4][asset0]", exception);
        Assert.Equal(2, scene.m_iLoadErrorCount);
    }

    /// <summary>
    /// Types -1 and 0 give P3 and keep the caller's text. Type 2 gives P4, and types 1 and 5 give
    /// P6; these replace the text "broken" with one about the time limit.
    /// </summary>
    [Theory]
    [InlineData(-1, PreLoadingScene.ERR_P3, "[P3][33]broken")]
    [InlineData(0, PreLoadingScene.ERR_P3, "[P3][33]broken")]
    [InlineData(1, PreLoadingScene.ERR_P6, "[P6][33]Pre loading too long time[type:1][asset0]")]
    [InlineData(2, PreLoadingScene.ERR_P4, "[P4][33]Pre Unzip[0] too long time")]
    [InlineData(5, PreLoadingScene.ERR_P6, "[P6][33]Pre loading too long time[type:5][asset0]")]
    public void A_second_error_returns_with_the_code_of_its_stage(int iType, string text, string exception)
    {
        // The hanging bundle keeps the load unfinished, so the error raised by hand is the one
        // that ends it.
        _site.Server.Map("/" + Dir + "/pretest/more", LoopbackResponse.Hanging());
        PreLoadingScene scene = Start();
        _engine.StepFrames(5);
        // With one error already counted, the next call is the second and returns to the host
        // instead of retrying.
        scene.m_iLoadErrorCount = 1;

        scene.CallBaclLoadingError("broken", iType);

        var back = Back();
        Assert.Equal(text, back.Record.szBackEventValue);
        Assert.Equal(exception, back.Exception);
    }

    [Fact]
    public void A_destination_scene_the_engine_cannot_load_returns_with_P1_and_loads_nothing()
    {
        PreLoadingScene scene = Start();
        // Set before the first step; no scene is registered under this name.
        scene.m_strGameSceneName = "NoSuchScene";

        StepUntil(() => Returned, "no return");
        _engine.StepFrames(10);

        var (record, exception) = Back();
        Assert.Equal(PreLoadingScene.ERR_P1, record.szBackEventValue);
        Assert.Equal("", exception);
        Assert.Equal(0, _dstLoads);
    }

    /// <summary>
    /// The value is (index + (stage + process) / 6) / count. For pack 0 of 2 at stage 3, half done,
    /// that is 3.5 / 6 / 2 = 3.5 / 12, about 0.29. An index equal to the count gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0, 0f, 0f)]
    [InlineData(0, 2, 3, 0.5f, 3.5f / 12f)]
    [InlineData(1, 2, 0, 0f, 0.5f)]
    [InlineData(1, 2, 5, 1f, 1f)]
    [InlineData(2, 2, 0, 0f, 1f)]
    public void Progress_spreads_the_six_stages_of_every_pack_evenly(int index, int count, int stage, float process, float expected)
    {
        Assert.Equal(expected, PreLoadingScene.OverallProgress(index, count, stage, process), 4);
    }

    [Fact]
    public void Portrait_game_asks_the_screen_for_portrait()
    {
        PreLoadingScene scene = Start(dir: PreLoadingScene.ScreenDir.PORTRAIT);
        _engine.StepFrames(2);

        Assert.Equal(1, scene.m_iCurScreenOrientation);
        Assert.True(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToLandscapeLeft);
    }
}
