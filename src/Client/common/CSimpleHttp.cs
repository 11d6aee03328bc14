using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>
/// One HTTP exchange run on a worker thread; the caller polls <see cref="IsDone"/>, <see cref="Error"/> and the
/// body. Plain "http" goes over a TCP connection of its own with a hand-written HTTP/1.1 request, "https" through
/// the platform's HTTP client. <see cref="DplusIP"/> points the connection at a fallback address while the request
/// still names the host.
/// </summary>
public class CSimpleHttp
{
    public const int MAX_REDIRECTS = 5;

    /// <summary>Size of one read of the reply.</summary>
    public const int READ_PIECE = 10240;

    /// <summary>The one user-agent text of both kinds of exchange.</summary>
    public const string USER_AGENT = "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.1; SV1)";

    public const string ERROR_PREFIX = "CSimpleHttp Exception: ";
    public const string CANCELLED_HTTP = "CSimpleHttp user cancelled http request.";
    public const string CANCELLED_HTTPS = "user cancelled https request.";
    public const string CONNECT_TIMEOUT = "Connection TimeOut";
    public const string READ_TIMEOUT = "Read TimeOut";
    public const string NO_REPLY = "CSimpleHttp server closed the connection without a reply.";

    /// <summary>The default of <see cref="MaxBodyBytes"/>.</summary>
    public const int DefaultMaxBodyBytes = 8 * 1024 * 1024;

