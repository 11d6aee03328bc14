namespace Norva.Engine;

/// <summary>
/// A timeline of tweens and callbacks: appended one after another, inserted at a time, or joined to the last one.
/// Nested tweens read their start values when the timeline first reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float Start;
        public Tween Tween;
        public Action Callback;

        public float End => Tween == null ? Start : Start + Tween.FullDuration;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;

    internal Sequence()
    {
        EaseValue = Ease.Linear;
    }

    public int ItemCount => _items.Count;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween t) => Add(t, DurationValue);

    /// <summary>Adds a tween that starts with the tween added last.</summary>
    public Sequence Join(Tween t) => Add(t, _lastStart);

    /// <summary>Adds a tween at a time from the start of the sequence (overlapping is allowed).</summary>
    public Sequence Insert(float atPosition, Tween t) => Add(t, Math.Max(0f, atPosition));

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CheckUnlocked("AppendInterval") && interval > 0f)
        {
            _lastStart = DurationValue;
            DurationValue += interval;
        }
        return this;
    }

    /// <summary>Adds a callback at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationValue, callback);

    /// <summary>Adds a callback at a time from the start of the sequence.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (callback == null || !CheckUnlocked("InsertCallback"))
        {
            return this;
        }
        float at = Math.Max(0f, atPosition);
        _items.Add(new Item { Start = at, Callback = callback });
        DurationValue = Math.Max(DurationValue, at);
        return this;
    }

    private Sequence Add(Tween t, float at)
    {
        if (t == null || !CheckUnlocked("adding a tween"))
        {
            return this;
        }
        if (ReferenceEquals(t, this) || t.Parent != null || t.Started || !t.IsActive)
        {
            Log.Warning("a tween that has started, is nested or was killed cannot join a sequence");
            return this;
        }
        if (t.LoopsValue < 0)
        {
            Log.Warning("endless loops are not allowed inside a sequence; the tween plays once");
            t.LoopsValue = 1;
        }
        if (t is Tweener tw && tw.SpeedBased)
        {
            Log.Warning("speed-based tweens cannot be nested; the speed is used as the duration");
            tw.SpeedBased = false;
        }
        t.Parent = this;
        t.IsPlaying = false;
        // a nested tween's delay becomes part of its place on the timeline
        float start = at + t.DelayValue;
        t.DelayValue = 0f;
        t.DelayElapsed = 0f;
        _items.Add(new Item { Start = start, Tween = t });
        _lastStart = at;
        DurationValue = Math.Max(DurationValue, start + t.FullDuration);
        return this;
    }

    internal override void ApplyMotion(float from, float to)
    {
        float d = DurationValue;
        if (d <= 0f)
        {
            if (from < 0f)
            {
                ApplyLocal(-1f, 0f);
            }
            return;
        }
        int startLoop;
        float startLocal;
        if (from < 0f)
        {
            startLoop = 0;
            startLocal = -1f;
        }
        else
        {
            SplitPosition(from, out startLoop, out startLocal);
        }
        SplitPosition(to, out int endLoop, out float endLocal);
        if (to < from || (to == from && from >= 0f))
        {
            if (to < from && startLoop == endLoop)
            {
                ApplyLocal(Map(startLoop, startLocal), Map(endLoop, endLocal));
            }
            else if (to < from)
            {
                RewindItems();
                ApplyLocal(-1f, Map(endLoop, endLocal));
            }
            return;
        }
        int guard = 0;
        for (int loop = startLoop; loop <= endLoop && IsActive; loop++)
        {
            if (++guard > 1000)
            {
                // an absurdly long frame on a tiny loop: skip to the loop it ends in
                loop = endLoop;
            }
            float a = loop == startLoop ? startLocal : 0f;
            float b = loop == endLoop ? endLocal : d;
            if (loop != startLoop && LoopTypeValue == LoopType.Restart)
            {
                RewindItems();
                a = -1f;
            }
            ApplyLocal(Map(loop, a), Map(loop, b));
        }
    }

    /// <summary>Loop-local time to timeline time: yoyo loops run backwards, then the sequence's own ease.</summary>
    private float Map(int loop, float local)
    {
        if (local < 0f)
        {
            return -1f;
        }
        float d = DurationValue;
        if (LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1)
        {
            local = d - local;
        }
        if (EaseValue == Ease.Linear && CustomEase == null)
        {
            return local;
        }
        return EaseProgress(local / d) * d;
    }

    private void ApplyLocal(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count && IsActive; i++)
            {
                var it = _items[i];
                if (it.Tween == null)
                {
                    if (from < it.Start && it.Start <= to)
                    {
                        Fire(it.Callback);
                    }
                    continue;
                }
                if (to >= it.Start && from < it.End)
                {
                    // past the end means exactly the end: rounding must not keep a nested tween from completing
                    it.Tween.GotoPosition(to >= it.End ? it.Tween.FullDuration : to - it.Start);
                }
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && IsActive; i--)
            {
                var it = _items[i];
                if (it.Tween == null)
                {
                    if (to <= it.Start && it.Start < from)
                    {
                        Fire(it.Callback);
                    }
                    continue;
                }
                if (from > it.Start && to < it.End)
                {
                    it.Tween.GotoPosition(to <= it.Start ? 0f : Math.Min(to - it.Start, it.Tween.FullDuration));
                }
            }
        }
    }

    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && t.IsActive)
            {
                t.RewindToStart();
            }
        }
    }

    internal override void RewindToStart()
    {
        RewindItems();
        Position = 0f;
        IsComplete = false;
        FreshStart = true;
    }

    /// <summary>Kills the nested tweens with the sequence, so their kill callbacks run too.</summary>
    internal void KillChildren()
    {
        foreach (var it in _items)
        {
            if (it.Tween != null && it.Tween.IsActive)
            {
                if (it.Tween is Sequence s)
                {
                    s.KillChildren();
                }
                it.Tween.KillInternal();
            }
        }
    }
}
