using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Norva.Engine.Graphics;

/// <summary>
/// The uploads of pictures made ready ahead of need (<see cref="Texture2D.Prepare"/>), on the loop's thread at the
/// start of its frames: a frame uploads pictures in the order they were decoded until <see cref="BudgetMs"/> is spent
/// (a big picture in bands of rows where the backend takes them, <see cref="IBandedUploads"/>) and leaves the rest to
/// the next frames, so big sheets made ready together do not land in one frame.
/// </summary>
internal static class PreparedUploads
{
    /// <summary>Milliseconds of uploads a frame may take before the rest waits for the next frame (at least one step a frame).</summary>
    [KeptAcrossLoops("a setting, the same for every loop; tests narrow it to one step a frame")]
    internal static double BudgetMs = 4.0;

    [KeptAcrossLoops("kept with each loop and gone with it")]
    private static readonly ConditionalWeakTable<EngineLoop, Queue<Texture2D>> Waiting = new();

    /// <summary>On the loop's thread: queues the picture, and starts the loop's uploads when none are due.</summary>
    public static void Add(EngineLoop loop, Texture2D texture)
    {
        if (loop == null)
        {
            // no loop: nothing draws frames to spread the uploads over
            while (!texture.UploadPrepared(EngineLoop.Current?.Graphics, Stopwatch.GetTimestamp(), double.MaxValue))
            {
            }
            return;
        }
        Queue<Texture2D> queue = Waiting.GetValue(loop, _ => new Queue<Texture2D>());
        queue.Enqueue(texture);
        if (queue.Count == 1)
        {
            MainThread.Post(loop, () => Run(loop, queue));
        }
    }

    private static void Run(EngineLoop loop, Queue<Texture2D> queue)
    {
        long start = Stopwatch.GetTimestamp();
        do
        {
            if (queue.Peek().UploadPrepared(loop.Graphics, start, BudgetMs))
            {
                queue.Dequeue();
            }
        }
        while (queue.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs);
        if (queue.Count > 0)
        {
            MainThread.Post(loop, () => Run(loop, queue));
        }
    }
}
