namespace Norva.Client.common;

/// <summary>One received message: its type, the whole message bytes (header included) and their count.</summary>
public class Decompression
{
    public int iMsgType;
    public byte[] pMsg;
    public int iLen;

    public Decompression(int iMsgType, byte[] pMsg, int iLen)
    {
        this.iMsgType = iMsgType;
        this.pMsg = pMsg;
        this.iLen = iLen;
    }
}
