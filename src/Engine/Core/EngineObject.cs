namespace Norva.Engine;

/// <summary>Base of everything that lives in a scene: named, destroyable, and compares as null once destroyed.</summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the destruction has completed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked for.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>An object that is null or destroyed counts as gone.</summary>
    public static bool IsAlive(EngineObject o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aGone = a is null || a.IsDestroyed;
        bool bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
        {
            return aGone && bGone;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject o) => EngineLoop.Require().Destroy(o, 0f);

    /// <summary>Destroys an object or component after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject o, float delay) => EngineLoop.Require().Destroy(o, delay);

    /// <summary>Destroys at once, running the destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject o) => EngineLoop.Require().DestroyNow(o);

    /// <summary>Keeps a root object (and its children) across scene switches.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => EngineLoop.Require().Scenes.Keep(o);

    /// <summary>Copies a scene object and everything below it; the copy is named after the original + "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent = null, bool worldPositionStays = false)
        => SceneObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copies the object that carries a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform parent = null) where T : Component
    {
        if (original is null)
        {
            throw new ArgumentNullException(nameof(original));
        }
        SceneObject copy = SceneObjectCloner.Clone(original.GameObject, parent, false, out var map);
        return map.TryGetValue(original, out var c) ? (T)c : copy.GetComponent<T>();
    }
}
