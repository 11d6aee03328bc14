/*
 * Covers how OQ_GameScene loads its packs and what it shows and plays meanwhile. The share of the
 * bar, the pack modes and the stored quality are asked from static methods, while the panel and
 * sound tests feed the loading callbacks by hand to a LoadingOnlyScene. Those tests first put
 * shipped templates and silent clips into AssetUtil under the slot asset type, where the scene
 * finds them. For each pack the order is to set m_iCurAssetLoadNum, call CallBackLoadingBefor,
 * then report stages through CallBackLoadingProcess.
 */
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

// The Orchalune scene's loading: the splash over packs 0 and 1, the loading bar over the rest, the loading sound once,
// each pack's load mode, the sounds it registers, the quality it starts at and the intro video's bundle name.
public sealed class OQSceneTests : IDisposable
{
    /// <summary>
    /// Templates and clip names come from the repository's own content, so renaming a shipped asset
    /// shows up here.
    /// </summary>
    private static string Content => Path.Combine(ContentCheck.RepositoryContent, "Packs", "orchalune");

    /// <summary>
    /// Field initializers run in this order before the constructor body, and Dispose undoes them in
    /// reverse.
    /// </summary>
    private readonly TempBaseFolder _base = new();
    private readonly OQBed _bed = new();
    private readonly FakeHost _host = new();

    public OQSceneTests()
    {
        string pkg = PlatformAPI_Android.g_strPackageName;
        _host.Answer(pkg, "GetSelfAppVersion", "1.01").Answer(pkg, "GetOsVersion", "12.1").Answer(pkg, "GetMacAddress", "AA:BB");
    }

