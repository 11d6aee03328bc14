/*
 * Turns UI rectangles into textured quads and triangles for sprites and raw textures, and supplies
 * two masking components that need a rectangle. Property setters compare the new value with the
 * stored one and mark the vertices dirty only on a change; the mesh itself is built later in
 * OnPopulateMesh, from whatever the fields hold then. Image chooses there between a plain quad, a
 * nine-slice grid and a partial fill, while RawImage emits one quad. Canvas rectangles have y
 * upwards but texture rectangles are in pixels with y downwards, so code that cuts or maps a
 * texture has to flip the vertical axis.
 */
using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// A value without a case of its own, such as 2, reaches the default branch of OnPopulateMesh and
/// draws like Simple.
/// </summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Filled = 3,
}

/// <summary>
/// Filled handles the first two values itself and sends the rest to Radial, where anything other
/// than Radial90 and Radial180 is a full-circle fill.
/// </summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

/// <summary>Fill origins by method (the value of <see cref="Image.FillOrigin"/>).</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>
/// The numbers matter, because Radial casts the lowest two bits of the fill origin straight to this
/// enum.
/// </summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Draws a sprite: simple (stretched, optionally keeping its aspect), sliced (nine-slice borders) or filled (cut by
/// a fill amount horizontally, vertically or radially). Without a sprite it draws its colour as a plain rectangle; a
/// placeholder sprite draws as a box labelled with the sprite's name.
/// </summary>
public class Image : Graphic, IFillable, ILayoutElement
{
    private Sprite _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Kept as a plain int because its meaning depends on the fill method. Radial fills use only
    /// the lowest two bits, so 5 acts as 1; horizontal and vertical fills compare with 1 and treat
    /// any other number as Left or Bottom.
    /// </summary>
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite Sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so altering the same sprite object in place triggers no
            // rebuild. A different sprite also reports a layout change, since the preferred size
            // comes from it.
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetVerticesDirty();
                UISystem.LayoutChanged(Transform);
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamping comes before the comparison, so setting 1.5 on an image already at 1 causes no
        // rebuild.
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps zero and negative values out of the border division in Sliced.
        set => Set(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    /// <summary>
    /// The material texture that the last mesh build used, or null if a sprite was set then.
    /// MeshOutdated compares it with the current one to notice a texture swapped inside the
    /// material, which passes through no setter here.
    /// </summary>
    private Texture _builtMaterialTexture;

    // a material's texture may be set after the material was given
    protected override bool MeshOutdated => _sprite == null && !ReferenceEquals(Material?.MainTexture, _builtMaterialTexture);

    /// <summary>The sprite's texture; without a sprite, the main texture of the image's material, shown whole.</summary>
    public override Texture MainTexture => _sprite != null ? _sprite.Texture : Material?.MainTexture;

    /// <summary>Canvas units per sprite pixel's inverse: sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both values fall back to 100, giving a ratio of 1. A sprite at 200 on a canvas at
            // 100 gives 2, so 64 sprite pixels cover 32 canvas units.
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            float ppu = _sprite?.PixelsPerUnit ?? 100f;
            return ppu / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (with anchors brought together), as the sprite was designed.</summary>
    public void SetNativeSize()
    {
        // Without a sprite, both the anchors and the size stay as they are.
        if (_sprite == null)
        {
            return;
        }
        RectTransform rt = RectTransform;
        float ppu = PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width / ppu, _sprite.Rect.Height / ppu);
        SetVerticesDirty();
    }

    public float MinWidth => 0f;
    /// <summary>
    /// Uses the same division as SetNativeSize. PixelsPerUnitMultiplier is left out of both,
    /// because it scales only the sliced borders.
    /// </summary>
    public float PreferredWidth => _sprite == null ? 0f : _sprite.Rect.Width / PixelsPerUnit;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => _sprite == null ? 0f : _sprite.Rect.Height / PixelsPerUnit;
    public float FlexibleHeight => -1f;

