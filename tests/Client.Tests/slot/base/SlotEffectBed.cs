using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// A slot scene for the effects: the slot data registered, the slot command and a recorder on the inside-message bus,
/// a recording HTTP connection for the behaviour records, boxes recorded, a cache folder, the shipped effect layouts
/// registered as the pack loader registers them, and an effect panel that checks its pending action every frame as a
/// game's panel does. The screen is headless at the given size.
/// </summary>
internal sealed class SlotEffectBed : IDisposable
{
    public const string Scene = "Slot";
    public const string HttpKey = "http";
    public const int UserId = 4321;
    public const int GameId = 80;

    public readonly HeadlessInput Input = new();
    public readonly StepEngine Engine;
    public readonly TempBaseFolder Folder = new(ownStreamingAssets: true);
    public readonly FakeHost Host;
    public readonly List<(string Msg, object Content)> Heard = new();
    public readonly RecordingDispatcher Http = new();
    public readonly RecordingMsgBox Box;
    public readonly S_GameLogicCommand Command;
    public readonly string Cache;
    private SceneObject _warehouse;
    private TestEffectPanel _panel;

    public SlotEffectBed(int width = 1280, int height = 720, IGraphics graphics = null)
    {
        Engine = StepEngine.Create(graphics: graphics ?? new HeadlessGraphics(width, height), input: Input);
        // after the loop, whose creation clears whatever host was installed before it
        Host = new FakeHost();
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        Cache = Directory.CreateDirectory(Path.Combine(Folder.Root, "cache")).FullName + "/";
        Tools.SetCacheResPath(Cache);
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(S_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
        GlobeData.GetInstance().m_pNorvaUserLoginData.iUserID = UserId;
        GlobeData.GetInstance().m_pNorvaUserLoginData.iGameID = GameId;
        GlobeData.GetInstance().GetEnterServerInfo().iGameID = GameId;
        Me.iUserID = UserId;
        Global.m_strHttpKey = HttpKey;
        DispatcherUtil.RegisterDispatcher(HttpKey, Http);

        Box = Engine.NewComponent<RecordingMsgBox>("box");
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        Command = Engine.NewComponent<S_GameLogicCommand>("command");
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new Bus(this));
    }

    public static S_PlayerNode Me => GDUtil.MyPlay<S_PlayerNode>();

    public static S_TableItem Table => GDUtil.TableItem<S_TableItem>();

    public static S_GlobalParams Global => GDUtil.GlobalParams<S_GlobalParams>();

    /// <summary>The names of the inside messages heard so far, with their arguments.</summary>
    public IEnumerable<string> Messages => Heard.Select(m => m.Content == null ? m.Msg : m.Msg + " " + m.Content);

    /// <summary>The behaviour records sent so far, as (type, value, a).</summary>
    public IEnumerable<(int Type, int Value, int A)> Records => Http.Sent.Select(s => s.Record).OfType<GameMobOrPCUserGameStateDef>().Select(r => (r.iType, r.iState, r.iBuffA));

    /// <summary>Registers every shipped effect layout in the panels' asset group, inactive, as the pack loader does.</summary>
    public void LoadEffects() => _warehouse = RegisterTemplates(Engine, "slot_base", "slot_base");

