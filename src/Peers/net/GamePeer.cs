using System.Net;
using System.Net.Sockets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Peers.net;

/// <summary>
/// A game server on 127.0.0.1 that speaks the socket frames and headers of the game servers. Each received message
/// and each connect and close is handed to the subclass one at a time under <see cref="Gate"/>, so a peer's state
/// needs no locks of its own. A failing handler is logged and the peer goes on.
/// </summary>
public abstract class GamePeer : IDisposable
{
    private const int ReadBufferSize = 8192;

    private readonly TcpListener _listener;
    private readonly List<PeerConnection> _connections = new();
    private int _nextIndex;
    private volatile bool _disposed;

    /// <summary>Listens on the given port of 127.0.0.1, or on a free one for 0; clients are served from then on.</summary>
    protected GamePeer(int port, IClock clock)
    {
        Clock = clock ?? new SystemClock();
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string Host => "127.0.0.1";

    public int Port { get; }

    /// <summary>Serialises every handler call; hold it to read or change the peer's state from outside.</summary>
    public object Gate { get; } = new();

    /// <summary>The peer's wall clock (the server time it tells clients).</summary>
    public IClock Clock { get; }

    /// <summary>Runs under <see cref="Gate"/> and returns the result: for reading the peer's state from another thread.</summary>
    public T Locked<T>(Func<T> read)
    {
        lock (Gate)
        {
            return read();
        }
    }

    /// <summary>Runs under <see cref="Gate"/>: for changing the peer's state from another thread.</summary>
    public void Run(Action change)
    {
        lock (Gate)
        {
            change();
        }
    }

    protected abstract void OnConnected(PeerConnection connection);

    /// <summary>One whole message: its number and its bytes, header included.</summary>
    protected abstract void OnMessage(PeerConnection connection, int msgType, byte[] msg);

    /// <summary>The connection ended, from either side; called once.</summary>
    protected abstract void OnClosed(PeerConnection connection);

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
                // the listener stopped
                return;
            }
            socket.NoDelay = true;
            PeerConnection connection;
            lock (_connections)
            {
                connection = new PeerConnection(socket, _nextIndex++);
                _connections.Add(connection);
            }
            Call(() => OnConnected(connection));
            _ = Task.Run(() => ReadLoop(connection));
        }
    }

    private async Task ReadLoop(PeerConnection connection)
    {
        var frames = new DataPackDefault();
        var buffer = new byte[ReadBufferSize];
        var header = new LogicDataPack();
        try
        {
            while (true)
            {
                int n = await connection.Socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0 || frames.PushData(buffer, n) < 0)
                {
                    // closed, or bytes that are no frame: a real server drops such a client
                    break;
                }
                for (byte[] msg = frames.GetData(); msg != null; msg = frames.GetData())
                {
                    if (msg.Length < XConvert.GetObjectSize<MsgHeadDef>())
                    {
                        Log.Warning("GamePeer message of " + msg.Length + " bytes has no header, dropped");
                        continue;
                    }
                    int type = header.UnPack(msg);
                    Call(() => OnMessage(connection, type, msg));
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // the connection failed or was closed under the read
        }
        connection.Close();
        lock (_connections)
        {
            _connections.Remove(connection);
        }
        Call(() => OnClosed(connection));
    }

    private void Call(Action action)
    {
        lock (Gate)
        {
            if (_disposed)
            {
                return;
            }
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Warning("GamePeer handler failed: " + ex.GetType().Name + " " + ex.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            _disposed = true;
        }
        _listener.Stop();
        PeerConnection[] open;
        lock (_connections)
        {
            open = _connections.ToArray();
        }
        foreach (PeerConnection connection in open)
        {
            connection.Close();
        }
        GC.SuppressFinalize(this);
    }
}
