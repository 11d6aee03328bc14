namespace Norva.Engine;

/// <summary>A node of the scene: a name, an active flag, a layer, a transform and an ordered set of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object", bool ui = false)
        : this(name, ui, EngineLoop.Require())
    {
    }

    private SceneObject(string name, bool ui, EngineLoop loop)
    {
        Name = name;
        Loop = loop;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        Scene = loop.Scenes.ActiveScene;
        loop.Scenes.AddRoot(this);
    }

    /// <summary>
    /// A fresh object made the last child of an object that is not active in the hierarchy, as a template copy puts its
    /// tree together: it never joins the scene's roots, and nothing below an inactive parent has enable or disable
    /// calls to run, so the placement and lifecycle work of <see cref="Transform.SetParent(Transform, bool)"/> is skipped.
    /// </summary>
    internal SceneObject(string name, bool ui, SceneObject parent, bool activeSelf)
    {
        if (parent.ActiveInHierarchy)
        {
            throw new InvalidOperationException("a fresh child needs a parent that is not active in the hierarchy");
        }
        Name = name;
        Loop = parent.Loop;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _activeSelf = activeSelf;
        Scene = parent.Scene;
        parent.Transform.AddFreshChild(Transform);
    }

    /// <summary>Creates an object with the given components already added, as a template or helper would.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, components.Any(t => typeof(RectTransform).IsAssignableFrom(t)))
    {
        foreach (Type t in components)
        {
            if (!typeof(Transform).IsAssignableFrom(t))
            {
                AddComponent(t);
            }
        }
    }

    internal EngineLoop Loop { get; }

    public Transform Transform { get; private set; }

    public RectTransform RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    internal List<Component> ComponentList => _components;

    internal bool Awoken { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        Loop.Lifecycle.RefreshActive(this);
        // a layout group counts its active children only
        UI.UISystem.LayoutChanged(Transform);
    }

    /// <summary>Turns a plain object into a UI object (its transform becomes a rect transform), as the UI components need.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt)
        {
            return rt;
        }
        var old = Transform;
        rt = new RectTransform();
        rt.Attach(this);
        rt.CopyFrom(old);
        old.MoveChildrenTo(rt);
        _components[0] = rt;
        Transform = rt;
        return rt;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(RectTransform))
        {
            return (T)(Component)EnsureRectTransform();
        }
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("not a component type: " + type);
        }
        if (typeof(RectTransform).IsAssignableFrom(type))
        {
            return EnsureRectTransform();
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true);
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        _components.Add(c);
        if (runLifecycle)
        {
            Loop.Lifecycle.ComponentAdded(c);
        }
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below it, depth first in child order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in o._components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        foreach (var child in o.Transform.Children)
        {
            Collect(child.GameObject, includeInactive, into);
        }
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object argument = null, bool requireReceiver = false)
    {
        bool delivered = false;
        foreach (var c in _components.ToArray())
        {
            if (!c.IsDestroyed && NamedMethods.TryInvoke(c, methodName, argument))
            {
                delivered = true;
            }
        }
        if (!delivered && requireReceiver)
        {
            Log.Warning("SendMessage " + methodName + " has no receiver!");
        }
    }

    /// <summary>Finds an active object by name among every loaded root and its descendants; a "/" path is followed from a root.</summary>
    public static SceneObject Find(string name)
    {
        var loop = EngineLoop.Require();
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in loop.Scenes.AllRoots())
            {
                if (root.Name == rootName && root.ActiveInHierarchy)
                {
                    if (slash < 0)
                    {
                        return root;
                    }
                    var t = root.Transform.Find(trimmed[(slash + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }
            return null;
        }
        foreach (var root in loop.Scenes.AllRoots())
        {
            var found = FindBelow(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject FindBelow(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Transform.Children)
        {
            var f = FindBelow(child.GameObject, name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Every component of type T in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in EngineLoop.Require().Scenes.AllRoots())
        {
            Collect(root, includeInactive, list);
        }
        return list.ToArray();
    }

    public static T FindObjectOfType<T>() where T : class
    {
        var all = FindObjectsOfType<T>();
        return all.Length > 0 ? all[0] : null;
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
}
