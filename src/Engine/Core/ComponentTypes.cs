using System.Reflection;

namespace Norva.Engine;

/// <summary>Registry of component types by class name. Only registered types can be created by name; nothing read from a file can name other code.</summary>
[KeptAcrossLoops("the types of the loaded assemblies, which a run does not change")]
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static volatile int _seenAssemblyCount;

    /// <summary>Enters one component type under its full name (namespace + "." + nested names) and its short name.</summary>
    public static void Register(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            return;
        }
        lock (Gate)
        {
            ByFullName[type.FullName!.Replace('+', '.')] = type;
            ByFullName[type.FullName!] = type;
            ByShortName.TryAdd(type.Name, type);
        }
    }

    /// <summary>Registers every component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly))
            {
                return;
            }
        }
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t != null).ToArray();
        }
        foreach (var t in types)
        {
            Register(t);
        }
    }

    /// <summary>Registers the component types of the engine and of every loaded assembly of this system.</summary>
    public static void RegisterSystemAssemblies()
    {
        // assemblies are only ever added, so an unchanged count means nothing new to scan
        var all = AppDomain.CurrentDomain.GetAssemblies();
        if (all.Length == _seenAssemblyCount)
        {
            return;
        }
        _seenAssemblyCount = all.Length;
        foreach (var a in all)
        {
            var n = a.GetName().Name ?? string.Empty;
            if (n.StartsWith("Norva", StringComparison.Ordinal))
            {
                RegisterAssembly(a);
            }
        }
    }

    /// <summary>The type registered under a full or short name; null when none.</summary>
    public static Type Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        RegisterSystemAssemblies();
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var t))
            {
                return t;
            }
            return ByShortName.TryGetValue(name, out t) ? t : null;
        }
    }
}
