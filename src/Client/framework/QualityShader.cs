/*
 * Sets a renderer's shader to suit the graphics quality level. Start registers the component with
 * QualityFactory, which calls SetQualityShader at once with the current level and again each time
 * a level is set.
 */
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Gives the renderer's own material the quality level's shader, when the level has one; registers itself when it starts.</summary>
public class QualityShader : Component, IQualityShaderInterface
{
    public IMaterialRenderer meshRenderer;
    public object veryLowShader;
    public object lowShader;
    public object mediumShader;
    public object highShader;
    public object veryHighShader;
    public object ultraShader;

    public override void Start() => QualityFactory.RegisterQualityShader(this);

    public void SetQualityShader(QualityLevel eQualityLevel)
    {
        if (!QualityRenderers.Present(meshRenderer))
        {
            return;
        }
        object shader = eQualityLevel switch
        {
            QualityLevel.VeryLow => veryLowShader,
            QualityLevel.Low => lowShader,
            QualityLevel.Medium => mediumShader,
            QualityLevel.High => highShader,
            QualityLevel.VeryHigh => veryHighShader,
            QualityLevel.Ultra => ultraShader,
            _ => null,
        };
        // A level without a shader keeps the one last set: going from High with a shader to Low
        // without one leaves High's in place.
        if (shader != null)
        {
            meshRenderer.Shader = shader;
        }
    }
}
