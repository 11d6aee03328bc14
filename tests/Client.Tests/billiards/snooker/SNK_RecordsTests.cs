/*
 * Pins the byte layout of the snooker messages, so that a changed field type, order or padding
 * fails here rather than at the other end of the connection. The first two theories compare sizes
 * and offsets through RecordLayoutPin, and the facts check nested records and message numbers. The
 * last two theories build whole messages with PeerConnection.Message and read them back, because a
 * frame result and a reconnect reply vary in length: a flag or a shot count decides whether more
 * records follow.
 */
using System.Buffers.Binary;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Peers.net;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.snooker;

// Layouts of the snooker records as the snooker servers lay them out, in message-number order.
public sealed class SNK_RecordsTests
{
    /// <summary>
    /// Each layout string lists field:offset pairs. The fields start at 12, behind the message
    /// header, and the size includes that header. In the game start record, cBallIndex fills bytes
    /// 12 to 27, and the two bytes of cBuffAlign at 30 bring liPlayerMoney to 32, a multiple of 8;
    /// its two 8-byte amounts end at 48.
    /// </summary>
    [Theory]
    [InlineData(typeof(SNK_GameStartServerDef), 48, "cBallIndex:12 cPlayerHighestScore:28 cBuffAlign:30 liPlayerMoney:32")]
    [InlineData(typeof(SNK_HitServerDef), 24, "cTableNumExtra:12 cHitState:13 cWhiteBallState:14 cComboNum:15 cPlayerNextBallIndex:16 cIfAfterAgainLogin:17 cBallPotComboCount:18 cLastShootBreakInfo:19 cShowSendTime:20 cCanSurrend:21 cBuffAlign:22")]
    [InlineData(typeof(SNK_MoveStickInfoDef), 24, "cTableNumExtra:12 cBuffAlign:13 f2StickDir:16")]
    [InlineData(typeof(SNK_MoveWhiteBallInfoDef), 28, "cTableNumExtra:12 cMoveState:13 cBuffAlign:14 fExTime:16 f2WhiteBallPos:20")]
    [InlineData(typeof(SNK_HitReqDef), 36, "cTableNumExtra:12 cIfAfterAgainLogin:13 ucLeftSendTime:14 cBuffAlign:15 f2StickDir:16 f2BallSideInfo:24 fPowerPercent:32")]
    [InlineData(typeof(SNK_HitResultInfoDef), 32, "cTableNumExtra:12 ucInfoVersion:13 ucInfoHeadLen:14 cFirstHitIndex:15 uiIntoPocketInfo:16 uiHitBoardState:20 uiTotalMsgLen:24 ucMemSize:28 ucQualityLevel:29 ucCalculateTime:30 ucPureCalculateTime:31")]
    [InlineData(typeof(SNK_HitTimeOutDef), 16, "cTableNumExtra:12 cNowPlayerTableNumExtra:13 ucNowTotalShootCount:14 cBuffAlign:15")]
    [InlineData(typeof(SNK_ScoreInfoDef), 20, "cTableNumExtra:12 cPlayerScore:13 iTurnScore:14 cBuffAlign:15")]
    [InlineData(typeof(SNK_PlayerSurrenderDef), 16, "cTableNumExtra:12 cBuffAlign:13")]
    [InlineData(typeof(SNK_PlayerSurrenderServerDef), 16, "cTableNumExtra:12 cBuffAlign:13")]
    [InlineData(typeof(SNK_GameResultServerDef), 88, "cIfLeaveTable:12 cMaxBallPotComboNum:13 cWinPos:15 iGameScore:16 cHighestComboScore:24 liShowMoneyResult:32 liMoneyResult:48 liNewMoney:64 cEndWithFoul:80 cLossType:81 cIfHaveTips:82 cBuffAlign:83")]
    [InlineData(typeof(SNK_MoveColorBallInfoDef), 32, "cTableNumExtra:12 cMoveState:13 cBuffAlign:14 fExTime:16 iBallID:20 f2ColorBallPos:24")]
    [InlineData(typeof(SNK_HitTimeBeginDef), 16, "cTableNumExtra:12 cNowPlayerTableNumExtra:13 ucNowTotalShootCount:14 cBuffAlign:15")]
    public void Each_message_record_has_its_size_and_its_fields_at_their_offsets(Type type, int size, string layout) =>
        RecordLayoutPin.Check(type, size, layout);

