/*
 * Checks how Image and RawImage turn a sprite, its type and its fill into draw calls. Each test
 * places a graphic on a 1280x720 UiBed, steps a frame and compares the recorded calls; the radial
 * fills are rasterized and checked by pixel instead. Layout and sprite rectangles count y upwards,
 * whereas drawn rectangles and texture sources count it downwards from the top, so most expected
 * numbers contain a flip. A centred graphic of width w and height h is drawn at x = 640 - w/2, y =
 * 360 - h/2.
 */
using Norva.Testing;
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>A 40x20 texture: left half red, right half green; rows 0..9 (top) brighter than 10..19.</summary>
    private static Texture2D Halves()
    {
        // Four bytes per pixel, rows from the top. Pixel (20, 10) starts at (10 * 40 + 20) * 4 =
        // 1680 and becomes green 128. Blue is never written and stays 0; alpha must be set, or the
        // texture would be transparent.
        var rgba = new byte[40 * 20 * 4];
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                int i = (y * 40 + x) * 4;
                byte v = (byte)(y < 10 ? 255 : 128);
                rgba[i] = x < 20 ? v : (byte)0;
                rgba[i + 1] = x < 20 ? (byte)0 : v;
                rgba[i + 3] = 255;
            }
        }
        return new Texture2D(new ImageData(40, 20, rgba), "halves");
    }

    /// <summary>
    /// Leaves out clip changes, so counts and indexes in the tests refer to visible drawing alone.
    /// It reads the last drawn frame, so a change shows up only after another Step.
    /// </summary>
    private static List<DrawCall> Draws(UiBed bed) => bed.Graphics.LastFrameCalls.Where(c => c.Kind != DrawKind.Scissor).ToList();

    [Fact]
    public void Simple_DrawsTheSpriteRectangle_SourceCountedFromTheTextureTop()
    {
        using var bed = new UiBed();
        Texture2D tex = Halves();
        // the lower right quarter in sprite space (y up from the bottom edge)
        Sprite quarter = Sprite.Create(tex, new RectF2(20, 0, 20, 10), new Vector2(0.5f, 0.5f));
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(100, 50));
        img.Sprite = quarter;
        img.Color = new Color(1, 1, 1, 0.5f);
        bed.Step();

        DrawCall d = Assert.Single(Draws(bed));
        Assert.Equal(DrawKind.Texture, d.Kind);
        // Flipped by texture height - y - height: 20 - 0 - 10 = 10, the lower half of the texture,
        // whose rows count from the top.
        Assert.Equal(new RectF(20, 10, 20, 10), d.Source);
        Assert.Equal(new RectF(590, 335, 100, 50), d.Rect);
        Assert.Equal(0.5f, d.Color.A);
    }

    [Fact]
    public void MissingSprite_DrawsItsColourAsAPlainRectangle_PlaceholderDrawsALabelledBox()
    {
        using var bed = new UiBed();
        Image plain = bed.Add<Image>("plain", new Vector2(-200, 0), new Vector2(80, 40));
        plain.Color = Color.Yellow;
        Image holder = bed.Add<Image>("holder", new Vector2(200, 0), new Vector2(120, 60));
        holder.Sprite = Sprite.CreatePlaceholder("btn_spin", 240, 120);
        holder.Color = Color.Gray;
        bed.Step();

        List<DrawCall> d = Draws(bed);
        Assert.Equal(DrawKind.FillRect, d[0].Kind);
        Assert.Equal(Color.Yellow, d[0].Color);
        // x is 640 - 200 - 40 = 400 and y is 360 - 20 = 340.
        Assert.Equal(new RectF(400, 340, 80, 40), d[0].Rect);
        // d[0] is the plain image; the placeholder follows with its fill, its outline and its
        // label, so the text is d[3].
        Assert.Equal(new[] { DrawKind.FillRect, DrawKind.RectLines, DrawKind.Text }, d.Skip(1).Select(c => c.Kind));
        Assert.Equal("btn_spin", d[3].Text);
        // The holder covers x from 640 + 200 - 60 = 780 to 900.
        Assert.True(d[3].Rect.X >= 780 && d[3].Rect.Right <= 900, "the label stays inside the box");

        holder.SetNativeSize();
        // The native size comes from the 240x120 given to CreatePlaceholder, not from the 120x60
        // the image had.
        Assert.Equal(new Vector2(240, 120), holder.RectTransform.SizeDelta);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteInsideTheRectangle()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(100, 100));
        img.Sprite = Sprite.FromTexture(Halves());
        img.PreserveAspect = true;
        bed.Step();
        // The sprite is 40x20, twice as wide as high. In a 100x100 square it becomes 100x50,
        // centred: 310 + 25 = 335.
        Assert.Equal(new RectF(590, 335, 100, 50), Draws(bed)[0].Rect);
    }

    [Fact]
    public void Sliced_KeepsBordersAtTheirSize_AndCanLeaveTheCentreOut()
    {
        using var bed = new UiBed();
        // Borders are 5 pixels at the left and right and 4 at the top and bottom, which leaves a
        // middle of 30x12 in the 40x20 sprite.
        Sprite framed = Sprite.Create(Halves(), new RectF2(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100, new Vector4(5, 4, 5, 4));
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(200, 100));
        img.Sprite = framed;
        img.Type = ImageType.Sliced;
        bed.Step();

        List<DrawCall> d = Draws(bed);
        // Three by three patches, with the bottom left one first and the centre fifth, hence d[0]
        // and d[4] below.
        Assert.Equal(9, d.Count);
        // bottom left corner: 5x4 units from the sprite's bottom left pixels
        Assert.Equal(new RectF(540, 406, 5, 4), d[0].Rect);
        Assert.Equal(new RectF(0, 16, 5, 4), d[0].Source);
        // centre stretches the middle pixels
        Assert.Equal(new RectF(545, 314, 190, 92), d[4].Rect);
        Assert.Equal(new RectF(5, 4, 30, 12), d[4].Source);

        img.FillCenter = false;
        bed.Step();
        Assert.Equal(8, Draws(bed).Count);

        // smaller than its borders: they shrink in proportion
        img.RectTransform.SizeDelta = new Vector2(5, 4);
        img.FillCenter = true;
        bed.Step();
        Assert.Equal(new RectF(637.5f, 360, 2.5f, 2), Draws(bed)[0].Rect);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 590, 340, 25, 40, 0, 0, 10, 20)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 665, 340, 25, 40, 30, 0, 10, 20)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 590, 370, 100, 10, 0, 15, 40, 5)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 590, 340, 100, 10, 0, 0, 40, 5)]
    public void Filled_LinearCutsRectangleAndSource(FillMethod method, int origin, float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(100, 40));
        img.Sprite = Sprite.FromTexture(Halves());
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        // A quarter of the 100x40 rectangle and of the 40x20 texture is kept, on the side of the
        // origin. From the right: x = 690 - 25 = 665 with source x = 40 - 10 = 30. From the
        // bottom: y = 380 - 10 = 370 with source y = 20 - 5 = 15. Cutting both alike keeps the
        // picture from being squeezed.
        img.FillAmount = 0.25f;
        bed.Step();

        DrawCall d = Assert.Single(Draws(bed));
        Assert.Equal(new RectF(x, y, w, h), d.Rect);
        Assert.Equal(new RectF(sx, sy, sw, sh), d.Source);
    }

    [Theory]
    // a quarter from the top, clockwise: the upper right quarter
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, true, 0.25f, 680, 320, 600, 320)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, false, 0.25f, 600, 320, 680, 320)]
    // half from the bottom, clockwise: the left half
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, true, 0.5f, 600, 400, 680, 400)]
    // a third of a quarter turn from the bottom left corner, clockwise: near the top edge only
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.33f, 610, 325, 680, 390)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, false, 0.5f, 680, 370, 600, 370)]
    public void Filled_RadialShowsTheSweptSector(FillMethod method, int origin, bool clockwise, float amount, int inX, int inY, int outX, int outY)
    {
        // Real pixels are needed here, since a sector is made of triangles whose corners say
        // little about the area covered; ReadFrame depends on rasterize being on.
        using var bed = new UiBed(1280, 720, rasterize: true);
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(100, 100));
        img.Color = Color.White;
        img.Type = ImageType.Filled;
        // One white pixel, so any covered point reads as pure white against the black background.
        img.Sprite = Sprite.FromTexture(new Texture2D(new ImageData(1, 1, new byte[] { 255, 255, 255, 255 })));
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        bed.Step();

        ImageData f = bed.Graphics.ReadFrame();
        // The image covers 590..690 by 310..410. For Radial90 with 0.33 the sweep is about 30
        // degrees, clockwise from straight up at the corner (590, 410). Point (610, 325) is 20
        // right and 85 up, about 13 degrees, so it is inside; (680, 390) is 90 right and 20 up,
        // about 77 degrees, so it is outside.
        Assert.Equal(Color.White, f.GetPixel(inX, inY));
        Assert.Equal(Color.Black, f.GetPixel(outX, outY));
        Assert.All(Draws(bed), c => Assert.Equal(DrawKind.Triangles, c.Kind));
    }

    [Fact]
    public void FillAmount_ZeroDrawsNothing_OneDrawsTheWholeSprite_AndIsClamped()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(100, 100));
        img.Sprite = Sprite.FromTexture(Halves());
        img.Type = ImageType.Filled;
        // Set through the interface to show that the limits hold there too: -3 is stored as 0 and
        // 7 acts as 1.
        IFillable fill = img;
        fill.FillAmount = -3f;
        bed.Step();
        Assert.Empty(Draws(bed));
        Assert.Equal(0f, img.FillAmount);

        fill.FillAmount = 7f;
        bed.Step();
        // A full fill goes out as one plain texture draw, not as pieces.
        Assert.Equal(DrawKind.Texture, Assert.Single(Draws(bed)).Kind);
    }

    [Fact]
    public void RawImage_DrawsItsUvRectangle_YUpwards()
    {
        using var bed = new UiBed();
        RawImage raw = bed.Add<RawImage>("raw", Vector2.Zero, new Vector2(50, 50));
        raw.Texture = Halves();
        // The upper right quarter, as v counts upwards. Its source starts at x = 0.5 * 40 = 20 and
        // at row 0 of the texture.
        raw.UvRect = new RectF2(0.5f, 0.5f, 0.5f, 0.5f);
        bed.Step();
        Assert.Equal(new RectF(20, 0, 20, 10), Assert.Single(Draws(bed)).Source);
        raw.SetNativeSize();
        // The native size is that of the shown part, 0.5 * 40 by 0.5 * 20, not of the whole
        // texture.
        Assert.Equal(new Vector2(20, 10), raw.RectTransform.SizeDelta);
    }

    [Fact]
    public void MeshModifiers_RunOnEveryRebuild_AndACopyDrawsOnItsOwn()
    {
        using var bed = new UiBed();
        Image img = bed.Add<Image>("img", Vector2.Zero, new Vector2(10, 10));
        var shift = img.AddComponent<ShiftRight>();
        bed.Step();
        Assert.Equal(1, shift.Calls);
        // A centred image 10 wide starts at 635; the modifier adds 10.
        Assert.Equal(645, Draws(bed)[0].Rect.X);

        bed.Step();
        // An unchanged image keeps its mesh, so the modifier is not called again; the new colour
        // below forces a rebuild. A single call per rebuild also keeps the shift from adding up.
        Assert.Equal(1, shift.Calls);
        img.Color = Color.Red;
        bed.Step();
        Assert.Equal(2, shift.Calls);

        SceneObject copy = EngineObject.Instantiate(img.GameObject, bed.Canvas.Transform);
        copy.GetComponent<Image>().Color = Color.Blue;
        bed.Step();
        // Colouring the copy must leave the original red, and the copy, added later under the same
        // canvas, is drawn after it.
        Assert.Equal(new[] { Color.Red, Color.Blue }, Draws(bed).Select(c => c.Color));
    }

    private sealed class ShiftRight : BaseMeshEffect
    {
        public int Calls;

        /// <summary>
        /// Reads each vertex into v, moves it and writes it back; without SetUIVertex the change
        /// would stay in the local variable.
        /// </summary>
        public override void ModifyMesh(VertexHelper vh)
        {
            Calls++;
            var v = new UIVertex();
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Position.X += 10;
                vh.SetUIVertex(v, i);
            }
        }
    }
}
