using System.Buffers.Binary;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>One glyph as coverage pixels, with its placement on a line whose top is y = 0 (all in pixels).</summary>
public readonly record struct RasterGlyph(int Codepoint, bool Found, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);

/// <summary>
/// Renders TrueType/OpenType glyphs to CPU bitmaps through Raylib's font loader, which needs no window, so text lays
/// out and draws the same way headless and on screen. Font collections (.ttc) are cut down to one font first.
/// </summary>
public static class TrueTypeRasterizer
{
    /// <summary>Largest pixel size rendered; bigger text is scaled up from it.</summary>
    public const int MaxPixelSize = 256;

    /// <summary>True when the bytes look like a font file this rasterizer reads.</summary>
    public static bool IsFontData(byte[] data)
    {
        if (data == null || data.Length < 12)
        {
            return false;
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
    }

    /// <summary>
    /// Renders the code points at a pixel height; a code point the font lacks comes back with Found false and no pixels.
    /// Throws <see cref="InvalidDataException"/> for bytes that are not a readable font.
    /// </summary>
    public static RasterGlyph[] Rasterize(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        if (!IsFontData(fontData))
        {
            throw new InvalidDataException("not a TrueType or OpenType font");
        }
        fontData = SingleFont(fontData);
        CheckTables(fontData);
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var result = new RasterGlyph[codepoints.Length];
        if (codepoints.Length == 0)
        {
            return result;
        }
        int[] cps = codepoints.ToArray();
        unsafe
        {
            GlyphInfo* glyphs;
            fixed (byte* d = fontData)
            fixed (int* c = cps)
            {
                glyphs = Raylib.LoadFontData(d, fontData.Length, pixelSize, c, cps.Length, FontType.Default);
            }
            if (glyphs == null)
            {
                throw new InvalidDataException("the font could not be read");
            }
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    GlyphInfo g = glyphs[i];
                    bool found = g.Image.Data != null && (g.AdvanceX > 0 || g.Image.Width > 0);
                    byte[] coverage = Array.Empty<byte>();
                    int w = 0, h = 0;
                    // a blank glyph (the space) comes as an empty bitmap; keep only its advance
                    if (found && g.Image.Width > 0 && g.Image.Height > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                    {
                        w = g.Image.Width;
                        h = g.Image.Height;
                        coverage = new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray();
                        if (Array.TrueForAll(coverage, b => b == 0))
                        {
                            coverage = Array.Empty<byte>();
                            w = h = 0;
                        }
                    }
                    result[i] = new RasterGlyph(cps[i], found, g.OffsetX, g.OffsetY, g.AdvanceX, w, h, coverage);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
        return result;
    }

    // the native reader trusts the table directory: a table outside the file would be read past its end
    private static void CheckTables(byte[] font)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("the font is cut short");
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        if (12 + 16 * tables > font.Length)
        {
            throw new InvalidDataException("the font's table directory is cut short");
        }
        var present = new HashSet<string>();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font, rec, 4);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            if (start + (long)length > font.Length)
            {
                throw new InvalidDataException("font table " + tag + " lies outside the file");
            }
            present.Add(tag);
        }
        bool outlines = present.Contains("glyf") && present.Contains("loca") || present.Contains("CFF ");
        if (!outlines || !present.Contains("cmap") || !present.Contains("head") || !present.Contains("hhea") || !present.Contains("hmtx") || !present.Contains("maxp"))
        {
            throw new InvalidDataException("the font lacks tables it needs");
        }
    }

    /// <summary>The bytes of one font of a collection as a font file of its own; other font files come back as they are.</summary>
    public static byte[] SingleFont(byte[] data, int index = 0)
    {
        if (data == null || data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366)
        {
            return data;
        }
        try
        {
            int fonts = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)));
            if (index < 0 || index >= fonts)
            {
                throw new InvalidDataException("the collection has no font " + index);
            }
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index)));
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
            int head = 12 + 16 * tables;
            long total = head;
            for (int i = 0; i < tables; i++)
            {
                int rec = offset + 12 + 16 * i;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
                if (start + (long)length > data.Length)
                {
                    throw new InvalidDataException("a font table lies outside the file");
                }
                total += (length + 3) & ~3u;
            }
            var font = new byte[checked((int)total)];
            data.AsSpan(offset, head).CopyTo(font);
            int pos = head;
            for (int i = 0; i < tables; i++)
            {
                int rec = offset + 12 + 16 * i;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
                data.AsSpan(start, length).CopyTo(font.AsSpan(pos));
                // table offsets of a collection count from the start of the collection file
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), (uint)pos);
                pos += (length + 3) & ~3;
            }
            return font;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("the font collection is damaged", ex);
        }
    }
}
