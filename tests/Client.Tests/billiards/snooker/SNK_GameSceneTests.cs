/*
 * Tests what the snooker scene adds to the shared start-up: progress, download modes, load errors,
 * focus and log records. NewScene makes a scene with its game id and pack limits but loads
 * nothing; each test sets the fields it needs and calls the scene's callbacks directly. Results
 * are read from the progress value, from Prefs, from the lobby data behind Back and from the calls
 * kept by the fake host. The constructor's global settings must come first, since Back finds its
 * data through the player type registered there.
 */
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker scene's own start-up on the shared billiards scene: its packs and zip, the bar, the load failures,
// the screen band and the focus.
public sealed class SNK_GameSceneTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly TempBaseFolder _base = new();
    private readonly FakeHost _host = new();

    public SNK_GameSceneTests()
    {
        AppBackCocosManager.ReleaseSound = null;
        GDUtil.init(typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams));
        // Message boxes go to a recorder, so an error path that opens one needs no screen.
        CMsgBox.ShareMsgBox().ImpMsgBox(new eightball.RecordingMsgBox());
    }

    public void Dispose()
    {
        // Torn down in the reverse of the order in which the fields were created, the engine last.
        _host.Dispose();
        _base.Dispose();
        _e.Dispose();
    }

    private static SNK_GameScene NewScene()
    {
        SNK_GameScene scene = new SceneObject(SNK_GameScene.OBJECT_NAME).AddComponent<SNK_GameScene>();
        scene.m_iGameID = BLD_PlayerNode.GAME_ID_SNOOKER;
        // The bar is worked out from these pack ends, which must be there before Progress is
        // called.
        scene.m_listEachPartPercent.AddRange(SNK_GameScene.Packs.Select(p => p.End));
        return scene;
    }

    /// <summary>
    /// Looked up anew at each use, so a test sees what the scene has stored since its last look.
    /// </summary>
    private static BLD_BackLobbyData Back => GDUtil.MyPlay<SNK_PlayerNode>().m_dataBackLobby;

    [Theory]
    // pack, zip reported, stage, progress, bar
    [InlineData(5, true, 0, 0.5f, 0.775f)]
    [InlineData(5, false, 3, 0.5f, 0.75f)]
    [InlineData(0, false, 5, 1f, 0.05f)]
    [InlineData(6, false, 3, 0.2f, 1f)]
    public void The_bar_runs_through_the_snooker_pack_after_the_shared_ones(int pack, bool zip, int stage, float p, float bar)
    {
        SNK_GameScene scene = NewScene();
        // The pack number is set before the loading callback. Packs count from 0 and there are
        // six, so 6 is past the last one and the bar must be full whatever stage and progress say.
        scene.m_iCurAssetLoadNum = pack;
        scene.CallBackLoadingBefor();
        if (zip)
        {
            // A report of stage 0 at zero progress is how the scene hears of a zip. The first two
            // rows show the effect: 0.775 half way through the zip, against 0.75 half way through
            // stage 3 without one.
            scene.Progress(0, 0f);
        }
        Assert.Equal(bar, scene.Progress(stage, p), 4);
    }

    [Theory]
    // is_skip_zip, down_zip_exception: the snooker pack's zip on a first start
    [InlineData(0, 0, SNK_GameScene.ZIP_SNOOKER)]
    [InlineData(1, 0, "")]
    [InlineData(0, 1, "")]
    public void A_first_start_downloads_the_snooker_pack_with_its_zip_unless_zips_are_skipped(int skip, int exception, string zip)
    {
        // Both settings are stored before the modes are made, as they decide whether the last pack
        // gets its zip.
        Prefs.SetInt(BLD_MatchScene.KEY_SKIP_ZIP, skip);
        Prefs.SetInt(AppDelegate.DOWN_ZIP_EXCEPTION_KEY, exception);
        var modes = SNK_GameScene.Packs.Select(SNK_GameScene.PackMode).ToList();
        // The download flags stay the same in all three rows; skipping the zip changes only the
        // zip name, not whether the pack is downloaded.
        Assert.Equal(new[] { true, false, false, false, true, true }, modes.Select(m => m.IsDownloadMode()));
        // the zip is asked for below the download folder, as the lobby's are
        Assert.Equal(zip == "" ? "" : VOV_AssetLoadXmlMode.DownloadZipPathCombine(zip), modes[5].GetAssetBundleZipFile());
        Assert.All(modes.Take(5), m => Assert.Equal("", m.GetAssetBundleZipFile()));

        // The modes are asked for again after the flag changes, because those above were made for
        // a first start. Now every pack must be local.
        SNK_GameScene.m_bFirstStart = false;
        Assert.All(SNK_GameScene.Packs.Select(SNK_GameScene.PackMode), m => Assert.True(m.IsLocalByDownloadMode()));
    }

    /// <summary>
    /// Failures at stages 0 and 2 store a skip level of 2, so later zips are skipped; those at -1
    /// and 3 leave it at 0.
    /// </summary>
    [Theory]
    // stage, stored skip level before: the second failure's text and the skip level stored
    [InlineData(-1, 0, BLD_MatchScene.ERR_G5, 0)]
    [InlineData(0, 0, BLD_MatchScene.ERR_G8, 2)]
    [InlineData(2, 0, BLD_MatchScene.ERR_G6, 2)]
    [InlineData(3, 0, BLD_MatchScene.ERR_G9, 0)]
    public void The_second_load_failure_goes_back_to_the_lobby_with_its_stage(int stage, int skipBefore, string text, int skipAfter)
    {
        Prefs.SetInt(BLD_MatchScene.KEY_SKIP_ZIP, skipBefore);
        SNK_GameScene scene = NewScene();
        var loads = new List<string>();
        scene.m_sceneInitInfo = new SceneInitInfo();
        foreach (BLD_MatchScene.GamePack pack in SNK_GameScene.Packs)
        {
            // Every pack gets a loader that writes to the same list, so the single "reload"
            // expected below also rules out a reload of another pack.
            scene.m_sceneInitInfo.m_lisResourceDataInfos.Add(new ResourceData { assetLoadMode = SNK_GameScene.PackMode(pack), assetLoad = new RecordingLoad(loads), iType = 2 });
        }
        // With the count at 1 the next error still reloads, and the one after it gives up.
        scene.m_iLoadErrorCount = 1;
        scene.m_iCurAssetLoadNum = 5;

        scene.CallBaclLoadingError("broken", stage);
        Assert.Equal(new[] { "reload" }, loads);
        // After the first error nothing may have been left for the lobby yet.
        Assert.Null(Back.data);
        scene.CallBaclLoadingError("broken again", stage);

        Assert.Equal(text, Back.data.szBackEventValue);
        Assert.StartsWith("[37]", Back.strExceptionMsg);
        // The default of -9 tells a missing key from a stored 0.
        Assert.Equal(skipAfter, Prefs.GetInt(BLD_MatchScene.KEY_SKIP_ZIP, -9));
    }

    /// <summary>
    /// The limit itself still counts as a short absence: 900 seconds returns to the match, 901 goes
    /// to the login.
    /// </summary>
    [Theory]
    // seconds away after a loss of focus (-1: focus never lost): to the login, or the match's foreground
    [InlineData(900, false)]
    [InlineData(901, true)]
    [InlineData(-1, false)]
    public void Focus_back_long_after_a_loss_goes_to_the_login(int seconds, bool toLogin)
    {
        SNK_GameScene scene = NewScene();
        scene.m_bBeginConnectNet = true;
        SNK_LogicMediator mediator = SNK_LogicMediator.GetInstance();
        if (seconds >= 0)
        {
            scene.SimulateBackForceGround(false);
            Assert.True(mediator.m_bEnterBackGround);
            // Moves the engine's clock, so the absence takes no real time.
            _e.Clock.Advance(seconds);
        }
        else
        {
            // Longer than the limit, yet with no loss of focus before it the time must not count.
            _e.Clock.Advance(1000);
        }
        scene.SimulateBackForceGround(true);

        Assert.Equal(toLogin, _host.CallsTo("OpenActivity").Any());
        Assert.Equal(!toLogin, scene.m_bHaveFocus);
        // On the way to the login the match is not brought to the foreground, so the background
        // mark stays and the scene does not take the focus.
        Assert.Equal(toLogin, mediator.m_bEnterBackGround);
    }

    [Fact]
    public void The_scene_adds_the_billiards_quality_and_names_its_records()
    {
        SNK_GameScene scene = NewScene();
        Assert.Same(scene, SNK_GameScene.Instance);
        // NewScene adds only the scene component, so the quality manager must have come from the
        // scene itself.
        Assert.NotNull(BLD_QualityManage.Instance);
        Assert.Equal("bld_snooker", SNK_GameScene.BEHAVIOR_TAG);
        // The log handler is called directly, with no exception thrown. It must leave both the
        // error text and the record's tag in the lobby data.
        scene.Application_logMessageReceived("boom", "at X", LogKind.Exception);
        Assert.Equal(BLD_MatchScene.ERR_G2, Back.data.szBackEventValue);
        Assert.Equal("[37]", Back.strExInfo);
    }
}
