using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Norva.Testing.Net;

/// <summary>
/// A game-server stand-in on 127.0.0.1 (a free port) that speaks frames. Each test scripts it: what to do when a
/// client connects and when a frame arrives; accepted connections can also be driven directly.
/// </summary>
public sealed class FrameServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly BlockingCollection<FramePeer> _accepted = new();
    private readonly List<FramePeer> _peers = new();
    private volatile bool _disposed;
    private int _acceptedCount;

    /// <summary>Listens on the given port of 127.0.0.1, or on a free one for 0.</summary>
    public FrameServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string Host => "127.0.0.1";

    public int Port { get; }

    /// <summary>Address text as the socket transport names it: host, ":" and port.</summary>
    public string Address => Host + ":" + Port;

    /// <summary>Runs on the server's thread for each accepted client, before its frames are read.</summary>
    public Action<FramePeer> OnAccept { get; set; }

    /// <summary>Runs on the server's thread for each whole frame a client sent.</summary>
    public Action<FramePeer, FramePeer.Frame> OnFrame { get; set; }

    public int AcceptedCount => Volatile.Read(ref _acceptedCount);

    /// <summary>The next accepted client, waiting for it up to the time-out (null when none came).</summary>
    public FramePeer NextPeer(TimeSpan? timeout = null)
    {
        return _accepted.TryTake(out FramePeer peer, timeout ?? TimeSpan.FromSeconds(10)) ? peer : null;
    }

    /// <summary>Stops listening; clients already connected stay until <see cref="Dispose"/>.</summary>
    public void StopListening() => _listener.Stop();

    private async Task AcceptLoop()
    {
        while (!_disposed)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            var peer = new FramePeer(socket, this);
            lock (_peers)
            {
                _peers.Add(peer);
            }
            Interlocked.Increment(ref _acceptedCount);
            try
            {
                OnAccept?.Invoke(peer);
            }
            catch (Exception)
            {
                // a failing script must not stop the server
            }
            _accepted.Add(peer);
            _ = Task.Run(peer.ReadLoop);
        }
    }

    internal void Dispatch(FramePeer peer, FramePeer.Frame frame)
    {
        try
        {
            OnFrame?.Invoke(peer, frame);
        }
        catch (Exception)
        {
            // a failing script must not stop the server
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        lock (_peers)
        {
            foreach (FramePeer peer in _peers)
            {
                peer.Close();
            }
        }
    }
}

/// <summary>One client connection of a <see cref="FrameServer"/>.</summary>
public sealed class FramePeer
{
    private readonly Socket _socket;
    private readonly FrameServer _server;
    private readonly BlockingCollection<Frame> _frames = new();
    private readonly object _sendGate = new();

    /// <summary>One frame as the client sent it.</summary>
    public sealed record Frame(byte Marker, byte PlainFlag, byte[] Payload)
    {
        /// <summary>The message type of a 12-byte header at the payload's start.</summary>
        public int MsgType => HeadPack.ReadType(Payload);
    }

    internal FramePeer(Socket socket, FrameServer server)
    {
        _socket = socket;
        _server = server;
    }

    /// <summary>Set once the client closed its side or the connection failed.</summary>
    public bool ClientGone { get; private set; }

    /// <summary>Set when the client sent bytes that are no frame.</summary>
    public bool Malformed { get; private set; }

    /// <summary>The next frame from the client, or null after the time-out.</summary>
    public Frame NextFrame(TimeSpan? timeout = null)
    {
        return _frames.TryTake(out Frame frame, timeout ?? TimeSpan.FromSeconds(10)) ? frame : null;
    }

    public void SendRaw(byte[] bytes)
    {
        lock (_sendGate)
        {
            _socket.Send(bytes);
        }
    }

    /// <summary>Sends the payload as one frame, built here by hand and not by the client's frame layer.</summary>
    public void SendFrame(byte[] payload, bool plain = true) => SendRaw(BuildFrame(payload, plain));

    /// <summary>Sends a message: a 12-byte header with the type, then the body, as one frame.</summary>
    public void SendMessage(int msgType, byte[] body = null) => SendFrame(HeadPack.Message(msgType, body));

    public static byte[] BuildFrame(byte[] payload, bool plain = true)
    {
        payload ??= Array.Empty<byte>();
        int total = payload.Length + 4;
        var frame = new byte[total];
        frame[0] = 3;
        frame[1] = plain ? (byte)1 : (byte)0;
        frame[2] = (byte)(total >> 8);
        frame[3] = (byte)total;
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>An orderly close (FIN).</summary>
    public void Close()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // already gone
        }
        _socket.Close();
    }

    /// <summary>A hard close: the client's next read fails with a reset.</summary>
    public void Abort()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
            // already gone
        }
        _socket.Close();
    }

    internal async Task ReadLoop()
    {
        var head = new byte[4];
        try
        {
            while (true)
            {
                if (!await ReadExactly(head).ConfigureAwait(false))
                {
                    break;
                }
                int total = (head[2] << 8) | head[3];
                if (head[0] != 3 || total < 4 || total > 32767)
                {
                    Malformed = true;
                    break;
                }
                var payload = new byte[total - 4];
                if (!await ReadExactly(payload).ConfigureAwait(false))
                {
                    break;
                }
                var frame = new Frame(head[0], head[1], payload);
                _frames.Add(frame);
                _server.Dispatch(this, frame);
            }
        }
        catch (Exception)
        {
            // closed under us
        }
        ClientGone = true;
    }

    private async Task<bool> ReadExactly(byte[] target)
    {
        int got = 0;
        while (got < target.Length)
        {
            int n = await _socket.ReceiveAsync(target.AsMemory(got), SocketFlags.None).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }
            got += n;
        }
        return true;
    }
}
