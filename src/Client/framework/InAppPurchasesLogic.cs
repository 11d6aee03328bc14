using System.Globalization;
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The purchase flow of a scene's HTTP connection: order id from the payment service, then the host's store billing
/// and the receipt check, or the provider's payment page in the host's web view, then polling of the top-up refresh
/// until the player's top-up count changes. A command of the HTTP connection; the games' HTTP commands derive from it.
/// Main thread only.
/// </summary>
public class InAppPurchasesLogic : InAppPurchasesListener, IGameLogicCommand
{
    /// <summary>Seconds between two top-up refresh requests.</summary>
    public const int REFRESH_INFULL_INTERVAL = 6;

    /// <summary>Seconds a top-up polling may run before it ends with the time-out text.</summary>
    public const int REFRESH_INFULL_LIMIT = 90;

    /// <summary>The order reply's separator of the order id and the payment page.</summary>
    public const string ORDER_FIELD_SEPARATOR = "^&*";

    /// <summary>The first and last payment channel that this client answers with an error code.</summary>
    public const int UNSUPPORTED_VAC_TYPE_MIN = 115;
    public const int UNSUPPORTED_VAC_TYPE_MAX = 199;

    /// <summary>The store's billing through the host.</summary>
    public const int VAC_TYPE_STORE = 1;

    public const string ERR_CODE_NO_PAGE = "\nErr Code[-99]";
    public const string ERR_CODE_CHANNEL = "\nErr Code[T{0}]";

    public const string GET_ORDER_TEXT = "Getting order...";
    public const string FAIL_TO_GET_ORDER_TEXT = "Failed to get order information.";

    public bool m_bRefreshInfull;
    public long m_iLastRefreshTime;
    public int m_iRefreshTimes;
    public int m_iSendGetOrderIDState;
    public ComVacInfo m_pComVacInfo = new ComVacInfo();

    /// <summary>
    /// Real seconds since start when the running polling began; it ends itself <see cref="REFRESH_INFULL_LIMIT"/>
    /// seconds later. Real time, not the wall clock, so that a clock set back cannot keep it running.
    /// </summary>
    public double m_dRefreshBeginTime;

    public override void OnBillingSetupFinished(string developerPayload, string json, string signature, string error)
    {
        if (error != null)
        {
            StopBilling("1");
            CMsgBox.ShareMsgBox().Show(error, MsgBoxType.MESSAGE_WORNING);
            return;
        }
        BaseHttpSendMsg.SendGoogleVacData(developerPayload, HexUtil.ConvertStringToHex(json), HexUtil.ConvertStringToHex(signature), HandleGoogleVacData);
    }

