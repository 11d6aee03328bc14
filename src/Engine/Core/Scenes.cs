namespace Norva.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();

    public override string ToString() => Name;
}

/// <summary>The progress of an asynchronous scene switch.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>While false, the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation> Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}

/// <summary>Scenes registered by name with a builder; switching ends the old scene (its objects are destroyed) at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly EngineLoop _loop;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _kept;
    private string _pendingScene;
    private SceneLoadOperation _pendingOp;
    private int _nextHandle = 1;

    internal SceneManager(EngineLoop loop)
    {
        _loop = loop;
        _kept = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", _nextHandle++);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene => _kept;

    /// <summary>Raised after a new scene was built, before its first frame.</summary>
    public event Action<Scene> SceneLoaded;

    /// <summary>Raised after the old scene's objects were destroyed.</summary>
    public event Action<Scene> SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        if (string.IsNullOrEmpty(name) || builder == null)
        {
            throw new ArgumentException("a scene needs a name and a builder");
        }
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => name != null && _builders.ContainsKey(name);

    /// <summary>Asks for a switch; it happens at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        _pendingScene = name;
        _pendingOp = null;
    }

    /// <summary>Starts a switch whose progress can be polled; the scene activates at a frame's end once allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!IsRegistered(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return null;
        }
        _pendingScene = name;
        _pendingOp = op;
        op.Progress = 0.9f;
        return op;
    }

    /// <summary>Switches at once (used by hosts and tests outside a frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered");
            return;
        }
        _pendingScene = null;
        Switch(name);
    }

    internal void ProcessPending()
    {
        if (_pendingScene == null)
        {
            return;
        }
        if (_pendingOp != null && !_pendingOp.AllowSceneActivation)
        {
            return;
        }
        string name = _pendingScene;
        var op = _pendingOp;
        _pendingScene = null;
        _pendingOp = null;
        Switch(name);
        op?.Complete();
    }

    private void Switch(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            _loop.DestroyNow(root);
        }
        old.Roots.Clear();
        old.IsLoaded = false;
        try
        {
            SceneUnloaded?.Invoke(old);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        var scene = new Scene(name, _nextHandle++);
        ActiveScene = scene;
        try
        {
            _builders[name](scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void Keep(SceneObject o)
    {
        if (o == null)
        {
            return;
        }
        var root = o.Transform.Root.GameObject;
        if (root.Scene == _kept)
        {
            return;
        }
        root.Scene?.Roots.Remove(root);
        _kept.Roots.Add(root);
        SetScene(root, _kept);
    }

    private static void SetScene(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var c in o.Transform.Children)
        {
            SetScene(c.GameObject, s);
        }
    }

    internal void AddRoot(SceneObject o)
    {
        var s = o.Scene ?? ActiveScene;
        if (!s.IsLoaded)
        {
            s = ActiveScene;
        }
        o.Scene = s;
        // new objects are appended and usually leave again at once, so search from the end
        if (s.Roots.LastIndexOf(o) < 0)
        {
            s.Roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o)
    {
        var roots = o.Scene?.Roots;
        if (roots == null)
        {
            return;
        }
        int i = roots.LastIndexOf(o);
        if (i >= 0)
        {
            roots.RemoveAt(i);
        }
    }

    internal int RootIndex(SceneObject o) => o.Scene?.Roots.IndexOf(o) ?? -1;

    internal void SetRootIndex(SceneObject o, int index)
    {
        var roots = o.Scene?.Roots;
        if (roots == null)
        {
            return;
        }
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>Roots of the active scene, then the kept ones.</summary>
    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots.ToArray())
        {
            if (!r.IsDestroyed)
            {
                yield return r;
            }
        }
        foreach (var r in _kept.Roots.ToArray())
        {
            if (!r.IsDestroyed)
            {
                yield return r;
            }
        }
    }
}
