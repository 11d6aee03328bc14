using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>
/// A Vorkan scene for the effect panel's free-game half: the Vorkan data registered, the inside messages heard with
/// the time they went out, every game sound an item of a long clip so that what plays can be asked, the shipped slot
/// and Vorkan effect templates registered as the pack loader registers them, thirty cells on the grid, and the panel
/// set up with its anchors and the character model beside the grid. The screen is headless at 1280 × 720.
/// </summary>
internal sealed class VorkanFreeBed : IDisposable
{
    public const string Scene = "Vorkan";

    public readonly HeadlessInput Input = new();
    public readonly StepEngine Engine;
    public readonly List<(string Msg, object Content, double At)> Heard = new();
    public readonly Vorkan_Icon[] Cells = new Vorkan_Icon[Vorkan_FactoryMessage.GRID_NUM];
    public Vorkan_EffectPanel Panel { get; private set; }

    public VorkanFreeBed(bool withTemplates = true)
    {
        Engine = StepEngine.Create(graphics: new HeadlessGraphics(1280, 720), input: Input);
        UISystem.Install(Engine.Loop);
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
        S_PlayerNode.GetInterval = () => 0f;
        Me.m_szResult = new int[Vorkan_FactoryMessage.GRID_NUM];
        Me.m_szPosItems = new int[Vorkan_FactoryMessage.GRID_NUM];
        Array.Fill(Me.m_szResult, (int)Vorkan_IconId.Vorkan_Crown);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new Bus(this));
        Sounds();
        if (withTemplates)
        {
            SlotEffectBed.RegisterTemplates(Engine, "slot_base", "slot_base");
            SlotEffectBed.RegisterTemplates(Engine, "vorkan", "vorkan_effects");
            SlotEffectBed.RegisterTemplates(Engine, "vorkan", "vorkan");
        }
        Grid();
        Panel = CreatePanel();
    }

    public static Vorkan_PlayerNode Me => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static double Now => Time.TimeSinceStartDouble;

    /// <summary>The inside messages heard so far, with their arguments.</summary>
    public IEnumerable<string> Messages => Heard.Select(m => m.Content == null ? m.Msg : m.Msg + " " + m.Content);

    public static bool Playing(Vorkan_SoundClip clip) => AudioController.IsPlaying(clip.ToString());

    private StepPacer _pace;

    private StepPacer Pace => _pace ??= new StepPacer(Engine);

    public void Mark() => Pace.Mark();

    public double Next(Func<bool> condition, double maxSeconds = 20) => Pace.Next(condition, maxSeconds);

    public void After(double seconds, Func<bool> condition, double maxSeconds = 20) => Pace.After(seconds, condition, maxSeconds);

    /// <summary>Symbol 0 on the given cells, a crown everywhere else.</summary>
    public void Scatters(params int[] cells)
    {
        Array.Fill(Me.m_szResult, (int)Vorkan_IconId.Vorkan_Crown);
        foreach (int i in cells)
        {
            Me.m_szResult[i] = (int)Vorkan_IconId.Vorkan_Scatter;
        }
    }

    /// <summary>Scatters land on the cells as the grid reports them, then the grid comes to rest.</summary>
    public void LandScatters(params int[] cells)
    {
        Scatters(cells);
        foreach (int i in cells)
        {
            Panel.PlayScatterAppear(i);
        }
    }

    /// <summary>A main-game spin with the given line win whose four scatters landed; the server gave ten free games.</summary>
    public void WonFreeGames(long lSpinWin)
    {
        Me.iGameType = 0;
        Me.iFreeTimes = 10;
        Me.m_lSpinWin = lSpinWin;
        LandScatters(0, 7, 14, 21);
    }

    /// <summary>A tap (press and release) on the middle of a widget of the panel.</summary>
    public void Tap(Component target)
    {
        Vector3 at = target.Transform.Position - Panel.Transform.Position;
        var pixel = new Vector2(640f + at.X, 360f - at.Y);
        Input.SetPointer(pixel, true);
        Engine.Step();
        Input.SetPointer(pixel, false);
        Engine.Step();
    }

    /// <summary>Nothing went wrong so far: no exception logged.</summary>
    public void NoExceptions() => Assert.Empty(Engine.Messages(LogKind.Exception));

    // every game sound and music as an item with a clip that plays for half a minute
    private void Sounds()
    {
        AudioController controller = Engine.NewObject("Vorkan_AudioController").AddComponent<AudioController>();
        AudioClip clip = AudioClip.FromBytes("tone", SoundFixtures.Wav(30f, 1000));
        for (int i = 0; i < (int)Vorkan_SoundClip.max; i++)
        {
            var sound = (Vorkan_SoundClip)i;
            bool music = sound is Vorkan_SoundClip.vorkan_main_bgm or Vorkan_SoundClip.vorkan_free_bgm;
            controller.AddItem(music ? SoundFactory_AudioToolkit.BGM : SoundFactory_AudioToolkit.SFX, new AudioItem(sound.ToString(), clip));
        }
        controller.AddItem(SoundFactory_AudioToolkit.SFX, new AudioItem(S_SoundClip.slot_base_share_money.ToString(), clip));
    }

    // thirty cells, column × 5 + row, 100 units apart
    private void Grid()
    {
        SceneObject grid = Engine.NewObject("Grid", ui: true);
        for (int i = 0; i < Cells.Length; i++)
        {
            SceneObject cell = Engine.NewObject("cell" + i, ui: true);
            cell.Transform.SetParent(grid.Transform, false);
            cell.Transform.LocalPosition = new Vector3(-250 + 100 * (i / 5), 200 - 100 * (i % 5), 0);
            cell.AddComponent<Image>();
            Cells[i] = cell.AddComponent<Vorkan_Icon>();
            Cells[i].Init();
            Me.m_szResultIcon[i] = Cells[i];
        }
    }

    private Vorkan_EffectPanel CreatePanel()
    {
        // the panel is its own canvas of the design size, so a tap finds its buttons
        SceneObject root = Engine.NewObject("Vorkan_EffectPanel", ui: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        Vorkan_EffectPanel panel = root.AddComponent<Vorkan_EffectPanel>();
        SceneObject Anchor(string name)
        {
            SceneObject anchor = Engine.NewObject(name, ui: true);
            anchor.Transform.SetParent(root.Transform, false);
            return anchor;
        }
        panel.m_ObjCoinReference = Anchor("CoinReference");
        panel.m_objBigWinPar = Anchor("BigWinPar");
        panel.m_objActCoinPar = Anchor("ActCoinPar");
        panel.m_objLevelUpPar = Anchor("LevelUpPar");
        panel.m_objSymbolNode = Anchor("SymbolNode");
        panel.m_objScatterNode = Anchor("ScatterNode");
        panel.m_objBonusNode = Anchor("BonusNode");
        panel.m_objLineNode = Anchor("LineNode");
        panel.m_objNetLateNode = Anchor("NetLateNode");
        panel.m_objLineWinNumNode = Anchor("LineWinNumNode");
        panel.m_objThunderNode = Anchor("ThunderNode");
        panel.m_objOffsetNode = Anchor("OffsetNode");
        panel.m_objFlareNode = Anchor("FlareNode");
        panel.m_canvasBonusRateNode = Anchor("BonusRateNode").AddComponent<Canvas>();
        panel.m_objTransitionNode = Anchor("TransitionNode");
        panel.m_objGetFreeNode = Anchor("GetFreeNode");
        panel.m_objGetFreeAgainNode = Anchor("GetFreeAgainNode");
        panel.m_objYouWinNode = Anchor("YouWinNode");
        panel.m_objMultipleMoveTo = Anchor("MultipleMoveTo");
        panel.m_objMultipleMoveTo2 = Anchor("MultipleMoveTo2");
        SceneObject model = Anchor("VorkanModel");
        panel.m_spiVorkanModel = model.AddComponent<SkeletonGraphic>();
        panel.m_spiVorkanModel.SkeletonDataName = "vorkan_role";
        panel.m_aniVorkanModel = model.AddComponent<Animator>();
        panel.InitPanel();
        panel.PlayVorkanIdle();
        return panel;
    }

    // the scene's inside messages, noted in order with their time
    private sealed class Bus : IHandleMsgDispatcher
    {
        private readonly VorkanFreeBed _bed;

        public Bus(VorkanFreeBed bed) => _bed = bed;

        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content) => _bed.Heard.Add((sMsg, content, Now));

        public string GetKey() => "main";
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}
