using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.fizzlewick;

/// <summary>The free-games award: a button over the whole notice and the notice's animator.</summary>
public class FZ_Eff_GetFree : Component
{
    public Button m_btnClose;
    public Image m_imgBtn;
    public Animator m_aniGetFree;

    public void SetClick(Action action) => m_btnClose?.OnClick.AddListener(action);

    public void SetAllowClick() => FZ_Eff_YouWin.SetHit(m_imgBtn, true);

    public void SetUnAllowClick() => FZ_Eff_YouWin.SetHit(m_imgBtn, false);

    public void OpenGetFreeAnimator() => FZ_Eff_YouWin.SetAnimator(m_aniGetFree, true);

    /// <summary>The notice holds the pose its animation reached.</summary>
    public void CloseGetFreeAnimator() => FZ_Eff_YouWin.SetAnimator(m_aniGetFree, false);

    public void PlayAniDisappear() => m_aniGetFree?.Play(nameof(FZ_GameDefine.FZ_AnimState.fz_anim_getfree_disappear));
}
