/*
 * Checks how a game's record reaches the lobby's node on a scene change, and how the statistics of
 * each game are counted. Scene tests go through Enter, which loads a registered scene and then has
 * GDUtil make its node, with the earlier node as the source of what is carried over. The
 * statistics are static on BLD_PlayerNode: they need no node, outlive scenes and are counted only
 * once IsHaveGameInfo is set. Records are compared as short strings built by Show.
 */
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

// What a game leaves for the lobby, how the lobby's node takes it, and the per-game statistics kept for the process.
public sealed class BLD_PlayerNodeTests : IDisposable
{
    private const string Lobby = BLD_LoadingLayer.SCENE_LOBBY;
    private const string EightBall = BLD_LoadingLayer.SCENE_8BALL;
    private const string Other = "OtherGame";

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();

    public BLD_PlayerNodeTests()
    {
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        // The scenes are registered with an empty builder: the tests need names that can be
        // loaded, not content.
        foreach (string scene in new[] { Lobby, EightBall, Other })
        {
            _engine.Loop.Scenes.Register(scene, _ => { });
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    /// <summary>A billiards game's node: it owns one record for the lobby, made with it.</summary>
    private sealed class GameNode : AG_PlayerNode, I_BLD_BackLobby
    {
        /// <summary>
        /// One instance for the node's whole life, so a test can check that the lobby got this very
        /// object and not a copy.
        /// </summary>
        public readonly BLD_BackLobbyData m_dataBackLobby = new();

        public BLD_BackLobbyData GetBackLobbyData() => m_dataBackLobby;
    }

    /// <summary>
    /// The scene is loaded before the node is made, so the new node starts with its own scene as
    /// the current one.
    /// </summary>
    private void Enter(string scene, Type node)
    {
        _engine.Loop.Scenes.LoadSceneNow(scene);
        GDUtil.init(node, null, null);
    }

    private static BLD_PlayerNode LobbyNode => GDUtil.MyPlay<BLD_PlayerNode>();

    private static OneUserGameInfoDef Info(int game, int all, int wins, string maxWin) =>
        new() { iGameID = game, iAllGameNum = all, iWinNum = wins, szMaxWinMoney = maxWin };

    /// <summary>
    /// Reads as id:games/wins/largest win, so 33:12/7/1200 is game 33 with 12 games, 7 wins and a
    /// largest win of 1200; a missing record gives "none".
    /// </summary>
    private static string Show(OneUserGameInfoDef i) => i == null ? "none" : i.iGameID + ":" + i.iAllGameNum + "/" + i.iWinNum + "/" + i.szMaxWinMoney;

    [Fact]
    public void A_lobby_entered_from_a_game_takes_its_record_once_and_acts_on_it_once()
    {
        Enter(EightBall, typeof(GameNode));
        var game = GDUtil.MyPlay<GameNode>();
        game.iUserID = 4242;
        game.m_dataBackLobby.data = AppBackCocosManager.CreateNoMoneyData();
        game.m_dataBackLobby.strExceptionMsg = "[33]boom";

        Enter(Lobby, typeof(BLD_PlayerNode));

        BLD_BackLobbyData back = LobbyNode.GetBackLobbyData();
        Assert.Same(game.m_dataBackLobby, back);
        // the common fields come from the game's node
        Assert.Equal(4242, LobbyNode.iUserID);
        // TakeData hands the data out once and then gives null, which keeps the lobby from acting
        // twice on the same return.
        Assert.Equal(1, back.TakeData().iBackEventType);
        Assert.Null(back.TakeData());
        back.ReportException();
        Assert.Equal("", back.strExceptionMsg);

        // the lobby again (its own node before it) or the same game's record a second time: nothing left to do
        Enter(Lobby, typeof(BLD_PlayerNode));
        // Accepts either no record at all or one whose data is already taken.
        Assert.Null(LobbyNode.GetBackLobbyData()?.TakeData());
    }

    /// <summary>
    /// The plain AG_PlayerNode does not implement I_BLD_BackLobby, so it has nothing to hand over.
    /// In the null row the lobby is the first scene, with no node before it.
    /// </summary>
    [Theory]
    [InlineData(Other)]
    [InlineData(null)]
    public void A_lobby_entered_from_a_scene_whose_node_cannot_hand_a_record_starts_without_one(string before)
    {
        if (before != null)
        {
            Enter(before, typeof(AG_PlayerNode));
        }
        Enter(Lobby, typeof(BLD_PlayerNode));
        Assert.Null(LobbyNode.m_dataBackFromGame);
    }

    [Fact]
    public void Nothing_is_counted_before_the_statistics_arrive_and_a_game_the_reply_left_out_starts_empty()
    {
        // The flag is static and other tests here set it, so this test depends on the statistics
        // being clear when it starts.
        Assert.False(BLD_PlayerNode.IsHaveGameInfo);
        Assert.Null(BLD_PlayerNode.GetGameInfo(33));
        BLD_PlayerNode.AddGameInfoByGaming(33, true, 500);
        Assert.Null(BLD_PlayerNode.GetGameInfo(33));
        // The sum is never null: with nothing known it is a zero record with game id 0.
        Assert.Equal("0:0/0/0", Show(BLD_PlayerNode.GetBilliardsGameInfo()));

        BLD_PlayerNode.IsHaveGameInfo = true;
        BLD_PlayerNode.AddGameInfo(Info(33, 12, 7, "1200"));
        // Once the statistics are in, asking for an unknown game makes an empty record, and the
        // next line shows that it is kept rather than made anew at each call.
        Assert.Equal("37:0/0/0", Show(BLD_PlayerNode.GetGameInfo(37)));
        Assert.Same(BLD_PlayerNode.GetGameInfo(37), BLD_PlayerNode.GetGameInfo(37));

        // a newer reply replaces the record; the statistics outlive the scenes
        BLD_PlayerNode.AddGameInfo(Info(33, 13, 7, "1200"));
        Enter(Lobby, typeof(BLD_PlayerNode));
        Assert.Equal("33:13/7/1200", Show(BLD_PlayerNode.GetGameInfo(33)));
    }

    /// <summary>
    /// Each row starts from 10 games and 4 wins. A win of 1500 replaces the stored 1200, while 900
    /// leaves it; a loss adds to the games only, and its negative amount changes nothing.
    /// </summary>
    [Theory]
    [InlineData("1200", false, 0, "33:11/4/1200")]
    [InlineData("1200", true, 1500, "33:11/5/1500")]
    [InlineData("1200", true, 900, "33:11/5/1200")]
    [InlineData("1200", false, -300, "33:11/4/1200")]
    [InlineData("", true, 700, "33:11/5/700")]
    [InlineData("", false, 0, "33:11/4/")]
    // a largest win the server sent broken counts as none
    [InlineData("12x", true, 40, "33:11/5/40")]
    [InlineData("9223372036854775807", true, 40, "33:11/5/9223372036854775807")]
    public void A_finished_game_counts_once_and_a_win_can_raise_the_largest_win(string stored, bool win, long money, string after)
    {
        BLD_PlayerNode.IsHaveGameInfo = true;
        BLD_PlayerNode.AddGameInfo(Info(33, 10, 4, stored));

        BLD_PlayerNode.AddGameInfoByGaming(33, win, money);

        Assert.Equal(after, Show(BLD_PlayerNode.GetGameInfo(33)));
    }

    /// <summary>
    /// The win count and the largest win are separate: the first needs winPos to equal the own
    /// seat, the second follows that seat's amount. With winPos -1 and 300 on seat 0 the result is
    /// 33:1/0/300. A seat outside the array, such as 2, reads as amount 0, though the game still
    /// counts as won.
    /// </summary>
    [Theory]
    // the own seat's amount is the win, whatever the other seat or the table's stake shows
    [InlineData(1, 1, 300, 2000, "33:1/1/2000")]
    [InlineData(0, 1, 300, -200, "33:1/0/0")]
    [InlineData(0, 0, 300, 2000, "33:1/1/300")]
    // no winner, or the player has no seat: counted, never won, no amount
    [InlineData(-1, 0, 300, 2000, "33:1/0/300")]
    [InlineData(1, -1, 300, 2000, "33:1/0/0")]
    [InlineData(2, 2, 300, 2000, "33:1/1/0")]
    public void A_game_result_counts_for_the_players_own_seat(int winPos, int mySeat, long seat0, long seat1, string after)
    {
        BLD_PlayerNode.IsHaveGameInfo = true;

        BLD_PlayerNode.AddGameInfoByResult(BLD_PlayerNode.GAME_ID_8BALL, winPos, mySeat, new[] { seat0, seat1 });

        Assert.Equal(after, Show(BLD_PlayerNode.GetGameInfo(33)));
        // A result for eight-ball leaves the snooker record untouched.
        Assert.Equal("37:0/0/0", Show(BLD_PlayerNode.GetGameInfo(37)));
    }

    /// <summary>
    /// Games give 12 + 5 = 17 and wins 7 + 2 = 9. The largest wins are compared as numbers, and
    /// text that is no number counts as 0, so "oops" against "30" gives 30.
    /// </summary>
    [Theory]
    [InlineData("250", "", "0:17/9/250")]
    [InlineData("250", "4000", "0:17/9/4000")]
    [InlineData("", "", "0:17/9/0")]
    [InlineData("oops", "30", "0:17/9/30")]
    public void Both_billiards_games_add_up_and_the_larger_largest_win_counts(string eightBall, string snooker, string sum)
    {
        BLD_PlayerNode.IsHaveGameInfo = true;
        BLD_PlayerNode.AddGameInfo(Info(33, 12, 7, eightBall));
        BLD_PlayerNode.AddGameInfo(Info(37, 5, 2, snooker));

        OneUserGameInfoDef total = BLD_PlayerNode.GetBilliardsGameInfo();

        Assert.Equal(sum, Show(total));
        // The total must be a separate object, or adding snooker would alter the stored eight-ball
        // record.
        Assert.NotSame(BLD_PlayerNode.GetGameInfo(33), total);
    }

    [Theory]
    [InlineData(33, true)]
    [InlineData(37, true)]
    [InlineData(76, false)]
    [InlineData(0, false)]
    public void Only_eight_ball_and_snooker_are_billiards_games(int game, bool billiards)
    {
        Assert.Equal(billiards, BLD_LogicMediator.IsBilliardsGame(game));
    }

    /// <summary>
    /// Surrounding blanks are trimmed, so " 50 " is 50. Exponents and values too large for a long
    /// are not read: the lower limit is then 0 and the upper one long.MaxValue, which lets any
    /// amount in.
    /// </summary>
    [Theory]
    [InlineData("1000", 1000, 1000)]
    [InlineData("", 0, long.MaxValue)]
    [InlineData(null, 0, long.MaxValue)]
    [InlineData(" 50 ", 50, 50)]
    [InlineData("1e5", 0, long.MaxValue)]
    [InlineData("99999999999999999999", 0, long.MaxValue)]
    public void Room_limits_from_the_server_fall_back_to_no_lower_and_no_upper_limit(string text, long min, long max)
    {
        Assert.Equal(min, BLD_MoneyText.ReadMinLimit(text));
        Assert.Equal(max, BLD_MoneyText.ReadMaxLimit(text));
        // A warning is due only for text that is there but cannot be read; null or blank text
        // falls back silently.
        bool broken = !string.IsNullOrWhiteSpace(text) && !long.TryParse(text.Trim(), out _);
        Assert.Equal(broken, _engine.Logged("is no amount", LogKind.Warning));
    }
}
