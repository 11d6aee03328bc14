using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>A slot scene's global parameters: the activity-coin feature and its task, and the short amount and name texts.</summary>
public class S_GlobalParams : FactoryGlobalParams
{
    public bool bActOpen = false;

    /// <summary>Activity coins announced and not yet flown.</summary>
    public int iActivityNum = 0;
    public int iState = 0;
    public int iShowType = 0;
    public string szClientIcoName = "";
    public string szGameClientShowUrl = "";
    public string szGameClientTips = "";
    public string szGameClientTile = "";

    // the unit of the amount's size, so that a loss of millions reads "M" as a win does
    private static (string Unit, ulong Value) Unit(long lWinNum)
    {
        ulong size = Magnitude(lWinNum);
        if (size < 1_000_000UL)
        {
            return ("K", 1_000UL);
        }
        if (size < 1_000_000_000UL)
        {
            return ("M", 1_000_000UL);
        }
        return size >= 1_000_000_000_000UL ? ("T", 1_000_000_000_000UL) : ("B", 1_000_000_000UL);
    }

    private static ulong Magnitude(long lWinNum) => lWinNum < 0 ? (ulong)(-(lWinNum + 1)) + 1 : (ulong)lWinNum;

    /// <summary>
    /// A short amount text: the amount in its unit with at most two decimals, cut, never rounded ("1.23M", "12.34K");
    /// below 1,000 the plain amount ("999"). Thousands of T keep all their digits ("1234.5T").
    /// </summary>
    public string GetAbbrNum(long lWinNum, bool bSaveZero)
    {
        ulong size = Magnitude(lWinNum);
        if (size < 1_000UL)
        {
            return Tools.GetMonyString(lWinNum, 1, false);
        }
        (string unit, ulong value) = Unit(lWinNum);
        string head = (lWinNum < 0 ? "-" : "") + (size / value).ToString(CultureInfo.InvariantCulture);
        string tail = (size % value / (value / 100)).ToString("00", CultureInfo.InvariantCulture);
        if (!bSaveZero)
        {
            tail = tail.TrimEnd('0');
        }
        return (tail.Length > 0 ? head + "." + tail : head) + unit;
    }

    /// <summary>The amount in its unit as a single-precision number ("1.5K", "2.5M").</summary>
    public string GetNumUnit(long lWinNum)
    {
        (string unit, ulong value) = Unit(lWinNum);
        float quotient = (float)lWinNum / value;
        return quotient.ToString("G7", CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>The part of a name before its first space.</summary>
    public string GetNameSubSapce(string strName)
    {
        if (string.IsNullOrEmpty(strName))
        {
            return "";
        }
        int space = strName.IndexOf(' ');
        if (space < 0)
        {
            return strName;
        }
        if (space == 0)
        {
            Log.Error("GetNameSubSapce SpaceIndex=0");
            return "";
        }
        return strName.Substring(0, space);
    }

    /// <summary>A masked display name: at most the first two characters of the first word, then "****".</summary>
    public string GetFixName(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            Log.Error("GetFixName str=" + str);
            return "";
        }
        string word = GetNameSubSapce(str);
        if (word.Length > 2)
        {
            word = word.Substring(0, 2);
        }
        return word + "****";
    }
}
