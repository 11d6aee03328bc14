using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The sound player of the slot games: drives the sound toolkit's controller (named items in the categories "BGM"
/// and "SFX" under a global volume), which comes with a game's pack. It belongs to the scene that made it and takes
/// over from the plain player. Calls that need the controller do nothing (getters give 0) until there is one.
/// </summary>
public class SoundFactory_AudioToolkit : Component
{
    public const string BGM = "BGM";
    public const string SFX = "SFX";

    /// <summary>Name of the holder object.</summary>
    public const string HOLDER_NAME = "SoundFactory_AudioToolkit";

    /// <summary>The asset group of the controller objects.</summary>
    private const int CONTROLLER_ASSET_GROUP = 2;

    public string m_strBgmVolume = SoundFactory.BACKGROUND_VOLUME;
    public string m_strEffSoundVolume = SoundFactory.EFFECTSOUND_VOLUME;
    public string m_strGlobalSoundVolume = "globalSoundVolume";

    internal int m_iAssetType;
    internal bool m_bCocosSwitch;
    internal float m_fBgmVolume;
    internal float m_fEffSoundVolume;

    private static SoundFactory_AudioToolkit soundFactory;

    /// <summary>The player of this scene; the first call finds or makes its holder (with the audio listener) in place of the plain player.</summary>
    public static SoundFactory_AudioToolkit GetInstance()
    {
        if (soundFactory != null)
        {
            return soundFactory;
        }
        var holder = SceneObject.Find(HOLDER_NAME);
        if (holder == null)
        {
            // one player at a time, and one listener
            SoundFactory.DestoryInstance();
            holder = new SceneObject(HOLDER_NAME);
            holder.AddComponent<AudioListener>();
        }
        soundFactory = holder.GetComponent<SoundFactory_AudioToolkit>() ?? holder.AddComponent<SoundFactory_AudioToolkit>();
        return soundFactory;
    }

    static SoundFactory_AudioToolkit()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the player without touching objects, as a new process would (a new loop does this).</summary>
    internal static void ResetInstance() => soundFactory = null;

    private static bool HasController => AudioController.DoesInstanceExist();

    /// <summary>Puts the controller object of the pack under the player and applies the stored volumes.</summary>
    public void CreateAudioController(string strAbName)
    {
        if (AssetUtil.GetAsset(CONTROLLER_ASSET_GROUP, strAbName) is not SceneObject controller)
        {
            Log.Error("SoundFactory_AudioToolkit CreateAudioController strAbName=" + strAbName + " is no object");
            return;
        }
        Mount(controller);
    }

    /// <summary>The same with a copy of the built-in template of that name (test scenes).</summary>
    public void TestCreateAudioController(string strTestName)
    {
        var text = Resources.LoadText(strTestName);
        if (text == null)
        {
            Log.Error("SoundFactory_AudioToolkit TestCreateAudioController strTestName=" + strTestName + " not found");
            return;
        }
        SceneObject controller;
        try
        {
            controller = ViewTemplate.Parse(text.Text, strTestName).Instantiate(Transform, active: false);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("SoundFactory_AudioToolkit TestCreateAudioController strTestName=" + strTestName + ": " + ex.Message);
            return;
        }
        controller.Name = controller.Name.Replace("(Clone)", string.Empty);
        Mount(controller);
    }

    private void Mount(SceneObject controller)
    {
        var t = controller.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        controller.SetActive(true);
        InitVolume();
    }

    /// <summary>The stored global, music and effect volumes into the controller; with the host's sound off both categories are silent.</summary>
    public void InitVolume()
    {
        if (!HasController)
        {
            return;
        }
        AudioController.SetGlobalVolume(Prefs.GetFloat(m_strGlobalSoundVolume, 1f));
        m_bCocosSwitch = ReadCocosSwitch();
        m_fBgmVolume = Prefs.GetFloat(m_strBgmVolume, 1f);
        m_fEffSoundVolume = Prefs.GetFloat(m_strEffSoundVolume, 1f);
        if (m_bCocosSwitch)
        {
            if (m_fBgmVolume == 0f && m_fEffSoundVolume == 0f)
            {
                m_fBgmVolume = 1f;
                m_fEffSoundVolume = 1f;
            }
            AudioController.SetCategoryVolume(BGM, m_fBgmVolume);
            AudioController.SetCategoryVolume(SFX, m_fEffSoundVolume);
        }
        else
        {
            // the remembered volumes keep the stored ones, so switching sound back on restores them
            AudioController.SetCategoryVolume(BGM, 0f);
            AudioController.SetCategoryVolume(SFX, 0f);
        }
    }

