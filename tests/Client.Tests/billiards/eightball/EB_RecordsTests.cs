/*
 * Pins the byte layout of the eight-ball records by serialising them with XConvert and comparing
 * sizes, offsets and little-endian values. Records that are messages of their own start their
 * fields at byte 12, while the embedded ones (poses, details, the reconnect extra) start at byte
 * 0. Fields get distinct values so that a swapped or shifted field shows up as a wrong byte. The
 * last tests go beyond layout, to the reconnect reader's handling of short messages and the
 * rounding of shot times.
 */
using System.Buffers.Binary;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Peers.net;

namespace Norva.Client.Tests.billiards.eightball;

// Layouts of the eight-ball records as the eight-ball servers lay them out.
public sealed class EB_RecordsTests
{
    /// <summary>
    /// Sizes are whole serialised lengths, including padding and, for messages, the 12 bytes before
    /// the first field.
    /// </summary>
    [Theory]
    [InlineData(typeof(EB_GameStartServerDef), 48)]
    [InlineData(typeof(EB_HitServerDef), 24)]
    [InlineData(typeof(EB_MoveStickInfoDef), 24)]
    [InlineData(typeof(EB_MoveWhiteBallInfoDef), 28)]
    [InlineData(typeof(EB_HitReqDef), 36)]
    [InlineData(typeof(EB_HitTimeOutDef), 16)]
    [InlineData(typeof(EB_HitTimeBeginDef), 16)]
    [InlineData(typeof(EB_GameResultServerDef), 72)]
    [InlineData(typeof(EB_GameResultExTipDef), 256)]
    [InlineData(typeof(EB_GameAgainLoginExtraDef), 52)]
    [InlineData(typeof(EB_V3), 6)]
    [InlineData(typeof(EB_ObjectInfo), 12)]
    [InlineData(typeof(EB_HRI_OneBallInfoDef), 8)]
    [InlineData(typeof(EB_HRI_InfoDetailDef), 16)]
    [InlineData(typeof(EB_HitResultInfoDef), 32)]
    public void Each_record_has_its_size(Type type, int size)
    {
        // The two asserts tie the bytes actually written to the size XConvert reports; a reader
        // that advances by one while the writer uses the other would drift.
        Assert.Equal(size, XConvert.ToByte(Activator.CreateInstance(type)).Length);
        // The record type is known only at run time here, so the generic method has to be closed
        // over it by reflection; the null target means it is static.
        Assert.Equal(size, (int)typeof(XConvert).GetMethod(nameof(XConvert.GetObjectSize)).MakeGenericMethod(type).Invoke(null, null));
    }

    [Fact]
    public void Message_numbers_run_from_40976_with_the_result_at_40992()
    {
        // The numbers are consecutive up to 40983 and then jump to 40992. Comparing ordered arrays
        // ties each constant to its own number, so two swapped constants fail.
        Assert.Equal(new[] { 40976, 40977, 40978, 40979, 40980, 40981, 40982, 40983, 40992 }, new[]
        {
            EB_FactoryMessage.EB_GAME_START_SERVER_MSG, EB_FactoryMessage.EB_HIT_SERVER_MSG, EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG,
            EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, EB_FactoryMessage.EB_HIT_REQ_MSG, EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG,
            EB_FactoryMessage.EB_HIT_TIME_OUT_MSG, EB_FactoryMessage.EB_HIT_TIME_BEGIN_MSG, EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG,
        });
    }

    [Fact]
    public void The_shot_result_header_lays_its_fields_out_from_byte_12()
    {
        // The four bytes of each integer differ, so a wrong byte order fails as well as a wrong
        // offset.
        var head = new EB_HitResultInfoDef
        {
            cTableNumExtra = 1,
            ucInfoVersion = 1,
            ucInfoHeadLen = 32,
            cFirstHitIndex = -1,
            uiIntoPocketInfo = 0x11223344,
            uiHitBoardState = 0x55667788,
            uiTotalMsgLen = 0x01020304,
            ucMemSize = 5,
            ucQualityLevel = 6,
            ucCalculateTime = 7,
            ucPureCalculateTime = 8,
        };
        byte[] b = XConvert.ToByte(head);
        // Four single bytes fill 12 to 15, and the signed -1 is written as 0xFF. Three 4-byte
        // integers follow at 16, 20 and 24, then four more bytes that end the header at 32.
        Assert.Equal(new byte[] { 1, 1, 32, 0xFF }, b[12..16]);
        Assert.Equal(0x11223344u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(0x55667788u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(20)));
        Assert.Equal(0x01020304u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, b[28..32]);
    }

    [Fact]
    public void A_pose_in_a_pocket_is_y_minus_30000_and_the_detail_record_puts_its_pose_at_4()
    {
        var pose = new EB_ObjectInfo { postion = new EB_V3 { x = 1, y = EB_ObjectInfo.IN_POCKET_Y, z = 3 }, rotation = new EB_V3 { x = 29999 } };
        byte[] b = XConvert.ToByte(pose);
        // Six 16-bit values, low byte first: -30000 is 0x8AD0, written D0 8A, and 29999 is 0x752F,
        // written 2F 75.
        Assert.Equal(new byte[] { 1, 0, 0xD0, 0x8A, 3, 0, 0x2F, 0x75, 0, 0, 0, 0 }, b);
        Assert.True(pose.IsOffTable());

        var detail = new EB_HRI_InfoDetailDef { ui16Time = 0x0102, ucState = 30, ballInfo = pose };
        // The time takes bytes 0 and 1, the state byte 2, and byte 3 stays zero, so the pose
        // begins at an even offset.
        Assert.Equal(new byte[] { 2, 1, 30, 0, 1, 0, 0xD0, 0x8A }, XConvert.ToByte(detail)[..8]);
    }

