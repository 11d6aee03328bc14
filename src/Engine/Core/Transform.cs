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

    // World values, kept until this node's local values or anything above it change; none until the first read. A node
    // without up-to-date values has none below it either (a node is only refreshed after its parent), so marking can stop
    // at the first node that is out of date already.
    private WorldValues _world;

    public Transform Parent
    {
        get => _parent;
        private set
        {
            // the old parent's layout loses a child, the new one's gains one
            UI.UISystem.LayoutChanged(_parent, moved: true);
            _parent = value;
            Invalidate();
            UI.UISystem.LayoutChanged(this, moved: true);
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
            return _world.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            WorldValues w = _world;
            if (w.InverseDirty)
            {
                w.WorldToLocal = Matrix4x4.Invert(w.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
                w.InverseDirty = false;
            }
            return w.WorldToLocal;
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
            return _world.Rotation;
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
            return _world.LossyScale;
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
        // the world placement is only read when it is to be kept: reading it makes and fills the node's world values
        Vector3 worldPos = worldPositionStays ? Position : default;
        Quaternion worldRot = worldPositionStays ? Rotation : default;
        Vector3 worldScale = worldPositionStays ? LossyScale : default;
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
        UI.UISystem.LayoutChanged(this);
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

    /// <summary>Makes a fresh node the last child of this one, for a copy being put together below an inactive root (see the fresh-child constructor of <see cref="SceneObject"/>).</summary>
    internal void AddFreshChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>Room for a number of children, for a copy whose child count is known.</summary>
    internal void ReserveChildren(int count)
    {
        if (_children.Capacity < _children.Count + count)
        {
            _children.Capacity = _children.Count + count;
        }
    }

    internal void SetLocalPositionRaw(Vector3 position)
    {
        _localPosition = position;
        Invalidate();
    }

    internal void SetRotationScaleRaw(Quaternion rotation, Vector3 scale)
    {
        _localRotation = rotation;
        _localScale = scale;
        Invalidate();
    }

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void ClearChildrenRaw()
    {
        _children.Clear();
        UI.UISystem.LayoutChanged(this);
    }

    /// <summary>
    /// Goes up at every change of any transform's placement or parent: a physics world that saw no change since
    /// its last step knows that nothing was moved by hand, without comparing every transform it watches.
    /// </summary>
    internal static long Changes;

    static Transform()
    {
        // a new loop's worlds start from nothing seen
        ProcessState.Register(ResetOrder.Engine, () => Changes = 0);
    }

    /// <summary>Marks the world values of this node and everything below it as out of date.</summary>
    private protected void Invalidate()
    {
        Changes++;
        WorldValues w = _world;
        if (w == null || w.Dirty)
        {
            return;
        }
        w.Dirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Invalidate();
        }
    }

    /// <summary>Brings the world values up to date, the parent's first.</summary>
    private protected void Refresh()
    {
        WorldValues w = _world;
        if (w is { Dirty: false })
        {
            return;
        }
        Transform p = _parent;
        p?.Refresh();
        Matrix4x4 local = Compose(RefreshLocal(), _localRotation, _localScale);
        w ??= _world = new WorldValues();
        if (p == null)
        {
            w.LocalToWorld = local;
            w.Rotation = _localRotation;
            w.LossyScale = _localScale;
        }
        else
        {
            WorldValues pw = p._world;
            w.LocalToWorld = local * pw.LocalToWorld;
            w.Rotation = _localRotation * pw.Rotation;
            w.LossyScale = _localScale * pw.LossyScale;
        }
        w.InverseDirty = true;
        w.Dirty = false;
    }

    /// <summary>The local position to compose the world matrix from, the parent being up to date (a rect transform derives it from its layout).</summary>
    private protected virtual Vector3 RefreshLocal() => _localPosition;

    // made on the first read, so that nodes whose world values nobody asks for stay small
    private sealed class WorldValues
    {
        public Matrix4x4 LocalToWorld;
        public Matrix4x4 WorldToLocal;
        public Quaternion Rotation;
        public Vector3 LossyScale;
        public bool Dirty;
        public bool InverseDirty = true;
    }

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
