/*
 * Checks the shot result that EB_SendMsg builds from the physics table and sends through a joined
 * client. The message is a 32-byte header, sixteen 12-byte poses and a compressed keyframe block.
 * The first two tests prepare or leave alone the ball listeners and read the message where the
 * peer receives it; the last simulates a real break and follows it to a bot in the other seat.
 * Join has to come first in each test, because the sender and EightBallBed.Table are used against
 * that client.
 */
using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.common;
using Norva.Client.Tests.billiards.physics;
using Norva.Client.Tests.billiards.table;
using Norva.Testing;
using static Norva.Client.billiards.physics.BallListener;

namespace Norva.Client.Tests.billiards.eightball;

// The eight-ball sender's shot result from the physics table, as the peer receives it.
public sealed class EB_SendMsgTests : IDisposable
{
    /// <summary>
    /// Null until Join runs, which is why Dispose tolerates null; xUnit makes a new instance of the
    /// class for each test, so clients are not shared.
    /// </summary>
    private TableTestClient _c;

    public void Dispose() => _c?.Dispose();

    private void Join(int seed = 1)
    {
        _c = EightBallBed.Client(seed);
        _c.Join();
    }

    /// <summary>
    /// One keyframe for each state, 0.01 s and 0.01 m in x apart, so three states end at x = 0.12
    /// and the last keyframe can be told from the others.
    /// </summary>
    private static List<BallMoveInfo> Frames(params int[] states) =>
        states.Select((s, i) => new BallMoveInfo { fTime = 0.01f * i, iState = s, ptPos = new Vector3(0.1f + 0.01f * i, 0.0575f, -0.2f), rotation = Quaternion.Identity }).ToList();

