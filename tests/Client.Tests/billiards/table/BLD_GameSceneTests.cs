/*
 * Drives BLD_GameScene through a complete first start, its loading failures, exceptions, payment
 * outcomes and host messages. The first test enters the lobby through LobbyBed and steps the
 * engine until the HTTP answers are in; the failure and message tests put a bare scene component
 * on a SceneObject and call its callbacks directly. LobbyBed also records whether the scene
 * returned to the host and with which record. The first-start flag is static and the skip-zip
 * choice is a stored preference, so both outlive a single scene object.
 */
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.Tests.billiards.table;

// The lobby scene against the loopback resource server and platform API peer.
public sealed class BLD_GameSceneTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, so a return to the host noted in one case can't show up in
    /// another.
    /// </summary>
    private readonly LobbyBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_first_start_downloads_six_packs_and_lists_the_rooms_the_platform_holds()
    {
        _bed.Enter();
        BLD_GameScene scene = _bed.Scene;

        Assert.True(scene.m_bLoadingOk);
        Assert.False(BLD_GameScene.m_bFirstStart);
        // The values are running totals, one per pack: the six packs add 5, 10, 10, 20, 20 and 35
        // percent, and the last has to reach 1.
        Assert.Equal(new[] { 0.05f, 0.15f, 0.25f, 0.45f, 0.65f, 1f }, scene.m_listEachPartPercent);
        // The default is 0, so 1 proves that the scene stored the preference.
        Assert.Equal(1, Prefs.GetInt(BLD_GameScene.KEY_FIRST_LOAD_OK, 0));
        Assert.True(_bed.Engine.StepUntilReal(() => BLD_PlayerNode.IsHaveGameInfo, TimeSpan.FromSeconds(20)), "no statistics");
        // the requests were signed with the player's own id and token: the peer took them
        Assert.Contains(_bed.Api.Accepted, c => c.MsgType == HttpMsgType.HANDLE_ALL_SERVER && c.Head.iUserID == LobbyBed.UserID);
        // Room types and servers are counted together, so the 16 says nothing about how they
        // divide.
        Assert.Equal(16, GlobeData.GetInstance().m_vcRoomTypeInfo.Count + GlobeData.GetInstance().m_vcServerInfo.Count);
        // The limit stays text; fifteen nines would not fit an int.
        Assert.Equal("999999999999999", GlobeData.GetInstance().m_vcRoomTypeInfo[3].szMaxMoneyLimit);
        // the behaviour points travel over HTTP to the peer: wait for them in real time, not in game time
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.Behaviour(AppBehaviorDefine.T_COMMON).Count >= 2 && _bed.Behaviour(BLD_Define.BLD_BEHAVIOR_TYPE).Count >= 1,
            TimeSpan.FromSeconds(20)), "behaviour points missing");
        // The order counts: the show point has to arrive before the load-ok point.
        Assert.Equal(new[] { AppBehaviorDefine.V_COMM_GAME_SHOW, AppBehaviorDefine.V_COMM_GAME_LOAD_OK }, _bed.Behaviour(AppBehaviorDefine.T_COMMON));
        Assert.Equal(new[] { BLD_Define.BHV.HTTP_OK }, _bed.Behaviour(BLD_Define.BLD_BEHAVIOR_TYPE));
        Assert.False(_bed.Returned);
    }

    /// <summary>
    /// PackMode looks at m_bFirstStart when it is called: while it is true each pack is in download
    /// mode, afterwards each is read from what was downloaded.
    /// </summary>
    [Fact]
    public void Packs_are_downloaded_with_their_zips_on_the_first_start_and_read_locally_after()
    {
        // ToList fixes the modes now; a bare Select would call PackMode again on each use.
        var first = BLD_GameScene.Packs.Select(BLD_GameScene.PackMode).ToList();
        Assert.All(first, m => Assert.True(m.IsDownloadMode()));
        Assert.Equal(LobbyBed.Dir + "/billiards/billiards_lobby_loading_sound.zip", first[0].GetAssetBundleZipFile());
        // An empty path means that this pack has no zip.
        Assert.Equal("", first[3].GetAssetBundleZipFile());

        // Set by hand to stand for a finished first start.
        BLD_GameScene.m_bFirstStart = false;
        Assert.All(BLD_GameScene.Packs.Select(BLD_GameScene.PackMode), m => Assert.True(m.IsLocalByDownloadMode()));
    }

    /// <summary>
    /// Stage 0 raises the preference a step at a time: 0 becomes 1 with ERR_B7, and 1 becomes 2
    /// with ERR_B8. Stage 2 goes straight to 2. Stage -1 and the remaining stages leave it alone,
    /// and only -1 puts the error message itself into the breadcrumb.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, BLD_GameScene.ERR_B5, "[bld]broken", 0)]
    [InlineData(0, 0, BLD_GameScene.ERR_B7, "[bld]Down zip[3] too long time[1]", 1)]
    [InlineData(0, 1, BLD_GameScene.ERR_B8, "[bld]Down zip[3] too long time[2]", 2)]
    [InlineData(2, 0, BLD_GameScene.ERR_B6, "[bld]Unzip[3] too long time", 2)]
    [InlineData(1, 1, BLD_GameScene.ERR_B9, "[bld]loading too long time[type:1][asset3]", 1)]
    [InlineData(5, 0, BLD_GameScene.ERR_B9, "[bld]loading too long time[type:5][asset3]", 0)]
    public void A_second_loading_error_names_its_stage_and_moves_the_skip_zip_preference(int iType, int skipBefore, string text, string crumb, int skipAfter)
    {
        Prefs.SetInt(BLD_GameScene.KEY_SKIP_ZIP, skipBefore);

        (string t, string c) = BLD_GameScene.FinalLoadError("broken", iType, 3);

        Assert.Equal(text, t);
        Assert.Equal(crumb, c);
        // The default of -9 matches no expected value, so a missing preference can't pass for 0.
        Assert.Equal(skipAfter, Prefs.GetInt(BLD_GameScene.KEY_SKIP_ZIP, -9));
    }

    /// <summary>
    /// Zips are switched off for stages 0 and 2, not for 3 and -1. The change covers the failing
    /// pack and those after it, never the packs before it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void The_first_error_reloads_the_pack_with_zips_off_for_the_early_stages_and_a_second_returns_to_the_host(int iType, bool zipsOff)
    {
        var scene = new SceneObject("S").AddComponent<BLD_GameScene>();
        var loads = new List<string>();
        scene.m_sceneInitInfo = new SceneInitInfo();
        foreach (BLD_GameScene.LobbyPack pack in BLD_GameScene.Packs)
        {
            // The loaders write to one list, so a single reload entry means that one pack was
            // reloaded and none started.
            scene.m_sceneInitInfo.m_lisResourceDataInfos.Add(new ResourceData { assetLoadMode = BLD_GameScene.PackMode(pack), assetLoad = new RecordingLoad(loads), iType = 2 });
        }
        // Pack 1 is the one that fails, which leaves pack 0 as the finished pack whose mode must
        // stay as it was.
        scene.m_iCurAssetLoadNum = 1;

        scene.CallBaclLoadingError("broken", iType);

        Assert.Equal(new[] { "reload" }, loads);
        var modes = scene.m_sceneInitInfo.m_lisResourceDataInfos.Select(r => (VOV_AssetLoadXmlMode)r.assetLoadMode).ToList();
        Assert.False(modes[0].m_bSkipDownloadZip);
        Assert.All(modes.Skip(1), m => Assert.Equal(zipsOff, m.m_bSkipDownloadZip));
        Assert.False(_bed.Returned);

        // The retry is used up: the list keeps its one entry and the scene returns with event type
        // -1.
        scene.CallBaclLoadingError("broken again", iType);
        Assert.Single(loads);
        Assert.True(_bed.Returned);
        Assert.Equal(-1, _bed.Back().Record.iBackEventType);
    }

    /// <summary>
    /// m_bLoadingOk chooses the outcome: an exception during loading gives ERR_B2 with [bld_2], one
    /// after it ERR_B1 with [bld_1].
    /// </summary>
    [Theory]
    [InlineData(false, BLD_GameScene.ERR_B2, "[bld_2]")]
    [InlineData(true, BLD_GameScene.ERR_B1, "[bld_1]")]
    public void An_exception_returns_to_the_host_with_the_loading_state_and_the_breadcrumb(bool loaded, string text, string crumb)
    {
        var scene = new SceneObject("S").AddComponent<BLD_GameScene>();
        scene.m_bLoadingOk = loaded;

        scene.Application_logMessageReceived("boom", "at Somewhere", LogKind.Exception);

        (NorvaBackCocosDataDef record, string exception) = _bed.Back();
        Assert.Equal(-1, record.iBackEventType);
        Assert.Equal(text, record.szBackEventValue);
        // Message and stack trace are joined by a line break after the breadcrumb; whatever
        // follows them is left open.
        Assert.StartsWith(crumb + "boom\nat Somewhere", exception);
    }

    [Fact]
    public void Warnings_and_errors_in_the_log_do_not_end_the_lobby()
    {
        var scene = new SceneObject("S").AddComponent<BLD_GameScene>();
        // LogKind.Error must be ignored, whereas LogKind.Exception ends the lobby.
        scene.Application_logMessageReceived("careful", "", LogKind.Error);
        Assert.False(_bed.Returned);
    }

    /// <summary>
    /// Complete gives 1 and close gives 0, both without button names. An unknown outcome gives -1
    /// together with a confirm and a cancel name.
    /// </summary>
    [Theory]
    [InlineData("codapayComplete", 1, "", "")]
    [InlineData("codapayClose", 0, "", "")]
    [InlineData("somethingElse", -1, "EN_8ball_btn_yellow_yes", "EN_8ball_btn_blue_no")]
    public void The_payment_page_outcome_maps_to_the_purchase_result(string outcome, int result, string confirm, string cancel)
    {
        Assert.Equal((result, confirm, cancel), BLD_GameScene.WebViewResult(outcome));
    }

    [Fact]
    public void An_orientation_message_sets_the_orientation_of_its_third_field()
    {
        var scene = new SceneObject("S").AddComponent<BLD_GameScene>();
        // The fields are split at the bars. The second is 0 in both messages, so the third alone
        // makes the difference: 1 allows portrait and stops landscape left, 0 allows landscape
        // left again.
        scene.CallBackNorvaMessage("orientation|0|1");
        Assert.False(Screen.AutorotateToLandscapeLeft);
        Assert.True(Screen.AutorotateToPortrait);
        scene.CallBackNorvaMessage("orientation|0|0");
        Assert.True(Screen.AutorotateToLandscapeLeft);
    }
}

/// <summary>A pack loader that only notes each start and reload, for the scenes' failure handling.</summary>
internal sealed class RecordingLoad : IAssetLoad
{
    /// <summary>
    /// The list belongs to the caller and may be shared by several loaders, which keeps their calls
    /// in one sequence.
    /// </summary>
    private readonly List<string> _loads;

    public RecordingLoad(List<string> loads) => _loads = loads;

    /// <summary>
    /// Neither method reports to assetLoadEvent, so a load never finishes or fails by itself and
    /// the test has to raise the errors.
    /// </summary>
    public void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger) => _loads.Add("start");

    public void ReLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger) => _loads.Add("reload");
}
