using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.Core;

// The spring step the followers use: it closes on the target without passing it, and a step of no time moves nothing.
public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.3f)]
    public void Steps_close_on_the_target_without_passing_it(float smoothTime)
    {
        Vector3 at = new(0f, -11f, -15f), velocity = Vector3.Zero;
        var target = new Vector3(0f, -40f, -15f);
        float last = at.Y;
        for (int i = 0; i < 240; i++)
        {
            at = MathUtil.SmoothDamp(at, target, ref velocity, smoothTime, 1f / 60);
            Assert.True(at.Y <= last && at.Y >= target.Y);
            last = at.Y;
        }
        Assert.Equal(target.Y, at.Y, 2);
        Assert.Equal((0f, -15f), (at.X, at.Z));
    }

    [Fact]
    public void A_step_of_no_time_leaves_the_point_and_its_speed()
    {
        Vector3 velocity = new(0f, 3f, 0f);
        Assert.Equal(new Vector3(1f, 2f, 3f), MathUtil.SmoothDamp(new Vector3(1f, 2f, 3f), Vector3.Zero, ref velocity, 0.1f, 0f));
        Assert.Equal(new Vector3(0f, 3f, 0f), velocity);
    }
}