    [Fact]
    public void The_shot_result_carries_this_shots_pots_the_frozen_balls_below_the_cloth_and_empty_poses_for_balls_without_keyframes()
    {
        Join();
        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        // Emptying every list leaves only the keyframes added below, which makes the counts and
        // the block length exact.
        foreach (BallListener b in bed.Pm.m_allBallsListener)
        {
            b.m_arrMoveInfos_send.Clear();
        }
        bed.Ball(0).m_arrMoveInfos_send.AddRange(Frames(0, 6, 30));
        // potted in this shot and frozen in its pocket
        bed.Ball(5).HitPocketId = 3;
        bed.Ball(5).Body.IsKinematic = true;
        bed.Ball(5).m_arrMoveInfos_send.AddRange(Frames(0, 52, 71));
        // potted in an earlier shot: no bit, no keyframes, still below the cloth
        bed.Ball(6).LastHitPocketId = 2;
        bed.Ball(6).HitPocketId = 2;
        bed.Ball(6).Body.IsKinematic = true;
        // These two keyframes are a trap: the ball was already down before this shot, so neither
        // may reach the block.
        bed.Ball(6).m_arrMoveInfos_send.AddRange(Frames(0, 30));
        bed.Ball(9).IsHitBoardAfterWhiteBallFirstHit = true;
        bed.Ball(9).m_arrMoveInfos_send.AddRange(Frames(0, 30, 0));
        // Recording ball 6 first gives it place 1 in the table's potting order, so the pot of ball
        // 5 sent below must become 2.
        EightBallBed.Table.SetBallIntoPocket(6);

        // First ball hit is 9. In 30 ms units the times become 1,500,000 / 300,000 = 5 and 299,999
        // / 300,000 = 0, as the header shows.
        EB_SendMsg.GetInstance().SendHitResult(9, 1_500_000, 299_999);
        byte[] msg = _c.WaitFromClient(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);

        var head = XConvert.ToObject<EB_HitResultInfoDef>(msg);
        byte[] gz = msg[EB_HitResultInfoDef.POSES_END..];
        Assert.True(KeyframeBlock.TryDecompress(gz, KeyframeBlock.MAX_BLOCK_BYTES, out byte[] block));
        // The stated length covers everything: header, 16 * 12 = 192 bytes of poses, and the block
        // in its compressed size.
        Assert.Equal((uint)(32 + 192 + gz.Length), head.uiTotalMsgLen);
        Assert.Equal(msg.Length, (int)head.uiTotalMsgLen);
        Assert.Equal(((sbyte)EightBallBed.Table.iMyServerTablePos, (byte)1, (byte)32, (sbyte)9), (head.cTableNumExtra, head.ucInfoVersion, head.ucInfoHeadLen, head.cFirstHitIndex));
        // Only ball 5 has its pocket bit set; ball 6 is in a pocket too, but its last and current
        // pockets are equal, so it is not a pot of this shot.
        Assert.Equal((1u << 5, 1u << 9), (head.uiIntoPocketInfo, head.uiHitBoardState));
        Assert.Equal(((byte)0, (byte)0, (byte)5, (byte)0), (head.ucMemSize, head.ucQualityLevel, head.ucCalculateTime, head.ucPureCalculateTime));

        EB_ObjectInfo Pose(int id) => XConvert.ToObject<EB_ObjectInfo>(msg[(32 + 12 * id)..]);
        // Both potted balls get the pocket height, although the last keyframe of each is at
        // 0.0575.
        Assert.Equal(EB_ObjectInfo.IN_POCKET_Y, Pose(5).postion.y);
        Assert.Equal(EB_ObjectInfo.IN_POCKET_Y, Pose(6).postion.y);
        // Ball 7 has no keyframes, so its twelve bytes at 116 to 127 are all zero.
        Assert.Equal(new byte[12], msg[(32 + 12 * 7)..(32 + 12 * 8)]);
        // The pose comes from the last keyframe and is compared after the same packing, since
        // quantising loses precision.
        Assert.Equal(KeyframeBlock.PackPosition(bed.Ball(0).m_arrMoveInfos_send[^1].ptPos, bed.Pm.Quanta).x, Pose(0).postion.x);
        Assert.Equal(KeyframeBlock.PackPosition(0.0575f, bed.Pm.Quanta), Pose(9).postion.y);

        // 16 heads; the ball potted earlier sends none of its keyframes
        Assert.Equal(16 * 8 + 15 * 9 + 4 + 0, block.Length);
        int offset = 0;
        // Every ball has an 8-byte head, its id and its keyframe count, even when the count is 0.
        // ReadKeyframe advances the offset itself, so ending exactly at the block's length proves
        // that no bytes are left over.
        for (int id = 0; id < 16; id++)
        {
            Assert.Equal(id, BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset)));
            int n = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset + 4));
            Assert.Equal(id switch { 0 or 5 or 9 => 3, _ => 0 }, n);
            offset += 8;
            for (int i = 0; i < n; i++)
            {
                KeyframeBlock.ReadKeyframe(block, ref offset);
            }
        }
        Assert.Equal(block.Length, offset);

        // the table record counts this shot's pot after the earlier one and keeps the header
        Assert.Equal((2, 1), (EightBallBed.Table.m_iIsBallInPocket[5], EightBallBed.Table.m_iIsBallInPocket[6]));
        Assert.Equal(head.uiIntoPocketInfo, EightBallBed.Table.m_msgHitResultInfoBase.uiIntoPocketInfo);
        Assert.Equal(msg.Length, bed.Pm.m_lOneSimulateSendMsgLength);
    }

    [Fact]
    public void A_shot_in_which_nothing_dropped_sends_no_potted_bits()
    {
        Join();
        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        // A first-hit index of 0 goes out unchanged.
        EB_SendMsg.GetInstance().SendHitResult(0, 0, 0);
        var head = XConvert.ToObject<EB_HitResultInfoDef>(_c.WaitFromClient(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG));
        Assert.Equal((0u, (sbyte)0), (head.uiIntoPocketInfo, head.cFirstHitIndex));
    }

    [Fact]
    public void A_simulated_break_goes_through_the_peer_to_the_opponent_who_can_replay_it()
    {
        // seed 3: the client breaks
        Join(3);
        TableTestClient c = _c;
        var bot = EightBallBed.SeatedBot(c, TableTestClient.BotID);
        // The first turn message names the breaker, and the test goes on only if that is the
        // client's seat.
        var turn = bot.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        int me = EightBallBed.Table.iMyServerTablePos;
        Assert.Equal(me, turn.cTableNumExtra);

        var bed = new ShotBed();
        EightBallTable.Rack(bed.Pm);
        EB_SendMsg sender = EB_SendMsg.GetInstance();
        // The request is sent before the shot is simulated, and the result only after the balls
        // have stopped. The physics bed is driven separately, so this call does not move its
        // balls.
        sender.SendHitReq(new Vector2(1f, 0f), Vector2.Zero, 1f, 20);
        bed.Shoot(Vector3.UnitX, 6f);
        bed.RunToStop(c.Engine);
        // Single throws unless the table reported exactly one stop.
        var (first, ticks, pure) = bed.Stops.Single();
        sender.SendHitResult(first, ticks, pure);

        byte[] relayed = bot.NextMessage(EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        Assert.NotNull(relayed);
        Assert.True(ShotResultCodec.TryDecode(bed.Pm, relayed, relayed.Length, out var shot), "the relayed shot does not decode");
        uint potted = shot.uiIntoPocketInfo;
        for (int id = 0; id < 16; id++)
        {
            // The table was freshly racked, so any ball with a pocket fell in this shot and the
            // relayed bits must match the local table one for one.
            Assert.Equal(((potted >> id) & 1) != 0, bed.Ball(id).HitPocketId != -1);
        }
        // the peer judged it: a clean pot keeps the breaker at the table, anything else passes the turn
        Assert.Equal(0u, potted & (1u << 8));
        var next = bot.Next<EB_HitServerDef>(EB_FactoryMessage.EB_HIT_SERVER_MSG);
        // Bits 0 and 8 are masked out before looking for a pot. Ball 3 alone (8) is clean; balls 3
        // and 0 together (9) are not, because bit 0 is set, and the turn goes to seat 1 - me.
        bool clean = (potted & ~1u & ~(1u << 8)) != 0 && (potted & 1u) == 0;
        Assert.Equal(clean ? me : 1 - me, next.cTableNumExtra);
        // Only the break bit is compared, so other bits in the field do not matter.
        Assert.Equal(EB_HitServerDef.LAST_SHOOT_BREAK_BIT, next.cLastShootBreakInfo & EB_HitServerDef.LAST_SHOOT_BREAK_BIT);
    }
}
