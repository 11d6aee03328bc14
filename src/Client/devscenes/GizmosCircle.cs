#if NORVA_TEST_TOOLS
using System.Numerics;

namespace Norva.Client.devscenes;

/// <summary>Layout marker: a cyan circle in the plane of the object's right and forward axes, of diameter its x scale, in <see cref="nodeCounts"/> straight segments.</summary>
public sealed class GizmosCircle : GizmosBase
{
    public int nodeCounts = 12;

    public override void OnDrawGizmosSelected(IGizmoSink g)
    {
        var f = GizmoFrame.Of(Transform);
        float r = 0.5f * f.Scale.X;
        Vector3 P(float a) => f.Position + f.Right * (r * MathF.Sin(a)) + f.Forward * (r * MathF.Cos(a));
        float step = 2f * MathF.PI / nodeCounts;
        if (!(step > 0f) || float.IsInfinity(step))
        {
            return;
        }
        // the angle adds up in single precision, so rounding can add one overlapping segment at the end
        for (float a = 0f; a < 2f * MathF.PI; a += step)
        {
            g.Line(P(a), P(a + step), GizmoColors.Cyan);
        }
    }
}
#endif
