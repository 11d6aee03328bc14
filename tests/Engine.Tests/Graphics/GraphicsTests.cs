/*
 * Checks textures, sprites, atlases and fonts through their public calls, with a headless backend
 * standing in for the screen. Pictures are encoded in memory, so the texture and sprite tests need
 * no files. The font tests do read real ones: FontLocator must find an installed Latin and a CJK
 * font. Each test builds its own textures, sprites and atlases, while Font.Default is static and
 * outlives a test.
 */
using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.Tests.Graphics;

public sealed class GraphicsTests
{
    /// <summary>
    /// Fills all four channels with 200, so the picture is one flat, slightly transparent grey and
    /// only its size matters to the tests.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, (byte)200);
        return ImageEncoder.EncodePng(new ImageData(w, h, rgba));
    }

    [Fact]
    public void Texture_UploadsOnFirstUse_AgainAfterApply_AndForAnotherBackend()
    {
        Texture2D tex = Texture2D.FromBytes(Png(3, 2), "t");
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        var a = new HeadlessGraphics();
        var b = new HeadlessGraphics();
        ITextureHandle first = tex.GetHandle(a);
        // The handle is cached per upload: the same backend gets the same object back until Apply
        // marks the pixels as changed.
        Assert.Same(first, tex.GetHandle(a));
        tex.Apply();
        Assert.NotSame(first, tex.GetHandle(a));
        Assert.NotSame(tex.GetHandle(a), tex.GetHandle(b));

        Assert.True(tex.LoadImage(Png(5, 4)));
        Assert.Equal((5, 4), (tex.Width, tex.Height));
        // Three bytes are no picture, so the load reports false instead of throwing, and the
        // texture keeps the 5 by 4 size of its last good load.
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal((5, 4), (tex.Width, tex.Height));

        tex.Dispose();
        Assert.True(tex.IsDestroyed);
        // After Dispose a request for a handle gives null and does not upload again.
        Assert.Null(tex.GetHandle(a));
    }

    [Fact]
    public void Sprite_RectCountsFromTheBottom_TheBackendRectFromTheTop()
    {
        var tex = new Texture2D(64, 32);
        Sprite s = Sprite.Create(tex, new RectF2(8, 4, 16, 10), new Vector2(0.5f, 0), 50, new Vector4(1, 2, 3, 4));
        // The sprite's rect has its origin at the bottom left, the backend's at the top left. With
        // a height of 32, the top edge is 32 - 4 - 10 = 18.
        Assert.Equal(new RectF(8, 18, 16, 10), s.TextureRect);
        // The pivot goes in as a fraction of the rect and comes out in pixels: 0.5 * 16 = 8.
        Assert.Equal(new Vector2(8, 0), s.Pivot);
        Assert.Equal(50, s.PixelsPerUnit);
        Assert.Equal(new Vector4(9, 9, 9, 9), s.WithBorder(new Vector4(9)).Border);
        // The rect would end at x = 60 + 10 = 70, outside the 64 pixel wide texture, so creation
        // is refused.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new RectF2(60, 0, 10, 10), Vector2.Zero));
        Sprite hole = Sprite.CreatePlaceholder("missing_icon", 80, 40);
        Assert.True(hole.IsPlaceholder);
        Assert.Equal("missing_icon", hole.Name);
        Assert.Equal(new RectF2(0, 0, 80, 40), hole.Rect);
    }

    [Fact]
    public void Atlas_HandsOutCopiesNamedAsClones()
    {
        var tex = new Texture2D(10, 10);
        // Copy gives each sprite the name by which the atlas finds it; both share one texture.
        var atlas = new SpriteAtlas("coins", new[] { Sprite.FromTexture(tex).Copy("coin"), Sprite.FromTexture(tex).Copy("gem") });
        Sprite coin = atlas.GetSprite("coin");
        Assert.Equal("coin(Clone)", coin.Name);
        // Each call makes a new copy, so a caller that changes or destroys its sprite does not
        // touch another caller's.
        Assert.NotSame(coin, atlas.GetSprite("coin"));
        // Names are compared with case, and an unknown name gives null, not an exception.
        Assert.Null(atlas.GetSprite("Coin"));
        Assert.Equal(new[] { "coin(Clone)", "gem(Clone)" }, atlas.GetSprites().Select(s => s.Name));
        // The array is shorter than the atlas: it is filled as far as it goes, and the number
        // written, 1 of 2, is returned.
        var into = new Sprite[1];
        Assert.Equal(1, atlas.GetSprites(into));
    }

    [Fact]
    public void DefaultFont_HasLatinAndChineseGlyphs()
    {
        FontFace face = Font.Default.GetFace(24);
        Assert.True(Font.Default.HasGlyphData, "a font file should be installed (scripts/setup.sh)");
        foreach (int cp in new[] { 'A', 'g', 0x4E2D, 0x6587 })
        {
            FontGlyph g = face.GetGlyph(cp);
            Assert.True(g.HasPixels, "no pixels for U+" + cp.ToString("X4"));
            // A rough range for size 24, wide enough for narrow Latin letters and full-width
            // Chinese ones in whichever font is installed.
            Assert.InRange(g.Advance, 8, 30);
        }
        // A space has nothing to draw but must still move the pen, or words would run together.
        FontGlyph space = face.GetGlyph(' ');
        Assert.False(space.HasPixels);
        Assert.True(space.Advance > 0);
    }

    [Fact]
    public void Glyphs_NoFontHas_ShowAsABox_AndAGrowingAtlasKeepsPlacedGlyphs()
    {
        Font font = Font.Load(FontLocator.FindLatin());
        FontFace face = font.GetFace(64);
        FontGlyph a = face.GetGlyph('A');
        // Read before the large batch, as growth can only be shown against the earlier height.
        int height = face.Atlas.Height;
        FontGlyph box = face.GetGlyph(0xE123);
        Assert.True(box.HasPixels);
        // enough large glyphs to need more atlas rows
        face.Prepare(Enumerable.Range(0x21, 0x5E).Concat(Enumerable.Range(0xC0, 0x40)).ToArray());
        // The batch holds 94 + 64 = 158 code points at size 64, which the starting height cannot
        // take.
        Assert.True(face.Atlas.Height > height);
        // Equality covers the glyph's place in the atlas, so text already laid out stays valid;
        // the unchanged Version says the same to its users.
        Assert.Equal(a, face.GetGlyph('A'));
        Assert.Equal(0, face.Version);
        ImageData pixels = face.Atlas.Image;
        int covered = 0;
        // Counts the solid pixels in the old source rect, since an unmoved rect alone would not
        // show that the pixels were copied into the grown image.
        for (int y = (int)a.Source.Y; y < a.Source.Bottom; y++)
        {
            for (int x = (int)a.Source.X; x < a.Source.Right; x++)
            {
                covered += pixels.GetPixel(x, y).A > 0.5f ? 1 : 0;
            }
        }
        Assert.True(covered > 100, "the A kept its pixels: " + covered);
    }

    [Fact]
    public void FontCollections_AreCutToOneFont()
    {
        string cjk = FontLocator.FindCjk();
        Assert.NotNull(cjk);
        Font f = Font.Load(cjk);
        Assert.True(f.GetFace(20).GetGlyph(0x4F60).HasPixels);
    }

    public static TheoryData<string, byte[]> BadFonts()
    {
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var rnd = new Random(7);
        var noise = new byte[4096];
        rnd.NextBytes(noise);
        byte[] ttf = File.ReadAllBytes(FontLocator.FindLatin());
        // a collection header that points past its end
        byte[] ttc = { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0, 0, 0 };
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "noise", noise },
            { "truncated ttf", ttf.AsSpan(0, 600).ToArray() },
            { "bad collection", ttc },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void DamagedFontBytes_FailWithTheirOwnError(string what, byte[] bytes)
    {
        var ex = Record.Exception(() => Font.FromBytes(what, bytes));
        // IsType wants exactly this type: no exception, a subclass or a stray index error from the
        // parser all fail the test.
        Assert.IsType<InvalidDataException>(ex);
    }
}
