/*
 * Runs a table peer against bots on real connections and checks what it accepts, relays and
 * remembers. StartingPeer makes two-seat StartingRooms that start on the second ready and record
 * what the peer calls on them. The tests drive the peer through bot messages and read its state
 * only inside Locked, since it handles those messages concurrently with the test. Each test gets a
 * fresh peer with accounts 1 to 3, so tables and seats are numbered from the same start.
 */
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Peers;
using Norva.Peers.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>A room whose game starts once both players are ready, as a game peer's would.</summary>
public sealed class StartingRoom : TableRoom
{
    public StartingRoom(TablePeer peer, int tableID)
        : base(peer, tableID, 2)
    {
    }

    /// <summary>
    /// Written from the peer's calls into the room, so tests read these records under the peer's
    /// lock.
    /// </summary>
    public int Starts;
    public readonly List<int> Reconnected = new();
    public readonly List<int> GameMessages = new();

    /// <summary>
    /// Playing is what makes the peer refuse a leave and keep a dropped player's seat, so setting
    /// it here switches the room to its in-game rules.
    /// </summary>
    protected internal override void OnAllReady()
    {
        Starts++;
        Playing = true;
    }

    protected internal override void OnReconnected(TablePlayer player) => Reconnected.Add(player.UserID);

    protected internal override void HandleGameMessage(TablePlayer player, int msgType, byte[] msg) => GameMessages.Add(msgType);

    /// <summary>
    /// Makes the protected EndGame reachable, so a test can end a game that has no rules of its own
    /// to end it.
    /// </summary>
    public void End() => EndGame();
}

public sealed class StartingPeer : TablePeer
{
    protected override TableRoom CreateRoom(int tableID) => new StartingRoom(this, tableID);
}

// The table peer between bots: what it checks of what clients send, seats, relays, drops and returns.
public sealed class TablePeerTests : IDisposable
{
    private readonly TablePeer _peer;
    private readonly List<TableBot> _bots = new();

    /// <summary>
    /// Token and name follow from the id, which lets Bot build a matching token from the number
    /// alone. Ids above 3 are unknown to the peer.
    /// </summary>
    public TablePeerTests()
    {
        _peer = new StartingPeer();
        for (int id = 1; id <= 3; id++)
        {
            _peer.AddAccount(new PeerAccount { UserID = id, Token = "tok-" + id, NickName = "bot " + id, Money = id * 1000 });
        }
    }

    /// <summary>
    /// A test may already have disposed a bot to imitate a lost connection, so TableBot.Dispose
    /// must bear a second call. The peer goes last, after its clients.
    /// </summary>
    public void Dispose()
    {
        foreach (TableBot bot in _bots)
        {
            bot.Dispose();
        }
        _peer.Dispose();
    }

    /// <summary>
    /// Only connects; logging in is left to the caller, since some tests need a connection that has
    /// not logged in.
    /// </summary>
    private TableBot Bot(int id)
    {
        var bot = new TableBot(_peer.Port, id, "tok-" + id);
        _bots.Add(bot);
        return bot;
    }

    /// <summary>
    /// The table info and player records that follow the sit answer stay unread, so a test can
    /// still ask for them.
    /// </summary>
    private TableBot Seated(int id)
    {
        TableBot bot = Bot(id);
        Assert.Equal(0, bot.Login().cError);
        bot.Sit();
        return bot;
    }

    /// <summary>
    /// Tells where the peer puts a newcomer: (2, 0) means the first seat of a second table. The bot
    /// stays seated until the test ends.
    /// </summary>
    private (int Table, int Seat) SitResult(int id)
    {
        TableBot bot = Bot(id);
        Assert.Equal(0, bot.Login().cError);
        GameSitDownResDef res = bot.Sit();
        return (res.iTableID, res.cTableNumExtra);
    }

    /// <summary>
    /// For silence that no later answer on the same connection can prove; it costs its full length
    /// whenever the test passes.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    // The bot has nothing more of the number, after a balance answer has come behind it.
    private static void NothingMore(TableBot bot, int msgType)
    {
        // Answers on one connection keep their order, so once the refresh with type 5 is back,
        // whatever the peer sent this bot earlier has arrived and a zero wait is enough. It proves
        // nothing about messages the peer sends later.
        bot.Send(AG_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoReqDef { iType = 5 });
        Assert.Equal(5, bot.Next<RefreshUserInfoResDef>(AG_FactoryMessage.GAME_REFRESH_USERINFO).iType);
        Assert.Null(bot.NextMessage(msgType, TimeSpan.Zero));
    }

