/*
 * Tests the billiards sound manager: which clip and volume an impact gets from its strength, and
 * how the music, sound and vibration switches are loaded, stored and changed. The constructor
 * points the host's cache path and the start record at a temporary folder, where WriteHostSetting
 * places the host's settings file. Init is then judged twice, by the live state through Switches
 * and by the preferences through Stored. Calling Restart on the base folder between the two shows
 * what has really reached the disk.
 */
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

// The billiards switches (device preferences, the host's first-run settings) and the impact sounds by strength.
public sealed class BLD_SoundManageTests : IDisposable
{
    /// <summary>
    /// The clip names the expected results draw on; a clip missing here could not be loaded and its
    /// row would fail.
    /// </summary>
    private static readonly string[] Clips =
    {
        "sound_8ball_ball_1", "sound_8ball_ball_2", "sound_8ball_ball_3", "sound_8ball_side_1", "sound_8ball_side_2",
        "sound_8ball_side_3", "sound_8ball_hit_corner", "sound_8ball_fall", "sound_8ball_cue_ball_1",
        "sound_8ball_cue_ball_2", "sound_8ball_cue_ball_3", "sound_8ball_button",
    };

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _base = new();
    private readonly string _hostFolder;

    public BLD_SoundManageTests()
    {
        // The folder is handed over in two forms, with a closing slash as the cache path and
        // without one in the start record.
        _hostFolder = Directory.CreateDirectory(Path.Combine(_base.Root, "HostCache")).FullName;
        Tools.SetCacheResPath(_hostFolder + "/");
        GlobeData.GetInstance().m_pNorvaUserLoginData.szCocosWritablePath = _hostFolder;
    }

    public void Dispose()
    {
        // The engine is closed before the temporary folder it ran on is removed.
        _engine.Dispose();
        _base.Dispose();
    }

    private static SoundFactory Sound => SoundFactory.GetInstance();

    private static void RegisterClips()
    {
        foreach (string clip in Clips)
        {
            // Two seconds long, so a clip just started is still playing when Playing looks.
            SoundFixtures.RegisterClip(Sound.assetType, clip, 2f);
        }
    }

    /// <summary>
    /// Free slots may be null or idle and are filtered out, so an empty array means that nothing
    /// sounds.
    /// </summary>
    private static (string Clip, float Volume)[] Playing() =>
        Sound.effectSoundAudioSource.Where(s => s != null && s.IsPlaying).Select(s => (s.Clip?.Name, s.Volume)).ToArray();

    /// <summary>
    /// Strength picks the clip and also scales the volume. For ball_hit_ball the top band keeps the
    /// strength, the middle one multiplies it by about 4/3 (0.6 gives 0.8) and the lowest doubles
    /// it (0.2 gives 0.4), so a band nears full volume at its upper end. Strengths outside 0 to 1,
    /// NaN, an unknown key and a null key play nothing.
    /// </summary>
    [Theory]
    [InlineData("ball_hit_ball", 0.75f, "sound_8ball_ball_1", 0.75f)]
    [InlineData("ball_hit_ball", 1f, "sound_8ball_ball_1", 1f)]
    [InlineData("ball_hit_ball", 0.6f, "sound_8ball_ball_2", 0.8002f)]
    // the upper band takes 0.75 but not 0.5; the middle band starts at 0.5
    [InlineData("ball_hit_ball", 0.5f, "sound_8ball_ball_2", 0.667f)]
    [InlineData("ball_hit_ball", 0.2f, "sound_8ball_ball_3", 0.4f)]
    [InlineData("ball_hit_board", 0.9f, "sound_8ball_side_1", 0.9f)]
    [InlineData("ball_hit_board", 0.3f, "sound_8ball_side_3", 0.6f)]
    [InlineData("ball_hit_pocket", 0.3f, "sound_8ball_hit_corner", 0.3f)]
    [InlineData("ball_hit_pocket_bottom", 0.8f, "sound_8ball_fall", 0.8f)]
    [InlineData("stick_hit_ball", 0f, "sound_8ball_cue_ball_3", 0f)]
    [InlineData("stick_hit_ball", 0.7f, "sound_8ball_cue_ball_2", 0.9334f)]
    [InlineData("ball_hit_ball", 1.2f, null, 0f)]
    [InlineData("ball_hit_ball", -0.01f, null, 0f)]
    [InlineData("ball_hit_ball", float.NaN, null, 0f)]
    [InlineData("ball_hit_cue", 0.5f, null, 0f)]
    [InlineData(null, 0.5f, null, 0f)]
    public void An_impact_plays_one_clip_of_the_first_band_that_covers_its_strength(string key, float strength, string clip, float volume)
    {
        RegisterClips();

        BLD_SoundManage.PlaySegmentationSound(key, strength);

        var playing = Playing();
        if (clip == null)
        {
            Assert.Empty(playing);
            return;
        }
        var (name, played) = Assert.Single(playing);
        Assert.Equal(clip, name);
        // Compared to three decimals, since the middle band's factor is not a round number.
        Assert.Equal(volume, played, 3);
    }