    public void SetAssetType(int iType) => m_iAssetType = iType;

    // ---- playing ----

    public void PlayEffectSound(string strSoundName)
    {
        if (HasController)
        {
            AudioController.Play(strSoundName);
        }
    }

    public void PlayEffectSound(string strSoundName, bool bLoop)
    {
        if (!HasController)
        {
            return;
        }
        var item = AudioController.GetAudioItem(strSoundName);
        if (item != null)
        {
            item.Loop = bLoop;
        }
        AudioController.Play(strSoundName);
    }

    public void DelayPlayEffectSound(string strSoundName, float fDelay)
    {
        if (HasController)
        {
            AudioController.Play(strSoundName, 1f, fDelay, 0f);
        }
    }

    public void PlayBackGroundMusic(string strSoundName)
    {
        if (HasController)
        {
            AudioController.PlayMusic(strSoundName, 1f, 0f, 0f);
        }
    }

    public void StopAllEffectSound()
    {
        if (HasController)
        {
            AudioController.StopCategory(SFX, 0f);
        }
    }

    public void StopBackGroundMusic()
    {
        if (HasController)
        {
            AudioController.StopCategory(BGM, 0f);
        }
    }

    public void StopEffectSound(string strEffName) => AudioController.Stop(strEffName);

    // ---- volumes ----

    public float GetBackGroundMusicVolume() => HasController ? AudioController.GetCategoryVolume(BGM) : 0f;

    public float GetEffectSoundVolume() => HasController ? AudioController.GetCategoryVolume(SFX) : 0f;

    public void SetBackGroundMusicVolume(float fVolume)
    {
        if (!HasController)
        {
            return;
        }
        AudioController.SetCategoryVolume(BGM, fVolume);
        m_fBgmVolume = fVolume;
    }

    public void SetEffectSoundVolume(float fVolume)
    {
        if (!HasController)
        {
            return;
        }
        AudioController.SetCategoryVolume(SFX, fVolume);
        m_fEffSoundVolume = fVolume;
    }

    /// <summary>Stores the remembered volumes and reports them to the host: both at 0 switches its sound off, a heard category on.</summary>
    public void SaveVolume()
    {
        if (!HasController)
        {
            return;
        }
        Prefs.SetFloat(m_strBgmVolume, m_fBgmVolume);
        Prefs.SetFloat(m_strEffSoundVolume, m_fEffSoundVolume);
        Prefs.Save();
        m_bCocosSwitch = HostSoundSwitch.After(m_bCocosSwitch,
            m_fBgmVolume == 0f && m_fEffSoundVolume == 0f,
            AudioController.GetCategoryVolume(BGM) > 0f || AudioController.GetCategoryVolume(SFX) > 0f);
        HostSoundSwitch.Save(m_bCocosSwitch);
    }

    public bool ReadCocosSwitch() => HostSoundSwitch.Read();

    public void SetGlobalSoundVolume(float fVolume)
    {
        if (HasController)
        {
            AudioController.SetGlobalVolume(fVolume);
        }
    }

    public float GetGlobalSoundVolume() => HasController ? AudioController.GetGlobalVolume() : 0f;

    /// <summary>True when there is no controller or the global volume is not 0.</summary>
    public bool GetGlobalSoundSwitch() => !HasController || AudioController.GetGlobalVolume() != 0f;

    /// <summary>Stores the controller's global volume; without a controller the stored one is kept.</summary>
    public void SaveGlobalVolume()
    {
        if (!HasController)
        {
            return;
        }
        Prefs.SetFloat(m_strGlobalSoundVolume, AudioController.GetGlobalVolume());
        Prefs.Save();
    }

    /// <summary>Puts the audio clip of that name from the player's asset group into one clip slot of an item.</summary>
    public void AddAudioClip(string strItemName, string strClipName, int iItemIndex)
    {
        if (!HasController)
        {
            return;
        }
        var item = AudioController.GetAudioItem(strItemName);
        if (item == null || iItemIndex < 0 || iItemIndex >= item.SubItems.Count)
        {
            Log.Error(string.Format("{0},{1},{2}", strItemName, strClipName, iItemIndex));
            return;
        }
        var clip = AssetUtil.GetAsset(m_iAssetType, strClipName) as AudioClip;
        var sub = item.SubItems[iItemIndex];
        if (sub == null)
        {
            item.SubItems[iItemIndex] = new AudioSubItem(clip);
        }
        else
        {
            sub.Clip = clip;
        }
    }
}
