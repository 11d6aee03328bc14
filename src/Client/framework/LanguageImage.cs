using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>An image that shows the registry sprite of its name at the sprite's native size; it follows the language once it starts.</summary>
public class LanguageImage : Component, ILanguageImageInterface
{
    /// <summary>The image view it drives.</summary>
    public Component mImage;

    /// <summary>Name of the sprite in the sprite-atlas registry.</summary>
    public string mName;

    public override void Start() => LanguageFactory.RegisterLanguageImage(this);

    /// <summary>The registry holds the sprites of the player's language, so the argument is not used.</summary>
    public void SetLanguageImage(Language eLanguage)
    {
        if (!IsAlive(this) || !IsAlive(mImage) || string.IsNullOrEmpty(mName))
        {
            return;
        }
        object sprite = LanguageViews.GetAtlasSprite?.Invoke(mName);
        LanguageViews.SetImageSprite?.Invoke(mImage, sprite);
    }
}
