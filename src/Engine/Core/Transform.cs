using System.Numerics;

namespace Norva.Engine;

/// <summary>Placement of a scene object in the tree: parent, ordered children, local position, rotation and scale.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values, kept until this node's local values or anything above it change. A dirty node always has dirty
    // children (a node is only refreshed after its parent), so marking can stop at the first node that is dirty already.
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    public Transform Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            Invalidate();
        }
    }

    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            bool changed = _localPosition != value;
            _localPosition = value;
            if (changed)
            {
                Invalidate();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            bool changed = _localRotation != value;
            _localRotation = value;
            if (changed)
            {
                Invalidate();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            bool changed = _localScale != value;
            _localScale = value;
            if (changed)
            {
                Invalidate();
            }
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied z, x, y as the usual engine convention).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix => Compose(LocalPosition, _localRotation, _localScale);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set => LocalRotation = Parent == null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    public Transform GetChild(int index) => _children[index];

    /// <summary>The descendant at a "/"-separated path of child names; the node itself for an empty path.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return this;
        }
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in node._children)
            {
                if (c.GameObject.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public void SetParent(Transform parent) => SetParent(parent, true);

    /// <summary>Moves this node under a new parent (null: a root of its scene).</summary>
    public void SetParent(Transform parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("a node cannot become its own descendant");
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        var loop = GameObject.Loop;
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            loop.Scenes.RemoveRoot(GameObject);
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(GameObject, parent.GameObject.Scene);
        }
        else
        {
            loop.Scenes.AddRoot(GameObject);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent == null ? Vector3.One : parent.LossyScale;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        loop.Lifecycle.RefreshActive(GameObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static void SetSceneRecursive(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform._children)
        {
            SetSceneRecursive(c.GameObject, scene);
        }
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.Loop.Scenes.RootIndex(GameObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.Loop.Scenes.SetRootIndex(GameObject, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            GameObject.Loop.Scenes.RemoveRoot(GameObject);
        }
    }

    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Parent = other.Parent;
        if (Parent != null)
        {
            int i = Parent._children.IndexOf(other);
            Parent._children[i] = this;
        }
    }

    internal void MoveChildrenTo(Transform other)
    {
        foreach (var c in _children)
        {
            c.Parent = other;
            other._children.Add(c);
        }
        _children.Clear();
    }

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void ClearChildrenRaw() => _children.Clear();

    /// <summary>Marks the world values of this node and everything below it as out of date.</summary>
    private protected void Invalidate()
    {
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Invalidate();
        }
    }

    /// <summary>Brings the world values up to date, the parent's first.</summary>
    private protected void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        Transform p = _parent;
        p?.Refresh();
        Matrix4x4 local = Compose(RefreshLocal(), _localRotation, _localScale);
        if (p == null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * p._localToWorld;
            _rotation = _localRotation * p._rotation;
            _lossyScale = _localScale * p._lossyScale;
        }
        _dirty = false;
        _inverseDirty = true;
    }

    /// <summary>The local position to compose the world matrix from, the parent being up to date (a rect transform derives it from its layout).</summary>
    private protected virtual Vector3 RefreshLocal() => _localPosition;

    /// <summary>Scale, then rotation, then translation; without a rotation the matrix is written out at once.</summary>
    private static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rotation == Quaternion.Identity)
        {
            return new Matrix4x4(scale.X, 0, 0, 0, 0, scale.Y, 0, 0, 0, 0, scale.Z, 0, position.X, position.Y, position.Z, 1);
        }
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }
}
