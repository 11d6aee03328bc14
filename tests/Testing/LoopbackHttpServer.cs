using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Norva.Peers.net;

namespace Norva.Testing;

/// <summary>One request as the loopback server read it.</summary>
public sealed class LoopbackRequest
{
    private readonly PeerHttpRequest _read;

    internal LoopbackRequest(PeerHttpRequest read)
    {
        _read = read;
    }

    /// <summary>The request as read, for code that serves the peers' own requests.</summary>
    public PeerHttpRequest Read => _read;

    public string Method => _read.Method;

    /// <summary>The request target as sent: path and query.</summary>
    public string Target => _read.Target;

    public string Path => _read.Path;

    /// <summary>The query without "?"; empty when there is none.</summary>
    public string Query => _read.Query;

    public string Version => _read.Version;

    /// <summary>Header names are matched without regard to case; a repeated header keeps its values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers => _read.Headers;

    public byte[] Body => _read.Body;

    public string BodyText => Encoding.UTF8.GetString(Body);

    public string Header(string name) => _read.Header(name);
}

/// <summary>A scripted answer of the loopback server: status, headers, body, and the ways a server misbehaves.</summary>
public sealed class LoopbackResponse
{
    public int Status { get; set; } = 200;

    /// <summary>Reason phrase of the status line; the standard one when null.</summary>
    public string Reason { get; set; }

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public byte[] Body { get; set; } = Array.Empty<byte>();

    /// <summary>Waited (on the server's thread) before anything is sent: a slow server.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Reads the request and never answers, until the server is disposed.</summary>
    public bool Hang { get; set; }

    /// <summary>Closes the connection right after reading the request, without a byte.</summary>
    public bool CloseWithoutAnswer { get; set; }

    /// <summary>Announces the whole body but sends only this many bytes of it, then closes.</summary>
    public int? CloseAfterBodyBytes { get; set; }

    /// <summary>Sends this many body bytes, then waits for <see cref="Resume"/> before the rest (progress while a body arrives).</summary>
    public int? PauseAfterBodyBytes { get; set; }

    public ManualResetEventSlim Resume { get; set; }

    /// <summary>When above zero, the body goes out in pieces of this many bytes with <see cref="DripInterval"/> between them.</summary>
    public int DripSize { get; set; }

    public TimeSpan DripInterval { get; set; }

    /// <summary>Sends the body with chunked transfer coding.</summary>
    public bool Chunked { get; set; }

    /// <summary>Sends no Content-Length: the body ends when the connection closes.</summary>
    public bool OmitContentLength { get; set; }

    /// <summary>Leaves the connection open after the whole answer, until the server is disposed (a server that keeps connections alive).</summary>
    public bool KeepOpen { get; set; }

    /// <summary>When set, exactly these bytes are sent instead of a built answer (malformed replies).</summary>
    public byte[] Raw { get; set; }

