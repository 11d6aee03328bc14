using System.Collections.Concurrent;

namespace Norva.Engine;

/// <summary>Hand-off of work from I/O threads to the frame loop: posted actions run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Post(Action action)
    {
        if (action != null)
        {
            _queue.Enqueue(action);
        }
    }

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // only what was queued before this frame began; work posted meanwhile waits for the next frame
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            MainThread.RunLogged(a);
        }
    }
}

/// <summary>
/// The hand-back to the main thread. With a loop, posted actions run on the loop's thread at the start of its next
/// frame. With no loop there is no main thread to wait for and nothing would ever drain a queue, so an action runs
/// at once on the thread that posts it. This is the one place that decides it.
/// </summary>
public static class MainThread
{
    /// <summary>Runs the action on the main thread at the start of the next frame (at once when no loop exists). Safe from any thread.</summary>
    public static void Post(Action action) => Post(EngineLoop.Current, action);

    /// <summary>True on the loop's thread, and on any thread when no loop exists.</summary>
    public static bool IsMainThread => EngineLoop.Current?.MainQueue.IsMainThread ?? true;

    internal static void Post(EngineLoop loop, Action action)
    {
        if (action == null)
        {
            return;
        }
        if (loop != null)
        {
            loop.MainQueue.Post(action);
        }
        else
        {
            RunLogged(action);
        }
    }

    /// <summary>At once when called on the loop's thread (or with no loop), else posted to the loop's next frame.</summary>
    internal static void RunOrPost(EngineLoop loop, Action action)
    {
        if (loop == null || loop.MainQueue.IsMainThread)
        {
            RunLogged(action);
        }
        else
        {
            loop.MainQueue.Post(action);
        }
    }

    // a failing action is logged as an exception and never ends the frame or the thread that ran it
    internal static void RunLogged(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
