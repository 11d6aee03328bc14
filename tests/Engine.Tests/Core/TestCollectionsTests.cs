/*
 * Checks that StepEngine, TempBaseFolder and FakeHost each refuse to be created from a test class
 * in a collection of its own.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

// runs beside the other classes, so it may not take process state
[Collection(nameof(TestCollectionsTests))]
public sealed class TestCollectionsTests
{
    [Fact]
    public void A_class_that_runs_beside_others_cannot_start_a_loop_nor_take_the_folders_or_the_host()
    {
        Assert.Contains("an engine loop", Assert.Throws<InvalidOperationException>(() => StepEngine.Create()).Message);
        Assert.Throws<InvalidOperationException>(() => new TempBaseFolder());
        Assert.Throws<InvalidOperationException>(() => new FakeHost());
        // The refusal must hold on a pool thread too; GetResult rethrows the exception itself, not
        // wrapped in an AggregateException.
        Assert.Throws<InvalidOperationException>(() => Task.Run(() => StepEngine.Create()).GetAwaiter().GetResult());
    }
}