    /// <summary>
    /// Shared by the setters that affect drawing but not the preferred size: it dirties the
    /// vertices and, unlike the Sprite setter, reports no layout change.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh, RectF2 rect)
    {
        Color color = Color;
        // Recorded before any early return, so that every build, whichever branch it takes, leaves
        // MeshOutdated with an up-to-date value to compare.
        _builtMaterialTexture = _sprite == null ? Material?.MainTexture : null;
        if (_builtMaterialTexture is Texture shown)
        {
            AddQuad(vh, rect, color, new RectF(0, 0, shown.Width, shown.Height));
            return;
        }
        // A placeholder takes the same plain quad as a missing sprite, with an empty texture
        // rectangle; its label is added later in Draw.
        if (_sprite == null || _sprite.IsPlaceholder)
        {
            AddQuad(vh, rect, color, default);
            return;
        }
        RectF uv = _sprite.TextureRect;
        switch (_type)
        {
            // The guard lets a sliced sprite without borders fall to the later Sliced case, which
            // stretches one quad over the whole rectangle. That case skips Aspect, so
            // PreserveAspect has no effect on sliced images.
            case ImageType.Sliced when _sprite.HasBorder:
                Sliced(vh, rect, color, uv);
                return;
            case ImageType.Filled:
                // The rectangle is fitted first, so the fill amount is measured on the visible
                // picture and not on the full rectangle.
                Filled(vh, Aspect(rect), color, uv);
                return;
            case ImageType.Sliced:
                AddQuad(vh, rect, color, uv);
                return;
            default:
                AddQuad(vh, Aspect(rect), color, uv);
                return;
        }
    }

    internal override void Draw(UIRenderContext ctx, in Matrix4x4 world, RectF2 rect, float alpha)
    {
        // The base draw has to come first, or the fill would cover the outline and name.
        base.Draw(ctx, world, rect, alpha);
        if (_sprite != null && _sprite.IsPlaceholder)
        {
            DrawPlaceholderLabel(ctx, world, rect, alpha);
        }
    }

