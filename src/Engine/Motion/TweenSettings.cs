namespace Norva.Engine;

/// <summary>The chained settings and callbacks of the fluent call style (each returns the tween for further chaining).</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T t, object id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>Sets what the tween counts as its target (kill by target, automatic kill when it is destroyed).</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.CheckUnlocked("SetDelay"))
        {
            t.DelayValue = Math.Max(0f, delay);
        }
        return t;
    }

    /// <summary>Loop count (-1 for endless) and how further loops start.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.CheckUnlocked("SetLoops"))
        {
            t.LoopsValue = loops == 0 ? 1 : loops < 0 ? -1 : loops;
            t.LoopTypeValue = loopType;
        }
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseValue = ease;
        t.CustomEase = null;
        return t;
    }

    /// <summary>A custom ease: 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t.CustomEase = ease;
        return t;
    }

    /// <summary>True: the tween runs on real time and ignores the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.Unscaled = unscaled;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.AutoKill = autoKill;
        return t;
    }

    /// <summary>A per-tween speed factor on top of the frame time.</summary>
    public static T SetTimeScale<T>(this T t, float scale) where T : Tween
    {
        t.TimeScaleValue = Math.Max(0f, scale);
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener
    {
        if (t.CheckUnlocked("SetRelative"))
        {
            t.IsRelative = relative;
        }
        return t;
    }

    /// <summary>The duration given at creation is a speed in units per second (a path's length per second, say).</summary>
    public static T SetSpeedBased<T>(this T t, bool speedBased = true) where T : Tweener
    {
        if (t.CheckUnlocked("SetSpeedBased"))
        {
            t.SpeedBased = speedBased;
        }
        return t;
    }

    /// <summary>Runs from the given end value to the current one instead; the value jumps there at once.</summary>
    public static T From<T>(this T t, bool relative = false) where T : Tweener
    {
        if (t.CheckUnlocked("From"))
        {
            t.IsRelative = relative;
            t.MakeFrom(relative);
        }
        return t;
    }

    /// <summary>Called once, when the tween first plays (after its delay).</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        t.StartCallback = callback;
        return t;
    }

    /// <summary>Called when a paused tween plays again.</summary>
    public static T OnPlay<T>(this T t, Action callback) where T : Tween
    {
        t.PlayCallback = callback;
        return t;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.UpdateCallback = callback;
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        t.StepCompleteCallback = callback;
        return t;
    }

    /// <summary>Called once, when the last loop ends (or the tween is completed).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.CompleteCallback = callback;
        return t;
    }

    /// <summary>Called once, when the tween is killed (also by the automatic kill after completing).</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        t.KillCallback = callback;
        return t;
    }
}
