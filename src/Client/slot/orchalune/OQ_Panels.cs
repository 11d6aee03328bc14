using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>The panel that shows the character's camera; the character's own view comes with the model.</summary>
public class OQ_ModelPanel : BasePanel
{
    public void InitPanel()
    {
    }
}

/// <summary>The intro video's panel: it stays up until the game starts and shows nothing while no video is downloaded.</summary>
public class OQ_CGPanel : BasePanel
{
    /// <summary>The video was started by the player's click (not at entry).</summary>
    public bool m_bClickPlayCG;

    /// <summary>Plays the video; with none downloaded it ends at once as finished.</summary>
    public virtual void PlayCG1() => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.StopCG, new[] { m_bClickPlayCG, false });
}

/// <summary>
/// The character's holder under the 3D root, as the mediator asks it: its reactions and idle cycle come with the
/// character's model; until then it lets the settlement go on at once.
/// </summary>
public class OQ_ModelContain : Component
{
    /// <summary>The character's animation state machine (layer 0), when the model has one.</summary>
    public Animator animator;

    public virtual void InitContain()
    {
    }

    /// <summary>A paid spin: the character starts to run.</summary>
    public virtual void PlayRunAndStopSwitch()
    {
    }

    /// <summary>A refused spin: the idle cycle goes on.</summary>
    public virtual void PlaySwitch()
    {
    }

    /// <summary>A reaction: 2 howl, 3 anger, 4 fear.</summary>
    public virtual void CheckBreakRun(int iDo)
    {
    }

    /// <summary>Seconds of the throw that opens a bag, before the bag's play.</summary>
    public const float THROW_TIME = 1.3f;

    /// <summary>The reels stopped: the settlement goes on, after the throw when a bag came unopened.</summary>
    public virtual void AllStopCheckWaitAnim()
    {
        OQ_PlayerNode me = OQ_SceneData.Player;
        if (me != null && me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1 && GameObject.ActiveInHierarchy)
        {
            Invoke(nameof(OQ_GameDefine.CheckSilk), () => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.CheckSilk, null), THROW_TIME);
            return;
        }
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.CheckSilk, null);
    }

    public virtual void PlayFear(int iType)
    {
    }

    public virtual void PlayVineLight(int iState)
    {
    }

    public virtual void PlayCutWaterQuit()
    {
    }

    public virtual void PauseAnim(bool bStop)
    {
    }

    /// <summary>A pending bag's effect is restored at entry.</summary>
    public virtual void ContinueSilk()
    {
    }

    /// <summary>Plays a state of the character's state machine by name.</summary>
    public void PlayAnim(string strState) => animator?.Play(strState, 0, 0f);
}

/// <summary>The scenery under the 3D root, with its islands' motion switch and its two looks.</summary>
public class OQ_Environment : Component
{
    public bool m_bIslandMove;

    /// <summary>The islands were moving when the character paused them.</summary>
    public bool m_bReAgainMove;

    public virtual void PlayTreeIn(bool bIn)
    {
    }

    public virtual void SetToFreeGame()
    {
    }

    public virtual void SetToMainGame()
    {
    }
}
