using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

// The ball's keyframes as they travel: the thinned send list, the packed form, and the showing of keyframes
// (recorded here or received) on the rendered ball with their sounds.
public partial class BallListener
{
    /// <summary>The inside message of a shown ball that reached the bottom of its pocket, with the ball's id.</summary>
    public const string MSG_BALL_TO_POCKET_BOTTOM = "ball_to_pocket_bottom";

    /// <summary>Longest gap, in time quanta, between two sent keyframes of a ball moving without contacts.</summary>
    public const int SEND_GAP_STEPS = 66;

    /// <summary>One keyframe as it travels, in the table's quanta.</summary>
    public class BallMoveInfo_Short
    {
        public ushort ui16Time;
        public byte ucState;
        public byte ucSoundVolume;
        public short[] i16_3_position = new short[3];
        public short[] i16_3_rotation = new short[3];

        public Vector3 GetPosition(ref float fMinPosStep) => new Vector3(i16_3_position[0], i16_3_position[1], i16_3_position[2]) * fMinPosStep;

        public Quaternion GetRotation(ref float fMinAngleStep) =>
            MathUtil.FromEuler(new Vector3(i16_3_rotation[0], i16_3_rotation[1], i16_3_rotation[2]) * fMinAngleStep);
    }

    /// <summary>
    /// The keyframes worth sending: the first and the last, every one whose successor has another state, and
    /// otherwise one whenever <paramref name="iGapSteps"/> time quanta (66 unless a result must be made shorter)
    /// have passed since the last one sent.
    /// </summary>
    public static void ThinMoveInfos(List<BallMoveInfo> recorded, List<BallMoveInfo> send, int iGapSteps = SEND_GAP_STEPS)
    {
        send.Clear();
        int n = recorded.Count;
        if (n <= 2)
        {
            send.AddRange(recorded);
            return;
        }
        float gap = iGapSteps * PhysicsManager.MIN_STEP_TIME;
        send.Add(recorded[0]);
        int a = 0;
        for (int c = 2; c < n; c++)
        {
            if (recorded[c].iState != recorded[a + 1].iState)
            {
                send.Add(recorded[c - 1]);
                a = c - 1;
            }
            else if (c == n - 1 || recorded[c].fTime - recorded[a].fTime >= gap)
            {
                send.Add(recorded[c]);
                a = c;
            }
        }
        for (int i = a + 1; i < n; i++)
        {
            send.Add(recorded[i]);
        }
    }

    /// <summary>The recorded keyframes as floats (time, state, position, rotation: 36 bytes each), when there are two or more.</summary>
    public void SetMoveInfoToByte(ref byte[] buffer, ref int iOffset)
    {
        if (m_arrMoveInfos.Count < 2)
        {
            return;
        }
        foreach (var k in m_arrMoveInfos)
        {
            var s = buffer.AsSpan(iOffset, 36);
            BinaryPrimitives.WriteSingleLittleEndian(s, k.fTime);
            BinaryPrimitives.WriteInt32LittleEndian(s[4..], k.iState);
            float[] v = { k.ptPos.X, k.ptPos.Y, k.ptPos.Z, k.rotation.X, k.rotation.Y, k.rotation.Z, k.rotation.W };
            for (int i = 0; i < v.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(s[(8 + 4 * i)..], v[i]);
            }
            iOffset += 36;
        }
    }

    /// <summary>The recorded keyframes packed without volume bytes, 15 bytes each.</summary>
    public void SetMoveShortInfoToByte(ref byte[] buffer, ref int iOffset)
    {
        var q = PhyManager.Quanta;
        foreach (var k in m_arrMoveInfos)
        {
            KeyframeBlock.WriteKeyframe(buffer, ref iOffset, k, q, withVolume: false);
        }
    }

