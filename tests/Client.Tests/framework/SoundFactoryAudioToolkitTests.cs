/*
 * Checks how SoundFactory_AudioToolkit mounts an audio controller, plays and stops its items, and
 * passes volumes between the controller, the stored preferences and the host's sound switch. Most
 * tests register a controller with PackController, get the player and mount the controller by name
 * with CreateAudioController. Until a controller is mounted, the player's sound calls have no
 * effect. Stored volumes and the host switch are set before mounting, because that is when the
 * player applies them. _settings.Restart runs before preferences are read back to check what was
 * stored.
 */
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class SoundFactoryAudioToolkitTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly SoundSettings _settings = new();

    public void Dispose()
    {
        _engine.Dispose();
        _settings.Dispose();
    }

    /// <summary>A pack's controller object as the pack loader leaves it: inactive, registered in group 2.</summary>
    private static SceneObject PackController(string name = "slot_audio")
    {
        var obj = new SceneObject(name);
        // Mounting has to activate the object, so starting inactive lets a test see that it does.
        obj.SetActive(false);
        var c = obj.AddComponent<AudioController>();
        c.AddItem("BGM", new AudioItem("bgm_main", AudioClip.FromBytes("bgm_main", SoundFixtures.Wav(3f))) { Loop = true });
        c.AddItem("SFX", new AudioItem("btn_click", AudioClip.FromBytes("btn_click", SoundFixtures.Wav(0.5f))));
        // Two slots without a clip, 0 and 1, for the tests that fill slots later; slot 2 does not
        // exist.
        c.AddItem("SFX", new AudioItem("reel_stop", null, null));
        AssetUtil.SetAsset(2, name, obj);
        return obj;
    }

    /// <summary>
    /// Finds the audio objects below the player. A delayed sound is included from the moment it is
    /// requested, so callers check Source.IsPlaying to learn whether it is sounding. A stopped
    /// sound is gone after the next step.
    /// </summary>
    private AudioObject[] Playing(SoundFactory_AudioToolkit player) => player.GetComponentsInChildren<AudioObject>();

    [Fact]
    public void The_player_replaces_the_plain_one_and_ends_with_its_scene()
    {
        var plain = SoundFactory.GetInstance();
        var player = SoundFactory_AudioToolkit.GetInstance();

        // A destroyed engine object converts to false, so this says that creating the new player
        // removed the plain one's object.
        Assert.False(plain.GameObject);
        Assert.Same(player, SoundFactory_AudioToolkit.GetInstance());
        Assert.Equal("SoundFactory_AudioToolkit", player.GameObject.Name);
        Assert.Single(SceneObject.FindObjectsOfType<AudioListener>());

        _engine.Loop.Scenes.Register("next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("next");
        Assert.False(player);
        // After the scene change GetInstance must build a new player instead of handing back the
        // destroyed one.
        Assert.NotSame(player, SoundFactory_AudioToolkit.GetInstance());
    }

    [Fact]
    public void Without_a_controller_nothing_happens_getters_give_zero_and_stored_volumes_stay()
    {
        Prefs.SetFloat("globalSoundVolume", 0.7f);
        Prefs.SetFloat("backGroundVolume", 0.4f);
        Prefs.Save();
        var player = SoundFactory_AudioToolkit.GetInstance();

        // None of these calls may throw, log an error or store anything. The two zero volumes
        // matter most, since saving them would overwrite 0.7 and 0.4.
        player.InitVolume();
        player.PlayEffectSound("btn_click");
        player.PlayEffectSound("btn_click", true);
        player.DelayPlayEffectSound("btn_click", 1f);
        player.PlayBackGroundMusic("bgm_main");
        player.SetBackGroundMusicVolume(0f);
        player.SetGlobalSoundVolume(0f);
        player.StopEffectSound("btn_click");
        player.StopAllEffectSound();
        player.StopBackGroundMusic();
        player.AddAudioClip("reel_stop", "clip", 0);
        player.SaveVolume();
        player.SaveGlobalVolume();

        Assert.Equal((0f, 0f, 0f), (player.GetBackGroundMusicVolume(), player.GetEffectSoundVolume(), player.GetGlobalSoundVolume()));
        // The switch reads as on although the global volume reads 0, so without a controller the
        // two do not agree.
        Assert.True(player.GetGlobalSoundSwitch());
        _settings.Restart();
        // The default of 1 differs from the stored values and from the zeros set above, so both a
        // lost and an overwritten value would show.
        Assert.Equal((0.7f, 0.4f), (Prefs.GetFloat("globalSoundVolume", 1), Prefs.GetFloat("backGroundVolume", 1)));
        Assert.DoesNotContain(_engine.Logs, l => l.Kind == LogKind.Error);
    }

    // volumes -1: not stored; host null: the key is missing
    [Theory]
    [InlineData(-1f, -1f, -1f, null, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.3f, 0.6f, 0.5f, "True", 0.3f, 0.6f, 0.5f, 0.3f, 0.6f)]
    [InlineData(0f, 0f, 1f, null, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.3f, 0.6f, 0.5f, "False", 0f, 0f, 0.5f, 0.3f, 0.6f)]
    public void A_mounted_controller_gets_the_stored_volumes_or_silent_categories_when_the_host_has_sound_off(
        float bgm, float eff, float global, string host, float expBgm, float expSfx, float expGlobal, float rememberedBgm, float rememberedEff)
    {
        // The first volume stands for all three: at -1 nothing is stored, and mounting then gives
        // 1 for each. Two stored zeros without a host key also come back as 1 and 1.
        if (bgm >= 0)
        {
            Prefs.SetFloat("backGroundVolume", bgm);
            Prefs.SetFloat("effectSoundVolume", eff);
            Prefs.SetFloat("globalSoundVolume", global);
        }
        _settings.HostSwitch(host);
        var controller = PackController();
        var player = SoundFactory_AudioToolkit.GetInstance();

        player.CreateAudioController("slot_audio");

        Assert.Same(player.Transform, controller.Transform.Parent);
        Assert.True(controller.ActiveSelf);
        Assert.Equal((expBgm, expSfx, expGlobal), (player.GetBackGroundMusicVolume(), player.GetEffectSoundVolume(), player.GetGlobalSoundVolume()));
        // With the host switch at False the categories are silent, yet the player's fields keep
        // the stored 0.3 and 0.6. The global volume stays at 0.5, untouched by the switch.
        Assert.Equal((rememberedBgm, rememberedEff), (player.m_fBgmVolume, player.m_fEffSoundVolume));
    }

    [Fact]
    public void Items_play_by_name_as_music_or_effects_and_stop_by_name_or_category()
    {
        PackController();
        var player = SoundFactory_AudioToolkit.GetInstance();
        player.CreateAudioController("slot_audio");

        player.PlayBackGroundMusic("bgm_main");
        // The item was built without looping; passing true sets Loop on the item itself, as the
        // next check shows.
        player.PlayEffectSound("btn_click", true);
        Assert.True(AudioController.GetAudioItem("btn_click").Loop);
        Assert.True(AudioController.IsPlaying("bgm_main") && AudioController.IsPlaying("btn_click"));
        Assert.All(Playing(player), o => Assert.True(o.Source.IsPlaying));

        player.StopEffectSound("btn_click");
        // Stopping takes effect on the next step, so each stop is followed by one before the
        // check.
        _engine.Step();
        Assert.False(AudioController.IsPlaying("btn_click"));
        player.StopBackGroundMusic();
        _engine.Step();
        Assert.Empty(Playing(player));

        player.DelayPlayEffectSound("btn_click", 1f);
        _engine.StepFor(0.9);
        // The audio object exists at once, but its source stays silent until the delay is over:
        // silent at 0.9 s, sounding at 1.1 s. The clip lasts 0.5 s, so it has not ended by then.
        Assert.False(Assert.Single(Playing(player)).Source.IsPlaying);
        _engine.StepFor(0.2);
        Assert.True(Assert.Single(Playing(player)).Source.IsPlaying);
        player.StopAllEffectSound();
        _engine.Step();
        Assert.Empty(Playing(player));
    }

    [Fact]
    public void Saving_the_volumes_stores_them_and_turns_the_host_switch_off_at_zero_and_on_when_raised()
    {
        _settings.HostSwitch("True");
        PackController();
        var player = SoundFactory_AudioToolkit.GetInstance();
        player.CreateAudioController("slot_audio");

        // Both categories have to be at zero here for the host switch to go off; raising the
        // effects alone brings it back on below.
        player.SetBackGroundMusicVolume(0f);
        player.SetEffectSoundVolume(0f);
        player.SaveVolume();
        Assert.Contains("<slot_last_music_open>False</slot_last_music_open>", _settings.HostFileText);

        player.SetEffectSoundVolume(0.4f);
        player.SaveVolume();
        Assert.Contains("<slot_last_music_open>True</slot_last_music_open>", _settings.HostFileText);
        _settings.Restart();
        Assert.Equal((0f, 0.4f), (Prefs.GetFloat("backGroundVolume", 1), Prefs.GetFloat("effectSoundVolume", 1)));
    }

    [Fact]
    public void A_player_raising_a_category_while_the_host_has_sound_off_switches_it_on()
    {
        _settings.HostSwitch("False");
        PackController();
        var player = SoundFactory_AudioToolkit.GetInstance();
        player.CreateAudioController("slot_audio");
        // Saving the silence that came from the host must not turn its switch on. That takes a
        // volume raised through the player, as happens next.
        player.SaveVolume();
        Assert.Contains("<slot_last_music_open>False</slot_last_music_open>", _settings.HostFileText);

        player.SetBackGroundMusicVolume(0.5f);
        player.SaveVolume();

        Assert.Contains("<slot_last_music_open>True</slot_last_music_open>", _settings.HostFileText);
    }

    [Fact]
    public void The_global_volume_mutes_everything_and_is_stored_for_the_next_controller()
    {
        PackController("first");
        var player = SoundFactory_AudioToolkit.GetInstance();
        player.CreateAudioController("first");

        player.SetGlobalSoundVolume(0f);
        Assert.False(player.GetGlobalSoundSwitch());
        player.SaveGlobalVolume();
        player.PlayEffectSound("btn_click");
        // A muted sound still plays: its audio object is there, with an effective volume of 0.
        Assert.Equal(0f, Assert.Single(Playing(player)).Source.EffectiveVolume);

        _engine.Loop.Scenes.Register("next", _ => { });
        // The scene change ends the first player, so the second one can get its 0 only from the
        // stored value.
        _engine.Loop.Scenes.LoadSceneNow("next");
        PackController("second");
        var next = SoundFactory_AudioToolkit.GetInstance();
        next.CreateAudioController("second");
        Assert.Equal(0f, next.GetGlobalSoundVolume());
    }

    [Fact]
    public void Pack_clips_go_into_item_slots_and_a_missing_item_or_slot_is_logged()
    {
        SoundFixtures.RegisterClip(3, "reel_stop_b", 1f);
        PackController();
        var player = SoundFactory_AudioToolkit.GetInstance();
        player.CreateAudioController("slot_audio");
        // Clips are then taken from group 3, where the new clip is registered, while the
        // controller itself came from group 2.
        player.SetAssetType(3);

        player.AddAudioClip("reel_stop", "reel_stop_b", 1);
        player.AddAudioClip("no_item", "reel_stop_b", 0);
        player.AddAudioClip("reel_stop", "reel_stop_b", 2);

        var item = AudioController.GetAudioItem("reel_stop");
        // Slot 0 stays empty and slot 1 holds the clip. Playing the item must then pick the filled
        // slot.
        Assert.Equal((null, "reel_stop_b"), (item.SubItems[0].Clip, item.SubItems[1].Clip.Name));
        player.PlayEffectSound("reel_stop");
        Assert.Equal("reel_stop_b", Assert.Single(Playing(player)).Source.Clip.Name);
        // Each failed call logs its item, clip and slot; the successful first call logs no error.
        Assert.Equal(new[] { "no_item,reel_stop_b,0", "reel_stop,reel_stop_b,2" }, _engine.Messages(LogKind.Error));
    }

    [Fact]
    public void A_test_scene_mounts_a_copy_of_a_built_in_controller_template()
    {
        using var resources = new TempBaseFolder(ownResources: true);
        resources.Write("Resources/Test/TestAudio.json", "{\"name\":\"TestAudio\",\"components\":[{\"type\":\"AudioController\"}]}");
        Prefs.SetFloat("globalSoundVolume", 0.6f);
        var player = SoundFactory_AudioToolkit.GetInstance();

        player.TestCreateAudioController("Test/TestAudio");
        // An unknown template logs an error and mounts nothing, so the player still has one child
        // below.
        player.TestCreateAudioController("Test/Missing");

        var mounted = Assert.Single(player.Transform.Children).GameObject;
        Assert.Equal("TestAudio", mounted.Name);
        Assert.True(mounted.ActiveInHierarchy);
        // A controller mounted this way gets the stored global volume too, just like one from a
        // pack.
        Assert.Equal(0.6f, player.GetGlobalSoundVolume());
        Assert.True(_engine.Logged("TestCreateAudioController strTestName=Test/Missing not found", LogKind.Error));
    }
}
