using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>The notice of free games won again during free games.</summary>
public class FZ_Eff_GetFreeAgain : Component
{
    public Animator m_aniGetFreeAgain;

    public void PlayAnimDisAppear() => Slot_Active_EffNotice.PlayState(m_aniGetFreeAgain, nameof(FZ_GameDefine.FZ_AnimState.fz_anim_getfreeagain_disapppear));
}
