using System.Collections;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The plain sound player: one music source and up to ten effect sources on a holder object kept across scenes.
/// Volumes and on/off switches live in the engine's preferences; the host app's sound switch, when off, starts the
/// client silent. Clips are the audio assets of one asset group, by name.
/// </summary>
public class SoundFactory : Component
{
    public const string BACKGROUND_VOLUME = "backGroundVolume";
    public const string EFFECTSOUND_VOLUME = "effectSoundVolume";
    public const string BACKGROUND_ONOFF = "backGroundOnOff";
    public const string EFFECTSOUND_ONOFF = "effectSoundOnOff";

    /// <summary>Name of the holder object.</summary>
    public const string HOLDER_NAME = "SoundFactory";

    /// <summary>Number of effect sources; when all play, the last one is cut off and reused.</summary>
    public const int EFFECT_SOURCE_COUNT = 10;

    internal AudioSource backGroundMusicAudioSource;
    internal AudioSource[] effectSoundAudioSource = new AudioSource[EFFECT_SOURCE_COUNT];
    internal AudioClip audioClip;
    internal float backGroundMusicVolume = 1f;
    internal float effectSoundVolume = 1f;
    internal bool backGroundMusicOnOff = true;
    internal bool effectSoundOnOff = true;
    internal int assetType;
    internal bool m_bCocosSwitch;

    private static SoundFactory soundFactory;

    /// <summary>The player; the first call finds or makes its kept holder (with the scene's audio listener) and reads the settings.</summary>
    public static SoundFactory GetInstance()
    {
        if (soundFactory != null)
        {
            return soundFactory;
        }
        var holder = SceneObject.Find(HOLDER_NAME);
        if (holder == null)
        {
            holder = new SceneObject(HOLDER_NAME);
            DontDestroyOnLoad(holder);
            holder.AddComponent<AudioListener>();
        }
        soundFactory = holder.GetComponent<SoundFactory>() ?? holder.AddComponent<SoundFactory>();
        soundFactory.Init();
        return soundFactory;
    }

    /// <summary>Destroys the holder at once with every sound on it (the return to the host, the toolkit player taking over).</summary>
    public static void DestoryInstance()
    {
        var player = soundFactory;
        soundFactory = null;
        if (player != null && player.GameObject != null && EngineLoop.Current != null)
        {
            DestroyImmediate(player.GameObject);
        }
    }

    static SoundFactory()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the player without touching objects, as a new process would (a new loop does this).</summary>
    internal static void ResetInstance() => soundFactory = null;

    public void Init()
    {
        backGroundMusicVolume = Prefs.GetFloat(BACKGROUND_VOLUME, 1f);
        effectSoundVolume = Prefs.GetFloat(EFFECTSOUND_VOLUME, 1f);
        m_bCocosSwitch = ReadCocosSwitch();
        if (m_bCocosSwitch)
        {
            if (backGroundMusicVolume == 0f && effectSoundVolume == 0f)
            {
                // the host has sound on, so a game muted entirely starts heard again (not stored until changed)
                backGroundMusicVolume = 1f;
                effectSoundVolume = 1f;
                backGroundMusicOnOff = true;
                effectSoundOnOff = true;
            }
            else
            {
                backGroundMusicOnOff = HostSoundSwitch.ParseStoredBool(Prefs.GetString(BACKGROUND_ONOFF, "true"), true);
                effectSoundOnOff = HostSoundSwitch.ParseStoredBool(Prefs.GetString(EFFECTSOUND_ONOFF, "true"), true);
            }
        }
        else
        {
            backGroundMusicOnOff = false;
            effectSoundOnOff = false;
        }
    }

    public bool ReadCocosSwitch() => HostSoundSwitch.Read();

    public bool GetCocosSwitch() => m_bCocosSwitch;

    /// <summary>Reports the volumes the player chose to the host: both at 0 switches its sound off, any above 0 on.</summary>
    public void SaveCocosSwitch(float fBgmSliderValue, float fEffSliderValue)
    {
        m_bCocosSwitch = HostSoundSwitch.After(m_bCocosSwitch,
            fBgmSliderValue == 0f && fEffSliderValue == 0f,
            fBgmSliderValue > 0f || fEffSliderValue > 0f);
        HostSoundSwitch.Save(m_bCocosSwitch);
    }

    public void SetAssetType(int type) => assetType = type;

    // ---- effects ----

    public void PlayEffectSound(string soundName) => PlayEffectSound(soundName, false, effectSoundVolume, 0);

    public void PlayEffectSound(string soundName, bool isLoop) => PlayEffectSound(soundName, isLoop, effectSoundVolume, 0);

    /// <summary>Plays on the first idle source at or after <paramref name="index"/>; with all busy, slot 9 is cut off. Effects off play at volume 0.</summary>
    public void PlayEffectSound(string soundName, bool isLoop, float volume, int index)
    {
        var source = PickEffectSource(Math.Clamp(index, 0, EFFECT_SOURCE_COUNT - 1));
        source.Stop();
        source.Loop = isLoop;
        source.Volume = effectSoundOnOff ? volume : 0f;
        audioClip = FindClip(soundName);
        source.Clip = audioClip;
        source.Play();
    }

    public void DelayPlayEffectSound(string soundName, float delay) => DelayPlayEffectSound(soundName, delay, false, effectSoundVolume);

    public void DelayPlayEffectSound(string soundName, float delay, bool isLoop) => DelayPlayEffectSound(soundName, delay, isLoop, effectSoundVolume);

