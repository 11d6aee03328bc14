/*
 * Turns a string and its settings into a list of glyphs placed in a box. Build runs the steps in
 * order: Parse splits rich text into styled runs, each character is measured into _chars,
 * BreakLines groups those into _lines, and Place fills Glyphs, Width and Height. Each step reads
 * the list filled by the one before, so the order cannot change. The lists belong to the instance
 * and are cleared by each Build, so results hold only until the next one. Glyph data from a face
 * is in pixels and is scaled back to units.
 */
using System.Text;
using System.Globalization;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>
/// The numbers carry meaning: Place reads the column as value % 3 and the row as value / 3, so
/// LowerCenter (7) gives column 1 and row 2. Reordering or inserting members would break alignment.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// Wrap breaks lines at the box width; with Overflow, BreakLines gets an infinite width, so only
/// line feeds start a new line.
/// </summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}

/// <summary>How a text is set: font, size, style, alignment, wrapping and the box it goes in (width/height in units).</summary>
internal struct TextSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle Style;
    public bool RichText;
    public TextAnchor Alignment;
    /// <summary>
    /// A plain factor on the line height with no fallback: 1 is normal spacing, and the 0 of a
    /// default struct puts all lines at the same height.
    /// </summary>
    public float LineSpacing;
    public HorizontalWrapMode Horizontal;
    public VerticalWrapMode Vertical;
    /// <summary>Pixels per unit: glyphs are rendered at the size they will have on screen.</summary>
    public float PixelScale;
    /// <summary>
    /// Centred and right-aligned lines are placed against this width even when wrapping is off.
    /// </summary>
    public float Width;
    public float Height;
}

/// <summary>One character placed in the text's box: units from the box's top left, y downwards.</summary>
internal struct PlacedGlyph
{
    /// <summary>
    /// Position in UTF-16 chars of the shown text, so for rich text it indexes the string without
    /// its paired tags, as StripTags returns it.
    /// </summary>
    public int CharIndex;
    public int Codepoint;
    public int Line;
    /// <summary>
    /// Left edge of the glyph's image when HasPixels is set, otherwise the pen position, which
    /// leaves out the glyph's own offset.
    /// </summary>
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public RectF Source;
    public Texture2D Atlas;
    public bool HasPixels;
    public bool Bold;
    /// <summary>The colour of a colour tag around it (when <see cref="Tagged"/>).</summary>
    public Color Color;
    public bool Tagged;
    /// <summary>For the backend's built-in font: the size to draw the character at (units).</summary>
    public float Size;
}

/// <summary>
/// Sets text into lines: the rich-text subset (&lt;color=#RRGGBB[AA]&gt;, &lt;size=N&gt;, &lt;b&gt;, each with its closing
/// tag; a tag without its partner is shown as text), wrapping at spaces (and between Chinese characters), alignment,
/// line spacing and truncation. Every character of the shown text gets one entry, blanks and line feeds included.
/// </summary>
internal sealed class TextLayout
{
    // line height per unit of font size, and where a line's baseline sits below its top
    internal const float LineGap = 1.15f;
    private const float Ascent = 0.8f;

    private readonly List<Run> _chars = new();
    /// <summary>
    /// Start and end index _chars, not the string, and end is exclusive. Width leaves out blanks at
    /// the line's end; size is the largest font size on the line and sets its height.
    /// </summary>
    private readonly List<(int start, int end, float width, float size)> _lines = new();
    private readonly List<int> _codepoints = new();
    private readonly List<(string text, int size, Color? color, bool bold)> _runs = new();

    public readonly List<PlacedGlyph> Glyphs = new();

    /// <summary>The widest line and the height of all lines kept, in units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>
    /// Counts the lines as broken, before truncation, so it can be higher than the number of lines
    /// that have entries in Glyphs.
    /// </summary>
    public int LineCount => _lines.Count;

    /// <summary>The faces used with their versions at layout time: a changed version means glyphs moved.</summary>
    public readonly List<(FontFace face, int version)> Faces = new();

