#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>Layout marker: the twelve white edges of the object's box (its scale along its right, up and forward axes).</summary>
public sealed class GizmosCube : GizmosBase
{
    public override void OnDrawGizmosSelected(IGizmoSink g) => DrawGizmosCube(Transform, g);

    /// <summary>The box edges of any transform: the front face, the back face, then the four edges between them.</summary>
    public static void DrawGizmosCube(Transform transform, IGizmoSink g)
    {
        var f = GizmoFrame.Of(transform);
        Vector3 C(float sr, float su, float sf) =>
            f.Position + f.Right * (sr * 0.5f * f.Scale.X) + f.Up * (su * 0.5f * f.Scale.Y) + f.Forward * (sf * 0.5f * f.Scale.Z);
        Color c = GizmoColors.White;
        foreach (float sf in new[] { 1f, -1f })
        {
            g.Line(C(1, 1, sf), C(-1, 1, sf), c);
            g.Line(C(-1, 1, sf), C(-1, -1, sf), c);
            g.Line(C(-1, -1, sf), C(1, -1, sf), c);
            g.Line(C(1, -1, sf), C(1, 1, sf), c);
        }
        foreach (var (sr, su) in new[] { (1f, 1f), (-1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            g.Line(C(sr, su, 1), C(sr, su, -1), c);
        }
    }
}
#endif
