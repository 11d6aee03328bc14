using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>The picture a video without pictures shows: a dark card with the frame number in large digits.</summary>
internal sealed class VideoCard : IDisposable
{
    private const int W = 320;
    private const int H = 180;
    private const int Cell = 6;

    // 3 x 5 digit shapes, one row of three bits per line, top first
    private static readonly int[][] Digits =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 }, new[] { 5, 5, 7, 1, 1 },
        new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 }, new[] { 7, 5, 7, 5, 7 }, new[] { 7, 5, 7, 1, 7 },
    };

    private readonly byte[] _pixels = new byte[W * H * 4];

    public VideoCard() => Texture = new Texture2D(new ImageData(W, H, _pixels), "video card");

    public Texture2D Texture { get; }

    /// <summary>The card drawn for a frame (the same texture every time, its pixels changed).</summary>
    public Texture2D Show(long frame)
    {
        for (int y = 0; y < H; y++)
        {
            // a deep blue fading down to near black
            byte r = (byte)(18 - y * 10 / H), g = (byte)(30 - y * 16 / H), b = (byte)(62 - y * 36 / H);
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                _pixels[i] = r;
                _pixels[i + 1] = g;
                _pixels[i + 2] = b;
                _pixels[i + 3] = 255;
            }
        }
        string text = Math.Max(0, frame).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int width = text.Length * 4 * Cell - Cell;
        int x0 = (W - width) / 2, y0 = (H - 5 * Cell) / 2;
        for (int d = 0; d < text.Length; d++)
        {
            int[] rows = Digits[text[d] - '0'];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if ((rows[row] >> (2 - col) & 1) != 0)
                    {
                        Block(x0 + (d * 4 + col) * Cell, y0 + row * Cell);
                    }
                }
            }
        }
        Texture.Apply();
        return Texture;
    }

    private void Block(int x, int y)
    {
        for (int yy = y; yy < y + Cell && yy < H; yy++)
        {
            for (int xx = x; xx < x + Cell && xx < W; xx++)
            {
                int i = (yy * W + xx) * 4;
                _pixels[i] = 236;
                _pixels[i + 1] = 240;
                _pixels[i + 2] = 248;
            }
        }
    }

    public void Dispose() => Texture.Dispose();
}
