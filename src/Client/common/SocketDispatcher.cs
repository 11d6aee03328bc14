/*
 * Connect makes a Link for each attempt, waits for ConnectCallback to complete it and starts
 * ReadLoop, which passes received bytes to JudgeProxyReceive until a proxy tunnel is open and to
 * HandleFrames otherwise. A failed attempt goes to HandleConnectError, which moves on to the next
 * proxy or reports the failure; a connection that breaks after use goes to ExceptClose. Retries
 * decided on an I/O thread are posted to the main thread, where the generation count drops stale
 * ones. The owner polls GetMsg and GetSocketStatus for results.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// The dispatcher over one TCP connection to a game server. It connects with a bounded wait on the caller's
/// (main) thread, falls back to HTTP CONNECT proxies in list order when the direct attempt fails, reads and cuts
/// frames on I/O threads into locked queues, and sends whole frames synchronously.
/// </summary>
public class SocketDispatcher : IDispatcher
{
    /// <summary>How long one connect attempt may block the caller.</summary>
    public const int CONNECT_TIMEOUT_MS = 5000;

    public const int RECEIVE_BUFFER_SIZE = 4096;

    // an answer head longer than this is no proxy answer
    private const int MaxProxyAnswer = 8192;

    /// <summary>Address-family lookup shared by every socket connection; when unset, IPv4 to the host text as given.</summary>
    public static AddrInfoFunc GetIpAddrInfo;

    // the wait of one attempt; tests shorten it to exercise the time-out without waiting five seconds
    internal static int s_iConnectTimeoutMs = CONNECT_TIMEOUT_MS;

    /// <summary>
    /// Both static fields outlive any one dispatcher, so a reset callback puts them back to their
    /// defaults.
    /// </summary>
    static SocketDispatcher()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            GetIpAddrInfo = null;
            s_iConnectTimeoutMs = CONNECT_TIMEOUT_MS;
        });
    }

    /// <summary>
    /// Held while the socket, link, generation and the two connection flags are changed. It must
    /// not be held while Connect waits, because ConnectCallback needs it to complete the link.
    /// </summary>
    private readonly object m_gate = new();

    private string m_strKey;
    private Socket m_socket;
    private Link m_link;
    /// <summary>
    /// Raised by each new Link and by Close. A posted fallback remembers the value it was made
    /// under and does nothing if it has changed since.
    /// </summary>
    private int m_iGeneration;

    private IAesDec m_aesDec;
    private IDataPack m_data;
    private ILogicDataPack m_logicData;
    /// <summary>
    /// Set once the codecs have been given received bytes. They may then hold part of a frame,
    /// which would corrupt the start of the next connection's stream, so a direct Connect renews
    /// them first.
    /// </summary>
    private bool m_bFrameUsed;

    /// <summary>
    /// Read together with m_bAlreadyClose: true and false is a live connection, while true and true
    /// is one that broke or was closed after it had been up. Connect returns early only for the
    /// first pair.
    /// </summary>
    private bool m_bConnect;
    private bool m_bAlreadyClose;
    /// <summary>
    /// True once a read on the current connection went through the codecs without error.
    /// ReceiveFailed uses it to tell a broken connection from an attempt that never worked.
    /// </summary>
    private bool m_bReceiveSuccess;

    private string m_strIp = "";
    private uint m_iPort;

    private bool m_bProxy;
    private int index_CurUsedProxpIp;
    private List<ProxyInfo> m_vcProxyInfo = new();
    private IProxy m_proxy;
    /// <summary>
    /// The target a proxy is asked to open a tunnel to. It is kept apart from m_strIp, which holds
    /// the proxy's own address during a proxy attempt.
    /// </summary>
    private string m_proxyAimIp = "";
    private uint m_iProxyAimPort;
    // no intranet address was given: the proxies are asked for the address of the direct attempt
    private bool m_bAimIsDirect = true;

    /// <summary>
    /// GetMsg reads this without a lock, so volatile makes a change visible to it from another
    /// thread.
    /// </summary>
    private volatile bool m_isLock;

    private readonly ConcurrentQueue<Decompression> m_queMsg = new();
    private readonly ConcurrentQueue<Decompression> m_queNoLockMsg = new();
    private readonly ConcurrentQueue<SocketStatusInfo> m_queSocketExp = new();
    private readonly List<int> m_lisNoLockMsgType = new();

    /// <summary>
    /// A null cipher or framing codec is replaced by its default, but a null logic codec is kept as
    /// null.
    /// </summary>
    public SocketDispatcher(string strKey, IAesDec aesDec, IDataPack dataPack, ILogicDataPack logicDataBale)
    {
        m_strKey = strKey;
        m_aesDec = aesDec ?? new AesDecDefault();
        m_data = dataPack ?? new DataPackDefault();
        m_logicData = logicDataBale;
    }

    public string GetKey() => m_strKey;

    /// <summary>Whether the current connection goes through a proxy.</summary>
    public bool IsProxy() => m_bProxy;

    // One connect attempt and, once it connected, the reading of that socket. Completions of a link that is no
    // longer the current one, or whose wait has ended, change nothing.
    private sealed class Link
    {
        public Socket Socket;
        public int Generation;
        public string Ip;
        public uint Port;
        public bool ViaProxy;
        /// <summary>
        /// Set by ConnectCallback as its last step for a link that is still current; it ends the
        /// wait in Connect.
        /// </summary>
        public readonly ManualResetEventSlim Done = new(false);
        public bool Completed;
        public bool Connected;
        /// <summary>
        /// Set when the wait ended without a completion. A callback that comes later sees it under
        /// the gate and leaves the dispatcher's state alone.
        /// </summary>
        public bool Abandoned;
        /// <summary>
        /// True from the creation of a proxy link until JudgeProxyReceive accepts the answer.
        /// Meanwhile received bytes are not frames and CanSend refuses to send.
        /// </summary>
        public bool HandshakePending;
        /// <summary>
        /// Gathers the answer over several reads, since the blank line that ends it can be split
        /// between two of them.
        /// </summary>
        public MemoryStream ProxyAnswer;
        public byte[] Buffer;
        /// <summary>
        /// The codecs are taken when the link is made, so a later RenewCodecs does not change them
        /// under a reader that is still running.
        /// </summary>
        public IAesDec AesDec;
        public IDataPack Data;
        public ILogicDataPack LogicData;
    }

    // ---- connecting -------------------------------------------------------------------------------------------

    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect)
    {
        lock (m_gate)
        {
            // A live connection is kept whatever host is passed in. Moving to another server goes
            // through ChangeConnect, which clears m_bConnect first.
            if (m_bConnect && !m_bAlreadyClose)
            {
                return true;
            }
            if (m_bAlreadyClose)
            {
                // a new connection after a break or a close: nothing is linked until it succeeds
                m_bConnect = false;
            }
        }
        if (!bProxyConnect)
        {
            // the caller's own connect always starts with the direct address
            m_bProxy = false;
            index_CurUsedProxpIp = 0;
            // The target has to be stored now: should the direct attempt fail, the proxy attempt
            // overwrites m_strIp and m_iPort with the proxy's address.
            if (m_bAimIsDirect)
            {
                m_proxyAimIp = strHost ?? "";
                m_iProxyAimPort = iPort;
            }
            if (m_bFrameUsed)
            {
                RenewCodecs();
            }
        }
        m_strIp = strHost ?? "";
        m_iPort = iPort;
        Log.Info("SocketDispatcher Connect " + m_strIp + ":" + iPort);
        // A port out of range is only logged here. For a numeric address the IPEndPoint
        // constructor then throws, and the catch block treats it as a failed attempt.
        if (iPort > 65535)
        {
            Log.Error("SocketDispatcher m_iPort > 65535");
        }

        int failure = 0;
        try
        {
            string address = m_strIp;
            AddressFamily family = AddressFamily.InterNetwork;
            AddrInfoFunc lookup = GetIpAddrInfo;
            if (lookup != null)
            {
                // The lookup answers with an address and an optional family joined by '&':
                // "host&ipv6" gives "host" and an IPv6 socket, while plain "host" stays IPv4.
                string[] parts = (lookup(m_strIp) ?? "").Split('&');
                address = parts[0];
                if (parts.Length > 1 && parts[1] == "ipv6")
                {
                    family = AddressFamily.InterNetworkV6;
                }
            }

            Link link;
            lock (m_gate)
            {
                Socket old = m_socket;
                // Queued entries are dropped only if the old socket was still connected. After a
                // failed attempt they must stay, because they hold the proxy events that
                // HandleConnectError and SetProxy have just queued for the game.
                if (old != null && old.Connected)
                {
                    CloseSocket(old);
                    ClearQueues();
                }
                else if (old != null)
                {
                    CloseSocket(old);
                }
                // From here on a fallback posted for an earlier link is stale.
                m_iGeneration++;
                link = new Link
                {
                    Socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp),
                    Generation = m_iGeneration,
                    Ip = m_strIp,
                    Port = iPort,
                    ViaProxy = m_bProxy,
                    HandshakePending = m_bProxy,
                    AesDec = m_aesDec,
                    Data = m_data,
                    LogicData = m_logicData,
                };
                m_socket = link.Socket;
                m_link = link;
            }

            Task connecting = IPAddress.TryParse(address, out IPAddress ip)
                ? link.Socket.ConnectAsync(new IPEndPoint(ip, (int)iPort))
                : link.Socket.ConnectAsync(address, (int)iPort);
            // The default scheduler runs the callback on the thread pool. On the caller's own
            // context it could not run, since that thread is about to block in the wait below.
            connecting.ContinueWith(t => ConnectCallback(link, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

            link.Done.Wait(s_iConnectTimeoutMs);
            bool connected;
            lock (m_gate)
            {
                // The wait's own result is not used: a completion can land between the time-out
                // and the taking of the gate. Completed, read under the gate, decides, so either
                // this method or the callback gives way.
                if (!link.Completed)
                {
                    link.Abandoned = true;
                }
                connected = link.Completed && link.Connected && link == m_link;
                if (connected)
                {
                    // The buffer and the flags must be in place before ReadLoop starts, as its
                    // first read uses them.
                    link.Buffer = new byte[RECEIVE_BUFFER_SIZE];
                    m_bReceiveSuccess = false;
                    m_bConnect = true;
                    m_bAlreadyClose = false;
                }
                else if (link.Abandoned)
                {
                    CloseSocket(link.Socket);
                }
            }
            if (connected)
            {
                Background.RunAsync(() => ReadLoop(link));
            }
            else
            {
                failure = 1;
            }
        }
        catch (Exception ex)
        {
            Log.Warning("SocketDispatcher Connect()" + ex.Message);
            failure = 2;
        }
        // This can recurse through ProxyConnect into Connect. With a direct address and two
        // proxies that all stay silent, three attempts of 5000 ms each block the caller for about
        // 15 seconds.
        if (failure != 0)
        {
            HandleConnectError(failure);
        }
        // Read after any fallback, so it tells the outcome of the last attempt. For a proxy link,
        // true means only that the proxy was reached; SOCKET_LINK_SUCCESS follows when the tunnel
        // opens.
        return m_bConnect;
    }

    public bool Connect(string strUrl, string strBakUrl) => false;

    private void ConnectCallback(Link link, Task connecting)
    {
        bool ok = connecting.Status == TaskStatus.RanToCompletion;
        lock (m_gate)
        {
            if (link.Abandoned || link != m_link)
            {
                // its wait is over or a newer attempt replaced it
                if (ok)
                {
                    CloseSocket(link.Socket);
                }
                return;
            }
            link.Completed = true;
            // A task that ran to completion is not enough; the socket must still be connected when
            // the result is recorded.
            link.Connected = ok && link.Socket.Connected;
            if (link.Connected && !link.ViaProxy)
            {
                // queued before the wait ends, so no event of the new link can come before it
                Enqueue(SocketStatusInfo.SOCKET_LINK_SUCCESS, link.Ip + ":" + link.Port + ",Proxy Mode=" + false);
            }
        }
        if (!ok)
        {
            Log.Warning("SocketDispatcher ConnectCallback()" + FailureText(connecting.Exception));
            // Waking the caller at once lets a refused connection move on to the next proxy
            // without using up the whole time-out.
            link.Done.Set();
            return;
        }
        if (link.ViaProxy)
        {
            try
            {
                // ProxyConnect has prepared m_proxy with the target before it called Connect, so
                // the request is ready by the time this thread needs it.
                link.Socket.Send(m_proxy.SendConnectInfo());
            }
            catch (Exception ex)
            {
                // the proxy's answer will not come; the first read fails and the next proxy is tried
                Log.Warning("SocketDispatcher ConnectCallback()" + ex.Message);
            }
        }
        link.Done.Set();
    }

    private void HandleConnectError(int from)
    {
        Log.Info("SocketDispatcher Connect Error from=" + from + ",m_bProxy=" + m_bProxy + ",index_CurUsedProxpIp=" + index_CurUsedProxpIp);
        // With two proxies, a failure at index 0 queues SOCKET_PROXY_NOT_LINK and tries index 1; a
        // failure at index 1 queues the same event and falls through to the final SOCKET_NOT_LINK.
        // The bounds check matters because SetProxyServerInfo can swap in a shorter list between
        // attempts; an index past its end goes straight to the final report.
        if (m_bProxy && index_CurUsedProxpIp < m_vcProxyInfo.Count)
        {
            ProxyInfo failed = m_vcProxyInfo[index_CurUsedProxpIp];
            Enqueue(SocketStatusInfo.SOCKET_PROXY_NOT_LINK, failed.szProxyIp + ":" + failed.iProxyPort);
            if (index_CurUsedProxpIp < m_vcProxyInfo.Count - 1)
            {
                index_CurUsedProxpIp++;
                ProxyConnect();
                return;
            }
        }
        else if (!m_bProxy && m_vcProxyInfo.Count > 0)
        {
            index_CurUsedProxpIp = 0;
            ProxyConnect();
            return;
        }
        lock (m_gate)
        {
            m_bConnect = false;
        }
        // After a proxy attempt m_strIp names the last proxy tried, so the target is added to the
        // text separately.
        Enqueue(SocketStatusInfo.SOCKET_NOT_LINK, new SocketDetailInfo("SocketDispatcher Proxy=" + m_bProxy + ",connect fail," + m_strIp + ":" + m_iPort
            + ",intranetIp " + m_proxyAimIp + ":" + m_iProxyAimPort, 0, ""));
    }

    private void ProxyConnect()
    {
        ProxyInfo proxy = m_vcProxyInfo[index_CurUsedProxpIp];
        Log.Info("SocketDispatcher ProxyConnect index=" + (index_CurUsedProxpIp + 1) + " Proxp ip（Count=" + m_vcProxyInfo.Count + "）"
            + proxy.szProxyIp + ":" + proxy.iProxyPort);
        // The proxy mode has to be set before Connect, which copies it into the new Link as
        // ViaProxy and HandshakePending.
        SetProxy(true, proxy.szProxyIp, proxy.iProxyPort);
        m_proxy ??= new HttpProxy();
        m_proxy.Init();
        m_proxy.SetConnectInfo(m_proxyAimIp, (int)m_iProxyAimPort);
        Connect(proxy.szProxyIp, (uint)proxy.iProxyPort, null, true);
    }

    private void SetProxy(bool bProxy, string ip, int port)
    {
        if (bProxy)
        {
            m_bProxy = true;
            Enqueue(SocketStatusInfo.SOCKET_PROXY, ip + ":" + port);
        }
        else
        {
            m_bProxy = false;
            index_CurUsedProxpIp = 0;
            Enqueue(SocketStatusInfo.SOCKET_NORMAL, m_strIp + ":" + m_iPort);
        }
    }

    public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
        // The live connection is dropped first, or Connect would return early and stay on the old
        // server. With m_bAlreadyClose set, the old reader's failing read is ignored instead of
        // being reported as a break.
        lock (m_gate)
        {
            if (m_bConnect)
            {
                m_bConnect = false;
                m_bAlreadyClose = true;
                CloseSocket(m_socket);
                ClearQueues();
            }
        }
        // no half-received frame of the old server may survive
        RenewCodecs();
        // With no intranet host the target is briefly the old address; the direct Connect below
        // replaces it with strHost.
        SetProxyServerInfo(m_vcProxyInfo, strIntranetHost, (int)iIntranetPort);
        SetProxy(false, "", 0);
        Connect(strHost, iPort, null, false);
    }

    public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
        // The list is copied, so later changes to the caller's list cannot shift the index of the
        // proxy in use.
        m_vcProxyInfo = vcProxyInfo == null ? new List<ProxyInfo>() : new List<ProxyInfo>(vcProxyInfo);
        if (string.IsNullOrEmpty(aimIp))
        {
            m_bAimIsDirect = true;
            m_proxyAimIp = m_strIp;
            m_iProxyAimPort = m_iPort;
        }
        else
        {
            m_bAimIsDirect = false;
            m_proxyAimIp = aimIp;
            m_iProxyAimPort = (uint)aimPort;
        }
        if (m_vcProxyInfo.Count > 0)
        {
            Log.Info("SocketDispatcher SetProxy Count=" + m_vcProxyInfo.Count);
        }
        Log.Info("SocketDispatcher SetIntranetIP=" + aimIp + ":" + aimPort);
    }

    // ---- receiving (I/O threads) -------------------------------------------------------------------------------

    private async Task ReadLoop(Link link)
    {
        // a proxy that accepts and never answers gets the wait of a connect attempt, then counts as not reached
        using var handshake = link.HandshakePending ? new CancellationTokenSource(s_iConnectTimeoutMs) : null;
        while (true)
        {
            int n;
            // One timer covers the whole handshake, so a proxy that sends its answer in small
            // pieces gains no extra time. Once the tunnel is open, reads take no token and the
            // timer no longer matters.
            bool waitingForProxy = handshake != null && link.HandshakePending;
            try
            {
                n = await link.Socket.ReceiveAsync(link.Buffer.AsMemory(), SocketFlags.None, waitingForProxy ? handshake.Token : CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception) when (waitingForProxy && handshake.IsCancellationRequested)
            {
                HandshakeTimedOut(link);
                return;
            }
            catch (Exception ex)
            {
                ReceiveFailed(link, ex);
                return;
            }
            bool goOn;
            try
            {
                // An exception from a codec is handled like a failed read, so bad data cannot end
                // the loop without being dealt with.
                goOn = ReceiveCallBack(link, n);
            }
            catch (Exception ex)
            {
                ReceiveFailed(link, ex);
                return;
            }
            if (!goOn)
            {
                return;
            }
        }
    }

    // One completed read; whether to read on.
    private bool ReceiveCallBack(Link link, int n)
    {
        Action fallback = null;
        bool goOn;
        lock (m_gate)
        {
            // A read that finishes after a close or after a newer attempt belongs to nobody;
            // returning false ends its loop.
            if (m_bAlreadyClose || link != m_link)
            {
                return false;
            }
            if (link.HandshakePending)
            {
                goOn = JudgeProxyReceive(link, n, out fallback);
            }
            else if (n == 0)
            {
                // Zero bytes means that the other side closed the connection in an orderly way.
                // During a handshake JudgeProxyReceive deals with that case itself.
                Log.Error("SocketDispatcher ReceiveCallBack() exception 1");
                ExceptClose(1, "");
                goOn = false;
            }
            else
            {
                goOn = HandleFrames(link, link.Buffer, n);
            }
        }
        // Posted after the gate is released, so the fallback is never queued while the lock is
        // held.
        if (fallback != null)
        {
            MainThread.Post(fallback);
        }
        return goOn;
    }

    // The proxy's answer ends with an empty line; what follows it in the same read is already frame data.
    private bool JudgeProxyReceive(Link link, int n, out Action fallback)
    {
        fallback = null;
        link.ProxyAnswer ??= new MemoryStream();
        if (n > 0)
        {
            link.ProxyAnswer.Write(link.Buffer, 0, n);
        }
        // GetBuffer returns the stream's inner array, which can be longer than its content, so
        // seenLength must go along with it.
        byte[] seen = link.ProxyAnswer.GetBuffer();
        int seenLength = (int)link.ProxyAnswer.Length;
        int end = IndexOfBlankLine(seen, seenLength);
        // Reads on only while there is no blank line, the proxy has not closed and the answer is
        // within the limit. If one read ends in "\r\n\r" and the next begins with "\n", the end is
        // found then, because the search covers everything gathered.
        if (end < 0 && n > 0 && seenLength <= MaxProxyAnswer)
        {
            return true;
        }
        int result = 0;
        if (end >= 0)
        {
            result = m_proxy.JudgeConnectInfoSuccess(seen.AsSpan(0, end).ToArray());
        }
        if (result == 1 || result == 2)
        {
            link.HandshakePending = false;
            link.ProxyAnswer = null;
            Enqueue(SocketStatusInfo.SOCKET_LINK_SUCCESS, link.Ip + ":" + link.Port + ",Proxy Mode=" + true);
            // If 100 bytes have been gathered and the answer ends at 39, the other 61 are the
            // start of the frame stream. They must be handled now, as no later read will return
            // them.
            int rest = seenLength - end;
            if (rest == 0)
            {
                return true;
            }
            return HandleFrames(link, seen.AsSpan(end, rest).ToArray(), rest);
        }
        // refused, closed or answered with no proxy answer: this proxy counts as failed and the next one is tried
        Log.Warning("SocketDispatcher Proxy connect fail," + link.Ip + ":" + link.Port + ",intranetIp " + m_proxyAimIp + ":" + m_iProxyAimPort);
        // The queues are kept: this link has announced no success yet, and the proxy events
        // already queued still have to reach the game.
        fallback = DropLinkAsFailedAttempt(link, false, 2);
        return false;
    }

    private void HandshakeTimedOut(Link link)
    {
        Action fallback;
        lock (m_gate)
        {
            // A close or a new attempt can come in between the time-out and the taking of the
            // gate; the link is then no longer this method's business.
            if (m_bAlreadyClose || link != m_link || !link.HandshakePending)
            {
                return;
            }
            Log.Warning("SocketDispatcher Proxy no answer in " + s_iConnectTimeoutMs + " ms," + link.Ip + ":" + link.Port + ",intranetIp " + m_proxyAimIp + ":" + m_iProxyAimPort);
            fallback = DropLinkAsFailedAttempt(link, false, 1);
        }
        MainThread.Post(fallback);
    }

    /// <summary>
    /// Returns the index just past the blank line, or -1. For "A\r\n\r\n" the match is at index 4
    /// and the result is 5, which serves both as the answer's length and as the start of what
    /// follows.
    /// </summary>
    private static int IndexOfBlankLine(byte[] data, int count)
    {
        for (int i = 3; i < count; i++)
        {
            if (data[i] == '\n' && data[i - 1] == '\r' && data[i - 2] == '\n' && data[i - 3] == '\r')
            {
                return i + 1;
            }
        }
        return -1;
    }

    // Cuts the bytes into messages and queues them; a malformed frame ends the connection.
    private bool HandleFrames(Link link, byte[] bytes, int count)
    {
        m_bFrameUsed = true;
        // A count of 0 or more bounds the loop below. A negative one marks a malformed frame, and
        // the loop then runs until GetData has no message left.
        int found = link.Data.PushData(bytes, count);
        // messages before a malformed frame are whole and still delivered
        for (int i = 0; found < 0 || i < found; i++)
        {
            byte[] payload = link.Data.GetData();
            if (payload == null)
            {
                break;
            }
            // Undoes the layers of SendImage in reverse order: framing, cipher, then the logic
            // codec, which yields the message type.
            byte[] plain = link.AesDec.Decrypt(payload);
            int type = link.LogicData.UnPack(plain);
            var msg = new Decompression(type, plain, plain.Length);
            // The queue is chosen on arrival, so a type added later through AddNoLockMsgType does
            // not move messages that are already waiting.
            if (IsNoLockMsg(type))
            {
                m_queNoLockMsg.Enqueue(msg);
            }
            else
            {
                m_queMsg.Enqueue(msg);
            }
        }
        if (found < 0)
        {
            ExceptClose(2, "malformed frame");
            return false;
        }
        // Set even when the bytes completed no message: part of a frame already counts as use, and
        // a later failure is then reported as a break instead of starting a fallback.
        m_bReceiveSuccess = true;
        return true;
    }

    private void ReceiveFailed(Link link, Exception ex)
    {
        Action fallback = null;
        lock (m_gate)
        {
            if (m_bAlreadyClose || link != m_link)
            {
                return;
            }
            if (ex is ObjectDisposedException)
            {
                Log.Warning("SocketDispatcher ReceiveCallBack() ObjectDisposedException,but continue" + ex.Message);
                return;
            }
            Log.Error("SocketDispatcher ReceiveCallBack() exception 2");
            Log.Error("SocketDispatcher ReceiveCallBack()" + ex.Message);
            if (ex is SocketException se)
            {
                Log.Error("SocketDispatcher ReceiveCallBack()" + se.ErrorCode);
            }
            if (m_bReceiveSuccess)
            {
                ExceptClose(2, ex.Message);
            }
            else
            {
                // nothing of this connection was ever used: it counts as a failed attempt, and a link event it
                // already announced must not reach the game
                fallback = DropLinkAsFailedAttempt(link, !link.HandshakePending, 2);
            }
        }
        if (fallback != null)
        {
            MainThread.Post(fallback);
        }
    }

    // Called under the gate on an I/O thread. The fallback it returns runs on the main thread, where every other
    // connect runs; an attempt started meanwhile (or a close) makes it stale.
    private Action DropLinkAsFailedAttempt(Link link, bool clearQueues, int from)
    {
        // Both flags are set before the fallback runs, so sends are refused and the reader stops
        // while it waits for the main thread.
        m_bConnect = false;
        m_bAlreadyClose = true;
        CloseSocket(link.Socket);
        if (clearQueues)
        {
            ClearQueues();
        }
        // Copied under the gate. If Connect or Close raises the field before the fallback runs,
        // the numbers differ and nothing is retried.
        int generation = m_iGeneration;
        return () =>
        {
            lock (m_gate)
            {
                if (generation != m_iGeneration)
                {
                    return;
                }
            }
            // Runs outside the gate because it may block in Connect, whose callback has to take
            // the gate on another thread.
            HandleConnectError(from);
        };
    }

    // A connection that breaks; called under the gate. A send that fails as the read loop breaks (or the other way
    // round) finds it already closed: the break is reported once.
    private void ExceptClose(int from, string exceptionInfo)
    {
        // Whichever of the reader and the sender comes second finds m_bAlreadyClose set and
        // returns, which keeps the report single.
        if (!m_bConnect || m_bAlreadyClose)
        {
            return;
        }
        Enqueue(SocketStatusInfo.SOCKET_NOT_LINK, new SocketDetailInfo("SocketDispatcher Exception close" + from + "," + exceptionInfo + ",Proxy=" + m_bProxy
            + ",connect " + m_strIp + ":" + m_iPort + ",intranetIp " + m_proxyAimIp + ":" + m_iProxyAimPort, 0, ""));
        CloseSocket(m_socket);
        m_bAlreadyClose = true;
    }

    // ---- sending (main thread) ---------------------------------------------------------------------------------

    public int SendMsg(object obj, int bType)
    {
        // The send overloads return the bytes written, -1 if there is no usable connection, and -3
        // if the record has no image or the send failed.
        LogSend(bType);
        if (!CanSend())
        {
            return -1;
        }
        byte[] image = XConvert.ToByte(obj);
        if (image == null)
        {
            Log.Error("SocketDispatcher SendMsg() record has no image, msgType=" + To0x(bType));
            return -3;
        }
        return SendImage(image, bType, 4);
    }

    public int SendMsg(byte[] data, int bType)
    {
        LogSend(bType);
        if (!CanSend())
        {
            return -1;
        }
        return SendImage(data, bType, 4);
    }

    public int SendMsg(List<object> objs, int bType)
    {
        // An empty list gives the same -1 as a missing connection. Records without an image are
        // left out of the joined block.
        if (objs == null || objs.Count == 0 || !CanSend())
        {
            return -1;
        }
        using var ms = new MemoryStream();
        foreach (object obj in objs)
        {
            byte[] image = XConvert.ToByte(obj);
            if (image != null)
            {
                ms.Write(image, 0, image.Length);
            }
        }
        // The last argument only marks, in the log and in the closing text, which path failed.
        return SendImage(ms.ToArray(), bType, 3);
    }

    private void LogSend(int bType)
    {
        Log.Info("SocketDispatcher SendMsg() msgType=" + To0x(bType) + ",m_strIp=" + m_strIp + ":" + m_iPort + ",Proxy Mode=" + m_bProxy);
    }

    private bool CanSend()
    {
        lock (m_gate)
        {
            // a proxy connection is not linked before its tunnel opened
            return m_bConnect && !m_bAlreadyClose && m_link != null && !m_link.HandshakePending;
        }
    }

    private int SendImage(byte[] image, int bType, int from)
    {
        Socket socket = m_socket;
        try
        {
            // Pack's result is not taken, so its effect must be on image itself, which Encrypt
            // reads next. The byte[] overload passes the caller's own array here without a copy.
            m_logicData.Pack(image, bType);
            byte[] payload = m_aesDec.Encrypt(image);
            byte[] frame = m_data.Pack(payload, m_aesDec.IsEnc());
            // Counts the bytes of the finished frame, so the result can differ from the length of
            // the record image.
            return socket.Send(frame);
        }
        catch (Exception ex)
        {
            Log.Error("SocketDispatcher SendMsg() exception " + from);
            Log.Error("SocketDispatcher SendMsg()" + ex.Message);
            lock (m_gate)
            {
                ExceptClose(from, ex.Message);
            }
            return -3;
        }
    }

    // ---- closing and queues ------------------------------------------------------------------------------------

    public void Close()
    {
        lock (m_gate)
        {
            // a fallback still waiting for the main thread must not reconnect a closed dispatcher
            m_iGeneration++;
            // A dispatcher that is not connected queues no SOCKET_CLOSE, but the generation above
            // has been raised all the same.
            if (!m_bConnect)
            {
                return;
            }
            Log.Info("SocketDispatcher Close()");
            Enqueue(SocketStatusInfo.SOCKET_CLOSE, new SocketDetailInfo("SocketDispatcher close Proxy=" + m_bProxy + ",connect " + m_strIp + ":" + m_iPort
                + ",intranetIp " + m_proxyAimIp + ":" + m_iProxyAimPort, 0, ""));
            // m_bConnect stays true; this flag alone makes CanSend refuse and lets the next
            // Connect start anew.
            m_bAlreadyClose = true;
            try
            {
                m_socket?.Close();
            }
            catch (Exception ex)
            {
                Log.Warning("SocketDispatcher Close()" + ex.Message);
            }
        }
    }

    public bool IsConnect()
    {
        // Socket.Connected reflects the last operation on the socket and is also true while a
        // proxy tunnel is still opening, so true here does not promise that SendMsg will accept a
        // message.
        Socket socket = m_socket;
        return socket != null && socket.Connected;
    }

    public void LockMsg() => m_isLock = true;

    public void UnlockMsg() => m_isLock = false;

    /// <summary>
    /// Drops waiting status events along with the messages, so a link or close event not yet polled
    /// is lost.
    /// </summary>
    public void CleanAllMsg() => ClearQueues();

    public Decompression GetMsg()
    {
        if (m_queNoLockMsg.TryDequeue(out Decompression msg))
        {
            return msg;
        }
        // While locked, ordinary messages stay queued in order, and null can then mean that they
        // are being held back.
        if (!m_isLock && m_queMsg.TryDequeue(out msg))
        {
            return msg;
        }
        return null;
    }

    public SocketStatusInfo GetSocketStatus() => m_queSocketExp.TryDequeue(out SocketStatusInfo info) ? info : null;

    public void AddNoLockMsgType(int iMsgType)
    {
        // HandleFrames looks types up on an I/O thread while the owner may be adding one, and List
        // does not allow that without a lock.
        lock (m_lisNoLockMsgType)
        {
            if (!m_lisNoLockMsgType.Contains(iMsgType))
            {
                m_lisNoLockMsgType.Add(iMsgType);
            }
        }
    }

    private bool IsNoLockMsg(int iMsgType)
    {
        lock (m_lisNoLockMsgType)
        {
            return m_lisNoLockMsgType.Contains(iMsgType);
        }
    }

    private void Enqueue(string name, object content) => m_queSocketExp.Enqueue(new SocketStatusInfo(name, content));

    private void ClearQueues()
    {
        m_queMsg.Clear();
        m_queNoLockMsg.Clear();
        m_queSocketExp.Clear();
    }

    /// <summary>
    /// A link that already exists keeps the codecs it was made with; the new ones take effect with
    /// the next Link.
    /// </summary>
    private void RenewCodecs()
    {
        m_aesDec = Renew(m_aesDec);
        m_data = Renew(m_data);
        m_logicData = Renew(m_logicData);
        m_bFrameUsed = false;
    }

    private static T Renew<T>(T current) where T : class
    {
        if (current == null)
        {
            return null;
        }
        try
        {
            // Needs a public parameterless constructor. A codec without one makes this throw, and
            // the current instance stays in use with whatever state it holds.
            return (T)Activator.CreateInstance(current.GetType());
        }
        catch (Exception ex)
        {
            Log.Warning("SocketDispatcher cannot renew " + current.GetType().Name + ": " + ex.Message);
            return current;
        }
    }

    private static void CloseSocket(Socket socket)
    {
        if (socket == null)
        {
            return;
        }
        try
        {
            // Failures are swallowed because callers close in the middle of a state change that
            // has to be finished.
            socket.Close();
        }
        catch (Exception)
        {
            // already gone
        }
    }

    /// <summary>
    /// A canceled task carries no exception, hence the fixed text for null.
    /// </summary>
    private static string FailureText(AggregateException ex) => ex == null ? "canceled" : ex.GetBaseException().Message;

    /// <summary>
    /// 255 gives "0xFF"; a negative value shows its two's complement, so -1 gives "0xFFFFFFFF".
    /// </summary>
    private static string To0x(int value) => "0x" + value.ToString("X");
}
