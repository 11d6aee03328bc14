/*
 * Encodes RGBA images as PNG bytes in memory and saves them to disk. TrySaveFrame calls WritePng,
 * which has EncodePng build the whole file before the disk is touched; EncodePng emits the
 * signature and then the header, pixel and end chunks through WriteChunk. The one piece of shared
 * state is the CRC table, filled at type initialisation and only read afterwards. EncodePng and
 * WritePng throw on failure, while TrySaveFrame turns the expected kinds into a warning and false.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Norva.Engine;

/// <summary>Writes RGBA8 images as PNG without a window (frames saved headlessly, test images).</summary>
public static class ImageEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] EncodePng(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width == 0 || image.Height == 0)
        {
            throw new ArgumentException("a PNG needs at least one pixel");
        }
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay zero: deflate compression, the standard filter set, no
        // interlacing.
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // truecolour with alpha
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, because disposal writes the last compressed
            // block and the checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                {
                    z.WriteByte(0); // no filter: flat UI colours compress well enough as they are
                    z.Write(image.Rgba, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Writes the PNG through a temporary file and a rename, so a reader never sees half an image.</summary>
    public static void WritePng(ImageData image, string path)
    {
        byte[] png = EncodePng(image);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // The temporary file lies in the target's own directory, so the move is a rename within
        // it; the GUID keeps simultaneous saves to one path apart.
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here; only a failed write or move leaves a
            // file to remove.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length. The running value passes through both
        // calls and is inverted only at the end.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // For n = 128, seven plain shifts leave 1, and the eighth step yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>Writes a frame as PNG; false, with a warning, when there is no frame or the file cannot be written.</summary>
    public static bool TrySaveFrame(ImageData frame, string path, string whyNoFrame)
    {
        if (frame == null)
        {
            Log.Warning("frame not saved: " + whyNoFrame);
            return false;
        }
        try
        {
            // An image without pixels also ends as false, since EncodePng throws
            // ArgumentException; exception types not listed below still reach the caller.
            WritePng(frame, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("frame not saved to " + path + ": " + ex.Message);
            return false;
        }
    }
}
