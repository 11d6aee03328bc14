/*
 * Tests the senders of BaseHttpSendMsg from the record layouts up to a full exchange with a
 * loopback server. Wire tests call Connect, queue a reply on the server, send, and let Await step
 * the engine until the reply arrives. Field and key tests call UseRecorder, which swaps the
 * network for a dispatcher that keeps the records. Which connection a sender uses depends on a
 * dispatcher key: a one-shot key set by UseDispatcherKey, else the global HTTP key. If the key or
 * the network is missing, nothing is sent and the tests read the failure from the fixture's
 * message recorder.
 */
using System.Buffers.Binary;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing.Net;

namespace Norva.Client.Tests.framework;

// Requests through the scene's HTTP connection to the loopback platform API, and the checks before a send.
public sealed class HttpApiTests : IDisposable
{
    private readonly HttpApiFixture _f = new();
    private readonly PlatformApiServer _api = new();
    private readonly RecordingDispatcher _recorder = new();

    public void Dispose()
    {
        _api.Dispose();
        _f.Dispose();
    }

    // The scene's HTTP connection as a scene builds it: the signer, the header layer with user 0 and no token, the default body codec.
    private HttpDispatcher Connect()
    {
        HttpDispatcher d = _f.Engine.NewObject("http").AddComponent<HttpDispatcher>();
        d.m_bUseDPlus = false;
        d.Init(_api.Url, new HttpAesDec(), new HttpDataPackDefault(), new HttpLogicDataPack(0, ""));
        d.Connect(_api.Url, "");
        // The server's address doubles as the dispatcher key: the connection is registered under
        // it and SetGameInfo receives the same text, which is how the senders reach this
        // connection.
        DispatcherUtil.RegisterDispatcher(_api.Url, d);
        GDUtil.globalParams.SetGameInfo(_api.Url, "");
        return d;
    }

    // Steps frames until a reply or a failure event; an exchange on the wire is let finish before the fake clock moves on.
    private Decompression Await(HttpDispatcher d)
    {
        // At 0.01 seconds a step, the loop allows 20 seconds of engine time before it gives up.
        for (int i = 0; i < 2000; i++)
        {
            Decompression msg = d.GetMsg();
            if (msg != null)
            {
                return msg;
            }
            SocketStatusInfo status = d.GetSocketStatus();
            // A successful link is a normal event on the way to a reply. Any other status ends the
            // test at once with its text, which is more useful than the final no reply.
            Assert.True(status == null || status.m_strMsgType == SocketStatusInfo.SOCKET_LINK_SUCCESS, "request failed: " + status?.m_strMsgType + " " + status?.m_content);
            CSimpleHttp http = d.WireRequest?.m_cSimpleHttp;
            if (http != null)
            {
                // The exchange runs in real time while the engine clock is fake. Stepping on
                // without waiting could use up a timeout in fake seconds before the server has
                // answered.
                Assert.True(SpinWait.SpinUntil(() => http.IsDone, TimeSpan.FromSeconds(20)), "exchange did not finish");
            }
            _f.Engine.Step(0.01f);
        }
        throw new Xunit.Sdk.XunitException("no reply");
    }

    /// <summary>
    /// Registers the recorder and points the global key at it. An empty key leaves the senders
    /// without any connection, which two tests below rely on.
    /// </summary>
    private void UseRecorder(string key = "httpKey")
    {
        DispatcherUtil.RegisterDispatcher(key, _recorder);
        GDUtil.globalParams.m_strHttpKey = key;
    }

