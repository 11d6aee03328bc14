using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Norva.Engine;

/// <summary>A backend that draws straight to the screen unless told beforehand that a frame will be read back.</summary>
public interface IKeepsFrames
{
    /// <summary>The next frame is drawn so that <see cref="IGraphics.ReadFrame"/> and <see cref="IGraphics.SaveFrame"/> can read it.</summary>
    void KeepNextFrame();
}

/// <summary>
/// Drawing on a Raylib window. A visible window is drawn to directly; a hidden one, and any frame asked to be kept,
/// is drawn into a render texture and then shown, so the finished frame can be read back or saved to any path
/// (Raylib's own screenshot ignores directories). Only the window's thread may call it.
/// </summary>
public sealed partial class RaylibGraphics : IGraphics, IKeepsFrames, IBandedUploads, IDisposable
{
    private const float DefaultFontSize = 10f;

    private readonly RaylibWindow _window;
    private readonly HashSet<RaylibTexture> _textures = new();
    private readonly ConcurrentQueue<Texture2D> _unloads = new();
    private readonly ConcurrentQueue<RenderTexture2D> _targetUnloads = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _inFrame;
    private bool _hasFrame;
    private bool _keepNext;
    private bool _offScreen;
    private bool _released;
    private bool _scissor;

    public RaylibGraphics(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.CheckOpen();
        _window = window;
        _window.Closing += Release;
        AlwaysOffScreen = window.IsHidden;
        if (AlwaysOffScreen)
        {
            EnsureTarget();
        }
        // code that ahead-of-time builds leave to the JIT, compiled meanwhile on a worker instead of in a frame
        ThreadPool.UnsafeQueueUserWorkItem(static _ => CompileAhead(), null);
    }

    private static void CompileAhead()
    {
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(
                typeof(RaylibGraphics).GetMethod(nameof(MatchMiddle), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.MethodHandle);
            UI.TrimmedCopies.PrepareCode();
        }
        catch (Exception)
        {
            // compiled on its first call then
        }
    }

    /// <summary>
    /// Every frame goes through the render texture (so any frame can be read back); set for a hidden window. Otherwise
    /// frames go straight to the window, which saves a full-screen copy per frame, and only kept frames are readable.
    /// </summary>
    public bool AlwaysOffScreen { get; set; }

    public void KeepNextFrame() => _keepNext = true;

    public bool IsHeadless => false;

    /// <summary>True between BeginFrame and EndFrame.</summary>
    public bool IsInFrame => _inFrame;
    public int Width => _offScreen && _hasTarget ? _target.Texture.Width : _window.Width;
    public int Height => _offScreen && _hasTarget ? _target.Texture.Height : _window.Height;