    // a placeholder stays readable: an outline and the sprite's name, in a colour that stands out from its fill
    private void DrawPlaceholderLabel(UIRenderContext ctx, in Matrix4x4 world, RectF2 rect, float alpha)
    {
        RectF box = ctx.PixelBounds(world, rect);
        // Under two pixels either way there is no room for an outline, so nothing is drawn.
        if (box.Width < 2 || box.Height < 2)
        {
            return;
        }
        Color tint = Color * TintColor;
        // Weighted brightness of the fill, with green counting most. Pure green gives 0.59 and
        // gets dark ink; pure red gives 0.3 and gets light ink.
        float lum = tint.R * 0.3f + tint.G * 0.59f + tint.B * 0.11f;
        Color ink = (lum > 0.5f ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.95f)).WithAlpha(tint.A * alpha);
        // The outline is a fortieth of the shorter side but at least one pixel: 5 for a 200 pixel
        // side, 1 for anything up to 40.
        ctx.DrawRectLines(box, MathF.Max(1f, MathF.Min(box.Width, box.Height) / 40f), ink);
        string label = string.IsNullOrEmpty(_sprite.Name) ? "?" : _sprite.Name;
        // A quarter of the box height, held between 8 and 20: a 60 pixel high box gives 15.
        float size = Math.Clamp(box.Height / 4f, 8f, 20f);
        Vector2 extent = ctx.Graphics.MeasureText(label, size);
        if (extent.X > box.Width - 4)
        {
            // Scales the text down to the width less a 4 pixel margin. Size 20 measuring 200 wide
            // in a 104 pixel box becomes 10. The floor of 6 wins over the fit, and the text is
            // measured again because the centring below needs the final extent.
            size = MathF.Max(6f, size * (box.Width - 4) / MathF.Max(1f, extent.X));
            extent = ctx.Graphics.MeasureText(label, size);
        }
        ctx.DrawText(label, box.X + (box.Width - extent.X) / 2f, box.Y + (box.Height - extent.Y) / 2f, size, ink);
    }

    /// <summary>
    /// Returns the largest rectangle of the sprite's proportions that fits inside the given one.
    /// The pivot shares out the spare space: a 200 by 100 sprite in a 100 by 100 rectangle becomes
    /// 50 high, raised by 25 with a pivot of 0.5 and by 0 with a pivot of 0.
    /// </summary>
    private RectF2 Aspect(RectF2 rect)
    {
        // Besides the switched-off case, this keeps zero or negative sizes out of both ratio
        // divisions.
        if (!_preserveAspect || _sprite == null || _sprite.Rect.Width <= 0 || _sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }
        float spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        float rectRatio = rect.Width / rect.Height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new RectF2(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new RectF2(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void Sliced(VertexHelper vh, RectF2 rect, Color color, RectF uv)
    {
        // The border holds left, bottom, right and top in that order, in sprite pixels.
        Vector4 b = _sprite.Border;
        // Only the drawn border size is divided by this; the texture cuts below stay in sprite
        // pixels. With a ratio of 1 and a multiplier of 2, a 20 pixel border is drawn 10 units
        // wide.
        float ppu = PixelsPerUnit * _pixelsPerUnitMultiplier;
        // borders in canvas units; a rectangle smaller than both borders shrinks them in proportion
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // Borders of 30 and 10 in a width of 20 give a factor of 0.5, so they become 15 and 5 and
        // the middle column vanishes. The test for a positive sum prevents a division by zero.
        if (left + right > rect.Width && left + right > 0)
        {
            float k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (top + bottom > rect.Height && top + bottom > 0)
        {
            float k = rect.Height / (top + bottom);
            top *= k;
            bottom *= k;
        }
        float[] xs = { rect.X, rect.X + left, rect.XMax - right, rect.XMax };
        float[] ys = { rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax };
        // texture pixels: u left to right, v top to bottom
        float[] us = { uv.X, uv.X + b.X, uv.Right - b.Z, uv.Right };
        // Runs downwards in value to pair with ys, which climbs: index 0 is the lower edge in
        // both, and that is the largest v.
        float[] vs = { uv.Bottom, uv.Bottom - b.Y, uv.Y + b.W, uv.Y };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !_fillCenter)
                {
                    continue;
                }
                // Drops empty cells. A sprite with only left and right borders has no height in
                // its bottom and top rows, so just the middle row is drawn.
                if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f)
                {
                    continue;
                }
                var cell = new RectF2(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                // A texture rectangle starts at its upper edge, which is the smaller v and so the
                // entry at yi + 1.
                AddQuad(vh, cell, color, new RectF(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]));
            }
        }
    }

    private void Filled(VertexHelper vh, RectF2 rect, Color color, RectF uv)
    {
        float amount = _fillAmount;
        if (amount <= 0f)
        {
            return;
        }
        // A full fill is one quad whatever the method, which also means Radial only receives
        // amounts strictly between 0 and 1.
        if (amount >= 1f)
        {
            AddQuad(vh, rect, color, uv);
            return;
        }
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture are cut by the same fraction, so the picture is revealed
                // and not squeezed. At 0.25 from the right, a 100 unit wide image with 64 texture
                // pixels draws its last 25 units with the last 16 pixels.
                float w = rect.Width * amount;
                float uw = uv.Width * amount;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                {
                    AddQuad(vh, new RectF2(rect.XMax - w, rect.Y, w, rect.Height), color, new RectF(uv.Right - uw, uv.Y, uw, uv.Height));
                }
                else
                {
                    AddQuad(vh, new RectF2(rect.X, rect.Y, w, rect.Height), color, new RectF(uv.X, uv.Y, uw, uv.Height));
                }
                return;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * amount;
                float vh2 = uv.Height * amount;
                // The top of the picture is at the smallest v, so a fill from the top keeps uv.Y,
                // while one from the bottom starts at uv.Bottom less the cut height.
                if (_fillOrigin == (int)OriginVertical.Top)
                {
                    AddQuad(vh, new RectF2(rect.X, rect.YMax - h, rect.Width, h), color, new RectF(uv.X, uv.Y, uv.Width, vh2));
                }
                else
                {
                    AddQuad(vh, new RectF2(rect.X, rect.Y, rect.Width, h), color, new RectF(uv.X, uv.Bottom - vh2, uv.Width, vh2));
                }
                return;
            }
            default:
                Radial(vh, rect, color, uv, amount);
                return;
        }
    }

    // the shown part of a radial fill is the sector swept from the start direction about the centre
    private void Radial(VertexHelper vh, RectF2 rect, Color color, RectF uv, float amount)
    {
        Vector2 centre;
        float start;
        float range;
        switch (_fillMethod)
        {
            // Angles are in degrees, counterclockwise from the positive x axis. The inward angle
            // points from the corner into the rectangle, and stepping 45 back from it gives the
            // edge where the sweep begins: BottomLeft clockwise starts at 90, up the left edge,
            // and heads for 0.
            case FillMethod.Radial90:
            {
                (centre, float inward) = (Origin90)(_fillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(rect.X, rect.Y), 45f),
                    Origin90.TopLeft => (new Vector2(rect.X, rect.YMax), -45f),
                    Origin90.TopRight => (new Vector2(rect.XMax, rect.YMax), -135f),
                    _ => (new Vector2(rect.XMax, rect.Y), 135f),
                };
                range = 90f;
                start = _fillClockwise ? inward + 45f : inward - 45f;
                break;
            }
            // The centre is the middle of one side and the inward angle is perpendicular to it.
            // Bottom clockwise starts at 180, passes through 90 and ends at 0 when full.
            case FillMethod.Radial180:
            {
                (centre, float inward) = (Origin180)(_fillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(rect.Center.X, rect.Y), 90f),
                    Origin180.Left => (new Vector2(rect.X, rect.Center.Y), 0f),
                    Origin180.Top => (new Vector2(rect.Center.X, rect.YMax), -90f),
                    _ => (new Vector2(rect.XMax, rect.Center.Y), 180f),
                };
                range = 180f;
                start = _fillClockwise ? inward + 90f : inward - 90f;
                break;
            }
            // The origin gives the starting direction itself here, so the fill direction changes
            // only the sign of the sweep.
            default:
                centre = rect.Center;
                range = 360f;
                start = (Origin360)(_fillOrigin & 3) switch
                {
                    Origin360.Bottom => -90f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                break;
        }
        float sweep = range * amount * (_fillClockwise ? -1f : 1f);
        // The outline is the start point, the corners passed, then the end point. For a 100 by 100
        // square at the origin, filled clockwise from the top by 0.5, that is (50,100), (100,100),
        // (100,0), (50,0).
        var points = new List<Vector2> { RayToEdge(rect, centre, start) };
        var corners = new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.X, rect.YMax) };
        var between = new List<(float along, Vector2 p)>();
        foreach (Vector2 c in corners)
        {
            Vector2 d = c - centre;
            // In a Radial90 fill the centre is itself a corner, which has no direction to measure.
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start to this corner in the direction of the sweep.
            // Starting clockwise at 90, a corner at 45 is 45 along and one at 135 is 315 along.
            float along = sweep < 0 ? Wrap(start - a) : Wrap(a - start);
            // Corners lying on the first or last ray are left out, because RayToEdge already
            // yields those points and repeating them would add triangles without area.
            if (along > 0.0001f && along < MathF.Abs(sweep) - 0.0001f)
            {
                between.Add((along, c));
            }
        }
        // The corners are listed counterclockwise from the bottom left, but the fan needs them in
        // the order the sweep meets them.
        between.Sort((x, y) => x.along.CompareTo(y.along));
        points.AddRange(between.Select(b => b.p));
        points.Add(RayToEdge(rect, centre, start + sweep));

        UIVertex Vert(Vector2 p)
        {
            // Maps a point by its place in the whole rectangle, so the sector shows the same part
            // of the picture as the full quad would. A zero width or height maps to 0 instead of
            // dividing.
            float tx = rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0f;
            float ty = rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0f;
            return new UIVertex(new Vector3(p, 0), color, new Vector2(uv.X + tx * uv.Width, uv.Bottom - ty * uv.Height));
        }

        // Taken before adding vertices, since the helper may already hold some and triangle
        // indices count from its start.
        int baseIndex = vh.CurrentVertCount;
        vh.AddVert(Vert(centre));
        foreach (Vector2 p in points)
        {
            vh.AddVert(Vert(p));
        }
        // Each neighbouring pair of outline points forms a triangle with the centre, so four
        // points give three triangles.
        for (int i = 0; i + 1 < points.Count; i++)
        {
            vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
        }
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input in C#, so -45 stays -45 here and needs the
        // added 360 to become 315.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>
    /// Follows a ray from the point to the nearest side it faces. From (50,50) in a 100 by 100
    /// square at the origin, 45 degrees meets both the right and top sides at about 70.7 and gives
    /// (100,100).
    /// </summary>
    private static Vector2 RayToEdge(RectF2 r, Vector2 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // Components this small count as parallel to the side. The cosine of 90 degrees comes out
        // slightly off zero in floats, and from a corner on the left side that would give a
        // distance of 0 and collapse the ray.
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (r.XMax - c.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, (r.X - c.X) / d.X);
        }
        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        }
        if (t == float.MaxValue || t < 0)
        {
            t = 0;
        }
        var p = c + d * t;
        // Clamping removes rounding overshoot, keeping the point and its texture coordinates
        // inside the rectangle.
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }
}