    public LoopbackResponse WithHeader(string name, string value)
    {
        Headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    public static LoopbackResponse Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8")
    {
        return new LoopbackResponse { Status = status, Body = Encoding.UTF8.GetBytes(text ?? string.Empty) }.WithHeader("Content-Type", contentType);
    }

    public static LoopbackResponse Bytes(byte[] body, string contentType = "application/octet-stream")
    {
        return new LoopbackResponse { Body = body ?? Array.Empty<byte>() }.WithHeader("Content-Type", contentType);
    }

    public static LoopbackResponse StatusOnly(int status, string body = "") => Text(body, status);

    public static LoopbackResponse Redirect(string location, int status = 302) => new LoopbackResponse { Status = status }.WithHeader("Location", location);

    public static LoopbackResponse Hanging() => new() { Hang = true };

    public static LoopbackResponse ClosedEarly() => new() { CloseWithoutAnswer = true };

    public static LoopbackResponse RawBytes(string raw) => new() { Raw = Encoding.ASCII.GetBytes(raw) };

    internal static string StandardReason(int status) => PeerHttpResponse.Reason(status);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 and a port of the system's choice, on a raw socket so that it can misbehave on
/// purpose; with a certificate it speaks TLS. Serves mapped answers, then files below <see cref="FileRoot"/>, else 404.
/// Every connection answers one request and closes.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, LoopbackResponse>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    private readonly List<LoopbackRequest> _requests = new();
    private readonly Task _acceptLoop;

    public LoopbackHttpServer(X509Certificate2 certificate = null)
    {
        _certificate = certificate;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(() => PeerHttpServer.AcceptClients(_listener, _stop.Token, _clients, Serve));
    }

    public int Port { get; }

    public bool IsTls => _certificate != null;

    public string BaseUrl => (IsTls ? "https" : "http") + "://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Folder served for GET requests that no route answers.</summary>
    public string FileRoot { get; set; }

    /// <summary>Raised on the server's thread after a request was read, before it is answered.</summary>
    public event Action<LoopbackRequest> RequestReceived;

    public string Url(string pathAndQuery) => BaseUrl + (pathAndQuery.StartsWith('/') ? pathAndQuery : "/" + pathAndQuery);

    /// <summary>Answers every request for that path (query ignored) with the response.</summary>
    public void Map(string path, LoopbackResponse response) => _routes[path] = _ => response;

    public void Map(string path, Func<LoopbackRequest, LoopbackResponse> handler) => _routes[path] = handler;

    /// <summary>Answers successive requests for that path with these responses in order; the last one repeats.</summary>
    public void MapSequence(string path, params LoopbackResponse[] responses)
    {
        int next = 0;
        _routes[path] = _ => responses[Math.Min(Interlocked.Increment(ref next) - 1, responses.Length - 1)];
    }

    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    public int CountRequests(string path) => Requests.Count(r => r.Path == path);

    /// <summary>An address on 127.0.0.1 where nothing listens: connections are refused.</summary>
    public static string RefusedUrl(string path = "/")
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + path;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients.Keys)
        {
            c.Dispose();
        }
        try
        {
            _acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            Stream stream = client.GetStream();
            if (_certificate != null)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token).ConfigureAwait(false);
                stream = ssl;
            }
            var request = await ReadRequest(stream).ConfigureAwait(false);
            if (request == null)
            {
                return;
            }
            lock (_requests)
            {
                _requests.Add(request);
            }
            RequestReceived?.Invoke(request);
            LoopbackResponse response = Route(request);
            await Answer(stream, response).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
            if (response.KeepOpen)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // a client that goes away, a refused certificate, or the server stopping: nothing to answer
        }
        finally
        {
            _clients.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private LoopbackResponse Route(LoopbackRequest request)
    {
        if (_routes.TryGetValue(request.Path, out var handler))
        {
            return handler(request) ?? LoopbackResponse.StatusOnly(404, "not found");
        }
        if (FileRoot != null && request.Method == "GET")
        {
            string rel = Uri.UnescapeDataString(request.Path).TrimStart('/');
            string root = System.IO.Path.GetFullPath(FileRoot);
            string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, rel));
            if (full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return LoopbackResponse.Bytes(File.ReadAllBytes(full));
            }
        }
        return LoopbackResponse.StatusOnly(404, "not found");
    }

    private async Task<LoopbackRequest> ReadRequest(Stream stream)
    {
        PeerHttpRequest read = await PeerHttpRequest.ReadAsync(stream, _stop.Token).ConfigureAwait(false);
        return read == null ? null : new LoopbackRequest(read);
    }

    private async Task Answer(Stream stream, LoopbackResponse r)
    {
        var token = _stop.Token;
        if (r.Delay > TimeSpan.Zero)
        {
            await Task.Delay(r.Delay, token).ConfigureAwait(false);
        }
        if (r.Hang)
        {
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
        }
        if (r.CloseWithoutAnswer)
        {
            return;
        }
        if (r.Raw != null)
        {
            await stream.WriteAsync(r.Raw, token).ConfigureAwait(false);
            return;
        }
        var headers = new List<KeyValuePair<string, string>>(r.Headers);
        bool hasLength = r.Headers.Any(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase));
        if (r.Chunked)
        {
            headers.Add(new KeyValuePair<string, string>("Transfer-Encoding", "chunked"));
        }
        else if (!hasLength && !r.OmitContentLength)
        {
            headers.Add(new KeyValuePair<string, string>("Content-Length", r.Body.Length.ToString(CultureInfo.InvariantCulture)));
        }
        string head = PeerHttpResponse.Head(r.Status, r.Reason, headers);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);

        int limit = r.CloseAfterBodyBytes.HasValue ? Math.Min(r.CloseAfterBodyBytes.Value, r.Body.Length) : r.Body.Length;
        int pause = r.PauseAfterBodyBytes.HasValue ? Math.Min(r.PauseAfterBodyBytes.Value, limit) : -1;
        if (pause >= 0)
        {
            await WriteBody(stream, r, 0, pause, token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
            r.Resume?.Wait(token);
            await WriteBody(stream, r, pause, limit - pause, token).ConfigureAwait(false);
        }
        else
        {
            await WriteBody(stream, r, 0, limit, token).ConfigureAwait(false);
        }
        if (r.Chunked && !r.CloseAfterBodyBytes.HasValue)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"), token).ConfigureAwait(false);
        }
    }

    private static async Task WriteBody(Stream stream, LoopbackResponse r, int offset, int count, CancellationToken token)
    {
        if (r.DripSize > 0)
        {
            for (int done = 0; done < count; done += r.DripSize)
            {
                if (done > 0)
                {
                    await stream.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(r.DripInterval, token).ConfigureAwait(false);
                }
                await WritePiece(stream, r, offset + done, Math.Min(r.DripSize, count - done), token).ConfigureAwait(false);
            }
            return;
        }
        await WritePiece(stream, r, offset, count, token).ConfigureAwait(false);
    }

    private static async Task WritePiece(Stream stream, LoopbackResponse r, int offset, int count, CancellationToken token)
    {
        if (count <= 0)
        {
            return;
        }
        if (r.Chunked)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(count.ToString("X", CultureInfo.InvariantCulture) + "\r\n"), token).ConfigureAwait(false);
            await stream.WriteAsync(r.Body.AsMemory(offset, count), token).ConfigureAwait(false);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("\r\n"), token).ConfigureAwait(false);
        }
        else
        {
            await stream.WriteAsync(r.Body.AsMemory(offset, count), token).ConfigureAwait(false);
        }
    }
}

/// <summary>Self-signed certificates for TLS tests against the loopback server.</summary>
public static class TestCertificates
{
    /// <summary>A certificate for the given names (default "localhost" and 127.0.0.1), valid from yesterday for a year.</summary>
    public static X509Certificate2 CreateSelfSigned(string commonName = "localhost", params string[] alternativeNames)
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        var names = alternativeNames == null || alternativeNames.Length == 0 ? new[] { commonName, "127.0.0.1" } : alternativeNames;
        foreach (string name in names)
        {
            if (IPAddress.TryParse(name, out var ip))
            {
                san.AddIpAddress(ip);
            }
            else
            {
                san.AddDnsName(name);
            }
        }
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        // round trip through PFX so the private key is usable by the TLS server on every platform
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
