using System.Buffers.Binary;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.common;

public static partial class ImageTools
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // signature, then the IHDR chunk's length and type, then its width and height
    private const int PngHeaderLength = 24;

    /// <summary>
    /// A picture from a folder that others write (the host's cache): decoded only when the file is at most
    /// <paramref name="maxBytes"/> long, is a PNG, and its header's width and height are 1 to
    /// <paramref name="maxSide"/>. Anything else is logged under <paramref name="strWho"/> and gives none.
    /// </summary>
    public static Texture2D LoadCheckedPng(string filePath, long maxBytes, int maxSide, string strWho)
    {
        long length;
        try
        {
            length = new FileInfo(filePath).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(strWho + " picture unreadable: " + ex.Message);
            return null;
        }
        if (length > maxBytes)
        {
            Log.Warning(strWho + " picture too large: " + filePath);
            return null;
        }
        byte[] bytes = GetImage(filePath);
        if (bytes == null || bytes.Length < PngHeaderLength || !bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            Log.Warning(strWho + " picture is no PNG: " + filePath);
            return null;
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        if (width < 1 || height < 1 || width > maxSide || height > maxSide)
        {
            Log.Warning(strWho + " picture of " + width + " x " + height + " pixels is not used: " + filePath);
            return null;
        }
        var texture = new Texture2D(1, 1) { Name = Path.GetFileName(filePath) };
        if (!texture.LoadImage(bytes))
        {
            Log.Warning(strWho + " picture cannot be decoded: " + filePath);
            return null;
        }
        return texture;
    }
}
