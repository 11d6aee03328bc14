/*
 * Checks the hex conversions, the reading of plain and hex-coded files, and the unscrambling of
 * image files. Files are written to a temporary folder that belongs to one test, and byte arrays
 * are built by Head or taken from ASCII text. The image key is static state: it is saved when the
 * test object is built and put back in Dispose, because one test replaces it.
 */
using System.Text;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.Tests.common;

public sealed class HexAndFileToolsTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("filetools").FullName;
    /// <summary>
    /// Field initializers run before the test body, so this holds the key as it was before a test
    /// could change it.
    /// </summary>
    private readonly byte _key = KXEncImageLoader.KeyByte;

    public void Dispose()
    {
        KXEncImageLoader.KeyByte = _key;
        Directory.Delete(_temp, true);
    }

    [Theory]
    [InlineData("00ABFF", new byte[] { 0x00, 0xAB, 0xFF })]
    [InlineData("00abFF", new byte[] { 0x00, 0xAB, 0xFF })]
    [InlineData("0A1B2C3", new byte[] { 0x0A, 0x1B, 0x2C })]   // a last odd character is ignored
    [InlineData("F", new byte[0])]
    [InlineData("", new byte[0])]
    public void Hex_text_to_bytes_in_either_case(string hex, byte[] expected)
    {
        Assert.Equal(expected, HexUtil.HexString2Bytes(hex));
        Assert.Equal(expected, HexUtil.ConvertHexToString(Encoding.ASCII.GetBytes(hex)));
    }

    [Theory]
    [InlineData("0G")]
    [InlineData("zz")]
    [InlineData("12 4")]
    [InlineData("-1")]
    public void Characters_that_are_not_hex_digits_are_refused(string hex)
    {
        Assert.Throws<FormatException>(() => HexUtil.HexString2Bytes(hex));
        Assert.Throws<FormatException>(() => HexUtil.ConvertHexToString(hex));
        Assert.Throws<FormatException>(() => HexUtil.ConvertHexToString(Encoding.ASCII.GetBytes(hex)));
    }

    [Fact]
    public void Bytes_and_texts_to_upper_case_hex()
    {
        Assert.Equal("00ABFF", HexUtil.Bytes2HexString(new byte[] { 0x00, 0xAB, 0xFF }));
        // The text goes through UTF-8, so the single letter é becomes the two bytes C3 A9.
        Assert.Equal("C3A9", HexUtil.ConvertStringToHex("é"));
        Assert.Equal("41C3A9", HexUtil.ConvertStringToHex("Aé"));
        Assert.Equal("Aé", HexUtil.ConvertHexToString("41c3a9"));
        Assert.Equal("0123456789ABCDEF", HexUtil.hex_tables);
    }

    [Fact]
    public void Stored_hex_files_are_decoded()
    {
        string path = Write("hex.conf", "HEXMODE|41420A");
        Assert.Equal(new byte[] { 0x41, 0x42, 0x0A }, FileTools.GetFileContentNoResource(path));
    }

    /// <summary>
    /// The number in the second message counts digits after the prefix: in 4142ZZ the first bad one
    /// is at 4. An odd count, such as the five digits of 41420, is refused here, while HexUtil
    /// drops the last digit.
    /// </summary>
    [Theory]
    [InlineData("HEXMODE|41420", "FileTools UnPackHexBytes Error iHexLen:5")]
    [InlineData("HEXMODE|4142ZZ", "FileTools UnPackHexBytes Error not a hex digit at 4")]
    public void Damaged_hex_files_are_logged_and_handed_on_unchanged(string content, string message)
    {
        using var log = new LogCapture();
        byte[] bytes = Encoding.ASCII.GetBytes(content);
        Assert.Equal(bytes, FileTools.CheckHexBytes(bytes));
        Assert.Contains((message, LogKind.Error), log.Entries);
    }

    [Theory]
    [InlineData("HEXMODE")]
    [InlineData("plain text")]
    [InlineData("")]
    public void Other_content_is_unchanged(string content)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(content);
        // Same asks for the very array that was passed in, not an equal copy. HEXMODE without its
        // bar does not count as the prefix.
        Assert.Same(bytes, FileTools.CheckHexBytes(bytes));
    }

    [Fact]
    public void Reading_files_from_the_file_system()
    {
        // An empty file gives null, but a missing one throws, so callers have to tell the two
        // cases apart.
        Assert.Null(FileTools.GetFileContentNoResource(Write("empty.txt", "")));
        Assert.Equal("a=1"u8.ToArray(), FileTools.GetFileContentNoResource(Write("plain.txt", "a=1")));
        Assert.True(FileTools.Exists(_temp + "/plain.txt"));
        Assert.False(FileTools.Exists(_temp + "/missing.txt"));
        Assert.Throws<FileNotFoundException>(() => FileTools.GetFileContentNoResource(_temp + "/missing.txt"));
    }

    [Fact]
    public void Scrambled_images_lose_their_head_and_every_1024th_byte_is_restored()
    {
        KXEncImageLoader.KeyByte = 0x3C;
        var payload = new byte[3000];
        new Random(7).NextBytes(payload);
        byte[] stored = Head(2000).Concat(payload).ToArray();

        byte[] image = KXEncImageLoader.GetImageData(stored);
        Assert.Equal(3000, image.Length);
        // XOR with a key other than zero changes whatever byte it meets, so this comparison finds
        // each position touched. Positions count from the end of the 12-byte head: 0, 1024 and
        // 2048, as 3072 lies beyond the 3000 bytes.
        int[] changed = Enumerable.Range(0, 3000).Where(i => image[i] != payload[i]).ToArray();
        Assert.Equal(new[] { 0, 1024, 2048 }, changed);
        Assert.Equal(payload[1024] ^ 0x3C, image[1024]);
        Assert.Equal(payload, stored.Skip(12));  // the input is not changed
    }

    [Fact]
    public void Images_not_in_the_scrambled_form_are_unchanged()
    {
        // Three ways to miss the form: a right head with nothing behind it, a head with 1999 in
        // place of 2000, and a file that starts with other bytes.
        byte[] twelve = Head(2000);
        Assert.Same(twelve, KXEncImageLoader.GetImageData(twelve));
        byte[] other = Head(1999).Concat(new byte[50]).ToArray();
        Assert.Same(other, KXEncImageLoader.GetImageData(other));
        byte[] png = new byte[] { 0x89, 0x50, 0x4E, 0x47 }.Concat(new byte[40]).ToArray();
        Assert.Same(png, KXEncImageLoader.GetImageData(png));
    }

    [Fact]
    public void Image_files_are_read_and_unscrambled()
    {
        string path = _temp + "/img.png";
        File.WriteAllBytes(path, Head(2000).Concat(new byte[] { 1, 2, 3 }).ToArray());
        // Only position 0 falls on a multiple of 1024 in so short a payload, so 2 and 3 stay as
        // stored.
        Assert.Equal(new byte[] { (byte)(1 ^ KXEncImageLoader.KeyByte), 2, 3 }, ImageTools.GetImage(path));
        Assert.Null(ImageTools.GetImage(_temp + "/missing.png"));
    }

    [Fact]
    public void An_unreadable_image_is_logged_and_gives_none()
    {
        using var log = new LogCapture();
        // a file that exists but fails on reading, also for root: reading address 0 of the process's memory
        Assert.Null(ImageTools.GetImage("/proc/self/mem"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("Exception=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the 12-byte head: four letters, then the number as an int in the machine's byte order
    /// at offset 4, and four bytes left at zero.
    /// </summary>
    private static byte[] Head(int number)
    {
        byte[] head = new byte[12];
        "qofa"u8.CopyTo(head);
        BitConverter.TryWriteBytes(head.AsSpan(4), number);
        return head;
    }

    private string Write(string name, string content)
    {
        string path = Path.Combine(_temp, name);
        File.WriteAllText(path, content);
        return path;
    }
}
