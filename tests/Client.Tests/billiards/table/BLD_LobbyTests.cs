/*
 * Runs the whole lobby against a local platform peer: entering fetches rooms, servers and
 * statistics, and the mediator passes the replies on to the main panel and the room list. Most
 * tests call EnterSettled first, which waits until those replies are in and the start-up events
 * are over, and then press buttons or hand messages to the mediator directly. Results are read
 * from the message box, from the bed's list of entered games and from the global data the game
 * scene would use. Replies arrive in real time, so waits on them use StepUntilReal with a timeout,
 * not a fixed engine time.
 */
using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Client.Tests.billiards.table;

// The lobby's mediator, room list and main panel on the lobby's own packs, against the platform API peer.
public sealed class BLD_LobbyTests : IDisposable
{
    private readonly LobbyBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds an eight-ball room (game 33) with its limits as strings, the form the platform data
    /// uses; an empty string is a possible value too.
    /// </summary>
    private static HttpRoomTypeInfo Room(int id, string min, string max, int free = 0) =>
        new() { iGameID = 33, iRoomID = id, szMinMoneyLimit = min, szMaxMoneyLimit = max, iIfFreeRoom = free, iBasePoint = 100 * id };

    private static BLD_MsgBox Box => SceneObject.Find("UI_Root").Transform.Find("UI Canvas/100/MsgBoxPanel").GameObject.GetComponent<BLD_MsgBox>();

    /// <summary>
    /// A hidden box reads as empty text, so one comparison covers both a message and its absence.
    /// </summary>
    private static string BoxText => Box.IsVisible() ? Box.m_textMsgBox.Value : "";

    /// <summary>Enters with the player's eight-ball games already counted, so no first game starts by itself.</summary>
    private void EnterSettled(int eightBallGames = 5)
    {
        // Stored in the peer's data before Enter, because the lobby requests the statistics while
        // it starts.
        _bed.Data.Statistics[LobbyBed.UserID] = new List<OneUserGameInfoDef> { new() { iGameID = 33, iAllGameNum = eightBallGames, iWinNum = 1, szMaxWinMoney = "10" } };
        _bed.Enter();
        // Both conditions are needed: the statistics must have arrived and the main panel must
        // have no start-up event pending, or such an event could open a box or a game in the
        // middle of a test.
        Assert.True(_bed.Engine.StepUntilReal(() => BLD_PlayerNode.IsHaveGameInfo && _bed.Mediator.m_lobbyMainUI.m_waitEvent_OnShowing == BLD_LobbyLayer.WaitEvent_OnShowing.WES_NONE, TimeSpan.FromSeconds(20)));
        _bed.Engine.StepFor(1);
    }

    // ---- room list ----

    [Theory]
    [InlineData(1, 0, "1 1 1 1")]
    [InlineData(2, 0, "1 1 2 2")]
    [InlineData(3, 0, "1 2 3 3")]
    [InlineData(4, 0, "1 2 3 4")]
    // six types: the window ends at the highest room that admits the balance, the first four included
    [InlineData(6, 150, "1 2 3 4")]
    [InlineData(6, 450, "1 2 3 4")]
    [InlineData(6, 550, "2 3 4 5")]
    [InlineData(6, 600, "3 4 5 6")]
    [InlineData(6, 5000, "3 4 5 6")]
    public void The_cards_show_the_room_types_by_their_count_and_the_balance(int count, long money, string cards)
    {
        // room i admits 100 * i to 100 * i + 99
        List<HttpRoomTypeInfo> rooms = Enumerable.Range(1, count).Select(i => Room(i, (100 * i).ToString(CultureInfo.InvariantCulture), (100 * i + 99).ToString(CultureInfo.InvariantCulture))).ToList();

        // Called directly on a made list, without a server. With six types, 550 falls into room 5
        // (500 to 599), so the window is 2 to 5; 5000 lies above all of them and gives the last
        // four. Fewer than four types are repeated to fill the four cards.
        List<HttpRoomTypeInfo> shown = BLD_RoomListLayer.ChooseShownRooms(rooms, money);

        Assert.Equal(cards, string.Join(' ', shown.Select(r => r.iRoomID)));
    }

    /// <summary>
    /// A maximum of 999999999999999 or more counts as no upper limit and shows only the minimum and
    /// a plus; one less is still shown as a range.
    /// </summary>
    [Theory]
    [InlineData("1000", "999999999999999", "1K +")]
    [InlineData("1000", "9999999999999999", "1K +")]
    [InlineData("1000", "999999999999998", " ~ ")]
    [InlineData("0", "100000", "0 ~ 100K")]
    public void A_room_without_upper_limit_shows_its_minimum_and_a_plus(string min, string max, string text)
    {
        Assert.Contains(text, BLD_RoomListLayer.LimitText(Room(1, min, max)));
    }

