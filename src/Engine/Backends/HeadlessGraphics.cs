/*
 * Logs what each frame draws and, with Rasterize on, paints those calls into a CPU pixel buffer.
 * BeginFrame clears the working list and back buffer, the draw methods add a DrawCall before any
 * painting, and EndFrame swaps list and buffer with their last-frame twins, so readers see
 * finished frames. Cover turns a rectangle into a clipped pixel range for Fill, Blit and
 * FillTriangle, which write pixels through BlendAt, except that Fill writes opaque rows directly.
 * The 3D half of the class shares the frame flag, and its lists are cleared and swapped along with
 * the 2D ones.
 */
using System.Numerics;

namespace Norva.Engine;

/// <summary>What one draw call of a frame asked for, as the headless backend records it.</summary>
public enum DrawKind
{
    FillRect,
    /// <summary>
    /// DrawCall.Size carries the line thickness.
    /// </summary>
    RectLines,
    /// <summary>
    /// Rect has the estimated extent from MeasureText, and Size is the font size.
    /// </summary>
    Text,
    /// <summary>
    /// Rect is the destination and Source the part of the texture asked for, with a negative size
    /// when mirrored.
    /// </summary>
    Texture,
    /// <summary>
    /// Rect is the bounding box of all the vertices, Size the number of triangles.
    /// </summary>
    Triangles,
    /// <summary>A scissor change; Rect is the new clip, or the whole frame when cleared.</summary>
    Scissor,
}

/// <summary>One recorded draw call; Text, Texture and Source are set for the kinds that have them.</summary>
public readonly record struct DrawCall(DrawKind Kind, RectF Rect, Color Color, string Text = null, ITextureHandle Texture = null, RectF Source = default, float Size = 0);

/// <summary>
/// Graphics without a window: records every draw call of a frame and, when asked to, rasterizes rectangles and
/// textures into a CPU frame so frames can be read and saved. Text drawn with <see cref="DrawText"/> is recorded but
/// not rasterized (the UI layer draws its text as textured glyphs, which are).
/// </summary>
public sealed partial class HeadlessGraphics : IGraphics
{
    /// <summary>
    /// The two lists trade places in EndFrame and are reused, so a list read from LastFrameCalls
    /// after one frame keeps its content through the next frame and is cleared when the one after
    /// that begins.
    /// </summary>
    private List<DrawCall> _calls = new();
    private List<DrawCall> _lastCalls = new();
    /// <summary>
    /// RGBA, four bytes a pixel, rows packed without padding. Both buffers stay null when Rasterize
    /// is false, so pixel code must check that first.
    /// </summary>
    private byte[] _back;
    private byte[] _front;
    private bool _inFrame;
    /// <summary>
    /// Guards ReadFrame: false until a rasterized frame has ended at the current size.
    /// </summary>
    private bool _hasFrame;
    /// <summary>
    /// Null means no clipping beyond the frame's edges. It lasts until the next SetScissor or
    /// BeginFrame.
    /// </summary>
    private RectF? _scissor;

    public HeadlessGraphics(int width = 1280, int height = 720, bool rasterize = false)
    {
        Rasterize = rasterize;
        // Rasterize has to be set before this, because Resize reads it to decide whether to
        // allocate pixels.
        Resize(width, height);
    }

    public bool IsHeadless => true;

