using System.Diagnostics;

namespace Norva.Engine.Graphics;

/// <summary>
/// A picture kept as CPU pixels (so it exists without a window) and handed to the drawing backend when first drawn;
/// after its pixels change, <see cref="Apply"/> makes the next draw upload them again. A picture decoded from a file
/// (<see cref="FromBytes"/>) keeps the file's bytes instead once a window holds it, and a pack's keeps nothing but
/// the way to read them from its pack again: the pixels are decoded again only when read or needed for another upload.
/// </summary>
public sealed class Texture2D : Texture, IDisposable, IKeepsBundleBytes
{
    private ImageData _image;
    private byte[] _encoded;
    // reads the file's bytes again from where they came from (a pack that stays open); null when there is no such place
    private Func<byte[]> _reread;
    private int _width;
    private int _height;
    private ITextureHandle _handle;
    private IGraphics _handleOwner;
    private bool _dirty = true;
    // pixels decoded ahead of need on a worker (see Prepare), and the let-go count when that began: a decode that
    // finds the picture let go or its pixels replaced since is dropped
    private Task _preparing;
    private int _generation;
    private bool _awaitingUpload;
    private bool _unreadable;
    // pixels made ready outside the managed heap, until a texture filled in bands takes them
    private INativePixels _native;
    // the handle is being filled in bands (from the pixels or from what it took outside)
    private bool _banding;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture2D(int width, int height)
        : this(new ImageData(Math.Max(0, width), Math.Max(0, height), new byte[Math.Max(0, width) * Math.Max(0, height) * 4]))
    {
    }

    public Texture2D(ImageData image, string name = null)
    {
        _image = image ?? throw new ArgumentNullException(nameof(image));
        _width = image.Width;
        _height = image.Height;
        Name = name ?? string.Empty;
    }

    /// <summary>
    /// Pixels decoded from <paramref name="encoded"/> (PNG or JPEG): once uploaded to a window, only the bytes are
    /// kept and the pixels are decoded from them again when needed.
    /// </summary>
    public Texture2D(ImageData image, byte[] encoded, string name = null)
        : this(image, name)
    {
        _encoded = encoded;
    }