    public void Dispose()
    {
        _host.Dispose();
        _bed.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// The packs' shares end at 0.1, 0.4, 0.5 and 1 for packs 2 to 5. With zips a pack's part is
    /// (stage + progress) / 6, so pack 3 at stage 3, half done, gives 0.1 + 0.3 * 3.5 / 6 = 0.275.
    /// The last pack spreads stages 1 to 4 over 0.7 to 0.8: stage 2, half done, gives 0.7 + 0.1 *
    /// 1.5 / 4 = 0.7375.
    /// </summary>
    [Theory]
    // without zips the packs fill from stage 3; the last one moves through 0.5 to 0.6, 0.7 and 1
    [InlineData(2, false, 3, 0f, 0f)]
    [InlineData(2, false, 5, 1f, 0.1f)]
    [InlineData(3, false, 5, 1f, 0.4f)]
    [InlineData(4, false, 5, 1f, 0.5f)]
    [InlineData(5, false, 3, 1f, 0.6f)]
    [InlineData(5, false, 4, 1f, 0.7f)]
    [InlineData(5, false, 5, 1f, 1f)]
    // with zips: stage 0 of the last pack up to 0.7, stages 1 to 4 up to 0.8, stage 5 the rest
    [InlineData(2, true, 0, 0f, 0f)]
    [InlineData(3, true, 3, 0.5f, 0.275f)]
    [InlineData(5, true, 0, 1f, 0.7f)]
    [InlineData(5, true, 2, 0.5f, 0.7375f)]
    [InlineData(5, true, 4, 1f, 0.8f)]
    [InlineData(5, true, 5, 1f, 1f)]
    public void The_loading_bar_splits_the_packs_by_their_stages(int pack, bool zip, int stage, float progress, float bar)
    {
        float? shown = OQ_GameScene.LoadingProgress(pack, zip, stage, progress);
        Assert.NotNull(shown);
        Assert.Equal(bar, shown.Value, 4);
    }

    /// <summary>
    /// Null means that the bar keeps what it shows, which differs from 0, an empty bar. The rows
    /// are a stage below 3 without zips, a pack still under the splash, and a number past the last
    /// of the six packs.
    /// </summary>
    [Theory]
    [InlineData(5, false, 1)]
    [InlineData(1, true, 5)]
    [InlineData(6, false, 5)]
    public void Outside_its_stages_the_loading_bar_stays(int pack, bool zip, int stage) => Assert.Null(OQ_GameScene.LoadingProgress(pack, zip, stage, 0.5f));

    [Fact]
    public void Each_pack_downloads_its_zip_and_md5_list_checked_and_decrypted_with_the_games_tag()
    {
        // The paths checked below begin with this static directory, so it is set before the modes
        // are built.
        VOV_AssetLoadXmlMode.StrDownloadDirectory = "Norva_Res/Version_121";
        Assert.Equal(new[] { "s_game_comm_base", "orchalune_base", "common", "s_game_comm", "s_game_comm_v", "orchalune" }, OQ_GameScene.Packs.Select(p => p.Tag));
        VOV_AssetLoadXmlMode[] modes = OQ_GameScene.Packs.Select(OQ_GameScene.PackMode).ToArray();
        Assert.All(modes, m => Assert.True(m.IsDownloadMode() && m.IsUseAssetFileMD5() && m.IsAssetDecrypt()));
        Assert.All(modes, m => Assert.Equal(("orcha_lune_is_skip_zip", "OQ_AssetFileHash"), (m.m_strSkipZipTag, m.GetAssetFileHashName())));
        Assert.Equal("Norva_Res/Version_121/game/orchalune/orchalune_base.zip", modes[1].GetAssetBundleZipFile());
        // The folder need not match the tag: s_game_comm_v lies in the folder of s_game_comm. The
        // list ends in .dat where the package ends in .zip.
        Assert.Equal("Norva_Res/Version_121/game/s_game_comm/s_game_comm_v.dat", modes[4].GetAssetBundleMD5File());
        Assert.True(modes[1].IsExcludeAssetBundle("slot_base_font_loadingnum.asset") && modes[1].IsExcludeAssetBundle("slot_base_anim_loadingcoin.asset"));
        Assert.True(modes[5].IsExcludeAssetBundle("comm_forward_renderer.asset"));
    }

    [Theory]
    [InlineData(VOV_AssetLoadXmlMode.AssetMode.AM_STREAM_FORCE, "StreamingAssets")]
    [InlineData(VOV_AssetLoadXmlMode.AssetMode.AM_DOWNLOAD, "OQ_AssetBundles_CG")]
    [InlineData(VOV_AssetLoadXmlMode.AssetMode.AM_LOCAL_BY_DOWNLOAD, "OQ_AssetBundles_CG")]
    [InlineData(VOV_AssetLoadXmlMode.AssetMode.AM_LOCAL_FREE_DEFINE, "OQ_AssetBundles_CG")]
    public void The_intro_videos_bundle_has_its_own_name_in_the_downloaded_modes(VOV_AssetLoadXmlMode.AssetMode mode, string name)
    {
        var load = new OQ_AssetLoadXmlMode();
        load.SetAssetMode(mode);
        Assert.Equal(name, load.GetAssetBundleName());
    }

    [Fact]
    public void Without_a_stored_quality_the_game_starts_at_level_1_and_a_stored_one_is_taken()
    {
        Assert.Equal(1, OQ_GameScene.QualityLevel());
        Prefs.SetInt(OQ_GameScene.QUALITY_KEY, 2);
        Assert.Equal(2, OQ_GameScene.QualityLevel());
        // A stored 0 must come back as 0, so the default of 1 may depend only on the key being
        // absent, not on the value being zero.
        Prefs.SetInt(OQ_GameScene.QUALITY_KEY, 0);
        Assert.Equal(0, OQ_GameScene.QualityLevel());
    }

    // the shipped template of a view, registered as the pack loader registers it
    private static void Register(string folder, string name)
    {
        var template = ViewTemplate.Parse(File.ReadAllText(Path.Combine(Content, folder, name + ".view.json")), name);
        // The copy is made inactive and renamed, because it is looked up, and its panel later
        // created, by that name.
        SceneObject copy = template.Instantiate(active: false);
        copy.Name = name;
        AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, name, copy);
    }

