using System.Buffers.Binary;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The socket frame layer: [3][plain flag][16-bit big-endian total length, head included][payload], 4 to 32767
/// bytes a frame. Incoming bytes may arrive in chunks of any size; at most one unfinished frame is kept.
/// Each payload is handed out as an array of its own, exactly its size, which the frame layer never touches again:
/// a payload may go to another thread or be kept as long as its taker likes.
/// Not safe for concurrent use: one read completion at a time feeds it.
/// </summary>
public class DataPackDefault : IDataPack
{
    public const byte FRAME_MARKER = 3;
    public const int HEAD_SIZE = 4;
    public const int MAX_FRAME_SIZE = 32767;
    public const int MAX_PAYLOAD_SIZE = MAX_FRAME_SIZE - HEAD_SIZE;

    // An unfinished frame: its head in buffer and, once the head is whole, the payload it is filling, so that a
    // long frame's bytes are copied once, straight to where they end up.
    private readonly byte[] buffer = new byte[HEAD_SIZE];
    private byte[] pending;
    // bytes of the unfinished frame received so far, head included
    private int length;

    // Complete payloads not yet taken, oldest at first; the ring's size is a power of two.
    private byte[][] list = new byte[16][];
    private int first;
    private int count;

    /// <summary>Bytes of an unfinished frame that are waiting (never more than one frame, at most 32766).</summary>
    public int PendingLength => length;

    public byte[] Pack(byte[] data, bool bEncrypt)
    {
        int n = data?.Length ?? 0;
        if (n > MAX_PAYLOAD_SIZE)
        {
            throw new ArgumentException("payload of " + n + " bytes is longer than a frame can carry (" + MAX_PAYLOAD_SIZE + ")");
        }
        int total = n + HEAD_SIZE;
        var frame = new byte[total];
        frame[0] = FRAME_MARKER;
        frame[1] = bEncrypt ? (byte)0 : (byte)1;
        frame[2] = (byte)(total >> 8);
        frame[3] = (byte)total;
        if (n > 0)
        {
            Buffer.BlockCopy(data, 0, frame, HEAD_SIZE, n);
        }
        return frame;
    }

    public int PushData(byte[] data, int iLen)
    {
        if (data == null || iLen <= 0)
        {
            return count;
        }
        ReadOnlySpan<byte> rest = data.AsSpan(0, Math.Min(iLen, data.Length));
        if (length > 0)
        {
            int resumed = Resume(ref rest);
            if (resumed <= 0)
            {
                return resumed < 0 ? -1 : count;
            }
        }
        // whole frames are read where they lie in the new bytes
        while (rest.Length >= HEAD_SIZE)
        {
            if (rest[0] != FRAME_MARKER)
            {
                return Malformed("frame marker " + rest[0] + " instead of " + FRAME_MARKER);
            }
            int total = BinaryPrimitives.ReadInt16BigEndian(rest.Slice(2));
            if (total < HEAD_SIZE)
            {
                return Malformed("frame length " + total + " outside " + HEAD_SIZE + " to " + MAX_FRAME_SIZE);
            }
            byte[] payload = NewPayload(total - HEAD_SIZE);
            if (rest.Length < total)
            {
                // the rest of this frame comes with later reads
                rest.Slice(0, HEAD_SIZE).CopyTo(buffer);
                rest.Slice(HEAD_SIZE).CopyTo(payload);
                pending = payload;
                length = rest.Length;
                return count;
            }
            rest.Slice(HEAD_SIZE, payload.Length).CopyTo(payload);
            Add(payload);
            rest = rest.Slice(total);
        }
        rest.CopyTo(buffer);
        length = rest.Length;
        return count;
    }

    // Feeds the unfinished frame from the front of the new bytes: 1 when it is complete (and rest is what follows
    // it), 0 when it takes all the new bytes and is still unfinished, -1 when its head is malformed.
    private int Resume(ref ReadOnlySpan<byte> rest)
    {
        if (pending == null)
        {
            int take = Math.Min(HEAD_SIZE - length, rest.Length);
            rest.Slice(0, take).CopyTo(buffer.AsSpan(length));
            length += take;
            rest = rest.Slice(take);
            if (length < HEAD_SIZE)
            {
                return 0;
            }
            if (buffer[0] != FRAME_MARKER)
            {
                return Malformed("frame marker " + buffer[0] + " instead of " + FRAME_MARKER);
            }
            int declared = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(2));
            if (declared < HEAD_SIZE)
            {
                return Malformed("frame length " + declared + " outside " + HEAD_SIZE + " to " + MAX_FRAME_SIZE);
            }
            pending = NewPayload(declared - HEAD_SIZE);
        }
        int missing = pending.Length + HEAD_SIZE - length;
        int copy = Math.Min(missing, rest.Length);
        rest.Slice(0, copy).CopyTo(pending.AsSpan(length - HEAD_SIZE));
        rest = rest.Slice(copy);
        if (copy < missing)
        {
            length += copy;
            return 0;
        }
        Add(pending);
        pending = null;
        length = 0;
        return 1;
    }

    private static byte[] NewPayload(int size)
    {
        // every byte is written before the payload is handed out
        return size == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>(size);
    }

    private void Add(byte[] payload)
    {
        if (count == list.Length)
        {
            // a taker that lets payloads pile up: keep them in order in a ring twice the size
            var grown = new byte[count * 2][];
            for (int i = 0; i < count; i++)
            {
                grown[i] = list[(first + i) & (count - 1)];
            }
            list = grown;
            first = 0;
        }
        list[(first + count) & (list.Length - 1)] = payload;
        count++;
    }

    public byte[] GetData()
    {
        if (count == 0)
        {
            return null;
        }
        byte[] payload = list[first];
        // the ring lets go of what it handed out
        list[first] = null;
        first = (first + 1) & (list.Length - 1);
        count--;
        return payload;
    }

    private static int Malformed(string text)
    {
        Log.Info("NetConnection.OnRead, exp: " + text);
        return -1;
    }
}
