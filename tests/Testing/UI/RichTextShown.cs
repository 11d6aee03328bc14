using Norva.Engine.UI;

namespace Norva.Testing;

/// <summary>What a label shows of a rich text: the text with its tags taken out, as the layout draws it.</summary>
public static class RichTextShown
{
    public static string Of(string richText) => TextLayout.StripTags(richText);
}
