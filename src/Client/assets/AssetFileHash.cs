using System.Text;
using System.Xml;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The local hash list of one pack: the hash of every bundle the device holds, kept in the pack folder as the XML
/// list "ArrayOfAssetBundleData". Each loader owns its own list, so two packs loading at once never mix theirs.
/// Also reads the MD5 list that the resource server publishes beside a pack.
/// </summary>
public class AssetFileHash
{
    public List<AssetBundleData> m_lisLocalAssetBundleData = new();

    /// <summary>Replaces the list with the one stored in the file; a missing or damaged file leaves it empty.</summary>
    public void OpenAssetBundleData(string assetBundlePath, string assetBundleName)
    {
        m_lisLocalAssetBundleData = new List<AssetBundleData>();
        try
        {
            string full = AssetUtil.GetContainedPath(assetBundlePath, assetBundleName);
            if (full == null || !File.Exists(full))
            {
                return;
            }
            m_lisLocalAssetBundleData = Read(File.ReadAllBytes(full));
        }
        catch (Exception)
        {
            m_lisLocalAssetBundleData = new List<AssetBundleData>();
        }
    }

    /// <summary>The first entry of that name; a fresh default entry (not added) when there is none.</summary>
    public AssetBundleData GetAssetBundleData(string assetBundleName)
    {
        foreach (var d in m_lisLocalAssetBundleData)
        {
            if (d.assetBundleName == assetBundleName)
            {
                return d;
            }
        }
        return new AssetBundleData();
    }

    /// <summary>Sets the hash of every entry of that name, or appends a new entry.</summary>
    public void SetAssetBundleData(string assetBundleName, string assetBundleHash)
    {
        bool found = false;
        foreach (var d in m_lisLocalAssetBundleData)
        {
            if (d.assetBundleName == assetBundleName)
            {
                d.assetBundleHash = assetBundleHash;
                found = true;
            }
        }
        if (!found)
        {
            m_lisLocalAssetBundleData.Add(new AssetBundleData
            {
                assetBundleName = assetBundleName,
                assetBundleManifest = assetBundleName + ".manifest",
                assetBundleHash = assetBundleHash,
            });
        }
    }

    /// <summary>Drops every entry of that name; whether there was one.</summary>
    public bool RemoveAssetBundleData(string assetBundleName) => m_lisLocalAssetBundleData.RemoveAll(d => d.assetBundleName == assetBundleName) > 0;

    /// <summary>Writes the list to the file; failures are not reported (the next start fetches again).</summary>
    public void SaveAssetBundleData(string assetBundlePath, string assetBundleName)
    {
        try
        {
            AssetUtil.SaveAssetBundle(Write(m_lisLocalAssetBundleData), assetBundlePath, assetBundleName);
        }
        catch (Exception)
        {
            // a list that is not saved only costs downloads on the next start
        }
    }

    public bool Exists(string assetBundlePath, string assetBundleName) => AssetUtil.Exists(assetBundlePath, assetBundleName);

    // ---- formats ----

    /// <summary>The stored form: the XML list the platform serializer writes for a list of <see cref="AssetBundleData"/>.</summary>
    public static byte[] Write(IEnumerable<AssetBundleData> list)
    {
        var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, new XmlWriterSettings { Encoding = new UTF8Encoding(true), Indent = true }))
        {
            w.WriteStartDocument();
            w.WriteStartElement("ArrayOfAssetBundleData");
            w.WriteAttributeString("xmlns", "xsi", null, "http://www.w3.org/2001/XMLSchema-instance");
            w.WriteAttributeString("xmlns", "xsd", null, "http://www.w3.org/2001/XMLSchema");
            foreach (var d in list)
            {
                w.WriteStartElement("AssetBundleData");
                w.WriteElementString("assetBundleName", d.assetBundleName ?? string.Empty);
                w.WriteElementString("assetBundleManifest", d.assetBundleManifest ?? string.Empty);
                w.WriteElementString("assetBundleHash", d.assetBundleHash ?? string.Empty);
                w.WriteElementString("assetBundleDone", d.assetBundleDone ? "true" : "false");
                w.WriteElementString("assetBundleManifestDone", d.assetBundleManifestDone ? "true" : "false");
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the stored form; namespaces are ignored and a missing element keeps its default. Throws on damage.</summary>
    public static List<AssetBundleData> Read(byte[] bytes)
    {
        var doc = XmlFormat.Parse(bytes);
        var root = doc.DocumentElement;
        if (root == null || root.LocalName != "ArrayOfAssetBundleData")
        {
            throw new XmlException("not a hash list");
        }
        var list = new List<AssetBundleData>();
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e || e.LocalName != "AssetBundleData")
            {
                continue;
            }
            var d = new AssetBundleData();
            foreach (XmlNode child in e.ChildNodes)
            {
                if (child is not XmlElement f)
                {
                    continue;
                }
                switch (f.LocalName)
                {
                    case "assetBundleName":
                        d.assetBundleName = f.InnerText;
                        break;
                    case "assetBundleManifest":
                        d.assetBundleManifest = f.InnerText;
                        break;
                    case "assetBundleHash":
                        d.assetBundleHash = f.InnerText;
                        break;
                    case "assetBundleDone":
                        d.assetBundleDone = XmlConvert.ToBoolean(f.InnerText.Trim());
                        break;
                    case "assetBundleManifestDone":
                        d.assetBundleManifestDone = XmlConvert.ToBoolean(f.InnerText.Trim());
                        break;
                }
            }
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// Reads an MD5 list: one "name hash" line per bundle, cut at the last space; lines without a space, with a hash
    /// that is not 32 characters, or for a name already read are skipped.
    /// </summary>
    public static Dictionary<string, AssetBundleData> ParseMD5List(string text)
    {
        var map = new Dictionary<string, AssetBundleData>(StringComparer.Ordinal);
        foreach (string raw in (text ?? string.Empty).Split('\n'))
        {
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            int space = line.LastIndexOf(' ');
            if (space < 0)
            {
                continue;
            }
            string name = line[..space];
            string hash = line[(space + 1)..];
            if (hash.Length != 32 || map.ContainsKey(name))
            {
                continue;
            }
            map[name] = new AssetBundleData { assetBundleName = name, assetBundleManifest = name + ".manifest", assetBundleHash = hash };
        }
        return map;
    }
}
