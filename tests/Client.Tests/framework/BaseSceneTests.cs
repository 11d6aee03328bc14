/*
 * Runs scenes on a stepped fake clock and judges them by the call log the test scene keeps. A
 * typical test creates a TestScene, steps the engine until a named call shows up, then compares
 * that log, the engine's log lines or static registries such as DispatcherUtil and AssetUtil.
 * Others skip the start sequence and call one scene method directly. Time limits are measured on
 * the engine clock, so a wait of many seconds is stepped through rather than sat out. A second
 * class loads a pack built on disk through the real loader, and there the limit is real time.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.framework;

/// <summary>The scene base's start sequence, loading watch, adaptation, focus and teardown, on the fake clock.</summary>
public sealed class BaseSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one steps an engine and a
    /// clock of its own.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Steps until the call is in the scene's log or the limit, counted in engine seconds, runs
    /// out. A false result means the call did not come in that time.
    /// </summary>
    private bool Reached(TestScene scene, string call, double seconds = 10) => _engine.StepUntil(() => scene.Log.IndexOf(call) >= 0, seconds);

    [Fact]
    public void The_test_scene_comes_up_in_order_and_then_runs_on_the_tick()
    {
        TestScene scene = TestScene.Create();

        Assert.True(Reached(scene, "scene.LoadingProcess(5,1)"));
        double loaded = _engine.Clock.RealSeconds;
        Assert.True(Reached(scene, "scene.InitFinal"));
        // InitFinal follows the full progress report after 0.1 s; the two extra frames allow for
        // the clock moving in whole steps.
        Assert.InRange(_engine.Clock.RealSeconds - loaded, 0.1, 0.1 + 2 * StepEngine.Frame);
        // Just long enough for the first tick after InitFinal. The log is compared whole below, so
        // a second pair of tick entries would break the match.
        _engine.StepFor(0.03);

        // The loader reports four stages, each half done, and the overall progress is (stage +
        // 0.5) / 4: stage 2 gives 2.5 / 4 = 0.625. The closing 1 comes as a separate
        // LoadingProcess call, and InitStart must not appear before it.
        Assert.Equal(new[]
        {
            "scene.InitInfo", "scene.InitBefore", "scene.OrientationOK", "scene.LoadingBefor",
            "scene.CurrentProcess(5,0,4,1,1)", "scene.LoadingProcess(5,0.125)",
            "scene.CurrentProcess(5,1,4,1,1)", "scene.LoadingProcess(5,0.375)",
            "scene.CurrentProcess(5,2,4,1,1)", "scene.LoadingProcess(5,0.625)",
            "scene.CurrentProcess(5,3,4,1,1)", "scene.LoadingProcess(5,0.875)",
            "scene.LoadingProcess(5,1)", "scene.InitStart", "scene.InitOtherMsgForwardCenter", "scene.InitFinal",
            "cmd.inside(socketLinkSuccess)", "med.inside(socketLinkSuccess)", "cmd.tick", "med.tick",
        }, scene.Log.Calls);
        Assert.True(_engine.Logged("SetCurrentProcess(5, 2, 4, 0.5)", LogKind.Info));

        // the pack's UI root left its holder, its panel was collected; the loading bar was filled and hidden
        SceneObject uiRoot = SceneObject.Find(TestScene.UIRootName);
        Assert.NotNull(uiRoot);
        Assert.True(uiRoot.ActiveSelf);
        Assert.Null(uiRoot.Transform.Parent);
        Assert.IsType<TestPanel>(Assert.Single(scene.m_lisComponents));
        Assert.Equal(new Vector2(800, 20), scene.Loading.imageProcess.RectTransform.SizeDelta);
        Assert.False(scene.Loading.GameObject.ActiveSelf);
        Assert.Empty(scene.m_sceneInitInfo.m_lisResourceDataInfos);
        Assert.False(scene.PackLoad.Debug);

        // the mask canvas is there even when the 16:9 screen needs no bars
        Transform mask = SceneObject.Find("UI_Root").Transform.Find("UI Canvas/10000_mask");
        Assert.Equal(10000, mask.GameObject.GetComponent<Canvas>().SortingOrder);
        Assert.Equal(0, mask.ChildCount);

        // a request over the default connection is answered on a later tick, commands first
        Assert.IsType<SingleDispatcher>(DispatcherUtil.GetDispatcher(TestScene.Key));
        scene.Log.Clear();
        DispatcherUtil.SendMsg(20, new byte[] { 9 }, TestScene.Key);
        _engine.StepFor(0.06);
        // The scene keeps ticking while the answer is on its way, so the tick entries are filtered
        // out before the order is compared.
        Assert.Equal(new[] { "cmd.net(21)", "med.net(21)" }, scene.Log.Calls.Where(c => c.Contains(".net(")));
    }

    [Fact]
    public void A_portrait_scene_on_a_landscape_screen_waits_until_the_screen_turns()
    {
        TestScene scene = TestScene.Create(s =>
        {
            s.Landscape = false;
            s.AskHostForOrientation = false;
        });

        // Two seconds is well inside the orientation wait, so the scene must still be polling and
        // must not have started its loader.
        _engine.StepFor(2);
        Assert.Equal(new[] { "scene.InitInfo", "scene.InitBefore" }, scene.Log.Calls);
        Assert.True(scene.IsInvoking(nameof(BaseScene.CheckScreenOrientation)));
        Assert.Equal(0, scene.PackLoad.Starts);

        Screen.SetResolution(720, 1280);
        // The pending check needs up to 0.1 s to come round again, and one more frame covers the
        // step it falls in.
        _engine.StepFor(0.1 + StepEngine.Frame);
        Assert.Contains("scene.OrientationOK", scene.Log.Calls);
        Assert.False(scene.IsInvoking(nameof(BaseScene.CheckScreenOrientation)));
        Assert.True(Reached(scene, "scene.InitFinal"));
        // the portrait screen is 16:9, so the canvas scalers get the portrait reference
        CanvasScaler scaler = SceneObject.Find("UI_Root").GetComponentInChildren<CanvasScaler>(true);
        Assert.Equal((new Vector2(720, 1280), 1f), (scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
    }

    [Fact]
    public void A_screen_that_never_turns_returns_to_the_host_after_the_bounded_wait()
    {
        using var host = new FakeHost();
        AppBackCocosManager.ReleaseSound = null;
        TestScene scene = TestScene.Create(s =>
        {
            s.Landscape = false;
            s.AskHostForOrientation = false;
        });

        // The two steps bracket the deadline: nothing may reach the host 0.2 s before it, and the
        // call must have been made 0.2 s after it.
        _engine.StepFor(BaseScene.ORIENTATION_TIME_OUT - 0.2);
        Assert.Empty(host.CallsTo("OpenActivity"));
        Assert.True(scene.IsInvoking(nameof(BaseScene.CheckScreenOrientation)));

        _engine.StepFor(0.4);
        Assert.False(scene.IsInvoking(nameof(BaseScene.CheckScreenOrientation)));
        string payload = Assert.Single(host.CallsTo("OpenActivity")).Arg(1);
        // Only the first 400 hex digits, which are 200 bytes, are decoded into the structure;
        // whatever follows in the payload is not looked at.
        var back = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(payload[..400]));
        Assert.Equal((-1, BaseScene.ERR_ORIENTATION), (back.iBackEventType, back.szBackEventValue));
        Assert.True(_engine.Logged("screen orientation 1 not reached in 5 s", LogKind.Error));
        Assert.Equal(0, scene.PackLoad.Starts);
        Assert.DoesNotContain("scene.OrientationOK", scene.Log.Calls);
    }

    /// <summary>
    /// The reference is turned to fit the orientation (1 is portrait, 0 landscape), whichever way
    /// round it was before. The match value then depends on the long side over the short side,
    /// compared with 16:9, about 1.78. Portrait 1080x2340 is 2.17, so width is matched (0), while
    /// exactly 16:9 matches height (1). Landscape 2400x1080 is 2.22 and matches height, but
    /// 1600x1200 is 1.33 and matches width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1, 1280, 720, 720, 1280, 0f)]
    [InlineData(1080, 1920, 1, 1280, 720, 720, 1280, 1f)]
    [InlineData(2400, 1080, 0, 720, 1280, 1280, 720, 1f)]
    [InlineData(2400, 1080, 0, 1280, 720, 1280, 720, 1f)]
    [InlineData(1600, 1200, 0, 720, 1280, 1280, 720, 0f)]
    public void Canvas_scalers_follow_the_screens_shape(int w, int h, int orientation, float refW, float refH, float wantW, float wantH, float match)
    {
        Screen.SetResolution(w, h);
        TestScene scene = TestScene.Create();
        CanvasScaler scaler = scene.UICanvas.GetComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refW, refH);
        // Starts from another match mode, so the assert below shows that the adaptation switches
        // it.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        scene.m_iCurScreenOrientation = orientation;

        scene.AdaptUI_Default();

        Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, scaler.ScreenMatchMode);
        Assert.Equal((new Vector2(wantW, wantH), match), (scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
    }

    /// <summary>
    /// The sizes are in canvas units. For 2400x1080 with a long side of 1280 the design box is
    /// 1280x720, the scale is 1080 / 720 = 1.5 and the canvas is 1600 units wide. Each bar is as
    /// large as the whole canvas and has its pivot on its inner edge, so placed at x -640 or 640 it
    /// reaches outwards from the box. With a long side of 1920 the box is wider than those 1600
    /// units, so no bar is expected. For 2048x1536 the scale is 1.6 and the canvas 960 high, which
    /// puts the bars at y 360 and -360.
    /// </summary>
    public static TheoryData<int, int, int, int, string> MaskCases => new()
    {
        // landscape, wider than the design: left and right bars
        { 2400, 1080, 0, 1280, "bgBorder_left 1600x720 pivot(1,0.5) at(-640,0); bgBorder_right 1600x720 pivot(0,0.5) at(640,0)" },
        { 2400, 1080, 0, 1920, "" },
        // landscape, narrower than 16:9: top and bottom bars
        { 2048, 1536, 0, 1280, "bgBorder_top 1280x960 pivot(0.5,0) at(0,360); bgBorder_bottom 1280x960 pivot(0.5,1) at(0,-360)" },
        // portrait, taller than the design
        { 1080, 2340, 1, 1280, "bgBorder_top 720x1560 pivot(0.5,0) at(0,640); bgBorder_bottom 720x1560 pivot(0.5,1) at(0,-640)" },
        // portrait, wider than 9:16
        { 1200, 1600, 1, 1280, "bgBorder_left 960x1280 pivot(1,0.5) at(-360,0); bgBorder_right 960x1280 pivot(0,0.5) at(360,0)" },
        { 720, 1280, 1, 1280, "" },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Black_bars_cover_what_lies_outside_the_design_box(int w, int h, int orientation, int longSide, string bars)
    {
        Screen.SetResolution(w, h);
        TestScene scene = TestScene.Create();
        scene.m_iCurScreenOrientation = orientation;

        scene.AddBlackMask_OutSafeArea(longSide);
        // a second call reuses the mask and replaces its bars
        scene.AddBlackMask_OutSafeArea(longSide);

        Transform canvas = SceneObject.Find("UI_Root").Transform.Find("UI Canvas");
        // Single fails if the second call added another mask instead of reusing the first.
        Transform mask = Assert.Single(canvas.Children, c => c.Name == "10000_mask");
        Assert.Equal(10000, mask.GameObject.GetComponent<Canvas>().SortingOrder);
        // Inactive children are left out, so a switched-off bar still hanging under the mask does
        // not count as a bar.
        string seen = string.Join("; ", mask.Children.Where(c => c.GameObject.ActiveSelf).Select(c =>
        {
            var rt = (RectTransform)c;
            var image = c.GameObject.GetComponent<Image>();
            Assert.Equal(Color.Black, image.Color);
            // Invariant formatting keeps the decimal point of a pivot such as 0.5 the same under a
            // culture that writes a comma.
            return FormattableString.Invariant($"{c.Name} {rt.SizeDelta.X:0.#}x{rt.SizeDelta.Y:0.#} pivot({rt.Pivot.X},{rt.Pivot.Y}) at({rt.AnchoredPosition.X:0.#},{rt.AnchoredPosition.Y:0.#})");
        }));
        Assert.Equal(bars, seen);
    }

    [Fact]
    public void Repeated_progress_reports_count_as_a_stall_after_the_time_out_and_a_change_restarts_the_clock()
    {
        TestScene scene = TestScene.Create();
        // The engine is never stepped in this test; the description is set by hand, the clock is
        // moved by hand and the reports are made directly.
        scene.m_sceneInitInfo = new SceneInitInfo();
        _engine.Clock.Advance(1);

        scene.SetCurrentProcess(2, 5, 10, 0.5f);
        // The same report after 14.9 s is still allowed. Another 0.2 s brings the total to 15.1 s,
        // past the 15 s limit.
        _engine.Clock.Advance(14.9);
        scene.SetCurrentProcess(2, 5, 10, 0.5f);
        Assert.Empty(scene.Log.Starting("scene.LoadingError"));
        _engine.Clock.Advance(0.2);
        scene.SetCurrentProcess(2, 5, 10, 0.5f);
        // Once over the limit, each further identical report raises the error again, so two calls
        // give two entries.
        scene.SetCurrentProcess(2, 5, 10, 0.5f);
        Assert.Equal(new[] { "scene.LoadingError(Loading Unknown Error![0:2:5/10:0.50],2)", "scene.LoadingError(Loading Unknown Error![0:2:5/10:0.50],2)" },
            scene.Log.Starting("scene.LoadingError"));

        scene.Log.Clear();
        // Only the fraction differs, 0.6 instead of 0.5, and that is enough to count as movement:
        // the 15 s start again from here.
        scene.SetCurrentProcess(2, 5, 10, 0.6f);
        _engine.Clock.Advance(14.9);
        scene.SetCurrentProcess(2, 5, 10, 0.6f);
        Assert.Empty(scene.Log.Starting("scene.LoadingError"));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(30, 30)]
    public void The_stall_time_out_is_at_least_3_seconds(int asked, int got)
    {
        TestScene scene = TestScene.Create();
        scene.SetLoadingStackTimeOut(asked);
        Assert.Equal(got, scene.m_iLoadingStackTimeOut);
    }

    [Fact]
    public void A_loader_that_goes_silent_is_reported_once_by_the_watchdog()
    {
        // The loader falls silent after two reports, so the one for stage 1 is the last, and the
        // expected message carries it as 5:1/4:0.50.
        TestScene scene = TestScene.Create(s => s.PackLoad.StallAfter = 2);
        Assert.True(Reached(scene, "scene.CurrentProcess(5,1,4,1,1)"));
        double lastReport = _engine.Clock.RealSeconds;

        Assert.True(_engine.StepUntil(() => scene.Log.Starting("scene.LoadingError").Count > 0, 20));
        // Nobody calls SetCurrentProcess now, so the scene has to notice the silence itself. The
        // 0.6 s above the limit leaves room for the interval between its checks.
        Assert.InRange(_engine.Clock.RealSeconds - lastReport, 15, 15.6);
        // Longer than another full time-out, so a watchdog that reported repeatedly would leave a
        // second entry.
        _engine.StepFor(20);

        Assert.Equal(new[] { "scene.LoadingError(Loading Unknown Error![0:5:1/4:0.50],5)" }, scene.Log.Starting("scene.LoadingError"));
        Assert.DoesNotContain("scene.InitStart", scene.Log.Calls);
    }

    [Fact]
    public void A_slow_loader_that_keeps_moving_is_no_stall()
    {
        TestScene scene = TestScene.Create(s =>
        {
            // Three steps of 10 s take 30 s in all, twice the stall limit, yet no gap between
            // reports reaches 15 s. Only the time since the last change may count.
            s.PackLoad.Steps = 3;
            s.PackLoad.StepSeconds = 10;
        });

        Assert.True(Reached(scene, "scene.InitFinal", 40));
        Assert.Empty(scene.Log.Starting("scene.LoadingError"));
    }

    [Fact]
    public void A_loader_error_is_logged_and_reported_with_type_minus_one_and_the_scene_stays_loading()
    {
        TestScene scene = TestScene.Create(s => s.PackLoad.FailWith = "pack broke");

        Assert.True(Reached(scene, "scene.LoadingError(pack broke,-1)"));
        // Steps past the 15 s limit to show that the watchdog adds no stall report of its own
        // after a loader error.
        _engine.StepFor(20);

        Assert.True(_engine.Logged("pack broke", LogKind.Error));
        Assert.Single(scene.Log.Starting("scene.LoadingError"));
        Assert.DoesNotContain("scene.InitStart", scene.Log.Calls);
    }

    [Fact]
    public void A_loader_retried_after_an_error_that_goes_silent_is_reported_by_the_watchdog()
    {
        RetryingScene scene = TestScene.Create<RetryingScene>(s => s.PackLoad.FailWith = "pack broke");
        Assert.True(Reached(scene, "scene.LoadingError(pack broke,-1)"));
        // The retry is started from inside the error callback, so this moment is also when the
        // restarted watch begins counting.
        double retried = _engine.Clock.RealSeconds;

        // The first entry is the loader's own error; a second one can only be the watchdog's
        // report on the retry.
        Assert.True(_engine.StepUntil(() => scene.Log.Starting("scene.LoadingError").Count > 1, 20));
        Assert.InRange(_engine.Clock.RealSeconds - retried, 15, 15.6);
        _engine.StepFor(20);

        // the retry never reported, so the stall names no stage of its own
        Assert.Equal(new[] { "scene.LoadingError(pack broke,-1)", "scene.LoadingError(Loading Unknown Error![0:-1:-1/-1:0.00],-1)" },
            scene.Log.Starting("scene.LoadingError"));
        Assert.Equal(2, scene.PackLoad.Starts);
        Assert.DoesNotContain("scene.InitStart", scene.Log.Calls);
    }

    [Fact]
    public void A_scene_without_a_description_logs_and_stays_idle()
    {
        var scene = new SceneObject("idle").AddComponent<NoInfoScene>();
        _engine.StepFor(1);
        Assert.True(_engine.Logged("screen Init Info = null", LogKind.Error));
        // With no invocation pending, neither the orientation check nor a loading watch has been
        // scheduled.
        Assert.False(scene.IsInvoking());
    }

    /// <summary>
    /// The limit is strict: exactly 900 s away still resumes, 900.5 s does not.
    /// </summary>
    [Theory]
    [InlineData(900.5, true)]
    [InlineData(900, false)]
    [InlineData(10, false)]
    public void A_long_stay_in_the_background_returns_to_the_hosts_login(double away, bool quits)
    {
        TestScene scene = TestScene.Create();
        _engine.Clock.Advance(2);

        _engine.Loop.SetFocus(false);
        _engine.Clock.Advance(away);
        _engine.Loop.SetFocus(true);

        Assert.Equal(quits, _engine.Loop.QuitRequested);
        // When the scene quits it skips EnterForeGround, so the log ends at EnterBackGround.
        Assert.Equal(quits ? new[] { "scene.EnterBackGround" } : new[] { "scene.EnterBackGround", "scene.EnterForeGround" },
            scene.Log.Calls.Where(c => c.Contains("Ground")));
        Assert.Equal(quits, _engine.Logged("Quit scene:1 eventType:0"));
    }

    [Fact]
    public void Teardown_empties_the_registries_and_closes_every_connection_even_when_a_step_fails()
    {
        TestScene scene = TestScene.Create();
        Assert.True(Reached(scene, "scene.InitFinal"));
        // Registered under a second key, so the test shows that teardown closes more than the
        // scene's own connection.
        var closing = new ClosingDispatcher();
        DispatcherUtil.RegisterDispatcher("other", closing);
        Norva.Client.uikit.UIFont.AddFont(Font.Default);
        string fontName = Font.Default.Name;
        Assert.NotNull(Norva.Client.uikit.UIFont.GetFont(fontName));
        // a broken asset group makes the asset step throw
        AssetUtil.m_dicAssets[99] = null;

        EngineObject.Destroy(scene.GameObject);
        // Destroy takes effect during a step, so the teardown has not run before this one.
        _engine.Step();

        Assert.True(_engine.Logged("BaseScene OnDestroy", LogKind.Info));
        // The failing asset step ends up as a logged exception, and the later asserts show that
        // fonts and dispatchers were cleared all the same.
        Assert.Contains(_engine.Logs, l => l.Kind == LogKind.Exception);
        Assert.Null(Norva.Client.uikit.UIFont.GetFont(fontName));
        Assert.Null(DispatcherUtil.GetDispatcher(TestScene.Key));
        Assert.Null(DispatcherUtil.GetDispatcher("other"));
        Assert.True(closing.Closed);
        Assert.Equal("scene.Destory", scene.Log.Calls[^1]);
    }

    [Fact]
    public void Loading_the_next_scene_tears_the_test_scene_down()
    {
        TestScene scene = null;
        // The loop builds the scene itself, so the callback is the way to get hold of the
        // instance.
        TestScene.Register(_engine.Loop, created: s => scene = s);
        _engine.Loop.Scenes.Register("Next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("TestScene");
        // Until the callback has run, scene is null and the comparison with a null result is
        // false, so stepping simply goes on.
        Assert.True(_engine.StepUntil(() => scene?.Log.IndexOf("scene.InitFinal") >= 0));
        Assert.NotNull(DispatcherUtil.GetDispatcher(TestScene.Key));

        _engine.Loop.Scenes.LoadSceneNow("Next");
        _engine.Step();

        Assert.Equal("scene.Destory", scene.Log.Calls[^1]);
        Assert.Null(DispatcherUtil.GetDispatcher(TestScene.Key));
        Assert.Empty(AssetUtil.m_dicAssets);
        Assert.Null(SceneObject.Find(TestScene.UIRootName));
        // the tick ended with the scene
        int calls = scene.Log.Calls.Count;
        // Half a second holds many ticks; an unchanged number of calls shows that none of them
        // reaches the destroyed scene.
        _engine.StepFor(0.5);
        Assert.Equal(calls, scene.Log.Calls.Count);
    }

    // retries the pack once after the first error, as the pre-loading scene does, with a loader that stays silent
    private sealed class RetryingScene : TestScene
    {
        /// <summary>
        /// The base call comes first, so the error is in the log before the retry changes the
        /// loader's settings.
        /// </summary>
        public override void CallBaclLoadingError(string error, int iType)
        {
            base.CallBaclLoadingError(error, iType);
            // Starts has risen to 2 by the time the watchdog reports, so the second error does not
            // set off another retry.
            if (PackLoad.Starts == 1)
            {
                PackLoad.FailWith = null;
                // Zero makes the loader silent from its very first step, so the retry sends no
                // progress at all.
                PackLoad.StallAfter = 0;
                // The watch has to be restarted along with the loader. It also forgets the last
                // reported stage, which is why the expected stall message shows -1 for type and
                // counts.
                RestartLoadingWatch();
                PackLoad.ReLoad(null, this, PackType, null, false);
            }
        }
    }

    /// <summary>
    /// A null description is the one case in which the scene must stop before it schedules
    /// anything.
    /// </summary>
    private sealed class NoInfoScene : BaseScene
    {
        public override SceneInitInfo GetSceneInitInfo() => null;
    }

    /// <summary>
    /// Records that it was closed. The other members do nothing and return neutral values, so the
    /// scene can hold it as a connection without a message ever arriving from it.
    /// </summary>
    private sealed class ClosingDispatcher : IDispatcher
    {
        public bool Closed { get; private set; }

        public void Close() => Closed = true;

        public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect) => true;

        public bool Connect(string strUrl, string strBakUrl) => true;

        public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
        {
        }

        public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
        {
        }

        public int SendMsg(object obj, int bType) => 0;

        public int SendMsg(byte[] data, int bType) => 0;

        public int SendMsg(List<object> objs, int bType) => 0;

        public void LockMsg()
        {
        }

        public void UnlockMsg()
        {
        }

        public void CleanAllMsg()
        {
        }

        public bool IsConnect() => false;

        public Decompression GetMsg() => null;

        public SocketStatusInfo GetSocketStatus() => null;

        public void AddNoLockMsgType(int iMsgType)
        {
        }
    }
}

/// <summary>The test scene on a real pack: built in a temporary folder and read by the real loader.</summary>
public sealed class BaseSceneRealPackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the temporary folder is in place before the
    /// engine starts. Dispose goes the other way round, ending the engine before its folder is
    /// removed.
    /// </summary>
    private readonly TempBaseFolder _base = new(ownResources: true);
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    [Fact]
    public void The_test_scene_comes_up_on_a_pack_read_by_the_real_loader()
    {
        // the framework's own layouts beside the pack description
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Views");
        Directory.CreateDirectory(Path.Combine(_base.ResourcesPath, "Views"));
        foreach (string f in Directory.GetFiles(shipped))
        {
            File.Copy(f, Path.Combine(_base.ResourcesPath, "Views", Path.GetFileName(f)));
        }
        PackBuilder.Build(new List<BundleSource>
        {
            new BundleSource("common").AddText("hello", "hello"),
            new BundleSource("ui/main", "common").AddText(TestScene.UIRootName, TestScene.UIRootTemplate, AssetKind.ViewTemplate),
        }, new PackBuildOptions { OutputFolder = Path.Combine(AppPaths.PersistentDataPath, "Test_Res") });
        // The path and directory here must lead to the pack's OutputFolder above, and the asset
        // tag must be among those passed to Init, or the loader finds nothing to load. The XML
        // lists ui/main and not common.
        File.WriteAllText(Path.Combine(_base.ResourcesPath, "test_pack.xml"), """
            <AssetBundle name="AssetBundles" path="persistentDataPath" directory="Test_Res">
              <Manifest name="AssetBundleManifest">
                <Asset tag="test" name="ui/main"/>
              </Manifest>
            </AssetBundle>
            """);
        var mode = new AssetLoadXmlMode();
        mode.Init("test_pack", new[] { "test" });

        TestScene scene = TestScene.Create(s => s.Pack = new ResourceData
        {
            assetLoad = new SceneObject("Loaders").AddComponent<AssetBundleManifestLoad>(),
            assetLoadMode = mode,
            wearhouses = new SceneObject("wearHouse", ui: true),
            iType = TestScene.PackType,
        });

        // The real loader works on actual files, so this limit is 30 s of real time instead of
        // engine time. If it runs out, the calls seen so far become the failure message.
        Assert.True(_engine.StepUntilReal(() => scene.Log.IndexOf("scene.InitFinal") >= 0, TimeSpan.FromSeconds(30)), string.Join(", ", scene.Log.Calls));
        Assert.Empty(scene.Log.Starting("scene.LoadingError"));
        Assert.Contains("scene.LoadingProcess(5,1)", scene.Log.Calls);
        Assert.True(scene.Log.IndexOf("scene.LoadingProcess(5,1)") < scene.Log.IndexOf("scene.InitStart"));
        Assert.IsType<TestPanel>(Assert.Single(scene.m_lisComponents));
        Assert.Null(SceneObject.Find(TestScene.UIRootName).Transform.Parent);
    }
}