    [Fact]
    public void The_button_sound_plays_at_full_volume_and_the_impact_table_lives_on_its_holder()
    {
        RegisterClips();
        BLD_SoundManage.PlayBtnSound();
        Assert.Equal(("sound_8ball_button", 1f), Assert.Single(Playing()));

        BLD_SoundManage first = BLD_SoundManage.GetInstance();
        Assert.Equal(BLD_SoundManage.HOLDER_NAME, first.GameObject.Name);
        // A second call within the same scene must find the existing holder and not build another.
        Assert.Same(first, BLD_SoundManage.GetInstance());
        // a new scene takes the holder with it; the next call makes another
        _engine.Loop.Scenes.Register("Next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("Next");
        BLD_SoundManage next = BLD_SoundManage.GetInstance();
        Assert.NotSame(first, next);
        Assert.True(EngineObject.IsAlive(next));
    }

    private void WriteHostSetting(string text) => File.WriteAllText(Path.Combine(_hostFolder, BLD_SoundManage.HOST_SETTING_FILE), text);

    /// <summary>
    /// Despite their names, the two Off getters return true when music or sound is on, so all three
    /// values read as "on".
    /// </summary>
    private (bool Music, bool Sound, bool Shake) Switches() => (Sound.GetBackGroundMusicOff(), Sound.GetEffectSoundOff(), BLD_SoundManage.GetShakeOn());

    /// <summary>
    /// The default of -1 tells a key that was never stored from a stored 0.
    /// </summary>
    private static (int, int, int) Stored() =>
        (Prefs.GetInt(BLD_SoundManage.SAVE_KEY_MUSIC, -1), Prefs.GetInt(BLD_SoundManage.SAVE_KEY_SOUND, -1), Prefs.GetInt(BLD_SoundManage.SAVE_KEY_SHAKE, -1));

    /// <summary>
    /// Lines one and two are ignored, as is anything after the fourth; both kinds of line ending
    /// work. " 1" with its leading space and "2" count as off.
    /// </summary>
    [Theory]
    [InlineData("a\nb\n1\n0\n", true, false)]
    [InlineData("a\nb\n0\n1", false, true)]
    [InlineData("a\r\nb\r\n1\r\n1\r\nmore\r\n", true, true)]
    // only a line that is exactly "1" is on
    [InlineData("1\n1\n 1\n2\n", false, false)]
    [InlineData("0\n0\n0\n0\n", false, false)]
    public void The_first_run_takes_the_hosts_third_and_fourth_lines_and_vibrates_when_its_sound_is_on(string setting, bool music, bool sound)
    {
        WriteHostSetting(setting);

        BLD_SoundManage.Init();

        Assert.Equal((music, sound, sound), Switches());
        int On(bool b) => b ? 1 : 0;
        Assert.Equal((On(music), On(sound), On(sound)), Stored());
        // written to disk: the next start reads the same and no longer asks the host
        _base.Restart();
        // The host now says on for everything, so a second Init that still yields the old values
        // must have taken them from the preferences.
        WriteHostSetting("1\n1\n1\n1\n");
        Assert.Equal((On(music), On(sound), On(sound)), Stored());
        BLD_SoundManage.Init();
        Assert.Equal((music, sound, sound), Switches());
    }

    public static TheoryData<string> NoHostSetting => new()
    {
        "none",
        // shorter than four lines
        "a\nb\n0\n",
        "",
        // a folder of that name is no file
        "folder",
        // no writable folder in the start record
        "no folder",
    };

    [Theory]
    [MemberData(nameof(NoHostSetting))]
    public void Without_a_usable_host_setting_the_first_run_switches_everything_on(string what)
    {
        // Three of the values name a situation to set up; the rest, the empty text included, are
        // written as the content of the settings file.
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(Path.Combine(_hostFolder, BLD_SoundManage.HOST_SETTING_FILE));
                break;
            case "no folder":
                GlobeData.GetInstance().m_pNorvaUserLoginData.szCocosWritablePath = "";
                break;
            case "none":
                break;
            default:
                WriteHostSetting(what);
                break;
        }
        // Vibration is static state, so it is turned off first to prove that Init turns it on. The
        // setter also stores its key, which must go again or Init would not see a first run.
        BLD_SoundManage.SetShakeOn(false, false);
        Prefs.DeleteKey(BLD_SoundManage.SAVE_KEY_SHAKE);

        BLD_SoundManage.Init();

        Assert.Equal((true, true, true), Switches());
        _base.Restart();
        Assert.Equal((1, 1, 1), Stored());
    }

    [Theory]
    [InlineData(0, 1, 0, false, true, false)]
    [InlineData(1, 0, 1, true, false, true)]
    // a stored 2 (or anything but 1) counts as off
    [InlineData(2, 2, 2, false, false, false)]
    [InlineData(1, -1, 5, true, false, false)]
    public void A_later_run_applies_the_stored_switches_and_never_reads_the_host(int music, int sound, int shake, bool musicOn, bool soundOn, bool shakeOn)
    {
        Prefs.SetInt(BLD_SoundManage.SAVE_KEY_MUSIC, music);
        Prefs.SetInt(BLD_SoundManage.SAVE_KEY_SOUND, sound);
        Prefs.SetInt(BLD_SoundManage.SAVE_KEY_SHAKE, shake);
        // The host file says off, so a switch that comes out on can only have come from the stored
        // values.
        WriteHostSetting("x\nx\n0\n0\n");

        BLD_SoundManage.Init();

        Assert.Equal((musicOn, soundOn, shakeOn), Switches());
        // Init leaves the stored numbers as they were: a 2 is treated as off but not rewritten to
        // 0.
        Assert.Equal((music, sound, shake), Stored());
    }

    [Fact]
    public void The_setters_switch_the_sound_service_and_store_1_or_0()
    {
        BLD_SoundManage.SetMusicOn(false, false);
        BLD_SoundManage.SetSoundOn(false, false);
        BLD_SoundManage.SetShakeOn(false, false);
        Assert.Equal((false, false, false), Switches());
        Assert.Equal((0, 0, 0), Stored());

        // After the restart the two zeros set earlier with false as second argument are read back
        // together with this 1.
        BLD_SoundManage.SetShakeOn(true, true);
        _base.Restart();
        Assert.Equal((0, 0, 1), Stored());
        Assert.True(BLD_SoundManage.m_bIsShakeOn);
    }
}
