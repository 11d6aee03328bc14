using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The host's shop pictures by name for the shop panels. The host's sprite sheets come first; where the host has
/// none (the desktop brings no host app), the slot base pack's picture of the same name stands in. A name neither
/// has leaves an image as it was.
/// </summary>
internal static class Slot_Base_ShopSprites
{
    public static Sprite Get(string name)
    {
        Sprite host = UISpriteFrame.GetSprite(name);
        if (host != null)
        {
            return host;
        }
        return PackAssetLoaders.Resolve(name, typeof(Sprite)) is Sprite s && !s.IsPlaceholder ? s : null;
    }

    public static bool Has(string name) => Get(name) != null;

    /// <summary>Puts the picture on the image (at its native size when asked); false when there is none.</summary>
    public static bool Set(string name, Image image, bool bNativeSize)
    {
        if (image == null)
        {
            return false;
        }
        if (UISpriteFrame.GetSprite(name) != null)
        {
            UISpriteFrame.SetSprite(name, image, bNativeSize);
            return true;
        }
        Sprite s = Get(name);
        if (s == null)
        {
            return false;
        }
        image.Sprite = s;
        image.Transform.LocalRotation = Quaternion.Identity;
        if (bNativeSize)
        {
            image.SetNativeSize();
        }
        return true;
    }

    /// <summary>The picture cut with nine-slice borders; a stand-in carries its own borders.</summary>
    public static void SetByBorder(string name, Image image, Vector4 border)
    {
        if (image == null)
        {
            return;
        }
        if (UISpriteFrame.GetSprite(name) != null)
        {
            UISpriteFrame.SetSpriteByBorder(name, image, border);
        }
        else if (!Set(name, image, false))
        {
            return;
        }
        image.Type = ImageType.Sliced;
    }

    /// <summary>The picture as <see cref="SetByBorder"/> left it under its name.</summary>
    public static void SetByBorder(string name, Image image)
    {
        if (image == null)
        {
            return;
        }
        if (UISpriteFrame.GetSprite(name) != null)
        {
            UISpriteFrame.SetSpriteByBorder(name, image);
        }
        else if (!Set(name, image, false))
        {
            return;
        }
        image.Type = ImageType.Sliced;
    }

    public static void SetActive(Component c, bool bActive) => c?.GameObject.SetActive(bActive);

    /// <summary>A screen counts as landscape when it is less high than wide.</summary>
    public static bool IsLandscape => Screen.Height < Screen.Width;

    public static void PlayClick() => Slot_Base_RulePanel.PlayClick();
}
