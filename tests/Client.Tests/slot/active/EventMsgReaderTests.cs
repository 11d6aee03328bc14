/*
 * Builds binary event messages from their structs, joins them as they would arrive, and passes
 * them with a length to Slot_Active_MsgReader. The tests fix the byte offset of each part with
 * hand-checked sizes, then compare the fields read back. Others give counts that do not match the
 * bytes, refusals, cut messages and random data. The readers report through their return value,
 * their out parameters and a logged warning, which is read from the engine each test creates.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;

namespace Norva.Client.Tests.slot.active;

// The event messages read in parts or with counted entries: where each part starts, and what short bytes give.
public sealed class EventMsgReaderTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Byte arrays pass through unchanged and other records are serialized by XConvert. The callers
    /// that build a list pass its object array, which is taken as the parameter array itself and
    /// not as one record.
    /// </summary>
    private static byte[] Join(params object[] records) => records.SelectMany(r => r is byte[] b ? b : XConvert.ToByte(r)).ToArray();

    private static byte[] BaseInfoNotice()
    {
        // Each byte of the coin value differs, so a shifted offset or a wrong byte order would
        // change it. The first and last bet entries are set to mark both ends of the array.
        var body = new ActBaseInfoNoticeDef { iActivityID = 3, iActivityState = 1, llActivityCoin = 0x0102030405060708, fDropProgress = 0.25f, iActBetIndex = 2 };
        body.iActBetMoney[0] = 1;
        body.iActBetMoney[9] = 0x0A0B0C0D;
        return Join(new ActMsgHeadDef { iActivityID = 3, iActivityType = 4, iActivityNumber = 5 }, body);
    }

    [Fact]
    public void The_base_info_body_is_read_at_offset_24()
    {
        byte[] msg = BaseInfoNotice();
        // The 24 bytes before the body and its own 144 make 168. The last bet entry sits at 164
        // and ends exactly with the message.
        Assert.Equal(168, msg.Length);
        Assert.Equal(0x0102030405060708, BitConverter.ToInt64(msg, 112));
        Assert.Equal(0x0A0B0C0D, BitConverter.ToInt32(msg, 164));

        Assert.True(Slot_Active_MsgReader.ReadBaseInfoNotice(msg, msg.Length, out SlotActBaseInfoNotice n));
        Assert.Equal((3, 4, 5), (n.msgActHeadInfo.iActivityID, n.msgActHeadInfo.iActivityType, n.msgActHeadInfo.iActivityNumber));
        Assert.Equal((3, 1, 0x0102030405060708L, 0.25f, 2), (n.msgBaseInfo.iActivityID, n.msgBaseInfo.iActivityState, n.msgBaseInfo.llActivityCoin, n.msgBaseInfo.fDropProgress, n.msgBaseInfo.iActBetIndex));
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0x0A0B0C0D }, n.msgBaseInfo.iActBetMoney);

        // The array still has 168 bytes, but the length passed is one short. The reader has to go
        // by that length, return no record and name the body's struct in the warning.
        Assert.False(Slot_Active_MsgReader.ReadBaseInfoNotice(msg, 167, out SlotActBaseInfoNotice none));
        Assert.Null(none);
        Assert.Contains(_engine.Messages(LogKind.Warning), m => m.Contains(nameof(ActBaseInfoNoticeDef), StringComparison.Ordinal));
    }

    /// <summary>
    /// The count written in the board and the number of winners appended are separate, so a test
    /// can make them disagree.
    /// </summary>
    private static byte[] EnterNotice(int iBullSize, int entries)
    {
        var parts = new List<object> { new WaBaoActGameEnterNoticeDef { iUserState = 1, iRankNo = 9, iBullSize = iBullSize } };
        for (int i = 0; i < entries; i++)
        {
            parts.Add(new IthdBullDataNotice { iUserId = 100 + i, iType = -1 - i, szNickName = "winner" + i, lWinMoney = 1000 * (i + 1) });
        }
        return Join(parts.ToArray());
    }

    [Fact]
    public void Board_winners_follow_the_board_from_offset_248()
    {
        // A count of zero gives an empty array, unlike a count that does not fit, which gives
        // null.
        byte[] none = EnterNotice(0, 0);
        Assert.Equal(248, none.Length);
        Assert.True(Slot_Active_MsgReader.ReadGameEnterNotice(none, none.Length, out WaBaoActGameEnterNoticeDef n0, out IthdBullDataNotice[] b0));
        Assert.Equal(9, n0.iRankNo);
        Assert.Empty(b0);

        byte[] two = EnterNotice(2, 2);
        // Each winner takes 56 bytes, so 248 + 2 * 56 = 360. The second one starts at 304 and its
        // name 12 bytes later, at 316.
        Assert.Equal(360, two.Length);
        Assert.Equal("winner1", System.Text.Encoding.ASCII.GetString(two, 316, 7));
        Assert.True(Slot_Active_MsgReader.ReadGameEnterNotice(two, two.Length, out _, out IthdBullDataNotice[] b2));
        Assert.Equal(new[] { (100, -1, "winner0", 1000L), (101, -2, "winner1", 2000L) }, b2.Select(b => (b.iUserId, b.iType, b.szNickName, b.lWinMoney)));
    }

    /// <summary>
    /// The count comes from the message and cannot be relied on: it may exceed the bytes present,
    /// be negative, or be so large that count times entry size overflows an int.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]             // one winner short
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, 1)]
    public void A_board_whose_winners_do_not_fit_keeps_the_board_and_reads_no_winners(int iBullSize, int entries)
    {
        byte[] msg = EnterNotice(iBullSize, entries);

        // The call still succeeds, because the board in front of the winners is complete; only the
        // winners are given up.
        Assert.True(Slot_Active_MsgReader.ReadGameEnterNotice(msg, msg.Length, out WaBaoActGameEnterNoticeDef n, out IthdBullDataNotice[] bulls));

        Assert.Equal((1, 9), (n.iUserState, n.iRankNo));
        Assert.Null(bulls);
        Assert.NotEmpty(_engine.Messages(LogKind.Warning));
    }

    /// <summary>
    /// A non-zero result yields the result record alone, with no ranking behind it. As with the
    /// board, iRankSize and rows can be made to disagree.
    /// </summary>
    private static byte[] RankReply(int iResult, int iRankSize, int rows)
    {
        var parts = new List<object> { new CommonRes { iResult = iResult } };
        if (iResult == 0)
        {
            parts.Add(new GetSlotActRankResDef { iMyRank = 4, strJPScore = "123456", strRankNum = "1,1|2,10", iPeriod = 52, iRankSize = iRankSize });
            for (int i = 0; i < rows; i++)
            {
                parts.Add(new SlotActRankOneInfoDef { iUserID = 7 + i, iRankNum = i + 1, iRankPoint = 90 - i, strBuff1 = "3|rover" + i });
            }
        }
        return Join(parts.ToArray());
    }

    [Fact]
    public void Ranking_rows_start_at_offset_312_of_the_reply()
    {
        byte[] reply = RankReply(0, 2, 2);
        // Each row takes 60 bytes, so the second one starts at 372, and it begins with its user id
        // 7 + 1 = 8.
        Assert.Equal(312 + 2 * 60, reply.Length);
        Assert.Equal(8, BitConverter.ToInt32(reply, 312 + 60)); // the second row's user id

        Assert.Equal(0, Slot_Active_MsgReader.ReadRankRes(reply, reply.Length, out GetSlotActRankResDef res, out SlotActRankOneInfoDef[] rows));

        Assert.Equal((4, "123456", "1,1|2,10", 52), (res.iMyRank, res.strJPScore, res.strRankNum, res.iPeriod));
        Assert.Equal(new[] { (7, 1, 90, "3|rover0"), (8, 2, 89, "3|rover1") }, rows.Select(r => (r.iUserID, r.iRankNum, r.iRankPoint, r.strBuff1)));
    }

    [Fact]
    public void Winners_of_the_http_reply_start_at_offset_8()
    {
        // The result and the count fill the first 8 bytes and each winner takes 64. The two types,
        // -3 and 11, check that the sign survives.
        byte[] reply = Join(new CommonRes(), new IthdBullDataNoticeDef { iBullSize = 2 },
            new IthdBullDataDef { iUserId = 1, iType = -3, lWinMoney = 50, strBuff = "2|kelp" },
            new IthdBullDataDef { iUserId = 2, iType = 11, lWinMoney = 60, strBuff = "5|reef" });
        Assert.Equal(8 + 2 * 64, reply.Length);

        Assert.Equal(0, Slot_Active_MsgReader.ReadBullRes(reply, reply.Length, out IthdBullDataNoticeDef res, out IthdBullDataDef[] entries));

        Assert.Equal(2, res.iBullSize);
        Assert.Equal(new[] { (1, -3, 50L, "2|kelp"), (2, 11, 60L, "5|reef") }, entries.Select(e => (e.iUserId, e.iType, e.lWinMoney, e.strBuff)));
    }

    [Fact]
    public void A_refused_reply_carries_no_record_and_a_short_one_is_bad()
    {
        byte[] refused = RankReply(3, 0, 0);
        // The server's own code is handed back as it is, and both out values are null.
        Assert.Equal(3, Slot_Active_MsgReader.ReadRankRes(refused, refused.Length, out GetSlotActRankResDef res, out SlotActRankOneInfoDef[] rows));
        Assert.Null(res);
        Assert.Null(rows);
        // Checked before the short replies are read, so that it speaks for the refusal alone.
        Assert.Empty(_engine.Messages(LogKind.Warning)); // nothing is looked for behind a refusal

        // Three rows are announced and two are present. Unlike the board, the whole reply is given
        // up, so the complete record in front of the rows is null as well.
        byte[] short1 = RankReply(0, 3, 2);
        Assert.Equal(HttpResReader.BAD_REPLY, Slot_Active_MsgReader.ReadRankRes(short1, short1.Length, out res, out rows));
        Assert.Null(res);
        // Six bytes end inside the 8 that come before the winners.
        Assert.Equal(HttpResReader.BAD_REPLY, Slot_Active_MsgReader.ReadBullRes(new byte[6], 6, out _, out _));
    }

    // Every cut of a valid message and random bytes end in a refusal, never in an exception.
    [Fact]
    public void Truncated_and_random_bytes_never_throw()
    {
        byte[][] samples = { BaseInfoNotice(), EnterNotice(2, 2), RankReply(0, 2, 2) };
        // The fixed seed makes the same inputs on each run, so a failure can be repeated.
        var random = new Random(25);
        var inputs = new List<byte[]>();
        foreach (byte[] s in samples)
        {
            // Cuts go in steps of 7 bytes from the empty message on. The 168 bytes of the base
            // info divide evenly, so its last piece is the whole message.
            for (int n = 0; n <= s.Length; n += 7)
            {
                inputs.Add(s[..n]);
            }
        }
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive: lengths run from 0 to 399, around the sizes of the
            // valid messages.
            var b = new byte[random.Next(0, 400)];
            random.NextBytes(b);
            inputs.Add(b);
        }
        // A missing buffer is passed as null with length 0.
        inputs.Add(null);

        // Each input goes to all four readers, so they also meet messages of a different kind.
        // Nothing is asserted, because an exception thrown by a reader fails the test by itself.
        foreach (byte[] input in inputs)
        {
            int len = input?.Length ?? 0;
            Slot_Active_MsgReader.ReadBaseInfoNotice(input, len, out _);
            Slot_Active_MsgReader.ReadGameEnterNotice(input, len, out _, out _);
            Slot_Active_MsgReader.ReadRankRes(input, len, out _, out _);
            Slot_Active_MsgReader.ReadBullRes(input, len, out _, out _);
        }
    }
}
