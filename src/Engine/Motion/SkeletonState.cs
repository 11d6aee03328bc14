namespace Norva.Engine;

public delegate void TrackEntryDelegate(TrackEntry entry);

public delegate void TrackEntryEventDelegate(TrackEntry entry, SkeletonEvent e);

/// <summary>A named event of a skeletal animation, fired when its time is passed.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(SkeletonEventData data)
    {
        Data = data;
    }

    public SkeletonEventData Data { get; }
    public string Name => Data.Name;
    public float Time => Data.Time;
    public int Int => Data.Int;
    public float Float => Data.Float;
    public string String => Data.String;

    public override string ToString() => Name;
}

/// <summary>The pose holder of a skeletal animation: scale, skin, and which animation frame it shows (or its set-up pose).</summary>
public sealed class Skeleton
{
    internal Skeleton(SkeletonData data)
    {
        Data = data;
        SkinName = string.IsNullOrEmpty(data.DefaultSkin) ? "default" : data.DefaultSkin;
    }

    public SkeletonData Data { get; }

    /// <summary>Horizontal scale; a negative value mirrors the skeleton.</summary>
    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public string SkinName { get; private set; }

    public bool IsSetupPose { get; private set; } = true;

    /// <summary>The animation whose frame shows (null in the set-up pose).</summary>
    public string PoseAnimation { get; private set; }

    public float PoseTime { get; private set; }

    /// <summary>Sets the skin by name; a name the data does not list is taken anyway (and logged) so screens go on without art.</summary>
    public void SetSkin(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        if (Data.Skins is { Count: > 0 } && !Data.Skins.Contains(name) && name != Data.DefaultSkin)
        {
            Log.Warning("skin " + name + " is not in skeleton " + Data.Name);
        }
        SkinName = name;
    }

    public void SetToSetupPose()
    {
        IsSetupPose = true;
        PoseAnimation = null;
        PoseTime = 0f;
    }

    public void SetBonesToSetupPose() => SetToSetupPose();

    public void SetSlotsToSetupPose() => SetToSetupPose();

    /// <summary>Nothing to compute in the stand-in; kept so callers can ask for it.</summary>
    public void UpdateWorldTransform()
    {
    }

    internal void SetPose(string animation, float time)
    {
        IsSetupPose = false;
        PoseAnimation = animation;
        PoseTime = time;
    }
}

/// <summary>One animation on a track: playing now, or queued behind the one that plays.</summary>
public sealed class TrackEntry
{
    internal float LastTime = -1f;
    internal bool Disposed;

    // the animation's events by time, sorted once for the entry (again if its list is changed for another)
    internal SkeletonEventData[] EventsByTime;
    internal List<SkeletonEventData> EventsFrom;
    internal int EventsCount;

