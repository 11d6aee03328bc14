using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The thief cat of the steal raid. On the beach it pops up ("Showup") and hides itself after; on the victim's island
/// it idles, cheers at a find, sulks at an empty dig and leaves at the end, which completes the raid.
/// </summary>
public class TQ_StoleCat : KXAnimator
{
    public enum StoleCatAni
    {
        Showup = 0,
        Idle = 1,
        Collect = 2,
        sad = 3,
        Leave = 4,
    }

    public const float HIDE_AFTER = 0.5f;

    public SceneObject goTreeLeaf;
    public SceneObject goMask;

    // shown (and played) in the frame it is made, so it is ready at once
    public override void Awake()
    {
        RegisterAnimator();
        foreach (StoleCatAni ani in Enum.GetValues<StoleCatAni>())
        {
            string name = ani.ToString();
            RegisterAnimationEvent(name, nameof(AnimationEvent), ClipLength(name), name);
        }
        SetTreeLeafEnabled(false);
        SetMaskEnabled(false);
    }

    private float ClipLength(string name) => animationClip?.FirstOrDefault(c => c != null && c.Name == name)?.Length ?? 1f;

    // found on first use: a cat made under a hidden stage is set up before it wakes
    public void SetTreeLeafEnabled(bool bEnabled) => (goTreeLeaf ??= TQ_WashGold.FindBelow(Transform, "shuye_char")?.GameObject)?.SetActive(bEnabled);

    public void SetMaskEnabled(bool bEnabled) => (goMask ??= TQ_WashGold.FindBelow(Transform, "mask")?.GameObject)?.SetActive(bEnabled);

    /// <summary>The beach's brief appearance: out of the sand with its mask on.</summary>
    public void ShowUp()
    {
        GameObject.SetActive(true);
        SetTreeLeafEnabled(false);
        SetMaskEnabled(true);
        Play(nameof(StoleCatAni.Showup), 0, 0f);
    }

    /// <summary>A clip from its start; a leave the cat has no clip for ends the raid at once, so it never hangs.</summary>
    public void Play(StoleCatAni ani)
    {
        string name = ani.ToString();
        if (ani == StoleCatAni.Leave && animationClip?.Any(c => c != null && c.Name == name) != true)
        {
            AnimationEvent(name);
            return;
        }
        Play(name, 0, 0f);
    }

    public override void AnimationEvent(string parameter)
    {
        switch (parameter)
        {
            case nameof(StoleCatAni.Showup):
                CancelInvoke(nameof(Hide));
                Invoke(nameof(Hide), Hide, HIDE_AFTER);
                break;
            case nameof(StoleCatAni.Idle):
            case nameof(StoleCatAni.Collect):
            case nameof(StoleCatAni.sad):
                Play(StoleCatAni.Idle);
                break;
            case nameof(StoleCatAni.Leave):
                // every cat adds its events to the shared clip: the raid completes at the first, when the cat goes
                if (!GameObject.ActiveSelf)
                {
                    return;
                }
                Hide();
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLECOMPLETE, null);
                break;
        }
    }

    private void Hide() => GameObject.SetActive(false);
}
