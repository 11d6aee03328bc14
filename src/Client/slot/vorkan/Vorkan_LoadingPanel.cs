using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The slot loading display with Vorkan's entrance: when the first base info arrives the loading screen plays its
/// two-clip transition, and half a second before the second clip ends the game enters its room. The animator sits on
/// the panel's own object, whose components receive the clip's event.
/// </summary>
public class Vorkan_LoadingPanel : Slot_Base_LoadingPanel
{
    /// <summary>How long before the end of the second clip the room is entered.</summary>
    public const float ENTER_BEFORE_END = 0.5f;

    public Animator m_animLoading;

    // clips are shared by every animator that plays them: the events added here go again with the panel
    private readonly List<(AnimationClip clip, AnimationEvent evt)> m_listEndEvent = new();

    public override void Awake()
    {
        base.Awake();
        RegistEndEvent();
    }

    public override void OnDestroy()
    {
        foreach ((AnimationClip clip, AnimationEvent evt) in m_listEndEvent)
        {
            clip.RemoveEvent(evt);
        }
        m_listEndEvent.Clear();
        base.OnDestroy();
    }

    /// <summary>The room is entered from an event near the end of the second clip.</summary>
    public void RegistEndEvent()
    {
        AnimationClip[] clips = m_animLoading?.RuntimeAnimatorController?.AnimationClips;
        if (clips == null)
        {
            return;
        }
        string second = nameof(Vorkan_AnimState.vorkan_anim_loading_translation2);
        foreach (AnimationClip clip in clips)
        {
            if (clip.Name != second)
            {
                continue;
            }
            var evt = new AnimationEvent
            {
                FunctionName = nameof(PlayLoadingTranslationEnd),
                Time = Math.Max(0f, clip.Length - ENTER_BEFORE_END),
            };
            clip.AddEvent(evt);
            m_listEndEvent.Add((clip, evt));
        }
        m_animLoading.Rebind();
    }

    /// <summary>
    /// The entrance sound and the first clip; the controller passes on to the second. Without a second clip to
    /// carry the event the room is entered on the next frame, so a missing clip never holds the game on this screen.
    /// </summary>
    public void PlayLoadingTranslation()
    {
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(Vorkan_SoundClip.vorkan_role_entrance));
        if (m_animLoading == null || m_listEndEvent.Count == 0)
        {
            Invoke(nameof(PlayLoadingTranslationEnd), 0f);
            return;
        }
        m_animLoading.Play(nameof(Vorkan_AnimState.vorkan_anim_loading_translation1));
    }

    /// <summary>The animation event near the end of the transition.</summary>
    public void PlayLoadingTranslationEnd()
    {
        InsideMsgUtil.SendInsideMsg(S_GameDefine.ENTERROOM, null);
    }
}
