using System.Numerics;

namespace Norva.Engine;

/// <summary>An axis-aligned rectangle in pixels, origin at the top left, y downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>RGBA8 pixels decoded on the CPU, so images exist without a window.</summary>
public sealed class ImageData
{
    public ImageData(int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0 || rgba == null || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("image size does not match its pixels");
        }
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>A texture known to a graphics backend (uploaded lazily when a window exists).</summary>
public interface ITextureHandle : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>One corner of a drawn triangle: position in pixels (y downwards), texture coordinate in 0..1 and colour.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>Drawing backend: a Raylib one when a window is open, a headless one otherwise.</summary>
public interface IGraphics
{
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    void BeginFrame(Color clear);
    void EndFrame();
    void FillRect(RectF rect, Color color);
    void DrawRectLines(RectF rect, float thickness, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
    ITextureHandle CreateTexture(ImageData image);
    void DrawTexture(ITextureHandle texture, RectF source, RectF dest, Color tint);
    /// <summary>Triangles, three vertices each, textured (or plain colour when the texture is null); for rotated quads and radial fills.</summary>
    void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex2D> vertices);
    /// <summary>Limits drawing to a rectangle until changed; null draws everywhere again. Each frame starts unclipped.</summary>
    void SetScissor(RectF? rect);
    /// <summary>Saves the last finished frame as PNG at the given path; false when nothing could be written.</summary>
    bool SaveFrame(string path);
    /// <summary>
    /// The last finished frame, top row first, alpha opaque as on screen; null before the first frame, and after one
    /// drawn straight to a window that was not asked to keep it (<see cref="IKeepsFrames"/>).
    /// </summary>
    ImageData ReadFrame();
}

/// <summary>
/// A backend that can hand a big picture to its window in bands of rows over several calls, so that no one frame
/// pays for the whole upload.
/// </summary>
public interface IBandedUploads
{
    /// <summary>On the window's thread: a texture of the pixels' size with nothing uploaded yet; it draws nothing until every row is up.</summary>
    ITextureHandle CreateTextureInBands(ImageData image);

    /// <summary>
    /// Any thread: a PNG or JPEG file decoded into RGBA pixels kept outside the managed heap, so that making a big
    /// picture ready leaves no garbage behind; null where the backend cannot (the caller decodes as usual).
    /// </summary>
    INativePixels DecodeOutside(byte[] file);

    /// <summary>As <see cref="CreateTextureInBands(ImageData)"/> from pixels decoded outside; the texture owns and frees them.</summary>
    ITextureHandle CreateTextureInBands(INativePixels pixels);

    /// <summary>On the window's thread: up to <paramref name="rows"/> more rows of the texture's pixels; true once every row is up.</summary>
    bool UploadBand(ITextureHandle texture, int rows);
}

/// <summary>RGBA pixels outside the managed heap (see <see cref="IBandedUploads.DecodeOutside"/>); Dispose frees them.</summary>
public interface INativePixels : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>The desktop window (or its headless stand-in).</summary>
public interface IWindow
{
    /// <summary>Opens the window; a hidden one still renders and can save frames.</summary>
    void Open(int width, int height, string title, bool hidden = false);
    bool IsOpen { get; }
    string Title { get; }
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    bool HasFocus { get; }
    void SetSize(int width, int height);
    void Close();
}

/// <summary>Polled input, sampled once at the start of each frame.</summary>
public interface IInput
{
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }
    float Wheel { get; }
    /// <summary>Characters typed since the last poll, in order (for text fields).</summary>
    string TextInput { get; }
    /// <summary>True when the key (a <see cref="Keys"/> code) went down since the last poll.</summary>
    bool KeyPressed(int key);
    void Poll();
}
