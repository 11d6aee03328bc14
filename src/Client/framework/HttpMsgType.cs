/*
 * Names the numbers that tell platform API requests apart; there is no logic here.
 * HttpLogicDataPack.Pack writes such a type into the request header, while replies carry no type
 * of their own.
 */
namespace Norva.Client.framework;

/// <summary>Message types of the platform API; a reply comes back under its request's type.</summary>
public static class HttpMsgType
{
    /// <summary>
    /// These are wire values, so they must match the server. As constants they are compiled into
    /// their callers, which need rebuilding after a change.
    /// </summary>
    public const int HANDLE_APP_ACTIVATE = 1;
    public const int HANDLE_VERSION_CHECK = 2;
    public const int HANDLE_GAME_CONFIG = 3;
    public const int HANDLE_ROLL_NOTICE = 4;
    public const int HANDLE_FB_THIRD_LOGIN = 5;
    public const int HANDLE_ALL_SERVER = 8;
    public const int HANDLE_GET_ROOM_ONLINE_NUM = 9;
    public const int HANDLE_USER_RELIEF = 16;
    public const int HANDLE_USER_GAME_STATE = 18;
    public const int HANDLE_USER_GAME_INFO = 19;
    public const int HANDLE_SET_USER_INFO = 21;
    public const int HANDLE_GET_NEW_PROXY_INFO = 23;
    public const int HANDLE_GET_USER_URL = 25;
    public const int HANDLE_FIND_USER_NOW_GAME = 32;
    public const int HANDLE_GET_OTHER_AWARD = 33;
    public const int HANDLE_REFRESH_INFULL = 34;
    public const int HANDLE_SEARCH_USERINFO = 51;
    public const int HANDLE_USERID_PWD_LOGIN = 88;
    public const int HANDLE_GUEST_LOGIN = 152;
    public const int HANDLE_USER_LOGIN = 153;
}
