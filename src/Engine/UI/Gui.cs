/*
 * Draws simple controls and handles their input in the same call, once per frame. The render pass
 * collects the active drawers and hands them to the static Gui class, which copies the frame's
 * input into its fields, calls each handler, then settles press and focus state. A control shifts
 * its rectangle by the current offset, reacts to the input, draws at once and returns its result,
 * so callers must store returned values themselves. Pressed and focused controls, the drag grab
 * point and cached text layouts survive between frames; controls are recognised by a running
 * number.
 */
using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.UI;

/// <summary>A component that draws immediate-mode controls with <see cref="Gui"/> once per frame, over everything else.</summary>
public interface IOnGui
{
    /// <summary>
    /// Runs inside a Gui pass. An exception thrown here is logged and the remaining handlers still
    /// run.
    /// </summary>
    void OnGUI();
}

/// <summary>The immediate-mode GUI's pass over everything: every active <see cref="IOnGui"/> component in hierarchy order.</summary>
public sealed class GuiRenderPass : IRenderPass
{
    /// <summary>
    /// Reused from frame to frame, and filled only while a pass runs.
    /// </summary>
    private readonly List<IOnGui> _drawers = new();

    public int Order => RenderPassOrder.Overlay;

    public void Render(EngineLoop loop, IGraphics graphics)
    {
        // The lifecycle's count spares frames without drawers the walk through the scenes.
        if (loop.Lifecycle.GuiDrawerCount == 0)
        {
            return;
        }
        SceneWalk.Collect(loop.Scenes, _drawers);
        if (_drawers.Count == 0)
        {
            return;
        }
        try
        {
            Gui.RunHandlers(loop, graphics, _drawers);
        }
        finally
        {
            // Emptied even after an exception, so no component is kept referenced between frames.
            _drawers.Clear();
        }
    }
}

/// <summary>How an immediate-mode control looks: text size, alignment and colour, background, padding, wrapping.</summary>
public sealed class GuiStyle
{
    /// <summary>
    /// Needed because the copy constructor below suppresses the implicit one, which the object
    /// initialisers in Gui rely on.
    /// </summary>
    public GuiStyle()
    {
    }

    /// <summary>
    /// Copies property by property; null leaves the defaults. A property added to the class must be
    /// added here too, because CalcSize and CalcHeight measure with such copies and would otherwise
    /// disagree with what is drawn.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        if (other == null)
        {
            return;
        }
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        Padding = other.Padding;
        WordWrap = other.WordWrap;
        Font = other.Font;
    }

    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = Color.Clear;
    /// <summary>Background under the pointer (null: the normal one).</summary>
    public Color? HoverBackground { get; set; }
    /// <summary>Background while pressed or focused (null: the hover one).</summary>
    public Color? ActiveBackground { get; set; }
    /// <summary>Outline colour (clear for none).</summary>
    public Color Border { get; set; } = Color.Clear;
    /// <summary>
    /// Space kept between the control's edge and its text; the measuring methods add it to the
    /// text's size.
    /// </summary>
    public RectOffset Padding { get; set; } = new(4, 4, 2, 2);
    /// <summary>
    /// When false, long lines run past the control's edge and are cut only by an enclosing area or
    /// view.
    /// </summary>
    public bool WordWrap { get; set; }
    /// <summary>Null uses <see cref="Font.Default"/>.</summary>
    public Font Font { get; set; }
}

/// <summary>
/// Immediate-mode controls for the log console and test panels: call them from <see cref="IOnGui.OnGUI"/>. Positions
/// are screen pixels from the top left; areas and scroll views move and clip what is drawn inside them. Controls are
/// told apart by the order they are called in each frame, so that order should stay the same from frame to frame.
/// </summary>
public static class Gui
{
    /// <summary>
    /// Pixels a visible scroll bar takes from its view's width or height.
    /// </summary>
    private const float ScrollbarWidth = 14f;
    /// <summary>
    /// Pixels scrolled per unit of wheel movement.
    /// </summary>
    private const float WheelStep = 40f;