    public virtual void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case GameDefine.BUY_PRODUCT:
                if (msgContent is ProductInfo productInfo)
                {
                    DoSendGetOrderID(productInfo);
                }
                else if (msgContent is ComVacInfo vacInfo)
                {
                    DoSendGetOrderID(vacInfo);
                }
                break;
            case GameDefine.BUY_CLOSE_WEBVIEW:
                if (msgContent is int iVacResultType)
                {
                    CallBack_BackFromWebView(iVacResultType, "", "");
                }
                break;
        }
    }

    /// <summary>A store purchase of a shop entry.</summary>
    public virtual void DoSendGetOrderID(ProductInfo productInfo) => BeginOrder(productInfo.szChargeID, VAC_TYPE_STORE);

    /// <summary>A purchase of a product through a payment channel; only the product id and the channel are read.</summary>
    public virtual void DoSendGetOrderID(ComVacInfo vacInfo) => BeginOrder(vacInfo.szCostKey, vacInfo.iVacType);

    public virtual void SetComVacInfo(int iUserID, int iGameID, int iAgentID, string szProductId, int iVacType, int iPlatform, string szVersion, string szMac, int iLanguageType, int iCountryID, string szExtendParam)
    {
        m_pComVacInfo.iUserID = iUserID;
        m_pComVacInfo.iGameID = iGameID;
        m_pComVacInfo.iAgentID = iAgentID;
        m_pComVacInfo.szCostKey = szProductId;
        m_pComVacInfo.iVacType = iVacType;
        m_pComVacInfo.iPlatform = iPlatform;
        m_pComVacInfo.szVersion = szVersion;
        m_pComVacInfo.szMac = szMac;
        m_pComVacInfo.iLanguageType = iLanguageType;
        m_pComVacInfo.iCountryID = iCountryID;
        m_pComVacInfo.szExtendParam = szExtendParam;
    }

    public virtual void UpdateFiftyMs()
    {
        // the order request waits one tick so that the tip box is on screen first
        if (m_iSendGetOrderIDState == 1)
        {
            m_iSendGetOrderIDState = 2;
        }
        else if (m_iSendGetOrderIDState == 2)
        {
            m_iSendGetOrderIDState = 0;
            BaseHttpSendMsg.SendGetOrderIDReq(m_pComVacInfo, HandleGetOrderID);
        }

        if (!m_bRefreshInfull)
        {
            return;
        }
        // the box's count-down is the panel's business; the polling ends here whatever the panel does
        if (Time.RealtimeSinceStartupDouble - m_dRefreshBeginTime >= REFRESH_INFULL_LIMIT)
        {
            OnRefreshInfullTimeOut();
            return;
        }
        long now = UtcSeconds();
        if (now - m_iLastRefreshTime >= REFRESH_INFULL_INTERVAL)
        {
            m_iLastRefreshTime = now;
            BaseHttpSendMsg.SendRefreshInfull();
            m_iRefreshTimes++;
        }
    }

    public virtual void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (iMsgType == HttpMsgType.HANDLE_REFRESH_INFULL)
        {
            // only the message's own bytes: a transport may hand over a longer buffer
            HandleRefreshInfull(pMsg != null && iLen >= 0 && iLen < pMsg.Length ? pMsg[..iLen] : pMsg);
        }
    }

    /// <summary>The outcome of a payment page: -1 ask the player, 1 paid, anything else failed.</summary>
    public virtual void CallBack_BackFromWebView(int iVacResultType, string strConfirmBtnName, string strCancleBtnName)
    {
        CMsgBox box = CMsgBox.ShareMsgBox();
        if (iVacResultType == -1)
        {
            box.Show(Text(Tips.askIfPayOK, ""), MsgBoxType.MESSAGE_ASK, OnAsk_PayOK, OnAsk_PayFailed, false);
            box.SetMsgBoxBtnName(strConfirmBtnName, strCancleBtnName, "");
        }
        else if (iVacResultType == 1)
        {
            DoBeginRefreshInfull();
        }
        else
        {
            box.Show(Text(Tips.payFail, ""), MsgBoxType.MESSAGE_WORNING);
        }
    }

    /// <summary>The receipt check's reply: "0" accepted, "2" refused silently, any other code refused with its message.</summary>
    public virtual void HandleGoogleVacData(byte[] pMsg)
    {
        SplitReply(pMsg, out string code, out string message);
        // the message may repeat the receipt: only the code is logged
        Log.Info("HandleGoogleVacData code:" + ForLog(code));
        // the host learns the outcome even when the scene has ended meanwhile; only the boxes need the scene
        StopBilling(code == "0" ? "0" : "1");
        if (IsDestroyed || code == "2")
        {
            return;
        }
        if (code == "0")
        {
            DoBeginRefreshInfull();
            return;
        }
        ShowWarning(string.IsNullOrEmpty(message) ? Text(Tips.failToGetOrder, FAIL_TO_GET_ORDER_TEXT) : message);
    }

    /// <summary>The top-up refresh reply: a changed top-up count ends the polling and announces the purchase.</summary>
    public virtual void HandleRefreshInfull(byte[] pMsg)
    {
        byte[] bytes = pMsg ?? Array.Empty<byte>();
        int result = HttpResReader.Read(bytes, bytes.Length, out RefreshInfullRes res, out CommonError error);
        long iNewMoney = 0;
        if (result == 0 && !long.TryParse(res.szMoneyNum, NumberStyles.Integer, CultureInfo.InvariantCulture, out iNewMoney))
        {
            // a balance that is no number must not become the player's balance
            Log.Warning("HandleRefreshInfull balance is no number");
            result = HttpResReader.BAD_REPLY;
            error = new CommonError { szEorrContent = GlobeText.GetBaseText(nameof(Tips.networkException), BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT) };
        }
        if (result != 0)
        {
            StopRefresh();
            ShowWarning(error?.szEorrContent ?? "");
            return;
        }
        FactoryPlayerNode player = GDUtil.myPlay;
        if (res.iTotalInfullNum == player.iTotalInfullNum)
        {
            return;
        }
        StopRefresh();
        long[] changes = { (long)res.iTotalInfullNum - player.iTotalInfullNum, iNewMoney - player.iMoney };
        player.iMoney = iNewMoney;
        player.iTotalInfullNum = res.iTotalInfullNum;
        player.iGemValue = res.iGemValue;
        InsideMsgUtil.SendInsideMsg(GameDefine.BUY_SUCC, changes);
    }

    /// <summary>
    /// The order reply "code#rest": code "0" carries the order id and, for a payment page, its address, separated by
    /// <see cref="ORDER_FIELD_SEPARATOR"/>; any other code an error text.
    /// </summary>
    public void HandleGetOrderID(byte[] pMsg)
    {
        if (IsDestroyed)
        {
            return;
        }
        SplitReply(pMsg, out string code, out string rest);
        if (code != "0")
        {
            Log.Info("HandleGetOrderID code:" + ForLog(code));
            ShowWarning(string.IsNullOrEmpty(rest) ? Text(Tips.failToGetOrder, FAIL_TO_GET_ORDER_TEXT) : rest);
            return;
        }
        string[] fields = rest.Split(ORDER_FIELD_SEPARATOR);
        string orderId = fields[0];
        string url = fields.Length > 1 ? fields[1] : "";
        int iVacType = m_pComVacInfo.iVacType;
        // the order id and the page address (with its query) stay out of the log
        Log.Info("HandleGetOrderID code:0 channel:" + iVacType + (url.Length > 0 ? " with page" : ""));
        if (iVacType == VAC_TYPE_STORE)
        {
            SetupBilling(m_pComVacInfo.szCostKey, orderId, ShopProfiles.GetAllProductID());
        }
        else if (iVacType < UNSUPPORTED_VAC_TYPE_MIN || iVacType > UNSUPPORTED_VAC_TYPE_MAX)
        {
            if (IsWebAddress(url))
            {
                PlatformAPI.OpenWebView(url, Text(Tips.shopTitle, ""), true, "");
                return;
            }
            if (url.Length > 0)
            {
                Log.Warning("HandleGetOrderID payment page refused: not an http or https address");
            }
            ShowWarning(Text(Tips.connectFail, "") + ERR_CODE_NO_PAGE);
        }
        else
        {
            ShowWarning(Text(Tips.connectFail, "") + string.Format(CultureInfo.InvariantCulture, ERR_CODE_CHANNEL, iVacType));
        }
    }

    /// <summary>Starts the top-up polling with its count-down box.</summary>
    public void DoBeginRefreshInfull()
    {
        CMsgBox.ShareMsgBox().Show(Text(Tips.getChargeResult, ""), MsgBoxType.MESSAGE_TIP_TIMER, OnRefreshInfullTimeOut, null, false, REFRESH_INFULL_LIMIT);
        m_iRefreshTimes = 0;
        m_bRefreshInfull = true;
        m_dRefreshBeginTime = Time.RealtimeSinceStartupDouble;
    }

    public void OnAsk_PayOK() => DoBeginRefreshInfull();

    public void OnAsk_PayFailed()
    {
    }

    public void OnRefreshInfullTimeOut()
    {
        StopRefresh();
        ShowWarning(Text(Tips.getChargeResultTimeOut, ""));
    }

    private void BeginOrder(string szProductId, int iVacType)
    {
        CMsgBox.ShareMsgBox().Show(Text(Tips.getOrder, GET_ORDER_TEXT), MsgBoxType.MESSAGE_TIP);
        FactoryGlobalParams globals = GDUtil.globalParams;
        SetComVacInfo(
            GDUtil.myPlay.iUserID,
            GlobeData.GetInstance().GetEnterServerInfo().iGameID,
            AgentProfiles.GetAgentID(),
            szProductId,
            iVacType,
            PlatformAPI.GetPlatForm(),
            globals.szVersion,
            PlatformAPI.GetMacAddress(),
            globals.m_iLanguageType,
            globals.m_iCountryID,
            "empty");
        m_iSendGetOrderIDState = 1;
    }

    private void StopRefresh()
    {
        m_iRefreshTimes = 0;
        m_bRefreshInfull = false;
    }

    /// <summary>Only web pages are opened: an address from a server must not start another kind of handler.</summary>
    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    // "code#rest", cut at the first "#"; without one the rest is empty
    private static void SplitReply(byte[] pMsg, out string code, out string rest)
    {
        string text = pMsg == null ? "" : Encoding.UTF8.GetString(pMsg);
        int cut = text.IndexOf('#');
        code = cut < 0 ? text : text[..cut];
        rest = cut < 0 ? "" : text[(cut + 1)..];
    }

    // a reply without "#" is all code: a long one is no code worth keeping in the log
    private static string ForLog(string code) => code.Length <= 16 ? code : code[..16] + "...";

    private static long UtcSeconds() => (Time.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    private static string Text(Tips key, string szDefault) => GlobeText.GetBaseText(key.ToString(), szDefault);

    private static void ShowWarning(string text) => CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_WORNING);
}
