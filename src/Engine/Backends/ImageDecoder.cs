using StbImageSharp;

namespace Norva.Engine;

/// <summary>Decodes PNG and JPEG bytes to RGBA8 on the CPU, so images load with or without a window.</summary>
public static class ImageDecoder
{
    /// <summary>Larger sides are refused before decoding, so a forged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else or damaged data.</summary>
    public static ImageData Decode(byte[] bytes)
    {
        CheckHeader(bytes);
        ImageResult result;
        long started = SlowWork.Start();
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException("image data is damaged: " + ex.Message, ex);
        }
        if (result?.Data == null || result.Data.Length < result.Width * result.Height * 4)
        {
            throw new InvalidDataException("image data is damaged");
        }
        SlowWork.End(SlowWorkKind.Decode, started);
        return new ImageData(result.Width, result.Height, result.Data);
    }

    /// <summary>
    /// The size a PNG or JPEG header gives, checked as <see cref="Decode"/> checks it before decoding; throws
    /// <see cref="InvalidDataException"/> for anything else, a damaged header or a size out of range.
    /// </summary>
    public static (int Width, int Height) CheckHeader(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            throw new InvalidDataException("image bytes are empty");
        }
        if (IsJpeg(bytes))
        {
            CheckJpegSegments(bytes);
        }
        else if (!IsPng(bytes))
        {
            throw new InvalidDataException("image bytes are neither PNG nor JPEG");
        }
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex)
        {
            throw new InvalidDataException("image header is damaged: " + ex.Message, ex);
        }
        if (info == null)
        {
            throw new InvalidDataException("image header is damaged");
        }
        if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
        {
            throw new InvalidDataException($"image size {info.Value.Width}x{info.Value.Height} is out of range");
        }
        return (info.Value.Width, info.Value.Height);
    }

    // the JPEG reader never returns on a header segment cut short, so the segments up to the scan are walked first
    private static void CheckJpegSegments(byte[] b)
    {
        // Skips the two-byte start marker that IsJpeg has matched. Each pass moves p forward, so
        // the loop ends in a return or a throw.
        int p = 2;
        bool frame = false;
        while (true)
        {
            if (p >= b.Length || b[p] != 0xFF)
            {
                throw new InvalidDataException("JPEG header is damaged");
            }
            // A marker may be preceded by any number of 0xFF fill bytes.
            while (p < b.Length && b[p] == 0xFF)
            {
                p++;
            }
            if (p >= b.Length)
            {
                throw new InvalidDataException("JPEG header is cut short");
            }
            int marker = b[p++];
            // These markers stand alone, with no length after them.
            if (marker == 0x01 || marker >= 0xD0 && marker <= 0xD7)
            {
                continue;
            }
            if (marker == 0xD9 || marker == 0x00)
            {
                throw new InvalidDataException("JPEG ends before its image data");
            }
            if (p + 2 > b.Length)
            {
                throw new InvalidDataException("JPEG header is cut short");
            }
            // Big-endian, and it counts its own two bytes: 00 10 means 16, so 14 bytes of content,
            // and adding 16 to p lands on the next marker.
            int length = b[p] << 8 | b[p + 1];
            if (length < 2 || p + length > b.Length)
            {
                throw new InvalidDataException("JPEG segment runs past the end of the bytes");
            }
            // Start of scan: compressed data follows, so the walk stops here.
            if (marker == 0xDA)
            {
                if (!frame)
                {
                    throw new InvalidDataException("JPEG has no frame header");
                }
                return;
            }
            // Start-of-frame markers; C4, C8 and CC lie in the same range but are not frame
            // headers.
            if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                frame = true;
            }
            p += length;
        }
    }

    internal static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    internal static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
