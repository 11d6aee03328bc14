using System.Diagnostics;
using System.Numerics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Diagnostics;

/// <summary>A frame's main-thread time goes to the phase it was spent in, and the phases together are the frame.</summary>
public sealed class FramePhasesTests
{
    private const double BusyMs = 6;

    private static void Busy()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalMilliseconds < BusyMs)
        {
        }
    }

    private sealed class BusyUpdate : Component
    {
        public bool On;

        public override void Update()
        {
            if (On)
            {
                Busy();
            }
        }
    }

    // a layout controller that takes its time: the UI pass runs it while the frame is being drawn
    private sealed class BusyLayout : LayoutGroup
    {
        public override float PreferredWidth => -1;
        public override float PreferredHeight => -1;

        public override void SetLayout() => Busy();
    }

    private static double[] Phases() => Enum.GetValues<FramePhase>().Select(FramePhases.Milliseconds).ToArray();

    [Theory]
    [InlineData(FramePhase.Update)]
    [InlineData(FramePhase.Layout)]
    public void Time_spent_in_a_phase_is_counted_there_and_the_phases_add_up_to_the_frame(FramePhase busyIn)
    {
        using var bed = new UiBed();
        Image holder = bed.Add<Image>("holder", Vector2.Zero, new Vector2(100, 100));
        var update = holder.AddComponent<BusyUpdate>();
        bed.Step(2);
        update.On = busyIn == FramePhase.Update;
        if (busyIn == FramePhase.Layout)
        {
            // a new controller is laid out in the next frame
            holder.AddComponent<BusyLayout>();
        }
        double[] before = Phases();
        var watch = Stopwatch.StartNew();
        bed.Step();
        double frame = watch.Elapsed.TotalMilliseconds;
        double[] after = Phases();
        double[] spent = before.Select((b, i) => after[i] - b).ToArray();

        Assert.True(spent[(int)busyIn] >= BusyMs, $"{busyIn} {spent[(int)busyIn]:F2} ms");
        Assert.InRange(spent.Sum(), 0, frame);
        // layout is the UI pass's own share: it is not counted again in the drawing around it
        if (busyIn == FramePhase.Layout)
        {
            Assert.True(spent[(int)FramePhase.Record] < spent[(int)FramePhase.Layout]);
        }
    }
}
