using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Testing;

/// <summary>Gives a skeleton drawing something to draw: data of one animation whose one frame is a plain picture.</summary>
public static class PicturedSkeleton
{
    /// <summary>Registers the data (named after the object), points the skeleton at it and draws its frame in <paramref name="colour"/>.</summary>
    public static T WithPicture<T>(this T skeleton, Color? colour = null) where T : SkeletonAnimation
    {
        string name = "pictured_" + skeleton.GameObject.Name;
        MotionData.RegisterSkeleton(name, new SkeletonData
        {
            Name = name,
            Animations = { new SkeletonAnimationData { Name = "animation", Duration = 1f, Frames = { "picture" } } },
        });
        skeleton.SkeletonDataName = name;
        Color c = colour ?? Color.White;
        var pixels = new byte[4 * 4 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
        }
        Sprite sprite = Sprite.Create(new Texture2D(new ImageData(4, 4, pixels), "picture"), new RectF2(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        skeleton.FrameSprites = _ => sprite;
        return skeleton;
    }
}
