/*
 * Checks how the scene turns the asset loader's reports into what the player sees and hears while
 * the game loads. The static LoadingProgress and PackMode are asked directly for bar values and
 * download settings. For the panels and sounds a scene with an empty start sequence is driven by
 * hand: a test sets m_iCurAssetLoadNum, calls CallBackLoadingBefor for the pack, then
 * CallBackLoadingProcess with a stage and its progress. Views and clips are put into AssetUtil
 * beforehand, because the scene looks them up there by name.
 */
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.fizzlewick;

// The Fizzlewick scene's loading: the splash over packs 0 and 1, the loading bar over the rest, the loading sound,
// each pack's load mode and the sounds it registers.
public sealed class FZSceneTests : IDisposable
{
    private static string Content => Path.Combine(ContentCheck.RepositoryContent, "Packs", "fizzlewick");

    private readonly TempBaseFolder _base = new();
    private readonly FZBed _bed = new();
    private readonly FakeHost _host = new();

    public FZSceneTests()
    {
        // The answers are filed under the package name the client uses for its platform calls, so
        // the app version, system version and MAC address can be asked without a device.
        string pkg = PlatformAPI_Android.g_strPackageName;
        _host.Answer(pkg, "GetSelfAppVersion", "1.01").Answer(pkg, "GetOsVersion", "12.1").Answer(pkg, "GetMacAddress", "AA:BB");
    }

    public void Dispose()
    {
        // Torn down in the reverse order of creation, the base folder last.
        _host.Dispose();
        _bed.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Pack 2 fills the bar from 0 to 0.1, pack 3 to 0.4, pack 4 to 0.5 and pack 5 to 1. Within
    /// packs 2 to 4 the stages share the span evenly: pack 3 without a zip at half of stage 4 has
    /// done 1.5 of 3 stages, 0.1 + 0.3 * 0.5 = 0.25; with a zip at half of stage 3 it has done 3.5
    /// of 6, which gives 0.275. In pack 5 with a zip, stages 1 to 4 share 0.7 to 0.8, so half of
    /// stage 2 reads 0.7 + 0.1 * 1.5 / 4 = 0.7375.
    /// </summary>
    [Theory]
    // without zips (stages 3 to 5): each pack's end reaches its mark; the last one moves through 0.5 to 0.6, 0.7 and 1
    [InlineData(2, false, 3, 0f, 0f)]
    [InlineData(2, false, 5, 1f, 0.1f)]
    [InlineData(3, false, 4, 0.5f, 0.25f)]
    [InlineData(3, false, 5, 1f, 0.4f)]
    [InlineData(4, false, 5, 1f, 0.5f)]
    [InlineData(5, false, 3, 0f, 0.5f)]
    [InlineData(5, false, 3, 1f, 0.6f)]
    [InlineData(5, false, 4, 1f, 0.7f)]
    [InlineData(5, false, 5, 0.5f, 0.85f)]
    [InlineData(5, false, 5, 1f, 1f)]
    // with zips (stages 0 to 5): the last pack reads 0.7 after stage 0 and 0.8 after stage 4
    [InlineData(2, true, 0, 0f, 0f)]
    [InlineData(3, true, 3, 0.5f, 0.275f)]
    [InlineData(4, true, 5, 1f, 0.5f)]
    [InlineData(5, true, 0, 0.5f, 0.6f)]
    [InlineData(5, true, 0, 1f, 0.7f)]
    [InlineData(5, true, 2, 0.5f, 0.7375f)]
    [InlineData(5, true, 4, 1f, 0.8f)]
    [InlineData(5, true, 5, 0.5f, 0.9f)]
    [InlineData(5, true, 5, 1f, 1f)]
    public void The_loading_bar_splits_the_packs_by_their_stages(int pack, bool zip, int stage, float progress, float bar)
    {
        // The result is nullable: null means that the report does not move the bar, so it is ruled
        // out before the value is read.
        float? shown = FZ_GameScene.LoadingProgress(pack, zip, stage, progress);
        Assert.NotNull(shown);
        Assert.Equal(bar, shown.Value, 4);
    }

    /// <summary>
    /// Without a zip the stages before 3 do not count, pack 1 belongs to the splash, and index 6
    /// lies past the last pack.
    /// </summary>
    [Theory]
    [InlineData(5, false, 1)]
    [InlineData(5, false, 2)]
    [InlineData(1, true, 5)]
    [InlineData(6, false, 5)]
    public void Outside_its_stages_the_loading_bar_stays(int pack, bool zip, int stage)
    {
        Assert.Null(FZ_GameScene.LoadingProgress(pack, zip, stage, 0.5f));
    }

    [Fact]
    public void Each_pack_downloads_its_zip_and_md5_list_below_the_download_folder_checked_and_decrypted()
    {
        // The folder is static state and has to be set before the modes are built, since the zip
        // and list paths checked below start with it.
        VOV_AssetLoadXmlMode.StrDownloadDirectory = "Norva_Res/Version_121";
        // The order is part of the contract: the index decides whether a pack counts for the
        // splash or for a share of the loading bar.
        Assert.Equal(new[] { "s_game_comm_base", "fz_base", "common", "s_game_comm", "s_game_comm_h", "fz" }, FZ_GameScene.Packs.Select(p => p.Tag));
        VOV_AssetLoadXmlMode[] modes = FZ_GameScene.Packs.Select(FZ_GameScene.PackMode).ToArray();
        Assert.All(modes, m => Assert.True(m.IsDownloadMode() && m.IsUseAssetFileMD5() && m.IsAssetDecrypt()));
        Assert.All(modes, m => Assert.Equal(("fz_is_skip_zip", "FZ_AssetFileHash"), (m.m_strSkipZipTag, m.GetAssetFileHashName())));
        Assert.Equal("Norva_Res/Version_121/game/fz/fz_base.zip", modes[1].GetAssetBundleZipFile());
        Assert.Equal("Norva_Res/Version_121/game/fz/fz.dat", modes[5].GetAssetBundleMD5File());
        // Exclusions belong to a single pack: the renderer bundle is skipped in pack 5 but not in
        // pack 2.
        Assert.True(modes[1].IsExcludeAssetBundle("slot_base_font_loadingnum.asset") && modes[1].IsExcludeAssetBundle("slot_base_anim_loadingcoin.asset"));
        Assert.True(modes[5].IsExcludeAssetBundle("comm_forward_renderer.asset"));
        Assert.False(modes[2].IsExcludeAssetBundle("comm_forward_renderer.asset"));
    }

    // the shipped template of a view, registered as the pack loader registers it
    private static void Register(string folder, string name)
    {
        // The copy stays inactive and takes the plain asset name. It is stored under the same
        // asset type that the tests hand to the sound factory, which is how the audio controller
        // is found.
        var template = ViewTemplate.Parse(File.ReadAllText(Path.Combine(Content, folder, name + ".view.json")), name);
        SceneObject copy = template.Instantiate(active: false);
        copy.Name = name;
        AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, name, copy);
    }

