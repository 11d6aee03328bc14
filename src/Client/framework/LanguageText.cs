using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>A label that shows the text of its key from the base or the game table; it follows the language once it starts.</summary>
public class LanguageText : Component, ILanguageTextInterface
{
    /// <summary>The label view it drives.</summary>
    public Component mText;

    public string mKey;

    /// <summary>The text shown when the table lacks the key.</summary>
    public string mValue;

    /// <summary>True takes the base table, false the game table.</summary>
    public bool mBase;

    public override void Start() => LanguageFactory.RegisterLanguageText(this);

    /// <summary>The tables already are in the player's language, so the argument is not used.</summary>
    public void SetLanguageText(Language eLanguage)
    {
        // listeners stay registered after their scene: a destroyed label reads as absent
        if (!IsAlive(this) || !IsAlive(mText) || string.IsNullOrEmpty(mKey))
        {
            return;
        }
        string text = mBase ? GlobeText.GetBaseText(mKey, mValue) : GlobeText.GetGameText(mKey, mValue);
        LanguageViews.SetLabelText?.Invoke(mText, text);
    }
}
