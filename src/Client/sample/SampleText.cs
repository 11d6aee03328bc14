using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>
/// The template application's texts: each is looked up in the base text table by its key (a <see cref="Tips"/>
/// name, or one of the application's own keys below), with the English text as the default.
/// </summary>
public static class SampleText
{
    public const string LOADING = "Retrieve data,please waiting.";
    public const string NETWORK_EXCEPTION = "Network anomaly,please try again later!";
    public const string LACK_OF_GOLD_GET = "Lack of gold coins. Please get enough coins to start the game.";
    public const string LOGOUT = "Hi, my dear friend! Really don't want to play another game?";
    public const string LACK_OF_GOLD_RECHARGE = "Lack of gold coins,please recharge or switch to other rooms.";
    public const string TOO_MUCH_MONEY = "Up to {0} coins you have.Please enter to higher rooms and start your game.";
    public const string ROOM_NOT_OPEN = "The room is not open,please choose another room";

    public const string KEY_NO_CREDENTIAL_STORE = "noCredentialStore";
    public const string NO_CREDENTIAL_STORE = "This computer has no credential store: the password will not be remembered";

    public const string KEY_ACCOUNT_ID_NOT_NUMBER = "accountIdNotNumber";
    public const string ACCOUNT_ID_NOT_NUMBER = "The account ID must be a whole number.";

    public const string KEY_MONEY_LIMIT_UNREADABLE = "moneyLimitUnreadable";
    public const string MONEY_LIMIT_UNREADABLE = "This room's coin limits cannot be read, please choose another room.";

    public const string KEY_LOAD_ERROR = "loadError";
    public const string LOAD_ERROR = "The game data could not be loaded, please try again later.";

    public static string Tip(Tips key, string szDefault) => GlobeText.GetBaseText(key.ToString(), szDefault);

    public static string Get(string key, string szDefault) => GlobeText.GetBaseText(key, szDefault);

    /// <summary>
    /// The boxes every template scene shows for connection trouble: a lost or failed link gives the network warning,
    /// a missing network its own text. False for any other message.
    /// </summary>
    public static bool ShowConnectionTrouble(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_NOT_LINK:
            case SocketStatusInfo.SOCKET_ERROR:
                CMsgBox.ShareMsgBox().Show(Tip(Tips.networkException, NETWORK_EXCEPTION), MsgBoxType.MESSAGE_WORNING);
                return true;
            case GameDefine.NET_STATUS_ERROR:
                CMsgBox.ShareMsgBox().Show(msgContent?.ToString() ?? "", MsgBoxType.MESSAGE_WORNING);
                return true;
            default:
                return false;
        }
    }
}
