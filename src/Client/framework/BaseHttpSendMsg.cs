using System.Globalization;
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Senders of the platform API requests, each to the HTTP dispatcher named by a one-shot key or the scene's HTTP
/// key, and the three direct requests (order id, store receipt, error log) that bypass the dispatchers. A request
/// that cannot go out is reported by inside messages, never by an exception. Main thread only.
/// </summary>
public class BaseHttpSendMsg
{
    /// <summary>The type under which the direct requests take the network check; no API type.</summary>
    public const int DIRECT_MSG_TYPE = -999;

    public const string NETWORK_EXCEPTION_TEXT = "Network anomaly,please try again later!";

    /// <summary>What the order and receipt callbacks receive when the request could not be made or got no reply.</summary>
    public const string DIRECT_FAILED_REPLY = "-1#";

    public const string DIRECT_CONTENT_TYPE = "text/html;charset=utf-8";

    /// <summary>A one-shot dispatcher key, consumed by the next request.</summary>
    public static string m_strDispatcherKey = "";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void UseDispatcherKey(string strDispatcherKey) => m_strDispatcherKey = strDispatcherKey;

    /// <summary>The one-shot key (cleared at once, whatever follows), else the scene's HTTP key; false when there is neither.</summary>
    public static bool GetUseDispatcherKey(out string strUsingDispatcherKey, int iMsgType)
    {
        strUsingDispatcherKey = m_strDispatcherKey;
        m_strDispatcherKey = "";
        if (string.IsNullOrEmpty(strUsingDispatcherKey))
        {
            FactoryGlobalParams globals = SceneGlobals();
            if (globals != null && !string.IsNullOrEmpty(globals.m_strHttpKey))
            {
                strUsingDispatcherKey = globals.m_strHttpKey;
            }
        }
        if (!string.IsNullOrEmpty(strUsingDispatcherKey))
        {
            return true;
        }
        string text = NetworkExceptionText();
        InsideMsgUtil.SendInsideMsg(GameDefine.NET_STATUS_ERROR, text);
        if (iMsgType != DIRECT_MSG_TYPE)
        {
            InsideMsgUtil.SendInsideMsg(GameDefine.HTTP_NO_DISPATCHER, new SocketDetailInfo(text, iMsgType, GameDefine.HTTP_NO_DISPATCHER));
        }
        Log.Error("strDispatcherKey null or empty");
        return false;
    }

    /// <summary>True when the device has a network (mobile data or Wi-Fi); otherwise reports it and gives false.</summary>
    public static bool CheckNetStatusOK(int iMsgType)
    {
        if (PlatformAPI.GetNetStatusID() != 0)
        {
            return true;
        }
        string text = NetworkExceptionText();
        InsideMsgUtil.SendInsideMsg(GameDefine.NET_STATUS_ERROR, text);
        if (iMsgType != DIRECT_MSG_TYPE)
        {
            InsideMsgUtil.SendInsideMsg(GameDefine.HTTP_NET_STATUS_ERROR, new SocketDetailInfo(text, iMsgType, GameDefine.HTTP_NET_STATUS_ERROR));
        }
        return false;
    }

    // ---- dispatcher requests ---------------------------------------------------------------------------------

    public static void SendAppActivate()
    {
        Send(HttpMsgType.HANDLE_APP_ACTIVATE, () =>
        {
            string language = PlatformAPI.GetSysLanguageName();
            return new AppActivateReqDef
            {
                szBuff = PlatformAPI.GetPrivacyState(3) > 0 ? "1" : "0",
                szLanguageName = language,
                szDeviceLanguageName = language,
                szDeviceCountryCode = PlatformAPI.GetCountryName(),
                szDeviceBrand = PlatformAPI.GetDeviceManufacturer(),
                szDeviceModel = PlatformAPI.GetDeviceUserName(),
            };
        });
    }

    public static void SendCheckVerUpdateInfo() => Send(HttpMsgType.HANDLE_VERSION_CHECK, () => new LBMsgHeadDef());

    public static void SendGetGameConfReq() => Send(HttpMsgType.HANDLE_GAME_CONFIG, () => new LBMsgHeadDef());

    public static void SendFBThirdUserLogin(string strThirdOpenID, string strThirdOpenKey)
    {
        Send(HttpMsgType.HANDLE_FB_THIRD_LOGIN, () => new FBThirdLoginReqDef { szThirdOpenID = strThirdOpenID, szThirdOpenKey = strThirdOpenKey });
    }

    public static void SendHttpRoomInfoReq() => Send(HttpMsgType.HANDLE_ALL_SERVER, () => new RoomInfoMsg());

    public static void SendGetRoomOnlineNum(int iGameID) => Send(HttpMsgType.HANDLE_GET_ROOM_ONLINE_NUM, () => new GetRoomOnLineNumReqDef { iGameID = iGameID });

    public static void SendGetRelief() => Send(HttpMsgType.HANDLE_USER_RELIEF, () => new LBMsgHeadDef());

