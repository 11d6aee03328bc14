// the in-process test server is built into test builds only
#if NORVA_TEST_TOOLS
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Peers;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The command against its servers: the in-process one and the loopback peer over TCP play the same rules.
public sealed class TQServerTests : IDisposable
{
    private const int UserID = 7001;
    private const long StartMoney = 5_000_000;

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new();
    private readonly Heard _heard = new();
    private TarnquillPeer _peer;

    public TQServerTests()
    {
        _engine.Loop.Scenes.Register("Tarnquill", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("Tarnquill");
        Tools.SetSDResPath(_folder.Root + "/sd/res/");
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        Me.iUserID = UserID;
        Me.szUserToken = "token";
        Me.iMoney = StartMoney;
        GlobeData.GetInstance().m_pNorvaUserLoginData.liMoney = StartMoney;
    }

    public void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        _peer?.Dispose();
        _engine.Dispose();
        _folder.Dispose();
    }

    private static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    private static TQ_GlobalParams Global => GDUtil.GlobalParams<TQ_GlobalParams>();

    private static string Texts => Path.Combine(ContentCheck.RepositoryContent, "Packs", "tarnquill", "tq_config");

    private TQ_GameLogicCommand Connect(bool overTcp, Action<TQ_ServerRules> force)
    {
        SceneObject holder = _engine.NewObject("dispatch");
        var command = holder.AddComponent<TQ_GameLogicCommand>();
        var info = new DispatcherInfo { m_dispatcherKey = "main" };
        if (overTcp)
        {
            _peer = TarnquillPeer.Start(Texts, seed: 3);
            _peer.AddAccount(new PeerAccount { UserID = UserID, Token = "token", Money = StartMoney });
            _peer.Run(() => force(_peer.Rules));
            info.m_type = DispatcherInfo.DispathcerType.SOCKET;
            info.m_strIp = "127.0.0.1";
            info.m_iPort = (uint)_peer.Port;
        }
        else
        {
            var server = holder.AddComponent<TQ_GameLogic>();
            server.m_rules = TQ_ServerRules.FromFolder(Texts, seed: 3);
            force(server.m_rules);
            info.m_type = DispatcherInfo.DispathcerType.SINGLE;
            info.m_virtualServer = server;
        }
        Global.m_strMainKey = "main";
        var dispatch = holder.AddComponent<SimpleMsgDispatch>();
        dispatch.Init(info);
        dispatch.AddCommand(command);
        dispatch.AddMediator(_heard);
        dispatch.StartAction(true);
        return command;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_forced_steal_plays_through_and_pays_what_was_sent(bool overTcp)
    {
        // a news cache from an earlier session, loaded once the login is accepted
        Global.AddGameStealAttackData(new GameStealAttackDataDef { iUserID = 10005, iType = 2, szNickName = "earlier" });
        Global.SaveGameStealAttackData(UserID);
        Global.ClearGameStealAttackData();

        Connect(overTcp, rules => rules.NextBoards.Enqueue(0));
        Assert.True(_engine.StepUntilReal(() => _heard.Net.Contains(TQ_FactoryMessage.BASE_INFO_NOTICE_MSG)), "no base info");
        Assert.Equal("earlier", Assert.Single(Global.lisGameStealAttackData).szNickName);
        Assert.Equal((1, 10000), (Me.iMapID, Me.iHammer));
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);

        InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null, "main");
        Assert.True(_engine.StepUntilReal(() => _heard.Net.Contains(TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG)), "no steal");
        Assert.Equal(new[] { TQ_FactoryMessage.GAME_INFO_NOTICE_MSG, TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG },
            _heard.Net.Where(t => t is > TQ_FactoryMessage.BASE_INFO_NOTICE_MSG and <= TQ_FactoryMessage.GAME_GET_STEAL_ATTACK_REQ_MSG));
        Assert.Equal(TQ_FactoryMessage.OUTCOME_STEAL, Me.iFreeTimes);

        InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null, "main");
        Assert.Equal(S_GameStatus.Stopping, Me.pGameStatus);
        for (int dig = 0; dig < 3; dig++)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLETARGET, dig, "main");
        }
        long stolen = Me.iStealMoney;
        int hammers = Me.iStealHammer;
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLECOMPLETE, null, "main");
        InsideMsgUtil.SendInsideMsg(S_GameDefine.CHECKNEXTDOTHING, null, "main");

        Assert.Equal(StartMoney - 10000 + stolen, Me.iMoney);
        Assert.Equal(10000 + hammers, Me.iHammer);
        Assert.Equal((0, S_GameStatus.Idle), (Me.iFriendUserID, Me.pGameStatus));
        if (overTcp)
        {
            Assert.Equal(Me.iMoney, _peer.Locked(() => _peer.Seat(UserID).Money));
            Assert.Equal(Me.iHammer, _peer.Locked(() => _peer.Seat(UserID).Hammer));
        }
        Assert.Empty(_engine.Messages(LogKind.Exception));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void News_come_stamped_in_the_clock_of_the_login(bool overTcp)
    {
        Connect(overTcp, _ => { });
        Assert.True(_engine.StepUntilReal(() => _heard.Net.Contains(TQ_FactoryMessage.BASE_INFO_NOTICE_MSG)), "no base info");
        Global.ClearGameStealAttackData();
        // a poll brings news now and then: poll until one has come
        for (int poll = 0; poll < 200 && Global.lisGameStealAttackData.Count == 0; poll++)
        {
            int notices = _heard.Net.Count(t => t == TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG);
            TQ_GameSendMsg.SendGameGetStealAttackReq("main");
            Assert.True(_engine.StepUntilReal(() => _heard.Net.Count(t => t == TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG) > notices), "no news notice");
        }
        GameStealAttackDataDef news = Assert.IsType<GameStealAttackDataDef>(Global.lisGameStealAttackData.FirstOrDefault());
        // "just now", not hours off by the time zone the machine runs in
        Assert.InRange(Me.GetServerTime() - news.iTime, -5, 60);
    }

    /// <summary>The numbers of the messages the connection delivered, in order.</summary>
    private sealed class Heard : IGameLogicMediator
    {
        public readonly List<int> Net = new();

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) => Net.Add(iMsgType);

        public void HandleInsideMsg(string strMsgType, object msgContent)
        {
        }

        public void UpdateFiftyMs()
        {
        }
    }
}
#endif
