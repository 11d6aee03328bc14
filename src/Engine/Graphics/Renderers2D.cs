namespace Norva.Engine.Graphics;

/// <summary>Whether a flat renderer shows only inside the sprite masks that cover its sorting order.</summary>
public enum SpriteMaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
}

/// <summary>
/// A sprite drawn flat in the world pass, in its object's x-y plane, sized by its pixels per unit around its pivot,
/// turned and scaled with the object, through each camera whose culling mask holds its layer; its place among the
/// flat renderers is <see cref="SortingOrder"/> (inside its sorting group). A sprite without a texture draws nothing.
/// </summary>
public sealed class SpriteRenderer : Component, IRenderable, IColorable, ISortingOrder, IMaskable
{
    public Sprite Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public int SortingOrder { get; set; }

    public SpriteMaskInteraction MaskInteraction { get; set; }

    public void Render(IGraphics g)
    {
        Sprite sprite = Sprite;
        ITextureHandle handle = sprite?.Texture?.GetHandle(g);
        if (handle == null)
        {
            if (sprite != null)
            {
                MotionData.WarnOnce("sprite " + sprite.Name, "sprite renderer " + GameObject?.Name + ": sprite " + sprite.Name + " has no picture; it draws nothing");
            }
            return;
        }
        var (x0, y0, x1, y1) = LocalBounds(sprite);
        if (FlipX)
        {
            (x0, x1) = (-x0, -x1);
        }
        if (FlipY)
        {
            (y0, y1) = (-y0, -y1);
        }
        MotionRendering.DrawQuad(g, MotionRendering.View(this), Transform, x0, y0, x1, y1, handle, sprite.TextureRect, Color);
    }

    /// <summary>Where a sprite lies in its object's units: its rectangle by pixels per unit, around its pivot.</summary>
    internal static (float x0, float y0, float x1, float y1) LocalBounds(Sprite sprite)
    {
        float w = sprite.Rect.Width / sprite.PixelsPerUnit;
        float h = sprite.Rect.Height / sprite.PixelsPerUnit;
        float x0 = -sprite.NormalizedPivot.X * w, y0 = -sprite.NormalizedPivot.Y * h;
        return (x0, y0, x0 + w, y0 + h);
    }
}

/// <summary>
/// Draws everything beneath its object together at its own <see cref="SortingOrder"/>: among the flat renderers the
/// subtree is one item; inside it, its renderers sort by their own orders.
/// </summary>
public sealed class SortingGroup : Component, ISortingOrder
{
    public int SortingOrder { get; set; }
}

/// <summary>
/// Limits the renderers that show only inside masks (<see cref="SpriteMaskInteraction.VisibleInsideMask"/>) to where
/// its sprite lies on screen (the sprite's screen rectangle). It covers the renderers of its sorting group whose order
/// is above <see cref="BackSortingOrder"/> and at most <see cref="FrontSortingOrder"/>, or all of them without a custom
/// range. The mask itself is not drawn.
/// </summary>
public sealed class SpriteMask : Component, ISortingOrder
{
    public Sprite Sprite { get; set; }

    public bool IsCustomRangeActive { get; set; }

    public int FrontSortingOrder { get; set; }

    public int BackSortingOrder { get; set; }

    /// <summary>The front of the range; setting it moves front and back together (what lifting a subtree does).</summary>
    public int SortingOrder
    {
        get => FrontSortingOrder;
        set
        {
            int by = value - FrontSortingOrder;
            FrontSortingOrder += by;
            BackSortingOrder += by;
        }
    }

    /// <summary>Whether a renderer of this order, in the same sorting group, is covered.</summary>
    public bool Covers(int order) => !IsCustomRangeActive || order > BackSortingOrder && order <= FrontSortingOrder;

    /// <summary>The sprite's screen rectangle through the view (pixels, y down), or null when it shows nowhere.</summary>
    internal RectF? ScreenBounds(IGraphics g, IScreenView view)
    {
        Sprite sprite = Sprite;
        if (sprite == null)
        {
            return null;
        }
        var (x0, y0, x1, y1) = SpriteRenderer.LocalBounds(sprite);
        System.Numerics.Matrix4x4 m = Transform.LocalToWorld;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x, y) in new[] { (x0, y0), (x0, y1), (x1, y1), (x1, y0) })
        {
            if (!view.WorldToPixel(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), m), g, out var p))
            {
                return null;
            }
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>A flat renderer that sprite masks can limit.</summary>
public interface IMaskable
{
    SpriteMaskInteraction MaskInteraction { get; }
}
