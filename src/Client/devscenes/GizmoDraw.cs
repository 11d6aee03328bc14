#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>What a layout marker draws: straight segments, world-aligned solid boxes, and wire and solid spheres.</summary>
public interface IGizmoSink
{
    void Line(Vector3 from, Vector3 to, Color color);

    /// <summary>A solid box centred at <paramref name="center"/> along the world axes; a zero side makes it flat.</summary>
    void SolidBox(Vector3 center, Vector3 size, Color color);

    void WireSphere(Vector3 center, float radius, Color color);

    void SolidSphere(Vector3 center, float radius, Color color);
}

/// <summary>The six markers' colours.</summary>
public static class GizmoColors
{
    public static readonly Color Cyan = new(0f, 1f, 1f, 1f);
    public static Color White => Color.White;
    public static Color Blue => Color.Blue;
    public static Color Yellow => Color.Yellow;
    public static Color Green => Color.Green;
    public static Color Red => Color.Red;
}

/// <summary>A transform's world frame as the markers read it: position, right, up and forward axes, and lossy scale.</summary>
public readonly record struct GizmoFrame(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward, Vector3 Scale)
{
    public static GizmoFrame Of(Transform t)
    {
        Quaternion q = t.Rotation;
        return new GizmoFrame(t.Position, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), t.LossyScale);
    }
}

/// <summary>
/// Base of the layout markers: while its object is selected (<see cref="GizmoSelection"/>), each camera that sees
/// the object's layer draws what <see cref="OnDrawGizmosSelected"/> gives, lines as thin bands turned to the camera
/// and solids as lit meshes; unselected, nothing.
/// </summary>
public abstract class GizmosBase : Component, IRenderer3D, ICameraFacingRenderer3D
{
    /// <summary>Line thickness on screen, pixels.</summary>
    public const float LinePixels = 2f;

    private const int WireSphereSegments = 32;

    private static readonly Dictionary<Color, Material> s_unlit = new();
    private static readonly Dictionary<Color, Material> s_lit = new();
    private static readonly Lazy<Mesh> s_sphere = new(() => MeshPrimitives.Sphere(0.5f, 24, 16));
    private static readonly Lazy<Mesh> s_box = new(() => MeshPrimitives.Box(Vector3.One));
    private static readonly Lazy<Mesh> s_plane = new(() => MeshPrimitives.Plane(1f, 1f, 1));

