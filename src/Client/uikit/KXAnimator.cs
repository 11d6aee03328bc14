using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Base of objects that play their clips through an animator (states named after their clips): adds end-of-clip
/// events that call <see cref="AnimationEvent"/>, and plays states forward from a normalized time or backward.
/// </summary>
public class KXAnimator : Component
{
    public Animator animator;

    public AnimationClip[] animationClip;

    // the events this component added, so that destroying it removes only those from the shared clips
    private readonly AddedClipEvents m_addedEvents = new();

    public virtual void RegisterAnimator()
    {
        animator = GetComponent<Animator>();
        animationClip = animator?.RuntimeAnimatorController?.AnimationClips;
    }

    public virtual void RegisterAnimationEvent(int clipIndex, string functionName, float time, string stringParameter)
    {
        if (animator == null || animationClip == null || clipIndex < 0 || clipIndex >= animationClip.Length)
        {
            return;
        }
        m_addedEvents.Add(animationClip[clipIndex], functionName, time, stringParameter);
        animator.Rebind();
    }

    public virtual void RegisterAnimationEvent(string name, string functionName, float time, string stringParameter)
    {
        var clip = FindClip(name);
        if (animator == null || clip == null)
        {
            return;
        }
        m_addedEvents.Add(clip, functionName, time, stringParameter);
        animator.Rebind();
    }

    public virtual void Play(int clipIndex, int layer, float normalizedTime)
    {
        if (animator == null || animationClip == null || clipIndex < 0 || clipIndex >= animationClip.Length)
        {
            return;
        }
        PlayState(animationClip[clipIndex].Name, layer, normalizedTime);
    }

    public virtual void Play(string name, int layer, float normalizedTime)
    {
        if (animator == null || FindClip(name) == null)
        {
            return;
        }
        PlayState(name, layer, normalizedTime);
    }

    /// <summary>Plays the state backward from its end (normalized time 1) to its start.</summary>
    public virtual void Revert(int clipIndex, int layer)
    {
        if (animator == null || animationClip == null || clipIndex < 0 || clipIndex >= animationClip.Length)
        {
            return;
        }
        RevertState(animationClip[clipIndex].Name, layer);
    }

    public virtual void Revert(string name, int layer)
    {
        if (animator == null || FindClip(name) == null)
        {
            return;
        }
        RevertState(name, layer);
    }

    /// <summary>The target of the events registered through this class; subclasses override it to go on.</summary>
    public virtual void AnimationEvent(string parameter)
    {
    }

    public override void OnDestroy()
    {
        // the animator on the same object may already be gone; the events this component added go either way
        m_addedEvents.RemoveAll();
    }

    private AnimationClip FindClip(string name) => animationClip?.FirstOrDefault(c => c != null && c.Name == name);

    private void PlayState(string state, int layer, float normalizedTime)
    {
        animator.StopPlayback();
        animator.Enabled = true;
        animator.Speed = 1f;
        animator.Play(state, layer, normalizedTime);
        animator.Update(0f);
    }

    private void RevertState(string state, int layer)
    {
        animator.StartPlayback();
        animator.Enabled = true;
        animator.Speed = -1f;
        animator.Play(state, layer, 1f);
        // shows the end pose now; the state then runs back to its start on the following frames
        animator.Update(0f);
    }
}
