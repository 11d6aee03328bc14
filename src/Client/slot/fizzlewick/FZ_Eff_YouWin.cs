using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// The free series' summary: the games played, the total counted up, a button over the whole notice. A total of
/// twelve characters or more draws smaller, so that it stays inside its plate.
/// </summary>
public class FZ_Eff_YouWin : Slot_Active_EffNotice
{
    public const int LONG_TEXT = 12;
    public const float LONG_TEXT_SCALE = 0.6f;
    public const float TEXT_SCALE = 0.7f;

    public Text m_textFreeTimes;
    public Text m_textYouWinNum;
    public Animator m_aniYouWin;

    public void SetFreeTimes(int iFreeTimes) => CommonExtensions.SetTextValue(m_textFreeTimes, iFreeTimes.ToString(CultureInfo.InvariantCulture));

    public void SetYouWinNumTextScaleAndPos(long lYouWinNum)
    {
        if (m_textYouWinNum == null)
        {
            return;
        }
        float scale = NumScale(Tools.GetMonyString(lYouWinNum, 1, false).Length);
        m_textYouWinNum.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The total's scale for a money text of the given length.</summary>
    public static float NumScale(int iLength) => iLength >= LONG_TEXT ? LONG_TEXT_SCALE : TEXT_SCALE;

    public void OpenYouWinAnimator() => SetAnimator(m_aniYouWin, true);

    public void CloseYouWinAnimator() => SetAnimator(m_aniYouWin, false);

    public void PlayAniDisappear() => PlayState(m_aniYouWin, nameof(FZ_GameDefine.FZ_AnimState.fz_anim_youwin_disapppear));
}
