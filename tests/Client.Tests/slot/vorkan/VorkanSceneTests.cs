using Norva.Client.framework;
using Norva.Client.slot.vorkan;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

// The Vorkan scene's own arithmetic and descriptions: the loading bar over the six packs, each pack's load mode and
// the report an exception of game code goes back to the host with.
public sealed class VorkanSceneTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
        _base.Dispose();
    }

    [Theory]
    // without zips (stages 3 to 5): each pack's end reaches its mark
    [InlineData(2, false, 3, 0f, 0f)]
    [InlineData(2, false, 5, 1f, 0.1f)]
    [InlineData(3, false, 5, 1f, 0.4f)]
    [InlineData(4, false, 5, 1f, 0.5f)]
    [InlineData(5, false, 3, 0.5f, 0.55f)]
    [InlineData(5, false, 4, 0.5f, 0.65f)]
    [InlineData(5, false, 5, 1f, 1f)]
    // with zips (stages 0 to 5)
    [InlineData(2, true, 0, 0f, 0f)]
    [InlineData(3, true, 3, 0.5f, 0.275f)]
    [InlineData(4, true, 5, 1f, 0.5f)]
    [InlineData(5, true, 2, 0.5f, 0.65f)]
    [InlineData(5, true, 4, 1f, 0.8f)]
    [InlineData(5, true, 5, 0.5f, 0.9f)]
    // the splash alone covers packs 0 and 1; the report after the last pack leaves the bar full
    [InlineData(1, true, 5, 1f, 0f)]
    [InlineData(6, false, 5, 1f, 1f)]
    public void The_loading_bar_splits_the_packs_by_their_stages(int pack, bool zip, int stage, float progress, float bar)
    {
        Assert.Equal(bar, Vorkan_GameScene.LoadingProgress(pack, zip, stage, progress), 4);
    }

    [Fact]
    public void Each_pack_downloads_its_zip_and_md5_list_below_the_download_folder_checked_and_decrypted()
    {
        VOV_AssetLoadXmlMode.StrDownloadDirectory = "Norva_Res/Version_121";
        string[] tags = Vorkan_GameScene.Packs.Select(p => p.Tag).ToArray();
        Assert.Equal(new[] { "s_game_comm_base", "vorkan_base", "common", "s_game_comm", "s_game_comm_h", "vorkan" }, tags);

        VOV_AssetLoadXmlMode base1 = Vorkan_GameScene.PackMode(Vorkan_GameScene.Packs[1]);
        Assert.True(base1.IsDownloadMode());
        Assert.Equal("Norva_Res/Version_121/game/vorkan/vorkan_base.zip", base1.GetAssetBundleZipFile());
        Assert.Equal("Norva_Res/Version_121/game/vorkan/vorkan_base.dat", base1.GetAssetBundleMD5File());
        Assert.True(base1.IsExcludeAssetBundle("slot_base_font_loadingnum.asset") && base1.IsExcludeAssetBundle("slot_base_anim_loadingcoin.asset"));
        Assert.False(base1.IsExcludeAssetBundle("vorkan_base"));
        Assert.True(base1.IsUseAssetFileMD5() && base1.IsAssetDecrypt());
        Assert.Equal("Vorkan_AssetFileHash", base1.GetAssetFileHashName());
        Assert.Equal("vorkan_is_skip_zip", base1.m_strSkipZipTag);

        VOV_AssetLoadXmlMode common = Vorkan_GameScene.PackMode(Vorkan_GameScene.Packs[2]);
        Assert.Equal("Norva_Res/Version_121/common.zip", common.GetAssetBundleZipFile());
        Assert.False(common.IsExcludeAssetBundle("slot_base_font_loadingnum.asset"));
        // a zip that failed once is skipped by every pack of the game from then on
        common.SetSkipZip(true);
        Assert.Equal("", Vorkan_GameScene.PackMode(Vorkan_GameScene.Packs[5]).GetAssetBundleZipFile());
    }

    [Theory]
    [InlineData("boom", "at Norva.Client.slot.vorkan.Vorkan_MainPanel.Update()", 3, "[80]boom\nat Norva.Client.slot.vorkan.Vorkan_MainPanel.Update()")]
    [InlineData("boom", "at Norva.Client.slot.vorkan.Vorkan_EffectPanel.CheckAttachActCoin()", 3, "[80][3]boom\nat Norva.Client.slot.vorkan.Vorkan_EffectPanel.CheckAttachActCoin()")]
    [InlineData("CheckAttachActCoin failed", "", 0, "[80][0]CheckAttachActCoin failed\n")]
    public void An_exception_report_names_game_80_and_the_coin_steps_progress(string condition, string stack, int tag, string report)
    {
        Vorkan_GlobalParams.ms_iExceptionTag_ActCoin = tag;
        Assert.Equal(report, Vorkan_GameScene.ExceptionReport(condition, stack));
    }
}
