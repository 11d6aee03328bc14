using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>The free-games award: a button over the whole notice and the notice's animator.</summary>
public class FZ_Eff_GetFree : Slot_Active_EffNotice
{
    public Animator m_aniGetFree;

    public void OpenGetFreeAnimator() => SetAnimator(m_aniGetFree, true);

    /// <summary>The notice holds the pose its animation reached.</summary>
    public void CloseGetFreeAnimator() => SetAnimator(m_aniGetFree, false);

    public void PlayAniDisappear() => PlayState(m_aniGetFree, nameof(FZ_GameDefine.FZ_AnimState.fz_anim_getfree_disappear));
}
