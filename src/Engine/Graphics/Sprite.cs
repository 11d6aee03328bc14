using System.Numerics;

namespace Norva.Engine.Graphics;

/// <summary>
/// A rectangle of a texture with a pivot, a pixels-per-unit scale and nine-slice borders. Rect and pivot are in
/// texture pixels with y upwards from the texture's bottom edge; borders are (left, bottom, right, top) in pixels.
/// A placeholder sprite has a size and a name but no texture, and is drawn as a labelled box.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, RectF2 rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = normalizedPivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
        Name = name ?? string.Empty;
    }

    /// <summary>A sprite over <paramref name="rect"/> of the texture; the pivot is given in 0..1 of the rectangle.</summary>
    public static Sprite Create(Texture2D texture, RectF2 rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width < 0 || rect.Height < 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
        {
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture");
        }
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, texture.Name);
    }

    /// <summary>A sprite over the whole texture with its pivot at the lower left corner.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero, pixelsPerUnit);
    }

    /// <summary>Stands for a picture no pack provides: drawn as a box of this size labelled with the name.</summary>
    public static Sprite CreatePlaceholder(string name, float width, float height, float pixelsPerUnit = 100f)
        => new(null, new RectF2(0, 0, Math.Max(0, width), Math.Max(0, height)), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    /// <summary>The texture, or null for a placeholder.</summary>
    public Texture2D Texture { get; }

    public bool IsPlaceholder => Texture == null;

    /// <summary>The rectangle in texture pixels, y upwards from the bottom edge.</summary>
    public RectF2 Rect { get; }

    public Vector2 NormalizedPivot { get; }

    /// <summary>The pivot in pixels from the rectangle's lower left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The rectangle as the backend reads textures: pixels from the top left, y downwards.</summary>
    public RectF TextureRect => Texture == null
        ? new RectF(0, 0, Rect.Width, Rect.Height)
        : new RectF(Rect.X, Texture.Height - Rect.Y - Rect.Height, Rect.Width, Rect.Height);

    /// <summary>A copy with other borders (same texture, rectangle, pivot and scale).</summary>
    public Sprite WithBorder(Vector4 border) => new(Texture, Rect, NormalizedPivot, PixelsPerUnit, border, Name);

    /// <summary>A copy of this sprite under another name.</summary>
    public Sprite Copy(string name) => new(Texture, Rect, NormalizedPivot, PixelsPerUnit, Border, name);
}
