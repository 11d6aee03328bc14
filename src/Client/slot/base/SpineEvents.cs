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
        List<SkeletonEventData> carried = entry.Animation.Events ?? new List<SkeletonEventData>();
        var missing = expected.Where(x => !carried.Any(d => d?.Name == x.Name)).OrderBy(x => x.Share).ToList();
        StartDefaults(owner, entry, missing, onEvent);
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
            StartDefaults(owner, entry, new List<(string, float)> { (null, fShare) }, _ => onAny());
        }
    }

    private static void StartDefaults(Component owner, TrackEntry entry, List<(string Name, float Share)> missing, Action<string> onEvent)
    {
        if (missing.Count == 0 || owner == null || !owner.GameObject.ActiveInHierarchy)
        {
            return;
        }
        bool ended = false;
        entry.End += _ => ended = true;
        owner.StartCoroutine(FireDefaults(entry, missing, onEvent, () => ended));
    }

    private static IEnumerator FireDefaults(TrackEntry entry, List<(string Name, float Share)> missing, Action<string> onEvent, Func<bool> ended)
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
