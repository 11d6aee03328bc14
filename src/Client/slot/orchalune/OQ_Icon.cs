using System.Text;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>One symbol view of a reel: its image shows the sprite "oq_icon_" + symbol at its native size.</summary>
public class OQ_Icon : Component
{
    public const string SPRITE_PREFIX = "oq_icon_";

    [KeptAcrossLoops("a scratch builder, emptied before each use")]
    private static readonly StringBuilder ms_strBuilder = new();

    public Image m_imgIcon;
    public int m_iIconId;

    /// <summary>The sprite name of a symbol on the game's sheet.</summary>
    public static string SpriteName(int iIconId)
    {
        ms_strBuilder.Clear();
        return ms_strBuilder.Append(SPRITE_PREFIX).Append(iIconId).ToString();
    }

    public override void Awake() => m_imgIcon ??= GetComponent<Image>();

    /// <summary>Shows the symbol; a sprite the atlases lack is logged and the view keeps what it showed.</summary>
    public void SetIcon(int iIconId)
    {
        m_iIconId = iIconId;
        m_imgIcon ??= GetComponent<Image>();
        if (m_imgIcon == null)
        {
            return;
        }
        string name = SpriteName(iIconId);
        Sprite sprite = UISpriteAtlas.GetSprite(name);
        if (sprite == null)
        {
            Log.Error("OQ_Icon has no sprite " + name);
            return;
        }
        m_imgIcon.Sprite = sprite;
        m_imgIcon.SetNativeSize();
    }
}
