using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The socket frame layer: [3][plain flag][16-bit big-endian total length, head included][payload], 4 to 32767
/// bytes a frame. Incoming bytes may arrive in chunks of any size; at most one unfinished frame is kept.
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
    private readonly Queue<byte[]> list = new();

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
            return list.Count;
        }
        if (iLen > data.Length)
        {
            iLen = data.Length;
        }
        int pos = 0;
        if (length > 0)
        {
            if (pending == null)
            {
                int take = Math.Min(HEAD_SIZE - length, iLen);
                Buffer.BlockCopy(data, 0, buffer, length, take);
                length += take;
                pos = take;
                if (length < HEAD_SIZE)
                {
                    return list.Count;
                }
                if (buffer[0] != FRAME_MARKER)
                {
                    return Malformed("frame marker " + buffer[0] + " instead of " + FRAME_MARKER);
                }
                int declared = (short)((buffer[2] << 8) | buffer[3]);
                if (declared < HEAD_SIZE)
                {
                    return Malformed("frame length " + declared + " outside " + HEAD_SIZE + " to " + MAX_FRAME_SIZE);
                }
                pending = NewPayload(declared - HEAD_SIZE);
            }
            int total = pending.Length + HEAD_SIZE;
            int copy = Math.Min(total - length, iLen - pos);
            Buffer.BlockCopy(data, pos, pending, length - HEAD_SIZE, copy);
            length += copy;
            pos += copy;
            if (length < total)
            {
                return list.Count;
            }
            list.Enqueue(pending);
            pending = null;
            length = 0;
        }
        while (iLen - pos > HEAD_SIZE - 1)
        {
            if (data[pos] != FRAME_MARKER)
            {
                return Malformed("frame marker " + data[pos] + " instead of " + FRAME_MARKER);
            }
            int total = (short)((data[pos + 2] << 8) | data[pos + 3]);
            if (total < HEAD_SIZE)
            {
                return Malformed("frame length " + total + " outside " + HEAD_SIZE + " to " + MAX_FRAME_SIZE);
            }
            byte[] payload = NewPayload(total - HEAD_SIZE);
            if (iLen - pos < total)
            {
                // the rest of this frame comes with later reads
                Buffer.BlockCopy(data, pos, buffer, 0, HEAD_SIZE);
                int got = iLen - pos - HEAD_SIZE;
                Buffer.BlockCopy(data, pos + HEAD_SIZE, payload, 0, got);
                pending = payload;
                length = iLen - pos;
                return list.Count;
            }
            Buffer.BlockCopy(data, pos + HEAD_SIZE, payload, 0, payload.Length);
            list.Enqueue(payload);
            pos += total;
        }
        int rest = iLen - pos;
        if (rest > 0)
        {
            Buffer.BlockCopy(data, pos, buffer, 0, rest);
        }
        length = rest;
        return list.Count;
    }

    private static byte[] NewPayload(int size)
    {
        // every byte is written before the payload is handed out
        return size == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>(size);
    }

    public byte[] GetData() => list.Count == 0 ? null : list.Dequeue();

    private static int Malformed(string text)
    {
        Log.Info("NetConnection.OnRead, exp: " + text);
        return -1;
    }
}
