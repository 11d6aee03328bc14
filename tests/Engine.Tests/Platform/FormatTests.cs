/*
 * Checks the readers of JSON content files and the XML reader against odd, oversized and damaged
 * input. The JSON tests send text with comments and trailing commas through several parsers and
 * probe the nesting limits. The XML tests call XmlFormat.Parse with strings and often with the
 * same text as bytes, covering document types, size, depth and declarations. Throughout them,
 * refused XML must surface as an XmlException, and the last test tries that on thousands of
 * mutated documents.
 */
using System.Text;
using System.Xml;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

/// <summary>The shared JSON rules of content and pack files, and the hardened XML reader.</summary>
public sealed class FormatTests
{
    /// <summary>
    /// The line break matters: without it the comment would swallow the JSON that is appended to
    /// it.
    /// </summary>
    private const string Note = "// written by hand\n";

    /// <summary>
    /// Pairs each text with the parser that has to accept it, so a further reader is covered by
    /// adding a row.
    /// </summary>
    public static TheoryData<string, Func<string, object>> Readers => new()
    {
        { "{ /* sheet */ \"texture\": \"atlas\", \"sprites\": [ { \"name\": \"a\", \"rect\": [0, 0, 1, 1], }, ], }", j => SpriteSheetData.Parse(j, "s") },
        { "{ \"bundles\": [ { \"name\": \"ui\", \"dependencies\": [], }, ], }", j => AssetBundleManifest.Parse(j) },
        { "{ \"name\": \"Root\", \"children\": [ { \"name\": \"A\", }, ], }", j => ViewTemplate.Parse(j) },
        { "{ \"length\": 1, // seconds\n }", j => MotionData.ParseAsset(j, "clip") },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Every_content_reader_takes_comments_and_trailing_commas(string json, Func<string, object> read)
    {
        Assert.NotNull(read(Note + json));
    }

    [Fact]
    public void Nesting_is_bounded_except_for_the_deeper_limit_templates_ask_for()
    {
        // The outer object adds one level to the MaxDepth arrays, so the text is a single level
        // too deep.
        string deep = "{ \"texture\": \"t\", \"x\": " + new string('[', JsonFormat.MaxDepth) + new string(']', JsonFormat.MaxDepth) + " }";
        Assert.Contains("depth", Assert.Throws<InvalidDataException>(() => SpriteSheetData.Parse(deep, "s")).Message);

        // 90 objects in a chain nest far past the usual limit, and stay inside a template's own
        string chain = string.Concat(Enumerable.Repeat("{\"name\":\"n\",\"children\":[", 90)) + "{\"name\":\"leaf\"}" + string.Concat(Enumerable.Repeat("]}", 90));
        // Each link adds an object and an array, so with the leaf the text is 2 * 90 + 1 = 181
        // levels deep.
        Assert.Equal("n", ViewTemplate.Parse(chain).Name);
    }

    private const string PlistDoctype = "<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">";

    /// <summary>
    /// An entity that is declared but not used does no harm, so the second case reads. Once the
    /// declaration is skipped, a reference such as &amp;e; names nothing known, and the last three
    /// cases fail on it.
    /// </summary>
    [Theory]
    [InlineData(PlistDoctype + "<plist><dict/></plist>", true)]
    [InlineData("<!DOCTYPE r [<!ENTITY e 'boom'>]><r>text</r>", true)]
    [InlineData("<!DOCTYPE r [<!ENTITY e 'boom'>]><r>&e;</r>", false)]
    [InlineData("<!DOCTYPE r [<!ENTITY e SYSTEM 'file:///etc/hostname'>]><r>&e;</r>", false)]
    [InlineData("<!DOCTYPE r SYSTEM 'file:///etc/hostname'><r>&e;</r>", false)]
    public void A_document_type_is_skipped_and_its_entities_are_never_expanded(string xml, bool reads)
    {
        var ex = Record.Exception(() => XmlFormat.Parse(xml));

        Assert.Equal(reads, ex == null);
        if (reads)
        {
            // the declaration leaves nothing behind in the document
            Assert.Null(XmlFormat.Parse(xml).DocumentType);
            Assert.Null(XmlFormat.Parse(System.Text.Encoding.UTF8.GetBytes(xml)).DocumentType);
        }
        else
        {
            Assert.IsType<XmlException>(ex);
        }
    }

    [Fact]
    public void A_document_past_the_size_limit_is_refused_and_whitespace_is_kept_only_when_asked()
    {
        // The tags add 7 characters to a text that already fills the limit.
        string big = "<r>" + new string('x', (int)XmlFormat.MaxCharacters) + "</r>";
        Assert.Throws<XmlException>(() => XmlFormat.Parse(big));

        const string xml = "<r>\n  <a> </a>\n</r>";
        Assert.Equal(1, XmlFormat.Parse(xml).DocumentElement.ChildNodes.Count);
        // The kept line breaks and indents before and after the inner element count as nodes,
        // which makes three children instead of one.
        Assert.Equal(3, XmlFormat.Parse(xml, preserveWhitespace: true).DocumentElement.ChildNodes.Count);
        Assert.Equal(" ", XmlFormat.Parse(xml, preserveWhitespace: true).DocumentElement["a"].InnerText);
    }

    private static string Nested(int depth) => "<r>" + string.Concat(Enumerable.Repeat("<a>", depth)) + "x" + string.Concat(Enumerable.Repeat("</a>", depth)) + "</r>";

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_before_anything_walks_it()
    {
        // Nested(n) puts a root around n elements and a text inside them, so MaxDepth - 2 is the
        // largest n that passes and one more is refused.
        Assert.Equal("x", XmlFormat.Parse(Nested(XmlFormat.MaxDepth - 2)).DocumentElement.InnerText);
        Assert.Contains("deeper", Assert.Throws<XmlException>(() => XmlFormat.Parse(Nested(XmlFormat.MaxDepth - 1))).Message);

        // the depth that overflowed the stack of a 1 MB thread through the recursive inner text
        Exception ex = null;
        // A stack overflow cannot be caught and would end the whole test process, so the depth has
        // to be refused while parsing. The exception is recorded inside the thread, where an
        // unhandled one would also end the process, and Join makes it ready to read.
        var thread = new Thread(() => ex = Record.Exception(() => XmlFormat.Parse(Encoding.UTF8.GetBytes(Nested(300_000))).DocumentElement.InnerText.ToString()), 1024 * 1024);
        thread.Start();
        thread.Join();
        Assert.IsType<XmlException>(ex);
    }

    [Theory]
    [InlineData("<?xml version=\"1.0-\"?><r/>")]
    [InlineData("<?xml version=\"1.x\"?><r/>")]
    [InlineData("<?xml version=\"2.0\"?><r/>")]
    public void A_bad_declaration_is_an_xml_error(string xml)
    {
        Assert.Throws<XmlException>(() => XmlFormat.Parse(xml));
        Assert.Throws<XmlException>(() => XmlFormat.Parse(Encoding.UTF8.GetBytes(xml)));
    }

    [Fact]
    public void Damaged_documents_read_or_fail_with_the_xml_error_only()
    {
        string[] valid =
        {
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\"><dict><key>frames</key><dict><key>a.png</key><dict><key>frame</key>"
                + "<string>{{0,0},{64,32}}</string><key>rotated</key><false/></dict></dict></dict></plist>",
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<UserDefaultRoot>\n\t<a>1 &amp; 2</a>\n\t<b>&#xD;&lt;x&gt;</b>\n</UserDefaultRoot>",
            "<GameConfig><Game id=\"75\" scene=\"HG_GameScene\"><![CDATA[text]]></Game><!-- note --><?pi data?></GameConfig>",
        };
        string[] tokens = { "<a>", "</a>", "&", "&#1;", "&#xFFFE;", "]]>", "<!DOCTYPE r [<!ENTITY e 'x'>]>", "<?xml version=\"1.0-\"?>", "\u0000", "\uFFFE", "version=\"9\"", "encoding=\"UTF-16\"" };
        int read = 0;
        // Each mutated text is parsed twice, as a string and as bytes, so 3000 texts give 6000
        // attempts.
        foreach (string text in Mutations.OfText(23, 3000, valid, tokens))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            foreach (Func<XmlDocument> parse in new Func<XmlDocument>[] { () => XmlFormat.Parse(text), () => XmlFormat.Parse(bytes, preserveWhitespace: true) })
            {
                try
                {
                    // InnerText is read inside the try so that walking the document is tested too.
                    // A missing root element would raise a different exception and fail below.
                    Assert.NotNull(parse().DocumentElement.InnerText);
                    read++;
                }
                catch (XmlException)
                {
                }
                catch (Exception ex)
                {
                    Assert.Fail("escaped as " + ex.GetType().Name + " for " + text + ": " + ex);
                }
            }
        }
        // At least one attempt must read and at least one must fail; otherwise the mutations would
        // be too harsh or too mild to show anything.
        Assert.InRange(read, 1, 5999);
    }
}
