/*
 * Pins the byte layout of Tarnquill's records and checks the readers that take several records out
 * of one message. The layout tests go through RecordLayout, and the message tests build their
 * input with Join and hand it to TQ_MsgReader. A reader reports refusal by returning false and
 * gives its records through out parameters. The tests therefore pass both whole messages and
 * shortened, refused or random ones. The engine exists for the length of a test, and the last test
 * reads its log.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// Tarnquill's records pinned to the server's sizes and offsets, and the messages that carry several records.
public sealed class TQRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine and log.
    /// </summary>
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Sizes include the fill that aligns 8-byte fields. GameStealAttackDataDef has iTime at 280,
    /// so its fields end at 284, yet the record takes 288 bytes.
    /// </summary>
    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), 808)]
    [InlineData(typeof(GameStartReqDef), 28)]
    [InlineData(typeof(GameInfoNoticeDef), 232)]
    [InlineData(typeof(GameFishingInfoNoticeDef), 96)]
    [InlineData(typeof(GameUserGameInfoDef), 472)]
    [InlineData(typeof(GameForgingReqDef), 24)]
    [InlineData(typeof(GameForgingResDef), 48)]
    [InlineData(typeof(GameStealInfoNoticeDef), 512)]
    [InlineData(typeof(GameAttackInfoNoticeDef), 496)]
    [InlineData(typeof(GameAttackReqDef), 24)]
    [InlineData(typeof(GameStealAttackNoticeDef), 16)]
    [InlineData(typeof(GameStealAttackDataDef), 288)]
    [InlineData(typeof(GetTarnquillFriendReqDef), 180)]
    [InlineData(typeof(GetTarnquillRankReqDef), 180)]
    [InlineData(typeof(GetTarnquillFriendResDef), 4)]
    [InlineData(typeof(TarnquillFriendDef), 272)]
    [InlineData(typeof(GetTarnquillRankResDef), 12)]
    [InlineData(typeof(TarnquillRankDef), 84)]
    public void A_record_has_its_size(Type type, int size)
    {
        // The computed layout and the bytes really written are checked separately. The written
        // record is a default instance, so unset texts and arrays must still take up their full
        // room.
        Assert.Equal(size, RecordLayout.Size(type));
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(type)).Length);
    }

    /// <summary>
    /// The offsets also pin the fill between fields: iBonusAccumNum at 344 ends at 348, but the
    /// 8-byte iBonusGrandValue starts at 352. Array rows fix the element count, as in 360 + 29 * 8
    /// = 592, which ends at 600 where szGameInfo begins. Nested records count in full:
    /// msgUserGameInfo starts at 16 and takes 472 bytes, so iStealResult starts at 488.
    /// </summary>
    [Theory]
    [InlineData(typeof(BaseInfoNoticeDef), "baseInfoBase.iBigWinGrade[0]", 16, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iBonusStatusGrade[0]", 328, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iBonusStatusGrade[2]", 336, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iGetStealAttackGapTime", 340, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iBonusAccumNum", 344, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iBonusGrandValue", 352, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "iBonusGrandInitValue[0]", 360, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "iBonusGrandInitValue[29]", 592, 8)]
    [InlineData(typeof(BaseInfoNoticeDef), "szGameInfo", 600, 200)]
    [InlineData(typeof(BaseInfoNoticeDef), "iHammer", 800, 4)]
    [InlineData(typeof(BaseInfoNoticeDef), "iStar", 804, 4)]
    [InlineData(typeof(GameStartReqDef), "iGameType", 12, 4)]
    [InlineData(typeof(GameStartReqDef), "iUnitBet", 16, 4)]
    [InlineData(typeof(GameStartReqDef), "iLineNum", 24, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iResult[0]", 12, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iPosFlags[0]", 92, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iGameType", 172, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTotalRound", 176, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTotalWin", 184, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "iFreeTimes", 192, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "fAddExp", 196, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "lAllWin", 200, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "iBonusAccumNum", 208, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iBonusGrandValue", 216, 8)]
    [InlineData(typeof(GameInfoNoticeDef), "iHammer", 224, 4)]
    [InlineData(typeof(GameInfoNoticeDef), "iStar", 228, 4)]
    [InlineData(typeof(GameFishingInfoNoticeDef), "iObtainBonusValue", 8, 8)]
    [InlineData(typeof(GameFishingInfoNoticeDef), "iFishGroup[0]", 16, 4)]
    [InlineData(typeof(GameUserGameInfoDef), "szNickName", 4, 32)]
    [InlineData(typeof(GameUserGameInfoDef), "szImgUrl", 44, 200)]
    [InlineData(typeof(GameUserGameInfoDef), "iMoney", 248, 8)]
    [InlineData(typeof(GameUserGameInfoDef), "iHammer", 256, 4)]
    [InlineData(typeof(GameUserGameInfoDef), "iBonusGrandValue", 264, 8)]
    [InlineData(typeof(GameUserGameInfoDef), "szGameInfo", 272, 200)]
    [InlineData(typeof(GameStealInfoNoticeDef), "msgUserGameInfo.iUserID", 16, 4)]
    [InlineData(typeof(GameStealInfoNoticeDef), "iStealResult[0]", 488, 4)]
    [InlineData(typeof(GameStealInfoNoticeDef), "iStealHammer", 500, 4)]
    [InlineData(typeof(GameStealInfoNoticeDef), "iStealMoney", 504, 8)]
    [InlineData(typeof(GameAttackInfoNoticeDef), "iAttackAwardMoney", 488, 8)]
    [InlineData(typeof(GameAttackReqDef), "iBuildID", 20, 4)]
    [InlineData(typeof(GameForgingReqDef), "iBuildID", 20, 4)]
    [InlineData(typeof(GameForgingResDef), "iMapBuild", 24, 4)]
    [InlineData(typeof(GameForgingResDef), "iMapBuildStatus", 28, 4)]
    [InlineData(typeof(GameForgingResDef), "iUseHammer", 32, 4)]
    [InlineData(typeof(GameForgingResDef), "iAwardMoney", 40, 8)]
    [InlineData(typeof(GameStealAttackNoticeDef), "iNum", 12, 4)]
    [InlineData(typeof(GameStealAttackDataDef), "szNickName", 4, 32)]
    [InlineData(typeof(GameStealAttackDataDef), "iMoney", 48, 8)]
    [InlineData(typeof(GameStealAttackDataDef), "szGameInfo", 56, 200)]
    [InlineData(typeof(GameStealAttackDataDef), "iType", 256, 4)]
    [InlineData(typeof(GameStealAttackDataDef), "iBuff0", 264, 8)]
    [InlineData(typeof(GameStealAttackDataDef), "iBuff1", 272, 8)]
    [InlineData(typeof(GameStealAttackDataDef), "iTime", 280, 4)]
    [InlineData(typeof(GetTarnquillFriendReqDef), "szBuff1", 148, 32)]
    [InlineData(typeof(TarnquillFriendDef), "szNickName", 4, 32)]
    [InlineData(typeof(TarnquillFriendDef), "szMoney", 44, 32)]
    [InlineData(typeof(TarnquillFriendDef), "iHammer", 76, 4)]
    [InlineData(typeof(TarnquillFriendDef), "szBonusGrandValue", 80, 32)]
    [InlineData(typeof(TarnquillFriendDef), "szGameInfo", 112, 128)]
    [InlineData(typeof(TarnquillFriendDef), "szBuff1", 240, 32)]
    [InlineData(typeof(GetTarnquillRankResDef), "iSize", 8, 4)]
    [InlineData(typeof(TarnquillRankDef), "szNickName", 12, 32)]
    [InlineData(typeof(TarnquillRankDef), "iShowID", 44, 4)]
    [InlineData(typeof(TarnquillRankDef), "szBuff1", 52, 32)]
    public void A_field_lies_at_its_offset(Type type, string path, int offset, int size)
    {
        // a text marker is longer than its field, so each text row also shows the cut at the field's size
        (byte[] image, byte[] expected, object marker, object back) = RecordLayout.Mark(type, path, offset, size);

        // Comparing bytes as well as the value read back matters, because a wrong offset used for
        // both writing and reading would survive a plain round trip.
        Assert.Equal(expected, image);
        Assert.Equal(marker, back);
    }

    [Fact]
    public void A_nickname_is_cut_to_its_field_and_a_full_one_reads_whole()
    {
        // The 32 letters fill the field exactly, which leaves no room for a closing zero, so
        // reading has to stop at the field's size. The last character lies wholly beyond the cut.
        var rank = new TarnquillRankDef { szNickName = new string('n', 32) + "é" };
        byte[] image = XConvert.ToByte(rank);
        Assert.Equal(new string('n', 32), XConvert.ToObject<TarnquillRankDef>(image).szNickName);
    }

    /// <summary>
    /// Lays the records end to end in argument order, each with its own tail fill, which is how the
    /// readers expect them.
    /// </summary>
    private static byte[] Join(params object[] records) => records.SelectMany(XConvert.ToByte).ToArray();

    [Fact]
    public void The_fishing_appendix_is_read_for_a_fishing_spin_only()
    {
        var fishing = new GameFishingInfoNoticeDef { iObtainBonusType = 1, iObtainBonusValue = 5000 };
        fishing.iFishGroup[0] = 3;

        // With iFreeTimes 2 the appendix bytes are present, 232 + 96 = 328 in all, but the reader
        // must leave them alone and give null.
        byte[] raid = Join(new GameInfoNoticeDef { iFreeTimes = 2, lAllWin = 40 }, fishing);
        Assert.True(TQ_MsgReader.TryReadGameInfo(raid, raid.Length, out GameInfoNoticeDef info, out GameFishingInfoNoticeDef none));
        Assert.Equal(40, info.lAllWin);
        Assert.Null(none);

        // The same appendix with iFreeTimes 1 is read from offset 232, right after the first
        // record.
        byte[] fish = Join(new GameInfoNoticeDef { iFreeTimes = 1 }, fishing);
        Assert.True(TQ_MsgReader.TryReadGameInfo(fish, fish.Length, out _, out GameFishingInfoNoticeDef got));
        Assert.Equal((1, 5000L, 3), (got.iObtainBonusType, got.iObtainBonusValue, got.iFishGroup[0]));

        // a fishing spin whose appendix is missing is refused, not half read
        Assert.False(TQ_MsgReader.TryReadGameInfo(fish, 232, out _, out _));
    }

    [Fact]
    public void News_records_follow_their_head_back_to_back()
    {
        // A head with a count of zero is a valid message and gives an empty array, not null.
        byte[] empty = XConvert.ToByte(new GameStealAttackNoticeDef());
        Assert.Equal(16, empty.Length);
        Assert.True(TQ_MsgReader.TryReadNews(empty, empty.Length, out GameStealAttackDataDef[] none));
        Assert.Empty(none);

        // The message is 16 + 2 * 288 = 592 bytes. The two entries differ in each compared field,
        // so reading one record twice or at a shifted offset would show.
        byte[] two = Join(new GameStealAttackNoticeDef { iNum = 2 },
            new GameStealAttackDataDef { iUserID = 7, iType = 2, iTime = 100 },
            new GameStealAttackDataDef { iUserID = 8, iType = 3, iBuff1 = 4 });
        Assert.True(TQ_MsgReader.TryReadNews(two, two.Length, out GameStealAttackDataDef[] news));
        Assert.Equal(new[] { (7, 2, 0L), (8, 3, 4L) }, news.Select(n => (n.iUserID, n.iType, n.iBuff1)));

        // a count the bytes cannot hold is refused (the last record's 4 bytes of tail fill are not needed)
        Assert.False(TQ_MsgReader.TryReadNews(two, two.Length - 5, out _));
    }

    [Fact]
    public void An_http_reply_the_server_refused_gives_nothing()
    {
        var friend = new TarnquillFriendDef { iUserID = 5, szMoney = "123" };
        // An HTTP reply starts with a CommonRes, whose default iResult of 0 means success; the
        // count and the rows follow it.
        byte[] ok = Join(new CommonRes(), new GetTarnquillFriendResDef { iSize = 1 }, friend);
        Assert.True(TQ_MsgReader.TryReadFriends(ok, ok.Length, out TarnquillFriendDef[] friends));
        Assert.Equal("123", Assert.Single(friends).szMoney);

        // The body is the same as in the accepted reply, so only the non-zero iResult can cause
        // the refusal.
        byte[] refused = Join(new CommonRes { iResult = 3 }, new GetTarnquillFriendResDef { iSize = 1 }, friend);
        Assert.False(TQ_MsgReader.TryReadFriends(refused, refused.Length, out _));

        byte[] rank = Join(new CommonRes(), new GetTarnquillRankResDef { iSize = 2 }, new TarnquillRankDef { iRankNum = 1 }, new TarnquillRankDef { iRankNum = 2 });
        Assert.True(TQ_MsgReader.TryReadRank(rank, rank.Length, out TarnquillRankDef[] rows));
        // The rows come back in the order they were sent.
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.iRankNum));
        // A negative result is refused just like the positive one above, even though the count of
        // 0 matches the missing rows.
        byte[] rankRefused = Join(new CommonRes { iResult = -1 }, new GetTarnquillRankResDef());
        Assert.False(TQ_MsgReader.TryReadRank(rankRefused, rankRefused.Length, out _));
    }

    [Fact]
    public void Every_cut_and_random_bytes_fail_as_a_refusal()
    {
        // The whole message is 16 + 288 = 304 bytes, of which the last 4 are fill. The loop stops
        // at 299, the longest cut that still loses part of a field; 300 would hold them all.
        byte[] full = Join(new GameStealAttackNoticeDef { iNum = 1 }, new GameStealAttackDataDef());
        for (int cut = 0; cut <= full.Length - 5; cut++)
        {
            // The full array is passed with a shorter length, so the reader cannot rely on running
            // out of array to notice the cut.
            Assert.False(TQ_MsgReader.TryReadNews(full, cut, out _));
        }
        // A fixed seed repeats the same junk on each run, so a failure can be reproduced.
        var random = new Random(62);
        for (int i = 0; i < 200; i++)
        {
            // Lengths run from 0 to 699, because the upper bound is exclusive.
            byte[] junk = new byte[random.Next(0, 700)];
            random.NextBytes(junk);
            // The results are ignored, since junk may happen to form a valid message. What matters
            // is that no call throws.
            TQ_MsgReader.TryReadGameInfo(junk, junk.Length, out _, out _);
            TQ_MsgReader.TryReadNews(junk, junk.Length, out _);
            TQ_MsgReader.TryReadFriends(junk, junk.Length, out _);
            TQ_MsgReader.TryReadRank(junk, junk.Length, out _);
        }
        // Catches exceptions that were logged instead of thrown.
        Assert.Empty(_engine.Messages(LogKind.Exception));
    }
}
