using System.Text;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The billiards scenes' sound front: the music, effects and vibration switches in the device preferences (taken
/// from the host's own settings on the first run), the named effects, and the impact sounds whose clip and loudness
/// follow the strength of the impact.
/// </summary>
public class BLD_SoundManage : Component
{
    public const string SAVE_KEY_MUSIC = "bld_sf_music";
    public const string SAVE_KEY_SOUND = "bld_sf_sound";
    public const string SAVE_KEY_SHAKE = "bld_sf_shake";

    /// <summary>Name of the object that carries the impact-sound table.</summary>
    public const string HOLDER_NAME = "BLD_SoundManage";

    /// <summary>The host app's settings file in its writable folder: line 3 its music switch, line 4 its sound switch.</summary>
    public const string HOST_SETTING_FILE = "setting.conf";

    public const string SOUND_BUTTON = "sound_8ball_button";

    public const string KEY_BALL_HIT_BALL = "ball_hit_ball";
    public const string KEY_BALL_HIT_BOARD = "ball_hit_board";
    public const string KEY_BALL_HIT_POCKET = "ball_hit_pocket";
    public const string KEY_BALL_HIT_POCKET_BOTTOM = "ball_hit_pocket_bottom";
    public const string KEY_STICK_HIT_BALL = "stick_hit_ball";

    // the value of a switch that was never stored
    private const int NOT_STORED = -1;

    /// <summary>The vibration switch; the games vibrate at the start of the player's own turn while it is on.</summary>
    public static bool m_bIsShakeOn = true;

    private static BLD_SoundManage g_pInstance;

    /// <summary>Impact kind to its bands, tried in order.</summary>
    public readonly Dictionary<string, List<SoundItemConf>> m_dicAllSoundConf = BuildSoundTable();

    static BLD_SoundManage()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to a fresh process: vibration on, no component known (a new loop does this).</summary>
    internal static void Reset()
    {
        m_bIsShakeOn = true;
        g_pInstance = null;
    }

    private static Dictionary<string, List<SoundItemConf>> BuildSoundTable()
    {
        // three loudness bands for the hard impacts, one for the pocket
        static List<SoundItemConf> Bands(string clip) => new()
        {
            new SoundItemConf(clip + "_1", 0.75f, 1f, 0.75f, 1f),
            new SoundItemConf(clip + "_2", 0.5f, 0.75f, 0.667f, 1f),
            new SoundItemConf(clip + "_3", 0f, 0.5f, 0f, 1f),
        };
        return new Dictionary<string, List<SoundItemConf>>(StringComparer.Ordinal)
        {
            [KEY_BALL_HIT_BALL] = Bands("sound_8ball_ball"),
            [KEY_BALL_HIT_BOARD] = Bands("sound_8ball_side"),
            [KEY_BALL_HIT_POCKET] = new() { new SoundItemConf("sound_8ball_hit_corner", 0f, 1f, 0f, 1f) },
            [KEY_BALL_HIT_POCKET_BOTTOM] = new() { new SoundItemConf("sound_8ball_fall", 0f, 1f, 0f, 1f) },
            [KEY_STICK_HIT_BALL] = Bands("sound_8ball_cue_ball"),
        };
    }

    /// <summary>The component of the current scene: found on its holder object, or made with one.</summary>
    public static BLD_SoundManage GetInstance()
    {
        if (IsAlive(g_pInstance))
        {
            return g_pInstance;
        }
        SceneObject holder = SceneObject.Find(HOLDER_NAME) ?? new SceneObject(HOLDER_NAME);
        g_pInstance = holder.GetComponent<BLD_SoundManage>() ?? holder.AddComponent<BLD_SoundManage>();
        return g_pInstance;
    }

