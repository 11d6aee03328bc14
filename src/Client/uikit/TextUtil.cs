using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>Shortens texts to a label's width.</summary>
public static class TextUtil
{
    private const string Ellipsis = "...";

    /// <summary>
    /// Puts the text on the label, cut and ended with "..." when it is wider than <paramref name="fWidth"/>;
    /// <paramref name="strText"/> becomes what was kept (empty when not even one character fits).
    /// </summary>
    public static void CutStrWidth(Text pText, ref string strText, float fWidth)
    {
        if (pText == null || fWidth <= 0f || strText == null)
        {
            return;
        }
        pText.Value = strText;
        if (pText.PreferredWidth <= fWidth)
        {
            return;
        }
        while (strText.Length > 0)
        {
            pText.Value = strText + Ellipsis;
            if (pText.PreferredWidth <= fWidth)
            {
                strText += Ellipsis;
                break;
            }
            strText = strText.Substring(0, strText.Length - 1);
        }
    }
}
