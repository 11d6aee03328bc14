/*
 * Pins down how PlistFileReader reads sprite sheet property lists, from text through
 * PlistXmlParser or from disk through Load, which leaves its result in spriteFrame. The reader
 * walks pairs of key and value: an unknown key or an unexpected node ends the walk quietly and
 * keeps what was read so far, while a known key with a missing or unreadable value throws
 * XmlException or FormatException. Wrap and OneFrame build small documents around the part under
 * test, and Sheet is the complete sample that several tests share.
 */
using System.Numerics;
using System.Text;
using System.Xml;
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.common;

[Collection(nameof(PlistFileReaderTests))]
public sealed class PlistFileReaderTests : IDisposable
{
    /// <summary>
    /// The two frames list their keys in different orders, and the second has blanks inside the
    /// braces and a fraction, so one sample covers lookup by key name and lenient number text.
    /// </summary>
    private const string Sheet = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
            <dict>
                <key>frames</key>
                <dict>
                    <key>btn_ok.png</key>
                    <dict>
                        <key>frame</key>
                        <string>{{2,4},{30,40}}</string>
                        <key>offset</key>
                        <string>{1,-1}</string>
                        <key>rotated</key>
                        <true/>
                        <key>sourceColorRect</key>
                        <string>{{0,0},{30,40}}</string>
                        <key>sourceSize</key>
                        <string>{32,42}</string>
                    </dict>
                    <key>icon.png</key>
                    <dict>
                        <key>sourceSize</key>
                        <string>{ 12.5 , 3 }</string>
                        <key>rotated</key>
                        <false/>
                        <key>frame</key>
                        <string>{{0,0},{64,32}}</string>
                        <key>sourceColorRect</key>
                        <string>{{1,1},{2,2}}</string>
                        <key>offset</key>
                        <string>{0,0}</string>
                    </dict>
                </dict>
                <key>metadata</key>
                <dict>
                    <key>format</key>
                    <integer>2</integer>
                    <key>realTextureFileName</key>
                    <string>ui.png</string>
                    <key>size</key>
                    <string>{1024,512}</string>
                    <key>smartupdate</key>
                    <string>$Packer:SmartUpdate:abc$</string>
                    <key>textureFileName</key>
                    <string>ui.png</string>
                </dict>
            </dict>
        </plist>
        """;

    private readonly string _temp = Directory.CreateTempSubdirectory("plist").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private static string Wrap(string topDict) => "<plist><dict>" + topDict + "</dict></plist>";

    /// <summary>
    /// The fragment goes in unchecked as the content of the one frame "a.png", so a test can pass
    /// broken pairs as well as good ones.
    /// </summary>
    private static string OneFrame(string frameDict) => Wrap("<key>frames</key><dict><key>a.png</key><dict>" + frameDict + "</dict></dict>");

    [Fact]
    public void A_sheet_file_with_its_doctype_is_read_whole()
    {
        string path = Path.Combine(_temp, "ui.plist");
        File.WriteAllText(path, Sheet);
        var reader = new PlistFileReader();
        reader.Load(path);
        SpriteFrame sheet = reader.spriteFrame;

        Assert.Equal(new[] { "btn_ok.png", "icon.png" }, sheet.frames.Select(f => f.name));
        Frames ok = sheet.frames[0];
        // The four numbers are taken in the order written: {{2,4},{30,40}} gives 2, 4, 30, 40.
        Assert.Equal(new RectF(2, 4, 30, 40), ok.frame);
        Assert.Equal(new Vector2(1, -1), ok.offset);
        Assert.True(ok.rotated);
        Assert.Equal(new RectF(0, 0, 30, 40), ok.sourceColorRect);
        Assert.Equal(new Vector2(32, 42), ok.sourceSize);

        // This frame has sourceSize first and frame third, so the values come out right only if
        // they are matched by key and not by position.
        Frames icon = sheet.frames[1];
        Assert.Equal(new RectF(0, 0, 64, 32), icon.frame);
        Assert.Equal(new Vector2(12.5f, 3), icon.sourceSize);
        Assert.False(icon.rotated);
        Assert.Equal(new RectF(1, 1, 2, 2), icon.sourceColorRect);

        Assert.Equal(2, sheet.metadata.format);
        Assert.Equal(new Vector2(1024, 512), sheet.metadata.size);
        Assert.Equal("ui.png", sheet.metadata.realTextureFileName);
        Assert.Equal("ui.png", sheet.metadata.textureFileName);
        Assert.Equal("$Packer:SmartUpdate:abc$", sheet.metadata.smartupdate);
    }

    /// <summary>
    /// The walk stops at "aliases", so the valid frame pair behind it is never reached and the
    /// rectangle stays at its default. No exception is thrown.
    /// </summary>
    [Fact]
    public void A_frame_that_starts_with_an_unknown_key_keeps_only_its_name()
    {
        Frames f = new PlistFileReader().PlistXmlParser(OneFrame(
            "<key>aliases</key><array/><key>frame</key><string>{{1,2},{3,4}}</string>")).frames.Single();
        Assert.Equal("a.png", f.name);
        Assert.Equal(default, f.frame);
        Assert.False(f.rotated);
    }

    /// <summary>
    /// The comment node stands where the value of "frame" should be. What came before it is kept
    /// (sourceSize), while frame and everything after it stay at their defaults. A key with nothing
    /// at all behind it is treated differently: it throws, as BadSheets shows.
    /// </summary>
    [Fact]
    public void A_comment_between_a_key_and_its_value_ends_the_walk_there()
    {
        Frames f = new PlistFileReader().PlistXmlParser(OneFrame(
            "<key>sourceSize</key><string>{5,6}</string>" +
            "<key>frame</key><!-- moved --><string>{{1,2},{3,4}}</string>" +
            "<key>rotated</key><true/>")).frames.Single();
        Assert.Equal(new Vector2(5, 6), f.sourceSize);
        Assert.Equal(default, f.frame);
        Assert.False(f.rotated);
    }

    [Fact]
    public void Top_level_keys_after_an_unknown_one_are_not_read()
    {
        const string frames = "<key>frames</key><dict><key>a.png</key><dict/></dict>";
        const string metadata = "<key>metadata</key><dict><key>format</key><integer>3</integer></dict>";
        var reader = new PlistFileReader();

        SpriteFrame early = reader.PlistXmlParser(Wrap("<key>texture</key><dict/>" + frames + metadata));
        // Frames that were never reached are null, not an empty list, so callers have to tell the
        // two apart.
        Assert.Null(early.frames);
        Assert.Equal(default, early.metadata);

        // The same content with the unknown key at the end is read in full, which shows that only
        // the position of that key matters.
        SpriteFrame late = reader.PlistXmlParser(Wrap(frames + metadata + "<key>texture</key><dict/>"));
        Assert.Single(late.frames);
        Assert.Equal(3, late.metadata.format);
    }

    /// <summary>
    /// "b.png" has a string where a dict is expected. The list ends there, so "c.png" is lost too
    /// although its own pair is valid.
    /// </summary>
    [Fact]
    public void The_frame_list_ends_at_the_first_pair_that_is_not_key_and_dict()
    {
        SpriteFrame s = new PlistFileReader().PlistXmlParser(Wrap(
            "<key>frames</key><dict><key>a.png</key><dict/><key>b.png</key><string>x</string><key>c.png</key><dict/></dict>"));
        Assert.Equal(new[] { "a.png" }, s.frames.Select(f => f.name));
    }

    /// <summary>
    /// The first three entries break the structure of the document; the others give a known key a
    /// value that is missing or cannot be read, such as 2.5 for an integer.
    /// </summary>
    public static TheoryData<string> BadSheets => new()
    {
        "<plist><dict>",                                                        // not well-formed
        "<other><dict/></other>",                                               // no plist root
        "<plist><array/></plist>",                                              // no dict under it
        OneFrame("<key>frame</key>"),                                           // a known key without a value
        OneFrame("<key>frame</key><string>{{1,2},{3}}</string>"),               // too few numbers
        OneFrame("<key>offset</key><string>{1,x}</string>"),                    // not a number
        OneFrame("<key>rotated</key><string>yes</string>"),                     // not true or false
        Wrap("<key>metadata</key><dict><key>format</key><integer>2.5</integer></dict>"),
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void Bad_sheets_fail_to_the_caller_and_keep_the_old_result(string xml)
    {
        string good = Path.Combine(_temp, "good.plist");
        string bad = Path.Combine(_temp, "bad.plist");
        File.WriteAllText(good, Sheet);
        File.WriteAllText(bad, xml);
        var reader = new PlistFileReader();
        reader.Load(good);

        // Record.Exception gives null when nothing is thrown, and null matches neither type, so a
        // sheet that loads by mistake fails the next assertion as well.
        Exception ex = Record.Exception(() => reader.Load(bad));
        Assert.True(ex is XmlException or FormatException, ex?.ToString());
        // The two frames are those of the good sheet: a failed Load must leave spriteFrame alone,
        // so it may be replaced only after the whole parse has succeeded.
        Assert.Equal(2, reader.spriteFrame.frames.Count);
        // ThrowsAny also accepts types derived from IOException, such as FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => reader.Load(Path.Combine(_temp, "missing.plist")));
    }

    /// <summary>
    /// Both entities stand for a valid rectangle, one through an external file and one inline. If
    /// either were expanded the frame would parse and nothing would be thrown, so the XmlException
    /// shows that the reference itself is refused.
    /// </summary>
    [Fact]
    public void Entities_of_a_document_type_are_never_expanded()
    {
        string secret = Path.Combine(_temp, "secret.txt");
        File.WriteAllText(secret, "{{9,9},{9,9}}");
        string xml = "<!DOCTYPE plist [<!ENTITY x SYSTEM \"file://" + secret + "\"><!ENTITY y \"{{8,8},{8,8}}\">]>"
            + OneFrame("<key>frame</key><string>&x;</string>");
        Assert.Throws<XmlException>(() => new PlistFileReader().PlistXmlParser(xml));
        Assert.Throws<XmlException>(() => new PlistFileReader().PlistXmlParser(xml.Replace("&x;", "&y;")));
    }

    /// <summary>
    /// XML readers can drop text made only of blanks as insignificant. Here the blanks inside key
    /// and string elements must survive, while the line breaks and tabs between elements must not
    /// be taken for values.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("\t")]
    [InlineData("\n")]
    [InlineData(" \t \n ")]
    public void Strings_and_keys_of_blanks_read_back_as_written(string blanks)
    {
        // as a property-list writer puts them: one element per line, indented
        string xml = "<plist>\n<dict>\n\t<key>frames</key>\n\t<dict>\n\t\t<key>" + blanks + "</key>\n\t\t<dict/>\n\t</dict>\n"
            + "\t<key>metadata</key>\n\t<dict>\n\t\t<key>textureFileName</key>\n\t\t<string>" + blanks + "</string>\n"
            + "\t\t<key>smartupdate</key>\n\t\t<string></string>\n\t</dict>\n</dict>\n</plist>\n";

        SpriteFrame s = new PlistFileReader().PlistXmlParser(xml);

        Assert.Equal(blanks, Assert.Single(s.frames).name);
        Assert.Equal(blanks, s.metadata.textureFileName);
        // An empty string element reads as an empty string, not as null.
        Assert.Equal("", s.metadata.smartupdate);
    }

    /// <summary>
    /// 99999999999 is above int.MaxValue (2147483647). int.Parse reports that as OverflowException,
    /// which a caller catching only XmlException and FormatException would miss, so the reader has
    /// to give FormatException.
    /// </summary>
    [Fact]
    public void A_format_past_32_bits_is_a_number_error()
    {
        Assert.Throws<FormatException>(() => new PlistFileReader().PlistXmlParser(Wrap("<key>metadata</key><dict><key>format</key><integer>99999999999</integer></dict>")));
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and ends the whole process, so the reader must
    /// stop at some depth by itself. Both ways in are checked with the same 300,000 nested
    /// elements.
    /// </summary>
    [Fact]
    public void Nesting_past_any_real_sheet_is_an_xml_error_not_a_stack_overflow()
    {
        string deep = OneFrame("<key>frame</key><string>" + string.Concat(Enumerable.Repeat("<b>", 300_000)) + string.Concat(Enumerable.Repeat("</b>", 300_000)) + "</string>");
        string path = Path.Combine(_temp, "deep.plist");
        File.WriteAllText(path, deep);

        Assert.Throws<XmlException>(() => new PlistFileReader().PlistXmlParser(deep));
        Assert.Throws<XmlException>(() => new PlistFileReader().Load(path));
    }

    /// <summary>
    /// Feeds damaged variants of two valid sheets to the reader. A variant may still parse or may
    /// fail with XmlException or FormatException; any other exception type fails the test and
    /// prints the text that caused it, so the case can be repeated.
    /// </summary>
    [Fact]
    public void Damaged_sheets_read_or_fail_with_the_readers_own_errors()
    {
        string[] valid = { Sheet, OneFrame("<key>rotated</key><false/><key>frame</key><string>{{1,2},{3,4}}</string>") };
        string[] tokens = { "<key>frame</key>", "<key>format</key><integer>", "<dict>", "</dict>", "<true/>", "{", "}", ",", "1e40", "-", "&#1;", "<!-- c -->", " " };
        string path = Path.Combine(_temp, "damaged.plist");
        int i = 0;
        foreach (string text in Mutations.OfText(31, 3000, valid, tokens))
        {
            // A new reader for each variant keeps the result of one round out of the next.
            var reader = new PlistFileReader();
            try
            {
                // most from the text, every tenth from a file, where the bytes need not be UTF-8
                if (i++ % 10 == 0)
                {
                    File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
                    reader.Load(path);
                }
                else
                {
                    reader.spriteFrame = reader.PlistXmlParser(text);
                }
            }
            catch (Exception ex) when (ex is XmlException or FormatException)
            {
            }
            catch (Exception ex)
            {
                Assert.Fail("escaped as " + ex.GetType().Name + " for " + text + ": " + ex);
            }
        }
    }
}
