using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// A slot scene's logic without its views: the slot command and a mediator (with the games' quit overrides and fake
/// panels) on one 50 ms dispatch over a real socket to the game-server peer, with the slot data registered for the
/// active scene and boxes recorded.
/// </summary>
internal sealed class SlotLogicBed : IDisposable
{
    public const string Scene = "Slot";
    public const int StartReqMsg = 0xA011;

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly FakeHost Host = new();
    public readonly GameServerPeer Peer = new();
    public readonly CountingCommand Command;
    public readonly GameMediator Mediator = new();
    public readonly FakeBottomPanel Bottom = new();
    public readonly FakeTopPanel Top = new();
    public readonly FakeSpeedUp SpeedUp = new();
    public readonly RecordingMsgBox Box;
    public GameServerClient Client;

    public SlotLogicBed(Action<GameServerPeer> configure = null)
    {
        configure?.Invoke(Peer);
        Host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(S_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
        Me.iUserID = 4321;
        Me.szUserToken = "token";
        Global.SetGameInfo(Peer.Host, (uint)Peer.Port, Peer.Host, (uint)Peer.Port);

        Box = Engine.NewComponent<RecordingMsgBox>("box");
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        Mediator.m_bottomPanel = Bottom;
        Mediator.m_topPanel = Top;
        Mediator.m_speedUp = SpeedUp;

        SceneObject holder = Engine.NewObject("dispatch");
        Command = holder.AddComponent<CountingCommand>();
        var dispatch = holder.AddComponent<SimpleMsgDispatch>();
        dispatch.Init(new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = Global.m_strMainKey,
            m_strIp = Peer.Host,
            m_iPort = (uint)Peer.Port,
        });
        dispatch.AddCommand(Command);
        dispatch.AddMediator(Mediator);
        dispatch.StartAction(true);
    }

    public static S_PlayerNode Me => GDUtil.MyPlay<S_PlayerNode>();

    public static S_TableItem Table => GDUtil.TableItem<S_TableItem>();

    public static S_GlobalParams Global => GDUtil.GlobalParams<S_GlobalParams>();

    public static IDispatcher Main => DispatcherUtil.GetDispatcher(Global.m_strMainKey);

    /// <summary>Links and authenticates against the peer.</summary>
    public SlotLogicBed Linked()
    {
        Client = Peer.NextClient();
        Assert.NotNull(Client);
        Assert.True(Engine.StepUntilReal(() => Peer.Count(FactoryMessage.AUTHEN_REQ_MSG) == 1 && Command.Handled(FactoryMessage.AUTHEN_RES_MSG) == 1), "not authenticated");
        return this;
    }

    /// <summary>The server sends one message; returns once the command has handled it (the mediator saw it in the same tick).</summary>
    public void FromServer(int msgType, params object[] records)
    {
        int before = Command.Handled(msgType);
        Client.Send(msgType, records);
        Assert.True(Engine.StepUntilReal(() => Command.Handled(msgType) > before), "message " + msgType + " not handled");
    }

    public void Inside(string name, object arg = null) => InsideMsgUtil.SendInsideMsg(name, arg);

    /// <summary>Ten gears: gear i has unit bet 10 × (i + 1) and bet count 1, on one line; all usable.</summary>
    public static void TenGears(long money, int index = 0)
    {
        S_PlayerNode me = Me;
        for (int i = 0; i < 10; i++)
        {
            Table.iBetScopes[i] = 10 * (i + 1);
            Table.iBetPerReel[i] = 1;
        }
        me.iLineNum = 1;
        me.iMinBetIndex = 0;
        me.iMaxBetIndex = 9;
        me.iBetIndex = index;
        me.iUnitBet = Table.iBetScopes[index];
        me.iBetNum = 1;
        me.m_lTotalBet = me.GetTotalBet();
        me.iMoney = money;
    }

    /// <summary>The back record the client handed to the host.</summary>
    public NorvaBackCocosDataDef BackRecord()
    {
        HostCall call = Assert.Single(Host.CallsTo("OpenActivity"));
        return XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(call.Arg(1)));
    }

    public void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        Peer.Dispose();
        SocketDispatcher.GetIpAddrInfo = null;
        Host.Dispose();
        Engine.Dispose();
    }
}

/// <summary>The slot command, counting the server messages it handled.</summary>
internal sealed class CountingCommand : S_GameLogicCommand
{
    private readonly Dictionary<int, int> _handled = new();

    public int Handled(int msgType) => _handled.GetValueOrDefault(msgType);

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
        _handled[iMsgType] = Handled(iMsgType) + 1;
    }
}

/// <summary>The slot mediator with the quit overrides every slot game makes.</summary>
internal sealed class GameMediator : S_GameLogicMediator
{
    public override void QuitGame() => QuitGameWithBackScene(0, 0);

    public override void QuitGameToLogin() => QuitGameWithBackScene(1, 0);

    public void OnLobbyRecharge() => QuitGameWithBackScene(0, 1);
}

internal sealed class FakeBottomPanel : ISlotBottomPanel
{
    public readonly List<string> Calls = new();

    public void RefreshBetNum() => Calls.Add("RefreshBetNum " + SlotLogicBed.Me.iBetIndex + " " + SlotLogicBed.Me.m_lTotalBet);

    public void ShowStopBtn(int iState) => Calls.Add("ShowStopBtn " + iState);

    public void PlayWinInfo() => Calls.Add("PlayWinInfo");
}

internal sealed class FakeTopPanel : ISlotTopPanel
{
    public readonly List<string> Calls = new();

    public void ShowTipMask() => Calls.Add("ShowTipMask");
}

internal sealed class FakeSpeedUp : ISlotSpeedUp
{
    public int KickOuts;

    public void BuryPointKickOut() => KickOuts++;
}

/// <summary>A game's spin request as the slot games send it: the header and the bet.</summary>
public sealed class TestStartReq
{
    public MsgHeadDef msgHeadInfo = new();
    public int iGameType;
    public int iUnitBet;
}
