/*
 * Meets the slot peer from outside, through its game port, its broadcast port and its HTTP
 * address, and checks the replies as well as the state it keeps. Bot connects a client to one of
 * the two ports and notes it in _owned, so that Dispose closes the clients before the peer. Peer
 * state is read under Locked, because the peer serves its connections while the test runs. Where
 * no reply shows that a message was taken, WaitReal polls for its effect. RoundPeer stands for a
 * game built on the peer and collects the messages passed on to it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Client.Tests.billiards.table;
using Norva.Peers;
using Norva.Peers.net;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The slot peer as a client meets it: logins on both ports, the records after a login, broadcasts and the platform API.</summary>
public sealed class SlotPeerTests : IDisposable
{
    private const int MeID = 700;
    private const string MeToken = "tok-700";

    private readonly RoundPeer _peer = SlotPeer.Start(() => new RoundPeer());
    private readonly List<IDisposable> _owned = new();

    public SlotPeerTests()
    {
        _peer.AddAccount(new PeerAccount { UserID = MeID, Token = MeToken, NickName = "ana", Money = 12345, Exp = 7.5f, ShowUrl = "http://pics/ana.png" });
        _peer.AddAccount(new PeerAccount { UserID = 701, Token = "tok-701", ShowUrl = "http://pics/bo.png" });
        // Sets an unlock level for gear 3 that the login test can recognise in the record sent
        // after a login.
        _peer.BetUnLockLevel[3] = 12;
        _peer.StartHttp();
    }

    public void Dispose()
    {
        foreach (IDisposable d in _owned)
        {
            d.Dispose();
        }
        _peer.Dispose();
    }

    private TableBot Bot(bool second, int userID = MeID, string token = MeToken)
    {
        var bot = new TableBot(second ? _peer.SecondPort : _peer.Port, userID, token);
        _owned.Add(bot);
        return bot;
    }

    [Fact]
    public void A_game_login_hears_the_players_info_and_the_gear_unlocks_and_the_peer_keeps_the_balance()
    {
        TableBot bot = Bot(second: false);
        bot.Send(S_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoReqDef { iType = 2 });
        // Before the login the request must go unanswered; the short limit keeps this check for
        // silence from holding up the test.
        Assert.Null(bot.NextMessage(S_FactoryMessage.GAME_REFRESH_USERINFO, TimeSpan.FromMilliseconds(200)));

        AuthenResDef login = bot.Login();
        Assert.Equal((0, MeID), (login.cError, login.iUserID));
        // This record and the next arrive without being asked for, as part of a successful login.
        var info = bot.Next<ClientPlayerInfoDef>(S_FactoryMessage.GAME_PLAYER_INFO_MSG);
        Assert.Equal((MeID, "ana", 12345L, 7.5f), (info.iUserID, info.szNickName, info.iMoney, info.fExpTime));
        Assert.Equal(12, bot.Next<GameExtraInfoDef>(S_FactoryMessage.GAME_EXTRAINFO_MSG).iBetUnLockLevel[3]);

        // The same request as before the login is now answered, with its type repeated and the
        // balance the peer holds.
        bot.Send(S_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoReqDef { iType = 2 });
        var refresh = bot.Next<RefreshUserInfoResDef>(S_FactoryMessage.GAME_REFRESH_USERINFO);
        Assert.Equal((2, MeID, 12345L), (refresh.iType, refresh.iUserID, refresh.iMoney));
        bot.Send(FactoryMessage.NETWORK_TEST_MSG, new NetWorkTestDef { cType = NetWorkTestDef.TYPE_TEST });
        Assert.NotNull(bot.NextMessage(FactoryMessage.NETWORK_TEST_MSG));

        // a game's own numbers go to the game the peer plays
        bot.Send(0xA011, new RefreshUserInfoReqDef { iType = 9 });
        // Nothing answers this message, so the test waits for the list to grow. A count of exactly
        // one also shows that the refresh and network test messages were not passed on to the
        // game.
        Assert.True(SlotSceneBed.WaitReal(() => _peer.Locked(() => _peer.GameMessages.Count) == 1));
        Assert.Equal((MeID, 0xA011), _peer.Locked(() => _peer.GameMessages[0]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_login_with_a_wrong_token_is_refused_and_closed_on_either_port(bool second)
    {
        TableBot bot = Bot(second, token: "guessed");
        Assert.Equal(GamePeer.ERROR_BAD_LOGIN, bot.Login().cError);
        // The refusal is delivered first and the connection closed after it, so a client can still
        // read the reason.
        Assert.True(bot.WaitGone());
        // The account exists, but a refused login must not leave a player behind.
        Assert.Null(_peer.Locked(() => _peer.Player(MeID)));
    }

    [Fact]
    public void Broadcasts_reach_the_logins_of_the_broadcast_port_only()
    {
        TableBot game = Bot(second: false);
        game.Login();
        TableBot broadcasts = Bot(second: true);
        Assert.Equal(0, broadcasts.Login().cError);
        TableBot other = Bot(second: true, userID: 701, token: "tok-701");
        other.Login();
        // Connects to the broadcast port without logging in, so it must not be counted below.
        Bot(second: true, userID: 701, token: "tok-701");

        // Two logins are reached, users 700 and 701 on the broadcast port; the game-port login of
        // user 700 and the connection without a login are left out.
        Assert.Equal(2, _peer.Broadcast(new CommBullMsgDef { cOtherType = 3, iUserID = 701, szNickName = "bo" }));
        Assert.Equal("bo", broadcasts.Next<CommBullMsgDef>(FactoryMessage.COMM_BULL_MSG).szNickName);
        Assert.Equal("bo", other.Next<CommBullMsgDef>(FactoryMessage.COMM_BULL_MSG).szNickName);
        Assert.Null(game.NextMessage(FactoryMessage.COMM_BULL_MSG, TimeSpan.FromMilliseconds(200)));

        broadcasts.Send(FactoryMessage.KEEP_ALIVE_MSG, new CommonKeepAliveMsgDef());
        // User 700 is logged in on both ports as one player, and the peer keeps the keep-alives of
        // the two connections apart.
        Assert.True(SlotSceneBed.WaitReal(() => _peer.Locked(() => _peer.Player(MeID).SecondKeepAlives.Count) == 1));
        Assert.Empty(_peer.Locked(() => _peer.Player(MeID).KeepAlives));
    }

    [Fact]
    public async Task The_platform_api_serves_signed_requests_of_known_players_only()
    {
        using var http = new HttpClient();
        // Sends one record as the API expects it, hex-coded in the query, and returns the status
        // code and body as one string. The defaults make a valid request; each refusal below
        // changes one thing about it.
        async Task<string> Get(object record, string token = MeToken, int userID = MeID, bool sign = true)
        {
            byte[] bytes = XConvert.ToByte(record);
            // A request record begins with the header, so the header can be read from the front of
            // its bytes, filled in and written back over the same place.
            var head = XConvert.ToObject<LBMsgHeadDef>(bytes);
            head.iHeadLen = LBMsgHeadDef.HEAD_LEN;
            head.iUserID = userID;
            head.szUserToken = token;
            // A record of another type goes out as number 99, which the peer answers with 404
            // below.
            head.iMsgType = record switch { GetUserURLReqDef => HttpMsgType.HANDLE_GET_USER_URL, GameMobOrPCUserGameStateDef => HttpMsgType.HANDLE_USER_GAME_STATE, _ => 99 };
            XConvert.ToByte(head).CopyTo(bytes, 0);
            if (sign)
            {
                // The signature is the MD5 of everything after the first 32 bytes followed by the
                // key, written as 32 lower-case hex characters over those first bytes. It has to
                // come last: copying the header afterwards would overwrite it.
                byte[] md5 = MD5.HashData(bytes[32..].Concat(Encoding.ASCII.GetBytes(HttpAesDec.m_strKey)).ToArray());
                Encoding.ASCII.GetBytes(Convert.ToHexStringLower(md5)).CopyTo(bytes, 0);
            }
            HttpResponseMessage res = await http.GetAsync(_peer.Http.Url + "?v=" + Convert.ToHexString(bytes));
            return (int)res.StatusCode + " " + await res.Content.ReadAsStringAsync();
        }
        string Ok(params object[] records) => "200 " + Convert.ToHexString(PlatformApi.Ok(records));

        Assert.Equal(Ok(new GetUserURLResDef { iUserID = 701, szUrl = "http://pics/bo.png" }), await Get(new GetUserURLReqDef { iSearchUserID = 701 }));
        // An unknown user is an error inside the body; the HTTP status is still 200.
        Assert.Equal("200 " + Convert.ToHexString(PlatformApi.Error(SlotPeer.ERROR_NO_USER, SlotPeer.NO_USER_TEXT)), await Get(new GetUserURLReqDef { iSearchUserID = 9 }));
        Assert.Equal(Ok(), await Get(new GameMobOrPCUserGameStateDef { iType = 10, iState = 270 }));
        // The state report is answered with an empty success and its value is kept by the peer.
        Assert.Equal(new[] { 270 }, _peer.Locked(() => _peer.BehaviorRecords.Select(r => r.iState).ToArray()));

        Assert.StartsWith("403 ", await Get(new GetUserURLReqDef { iSearchUserID = 701 }, sign: false));
        Assert.Equal("200 " + Convert.ToHexString(PlatformApi.Error(PlatformApiPeer.ERROR_BAD_LOGIN, PlatformApiPeer.BAD_LOGIN_TEXT)),
            await Get(new GetUserURLReqDef { iSearchUserID = 701 }, token: "guessed"));
        Assert.StartsWith("404 ", await Get(new LBMsgHeadDef()));
        // Accepted counts the found user, the unknown user and the state report. The unsigned
        // request, the wrong token and the unknown number were turned away before that.
        Assert.Equal(3, _peer.Http.Accepted.Count);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(_peer.Http.Url.Replace("/api", "/other"))).StatusCode);
    }

    [Fact]
    public void The_shops_charge_record_is_taken_quietly_and_is_no_game_message()
    {
        var logged = new List<string>();
        void OnLog(string message, string stack, LogKind kind)
        {
            if (kind != LogKind.Info)
            {
                // The handler may be called from the peer's side while the test runs, so the list
                // is locked here and again where it is read.
                lock (logged)
                {
                    logged.Add(message);
                }
            }
        }
        Log.MessageReceived += OnLog;
        try
        {
            TableBot bot = Bot(second: false);
            bot.Login();
            bot.Send(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG, new ClientPlayerChargeReqDef { iBuff = 0 });
            bot.Send(FactoryMessage.NETWORK_TEST_MSG, new NetWorkTestDef { cType = NetWorkTestDef.TYPE_TEST });
            // the peer reads a connection's records in order: the answer to the later one shows the first was read
            Assert.NotNull(bot.NextMessage(FactoryMessage.NETWORK_TEST_MSG));
        }
        finally
        {
            // The log event is shared by the whole process, so the handler is taken off even when
            // a check above fails.
            Log.MessageReceived -= OnLog;
        }
        Assert.Empty(_peer.Locked(() => _peer.GameMessages.ToArray()));
        lock (logged)
        {
            // Looks for the charge message's number alone, so an unrelated warning logged at the
            // same time does not fail the test.
            Assert.DoesNotContain(logged, m => m.Contains(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
    }

    /// <summary>A game peer on the slot peer: it records its own numbers.</summary>
    private sealed class RoundPeer : SlotPeer
    {
        /// <summary>
        /// Keeps the sender and number of each message in order of arrival; the tests read it
        /// through Locked.
        /// </summary>
        public readonly List<(int UserID, int MsgType)> GameMessages = new();

        /// <summary>
        /// Called for numbers the slot peer does not handle itself, so the shop's charge record
        /// must not arrive here.
        /// </summary>
        protected override void OnGameMessage(SlotPlayer player, int msgType, byte[] msg) => GameMessages.Add((player.UserID, msgType));
    }
}
