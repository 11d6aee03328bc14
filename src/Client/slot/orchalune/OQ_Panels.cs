using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>The panel that shows the character's camera picture: a render texture as wide as the portrait layout.</summary>
public class OQ_ModelPanel : BasePanel
{
    public const int TEXTURE_WIDTH = 720;
    public const int DEPTH_BITS = 32;

    /// <summary>The image that shows the camera's picture.</summary>
    public RawImage m_imgCamCloth;

    public RenderTexture m_texCam;

    /// <summary>The camera draws into a texture of the layout's width and the image's height, which the image shows.</summary>
    public void InitPanel(Camera3D cam)
    {
        if (cam == null || m_imgCamCloth == null)
        {
            return;
        }
        int height = Math.Max(1, (int)MathF.Round(m_imgCamCloth.RectTransform.Rect.Height));
        if (m_texCam == null || m_texCam.Height != height)
        {
            m_texCam?.Dispose();
            m_texCam = new RenderTexture(TEXTURE_WIDTH, height, DEPTH_BITS, "oq_model_cam");
        }
        cam.TargetTexture = m_texCam;
        m_imgCamCloth.Texture = m_texCam;
        // the image stays clear until it has the picture to show
        m_imgCamCloth.Color = Color.White;
        m_imgCamCloth.GameObject.SetActive(false);
        m_imgCamCloth.GameObject.SetActive(true);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_texCam?.Dispose();
        m_texCam = null;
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
