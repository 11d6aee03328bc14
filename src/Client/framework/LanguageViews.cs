using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// What the language views need from parts that are not in this build yet: the UI layer's label and image views and
/// the sprite-atlas registry. Each link stays unset until those parts wire themselves in; while unset, a label or
/// image is left as it is.
/// </summary>
public static class LanguageViews
{
    /// <summary>Sets the text of a label view.</summary>
    public static Action<Component, string> SetLabelText { get; set; }

    /// <summary>The sprite of that name from the sprite-atlas registry, null when no registered atlas has it.</summary>
    public static Func<string, object> GetAtlasSprite { get; set; }

    /// <summary>Gives an image view a sprite (null clears it) and the sprite's native size.</summary>
    public static Action<Component, object> SetImageSprite { get; set; }

    /// <summary>Every link unset (tests call this when done).</summary>
    internal static void Reset()
    {
        SetLabelText = null;
        GetAtlasSprite = null;
        SetImageSprite = null;
    }
}
