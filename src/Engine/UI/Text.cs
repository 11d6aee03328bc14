using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// A text widget. Its mesh has one quad per character of the shown text (blanks and line feeds as empty quads), so
/// mesh modifiers can move characters one by one (letter spacing). Glyphs are rendered at the size they have on
/// screen. Colour tags set a character's colour; the widget's own alpha still fades it.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private TextLayout _layout = new();
    private TextLayout _measureWidth = new();
    private TextLayout _measureHeight = new();
    private TextLayout _fit = new();
    private bool _bestFit;
    private int _resizeMinSize = 10;
    private int _resizeMaxSize = 40;
    private int _sizeUsed = 14;
    private List<Texture2D> _quadAtlas = new();
    private List<bool> _quadBold = new();
    private List<int> _quadCodepoint = new();
    private string _text = string.Empty;
    private Font _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _horizontal;
    private VerticalWrapMode _vertical;
    private float _lastScale = 1f;
    // what a layout was built from: the settings' version (any setter bumps it), the pixel scale and the box
    private int _version;
    private (int version, Font font, float scale, float width, float height) _layoutKey = (-1, null, 0, 0, 0);
    private (int version, Font font, float scale) _widthKey = (-1, null, 0);
    private (int version, Font font, float scale, float width) _heightKey = (-1, null, 0, 0);
    private float _preferredWidth;
    private float _preferredHeight;

    /// <summary>The text (with rich-text tags when <see cref="SupportRichText"/> is on).</summary>
    public string Value
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font Font
    {
        get => _font;
        set
        {
            if (!ReferenceEquals(_font, value))
            {
                _font = value;
                _version++;
                SetVerticesDirty();
                UISystem.LayoutChanged(Transform);
            }
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    /// <summary>
    /// Best fit: the text takes the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/>
    /// at which all of it fits its rectangle (wrapped as set); when even the smallest does not fit, the smallest.
    /// </summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    /// <summary>The smallest size best fit goes down to (never below 1).</summary>
    public int ResizeTextMinSize
    {
        get => _resizeMinSize;
        set => Set(ref _resizeMinSize, Math.Max(1, value));
    }

    /// <summary>The largest size best fit takes.</summary>
    public int ResizeTextMaxSize
    {
        get => _resizeMaxSize;
        set => Set(ref _resizeMaxSize, Math.Max(1, value));
    }

    /// <summary>The size the last layout used: <see cref="FontSize"/>, or the size best fit chose.</summary>
    public int FontSizeUsedForBestFit => _bestFit ? _sizeUsed : _fontSize;

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Line height as a multiple of the normal one.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    public override Texture2D MainTexture => (_font ?? Font.Default).GetFace(Math.Max(1, (int)MathF.Round(FontSizeUsedForBestFit * _lastScale))).Atlas;

    /// <summary>Width of the text on one line per line feed (no wrapping), in canvas units; measured again only when the text, its settings or the scale change.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = (_version, _font ?? Font.Default, _lastScale);
            if (key != _widthKey || _measureWidth.FacesChanged())
            {
                TextSettings s = Settings(float.PositiveInfinity, float.PositiveInfinity, _lastScale);
                s.Horizontal = HorizontalWrapMode.Overflow;
                s.Vertical = VerticalWrapMode.Overflow;
                _measureWidth.Build(_text, s);
                _preferredWidth = _measureWidth.Width;
                _widthKey = key;
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped to the current width, in canvas units; measured again only when that width, the text, its settings or the scale change.</summary>
    public float PreferredHeight
    {
        get
        {
            RectTransform rt = RectTransform;
            float width = rt != null ? rt.Rect.Width : float.PositiveInfinity;
            var key = (_version, _font ?? Font.Default, _lastScale, width);
            if (key != _heightKey || _measureHeight.FacesChanged())
            {
                TextSettings s = Settings(width, float.PositiveInfinity, _lastScale);
                s.Vertical = VerticalWrapMode.Overflow;
                _measureHeight.Build(_text, s);
                _preferredHeight = _measureHeight.Height;
                _heightKey = key;
            }
            return _preferredHeight;
        }
    }

    public float MinWidth => 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float FlexibleHeight => -1f;

    /// <summary>Lines of the last layout.</summary>
    public int LineCount => _layout.LineCount;

    protected override bool MeshDependsOnScale => true;

    protected override bool MeshOutdated => _layout.FacesChanged();

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _version++;
            SetVerticesDirty();
            UISystem.LayoutChanged(Transform);
        }
    }

    private TextSettings Settings(float width, float height, float pixelScale) => new()
    {
        Font = _font ?? Font.Default,
        FontSize = _fontSize,
        Style = _fontStyle,
        RichText = _richText,
        Alignment = _alignment,
        LineSpacing = _lineSpacing,
        Horizontal = _horizontal,
        Vertical = _vertical,
        PixelScale = pixelScale,
        Width = width,
        Height = height,
    };

    internal override void BuildMesh(VertexHelper vh, RectF2 rect, float pixelScale)
    {
        float scale = pixelScale > 0 ? pixelScale : 1f;
        if (scale != _lastScale)
        {
            // the measured sizes follow the pixel size of the font
            _lastScale = scale;
            UISystem.LayoutChanged(Transform);
        }
        TextSettings s = Settings(rect.Width, rect.Height, _lastScale);
        var key = (_version, s.Font, _lastScale, rect.Width, rect.Height);
        if (key != _layoutKey || _layout.FacesChanged())
        {
            if (_bestFit)
            {
                _sizeUsed = BestFitSize(s);
                s.FontSize = _sizeUsed;
            }
            _layout.Build(_text, s);
            _layoutKey = key;
        }
        else if (_bestFit)
        {
            s.FontSize = _sizeUsed;
        }
        _quadAtlas.Clear();
        _quadBold.Clear();
        _quadCodepoint.Clear();
        Color own = Color;
        Span<UIVertex> q = stackalloc UIVertex[4];
        foreach (PlacedGlyph g in _layout.Glyphs)
        {
            float x0 = rect.X + g.X, yTop = rect.YMax - g.Y;
            float x1 = x0 + g.Width, yBottom = yTop - g.Height;
            Color c = g.Tagged ? g.Color.WithAlpha(g.Color.A * own.A) : own;
            RectF uv = g.Source;
            q[0] = new UIVertex(new Vector3(x0, yTop, 0), c, new Vector2(uv.X, uv.Y));
            q[1] = new UIVertex(new Vector3(x1, yTop, 0), c, new Vector2(uv.Right, uv.Y));
            q[2] = new UIVertex(new Vector3(x1, yBottom, 0), c, new Vector2(uv.Right, uv.Bottom));
            q[3] = new UIVertex(new Vector3(x0, yBottom, 0), c, new Vector2(uv.X, uv.Bottom));
            vh.AddUIVertexQuad(q);
            _quadAtlas.Add(g.HasPixels ? g.Atlas : null);
            _quadBold.Add(g.Bold);
            _quadCodepoint.Add(g.Codepoint);
        }
    }

    /// <summary>
    /// The largest size in the best-fit range at which the text fits the box. A first guess measures with the glyphs of
    /// the largest size in a box grown by the same ratio (text scales with its size), so the search makes no glyph
    /// atlases of its own; the sizes next to the guess are then measured with their own glyphs.
    /// </summary>
    private int BestFitSize(TextSettings box)
    {
        int max = Math.Max(1, _resizeMaxSize);
        int min = Math.Clamp(_resizeMinSize, 1, max);
        if (!(box.Width > 0f && box.Height > 0f))
        {
            return min;
        }
        bool Fits(int size, int measuredAt)
        {
            float k = measuredAt / (float)size;
            TextSettings s = box;
            s.FontSize = measuredAt;
            s.Width = box.Width * k;
            s.Height = float.PositiveInfinity;
            s.Vertical = VerticalWrapMode.Overflow;
            _fit.Build(_text, s);
            return _fit.Width <= box.Width * k + 0.01f && _fit.Height <= box.Height * k + 0.01f;
        }
        int guess = min;
        if (Fits(max, max))
        {
            return max;
        }
        for (int lo = min, hi = max - 1; lo <= hi;)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, max))
            {
                guess = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        while (guess > min && !Fits(guess, guess))
        {
            guess--;
        }
        while (guess < max && Fits(guess + 1, guess + 1))
        {
            guess++;
        }
        return guess;
    }

    // how the copies of the glyphs are cut to where they show; made at the first draw with copies
    private TrimmedCopies _trimmed;

    /// <summary>Whether outline and shadow copies are drawn only where they show (same pixels, fewer blended); on by default.</summary>
    [KeptAcrossLoops("a switch for comparing both ways of drawing; the same in every loop")]
    internal static bool TrimsCopies = true;

    /// <summary>Glyphs whose cut copies the label keeps now (for tests).</summary>
    internal int TrimmedGlyphs => _trimmed?.Count ?? 0;

    /// <summary>The pixels the last draw of the copies covered, as a share of those of whole copies (for tests).</summary>
    internal float TrimmedShare => _trimmed?.LastShare ?? 1f;

    // a mesh of whole copies of the glyphs drawn cut to where they show; false when it is drawn quad by quad
    internal bool DrawTrimmedCopies(UIRenderContext ctx, List<UIVertex> v, in Matrix4x4 world, Color mul)
    {
        int glyphs = _quadAtlas.Count;
        if (!TrimsCopies || glyphs == 0 || v.Count / 4 < 2 * glyphs)
        {
            return false;
        }
        // the glyph atlas's own pixels tell where a copy shows; a sprite font's pictures are left as they are
        Font font = _font ?? Font.Default;
        if (!font.HasGlyphData || font.IsSpriteFont)
        {
            return false;
        }
        return (_trimmed ??= new TrimmedCopies()).Draw(ctx, this, v, world, mul, glyphs);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _trimmed?.Release();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        _trimmed = null;
    }

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // a copy lays out, measures and cuts on its own: shared, a change of either's text would show in the other
        _layout = new TextLayout();
        _measureWidth = new TextLayout();
        _measureHeight = new TextLayout();
        _fit = new TextLayout();
        _quadAtlas = new List<Texture2D>();
        _quadBold = new List<bool>();
        _quadCodepoint = new List<int>();
        _layoutKey = (-1, null, 0, 0, 0);
        _widthKey = (-1, null, 0);
        _heightKey = (-1, null, 0, 0);
        _trimmed = null;
    }

    // quads past the glyphs are whole copies of them in glyph order (outline and shadow effects)
    internal override Texture QuadTexture(int quad) => _quadAtlas.Count > 0 ? _quadAtlas[quad % _quadAtlas.Count] : null;

    internal override bool QuadBold(int quad) => _quadBold.Count > 0 && _quadBold[quad % _quadBold.Count];

    internal override bool FillsUntexturedQuads => false;

    internal override void Draw(UIRenderContext ctx, in Matrix4x4 world, RectF2 rect, float alpha)
    {
        if ((_font ?? Font.Default).HasGlyphData)
        {
            base.Draw(ctx, world, rect, alpha);
            return;
        }
        // the backend's own font draws whole characters where the quads are
        VertexHelper mesh = EnsureMesh(rect, ctx.PixelScale(world));
        Color tint = TintColor;
        List<UIVertex> v = mesh.Vertices;
        for (int i = 0; i + 3 < v.Count && _quadCodepoint.Count > 0; i += 4)
        {
            int cp = _quadCodepoint[i / 4 % _quadCodepoint.Count];
            if (cp <= ' ')
            {
                continue;
            }
            Vector2 p0 = ctx.ToPixel(world, v[i].Position.X, v[i].Position.Y);
            Vector2 p2 = ctx.ToPixel(world, v[i + 2].Position.X, v[i + 2].Position.Y);
            Color c = v[i].Color * tint;
            c.A *= alpha;
            ctx.DrawText(char.ConvertFromUtf32(cp), p0.X, p0.Y, MathF.Max(1f, p2.Y - p0.Y), c);
        }
    }
}
