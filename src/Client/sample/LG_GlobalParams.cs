using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The login scene's global parameters with the remembered login, read from its stores at creation: the plain
/// fields from the preferences, the Facebook key and the password from the credential store (nothing where the
/// store is not available), and a guest the host app made from the preferences it shares.
/// </summary>
public class LG_GlobalParams : FactoryGlobalParams
{
    public LocalUserLoginInfo m_pLocalUserLoginInfo;

    public LG_GlobalParams()
    {
        m_pLocalUserLoginInfo = new LocalUserLoginInfo();
        SetLocalUserLoginInfo();
    }

    public LocalUserLoginInfo GetLocalUserLoginInfo() => m_pLocalUserLoginInfo;

    public void SetLocalUserLoginInfo()
    {
        LocalUserLoginInfo info = m_pLocalUserLoginInfo;
        ICredentialStore store = Credentials.Current;
        info.iLastLoginType = Prefs.GetInt(LocalUserLoginInfo.KEY_LAST_LOGIN_TYPE, 0);
        info.szThirdOpenID = Prefs.GetString(LocalUserLoginInfo.KEY_THIRD_OPEN_ID, "");
        info.szThirdOpenKey = store.Read(LocalUserLoginInfo.ENTRY_THIRD_OPEN_KEY) ?? "";
        info.iGuestUserID = Prefs.GetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, 0);
        info.szGuestCode = Prefs.GetString(LocalUserLoginInfo.KEY_GUEST_CODE, "");
        info.iAccountUserID = Prefs.GetInt(LocalUserLoginInfo.KEY_ACCOUNT_USER_ID, 0);
        info.szAccountPassword = store.Read(LocalUserLoginInfo.ENTRY_ACCOUNT_PASSWORD) ?? "";
        if (info.iGuestUserID == 0 && string.IsNullOrEmpty(info.szGuestCode))
        {
            // a guest the host app made is reused
            info.iGuestUserID = UserPrefs.GetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, 0);
            info.szGuestCode = UserPrefs.GetString(LocalUserLoginInfo.KEY_GUEST_CODE, "");
        }
    }

    /// <summary>Writes every field back to its store, then the guest into the preferences the host reads.</summary>
    public void SaveUserLoginInfo()
    {
        LocalUserLoginInfo info = m_pLocalUserLoginInfo;
        Prefs.SetInt(LocalUserLoginInfo.KEY_LAST_LOGIN_TYPE, info.iLastLoginType);
        Prefs.SetString(LocalUserLoginInfo.KEY_THIRD_OPEN_ID, info.szThirdOpenID ?? "");
        Prefs.SetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, info.iGuestUserID);
        Prefs.SetString(LocalUserLoginInfo.KEY_GUEST_CODE, info.szGuestCode ?? "");
        Prefs.SetInt(LocalUserLoginInfo.KEY_ACCOUNT_USER_ID, info.iAccountUserID);
        Prefs.Save();
        KeepSecret(LocalUserLoginInfo.ENTRY_THIRD_OPEN_KEY, info.szThirdOpenKey);
        KeepSecret(LocalUserLoginInfo.ENTRY_ACCOUNT_PASSWORD, info.szAccountPassword);
        UserPrefs.SetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, info.iGuestUserID, false);
        UserPrefs.SetString(LocalUserLoginInfo.KEY_GUEST_CODE, info.szGuestCode ?? "", false);
        UserPrefs.Save();
    }

    // an empty secret leaves no entry behind; without a store nothing is kept at all
    private static void KeepSecret(string entry, string secret)
    {
        ICredentialStore store = Credentials.Current;
        if (!store.IsAvailable)
        {
            return;
        }
        bool kept = string.IsNullOrEmpty(secret) ? store.Delete(entry) : store.Write(entry, secret);
        if (!kept)
        {
            Log.Warning("LG_GlobalParams: the credential store did not take " + entry);
        }
    }
}