    private static readonly Lazy<HttpClient> s_getClient = new(() => new HttpClient(new SocketsHttpHandler { UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private static int s_iDefaultTimeOut = 30;
    private static int s_iMaxBodyBytes = DefaultMaxBodyBytes;

    public ConnectionType Connection = ConnectionType.GET;

    /// <summary>Value of the Host header; when none, the host name of the address being fetched.</summary>
    public string Host;

    public Encoding Encoding = new UTF8Encoding(false);

    public string PostData;

    public bool KeepAlive;

    public int StatusCode;

    /// <summary>Fallback address: the connection goes there instead of the host of the address.</summary>
    public string DplusIP;

    /// <summary>Reply headers; names are matched without regard to case.</summary>
    public Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private readonly object m_gate = new();
    private TcpClient m_sTcpClient;
    private CancellationTokenSource m_httpsCancel;
    private byte[] m_sBytes;
    private string m_strError;
    private volatile bool m_bIsDone;
    private volatile bool m_bCancelAsync;
    private int m_iConnectTimeOut = 3;
    private int m_iTimeOut;
    private readonly int m_iMsgType;

    public CSimpleHttp(int msgType)
    {
        m_iMsgType = msgType;
    }

    /// <summary>
    /// Seconds an exchange may wait for its reply when its caller sets none (also the limit of <see cref="HttpGet"/>);
    /// a setting, at least 1.
    /// </summary>
    public static int DefaultTimeOut
    {
        get => Volatile.Read(ref s_iDefaultTimeOut);
        set => Volatile.Write(ref s_iDefaultTimeOut, Math.Max(1, value));
    }

    /// <summary>
    /// The most bytes a reply body may have (of any exchange, <see cref="HttpGet"/> too): replies are one record's hex
    /// text, and a body that runs on fails with its own error instead of filling memory. A setting, at least 1.
    /// </summary>
    public static int MaxBodyBytes
    {
        get => Volatile.Read(ref s_iMaxBodyBytes);
        set => Volatile.Write(ref s_iMaxBodyBytes, Math.Max(1, value));
    }

    static CSimpleHttp()
    {
        ProcessState.Register(ResetOrder.Client, ResetDefaults);
    }

    internal static void ResetDefaults()
    {
        DefaultTimeOut = 30;
        MaxBodyBytes = DefaultMaxBodyBytes;
    }

    public byte[] Bytes => m_sBytes;

    /// <summary>The body decoded with <see cref="Encoding"/>; null when there is none.</summary>
    public string Text
    {
        get
        {
            byte[] body = m_sBytes;
            Log.Info("CSimpleHttp byte len:" + (body?.Length ?? 0));
            return body == null ? null : Encoding.GetString(body);
        }
    }

    public string Error => m_strError;

    public bool IsDone => m_bIsDone;

    public int MsgType => m_iMsgType;

    /// <summary>TCP connect time-out in seconds (plain exchanges) and connect limit of "https" ones.</summary>
    public int ConnectTimeOut
    {
        get => m_iConnectTimeOut;
        set => m_iConnectTimeOut = value;
    }

    /// <summary>Seconds the reply may take once connected; 0 or less means <see cref="DefaultTimeOut"/>, so no exchange waits for ever.</summary>
    public int TimeOut
    {
        get => m_iTimeOut;
        set => m_iTimeOut = value;
    }

    private int EffectiveTimeOut => m_iTimeOut > 0 ? m_iTimeOut : DefaultTimeOut;

    private int EffectiveConnectTimeOut => m_iConnectTimeOut > 0 ? m_iConnectTimeOut : DefaultTimeOut;

    // ---- running ---------------------------------------------------------------------------------------------

    /// <summary>Runs the exchange on a worker thread and returns at once; the outcome is only in the fields.</summary>
    public void AsyncVisit(string url)
    {
        m_bCancelAsync = false;
        Background.Run(() =>
        {
            if (url != null && url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
            {
                SyncVisit3(url);
            }
            else
            {
                SyncVisit(url);
            }
        }, blocking: true);
    }

    /// <summary>The plain exchange on the calling thread; the body, or null.</summary>
    public byte[] SyncVisit(string url) => Visit(url, false);

    /// <summary>The "https" exchange on the calling thread; the body, or null.</summary>
    public byte[] SyncVisit3(string url) => Visit(url, true);

    /// <summary>Stops the exchange: a worker that has not begun an attempt fails as cancelled, one that is busy fails on its closed connection.</summary>
    public void CancelRequest()
    {
        m_bCancelAsync = true;
        TcpClient client;
        CancellationTokenSource https;
        lock (m_gate)
        {
            client = m_sTcpClient;
            m_sTcpClient = null;
            https = m_httpsCancel;
        }
        client?.Close();
        try
        {
            https?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // that attempt already ended
        }
    }

    private byte[] Visit(string url, bool https)
    {
        string current = url;
        int redirects = 0;
        try
        {
            while (true)
            {
                if (m_bCancelAsync)
                {
                    throw new OperationCanceledException(https ? CANCELLED_HTTPS : CANCELLED_HTTP);
                }
                m_strError = null;
                m_bIsDone = false;
                bool replied = https ? HttpsAttempt(current) : PlainAttempt(current);
                if (!replied)
                {
                    // a server that takes the request and closes without a word has failed, not "still busy"
                    throw new IOException(NO_REPLY);
                }
                if (StatusCode == 302 && responseHeaders.TryGetValue("Location", out string location) && redirects < MAX_REDIRECTS)
                {
                    redirects++;
                    Uri from = new Uri(current);
                    Uri to = new Uri(from, location);
                    if (!string.Equals(from.Host, to.Host, StringComparison.OrdinalIgnoreCase))
                    {
                        // a fallback address stands for one host only
                        DplusIP = null;
                    }
                    Host = null;
                    current = to.AbsoluteUri;
                    // an "https" target is fetched over TLS with its certificate check, never in the clear
                    https = to.Scheme == Uri.UriSchemeHttps;
                    continue;
                }
                if (StatusCode >= 200 && StatusCode <= 299)
                {
                    m_bIsDone = true;
                    return m_sBytes;
                }
                throw new IOException((https ? "Error StatusCode " : "CSimpleHttp Error StatusCode ") + StatusCode + "url:" + UrlPrefix(current));
            }
        }
        catch (Exception ex)
        {
            m_strError = ERROR_PREFIX + ex.Message;
            Log.Error(m_strError);
            m_bIsDone = true;
            return m_sBytes;
        }
    }

    /// <summary>The address up to its first "?": what logs and error texts may show of a request.</summary>
    public static string UrlPrefix(string url)
    {
        if (url == null)
        {
            return "";
        }
        int q = url.IndexOf('?');
        return q < 0 ? url : url.Substring(0, q);
    }

    // ---- plain exchange --------------------------------------------------------------------------------------

    // False when the server sent not a byte.
    private bool PlainAttempt(string url)
    {
        string request = makeReqStr(url, out string connectHost, out int port);
        byte[] bytes = Encoding.GetBytes(request);
        TcpClient client = CAsyncTcpClient.Connect(connectHost, port, EffectiveConnectTimeOut * 1000, created =>
        {
            lock (m_gate)
            {
                m_sTcpClient = created;
            }
            if (m_bCancelAsync)
            {
                created.Close();
            }
        });
        try
        {
            NetworkStream stream = client.GetStream();
            stream.Write(bytes, 0, bytes.Length);
            // read up to the body's end, not the close: a server may keep the connection open after a whole reply
            var reply = new HttpReplyReader(TimedReader(client, stream), Encoding, MaxBodyBytes);
            if (!reply.ReadHead(responseHeaders, out int status))
            {
                return false;
            }
            StatusCode = status;
            m_sBytes = reply.ReadBody(responseHeaders, status);
            stream.Close();
            return true;
        }
        finally
        {
            client.Close();
            lock (m_gate)
            {
                if (m_sTcpClient == client)
                {
                    m_sTcpClient = null;
                }
            }
        }
    }

    /// <summary>Reads of the connection within the reply's time-out, which counts from the first read.</summary>
    private Func<byte[], int, int, int> TimedReader(TcpClient client, NetworkStream stream)
    {
        var watch = Stopwatch.StartNew();
        long limit = EffectiveTimeOut * 1000L;
        return (buffer, offset, count) =>
        {
            long left = limit - watch.ElapsedMilliseconds;
            if (left <= 0)
            {
                throw new TimeoutException(READ_TIMEOUT);
            }
            Socket socket = client.Client ?? throw new ObjectDisposedException(nameof(TcpClient));
            socket.ReceiveTimeout = (int)Math.Min(int.MaxValue, left);
            try
            {
                return stream.Read(buffer, offset, count);
            }
            catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                throw new TimeoutException(READ_TIMEOUT);
            }
        };
    }

    /// <summary>The plain request text (with the post data of a POST); gives the host and port to connect to.</summary>
    public string makeReqStr(string url, out string host, out int port)
    {
        var uri = new Uri(url);
        host = string.IsNullOrEmpty(DplusIP) ? uri.DnsSafeHost : DplusIP;
        port = uri.Port;
        if (Host == null)
        {
            // a request sent to a fallback address still names the host it is for
            Host = uri.Host;
        }
        bool post = Connection == ConnectionType.POST;
        bool hasBody = post && !string.IsNullOrEmpty(PostData);
        var sb = new StringBuilder();
        sb.Append(post ? "POST" : "GET").Append(' ').Append(uri.PathAndQuery).Append(" HTTP/1.1\r\n");
        sb.Append("Accept: */*\r\n");
        sb.Append("Accept-Language: zh-cn\r\n");
        // a coded body would come back as bytes the caller cannot read
        sb.Append("Accept-Encoding: identity\r\n");
        sb.Append("User-Agent: ").Append(USER_AGENT).Append("\r\n");
        sb.Append("Host: ").Append(Host).Append("\r\n");
        if (hasBody)
        {
            sb.Append("Content-Length: ").Append(Encoding.GetByteCount(PostData).ToString(CultureInfo.InvariantCulture)).Append("\r\n");
            sb.Append("Content-Type: application/x-www-form-urlencoded\r\n");
        }
        sb.Append("Connection: close\r\n");
        sb.Append("\r\n");
        if (post && PostData != null)
        {
            sb.Append(PostData);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads status, headers and body from received bytes, as the exchange reads them from its connection (the end of
    /// the bytes is the close); <paramref name="startIndex"/> ends past the head. A reply it cannot read correctly
    /// throws <see cref="HttpReplyException"/>.
    /// </summary>
    public void ParseResponseHeader(byte[] buffer, ref int startIndex)
    {
        int from = Math.Clamp(startIndex, 0, buffer.Length);
        var reply = HttpReplyReader.Over(buffer, from, Encoding, MaxBodyBytes);
        if (!reply.ReadHead(responseHeaders, out int status))
        {
            throw new HttpReplyException(NO_REPLY);
        }
        StatusCode = status;
        startIndex = from + (int)reply.Consumed;
        m_sBytes = reply.ReadBody(responseHeaders, status);
    }

    /// <summary>Decodes a chunked body from <paramref name="startIndex"/>; a reply it cannot read correctly throws <see cref="HttpReplyException"/>.</summary>
    public void ParseChunckData(byte[] buffer, int startIndex)
    {
        m_sBytes = HttpReplyReader.Over(buffer, startIndex, Encoding, MaxBodyBytes).ReadChunked();
    }

    // ---- "https" exchange ------------------------------------------------------------------------------------

    private bool HttpsAttempt(string url)
    {
        var uri = new Uri(url);
        string dplus = DplusIP;
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            PooledConnectionLifetime = TimeSpan.Zero,
            ConnectTimeout = TimeSpan.FromSeconds(EffectiveConnectTimeOut),
        };
        // the name check stays on the host of the address even when the connection goes to a fallback address
        handler.SslOptions.RemoteCertificateValidationCallback = CheckValidationResult;
        handler.ConnectCallback = (context, token) => ConnectTo(string.IsNullOrEmpty(dplus) ? context.DnsEndPoint.Host : dplus, context.DnsEndPoint.Port, token);
        using var client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(EffectiveTimeOut));
        lock (m_gate)
        {
            m_httpsCancel = cancel;
        }
        if (m_bCancelAsync)
        {
            cancel.Cancel();
        }
        bool post = Connection == ConnectionType.POST && PostData != null;
        using var request = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, uri)
        {
            Version = HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        request.Headers.TryAddWithoutValidation("User-Agent", USER_AGENT);
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        if (post)
        {
            request.Content = new ByteArrayContent(Encoding.GetBytes(PostData));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        }
        try
        {
            using HttpResponseMessage response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).GetAwaiter().GetResult();
            StatusCode = (int)response.StatusCode;
            responseHeaders.Clear();
            foreach (var h in response.Headers.Concat(response.Content.Headers))
            {
                responseHeaders.TryAdd(h.Key, string.Join(", ", h.Value));
            }
            // headers came, so the server did answer: an empty body is an empty body
            m_sBytes = ReadPlatformBody(response, cancel.Token);
            return true;
        }
        catch (OperationCanceledException) when (!m_bCancelAsync)
        {
            // our own limit, or the handler's connect limit
            throw new TimeoutException(cancel.IsCancellationRequested ? READ_TIMEOUT : CONNECT_TIMEOUT);
        }
        finally
        {
            lock (m_gate)
            {
                m_httpsCancel = null;
            }
        }
    }

    private static async ValueTask<Stream> ConnectTo(string host, int port, CancellationToken token)
    {
        EndPoint remote = IPAddress.TryParse(host, out IPAddress ip) ? new IPEndPoint(ip, port) : new DnsEndPoint(host, port);
        Socket socket = remote is IPEndPoint ep ? new Socket(ep.AddressFamily, SocketType.Stream, ProtocolType.Tcp) : new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.NoDelay = true;
            if (remote is IPEndPoint target)
            {
                socket.Bind(BindIPEndPointCallback(null, target, 0));
            }
            await socket.ConnectAsync(remote, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Certificate check of "https" exchanges: a trusted chain whose certificate names the host of the address.</summary>
    public bool CheckValidationResult(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors)
    {
        return NorvaWebCertificateDefault.IsAcceptable(certificate, errors);
    }

    /// <summary>Local end of an "https" connection: any address of the remote's family, a port of the system's choice.</summary>
    public static IPEndPoint BindIPEndPointCallback(object servicePoint, IPEndPoint remoteEndPoint, int retryCount)
    {
        return remoteEndPoint != null && remoteEndPoint.AddressFamily == AddressFamily.InterNetworkV6
            ? new IPEndPoint(IPAddress.IPv6Any, 0)
            : new IPEndPoint(IPAddress.Any, 0);
    }

    /// <summary>The body of a reply of the platform's client, under the same cap and coding rules as a plain reply.</summary>
    private static byte[] ReadPlatformBody(HttpResponseMessage response, CancellationToken token)
    {
        int cap = MaxBodyBytes;
        // the platform's client undoes chunked alone: another transfer coding would hand on still-coded bytes,
        // which the plain exchange refuses too
        string[] transfer = response.Headers.TransferEncoding.Select(t => t.Value).ToArray();
        if (transfer.Any(t => !t.Equals("chunked", StringComparison.OrdinalIgnoreCase)))
        {
            throw new HttpReplyException("CSimpleHttp the reply has a transfer coding the client cannot read: " + ErrorText.Printable(string.Join(", ", transfer)));
        }
        ICollection<string> codings = response.Content.Headers.ContentEncoding;
        if (codings.Any(c => !c.Equals("identity", StringComparison.OrdinalIgnoreCase)))
        {
            throw new HttpReplyException("CSimpleHttp the reply has a content coding the client did not ask for: " + string.Join(", ", codings));
        }
        if (response.Content.Headers.ContentLength > cap)
        {
            throw new HttpReplyException("CSimpleHttp the reply's body of " + response.Content.Headers.ContentLength + " bytes is more than the limit of " + cap);
        }
        using Stream body = response.Content.ReadAsStream(token);
        var all = new MemoryStream();
        var piece = new byte[READ_PIECE];
        int n;
        while ((n = body.ReadAsync(piece.AsMemory(0, piece.Length), token).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (all.Length + n > cap)
            {
                throw new HttpReplyException("CSimpleHttp the reply's body is more than the limit of " + cap + " bytes");
            }
            all.Write(piece, 0, n);
        }
        return all.ToArray();
    }

    // ---- blocking GET ----------------------------------------------------------------------------------------

    /// <summary>A blocking GET through the platform's HTTP client; any failure, a status of error included, is thrown to the caller.</summary>
    public static byte[] HttpGet(string Url, string ContentType)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        request.Headers.TryAddWithoutValidation("User-Agent", USER_AGENT);
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        if (!string.IsNullOrEmpty(ContentType))
        {
            request.Content = new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(DefaultTimeOut));
        try
        {
            using HttpResponseMessage response = s_getClient.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            response.EnsureSuccessStatusCode();
            return ReadPlatformBody(response, cancel.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new TimeoutException(READ_TIMEOUT);
        }
    }
}
