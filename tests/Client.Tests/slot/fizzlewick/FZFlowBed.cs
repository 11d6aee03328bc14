using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Net;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.Tests.slot.fizzlewick;

/// <summary>
/// A Fizzlewick scene's logic and effects: the Fizzlewick command and mediator on one 50 ms dispatch over a real
/// socket to the game-server peer; the grid with its columns, plain bottom and top bars and boxes recorded; the
/// shipped effect panel set up over its shipped templates (pictures as placeholders); every game sound an item of a
/// long clip, so that what plays can be asked; the inside messages heard with the time they went out. The screen is
/// headless at 1280 × 720.
/// </summary>
internal sealed class FZFlowBed : IDisposable
{
    public const string Scene = "Fizzlewick";

    public readonly HeadlessInput Input = new();
    public readonly StepEngine Engine;
    public readonly FakeHost Host = new();
    public readonly GameServerPeer Peer = new();
    public readonly FZ_GameLogicMediator Mediator;
    public readonly Slot_Base_BottomPanel Bottom;
    public readonly Slot_Base_TopPanel Top;
    public readonly FZ_MainPanel Grid;
    public readonly FZ_EffectPanel Panel;
    public readonly RecordingMsgBox Box;
    public readonly SlotSocketFlow Flow;
    public readonly StepPacer Pace;

    public FZFlowBed()
    {
        Engine = StepEngine.Create(graphics: new HeadlessGraphics(1280, 720), input: Input);
        UISystem.Install(Engine.Loop);
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(FZ_PlayerNode), typeof(FZ_TableItem), typeof(FZ_GlobalParams));
        Slot_Base_GameRule.GetInstance().LoadGameConfStr(FZBed.RuleText, FZ_GameScene.GAME_RULE);
        S_PlayerNode.GetInterval = () => 0f;
        Me.iUserID = 4321;
        Me.szUserToken = "token";
        Me.m_szPosItems = new int[30];
        Global.SetGameInfo(Peer.Host, (uint)Peer.Port, Peer.Host, (uint)Peer.Port);
        Sounds();
        SlotEffectBed.RegisterTemplates(Engine, "slot_base", "slot_base");
        SlotEffectBed.RegisterTemplates(Engine, "fizzlewick", "fz");

        Box = Engine.NewComponent<RecordingMsgBox>("box");
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        SceneObject root = Engine.NewObject("UI Canvas", ui: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        Bottom = BottomBar(Engine);
        Pace = new StepPacer(Engine);
        Top = Engine.NewComponent<Slot_Base_TopPanel>("top");
        Grid = GridPanel(Engine, root);
        Panel = EffectPanel(root);
        Mediator = FZ_GameLogicMediator.GetInstance();
        Mediator.m_bottomPanel = Bottom;
        Mediator.m_topPanel = Top;
        Mediator.m_mainPanel = Grid;
        Mediator.m_effectPanel = Panel;
        Grid.InitPanel();
        Panel.InitPanel();

        Flow = SlotSocketFlow.Start<FZ_GameLogicCommand>(Engine, Peer, Global.m_strMainKey, Mediator);
    }

    public List<(string Msg, object Content, double At)> Heard => Flow.Heard;

    public static FZ_PlayerNode Me => GDUtil.MyPlay<FZ_PlayerNode>();

    public static FZ_GlobalParams Global => GDUtil.GlobalParams<FZ_GlobalParams>();

    /// <summary>The inside messages heard so far, with their arguments.</summary>
    public IEnumerable<string> Messages => Heard.Select(m => m.Content == null ? m.Msg : m.Msg + " " + m.Content);

    public int Count(string msg) => Heard.Count(m => m.Msg == msg);

    public static bool Playing(FZ_SoundClip clip) => AudioController.IsPlaying(clip.ToString());

    public static bool Playing(string clip) => AudioController.IsPlaying(clip);

    public void Mark() => Pace.Mark();

    public double Next(Func<bool> condition, double maxSeconds = 20) => Pace.Next(condition, maxSeconds);

    public void After(double seconds, Func<bool> condition, double maxSeconds = 20) => Pace.After(seconds, condition, maxSeconds);

    /// <summary>Steps until the named message has been heard once more than now; answers the seconds it took.</summary>
    public double UntilHeard(string msg, double maxSeconds = 20)
    {
        int before = Count(msg);
        return Next(() => Count(msg) > before, maxSeconds);
    }

    public void Inside(string name, object arg = null) => InsideMsgUtil.SendInsideMsg(name, arg);

    public void FromServer(int msgType, params object[] records) => Flow.FromServer(msgType, records);

    /// <summary>The game type of the next start request the server receives.</summary>
    public int NextStartReqType()
    {
        GameMessage msg = Peer.NextMessage(FZ_FactoryMessage.GAME_START_REQ_MSG);
        Assert.NotNull(msg);
        return XConvert.ToObject<GameStartReq>(msg.Bytes).iGameType;
    }