    /// <summary>
    /// A character as measured, before it has a place. Glyph is in pixels of Face, and Scale turns
    /// those into units; Advance is already in units and includes kerning towards the next
    /// character.
    /// </summary>
    private struct Run
    {
        public int Codepoint;
        public int CharCount;
        public int Size;
        public Color Color;
        public bool Tagged;
        public bool Bold;
        public FontGlyph Glyph;
        public FontFace Face;
        public float Scale;
        public float Advance;
    }

    /// <summary>
    /// Glyphs holds source rectangles copied from the faces during Build, so a true result means
    /// they may point at the wrong part of the atlas until Build runs again and records the new
    /// versions.
    /// </summary>
    public bool FacesChanged()
    {
        foreach (var (face, version) in Faces)
        {
            if (face.Version != version)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The text with rich-text tags taken out (what is shown).</summary>
    public static string StripTags(string text)
    {
        var runs = new List<(string text, int size, Color? color, bool bold)>();
        // The size and weight passed here do not matter, as only the text of the runs is kept.
        Parse(text, 14, false, runs);
        return string.Concat(runs.Select(r => r.text));
    }

    /// <summary>
    /// Fills in missing settings first: null text becomes empty, a null font the default one, a
    /// pixel scale of zero or less becomes 1, and a font size below 1 becomes 1. The instance can
    /// be reused, since everything from the previous call is cleared.
    /// </summary>
    public void Build(string text, in TextSettings s)
    {
        Glyphs.Clear();
        _chars.Clear();
        _lines.Clear();
        Faces.Clear();
        Width = 0;
        Height = 0;
        text ??= string.Empty;
        Font font = s.Font ?? Font.Default;
        float pixelScale = s.PixelScale > 0 ? s.PixelScale : 1f;
        int baseSize = Math.Max(1, s.FontSize);

        List<(string text, int size, Color? color, bool bold)> runs = _runs;
        runs.Clear();
        if (s.RichText)
        {
            Parse(text, baseSize, s.Style == FontStyle.Bold, runs);
        }
        else
        {
            runs.Add((text, baseSize, null, s.Style == FontStyle.Bold));
        }

        // glyphs are asked for per face in one go: rendering them one by one is much slower
        // (sizes in the order they first come, as a grouping of the runs would give them)
        for (int first = 0; first < runs.Count; first++)
        {
            int size = runs[first].size;
            // An earlier run of this size has already gathered the characters of all runs that
            // share it.
            if (SizeBefore(runs, first, size))
            {
                continue;
            }
            FontFace face = font.GetFace(PixelSizeOf(size, pixelScale));
            _codepoints.Clear();
            for (int k = first; k < runs.Count; k++)
            {
                if (runs[k].size != size)
                {
                    continue;
                }
                foreach (Rune rune in runs[k].text.EnumerateRunes())
                {
                    _codepoints.Add(rune.Value);
                }
            }
            // The span looks straight into the list's own storage, so the list must not change
            // during this call; it is cleared only when the next size is gathered.
            face.Prepare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_codepoints));
        }

        foreach (var r in runs)
        {
            int px = PixelSizeOf(r.size, pixelScale);
            FontFace face = font.GetFace(px);
            if (!HasFace(face))
            {
                // The version is read after all faces have been prepared, so changes made by
                // preparing do not make the layout look outdated at once.
                Faces.Add((face, face.Version));
            }
            // Turns pixels of the face back into units. Size 14 at pixel scale 2 uses a 28 pixel
            // face and a scale of 0.5. Dividing by the rounded and clamped size, not by the pixel
            // scale, keeps the text at its asked size.
            float scale = r.size / (float)px;
            // Starts over with each run, so no kerning is applied across a tag.
            int prev = -1;
            foreach (Rune rune in r.text.EnumerateRunes())
            {
                int cp = rune.Value;
                // Line breaks keep an empty glyph but still get an entry, which keeps character
                // indexes in step. A tab borrows the space glyph and is four spaces wide.
                FontGlyph g = cp is '\n' or '\r' ? default : face.GetGlyph(cp == '\t' ? ' ' : cp);
                float advance = cp switch
                {
                    '\n' or '\r' => 0f,
                    '\t' => g.Advance * 4 * scale,
                    _ => g.Advance * scale,
                };
                // a pair the font sets closer or wider moves the character before it
                if (prev >= 0 && _chars.Count > 0 && ReferenceEquals(_chars[^1].Face, face))
                {
                    float kern = face.Kerning(prev, cp);
                    if (kern != 0f)
                    {
                        // Run is a struct, so the list hands out a copy that has to be written
                        // back. This happens before BreakLines, so wrapping already sees the
                        // kerned widths.
                        Run before = _chars[^1];
                        before.Advance += kern * scale;
                        _chars[^1] = before;
                    }
                }
                prev = cp;
                _chars.Add(new Run
                {
                    Codepoint = cp,
                    CharCount = rune.Utf16SequenceLength,
                    Size = r.size,
                    Color = r.color ?? Color.White,
                    Tagged = r.color.HasValue,
                    Bold = r.bold,
                    Glyph = g,
                    Face = face,
                    Scale = scale,
                    Advance = advance,
                });
            }
        }

        BreakLines(s.Horizontal == HorizontalWrapMode.Wrap ? s.Width : float.PositiveInfinity, baseSize);
        Place(s, baseSize);
    }

