/*
 * Sends one request at a time through a SingleDispatcher to a server component in the same process
 * and checks the bytes that come back. Connect puts the server on a scene object and wraps it,
 * SendMsg passes a request with its type number, and Single takes the one reply. A reply may be
 * several records laid end to end, so After reads them in turn with a shared offset, which must
 * finish at iLen. Requests a server does not handle are checked by a null GetMsg and a line in the
 * engine's error log.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;
using Xunit;

namespace Norva.Client.Tests.sample;

/// <summary>The three fake servers behind a real in-process connection: every row of their reply tables, and the types they leave unanswered.</summary>
public sealed class FakeServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case has its own engine and a log
    /// without lines from earlier cases.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// The constraints let AddComponent create the server and let the dispatcher accept it as an
    /// IVirtualServer. The dispatcher talks to that one instance, with no socket between them.
    /// </summary>
    private SingleDispatcher Connect<T>() where T : Component, IVirtualServer, new()
    {
        var server = new SceneObject("scene").AddComponent<T>();
        return new SingleDispatcher(server);
    }

    /// <summary>
    /// Called straight after SendMsg without an engine step, so the reply must already be queued
    /// when SendMsg returns. The second GetMsg must give null, which proves that a request produces
    /// one reply and not more.
    /// </summary>
    private static Decompression Single(SingleDispatcher d)
    {
        Decompression msg = d.GetMsg();
        Assert.NotNull(msg);
        Assert.Null(d.GetMsg());
        Assert.Equal(msg.pMsg.Length, msg.iLen);
        return msg;
    }

    /// <summary>
    /// ToObject moves the offset past the record it read, so calls must follow the order of the
    /// records in the reply.
    /// </summary>
    private static T After<T>(byte[] bytes, ref int offset)
    {
        return XConvert.ToObject<T>(bytes, ref offset);
    }

    /// <summary>
    /// The switch below reads what follows the CommonRes for each type. A row added here without
    /// its own case reads the CommonRes alone and fails the final offset check if the reply holds
    /// more.
    /// </summary>
    [Theory]
    [InlineData(HttpMsgType.HANDLE_APP_ACTIVATE)]
    [InlineData(HttpMsgType.HANDLE_VERSION_CHECK)]
    [InlineData(HttpMsgType.HANDLE_GAME_CONFIG)]
    [InlineData(HttpMsgType.HANDLE_FB_THIRD_LOGIN)]
    [InlineData(HttpMsgType.HANDLE_ALL_SERVER)]
    [InlineData(HttpMsgType.HANDLE_GUEST_LOGIN)]
    [InlineData(HttpMsgType.HANDLE_USER_LOGIN)]
    public void Login_server_answers_its_types_with_a_successful_reply(int type)
    {
        SingleDispatcher d = Connect<LoginLogic>();
        // The same bare header goes out for every row, so only the type number passed beside it
        // tells the requests apart.
        d.SendMsg(new LBMsgHeadDef(), type);
        Decompression msg = Single(d);
        Assert.Equal(type, msg.iMsgType);
        int at = 0;
        Assert.Equal(0, After<CommonRes>(msg.pMsg, ref at).iResult);
        switch (type)
        {
            // This reply is the CommonRes alone, so the offset is already at its end.
            case HttpMsgType.HANDLE_APP_ACTIVATE:
                break;
            case HttpMsgType.HANDLE_VERSION_CHECK:
                var v = After<CheckVersionResDef>(msg.pMsg, ref at);
                Assert.Equal(("1.01", "1.01", 0, 0, 0), (v.szNowVersionNum, v.szNowVersionNumLast, v.iUpdateLev, v.iUpdateMsgLen, v.iUpdateUrlLen));
                break;
            case HttpMsgType.HANDLE_GAME_CONFIG:
                var c = After<GameConfResDef>(msg.pMsg, ref at);
                Assert.Equal(new int[10], c.iSignInAward);
                // Checks the raw bytes behind the CommonRes instead of naming fields, so the whole
                // of the record is covered.
                Assert.True(msg.pMsg.Skip(XConvert.GetObjectSize<CommonRes>()).All(b => b == 0), "every number 0 and every text empty");
                break;
            case HttpMsgType.HANDLE_FB_THIRD_LOGIN:
                var t = After<ThirdLoginResDef>(msg.pMsg, ref at);
                // An empty text may be read back as null or as "", and both are accepted.
                Assert.Equal((10000, "739264", 0, ""), (t.iUserID, t.szUserToken, t.iRegSucc, t.szLoginCode ?? ""));
                break;
            case HttpMsgType.HANDLE_ALL_SERVER:
                // The two counts say how many records follow: with 1 and 1, one HttpRoomTypeInfo
                // and then one HttpServerInfo are read.
                var head = After<RoomInfoRes>(msg.pMsg, ref at);
                Assert.Equal((1, 1), (head.iRoomTypeNum, head.iServerNum));
                var room = After<HttpRoomTypeInfo>(msg.pMsg, ref at);
                Assert.Equal((76, 7600, "100000", "10000000000", 10000, 10000, 100000, 0, 0),
                    (room.iGameID, room.iRoomID, room.szMinMoneyLimit, room.szMaxMoneyLimit, room.iBasePoint, room.iMinPoint, room.iMaxPoint, room.iMinTime, room.iMaxTime));
                var server = After<HttpServerInfo>(msg.pMsg, ref at);
                Assert.Equal((76, 7600, 7600, 0, 24, 1, 8080, 8080, 10),
                    (server.iGameID, server.iServerID, server.iRoomID, server.iBeginTime, server.iLongTime, server.iChecked, server.iServerPort, server.iServerPort2, server.iRoomOnlineNum));
                // Compared in text form, so the test does not depend on the byte order of the
                // packed integer.
                Assert.Equal("192.0.2.1", Tools.GetStrIP(server.iServerIP));
                break;
            case HttpMsgType.HANDLE_GUEST_LOGIN:
                var g = After<GuestLoginResDef>(msg.pMsg, ref at);
                Assert.Equal((10000, "739264", ""), (g.iUserID, g.szUserToken, g.szGuestCode ?? ""));
                break;
            case HttpMsgType.HANDLE_USER_LOGIN:
                // Read after the reply was built, so the server's stamp should be equal or
                // slightly lower. The margin of 5 keeps a clock tick between the two readings from
                // failing the case.
                int before = Tools.GetTimeStamp();
                var u = After<UserLoginResDef>(msg.pMsg, ref at);
                Assert.Equal(("TEST", 1, "100000000", "5.0", "0"), (u.szNickName, u.iSex, u.szMoney, u.szNowExp, u.szLotteryNum));
                Assert.InRange(u.iServerTimeStamp, before - 5, before + 5);
                Assert.Equal((0, 0, 0, ""), (u.iGameID, u.iVipType, u.iGemValue, u.szImgUrl ?? ""));
                break;
        }
        // A record too many leaves the offset short of iLen, so the exact layout is checked and
        // not only the leading fields.
        Assert.Equal(msg.iLen, at);
    }

    [Fact]
    public void Lobby_server_answers_the_proxy_request_with_an_empty_list()
    {
        SingleDispatcher d = Connect<LobbyLogic>();
        d.SendMsg(new GetProxyInfoReqDef(), HttpMsgType.HANDLE_GET_NEW_PROXY_INFO);
        Decompression msg = Single(d);
        Assert.Equal(HttpMsgType.HANDLE_GET_NEW_PROXY_INFO, msg.iMsgType);
        int at = 0;
        Assert.Equal(0, After<CommonRes>(msg.pMsg, ref at).iResult);
        // A size of 0 means no entries follow, so this record is also the end of the reply.
        Assert.Equal(0, After<GetProxyInfoResDef>(msg.pMsg, ref at).iSize);
        Assert.Equal(msg.iLen, at);
    }

    [Fact]
    public void Game_server_answers_the_authentication_with_the_requesting_user()
    {
        SingleDispatcher d = Connect<HG_GameLogic>();
        // The id 4242 has to come back in the reply, which shows that the server read the request
        // and did not send a fixed record.
        d.SendMsg(new AuthenReqDef { iUserID = 4242, szUserToken = "secret" }, FactoryMessage.AUTHEN_REQ_MSG);
        Decompression msg = Single(d);
        Assert.Equal(FactoryMessage.AUTHEN_RES_MSG, msg.iMsgType);
        // Unlike the login and lobby replies, this one has no CommonRes in front: it is a single
        // AuthenResDef, so the sizes must match.
        Assert.Equal(XConvert.GetObjectSize<AuthenResDef>(), msg.iLen);
        var res = XConvert.ToObject<AuthenResDef>(msg.pMsg);
        Assert.Equal((0, 4242, 0, 10003, 10001, "VIror Single"), ((int)res.cError, res.iUserID, res.iGameID, res.iPlayServerID, res.iCenterServerID, res.szPlayServerName));
        // The type travels in the Decompression beside the bytes; the header inside the record
        // keeps 0.
        Assert.Equal(0, res.msgHeadInfo.iMsgType);
        Assert.InRange(res.iServerTime, Tools.GetTimeStamp() - 5, Tools.GetTimeStamp() + 5);
    }

    /// <summary>
    /// A type is known only to the server it belongs to: 153 gets a reply from LoginLogic but is an
    /// error for LobbyLogic, and 23 the other way round. The game server's line begins with
    /// VG_GameLogic, not with its class name, so the expected text must keep that spelling.
    /// </summary>
    [Theory]
    [InlineData("login", HttpMsgType.HANDLE_USERID_PWD_LOGIN, "LoginLogic HandleNetMsg,msgType=88")]
    [InlineData("login", HttpMsgType.HANDLE_GET_NEW_PROXY_INFO, "LoginLogic HandleNetMsg,msgType=23")]
    [InlineData("lobby", HttpMsgType.HANDLE_USER_LOGIN, "LobbyLogic HandleNetMsg,msgType=153")]
    [InlineData("game", FactoryMessage.KEEP_ALIVE_MSG, "VG_GameLogic HandleNetMsg,msgType=65281")]
    [InlineData("game", HttpMsgType.HANDLE_GUEST_LOGIN, "VG_GameLogic HandleNetMsg,msgType=152")]
    public void Other_types_get_no_reply_and_an_error_log(string server, int type, string log)
    {
        SingleDispatcher d = server switch
        {
            "login" => Connect<LoginLogic>(),
            "lobby" => Connect<LobbyLogic>(),
            _ => Connect<HG_GameLogic>(),
        };
        d.SendMsg(new MsgHeadDef(), type);
        Assert.Null(d.GetMsg());
        Assert.Contains(log, _engine.Messages(LogKind.Error));
    }

    [Fact]
    public void A_cut_authentication_request_is_logged_and_left_unanswered()
    {
        SingleDispatcher d = Connect<HG_GameLogic>();
        // Three bytes are too few for an AuthenReqDef, so a handled type still gets no reply. This
        // is a different log line from the one for unknown types.
        d.SendMsg(new byte[3], FactoryMessage.AUTHEN_REQ_MSG);
        Assert.Null(d.GetMsg());
        Assert.True(_engine.Logged("HG_GameLogic HandleNetMsg,msgType=65440 unreadable request", LogKind.Error));
    }
}
