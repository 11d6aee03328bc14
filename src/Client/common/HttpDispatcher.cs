using System.Collections.Concurrent;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The transport of the platform's HTTP API. Each record becomes one GET whose "v" parameter carries the signed
/// record as text; replies and connection events wait in queues for the dispatch tick. One request is on the wire
/// at a time; a failed one is resent after a second up to its replay count, then climbs the routes: primary URL,
/// backup URL, primary through a fallback address, backup through a fallback address. The route that last worked
/// is shared by every HTTP connection of the process. Main thread only; exchanges run on their own workers.
/// </summary>
public partial class HttpDispatcher : Component, IDispatcher
{
    public const int DEFAULT_TIMEOUT = 10;
    public const int DEFAULT_REPLAY = 2;

    /// <summary>Seconds between a failed send and its resend on the same route.</summary>
    public const int RESEND_DELAY = 1;

    /// <summary>Seconds after a connect at which the link is reported when no lookup has reported it.</summary>
    public const float LINK_DELAY = 2f;

    /// <summary>Address-family hook of the TCP connects of every HTTP exchange; none means IPv4 to the host as given.</summary>
    public static AddrInfoFunc GetIpAddrInfo;

    // the last good route, shared by every HTTP dispatcher of the process
    public static bool m_bLastReqUseBakURL;
    public static bool m_bLastReqUseDplus;
    public static string m_strLastReqDplusIP;

    public bool m_bUseDPlus = true;
    public bool m_bSendLinkSuccess;
    private IAesDec m_aesDec = new AesDecDefault();
    private IHttpDataPack m_httpDataPack = new HttpDataPackDefault();
    private ILogicDataPack m_logicDataPack;
    private string m_strDispatcherKey;
    public string m_strURL = "";
    public string m_strBakURL = "";
    private readonly List<CHttpRequest> m_readyHttpReq = new();
    private readonly List<CHttpRequest> m_lisHttpReq = new();
    private long m_lCurrentRequestID;
    private bool m_bLock;
    private readonly ConcurrentQueue<Decompression> m_queMsg = new();
    private readonly ConcurrentQueue<SocketStatusInfo> m_queSocketExp = new();
    private long m_lastListenerRequest;
    private bool m_bStarListener;
    private int m_iInteral = 30;
    private CHttpRequest request_ReSend;

    // the resend timer fired while delivery was held: the resend goes out at the first poll after the hold
    private bool m_bReSendDue;

    // lookups started by an earlier Connect no longer report the link
    private int m_iConnectSerial;

    public string GetKey() => m_strDispatcherKey;

    /// <summary>The request on the wire, or null.</summary>
    internal CHttpRequest WireRequest => m_lisHttpReq.Count > 0 ? m_lisHttpReq[0] : null;

    internal int WaitingCount => m_readyHttpReq.Count;

    // ---- set-up ------------------------------------------------------------------------------------------------

    public void Init(string strDispatcherKey, IAesDec aesDec, IHttpDataPack httpDataPack, ILogicDataPack logicDataBale)
    {
        m_strDispatcherKey = strDispatcherKey;
        m_aesDec = aesDec ?? new AesDecDefault();
        m_httpDataPack = httpDataPack ?? new HttpDataPackDefault();
        m_logicDataPack = logicDataBale;
        m_bStarListener = true;
        m_lastListenerRequest = NowMs();
    }

    public void SetUseDPlus(bool bUse) => m_bUseDPlus = bUse;

    /// <summary>Adds the configured host → address pairs to the default fallback table.</summary>
    public void SetDPlusIP(Dictionary<string, string> dicIP)
    {
        if (dicIP == null)
        {
            return;
        }
        foreach (KeyValuePair<string, string> pair in dicIP)
        {
            if (!string.IsNullOrEmpty(pair.Key) && !string.IsNullOrEmpty(pair.Value))
            {
                AddDefaultDPlusIP(pair.Key, pair.Value);
            }
        }
    }

    public void SetProxyAuthenInfo(string info)
    {
    }

    public long GetNextRequestId() => ++m_lCurrentRequestID;

    /// <summary>Bytes as decimal numbers each followed by ",", for logs.</summary>
    public static string pri(byte[] data)
    {
        if (data == null)
        {
            return "";
        }
        var sb = new System.Text.StringBuilder(data.Length * 4);
        foreach (byte b in data)
        {
            sb.Append(b).Append(',');
        }
        return sb.ToString();
    }

