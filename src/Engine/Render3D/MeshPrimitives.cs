using System.Numerics;

namespace Norva.Engine;

/// <summary>Generated meshes, centred on the origin, y up; flat shapes lie in the x-z plane facing +y.</summary>
public static class MeshPrimitives
{
    /// <summary>A mesh from arrays (normals and texture coordinates may be null); the arrays are copied.</summary>
    public static Mesh FromArrays(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (normals != null && normals.Length != vertices.Length || uv != null && uv.Length != vertices.Length)
        {
            throw new ArgumentException("normals and texture coordinates need one entry per vertex");
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
    }

    /// <summary>A sphere of latitude rings and longitude segments; texture u runs round the equator, v from the south pole up.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2f;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s;
                int up = a + segments + 1;
                b.Quad(a, up, up + 1, a + 1);
            }
        }
        return b.Build("Sphere");
    }

    /// <summary>A box of the given size, four vertices per face so that each face is flat.</summary>
    public static Mesh Box(Vector3 size)
    {
        Vector3 h = size / 2f;
        var b = new Builder(24, 36);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    /// <summary>A closed cylinder along y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder((segments + 1) * 4 + 2, segments * 12);
        float y = height / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * radius - Vector3.UnitY * y, n, new Vector2((float)s / segments, 0));
            b.Vertex(n * radius + Vector3.UnitY * y, n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.Quad(i, i + 1, i + 3, i + 2);
        }
        Cap(b, radius, y, segments, Vector3.UnitY);
        Cap(b, radius, -y, segments, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A surface turned round the y axis from a profile of (radius, height) points, first to last; texture u runs round
    /// (from +x towards +z), v along the profile by its length. A radius of 0 closes the surface there. Normals are
    /// smooth along the profile; fewer than two points give an empty mesh.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24)
    {
        segments = Math.Max(3, segments);
        int count = profile?.Count ?? 0;
        var b = new Builder(Math.Max(0, count) * (segments + 1), Math.Max(0, count - 1) * segments * 6);
        if (count < 2)
        {
            return b.Build("Lathe");
        }
        var along = new float[count];
        for (int i = 1; i < count; i++)
        {
            along[i] = along[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        }
        float total = along[count - 1] > 0 ? along[count - 1] : 1f;
        for (int i = 0; i < count; i++)
        {
            // the profile's tangent by its neighbours; the outward normal is at right angles to it in the (r, y) plane
            Vector2 t = profile[Math.Min(count - 1, i + 1)] - profile[Math.Max(0, i - 1)];
            Vector2 n2 = t.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(new Vector2(t.Y, -t.X));
            if (profile[count - 1].Y < profile[0].Y)
            {
                n2 = -n2;
            }
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var n = new Vector3(n2.X * c, n2.Y, n2.X * sn);
                b.Vertex(new Vector3(profile[i].X * c, profile[i].Y, profile[i].X * sn), n, new Vector2((float)s / segments, along[i] / total));
            }
        }
        for (int i = 0; i + 1 < count; i++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = i * (segments + 1) + s;
                int up = a + segments + 1;
                if (profile[i].X > 0 || profile[i + 1].X > 0)
                {
                    b.Quad(a, up, up + 1, a + 1);
                }
            }
        }
        return b.Build("Lathe");
    }

    /// <summary>A flat rectangle in the x-z plane facing +y, split into cells.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int cells = 1)
    {
        cells = Math.Max(1, cells);
        var b = new Builder((cells + 1) * (cells + 1), cells * cells * 6);
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells;
                float v = (float)z / cells;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x;
                b.Quad(a, a + cells + 1, a + cells + 2, a + 1);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A flat ring in the x-z plane facing +y, centred on the origin: radius to the middle of the band, and the band's width.</summary>
    public static Mesh Ring(float radius, float width, int segments = 48)
    {
        segments = Math.Max(3, segments);
        float inner = Math.Max(0, radius - width / 2f);
        float outer = radius + width / 2f;
        var b = new Builder((segments + 1) * 2, segments * 6);
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(d * inner, Vector3.UnitY, new Vector2((float)s / segments, 0));
            b.Vertex(d * outer, Vector3.UnitY, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = s * 2;
            b.Quad(i, i + 2, i + 3, i + 1);
        }
        return b.Build("Ring");
    }

    /// <summary>
    /// A flat band of the given width through points, lying in the plane whose normal is <paramref name="up"/>;
    /// an empty mesh for fewer than two points.
    /// </summary>
    public static Mesh Line(IReadOnlyList<Vector3> points, float width, Vector3 up)
    {
        var b = new Builder(points.Count * 2, Math.Max(0, points.Count - 1) * 6);
        if (points.Count >= 2)
        {
            float length = 0;
            for (int i = 0; i < points.Count; i++)
            {
                Vector3 along = i == 0 ? points[1] - points[0]
                    : i == points.Count - 1 ? points[i] - points[i - 1]
                    : points[i + 1] - points[i - 1];
                Vector3 side = Vector3.Cross(up, along);
                side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
                if (i > 0)
                {
                    length += Vector3.Distance(points[i], points[i - 1]);
                }
                b.Vertex(points[i] - side * width / 2f, up, new Vector2(0, length));
                b.Vertex(points[i] + side * width / 2f, up, new Vector2(1, length));
            }
            for (int i = 0; i + 1 < points.Count; i++)
            {
                int a = i * 2;
                b.Quad(a, a + 2, a + 3, a + 1);
            }
        }
        return b.Build("Line");
    }

    /// <summary>One mesh from several, each moved by its matrix (normals turned with it); sub-meshes merge into one triangle list.</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Matrix)> parts, string name = "Combined Mesh")
    {
        int vertexCount = 0;
        int indexCount = 0;
        foreach (var (mesh, _) in parts)
        {
            vertexCount += mesh.VertexCount;
            indexCount += mesh.TriangleCount * 3;
        }
        var b = new Builder(vertexCount, indexCount);
        foreach (var (mesh, matrix) in parts)
        {
            int first = b.VertexCount;
            ReadOnlySpan<Vector3> v = mesh.VertexSpan;
            ReadOnlySpan<Vector3> n = mesh.NormalSpan;
            ReadOnlySpan<Vector2> uv = mesh.UvSpan;
            Matrix4x4.Invert(matrix, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < v.Length; i++)
            {
                Vector3 normal = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.Zero;
                if (normal.LengthSquared() > 0)
                {
                    normal = Vector3.Normalize(normal);
                }
                b.Vertex(Vector3.Transform(v[i], matrix), normal, i < uv.Length ? uv[i] : Vector2.Zero);
            }
            ReadOnlySpan<int> t = mesh.TriangleSpan;
            for (int i = 0; i < t.Length; i++)
            {
                b.Index(first + t[i]);
            }
        }
        return b.Build(name);
    }

    private static void Face(Builder b, Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
    {
        Vector3 c = normal * half;
        Vector3 r = right * half;
        Vector3 u = up * half;
        int first = b.VertexCount;
        b.Vertex(c - r - u, normal, new Vector2(0, 0));
        b.Vertex(c + r - u, normal, new Vector2(1, 0));
        b.Vertex(c + r + u, normal, new Vector2(1, 1));
        b.Vertex(c - r + u, normal, new Vector2(0, 1));
        b.Quad(first, first + 1, first + 2, first + 3);
    }

    private static void Cap(Builder b, float radius, float y, int segments, Vector3 normal)
    {
        int centre = b.VertexCount;
        b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal, new Vector2(0.5f + MathF.Cos(a) / 2f, 0.5f + MathF.Sin(a) / 2f));
        }
        for (int s = 0; s < segments; s++)
        {
            b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
    }

    // fills arrays in place and orients every triangle so that its winding agrees with its vertices' normals
    private sealed class Builder
    {
        private readonly List<Vector3> _v;
        private readonly List<Vector3> _n;
        private readonly List<Vector2> _uv;
        private readonly List<int> _t;

        public Builder(int vertices, int indices)
        {
            _v = new List<Vector3>(vertices);
            _n = new List<Vector3>(vertices);
            _uv = new List<Vector2>(vertices);
            _t = new List<int>(indices);
        }

        public int VertexCount => _v.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        public void Index(int i) => _t.Add(i);

        public void Triangle(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0)
            {
                (b, c) = (c, b);
            }
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name) => new(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray(), Triangles = _t.ToArray() };
    }
}