    [Fact]
    public void The_splash_covers_packs_0_and_1_the_loading_panel_the_rest_and_the_loading_sound_plays_once()
    {
        Register("fz_base", FZ_GameScene.LOADING_PANEL);
        Register("fz_sound", FZ_GameScene.AUDIO_CONTROLLER);
        foreach (string clip in ContentCheck.AudioNames(Content).Values.SelectMany(n => n).Append(Slot_Base_GameScene.LOADING_SOUND))
        {
            // Five seconds of silence at 22050 samples a second, long enough for the loading sound
            // to be still playing when the test asks.
            AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, clip, AudioClip.FromSamples(clip, new float[22050 * 5], 1, 22050));
        }
        SoundFactory_AudioToolkit.GetInstance().SetAssetType(Slot_Base_GameScene.ASSET_TYPE);
        FZ_GameScene scene = _bed.Engine.NewComponent<LoadingOnlyScene>("FZ_GameScene");

        scene.m_iCurAssetLoadNum = 0;
        scene.CallBackLoadingBefor();
        SplashPanel splash = SplashPanel.GetInstance();
        scene.CallBackLoadingProcess(3, 0.5f);
        // The splash gives each of its two packs one half. Stage 3 at 0.5 is 3.5 of 6 stages, so
        // 0.5 * 3.5 / 6 = 0.2917, shown as 29%.
        Assert.Equal("29%", splash.textSplashNum.Value);
        scene.m_iCurAssetLoadNum = 1;
        scene.CallBackLoadingBefor();
        scene.CallBackLoadingProcess(0, 0f);
        Assert.True(scene.m_bCurPartHaveZip);
        Assert.Equal("50%", splash.textSplashNum.Value);
        scene.CallBackLoadingProcess(5, 1f);
        Assert.Equal("100%", splash.textSplashNum.Value);

