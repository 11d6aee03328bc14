/*
 * Checks the eight-ball game scene at two depths. The first class builds a bare scene component on
 * a stepped engine, sets its public fields and calls its methods directly, reading the outcome
 * from return values, stored preferences and the data parked for the lobby. The second class
 * enters the scene by name after a lobby login, with a peer acting as game server, and steps the
 * engine until a condition holds or a time limit runs out. Much of the state is static (player
 * node, mediator, first-start flag, preferences), so the constructors prepare it before a scene
 * exists.
 */
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The eight-ball scene's own decisions: the progress bar, load failures, exceptions, the screen, the drag threshold,
// focus and the platform connection's signature.
public sealed class EB_GameSceneTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly TempBaseFolder _base = new();
    private readonly FakeHost _host = new();

    /// <summary>
    /// Sets up process-wide state that must be in place before a scene is made. The type
    /// registration comes before any read of Back, which fetches the player node through GDUtil,
    /// and message boxes go to a recorder instead of a real view.
    /// </summary>
    public EB_GameSceneTests()
    {
        AppBackCocosManager.ReleaseSound = null;
        GDUtil.init(typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams));
        CMsgBox.ShareMsgBox().ImpMsgBox(new RecordingMsgBox());
    }

    /// <summary>
    /// Tears down in the reverse of the order in which the fields were created, so the engine
    /// outlives the host and the folder.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _base.Dispose();
        _e.Dispose();
    }

    /// <summary>
    /// Builds a scene without loading its packs. The end shares are copied in by hand because the
    /// progress bar needs them, and the game id is the number that later appears as the "[33]"
    /// prefix in exception texts.
    /// </summary>
    private static EB_GameScene NewScene(int iGameID = 33)
    {
        EB_GameScene scene = new SceneObject(EB_GameScene.OBJECT_NAME).AddComponent<EB_GameScene>();
        scene.m_iGameID = iGameID;
        scene.m_listEachPartPercent.AddRange(EB_GameScene.Packs.Select(p => p.End));
        return scene;
    }

    // what the scene parked for the lobby
    private static BLD_BackLobbyData Back => GDUtil.MyPlay<EB_PlayerNode>().m_dataBackLobby;

    [Theory]
    // pack, zip reported first, stage, stage progress, bar
    [InlineData(0, false, 5, 1f, 0.05f)]
    [InlineData(4, false, 3, 0.3f, 0.385f)]
    [InlineData(4, false, 4, 0.5f, 0.525f)]
    [InlineData(4, false, 5, 0.5f, 0.6416667f)]
    [InlineData(4, false, 1, 0.4f, 0.49f)]
    [InlineData(4, true, 0, 0.5f, 0.4375f)]
    [InlineData(4, true, 1, 0.5f, 0.525f)]
    [InlineData(4, true, 2, 0.5f, 0.546875f)]
    [InlineData(4, true, 5, 1f, 0.7f)]
    [InlineData(5, true, 3, 0f, 0.8875f)]
    [InlineData(-1, false, 5, 1f, 0f)]
    [InlineData(6, false, 3, 0.2f, 1f)]
    public void The_bar_maps_each_stage_into_the_packs_share_with_and_without_a_zip(int pack, bool zip, int stage, float p, float bar)
    {
        // Pack 4 runs from 0.35 to 0.70. Without a zip, stages 3, 4 and 5 take a third of that
        // share each: stage 5 at 0.5 gives 0.35 + 0.35 * 2.5/3 = 0.6417. With a zip, the download
        // fills the first half and the later stages take eighths: stage 2 at 0.5 gives 0.35 + 0.35
        // * (0.5 + 0.5/8) = 0.5469. Pack -1 stays at 0 and pack 6, past the last, at 1.
        EB_GameScene scene = NewScene();
        scene.m_iCurAssetLoadNum = pack;
        scene.CallBackLoadingBefor();
        if (zip)
        {
            // Any report of stage 0 marks the pack as having a zip, even at zero progress, and
            // that mark switches the later stages to the smaller shares.
            scene.Progress(0, 0f);
        }
        Assert.Equal(bar, scene.Progress(stage, p), 4);
    }

    [Fact]
    public void A_new_pack_forgets_that_the_one_before_had_a_zip()
    {
        EB_GameScene scene = NewScene();
        // Pack 3 gets its zip mark first, so the check after CallBackLoadingBefor shows that this
        // call clears it. A mark left over would make pack 4 start its bar too far along.
        scene.m_iCurAssetLoadNum = 3;
        scene.Progress(0, 1f);
        Assert.True(scene.m_bCurPartHaveZip);
        scene.m_iCurAssetLoadNum = 4;
        scene.CallBackLoadingBefor();
        Assert.False(scene.m_bCurPartHaveZip);
        // without the zip, stage 3 is the first third of the pack, not its sixth eighth
        Assert.Equal(0.35f + 0.35f / 3f, scene.Progress(3, 1f), 4);
    }

    [Fact]
    public void The_first_start_downloads_the_sound_shared_game_and_table_packs_and_later_starts_read_them_locally()
    {
        var first = EB_GameScene.Packs.Select(EB_GameScene.PackMode).ToList();
        Assert.Equal(new[] { true, false, false, false, true, true }, first.Select(m => m.IsDownloadMode()));
        Assert.All(first.Where(m => !m.IsDownloadMode()), m => Assert.True(m.IsLocalByDownloadMode()));
        Assert.Equal(new[] { 0.05f, 0.15f, 0.25f, 0.35f, 0.70f, 1f }, EB_GameScene.Packs.Select(p => p.End));

        // PackMode consults this static flag on each call, so the same packs give different modes
        // once it is cleared.
        EB_GameScene.m_bFirstStart = false;
        Assert.All(EB_GameScene.Packs.Select(EB_GameScene.PackMode), m => Assert.True(m.IsLocalByDownloadMode()));
    }

    /// <summary>
    /// Gives a scene six packs whose loads write into one shared list, so a reload of any pack is
    /// counted there. With the error count at 1, one failure is still answered by a reload and the
    /// next is fatal.
    /// </summary>
    private static (EB_GameScene Scene, List<string> Loads) SceneWithPacks()
    {
        EB_GameScene scene = NewScene();
        var loads = new List<string>();
        scene.m_sceneInitInfo = new SceneInitInfo();
        foreach (EB_GameScene.GamePack pack in EB_GameScene.Packs)
        {
            scene.m_sceneInitInfo.m_lisResourceDataInfos.Add(new ResourceData { assetLoadMode = EB_GameScene.PackMode(pack), assetLoad = new RecordingLoad(loads), iType = 2 });
        }
        scene.m_iLoadErrorCount = 1;
        return (scene, loads);
    }

    [Theory]
    // stage, whether the zip steps are skipped from the failed pack on, the text of a second failure in a later pack
    // (the retry's skip switch is stored, so a second zip-download stall is the one after skipping: G8)
    [InlineData(-1, false, EB_GameScene.ERR_G5)]
    [InlineData(0, true, EB_GameScene.ERR_G8)]
    [InlineData(1, true, EB_GameScene.ERR_G9)]
    [InlineData(2, true, EB_GameScene.ERR_G6)]
    [InlineData(4, false, EB_GameScene.ERR_G9)]
    public void The_first_failure_reloads_its_pack_and_the_second_in_any_pack_goes_back_to_the_lobby(int stage, bool zipsOff, string text)
    {
        (EB_GameScene scene, List<string> loads) = SceneWithPacks();
        // The failure happens in pack 2, so the two packs before it must keep their zip steps,
        // while the switch, if the stage calls for it, applies from index 2 to the end.
        scene.m_iCurAssetLoadNum = 2;

        scene.CallBaclLoadingError("broken", stage);

        Assert.Equal(new[] { "reload" }, loads);
        var modes = scene.m_sceneInitInfo.m_lisResourceDataInfos.Select(r => (VOV_AssetLoadXmlMode)r.assetLoadMode).ToList();
        Assert.All(modes.Take(2), m => Assert.False(m.m_bSkipDownloadZip));
        Assert.All(modes.Skip(2), m => Assert.Equal(zipsOff, m.m_bSkipDownloadZip));
        // Nothing is parked for the lobby after a failure that is retried. Data here would mean
        // that the scene had already given up.
        Assert.Null(Back.data);

        // The second failure is placed in another pack to show that the allowance of one retry
        // covers the whole load and does not start afresh with each pack.
        scene.m_iCurAssetLoadNum = 4;
        scene.CallBaclLoadingError("broken again", stage);

        Assert.Single(loads);
        Assert.Equal(-1, Back.data.iBackEventType);
        Assert.Equal(text, Back.data.szBackEventValue);
        Assert.StartsWith("[33]", Back.strExceptionMsg);
        Assert.Equal("", Back.strExInfo);
    }

    [Theory]
    [InlineData(-1, 0, EB_GameScene.ERR_G5, "broken", 0)]
    [InlineData(0, 0, EB_GameScene.ERR_G7, "Down zip[3] too long time[1]", 1)]
    [InlineData(0, 1, EB_GameScene.ERR_G8, "Down zip[3] too long time[2]", 2)]
    [InlineData(2, 0, EB_GameScene.ERR_G6, "Unzip[3] too long time", 2)]
    [InlineData(1, 1, EB_GameScene.ERR_G9, "loading too long time[type:1][asset3]", 1)]
    [InlineData(5, 0, EB_GameScene.ERR_G9, "loading too long time[type:5][asset3]", 0)]
    public void A_fatal_failure_names_its_stage_and_moves_the_skip_zip_preference(int stage, int skipBefore, string text, string exception, int skipAfter)
    {
        // Only stages 0 and 2 change the preference. A stalled zip download raises it by one, 0 to
        // 1 with G7 and 1 to 2 with G8, and the new value is the number in the exception text; a
        // stalled unzip sets it to 2 directly. Stage -1 passes the caller's message through, and
        // the other stages name their type and asset.
        Prefs.SetInt(EB_GameScene.KEY_SKIP_ZIP, skipBefore);

        // FinalLoadError both returns the texts and writes the preference, so the preference is
        // read only after this call. The default of -9 lies outside the expected values 0 to 2 and
        // would expose a missing key.
        Assert.Equal((text, exception), EB_GameScene.FinalLoadError("broken", stage, 3));
        Assert.Equal(skipAfter, Prefs.GetInt(EB_GameScene.KEY_SKIP_ZIP, -9));
        Assert.StartsWith("Terjadi kesalahan saat memuat data game!\n[Err G", text);
    }

    [Theory]
    [InlineData(-1, 0, "[G5_1]")]
    [InlineData(0, 1, "[G7_1]")]
    [InlineData(0, 2, "[G7_2]")]
    [InlineData(2, 0, "[G6_1]")]
    [InlineData(1, 0, "[G9_1]")]
    [InlineData(3, 0, "[G9_1]")]
    public void A_retried_failure_is_tagged_by_its_stage(int stage, int skip, string tag)
    {
        // For a zip download the digit after the underscore is the stored preference, so 2 gives
        // "[G7_2]". In the other stages it is 1 even with the preference at 0.
        Prefs.SetInt(EB_GameScene.KEY_SKIP_ZIP, skip);
        Assert.Equal(tag, EB_GameScene.RetryTag(stage));
    }

    [Theory]
    // loaded, text, focus, crumbs set, the info the lobby gets
    [InlineData(false, "NullReference at X.Other", true, EB_GameScene.ERR_G2, "[33]")]
    [InlineData(true, "NullReference at EB_LogicMediator.HandleHitServer", false, EB_GameScene.ERR_G1, "[33][0][False]-[72]")]
    [InlineData(true, "at EB_LogicMediator.HandlePlayerLeaveTableNotice", true, EB_GameScene.ERR_G1, "[33][1][True][721]")]
    [InlineData(true, "HandleHitServer then HandlePlayerLeaveTableNotice", true, EB_GameScene.ERR_G1, "[33][0][True]-[72]")]
    public void An_exception_goes_back_to_the_lobby_with_the_loading_state_and_the_breadcrumbs(bool loaded, string condition, bool focus, string text, string info)
    {
        EB_GameScene scene = NewScene();
        scene.m_bLoadingOk = loaded;
        scene.m_bHaveFocus = focus;
        // Both breadcrumbs are set in each case, so the resulting info shows which one the
        // condition text selected. HandleHitServer gives index 0 and its tag 72,
        // HandlePlayerLeaveTableNotice gives index 1 and 721, and HandleHitServer wins when both
        // names occur. Before loading has finished, the info stays at the game id alone.
        EB_LogicMediator.m_iExceptionTag_HitServer = 72;
        EB_LogicMediator.m_iExceptionTag_PlayerLeave = 721;

        scene.Application_logMessageReceived(condition, "at Somewhere", LogKind.Exception);

        Assert.Equal(text, Back.data.szBackEventValue);
        Assert.Equal("[33]" + condition + "\nat Somewhere", Back.strExceptionMsg);
        Assert.Equal(info, Back.strExInfo);
    }

    [Fact]
    public void Errors_and_warnings_in_the_log_leave_the_game_running()
    {
        // The same handler receives every kind of log entry and parks data for the lobby only for
        // an exception, so null data means that no return was started.
        EB_GameScene scene = NewScene();
        scene.Application_logMessageReceived("careful", "", LogKind.Error);
        scene.Application_logMessageReceived("careful", "", LogKind.Warning);
        Assert.Null(Back.data);
    }

    [Theory]
    [InlineData(1280, 720, ScreenAdaptType.SAT_DEFAULT, 1f)]
    [InlineData(2600, 1200, ScreenAdaptType.SAT_DEFAULT, 1f)]
    [InlineData(2340, 1080, ScreenAdaptType.SAT_DEFAULT, 1f)]
    [InlineData(1024, 768, ScreenAdaptType.SAT_WIDTH_TOO_SMALL, 0.75f)]
    [InlineData(2400, 1000, ScreenAdaptType.SAT_WIDTH_TOO_BIG, 0.9027778f)]
    public void Screens_from_16_9_to_13_6_stay_as_they_are_and_others_use_a_share(int w, int h, ScreenAdaptType type, float usage)
    {
        (ScreenAdaptType t, float p) = EB_GameScene.ScreenAdapt(w, h);
        // The limits are ratios of width to height: 16/9 = 1.778 and 13/6 = 2.167, both inclusive.
        // At 1024x768 the ratio 1.333 is too small and the share is 1.333 / 1.778 = 0.75; at
        // 2400x1000 the ratio 2.4 is too big and the share is 2.167 / 2.4 = 0.9028.
        Assert.Equal(type, t);
        Assert.Equal(usage, p, 4);
    }

    [Theory]
    [InlineData(1024, 768, 0.125f, 0.75f)]
    [InlineData(2400, 1000, 0f, 1f)]
    [InlineData(1280, 720, 0f, 1f)]
    public void Only_a_screen_narrower_than_16_9_letterboxes_the_table_cameras(int w, int h, float y, float height)
    {
        EB_GameScene scene = NewScene();
        // The controller is added before AdaptToScreen because its two cameras are the ones whose
        // viewports must change.
        scene.GameObject.AddComponent<EB_CameraController>();

        scene.AdaptToScreen(w, h);

        EB_CameraController cameras = scene.GetComponent<EB_CameraController>();
        foreach (SceneObject camera in new[] { cameras.m_goCamera2D, cameras.m_goCamera3D })
        {
            // The narrow case centres the picture: a height of 0.75 leaves 0.25, split into 0.125
            // below and above. The too-wide screen keeps the full viewport even though ScreenAdapt
            // gives it a share below 1.
            RectF viewport = camera.GetComponent<Camera3D>().Viewport;
            Assert.Equal((0f, y, 1f, height), (viewport.X, viewport.Y, viewport.Width, viewport.Height));
        }
    }

    [Theory]
    [InlineData(96f, 3)]
    [InlineData(0f, 1)]
    [InlineData(25.3f, 1)]
    [InlineData(50.8f, 2)]
    [InlineData(460f, 18)]
    public void The_drag_threshold_is_a_millimetre_and_at_least_a_pixel(float dpi, int pixels)
    {
        // An inch has 25.4 mm, so the threshold is dpi / 25.4 with the fraction dropped: 96 gives
        // 3.78, hence 3, and 460 gives 18.1, hence 18. Results below 1, including an unknown dpi
        // of 0, are raised to 1.
        Assert.Equal(pixels, EB_GameScene.DragThreshold(dpi));
    }

    [Fact]
    public void The_scene_sets_the_event_systems_drag_threshold_from_the_screen()
    {
        // The event system must be installed and the dpi set before the scene is made, since
        // adding the component is what writes the threshold: 254 / 25.4 = 10.
        UISystem.Install(_e.Loop);
        Screen.Dpi = 254f;
        NewScene();
        Assert.Equal(10, EventSystem.Current.PixelDragThreshold);
        Assert.Same(EB_GameScene.Instance, SceneObject.Find(EB_GameScene.OBJECT_NAME).GetComponent<EB_GameScene>());
        Assert.NotNull(BLD_QualityManage.Instance);
    }

    [Theory]
    [InlineData(900, false)]
    [InlineData(901, true)]
    public void Focus_back_after_900_seconds_resumes_and_later_goes_to_the_login(int seconds, bool toLogin)
    {
        EB_GameScene scene = NewScene();
        // The mediator hears about focus changes only once the connection has begun, so the flag
        // is set by hand here; the next test covers the case without it.
        scene.m_bBeginConnectNet = true;
        EB_LogicMediator mediator = EB_LogicMediator.GetInstance();

        scene.SimulateBackForceGround(false);
        Assert.False(scene.m_bHaveFocus);
        Assert.True(mediator.m_bEnterBackGround);
        // The time away is measured on the engine's clock, so advancing it replaces waiting.
        // Exactly 900 seconds still resumes; the limit is passed only above that.
        _e.Clock.Advance(seconds);
        scene.SimulateBackForceGround(true);

        // The return to the login shows up as an OpenActivity call at the host. On that path the
        // focus flag stays false and the mediator stays in the background.
        Assert.Equal(toLogin, _host.CallsTo("OpenActivity").Any());
        // the return to the login leaves the rest alone; a resume gives the match its foreground
        Assert.Equal(!toLogin, scene.m_bHaveFocus);
        Assert.Equal(toLogin, mediator.m_bEnterBackGround);
    }

    [Fact]
    public void Before_the_connection_starts_focus_changes_leave_the_match_alone()
    {
        EB_GameScene scene = NewScene();
        EB_LogicMediator mediator = EB_LogicMediator.GetInstance();

        // Focus is lost twice in a row to show that a repeated loss does no harm. The mediator's
        // flag stays false because the connection has not begun, while the scene still tracks its
        // own focus.
        scene.SimulateBackForceGround(false);
        scene.SimulateBackForceGround(false);
        Assert.False(mediator.m_bEnterBackGround);
        _e.Clock.Advance(10);
        scene.SimulateBackForceGround(true);

        Assert.True(scene.m_bHaveFocus);
        Assert.False(_host.CallsTo("OpenActivity").Any());
    }

    [Fact]
    public void The_platform_connection_is_signed_with_the_players_id_and_token()
    {
        // The main address serves both as the URL and as the dispatcher's key, so a lookup by that
        // address finds this connection. The addresses are only compared here.
        var globals = new EB_GlobalParams();
        globals.SetGameInfo("http://127.0.0.1:1/api", "http://127.0.0.1:2/api");

        DispatcherInfo info = EB_GameScene.HttpConnectionInfo(globals, new NorvaUserLoginDataDef { iUserID = 7, szUserToken = "tok-7" });

        Assert.Equal(DispatcherInfo.DispathcerType.HTTP, info.m_type);
        Assert.Equal("http://127.0.0.1:1/api", info.m_dispatcherKey);
        Assert.Equal(("http://127.0.0.1:1/api", "http://127.0.0.1:2/api"), (info.m_strURL, info.m_strBakURL));
        var pack = Assert.IsType<HttpLogicDataPack>(info.m_logicDataBale);
        Assert.Equal((7, "tok-7"), (pack.m_iUserID, pack.m_szUserToken));
        Assert.IsType<HttpAesDec>(info.m_aesDec);
        Assert.True(info.m_bUseDPlus);
    }
}

