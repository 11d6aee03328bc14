using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// One queued request of an <see cref="HttpDispatcher"/>: its body, its route (primary or backup URL, direct or
/// through a fallback address) and the exchange of its latest send.
/// </summary>
public class CHttpRequest
{
    public const string TIMEOUT_ERROR = "request is timeout.";

    public int m_iTryConnectMaxCount;
    public long m_iReqID;
    public string m_strReqMsg;
    public CSimpleHttp m_cSimpleHttp;
    public int m_iSendTime;
    public int m_iTimeOut;
    public string m_strError;
    public string m_strURL;
    public string m_strURL2;
    public string m_strMsg;
    public int m_iMsgType;
    public string m_otherData;
    public int m_iAlreadyTryConnect;
    public bool m_bRetry;
    public bool m_bDplusIP;
    public string m_sDplusIP;

    public CHttpRequest(string strURL, string strURL2, string strMsg, long iReqID, int iMsgType, string otherData, int iTime, int iReplayTime)
    {
        m_strURL = strURL ?? "";
        m_strURL2 = strURL2 ?? "";
        m_strMsg = strMsg ?? "";
        m_iReqID = iReqID;
        m_iMsgType = iMsgType;
        m_otherData = otherData ?? "";
        m_iTimeOut = iTime;
        m_iTryConnectMaxCount = iReplayTime;
        m_iAlreadyTryConnect = 0;
        SetReqMsg(m_strURL, m_strMsg, m_otherData);
    }

    // ---- queries -----------------------------------------------------------------------------------------------

    public int GetMsgType() => m_iMsgType;

    public long GetUniqueID() => m_iReqID;

    public string GetURL() => m_strURL;

    public string GetURL2() => m_strURL2;

    public string GetDplusIP() => m_sDplusIP;

    /// <summary>The exchange's error text, or the request's own when it has no exchange.</summary>
    public string GetError() => m_cSimpleHttp != null ? m_cSimpleHttp.Error : m_strError;

    /// <summary>The exchange's body as text; empty when there is no exchange.</summary>
    public string GetResMsg() => m_cSimpleHttp != null ? m_cSimpleHttp.Text : "";

    /// <summary>The request address: the full request URL up to its first "?"; all a log may show of it.</summary>
    public string GetUrl_Prefix() => CSimpleHttp.UrlPrefix(m_strReqMsg);

    public bool UseRetry() => m_bRetry;

    /// <summary>Whether the latest exchange really went to a fallback address.</summary>
    public bool UseDplus() => m_cSimpleHttp != null && !string.IsNullOrEmpty(m_cSimpleHttp.DplusIP);

    /// <summary>0 not done; 1 done without error, or with an error after the replay count is used up; -1 done with an error that may be replayed.</summary>
    public int IsLoaded()
    {
        CSimpleHttp http = m_cSimpleHttp;
        if (http == null || !http.IsDone)
        {
            return 0;
        }
        if (http.Error == null)
        {
            return 1;
        }
        return m_iAlreadyTryConnect > m_iTryConnectMaxCount ? 1 : -1;
    }

    public bool NeedReSend() => !string.IsNullOrEmpty(m_strURL2) && !m_bRetry;

    public bool NeedDplusReSend() => !m_bDplusIP;

    // ---- route and request URL -----------------------------------------------------------------------------------

    /// <summary>The full request URL: the body goes into the "v" parameter, the extra text right behind it.</summary>
    public static string BuildReqMsg(string url, string msg, string otherData)
    {
        url ??= "";
        if (!url.Contains('?'))
        {
            return url + "?v=" + msg + otherData;
        }
        if (url.Contains("?v=") || url.Contains("&v="))
        {
            return url + msg + otherData;
        }
        return url + "&v=" + msg + otherData;
    }

    public void SetReqMsg(string url, string msg, string otherData) => m_strReqMsg = BuildReqMsg(url, msg, otherData);

