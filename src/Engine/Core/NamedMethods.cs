/*
 * Finds methods on a component by name through reflection and calls them with no argument or with
 * one. Lookup collects the candidates for a type and name once and keeps them in a process-wide
 * cache, which Bind and TryInvoke share. Bind returns a delegate to call later, while TryInvoke
 * calls at once and reports whether a method fitted.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Norva.Engine;

/// <summary>Calls methods by name on components: host messages, animation events and named delayed calls arrive this way.</summary>
internal static class NamedMethods
{
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Walks from the concrete type up to, but not including, object, because reflection does not
    /// return a base class's private methods for a derived type. The most derived match therefore
    /// comes first, and callers take the first that fits.
    /// </summary>
    private static MethodInfo[] Lookup(Type t, string name) => Cache.GetOrAdd((t, name), key =>
    {
        var list = new List<MethodInfo>();
        for (var type = key.Item1; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    list.Add(m);
                }
            }
        }
        return list.ToArray();
    });

    public static Action Bind(Component target, string name)
    {
        var m = Lookup(target.GetType(), name).FirstOrDefault(x => x.GetParameters().Length == 0);
        if (m == null)
        {
            // A missing name is no error at bind time; the message is logged at each call of the
            // delegate.
            return () => Log.Error("Trying to Invoke method: " + target.GetType().Name + "." + name + " couldn't be called.");
        }
        return () => m.Invoke(target, null);
    }

    public static bool TryInvoke(Component target, string name, object argument)
    {
        var methods = Lookup(target.GetType(), name);
        if (methods.Length == 0)
        {
            return false;
        }
        MethodInfo pick = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            // No conversion is tried: a boxed int fits an int or object parameter, but not a float
            // one. Null fits only reference types.
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                pick = m;
                break;
            }
        }
        pick ??= methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (pick == null)
        {
            return false;
        }
        try
        {
            pick.Invoke(target, pick.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex);
        }
        // True means a method was found and called, even if it threw.
        return true;
    }
}
