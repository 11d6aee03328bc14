/*
 * Parses configuration text into a two-level map, section then key, and answers typed lookups from
 * it. Load strips a byte-order mark and decodes UTF-8, then LoadStr builds the map that GetString
 * reads. GetInt and GetFloat parse what GetString returns, so they share its lookup rules.
 */
using System.Globalization;
using System.Text;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Sectioned key=value configuration text: "[name]" opens a section, "key = value" lines fill it, a "#" in
/// the very first column marks a comment. Every getter takes the value to use when the key is missing.
/// </summary>
public class ConfFileReader
{
    /// <summary>
    /// Null until the first load, when lookups return their defaults; each load replaces the whole
    /// map instead of merging.
    /// </summary>
    public Dictionary<string, Dictionary<string, string>> m_mapLines;

    public void Load(byte[] bytes)
    {
        LoadStr(bytes == null ? "" : Encoding.UTF8.GetString(GetBytesWithoutUTF8Bom(bytes)));
    }

    public void LoadStr(string strContent)
    {
        var map = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        // Keys that come before the first header are stored under the empty section name.
        string section = "";
        using (var reader = new StringReader(strContent ?? ""))
        {
            string line;
            while ((line = reader.ReadLine()) != null)
            {
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }
                string trimmed = line.Trim();
                // The length test sends "[]" on to the key check, where it is logged as bad
                // format.
                if (trimmed.Length >= 3 && trimmed[0] == '[' && trimmed[^1] == ']')
                {
                    section = trimmed.Substring(1, trimmed.Length - 2).Trim();
                    continue;
                }
                // Only the first "=" splits, so "url = a=b" gives key "url" and value "a=b".
                int eq = trimmed.IndexOf('=');
                if (eq < 0)
                {
                    Log.Warning("conf in bad format: " + trimmed);
                    continue;
                }
                if (!map.TryGetValue(section, out Dictionary<string, string> keys))
                {
                    keys = new Dictionary<string, string>(StringComparer.Ordinal);
                    map[section] = keys;
                }
                // TryAdd keeps the first value when a key repeats, even if its section is reopened
                // later.
                keys.TryAdd(trimmed.Substring(0, eq).Trim(), trimmed.Substring(eq + 1).Trim());
            }
        }
        m_mapLines = map;
    }

    /// <summary>A copy without the UTF-8 byte-order mark when the content is longer than the mark and starts with it.</summary>
    public static byte[] GetBytesWithoutUTF8Bom(byte[] ori_bytes)
    {
        if (ori_bytes != null && ori_bytes.Length > 3 && ori_bytes[0] == 0xEF && ori_bytes[1] == 0xBB && ori_bytes[2] == 0xBF)
        {
            return ori_bytes.AsSpan(3).ToArray();
        }
        return ori_bytes;
    }

    public string GetString(string section, string k, string dfValue)
    {
        if (m_mapLines == null || section == null || k == null
            || !m_mapLines.TryGetValue(section, out Dictionary<string, string> keys)
            || !keys.TryGetValue(k, out string value))
        {
            return dfValue;
        }
        return value;
    }

    public int GetInt(string section, string k, int dfValue)
    {
        string value = GetString(section, k, null);
        // Text that is not an integer or overflows int also gives the default.
        return value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : dfValue;
    }

    public float GetFloat(string section, string k, float dfValue)
    {
        // A trailing sign is accepted, so "1.5-" reads as -1.5.
        const NumberStyles style = NumberStyles.Float | NumberStyles.AllowTrailingSign;
        string value = GetString(section, k, null);
        return value != null && float.TryParse(value, style, CultureInfo.InvariantCulture, out float v) ? v : dfValue;
    }
}