    [Theory]
    // rooms of the offline data: 0-100000, 10000-1000000, 100000-10000000, 1000000-
    [InlineData(9999, 1, "lackOfGold")]
    [InlineData(10000, 1, null)]
    [InlineData(1000000, 1, null)]
    [InlineData(1000001, 1, "tooMuchMoney")]
    [InlineData(50, 3, "lackOfGold")]
    public void Entering_a_room_checks_the_balance_against_its_window_bounds_included(long money, int card, string tip)
    {
        EnterSettled();
        BLD_RoomListLayer list = _bed.Mediator.m_roomListLayer;
        // Set after entering and before the list is shown, so both the choice of cards and the
        // click check use this balance.
        GDUtil.myPlay.iMoney = money;
        _bed.Mediator.ShowRoomList(33);

        list.CallBack_ClickRoom(list.m_vcNowShowRoomTypeInfo[card]);
        _bed.Engine.StepFrames(2);

        if (tip == null)
        {
            Assert.True(_bed.Engine.StepUntilReal(() => _bed.EnteredGames.Count == 1, TimeSpan.FromSeconds(5)), "no game entered");
            // The chosen room's upper limit must be handed over in the login data, where the game
            // scene can read it.
            Assert.Equal(list.m_vcNowShowRoomTypeInfo[card].szMaxMoneyLimit, GlobeData.GetInstance().GetNorvaUserLoginData().szRoomMaxLimitedMoney);
            Assert.Equal(9100, GlobeData.GetInstance().GetEnterServerInfo().iServerPort);
            return;
        }
        string expected = GlobeText.GetBaseText(tip, "");
        // Only the text for too much money has a placeholder, filled with the room's maximum:
        // 1000000 is written as 1M.
        Assert.Equal(tip == "tooMuchMoney" ? expected.Replace("{0}", "1M", StringComparison.Ordinal) : expected, BoxText);
        Assert.Empty(_bed.EnteredGames);
    }

    [Theory]
    [InlineData(0, "lackOfGoldRecharge")]
    [InlineData(1, "lackOfGoldLobby")]
    public void A_balance_below_every_card_asks_to_top_up_or_sends_to_the_host(int gotoHallCharge, string tip)
    {
        EnterSettled();
        // The lowest room starts at 0, so -1 is below the minimum of each card. The charge flag
        // then decides between the top-up text (0) and the text that sends the player to the host
        // (1).
        GDUtil.myPlay.iMoney = -1;
        GlobeData.GetInstance().GetNorvaUserLoginData().iGotoHallCharge = gotoHallCharge;
        BLD_RoomListLayer list = _bed.Mediator.m_roomListLayer;
        _bed.Mediator.ShowRoomList(33);

        list.CallBack_ClickRoom(list.m_vcNowShowRoomTypeInfo[0]);

        Assert.Equal(GlobeText.GetBaseText(tip, ""), BoxText);
    }

    [Fact]
    public void A_room_whose_servers_are_closed_is_full_and_online_counts_are_the_real_sums()
    {
        _bed.Data.Online[1] = 3;
        EnterSettled();
        BLD_RoomListLayer list = _bed.Mediator.m_roomListLayer;
        Assert.True(list.ShowGameRoomList(33));
        // A second call with the game already shown returns false.
        Assert.False(list.ShowGameRoomList(33));
        // The count set for room 1 arrives with a later reply, hence the wait; the second card has
        // no players and shows 0, not an invented number.
        Assert.True(_bed.Engine.StepUntilReal(() => list.m_roomItems[0].m_textOnlineNum.Value == "3", TimeSpan.FromSeconds(10)), "online count " + list.m_roomItems[0].m_textOnlineNum.Value);
        Assert.Equal("0", list.m_roomItems[1].m_textOnlineNum.Value);

        foreach (HttpServerInfo s in list.m_vcServerInfo)
        {
            // Zero marks a server as closed. It is set on all of them, so no open server is left
            // for the clicked room.
            s.iLongTime = 0;
        }
        list.CallBack_ClickRoom(list.m_vcNowShowRoomTypeInfo[1]);
        Assert.Equal(GlobeText.GetBaseText("roomFull", ""), BoxText);
    }

    // ---- mediator ----