// The eight-ball scene entered for real: its packs from the loopback resource server, the platform API and the
// eight-ball peer at the server to enter.
public sealed class EB_GameSceneEntryTests : IDisposable
{
    private readonly LobbyBed _bed = new(games: false);
    private readonly Norva.Peers.table.EightBallPeer _peer;

    /// <summary>
    /// The peer runs on the bed's clock and must exist before the server info is filled in, because
    /// its port goes into both the main and the second server entry. The second account is the
    /// opponent a bot logs in with later. Registering the scene makes it loadable by name in
    /// EnterRoom.
    /// </summary>
    public EB_GameSceneEntryTests()
    {
        _peer = new Norva.Peers.table.EightBallPeer(_bed.Engine.Clock);
        _peer.AddAccount(new Norva.Peers.PeerAccount { UserID = LobbyBed.UserID, Token = LobbyBed.Token, NickName = "Lobby Player", Money = 50000 });
        _peer.AddAccount(new Norva.Peers.PeerAccount { UserID = TableTestClient.BotID, Token = "tok-6001", NickName = "cue bot", Money = 70000 });
        GlobeData.GetInstance().SetEnterServerInfo(new HttpServerInfo { iGameID = 33, iServerID = 1, iServerIP = 0x0100007F, iServerPort = _peer.Port, iServerIP2 = 0x0100007F, iServerPort2 = _peer.Port });
        EB_GameScene.RegisterScene(_bed.Engine.Loop);
    }

