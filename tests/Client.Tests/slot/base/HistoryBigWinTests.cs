/*
 * Checks S_HistoryBigWin, which holds a user's ten newest and ten largest wins in two static lists
 * and mirrors them in a text file. A test typically reads a user's file, sets the clock, adds wins
 * and compares the lists or the raw lines of the file. xUnit builds a new instance of the class
 * for each test, so each runs with its own engine and temporary cache folder. ReadHistoryInfo sets
 * the user whose file later wins go to, so it precedes the adds in the tests that look at the
 * file.
 */
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

// The newest and largest big wins per user and their file "History_<uid>.cf" in the cache folder.
public sealed class HistoryBigWinTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new();
    /// <summary>
    /// Ends in a slash because file names are appended to it directly.
    /// </summary>
    private readonly string _cache;

    public HistoryBigWinTests()
    {
        // not made here: writing makes it
        _cache = Path.Combine(_folder.Root, "cache", "slot") + "/";
        Tools.SetCacheResPath(_cache);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Time stamps count seconds from 08:00 local time on 1 January 1970, so At(100) sets the clock
    /// to 08:01:40 and a win added then carries iGameTime 100.
    /// </summary>
    private void At(int timeStamp) => _engine.Clock.SetLocal(new DateTime(1970, 1, 1, 8, 0, 0).AddSeconds(timeStamp));

    private static LocalHistoryBigWinDef Win(int type, int time, long money, int game = 80) =>
        new LocalHistoryBigWinDef { iGameID = game, iGameTime = time, iHistoryType = type, iWinType = 1, iWinMoney = money };

    /// <summary>
    /// A file line is the hex text of the record's bytes: 24 bytes, so 48 digits.
    /// </summary>
    private static string Line(LocalHistoryBigWinDef h) => HexUtil.Bytes2HexString(XConvert.ToByte(h));

    [Fact]
    public void A_win_writes_one_line_to_each_list_starting_with_the_game_id()
    {
        S_HistoryBigWin.ReadHistoryInfo(7);
        At(1_700_000_000);

        S_HistoryBigWin.AddHistoryInfo(80, 2, 1_000_000);

        string[] lines = File.ReadAllLines(_cache + "History_7.cf");
        // Numbers are little-endian: game 80 is 0x50, the time 1,700,000,000 is 0x6553F100, then
        // come the list type 0 or 1, the win type 2, and the money 1,000,000 = 0xF4240 in eight
        // bytes.
        Assert.Equal(new[]
        {
            "50000000" + "00F15365" + "00000000" + "02000000" + "40420F0000000000",
            "50000000" + "00F15365" + "01000000" + "02000000" + "40420F0000000000",
        }, lines);
    }

    [Fact]
    public void The_eleventh_newest_win_drops_the_oldest()
    {
        // Times 1 to 11 go in and 11 down to 2 remain, newest first. This overload fills only the
        // list that the record's type names, so the top list stays empty.
        for (int t = 1; t <= 11; t++)
        {
            S_HistoryBigWin.AddHistoryInfo(Win(S_HistoryBigWin.TYPE_NEW, t, 100));
        }

        Assert.Equal(Enumerable.Range(2, 10).Reverse(), S_HistoryBigWin.m_vcHistoryNewBigWin.Select(h => h.iGameTime));
        Assert.Empty(S_HistoryBigWin.m_vcHistoryTopBigWin);
    }

    [Fact]
    public void A_win_below_the_ten_largest_is_added_and_dropped_at_once()
    {
        // The amounts come unsorted, so the order checked below is made by the insert and not by
        // the input.
        foreach (long money in new long[] { 500, 100, 1000, 300, 900, 200, 800, 400, 700, 600 })
        {
            S_HistoryBigWin.AddHistoryInfo(Win(S_HistoryBigWin.TYPE_TOP, 1, money));
        }

        S_HistoryBigWin.AddHistoryInfo(Win(S_HistoryBigWin.TYPE_TOP, 2, 50));
        Assert.Equal(new long[] { 1000, 900, 800, 700, 600, 500, 400, 300, 200, 100 }, S_HistoryBigWin.m_vcHistoryTopBigWin.Select(h => h.iWinMoney));

        // 650 lands between 700 and 600 and pushes out 100, the smallest.
        S_HistoryBigWin.AddHistoryInfo(Win(S_HistoryBigWin.TYPE_TOP, 3, 650));
        Assert.Equal(new long[] { 1000, 900, 800, 700, 650, 600, 500, 400, 300, 200 }, S_HistoryBigWin.m_vcHistoryTopBigWin.Select(h => h.iWinMoney));

        S_HistoryBigWin.AddHistoryInfo(Win(5, 4, 5000)); // neither list
        Assert.Equal(1000, S_HistoryBigWin.m_vcHistoryTopBigWin[0].iWinMoney);
        Assert.Empty(S_HistoryBigWin.m_vcHistoryNewBigWin);
    }

    [Fact]
    public void Switching_from_user_7_to_user_8_holds_only_user_8s_file()
    {
        S_HistoryBigWin.ReadHistoryInfo(7);
        At(100);
        S_HistoryBigWin.AddHistoryInfo(80, 1, 7_000);
        S_HistoryBigWin.ReadHistoryInfo(8);
        // User 8 has no file yet, so the switch must leave the lists empty instead of keeping user
        // 7's win.
        Assert.Empty(S_HistoryBigWin.m_vcHistoryNewBigWin);
        S_HistoryBigWin.AddHistoryInfo(89, 3, 8_000);
        S_HistoryBigWin.CleanHistoryInfo();

        S_HistoryBigWin.ReadHistoryInfo(7);
        Assert.Equal(new long[] { 7_000 }, S_HistoryBigWin.m_vcHistoryNewBigWin.Select(h => h.iWinMoney));
        S_HistoryBigWin.ReadHistoryInfo(8);

        Assert.Equal(8, S_HistoryBigWin.m_iHistoryBigWinUserID);
        Assert.Equal(new[] { (89, 3, 8_000L) }, S_HistoryBigWin.m_vcHistoryNewBigWin.Select(h => (h.iGameID, h.iWinType, h.iWinMoney)));
        Assert.Equal(new[] { (89, 3, 8_000L) }, S_HistoryBigWin.m_vcHistoryTopBigWin.Select(h => (h.iGameID, h.iWinType, h.iWinMoney)));
    }

    [Fact]
    public void A_long_file_loads_ten_a_list_and_skips_damaged_lines_and_other_types()
    {
        var lines = new List<string>();
        // Two records too many for each list: new wins have times 1000 to 1011 and top wins money
        // 0 to 1100, so times 1002 to 1011 and money 200 to 1100 survive.
        for (int i = 0; i < 12; i++)
        {
            lines.Add(Line(Win(S_HistoryBigWin.TYPE_NEW, 1000 + i, i)));
            lines.Add(Line(Win(S_HistoryBigWin.TYPE_TOP, 1000, 100 * i)).ToLowerInvariant()); // either case reads
        }
        // Type 2 belongs to neither list, and this record's time and money would head both if it
        // were let in. Neither it nor the blank line counts as damaged, hence the 2 in the
        // warning.
        lines.Add(Line(Win(2, 5000, 99_999)));
        lines.Add("");
        lines.Add("50000000ZZ");                    // not hex
        lines.Add(Line(Win(S_HistoryBigWin.TYPE_NEW, 9000, 1))[..40]); // cut short
        // WriteAllLines does not create folders, and no win has been added yet that would have
        // made this one.
        Directory.CreateDirectory(_cache);
        File.WriteAllLines(_cache + "History_7.cf", lines);

        S_HistoryBigWin.ReadHistoryInfo(7);

        Assert.Equal(Enumerable.Range(1002, 10).Reverse(), S_HistoryBigWin.m_vcHistoryNewBigWin.Select(h => h.iGameTime));
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => 100L * i), S_HistoryBigWin.m_vcHistoryTopBigWin.Select(h => h.iWinMoney));
        Assert.True(_engine.Logged("2 damaged lines skipped", LogKind.Warning));

        // a user whose lists are already held is not read again
        File.Delete(_cache + "History_7.cf");
        S_HistoryBigWin.ReadHistoryInfo(7);
        Assert.Equal(10, S_HistoryBigWin.m_vcHistoryTopBigWin.Count);
    }

    [Fact]
    public void A_win_before_any_read_loads_the_held_users_file_first()
    {
        S_HistoryBigWin.ReadHistoryInfo(7);
        At(100);
        S_HistoryBigWin.AddHistoryInfo(80, 1, 500);
        // Emptying the lists by hand leaves user 7 as the held user. The next add finds nothing in
        // memory and has to read the file before writing, or the win of time 100 would be lost.
        S_HistoryBigWin.m_vcHistoryNewBigWin.Clear();
        S_HistoryBigWin.m_vcHistoryTopBigWin.Clear();

        At(200);
        S_HistoryBigWin.AddHistoryInfo(80, 2, 900);

        Assert.Equal(new[] { 200, 100 }, S_HistoryBigWin.m_vcHistoryNewBigWin.Select(h => h.iGameTime));
        // Two wins, each with a line for either list.
        Assert.Equal(4, File.ReadAllLines(_cache + "History_7.cf").Length);
    }
}
