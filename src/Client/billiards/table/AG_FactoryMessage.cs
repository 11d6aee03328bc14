namespace Norva.Client.billiards.table;

/// <summary>
/// The table-game message numbers (0xE001 to 0xE01A). Other modules use the same range for other records, so a
/// number means a table record only on a table game's connection. 0xE00C to 0xE013 carry nothing.
/// </summary>
public static class AG_FactoryMessage
{
    public const int GAME_GAMEINFO_RES_MSG = 0xE001;
    public const int GAME_PLAYER_INFO_MSG = 0xE002;
    public const int GAME_LEVAVE_TABLE_REQ_MSG = 0xE003;
    public const int GAME_LEVAVE_TABLE_MSG = 0xE004;
    public const int GAME_READY_REQ_MSG = 0xE005;
    public const int GAME_READY_NOTICE_MSG = 0xE006;

    /// <summary>A reconnect into a running game: the common part, then the game's own record.</summary>
    public const int GAME_AGAIN_LOGIN_MSG = 0xE007;
    public const int GAME_SITDOWN_REQ_MSG = 0xE008;
    public const int GAME_SITDOWN_RES_MSG = 0xE009;
    public const int GAME_GPS_INFO_REQ_MSG = 0xE00A;

    /// <summary>The request out and the answer in share the number.</summary>
    public const int GAME_INTO_MONEY_MSG = 0xE00B;

    /// <summary>Relayed; passes while the game holds messages back.</summary>
    public const int GAME_FACE_CHAT_MSG = 0xE014;

    /// <summary>Relayed; passes while the game holds messages back.</summary>
    public const int GAME_CHAT_MSG = 0xE015;
    public const int GAME_TUO_GAN_MSG = 0xE016;
    public const int GAME_UPDATE_LV_NOTICE = 0xE017;

    /// <summary>A 16-byte request out, a 40-byte answer in.</summary>
    public const int GAME_REFRESH_USERINFO = 0xE018;
    public const int GAME_ONE_TASK_INFO = 0xE019;
    public const int GAME_SEND_GIFT_PROP = 0xE01A;
}
