using System.Globalization;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>The win amount over a falling-symbol grid: a round's win, or a win followed by its multiplier.</summary>
public abstract class Slot_Active_EffLineWinNum : Component
{
    public Text m_textLineWinNum;

    public void SetLineWinNum(long lLineWinNum) => CommonExtensions.SetTextValue(m_textLineWinNum, Tools.GetMonyString(lLineWinNum, 1, false));

    public void SetLineWinNum(long lLineWinNum, int iRate)
    {
        CommonExtensions.SetTextValue(m_textLineWinNum, Tools.GetMonyString(lLineWinNum, 1, false) + "x" + iRate.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// A free-game notice that is closed by a tap on its button: the button's image takes the taps only while the
/// notice allows them.
/// </summary>
public abstract class Slot_Active_EffNotice : Component
{
    public Button m_btnClose;
    public Image m_imgBtn;

    public void SetClick(Action action) => m_btnClose?.OnClick.AddListener(action);

    public void SetAllowClick() => SetHit(m_imgBtn, true);

    public void SetUnAllowClick() => SetHit(m_imgBtn, false);

    /// <summary>Whether the button's image takes touches.</summary>
    public static void SetHit(Image img, bool bHit)
    {
        if (img != null)
        {
            img.RaycastTarget = bHit;
        }
    }

    /// <summary>Plays an animator state by its name; a widget without its animator just skips the motion.</summary>
    public static void PlayState(Animator animator, string strState) => animator?.Play(strState);

    /// <summary>An animator left off holds the pose it reached.</summary>
    public static void SetAnimator(Animator animator, bool bEnabled)
    {
        if (animator != null)
        {
            animator.Enabled = bEnabled;
        }
    }
}
