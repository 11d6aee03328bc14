/*
 * Runs a CombineMeshes component on a headless engine and checks the merged mesh, the atlas its
 * material carries and the texture coordinates that tie the two together; a second test drives the
 * atlas packer directly. Source builds a textured plane from Solid pixels, the engine is stepped
 * so that the component can do its work, and AssertClose and AssertTexel compare geometry and
 * pixels. References to the source mesh and world matrices have to be taken before the step,
 * because the asserts compare the result against them.
 */
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

public sealed class CombineMeshesTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create(new HeadlessGraphics(64, 64));

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Combine_MergesTheSourcesUnderTheirMatrices_IntoOneAtlasedMesh_AndHidesThem()
    {
        // The two sources differ in texture size, position, rotation and tint, so a swapped
        // matrix, rectangle or material shows up in the asserts below.
        SceneObject red = Source("red", Solid(8, 4, 255, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 90, 0), new Color(1, 0.5f, 0.5f, 1));
        SceneObject blue = Source("blue", Solid(4, 4, 0, 0, 255), new Vector3(0, 2, 0), Vector3.Zero, Color.White);
        Mesh redMesh = red.GetComponent<MeshFilter>().SharedMesh;
        Matrix4x4 redWorld = red.Transform.LocalToWorld;
        Matrix4x4 blueWorld = blue.Transform.LocalToWorld;

        var combiner = new SceneObject("combiner").AddComponent<CombineMeshes>();
        // The sources are assigned after AddComponent but before the step, so the list is complete
        // when the step runs.
        combiner.objCombines = new[] { red, blue };
        _e.Step();

        Assert.False(red.ActiveSelf);
        Assert.False(blue.ActiveSelf);
        Mesh merged = combiner.GetComponent<MeshFilter>().SharedMesh;
        Assert.Equal(8, merged.VertexCount);
        Assert.Equal(4, merged.TriangleCount);
        Vector3[] v = merged.Vertices;
        Vector3[] source = redMesh.Vertices;
        for (int i = 0; i < 4; i++)
        {
            // Vertices keep the order of objCombines: 0 to 3 come from red and 4 to 7 from blue,
            // each moved by its own world matrix.
            AssertClose(Vector3.Transform(source[i], redWorld), v[i]);
            AssertClose(Vector3.Transform(source[i], blueWorld), v[4 + i]);
        }
        // the second part's triangles name its own vertices
        Assert.All(merged.Triangles.Skip(6), t => Assert.InRange(t, 4, 7));

        // one material: the first source's properties with the atlas as its texture
        Material m = combiner.GetComponent<MeshRenderer>().SharedMaterial;
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), m.Color);
        var atlas = Assert.IsType<Texture2D>(m.MainTexture);
        Assert.NotSame(red.GetComponent<MeshRenderer>().SharedMaterial, m);

        // each part's texture coordinates now point into its own rectangle of the atlas, which holds its pixels
        Vector2[] uv = merged.Uv;
        AssertTexel(atlas, uv[0], uv[2], 255, 0, 0);
        AssertTexel(atlas, uv[4], uv[6], 0, 0, 255);
        // The remainder lets an angle differ by a full turn: a Y of -180 lies 360 from 180, which
        // leaves 0.
        Assert.Equal(0f, Vector3.Distance(combiner.Transform.LocalEulerAngles, new Vector3(0, 180, 0)) % 360f, 3);
        // the source's own mesh was changed, not the shared one
        Assert.Equal(MeshPrimitives.Plane(1, 1).Uv, redMesh.Uv);
    }

    [Fact]
    public void PackTextures_KeepsPaddingBetweenRectangles_AndScalesDownWhatDoesNotFit()
    {
        var atlas = new Texture2D(1, 1);
        RectF2[] rects = atlas.PackTextures(new[] { new Texture2D(Solid(30, 20, 1, 2, 3)), new Texture2D(Solid(30, 10, 4, 5, 6)) }, 10, 64);
        Assert.Equal(64, atlas.Width);
        // On each axis one of the two differences is positive if the rectangles are apart there,
        // and the multiplication turns it into pixels. Separation on one axis is enough: side by
        // side the textures would need 30 + 10 + 30 = 70 pixels, more than the 64 allowed.
        float gap = Math.Max(rects[1].X - rects[0].XMax, rects[0].X - rects[1].XMax) * atlas.Width;
        float gapY = Math.Max(rects[1].Y - rects[0].YMax, rects[0].Y - rects[1].YMax) * atlas.Height;
        Assert.True(gap >= 10 || gapY >= 10);

        RectF2[] big = atlas.PackTextures(new[] { new Texture2D(Solid(100, 100, 1, 2, 3)) }, 0, 64);
        // A 100 pixel square exceeds the limit of 64, and the expected width is half its size, 50
        // pixels, not the full 64.
        Assert.Equal(50f / atlas.Width, big[0].Width, 4);
    }

    private static void AssertTexel(Texture2D atlas, Vector2 low, Vector2 high, byte r, byte g, byte b)
    {
        Vector2 mid = (low + high) / 2;
        int x = (int)(mid.X * atlas.Width);
        // Texture coordinates count upwards while the image row counts from the top, so the row is
        // flipped: with a height of 16 and a middle of 0.25 it is 16 - 1 - 4 = 11.
        int y = atlas.Height - 1 - (int)(mid.Y * atlas.Height);
        Assert.Equal(Color.FromBytes(r, g, b, 255), atlas.Image.GetPixel(x, y));
        // the rectangle is the texture's own size, not more
        Assert.True(high.X - low.X <= 8f / atlas.Width + 1e-6f);
    }

    private static SceneObject Source(string name, ImageData pixels, Vector3 at, Vector3 euler, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(1, 1);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = color, MainTexture = new Texture2D(pixels) };
        return o;
    }

    private static ImageData Solid(int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        // Four bytes make one pixel, and alpha stays at 255 because AssertTexel compares with an
        // opaque colour.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return new ImageData(w, h, rgba);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
