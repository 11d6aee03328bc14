namespace Norva.Engine.Graphics;

/// <summary>
/// A TrueType/OpenType font. Glyphs are rendered on the CPU at the pixel sizes text asks for and packed into one atlas
/// texture per size, adding code points as texts need them (Latin and Chinese alike). A glyph the font lacks comes
/// from <see cref="Fallback"/>. <see cref="Default"/> always exists: the machine's sans-serif with a Chinese fallback,
/// or, on a machine without font files, the backend's built-in font measured by estimate. A sprite font
/// (<see cref="FromSprites"/>) draws its glyphs from sprites of one texture instead, scaled to the size asked for.
/// </summary>
public sealed class Font : EngineObject
{
    [KeptAcrossLoops("read from the machine's font files, which a run does not change; costly to read again")]
    private static Font s_default;
    private readonly byte[] _data;
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly SpriteGlyphs _sprites;

    /// <summary>The glyphs of a sprite font: sprites by code point, advances and kerning in pixels of its size.</summary>
    internal sealed class SpriteGlyphs
    {
        public Texture2D Texture;
        public float Size;
        public readonly Dictionary<int, (Sprite sprite, float advance)> Glyphs = new();
        public readonly Dictionary<(int, int), float> Kerning = new();
        public readonly HashSet<int> Missed = new();
    }

    private Font(string name, SpriteGlyphs sprites)
    {
        Name = name ?? string.Empty;
        _sprites = sprites;
    }

    private Font(string name, byte[] data)
    {
        Name = name ?? string.Empty;
        _data = data;
    }

    /// <summary>The font texts use when none is set.</summary>
    public static Font Default
    {
        get
        {
            if (s_default == null)
            {
                s_default = CreateDefault();
            }
            return s_default;
        }
    }

    /// <summary>Forgets the default font (tests that change what is installed use it).</summary>
    public static void ResetDefault() => s_default = null;

    /// <summary>Reads a font file (.ttf, .otf, or the first font of a .ttc); throws for a missing or unreadable one.</summary>
    public static Font Load(string path, string name = null)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return FromBytes(name ?? Path.GetFileNameWithoutExtension(path), bytes);
    }

    /// <summary>A font from the bytes of a font file; throws <see cref="InvalidDataException"/> when they are not one.</summary>
    public static Font FromBytes(string name, byte[] data)
    {
        if (!TrueTypeRasterizer.IsFontData(data))
        {
            throw new InvalidDataException("not a TrueType or OpenType font: " + name);
        }
        data = TrueTypeRasterizer.SingleFont(data);
        // a font whose tables cannot be read fails here, not at its first text
        TrueTypeRasterizer.Rasterize(data, 8, new int[] { 'A' });
        return new Font(name, data);
    }

    /// <summary>A font without font data: the backend's own font, measured by estimate.</summary>
    public static Font BuiltIn() => new("builtin", (byte[])null);

    /// <summary>
    /// A font of sprites: each glyph a sprite (all of one texture) with its advance, and kerning pairs, in pixels of
    /// <paramref name="size"/>, the text size at which the sprites show at their own size. Characters it has no
    /// sprite for are left out (each said once in the log); a blank moves the pen on by half the size.
    /// </summary>
    public static Font FromSprites(string name, float size, IEnumerable<(int codepoint, Sprite sprite, float advance)> glyphs,
        IEnumerable<(int first, int second, float amount)> kerning = null)
    {
        if (!(size > 0))
        {
            throw new ArgumentException("sprite font " + name + ": the size must be positive");
        }
        var table = new SpriteGlyphs { Size = size };
        foreach (var (cp, sprite, advance) in glyphs)
        {
            if (sprite?.Texture == null)
            {
                throw new InvalidDataException("sprite font " + name + ": the glyph " + char.ConvertFromUtf32(cp) + " has no picture");
            }
            table.Texture ??= sprite.Texture;
            if (!ReferenceEquals(table.Texture, sprite.Texture))
            {
                throw new InvalidDataException("sprite font " + name + ": its glyphs lie on more than one texture");
            }
            table.Glyphs[cp] = (sprite, advance);
        }
        if (table.Glyphs.Count == 0)
        {
            throw new InvalidDataException("sprite font " + name + " has no glyphs");
        }
        foreach (var (first, second, amount) in kerning ?? Enumerable.Empty<(int, int, float)>())
        {
            table.Kerning[(first, second)] = amount;
        }
        return new Font(name, table);
    }

    /// <summary>True for a font of sprites.</summary>
    public bool IsSpriteFont => _sprites != null;

    internal SpriteGlyphs Sprites => _sprites;

    /// <summary>Where glyphs this font lacks come from.</summary>
    public Font Fallback { get; set; }

    /// <summary>False for the built-in font, whose text the backend draws itself.</summary>
    public bool HasGlyphData => _data != null || _sprites != null;

    /// <summary>The glyph atlas for one pixel size, made on first use.</summary>
    public FontFace GetFace(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, TrueTypeRasterizer.MaxPixelSize);
        if (!_faces.TryGetValue(pixelSize, out FontFace face))
        {
            face = new FontFace(this, pixelSize);
            _faces[pixelSize] = face;
        }
        return face;
    }

    internal byte[] Data => _data;

    private static Font CreateDefault()
    {
        Font latin = TryLoad(FontLocator.FindLatin());
        Font cjk = TryLoad(FontLocator.FindCjk());
        if (latin == null && cjk == null)
        {
            Log.Warning("no font file found: texts use the built-in font (Latin only)");
            return BuiltIn();
        }
        if (latin == null)
        {
            return cjk;
        }
        latin.Fallback = cjk;
        return latin;
    }

    private static Font TryLoad(string path)
    {
        if (path == null)
        {
            return null;
        }
        try
        {
            return Load(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("font " + path + " not usable: " + ex.Message);
            return null;
        }
    }
}

