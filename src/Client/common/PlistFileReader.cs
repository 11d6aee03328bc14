/*
 * Turns the XML property list of a sprite sheet into a SpriteFrame holding a list of Frames and
 * one Metadata. File and string input both go through ParseDocument, which finds the root
 * dictionary for SpriteFrameParser; that hands the nested dictionaries to FramesParser and
 * MetadataParser. These walks step two nodes at a time over the list from Children. A walk that
 * ends early keeps what it has read, while a known key without a value or a malformed number
 * throws.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Reads the property list of a sprite sheet. Dictionaries are walked as strict key/value pairs; a
/// dictionary's walk ends at the first key it does not know and at anything that is not an element
/// (a comment) where a key or a value should be.
/// </summary>
public class PlistFileReader
{
    /// <summary>
    /// Must agree with the switch in FramesParser: a key listed only here falls to the default case
    /// and one handled only there is stopped by IsKnown, so either way the walk ends.
    /// </summary>
    private static readonly string[] FrameKeys = { "frame", "offset", "rotated", "sourceColorRect", "sourceSize" };
    private static readonly string[] MetadataKeys = { "format", "realTextureFileName", "size", "smartupdate", "textureFileName" };

    public SpriteFrame spriteFrame;

    /// <summary>Reads the file; on any failure the error reaches the caller and <see cref="spriteFrame"/> stays as it was.</summary>
    public void Load(string plistPath)
    {
        spriteFrame = PlistParser(plistPath);
    }

    // sheets carry the usual property-list DOCTYPE line, which the one XML reader skips; whitespace is kept so that
    // a string of blanks reads back as written (the blanks between elements are skipped by the walks)
    public SpriteFrame PlistParser(string plistPath)
    {
        return ParseDocument(XmlFormat.LoadFile(plistPath, preserveWhitespace: true));
    }

    public SpriteFrame PlistXmlParser(string xml)
    {
        return ParseDocument(XmlFormat.Parse(xml, preserveWhitespace: true));
    }

    public SpriteFrame SpriteFrameParser(XmlElement dict)
    {
        var result = new SpriteFrame();
        List<XmlNode> children = Children(dict);
        for (int i = 0; i < children.Count; i += 2)
        {
            string key = KeyAt(children, i);
            // The key is judged before ValueAfter runs, so an unknown last key ends the walk
            // quietly, while a last "frames" or "metadata" without a value throws.
            if (key != "frames" && key != "metadata")
            {
                break;
            }
            if (ValueAfter(children, i, key) is not XmlElement value)
            {
                break;
            }
            if (key == "frames")
            {
                result.frames = FramesParser(value);
            }
            else
            {
                result.metadata = MetadataParser(value);
            }
        }
        return result;
    }

    public List<Frames> FramesParser(XmlElement dict)
    {
        var list = new List<Frames>();
        List<XmlNode> children = Children(dict);
        // Unlike the other walks, this bound passes over a trailing name that has no dictionary
        // instead of throwing.
        for (int i = 0; i + 1 < children.Count; i += 2)
        {
            if (!IsElement(children[i], "key") || !IsElement(children[i + 1], "dict"))
            {
                break;
            }
            // Names are not compared, so two entries with the same name both stay in the list, in
            // document order.
            list.Add(FramesParser(children[i].InnerText, (XmlElement)children[i + 1]));
        }
        return list;
    }

    public Frames FramesParser(string name, XmlElement dict)
    {
        var f = new Frames { name = name };
        List<XmlNode> children = Children(dict);
        for (int i = 0; i < children.Count; i += 2)
        {
            string key = KeyAt(children, i);
            // Leaving here hands back the fields read so far: given frame, an unknown key, then
            // offset, frame is set and offset is never read.
            if (!IsKnown(key, FrameKeys) || ValueAfter(children, i, key) is not XmlElement)
            {
                return f;
            }
            switch (key)
            {
                case "frame":
                    f.frame = ReadRect(ValueAfter(children, i, key).InnerText);
                    break;
                case "offset":
                    f.offset = ReadPair(ValueAfter(children, i, key).InnerText);
                    break;
                case "rotated":
                    // The value is the element's name, not its text: an empty element named true
                    // gives true, and a name that bool.Parse rejects throws.
                    f.rotated = bool.Parse(ValueAfter(children, i, key).Name);
                    break;
                case "sourceColorRect":
                    f.sourceColorRect = ReadRect(ValueAfter(children, i, key).InnerText);
                    break;
                case "sourceSize":
                    f.sourceSize = ReadPair(ValueAfter(children, i, key).InnerText);
                    break;
                default:
                    return f;
            }
        }
        return f;
    }

    public Metadata MetadataParser(XmlElement dict)
    {
        var m = new Metadata();
        List<XmlNode> children = Children(dict);
        for (int i = 0; i < children.Count; i += 2)
        {
            string key = KeyAt(children, i);
            if (!IsKnown(key, MetadataKeys) || ValueAfter(children, i, key) is not XmlElement)
            {
                return m;
            }
            switch (key)
            {
                case "format":
                    string format = ValueAfter(children, i, key).InnerText;
                    // Surrounding blanks and a sign are accepted, so " 3 " gives 3; "2.0" or a
                    // number beyond the int range throws rather than leaving format at 0.
                    m.format = int.TryParse(format, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                        ? n
                        : throw new FormatException("property list format is not a 32-bit whole number: " + format);
                    break;
                case "realTextureFileName":
                    m.realTextureFileName = ValueAfter(children, i, key).InnerText;
                    break;
                case "size":
                    m.size = ReadPair(ValueAfter(children, i, key).InnerText);
                    break;
                case "smartupdate":
                    m.smartupdate = ValueAfter(children, i, key).InnerText;
                    break;
                case "textureFileName":
                    m.textureFileName = ValueAfter(children, i, key).InnerText;
                    break;
                default:
                    return m;
            }
        }
        return m;
    }

    private SpriteFrame ParseDocument(XmlDocument doc)
    {
        XmlElement plist = doc["plist"] ?? throw new XmlException("property list has no plist element");
        // The indexer takes the first child element of that name, so a second dictionary beside it
        // is ignored.
        XmlElement dict = plist["dict"] ?? throw new XmlException("property list has no dict element");
        return SpriteFrameParser(dict);
    }

    /// <summary>The child nodes a walk counts: every node but the whitespace between elements.</summary>
    private static List<XmlNode> Children(XmlElement element)
    {
        var list = new List<XmlNode>(element.ChildNodes.Count);
        foreach (XmlNode child in element.ChildNodes)
        {
            // Dropping the blanks puts a key at i and its value at i + 1 even though whitespace
            // was preserved on loading. Comments keep their slot, so one between a key and its
            // value is taken as the value and ends the walk.
            if (child is not (XmlWhitespace or XmlSignificantWhitespace))
            {
                list.Add(child);
            }
        }
        return list;
    }

    private static bool IsElement(XmlNode node, string name) =>
        node.NodeType == XmlNodeType.Element && string.Equals(node.Name, name, StringComparison.Ordinal);

    /// <summary>The key text when child i is a "key" element, else null (which ends the walk).</summary>
    private static string KeyAt(List<XmlNode> children, int i) => IsElement(children[i], "key") ? children[i].InnerText : null;

    /// <summary>
    /// The node returned may be a comment or text, so callers test for XmlElement before they use
    /// it.
    /// </summary>
    private static XmlNode ValueAfter(List<XmlNode> children, int i, string key)
    {
        if (i + 1 >= children.Count)
        {
            throw new XmlException("property list key " + key + " has no value");
        }
        return children[i + 1];
    }

    /// <summary>
    /// A null from KeyAt counts as unknown, so a node that is no key element ends the walk through
    /// this same test. Matching is case-sensitive.
    /// </summary>
    private static bool IsKnown(string key, string[] keys) => key != null && Array.IndexOf(keys, key) >= 0;

    private static float[] ReadNumbers(string text, int count)
    {
        // Removing the braces flattens the nesting: "{{2,3},{4,5}}" splits into 2, 3, 4 and 5.
        // Pieces beyond count are ignored, and an empty piece among the first ones makes
        // float.Parse throw.
        string[] pieces = text.Replace("{", "").Replace("}", "").Split(',');
        if (pieces.Length < count)
        {
            throw new FormatException("property list number text has fewer than " + count + " numbers: " + text);
        }
        var numbers = new float[count];
        for (int i = 0; i < count; i++)
        {
            // The invariant culture reads "0.5" the same on every machine, including those whose
            // decimal separator is a comma.
            numbers[i] = float.Parse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        return numbers;
    }

    private static Vector2 ReadPair(string text)
    {
        float[] n = ReadNumbers(text, 2);
        return new Vector2(n[0], n[1]);
    }

    private static RectF ReadRect(string text)
    {
        float[] n = ReadNumbers(text, 4);
        return new RectF(n[0], n[1], n[2], n[3]);
    }
}
