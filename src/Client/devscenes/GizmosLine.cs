#if NORVA_TEST_TOOLS
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>Layout marker: a blue T, across the object's right axis (its x scale long) with a stem back along its forward axis (its z scale long).</summary>
public sealed class GizmosLine : GizmosBase
{
    public override void OnDrawGizmosSelected(IGizmoSink g) => DrawGizmosQuad(Transform, g);

    public static void DrawGizmosQuad(Transform transform, IGizmoSink g)
    {
        var f = GizmoFrame.Of(transform);
        g.Line(f.Position + f.Right * (0.5f * f.Scale.X), f.Position - f.Right * (0.5f * f.Scale.X), GizmoColors.Blue);
        g.Line(f.Position, f.Position - f.Forward * f.Scale.Z, GizmoColors.Blue);
    }
}
#endif
