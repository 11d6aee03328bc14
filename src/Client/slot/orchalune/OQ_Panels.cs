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

    /// <summary>
    /// The camera draws into a texture of the layout's width and the image's height, which the image shows. The panel's
    /// own picture stands in for the scenery until the game shows; from then on the scenery's camera draws behind it.
    /// </summary>
    public void InitPanel(Camera3D cam)
    {
        if (GetComponent<RawImage>() is { } backdrop && !ReferenceEquals(backdrop, m_imgCamCloth))
        {
            backdrop.Enabled = false;
        }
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
