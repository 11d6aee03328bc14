#if NORVA_TEST_TOOLS
namespace Norva.Client.devscenes;

/// <summary>Layout marker: a solid red sphere of diameter the object's x scale.</summary>
public sealed class GizmosSphere : GizmosBase
{
    public override void OnDrawGizmosSelected(IGizmoSink g) => g.SolidSphere(Transform.Position, 0.5f * Transform.LossyScale.X, GizmoColors.Red);
}
#endif
