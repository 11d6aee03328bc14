/*
 * Keeps objects in a two-level dictionary, first by the full name of the type argument, then by
 * the caller's key. GetInstance supplies the component that holds the dictionary, AddCache fills
 * it and GetCache reads from it. Both calls must name the same T: an object added as a base type
 * is not found when asked for as a derived one.
 */
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>Objects (textures in practice) cached for one scene by their type's full name and a caller's key.</summary>
public class CacheManage : Component
{
    private const string HolderName = "CacheManage";

    public static CacheManage g_instance;

    public Dictionary<string, Dictionary<string, object>> m_dicAllCache = new(StringComparer.Ordinal);

    public static CacheManage GetInstance()
    {
        // The component is also replaced when its object does not belong to the current loop; the
        // new one starts with an empty dictionary.
        if (!g_instance || !g_instance.GameObject.LoopIsCurrent())
        {
            SceneObject holder = SceneObject.Find(HolderName) ?? new SceneObject(HolderName);
            g_instance = holder.AddComponent<CacheManage>();
        }
        return g_instance;
    }

    static CacheManage()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the singleton (a new loop does this).</summary>
    internal static void ResetInstance() => g_instance = null;

    public void AddCache<T>(string strKey, T obj)
    {
        if (string.IsNullOrEmpty(strKey))
        {
            return;
        }
        string typeName = typeof(T).FullName;
        if (!m_dicAllCache.TryGetValue(typeName, out Dictionary<string, object> inner))
        {
            inner = new Dictionary<string, object>(StringComparer.Ordinal);
            m_dicAllCache[typeName] = inner;
        }
        // Another object under the same key replaces the old one, which is only dropped from the
        // dictionary, not destroyed.
        if (!inner.TryGetValue(strKey, out object old) || !ReferenceEquals(old, obj))
        {
            inner[strKey] = obj;
        }
    }

    public T GetCache<T>(string strKey) where T : class
    {
        if (string.IsNullOrEmpty(strKey))
        {
            return null;
        }
        string typeName = typeof(T).FullName;
        if (!m_dicAllCache.TryGetValue(typeName, out Dictionary<string, object> inner) || !inner.TryGetValue(strKey, out object obj))
        {
            return null;
        }
        Log.Info(string.Format("{0} use cache [{1}][{2}]", "CacheManage.GetCache", typeName, strKey));
        return obj as T;
    }
}
