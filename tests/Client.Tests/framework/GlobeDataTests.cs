/*
 * Checks the shared GlobeData object: opening hours, choice of server and room list, VIP level,
 * proxies, the entered server and the flag bits. Tests fill it with small records built by Server
 * and RoomType, set the engine's clock with AtHour where hours matter, and then query it. Server
 * lists, proxies and the block server live in that one object, so each test counts on it being
 * empty at the start.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class GlobeDataTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly GlobeData _g = GlobeData.GetInstance();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Sets the device clock to half past the given hour, well inside it, so neither edge of the
    /// hour can blur the result.
    /// </summary>
    private void AtHour(int hour) => _engine.Clock.SetLocal(new DateTime(2024, 5, 6, hour, 30, 0));

    /// <summary>
    /// The defaults, begin 0 and length 24, make a server that is open at every hour, so tests that
    /// do not care about time can leave them out.
    /// </summary>
    private static HttpServerInfo Server(int game, int id, int room, int begin = 0, int length = 24) =>
        new() { iGameID = game, iServerID = id, iRoomID = room, iBeginTime = begin, iLongTime = length };

    private static HttpRoomTypeInfo RoomType(int game, int room, string min, string max, int basePoint = 0) =>
        new() { iGameID = game, iRoomID = room, szMinMoneyLimit = min, szMaxMoneyLimit = max, iBasePoint = basePoint };

    /// <summary>
    /// The closing hour is begin + length, wrapped at 24, and is itself closed: 22 + 4 = 26 gives
    /// 2, so 1 is open and 2 is not. Length 24 covers the whole day and length 0 never opens.
    /// </summary>
    [Theory]
    [InlineData(22, 4, new[] { 22, 23, 0, 1 }, new[] { 2, 21 })]
    [InlineData(8, 10, new[] { 8, 12, 17 }, new[] { 7, 18 })]
    [InlineData(5, 24, new[] { 0, 5, 23 }, new int[0])]
    [InlineData(0, 0, new int[0], new[] { 0, 12 })]
    public void Opening_hours_wrap_past_midnight(int begin, int length, int[] open, int[] closed)
    {
        HttpServerInfo s = Server(80, 1, 1, begin, length);
        foreach (int h in open)
        {
            AtHour(h);
            Assert.True(_g.CheckRoomTime(s), "hour " + h);
        }
        foreach (int h in closed)
        {
            AtHour(h);
            Assert.False(_g.CheckRoomTime(s), "hour " + h);
        }
    }

    [Fact]
    public void Room_time_by_server_time_agrees_with_the_device_clock_at_the_same_hour()
    {
        var item = new RoomItemInfo { pHttpServerInfo = Server(80, 1, 1, 22, 4) };
        // Counting the seconds from the epoch as written in local time makes the hour come back as
        // h in any time zone, with no summer-time shift between 1970 and the test date.
        DateTime epochLocal = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        for (int h = 0; h < 24; h++)
        {
            var local = new DateTime(2024, 5, 6, h, 10, 0);
            int serverTime = (int)(local - epochLocal).TotalSeconds;
            AtHour(h);
            Assert.Equal(_g.CheckRoomTime(item.pHttpServerInfo), _g.IsRoomTimeAvailable(item, serverTime));
        }
    }

    [Fact]
    public void Server_choice_takes_only_room_types_whose_limits_admit_the_balance()
    {
        AtHour(12);
        _g.AddRoomTypeInfo(RoomType(80, 1, "0", "1000", 10));
        _g.AddRoomTypeInfo(RoomType(80, 2, "1000", "5000", 50));
        _g.AddServerInfo(Server(80, 11, 1));
        _g.AddServerInfo(Server(80, 12, 2));
        _g.AddServerInfo(Server(80, 13, 2, 0, 1)); // closed at noon

        // The lower limit is included and the upper one is not: 1000 falls out of the first room
        // type and into the second, while 5000 fits neither and gives the all-zero server. The
        // call is repeated because the choice can vary between calls, and one lucky pick would
        // prove little.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(12, _g.FindCanPlayServerInfo(80, 1000).iServerID);
        }
        Assert.Equal(11, _g.FindCanPlayServerInfo(80, 999).iServerID);
        Assert.Equal(0, _g.FindCanPlayServerInfo(80, 5000).iGameID);
        Assert.Equal(0, _g.FindCanPlayServerInfo(33, 10).iGameID);
    }

    [Fact]
    public void Every_admitting_room_type_contributes_candidates()
    {
        AtHour(12);
        _g.AddRoomTypeInfo(RoomType(80, 1, "0", "5000", 50));
        _g.AddRoomTypeInfo(RoomType(80, 2, "0", "5000", 10));
        _g.AddServerInfo(Server(80, 11, 1));
        _g.AddServerInfo(Server(80, 12, 2));

        var seen = new HashSet<int>();
        // Draws until both servers have turned up. The room types differ in base point, so a
        // choice that kept to one of them would end with a single id and fail.
        for (int i = 0; i < 200 && seen.Count < 2; i++)
        {
            seen.Add(_g.FindCanPlayServerInfo(80, 100).iServerID);
        }
        Assert.Equal(new HashSet<int> { 11, 12 }, seen);
    }

    [Fact]
    public void A_limit_that_is_not_a_number_skips_only_its_room_type()
    {
        AtHour(12);
        // The empty lower limit and the exponent form both fail to parse. They stand ahead of the
        // good room type, so the search must carry on past them to reach server 13.
        _g.AddRoomTypeInfo(RoomType(80, 1, "", "1000"));
        _g.AddRoomTypeInfo(RoomType(80, 2, "0", "1.5e3"));
        _g.AddRoomTypeInfo(RoomType(80, 3, "0", "99999"));
        _g.AddServerInfo(Server(80, 11, 1));
        _g.AddServerInfo(Server(80, 12, 2));
        _g.AddServerInfo(Server(80, 13, 3));

        Assert.Equal(13, _g.FindCanPlayServerInfo(80, 10).iServerID);
    }

    [Fact]
    public void Room_list_fills_up_with_its_last_entry_but_is_never_cut()
    {
        _g.AddRoomTypeInfo(RoomType(80, 1, "0", "10", 7));
        _g.AddServerInfo(Server(80, 11, 1));
        _g.AddServerInfo(Server(80, 99, 5)); // no room type: skipped
        _g.AddServerInfo(Server(80, 12, 1));

        List<RoomItemInfo> five = _g.FindAllRoomInfo(80, 5);
        // Two servers have a room type, so the last one is repeated three times to make five
        // entries. With five more servers the list has seven and stays whole, and with none there
        // is nothing to repeat.
        Assert.Equal(new[] { 11, 12, 12, 12, 12 }, five.Select(r => r.pHttpServerInfo.iServerID));
        Assert.All(five, r => Assert.Equal(7, r.iOrderValue));
        Assert.All(five, r => Assert.Equal(80, r.iGameID));

        for (int i = 0; i < 5; i++)
        {
            _g.AddServerInfo(Server(80, 20 + i, 1));
        }
        Assert.Equal(7, _g.FindAllRoomInfo(80, 5).Count);
        Assert.Empty(_g.FindAllRoomInfo(33, 5));
    }

    [Fact]
    public void Empty_lists_give_an_empty_room_list_and_the_all_zero_server()
    {
        _g.AddServerInfo(Server(80, 11, 1));
        Assert.Empty(_g.FindAllRoomInfo(80, 4));
        HttpServerInfo none = _g.FindCanPlayServerInfo(80, 0);
        Assert.Equal(0, none.iGameID);
        Assert.Equal(0, none.iServerID);
    }

    /// <summary>
    /// The level is the position of the highest threshold reached, not the number reached: 5000
    /// reaches three of them and still gives 4. Equality is enough, and a threshold of 0 is passed
    /// over, so 500 stops at level 1.
    /// </summary>
    [Theory]
    [InlineData(500, new long[] { 100, 0, 1000, 5000 }, 1)]
    [InlineData(0, new long[] { 0, 0, 0, 0 }, 0)]
    [InlineData(5000, new long[] { 100, 0, 1000, 5000 }, 4)]
    [InlineData(99, new long[] { 100, 200, 300, 400 }, 0)]
    public void Vip_level_skips_levels_without_a_threshold(int amount, long[] thresholds, int level)
    {
        var login = new NorvaUserLoginDataDef { llVipInfullNum = thresholds };
        _g.SetServerConfig(login);
        // The configuration holds the caller's own array, so a later change to that array would
        // show in both places.
        Assert.Same(thresholds, _g.GetServerConfig().llVipInfullNum);
        Assert.Equal(level, _g.GetVip(amount));
    }

    [Fact]
    public void Proxies_are_built_from_records_and_marked_by_address_text()
    {
        // True means that no usable proxy is held: so it is at the start, and again below once
        // both proxies carry state 2.
        Assert.True(_g.IfGetProxyInfo());
        Assert.Null(_g.GetNotConnectProxyIP());

        // The address number is read from its lowest byte up, so 0x0100007F starts with 0x7F = 127
        // and ends with 1.
        _g.AddProxyInfo(new NorvaUserLoginDataDef { iProxyServerIP = 0x0100007F, iProxyServerPort = 3128 });
        _g.AddProxyInfo(new HttpProxyInfoDef { iProxyIP = 0x0200000A, iProxyPort = 8080 });
        Assert.Equal("127.0.0.1", _g.m_vcProxyInfo[0].szProxyIp);
        Assert.False(_g.IfGetProxyInfo());
        Assert.Null(_g.GetNotConnectProxyIP());

        // A proxy is found by its address and port as text. State 2 moves it out of GetProxyInfo
        // and into the list of unconnected ones, which is null until a first proxy is marked.
        _g.SetProxyState("127.0.0.1:3128", 2);
        Assert.Equal(new[] { 0x0100007F }, _g.GetNotConnectProxyIP());
        Assert.Equal(new[] { "10.0.0.2" }, _g.GetProxyInfo().Select(p => p.szProxyIp));

        _g.SetProxyState("10.0.0.2:8080", 2);
        Assert.True(_g.IfGetProxyInfo());
        Assert.Empty(_g.GetProxyInfo());
    }

    [Fact]
    public void Entered_server_and_block_server_from_the_start_record()
    {
        var login = new NorvaUserLoginDataDef
        {
            iGameID = 80, iServerIP = 1, iServerPort = 2, iServerIP2 = 3, iServerPort2 = 4, iEnterBolckServerID = 55,
            iUserID = 9, fNowExp = 1.5f, liMoney = 700, liYBNum = 8, iGemValue = 6, iTotalInfullNum = 5, iActiCoin = 4, iRemainReliefTimes = 2,
        };
        _g.SetNorvaUserLoginData(login);
        _g.SetEnterServerInfo(login);
        HttpServerInfo s = _g.GetEnterServerInfo();
        Assert.Equal((80, 1, 2, 3, 4), (s.iGameID, s.iServerIP, s.iServerPort, s.iServerIP2, s.iServerPort2));
        Assert.Equal(55, _g.GetBlockServerID(false));
        // Passing true returns the number and then clears it, so the same call gives 55 once and 0
        // from then on.
        Assert.Equal(55, _g.GetBlockServerID(true));
        Assert.Equal(0, _g.GetBlockServerID(false));

        _g.SetBlockServerID(7);
        var other = new HttpServerInfo { iGameID = 33 };
        // Entering by a plain server record keeps that very object and clears the block server set
        // just before, whereas the start record brought its own.
        _g.SetEnterServerInfo(other);
        Assert.Same(other, _g.GetEnterServerInfo());
        Assert.Equal(0, _g.GetBlockServerID(false));

        NorvaBackCocosDataDef back = _g.GetNorvaBackCocosData();
        Assert.Equal((9, 1.5f, 700L, 8L, 6, 5, 4, 2), (back.iUserID, back.fNowExp, back.liMoney, back.liYBNum, back.iGemValue, back.iTotalInfullNum, back.iActiCoin, back.iRemainReliefTimes));
        Assert.Equal(0, back.iBackScene);
    }

    /// <summary>
    /// The bit comes back as 0 or 1 even for the sign bit. Index 32 needs a range check, because C#
    /// takes an int's shift count modulo 32 and would read bit 0 of -1, which is set.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(unchecked((int)0x80000000), 31, 1)]
    [InlineData(-1, 32, 0)]
    [InlineData(-1, -1, 0)]
    [InlineData(2, 0, 0)]
    public void Flag_bits_only_for_indexes_0_to_31(int flags, int index, int bit)
    {
        Assert.Equal(bit, _g.GetUserInfoFlagOneBit(flags, index));
    }

    [Fact]
    public void One_instance_with_its_arrays()
    {
        Assert.Same(_g, GlobeData.GetInstance());
        Assert.Equal(10, _g.GetServerConfig().iSignInAward.Length);
        Assert.Equal(4, _g.GetServerConfig().llVipAward.Length);
        Assert.Equal(4, _g.GetServerConfig().llVipSendMoney.Length);
    }
}
