using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>The free-game award: the character over the award and the button that confirms it.</summary>
public class Vorkan_Eff_GetFree : Slot_Active_EffNotice
{
    public SkeletonGraphic m_spiVorkan;

    /// <summary>From the setup pose, so a character left mid-confirm starts the award clean.</summary>
    public void PlaySpiVorkanIdle()
    {
        if (m_spiVorkan == null)
        {
            return;
        }
        m_spiVorkan.AnimationState?.ClearTracks();
        m_spiVorkan.Skeleton?.SetToSetupPose();
        m_spiVorkan.Skeleton?.UpdateWorldTransform();
        SpineTool.GetInstance().PlaySpine(m_spiVorkan, "idle6", true);
    }

    public void PlaySpiVorkan()
    {
        if (m_spiVorkan != null)
        {
            SpineTool.GetInstance().PlaySpine(m_spiVorkan, "idle7", false);
        }
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_free_confirm.ToString());
    }
}
