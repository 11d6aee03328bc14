/*
 * Drives the login as a chain in which a reply that was read sends the next request.
 * HandleInsideMsg starts it when the link is up and again when the player chooses a login;
 * HandleNetMsg hands each reply to its method. Results go to shared state: configuration and rooms
 * to GlobeData, session and profile to the player node, and the remembered login to
 * LG_GlobalParams. That login reaches its stores only after the profile has been read, so a login
 * that breaks off earlier is not saved.
 */
using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The login chain's command: configuration (3), app start (1), version check (2), a guest (152) or account (88)
/// login, the profile (153) and the rooms (8), each reply taken before the mediator sees it. A reply that failed or
/// cannot be read changes nothing here.
/// </summary>
public class LoginLogicCommand : Component, IGameLogicCommand
{
    // the account login on its way: remembered once the platform has taken it
    private int m_iPendingAccountID;
    /// <summary>
    /// Held because only the MD5 text is sent, while the remembered login takes the password
    /// itself. A login reply that was read clears it, and a new attempt overwrites it.
    /// </summary>
    private string m_strPendingPassword;

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                BaseHttpSendMsg.SendGetGameConfReq();
                break;
            case GameDefine.GUEST_LOGIN:
                // A login needs the configuration first. Without it the press only asks for the
                // configuration again; the login itself is not queued.
                if (!HaveConfig())
                {
                    BaseHttpSendMsg.SendGetGameConfReq();
                    break;
                }
                GuestLogin();
                break;
            case GameDefine.ACCOUNT_LOGIN:
                if (msgContent is not string[] account)
                {
                    // the login screen's button: the mediator opens the form
                    break;
                }
                // Same rule as for the guest: no account login goes out before a configuration is
                // held, and the entered account is not kept for later.
                if (!HaveConfig())
                {
                    BaseHttpSendMsg.SendGetGameConfReq();
                    break;
                }
                AccountLogin(account);
                break;
            case SocketStatusInfo.SOCKET_NOT_LINK:
            case SocketStatusInfo.SOCKET_ERROR:
                Log.Info("LoginLogicCommand " + strMsgType + ": " + (msgContent as SocketDetailInfo)?.ToString());
                break;
            case GameDefine.NET_STATUS_ERROR:
                Log.Info("LoginLogicCommand " + strMsgType + ": " + msgContent);
                break;
            default:
                Log.Info("LoginLogicCommand HandleInsideMsg,msgType=" + strMsgType);
                break;
        }
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case HttpMsgType.HANDLE_GAME_CONFIG:
                // Only a configuration that was read moves the chain on, because OnAppActivate
                // looks at it to decide whether a version check follows.
                if (HttpResReader.Read(pMsg, iLen, out GameConfResDef config, out _) == 0)
                {
                    ApplyGameConfig(config, GlobeData.GetInstance().GetServerConfig());
                    BaseHttpSendMsg.SendAppActivate();
                }
                break;
            case HttpMsgType.HANDLE_APP_ACTIVATE:
                OnAppActivate(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_VERSION_CHECK:
                OnVersionCheck(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_GUEST_LOGIN:
                OnGuestLogin(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_USERID_PWD_LOGIN:
                OnAccountLogin(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_FB_THIRD_LOGIN:
                if (HttpResReader.Read(pMsg, iLen, out ThirdLoginResDef third, out _) == 0)
                {
                    // Same order as in the guest and account replies: the session is stored first,
                    // then the profile is requested.
                    TakeSession(third.iUserID, third.szUserToken);
                    BaseHttpSendMsg.SendUserLogin();
                }
                break;
            case HttpMsgType.HANDLE_USER_LOGIN:
                OnUserLogin(pMsg, iLen);
                break;
            case HttpMsgType.HANDLE_ALL_SERVER:
                OnRoomList(pMsg, iLen);
                break;
        }
    }

    public void UpdateFiftyMs()
    {
    }

    /// <summary>
    /// ApplyGameConfig sets this flag in GlobeData, not in this component, so a configuration taken
    /// before the component was created still counts.
    /// </summary>
    private static bool HaveConfig() => GlobeData.GetInstance().GetServerConfig().iIfGetGameConfig != 0;

    /// <summary>
    /// Without LG_GlobalParams this gives a fresh record, so callers need no null test. They then
    /// read defaults, and what they write to that record is not saved.
    /// </summary>
    private static LocalUserLoginInfo Remembered() => GDUtil.GlobalParams<LG_GlobalParams>()?.GetLocalUserLoginInfo() ?? new LocalUserLoginInfo();

    // ---- requests ----

    private static void GuestLogin()
    {
        LocalUserLoginInfo info = Remembered();
        // The id is set only when both halves of the remembered guest are there, since the code is
        // what the request carries and an id alone does not log anyone in.
        if (info.iGuestUserID > 0 && !string.IsNullOrEmpty(info.szGuestCode))
        {
            GDUtil.myPlay.iUserID = info.iGuestUserID;
            Log.Info("GuestLogin iGuestUserID=" + info.iGuestUserID);
        }
        // an empty code asks for a new guest account
        BaseHttpSendMsg.SendGuestLogin(info.szGuestCode ?? "");
    }

    private void AccountLogin(string[] account)
    {
        // Needs an id and a password entry. As an id "10000" passes; "0", "+5", " 5" and "1,000"
        // fail, and so does "2147483648", which does not fit an int.
        if (account.Length < 2 || !TryAccountID(account[0], out int id))
        {
            // the mediator tells the player; nothing goes out
            return;
        }
        // Kept apart from the remembered login until OnAccountLogin has read a good reply, so a
        // refused attempt leaves the account remembered before untouched.
        m_iPendingAccountID = id;
        m_strPendingPassword = account[1] ?? "";
        GDUtil.myPlay.iUserID = id;
        BaseHttpSendMsg.SendUserIDPwdLogin(Tools.StrToMD5(m_strPendingPassword), 0, "", 0);
    }

    /// <summary>An account id is a whole number above 0, in digits.</summary>
    public static bool TryAccountID(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    // ---- replies ----

    private static void OnAppActivate(byte[] pMsg, int iLen)
    {
        int offset = 0;
        if (HttpResReader.ReadHead(pMsg, iLen, ref offset, out CommonError error) != 0)
        {
            // the start is only recorded: the chain goes on
            Log.Error("LoginLogicCommand app activate: " + error?.szEorrContent);
        }
        AttributionFactory.GetInstance().trackClickGame(Mac());
        // A value of 1 ends the chain here: the update level is set to 0 and no version check is
        // sent, so no later reply can raise it.
        if (GlobeData.GetInstance().GetServerConfig().iIfIOSReview == 1)
        {
            GlobeData.GetInstance().GetCheckVersionUpdate().iUpdateLev = 0;
            return;
        }
        BaseHttpSendMsg.SendCheckVerUpdateInfo();
    }

    private static void OnVersionCheck(byte[] pMsg, int iLen)
    {
        if (HttpResReader.ReadCheckVersion(pMsg, iLen, out CheckVersionResDef res, out string message, out string url, out _) != 0)
        {
            return;
        }
        CheckVersionUpdate update = GlobeData.GetInstance().GetCheckVersionUpdate();
        update.szNowVersionNum = res.szNowVersionNum ?? "";
        update.szNowVersionNumLast = res.szNowVersionNumLast ?? "";
        update.strUpdateMsg = message;
        update.strUpdateUrl = url;
        string app = GDUtil.globalParams?.szVersion ?? "";
        // Worked out from the stored texts, in which null has already become empty. The server's
        // own level counts only between the two versions.
        update.iUpdateLev = UpdateLevel(res.iUpdateLev, app, update.szNowVersionNum, update.szNowVersionNumLast);
    }

    /// <summary>
    /// The update level: none while the app is at the current version or above, forced below the lowest usable one,
    /// else the server's. Versions are compared in exact hundredths of their texts.
    /// </summary>
    public static int UpdateLevel(int iServerLevel, string szAppVersion, string szNowVersion, string szLastVersion)
    {
        // Say the current version is 1.10 and the lowest usable one 1.05. An app at 1.10 gives 110
        // against 110 and gets 0; 1.07 gives 107 and gets the server's level; 1.04 gives 104,
        // below 105, and gets 2.
        int v = Hundredths(szAppVersion);
        int now = Hundredths(szNowVersion);
        int last = Hundredths(szLastVersion);
        // Tested first, so an app at the current version is not forced to update even if the
        // lowest usable version is set higher than the current one.
        if (v >= now)
        {
            return 0;
        }
        return v < last ? 2 : iServerLevel;
    }

    /// <summary>A decimal version text in whole hundredths, cut toward zero ("1.05" is 105); 0 for an empty text or one that is no number (logged).</summary>
    public static int Hundredths(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return 0;
        }
        // The bound is 21474836.47, which keeps the product with 100 inside an int. The style
        // takes no sign and only one decimal point, so "-1" and "1.2.3" both end up as 0.
        if (!decimal.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal d) || d >= int.MaxValue / 100m)
        {
            Log.Warning("version text " + text + " is not a version number; taken as 0");
            return 0;
        }
        // Decimal keeps 1.15 * 100 at exactly 115; as a double the product falls just below and
        // would be cut to 114. Further digits are dropped, so "1.059" gives 105.
        return (int)decimal.Truncate(d * 100m);
    }

    private static void OnGuestLogin(byte[] pMsg, int iLen)
    {
        if (HttpResReader.Read(pMsg, iLen, out GuestLoginResDef res, out _) != 0)
        {
            return;
        }
        TakeSession(res.iUserID, res.szUserToken);
        LocalUserLoginInfo info = Remembered();
        // A reply without an id or a code still logs the player in, but the guest remembered
        // before stays as it is.
        if (res.iUserID > 0 && !string.IsNullOrEmpty(res.szGuestCode))
        {
            // Has to come before the fields are filled below, because they would then no longer be
            // empty. Neither id nor code remembered means the guest is new to this device, and
            // only then is a registration reported.
            if (info.iGuestUserID == 0 && string.IsNullOrEmpty(info.szGuestCode))
            {
                AttributionFactory.GetInstance().trackRegisterAccount(Num(res.iUserID), Mac());
            }
            // Changes the record in memory only; OnUserLogin writes it to the stores once the
            // profile has arrived.
            info.iLastLoginType = LocalUserLoginInfo.LOGIN_GUEST;
            info.iGuestUserID = res.iUserID;
            info.szGuestCode = res.szGuestCode;
        }
        BaseHttpSendMsg.SendUserLogin();
    }

    private void OnAccountLogin(byte[] pMsg, int iLen)
    {
        if (HttpResReader.Read(pMsg, iLen, out UserIDPwdLoginResDef res, out _) != 0)
        {
            return;
        }
        TakeSession(res.iUserID, res.szUserToken);
        LocalUserLoginInfo info = Remembered();
        info.iLastLoginType = LocalUserLoginInfo.LOGIN_ACCOUNT;
        // what the next start logs in with; the password only where a credential store keeps it
        if (m_iPendingAccountID > 0)
        {
            // This is the id the player entered, which goes with the entered password, not the id
            // from the reply.
            info.iAccountUserID = m_iPendingAccountID;
            info.szAccountPassword = Credentials.Current.IsAvailable ? m_strPendingPassword ?? "" : "";
        }
        // Both are cleared together, so a further account reply without a new request cannot write
        // an old id and password into the remembered login.
        m_iPendingAccountID = 0;
        m_strPendingPassword = null;
        BaseHttpSendMsg.SendUserLogin();
    }

    /// <summary>
    /// Every login reply runs this before SendUserLogin, which is given no arguments and so cannot
    /// be handed the id and token directly. A null token becomes empty text.
    /// </summary>
    private static void TakeSession(int iUserID, string szUserToken)
    {
        GDUtil.myPlay.iUserID = iUserID;
        GDUtil.myPlay.szUserToken = szUserToken ?? "";
    }

    private static void OnUserLogin(byte[] pMsg, int iLen)
    {
        // Needs both a reply that can be read and a player node of the login's own type, because
        // TakeProfile fills fields the common node lacks. Otherwise the chain ends here: nothing
        // is saved and no rooms are requested.
        if (HttpResReader.Read(pMsg, iLen, out UserLoginResDef res, out _) != 0 || GDUtil.MyPlay<LG_PlayerNode>() is not { } node)
        {
            return;
        }
        TakeProfile(node, res, Tools.GetTimeStamp());
        AttributionFactory.GetInstance().trackLoginGame(Num(node.iUserID), Mac());
        // When the flag helper gives 1 for index 2, the user's counter starts again at 0. The key
        // holds the id, such as "today_into_game_10000", so players sharing a device keep separate
        // counters.
        if (GlobeData.GetInstance().GetUserInfoFlagOneBit(node.iLoginFlagOne, 2) == 1)
        {
            Prefs.SetInt("today_into_game_" + Num(node.iUserID), 0);
        }
        // Guest, account and Facebook logins all pass here, so this one call saves whichever of
        // them was last put into the record.
        GDUtil.GlobalParams<LG_GlobalParams>()?.SaveUserLoginInfo();
        BaseHttpSendMsg.SendHttpRoomInfoReq();
    }

    /// <summary>The profile into the node, less an award the reply counts in that the player has not seen yet.</summary>
    public static void TakeProfile(LG_PlayerNode node, UserLoginResDef res, int iClientTimeStamp)
    {
        node.szNickName = res.szNickName ?? "";
        node.iSexType = res.iSex;
        // Money comes as text and must be a plain whole number: "100000000" is taken as it stands,
        // while "1,000", an empty text or a number too large for a long gives 0.
        node.iMoney = long.TryParse(res.szMoney, NumberStyles.Integer, CultureInfo.InvariantCulture, out long money) ? money : 0;
        // The invariant culture reads "5.0" as 5 even on a device whose language writes decimals
        // with a comma.
        node.fNowExp = float.TryParse(res.szNowExp, NumberStyles.Float, CultureInfo.InvariantCulture, out float exp) ? exp : 0f;
        node.iServerTimeStamp = res.iServerTimeStamp;
        node.iClintLoginTime = iClientTimeStamp;
        node.iTotalInfullNum = res.iTotalInfullNum;
        node.iRemainReliefTimes = res.iRemainReliefTimes;
        node.iVipType = res.iVipType;
        node.iServerID = res.iServerID;
        node.iCenterServerID = res.iCenterServerID;
        node.iGameID = res.iGameID;
        node.iLoginFlagFour = res.iLoginFlagFour;
        node.iLoginFlagOne = res.iLoginFlagOne;
        node.iLoginFlagTwo = res.iLoginFlagTwo;
        node.iSpreaderId = res.iSpreaderId;
        node.szShowUrl = res.szImgUrl ?? "";
        node.szLoginIP = Tools.GetStrIP(res.iLoginIP);
        node.iRegAgentID = res.iRegAgentID;
        node.iLoginAwardDay = res.iLoginAwardDay;
        node.iLoginAwardState = res.iLoginAwardState;
        node.iShowID = res.iShowID;
        node.iLoginType = res.iLoginType;
        node.iChargeFlagOne = res.iChargeFlagOne;
        node.iFBLoginAward = res.iFBLoginAward;
        node.iAllGameNum = res.iAllGameNum;
        node.iAllGameTime = res.iAllGameTime;
        node.iExAwardMoney = res.iExAwardMoney;
        node.iYBNum = long.TryParse(res.szLotteryNum, NumberStyles.Integer, CultureInfo.InvariantCulture, out long yb) ? yb : 0;
        node.iSpreaderLottery = res.iSpreaderLottery;
        node.iSpreaderNum = res.iSpreaderNum;
        node.iExchangeHFNum = res.iExchangeHFNum;
        node.szWhatsappID = res.szWhatsappID ?? "";
        node.szUserRemark = res.szUserRemark ?? "";
        node.iCZDoubleTime = res.iCZDoubleTime;
        node.szBindPhone = res.szBindPhone ?? "";
        node.szSignInAwardInfo = res.szSignInAwardInfo ?? "";
        node.iVipBagState = res.iVipBagState;
        node.szActiChargeKey = res.szActiChargeKey ?? "";
        node.iShowActiChargeState = res.iShowActiChargeState;
        // an award the reply already counts in is shown by its own animation: at most one of the two
        if (node.iLoginType == 0 && GlobeData.GetInstance().GetUserInfoFlagOneBit(node.iLoginFlagOne, 0) == 1 && node.iFBLoginAward > 0)
        {
            // With 5000 in the reply and an award of 200, the node shows 4800. If the other award
            // is set too, it is left in the money, because only one branch runs.
            node.iMoney -= node.iFBLoginAward;
        }
        else if (node.iExAwardMoney > 0)
        {
            // Also reached when the first award's flag is set but its amount is 0, so an extra
            // award is still taken off then.
            node.iMoney -= node.iExAwardMoney;
        }
        node.iBeginVipExp = node.GetVip(-1);
    }

    private static void OnRoomList(byte[] pMsg, int iLen)
    {
        // The whole reply is read before anything is cleared, so one that fails leaves the held
        // rooms and servers usable.
        if (HttpResReader.ReadRoomInfo(pMsg, iLen, out _, out HttpRoomTypeInfo[] roomTypes, out HttpServerInfo[] servers, out _) != 0)
        {
            return;
        }
        GlobeData g = GlobeData.GetInstance();
        // Servers and room types are both emptied before either is filled, so old servers do not
        // stay beside new room types. A good reply with no entries leaves both lists empty.
        g.ClearServerInfo();
        g.ClearRoomTypeInfo();
        foreach (HttpRoomTypeInfo roomType in roomTypes)
        {
            g.AddRoomTypeInfo(roomType);
        }
        foreach (HttpServerInfo server in servers)
        {
            g.AddServerInfo(server);
        }
    }

    // ---- configuration ----

    /// <summary>The configuration into the held one; list entries that are empty (or no number) keep their values.</summary>
    public static void ApplyGameConfig(GameConfResDef res, ServerConfig c)
    {
        // HaveConfig tests this flag, so from here on guest and account logins are sent instead of
        // asking for the configuration again.
        c.iIfGetGameConfig = 1;
        c.iGameConfFlagOne = res.iFlagOne;
        // Whole-number division keeps only what stands above the last six digits: 2500000 gives 2,
        // and 999999 gives 0.
        c.iFBLoginBtnIcoShow = res.iFBLoginBtnIcoShow / 1_000_000;
        c.iSignInAward ??= new int[10];
        // Copies no more than the shorter array holds. Seven values in the reply change the first
        // seven of ten and keep the other three; a null array changes nothing.
        Array.Copy(res.iSignInAward ?? Array.Empty<int>(), c.iSignInAward, Math.Min(c.iSignInAward.Length, res.iSignInAward?.Length ?? 0));
        c.iIfIOSReview = res.iIfIOSReview;
        c.iTestNetWorkTime = res.iTestNetWorkTime;
        c.iMaxKickCount = res.iMaxKickCount;
        c.szFXText = res.szFXText;
        c.iShowAlmsMoney = res.iShowAlmsMoney;
        c.szSharePicture = res.szSharePicture;
        c.iShareAwardMoney = res.iShareAwardMoney;
        c.szAppGroupUrl = res.szAppGroupUrl;
        c.iOneDayShareAwardMoney = res.iOneDayShareAwardMoney;
        c.iLimitOneGetYBToShare = res.iLimitOneGetYBToShare;
        c.szSpreadTaskConfig = res.szSpreadTaskConfig;
        c.iBindSpreaderAward = res.iBindSpreaderAward;
        c.szSpreadSmallUrl = res.szSpreadSmallUrl;
        c.iQuickIntoGameID = res.iQuickIntoGameID;
        c.szAwardChangeConf = res.szAwardChangeConf;
        c.szFBShareURL = res.szFBShareURL;
        c.szFBFanPageURL = res.szFBFanPageURL;
        c.szGWLBCode = res.szGWLBCode;
        c.iHaoPingAwardType = res.iHaoPingAwardType;
        c.iHaoPingAwardNum = res.iHaoPingAwardNum;
        c.szKeFuUrl = res.szKeFuUrl;
        c.szChatBull = res.szChatBull;
        c.szSetSecondPwdConf = res.szSetSecondPwdConf;
        c.szOthCHUrl = res.szOthCHUrl;
        c.szGWUrl = res.szGWUrl;
        c.iGWLBAwardMoney = res.iGWLBAwardMoney;
        c.szVipInfullNumConf = res.szVipInfullNumConf;
        c.szVipAwardConf = res.szVipAwardConf;
        c.szVipSendMoneyConf = res.szVipSendMoneyConf;
        c.szSjLvAwardConf = res.szSjLvAwardConf;
        c.szloginChangePwdUrl = res.szloginChangePwdUrl;
        c.iCZMsgBoxType = res.iCZMsgBoxType;
        c.iClientResVersion = res.iClientResVersion;
        c.iServerTimeEquation = res.iServerTimeEquation;
        c.iIfMailOpen = res.iIfMailOpen;
        c.szAutoSkinDir = res.szAutoSkinDir;

        // ReadList skips entries it cannot parse, so the array starts with the held values and is
        // unpacked again afterwards. The text "500,,20" changes the first and third value and
        // keeps the second.
        long[] secondPwd = { c.llShowSecondPwdMoney, c.llShowSecondPwdLottery, c.llSetSecondPwdAwardMoney };
        ReadList(res.szSetSecondPwdConf, secondPwd);
        (c.llShowSecondPwdMoney, c.llShowSecondPwdLottery, c.llSetSecondPwdAwardMoney) = (secondPwd[0], secondPwd[1], secondPwd[2]);
        // Built anew from these defaults for each configuration, so an entry the text leaves out
        // returns to its default here, not to the value held before.
        c.llVipInfullNum = new long[] { 10000, 50000, 1000000, 5000000 };
        ReadList(res.szVipInfullNumConf, c.llVipInfullNum);
        // Created only when none is held and then filled in place, so a skipped entry keeps the
        // value of an earlier configuration, or 0 if there was none.
        c.llVipAward ??= new long[GlobeData.VIP_NUM];
        ReadList(res.szVipAwardConf, c.llVipAward);
        c.llVipSendMoney ??= new long[GlobeData.VIP_NUM];
        ReadList(res.szVipSendMoneyConf, c.llVipSendMoney);
        // Goes through an array and back like the second-password values, since ReadList can write
        // only into an array.
        long[] levelUp = { c.llSjLvLBAwardMoney, c.llSjLvLBAwardLottery };
        ReadList(res.szSjLvAwardConf, levelUp);
        (c.llSjLvLBAwardMoney, c.llSjLvLBAwardLottery) = (levelUp[0], levelUp[1]);
    }

    // the first entries of a comma list into the values, as many as there are values
    private static void ReadList(string text, long[] values)
    {
        // A null text becomes one empty entry, which does not parse, so the values stay as they
        // are.
        string[] entries = (text ?? "").Split(',');
        // Stops at the shorter of the two. For three values, "10, x,30,40" sets the first to 10,
        // keeps the second, sets the third to 30 and ignores the 40.
        for (int i = 0; i < values.Length && i < entries.Length; i++)
        {
            if (long.TryParse(entries[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
            {
                values[i] = v;
            }
        }
    }

    /// <summary>
    /// The address source is an optional delegate; if it is missing or returns null, the literal
    /// text "null" is passed on.
    /// </summary>
    private static string Mac() => AttributionFactory.GetMacAddress?.Invoke() ?? "null";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The reply's result as the command read it: 0, the server's code, or a bad reply; the error text with it.</summary>
    public static int ReadResult(int iMsgType, byte[] pMsg, int iLen, out CommonError error)
    {
        int offset = 0;
        // Reads the reply again without changing any state. Each type must use the same record as
        // in HandleNetMsg, or the two could disagree about one reply. A type without its own case
        // has only its head checked, so a new reply with a record needs a case in both places.
        return iMsgType switch
        {
            HttpMsgType.HANDLE_GAME_CONFIG => HttpResReader.Read(pMsg, iLen, out GameConfResDef _, out error),
            HttpMsgType.HANDLE_VERSION_CHECK => HttpResReader.ReadCheckVersion(pMsg, iLen, out _, out _, out _, out error),
            HttpMsgType.HANDLE_GUEST_LOGIN => HttpResReader.Read(pMsg, iLen, out GuestLoginResDef _, out error),
            HttpMsgType.HANDLE_USERID_PWD_LOGIN => HttpResReader.Read(pMsg, iLen, out UserIDPwdLoginResDef _, out error),
            HttpMsgType.HANDLE_FB_THIRD_LOGIN => HttpResReader.Read(pMsg, iLen, out ThirdLoginResDef _, out error),
            HttpMsgType.HANDLE_USER_LOGIN => HttpResReader.Read(pMsg, iLen, out UserLoginResDef _, out error),
            HttpMsgType.HANDLE_ALL_SERVER => HttpResReader.ReadRoomInfo(pMsg, iLen, out _, out _, out _, out error),
            _ => HttpResReader.ReadHead(pMsg, iLen, ref offset, out error),
        };
    }
}
