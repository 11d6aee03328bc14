using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// A text's outline and shadow copies drawn only where they show. A copy's pixel that a later opaque draw of the same
/// glyph covers whole (an outline copy under the next ones, a shadow under the outline, either under the glyph) ends
/// as that later draw leaves it, whatever was there, and a pixel of no coverage leaves what is there as it is: each
/// draw of a glyph is cut to a few rectangles of its picture (one per band of rows, around the squares where it still
/// shows), drawn in the same order with the same texels, so the frame is the same to the byte while a software
/// renderer blends about a third of the pixels of a large outlined, shadowed counter. A cut draw is always as many
/// rectangles (an empty one where nothing of a band shows), so frames still compare draw by draw. How a glyph's draws are
/// cut is worked out once per glyph, placing of its copies and their alphas, and kept, a few dozen at most for a
/// label, until the label goes.
/// </summary>
internal sealed class TrimmedCopies
{
    /// <summary>At most this many glyphs' cuts are kept for one label; the least recently drawn goes first.</summary>
    internal const int MaxCuts = 48;

    // squares of this many pixels a side are drawn or left out whole
    private const int Tile = 4;

    // each draw is at most this many rectangles, one per band of rows
    private const int Bands = 3;

    // a label works out one glyph's cut a frame (a millisecond or two for a large glyph); the others are drawn whole
    // until a later frame
    private const int CutsPerFrame = 1;

    private readonly Dictionary<Key, Cut> _cuts = new();
    private int _cutFrame = -1;
    private int _cutsThisFrame;

    [ThreadStatic]
    private static Placed[] s_placed;

    [ThreadStatic]
    private static Cut[] s_glyphCut;

    [ThreadStatic]
    private static int[] s_glyphDraw;

    [ThreadStatic]
    private static int[] s_draws;

    [ThreadStatic]
    private static bool[] s_hidden;

    [ThreadStatic]
    private static bool[] s_tiles;

    /// <summary>Glyph cuts kept now (for tests).</summary>
    internal int Count => _cuts.Count;

    /// <summary>The pixels the last draw covered as a share of those the whole copies cover (for tests).</summary>
    internal float LastShare { get; private set; }

    private struct Placed
    {
        public bool Drawn;
        public int X, Y, Width, Height, SourceX, SourceY, Bold;
        public Color Color;
        public Texture2D Atlas;
    }

    private readonly record struct Key(Texture2D Atlas, int Version, int SourceX, int SourceY, int Width, int Height, int Draws, long Hash);

    /// <summary>One glyph's draws, each as the rectangles of its picture (x, y, width, height in the glyph's pixels) to draw.</summary>
    private sealed class Cut
    {
        public int[] Draws;
        public int[] First;
        public int[] Rects;
        public int LastFrame;
    }

