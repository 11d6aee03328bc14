using Norva.Engine;
using Xunit;

namespace Norva.Testing;

/// <summary>
/// Paces a timed chain on a stepped engine: steps until the next state of the chain holds and answers how long it
/// took since the last one (in game time), so that a test reads as the chain's own list of steps and pauses.
/// </summary>
public sealed class StepPacer
{
    private readonly StepEngine _engine;
    private double _mark;

    public StepPacer(StepEngine engine) => _engine = engine;

    public static double Now => Time.TimeSinceStartDouble;

    /// <summary>Notes the time that the next <see cref="Next"/> counts from.</summary>
    public void Mark() => _mark = Now;

    /// <summary>Steps until the condition holds; answers the seconds since the last mark, and marks that moment.</summary>
    public double Next(Func<bool> condition, double maxSeconds = 20)
    {
        Assert.True(_engine.StepUntil(condition, maxSeconds), "the awaited state never came");
        double since = Now - _mark;
        _mark = Now;
        return since;
    }

    /// <summary>The next step comes the given seconds after the last one, give or take a frame of the sequencer's count.</summary>
    public void After(double seconds, Func<bool> condition, double maxSeconds = 20)
    {
        Assert.InRange(Next(condition, maxSeconds), seconds - 0.025, seconds + 0.025);
    }
}
