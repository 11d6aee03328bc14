/*
 * Checks how ImageTools.GetSprite turns an image file into a sprite, for a plain PNG, a scrambled
 * one and input that yields no sprite. Png encodes pixels in memory, Write stores them in a
 * temporary folder and returns the path, and the test loads that path. xunit builds a new instance
 * for each test, so the constructor makes a folder for that test alone and Dispose removes it with
 * its contents.
 */
using System.Buffers.Binary;
using System.Numerics;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.common;

public sealed class ImageToolsSpriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "norva-images-" + Guid.NewGuid().ToString("N"));

    public ImageToolsSpriteTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Png(int w, int h, bool noisy = false)
    {
        var rgba = new byte[w * h * 4];
        // The width is the seed, so a given size gives the same bytes on each run.
        new Random(w).NextBytes(rgba);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = noisy ? rgba[i] : (byte)200;
            rgba[i + 1] = noisy ? rgba[i + 1] : (byte)0;
            rgba[i + 2] = noisy ? rgba[i + 2] : (byte)0;
            rgba[i + 3] = 255;
        }
        return ImageEncoder.EncodePng(new ImageData(w, h, rgba));
    }

    private string Write(string name, byte[] bytes)
    {
        string p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void GetSprite_CoversTheWholeImage_FromTheLowerLeft_At100PixelsPerUnit()
    {
        Sprite s = ImageTools.GetSprite(Write("head.png", Png(48, 32)));
        Assert.Equal(new RectF2(0, 0, 48, 32), s.Rect);
        Assert.Equal(Vector2.Zero, s.NormalizedPivot);
        Assert.Equal(100f, s.PixelsPerUnit);
        Assert.Equal((48, 32), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(Color.FromBytes(200, 0, 0), s.Texture.Image.GetPixel(3, 3));
    }

    [Fact]
    public void GetSprite_UndoesTheScrambledForm()
    {
        byte[] png = Png(40, 40, noisy: true);
        Assert.True(png.Length > 1024, "the image should reach the second scrambled byte");
        // Twelve bytes go ahead of the PNG: the four-byte tag, a little-endian integer at offset 4
        // and four bytes left zero.
        var stored = new byte[12 + png.Length];
        "qofa"u8.CopyTo(stored);
        BinaryPrimitives.WriteInt32LittleEndian(stored.AsSpan(4), 2000);
        png.CopyTo(stored, 12);
        // Offsets count from the end of the header, so PNG bytes 0, 1024 and so on are changed;
        // hence the length check above.
        for (int i = 0; i < png.Length; i += 1024)
        {
            stored[12 + i] ^= KXEncImageLoader.KeyByte;
        }
        Sprite s = ImageTools.GetSprite(Write("enc.png", stored));
        Assert.Equal(new RectF2(0, 0, 40, 40), s.Rect);
    }

    [Fact]
    public void GetSprite_MissingOrNotAnImage_GivesNone()
    {
        using StepEngine engine = StepEngine.Create();
        Assert.Null(ImageTools.GetSprite(Path.Combine(_dir, "nope.png")));
        Assert.Null(ImageTools.GetSprite(null));
        Assert.Null(ImageTools.GetSprite(Write("text.png", "not an image"u8.ToArray())));
        Assert.True(engine.Logged("not an image", LogKind.Warning));
    }
}
