using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Norva.Engine;

namespace Norva.Peers.net;

/// <summary>One HTTP request as read from a connection: request line, headers and body.</summary>
public sealed class PeerHttpRequest
{
    // a head longer than this is no request a client of ours sends
    private const int MaxHeadBytes = 64 * 1024;

    public PeerHttpRequest(string method, string target, string version, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Method = method;
        Target = target;
        Version = version;
        Headers = headers;
        Body = body;
        int q = target.IndexOf('?');
        Path = q < 0 ? target : target[..q];
        Query = q < 0 ? string.Empty : target[(q + 1)..];
    }

    public string Method { get; }

    /// <summary>The request target as sent: path and query.</summary>
    public string Target { get; }

    public string Path { get; }

    /// <summary>The query without "?"; empty when there is none.</summary>
    public string Query { get; }

    public string Version { get; }

    /// <summary>Header names are matched without regard to case; a repeated header keeps its values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public string Header(string name) => Headers.TryGetValue(name, out string v) ? v : null;

    /// <summary>The raw value of the first query parameter of that name; null when there is none.</summary>
    public string QueryValue(string name)
    {
        string prefix = name + "=";
        foreach (string pair in Query.Split('&'))
        {
            if (pair.StartsWith(prefix, StringComparison.Ordinal))
            {
                return pair[prefix.Length..];
            }
        }
        return null;
    }

    /// <summary>
    /// Reads one request: the head byte by byte up to the blank line (so no body byte is taken as head), then a body
    /// of Content-Length bytes or in chunks. Null when the connection ends first or the request line is broken; a
    /// body above <paramref name="maxBodyBytes"/> fails with <see cref="InvalidDataException"/>.
    /// </summary>
    public static async Task<PeerHttpRequest> ReadAsync(Stream stream, CancellationToken token, int maxBodyBytes = int.MaxValue)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        while (true)
        {
            if (head.Length >= MaxHeadBytes)
            {
                return null;
            }
            int n = await stream.ReadAsync(one, token).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }
            head.WriteByte(one[0]);
            long len = head.Length;
            byte[] b = head.GetBuffer();
            if (len >= 4 && b[len - 4] == '\r' && b[len - 3] == '\n' && b[len - 2] == '\r' && b[len - 1] == '\n')
            {
                break;
            }
        }
        string[] lines = Encoding.ASCII.GetString(head.GetBuffer(), 0, (int)head.Length).Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length < 3)
        {
            return null;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
            {
                continue;
            }
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out string old) ? old + ", " + value : value;
        }
        byte[] body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out string cl) && int.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out int length) && length > 0)
        {
            if (length > maxBodyBytes)
            {
                throw new InvalidDataException("request body of " + length + " bytes is too long");
            }
            body = new byte[length];
            await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
        }
        else if (headers.TryGetValue("Transfer-Encoding", out string te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = await ReadChunked(stream, token, maxBodyBytes).ConfigureAwait(false);
        }
        return new PeerHttpRequest(first[0], first[1], first[2], headers, body);
    }

    private static async Task<byte[]> ReadChunked(Stream stream, CancellationToken token, int maxBodyBytes)
    {
        var result = new MemoryStream();
        while (true)
        {
            string sizeLine = await ReadLine(stream, token).ConfigureAwait(false);
            int semi = sizeLine.IndexOf(';');
            if (!int.TryParse(semi < 0 ? sizeLine : sizeLine[..semi], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int size) || size < 0)
            {
                throw new InvalidDataException("bad chunk size line");
            }
            if (size == 0)
            {
                while ((await ReadLine(stream, token).ConfigureAwait(false)).Length > 0)
                {
                }
                return result.ToArray();
            }
            if (result.Length + size > maxBodyBytes)
            {
                throw new InvalidDataException("chunked request body is too long");
            }
            var chunk = new byte[size];
            await stream.ReadExactlyAsync(chunk, token).ConfigureAwait(false);
            result.Write(chunk);
            await ReadLine(stream, token).ConfigureAwait(false);
        }
    }

    private static async Task<string> ReadLine(Stream stream, CancellationToken token)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one, token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new EndOfStreamException();
            }
            if (one[0] == '\n')
            {
                return sb.ToString().TrimEnd('\r');
            }
            sb.Append((char)one[0]);
        }
    }
}

