using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>What the 3D pass draws: one mesh under one matrix with one material.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 LocalToWorld, Material Material, int Layer);

/// <summary>Something the 3D pass draws: every active, enabled component that implements it, in hierarchy order.</summary>
public interface IRenderer3D
{
    /// <summary>Adds what it draws this frame.</summary>
    void Collect(List<MeshDraw> into);
}

/// <summary>Base of the 3D renderers: a material (or several) and the quality switch's hooks.</summary>
public abstract class Renderer3D : Component, IRenderer3D, IMaterialRenderer
{
    private Material[] _materials = { new Material() };

    /// <summary>The first material; shared with whoever else holds it.</summary>
    public Material SharedMaterial
    {
        get => _materials.Length == 0 ? null : _materials[0];
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material[1];
            }
            _materials[0] = value;
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    object IMaterialRenderer.Material
    {
        get => SharedMaterial;
        set => SharedMaterial = value as Material;
    }

    object[] IMaterialRenderer.Materials
    {
        get => SharedMaterials;
        set => SharedMaterials = value?.OfType<Material>().ToArray();
    }

    object IMaterialRenderer.Shader
    {
        get => SharedMaterial?.Shader;
        set
        {
            if (SharedMaterial != null)
            {
                SharedMaterial.Shader = value;
            }
        }
    }

    public abstract void Collect(List<MeshDraw> into);

    protected void Add(List<MeshDraw> into, Mesh mesh, Matrix4x4 matrix)
    {
        if (mesh != null && mesh.TriangleCount > 0 && SharedMaterial != null)
        {
            into.Add(new MeshDraw(mesh, matrix, SharedMaterial, GameObject.Layer));
        }
    }
}

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer3D
{
    private MeshFilter _filter;

    public override void Collect(List<MeshDraw> into)
    {
        if (_filter == null || _filter.IsDestroyed)
        {
            _filter = GetComponent<MeshFilter>();
        }
        Add(into, _filter?.SharedMesh, Transform.LocalToWorld);
    }
}

/// <summary>A flat line of a given width through world points, lying in the plane whose normal is <see cref="Up"/> (the table's plane by default).</summary>
public sealed class LineRenderer3D : Renderer3D
{
    private List<Vector3> _points = new();
    private Mesh _mesh;
    private bool _dirty = true;
    private float _width = 0.01f;
    private Vector3 _up = Vector3.UnitY;

    public LineRenderer3D() => SharedMaterial = new Material { Unlit = true };

    public float Width
    {
        get => _width;
        set
        {
            _width = value;
            _dirty = true;
        }
    }

    public Vector3 Up
    {
        get => _up;
        set
        {
            _up = value;
            _dirty = true;
        }
    }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            while (_points.Count > Math.Max(0, value))
            {
                _points.RemoveAt(_points.Count - 1);
            }
            while (_points.Count < value)
            {
                _points.Add(_points.Count == 0 ? Vector3.Zero : _points[^1]);
            }
            _dirty = true;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        _points[index] = position;
        _dirty = true;
    }

    public Vector3 GetPosition(int index) => _points[index];

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // a copy's points move on their own
        _points = new List<Vector3>(_points);
    }

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        _points.Clear();
        _points.AddRange(positions);
        _dirty = true;
    }

    public override void Collect(List<MeshDraw> into)
    {
        if (_dirty)
        {
            _mesh = MeshPrimitives.Line(_points, _width, _up);
            _dirty = false;
        }
        // the points are in world space
        Add(into, _mesh, Matrix4x4.Identity);
    }
}

/// <summary>A sprite drawn as a flat quad in the 3D view, in its object's x-y plane, sized by its pixels per unit.</summary>
public sealed class SpriteRenderer3D : Renderer3D
{
    private Sprite _sprite;
    private Mesh _mesh;

    public SpriteRenderer3D() => SharedMaterial = new Material { Unlit = true };

    public Sprite Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _mesh = null;
        }
    }

    public override void Collect(List<MeshDraw> into)
    {
        if (_sprite == null)
        {
            return;
        }
        _mesh ??= QuadFor(_sprite);
        SharedMaterial.MainTexture = _sprite.Texture;
        Add(into, _mesh, Transform.LocalToWorld);
    }

    internal static Mesh QuadFor(Sprite sprite)
    {
        float w = sprite.Rect.Width / sprite.PixelsPerUnit;
        float h = sprite.Rect.Height / sprite.PixelsPerUnit;
        float x0 = -sprite.NormalizedPivot.X * w;
        float y0 = -sprite.NormalizedPivot.Y * h;
        float tw = sprite.Texture?.Width ?? 1;
        float th = sprite.Texture?.Height ?? 1;
        // sprite rectangles count from the texture's bottom left, as texture coordinates do
        float u0 = sprite.Texture == null ? 0 : sprite.Rect.X / tw;
        float v0 = sprite.Texture == null ? 0 : sprite.Rect.Y / th;
        float u1 = sprite.Texture == null ? 1 : sprite.Rect.XMax / tw;
        float v1 = sprite.Texture == null ? 1 : sprite.Rect.YMax / th;
        return MeshPrimitives.FromArrays(
            new[] { new Vector3(x0, y0, 0), new Vector3(x0 + w, y0, 0), new Vector3(x0 + w, y0 + h, 0), new Vector3(x0, y0 + h, 0) },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1) },
            new[] { 0, 2, 1, 0, 3, 2 },
            sprite.Name);
    }
}
