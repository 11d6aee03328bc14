/*
 * Pins the byte layout of the Vorkan messages and checks the small state helpers that the grid
 * relies on. The layout tests compare each record's size and field offsets with fixed numbers,
 * since a moved field would make both ends read different values from the same bytes. The other
 * tests work on plain objects, and only the show and hide test needs a scene object from the
 * engine.
 */
using Norva.Client.common;
using Norva.Client.slot.active;
using Norva.Client.slot.vorkan;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

// The game's three records pinned to the server's sizes and offsets, and the data the grid shares.
public sealed class VorkanRecordsTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The size is checked twice, by the layout and by the bytes a new record serializes to, so the
    /// two cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), 616)]
    [InlineData(typeof(PrizeNote), 16)]
    [InlineData(typeof(GameStartReq), 28)]
    [InlineData(typeof(GameInfoNoticeDef), 320)]
    public void A_record_has_its_size(Type type, int size)
    {
        Assert.Equal(size, RecordLayout.Size(type));
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(type)).Length);
    }

    /// <summary>
    /// Offsets follow from the fields before them. In GameInfoNoticeDef, 30 ints from 36 end at
    /// 156, and 30 more end at 276. Eight-byte fields start at multiples of 8: iRoundMultiple ends
    /// at 292, so lSpinWin lies at 296.
    /// </summary>
    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), "baseInfo.iBigWinGrade[0]", 16, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szResult[0]", 328, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "szPosItems[0]", 448, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iRoundNum", 568, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "lRoundWin", 576, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "iRoundMultiple", 584, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "lSpinWin", 592, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "iSpinMultiple", 600, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iFreeGameMultiple", 604, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iPrizeNoteCount", 608, 4)]
    [InlineData(typeof(PrizeNote), "lPrizeNum", 8, 8)]
    [InlineData(typeof(GameStartReq), "iGameType", 12, 4)]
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
    [InlineData(typeof(GameInfoNoticeDef), "iRoundMultiple", 288, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lSpinWin", 296, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "iSpinMultiple", 304, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeGameMultiple", 308, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lScatterWin", 312, 8)]
    public void A_field_lies_at_its_offset(Type type, string path, int offset, int size)
    {
        (byte[] image, byte[] expected, object marker, object back) = RecordLayout.Mark(type, path, offset, size);

        Assert.Equal(expected, image);
        Assert.Equal(marker, back);
    }

    [Fact]
    public void Preset_boards_hold_plain_symbols_only_and_come_as_new_arrays()
    {
        var table = new Vorkan_TableItem();
        // Boards are compared by reference, so two with equal symbols may occur, but the same
        // array handed out twice fails. A caller may then change its board without touching a
        // later one.
        var seen = new HashSet<int[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 200; i++)
        {
            int[] board = table.GetRandomResult();
            Assert.Equal(30, board.Length);
            Assert.All(board, s => Assert.InRange(s, 3, 11));
            Assert.True(seen.Add(board));
        }
    }

    [Fact]
    public void A_pending_level_up_stays_for_the_rest_of_the_cascade()
    {
        // 9.6 and 0.5 make 10.1, which passes 10, so one level-up is noted. In round 2, 10.1 and
        // 0.2 stay below 11, yet the 1 is kept; the same amounts in round 0 set it back to 0.
        var me = new Vorkan_PlayerNode { fNowExp = 9.6f };
        me.CheckLevelUpNum(0.5f);
        Assert.Equal(1, me.iLevelUpNum);

        me.m_iRoundNum = 2;
        me.fNowExp = 10.1f;
        me.CheckLevelUpNum(0.2f);
        Assert.Equal(1, me.iLevelUpNum);

        me.m_iRoundNum = 0;
        me.CheckLevelUpNum(0.2f);
        Assert.Equal(0, me.iLevelUpNum);
    }

    [Fact]
    public void Show_and_hide_leave_a_missing_object_alone_and_copy_the_last_round()
    {
        Vorkan_GlobalParams.SetActive(null, true);
        SceneObject go = _engine.NewObject("cell");
        Vorkan_GlobalParams.SetActive(go, false);
        Assert.False(go.ActiveSelf);

        var me = new Vorkan_PlayerNode { m_szResult = Enumerable.Range(0, 30).ToArray() };
        me.m_szPosFlags[4] = 1;
        me.NoteLastRound();
        // Changing the source after the copy shows that the last round has its own array; a shared
        // one would read 99 here.
        me.m_szResult[0] = 99;
        Assert.Equal(0, me.m_szLastRoundResult[0]);
        Assert.Equal(29, me.m_szLastRoundResult[29]);
        Assert.Equal(1, me.m_szLastRoundPosFlags[4]);
        Assert.Empty(_engine.Messages(LogKind.Error));
    }
}
