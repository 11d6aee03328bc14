/*
 * Shows or hides one scene object to suit the graphics quality level. Start registers the
 * component with QualityFactory, which calls SetQualityActive at once with the current level and
 * again each time a level is set.
 */
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Shows or hides an object per quality level; registers itself when it starts.</summary>
public class QualityActive : Component, IQualityActiveInterface
{
    public SceneObject mGameObject;
    public bool veryLowActive = true;
    public bool lowActive = true;
    public bool mediumActive = true;
    public bool highActive = true;
    public bool veryHighActive = true;
    public bool ultraActive = true;

    public override void Start() => QualityFactory.RegisterQualityActive(this);

    public void SetQualityActive(QualityLevel eQualityLevel)
    {
        if (mGameObject == null)
        {
            return;
        }
        // A value outside the six named levels gives null, which leaves the object's active state
        // as it was instead of hiding it.
        bool? active = eQualityLevel switch
        {
            QualityLevel.VeryLow => veryLowActive,
            QualityLevel.Low => lowActive,
            QualityLevel.Medium => mediumActive,
            QualityLevel.High => highActive,
            QualityLevel.VeryHigh => veryHighActive,
            QualityLevel.Ultra => ultraActive,
            _ => null,
        };
        if (active.HasValue)
        {
            mGameObject.SetActive(active.Value);
        }
    }
}
