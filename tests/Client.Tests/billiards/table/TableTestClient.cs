using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>The test game's table: two seats of plain table nodes.</summary>
public sealed class TestTableItem : AG_TableItem
{
    public override AG_PlayerNode CreatePlayerNode() => new AG_PlayerNode();
}

/// <summary>The test game's sender in the shared slot.</summary>
public sealed class TestSendMsg : AG_SendMsg
{
    public static TestSendMsg Create() => GetOrCreate<TestSendMsg>();
}

/// <summary>A second game's sender, to show that the slot holds one game's sender at a time.</summary>
public sealed class OtherGameSendMsg : AG_SendMsg
{
    public static OtherGameSendMsg Create() => GetOrCreate<OtherGameSendMsg>();
}

/// <summary>The table command with every hook written down as "Hook" or "Hook(local seat)".</summary>
public sealed class TestTableCommand : AG_LogicCommand
{
    public readonly List<string> Calls = new();

    public override void MySelfAgainBack() => Calls.Add("MySelfAgainBack");

    public override void OtherPlayerAgainBack(int iLocalTablePos) => Calls.Add("OtherPlayerAgainBack(" + iLocalTablePos + ")");

    public override void SubPlayerFromTable(AG_PlayerNode pNode) => Calls.Add("SubPlayerFromTable(" + pNode.iUserID + ")");

    public override void OtherPlayerDisconnect(int iLocalTablePos) => Calls.Add("OtherPlayerDisconnect(" + iLocalTablePos + ")");

    public override void OneGameResetGameInfo() => Calls.Add("OneGameResetGameInfo");

    public override void PlayerStandUp() => Calls.Add("PlayerStandUp");
}

/// <summary>A mediator that keeps the server messages and inside messages it is handed after the command.</summary>
public sealed class TableRecordingMediator : IGameLogicMediator
{
    public readonly List<(int Type, byte[] Msg)> Net = new();
    public readonly List<(string Name, object Content)> Inside = new();

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) => Net.Add((iMsgType, pMsg));

    public void HandleInsideMsg(string strMsgType, object msgContent) => Inside.Add((strMsgType, msgContent));

    public void UpdateFiftyMs()
    {
    }

    public IEnumerable<object> Contents(string name) => Inside.Where(m => m.Name == name).Select(m => m.Content);
}

/// <summary>
/// One table-game client against a <see cref="TablePeer"/> on a real socket: the registry holds the test game's
/// node, table and parameters, the sender sits in the slot, and the command and a recording mediator run on the
/// 50 ms dispatch of the engine stepped by the test. The peer knows the client's account and those of two bots.
/// </summary>
public sealed class TableTestClient : IDisposable
{
    public const string Scene = "TableGame";
    public const int MyID = 5001;
    public const string MyToken = "tok-5001";
    public const int BotID = 6001;
    public const int OtherBotID = 6002;

    private readonly FakeHost _host = new();
    private readonly List<IDisposable> _owned = new();
    private readonly List<(int Type, byte[] Msg)> _fromClient = new();

    private readonly Func<SceneObject, AG_LogicCommand> _makeCommand;
    private readonly Func<AG_SendMsg> _makeSender;

    /// <summary>
    /// The test game by default; a game's own node, table and parameter types, command and sender when given.
    /// </summary>
    public TableTestClient(Func<IClock, TablePeer> peer = null, Type[] registry = null, Func<SceneObject, AG_LogicCommand> command = null, Func<AG_SendMsg> sender = null)
    {
        _makeCommand = command ?? (o => o.AddComponent<TestTableCommand>());
        _makeSender = sender ?? TestSendMsg.Create;
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        registry ??= new[] { typeof(AG_PlayerNode), typeof(TestTableItem), typeof(AG_GlobalParams) };
        GDUtil.init(registry[0], registry[1], registry[2]);
        GDUtil.myPlay.iUserID = MyID;
        GDUtil.myPlay.szUserToken = MyToken;
        Peer = peer?.Invoke(Engine.Clock) ?? new TablePeer(Engine.Clock);
        Peer.AddAccount(new PeerAccount { UserID = MyID, Token = MyToken, NickName = "me", Money = 50_000 });
        Peer.AddAccount(new PeerAccount { UserID = BotID, Token = "tok-6001", NickName = "cue bot", Money = 70_000, ShowID = 3, Vip = 2 });
        Peer.AddAccount(new PeerAccount { UserID = OtherBotID, Token = "tok-6002", NickName = "chalk bot", Money = 80_000 });
        Peer.MessageReceived += (player, type, msg) =>
        {
            if (player?.UserID == MyID || (player == null && type == FactoryMessage.AUTHEN_REQ_MSG))
            {
                lock (_fromClient)
                {
                    _fromClient.Add((type, msg));
                }
            }
        };
    }

