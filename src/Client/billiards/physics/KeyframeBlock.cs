using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using static Norva.Client.billiards.physics.BallListener;

namespace Norva.Client.billiards.physics;

/// <summary>The quanta a table packs its keyframes in: seconds, metres and degrees per step.</summary>
public readonly record struct KeyframeQuanta(float Time, float Position, float Angle)
{
    /// <summary>Angle steps in a full turn (30000 at 0.012 degree).</summary>
    public int AngleSteps => (int)MathF.Round(360f / Angle);
}

/// <summary>Three quantised values, a position in position quanta or Euler angles in angle quanta.</summary>
public struct BallV3
{
    public short x;
    public short y;
    public short z;

    public BallV3(short x, short y, short z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

/// <summary>A ball's final pose in a shot result; a <c>postion.y</c> below 0 marks a ball lying in a pocket.</summary>
public struct BallObjectInfo
{
    public const int BYTES = billiards.table.BLD_ObjectInfo.BYTES;

    /// <summary>The height the shooter writes for a ball frozen in a pocket.</summary>
    public const short IN_POCKET_Y = billiards.table.BLD_ObjectInfo.IN_POCKET_Y;

    public BallV3 postion;
    public BallV3 rotation;
}

/// <summary>
/// The packed keyframes of a shot: per ball in id order an 8-byte head (id, keyframe count) and its keyframes of 15
/// bytes, 16 with the volume of a sound state, all little-endian; times, positions and angles truncated to their
/// quanta, keeping the low 16 bits.
/// </summary>
public static class KeyframeBlock
{
    public const int BALL_HEAD_BYTES = 8;
    public const int KEYFRAME_BYTES = 15;

    /// <summary>Largest block a received shot may unpack to; a real shot stays far below it.</summary>
    public const int MAX_BLOCK_BYTES = 1 << 20;

    public static int PackedSize(BallMoveInfo k) => KEYFRAME_BYTES + (k.IsHaveSoundState() ? 1 : 0);

    public static ushort PackTime(float t, KeyframeQuanta q) => unchecked((ushort)(long)(t / q.Time));

    public static short PackPosition(float p, KeyframeQuanta q) => unchecked((short)(long)(p / q.Position));

    /// <summary>An angle in degrees reduced modulo 360 and truncated to angle steps, 0 to steps - 1 whatever its sign.</summary>
    public static short PackAngle(float deg, KeyframeQuanta q)
    {
        int steps = q.AngleSteps;
        long a = (long)((deg % 360f) / q.Angle);
        a %= steps;
        if (a < 0)
        {
            a += steps;
        }
        return (short)a;
    }

    public static BallV3 PackPosition(Vector3 p, KeyframeQuanta q) => new(PackPosition(p.X, q), PackPosition(p.Y, q), PackPosition(p.Z, q));

    public static BallV3 PackRotation(Quaternion r, KeyframeQuanta q)
    {
        var e = MathUtil.ToEuler(r);
        return new BallV3(PackAngle(e.X, q), PackAngle(e.Y, q), PackAngle(e.Z, q));
    }

    public static Vector3 UnpackPosition(BallV3 v, KeyframeQuanta q) => new Vector3(v.x, v.y, v.z) * q.Position;

    public static Quaternion UnpackRotation(BallV3 v, KeyframeQuanta q) => MathUtil.FromEuler(new Vector3(v.x, v.y, v.z) * q.Angle);

    /// <summary>One keyframe packed at offset, which moves past it; the volume byte only for a sound state when asked.</summary>
    public static void WriteKeyframe(byte[] buffer, ref int offset, BallMoveInfo k, KeyframeQuanta q, bool withVolume = true)
    {
        var s = buffer.AsSpan(offset);
        BinaryPrimitives.WriteUInt16LittleEndian(s, PackTime(k.fTime, q));
        s[2] = unchecked((byte)k.iState);
        int at = 3;
        if (withVolume && k.IsHaveSoundState())
        {
            s[at++] = k.ucSoundVolume;
        }
        WriteV3(s[at..], PackPosition(k.ptPos, q));
        WriteV3(s[(at + 6)..], PackRotation(k.rotation, q));
        offset += at + 12;
    }

    /// <summary>One packed keyframe read at offset, which moves past it; the caller made sure the bytes are there.</summary>
    public static BallMoveInfo_Short ReadKeyframe(byte[] buffer, ref int offset)
    {
        var s = buffer.AsSpan(offset);
        var k = new BallMoveInfo_Short { ui16Time = BinaryPrimitives.ReadUInt16LittleEndian(s), ucState = s[2] };
        int at = 3;
        if (BallMoveInfo.IsSoundState(k.ucState))
        {
            k.ucSoundVolume = s[at++];
        }
        ReadV3(s[at..], k.i16_3_position);
        ReadV3(s[(at + 6)..], k.i16_3_rotation);
        offset += at + 12;
        return k;
    }

    public static void WriteV3(Span<byte> s, BallV3 v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(s, v.x);
        BinaryPrimitives.WriteInt16LittleEndian(s[2..], v.y);
        BinaryPrimitives.WriteInt16LittleEndian(s[4..], v.z);
    }

    public static BallV3 ReadV3(ReadOnlySpan<byte> s) =>
        new(BinaryPrimitives.ReadInt16LittleEndian(s), BinaryPrimitives.ReadInt16LittleEndian(s[2..]), BinaryPrimitives.ReadInt16LittleEndian(s[4..]));

    private static void ReadV3(ReadOnlySpan<byte> s, short[] into)
    {
        var v = ReadV3(s);
        into[0] = v.x;
        into[1] = v.y;
        into[2] = v.z;
    }

    /// <summary>The block of the balls' send lists; a ball that lay in a pocket before the shot sends only its head.</summary>
    public static byte[] Pack(IReadOnlyList<BallListener> balls, KeyframeQuanta q)
    {
        int size = 0;
        foreach (var b in balls)
        {
            size += BALL_HEAD_BYTES;
            if (b.LastHitPocketId == -1)
            {
                foreach (var k in b.m_arrMoveInfos_send)
                {
                    size += PackedSize(k);
                }
            }
        }
        var buffer = new byte[size];
        int offset = 0;
        foreach (var b in balls)
        {
            var send = b.LastHitPocketId == -1 ? b.m_arrMoveInfos_send : null;
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(offset), b.ID);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(offset + 4), send?.Count ?? 0);
            offset += BALL_HEAD_BYTES;
            if (send == null)
            {
                continue;
            }
            foreach (var k in send)
            {
                WriteKeyframe(buffer, ref offset, k, q);
            }
        }
        return buffer;
    }

    /// <summary>One gzip stream (RFC 1952) of the block; the same block always gives the same bytes.</summary>
    public static byte[] Compress(byte[] block) => CommonMethod.CompressBytes(block);

    /// <summary>Unpacks one gzip stream into at most <paramref name="maxBytes"/>; false for a stream that is broken, cut short or larger.</summary>
    public static bool TryDecompress(byte[] gzip, int maxBytes, out byte[] block)
    {
        try
        {
            block = GzipData.Unpack(gzip, maxBytes);
            return true;
        }
        catch (InvalidDataException)
        {
            block = null;
            return false;
        }
    }
}