    public void BeginFrame(Color clear)
    {
        CheckUsable();
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        }
        DrainUnloads();
        StartFrame3D();
        _offScreen = AlwaysOffScreen || _keepNext;
        _keepNext = false;
        if (_offScreen)
        {
            EnsureTarget();
            Raylib.BeginTextureMode(_target);
        }
        else
        {
            // the frame that was kept is no longer the last one
            _hasFrame = false;
        }
        _inFrame = true;
        _scissor = false;
        if (_offScreen)
        {
            _record = false;
            Raylib.ClearBackground(ToRl(clear));
        }
        else
        {
            BeginRecordedFrame(clear);
        }
    }

    public void EndFrame()
    {
        RequireFrame();
        _inFrame = false;
        if (!_offScreen)
        {
            EndRecordedFrame();
            return;
        }
        FramePhases.Enter(FramePhase.Submit);
        EndScissorIfSet();
        Raylib.EndTextureMode();
        _hasFrame = true;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // copied as it is: blending would darken pixels whose alpha the frame's own blending left below one
        CopyToWindow(_target, _target.Texture.Width, _target.Texture.Height);
        _windowHoldsKept = false;
        FramePhases.Enter(FramePhase.Swap);
        // also polls the window's input events and waits for the target frame rate
        Raylib.EndDrawing();
    }

    public void FillRect(RectF rect, Color color)
    {
        RequireFrame();
        if (Recording)
        {
            Record(Op.Fill, rect, color: color);
            return;
        }
        IssueFill(rect, color);
    }

    private static void IssueFill(RectF rect, Color color) => Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));

    public void DrawRectLines(RectF rect, float thickness, Color color)
    {
        RequireFrame();
        if (Recording)
        {
            Record(Op.Lines, rect, color: color, value: thickness);
            return;
        }
        IssueLines(rect, thickness, color);
    }

    private static void IssueLines(RectF rect, float thickness, Color color) => Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        RequireFrame();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        if (Recording)
        {
            Record(Op.Text, new RectF(x, y, 0, 0), color: color, value: size, reference: text);
            return;
        }
        IssueText(text, x, y, size, color);
    }

    private static void IssueText(string text, float x, float y, float size, Color color)
        => Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), size, Spacing(size), ToRl(color));

    public Vector2 MeasureText(string text, float size)
    {
        CheckUsable();
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0, size);
        }
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));
    }

    /// <summary>Any thread may create a texture; it is uploaded on the window's thread, now or at its first draw.</summary>
    public ITextureHandle CreateTexture(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = new RaylibTexture(this, image);
        if (!_released && Environment.CurrentManagedThreadId == _window.OwnerThreadId)
        {
            Upload(texture);
        }
        return texture;
    }

    public void DrawTexture(ITextureHandle texture, RectF source, RectF dest, Color tint)
    {
        RequireFrame();
        ArgumentNullException.ThrowIfNull(texture);
        RaylibTexture tex = Drawable(texture);
        if (tex == null)
        {
            return;
        }
        if (Recording)
        {
            Record(Op.Texture, source, dest, tint, reference: tex);
            return;
        }
        IssueTexture(tex, source, dest, tint);
    }

    // this backend's texture, uploaded on its first draw; null when there is nothing to draw (disposed, or no pixels)
    private RaylibTexture Drawable(ITextureHandle texture)
    {
        if (texture is not RaylibTexture tex || tex.Owner != this)
        {
            throw new ArgumentException("texture was made by another graphics backend");
        }
        if (tex.IsDisposed || tex.InBands || tex.Image == null && !tex.IsUploaded)
        {
            return null;
        }
        if (!tex.IsUploaded)
        {
            Upload(tex);
        }
        return tex.IsUploaded ? tex : null;
    }

    private static void IssueTexture(RaylibTexture tex, RectF source, RectF dest, Color tint)
    {
        // a target's rows run bottom-up: the same part of the picture, read upwards
        Rectangle src = tex.IsRenderTarget
            ? new Rectangle(source.X, tex.Height - source.Y - source.Height, source.Width, -source.Height)
            : ToRl(source);
        Raylib.DrawTexturePro(tex.Texture, src, ToRl(dest), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawTriangles(ITextureHandle texture, ReadOnlySpan<Vertex2D> vertices)
    {
        RequireFrame();
        RaylibTexture drawn = null;
        if (texture != null)
        {
            drawn = Drawable(texture);
            if (drawn == null)
            {
                return;
            }
        }
        int count = vertices.Length - vertices.Length % 3;
        if (count == 0)
        {
            return;
        }
        if (Recording)
        {
            RecordTriangles(drawn, vertices[..count]);
            return;
        }
        IssueTriangles(drawn, vertices[..count]);
    }

    private static void IssueTriangles(RaylibTexture texture, ReadOnlySpan<Vertex2D> vertices)
    {
        uint textureId = texture?.Texture.Id ?? Rlgl.GetTextureIdDefault();
        bool flip = texture?.IsRenderTarget == true;
        int count = vertices.Length;
        for (int i = 0; i < count; i += 3)
        {
            // Rlgl keeps its batch within bounds only when told how much comes
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            // a change of draw mode starts a draw with the default (white) texture, so the texture is set after it
            Rlgl.SetTexture(textureId);
            Vertex2D a = vertices[i];
            Vertex2D b = vertices[i + 1];
            Vertex2D c = vertices[i + 2];
            // back faces are culled: keep every triangle counter-clockwise as seen on screen
            float cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            if (cross > 0)
            {
                (b, c) = (c, b);
            }
            Emit(a, flip);
            Emit(b, flip);
            Emit(c, flip);
            Rlgl.End();
        }
        // back to quads before the next texture is set: a quad of this same texture would otherwise begin a draw of
        // the default (white) texture
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(in Vertex2D v, bool flip)
    {
        Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
        Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void SetScissor(RectF? rect)
    {
        RequireFrame();
        if (Recording)
        {
            Record(rect.HasValue ? Op.Scissor : Op.NoScissor, rect ?? default);
            return;
        }
        IssueScissor(rect);
    }

    private void EndScissorIfSet()
    {
        if (_scissor)
        {
            Raylib.EndScissorMode();
            _scissor = false;
        }
    }

    private void IssueScissor(RectF? rect)
    {
        EndScissorIfSet();
        if (rect is RectF r)
        {
            int x0 = (int)MathF.Round(r.X);
            int y0 = (int)MathF.Round(r.Y);
            int x1 = (int)MathF.Round(r.Right);
            int y1 = (int)MathF.Round(r.Bottom);
            if (_clip is var (cx0, cy0, cx1, cy1))
            {
                x0 = Math.Max(x0, cx0);
                y0 = Math.Max(y0, cy0);
                x1 = Math.Min(x1, cx1);
                y1 = Math.Min(y1, cy1);
            }
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            _scissor = true;
        }
        else
        {
            ClipOrNone();
        }
    }

    // no scissor of the frame's own: the part being drawn again when only a part is, else none
    private void ClipOrNone()
    {
        EndScissorIfSet();
        if (_clip is var (x0, y0, x1, y1))
        {
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            _scissor = true;
        }
    }

    public ImageData ReadFrame()
    {
        CheckUsable();
        if (_inFrame)
        {
            throw new InvalidOperationException("a frame can be read only between frames");
        }
        if (!_hasFrame)
        {
            return null;
        }
        return ReadTexture(_target.Texture);
    }

    // a render texture's pixels, top row first, opaque
    private static ImageData ReadTexture(Texture2D texture)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            // GL keeps rows bottom-up
            Raylib.ImageFlipVertical(ref image);
            byte[] rgba = ImageBytes(image);
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
            return new ImageData(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // an RGBA image's pixels copied out of the native memory
    private static unsafe byte[] ImageBytes(Image image)
    {
        var rgba = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        return rgba;
    }

    public bool SaveFrame(string path) => ImageEncoder.TrySaveFrame(ReadFrame(), path, "no frame has finished yet");

    /// <summary>Frees the render texture and every texture; needs the window's thread. Closing the window does it too.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }
        _window.CheckThread();
        Release();
    }

    internal void Unload(RaylibTexture texture)
    {
        // unloading waits for the next frame's start: the current batch may still draw with it, and
        // the caller may be on another thread
        lock (_textures)
        {
            _textures.Remove(texture);
        }
        if (texture.IsRenderTarget)
        {
            _targetUnloads.Enqueue(texture.Target);
        }
        else if (texture.IsUploaded)
        {
            _unloads.Enqueue(texture.Texture);
        }
    }

    private void Upload(RaylibTexture texture)
    {
        ImageData image = texture.Image;
        if (image == null || image.Width == 0 || image.Height == 0)
        {
            return;
        }
        Texture2D uploaded;
        long started = SlowWork.Start();
        unsafe
        {
            fixed (byte* pixels = image.Rgba)
            {
                var raw = new Image
                {
                    Data = pixels,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                uploaded = Raylib.LoadTextureFromImage(raw);
            }
        }
        SlowWork.End(SlowWorkKind.Upload, started);
        if (uploaded.Id == 0)
        {
            Log.Warning($"texture of {image.Width}x{image.Height} could not be uploaded");
            return;
        }
        Adopt(texture, uploaded, inBands: false);
    }

    // a GPU texture made for the handle: smooth when scaled, no bleeding of the opposite edge into the border, and
    // counted among the backend's textures
    private void Adopt(RaylibTexture texture, Texture2D made, bool inBands)
    {
        Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made, TextureWrap.Clamp);
        if (inBands)
        {
            texture.SetUploadingInBands(made);
        }
        else
        {
            texture.SetUploaded(made);
        }
        lock (_textures)
        {
            _textures.Add(texture);
        }
    }

    /// <summary>On the window's thread: a texture of the pixels' size with nothing uploaded yet (it draws nothing until done).</summary>
    public ITextureHandle CreateTextureInBands(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        CheckUsable();
        _window.CheckThread();
        var texture = new RaylibTexture(this, image);
        MakeInBands(texture, image.Width, image.Height);
        return texture;
    }

    // the GPU texture of a texture filled in bands, nothing uploaded yet; false when there is none
    private bool MakeInBands(RaylibTexture texture, int width, int height)
    {
        if (width == 0 || height == 0)
        {
            return false;
        }
        long started = SlowWork.Start();
        uint id;
        unsafe
        {
            id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        SlowWork.End(SlowWorkKind.Upload, started);
        if (id == 0)
        {
            Log.Warning($"texture of {width}x{height} could not be made");
            return false;
        }
        Adopt(texture, new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, inBands: true);
        return true;
    }

    /// <summary>Any thread: the file decoded by the native image reader into RGBA pixels outside the managed heap; null when it cannot be.</summary>
    public INativePixels DecodeOutside(byte[] file)
    {
        (int width, int height) = ImageDecoder.CheckHeader(file);
        long started = SlowWork.Start();
        Image image;
        unsafe
        {
            fixed (byte* data = file)
            {
                fixed (byte* type = ImageDecoder.IsPng(file) ? ".png\0"u8 : ".jpg\0"u8)
                {
                    image = Raylib.LoadImageFromMemory((sbyte*)type, data, file.Length);
                }
            }
            if (image.Data == null)
            {
                return null;
            }
            if (image.Width != width || image.Height != height)
            {
                Raylib.UnloadImage(image);
                return null;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            }
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.UnloadImage(image);
                return null;
            }
        }
        SlowWork.End(SlowWorkKind.Decode, started);
        return new NativeImage(image);
    }

    public ITextureHandle CreateTextureInBands(INativePixels pixels)
    {
        if (pixels is not NativeImage native)
        {
            throw new ArgumentException("pixels were decoded by another graphics backend");
        }
        CheckUsable();
        _window.CheckThread();
        var texture = new RaylibTexture(this, native);
        if (!MakeInBands(texture, native.Width, native.Height))
        {
            native.Dispose();
            texture.Native = null;
        }
        return texture;
    }

    /// <summary>On the window's thread: the next rows of a texture made in bands; true once every row is up (or there is nothing to do).</summary>
    public bool UploadBand(ITextureHandle texture, int rows)
    {
        if (texture is not RaylibTexture tex || tex.Owner != this)
        {
            throw new ArgumentException("texture was made by another graphics backend");
        }
        if (tex.IsDisposed || !tex.InBands || tex.Image == null && tex.Native == null)
        {
            return true;
        }
        _window.CheckThread();
        int width = tex.Width, height = tex.Height;
        int from = tex.RowsUp;
        int n = Math.Clamp(rows, 1, height - from);
        long started = SlowWork.Start();
        unsafe
        {
            var band = new Rectangle(0, from, width, n);
            if (tex.Native != null)
            {
                Raylib.UpdateTextureRec(tex.Texture, band, tex.Native.Pixels + (long)from * width * 4);
            }
            else
            {
                fixed (byte* pixels = tex.Image.Rgba)
                {
                    Raylib.UpdateTextureRec(tex.Texture, band, pixels + (long)from * width * 4);
                }
            }
        }
        SlowWork.End(SlowWorkKind.Upload, started);
        tex.RowsUp = from + n;
        if (tex.RowsUp < height)
        {
            return false;
        }
        tex.SetUploaded(tex.Texture);
        return true;
    }

    private void EnsureTarget()
    {
        int w = Math.Max(1, _window.Width);
        int h = Math.Max(1, _window.Height);
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasFrame = false;
        }
        _target = Raylib.LoadRenderTexture(w, h);
        _hasTarget = _target.Id != 0;
        if (!_hasTarget)
        {
            throw new InvalidOperationException("the frame's render texture could not be made");
        }
    }

    private void DrainUnloads()
    {
        while (_unloads.TryDequeue(out Texture2D t))
        {
            Raylib.UnloadTexture(t);
        }
        while (_targetUnloads.TryDequeue(out RenderTexture2D r))
        {
            Raylib.UnloadRenderTexture(r);
        }
    }

    private void Release()
    {
        if (_released)
        {
            return;
        }
        _released = true;
        _window.Closing -= Release;
        if (_inFrame)
        {
            if (_scissor)
            {
                Raylib.EndScissorMode();
                _scissor = false;
            }
            if (_offScreen)
            {
                Raylib.EndTextureMode();
            }
            else if (_live)
            {
                Raylib.EndDrawing();
            }
            _inFrame = false;
        }
        DrainUnloads();
        RaylibTexture[] live;
        lock (_textures)
        {
            live = _textures.ToArray();
            _textures.Clear();
        }
        foreach (RaylibTexture t in live)
        {
            if (t.IsRenderTarget)
            {
                Raylib.UnloadRenderTexture(t.Target);
            }
            else
            {
                Raylib.UnloadTexture(t.Texture);
            }
            t.MarkGone();
        }
        Free(ref _target, ref _hasTarget);
        Free(ref _kept, ref _hasKept);
        _keptValid = false;
        Free(ref _prefixPicture, ref _hasPrefixPicture);
        _prefixValid = false;
        _hasFrame = false;
    }

    private void CheckUsable()
    {
        if (_released)
        {
            throw new InvalidOperationException("the graphics were released with their window");
        }
        _window.CheckThread();
    }

    private void RequireFrame()
    {
        CheckUsable();
        if (!_inFrame)
        {
            throw new InvalidOperationException("draw calls belong between BeginFrame and EndFrame");
        }
    }

    // the default font is drawn at its base size times n with n pixels between letters, as Raylib's DrawText does
    private static float Spacing(float size) => MathF.Max(size, DefaultFontSize) / DefaultFontSize;

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    internal sealed class RaylibTexture : ITextureHandle
    {
        private Texture2D _texture;

        public RaylibTexture(RaylibGraphics owner, ImageData image)
        {
            Owner = owner;
            Image = image;
            Width = image.Width;
            Height = image.Height;
        }

        /// <summary>A texture to be filled in bands from pixels outside the managed heap, which it frees.</summary>
        public RaylibTexture(RaylibGraphics owner, NativeImage native)
        {
            Owner = owner;
            Native = native;
            Width = native.Width;
            Height = native.Height;
        }

        /// <summary>A render target: its colour texture has GL's rows, bottom-up, so drawing it flips them.</summary>
        public RaylibTexture(RaylibGraphics owner, RenderTexture2D target, int depth)
        {
            Owner = owner;
            Target = target;
            _texture = target.Texture;
            Width = target.Texture.Width;
            Height = target.Texture.Height;
            Depth = depth;
            IsRenderTarget = true;
            IsUploaded = true;
        }

        public RaylibGraphics Owner { get; }
        /// <summary>The pixels until they are on the GPU.</summary>
        public ImageData Image { get; private set; }
        public Texture2D Texture => _texture;
        public RenderTexture2D Target { get; }
        public bool IsRenderTarget { get; }
        public int Depth { get; }
        public bool IsUploaded { get; private set; }
        public bool IsDisposed { get; private set; }
        /// <summary>Made on the GPU and being filled in bands of rows: drawn only once every row is up.</summary>
        public bool InBands { get; private set; }
        /// <summary>Rows already up of a texture filled in bands.</summary>
        public int RowsUp { get; set; }
        /// <summary>The pixels outside the managed heap a texture filled in bands is made from, until every row is up.</summary>
        public NativeImage Native { get; set; }
        /// <summary>Counts what was drawn into a render target, so that pictures showing it can tell it changed.</summary>
        public int ContentVersion { get; set; }
        public int Width { get; }
        public int Height { get; }

        public void SetUploaded(Texture2D texture)
        {
            _texture = texture;
            IsUploaded = true;
            InBands = false;
            Image = null;
            FreeNative();
        }

        private void FreeNative()
        {
            Native?.Dispose();
            Native = null;
        }

        public void SetUploadingInBands(Texture2D texture)
        {
            _texture = texture;
            IsUploaded = true;
            InBands = true;
            RowsUp = 0;
        }

        public void MarkGone()
        {
            IsUploaded = false;
            IsDisposed = true;
            Image = null;
            FreeNative();
        }

        public void Dispose()
        {
            if (IsDisposed)
            {
                return;
            }
            IsDisposed = true;
            Owner.Unload(this);
            IsUploaded = false;
            Image = null;
            FreeNative();
        }
    }

    /// <summary>Pixels the native image reader decoded, freed once.</summary>
    internal sealed class NativeImage : INativePixels
    {
        private Image _image;
        private int _freed;

        public NativeImage(Image image) => _image = image;

        // pixels whose texture never took them are freed all the same
        ~NativeImage() => Free();

        public int Width => _image.Width;
        public int Height => _image.Height;

        public unsafe byte* Pixels => (byte*)_image.Data;

        public void Dispose()
        {
            Free();
            GC.SuppressFinalize(this);
        }

        private void Free()
        {
            if (Interlocked.Exchange(ref _freed, 1) == 0)
            {
                Raylib.UnloadImage(_image);
                _image = default;
            }
        }
    }
}
