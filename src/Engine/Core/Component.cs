using System.Collections;

namespace Norva.Engine;

/// <summary>Behaviour attached to a scene object, with the engine lifecycle and per-component routines and delayed calls.</summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public SceneObject GameObject { get; private set; }

    public Transform Transform => GameObject?.Transform;

    public RectTransform RectTransform => GameObject?.Transform as RectTransform;

    public override string Name
    {
        get => GameObject?.Name ?? base.Name;
        set
        {
            if (GameObject != null)
            {
                GameObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    /// <summary>A disabled component gets no Update, LateUpdate or Start until enabled again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.Loop.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject != null && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool StartQueued { get; set; }

    internal void Attach(SceneObject owner) => GameObject = owner;

    protected EngineLoop Loop => GameObject?.Loop ?? EngineLoop.Require();

    // ---- lifecycle (override what is needed) ----

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    // ---- convenience lookups ----

    public T GetComponent<T>() where T : class => GameObject?.GetComponent<T>();

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject?.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    public T GetComponentInParent<T>() where T : class => GameObject?.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // ---- routines ----

    /// <summary>Starts a routine owned by this component: it runs at once up to its first wait and stops when the object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Loop.Routines.Start(this, routine);

    public void StopCoroutine(Routine routine) => Loop.Routines.Stop(routine);

    public void StopCoroutine(IEnumerator routine) => Loop.Routines.Stop(this, routine);

    public void StopAllCoroutines() => Loop.Routines.StopAll(this);

    // ---- named delayed calls ----

    /// <summary>Calls the named parameterless method of this component after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Loop.Invokes.Add(this, methodName, NamedMethods.Bind(this, methodName), delay, -1f);

    /// <summary>Calls the named method after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            throw new ArgumentException("InvokeRepeating needs a repeat rate above 0");
        }
        Loop.Invokes.Add(this, methodName, NamedMethods.Bind(this, methodName), delay, repeatRate);
    }

    /// <summary>A delayed call with an explicit action, cancellable by its name.</summary>
    public void Invoke(string name, Action action, float delay) => Loop.Invokes.Add(this, name, action, delay, -1f);

    public void InvokeRepeating(string name, Action action, float delay, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            throw new ArgumentException("InvokeRepeating needs a repeat rate above 0");
        }
        Loop.Invokes.Add(this, name, action, delay, repeatRate);
    }

    public void CancelInvoke(string methodName) => Loop.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => Loop.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Loop.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => Loop.Invokes.IsInvoking(this, null);

    /// <summary>Called on a fresh copy made by Instantiate, before its lifecycle starts; override to deep-copy owned state.</summary>
    public virtual void OnCloned(Component original)
    {
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null;
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledCalled = false;
        copy.StartQueued = false;
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        return copy;
    }
}
