/*
 * Swaps a renderer's material list to suit the graphics quality level. Start registers the
 * component with QualityFactory, which calls SetQualityMaterial at once and again each time a
 * level is set. The chosen array is laid over a copy of the renderer's current list, which is then
 * assigned back.
 */
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Replaces a renderer's materials, entry by entry, with the quality level's array; registers itself when it starts.</summary>
public class QualityMaterials : Component, IQualityMaterialInterface
{
    public IMaterialRenderer mRenderer;
    public object[] veryLowMaterials;
    public object[] lowMaterials;
    public object[] mediumMaterials;
    public object[] highMaterials;
    public object[] veryHighMaterials;
    public object[] ultraMaterials;

    public override void Start() => QualityFactory.RegisterQualityMaterial(this);

    public void SetQualityMaterial(QualityLevel eQualityLevel)
    {
        if (!QualityRenderers.Present(mRenderer))
        {
            return;
        }
        object[] materials = eQualityLevel switch
        {
            QualityLevel.VeryLow => veryLowMaterials,
            QualityLevel.Low => lowMaterials,
            QualityLevel.Medium => mediumMaterials,
            QualityLevel.High => highMaterials,
            QualityLevel.VeryHigh => veryHighMaterials,
            QualityLevel.Ultra => ultraMaterials,
            _ => null,
        };
        if (materials == null)
        {
            return;
        }
        // entries past the end of either list stay as they are
        var current = (object[])(mRenderer.Materials ?? Array.Empty<object>()).Clone();
        // With three current materials and a two-entry array, the first two are replaced and the
        // third keeps whatever an earlier level put there. A null entry in the array is copied
        // like the rest.
        for (int i = 0; i < current.Length && i < materials.Length; i++)
        {
            current[i] = materials[i];
        }
        mRenderer.Materials = current;
    }
}
