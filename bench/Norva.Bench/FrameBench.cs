using BenchmarkDotNet.Attributes;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>One frame of N objects with one updating component each (also drawn), beside a plain loop over the same work as delegates.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private StepEngine _engine;

    [Params(1_000, 10_000, 100_000)]
    public int N;
    private Action[] _plain;

    public sealed class Spinner : Component
    {
        public float Angle;

        public override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup(Targets = new[] { nameof(PlainDelegates), nameof(EngineFrame) })]
    public void Setup() => Build(null);

    // the same frame drawn into a backend that records calls: the render passes walk all N objects
    [GlobalSetup(Target = nameof(EngineFrameDrawn))]
    public void SetupDrawn() => Build(new HeadlessGraphics(64, 64));

    private void Build(IGraphics graphics)
    {
        _engine = StepEngine.Create(graphics);
        var spinners = new Spinner[N];
        for (int i = 0; i < N; i++)
        {
            spinners[i] = new SceneObject("o" + i).AddComponent<Spinner>();
        }
        _engine.Step();
        _plain = new Action[N];
        for (int i = 0; i < N; i++)
        {
            var s = spinners[i];
            _plain[i] = () => s.Angle += 1f / 60f;
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegates()
    {
        var p = _plain;
        for (int i = 0; i < p.Length; i++)
        {
            p[i]();
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.Loop.Step(1f / 60f);

    [Benchmark]
    public void EngineFrameDrawn() => _engine.Loop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