    /// <summary>Whether the bar shows its live stop button (else the grey one, or neither).</summary>
    public bool StopLive => Bottom.m_objNowShow == Bottom.m_btnStop.GameObject;

    public bool StopGrey => Bottom.m_objNowShow == Bottom.m_imgStopGray.GameObject;

    /// <summary>The win shown on the bottom bar once its count-up is done.</summary>
    public long BottomWin => Bottom.m_lWinNum + Bottom.m_lWinNumNeedAdd;

    /// <summary>A plain board of jellies with the given symbols on the given cells.</summary>
    public static int[] Board(params (int Cell, int Symbol)[] cells)
    {
        int[] board = Enumerable.Repeat((int)FZ_IconId.FZ_L1, 30).ToArray();
        foreach ((int cell, int symbol) in cells)
        {
            board[cell] = symbol;
        }
        return board;
    }

    /// <summary>The node holds a round as the command would have stored it, the cells show it.</summary>
    public void Round(int[] board, int[] items = null, int[] flags = null)
    {
        Me.m_szResult = board;
        Me.m_szPosItems = items ?? new int[30];
        Me.m_szPosFlags = flags ?? new int[30];
        for (int i = 0; i < 30; i++)
        {
            Me.m_szResultIcon[i].SetInfo(board[i], Me.m_szPosItems[i]);
        }
    }

    /// <summary>A tap (press and release) on the middle of a widget.</summary>
    public void Tap(Component target)
    {
        Vector3[] corners = target.RectTransform.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        var pixel = new Vector2(centre.X, 720 - centre.Y);
        Input.SetPointer(pixel, true);
        Engine.Step();
        Input.SetPointer(pixel, false);
        Engine.Step();
    }

    /// <summary>Nothing went wrong so far: no exception logged.</summary>
    public void NoExceptions() => Assert.Empty(Engine.Messages(LogKind.Exception));

    public void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        Peer.Dispose();
        SocketDispatcher.GetIpAddrInfo = null;
        Host.Dispose();
        Engine.Dispose();
    }

    // every game sound and music as an item with a clip that plays for half a minute
    private void Sounds()
    {
        AudioController controller = Engine.NewObject(FZ_GameScene.AUDIO_CONTROLLER).AddComponent<AudioController>();
        AudioClip clip = AudioClip.FromBytes("tone", SoundFixtures.Wav(30f, 1000));
        for (var sound = FZ_SoundClip.fz_main_bgm; sound < FZ_SoundClip.max; sound++)
        {
            bool music = sound is FZ_SoundClip.fz_main_bgm or FZ_SoundClip.fz_free_bgm;
            controller.AddItem(music ? SoundFactory_AudioToolkit.BGM : SoundFactory_AudioToolkit.SFX, new AudioItem(sound.ToString(), clip));
        }
        controller.AddItem(SoundFactory_AudioToolkit.SFX, new AudioItem(S_SoundClip.slot_base_share_money.ToString(), clip));
    }

    private static Slot_Base_BottomPanel BottomBar(StepEngine engine)
    {
        Slot_Base_BottomPanel bottom = SlotSocketFlow.PlainBottomBar(engine);
        bottom.m_btnStop = Child<Button>(bottom.GameObject, "stop");
        bottom.m_imgStopGray = Child<Image>(bottom.GameObject, "stopGray");
        return bottom;
    }

    /// <summary>The grid with its columns, both backgrounds and the free game's round-win box.</summary>
    private static FZ_MainPanel GridPanel(StepEngine engine, SceneObject root)
    {
        var grid = engine.NewComponent<FZ_MainPanel>("main");
        grid.Transform.SetParent(root.Transform, false);
        grid.m_objRoller = FZBed.Columns(engine);
        grid.m_objRoller.Transform.SetParent(grid.Transform, false);
        grid.m_objMainGameTypeUI = Child<Image>(grid.GameObject, "bgMain").GameObject;
        grid.m_objFreeGameTypeUI = Child<Image>(grid.GameObject, "bgFree").GameObject;
        grid.m_objFreeGameTypeUI.SetActive(false);
        grid.m_textRoundWinNum = Child<Text>(grid.m_objFreeGameTypeUI, "roundWin");
        return grid;
    }

    /// <summary>The shipped panel template, shown on the screen's canvas.</summary>
    private static FZ_EffectPanel EffectPanel(SceneObject root)
    {
        var template = (SceneObject)AssetUtil.GetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, "FZ_EffectPanel");
        template.Transform.SetParent(root.Transform, false);
        template.SetActive(true);
        return template.GetComponent<FZ_EffectPanel>();
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new() => SlotSocketFlow.Child<T>(parent, name);
}
