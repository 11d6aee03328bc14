using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The socket frame layer: [3][plain flag][16-bit big-endian total length, head included][payload], 4 to 32767
/// bytes a frame. Incoming bytes may arrive in pieces of any size; at most one unfinished frame is kept.
/// Not safe for concurrent use: one read completion at a time feeds it.
/// </summary>
public class DataPackDefault : IDataPack
{
    public const byte FRAME_MARKER = 3;
    public const int HEAD_SIZE = 4;
    public const int MAX_FRAME_SIZE = 32767;
    public const int MAX_PAYLOAD_SIZE = MAX_FRAME_SIZE - HEAD_SIZE;
    public const int BUFFER_SIZE = 40960;

    // the beginning of a frame whose end has not arrived yet
    private readonly byte[] buffer = new byte[BUFFER_SIZE];
    private int length;
    private readonly Queue<byte[]> list = new();

    /// <summary>Bytes of an unfinished frame that are waiting.</summary>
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
            if (length + iLen < HEAD_SIZE)
            {
                Buffer.BlockCopy(data, 0, buffer, length, iLen);
                length += iLen;
                return list.Count;
            }
            if (length < HEAD_SIZE)
            {
                pos = HEAD_SIZE - length;
                Buffer.BlockCopy(data, 0, buffer, length, pos);
                length = HEAD_SIZE;
            }
            if (buffer[0] != FRAME_MARKER)
            {
                return Malformed("frame marker " + buffer[0] + " instead of " + FRAME_MARKER);
            }
            int total = (short)((buffer[2] << 8) | buffer[3]);
            if (total < HEAD_SIZE)
            {
                return Malformed("frame length " + total + " outside " + HEAD_SIZE + " to " + MAX_FRAME_SIZE);
            }
            int missing = total - length;
            int left = iLen - pos;
            if (left < missing)
            {
                Buffer.BlockCopy(data, pos, buffer, length, left);
                length += left;
                return list.Count;
            }
            var payload = new byte[total - HEAD_SIZE];
            Buffer.BlockCopy(buffer, HEAD_SIZE, payload, 0, length - HEAD_SIZE);
            Buffer.BlockCopy(data, pos, payload, length - HEAD_SIZE, missing);
            list.Enqueue(payload);
            pos += missing;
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
            if (iLen - pos < total)
            {
                break;
            }
            var payload = new byte[total - HEAD_SIZE];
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

    public byte[] GetData() => list.Count == 0 ? null : list.Dequeue();

    private static int Malformed(string text)
    {
        Log.Info("NetConnection.OnRead, exp: " + text);
        return -1;
    }
}
