using System.Xml;
using Norva.Engine;

namespace Norva.Engine.Tests.Platform;

/// <summary>The shared JSON rules of content and pack files, and the hardened XML reader.</summary>
public sealed class FormatTests
{
    private const string Note = "// written by hand\n";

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
        string deep = "{ \"texture\": \"t\", \"x\": " + new string('[', JsonFormat.MaxDepth) + new string(']', JsonFormat.MaxDepth) + " }";
        Assert.Contains("depth", Assert.Throws<InvalidDataException>(() => SpriteSheetData.Parse(deep, "s")).Message);

        // 90 objects in a chain nest far past the usual limit, and stay inside a template's own
        string chain = string.Concat(Enumerable.Repeat("{\"name\":\"n\",\"children\":[", 90)) + "{\"name\":\"leaf\"}" + string.Concat(Enumerable.Repeat("]}", 90));
        Assert.Equal("n", ViewTemplate.Parse(chain).Name);
    }

    private const string PlistDoctype = "<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">";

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
        string big = "<r>" + new string('x', (int)XmlFormat.MaxCharacters) + "</r>";
        Assert.Throws<XmlException>(() => XmlFormat.Parse(big));

        const string xml = "<r>\n  <a> </a>\n</r>";
        Assert.Equal(1, XmlFormat.Parse(xml).DocumentElement.ChildNodes.Count);
        Assert.Equal(3, XmlFormat.Parse(xml, preserveWhitespace: true).DocumentElement.ChildNodes.Count);
        Assert.Equal(" ", XmlFormat.Parse(xml, preserveWhitespace: true).DocumentElement["a"].InnerText);
    }
}
