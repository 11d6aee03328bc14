using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>An orb's multiplier number, laid over the orb on the grid and flown to the spin multiplier.</summary>
public class Vorkan_Eff_MultipleNum : Component
{
    public Animator m_aniMultipleNum;
    public Text m_textMultipleNum;

    public void PlayMultipleNumAppear() => Vorkan_Eff_YouWin.PlayState(m_aniMultipleNum, Vorkan_GameDefine.Vorkan_AnimState.vorkan_anim_multiplenum_smart);

    public void PlayMultipleNumBeforeFly() => Vorkan_Eff_YouWin.PlayState(m_aniMultipleNum, Vorkan_GameDefine.Vorkan_AnimState.vorkan_anim_multiplenum_work);

    public void SetMultipleNum(string strMultipleNum) => CommonExtensions.SetTextValue(m_textMultipleNum, strMultipleNum);
}
