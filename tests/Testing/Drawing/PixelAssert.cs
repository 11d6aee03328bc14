using Norva.Engine;
using Xunit;

namespace Norva.Testing.Drawing;

/// <summary>Colour comparisons of drawing tests: red, green and blue within a tolerance (alpha left out, as a frame is opaque).</summary>
public static class PixelAssert
{
    public static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    public static void AssertNear(Color expected, Color actual, float tolerance) =>
        Assert.True(Near(expected, actual, tolerance), "expected about " + expected + ", got " + actual);
}
