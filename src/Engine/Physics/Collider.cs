using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Shape of an object in the physics world. A collider on an object with a <see cref="Rigidbody"/> moves with it
/// (bodies carry sphere colliders); any other collider is static. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial _material;

    internal PhysicsWorld World;
    internal int Seq;
    internal Rigidbody Body;
    internal WorldShape Shape = new();
    internal int Node = -1;
    internal bool GeometryDirty = true;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The surface values; null uses the default material (friction 0.6, no bounce).</summary>
    public PhysicMaterial Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody AttachedRigidbody => World != null ? Body : GetComponent<Rigidbody>();

    public override void OnEnable() => Loop.Physics.Register(this);

    public override void OnDisable() => World?.Unregister(this);

    public override void OnCloned(Component original)
    {
        World = null;
        Seq = 0;
        Body = null;
        Shape = new WorldShape();
        Node = -1;
        GeometryDirty = true;
    }

    /// <summary>Sets a shape value and marks the world geometry stale.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        GeometryDirty = true;
        World?.ColliderChanged(this);
    }

    /// <summary>Writes the collider's world geometry for a static placement.</summary>
    internal abstract void BuildStatic(Transform t);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A sphere around a centre in the object's frame.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    // placement on a body: offset from the body's origin in its frame (scaled), radius in world units
    internal Vector3 BodyOffset;
    internal float WorldRadius;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, MathF.Max(0f, value));
    }

    internal override void BuildStatic(Transform t)
    {
        WorldRadius = _radius * MaxAbs(t.LossyScale);
        Shape.SetSphere(t.TransformPoint(_center), WorldRadius);
    }

    internal void BuildOnBody(Vector3 lossyScale)
    {
        BodyOffset = _center * lossyScale;
        WorldRadius = _radius * MaxAbs(lossyScale);
    }
}

/// <summary>A box of a size around a centre, aligned with the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>Edge lengths in the object's frame.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, Vector3.Abs(value));
    }

    internal override void BuildStatic(Transform t)
    {
        var rot = t.Rotation;
        var half = _size * 0.5f * Vector3.Abs(t.LossyScale);
        Shape.SetBox(t.TransformPoint(_center), Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot), half);
    }
}

/// <summary>A capsule: a segment along one of the object's axes (0 x, 1 y, 2 z) rounded by a radius; height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, MathF.Max(0f, value));
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, MathF.Max(0f, value));
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a capsule's direction is 0, 1 or 2");
            }
            SetShape(ref _direction, value);
        }
    }

    internal override void BuildStatic(Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float axisScale = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        float sideScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = _radius * sideScale;
        float half = MathF.Max(0f, _height * axisScale * 0.5f - r);
        var c = t.TransformPoint(_center);
        var dir = Vector3.Transform(axis, t.Rotation);
        Shape.SetCapsule(c - dir * half, c + dir * half, r);
    }
}

/// <summary>A triangle mesh; its triangles are one-sided, solid only from their front.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh _mesh;
    private int _meshVersion = -1;

    public Mesh SharedMesh
    {
        get => _mesh;
        set => SetShape(ref _mesh, value);
    }

    internal bool MeshChanged => _mesh != null && _mesh.Version != _meshVersion;

    internal override void BuildStatic(Transform t)
    {
        if (_mesh == null)
        {
            Shape.SetMesh(Array.Empty<Triangle>());
            return;
        }
        _meshVersion = _mesh.Version;
        var m = t.LocalToWorld;
        var v = _mesh.VertexSpan;
        var idx = _mesh.TriangleSpan;
        var list = new List<Triangle>(idx.Length / 3);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]], m);
            var b = Vector3.Transform(v[idx[i + 1]], m);
            var c = Vector3.Transform(v[idx[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len <= 1e-12f)
            {
                continue; // a degenerate triangle has no face to touch
            }
            list.Add(new Triangle
            {
                A = a,
                B = b,
                C = c,
                N = n / len,
                Min = Vector3.Min(a, Vector3.Min(b, c)),
                Max = Vector3.Max(a, Vector3.Max(b, c)),
            });
        }
        Shape.SetMesh(list.ToArray());
    }
}
