using System.Globalization;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's numbered text lines: the text asset "bld_lobby_text_{language}" read once per process. Entry 0 is the
/// asset's name, entry n its line n, so a missing asset or line gives the empty text.
/// </summary>
public static class BLD_LobbyText
{
    public const string TEXT_FILE_FORMAT = "bld_lobby_text_{0}";

    public static List<string> g_listGameText = new();

    /// <summary>The asset was read, or reading was tried: a later unforced read does nothing.</summary>
    public static bool g_bIsAlreadReadText;

    static BLD_LobbyText()
    {
        ProcessState.Register(ResetOrder.Client, ClearText);
    }

    public static void ReadText(bool bForce) => ReadText(TEXT_FILE_FORMAT, bForce);

    public static void ReadText(string strFileFormat, bool bForce)
    {
        if (bForce)
        {
            ClearText();
        }
        if (g_bIsAlreadReadText)
        {
            return;
        }
        g_bIsAlreadReadText = true;
        int language = GDUtil.globalParams?.m_iLanguageType ?? 0;
        ReadTextFromFile(string.Format(CultureInfo.InvariantCulture, strFileFormat, language));
    }

    /// <summary>Appends the asset's name and its lines (split at line feeds only) to the list.</summary>
    public static void ReadTextFromFile(string strFileName)
    {
        if (AssetUtil.GetAsset(2, strFileName) is not TextAsset text)
        {
            return;
        }
        g_listGameText.Add(strFileName);
        g_listGameText.AddRange(text.Text.Split('\n'));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "BLD_LobbyText.ReadTextFromFile {0} Text.Count={1}", strFileName, g_listGameText.Count));
    }

    public static void ClearText()
    {
        g_listGameText = new List<string>();
        g_bIsAlreadReadText = false;
    }

    public static string GetText(int iIndex) => iIndex >= 0 && iIndex < g_listGameText.Count ? g_listGameText[iIndex] : "";
}
