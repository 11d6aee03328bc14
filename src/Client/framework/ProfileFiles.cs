using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>File reading shared by the profiles: folder joins, the cache folder's copy that wins, reads that log instead of throwing.</summary>
internal static class ProfileFiles
{
    /// <summary>The folder joined with the name by one separator (folders given with a trailing "/" are common).</summary>
    public static string Join(string folder, string name)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return name;
        }
        return folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder + name : folder + Path.DirectorySeparatorChar + name;
    }

    /// <summary>The root given, or the built-in streaming-asset folder for none.</summary>
    public static string RootOrStreaming(string strAssetRootPath) =>
        string.IsNullOrEmpty(strAssetRootPath) ? AppPaths.StreamingAssetsPath : strAssetRootPath;

    /// <summary>The cache folder's copy of the file when there is one (logged, since it replaces the built-in file), else the given path.</summary>
    public static string PreferCacheCopy(string fileName, string builtInPath)
    {
        string cached = Join(Tools.GetCacheResPath(), fileName);
        if (File.Exists(cached))
        {
            Log.Info("conf " + fileName + " from the cache folder replaces the built-in one: " + cached);
            return cached;
        }
        return builtInPath;
    }

    /// <summary>The file's bytes (a stored hex form undone); null, with the error "read {path} error", when missing, unreadable or empty.</summary>
    public static byte[] Read(string path)
    {
        byte[] bytes = TryRead(path);
        if (bytes == null)
        {
            Log.Error("read " + path + " error");
        }
        return bytes;
    }

    /// <summary>As <see cref="Read"/>, but silent: for callers that log their own line.</summary>
    public static byte[] TryRead(string path)
    {
        try
        {
            return FileTools.GetFileContentNoResource(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Parses the file's bytes; a file that cannot be read is logged (as <see cref="Read"/> does) and changes nothing.</summary>
    public static void ParseFile(string path, Action<byte[]> parse)
    {
        byte[] bytes = Read(path);
        if (bytes != null)
        {
            parse(bytes);
        }
    }

    /// <summary>Parses a built-in text resource; a missing or empty one is the error "read {name} error" and changes nothing.</summary>
    public static void ParseResource(string name, Action<byte[]> parse)
    {
        byte[] bytes = ReadResource(name);
        if (bytes == null)
        {
            Log.Error("read " + name + " error");
            return;
        }
        parse(bytes);
    }

    /// <summary>The bytes of a built-in text resource; null when it is missing or empty.</summary>
    public static byte[] ReadResource(string name)
    {
        TextAsset asset = Resources.LoadText(name);
        return asset == null || asset.Bytes.Length == 0 ? null : asset.Bytes;
    }
}