    /// <summary>
    /// Pixels decoded from a file that <paramref name="reread"/> can read again: once uploaded to a window, neither
    /// the pixels nor the bytes are kept.
    /// </summary>
    internal Texture2D(ImageData image, byte[] encoded, Func<byte[]> reread, string name)
        : this(image, encoded, name)
    {
        _reread = reread;
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture2D FromBytes(byte[] bytes, string name = null) => new(ImageDecoder.Decode(bytes), bytes, name);

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The pixels, top row first (decoded again from the file's bytes when only those were kept).</summary>
    public ImageData Image => _image ??= ImageDecoder.Decode(FileBytes());

    /// <summary>True while the CPU pixels are held (false once a window holds them and only the file's bytes are kept).</summary>
    public bool HoldsPixels => _image != null;

    /// <summary>True while the file's bytes are held (false where its pack can read them again).</summary>
    internal bool HoldsFileBytes => _encoded != null;

    /// <summary>Bumped whenever the pixels are replaced or applied, so holders of derived data can tell.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the bytes are not one.</summary>
    public bool LoadImage(byte[] bytes)
    {
        ImageData decoded;
        try
        {
            decoded = ImageDecoder.Decode(bytes);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        SetImage(decoded);
        // the pixels are the file's: once uploaded only its bytes are kept
        _encoded = bytes;
        _reread = null;
        return true;
    }

    /// <summary>Replaces the pixels (the size may change).</summary>
    public void SetImage(ImageData image)
    {
        _image = image ?? throw new ArgumentNullException(nameof(image));
        _width = image.Width;
        _height = image.Height;
        Apply();
    }

    /// <summary>Marks the pixels changed: the next draw uploads them again (and the pixels are kept from now on).</summary>
    public void Apply()
    {
        CancelPreparing();
        // the pixels may no longer be the file's
        _image ??= ImageDecoder.Decode(FileBytes());
        _encoded = null;
        _reread = null;
        _dirty = true;
        Version++;
    }

    /// <summary>The backend texture for these pixels, made (or remade after a change or for another backend) on demand.</summary>
    public override ITextureHandle GetHandle(IGraphics graphics)
    {
        if (IsDestroyed || graphics == null)
        {
            return null;
        }
        if (_handle != null && !_dirty && ReferenceEquals(_handleOwner, graphics))
        {
            return _handle;
        }
        if (_image == null && DecodesAhead && Prepare() || _preparing != null || _awaitingUpload || _unreadable)
        {
            // left out of the frame until its pixels are decoded on a worker and uploaded in their turn
            return null;
        }
        _handle?.Dispose();
        _handle = null;
        if (_width == 0 || _height == 0)
        {
            return null;
        }
        _handle = graphics.CreateTexture(Image);
        _handleOwner = graphics;
        _dirty = false;
        if ((_encoded != null || _reread != null) && !graphics.IsHeadless)
        {
            // the backend has its own copy until it is on the GPU; the file's bytes can make the pixels again, and
            // where its pack can read them again they need not stay either
            _image = null;
            if (_reread != null)
            {
                _encoded = null;
            }
        }
        return _handle;
    }

    // the file's bytes, kept or read again
    private byte[] FileBytes() => _encoded ?? _reread?.Invoke()
        ?? throw new InvalidDataException("the picture " + Name + " can no longer be read from its pack");

    /// <summary>Its pack is closing while the texture lives on: the file's bytes are kept from now on, if needed.</summary>
    void IKeepsBundleBytes.KeepBytes()
    {
        if (_reread == null)
        {
            return;
        }
        if (_image == null && _encoded == null)
        {
            _encoded = _reread();
        }
        _reread = null;
    }

    /// <summary>
    /// Hands a file's picture to the loop's window now, on the main thread, rather than at its first draw: its pixels
    /// go to the GPU at once and only the file's bytes stay, so a picture first shown mid-game neither waits for an
    /// upload nor keeps a CPU copy while it is not shown. Nothing happens headless, off the main thread, or for
    /// pixels not from a file (which are kept anyway).
    /// </summary>
    public void UploadToWindow()
    {
        IGraphics graphics = EngineLoop.Current?.Graphics;
        if (_encoded == null && _reread == null || graphics == null || graphics.IsHeadless || !MainThread.IsMainThread)
        {
            return;
        }
        GetHandle(graphics);
        if (_image == null)
        {
            Dropped((long)_width * _height * 4);
        }
    }

    /// <summary>
    /// A picture of views shown only now and then (a win's effects, the free games' scenery), let go while they are
    /// away: drawn while neither the backend nor the CPU holds its pixels, it is decoded on a worker and left out of the
    /// frames until they are ready and uploaded, rather than decoded and uploaded in the frame that draws it.
    /// </summary>
    public bool DecodesAhead { get; set; }

    /// <summary>True once its file was found unreadable while being made ready: it is not tried again.</summary>
    public bool IsUnreadable => _unreadable;

    /// <summary>True from <see cref="Prepare"/> until the pixels are uploaded (or found unreadable).</summary>
    public bool IsPreparing => _preparing != null || _awaitingUpload;

    /// <summary>
    /// Makes a picture its file can make again ready ahead of need: when no backend and no CPU copy holds it, its file
    /// is decoded on a worker and the pixels handed to the loop's backend in turn with other such pictures, a few
    /// milliseconds of uploads a frame. False, and nothing starts, when the picture is held, already being made ready,
    /// not from a file, or its file could not be read before.
    /// </summary>
    public bool Prepare()
    {
        if (IsDestroyed || _unreadable || _preparing != null || _awaitingUpload || _image != null || _handle != null && !_dirty
            || _encoded == null && _reread == null)
        {
            return false;
        }
        EngineLoop loop = EngineLoop.Current;
        int generation = _generation;
        byte[] encoded = _encoded;
        Func<byte[]> reread = _reread;
        // a big picture for a window that fills textures in bands is decoded outside the managed heap, so that
        // making it ready again and again leaves no garbage behind
        IBandedUploads outside = BandsOn(loop?.Graphics);
        _preparing = Task.Run(() =>
        {
            ImageData decoded = null;
            INativePixels native = null;
            try
            {
                // one picture at a time, so that making several ready takes one core from the frames, not several
                lock (DecodeAheadGate)
                {
                    byte[] file = encoded ?? reread();
                    native = outside?.DecodeOutside(file);
                    decoded = native == null ? ImageDecoder.Decode(file) : null;
                }
            }
            catch (Exception ex) when (PackPictures.ReadFailed(ex))
            {
                Log.Warning("the picture " + Name + " could not be made ready: " + ex.Message);
            }
            MainThread.Post(loop, () => Prepared(loop, generation, decoded, native));
        });
        return true;
    }

    // the window's banded uploads when the picture is big enough to go up in bands; null otherwise
    private IBandedUploads BandsOn(IGraphics graphics) =>
        graphics is IBandedUploads banded && !graphics.IsHeadless && (long)_width * _height * 4 > BandedAboveBytes ? banded : null;

    private void DropNative()
    {
        _native?.Dispose();
        _native = null;
    }

    // a decode under way is dropped when it ends, and nothing waits for an upload
    private void CancelPreparing()
    {
        _generation++;
        _preparing = null;
        _awaitingUpload = false;
        _banding = false;
        DropNative();
    }

    private void Prepared(EngineLoop loop, int generation, ImageData decoded, INativePixels native)
    {
        if (generation != _generation || IsDestroyed)
        {
            // let go, replaced or destroyed meanwhile
            native?.Dispose();
            return;
        }
        _preparing = null;
        if (native != null && (native.Width != _width || native.Height != _height))
        {
            native.Dispose();
            native = null;
            decoded = null;
        }
        if (native != null)
        {
            DropNative();
            _native = native;
            _awaitingUpload = true;
            PreparedUploads.Add(loop, this);
            return;
        }
        if (decoded == null)
        {
            // a file that cannot be read is not tried again every frame; the picture stays out of the frames
            _unreadable = true;
            return;
        }
        _image ??= decoded;
        _awaitingUpload = true;
        PreparedUploads.Add(loop, this);
    }

    [KeptAcrossLoops("a lock, no state")]
    private static readonly object DecodeAheadGate = new();

    // pictures larger than this go up in bands of rows where the window takes them, a frame's budget at a time
    private const long BandedAboveBytes = 1L << 20;
    private const int BandRows = 64;

    // the upload of a picture made ready, in its turn on the main thread, until the budget from start is spent (at
    // least one band); true once it is done with (uploaded, or nothing left to upload), false while rows are left
    internal bool UploadPrepared(IGraphics graphics, long start, double budgetMs)
    {
        if (!_awaitingUpload)
        {
            return true;
        }
        if (IsDestroyed || graphics == null || _image == null && _native == null && !_banding)
        {
            _awaitingUpload = false;
            DropNative();
            return true;
        }
        if (BandsOn(graphics) is { } banded)
        {
            if (!_banding || _handle == null || _dirty || !ReferenceEquals(_handleOwner, graphics))
            {
                if (_image == null && _native == null)
                {
                    // what the unfinished texture took went with it: made again at the next draw
                    _awaitingUpload = false;
                    _banding = false;
                    return true;
                }
                _handle?.Dispose();
                // the texture takes pixels decoded outside, and frees them once up
                _handle = _native != null ? banded.CreateTextureInBands(_native) : banded.CreateTextureInBands(_image);
                _native = null;
                _handleOwner = graphics;
                _dirty = false;
                _banding = true;
            }
            do
            {
                if (banded.UploadBand(_handle, BandRows))
                {
                    _awaitingUpload = false;
                    _banding = false;
                    DropFilePixels();
                    return true;
                }
            }
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
            return false;
        }
        _awaitingUpload = false;
        if (_image == null)
        {
            // pixels decoded outside for a window that no longer takes them in bands: made again at the next draw
            DropNative();
            return true;
        }
        GetHandle(graphics);
        if (_image == null)
        {
            Dropped((long)_width * _height * 4);
        }
        return true;
    }

    // on a window, pixels the file can make again need not stay once the backend has them
    private void DropFilePixels()
    {
        if (_image == null || _encoded == null && _reread == null)
        {
            return;
        }
        _image = null;
        if (_reread != null)
        {
            _encoded = null;
        }
        Dropped((long)_width * _height * 4);
    }

    /// <summary>True while a drawing backend holds the picture (it was drawn or handed to a window and not let go since).</summary>
    public bool IsHeldByBackend => _handle != null;

    /// <summary>
    /// Gives the backend's copy back where the picture can be made again from its file (its pack, or the file's kept
    /// bytes): nothing of its pixels stays, and a later draw decodes and uploads the same pixels again. False, and
    /// nothing changes, for pixels not from a file or a destroyed picture.
    /// </summary>
    public bool LetGo()
    {
        if (IsDestroyed || _encoded == null && _reread == null)
        {
            return false;
        }
        bool held = _image != null;
        CancelPreparing();
        _handle?.Dispose();
        _handle = null;
        _handleOwner = null;
        _image = null;
        _dirty = true;
        if (held)
        {
            Dropped((long)_width * _height * 4);
        }
        return true;
    }

    // pixels dropped since the last collection: a screen that only draws allocates next to nothing, so without a
    // collection asked for here the room the decoded pictures took would stay with the process
    [KeptAcrossLoops("a running count of memory the collector may take back, whatever loop dropped it")]
    private static long s_dropped;

    private const long CollectAfterBytes = 32L << 20;

    private static void Dropped(long bytes)
    {
        s_dropped += bytes;
        if (s_dropped >= CollectAfterBytes)
        {
            s_dropped = 0;
            // in the background: the frames of the loading screen go on meanwhile
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    /// <summary>Frees the backend texture; the texture counts as destroyed afterwards.</summary>
    public void Dispose()
    {
        DropNative();
        _handle?.Dispose();
        _handle = null;
        _handleOwner = null;
        IsDestroyed = true;
    }
}
