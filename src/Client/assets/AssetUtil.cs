using System.Security.Cryptography;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// Process-wide registry of loaded assets by asset group and name (templates as their inactive copies, other assets
/// as they are), and the file helpers of the pack folders. Main thread only.
/// </summary>
public static class AssetUtil
{
    public static Dictionary<int, Dictionary<string, object>> m_dicAssets = new();

    public static void SetAsset(int iType, string strKey, object asset)
    {
        if (!m_dicAssets.TryGetValue(iType, out var group))
        {
            group = new Dictionary<string, object>(StringComparer.Ordinal);
            m_dicAssets[iType] = group;
        }
        if (string.IsNullOrEmpty(strKey) || asset == null)
        {
            return;
        }
        group[strKey] = asset;
    }

    /// <summary>Whether a live object is registered under the name: a question with no warning when it is not (yet).</summary>
    public static bool HasAsset(int iType, string strKey) =>
        strKey != null && m_dicAssets.TryGetValue(iType, out var group) && group.TryGetValue(strKey, out var asset)
        && !(asset is EngineObject eo && !EngineObject.IsAlive(eo));

    public static object GetAsset(int iType, string strKey)
    {
        if (!m_dicAssets.TryGetValue(iType, out var group))
        {
            Log.Warning("AssetUtil GetAsset() iType=" + iType + " not exists");
            return null;
        }
        if (strKey == null || !group.TryGetValue(strKey, out var asset))
        {
            Log.Warning("AssetUtil GetAsset() strKey=" + strKey + " not exists");
            return null;
        }
        if (asset is EngineObject eo && !EngineObject.IsAlive(eo))
        {
            Log.Warning("AssetUtil GetAsset() asset not exists");
            return null;
        }
        return asset;
    }

    /// <summary>Empties one group: its scene objects are destroyed at the end of the frame, other assets are left alone.</summary>
    public static void DestroyAsset(int iType)
    {
        if (!m_dicAssets.TryGetValue(iType, out var group))
        {
            return;
        }
        foreach (var value in group.Values)
        {
            if (value is SceneObject so && EngineObject.IsAlive(so))
            {
                EngineObject.Destroy(so);
            }
        }
        group.Clear();
        DestroyUnusedAssets();
    }

    /// <summary>Empties the whole registry; its scene objects are destroyed at once.</summary>
    public static void DestoryAsset()
    {
        foreach (var group in m_dicAssets.Values)
        {
            foreach (var value in group.Values)
            {
                if (value is SceneObject so && EngineObject.IsAlive(so))
                {
                    EngineObject.DestroyImmediate(so);
                }
            }
        }
        m_dicAssets.Clear();
        DestroyUnusedAssets();
    }

    /// <summary>Closes every open bundle, keeping the objects loaded from them (the engine keeps no other unused assets).</summary>
    public static void DestroyUnusedAssets() => AssetBundle.UnloadAllAssetBundles(false);

    // ---- pack file helpers ----

    public static bool Exists(string assetBundlePath, string assetBundleName)
    {
        string full = GetContainedPath(assetBundlePath, assetBundleName);
        return full != null && File.Exists(full);
    }

    /// <summary>Writes a file below the pack folder, creating the folders it needs. A name that would leave the folder is refused.</summary>
    public static void SaveAssetBundle(byte[] assetBundleData, string assetBundlePath, string assetBundleName)
    {
        string full = GetContainedPath(assetBundlePath, assetBundleName)
                      ?? throw new IOException("AssetUtil SaveAssetBundle refused a name that leaves the folder: " + assetBundleName);
        if (!Directory.Exists(assetBundlePath))
        {
            Directory.CreateDirectory(assetBundlePath);
        }
        string dir = Path.GetDirectoryName(full);
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(assetBundleData ?? Array.Empty<byte>());
        fs.Flush();
    }

    public static void Delete(string assetBundlePath, string assetBundleName)
    {
        try
        {
            string full = GetContainedPath(assetBundlePath, assetBundleName)
                          ?? throw new IOException("refused a name that leaves the folder: " + assetBundleName);
            File.Delete(full);
        }
        catch (Exception ex)
        {
            Log.Warning("AssetUtil Delete Exception :" + ex.Message);
        }
    }

    /// <summary>MD5 of a pack file as 32 lower-case hex digits; "1111" when it is missing, "2222" when it cannot be read.</summary>
    public static void GetAssetHash(string assetBundlePath, string assetBundleName, ref string hash)
    {
        string full = GetContainedPath(assetBundlePath, assetBundleName);
        if (full == null)
        {
            hash = "2222";
            Log.Warning("AssetUtil GetAssetHash Exception :a name that leaves the folder: " + assetBundleName);
            return;
        }
        if (!File.Exists(full))
        {
            hash = "1111";
            return;
        }
        try
        {
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            hash = Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception ex)
        {
            hash = "2222";
            Log.Warning("AssetUtil GetAssetHash Exception :" + ex.Message);
        }
    }

    /// <summary>
    /// The full path of a name below a folder, or null when the name would leave it: empty, rooted, a ".." part, a
    /// drive or NUL, or a path that does not resolve inside. Names come from packs and servers, so each is checked.
    /// </summary>
    internal static string GetContainedPath(string folder, string name)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0 || name.Contains(':'))
        {
            return null;
        }
        string normal = name.Replace('\\', '/');
        if (normal.StartsWith('/') || Path.IsPathRooted(name) || normal.Split('/').Any(p => p == ".."))
        {
            return null;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(Path.Combine(root, normal));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static AssetUtil()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Puts the registry back to empty (a new loop does this).</summary>
    internal static void Reset() => m_dicAssets = new Dictionary<int, Dictionary<string, object>>();
}