    /// <summary>Applies the stored switches; on the first run on this device they come from the host's settings, else all on.</summary>
    public static void Init()
    {
        int music = Prefs.GetInt(SAVE_KEY_MUSIC, NOT_STORED);
        if (music != NOT_STORED)
        {
            // only a stored 1 is on
            SoundFactory sound = SoundFactory.GetInstance();
            sound.SetBackGroundMusicOff(music == 1);
            sound.SetEffectSoundOff(Prefs.GetInt(SAVE_KEY_SOUND, NOT_STORED) == 1);
            m_bIsShakeOn = Prefs.GetInt(SAVE_KEY_SHAKE, NOT_STORED) == 1;
            return;
        }
        if (ReadHostSetting(out bool hostMusic, out bool hostSound))
        {
            SetMusicOn(hostMusic, false);
            SetSoundOn(hostSound, false);
            SetShakeOn(hostSound, true);
        }
        if (Prefs.GetInt(SAVE_KEY_MUSIC, NOT_STORED) == NOT_STORED)
        {
            SetMusicOn(true, false);
            SetSoundOn(true, false);
            SetShakeOn(true, true);
        }
    }

    /// <summary>
    /// Lines 3 and 4 of "setting.conf" in the host's writable folder, each on when it reads "1". The fixed name is
    /// only ever looked for in that folder; a missing, unreadable or shorter file counts as none.
    /// </summary>
    internal static bool ReadHostSetting(out bool bMusicOn, out bool bSoundOn)
    {
        bMusicOn = false;
        bSoundOn = false;
        string folder = GlobeData.GetInstance().m_pNorvaUserLoginData?.szCocosWritablePath;
        if (string.IsNullOrEmpty(folder))
        {
            return false;
        }
        try
        {
            string file = Path.Combine(Path.GetFullPath(folder), HOST_SETTING_FILE);
            if (!File.Exists(file))
            {
                return false;
            }
            using var reader = new StreamReader(file, Encoding.ASCII, false);
            var lines = new string[4];
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i] = reader.ReadLine();
                if (lines[i] == null)
                {
                    Log.Warning("BLD_SoundManage: the host's " + HOST_SETTING_FILE + " has " + i + " lines, 4 expected; not used");
                    return false;
                }
            }
            bMusicOn = lines[2] == "1";
            bSoundOn = lines[3] == "1";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("BLD_SoundManage: the host's " + HOST_SETTING_FILE + " is unreadable: " + ex.Message);
            return false;
        }
    }

    /// <summary>Plays a clip of the sound service's asset group on its first idle effect source (silent while effects are off).</summary>
    public static void PlayEffectSound(string strSoundName, bool bLoop, float fVolume)
    {
        SoundFactory.GetInstance().PlayEffectSound(strSoundName, bLoop, fVolume, 0);
    }

    public static void PlayBtnSound() => PlayEffectSound(SOUND_BUTTON, false, 1f);

    /// <summary>An impact of the given kind and strength (0 to 1): the first band that covers the strength plays, once.</summary>
    public static void PlaySegmentationSound(string strKey, float fVolume) => GetInstance().PlaySegmentation(strKey, fVolume);

    private void PlaySegmentation(string strKey, float fVolume)
    {
        if (strKey == null || !m_dicAllSoundConf.TryGetValue(strKey, out List<SoundItemConf> bands))
        {
            return;
        }
        foreach (SoundItemConf band in bands)
        {
            if (band.Covers(fVolume))
            {
                PlayEffectSound(band.m_strSoundFileName, false, band.PlayVolume(fVolume));
                return;
            }
        }
    }

    public static void SetMusicOn(bool bIsMusicOn, bool bSaveNow)
    {
        SoundFactory.GetInstance().SetBackGroundMusicOff(bIsMusicOn);
        Store(SAVE_KEY_MUSIC, bIsMusicOn, bSaveNow);
    }

    public static void SetSoundOn(bool bIsSoundOn, bool bSaveNow)
    {
        SoundFactory.GetInstance().SetEffectSoundOff(bIsSoundOn);
        Store(SAVE_KEY_SOUND, bIsSoundOn, bSaveNow);
    }

    public static void SetShakeOn(bool bIsShakeOn, bool bSaveNow)
    {
        m_bIsShakeOn = bIsShakeOn;
        Store(SAVE_KEY_SHAKE, bIsShakeOn, bSaveNow);
    }

    public static bool GetShakeOn() => m_bIsShakeOn;

    private static void Store(string key, bool on, bool bSaveNow)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        if (bSaveNow)
        {
            Prefs.Save();
        }
    }
}