    /// <summary>
    /// Outer offset and clip of each open area or view, restored by the matching End call.
    /// </summary>
    private static readonly List<(Vector2 offset, RectF? clip)> s_stack = new();
    /// <summary>
    /// Text layouts by their inputs, each with the frame it was last used in.
    /// </summary>
    private static readonly Dictionary<string, (TextLayout layout, int frame)> s_layouts = new();
    /// <summary>
    /// Non-null only during a pass, which is what InPass and RequirePass test.
    /// </summary>
    private static IGraphics s_g;
    private static Vector2 s_offset;
    private static RectF? s_clip;
    /// <summary>
    /// The clip last sent to the backend, compared with the wanted one to skip repeated scissor
    /// calls.
    /// </summary>
    private static RectF? s_applied;
    private static bool s_scissorUsed;
    /// <summary>
    /// Last number handed out in this pass. The first control gets 1, so 0 can mean "none" in the
    /// active and focused fields.
    /// </summary>
    private static int s_nextId;
    /// <summary>
    /// Number of the control being pressed or dragged, kept across frames until the release.
    /// </summary>
    private static int s_active;
    /// <summary>
    /// Number of the text field that receives the keyboard, kept across frames.
    /// </summary>
    private static int s_focus;
    /// <summary>
    /// Set when a text field or scroll bar takes this frame's press.
    /// </summary>
    private static bool s_pressClaimed;
    /// <summary>
    /// Distance from the start of the scroll thumb to the pointer, fixed when the drag begins.
    /// </summary>
    private static float s_dragGrab;
    private static int s_frame;
    private static Vector2 s_pointer;
    private static bool s_pressed;
    private static bool s_released;
    private static bool s_held;
    private static float s_wheel;
    private static bool s_wheelUsed;
    private static string s_typed;
    private static IInput s_input;

    /// <summary>
    /// The styles and Enabled have no initialisers of their own, so Reset must run before first
    /// use.
    /// </summary>
    static Gui()
    {
        Reset();
        ProcessState.Register(ResetOrder.Engine, Reset);
    }

    public static GuiStyle LabelStyle { get; set; }
    public static GuiStyle BoxStyle { get; set; }
    public static GuiStyle ButtonStyle { get; set; }
    public static GuiStyle ToggleStyle { get; set; }
    public static GuiStyle TextFieldStyle { get; set; }
    public static GuiStyle TextAreaStyle { get; set; }

    /// <summary>Whether controls react to input (they are drawn either way).</summary>
    public static bool Enabled { get; set; }

    /// <summary>True while <see cref="IOnGui.OnGUI"/> handlers run.</summary>
    public static bool InPass => s_g != null;

    /// <summary>Back to the default styles with no pass, control or layout remembered.</summary>
    internal static void Reset()
    {
        s_stack.Clear();
        s_layouts.Clear();
        s_g = null;
        s_input = null;
        s_offset = default;
        s_clip = null;
        s_applied = null;
        s_scissorUsed = false;
        s_nextId = 0;
        s_active = 0;
        s_focus = 0;
        s_pressClaimed = false;
        s_dragGrab = 0f;
        s_frame = 0;
        s_pointer = default;
        s_pressed = false;
        s_released = false;
        s_held = false;
        s_wheel = 0f;
        s_wheelUsed = false;
        s_typed = string.Empty;
        Enabled = true;
        // The styles are new objects each time, so changes made to the earlier defaults do not
        // survive a reset.
        LabelStyle = new();
        BoxStyle = new() { Background = new Color(0, 0, 0, 0.6f), Border = new Color(1, 1, 1, 0.25f), Alignment = TextAnchor.UpperCenter };
        ButtonStyle = new()
        {
            Background = new Color(0.25f, 0.25f, 0.28f, 0.9f),
            HoverBackground = new Color(0.35f, 0.35f, 0.4f, 0.95f),
            ActiveBackground = new Color(0.15f, 0.15f, 0.18f, 1f),
            Border = new Color(1, 1, 1, 0.3f),
            Alignment = TextAnchor.MiddleCenter,
        };
        ToggleStyle = new() { Alignment = TextAnchor.MiddleLeft };
        TextFieldStyle = new()
        {
            Background = new Color(0.08f, 0.08f, 0.1f, 0.9f),
            ActiveBackground = new Color(0.12f, 0.12f, 0.16f, 1f),
            Border = new Color(1, 1, 1, 0.35f),
            Alignment = TextAnchor.MiddleLeft,
        };
        TextAreaStyle = new()
        {
            Background = new Color(0.08f, 0.08f, 0.1f, 0.9f),
            ActiveBackground = new Color(0.12f, 0.12f, 0.16f, 1f),
            Border = new Color(1, 1, 1, 0.35f),
            WordWrap = true,
        };
    }

