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

    private static string Unit(long lWinNum)
    {
        if (lWinNum < 1_000_000L)
        {
            return "K";
        }
        if (lWinNum < 1_000_000_000L)
        {
            return "M";
        }
        return lWinNum >= 1_000_000_000_000L ? "T" : "B";
    }

    /// <summary>A short amount text: digits are cut after two decimals, never rounded ("1.23M", "12.34K", "999").</summary>
    public string GetAbbrNum(long lWinNum, bool bSaveZero)
    {
        string text = Tools.GetMonyString(lWinNum, 1, false).Replace(',', '.');
        int dot = text.IndexOf('.');
        if (dot < 0)
        {
            return text;
        }
        string head = text.Substring(0, dot);
        string tail = text.Substring(dot + 1, Math.Min(2, text.Length - dot - 1));
        if (!bSaveZero)
        {
            tail = tail.TrimEnd('0');
        }
        return (tail.Length > 0 ? head + "." + tail : head) + Unit(lWinNum);
    }

    /// <summary>The amount in its unit as a single-precision number ("1.5K", "2.5M").</summary>
    public string GetNumUnit(long lWinNum)
    {
        string unit = Unit(lWinNum);
        float divisor = unit switch
        {
            "K" => 1_000f,
            "M" => 1_000_000f,
            "T" => 1_000_000_000_000f,
            _ => 1_000_000_000f,
        };
        float value = (float)lWinNum / divisor;
        return value.ToString("G7", CultureInfo.InvariantCulture) + unit;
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
