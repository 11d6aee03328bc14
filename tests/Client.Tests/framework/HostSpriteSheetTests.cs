/*
 * Checks which sprite sheets and single images of the host's set get registered for a scene, and
 * which are left out by language and orientation. The constructor sets up a temporary streaming
 * folder, a cache folder, a loaded Slot scene and language 2; a test then writes the files it
 * wants and calls the loader. Each sheet holds one frame named after its own path, so looking up
 * that frame tells whether that very sheet was registered. Warnings and errors in the engine log
 * are part of the result, which is why logs are cleared before the checked call.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.Tests.uikit.SheetFixture;

namespace Norva.Client.Tests.framework;

public sealed class HostSpriteSheetTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new(ownStreamingAssets: true);
    private readonly string _cache;

    // every sheet of the host's set, with one frame named after it
    private static readonly string[] Sheets =
    {
        "slot_kwvo_res/kwvo_frame_ui", "lobby/word1/vov_lobby_word_res", "lobby/word2/vov_lobby_word_res",
        "slot_common_res/slot_base_coin_ui", "lobby/RW_comm_kuang_res", "lobby/RW_comm_userinfo_res", "lobby/RW_shop_res",
        "lobby/RW_other_cz_res", "hw_common_res/comm_msg_box_res", "slot_common_res/word1/slot_level_up_ui",
        "slot_common_res/word2/slot_level_up_ui", "slot_common_res/slot_base_more_game",
        "slot_common_res/word1/slot_base_more_game_word", "slot_common_res/word2/slot_base_more_game_word",
    };

    /// <summary>
    /// The two slot_common_res pictures belong to both orientations, RW_shop_sb_bg to portrait, and
    /// the other four to landscape.
    /// </summary>
    private static readonly string[] Images =
    {
        "slot_common_res/slot_base_shop_bg_product.png", "slot_common_res/slot_base_shop_channel_bg.png",
        "lobby/RW_shop_sb_bg.jpg", "apk_base_res/apk_res0/RW_shop_bg.jpg", "apk_base_res/apk_res0/RW_lb_shop_dona_1.png",
        "apk_base_res/apk_res0/RW_lb_shop_bg_3.png", "lobby/RW_shop_cz_bg.png",
    };

    public HostSpriteSheetTests()
    {
        _cache = _folder.Root + "/cache/";
        Directory.CreateDirectory(_cache);
        // The trailing slash on _cache matters to the tests, which append folder names to it
        // directly.
        Tools.SetCacheResPath(_cache);
        _engine.Loop.Scenes.Register("Slot", _ => { });
        // The scene is loaded before the parameters are set up, and GDUtil.init runs before
        // globalParams is written to.
        _engine.Loop.Scenes.LoadSceneNow("Slot");
        GDUtil.init(null, null, null);
        // Language 2 selects the word2 folders; sheets under word1 must then stay unregistered.
        GDUtil.globalParams.m_iLanguageType = 2;
        // Comes last, so that messages from the setup cannot be mistaken for messages from the
        // loader.
        _engine.ClearLogs();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    // a frame named after the sheet's folder and file, so each sheet shows up on its own
    private static string FrameOf(string sheet) => sheet.Replace('/', '_');

    /// <summary>
    /// Writes the whole set, or just the paths the filter accepts; the filter sees the relative
    /// path, such as lobby/RW_shop_res, for sheets and images alike.
    /// </summary>
    private void WriteHostFiles(Func<string, bool> include = null)
    {
        foreach (string sheet in Sheets.Where(s => include?.Invoke(s) ?? true))
        {
            string path = Path.Combine(_folder.StreamingAssetsPath, sheet);
            // The frame gets a .png ending here but is looked up without it: lobby/RW_shop_res
            // becomes lobby_RW_shop_res.
            WriteSheet(Path.GetDirectoryName(path), Path.GetFileName(path), 16, 16, 16, new Frame(FrameOf(sheet) + ".png", 0, 0, 4, 4));
        }
        foreach (string image in Images.Where(s => include?.Invoke(s) ?? true))
        {
            string path = Path.Combine(_folder.StreamingAssetsPath, image);
            // WriteAllBytes does not create folders, and several images lie in folders that hold
            // no sheet.
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(path, Png(4, 4));
        }
    }

    private static bool Has(string name) => UISpriteFrame.GetSprite(name) != null;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_host_set_registers_the_scenes_language_and_the_images_of_its_orientation(int orientation)
    {
        WriteHostFiles();

        Slot_Base_UseCocos.GetCocosRes(orientation);

        // Leaves out the three word1 sheets and expects the other eleven of the fourteen, whatever
        // the orientation.
        foreach (string sheet in Sheets.Where(s => !s.Contains("word1", StringComparison.Ordinal)))
        {
            Assert.True(Has(FrameOf(sheet)), sheet);
        }
        Assert.False(Has(FrameOf("lobby/word1/vov_lobby_word_res")));
        Assert.False(Has(FrameOf("slot_common_res/word1/slot_level_up_ui")));
        Assert.True(Has("slot_base_shop_bg_product") && Has("slot_base_shop_channel_bg"));
        // Orientation 0 is landscape and any other value counts as portrait here.
        bool portrait = orientation != 0;
        Assert.Equal(portrait, Has("RW_shop_sb_bg"));
        foreach (string landscape in new[] { "RW_shop_bg", "RW_lb_shop_dona_1", "RW_lb_shop_bg_3", "RW_shop_cz_bg" })
        {
            // All files are on disk in both runs, so a missing landscape picture in portrait is
            // the loader's choice.
            Assert.True(Has(landscape) == !portrait, landscape);
        }
    }

    [Fact]
    public void A_second_call_in_the_same_scene_reads_nothing_again()
    {
        WriteHostFiles();
        Slot_Base_UseCocos.GetCocosRes(0);
        // Keeps the sprites of the first call, including null for the word1 sheets, to compare
        // with those after the second.
        var before = Sheets.Select(s => UISpriteFrame.GetSprite(FrameOf(s))).ToArray();
        // a second read of any list would fail on this
        foreach (string sheet in Sheets)
        {
            // Breaking the lists after the first load makes a repeated read visible as a warning
            // or a changed sprite.
            File.WriteAllText(Path.Combine(_folder.StreamingAssetsPath, sheet + ".plist"), "<broken");
        }
        _engine.ClearLogs();

        Slot_Base_UseCocos.GetCocosRes(0);

        Assert.Equal(before, Sheets.Select(s => UISpriteFrame.GetSprite(FrameOf(s))));
        Assert.Empty(_engine.Messages(LogKind.Warning));
    }

    [Fact]
    public void A_host_build_without_some_pictures_registers_the_rest_silently()
    {
        // Drops all files under lobby/, which takes away sheets and single images at once.
        WriteHostFiles(path => !path.StartsWith("lobby/", StringComparison.Ordinal));

        Slot_Base_UseCocos.GetCocosRes(1);

        Assert.True(Has(FrameOf("slot_kwvo_res/kwvo_frame_ui")));
        Assert.True(Has(FrameOf("slot_common_res/word2/slot_base_more_game_word")));
        Assert.False(Has(FrameOf("lobby/RW_shop_res")));
        Assert.False(Has("RW_shop_sb_bg"));
        // Absent files are an expected state of a host build, so they may cause neither a warning
        // nor an error.
        Assert.Empty(_engine.Messages(LogKind.Warning).Concat(_engine.Messages(LogKind.Error)));
    }

    [Fact]
    public void The_frame_sheet_registers_on_its_own()
    {
        // The full set is present, so the missing shop sheet shows that this call does not load
        // the rest.
        WriteHostFiles();
        Slot_Base_UseCocos.GetCocosRes_kwvo_frame_ui();
        Assert.True(Has(FrameOf("slot_kwvo_res/kwvo_frame_ui")));
        Assert.False(Has(FrameOf("lobby/RW_shop_res")));
    }

    [Fact]
    public void Bull_paths_lie_in_the_cache_folder_and_the_banner_sheets_come_from_both_folders()
    {
        Assert.Equal(Path.Combine(_cache, "slot_game_info_new_2.conf"), Slot_Base_UseCocos.GetBullPath("slot_game_info_new_2.conf"));

        WriteSheet(Path.Combine(_folder.StreamingAssetsPath, "slot_common_res"), "slot_base_bull_ui", 16, 16, 16, new Frame("bull_bg.png", 0, 0, 4, 4));
        // The bull sheet lies in the streaming folder and the two broadcast sheets in a bundle
        // folder of the cache; LoadAtlas has to look in both to find all three.
        WriteSheet(_cache + "slotBull_V101.bundle", "slot_base_broadcast_ui", 16, 16, 16, new Frame("broadcast.png", 0, 0, 4, 4));
        WriteSheet(_cache + "slotBull_V101.bundle", "slot_base_broadcast_word_ui", 16, 16, 16, new Frame("broadcast_word.png", 0, 0, 4, 4));

        BullProfiles.LoadAtlas();

        Assert.True(Has("bull_bg") && Has("broadcast") && Has("broadcast_word"));
    }
}
