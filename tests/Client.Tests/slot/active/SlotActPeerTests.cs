/*
 * Runs a real slot peer and a bot client against each other, to check which event requests the
 * peer answers. The constructor prepares the account, the event and three keys before the bot logs
 * in, and the tests build on that state. Socket tests send a message and wait for the reply by its
 * message id. The HTTP test builds the binary record, header and signature itself, so that single
 * parts can be left out or altered.
 */
using System.Security.Cryptography;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.Tests.billiards.table;
using Norva.Peers;
using Norva.Peers.net;
using Norva.Peers.slot;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;
using Norva.Testing;

namespace Norva.Client.Tests.slot.active;

// The slot peer's event as a client meets it: it takes no request it cannot verify, on the socket or over HTTP.
public sealed class SlotActPeerTests : IDisposable
{
    private const int MeID = 900;
    private const string MeToken = "tok-900";

    private readonly SlotPeer _peer = SlotPeer.Start();
    private readonly TableBot _bot;

    public SlotActPeerTests()
    {
        _peer.AddAccount(new PeerAccount { UserID = MeID, Token = MeToken, NickName = "dee" });
        // The event must be running before the bot logs in, because the login is what brings the
        // base info notice the first test waits for.
        _peer.StartEvent(SlotActConfig.Running(DateTime.UtcNow)).StartHttp();
        // State is changed through Run and read through Locked, not touched directly, since the
        // peer works at the same time as the test. Three keys pay for a one-key round but not for
        // a five-key one.
        _peer.Run(() => _peer.Event.State(MeID).Keys = 3);
        _bot = new TableBot(_peer.Port, MeID, MeToken);
        _bot.Login();
    }

