using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Play, queue and stop on track 0 of a skeletal animation; the panels and the helpers for other classes share it.</summary>
public static class SkeletonTracks
{
    /// <summary>Replaces what plays on track 0; the entry takes the caller's event and completion listeners.</summary>
    public static TrackEntry Play(SkeletonAnimation spine, string strAnim, bool bLoop)
    {
        return spine.AnimationState.SetAnimation(0, strAnim, bLoop);
    }

    /// <summary>
    /// Sets the first animation and queues the second and third behind it, each only when named; an empty first name
    /// leaves the graphic untouched.
    /// </summary>
    public static void Play(SkeletonAnimation spine, string strAnim1, bool bLoop1, string strAnim2, bool bLoop2, float fDelay2, string strAnim3, bool bLoop3, float fDelay3)
    {
        if (string.IsNullOrEmpty(strAnim1))
        {
            return;
        }
        SkeletonAnimationState state = spine.AnimationState;
        state.SetAnimation(0, strAnim1, bLoop1);
        if (!string.IsNullOrEmpty(strAnim2))
        {
            state.AddAnimation(0, strAnim2, bLoop2, fDelay2);
        }
        if (!string.IsNullOrEmpty(strAnim3))
        {
            state.AddAnimation(0, strAnim3, bLoop3, fDelay3);
        }
    }

    /// <summary>Clears every track and puts the skeleton back in its set-up pose.</summary>
    public static void Stop(SkeletonAnimation spine)
    {
        spine.AnimationState.ClearTracks();
        spine.Skeleton.SetToSetupPose();
        spine.Skeleton.UpdateWorldTransform();
    }
}
