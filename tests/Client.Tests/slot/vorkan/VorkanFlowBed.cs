using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>
/// A Vorkan scene's logic: the Vorkan command and mediator on one 50 ms dispatch over a real socket to the
/// game-server peer (<see cref="SlotSocketFlow"/>), the real grid, bottom and top bars and loading panel (without templates), boxes recorded. The
/// effect panel is left out: the mediator passes it by when the scene has none.
/// </summary>
internal sealed class VorkanFlowBed : IDisposable
{
    public const string Scene = "Vorkan";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly FakeHost Host = new();
    public readonly GameServerPeer Peer = new();
    public readonly Vorkan_GameLogicMediator Mediator;
    public readonly Slot_Base_BottomPanel Bottom;
    public readonly Slot_Base_TopPanel Top;
    public readonly Vorkan_MainPanel Grid;
    public readonly Vorkan_LoadingPanel Loading;
    public readonly RecordingMsgBox Box;
    public readonly SlotSocketFlow Flow;

    public VorkanFlowBed()
    {
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
        Slot_Base_GameRule.GetInstance().LoadGameConfStr(SlotRuleSamples.VorkanRule, "vorkan_game_rule");
        Me.iUserID = 4321;
        Me.szUserToken = "token";
        Global.SetGameInfo(Peer.Host, (uint)Peer.Port, Peer.Host, (uint)Peer.Port);

        Box = Engine.NewComponent<RecordingMsgBox>("box");
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        Bottom = SlotSocketFlow.PlainBottomBar(Engine);
        Top = Engine.NewComponent<Slot_Base_TopPanel>("top");
        Grid = GridPanel(Engine);
        Loading = Engine.NewComponent<Vorkan_LoadingPanel>("loading");
        Mediator = Vorkan_GameLogicMediator.GetInstance();
        Mediator.m_bottomPanel = Bottom;
        Mediator.m_topPanel = Top;
        Mediator.m_mainPanel = Grid;

        Flow = SlotSocketFlow.Start<Vorkan_GameLogicCommand>(Engine, Peer, Global.m_strMainKey, Mediator);
    }

    public GameServerClient Client => Flow.Client;

    public static Vorkan_PlayerNode Me => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Vorkan_GlobalParams Global => GDUtil.GlobalParams<Vorkan_GlobalParams>();

    public void FromServer(int msgType, params object[] records) => Flow.FromServer(msgType, records);

    public void Inside(string name, object arg = null) => InsideMsgUtil.SendInsideMsg(name, arg);

    /// <summary>The game type of the next spin request the server receives.</summary>
    public int NextStartReqType()
    {
        GameMessage msg = Peer.NextMessage(Vorkan_FactoryMessage.GAME_START_REQ_MSG);
        Assert.NotNull(msg);
        return XConvert.ToObject<GameStartReq>(msg.Bytes).iGameType;
    }

    /// <summary>The game type of the next spin request, which goes out once the grid's fall-out has ended.</summary>
    public int NextStartReqTypeAfterFallOut()
    {
        int before = Peer.Count(Vorkan_FactoryMessage.GAME_START_REQ_MSG);
        Assert.True(Engine.StepUntilReal(() => Peer.Count(Vorkan_FactoryMessage.GAME_START_REQ_MSG) > before), "no spin request");
        return XConvert.ToObject<GameStartReq>(Peer.Received(Vorkan_FactoryMessage.GAME_START_REQ_MSG)[before].Bytes).iGameType;
    }

    /// <summary>The win shown on the bottom bar once its count-up is done.</summary>
    public long BottomWin => Bottom.m_lWinNum + Bottom.m_lWinNumNeedAdd;

    public void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        Peer.Dispose();
        SocketDispatcher.GetIpAddrInfo = null;
        Host.Dispose();
        Engine.Dispose();
    }

    /// <summary>The grid with its columns, both backgrounds and both shake animators.</summary>
    private static Vorkan_MainPanel GridPanel(StepEngine engine)
    {
        var grid = engine.NewComponent<Vorkan_MainPanel>("main");
        grid.m_objRoller = VorkanBed.Columns(engine);
        grid.m_objMainGameTypeUI = Child<Image>(grid.GameObject, "bgMain").GameObject;
        grid.m_objFreeGameTypeUI = Child<Image>(grid.GameObject, "bgFree").GameObject;
        grid.m_objFreeGameTypeUI.SetActive(false);
        grid.m_aniMainShock = Child<Animator>(grid.GameObject, "shockMain");
        grid.m_aniFreeShock = Child<Animator>(grid.GameObject, "shockFree");
        return grid;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new() => SlotSocketFlow.Child<T>(parent, name);
}
