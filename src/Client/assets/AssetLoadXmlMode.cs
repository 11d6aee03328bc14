/*
 * Gathers the settings and asset entries of a pack from XML descriptions and hands them out
 * through the getters of IAssetLoadMode. Init names the text resources and the tags of interest,
 * the setters fill in values, and ScanningAssert then loads each resource in turn and has
 * ReadConfInfo copy it into the fields. All of this shares the same public fields, so a value set
 * after the scan replaces the scanned one. IsDone turns true once a scan has got through its whole
 * list; the getters don't check it and return defaults or setter values before that.
 */
using System.Xml;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The pack description read from built-in XML text resources, adjustable by setters. A description read at
/// <see cref="ScanningAssert"/> overrides what a setter put into a field the description also sets.
/// </summary>
public class AssetLoadXmlMode : IAssetLoadMode
{
    public bool m_bDone = false;
    public string[] m_strFileNames;
    public string[] m_strTagNames;
    public string assetBundleDirectory = "";
    public string assetBundleName = "";
    public string assetBundlePath = "";
    public string assetBundleZipFile = "";
    /// <summary>
    /// Not read from the description, like useAssetFileMD5, assetBundleFullPath, the address list
    /// and the exclusion list; the scan leaves these as they were set.
    /// </summary>
    public string assetBundleMD5File = "";
    public string assetBundleManifestName = "";
    public bool useAssetBundleManifestDependencies = true;
    public bool useAssetFileMD5 = false;
    public bool assetDecrypt = false;
    public string assetFileHashName = "AssetFileHash";
    public string assetBundleFullPath = "";
    public string assetBundleVer = "1";
    public List<string> m_lisAssetBundleURL = new();
    /// <summary>
    /// Entries from all descriptions read so far, in reading order. Nothing here clears the list,
    /// so a second scan of the same resource adds its entries again.
    /// </summary>
    public List<AssetInfo> m_lisAssetInfo = new();
    public List<string> m_lisExcludeAssetBundle = new();

    public void Init(string strFileName, string[] strTagNames) => Init(new[] { strFileName }, strTagNames);

    /// <summary>
    /// Just stores the arrays; nothing is loaded until ScanningAssert. A null file array makes the
    /// scan read nothing and still finish, and a null tag array makes GetAssetName return an empty
    /// list.
    /// </summary>
    public void Init(string[] strFileNames, string[] strTagNames)
    {
        m_strFileNames = strFileNames;
        m_strTagNames = strTagNames;
    }

    // ---- setters ----

    public void SetAssetBundleDirectory(string value) => assetBundleDirectory = value;

    public void SetAssetBundleName(string value) => assetBundleName = value;

    public void SetAssetBundlePath(string value) => assetBundlePath = value;

    public void SetAssetBundleZipFile(string value) => assetBundleZipFile = value;

    public void SetAssetBundleMD5File(string value) => assetBundleMD5File = value;

    public void SetUseAssetBundleManifestDependencies(bool value) => useAssetBundleManifestDependencies = value;

    public void SetUseAssetFileMD5(bool value) => useAssetFileMD5 = value;

    public void SetAssetDecrypt(bool value) => assetDecrypt = value;

    public void SetAssetFileHashName(string value) => assetFileHashName = value;

    public void SetAssetBundleFullPath(string value) => assetBundleFullPath = value;

    public void SetAssetBundleVer(string value) => assetBundleVer = value;

    /// <summary>Appends one base address.</summary>
    public void SetAssetBundleURL(string value) => m_lisAssetBundleURL.Add(value);

    /// <summary>Appends one excluded bundle name.</summary>
    public void SetExcludeAssetBundle(string value) => m_lisExcludeAssetBundle.Add(value);

    // ---- reading ----

    /// <summary>Parses one description text; throws on text that is not well-formed or does not follow the description's shape.</summary>
    public void ReadConfInfo(TextAsset textAsset)
    {
        // Values are written into the fields as they are met, so an exception further down leaves
        // the earlier attributes and entries in place.
        if (textAsset == null)
        {
            throw new ArgumentNullException(nameof(textAsset), "pack description missing");
        }
        var doc = XmlFormat.Parse(textAsset.Text);
        var pack = doc["AssetBundle"] ?? throw new XmlException("pack description " + textAsset.Name + " has no AssetBundle element");
        ReadAttribute(pack, "directory", ref assetBundleDirectory);
        ReadAttribute(pack, "name", ref assetBundleName);
        ReadAttribute(pack, "path", ref assetBundlePath);
        ReadAttribute(pack, "zipFile", ref assetBundleZipFile);

        // The manifest is taken by position: the element's own name is not checked, but it must
        // come first inside AssetBundle. A comment placed before it makes the read throw.
        if (pack.FirstChild is not XmlElement manifest)
        {
            throw new XmlException("pack description " + textAsset.Name + ": the first child of AssetBundle is not an element");
        }
        // Unlike the attributes read through the helpers, a missing name here resets the field to
        // empty, so it discards a name read from an earlier description.
        assetBundleManifestName = manifest.GetAttributeNode("name")?.Value ?? string.Empty;
        ReadFlag(manifest, "useAssetBundleManifestDependencies", ref useAssetBundleManifestDependencies);
        ReadFlag(manifest, "assetDecrypt", ref assetDecrypt);
        ReadAttribute(manifest, "assetFileHashName", ref assetFileHashName);
        ReadAttribute(manifest, "assetBundleVer", ref assetBundleVer);
        foreach (XmlNode node in manifest.ChildNodes)
        {
            // Comments or stray text between entries are refused rather than skipped. An entry
            // lacking an attribute is accepted, with an empty string in its place.
            if (node is not XmlElement entry)
            {
                throw new XmlException("pack description " + textAsset.Name + ": an asset entry is not an element");
            }
            m_lisAssetInfo.Add(new AssetInfo
            {
                assetTag = entry.GetAttributeNode("tag")?.Value ?? string.Empty,
                assetName = entry.GetAttributeNode("name")?.Value ?? string.Empty,
                assetPath = entry.GetAttributeNode("path")?.Value ?? string.Empty,
            });
        }
    }

