namespace Norva.Client.common;

/// <summary>Payload cipher of a connection.</summary>
public interface IAesDec
{
    byte[] Encrypt(byte[] data);

    byte[] Decrypt(byte[] data);

    /// <summary>Whether <see cref="Encrypt"/> enciphers (written into the frame's plain flag).</summary>
    bool IsEnc();
}
