using System.Reflection;
using System.Runtime.CompilerServices;

namespace Norva.Engine;

/// <summary>When a holder's reset runs at a new loop, lowest first: a reset may read what an earlier order reset.</summary>
public enum ResetOrder
{
    /// <summary>Preferences, screen and device facts, the host, the web defaults, the log's subscribers.</summary>
    Platform = 0,

    /// <summary>The engine's services: tweens, the UI's lists, pack loaders, motion data, clips, quality settings.</summary>
    Engine = 1,

    /// <summary>The client's holders: singletons, profiles, registries, caches, test hooks.</summary>
    Client = 2,
}

/// <summary>
/// The one list of process-wide state. Every static holder of mutable state registers its reset here from its static
/// constructor, and every new loop (<see cref="EngineLoop.Create"/>) runs them all, by <see cref="ResetOrder"/> and
/// then in the order they registered, so a new loop finds the process as a fresh start would. A holder that was never
/// touched never registered and still has its start values. Fields that outlive a loop on purpose carry
/// <see cref="KeptAcrossLoopsAttribute"/>.
/// </summary>
[KeptAcrossLoops("the registry itself")]
public static class ProcessState
{
    private sealed record Entry(ResetOrder Order, long Sequence, Delegate Reset, Type Holder);

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();
    private static long s_sequence;
    private static Exception[] s_failures = Array.Empty<Exception>();

    /// <summary>Registers the reset of the holder that declares <paramref name="reset"/>; call it once, from that holder's static constructor.</summary>
    public static void Register(ResetOrder order, Action reset) => Add(order, reset);

    /// <summary>As <see cref="Register(ResetOrder, Action)"/>, for a holder that also hooks into the new loop.</summary>
    public static void Register(ResetOrder order, Action<EngineLoop> reset) => Add(order, reset);

    /// <summary>The types that registered a reset so far (the holders this process has touched).</summary>
    public static IReadOnlyCollection<Type> Holders
    {
        get
        {
            lock (Gate)
            {
                return Entries.Select(e => e.Holder).Distinct().ToArray();
            }
        }
    }

    /// <summary>The resets that threw at the last new loop (tests fail on them: the log had no listener yet).</summary>
    internal static IReadOnlyList<Exception> LastFailures => Volatile.Read(ref s_failures);

    internal static void Unregister(Delegate reset)
    {
        if (reset == null)
        {
            return;
        }
        lock (Gate)
        {
            int i = Entries.FindLastIndex(e => Equals(e.Reset, reset));
            if (i >= 0)
            {
                Entries.RemoveAt(i);
            }
        }
    }

    /// <summary>Runs every reset for the loop that was just made current; a failing one is logged after all have run.</summary>
    internal static void Reset(EngineLoop loop)
    {
        Entry[] entries;
        lock (Gate)
        {
            entries = Entries.OrderBy(e => e.Order).ThenBy(e => e.Sequence).ToArray();
        }
        List<Exception> failures = null;
        foreach (Entry e in entries)
        {
            try
            {
                switch (e.Reset)
                {
                    case Action a:
                        a();
                        break;
                    case Action<EngineLoop> withLoop:
                        withLoop(loop);
                        break;
                }
            }
            catch (Exception ex)
            {
                (failures ??= new List<Exception>()).Add(ex);
            }
        }
        Volatile.Write(ref s_failures, failures?.ToArray() ?? Array.Empty<Exception>());
        // logged last: the log's subscribers were among the things reset
        foreach (Exception ex in failures ?? Enumerable.Empty<Exception>())
        {
            Log.Exception(ex);
        }
    }

    private static void Add(ResetOrder order, Delegate reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        Type holder = HolderOf(reset.Method);
        lock (Gate)
        {
            Entries.Add(new Entry(order, s_sequence++, reset, holder));
        }
    }

    // a lambda's method lives in a compiler-made class inside the holder
    private static Type HolderOf(MethodInfo method)
    {
        Type t = method.DeclaringType;
        while (t?.DeclaringType != null && t.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            t = t.DeclaringType;
        }
        return t;
    }
}

/// <summary>
/// Marks static state that a new loop leaves alone on purpose: where the host keeps the process's files, a cache of
/// values that cannot change during a run, native resources. The reason says which.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
public sealed class KeptAcrossLoopsAttribute : Attribute
{
    public KeptAcrossLoopsAttribute(string reason)
    {
        Reason = reason;
    }

    public string Reason { get; }
}
