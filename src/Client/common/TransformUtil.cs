using Norva.Engine;

namespace Norva.Client.common;

/// <summary>Scene-tree lookups that panels and scenes use to find their widgets; a missing child is logged naming the parent and the path.</summary>
public static class TransformUtil
{
    public static SceneObject getChildObj(Component parent, string path)
    {
        var t = getChildTrans(parent, path);
        return t == null ? null : t.GameObject;
    }

    public static Transform getChildTrans(Component parent, string path)
    {
        if (parent == null)
        {
            return null;
        }
        return getChildTrans(parent.GameObject, path);
    }

    public static Transform getChildTrans(SceneObject parent, string path)
    {
        if (parent == null)
        {
            return null;
        }
        if (string.IsNullOrEmpty(path))
        {
            return parent.Transform;
        }
        var t = parent.Transform.Find(path);
        if (t == null)
        {
            Log.Error(parent.Name + " has no child named " + path);
        }
        return t;
    }

    public static T getComponent<T>(SceneObject parent, string path) where T : class
    {
        var t = getChildTrans(parent, path);
        return t == null ? null : t.GameObject.GetComponent<T>();
    }

    public static T getComponent<T>(Component parent, string path) where T : class
        => parent == null ? null : getComponent<T>(parent.GameObject, path);

    /// <summary>Puts a new object under a parent with a clean local placement (position 0, scale 1; rotation kept).</summary>
    public static void setChildParent(Transform parent, SceneObject go, bool worldPositionStays)
    {
        if (go == null)
        {
            return;
        }
        go.SetActive(true);
        go.Transform.SetParent(parent, worldPositionStays);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    public static Component addComponent(Component parent, string path, string component)
    {
        var t = getChildTrans(parent, path);
        if (t == null)
        {
            return null;
        }
        var type = findType(component);
        if (type == null)
        {
            Log.Error("class " + component + " not found.");
            return null;
        }
        return t.GameObject.AddComponent(type);
    }

    /// <summary>The component type registered under a full or short name; only registered types can be named.</summary>
    public static Type findType(string qualifiedTypeName) => ComponentTypes.Find(qualifiedTypeName);
}
