/*
 * Checks that Shadow and Outline add copies of a graphic's mesh in front of the original in draw
 * order, so that they appear behind it. Each test puts effects on a text or an image in a UiBed,
 * runs a frame and reads the recorded draw calls, whose order is the drawing order. Effects build
 * on each other in the order they were added: a shadow added after an outline copies the rim too.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.UI;

// Outline and shadow effects: copies of a graphic's mesh drawn behind it, with the text's own glyph pictures.
public sealed class MeshEffectTests
{
    private static readonly Color Rim = new(1, 0, 0, 1);
    private static readonly Color Drop = new(0, 0, 1, 0.5f);

    private static Text Label(UiBed bed, string value)
    {
        Text t = bed.Add<Text>("label", Vector2.Zero, new Vector2(300, 100));
        t.Value = value;
        t.FontSize = 20;
        t.Color = Color.White;
        return t;
    }

    /// <summary>
    /// Glyphs are drawn as textures, so this leaves out filled boxes and keeps the drawing order
    /// the tests index into.
    /// </summary>
    private static List<DrawCall> Glyphs(UiBed bed) => bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.Texture).ToList();

    [Fact]
    public void An_outlined_text_with_a_shadow_draws_the_shadow_then_the_rim_then_the_glyphs_each_with_its_glyphs_picture()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "Ab");
        t.GameObject.AddComponent<Outline>().EffectColor = Rim;
        t.GetComponent<Outline>().EffectDistance = new Vector2(2, -2);
        // the shadow copies the outlined text as a whole
        Shadow shadow = t.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Drop;
        shadow.EffectDistance = new Vector2(0, -5);
        bed.Step();

        List<DrawCall> g = Glyphs(bed);
        // Two glyphs, nine times over (the glyph and eight rim copies), doubled by the shadow: 36
        // calls. 0 to 17 are the shadow, 18 to 33 the rim, 34 and 35 the glyphs themselves.
        Assert.Equal(2 * 9 * 2, g.Count);
        DrawCall[] glyphs = g.TakeLast(2).ToArray();
        Assert.All(glyphs, c => Assert.Equal(Color.White, c.Color));
        Assert.All(g.Take(18), c => Assert.Equal(Drop, c.Color));
        Assert.All(g.Skip(18).Take(16), c => Assert.Equal(Rim, c.Color));
        for (int i = 0; i < g.Count; i++)
        {
            // Copies keep the order A, b, so even calls belong to the first glyph and odd ones to
            // the second.
            DrawCall own = glyphs[i % 2];
            Assert.Equal(own.Source, g[i].Source);
            Assert.Same(own.Texture, g[i].Texture);
        }
        // the rim's copies round the first glyph: every side and corner two pixels out (screen y runs down)
        var rim = g.Skip(18).Take(16).Where((_, i) => i % 2 == 0).Select(c => (c.Rect.X - glyphs[0].Rect.X, c.Rect.Y - glyphs[0].Rect.Y)).ToHashSet();
        var expected = new HashSet<(float, float)>();
        foreach (int dx in new[] { -2, 0, 2 })
        {
            foreach (int dy in new[] { -2, 0, 2 })
            {
                if (dx != 0 || dy != 0)
                {
                    expected.Add((dx, dy));
                }
            }
        }
        Assert.Equal(expected, rim);
        // the shadow of the glyph itself lies five units below it (glyphs snap to whole pixels)
        Assert.Equal(0f, g[16].Rect.X - glyphs[0].Rect.X);
        // Call 16 is the first glyph in the last pair of the shadow's 18, the pair copied from the
        // glyphs and not from the rim.
        Assert.InRange(g[16].Rect.Y - glyphs[0].Rect.Y, 4f, 6f);
    }

    [Fact]
    public void Copies_fade_with_the_text_and_switching_an_effect_off_leaves_the_glyphs_alone()
    {
        using var bed = new UiBed();
        Text t = Label(bed, "Ab");
        t.Color = Color.White.WithAlpha(0.5f);
        Shadow shadow = t.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Drop;
        bed.Step();
        // The shadow's alpha is multiplied by the text's: 0.5 * 0.5 = 0.25 for the two copies,
        // then 0.5 for the two glyphs.
        Assert.Equal(new[] { 0.25f, 0.25f, 0.5f, 0.5f }, Glyphs(bed).Select(c => c.Color.A));

        shadow.Enabled = false;
        bed.Step();
        Assert.Equal(2, Glyphs(bed).Count);
        // Back to one quad of four vertices per character.
        Assert.Equal(2 * 4, t.CurrentMesh.CurrentVertCount);
    }

    [Fact]
    public void An_image_without_a_picture_gets_its_shadow_as_a_second_box()
    {
        using var bed = new UiBed();
        Image box = bed.Add<Image>("box", Vector2.Zero, new Vector2(40, 20));
        box.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        bed.Step();

        List<DrawCall> fills = bed.Graphics.LastFrameCalls.Where(c => c.Kind == DrawKind.FillRect).ToList();
        Assert.Equal(2, fills.Count);
        // The shadow comes first. Its distance of -3 in y points down, which is +3 on screen.
        Assert.Equal((3f, 3f), (fills[0].Rect.X - fills[1].Rect.X, fills[0].Rect.Y - fills[1].Rect.Y));
        Assert.Equal(new Color(0, 0, 0, 0.5f), fills[0].Color);
    }
}
