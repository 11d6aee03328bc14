using System.Collections.Concurrent;
using System.Reflection;

namespace Norva.Engine;

/// <summary>
/// Marks a field (any access) or settable property of a component that refers to a child object by a "/" path below
/// the component's own object; <see cref="ChildBinder.Bind"/> fills it. Without a path the member's name is the path.
/// The member may be a <see cref="SceneObject"/>, a <see cref="Transform"/>, a <see cref="RectTransform"/>, or a
/// component type (or interface) found on that child.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class BindChildAttribute : Attribute
{
    public BindChildAttribute(string path = null) => Path = path;

    public string Path { get; }

    /// <summary>A missing child is no error.</summary>
    public bool Optional { get; set; }
}

/// <summary>Fills the [BindChild] members of a component from its children, as panels do when they come up.</summary>
public static class ChildBinder
{
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<Type, (MemberInfo member, BindChildAttribute attr)[]> Cache = new();

    /// <summary>
    /// Binds every [BindChild] member of the component; with <paramref name="overwrite"/> false, members that already
    /// hold a value are left alone. A missing child or a child without the wanted component is logged as an error
    /// (unless optional) and leaves the member as it was. Returns the number of members bound.
    /// </summary>
    public static int Bind(Component component, bool overwrite = true)
    {
        if (component is null || component.GameObject is null)
        {
            return 0;
        }
        int bound = 0;
        foreach (var (member, attr) in MembersOf(component.GetType()))
        {
            Type type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!overwrite && Get(member, component) is { } current && !(current is EngineObject eo && eo.IsDestroyed))
            {
                continue;
            }
            string path = attr.Path ?? member.Name;
            var t = component.Transform.Find(path);
            if (t == null)
            {
                if (!attr.Optional)
                {
                    Log.Error(component.Name + " has no child named " + path + " for " + component.GetType().Name + "." + member.Name);
                }
                continue;
            }
            object value = Pick(t, type);
            if (value == null)
            {
                if (!attr.Optional)
                {
                    Log.Error(component.Name + "/" + path + " has no " + type.Name + " for " + component.GetType().Name + "." + member.Name);
                }
                continue;
            }
            Set(member, component, value);
            bound++;
        }
        return bound;
    }

    internal static object Pick(Transform t, Type type)
    {
        if (type == typeof(SceneObject))
        {
            return t.GameObject;
        }
        if (type.IsInstanceOfType(t))
        {
            return t;
        }
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            return t.GameObject.GetComponent(type);
        }
        return null;
    }

    /// <summary>Finds the [BindChild] members of a type ahead of the first bind (any thread).</summary>
    internal static void LookUp(Type type) => MembersOf(type);

    private static (MemberInfo, BindChildAttribute)[] MembersOf(Type type) => Cache.GetOrAdd(type, t =>
    {
        var list = new List<(MemberInfo, BindChildAttribute)>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(flags))
            {
                if (f.GetCustomAttribute<BindChildAttribute>() is { } a && !f.IsInitOnly && Bindable(f.FieldType))
                {
                    list.Add((f, a));
                }
            }
            foreach (var p in x.GetProperties(flags))
            {
                if (p.GetCustomAttribute<BindChildAttribute>() is { } a && p.CanWrite && p.GetIndexParameters().Length == 0 && Bindable(p.PropertyType))
                {
                    list.Add((p, a));
                }
            }
        }
        return list.ToArray();
    });

    private static bool Bindable(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    private static object Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    private static void Set(MemberInfo m, object target, object value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }
}
