using Norva.Testing;

namespace Norva.Engine.Tests.Core;

/// <summary>Frames the host steps unpaced: who holds the pacing off, and frames stepped without drawing.</summary>
public sealed class UnpacedFrameTests : IDisposable
{
    private readonly UiBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private EngineLoop Loop => _bed.Engine.Loop;

    private sealed class Counted : IRenderPass
    {
        public int Drawn;

        public int Order => RenderPassOrder.UI + 1;

        public void Render(EngineLoop loop, IGraphics graphics) => Drawn++;
    }

    private sealed class Ticks : Component
    {
        public int Updates;
        public int Ends;

        public override void Start() => StartCoroutine(EveryEnd());

        public override void Update() => Updates++;

        private System.Collections.IEnumerator EveryEnd()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                Ends++;
            }
        }
    }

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
        int askedThen = asked;
        second = true;
        Assert.False(Loop.Unpaced);
        Assert.Equal(askedThen, asked);
    }

    [Fact]
    public void A_frame_stepped_without_drawing_runs_all_but_the_drawing_and_a_due_screenshot_still_draws()
    {
        var pass = new Counted();
        Loop.AddRenderPass(pass);
        Ticks ticks = new SceneObject("ticks").AddComponent<Ticks>();

        Loop.Step(1 / 60f, draw: false);
        Loop.Step(1 / 60f, draw: false);
        Assert.Equal(0, pass.Drawn);
        Assert.Equal(2, ticks.Updates);
        Assert.Equal(2, ticks.Ends);
        Assert.Equal(2, Loop.FrameCount);

        Loop.Step(1 / 60f);
        Assert.Equal(1, pass.Drawn);

        string shot = Path.Combine(Path.GetTempPath(), "unpaced-" + Guid.NewGuid().ToString("N") + ".png");
        Loop.RequestScreenshot(shot);
        Loop.Step(1 / 60f, draw: false);
        Assert.Equal(2, pass.Drawn);
        File.Delete(shot);
    }
}
