using System.Security.Cryptography;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// What a downloaded pack file must hash to: the MD5 list's line when it has one, else the whole file's MD5 (the main
/// bundle), the MD5 of the bundle's content after its offset, or, for a manifest file, the hash it declares.
/// </summary>
internal readonly record struct PackExpectation(string ListMd5, string FileMd5, string ContentHash, string DeclaredHash, int Offset)
{
    /// <summary>Where the MD5 that <see cref="Check"/> compares starts: the content's offset when only its hash is known, else the file's start.</summary>
    public long HashFrom => ListMd5 == null && FileMd5 == null && ContentHash != null ? Offset : 0;

    /// <summary>
    /// Null when a file matches, else the mismatch text; a file with nothing to match against never does.
    /// <paramref name="md5"/> is its MD5 from <see cref="HashFrom"/> on (empty when it is shorter); <paramref name="read"/>
    /// gives its bytes, needed only for the hash a manifest file declares.
    /// </summary>
    public string Check(string md5, Func<byte[]> read)
    {
        string want = ListMd5 ?? FileMd5 ?? ContentHash;
        if (want != null)
        {
            return md5 == want ? null : AssetBundleManifestLoad.ERROR_HASH_MISMATCH;
        }
        if (DeclaredHash != null)
        {
            return BundleManifestFile.ReadHash(new TextAsset(string.Empty, read()).Text) == DeclaredHash ? null : AssetBundleManifestLoad.ERROR_HASH_MISMATCH;
        }
        return AssetBundleManifestLoad.ERROR_HASH_MISMATCH;
    }
}

/// <summary>The hashes the pack loader checks downloads and unpacked files with.</summary>
internal static class PackLoadHashes
{
    /// <summary>The hash of each named bundle file in the folder, as the local check compares them (empty for a missing file).</summary>
    public static Dictionary<string, string> FileHashes(string folder, IEnumerable<string> names)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string n in names)
        {
            string h = string.Empty;
            AssetUtil.GetAssetHash(folder, n, ref h);
            map[n] = h;
        }
        return map;
    }

    /// <summary>Lower-case hex MD5 of the bytes from the offset on; empty when the offset is past the end.</summary>
    public static string Md5(byte[] bytes, int offset)
    {
        if (bytes == null || offset > bytes.Length)
        {
            return string.Empty;
        }
        return Convert.ToHexStringLower(MD5.HashData(bytes.AsSpan(offset)));
    }

    /// <summary>The MD5 of a bundle file of the folder after its offset; empty when the name leaves the folder.</summary>
    public static string ContentHashOfFile(string folder, string name, bool decrypt)
    {
        string path = AssetUtil.GetContainedPath(folder, name);
        if (path == null)
        {
            return string.Empty;
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int offset = decrypt ? AssetAesDec.GetAssetOffset(path) : 0;
        if (offset > fs.Length)
        {
            return string.Empty;
        }
        fs.Position = offset;
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>A file the MD5 list names must match its line (<paramref name="md5"/> is the file's); one it does not name passes.</summary>
    public static string CheckByList(Dictionary<string, AssetBundleData> list, string md5, string name)
    {
        return list.TryGetValue(name, out var listed) && md5 != listed.assetBundleHash ? AssetBundleManifestLoad.ERROR_HASH_MISMATCH : null;
    }
}
