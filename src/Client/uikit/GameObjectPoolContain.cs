/*
 * Reuses scene objects through two independent pools, both held by the component that GetInstance
 * supplies. In the pool by key, ReturnGameObject appends an object and GetGameObject takes it out
 * from the front, or copies a template when none is usable. In the pool by template,
 * CreatePoolObject keeps its copies listed even while they are in use and treats an inactive one
 * as free, so a caller gives a copy back by deactivating it.
 */
using System.Collections;
using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Process-wide pools of scene objects: FIFO lists by key (kept under this holder across scene loads) and lists of
/// components by the template they were copied from (living next to the template).
/// </summary>
public class GameObjectPoolContain : Component
{
    private const string HolderName = "GameObjectPoolContain";

    public static GameObjectPoolContain m_gameObjectPoolContain;

    public Dictionary<string, List<SceneObject>> m_dicGOPool = new(StringComparer.Ordinal);

    // by reference: a destroyed template compares equal to every other gone object
    public Dictionary<SceneObject, IList> m_dicPool = new(ReferenceEqualityComparer.Instance);

    public static GameObjectPoolContain GetInstance()
    {
        if (!m_gameObjectPoolContain || !m_gameObjectPoolContain.GameObject.LoopIsCurrent())
        {
            SceneObject holder = SceneObject.Find(HolderName);
            if (holder == null)
            {
                holder = new SceneObject(HolderName);
                // Only a newly made holder is marked to survive scene loads; the pooled objects
                // survive with it because ReturnGameObject makes them its children.
                DontDestroyOnLoad(holder);
            }
            m_gameObjectPoolContain = holder.AddComponent<GameObjectPoolContain>();
        }
        return m_gameObjectPoolContain;
    }

    static GameObjectPoolContain()
    {
        ProcessState.Register(ResetOrder.Client, ResetInstance);
    }

    /// <summary>Forgets the singleton (a new loop does this).</summary>
    internal static void ResetInstance() => m_gameObjectPoolContain = null;

    public SceneObject GetGameObject(string key, SceneObject obj, bool bFind)
    {
        // With bFind false the pool is left alone and a new copy is made, even if objects wait
        // under the key. A pooled object comes back as it was returned, still under this holder
        // and inactive if it was hidden, so the caller must place and show it.
        if (bFind && TakeFromPool(key, out SceneObject pooled))
        {
            return pooled;
        }
        SceneObject pGetObj = obj ? Instantiate(obj) : null;
        if (pGetObj == null)
        {
            Log.Error("pGetObj[" + key + "] == null");
            return null;
        }
        return pGetObj;
    }

    /// <summary>
    /// Here the key is both the pool's key and the asset's name, so the asset is looked up only
    /// when the pool yields nothing.
    /// </summary>
    public SceneObject GetGameObject(int type, string key, bool bFind)
    {
        if (bFind && TakeFromPool(key, out SceneObject pooled))
        {
            return pooled;
        }
        object obj = AssetUtil.GetAsset(type, key);
        if (obj == null)
        {
            Log.Error("obj[" + key + "] == null");
            return null;
        }
        // An asset that is not a scene object cannot be copied here and ends in the error below.
        SceneObject pGetObj = obj is SceneObject template && template ? Instantiate(template) : null;
        if (pGetObj == null)
        {
            Log.Error("pGetObj[" + key + "] == null");
            return null;
        }
        return pGetObj;
    }

    // The front of the key's list; objects destroyed while pooled are dropped on the way, never handed out.
    private bool TakeFromPool(string key, out SceneObject pooled)
    {
        pooled = null;
        List<SceneObject> list = ListOf(key);
        // With a destroyed A in front of a live B, the first pass drops A, the second hands out B,
        // and the list is left empty.
        while (list.Count > 0)
        {
            SceneObject first = list[0];
            list.RemoveAt(0);
            if (IsUsable(first))
            {
                pooled = first;
                return true;
            }
        }
        return false;
    }

    private List<SceneObject> ListOf(string key)
    {
        // A dictionary rejects a null key, so null shares the list of the empty key.
        key ??= string.Empty;
        if (!m_dicGOPool.TryGetValue(key, out List<SceneObject> list))
        {
            list = new List<SceneObject>();
            m_dicGOPool[key] = list;
        }
        return list;
    }

    private static bool IsUsable(SceneObject o) => o && !o.IsDestroyPending;