    [Fact]
    public void The_loading_panel_takes_over_at_pack_2_and_the_loading_sound_plays_once_over_repeated_reports()
    {
        Register("orchalune_base", OQ_GameScene.LOADING_PANEL);
        Register("oq_sound", OQ_GameScene.AUDIO_CONTROLLER);
        foreach (string clip in ContentCheck.AudioNames(Content).Values.SelectMany(n => n).Append(Slot_Base_GameScene.LOADING_SOUND))
        {
            // Five seconds of silence, long enough that a clip once started is still playing when
            // the test asks.
            AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, clip, AudioClip.FromSamples(clip, new float[22050 * 5], 1, 22050));
        }
        SoundFactory_AudioToolkit.GetInstance().SetAssetType(Slot_Base_GameScene.ASSET_TYPE);
        OQ_GameScene scene = _bed.Engine.NewComponent<LoadingOnlyScene>("OQ_GameScene");

        scene.m_iCurAssetLoadNum = 0;
        scene.CallBackLoadingBefor();
        Assert.NotNull(SplashPanel.GetInstance());
        scene.m_iCurAssetLoadNum = 2;
        scene.CallBackLoadingBefor();
        Slot_Base_LoadingPanel loading = Slot_Base_LoadingPanel.GetInstance();
        Assert.Equal(("90", true), (loading.Transform.Parent.GameObject.Name, loading.GameObject.ActiveSelf));
        // The last stage of pack 2 fills its whole share, the first tenth of the bar.
        scene.CallBackLoadingProcess(5, 1f);
        Assert.Equal("10%", loading.m_textProcess.Value);

        scene.m_iCurAssetLoadNum = 5;
        scene.CallBackLoadingBefor();
        scene.CallBackLoadingProcess(0, 0.5f);
        // 80% is the figure for a load with zips; without them the end of stage 4 would read 70%.
        // The sound must still be silent here, since it waits for stage 5.
        scene.CallBackLoadingProcess(4, 1f);
        Assert.Equal("80%", loading.m_textProcess.Value);
        Assert.False(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));
        scene.CallBackLoadingProcess(5, 0f);
        Assert.True(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));

        // The sound is stopped and a frame run, so that a later report which started it again
        // would be caught by the last assertion.
        SoundFactory_AudioToolkit.GetInstance().StopAllEffectSound();
        _bed.Engine.Step();
        scene.CallBackLoadingProcess(5, 0.5f);
        scene.CallBackLoadingProcess(5, 1f);
        Assert.Equal("100%", loading.m_textProcess.Value);
        Assert.False(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));
    }

    [Fact]
    public void Every_game_clip_is_an_item_of_its_own_name_and_the_two_musics_loop()
    {
        Register("oq_sound", OQ_GameScene.AUDIO_CONTROLLER);
        OQ_GameScene scene = _bed.Engine.NewComponent<LoadingOnlyScene>("OQ_GameScene");
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.SetAssetType(Slot_Base_GameScene.ASSET_TYPE);
        // The controller has to exist before AddAudioClip, which adds the items to it.
        sound.CreateAudioController(OQ_GameScene.AUDIO_CONTROLLER);
        foreach (string clip in ContentCheck.AudioNames(Content).Values.SelectMany(n => n))
        {
            AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, clip, AudioClip.FromSamples(clip, new float[10], 1, 22050));
        }

        scene.AddAudioClip();

        // max is the count of the clips and has no sound, so it is left out.
        foreach (SoundClip clip in Enum.GetValues<SoundClip>().Where(c => c != SoundClip.max))
        {
            Assert.Equal(clip.ToString(), AudioController.GetAudioItem(clip.ToString()).SubItems[0].Clip?.Name);
        }
        Assert.All(new[] { "oq_main_bgm", "oq_free_bgm" }, m => Assert.Equal((SoundFactory_AudioToolkit.BGM, true), (AudioController.GetAudioItem(m).Category.Name, AudioController.GetAudioItem(m).Loop)));
    }

    /// <summary>The scene without its start sequence: only its loading callbacks and sounds are asked.</summary>
    private sealed class LoadingOnlyScene : OQ_GameScene
    {
        /// <summary>
        /// Empty overrides that do not call the base keep the start sequence from running, so the
        /// callbacks happen only when a test makes them.
        /// </summary>
        public override void Awake()
        {
        }

        public override void Start()
        {
        }
    }
}
