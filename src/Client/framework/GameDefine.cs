/*
 * Holds only compile-time constants and enums, with no state or behaviour. Because const values
 * and enum numbers are copied into the assemblies that use them, changing one requires rebuilding
 * those assemblies too.
 */
namespace Norva.Client.framework;

/// <summary>Game ids, the sample application's scenes and the framework's inside-message names.</summary>
public static class GameDefine
{
    /// <summary>
    /// The numbers are set explicitly and have gaps, so reordering members changes nothing, while a
    /// member added without a value takes the previous one plus one.
    /// </summary>
    public enum GAMEID
    {
        BILLIARDS_8BALL = 33,
        BILLIARDS_SNOOKER = 37,
        HGAME = 75,
        TARNQUILL = 76,
        ORCHALUNE = 77,
        VORKAN = 80,
        FIZZLEWICK = 89,
    }

    public enum GameScene
    {
        SampleLogin = 0,
        SampleLobby = 1,
        SampleGame = 2,
    }

    public const int MAX_NODE_NUM = 4;

    /// <summary>
    /// These names are plain strings, so sender and receiver should share the constant: a mistyped
    /// literal would still compile.
    /// </summary>
    public const string NET_STATUS_ERROR = "netStatusError";
    public const string HTTP_NET_STATUS_ERROR = "httpNetStatusError";
    public const string HTTP_NO_DISPATCHER = "httpNoDispatcher";
    public const string QUALITY_ANALYZE = "qualityAnalyze";
    public const string ACCOUNT_LOGIN = "accountLogin";
    public const string GUEST_LOGIN = "guestLogin";
    public const string EXIT = "exit";
    public const string PLAY_NOW = "playNow";
    public const string PLAY_GAME = "playGame";
    public const string SHOW_ROOM_LIST = "showRoomList";
    public const string BUY_PRODUCT = "buyProduct";
    public const string BUY_SUCC = "buySucc";
    public const string BUY_CLOSE_WEBVIEW = "buyCloseWebView";
    public const string GET_USER_URL = "getUserUrl";
}