    public void Dispose()
    {
        _bot.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// The defaults name the event and period that are running; a test overrides one of them to
    /// address another.
    /// </summary>
    private static ActMsgHeadDef Head(int id = 7, int period = 1) => new() { iActivityID = id, iActivityType = 1, iActivityNumber = period };

    [Fact]
    public void A_login_hears_the_event_and_the_board_tells_the_prizes()
    {
        var info = _bot.Next<SlotActBaseInfoNotice>(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE);
        Assert.Equal((7, 1, 3L), (info.msgBaseInfo.iActivityID, info.msgBaseInfo.iActivityState, info.msgBaseInfo.llActivityCoin));
        // The position in this list is the iBetIndex of an open request: gear 0 costs 1 key, gear
        // 1 costs 5 and gear 2 costs 10.
        Assert.Equal(new[] { 1, 5, 10 }, info.msgBaseInfo.iActBetMoney.Take(3));
        _bot.Send(Slot_Active_GameMsg.SLOT_ACT_USER_ENTER_REQ, new SlotActUserEnterReqDef { msgActHeadInfo = Head() });
        var board = _bot.Next<WaBaoActGameEnterNoticeDef>(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE);
        Assert.Equal((0, -1, 10000), (board.iUserState, board.iGuideState, board.iJPPrizes[0]));
    }

    /// <summary>
    /// A negative state means that no reply is expected and the keys stay at 3. Otherwise a reply
    /// must come and gear 0 takes one key, 3 - 1 = 2. Position -1 asks to open all, and board
    /// positions run from 0 to 11.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0, 3, 0, "a one-key round paid")]
    [InlineData(8, 1, 0, 3, -1, "another event")]
    [InlineData(7, 2, 0, 3, -1, "another period")]
    [InlineData(7, 1, 3, 3, -1, "a gear the client does not offer")]
    [InlineData(7, 1, 1, 3, -1, "a five-key gear with three keys")]
    [InlineData(7, 1, 1, -1, -1, "a five-key gear with three keys, open all")]
    [InlineData(7, 1, 0, -1, -1, "no round to end")]
    [InlineData(7, 1, 0, 12, -1, "a shell off the board")]
    public void An_open_request_is_answered_only_when_the_peer_can_price_it(int id, int period, int gear, int pos, int state, string why)
    {
        _bot.Send(Slot_Active_GameMsg.WABAO_ACT_GAME_START_REQ, new WaBaoActGameStartReqDef { msgActHeadInfo = Head(id, period), iPos = pos, iBetIndex = gear });
        // Silence can be shown only by waiting, so a refused request gets a short 300 ms; an
        // expected reply may take up to 5 s and returns as soon as it arrives.
        byte[] reply = _bot.NextMessage(Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE, TimeSpan.FromMilliseconds(state < 0 ? 300 : 5000));
        Assert.True(state < 0 ? reply == null : reply != null, why);
        Assert.Equal(state < 0 ? 3L : 2L, _peer.Locked(() => _peer.Event.State(MeID).Keys));
    }

    [Fact]
    public async Task The_event_service_serves_signed_requests_of_known_players_for_its_own_stages()
    {
        using var http = new HttpClient();
        async Task<string> Get(object record, int type, string token = MeToken, bool sign = true)
        {
            byte[] bytes = XConvert.ToByte(record);
            // The record starts with the header, so the same bytes are read as a header, filled in
            // and written back over the start. The body fields behind it stay as they were.
            var head = XConvert.ToObject<LBMsgHeadDef>(bytes);
            head.iHeadLen = LBMsgHeadDef.HEAD_LEN;
            head.iUserID = MeID;
            head.szUserToken = token;
            head.iMsgType = type;
            XConvert.ToByte(head).CopyTo(bytes, 0);
            if (sign)
            {
                // Has to come after the header is written, because the hash covers all bytes from
                // 32 on plus the key. The 16-byte MD5 becomes 32 lowercase hex characters, which
                // exactly fill the first 32 bytes.
                byte[] md5 = MD5.HashData(bytes[32..].Concat(Encoding.ASCII.GetBytes(HttpAesDec.m_strKey)).ToArray());
                Encoding.ASCII.GetBytes(Convert.ToHexStringLower(md5)).CopyTo(bytes, 0);
            }
            // Status and body are joined into one string, so a test can compare both at once.
            HttpResponseMessage res = await http.GetAsync(_peer.Event.Http.Url + "?v=" + Convert.ToHexString(bytes));
            return (int)res.StatusCode + " " + await res.Content.ReadAsStringAsync();
        }
        var rank = new GetSlotActRankReqDef { iActivityId = 7, iPeriod = 12, iMaxRankNum = 1000 };
        var bull = new IthdBullDataReqDef { iActivityId = 7, iPeriod = 1 };
        string ok = "200 " + Convert.ToHexString(PlatformApi.Ok());

        Assert.StartsWith(ok, await Get(rank, Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK));
        // Full equality rather than a prefix: with no entries yet, the answer is the ok header
        // followed by a default notice record.
        Assert.Equal(ok + Convert.ToHexString(XConvert.ToByte(new IthdBullDataNoticeDef())), await Get(bull, Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL));
        // A refused period still comes with HTTP status 200; the refusal is in the first four
        // bytes of the body. A caller can't go by the status alone.
        Assert.StartsWith("200 01000000", await Get(new GetSlotActRankReqDef { iActivityId = 7, iPeriod = 14 }, Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK));
        Assert.StartsWith("200 01000000", await Get(new IthdBullDataReqDef { iActivityId = 7, iPeriod = 2 }, Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL));
        // A missing signature is refused at the HTTP level with 403, while a signed request with a
        // wrong token gets 200 and a login error in the body.
        Assert.StartsWith("403 ", await Get(bull, Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL, sign: false));
        Assert.Equal("200 " + Convert.ToHexString(PlatformApi.Error(PlatformApiPeer.ERROR_BAD_LOGIN, PlatformApiPeer.BAD_LOGIN_TEXT)),
            await Get(bull, Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL, token: "guessed"));
    }
}
