using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// The slot loading display with Vorkan's entrance: when the first base info arrives the loading screen plays its
/// two-clip transition, and half a second before the second clip ends the game enters its room.
/// </summary>
public class Vorkan_LoadingPanel : Slot_Base_LoadingPanel
{
    /// <summary>How long before the end of the second clip the room is entered.</summary>
    public const float ENTER_BEFORE_END = 0.5f;

    public Animator m_animLoading;

    public override void Awake()
    {
        base.Awake();
        RegistEndEvent();
    }

    public void RegistEndEvent()
    {
    }

    public void PlayLoadingTranslation()
    {
    }

    /// <summary>The animation event near the end of the transition.</summary>
    public void PlayLoadingTranslationEnd()
    {
        InsideMsgUtil.SendInsideMsg(S_GameDefine.ENTERROOM, null);
    }
}
