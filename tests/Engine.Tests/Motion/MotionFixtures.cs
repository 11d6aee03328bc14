using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Motion;

/// <summary>A tinted, fillable component as an image would be.</summary>
public sealed class Tinted : Component, IColorable, IFillable
{
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; } = 1f;
}

/// <summary>An alpha group as a canvas group would be.</summary>
public sealed class Group : Component, IAlphaGroup
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Records named-method deliveries (tween callbacks by name, animation events).</summary>
public sealed class Receiver : Component
{
    public readonly List<(string name, object arg, double at)> Calls = new();

    private double Now => Loop.Clock.RealSeconds;

    public void Done() => Calls.Add(("Done", null, Now));

    public void DoneWith(object o) => Calls.Add(("DoneWith", o, Now));

    public void OnValue(float v) => Calls.Add(("OnValue", v, Now));

    public void OnStringEvent(string s) => Calls.Add(("OnStringEvent", s, Now));

    public void OnIntEvent(int i) => Calls.Add(("OnIntEvent", i, Now));

    public void OnFloatEvent(float f) => Calls.Add(("OnFloatEvent", f, Now));

    public void OnBare() => Calls.Add(("OnBare", null, Now));

    public void OnEventObject(AnimationEvent e) => Calls.Add(("OnEventObject", e.FunctionName, Now));
}

/// <summary>A stepped engine whose motion state is cleared before and after each test.</summary>
public abstract class MotionTest : IDisposable
{
    protected readonly StepEngine E;

    protected MotionTest()
    {
        E = StepEngine.Create();
    }

    protected double Now => E.Clock.RealSeconds;

    public virtual void Dispose() => E.Dispose();
}
