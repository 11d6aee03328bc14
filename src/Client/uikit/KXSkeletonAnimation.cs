using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Base of objects driven by a skeletal animation: keeps its tracks and skeleton, hooks the track notifications to
/// overridable methods, and plays one animation from the set-up pose.
/// </summary>
public class KXSkeletonAnimation : Component
{
    public SkeletonAnimation skeletonAnimation;

    public SkeletonAnimationState spineAnimationState;

    public Skeleton skeleton;

    public virtual void RegisterSkeletonAnimation()
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation == null)
        {
            return;
        }
        spineAnimationState = skeletonAnimation.AnimationState;
        skeleton = skeletonAnimation.Skeleton;
    }

    /// <summary>Subscribes the hooks; every call subscribes again and nothing unsubscribes (the state owns the subscriptions).</summary>
    public virtual void RegisterSkeletonAnimationEvent()
    {
        if (spineAnimationState == null)
        {
            return;
        }
        spineAnimationState.Start += OnStart;
        spineAnimationState.End += OnEnd;
        spineAnimationState.Interrupt += OnInterrupt;
        spineAnimationState.Complete += OnComplete;
        spineAnimationState.Event += OnEvent;
    }

    /// <summary>Back to the set-up pose, every track cleared, then the animation alone on its track.</summary>
    public virtual void Play(string animationName, int trackIndex, float timeScale, bool loop)
    {
        if (skeleton == null || spineAnimationState == null)
        {
            return;
        }
        skeleton.SetToSetupPose();
        spineAnimationState.ClearTracks();
        spineAnimationState.TimeScale = timeScale;
        spineAnimationState.SetAnimation(trackIndex, animationName, loop);
    }

    /// <summary>Horizontal scale; a negative value mirrors the skeleton.</summary>
    public virtual void ScaleX(float scaleX)
    {
        if (skeleton != null)
        {
            skeleton.ScaleX = scaleX;
        }
    }

    public virtual void ScaleY(float scaleY)
    {
        if (skeleton != null)
        {
            skeleton.ScaleY = scaleY;
        }
    }

    public virtual void OnStart(TrackEntry trackEntry)
    {
    }

    public virtual void OnEnd(TrackEntry trackEntry)
    {
    }

    public virtual void OnInterrupt(TrackEntry trackEntry)
    {
    }

    public virtual void OnComplete(TrackEntry trackEntry)
    {
    }

    public virtual void OnEvent(TrackEntry trackEntry, SkeletonEvent e)
    {
    }
}
