/*
 * Checks how a table item maps and tracks its two seats, how a player node is reset, filled and
 * synchronised, how the single sender slot is shared between games, and how game texts are read.
 * The seat tests build a TestTableItem through Table and load no scene. Tests that need the
 * scene's own node or the global parameters call EnterTableScene first, which loads the table
 * scene and then runs GDUtil.init. xUnit creates a new instance of the class for each test case,
 * so engine and host are built anew and disposed every time.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

// The table item's seats, the player node's reset and synchronisation, the sender slot and the game texts.
public sealed class AG_TableDataTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine exists before the host is created.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    /// <summary>
    /// The scenes get empty builders because the tests only load them by name and switch between
    /// them; the nodes come from GDUtil.init afterwards.
    /// </summary>
    public AG_TableDataTests()
    {
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        _engine.Loop.Scenes.Register("Lobby", _ => { });
        _engine.Loop.Scenes.Register(TableTestClient.Scene, _ => { });
        _engine.Loop.Scenes.Register(AG_PlayerNode.SAMPLE_SCENE, _ => { });
    }

    /// <summary>
    /// Teardown reverses the order of creation: the host goes first, while its engine still exists.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Builds a table from server seats. The own seat has to be valid before players are added:
    /// with -1 AddPlayerNode returns null, and setting m_iIfReady on the result would throw.
    /// </summary>
    private static TestTableItem Table(int own, params (int Seat, int Ready)[] players)
    {
        var t = new TestTableItem { iMyServerTablePos = own, m_iMinStartNum = 2 };
        foreach ((int seat, int ready) in players)
        {
            t.AddPlayerNode(seat).m_iIfReady = ready;
        }
        return t;
    }

    /// <summary>
    /// GDUtil.init has to follow each scene load, because it sets up the player node for the scene
    /// just entered, and the scene left behind decides where that node takes its values from.
    /// </summary>
    private void EnterTableScene(string from = null)
    {
        if (from != null)
        {
            _engine.Loop.Scenes.LoadSceneNow(from);
            GDUtil.init(typeof(AG_PlayerNode), typeof(TestTableItem), typeof(AG_GlobalParams));
        }
        _engine.Loop.Scenes.LoadSceneNow(TableTestClient.Scene);
        GDUtil.init(typeof(AG_PlayerNode), typeof(TestTableItem), typeof(AG_GlobalParams));
    }

    /// <summary>
    /// With own seat 0, server seat 0 becomes local 1 and server seat 1 becomes local 0; with own
    /// seat 1 it is the other way round. A local value of -1 stands for a refused player, either
    /// because the own seat is unknown or because the server seat is outside 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, -1)]
    [InlineData(-1, 1, -1)]
    [InlineData(1, 2, -1)]
    [InlineData(1, -1, -1)]
    public void The_own_seat_is_local_seat_1_and_nothing_maps_while_it_is_unknown(int own, int server, int local)
    {
        var t = new TestTableItem { iMyServerTablePos = own };

        // The mapping is asked directly for the two real seats only; seats 2 and -1 are tried
        // through AddPlayerNode, which must answer null.
        if (server >= 0 && server < 2)
        {
            Assert.Equal(local, t.GetClientPosFormMyServerPos(server));
        }
        AG_PlayerNode node = t.AddPlayerNode(server);
        Assert.Equal(local < 0, node == null);
        if (node != null)
        {
            Assert.Equal((local, server), (node.m_iLocalTablePos, node.m_iServerTablePos));
            Assert.Same(node, t.LocalPlayer(local));
            Assert.Same(node, t.ServerPlayer(server));
        }
        // A refused seat must not have grown the array.
        Assert.Equal(2, t.m_PlayerNode.Length);
    }

    [Fact]
    public void A_player_added_at_an_occupied_seat_replaces_the_old_node_in_both_arrays()
    {
        TestTableItem t = Table(1, (0, 1));
        AG_PlayerNode old = t.ServerPlayer<AG_PlayerNode>(0);

        AG_PlayerNode fresh = t.AddPlayerNode(0);

        Assert.NotSame(old, fresh);
        Assert.Same(fresh, t.LocalPlayer(0));
        // The old node was ready with 1, so 0 shows that the new one inherits nothing, and the
        // count of 1 below shows that the seat is not counted twice.
        Assert.Equal(0, fresh.m_iIfReady);
        Assert.Equal(1, t.GetTablePlayerNum());
    }

    /// <summary>
    /// Both players start ready. When seat 0 leaves during A_GAME_START, seat 1 keeps its 1; in the
    /// two other states tried it drops to 0 and has to get ready again.
    /// </summary>
    [Theory]
    [InlineData(A_GAME_STATE.A_GAME_START, 1)]
    [InlineData(A_GAME_STATE.A_ONE_GAME_END, 0)]
    [InlineData(A_GAME_STATE.A_GAME_NO, 0)]
    public void Removing_a_player_clears_the_ready_marks_unless_a_game_runs(int state, int readyAfter)
    {
        TestTableItem t = Table(1, (0, 1), (1, 1));
        t.GameState = state;

        AG_PlayerNode gone = t.SubPlayerNode(0);

        // The returned node still knows the seat it left; a reset node would say -1.
        Assert.Equal(0, gone.m_iServerTablePos);
        Assert.Null(t.LocalPlayer(0));
        Assert.Null(t.ServerPlayer(0));
        Assert.Equal(readyAfter, t.ServerPlayer<AG_PlayerNode>(1).m_iIfReady);
        // An already empty seat and a seat outside the table both give null instead of an
        // exception.
        Assert.Null(t.SubPlayerNode(0));
        Assert.Null(t.SubPlayerNode(5));
    }

    /// <summary>
    /// The search begins after the given seat and wraps round to it last. From 0 with only seat 0
    /// ready, seat 1 is passed over and the answer is 0; with nobody ready it is -1. A start of 2
    /// or -1 gives -1 even when both are ready.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(0, 0, 0, -1)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(1, 0, 1, 1)]
    [InlineData(2, 1, 1, -1)]
    [InlineData(-1, 1, 1, -1)]
    public void The_next_player_is_the_first_ready_one_after_the_seat_and_a_lone_ready_player_is_his_own(int from, int ready0, int ready1, int next)
    {
        TestTableItem t = Table(1, (0, ready0), (1, ready1));

        Assert.Equal(next, t.GetNextPlayerServerPos(from));
    }

    [Fact]
    public void The_next_player_skips_empty_seats()
    {
        // From seat 1 the search passes the empty seat 0 and comes back to 1. The second call
        // starts at a seat that is itself empty, which is allowed.
        Assert.Equal(1, Table(1, (1, 1)).GetNextPlayerServerPos(1));
        Assert.Equal(1, Table(1, (1, 1)).GetNextPlayerServerPos(0));
    }

    [Fact]
    public void Leaving_the_table_forgets_the_table_the_seat_and_every_player()
    {
        TestTableItem t = Table(0, (0, 1), (1, 0));
        t.iTableID = 12;

        t.LeaveTable();

        // The own seat goes to -1 and not 0, since 0 is a real seat.
        Assert.Equal((0, -1, 0), (t.iTableID, t.iMyServerTablePos, t.GetTablePlayerNum()));
        Assert.All(t.m_pTablePlayer, Assert.Null);
    }

    [Fact]
    public void A_reset_node_has_no_seat_and_zero_table_fields()
    {
        var node = new AG_PlayerNode { iUserID = 5, m_iIfReady = 1, m_liBuff_4 = 9, m_iVip = 3, szNickName = "x" };

        node.ResetNode();

        // Seats fall back to -1, numbers to 0 and the name to an empty string, not null.
        Assert.Equal((0, "", -1, -1, 0, 0L, 0), (node.iUserID, node.szNickName, node.m_iLocalTablePos, node.m_iServerTablePos, node.m_iIfReady, node.m_liBuff_4, node.m_iVip));
    }

    /// <summary>
    /// Money tells the sources apart: the start record holds 1234 throughout, the lobby node is set
    /// to 999 and the template node to 5. Entering the table must therefore show 1234 first, 999
    /// after the lobby and 1234 again after the template game.
    /// </summary>
    [Fact]
    public void A_new_table_node_copies_the_scene_before_and_fills_from_the_start_record_after_the_template_game_or_first()
    {
        NorvaUserLoginDataDef start = GlobeData.GetInstance().m_pNorvaUserLoginData;
        start.iUserID = 77;
        start.szNickName = "nick";
        start.szHeadUrl = "http://avatar";
        start.liMoney = 1234;
        start.liYBNum = 55;
        start.iEnterBolckCenterServerID = 4;
        start.iEnterBolckServerID = 8;
        start.iLaguageType = 1;

        EnterTableScene();
        var first = GDUtil.MyPlay<AG_PlayerNode>();
        // The one nickname in the start record fills both szUserName and szNickName.
        Assert.Equal((77, "nick", "nick", "http://avatar", 1234L, 55L, 4, 8), (first.iUserID, first.szUserName, first.szNickName, first.szShowUrl, first.iMoney, first.iYBNum, first.iCenterServerID, first.iServerID));
        // The login time counts seconds from 1970 in local time, not UTC: in a zone seven hours
        // ahead it is 25200 larger. One second either way is accepted.
        int local = (int)(TimeZoneInfo.ConvertTimeFromUtc(_engine.Clock.UtcNow, TimeZoneInfo.Local) - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.InRange(first.iClintLoginTime, local - 1, local + 1);
        Assert.Equal(1, GDUtil.globalParams.m_iLanguageType);

        // from the lobby its node is copied, not the start record
        _engine.Loop.Scenes.LoadSceneNow("Lobby");
        GDUtil.init(typeof(AG_PlayerNode), typeof(TestTableItem), typeof(AG_GlobalParams));
        GDUtil.myPlay.iMoney = 999;
        EnterTableScene();
        Assert.Equal(999, GDUtil.myPlay.iMoney);

        // the template game's node is never carried over
        _engine.Loop.Scenes.LoadSceneNow(AG_PlayerNode.SAMPLE_SCENE);
        GDUtil.init(typeof(AG_PlayerNode), typeof(TestTableItem), typeof(AG_GlobalParams));
        GDUtil.myPlay.iMoney = 5;
        EnterTableScene();
        Assert.Equal(1234, GDUtil.myPlay.iMoney);
    }

    /// <summary>
    /// The nodes are matched by iUserID. The stranger with id 11 goes first, so its money of 1
    /// would show in the scene node if the check were missing. For id 10 money, YB and experience
    /// go to the scene node, while the vip type 3 comes back.
    /// </summary>
    [Fact]
    public void Only_the_own_table_node_hands_its_values_to_the_scene_node_and_takes_its_vip_type()
    {
        EnterTableScene();
        FactoryPlayerNode me = GDUtil.myPlay;
        me.iUserID = 10;
        me.iVipType = 3;
        var mine = new AG_PlayerNode { iUserID = 10, iMoney = 700, iYBNum = 7, fNowExp = 2.5f };
        var other = new AG_PlayerNode { iUserID = 11, iMoney = 1 };

        other.SyndDataToLobby();
        other.SetPlayerInfo(null);
        Assert.Equal((0L, 0), (me.iMoney, other.iVipType));

        mine.SyndDataToLobby();
        mine.SetPlayerInfo(null);
        Assert.Equal((700L, 7L, 2.5f, 3), (me.iMoney, me.iYBNum, me.fNowExp, mine.iVipType));
    }

    /// <summary>
    /// All sender types share one slot. Creating the same type again returns the sender in place,
    /// and another type gets null until DestoryInstance frees the slot.
    /// </summary>
    [Fact]
    public void The_sender_slot_holds_one_games_sender_until_a_teardown_empties_it()
    {
        Assert.Null(AG_SendMsg.GetInstance());
        TestSendMsg mine = TestSendMsg.Create();
        Assert.Same(mine, AG_SendMsg.GetInstance());
        Assert.Same(mine, TestSendMsg.Create());
        Assert.Null(OtherGameSendMsg.Create());

        AG_SendMsg.DestoryInstance();
        Assert.NotNull(OtherGameSendMsg.Create());

        // a new engine is a new process
        using (StepEngine.Create())
        {
            // The other game's sender was created just before under the outer engine, so null here
            // shows that the slot goes with the current engine.
            Assert.Null(AG_SendMsg.GetInstance());
        }
    }

    /// <summary>
    /// Stores the text as a UTF-8 asset; the name has to equal the one ReadText builds, game_text_
    /// followed by game id and language.
    /// </summary>
    private static void TextAsset(string name, string text) => AssetUtil.SetAsset(2, name, new TextAsset(name, Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Game_texts_are_read_by_game_and_language_and_split_at_LF_and_CRLF_alike()
    {
        EnterTableScene();
        GlobeData.GetInstance().m_pEnterServerInfo.iGameID = 33;
        GDUtil.globalParams.m_iLanguageType = 2;
        TextAsset("game_text_33_2", "Break!\r\nFoul!\nYour turn\r\n");

        AG_GameText.ReadText(false);

        // Entry 0 is the file name, so real texts count from 1. The line break at the end leaves
        // an empty last entry, which makes five. Indexes outside the list, here -1 and 5, give an
        // empty string.
        Assert.Equal(new[] { "game_text_33_2", "Break!", "Foul!", "Your turn", "" }, AG_GameText.g_listGameText);
        Assert.Equal(("game_text_33_2", "Break!", "Your turn", "", ""), (AG_GameText.GetText(0), AG_GameText.GetText(1), AG_GameText.GetText(3), AG_GameText.GetText(-1), AG_GameText.GetText(5)));
        Assert.True(_engine.Logged("AG_GameText.ReadTextFromFile game_text_33_2 Text.Count=5", LogKind.Info));
    }

    /// <summary>
    /// A failed read sets the already-read flag as well, so an unforced read leaves the list empty
    /// even once the asset exists; passing true reads regardless of the flag.
    /// </summary>
    [Fact]
    public void A_missing_text_file_is_not_tried_again_until_a_forced_read()
    {
        EnterTableScene();
        GlobeData.GetInstance().m_pEnterServerInfo.iGameID = 34;
        GDUtil.globalParams.m_iLanguageType = 1;

        AG_GameText.ReadText(false);
        Assert.True(AG_GameText.g_bIsAlreadReadText);
        Assert.Equal("", AG_GameText.GetText(0));

        TextAsset("game_text_34_1", "Snooker");
        AG_GameText.ReadText(false);
        Assert.Empty(AG_GameText.g_listGameText);

        AG_GameText.ReadText(true);
        Assert.Equal("Snooker", AG_GameText.GetText(1));

        AG_GameText.ClearText();
        Assert.Equal((false, 0), (AG_GameText.g_bIsAlreadReadText, AG_GameText.g_listGameText.Count));
    }

    [Fact]
    public void A_base_text_comes_from_the_base_table_by_its_key()
    {
        // No scene is entered and no game text read: the base text comes from this dictionary
        // alone.
        GlobeText.g_dicBaseText["loading"] = "Memuat...";

        Assert.Equal("Memuat...", AG_GameText.GetBastText(Tips.loading));
    }
}
