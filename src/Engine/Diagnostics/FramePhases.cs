using System.Diagnostics;

namespace Norva.Engine;

/// <summary>The parts of a frame on the main thread, in the order a frame goes through them.</summary>
public enum FramePhase
{
    /// <summary>Queued work, input, starts, updates, invokes, routines, late updates, sound and destroys.</summary>
    Update,
    /// <summary>The UI's layout controllers run before the UI is drawn.</summary>
    Layout,
    /// <summary>The render passes handing their draws to the backend (written down, or issued).</summary>
    Record,
    /// <summary>The written-down frame told against the one on screen (what changed, and where).</summary>
    Compare,
    /// <summary>Draws issued to the GPU (a frame drawn whole, in part, or over the kept picture), copies between framebuffers.</summary>
    Submit,
    /// <summary>The frame shown: the swap or the parts presented, input polled, the frame rate kept.</summary>
    Swap,
    /// <summary>End-of-frame routines, destroys, scene changes.</summary>
    End,
}

/// <summary>
/// Running totals of the main thread's time by <see cref="FramePhase"/>: the loop and the backend say where a frame
/// goes next, and the time since the last change is added to the phase it was in. A bench reads them around a frame
/// to tell where a late frame's time went. Main thread only.
/// </summary>
[KeptAcrossLoops("running totals for the life of the process; the phase in progress is the running frame's, begun by each frame")]
public static class FramePhases
{
    private static readonly long[] s_ticks = new long[7];
    private static FramePhase s_phase;
    private static long s_since;
    private static bool s_on;

    /// <summary>A frame starts, in its first phase.</summary>
    public static void Begin()
    {
        s_phase = FramePhase.Update;
        s_since = Stopwatch.GetTimestamp();
        s_on = true;
    }

    /// <summary>The frame goes on in <paramref name="phase"/>; outside a frame nothing is counted.</summary>
    public static void Enter(FramePhase phase)
    {
        if (!s_on)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        s_ticks[(int)s_phase] += now - s_since;
        s_phase = phase;
        s_since = now;
    }

    /// <summary>The frame ends; its last phase is counted up to here.</summary>
    public static void Finish()
    {
        Enter(FramePhase.Update);
        s_on = false;
    }

    /// <summary>The phase the running frame is in (for handing back after a nested one).</summary>
    public static FramePhase Current => s_phase;

    /// <summary>Milliseconds spent in the phase so far.</summary>
    public static double Milliseconds(FramePhase phase) => s_ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;
}
