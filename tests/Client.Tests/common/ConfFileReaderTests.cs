/*
 * Writes a byte fixture to a temporary file, reads it back through FileTools and
 * ConfFileReader.Load, and checks what GetString, GetInt and GetFloat return. LoadFixture makes
 * that round trip anew for its caller, so no test depends on keys another test loaded. Other tests
 * feed LoadStr or Load directly, or store a file of their own. LogCapture is opened before loading
 * where the bad-line messages are the result to check.
 */
using System.Text;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.Tests.common;

public sealed class ConfFileReaderTests : IDisposable
{
    // A small profile as it is stored: byte-order mark, CR LF and lone CR line ends, comments and bad lines.
    private static readonly byte[] Fixture = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(
        "a=1\r\n" +
        "# comment=ignored\r\n" +
        "  # note\r\n" +
        " # a=b\n" +
        "\n" +
        "[ Shop ]\r" +
        "url = x=y \n" +
        "k=1\n" +
        "k=2\n" +
        "   \n" +
        "[]\n" +
        "num = -7 \n" +
        "px=12px\n" +
        "f= 0.5\n" +
        "neg=2.5-\n" +
        "grouped=1,000.5\n" +
        "exp=1e3\n" +
        "名=值\n" +
        "[Empty]\n" +
        "[Shop]\n" +
        "more=yes\n")).ToArray();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case has its own directory, and Dispose
    /// deletes it with its contents.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("conf").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    private ConfFileReader LoadFixture()
    {
        string path = Path.Combine(_temp, "profile.conf");
        File.WriteAllBytes(path, Fixture);
        var reader = new ConfFileReader();
        reader.Load(FileTools.GetFileContentNoResource(path));
        return reader;
    }

    /// <summary>
    /// A line is a comment when # is its very first character: '# comment=ignored' gives no key,
    /// while ' # a=b' gives the key '# a'. The second '=' stays in the url value, the first k wins
    /// over the second, and section names are case-sensitive. The later [Shop] header adds to the
    /// earlier section, so url and more are both found.
    /// </summary>
    [Theory]
    [InlineData("", "a", "1")]
    [InlineData("", "# a", "b")]
    [InlineData("", "# comment", "-")]
    [InlineData("Shop", "url", "x=y")]
    [InlineData("Shop", "k", "1")]
    [InlineData("shop", "url", "-")]
    [InlineData("Shop", "more", "yes")]
    [InlineData("Shop", "名", "值")]
    [InlineData("Empty", "a", "-")]
    [InlineData("Missing", "a", "-")]
    public void Values_by_section_and_key(string section, string key, string expected)
    {
        Assert.Equal(expected, LoadFixture().GetString(section, key, "-"));
    }

    [Fact]
    public void Sections_without_keys_do_not_exist()
    {
        ConfFileReader r = LoadFixture();
        Assert.Equal(new[] { "", "Shop" }, r.m_mapLines.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Bad_lines_are_logged_and_skipped()
    {
        // The log shows the trimmed text, so '  # note' appears without its spaces. '[]' is
        // refused and leaves Shop open, because the keys after it are still read from Shop.
        using var log = new LogCapture();
        LoadFixture();
        string[] bad = log.Messages.Where(m => m.StartsWith("conf in bad format: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "conf in bad format: # note", "conf in bad format: ", "conf in bad format: []" }, bad);
    }

    [Theory]
    [InlineData("num", -7)]
    [InlineData("px", 99)]
    [InlineData("f", 99)]
    [InlineData("nothing", 99)]
    public void Integers(string key, int expected)
    {
        Assert.Equal(expected, LoadFixture().GetInt("Shop", key, 99));
    }

    /// <summary>
    /// A trailing minus and an exponent are accepted, but '1,000.5' gives the default 99 because
    /// the comma is not taken as a group mark.
    /// </summary>
    [Theory]
    [InlineData("f", 0.5f)]
    [InlineData("num", -7f)]
    [InlineData("neg", -2.5f)]
    [InlineData("exp", 1000f)]
    [InlineData("grouped", 99f)]
    [InlineData("px", 99f)]
    public void Floats_read_with_a_point_whatever_the_culture(string key, float expected)
    {
        Assert.Equal(expected, LoadFixture().GetFloat("Shop", key, 99f));
    }

    [Fact]
    public void Nothing_loaded_gives_defaults_and_a_second_load_forgets_the_first()
    {
        var r = new ConfFileReader();
        Assert.Equal("d", r.GetString("", "a", "d"));
        Assert.Equal(3, r.GetInt("", "a", 3));

        r.LoadStr("a=1");
        r.LoadStr("[S]\nb=2");
        Assert.Equal("d", r.GetString("", "a", "d"));
        Assert.Equal(2, r.GetInt("S", "b", 0));
    }

    [Fact]
    public void Only_longer_content_loses_its_byte_order_mark()
    {
        byte[] mark = { 0xEF, 0xBB, 0xBF };
        Assert.Same(mark, ConfFileReader.GetBytesWithoutUTF8Bom(mark));
        Assert.Equal("a"u8.ToArray(), ConfFileReader.GetBytesWithoutUTF8Bom(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a' }));

        using var log = new LogCapture();
        // A mark with nothing behind it is not stripped, so it decodes to the single character
        // U+FEFF and is reported as a bad line.
        new ConfFileReader().Load(mark);
        Assert.Contains("conf in bad format: \uFEFF", log.Messages);
    }

    [Fact]
    public void A_stored_hex_file_of_odd_length_yields_no_keys()
    {
        string path = Path.Combine(_temp, "odd.conf");
        File.WriteAllText(path, "HEXMODE|613D3");
        var r = new ConfFileReader();
        using (new LogCapture())
        {
            r.Load(FileTools.GetFileContentNoResource(path));
        }
        Assert.Equal("-", r.GetString("", "a", "-"));

        // With one more digit the same reader finds its key, so the earlier load left nothing
        // behind that blocks the next one.
        File.WriteAllText(path, "HEXMODE|613D31");
        r.Load(FileTools.GetFileContentNoResource(path));
        Assert.Equal("1", r.GetString("", "a", "-"));
    }
}
