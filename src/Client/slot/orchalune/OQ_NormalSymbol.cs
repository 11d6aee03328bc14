using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>The still effect of a plain symbol (A, K, Q, J, Ten, Nine): its picture with the glow of its own colour.</summary>
public class OQ_NormalSymbol : Component
{
    /// <summary>Glows by index: 0 A, 1 K, 2 Q, 3 J, 4 Ten, 5 Nine.</summary>
    public const int GLOW_COUNT = 6;

    public Image m_sprIcon;
    public SceneObject[] m_szIconLight = new SceneObject[GLOW_COUNT];
    public SceneObject m_objCurShowIconLight;

    /// <summary>The glow of an icon: 16 - id for Nine to K (ids 11 to 15), else the A's.</summary>
    public static int GlowIndex(int iIconId) => iIconId is >= 11 and <= 15 ? 16 - iIconId : 0;

    /// <summary>Shows the icon's picture and only its glow.</summary>
    public void SetSymbolImg(int iIconId)
    {
        if (m_sprIcon != null && UISpriteAtlas.GetSprite(OQ_Icon.SpriteName(iIconId)) is Sprite sprite)
        {
            m_sprIcon.Sprite = sprite;
        }
        m_objCurShowIconLight?.SetActive(false);
        int i = GlowIndex(iIconId);
        m_objCurShowIconLight = m_szIconLight != null && i < m_szIconLight.Length ? m_szIconLight[i] : null;
        m_objCurShowIconLight?.SetActive(true);
    }
}