    /// <summary>
    /// The rows are another player's token, an empty token, and a well-formed token for an id
    /// without an account. All get the same error, with user id 0.
    /// </summary>
    [Theory]
    [InlineData(1, "tok-2")]
    [InlineData(1, "")]
    [InlineData(9, "tok-9")]
    public void A_login_with_a_wrong_token_or_an_unknown_account_is_refused_and_the_connection_closed(int id, string token)
    {
        TableBot bot = Bot(id);

        AuthenResDef res = bot.Login(token);

        Assert.Equal((TablePeer.ERROR_BAD_LOGIN, 0), (res.cError, res.iUserID));
        Assert.True(bot.WaitGone());
        Assert.Null(_peer.Locked(() => _peer.Player(id)));
    }

    [Fact]
    public void Table_messages_before_a_login_are_dropped()
    {
        TableBot bot = Bot(1);
        bot.Send(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, new GameSitDownReqDef { cTableNumExtra = -1 });
        // A timed wait and not NothingMore, because its refresh request would itself come before
        // the login. The login and sit below show that the connection survived.
        Assert.Null(bot.NextMessage(AG_FactoryMessage.GAME_SITDOWN_RES_MSG, Short));

        Assert.Equal(0, bot.Login().cError);
        Assert.Equal(1, bot.Sit().iTableID);
    }

    [Fact]
    public void The_newcomer_hears_of_the_table_in_seat_order_and_the_others_hear_of_him()
    {
        TableBot first = Seated(1);
        GameInfoResDef info = first.Next<GameInfoResDef>(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG);
        Assert.Equal((0, 2), ((int)info.cResType, (int)info.cMinStartNum));
        ClientPlayerInfoDef self = first.Next<ClientPlayerInfoDef>(AG_FactoryMessage.GAME_PLAYER_INFO_MSG);
        Assert.Equal((1, 0, "bot 1", 1000L), (self.iUserID, (int)self.cServerTablePos, self.szNickName, self.liMoney));

        // Seated would swallow the sit answer, which is checked here.
        TableBot second = Bot(2);
        second.Login();
        GameSitDownResDef sit = second.Sit();
        Assert.Equal((1, 1, 1), (sit.iTableID, (int)sit.cTableNumExtra, (int)sit.cIFSendReady));
        Assert.Equal(new[] { 1, 2 }, new[]
        {
            second.Next<ClientPlayerInfoDef>(AG_FactoryMessage.GAME_PLAYER_INFO_MSG).iUserID,
            second.Next<ClientPlayerInfoDef>(AG_FactoryMessage.GAME_PLAYER_INFO_MSG).iUserID,
        });
        // The first player's own record was read above, so the next one must be the newcomer's.
        ClientPlayerInfoDef told = first.Next<ClientPlayerInfoDef>(AG_FactoryMessage.GAME_PLAYER_INFO_MSG);
        Assert.Equal((2, 1, "127.0.0.1"), (told.iUserID, (int)told.cServerTablePos, told.szIP));

        // a third player opens the next table
        Assert.Equal((2, 0), SitResult(3));
    }

    [Fact]
    public void Ready_is_told_once_to_the_table_and_the_game_starts_when_both_are_ready_and_ignores_ready_while_it_runs()
    {
        TableBot a = Seated(1);
        TableBot b = Seated(2);

        // The second Ready must change nothing: the table hears seat 0 once, then seat 1, and the
        // game starts a single time.
        a.Ready();
        a.Ready();
        Assert.Equal(0, b.Next<GamePlayerReadyNoticeDef>(AG_FactoryMessage.GAME_READY_NOTICE_MSG).cTableNumExtra);
        b.Ready();
        Assert.Equal(0, a.Next<GamePlayerReadyNoticeDef>(AG_FactoryMessage.GAME_READY_NOTICE_MSG).cTableNumExtra);
        Assert.Equal(1, a.Next<GamePlayerReadyNoticeDef>(AG_FactoryMessage.GAME_READY_NOTICE_MSG).cTableNumExtra);
        NothingMore(a, AG_FactoryMessage.GAME_READY_NOTICE_MSG);

        var room = _peer.Locked(() => (StartingRoom)_peer.Rooms.Single());
        Assert.Equal((1, true), _peer.Locked(() => (room.Starts, room.Playing)));
    }

