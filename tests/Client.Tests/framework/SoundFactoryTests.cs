/*
 * Runs the sound player on an engine whose clock the tests step by hand, with the preferences and
 * the host's settings file in a temporary folder. The settings helper creates that folder and
 * points the cache path at it, so a test stores its values first and calls
 * SoundFactory.GetInstance afterwards, when the player picks them up. Clips made in memory are
 * registered by group and name, and the player is asked for them by name. Results are read from
 * the player's audio sources, its getters, the stored preferences and the host file's text. xUnit
 * creates the class anew for each test case, so engine and folder start fresh.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

/// <summary>Where both sound players keep their settings: the engine's preferences and the host's "Slot_UserDefault.xml".</summary>
internal sealed class SoundSettings : IDisposable
{
    private readonly TempBaseFolder _folder;

    public SoundSettings()
    {
        _folder = new TempBaseFolder();
        // The closing slash matters: HostFile is plain concatenation, so without it the name would
        // become "cacheSlot_UserDefault.xml" beside the folder.
        Cache = Directory.CreateDirectory(Path.Combine(_folder.Root, "cache")).FullName + "/";
        // The path is a global setting, and the player is handed no other, so this must happen
        // before the player is created.
        Tools.SetCacheResPath(Cache);
    }

    public string Cache { get; }

    public string HostFile => Cache + "Slot_UserDefault.xml";

    /// <summary>The host's file holding its sound switch (null: a file without the key).</summary>
    public void HostSwitch(string value)
    {
        // Null still writes a file, with a root and no entries; that is a different case from a
        // file that does not exist.
        var entries = value == null ? Array.Empty<KeyValuePair<string, string>>() : new[] { KeyValuePair.Create("slot_last_music_open", value) };
        XmlStoreFile.Write(HostFile, "userDefaultRoot", entries);
    }

    /// <summary>
    /// Decodes the raw bytes because File.ReadAllText would silently drop a byte-order mark, while
    /// this keeps it visible to a comparison.
    /// </summary>
    public string HostFileText => Encoding.UTF8.GetString(File.ReadAllBytes(HostFile));

    /// <summary>The preferences as the next process reads them from the file.</summary>
    public void Restart() => _folder.Restart();

    public void Dispose() => _folder.Dispose();
}

public sealed class SoundFactoryTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly SoundSettings _settings = new();

    public void Dispose()
    {
        // The engine goes first, so the folder and its files still exist while it shuts down.
        _engine.Dispose();
        _settings.Dispose();
    }

    /// <summary>
    /// Registers in group 0, where a new player looks until SetAssetType is called. The two-second
    /// length is what the tests' clock steps are measured against: 2.1 s ends a clip, 1.0 s lands
    /// in its middle.
    /// </summary>
    private static void Clips(params string[] names)
    {
        foreach (string n in names)
        {
            SoundFixtures.RegisterClip(0, n, 2f);
        }
    }

    [Fact]
    public void The_player_lives_on_one_kept_holder_with_the_listener_until_the_return_to_the_host()
    {
        using var host = new FakeHost();
        var player = SoundFactory.GetInstance();
        Assert.Same(player, SoundFactory.GetInstance());
        Assert.Equal("SoundFactory", player.GameObject.Name);
        Assert.NotNull(player.GetComponent<AudioListener>());
        _engine.Loop.Scenes.Register("next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("next");
        // The engine object converts to bool: true means it outlived the scene change. After the
        // quit the same kind of check on its holder gives false.
        Assert.True(player);

        AppBackCocosManager.QuitGame_ToLogin();

        Assert.False(player.GameObject);
        Assert.NotSame(player, SoundFactory.GetInstance());
    }

    // volumes -1: not stored; switches null: not stored; host null: the key is missing
    [Theory]
    [InlineData(-1f, -1f, null, null, null, 1f, 1f, true, true, true)]
    [InlineData(0.4f, 0.6f, "False", "True", "True", 0.4f, 0.6f, false, true, true)]
    [InlineData(0f, 0f, "False", "False", null, 1f, 1f, true, true, true)]
    [InlineData(0.4f, 0.6f, "True", "True", "False", 0.4f, 0.6f, false, false, false)]
    [InlineData(0.4f, 0.6f, null, null, " false ", 0.4f, 0.6f, false, false, false)]
    [InlineData(0.4f, 0.6f, null, null, "off", 0.4f, 0.6f, true, true, true)]
    public void Start_takes_the_stored_volumes_and_switches_unless_the_host_has_sound_off(
        float bgm, float eff, string bgmOn, string effOn, string host,
        float expBgm, float expEff, bool expBgmOn, bool expEffOn, bool expHost)
    {
        // A negative bgm stands for both volumes being unstored, and a null bgmOn below for both
        // switches; eff and effOn are not tested by themselves.
        if (bgm >= 0)
        {
            Prefs.SetFloat("backGroundVolume", bgm);
            Prefs.SetFloat("effectSoundVolume", eff);
        }
        if (bgmOn != null)
        {
            Prefs.SetString("backGroundOnOff", bgmOn);
            Prefs.SetString("effectSoundOnOff", effOn);
        }
        _settings.HostSwitch(host);

        var player = SoundFactory.GetInstance();

        // In the third case both stored volumes are 0, both stored switches are False and the
        // host's key is missing, which counts as on; the player then starts at 1 and 1 with both
        // switches on. In the fourth the host says False, so stored True switches read false, yet
        // 0.4 and 0.6 are kept.
        Assert.Equal((expBgm, expEff), (player.GetBackGroundMusicVolume(), player.GetEffectSoundVolume()));
        Assert.Equal((expBgmOn, expEffOn), (player.GetBackGroundMusicOff(), player.GetEffectSoundOff()));
        // The host's text is trimmed and read without regard to case, so " false " turns sound
        // off, while "off" is no boolean and leaves it on.
        Assert.Equal(expHost, player.GetCocosSwitch());
    }

    [Fact]
    public void Effects_take_the_first_idle_source_from_the_index_and_an_eleventh_cuts_off_slot_nine()
    {
        Clips("e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8", "e9", "e10");
        var player = SoundFactory.GetInstance();

        // The clock stands still during the loop, so nothing ends: e0 to e9 fill slots 0 to 9, and
        // e10 finds no idle source and replaces e9 in the last one.
        for (int i = 0; i <= 10; i++)
        {
            player.PlayEffectSound("e" + i);
        }

        var slots = player.effectSoundAudioSource;
        Assert.Equal(new[] { "e0", "e1", "e2", "e3", "e4", "e5", "e6", "e7", "e8", "e10" }, slots.Select(s => s.Clip.Name));
        Assert.All(slots, s => Assert.True(s.IsPlaying));

        _engine.StepFor(2.1); // every clip ended: sound runs by the clock without a device
        Assert.True(AudioSystem.IsSilent);
        Assert.All(slots, s => Assert.False(s.IsPlaying));
        // The last argument is where the search for an idle source begins. Slot 6 is free and
        // takes e3; the next call finds it busy and moves on to 7. Slot 0 stays idle although it
        // is free too.
        player.PlayEffectSound("e3", false, 0.5f, 6);
        player.PlayEffectSound("e4", true, 0.5f, 6);
        Assert.Equal(("e3", "e4"), (slots[6].Clip.Name, slots[7].Clip.Name));
        Assert.Equal((false, true), (slots[6].Loop, slots[7].Loop));
        Assert.False(slots[0].IsPlaying);
    }

    [Fact]
    public void Switched_off_sounds_still_play_at_volume_zero_and_switching_on_restores_the_stored_volume()
    {
        Clips("click", "theme");
        var player = SoundFactory.GetInstance();
        player.SetEffectSoundVolume(0.7f);
        player.SetBackGroundMusicVolume(0.6f);
        player.SetEffectSoundOff(false);
        player.SetBackGroundMusicOff(false);

        player.PlayEffectSound("click");
        player.PlayBackGroundMusic("theme");
        var effect = player.effectSoundAudioSource[0];
        var music = player.backGroundMusicAudioSource;
        // Muting works through the volume and not by stopping, which is why switching on again
        // below is heard in the middle of a clip without a new play call.
        Assert.True(effect.IsPlaying && music.IsPlaying);
        Assert.Equal((0f, 0f), (effect.Volume, music.Volume));

        player.SetEffectSoundOff(true); // true is on, whatever the name says
        player.SetBackGroundMusicOff(true);
        Assert.Equal((0.7f, 0.6f), (effect.Volume, music.Volume));

        player.SetBackGroundMusicOff(false);
        // Reading back from the file shows that the setters saved by themselves, and that
        // switching music off stored "False" beside an unchanged 0.6 and not a volume of zero.
        _settings.Restart();
        Assert.Equal(("False", "True"), (Prefs.GetString("backGroundOnOff", null), Prefs.GetString("effectSoundOnOff", null)));
        Assert.Equal((0.6f, 0.7f), (Prefs.GetFloat("backGroundVolume", 1), Prefs.GetFloat("effectSoundVolume", 1)));
    }

    [Fact]
    public void Volume_changes_reach_every_existing_source_and_the_all_setters_leave_the_stored_volume()
    {
        Clips("a", "b", "theme");
        var player = SoundFactory.GetInstance();
        player.PlayEffectSound("a");
        player.PlayEffectSound("b");
        player.PlayBackGroundMusic("theme");

        player.SetEffectSoundVolume(0.25f);
        player.SetBackGroundMusicVolume(0.5f);
        // Sources are created on first use and unused slots hold null, so the filter leaves the
        // two that played.
        Assert.Equal(new[] { 0.25f, 0.25f }, player.effectSoundAudioSource.Where(s => s != null).Select(s => s.Volume));
        Assert.Equal(0.5f, player.backGroundMusicAudioSource.Volume);

        // These setters write to the sources only; the getters below still return the 0.25 and 0.5
        // set before.
        player.SetAllEffectSoundVolume(0.1f);
        player.SetAllBackGroundMusicVolume(0.2f);
        Assert.Equal((0.1f, 0.2f), (player.effectSoundAudioSource[1].Volume, player.backGroundMusicAudioSource.Volume));
        Assert.Equal((0.25f, 0.5f), (player.GetEffectSoundVolume(), player.GetBackGroundMusicVolume()));
    }

    [Fact]
    public void Music_of_the_same_name_goes_on_with_the_new_loop_flag_and_volume_and_other_music_starts_over()
    {
        Clips("theme", "boss");
        var player = SoundFactory.GetInstance();
        player.PlayBackGroundMusic("theme");
        var music = player.backGroundMusicAudioSource;
        Assert.True(music.Loop);
        _engine.StepFor(1.0);

        // The file ending is ignored when names are compared, so "theme.ogg" counts as the clip
        // already playing. Its time stays near 1.0 s, where a restart would put it back near 0.
        player.PlayBackGroundMusic("theme.ogg", false, 0.3f);
        Assert.Equal("theme", music.Clip.Name);
        Assert.InRange(music.Time, 0.9f, 1.1f);
        Assert.Equal((false, 0.3f), (music.Loop, music.Volume));

        player.PlayBackGroundMusic("boss");
        Assert.Equal("boss", music.Clip.Name);
        Assert.InRange(music.Time, 0f, 0.05f);
        Assert.True(music.IsPlaying);

        // Stopping also takes the clip off the source, so the check for music of the same name has
        // nothing left to match.
        player.StopBackGroundMusic();
        Assert.False(music.IsPlaying);
        Assert.Null(music.Clip);
    }

    [Fact]
    public void A_delayed_effect_starts_after_its_delay_at_the_volume_of_the_call()
    {
        Clips("coin");
        var player = SoundFactory.GetInstance();
        player.SetEffectSoundVolume(0.8f);
        player.DelayPlayEffectSound("coin", 0.5f);
        // A volume change reaches only sources that exist, and the delayed effect has none yet; it
        // must keep the 0.8 it was called with.
        player.SetEffectSoundVolume(0.2f);

        _engine.StepFor(0.4);
        // After 0.4 s of the 0.5 s delay the slot is still null: the source is taken when the
        // effect starts, not when it is requested. The next 0.2 s passes the mark.
        Assert.Null(player.effectSoundAudioSource[0]);
        _engine.StepFor(0.2);

        var source = player.effectSoundAudioSource[0];
        Assert.True(source.IsPlaying);
        Assert.Equal(("coin", 0.8f, false), (source.Clip.Name, source.Volume, source.Loop));
    }

    [Fact]
    public void Stopping_by_name_stops_the_first_source_of_that_clip_and_stopping_all_clears_every_source()
    {
        Clips("a", "b");
        var player = SoundFactory.GetInstance();
        player.PlayEffectSound("a");
        player.PlayEffectSound("b");
        player.PlayEffectSound("a");
        var slots = player.effectSoundAudioSource;

        // Clip "a" plays in slots 0 and 2; the search goes up from 0 and ends at the first match,
        // so slot 2 plays on.
        player.StopEffectSound("a");
        Assert.Equal((false, true, true), (slots[0].IsPlaying, slots[1].IsPlaying, slots[2].IsPlaying));
        Assert.Null(slots[0].Clip);

        player.StopAllEffectSound();
        // Only three sources were created; the remaining slots are null and would throw here.
        Assert.All(slots.Take(3), s => Assert.True(!s.IsPlaying && s.Clip == null));
    }

    [Fact]
    public void Clips_come_from_the_packs_of_the_chosen_group_and_anything_else_plays_silence()
    {
        // Three kinds of asset for the loop at the end: audio that decodes, audio whose bytes do
        // not, and a text that is no clip at all.
        var pack = new BundleWriter()
            .Add("click", AssetKind.Audio, SoundFixtures.Wav(1f))
            .Add("song", AssetKind.Audio, Encoding.ASCII.GetBytes("ID3 not a wav or an ogg"))
            .AddText("readme", "text");
        SoundFixtures.LoadIntoRegistry(_engine, pack, 4);
        Assert.True(_engine.Logged("audio asset song is neither WAV nor OGG", LogKind.Warning));
        var player = SoundFactory.GetInstance();

        // A missing clip still creates the source but leaves it idle, so the second call finds
        // slot 0 free and uses it again.
        player.PlayEffectSound("click");
        Assert.Null(player.effectSoundAudioSource[0].Clip); // group 0 has no clips
        player.SetAssetType(4);
        player.PlayEffectSound("click");
        var source = player.effectSoundAudioSource[0];
        Assert.Equal(1f, source.Clip.Length, 3);
        Assert.True(source.IsPlaying);

        foreach (string name in new[] { "song", "readme", "nothing" })
        {
            // The unreadable song, the text and the unregistered name all end alike: no clip, not
            // playing and no exception.
            player.PlayBackGroundMusic(name);
            Assert.Null(player.backGroundMusicAudioSource.Clip);
            Assert.False(player.backGroundMusicAudioSource.IsPlaying);
        }
        Assert.True(_engine.Logged("AssetUtil GetAsset() strKey=nothing not exists", LogKind.Warning));
    }

    [Fact]
    public void The_host_switch_goes_off_when_both_volumes_are_zero_and_on_again_when_one_is_raised()
    {
        _settings.HostSwitch(null);
        string untouched = _settings.HostFileText;
        var player = SoundFactory.GetInstance();

        // One volume above zero means on, and a missing key already counts as on, so nothing
        // changed and nothing is written.
        player.SaveCocosSwitch(0.5f, 0f);
        Assert.Equal(untouched, _settings.HostFileText); // still on: the file is left as it is

        // Both at zero turns the switch off, and the change adds the key to a file that had none.
        player.SaveCocosSwitch(0f, 0f);
        Assert.False(player.GetCocosSwitch());
        Assert.Contains("\t<slot_last_music_open>False</slot_last_music_open>\n", _settings.HostFileText);

        player.SaveCocosSwitch(0f, 0.5f);
        Assert.True(player.GetCocosSwitch());
        Assert.Contains("\t<slot_last_music_open>True</slot_last_music_open>\n", _settings.HostFileText);
    }

    [Fact]
    public void Without_a_readable_host_file_the_player_starts_with_sound_on()
    {
        // Points at a folder that does not exist, so reading the host's file fails. The player
        // logs a warning and takes the switch as on.
        Tools.SetCacheResPath(_settings.Cache + "missing/folder/");
        var player = SoundFactory.GetInstance();

        Assert.True(player.GetCocosSwitch());
        Assert.True(player.GetBackGroundMusicOff());
        Assert.True(_engine.Logged("host sound switch unreadable", LogKind.Warning));
    }
}
