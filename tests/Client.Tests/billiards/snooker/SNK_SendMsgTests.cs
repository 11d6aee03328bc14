/*
 * Sends the snooker client's messages through SNK_SendMsg and checks the bytes that reach the
 * other end of a test connection. Join seats the client, builds and racks the physics table and
 * empties the keyframe lists; a test then fills in balls, pockets and keyframes by hand instead of
 * simulating a shot. The sender is a singleton that works on the joined table, so Join has to come
 * first. WaitFromClient returns the raw message for a number, which is decoded with XConvert,
 * KeyframeBlock or ShotResultCodec. A shot result consists of a 32-byte head, 17 final poses and a
 * compressed block of keyframes.
 */
using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.Tests.billiards.table;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.physics.BallListener;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker sender's records as the snooker peer receives them, and its shot result from the snooker table.
public sealed class SNK_SendMsgTests : IDisposable
{
    private readonly TableTestClient _c = SnookerBed.Client();
    private Snooker _pm;

    public void Dispose() => _c.Dispose();

    private static SNK_SendMsg Sender => SNK_SendMsg.GetInstance();

    // seated, with the scene's snooker table racked and every ball's keyframes to send cleared
    private void Join()
    {
        _c.Join();
        // The table is built after the client is seated and racked before its balls are touched;
        // the ball list is then indexed by ball number.
        _pm = EightBallTable.Build<Snooker>();
        _pm.OneGameRestart(null);
        foreach (BallListener b in _pm.m_allBallsListener)
        {
            b.m_arrMoveInfos_send.Clear();
        }
    }

    private BallListener Ball(int id) => _pm.m_allBallsListener[id];

    /// <summary>
    /// Makes one keyframe per state, 0.01 s apart, with x growing by 0.01 from 0.1. Three states
    /// therefore end at x = 0.12, the value the pose checks look for.
    /// </summary>
    private static List<BallMoveInfo> Frames(params int[] states) =>
        states.Select((s, i) => new BallMoveInfo { fTime = 0.01f * i, iState = s, ucSoundVolume = 77, ptPos = new Vector3(0.1f + 0.01f * i, 0.0575f, -0.2f), rotation = Quaternion.Identity }).ToList();

