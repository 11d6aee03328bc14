/*
 * Drives a legacy clip player found on the same object, addressing its clips by list position or
 * by name. RegisterAnimation has to come first: it stores the player and copies its clips into the
 * list, and without it the play calls return with no effect. Play and Revert check their target
 * against that list, then share PlayAt, which starts the clip and sets its time and speed. Added
 * clip events go through one tracker, which OnDestroy uses to take them off again.
 */
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>
/// Base of objects that play their clips through the legacy clip player: lists the player's clips, adds end-of-clip
/// events that call <see cref="AnimationEvent"/>, and plays clips forward or backward by index or by name.
/// </summary>
public class KXAnimation : Component
{
    public Animation mAnimation;

    public List<AnimationClip> mAnimationClip = new();

    // the events this component added, so that destroying it removes only those from the shared clips
    private readonly AddedClipEvents m_addedEvents = new();

    public virtual void RegisterAnimation()
    {
        mAnimation = GetComponent<Animation>();
        if (mAnimation == null)
        {
            return;
        }
        foreach (var state in mAnimation.States)
        {
            // Keeps the player's state order, which the index overloads count by. Nothing clears
            // the list first, so a second call would list every clip twice.
            mAnimationClip.Add(state.Clip);
        }
    }

    public virtual void RegisterAnimationEvent(int clipIndex, string functionName, float time, string stringParameter)
    {
        if (clipIndex < 0 || clipIndex >= mAnimationClip.Count)
        {
            return;
        }
        m_addedEvents.Add(mAnimationClip[clipIndex], functionName, time, stringParameter);
    }

    public virtual void RegisterAnimationEvent(string name, string functionName, float time, string stringParameter)
    {
        var clip = FindClip(name);
        if (clip != null)
        {
            m_addedEvents.Add(clip, functionName, time, stringParameter);
        }
    }

    public virtual void SetAnimationWrapMode(int clipIndex, WrapMode wrapMode)
    {
        if (clipIndex >= 0 && clipIndex < mAnimationClip.Count)
        {
            // Set on the clip itself and not on this player's state, so it holds for every user of
            // the same clip object.
            mAnimationClip[clipIndex].WrapMode = wrapMode;
        }
    }

    public virtual void SetAnimationWrapMode(string name, WrapMode wrapMode)
    {
        var clip = FindClip(name);
        if (clip != null)
        {
            clip.WrapMode = wrapMode;
        }
    }

    public virtual void Play(int clipIndex, float time, float speed, PlayMode mode)
    {
        if (mAnimation == null || clipIndex < 0 || clipIndex >= mAnimationClip.Count)
        {
            return;
        }
        // The index only picks a name; PlayAt finds the playback state by that name.
        PlayAt(mAnimationClip[clipIndex].Name, time, speed, mode);
    }

    public virtual void Play(string name, float time, float speed, PlayMode mode)
    {
        if (mAnimation == null || FindClip(name) == null)
        {
            return;
        }
        PlayAt(name, time, speed, mode);
    }

    /// <summary>As Play, but from <paramref name="time"/> before the clip's end; a negative speed plays it backward.</summary>
    public virtual void Revert(int clipIndex, float time, float speed, PlayMode mode)
    {
        if (mAnimation == null || clipIndex < 0 || clipIndex >= mAnimationClip.Count)
        {
            return;
        }
        var clip = mAnimationClip[clipIndex];
        // Time counts back from the end: a clip of 2 seconds with time 0.5 starts at 1.5. The
        // speed's sign is passed on unchanged.
        PlayAt(clip.Name, clip.Length - time, speed, mode);
    }

    public virtual void Revert(string name, float time, float speed, PlayMode mode)
    {
        var clip = FindClip(name);
        if (mAnimation == null || clip == null)
        {
            return;
        }
        PlayAt(name, clip.Length - time, speed, mode);
    }

    /// <summary>The target of the events registered through this class; subclasses override it to go on.</summary>
    public virtual void AnimationEvent(string parameter)
    {
    }

    public void SetAnimationSpeed(int clipIndex, float speed)
    {
        if (mAnimation == null || clipIndex < 0 || clipIndex >= mAnimationClip.Count)
        {
            return;
        }
        var clip = mAnimationClip[clipIndex];
        // Matched by clip identity, so another clip of the same name cannot be taken for it.
        var state = mAnimation.States.FirstOrDefault(s => ReferenceEquals(s.Clip, clip));
        if (state != null)
        {
            state.Speed = speed;
        }
    }

    public void SetAnimationSpeed(string name, float speed)
    {
        if (mAnimation == null)
        {
            return;
        }
        // Searches the player's present states, not the list filled at registration.
        var state = mAnimation.States.FirstOrDefault(s => s.Clip.Name == name);
        if (state != null)
        {
            state.Speed = speed;
        }
    }

    public override void OnDestroy()
    {
        m_addedEvents.RemoveAll();
    }

    /// <summary>
    /// The first match in list order, skipping null entries; null when there is none, which callers
    /// treat as nothing to do.
    /// </summary>
    private AnimationClip FindClip(string name) => mAnimationClip.FirstOrDefault(c => c != null && c.Name == name);

    /// <summary>
    /// Callers must have checked that the player is set, as it is used here without a test.
    /// </summary>
    private void PlayAt(string clipName, float time, float speed, PlayMode mode)
    {
        mAnimation.Enabled = true;
        mAnimation.Play(clipName, mode);
        var state = mAnimation[clipName];
        if (state != null)
        {
            // Written after Play has started the clip, so the requested time and speed are the
            // last values set.
            state.Time = time;
            state.Speed = speed;
        }
        // Comes last so that the pose is sampled at the time just set.
        mAnimation.Sample();
    }
}
