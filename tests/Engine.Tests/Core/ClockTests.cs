/*
 * Checks that the process-wide Time.Clock is the clock of the loop created last, which a test can
 * set and move by stepping, and that a loop created without a clock brings back the machine's.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

public sealed class ClockTests
{
    [Fact]
    public void The_process_clock_is_the_loops_and_a_loop_that_names_none_goes_back_to_the_machine()
    {
        using (var e = StepEngine.Create())
        {
            Assert.Same(e.Clock, Time.Clock);
            e.Clock.SetLocal(new DateTime(2024, 5, 6, 23, 59, 30));
            Assert.Equal(new DateTime(2024, 5, 6, 23, 59, 30), Time.LocalNow);
            // 45 s after 23:59:30 is 00:00:15 on the next day, so the step also crosses midnight.
            e.Step(45f);
            Assert.Equal(new DateTime(2024, 5, 7, 0, 0, 15), Time.LocalNow);
            Assert.Equal(DateTimeKind.Utc, Time.UtcNow.Kind);
        }

        EngineLoop.Create();
        Assert.IsType<SystemClock>(Time.Clock);
        Assert.InRange(Time.UtcNow, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }
}
