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
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

/// <summary>Static face of the current loop's main-thread queue.</summary>
public static class MainThread
{
    public static void Post(Action action) => EngineLoop.Require().MainQueue.Post(action);

    public static bool IsMainThread => EngineLoop.Current?.MainQueue.IsMainThread ?? true;
}