    [Fact]
    public void The_shot_result_marks_this_shots_pots_before_it_leaves_and_tells_the_device()
    {
        Join();
        // Fixed device values keep the head predictable: the memory size 3072 arrives as 30 and
        // the quality level as 3.
        Device.SystemMemorySize = 3072;
        Sender.QualityLevelSource = () => 3;
        Ball(0).m_arrMoveInfos_send.AddRange(Frames(0, 16, 30));
        // potted now, frozen in its pocket: a pocket entry has no sound byte, the pocket sound and bottom one each
        Ball(16).HitPocketId = 2;
        Ball(16).Body.IsKinematic = true;
        Ball(16).m_arrMoveInfos_send.AddRange(Frames(0, 52, 70, 71));
        // potted before the shot: no bit, no keyframes, still below the cloth
        Ball(4).LastHitPocketId = 1;
        Ball(4).HitPocketId = 1;
        Ball(4).Body.IsKinematic = true;
        Ball(4).m_arrMoveInfos_send.AddRange(Frames(0, 30));
        // Records ball 4 on the table as the first pot, so that ball 16, potted by this shot, must
        // be numbered 2.
        SnookerBed.Table.SetBallIntoPocket(4);

        // The two times are chosen for the limits of a byte: the first is far too long and must
        // stop at 255 instead of wrapping, the second is too short for one whole unit and must
        // become 0.
        Sender.SendHitResult(16, 100_000_000, 299_999);
        byte[] msg = _c.WaitFromClient(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG);

        var head = XConvert.ToObject<SNK_HitResultInfoDef>(msg);
        byte[] gz = msg[SNK_HitResultInfoDef.POSES_END..];
        // The stated length covers head, poses and compressed block, and must equal the bytes that
        // were really received.
        Assert.Equal((uint)(236 + gz.Length), head.uiTotalMsgLen);
        Assert.Equal(msg.Length, (int)head.uiTotalMsgLen);
        Assert.Equal(((sbyte)SnookerBed.Table.iMyServerTablePos, (byte)1, (byte)32, (sbyte)16), (head.cTableNumExtra, head.ucInfoVersion, head.ucInfoHeadLen, head.cFirstHitIndex));
        // Bit 16 alone is set: ball 4 has the same pocket in HitPocketId and LastHitPocketId, so
        // it does not count as potted by this shot.
        Assert.Equal((1u << 16, (byte)30, (byte)3, (byte)255, (byte)0), (head.uiIntoPocketInfo, head.ucMemSize, head.ucQualityLevel, head.ucCalculateTime, head.ucPureCalculateTime));
        // marked before it left: the pot counts after the earlier one, and the header is kept
        Assert.Equal((2, 1), (SnookerBed.Table.m_iIsBallInPocket[16], SnookerBed.Table.m_iIsBallInPocket[4]));
        Assert.Equal(head.uiTotalMsgLen, SnookerBed.Table.m_msgHitResultInfoBase.uiTotalMsgLen);
        Assert.Equal(msg.Length, _pm.m_lOneSimulateSendMsgLength);

        // Poses follow the head in ball order, 12 bytes each, so ball 4 is at 32 + 48 = 80.
        SNK_ObjectInfo Pose(int id) => XConvert.ToObject<SNK_ObjectInfo>(msg[(32 + 12 * id)..]);
        Assert.Equal((0, BLD_ObjectInfo.IN_POCKET_Y, 0), (Pose(4).postion.x, Pose(4).postion.y, Pose(4).postion.z));
        Assert.Equal(BLD_ObjectInfo.IN_POCKET_Y, Pose(16).postion.y);
        // The final pose comes from the last keyframe, at x = 0.12.
        Assert.Equal(KeyframeBlock.PackPosition(0.12f, Snooker.QUANTA), Pose(0).postion.x);

        // 17 heads; the ball potted before sends none of its keyframes; 16 bytes a keyframe with a sound state
        Assert.True(KeyframeBlock.TryDecompress(gz, KeyframeBlock.MAX_BLOCK_BYTES, out byte[] block));
        // States 0 and 52 take 15 bytes and states 16, 30, 70 and 71 take 16. With 17 heads of 8
        // bytes that is 136 + 3 × 15 + 4 × 16 = 245.
        Assert.Equal(17 * 8 + 16 * 2 + 15 + 15 + 16 + 16 + 15, block.Length);
        int offset = 0;
        for (int id = 0; id < 17; id++)
        {
            Assert.Equal(id, BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset)));
            int n = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset + 4));
            Assert.Equal(id switch { 0 => 3, 16 => 4, _ => 0 }, n);
            offset += 8;
            // Keyframes differ in size, so the next ball's head is found just by reading through
            // them; ending exactly at the block's length proves that nothing is left over.
            for (int i = 0; i < n; i++)
            {
                KeyframeBlock.ReadKeyframe(block, ref offset);
            }
        }
        Assert.Equal(block.Length, offset);
    }

    [Fact]
    public void A_result_too_long_for_a_frame_goes_with_coarser_keyframes_and_the_same_final_poses()
    {
        Join();
        foreach (BallListener b in _pm.m_allBallsListener)
        {
            // 25 s of every ball wandering over the cloth, turning as it goes, a cushion every few steps
            b.m_arrMoveInfos.Clear();
            for (int i = 0; i <= 5000; i++)
            {
                float t = i * PhysicsManager.COARSE_STEP_TIME;
                // The ball number shifts the phase, so the balls follow different stretches of the
                // path and the block does not shrink through repetition.
                float a = 0.3f * t + b.ID;
                b.m_arrMoveInfos.Add(new BallMoveInfo
                {
                    fTime = t,
                    iState = i % 7 == 6 ? 30 : 0,
                    ucSoundVolume = 90,
                    ptPos = new Vector3(1.5f * MathF.Sin(a + 0.37f * MathF.Sin(2.3f * a)), 0.0575f, -0.25f + 0.8f * MathF.Cos(1.7f * a)),
                    rotation = Quaternion.CreateFromYawPitchRoll(a * 5f, a * 3f, a),
                });
            }
            // Fills the send list from the full one by the normal thinning, which is the state the
            // sender starts from.
            ThinMoveInfos(b.m_arrMoveInfos, b.m_arrMoveInfos_send);
        }
        byte[] first = KeyframeBlock.Compress(KeyframeBlock.Pack(_pm.m_allBallsListener, _pm.Quanta));
        // Guards the test itself: if this block already fitted into a frame, the coarser thinning
        // would not be exercised.
        Assert.True(SNK_HitResultInfoDef.POSES_END + first.Length > DataPackDefault.MAX_PAYLOAD_SIZE, "the fixture must be too long for a frame as first thinned");
        // Taken from the full list, so the comparison at the end shows that coarser thinning has
        // not moved a ball's resting place.
        BallV3[] lastPoses = _pm.m_allBallsListener.Select(b => KeyframeBlock.PackPosition(b.m_arrMoveInfos[^1].ptPos, _pm.Quanta)).ToArray();

        Sender.SendHitResult(1, 0, 0);
        byte[] msg = _c.WaitFromClient(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG);
        Assert.InRange(msg.Length, SNK_HitResultInfoDef.POSES_END, DataPackDefault.MAX_PAYLOAD_SIZE);
        Assert.True(ShotResultCodec.TryDecode(_pm, msg, msg.Length, out var shot));
        Assert.Equal(lastPoses, shot.poses.Select(p => p.postion));
    }

    /// <summary>
    /// One turn is 360 / 0.012 = 30000 steps, numbered 0 to 29999. 359.995 is 29999.58 steps and is
    /// cut to 29999, not rounded up; 360 wraps to 0, and -0.012 wraps to the last step.
    /// </summary>
    [Theory]
    [InlineData(359.995f, 29999)]
    [InlineData(360f, 0)]
    [InlineData(-0.012f, 29999)]
    [InlineData(0.024f, 2)]
    public void An_angle_is_sent_in_steps_of_0_012_degree_within_one_turn(float degrees, int steps)
    {
        Assert.Equal(steps, KeyframeBlock.PackAngle(degrees, Snooker.QUANTA));
    }

    [Fact]
    public void The_clock_records_carry_the_shot_count_low_8_bits_and_the_other_requests_their_fields()
    {
        Join();
        SNK_TableItem table = SnookerBed.Table;
        table.m_iNowShootPlayer = 1;
        // 300 does not fit into a byte: 300 - 256 = 44 is what both clock records must carry.
        table.m_iTotalShootCount = 300;
        Sender.SendPlayerTimeOut();
        Sender.SendPlayerTimeBegin();
        Sender.SendSurrendMsg();
        // The colour ball's record takes its position from the body, not from an argument. It
        // holds x and z; the height is left out.
        Ball(15).Body.Position = new Vector3(0.3f, 0.0575f, -0.4f);
        Sender.SendMoveColorBallInfo(15, 0.5f, 2);
        var timeOut = XConvert.ToObject<SNK_HitTimeOutDef>(_c.WaitFromClient(SNK_FactoryMessage.SNK_HIT_TIME_OUT_MSG));
        var begin = XConvert.ToObject<SNK_HitTimeBeginDef>(_c.WaitFromClient(SNK_FactoryMessage.EB_HIT_TIME_BEGIN_MSG));
        int me = table.iMyServerTablePos;
        Assert.Equal((me, 1, 44), (timeOut.cTableNumExtra, timeOut.cNowPlayerTableNumExtra, timeOut.ucNowTotalShootCount));
        Assert.Equal((me, 1, 44), (begin.cTableNumExtra, begin.cNowPlayerTableNumExtra, begin.ucNowTotalShootCount));
        Assert.Equal(me, XConvert.ToObject<SNK_PlayerSurrenderDef>(_c.WaitFromClient(SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG)).cTableNumExtra);
        var colour = XConvert.ToObject<SNK_MoveColorBallInfoDef>(_c.WaitFromClient(SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG));
        Assert.Equal((me, 2, 0.5f, 15, 0.3f, -0.4f), (colour.cTableNumExtra, colour.cMoveState, colour.fExTime, colour.iBallID, colour.f2ColorBallPos[0], colour.f2ColorBallPos[1]));
        // Pins the log text as it is written, with the move state in brackets and seven decimals.
        Assert.Contains(_c.Engine.Logs, l => l.Message == "SendMoveWhiteBallInfo [2] 0.3000000 -0.4000000");
    }

    [Fact]
    public void The_unused_forms_carry_each_balls_last_keyframes()
    {
        Join();
        Ball(0).m_arrMoveInfos_send.AddRange(Frames(0, 16, 30));
        Ball(7).HitPocketId = 3;
        Ball(7).m_arrMoveInfos_send.AddRange(Frames(0, 53));
        Sender.SendSyncAllBallsPosition();
        Sender.SendHitResult_ByStruct(7);

        var sync = XConvert.ToObject<SNK_SyncAllBallsPosition>(_c.WaitFromClient(SNK_FactoryMessage.SNK_SYNC_ALL_BALLS_POSITION));
        Assert.Equal(KeyframeBlock.PackPosition(0.12f, Snooker.QUANTA), sync.allBallInfo[0].postion.x);
        // Ball 1 has no keyframes, so its height goes out as 0 rather than as the height at which
        // it was racked.
        Assert.Equal(0, sync.allBallInfo[1].postion.y);

        byte[] list = _c.WaitFromClient(SNK_FactoryMessage.SNK_HIT_RESULT_INFO_MSG);
        // the header, 17 heads, and the last two keyframes of each of the two balls that moved
        Assert.Equal(32 + 17 * 8 + 4 * 16, list.Length);
        var head = XConvert.ToObject<SNK_HitResultInfoDef>(list);
        Assert.Equal(((sbyte)7, 1u << 7), (head.cFirstHitIndex, head.uiIntoPocketInfo));
        // Ball 0 had three keyframes, but its head counts 2, as just the last two are sent.
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(list.AsSpan(32 + 4)));
        // Two bytes into ball 0's first sent keyframe is its state. It is 16, the second of 0, 16
        // and 30, so the oldest was the one dropped.
        Assert.Equal(16, list[32 + 8 + 2]);
        // The head reports ball 7 as potted, yet the table is not marked, unlike with
        // SendHitResult.
        Assert.False(SnookerBed.Table.m_iIsBallInPocket[7] != 0);
    }
}
