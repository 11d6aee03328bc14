namespace Norva.Client.framework;

/// <summary>
/// The framework's socket message numbers (0xFF01 to 0xFFA8). The games number their own messages from 0xA010.
/// Some numbers are only declared: the servers use them, the client neither sends nor handles them.
/// </summary>
public static class FactoryMessage
{
    public const int KEEP_ALIVE_MSG = 0xFF01;
    public const int DISCONNECT_MSG = 0xFF02;
    public const int SERVER_RECONNECT_MSG = 0xFF03;

    /// <summary>Passes while the scene holds messages back.</summary>
    public const int COMMON_KICKOUT_MSG = 0xFF04;

    /// <summary>Passes while the scene holds messages back.</summary>
    public const int NETWORK_TEST_MSG = 0xFF05;
    public const int CENTER_SERVER_INFO_NOTICE_MSG = 0xFF10;
    public const int CENTER_SERVER_UPDATE_NOTICE_MSG = 0xFF11;
    public const int CENTER_CLIENT_GET_CSERVER_LIST_MSG = 0xFF12;
    public const int CENTER_SERVER_COMPETE_START_NOTICE = 0xFF13;
    public const int CENTER_CLIENT_COMPETE_WAIR_START = 0xFF14;
    public const int COMM_BULL_MSG = 0xFF30;
    public const int AUTHEN_REQ_MSG = 0xFFA0;
    public const int AUTHEN_RES_MSG = 0xFFA1;
    public const int AGAIN_LOGIN_RES_MSG = 0xFFA2;
    public const int ACTIVITY_INFO_CLINENT_MSG = 0xFFA3;
    public const int ACT_GAME_BASE_TASK_MSG = 0xFFA4;
    public const int ACT_GAME_BASE_TIPS_MSG = 0xFFA5;
    public const int ACT_GAME_GET_LIBAO_MSG = 0xFFA6;
    public const int YB_GAME_CLIENT_MSG = 0xFFA7;
    public const int CHANGE_SERVER_MSG = 0xFFA8;
}