    /// <summary>
    /// These records travel inside or behind another one, so they carry no header and their first
    /// field is at 0. SNK_V3 is three 2-byte numbers, which makes a pose of position and rotation
    /// 12 bytes.
    /// </summary>
    [Theory]
    [InlineData(typeof(SNK_GameAgainLoginExtraDef), 64, "cNowShootPlayer:0 cPlayerState:1 cPlayerScore:2 cBallIndex:4 cIfWhiteBallFreeMove:20 cIfFristRealShoot:21 cPlayerHighestScore:22 cBufferAlign:24 cColorBallResetState:26 f2WhiteBallPos:32 iTotalShootCount:40 f2StickDir:44 f2BallSideInfo:52 fPowerPercent:60")]
    [InlineData(typeof(SNK_GameResultExTipDef), 256, "szTipBeforGameResult:0 szTipOnGameResult:128")]
    [InlineData(typeof(SNK_HRI_OneBallInfoDef), 8, "iBallID:0 iInfoNum:4")]
    [InlineData(typeof(SNK_V3), 6, "x:0 y:2 z:4")]
    public void Each_headless_record_has_its_size_and_its_fields_at_their_offsets(Type type, int size, string layout) =>
        RecordLayoutPin.Check(type, size, layout, headerFirst: false);

