using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>What the lobby's panels do alike with their widgets: a button bound by its path, a text that may be missing, a registered sprite.</summary>
internal static class BLD_LobbyViews
{
    public static void Bind(Component panel, string path, Action action) => TransformUtil.getComponent<Button>(panel, path)?.OnClick.AddListener(() => action());

    public static void SetText(Text text, string value) => CommonExtensions.SetTextValue(text, value);

    /// <summary>Puts a sprite of the registered sheets on an image, sized to it when asked; false (image unchanged) when there is none.</summary>
    public static bool SetSprite(Image image, string strSpriteName, bool bNativeSize)
    {
        Sprite sprite = image == null ? null : UISpriteAtlas.GetSprite(strSpriteName);
        if (sprite == null)
        {
            return false;
        }
        image.Sprite = sprite;
        if (bNativeSize)
        {
            image.SetNativeSize();
        }
        return true;
    }
}
