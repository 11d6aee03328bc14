/*
 * Registers two callbacks that hold frame pacing off and flips their answers, to check that one
 * true answer is enough and that a false one ends the callback's hold for good.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

/// <summary>Who holds the host's frame pacing off.</summary>
public sealed class UnpacedFrameTests : IDisposable
{
    private readonly UiBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private EngineLoop Loop => _bed.Engine.Loop;

    [Fact]
    public void The_loop_is_unpaced_while_a_holder_answers_true_and_forgets_a_holder_once_it_answered_false()
    {
        bool first = true;
        bool second = true;
        int asked = 0;
        Assert.False(Loop.Unpaced);
        Loop.UnpacedWhile(() => first);
        Loop.UnpacedWhile(() =>
        {
            asked++;
            return second;
        });

        Assert.True(Loop.Unpaced);
        first = false;
        Assert.True(Loop.Unpaced);
        second = false;
        Assert.False(Loop.Unpaced);
        // The holder would answer true again, but the unchanged count shows it is not even asked.
        int askedThen = asked;
        second = true;
        Assert.False(Loop.Unpaced);
        Assert.Equal(askedThen, asked);
    }
}
