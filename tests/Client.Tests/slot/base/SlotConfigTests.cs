/*
 * Checks how the slot configuration classes read their files and what they keep when a copy is
 * missing, empty or partly wrong. The constructor points the cache path at a temporary folder;
 * BuiltIn and Cache then write the two copies, a reader is run, and its tables or the engine's log
 * are compared. For game info the built-in copy is read first and decides which games exist, and
 * the cache copy is applied over it. For the event address the cache copy comes first and the
 * built-in one is the fallback. The readers keep their results in shared objects, so a second read
 * within a test starts from what the first one left.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

// "slot_game_info_new_2.conf" in its built-in and cache copies, read by the slot configuration and by the second
// reader, and "slot_common_res/slot_server.conf" with the event address it may give.
public sealed class SlotConfigTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new(ownStreamingAssets: true);
    private readonly string _cache;

    public SlotConfigTests()
    {
        // The trailing slash matters because Cache, and the paths expected in the log, simply
        // append the file name to this string.
        _cache = Directory.CreateDirectory(Path.Combine(_folder.Root, "cache")).FullName + "/";
        Tools.SetCacheResPath(_cache);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    private string BuiltIn(string name, string text)
    {
        string path = Path.Combine(_folder.StreamingAssetsPath, name);
        // The name may contain a folder, as ServerFile does, so the parent directory is created
        // before writing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private string Cache(string name, string text)
    {
        string path = _cache + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private const string GameInfo = "slot_game_info_new_2.conf";

    /// <summary>
    /// The section numbers have gaps on purpose: reading must go on past a missing number. Section
    /// 199 is the last one read, so game 90 is listed and game 91 in section 200 is not.
    /// </summary>
    private const string BuiltInGames =
        "[slot lobby]\nspeed_up_url = https://get.example/app\n" +
        "[0]\ngame_id = 80\nlv_limit = 5\ngame_min_interval = 1500\nspeed_up_switch = 1\nspeed_up_mul_new = 150,250\nspeed_up_name = 3,7\nlv_limit_ingame = 12\n" +
        "[5]\ngame_id = 89\nlv_limit_ingame = 3\n" +
        "[7]\ngame_id = 93\nspeed_up_mul_new =\n" +
        "[199]\ngame_id = 90\n" +
        "[200]\ngame_id = 91\n";

    private static Slot_Base_CocosProfiles Profiles => Slot_Base_CocosProfiles.GetInstance();

    [Fact]
    public void The_built_in_copy_lists_the_games_with_their_defaults()
    {
        BuiltIn(GameInfo, BuiltInGames);

        Profiles.ReadSlotGameInfoNew2();

        Assert.Equal(new[] { 80, 89, 90, 93 }, Profiles.m_dicSubGameData.Keys.Order());
        Slot_Base_CocosProfiles.SubGameData g80 = Profiles.m_dicSubGameData[80];
        // The interval is given in milliseconds and kept in seconds, 1500 becoming 1.5.
        Assert.Equal((80, 5, 12, 1.5f, 1), (g80.m_iGameId, g80.m_iLvlimit, g80.m_iSpinLvLimit, g80.m_fMinInterval, g80.m_iSpeedUpAllowSwitch));
        // Speed factors are percentages in the file: 150 and 250 become 1.5 and 2.5.
        Assert.Equal(new[] { 1.5f, 2.5f }, g80.m_szLevel);
        Assert.Equal(new[] { 3, 7 }, g80.m_szSpeedUI);
        Slot_Base_CocosProfiles.SubGameData g89 = Profiles.m_dicSubGameData[89];
        Assert.Equal((0, 3, 0f, 0), (g89.m_iLvlimit, g89.m_iSpinLvLimit, g89.m_fMinInterval, g89.m_iSpeedUpAllowSwitch));
        // Game 89 has no speed keys at all and gets the default lists, unlike game 93, whose key
        // is present but empty.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, g89.m_szLevel);
        Assert.Equal(new[] { 1, 2, 4, 8 }, g89.m_szSpeedUI);
        Assert.Null(Profiles.m_dicSubGameData[93].m_szLevel); // an empty list gives no levels
        Assert.Equal("https://get.example/app", Profiles.m_strSpeedUpUrl);
    }

    [Fact]
    public void The_cache_copy_only_changes_listed_games_and_replaces_their_whole_entry()
    {
        BuiltIn(GameInfo, BuiltInGames);
        // Games are matched by game_id and not by section number: game 80 moves from section 0 to
        // 3 and is still found. Game 77 is not in the built-in copy and is ignored.
        Cache(GameInfo, "[0]\ngame_id = 77\nlv_limit = 1\n[3]\ngame_id = 80\nlv_limit = 6\n[4]\ngame_id = 89\nlv_limit = 2\n[9]\ngame_id = 89\nlv_limit = 4\n");

        Profiles.ReadSlotGameInfoNew2();

        Assert.DoesNotContain(77, Profiles.m_dicSubGameData.Keys);
        Slot_Base_CocosProfiles.SubGameData g80 = Profiles.m_dicSubGameData[80];
        // keys the cache section lacks go back to their defaults
        Assert.Equal((6, 0, 0f, 0), (g80.m_iLvlimit, g80.m_iSpinLvLimit, g80.m_fMinInterval, g80.m_iSpeedUpAllowSwitch));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, g80.m_szLevel);
        Assert.Equal(4, Profiles.m_dicSubGameData[89].m_iLvlimit); // the later section wins
        Assert.Null(Profiles.m_strSpeedUpUrl); // the cache copy gives none
    }

    [Fact]
    public void An_unreadable_copy_is_logged_and_changes_nothing()
    {
        string builtIn = Path.Combine(_folder.StreamingAssetsPath, GameInfo);
        // Neither copy exists yet, so the built-in one is reported with IsNet[False] and the table
        // stays empty.
        Profiles.ReadSlotGameInfoNew2();
        Assert.True(_engine.Logged("Null[slot_game_info_new_2] IsNet[False] path[" + builtIn + "]", LogKind.Error));
        Assert.Empty(Profiles.m_dicSubGameData);

        BuiltIn(GameInfo, BuiltInGames);
        // An empty cache file counts as unreadable. The built-in values survive, including the
        // address, whereas a readable cache copy without that key clears it.
        string cache = Cache(GameInfo, "");
        Profiles.ReadSlotGameInfoNew2();
        Assert.True(_engine.Logged("Null[slot_game_info_new_2] IsNet[True] path[" + cache + "]", LogKind.Error));
        Assert.Equal(12, Profiles.m_dicSubGameData[80].m_iSpinLvLimit);
        Assert.Equal("https://get.example/app", Profiles.m_strSpeedUpUrl);
    }

    [Fact]
    public void The_entered_game_gives_the_spin_level_and_the_wait_before_a_result()
    {
        BuiltIn(GameInfo, BuiltInGames);
        Profiles.ReadProfiles();
        GlobeData.GetInstance().m_pNorvaUserLoginData.iGameID = 80;

        Assert.Equal(12, Profiles.GetSpinLvLimit());
        Assert.Equal(1.5f, Profiles.GetInterval());
        // The spin is stamped with the current time, so the whole interval of 1.5 seconds is still
        // left to wait.
        var player = new S_PlayerNode { m_lTickSpinTime = Time.RealtimeSinceStartup };
        Assert.Equal(1.5f, player.GetReqResultWaitTime(), 3);

        // Game 55 is in no section. The lookups answer 0 instead of failing, but they add an entry
        // to the dictionary, so code that walks it afterwards also meets game 55.
        GlobeData.GetInstance().m_pNorvaUserLoginData.iGameID = 55;
        Assert.Equal(0, Profiles.GetSpinLvLimit());
        Assert.Equal(0f, player.GetReqResultWaitTime());
        Assert.Equal(55, Profiles.m_dicSubGameData[55].m_iGameId); // an empty entry stays behind
        Assert.Null(Profiles.m_dicSubGameData[55].m_szLevel);
    }

    /// <summary>
    /// Elements are trimmed and divided by the coefficient, 150 / 100 giving 1.5. One element that
    /// is not a finite number, or an empty one after a trailing comma, makes the whole list null
    /// instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("150,250", 100f, new[] { 1.5f, 2.5f })]
    [InlineData("100, 200 ,300", 100f, new[] { 1f, 2f, 3f })]
    [InlineData("", 100f, null)]
    [InlineData(null, 100f, null)]
    [InlineData("100,fast", 100f, null)] // a made-up factor would change the game's speed
    [InlineData("100,NaN", 100f, null)]
    [InlineData("100,", 100f, null)]
    public void Speed_factors_come_from_a_comma_list(string text, float coe, float[] expected)
    {
        Assert.Equal(expected, Slot_Base_CocosProfiles.StringToSzFloat(text, coe));
    }

    /// <summary>
    /// Uses integer division, so -7 / 2 gives -3 where rounding down would give -4. As with the
    /// factors, one bad element such as 2.5 rejects the list.
    /// </summary>
    [Theory]
    [InlineData("3,7", 1, new[] { 3, 7 })]
    [InlineData("-7,7", 2, new[] { -3, 3 })] // truncated toward zero
    [InlineData("", 1, null)]
    [InlineData("1,2.5", 1, null)]
    public void Speed_labels_come_from_a_comma_list(string text, int coe, int[] expected)
    {
        Assert.Equal(expected, Slot_Base_CocosProfiles.StringToSzInt(text, coe));
    }

    // ---- the second reader ----

    [Fact]
    public void The_second_reader_keeps_levels_of_built_in_games_and_updates_them_from_the_cache()
    {
        // Section 6 has no numeric id and is skipped. Game 92 appears twice, and the later section
        // decides, giving 2.
        BuiltIn(GameInfo, "[0]\ngame_id = 80\nlv_limit = 5\n[5]\ngame_id = 89\n[6]\ngame_id = x\nlv_limit = 9\n[8]\ngame_id = 92\nlv_limit = 1\n[9]\ngame_id = 92\nlv_limit = 2\n");
        Cache(GameInfo, "[0]\ngame_id = 80\nlv_limit = 8\n[1]\ngame_id = 77\nlv_limit = 3\n");

        SlotGameInfoNew2Profiles.ReadConf();

        // A game without lv_limit gets -1 here, while the first reader gives it 0. The values are
        // sorted because a dictionary promises no order.
        Assert.Equal(new[] { (80, 8), (89, -1), (92, 2) },
            SlotGameInfoNew2Profiles.m_dicGameInfo.Values.OrderBy(g => g.m_iGameId).Select(g => (g.m_iGameId, g.m_iLvlimit)));
    }

    [Fact]
    public void The_second_reader_logs_a_copy_it_cannot_read_and_keeps_its_table()
    {
        string builtIn = Path.Combine(_folder.StreamingAssetsPath, GameInfo);
        SlotGameInfoNew2Profiles.ReadConf();
        Assert.True(_engine.Logged("error local slot_game_info_new_2 " + builtIn, LogKind.Error));

        BuiltIn(GameInfo, "[0]\ngame_id = 80\nlv_limit = 5\n");
        // The empty cache copy is logged as the net one, and the level 5 just read from the
        // built-in copy stays.
        string cache = Cache(GameInfo, "");
        SlotGameInfoNew2Profiles.ReadConf();
        Assert.True(_engine.Logged("error net slot_game_info_new_2 " + cache, LogKind.Error));
        Assert.Equal(5, SlotGameInfoNew2Profiles.m_dicGameInfo[80].m_iLvlimit);
    }

    // ---- the event address ----

    private const string ServerFile = "slot_common_res/slot_server.conf";

    /// <summary>
    /// Names the section from which ReadSlotServer takes the address. Without this call the [test]
    /// sections written below would not be selected by the agent profile.
    /// </summary>
    private static void WithSection() =>
        AgentProfiles.ParseConfFile(System.Text.Encoding.UTF8.GetBytes("[agent_info]\nuse_section = test\n"));

    [Fact]
    public void The_event_address_comes_from_the_agent_section_of_the_built_in_copy()
    {
        WithSection();
        string builtIn = BuiltIn(ServerFile, "[release]\nslot_act_http_url = https://rel.example/act\n[test]\nslot_act_http_url = https://test.example/act\n");

        Profiles.ReadSlotServer();

        Assert.Equal("https://test.example/act", Profiles.m_strActiveUrl);
        // Both candidate paths are logged, even though no cache copy exists in this test.
        Assert.True(_engine.Logged("Ithd_RankUrlPath1:" + _cache + ServerFile));
        Assert.True(_engine.Logged("Ithd_RankUrlPath2:" + builtIn));
    }

    [Theory]
    [InlineData("https://cdn.example/act", "https://cdn.example/act")]
    [InlineData("http://127.0.0.1:8123/act", "http://127.0.0.1:8123/act")]
    [InlineData("http://evil.example/act", "https://test.example/act")]
    [InlineData("http://127.0.0.1.evil.example/act", "https://test.example/act")]
    public void The_writable_copy_moves_the_event_only_to_https_or_this_machine(string writable, string used)
    {
        WithSection();
        BuiltIn(ServerFile, "[test]\nslot_act_http_url = https://test.example/act\n");
        // The extra key checks that the content of the file is not copied into the log.
        Cache(ServerFile, "[test]\nslot_act_http_url = " + writable + "\nsecret_note = do-not-log\n");

        Profiles.ReadSlotServer();

        Assert.Equal(used, Profiles.m_strActiveUrl);
        // The warning has to appear exactly when the address was refused, and not for an accepted
        // one.
        Assert.Equal(used != writable, _engine.Logged("neither https nor loopback", LogKind.Warning));
        Assert.DoesNotContain(_engine.Logs, l => l.Message.Contains("do-not-log", StringComparison.Ordinal));
    }

    [Fact]
    public void A_writable_copy_without_the_key_gives_none_and_an_empty_one_falls_back()
    {
        WithSection();
        BuiltIn(ServerFile, "[test]\nslot_act_http_url = https://test.example/act\n");
        // This copy is readable but has no [test] section. It still counts as the chosen copy, so
        // the address becomes null and the built-in one is not consulted.
        string cache = Cache(ServerFile, "[release]\nslot_act_http_url = https://rel.example/act\n");
        Profiles.ReadSlotServer();
        Assert.Null(Profiles.m_strActiveUrl);

        // Once emptied, the same file counts as unreadable, and only then is the built-in copy
        // used.
        File.WriteAllText(cache, "");
        Profiles.ReadSlotServer();
        Assert.Equal("https://test.example/act", Profiles.m_strActiveUrl);
    }

    [Fact]
    public void With_no_copy_readable_the_address_stays_as_it_was()
    {
        WithSection();
        Profiles.ReadSlotServer();
        Assert.Null(Profiles.m_strActiveUrl);
        Assert.True(_engine.Logged("slot_server.conf error", LogKind.Error));
    }

    [Theory]
    [InlineData("https://a.example/x", true)]
    [InlineData("http://localhost:8080/a", true)]
    [InlineData("http://127.0.0.5/", true)]
    [InlineData("http://[::1]:9/", true)]
    [InlineData("http://localhost.evil.example/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("act/rank", false)]
    [InlineData("", false)]
    public void Trusted_event_addresses_are_https_or_loopback(string url, bool trusted)
    {
        Assert.Equal(trusted, Slot_Base_CocosProfiles.IsTrustedEventUrl(url));
    }
}
