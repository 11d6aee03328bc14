using System.Buffers.Binary;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The shot result as it travels: a 32-byte header, every ball's final pose (12 bytes each, in id order) and the
/// gzip-compressed keyframe block. It comes from the other player, so a received one is checked whole before any
/// ball moves; one that fails is dropped and the game restores the table the way it does after a reconnect.
/// </summary>
public static class ShotResultCodec
{
    public const byte INFO_VERSION = 1;
    public const int HEAD_LEN = 32;

    /// <summary>Longest shot result a table message carries: the payload of one socket frame.</summary>
    public const int MAX_MESSAGE_LEN = DataPackDefault.MAX_PAYLOAD_SIZE;

    /// <summary>How far outside the permitted space a received position may lie (quantisation, a ball at the cushion's top).</summary>
    public const float TABLE_BOX_MARGIN = 0.1f;

    private const int OFS_VERSION = 13;
    private const int OFS_HEAD_LEN = 14;
    private const int OFS_FIRST_HIT = 15;
    private const int OFS_INTO_POCKET = 16;
    private const int OFS_HIT_BOARD = 20;
    private const int OFS_TOTAL_LEN = 24;

    /// <summary>A received shot result that passed every check.</summary>
    public sealed class ShotResult
    {
        public int iFirstHitIndex;
        public uint uiIntoPocketInfo;
        public uint uiHitBoardState;
        public BallObjectInfo[] poses;
        public byte[] block;
    }

    /// <summary>
    /// The shot result of the table's last simulated shot. The sender fills the message head (bytes 0 to 11), the
    /// seat and the device and timing bytes (12, 28 to 31); everything the physics knows is written here.
    /// </summary>
    public static byte[] Build(PhysicsManager pm, int iFirstHitIndex) => Build(pm, iFirstHitIndex, out _);

    /// <summary>
    /// The same, with the length of the keyframe block before it was compressed. A result longer than a frame
    /// carries is built again from keyframes thinned twice as coarsely, and so on: every contact and the keyframe
    /// before it stay at any spacing, and a ball's path between them is straight or gently curved. Past the longest
    /// shot's spacing only each ball's first and last keyframe go, which always fits.
    /// </summary>
    public static byte[] Build(PhysicsManager pm, int iFirstHitIndex, out int iBlockLength)
    {
        byte[] msg = Compose(pm, iFirstHitIndex, out iBlockLength);
        int longest = (int)(PhysicsManager.MAX_SHOT_TIME / PhysicsManager.MIN_STEP_TIME);
        for (int gap = BallListener.SEND_GAP_STEPS * 2; msg.Length > MAX_MESSAGE_LEN; gap *= 2)
        {
            int before = msg.Length;
            bool endsOnly = gap > 2 * longest;
            foreach (var b in pm.m_allBallsListener)
            {
                if (b.LastHitPocketId != -1)
                {
                    continue;
                }
                if (endsOnly)
                {
                    KeepEnds(b.m_arrMoveInfos, b.m_arrMoveInfos_send);
                }
                else
                {
                    BallListener.ThinMoveInfos(b.m_arrMoveInfos, b.m_arrMoveInfos_send, gap);
                }
            }
            msg = Compose(pm, iFirstHitIndex, out iBlockLength);
            Log.Warning("shot result of " + before + " bytes is longer than a frame carries (" + MAX_MESSAGE_LEN + "): "
                + (endsOnly ? "only each ball's ends sent" : "keyframes thinned to one per " + gap + " time steps") + ", " + msg.Length + " bytes");
            if (endsOnly)
            {
                break;
            }
        }
        return msg;
    }

    private static void KeepEnds(List<BallListener.BallMoveInfo> recorded, List<BallListener.BallMoveInfo> send)
    {
        send.Clear();
        if (recorded.Count > 0)
        {
            send.Add(recorded[0]);
        }
        if (recorded.Count > 1)
        {
            send.Add(recorded[^1]);
        }
    }

