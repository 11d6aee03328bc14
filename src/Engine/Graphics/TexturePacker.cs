namespace Norva.Engine.Graphics;

/// <summary>Packs textures into one atlas texture in rows, tallest first, with padding between them.</summary>
public static class TexturePacker
{
    /// <summary>
    /// Fills <paramref name="atlas"/> with the textures and returns each one's rectangle in 0..1 texture space (v
    /// upwards). The atlas takes the smallest power-of-two size that holds them, at most
    /// <paramref name="maximumAtlasSize"/> a side; when they do not fit even then, they are all scaled down.
    /// </summary>
    public static RectF2[] PackTextures(this Texture2D atlas, IReadOnlyList<Texture2D> textures, int padding, int maximumAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(textures);
        padding = Math.Max(0, padding);
        maximumAtlasSize = Math.Max(1, maximumAtlasSize);
        var images = textures.Select(t => t?.Image ?? White).ToArray();
        for (float scale = 1f; ; scale /= 2f)
        {
            int[] w = images.Select(i => Math.Max(1, (int)(i.Width * scale))).ToArray();
            int[] h = images.Select(i => Math.Max(1, (int)(i.Height * scale))).ToArray();
            for (int side = 1; side <= maximumAtlasSize; side *= 2)
            {
                if (TryPlace(w, h, padding, side, out int[] x, out int[] y, out int used))
                {
                    int height = 1;
                    while (height < used)
                    {
                        height *= 2;
                    }
                    atlas.SetImage(Blit(images, w, h, x, y, side, height));
                    atlas.Apply();
                    var rects = new RectF2[images.Length];
                    for (int i = 0; i < rects.Length; i++)
                    {
                        rects[i] = new RectF2((float)x[i] / side, (float)(height - y[i] - h[i]) / height, (float)w[i] / side, (float)h[i] / height);
                    }
                    return rects;
                }
            }
        }
    }

    private static readonly ImageData White = new(1, 1, new byte[] { 255, 255, 255, 255 });

    // rows from the top, tallest first; positions are of the top left corners
    private static bool TryPlace(int[] w, int[] h, int padding, int side, out int[] x, out int[] y, out int used)
    {
        x = new int[w.Length];
        y = new int[w.Length];
        used = 0;
        int[] order = Enumerable.Range(0, w.Length).OrderByDescending(i => h[i]).ToArray();
        int cx = 0;
        int cy = 0;
        int row = 0;
        foreach (int i in order)
        {
            if (w[i] > side)
            {
                return false;
            }
            if (cx > 0 && cx + w[i] > side)
            {
                cx = 0;
                cy += row + padding;
                row = 0;
            }
            x[i] = cx;
            y[i] = cy;
            cx += w[i] + padding;
            row = Math.Max(row, h[i]);
            used = Math.Max(used, cy + h[i]);
        }
        return used <= side;
    }

    // nearest-pixel copies, scaled where the sizes say so
    private static ImageData Blit(ImageData[] images, int[] w, int[] h, int[] x, int[] y, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < images.Length; i++)
        {
            ImageData src = images[i];
            for (int row = 0; row < h[i]; row++)
            {
                int sy = row * src.Height / h[i];
                for (int col = 0; col < w[i]; col++)
                {
                    int sx = col * src.Width / w[i];
                    Buffer.BlockCopy(src.Rgba, (sy * src.Width + sx) * 4, rgba, ((y[i] + row) * width + x[i] + col) * 4, 4);
                }
            }
        }
        return new ImageData(width, height, rgba);
    }
}
