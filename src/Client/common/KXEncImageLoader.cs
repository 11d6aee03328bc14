using System.Buffers.Binary;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Restores images stored in the scrambled form: "qofa", the number 2000, 4 unused bytes, then the image
/// file with every 1024th byte combined with a key byte.
/// </summary>
public static class KXEncImageLoader
{
    private const int HeadSize = 12;
    private const int Stride = 1024;

    /// <summary>
    /// The key byte the stored images were scrambled with. It is a setting rather than a constant so that a
    /// build can be given the key of its image files; the default is the one this client ships with.
    /// </summary>
    public static byte KeyByte { get; set; } = 0x5A;

    static KXEncImageLoader()
    {
        ProcessState.Register(ResetOrder.Client, () => KeyByte = 0x5A);
    }

    public static byte[] GetImageData(byte[] pBuffer)
    {
        if (pBuffer == null || pBuffer.Length <= HeadSize
            || pBuffer[0] != (byte)'q' || pBuffer[1] != (byte)'o' || pBuffer[2] != (byte)'f' || pBuffer[3] != (byte)'a'
            || BinaryPrimitives.ReadInt32LittleEndian(pBuffer.AsSpan(4)) != 2000)
        {
            return pBuffer;
        }
        byte[] image = pBuffer.AsSpan(HeadSize).ToArray();
        byte key = KeyByte;
        for (int i = 0; i < image.Length; i += Stride)
        {
            image[i] ^= key;
        }
        return image;
    }
}
