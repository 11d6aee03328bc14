using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The expected events an animation's data lacks are the ones given stand-ins, earliest share first.</summary>
public sealed class SpineEventsTests
{
    [Theory]
    // carried: names the data has ("-" none at all); expected: name@share; missing: in the order they fire
    [InlineData("-", "a@0.5 b@0.2 c@0.8", "b a c")]
    [InlineData("a", "a@0.5 b@0.2 c@0.8", "b c")]
    [InlineData("a b c", "a@0.5 b@0.2 c@0.8", "")]
    [InlineData("", "x@0.3 y@0.3 z@0.1", "z x y")]
    [InlineData("y", "x@0.3 y@0.3 z@0.3 w@0.3", "x z w")]
    [InlineData("", "", "")]
    public void Only_the_events_the_data_lacks_get_stand_ins_by_share_and_in_the_given_order_at_equal_shares(string carried, string expected, string missing)
    {
        List<SkeletonEventData> data = carried == "-" ? null
            : carried.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => new SkeletonEventData { Name = n }).Append(null).ToList();
        (string, float)[] wanted = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => (e.Split('@')[0], float.Parse(e.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();

        var got = SpineEvents.Missing(data, wanted);

        Assert.Equal(missing, string.Join(" ", got.Select(m => m.Name)));
    }
}
