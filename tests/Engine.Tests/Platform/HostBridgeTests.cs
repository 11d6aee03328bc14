/*
 * Checks both directions of HostBridge: text sent to an object's method by name, and calls out to
 * an installed host. A sent message waits for the next Step of the engine, which runs on the
 * test's own thread, and is delivered there or logged and dropped. Calls to the host need no Step:
 * they return the host's answer directly, or throw when no host is installed.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class HostBridgeTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    private sealed class Receiver : Component
    {
        public readonly List<(string text, int thread, int frame)> Got = new();

        public void OnHostMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
    }

    [Fact]
    public void A_message_from_any_thread_reaches_the_named_object_on_the_main_thread_next_frame()
    {
        var parent = _engine.NewObject("Root");
        var child = new SceneObject("Entry");
        child.Transform.SetParent(parent.Transform);
        var receiver = child.AddComponent<Receiver>();
        _engine.Step();

        // The join proves the send has returned while nothing is delivered yet, so the empty list
        // shows that the message waits for a Step and doesn't run on the sender's thread.
        var t = new Thread(() => HostBridge.SendMessage("Entry", "OnHostMessage", "cmdline|0|ABCD"));
        t.Start();
        t.Join();
        Assert.Empty(receiver.Got);

        _engine.Step();

        var got = Assert.Single(receiver.Got);
        Assert.Equal("cmdline|0|ABCD", got.text);
        Assert.Equal(Environment.CurrentManagedThreadId, got.thread);
        // The Step before the send was frame 1, so the message arrives in frame 2.
        Assert.Equal(2, got.frame);
    }

    [Fact]
    public void A_message_for_a_missing_object_or_method_is_logged_and_dropped()
    {
        _engine.NewComponent<Receiver>("Entry");
        HostBridge.SendMessage("Nobody", "OnHostMessage", "x");
        HostBridge.SendMessage("Entry", "NoSuchMethod", "x");

        _engine.Step();

        Assert.True(_engine.Logged("Nobody.OnHostMessage", LogKind.Warning));
        Assert.True(_engine.Logged("NoSuchMethod has no receiver", LogKind.Warning));
    }

    [Fact]
    public void Calls_go_to_the_installed_host_and_fail_without_one()
    {
        Assert.Throws<HostException>(() => HostBridge.Call("com.x.Api", "Get"));

        using var host = new FakeHost().Answer("com.x.Api", "Get", args => "answer:" + string.Join(",", args));
        Assert.Equal("answer:a,b", HostBridge.Call("com.x.Api", "Get", "a", "b"));
        // Compared as text, so the two argument arrays need not be the same instance.
        Assert.Equal(new HostCall("com.x.Api", "Get", new[] { "a", "b" }).ToString(), host.Calls.Single().ToString());
    }
}
