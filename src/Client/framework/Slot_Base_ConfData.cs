using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// A cache of whole key/value XML files of the host's writable cache folder ("Slot_UserDefault.xml", the host's own
/// user defaults), each read once per process and rewritten whole.
/// </summary>
public class Slot_Base_ConfData
{
    public const string USER_DEFAULT_FILE = "Slot_UserDefault.xml";
    public const string ROOT_NAME = "userDefaultRoot";

    private static Slot_Base_ConfData s_instance;

    public Dictionary<string, OrderedDictionary<string, string>> m_dicConfData = new Dictionary<string, OrderedDictionary<string, string>>();

    public static Slot_Base_ConfData GetInstance() => s_instance ??= new Slot_Base_ConfData();

    static Slot_Base_ConfData()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the instance and its cache, as a new process would (a new loop does this).</summary>
    internal static void ResetInstance() => s_instance = null;

    /// <summary>Reads "Slot_UserDefault.xml" into the cache the first time; once it was read, later calls do nothing.</summary>
    public void ReadUserDefault()
    {
        if (m_dicConfData.ContainsKey(USER_DEFAULT_FILE))
        {
            return;
        }
        var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        LoadXml(USER_DEFAULT_FILE, table);
        // held only once read: a table left empty by a failed read would overwrite the file's keys at the next write
        m_dicConfData[USER_DEFAULT_FILE] = table;
    }

    public string GetConfPath(string strFilePath)
    {
        string folder = Tools.GetCacheResPath();
        return folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder + strFilePath : folder + Path.DirectorySeparatorChar + strFilePath;
    }

    /// <summary>Adds the file's entries to the table; the file is created empty when missing (its folder must exist).</summary>
    public void LoadXml(string xmlName, OrderedDictionary<string, string> dicXml)
    {
        XmlStoreFile.LoadInto(GetConfPath(xmlName), ROOT_NAME, dicXml);
    }

    /// <summary>The cached value; null when the file is not cached or the key is absent.</summary>
    public string GetConfData(string strXmlName, string strKey)
    {
        if (strXmlName == null || strKey == null || !m_dicConfData.TryGetValue(strXmlName, out OrderedDictionary<string, string> table))
        {
            return null;
        }
        return table.TryGetValue(strKey, out string value) ? value : null;
    }

    /// <summary>Sets the key in the cached table, in memory only; nothing when the file is not cached.</summary>
    public void SetXmlData(string strXmlName, string strKey, string strValue)
    {
        if (strXmlName == null || !m_dicConfData.TryGetValue(strXmlName, out OrderedDictionary<string, string> table))
        {
            return;
        }
        XmlStoreFile.CheckKey(strKey);
        XmlStoreFile.CheckValue(strValue);
        table[strKey] = strValue ?? "";
    }

    /// <summary>Rewrites the cached file whole from its table; nothing when the file is not cached.</summary>
    public void WriteXml(string strXmlName)
    {
        if (strXmlName == null || !m_dicConfData.TryGetValue(strXmlName, out OrderedDictionary<string, string> table))
        {
            return;
        }
        SaveXml(GetConfPath(strXmlName), table);
    }

    public void SaveXml(string filePath, OrderedDictionary<string, string> dicFileData)
    {
        XmlStoreFile.Write(filePath, ROOT_NAME, dicFileData);
    }

    public void CreateXml(string filePath)
    {
        XmlStoreFile.Write(filePath, ROOT_NAME, Array.Empty<KeyValuePair<string, string>>());
    }
}