    /// <summary>
    /// Applies this ball's part of a received shot: its final pose at once, and its packed keyframes from the
    /// block at the running offset as the keyframes to show. A ball lying in a pocket at the end is frozen and
    /// hidden, and replayed only when it fell in during this shot. Returns the time of the last keyframe shown.
    /// The block has been checked as a whole (<see cref="ShotResultCodec"/>).
    /// </summary>
    public float SetMovingInfoByNetMsg(bool bIsIntoPocket, BallObjectInfo posInfo, byte[] byteData, ref int iOffset)
    {
        var q = PhyManager.Quanta;
        m_arrMoveInfos.Clear();
        Body.Position = KeyframeBlock.UnpackPosition(posInfo.postion, q);
        Body.Rotation = KeyframeBlock.UnpackRotation(posInfo.rotation, q);
        Transform.Position = Body.Position;
        Transform.Rotation = Body.Rotation;
        bool replayed = true;
        if (posInfo.postion.y < 0)
        {
            Body.IsKinematic = true;
            HitPocketId = 7;
            GameObject.SetActive(false);
            replayed = bIsIntoPocket;
        }
        m_fLastSyncTime = 0f;
        m_bSyncTargetByTime = replayed;
        int iBallID = BinaryPrimitives.ReadInt32LittleEndian(byteData.AsSpan(iOffset));
        int iInfoNum = BinaryPrimitives.ReadInt32LittleEndian(byteData.AsSpan(iOffset + 4));
        iOffset += KeyframeBlock.BALL_HEAD_BYTES;
        if (!replayed)
        {
            for (int i = 0; i < iInfoNum; i++)
            {
                KeyframeBlock.ReadKeyframe(byteData, ref iOffset);
            }
            return 0f;
        }
        Log.Info("ball[" + ID + "] SetMovingInfoByNetMsg [" + iBallID + "][" + iInfoNum + "]");
        if (iInfoNum <= 0)
        {
            return 0f;
        }
        float fPos = q.Position;
        float fAngle = q.Angle;
        for (int i = 0; i < iInfoNum; i++)
        {
            var s = KeyframeBlock.ReadKeyframe(byteData, ref iOffset);
            m_arrMoveInfos.Add(new BallMoveInfo
            {
                fTime = q.Time * s.ui16Time,
                iState = s.ucState,
                ucSoundVolume = s.ucSoundVolume,
                ptPos = s.GetPosition(ref fPos),
                rotation = s.GetRotation(ref fAngle),
            });
        }
        return m_arrMoveInfos[^1].fTime;
    }

    /// <summary>
    /// The rendered ball at render time fPassTime of the shown shot, between the two keyframes around it. The
    /// sounds of the keyframes reached since the previous call go to the table's sound merge, each once. Past the
    /// last keyframe of a finished shot the showing ends, and a ball that ended in a pocket is hidden and reported.
    /// </summary>
    public void SyncToTargetByTime(float fPassTime)
    {
        if (!m_bSyncTargetByTime)
        {
            return;
        }
        var list = m_arrMoveInfos;
        int n = list.Count;
        if (n > 0 && m_goTargetBall != null)
        {
            ShowPose(fPassTime);
            if (fPassTime > m_fLastSyncTime)
            {
                PassSounds(fPassTime);
            }
        }
        m_fLastSyncTime = fPassTime;
    }

    private void ShowPose(float fPassTime)
    {
        var list = m_arrMoveInfos;
        int n = list.Count;
        if (fPassTime <= list[0].fTime)
        {
            SetTargetPose(list[0].ptPos, list[0].rotation);
            return;
        }
        if (fPassTime >= list[n - 1].fTime)
        {
            SetTargetPose(list[n - 1].ptPos, list[n - 1].rotation);
            if (!PhyManager.InMove)
            {
                m_bSyncTargetByTime = false;
                if (HitPocketId != -1)
                {
                    m_goTargetBall.SetActive(false);
                    InsideMsgUtil.SendInsideMsg(MSG_BALL_TO_POCKET_BOTTOM, ID);
                }
            }
            return;
        }
        int i = 1;
        while (fPassTime > list[i].fTime)
        {
            i++;
        }
        var a = list[i - 1];
        var b = list[i];
        float u = Math.Clamp((fPassTime - a.fTime) / (b.fTime - a.fTime), 0f, 1f);
        SetTargetPose(Vector3.Lerp(a.ptPos, b.ptPos, u), Quaternion.Lerp(a.rotation, b.rotation, u));
    }

    private void SetTargetPose(Vector3 pos, Quaternion rot)
    {
        m_goTargetBall.Transform.Position = pos;
        m_goTargetBall.Transform.Rotation = rot;
        m_goTargetBall.SetActive(true);
    }

    // the keyframes after the previous render time up to this one; the first keyframe never sounds
    private void PassSounds(float fPassTime)
    {
        var list = m_arrMoveInfos;
        for (int i = 1; i < list.Count; i++)
        {
            var k = list[i];
            if (k.fTime <= m_fLastSyncTime)
            {
                continue;
            }
            if (k.fTime > fPassTime)
            {
                break;
            }
            if (k.ucSoundVolume == 0 || SoundOf(k.iState) is not { } kind)
            {
                continue;
            }
            float volume = k.ucSoundVolume / 255f;
            PhyManager.AddPlaySound(kind, kind == PhysicsManager.SoundType.BALL_HIT_POCKET_BOTTOM ? 3f * volume : volume);
        }
    }

    /// <summary>The sound kind of a keyframe state; none for the states that do not sound.</summary>
    public static PhysicsManager.SoundType? SoundOf(int state) => state switch
    {
        >= 1 and <= 16 => PhysicsManager.SoundType.BALL_HIT_BALL,
        30 => PhysicsManager.SoundType.BALL_HIT_BOARD,
        70 => PhysicsManager.SoundType.BALL_HIT_POCKET,
        71 => PhysicsManager.SoundType.BALL_HIT_POCKET_BOTTOM,
        _ => null,
    };
}
