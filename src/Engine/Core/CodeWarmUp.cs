using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Norva.Engine;

/// <summary>
/// Compiles the methods of given types ahead of their first call, on the calling thread, so that a worker pays for the
/// just-in-time compiler instead of the first frame that runs them. Each type is done once per process.
/// </summary>
public static class CodeWarmUp
{
    [KeptAcrossLoops("compiled code stays compiled for the life of the process")]
    private static readonly ConcurrentDictionary<Type, bool> Prepared = new();

    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Compiles every method and constructor of the types and of their nested types (iterators and lambdas included).</summary>
    public static void Prepare(params Type[] types)
    {
        foreach (Type t in types)
        {
            Prepare(t, 0);
        }
    }

    private static void Prepare(Type type, int depth)
    {
        // open generic types have no code of their own until they are given type arguments
        if (type == null || depth > 4 || type.ContainsGenericParameters || !Prepared.TryAdd(type, true))
        {
            return;
        }
        foreach (MethodBase m in type.GetMethods(All))
        {
            Compile(m);
        }
        foreach (MethodBase m in type.GetConstructors(All))
        {
            Compile(m);
        }
        foreach (Type nested in type.GetNestedTypes(All))
        {
            Prepare(nested, depth + 1);
        }
    }

    private static void Compile(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception)
        {
            // some methods cannot be compiled alone (native entry points, for one); they compile on their first call
        }
    }
}
