using System.Numerics;
using System.Text.Json;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>
/// A material as a pack carries it (JSON, ".mat.json"): the shader kind ("lit", "unlit", "water", "skybox"), a render
/// queue, a shininess, and named colours ([r, g, b, a] in 0..1), numbers, textures (asset names) and texture offsets
/// and scales ([x, y]); "_BaseColor" and "_BaseMap" are the colour and the main texture.
/// </summary>
public sealed class MaterialData
{
    public string Shader { get; set; } = "lit";
    public int RenderQueue { get; set; } = -1;
    public float Shininess { get; set; }
    public Dictionary<string, float[]> Colors { get; set; } = new();
    public Dictionary<string, float> Floats { get; set; } = new();
    public Dictionary<string, string> Textures { get; set; } = new();
    public Dictionary<string, float[]> Offsets { get; set; } = new();
    public Dictionary<string, float[]> Scales { get; set; } = new();
}

/// <summary>
/// A mesh as a pack carries it (JSON, ".mesh.json"): a primitive ("box" with a size, "sphere" with a radius,
/// "cylinder" with a radius and height, "plane" with a width, depth and cells, "lathe" turned round y from a profile of
/// radius and height pairs with segments), or flat arrays of vertices (x, y, z each),
/// normals, texture coordinates (u, v each), colours (r, g, b, a each) and triangles (three indices each).
/// </summary>
public sealed class MeshData
{
    public string Primitive { get; set; }
    public float[] Size { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 1f;
    public float Width { get; set; } = 1f;
    public float Depth { get; set; } = 1f;
    public int Segments { get; set; } = 24;
    public int Rings { get; set; } = 16;
    public int Cells { get; set; } = 1;
    public float[] Profile { get; set; }
    public float[] Vertices { get; set; }
    public float[] Normals { get; set; }
    public float[] Uv { get; set; }
    public float[] Colors { get; set; }
    public int[] Triangles { get; set; }
}

/// <summary>Reads the 3D asset kinds of packs: materials, meshes and video clips.</summary>
public static class Render3DAssets
{
    public static MaterialData ParseMaterial(string json, string name) => Read<MaterialData>(json, "material " + name);

    public static VideoData ParseVideo(string json, string name)
    {
        VideoData d = Read<VideoData>(json, "video " + name);
        d.Name = string.IsNullOrEmpty(d.Name) ? name : d.Name;
        return d;
    }

    /// <summary>The material; texture names are found through <paramref name="findTexture"/>, or looked up when first read.</summary>
    public static Material CreateMaterial(MaterialData d, string name, Func<string, Texture> findTexture)
    {
        var m = new Material(name);
        m.ShaderKind = (d.Shader ?? "lit").Trim().ToLowerInvariant() switch
        {
            "lit" or "" => ShaderKind.Lit,
            "unlit" => ShaderKind.Unlit,
            "water" => ShaderKind.Water,
            "skybox" or "sky" => ShaderKind.Skybox,
            _ => throw new InvalidDataException("material " + name + ": shader " + d.Shader + " is not one of lit, unlit, water, skybox"),
        };
        m.RenderQueue = d.RenderQueue;
        m.Shininess = d.Shininess;
        foreach (var (k, v) in d.Colors ?? new())
        {
            m.SetColor(k, ColorOf(v, name, k));
        }
        foreach (var (k, v) in d.Floats ?? new())
        {
            m.SetFloat(k, v);
        }
        foreach (var (k, v) in d.Offsets ?? new())
        {
            m.SetTextureOffset(k, Vector2Of(v, Vector2.Zero));
        }
        foreach (var (k, v) in d.Scales ?? new())
        {
            m.SetTextureScale(k, Vector2Of(v, Vector2.One));
        }
        foreach (var (k, v) in d.Textures ?? new())
        {
            if (string.IsNullOrEmpty(v))
            {
                continue;
            }
            Texture t = findTexture?.Invoke(v);
            if (t != null)
            {
                m.SetTexture(k, t);
            }
            else
            {
                m.SetTextureName(k, v);
            }
        }
        return m;
    }

