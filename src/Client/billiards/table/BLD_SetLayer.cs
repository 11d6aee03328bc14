/*
 * Connects the settings controls to the sound manager and to Prefs. OnCreate finds the controls,
 * adds their listeners and registers the timer callback; Show then loads the current values
 * without raising change events and starts the flush timer. A toggle change goes straight to the
 * sound manager, while a slider change is written to Prefs and only marks it dirty.
 * SaveSensitivitas does the flush, called by the timer while the panel is open and by OnDisable
 * when it goes away.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The billiards settings panel of the lobby and both games: music, effects and vibration switches (stored by the
/// sound manager at each toggle) and the cue's aim sensitivity, written at once and flushed at most every half second.
/// </summary>
public class BLD_SetLayer : BLD_PanelBase
{
    public const string SAVE_KEY_SENSITIVITAS = "bld_set_sensitivitas";
    public const string SOUND_SETTINGS = "sound_8ball_settings";
    public const float SENSITIVITAS_DEFAULT = 1f;
    public const float SENSITIVITAS_MIN = 0.5f;
    public const float SENSITIVITAS_MAX = 2f;

    /// <summary>
    /// Id of the flush timer on this panel's object; CallBack_OnTimer ignores other ids.
    /// </summary>
    private const int TIMER_FLUSH = 1;
    private const float FLUSH_INTERVAL = 0.5f;

    public Toggle m_togMusic;
    public Toggle m_togSound;
    public Toggle m_togShake;
    public Slider m_SensitivitasSlider;
    /// <summary>
    /// True while a sensitivity has been written to Prefs but not yet flushed with Prefs.Save.
    /// </summary>
    public bool m_bSensitivitasDirty;
    /// <summary>
    /// True while Show loads the controls; the change handlers then do nothing, so loading a value
    /// is not taken for a choice by the player.
    /// </summary>
    public bool m_bIgnoreValueChange;

    protected override void OnCreate()
    {
        m_togMusic = TransformUtil.getComponent<Toggle>(this, "content_node/ToggleMusic");
        m_togSound = TransformUtil.getComponent<Toggle>(this, "content_node/ToggleSound");
        m_togShake = TransformUtil.getComponent<Toggle>(this, "content_node/ToggleShake");
        m_SensitivitasSlider = TransformUtil.getComponent<Slider>(this, "content_node/Sensitivity/Slider");
        BLD_LobbyViews.Bind(this, "content_node/btn_close", OnClick_Close);
        m_togMusic?.OnValueChanged.AddListener(OnValueChange_ToggleMusic);
        m_togSound?.OnValueChanged.AddListener(OnValueChange_ToggleSound);
        m_togShake?.OnValueChanged.AddListener(OnValueChange_ToggleShake);
        m_SensitivitasSlider?.OnValueChanged.AddListener(OnValueChange_Sensitivitas_ScrollBar);
        // The callback has to be registered before Show starts the timer that reports to it.
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        GameObject.SetActive(false);
    }

    /// <summary>The stored sensitivity as the cue controls use it: 1 when missing, kept within 0.5 to 2.</summary>
    public static float GetSensitivitas() =>
        Math.Clamp(Prefs.GetFloat(SAVE_KEY_SENSITIVITAS, SENSITIVITAS_DEFAULT), SENSITIVITAS_MIN, SENSITIVITAS_MAX);

    public void Show()
    {
        Create();
        BLD_SoundManage.PlayEffectSound(SOUND_SETTINGS, false, 1f);
        GameObject.SetActive(true);
        // Raised before the controls are filled and lowered at the end, in addition to the setters
        // that do not notify.
        m_bIgnoreValueChange = true;
        m_bSensitivitasDirty = false;
        SoundFactory sound = SoundFactory.GetInstance();
        // Music and effects states come from the sound factory, the vibration state from the
        // billiards sound manager.
        m_togMusic?.SetIsOnWithoutNotify(sound.backGroundMusicOnOff);
        m_togSound?.SetIsOnWithoutNotify(sound.effectSoundOnOff);
        m_togShake?.SetIsOnWithoutNotify(BLD_SoundManage.m_bIsShakeOn);
        m_SensitivitasSlider?.SetValueWithoutNotify(Prefs.GetFloat(SAVE_KEY_SENSITIVITAS, SENSITIVITAS_DEFAULT));
        // The earlier timer is ended first, so showing the panel again restarts the flush timer
        // instead of adding to it.
        CommonExtensions.KillTimer(GameObject, TIMER_FLUSH);
        CommonExtensions.SetTimer(GameObject, TIMER_FLUSH, FLUSH_INTERVAL, -1);
        m_bIgnoreValueChange = false;
    }

    public void OnClick_Close()
    {
        BLD_SoundManage.PlayBtnSound();
        Hide();
    }

    /// <summary>
    /// Flushes a change made since the last timer tick, which would otherwise wait unsaved once the
    /// panel is off.
    /// </summary>
    public override void OnDisable() => SaveSensitivitas();

    public void OnValueChange_ToggleMusic(bool bIsOn)
    {
        if (m_bIgnoreValueChange)
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        BLD_SoundManage.SetMusicOn(bIsOn, true);
        // Sent after the new state is set, so a receiver that reads the music setting finds it
        // already changed.
        InsideMsgUtil.SendInsideMsg(BLD_Define.MUSIC_SWITCH_ON_OFF, bIsOn);
    }

    public void OnValueChange_ToggleSound(bool bIsOn)
    {
        if (m_bIgnoreValueChange)
        {
            return;
        }
        // the click is asked for while effects may still be off: switching off is silent
        if (bIsOn)
        {
            BLD_SoundManage.PlayBtnSound();
        }
        BLD_SoundManage.SetSoundOn(bIsOn, true);
    }

    public void OnValueChange_ToggleShake(bool bIsOn)
    {
        if (m_bIgnoreValueChange)
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        BLD_SoundManage.SetShakeOn(bIsOn, true);
    }

    public void OnValueChange_Sensitivitas_ScrollBar(float fValue)
    {
        if (!m_bIgnoreValueChange)
        {
            SetSensitivitas(fValue);
        }
    }

    /// <summary>
    /// Dragging the slider can call this many times a second, so it writes the value without
    /// flushing. GetSensitivitas reads the same key and sees the new value at once. Called
    /// directly, it does not look at m_bIgnoreValueChange.
    /// </summary>
    public void SetSensitivitas(float fValue)
    {
        Prefs.SetFloat(SAVE_KEY_SENSITIVITAS, fValue);
        m_bSensitivitasDirty = true;
    }

    /// <summary>
    /// Does nothing when there is no new value, so an idle panel causes no disk writes at its timer
    /// ticks. Three slider changes between two ticks end in one save.
    /// </summary>
    public void SaveSensitivitas()
    {
        if (m_bSensitivitasDirty)
        {
            m_bSensitivitasDirty = false;
            Prefs.Save();
        }
    }

    public void CallBack_OnTimer(int iTimerID, int iLeftCount)
    {
        if (iTimerID == TIMER_FLUSH)
        {
            SaveSensitivitas();
        }
    }
}
