using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Norva.Engine;

/// <summary>Outcome of a <see cref="WebRequest"/>.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: address not resolved, connection refused or lost, TLS refused, time-out, abort, missing file.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is still there.</summary>
    ProtocolError,
    /// <summary>The body arrived but the download handler could not use it (an image that does not decode, a file not written).</summary>
    DataProcessingError,
}

/// <summary>What the engine knows about a server certificate when it asks a <see cref="CertificateHandler"/>.</summary>
public sealed class CertificateContext
{
    internal CertificateContext(string host, SslPolicyErrors errors, X509Certificate2 certificate)
    {
        Host = host;
        PolicyErrors = errors;
        Certificate = certificate;
    }

    /// <summary>The host name or address the request asked for.</summary>
    public string Host { get; }

    /// <summary>The system's verdict: none when the chain is trusted and the certificate names <see cref="Host"/>.</summary>
    public SslPolicyErrors PolicyErrors { get; }

    public X509Certificate2 Certificate { get; }
}

/// <summary>
/// Decides whether a request accepts the server's certificate; without one the system's own check applies. Runs on
/// the request's worker thread.
/// </summary>
public abstract class CertificateHandler
{
    /// <summary>The certificate as DER bytes; true accepts it. The default accepts nothing.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => false;

    /// <summary>The engine's entry point; handlers that need the host or the system's verdict override this one.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData, CertificateContext context) => ValidateCertificate(certificateData);
}

