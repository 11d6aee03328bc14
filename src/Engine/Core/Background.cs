namespace Norva.Engine;

/// <summary>
/// Work off the main thread whose outcome comes back on the main thread (see <see cref="MainThread"/>: the start of
/// a later frame, or at once on the worker when no loop exists). The loop is the one current when the work starts,
/// so the result of work begun under a loop that has since been replaced is never delivered. An exception thrown by
/// the work is logged as an exception and its delivery skipped; one thrown by the delivery is logged too. Neither
/// ends the process.
/// </summary>
public static class Background
{
    /// <summary>
    /// Runs <paramref name="work"/> on a worker, then <paramref name="done"/> on the main thread. Work that blocks for
    /// long (a socket or file read with a real-time limit) is <paramref name="blocking"/> and gets a thread of its own,
    /// so that it never starves the pool.
    /// </summary>
    public static void Run(Action work, Action done = null, bool blocking = false) => Run(EngineLoop.Current, work, done, blocking);

    /// <summary>As <see cref="Run(Action, Action, bool)"/>, handing the work's result to <paramref name="done"/>.</summary>
    public static void Run<T>(Func<T> work, Action<T> done, bool blocking = false) => Run(EngineLoop.Current, work, done, blocking);

    /// <summary>Asynchronous work (awaiting I/O); <paramref name="done"/> runs on the main thread once it has ended.</summary>
    public static void RunAsync(Func<Task> work, Action done = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        Start(EngineLoop.Current, work, done, blocking: false);
    }

    internal static void Run(EngineLoop loop, Action work, Action done, bool blocking)
    {
        ArgumentNullException.ThrowIfNull(work);
        Start(loop, () =>
        {
            work();
            return Task.CompletedTask;
        }, done, blocking);
    }

    internal static void Run<T>(EngineLoop loop, Func<T> work, Action<T> done, bool blocking)
    {
        ArgumentNullException.ThrowIfNull(work);
        T result = default;
        Start(loop, () =>
        {
            result = work();
            return Task.CompletedTask;
        }, done == null ? null : () => done(result), blocking);
    }

    private static void Start(EngineLoop loop, Func<Task> work, Action done, bool blocking)
    {
        async Task Body()
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                return;
            }
            MainThread.Post(loop, done);
        }
        if (blocking)
        {
            _ = Task.Factory.StartNew(Body, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        else
        {
            _ = Task.Run(Body);
        }
    }
}
