namespace Norva.Client.common;

/// <summary>Frame layer of a socket: wraps outgoing payloads and cuts incoming bytes into payloads.</summary>
public interface IDataPack
{
    /// <summary>The frame around <paramref name="data"/>.</summary>
    byte[] Pack(byte[] data, bool bEncrypt);

    /// <summary>Takes the first <paramref name="iLen"/> received bytes; the number of complete payloads waiting, -1 on a malformed frame.</summary>
    int PushData(byte[] data, int iLen);

    /// <summary>Removes and returns the oldest complete payload, or null.</summary>
    byte[] GetData();
}
