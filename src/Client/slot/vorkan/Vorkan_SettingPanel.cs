using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>The slot settings with the music started or stopped as the music slider crosses 0.</summary>
public class Vorkan_SettingPanel : Slot_Base_SettingPanel
{
    /// <summary>Where the tick sits on its level button in Vorkan's layout.</summary>
    public static readonly Vector3 VorkanTickOffset = new(9f, 0f, 0f);

    /// <summary>
    /// The volume follows the slider; the main music starts when it comes up from silence (also in free games) and
    /// stops when the slider reaches 0.
    /// </summary>
    public override void ChangeBgmVolume(float fSliderValue)
    {
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        float old = sound.GetBackGroundMusicVolume();
        sound.SetBackGroundMusicVolume(fSliderValue);
        if (old <= 0f && fSliderValue > 0f)
        {
            sound.PlayBackGroundMusic(nameof(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_main_bgm));
        }
        else if (old > 0f && fSliderValue == 0f)
        {
            sound.StopBackGroundMusic();
        }
    }

    public override void SetTickPos(Transform button)
    {
        base.SetTickPos(button);
        if (button != null && m_imgSelect != null)
        {
            m_imgSelect.Transform.LocalPosition = VorkanTickOffset;
        }
    }
}
