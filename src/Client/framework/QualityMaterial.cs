using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Gives a renderer the material of the quality level, when the level has one; registers itself when it starts.</summary>
public class QualityMaterial : Component, IQualityMaterialInterface
{
    public IMaterialRenderer mRenderer;
    public object veryLowMaterial;
    public object lowMaterial;
    public object mediumMaterial;
    public object highMaterial;
    public object veryHighMaterial;
    public object ultraMaterial;

    public override void Start() => QualityFactory.RegisterQualityMaterial(this);

    public void SetQualityMaterial(QualityLevel eQualityLevel)
    {
        if (!QualityRenderers.Present(mRenderer))
        {
            return;
        }
        object material = eQualityLevel switch
        {
            QualityLevel.VeryLow => veryLowMaterial,
            QualityLevel.Low => lowMaterial,
            QualityLevel.Medium => mediumMaterial,
            QualityLevel.High => highMaterial,
            QualityLevel.VeryHigh => veryHighMaterial,
            QualityLevel.Ultra => ultraMaterial,
            _ => null,
        };
        if (material != null)
        {
            mRenderer.Material = material;
        }
    }
}

/// <summary>A renderer counts as present while it is set and, when it is a component, not destroyed.</summary>
internal static class QualityRenderers
{
    public static bool Present(IMaterialRenderer r) => r is EngineObject o ? EngineObject.IsAlive(o) : r != null;
}
