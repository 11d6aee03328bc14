#if NORVA_TEST_TOOLS
namespace Norva.Client.devscenes;

/// <summary>Layout marker: a yellow wire sphere of diameter the object's x scale.</summary>
public sealed class GizmosNode : GizmosBase
{
    public override void OnDrawGizmosSelected(IGizmoSink g) => g.WireSphere(Transform.Position, 0.5f * Transform.LossyScale.X, GizmoColors.Yellow);
}
#endif
