using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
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
