using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The Tarnquill scene's loading: the splash over pack 0 only, the loading panel and its tip from pack 1, the message
// box with pack 2, and a pack that lacks the panel or the box.
public sealed class TQSceneTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();
    private readonly TQPackBed _bed;

    public TQSceneTests()
    {
        Norva.Engine.UI.UISystem.Install(_engine.Loop);
        _engine.Loop.Scenes.Register("Tarnquill", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("Tarnquill");
        _bed = TQPackBed.Open(TQPackBed.Build(Path.Combine(_base.Root, "pack")));
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new Norva.Client.Tests.framework.InsideMsgRecorder("main"));
    }

    public void Dispose()
    {
        _bed.Dispose();
        Norva.Engine.UI.UISystem.Reset();
        _host.Dispose();
        _engine.Dispose();
        _base.Dispose();
    }

    // the template of the base pack, registered as the pack loader registers it
    private void Register(string name)
    {
        SceneObject copy = _bed.Base.LoadAsset<ViewTemplate>(name).Instantiate(active: false);
        copy.Name = name;
        AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, name, copy);
    }

    [Fact]
    public void Pack_0_reports_to_the_splash_only_and_the_loading_panel_tells_the_tip_while_no_zip_is_fetched()
    {
        Register(TQ_GameScene.LOADING_PANEL);
        Register(TQ_GameScene.MSG_BOX_PANEL);
        TQ_GameScene scene = _engine.NewComponent<LoadingOnlyScene>("TQ_GameScene");

        scene.m_iCurAssetLoadNum = 0;
        scene.CallBackLoadingBefor();
        SplashPanel splash = SplashPanel.GetInstance();
        Assert.NotNull(splash);
        scene.CallBackLoadingProcess(3, 0.5f);
        scene.CallBackLoadingProcess(4, 1f);
        Assert.Null(TQ_LoadingPanel.GetInstance());
        Assert.NotEqual("0%", splash.textSplashNum.Value);

        // pack 1 brings the loading panel at 1%, and the splash goes
        scene.m_iCurAssetLoadNum = 1;
        scene.CallBackLoadingBefor();
        TQ_LoadingPanel loading = TQ_LoadingPanel.GetInstance();
        Assert.Equal(("90", true, "1%"), (loading.Transform.Parent.GameObject.Name, loading.GameObject.ActiveSelf, loading.textProcess.Value));
        Assert.Same(loading.Transform, loading.Transform.Parent.Children.Last());
        // the splash leaves once it has been up its shortest time
        Assert.True(_engine.StepUntil(() => SplashPanel.GetInstance() == null, 10));
        // without a download request the tip is the game's loading tip
        loading.textLoadingTips.mKey = "other";
        scene.CallBackLoadingProcess(3, 0.5f);
        Assert.Equal(("gameLoadingTips", false), (loading.textLoadingTips.mKey, loading.textLoadingTips.mBase));
        Assert.StartsWith("Sailing", loading.textLoadingTips.GetComponent<Norva.Engine.UI.Text>().Value);

        // pack 2 brings the box, hidden, as the facade's box; its download request keeps the tip
        scene.m_iCurAssetLoadNum = 2;
        scene.CallBackLoadingBefor();
        Assert.False(scene.m_bCurPartHaveZip);
        var box = scene.CanvasLayer("100").Find(TQ_GameScene.MSG_BOX_PANEL).GameObject.GetComponent<TQ_MsgBoxPanel>();
        Assert.Equal(("100", false), (box.Transform.Parent.GameObject.Name, box.GameObject.ActiveSelf));
        CMsgBox.ShareMsgBox().Show("?", MsgBoxType.MESSAGE_TIP);
        Assert.True(box.GameObject.ActiveSelf);
        loading.textLoadingTips.mKey = "other";
        scene.CallBackLoadingProcess(0, 0.5f);
        scene.CallBackLoadingProcess(3, 0.5f);
        Assert.True(scene.m_bCurPartHaveZip);
        Assert.Equal("other", loading.textLoadingTips.mKey);
        Assert.True(float.Parse(loading.textProcess.Value.TrimEnd('%')) > 66);
        // the records of the milestones have no connection here; the views must all have come from the pack
        Assert.DoesNotContain(_engine.Messages(LogKind.Error), e => e.Contains("TQ_", StringComparison.Ordinal) || e.Contains("template", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, TQ_GameScene.LOADING_PANEL)]
    [InlineData(2, TQ_GameScene.MSG_BOX_PANEL)]
    public void A_pack_without_the_loading_panel_or_the_box_returns_to_the_host_with_the_load_error(int pack, string missing)
    {
        foreach (string name in new[] { TQ_GameScene.LOADING_PANEL, TQ_GameScene.MSG_BOX_PANEL }.Where(n => n != missing))
        {
            Register(name);
        }
        TQ_GameScene scene = _engine.NewComponent<LoadingOnlyScene>("TQ_GameScene");
        scene.m_iCurAssetLoadNum = pack;

        scene.CallBackLoadingBefor();

        HostCall back = Assert.Single(_host.CallsTo("OpenActivity"));
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(back.Arg(1)[..400]));
        Assert.Equal((-1, Slot_Base_GameScene.LOAD_ERROR_TEXT), (record.iBackEventType, record.szBackEventValue));
    }

    /// <summary>The scene without its start sequence: only its loading callbacks are asked.</summary>
    private sealed class LoadingOnlyScene : TQ_GameScene
    {
        public override void Awake()
        {
        }

        public override void Start()
        {
        }
    }
}