    public void ReturnGameObject(string key, SceneObject go, bool isHide)
    {
        List<SceneObject> list = ListOf(key);
        // An object that is gone or about to go is not pooled.
        if (!IsUsable(go))
        {
            return;
        }
        go.Transform.SetParent(Transform, false);
        if (isHide)
        {
            go.SetActive(false);
        }
        // a second return of the same object must not let two callers take it
        if (!list.Contains(go))
        {
            list.Add(go);
        }
    }

    public void DestroyGameObject(string key)
    {
        if (key == null || !m_dicGOPool.TryGetValue(key, out List<SceneObject> list))
        {
            return;
        }
        // Only objects waiting in the pool are destroyed; those handed out have already left the
        // list. The emptied list stays registered for later returns.
        foreach (SceneObject o in list)
        {
            if (o)
            {
                Destroy(o);
            }
        }
        list.Clear();
    }

    /// <summary>
    /// Gives a component on an object at vPos: the first listed member that is free or, with
    /// bReturnSamePos, already active at that place, else a new copy. A list passed by the caller
    /// is used instead of the template's own, so GetList and ClearList do not see its members.
    /// </summary>
    public T CreatePoolObject<T>(SceneObject objPre, Vector3 vPos, List<T> listPrePool, bool bReturnSamePos) where T : Component
    {
        if (!objPre)
        {
            Log.Error("CreatePoolObject objPre == null");
            return null;
        }
        List<T> list = listPrePool;
        if (list == null)
        {
            if (m_dicPool.TryGetValue(objPre, out IList kept))
            {
                // The first call for a template fixes the component type of its list; a later call
                // with another T gets null.
                list = kept as List<T>;
                if (list == null)
                {
                    Log.Error("CreatePoolObject pool of " + objPre.Name + " holds " + kept.GetType().GetGenericArguments()[0].Name + ", not " + typeof(T).Name);
                    return null;
                }
            }
            else
            {
                list = new List<T>();
                m_dicPool[objPre] = list;
            }
        }
        Vector3 vScale = objPre.Transform.LocalScale;
        foreach (T member in list)
        {
            // Dead members are passed over but stay in the list, so they still count in the number
            // given to the next copy.
            if (!member || !IsUsable(member.GameObject))
            {
                continue;
            }
            SceneObject go = member.GameObject;
            if (!go.ActiveSelf)
            {
                go.Transform.Position = vPos;
                go.Transform.LocalScale = vScale;
                go.SetActive(true);
                go.Transform.SetAsLastSibling();
                return member;
            }
            // List order decides: with an active member at vPos ahead of an inactive one, this
            // returns the active one, while with bReturnSamePos false the inactive one is taken.
            if (bReturnSamePos && SamePosition(go.Transform.Position, vPos))
            {
                go.Transform.LocalScale = vScale;
                go.SetActive(true);
                return member;
            }
        }
        int count = list.Count;
        SceneObject copy = Instantiate(objPre, objPre.Transform.Parent);
        // The suffix is the list's size before the copy joins it: 0 for the first copy, 2 for the
        // third.
        copy.Name = copy.Name + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.Transform.Position = vPos;
        copy.Transform.LocalScale = vScale;
        // Rotation is reset only on a new copy; a reused member keeps the one it last had.
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.SetAsLastSibling();
        copy.SetActive(true);
        T component = copy.GetComponent<T>();
        if (component == null)
        {
            Log.Error("CreatePoolObject " + objPre.Name + " has no " + typeof(T).Name);
            // The copy has not joined the list yet, so without this it would stay in the scene
            // with nothing here to reach it.
            Destroy(copy);
            return null;
        }
        list.Add(component);
        return component;
    }

    // positions closer than 1e-5 count as the same place
    private static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public IList GetList(SceneObject objPre)
    {
        // Tests the reference alone, so the list of a destroyed template can still be found. The
        // caller gets the live list, not a copy.
        return objPre is not null && m_dicPool.TryGetValue(objPre, out IList list) ? list : null;
    }

    public void ClearList(SceneObject objPre)
    {
        IList list = GetList(objPre);
        if (list == null)
        {
            return;
        }
        // Members are hidden, not removed, which makes them free for the next CreatePoolObject
        // call.
        foreach (object member in list)
        {
            if (member is Component c && c && c.GameObject)
            {
                c.GameObject.SetActive(false);
            }
        }
    }
}