    public static void SendRecordGameState(int iType, int iValue, int iGameID, int iBuffA, int iBuffB, string cBuffC, string cBuffD)
    {
        Send(HttpMsgType.HANDLE_USER_GAME_STATE, () => new GameMobOrPCUserGameStateDef
        {
            iState = iValue,
            iType = iType,
            iGameID = iGameID,
            iBuffA = iBuffA,
            iBuffB = iBuffB,
            cBuffC = cBuffC,
            cBuffD = cBuffD,
        });
    }

    public static void SendGetOneUserGameInfoReq() => Send(HttpMsgType.HANDLE_USER_GAME_INFO, () => new GetOneUserGameInfoReqDef { iUserId = GDUtil.myPlay.iUserID });

    public static void SendSetUserInfoReq(string szNickName, int iSex, int iShowID)
    {
        Send(HttpMsgType.HANDLE_SET_USER_INFO, () => new SetUserInfoReqDef { szNickName = szNickName, iSex = iSex, iShowID = iShowID });
    }

    /// <summary>At most the first five addresses go out; the rest of the five stay 0.</summary>
    public static void SendGetProxyInfoReq(int[] iNotConnectIP)
    {
        Send(HttpMsgType.HANDLE_GET_NEW_PROXY_INFO, () =>
        {
            var req = new GetProxyInfoReqDef();
            if (iNotConnectIP != null)
            {
                Array.Copy(iNotConnectIP, req.iNotConnectIP, Math.Min(iNotConnectIP.Length, req.iNotConnectIP.Length));
            }
            return req;
        });
    }

    public static void SendGetUserURLReq(int iSearchUserID) => Send(HttpMsgType.HANDLE_GET_USER_URL, () => new GetUserURLReqDef { iSearchUserID = iSearchUserID });

    public static void SendFindUserNowGame(int iSearchUserID) => Send(HttpMsgType.HANDLE_FIND_USER_NOW_GAME, () => new FindUserNowGameReq { iSearchUserID = iSearchUserID });

    public static void SendGetOtherAwardReq(int iType) => Send(HttpMsgType.HANDLE_GET_OTHER_AWARD, () => new GetOtherAwardReqDef { iType = iType });

    public static void SendRefreshInfull() => Send(HttpMsgType.HANDLE_REFRESH_INFULL, () => new LBMsgHeadDef());

    public static void SendSearchUserInfoReq() => Send(HttpMsgType.HANDLE_SEARCH_USERINFO, () => new SearchUserInfoReq { iSearchUserID = GDUtil.myPlay.iUserID });

    public static void SendUserIDPwdLogin(string szSecondPwd, int iType, string strCode, int iIfNewPhone)
    {
        Send(HttpMsgType.HANDLE_USERID_PWD_LOGIN, () => new UserIDPwdLoginReqDef
        {
            szSecondPwd = szSecondPwd,
            iType = iType,
            szMsgCode = strCode,
            iIfNewPhone = iIfNewPhone,
            szBuff = "",
        });
    }

    public static void SendGuestLogin(string strGuestCode)
    {
        Send(HttpMsgType.HANDLE_GUEST_LOGIN, () => new GuestLoginReqDef
        {
            szGuestCode = strGuestCode,
            szMobileName = PlatformAPI.GetDeviceUserName(),
            szAfid = "",
            szDeviceId = "",
            szPackageId = "",
            szAndroidId = "10",
            szGaid = "10",
            szTessalId = "",
            iCheckVersion = CheckVersion(),
            szBuff = "",
        });
    }

    public static void SendUserLogin()
    {
        Send(HttpMsgType.HANDLE_USER_LOGIN, () => new UserLoginReqDef
        {
            szAfid = "",
            szDeviceId = "",
            szPackageId = "",
            szAndroidId = "10",
            szGaid = "10",
            szTessalId = "",
            iCheckVersion = CheckVersion(),
            szBuff = "",
        });
    }

    // The three steps of every dispatcher request; the record is built only once both checks passed.
    protected static void Send(int iMsgType, Func<object> build)
    {
        if (!GetUseDispatcherKey(out string key, iMsgType))
        {
            return;
        }
        if (!CheckNetStatusOK(iMsgType))
        {
            return;
        }
        DispatcherUtil.SendMsg(iMsgType, build(), key);
    }

    // The app version times 100, cut toward zero ("1.23" gives 123); 0 for a version that is no decimal number.
    private static int CheckVersion()
    {
        string text = PlatformAPI.GetSelfAppVersion();
        if (text != null && FactoryGlobalParams.TryVersionNumber(text, out int number))
        {
            return number;
        }
        Log.Warning("BaseHttpSendMsg app version " + text + " is not a decimal number; 0 is sent");
        return 0;
    }

    // ---- direct requests -------------------------------------------------------------------------------------