/// <summary>Draws a texture (or its colour when there is none) with a uv rectangle in 0..1, y upwards as sprites are.</summary>
public class RawImage : Graphic
{
    private Texture _texture;
    private RectF2 _uvRect = new(0, 0, 1, 1);

    /// <summary>A picture or a render texture (what a camera or a video draws into).</summary>
    public Texture Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    public RectF2 UvRect
    {
        get => _uvRect;
        set
        {
            // Compared by value, unlike the texture above, so assigning an equal rectangle causes
            // no rebuild.
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture MainTexture => _texture;

    /// <summary>Sizes the rectangle to the texture's pixels times the uv rectangle.</summary>
    public void SetNativeSize()
    {
        if (_texture == null)
        {
            return;
        }
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        // Texture pixels become the size directly, without the canvas ratio Image applies. A 64
        // pixel wide texture with a uv width of 2 gives 128.
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh, RectF2 rect)
    {
        if (_texture == null)
        {
            AddQuad(vh, rect, Color, default);
            return;
        }
        float w = _texture.Width, h = _texture.Height;
        // Converts 0..1 with y upwards to pixels with y downwards. The lower half, y 0 and height
        // 0.5, of a 100 pixel high texture becomes y 50 and height 50. Values outside 0..1 pass
        // through unclamped.
        var uv = new RectF(_uvRect.X * w, (1f - _uvRect.YMax) * h, _uvRect.Width * w, _uvRect.Height * h);
        AddQuad(vh, rect, Color, uv);
    }
}

/// <summary>Clips its children to its rectangle; with <see cref="ShowMaskGraphic"/> off its own graphic is not drawn.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>
    /// Clipping is to a rectangle, so the object must have a RectTransform from the moment the
    /// component wakes.
    /// </summary>
    public override void Awake() => GameObject.EnsureRectTransform();
}

/// <summary>Clips its children to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    public override void Awake() => GameObject.EnsureRectTransform();
}