    internal TrackEntry(int track, SkeletonAnimationData animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    /// <summary>The animation's data (an entry with the default duration when the skeleton has none of that name).</summary>
    public SkeletonAnimationData Animation { get; }

    public string AnimationName => Animation.Name;

    public bool Loop { get; set; }

    /// <summary>
    /// For an entry queued behind another: when it starts, in the previous entry's track time. For the first entry of
    /// an empty track: seconds it waits before its time runs.
    /// </summary>
    public float Delay { get; set; }

    /// <summary>Seconds this entry has played (scaled by its and the state's time scale).</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The animation's duration.</summary>
    public float AnimationEnd => Animation.Duration;

    /// <summary>The time inside the animation that shows.</summary>
    public float AnimationTime
    {
        get
        {
            float d = AnimationEnd;
            if (d <= 0f)
            {
                return 0f;
            }
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    public TrackEntry Next { get; internal set; }

    public bool IsComplete => TrackTime >= AnimationEnd;

    /// <summary>Where a queued entry with no delay starts: the end of the current loop, or the end of the animation.</summary>
    public float TrackComplete
    {
        get
        {
            float d = AnimationEnd;
            if (d > 0f)
            {
                if (Loop)
                {
                    return d * (1 + (int)(TrackTime / d));
                }
                if (TrackTime < d)
                {
                    return d;
                }
            }
            return TrackTime;
        }
    }

    public event TrackEntryDelegate Start;
    public event TrackEntryDelegate Interrupt;
    public event TrackEntryDelegate End;
    public event TrackEntryDelegate Complete;
    public event TrackEntryEventDelegate Event;

    internal void RaiseStart() => Raise(Start);
    internal void RaiseInterrupt() => Raise(Interrupt);
    internal void RaiseEnd() => Raise(End);
    internal void RaiseComplete() => Raise(Complete);

    internal void RaiseEvent(SkeletonEvent e)
    {
        var h = Event;
        if (h == null)
        {
            return;
        }
        try
        {
            h(this, e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Raise(TrackEntryDelegate h)
    {
        if (h == null)
        {
            return;
        }
        try
        {
            h(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public override string ToString() => AnimationName;
}

/// <summary>
/// The tracks of a skeletal animation: set an animation, queue more behind it with delays, clear, and hear start,
/// interrupt, end, complete and named events. A queued delay above 0 counts from the start of the previous entry on
/// the track; a delay of 0 or less starts the queued animation when the previous one ends (plus the delay).
/// Durations and event times come from the skeleton's data; an animation it lacks plays for the default length.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry> _tracks = new();

    internal SkeletonAnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<TrackEntry> Tracks => _tracks;

    public event TrackEntryDelegate Start;
    public event TrackEntryDelegate Interrupt;
    public event TrackEntryDelegate End;
    public event TrackEntryDelegate Complete;
    public event TrackEntryEventDelegate Event;

    public TrackEntry GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Replaces what plays on the track (the old entry is interrupted and ends; what was queued is dropped).</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        if (track < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(track));
        }
        var entry = new TrackEntry(track, Find(animationName), loop);
        var cur = GetCurrent(track);
        Ensure(track);
        _tracks[track] = entry;
        if (cur != null)
        {
            DisposeQueue(cur);
            cur.Disposed = true;
            FireInterrupt(cur);
            FireEnd(cur);
        }
        FireStart(entry);
        return entry;
    }

    /// <summary>Queues an animation behind the last one of the track (or starts it, after its delay, on an empty track).</summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        if (track < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(track));
        }
        var entry = new TrackEntry(track, Find(animationName), loop);
        var last = GetCurrent(track);
        if (last == null)
        {
            Ensure(track);
            _tracks[track] = entry;
            entry.Delay = Math.Max(0f, delay);
            FireStart(entry);
            return entry;
        }
        while (last.Next != null)
        {
            last = last.Next;
        }
        last.Next = entry;
        entry.Delay = delay > 0f ? delay : Math.Max(0f, delay + last.TrackComplete);
        return entry;
    }

    /// <summary>Empties a track: its entry ends, the queued ones are dropped. The pose stays where it was.</summary>
    public void ClearTrack(int track)
    {
        var cur = GetCurrent(track);
        if (cur == null)
        {
            return;
        }
        _tracks[track] = null;
        DisposeQueue(cur);
        cur.Disposed = true;
        FireEnd(cur);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            ClearTrack(i);
        }
        _tracks.Clear();
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds, firing events, completes and starting queued entries.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        if (!(delta >= 0f))
        {
            return;
        }
        for (int i = 0; i < _tracks.Count; i++)
        {
            UpdateTrack(i, delta);
        }
    }

    private void UpdateTrack(int i, float remaining)
    {
        var cur = _tracks[i];
        int guard = 0;
        while (cur != null && guard++ < 64)
        {
            float scale = Math.Max(0f, cur.TimeScale);
            float d = remaining * scale;
            if (cur.Delay > 0f && cur.LastTime < 0f)
            {
                // the first entry of a track waits out its delay before its time runs
                if (d < cur.Delay)
                {
                    cur.Delay -= d;
                    return;
                }
                remaining -= scale > 0f ? cur.Delay / scale : remaining;
                cur.Delay = 0f;
                d = remaining * scale;
            }
            var next = cur.Next;
            if (next != null && cur.TrackTime + d >= next.Delay)
            {
                float step = Math.Max(0f, next.Delay - cur.TrackTime);
                Advance(cur, cur.TrackTime + step);
                if (!ReferenceEquals(_tracks[i], cur) || !ReferenceEquals(cur.Next, next))
                {
                    return;
                }
                remaining = scale > 0f ? Math.Max(0f, remaining - step / scale) : 0f;
                cur.Next = null;
                next.Delay = 0f;
                _tracks[i] = next;
                cur.Disposed = true;
                FireInterrupt(cur);
                FireEnd(cur);
                FireStart(next);
                if (!ReferenceEquals(_tracks[i], next))
                {
                    return;
                }
                cur = next;
                continue;
            }
            Advance(cur, cur.TrackTime + d);
            return;
        }
    }

    private void Advance(TrackEntry e, float newTime)
    {
        float dur = e.AnimationEnd;
        float old = Math.Max(0f, e.TrackTime);
        bool fresh = e.LastTime < 0f;
        e.TrackTime = newTime;
        e.LastTime = newTime;
        SkeletonEventData[] events = EventsByTime(e);
        if (dur <= 0f)
        {
            if (fresh)
            {
                FireEvents(e, events, -1f, 0f);
                if (!e.Disposed)
                {
                    FireComplete(e);
                }
            }
            else if (e.Loop && newTime > old)
            {
                FireComplete(e);
            }
            return;
        }
        if (e.Loop)
        {
            long k0 = (long)MathF.Floor(old / dur);
            long k1 = (long)MathF.Floor(newTime / dur);
            if (k1 - k0 > 1000)
            {
                k0 = k1 - 1000;
            }
            for (long k = k0; k <= k1 && !e.Disposed; k++)
            {
                float a = Math.Max(old, k * dur) - k * dur;
                float b = Math.Min(newTime, (k + 1) * dur) - k * dur;
                if (b < a)
                {
                    continue;
                }
                // a new loop (or a fresh start) also fires the events at its very start
                FireEvents(e, events, (k > k0 || fresh) && a == 0f ? -1f : a, b);
                if (!e.Disposed && (k + 1) * dur <= newTime && (k + 1) * dur > old)
                {
                    FireComplete(e);
                }
            }
            return;
        }
        float from = Math.Min(old, dur);
        float to = Math.Min(newTime, dur);
        FireEvents(e, events, fresh ? -1f : from, to);
        if (!e.Disposed && old < dur && newTime >= dur)
        {
            FireComplete(e);
        }
    }

    private static SkeletonEventData[] EventsByTime(TrackEntry e)
    {
        List<SkeletonEventData> list = e.Animation.Events;
        if (list == null || list.Count == 0)
        {
            return Array.Empty<SkeletonEventData>();
        }
        if (e.EventsByTime == null || !ReferenceEquals(e.EventsFrom, list) || e.EventsCount != list.Count)
        {
            e.EventsByTime = list.Where(x => x != null).OrderBy(x => x.Time).ToArray();
            e.EventsFrom = list;
            e.EventsCount = list.Count;
        }
        return e.EventsByTime;
    }

    /// <summary>Fires the events with a time after <paramref name="after"/> and up to <paramref name="upTo"/>.</summary>
    private void FireEvents(TrackEntry e, SkeletonEventData[] events, float after, float upTo)
    {
        foreach (var d in events)
        {
            if (e.Disposed)
            {
                return;
            }
            if (d.Time > after && d.Time <= upTo)
            {
                Fire(e, d);
            }
        }
    }

    private void Fire(TrackEntry e, SkeletonEventData d)
    {
        var ev = new SkeletonEvent(d);
        e.RaiseEvent(ev);
        Safe(Event, e, ev);
    }

    /// <summary>Shows the frame of the lowest track that plays (nothing changes while every track is empty).</summary>
    public bool Apply(Skeleton skeleton)
    {
        if (skeleton == null)
        {
            return false;
        }
        foreach (var e in _tracks)
        {
            if (e != null && !(e.Delay > 0f && e.LastTime < 0f))
            {
                skeleton.SetPose(e.AnimationName, e.AnimationTime);
                return true;
            }
        }
        return false;
    }

    private SkeletonAnimationData Find(string name)
    {
        var found = Data.FindAnimation(name);
        if (found != null)
        {
            return found;
        }
        // art that is not there yet: the flow still gets its end after the default length
        return new SkeletonAnimationData { Name = name ?? string.Empty, Duration = MotionData.DefaultLength };
    }

    private void Ensure(int track)
    {
        while (_tracks.Count <= track)
        {
            _tracks.Add(null);
        }
    }

    private static void DisposeQueue(TrackEntry e)
    {
        var n = e.Next;
        e.Next = null;
        while (n != null)
        {
            n.Disposed = true;
            var nn = n.Next;
            n.Next = null;
            n = nn;
        }
    }

    private void FireStart(TrackEntry e)
    {
        e.RaiseStart();
        Safe(Start, e);
    }

    private void FireInterrupt(TrackEntry e)
    {
        e.RaiseInterrupt();
        Safe(Interrupt, e);
    }

    private void FireEnd(TrackEntry e)
    {
        e.RaiseEnd();
        Safe(End, e);
    }

    private void FireComplete(TrackEntry e)
    {
        e.RaiseComplete();
        Safe(Complete, e);
    }

    private static void Safe(TrackEntryDelegate h, TrackEntry e)
    {
        if (h == null)
        {
            return;
        }
        try
        {
            h(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private static void Safe(TrackEntryEventDelegate h, TrackEntry e, SkeletonEvent ev)
    {
        if (h == null)
        {
            return;
        }
        try
        {
            h(e, ev);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