    [Fact]
    public void Another_game_id_is_under_maintenance_and_a_top_up_refreshes_both_balances()
    {
        EnterSettled();
        // Neither eight-ball (33) nor snooker (37), so the mediator answers with the maintenance
        // text and enters nothing.
        _bed.Mediator.EnterGame(35);
        Assert.Equal(GlobeText.GetBaseText("maintenance", ""), BoxText);

        GDUtil.myPlay.iMoney = 2500000;
        // The balance is changed before the message is sent, since the message carries no amount
        // and the panels read it from the player.
        _bed.Mediator.HandleInsideMsg("buySucc", null);
        Assert.Equal("Successful top-up", BoxText);
        Assert.Equal("2.5M", _bed.Mediator.m_lobbyMainUI.m_textMoney.Value);
        Assert.Equal("2.5M", _bed.Mediator.m_roomListLayer.m_textMoney.Value);
        _bed.Engine.StepFor(1);
        Assert.Empty(_bed.EnteredGames);
    }

    /// <summary>
    /// A failed online count is not reported, as the lobby works without it, while failed servers
    /// or statistics open the error box.
    /// </summary>
    [Theory]
    [InlineData(HttpMsgType.HANDLE_GET_ROOM_ONLINE_NUM, false)]
    [InlineData(HttpMsgType.HANDLE_ALL_SERVER, true)]
    [InlineData(HttpMsgType.HANDLE_USER_GAME_INFO, true)]
    public void A_failed_rooms_or_statistics_request_shows_the_network_error_whose_confirm_quits(int reqType, bool shown)
    {
        EnterSettled();
        // Closes a box left over from entering, so the text read below belongs to this failure
        // alone.
        CMsgBox.ShareMsgBox().CloseDialog();

        _bed.Mediator.HandleInsideMsg("socketError", new SocketDetailInfo("timeout", reqType, ""));

        Assert.Equal(shown ? GlobeText.GetBaseText("networkException", "") : "", BoxText);
        if (shown)
        {
            Box.m_btnConfirm.OnClick.Invoke();
            Assert.True(_bed.Returned);
            Assert.Equal(0, _bed.Back().Record.iBackEventType);
        }
    }

    [Fact]
    public void A_platform_error_on_rooms_shows_its_text_and_empty_limits_are_stored_as_no_limit()
    {
        EnterSettled();
        // One room with both limits empty and no servers. On storing, the empty maximum becomes
        // NO_LIMIT and the empty minimum 0, so later code can parse both as numbers.
        byte[] reply = PlatformApi.Ok(new RoomInfoRes { iRoomTypeNum = 1, iServerNum = 0 }, Room(1, "", ""));
        _bed.Mediator.HandleNetMsg(HttpMsgType.HANDLE_ALL_SERVER, reply, reply.Length, "");
        HttpRoomTypeInfo stored = Assert.Single(GlobeData.GetInstance().m_vcRoomTypeInfo);
        Assert.Equal(BLD_LogicMediator.NO_LIMIT, stored.szMaxMoneyLimit);
        Assert.Equal("0", stored.szMinMoneyLimit);

        byte[] error = PlatformApi.Error(5, "Rooms are closed");
        _bed.Mediator.HandleNetMsg(HttpMsgType.HANDLE_ALL_SERVER, error, error.Length, "");
        Assert.Equal("Rooms are closed", BoxText);
    }

    [Fact]
    public void The_menu_reopens_the_rules_on_the_last_tab_and_a_shop_without_products_warns()
    {
        EnterSettled();
        BLD_LobbyLayer main = _bed.Mediator.m_lobbyMainUI;
        main.OnClick_MenuRule();
        BLD_RuleLayer rules = _bed.Mediator.m_ruleLayer;
        Assert.True(rules.GameObject.ActiveSelf);
        Assert.Equal(33, rules.m_iNowShowGameID);
        // Leaves the rules on the snooker tab before closing; the second opening must show that
        // tab and not return to eight-ball.
        rules.OnClick_Snooker();
        rules.OnClick_Close();
        main.OnClick_MenuRule();
        Assert.True(rules.m_scrollRect_Snooker.GameObject.ActiveSelf);
        rules.Hide();

        // the desktop's shop profile lists no products
        main.OnClick_Shop();
        Assert.Equal("Error", BoxText);
        Assert.False(_bed.Mediator.m_shopLayer.GameObject.ActiveSelf);
    }

    // ---- main panel ----

    [Fact]
    public void Game_buttons_send_the_running_click_record()
    {
        EnterSettled();
        BLD_LobbyLayer main = _bed.Mediator.m_lobbyMainUI;
        main.OnClick_8Ball();
        main.OnClick_9Ball();
        main.OnClick_8Ball();
        Assert.True(_bed.Engine.StepUntilReal(() => Clicks().Count == 3, TimeSpan.FromSeconds(10)), "click records: " + string.Join(",", Clicks()));
        // Each click appends its digit to the record and sends the whole of it: eight-ball adds 1
        // and nine-ball 3, so the third request holds 131.
        Assert.Equal(new[] { "1", "13", "131" }, Clicks());
    }

