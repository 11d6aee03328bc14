/*
 * Checks how far the spacing component moves the characters of a drawn text. Shifts steps a fresh
 * UiBed once without the component and once with it, and Lefts reads the left edges from the mesh
 * each time, so the tests compare differences and don't depend on glyph widths. The last two tests
 * build their own bed, for a widget that isn't a Text and for an effect switched off again.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.Tests.uikit;

public sealed class UITextSpacingTests
{
    /// <summary>The left x of each character's quad, as drawn without and then with spacing.</summary>
    private static (float[] before, float[] after) Shifts(string value, TextAnchor align, float spacing)
    {
        using var bed = new UiBed();
        Text t = bed.Add<Text>("t", Vector2.Zero, new Vector2(600, 200));
        t.Value = value;
        t.Alignment = align;
        t.FontSize = 20;
        bed.Step();
        float[] before = Lefts(t);
        UITextSpacing s = t.AddComponent<UITextSpacing>();
        s.Spacing = spacing;
        bed.Step();
        return (before, Lefts(t));
    }

    private static float[] Lefts(Text t)
    {
        var stream = new List<UIVertex>();
        t.CurrentMesh.GetUIVertexStream(stream);
        var lefts = new List<float>();
        // The stream holds six vertices per character, so entry n of the result belongs to
        // character n, line feeds included.
        for (int i = 0; i < stream.Count; i += 6)
        {
            // every stream vertex of a character moves alike, the quad's corners included
            Assert.Equal(stream[i].Position.X, stream[i + 5].Position.X);
            Assert.Equal(stream[i + 2].Position.X, stream[i + 3].Position.X);
            lefts.Add(stream[i].Position.X);
        }
        return lefts.ToArray();
    }

    /// <summary>
    /// The shift is index * spacing, less a share of count * spacing: nothing for left, half for
    /// centre, the whole for right. With three characters and spacing 2, centre starts at -3 and
    /// right at -6, so the count is of characters, not of the gaps between them.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 2f, 4f })]
    [InlineData(TextAnchor.MiddleLeft, new[] { 0f, 2f, 4f })]
    [InlineData(TextAnchor.LowerCenter, new[] { -3f, -1f, 1f })]
    [InlineData(TextAnchor.UpperRight, new[] { -6f, -4f, -2f })]
    [InlineData(TextAnchor.MiddleRight, new[] { -6f, -4f, -2f })]
    public void ThreeCharacters_WithSpacingTwo_MoveByAlignment(TextAnchor align, float[] expected)
    {
        (float[] before, float[] after) = Shifts("abc", align, 2f);
        Assert.Equal(expected, after.Zip(before, (a, b) => MathF.Round(a - b, 3)));
    }

    [Fact]
    public void ZeroSpacing_LeavesTheMeshAsItWas()
    {
        (float[] before, float[] after) = Shifts("spin", TextAnchor.MiddleCenter, 0f);
        Assert.Equal(before, after);
    }

    [Fact]
    public void SecondLine_CountsFromZeroAgain()
    {
        (float[] before, float[] after) = Shifts("ab\ncd", TextAnchor.UpperLeft, 3f);
        // a, b, the line feed, then c, d
        Assert.Equal(new[] { 0f, 3f, 6f, 0f, 3f }, after.Zip(before, (a, b) => MathF.Round(a - b, 3)));
    }

    [Fact]
    public void WithoutATextWidget_LogsEachRebuild_AndChangesNothing()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(50, 50));
        img.AddComponent<UITextSpacing>().Spacing = 5;
        bed.Step();
        img.Color = Color.Red;
        bed.Step();
        bed.Step();
        // The first step and the colour change each cause a rebuild; the third step changes
        // nothing and adds no message.
        Assert.Equal(2, bed.Engine.Messages(LogKind.Error).Count(m => m == "Missing Text component"));
        // The 50-wide image still sits centred on the 1280-wide screen: 640 - 25 = 615.
        Assert.Equal(615f, bed.Graphics.LastFrameCalls.Single(c => c.Kind == DrawKind.FillRect).Rect.X);
    }

    [Fact]
    public void DisabledEffect_DoesNotMoveCharacters()
    {
        using var bed = new UiBed();
        Text t = bed.Add<Text>("t", Vector2.Zero, new Vector2(600, 200));
        t.Value = "abc";
        UITextSpacing s = t.AddComponent<UITextSpacing>();
        s.Spacing = 10;
        bed.Step();
        float[] spaced = Lefts(t);
        s.Enabled = false;
        bed.Step();
        // Index 2 times spacing 10 gives 20, which holds for left alignment only, so this relies
        // on the default Alignment of Text.
        Assert.Equal(20f, spaced[2] - Lefts(t)[2], 3);
    }
}
