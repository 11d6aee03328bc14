using Norva.Engine;

namespace Norva.Testing;

/// <summary>Where UI parts end up in world space, for tests of what a screen shows side by side or on top of each other.</summary>
public static class UIRects
{
    /// <summary>The world-space box around a part's four corners.</summary>
    public static RectF2 World(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new RectF2(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The world-space box of a part found by its path under an object.</summary>
    public static RectF2 World(SceneObject owner, string path)
    {
        Transform t = owner.Transform.Find(path) ?? throw new ArgumentException(owner.Name + " has no " + path);
        return World((RectTransform)t);
    }

    /// <summary>Whether two boxes share an area (touching edges do not count).</summary>
    public static bool Overlap(RectF2 a, RectF2 b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Whether <paramref name="inner"/> lies wholly inside <paramref name="outer"/>.</summary>
    public static bool Inside(RectF2 inner, RectF2 outer) =>
        inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;
}
