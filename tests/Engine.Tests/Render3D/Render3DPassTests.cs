/*
 * Checks the 3D pass by building small scenes, stepping the engine once and reading the mesh calls
 * recorded by a headless backend. Covered are camera order and viewports, culling by state, light
 * and quality settings, line meshes and the winding of generated shapes. The Renderer and Camera
 * helpers set up the objects; a test changes them and steps again, since the recorded calls are
 * those of the last frame. The mesh shape and line copy tests need no frame and inspect the data
 * directly.
 */
using System.Numerics;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Engine.Tests.Render3D;

public sealed class Render3DPassTests : IDisposable
{
    /// <summary>
    /// The 1280 by 720 size is what the viewport checks convert fractions into pixels with.
    /// </summary>
    private readonly HeadlessGraphics _g = new(1280, 720);
    private readonly StepEngine _e;

    public Render3DPassTests() => _e = StepEngine.Create(_g);

    public void Dispose() => _e.Dispose();

    [Fact]
    public void EachCamera_DrawsItsLayers_ByDepth_IntoItsViewport_BeforeTheFlatPasses()
    {
        var ball = Renderer("ball", MeshPrimitives.Sphere(0.1f), layer: 11);
        var table = Renderer("table", MeshPrimitives.Plane(2, 1), layer: 8);
        ball.Transform.Position = new Vector3(0.5f, 0.1f, 0);
        // Bit 11 alone lets this camera see the ball and not the table on layer 8. It is created
        // before the main camera, so the order of the calls must come from depth and not from
        // creation.
        Camera3D top = Camera("top", depth: 1, mask: 1 << 11);
        top.Viewport = new RectF(0, 0.25f, 1, 0.5f);
        Camera("main", depth: 0, mask: -1);

        _e.Step();

        IReadOnlyList<MeshCall> calls = _g.LastFrameMeshes;
        // The main camera at depth 0 draws both objects, then the top one draws the ball again,
        // hence three calls. The ball is known by its mesh name, and anything else counts as the
        // table.
        Assert.Equal(new[] { "ball", "table", "ball" }, calls.Select(c => c.Mesh.Name == "Sphere" ? "ball" : "table"));
        // the later camera is the higher depth, with its viewport in pixels
        Assert.Equal(new RectF(0, 180, 1280, 360), calls[2].View.Viewport);
        Assert.Equal(new RectF(0, 0, 1280, 720), calls[0].View.Viewport);
        Assert.Equal(ball.Transform.LocalToWorld, calls[0].LocalToWorld);
        Assert.True(_e.Loop.RenderPasses[0] is Render3DPass);
        Assert.True(RenderPassOrder.World3D < RenderPassOrder.World && RenderPassOrder.World < RenderPassOrder.UI);
    }

    /// <summary>
    /// Hides one object by deactivating it and the other by disabling its renderer, then brings
    /// only the second back, so the single call can come from nowhere else. Disabling the only
    /// camera removes that one too.
    /// </summary>
    [Fact]
    public void HiddenObjects_DisabledRenderers_AndDisabledCameras_DrawNothing()
    {
        var a = Renderer("a", MeshPrimitives.Box(Vector3.One));
        var b = Renderer("b", MeshPrimitives.Box(Vector3.One));
        Camera3D cam = Camera("cam");
        a.GameObject.SetActive(false);
        b.Enabled = false;
        _e.Step();
        Assert.Empty(_g.LastFrameMeshes);

        b.Enabled = true;
        _e.Step();
        Assert.Single(_g.LastFrameMeshes);

        cam.Enabled = false;
        _e.Step();
        Assert.Empty(_g.LastFrameMeshes);
    }

