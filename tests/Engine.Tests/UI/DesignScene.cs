/*
 * Builds one UI scene in code and checks a rendered frame of it, so that a headless frame and a
 * window frame are held to the same expectations. Build places everything in design units, and
 * Check multiplies the same units by the scale to find the pixels it looks at. The two belong
 * together: a position, size, colour or text changed in Build needs the matching points, regions
 * and limits in Check changed too. Flat areas are checked by single pixels, and text by counting
 * pixels of its colour in a region.
 */
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

/// <summary>
/// A screen designed at 1280 x 720 (positions from the top left in design units): panels, a sprite, a sliced frame,
/// a radial fill, Latin, Chinese and rich text, and two buttons with labels. Checked the same way on any screen size.
/// </summary>
internal static class DesignScene
{
    /// <summary>
    /// These colours are used both for drawing and for checking. They lie much further apart than
    /// the 0.1 that Near allows, so one can't pass for another.
    /// </summary>
    public static readonly Color Back = Color.FromBytes(16, 24, 48);
    public static readonly Color Panel = Color.FromBytes(220, 40, 40);
    public static readonly Color ButtonFace = Color.FromBytes(40, 170, 80);
    public static readonly Color Yellow = Color.FromBytes(255, 220, 60);

    public static Canvas Build()
    {
        var root = new SceneObject("DesignCanvas", ui: true);
        Canvas canvas = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Matches the height alone, so the scale is screen height / 720: 1080 gives 1.5.
        scaler.MatchWidthOrHeight = 1f;

        // Added first, so it lies beneath everything else. The zeros given to Add don't matter for
        // its size: anchors in opposite corners with a zero SizeDelta stretch it over the whole
        // canvas.
        Image back = Add<Image>(canvas.Transform, "back", 0, 0, 0, 0);
        back.RectTransform.AnchorMin = Vector2.Zero;
        back.RectTransform.AnchorMax = Vector2.One;
        back.RectTransform.SizeDelta = Vector2.Zero;
        back.Color = Back;

        Add<Image>(canvas.Transform, "panel", 100, 100, 200, 100).Color = Panel;
        Add<Image>(canvas.Transform, "checker", 400, 100, 160, 160).Sprite = Sprite.FromTexture(new Texture2D(Checker(), "checker"));
        Image frame = Add<Image>(canvas.Transform, "frame", 640, 100, 300, 160);
        // The border of 8 on each side matches the white edge that Framed paints, so slicing cuts
        // exactly between white and grey. Changing one without the other would bring grey into the
        // edge or white into the middle.
        frame.Sprite = Sprite.Create(new Texture2D(Framed(), "framed"), new RectF2(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        frame.Type = ImageType.Sliced;
        Image dial = Add<Image>(canvas.Transform, "dial", 1000, 100, 160, 160);
        // A single white pixel, so the dial's tint comes out as plain Yellow.
        dial.Sprite = Sprite.FromTexture(new Texture2D(new ImageData(1, 1, new byte[] { 255, 255, 255, 255 })));
        dial.Type = ImageType.Filled;
        dial.FillOrigin = (int)Origin360.Top;
        // 0.7 of a turn is 252 degrees. Going clockwise from the top it ends a little below the
        // left, and the rest up to the top stays open.
        dial.FillAmount = 0.7f;
        dial.Color = Yellow;

        Text latin = Add<Text>(canvas.Transform, "latin", 100, 320, 560, 60);
        latin.Value = "Spin to win";
        latin.FontSize = 40;
        Text chinese = Add<Text>(canvas.Transform, "chinese", 100, 400, 560, 60);
        chinese.Value = "开始游戏 欢迎光临";
        chinese.FontSize = 40;
        chinese.Color = Yellow;
        Text rich = Add<Text>(canvas.Transform, "rich", 100, 480, 560, 60);
        rich.Value = "<color=#FF6060>Red</color> <b>Bold</b> <size=24>small</size>";
        rich.FontSize = 36;

        MakeButton(canvas.Transform, "ok", 760, 320, "OK");
        MakeButton(canvas.Transform, "cancel", 760, 440, "取消");
        return canvas;
    }

    /// <summary>
    /// Makes a coloured face with a label of the same size as its child, so that centring the text
    /// in the label centres it on the button. The name becomes the object's name, by which a test
    /// can find the button under the canvas.
    /// </summary>
    private static void MakeButton(Transform parent, string name, float x, float y, string label)
    {
        Image face = Add<Image>(parent, name, x, y, 240, 80);
        face.Color = ButtonFace;
        face.AddComponent<Button>();
        Text t = Add<Text>(face.Transform, "label", 0, 0, 240, 80);
        t.Value = label;
        t.FontSize = 36;
        t.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Puts a new object under the parent at a position measured from the parent's top left corner.
    /// Anchors and pivot are both set to that corner, and y is negated because the layout's y runs
    /// upwards: a design y of 100 becomes -100. Later calls add later siblings, which are drawn on
    /// top.
    /// </summary>
    private static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent, false);
        RectTransform rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return o.AddComponent<T>();
    }

    private static ImageData Checker()
    {
        var rgba = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                // Integer halves turn the 4 x 4 pixels into blocks of 2 x 2: pixel (0, 0) gives 0
                // and is light, (3, 0) gives 1 and is dark, (3, 3) gives 2 and is light again.
                // Turned upside down, the two colours would change places, so the checks of the
                // top blocks also notice a flipped texture.
                bool light = (x / 2 + y / 2) % 2 == 0;
                rgba[i] = light ? (byte)240 : (byte)30;
                rgba[i + 1] = light ? (byte)240 : (byte)30;
                rgba[i + 2] = light ? (byte)240 : (byte)200;
                rgba[i + 3] = 255;
            }
        }
        return new ImageData(4, 4, rgba);
    }

    // white 8-pixel border around a grey middle
    private static ImageData Framed()
    {
        var rgba = new byte[24 * 24 * 4];
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                int i = (y * 24 + x) * 4;
                bool border = x < 8 || y < 8 || x >= 16 || y >= 16;
                byte v = border ? (byte)255 : (byte)110;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return new ImageData(24, 24, rgba);
    }

    /// <summary>Checks a frame of the scene at a scale (screen pixels per design unit).</summary>
    public static void Check(ImageData f, float s)
    {
        // Takes a point in design units and cuts it down to a whole pixel: at 1.5, x 643 becomes
        // 964.5 and then 964.
        Color At(float x, float y) => f.GetPixel((int)(x * s), (int)(y * s));
        void Near(Color expected, Color actual, string what)
        {
            // Adds the differences of the three colour channels and leaves alpha out. The limit of
            // 0.1 is for the sum, about 25 steps of 255 over all three together.
            float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
            Assert.True(d < 0.1f, $"{what}: expected {expected}, found {actual}");
        }

        Near(Back, At(50, 50), "background");
        // the panel ends at design x 300, y 200: pixels near its scaled corner are panel colour only when scaled
        Near(Panel, At(102, 102), "panel, top left");
        Near(Panel, At(297, 197), "panel, bottom right");
        Near(Back, At(304, 150), "right of the panel");
        Near(Color.FromBytes(240, 240, 240), At(420, 120), "checker, top left block");
        Near(Color.FromBytes(30, 30, 200), At(540, 120), "checker, top right block");
        Near(Color.White, At(643, 103), "frame border");
        Near(Color.FromBytes(110, 110, 110), At(790, 180), "frame middle");
        Near(Color.White, At(935, 255), "frame border keeps its width at the far corner");
        // 0.7 of a turn clockwise from the top leaves the upper left open
        Near(Yellow, At(1120, 140), "dial, filled part");
        Near(Back, At(1040, 120), "dial, open part");
        // Both button points are 10 units inside a corner, the first at the top left and the
        // second at the bottom right, clear of the centred label.
        Near(ButtonFace, At(770, 330), "ok button");
        Near(ButtonFace, At(990, 510), "cancel button");

        // Counts matching pixels in a region given in design units. The right and bottom ends are
        // left out, so a region of 10 x 10 at a scale of 1.5 from the origin looks at 15 x 15
        // pixels.
        int Count(float x, float y, float w, float h, Func<Color, bool> match)
        {
            int n = 0;
            for (int py = (int)(y * s); py < (int)((y + h) * s); py++)
            {
                for (int px = (int)(x * s); px < (int)((x + w) * s); px++)
                {
                    n += match(f.GetPixel(px, py)) ? 1 : 0;
                }
            }
            return n;
        }

        // The ink tests are looser than Near because the edges of letters blend with what is
        // behind them. The red one also has to accept the rich text's FF6060, whose green and blue
        // are about 0.38.
        bool White(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;
        bool YellowInk(Color c) => c.R > 0.8f && c.G > 0.7f && c.B < 0.5f;
        bool RedInk(Color c) => c.R > 0.8f && c.G < 0.5f && c.B < 0.5f;
        // Pixel counts grow with the square of the scale, so the limits do too: 400 at scale 1
        // becomes 900 at 1.5.
        float area = s * s;
        Assert.True(Count(100, 320, 300, 60, White) > 400 * area, "Latin text");
        Assert.True(Count(100, 400, 400, 60, YellowInk) > 900 * area, "Chinese text");
        Assert.True(Count(100, 480, 80, 60, RedInk) > 150 * area, "red rich text");
        Assert.True(Count(760, 320, 240, 80, White) > 150 * area, "OK label");
        Assert.True(Count(760, 440, 240, 80, White) > 300 * area, "Chinese button label");
        // nothing is drawn past the texts' right ends
        Assert.Equal(0, Count(560, 330, 60, 40, White));
    }
}
