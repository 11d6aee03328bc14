/*
 * Runs enumerators as routines that are spread over frames. Start steps a new routine at once
 * through Advance, which runs it to its next wait and stores that wait in the routine's own
 * fields. Each later Resume call asks Ready whether those stored conditions are met and, if so,
 * calls Advance again. Stopping only clears IsRunning; the entry leaves the list at the end of a
 * Resume.
 */
using System.Collections;

namespace Norva.Engine;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldWait
{
    bool KeepWaiting { get; }
}

/// <summary>An operation that finishes later (a request, a load); a routine that yields it resumes when it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>Wait for scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Wait for real seconds (unaffected by time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume after everything of the frame has run and been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil : IYieldWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting => !_condition();
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile : IYieldWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting => _condition();
}

/// <summary>One running routine.</summary>
public sealed class Routine : IYieldWait
{
    /// <summary>
    /// The innermost enumerator is on top. A yielded enumerator is pushed here, and the one below
    /// continues when it is finished.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Negative infinity means no time condition, since it is never later than the clock.
    /// </summary>
    internal double ResumeScaled = double.NegativeInfinity;
    internal double ResumeReal = double.NegativeInfinity;
    internal IYieldWait Wait;
    internal IAsyncOperation Op;
    internal bool AtEndOfFrame;
    internal int ResumeFrame;

    internal Routine(Component owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    public Component Owner { get; }

    internal IEnumerator Root { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Lets one routine wait for another; the wait ends whether that one finished, was stopped or
    /// threw.
    /// </summary>
    public bool KeepWaiting => IsRunning;
}

/// <summary>Runs routines: each resumes on a later frame according to what it last yielded.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineLoop _loop;
    private readonly List<Routine> _running = new();
    /// <summary>
    /// Routines started since the last Resume. Keeping them apart lets a routine start others while
    /// _running is being looped over.
    /// </summary>
    private readonly List<Routine> _added = new();

    internal RoutineScheduler(EngineLoop loop) => _loop = loop;

    /// <summary>
    /// Includes stopped routines that the next Resume has yet to remove.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    /// <summary>
    /// Returns a routine even when the owner is inactive, but one that is already stopped and whose
    /// body never ran. The owner may be null, and then no object's state can end the routine.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        if (body == null)
        {
            throw new ArgumentNullException(nameof(body));
        }
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the game object '" + owner.Name + "' is inactive!");
            var dead = new Routine(owner, body) { IsRunning = false };
            return dead;
        }
        var r = new Routine(owner, body);
        // a routine runs at once up to its first wait
        Advance(r);
        // A body that ended, threw or was stopped before its first wait is never queued.
        if (r.IsRunning)
        {
            _added.Add(r);
        }
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r != null)
        {
            r.IsRunning = false;
        }
    }

    /// <summary>
    /// Matches the enumerator object given to Start by reference, so a fresh call of the same
    /// iterator method, or a nested enumerator, does not match.
    /// </summary>
    internal void Stop(Component owner, IEnumerator body)
    {
        foreach (var r in _running.Concat(_added))
        {
            if (ReferenceEquals(r.Owner, owner) && ReferenceEquals(r.Root, body))
            {
                r.IsRunning = false;
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running.Concat(_added))
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Stops the routines of every component of an object that left the active hierarchy.</summary>
    internal void StopAllOf(SceneObject o)
    {
        foreach (var r in _running.Concat(_added))
        {
            if (r.Owner != null && ReferenceEquals(r.Owner.GameObject, o))
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>
    /// Handles one of two phases: only routines whose AtEndOfFrame equals the argument are looked
    /// at, so the others keep waiting for the other call.
    /// </summary>
    internal void Resume(bool endOfFrame)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.AtEndOfFrame != endOfFrame || !Ready(r))
            {
                continue;
            }
            Advance(r);
        }
        // Removal waits until the loop is over, because removing inside it would shift the indexes
        // and skip routines.
        _running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>
    /// All conditions must hold together; those that Advance left at their cleared values pass by
    /// themselves.
    /// </summary>
    private bool Ready(Routine r)
    {
        if (r.ResumeFrame > _loop.FrameCount)
        {
            return false;
        }
        if (r.ResumeScaled > _loop.ScaledTime)
        {
            return false;
        }
        if (r.ResumeReal > _loop.RealtimeSinceStartup)
        {
            return false;
        }
        if (r.Wait != null && r.Wait.KeepWaiting)
        {
            return false;
        }
        if (r.Op != null && !r.Op.IsDone)
        {
            return false;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        // The old wait must be cleared first, since each case below sets only its own fields and a
        // leftover one would still hold the routine back.
        r.Wait = null;
        r.Op = null;
        r.AtEndOfFrame = false;
        r.ResumeScaled = double.NegativeInfinity;
        r.ResumeReal = double.NegativeInfinity;
        r.ResumeFrame = 0;
        while (r.IsRunning)
        {
            // Checked before every step, so a routine also ends when its own nested enumerator has
            // just switched the owner off.
            if (r.Owner is not null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
            {
                r.IsRunning = false;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // An exception in a nested enumerator ends the whole routine; the outer ones are
                // not resumed and cannot catch it.
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }
                // The outer enumerator goes on in the same frame, so finishing a nested one costs
                // no extra frame.
                continue;
            }
            object y = top.Current;
            switch (y)
            {
                case null:
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
                case WaitForSeconds s:
                    // Both conditions count: with ScaledTime 10 at frame 100, a wait of 0.5
                    // resumes once the time reaches 10.5 and the frame is at least 101. A wait of
                    // zero therefore still takes one frame.
                    r.ResumeScaled = _loop.ScaledTime + s.Seconds;
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime s:
                    r.ResumeReal = _loop.RealtimeSinceStartup + s.Seconds;
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true;
                    // Yielded during the frame, it resumes at the end of that same frame; yielded
                    // while the end-of-frame phase runs, it moves to the next frame, or a loop of
                    // such waits could resume again within the phase.
                    r.ResumeFrame = _loop.InEndOfFrame ? _loop.FrameCount + 1 : _loop.FrameCount;
                    return;
                case Routine other:
                    r.Wait = other;
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
                // Stands before the IYieldWait case, so an object that is both is stepped as an
                // enumerator and its KeepWaiting is not read.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    // The nested enumerator takes its first step right away, in the same frame.
                    continue;
                case IYieldWait w:
                    // even a wait that is already over resumes on the next frame, so a loop of them cannot spin
                    r.Wait = w;
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
                case IAsyncOperation op:
                    r.Op = op;
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
                default:
                    // anything else waits one frame, as an unknown yield value does
                    r.ResumeFrame = _loop.FrameCount + 1;
                    return;
            }
        }
    }

    internal void Clear()
    {
        // When called from within a routine, this also ends the loop in Resume, whose index is
        // checked against the list's current count.
        _running.Clear();
        _added.Clear();
    }
}
