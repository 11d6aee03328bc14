using System.Globalization;

namespace Norva.Client.common;

/// <summary>Outside text quoted in an error: cut, with control characters shown as \xNN so that it stays on one line.</summary>
internal static class ErrorText
{
    public static string Printable(string text, int max = 64)
    {
        string cut = text.Length > max ? text[..max] + "..." : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : c.ToString()));
    }
}
