using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// Small utilities used all over the client: money texts, hex and IP texts, number parsing and splitting,
/// time stamps, MD5 text and the resource and cache folders.
/// </summary>
public static class Tools
{
    // Numbers in files and wire texts are always read and written the same way, whatever the device's culture.
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static readonly string[] s_moneyUnits = { "", "K", "M", "B", "T", "MB", "BB" };

    public static string m_strSDResPath;
    public static string m_strSDResFolder;
    public static string m_strCacheResPath;

    private static string s_appDataPath;
    private static string s_persistentDataPath;

    /// <summary>The app's data folder, whose parent holds the resource folder: "Data" under the app's base folder unless set.</summary>
    public static string AppDataPath
    {
        get => s_appDataPath ?? Path.Combine(AppPaths.BaseFolder, "Data");
        set => s_appDataPath = value;
    }

    /// <summary>The app's persistent data folder, the default cache folder: the app's own unless set.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath ?? AppPaths.PersistentDataPath;
        set => s_persistentDataPath = value;
    }

    public static string GetMonyString(long iMoney, int iType, bool bShowPlusFlag)
    {
        string prefix = iMoney < 0 ? "-" : bShowPlusFlag ? "+" : "";
        // the magnitude as unsigned, so that the smallest 64-bit value has one too
        ulong a = iMoney < 0 ? (ulong)(-(iMoney + 1)) + 1 : (ulong)iMoney;
        string body;
        switch (iType)
        {
            case 0:
            case 2:
                body = ShortMoney(a, iType == 0);
                break;
            case 1:
                body = GroupDigits(a, ',');
                break;
            case 4:
                body = GroupDigits(a, '.');
                break;
            default:
                body = a.ToString(Inv);
                break;
        }
        return prefix + body;
    }

    private static string ShortMoney(ulong a, bool decimals)
    {
        if (a < 1000)
        {
            return a.ToString(Inv);
        }
        ulong v = a;
        ulong r = 0;
        int n = 0;
        while (v >= 1000)
        {
            r = v % 1000;
            v /= 1000;
            n++;
        }
        string unit = s_moneyUnits[n];
        string whole = v.ToString(Inv);
        if (!decimals || r == 0)
        {
            return whole + unit;
        }
        ulong d = r / 10;
        if (d % 10 == 0)
        {
            return whole + "." + (r / 100).ToString(Inv) + unit;
        }
        return whole + "." + d.ToString("00", Inv) + unit;
    }

    private static string GroupDigits(ulong a, char separator)
    {
        string digits = a.ToString(Inv);
        var sb = new StringBuilder(digits.Length + digits.Length / 3);
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0)
            {
                sb.Append(separator);
            }
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    public static string IntTo0xStr(int number) => "0x" + ((uint)number).ToString("X", Inv);

    /// <summary>Dotted IPv4 text, lowest byte first.</summary>
    public static string GetStrIP(int iIP)
    {
        uint ip = (uint)iIP;
        return (ip & 0xFF).ToString(Inv) + "." + ((ip >> 8) & 0xFF).ToString(Inv) + "."
            + ((ip >> 16) & 0xFF).ToString(Inv) + "." + (ip >> 24).ToString(Inv);
    }

    /// <summary>The non-empty pieces of <paramref name="source"/> between separators; null when there are none.</summary>
    public static List<string> splitStr(string source, string splitStr, bool zeroToNull)
    {
        if (string.IsNullOrEmpty(source) || (zeroToNull && source == "0"))
        {
            return null;
        }
        var pieces = new List<string>();
        if (string.IsNullOrEmpty(splitStr))
        {
            // nothing to split at: the whole text is the one piece (scanning for "" would never advance)
            pieces.Add(source);
            return pieces;
        }
        int pos = 0;
        while (pos < source.Length)
        {
            int at = source.IndexOf(splitStr, pos, StringComparison.Ordinal);
            if (at < 0)
            {
                pieces.Add(source.Substring(pos));
                break;
            }
            if (at > pos)
            {
                pieces.Add(source.Substring(pos, at - pos));
            }
            pos = at + splitStr.Length;
        }
        return pieces.Count == 0 ? null : pieces;
    }

    public static int[] splitStrToIntArr(string source, string splitStr, bool zeroToNull)
    {
        if (string.IsNullOrEmpty(source) || (zeroToNull && source == "0"))
        {
            return null;
        }
        List<string> pieces = Tools.splitStr(source, splitStr, false);
        return pieces?.Select(str2int).ToArray();
    }

    /// <summary>Exactly <paramref name="length"/> numbers from the ","-separated text, zeros where it has none.</summary>
    public static int[] splitStrToIntArr(string source, int length)
    {
        int[] result = new int[Math.Max(length, 0)];
        List<string> pieces = splitStr(source, ",", false);
        for (int i = 0; pieces != null && i < result.Length && i < pieces.Count; i++)
        {
            result[i] = str2int(pieces[i]);
        }
        return result;
    }

    public static float[] splitStrToFloatArr(string source, string splitStr, bool zeroToNull)
    {
        if (string.IsNullOrEmpty(source) || (zeroToNull && source == "0"))
        {
            return null;
        }
        List<string> pieces = Tools.splitStr(source, splitStr, false);
        return pieces?.Select(str2float).ToArray();
    }

    public static float[] splitStrToFloatArr(string source, int length)
    {
        float[] result = new float[Math.Max(length, 0)];
        List<string> pieces = splitStr(source, ",", false);
        for (int i = 0; pieces != null && i < result.Length && i < pieces.Count; i++)
        {
            result[i] = str2float(pieces[i]);
        }
        return result;
    }

    public static int str2int(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return 0;
        }
        try
        {
            if (str.StartsWith("0x", StringComparison.Ordinal) || str.StartsWith("0X", StringComparison.Ordinal))
            {
                return int.Parse(str.AsSpan(2), NumberStyles.AllowHexSpecifier, Inv);
            }
            if (str.Contains('.'))
            {
                // cut toward zero; out-of-range values saturate
                return (int)double.Parse(str, NumberStyles.Float, Inv);
            }
            if (str.Contains('|'))
            {
                return 0;
            }
            return int.Parse(str, NumberStyles.Integer, Inv);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Error("转换" + str + "为int失败");
            Log.Exception(ex);
            return 0;
        }
    }

    public static float str2float(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return 0;
        }
        try
        {
            string text = str.StartsWith("0x", StringComparison.Ordinal) || str.StartsWith("0X", StringComparison.Ordinal)
                ? str.Substring(2)
                : str;
            return float.Parse(text, NumberStyles.Float, Inv);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Log.Error("Tools str2float()" + ex.Message);
            return 0;
        }
    }

    public static string getCurrentDateTimeStr() => Time.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", Inv);

    /// <summary>The date-time <paramref name="time"/> milliseconds after 0001-01-01 00:00:00, formatted.</summary>
    public static string NorvaTimeToFormat(long time, string formatStr) =>
        new DateTime(time * TimeSpan.TicksPerMillisecond).ToString(formatStr, Inv);

    /// <summary>Seconds from 1970-01-01 08:00:00 to the local time now (the servers' clock is UTC+8).</summary>
    public static int GetTimeStamp()
    {
        TimeSpan since = Time.LocalNow - new DateTime(1970, 1, 1, 8, 0, 0);
        return (int)Math.Round(since.TotalSeconds, MidpointRounding.ToEven);
    }

    public static DateTime GetDateTime(int timeStamp) =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).AddSeconds(timeStamp);

    /// <summary>MD5 of the ASCII bytes ("?" for any other character) as 32 lower-case hex digits.</summary>
    public static string StrToMD5(string str)
    {
        byte[] hash = MD5.HashData(Encoding.ASCII.GetBytes(str));
        return Convert.ToHexStringLower(hash);
    }

    static Tools()
    {
        // the folders are worked out from the app's folders, so they follow when those move
        AppPaths.Changed += ResetFolders;
        ProcessState.Register(ResetOrder.Client, ResetFolders);
    }

    /// <summary>Forgets every folder set or worked out so far (a new loop does this).</summary>
    internal static void ResetFolders()
    {
        m_strSDResPath = null;
        m_strSDResFolder = null;
        m_strCacheResPath = null;
        s_appDataPath = null;
        s_persistentDataPath = null;
    }

    public static void SetSDResFolder(string folder) => m_strSDResFolder = folder;

    public static void SetSDResPath(string path) => m_strSDResPath = path;

    public static void SetCacheResPath(string path) => m_strCacheResPath = path;

    public static string GetSDResPath()
    {
        if (m_strSDResPath != null)
        {
            return m_strSDResPath;
        }
        string basePath = CutBeforeLastSlash(AppDataPath.Replace('\\', '/'));
        m_strSDResPath = ResPathUnder(basePath);
        try
        {
            Directory.CreateDirectory(m_strSDResPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Exception=" + ex.Message);
            m_strSDResPath = ResPathUnder(CutBeforeLastSlash(basePath));
            Directory.CreateDirectory(m_strSDResPath);
        }
        Log.Info("m_strSDResPath=" + m_strSDResPath);
        return m_strSDResPath;
    }

    public static string GetCacheResPath()
    {
        m_strCacheResPath ??= PersistentDataPath.Replace('\\', '/') + "/";
        return m_strCacheResPath;
    }

    /// <summary>The text up to, not including, its first character of code 0.</summary>
    public static string getStringWithoutZero(string source)
    {
        if (source == null)
        {
            return null;
        }
        int zero = source.IndexOf('\0');
        return zero < 0 ? source : source.Substring(0, zero);
    }

    private static string ResPathUnder(string basePath) =>
        string.IsNullOrEmpty(m_strSDResFolder) ? basePath + "/" : basePath + "/" + m_strSDResFolder + "/";

    private static string CutBeforeLastSlash(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path.Substring(0, slash);
    }
}
