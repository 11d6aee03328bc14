using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// What the language views need from the UI layer: label and image views (unset until wired in; while unset, a label
/// or image is left as it is) and the sprite-atlas registry.
/// </summary>
public static class LanguageViews
{
    /// <summary>Sets the text of a label view.</summary>
    public static Action<Component, string> SetLabelText { get; set; }

    /// <summary>The sprite of that name from the sprite-atlas registry, null when no registered atlas has it.</summary>
    public static Func<string, object> GetAtlasSprite { get; set; } = RegistrySprite;

    private static object RegistrySprite(string name) => UISpriteAtlas.GetSprite(name);

    /// <summary>Gives an image view a sprite (null clears it) and the sprite's native size.</summary>
    public static Action<Component, object> SetImageSprite { get; set; }

    static LanguageViews()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the start: views unset, sprites from the registry (a new loop does this).</summary>
    internal static void Reset()
    {
        SetLabelText = null;
        GetAtlasSprite = RegistrySprite;
        SetImageSprite = null;
    }
}
