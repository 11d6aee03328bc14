/*
 * Pins the exact results of the static Tools helpers: number and address texts, splitting and
 * parsing, time and hash values, and the resource and cache folders. xUnit builds a new instance
 * for each test case, so each one gets its own engine and temp folder, which Dispose releases
 * afterwards. The folder tests work through paths that Tools keeps in static members, so the order
 * of statements inside them matters: a path found by one call is reused by the next until it is
 * cleared or set. Tests of failing input open a LogCapture first and then check both the fallback
 * value and the logged entries.
 */
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.common;

public sealed class ToolsTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly string _temp = Directory.CreateTempSubdirectory("tools").FullName;

    public void Dispose()
    {
        _engine.Dispose();
        // The recursive flag is needed because the folder tests leave files and nested folders
        // behind.
        Directory.Delete(_temp, true);
    }

    /// <summary>
    /// Type 0 divides by thousands and cuts to two decimals without rounding, so 1239 gives 1.23K
    /// and 999999 stays 999.99K. Past T the units combine: 1000T is 1MB and 1000MB is 1BB. Type 2
    /// drops the fraction, type 1 groups with commas, and 3 and -1 give plain digits. long.MinValue
    /// is covered because it has no positive counterpart, so simply negating it would overflow.
    /// </summary>
    [Theory]
    [InlineData(999, 0, "999")]
    [InlineData(1000, 0, "1K")]
    [InlineData(1200, 0, "1.2K")]
    [InlineData(1230, 0, "1.23K")]
    [InlineData(1239, 0, "1.23K")]
    [InlineData(1005, 0, "1.0K")]
    [InlineData(1050, 0, "1.05K")]
    [InlineData(999999, 0, "999.99K")]
    [InlineData(1000000, 0, "1M")]
    [InlineData(12345678, 0, "12.34M")]
    [InlineData(1234567890, 0, "1.23B")]
    [InlineData(1000000000000, 0, "1T")]
    [InlineData(1000000000000000, 0, "1MB")]
    [InlineData(1000000000000000000, 0, "1BB")]
    [InlineData(-1500, 0, "-1.5K")]
    [InlineData(long.MinValue, 0, "-9.22BB")]
    [InlineData(999, 2, "999")]
    [InlineData(1999, 2, "1K")]
    [InlineData(2500000, 2, "2M")]
    [InlineData(0, 1, "0")]
    [InlineData(123, 1, "123")]
    [InlineData(1234567, 1, "1,234,567")]
    [InlineData(-1234, 1, "-1,234")]
    [InlineData(long.MaxValue, 1, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, 1, "-9,223,372,036,854,775,808")]
    [InlineData(1000, 4, "1.000")]
    [InlineData(1234, 3, "1234")]
    [InlineData(-1234, -1, "-1234")]
    [InlineData(long.MinValue, 3, "-9223372036854775808")]
    public void Money_texts(long money, int type, string expected)
    {
        Assert.Equal(expected, Tools.GetMonyString(money, type, false));
    }

    /// <summary>
    /// Zero counts as non-negative and gets the plus; a negative number keeps only its minus.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "+0")]
    [InlineData(1200, 0, "+1.2K")]
    [InlineData(5, -1, "+5")]
    [InlineData(-5, 1, "-5")]
    public void Money_texts_with_the_plus_flag(long money, int type, string expected)
    {
        Assert.Equal(expected, Tools.GetMonyString(money, type, true));
    }

    /// <summary>
    /// Digits are upper case and unpadded, and a negative number shows its 32-bit two's complement
    /// form.
    /// </summary>
    [Theory]
    [InlineData(26, "0x1A")]
    [InlineData(-1, "0xFFFFFFFF")]
    [InlineData(0, "0x0")]
    [InlineData(0xFF01, "0xFF01")]
    public void Hex_number_texts(int number, string expected)
    {
        Assert.Equal(expected, Tools.IntTo0xStr(number));
    }

    [Fact]
    public void Ip_texts_start_with_the_lowest_byte()
    {
        // Shifts bind tighter than the bitwise or, so this is 0x04030201 and the lowest byte, 1,
        // is printed first.
        Assert.Equal("1.2.3.4", Tools.GetStrIP(1 | 2 << 8 | 3 << 16 | 4 << 24));
        Assert.Equal("255.255.255.255", Tools.GetStrIP(-1));
    }

    /// <summary>
    /// Input without any non-empty piece gives null, not an empty list. The separator matches as a
    /// whole string, and an empty one leaves the text in one piece.
    /// </summary>
    [Theory]
    [InlineData("1,,2,", ",", "1|2")]
    [InlineData(",a,", ",", "a")]
    [InlineData(",,", ",", null)]
    [InlineData("a--b----c", "--", "a|b|c")]
    [InlineData("abc", "", "abc")]
    [InlineData("", ",", null)]
    [InlineData(null, ",", null)]
    public void Splitting_drops_empty_pieces(string source, string separator, string expected)
    {
        List<string> pieces = Tools.splitStr(source, separator, false);
        // Keeps null apart from an empty list, which would join to an empty string.
        Assert.Equal(expected, pieces == null ? null : string.Join("|", pieces));
    }

    /// <summary>
    /// Fractions are cut toward zero, so -2.9 gives -2, and eight hex digits wrap into the sign
    /// bit. With zeroToNull a lone 0 gives null. "a|b" holds no comma, so it is one unreadable
    /// piece that becomes 0.
    /// </summary>
    [Theory]
    [InlineData("1,,2,", false, new[] { 1, 2 })]
    [InlineData("0", true, null)]
    [InlineData("0", false, new[] { 0 })]
    [InlineData("0x1F", false, new[] { 31 })]
    [InlineData("0XFFFFFFFF", false, new[] { -1 })]
    [InlineData("3.7", false, new[] { 3 })]
    [InlineData("-2.9", false, new[] { -2 })]
    [InlineData(" -7 ", false, new[] { -7 })]
    [InlineData("a|b", false, new[] { 0 })]
    [InlineData("", false, null)]
    [InlineData(",", false, null)]
    public void Splitting_into_integers(string source, bool zeroToNull, int[] expected)
    {
        Assert.Equal(expected, Tools.splitStrToIntArr(source, ",", zeroToNull));
    }

    [Fact]
    public void Unreadable_integers_log_and_give_zero()
    {
        using var log = new LogCapture();
        // A bad piece keeps its slot as 0 and does not stop the pieces after it.
        Assert.Equal(new[] { 0, 5 }, Tools.splitStrToIntArr("1q,5", ",", false));
        Assert.Contains(("转换1q为int失败", LogKind.Error), log.Entries);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Exception);
        // Above int.MaxValue the result is 0, neither wrapped nor clamped.
        Assert.Equal(0, Tools.str2int("99999999999"));
    }

    [Fact]
    public void Fixed_length_splits_fill_with_zeros()
    {
        Assert.Equal(new[] { 5, 6, 0, 0 }, Tools.splitStrToIntArr("5,6", 4));
        Assert.Equal(new[] { 1, 2 }, Tools.splitStrToIntArr("1,2,3", 2));
        Assert.Equal(new[] { 0, 0, 0 }, Tools.splitStrToIntArr("", 3));
        // The empty piece is dropped before filling, so 2 moves up to index 1 and the zero goes
        // last.
        Assert.Equal(new[] { 0.5f, 2f, 0f }, Tools.splitStrToFloatArr("0.5,,2", 3));
        Assert.Equal(new[] { 1.25f, -3f }, Tools.splitStrToFloatArr("1.25;-3", ";", false));
    }

    /// <summary>
    /// Unlike the integer parser, a 0x prefix does not switch to base 16 here: 0x10 gives 10.
    /// </summary>
    [Theory]
    [InlineData("0x10", 10f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("-2e2", -200f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void Float_texts(string text, float expected)
    {
        Assert.Equal(expected, Tools.str2float(text));
    }

    [Fact]
    public void Unreadable_floats_log_and_give_zero()
    {
        using var log = new LogCapture();
        Assert.Equal(0f, Tools.str2float("1,5x"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("Tools str2float()", StringComparison.Ordinal));
    }

    [Fact]
    public void Time_stamp_counts_from_eight_in_the_morning_of_1970_and_rounds_half_to_even()
    {
        // a device in UTC+8 gives the Unix time
        var utc = new DateTime(2024, 5, 1, 12, 34, 56, DateTimeKind.Utc);
        long unix = new DateTimeOffset(utc).ToUnixTimeSeconds();
        using var engine = Norva.Testing.StepEngine.Create();
        // The Unix second is even here, so the half rounds down to it; at 1500 ms the half lies
        // above an odd second and rounds up to unix + 2.
        engine.Clock.SetLocal(utc.AddHours(8).AddMilliseconds(500));
        Assert.Equal(unix, Tools.GetTimeStamp());
        engine.Clock.SetLocal(utc.AddHours(8).AddMilliseconds(1500));
        Assert.Equal(unix + 2, Tools.GetTimeStamp());
        engine.Clock.SetLocal(utc.AddHours(8).AddMilliseconds(700));
        Assert.Equal(unix + 1, Tools.GetTimeStamp());
        Assert.Equal("2024-05-01 20:34:56", Tools.getCurrentDateTimeStr());
    }

    [Fact]
    public void Date_times_from_numbers()
    {
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 1), Tools.GetDateTime(86401));
        // DateTime equality ignores Kind, so it needs its own check.
        Assert.Equal(DateTimeKind.Local, Tools.GetDateTime(0).Kind);
        // Ticks start at year 1, so this count of milliseconds does too, unlike the 1970-based
        // seconds above.
        long ms = new DateTime(2024, 5, 1, 13, 5, 0).Ticks / TimeSpan.TicksPerMillisecond;
        Assert.Equal("2024-05-01 13:05", Tools.NorvaTimeToFormat(ms, "yyyy-MM-dd HH:mm"));
    }

    [Fact]
    public void Md5_text_of_ascii_bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Tools.StrToMD5("abc"));
        // Characters outside ASCII turn into a question mark before hashing, so these two texts
        // share a digest.
        Assert.Equal(Tools.StrToMD5("a?c"), Tools.StrToMD5("aéc"));
    }

    [Fact]
    public void Resource_folder_is_the_parent_of_the_data_folder()
    {
        using var log = new LogCapture();
        Tools.AppDataPath = _temp + "/app/Data";
        string path = Tools.GetSDResPath();
        Assert.Equal(_temp + "/app/", path);
        Assert.True(Directory.Exists(path));
        Assert.Contains("m_strSDResPath=" + path, log.Messages);
        // The same string instance shows that the second call returns the stored path.
        Assert.Same(path, Tools.GetSDResPath());

        // Clearing the stored path makes the next call derive it again, now with the subfolder.
        Tools.m_strSDResPath = null;
        Tools.SetSDResFolder("res");
        Assert.Equal(_temp + "/app/res/", Tools.GetSDResPath());
        Assert.True(Directory.Exists(_temp + "/app/res"));

        Tools.SetSDResPath("/preset/");
        Assert.Equal("/preset/", Tools.GetSDResPath());
    }

    [Fact]
    public void Resource_folder_falls_back_one_level_up_when_it_cannot_be_made()
    {
        using var log = new LogCapture();
        // A file with the folder's name makes creating the directory fail.
        File.WriteAllText(_temp + "/blocker", "a file where the folder should be");
        Tools.AppDataPath = _temp + "/blocker/Data";
        Assert.Equal(_temp + "/", Tools.GetSDResPath());
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("Exception=", StringComparison.Ordinal));

        Tools.m_strSDResPath = null;
        // Now the parent and the level above it both run into the file, so the single fallback
        // fails too and the exception reaches the caller.
        Tools.AppDataPath = _temp + "/blocker/x/Data";
        Assert.ThrowsAny<IOException>(() => Tools.GetSDResPath());
    }

    [Fact]
    public void Cache_folder_defaults_to_the_persistent_data_folder()
    {
        Tools.PersistentDataPath = _temp + "/persist";
        Assert.Equal(_temp + "/persist/", Tools.GetCacheResPath());
        // Has no effect on the next call, since the first one already fixed the cache path; only
        // SetCacheResPath replaces it.
        Tools.PersistentDataPath = "/elsewhere";
        Assert.Equal(_temp + "/persist/", Tools.GetCacheResPath());
        Tools.SetCacheResPath("/cache/");
        Assert.Equal("/cache/", Tools.GetCacheResPath());
    }

    /// <summary>
    /// Relies on neither path being set in Tools beforehand. Results use forward slashes on every
    /// platform, hence the Replace calls.
    /// </summary>
    [Fact]
    public void Unset_folders_follow_the_app_base_folder()
    {
        using var folder = new Norva.Testing.TempBaseFolder();
        Assert.Equal(folder.Root.Replace('\\', '/') + "/", Tools.GetSDResPath());
        Assert.Equal(AppPaths.PersistentDataPath.Replace('\\', '/') + "/", Tools.GetCacheResPath());
        Assert.StartsWith(folder.Root, Tools.GetCacheResPath(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The text is cut at the first zero character and the rest is lost; a leading zero gives an
    /// empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("ab\0cd", "ab")]
    [InlineData("abc", "abc")]
    [InlineData("\0", "")]
    public void Text_without_zero(string source, string expected)
    {
        Assert.Equal(expected, Tools.getStringWithoutZero(source));
    }
}