/// <summary>One glyph of a face: where it sits relative to the pen at the line top, and where its pixels are in the atlas.</summary>
public readonly record struct FontGlyph(int Codepoint, float OffsetX, float OffsetY, float Width, float Height, float Advance, RectF Source, bool HasPixels);

/// <summary>A font at one pixel size: glyph metrics and an atlas texture that grows as code points are asked for.</summary>
public sealed class FontFace
{
    private const int Padding = 2;
    private const int AtlasWidth = 512;
    private const int MaxAtlasHeight = 4096;

    private readonly Font _font;
    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly List<int> _pending = new();
    private ImageData _pixels;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    internal FontFace(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        if (font.IsSpriteFont)
        {
            Atlas = font.Sprites.Texture;
        }
        else if (font.HasGlyphData)
        {
            _pixels = NewAtlas();
            Atlas = new Texture2D(_pixels, font.Name + "@" + pixelSize);
        }
    }

    public int PixelSize { get; }

    /// <summary>Height of one line in pixels.</summary>
    public float LineHeight => PixelSize;

    /// <summary>The glyph pixels (white, coverage in alpha); null for the built-in font.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Bumped when the atlas was emptied and packed again, which moves glyphs that texts already placed.</summary>
    public int Version { get; private set; }

    /// <summary>Renders the code points not yet in the atlas, all at once (cheaper than one by one).</summary>
    public void Prepare(ReadOnlySpan<int> codepoints)
    {
        _pending.Clear();
        foreach (int cp in codepoints)
        {
            if (!_glyphs.ContainsKey(cp) && !_pending.Contains(cp))
            {
                _pending.Add(cp);
            }
        }
        if (_pending.Count > 0)
        {
            Add(_pending.ToArray());
        }
    }

    /// <summary>How much closer (negative) or wider a pair of characters is set than their advances say, in this face's pixels.</summary>
    public float Kerning(int first, int second) =>
        _font.IsSpriteFont && _font.Sprites.Kerning.TryGetValue((first, second), out float k) ? k * PixelSize / _font.Sprites.Size : 0f;

