using System.Globalization;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Desktop;

/// <summary>
/// Reads the back record the client hands to the host's lobby activity, prints its fields and gives the exit status
/// of the run: an error return (event type -1, an error text for the host to show) fails the run; every other return
/// (the lobby or the login, with or without an event) is a normal end.
/// </summary>
public static class BackRecordReport
{
    public const int ExitNormal = 0;
    public const int ExitErrorReturn = 1;
    public const int ExitBadRecord = 4;

    /// <summary>Hex digits of the 200-byte record at the start of the payload.</summary>
    public const int RecordHexLength = 400;

    /// <summary>The record and the exception text appended behind it (null when none).</summary>
    public static NorvaBackCocosDataDef Decode(string payload, out string exceptionText)
    {
        exceptionText = null;
        if (payload == null || payload.Length < RecordHexLength)
        {
            throw new FormatException("the back record needs " + RecordHexLength + " hex digits, got " + (payload?.Length ?? 0));
        }
        NorvaBackCocosDataDef record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(payload[..RecordHexLength]));
        if (payload.Length > RecordHexLength)
        {
            exceptionText = Encoding.UTF8.GetString(HexUtil.HexString2Bytes(payload[RecordHexLength..]));
        }
        return record;
    }

    public static int ExitCodeOf(NorvaBackCocosDataDef record) => record.iBackEventType == -1 ? ExitErrorReturn : ExitNormal;

    /// <summary>Prints the record's fields, one a line, and returns the exit status.</summary>
    public static int Print(string payload, TextWriter output)
    {
        NorvaBackCocosDataDef r;
        string exception;
        try
        {
            r = Decode(payload, out exception);
        }
        catch (Exception ex) when (ex is FormatException or XConvertException or ArgumentException)
        {
            output.WriteLine("back record: unreadable: " + ex.Message);
            return ExitBadRecord;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("back record:");
        output.WriteLine("  scene: " + r.iBackScene + (r.iBackScene switch { 0 => " (lobby)", 1 => " (login)", _ => "" }));
        output.WriteLine("  event: " + r.iBackEventType + EventName(r.iBackEventType));
        output.WriteLine("  text: " + OneLine(r.szBackEventValue));
        output.WriteLine("  user id: " + r.iUserID);
        output.WriteLine("  balance: " + r.liMoney);
        output.WriteLine("  second balance: " + r.liYBNum);
        output.WriteLine("  gems: " + r.iGemValue);
        output.WriteLine("  experience: " + r.fNowExp.ToString(inv));
        output.WriteLine("  total recharged: " + r.iTotalInfullNum);
        output.WriteLine("  activity coins: " + r.iActiCoin);
        output.WriteLine("  reliefs left: " + r.iRemainReliefTimes);
        output.WriteLine("  held game: " + r.iBlockGameID + " centre server " + r.iBlockCenterServerID + " server " + r.iBlockServerID);
        output.WriteLine("  prop: " + r.iGetPropID + " x " + r.iGetPropNum);
        if (exception != null)
        {
            output.WriteLine("  exception (" + r.iExInfoLen + " characters): " + OneLine(exception));
        }
        int code = ExitCodeOf(r);
        output.WriteLine("exit status " + code);
        return code;
    }

    private static string EventName(int type) => type switch
    {
        -1 => " (error)",
        0 => " (none)",
        1 => " (no coins)",
        2 => " (held in another game)",
        3 => " (no gems)",
        98 => " (warning)",
        99 => " (lobby event)",
        _ => "",
    };

    // one field a line, so that a script can pick them out
    private static string OneLine(string text) => (text ?? "").Replace("\r", "\\r").Replace("\n", "\\n");
}
