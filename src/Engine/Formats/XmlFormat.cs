using System.Xml;

namespace Norva.Engine;

/// <summary>
/// The one hardened way XML is read, by every reader of content: a document type declaration is skipped, never
/// processed, so no entity it declares is expanded (a reference to one is an error) and nothing outside the document
/// is resolved or fetched; a document is bounded in size. Property lists and files written by other tools carry a
/// DOCTYPE line, which therefore reads the same everywhere.
/// </summary>
public static class XmlFormat
{
    /// <summary>Characters a document may hold; more is refused as an <see cref="XmlException"/>.</summary>
    public const long MaxCharacters = 16L * 1024 * 1024;

    /// <summary>
    /// Deepest nesting of elements a document may have; deeper is refused as an <see cref="XmlException"/>. Real files
    /// nest a few levels; the limit keeps the node tree's recursive members (inner text among them) off the stack's end.
    /// </summary>
    public const int MaxDepth = 64;

    // no entity can be declared, so this only guards against a reader set up otherwise
    private const long MaxEntityCharacters = 64 * 1024;

    /// <summary>Fresh reader settings with the hardening above (a caller may add its own whitespace or comment rules).</summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        MaxCharactersFromEntities = MaxEntityCharacters,
    };

    /// <summary>
    /// Reads a whole document. Whitespace between elements is dropped unless <paramref name="preserveWhitespace"/>;
    /// throws <see cref="XmlException"/> on text that is not well-formed or breaks the limits.
    /// </summary>
    public static XmlDocument Load(TextReader text, bool preserveWhitespace = false)
    {
        using var reader = XmlReader.Create(text, ReaderSettings());
        return Load(reader, preserveWhitespace);
    }

    public static XmlDocument Load(Stream stream, bool preserveWhitespace = false)
    {
        using var reader = XmlReader.Create(stream, ReaderSettings());
        return Load(reader, preserveWhitespace);
    }

    public static XmlDocument Parse(string xml, bool preserveWhitespace = false)
    {
        using var text = new StringReader(xml ?? string.Empty);
        return Load(text, preserveWhitespace);
    }

    public static XmlDocument Parse(byte[] bytes, bool preserveWhitespace = false)
    {
        using var stream = new MemoryStream(bytes ?? Array.Empty<byte>(), writable: false);
        return Load(stream, preserveWhitespace);
    }

    /// <summary>Reads a file by its path (opened here, so the name is never taken for an address to fetch).</summary>
    public static XmlDocument LoadFile(string path, bool preserveWhitespace = false)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Load(stream, preserveWhitespace);
    }

    private static XmlDocument Load(XmlReader reader, bool preserveWhitespace)
    {
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = preserveWhitespace };
        try
        {
            doc.Load(reader);
        }
        catch (ArgumentException ex)
        {
            // the parser reports a few faults of the declaration (a bad version number) this way
            throw new XmlException("the document is not well-formed: " + ex.Message, ex);
        }
        CheckDepth(doc);
        return doc;
    }

    // walked through sibling and parent links, so that the check itself needs no stack
    private static void CheckDepth(XmlDocument doc)
    {
        XmlNode node = doc.FirstChild;
        int depth = 1;
        while (node != null)
        {
            if (node.FirstChild != null)
            {
                node = node.FirstChild;
                if (++depth > MaxDepth)
                {
                    throw new XmlException("the document nests deeper than " + MaxDepth + " levels");
                }
                continue;
            }
            while (node != null && node.NextSibling == null)
            {
                node = node.ParentNode;
                depth--;
            }
            node = node?.NextSibling;
        }
    }
}
