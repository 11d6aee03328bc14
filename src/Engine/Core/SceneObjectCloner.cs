/*
 * Builds a copy in passes that share one map from each original object, transform and component to
 * its copy. CopyTree first makes the objects under an inactive root, then CloneTimed makes shallow
 * component copies, and Remap redirects their fields through the map. Only then are the components
 * attached, the root placed under its parent and switched on. Remap can redirect only to copies
 * already in the map, so this order matters.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Norva.Engine;

/// <summary>Copies an object tree: objects, placements and components; references inside the tree point at the copies.</summary>
internal static class SceneObjectCloner
{
    /// <summary>
    /// Keyed by a component's concrete type; the arrays are shared between copies, so callers must
    /// not change them.
    /// </summary>
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform parent, bool worldPositionStays)
        => Clone(original, parent, worldPositionStays, out _);

    public static SceneObject Clone(SceneObject original, Transform parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        long started = SlowWork.Start();
        try
        {
            return CloneTimed(original, parent, worldPositionStays, out map);
        }
        finally
        {
            SlowWork.End(SlowWorkKind.Copy, started);
        }
    }

    private static SceneObject CloneTimed(SceneObject original, Transform parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        if (original is null || original.IsDestroyed)
        {
            throw new ArgumentException("cannot copy a missing object");
        }
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, null, map);
        root.Name = original.Name + "(Clone)";

        var pairs = new List<(Component src, Component copy)>();
        // Loops over a snapshot, because the body adds component entries to the map.
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is SceneObject so)
            {
                foreach (var c in so.ComponentList)
                {
                    // CopyTree has already made the transform. A destroyed component gets no map
                    // entry, so references to it are left unchanged.
                    if (c is Transform || c.IsDestroyed)
                    {
                        continue;
                    }
                    var copy = c.CloneShallow();
                    map[c] = copy;
                    pairs.Add((c, copy));
                }
            }
        }
        foreach (var (src, copy) in pairs)
        {
            Remap(copy, map);
        }
        // Attaching waits until all pairs are remapped, so lifecycle code and OnCloned do not meet
        // fields that still point into the original tree.
        foreach (var (src, copy) in pairs)
        {
            var owner = (SceneObject)map[src.GameObject];
            owner.AttachComponent(copy);
            try
            {
                copy.OnCloned(src);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        // Until here the copy is a scene root with the original's local values. With a plain local
        // x of 1 and an unrotated, unscaled parent at x 10, worldPositionStays gives world x 1,
        // otherwise 11.
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }
        // Tests the original's own flag: one that is inactive only through its ancestors still
        // gives a switched-on copy.
        if (original.ActiveSelf)
        {
            root.SetActive(true);
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject parentCopy, Dictionary<EngineObject, EngineObject> map)
    {
        // The constructor adds every copy to the scene's roots; SetParent below takes the children
        // out again.
        var copy = new SceneObject(src.Name, src.Transform is RectTransform);
        if (parentCopy == null)
        {
            // the copy stays inactive until its whole tree and its components exist
            copy.SetActiveSelfRaw(false);
            copy.ActiveInHierarchy = false;
        }
        else
        {
            // Set before SetParent, which ends by refreshing the active state.
            copy.SetActiveSelfRaw(src.ActiveSelf);
            copy.Transform.SetParent(parentCopy.Transform, false);
        }
        copy.Layer = src.Layer;
        copy.Tag = src.Tag;
        if (src.Transform is RectTransform srt && copy.Transform is RectTransform drt)
        {
            drt.CopyRectFrom(srt);
        }
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        // A rect transform derives its position from its layout, which CopyRectFrom handles above.
        if (src.Transform is not RectTransform)
        {
            copy.Transform.LocalPosition = src.Transform.LocalPosition;
        }
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (var child in src.Transform.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child.GameObject, copy, map);
            }
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, type =>
    {
        var list = new List<FieldInfo>();
        // Climbs the base types because GetFields leaves out a base class's private fields.
        for (var x = type; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly single reference keeps what CloneShallow gave it; readonly lists and
                // arrays still go on to the type test.
                if (f.IsInitOnly && !typeof(IList).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }
                var ft = f.FieldType;
                if (typeof(EngineObject).IsAssignableFrom(ft) || IsObjectList(ft) || IsObjectArray(ft))
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// A class derived from List does not match, nor does a list interface.
    /// </summary>
    private static bool IsObjectList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    private static bool IsObjectArray(Type t) => t.IsArray && typeof(EngineObject).IsAssignableFrom(t.GetElementType());

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                case null:
                    continue;
                case EngineObject eo:
                    // A target outside the copied tree is not in the map, so the copy keeps
                    // pointing at it.
                    if (map.TryGetValue(eo, out var m))
                    {
                        f.SetValue(copy, m);
                    }
                    break;
                // Must precede the IList case: arrays are ILists too, but have no parameterless
                // constructor for Activator.
                case Array arr:
                {
                    var fresh = (Array)arr.Clone();
                    for (int i = 0; i < fresh.Length; i++)
                    {
                        if (fresh.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me))
                        {
                            fresh.SetValue(me, i);
                        }
                    }
                    f.SetValue(copy, fresh);
                    break;
                }
                case IList list:
                {
                    // a copy never shares a list with its original
                    var fresh = (IList)Activator.CreateInstance(value.GetType());
                    foreach (var item in list)
                    {
                        // Nulls and outside objects go in unchanged, keeping count and order: a,
                        // null, x with only a in the tree becomes a's copy, null, x.
                        fresh.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                    }
                    f.SetValue(copy, fresh);
                    break;
                }
            }
        }
    }
}
