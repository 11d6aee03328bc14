namespace Norva.Engine;

/// <summary>
/// One animation of values over time (a tweener or a sequence), advanced once per frame by the tween engine.
/// Time runs as: delay, then the loops; callbacks fire once per crossing, also when one long frame crosses several.
/// </summary>
public abstract class Tween
{
    internal float DelayValue;
    internal float DurationValue;
    internal int LoopsValue = 1;
    internal LoopType LoopTypeValue;
    internal Ease EaseValue;
    internal Func<float, float> CustomEase;
    internal bool Unscaled;
    internal bool AutoKill = Tweens.DefaultAutoKill;
    internal float TimeScaleValue = 1f;
    internal Sequence Parent;
    internal int AddedFrame;

    internal float DelayElapsed;
    internal float Position;
    internal bool Started;
    internal bool FreshStart = true;
    internal bool Locked;

    internal Action StartCallback;
    internal Action PlayCallback;
    internal Action UpdateCallback;
    internal Action StepCompleteCallback;
    internal Action CompleteCallback;
    internal Action KillCallback;

    private bool _inGoto;
    private bool _completePending;
    private bool _completing;
    private object _target;

    /// <summary>An id to find the tween by (any object: texts and numbers compare by value).</summary>
    public object Id { get; internal set; }

    /// <summary>What the tween animates; killing by target and the automatic kill of destroyed objects use it.</summary>
    public object Target
    {
        get => _target;
        internal set
        {
            _target = value;
            TargetObject = value switch
            {
                Component c => c.GameObject,
                SceneObject so => so,
                _ => null,
            };
        }
    }

    /// <summary>The scene object that owns the target, when there is one.</summary>
    public SceneObject TargetObject { get; private set; }

    /// <summary>False once killed; a killed tween does nothing any more.</summary>
    public bool IsActive { get; internal set; } = true;

    public bool IsPlaying { get; internal set; } = true;

    public bool IsComplete { get; internal set; }

    public bool IsNested => Parent != null;

    public float Delay => DelayValue;

    public int Loops => LoopsValue;

    public LoopType LoopType => LoopTypeValue;

    public Ease Ease => EaseValue;

    public bool IsUnscaled => Unscaled;

    /// <summary>Length of one loop, or of all loops (infinity for endless loops); delays not included.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : DurationValue;

    /// <summary>Time played so far, delays not included.</summary>
    public float Elapsed => Position;

    public int CompletedLoops => LoopsDone(Position);

    internal float FullDuration => LoopsValue < 0 ? float.PositiveInfinity : DurationValue * LoopsValue;

    internal bool DelayDone => DelayElapsed >= DelayValue;

    public void Play()
    {
        if (!IsActive || Parent != null || IsPlaying)
        {
            return;
        }
        if (IsComplete)
        {
            return;
        }
        IsPlaying = true;
        Fire(PlayCallback);
    }

    public void Pause()
    {
        if (IsActive && Parent == null)
        {
            IsPlaying = false;
        }
    }

