using System.Net.Sockets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.sample;

/// <summary>
/// The template application's game server on 127.0.0.1: the main connection on <see cref="GamePeer.Port"/> and the
/// second one on the port after it, as the portrait game opens them. Either takes a login that presents a token the
/// platform API handed out for the account (<see cref="GamePeer.AddAccount"/>), then keep-alives; the game itself
/// asks nothing more, and anything else is dropped (logged).
/// </summary>
public sealed class SamplePeer : GamePeer
{
    private readonly Dictionary<PeerConnection, PeerAccount> _loggedIn = new();
    private readonly int[] _keepAlives = new int[2];
    private readonly int[] _logins = new int[2];

    /// <summary>Listens on the port (a free one for 0) and on the port after it; fails when that one is taken.</summary>
    public SamplePeer(IClock clock = null, int port = 0)
        : base(port, clock)
    {
        ServerName = "sample peer";
        try
        {
            SecondPort = Listen(Port + 1);
        }
        catch (SocketException)
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A peer on a free pair of neighbouring ports.</summary>
    public static SamplePeer Start(IClock clock = null) => StartOnPair(() => new SamplePeer(clock));

    /// <summary>The second connection's port: the main port plus 1.</summary>
    public int SecondPort { get; }

    /// <summary>Logins accepted on the main (false) or the second (true) connection; read under the gate.</summary>
    public int Logins(bool second) => _logins[second ? 1 : 0];

    /// <summary>Keep-alives received on the main (false) or the second (true) connection; read under the gate.</summary>
    public int KeepAlives(bool second) => _keepAlives[second ? 1 : 0];

    protected override void OnConnected(PeerConnection connection)
    {
    }

    protected override void OnMessage(PeerConnection connection, int msgType, byte[] msg)
    {
        bool second = connection.LocalPort == SecondPort;
        if (msgType == FactoryMessage.AUTHEN_REQ_MSG)
        {
            if (!TryRead(msg, out AuthenReqDef req))
            {
                Log.Warning("SamplePeer login too short, dropped");
                return;
            }
            PeerAccount account = CheckLogin(connection, req, nameof(SamplePeer));
            if (account == null)
            {
                return;
            }
            _loggedIn[connection] = account;
            _logins[second ? 1 : 0]++;
            connection.Send(FactoryMessage.AUTHEN_RES_MSG, LoginAnswer(account));
            return;
        }
        if (!_loggedIn.ContainsKey(connection))
        {
            Log.Warning("SamplePeer message " + msgType + " before a login, dropped");
            return;
        }
        if (msgType == FactoryMessage.KEEP_ALIVE_MSG)
        {
            _keepAlives[second ? 1 : 0]++;
            return;
        }
        Log.Warning("SamplePeer has no game for message " + msgType + ", dropped");
    }

    protected override void OnClosed(PeerConnection connection) => _loggedIn.Remove(connection);
}