    private List<string> Clicks()
    {
        // The peer fills this list while the test polls it, so it is read under the lock and
        // copied with ToList before the lock is released.
        lock (_bed.Api)
        {
            return _bed.Api.Accepted.Where(c => c.MsgType == HttpMsgType.HANDLE_USER_GAME_STATE)
                .Select(c => c.As<GameMobOrPCUserGameStateDef>()).Where(r => r.iType == BLD_Define.BLD_BEHAVIOR_TYPE && r.iState == BLD_Define.BHV.CLICK_GAME)
                .Select(r => r.cBuffC).ToList();
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Snooker_opens_after_two_eight_ball_games(int games, bool opens)
    {
        EnterSettled(games);
        _bed.Mediator.m_lobbyMainUI.OnClick_Snooker();
        Assert.Equal(opens, _bed.Mediator.m_roomListLayer.GameObject.ActiveSelf);
        Assert.Equal(opens ? "" : BLD_LobbyText.GetText(5), BoxText);
        // If text 5 were empty, the closed case would pass with no message at all, so the text
        // itself is checked too.
        Assert.NotEqual("", BLD_LobbyText.GetText(5));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_new_player_is_sent_into_the_first_eight_ball_game_once_per_user(bool loadedBefore, bool enters)
    {
        // The key contains the user id, so the mark of one user does not stop another user's first
        // game.
        Prefs.SetInt(LobbyBed.UserID + "_8ball_first_loaded", loadedBefore ? 1 : 0);
        _bed.Enter();
        // Where no game is expected, the result is ignored and the three seconds only give a wrong
        // entry time to happen.
        _bed.Engine.StepUntilReal(() => _bed.EnteredGames.Count > 0, TimeSpan.FromSeconds(enters ? 20 : 3));
        Assert.Equal(enters ? new[] { BLD_LoadingLayer.SCENE_8BALL } : Array.Empty<string>(), _bed.EnteredGames);
        if (enters)
        {
            // the free room with the lowest free flag that admits 50000 coins
            Assert.Equal("100000", GlobeData.GetInstance().GetNorvaUserLoginData().szRoomMaxLimitedMoney);
        }
    }

    [Theory]
    [InlineData(98, "Watch out")]
    [InlineData(-1, "It broke")]
    public void A_warning_the_game_brought_back_is_shown_once(int eventType, string text)
    {
        EnterSettled();
        BLD_LobbyLayer main = _bed.Mediator.m_lobbyMainUI;
        var back = new BLD_BackLobbyData { data = new NorvaBackCocosDataDef { iBackEventType = eventType, szBackEventValue = text } };
        // The result is kept on the player node, from which the next Show takes it.
        GDUtil.MyPlay<BLD_PlayerNode>().m_dataBackFromGame = back;
        main.Show();
        _bed.Engine.StepFor(1);
        Assert.Equal(text, BoxText);
        CMsgBox.ShareMsgBox().CloseDialog();

        main.Show();
        _bed.Engine.StepFor(1);
        Assert.Equal("", BoxText);
        // Show clears the data inside the holder, not the holder itself; that is why the second
        // showing opened no box.
        Assert.Null(back.data);
    }

    [Fact]
    public void A_blocked_game_brought_back_is_entered_again_on_its_server()
    {
        EnterSettled();
        BLD_LobbyLayer main = _bed.Mediator.m_lobbyMainUI;
        // Any snooker server will do; its id goes in as the centre server and has to come out as
        // the server to enter.
        HttpServerInfo server = GlobeData.GetInstance().m_vcServerInfo.First(s => s.iGameID == 37);
        main.DoEvent_BackFromGame(new BLD_BackLobbyData
        {
            data = new NorvaBackCocosDataDef { iBackEventType = 2, iBlockGameID = 37, iBlockCenterServerID = server.iServerID, iBlockServerID = 44 },
        });
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.EnteredGames.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(BLD_LoadingLayer.SCENE_SNOOKER, _bed.EnteredGames[0]);
        // The blocked server's id is handed on apart from the entered server, so the game can find
        // the running table's server again.
        Assert.Equal(44, GlobeData.GetInstance().m_bBlockServerID);
        Assert.Equal(server.iServerID, GlobeData.GetInstance().GetEnterServerInfo().iServerID);
    }
}
