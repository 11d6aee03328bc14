using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.common;

public static partial class ImageTools
{
    /// <summary>
    /// A sprite over the whole decoded image file (pivot at the lower left corner, 100 pixels per unit); none when the
    /// file cannot be read or is not a PNG or JPEG image.
    /// </summary>
    public static Sprite GetSprite(string filePath)
    {
        byte[] bytes = GetImage(filePath);
        if (bytes == null)
        {
            return null;
        }
        var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(filePath ?? string.Empty) };
        if (!texture.LoadImage(bytes))
        {
            Log.Warning("not an image: " + filePath);
            return null;
        }
        return Sprite.Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero, 100f);
    }
}
