using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The game text lines of the running table game, read by number from a text asset of the game's packs. Entry 0
/// is the file name, so line n of the file (from 1) is entry n. The list outlives scenes until it is cleared.
/// </summary>
public static class AG_GameText
{
    public const string DEFAULT_FILE_FORMAT = "game_text_{0}_{1}";

    /// <summary>The asset group of a game scene's own packs.</summary>
    private const int TEXT_ASSET_GROUP = 2;

    public static List<string> g_listGameText = new();
    public static bool g_bIsAlreadReadText;

    static AG_GameText()
    {
        ProcessState.Register(ResetOrder.Client, ClearText);
    }

    public static void ReadText(bool bForce) => ReadText(DEFAULT_FILE_FORMAT, bForce);

    /// <summary>
    /// Reads the file named by the format ({0} the game id of the server being entered, {1} the scene's language)
    /// once; a forced read starts again. A missing file still counts as read.
    /// </summary>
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
        int iGameID = GlobeData.GetInstance().m_pEnterServerInfo?.iGameID ?? 0;
        int iLanguage = GDUtil.globalParams.m_iLanguageType;
        ReadTextFromFile(string.Format(System.Globalization.CultureInfo.InvariantCulture, strFileFormat, iGameID, iLanguage));
    }

    /// <summary>Appends the file name and the file's lines (split at LF or CR LF) from the scene's text asset of that name.</summary>
    public static void ReadTextFromFile(string strFileName)
    {
        if (AssetUtil.GetAsset(TEXT_ASSET_GROUP, strFileName) is not TextAsset asset || asset.Text == null)
        {
            return;
        }
        g_listGameText.Add(strFileName);
        foreach (string line in asset.Text.Split('\n'))
        {
            // files written on either kind of system read alike
            g_listGameText.Add(line.EndsWith('\r') ? line[..^1] : line);
        }
        Log.Info("AG_GameText.ReadTextFromFile " + strFileName + " Text.Count=" + g_listGameText.Count);
    }

    public static void ClearText()
    {
        g_listGameText = new List<string>();
        g_bIsAlreadReadText = false;
    }

    /// <summary>The entry; the empty text outside the list.</summary>
    public static string GetText(int iIndex)
    {
        return iIndex < 0 || iIndex >= g_listGameText.Count ? "" : g_listGameText[iIndex];
    }

    /// <summary>The framework's base text of the key.</summary>
    public static string GetBastText(Tips tipID) => GlobeText.GetBaseText(tipID.ToString(), "");
}