    /// <summary>Goes back to the start (values too) and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive || Parent != null)
        {
            return;
        }
        RewindToStart();
        DelayElapsed = includeDelay ? 0f : DelayValue;
        IsPlaying = true;
        Fire(PlayCallback);
    }

    /// <summary>Goes back to the start (values too) and pauses.</summary>
    public void Rewind()
    {
        if (!IsActive || Parent != null)
        {
            return;
        }
        RewindToStart();
        DelayElapsed = 0f;
        IsPlaying = false;
    }

    /// <summary>Jumps to a position (seconds of play, delay not counted), firing what lies between.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive || Parent != null)
        {
            return;
        }
        DelayElapsed = DelayValue;
        GotoPosition(position);
        if (!IsActive)
        {
            return;
        }
        IsPlaying = andPlay && !IsComplete;
        FinishIfComplete();
    }

    /// <summary>Sends the tween to its end state, firing what it has not fired yet; endless loops end after the current loop.</summary>
    public void Complete()
    {
        if (!IsActive || Parent != null || _completing)
        {
            return;
        }
        if (_inGoto)
        {
            _completePending = true;
            return;
        }
        _completing = true;
        try
        {
            if (LoopsValue < 0)
            {
                // an endless tween completes at the end of the loop it is in
                LoopsValue = LoopsDone(Position) + 1;
            }
            DelayElapsed = DelayValue;
            GotoPosition(FullDuration);
            if (IsActive)
            {
                IsPlaying = false;
                FinishIfComplete();
            }
        }
        finally
        {
            _completing = false;
        }
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first goes to its end state.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && Parent == null)
        {
            Complete();
        }
        KillInternal();
    }

    internal void KillInternal()
    {
        if (!IsActive)
        {
            return;
        }
        IsActive = false;
        IsPlaying = false;
        if (this is Sequence s)
        {
            s.KillChildren();
        }
        Fire(KillCallback);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (already scaled) for a tween at the root.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying)
        {
            return;
        }
        if (DelayElapsed < DelayValue)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelayValue)
            {
                return;
            }
            dt = DelayElapsed - DelayValue;
            DelayElapsed = DelayValue;
        }
        GotoPosition(Position + dt);
        FinishIfComplete();
    }

    private void FinishIfComplete()
    {
        if (!IsActive || !IsComplete || Parent != null)
        {
            return;
        }
        IsPlaying = false;
        if (AutoKill)
        {
            KillInternal();
        }
    }

    /// <summary>Moves to a play position, applying values and firing start, update, loop and complete callbacks.</summary>
    internal void GotoPosition(float target)
    {
        if (!IsActive)
        {
            return;
        }
        _inGoto = true;
        try
        {
            if (!Started)
            {
                Started = true;
                Locked = true;
                Startup();
                Fire(StartCallback);
                if (!IsActive)
                {
                    return;
                }
            }
            float full = FullDuration;
            if (float.IsNaN(target) || target < 0f)
            {
                target = 0f;
            }
            if (target > full)
            {
                target = full;
            }
            float from = FreshStart ? -1f : Position;
            FreshStart = false;
            int loopsBefore = from < 0f ? 0 : LoopsDone(from);
            ApplyMotion(from, target);
            if (!IsActive)
            {
                return;
            }
            Position = target;
            Fire(UpdateCallback);
            if (!IsActive)
            {
                return;
            }
            int loopsAfter = LoopsDone(target);
            for (int i = loopsBefore; i < loopsAfter; i++)
            {
                Fire(StepCompleteCallback);
                if (!IsActive)
                {
                    return;
                }
            }
            if (target >= full)
            {
                if (!IsComplete)
                {
                    IsComplete = true;
                    Fire(CompleteCallback);
                }
            }
            else
            {
                IsComplete = false;
            }
        }
        finally
        {
            _inGoto = false;
        }
        if (_completePending)
        {
            _completePending = false;
            Complete();
        }
    }

    /// <summary>Whole loops done at a play position.</summary>
    internal int LoopsDone(float position)
    {
        float full = FullDuration;
        if (position >= full)
        {
            return LoopsValue < 0 ? int.MaxValue : LoopsValue;
        }
        if (DurationValue <= 0f)
        {
            return 0;
        }
        long n = (long)MathF.Floor(position / DurationValue);
        return (int)Math.Min(n, int.MaxValue - 1);
    }

    /// <summary>The loop a play position lies in and the position inside it (the end of the last loop counts as its own).</summary>
    internal void SplitPosition(float position, out int loop, out float local)
    {
        if (DurationValue <= 0f)
        {
            loop = Math.Max(0, LoopsValue - 1);
            local = 0f;
            return;
        }
        if (position >= FullDuration)
        {
            loop = LoopsValue - 1;
            local = DurationValue;
            return;
        }
        loop = (int)Math.Min(MathF.Floor(position / DurationValue), int.MaxValue - 1);
        local = position - loop * DurationValue;
        if (local > DurationValue)
        {
            local = DurationValue;
        }
    }

    internal float EaseProgress(float t)
    {
        if (CustomEase != null)
        {
            if (t <= 0f)
            {
                return 0f;
            }
            return t >= 1f ? 1f : CustomEase(t);
        }
        return Easing.Evaluate(EaseValue, t);
    }

    /// <summary>Captures start values the first time the tween plays (after its delay).</summary>
    internal virtual void Startup()
    {
    }

    /// <summary>Applies the motion for a move from one play position to another; <paramref name="from"/> is -1 on a fresh start.</summary>
    internal abstract void ApplyMotion(float from, float to);

    /// <summary>Puts the values back to where they were at the start, without callbacks.</summary>
    internal virtual void RewindToStart()
    {
        if (Started)
        {
            ApplyMotion(Position, 0f);
        }
        Position = 0f;
        IsComplete = false;
        FreshStart = true;
    }

    internal void Fire(Action a)
    {
        if (a == null)
        {
            return;
        }
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal bool CheckUnlocked(string what)
    {
        if (Locked || Parent != null)
        {
            Log.Warning("tween already started or nested: " + what + " ignored");
            return false;
        }
        return true;
    }
}
