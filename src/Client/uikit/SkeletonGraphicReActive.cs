using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>Starts the skeletal animation of its object afresh each time the object is shown; hiding puts it back in its set-up pose.</summary>
public class SkeletonGraphicReActive : Component
{
    public SkeletonGraphic skeletonGraphic;

    public override void Awake()
    {
        skeletonGraphic = GetComponent<SkeletonGraphic>();
        ResetSetupPose();
    }

    public void ResetSetupPose()
    {
        if (skeletonGraphic == null || skeletonGraphic.IsDestroyed)
        {
            return;
        }
        skeletonGraphic.Skeleton?.SetToSetupPose();
        skeletonGraphic.AnimationState?.ClearTracks();
    }

    public override void OnEnable()
    {
        if (skeletonGraphic == null || skeletonGraphic.IsDestroyed || string.IsNullOrEmpty(skeletonGraphic.StartingAnimation))
        {
            return;
        }
        skeletonGraphic.AnimationState?.SetAnimation(0, skeletonGraphic.StartingAnimation, skeletonGraphic.StartingLoop);
    }

    public override void OnDisable() => ResetSetupPose();
}