/// <summary>A plain answer of a <see cref="PeerHttpServer"/>: status, content type and body.</summary>
public sealed class PeerHttpResponse
{
    public int Status { get; init; } = 200;

    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    public byte[] Body { get; init; } = Array.Empty<byte>();

    public static PeerHttpResponse Text(string text, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(text ?? "") };

    /// <summary>The status line, the content headers and the connection's close, ending in the blank line.</summary>
    public static string Head(int status, string reason, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason ?? Reason(status)).Append("\r\n");
        foreach (var h in headers)
        {
            head.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
        }
        return head.Append("Connection: close\r\n\r\n").ToString();
    }

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    internal byte[] ToBytes()
    {
        string head = Head(Status, null, new[]
        {
            new KeyValuePair<string, string>("Content-Type", ContentType),
            new KeyValuePair<string, string>("Content-Length", Body.Length.ToString(CultureInfo.InvariantCulture)),
        });
        return Encoding.ASCII.GetBytes(head).Concat(Body).ToArray();
    }
}

/// <summary>
/// An HTTP/1.1 service on 127.0.0.1 for the peers: answers each request by its path (query ignored) and closes the
/// connection. A path without a route gets 404; a failing route is logged and gets 500.
/// </summary>
public sealed class PeerHttpServer : IDisposable
{
    // no request of the platform's clients comes near this
    private const int MaxBodyBytes = 1 << 20;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<PeerHttpRequest, PeerHttpResponse>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<TcpClient, byte> _clients = new();

    /// <summary>Listens on the given port of 127.0.0.1, or on a free one for 0.</summary>
    public PeerHttpServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(() => AcceptClients(_listener, _stop.Token, _clients, Serve));
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Answers every request for that path with the handler's response (run on the server's thread).</summary>
    public void Map(string path, Func<PeerHttpRequest, PeerHttpResponse> handler) => _routes[path] = handler;

    /// <summary>
    /// Accepts clients until <paramref name="stop"/> is set, each kept in <paramref name="clients"/> (so a stop can
    /// close them) and served on a task of its own; the serving removes it again.
    /// </summary>
    public static async Task AcceptClients(TcpListener listener, CancellationToken stop, ConcurrentDictionary<TcpClient, byte> clients, Func<TcpClient, Task> serve)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            clients[client] = 0;
            _ = Task.Run(() => serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            NetworkStream stream = client.GetStream();
            PeerHttpRequest request = await PeerHttpRequest.ReadAsync(stream, _stop.Token, MaxBodyBytes).ConfigureAwait(false);
            if (request == null)
            {
                return;
            }
            byte[] answer = Route(request).ToBytes();
            await stream.WriteAsync(answer, _stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or InvalidDataException or ObjectDisposedException)
        {
            // a client that goes away or sends no request we read: nothing to answer
        }
        finally
        {
            _clients.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private PeerHttpResponse Route(PeerHttpRequest request)
    {
        if (!_routes.TryGetValue(request.Path, out Func<PeerHttpRequest, PeerHttpResponse> handler))
        {
            return PeerHttpResponse.Text("not found", 404);
        }
        try
        {
            return handler(request) ?? PeerHttpResponse.Text("not found", 404);
        }
        catch (Exception ex)
        {
            Log.Warning("PeerHttpServer " + request.Path + " failed: " + ex.GetType().Name + " " + ex.Message);
            return PeerHttpResponse.Text("server error", 500);
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        _listener.Stop();
        foreach (TcpClient c in _clients.Keys)
        {
            c.Dispose();
        }
    }
}
