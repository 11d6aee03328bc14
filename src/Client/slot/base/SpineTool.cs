/*
 * Gives code that is not a panel one shared object for driving skeletal animations. Playing and
 * stopping are passed on to SkeletonTracks, while the skin and the raycast flag are set directly
 * on the graphic handed in.
 */
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>Plays, queues, stops and re-skins track 0 of skeletal-animation graphics for classes that are not panels.</summary>
public class SpineTool
{
    [KeptAcrossLoops("holds nothing but itself")]
    public static SpineTool m_instance;

    /// <summary>
    /// Created on first use; callers go through here because m_instance is null until then.
    /// </summary>
    public static SpineTool GetInstance() => m_instance ??= new SpineTool();

    public TrackEntry PlaySpine(SkeletonAnimation spine, string strAnim, bool bLoop) => SkeletonTracks.Play(spine, strAnim, bLoop);

    public void PlaySpine(SkeletonAnimation spine, string strAnim1, bool bLoop1, string strAnim2, bool bLoop2, float fDelay2, string strAnim3, bool bLoop3, float fDelay3)
    {
        SkeletonTracks.Play(spine, strAnim1, bLoop1, strAnim2, bLoop2, fDelay2, strAnim3, bLoop3, fDelay3);
    }

    public void StopPlaySpine(SkeletonAnimation spine) => SkeletonTracks.Stop(spine);

    /// <summary>
    /// Reads the skeleton straight from the argument, so spine must not be null.
    /// </summary>
    public void ChangeSkin(SkeletonAnimation spine, string strSkinName) => spine.Skeleton.SetSkin(strSkinName);

    public void SetRaycastTarget(SkeletonGraphic spine, bool bState) => spine.RaycastTarget = bState;
}