    /// <summary>
    /// The peer goes first because it holds the clock of the bed's engine.
    /// </summary>
    public void Dispose()
    {
        _peer.Dispose();
        _bed.Dispose();
    }

    // the lobby has downloaded the shared packs the game reads locally; then the room is entered
    private void EnterRoom()
    {
        // a player who has been through the tutorial
        Prefs.SetInt(EB_GuideLayer.KEY_GUIDE_OK, 1);
        _bed.Enter();
        // Waiting for the lobby's two behaviour points before the scene loads fixes their place in
        // the list, so a later check can skip exactly two and read the game's own points.
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Behaviour(AppBehaviorDefine.T_COMMON).Count >= 2, TimeSpan.FromSeconds(20)), "the lobby's behaviour points missing");
        _bed.Engine.Loop.Scenes.LoadSceneNow(EB_GameScene.SCENE_NAME);
    }

    [Fact]
    public void Seated_at_the_peer_the_loading_layer_closes_and_the_match_panel_shows_the_player_and_then_his_opponent()
    {
        EnterRoom();
        // A local function, not a stored value, because the mediator gets its match layer only
        // while the scene loads; each poll reads the field again and null simply keeps the wait
        // going.
        BLD_MatchLayer Match() => EB_LogicMediator.GetInstance().m_matchLayer as BLD_MatchLayer;
        Assert.True(_bed.Engine.StepUntilReal(() => Match() is { IsShowing: true } m && m.m_selfInfo.IsHavePlayer, TimeSpan.FromSeconds(60)),
            "no match panel: " + string.Join("\n", _bed.Engine.Logs.Where(l => l.Kind != LogKind.Info).Select(l => l.Message).TakeLast(20)));
        BLD_MatchLayer match = Match();
        Assert.False(BLD_LoadingLayer.Instance.GameObject.ActiveSelf, "the loading layer is still up");
        Assert.Equal("Match_Layer", match.GameObject.Name);
        // The panel shows only a part of the nickname: "Lobby" for the account "Lobby Player", and
        // further down "cue" for "cue bot".
        Assert.Equal("Lobby", match.m_selfInfo.m_textName.Value);
        Assert.False(match.m_otherInfo.IsHavePlayer);
        Assert.NotNull(EB_LogicMediator.GetInstance().m_gameResultManage);

        // The bot joins only after the player is seated, which gives the two states in order: an
        // empty opponent's place first, then a filled one. It stays connected until the test ends.
        using var bot = new TableBot(_peer.Port, TableTestClient.BotID, "tok-6001");
        Assert.True(bot.Login().cError <= 0);
        bot.Sit();
        Assert.True(_bed.Engine.StepUntilReal(() => match.m_otherInfo.IsHavePlayer, TimeSpan.FromSeconds(20)), "the opponent did not show");
        Assert.Equal("cue", match.m_otherInfo.m_textName.Value);
        Assert.True(match.IsShowing);
    }

    [Fact]
    public void The_first_entry_after_the_lobby_loads_six_packs_builds_the_table_and_logs_in_at_the_game_server()
    {
        EnterRoom();
        // Looks the node up without creating it, so the wait below can run before the scene has
        // made its player node.
        EB_PlayerNode Me() => GDUtil.allPlay.TryGetValue(EB_GameScene.SCENE_NAME, out FactoryPlayerNode me) ? me as EB_PlayerNode : null;
        bool Back() => Me()?.m_dataBackLobby.data != null;
        // The wait also ends when data is parked for the lobby, so a failed load is reported at
        // once with its exception text by the next check instead of running into the time limit.
        Assert.True(_bed.Engine.StepUntilReal(() => EB_GameScene.Instance is { m_bLoadingOk: true } || Back(), TimeSpan.FromSeconds(60)),
            "the scene did not load: " + string.Join("\n", _bed.Engine.Logs.Where(l => l.Kind != LogKind.Info).Select(l => l.Message).TakeLast(20)));
        Assert.False(Back(), "back to the lobby: " + Me()?.m_dataBackLobby.strExceptionMsg);

        EB_GameScene scene = EB_GameScene.Instance;
        // Here the scene has filled the list itself, unlike in the tests that use NewScene, so the
        // values come from its own start-up.
        Assert.Equal(new[] { 0.05f, 0.15f, 0.25f, 0.35f, 0.70f, 1f }, scene.m_listEachPartPercent);
        Assert.False(EB_GameScene.m_bFirstStart);
        // The finished load is remembered twice, once for the device and once under the player's
        // id.
        Assert.Equal(1, Prefs.GetInt(EB_GameScene.KEY_FIRST_LOADED, 0));
        Assert.Equal(1, Prefs.GetInt(LobbyBed.UserID + "_8ball_first_loaded", 0));
        Assert.True(scene.m_bBeginConnectNet);
        EB_LogicMediator mediator = EB_LogicMediator.GetInstance();
        Assert.Same(scene, mediator.m_scene);
        Assert.NotNull(mediator.m_physics);
        Assert.NotNull(mediator.m_ruleLayer);
        Assert.Same(mediator, scene.GetComponent<EB_CameraController>().m_listener);
        Assert.Same(scene.GetComponent<EB_CameraController>(), mediator.m_cameraController);
        Assert.NotNull(EB_3D_Scene.Instance.GetTable());
        Transform canvas = SceneObject.Find(EB_GameScene.UI_ROOT).Transform.Find(SceneCanvas.UI_CANVAS);
        Assert.Same(canvas.Find("0/MainUI").GameObject.GetComponent<EB_GameMainUI>(), mediator.m_gameMainUI);
        Assert.Same(canvas.Find("60/Game_Ani_Layer").GameObject.GetComponent<EB_GameAniLayer>(), mediator.m_gameAniLayer);
        // The login arrives some time after loading ends, so it needs its own wait. The peer's
        // player list is read through Locked.
        Assert.True(_bed.Engine.StepUntilReal(() => _peer.Locked(() => _peer.Player(LobbyBed.UserID) != null), TimeSpan.FromSeconds(20)), "no login at the peer");
        // the lobby's two and the game's two
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Behaviour(AppBehaviorDefine.T_COMMON).Count >= 4, TimeSpan.FromSeconds(20)), "behaviour points missing: " + string.Join(",", _bed.Behaviour(AppBehaviorDefine.T_COMMON)));
        Assert.Equal(new[] { AppBehaviorDefine.V_COMM_GAME_SHOW, AppBehaviorDefine.V_COMM_GAME_LOAD_OK }, _bed.Behaviour(AppBehaviorDefine.T_COMMON).Skip(2));
    }

    [Fact]
    public void On_a_new_device_the_tutorial_plays_first_and_the_game_server_sees_the_player_only_after_it_is_skipped()
    {
        // Enters the lobby directly and not through EnterRoom, because EnterRoom stores the
        // tutorial as done and the scene would then connect straight away.
        _bed.Enter();
        _bed.Engine.Loop.Scenes.LoadSceneNow(EB_GameScene.SCENE_NAME);
        Assert.True(_bed.Engine.StepUntilReal(() => EB_GameScene.Instance is { m_bLoadingOk: true }, TimeSpan.FromSeconds(60)), "the scene did not load");
        EB_GameScene scene = EB_GameScene.Instance;
        Assert.True(EB_GuideLayer.IsShowingGuide());
        Assert.True(EB_GuideLayer.Instance.GameObject.ActiveInHierarchy);
        Assert.Equal(1, EB_GuideLayer.m_iNowStep);
        Assert.False(scene.m_bBeginConnectNet);
        // One second of steps gives a wrongly early login time to reach the peer before its
        // absence is checked.
        _bed.Engine.StepFor(1.0);
        Assert.False(_peer.Locked(() => _peer.Player(LobbyBed.UserID) != null), "logged in during the tutorial");

        EB_GuideLayer.Instance.OnClick_Skip();

        // The connection begins inside the skip call itself, so no step is needed before this
        // check; only the login at the peer takes time.
        Assert.True(scene.m_bBeginConnectNet);
        Assert.True(_bed.Engine.StepUntilReal(() => _peer.Locked(() => _peer.Player(LobbyBed.UserID) != null), TimeSpan.FromSeconds(20)), "no login at the peer");
        Assert.Equal((1, 7), (Prefs.GetInt(EB_GuideLayer.KEY_GUIDE_OK, 0), Prefs.GetInt(EB_GuideLayer.KEY_GUIDE_STEP, 0)));
    }
}
