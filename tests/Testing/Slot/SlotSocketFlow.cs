using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing.Net;
using Xunit;

namespace Norva.Testing;

/// <summary>
/// A slot scene's command and mediator on one 50 ms dispatch over a real socket to the game-server peer, logged in,
/// with a last mediator that notes the inside messages with their time and counts the server messages handled.
/// </summary>
public sealed class SlotSocketFlow
{
    private readonly StepEngine _engine;
    private readonly Recorder _recorder = new();

    /// <summary>The peer's end of the client's connection.</summary>
    public readonly GameServerClient Client;

    /// <summary>The inside messages heard so far, with their argument and the game time they went out.</summary>
    public List<(string Msg, object Content, double At)> Heard => _recorder.Heard;

    private SlotSocketFlow(StepEngine engine, GameServerPeer peer, string key, IGameLogicCommand command, SimpleMsgDispatch dispatch, IGameLogicMediator mediator)
    {
        _engine = engine;
        dispatch.Init(new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = key,
            m_strIp = peer.Host,
            m_iPort = (uint)peer.Port,
        });
        dispatch.AddCommand(command);
        dispatch.AddMediator(mediator);
        dispatch.AddMediator(_recorder);
        dispatch.StartAction(true);
        Client = peer.NextClient();
        Assert.NotNull(Client);
        Assert.True(engine.StepUntilReal(() => peer.Count(FactoryMessage.AUTHEN_REQ_MSG) == 1 && Handled(FactoryMessage.AUTHEN_RES_MSG) == 1), "not authenticated");
        Heard.Clear();
    }

    /// <summary>The command (a component of its own holder) and the mediator on the connection of the given key, logged in.</summary>
    public static SlotSocketFlow Start<TCommand>(StepEngine engine, GameServerPeer peer, string key, IGameLogicMediator mediator)
        where TCommand : Component, IGameLogicCommand, new()
    {
        SceneObject holder = engine.NewObject("dispatch");
        TCommand command = holder.AddComponent<TCommand>();
        return new SlotSocketFlow(engine, peer, key, command, holder.AddComponent<SimpleMsgDispatch>(), mediator);
    }

    public int Handled(int msgType) => _recorder.Handled(msgType);

    /// <summary>The server sends one message; returns once the mediators have handled it.</summary>
    public void FromServer(int msgType, params object[] records)
    {
        int before = Handled(msgType);
        Client.Send(msgType, records);
        Assert.True(_engine.StepUntilReal(() => Handled(msgType) > before), "message " + msgType + " not handled");
    }

    /// <summary>A bottom bar with only its tip, win and free-game texts.</summary>
    public static Slot_Base_BottomPanel PlainBottomBar(StepEngine engine)
    {
        var bottom = engine.NewComponent<Slot_Base_BottomPanel>("bottom");
        bottom.m_textTips = Child<Text>(bottom.GameObject, "tips");
        bottom.m_textWinNum = Child<Text>(bottom.GameObject, "win");
        bottom.m_textFreeTimes = Child<Text>(bottom.GameObject, "free");
        return bottom;
    }

    public static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name, true);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<T>();
    }

    private sealed class Recorder : IGameLogicMediator
    {
        private readonly Dictionary<int, int> _handled = new();

        public readonly List<(string Msg, object Content, double At)> Heard = new();

        public int Handled(int msgType) => _handled.GetValueOrDefault(msgType);

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) => _handled[iMsgType] = Handled(iMsgType) + 1;

        public void HandleInsideMsg(string strMsgType, object msgContent) => Heard.Add((strMsgType, msgContent, Time.TimeSinceStartDouble));

        public void UpdateFiftyMs()
        {
        }
    }
}
