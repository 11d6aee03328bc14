using System.Globalization;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// Amounts that servers send as decimal texts (largest wins, room limits). A text that is no 64-bit integer is
/// logged and read as the caller's fallback, so a bad value never ends the lobby or a game.
/// </summary>
public static class BLD_MoneyText
{
    /// <summary>The amount of a text; an empty text gives the fallback silently, an invalid one with a warning.</summary>
    public static long ReadMoney(string strText, long liFallback, string strWhat)
    {
        string text = strText?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return liFallback;
        }
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            return value;
        }
        Log.Warning("BLD_MoneyText: " + strWhat + " \"" + strText + "\" is no amount; " + liFallback.ToString(CultureInfo.InvariantCulture) + " is used");
        return liFallback;
    }

    /// <summary>A room's lower money limit: empty or invalid is 0.</summary>
    public static long ReadMinLimit(string strText) => ReadMoney(strText, 0, "room minimum");

    /// <summary>A room's upper money limit: empty or invalid is no limit (<see cref="long.MaxValue"/>).</summary>
    public static long ReadMaxLimit(string strText) => ReadMoney(strText, long.MaxValue, "room maximum");

    /// <summary>The plain decimal text of an amount, as the statistics keep it.</summary>
    public static string Write(long liMoney) => liMoney.ToString(CultureInfo.InvariantCulture);
}
