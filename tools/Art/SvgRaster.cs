using SkiaSharp;
using Svg.Skia;

namespace Norva.Art;

/// <summary>Straight-alpha RGBA pixels, rows from the top.</summary>
public sealed class RgbaPicture
{
    public RgbaPicture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>PNG bytes of the picture; the same pixels give the same bytes.</summary>
    public byte[] ToPng() => Encode(SKEncodedImageFormat.Png, 100, "PNG");

    /// <summary>JPEG bytes of the picture at a quality of 1 to 100 (JPEG has no alpha: for opaque pictures).</summary>
    public byte[] ToJpeg(int quality) => Encode(SKEncodedImageFormat.Jpeg, quality, "JPEG");

    private byte[] Encode(SKEncodedImageFormat format, int quality, string formatName)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, bitmap.GetPixels(), Pixels.Length);
        using var data = bitmap.Encode(format, quality) ?? throw new InvalidDataException("a picture of " + Width + "x" + Height + " cannot be encoded as " + formatName);
        return data.ToArray();
    }

    /// <summary>Whether encoded picture bytes are a JPEG (else they are a PNG).</summary>
    public static bool IsJpeg(byte[] bytes) => bytes is { Length: > 2 } && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
}

/// <summary>Draws SVG text into pixels with Svg.Skia (text through the machine's fonts).</summary>
public static class SvgRaster
{
    /// <summary>The SVG's own size in pixels (its width and height, else its view box).</summary>
    public static (int Width, int Height) SizeOf(string svgText, string where)
    {
        using var svg = new SKSvg();
        var picture = Load(svg, svgText, where);
        var r = picture.CullRect;
        return (Math.Max(1, (int)MathF.Ceiling(r.Width)), Math.Max(1, (int)MathF.Ceiling(r.Height)));
    }

    /// <summary>The SVG scaled to fill <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static RgbaPicture Draw(string svgText, int width, int height, string where)
    {
        using var svg = new SKSvg();
        var picture = Load(svg, svgText, where);
        var r = picture.CullRect;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidDataException(where + ": no drawing surface of " + width + "x" + height);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / r.Width, height / r.Height);
        canvas.Translate(-r.Left, -r.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        var result = new RgbaPicture(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = result.Pixels)
            {
                if (!surface.ReadPixels(straight, (IntPtr)p, width * 4, 0, 0))
                {
                    throw new InvalidDataException(where + ": the drawn pixels cannot be read back");
                }
            }
        }
        return result;
    }

    private static SKPicture Load(SKSvg svg, string svgText, string where)
    {
        SKPicture picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (Exception ex) when (ex is System.Xml.XmlException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(where + ": not a readable SVG: " + ex.Message, ex);
        }
        if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            throw new InvalidDataException(where + ": the SVG draws nothing (no size or no content)");
        }
        return picture;
    }
}
