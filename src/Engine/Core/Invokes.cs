/*
 * Keeps pending calls in one flat list and fires them by comparing an absolute due time with the
 * loop's scaled clock. Add appends an entry, Cancel only marks entries, and Run executes what is
 * due, then sweeps out the marked ones. Because nothing leaves the list until that sweep, a call
 * may add or cancel entries, its own included, without shifting the indexes Run is walking.
 */
namespace Norva.Engine;

/// <summary>Named delayed and repeating calls per component, in scaled time. They run while the object is inactive too; destroying the component ends them.</summary>
public sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component Owner;
        public string Name;
        public Action Call;
        public double Due;
        /// <summary>
        /// Zero or less makes the call one-shot.
        /// </summary>
        public float Repeat;
        public int AddedFrame;
        public bool Cancelled;
    }

    private readonly EngineLoop _loop;
    private readonly List<Entry> _entries = new();

    internal InvokeScheduler(EngineLoop loop) => _loop = loop;

    public int Count => _entries.Count(e => !e.Cancelled);

    internal void Add(Component owner, string name, Action call, float delay, float repeat)
    {
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _loop.ScaledTime + Math.Max(0f, delay),
            Repeat = repeat,
            AddedFrame = _loop.FrameCount,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _entries)
        {
            // A null name matches all of the owner's entries. The owner is compared by reference,
            // so the match still works when Lifecycle cancels after marking the component
            // destroyed.
            if (ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    internal void Run()
    {
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                continue;
            }
            if (e.Owner is not null && e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // a call set this frame runs on a later frame, even with no delay
            if (e.AddedFrame >= _loop.FrameCount || e.Due > _loop.ScaledTime)
            {
                continue;
            }
            int guard = 0;
            // Catches up on missed repeats: with Due 1.0, Repeat 0.25 and the clock at 1.6, it
            // calls three times and leaves Due at 1.75. After 1000 calls the rest waits for the
            // next Run.
            do
            {
                if (e.Repeat > 0f)
                {
                    e.Due += e.Repeat;
                }
                else
                {
                    // Marked before the call, so a one-shot that throws is not retried, and
                    // IsInvoking no longer counts it from inside its own call.
                    e.Cancelled = true;
                }
                try
                {
                    e.Call();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            while (!e.Cancelled && e.Due <= _loop.ScaledTime && ++guard < 1000);
        }
        _entries.RemoveAll(x => x.Cancelled);
    }

    internal void Clear() => _entries.Clear();
}