    private static byte[] Compose(PhysicsManager pm, int iFirstHitIndex, out int iBlockLength)
    {
        var balls = pm.m_allBallsListener;
        var q = pm.Quanta;
        uint intoPocket = 0;
        uint hitBoard = 0;
        var poses = new BallObjectInfo[balls.Length];
        for (int id = 0; id < balls.Length; id++)
        {
            var b = balls[id];
            if (b.LastHitPocketId == -1)
            {
                if (b.HitPocketId != -1)
                {
                    intoPocket |= 1u << id;
                }
                if (b.IsHitBoardAfterWhiteBallFirstHit)
                {
                    hitBoard |= 1u << id;
                }
                if (b.m_arrMoveInfos_send.Count > 0)
                {
                    var last = b.m_arrMoveInfos_send[^1];
                    poses[id].postion = KeyframeBlock.PackPosition(last.ptPos, q);
                    poses[id].rotation = KeyframeBlock.PackRotation(last.rotation, q);
                }
            }
            if (b.Body.IsKinematic)
            {
                poses[id].postion.y = BallObjectInfo.IN_POCKET_Y;
            }
        }
        var block = KeyframeBlock.Pack(balls, q);
        iBlockLength = block.Length;
        var gz = KeyframeBlock.Compress(block);
        int posesLen = BallObjectInfo.BYTES * balls.Length;
        var msg = new byte[HEAD_LEN + posesLen + gz.Length];
        msg[OFS_VERSION] = INFO_VERSION;
        msg[OFS_HEAD_LEN] = HEAD_LEN;
        msg[OFS_FIRST_HIT] = unchecked((byte)(sbyte)iFirstHitIndex);
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(OFS_INTO_POCKET), intoPocket);
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(OFS_HIT_BOARD), hitBoard);
        BinaryPrimitives.WriteUInt32LittleEndian(msg.AsSpan(OFS_TOTAL_LEN), (uint)msg.Length);
        for (int id = 0; id < poses.Length; id++)
        {
            var s = msg.AsSpan(HEAD_LEN + BallObjectInfo.BYTES * id);
            KeyframeBlock.WriteV3(s, poses[id].postion);
            KeyframeBlock.WriteV3(s[6..], poses[id].rotation);
        }
        gz.CopyTo(msg, HEAD_LEN + posesLen);
        return msg;
    }

    /// <summary>
    /// Checks a received shot result whole: version and header length, total length within what was received and
    /// what a message carries, the block unpacked within a bound, each ball's head in its place, keyframe counts
    /// within the bytes left, times not going back, known states, positions over the table or below it, and no
    /// bytes left over. Nothing is changed; false with a log line for the first fault found.
    /// </summary>
    public static bool TryDecode(PhysicsManager pm, byte[] msg, int iReceivedLength, out ShotResult result)
    {
        result = null;
        string fault = Check(pm, msg, iReceivedLength, ref result);
        if (fault != null)
        {
            Log.Warning("shot result dropped: " + fault);
            result = null;
            return false;
        }
        return true;
    }

    private static string Check(PhysicsManager pm, byte[] msg, int received, ref ShotResult result)
    {
        int ballCount = pm.m_allBallsListener.Length;
        int posesLen = BallObjectInfo.BYTES * ballCount;
        if (msg == null || received < HEAD_LEN + posesLen || received > msg.Length || received > MAX_MESSAGE_LEN)
        {
            return "received length " + received + " of " + (msg?.Length ?? 0) + " bytes";
        }
        if (msg[OFS_VERSION] != INFO_VERSION || msg[OFS_HEAD_LEN] != HEAD_LEN)
        {
            return "version " + msg[OFS_VERSION] + ", header length " + msg[OFS_HEAD_LEN];
        }
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(msg.AsSpan(OFS_TOTAL_LEN));
        if (total < HEAD_LEN + posesLen || total > received)
        {
            return "total length " + total + " with " + received + " received";
        }
        var q = pm.Quanta;
        var poses = new BallObjectInfo[ballCount];
        for (int id = 0; id < ballCount; id++)
        {
            var s = msg.AsSpan(HEAD_LEN + BallObjectInfo.BYTES * id);
            poses[id].postion = KeyframeBlock.ReadV3(s);
            poses[id].rotation = KeyframeBlock.ReadV3(s[6..]);
            if (!pm.IsReceivedPositionOnTable(KeyframeBlock.UnpackPosition(poses[id].postion, q)))
            {
                return "final pose of ball " + id + " off the table";
            }
        }
        var gz = msg.AsSpan(HEAD_LEN + posesLen, (int)total - HEAD_LEN - posesLen).ToArray();
        if (!KeyframeBlock.TryDecompress(gz, KeyframeBlock.MAX_BLOCK_BYTES, out var block))
        {
            return "keyframe block does not unpack";
        }
        string fault = CheckBlock(pm, block, q);
        if (fault != null)
        {
            return fault;
        }
        result = new ShotResult
        {
            iFirstHitIndex = (sbyte)msg[OFS_FIRST_HIT],
            uiIntoPocketInfo = BinaryPrimitives.ReadUInt32LittleEndian(msg.AsSpan(OFS_INTO_POCKET)),
            uiHitBoardState = BinaryPrimitives.ReadUInt32LittleEndian(msg.AsSpan(OFS_HIT_BOARD)),
            poses = poses,
            block = block,
        };
        return null;
    }

    private static string CheckBlock(PhysicsManager pm, byte[] block, KeyframeQuanta q)
    {
        int offset = 0;
        int ballCount = pm.m_allBallsListener.Length;
        for (int id = 0; id < ballCount; id++)
        {
            if (block.Length - offset < KeyframeBlock.BALL_HEAD_BYTES)
            {
                return "block ends before the head of ball " + id;
            }
            int iBallID = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset));
            int iInfoNum = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset + 4));
            offset += KeyframeBlock.BALL_HEAD_BYTES;
            if (iBallID != id || iInfoNum < 0 || iInfoNum > (block.Length - offset) / KeyframeBlock.KEYFRAME_BYTES)
            {
                return "head of ball " + id + ": id " + iBallID + ", " + iInfoNum + " keyframes";
            }
            int lastTime = -1;
            for (int i = 0; i < iInfoNum; i++)
            {
                if (block.Length - offset < KeyframeBlock.KEYFRAME_BYTES)
                {
                    return "block ends inside the keyframes of ball " + id;
                }
                int state = block[offset + 2];
                if (!pm.IsKnownKeyframeState(state))
                {
                    return "keyframe " + i + " of ball " + id + " has state " + state;
                }
                if (BallListener.BallMoveInfo.IsSoundState(state) && block.Length - offset < KeyframeBlock.KEYFRAME_BYTES + 1)
                {
                    return "block ends inside the keyframes of ball " + id;
                }
                var k = KeyframeBlock.ReadKeyframe(block, ref offset);
                if (k.ui16Time < lastTime)
                {
                    return "keyframe " + i + " of ball " + id + " goes back in time";
                }
                lastTime = k.ui16Time;
                var pos = new BallV3(k.i16_3_position[0], k.i16_3_position[1], k.i16_3_position[2]);
                if (!pm.IsReceivedPositionOnTable(KeyframeBlock.UnpackPosition(pos, q)))
                {
                    return "keyframe " + i + " of ball " + id + " off the table";
                }
            }
        }
        return offset == block.Length ? null : (block.Length - offset) + " bytes after the last ball";
    }

    /// <summary>
    /// Applies a received shot result when it passes every check: each ball's final pose and keyframes, and the
    /// replay's length (the latest last keyframe). False, with nothing moved, for one that fails.
    /// </summary>
    public static bool TryApply(PhysicsManager pm, byte[] msg, int iReceivedLength, out ShotResult result)
    {
        if (!TryDecode(pm, msg, iReceivedLength, out result))
        {
            return false;
        }
        int offset = 0;
        float length = 0f;
        var balls = pm.m_allBallsListener;
        for (int id = 0; id < balls.Length; id++)
        {
            bool potted = ((result.uiIntoPocketInfo >> id) & 1u) != 0;
            length = MathF.Max(length, balls[id].SetMovingInfoByNetMsg(potted, result.poses[id], result.block, ref offset));
        }
        pm.SetMoveTimeByNet(length);
        return true;
    }
}