    // ---- the dispatcher contract -------------------------------------------------------------------------------

    /// <summary>The socket form: an HTTP connection has nothing to open.</summary>
    public virtual bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect) => true;

    /// <summary>Sets the URLs and reports the link once: at once without fallback DNS, else at the first lookup result or after two seconds.</summary>
    public virtual bool Connect(string strUrl, string strBakUrl)
    {
        m_strURL = strUrl ?? "";
        m_strBakURL = strBakUrl ?? "";
        m_bSendLinkSuccess = !m_bUseDPlus;
        m_iConnectSerial++;
        Log.Info("HttpDispatcher strUrl=" + CSimpleHttp.UrlPrefix(m_strURL) + ",m_bUseDPlus=" + m_bUseDPlus);
        CancelInvoke(nameof(CheckDPlusLink));
        if (!m_bUseDPlus)
        {
            Enqueue(SocketStatusInfo.SOCKET_LINK_SUCCESS, m_strURL);
            return true;
        }
        // the timer first, so that a lookup that reports at once also cancels it
        Invoke(nameof(CheckDPlusLink), LINK_DELAY);
        StartCoroutine(GetDohIPArr(m_strURL));
        StartCoroutine(GetDohIPArr(m_strBakURL));
        StartCoroutine(GetHttpDnsIPArr(m_strURL));
        StartCoroutine(GetHttpDnsIPArr(m_strBakURL));
        return true;
    }

    public virtual void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
    }

    /// <summary>A new connect: new requests use the new URLs, queued ones keep theirs.</summary>
    public virtual void ChangeConnect(string strUrl, string strBakURL) => Connect(strUrl, strBakURL);

    public virtual int SendMsg(object obj, int iType) => SendMsg(obj, iType, "", DEFAULT_TIMEOUT, DEFAULT_REPLAY);

    public virtual int SendMsg(List<object> objs, int iType) => SendMsg(objs, iType, "", DEFAULT_TIMEOUT, DEFAULT_REPLAY);

    public virtual int SendMsg(byte[] data, int iType) => SendMsg(data, iType, "", DEFAULT_TIMEOUT, DEFAULT_REPLAY);

    public virtual int SendMsg(object obj, int iType, string otherData) => SendMsg(obj, iType, otherData, DEFAULT_TIMEOUT, DEFAULT_REPLAY);

    public virtual int SendMsg(List<object> objs, int iType, string otherData) => SendMsg(objs, iType, otherData, DEFAULT_TIMEOUT, DEFAULT_REPLAY);

    /// <summary>Queues one record; the length of its signed bytes, or 0 when nothing was queued.</summary>
    public virtual int SendMsg(object obj, int iType, string otherData, int iTime, int iReplayTime)
    {
        if (obj == null)
        {
            return 0;
        }
        byte[] bytes = XConvert.ToByte(obj);
        if (bytes == null)
        {
            // the codec has logged why
            return 0;
        }
        return SendMsg(bytes, iType, otherData, iTime, iReplayTime);
    }

    /// <summary>Queues the records laid end to end as one body; only the first carries the header.</summary>
    public virtual int SendMsg(List<object> objs, int iType, string otherData, int iTime, int iReplayTime)
    {
        if (objs == null || objs.Count == 0)
        {
            return 0;
        }
        byte[] first = XConvert.ToByte(objs[0]);
        if (first == null)
        {
            return 0;
        }
        if (!PackHeader(first, iType))
        {
            return 0;
        }
        using var ms = new MemoryStream();
        ms.Write(first, 0, first.Length);
        for (int i = 1; i < objs.Count; i++)
        {
            byte[] image = XConvert.ToByte(objs[i]);
            if (image != null)
            {
                ms.Write(image, 0, image.Length);
            }
        }
        return Queue(ms.ToArray(), iType, otherData, iTime, iReplayTime);
    }

    /// <summary>Queues ready bytes: the header is packed into them, then they are signed and coded.</summary>
    public int SendMsg(byte[] data, int iType, string otherData, int iTime, int iReplayTime)
    {
        if (data == null || !PackHeader(data, iType))
        {
            return 0;
        }
        return Queue(data, iType, otherData, iTime, iReplayTime);
    }

    private bool PackHeader(byte[] data, int iType)
    {
        try
        {
            m_logicDataPack?.Pack(data, iType);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("HttpDispatcher SendMsg() msgType=" + Tools.IntTo0xStr(iType) + " header: " + ex.Message);
            return false;
        }
    }

    private int Queue(byte[] bytes, int iType, string otherData, int iTime, int iReplayTime)
    {
        byte[] signed;
        string text;
        try
        {
            signed = m_aesDec.Encrypt(bytes);
            text = m_httpDataPack.Pack(signed);
        }
        catch (Exception ex)
        {
            // a record the signer refuses is not sent
            Log.Error("HttpDispatcher SendMsg() msgType=" + Tools.IntTo0xStr(iType) + " sign: " + ex.Message);
            return 0;
        }
        if (signed == null)
        {
            return 0;
        }
        long id = ++m_lCurrentRequestID;
        var req = new CHttpRequest(m_strURL, m_strBakURL, text, id, iType, otherData, iTime, iReplayTime);
        req.SetDefaultRequest(m_bLastReqUseBakURL, m_bLastReqUseDplus, SharedDplusIPFor(m_bLastReqUseBakURL && !string.IsNullOrEmpty(m_strBakURL) ? m_strBakURL : m_strURL));
        m_readyHttpReq.Add(req);
        return signed.Length;
    }

    // The shared route names an address learned for the host of the request that found it; a request for another
    // host must not be sent there, so it takes one of its own host's addresses.
    private static string SharedDplusIPFor(string routeUrl)
    {
        if (!m_bLastReqUseDplus)
        {
            return m_strLastReqDplusIP;
        }
        string host = HostOf(routeUrl);
        return IsKnownDplusIP(host, m_strLastReqDplusIP) ? m_strLastReqDplusIP : GetDplusIp(host);
    }

    /// <summary>Pauses polling: no request starts and no completion is looked at.</summary>
    public virtual void LockMsg() => m_bLock = true;

    public virtual void UnlockMsg() => m_bLock = false;

    public virtual void CleanAllMsg()
    {
        m_queMsg.Clear();
        m_queSocketExp.Clear();
    }

    /// <summary>Nothing to close: the dispatcher ends with its scene object.</summary>
    public virtual void Close()
    {
    }

    public virtual bool IsConnect() => true;

    public virtual void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
    }

    public virtual Decompression GetMsg() => m_queMsg.TryDequeue(out Decompression msg) ? msg : null;

    public virtual SocketStatusInfo GetSocketStatus() => m_queSocketExp.TryDequeue(out SocketStatusInfo info) ? info : null;

    public virtual void AddNoLockMsgType(int iMsgType)
    {
    }

    public virtual bool IsProxy() => false;

    // ---- polling -----------------------------------------------------------------------------------------------

    public override void Update()
    {
        if (!m_bStarListener)
        {
            return;
        }
        long now = NowMs();
        if (now - m_lastListenerRequest > m_iInteral)
        {
            ListenerRequest();
            m_lastListenerRequest = now;
        }
    }

    private static long NowMs() => Time.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;

    private void ListenerRequest()
    {
        if (m_bLock)
        {
            return;
        }
        if (m_bReSendDue)
        {
            m_bReSendDue = false;
            // one whose time-out passed during the hold climbs a rung below instead
            if (request_ReSend != null && !request_ReSend.IsTimeOut())
            {
                StartReSend();
            }
        }
        if (m_lisHttpReq.Count == 0 && m_readyHttpReq.Count > 0)
        {
            CHttpRequest next = m_readyHttpReq[0];
            m_readyHttpReq.RemoveAt(0);
            m_lisHttpReq.Add(next);
            next.Send();
        }
        while (m_lisHttpReq.Count > 0)
        {
            CHttpRequest req = m_lisHttpReq[0];
            CSimpleHttp http = req.m_cSimpleHttp;
            bool done = http != null && http.IsDone;
            string error = req.GetError();
            if (done && error == null)
            {
                Succeed(req);
                continue;
            }
            if (done && req.m_iAlreadyTryConnect <= req.m_iTryConnectMaxCount)
            {
                if (req.IsTimeOut())
                {
                    Escalate(req, true);
                }
                else if (request_ReSend == null)
                {
                    request_ReSend = req;
                    InvokeReSend(req);
                }
                return;
            }
            if (done)
            {
                Escalate(req, false);
                return;
            }
            if (req.IsTimeOut())
            {
                Escalate(req, true);
            }
            return;
        }
    }

    private void Succeed(CHttpRequest req)
    {
        m_bLastReqUseBakURL = req.m_bRetry;
        m_bLastReqUseDplus = req.UseDplus();
        m_strLastReqDplusIP = req.m_sDplusIP;
        m_lisHttpReq.Remove(req);
        string address = req.GetUrl_Prefix();
        string text = req.GetResMsg();
        if (string.IsNullOrEmpty(text))
        {
            Enqueue(SocketStatusInfo.SOCKET_ERROR, new SocketDetailInfo("HttpDispatcher Data is empty," + address, req.m_iMsgType, "0"));
            return;
        }
        byte[] bytes = m_httpDataPack.UnPack(text);
        if (bytes == null || bytes.Length == 0)
        {
            Enqueue(SocketStatusInfo.SOCKET_ERROR, new SocketDetailInfo("HttpDispatcher invalid data," + address, req.m_iMsgType, "0"));
            return;
        }
        bytes = m_aesDec.Decrypt(bytes);
        m_queMsg.Enqueue(new Decompression(req.m_iMsgType, bytes, bytes.Length));
    }

    // The next rung from the request's current route, or giving up after the last one.
    private void Escalate(CHttpRequest req, bool forTimeout)
    {
        // a resend still pending for the old route must not send the request a second time
        if (request_ReSend == req)
        {
            request_ReSend = null;
            m_bReSendDue = false;
            CancelInvoke(nameof(StartReSend));
        }
        bool backupLeft = req.NeedReSend();
        if (!req.m_bDplusIP)
        {
            if (backupLeft)
            {
                req.ReSend();
            }
            else
            {
                req.DplusSend(GetDplusIp(HostOf(req.m_strURL)));
            }
            return;
        }
        if (backupLeft)
        {
            req.DplusReSend(GetDplusIp(HostOf(req.m_strURL2)));
            return;
        }
        GiveUp(req, forTimeout);
    }

    private void GiveUp(CHttpRequest req, bool forTimeout)
    {
        string address = req.GetUrl_Prefix();
        SocketDetailInfo detail;
        if (forTimeout)
        {
            req.CancelRequest();
            detail = new SocketDetailInfo("HttpDispatcher connect timeout," + address, req.m_iMsgType, "0");
        }
        else
        {
            detail = new SocketDetailInfo("HttpDispatcher connect fail," + address, req.m_iMsgType, req.GetError());
        }
        m_lisHttpReq.Remove(req);
        m_bLastReqUseBakURL = false;
        m_bLastReqUseDplus = false;
        m_strLastReqDplusIP = null;
        Enqueue(SocketStatusInfo.SOCKET_NOT_LINK, detail);
    }

    private void InvokeReSend(CHttpRequest req)
    {
        Log.Info("HttpDispatcher " + RESEND_DELAY + "s Num=" + (req.m_iAlreadyTryConnect + 1) + " ReSend ReqMsgType=" + Tools.IntTo0xStr(req.m_iMsgType) + ","
            + req.GetUrl_Prefix() + " ," + Tools.getCurrentDateTimeStr());
        CancelInvoke(nameof(StartReSend));
        Invoke(nameof(StartReSend), RESEND_DELAY);
    }

    /// <summary>The pending resend: the request again on its current route; while delivery is held, after the hold.</summary>
    public void StartReSend()
    {
        if (m_bLock)
        {
            m_bReSendDue = request_ReSend != null;
            return;
        }
        CHttpRequest req = request_ReSend;
        request_ReSend = null;
        if (req == null || !m_lisHttpReq.Contains(req))
        {
            return;
        }
        Log.Info("HttpDispatcher StartReSend Num=" + (req.m_iAlreadyTryConnect + 1) + " ReqMsgType=" + Tools.IntTo0xStr(req.m_iMsgType) + "," + req.GetUrl_Prefix()
            + " ," + Tools.getCurrentDateTimeStr());
        req.Send();
    }

    /// <summary>Reports the link if not yet reported since the last connect, and stops the link timer.</summary>
    public void CheckDPlusLink()
    {
        if (!m_bSendLinkSuccess)
        {
            m_bSendLinkSuccess = true;
            Enqueue(SocketStatusInfo.SOCKET_LINK_SUCCESS, m_strURL);
        }
        CancelInvoke(nameof(CheckDPlusLink));
    }

    private void Enqueue(string name, object content) => m_queSocketExp.Enqueue(new SocketStatusInfo(name, content));
}
