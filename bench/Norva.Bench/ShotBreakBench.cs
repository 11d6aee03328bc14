using System.Numerics;
using BenchmarkDotNet.Attributes;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// One simulated break through the table's shot driver, as the shooter's phone runs it: the aim sweep's prediction
/// of the apex ball, the fine approach, the forced first contact, every ball's per-step work and keyframes, to the
/// stop. The fake clock lets the driver run the whole shot in the first frames.
/// </summary>
[MemoryDiagnoser]
public class ShotBreakBench
{
    private StepEngine _engine;
    private PhysicsManager _pm;

    [GlobalSetup]
    public void Setup()
    {
        _engine = StepEngine.Create();
        _pm = EightBallTable.Build();
    }

    [IterationSetup]
    public void Rerack() => EightBallTable.Rack(_pm);

    [Benchmark]
    public float SimulatedBreak()
    {
        EightBallTable.Shoot(_pm, new Vector3(1f, 0f, 0.0015f), PoolTableValues.BallMaxVelocity);
        while (_pm.InMove)
        {
            _engine.Step();
        }
        return _pm.m_fMoveTime;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
