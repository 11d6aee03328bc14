using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Peers.net;

/// <summary>
/// A game server on 127.0.0.1 that speaks the socket frames and headers of the game servers. Each received message
/// and each connect and close is handed to the subclass one at a time under <see cref="Gate"/>, so a peer's state
/// needs no locks of its own. A failing handler is logged and the peer goes on. It keeps the accounts that logins
/// are checked against.
/// </summary>
public abstract class GamePeer : IDisposable
{
    /// <summary>The login error of an unknown account or a wrong token.</summary>
    public const sbyte ERROR_BAD_LOGIN = 3;

    private const int ReadBufferSize = 8192;

    private readonly List<TcpListener> _listeners = new();
    private readonly List<PeerConnection> _connections = new();
    private readonly Dictionary<int, PeerAccount> _accounts = new();
    private int _nextIndex;
    private volatile bool _disposed;

    /// <summary>Listens on the given port of 127.0.0.1, or on a free one for 0; clients are served from then on.</summary>
    protected GamePeer(int port, IClock clock)
    {
        Clock = clock ?? new SystemClock();
        Port = Listen(port);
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

    /// <summary>The most bytes that may wait to be sent to one client; past it the client is dropped as one that does not read.</summary>
    public int SendQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>How long one write to a client may wait before the client is dropped as one that does not read.</summary>
    public TimeSpan SendTimeOut { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>What the login answer names as game, servers and server name.</summary>
    public int GameID { get; set; }

    public int PlayServerID { get; set; } = 1;

    public int CenterServerID { get; set; } = 1;

    public string ServerName { get; set; } = "peer";

    public void AddAccount(PeerAccount account)
    {
        lock (Gate)
        {
            _accounts[account.UserID] = account;
        }
    }

    /// <summary>The account of the user id, or null; read it under the gate.</summary>
    public PeerAccount Account(int userID) => _accounts.TryGetValue(userID, out PeerAccount a) ? a : null;

    /// <summary>
    /// Listens on a further port of 127.0.0.1 (a free one for 0) and returns it; its clients are served by the same
    /// handlers under the same gate, and <see cref="PeerConnection.LocalPort"/> tells them apart.
    /// </summary>
    protected int Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        lock (_listeners)
        {
            _listeners.Add(listener);
        }
        _ = Task.Run(() => AcceptLoop(listener));
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Makes peers (each on port 0, listening on a neighbour of its own port too) until one gets a free pair: the
    /// neighbour of a free port may be taken.
    /// </summary>
    public static T StartOnPair<T>(Func<T> create) where T : GamePeer
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return create();
            }
            catch (SocketException) when (attempt < 50)
            {
                // the neighbour port is taken: another pair
            }
        }
    }

    /// <summary>
    /// The account a login request names when it presents that account's token; otherwise the refusal is sent,
    /// the connection closed and null returned.
    /// </summary>
    protected PeerAccount CheckLogin(PeerConnection connection, AuthenReqDef req, string peerName)
    {
        if (_accounts.TryGetValue(req.iUserID, out PeerAccount account) && TokenMatches(account.Token, req.szUserToken))
        {
            return account;
        }
        Log.Warning(peerName + " refused the login of user " + req.iUserID);
        connection.Send(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef { cError = ERROR_BAD_LOGIN });
        connection.Close();
        return null;
    }

    /// <summary>The answer to an accepted login: the account's id, the peer's ids and its clock.</summary>
    protected AuthenResDef LoginAnswer(PeerAccount account) => new AuthenResDef
    {
        cError = 0,
        iUserID = account.UserID,
        iGameID = GameID,
        iPlayServerID = PlayServerID,
        iCenterServerID = CenterServerID,
        szPlayServerName = ServerName ?? "",
        iServerTime = ServerTime(),
    };

    /// <summary>The peer's time stamp (Unix seconds): what its login answer tells the client, and what its records carry.</summary>
    protected int ServerTime() => (int)(Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Compares in constant time, so the answer's timing tells nothing of the token.</summary>
    public static bool TokenMatches(string expected, string presented)
    {
        byte[] a = Encoding.UTF8.GetBytes(expected ?? "");
        byte[] b = Encoding.UTF8.GetBytes(presented ?? "");
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>A record of the message, or false for one too short to hold it.</summary>
    protected static bool TryRead<T>(byte[] msg, out T record)
    {
        int offset = 0;
        return RecordReader.TryRead(msg, msg.Length, ref offset, out record);
    }

    protected abstract void OnConnected(PeerConnection connection);

    /// <summary>One whole message: its number and its bytes, header included.</summary>
    protected abstract void OnMessage(PeerConnection connection, int msgType, byte[] msg);

    /// <summary>The connection ended, from either side; called once.</summary>
    protected abstract void OnClosed(PeerConnection connection);

    private async Task AcceptLoop(TcpListener listener)
    {
        int localPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        while (!_disposed)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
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
                connection = new PeerConnection(socket, _nextIndex++, localPort, SendQueueBytes, SendTimeOut);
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
        lock (_listeners)
        {
            foreach (TcpListener listener in _listeners)
            {
                listener.Stop();
            }
        }
        PeerConnection[] open;
        lock (_connections)
        {
            open = _connections.ToArray();
        }
        foreach (PeerConnection connection in open)
        {
            connection.Abort(reset: false);
        }
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>For what a peer runs beside its sockets (an HTTP service); called once the sockets are closed.</summary>
    protected virtual void OnDispose()
    {
    }
}