    /// <summary>Runs the immediate-mode handlers of one frame, in the order given.</summary>
    internal static void RunHandlers(EngineLoop loop, IGraphics g, List<IOnGui> drawers)
    {
        BeginPass(g, loop.Input, loop.FrameCount);
        try
        {
            foreach (IOnGui d in drawers)
            {
                // Caught per handler, so one failing component does not stop those after it.
                try
                {
                    d.OnGUI();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                // a handler that forgot an End call must not move or clip the next one
                s_stack.Clear();
                s_offset = Vector2.Zero;
                s_clip = null;
            }
        }
        finally
        {
            // Runs even if the loop is left by an exception; otherwise InPass would stay true and
            // the graphics object would stay referenced.
            EndPass();
        }
    }

    private static void BeginPass(IGraphics g, IInput input, int frame)
    {
        s_g = g;
        s_input = input;
        s_frame = frame;
        // Numbering restarts every pass, while the active and focused numbers are deliberately
        // left alone here: they are matched against the new numbering.
        s_nextId = 0;
        s_offset = Vector2.Zero;
        s_clip = null;
        s_applied = null;
        s_scissorUsed = false;
        s_stack.Clear();
        // Without input the pointer sits at (-1, -1), outside any control placed at non-negative
        // coordinates, and nothing counts as pressed.
        s_pointer = input?.PointerPosition ?? new Vector2(-1, -1);
        s_pressed = input?.PointerPressed ?? false;
        s_released = input?.PointerReleased ?? false;
        s_held = input?.PointerHeld ?? false;
        s_wheel = input?.Wheel ?? 0f;
        s_wheelUsed = false;
        s_typed = input?.TextInput ?? string.Empty;
        s_pressClaimed = false;
    }

    private static void EndPass()
    {
        // Decided only after all handlers have run, since a later control could still claim the
        // press. Scroll bars claim it too, so dragging one leaves a text field focused.
        if (s_pressed && !s_pressClaimed)
        {
            // a press on no text field takes the keyboard focus away
            s_focus = 0;
        }
        // Cleared after the handlers, because a button needs the active number in the release
        // frame. The second half, neither held nor pressed, covers a release that fell in a frame
        // without a pass.
        if (s_released || !s_held && !s_pressed)
        {
            s_active = 0;
        }
        if (s_scissorUsed)
        {
            // A scissor left behind would cut off whatever is drawn after this pass.
            s_g.SetScissor(null);
        }
        // layouts not used for a while are dropped
        foreach (string key in s_layouts.Where(kv => s_frame - kv.Value.frame > 2).Select(kv => kv.Key).ToArray())
        {
            // A layout last used in frame 10 is still kept in frame 12 and goes in frame 13.
            s_layouts.Remove(key);
        }
        s_g = null;
        s_input = null;
    }

    /// <summary>
    /// Controls call this before touching the graphics object. CalcSize and CalcHeight do not, so
    /// text can also be measured outside a pass.
    /// </summary>
    private static void RequirePass()
    {
        if (s_g == null)
        {
            throw new InvalidOperationException("Gui controls can only be used inside OnGUI");
        }
    }

    /// <summary>
    /// Only the position shifts: inside an area at (100, 50), a control at (10, 5) lands at (110,
    /// 55).
    /// </summary>
    private static RectF Abs(RectF r) => new(r.X + s_offset.X, r.Y + s_offset.Y, r.Width, r.Height);

    private static bool PointerIn(RectF abs)
    {
        Vector2 p = s_pointer;
        // A control scrolled or clipped out of sight must not react, even where its rectangle lies
        // under the pointer. The clip's right and bottom edges count as outside.
        if (s_clip is RectF c && (p.X < c.X || p.X >= c.Right || p.Y < c.Y || p.Y >= c.Bottom))
        {
            return false;
        }
        return abs.Contains(p);
    }

    private static void ApplyClip()
    {
        // Called just before drawing, so clips set without drawing cost nothing. Both values are
        // null when a pass starts, so a pass without areas or views leaves the scissor untouched.
        if (s_clip == s_applied)
        {
            return;
        }
        s_g.SetScissor(s_clip);
        s_applied = s_clip;
        s_scissorUsed = true;
    }

    private static void Fill(RectF r, Color c)
    {
        // Fully transparent colours draw nothing, which is how a clear background is switched off.
        if (c.A <= 0f)
        {
            return;
        }
        ApplyClip();
        s_g.FillRect(r, c);
    }

    private static void Outline(RectF r, Color c)
    {
        if (c.A <= 0f)
        {
            return;
        }
        ApplyClip();
        s_g.DrawRectLines(r, 1f, c);
    }

    private static void Background(RectF abs, GuiStyle style, bool hover, bool active)
    {
        // A missing colour falls back step by step: active, then hover, then normal. The default
        // text field sets no hover colour, so it changes only when focused.
        Color bg = active ? style.ActiveBackground ?? style.HoverBackground ?? style.Background
            : hover ? style.HoverBackground ?? style.Background
            : style.Background;
        Fill(abs, bg);
        Outline(abs, style.Border);
    }

    /// <summary>Lays out and draws text in a pixel rectangle; returns the laid-out text (for its height).</summary>
    private static TextLayout DrawText(RectF abs, string text, GuiStyle style, out float textTop)
    {
        textTop = abs.Y + style.Padding.Top;
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        // Padding larger than the control gives an empty box instead of a negative size.
        var inner = new RectF(abs.X + style.Padding.Left, abs.Y + style.Padding.Top, MathF.Max(0, abs.Width - style.Padding.Horizontal), MathF.Max(0, abs.Height - style.Padding.Vertical));
        TextLayout layout = Layout(text, style, inner.Width, inner.Height);
        ApplyClip();
        // Without a clip the limits are the extreme float values, so no glyph is skipped.
        float visibleTop = s_clip?.Y ?? float.MinValue, visibleBottom = s_clip?.Bottom ?? float.MaxValue;
        foreach (PlacedGlyph g in layout.Glyphs)
        {
            // Top of the glyph in screen pixels. Its bottom is judged by the larger of height and
            // font size, so a glyph with no height of its own is not dropped too early.
            float y = inner.Y + g.Y;
            // long texts in scroll views: what is outside the clip is not sent to the backend
            if (y > visibleBottom || y + MathF.Max(g.Height, g.Size) < visibleTop)
            {
                continue;
            }
            // Glyphs coloured by rich text tags keep that colour; the others take the style's.
            Color c = g.Tagged ? g.Color : style.TextColor;
            // Glyphs with atlas pixels are drawn as textures. Those without an atlas go to the
            // backend's own text drawing below, except spaces and control characters, which need
            // no drawing.
            if (g.HasPixels && g.Atlas != null)
            {
                ITextureHandle h = g.Atlas.GetHandle(s_g);
                if (h != null)
                {
                    // Position is rounded to whole pixels so the glyph's bitmap is not blurred
                    // across neighbouring ones.
                    s_g.DrawTexture(h, g.Source, new RectF(MathF.Round(inner.X + g.X), MathF.Round(y), g.Width, g.Height), c);
                }
            }
            else if (g.Atlas == null && g.Codepoint > ' ')
            {
                s_g.DrawText(char.ConvertFromUtf32(g.Codepoint), inner.X + g.X, y, g.Size, c);
            }
        }
        return layout;
    }

    private static TextLayout Layout(string text, GuiStyle style, float width, float height)
    {
        Font font = style.Font ?? Font.Default;
        // The key lists what Build is given that can vary. Text colour is left out because it is
        // applied while drawing. A new style property that affects layout must be added here, or
        // stale layouts would be returned.
        string key = string.Join('\u0001', text, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(font), style.FontSize, (int)style.Alignment, style.WordWrap, width, height);
        if (s_layouts.TryGetValue(key, out var cached) && !cached.layout.FacesChanged())
        {
            // Renewing the frame number keeps the layout from being dropped at the end of the
            // pass.
            s_layouts[key] = (cached.layout, s_frame);
            return cached.layout;
        }
        var layout = new TextLayout();
        layout.Build(text, new TextSettings
        {
            Font = font,
            FontSize = style.FontSize,
            RichText = true,
            Alignment = style.Alignment,
            LineSpacing = 1f,
            Horizontal = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            Vertical = VerticalWrapMode.Overflow,
            PixelScale = 1f,
            Width = width,
            Height = height,
        });
        s_layouts[key] = (layout, s_frame);
        return layout;
    }

    /// <summary>Size the text takes in a style, padding included (no wrapping).</summary>
    public static Vector2 CalcSize(string text, GuiStyle style = null)
    {
        style ??= LabelStyle;
        // Works on a copy so the caller's style stays unchanged. The alignment is forced to the
        // upper left because the box is infinite and has no centre or far edge to align to.
        var s = new GuiStyle(style) { WordWrap = false, Alignment = TextAnchor.UpperLeft };
        TextLayout l = Layout(text ?? string.Empty, s, float.PositiveInfinity, float.PositiveInfinity);
        return new Vector2(l.Width + style.Padding.Horizontal, l.Height + style.Padding.Vertical);
    }

    /// <summary>Height the text takes wrapped to a width, padding included.</summary>
    public static float CalcHeight(string text, float width, GuiStyle style = null)
    {
        style ??= TextAreaStyle;
        var s = new GuiStyle(style) { WordWrap = true, Alignment = TextAnchor.UpperLeft };
        // Wraps at the same inner width that drawing uses: a width of 200 with 8 pixels of
        // horizontal padding wraps at 192. At least 1 pixel is kept for very narrow controls.
        TextLayout l = Layout(text ?? string.Empty, s, MathF.Max(1, width - style.Padding.Horizontal), float.PositiveInfinity);
        return l.Height + style.Padding.Vertical;
    }

    public static void Label(RectF position, string text, GuiStyle style = null)
    {
        RequirePass();
        // A label takes a number although it ignores input, so showing or hiding one shifts the
        // numbers of the controls after it.
        s_nextId++;
        style ??= LabelStyle;
        RectF abs = Abs(position);
        Background(abs, style, false, false);
        DrawText(abs, text, style, out _);
    }

    public static void Box(RectF position, string text = null, GuiStyle style = null)
    {
        RequirePass();
        s_nextId++;
        style ??= BoxStyle;
        RectF abs = Abs(position);
        Background(abs, style, false, false);
        DrawText(abs, text, style, out _);
    }

    /// <summary>True in the frame the button is released over itself after being pressed on it.</summary>
    public static bool Button(RectF position, string text, GuiStyle style = null)
    {
        RequirePass();
        int id = ++s_nextId;
        style ??= ButtonStyle;
        RectF abs = Abs(position);
        // Input comes before drawing, so the button's look already reflects this frame.
        bool clicked = Press(id, abs, out bool hover);
        // Looks pressed only while the pointer is over it; dragging off and back on restores the
        // look, since the button stays active until the release.
        Background(abs, style, hover, s_active == id && hover);
        DrawText(abs, text, style, out _);
        return clicked;
    }

    /// <summary>A check box with a label; returns the value after this frame's click.</summary>
    public static bool Toggle(RectF position, bool value, string text, GuiStyle style = null)
    {
        RequirePass();
        int id = ++s_nextId;
        style ??= ToggleStyle;
        RectF abs = Abs(position);
        if (Press(id, abs, out bool hover))
        {
            // Flipped before drawing, so the mark shows the new value at once. A click on the
            // label counts too, as the whole rectangle is tested.
            value = !value;
        }
        Background(abs, style, hover, false);
        // For a height of 20 and font size 14 the box is min(16, 18) = 16 pixels, placed 2 below
        // the top; the mark is inset by 4 and so 8 wide.
        float box = MathF.Min(abs.Height - 4, style.FontSize + 4);
        var boxRect = new RectF(abs.X + 2, abs.Y + (abs.Height - box) / 2, box, box);
        Fill(boxRect, new Color(0.1f, 0.1f, 0.12f, 0.9f));
        Outline(boxRect, hover ? Color.White : new Color(1, 1, 1, 0.6f));
        if (value)
        {
            float inset = MathF.Max(2, box / 4);
            Fill(new RectF(boxRect.X + inset, boxRect.Y + inset, box - 2 * inset, box - 2 * inset), new Color(0.4f, 0.8f, 0.4f));
        }
        // The label starts 6 pixels after the box's width, plus the style's padding, and loses the
        // same amount of width.
        DrawText(new RectF(abs.X + box + 6, abs.Y, MathF.Max(0, abs.Width - box - 6), abs.Height), text, style, out _);
        return value;
    }

    /// <summary>
    /// Single line: Enter ends editing instead of adding a line break.
    /// </summary>
    public static string TextField(RectF position, string text, GuiStyle style = null) => EditText(position, text, style ?? TextFieldStyle, multiLine: false);

    public static string TextArea(RectF position, string text, GuiStyle style = null) => EditText(position, text, style ?? TextAreaStyle, multiLine: true);

    /// <summary>
    /// Editing happens at the end of the text only: Backspace removes the last character and typing
    /// appends. The caller must pass the returned text back in the next frame.
    /// </summary>
    private static string EditText(RectF position, string text, GuiStyle style, bool multiLine)
    {
        RequirePass();
        int id = ++s_nextId;
        text ??= string.Empty;
        RectF abs = Abs(position);
        bool hover = PointerIn(abs) && Enabled;
        if (s_pressed && hover)
        {
            s_focus = id;
            s_pressClaimed = true;
        }
        // While Enabled is false, a field ignores keys but its focus number is kept.
        bool focused = s_focus == id && Enabled;
        if (focused && s_input != null)
        {
            if (s_input.KeyPressed(Keys.Backspace) && text.Length > 0)
            {
                // Characters such as emoji take two chars; removing only one would leave half a
                // surrogate pair.
                int n = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
                text = text[..^n];
            }
            foreach (char c in s_typed)
            {
                // Drops control characters that arrive as text, such as tab or backspace. Line
                // breaks are added by the Enter branch instead.
                if (!char.IsControl(c))
                {
                    text += c;
                }
            }
            if (s_input.KeyPressed(Keys.Enter))
            {
                if (multiLine)
                {
                    text += "\n";
                }
                else
                {
                    s_focus = 0;
                }
            }
            if (s_input.KeyPressed(Keys.Escape))
            {
                s_focus = 0;
            }
        }
        Background(abs, style, hover, focused);
        // The caret shows for 30 frames and hides for the next 30. It is added only to the drawn
        // text, never to the returned one.
        DrawText(abs, focused && s_frame / 30 % 2 == 0 ? text + "|" : text, style, out _);
        return text;
    }

    // a control counts as clicked when pressed and released over itself
    private static bool Press(int id, RectF abs, out bool hover)
    {
        hover = PointerIn(abs) && Enabled;
        if (s_pressed && hover)
        {
            // Where controls overlap, the later call overwrites this, matching the one drawn on
            // top.
            s_active = id;
        }
        // Tested after the press, so a press and release within one frame still count as a click.
        // Releasing elsewhere does not.
        bool clicked = s_released && s_active == id && hover;
        if (clicked)
        {
            s_active = 0;
        }
        return clicked;
    }

    /// <summary>Moves and clips what follows to a screen rectangle until <see cref="EndArea"/>.</summary>
    public static void BeginArea(RectF screenRect)
    {
        RequirePass();
        s_nextId++;
        s_stack.Add((s_offset, s_clip));
        // Uses the outer offset, so a nested area is placed relative to the one around it. Its
        // clip is intersected with the outer one and can only shrink.
        RectF abs = Abs(screenRect);
        s_offset = new Vector2(abs.X, abs.Y);
        s_clip = UIRenderPass.Intersect(s_clip, abs);
    }

    /// <summary>
    /// Either End call closes the innermost open Begin, whichever kind it was, so calls must be
    /// properly nested.
    /// </summary>
    public static void EndArea() => Pop();

    /// <summary>
    /// A view of <paramref name="viewRect"/> (content coordinates) through <paramref name="position"/>, scrolled by the
    /// wheel and by dragging its scroll bars; returns the new scroll position. Close with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(RectF position, Vector2 scrollPosition, RectF viewRect)
    {
        RequirePass();
        // Both numbers are taken even when no bar is shown, so a bar appearing does not renumber
        // the controls that follow.
        int id = ++s_nextId;
        int barId = ++s_nextId;
        RectF abs = Abs(position);
        // Each bar takes room that may make the other necessary. With a 200 by 100 view and
        // content of 210 by 90, the horizontal bar is needed first; it leaves a height of 86, less
        // than 90, so the vertical one follows.
        bool needV = viewRect.Height > position.Height;
        bool needH = viewRect.Width > position.Width - (needV ? ScrollbarWidth : 0);
        needV |= needH && viewRect.Height > position.Height - ScrollbarWidth;
        float viewW = position.Width - (needV ? ScrollbarWidth : 0);
        float viewH = position.Height - (needH ? ScrollbarWidth : 0);
        // Furthest scroll position, 0 when the content fits. In the case above, the visible part
        // is 186 by 86, giving limits of 24 and 4.
        float maxX = MathF.Max(0, viewRect.Width - viewW);
        float maxY = MathF.Max(0, viewRect.Height - viewH);
        bool hover = PointerIn(abs);
        if (hover && s_wheel != 0 && !s_wheelUsed && Enabled)
        {
            // nested views: the innermost one under the pointer takes the wheel
            s_wheelUsed = true;
            // The wheel scrolls sideways only when there is nothing to scroll vertically.
            // Overshoot is clamped below.
            if (maxY > 0)
            {
                scrollPosition.Y -= s_wheel * WheelStep;
            }
            else
            {
                scrollPosition.X -= s_wheel * WheelStep;
            }
        }
        if (needV)
        {
            // Bars lie inside the given rectangle, along the right and bottom edges, and are drawn
            // before the clip narrows to the content.
            var track = new RectF(abs.X + viewW, abs.Y, ScrollbarWidth, viewH);
            scrollPosition.Y = Scrollbar(barId, track, scrollPosition.Y, viewRect.Height, viewH, vertical: true);
        }
        if (needH)
        {
            var track = new RectF(abs.X, abs.Y + viewH, viewW, ScrollbarWidth);
            scrollPosition.X = Scrollbar(id, track, scrollPosition.X, viewRect.Width, viewW, vertical: false);
        }
        // Also pulls an old position back into range after the content has shrunk.
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0, maxX);
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, maxY);
        s_stack.Add((s_offset, s_clip));
        s_clip = UIRenderPass.Intersect(s_clip, new RectF(abs.X, abs.Y, viewW, viewH));
        // With the view at y 20, content starting at 0 and scrolled by 30, the offset is -10, so
        // content at y 30 appears at the view's top edge.
        s_offset = new Vector2(abs.X - scrollPosition.X - viewRect.X, abs.Y - scrollPosition.Y - viewRect.Y);
        return scrollPosition;
    }

    public static void EndScrollView() => Pop();

    private static float Scrollbar(int id, RectF track, float value, float content, float view, bool vertical)
    {
        float length = vertical ? track.Height : track.Width;
        // The thumb takes the visible share of the track, at least 16 pixels. A track of 100
        // showing 100 of 400 gives a thumb of 25, a travel of 75 and a scroll range of 300; a
        // value of 150 puts it at 37.5.
        float thumb = MathF.Max(16f, length * view / MathF.Max(content, 1f));
        // The lower bounds here and on the range keep the divisions below from dividing by zero.
        float travel = MathF.Max(1f, length - thumb);
        float max = MathF.Max(0.0001f, content - view);
        float at = Math.Clamp(value / max, 0f, 1f) * travel;
        RectF thumbRect = vertical ? new RectF(track.X, track.Y + at, track.Width, thumb) : new RectF(track.X + at, track.Y, thumb, track.Height);
        float pointer = vertical ? s_pointer.Y : s_pointer.X;
        float origin = vertical ? track.Y : track.X;
        if (s_pressed && PointerIn(track) && Enabled)
        {
            s_active = id;
            s_pressClaimed = true;
            // grabbing the thumb keeps the grab point; a press on the track centres the thumb there
            s_dragGrab = PointerIn(thumbRect) ? pointer - (origin + at) : thumb / 2;
        }
        // Follows the pointer even off the track until the release, and already in the press
        // frame. In the example above, a pointer 60 pixels along, grabbed at 12.5, puts the thumb
        // at 47.5 and the value at 190.
        if (s_active == id && s_held)
        {
            at = Math.Clamp(pointer - origin - s_dragGrab, 0, travel);
            value = at / travel * max;
            // Recomputed so the thumb is drawn at this frame's position, not the previous one.
            thumbRect = vertical ? new RectF(track.X, track.Y + at, track.Width, thumb) : new RectF(track.X + at, track.Y, thumb, track.Height);
        }
        Fill(track, new Color(0, 0, 0, 0.4f));
        Fill(thumbRect, s_active == id ? new Color(0.8f, 0.8f, 0.85f, 0.9f) : new Color(0.6f, 0.6f, 0.65f, 0.8f));
        return value;
    }

    private static void Pop()
    {
        RequirePass();
        // An unmatched End is logged and leaves offset and clip as they are, so the handler can go
        // on.
        if (s_stack.Count == 0)
        {
            Log.Error("Gui: an End call without its Begin");
            return;
        }
        (s_offset, s_clip) = s_stack[^1];
        s_stack.RemoveAt(s_stack.Count - 1);
    }
}
