namespace Norva.Client.common;

/// <summary>Body codec of an HTTP connection: signed request bytes to the text of the "v" parameter, reply text back to bytes.</summary>
public interface IHttpDataPack
{
    string Pack(byte[] data);

    byte[] UnPack(string str);
}
