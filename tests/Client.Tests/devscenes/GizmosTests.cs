#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Client.devscenes;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.devscenes;

/// <summary>The six layout markers: their shapes, colours and frames, and that nothing draws for an object that is not selected.</summary>
public sealed class GizmosTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    private sealed class Recorder : IGizmoSink
    {
        public readonly List<(Vector3 a, Vector3 b, Color c)> Lines = new();
        public readonly List<(string kind, Vector3 centre, Vector3 size, Color c)> Solids = new();

        public void Line(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));

        public void SolidBox(Vector3 center, Vector3 size, Color color) => Solids.Add(("box", center, size, color));

        public void WireSphere(Vector3 center, float radius, Color color) => Solids.Add(("wire", center, new Vector3(radius), color));

        public void SolidSphere(Vector3 center, float radius, Color color) => Solids.Add(("sphere", center, new Vector3(radius), color));

        public int Count => Lines.Count + Solids.Count;
    }

    private static T Marker<T>(Vector3 position, Vector3 scale, Vector3 euler, bool selected = true) where T : GizmosBase, new()
    {
        var go = new SceneObject(typeof(T).Name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = euler;
        var marker = go.AddComponent<T>();
        if (selected)
        {
            GizmoSelection.Select(go);
        }
        return marker;
    }

    private static Recorder Draw(GizmosBase marker)
    {
        var r = new Recorder();
        marker.DrawIfSelected(r);
        return r;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_circle_of_four_segments_at_scale_two_is_a_square_with_corners_one_from_the_centre_in_the_right_forward_plane()
    {
        var centre = new Vector3(1f, 2f, 3f);
        var circle = Marker<GizmosCircle>(centre, new Vector3(2f), new Vector3(0f, 90f, 0f));
        circle.nodeCounts = 4;
        Quaternion q = circle.Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);

        var lines = Draw(circle).Lines;

        // the single-precision angle may add one overlapping segment
        Assert.InRange(lines.Count, 4, 5);
        Assert.All(lines, l => Assert.Equal(GizmoColors.Cyan, l.c));
        Near(centre + forward, lines[0].a);
        Near(centre + right, lines[0].b);
        Near(centre - forward, lines[1].b);
        Near(centre - right, lines[2].b);
        Near(centre + forward, lines[3].b);
        Assert.All(lines, l => Assert.Equal(1f, Vector3.Distance(centre, l.a), 4));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(90f, 0f, 0f)]
    public void A_quad_scaled_2_3_5_is_a_flat_2_by_3_rectangle_in_the_horizontal_plane_whatever_the_rotation(float x, float y, float z)
    {
        var quad = Marker<GizmosQuad>(new Vector3(4f, 1f, -2f), new Vector3(2f, 3f, 5f), new Vector3(x, y, z));

        var (kind, centre, size, c) = Assert.Single(Draw(quad).Solids);

        Assert.Equal(("box", GizmoColors.Green), (kind, c));
        Near(new Vector3(4f, 1f, -2f), centre);
        Near(new Vector3(2f, 0f, 3f), size);
    }

    [Fact]
    public void The_box_draws_its_twelve_edges_in_white_at_half_the_scale_along_each_axis()
    {
        var cube = Marker<GizmosCube>(new Vector3(0f, 1f, 0f), new Vector3(2f, 4f, 6f), new Vector3(0f, 0f, 0f));

        var lines = Draw(cube).Lines;

        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.Equal(GizmoColors.White, l.c));
        var corners = lines.SelectMany(l => new[] { l.a, l.b }).Distinct().ToArray();
        Assert.Equal(8, corners.Length);
        Assert.All(corners, p => Near(new Vector3(1f, 2f, 3f), new Vector3(MathF.Abs(p.X), MathF.Abs(p.Y - 1f), MathF.Abs(p.Z))));
        // the front face first, then the back face, then the joining edges
        Assert.All(lines.Take(4), l => Assert.Equal((3f, 3f), (l.a.Z, l.b.Z)));
        Assert.All(lines.Skip(4).Take(4), l => Assert.Equal((-3f, -3f), (l.a.Z, l.b.Z)));
        Assert.All(lines.Skip(8), l => Assert.Equal((3f, -3f), (l.a.Z, l.b.Z)));
    }

    [Fact]
    public void The_T_crosses_the_right_axis_and_runs_back_along_forward_and_the_spheres_take_half_the_x_scale()
    {
        var t = Marker<GizmosLine>(Vector3.Zero, new Vector3(2f, 1f, 3f), Vector3.Zero);
        var lines = Draw(t).Lines;
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(GizmoColors.Blue, l.c));
        Near(new Vector3(1f, 0f, 0f), lines[0].a);
        Near(new Vector3(-1f, 0f, 0f), lines[0].b);
        Near(Vector3.Zero, lines[1].a);
        Near(new Vector3(0f, 0f, -3f), lines[1].b);

        var node = Assert.Single(Draw(Marker<GizmosNode>(Vector3.One, new Vector3(3f, 1f, 1f), Vector3.Zero)).Solids);
        Assert.Equal(("wire", Vector3.One, 1.5f, GizmoColors.Yellow), (node.kind, node.centre, node.size.X, node.c));
        var sphere = Assert.Single(Draw(Marker<GizmosSphere>(Vector3.One, new Vector3(3f, 1f, 1f), Vector3.Zero)).Solids);
        Assert.Equal(("sphere", 1.5f, GizmoColors.Red), (sphere.kind, sphere.size.X, sphere.c));
    }

    public static TheoryData<string> AllSix => new() { nameof(GizmosCircle), nameof(GizmosCube), nameof(GizmosLine), nameof(GizmosNode), nameof(GizmosQuad), nameof(GizmosSphere) };

    private static GizmosBase Add(SceneObject go, string type) => type switch
    {
        nameof(GizmosCircle) => go.AddComponent<GizmosCircle>(),
        nameof(GizmosCube) => go.AddComponent<GizmosCube>(),
        nameof(GizmosLine) => go.AddComponent<GizmosLine>(),
        nameof(GizmosNode) => go.AddComponent<GizmosNode>(),
        nameof(GizmosQuad) => go.AddComponent<GizmosQuad>(),
        _ => go.AddComponent<GizmosSphere>(),
    };

    [Theory]
    [MemberData(nameof(AllSix))]
    public void Nothing_draws_unless_the_object_is_selected(string type)
    {
        var go = new SceneObject(type);
        GizmosBase marker = Add(go, type);
        var r = new Recorder();
        Assert.False(marker.DrawIfSelected(r));
        Assert.Equal(0, r.Count);

        var camera = new SceneObject("Camera").AddComponent<Camera3D>();
        var draws = new List<MeshDraw>();
        ((ICameraFacingRenderer3D)marker).CollectFor(camera, draws);
        Assert.Empty(draws);

        // selected through a layout's marker: drawn, in the camera's pass too; deselected when the marker goes
        var selected = go.AddComponent<GizmoSelected>();
        _e.Step();
        Assert.True(marker.DrawIfSelected(r));
        Assert.True(r.Count > 0);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        ((ICameraFacingRenderer3D)marker).CollectFor(camera, draws);
        Assert.NotEmpty(draws);
        Assert.All(draws, d => Assert.True(d.Mesh.TriangleCount > 0));

        selected.Enabled = false;
        Assert.False(marker.DrawIfSelected(new Recorder()));
    }
}
#endif
