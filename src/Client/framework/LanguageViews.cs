using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// What the language views need from the UI layer: label and image views (the engine's text and image by default;
/// while one is unset, a label or image is left as it is) and the sprite-atlas registry.
/// </summary>
public static class LanguageViews
{
    /// <summary>Sets the text of a label view.</summary>
    public static Action<Component, string> SetLabelText { get; set; } = LabelText;

    /// <summary>The sprite of that name from the sprite-atlas registry, null when no registered atlas has it.</summary>
    public static Func<string, object> GetAtlasSprite { get; set; } = RegistrySprite;

    private static object RegistrySprite(string name) => UISpriteAtlas.GetSprite(name);

    // a view template's reference to a label's object gives its transform: the label is the object's text
    private static void LabelText(Component view, string text)
    {
        if ((view as Text ?? (EngineObject.IsAlive(view) ? view.GetComponent<Text>() : null)) is Text label)
        {
            label.Value = text ?? string.Empty;
        }
    }

    private static void ImageSprite(Component view, object sprite)
    {
        if ((view as Image ?? (EngineObject.IsAlive(view) ? view.GetComponent<Image>() : null)) is not Image image)
        {
            return;
        }
        image.Sprite = sprite as Sprite;
        if (image.Sprite != null)
        {
            image.SetNativeSize();
        }
    }

    /// <summary>Gives an image view a sprite (null clears it) and the sprite's native size.</summary>
    public static Action<Component, object> SetImageSprite { get; set; } = ImageSprite;

    static LanguageViews()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the start: the engine's views, sprites from the registry (a new loop does this).</summary>
    internal static void Reset()
    {
        SetLabelText = LabelText;
        GetAtlasSprite = RegistrySprite;
        SetImageSprite = ImageSprite;
    }
}
