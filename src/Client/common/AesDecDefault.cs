namespace Norva.Client.common;

/// <summary>The pass-through cipher of plain socket connections.</summary>
public class AesDecDefault : IAesDec
{
    public byte[] Encrypt(byte[] data) => data;

    public byte[] Decrypt(byte[] data) => data;

    public bool IsEnc() => false;
}
