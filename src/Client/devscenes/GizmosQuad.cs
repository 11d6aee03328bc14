#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>Layout marker: a flat green rectangle in the horizontal plane, x scale by y scale, whatever the object's rotation.</summary>
public sealed class GizmosQuad : GizmosBase
{
    public override void OnDrawGizmosSelected(IGizmoSink g)
    {
        Vector3 s = Transform.LossyScale;
        g.SolidBox(Transform.Position, new Vector3(s.X, 0f, s.Y), GizmoColors.Green);
    }

    /// <summary>
    /// The outline of the rectangle in the object's right-up plane (its x by y scale) and a stem back along its
    /// forward axis (its z scale long), in green, for any transform.
    /// </summary>
    public static void DrawGizmosQuad(Transform transform, IGizmoSink g)
    {
        var f = GizmoFrame.Of(transform);
        Vector3 C(float sr, float su) => f.Position + f.Right * (sr * 0.5f * f.Scale.X) + f.Up * (su * 0.5f * f.Scale.Y);
        Color c = GizmoColors.Green;
        g.Line(C(1, 1), C(-1, 1), c);
        g.Line(C(-1, 1), C(-1, -1), c);
        g.Line(C(-1, -1), C(1, -1), c);
        g.Line(C(1, -1), C(1, 1), c);
        g.Line(f.Position, f.Position - f.Forward * f.Scale.Z, c);
    }
}
#endif
