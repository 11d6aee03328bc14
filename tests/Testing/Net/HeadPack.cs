using Norva.Client.common;

namespace Norva.Testing.Net;

/// <summary>
/// A stand-in for the socket message header: 12 bytes, version 3 at offset 0 and the 16-bit little-endian
/// message type at offset 4; the rest is left as the record has it.
/// </summary>
public sealed class HeadPack : ILogicDataPack
{
    public const int Size = 12;

    public void Pack(byte[] pData, int iMsgType)
    {
        pData[0] = 3;
        pData[4] = (byte)iMsgType;
        pData[5] = (byte)(iMsgType >> 8);
    }

    public int UnPack(byte[] pData) => ReadType(pData);

    public static int ReadType(byte[] pData)
    {
        if (pData == null || pData.Length < Size)
        {
            throw new ArgumentException("a message needs its " + Size + "-byte header");
        }
        return pData[4] | (pData[5] << 8);
    }

    /// <summary>A header of the given type followed by the body.</summary>
    public static byte[] Message(int msgType, byte[] body = null)
    {
        body ??= Array.Empty<byte>();
        var msg = new byte[Size + body.Length];
        msg[0] = 3;
        msg[4] = (byte)msgType;
        msg[5] = (byte)(msgType >> 8);
        body.CopyTo(msg, Size);
        return msg;
    }
}