    [Fact]
    public void Chat_goes_to_the_whole_table_with_the_senders_real_seat_and_an_unknown_kind_is_dropped()
    {
        TableBot a = Seated(1);
        TableBot b = Seated(2);

        // Kind 3 goes out first on the same connection, so if it were relayed, it would be the
        // chat read below and index 7 would not match.
        b.Send(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cChatType = 3, cIndex = 1 });
        // The sender claims seat 0 but sits in seat 1, and the relayed chat must carry 1.
        b.Send(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cTableNumExtra = 0, cChatType = GameChatInfoDef.CHAT_EMOJI, cIndex = 7 });

        foreach (TableBot bot in new[] { a, b })
        {
            GameChatInfoDef chat = bot.Next<GameChatInfoDef>(AG_FactoryMessage.GAME_CHAT_MSG);
            Assert.Equal((1, 2, 7), ((int)chat.cTableNumExtra, (int)chat.cChatType, (int)chat.cIndex));
            NothingMore(bot, AG_FactoryMessage.GAME_CHAT_MSG);
        }
    }

    /// <summary>
    /// The rows are a request at the other player, one at the sender himself, a message that is not
    /// a request (cRes 1), and one at seat 5, where nobody sits. Only the first is relayed.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 5, 0)]
    public void A_face_goes_from_the_senders_real_seat_only_as_a_request_at_another_seated_player(sbyte cRes, sbyte cAceptPos, int relayed)
    {
        TableBot a = Seated(1);
        TableBot b = Seated(2);

        // The claimed seat 1 and the 500 money are both false; the relay must show seat 0 and
        // money 0.
        a.Send(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef { cRes = cRes, cSendPos = 1, cAceptPos = cAceptPos, cType = 2, iUseMoney = 500 });

        if (relayed == 1)
        {
            FaceChatMsgDef face = b.Next<FaceChatMsgDef>(AG_FactoryMessage.GAME_FACE_CHAT_MSG);
            Assert.Equal((0, 1, 2, 0), ((int)face.cSendPos, (int)face.cAceptPos, (int)face.cType, face.iUseMoney));
            Assert.NotNull(a.NextMessage(AG_FactoryMessage.GAME_FACE_CHAT_MSG));
        }
        // the sender's own later request proves the peer has handled the face
        NothingMore(a, AG_FactoryMessage.GAME_FACE_CHAT_MSG);
        // The answer to a says nothing about what is still under way to b, so an expected silence
        // needs the timed wait.
        Assert.Null(b.NextMessage(AG_FactoryMessage.GAME_FACE_CHAT_MSG, relayed == 1 ? TimeSpan.Zero : Short));
    }

    [Fact]
    public void Leaving_the_table_tells_the_others_0_and_the_leaver_3_and_an_emptied_table_goes()
    {
        TableBot a = Seated(1);
        TableBot b = Seated(2);

        a.Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG, new PlayerLeaveTableReqDef { iLeaveState = 0 });
        PlayerLeaveTableNoticeDef own = a.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        PlayerLeaveTableNoticeDef other = b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);

        Assert.Equal((3, 1, 0), (own.iLeaveState, own.iUserID, (int)own.cTableNumExtra));
        Assert.Equal((0, 1, 0), (other.iLeaveState, other.iUserID, (int)other.cTableNumExtra));
        b.Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG, new PlayerLeaveTableReqDef { iLeaveState = 0 });
        // Waiting for b's own notice makes sure the peer has handled the leave before its rooms
        // are looked at.
        b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        Assert.Empty(_peer.Locked(() => _peer.Rooms.ToArray()));
    }

    /// <summary>
    /// The leave notice carries four meanings across these tests: 0 for a player who is gone, 1 for
    /// one who dropped during a game, -1 for one who came back, and 3 to the leaver himself.
    /// </summary>
    [Fact]
    public void During_a_game_nobody_leaves_a_dropped_player_keeps_his_seat_and_a_new_login_brings_him_back()
    {
        TableBot a = Seated(1);
        TableBot b = Seated(2);
        a.Ready();
        b.Ready();
        var room = _peer.Locked(() => (StartingRoom)_peer.Rooms.Single());
        // The Ready calls return before the peer has handled them, and a leave sent too early
        // would be granted under the rules outside a game.
        Assert.True(SpinWait.SpinUntil(() => _peer.Locked(() => room.Playing), TimeSpan.FromSeconds(10)));

        a.Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG, new PlayerLeaveTableReqDef { iLeaveState = 2 });
        // The request gets no refusal, only silence, and a keeps his seat.
        NothingMore(a, AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);

        a.Dispose();
        PlayerLeaveTableNoticeDef lost = b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        Assert.Equal((1, 1, 0), (lost.iLeaveState, lost.iUserID, (int)lost.cTableNumExtra));
        Assert.True(_peer.Locked(() => room[0].Disconnected));

        TableBot back = Bot(1);
        Assert.Equal(0, back.Login().cError);
        PlayerLeaveTableNoticeDef again = b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        Assert.Equal((-1, 1), (again.iLeaveState, again.iUserID));
        Assert.Equal(new[] { 1 }, _peer.Locked(() => room.Reconnected.ToArray()));
        Assert.False(_peer.Locked(() => room[0].Disconnected));

        // the game's own numbers go to the room
        back.Send(TablePeer.FIRST_GAME_MSG, new GamePlayerReadyReqDef());
        // The refresh answer shows that the peer has handled the game message, so the room's
        // record can be read at once.
        NothingMore(back, TablePeer.FIRST_GAME_MSG);
        Assert.Equal(new[] { TablePeer.FIRST_GAME_MSG }, _peer.Locked(() => room.GameMessages.ToArray()));

        // one who drops again is let go when the game ends
        back.Dispose();
        Assert.Equal(1, b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG).iLeaveState);
        // Ending the game frees the seat of a player who is still away: b hears 0 for seat 0, and
        // only b remains.
        _peer.Run(room.End);
        PlayerLeaveTableNoticeDef freed = b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        Assert.Equal((0, 1, 0), (freed.iLeaveState, freed.iUserID, (int)freed.cTableNumExtra));
        Assert.Equal((null, 1), _peer.Locked(() => (_peer.Player(1), room.PlayerCount)));
    }

    [Fact]
    public void Outside_a_game_a_dropped_player_leaves_his_seat_and_the_table_hears_0()
    {
        TableBot a = Seated(1);
        TableBot b = Seated(2);

        a.Dispose();

        PlayerLeaveTableNoticeDef gone = b.Next<PlayerLeaveTableNoticeDef>(AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG);
        Assert.Equal((0, 1, 0), (gone.iLeaveState, gone.iUserID, (int)gone.cTableNumExtra));
        // Unlike during a game, the peer forgets the player at once. Seat 1 is still b's, so
        // player 3 is given seat 0 of the same table.
        Assert.Null(_peer.Locked(() => _peer.Player(1)));
        // the freed seat is free for the next one
        Assert.Equal((1, 0), SitResult(3));
    }

    [Fact]
    public void A_second_login_of_a_player_takes_over_and_closes_the_first_connection()
    {
        TableBot first = Seated(1);
        TableBot second = Bot(1);

        Assert.Equal(0, second.Login().cError);

        Assert.True(first.WaitGone());
        // Seat 0 and a single room show that the takeover leaves no second copy of the player at a
        // table.
        Assert.Equal(0, second.Sit().cTableNumExtra);
        Assert.Single(_peer.Locked(() => _peer.Rooms.ToArray()));
    }

    [Fact]
    public void A_short_record_is_dropped_and_bytes_that_are_no_frame_end_only_that_connection()
    {
        TableBot bot = Bot(1);
        bot.Login();
        byte[] sit = Norva.Peers.net.PeerConnection.Message(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, new GameSitDownReqDef { cTableNumExtra = -1 });
        // The frame is whole but holds only the first 20 bytes of the message, so the record is
        // short while the framing is valid. The connection must outlive it.
        bot.SendRaw(new Norva.Client.common.DataPackDefault().Pack(sit[..20], false));
        NothingMore(bot, AG_FactoryMessage.GAME_SITDOWN_RES_MSG);

        TableBot noise = Bot(2);
        // These bytes skip Pack, so they form no frame and the peer closes the connection. The
        // sits below show that the other bot and newcomers are unaffected.
        noise.SendRaw(new byte[] { 9, 1, 0, 40, 1, 2, 3 });
        Assert.True(noise.WaitGone());

        Assert.Equal(0, bot.Sit().cTableNumExtra);
        Assert.Equal((1, 1), SitResult(3));
    }
}