    [Fact]
    public void The_game_result_pads_to_72_and_its_tip_record_is_read_from_byte_72()
    {
        var res = new EB_GameResultServerDef { cIfLeaveTable = 1, cWinPos = -1, cEndWithFoul = 1, cLossType = 4, cIfHaveTips = 1 };
        res.cMaxBallPotComboNum[1] = 3;
        res.liShowMoneyResult[1] = 0x0A0B;
        res.liNewMoney[0] = 77;
        var tip = new EB_GameResultExTipDef { szTipBeforGameResult = "before!@tip", szTipOnGameResult = EB_GameResultExTipDef.NO_TIP };
        byte[] msg = PeerConnection.Message(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, res, tip);

        Assert.Equal(72 + 256, msg.Length);
        // The two combo counts sit between the leave flag and the winner: seat 0 has 0, seat 1 has
        // 3, and a winner of -1 becomes 0xFF.
        Assert.Equal(new byte[] { 1, 0, 3, 0xFF }, msg[12..16]);
        // The shown money starts at 16 with 8 bytes a seat, which puts seat 1 at 24.
        Assert.Equal(0x0A0B, BinaryPrimitives.ReadInt64LittleEndian(msg.AsSpan(24)));
        Assert.Equal(77, BinaryPrimitives.ReadInt64LittleEndian(msg.AsSpan(48)));
        // The last three fields end at byte 67; five zero bytes bring the record to 72, a multiple
        // of 8.
        Assert.Equal(new byte[] { 1, 4, 1, 0, 0, 0, 0, 0 }, msg[64..72]);
        // ToObject moves the offset past what it read, so the second read finds the tip only if
        // the first consumed exactly 72 bytes.
        int offset = 0;
        EB_GameResultServerDef back = XConvert.ToObject<EB_GameResultServerDef>(msg, ref offset);
        Assert.Equal(72, offset);
        Assert.Equal(-1, back.cWinPos);
        Assert.Equal("before!@tip", XConvert.ToObject<EB_GameResultExTipDef>(msg, ref offset).szTipBeforGameResult);
    }

    [Fact]
    public void The_reconnect_extra_record_keeps_its_offsets()
    {
        // This record is embedded after another one, so its offsets count from its own first byte.
        var extra = new EB_GameAgainLoginExtraDef { cNowShootPlayer = 1, cIfWhiteBallFreeMove = 1, cIfFristRealShoot = 1, iTotalShootCount = 9, fPowerPercent = 0.5f };
        extra.cBallIndex[14] = 15;
        extra.f2WhiteBallPos[1] = 0.25f;
        extra.f2StickDir[0] = 1f;
        extra.f2BallSideInfo[1] = 90f;
        byte[] b = XConvert.ToByte(extra);
        Assert.Equal(1, b[0]);
        // Index 14 at byte 17 means the ball list starts at byte 3 and runs right up to the two
        // flags at 18 and 19.
        Assert.Equal(15, b[17]);
        Assert.Equal(new byte[] { 1, 1 }, b[18..20]);
        // The second element of each float pair is 4 bytes after the first: the white ball's
        // position starts at 20, so its index 1 is at 24.
        Assert.Equal(0.25f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(24)));
        Assert.Equal(9, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(1f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(32)));
        Assert.Equal(90f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(44)));
        Assert.Equal(0.5f, BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(48)));
    }

    [Theory]
    [InlineData(0, 24 + 52)]
    [InlineData(1, 24 + 52 + 192)]
    public void A_reconnect_message_carries_the_poses_only_after_a_shot(int shots, int length)
    {
        var extra = new EB_GameAgainLoginExtraDef { iTotalShootCount = shots };
        var records = new List<object> { new GameAgainLoginResDef { iTableID = 4 }, extra };
        // Sixteen poses of 12 bytes make the extra 192, and each x holds its id, so a last x of 15
        // shows that all were read in order.
        records.AddRange(Enumerable.Range(0, shots > 0 ? 16 : 0).Select(id => new EB_ObjectInfo { postion = new EB_V3 { x = (short)id } }));
        byte[] msg = PeerConnection.Message(0xE007, records.ToArray());
        Assert.Equal(length, msg.Length);
        Assert.True(EB_GameAgainLoginExtraDef.TryRead(msg, msg.Length, out GameAgainLoginResDef head, out _, out EB_ObjectInfo[] poses));
        Assert.Equal((4, shots > 0 ? 16 : 0), (head.iTableID, poses.Length));
        Assert.Equal(shots > 0 ? 15 : 0, poses.LastOrDefault()?.postion.x ?? 0);
        // The buffer keeps its full size and only the stated length shrinks, so TryRead has to go
        // by the length argument. For 76 bytes the stated lengths are 75 and 38; for 268 they run
        // from 267 down to 45.
        for (int cut = 1; cut <= length - 24; cut += 37)
        {
            Assert.False(EB_GameAgainLoginExtraDef.TryRead(msg, length - cut, out _, out _, out _));
        }
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(299_999L, 0)]
    [InlineData(300_000L, 1)]
    [InlineData(76_799_999L, 255)]
    [InlineData(3_000_000_000L, 255)]
    [InlineData(-5L, 0)]
    public void Time_bytes_are_whole_30_ms_units_up_to_255(long ticks, int expected)
    {
        // A tick is 100 ns, so one unit is 300,000 ticks. 76,799,999 ticks is 255.99 units and is
        // cut to 255; 3,000,000,000 would be 10,000 units and is held at 255, and negative times
        // give 0.
        Assert.Equal(expected, EB_HitResultInfoDef.CalculateTime(ticks));
    }
}
