using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>The free-game award: the character over the award and the button that confirms it.</summary>
public class Vorkan_Eff_GetFree : Component
{
    public Image m_imgBtn;
    public Button m_btnClose;
    public SkeletonGraphic m_spiVorkan;

    public void SetClick(Action action) => m_btnClose?.OnClick.AddListener(action);

    public void SetAllowClick() => Vorkan_Eff_YouWin.SetHit(m_imgBtn, true);

    public void SetUnAllowClick() => Vorkan_Eff_YouWin.SetHit(m_imgBtn, false);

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
