using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The text tables shown to the player, in the player's language: the base table shared by all scenes, the game
/// table of the running game, and the forbidden-word list. A lookup gives the table's text, else the caller's English
/// default, else the key itself. Each table is filled by its first successful read and kept for the process.
/// </summary>
public static class GlobeText
{
    /// <summary>Read type of a built-in text resource; any other type reads a text asset of the pack group.</summary>
    private const int BUILT_IN = -1;

    /// <summary>The asset group whose text assets the tables are read from.</summary>
    private const int TEXT_ASSET_GROUP = 2;

    public static Dictionary<string, string> g_dicBaseText = new();

    public static Dictionary<string, string> g_dicGameText = new();

    public static List<string> g_lisForbiddenText = new();

    /// <summary>A key=value table from a built-in resource (type -1) or a text asset of the pack group; null when there is none.</summary>
    public static Dictionary<string, string> ReadDicText(string szFileName, int iType)
    {
        string[] textLines = ReadLines("GlobeText ReadDicText szFileName=", szFileName, iType);
        if (textLines == null)
        {
            return null;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in textLines)
        {
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                // also covers empty lines
                continue;
            }
            string key = line.Substring(0, eq);
            string value = line.Substring(eq + 1);
            // a file with CRLF line ends leaves a carriage return before each line feed; it is no part of the text
            if (value.EndsWith('\r'))
            {
                value = value.Substring(0, value.Length - 1);
            }
            value = value.Replace("\\n", "\n");
            if (!table.TryAdd(key, value))
            {
                Log.Error("GlobeText ReadText szFileName=" + szFileName + " Key=" + key + " in g_dicGlobeText");
            }
        }
        Log.Info("GlobeText ReadText g_szKeyValueText.Count=" + table.Count);
        return table;
    }

    /// <summary>Every line of the text unchanged, after the file name itself; null when there is no text.</summary>
    public static List<string> ReadListText(string szFileName, int iType)
    {
        string[] textLines = ReadLines("GlobeText ReadListText szFileName=", szFileName, iType);
        if (textLines == null)
        {
            return null;
        }
        var lisText = new List<string>(textLines.Length + 1) { szFileName };
        lisText.AddRange(textLines);
        Log.Info("GlobeText ReadListText lisText.Count=" + lisText.Count);
        return lisText;
    }

    /// <summary>Fills the base table when it is still empty; a table with entries is kept.</summary>
    public static void ReadBaseText(string szFileName, int iType)
    {
        if (g_dicBaseText.Count > 0)
        {
            return;
        }
        var table = ReadDicText(szFileName, iType);
        if (table != null)
        {
            g_dicBaseText = table;
        }
    }

    /// <summary>Fills the game table when it is still empty; a table with entries is kept.</summary>
    public static void ReadGameText(string szFileName, int iType)
    {
        if (g_dicGameText.Count > 0)
        {
            return;
        }
        var table = ReadDicText(szFileName, iType);
        if (table != null)
        {
            g_dicGameText = table;
        }
    }

    /// <summary>Adds to the base table each key of the file that it lacks; entries already there win.</summary>
    public static void ReadBaseGameText(string szFileName, int iType)
    {
        var table = ReadDicText(szFileName, iType);
        if (table == null)
        {
            return;
        }
        foreach (var entry in table)
        {
            g_dicBaseText.TryAdd(entry.Key, entry.Value);
        }
    }

    /// <summary>Fills the forbidden-word list when it is still empty.</summary>
    public static void ReadForbiddenText(string szFileName, int iType)
    {
        if (g_lisForbiddenText.Count > 0)
        {
            return;
        }
        var list = ReadListText(szFileName, iType);
        if (list != null)
        {
            g_lisForbiddenText = list;
        }
    }

    /// <summary>The base table's text of the key; else the default when it is not empty; else the key itself.</summary>
    public static string GetBaseText(string szKey, string szDefault) => Lookup(g_dicBaseText, szKey, szDefault);

    /// <summary>The same as <see cref="GetBaseText"/>: games read the texts merged into the base table through it.</summary>
    public static string GetBaseGameText(string szKey, string szDefault) => Lookup(g_dicBaseText, szKey, szDefault);

    /// <summary>The game table's text of the key; else the default when it is not empty; else the key itself.</summary>
    public static string GetGameText(string szKey, string szDefault) => Lookup(g_dicGameText, szKey, szDefault);

    public static void ResetText()
    {
        g_dicBaseText.Clear();
        g_dicGameText.Clear();
        g_lisForbiddenText.Clear();
    }

    static GlobeText()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Fresh empty tables, as a new process has (a new loop does this).</summary>
    internal static void Reset()
    {
        g_dicBaseText = new Dictionary<string, string>();
        g_dicGameText = new Dictionary<string, string>();
        g_lisForbiddenText = new List<string>();
    }

    private static string Lookup(Dictionary<string, string> table, string szKey, string szDefault)
    {
        if (szKey != null && table.TryGetValue(szKey, out string text))
        {
            return text;
        }
        return string.IsNullOrEmpty(szDefault) ? szKey : szDefault;
    }

    private static string[] ReadLines(string logPrefix, string szFileName, int iType)
    {
        TextAsset textAsset = iType == BUILT_IN
            ? Resources.LoadText(szFileName)
            // an asset of another kind under that name counts as missing
            : AssetUtil.GetAsset(TEXT_ASSET_GROUP, szFileName) as TextAsset;
        if (textAsset == null)
        {
            Log.Error(logPrefix + szFileName + " textAsset == null");
            return null;
        }
        string strAssetText = textAsset.Text;
        if (strAssetText == null || strAssetText.Length == 0)
        {
            Log.Error(logPrefix + szFileName + " strAssetText == null || strAssetText.Length == 0");
            return null;
        }
        string[] textLines = strAssetText.Split('\n');
        if (textLines == null || textLines.Length == 0)
        {
            Log.Error(logPrefix + szFileName + " textLines == null || textLines.Length == 0");
            return null;
        }
        return textLines;
    }
}
