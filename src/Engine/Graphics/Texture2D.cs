namespace Norva.Engine.Graphics;

/// <summary>
/// A picture kept as CPU pixels (so it exists without a window) and handed to the drawing backend when first drawn;
/// after its pixels change, <see cref="Apply"/> makes the next draw upload them again.
/// </summary>
public sealed class Texture2D : Texture, IDisposable
{
    private ImageData _image;
    private ITextureHandle _handle;
    private IGraphics _handleOwner;
    private bool _dirty = true;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture2D(int width, int height)
        : this(new ImageData(Math.Max(0, width), Math.Max(0, height), new byte[Math.Max(0, width) * Math.Max(0, height) * 4]))
    {
    }

    public Texture2D(ImageData image, string name = null)
    {
        _image = image ?? throw new ArgumentNullException(nameof(image));
        Name = name ?? string.Empty;
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture2D FromBytes(byte[] bytes, string name = null) => new(ImageDecoder.Decode(bytes), name);

    public override int Width => _image.Width;
    public override int Height => _image.Height;

    /// <summary>The pixels, top row first.</summary>
    public ImageData Image => _image;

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
        return true;
    }

    /// <summary>Replaces the pixels (the size may change).</summary>
    public void SetImage(ImageData image)
    {
        _image = image ?? throw new ArgumentNullException(nameof(image));
        Apply();
    }

    /// <summary>Marks the pixels changed: the next draw uploads them again.</summary>
    public void Apply()
    {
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
        _handle?.Dispose();
        _handle = null;
        if (_image.Width == 0 || _image.Height == 0)
        {
            return null;
        }
        _handle = graphics.CreateTexture(_image);
        _handleOwner = graphics;
        _dirty = false;
        return _handle;
    }

    /// <summary>Frees the backend texture; the texture counts as destroyed afterwards.</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
        _handleOwner = null;
        IsDestroyed = true;
    }
}
