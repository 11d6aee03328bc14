using System.Collections;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The pack loader's work off the main thread (hashing, saving, deleting), so that no frame waits for the disk. This
/// is the one place where the loader leaves the main thread; its steps wait for the result a frame at a time.
/// </summary>
internal sealed class PackLoadWorker
{
    private int m_iRunning;

    /// <summary>Work started here has not ended yet.</summary>
    public bool Busy => m_iRunning > 0;

    /// <summary>
    /// Runs the work through the engine's background service; the returned task ends on the main thread when the
    /// outcome is handed back, faulted when the work threw.
    /// </summary>
    public Task<T> Start<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        m_iRunning++;
        Background.Run(() =>
        {
            try
            {
                return (Value: work(), Error: (Exception)null);
            }
            catch (Exception ex)
            {
                return (Value: default(T), Error: ex);
            }
        }, outcome =>
        {
            m_iRunning--;
            if (outcome.Error != null)
            {
                done.TrySetException(outcome.Error);
            }
            else
            {
                done.TrySetResult(outcome.Value);
            }
        });
        return done.Task;
    }

    /// <summary>File work whose outcome is a failure text, or null when it went well; an exception gives its message.</summary>
    public Task<string> StartFileWork(Func<string> work) => Start(() =>
    {
        try
        {
            return work();
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    });

    /// <summary>A routine that ends on the first frame the task has ended.</summary>
    public static IEnumerator Wait(Task task)
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }
    }
}
