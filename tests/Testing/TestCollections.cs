using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Norva.Testing;

/// <summary>
/// How test classes share the process. Each test assembly runs its classes one after another in one collection
/// (<c>CollectionBehavior.CollectionPerAssembly</c>), because nearly every class touches process state: a loop, the
/// log, a static holder, the app's folders, the host. A class that touches none of it may run beside the others by
/// naming a collection of its own, <c>[Collection(nameof(ThatClass))]</c>. The stepped engine, the temporary base
/// folder and the fake host refuse to start for such a class, so one that comes to need them cannot race unnoticed.
/// Collections defined with DisableParallelization (the drawing tests) run alone after the others.
/// </summary>
public static class TestCollections
{
    private static readonly ConcurrentDictionary<Type, string> ParallelOf = new();
    private static readonly ConcurrentDictionary<Assembly, HashSet<string>> AloneIn = new();

    /// <summary>Throws when a test class that runs beside others is on the stack.</summary>
    public static void ThrowIfParallel(string what)
    {
        foreach (StackFrame frame in new StackTrace(1, false).GetFrames())
        {
            Type t = Outermost(frame.GetMethod()?.DeclaringType);
            if (t == null || t.Assembly == typeof(TestCollections).Assembly)
            {
                continue;
            }
            string collection = ParallelOf.GetOrAdd(t, ParallelCollection);
            if (collection != null)
            {
                throw new InvalidOperationException(t.Name + " runs beside other tests (collection \"" + collection + "\") but uses "
                    + what + ", which is process state: take its [Collection] away so that it runs in its assembly's sequential collection");
            }
        }
    }

    // a lambda, a local function or an async step belongs to the class that wrote it
    private static Type Outermost(Type t)
    {
        while (t?.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    private static string ParallelCollection(Type t)
    {
        CustomAttributeData named = t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute));
        if (named == null || named.ConstructorArguments.Count != 1 || named.ConstructorArguments[0].Value is not string name)
        {
            return null;
        }
        return AloneIn.GetOrAdd(t.Assembly, SequentialCollections).Contains(name) ? null : name;
    }

    private static HashSet<string> SequentialCollections(Assembly a)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in a.GetTypes().Where(x => !x.IsDefined(typeof(CompilerGeneratedAttribute), false)))
        {
            foreach (CustomAttributeData d in t.GetCustomAttributesData().Where(x => x.AttributeType == typeof(CollectionDefinitionAttribute)))
            {
                bool alone = d.NamedArguments.Any(n => n.MemberName == nameof(CollectionDefinitionAttribute.DisableParallelization) && n.TypedValue.Value is true);
                if (alone && d.ConstructorArguments.Count == 1 && d.ConstructorArguments[0].Value is string name)
                {
                    names.Add(name);
                }
            }
        }
        return names;
    }
}
