/*
 * Pins the byte layout of the game's network records and the contents of its preset boards. The
 * two theories take a record type, and for offsets a field path too, and measure it through
 * RecordLayout, so a reordered, added or resized field shows up as a wrong size or offset. The
 * board test uses no records: it draws from FZ_TableItem many times and checks what comes back.
 */
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.fizzlewick;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.fizzlewick;

// The game's three records pinned to the server's sizes and offsets, and the preset boards.
public sealed class FZRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share an
    /// engine.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), 600)]
    [InlineData(typeof(GameStartReq), 28)]
    [InlineData(typeof(GameInfoNoticeDef), 312)]
    public void A_record_has_its_size(Type type, int size)
    {
        // The size is checked twice, from the layout and as the length of a serialized default
        // instance. For GameStartReq the last field starts at 24 and takes 4 bytes, which gives
        // 28.
        Assert.Equal(size, RecordLayout.Size(type));
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(type)).Length);
    }

    /// <summary>
    /// The offsets count padding too. In BaseInfoNoticeDef, szPosItems starts at 448 and takes 30 *
    /// 4 bytes, so iRoundNum lies at 568 and ends at 572, yet the 8-byte lRoundWin starts at 576.
    /// In GameInfoNoticeDef iRoundNum ends at 280, a multiple of 8 already, so no gap follows.
    /// </summary>
    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), "baseInfo.iBigWinGrade[0]", 16, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "baseInfo.iMaxBetIndex", 320, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szResult[0]", 328, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szPosItems[0]", 448, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iRoundNum", 568, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "lRoundWin", 576, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "lSpinWin", 584, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "iRoundMultiple", 592, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iSpinMultiple", 596, 4)]
    [InlineData(typeof(GameStartReq), "iGameType", 12, 4)]
    [InlineData(typeof(GameStartReq), "iUnitBet", 16, 4)]
    [InlineData(typeof(GameStartReq), "iBetNum", 20, 4)]
    [InlineData(typeof(GameStartReq), "iLineNum", 24, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iGameType", 12, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTotalRound", 16, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTimes", 20, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lFreeTotalWin", 24, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "fAddExp", 32, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "szResult[0]", 36, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "szResult[29]", 152, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "szPosItems[0]", 156, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iRoundNum", 276, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lRoundWin", 280, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "lSpinWin", 288, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "iRoundMultiple", 296, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iSpinMultiple", 300, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lScatterWin", 304, 8)]
    public void A_field_lies_at_its_offset(Type type, string path, int offset, int size)
    {
        (byte[] image, byte[] expected, object marker, object back) = RecordLayout.Mark(type, path, offset, size);

        // The first comparison covers writing the field into bytes, the second reading it back
        // from them.
        Assert.Equal(expected, image);
        Assert.Equal(marker, back);
    }

    [Fact]
    public void The_preset_boards_hold_plain_symbols_only_come_new_every_call_and_include_the_three_listed()
    {
        var table = new FZ_TableItem();
        var seen = new HashSet<string>();
        // Compares arrays by reference, not by content, so adding a board fails if the table hands
        // out an array it gave before. A caller may therefore change its board without spoiling a
        // later one.
        var arrays = new HashSet<int[]>(ReferenceEqualityComparer.Instance);
        // The draws are random, so there have to be enough of them for every preset to turn up:
        // the count after the loop must match RANDOM_BOARD_COUNT exactly.
        for (int i = 0; i < 2000; i++)
        {
            int[] board = table.GetRandomInitialResult();
            Assert.Equal(30, board.Length);
            // The range leaves out 0 and 2, the values the server tests count as scatter and bomb.
            Assert.All(board, s => Assert.InRange(s, 3, 11));
            Assert.True(arrays.Add(board));
            seen.Add(string.Join(",", board));
        }
        Assert.Equal(FZ_TableItem.RANDOM_BOARD_COUNT, seen.Count);
        Assert.Contains("9,9,8,8,10,4,4,8,8,3,10,10,6,6,7,11,11,10,10,4,11,11,6,6,9,9,9,8,8,11", seen);
        Assert.Contains("9,5,5,10,10,9,11,11,10,10,4,5,5,10,10,5,5,5,11,11,9,8,8,3,3,10,6,6,3,3", seen);
        Assert.Contains("7,7,8,8,8,10,10,4,3,3,9,9,10,8,8,7,7,6,4,4,10,10,11,8,8,10,10,3,9,9", seen);
        Assert.Equal((5, 6), (FZ_TableItem.ms_iRowCount, FZ_TableItem.ms_iColCount));
    }
}
