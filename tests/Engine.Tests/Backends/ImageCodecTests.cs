/*
 * Checks that an image survives encoding to PNG and decoding, and that the decoder turns bad bytes
 * into one kind of error. Gradient supplies the pixels for both: the round trip compares them byte
 * for byte, and BadImages damages an encoded picture in several ways.
 */
using System.Buffers.Binary;

namespace Norva.Engine.Tests.Backends;

[Collection(nameof(ImageCodecTests))]
public sealed class ImageCodecTests
{
    /// <summary>
    /// Each channel follows its own formula and wraps at 256, so swapped channels or shifted rows
    /// show up. Alpha varies too: pixel 3 gets 255, pixel 1 gets 31.
    /// </summary>
    private static ImageData Gradient(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = (byte)(i * 7);
            rgba[i * 4 + 1] = (byte)(i * 13);
            rgba[i * 4 + 2] = (byte)(255 - i);
            rgba[i * 4 + 3] = (byte)(i % 3 == 0 ? 255 : i * 31);
        }
        return new ImageData(w, h, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(300, 200)]
    public void EncodedPng_DecodesToTheSamePixels(int w, int h)
    {
        ImageData image = Gradient(w, h);

        ImageData back = ImageDecoder.Decode(ImageEncoder.EncodePng(image));

        Assert.Equal((w, h), (back.Width, back.Height));
        // The whole of back.Rgba is compared, so extra bytes at its end fail as well.
        Assert.True(image.Rgba.AsSpan(0, w * h * 4).SequenceEqual(back.Rgba), "pixels changed on the way");
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        byte[] png = ImageEncoder.EncodePng(Gradient(40, 40));
        byte[] hugeHeader = (byte[])png.Clone();
        // In a PNG the width stands at byte 16, after the 8-byte signature and the length and type
        // of the first chunk.
        BinaryPrimitives.WriteInt32BigEndian(hugeHeader.AsSpan(16), 100_000);
        var random = new byte[500];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        random[0] = 0x89;
        byte[] randomAfterSignature = png.Take(8).Concat(random).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "null", null },
            { "empty", [] },
            { "plain text", "not an image"u8.ToArray() },
            { "GIF", "GIF89a\x01\x00\x01\x00"u8.ToArray() },
            { "signature only", png.Take(8).ToArray() },
            { "cut in the header", png.Take(20).ToArray() },
            { "cut in the pixels", png.Take(png.Length / 2).ToArray() },
            { "garbage after the signature", randomAfterSignature },
            { "JPEG marker then garbage", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 1, 2, 3 } },
            { "width beyond the limit", hugeHeader },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Decode_FailsWithItsOwnError_OnBytesThatAreNoImage(string what, byte[] bytes)
    {
        // Throws accepts exactly this type, so a null reference or index error escaping the
        // decoder fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }
}