    public FontGlyph GetGlyph(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out FontGlyph g))
        {
            Add(new[] { codepoint });
            g = _glyphs[codepoint];
        }
        return g;
    }

    private void Add(int[] codepoints)
    {
        long started = SlowWork.Start();
        try
        {
            AddTimed(codepoints);
        }
        finally
        {
            SlowWork.End(SlowWorkKind.Glyphs, started);
        }
    }

    private void AddTimed(int[] codepoints)
    {
        if (_font.IsSpriteFont)
        {
            AddSprites(codepoints);
            return;
        }
        if (!_font.HasGlyphData)
        {
            foreach (int cp in codepoints)
            {
                // the backend's font: about 0.6 of the size per character, drawn by the backend itself
                _glyphs[cp] = new FontGlyph(cp, 0, 0, PixelSize * 0.6f, PixelSize, PixelSize * 0.6f, default, false);
            }
            return;
        }
        RasterGlyph[] raster = RasterizeChain(codepoints);
        bool changed = false;
        foreach (RasterGlyph r in raster)
        {
            if (r.Width == 0 || r.Height == 0)
            {
                _glyphs[r.Codepoint] = new FontGlyph(r.Codepoint, r.OffsetX, r.OffsetY, 0, 0, r.Advance, default, false);
                continue;
            }
            if (!TryPlace(r.Width, r.Height, out int x, out int y))
            {
                Reset();
                if (!TryPlace(r.Width, r.Height, out x, out y))
                {
                    _glyphs[r.Codepoint] = new FontGlyph(r.Codepoint, r.OffsetX, r.OffsetY, 0, 0, r.Advance, default, false);
                    continue;
                }
            }
            Blit(r, x, y);
            changed = true;
            _glyphs[r.Codepoint] = new FontGlyph(r.Codepoint, r.OffsetX, r.OffsetY, r.Width, r.Height, r.Advance, new RectF(x, y, r.Width, r.Height), true);
        }
        if (changed)
        {
            Atlas.Apply();
        }
    }

    // sprites stand on the bottom of a line of the face's size, scaled from the font's size to this face's
    private void AddSprites(int[] codepoints)
    {
        Font.SpriteGlyphs table = _font.Sprites;
        float k = PixelSize / table.Size;
        foreach (int cp in codepoints)
        {
            if (table.Glyphs.TryGetValue(cp, out var g))
            {
                float w = g.sprite.Rect.Width * k, h = g.sprite.Rect.Height * k;
                _glyphs[cp] = new FontGlyph(cp, 0, PixelSize - h, w, h, g.advance * k, g.sprite.TextureRect, true);
                continue;
            }
            if (cp is not (' ' or '\n' or '\r' or '\t') && table.Missed.Add(cp))
            {
                Log.Warning("sprite font " + _font.Name + " has no glyph for \"" + char.ConvertFromUtf32(cp) + "\" (U+" + cp.ToString("X4") + "); it is left out");
            }
            _glyphs[cp] = new FontGlyph(cp, 0, 0, 0, 0, cp == ' ' ? PixelSize / 2f : 0f, default, false);
        }
    }

    // each code point from the first font of the chain that has it; none has it: an empty box
    private RasterGlyph[] RasterizeChain(int[] codepoints)
    {
        var result = new RasterGlyph[codepoints.Length];
        var missing = Enumerable.Range(0, codepoints.Length).ToList();
        for (Font f = _font; f != null && missing.Count > 0; f = f.Fallback)
        {
            if (!f.HasGlyphData)
            {
                continue;
            }
            int[] ask = missing.Select(i => codepoints[i]).ToArray();
            RasterGlyph[] got = TrueTypeRasterizer.Rasterize(f.Data, PixelSize, ask);
            var still = new List<int>();
            for (int k = 0; k < ask.Length; k++)
            {
                if (got[k].Found)
                {
                    result[missing[k]] = got[k];
                }
                else
                {
                    still.Add(missing[k]);
                }
            }
            missing = still;
        }
        foreach (int i in missing)
        {
            result[i] = codepoints[i] is '\n' or '\r' or '\t' ? new RasterGlyph(codepoints[i], true, 0, 0, 0, 0, 0, Array.Empty<byte>()) : MissingBox(codepoints[i]);
        }
        return result;
    }

    private RasterGlyph MissingBox(int codepoint)
    {
        int w = Math.Max(3, PixelSize / 2);
        int h = Math.Max(3, PixelSize * 3 / 4);
        var cov = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1)
                {
                    cov[y * w + x] = 255;
                }
            }
        }
        return new RasterGlyph(codepoint, false, Math.Max(1, PixelSize / 10), PixelSize / 5, w + Math.Max(2, PixelSize / 5), w, h, cov);
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > _pixels.Width)
        {
            return false;
        }
        if (_shelfX + w + Padding > _pixels.Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        while (_shelfY + h + Padding > _pixels.Height)
        {
            if (_pixels.Height * 2 > MaxAtlasHeight)
            {
                return false;
            }
            Grow();
        }
        x = _shelfX + Padding / 2;
        y = _shelfY + Padding / 2;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return true;
    }

    // an atlas starts with room for a shelf or two of its size (a label's digits) and grows as glyphs come: a text
    // scaled in and out meets many sizes, each of them a face
    private ImageData NewAtlas()
    {
        int height = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(PixelSize + Padding)), 32, 256);
        return new ImageData(AtlasWidth, height, new byte[AtlasWidth * height * 4]);
    }

    // rows are added at the bottom, so glyphs already placed keep their pixel coordinates
    private void Grow()
    {
        var bigger = new ImageData(_pixels.Width, _pixels.Height * 2, new byte[_pixels.Width * _pixels.Height * 2 * 4]);
        Buffer.BlockCopy(_pixels.Rgba, 0, bigger.Rgba, 0, _pixels.Rgba.Length);
        _pixels = bigger;
        Atlas.SetImage(_pixels);
    }

    private void Reset()
    {
        _glyphs.Clear();
        _pixels = NewAtlas();
        Atlas.SetImage(_pixels);
        _shelfX = _shelfY = _shelfHeight = 0;
        Version++;
    }

    private void Blit(RasterGlyph r, int x, int y)
    {
        byte[] dst = _pixels.Rgba;
        for (int row = 0; row < r.Height; row++)
        {
            int di = ((y + row) * _pixels.Width + x) * 4;
            int si = row * r.Width;
            for (int col = 0; col < r.Width; col++, di += 4)
            {
                dst[di] = 255;
                dst[di + 1] = 255;
                dst[di + 2] = 255;
                dst[di + 3] = r.Coverage[si + col];
            }
        }
    }
}