    /// <summary>Starts the request on the shared last good route; a backup route falls back to the primary URL where there is no backup.</summary>
    public void SetDefaultRequest(bool bUseBakURL, bool bUseDplus, string strDplusIP)
    {
        m_bRetry = bUseBakURL && !string.IsNullOrEmpty(m_strURL2);
        m_bDplusIP = bUseDplus;
        m_sDplusIP = strDplusIP;
        m_iAlreadyTryConnect = 0;
        SetReqMsg(m_bRetry ? m_strURL2 : m_strURL, m_strMsg, m_otherData);
    }

    /// <summary>The URL of the current route.</summary>
    public string RouteURL() => m_bRetry ? m_strURL2 : m_strURL;

    /// <summary>Backup URL, direct.</summary>
    public void ReSend() => MoveTo(true, false, null);

    /// <summary>Primary URL through a fallback address (none: the host name, the rung still counts).</summary>
    public void DplusSend(string ip) => MoveTo(false, true, ip);

    /// <summary>Backup URL through a fallback address.</summary>
    public void DplusReSend(string ip) => MoveTo(true, true, ip);

    private void MoveTo(bool retry, bool dplus, string ip)
    {
        m_bRetry = retry;
        m_bDplusIP = dplus;
        m_sDplusIP = ip;
        SetReqMsg(RouteURL(), m_strMsg, m_otherData);
        // the old exchange runs to its end unobserved
        m_cSimpleHttp = null;
        Send();
    }

    // ---- sending -------------------------------------------------------------------------------------------------

    /// <summary>A new exchange on the current route, started on its worker at once.</summary>
    public void Send()
    {
        var http = new CSimpleHttp(m_iMsgType);
        m_cSimpleHttp = http;
        // a request without a time-out still gets an exchange that ends
        int limit = m_iTimeOut > 0 ? m_iTimeOut + 5 : CSimpleHttp.DefaultTimeOut;
        http.ConnectTimeOut = limit;
        http.TimeOut = limit;
        http.Host = HttpDispatcher.HostOf(RouteURL());
        if (m_bDplusIP && HttpDispatcher.IsDplusAddress(m_sDplusIP))
        {
            // the connection goes to the address; the request keeps naming the host
            http.DplusIP = m_sDplusIP.Trim();
        }
        http.AsyncVisit(m_strReqMsg);
        m_iAlreadyTryConnect++;
        m_iSendTime = (int)Time.RealtimeSinceStartupDouble;
        Log.Info("CHttpRequest Send() msgType=" + Tools.IntTo0xStr(m_iMsgType) + ",m_iSendTime=" + m_iSendTime + ",m_iAlreadyTryConnect=" + m_iAlreadyTryConnect
            + "," + m_iTryConnectMaxCount + ",m_bRetry=" + m_bRetry + ",m_bDplusIP=" + m_bDplusIP + ",uniqueId=" + m_iReqID + ",dplus=" + m_sDplusIP
            + ",url_New=" + GetUrl_Prefix());
    }

    /// <summary>Gives up after a time-out: the exchange is cancelled and dropped.</summary>
    public void CancelRequest()
    {
        CSimpleHttp http = m_cSimpleHttp;
        if (http != null)
        {
            try
            {
                http.CancelRequest();
            }
            catch (Exception ex)
            {
                Log.Warning("CHttpRequest CancelRequest() " + GetUrl_Prefix() + " " + ex.Message + " cancelled");
            }
        }
        m_cSimpleHttp = null;
        m_strError = TIMEOUT_ERROR;
    }

    /// <summary>Whether the latest send is older than the time-out; a time-out of 0 or less never expires.</summary>
    public bool IsTimeOut()
    {
        if (m_iTimeOut <= 0)
        {
            return false;
        }
        // both sides in whole seconds, so that a time-out of N seconds expires between N and N + 1 seconds after the send
        if ((int)Time.RealtimeSinceStartupDouble - m_iSendTime > m_iTimeOut)
        {
            Log.Info("CHttpRequest req " + Tools.IntTo0xStr(m_iMsgType) + " Timeout");
            return true;
        }
        return false;
    }
}
