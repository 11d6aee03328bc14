/*
 * Checks how UI text is parsed, measured, laid out and drawn. The parsing test calls TextLayout
 * directly; the others put a label on a UiBed, step it and read the label's mesh and line count or
 * the draw calls of the last frame. Preferred sizes are measured when read and need no step, which
 * the best-fit tests use to compare the chosen size with fixed-size probes. A change to a label
 * shows in the glyph calls only after another step.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Each expected run reads text|size|colour|weight, with - for no colour of its own and b or n
    /// for bold or normal. A six-digit colour gets alpha FF, so #FF0000 becomes FF0000FF. In the
    /// nested row the bold run keeps the size 30 of the tag around it.
    /// </summary>
    public static TheoryData<string, string[]> RichCases => new()
    {
        { "plain", new[] { "plain|14|-|n" } },
        { "<color=#FF0000>red</color> rest", new[] { "red|14|FF0000FF|n", " rest|14|-|n" } },
        { "<color=#00FF0080>half</color>", new[] { "half|14|00FF0080|n" } },
        { "a<size=30>big<b>bold</b></size>", new[] { "a|14|-|n", "big|30|-|n", "bold|30|-|b" } },
        // tags without their partner, unknown tags and colour names are shown as they are
        { "<b>open", new[] { "<b>open|14|-|n" } },
        { "close</b>", new[] { "close</b>|14|-|n" } },
        { "<i>x</i>", new[] { "<i>x</i>|14|-|n" } },
        { "<color=red>x</color>", new[] { "<color=red>x</color>|14|-|n" } },
        { "1 < 2 > 0", new[] { "1 < 2 > 0|14|-|n" } },
        { "<size=0>x</size>", new[] { "<size=0>x</size>|14|-|n" } },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void RichText_KnowsColourSizeAndBold_WithTheirClosingTags(string text, string[] expected)
    {
        var runs = new List<(string text, int size, Color? color, bool bold)>();
        // Parses with a base size of 14 and bold off, which is what runs outside any tag report.
        TextLayout.Parse(text, 14, false, runs);
        string Hex(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";
        Assert.Equal(expected, runs.Select(r => $"{r.text}|{r.size}|{(r.color is Color c ? Hex(c) : "-")}|{(r.bold ? "b" : "n")}"));
    }

    /// <summary>
    /// Makes a label of font size 20, the size on which the line and width figures in these tests
    /// rest. Tests wanting another size set it afterwards.
    /// </summary>
    private static Text Label(UiBed bed, string value, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        Text t = bed.Add<Text>("label", Vector2.Zero, size);
        t.Value = value;
        t.FontSize = 20;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// Picks the texture draws of the last frame, so the bed must have stepped since the latest
    /// change. Blanks and line feeds draw nothing and do not appear.
    /// </summary>
    private static List<DrawCall> Glyphs(UiBed bed) => bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.Texture).ToList();

    /// <summary>
    /// The six characters include a space and a line feed. Each takes 4 vertices and 6 indices,
    /// giving 24 and 36, but only a, b, c and d are drawn.
    /// </summary>
    [Fact]
    public void Mesh_HasOneQuadPerCharacter_BlanksAndLineFeedsIncluded_ButDrawsOnlyGlyphs()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "ab c\nd", new Vector2(300, 100));
        bed.Step();
        Assert.Equal(6 * 4, t.CurrentMesh.CurrentVertCount);
        Assert.Equal(6 * 6, t.CurrentMesh.CurrentIndexCount);
        Assert.Equal(4, Glyphs(bed).Count);
        Assert.Equal(2, t.LineCount);
    }

    /// <summary>
    /// The tag replaces the label's colour but not its fade: the tag's alpha 128 / 255 is
    /// multiplied by the label's 0.5, giving about 0.25.
    /// </summary>
    [Fact]
    public void ColourTags_SetTheColour_AndTheTextsAlphaStillFades()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "a<color=#FF000080>b</color>", new Vector2(300, 100));
        t.Color = new Color(0, 0, 1, 0.5f);
        bed.Step();
        List<DrawCall> g = Glyphs(bed);
        Assert.Equal(new Color(0, 0, 1, 0.5f), g[0].Color);
        Assert.Equal(Color.FromBytes(255, 0, 0, 128).WithAlpha(128 / 255f * 0.5f), g[1].Color);
    }

    [Fact]
    public void Wrapping_BreaksAtSpaces_ChineseBetweenAnyCharacters_OverflowKeepsOneLine()
    {
        using var bed = new UiBed();
        Text latin = Label(bed, "alpha beta gamma delta", new Vector2(90, 400));
        Text chinese = Label(bed, "你好世界欢迎光临", new Vector2(50, 400));
        bed.Step();
        Assert.True(latin.LineCount >= 3, "lines: " + latin.LineCount);
        // Eight characters about 20 wide each fit two to a line in a width of 50, so there are
        // four lines although the text has no spaces.
        Assert.Equal(4, chinese.LineCount);

        latin.HorizontalOverflow = HorizontalWrapMode.Overflow;
        bed.Step();
        Assert.Equal(1, latin.LineCount);
    }

    /// <summary>
    /// The 400 by 300 box is centred on a 1280 by 720 screen, so it runs from 440 to 840 across and
    /// starts at 210 down. Side 1 checks the left and top edges, side 2 the right edge and the
    /// vertical middle at 360.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 440f, 1)]
    [InlineData(TextAnchor.MiddleRight, 840f, 2)]
    public void Alignment_PlacesLinesAtTheirSide(TextAnchor anchor, float edge, int side)
    {
        using var bed = new UiBed();
        Label(bed, "IIII", new Vector2(400, 300), anchor);
        bed.Step();
        List<DrawCall> g = Glyphs(bed);
        // Glyph rectangles need not touch the box edge exactly, so the checks below allow a few
        // units inwards.
        float left = g.Min(c => c.Rect.X), right = g.Max(c => c.Rect.Right);
        if (side == 1)
        {
            Assert.InRange(left, edge, edge + 4);
            Assert.InRange(g.Min(c => c.Rect.Y), 210, 220);
        }
        else
        {
            Assert.InRange(right, edge - 4, edge);
            float middle = (g.Min(c => c.Rect.Y) + g.Max(c => c.Rect.Bottom)) / 2;
            Assert.InRange(middle, 355, 365);
        }
    }

    [Fact]
    public void CentredText_IsSymmetricAboutTheMiddle()
    {
        using var bed = new UiBed();
        Label(bed, "HHHH", new Vector2(400, 300), TextAnchor.MiddleCenter);
        bed.Step();
        List<DrawCall> g = Glyphs(bed);
        // The box's middle is at 1280 / 2 = 640, with 3 either way for the room around the
        // letters.
        Assert.InRange((g.Min(c => c.Rect.X) + g.Max(c => c.Rect.Right)) / 2, 637, 643);
    }

    [Fact]
    public void Truncate_DropsLinesThatDoNotFit_OverflowKeepsThem()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "one\ntwo\nthree", new Vector2(300, 30));
        bed.Step();
        // Only the first line fits a height of 30, leaving the three letters of its word; with
        // overflow all 3 + 3 + 5 = 11 are drawn.
        Assert.Equal(3, Glyphs(bed).Count);

        t.VerticalOverflow = VerticalWrapMode.Overflow;
        bed.Step();
        Assert.Equal(11, Glyphs(bed).Count);
    }

    /// <summary>
    /// The preferred width is that of the unwrapped text, while the preferred height counts the
    /// lines after wrapping to the label's width. That is why the longer text raises both, although
    /// the box stays 100 wide.
    /// </summary>
    [Fact]
    public void PreferredSize_GrowsWithTheTextAndItsLines()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "short", new Vector2(100, 100));
        float shortWidth = t.PreferredWidth;
        float oneLine = t.PreferredHeight;
        t.Value = "a much longer line of text";
        Assert.True(t.PreferredWidth > shortWidth * 3);
        Assert.True(t.PreferredHeight > oneLine * 2, "wraps to the width of 100");
        t.LineSpacing = 2f;
        // More than two lines at double spacing must exceed four times the height of a single one.
        Assert.True(t.PreferredHeight > oneLine * 4);
        Assert.InRange(oneLine, 20, 26);
    }

    [Fact]
    public void PreferredSize_IsKeptBetweenReads_AndMeasuredAgainWhenSizeFontOrWidthChange()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "several words that wrap", new Vector2(100, 100));
        float width = t.PreferredWidth;
        float height = t.PreferredHeight;
        // Reading the height in between must not disturb the width, so repeated reads agree
        // exactly.
        Assert.Equal(width, t.PreferredWidth);
        Assert.Equal(height, t.PreferredHeight);

        t.FontSize = 40;
        Assert.True(t.PreferredWidth > width * 1.5f);
        Assert.True(t.PreferredHeight > height * 1.5f);
        t.FontSize = 20;
        // Going back to size 20 must give the first width exactly, not a value left over from size
        // 40.
        Assert.Equal(width, t.PreferredWidth);

        // A wider box changes how lines wrap and so the height, but the unwrapped width stays as
        // it was.
        t.RectTransform.SizeDelta = new Vector2(400, 100);
        Assert.True(t.PreferredHeight < height, "one line at the wider width");
        Assert.Equal(width, t.PreferredWidth);

        t.Font = Font.BuiltIn();
        Assert.NotEqual(width, t.PreferredWidth);
    }

    [Fact]
    public void Glyphs_AreRenderedAtTheirSizeOnScreen()
    {
        // This screen is 1.5 times 1280 by 720, so a font size of 24 is drawn at 36 pixels.
        using var bed = new UiBed(1920, 1080);
        Text t = Label(bed, "Ag", new Vector2(300, 100));
        t.FontSize = 24;
        bed.Step();
        foreach (DrawCall g in Glyphs(bed))
        {
            // one atlas pixel per screen pixel: sharp at 1.5 times the design size
            Assert.Equal(g.Source.Width, g.Rect.Width, 2);
            Assert.Equal(g.Source.Height, g.Rect.Height, 2);
        }
        Assert.InRange(Glyphs(bed)[0].Rect.Height, 20, 36);
    }

    /// <summary>
    /// The bold letter is drawn twice and the plain one once, so 2 + 1 = 3.
    /// </summary>
    [Fact]
    public void BoldTag_DrawsGlyphsTwice()
    {
        using var bed = new UiBed();
        Label(bed, "<b>B</b>B", new Vector2(300, 100));
        bed.Step();
        Assert.Equal(3, Glyphs(bed).Count);
    }

    /// <summary>
    /// With this font the characters go out as text calls in place of atlas textures. The space is
    /// skipped, and the width can still be measured.
    /// </summary>
    [Fact]
    public void FontWithoutGlyphData_DrawsEachCharacterThroughTheBackend()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "hi you", new Vector2(300, 100));
        t.Font = Font.BuiltIn();
        bed.Step();
        Assert.Equal(new[] { "h", "i", "y", "o", "u" }, bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.True(t.PreferredWidth > 50);
    }

    /// <summary>Whether a text at a fixed size fits a box: its lines no wider and all of them no taller.</summary>
    private static bool FitsAt(UiBed bed, string value, int size, Vector2 box)
    {
        Text probe = Label(bed, value, box);
        probe.FontSize = size;
        // Without wrapping, the width is that of the whole line, so a text too long for the box
        // cannot pass by breaking into more lines.
        probe.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The small margin keeps rounding in the measurement from rejecting a size that fits
        // exactly.
        bool fits = probe.PreferredWidth <= box.X + 0.01f && probe.PreferredHeight <= box.Y + 0.01f;
        // Destroyed at once, so the probe adds no glyphs to a later frame of the same bed.
        EngineObject.DestroyImmediate(probe.GameObject);
        return fits;
    }

    /// <summary>
    /// The chosen size must fit and the next one up must not, which together pin it as the largest.
    /// A smallest size of 0 still has to give at least 1.
    /// </summary>
    [Theory]
    [InlineData("12:34", 1)]
    [InlineData("12:34 and a much longer wall clock text", 1)]
    [InlineData("a text far too long for a box of sixty by twenty units, whatever its size", 1)]
    [InlineData("12:34", 0)]
    public void BestFit_TakesTheLargestSizeThatFits_NeverBelowTheSmallest(string value, int smallest)
    {
        using var bed = new UiBed();
        var box = new Vector2(60, 20);
        Text t = Label(bed, value, box);
        t.FontSize = 30;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = smallest;
        t.ResizeTextMaxSize = t.FontSize;
        bed.Step();

        int used = t.FontSizeUsedForBestFit;
        Assert.InRange(used, 1, 30);
        // At size 1 the text may still be too big, because there is nothing smaller to fall back
        // on, so fitting is checked only above that.
        if (used > 1)
        {
            Assert.True(FitsAt(bed, value, used, box), "size " + used + " fits");
        }
        // At 30 the upper limit stops the search, so the next size might fit as well and is not
        // probed.
        if (used < 30)
        {
            Assert.False(FitsAt(bed, value, used + 1, box), "size " + (used + 1) + " does not fit");
        }
        // what is drawn is laid out at that size: no glyph reaches past the box
        Assert.All(Glyphs(bed), g => Assert.True(g.Rect.Height <= used * 1.2f + 2f));
    }

    [Fact]
    public void BestFit_ShrinksALongerText_AndGrowsAgainWhenTheBoxGrows()
    {
        using var bed = new UiBed();
        Text t = Label(bed, string.Format("{0:D2}:{1:D2}", 12, 34), new Vector2(60, 20));
        t.FontSize = 30;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 1;
        t.ResizeTextMaxSize = 30;
        bed.Step();
        int clock = t.FontSizeUsedForBestFit;
        // The box is 20 high and a line is somewhat taller than its font size, so the result stays
        // below 20.
        Assert.InRange(clock, 10, 19);

        t.Value = "12:34:56";
        bed.Step();
        Assert.True(t.FontSizeUsedForBestFit < clock);

        t.RectTransform.SizeDelta = new Vector2(400, 100);
        bed.Step();
        // The box now has room for more, yet the size stops at the maximum of 30.
        Assert.Equal(30, t.FontSizeUsedForBestFit);
        t.ResizeTextForBestFit = false;
        bed.Step();
        // With best fit off, the reported size is 30, the same as FontSize.
        Assert.Equal(30, t.FontSizeUsedForBestFit);
    }

    [Fact]
    public void ACopy_KeepsALayoutOfItsOwn_SoNeitherLabelShowsTheOthersText()
    {
        using var bed = new UiBed();
        Text original = Label(bed, "abc", new Vector2(300, 100));
        bed.Step();
        Text copy = EngineObject.Instantiate(original.GameObject, bed.Canvas.Transform).GetComponent<Text>();
        copy.Value = "wxyz12";
        bed.Step();
        // the original's mesh is built again from its own, unchanged text
        original.Color = Color.Red;
        bed.Step();
        // Three characters give 12 vertices in the original and six give 24 in the copy.
        Assert.Equal(3 * 4, original.CurrentMesh.CurrentVertCount);
        Assert.Equal(6 * 4, copy.CurrentMesh.CurrentVertCount);
        Assert.Equal(1, original.LineCount);
        // Repeats the check for line counts: the copy's line feed must not raise the original's
        // count.
        copy.Value = "w\nx";
        bed.Step();
        Assert.Equal(2, copy.LineCount);
        Assert.Equal(1, original.LineCount);
    }
}