    private static bool SizeBefore(List<(string text, int size, Color? color, bool bold)> runs, int at, int size)
    {
        for (int k = 0; k < at; k++)
        {
            if (runs[k].size == size)
            {
                return true;
            }
        }
        return false;
    }

    private bool HasFace(FontFace face)
    {
        foreach (var (f, _) in Faces)
        {
            if (ReferenceEquals(f, face))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Rounding sends halves to the even number, so 22.5 becomes 22. A size above the rasterizer's
    /// limit uses the largest face and is scaled up from there.
    /// </summary>
    private static int PixelSizeOf(int size, float pixelScale) => Math.Clamp((int)MathF.Round(size * pixelScale), 1, TrueTypeRasterizer.MaxPixelSize);

    /// <summary>
    /// Walks _chars once, keeping the width so far and the last place where the line may break.
    /// With width 50 and advances of 10, "abc def" overflows at e: the line ends after the space
    /// with a trimmed width of 30, and d starts the next.
    /// </summary>
    private void BreakLines(float width, int baseSize)
    {
        int start = 0;
        float w = 0;
        int lastBreak = -1;
        for (int i = 0; i < _chars.Count; i++)
        {
            Run c = _chars[i];
            if (c.Codepoint == '\n')
            {
                EndLine(start, i + 1);
                start = i + 1;
                w = 0;
                lastBreak = -1;
                continue;
            }
            // A space never starts a new line but hangs past the edge, and i > start keeps at
            // least one character on each line, however narrow the box. The small margin absorbs
            // float rounding.
            if (w + c.Advance > width + 0.001f && i > start && c.Codepoint != ' ')
            {
                // Without a break place in the line, a long word is cut right before the character
                // that does not fit.
                int at = lastBreak > start ? lastBreak : i;
                EndLine(start, at);
                start = at;
                w = 0;
                // Characters between the break and i move to the new line, so their widths are
                // summed again.
                for (int k = start; k < i; k++)
                {
                    w += _chars[k].Advance;
                }
                lastBreak = -1;
            }
            w += c.Advance;
            if (c.Codepoint == ' ')
            {
                lastBreak = i + 1;
            }
            else if (IsBreakAnywhere(c.Codepoint))
            {
                // Chinese text breaks between any two characters
                if (i > start)
                {
                    lastBreak = i;
                }
                if (i + 1 < _chars.Count && IsBreakAnywhere(_chars[i + 1].Codepoint))
                {
                    lastBreak = i + 1;
                }
            }
        }
        // Empty text still gives one line, and a line feed at the end opens an empty one: "a\n"
        // makes two lines.
        if (start < _chars.Count || _lines.Count == 0 || _chars.Count > 0 && _chars[^1].Codepoint == '\n')
        {
            EndLine(start, _chars.Count);
        }

        void EndLine(int from, int to)
        {
            float lw = 0;
            int last = to - 1;
            // blanks and the line feed at a line's end take no room
            while (last >= from && _chars[last].Codepoint is ' ' or '\n' or '\r')
            {
                last--;
            }
            float size = 0;
            for (int k = from; k < to; k++)
            {
                if (k <= last)
                {
                    lw += _chars[k].Advance;
                }
                // Trailing blanks and the line feed count here though they add no width. A line
                // without characters falls back to the base size, so blank last lines keep their
                // height.
                size = MathF.Max(size, _chars[k].Size);
            }
            _lines.Add((from, to, lw, size > 0 ? size : baseSize));
        }
    }

    /// <summary>
    /// The ranges also take in Japanese kana, Korean syllables and full-width forms, not only
    /// Chinese characters.
    /// </summary>
    private static bool IsBreakAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x303F;

    /// <summary>
    /// Works in two passes: the first finds how many lines are kept and their total height, which
    /// the second needs to know where the top line starts for middle and lower alignment.
    /// </summary>
    private void Place(in TextSettings s, int baseSize)
    {
        float spacing = s.LineSpacing;
        int kept = _lines.Count;
        float total = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            float lineHeight = _lines[li].size * LineGap * spacing;
            // truncation keeps a line whose letters fit, even when its gap below does not
            if (s.Vertical == VerticalWrapMode.Truncate && total + _lines[li].size > s.Height + 0.5f)
            {
                kept = li;
                break;
            }
            total += lineHeight;
        }
        Height = total;
        int h = (int)s.Alignment % 3;
        int v = (int)s.Alignment / 3;
        float top = v switch
        {
            0 => 0f,
            1 => (s.Height - total) / 2f,
            _ => s.Height - total,
        };
        float y = top;
        int charIndex = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, lw, size) = _lines[li];
            if (li >= kept)
            {
                break;
            }
            Width = MathF.Max(Width, lw);
            // A line wider than the box gets a negative x: 140 in a box of 100 starts at -20 when
            // centred, so it sticks out evenly on both sides.
            float x = h switch
            {
                0 => 0f,
                1 => (s.Width - lw) / 2f,
                _ => s.Width - lw,
            };
            float lineHeight = size * LineGap * spacing;
            // Half of the extra line height goes above the letters, 1.5 units at size 20.
            float pad = size * (LineGap - 1f) / 2f;
            for (int k = start; k < end; k++)
            {
                Run c = _chars[k];
                var g = new PlacedGlyph
                {
                    CharIndex = charIndex,
                    Codepoint = c.Codepoint,
                    Line = li,
                    Color = c.Color,
                    Tagged = c.Tagged,
                    Bold = c.Bold,
                    Size = c.Size,
                    Atlas = c.Face.Atlas,
                };
                if (c.Glyph.HasPixels)
                {
                    g.X = x + c.Glyph.OffsetX * c.Scale;
                    // Smaller characters move down so that all sizes share a baseline: size 20 on
                    // a line of size 30 drops by 10 * 0.8 = 8 units.
                    g.Y = y + pad + (size - c.Size) * Ascent + c.Glyph.OffsetY * c.Scale;
                    g.Width = c.Glyph.Width * c.Scale;
                    g.Height = c.Glyph.Height * c.Scale;
                    g.Source = c.Glyph.Source;
                    g.HasPixels = true;
                }
                else
                {
                    g.X = x;
                    g.Y = y + pad + (size - c.Size) * Ascent;
                    // A face without an atlas has no image to measure, so visible characters get a
                    // cell of advance by font size; blanks stay empty.
                    g.Width = c.Face.Atlas == null && c.Codepoint > ' ' ? c.Advance : 0f;
                    g.Height = c.Face.Atlas == null && c.Codepoint > ' ' ? c.Size : 0f;
                }
                Glyphs.Add(g);
                // a character outside the basic plane is two chars of the string: its second gets an empty entry
                if (c.CharCount == 2)
                {
                    Glyphs.Add(new PlacedGlyph { CharIndex = charIndex + 1, Codepoint = 0, Line = li, X = x + c.Advance, Y = g.Y, Atlas = c.Face.Atlas, Color = c.Color });
                }
                charIndex += c.CharCount;
                x += c.Advance;
            }
            y += lineHeight;
        }
    }

    /// <summary>Splits rich text into runs of (text, size, colour or null, bold); unpaired tags stay as text.</summary>
    internal static void Parse(string text, int baseSize, bool baseBold, List<(string text, int size, Color? color, bool bold)> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        // Works in three passes: collect everything that looks like a tag, mark those that pair
        // up, then cut the text at the marked ones. Unmarked tags are never skipped over, so they
        // stay in the text.
        var tags = new List<(int start, int length, string name, string value, bool closing)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<')
            {
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                break;
            }
            string body = text.Substring(i + 1, close - i - 1);
            // When the body is no tag, the scan goes on at the next character, not after the '>'.
            // In "a < <b>x</b>" the first '<' fails with the body " <b", yet the real tag inside
            // it is still found.
            if (TryTag(body, out string name, out string value, out bool closing))
            {
                tags.Add((i, close - i + 1, name, value, closing));
                i = close;
            }
        }
        // pair tags like brackets: an opening tag counts only with its closing partner
        var used = new bool[tags.Count];
        var open = new List<int>();
        for (int t = 0; t < tags.Count; t++)
        {
            if (!tags[t].closing)
            {
                open.Add(t);
                continue;
            }
            for (int o = open.Count - 1; o >= 0; o--)
            {
                if (tags[open[o]].name == tags[t].name)
                {
                    used[open[o]] = true;
                    used[t] = true;
                    // Also drops tags opened inside the pair and not yet closed, so used pairs
                    // always nest. In "<b><color=#FF0000>x</b></color>" the bold pair counts and
                    // both colour tags show as text.
                    open.RemoveRange(o, open.Count - o);
                    break;
                }
            }
        }
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        int bold = 0;
        int pos = 0;
        var sb = new System.Text.StringBuilder();

        void FlushRun()
        {
            if (sb.Length > 0)
            {
                runs.Add((sb.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : null, baseBold || bold > 0));
                sb.Clear();
            }
        }

        for (int t = 0; t < tags.Count; t++)
        {
            if (!used[t])
            {
                continue;
            }
            var tag = tags[t];
            sb.Append(text, pos, tag.start - pos);
            // The text before a tag must be flushed before the tag changes the style, or it would
            // take the new one. Empty stretches make no run.
            FlushRun();
            pos = tag.start + tag.length;
            switch (tag.name)
            {
                case "b":
                    bold += tag.closing ? -1 : 1;
                    break;
                case "size":
                    if (tag.closing)
                    {
                        sizes.TryPop(out _);
                    }
                    else
                    {
                        // Cannot fail, as TryTag has already checked the value; the same goes for
                        // the colour.
                        sizes.Push(int.Parse(tag.value, CultureInfo.InvariantCulture));
                    }
                    break;
                case "color":
                    if (tag.closing)
                    {
                        colors.TryPop(out _);
                    }
                    else
                    {
                        colors.Push(ParseColor(tag.value));
                    }
                    break;
            }
        }
        sb.Append(text, pos, text.Length - pos);
        FlushRun();
    }

    /// <summary>
    /// Names are case-sensitive. Sizes must be plain digits from 1 to 1000, colours '#' with 6 or 8
    /// hex digits, and quotes around a value are dropped. A closing tag has a null value.
    /// </summary>
    private static bool TryTag(string body, out string name, out string value, out bool closing)
    {
        name = value = null;
        closing = body.StartsWith('/');
        string b = closing ? body[1..] : body;
        if (b == "b")
        {
            name = "b";
            return true;
        }
        if (closing)
        {
            if (b is "size" or "color")
            {
                name = b;
                return true;
            }
            return false;
        }
        int eq = b.IndexOf('=');
        if (eq < 0)
        {
            return false;
        }
        name = b[..eq];
        value = b[(eq + 1)..].Trim('"', '\'');
        switch (name)
        {
            case "size":
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size > 0 && size <= 1000;
            case "color":
                return value.Length is 7 or 9 && value[0] == '#' && value.Skip(1).All(Uri.IsHexDigit);
            default:
                return false;
        }
    }

    private static Color ParseColor(string hex)
    {
        // Reads two hex digits at i, past the '#': "#FF8000" gives 255, 128, 0, and alpha 255 as
        // no fourth pair is present.
        byte P(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes(P(1), P(3), P(5), hex.Length == 9 ? P(7) : (byte)255);
    }
}
