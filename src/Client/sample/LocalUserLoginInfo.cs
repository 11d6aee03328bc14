namespace Norva.Client.sample;

/// <summary>
/// The login the template application remembers: the last way the player logged in and what that way needs again.
/// The Facebook key and the account password live in the platform's credential store only.
/// </summary>
public class LocalUserLoginInfo
{
    public const int LOGIN_NONE = 0;
    public const int LOGIN_FACEBOOK = 1;
    public const int LOGIN_GUEST = 2;
    public const int LOGIN_ACCOUNT = 3;

    // preferences
    public const string KEY_LAST_LOGIN_TYPE = "last_login_type";
    public const string KEY_THIRD_OPEN_ID = "facebook_login_open_id";
    public const string KEY_GUEST_USER_ID = "login_guest_userid";
    public const string KEY_GUEST_CODE = "login_guest_code";
    public const string KEY_ACCOUNT_USER_ID = "account_userid";

    // credential store entries
    public const string ENTRY_THIRD_OPEN_KEY = "facebook_login_open_key";
    public const string ENTRY_ACCOUNT_PASSWORD = "account_password";

    public int iLastLoginType;
    public string szThirdOpenID = "";

    /// <summary>A secret: never logged or kept in the plain preferences.</summary>
    public string szThirdOpenKey = "";
    public int iGuestUserID;
    public string szGuestCode = "";
    public int iAccountUserID;

    /// <summary>A secret: never logged or kept in the plain preferences.</summary>
    public string szAccountPassword = "";
}