    /// <summary>True between BeginFrame and EndFrame.</summary>
    public bool IsInFrame => _inFrame;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>When false only draw calls are recorded, which keeps stepped tests cheap.</summary>
    public bool Rasterize { get; }

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The draw calls of the last finished frame, in order.</summary>
    public IReadOnlyList<DrawCall> LastFrameCalls => _lastCalls;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "graphics size must be positive");
        }
        // Swapping the buffers out mid-frame would lose what has been painted and leave recorded
        // calls that belong to another size.
        if (_inFrame)
        {
            throw new InvalidOperationException("cannot resize during a frame");
        }
        Width = width;
        Height = height;
        // The new buffers are blank, so ReadFrame returns null until another frame finishes. The
        // recorded calls and FrameCount are kept.
        _hasFrame = false;
        if (Rasterize)
        {
            _back = new byte[width * height * 4];
            _front = new byte[width * height * 4];
        }
    }

    public void BeginFrame(Color clear)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        }
        _inFrame = true;
        _scissor = null;
        _calls.Clear();
        // Empties the mesh, blit and view lists and resets the Begin3D state, so 3D recording
        // starts level with the 2D list.
        Begin3DFrame();
        if (Rasterize)
        {
            uint packed = Pack(clear.R8, clear.G8, clear.B8, clear.A8);
            // Writes whole pixels at once and ignores the scissor, so the clear covers the full
            // buffer. The old content has to go because the swap left an earlier frame here.
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_back.AsSpan()).Fill(packed);
        }
    }

    public void EndFrame()
    {
        // Checked before anything is swapped, so a stray EndFrame leaves the last finished frame
        // as it was.
        RequireFrame();
        _inFrame = false;
        (_calls, _lastCalls) = (_lastCalls, _calls);
        End3DFrame();
        if (Rasterize)
        {
            (_back, _front) = (_front, _back);
            _hasFrame = true;
        }
        FrameCount++;
    }

    public void FillRect(RectF rect, Color color)
    {
        RequireFrame();
        _calls.Add(new DrawCall(DrawKind.FillRect, rect, color));
        if (Rasterize)
        {
            Fill(rect, color);
        }
    }

    public void DrawRectLines(RectF rect, float thickness, Color color)
    {
        RequireFrame();
        // Recorded before the size checks, so an empty or zero-thickness outline still shows up in
        // LastFrameCalls.
        _calls.Add(new DrawCall(DrawKind.RectLines, rect, color, Size: thickness));
        if (!Rasterize || rect.Width <= 0 || rect.Height <= 0 || thickness <= 0)
        {
            return;
        }
        // lines lie inside the rectangle, as the windowed backend draws them
        float t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f);
        Fill(new RectF(rect.X, rect.Y, rect.Width, t), color);
        Fill(new RectF(rect.X, rect.Bottom - t, rect.Width, t), color);
        // The side bars leave out the corners that the top and bottom bars have covered, so a
        // translucent colour is not blended twice there. For a 10 by 6 rectangle with thickness 5,
        // t is 3, the two horizontal bars fill it all, and these get height 0, which Fill skips.
        Fill(new RectF(rect.X, rect.Y + t, t, rect.Height - 2 * t), color);
        Fill(new RectF(rect.Right - t, rect.Y + t, t, rect.Height - 2 * t), color);
    }

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        RequireFrame();
        Vector2 extent = MeasureText(text, size);
        _calls.Add(new DrawCall(DrawKind.Text, new RectF(x, y, extent.X, extent.Y), color, text ?? string.Empty, Size: size));
    }

    /// <summary>An estimate close to the default font's: 0.6 of the size per character, one size per line.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            // Empty text still takes up one line of height.
            return new Vector2(0, size);
        }
        int lines = 1;
        int longest = 0;
        int current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            longest = Math.Max(longest, current);
        }
        // For "ab\ncde" at size 10 the longest line is 3 and there are 2 lines, giving 18 by 20.
        return new Vector2(longest * size * 0.6f, lines * size);
    }

    public ITextureHandle CreateTexture(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The texture keeps a reference to this image object and has no owner, so disposing it
        // does not affect the count of live render targets.
        return new HeadlessTexture(image);
    }

    public void DrawTexture(ITextureHandle texture, RectF source, RectF dest, Color tint)
    {
        RequireFrame();
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is not HeadlessTexture tex)
        {
            throw new ArgumentException("texture was made by another graphics backend");
        }
        _calls.Add(new DrawCall(DrawKind.Texture, dest, tint, Texture: texture, Source: source));
        // A disposed texture is still recorded but paints nothing. Image is null for a render
        // target made by a backend that does not rasterize.
        if (Rasterize && !tex.IsDisposed && tex.Image != null)
        {
            Blit(tex.Image, source, dest, tint);
        }
    }

    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex2D> vertices)
    {
        RequireFrame();
        HeadlessTexture tex = null;
        // A null texture is allowed and means plain vertex colours; only a handle of another type
        // is refused.
        if (texture != null && (tex = texture as HeadlessTexture) == null)
        {
            throw new ArgumentException("texture was made by another graphics backend");
        }
        // Drops the vertices of an incomplete last triangle: 8 vertices give 6, and fewer than 3
        // give 0, in which case nothing is recorded.
        int count = vertices.Length - vertices.Length % 3;
        if (count == 0)
        {
            return;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = vertices[i].Position;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        // One call stands for the whole batch, so only the first vertex's colour is kept, even
        // when the others differ.
        _calls.Add(new DrawCall(DrawKind.Triangles, new RectF(minX, minY, maxX - minX, maxY - minY), vertices[0].Color, Texture: texture, Size: count / 3));
        if (!Rasterize || tex is { IsDisposed: true })
        {
            return;
        }
        for (int i = 0; i < count; i += 3)
        {
            // Triangles are painted in the order given, so later ones blend over earlier ones.
            FillTriangle(tex?.Image, vertices[i], vertices[i + 1], vertices[i + 2]);
        }
    }

    public void SetScissor(RectF? rect)
    {
        RequireFrame();
        _scissor = rect;
        // Clearing is recorded as a full-frame rectangle, while the field itself stays null.
        _calls.Add(new DrawCall(DrawKind.Scissor, rect ?? new RectF(0, 0, Width, Height), Color.Clear));
    }

    public ImageData ReadFrame()
    {
        if (!Rasterize || !_hasFrame)
        {
            return null;
        }
        // Reads the front buffer, so a call made during a frame returns the previous finished one.
        // The clone lets the caller keep or change the pixels after the buffer is reused.
        byte[] copy = (byte[])_front.Clone();
        for (int i = 3; i < copy.Length; i += 4)
        {
            // Blending or a translucent clear can leave alpha below 255; the returned image is
            // made opaque.
            copy[i] = 255;
        }
        return new ImageData(Width, Height, copy);
    }

    /// <summary>
    /// ReadFrame may give null here; the message passed along states the two reasons for that.
    /// </summary>
    public bool SaveFrame(string path) => ImageEncoder.TrySaveFrame(ReadFrame(), path, "headless graphics keeps no pixels or no frame has finished");

    private void RequireFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("draw calls belong between BeginFrame and EndFrame");
        }
    }

    /// <summary>
    /// Puts red in the lowest byte, which on a little-endian machine gives the R, G, B, A byte
    /// order that BlendAt writes. Opaque red becomes 0xFF0000FF.
    /// </summary>
    private static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);

    // pixels whose centres lie inside the rectangle are covered, as GL rasterizes quads
    private (int x0, int y0, int x1, int y1) Cover(RectF r)
    {
        // The end values are exclusive: X 10 to Right 20 gives pixels 10 to 19. A centre exactly
        // on the left edge counts and one on the right edge does not, so rectangles that touch
        // share no pixel.
        int x0 = Math.Max(0, (int)MathF.Ceiling(r.X - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(r.Y - 0.5f));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(r.Right - 0.5f));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(r.Bottom - 0.5f));
        if (_scissor is RectF s)
        {
            // the scissor is whole pixels, as GL's is
            x0 = Math.Max(x0, (int)MathF.Round(s.X));
            y0 = Math.Max(y0, (int)MathF.Round(s.Y));
            x1 = Math.Min(x1, (int)MathF.Round(s.Right));
            y1 = Math.Min(y1, (int)MathF.Round(s.Bottom));
        }
        // The start can be at or past the end when nothing is visible. Loops then do not run, but
        // code that slices rows must test for it.
        return (x0, y0, x1, y1);
    }

    private void FillTriangle(ImageData image, in Vertex2D a, in Vertex2D b, in Vertex2D c)
    {
        // Twice the signed area. Dividing by it makes the weights positive inside the triangle for
        // either winding; a value near zero is a line or a point and would blow up the division.
        float area = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        float minX = MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X));
        float minY = MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y));
        float maxX = MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X));
        float maxY = MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y));
        var (x0, y0, x1, y1) = Cover(new RectF(minX, minY, maxX - minX, maxY - minY));
        float inv = 1f / area;
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                // barycentric weights; a pixel centre on a shared edge belongs to both, which only matters for blending
                float wa = ((b.Position.X - px) * (c.Position.Y - py) - (b.Position.Y - py) * (c.Position.X - px)) * inv;
                // For corners (0,0), (4,0), (0,4) the area is 16, and the pixel centre (0.5, 0.5)
                // gets wa 0.75, wb 0.125 and wc 0.125.
                float wb = ((c.Position.X - px) * (a.Position.Y - py) - (c.Position.Y - py) * (a.Position.X - px)) * inv;
                float wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                {
                    continue;
                }
                float r = a.Color.R * wa + b.Color.R * wb + c.Color.R * wc;
                float g = a.Color.G * wa + b.Color.G * wb + c.Color.G * wc;
                float bl = a.Color.B * wa + b.Color.B * wb + c.Color.B * wc;
                float al = a.Color.A * wa + b.Color.A * wb + c.Color.A * wc;
                if (image != null && image.Width > 0 && image.Height > 0)
                {
                    float u = a.Uv.X * wa + b.Uv.X * wb + c.Uv.X * wc;
                    float v = a.Uv.Y * wa + b.Uv.Y * wb + c.Uv.Y * wc;
                    // Takes the nearest texel. The clamp keeps u = 1, which would land on column
                    // Width, on the last column and repeats edge texels outside 0 to 1.
                    int sx = Math.Clamp((int)MathF.Floor(u * image.Width), 0, image.Width - 1);
                    int sy = Math.Clamp((int)MathF.Floor(v * image.Height), 0, image.Height - 1);
                    int i = (sy * image.Width + sx) * 4;
                    r *= image.Rgba[i] / 255f;
                    g *= image.Rgba[i + 1] / 255f;
                    bl *= image.Rgba[i + 2] / 255f;
                    al *= image.Rgba[i + 3] / 255f;
                }
                BlendAt(x, y, ToByte(r), ToByte(g), ToByte(bl), ToByte(al));
            }
        }
    }

    /// <summary>
    /// Interpolated values may stray outside 0 to 1, so they are clamped before the cast, which
    /// would otherwise wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Fill(RectF rect, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0f)
        {
            return;
        }
        var (x0, y0, x1, y1) = Cover(rect);
        // Slice below would throw on a negative length, so an empty cover has to leave here.
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        // Opaque pixels need nothing from the buffer, so whole rows are filled; the result matches
        // BlendAt with alpha 255.
        if (a == 255)
        {
            Span<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_back.AsSpan());
            uint packed = Pack(r, g, b, a);
            for (int y = y0; y < y1; y++)
            {
                pixels.Slice(y * Width + x0, x1 - x0).Fill(packed);
            }
            return;
        }
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                BlendAt(x, y, r, g, b, a);
            }
        }
    }

    private void Blit(ImageData image, RectF source, RectF dest, Color tint)
    {
        // Zero sizes would divide by zero below or leave no texel to read.
        if (dest.Width <= 0 || dest.Height <= 0 || source.Width == 0 || source.Height == 0 || image.Width == 0 || image.Height == 0)
        {
            return;
        }
        // a negative source size mirrors the image, as in the windowed backend
        bool flipX = source.Width < 0;
        bool flipY = source.Height < 0;
        float sw = MathF.Abs(source.Width);
        float sh = MathF.Abs(source.Height);
        var (x0, y0, x1, y1) = Cover(dest);
        byte tr = tint.R8, tg = tint.G8, tb = tint.B8, ta = tint.A8;
        for (int y = y0; y < y1; y++)
        {
            float ty = (y + 0.5f - dest.Y) / dest.Height;
            if (flipY)
            {
                ty = 1f - ty;
            }
            int sy = Math.Clamp((int)MathF.Floor(source.Y + ty * sh), 0, image.Height - 1);
            for (int x = x0; x < x1; x++)
            {
                float tx = (x + 0.5f - dest.X) / dest.Width;
                if (flipX)
                {
                    tx = 1f - tx;
                }
                // Maps the pixel centre into the source and takes the nearest texel. With 4 source
                // pixels drawn 8 wide, pixel 3 gives tx 0.4375 and texel 1; mirrored, it gives
                // 0.5625 and texel 2.
                int sx = Math.Clamp((int)MathF.Floor(source.X + tx * sw), 0, image.Width - 1);
                int i = (sy * image.Width + sx) * 4;
                byte[] p = image.Rgba;
                BlendAt(x, y, Mul(p[i], tr), Mul(p[i + 1], tg), Mul(p[i + 2], tb), Mul(p[i + 3], ta));
            }
        }
    }

    /// <summary>
    /// Adding 127 rounds to the nearest value, so a tint of 255 leaves v unchanged.
    /// </summary>
    private static byte Mul(byte v, byte t) => (byte)((v * t + 127) / 255);

    /// <summary>
    /// Source-over blending with straight alpha. The caller must pass x and y inside the frame,
    /// which Cover's clamping ensures; there is no check here.
    /// </summary>
    private void BlendAt(int x, int y, byte r, byte g, byte b, byte a)
    {
        if (a == 0)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        if (a == 255)
        {
            _back[i] = r;
            _back[i + 1] = g;
            _back[i + 2] = b;
            _back[i + 3] = 255;
            return;
        }
        int inv = 255 - a;
        // Red 255 at alpha 128 over 0 gives 32767 / 255, so 128. An opaque background keeps alpha
        // 255.
        _back[i] = (byte)((r * a + _back[i] * inv + 127) / 255);
        _back[i + 1] = (byte)((g * a + _back[i + 1] * inv + 127) / 255);
        _back[i + 2] = (byte)((b * a + _back[i + 2] * inv + 127) / 255);
        _back[i + 3] = (byte)((a * 255 + _back[i + 3] * inv + 127) / 255);
    }

    /// <summary>A texture of CPU pixels, or a render target (pixels only when the backend rasterizes).</summary>
    private sealed class HeadlessTexture : ITextureHandle
    {
        /// <summary>
        /// Set for render targets only. The size fields below serve targets that have no pixels.
        /// </summary>
        private readonly HeadlessGraphics _owner;
        private readonly int _width;
        private readonly int _height;

        public HeadlessTexture(ImageData image) => Image = image;

        public HeadlessTexture(HeadlessGraphics owner, int width, int height, int depth)
        {
            _owner = owner;
            _width = width;
            _height = height;
            Depth = depth;
            IsRenderTarget = true;
            if (owner.Rasterize)
            {
                Image = new ImageData(width, height, new byte[width * height * 4]);
            }
        }

        public ImageData Image { get; }
        public bool IsDisposed { get; private set; }
        public bool IsRenderTarget { get; }
        public int Depth { get; }
        public int Width => Image?.Width ?? _width;
        public int Height => Image?.Height ?? _height;

        /// <summary>Fills a part of a target's pixels (the rectangle from the bottom left, as viewports are).</summary>
        public void Fill(Color c, RectF fromBottom)
        {
            if (Image == null)
            {
                return;
            }
            int x0 = Math.Clamp((int)MathF.Round(fromBottom.X), 0, Width), x1 = Math.Clamp((int)MathF.Round(fromBottom.Right), 0, Width);
            // Flips the rows, since pixels are stored top row first. In a target 100 high, a
            // rectangle from 10 to 40 above the bottom covers rows 60 to 89.
            int y0 = Math.Clamp(Height - (int)MathF.Round(fromBottom.Bottom), 0, Height), y1 = Math.Clamp(Height - (int)MathF.Round(fromBottom.Y), 0, Height);
            uint packed = Pack(c.R8, c.G8, c.B8, c.A8);
            Span<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Image.Rgba.AsSpan());
            for (int y = y0; y < y1; y++)
            {
                // Overwrites, alpha included, instead of blending.
                pixels.Slice(y * Width + x0, Math.Max(0, x1 - x0)).Fill(packed);
            }
        }

        public void CopyScaled(ImageData from)
        {
            if (Image == null || from.Width == 0 || from.Height == 0)
            {
                return;
            }
            for (int y = 0; y < Height; y++)
            {
                // Nearest row by integer division: 2 rows stretched to 4 are read as 0, 0, 1, 1,
                // and 4 shrunk to 2 as 0, 2.
                int sy = Math.Min(from.Height - 1, y * from.Height / Height);
                for (int x = 0; x < Width; x++)
                {
                    int sx = Math.Min(from.Width - 1, x * from.Width / Width);
                    Buffer.BlockCopy(from.Rgba, (sy * from.Width + sx) * 4, Image.Rgba, (y * Width + x) * 4, 4);
                }
            }
        }

        public void Dispose()
        {
            // A second Dispose must not lower the owner's live target count again.
            if (IsDisposed)
            {
                return;
            }
            IsDisposed = true;
            if (IsRenderTarget)
            {
                _owner.TargetReleased();
            }
        }
    }
}
