namespace Norva.Client.slot.slotbase;

/// <summary>Makes outside text (players' names, server texts) safe to place into rich text.</summary>
internal static class SlotRichText
{
    // after "<" a carriage return, which the text layout draws with no width and no line break, keeps the text as
    // it reads and can never be part of a tag
    private const string Breaker = "\r";

    public static string Escape(string text) => string.IsNullOrEmpty(text) ? text ?? "" : text.Replace("<", "<" + Breaker, StringComparison.Ordinal);
}
