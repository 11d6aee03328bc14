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
/// game-server peer, the real grid, bottom and top bars and loading panel (without templates), boxes recorded. The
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
    public readonly GameServerClient Client;
    private readonly Counter _counter = new();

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
        Bottom = BottomBar(Engine);
        Top = Engine.NewComponent<Slot_Base_TopPanel>("top");
        Grid = GridPanel(Engine);
        Loading = Engine.NewComponent<Vorkan_LoadingPanel>("loading");
        Mediator = Vorkan_GameLogicMediator.GetInstance();
        Mediator.m_bottomPanel = Bottom;
        Mediator.m_topPanel = Top;
        Mediator.m_mainPanel = Grid;

        SceneObject holder = Engine.NewObject("dispatch");
        holder.AddComponent<Vorkan_GameLogicCommand>();
        var dispatch = holder.AddComponent<SimpleMsgDispatch>();
        dispatch.Init(new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = Global.m_strMainKey,
            m_strIp = Peer.Host,
            m_iPort = (uint)Peer.Port,
        });
        dispatch.AddCommand(holder.GetComponent<Vorkan_GameLogicCommand>());
        dispatch.AddMediator(Mediator);
        dispatch.AddMediator(_counter);
        dispatch.StartAction(true);

        Client = Peer.NextClient();
        Assert.NotNull(Client);
        Assert.True(Engine.StepUntilReal(() => Peer.Count(FactoryMessage.AUTHEN_REQ_MSG) == 1 && _counter.Handled(FactoryMessage.AUTHEN_RES_MSG) == 1), "not authenticated");
    }

    public static Vorkan_PlayerNode Me => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Vorkan_GlobalParams Global => GDUtil.GlobalParams<Vorkan_GlobalParams>();

    /// <summary>The server sends one message; returns once the mediators have handled it.</summary>
    public void FromServer(int msgType, params object[] records)
    {
        int before = _counter.Handled(msgType);
        Client.Send(msgType, records);
        Assert.True(Engine.StepUntilReal(() => _counter.Handled(msgType) > before), "message " + msgType + " not handled");
    }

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

    private static Slot_Base_BottomPanel BottomBar(StepEngine engine)
    {
        var bottom = engine.NewComponent<Slot_Base_BottomPanel>("bottom");
        bottom.m_textTips = Child<Text>(bottom.GameObject, "tips");
        bottom.m_textWinNum = Child<Text>(bottom.GameObject, "win");
        bottom.m_textFreeTimes = Child<Text>(bottom.GameObject, "free");
        return bottom;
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

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name, true);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    /// <summary>A last mediator counting the server messages the others have handled.</summary>
    private sealed class Counter : IGameLogicMediator
    {
        private readonly Dictionary<int, int> _handled = new();

        public int Handled(int msgType) => _handled.GetValueOrDefault(msgType);

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) => _handled[iMsgType] = Handled(iMsgType) + 1;

        public void HandleInsideMsg(string strMsgType, object msgContent)
        {
        }

        public void UpdateFiftyMs()
        {
        }
    }
}
