namespace Norva.Client.slot.slotbase;

/// <summary>Makes outside text (players' names, server texts) safe to place into rich text.</summary>
internal static class SlotRichText
{
    // a zero-width space after "<" keeps the text as it reads but can never open a tag
    private const string Breaker = "\u200B";

    public static string Escape(string text) => string.IsNullOrEmpty(text) ? text ?? "" : text.Replace("<", "<" + Breaker, StringComparison.Ordinal);
}
