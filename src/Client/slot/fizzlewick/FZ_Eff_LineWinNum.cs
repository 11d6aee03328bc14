using System.Globalization;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.fizzlewick;

/// <summary>A round's win over the grid; the copy hides itself once its animation is done.</summary>
public class FZ_Eff_LineWinNum : Component
{
    public Text m_textLineWinNum;

    public void SetLineWinNum(long lLineWinNum) => CommonExtensions.SetTextValue(m_textLineWinNum, Tools.GetMonyString(lLineWinNum, 1, false));

    public void SetLineWinNum(long lLineWinNum, int iRate)
    {
        CommonExtensions.SetTextValue(m_textLineWinNum, Tools.GetMonyString(lLineWinNum, 1, false) + "x" + iRate.ToString(CultureInfo.InvariantCulture));
    }
}
