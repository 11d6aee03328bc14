using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Client.Tests.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>
/// A Vorkan scene for the effect panel on a stepped engine: the Vorkan records registered, a grid of thirty cells at
/// their places (100 units apart, column 0 on the left, row 0 on top), the shipped slot and Vorkan effect templates
/// registered as the pack loader registers them (pictures as placeholders), the panel with its anchors set up, and a
/// recorder of the inside messages with the game time each was sent at.
/// </summary>
internal sealed class VorkanEffectBed : IDisposable
{
    public const string Scene = "Vorkan";
    public const int Cells = 30;

    public const string HttpKey = "http";

    public readonly StepEngine Engine = StepEngine.Create(graphics: new HeadlessGraphics(1280, 720));
    public readonly TempBaseFolder Folder = new(ownStreamingAssets: true);
    public readonly FakeHost Host;
    public readonly RecordingDispatcher Http = new();
    public readonly List<(string Msg, object Content, double At)> Heard = new();
    public readonly Vorkan_Icon[] Icons = new Vorkan_Icon[Cells];
    public Vorkan_EffectPanel Panel { get; private set; }

    public VorkanEffectBed(bool withTemplates = true)
    {
        // the big win keeps a history in the cache folder and reports itself over the platform connection
        Host = new FakeHost();
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        Tools.SetCacheResPath(Directory.CreateDirectory(Path.Combine(Folder.Root, "cache")).FullName + "/");
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new Bus(this));
        Global.m_strHttpKey = HttpKey;
        DispatcherUtil.RegisterDispatcher(HttpKey, Http);
        // no minimum spin interval left to wait
        Me.m_lTickSpinTime = -1000f;
        Me.m_szResult = Plain();
        Me.m_szPosItems = new int[Cells];
        if (withTemplates)
        {
            SlotEffectBed.RegisterTemplates(Engine, "slot_base", "slot_base");
            SlotEffectBed.RegisterTemplates(Engine, "vorkan", "vorkan_effects");
        }
        else
        {
            AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, null, null);
        }
        BuildGrid();
        BuildPanel();
    }

    public static Vorkan_PlayerNode Me => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Vorkan_TableItem Table => GDUtil.TableItem<Vorkan_TableItem>();

    public static Vorkan_GlobalParams Global => GDUtil.GlobalParams<Vorkan_GlobalParams>();

    public double Now => Time.TimeSinceStartDouble;

    /// <summary>The messages heard so far as "name" or "name argument".</summary>
    public IEnumerable<string> Messages => Heard.Select(m => m.Content == null ? m.Msg : m.Msg + " " + m.Content);

    /// <summary>Game time at which the last message of that name (and argument, when given) went out.</summary>
    public double At(string msg) => Heard.Last(m => (m.Content == null ? m.Msg : m.Msg + " " + m.Content) == msg || m.Msg == msg).At;

    /// <summary>A board of plain symbols only: no scatter, no orb, no win.</summary>
    public static int[] Plain() => Enumerable.Range(0, Cells).Select(i => 3 + i % 9).ToArray();

    /// <summary>Copies of a template the pool holds that are showing now.</summary>
    public static int Showing(SceneObject template)
    {
        return GameObjectPoolContain.GetInstance().GetList(template)?.Cast<Component>().Count(c => c.GameObject.ActiveSelf) ?? 0;
    }

    private void BuildGrid()
    {
        SceneObject grid = Engine.NewObject("Grid", ui: true);
        for (int i = 0; i < Cells; i++)
        {
            SceneObject cell = Engine.NewObject("Icon" + i, ui: true);
            cell.Transform.SetParent(grid.Transform, false);
            cell.AddComponent<Image>();
            SceneObject text = Engine.NewObject("Text", ui: true);
            text.Transform.SetParent(cell.Transform, false);
            text.AddComponent<Text>();
            Vorkan_Icon icon = cell.AddComponent<Vorkan_Icon>();
            icon.Init();
            cell.Transform.Position = CellPosition(i);
            Icons[i] = icon;
            Me.m_szResultIcon[i] = icon;
        }
    }

    public static Vector3 CellPosition(int i) => new Vector3(-250f + 100f * (i / 5), 200f - 100f * (i % 5), 0f);

    private void BuildPanel()
    {
        SceneObject root = Engine.NewObject("EffectPanel", ui: true);
        Vorkan_EffectPanel panel = root.AddComponent<Vorkan_EffectPanel>();
        panel.m_ObjCoinReference = Anchor(root, "CoinReference");
        panel.m_objBigWinPar = Anchor(root, "BigWinPar");
        panel.m_objActCoinPar = Anchor(root, "ActCoinPar");
        panel.m_objLevelUpPar = Anchor(root, "LevelUpPar");
        panel.m_objLineNode = Anchor(root, "LineNode");
        panel.m_objSymbolNode = Anchor(root, "SymbolNode");
        panel.m_objScatterNode = Anchor(root, "ScatterNode");
        panel.m_objBonusNode = Anchor(root, "BonusNode");
        panel.m_objOffsetNode = Anchor(root, "OffsetNode");
        panel.m_objThunderNode = Anchor(root, "ThunderNode");
        panel.m_objLineWinNumNode = Anchor(root, "LineWinNumNode");
        panel.m_objFlareNode = Anchor(root, "FlareNode");
        panel.m_canvasBonusRateNode = Anchor(root, "BonusRateNode").AddComponent<Canvas>();
        panel.m_objTransitionNode = Anchor(root, "TransitionNode");
        panel.m_objGetFreeNode = Anchor(root, "GetFreeNode");
        panel.m_objGetFreeAgainNode = Anchor(root, "GetFreeAgainNode");
        panel.m_objYouWinNode = Anchor(root, "YouWinNode");
        panel.m_objNetLateNode = Anchor(root, "NetLateNode");
        panel.m_objMultipleMoveTo = Anchor(root, "MoveTo");
        panel.m_objMultipleMoveTo.Transform.Position = new Vector3(400f, 300f, 0f);
        panel.m_objMultipleMoveTo2 = Anchor(root, "MoveTo2");
        panel.m_objMultipleMoveTo2.Transform.Position = new Vector3(-400f, 300f, 0f);
        SceneObject model = Anchor(root, "Model");
        model.AddComponent<Vorkan_Eff_VorkanModel>();
        panel.m_spiVorkanModel = model.AddComponent<SkeletonGraphic>();
        panel.m_aniVorkanModel = model.AddComponent<Animator>();
        panel.InitPanel();
        panel.InitActCoin(null);
        Panel = panel;
    }

    private SceneObject Anchor(SceneObject root, string name)
    {
        SceneObject anchor = Engine.NewObject(name, ui: true);
        anchor.Transform.SetParent(root.Transform, false);
        return anchor;
    }

    private sealed class Bus : IHandleMsgDispatcher
    {
        private readonly VorkanEffectBed _bed;

        public Bus(VorkanEffectBed bed) => _bed = bed;

        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content) => _bed.Heard.Add((sMsg, content, _bed.Now));

        public string GetKey() => "main";
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Device.ReachabilityOverride = null;
        DispatcherUtil.DestoryAllDispatcher();
        Host.Dispose();
        Engine.Dispose();
        Folder.Dispose();
    }
}
