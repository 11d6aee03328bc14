using System.Globalization;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Typed preferences in "UserPrefs.xml" in the host's SD resource folder, shared with the host app. The file is read
/// on first use; setters change memory and, when asked, rewrite the whole file.
/// </summary>
public static class UserPrefs
{
    public const string FILE_NAME = "UserPrefs.xml";
    public const string ROOT_NAME = "UserDefaultRoot";

    public static OrderedDictionary<string, string> m_dicXML;

    public static int GetInt(string key, int defaultValue)
    {
        string text = Lookup(key);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value, bool save) => Set(key, value.ToString(CultureInfo.InvariantCulture), save);

    public static float GetFloat(string key, float defaultValue)
    {
        string text = Lookup(key);
        return text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
    }

    public static void SetFloat(string key, float value, bool save) => Set(key, value.ToString("G7", CultureInfo.InvariantCulture), save);

    public static string GetString(string key, string defaultValue) => Lookup(key) ?? defaultValue;

    public static void SetString(string key, string value, bool save) => Set(key, value ?? "", save);

    /// <summary>Stored as "True" or "False"; read case-insensitively. A stored text that is not a boolean gives the default.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        string text = Lookup(key);
        return text != null && bool.TryParse(text, out bool v) ? v : defaultValue;
    }

    public static void SetBool(string key, bool value, bool save) => Set(key, value ? "True" : "False", save);

    public static void Save()
    {
        EnsureLoaded();
        SaveXml(FolderPath());
    }

    /// <summary>A new table filled from "UserPrefs.xml" in the folder (created empty when missing).</summary>
    public static void LoadXml(string filePath)
    {
        m_dicXML = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        CreateXml(filePath);
        XmlStoreFile.LoadInto(filePath + FILE_NAME, ROOT_NAME, m_dicXML);
    }

    /// <summary>Writes the whole table to "UserPrefs.xml" in the folder, replacing the file.</summary>
    public static void SaveXml(string filePath)
    {
        XmlStoreFile.Write(filePath + FILE_NAME, ROOT_NAME, m_dicXML ?? new OrderedDictionary<string, string>());
    }

    /// <summary>Makes the folder when missing, and an empty store when the file is missing.</summary>
    public static void CreateXml(string filePath)
    {
        Directory.CreateDirectory(filePath);
        // a folder in the file's place is the load's to move aside
        if (!File.Exists(filePath + FILE_NAME) && !Directory.Exists(filePath + FILE_NAME))
        {
            XmlStoreFile.Write(filePath + FILE_NAME, ROOT_NAME, Array.Empty<KeyValuePair<string, string>>());
        }
    }

    static UserPrefs()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the unloaded state (a new loop does this).</summary>
    internal static void Reset() => m_dicXML = null;

    private static string Lookup(string key)
    {
        EnsureLoaded();
        return key != null && m_dicXML.TryGetValue(key, out string value) ? value : null;
    }

    private static void Set(string key, string value, bool save)
    {
        XmlStoreFile.CheckKey(key);
        XmlStoreFile.CheckValue(value);
        EnsureLoaded();
        m_dicXML[key] = value;
        if (save)
        {
            Save();
        }
    }

    private static void EnsureLoaded()
    {
        if (m_dicXML == null)
        {
            LoadXml(FolderPath());
        }
    }

    /// <summary>The SD resource folder as current now, ending in a separator.</summary>
    private static string FolderPath()
    {
        string folder = Tools.GetSDResPath();
        return folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + "/";
    }
}
