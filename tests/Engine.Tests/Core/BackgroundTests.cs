/*
 * Checks work that runs off the main thread and hands its result back through the loop's
 * MainQueue, which Step empties on the main thread. The tests wait until the work has posted its
 * delivery, check that nothing has arrived yet, and then step a frame. Others cover failures,
 * posting without a loop, a loop replaced while work is running, and log entries that wait for the
 * main thread in the same way.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

// Background work and its hand-back, and the main-thread log event that rides on the same queue.
public sealed class BackgroundTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits on other threads; a passing test goes on as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly StepEngine _e = StepEngine.Create();
    /// <summary>
    /// Taken on the thread that also creates the loop, which is the one deliveries must arrive on.
    /// </summary>
    private readonly int _main = Environment.CurrentManagedThreadId;

    public void Dispose() => _e.Dispose();

    // the work has ended and its delivery waits in the queue
    private void AwaitPosted(int count = 1) => Assert.True(SpinWait.SpinUntil(() => _e.Loop.MainQueue.Pending >= count, Patience));

    /// <summary>
    /// "pool" and "blocking" share the default branch of the switch and differ only in the blocking
    /// argument; "async" goes through RunAsync.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "pool", "blocking", "async" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Work_runs_off_the_main_thread_and_its_result_arrives_on_it_in_the_next_frame(string kind)
    {
        int worker = 0;
        (int Value, int Thread)? got = null;
        switch (kind)
        {
            case "async":
                Background.RunAsync(async () =>
                {
                    // The yield ends the synchronous part, so the thread noted next is the one
                    // that resumes the work.
                    await Task.Yield();
                    worker = Environment.CurrentManagedThreadId;
                }, () => got = (42, Environment.CurrentManagedThreadId));
                break;
            default:
                Background.Run(() =>
                {
                    worker = Environment.CurrentManagedThreadId;
                    return 42;
                }, v => got = (v, Environment.CurrentManagedThreadId), blocking: kind == "blocking");
                break;
        }
        AwaitPosted();
        Assert.NotEqual(_main, worker);
        // The delivery is queued by now, yet it must not run before a frame takes it up.
        Assert.Null(got);

        _e.Step();
        Assert.Equal((42, _main), got);
    }

    [Fact]
    public void A_failing_work_or_delivery_is_logged_as_an_exception_and_the_frames_go_on()
    {
        bool delivered = false;
        bool after = false;
        Background.Run(() => throw new InvalidOperationException("work broke"), () => delivered = true);
        // Failed work never makes its delivery, so the test waits for the log entry and not for
        // the queue.
        Assert.True(SpinWait.SpinUntil(() => _e.Logged("work broke", LogKind.Exception), Patience));

        Background.Run(() => { }, () => throw new InvalidOperationException("delivery broke"));
        Background.Run(() => { }, () => after = true);
        // Both deliveries must be queued before the single step, so that the same frame runs the
        // one that throws and the other.
        AwaitPosted(2);
        _e.Step();

        Assert.False(delivered);
        Assert.True(_e.Logged("delivery broke", LogKind.Exception));
        Assert.True(after);
    }

    [Fact]
    public void Without_a_loop_the_hand_back_runs_at_once_on_the_posting_thread()
    {
        var ran = new List<(string What, int Thread)>();
        // A null loop makes Post call the action before it returns, so the list can be checked on
        // the next lines without a wait.
        MainThread.Post(null, () => ran.Add(("post", Environment.CurrentManagedThreadId)));
        // The exception ends in the log and does not reach the caller of Post.
        MainThread.Post(null, () => throw new InvalidOperationException("no loop, still caught"));
        Assert.Equal(new[] { ("post", _main) }, ran);
        Assert.True(_e.Logged("no loop, still caught", LogKind.Exception));

        int worker = 0;
        int deliveredOn = 0;
        using var done = new ManualResetEventSlim();
        Background.Run(null, () => worker = Environment.CurrentManagedThreadId, () =>
        {
            deliveredOn = Environment.CurrentManagedThreadId;
            done.Set();
        }, blocking: false);
        Assert.True(done.Wait(Patience));
        // no main thread to hand back to: the delivery follows the work on the worker
        Assert.NotEqual(_main, worker);
        Assert.Equal(worker, deliveredOn);
        // The engine of this fixture has a loop with a queue, but an explicit null must not fall
        // back to it.
        Assert.Equal(0, _e.Loop.MainQueue.Pending);
    }

    [Fact]
    public void Work_begun_under_a_replaced_loop_never_reaches_the_new_one()
    {
        bool delivered = false;
        using var gate = new ManualResetEventSlim();
        // The gate holds the work open until the second loop exists, so the work begins under one
        // loop and ends under another.
        Background.Run(() => gate.Wait(Patience), () => delivered = true);
        // The old queue is kept at hand because the delivery still goes there, and its Pending
        // count tells when the work is done.
        MainThreadQueue old = _e.Loop.MainQueue;

        using var next = StepEngine.Create();
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => old.Pending > 0, Patience));
        // Stepping the new loop empties only its own queue, so the old delivery stays where it is.
        next.Step();
        Assert.False(delivered);
    }

    [Fact]
    public void Entries_logged_off_the_main_thread_reach_main_thread_subscribers_in_the_next_frame_in_order()
    {
        var raw = new List<(string Message, int Thread)>();
        var main = new List<(string Message, int Thread)>();
        void OnRaw(string m, string s, LogKind k)
        {
            // This handler runs on whichever thread logs, so the list needs a lock; OnMain runs on
            // the main thread alone and needs none.
            lock (raw)
            {
                raw.Add((m, Environment.CurrentManagedThreadId));
            }
        }
        void OnMain(string m, string s, LogKind k) => main.Add((m, Environment.CurrentManagedThreadId));
        Log.MessageReceived += OnRaw;
        Log.MainThreadMessageReceived += OnMain;
        try
        {
            int worker = 0;
            var t = new Thread(() =>
            {
                worker = Environment.CurrentManagedThreadId;
                Log.Info("one");
                Log.Exception(new IOException("two"));
                Log.Warning("three");
            });
            t.Start();
            // After the join all three entries are logged, so the empty list below shows that they
            // wait and are not merely late.
            t.Join();
            // passive recorders have them at once, on the thread that logged
            Assert.Equal(new[] { ("one", worker), ("IOException: two", worker), ("three", worker) }, raw.ToArray());
            Assert.Empty(main);

            Log.Info("main");
            // An entry logged on the main thread is delivered at once and so overtakes the three
            // that wait for a frame.
            Assert.Equal(new[] { ("main", _main) }, main);

            _e.Step();
            Assert.Equal(new[] { "main", "one", "IOException: two", "three" }, main.Select(m => m.Message));
            Assert.All(main, m => Assert.Equal(_main, m.Thread));
        }
        finally
        {
            // The log events are static, so handlers left on them would go on receiving entries
            // from later tests.
            Log.MessageReceived -= OnRaw;
            Log.MainThreadMessageReceived -= OnMain;
        }
    }
}