    public static Mesh ParseMesh(string json, string name) => CreateMesh(Read<MeshData>(json, "mesh " + name), name);

    public static Mesh CreateMesh(MeshData d, string name)
    {
        Mesh m;
        if (!string.IsNullOrEmpty(d.Primitive))
        {
            m = d.Primitive.Trim().ToLowerInvariant() switch
            {
                "box" or "cube" => MeshPrimitives.Box(d.Size is { Length: >= 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.One),
                "sphere" => MeshPrimitives.Sphere(d.Radius, d.Segments, d.Rings),
                "cylinder" => MeshPrimitives.Cylinder(d.Radius, d.Height, d.Segments),
                "plane" => MeshPrimitives.Plane(d.Width, d.Depth, Math.Max(1, d.Cells)),
                "lathe" => MeshPrimitives.Lathe(Vectors2(d.Profile, name, "profile") ?? throw new InvalidDataException("mesh " + name + ": a lathe needs a profile"), d.Segments),
                _ => throw new InvalidDataException("mesh " + name + ": primitive " + d.Primitive + " is not one of box, sphere, cylinder, plane, lathe"),
            };
            m.Name = name;
            return m;
        }
        Vector3[] v = Vectors3(d.Vertices, "vertices", name) ?? throw new InvalidDataException("mesh " + name + " has neither a primitive nor vertices");
        Vector3[] n = Vectors3(d.Normals, "normals", name);
        Vector2[] uv = Vectors2(d.Uv, name, "uv");
        Color[] colors = Colors(d.Colors, name);
        foreach ((int count, string what) in new[] { (n?.Length ?? v.Length, "normals"), (uv?.Length ?? v.Length, "uv"), (colors?.Length ?? v.Length, "colors") })
        {
            if (count != v.Length)
            {
                throw new InvalidDataException("mesh " + name + ": " + what + " do not match the " + v.Length + " vertices");
            }
        }
        try
        {
            m = MeshPrimitives.FromArrays(v, n, uv, d.Triangles ?? Array.Empty<int>(), name);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException("mesh " + name + ": " + ex.Message, ex);
        }
        if (colors != null)
        {
            m.Colors = colors;
        }
        return m;
    }

    private static T Read<T>(string json, string what) where T : class
    {
        try
        {
            return JsonFormat.Deserialize<T>(json) ?? throw new InvalidDataException(what + " is empty");
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            throw new InvalidDataException(what + " is not readable: " + ex.Message, ex);
        }
    }

    private static Color ColorOf(float[] v, string name, string property)
    {
        if (v is not { Length: >= 3 })
        {
            throw new InvalidDataException("material " + name + ": colour " + property + " needs three or four numbers");
        }
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static Vector2 Vector2Of(float[] v, Vector2 fallback) => v is { Length: >= 2 } ? new Vector2(v[0], v[1]) : fallback;

    private static Vector3[] Vectors3(float[] f, string what, string name) => Chunks(f, 3, what, "threes", name, (v, i) => new Vector3(v[i], v[i + 1], v[i + 2]));

    private static Vector2[] Vectors2(float[] f, string name, string what) => Chunks(f, 2, what, "twos", name, (v, i) => new Vector2(v[i], v[i + 1]));

    private static Color[] Colors(float[] f, string name) => Chunks(f, 4, "colors", "fours", name, (v, i) => new Color(v[i], v[i + 1], v[i + 2], v[i + 3]));

    // flat numbers in groups of n, one value a group
    private static T[] Chunks<T>(float[] f, int n, string what, string groups, string name, Func<float[], int, T> make)
    {
        if (f == null)
        {
            return null;
        }
        if (f.Length % n != 0)
        {
            throw new InvalidDataException("mesh " + name + ": " + what + " come in " + groups);
        }
        var r = new T[f.Length / n];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = make(f, i * n);
        }
        return r;
    }
}
