/*
 * Checks what the lobby does with rooms, money, opening hours, proxies and its exit. Most tests
 * start SampleServers, bring a SampleBed to the lobby as a guest, then send an inside message or
 * click a button and read the outcome from the message box, the scene name or the GlobeData
 * singleton. The proxy test alone skips the application and hands a reply straight to
 * LobbyLogicCommand. Player and room data live in static state, so a test changes them only after
 * the guest login has filled them in, and before the action that reads them.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Engine;
using Norva.Peers.net;
using Norva.Testing;

namespace Norva.Client.Tests.sample;

/// <summary>The template lobby after a guest login: its room lists, the checks before a room, quick play, proxies and the exit.</summary>
public sealed class SampleLobbyTests
{
    /// <summary>
    /// Builds a room that need not be in GlobeData's lists, because PLAY_GAME carries the whole
    /// item. Both addresses are loopback, with the first octet in the lowest byte: 0x0100007F is
    /// 127, 0, 0, 1. The default hours, 0 for a length of 24, keep the room open all day, so a
    /// caller that leaves them out tests the money limits alone.
    /// </summary>
    private static RoomItemInfo Room(int game, string min, string max, int port, int begin = 0, int length = 24) => new()
    {
        iGameID = game,
        pHttpRoomTypeInfo = new HttpRoomTypeInfo { iGameID = game, iRoomID = 1, szMinMoneyLimit = min, szMaxMoneyLimit = max, iBasePoint = 100 },
        pHttpServerInfo = new HttpServerInfo
        {
            iGameID = game, iServerID = 901, iRoomID = 1, iServerIP = 0x0100007F, iServerPort = port, iServerIP2 = 0x0100007F, iServerPort2 = port,
            iBeginTime = begin, iLongTime = length,
        },
    };

    [Fact]
    public void A_game_opens_its_rooms_by_base_point_one_room_type_and_server_show_four_entries_and_close_empties_the_list()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.GuestToLobby();
        RoomPanel rooms = SampleBed.Lobby.roomPanel;
        Assert.False(rooms.GameObject.ActiveSelf);
        Assert.True(bed.Until(() => servers.Requests().Contains(HttpMsgType.HANDLE_GET_NEW_PROXY_INFO)), bed.Why());
        // The comparison is by order as well as content: the lobby has to show the games in the
        // sequence of the peer's array.
        Assert.Equal(SampleApiData_Games(), SampleBed.Lobby.lobbyPanel.uiGameInfo.Transform.Parent.GetComponentsInChildren<UIGameInfo>(false).Select(g => g.m_iGameID));

        // the peer's four stakes of a game, smallest base point first
        InsideMsgUtil.SendInsideMsg(GameDefine.SHOW_ROOM_LIST, 10);
        Assert.True(rooms.GameObject.ActiveSelf);
        Assert.Equal("GAME_ID:10", rooms.textGame.Value);
        Assert.Equal(new[] { "100", "1000", "10000", "100000" }, rooms.lisUIRoomInfo.Select(r => r.textBasePoint.Value));
        rooms.btnClose.OnClick.Invoke();
        Assert.Empty(rooms.lisUIRoomInfo);
        Assert.False(rooms.GameObject.ActiveSelf);

        GlobeData g = GlobeData.GetInstance();
        // The type and the server belong together through iGameID 76 and iRoomID 7600. Game 76 has
        // only this one pair, yet the panel shows four entries, each of them carrying server 7600.
        g.AddRoomTypeInfo(new HttpRoomTypeInfo { iGameID = 76, iRoomID = 7600, szMinMoneyLimit = "100000", szMaxMoneyLimit = "10000000000", iBasePoint = 10000, iMinPoint = 10000, iMaxPoint = 100000 });
        g.AddServerInfo(new HttpServerInfo { iGameID = 76, iServerID = 7600, iRoomID = 7600, iLongTime = 24 });
        InsideMsgUtil.SendInsideMsg(GameDefine.SHOW_ROOM_LIST, 76);
        Assert.Equal(4, rooms.lisUIRoomInfo.Count);
        Assert.All(rooms.lisUIRoomInfo, r => Assert.Equal(("10000 100000", "10000", "0 0", 7600), (r.textPoint.Value, r.textBasePoint.Value, r.textTime.Value, r.roomItemInfo.pHttpServerInfo.iServerID)));
        // a second list without closing goes behind the first
        InsideMsgUtil.SendInsideMsg(GameDefine.SHOW_ROOM_LIST, 76);
        Assert.Equal(8, rooms.lisUIRoomInfo.Count);
        // a game without a server: an empty list
        rooms.btnClose.OnClick.Invoke();
        // The close before this is needed because lists are appended: with the eight entries of
        // game 76 still held, the check for an empty list would fail even though game 77 adds
        // nothing.
        InsideMsgUtil.SendInsideMsg(GameDefine.SHOW_ROOM_LIST, 77);
        Assert.Empty(rooms.lisUIRoomInfo);
    }

    private static int[] SampleApiData_Games() => Norva.Peers.sample.SampleApiData.LobbyGames;

    /// <summary>
    /// What the limits make of a chosen room. Enters leads on to the game; the other values each
    /// stand for one warning text and leave the player in the lobby.
    /// </summary>
    public enum Outcome
    {
        Enters,
        TooMuchMoney,
        LackOfGold,
        Unreadable,
    }

    /// <summary>
    /// The lower limit is inclusive and the upper one exclusive: with 100 to 1000, money of 100
    /// enters, 99 is too little and 1000 is already too much. An empty text means no limit on that
    /// side, so 5000 passes "100" and "". A text that is no plain whole number, such as "9e9",
    /// refuses the room even where the other limit is met.
    /// </summary>
    [Theory]
    [InlineData(1000, "100", "1000", Outcome.TooMuchMoney)]
    [InlineData(100, "100", "1000", Outcome.Enters)]
    [InlineData(99, "100", "1000", Outcome.LackOfGold)]
    [InlineData(5, "", "", Outcome.Enters)]
    [InlineData(5000, "100", "", Outcome.Enters)]
    [InlineData(5, "one hundred", "1000", Outcome.Unreadable)]
    [InlineData(5, "0", "9e9", Outcome.Unreadable)]
    public void A_chosen_room_checks_the_money_against_its_limits(long money, string min, string max, Outcome outcome)
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.GuestToLobby();
        // Set after the login, which would otherwise overwrite it with the profile's coins. The
        // check reads this client-side amount.
        GDUtil.myPlay.iMoney = money;
        InsideMsgUtil.SendInsideMsg(GameDefine.PLAY_GAME, Room(12, min, max, servers.Game.Port));

        // the command's part stands whatever the checks say
        Assert.Equal(12, Prefs.GetInt(LobbyLogicCommand.LAST_GAME_PLAYED, 0));
        Assert.Equal(901, GlobeData.GetInstance().GetEnterServerInfo().iServerID);
        if (outcome == Outcome.Enters)
        {
            Assert.False(SampleBed.Box.IsVisible());
            bed.InGame();
            return;
        }
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING));
        // The 1000 in the first text is both the money and the upper limit of the only row that
        // ends there. A new row with another limit needs the number put into the expected text.
        string expected = outcome switch
        {
            Outcome.TooMuchMoney => "Up to 1000 coins you have.Please enter to higher rooms and start your game.",
            Outcome.LackOfGold => "Lack of gold coins,please recharge or switch to other rooms.",
            _ => "This room's coin limits cannot be read, please choose another room.",
        };
        Assert.Equal(expected, SampleBed.Box.m_strMsg);
        // Gives a scene change started by mistake half a second to show itself before the scene is
        // checked.
        bed.Engine.StepFor(0.5);
        Assert.Equal(nameof(GameDefine.GameScene.SampleLobby), bed.Scene);
    }

    /// <summary>
    /// The closing hour is excluded and the span may cross midnight. Opening at 20 for 8 hours ends
    /// at 28, which is 4 o'clock: 23 and 3 are inside, 4 is outside. Opening at 9 for 3 hours is
    /// over at 12. A length of 24 is open at each hour, even at 4 for a room that opens at 5.
    /// </summary>
    [Theory]
    // opening hour, length, the server's local hour: open or not
    [InlineData(20, 8, 23, true)]
    [InlineData(20, 8, 3, true)]
    [InlineData(20, 8, 4, false)]
    [InlineData(9, 3, 12, false)]
    [InlineData(5, 24, 4, true)]
    public void A_room_outside_its_hours_gives_a_two_second_tip(int begin, int length, int hour, bool open)
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.GuestToLobby();
        // the server's clock at that local hour, with no client time passed since
        DateTime epoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        DateTime at = new DateTime(2024, 5, 6, hour, 30, 0, DateTimeKind.Unspecified);
        // The stamp is counted from the epoch in local time, so adding it back to that local epoch
        // gives the wanted hour in whatever time zone the test runs.
        GDUtil.myPlay.iServerTimeStamp = (int)(at - epoch).TotalSeconds;
        // The login time is now, so almost no elapsed time is added to the server's clock. Half
        // past the hour leaves room on both sides, and a slow run does not slip into the next
        // hour.
        GDUtil.myPlay.iClintLoginTime = Tools.GetTimeStamp();
        // A lower limit of "0" and no upper one let the guest's money through, so only the hours
        // decide.
        InsideMsgUtil.SendInsideMsg(GameDefine.PLAY_GAME, Room(10, "0", "", servers.Game.Port, begin, length));
        if (open)
        {
            bed.InGame();
            return;
        }
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_TIP_TIMER));
        Assert.Equal("The room is not open,please choose another room(2)", SampleBed.Box.tipsLabel.Value);
        Assert.False(SampleBed.Box.closeBtn.GameObject.ActiveInHierarchy);
        // The half second above the tip's two allows for the steps around its end.
        Assert.True(bed.Engine.StepUntil(() => !SampleBed.Box.IsVisible(), 2.5), "the tip did not close within 2 s");
        Assert.Equal(nameof(GameDefine.GameScene.SampleLobby), bed.Scene);
    }

    [Fact]
    public void Quick_play_before_any_room_looks_for_game_10()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.GuestToLobby();
        GlobeData g = GlobeData.GetInstance();
        // Copies are taken because RemoveAll changes the held lists in place; the same list
        // objects are refilled from them further down.
        List<HttpRoomTypeInfo> types = g.m_vcRoomTypeInfo.ToList();
        List<HttpServerInfo> list = g.m_vcServerInfo.ToList();
        // without game 10's rooms there is nothing to enter
        g.m_vcRoomTypeInfo.RemoveAll(r => r.iGameID == 10);
        g.m_vcServerInfo.RemoveAll(s => s.iGameID == 10);
        SampleBed.Lobby.lobbyPanel.btnPlayNow.OnClick.Invoke();
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING));
        Assert.Equal("Lack of gold coins. Please get enough coins to start the game.", SampleBed.Box.m_strMsg);
        // Game 0 is the blank server record: the failed search has chosen no server.
        Assert.Equal(0, g.GetEnterServerInfo().iGameID);

        // The warning has to be dismissed before the button is tried again.
        SampleBed.Box.CallClickConfirm();
        g.m_vcRoomTypeInfo.Clear();
        g.m_vcRoomTypeInfo.AddRange(types);
        g.m_vcServerInfo.Clear();
        g.m_vcServerInfo.AddRange(list);
        SampleBed.Lobby.lobbyPanel.btnPlayNow.OnClick.Invoke();
        Assert.Equal(10, g.GetEnterServerInfo().iGameID);
        bed.InGame();
    }

    /// <summary>
    /// A size of 0 is a valid answer and empties the list, while 101 is over the limit and leaves
    /// the one held proxy. The last row also announces 0 but keeps the proxy, because its result of
    /// 5 marks the reply as an error and its content is not taken.
    /// </summary>
    [Theory]
    // proxies announced, proxies sent, result: how many the lobby holds after (one held before)
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 2, 0, 2)]
    [InlineData(101, 101, 0, 1)]
    [InlineData(3, 1, 0, 1)]
    [InlineData(0, 0, 5, 1)]
    public void A_proxy_list_replaces_the_held_one_only_when_its_size_is_0_to_100(int size, int sent, int result, int held)
    {
        using var engine = StepEngine.Create();
        GlobeData g = GlobeData.GetInstance();
        g.AddProxyInfo(new HttpProxyInfoDef { iProxyIP = 0x0100007F, iProxyPort = 3128 });
        // The reply is one head record with the announced size, followed by the proxies
        // themselves. Size and number sent are separate so that a row can make them disagree.
        var records = new List<object> { new GetProxyInfoResDef { iSize = size } };
        records.AddRange(Enumerable.Range(0, sent).Select(i => new HttpProxyInfoDef { iProxyIP = 0x0200007F, iProxyPort = 8000 + i }));
        byte[] reply = result == 0 ? PlatformApi.Ok(records.ToArray()) : PlatformApi.Error(result, "no");
        engine.NewComponent<LobbyLogicCommand>().HandleNetMsg(HttpMsgType.HANDLE_GET_NEW_PROXY_INFO, reply, reply.Length, "");
        Assert.Equal(held, g.m_vcProxyInfo.Count);
        Assert.Empty(engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void The_exit_asks_first_cancel_stays_and_ok_returns_to_the_login()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.GuestToLobby();
        // The lobby sends this request by itself. Waiting for it here keeps it out of the requests
        // counted after the exit, which must be exactly three.
        Assert.True(bed.Until(() => servers.Requests().Contains(HttpMsgType.HANDLE_GET_NEW_PROXY_INFO)), bed.Why());
        SampleBed.Lobby.lobbyPanel.btnExit.OnClick.Invoke();
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_ASK));
        Assert.Equal("Hi, my dear friend! Really don't want to play another game?", SampleBed.Box.m_strMsg);
        SampleBed.Box.cancelBtn.OnClick.Invoke();
        bed.Engine.StepFor(0.5);
        Assert.Equal(nameof(GameDefine.GameScene.SampleLobby), bed.Scene);

        SampleBed.Lobby.lobbyPanel.btnExit.OnClick.Invoke();
        SampleBed.Box.confirmBtn.OnClick.Invoke();
        // Taken right after the click and before the engine steps again, so it marks where the
        // login's new requests begin.
        int asked = servers.Requests().Length;
        // the chain runs again, and its version check closes the tip, but it logs in no more by itself
        Assert.True(bed.Until(() => bed.Scene == nameof(GameDefine.GameScene.SampleLogin) && servers.Requests().Length >= asked + 3
            && SampleBed.Box != null && !SampleBed.Box.IsVisible()), bed.Why());
        // The condition is never true, so this simply runs the bed for a second. A login sent late
        // would then appear behind 3, 1, 2 and fail the comparison.
        bed.Until(() => false, 1);
        Assert.Equal(new[] { 3, 1, 2 }, servers.Requests().Skip(asked));
    }

    [Fact]
    public void A_pack_without_the_room_panel_is_a_load_error_whose_ok_returns_to_the_login()
    {
        using var servers = new SampleServers();
        using var folder = new TempBaseFolder();
        // Locals are disposed in reverse order: the bed ends first, then its folder, then the
        // servers it talks to.
        using var bed = new SampleBed(servers, folder: folder);
        // The copied content lacks the file the filter matches, the room panel's view. The pack
        // has to point at the copy before the lobby loads, so this comes ahead of the login.
        SamplePackInstall.Pack.ContentRoot = folder.Copy(SamplePackInstall.Pack.GetContentFolder(), "content", f => f.EndsWith("RoomPanel.view.json", StringComparison.Ordinal));
        bed.LoginReady();
        SampleBed.Login.loginPanel.btnGuestLogin.OnClick.Invoke();
        Assert.True(bed.Until(() => bed.Scene == nameof(GameDefine.GameScene.SampleLobby) && SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING)), bed.Why());
        Assert.Equal("The game data could not be loaded, please try again later.", SampleBed.Box.m_strMsg);
        Assert.True(bed.Engine.Logged("LobbyScene: the packs have no RoomPanel", LogKind.Error));
        // One missing panel stops the whole lobby: the lobby panel is absent too, although its own
        // view is in the pack.
        Assert.Null(SampleBed.Lobby.lobbyPanel);

        SampleBed.Box.confirmBtn.OnClick.Invoke();
        Assert.True(bed.Until(() => bed.Scene == nameof(GameDefine.GameScene.SampleLogin) && SampleBed.Login.loginPanel != null), bed.Why());
    }
}