/// <summary>
/// An HTTP(S) or file request run on a worker thread and polled from the main thread (or yielded from a routine).
/// Every request has a time-out (<see cref="DefaultTimeoutSeconds"/> unless set). Error texts are short and fixed,
/// or the status line ("HTTP/1.1 404 Not Found"); they never contain the address, which may carry a session token.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    public const string ErrorResolve = "Cannot resolve destination host";
    public const string ErrorConnect = "Cannot connect to destination host";
    public const string ErrorTls = "Unable to complete SSL connection";
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorAborted = "Request aborted";
    public const string ErrorNoData = "Received no data in response";
    public const string ErrorIncomplete = "Connection closed before the response was complete";
    public const string ErrorInvalidResponse = "Invalid response from server";
    public const string ErrorFileNotFound = "File not found";
    public const string ErrorUnsupported = "Unsupported address";

    private const int ChunkSize = 64 * 1024;

    private static readonly Lazy<HttpClient> Shared = new(() => NewClient(null));
    private static double _defaultTimeout = 30;

    static WebRequest()
    {
        ProcessState.Register(ResetOrder.Platform, ResetDefaults);
    }

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private readonly object _gate = new();
    private byte[] _body;
    private string _contentType;
    private double _timeout;
    private bool _sent;
    private volatile bool _done;
    private volatile bool _uploaded;
    private long _received;
    private long _expected = -1;
    private string _error;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private long _responseCode;
    private TimeSpan _idle;
    private CancellationTokenSource _watch;

    public WebRequest(string url, string method = "GET", DownloadHandler downloadHandler = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
        DownloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
    }

    /// <summary>Time-out of requests that set none, in seconds.</summary>
    public static double DefaultTimeoutSeconds
    {
        get => Volatile.Read(ref _defaultTimeout);
        set => Volatile.Write(ref _defaultTimeout, value > 0 ? value : 30);
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest GetTexture(string url) => new(url, "GET", new DownloadHandlerTexture());

    public static WebRequest GetFile(string url, string path) => new(url, "GET", new DownloadHandlerFile(path));

    /// <summary>A POST of a form text, sent as it is (UTF-8, application/x-www-form-urlencoded).</summary>
    public static WebRequest Post(string url, string form)
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(Encoding.UTF8.GetBytes(form ?? string.Empty), "application/x-www-form-urlencoded");
        return r;
    }

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(body, contentType);
        return r;
    }

    /// <summary>Back to the default time-out (a new loop does this).</summary>
    public static void ResetDefaults() => DefaultTimeoutSeconds = 30;

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler DownloadHandler { get; set; }

    public CertificateHandler CertificateHandler { get; set; }

    /// <summary>
    /// Seconds the request may go without progress (connecting, waiting for the answer, or between body bytes) before
    /// it fails with <see cref="ErrorTimeout"/>; 0 or less takes the default. A large download that keeps arriving
    /// is not cut off, and one that stalls always ends.
    /// </summary>
    public double TimeoutSeconds
    {
        get => _timeout > 0 ? _timeout : DefaultTimeoutSeconds;
        set => _timeout = value;
    }

    public bool IsDone => _done;

    /// <summary>Download progress from 0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float Progress => DownloadProgress;

    public float DownloadProgress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    public float UploadProgress => _done || _uploaded ? 1f : 0f;

    public long DownloadedBytes => Interlocked.Read(ref _received);

    public WebRequestResult Result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>Null when the request succeeded (or still runs); otherwise the text to show.</summary>
    public string Error => _done ? _error : null;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status (200 for a file that was read); 0 when no answer came.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    public byte[] Bytes => DownloadHandler?.Data;

    public string Text => DownloadHandler?.Text ?? string.Empty;

    /// <summary>Raised once the request is done, on the main thread at the start of the next frame (see <see cref="MainThread"/>).</summary>
    public event Action<WebRequest> Completed;

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name) || value == null || name.IndexOfAny(new[] { '\r', '\n', ':' }) >= 0 || value.IndexOfAny(new[] { '\r', '\n' }) >= 0)
        {
            throw new ArgumentException("invalid request header");
        }
        lock (_gate)
        {
            _requestHeaders[name] = value;
        }
    }

    public void SetBody(byte[] body, string contentType)
    {
        _body = body;
        _contentType = string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType;
    }

    public string GetResponseHeader(string name)
    {
        lock (_gate)
        {
            return name != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;
        }
    }

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        lock (_gate)
        {
            return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>Starts the request on a worker thread; returns this request so that a routine can yield it.</summary>
    public WebRequest Send()
    {
        lock (_gate)
        {
            if (_sent)
            {
                throw new InvalidOperationException("request already sent");
            }
            _sent = true;
        }
        DownloadHandler ??= new DownloadHandlerBuffer();
        Background.RunAsync(RunAsync, RaiseCompleted);
        return this;
    }

    /// <summary>Stops a running request; it ends with <see cref="ErrorAborted"/>.</summary>
    public void Abort()
    {
        if (!_done)
        {
            _abort.Cancel();
        }
    }

    public void Dispose()
    {
        Abort();
        DownloadHandler?.Dispose();
    }

    private async Task RunAsync()
    {
        var result = WebRequestResult.Success;
        string error = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        _idle = TimeSpan.FromSeconds(TimeoutSeconds);
        _watch = cts;
        cts.CancelAfter(_idle);
        try
        {
            if (TryGetFilePath(Url, out string path))
            {
                await ReadFileAsync(path, cts.Token).ConfigureAwait(false);
            }
            else
            {
                (result, error) = await SendHttpAsync(cts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            result = WebRequestResult.ConnectionError;
            error = _abort.IsCancellationRequested ? ErrorAborted
                : cts.IsCancellationRequested ? ErrorTimeout
                : Describe(ex);
        }
        string handlerError = null;
        try
        {
            handlerError = DownloadHandler.Complete(result == WebRequestResult.Success);
        }
        catch (Exception ex)
        {
            handlerError = ex.Message;
        }
        if (handlerError != null && result == WebRequestResult.Success)
        {
            result = WebRequestResult.DataProcessingError;
            error = handlerError;
        }
        _result = result;
        _error = error;
        _done = true;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException(ErrorFileNotFound);
        }
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        _uploaded = true;
        Interlocked.Exchange(ref _expected, fs.Length);
        DownloadHandler.Begin(fs.Length);
        await CopyBodyAsync(fs, token).ConfigureAwait(false);
        Interlocked.Exchange(ref _responseCode, 200);
    }

    private async Task<(WebRequestResult, string)> SendHttpAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (WebRequestResult.ConnectionError, ErrorUnsupported);
        }
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Version = HttpVersion.Version11 };
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        lock (_gate)
        {
            foreach (var (name, value) in _requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
        }
        HttpClient own = CertificateHandler != null ? NewClient(this) : null;
        try
        {
            var client = own ?? Shared.Value;
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _uploaded = true;
            _watch.CancelAfter(_idle);
            lock (_gate)
            {
                foreach (var h in response.Headers.Concat(response.Content.Headers))
                {
                    _responseHeaders[h.Key] = string.Join(", ", h.Value);
                }
            }
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            long expected = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, expected);
            DownloadHandler.Begin(expected);
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                await CopyBodyAsync(body, token).ConfigureAwait(false);
            }
            if ((int)response.StatusCode >= 400)
            {
                return (WebRequestResult.ProtocolError, StatusLine(response));
            }
            return (WebRequestResult.Success, null);
        }
        finally
        {
            own?.Dispose();
        }
    }

    private async Task CopyBodyAsync(Stream source, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        while (true)
        {
            int n = await source.ReadAsync(buffer.AsMemory(0, buffer.Length), token).ConfigureAwait(false);
            if (n <= 0)
            {
                return;
            }
            DownloadHandler.Receive(buffer, n);
            Interlocked.Add(ref _received, n);
            _watch.CancelAfter(_idle);
        }
    }

    private void RaiseCompleted() => Completed?.Invoke(this);

    /// <summary>"file://" addresses and plain absolute paths are read from the file system.</summary>
    internal static bool TryGetFilePath(string url, out string path)
    {
        path = null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string rest = url.Substring("file://".Length);
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            {
                rest = rest.Substring("localhost".Length);
            }
            path = Uri.UnescapeDataString(rest);
            return true;
        }
        if (!url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url))
        {
            path = url;
            return true;
        }
        return false;
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        string reason = response.ReasonPhrase;
        if (string.IsNullOrWhiteSpace(reason))
        {
            reason = ReasonFor((int)response.StatusCode);
        }
        return "HTTP/" + response.Version.Major + "." + response.Version.Minor + " " + (int)response.StatusCode + (reason.Length > 0 ? " " + reason.Trim() : string.Empty);
    }

    private static string ReasonFor(int code)
    {
        // spell out the enum name ("NotFound" -> "Not Found") for servers that send no reason phrase
        string name = Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : string.Empty;
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && sb.Length > 0)
            {
                sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static string Describe(Exception ex)
    {
        switch (ex)
        {
            case FileNotFoundException:
            case DirectoryNotFoundException:
                return ErrorFileNotFound;
            case HttpRequestException hre:
                switch (hre.HttpRequestError)
                {
                    case HttpRequestError.NameResolutionError:
                        return ErrorResolve;
                    case HttpRequestError.ConnectionError:
                        return ErrorConnect;
                    case HttpRequestError.SecureConnectionError:
                        return ErrorTls;
                    case HttpRequestError.ResponseEnded:
                        return ErrorNoData;
                    case HttpRequestError.InvalidResponse:
                        return ErrorInvalidResponse;
                }
                if (hre.InnerException is AuthenticationException)
                {
                    return ErrorTls;
                }
                return hre.InnerException is System.Net.Sockets.SocketException ? ErrorConnect : hre.Message;
            case HttpIOException hio:
                return hio.HttpRequestError == HttpRequestError.InvalidResponse ? ErrorInvalidResponse : ErrorIncomplete;
            case IOException io when io.InnerException is System.Net.Sockets.SocketException:
                return ErrorIncomplete;
            case UnauthorizedAccessException:
            case IOException:
                return "Cannot read file: " + ex.Message;
            default:
                return ex.Message;
        }
    }

    private static HttpClient NewClient(WebRequest owner)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (owner != null)
        {
            // a handler of its own, so that a connection accepted by this request's check is never reused by another
            handler.PooledConnectionLifetime = TimeSpan.Zero;
            handler.SslOptions.RemoteCertificateValidationCallback = owner.CheckCertificate;
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private bool CheckCertificate(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors)
    {
        var check = CertificateHandler;
        if (check == null || certificate == null)
        {
            return errors == SslPolicyErrors.None;
        }
        try
        {
            string host = (sender as SslStream)?.TargetHostName;
            if (string.IsNullOrEmpty(host) && Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                host = uri.Host;
            }
            var cert = certificate as X509Certificate2 ?? new X509Certificate2(certificate);
            return check.ValidateCertificate(certificate.GetRawCertData(), new CertificateContext(host, errors, cert));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }
}