    /// <summary>Registers the shipped layouts of one bundle in the panels' asset group, inactive, under a new warehouse object.</summary>
    public static SceneObject RegisterTemplates(StepEngine engine, string pack, string bundle)
    {
        SceneObject warehouse = engine.NewObject("warehouse_" + bundle, ui: true);
        string folder = Path.Combine(AppContext.BaseDirectory, "Packs", pack, bundle);
        foreach (string file in Directory.GetFiles(folder, "*.view.json"))
        {
            ViewTemplate template = ViewTemplate.Parse(File.ReadAllText(file));
            // the pictures come with the art pack; here each named one is a placeholder of its name
            SceneObject copy = template.Instantiate(warehouse.Transform, active: false, resolver: (name, type) => type == typeof(Sprite) ? Sprite.CreatePlaceholder(name, 64, 64) : null);
            copy.Name = template.Name;
            AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, copy.Name, copy);
        }
        return warehouse;
    }

    /// <summary>Registers the layouts of a built bundle in the panels' asset group, inactive, drawn with the pack's own pictures.</summary>
    public void LoadEffects(AssetBundle bundle)
    {
        _warehouse = Engine.NewObject("warehouse_" + bundle.Name, ui: true);
        foreach (string name in bundle.GetAllAssetNames())
        {
            if (bundle.LoadAsset(name) is ViewTemplate template)
            {
                SceneObject copy = template.Instantiate(_warehouse.Transform, active: false);
                copy.Name = template.Name;
                AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, copy.Name, copy);
            }
        }
    }

    /// <summary>Nothing went wrong so far: no error and no exception logged.</summary>
    public void NoErrors()
    {
        Assert.Empty(Engine.Messages(LogKind.Error));
        Assert.Empty(Engine.Messages(LogKind.Exception));
    }

    /// <summary>The effect panel with its anchors and every shared effect set up, as a game's panel starts.</summary>
    public TestEffectPanel Panel => _panel ??= CreatePanel(true);

    /// <summary>An effect panel set up with the shipped effects, or in a scene whose pack has none of them.</summary>
    public TestEffectPanel CreatePanel(bool withEffects, AssetBundle pack = null)
    {
        if (pack != null)
        {
            LoadEffects(pack);
        }
        else if (withEffects)
        {
            LoadEffects();
        }
        else
        {
            AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, null, null);
        }
        SceneObject root = Engine.NewObject("EffectPanel", ui: true);
        TestEffectPanel panel = root.AddComponent<TestEffectPanel>();
        panel.m_ObjCoinReference = Anchor(root, "CoinReference");
        panel.m_objBigWinPar = Anchor(root, "BigWinPar");
        panel.m_objActCoinPar = Anchor(root, "ActCoinPar");
        panel.m_objLevelUpPar = Anchor(root, "LevelUpPar");
        panel.InitCollectCoin();
        panel.InitBigWin();
        panel.InitLeveUp();
        return panel;
    }

    private SceneObject Anchor(SceneObject root, string name)
    {
        SceneObject anchor = Engine.NewObject(name, ui: true);
        anchor.Transform.SetParent(root.Transform, false);
        return anchor;
    }

    // the scene's inside messages: noted in order, then handled by the slot command
    private sealed class Bus : IHandleMsgDispatcher
    {
        private readonly SlotEffectBed _bed;

        public Bus(SlotEffectBed bed) => _bed = bed;

        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content)
        {
            _bed.Heard.Add((sMsg, content));
            _bed.Command.HandleInsideMsg(sMsg, content);
        }

        public string GetKey() => "main";
    }

    public void Dispose()
    {
        Device.ReachabilityOverride = null;
        DispatcherUtil.DestoryAllDispatcher();
        Host.Dispose();
        Engine.Dispose();
        Folder.Dispose();
    }
}

/// <summary>A game's effect panel: checks the pending action every frame and notes when each step and hook ran.</summary>
internal sealed class TestEffectPanel : Slot_Base_EffectPanel
{
    public readonly List<(string Step, double At)> Steps = new();

    public IEnumerable<string> StepNames => Steps.Select(s => s.Step);

    public double At(string step) => Steps.Last(s => s.Step == step).At;

    private void Note(string step) => Steps.Add((step, Time.TimeSinceStartDouble));

    public override void Update() => CheckNextDo();

    public override void CheckPlayBigWinEnd() => Note("CheckPlayBigWinEnd");

    public override void CheckPlayLevelUpEnd() => Note("CheckPlayLevelUpEnd");

    public override void PlayCollectCoinEnd() => Note("PlayCollectCoinEnd");

    public override void ReqNextSpin()
    {
        Note("ReqNextSpin");
        base.ReqNextSpin();
    }

    public override void PlayBigWinNumEnd(bool bSkip)
    {
        Note("PlayBigWinNumEnd " + bSkip);
        base.PlayBigWinNumEnd(bSkip);
    }

    public override void PlayBigWinEnd()
    {
        Note("PlayBigWinEnd");
        base.PlayBigWinEnd();
        CheckPlayBigWinEnd();
    }

    public override void PlayLevelUpEnd()
    {
        Note("PlayLevelUpEnd");
        base.PlayLevelUpEnd();
        CheckPlayLevelUpEnd();
    }
}