    // ---- records --------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(typeof(LBMsgHeadDef), 148)]
    [InlineData(typeof(AppActivateReqDef), 340)]
    [InlineData(typeof(FBThirdLoginReqDef), 468)]
    [InlineData(typeof(GuestLoginReqDef), 1140)]
    [InlineData(typeof(UserLoginReqDef), 1044)]
    [InlineData(typeof(UserIDPwdLoginReqDef), 276)]
    [InlineData(typeof(RoomInfoMsg), 156)]
    [InlineData(typeof(GetRoomOnLineNumReqDef), 152)]
    [InlineData(typeof(SetUserInfoReqDef), 188)]
    [InlineData(typeof(GetOneUserGameInfoReqDef), 152)]
    [InlineData(typeof(GetProxyInfoReqDef), 168)]
    [InlineData(typeof(GetUserURLReqDef), 152)]
    [InlineData(typeof(SearchUserInfoReq), 152)]
    [InlineData(typeof(FindUserNowGameReq), 152)]
    [InlineData(typeof(GetOtherAwardReqDef), 152)]
    [InlineData(typeof(GameMobOrPCUserGameStateDef), 192)]
    [InlineData(typeof(CommonRes), 4)]
    [InlineData(typeof(CommonError), 128)]
    [InlineData(typeof(CheckVersionResDef), 36)]
    [InlineData(typeof(GameConfResDef), 2384)]
    [InlineData(typeof(RollNoticeResDef), 4)]
    [InlineData(typeof(ThirdLoginResDef), 104)]
    [InlineData(typeof(GuestLoginResDef), 100)]
    [InlineData(typeof(UserIDPwdLoginResDef), 36)]
    [InlineData(typeof(UserLoginResDef), 840)]
    [InlineData(typeof(RoomInfoRes), 8)]
    [InlineData(typeof(HttpRoomTypeInfo), 76)]
    [InlineData(typeof(HttpServerInfo), 44)]
    [InlineData(typeof(GetRoomOnLineNumResDef), 4)]
    [InlineData(typeof(RoomOnLineNumDef), 8)]
    [InlineData(typeof(GetReliefRes), 8)]
    [InlineData(typeof(GameRecordGameStateResDef), 36)]
    [InlineData(typeof(GetOneUserGameInfoResDef), 8)]
    [InlineData(typeof(OneUserGameInfoDef), 32)]
    [InlineData(typeof(GetProxyInfoResDef), 4)]
    [InlineData(typeof(HttpProxyInfoDef), 8)]
    [InlineData(typeof(GetUserURLResDef), 204)]
    [InlineData(typeof(FindUserNowGameRes), 24)]
    [InlineData(typeof(GetAwardResDef), 4)]
    [InlineData(typeof(GetAwardInfoDef), 8)]
    [InlineData(typeof(RefreshInfullRes), 32)]
    [InlineData(typeof(SearchUserInfoRes), 272)]
    public void Records_encode_at_their_stated_size(Type record, int size)
    {
        // Checked first, so that a type the codec cannot lay out fails with its reason and not
        // with a wrong length.
        Assert.Null(RecordPlan.Get(record).TypeError);
        // A new instance is encoded, so strings and arrays must take their full fixed width even
        // when unset. Requests count the 148-byte head as well: GetProxyInfoReqDef is 148 plus
        // five 4-byte addresses, 168.
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(record)).Length);
    }

    /// <summary>
    /// Sizes alone would not notice two swapped fields of equal width, so selected fields are set
    /// and read back at fixed positions.
    /// </summary>
    [Fact]
    public void Fields_sit_at_their_stated_offsets()
    {
        // Four different bytes make a wrong byte order or a shifted position visible, and a
        // one-letter string marks where its field starts.
        byte[] guest = XConvert.ToByte(new GuestLoginReqDef { szTessalId = "t", iCheckVersion = 0x0A0B0C0D, szBuff = "b" });
        Assert.Equal(((byte)'t', 0x0A0B0C0D, (byte)'b'), (guest[564], BinaryPrimitives.ReadInt32LittleEndian(guest.AsSpan(628)), guest[632]));

        var conf = new GameConfResDef { szAutoSkinDir = "s", iIfMailOpen = 7 };
        // The last field is set together with one near it and an array element, so the positions
        // late in this 2384-byte record are covered too.
        conf.iSignInAward[9] = 9;
        byte[] c = XConvert.ToByte(conf);
        // Element 9 is read at 180, which tests the spacing inside the array and not just its
        // start.
        Assert.Equal((9, 7, (byte)'s'), (BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(180)), BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(2348)), c[2352]));

        byte[] login = XConvert.ToByte(new UserLoginResDef { szNowExp = "e", iExAwardMoney = 5, szAdvertisementVideoInfo = "a", iRegTime = 6 });
        // The registration time at 836 fills the last four bytes of the 840-byte record.
        Assert.Equal(((byte)'e', 5, (byte)'a', 6), (login[256], BinaryPrimitives.ReadInt32LittleEndian(login.AsSpan(348)), login[756], BinaryPrimitives.ReadInt32LittleEndian(login.AsSpan(836))));

        byte[] pwd = XConvert.ToByte(new UserIDPwdLoginReqDef { szMsgCode = "m", iIfNewPhone = 1 });
        // The code starts at 216 and the next checked field at 224, which leaves it at most eight
        // bytes.
        Assert.Equal(((byte)'m', 1), (pwd[216], BinaryPrimitives.ReadInt32LittleEndian(pwd.AsSpan(224))));
    }

    // ---- every sender over the wire ------------------------------------------------------------------------------

    public static TheoryData<string, int, int> Senders => new()
    {
        { "AppActivate", 1, 340 },
        { "CheckVerUpdateInfo", 2, 148 },
        { "GetGameConfReq", 3, 148 },
        { "FBThirdUserLogin", 5, 468 },
        { "HttpRoomInfoReq", 8, 156 },
        { "GetRoomOnlineNum", 9, 152 },
        { "GetRelief", 16, 148 },
        { "RecordGameState", 18, 192 },
        { "GetOneUserGameInfoReq", 19, 152 },
        { "SetUserInfoReq", 21, 188 },
        { "GetProxyInfoReq", 23, 168 },
        { "GetUserURLReq", 25, 152 },
        { "FindUserNowGame", 32, 152 },
        { "GetOtherAwardReq", 33, 152 },
        { "RefreshInfull", 34, 148 },
        { "SearchUserInfoReq", 51, 152 },
        { "UserIDPwdLogin", 88, 276 },
        { "GuestLogin", 152, 1140 },
        { "UserLogin", 153, 1044 },
    };

    /// <summary>
    /// Turns a name from the Senders table into a call. Theory rows can hold simple values but not
    /// the call itself, so each new row needs a case here under the same name.
    /// </summary>
    private static void Call(string sender)
    {
        switch (sender)
        {
            case "AppActivate": BaseHttpSendMsg.SendAppActivate(); break;
            case "CheckVerUpdateInfo": BaseHttpSendMsg.SendCheckVerUpdateInfo(); break;
            case "GetGameConfReq": BaseHttpSendMsg.SendGetGameConfReq(); break;
            case "FBThirdUserLogin": BaseHttpSendMsg.SendFBThirdUserLogin("open", "key"); break;
            case "HttpRoomInfoReq": BaseHttpSendMsg.SendHttpRoomInfoReq(); break;
            case "GetRoomOnlineNum": BaseHttpSendMsg.SendGetRoomOnlineNum(40); break;
            case "GetRelief": BaseHttpSendMsg.SendGetRelief(); break;
            case "RecordGameState": BaseHttpSendMsg.SendRecordGameState(10, 260, 40, 123, 2, "c", "d"); break;
            case "GetOneUserGameInfoReq": BaseHttpSendMsg.SendGetOneUserGameInfoReq(); break;
            case "SetUserInfoReq": BaseHttpSendMsg.SendSetUserInfoReq("nick", 1, 2); break;
            case "GetProxyInfoReq": BaseHttpSendMsg.SendGetProxyInfoReq(new[] { 1 }); break;
            case "GetUserURLReq": BaseHttpSendMsg.SendGetUserURLReq(9); break;
            case "FindUserNowGame": BaseHttpSendMsg.SendFindUserNowGame(9); break;
            case "GetOtherAwardReq": BaseHttpSendMsg.SendGetOtherAwardReq(4); break;
            case "RefreshInfull": BaseHttpSendMsg.SendRefreshInfull(); break;
            case "SearchUserInfoReq": BaseHttpSendMsg.SendSearchUserInfoReq(); break;
            case "UserIDPwdLogin": BaseHttpSendMsg.SendUserIDPwdLogin("md5", 1, "1234", 0); break;
            case "GuestLogin": BaseHttpSendMsg.SendGuestLogin("guest"); break;
            case "UserLogin": BaseHttpSendMsg.SendUserLogin(); break;
            // A row without a case fails loudly and cannot pass as a sender that sent nothing.
            default: throw new ArgumentException(sender);
        }
    }

    /// <summary>
    /// Runs each sender through signing, transport and decoding, with the expected type and body
    /// size taken from the Senders row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Senders))]
    public void Each_request_arrives_signed_at_its_size_and_its_reply_comes_back_under_its_type(string sender, int type, int size)
    {
        HttpDispatcher d = Connect();
        // The reply carries the message type as its payload, so a reply matched to the wrong
        // request is recognised by its number. The same small record serves for all types.
        _api.Reply(type, PlatformApiServer.Ok(new GetReliefRes { iLeftRelieNum = type }));

        Call(sender);
        Decompression reply = Await(d);

        // Exactly one accepted request means that the server took the signature and the client did
        // not send twice.
        PlatformApiRequest req = Assert.Single(_api.Accepted);
        Assert.Empty(_api.Refused);
        // Connect built the header layer with user 0 and an empty token, yet user 77 and the real
        // token must arrive: the identity comes from the current player, not from those arguments.
        Assert.Equal((type, size, HttpApiFixture.UserID, HttpApiFixture.Token), (req.MsgType, req.Body.Length, req.UserID, req.UserToken));
        Assert.Equal(type, reply.iMsgType);
        // A result of 0 means success, and the record after it is decoded into relief.
        Assert.Equal(0, HttpResReader.Read(reply.pMsg, reply.iLen, out GetReliefRes relief, out CommonError _));
        Assert.Equal(type, relief.iLeftRelieNum);
        // The token is sent but must not show up in any log message.
        Assert.False(_f.Engine.Logged(HttpApiFixture.Token));
    }

    [Fact]
    public void Room_list_reply_decodes_with_its_counted_entries()
    {
        HttpDispatcher d = Connect();
        // The head's counts tell the reader how many entries of each kind follow, so the order has
        // to be head, two room types, three servers.
        var records = new List<object> { new RoomInfoRes { iRoomTypeNum = 2, iServerNum = 3 } };
        records.Add(new HttpRoomTypeInfo { iRoomID = 1, szMinMoneyLimit = "100" });
        records.Add(new HttpRoomTypeInfo { iRoomID = 2, szMaxMoneyLimit = "900" });
        for (int i = 1; i <= 3; i++)
        {
            records.Add(new HttpServerInfo { iServerID = i, iServerPort = 9000 + i });
        }
        _api.Reply(HttpMsgType.HANDLE_ALL_SERVER, PlatformApiServer.Ok(records.ToArray()));

        BaseHttpSendMsg.SendHttpRoomInfoReq();
        Decompression reply = Await(d);

        // The records take 8 + 2 * 76 + 3 * 44 = 292 bytes, and the result code in front adds 4.
        Assert.Equal(4 + 292, reply.iLen);
        Assert.Equal(0, HttpResReader.ReadRoomInfo(reply.pMsg, reply.iLen, out RoomInfoRes head, out HttpRoomTypeInfo[] types, out HttpServerInfo[] servers, out CommonError error));
        Assert.Null(error);
        Assert.Equal((2, 3), (head.iRoomTypeNum, head.iServerNum));
        // One limit is set on each room type, so entries that were swapped or read at a wrong
        // stride would not match.
        Assert.Equal(("100", "900"), (types[0].szMinMoneyLimit, types[1].szMaxMoneyLimit));
        Assert.Equal(new[] { 9001, 9002, 9003 }, servers.Select(s => s.iServerPort));
        var sent = _api.Accepted[0].As<RoomInfoMsg>();
        // Called without arguments, the sender asks with game ID 0 and flag 0.
        Assert.Equal((0, 0), (sent.iGameID, sent.iFlag));
    }

    [Fact]
    public void A_server_with_another_salt_refuses_the_request()
    {
        // The salt goes into the signature, so the client's default one no longer matches at this
        // server.
        using var other = new PlatformApiServer("AnotherSaltOf18chr");
        HttpDispatcher d = _f.Engine.NewObject("http").AddComponent<HttpDispatcher>();
        d.m_bUseDPlus = false;
        d.Init(other.Url, new HttpAesDec(), new HttpDataPackDefault(), new HttpLogicDataPack(0, ""));
        d.Connect(other.Url, "");
        DispatcherUtil.RegisterDispatcher("other", d);
        // This connection is reached through the one-shot key, since the global HTTP key is never
        // pointed at it.
        BaseHttpSendMsg.UseDispatcherKey("other");
        BaseHttpSendMsg.SendGetRelief();
        // Waits on the server's own list, so the test does not depend on how the client reports a
        // refusal.
        Assert.True(_f.Engine.StepUntilReal(() => other.Refused.Count > 0));
        Assert.Equal("bad signature", other.Refused[0]);
        Assert.Empty(other.Accepted);
    }

    // ---- fields the senders fill ---------------------------------------------------------------------------------

    [Fact]
    public void Senders_fill_their_records_from_arguments_host_and_player()
    {
        UseRecorder();
        BaseHttpSendMsg.SendGuestLogin("g1");
        BaseHttpSendMsg.SendUserLogin();
        // The first argument is the type and the second the state, while the check below lists
        // them the other way round: 261 is iState and 10 is iType.
        BaseHttpSendMsg.SendRecordGameState(10, 261, 40, 101, 7, "cc", "dd");
        BaseHttpSendMsg.SendAppActivate();
        BaseHttpSendMsg.SendUserIDPwdLogin("pw", 2, "c0de", 1);
        BaseHttpSendMsg.SendGetOneUserGameInfoReq();
        BaseHttpSendMsg.SendSearchUserInfoReq();

        var guest = (GuestLoginReqDef)_recorder.Sent[0].Record;
        // The version text 1.23 from the host becomes the number 123, the device name fills
        // szMobileName, and szAfid stays empty.
        Assert.Equal(("g1", "Pixel", "10", "10", "", 123), (guest.szGuestCode, guest.szMobileName, guest.szAndroidId, guest.szGaid, guest.szAfid, guest.iCheckVersion));
        var user = (UserLoginReqDef)_recorder.Sent[1].Record;
        Assert.Equal(("10", "10", 123), (user.szAndroidId, user.szGaid, user.iCheckVersion));
        var state = (GameMobOrPCUserGameStateDef)_recorder.Sent[2].Record;
        Assert.Equal((261, 10, 40, 101, 7, "cc", "dd"), (state.iState, state.iType, state.iGameID, state.iBuffA, state.iBuffB, state.cBuffC, state.cBuffD));
        var activate = (AppActivateReqDef)_recorder.Sent[3].Record;
        // The first value is the privacy state as text. Both language fields carry the host's
        // single language answer.
        Assert.Equal(("1", "en", "en", "US", "Acme", "Pixel"), (activate.szBuff, activate.szLanguageName, activate.szDeviceLanguageName, activate.szDeviceCountryCode, activate.szDeviceBrand, activate.szDeviceModel));
        var pwd = (UserIDPwdLoginReqDef)_recorder.Sent[4].Record;
        Assert.Equal(("pw", 2, "c0de", 1, ""), (pwd.szSecondPwd, pwd.iType, pwd.szMsgCode, pwd.iIfNewPhone, pwd.szBuff));
        // No user is passed to these two calls, so the target defaults to the current player, 77.
        Assert.Equal(HttpApiFixture.UserID, ((GetOneUserGameInfoReqDef)_recorder.Sent[5].Record).iUserId);
        Assert.Equal(HttpApiFixture.UserID, ((SearchUserInfoReq)_recorder.Sent[6].Record).iSearchUserID);
        // The types are compared in call order, which also proves that each call sent one record.
        Assert.Equal(new[] { 152, 153, 18, 1, 88, 19, 51 }, _recorder.Sent.Select(s => s.Type));
    }

    [Fact]
    public void Privacy_not_accepted_sends_zero()
    {
        UseRecorder();
        // Replaces the accepted state that the fixture scripted, so the sender must ask the host
        // at the time of sending.
        _f.Host.Answer(Norva.Client.assets.PlatformAPI_Android.g_strPackageName, "GetPrivacyState", "0");
        BaseHttpSendMsg.SendAppActivate();
        Assert.Equal("0", ((AppActivateReqDef)_recorder.Sent[0].Record).szBuff);
    }

    /// <summary>
    /// The record has five fixed slots: of seven addresses the last two are dropped, two addresses
    /// are followed by three zeros, and null gives five zeros without an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 8, 9 }, new[] { 8, 9, 0, 0, 0 })]
    [InlineData(null, new[] { 0, 0, 0, 0, 0 })]
    public void Proxy_request_carries_at_most_five_addresses(int[] given, int[] sent)
    {
        UseRecorder();
        BaseHttpSendMsg.SendGetProxyInfoReq(given);
        Assert.Equal(sent, ((GetProxyInfoReqDef)_recorder.Sent[0].Record).iNotConnectIP);
    }

    // ---- dispatcher key and network checks -----------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_shot_key_serves_the_next_request_only(bool firstStopsAtNetwork)
    {
        // The recorder stands for the global key and receives whatever the one-shot key does not
        // claim.
        UseRecorder();
        var once = new RecordingDispatcher();
        DispatcherUtil.RegisterDispatcher("once", once);

        BaseHttpSendMsg.UseDispatcherKey("once");
        // In the first row the first request is stopped for lack of a network, and the network
        // returns before the second.
        _f.Network(!firstStopsAtNetwork);
        BaseHttpSendMsg.SendGetRelief();
        _f.Network(true);
        BaseHttpSendMsg.SendGetRelief();

        // A stopped request uses up the one-shot key as well. In both rows the second request goes
        // to the global connection, so a key never lingers for some later, unrelated send.
        Assert.Equal(firstStopsAtNetwork ? 0 : 1, once.Sent.Count);
        Assert.Single(_recorder.Sent);
        Assert.Equal("", BaseHttpSendMsg.m_strDispatcherKey);
    }

    [Fact]
    public void Without_any_key_nothing_is_sent_and_the_scene_hears_why()
    {
        UseRecorder("");
        BaseHttpSendMsg.SendRecordGameState(10, 260, 1, 2, 3, "", "");

        Assert.Empty(_recorder.Sent);
        // The general error comes first and carries the player's text; the second message carries
        // the details of the failed request.
        Assert.Equal(new[] { GameDefine.NET_STATUS_ERROR, GameDefine.HTTP_NO_DISPATCHER }, _f.Inside.Received.Select(r => r.Msg));
        Assert.Equal(BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT, _f.Inside.Received[0].Content);
        var detail = (SocketDetailInfo)_f.Inside.Received[1].Content;
        // Type 18 is that of the game state record, so the receiver can tell which request failed.
        Assert.Equal((BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT, 18, "httpNoDispatcher"), (detail.errorContent, detail.reqType, detail.reqHttpStatus));
        Assert.True(_f.Engine.Logged("strDispatcherKey null or empty", LogKind.Error));

        _f.Inside.Received.Clear();
        // With DIRECT_MSG_TYPE the check has no request to name, so it returns false and sends the
        // general error without the detail message.
        Assert.False(BaseHttpSendMsg.GetUseDispatcherKey(out string _, BaseHttpSendMsg.DIRECT_MSG_TYPE));
        Assert.Equal(new[] { GameDefine.NET_STATUS_ERROR }, _f.Inside.Received.Select(r => r.Msg));
    }

    [Fact]
    public void Without_global_parameters_there_is_no_key()
    {
        GDUtil.Reset();
        Assert.False(BaseHttpSendMsg.GetUseDispatcherKey(out string key, 16));
        // Without a key the out value may be null or empty; callers must allow for both.
        Assert.Equal("", key ?? "");
    }

    [Fact]
    public void Without_a_network_nothing_is_sent_and_the_scene_hears_why()
    {
        // A valid key is in place, so the missing network is the one cause left for the failure.
        UseRecorder();
        _f.Network(false);
        BaseHttpSendMsg.SendGetRelief();

        Assert.Empty(_recorder.Sent);
        // Same pair as for a missing key, but with its own second name, so a receiver can tell the
        // two causes apart.
        Assert.Equal(new[] { GameDefine.NET_STATUS_ERROR, GameDefine.HTTP_NET_STATUS_ERROR }, _f.Inside.Received.Select(r => r.Msg));
        var detail = (SocketDetailInfo)_f.Inside.Received[1].Content;
        Assert.Equal((16, "httpNetStatusError"), (detail.reqType, detail.reqHttpStatus));

        _f.Inside.Received.Clear();
        // As with the key check, a direct call reports the general error alone.
        Assert.False(BaseHttpSendMsg.CheckNetStatusOK(BaseHttpSendMsg.DIRECT_MSG_TYPE));
        Assert.Equal(new[] { GameDefine.NET_STATUS_ERROR }, _f.Inside.Received.Select(r => r.Msg));
    }

    [Fact]
    public void The_player_text_comes_from_the_text_table()
    {
        UseRecorder("");
        // An entry in the text table takes precedence over the built-in NETWORK_EXCEPTION_TEXT,
        // which the earlier tests see when there is no entry.
        GlobeText.g_dicBaseText["networkException"] = "Netz gestört";
        BaseHttpSendMsg.SendGetRelief();
        Assert.Equal("Netz gestört", _f.Inside.Received[0].Content);
    }
}
