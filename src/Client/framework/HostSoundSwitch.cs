using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The host app's sound switch, "slot_last_music_open" in its file "Slot_UserDefault.xml", shared by both sound
/// players: read once into the file cache, written back only when it changes.
/// </summary>
internal static class HostSoundSwitch
{
    public const string KEY = "slot_last_music_open";

    /// <summary>False only when the host stored a boolean text meaning false; missing, unreadable or anything else is on.</summary>
    public static bool Read()
    {
        var conf = Slot_Base_ConfData.GetInstance();
        try
        {
            conf.ReadUserDefault();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            // the client plays on without the host's file rather than failing for it
            Log.Warning("host sound switch unreadable: " + ex.Message);
        }
        string value = conf.GetConfData(Slot_Base_ConfData.USER_DEFAULT_FILE, KEY);
        return !(bool.TryParse(value?.Trim(), out bool on) && !on);
    }

    /// <summary>The switch after the player set these volumes: both at 0 turns it off, any above 0 turns it on.</summary>
    public static bool After(bool on, bool bothZero, bool anyAboveZero)
    {
        if (on && bothZero)
        {
            return false;
        }
        if (!on && anyAboveZero)
        {
            return true;
        }
        return on;
    }

    /// <summary>Rewrites the host's file when the switch differs from what the file holds.</summary>
    public static void Save(bool on)
    {
        if (on == Read())
        {
            return;
        }
        var conf = Slot_Base_ConfData.GetInstance();
        try
        {
            conf.SetXmlData(Slot_Base_ConfData.USER_DEFAULT_FILE, KEY, on ? "True" : "False");
            conf.WriteXml(Slot_Base_ConfData.USER_DEFAULT_FILE);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("host sound switch not saved: " + ex.Message);
        }
    }

    public static bool ParseStoredBool(string value, bool defaultValue) =>
        bool.TryParse(value?.Trim(), out bool b) ? b : defaultValue;
}
