/*
 * Exercises Tarnquill's player and global data without any panels: packing and unpacking the
 * island text, the capped news list, the hex-encoded cache files, the request times and the
 * jackpot sum. The constructor points the resource and cache paths into a temporary folder and
 * then registers the three data types with GDUtil. After that, Me and Global fetch the current
 * objects from GDUtil for the tests to fill and read. The cache tests save through Global, read or
 * extend the file directly, and load it back to compare.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The player's island text, the news, friend and rank lists with their cache files, and the last-request times.
public sealed class TQDataTests : IDisposable
{
    /// <summary>
    /// The field initialisers run before the constructor body, so the engine and the folder exist
    /// by the time the paths are set.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new();
    private readonly string _sd;

    public TQDataTests()
    {
        // The trailing slash is needed, because NewsFile appends the rest of the path by plain
        // concatenation.
        _sd = _folder.Root + "/sd/res/";
        Tools.SetSDResPath(_sd);
        Tools.SetCacheResPath(Directory.CreateDirectory(_folder.Root + "/cache").FullName + "/");
        // This has to run before Me, Global or the table item is used, since GDUtil hands them out
        // by these types.
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up again on each access and not kept in a field, so a test gets whatever object
    /// GDUtil holds at that moment.
    /// </summary>
    private static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    private static TQ_GlobalParams Global => GDUtil.GlobalParams<TQ_GlobalParams>();

    [Theory]
    [InlineData("2|4,5,4,4,5|0,2,0,0,3", 2, "4,5,4,4,5", "0,2,0,0,3")]
    [InlineData("1|5,5,5,4,4|2,2,2,0,1", 1, "5,5,5,4,4", "2,2,2,0,1")]
    // a short list is filled with zeros and a long one cut, so every reader finds five buildings
    [InlineData("1|5,5|0", 1, "5,5,0,0,0", "0,0,0,0,0")]
    [InlineData("3|1,2,3,4,5,6|1,1,1,1,1,1", 3, "1,2,3,4,5", "1,1,1,1,1")]
    [InlineData("4|1,x,3|0", 4, "1,0,3,0,0", "0,0,0,0,0")]
    // not three parts, or an island id that is not a number: island 1 with nothing built
    [InlineData("x|1,2,3,4,5|0,0,0,0,0", 1, "0,0,0,0,0", "0,0,0,0,0")]
    [InlineData("1|5", 1, "0,0,0,0,0", "0,0,0,0,0")]
    [InlineData("", 1, "0,0,0,0,0", "0,0,0,0,0")]
    [InlineData(null, 1, "0,0,0,0,0", "0,0,0,0,0")]
    public void An_island_text_unpacks_to_five_levels_and_statuses(string text, int id, string levels, string statuses)
    {
        // The starting id 9 occurs in none of the rows, so a result of 1 proves that unpacking
        // wrote the default and did not leave the old value.
        var me = new TQ_PlayerNode { iMapID = 9 };
        me.UnPackGameInfo(text);
        Assert.Equal((id, levels, statuses), (me.iMapID, string.Join(",", me.iMapBuild), string.Join(",", me.iMapBuildStatus)));

        // The same text goes through the friend variant, whose id and levels are held in separate
        // fields.
        me.UnPackFriendGameInfo(text);
        Assert.Equal((id, levels), (me.iFriendMapID, string.Join(",", me.iFriendMapBuild)));
    }

    [Fact]
    public void Packing_writes_five_entries_and_unpacks_back()
    {
        var me = new TQ_PlayerNode();
        string text = null;
        // The text starts as null and is handed in by reference, so the packed result replaces it.
        me.PackGameInfo(ref text, 1, new[] { 5, 5, 5, 4, 4 }, new[] { 2, 2, 2, 0, 1 });
        Assert.Equal("1|5,5,5,4,4|2,2,2,0,1", text);

        // A second pass through unpack and pack must give the identical text, which shows that
        // neither direction loses a value.
        me.UnPackGameInfo(text);
        me.PackGameInfo(ref text, me.iMapID, me.iMapBuild, me.iMapBuildStatus);
        Assert.Equal("1|5,5,5,4,4|2,2,2,0,1", text);
    }

    /// <summary>
    /// The user id doubles as the record's identity and is repeated in the nickname, so the tests
    /// can tell from either which records survived.
    /// </summary>
    private static GameStealAttackDataDef News(int user, int time = 0, string island = "1|0,0,0,0,0|0,0,0,0,0") =>
        new() { iUserID = user, iTime = time, iType = TQ_FactoryMessage.NEWS_STEAL, szNickName = "thief" + user, szGameInfo = island };

    [Fact]
    public void The_51st_news_record_drops_the_oldest()
    {
        // With 51 records added and a limit of 50, user 1 drops out: index 0 holds user 2 and the
        // last index user 51.
        for (int i = 1; i <= 51; i++)
        {
            Global.AddGameStealAttackData(News(i));
        }
        Assert.Equal(50, Global.lisGameStealAttackData.Count);
        Assert.Equal(2, Global.lisGameStealAttackData[0].iUserID);
        Assert.Equal(51, Global.lisGameStealAttackData[^1].iUserID);
    }

    /// <summary>
    /// Must name the same file that the save call writes for that user, because the tests read it
    /// and append to it directly.
    /// </summary>
    private string NewsFile(int user) => _sd + "Tarnquill/gsad_" + user + ".dat";

    [Fact]
    public void A_cache_file_round_trips_and_keeps_the_last_fifty()
    {
        for (int i = 1; i <= 50; i++)
        {
            // Times run from 1001 to 1050, so the time of a loaded record can be traced back to
            // its user.
            Global.AddGameStealAttackData(News(i, 1000 + i));
        }
        Global.SaveGameStealAttackData(77);
        string[] lines = File.ReadAllLines(NewsFile(77));
        Assert.Equal(50, lines.Length);
        // A saved line consists of upper-case hex digits alone.
        Assert.Matches("^[0-9A-F]+$", lines[0]);

        // ten more lines written by an older client: loading keeps the file's last fifty
        File.AppendAllLines(NewsFile(77), Enumerable.Range(51, 10).Select(i => TQ_GlobalParams.EncodeLine(News(i, 1000 + i))));
        // Emptying the list first makes sure that what is checked next came from the file.
        Global.ClearGameStealAttackData();
        Global.LoadGameStealAttackData(77);
        // The file now has 60 lines, for users 1 to 60. Keeping the last fifty leaves users 11 to
        // 60, in file order.
        Assert.Equal(Enumerable.Range(11, 50), Global.lisGameStealAttackData.Select(n => n.iUserID));
        Assert.Equal("thief60", Global.lisGameStealAttackData[^1].szNickName);
        Assert.Equal(1060, Global.lisGameStealAttackData[^1].iTime);
    }

    [Fact]
    public void A_line_that_does_not_decode_is_skipped_and_the_rest_loads()
    {
        string good1 = TQ_GlobalParams.EncodeLine(new TarnquillRankDef { iRankNum = 1, szNickName = "first" });
        string good2 = TQ_GlobalParams.EncodeLine(new TarnquillRankDef { iRankNum = 2, szNickName = "second" });
        // Valid hex around valid Base64, but the ten bytes inside are not a complete record, so
        // this line gets past the first two decoding steps.
        string shortRecord = HexUtil.ConvertStringToHex(Convert.ToBase64String(new byte[10]));
        // Valid hex whose content is not Base64, so decoding stops one step earlier than for the
        // short record.
        string notBase64 = HexUtil.ConvertStringToHex("***");
        _folder.Write("sd/res/Tarnquill/tqr.dat", string.Join("\n", good1, "not hex at all", shortRecord, notBase64, "", good2) + "\n");

        Global.LoadTarnquillRank();

        // The second good line stands after all the bad ones, so finding it shows that a bad line
        // does not end the loading.
        Assert.Equal(new[] { "first", "second" }, Global.lisTarnquillRank.Select(r => r.szNickName));
        // Four warnings for four bad lines: the plain text, the short record, the one that is not
        // Base64 and the empty one. The line break at the end of the file adds no fifth.
        Assert.Equal(4, _engine.Messages(LogKind.Warning).Count(m => m.Contains("tqr.dat", StringComparison.Ordinal)));
        Assert.Empty(_engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void A_missing_cache_file_leaves_the_list_as_it_is()
    {
        Global.AddTarnquillFriend(new TarnquillFriendDef { iUserID = 3 });
        // Nothing has been saved for user 12 yet, so this load finds no file.
        Global.LoadTarnquillFriend(12);
        Assert.Single(Global.lisTarnquillFriend);

        Global.SaveTarnquillFriend(12);
        Global.AddTarnquillFriend(new TarnquillFriendDef { iUserID = 4 });
        // Once the file exists, loading replaces the list and does not add to it: user 4, added
        // after the save, is gone and user 3 appears once.
        Global.LoadTarnquillFriend(12);
        Assert.Equal(3, Assert.Single(Global.lisTarnquillFriend).iUserID);
    }

    [Fact]
    public void A_new_island_text_reaches_the_news_and_the_friends_of_that_user()
    {
        Global.AddGameStealAttackData(News(5));
        Global.AddGameStealAttackData(News(6));
        Global.AddTarnquillFriend(new TarnquillFriendDef { iUserID = 5, szGameInfo = "1|0,0,0,0,0|0,0,0,0,0" });

        // User 5 is in both lists and user 6 in the news alone, so the checks below cover the two
        // updates and a record that has to stay untouched.
        Global.UpdateGameInfo(5, "2|1,1,1,1,1|0,0,0,0,0");

        Assert.Equal("2|1,1,1,1,1|0,0,0,0,0", Global.lisGameStealAttackData[0].szGameInfo);
        Assert.Equal("1|0,0,0,0,0|0,0,0,0,0", Global.lisGameStealAttackData[1].szGameInfo);
        Assert.Equal("2|1,1,1,1,1|0,0,0,0,0", Global.lisTarnquillFriend[0].szGameInfo);
    }

    [Fact]
    public void A_request_time_missing_from_the_key_value_store_is_read_from_the_shared_one()
    {
        // The value is written to UserPrefs alone, under a name that ends in the user id, so
        // reading 1234 through Global shows the fallback at work.
        UserPrefs.SetInt("last_get_tqf_time_9", 1234, true);
        Assert.Equal(1234, Global.GetLastGetTarnquillFriendTime(9));
        // With the time in neither store, the result is 0.
        Assert.Equal(0, Global.GetLastGetTarnquillRankTime());

        // Setting a time writes to both stores, as the two reads after it show.
        Global.SetLastGetTarnquillRankTime(555);
        Assert.Equal(555, Prefs.GetInt("last_get_tqr_time"));
        Assert.Equal(555, UserPrefs.GetInt("last_get_tqr_time", 0));
        // The time has to be readable after the restart as well.
        _folder.Restart();
        Assert.Equal(555, Global.GetLastGetTarnquillRankTime());
    }

    [Fact]
    public void The_jackpot_shown_is_the_pool_plus_the_gear_base()
    {
        var table = GDUtil.TableItem<TQ_TableItem>();
        // The base is taken from the table at the player's bet index, so the two must use the same
        // position, here 3.
        table.iBonusGrandInitValue[3] = 20000;
        Me.iBetIndex = 3;
        Assert.Equal(20000, Me.GetBonusGrandValue());
        // The pool comes on top of the base: 20000 + 150 = 20150. Before this line the pool was 0
        // and the base showed alone.
        Me.iBonusGrandValue = 150;
        Assert.Equal(20150, Me.GetBonusGrandValue());
    }
}
