/*
 * Holds only compile-time constants: numeric behaviour and click codes, and the text tags that go
 * with them.
 */
namespace Norva.Client.billiards.table;

/// <summary>The lobby's telemetry constants.</summary>
public class BLD_Define
{
    public const int BLD_BEHAVIOR_TYPE = 24;

    public static class BHV
    {
        public const int HTTP_OK = 1;
        public const int CLICK_GAME = 2;
    }

    public static class B_CLICK_GAME
    {
        public const int CLICK_8BALL = 1;
        public const int CLICK_SNOOKER = 2;
        public const int CLICK_9BALL = 3;
    }

    /// <summary>
    /// The lobby scene sends this tag with its show and load-ok records, on the first start only;
    /// load errors carry their own tags.
    /// </summary>
    public const string BHV_TEMP_C_LOBBY = "bld_lobby";
    public const string BHV_TEMP_C_8BALL = "bld_8ball";
    public const string BHV_TEMP_C_SNOOKER = "bld_snooker";
    public const string BHV_TEMP_C_9BALL = "bld_9ball";
    public const string MUSIC_SWITCH_ON_OFF = "bld_music_switch_on_off";
}