        scene.m_iCurAssetLoadNum = 2;
        scene.CallBackLoadingBefor();
        // The zip flag was true for pack 1, so this shows that starting the next pack clears it.
        // The 10% and 60% below depend on that, as they count three stages instead of six.
        Assert.False(scene.m_bCurPartHaveZip);
        Slot_Base_LoadingPanel loading = Slot_Base_LoadingPanel.GetInstance();
        Assert.IsType<FZ_LoadingPanel>(loading);
        Assert.Equal(("90", true), (loading.Transform.Parent.GameObject.Name, loading.GameObject.ActiveSelf));
        scene.CallBackLoadingProcess(5, 1f);
        // The splash keeps its last value, because from pack 2 on the reports go to the loading
        // panel.
        Assert.Equal("100%", splash.textSplashNum.Value);
        Assert.Equal("10%", loading.m_textProcess.Value);

        scene.m_iCurAssetLoadNum = 5;
        scene.CallBackLoadingBefor();
        scene.CallBackLoadingProcess(3, 1f);
        Assert.Equal("60%", loading.m_textProcess.Value);
        // The sound must wait for stage 5 of the last pack; the end of stage 3 is too early.
        Assert.False(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));
        scene.CallBackLoadingProcess(5, 0f);
        Assert.Equal("70%", loading.m_textProcess.Value);
        Assert.True(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));
        // the pictures are not drawn here; the controller and its clips must all be in
        Assert.DoesNotContain(_bed.Engine.Messages(LogKind.Error), m => m.Contains("Audio", StringComparison.Ordinal));

        // The sound is stopped by hand and the engine stepped so that the stop takes effect. If a
        // later report started it again, the last check would find it playing.
        SoundFactory_AudioToolkit.GetInstance().StopAllEffectSound();
        _bed.Engine.Step();
        scene.CallBackLoadingProcess(5, 1f);
        Assert.Equal("100%", loading.m_textProcess.Value);
        // the report after the last pack
        scene.m_iCurAssetLoadNum = FZ_GameScene.Packs.Length;
        // An arbitrary value that no report would produce here, so an unchanged 42% proves that a
        // report past the last pack leaves the bar alone.
        loading.SetProcess(0.42f);
        scene.CallBackLoadingProcess(5, 1f);
        Assert.Equal("42%", loading.m_textProcess.Value);
        Assert.False(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));
    }

    [Fact]
    public void The_bars_spin_button_sounds_like_fizzlewick_and_every_game_clip_is_an_item_of_its_own_name()
    {
        Register("fz_sound", FZ_GameScene.AUDIO_CONTROLLER);
        FZ_GameScene scene = _bed.Engine.NewComponent<LoadingOnlyScene>("FZ_GameScene");
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound.SetAssetType(Slot_Base_GameScene.ASSET_TYPE);
        // The controller has to exist before AddAudioClip runs, since the items are looked up
        // through it afterwards.
        sound.CreateAudioController(FZ_GameScene.AUDIO_CONTROLLER);
        var named = new List<(string Item, string Clip)>();
        foreach (string clip in ContentCheck.AudioNames(Content).Values.SelectMany(n => n))
        {
            AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, clip, AudioClip.FromSamples(clip, new float[10], 1, 22050));
        }

        scene.AddAudioClip();

        // The shared spin button keeps its common item name but plays this game's clip, so shared
        // code can go on asking for the common name.
        Assert.Equal("fz_btn_spin", AudioController.GetAudioItem(nameof(S_SoundClip.slot_base_btn_spin)).SubItems[0].Clip.Name);
        foreach (FZ_GameDefine.FZ_SoundClip clip in Enum.GetValues<FZ_GameDefine.FZ_SoundClip>().Where(c => c != FZ_GameDefine.FZ_SoundClip.max))
        {
            AudioItem item = AudioController.GetAudioItem(clip.ToString());
            // The null-conditional lets an item without a clip fail as a comparison that names the
            // expected clip, not as a null reference.
            Assert.Equal(clip.ToString(), item.SubItems[0].Clip?.Name);
        }
        Assert.Equal(28, (int)FZ_GameDefine.FZ_SoundClip.max);
        Assert.All(new[] { "fz_main_bgm", "fz_free_bgm" }, m => Assert.Equal((SoundFactory_AudioToolkit.BGM, true), (AudioController.GetAudioItem(m).Category.Name, AudioController.GetAudioItem(m).Loop)));
    }

    /// <summary>The scene without its start sequence: only its loading callbacks and sounds are asked.</summary>
    private sealed class LoadingOnlyScene : FZ_GameScene
    {
        /// <summary>
        /// Left empty because the engine would otherwise run the real start sequence when the
        /// component is created, and the tests drive the loading themselves.
        /// </summary>
        public override void Awake()
        {
        }

        public override void Start()
        {
        }
    }
}
