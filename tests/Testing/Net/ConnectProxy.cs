/*
 * Listens on a free loopback port and plays an HTTP proxy whose behaviour towards CONNECT requests
 * a test can choose. The constructor starts listening and launches the accept loop, which hands
 * each client to its own background task. That task reads the request head, records it, and then
 * closes, answers or tunnels according to the mode; a reset skips the reading. Tests watch the
 * outcome through the connection count and the recorded heads, which are shared with the
 * background tasks and so guarded. Disposing stops the loop and closes every tracked socket, which
 * also ends tunnels still running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Norva.Testing.Net;

/// <summary>What a <see cref="ConnectProxy"/> does with a CONNECT request.</summary>
public enum ProxyMode
{
    /// <summary>Answers with <see cref="ConnectProxy.Answer"/> and pipes bytes both ways.</summary>
    Tunnel,

    /// <summary>Answers and then keeps the connection open without piping anything.</summary>
    AnswerOnly,

    /// <summary>Closes the connection without an answer.</summary>
    CloseSilently,

    /// <summary>Resets the connection without an answer.</summary>
    Reset,
}

/// <summary>
/// An HTTP CONNECT proxy of the tests' own on 127.0.0.1 (a free port). It only tunnels to loopback addresses.
/// </summary>
public sealed class ConnectProxy : IDisposable
{
    public const string Established = "HTTP/1.0 200 Connection established\r\n\r\n";

    private readonly TcpListener _listener;
    /// <summary>
    /// Holds accepted clients as well as tunnel targets, under its own lock. Entries stay after
    /// their socket is closed, since closing a socket twice does no harm.
    /// </summary>
    private readonly List<Socket> _sockets = new();
    private readonly List<string> _requests = new();
    private volatile bool _disposed;
    private int _acceptedCount;

    public ConnectProxy(ProxyMode mode = ProxyMode.Tunnel, string answer = Established)
    {
        Mode = mode;
        Answer = answer;
        // Port 0 lets the system pick a free port; the real number exists only after Start, so
        // Port is read after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string Host => "127.0.0.1";

    public int Port { get; }

    public string Address => Host + ":" + Port;

    /// <summary>
    /// Read anew for each connection and at several steps of serving it, so a change also affects a
    /// connection that has not yet reached the step in question.
    /// </summary>
    public ProxyMode Mode { get; set; }

    /// <summary>The answer to a CONNECT request, head and blank line included.</summary>
    public string Answer { get; set; }

    /// <summary>Bytes written in the same write as the answer, right behind it.</summary>
    public byte[] AfterAnswer { get; set; }

    /// <summary>
    /// Counts connections before anything is read from them, so it can exceed the number of
    /// Requests, for example in Reset mode, where no head is recorded.
    /// </summary>
    public int AcceptedCount => Volatile.Read(ref _acceptedCount);

    /// <summary>The request heads received, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests)
            {
                // A copy, so the caller can enumerate it while serving tasks go on adding heads.
                return _requests.ToArray();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // normally ends.
                return;
            }
            Interlocked.Increment(ref _acceptedCount);
            Track(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        try
        {
            if (Mode == ProxyMode.Reset)
            {
                // Lingering with a zero timeout makes Close send a TCP reset instead of an orderly
                // end of stream.
                client.LingerState = new LingerOption(true, 0);
                client.Close();
                return;
            }
            string head = await ReadHead(client).ConfigureAwait(false);
            if (head == null)
            {
                client.Close();
                return;
            }
            lock (_requests)
            {
                // Recorded before the mode is acted on, so requests that are dropped or refused
                // with 502 show up too.
                _requests.Add(head);
            }
            if (Mode == ProxyMode.CloseSilently)
            {
                client.Shutdown(SocketShutdown.Both);
                client.Close();
                return;
            }
            Socket target = null;
            if (Mode == ProxyMode.Tunnel)
            {
                target = await OpenTarget(head).ConfigureAwait(false);
                if (target == null)
                {
                    await client.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.0 502 Bad Gateway\r\n\r\n"), SocketFlags.None).ConfigureAwait(false);
                    client.Close();
                    return;
                }
            }
            byte[] answer = Encoding.ASCII.GetBytes(Answer ?? "");
            byte[] after = AfterAnswer ?? Array.Empty<byte>();
            // One buffer, so both parts leave in one send and a client may receive tunnel bytes
            // together with the head. With the default answer of 39 bytes and 5 bytes behind it,
            // 44 are sent.
            var first = new byte[answer.Length + after.Length];
            answer.CopyTo(first, 0);
            after.CopyTo(first, answer.Length);
            await client.SendAsync(first, SocketFlags.None).ConfigureAwait(false);
            if (target == null)
            {
                return; // answer only: the connection stays open until the proxy is disposed
            }
            Task up = Pipe(client, target);
            Task down = Pipe(target, client);
            // Whichever direction ends first ends the tunnel; closing both sockets then makes the
            // other pipe's pending call fail, and it returns as well.
            await Task.WhenAny(up, down).ConfigureAwait(false);
            client.Close();
            target.Close();
        }
        catch (Exception)
        {
            client.Close();
        }
    }

    private async Task<Socket> OpenTarget(string head)
    {
        // "CONNECT host:port HTTP/1.x"
        string[] words = head.Split('\r')[0].Split(' ');
        if (words.Length < 3 || words[0] != "CONNECT")
        {
            return null;
        }
        // The last colon separates the port, so an IPv6 target works: "[::1]:443" gives "[::1]"
        // and "443". A host name such as "localhost" is not resolved and leads to the 502 answer.
        int colon = words[1].LastIndexOf(':');
        if (colon < 0 || !IPAddress.TryParse(words[1][..colon], out IPAddress ip) || !IPAddress.IsLoopback(ip)
            || !int.TryParse(words[1][(colon + 1)..], out int port))
        {
            return null; // this proxy reaches nothing but this machine
        }
        var target = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        // Tracked before connecting, so that Dispose can also close a socket whose connect is
        // still pending.
        Track(target);
        try
        {
            await target.ConnectAsync(new IPEndPoint(ip, port)).ConfigureAwait(false);
            return target;
        }
        catch (Exception)
        {
            target.Close();
            return null;
        }
    }

    private static async Task<string> ReadHead(Socket client)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        // byte by byte, so nothing behind the request head is swallowed
        while (seen.Count < 8192)
        {
            int n = await client.ReceiveAsync(one, SocketFlags.None).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }
            seen.Add(one[0]);
            int c = seen.Count;
            // The head ends at the first blank line. A client that closes earlier, or sends 8192
            // bytes without one, yields null and is closed unanswered.
            if (c >= 4 && seen[c - 4] == '\r' && seen[c - 3] == '\n' && seen[c - 2] == '\r' && seen[c - 1] == '\n')
            {
                return Encoding.ASCII.GetString(seen.ToArray());
            }
        }
        return null;
    }

    /// <summary>
    /// Copies one direction until the sender ends its stream or either socket fails. Errors are
    /// swallowed, so the returned task completes normally in both cases.
    /// </summary>
    private static async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    return;
                }
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // one side went away
        }
    }

    private void Track(Socket socket)
    {
        lock (_sockets)
        {
            _sockets.Add(socket);
        }
    }

    public void Dispose()
    {
        // Set before the listener stops, so the accept loop finds either the flag or a failing
        // accept.
        _disposed = true;
        _listener.Stop();
        lock (_sockets)
        {
            foreach (Socket s in _sockets)
            {
                try
                {
                    s.Close();
                }
                catch (Exception)
                {
                    // already gone
                }
            }
        }
    }
}
