using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>The header layer of the platform API connections: writes the request type and the user into the header.</summary>
public class HttpLogicDataPack : ILogicDataPack
{
    public int m_iUserID;
    public string m_szUserToken = "";

    public HttpLogicDataPack(int iUserID, string szUserToken)
    {
        m_iUserID = iUserID;
        m_szUserToken = szUserToken;
    }

    /// <summary>Rewrites the first 148 bytes in place; a buffer shorter than the header fails with the codec's error.</summary>
    public void Pack(byte[] pData, int iMsgType)
    {
        LBMsgHeadDef head = XConvert.ToObject<LBMsgHeadDef>(pData);
        head.iMsgType = iMsgType;
        head.iUserID = m_iUserID;
        head.szUserToken = m_szUserToken ?? "";
        byte[] image = XConvert.ToByte(head);
        Buffer.BlockCopy(image, 0, pData, 0, image.Length);
    }

    /// <summary>Replies carry no header: the dispatcher knows each reply's type from its request.</summary>
    public int UnPack(byte[] pData) => 0;
}
