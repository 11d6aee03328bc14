/*
 * Tests the per-scene registry in GDUtil and the player, table and parameter nodes it holds. Enter
 * loads a scene and calls GDUtil.init, which files new nodes under that scene and carries selected
 * values over from the nodes before. Lookups such as GDUtil.myPlay follow the loaded scene, so a
 * scene that was loaded but not initialised has no entry. The constructor sets the version answer
 * first, because FactoryGlobalParams asks the host for it when it is created.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>
/// Has two seats where the base table has four, so a test can tell from the array lengths which
/// count was used.
/// </summary>
public sealed class TwoSeatTable : FactoryTableItem
{
    public override int GetMaxPlayerNum() => 2;
}

/// <summary>
/// Adds no members; its type alone matters, since typed lookups return null for a node of the base
/// class.
/// </summary>
public sealed class GamePlayer : FactoryPlayerNode
{
}

public sealed class GameParams : FactoryGlobalParams
{
}

public sealed class SceneRegistryTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    public SceneRegistryTests()
    {
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        // The scenes have empty callbacks, so the nodes the tests find come from GDUtil.init and
        // not from scene content.
        foreach (string name in new[] { "A", "B" })
        {
            _engine.Loop.Scenes.Register(name, _ => { });
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Loading has to come before init, because init registers under the scene that is current. A
    /// null type stands for the base class of that node.
    /// </summary>
    private void Enter(string scene, Type player = null, Type table = null, Type globals = null)
    {
        _engine.Loop.Scenes.LoadSceneNow(scene);
        GDUtil.init(player, table, globals);
    }

    [Fact]
    public void Game_info_sets_ports_and_dispatcher_keys()
    {
        var p = new FactoryGlobalParams();
        p.SetGameInfo("10.0.0.1", 9000, "10.0.0.2", 9100);
        // The "all" port is the main port plus one, on the public and the intranet side, and both
        // keys are built as address:port.
        Assert.Equal(("10.0.0.1:9000", "10.0.0.1:9001"), (p.m_strMainKey, p.m_strAllKey));
        Assert.Equal((9000u, 9001u, 9100u, 9101u), (p.m_iMainPort, p.m_iAllPort, p.m_iIntranetMainPort, p.m_iIntranetAllPort));

        p.SetOnlyGameInfo("10.0.0.3", 7000, "10.0.0.4", 7100);
        Assert.Equal(("10.0.0.3", 7001u, 7101u), (p.m_strIP, p.m_iAllPort, p.m_iIntranetAllPort));
        // SetOnlyGameInfo moves the address and ports but leaves the dispatcher keys, so the key
        // still names the first server.
        Assert.Equal("10.0.0.1:9000", p.m_strMainKey);

        // The overload with two addresses fills the URLs, and the first of them doubles as the
        // HTTP key.
        p.SetGameInfo("http://api/x", "http://bak/x");
        Assert.Equal(("http://api/x", "http://bak/x", "http://api/x"), (p.m_strUrl, p.m_strBakUrl, p.m_strHttpKey));
    }

    /// <summary>
    /// The number is the decimal version times 100, so "2.5" gives 250. When the host answers null,
    /// both text and number keep their defaults.
    /// </summary>
    [Theory]
    [InlineData("1.01", "1.01", 101)]
    [InlineData("2.5", "2.5", 250)]
    [InlineData("1.0.1", "1.0.1", 101)] // not a decimal number: the number keeps its default
    [InlineData(null, "1.01", 101)]
    public void App_version_number_from_the_host(string answer, string text, int number)
    {
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", answer);
        var p = new FactoryGlobalParams();
        Assert.Equal((text, number), (p.szVersion, p.iVersion));
    }

    [Fact]
    public void Without_a_host_the_version_defaults_stay()
    {
        // Disposed before the node is created, since the version is read during construction.
        _host.Dispose();
        var p = new FactoryGlobalParams();
        Assert.Equal(("1.01", 101), (p.szVersion, p.iVersion));
        Assert.Equal((1, 2, 4), (p.m_iCountryID, p.m_iLanguageType, p.m_iLanguageTypeCount));
    }

    /// <summary>
    /// Client seat = (server seat - own seat + 1) wrapped to the seat count. With four seats and
    /// own seat 2, server seat 0 gives -1, which wraps to 3, and server seat 1 gives -2, which
    /// wraps to 2 places below 4 only after adding the count and the offset, ending at 0. An
    /// unknown own or server seat of -1 gives -1.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { 2, 3, 0, 1 }, new[] { 1, 2, 3, 0 })]
    [InlineData(2, 0, new[] { 0, 1 }, new[] { 1, 0 })]
    [InlineData(4, -1, new[] { 0, 3 }, new[] { -1, -1 })]
    [InlineData(4, 1, new[] { -1 }, new[] { -1 })]
    public void Own_server_seat_is_client_seat_1(int seats, int mySeat, int[] serverSeats, int[] clientSeats)
    {
        FactoryTableItem table = seats == 2 ? new TwoSeatTable() : new FactoryTableItem();
        table.iMyServerTablePos = mySeat;
        Assert.Equal(clientSeats, serverSeats.Select(table.GetClientPosFormMyServerPos));
    }

    [Fact]
    public void Table_arrays_take_the_subclass_seat_count_and_lookups_check_bounds()
    {
        var table = new TwoSeatTable();
        Assert.Equal(2, table.m_PlayerNode.Length);
        Assert.Equal(2, table.m_pTablePlayer.Length);

        var me = new GamePlayer { iUserID = 5 };
        var other = new FactoryPlayerNode { iUserID = 6 };
        table.m_pTablePlayer[1] = me;
        // This node is placed in m_PlayerNode alone, so the player count of 2 and the search for
        // user 6 must both work on that array.
        table.m_PlayerNode[0] = other;
        table.m_PlayerNode[1] = me;
        Assert.Same(me, table.MyPlayer());
        Assert.Same(me, table.MyPlayer<GamePlayer>());
        // A seat past the end or below zero gives null instead of an index exception.
        Assert.Null(table.LocalPlayer(2));
        Assert.Null(table.ServerPlayer(-1));
        Assert.Null(table.ServerPlayer<GamePlayer>(0));
        Assert.Equal(2, table.GetTablePlayerNum());
        Assert.Same(other, table.FindPlayerByUserID(6));
        // User 6 exists but is a plain FactoryPlayerNode, so the typed search gives null rather
        // than a failed cast.
        Assert.Null(table.FindPlayerByUserID<GamePlayer>(6));
        Assert.Equal(4, new FactoryTableItem().m_PlayerNode.Length);
    }

    [Fact]
    public void A_new_scene_carries_the_player_and_language_over_but_not_its_recharge_flags()
    {
        Enter("A", typeof(GamePlayer), typeof(TwoSeatTable), typeof(GameParams));
        GDUtil.myPlay.iMoney = 5000;
        GDUtil.myPlay.szNickName = "nick";
        GDUtil.myPlay.iChargeFlagOne = 9;
        GDUtil.myPlay.iAgentID = 3;
        GDUtil.myPlay.iCZDoubleTime = 4;
        GDUtil.globalParams.m_iLanguageType = 1;
        GDUtil.globalParams.m_iCountryID = 62;
        GDUtil.globalParams.m_strIP = "not carried";

        // No types are given, so B gets base nodes even though A used subclasses; values are
        // carried over, types are not.
        Enter("B");

        Assert.IsType<FactoryPlayerNode>(GDUtil.myPlay);
        Assert.Equal(5000, GDUtil.myPlay.iMoney);
        Assert.Equal("nick", GDUtil.myPlay.szNickName);
        // These three fields were set in A and start from zero in B.
        Assert.Equal((0, 0, 0), (GDUtil.myPlay.iChargeFlagOne, GDUtil.myPlay.iAgentID, GDUtil.myPlay.iCZDoubleTime));
        Assert.Equal((1, 62, ""), (GDUtil.globalParams.m_iLanguageType, GDUtil.globalParams.m_iCountryID, GDUtil.globalParams.m_strIP));
        // The current player is a base node now, while A's entry stays registered with its own
        // type and can still be reached by scene name.
        Assert.Null(GDUtil.MyPlay<GamePlayer>());
        Assert.NotNull(GDUtil.GetPlay<GamePlayer>("A"));
        Assert.Equal(4, GDUtil.tableItem.m_PlayerNode.Length);
        Assert.Equal(2, GDUtil.allTableItem["A"].m_PlayerNode.Length);
    }

    [Fact]
    public void The_same_scene_registered_again_keeps_what_it_carried()
    {
        Enter("A");
        GDUtil.myPlay.iMoney = 5000;
        GDUtil.globalParams.m_iLanguageType = 3;
        FactoryPlayerNode first = GDUtil.myPlay;

        Enter("A");

        // A second init builds a new node and copies from the old one, so references kept from
        // before point at a node that is no longer registered.
        Assert.NotSame(first, GDUtil.myPlay);
        Assert.Equal(5000, GDUtil.myPlay.iMoney);
        Assert.Equal(3, GDUtil.globalParams.m_iLanguageType);
        Assert.Single(GDUtil.allPlay);
    }

    [Fact]
    public void Looking_up_an_unregistered_scene_fails()
    {
        // Loaded without GDUtil.init, so the lookup has no entry for "B" and throws instead of
        // returning null.
        _engine.Loop.Scenes.LoadSceneNow("B");
        Assert.Throws<KeyNotFoundException>(() => GDUtil.myPlay);
        Assert.Throws<KeyNotFoundException>(() => GDUtil.globalParams);
    }

    [Fact]
    public void Server_time_ignores_a_clock_set_back()
    {
        var now = new DateTime(2024, 5, 6, 12, 0, 0);
        _engine.Clock.SetLocal(now);
        // Server time is the server's stamp at login plus the local seconds since then, so both
        // stamps must be taken at the same moment.
        var node = new FactoryPlayerNode { iClintLoginTime = Tools.GetTimeStamp(), iServerTimeStamp = 1_000_000 };

        _engine.Clock.SetLocal(now.AddSeconds(90));
        Assert.Equal(1_000_090, node.GetServerTime());
        // Elapsed time would be 90 - 3600 = -3510 seconds; a negative span counts as zero, which
        // leaves the stamp from login.
        _engine.Clock.SetLocal(now.AddSeconds(90).AddHours(-1));
        Assert.Equal(1_000_000, node.GetServerTime());
    }

    [Fact]
    public void Reset_keeps_the_agent_and_the_recharge_fields()
    {
        var node = new FactoryPlayerNode { iUserID = 1, iMoney = 2, szNickName = "n", iAgentID = 3, iCZDoubleTime = 4, iChargeFlagOne = 5, fNowExp = 1 };
        node.ResetNode();
        // Texts go back to empty strings and not to null.
        Assert.Equal((0, 0L, "", 0f), (node.iUserID, node.iMoney, node.szNickName, node.fNowExp));
        Assert.Equal("", node.szUserToken);
        // The same three fields that a scene change leaves behind are the ones a reset does not
        // touch.
        Assert.Equal((3, 4, 5), (node.iAgentID, node.iCZDoubleTime, node.iChargeFlagOne));
    }

    [Fact]
    public void Charge_bits_and_vip_of_the_own_total()
    {
        // int.MinValue has bit 31 set and no other. That is the sign bit, so the result must be 1
        // and not the -1 a signed shift would give.
        var node = new FactoryPlayerNode { iChargeFlagOne = int.MinValue, iTotalInfullNum = 150 };
        Assert.Equal(1, node.GetUserChargeOneBit(31));
        Assert.Equal(0, node.GetUserChargeOneBit(32));
        Assert.Equal(0, node.GetUserChargeOneBit(0));

        // Two limits count and the zeros after them do not. An argument of -1 stands for the
        // node's own total: 150 passes 100 but not 200, so VIP 1. Reaching a limit exactly is
        // enough, so 200 gives VIP 2.
        GlobeData.GetInstance().SetServerConfig(new NorvaUserLoginDataDef { llVipInfullNum = new long[] { 100, 200, 0, 0 } });
        Assert.Equal(1, node.GetVip(-1));
        Assert.Equal(2, node.GetVip(200));
        Assert.False(node.IfActRealStart());
    }
}