    /// <summary>Plays as <see cref="PlayEffectSound(string, bool, float, int)"/> from slot 0 after <paramref name="delay"/> seconds.</summary>
    public void DelayPlayEffectSound(string soundName, float delay, bool isLoop, float volume) =>
        StartCoroutine(DelayPlay(soundName, delay, isLoop, volume));

    private IEnumerator DelayPlay(string soundName, float delay, bool isLoop, float volume)
    {
        yield return new WaitForSeconds(delay);
        PlayEffectSound(soundName, isLoop, volume, 0);
    }

    // ---- music ----

    public void PlayBackGroundMusic(string soundName) => PlayBackGroundMusic(soundName, true, backGroundMusicVolume);

    public void PlayBackGroundMusic(string soundName, bool isLoop) => PlayBackGroundMusic(soundName, isLoop, backGroundMusicVolume);

    /// <summary>Music of the same name (an extension after "." aside) goes on with the new loop flag and volume; other music starts over.</summary>
    public void PlayBackGroundMusic(string soundName, bool isLoop, float volume)
    {
        var source = MusicSource();
        source.Loop = isLoop;
        source.Volume = backGroundMusicOnOff ? volume : 0f;
        string bare = soundName;
        int dot = bare?.IndexOf('.') ?? -1;
        if (dot >= 0)
        {
            bare = bare.Substring(0, dot);
        }
        if (source.Clip != null && source.Clip.Name == bare)
        {
            return;
        }
        source.Stop();
        audioClip = FindClip(soundName);
        source.Clip = audioClip;
        source.Play();
    }

    // ---- volumes and switches ----

    public float GetBackGroundMusicVolume() => backGroundMusicVolume;

    public float GetEffectSoundVolume() => effectSoundVolume;

    public void SetBackGroundMusicVolume(float volume)
    {
        backGroundMusicVolume = volume;
        Prefs.SetFloat(BACKGROUND_VOLUME, volume);
        Prefs.Save();
        if (backGroundMusicAudioSource != null)
        {
            backGroundMusicAudioSource.Volume = backGroundMusicOnOff ? volume : 0f;
        }
    }

    public void SetEffectSoundVolume(float volume)
    {
        effectSoundVolume = volume;
        Prefs.SetFloat(EFFECTSOUND_VOLUME, volume);
        Prefs.Save();
        SetAllEffectSoundVolume(effectSoundOnOff ? volume : 0f);
    }

    /// <summary>The music switch (true is on).</summary>
    public bool GetBackGroundMusicOff() => backGroundMusicOnOff;

    /// <summary>The effect switch (true is on).</summary>
    public bool GetEffectSoundOff() => effectSoundOnOff;

    /// <summary>Despite the name, true turns music on; the switch is stored.</summary>
    public void SetBackGroundMusicOff(bool off)
    {
        backGroundMusicOnOff = off;
        Prefs.SetString(BACKGROUND_ONOFF, off ? "True" : "False");
        Prefs.Save();
        SetAllBackGroundMusicVolume(off ? backGroundMusicVolume : 0f);
    }

    /// <summary>Despite the name, true turns effects on; the switch is stored.</summary>
    public void SetEffectSoundOff(bool off)
    {
        effectSoundOnOff = off;
        Prefs.SetString(EFFECTSOUND_ONOFF, off ? "True" : "False");
        Prefs.Save();
        SetAllEffectSoundVolume(off ? effectSoundVolume : 0f);
    }

    public void SetAllBackGroundMusicVolume(float volume)
    {
        if (backGroundMusicAudioSource != null)
        {
            backGroundMusicAudioSource.Volume = volume;
        }
    }

    public void SetAllEffectSoundVolume(float volume)
    {
        foreach (var source in effectSoundAudioSource)
        {
            if (source != null)
            {
                source.Volume = volume;
            }
        }
    }

    // ---- stopping ----

    public void StopAllEffectSound()
    {
        foreach (var source in effectSoundAudioSource)
        {
            if (source != null)
            {
                source.Stop();
                source.Clip = null;
            }
        }
    }

    /// <summary>Stops the first effect source playing the clip of that name.</summary>
    public void StopEffectSound(string soundName)
    {
        foreach (var source in effectSoundAudioSource)
        {
            if (source != null && source.Clip != null && source.Clip.Name == soundName)
            {
                source.Stop();
                source.Clip = null;
                return;
            }
        }
    }

    public void StopBackGroundMusic()
    {
        if (backGroundMusicAudioSource != null)
        {
            backGroundMusicAudioSource.Stop();
            backGroundMusicAudioSource.Clip = null;
        }
    }

    // ---- helpers ----

    private AudioSource PickEffectSource(int index)
    {
        for (int i = index; ; i++)
        {
            var source = effectSoundAudioSource[i];
            if (source == null)
            {
                source = NewSource();
                effectSoundAudioSource[i] = source;
            }
            if (!source.IsPlaying || i == EFFECT_SOURCE_COUNT - 1)
            {
                return source;
            }
        }
    }

    private AudioSource MusicSource()
    {
        if (backGroundMusicAudioSource == null)
        {
            backGroundMusicAudioSource = NewSource();
        }
        return backGroundMusicAudioSource;
    }

    private AudioSource NewSource()
    {
        var source = AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    /// <summary>The audio clip of that name in the player's asset group; a missing name or another kind of asset gives none (silence).</summary>
    private AudioClip FindClip(string soundName) => AssetUtil.GetAsset(assetType, soundName) as AudioClip;
}
