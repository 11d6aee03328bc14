using System.Text;

namespace Norva.Engine;

/// <summary>A built-in text or binary asset: its name and whole content.</summary>
public sealed class TextAsset
{
    private string _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? string.Empty;
        Bytes = bytes ?? Array.Empty<byte>();
    }

    /// <summary>The last segment of the name it was loaded by, without extension.</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public override string ToString() => Text;

    internal static string DecodeUtf8(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return string.Empty;
        }
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}

/// <summary>
/// Built-in resources read by name ("GameConfig", "Configs/agent") from <see cref="AppPaths.ResourcesPath"/>: the name is
/// a "/" path below that folder without extension; the file may carry any of <see cref="TextExtensions"/>.
/// </summary>
public static class Resources
{
    /// <summary>Extensions a text asset may have, tried in this order after the bare name.</summary>
    public static readonly IReadOnlyList<string> TextExtensions = new[]
    {
        ".txt", ".xml", ".json", ".conf", ".bytes", ".csv", ".plist", ".ini", ".html", ".htm", ".yaml", ".yml", ".fnt",
    };

    /// <summary>The text asset of that name, or null when there is none.</summary>
    public static TextAsset LoadText(string name)
    {
        string file = FindFile(name, TextExtensions);
        if (file == null)
        {
            return null;
        }
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("resource " + name + " unreadable: " + ex.Message);
            return null;
        }
    }

    public static bool Exists(string name) => FindFile(name, TextExtensions) != null;

    /// <summary>
    /// The file of a resource name with one of the given extensions (or none), or null. Names never leave the resources
    /// folder; where the exact letter case is missing, a case-insensitive match is taken, as on the app's other platforms.
    /// </summary>
    public static string FindFile(string name, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        string root = AppPaths.ResourcesPath;
        if (!Directory.Exists(root))
        {
            return null;
        }
        string[] parts = name.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p == "." || p == ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
        {
            return null;
        }
        string folder = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            folder = MatchEntry(folder, parts[i], directory: true);
            if (folder == null)
            {
                return null;
            }
        }
        string leaf = parts[^1];
        string found = MatchEntry(folder, leaf, directory: false);
        if (found != null)
        {
            return found;
        }
        foreach (string ext in extensions ?? Array.Empty<string>())
        {
            found = MatchEntry(folder, leaf + ext, directory: false);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static string MatchEntry(string folder, string entry, bool directory)
    {
        string exact = Path.Combine(folder, entry);
        if (directory ? Directory.Exists(exact) : File.Exists(exact))
        {
            return exact;
        }
        try
        {
            var candidates = directory ? Directory.EnumerateDirectories(folder) : Directory.EnumerateFiles(folder);
            return candidates.Where(c => string.Equals(Path.GetFileName(c), entry, StringComparison.OrdinalIgnoreCase)).OrderBy(c => c, StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