    public StepEngine Engine { get; } = StepEngine.Create();

    public TablePeer Peer { get; }

    /// <summary>The test game's command; null when the client runs a game's own.</summary>
    public TestTableCommand Command { get; private set; }

    /// <summary>The command on the connection, whichever game's.</summary>
    public AG_LogicCommand LogicCommand { get; private set; }

    public TableRecordingMediator Mediator { get; } = new();

    public AG_SendMsg Sender { get; private set; }

    public static TestTableItem Table => GDUtil.TableItem<TestTableItem>();

    public static string MainKey => GDUtil.globalParams.m_strMainKey;

    /// <summary>Links the client to the peer and waits for its login; the join that follows runs as the ticks go.</summary>
    public void Connect(Action<TestTableCommand> beforeLink = null)
    {
        FactoryGlobalParams p = GDUtil.globalParams;
        p.SetGameInfo(Peer.Host, (uint)Peer.Port, Peer.Host, (uint)Peer.Port);
        Sender = _makeSender();
        Sender.SetDefaultSendMsgKey(p.m_strMainKey);
        var net = new SceneObject("TableNet");
        LogicCommand = _makeCommand(net);
        Command = LogicCommand as TestTableCommand;
        SimpleMsgDispatch dispatch = net.AddComponent<SimpleMsgDispatch>();
        dispatch.Init(new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = p.m_strMainKey,
            m_strIp = p.m_strIP,
            m_iPort = p.m_iMainPort,
            m_strIntranetIp = p.m_strIntranetIP,
            m_iIntranetPort = p.m_iIntranetMainPort,
        });
        beforeLink?.Invoke(Command);
        dispatch.AddCommand(LogicCommand);
        dispatch.AddMediator(Mediator);
        dispatch.StartAction(true);
        Assert.True(Engine.StepUntilReal(() => Peer.Locked(() => Peer.Player(MyID) != null)), "the client did not log in");
    }

    /// <summary>Connects and steps until the client sits at a table and knows its own seat.</summary>
    public void Join()
    {
        Connect();
        Assert.True(Engine.StepUntilReal(() => AG_TableItem.Instance.MyPlayer() != null), "the client was not seated");
    }

    /// <summary>A bot logged in at the peer.</summary>
    public TableBot Bot(int userID = BotID)
    {
        var bot = new TableBot(Peer.Port, userID, "tok-" + userID);
        _owned.Add(bot);
        Assert.True(bot.Login().cError <= 0);
        return bot;
    }

    /// <summary>Sends a message from the peer to the client, as the server would.</summary>
    public void ServerSends(int msgType, object record)
    {
        Assert.True(Peer.Locked(() => Peer.Player(MyID).Send(msgType, record)));
    }

    /// <summary>
    /// Steps until the client has handled everything the peer sent before this call and the peer has everything the
    /// client sent by then: a balance answer goes down and a refresh request comes back behind it.
    /// </summary>
    public void Settle()
    {
        long marker = 900_000_000 + Interlocked.Increment(ref s_marker);
        ServerSends(AG_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoResDef { iType = 9, iUserID = MyID, liMoney = marker });
        Assert.True(Engine.StepUntilReal(() => GDUtil.myPlay.iMoney == marker), "the client did not catch up");
        int before = FromClient(AG_FactoryMessage.GAME_REFRESH_USERINFO).Count;
        Sender.SendRefreshUserInfo(9);
        Assert.True(Engine.StepUntilReal(() => FromClient(AG_FactoryMessage.GAME_REFRESH_USERINFO).Count > before), "the peer did not catch up");
    }

    private static long s_marker;

    /// <summary>What the client sent of the number so far, in order.</summary>
    public List<byte[]> FromClient(int msgType)
    {
        lock (_fromClient)
        {
            return _fromClient.Where(m => m.Type == msgType).Select(m => m.Msg).ToList();
        }
    }

    /// <summary>The numbers of everything the client sent so far, in order.</summary>
    public List<int> FromClientTypes()
    {
        lock (_fromClient)
        {
            return _fromClient.Select(m => m.Type).ToList();
        }
    }

    /// <summary>Steps until the client sent that many messages of the number.</summary>
    public byte[] WaitFromClient(int msgType, int count = 1)
    {
        Assert.True(Engine.StepUntilReal(() => FromClient(msgType).Count >= count), "the client sent no " + msgType);
        return FromClient(msgType)[count - 1];
    }

    public void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        foreach (IDisposable o in _owned)
        {
            o.Dispose();
        }
        Peer.Dispose();
        SocketDispatcher.GetIpAddrInfo = null;
        AssetBundle.UnloadAllAssetBundles(false);
        _host.Dispose();
        Engine.Dispose();
    }
}
