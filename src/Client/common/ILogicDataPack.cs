namespace Norva.Client.common;

/// <summary>Message header layer: stamps the header of an outgoing record image and reads the type of a received one.</summary>
public interface ILogicDataPack
{
    /// <summary>Writes the header fields (version and message type) into the first bytes of the image, in place.</summary>
    void Pack(byte[] pData, int iMsgType);

    /// <summary>The message type read from the header.</summary>
    int UnPack(byte[] pData);
}
