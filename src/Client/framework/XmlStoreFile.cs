using System.Text;
using System.Xml;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The key/value XML file layout the client shares with the host: declaration line, root line, one tab-indented
/// element per key, root end without a line feed. Writes replace the file atomically; a damaged file is moved aside.
/// </summary>
internal static class XmlStoreFile
{
    public const string DamagedSuffix = ".damaged";

    private static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Runs between writing the temporary file and renaming it (tests break a save here).</summary>
    internal static Action BeforeRename;

    static XmlStoreFile()
    {
        ProcessState.Register(ResetOrder.Client, () => BeforeRename = null);
    }

    /// <summary>The whole file text of a table, entries in table order.</summary>
    public static string Build(string rootName, IEnumerable<KeyValuePair<string, string>> table)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append('<').Append(rootName).Append(">\n");
        foreach (KeyValuePair<string, string> entry in table)
        {
            // a table filled past the checked setters must still never produce a file that cannot be read back
            CheckKey(entry.Key);
            CheckValue(entry.Value);
            sb.Append('\t').Append('<').Append(entry.Key).Append('>');
            AppendEscaped(sb, entry.Value);
            sb.Append("</").Append(entry.Key).Append(">\n");
        }
        sb.Append("</").Append(rootName).Append('>');
        return sb.ToString();
    }

    /// <summary>Writes the table to the path through a temporary file, so a failed write never leaves half a file.</summary>
    public static void Write(string path, string rootName, IEnumerable<KeyValuePair<string, string>> table)
    {
        byte[] bytes = Utf8NoBom.GetBytes(Build(rootName, table));
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Adds the file's entries to the table; a missing file is created empty (its folder must exist). A file that is
    /// not a store of this root (bad XML, other root, a child that is not an element, a key twice), or a folder in the
    /// file's place, adds nothing: it is moved aside to path + ".damaged" and an empty store takes its place. A file
    /// that cannot be read (or moved aside) throws its I/O error, so that a later read can try again.
    /// </summary>
    public static void LoadInto(string path, string rootName, OrderedDictionary<string, string> table)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Write(path, rootName, Array.Empty<KeyValuePair<string, string>>());
            return;
        }
        if (Directory.Exists(path))
        {
            StartAside(path, rootName, "the path is a folder");
            return;
        }
        List<KeyValuePair<string, string>> entries;
        try
        {
            entries = Parse(File.ReadAllBytes(path), rootName);
        }
        catch (XmlException ex)
        {
            StartAside(path, rootName, ex.Message);
            return;
        }
        foreach (KeyValuePair<string, string> entry in entries)
        {
            table[entry.Key] = entry.Value;
        }
    }

    private static void StartAside(string path, string rootName, string why)
    {
        string aside = path + DamagedSuffix;
        // a file replaces an older damaged file; anything else takes the next free name
        if (Directory.Exists(aside) || (Directory.Exists(path) && File.Exists(aside)))
        {
            aside = FreeName(aside);
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside, overwrite: true);
        }
        Log.Warning("stored preferences " + path + " are damaged (" + why + "); kept as " + aside + ", starting empty");
        Write(path, rootName, Array.Empty<KeyValuePair<string, string>>());
    }

    private static string FreeName(string path)
    {
        for (int i = 1; ; i++)
        {
            string candidate = path + "." + i;
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                return candidate;
            }
        }
    }

    /// <summary>The entries of a store, in document order; an <see cref="XmlException"/> when it is not one of this root.</summary>
    public static List<KeyValuePair<string, string>> Parse(byte[] bytes, string rootName)
    {
        // whitespace is kept so that a value of blanks reads back; the blanks between elements are skipped below
        var doc = XmlFormat.Parse(bytes, preserveWhitespace: true);
        XmlElement root = doc.DocumentElement;
        if (root == null || root.Name != rootName)
        {
            throw new XmlException("root element is not " + rootName);
        }
        var entries = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is XmlWhitespace or XmlSignificantWhitespace)
            {
                continue;
            }
            if (child is not XmlElement element)
            {
                throw new XmlException("a child of " + rootName + " is not an element");
            }
            if (!seen.Add(element.Name))
            {
                throw new XmlException("key " + element.Name + " occurs twice");
            }
            entries.Add(new KeyValuePair<string, string>(element.Name, element.InnerText));
        }
        return entries;
    }

    /// <summary>Throws for a key that cannot be an element name: written, it would damage the whole file.</summary>
    public static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("a preference key must not be empty", nameof(key));
        }
        try
        {
            XmlConvert.VerifyName(key);
        }
        catch (XmlException)
        {
            throw new ArgumentException("preference key " + key + " is not an XML name", nameof(key));
        }
    }

    /// <summary>
    /// Throws for a value XML cannot carry (a control character other than tab, line feed and carriage return, U+FFFE,
    /// U+FFFF, half a surrogate pair): written, it would damage the whole file and every key with it.
    /// </summary>
    public static void CheckValue(string value)
    {
        if (value == null)
        {
            return;
        }
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || !XmlConvert.IsXmlChar(c))
            {
                throw new ArgumentException("a preference value cannot hold the character U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)
                    + " (at " + i + ")", nameof(value));
            }
        }
    }

    private static void AppendEscaped(StringBuilder sb, string value)
    {
        if (value == null)
        {
            return;
        }
        foreach (char c in value)
        {
            switch (c)
            {
                case '&':
                    sb.Append("&amp;");
                    break;
                case '<':
                    sb.Append("&lt;");
                    break;
                case '>':
                    sb.Append("&gt;");
                    break;
                case '\r':
                    // a reader turns a written CR (and CR LF) into LF; the reference survives
                    sb.Append("&#xD;");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
