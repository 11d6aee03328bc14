/*
 * Encodes records to bytes with XConvert.ToByte, compares the bytes with the sizes and offsets
 * written in the data rows, and decodes them again with XConvert.ToObject or RecordReader.TryRead.
 * RecordLayout supplies the independent side of the comparison: a type's size, and the image
 * expected when one field is marked. Further tests cover what a table of offsets cannot show:
 * alignment of a nested record, text that fills or overruns its field, text ended by a zero byte,
 * and input that is too short. The last two tests hold constants and enum names to fixed numbers,
 * so a renumbering fails here.
 */
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;

#pragma warning disable CS0649 // fixture records: fields are set through the codec
namespace Norva.Client.Tests.slot.slotbase;

// Layouts of the slot common records, the stored big win and the timed event's records, pinned to the servers' sizes and offsets.
public sealed class SlotRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each data row gets its own
    /// engine. Two tests read its message log.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The sizes include padding. RefreshUserInfoResDef has iUserID ending at 20, iMoney moved up
    /// to 24 because it is 8 bytes wide, and iYBNum from 32 to 40, which gives 40.
    /// ClientPlayerInfoDef ends its last field at 356 and is padded to 360, a multiple of 8.
    /// </summary>
    [Theory]
    [InlineData(typeof(ClientPlayerInfoDef), 360)]
    [InlineData(typeof(JPInfoNoticeDef), 24)]
    [InlineData(typeof(GameExtraInfoDef), 252)]
    [InlineData(typeof(ClientPlayerChargeReqDef), 16)]
    [InlineData(typeof(RefreshUserInfoReqDef), 16)]
    [InlineData(typeof(RefreshUserInfoResDef), 40)]
    [InlineData(typeof(BaseInfoBase), 312)]
    [InlineData(typeof(LocalHistoryBigWinDef), 24)]
    [InlineData(typeof(ActMsgHeadDef), 24)]
    [InlineData(typeof(SlotActGameCoinNoticeDef), 32)]
    [InlineData(typeof(ActBaseInfoNoticeDef), 144)]
    [InlineData(typeof(SlotActBaseInfoNotice), 168)]
    [InlineData(typeof(SlotActUserEnterReqDef), 28)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), 248)]
    [InlineData(typeof(IthdBullDataNotice), 56)]
    [InlineData(typeof(WaBaoActGameStartReqDef), 32)]
    [InlineData(typeof(WaBaoActGameStartNoticeDef), 128)]
    [InlineData(typeof(GetSlotActRankReqDef), 292)]
    [InlineData(typeof(GetSlotActRankResDef), 308)]
    [InlineData(typeof(SlotActRankOneInfoDef), 60)]
    [InlineData(typeof(IthdBullDataReqDef), 156)]
    [InlineData(typeof(IthdBullDataNoticeDef), 4)]
    [InlineData(typeof(IthdBullDataDef), 64)]
    public void A_new_record_encodes_at_its_size_as_zeros(Type type, int size)
    {
        // The instance comes from the parameterless constructor, so a record in this table must
        // have one.
        byte[] image = XConvert.ToByte(Activator.CreateInstance(type));

        Assert.Equal(size, image.Length);
        // Padding, text fields and nested records count too: a constructor that presets a non-zero
        // value in any encoded field fails here.
        Assert.All(image, b => Assert.Equal(0, b));
        // The layout helper must agree with the codec on the size, because the offset test below
        // relies on that helper.
        Assert.Equal(size, RecordLayout.Size(type));
        // An image of the right length is not enough; encoding must also log no error.
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    /// <summary>
    /// A dot in the path steps into a nested record and brackets pick an array element. The offset
    /// counts from the start of the outermost record, so msgBaseInfo.iActivityID lies at 24, behind
    /// the 24-byte activity head. For an array, the first and last element together pin its length:
    /// iBetUnLockVip[0] at 132 and [29] at 248 are 29 steps of 4 bytes. For text, the size is the
    /// full width of the field, not the length of its content.
    /// </summary>
    [Theory]
    [InlineData(typeof(ClientPlayerInfoDef), "msgHeadInfo.iUserID", 8, 4)]
    [InlineData(typeof(ClientPlayerInfoDef), "iUserID", 12, 4)]
    [InlineData(typeof(ClientPlayerInfoDef), "szUserName", 16, 32)]
    [InlineData(typeof(ClientPlayerInfoDef), "szNickName", 48, 32)]
    [InlineData(typeof(ClientPlayerInfoDef), "szShowUrl", 80, 200)]
    [InlineData(typeof(ClientPlayerInfoDef), "szIP", 280, 20)]
    [InlineData(typeof(ClientPlayerInfoDef), "iMoney", 304, 8)]
    [InlineData(typeof(ClientPlayerInfoDef), "iYBNum", 312, 8)]
    [InlineData(typeof(ClientPlayerInfoDef), "fExpTime", 320, 4)]
    [InlineData(typeof(ClientPlayerInfoDef), "iShowID", 324, 4)]
    [InlineData(typeof(ClientPlayerInfoDef), "cSexType", 328, 1)]
    [InlineData(typeof(ClientPlayerInfoDef), "iBuffA0", 332, 4)]
    [InlineData(typeof(ClientPlayerInfoDef), "iBuffB2", 352, 4)]
    [InlineData(typeof(JPInfoNoticeDef), "iBonusGrandValue", 16, 8)]
    [InlineData(typeof(GameExtraInfoDef), "iBetUnLockLevel[0]", 12, 4)]
    [InlineData(typeof(GameExtraInfoDef), "iBetUnLockVip[0]", 132, 4)]
    [InlineData(typeof(GameExtraInfoDef), "iBetUnLockVip[29]", 248, 4)]
    [InlineData(typeof(ClientPlayerChargeReqDef), "iBuff", 12, 4)]
    [InlineData(typeof(RefreshUserInfoReqDef), "iType", 12, 4)]
    [InlineData(typeof(RefreshUserInfoResDef), "iType", 12, 4)]
    [InlineData(typeof(RefreshUserInfoResDef), "iUserID", 16, 4)]
    [InlineData(typeof(RefreshUserInfoResDef), "iMoney", 24, 8)]
    [InlineData(typeof(RefreshUserInfoResDef), "iYBNum", 32, 8)]
    [InlineData(typeof(BaseInfoBase), "iBigWinGrade[2]", 8, 4)]
    [InlineData(typeof(BaseInfoBase), "iGameType", 12, 4)]
    [InlineData(typeof(BaseInfoBase), "iUnitBet", 16, 4)]
    [InlineData(typeof(BaseInfoBase), "iBetNum", 20, 4)]
    [InlineData(typeof(BaseInfoBase), "iLineNum", 24, 4)]
    [InlineData(typeof(BaseInfoBase), "iFreeTotalRound", 28, 4)]
    [InlineData(typeof(BaseInfoBase), "iFreeTotalWin", 32, 8)]
    [InlineData(typeof(BaseInfoBase), "iFreeTimes", 40, 4)]
    [InlineData(typeof(BaseInfoBase), "iAutoSpinTimes[0]", 44, 4)]
    [InlineData(typeof(BaseInfoBase), "iBetPerReel[0]", 64, 4)]
    [InlineData(typeof(BaseInfoBase), "iBetScopes[0]", 184, 4)]
    [InlineData(typeof(BaseInfoBase), "iMaxBetIndex", 304, 4)]
    [InlineData(typeof(BaseInfoBase), "iMinBetIndex", 308, 4)]
    [InlineData(typeof(LocalHistoryBigWinDef), "iGameID", 0, 4)]
    [InlineData(typeof(LocalHistoryBigWinDef), "iGameTime", 4, 4)]
    [InlineData(typeof(LocalHistoryBigWinDef), "iHistoryType", 8, 4)]
    [InlineData(typeof(LocalHistoryBigWinDef), "iWinType", 12, 4)]
    [InlineData(typeof(LocalHistoryBigWinDef), "iWinMoney", 16, 8)]
    [InlineData(typeof(ActMsgHeadDef), "iActivityID", 12, 4)]
    [InlineData(typeof(ActMsgHeadDef), "iActivityNumber", 20, 4)]
    [InlineData(typeof(SlotActGameCoinNoticeDef), "msgActHeadInfo.iActivityType", 16, 4)]
    [InlineData(typeof(SlotActGameCoinNoticeDef), "iCoinNum", 24, 4)]
    [InlineData(typeof(SlotActGameCoinNoticeDef), "fDropProgress", 28, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActivityID", 24, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActivityRankNo[0]", 36, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActivityPoint[0]", 48, 8)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iIconShowTimeBegin", 72, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iEndTime3", 100, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActivityState", 104, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.llActivityCoin", 112, 8)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.fDropProgress", 120, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActBetIndex", 124, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActBetMoney[0]", 128, 4)]
    [InlineData(typeof(SlotActBaseInfoNotice), "msgBaseInfo.iActBetMoney[9]", 164, 4)]
    [InlineData(typeof(SlotActUserEnterReqDef), "iType", 24, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iUserState", 24, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iGuideState", 28, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iResultIcon[11]", 76, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "szResultFlag", 80, 12)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "szZiMuGetPos", 92, 15)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iItemPrizesType[0]", 108, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iItemPrizesValue[0]", 128, 8)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iJPRule[0]", 168, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iJPPrizes[2]", 236, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iRankNo", 240, 4)]
    [InlineData(typeof(WaBaoActGameEnterNoticeDef), "iBullSize", 244, 4)]
    [InlineData(typeof(IthdBullDataNotice), "iShowId", 4, 4)]
    [InlineData(typeof(IthdBullDataNotice), "iType", 8, 4)]
    [InlineData(typeof(IthdBullDataNotice), "szNickName", 12, 32)]
    [InlineData(typeof(IthdBullDataNotice), "lWinMoney", 48, 8)]
    [InlineData(typeof(WaBaoActGameStartReqDef), "iPos", 24, 4)]
    [InlineData(typeof(WaBaoActGameStartReqDef), "iBetIndex", 28, 4)]
    [InlineData(typeof(WaBaoActGameStartNoticeDef), "iResult[19]", 100, 4)]
    [InlineData(typeof(WaBaoActGameStartNoticeDef), "iUserState", 104, 4)]
    [InlineData(typeof(WaBaoActGameStartNoticeDef), "iPropNum", 112, 4)]
    [InlineData(typeof(WaBaoActGameStartNoticeDef), "lMoneyWin", 120, 8)]
    [InlineData(typeof(GetSlotActRankReqDef), "msgHead.iLanguageType", 144, 4)]
    [InlineData(typeof(GetSlotActRankReqDef), "iMaxRankNum", 148, 4)]
    [InlineData(typeof(GetSlotActRankReqDef), "iPeriod", 152, 4)]
    [InlineData(typeof(GetSlotActRankReqDef), "iSerial", 156, 4)]
    [InlineData(typeof(GetSlotActRankReqDef), "iActivityId", 160, 4)]
    [InlineData(typeof(GetSlotActRankReqDef), "strRankIds", 164, 128)]
    [InlineData(typeof(GetSlotActRankResDef), "strJPScore", 4, 20)]
    [InlineData(typeof(GetSlotActRankResDef), "strRankNum", 24, 128)]
    [InlineData(typeof(GetSlotActRankResDef), "strRankAward", 152, 128)]
    [InlineData(typeof(GetSlotActRankResDef), "rankPoolLimit", 280, 20)]
    [InlineData(typeof(GetSlotActRankResDef), "iPeriod", 300, 4)]
    [InlineData(typeof(GetSlotActRankResDef), "iRankSize", 304, 4)]
    [InlineData(typeof(SlotActRankOneInfoDef), "iRankPoint", 8, 4)]
    [InlineData(typeof(SlotActRankOneInfoDef), "strBuff1", 12, 48)]
    [InlineData(typeof(IthdBullDataReqDef), "iActivityId", 148, 4)]
    [InlineData(typeof(IthdBullDataReqDef), "iPeriod", 152, 4)]
    [InlineData(typeof(IthdBullDataDef), "iType", 4, 4)]
    [InlineData(typeof(IthdBullDataDef), "lWinMoney", 8, 8)]
    [InlineData(typeof(IthdBullDataDef), "strBuff", 16, 48)]
    public void A_field_lies_at_its_offset_with_its_size_and_reads_back(Type type, string path, int offset, int size)
    {
        (byte[] image, byte[] expected, object marker, object back) = RecordLayout.Mark(type, path, offset, size);

        // The whole image is compared, so a byte written outside the marked field fails as well as
        // a wrong offset.
        Assert.Equal(expected, image);
        // Reading back alone would not prove the offset, since a writer and a reader that are
        // wrong in the same way still agree; it adds that decoding finds the same place.
        Assert.Equal(marker, back);
    }

    // a game's base-info notice: the nested record starts at the next multiple of 8 after what precedes it
    private class HeadThenBase
    {
        /// <summary>
        /// The header takes 12 bytes, which leaves bytes 12 to 15 as padding before the nested
        /// record.
        /// </summary>
        public MsgHeadDef msgHeadInfo = new();
        public BaseInfoBase baseInfo = new();
    }

    private class HeadIntsThenBase
    {
        public MsgHeadDef msgHeadInfo = new();
        public int iA;
        public int iB;
        public BaseInfoBase baseInfo = new();
        /// <summary>
        /// Lies at 24 + 312 = 336 and ends at 340, so this record, unlike the one above, also needs
        /// padding at its end.
        /// </summary>
        public int iTail;
    }

    /// <summary>
    /// The nested record needs a multiple of 8 because it holds an 8-byte field, iFreeTotalWin at
    /// its offset 32. Placed straight after the 12-byte header, that field would land at 44 and
    /// each field of the nested record would be read 4 bytes off.
    /// </summary>
    [Fact]
    public void Base_info_nested_in_a_game_record_starts_at_the_next_multiple_of_8()
    {
        var a = new HeadThenBase();
        a.baseInfo.iBigWinGrade[0] = 0x11;
        byte[] imageA = XConvert.ToByte(a);
        Assert.Equal(16 + 312, imageA.Length);
        // iBigWinGrade[0] opens the nested record and its low byte comes first, so the value shows
        // in byte 16 itself.
        Assert.Equal(0x11, imageA[16]);
        // The end of a range is exclusive: these are the four padding bytes 12 to 15, and they
        // must be written as zeros.
        Assert.All(imageA[12..16], b => Assert.Equal(0, b));

        var b = new HeadIntsThenBase { iB = 7, iTail = 9 };
        b.baseInfo.iMinBetIndex = 0x22;
        byte[] imageB = XConvert.ToByte(b);
        Assert.Equal(24 + 312 + 8, imageB.Length); // 20 bytes before it round up to 24; the tail pads to 8
        // The header ends at 12 and iA takes 12 to 15, so iB starts at 16.
        Assert.Equal(7, imageB[16]);
        // 308 is the offset of iMinBetIndex within BaseInfoBase, as in the table above; nesting
        // only adds the start of the record, 24.
        Assert.Equal(0x22, imageB[24 + 308]);
        Assert.Equal(9, imageB[24 + 312]);
        // Decoding has to skip the same four padding bytes that encoding put in.
        Assert.Equal(0x22, XConvert.ToObject<HeadIntsThenBase>(imageB).baseInfo.iMinBetIndex);
    }

    [Fact]
    public void A_name_filling_its_field_is_read_whole_and_a_longer_one_is_cut_to_the_field()
    {
        string full = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345"; // 32 bytes, no zero byte in the field
        var bull = new IthdBullDataNotice { szNickName = full, lWinMoney = 5 };
        byte[] image = XConvert.ToByte(bull);
        // A full field has no room for a terminator, so the reader must take the field's width as
        // the end of the text.
        Assert.Equal(full, XConvert.ToObject<IthdBullDataNotice>(image).szNickName);
        // The next value, at 48, must survive a name that uses the last byte of its field.
        Assert.Equal(5, XConvert.ToObject<IthdBullDataNotice>(image).lWinMoney);

        // 11 three-byte characters are 33 bytes: the field keeps 32 and the rest of the record is untouched
        var info = new ClientPlayerInfoDef { szNickName = new string('\u4E2D', 11), iMoney = -1 };
        byte[] infoImage = XConvert.ToByte(info);
        // The cut counts bytes, not characters: 32 bytes hold ten whole characters (30 bytes) and
        // the first two bytes of the eleventh. A character can therefore be split at the end of a
        // field.
        Assert.Equal(Encoding.UTF8.GetBytes(new string('\u4E2D', 11))[..32], infoImage[48..80]);
        // Byte 80 is the first byte of szShowUrl, where the 33rd byte of the name would have
        // spilled over.
        Assert.Equal(0, infoImage[80]);
        Assert.Equal(-1, XConvert.ToObject<ClientPlayerInfoDef>(infoImage).iMoney);
    }

    [Fact]
    public void Shell_flags_end_at_the_first_zero_byte()
    {
        byte[] image = XConvert.ToByte(new WaBaoActGameEnterNoticeDef());
        // The text goes straight into the encoded bytes at the offset of szResultFlag. It covers 4
        // of the field's 12 bytes; the other 8 stay zero from the empty record.
        Encoding.ASCII.GetBytes("1010").CopyTo(image, 80);

        string flags = XConvert.ToObject<WaBaoActGameEnterNoticeDef>(image).szResultFlag;

        Assert.Equal("1010", flags);
        // The decoded text is only 4 characters long, so the length check must come before the
        // index; without it i = 4 would throw. A position past the end of the text counts as not
        // opened.
        bool[] opened = Enumerable.Range(0, 12).Select(i => i < flags.Length && flags[i] == '1').ToArray();
        Assert.Equal(new[] { 0, 2 }, Enumerable.Range(0, 12).Where(i => opened[i]));
    }

    /// <summary>
    /// The reader accepts a record once its last field is complete, even if the trailing padding is
    /// absent. Otherwise it reports failure through its return value and a warning, without
    /// throwing.
    /// </summary>
    [Fact]
    public void A_record_shorter_than_its_layout_is_dropped_with_a_warning()
    {
        byte[] image = XConvert.ToByte(new ClientPlayerInfoDef { iMoney = 7 });
        int offset = 0;

        // the last field ends at 356; only the padding behind it may be missing
        Assert.False(RecordReader.TryRead(image[..355], 355, ref offset, out ClientPlayerInfoDef none));
        Assert.Null(none);
        // A failed read leaves the caller's offset where it was.
        Assert.Equal(0, offset);
        // The warning must carry the record's type name, so that the log tells which record was
        // dropped.
        Assert.Contains(_engine.Messages(LogKind.Warning), m => m.Contains("ClientPlayerInfoDef", StringComparison.Ordinal));

        Assert.True(RecordReader.TryRead(image[..356], 356, ref offset, out ClientPlayerInfoDef info));
        // The offset moves on by the full 360 bytes although only 356 were given, so after such a
        // read it can lie beyond the end of the buffer.
        Assert.Equal((7L, 360), (info.iMoney, offset));
    }

    /// <summary>
    /// BET_SCOPES_COUNT is an array length among the message numbers: it matches the 30 ints from
    /// iBetScopes[0] at 184 to iMaxBetIndex at 304 in BaseInfoBase.
    /// </summary>
    [Theory]
    [InlineData(typeof(S_FactoryMessage), "GAME_PLAYER_INFO_MSG", 57345)]
    [InlineData(typeof(S_FactoryMessage), "GAME_JP_INFO_MSG", 57346)]
    [InlineData(typeof(S_FactoryMessage), "GAME_EXTRAINFO_MSG", 57360)]
    [InlineData(typeof(S_FactoryMessage), "GAME_PLAYER_CHARGE_MSG", 57367)]
    [InlineData(typeof(S_FactoryMessage), "GAME_REFRESH_USERINFO", 57368)]
    [InlineData(typeof(S_FactoryMessage), "BET_SCOPES_COUNT", 30)]
    [InlineData(typeof(Slot_Active_GameMsg), "SLOT_ACT_GAME_COIN_NOTICE", 61184)]
    [InlineData(typeof(Slot_Active_GameMsg), "SLOT_ACT_BASE_INFO_NOTICE", 61185)]
    [InlineData(typeof(Slot_Active_GameMsg), "SLOT_ACT_USER_ENTER_REQ", 61186)]
    [InlineData(typeof(Slot_Active_GameMsg), "WABAO_ACT_GAME_ENTER_NOTICE", 61187)]
    [InlineData(typeof(Slot_Active_GameMsg), "WABAO_ACT_GAME_START_REQ", 61188)]
    [InlineData(typeof(Slot_Active_GameMsg), "WABAO_ACT_GAME_START_NOTICE", 61189)]
    [InlineData(typeof(Slot_Active_HttpMsg), "HANDLE_GET_SLOT_ACT_RANK", 1)]
    [InlineData(typeof(Slot_Active_HttpMsg), "HANDLE_GET_SLOT_ACT_BULL", 2)]
    public void Message_numbers_are_the_servers(Type table, string name, int number)
    {
        // GetField without flags finds public fields only, and GetRawConstantValue works only on a
        // const. Renaming one of these, hiding it or making it static readonly fails the test even
        // if the number stays the same.
        Assert.Equal(number, table.GetField(name)!.GetRawConstantValue());
    }

    /// <summary>
    /// Names and values of S_GameText do not run in step: 2 and 18 match their names, but 19 is
    /// Line23 and 23 is Line27. A key must come from the enum member, not from the number put
    /// behind "Line".
    /// </summary>
    [Theory]
    [InlineData(19, "Line23")]
    [InlineData(18, "Line18")]
    [InlineData(23, "Line27")]
    [InlineData(2, "Line2")]
    public void A_text_number_names_its_key(int number, string key)
    {
        // For a value without a member, ToString returns the digits, so a removed entry shows up
        // as "19" instead of "Line23".
        Assert.Equal(key, ((S_GameText)number).ToString());
    }
}