    /// <summary>
    /// Draws a text mesh of whole copies of its <paramref name="glyphs"/> glyph quads (the last copy the glyphs
    /// themselves), axis-aligned, each copy cut to where it shows; false (nothing drawn) when it is not such a mesh.
    /// </summary>
    public bool Draw(UIRenderContext ctx, Text owner, List<UIVertex> v, in Matrix4x4 world, Color mul, int glyphs)
    {
        int count = v.Count / 4;
        if (glyphs <= 0 || count % glyphs != 0 || count / glyphs < 2)
        {
            return false;
        }
        Grow(ref s_placed, count);
        Placed[] placed = s_placed;
        for (int q = 0; q < count; q++)
        {
            if (!Place(ctx, owner, v, q, world, mul, out placed[q]))
            {
                return false;
            }
        }
        if (_cutFrame != ctx.Frame)
        {
            (_cutFrame, _cutsThisFrame) = (ctx.Frame, 0);
        }
        Grow(ref s_glyphCut, glyphs);
        Grow(ref s_glyphDraw, glyphs);
        Cut[] cuts = s_glyphCut;
        int copies = count / glyphs;
        for (int j = 0; j < glyphs; j++)
        {
            cuts[j] = CutFor(placed, copies, glyphs, j, ctx.Frame);
            s_glyphDraw[j] = 0;
        }
        IGraphics graphics = ctx.Graphics;
        long drawn = 0, whole = 0;
        for (int q = 0; q < count; q++)
        {
            Placed p = placed[q];
            if (!p.Drawn)
            {
                continue;
            }
            int j = q % glyphs;
            ITextureHandle handle = p.Atlas.GetHandle(graphics);
            for (int b = 0; b <= (p.Bold > 0 ? 1 : 0); b++)
            {
                int x = p.X + b * p.Bold;
                Cut cut = cuts[j];
                int d = s_glyphDraw[j]++;
                if (handle == null)
                {
                    continue;
                }
                whole += (long)p.Width * p.Height;
                if (cut == null)
                {
                    drawn += (long)p.Width * p.Height;
                    graphics.DrawTexture(handle, new RectF(p.SourceX, p.SourceY, p.Width, p.Height), new RectF(x, p.Y, p.Width, p.Height), p.Color);
                    continue;
                }
                for (int r = cut.First[d]; r < cut.First[d + 1]; r += 4)
                {
                    int rx = cut.Rects[r], ry = cut.Rects[r + 1], rw = cut.Rects[r + 2], rh = cut.Rects[r + 3];
                    drawn += (long)rw * rh;
                    graphics.DrawTexture(handle, new RectF(p.SourceX + rx, p.SourceY + ry, rw, rh), new RectF(x + rx, p.Y + ry, rw, rh), p.Color);
                }
            }
        }
        LastShare = whole > 0 ? (float)drawn / whole : 1f;
        return true;
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array == null || array.Length < count)
        {
            array = new T[Math.Max(count, 2 * (array?.Length ?? 16))];
        }
    }

    // a quad placed as the plain drawing places it (pixel-snapped); false when it is not one this can draw
    private static bool Place(UIRenderContext ctx, Text owner, List<UIVertex> v, int q, in Matrix4x4 world, Color mul, out Placed p)
    {
        p = default;
        UIVertex v0 = v[4 * q], v1 = v[4 * q + 1], v2 = v[4 * q + 2], v3 = v[4 * q + 3];
        if (v0.Position.Y != v1.Position.Y || v1.Position.X != v2.Position.X || v2.Position.Y != v3.Position.Y || v3.Position.X != v0.Position.X
            || v0.Color != v1.Color || v0.Color != v2.Color || v0.Color != v3.Color)
        {
            return false;
        }
        Vector2 p0 = ctx.ToPixel(world, v0.Position.X, v0.Position.Y);
        Vector2 p2 = ctx.ToPixel(world, v2.Position.X, v2.Position.Y);
        float w = p2.X - p0.X, h = p2.Y - p0.Y;
        p0 = new Vector2(MathF.Round(p0.X), MathF.Round(p0.Y));
        Color color = v0.Color * mul;
        Texture tex = owner.QuadTexture(q);
        if (w <= 0f || h <= 0f || color.A <= 0f || tex == null)
        {
            // the plain drawing leaves it out too
            return true;
        }
        float sw = v2.Uv0.X - v0.Uv0.X, sh = v2.Uv0.Y - v0.Uv0.Y;
        // cut only where each pixel is one texel: a glyph drawn at its own size, at a whole pixel
        if (tex is not Texture2D { HoldsPixels: true } atlas || sw != w || sh != h || !Whole(w) || !Whole(h) || !Whole(v0.Uv0.X) || !Whole(v0.Uv0.Y)
            || v0.Uv0.X < 0 || v0.Uv0.Y < 0 || v0.Uv0.X + sw > atlas.Width || v0.Uv0.Y + sh > atlas.Height)
        {
            return false;
        }
        p = new Placed
        {
            Drawn = true,
            X = (int)p0.X,
            Y = (int)p0.Y,
            Width = (int)w,
            Height = (int)h,
            SourceX = (int)v0.Uv0.X,
            SourceY = (int)v0.Uv0.Y,
            Bold = owner.QuadBold(q) ? (int)MathF.Max(1f, MathF.Round(h / 20f)) : 0,
            Color = color,
            Atlas = atlas,
        };
        return true;
    }

    private static bool Whole(float f) => f == MathF.Floor(f) && MathF.Abs(f) < 1 << 24;

    // glyph j's cut, kept or worked out now; null when it is drawn whole this frame
    private Cut CutFor(Placed[] placed, int copies, int glyphs, int j, int frame)
    {
        Placed first = default;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, draws = 0;
        for (int k = 0; k < copies; k++)
        {
            Placed p = placed[k * glyphs + j];
            if (!p.Drawn)
            {
                continue;
            }
            if (draws == 0)
            {
                first = p;
            }
            else if (p.Atlas != first.Atlas || p.SourceX != first.SourceX || p.SourceY != first.SourceY || p.Width != first.Width || p.Height != first.Height || p.Bold != first.Bold)
            {
                return null;
            }
            draws += p.Bold > 0 ? 2 : 1;
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X + p.Bold + p.Width);
            y1 = Math.Max(y1, p.Y + p.Height);
        }
        if (draws < 2)
        {
            return null;
        }
        // each draw: where it lies in the box of them all, and whether it is opaque where its glyph is whole
        Grow(ref s_draws, 3 * draws);
        int[] list = s_draws;
        int n = 0;
        long hash = 17;
        for (int k = 0; k < copies; k++)
        {
            Placed p = placed[k * glyphs + j];
            if (!p.Drawn)
            {
                continue;
            }
            for (int b = 0; b <= (p.Bold > 0 ? 1 : 0); b++)
            {
                int dx = p.X + b * p.Bold - x0, dy = p.Y - y0, opaque = p.Color.A8 == 255 ? 1 : 0;
                list[n++] = dx;
                list[n++] = dy;
                list[n++] = opaque;
                hash = (hash * 1_000_003 + dx * 4099 + dy) * 3 + opaque;
            }
        }
        var key = new Key(first.Atlas, first.Atlas.Version, first.SourceX, first.SourceY, first.Width, first.Height, draws, hash);
        if (_cuts.TryGetValue(key, out Cut cut) && list.AsSpan(0, n).SequenceEqual(cut.Draws))
        {
            cut.LastFrame = frame;
            return cut;
        }
        if (_cutsThisFrame >= CutsPerFrame || cut == null && !MakeRoom(frame))
        {
            return null;
        }
        _cutsThisFrame++;
        cut = Work(first, list.AsSpan(0, n), x1 - x0, y1 - y0);
        cut.LastFrame = frame;
        _cuts[key] = cut;
        return cut;
    }

    // room for one more cut: the one drawn longest ago goes, unless all were drawn this frame
    private bool MakeRoom(int frame)
    {
        if (_cuts.Count < MaxCuts)
        {
            return true;
        }
        Key oldest = default;
        int least = int.MaxValue;
        foreach (var (key, cut) in _cuts)
        {
            if (cut.LastFrame < least)
            {
                (least, oldest) = (cut.LastFrame, key);
            }
        }
        if (least >= frame)
        {
            return false;
        }
        _cuts.Remove(oldest);
        return true;
    }

    /// <summary>
    /// Where each of a glyph's draws (triples: x and y in the box of them all, opaque or not) still shows: from the
    /// last draw back, a pixel shows where the glyph has coverage and no later opaque draw covers it whole.
    /// </summary>
    private static Cut Work(in Placed glyph, ReadOnlySpan<int> draws, int width, int height)
    {
        Grow(ref s_hidden, width * height);
        Span<bool> hidden = s_hidden.AsSpan(0, width * height);
        hidden.Clear();
        int tilesX = (glyph.Width + Tile - 1) / Tile, tilesY = (glyph.Height + Tile - 1) / Tile;
        int count = draws.Length / 3;
        Grow(ref s_tiles, tilesX * tilesY * count);
        Span<bool> tiles = s_tiles.AsSpan(0, tilesX * tilesY * count);
        tiles.Clear();
        ImageData atlas = glyph.Atlas.Image;
        byte[] src = atlas.Rgba;
        for (int d = count - 1; d >= 0; d--)
        {
            int ox = draws[3 * d], oy = draws[3 * d + 1];
            bool opaque = draws[3 * d + 2] == 1;
            Span<bool> shows = tiles.Slice(d * tilesX * tilesY, tilesX * tilesY);
            for (int row = 0; row < glyph.Height; row++)
            {
                int si = ((glyph.SourceY + row) * atlas.Width + glyph.SourceX) * 4 + 3;
                int hi = (oy + row) * width + ox;
                int tileRow = row / Tile * tilesX;
                for (int col = 0; col < glyph.Width; col++, si += 4, hi++)
                {
                    byte cover = src[si];
                    if (cover == 0)
                    {
                        continue;
                    }
                    if (!hidden[hi])
                    {
                        shows[tileRow + col / Tile] = true;
                    }
                }
            }
            if (!opaque)
            {
                continue;
            }
            // marked after the draw's own pixels were looked at: only the earlier draws lie beneath it
            for (int row = 0; row < glyph.Height; row++)
            {
                int si = ((glyph.SourceY + row) * atlas.Width + glyph.SourceX) * 4 + 3;
                int hi = (oy + row) * width + ox;
                for (int col = 0; col < glyph.Width; col++, si += 4, hi++)
                {
                    if (src[si] == 255)
                    {
                        hidden[hi] = true;
                    }
                }
            }
        }
        // each draw's showing squares as a few rectangles: in each band of rows, from its first showing square to its last
        var rects = new List<int>();
        var first = new int[count + 1];
        int bandRows = Math.Max(1, (tilesY + Bands - 1) / Bands);
        for (int d = 0; d < count; d++)
        {
            first[d] = rects.Count;
            Span<bool> shows = tiles.Slice(d * tilesX * tilesY, tilesX * tilesY);
            for (int band = 0; band < tilesY; band += bandRows)
            {
                int tx0 = tilesX, tx1 = -1, ty0 = -1, ty1 = -1;
                for (int ty = band; ty < Math.Min(tilesY, band + bandRows); ty++)
                {
                    for (int tx = 0; tx < tilesX; tx++)
                    {
                        if (shows[ty * tilesX + tx])
                        {
                            tx0 = Math.Min(tx0, tx);
                            tx1 = Math.Max(tx1, tx);
                            ty0 = ty0 < 0 ? ty : ty0;
                            ty1 = ty;
                        }
                    }
                }
                if (tx1 < 0)
                {
                    // nothing of it shows here: an empty rectangle keeps the frame's draws as many as the whole copies'
                    rects.Add(0);
                    rects.Add(band * Tile);
                    rects.Add(0);
                    rects.Add(0);
                    continue;
                }
                int x = tx0 * Tile, y = ty0 * Tile;
                rects.Add(x);
                rects.Add(y);
                rects.Add(Math.Min((tx1 + 1) * Tile, glyph.Width) - x);
                rects.Add(Math.Min((ty1 + 1) * Tile, glyph.Height) - y);
            }
        }
        first[count] = rects.Count;
        return new Cut { Draws = draws.ToArray(), First = first, Rects = rects.ToArray() };
    }

    /// <summary>
    /// Compiles the cutting's code (any thread), so that the first frame of an outlined counter does not wait for it:
    /// its methods, and a glyph of two draws cut and found again (the generic code it runs is compiled as it runs).
    /// </summary>
    internal static void PrepareCode()
    {
        CodeWarmUp.Prepare(typeof(TrimmedCopies), typeof(Dictionary<Key, Cut>), typeof(List<int>));
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)255);
        var atlas = new Texture2D(new ImageData(8, 8, pixels), "warm-up");
        Placed[] placed = null;
        Grow(ref placed, 2);
        Cut[] cuts = null;
        Grow(ref cuts, 1);
        for (int k = 0; k < 2; k++)
        {
            placed[k] = new Placed { Drawn = true, X = k, Width = 8, Height = 8, Bold = 1, Color = new Color(1f, 1f, 1f, 1f), Atlas = atlas };
        }
        var trimmed = new TrimmedCopies();
        trimmed.CutFor(placed, 2, 1, 0, 1);
        trimmed.CutFor(placed, 2, 1, 0, 2);
        trimmed.MakeRoom(3);
        trimmed.Release();
    }

    /// <summary>Forgets every cut (the label went).</summary>
    public void Release() => _cuts.Clear();
}