    /// <summary>
    /// Overwrites the field if the attribute is present, even when its value is empty; an absent
    /// attribute keeps the setter value, the default or the value from an earlier description.
    /// </summary>
    private static void ReadAttribute(XmlElement e, string name, ref string field)
    {
        var a = e.GetAttributeNode(name);
        if (a != null)
        {
            field = a.Value;
        }
    }

    /// <summary>
    /// Absent keeps the current value, as in ReadAttribute. The comparison ignores case but does
    /// not trim, so "True" is accepted while "1", an empty value or " true" throws.
    /// </summary>
    private static void ReadFlag(XmlElement e, string name, ref bool field)
    {
        var a = e.GetAttributeNode(name);
        if (a == null)
        {
            return;
        }
        if (string.Equals(a.Value, "true", StringComparison.OrdinalIgnoreCase))
        {
            field = true;
        }
        else if (string.Equals(a.Value, "false", StringComparison.OrdinalIgnoreCase))
        {
            field = false;
        }
        else
        {
            throw new FormatException("pack description: " + name + " must be true or false, not " + a.Value);
        }
    }

    /// <summary>Bundle name → the asset paths listed under it, in entry order.</summary>
    public Dictionary<string, List<string>> GetAssetBundleInfo()
    {
        var map = new Dictionary<string, List<string>>();
        foreach (var info in m_lisAssetInfo)
        {
            if (!map.TryGetValue(info.assetName, out var list))
            {
                map[info.assetName] = list = new List<string>();
            }
            // A path listed twice under one bundle stays twice, unlike the bundle names in
            // GetAssetBundleWithTag.
            list.Add(info.assetPath);
        }
        return map;
    }

    /// <summary>Tag → the bundle names listed under it, each once, in entry order.</summary>
    public Dictionary<string, List<string>> GetAssetBundleWithTag()
    {
        var map = new Dictionary<string, List<string>>();
        foreach (var info in m_lisAssetInfo)
        {
            if (!map.TryGetValue(info.assetTag, out var list))
            {
                map[info.assetTag] = list = new List<string>();
            }
            if (!list.Contains(info.assetName))
            {
                list.Add(info.assetName);
            }
        }
        return map;
    }

    // ---- the contract ----

    public virtual void ScanningAssert()
    {
        // With several descriptions the later one wins for each attribute it carries, while asset
        // entries add up. A missing resource throws and ends the scan.
        foreach (string name in m_strFileNames ?? Array.Empty<string>())
        {
            var text = Resources.LoadText(name) ?? throw new FileNotFoundException("pack description " + name + " not found");
            ReadConfInfo(text);
        }
        // Reached only when no description threw, so a first scan that fails leaves IsDone false.
        m_bDone = true;
    }

    public virtual bool IsDone() => m_bDone;

    public virtual string GetAssetBundleDirectory() => assetBundleDirectory;

    public virtual string GetAssetBundleName() => assetBundleName;

    public virtual string GetAssetBundlePath() => assetBundlePath;

    public virtual string GetAssetBundleZipFile() => assetBundleZipFile;

    public virtual string GetAssetBundleMD5File() => assetBundleMD5File;

    public virtual string GetAssetBundleManifestName() => assetBundleManifestName;

    public virtual bool IsUseAssetBundleManifestDependencies() => useAssetBundleManifestDependencies;

    public virtual bool IsUseAssetFileMD5() => useAssetFileMD5;

    public virtual bool IsAssetDecrypt() => assetDecrypt;

    public virtual bool IsExcludeAssetBundle(string assetBundleName)
    {
        foreach (string ex in m_lisExcludeAssetBundle)
        {
            // Matches in two ways: the exclusion entry contains the given name, or the name ends
            // with the entry. With the entry "ui/common", the names "common" and "res/ui/common"
            // are both excluded, but "ui/common2" is not. A null or empty name is contained in any
            // entry, so it counts as excluded as soon as the list has one.
            if (ex.Contains(assetBundleName ?? string.Empty, StringComparison.Ordinal) || (assetBundleName ?? string.Empty).EndsWith(ex, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public virtual string GetAssetFileHashName() => assetFileHashName;

    public virtual string GetAssetBundleFullPath() => assetBundleFullPath;

    public virtual string GetAssetBundleVer() => assetBundleVer;

    /// <summary>
    /// Hands out the live list, so changes made by the caller show up here.
    /// </summary>
    public virtual List<string> GetAssetBundleURL() => m_lisAssetBundleURL;

    /// <summary>
    /// Lists bundle names whose tag is among those given to Init, in entry order. Names are not
    /// made unique: a bundle with three matching entries appears three times, and a tag repeated in
    /// m_strTagNames doubles its matches.
    /// </summary>
    public virtual List<string> GetAssetName()
    {
        var names = new List<string>();
        foreach (var info in m_lisAssetInfo)
        {
            foreach (string tag in m_strTagNames ?? Array.Empty<string>())
            {
                if (info.assetTag == tag)
                {
                    names.Add(info.assetName);
                }
            }
        }
        return names;
    }
}