    static GizmosBase()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            s_unlit.Clear();
            s_lit.Clear();
        });
    }

    /// <summary>Draws the marker into <paramref name="g"/>; called only while the object is selected.</summary>
    public abstract void OnDrawGizmosSelected(IGizmoSink g);

    /// <summary>Draws into <paramref name="g"/> when the object is selected; false (nothing drawn) otherwise.</summary>
    public bool DrawIfSelected(IGizmoSink g)
    {
        if (!GizmoSelection.IsSelected(GameObject))
        {
            return false;
        }
        OnDrawGizmosSelected(g);
        return true;
    }

    void IRenderer3D.Collect(List<MeshDraw> into)
    {
        // everything depends on the camera: see CollectFor
    }

    // one band mesh per line colour, refilled for each camera that draws the marker
    private readonly Dictionary<Color, Mesh> m_bands = new();

    void ICameraFacingRenderer3D.CollectFor(Camera3D camera, List<MeshDraw> into)
    {
        var sink = new MeshSink(camera, into, GameObject.Layer);
        if (DrawIfSelected(sink))
        {
            sink.Flush(m_bands);
        }
    }

    /// <summary>The points of a wire sphere's three circles, one in each world plane.</summary>
    internal static IEnumerable<(Vector3 a, Vector3 b)> WireSphereSegmentsOf(Vector3 c, float r)
    {
        var axes = new[] { (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitZ) };
        foreach (var (u, v) in axes)
        {
            for (int i = 0; i < WireSphereSegments; i++)
            {
                float a0 = MathF.Tau * i / WireSphereSegments;
                float a1 = MathF.Tau * (i + 1) / WireSphereSegments;
                yield return (c + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * r, c + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * r);
            }
        }
    }

    private static Material MaterialOf(Dictionary<Color, Material> cache, Color color, bool unlit)
    {
        if (!cache.TryGetValue(color, out Material m))
        {
            m = new Material("Gizmo") { Color = color, Unlit = unlit };
            cache[color] = m;
        }
        return m;
    }

    private sealed class MeshSink : IGizmoSink
    {
        private readonly Camera3D _camera;
        private readonly List<MeshDraw> _into;
        private readonly int _layer;
        private readonly float _pixelHeight;

        public MeshSink(Camera3D camera, List<MeshDraw> into, int layer)
        {
            _camera = camera;
            _into = into;
            _layer = layer;
            IGraphics g = EngineLoop.Current?.Graphics;
            _pixelHeight = MathF.Max(1f, camera.PixelViewport(g?.Width ?? Screen.Width, g?.Height ?? Screen.Height).Height);
        }

        // world size of one pixel at a point, so a band keeps its thickness on screen
        private float PixelAt(Vector3 p)
        {
            if (_camera.Orthographic)
            {
                return 2f * _camera.OrthographicSize / _pixelHeight;
            }
            Vector3 f = Vector3.Transform(Vector3.UnitZ, _camera.Transform.Rotation);
            float d = MathF.Max(_camera.NearClipPlane, Vector3.Dot(p - _camera.Transform.Position, f));
            return 2f * d * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f) / _pixelHeight;
        }

        private readonly Dictionary<Color, (List<Vector3> v, List<int> t)> _lines = new();

        public void Line(Vector3 from, Vector3 to, Color color)
        {
            Vector3 mid = (from + to) / 2f;
            Vector3 toCamera = _camera.Orthographic ? -Vector3.Transform(Vector3.UnitZ, _camera.Transform.Rotation) : _camera.Transform.Position - mid;
            Vector3 side = Vector3.Cross(toCamera, to - from);
            if (side.LengthSquared() < 1e-14f)
            {
                return;
            }
            side = Vector3.Normalize(side) * (LinePixels * PixelAt(mid) / 2f);
            if (!_lines.TryGetValue(color, out var band))
            {
                band = (new List<Vector3>(), new List<int>());
                _lines[color] = band;
            }
            int k = band.v.Count;
            band.v.AddRange(new[] { from - side, from + side, to + side, to - side });
            // both windings, so the band shows from either side
            band.t.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3, k, k + 2, k + 1, k, k + 3, k + 2 });
        }

        /// <summary>The lines gathered, one mesh per colour (reusing the marker's meshes).</summary>
        public void Flush(Dictionary<Color, Mesh> meshes)
        {
            foreach (var (color, band) in _lines)
            {
                if (!meshes.TryGetValue(color, out Mesh mesh))
                {
                    mesh = new Mesh("GizmoLines");
                    meshes[color] = mesh;
                }
                mesh.Triangles = Array.Empty<int>();
                mesh.Vertices = band.v.ToArray();
                mesh.Normals = Enumerable.Repeat(Vector3.UnitY, band.v.Count).ToArray();
                mesh.Uv = new Vector2[band.v.Count];
                mesh.Triangles = band.t.ToArray();
                _into.Add(new MeshDraw(mesh, Matrix4x4.Identity, MaterialOf(s_unlit, color, true), _layer));
            }
        }

        // a box of no height is the flat plane: a box squashed flat would lose its normals to the zero scale
        public void SolidBox(Vector3 center, Vector3 size, Color color) =>
            _into.Add(size.Y == 0f
                ? new MeshDraw(s_plane.Value, Matrix4x4.CreateScale(size.X, 1f, size.Z) * Matrix4x4.CreateTranslation(center), MaterialOf(s_lit, color, false), _layer)
                : new MeshDraw(s_box.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), MaterialOf(s_lit, color, false), _layer));

        public void WireSphere(Vector3 center, float radius, Color color)
        {
            foreach (var (a, b) in WireSphereSegmentsOf(center, radius))
            {
                Line(a, b, color);
            }
        }

        public void SolidSphere(Vector3 center, float radius, Color color) =>
            _into.Add(new MeshDraw(s_sphere.Value, Matrix4x4.CreateScale(2f * radius) * Matrix4x4.CreateTranslation(center), MaterialOf(s_lit, color, false), _layer));
    }
}
#endif
