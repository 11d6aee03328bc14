using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.fizzlewick;

/// <summary>A bomb's multiplier number, laid over the bomb on the grid and flown to the round-win box.</summary>
public class FZ_Eff_MultipleNum : Component
{
    public Text m_textMultipleNum;

    /// <summary>The clip player holding the number's clip "fz_anim_multiplenum".</summary>
    public Animation m_aniMultipleNum;

    private static string Clip => nameof(FZ_GameDefine.FZ_AnimState.fz_anim_multiplenum);

    public void PlayMultipleNumFly() => m_aniMultipleNum?.Play(Clip);

    public void SetMultipleNum(string strMultipleNum) => CommonExtensions.SetTextValue(m_textMultipleNum, strMultipleNum);

    /// <summary>The number rests at the clip's first frame: played, set to 0, sampled once and its state disabled.</summary>
    public void ResetAni()
    {
        if (m_aniMultipleNum == null || !m_aniMultipleNum.Play(Clip))
        {
            return;
        }
        AnimationState state = m_aniMultipleNum[Clip];
        state.Time = 0f;
        m_aniMultipleNum.Sample();
        state.Enabled = false;
    }
}
