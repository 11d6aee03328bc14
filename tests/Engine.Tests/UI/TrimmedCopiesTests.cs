using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Engine.Tests.UI;

/// <summary>Outline and shadow copies of a text drawn only where they show, against drawing them whole.</summary>
[Collection(DrawingCollection.Name)]
public sealed class TrimmedCopiesTests
{
    private readonly DrawingFixture _fixture;

    public TrimmedCopiesTests(DrawingFixture fixture) => _fixture = fixture;

    public static TheoryData<int, FontStyle, string, string, float, string, float, float> Labels => new()
    {
        // the big win's counter: bold, a dark outline and a translucent shadow under it; most of the copies lie under
        // the later ones
        { 200, FontStyle.Bold, "#FFE866", "#4A1A00", 6f, "#000000B0", 12f, 0.5f },
        // small text whose copies overlap in most of their pixels, a translucent outline
        { 18, FontStyle.Normal, "#FFFFFF", "#2050FFC0", 1f, "#00000080", 2f, 1f },
        // a translucent text over translucent copies (nothing hides anything), copies apart from the glyphs
        { 60, FontStyle.Bold, "#FF304080", "#30FF30A0", 4f, "#FFFFFF60", 9f, 1f },
    };

    [DrawingTheory]
    [MemberData(nameof(Labels))]
    public void CopiesCutToWhereTheyShow_DrawTheSameFrameToTheByte(int size, FontStyle style, string text, string outline, float outlineAt, string shadow, float shadowAt, float mostShare)
    {
        (ImageData cut, ImageData whole, int glyphs, float share) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            Text label = Label(size, style, text, outline, outlineAt, shadow, shadowAt);
            try
            {
                // a glyph is cut a frame: by the twentieth all of them are
                for (int i = 0; i < 20; i++)
                {
                    engine.Step();
                }
                ImageData a = g.ReadFrame();
                int made = label.TrimmedGlyphs;
                float drawn = label.TrimmedShare;
                Text.TrimsCopies = false;
                engine.Step();
                return (a, g.ReadFrame(), made, drawn);
            }
            finally
            {
                Text.TrimsCopies = true;
            }
        });

        Assert.True(glyphs > 0, "the copies were drawn whole");
        int inked = 0;
        for (int i = 0; i < whole.Rgba.Length; i += 4)
        {
            inked += whole.Rgba[i] != Background(i / 4 % whole.Width, 0).R8 ? 1 : 0;
        }
        Assert.True(inked > 500, "the label drew almost nothing");
        int differ = 0;
        for (int i = 0; i < cut.Rgba.Length; i++)
        {
            differ += cut.Rgba[i] != whole.Rgba[i] ? 1 : 0;
        }
        Assert.Equal(0, differ);
        Assert.True(share <= mostShare, $"the copies covered {share:P0} of their pixels");
    }

    [DrawingFact]
    public void CutsStayFew_AndGoWithTheLabel()
    {
        (int most, int disabled) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            UISystem.Install(engine.Loop);
            Text label = Label(40, FontStyle.Normal, "#FFFFFF", "#000000", 2f, "#00000080", 3f);
            int top = 0;
            // a counter going through many sizes and texts: each size has glyphs of its own
            for (int i = 0; i < 120; i++)
            {
                label.FontSize = 30 + i / 4;
                label.Value = (i * 7919).ToString("N0");
                engine.Step();
                top = Math.Max(top, label.TrimmedGlyphs);
            }
            label.Enabled = false;
            engine.Step();
            return (top, label.TrimmedGlyphs);
        });

        Assert.InRange(most, 1, TrimmedCopies.MaxCuts);
        Assert.Equal(0, disabled);
    }

    [Fact]
    public async Task TheCuttingCode_IsCompiledAheadOnAWorker_WithoutAWindow()
    {
        // run as the window's worker runs it, off the main thread; any failure there would only be swallowed
        await Task.Run(TrimmedCopies.PrepareCode);
    }

    // a canvas over stripes of colour, with one label in the middle
    private static Text Label(int size, FontStyle style, string text, string outline, float outlineAt, string shadow, float shadowAt)
    {
        var root = new SceneObject("c", ui: true);
        root.AddComponent<Canvas>();
        for (int s = 0; s < 8; s++)
        {
            Image stripe = Child<Image>(root.Transform, new Vector2(-560 + s * 160, 0), new Vector2(160, 720));
            stripe.Color = Background(s * 160 + 80, 0);
        }
        Text label = Child<Text>(root.Transform, Vector2.Zero, new Vector2(1200, 300));
        label.Value = "1,234,567.89 Wg";
        label.FontSize = size;
        label.FontStyle = style;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Color = Hex(text);
        Outline o = label.AddComponent<Outline>();
        o.EffectColor = Hex(outline);
        o.EffectDistance = new Vector2(outlineAt, -outlineAt);
        Shadow sh = label.AddComponent<Shadow>();
        sh.EffectColor = Hex(shadow);
        sh.EffectDistance = new Vector2(0, -shadowAt);
        return label;
    }

    private static Color Background(int x, int y) => (x / 160) switch
    {
        0 => Hex("#102030"),
        1 => Hex("#E0E0E0"),
        2 => Hex("#7F3F1F"),
        3 => Hex("#00FF80"),
        4 => Hex("#808080"),
        5 => Hex("#FF0000"),
        6 => Hex("#0000FF"),
        _ => Hex("#FFFF00"),
    };

    private static Color Hex(string hex)
    {
        byte At(int i) => i + 2 <= hex.Length ? Convert.ToByte(hex.Substring(i, 2), 16) : (byte)255;
        return new Color(At(1) / 255f, At(3) / 255f, At(5) / 255f, At(7) / 255f);
    }

    private static T Child<T>(Transform parent, Vector2 at, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name, ui: true);
        o.Transform.SetParent(parent, false);
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        return o.AddComponent<T>();
    }
}
