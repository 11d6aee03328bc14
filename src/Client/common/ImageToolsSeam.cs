using System.Buffers.Binary;
using Norva.Engine;

namespace Norva.Client.common;

// Stand-in for the file half of the image tools (reading files and undoing the scrambled form), which is built
// beside the hex and file tools; this file goes when that half arrives, which then declares ImageTools partial.

public static partial class ImageTools
{
    /// <summary>The image file's bytes ready to be decoded; none when it is missing or cannot be read (logged).</summary>
    public static byte[] GetImage(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return null;
        }
        try
        {
            return KXEncImageLoader.GetImageData(File.ReadAllBytes(filePath));
        }
        catch (Exception ex)
        {
            Log.Error("Exception=" + ex.Message);
            return null;
        }
    }
}

/// <summary>Restores images stored scrambled: "qofa", the number 2000, 4 bytes, then the image with every 1024th byte combined with a key byte.</summary>
public static class KXEncImageLoader
{
    /// <summary>The key byte the stored images were scrambled with (a setting; the default is the client's).</summary>
    public static byte KeyByte { get; set; } = 0x5A;

    public static byte[] GetImageData(byte[] pBuffer)
    {
        if (pBuffer == null || pBuffer.Length <= 12 || pBuffer[0] != 'q' || pBuffer[1] != 'o' || pBuffer[2] != 'f' || pBuffer[3] != 'a'
            || BinaryPrimitives.ReadInt32LittleEndian(pBuffer.AsSpan(4)) != 2000)
        {
            return pBuffer;
        }
        byte[] image = pBuffer.AsSpan(12).ToArray();
        for (int i = 0; i < image.Length; i += 1024)
        {
            image[i] ^= KeyByte;
        }
        return image;
    }
}
