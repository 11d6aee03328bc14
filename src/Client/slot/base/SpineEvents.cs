using System.Collections;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Hears the events of one playing animation that drive an effect. An event that the animation's data does not carry
/// fires at a share of the animation's length instead, so an effect never waits for art that lacks it. The stand-in
/// events follow the animation's own time; an animation cut short, or an owner hidden, drops those not yet due.
/// </summary>
internal static class SpineEvents
{
    /// <summary>Calls <paramref name="onEvent"/> with the name of each event; the expected names the data lacks come at their share.</summary>
    public static void Listen(Component owner, TrackEntry entry, Action<string> onEvent, params (string Name, float Share)[] expected)
    {
        if (entry == null)
        {
            return;
        }
        entry.Event += (_, e) => onEvent(e.Name);
        StartDefaults(owner, entry, Missing(entry.Animation.Events, expected), onEvent);
    }

    // the expected events the data does not carry, by share (in the given order at equal shares); written out by hand:
    // query operators over these pairs are generic code that ahead-of-time builds leave to the JIT, some twenty
    // methods compiled on the main thread in the frame the first effect listens
    internal static (string Name, float Share)[] Missing(List<SkeletonEventData> carried, (string Name, float Share)[] expected)
    {
        var missing = new (string Name, float Share)[expected.Length];
        int n = 0;
        foreach ((string Name, float Share) x in expected)
        {
            if (Carries(carried, x.Name))
            {
                continue;
            }
            int at = n++;
            while (at > 0 && missing[at - 1].Share > x.Share)
            {
                missing[at] = missing[at - 1];
                at--;
            }
            missing[at] = x;
        }
        if (n == missing.Length)
        {
            return missing;
        }
        // copied by hand for the same reason (a resize is generic code too)
        var fit = new (string Name, float Share)[n];
        for (int i = 0; i < n; i++)
        {
            fit[i] = missing[i];
        }
        return fit;
    }

    private static bool Carries(List<SkeletonEventData> carried, string name)
    {
        if (carried == null)
        {
            return false;
        }
        foreach (SkeletonEventData d in carried)
        {
            if (d?.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls <paramref name="onAny"/> at every event; an animation without events gives one at <paramref name="fShare"/> of its length.</summary>
    public static void ListenAny(Component owner, TrackEntry entry, Action onAny, float fShare)
    {
        if (entry == null)
        {
            return;
        }
        entry.Event += (_, _) => onAny();
        if (entry.Animation.Events is not { Count: > 0 })
        {
            StartDefaults(owner, entry, [(null, fShare)], _ => onAny());
        }
    }

    private static void StartDefaults(Component owner, TrackEntry entry, (string Name, float Share)[] missing, Action<string> onEvent)
    {
        if (missing.Length == 0 || owner == null || !owner.GameObject.ActiveInHierarchy)
        {
            return;
        }
        bool ended = false;
        entry.End += _ => ended = true;
        owner.StartCoroutine(FireDefaults(entry, missing, onEvent, () => ended));
    }

    private static IEnumerator FireDefaults(TrackEntry entry, (string Name, float Share)[] missing, Action<string> onEvent, Func<bool> ended)
    {
        foreach ((string name, float share) in missing)
        {
            // an animation that ran past the point within one long frame still gives the event
            while (entry.TrackTime < share * entry.AnimationEnd)
            {
                if (ended())
                {
                    yield break;
                }
                yield return null;
            }
            onEvent(name);
        }
    }
}