    [Fact]
    public void Poses_keyframe_images_and_the_pose_sync_nest_their_records()
    {
        var pose = new SNK_ObjectInfo { postion = new SNK_V3 { x = 1, y = BLD_ObjectInfo.IN_POCKET_Y, z = 3 }, rotation = new SNK_V3 { x = 29999 } };
        // Little-endian, signed 16-bit: D0 8A is 0x8AD0, or -30000, the height that marks a potted
        // ball, and 2F 75 is 0x752F, or 29999.
        Assert.Equal(new byte[] { 1, 0, 0xD0, 0x8A, 3, 0, 0x2F, 0x75, 0, 0, 0, 0 }, XConvert.ToByte(pose));
        Assert.True(pose.IsOffTable());

        byte[] detail = XConvert.ToByte(new SNK_HRI_InfoDetailDef { ui16Time = 0x0102, ucState = 30, ballInfo = pose });
        // Two bytes of time, one of state and one of padding come before the 12-byte pose. The
        // time 0x0102 goes out as 2, 1.
        Assert.Equal(16, detail.Length);
        Assert.Equal(new byte[] { 2, 1, 30, 0, 1, 0, 0xD0, 0x8A }, detail[..8]);

        var sync = new SNK_SyncAllBallsPosition();
        // Writes to the last ball, so a wrong element size or count would move the value away from
        // where it is read below.
        sync.allBallInfo[16].postion.z = 0x0506;
        byte[] b = XConvert.ToByte(sync);
        // A 12-byte header and 17 poses of 12 bytes make 216. The z of ball 16 is 4 bytes into its
        // pose, at 12 + 192 + 4 = 208.
        Assert.Equal(216, b.Length);
        Assert.Equal(0x0506, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(12 + 16 * 12 + 4)));
    }

    [Fact]
    public void Message_numbers_run_from_40976_to_40996_with_the_score_at_eight_balls_clock_start()
    {
        // The numbers run from 0xA010 to 0xA019 and then jump to 0xA020, so the sequence has a gap
        // after 40985.
        Assert.Equal(new[] { 40976, 40977, 40978, 40979, 40980, 40981, 40982, 40983, 40984, 40985, 40992, 40993, 40994, 40995, 40996 }, new[]
        {
            SNK_FactoryMessage.SNK_GAME_START_SERVER_MSG, SNK_FactoryMessage.SNK_HIT_SERVER_MSG, SNK_FactoryMessage.SNK_MOVE_STICK_INFO_MSG,
            SNK_FactoryMessage.SNK_MOVE_WHITE_BALL_INFO_MSG, SNK_FactoryMessage.SNK_HIT_REQ_MSG, SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG,
            SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG, SNK_FactoryMessage.SNK_GAME_SCORE_INFO_MSG, SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG,
            SNK_FactoryMessage.SNK_PLAYER_SURRENDER_SERVER, SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, SNK_FactoryMessage.SNK_GAME_DRAW_SERVER_MSG,
            SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, SNK_FactoryMessage.SNK_SYNC_ALL_BALLS_POSITION, SNK_FactoryMessage.EB_HIT_TIME_BEGIN_MSG,
        });
        // 0xA017 is 40983, which is the score message in snooker and the clock start in
        // eight-ball. A number is therefore not enough to choose a record without knowing the
        // game; snooker's own clock start is 40996.
        Assert.Equal(0xA017, Norva.Client.billiards.eightball.EB_FactoryMessage.EB_HIT_TIME_BEGIN_MSG);
        // A 32-byte head and 17 final poses of 12 bytes: 32 + 204 = 236, where the keyframes
        // begin.
        Assert.Equal(236, SNK_HitResultInfoDef.POSES_END);
    }

    [Theory]
    [InlineData(0, 88)]
    [InlineData(1, 88 + 256)]
    public void A_frame_result_carries_its_tip_record_from_byte_88_only_when_it_says_so(int tips, int length)
    {
        var res = new SNK_GameResultServerDef { cIfLeaveTable = 1, cWinPos = 1, cLossType = 1, cEndWithFoul = 1, cIfHaveTips = (sbyte)tips };
        // Sets the second player's score, so a read that stopped at the first element would be
        // noticed.
        res.iGameScore[1] = 62;
        var records = new List<object> { res };
        if (tips == 1)
        {
            records.Add(new SNK_GameResultExTipDef { szTipBeforGameResult = "foul on the black", szTipOnGameResult = BLD_GameResultExTipDef.NO_TIP });
        }
        byte[] msg = PeerConnection.Message(SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, records.ToArray());
        Assert.Equal(length, msg.Length);
        int offset = 0;
        // ToObject moves the offset past what it read. It stands at 88 afterwards, and the tip
        // record is read on from there.
        var back = XConvert.ToObject<SNK_GameResultServerDef>(msg, ref offset);
        Assert.Equal((88, 62, (sbyte)tips), (offset, back.iGameScore[1], back.cIfHaveTips));
        if (tips == 1)
        {
            Assert.Equal("foul on the black", XConvert.ToObject<SNK_GameResultExTipDef>(msg, ref offset).szTipBeforGameResult);
        }
    }

    [Theory]
    [InlineData(0, 24 + 64)]
    [InlineData(3, 24 + 64 + 17 * 12)]
    public void A_reconnect_reply_carries_17_poses_only_after_a_shot_and_a_short_one_is_refused_whole(int shots, int length)
    {
        var extra = new SNK_GameAgainLoginExtraDef { cNowShootPlayer = 1, iTotalShootCount = shots };
        // Fills the last entry of each array, reset state 5 of 6 and ball index 15 of 16, so that
        // a wrong array length shows as a shifted value.
        extra.cColorBallResetState[5] = 1;
        extra.cBallIndex[15] = 16;
        var records = new List<object> { new GameAgainLoginResDef { iTableID = 4 }, extra };
        // Each pose carries its own ball number as x, so the last one reading 16 proves both the
        // count and the order. With no shot played, no poses are added: 24 + 64 = 88 bytes,
        // against 88 + 204 = 292 after a shot.
        records.AddRange(Enumerable.Range(0, shots > 0 ? 17 : 0).Select(id => new SNK_ObjectInfo { postion = new SNK_V3 { x = (short)id } }));
        byte[] msg = PeerConnection.Message(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, records.ToArray());
        Assert.Equal(length, msg.Length);

        Assert.True(SNK_GameAgainLoginExtraDef.TryRead(msg, msg.Length, out GameAgainLoginResDef head, out SNK_GameAgainLoginExtraDef back, out SNK_ObjectInfo[] poses));
        Assert.Equal((4, 1, (sbyte)1, (sbyte)16), (head.iTableID, back.cNowShootPlayer, back.cColorBallResetState[5], back.cBallIndex[15]));
        // Without a shot the reader still succeeds and returns an empty array, not null.
        Assert.Equal(shots > 0 ? 17 : 0, poses.Length);
        Assert.Equal(shots > 0 ? 16 : 0, poses.LastOrDefault()?.postion.x ?? 0);
        // The buffer stays whole and just the stated length shrinks, so the reader must go by the
        // length it is given. Cuts of 1, 14, 27 and so on end mostly inside a field or pose, but a
        // cut of 144 drops exactly 12 whole poses and must be refused too.
        for (int cut = 1; cut <= length - 24; cut += 13)
        {
            Assert.False(SNK_GameAgainLoginExtraDef.TryRead(msg, length - cut, out _, out _, out _));
        }
        Assert.False(SNK_GameAgainLoginExtraDef.TryRead(null, 0, out _, out _, out _));
    }
}
