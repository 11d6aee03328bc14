/*
 * Starts the retrigger banner's exit animation through Vorkan_Eff_YouWin.PlayState; the effect
 * panel shows and hides the banner itself.
 */
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>The free-game retrigger banner.</summary>
public class Vorkan_Eff_GetFreeAgain : Component
{
    public Animator m_aniGetFreeAgain;

    public void PlayAnimDisAppear() => Vorkan_Eff_YouWin.PlayState(m_aniGetFreeAgain, Vorkan_GameDefine.Vorkan_AnimState.vorkan_anim_getfreeagain_disappear);
}