    /// <summary>
    /// The order id of a purchase, by a plain GET to the payment service. The reply body goes to
    /// <paramref name="callBack"/> on the main thread; no network, no reply or a refused connection give "-1#".
    /// </summary>
    public static void SendGetOrderIDReq(ComVacInfo vacInfo, Action<byte[]> callBack)
    {
        if (!CheckNetStatusOK(DIRECT_MSG_TYPE) || vacInfo == null)
        {
            callBack?.Invoke(Encoding.UTF8.GetBytes(DIRECT_FAILED_REPLY));
            return;
        }
        string url = string.Format(Inv, "{0}?costKey={1}&userId={2}&mac={3}&infullType={4}&platform={5}&version={6}&agentId={7}&gameId={8}&extendParam={9}&languageType={10}&countryId={11}",
            ServerProfiles.GetHttpVacURL(), Esc(vacInfo.szCostKey), vacInfo.iUserID, Esc(vacInfo.szMac), vacInfo.iVacType, vacInfo.iPlatform, Esc(vacInfo.szVersion),
            vacInfo.iAgentID, vacInfo.iGameID, Esc(vacInfo.szExtendParam), vacInfo.iLanguageType, vacInfo.iCountryID);
        DirectGet(url, callBack);
    }

    /// <summary>The store receipt check, by a plain GET to the top-up notice service; answered as the order request.</summary>
    public static void SendGoogleVacData(string developerPayload, string json, string signature, Action<byte[]> callBack)
    {
        if (!CheckNetStatusOK(DIRECT_MSG_TYPE))
        {
            callBack?.Invoke(Encoding.UTF8.GetBytes(DIRECT_FAILED_REPLY));
            return;
        }
        string url = string.Format(Inv, "{0}?orderNo={1}&purchaseData={2}&dataSignature={3}",
            ServerProfiles.GetInfullNoticeURL(), Esc(developerPayload), Esc(json), Esc(signature));
        DirectGet(url, callBack);
    }

    /// <summary>An error report, posted as a form to the error-log service; the reply is not read.</summary>
    public static void SendExceptionData(int iType, string strExceptionMsg, string strExInfo)
    {
        if (string.IsNullOrEmpty(strExceptionMsg) || !CheckNetStatusOK(DIRECT_MSG_TYPE))
        {
            return;
        }
        FactoryPlayerNode player = ScenePlayer();
        string body = string.Format(Inv, "type={0}&mac={1}&userId={2}&agentId={3}&deviceType={4}&osVersion={5}&clientVersion={6}&exInfo={7}&errMsg={8}",
            iType, Esc(PlatformAPI.GetMacAddress()), player?.iUserID ?? 0, AgentProfiles.GetAgentID(), Esc(Device.Model), Esc(PlatformAPI.GetOsVersion()),
            Esc(PlatformAPI.GetSelfAppVersion()), HexUtil.Bytes2HexString(Encoding.UTF8.GetBytes(strExInfo ?? "")),
            HexUtil.Bytes2HexString(Encoding.UTF8.GetBytes(strExceptionMsg)));
        var http = new CSimpleHttp(0)
        {
            Connection = ConnectionType.POST,
            PostData = body,
        };
        http.AsyncVisit(ServerProfiles.GetCommErrLogURL());
    }

    // The blocking GET runs on a worker, bounded by the minimal client's time-out, so the frame loop never waits;
    // its outcome reaches the callback on the main thread. A failure is answered as a missing network is.
    private static void DirectGet(string url, Action<byte[]> callBack)
    {
        Background.Run(() => Get(url), bytes => callBack?.Invoke(bytes), blocking: true);
    }

    private static byte[] Get(string url)
    {
        try
        {
            return CSimpleHttp.HttpGet(url, DIRECT_CONTENT_TYPE) ?? Encoding.UTF8.GetBytes(DIRECT_FAILED_REPLY);
        }
        catch (Exception ex)
        {
            // the query carries the player's order details: only the address is named
            Log.Error("BaseHttpSendMsg " + CSimpleHttp.UrlPrefix(url) + " failed: " + ex.Message);
            return Encoding.UTF8.GetBytes(DIRECT_FAILED_REPLY);
        }
    }

    private static string Esc(string value) => Uri.EscapeDataString(value ?? "");

    private static string NetworkExceptionText() => GlobeText.GetBaseText(nameof(Tips.networkException), NETWORK_EXCEPTION_TEXT);

    private static FactoryGlobalParams SceneGlobals() => GDUtil.allGlobalParams.TryGetValue(GDUtil.ActiveSceneName, out FactoryGlobalParams g) ? g : null;

    private static FactoryPlayerNode ScenePlayer() => GDUtil.allPlay.TryGetValue(GDUtil.ActiveSceneName, out FactoryPlayerNode p) ? p : null;

    static BaseHttpSendMsg()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>No one-shot key (a new loop does this).</summary>
    internal static void Reset() => m_strDispatcherKey = "";
}
