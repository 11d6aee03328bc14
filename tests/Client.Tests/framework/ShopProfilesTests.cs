/*
 * Checks how shop, game-list and banner configuration is parsed and which copy of a file is used.
 * Some tests pass section text straight to a parser, others write files into temporary cache,
 * streaming and resource folders and call the loaders. Results land in static members of
 * ShopProfiles, GameProfiles and BullProfiles, so a test reads them right after the call. The
 * constructor prepares the cache path and an initialised scene, whose parameters supply the
 * language, the country and the client version.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class ShopProfilesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly FakeHost _host = new();
    private readonly TempBaseFolder _folder = new(ownResources: true, ownStreamingAssets: true);
    private readonly string _cache;

    public ShopProfilesTests()
    {
        // Ends with a slash because file names are appended to it directly.
        _cache = _folder.Root + "/cache/";
        Directory.CreateDirectory(_cache);
        Tools.SetCacheResPath(_cache);
        // Must be set before GDUtil.init, which creates the parameters that read it; it makes the
        // client version 101 for the show_min_version test.
        _host.Answer(PlatformAPI_Android.g_strPackageName, "GetSelfAppVersion", "1.01");
        _engine.Loop.Scenes.Register("Game", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("Game");
        GDUtil.init(null, null, null);
    }

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
        _folder.Dispose();
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Builds one section with the usual keys. Anything passed as extra has to end with a line
    /// break, or the next section header would join its last line.
    /// </summary>
    private static string Product(int section, string chargeId, string extra = "") =>
        "[" + section + "]\ncharge_id = " + chargeId + "\nprice = 0.99\nshow_price = $0.99\nget_money = 1000\n" + extra;

    private void Streaming(string name, string text) => File.WriteAllText(Path.Combine(_folder.StreamingAssetsPath, name), text);

    [Fact]
    public void A_gap_in_the_sections_ends_the_main_list()
    {
        // Sections are read from 0 upwards until one is missing: 2 is not there, so 3 is never
        // reached. The section number becomes the product's iID.
        ShopProfiles.ParseConfFile(B(Product(0, "c0") + Product(1, "c1") + Product(3, "c3")));

        List<ProductInfo> main = ShopProfiles.GetChargeInfo(0);
        Assert.Equal(new[] { 0, 1 }, main.Select(p => p.iID));
        Assert.Equal(("c1", "0.99", "$0.99", "1000", 0), (main[1].szChargeID, main[1].szPrice, main[1].szShowPrice, main[1].szGetMoney, main[1].iType));
        // the special and VIP items exist even without their sections
        Assert.Equal((999, ""), (ShopProfiles.m_TXSCChargeInfo.iID, ShopProfiles.m_TXSCChargeInfo.szChargeID));
        Assert.Equal(998, ShopProfiles.m_VipChargeInfo.iID);
    }

    [Fact]
    public void Section_ranges_fill_their_own_lists()
    {
        // Numbers 999 and 998 are single items, while 1001, 901 and 911 each start a list of their
        // own. There is no section 0, so the main list is empty.
        ShopProfiles.ParseConfFile(B(Product(999, "special") + Product(998, "vip") + Product(1001, "act") + Product(901, "recall")
            + Product(911, "three") + Product(912, "three2")));

        Assert.Empty(ShopProfiles.m_vcChargeInfo);
        Assert.Equal("special", ShopProfiles.m_TXSCChargeInfo.szChargeID);
        Assert.Equal("vip", ShopProfiles.m_VipChargeInfo.szChargeID);
        Assert.Equal(new[] { "act" }, ShopProfiles.m_vcActiChargeInfo.Select(p => p.szChargeID));
        Assert.Equal(new[] { "recall" }, ShopProfiles.m_vcRecallChargeInfo.Select(p => p.szChargeID));
        Assert.Equal(new[] { "three", "three2" }, ShopProfiles.m_vcThreeChoiceInfo.Select(p => p.szChargeID));
    }

    /// <summary>
    /// The text is split at commas and empty pieces are skipped, but "0" is kept as a channel. An
    /// empty value gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("5,,7", new[] { 5, 7 })]
    [InlineData("0", new[] { 0 })]
    [InlineData("", new int[0])]
    public void Channel_lists_drop_empty_pieces(string text, int[] channels)
    {
        ShopProfiles.ParseConfFile(B(Product(0, "c0", "sms_cz_id = " + text + "\nnew_other_cz_id = " + text + "\ne_wallet_cz_id = " + text + "\n")));
        ProductInfo p = ShopProfiles.m_vcChargeInfo[0];
        Assert.Equal(channels, p.vcSMSCZID);
        Assert.Equal(channels, p.vcOtherCZID);
        Assert.Equal(channels, p.vcEWalletCZID);
    }

    [Fact]
    public void Product_ids_skip_newer_versions_and_repeats()
    {
        // The client is at 101: a minimum of 101 is shown and 102 is hidden. The second "a" is
        // dropped as a repeat, and a minimum that is not a number does not hide "c".
        ShopProfiles.ParseConfFile(B(Product(0, "a", "show_min_version = 101\n") + Product(1, "b", "show_min_version = 102\n")
            + Product(2, "a") + Product(3, "c", "show_min_version = x\n")));
        Assert.Equal(new[] { "a", "c" }, ShopProfiles.GetAllProductID());
    }

    [Fact]
    public void Gem_list_and_charge_types()
    {
        ShopProfiles.ParseConfFile(B(Product(0, "coin")));
        ShopProfiles.ParseConfFileGem(B(Product(0, "gem0") + Product(1, "gem1")));
        Assert.Equal(new[] { "gem0", "gem1" }, ShopProfiles.GetChargeInfo(1).Select(p => p.szChargeID));
        Assert.All(ShopProfiles.GetChargeInfo(1), p => Assert.Equal(1, p.iType));
        Assert.Same(ShopProfiles.m_vcChargeInfo, ShopProfiles.GetChargeInfo(0));
        // Type 1 selects the gem list; the unknown type 2 falls back to the main list. Both calls
        // return the list itself, so changing the result would change the shop.
        Assert.Same(ShopProfiles.m_vcChargeInfo, ShopProfiles.GetChargeInfo(2));
    }

    [Fact]
    public void Without_the_coin_shop_conf_the_gem_file_is_not_read()
    {
        // Only the gem file exists at first. The loader reports the missing coin file and stops
        // there, so the gem list stays empty until both files are present.
        Streaming("game_gem_shop_2.conf", Product(0, "gem"));
        ShopProfiles.LoadAssetConfig("", 2);
        Assert.Empty(ShopProfiles.m_vcGemChargeInfo);
        Assert.True(_engine.Logged("read " + Path.Combine(_folder.StreamingAssetsPath, "game_shop_2.conf") + " error", LogKind.Error));

        Streaming("game_shop_2.conf", Product(0, "coin"));
        ShopProfiles.LoadAssetConfig("", 2);
        Assert.Equal("coin", Assert.Single(ShopProfiles.m_vcChargeInfo).szChargeID);
        Assert.Equal("gem", Assert.Single(ShopProfiles.m_vcGemChargeInfo).szChargeID);
    }

    [Fact]
    public void Shop_confs_use_the_scenes_language_and_the_cache_copy()
    {
        // Passing -1 as language makes the loader take the scene's language, hence the file name
        // ending in 3.
        GDUtil.globalParams.m_iLanguageType = 3;
        Streaming("game_shop_3.conf", Product(0, "builtin"));
        // Both copies exist and differ in their charge id, which shows that the cached one is
        // used.
        File.WriteAllText(_cache + "game_shop_3.conf", Product(0, "cached"));
        ShopProfiles.LoadAssetConfig(null, -1);
        Assert.Equal("cached", Assert.Single(ShopProfiles.m_vcChargeInfo).szChargeID);
        Assert.True(_engine.Logged("from the cache folder replaces the built-in one", LogKind.Info));
    }

    [Fact]
    public void Built_in_shop_resource_leaves_the_gem_list_alone()
    {
        ShopProfiles.ParseConfFileGem(B(Product(0, "gem")));
        _folder.Write("Resources/Configs/Common/game_shop_2.txt", Product(0, "res"));
        // Reads the resource for language 2, the default of the scene parameters. It has no gem
        // part, so the gem list parsed before survives.
        ShopProfiles.LoadResourceConfig();
        Assert.Equal("res", Assert.Single(ShopProfiles.m_vcChargeInfo).szChargeID);
        Assert.Single(ShopProfiles.m_vcGemChargeInfo);

        // There is no resource for language 4: the error is logged and the main list from the
        // previous load stays in place.
        GDUtil.globalParams.m_iLanguageType = 4;
        ShopProfiles.LoadResourceConfig();
        Assert.True(_engine.Logged("read Configs/Common/game_shop_4 error", LogKind.Error));
        Assert.Single(ShopProfiles.m_vcChargeInfo);
    }

    [Fact]
    public void Game_list_and_main_page_ids()
    {
        // Section 2 has game id 0, which ends the list, so game 33 is not read. A missing
        // game_state counts as open (1).
        GameProfiles.ParseConfFile(B("[0]\ngame_id = 80\n[1]\ngame_id = 76\ngame_state = 0\nerror_text = soon\n[2]\ngame_id = 0\n[3]\ngame_id = 33\n"));
        // Without a lobby_info section the main page falls back to these four ids.
        Assert.Equal(new[] { 10, 11, 12, 15 }, GameProfiles.m_vcLobbyMainShowGameID);
        Assert.Equal(new[] { 80, 76 }, GameProfiles.m_vcGameInfo.Select(g => g.iGameID));
        Assert.Equal((1, 0, "soon"), (GameProfiles.m_vcGameInfo[0].iOpenState, GameProfiles.m_vcGameInfo[1].iOpenState, GameProfiles.m_vcGameInfo[1].cShowMsg));

        // The key ends in the country id, so with 62 the entry for country 1 is ignored. The new
        // text has no game sections, which also empties the game list.
        GDUtil.globalParams.m_iCountryID = 62;
        GameProfiles.ParseConfFile(B("[lobby_info]\nlobby_main_show_gameid_1 = 1,2\nlobby_main_show_gameid_62 = 80,,76\n"));
        Assert.Equal(new[] { 80, 76 }, GameProfiles.m_vcLobbyMainShowGameID);
        Assert.Empty(GameProfiles.m_vcGameInfo);

        // A key that is present but empty means no games on the main page; it does not bring back
        // the default ids.
        GameProfiles.ParseConfFile(B("[lobby_info]\nlobby_main_show_gameid_62 =\n"));
        Assert.Empty(GameProfiles.m_vcLobbyMainShowGameID);
    }

    [Fact]
    public void Game_list_files_prefer_the_cache_copy()
    {
        // The name ends in 2 because that is the scene's default language.
        _folder.Write("StreamingAssets/conf_common/game_info_2.conf", "[0]\ngame_id = 80\n");
        GameProfiles.LoadAssetConfig();
        Assert.Equal(80, Assert.Single(GameProfiles.m_vcGameInfo).iGameID);

        File.WriteAllText(_cache + "game_info_2.conf", "[0]\ngame_id = 33\n");
        GameProfiles.LoadAssetConfig();
        Assert.Equal(33, Assert.Single(GameProfiles.m_vcGameInfo).iGameID);

        // The cache copy with game 33 is still there, yet the resource loader gives 76, so it does
        // not look into the cache.
        _folder.Write("Resources/Configs/Common/game_info_2.txt", "[0]\ngame_id = 76\n");
        GameProfiles.LoadResourceConfig();
        Assert.Equal(76, Assert.Single(GameProfiles.m_vcGameInfo).iGameID);
    }

    /// <summary>
    /// The switch stays on only with a limit above zero. Text that is not a number counts as 0,
    /// while -3 is kept as the limit but still turns the switch off.
    /// </summary>
    [Theory]
    [InlineData("bull_switch = 1\n", 0, 0L)]
    [InlineData("bull_switch = 1\nself_limit_money = 5000\n", 1, 5000L)]
    [InlineData("bull_switch = 1\nself_limit_money = lots\n", 0, 0L)]
    [InlineData("bull_switch = 1\nself_limit_money = -3\n", 0, -3L)]
    public void Banner_switch_needs_a_positive_own_win_limit(string keys, int bullSwitch, long limit)
    {
        BullProfiles.ParseConfFile(B("[slot lobby]\n" + keys));
        Assert.Equal((bullSwitch, limit), (BullProfiles.ms_iBullSwitch, BullProfiles.ms_lSelfShowMoney));
    }

    [Fact]
    public void Banner_conf_is_read_only_when_the_entered_game_has_a_theme()
    {
        // The file is valid and switched on, but no theme image for game 74 exists yet, so the
        // loader leaves it unread and the switch stays 0.
        File.WriteAllText(_cache + BullProfiles.CONF_FILE, "[slot lobby]\nbull_switch = 1\nself_limit_money = 100\n");
        GlobeData.GetInstance().GetEnterServerInfo().iGameID = 74;
        BullProfiles.LoadConf();
        Assert.Equal(0, BullProfiles.ms_iBullSwitch);
        Assert.Null(BullProfiles.LoadTheme(74));

        // the downloaded theme image of game 18 serves game 74 too
        Directory.CreateDirectory(_cache + "slotBull_V101.bundle");
        File.WriteAllBytes(_cache + "slotBull_V101.bundle/Slot_grand_18.png", Norva.Client.Tests.uikit.SheetFixture.Png(8, 4));
        BullProfiles.LoadConf();
        Assert.Equal((1, 100L), (BullProfiles.ms_iBullSwitch, BullProfiles.ms_lSelfShowMoney));
        // Loading the theme registers the sprite under the image's name, and the theme of game 74
        // is that very sprite.
        Assert.Same(Norva.Client.uikit.UISpriteFrame.GetSprite("Slot_grand_18"), BullProfiles.LoadTheme(74));
        Assert.NotNull(BullProfiles.LoadTheme(74));

        // With the conf gone, the values loaded before stay. The logs are cleared first, so the
        // check for errors covers this load alone.
        File.Delete(_cache + BullProfiles.CONF_FILE);
        _engine.ClearLogs();
        BullProfiles.LoadConf();
        Assert.Equal(1, BullProfiles.ms_iBullSwitch);
        Assert.Empty(_engine.Messages(LogKind.Error));
        // Game 80 has a theme name with its own id and does not share another game's image as 74
        // does.
        Assert.Equal("Slot_grand_80", BullProfiles.GetThemeName(80));
    }
}
