/*
 * Runs the framework's send helpers and SocketDispatcher against a GameServerPeer over a socket
 * and checks both ends: the bytes the peer received and the messages the dispatcher hands out. A
 * test creates a peer with Peer, connects to it with Link, sends by the dispatcher's key, then
 * reads the answer through NextMsg or NextStatus, which step the engine while they wait. The
 * address, keys and player come from GDUtil's shared state, so Link must run before MainKey is
 * used. Dispose closes the dispatchers and the peers that the tests have listed.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

// The framework's requests and the game-server peer over a real socket transport with the real header layer.
public sealed class GameServerPeerTests : IDisposable
{
    private const string Scene = "Game";
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();
    private readonly List<IDisposable> _owned = new();
    private readonly List<SocketDispatcher> _dispatchers = new();

    /// <summary>
    /// The scene is registered before it is loaded by name, and GDUtil.init runs once that scene is
    /// current. Every test therefore starts with a loaded scene and a host that can answer the app
    /// version call.
    /// </summary>
    public GameServerPeerTests()
    {
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        _engine.Loop.Scenes.Register(Scene, _ => { });
        _engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(null, null, null);
    }

    /// <summary>
    /// The client ends are closed first, then the peers they were connected to, and the host and
    /// engine go last. A test that builds a dispatcher without Link must add it to the list itself,
    /// as the pair test does.
    /// </summary>
    public void Dispose()
    {
        foreach (SocketDispatcher d in _dispatchers)
        {
            d.Close();
        }
        foreach (IDisposable o in _owned)
        {
            o.Dispose();
        }
        _host.Dispose();
        _engine.Dispose();
    }

    private GameServerPeer Peer()
    {
        var peer = new GameServerPeer();
        _owned.Add(peer);
        return peer;
    }

    // The scene's main socket to the peer, registered under the scene's main key.
    private SocketDispatcher Link(GameServerPeer peer)
    {
        // SetGameInfo comes first because the key, address and port read below come out of it. The
        // peer's one address is given for both address pairs. Registering the dispatcher under the
        // key is what lets the send helpers, which receive only a key, reach this socket.
        FactoryGlobalParams globals = GDUtil.globalParams;
        globals.SetGameInfo(peer.Host, (uint)peer.Port, peer.Host, (uint)peer.Port);
        var d = new SocketDispatcher(globals.m_strMainKey, new AesDecDefault(), new DataPackDefault(), new LogicDataPack());
        _dispatchers.Add(d);
        DispatcherUtil.RegisterDispatcher(globals.m_strMainKey, d);
        Assert.True(d.Connect(globals.m_strIP, globals.m_iMainPort, null, false));
        return d;
    }

    /// <summary>
    /// Read afresh on each use, so it follows the last SetGameInfo call. SetOnlyGameInfo changes
    /// the address and port but leaves this key alone, which the redirect test relies on.
    /// </summary>
    private static string MainKey => GDUtil.globalParams.m_strMainKey;

    /// <summary>
    /// Steps the engine until a message of the wanted type comes out, and fails the test if none
    /// does. Messages of other types taken on the way are dropped, so waits must follow the order
    /// of arrival; those queued behind the match stay for the next call.
    /// </summary>
    private Decompression NextMsg(IDispatcher d, int msgType)
    {
        Decompression found = null;
        Assert.True(_engine.StepUntilReal(() =>
        {
            for (Decompression m = d.GetMsg(); m != null; m = d.GetMsg())
            {
                if (m.iMsgType == msgType)
                {
                    found = m;
                    break;
                }
            }
            return found != null;
        }), "no message " + msgType);
        return found;
    }

    /// <summary>
    /// Drops statuses of other names in the same way as NextMsg, but does not fail when the wait
    /// runs out: it returns null, and the caller has to assert on the result.
    /// </summary>
    private SocketStatusInfo NextStatus(IDispatcher d, string name)
    {
        SocketStatusInfo found = null;
        _engine.StepUntilReal(() =>
        {
            for (SocketStatusInfo s = d.GetSocketStatus(); s != null; s = d.GetSocketStatus())
            {
                if (s.m_strMsgType == name)
                {
                    found = s;
                    break;
                }
            }
            return found != null;
        });
        return found;
    }

    [Fact]
    public void Authentication_carries_the_scene_player_and_is_answered_on_the_same_socket()
    {
        GameServerPeer peer = Peer();
        SocketDispatcher d = Link(peer);
        FactoryPlayerNode me = GDUtil.myPlay;
        me.iUserID = 1234;
        me.iVipType = 0x103; // only the low 8 bits travel
        me.szUserToken = "0123456789abcdef0123456789abcdef";
        GDUtil.globalParams.m_iLanguageType = 3;
        GDUtil.globalParams.m_iNowVerType = 1;
        GlobeData.GetInstance().SetBlockServerID(55);
        BaseGameSendMsg.ResetGameStrVersion("V2.05");
        BaseGameSendMsg.ResetGameSelfVersion(7);

        BaseGameSendMsg.SendAuthenReq(MainKey);

        GameMessage sent = peer.NextMessage(FactoryMessage.AUTHEN_REQ_MSG);
        // The header takes the first 12 bytes and differs from the keep-alive header only in its
        // fifth byte. The last three of the 72 bytes must be zero, which leaves bytes 12 to 68 for
        // the request's fields.
        Assert.Equal(72, sent.Bytes.Length);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0xA0, 0xFF, 0, 0, 0, 0, 0, 0 }, sent.Bytes[..12]);
        Assert.Equal(new byte[] { 0, 0, 0 }, sent.Bytes[69..]);
        AuthenReqDef req = sent.Read<AuthenReqDef>();
        Assert.Equal((1234, 55, "0123456789abcdef0123456789abcdef", "V2.05"), (req.iUserID, req.iServerID, req.szUserToken, req.szVersionNum));
        // The two 3s have different sources: cVipType is what remains of 0x103 after & 0xFF, while
        // cLanguageType is the language set above.
        Assert.Equal((7, 3, (int)PlatformAPI.PlatformType.Type_Android, 1, 3), ((int)req.cNewGameVer, (int)req.cVipType, (int)req.cLoginType, (int)req.cNowVerType, (int)req.cLanguageType));
        // The user token travels in the request but must not turn up in any log line.
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains(me.szUserToken, StringComparison.Ordinal));

        AuthenResDef res = XConvert.ToObject<AuthenResDef>(NextMsg(d, FactoryMessage.AUTHEN_RES_MSG).pMsg);
        Assert.Equal((0, 1234, GameServerPeer.DefaultGameID, GameServerPeer.DefaultPlayServerID, GameServerPeer.DefaultCenterServerID, "peer", peer.ServerTime),
            ((int)res.cError, res.iUserID, res.iGameID, res.iPlayServerID, res.iCenterServerID, res.szPlayServerName, res.iServerTime));

        // a held server is entered once: the next authentication asks for none
        Assert.Equal(0, GlobeData.GetInstance().m_bBlockServerID);
        // Replaces the peer's default answer with one carrying error 2, so the second reply can be
        // told from the first, whose error was 0.
        peer.AuthenReply = r => GameServerPeer.AuthenRes(2, r.iUserID, 0, 0, 0, "", 0);
        BaseGameSendMsg.SendAuthenReq(MainKey);
        Assert.Equal(0, peer.NextMessage(FactoryMessage.AUTHEN_REQ_MSG).Read<AuthenReqDef>().iServerID);
        Assert.Equal(2, XConvert.ToObject<AuthenResDef>(NextMsg(d, FactoryMessage.AUTHEN_RES_MSG).pMsg).cError);
    }

    [Fact]
    public void Keep_alive_and_link_test_are_echoed_and_a_delay_report_is_not()
    {
        GameServerPeer peer = Peer();
        SocketDispatcher d = Link(peer);

        BaseGameSendMsg.SendCommonKeepAliveMsg(MainKey);
        // A keep-alive is the bare header, so its echo below reports a length of 12: iLen counts
        // the header too.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x01, 0xFF, 0, 0, 0, 0, 0, 0 }, peer.NextMessage(FactoryMessage.KEEP_ALIVE_MSG).Bytes);
        Assert.Equal(12, NextMsg(d, FactoryMessage.KEEP_ALIVE_MSG).iLen);

        BaseGameSendMsg.SendTestNetReq(MainKey, 0, 0);
        GameMessage request = peer.NextMessage(FactoryMessage.NETWORK_TEST_MSG);
        // The 20 bytes are the 12 of the header plus 8 for the type and the delay, all zero here
        // because both arguments are 0.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x05, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, request.Bytes);
        NetWorkTestDef echo = XConvert.ToObject<NetWorkTestDef>(NextMsg(d, FactoryMessage.NETWORK_TEST_MSG).pMsg);
        Assert.Equal((0, 0), ((int)echo.cType, echo.iDelayTime));

        BaseGameSendMsg.SendTestNetReq(MainKey, NetWorkTestDef.TYPE_DELAY_REPORT, 37);
        BaseGameSendMsg.SendCommonKeepAliveMsg(MainKey);
        GameMessage report = peer.NextMessage(FactoryMessage.NETWORK_TEST_MSG);
        Assert.Equal(20, report.Bytes.Length);
        Assert.Equal((2, 37), ((int)report.Read<NetWorkTestDef>().cType, report.Read<NetWorkTestDef>().iDelayTime));
        // the stream keeps its order: the keep-alive's echo comes next, with no echo of the report before it
        Decompression next = null;
        // Takes the first message directly instead of through NextMsg, which would drop an
        // unwanted echo of the report and so hide it.
        Assert.True(_engine.StepUntilReal(() => (next = d.GetMsg()) != null));
        Assert.Equal(FactoryMessage.KEEP_ALIVE_MSG, next.iMsgType);
        // The link test and the delay report make two, so the report did arrive and was merely
        // left unanswered.
        Assert.Equal(2, peer.Count(FactoryMessage.NETWORK_TEST_MSG));
    }

    [Fact]
    public void Server_messages_decode_at_their_sizes_and_a_redirect_leads_to_the_new_server()
    {
        GameServerPeer centre = Peer();
        GameServerPeer game = Peer();
        SocketDispatcher d = Link(centre);
        // This is the peer's end of the link made above; through it the test sends messages that
        // the client did not ask for.
        GameServerClient client = centre.NextClient();

        client.SendKickOut(2, "Kicked, 再见");
        Decompression kick = NextMsg(d, FactoryMessage.COMMON_KICKOUT_MSG);
        CommonClientResDef k = XConvert.ToObject<CommonClientResDef>(kick.pMsg);
        Assert.Equal((528, 2, "Kicked, 再见"), (kick.iLen, (int)k.iResult, k.strErrorMsg));

        client.SendBull("Big win!", 3, "Ana");
        Decompression bull = NextMsg(d, FactoryMessage.COMM_BULL_MSG);
        CommBullMsgDef b = XConvert.ToObject<CommBullMsgDef>(bull.pMsg);
        Assert.Equal((524, "Big win!", 3, "Ana"), (bull.iLen, b.szBullContent, (int)b.cOtherType, b.szNickName));

        client.SendCServerList(CenterServerResDef.MAINTENANCE);
        Decompression refusal = NextMsg(d, FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG);
        // A refusal has no server records: iNum carries the negative code -2 in place of a count,
        // and the length is the 12 header bytes plus 4 for iNum.
        Assert.Equal((16, -2), (refusal.iLen, XConvert.ToObject<CenterServerResDef>(refusal.pMsg).iNum));

        // three servers offered, the first one taken
        client.SendCServerList(3,
            GameServerClient.Server(game.Host, game.Port, "10.0.0.9", 7001),
            GameServerClient.Server("10.0.0.2", 1, "10.0.0.2", 1),
            GameServerClient.Server("10.0.0.3", 1, "10.0.0.3", 1));
        Decompression list = NextMsg(d, FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG);
        // 16 bytes up to and including iNum, plus three servers of four 4-byte numbers each: 16 +
        // 3 * 16 = 64.
        Assert.Equal(64, list.iLen);
        int offset = 0;
        // The offset is shared by both reads. The first moves it past the head, so the second
        // starts at the first server and takes head.iNum of them.
        Assert.True(RecordReader.TryRead(list.pMsg, list.iLen, ref offset, out CenterServerResDef head));
        Assert.True(RecordReader.TryReadCounted(list.pMsg, list.iLen, ref offset, head.iNum, out ClientServerInfoDef[] servers));
        ClientServerInfoDef first = servers[0];
        GDUtil.globalParams.SetOnlyGameInfo(Tools.GetStrIP((int)first.iIP), (uint)first.iPort, Tools.GetStrIP((int)first.iIP2), (uint)first.iPort2);
        Assert.Equal((game.Host, (uint)game.Port, "10.0.0.9", 7001u), (GDUtil.globalParams.m_strIP, GDUtil.globalParams.m_iMainPort, GDUtil.globalParams.m_strIntranetIP, GDUtil.globalParams.m_iIntranetMainPort));

        FactoryGlobalParams g = GDUtil.globalParams;
        d.ChangeConnect(g.m_strIP, g.m_iMainPort, g.m_strIntranetIP, g.m_iIntranetMainPort);
        // The link must be up again before anything is sent. NextClient then shows that the
        // connection reached the second peer, and the zero count at the end shows that the old one
        // got no authentication.
        Assert.NotNull(NextStatus(d, SocketStatusInfo.SOCKET_LINK_SUCCESS));
        Assert.NotNull(game.NextClient());
        // the key stays the old address: the scene goes on sending by it
        BaseGameSendMsg.SendAuthenReq(MainKey);
        Assert.NotNull(game.NextMessage(FactoryMessage.AUTHEN_REQ_MSG));
        Assert.Equal(FactoryMessage.AUTHEN_RES_MSG, NextMsg(d, FactoryMessage.AUTHEN_RES_MSG).iMsgType);
        Assert.Equal(0, centre.Count(FactoryMessage.AUTHEN_REQ_MSG));
    }

    [Fact]
    public void A_pair_serves_the_main_and_the_second_socket_of_one_game_address()
    {
        (GameServerPeer main, GameServerPeer all) = GameServerPeer.StartPair();
        _owned.Add(main);
        _owned.Add(all);
        SocketDispatcher d = Link(main);
        FactoryGlobalParams g = GDUtil.globalParams;
        // The second key is worked out from the main address alone, since Link passes no second
        // port. That is why the peers must be started as a pair: separately started ones would not
        // have matching ports.
        Assert.Equal(all.Address, g.m_strAllKey);
        var second = new SocketDispatcher(g.m_strAllKey, new AesDecDefault(), new DataPackDefault(), new LogicDataPack());
        _dispatchers.Add(second);
        DispatcherUtil.RegisterDispatcher(g.m_strAllKey, second);
        Assert.True(second.Connect(g.m_strIP, g.m_iAllPort, null, false));

        BaseGameSendMsg.SendAuthenReq(g.m_strAllKey);

        Assert.NotNull(all.NextMessage(FactoryMessage.AUTHEN_REQ_MSG));
        Assert.Equal(0, main.Count(FactoryMessage.AUTHEN_REQ_MSG));
        Assert.Equal(68, NextMsg(second, FactoryMessage.AUTHEN_RES_MSG).iLen);
        Assert.True(d.IsConnect());
    }

    [Fact]
    public void A_game_scripts_its_own_numbers_and_silences_the_defaults()
    {
        GameServerPeer peer = Peer();
        SocketDispatcher d = Link(peer);
        // a game's request answered with a record of its own
        peer.Handle(0xA010, (c, m) => c.Send(0xA011, new CommonMsgDef { iResult = m.Read<CommonMsgDef>().iResult + 1 }));
        // A null handler stops the keep-alive echo, and a null reply below leaves the
        // authentication unanswered. The first message to come back must then be the scripted one,
        // with 41 + 1 = 42.
        peer.Handle(FactoryMessage.KEEP_ALIVE_MSG, null);
        peer.AuthenReply = _ => null;

        BaseGameSendMsg.SendCommonKeepAliveMsg(MainKey);
        BaseGameSendMsg.SendAuthenReq(MainKey);
        DispatcherUtil.SendMsg(0xA010, new CommonMsgDef { iResult = 41 }, MainKey);

        Decompression reply = null;
        Assert.True(_engine.StepUntilReal(() => (reply = d.GetMsg()) != null));
        Assert.Equal((0xA011, 42), (reply.iMsgType, XConvert.ToObject<CommonMsgDef>(reply.pMsg).iResult));
        // Silencing an answer does not stop the peer from recording the request, so all three
        // messages can still be fetched by type.
        Assert.Equal(new[] { FactoryMessage.KEEP_ALIVE_MSG, FactoryMessage.AUTHEN_REQ_MSG, 0xA010 }, new[]
        {
            peer.NextMessage(FactoryMessage.KEEP_ALIVE_MSG).MsgType,
            peer.NextMessage(FactoryMessage.AUTHEN_REQ_MSG).MsgType,
            peer.NextMessage(0xA010).MsgType,
        });
    }

    [Fact]
    public void A_message_shorter_than_its_header_ends_the_link_as_a_connection_error()
    {
        GameServerPeer peer = Peer();
        SocketDispatcher d = Link(peer);
        GameServerClient client = peer.NextClient();
        // Waiting for one good message first proves that the link works, so the loss seen below is
        // due to the bad frame.
        client.SendKeepAlive();
        NextMsg(d, FactoryMessage.KEEP_ALIVE_MSG);

        // Five bytes cannot hold the 12-byte header. The link is reported as lost and no message
        // is handed out for the frame.
        client.Peer.SendFrame(new byte[] { 3, 0, 0, 0, 1 });

        SocketStatusInfo lost = NextStatus(d, SocketStatusInfo.SOCKET_NOT_LINK);
        Assert.NotNull(lost);
        Assert.Null(d.GetMsg());
    }
}
