/*
 * Checks the path trace component, which draws dots as one line object and keeps a colour for it.
 * Dots create the line on demand, clearing drops it, and the next dot starts another. The colour
 * outlives a cleared line, but the component's first frame overwrites whatever was set before it,
 * so the order of SetColor and Step matters.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>The path trace: its points, its count, clearing and its colour.</summary>
public sealed class DrawTestTraceTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Dots_make_a_thin_line_in_world_points_that_clearing_removes()
    {
        var trace = _e.NewComponent<DrawTestTrace>("trace");
        Assert.Equal(0, trace.TracePosCount());
        trace.AddDot(new Vector3(1f, 0f, 0f));
        // one point: the line exists and counts it, though it draws nothing
        Assert.Equal(1, trace.TracePosCount());
        var line = trace.lineRender;
        Assert.Equal("LineRender", line.GameObject.Name);
        Assert.Same(trace.Transform, line.Transform.Parent);
        Assert.Equal(0.005f, line.Width);
        trace.AddDot(new Vector3(2f, 0f, 1f));
        Assert.Equal(2, trace.TracePosCount());
        Assert.Equal(new Vector3(2f, 0f, 1f), line.GetPosition(1));

        // The count falls to 0 at once, while the old line object is checked only after a step has
        // run.
        trace.Clear();
        Assert.Equal(0, trace.TracePosCount());
        _e.Step();
        Assert.False(EngineObject.IsAlive(line.GameObject));
        // Set while no line exists, so the colour must be kept and applied to the line the next
        // dot creates.
        trace.SetColor(new Color(0f, 1f, 0f));
        trace.AddDot(Vector3.Zero);
        Assert.NotSame(line, trace.lineRender);
        Assert.Equal(1, trace.TracePosCount());
        Assert.Equal(new Color(0f, 1f, 0f), trace.lineRender.SharedMaterial.Color);
    }

    [Fact]
    public void The_first_frame_picks_a_random_colour_that_a_later_colour_replaces()
    {
        var colours = new HashSet<Color>();
        for (int i = 0; i < 20; i++)
        {
            var trace = _e.NewComponent<DrawTestTrace>("trace");
            // Set before the first step, so the random pick must replace it.
            trace.SetColor(new Color(0.5f, 0.5f, 0.5f));
            trace.AddDot(Vector3.Zero);
            _e.Step();
            var c = trace.color;
            Assert.Equal(c, trace.lineRender.SharedMaterial.Color);
            Assert.Equal(1f, c.A);
            // one of the seven hues at one brightness: every channel is 0 or that brightness
            float k = MathF.Max(c.R, MathF.Max(c.G, c.B));
            // Three channels, each off or at k, give 2^3 - 1 = 7 hues besides black.
            Assert.All(new[] { c.R, c.G, c.B }, v => Assert.True(v == 0f || v == k));
            colours.Add(c);
            trace.SetColor(new Color(0.2f, 0.4f, 0.6f));
            // A second step shows that the random pick isn't repeated over a colour set later.
            _e.Step();
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), trace.lineRender.SharedMaterial.Color);
        }
        // Separate traces may draw the same hue, so twenty are made and just two different ones
        // are required.
        Assert.True(colours.Count > 1);
    }
}
