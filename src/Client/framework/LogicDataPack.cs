using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>
/// The header layer of the game-server sockets: stamps version 3 and the message number into the header of an
/// encoded record, and reads the number back from a received one. No state.
/// </summary>
public class LogicDataPack : ILogicDataPack
{
    public const byte MSG_VERSION = 3;

    /// <summary>Rewrites the first 12 bytes in place; every byte behind the header stays as it is.</summary>
    public void Pack(byte[] pData, int iMsgType)
    {
        MsgHeadDef head = XConvert.ToObject<MsgHeadDef>(pData);
        head.cVersion = MSG_VERSION;
        head.iMsgType = (ushort)iMsgType;
        byte[] image = XConvert.ToByte(head);
        Buffer.BlockCopy(image, 0, pData, 0, image.Length);
    }

    /// <summary>The message number (0 to 65535); a buffer shorter than the header fails with the codec's error.</summary>
    public int UnPack(byte[] pData) => XConvert.ToObject<MsgHeadDef>(pData).iMsgType;
}
