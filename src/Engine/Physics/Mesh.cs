using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Triangle geometry shared by colliders and mesh renderers: vertices, per-vertex normals and texture coordinates,
/// and triangles as index triples; front faces wind so that (b - a) × (c - a) points out of them.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();

    public Mesh()
    {
    }

    public Mesh(string name) => Name = name;

    /// <summary>Counts changes of the geometry, so that colliders using the mesh rebuild.</summary>
    internal int Version { get; private set; }

    /// <summary>Counts every change, normals and texture coordinates included, so that drawing backends upload again.</summary>
    internal int DrawVersion { get; private set; }

    /// <summary>Vertex positions; the array is copied in and out.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            Version++;
            DrawVersion++;
        }
    }

    /// <summary>Vertex normals (for drawing; collision uses the triangles' winding).</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            DrawVersion++;
        }
    }

    /// <summary>Texture coordinates, one per vertex (0..1, v upwards); empty when the mesh is not textured.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone();
            DrawVersion++;
        }
    }

    /// <summary>Vertex colours, one per vertex, multiplied into the material's; empty draws white.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            _colors = value == null ? Array.Empty<Color>() : (Color[])value.Clone();
            DrawVersion++;
        }
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value == null ? Array.Empty<int>() : (int[])value.Clone();
            if (t.Length % 3 != 0)
            {
                throw new ArgumentException("triangle indices come in threes");
            }
            foreach (int i in t)
            {
                if (i < 0 || i >= _vertices.Length)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), "triangle index " + i + " names no vertex");
                }
            }
            _triangles = t;
            Version++;
            DrawVersion++;
        }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    /// <summary>
    /// Takes the arrays as they are, without copies or checks, for geometry remade every frame by its owner (which
    /// keeps the arrays to itself and never hands out indices beyond the vertices).
    /// </summary>
    internal void AdoptDrawData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[] colors, int[] triangles)
    {
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _colors = colors;
        _triangles = triangles;
        Version++;
        DrawVersion++;
    }
}