    [Fact]
    public void TheLight_AndTheQualityAndPostProcess_ReachTheBackend()
    {
        TableScene3D scene = TableScene3D.Build(withLabel: false);
        scene.Camera.PostAntiAliasing = PostAntiAliasing.SmaaMedium;
        QualitySettings.SetQualityLevel(5);
        _e.Step();

        MeshCall first = _g.LastFrameMeshes[0];
        Assert.Equal(PostAntiAliasing.SmaaMedium, first.View.PostAntiAliasing);
        // Compared with the setting itself, so the test holds whatever sample count the chosen
        // level stands for.
        Assert.Equal(QualitySettings.AntiAliasing, first.View.AntiAliasingSamples);
        // A negative Y means that the light shines downwards.
        Assert.True(first.Light.Direction.Y < 0);
        // the felt, 16 balls, the line and the ring
        Assert.Equal(1 + TableScene3D.BallCount + 2, _g.LastFrameMeshes.Count);
        Assert.True(_g.LastFrameMeshes.Single(c => c.Mesh.Name == "Line").Material.Unlit);
    }

    [Fact]
    public void ALine_IsABandOfItsWidth_InTheTablePlane()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer3D>();
        line.Width = 0.02f;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) });
        Camera("cam");
        _e.Step();

        Mesh band = _g.LastFrameMeshes.Single().Mesh;
        // Each of the three points gives a left and a right vertex, so 3 * 2 = 6, and each of the
        // two segments gives two triangles, so 2 * 2 = 4.
        Assert.Equal(6, band.VertexCount);
        Assert.Equal(4, band.TriangleCount);
        Assert.All(band.Vertices, v => Assert.Equal(0f, v.Y));
        // The first two vertices are the two sides of the first point, so their distance is the
        // line's width.
        Assert.Equal(0.02f, Vector3.Distance(band.Vertices[0], band.Vertices[1]), 5);

        // A single point spans no segment, so no mesh call may remain.
        line.PositionCount = 1;
        _e.Step();
        Assert.Empty(_g.LastFrameMeshes);
    }

    /// <summary>
    /// Changes a point and the count on the copy only; if both shared one point list, the source
    /// would show three points and the moved one.
    /// </summary>
    [Fact]
    public void ACopiedLine_MovesItsOwnPoints()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer3D>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        var copy = EngineObject.Instantiate(line.GameObject).GetComponent<LineRenderer3D>();
        copy.SetPosition(1, Vector3.UnitZ);
        copy.PositionCount = 3;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(Vector3.UnitX, line.GetPosition(1));
        Assert.Equal(Vector3.UnitZ, copy.GetPosition(1));
    }

    /// <summary>
    /// The lathe profile begins and ends at X = 0, closing the shape on its axis, where triangles
    /// can collapse to a line or point.
    /// </summary>
    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "sphere", MeshPrimitives.Sphere(0.5f, 12, 8) },
        { "box", MeshPrimitives.Box(new Vector3(1, 2, 3)) },
        { "cylinder", MeshPrimitives.Cylinder(0.5f, 1f, 12) },
        { "plane", MeshPrimitives.Plane(2, 2, 3) },
        { "ring", MeshPrimitives.Ring(1f, 0.1f, 16) },
        { "lathe", MeshPrimitives.Lathe(new[] { new Vector2(0, -1), new Vector2(0.6f, -0.7f), new Vector2(0.8f, 0.1f), new Vector2(0.4f, 0.9f), new Vector2(0, 1) }, 12) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void GeneratedMeshes_WindFrontFacesOutwards_AndCarryNormalsAndUv(string name, Mesh mesh)
    {
        Assert.NotEmpty(name);
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        int[] t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        // Three indices make one triangle. The cross product of its edges gives the side its
        // winding faces, which must agree with the stored normals.
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A collapsed triangle has a cross product near zero and no usable direction, so it is
            // skipped.
            if (face.LengthSquared() > 1e-12f)
            {
                // Only the sign matters, so the sum of the three corner normals needs no
                // normalizing.
                Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, "triangle " + i / 3 + " faces inwards");
            }
        }
    }

    /// <summary>
    /// Returns the renderer, through which tests reach the object's Transform and GameObject.
    /// </summary>
    private static MeshRenderer Renderer(string name, Mesh mesh, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Stands above and behind the origin and looks at it, so objects placed near there are in
    /// view. The default mask of -1 has all bits set and so takes in every layer.
    /// </summary>
    private static Camera3D Camera(string name, float depth = 0, int mask = -1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 1, -3);
        var c = o.AddComponent<Camera3D>();
        c.Depth = depth;
        c.CullingMask = mask;
        c.LookAt(Vector3.Zero);
        return c;
    }
}
