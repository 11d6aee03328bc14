using System.Globalization;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>The win amount over the grid: a round's win, or the spin's win times its multiplier.</summary>
public class Vorkan_Eff_LineWinNum : Component
{
    public Text m_textLineWinNum;

    public void SetLineWinNum(long lLineWinNum) => CommonExtensions.SetTextValue(m_textLineWinNum, Tools.GetMonyString(lLineWinNum, 1, false));

    public void SetLineWinNum(long lSpinWinNum, int iRate)
    {
        CommonExtensions.SetTextValue(m_textLineWinNum, Tools.GetMonyString(lSpinWinNum, 1, false) + "x" + iRate.ToString(CultureInfo.InvariantCulture));
    }
}
