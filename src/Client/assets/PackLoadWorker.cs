using System.Collections;

namespace Norva.Client.assets;

/// <summary>
/// The pack loader's work off the main thread (hashing, saving, deleting), so that no frame waits for the disk. This
/// is the one place where the loader leaves the main thread; its steps wait for the result a frame at a time.
/// </summary>
internal sealed class PackLoadWorker
{
    private Task m_pLast;

    /// <summary>Work started here has not ended yet.</summary>
    public bool Busy => m_pLast is { IsCompleted: false };

    public Task<T> Start<T>(Func<T> work)
    {
        var task = Task.Run(work);
        m_pLast = task;
        return task;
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
